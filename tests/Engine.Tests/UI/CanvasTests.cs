/*
 * Checks which graphics a canvas hands over for drawing, in what order and with what inherited
 * group state, and which graphic a screen point hits. Each test builds a small hierarchy with
 * NewCanvas and Img, then reads it back through Items, UIRaycaster or the host's list of root
 * canvases. Only the test that switches a canvas off steps the host; the others read straight
 * after building, so they also require changes to count without waiting for a frame. A fresh host
 * is made for each test and disposed after it.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Engine.Tests.UI;

public sealed class CanvasTests : IDisposable
{
    /// <summary>
    /// Passed to CollectGraphics by Items. It has to match the input size set in the constructor,
    /// or the drawn rectangles and the raycast points would be measured on different screens.
    /// </summary>
    private static readonly Vector2 Screen = new(1280, 720);
    private readonly HeadlessHost _host = new();

    public CanvasTests()
    {
        // Raycast is given a point but no screen size, so the size is fixed here; with 1280 x 720
        // the centre used by the tests is (640, 360).
        _host.Input.ScreenWidth = 1280;
        _host.Input.ScreenHeight = 720;
    }

    public void Dispose() => _host.Dispose();

    private static Canvas NewCanvas(string name, int sortOrder)
    {
        // The object is created with a RectTransform from the start because callers cast the
        // canvas's Transform to RectTransform to stretch it.
        var c = new GameObject(name, typeof(RectTransform)).AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A full-screen (or given-size, centred) image under <paramref name="parent"/>.</summary>
    private static Image Img(Transform parent, string name, Vector2? size = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        // The false keeps the local values instead of the world placement, so the rectangle takes
        // its place from the new parent.
        rt.SetParent(parent, false);
        if (size is { } s) rt.SizeDelta = s; else rt.StretchToParent();
        return go.AddComponent<Image>();
    }

    /// <summary>
    /// Gathers into a new list on each call, so two calls can be compared before and after a
    /// change. The list order is the draw order: later items lie on top.
    /// </summary>
    private static List<UIDrawItem> Items(Canvas c)
    {
        var list = new List<UIDrawItem>();
        c.CollectGraphics(list, Screen);
        return list;
    }

    [Fact]
    public void Graphics_draw_parents_first_then_children_in_sibling_order_skipping_hidden_ones()
    {
        var canvas = NewCanvas("ui", 0);
        var back = Img(canvas.Transform, "back");
        var a = Img(back.Transform, "a");
        var a1 = Img(a.Transform, "a1");
        var b = Img(back.Transform, "b");
        var hidden = Img(back.Transform, "hidden");
        hidden.GameObject.SetActive(false);
        var off = Img(back.Transform, "off");
        // Disabling the component removes just this graphic from the list, whereas deactivating
        // the object, as done for hidden, takes the whole object out.
        off.Enabled = false;
        var underOff = Img(off.Transform, "underOff"); // a disabled image still lets its children draw

        // The walk is depth first: a1 comes before b because the whole subtree of a is finished
        // before its next sibling starts.
        Assert.Equal(new Graphic[] { back, a, a1, b, underOff }, Items(canvas).Select(i => i.Graphic));
        b.Transform.SetAsFirstSibling();
        Assert.Equal(new Graphic[] { back, b, a, a1, underOff }, Items(canvas).Select(i => i.Graphic));
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_hierarchy()
    {
        var canvas = NewCanvas("ui", 0);
        var panel = Img(canvas.Transform, "panel");
        var inner = Img(panel.Transform, "inner");
        var leaf = Img(inner.Transform, "leaf");
        // Expected products: panel 0.5, inner 0.5 x 0.5 = 0.25, and leaf, which has no group of
        // its own, inherits 0.25.
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var innerGroup = inner.GameObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;

        var alphas = Items(canvas).ToDictionary(i => i.Graphic.Name, i => i.Alpha);
        Assert.Equal(0.5f, alphas["panel"], 1e-6f);
        Assert.Equal(0.25f, alphas["inner"], 1e-6f);
        Assert.Equal(0.25f, alphas["leaf"], 1e-6f);
        // StateOf, asked for a single transform, has to agree with what the canvas walk worked out
        // for the same leaf.
        Assert.Equal(0.25f, CanvasGroup.StateOf(leaf.Transform).Alpha, 1e-6f);

        // With the parents ignored, panel's 0.5 drops out and leaf is left with the inner group's
        // 0.5 alone.
        innerGroup.IgnoreParentGroups = true;
        Assert.Equal(0.5f, Items(canvas).Single(i => i.Graphic == leaf).Alpha, 1e-6f);

        // A disabled group counts as absent, and so does its IgnoreParentGroups flag. The result
        // is 0.5 again, but now it comes from panel.
        innerGroup.Enabled = false;
        Assert.Equal(0.5f, Items(canvas).Single(i => i.Graphic == leaf).Alpha, 1e-6f);

        innerGroup.Enabled = true;
        innerGroup.IgnoreParentGroups = false;
        // The 3 counts as 1, giving 0.5 x 1 = 0.5; taken as it stands it would give 1.5.
        innerGroup.Alpha = 3f; // clamped
        Assert.Equal(0.5f, Items(canvas).Single(i => i.Graphic == leaf).Alpha, 1e-6f);
    }

    [Fact]
    public void Groups_above_a_canvas_count_and_gate_interaction()
    {
        var holder = new GameObject("holder");
        // The group sits on a plain object above the canvas, so its state has to carry across the
        // canvas boundary to reach img.
        holder.AddComponent<CanvasGroup>().Interactable = false;
        var canvas = NewCanvas("ui", 0);
        canvas.Transform.SetParent(holder.Transform, false);
        var img = Img(canvas.Transform, "img");
        Assert.False(Items(canvas).Single().Interactable);
        Assert.False(CanvasGroup.StateOf(img.Transform).Interactable);
    }

    [Fact]
    public void Raycast_finds_the_topmost_target_that_blocks()
    {
        var low = NewCanvas("low", 0);
        var high = NewCanvas("high", 10);
        var lowButton = Img(low.Transform, "lowButton", new Vector2(200, 200));
        var highButton = Img(high.Transform, "highButton", new Vector2(100, 100));
        var highCover = Img(high.Transform, "highCover", new Vector2(100, 100)); // drawn after highButton
        // All three images are centred here. The 200-wide one spans x 540 to 740, the 100-wide
        // ones 590 to 690.
        var centre = new Vector2(640, 360);

        Assert.Same(highCover, UIRaycaster.Raycast(centre));
        // Hits come topmost first: the higher sort order leads, and within one canvas the graphic
        // drawn later comes before the earlier one.
        Assert.Equal(new Graphic[] { highCover, highButton, lowButton }, UIRaycaster.RaycastAll(centre).Select(h => h.Graphic));

        highCover.RaycastTarget = false;
        Assert.Same(highButton, UIRaycaster.Raycast(centre));

        // highCover is still out through its own RaycastTarget, so shutting highButton's group
        // leaves nothing on the high canvas and the ray falls through to the low one.
        highButton.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Assert.Same(lowButton, UIRaycaster.Raycast(centre));

        // outside the small buttons but inside the big one
        Assert.Same(lowButton, UIRaycaster.Raycast(new Vector2(640 + 80, 360)));
        Assert.Null(UIRaycaster.Raycast(new Vector2(10, 10)));

        // With highButton blocking again, both canvases have a target at the centre, so lowButton
        // can win only because -5 now sorts below 0.
        high.SortOrder = -5;
        highButton.GetComponent<CanvasGroup>()!.BlocksRaycasts = true;
        Assert.Same(lowButton, UIRaycaster.Raycast(centre));
    }

    [Fact]
    public void Transparent_group_still_blocks_until_it_says_otherwise()
    {
        var canvas = NewCanvas("ui", 0);
        var veil = Img(canvas.Transform, "veil");
        var group = veil.GameObject.AddComponent<CanvasGroup>();
        // Alpha has no say in hit testing: the veil is fully transparent and still found, and
        // BlocksRaycasts alone lets the pointer through.
        group.Alpha = 0f;
        Assert.Same(veil, UIRaycaster.Raycast(new Vector2(5, 5)));
        group.BlocksRaycasts = false;
        Assert.Null(UIRaycaster.Raycast(new Vector2(5, 5)));
    }

    [Fact]
    public void Nested_canvas_draws_as_part_of_the_outer_one()
    {
        var outer = NewCanvas("outer", 0);
        // The 99 has no effect on the root list once the canvas is nested, because just the outer
        // canvas is listed there.
        var inner = NewCanvas("inner", 99);
        inner.Transform.SetParent(outer.Transform, false);
        ((RectTransform)inner.Transform).StretchToParent();
        var img = Img(inner.Transform, "img");

        var roots = new List<Canvas>();
        _host.Context.Rendering.GetRootCanvasesBySortOrder(roots);
        Assert.Equal(new[] { outer }, roots);
        Assert.Equal(new Graphic[] { img }, Items(outer).Select(i => i.Graphic));
    }

    /// <summary>Switching the outer canvas off hides the canvases inside it: none draws, takes the pointer or lays itself out as a root meanwhile.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_switched_off_canvas_hides_the_canvases_inside_it_and_they_keep_their_place(bool overrideSorting)
    {
        var outer = NewCanvas("outer", 0);
        var inner = NewCanvas("inner", 5);
        // Both values must give the same outcome: sorting on its own does not free the inner
        // canvas from a disabled outer one.
        inner.OverrideSorting = overrideSorting;
        inner.Transform.SetParent(outer.Transform, false);
        ((RectTransform)inner.Transform).StretchToParent();
        var img = Img(inner.Transform, "img", new Vector2(200, 100));
        img.RaycastTarget = true;
        _host.Step();
        // Shows that the image can be hit beforehand, so the later null is caused by the switch
        // and not by a misplaced image.
        Assert.Same(img, UIRaycaster.Raycast(new Vector2(640, 360)));

        outer.Enabled = false;
        // Steps run while the outer canvas is off, so that a layout pass treating the inner canvas
        // as a root would show up in its anchors below.
        _host.Step(2);
        var roots = new List<Canvas>();
        _host.Context.Rendering.GetRootCanvasesBySortOrder(roots);
        Assert.Empty(roots);
        Assert.Null(UIRaycaster.Raycast(new Vector2(640, 360)));
        var rt = (RectTransform)inner.Transform;
        // Zero and one are the anchors StretchToParent gave the inner canvas; they must survive
        // the time spent switched off.
        Assert.Equal(Vector2.Zero, rt.AnchorMin);
        Assert.Equal(Vector2.One, rt.AnchorMax);

        outer.Enabled = true;
        _host.Step();
        Assert.Same(img, UIRaycaster.Raycast(new Vector2(640, 360)));
        // A 200 x 100 image centred on the screen starts at 640 - 100 = 540 and 360 - 50 = 310.
        Assert.Equal(new Vector2(540, 310), img.RectTransform!.GetScreenRect().min);
    }

    [Fact]
    public void Text_label_defaults_let_the_pointer_through()
    {
        var canvas = NewCanvas("ui", 0);
        var go = new GameObject("title", typeof(RectTransform));
        go.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)go.Transform).StretchToParent();
        var label = go.AddComponent<TextLabel>();
        label.Text = "Hola";
        // The flag is not set anywhere in the test, so this reads the default. The label is
        // stretched over the whole canvas, so the null below comes from the flag and not from
        // missing the rectangle.
        Assert.False(label.RaycastTarget);
        Assert.Null(UIRaycaster.Raycast(new Vector2(640, 360)));
    }
}
