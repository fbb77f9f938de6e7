/*
 * Checks which cameras, renderers and lights the context lists as objects are enabled, disabled,
 * deactivated, copied or destroyed, and in what order. Objects are made without naming a host, and
 * the lists are read through Camera statics or the host's Rendering. The last tests cover fog
 * settings kept per context and screenshot requests, which wait in a queue until they are taken.
 */
using Zorq.Engine;

namespace Zorq.Engine.Tests.Rendering;

public sealed class RenderRegistryTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private static Camera Cam(string name, float depth, string tag = "Untagged")
    {
        var go = new GameObject(name) { Tag = tag };
        var c = go.AddComponent<Camera>();
        // Depth is set after the component is added, so the drawing order has to follow later
        // changes of depth.
        c.Depth = depth;
        return c;
    }

    [Fact]
    public void Cameras_draw_by_depth_and_leave_when_disabled_deactivated_or_destroyed()
    {
        var a = Cam("a", 5); var b = Cam("b", -1); var c = Cam("c", 5); var d = Cam("d", 0);
        // Lower depth comes first; a and c share depth 5 and keep the order they were created in.
        Assert.Equal(new[] { b, d, a, c }, Camera.allCameras);

        a.Enabled = false;
        c.GameObject.SetActive(false);
        EngineObject.Destroy(d.GameObject);
        // The step lets Destroy take effect before the list is read.
        _host.Step();
        Assert.Equal(new[] { b }, Camera.allCameras);

        a.Enabled = true;
        Assert.Equal(new[] { b, a }, Camera.allCameras);
    }

    [Fact]
    public void Main_camera_prefers_the_tagged_one_then_any_enabled_one()
    {
        Assert.Null(Camera.main);
        var plain = Cam("plain", 0);
        Assert.Same(plain, Camera.main);
        // The tag wins although this camera is newer and has a greater depth than the plain one.
        var tagged = Cam("tagged", 3, "MainCamera");
        Assert.Same(tagged, Camera.main);
        tagged.Enabled = false;
        Assert.Same(plain, Camera.main);
    }

    [Fact]
    public void Renderer_list_stays_exact_through_adds_and_removes()
    {
        var rs = new List<MeshRenderer>();
        for (int i = 0; i < 6; i++) rs.Add(new GameObject("r" + i).AddComponent<MeshRenderer>());
        rs[0].Enabled = false;
        rs[3].GameObject.SetActive(false);
        EngineObject.DestroyImmediate(rs[5].GameObject);
        // Switched on and off again to catch an entry left behind or added twice.
        rs[0].Enabled = true;
        rs[0].Enabled = false;

        var live = _host.Context.Rendering.Renderers;
        // Renderers 0, 3 and 5 are out, leaving 1, 2 and 4. Both sides are sorted by ID because
        // the list promises no order here.
        Assert.Equal(new[] { rs[1], rs[2], rs[4] }.OrderBy(r => r.InstanceId), live.OrderBy(r => r.InstanceId));
        Assert.Equal(live.Count, live.Distinct().Count());
    }

    [Fact]
    public void Copied_objects_keep_their_render_and_layout_settings()
    {
        var cam = Cam("cam", 7);
        cam.FieldOfView = 40; cam.ClearFlags = CameraClearFlags.Depth; cam.BackgroundColor = Color.red; cam.CullingMask = 5;
        var copy = EngineObject.Instantiate(cam);
        Assert.Equal((40f, CameraClearFlags.Depth, Color.red, 5, 7f), (copy.FieldOfView, copy.ClearFlags, copy.BackgroundColor, copy.CullingMask, copy.Depth));
        // A copied camera must also be registered, not just carry the same values.
        Assert.Contains(copy, Camera.allCameras);

        // Asking for a RectTransform at creation makes it the object's Transform, which the casts
        // below rely on.
        var ui = new GameObject("ui", typeof(RectTransform));
        var rt = (RectTransform)ui.Transform;
        rt.AnchorMin = new(0.1f, 0.2f); rt.AnchorMax = new(0.3f, 0.4f); rt.Pivot = new(0, 1); rt.AnchoredPosition = new(5, 6); rt.SizeDelta = new(7, 8);
        var img = ui.AddComponent<Image>();
        img.FillAmount = 0.3f; img.Color = Color.green;
        var rtCopy = (RectTransform)EngineObject.Instantiate(ui).Transform;
        Assert.Equal((rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta), (rtCopy.AnchorMin, rtCopy.AnchorMax, rtCopy.Pivot, rtCopy.AnchoredPosition, rtCopy.SizeDelta));
        var imgCopy = rtCopy.GameObject.GetComponent<Image>()!;
        Assert.Equal((0.3f, Color.green), (imgCopy.FillAmount, imgCopy.Color));
    }

    [Fact]
    public void Main_light_is_the_first_enabled_directional_light()
    {
        Assert.Null(_host.Context.Rendering.MainLight);
        // No light type is set, so a new Light must be directional for this test to hold.
        var sun = new GameObject("sun").AddComponent<Light>();
        var moon = new GameObject("moon").AddComponent<Light>();
        Assert.Same(sun, _host.Context.Rendering.MainLight);
        sun.Enabled = false;
        Assert.Same(moon, _host.Context.Rendering.MainLight);
    }

    [Fact]
    public void Render_settings_belong_to_the_context()
    {
        RenderSettings.fog = true;
        RenderSettings.fogColor = Color.red;
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        Assert.True(_host.Context.Rendering.Settings.Fog);
        Assert.Equal(FogMode.ExponentialSquared, _host.Context.Rendering.Settings.FogMode);

        // From here the statics read the second context, whose fog settings are still the
        // defaults.
        using var other = new HeadlessHost();
        Assert.False(RenderSettings.fog);
        Assert.Equal(FogMode.Linear, RenderSettings.fogMode);
    }

    [Fact]
    public void Screen_captures_are_handed_over_once_and_report_back()
    {
        // Null means that the callback has not run, which a plain bool could not tell apart from a
        // failed capture.
        bool? result = null;
        ScreenCapture.CaptureScreenshot("shot.png", ok => result = ok);
        var taken = _host.Context.Rendering.TakeCaptureRequests();
        Assert.Single(taken);
        Assert.Equal("shot.png", taken[0].Path);
        // Taking the requests empties the queue, so a second take in the same frame finds nothing
        // to save again.
        Assert.Empty(_host.Context.Rendering.TakeCaptureRequests());
        // The caller's callback runs through Complete, which whoever took the request must call
        // with the outcome.
        taken[0].Complete(true);
        Assert.True(result);
        Assert.Throws<ArgumentException>(() => ScreenCapture.CaptureScreenshot(""));
    }
}
