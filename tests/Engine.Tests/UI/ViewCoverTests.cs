using System.Numerics;
using Zorq.Engine;
using static Zorq.Engine.Tests.UI.UITestKit;

namespace Zorq.Engine.Tests.UI;

/// <summary>
/// Whether the frame's UI hides the whole 3D view: only a flat opaque colour on an overlay canvas that holds every
/// pixel of the 1280x720 screen counts.
/// </summary>
public sealed class ViewCoverTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private bool Covered()
    {
        _host.Context.UI.PrepareRender();
        return _host.Context.UI.ViewCovered;
    }

    /// <summary>An image stretched over its parent (anchors at the corners), opaque grey.</summary>
    private static Image Stretch(Transform parent, string name = "cover")
    {
        var img = Img(parent, name, Vector2.Zero, Vector2.Zero);
        img.RectTransform!.AnchorMin = Vector2.Zero;
        img.RectTransform.AnchorMax = Vector2.One;
        img.RectTransform.SizeDelta = Vector2.Zero;
        img.Color = new Color(0.1f, 0.12f, 0.15f, 1f);
        return img;
    }

    private Sprite Dot() => _host.Context.UI.Atlas.Add(new VectorCanvas(8, 8).Image, Vector4.Zero, 1f, "dot");

    [Theory]
    [InlineData("full screen", true)]
    [InlineData("scaled canvas", true)]
    [InlineData("larger than the screen", true)]
    [InlineData("mirrored", true)]
    [InlineData("turned and large enough", true)]
    [InlineData("under other widgets", true)]
    [InlineData("mask holding the screen", true)]
    [InlineData("own sorting inside an overlay", true)]
    [InlineData("full horizontal fill", true)]
    [InlineData("alpha 0.99", false)]
    [InlineData("canvas group alpha", false)]
    [InlineData("material fades it", false)]
    [InlineData("a pixel smaller", false)]
    [InlineData("offset a pixel", false)]
    [InlineData("turned, corners left", false)]
    [InlineData("sprite", false)]
    [InlineData("half fill", false)]
    [InlineData("full radial fill", false)]
    [InlineData("world space canvas", false)]
    [InlineData("screen space camera canvas", false)]
    [InlineData("canvas disabled", false)]
    [InlineData("nested canvas disabled", false)]
    [InlineData("image disabled", false)]
    [InlineData("mask clips it", false)]
    [InlineData("nothing but text", false)]
    public void Only_an_opaque_flat_fill_of_an_overlay_holding_the_whole_screen_covers_the_view(string setup, bool covered)
    {
        var canvas = Canvas();
        var parent = canvas.Transform;
        if (setup is "mask holding the screen" or "mask clips it" or "canvas group alpha" or "nested canvas disabled" or "own sorting inside an overlay")
        {
            // a full-screen panel between the canvas and the fill
            var panel = Rect(canvas.Transform, "panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
            if (setup == "mask clips it") panel.SizeDelta = new Vector2(-40, -40);
            if (setup is "mask holding the screen" or "mask clips it") panel.GameObject.AddComponent<RectMask2D>();
            if (setup == "canvas group alpha") panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
            if (setup is "nested canvas disabled" or "own sorting inside an overlay")
            {
                var nested = panel.GameObject.AddComponent<Canvas>();
                nested.OverrideSorting = setup == "own sorting inside an overlay";
                nested.SortOrder = 5;
                nested.Enabled = setup != "nested canvas disabled";
            }
            parent = panel;
        }
        var fill = setup == "nothing but text" ? null : Stretch(parent);
        var rt = fill?.RectTransform;
        switch (setup)
        {
            case "scaled canvas":
                canvas.ReferenceResolution = new Vector2(1920, 1080);
                canvas.MatchWidthOrHeight = 0.5f;
                break;
            case "larger than the screen": rt!.SizeDelta = new Vector2(200, 120); break;
            case "mirrored": rt!.LocalScale = new Vector3(-1, 1, 1); break;
            case "turned and large enough":
                rt!.SizeDelta = new Vector2(1000, 1000);
                rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 10f * MathUtil.Deg2Rad);
                break;
            case "under other widgets":
                Img(canvas.Transform, "button", new Vector2(0, -200), new Vector2(300, 80)).Color = new Color(1, 1, 1, 0.5f);
                Rect(canvas.Transform, "label", Vector2.Zero, new Vector2(400, 60)).GameObject.AddComponent<TextLabel>().Text = "Loading";
                break;
            case "full horizontal fill":
                fill!.Type = ImageType.Filled;
                fill.FillAmount = 1f;
                break;
            case "alpha 0.99": fill!.Color = fill.Color with { a = 0.99f }; break;
            case "material fades it":
                fill!.Material = new Material();
                fill.Material.Color = new Color(1, 1, 1, 0.8f);
                break;
            case "a pixel smaller": rt!.SizeDelta = new Vector2(-2, -2); break; // a pixel short on every side
            case "offset a pixel": rt!.AnchoredPosition = new Vector2(1, 0); break;
            case "turned, corners left":
                // the screen's diagonal is about 1469 pixels: a square this size turned 10 degrees misses the corners
                rt!.SizeDelta = new Vector2(0, 560);
                rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 10f * MathUtil.Deg2Rad);
                break;
            case "sprite": fill!.Sprite = Dot(); break;
            case "half fill":
                fill!.Type = ImageType.Filled;
                fill.FillAmount = 0.5f;
                break;
            case "full radial fill":
                fill!.Type = ImageType.Filled;
                fill.FillMethod = FillMethod.Radial360;
                fill.FillAmount = 1f;
                break;
            case "world space canvas":
                canvas.RenderMode = RenderMode.WorldSpace;
                ((RectTransform)canvas.Transform).SizeDelta = new Vector2(1280, 720);
                canvas.Transform.Position = new Vector3(640, 360, 0);
                break;
            case "screen space camera canvas":
                canvas.RenderMode = RenderMode.ScreenSpaceCamera;
                canvas.WorldCamera = new GameObject("cam").AddComponent<Camera>();
                break;
            case "canvas disabled": canvas.Enabled = false; break;
            case "image disabled": fill!.Enabled = false; break;
        }
        _host.Step();
        Assert.Equal(covered, Covered());
    }

    [Fact]
    public void The_cover_holds_only_for_the_frames_the_overlay_is_up()
    {
        var back = Canvas("Menu");
        Img(back.Transform, "button", Vector2.Zero, new Vector2(300, 80));
        var overlay = Canvas("Loading", 1000);
        var fill = Stretch(overlay.Transform);
        _host.Step();
        Assert.True(Covered());

        fill.GameObject.SetActive(false); // the overlay is taken down
        _host.Step();
        Assert.False(Covered());

        fill.GameObject.SetActive(true);
        _host.Step();
        Assert.True(Covered());
        _host.Input.ScreenWidth = 640; // a smaller window: the stretched fill follows it
        _host.Input.ScreenHeight = 360;
        _host.Step();
        Assert.True(Covered());
    }

    [Fact]
    public void Finding_the_cover_takes_no_memory_per_frame()
    {
        var overlay = Canvas("Loading", 1000);
        Stretch(overlay.Transform);
        var label = Rect(overlay.Transform, "label", Vector2.Zero, new Vector2(400, 60)).GameObject.AddComponent<TextLabel>();
        label.Text = "Loading…";
        // warmed up as the other steady-frame tests are: what is made once (the label's layout, lists reaching their
        // size) is made before the count starts
        _host.Step(30);
        var ui = _host.Context.UI;
        for (int i = 0; i < 5; i++) ui.PrepareRender();
        // counted over windows of 50 frames, up to three: now and then something outside the UI's code allocates on
        // this thread (a kilobyte or so in one window of some runs, the test alone), which can fall in any one window;
        // what finding the cover allocated per frame would fall in every one
        long fewest = long.MaxValue;
        for (int window = 0; window < 3 && fewest > 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++) ui.PrepareRender();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
        Assert.True(ui.ViewCovered);
    }
}
