/*
 * Checks the sizes and positions that layout groups, fitters and placement components give to
 * rectangles. Tests build a parent and children under one shared canvas with Rect, Group and
 * Child, set the component's properties, then step the host so that layout runs before anything is
 * measured. One test forces a rebuild instead and must see the result without a step. Several
 * tests change a size, a text or a child afterwards and step again, since layout has to follow
 * such changes without being told.
 */
using System.Numerics;
using Zorq.Engine;
using static Zorq.Engine.Tests.UI.UITestKit;

namespace Zorq.Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;

    public LayoutTests()
    {
        _canvas = Canvas();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Returns the rectangle and not the component, so tests fetch T again with GetComponent when
    /// they need to set its properties.
    /// </summary>
    private RectTransform Group<T>(Vector2 size) where T : Component, new()
    {
        var rt = Rect(_canvas.Transform, "group", Vector2.Zero, size);
        rt.GameObject.AddComponent<T>();
        return rt;
    }

    /// <summary>
    /// A negative preferred or flexible value means not given. When both are negative no
    /// LayoutElement is added and the child has just its own size to offer.
    /// </summary>
    private static RectTransform Child(RectTransform parent, Vector2 size, float preferred = -1, float flexible = -1)
    {
        var c = Rect(parent, "c" + parent.ChildCount, Vector2.Zero, size);
        if (preferred >= 0 || flexible >= 0)
        {
            var e = c.GameObject.AddComponent<LayoutElement>();
            // One number serves both axes: a preferred of 60 asks for 60 wide and 60 high. A value
            // that was not given goes in as -1.
            e.PreferredWidth = e.PreferredHeight = preferred;
            e.FlexibleWidth = e.FlexibleHeight = flexible;
        }
        return c;
    }

    /// <summary>Left edges and widths of the children, measured from the group's left edge.</summary>
    private static (float x, float w)[] Row(RectTransform group)
    {
        // Child positions are measured from the group's pivot, so its left edge is at Rect.x, for
        // example -150 for a 300-wide group with a centred pivot. Adding the child's own Rect.x in
        // the same way makes the result independent of the child's pivot.
        float left = group.Rect.x;
        return group.Children.OfType<RectTransform>().Where(c => c.GameObject.ActiveSelf)
            .Select(c => (MathF.Round(c.LocalPosition.X + c.Rect.x - left, 2), MathF.Round(c.Size.X, 2))).ToArray();
    }

    /// <summary>
    /// The room for children is 300 - 20 - 5 = 275. Expanding preferred widths 60 and 100 shares
    /// out the spare 115 as 57.5 each, giving 117.5 and 157.5, so the second starts at 10 + 117.5 +
    /// 5 = 132.5. With kept sizes of 50 the spare is 175, so each share is 137.5 wide and the
    /// second starts at 152.5. Two widths of 200 are cut to 137.5 each.
    /// </summary>
    public static TheoryData<string, bool, bool, float[], float[]> Rows => new()
    {
        // name, control width, force expand, preferred widths (-1: keep own 50), expected left edges then widths (padding 10, spacing 5, width 300)
        { "kept sizes, packed left", false, false, new float[] { -1, -1 }, new float[] { 10, 65, 50, 50 } },
        { "kept sizes, each at the start of its share", false, true, new float[] { -1, -1 }, new float[] { 10, 152.5f, 50, 50 } },
        { "controlled, preferred sizes", true, false, new float[] { 60, 100 }, new float[] { 10, 75, 60, 100 } },
        { "controlled and expanded", true, true, new float[] { 60, 100 }, new float[] { 10, 132.5f, 117.5f, 157.5f } },
        { "too narrow: shrink toward minimum", true, false, new float[] { 200, 200 }, new float[] { 10, 152.5f, 137.5f, 137.5f } },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_horizontal_group_places_and_sizes_its_row(string name, bool control, bool expand, float[] preferred, float[] expected)
    {
        _ = name;
        var g = Group<HorizontalLayoutGroup>(new Vector2(300, 80));
        var h = g.GetComponent<HorizontalLayoutGroup>()!;
        h.Padding = new RectOffset(10, 10, 5, 5);
        h.Spacing = 5;
        h.ChildControlWidth = control;
        h.ChildForceExpandWidth = expand;
        // A width of -1 makes a child without a LayoutElement, which stays 50 wide.
        foreach (var p in preferred) Child(g, new Vector2(50, 30), p);
        _host.Step();
        var row = Row(g);
        Assert.Equal(expected[0], row[0].x, 0.05f);
        Assert.Equal(expected[1], row[1].x, 0.05f);
        Assert.Equal(expected[2], row[0].w, 0.05f);
        Assert.Equal(expected[3], row[1].w, 0.05f);
    }

    [Fact]
    public void A_vertical_list_with_a_fitter_grows_with_its_items_and_follows_a_new_item()
    {
        // Anchors and pivot are at the top middle, so the list grows downward from a fixed top
        // edge. The height starts at 0 and has to come from the fitter.
        var content = Rect(_canvas.Transform, "content", Vector2.Zero, new Vector2(200, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        var v = content.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 10;
        v.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 3; i++) Child(content, new Vector2(200, 40));
        _host.Step();
        // Three items of 40 and two gaps of 10 make 140; a fourth item brings it to 190.
        Assert.Equal(140f, content.Size.Y, 0.01f);
        var third = content.GetChild(2) as RectTransform;
        Assert.Equal(-100f, third!.LocalPosition.Y + third.Rect.yMax - content.Rect.yMax, 0.01f); // its top edge 100 under the list's top

        // The counter is read once layout has settled, so any rise over the next five steps would
        // mean rebuilding without a cause.
        int rebuilds = _host.Context.UI.LayoutRebuildCount;
        _host.Step(5);
        Assert.Equal(rebuilds, _host.Context.UI.LayoutRebuildCount); // nothing changed: nothing rebuilt

        Child(content, new Vector2(200, 40)); // a new item is noticed without being announced
        _host.Step();
        Assert.Equal(190f, content.Size.Y, 0.01f);
        // An inactive child takes up neither height nor a gap, so the list returns to the height
        // of three items.
        content.GetChild(0).GameObject.SetActive(false);
        _host.Step();
        Assert.Equal(140f, content.Size.Y, 0.01f);
    }

    [Theory]
    [InlineData(GridConstraint.Flexible, 0, 3)]   // 3 cells of 100 + 10 spacing fit 330
    [InlineData(GridConstraint.FixedColumnCount, 2, 2)]
    [InlineData(GridConstraint.FixedRowCount, 2, 4)]
    public void A_grid_fills_rows_of_cells(GridConstraint constraint, int count, int columns)
    {
        // Seven cells are placed. Flexible fits three columns, as 3 x 100 + 2 x 10 = 320 is within
        // 330 and a fourth would need 430. Two fixed rows need four columns for seven cells, and
        // that count holds although 430 is wider than the group.
        var g = Group<GridLayoutGroup>(new Vector2(330, 400));
        var grid = g.GetComponent<GridLayoutGroup>()!;
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = constraint;
        // The Flexible row passes 0, which leaves ConstraintCount untouched.
        if (count > 0) grid.ConstraintCount = count;
        for (int i = 0; i < 7; i++) Child(g, new Vector2(20, 20));
        _host.Step();
        // Counts distinct x positions, which equals the number of columns because cells in one
        // column share their x.
        var xs = g.Children.OfType<RectTransform>().Select(c => MathF.Round(c.LocalPosition.X)).Distinct().Count();
        Assert.Equal(columns, xs);
        // The cell size replaces the 20 x 20 that the children were created with.
        Assert.All(g.Children.OfType<RectTransform>(), c => Assert.Equal(new Vector2(100, 50), c.Size));
    }

    [Fact]
    public void A_label_in_a_fitted_box_sizes_the_box_and_the_box_follows_a_longer_text()
    {
        var box = Rect(_canvas.Transform, "box", Vector2.Zero, new Vector2(10, 10));
        // Sizes travel both ways here: the label's preferred size goes up through the group to the
        // fitter, which sizes the box, and the group then hands the box's size down to the label.
        box.GameObject.AddComponent<HorizontalLayoutGroup>().ChildControlWidth = true;
        box.GetComponent<HorizontalLayoutGroup>()!.ChildControlHeight = true;
        box.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        box.GetComponent<ContentSizeFitter>()!.VerticalFit = FitMode.PreferredSize;
        var label = Rect(box, "label", Vector2.Zero, new Vector2(10, 10)).GameObject.AddComponent<TextLabel>();
        // Without wrapping, the preferred width is that of the whole text on one line and does not
        // depend on the box's current width.
        label.WordWrap = false;
        label.Text = "OK";
        _host.Step();
        float shortWidth = box.Size.X;
        Assert.Equal(label.PreferredWidth, shortWidth, 0.01f);
        label.Text = "CONTINUE";
        _host.Step();
        Assert.True(box.Size.X > shortWidth * 2);
        Assert.Equal(label.RectTransform!.Size.X, box.Size.X, 0.01f);
    }

    [Theory]
    [InlineData(AspectMode.FitInParent, 2f, 400, 200)]
    [InlineData(AspectMode.EnvelopeParent, 2f, 600, 300)]
    [InlineData(AspectMode.FitInParent, 0.5f, 100, 200)]
    public void An_aspect_fitter_fits_or_covers_its_parent(AspectMode mode, float aspect, float w, float h)
    {
        // The parent's ratio is 3. Fitting an aspect of 2 is limited by the height, 200 x 2 = 400
        // wide; covering goes by the width, 600 / 2 = 300 high and taller than the parent. Fitting
        // 0.5 gives 200 x 0.5 = 100 wide.
        var parent = Rect(_canvas.Transform, "parent", Vector2.Zero, new Vector2(600, 200));
        var child = Rect(parent, "child", Vector2.Zero, new Vector2(10, 10));
        var f = child.GameObject.AddComponent<AspectRatioFitter>();
        f.Mode = mode;
        f.AspectRatio = aspect;
        _host.Step();
        Assert.Equal(new Vector2(w, h), child.Size);
    }

    [Fact]
    public void A_forced_rebuild_lays_out_at_once()
    {
        var g = Group<VerticalLayoutGroup>(new Vector2(100, 300));
        var a = Child(g, new Vector2(100, 50));
        var b = Child(g, new Vector2(100, 50));
        // If the height were expanded, each child would get a share of 150 and the two would stand
        // 150 apart instead of 50.
        g.GetComponent<VerticalLayoutGroup>()!.ChildForceExpandHeight = false;
        LayoutRebuilder.ForceRebuildLayoutImmediate(g);
        Assert.Equal(50f, a.LocalPosition.Y - b.LocalPosition.Y, 0.01f);
    }

    /// <summary>
    /// The scale is the room between pivot and parent edge, less the margin, divided by the
    /// rectangle's reach on that side; the tightest side decides and 1 is the limit. In the
    /// off-centre row the right side has 500 - 24 - 300 = 176 for a reach of 200, giving 0.88,
    /// while the left side has room to spare.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, float> Fits => new()
    {
        // name, parent size, own size, anchor (= pivot), anchored position, scale (margin 24 on every side)
        { "a row wider than a narrow parent", new Vector2(868, 900), new Vector2(1100, 400), new Vector2(0.5f, 0.5f), Vector2.Zero, (434 - 24) / 550f },
        { "room enough: never grows", new Vector2(1600, 900), new Vector2(1100, 400), new Vector2(0.5f, 0.5f), Vector2.Zero, 1f },
        { "a panel standing on its bottom edge, too tall for the room above", new Vector2(1200, 536), new Vector2(430, 300), Vector2.Zero, new Vector2(24, 256), (536 - 24 - 256) / 300f },
        { "off-centre: the nearer edge decides", new Vector2(1000, 600), new Vector2(400, 100), new Vector2(0.5f, 0.5f), new Vector2(300, 0), (500 - 24 - 300) / 200f },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_scale_to_fit_keeps_its_rectangle_inside_the_parent_and_follows_the_parent(string name, Vector2 parentSize, Vector2 size, Vector2 anchor, Vector2 position, float scale)
    {
        var parent = Rect(_canvas.Transform, "parent", Vector2.Zero, parentSize);
        // The same point serves as both anchors and as pivot, so the scale shrinks the rectangle
        // around its anchored position.
        var child = Rect(parent, "child", position, size, anchor, anchor, anchor);
        var fit = child.GameObject.AddComponent<ScaleToFitParent>();
        fit.Margin = new RectOffset(24, 24, 24, 24);
        _host.Step();
        // A single condition covers the value and the equal scale on both axes, so the failure
        // message can name the row.
        Assert.True(MathF.Abs(child.LocalScale.X - scale) < 0.001f && child.LocalScale.Y == child.LocalScale.X, $"{name}: scale {child.LocalScale}, not {scale}");
        Assert.Equal(size, child.Size); // the size and place stay
        Assert.Equal(position, child.AnchoredPosition);
        // the parent grows: the rectangle goes back to its own size
        parent.SizeDelta = parentSize * 3;
        // With the parent tripled, the first row has 1302 - 24 = 1278 of room for a reach of 550,
        // so the limit of 1 applies.
        _host.Step();
        Assert.Equal(1f, child.LocalScale.X, 0.001f);
    }

    /// <summary>
    /// GetWorldCorners fills an array supplied by the caller. Index 0 is the bottom-left corner and
    /// index 2 the top-right one.
    /// </summary>
    private static Vector3[] Corners(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return c;
    }

    [Fact]
    public void A_stretched_rectangle_with_a_least_width_keeps_it_and_shrinks_to_fit_while_the_parent_is_narrower()
    {
        var parent = Rect(_canvas.Transform, "parent", Vector2.Zero, new Vector2(1600, 400));
        // The anchors run from the left to the right edge with a width delta of 0, so the strip is
        // as wide as its parent until the least width steps in.
        var strip = Rect(parent, "strip", Vector2.Zero, new Vector2(0, 300), new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        var right = Rect(strip, "right", new Vector2(-24, 0), new Vector2(390, 200), new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0));
        // The 0 asks for no least height, so width alone is held.
        strip.GameObject.AddComponent<ScaleToFitParent>().MinSize = new Vector2(1248, 0);
        _host.Step();
        // wide: the strip spans its parent, what sits on its right edge stays at the parent's right
        Assert.Equal(new Vector2(1600, 300), strip.Size);
        Assert.Equal(1f, strip.LocalScale.X);
        Assert.Equal(Corners(parent)[2].X - 24, Corners(right)[2].X, 0.5f);
        // narrow: laid out 1248 wide and shrunk to the parent's 868
        parent.SizeDelta = new Vector2(868, 400);
        _host.Step();
        Assert.Equal(1248f, strip.Size.X, 0.01f);
        // The layout width stays at 1248 and just the scale shrinks, to about 0.696, so that
        // children such as right keep their arrangement.
        Assert.Equal(868f / 1248f, strip.LocalScale.X, 0.001f);
        var c = Corners(strip);
        var pc = Corners(parent);
        // 1248 x 868 / 1248 = 868, so the scaled strip meets both side edges of its parent.
        Assert.Equal(pc[0].X, c[0].X, 0.5f);
        Assert.Equal(pc[2].X, c[2].X, 0.5f);
    }

    [Fact]
    public void A_first_fitting_place_takes_the_first_place_with_room_enough_and_the_last_when_none_has_it()
    {
        // between two corner groups 324 wide on a wide parent, under them (the whole width less margins) on a narrower
        // one, and the last place still on one too narrow for either
        var parent = Rect(_canvas.Transform, "parent", Vector2.Zero, new Vector2(1280, 720));
        var area = Rect(parent, "area", Vector2.Zero, new Vector2(100, 150), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        var top = new Vector2(0, 1);
        var topRight = new Vector2(1, 1);
        var place = area.GameObject.AddComponent<FirstFittingPlace>();
        // The order is the preference. Both places stretch across the parent's top, so their width
        // is the parent's plus a negative delta: 648 less, which is twice 324, or 48 less.
        place.Places =
        [
            new RectPlace(top, topRight, new Vector2(0, -24), new Vector2(-648, 150)),
            new RectPlace(top, topRight, new Vector2(0, -124), new Vector2(-48, 150)),
        ];
        // The first place has this room once the parent is at least 620 + 648 = 1268 wide.
        place.Room = new Vector2(620, 150);
        // At 1280 the first place is 632 wide and is taken; at 1107 it would be 459, so the second
        // is used with 1059. At 600 even the second has just 552, short of 620, and is kept as the
        // last. The final 1478 shows that the same component goes back to the first place when
        // room returns.
        foreach (var (width, expected, y, w) in new[] { (1280f, 0, -24f, 632f), (1107f, 1, -124f, 1059f), (868f, 1, -124f, 820f), (600f, 1, -124f, 552f), (1478f, 0, -24f, 830f) })
        {
            parent.SizeDelta = new Vector2(width, 720);
            _host.Step();
            Assert.Equal(expected, place.AppliedPlace);
            Assert.Equal(new Vector2(0, y), area.AnchoredPosition);
            Assert.Equal(new Vector2(w, 150), area.Size);
        }
    }
}
