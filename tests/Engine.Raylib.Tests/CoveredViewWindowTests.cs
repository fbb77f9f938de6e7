/*
 * Builds a lit box and ground under an overlay that fills the window, then draws the same scene
 * with the overlay on and off. Counters of the backend and of a handler on the camera are read
 * around each phase, and a picture is captured at the end of each. The checks on counts and pixels
 * come after the window is closed, from the values kept. The whole runs twice, at full and at half
 * render scale, and passes with a note when no private display can be started.
 */
using System.Numerics;
using Xunit.Abstractions;
using Zorq.Engine;
using Zorq.Engine.Imaging;
using Zorq.Engine.Raylib;

namespace Zorq.Engine.Raylib.Tests;

/// <summary>
/// A lit 3D scene under an opaque full-screen overlay (as the loading screen puts up), drawn in the real window on a
/// private virtual display: the hidden view costs no draw calls and no shadow pass, the camera's post-render
/// handlers still run, and once the overlay goes the scene draws and shows.
/// </summary>
public sealed class CoveredViewWindowTests(ITestOutputHelper output)
{
    private const int Width = 320, Height = 180;
    private static readonly Color Sky = new(0.75f, 0.85f, 0.95f), Overlay = new(0.2f, 0.1f, 0.4f), Red = new(0.9f, 0.1f, 0.1f);

    /// <summary>
    /// Sits on the camera's own object and counts the calls, which shows that the hidden camera
    /// still goes through its post-render step.
    /// </summary>
    private sealed class PostRenderCounter : Behaviour, IPostRenderHandler
    {
        public int Calls;
        public void OnPostRender(Camera camera) => Calls++;
    }

    private static PostRenderCounter BuildScene()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.BackgroundColor = Sky;
        cam.Transform.Position = new Vector3(0, 3, -8);
        // The line of sight meets the box's front face, at z = -1, at a height of about 0.8,
        // inside its span of 0 to 2, so the middle pixel of the picture belongs to the box.
        cam.Transform.LookAt(new Vector3(0, 0.5f, 0));
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        sun.Shadows = LightShadows.Soft;
        var box = new GameObject("box");
        box.Transform.Position = new Vector3(0, 1, 0);
        box.AddComponent<MeshFilter>().Mesh = Mesh.Box(2f, 2f, 2f);
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = Red };
        var ground = new GameObject("ground");
        ground.AddComponent<MeshFilter>().Mesh = Mesh.Plane(30, 30);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = new Color(0.35f, 0.55f, 0.25f) };
        return cam.GameObject.AddComponent<PostRenderCounter>();
    }

    private static GameObject BuildOverlay()
    {
        var canvasGo = new GameObject("LoadingCanvas", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortOrder = 1000;
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        var fill = new GameObject("LoadingOverlay", typeof(RectTransform));
        var rt = (RectTransform)fill.Transform;
        rt.SetParent(canvasGo.Transform, false);
        // Anchors at opposite corners with no extra size stretch the image over its whole parent,
        // whatever the window's size; a gap at an edge would leave part of the view uncovered.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        fill.AddComponent<Image>().Color = Overlay;
        return fill;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)] // the view drawn smaller and stretched over the window
    public void The_view_under_an_opaque_overlay_is_not_drawn_and_shows_once_the_overlay_goes(float renderScale)
    {
        // Declared first so that it is disposed last: the window opened below lives on this
        // display and has to be closed before it goes.
        using var display = PrivateDisplay.TryStart(Width, Height);
        if (display is null) { output.WriteLine("Xvfb is not installed: the window was not checked."); return; }
        var dir = Path.Combine(Path.GetTempPath(), "zorq-covered-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            var ctx = new EngineContext(new EngineOptions { PersistentDataPath = dir, Headless = false });
            ctx.MakeCurrent();
            QualitySettings.antiAliasing = 4;
            QualitySettings.renderScale = renderScale;
            var handler = BuildScene();
            var overlay = BuildOverlay();
            var backend = new RaylibBackend(new RaylibWindowOptions { Width = Width, Height = Height, VSync = false, Msaa = false });
            // Kept outside the inner try so that the checks can run on plain values once the
            // backend is disposed.
            PixelImage covered, shown;
            long coveredDraws, shownDraws;
            int coveredPostRenders, coveredShadowCasters, shownShadowCasters;
            try
            {
                ctx.Loop.Backend = backend;
                // A first frame goes by before the counters are read, so the measured span starts
                // with the window already drawing under the overlay.
                ctx.Loop.Frame(1 / 60.0);
                long before = backend.DrawCalls;
                int postBefore = handler.Calls;
                ctx.Loop.Frame(1 / 60.0);
                covered = WindowShot.CaptureNext(ctx, Path.Combine(dir, "covered.png"));
                // DrawCalls runs on from frame to frame, hence the difference; it spans the plain
                // frame and the captured one, the same two frames that give the two post-render
                // calls expected below.
                coveredDraws = backend.DrawCalls - before;
                coveredPostRenders = handler.Calls - postBefore;
                coveredShadowCasters = backend.Effects.ShadowCasters;
                Assert.True(ctx.UI.ViewCovered);

                // Only the overlay is switched off; scene, camera and window stay as they were, so
                // what the next picture gains comes from the view being drawn again.
                overlay.SetActive(false);
                before = backend.DrawCalls;
                shown = WindowShot.CaptureNext(ctx, Path.Combine(dir, "shown.png"));
                shownDraws = backend.DrawCalls - before;
                shownShadowCasters = backend.Effects.ShadowCasters;
            }
            finally { backend.Dispose(); }

            output.WriteLine($"draw calls: {coveredDraws} covered, {shownDraws} shown; shadow casters {coveredShadowCasters}, {shownShadowCasters}");
            Assert.Equal(0, coveredDraws);
            Assert.Equal(0, coveredShadowCasters);
            Assert.Equal(2, coveredPostRenders); // the hidden camera still "rendered" for the game's hooks
            var coveredShot = new WindowShot(covered, coveredDraws, default);
            Assert.Equal(0, coveredShot.CoverageOver(Overlay)); // nothing but the overlay colour
            var centre = covered.GetPixel(Width / 2, Height / 2);
            // The three channel differences together may reach 0.02, about 5 steps of 255. Storing
            // 0.1 in 8 bits alone costs about 0.002.
            Assert.True(MathF.Abs(centre.r - Overlay.r) + MathF.Abs(centre.g - Overlay.g) + MathF.Abs(centre.b - Overlay.b) < 0.02f, $"the overlay is {centre}");

            Assert.True(shownDraws >= 2, $"the scene drew {shownDraws} meshes");
            Assert.True(shownShadowCasters > 0, "the shadow pass did not run once the view showed");
            var box = shown.GetPixel(Width / 2, Height / 2);
            // Red has 9 times as much red as green. The overlay, with red 0.2, fails the first
            // test, and the sky and the ground, both greener than red, fail the second.
            Assert.True(box.r > 0.3f && box.r > 3 * box.g, $"the box is not in the middle of the view, found {box}");
            Assert.True(new WindowShot(shown, shownDraws, default).CoverageOver(Sky) > 0.3, "the scene is not there");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
