using System.Numerics;
using Zorq.Engine;
using static Zorq.Engine.Tests.UI.UITestKit;

namespace Zorq.Engine.Tests.UI;

/// <summary>Canvases placed in the world: on a plane in front of a camera, and free in the world.</summary>
public sealed class CanvasModeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();
    private readonly Camera _camera;

    public CanvasModeTests()
    {
        _camera = new GameObject("cam").AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0, 0, -10);
        Events();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_screen_camera_canvas_lies_in_front_of_its_camera_laid_out_like_the_screen()
    {
        var canvas = Canvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = _camera;
        canvas.PlaneDistance = 10;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        var box = Img(canvas.Transform, "box", new Vector2(200, 0), new Vector2(400, 200));
        Probe(box, _log);
        _host.Step();

        // on the plane z = 0, 10 units in front of the camera
        Assert.Equal(0f, box.Transform.Position.Z, 1e-3f);
        Assert.True(box.Transform.Position.X > 0);
        // its corners, brought back into the canvas's own space, span its size in canvas units (400 x 200)
        Span<Vector3> c = stackalloc Vector3[4];
        box.RectTransform!.GetWorldCorners(c);
        var a = canvas.Transform.InverseTransformPoint(c[0]);
        var b = canvas.Transform.InverseTransformPoint(c[2]);
        Assert.Equal(400f, b.X - a.X, 0.01f);
        Assert.Equal(200f, b.Y - a.Y, 0.01f);
        // and on the screen it sits where an overlay would put it
        Assert.Equal(new Rect(640 + 200 - 200, 360 - 100, 400, 200), box.RectTransform.GetScreenRect());
        _host.Click(Screen(200, 0));
        Assert.Contains("box:click", _log);
    }

    [Fact]
    public void A_world_space_canvas_is_hit_through_its_camera_and_drawn_in_the_world()
    {
        var canvas = Canvas();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = _camera;
        var rt = (RectTransform)canvas.Transform;
        rt.SizeDelta = new Vector2(200, 100);
        rt.LocalScale = new Vector3(0.01f, 0.01f, 0.01f); // 2 x 1 world units
        rt.Position = new Vector3(1, 0, 0);
        var marker = Img(canvas.Transform, "marker", Vector2.Zero, new Vector2(200, 100));
        Probe(marker, _log);
        _host.Step();

        var screen = _camera.WorldToScreenPoint(new Vector3(1, 0, 0));
        _host.Click(new Vector2(screen.X, screen.Y));
        Assert.Contains("marker:click", _log);
        _log.Clear();
        var beside = _camera.WorldToScreenPoint(new Vector3(2.5f, 0, 0));
        _host.Click(new Vector2(beside.X, beside.Y));
        Assert.Equal(new[] { "marker:exit" }, _log); // the pointer left it, and nothing was pressed

        var mesh = _host.Context.UI.Meshes.Single();
        Assert.True(mesh.WorldSpace);
        Assert.Equal(new Vector3(0, -0.5f, 0), mesh.Vertices[0].Position); // bottom-left corner, in world units
    }
}

public sealed class RenderTextureTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_camera_drawing_into_a_picture_takes_its_size_and_a_raw_image_shows_it()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var target = new RenderTexture(360, 160);
        cam.TargetTexture = target;
        Assert.Equal(360f / 160f, cam.Aspect, 1e-4f);
        Assert.Equal(new Vector3(180, 80, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));

        var canvas = UITestKit.Canvas();
        var raw = UITestKit.Rect(canvas.Transform, "preview", Vector2.Zero, new Vector2(180, 80)).GameObject.AddComponent<RawImage>();
        raw.Texture = target;
        _host.Step();
        Assert.Same(target, _host.Context.UI.Meshes.Single().Batches.Single().Texture);

        target.Release();
        Assert.Equal(1280f / 720f, cam.Aspect, 1e-4f); // a released picture sends the camera back to the screen
    }
}
