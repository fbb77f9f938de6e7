/*
 * Each test draws small scenes in a real window and compares pixels and effect counters.
 * WithDisplay supplies the virtual display and a scratch directory, and Draw runs one scene in its
 * own engine context and window, returning the last frame with the counters. Where an effect is
 * judged by its change, the same floor is drawn once without it and once with it, and the same
 * pixels are read from both pictures. The build callbacks run before the backend exists, so they
 * only set up objects for the frames to come.
 */
using System.Numerics;
using Xunit.Abstractions;
using Zorq.Engine;
using Zorq.Engine.Imaging;
using Zorq.Engine.Raylib;

namespace Zorq.Engine.Raylib.Tests;

/// <summary>
/// The drawing effects in the real window on a private virtual display: a projected shadow darkens only what lies
/// under it, particles of one material are drawn together and additive ones brighten what is behind them, and a
/// blit puts a picture into a render texture the right way up. Needs Xvfb; without it the tests say so.
/// </summary>
public sealed class EffectsWindowTests(ITestOutputHelper output)
{
    private const int Width = 480, Height = 270;

    /// <summary>Opens the window on a fresh context, builds the scene, draws <paramref name="frames"/> frames and captures the last.</summary>
    private static (PixelImage image, int particleBatches, int particles, int receivers) Draw(string dir, string name, Action build, int frames = 2)
    {
        Directory.CreateDirectory(dir);
        var ctx = new EngineContext(new EngineOptions { PersistentDataPath = dir, Headless = false });
        ctx.MakeCurrent();
        // The scene must come after MakeCurrent, so that its objects belong to this context and
        // nothing of an earlier picture is carried into this one.
        build();
        var path = Path.Combine(dir, name + ".png");
        var backend = new RaylibBackend(new RaylibWindowOptions { Width = Width, Height = Height, VSync = false, Msaa = false });
        try
        {
            ctx.Loop.Backend = backend;
            // With the default of 2 frames, one is drawn here and the second is the captured one.
            for (int i = 0; i < frames - 1; i++) ctx.Loop.Frame(1 / 60.0);
            // Starts as null so that the assertion also fails when the callback has not run by the
            // end of the frame, not just when it reports false.
            bool? written = null;
            ScreenCapture.CaptureScreenshot(path, ok => written = ok);
            ctx.Loop.Frame(1 / 60.0);
            Assert.True(written);
            // The counters are read here because the backend is disposed on the way out.
            var fx = backend.Effects;
            var image = ImageCodecs.TryDecodePNG(File.ReadAllBytes(path), out var error) ?? throw new InvalidOperationException(error);
            return (image, fx.ParticleBatches, fx.ParticlesDrawn, fx.ProjectorReceivers);
        }
        finally { backend.Dispose(); }
    }

