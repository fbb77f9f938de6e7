/*
 * Checks the screen rectangles computed from anchors, pivot, position and size, along with canvas
 * scaling and the horizontal fill of images. Most layouts are built with Element, measured on a
 * fixed 1280x720 screen and compared through Same. The screen size is passed into the calls, so
 * these tests never step the host; it is still created before the canvas and disposed after each
 * test. Layouts come out at one pixel per unit until a test sets a reference resolution or scales
 * an element.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Engine.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    private static readonly Vector2 Screen = new(1280, 720);
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;

    public RectTransformTests()
    {
        _canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Parents first, with false so that the new element does not try to keep its world place, then
    /// writes the layout values, which are thus given relative to the final parent.
    /// </summary>
    private static RectTransform Element(Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = new GameObject("e", typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.Pivot = pivot; rt.AnchoredPosition = pos; rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Checks the four numbers separately, each within 0.001, because scaled layouts need not come
    /// out as exact floats.
    /// </summary>
    private static void Same(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < 1e-3f && MathF.Abs(expected.y - actual.y) < 1e-3f
                    && MathF.Abs(expected.width - actual.width) < 1e-3f && MathF.Abs(expected.height - actual.height) < 1e-3f,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Worked by hand for a 1280x720 screen. Off-centre pivot: the anchor is at 0.5 * 1280 = 640,
    /// the pivot point at 640 + 100 = 740, and a quarter of the width lies left of it, so x = 740 -
    /// 100 = 640. Stretched: the width is 1280 - 20 = 1260, leaving 10 on either side.
    /// </summary>
    public static TheoryData<string, float[], Rect> Layouts => new()
    {
        // name, { anchorMin x y, anchorMax x y, pivot x y, position x y, size x y }, screen rect (bottom-left origin)
        { "centred box", new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100 }, new Rect(540, 310, 200, 100) },
        { "stretched with padding", new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, -20, -40 }, new Rect(10, 20, 1260, 680) },
        { "top right corner", new float[] { 1, 1, 1, 1, 1, 1, -10, -10, 100, 50 }, new Rect(1170, 660, 100, 50) },
        { "bottom left corner", new float[] { 0, 0, 0, 0, 0, 0, 5, 5, 10, 10 }, new Rect(5, 5, 10, 10) },
        { "top bar", new float[] { 0, 1, 1, 1, .5f, 1, 0, 0, 0, 80 }, new Rect(0, 640, 1280, 80) },
        { "off-centre pivot", new float[] { .5f, 0, .5f, 0, .25f, 0, 100, 20, 400, 60 }, new Rect(640, 20, 400, 60) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Element_is_placed_by_its_anchors_pivot_position_and_size(string name, float[] v, Rect expected)
    {
        // The name labels the case in the test output and plays no part in the check.
        _ = name;
        var rt = Element(_canvas.Transform, new(v[0], v[1]), new(v[2], v[3]), new(v[4], v[5]), new(v[6], v[7]), new(v[8], v[9]));
        Same(expected, rt.GetScreenRect(Screen));
    }

    [Fact]
    public void Child_is_placed_inside_its_parent_and_follows_its_scale()
    {
        var panel = Element(_canvas.Transform, new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), new(100, 0), new(400, 200));
        var fill = Element(panel, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, new(-20, -20));
        var badge = Element(panel, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(50, 50));
        // The panel's centre is at 640 + 100 = 740, so it spans 540..940 by 260..460. The badge
        // hangs from the top right corner: 940 - 50 = 890 and 460 - 50 = 410.
        Same(new Rect(540, 260, 400, 200), panel.GetScreenRect(Screen));
        Same(new Rect(550, 270, 380, 180), fill.GetScreenRect(Screen));
        Same(new Rect(890, 410, 50, 50), badge.GetScreenRect(Screen));

        panel.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // shrinks around the panel's centre (740, 360)
        Same(new Rect(640, 310, 200, 100), panel.GetScreenRect(Screen));
        // Children shrink with the panel: fill is 380 * 0.5 = 190 wide around the same centre, and
        // badge reaches 25 in from the panel's new corner (840, 410).
        Same(new Rect(645, 315, 190, 90), fill.GetScreenRect(Screen));
        Same(new Rect(815, 385, 25, 25), badge.GetScreenRect(Screen));
    }

    /// <summary>
    /// Both ratios are 2/3 here, so the match value must make no difference.
    /// </summary>
    [Theory]
    [InlineData(0f, 1280f / 1920f)]
    [InlineData(1f, 720f / 1080f)]
    [InlineData(0.5f, 1280f / 1920f)]
    public void Reference_resolution_scales_the_layout(float match, float expectedScale)
    {
        _canvas.ReferenceResolution = new Vector2(1920, 1080);
        _canvas.MatchWidthOrHeight = match;
        Assert.Equal(expectedScale, _canvas.GetScaleFactor(Screen), 1e-4f);

        var corner = Element(_canvas.Transform, Vector2.One, Vector2.One, Vector2.One, new(-30, -30), new(300, 150));
        float s = expectedScale;
        // Margin and size both scale: at 2/3 the left edge is 1280 - (30 + 300) * 2/3 = 1060 and
        // the bottom 720 - (30 + 150) * 2/3 = 600.
        Same(new Rect(1280 - 330 * s, 720 - 180 * s, 300 * s, 150 * s), corner.GetScreenRect(Screen));
    }

    [Fact]
    public void Reference_resolution_blends_width_and_height_when_their_ratios_differ()
    {
        _canvas.ReferenceResolution = new Vector2(800, 600);
        // The tolerance tells the two kinds of mean apart: sqrt(1.92) is about 1.3856, while a
        // plain average would give 1.4.
        _canvas.MatchWidthOrHeight = 0.5f;
        // geometric mean of 1280/800 and 720/600
        Assert.Equal(MathF.Sqrt(1.6f * 1.2f), _canvas.GetScaleFactor(Screen), 1e-4f);
    }

    /// <summary>
    /// Amounts are clamped to 0..1, so 1.5 fills all 200 units and -1 none. A right origin keeps
    /// the right edge fixed: 100 + 200 - 50 = 250.
    /// </summary>
    [Theory]
    [InlineData(ImageFillOrigin.Left, 0.25f, 100f, 50f)]
    [InlineData(ImageFillOrigin.Right, 0.25f, 250f, 50f)]
    [InlineData(ImageFillOrigin.Left, 1.5f, 100f, 200f)]
    [InlineData(ImageFillOrigin.Left, -1f, 100f, 0f)]
    public void Image_fill_shows_a_horizontal_part(ImageFillOrigin origin, float fill, float x, float width)
    {
        var img = new GameObject("bar", typeof(RectTransform)).AddComponent<Image>();
        img.FillOrigin = origin;
        img.FillAmount = fill;
        var r = img.GetFilledRect(new Rect(100, 10, 200, 30));
        Same(new Rect(x, 10, width, 30), r);
    }

    [Fact]
    public void Plain_rect_transform_without_canvas_is_placed_on_the_screen()
    {
        // With no parent, the anchors are taken against the screen size handed to GetScreenRect,
        // so (0, 0) means its bottom-left corner.
        var loose = new GameObject("loose", typeof(RectTransform)).Transform as RectTransform;
        loose!.AnchorMin = Vector2.Zero; loose.AnchorMax = Vector2.Zero; loose.Pivot = Vector2.Zero;
        loose.AnchoredPosition = new(10, 20); loose.SizeDelta = new(30, 40);
        Same(new Rect(10, 20, 30, 40), loose.GetScreenRect(Screen));
    }
}
