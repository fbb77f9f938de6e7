using System.Numerics;
using Xunit.Abstractions;
using Zorq.Engine;
using Zorq.Engine.Imaging;
using Zorq.Engine.Raylib;

namespace Zorq.Engine.Raylib.Tests;

/// <summary>
/// The quality settings' render scale drawn in the real window on a private virtual display: the 3D view is drawn
/// smaller and stretched over the whole window, the right way up, and gives the same picture with softer edges.
/// Needs Xvfb; without it the test says so.
/// </summary>
public sealed class RenderScaleWindowTests(ITestOutputHelper output)
{
    private const int Width = 640, Height = 360;
    private static readonly Color Sky = new(0.75f, 0.85f, 0.95f);

    private static WindowShot Draw(float scale, string dir, int antiAliasing = 1)
        => WindowShot.Take(dir, $"scale-{scale}-aa{antiAliasing}", new RaylibWindowOptions { Width = Width, Height = Height, VSync = false, Msaa = false }, () =>
        {
            BuildCamera(scale, antiAliasing);
            BuildWorld();
        });

    private static void BuildCamera(float scale, int antiAliasing)
    {
        QualitySettings.renderScale = scale;
        QualitySettings.antiAliasing = antiAliasing;
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.BackgroundColor = Sky;
        cam.Transform.Position = new Vector3(0, 2, -10);
        cam.Transform.LookAt(new Vector3(0, 2, 0));
    }

