using System.Numerics;
using Xunit.Abstractions;
using Zorq.Engine;
using Zorq.Engine.Raylib;

namespace Zorq.Engine.Raylib.Tests;

/// <summary>
/// A texture's wrap mode in the real window: a clamped texture shows its edge past its border, a repeating one starts
/// over. Needs Xvfb; without it the test says so.
/// </summary>
public sealed class TextureWrapWindowTests(ITestOutputHelper output)
{
    private const int Width = 320, Height = 240;

    /// <summary>Left half red, right half blue, drawn unfiltered.</summary>
    private static Texture2D Halves(TextureWrapMode wrap)
    {
        var t = new Texture2D(8, 8) { FilterMode = FilterMode.Point, WrapMode = wrap };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                t.SetPixel(x, y, x < 4 ? new Color(1f, 0f, 0f) : new Color(0f, 0f, 1f));
        t.Apply();
        return t;
    }

    /// <summary>Switches the texture's wrap mode in the second frame, after its first upload.</summary>
    private sealed class Rewrap : Behaviour
    {
        public Texture2D? Texture;
        public TextureWrapMode To;
        private int _frames;
        protected override void Update()
        {
            if (++_frames == 2) Texture!.WrapMode = To;
        }
    }

    /// <summary>A camera looking straight down on a plane whose texture coordinates run from 0 to 3 across.</summary>
    private static void Build(Texture2D texture)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.BackgroundColor = Color.black;
        cam.Transform.Position = new Vector3(0, 12, 0); // the whole plane in view
        cam.Transform.LookAt(Vector3.Zero, new Vector3(0, 0, 1));
        new GameObject("sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(90, 0, 0);
        var mesh = Mesh.Plane(10f, 10f);
        var uv = mesh.UV;
        for (int i = 0; i < uv.Length; i++) uv[i] *= 3f;
        mesh.UV = uv;
        var plane = new GameObject("plane");
        plane.AddComponent<MeshFilter>().Mesh = mesh;
        plane.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = Color.white, MainTexture = texture };
    }

    /// <summary>Share of the red pixels among the red and blue ones.</summary>
    private static double RedShare(WindowShot shot)
    {
        int red = 0, blue = 0;
        for (int y = 0; y < shot.Image.Height; y += 2)
            for (int x = 0; x < shot.Image.Width; x += 2)
            {
                var c = shot.Image.GetPixel(x, y);
                if (c.r > 0.2f && c.r > 3 * c.b) red++;
                else if (c.b > 0.2f && c.b > 3 * c.r) blue++;
            }
        Assert.True(red + blue > 0, "the plane was not drawn");
        return red / (double)(red + blue);
    }

    [Theory]
    // across 0..3 a repeating texture is half red; clamped, only the first half tile is red: a sixth
    [InlineData(TextureWrapMode.Repeat, null, 0.5)]
    [InlineData(TextureWrapMode.Clamp, null, 1 / 6.0)]
    // the mode set after the texture went up is the one drawn
    [InlineData(TextureWrapMode.Repeat, TextureWrapMode.Clamp, 1 / 6.0)]
    [InlineData(TextureWrapMode.Clamp, TextureWrapMode.Repeat, 0.5)]
    public void A_texture_is_drawn_with_its_wrap_mode(TextureWrapMode first, TextureWrapMode? then, double redShare)
    {
        using var display = PrivateDisplay.TryStart(Width, Height);
        if (display is null) { output.WriteLine("Xvfb is not installed: the window was not checked."); return; }
        var dir = Path.Combine(Path.GetTempPath(), "zorq-wrap-" + Guid.NewGuid().ToString("N"));
        try
        {
            var shot = WindowShot.Take(dir, $"wrap-{first}-{then}",
                new RaylibWindowOptions { Width = Width, Height = Height, VSync = false, Msaa = false }, () =>
                {
                    var t = Halves(first);
                    Build(t);
                    if (then is { } to)
                    {
                        var rewrap = new GameObject("rewrap").AddComponent<Rewrap>();
                        rewrap.Texture = t;
                        rewrap.To = to;
                    }
                });
            double share = RedShare(shot);
            output.WriteLine($"red share {share:F3}");
            Assert.InRange(share, redShare - 0.05, redShare + 0.05);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
