/*
 * Renders small scenes at several render scales and sample counts in a real window on a private X
 * display, then judges the captured pictures by sampled pixels, by the number of pixels that
 * differ and by how straight an edge is. Most shots go through WindowShot.Take with a callback
 * that builds the scene; tests that change something between frames drive an EngineContext and a
 * RaylibBackend themselves. In both cases the display must be up before the window opens. Each
 * test keeps its pictures in a temporary directory of its own and deletes it at the end.
 */
using System.Numerics;
using Xunit.Abstractions;
using Zorq.Engine;
using Zorq.Engine.Imaging;
using Zorq.Engine.Raylib;

namespace Zorq.Engine.Raylib.Tests;

/// <summary>
/// The quality settings' render scale drawn in the real window on a private virtual display: the 3D view is drawn
/// smaller and stretched over the whole window, the right way up, and gives the same picture with softer edges;
/// drawn without multisampling, its edges are smoothed first.
/// Needs Xvfb; without it the test says so.
/// </summary>
public sealed class RenderScaleWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Pixel positions and difference limits are derived from this size: the picture has 230,400
    /// pixels, so a limit of a twentieth is 11,520 of them.
    /// </summary>
    private const int Width = 640, Height = 360;
    /// <summary>
    /// Its blue is above its green, while the ground's green is above its blue; the checks for top
    /// and bottom tell the two apart by that.
    /// </summary>
    private static readonly Color Sky = new(0.75f, 0.85f, 0.95f);

    /// <summary>
    /// Scale and sample count are part of the shot's name, which keeps the shots of one test apart.
    /// The window itself is opened without multisampling, so smooth edges must come from the
    /// quality settings.
    /// </summary>
    private static WindowShot Draw(float scale, string dir, int antiAliasing = 1)
        => WindowShot.Take(dir, $"scale-{scale}-aa{antiAliasing}", new RaylibWindowOptions { Width = Width, Height = Height, VSync = false, Msaa = false }, () =>
        {
            BuildCamera(scale, antiAliasing);
            BuildWorld();
        });

    private static void BuildCamera(float scale, int antiAliasing)
    {
        // Both settings are assigned for every scene, so a shot does not inherit the values of the
        // one before it.
        QualitySettings.renderScale = scale;
        QualitySettings.antiAliasing = antiAliasing;
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.BackgroundColor = Sky;
        cam.Transform.Position = new Vector3(0, 2, -10);
        // Eye and target are both at height 2, so the view is level and the horizon runs through
        // the middle of the picture, with sky above and ground below.
        cam.Transform.LookAt(new Vector3(0, 2, 0));
    }

    private static void BuildWorld()
    {
        new GameObject("sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, -30, 0);
        var ground = new GameObject("ground");
        ground.AddComponent<MeshFilter>().Mesh = Mesh.Plane(200f, 200f);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = new Color(0.35f, 0.55f, 0.25f) };
        var box = new GameObject("box");
        // Three units left of the view axis and two above it: a picture flipped or mirrored would
        // put the box in another quarter.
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

            // The captured picture has the window's size even though the view was drawn at half of
            // it.
            Assert.Equal((Width, Height), (half.Image.Width, half.Image.Height));
            foreach (var shot in new[] { full, half })
            {
                var top = shot.Image.GetPixel(Width / 2, 10);         // image rows run from the top
                var bottom = shot.Image.GetPixel(Width / 2, Height - 10);
                Assert.True(top.b > top.g && top.b > 0.8f, $"sky expected at the top, found {top}");
                Assert.True(bottom.g > bottom.b, $"ground expected at the bottom, found {bottom}");
                // This is pixel (210, 120), up and to the left of the centre at (320, 180). The
                // material's red is nine times its green, so four times leaves room for shading,
                // and neither sky nor ground can pass.
                var box = shot.Image.GetPixel(Width / 2 - 110, Height / 2 - 60);
                Assert.True(box.r > 0.3f && box.r > 4 * box.g, $"the box is not up and to the left, found {box}");
            }
            // The count is bounded on both sides: zero would mean the scale had no effect, and a
            // twentieth of the picture or more would mean that more than edges changed.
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
            // The plain shot uses the same scale, so the sample count is the one setting that
            // differs between the two.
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
            // The comparison picture has the world from the start and no multisampling; the run
            // below adds its world only after frames have been drawn.
            var plain = Draw(scale, dir);
            Directory.CreateDirectory(dir);
            var ctx = new EngineContext(new EngineOptions { PersistentDataPath = dir, Headless = false });
            // The GameObject constructors take no context, so the new one has to be current before
            // anything is built.
            ctx.MakeCurrent();
            BuildCamera(scale, antiAliasing: 4);
            var backend = new RaylibBackend(new RaylibWindowOptions { Width = Width, Height = Height, VSync = false, Msaa = false });
            // Declared outside the inner try because the pictures and sizes are checked after the
            // backend has been disposed.
            PixelImage empty, world;
            (int, int) emptyDrawnAt, worldDrawnAt;
            try
            {
                ctx.Loop.Backend = backend;
                ctx.Loop.Frame(1 / 60.0);
                empty = WindowShot.CaptureNext(ctx, Path.Combine(dir, "empty.png"));
                // SceneSize has to be read here: drawing the world changes it.
                emptyDrawnAt = backend.SceneSize;
                // The same window now goes from a view that only clears to one with something to
                // draw, which is the change under test.
                BuildWorld();
                ctx.Loop.Frame(1 / 60.0);
                world = WindowShot.CaptureNext(ctx, Path.Combine(dir, "world.png"));
                worldDrawnAt = backend.SceneSize;
            }
            finally { backend.Dispose(); }

            // the background alone is cleared straight into the window, the world drawn at the render scale
            Assert.Equal((Width, Height), emptyDrawnAt);
            // At scale 0.5 this is (320, 180). At scale 1 it equals the window's size, so there
            // the sizes cannot tell the two ways of drawing apart and the pictures have to.
            Assert.Equal(((int)(Width * scale), (int)(Height * scale)), worldDrawnAt);

            // Every ninth pixel both ways gives 72 x 40 = 2,880 samples over the whole window. The
            // three channel differences together must stay under 0.03, about 7.7 steps of 255.
            for (int y = 0; y < Height; y += 9)
                for (int x = 0; x < Width; x += 9)
                {
                    var c = empty.GetPixel(x, y);
                    Assert.True(MathF.Abs(c.r - Sky.r) + MathF.Abs(c.g - Sky.g) + MathF.Abs(c.b - Sky.b) < 0.03f, $"the background expected at {x},{y}, found {c}");
                }
            // The comparison is a method of WindowShot, so the bare picture is wrapped in one.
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
            // Draws the same scene with the chosen resolve and reports which one the backend used.
            // The copy flag is part of the name, so the two multisampled shots do not share one.
            WindowShot Shot(int samples, bool byCopy, out bool byProgram)
            {
                // A lambda cannot capture an out parameter, so the inspect callback writes to this
                // local, which is copied out once Take has returned.
                bool program = false;
                var shot = WindowShot.Take(dir, $"resolve-{samples}-{scale}-{byCopy}",
                    new RaylibWindowOptions { Width = Width, Height = Height, VSync = false, Msaa = false, ResolveByCopy = byCopy }, () =>
                    {
                        BuildCamera(scale, samples);
                        BuildWorld();
                        // thin slanted bars and a see-through pane in front: edges over the sky, the ground and each other
                        for (int i = 0; i < 6; i++)
                        {
                            // The six bars stand from x = 1 to 4.5 and lean from 10 to 45 degrees,
                            // so their edges cross the pixel grid at different slopes, and each
                            // has its own colour.
                            var bar = new GameObject("bar" + i);
                            bar.Transform.Position = new Vector3(1f + i * 0.7f, 2f, -2f);
                            bar.Transform.EulerAngles = new Vector3(0, 0, 10 + i * 7);
                            bar.AddComponent<MeshFilter>().Mesh = Mesh.Box(0.08f, 5f, 0.08f);
                            bar.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = new Color(0.1f + i * 0.15f, 0.2f, 0.9f - i * 0.1f) };
                        }
                        var pane = new GameObject("pane");
                        // At z = -4 the pane is nearer to the camera than the bars at -2 and the
                        // box at 0; its alpha of 0.45 brings blended colours into the samples as
                        // well.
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

            // The two paths are confirmed before the pictures are compared: had both shots used
            // the same resolve, equal pictures would prove nothing.
            Assert.False(copyUsedProgram, "the GL's copy was asked for, the program resolved");
            Assert.True(usedProgram, "the view was not resolved by the game's program");
            // No tolerance is passed here, unlike in the comparison with the plain shot, where
            // small differences in shade are let through.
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
            // One backend serves all three pictures, so what it keeps for multisampling has to
            // survive the setting going from 4 to 1 and back.
            var backend = new RaylibBackend(new RaylibWindowOptions { Width = Width, Height = Height, VSync = false, Msaa = false });
            PixelImage first, off, again;
            bool byProgram;
            try
            {
                ctx.Loop.Backend = backend;
                ctx.Loop.Frame(1 / 60.0);
                first = WindowShot.CaptureNext(ctx, Path.Combine(dir, "first.png"));
                QualitySettings.antiAliasing = 1;
                // No Frame call stands between the change and the capture: CaptureNext itself has
                // to draw with the new setting.
                off = WindowShot.CaptureNext(ctx, Path.Combine(dir, "off.png"));
                QualitySettings.antiAliasing = 4;
                again = WindowShot.CaptureNext(ctx, Path.Combine(dir, "again.png"));
                // Read after the setting is back at 4 and before the backend is disposed, so it
                // tells how the last picture was resolved.
                byProgram = backend.ResolvesByProgram;
            }
            finally { backend.Dispose(); }

            Assert.True(byProgram, "the view was no longer resolved by the game's program");
            Assert.True(new WindowShot(off, 0, default).PixelsDifferingFrom(new WindowShot(first, 0, default), tolerance: 24) > 20, "switched off, the edges stayed smoothed");
            // Nothing in the scene moves, so the first and the last picture can be expected to
            // match.
            Assert.Equal(0, new WindowShot(again, 0, default).PixelsDifferingFrom(new WindowShot(first, 0, default)));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>A dark bar leaning 20 degrees, before the sky: its left edge crosses every row of the middle of the window.</summary>
    private static void BuildLeaningBar()
    {
        var bar = new GameObject("bar");
        bar.Transform.Position = new Vector3(0, 2, 0);
        bar.Transform.EulerAngles = new Vector3(0, 0, 20);
        bar.AddComponent<MeshFilter>().Mesh = Mesh.Box(2.5f, 14f, 0.5f);
        // The edge search looks for green below a fifth of the sky's, 0.2 x 0.85 = 0.17; the bar's
        // 0.04 lies well under that.
        bar.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = new Color(0.04f, 0.04f, 0.05f) };
    }

    /// <summary>
    /// How far the bar's left edge strays from a straight line, in window pixels (root mean square over the middle
    /// rows): each row's edge is where the sky's brightness, summed across the edge, runs out.
    /// </summary>
    private static double EdgeRoughness(PixelImage image)
    {
        var xs = new List<(double y, double x)>();
        // The reference is taken near the left border in the middle row, which must show sky: the
        // bar may not reach that far.
        float sky = image.GetPixel(8, image.Height / 2).g;
        // The middle half of the rows, 90 to 269 in a picture 360 high, which keeps clear of the
        // bar's ends.
        for (int y = image.Height / 4; y < image.Height * 3 / 4; y++)
        {
            // from the sky on the left to the inside of the bar: the sky's share of each pixel, added up
            int inside = -1;
            // Finds the first pixel that is clearly bar. It is a whole number and serves just to
            // place the window for the finer sum below; rows without such a pixel are left out.
            for (int x = image.Width / 4; x < image.Width * 3 / 4; x++)
                if (image.GetPixel(x, y).g < 0.2f * sky) { inside = x; break; }
            if (inside < 0) continue;
            double edge = inside - 12;
            // Adding up the sky's share over 16 pixels gives a position finer than a pixel. With
            // inside = 300 the sum starts at 288; eleven full sky pixels and a half-covered one at
            // 299 make it 299.5, the bar's own faint brightness aside. The clamp keeps a pixel
            // brighter than the reference from counting more than once.
            for (int x = inside - 12; x < inside + 4; x++) edge += Math.Clamp(image.GetPixel(x, y).g / sky, 0f, 1f);
            xs.Add((y, edge));
        }
        // Guards the averages below against too few rows: at a height of 360, more than 120 of the
        // 180 must have an edge.
        Assert.True(xs.Count > image.Height / 3, "the bar's edge was not found");
        double my = xs.Average(p => p.y), mx = xs.Average(p => p.x);
        // A least-squares line with x as a function of y, because the edge is steep: at 20 degrees
        // from the vertical it moves about 0.36 pixels a row, whereas y as a function of x would
        // be poorly conditioned.
        double slope = xs.Sum(p => (p.y - my) * (p.x - mx)) / xs.Sum(p => (p.y - my) * (p.y - my));
        // The root mean square of the horizontal distances from that line. The lean itself drops
        // out, and stair steps or wobble remain.
        return Math.Sqrt(xs.Average(p => Math.Pow(p.x - (mx + slope * (p.y - my)), 2)));
    }

    /// <summary>
    /// A view drawn at half the window's size without multisampling has its edges smoothed before it is stretched:
    /// they keep close to the straight line the full-size multisampled view draws, where stretching the half-size
    /// picture as it is shows stair steps two pixels wide (here: the same scene in a window of half the size,
    /// stretched with bilinear filtering).
    /// </summary>
    [Fact]
    public void A_view_drawn_at_half_scale_without_multisampling_has_its_edges_smoothed_before_it_is_stretched()
    {
        using var display = PrivateDisplay.TryStart(Width, Height);
        if (display is null) { output.WriteLine("Xvfb is not installed: the window was not checked."); return; }
        var dir = Path.Combine(Path.GetTempPath(), "zorq-smooth-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Window size and render scale are separate here, so that half the pixels can come
            // either from the scale or from a smaller window.
            WindowShot Shot(int width, int height, float scale, int samples, out bool smoothed)
            {
                bool s = false;
                var shot = WindowShot.Take(dir, $"bar-{width}-{scale}-{samples}", new RaylibWindowOptions { Width = width, Height = height, VSync = false, Msaa = false }, () =>
                {
                    BuildCamera(scale, samples);
                    BuildLeaningBar();
                }, inspect: backend => s = backend.SmoothedEdges);
                smoothed = s;
                return shot;
            }

            var reference = Shot(Width, Height, 1f, 4, out _);
            var half = Shot(Width, Height, 0.5f, 1, out bool smoothed);
            var halfMultisampled = Shot(Width, Height, 0.5f, 4, out bool smoothedToo);
            // Half the window at full scale has as many pixels as the half-scale view but gets no
            // smoothing; stretched, it shows what the edge looks like without that step.
            var small = Shot(Width / 2, Height / 2, 1f, 1, out _);
            var stretched = Stretch(small.Image, Width, Height);

            Assert.True(smoothed, "the half-scale view was not smoothed");
            Assert.False(smoothedToo, "a multisampled view was smoothed as well");
            // All three pictures are 640 x 360 by now, so the distances are in the same pixels and
            // can be compared directly.
            double rough = EdgeRoughness(half.Image), stairs = EdgeRoughness(stretched), clean = EdgeRoughness(reference.Image);
            output.WriteLine($"edge off its line (px, rms): full size multisampled {clean:F3}, half scale smoothed {rough:F3}, half size stretched {stairs:F3}");
            // Two limits are needed: one shows that smoothing removes at least two fifths of the
            // stair steps, the other that the result comes within 0.1 pixel of the multisampled
            // edge.
            Assert.True(rough < 0.6 * stairs, $"the half-scale edge strays {rough:F3} px from its line, the stretched half-size picture's {stairs:F3} px");
            Assert.True(rough < clean + 0.1, $"the half-scale edge strays {rough:F3} px from its line, the full-size multisampled one {clean:F3} px");
            // the same picture otherwise
            int differing = half.PixelsDifferingFrom(reference, tolerance: 24);
            Assert.True(differing < Width * Height / 20, $"{differing} pixels differ from the full-size picture");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary><paramref name="image"/> stretched to the given size with bilinear filtering, sampled at pixel centres as the GL does.</summary>
    private static PixelImage Stretch(PixelImage image, int width, int height)
    {
        var result = new PixelImage(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Maps the target pixel's centre into the source. From 320 to 640 wide, x = 1
                // gives 1.5 x 0.5 - 0.5 = 0.25, a quarter of the way from source pixel 0 to 1; x =
                // 0 gives -0.25, which is clamped to 0.
                float u = Math.Clamp((x + 0.5f) * image.Width / width - 0.5f, 0f, image.Width - 1f);
                float v = Math.Clamp((y + 0.5f) * image.Height / height - 0.5f, 0f, image.Height - 1f);
                // At the right and bottom borders the second neighbour is held at the last pixel,
                // so the border colour is repeated instead of reading outside the picture.
                int x0 = (int)u, y0 = (int)v, x1 = Math.Min(x0 + 1, image.Width - 1), y1 = Math.Min(y0 + 1, image.Height - 1);
                float fx = u - x0, fy = v - y0;
                var top = Color.Lerp(image.GetPixel(x0, y0), image.GetPixel(x1, y0), fx);
                var bottom = Color.Lerp(image.GetPixel(x0, y1), image.GetPixel(x1, y1), fx);
                result.SetPixel(x, y, Color.Lerp(top, bottom, fy));
            }
        return result;
    }

    /// <summary>The box where it belongs, and the same picture as <paramref name="plain"/> with only the edges blended.</summary>
    private static void AssertSmoothed(WindowShot smooth, WindowShot plain)
    {
        // Expects a picture of the BuildWorld scene in which the box covers pixel (210, 120); the
        // plain shot must have the same scale, or differences from scaling would be counted as
        // smoothing.
        var box = smooth.Image.GetPixel(Width / 2 - 110, Height / 2 - 60);
        Assert.True(box.r > 0.3f && box.r > 4 * box.g, $"the box is not up and to the left, found {box}");
        int differing = smooth.PixelsDifferingFrom(plain, tolerance: 24);
        Assert.True(differing > 20, $"only {differing} pixels differ: the edges were not smoothed");
        // A fiftieth of the picture is 4,608 pixels, a tighter limit than the twentieth used
        // elsewhere, as nothing but the sample count should differ.
        Assert.True(differing < Width * Height / 50, $"{differing} pixels differ: not the same picture");
    }
}