    private static void BuildWorld()
    {
        new GameObject("sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, -30, 0);
        var ground = new GameObject("ground");
        ground.AddComponent<MeshFilter>().Mesh = Mesh.Plane(200f, 200f);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = new Color(0.35f, 0.55f, 0.25f) };
        var box = new GameObject("box");
        box.Transform.Position = new Vector3(-3, 4, 0);
        box.Transform.EulerAngles = new Vector3(0, 30, 20);
        box.AddComponent<MeshFilter>().Mesh = Mesh.Box(2, 2, 2);
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = new Color(0.9f, 0.1f, 0.1f) };
    }

    [Fact]
    public void A_half_render_scale_fills_the_window_the_right_way_up_with_the_same_picture()
    {
        using var display = PrivateDisplay.TryStart(Width, Height);
        if (display is null) { output.WriteLine("Xvfb is not installed: the window was not checked."); return; }
        var dir = Path.Combine(Path.GetTempPath(), "zorq-scale-" + Guid.NewGuid().ToString("N"));
        try
        {
            var full = Draw(1f, dir);
            var half = Draw(0.5f, dir);

            Assert.Equal((Width, Height), (half.Image.Width, half.Image.Height));
            foreach (var shot in new[] { full, half })
            {
                var top = shot.Image.GetPixel(Width / 2, 10);         // image rows run from the top
                var bottom = shot.Image.GetPixel(Width / 2, Height - 10);
                Assert.True(top.b > top.g && top.b > 0.8f, $"sky expected at the top, found {top}");
                Assert.True(bottom.g > bottom.b, $"ground expected at the bottom, found {bottom}");
                var box = shot.Image.GetPixel(Width / 2 - 110, Height / 2 - 60);
                Assert.True(box.r > 0.3f && box.r > 4 * box.g, $"the box is not up and to the left, found {box}");
            }
            int differing = half.PixelsDifferingFrom(full, tolerance: 24);
            Assert.True(differing > 0, "the half-scale picture is exactly the full one: it was not scaled");
            Assert.True(differing < Width * Height / 20, $"{differing} pixels differ: not the same picture");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Anti_aliasing_multisamples_the_view_on_a_window_opened_without_it(float scale)
    {
        using var display = PrivateDisplay.TryStart(Width, Height);
        if (display is null) { output.WriteLine("Xvfb is not installed: the window was not checked."); return; }
        var dir = Path.Combine(Path.GetTempPath(), "zorq-aa-" + Guid.NewGuid().ToString("N"));
        try
        {
            var plain = Draw(scale, dir);
            var smooth = Draw(scale, dir, antiAliasing: 4);

            var top = smooth.Image.GetPixel(Width / 2, 10);
            var bottom = smooth.Image.GetPixel(Width / 2, Height - 10);
            Assert.True(top.b > top.g && top.b > 0.8f, $"sky expected at the top, found {top}");
            Assert.True(bottom.g > bottom.b, $"ground expected at the bottom, found {bottom}");
            AssertSmoothed(smooth, plain);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void A_view_that_only_clears_shows_its_background_and_the_world_that_comes_later_is_multisampled(float scale)
    {
        using var display = PrivateDisplay.TryStart(Width, Height);
        if (display is null) { output.WriteLine("Xvfb is not installed: the window was not checked."); return; }
        var dir = Path.Combine(Path.GetTempPath(), "zorq-aa-late-" + Guid.NewGuid().ToString("N"));
        try
        {
            var plain = Draw(scale, dir);
            Directory.CreateDirectory(dir);
            var ctx = new EngineContext(new EngineOptions { PersistentDataPath = dir, Headless = false });
            ctx.MakeCurrent();
            BuildCamera(scale, antiAliasing: 4);
            var backend = new RaylibBackend(new RaylibWindowOptions { Width = Width, Height = Height, VSync = false, Msaa = false });
            PixelImage empty, world;
            (int, int) emptyDrawnAt, worldDrawnAt;
            try
            {
                ctx.Loop.Backend = backend;
                ctx.Loop.Frame(1 / 60.0);
                empty = WindowShot.CaptureNext(ctx, Path.Combine(dir, "empty.png"));
                emptyDrawnAt = backend.SceneSize;
                BuildWorld();
                ctx.Loop.Frame(1 / 60.0);
                world = WindowShot.CaptureNext(ctx, Path.Combine(dir, "world.png"));
                worldDrawnAt = backend.SceneSize;
            }
            finally { backend.Dispose(); }

            // the background alone is cleared straight into the window, the world drawn at the render scale
            Assert.Equal((Width, Height), emptyDrawnAt);
            Assert.Equal(((int)(Width * scale), (int)(Height * scale)), worldDrawnAt);

            for (int y = 0; y < Height; y += 9)
                for (int x = 0; x < Width; x += 9)
                {
                    var c = empty.GetPixel(x, y);
                    Assert.True(MathF.Abs(c.r - Sky.r) + MathF.Abs(c.g - Sky.g) + MathF.Abs(c.b - Sky.b) < 0.03f, $"the background expected at {x},{y}, found {c}");
                }
            AssertSmoothed(new WindowShot(world, 0, default), plain);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(2, 1f)]
    [InlineData(4, 1f)]
    [InlineData(8, 1f)]
    [InlineData(4, 0.5f)]
    public void The_game_resolves_the_multisampled_view_to_exactly_the_picture_the_GL_copy_gives(int antiAliasing, float scale)
    {
        using var display = PrivateDisplay.TryStart(Width, Height);
        if (display is null) { output.WriteLine("Xvfb is not installed: the window was not checked."); return; }
        var dir = Path.Combine(Path.GetTempPath(), "zorq-resolve-" + Guid.NewGuid().ToString("N"));
        try
        {
            WindowShot Shot(int samples, bool byCopy, out bool byProgram)
            {
                bool program = false;
                var shot = WindowShot.Take(dir, $"resolve-{samples}-{scale}-{byCopy}",
                    new RaylibWindowOptions { Width = Width, Height = Height, VSync = false, Msaa = false, ResolveByCopy = byCopy }, () =>
                    {
                        BuildCamera(scale, samples);
                        BuildWorld();
                        // thin slanted bars and a see-through pane in front: edges over the sky, the ground and each other
                        for (int i = 0; i < 6; i++)
                        {
                            var bar = new GameObject("bar" + i);
                            bar.Transform.Position = new Vector3(1f + i * 0.7f, 2f, -2f);
                            bar.Transform.EulerAngles = new Vector3(0, 0, 10 + i * 7);
                            bar.AddComponent<MeshFilter>().Mesh = Mesh.Box(0.08f, 5f, 0.08f);
                            bar.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = new Color(0.1f + i * 0.15f, 0.2f, 0.9f - i * 0.1f) };
                        }
                        var pane = new GameObject("pane");
                        pane.Transform.Position = new Vector3(-1f, 2.5f, -4f);
                        pane.Transform.EulerAngles = new Vector3(0, 20, 35);
                        pane.AddComponent<MeshFilter>().Mesh = Mesh.Box(3f, 1.5f, 0.05f);
                        pane.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = new Color(1f, 0.9f, 0.2f, 0.45f) };
                    }, inspect: backend => program = backend.ResolvesByProgram);
                byProgram = program;
                return shot;
            }

            var copied = Shot(antiAliasing, byCopy: true, out bool copyUsedProgram);
            var resolved = Shot(antiAliasing, byCopy: false, out bool usedProgram);
            var plain = Shot(1, byCopy: false, out _);

            Assert.False(copyUsedProgram, "the GL's copy was asked for, the program resolved");
            Assert.True(usedProgram, "the view was not resolved by the game's program");
            Assert.Equal(0, resolved.PixelsDifferingFrom(copied));
            // and it is multisampled: the same picture as without, but for the edges
            int differing = resolved.PixelsDifferingFrom(plain, tolerance: 24);
            Assert.True(differing > 20, $"only {differing} pixels differ: the edges were not smoothed");
            Assert.True(differing < Width * Height / 20, $"{differing} pixels differ: not the same picture");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Anti_aliasing_switched_off_and_on_again_draws_the_same_multisampled_picture()
    {
        using var display = PrivateDisplay.TryStart(Width, Height);
        if (display is null) { output.WriteLine("Xvfb is not installed: the window was not checked."); return; }
        var dir = Path.Combine(Path.GetTempPath(), "zorq-aa-again-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            var ctx = new EngineContext(new EngineOptions { PersistentDataPath = dir, Headless = false });
            ctx.MakeCurrent();
            BuildCamera(1f, antiAliasing: 4);
            BuildWorld();
            var backend = new RaylibBackend(new RaylibWindowOptions { Width = Width, Height = Height, VSync = false, Msaa = false });
            PixelImage first, off, again;
            bool byProgram;
            try
            {
                ctx.Loop.Backend = backend;
                ctx.Loop.Frame(1 / 60.0);
                first = WindowShot.CaptureNext(ctx, Path.Combine(dir, "first.png"));
                QualitySettings.antiAliasing = 1;
                off = WindowShot.CaptureNext(ctx, Path.Combine(dir, "off.png"));
                QualitySettings.antiAliasing = 4;
                again = WindowShot.CaptureNext(ctx, Path.Combine(dir, "again.png"));
                byProgram = backend.ResolvesByProgram;
            }
            finally { backend.Dispose(); }

            Assert.True(byProgram, "the view was no longer resolved by the game's program");
            Assert.True(new WindowShot(off, 0, default).PixelsDifferingFrom(new WindowShot(first, 0, default), tolerance: 24) > 20, "switched off, the edges stayed smoothed");
            Assert.Equal(0, new WindowShot(again, 0, default).PixelsDifferingFrom(new WindowShot(first, 0, default)));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The box where it belongs, and the same picture as <paramref name="plain"/> with only the edges blended.</summary>
    private static void AssertSmoothed(WindowShot smooth, WindowShot plain)
    {
        var box = smooth.Image.GetPixel(Width / 2 - 110, Height / 2 - 60);
        Assert.True(box.r > 0.3f && box.r > 4 * box.g, $"the box is not up and to the left, found {box}");
        int differing = smooth.PixelsDifferingFrom(plain, tolerance: 24);
        Assert.True(differing > 20, $"only {differing} pixels differ: the edges were not smoothed");
        Assert.True(differing < Width * Height / 50, $"{differing} pixels differ: not the same picture");
    }
}
