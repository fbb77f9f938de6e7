using System.Numerics;
using Xunit.Abstractions;
using Zorq.Engine;
using Zorq.Engine.Imaging;
using Zorq.Engine.Raylib;

namespace Zorq.Engine.Raylib.Tests;

/// <summary>
/// The UI atlas in the real window on a private virtual display: a page goes to the GPU as a strip of the rows in
/// use, which grows as more glyphs come, and the text drawn from it is pixel for pixel the text drawn from the whole
/// page. Needs Xvfb; without it the test says so.
/// </summary>
public sealed class UIAtlasWindowTests(ITestOutputHelper output)
{
    private const int Width = 640, Height = 360;

    // letters of several scripts, as the game's languages use them
    private const string Letters = "Zorq Drive ÄÖÜß éèàç ñ ИКЛМНОПРС абвгд ΑΒΓΔ αβγδ 0123456789 !?%&";

    private sealed record Frames(PixelImage First, PixelImage Grown, int RowsFirst, int RowsGrown, int PageRows);

    /// <summary>
    /// A title alone for the first frames, then a page full of text at many sizes (more glyphs than the first strip
    /// holds); both frames captured.
    /// </summary>
    private static Frames Draw(string dir, string name, bool wholePages)
    {
        Directory.CreateDirectory(dir);
        var ctx = new EngineContext(new EngineOptions { PersistentDataPath = dir, Headless = false });
        ctx.MakeCurrent();
        var canvas = new GameObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.1f, 0.15f, 0.3f);
        Label(canvas, "Zorq Drive", 40f, new Vector2(0, 120), FontStyle.Bold);

        var backend = new RaylibBackend(new RaylibWindowOptions { Width = Width, Height = Height, VSync = false, FontDirectory = FontDirectory() }) { WholeUIAtlasPages = wholePages };
        try
        {
            ctx.Loop.Backend = backend;
            var page = ctx.UI.Atlas.Pages[0];
            ctx.Loop.Frame(1 / 60.0); // the canvas learns the window's size
            var first = WindowShot.CaptureNext(ctx, Path.Combine(dir, name + "-first.png"));
            int rowsFirst = backend.UIAtlasRowsOnGpu(page);
            for (int i = 0; i < 14; i++)
                Label(canvas, Letters, 12f + 6f * i, new Vector2(0, 150 - 24 * i), i % 2 == 0 ? FontStyle.Normal : FontStyle.Bold);
            var grown = WindowShot.CaptureNext(ctx, Path.Combine(dir, name + "-grown.png"));
            return new Frames(first, grown, rowsFirst, backend.UIAtlasRowsOnGpu(page), page.Height);
        }
        finally { backend.Dispose(); }
    }

    private static void Label(Canvas canvas, string text, float size, Vector2 at, FontStyle style)
    {
        var go = new GameObject("label", typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(Width - 20, size * 1.3f);
        rt.AnchoredPosition = at;
        var label = go.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.FontStyle = style;
        label.Color = new Color(1f, 0.9f, 0.6f, 0.9f);
    }

    private static string FontDirectory()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets", "fonts");
            if (File.Exists(Path.Combine(candidate, Fonts.RegularFile))) return candidate;
        }
        throw new InvalidOperationException("The game's fonts were not found above the test's folder.");
    }

    private static int Differing(PixelImage a, PixelImage b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int n = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
            if (a.Rgba[i] != b.Rgba[i] || a.Rgba[i + 1] != b.Rgba[i + 1] || a.Rgba[i + 2] != b.Rgba[i + 2]) n++;
        return n;
    }

    [Fact]
    public void Text_from_a_growing_strip_of_the_atlas_is_the_text_from_the_whole_page()
    {
        using var display = PrivateDisplay.TryStart(Width, Height);
        if (display is null) { output.WriteLine("Xvfb is not installed: the window was not checked."); return; }
        var dir = Path.Combine(Path.GetTempPath(), "zorq-atlas-" + Guid.NewGuid().ToString("N"));
        try
        {
            var whole = Draw(dir, "whole", wholePages: true);
            var strip = Draw(dir, "strip", wholePages: false);

            output.WriteLine($"the strip's rows: {strip.RowsFirst} for the title, {strip.RowsGrown} for the full page (of {strip.PageRows})");
            Assert.Equal(whole.PageRows, whole.RowsFirst);
            Assert.True(strip.RowsFirst < strip.PageRows, $"the first text took a copy of {strip.RowsFirst} rows: the whole page went up");
            Assert.True(strip.RowsGrown > strip.RowsFirst, $"the copy stayed at {strip.RowsFirst} rows with more glyphs than fit");
            foreach (var (w, s, what) in new[] { (whole.First, strip.First, "title"), (whole.Grown, strip.Grown, "full page") })
            {
                int bright = 0;
                for (int i = 0; i < s.Rgba.Length; i += 4) if (s.Rgba[i] > 200) bright++;
                Assert.True(bright > 200, $"the {what} frame shows no text");
                Assert.Equal(0, Differing(w, s));
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
