using System.Numerics;
using Xunit.Abstractions;
using Zorq.Engine;
using Zorq.Engine.Raylib;

namespace Zorq.Engine.Raylib.Tests;

/// <summary>
/// Mipmapped textures drawn small in the real window: the smaller copies the game makes itself give the picture the
/// GL's own generation gives. Needs Xvfb; without it the test says so.
/// </summary>
public sealed class MipmapWindowTests(ITestOutputHelper output)
{
    private const int Width = 640, Height = 360;

    // Both ways average 2x2 blocks, but the GL rounds in its own way (a software GL blends the block with its
    // filtering's 8-bit weights): a level may differ by 1 in a channel, and as each level is made from the one above,
    // the difference can grow a little a level. The far boxes and the floor's far end sample levels 3 to 6, so up to
    // 3 (of 255) a channel is the same picture; Mesa's software GL here differs by 3 at most. Averages truncated
    // rather than rounded already differ by more.
    private const int RoundingTolerance = 3;

    /// <summary>A texture with detail at every scale: stripes, a checker and a per-pixel noise, in different channels.</summary>
    private static Texture2D Pattern(int width, int height, bool mipMaps, uint seed = 12345)
    {
        var t = new Texture2D(width, height, mipMaps) { FilterMode = FilterMode.Trilinear };
        Paint(t, seed);
        return t;
    }

    private static void Paint(Texture2D t, uint seed)
    {
        int width = t.Width, height = t.Height;
        var px = t.RawData;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                seed = seed * 1664525u + 1013904223u;
                int i = (y * width + x) * 4;
                px[i] = (byte)((x / 6 + seed) % 2 == 0 ? 230 : 20);
                px[i + 1] = (byte)(((x / 3) + (y / 3)) % 2 == 0 ? 200 : 40);
                px[i + 2] = (byte)(seed >> 24);
                px[i + 3] = 255;
            }
        t.Apply();
    }

    /// <summary>Paints the texture anew in the second frame, after its first upload.</summary>
    private sealed class Repaint : Behaviour
    {
        public Texture2D? Texture;
        private int _frames;
        protected override void Update()
        {
            if (++_frames == 2) Paint(Texture!, 778);
        }
    }

    private static void Build(Texture2D texture)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.2f, 0.2f, 0.25f);
        cam.Transform.Position = new Vector3(0, 1.5f, -6);
        cam.Transform.LookAt(new Vector3(0, 0.5f, 4));
        new GameObject("sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, -30, 0);
        var material = new Material { Color = Color.white, MainTexture = texture };
        // a floor running away to grazing angles, and boxes ever further off and smaller
        var floor = new GameObject("floor");
        floor.Transform.Position = new Vector3(0, 0, 6);
        floor.AddComponent<MeshFilter>().Mesh = Mesh.Plane(8f, 24f);
        floor.AddComponent<MeshRenderer>().SharedMaterial = material;
        for (int i = 0; i < 5; i++)
        {
            var box = new GameObject("box" + i);
            box.Transform.Position = new Vector3(-3f + i * 1.5f, 1.2f + i * 0.3f, 2f + i * i * 3f);
            box.Transform.EulerAngles = new Vector3(0, 15, 0);
            box.AddComponent<MeshFilter>().Mesh = Mesh.Box(1.2f, 0.6f, 1.2f);
            box.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
    }

    [Theory]
    [InlineData(256, 128)]
    [InlineData(64, 256)]
    public void The_games_own_smaller_copies_draw_the_picture_the_GLs_give(int width, int height)
    {
        using var display = PrivateDisplay.TryStart(Width, Height);
        if (display is null) { output.WriteLine("Xvfb is not installed: the window was not checked."); return; }
        var dir = Path.Combine(Path.GetTempPath(), "zorq-mipmaps-" + Guid.NewGuid().ToString("N"));
        try
        {
            WindowShot Shot(string name, bool mipMaps, bool byGl, out int gameUploads)
            {
                int uploads = 0;
                var shot = WindowShot.Take(dir, $"{name}-{width}x{height}",
                    new RaylibWindowOptions { Width = Width, Height = Height, VSync = false, Msaa = false, MipmapsByGl = byGl },
                    () => Build(Pattern(width, height, mipMaps)), inspect: backend => uploads = backend.GameMipmapUploads);
                gameUploads = uploads;
                return shot;
            }

            var gl = Shot("gl", mipMaps: true, byGl: true, out int glUploads);
            var game = Shot("game", mipMaps: true, byGl: false, out int gameUploads);
            var unmipped = Shot("unmipped", mipMaps: false, byGl: false, out _);

            Assert.Equal(0, glUploads);
            Assert.True(gameUploads > 0, "the texture did not go up with the game's smaller copies");
            int differing = game.PixelsDifferingFrom(gl, RoundingTolerance);
            output.WriteLine($"pixels differing from the GL's: {game.PixelsDifferingFrom(gl)} at all, {differing} by more than {RoundingTolerance}");
            Assert.Equal(0, differing);
            // and the smaller copies were sampled: without them the far parts shimmer with the full texture's detail
            int fromUnmipped = game.PixelsDifferingFrom(unmipped, tolerance: 24);
            Assert.True(fromUnmipped > 500, $"only {fromUnmipped} pixels differ from the texture drawn without smaller copies");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_mipmapped_texture_painted_anew_after_its_upload_draws_as_one_uploaded_with_the_new_pixels()
    {
        using var display = PrivateDisplay.TryStart(Width, Height);
        if (display is null) { output.WriteLine("Xvfb is not installed: the window was not checked."); return; }
        var dir = Path.Combine(Path.GetTempPath(), "zorq-mipmaps-again-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new RaylibWindowOptions { Width = Width, Height = Height, VSync = false, Msaa = false };
            int uploads = 0;
            var repainted = WindowShot.Take(dir, "repainted", options, () =>
            {
                var t = Pattern(256, 128, mipMaps: true);
                Build(t);
                new GameObject("painter").AddComponent<Repaint>().Texture = t;
            }, inspect: backend => uploads = backend.GameMipmapUploads);
            var fresh = WindowShot.Take(dir, "fresh", options, () => Build(Pattern(256, 128, mipMaps: true, seed: 778)));
            var old = WindowShot.Take(dir, "old", options, () => Build(Pattern(256, 128, mipMaps: true)));

            Assert.Equal(2, uploads);
            Assert.Equal(0, repainted.PixelsDifferingFrom(fresh));
            Assert.True(repainted.PixelsDifferingFrom(old, tolerance: 24) > 500, "the repainted texture draws as it was first painted");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
