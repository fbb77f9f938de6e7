using Zorq.Engine;
using Zorq.Engine.Imaging;
using Zorq.Engine.Raylib;

namespace Zorq.Engine.Raylib.Tests;

/// <summary>One picture of a scene drawn in the real window: the frame as a PNG decoded back, and what drawing it cost.</summary>
internal sealed record WindowShot(PixelImage Image, long DrawCallsPerFrame, (int pieces, bool wide) Upload)
{
    /// <summary>
    /// Opens the window in a fresh engine context, lets <paramref name="build"/> make the scene, draws two frames
    /// (the second is captured) and closes the window. <paramref name="inspected"/> is the mesh whose upload is reported;
    /// <paramref name="inspect"/> looks at the window after the captured frame.
    /// </summary>
    public static WindowShot Take(string dir, string name, RaylibWindowOptions options, Action build, Mesh? inspected = null, Action<RaylibBackend>? inspect = null)
    {
        Directory.CreateDirectory(dir);
        var ctx = new EngineContext(new EngineOptions { PersistentDataPath = dir, Headless = false });
        ctx.MakeCurrent();
        build();
        var path = Path.Combine(dir, name + ".png");
        bool? written = null;
        var backend = new RaylibBackend(options);
        try
        {
            ctx.Loop.Backend = backend;
            ctx.Loop.Frame(1 / 60.0);
            long before = backend.DrawCalls;
            ScreenCapture.CaptureScreenshot(path, ok => written = ok);
            ctx.Loop.Frame(1 / 60.0);
            long draws = backend.DrawCalls - before;
            var upload = inspected is null ? (0, false) : backend.UploadOf(inspected);
            inspect?.Invoke(backend);
            Assert.True(written, $"the screenshot {name} was not written");
            var image = ImageCodecs.TryDecodePNG(File.ReadAllBytes(path), out var error) ?? throw new InvalidOperationException(error);
            return new WindowShot(image, draws, upload);
        }
        finally { backend.Dispose(); }
    }

    /// <summary>Captures the next frame of the open window into <paramref name="path"/> and reads it back.</summary>
    public static PixelImage CaptureNext(EngineContext ctx, string path)
    {
        bool? written = null;
        ScreenCapture.CaptureScreenshot(path, ok => written = ok);
        ctx.Loop.Frame(1 / 60.0);
        Assert.True(written, $"the screenshot {path} was not written");
        return ImageCodecs.TryDecodePNG(File.ReadAllBytes(path), out var error) ?? throw new InvalidOperationException(error);
    }

    /// <summary>How many pixels differ from <paramref name="other"/> by more than <paramref name="tolerance"/> (0-255) in some channel.</summary>
    public int PixelsDifferingFrom(WindowShot other, int tolerance = 0)
    {
        var a = Image.Rgba; var b = other.Image.Rgba;
        Assert.Equal(a.Length, b.Length);
        int n = 0;
        for (int i = 0; i < a.Length; i += 4)
            if (Math.Abs(a[i] - b[i]) > tolerance || Math.Abs(a[i + 1] - b[i + 1]) > tolerance || Math.Abs(a[i + 2] - b[i + 2]) > tolerance) n++;
        return n;
    }

    /// <summary>Share of sampled pixels (every 8th in both directions) that are not <paramref name="background"/>.</summary>
    public double CoverageOver(Color background)
    {
        int hit = 0, all = 0;
        for (int y = 0; y < Image.Height; y += 8)
            for (int x = 0; x < Image.Width; x += 8, all++)
            {
                var c = Image.GetPixel(x, y);
                if (MathF.Abs(c.r - background.r) + MathF.Abs(c.g - background.g) + MathF.Abs(c.b - background.b) > 0.1f) hit++;
            }
        return hit / (double)all;
    }
}