    private static void Floor(Color colour)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.2f, 0.3f, 0.5f);
        cam.Transform.Position = new Vector3(0, 6, -6);
        // Looking at the origin puts that floor point in the middle of the picture, where the
        // tests place their effects.
        cam.Transform.LookAt(Vector3.Zero);
        new GameObject("sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(60, 20, 0);
        var floor = new GameObject("floor");
        floor.AddComponent<MeshFilter>().Mesh = Mesh.Plane(40, 40);
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = colour };
    }

    private static float Brightness(PixelImage img, int x, int y) { var c = img.GetPixel(x, y); return (c.r + c.g + c.b) / 3f; }

    private void WithDisplay(Action<string> test)
    {
        using var display = PrivateDisplay.TryStart(Width, Height);
        if (display is null) { output.WriteLine("Xvfb is not installed: the window was not checked."); return; }
        var dir = Path.Combine(Path.GetTempPath(), "zorq-fx-" + Guid.NewGuid().ToString("N"));
        // The catch also covers a directory that was never created, as DirectoryNotFoundException
        // is an IOException; a failed clean-up does not fail the test.
        try { test(dir); }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_projected_blob_shadow_darkens_the_floor_under_it_and_nothing_else()
    {
        WithDisplay(dir =>
        {
            var (plain, _, _, _) = Draw(dir, "plain", () => Floor(new Color(0.8f, 0.8f, 0.8f)));
            var (shadowed, _, _, receivers) = Draw(dir, "blob", () =>
            {
                Floor(new Color(0.8f, 0.8f, 0.8f));
                var blob = new GameObject("blob");
                blob.Transform.Position = new Vector3(0, 0.5f, 0);
                // The projector looks straight down, so the up direction has to be given as Z: the
                // Y axis is parallel to the view and could not orient it.
                blob.Transform.LookAt(new Vector3(0, -1, 0), Vector3.UnitZ);
                var p = blob.AddComponent<Projector>();
                p.orthographic = true;
                p.orthographicSize = 1.5f;
                p.nearClipPlane = 0f;
                // From a height of 0.5 a range of 3 reaches down to -2.5, well past the floor at
                // 0.
                p.farClipPlane = 3f;
                var tex = new Texture2D(8, 8);
                tex.Fill(new Color(0, 0, 0, 1));
                p.material = new Material(ShaderAsset.ProjectorShadowShader) { Color = new Color(0, 0, 0, 0.7f) };
                p.material.SetTexture(Projector.ShadowTextureProperty, tex);
            });
            Assert.Equal(1, receivers);
            float under = Brightness(shadowed, Width / 2, Height / 2), before = Brightness(plain, Width / 2, Height / 2);
            // Black at an alpha of 0.7, blended in full, leaves 0.3 of the brightness, so the
            // limit of one half leaves room.
            Assert.True(under < before * 0.5f, $"the floor under the projector is {under}, {before} without it");
            // A point near the lower left corner, away from the projection, must keep its
            // brightness to two decimals.
            Assert.Equal(Brightness(plain, 20, Height - 10), Brightness(shadowed, 20, Height - 10), 2);
        });
    }

    [Fact]
    public void Particles_of_one_material_are_drawn_in_one_batch_and_additive_ones_brighten_what_is_behind_them()
    {
        WithDisplay(dir =>
        {
            var (plain, _, _, _) = Draw(dir, "plain", () => Floor(new Color(0.3f, 0.3f, 0.3f)));
            var (lit, batches, drawn, _) = Draw(dir, "particles", () =>
            {
                Floor(new Color(0.3f, 0.3f, 0.3f));
                var puff = new Texture2D(8, 8);
                puff.Fill(Color.white);
                // One material instance is shared by the three systems, which is what lets them go
                // into a single batch.
                var material = new Material(ShaderAsset.ParticleShader) { MainTexture = puff, Blend = MaterialBlend.Additive };
                for (int s = 0; s < 3; s++)
                {
                    var go = new GameObject("sparks" + s);
                    go.Transform.Position = new Vector3(s - 1f, 0.5f, 0f);
                    var ps = go.AddComponent<ParticleSystem>();
                    ps.shape = ParticleShape.Sphere;
                    ps.shapeRadius = 0.6f;
                    // Without speed, and with a life of 5 seconds against two frames of 1/60, the
                    // particles neither drift off nor die before the capture, so the count is
                    // exactly 3 x 100 = 300.
                    ps.startSpeed = 0f;
                    ps.startSize = 0.4f;
                    ps.startLifetime = 5f;
                    ps.burstCount = 100;
                    ps.startColor = new Color(1f, 0.6f, 0.2f, 1f);
                    go.AddComponent<ParticleSystemRenderer>().Material = material;
                    ps.Play();
                }
            });
            Assert.Equal(300, drawn);
            Assert.Equal(1, batches);
            // The particle colour averages (1 + 0.6 + 0.2) / 3 = 0.6, so a rise of 0.15 needs just
            // a quarter of one particle's full addition.
            Assert.True(Brightness(lit, Width / 2, Height / 2) > Brightness(plain, Width / 2, Height / 2) + 0.15f);
            Assert.Equal(Brightness(plain, 10, 10), Brightness(lit, 10, 10), 2);
        });
    }

    [Fact]
    public void A_blit_copies_a_picture_into_a_render_texture_the_right_way_up()
    {
        WithDisplay(dir =>
        {
            var (shot, _, _, _) = Draw(dir, "blit", () =>
            {
                new GameObject("cam").AddComponent<Camera>().BackgroundColor = Color.black;
                var source = new Texture2D(16, 16);
                for (int y = 0; y < 16; y++) for (int x = 0; x < 16; x++) source.SetPixel(x, y, y < 8 ? Color.blue : Color.red); // row 0 at the bottom
                source.Apply();
                var target = RenderTexture.GetTemporary(64, 64);
                // The blit is asked for before the window is open, yet its result must be in the
                // target when the frames draw it.
                Graphics.Blit(source, target);
                var canvas = new GameObject("canvas", typeof(RectTransform));
                canvas.AddComponent<Canvas>();
                var img = new GameObject("shown", typeof(RectTransform));
                var rect = (RectTransform)img.Transform;
                rect.SetParent(canvas.Transform, false);
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = Vector2.One;
                rect.SizeDelta = Vector2.Zero;
                img.AddComponent<RawImage>().Texture = target;
            });
            // Both samples lie 20 rows from an edge, far from the middle where red and blue meet
            // and filtering may mix them. A flipped copy would swap the two colours.
            var top = shot.GetPixel(Width / 2, 20);     // image rows run from the top
            var bottom = shot.GetPixel(Width / 2, Height - 20);
            Assert.True(top.r > 0.8f && top.b < 0.2f, $"red expected at the top, found {top}");
            Assert.True(bottom.b > 0.8f && bottom.r < 0.2f, $"blue expected at the bottom, found {bottom}");
        });
    }
}
