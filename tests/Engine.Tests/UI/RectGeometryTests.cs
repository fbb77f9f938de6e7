/*
 * Checks how rectangle transforms turn anchors, pivot, offsets and size into positions, by laying
 * out elements under a canvas and comparing them with hand-worked numbers. The constructor builds
 * a fresh canvas for each test, as xUnit makes a new instance per test, and steps the host once
 * before the test body runs. A reference resolution of 1280x720 gives a scale of 1 on a screen of
 * that size, so layout units equal pixels until a test resizes the screen. Dispose releases the
 * host afterwards.
 */
using System.Numerics;
using Zorq.Engine;
using static Zorq.Engine.Tests.UI.UITestKit;

namespace Zorq.Engine.Tests.UI;

public sealed class RectGeometryTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;

    public RectGeometryTests()
    {
        _canvas = Canvas();
        _canvas.ReferenceResolution = new Vector2(1280, 720);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Compares by distance, so both axes share one tolerance of 0.001 and float rounding in the
    /// layout passes.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Offsets_and_size_delta_describe_the_same_rectangle()
    {
        var parent = Rect(_canvas.Transform, "parent", Vector2.Zero, new Vector2(400, 200));
        var rt = Rect(parent, "child", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        // The anchors span the parent, so the offsets are insets from its corners: 400 - 10 - 30 =
        // 360 and 200 - 20 - 40 = 140. SizeDelta is OffsetMax minus OffsetMin, and with the pivot
        // midway AnchoredPosition is their average, (10 - 30) / 2 = -10.
        Near(new Vector2(360, 140), rt.Size);
        Near(new Vector2(-40, -60), rt.SizeDelta);
        Near(new Vector2(-10, -10), rt.AnchoredPosition);
        Near(new Vector2(10, 20), rt.OffsetMin);
        Near(new Vector2(-30, -40), rt.OffsetMax);
    }

    [Fact]
    public void A_stretched_child_follows_its_parent_and_keeps_its_anchored_place()
    {
        var parent = Rect(_canvas.Transform, "parent", Vector2.Zero, new Vector2(400, 200));
        var bar = Rect(parent, "bar", new Vector2(0, -10), new Vector2(-20, 30), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        Near(new Vector2(380, 30), bar.Size);
        parent.SizeDelta = new Vector2(600, 300);
        // The width is the parent's plus SizeDelta, 600 - 20 = 580; the height stays 30 because
        // both anchors share y = 1.
        Near(new Vector2(580, 30), bar.Size);
        Near(new Vector2(0, -10), bar.AnchoredPosition);
        // its top edge stays 10 units under the parent's top edge
        Assert.Equal(150f - 10f, bar.LocalPosition.Y, 1e-3f);
    }

    [Fact]
    public void World_corners_and_screen_points_agree_for_turned_and_scaled_elements()
    {
        var panel = Rect(_canvas.Transform, "panel", new Vector2(100, 50), new Vector2(200, 100));
        panel.LocalEulerAngles = new Vector3(0, 0, 90);
        panel.LocalScale = new Vector3(2, 2, 1);
        Span<Vector3> corners = stackalloc Vector3[4];
        panel.GetWorldCorners(corners);
        // pivot at screen (740, 410); the panel's bottom-left corner (-100, -50) turns to (50, -100), doubled
        Near(new Vector2(740 + 100, 410 - 200), new Vector2(corners[0].X, corners[0].Y));

        Assert.True(panel.ScreenPointToLocal(new Vector2(740 + 100, 410 - 200), out var local));
        Near(new Vector2(-100, -50), local);
        // Undoing the quarter turn and the doubling takes the offset (0, 150) to (75, 0), within
        // the half width of 100; the next point's (150, 0) becomes (0, -75), past the half height
        // of 50.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(panel, new Vector2(740, 410 + 150)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(panel, new Vector2(740 + 150, 410)));
    }

    [Fact]
    public void Parenting_keeps_the_anchored_place_or_the_world_place_as_asked()
    {
        var a = Rect(_canvas.Transform, "a", new Vector2(-200, 0), new Vector2(200, 200));
        var b = Rect(_canvas.Transform, "b", new Vector2(200, 0), new Vector2(200, 200));
        var item = Rect(a, "item", new Vector2(10, 20), new Vector2(50, 50), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var world = item.Position;

        // Passing false keeps AnchoredPosition, so the item moves 400 to the right with its new
        // parent. The later call with true keeps that world place instead, and x relative to a
        // becomes 10 + 400 = 410.
        item.SetParent(b, false);
        Near(new Vector2(10, 20), item.AnchoredPosition);
        item.SetParent(a, true);
        Near(new Vector2(world.X + 400, world.Y), new Vector2(item.Position.X, item.Position.Y));
        Near(new Vector2(410, 20), item.AnchoredPosition);
    }

    [Fact]
    public void A_copy_placed_under_a_bigger_parent_stretches_to_it()
    {
        var small = Rect(_canvas.Transform, "small", Vector2.Zero, new Vector2(100, 100));
        var big = Rect(_canvas.Transform, "big", Vector2.Zero, new Vector2(500, 300));
        var fill = Rect(small, "fill", new Vector2(5, 0), new Vector2(-10, -10), Vector2.Zero, Vector2.One);
        var copy = (RectTransform)EngineObject.Instantiate(fill.GameObject, big).Transform;
        // The copy keeps its anchors and SizeDelta, so its size follows from the new parent: 500 -
        // 10 = 490 by 300 - 10 = 290.
        Near(new Vector2(490, 290), copy.Size);
        Near(new Vector2(5, 0), copy.AnchoredPosition);
    }

    [Fact]
    public void A_root_canvas_follows_the_screen_size()
    {
        var corner = Rect(_canvas.Transform, "corner", new Vector2(-10, -10), new Vector2(100, 50), Vector2.One, Vector2.One, Vector2.One);
        _host.Input.ScreenWidth = 1920; _host.Input.ScreenHeight = 1080;
        // The step lets the canvas pick up the new screen size before the scale is read. 1920 /
        // 1280 and 1080 / 720 are both 1.5, so the 10-unit margin becomes 15 pixels.
        _host.Step();
        Assert.Equal(1.5f, _canvas.CurrentScaleFactor, 1e-4f);
        var r = corner.GetScreenRect();
        Assert.Equal(1920f - 15f, r.xMax, 1e-2f);
        Assert.Equal(1080f - 15f, r.yMax, 1e-2f);
        Assert.Equal(150f, r.width, 1e-2f);
    }
}
