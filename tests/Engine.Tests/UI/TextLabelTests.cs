/*
 * Checks how text labels wrap, shrink to fit, read rich-text tags, find links and reuse their
 * layout. Label creates a label on the canvas; results such as LineCount and TextSize are then
 * read straight from it, with no frame step in between. Tests of what is drawn go through Quads or
 * Colours, which step the host and let MeshOf build a mesh holding one label's vertices. The
 * constructor registers the sprite sheet that the tag cases refer to, and Quads relies on the
 * texture rectangle given to its sprites.
 */
using System.Numerics;
using Zorq.Engine;
using static Zorq.Engine.Tests.UI.UITestKit;

namespace Zorq.Engine.Tests.UI;

public sealed class TextLabelTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;

    public TextLabelTests()
    {
        _canvas = Canvas();
        var atlas = new SpriteAsset("SpriteAtlas");
        // Indices 0 to 9 share the 8x8 rectangle at the page's origin, which is how Quads
        // recognises a sprite; index 42 in the tag cases is therefore missing. Index 3 also gets a
        // name, so that it can be found without its number.
        for (int i = 0; i < 10; i++)
            atlas.Set(i, new Sprite(_host.Context.UI.Atlas.WhitePage, new Rect(0, 0, 8, 8), name: "icon" + i), i == 3 ? "coin" : null);
        SpriteAssets.Register(atlas);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The default size of 24 matters to the expected line counts and link positions, which were
    /// chosen for it.
    /// </summary>
    private TextLabel Label(string text, Vector2 size, float fontSize = 24f)
    {
        var rt = Rect(_canvas.Transform, "label", Vector2.Zero, size);
        var l = rt.GameObject.AddComponent<TextLabel>();
        l.FontSize = fontSize;
        l.Text = text;
        return l;
    }

    public static TheoryData<string, float, int> Wrapping => new()
    {
        // text, rectangle width, lines
        { "Drive", 400, 1 },
        { "Drive further to unlock this car", 400, 1 },
        { "Drive further to unlock this car", 150, 4 }, // "Drive" | "further to" | "unlock this" | "car"
        { "first\nsecond<br>third", 400, 3 },
        { "Averyveryverylongwordwithoutanyspace", 100, 6 }, // broken where it reaches the edge
        { "", 400, 1 },
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void Lines_break_between_words_at_the_rectangle_edge(string text, float width, int lines)
    {
        var l = Label(text, new Vector2(width, 400));
        Assert.Equal(lines, l.LineCount);
        // Half a unit of slack keeps rounding from failing a line that just fits.
        Assert.True(l.TextSize.X <= width + 0.5f, $"block {l.TextSize.X} wider than {width}");
    }

    [Fact]
    public void A_word_wider_than_the_line_counts_as_overflow_and_auto_size_shrinks_until_it_fits()
    {
        var l = Label("Garage", new Vector2(120, 60), 56);
        // Wrapping can break a long word at the edge, but that must not count as fitting, or
        // auto-size would have no reason to shrink the text.
        Assert.True(l.IsOverflowing);
        l.AutoSize = true;
        l.FontSizeMin = 12; l.FontSizeMax = 56;
        Assert.False(l.IsOverflowing);
        Assert.InRange(l.FittedFontSize, 12, 40);
        Assert.True(l.TextSize.X <= 120.5f);
        // the biggest size that fits: one more and it would not
        var probe = Label("Garage", new Vector2(120, 60), l.FittedFontSize + 1);
        Assert.True(probe.IsOverflowing);
    }

    [Fact]
    public void An_unwrapped_line_wider_than_the_rectangle_counts_as_overflow_and_auto_size_shrinks_it()
    {
        var l = Label("Progress 100%", new Vector2(120, 36), 24);
        l.WordWrap = false;
        // Guards the sample itself: if the font made it narrower than 120, the checks below would
        // say nothing about shrinking.
        Assert.True(l.TextSize.X > 120, "the sample must be wider than its rectangle");
        Assert.True(l.IsOverflowing);
        l.AutoSize = true;
        l.FontSizeMin = 10; l.FontSizeMax = 24;
        Assert.False(l.IsOverflowing);
        Assert.Equal(1, l.LineCount);
        Assert.True(l.TextSize.X <= 120.5f);
        // Size 24 overflowed above, so the fitted size has to lie below it, yet not under
        // FontSizeMin.
        Assert.InRange(l.FittedFontSize, 10, 23);
    }

    /// <summary>
    /// An unknown tag, a missing sheet and an index outside the sheet leave the tag's characters in
    /// place, so the shown text repeats them and the sprite count is 0.
    /// </summary>
    public static TheoryData<string, string, int> Tags => new()
    {
        // text, what reads as shown (tags taken out), inline sprites
        { "<b>25</b>h <b>1</b>m <b>1</b>s ", "25h 1m 1s ", 0 },
        { "<sprite=\"SpriteAtlas\" index=3> 1,500", " 1,500", 1 },
        { "<sprite=\"SpriteAtlas\" index=6 color=#FFC400> {0}/{1}", " {0}/{1}", 1 },
        { "<color=#ff0000ff>red</color> and <color=orange>orange</color>", "red and orange", 0 },
        { "<size=150%>big</size><size=+4>ger</size>", "bigger", 0 },
        { "<sprite name=\"coin\"><sprite=2>", "", 2 },
        { "a <tag> stays, a <sprite=\"Missing\" index=1> too", "a <tag> stays, a <sprite=\"Missing\" index=1> too", 0 },
        { "<sprite=\"SpriteAtlas\" index=42>", "<sprite=\"SpriteAtlas\" index=42>", 0 },
    };

    [Theory]
    [MemberData(nameof(Tags))]
    public void Tags_style_the_text_and_unknown_ones_show_as_written(string text, string shown, int sprites)
    {
        var tagged = Label(text, new Vector2(2000, 100));
        var plain = Label(shown, new Vector2(2000, 100));
        // With RichText off the expected string is drawn letter by letter, so tags left in it
        // count as ordinary characters.
        plain.RichText = false;
        var q = Quads(tagged);
        Assert.Equal(sprites, q.sprites);
        // same letters as the plain text, give or take the spaces (which draw nothing)
        Assert.Equal(Quads(plain).glyphs, q.glyphs);
    }

    [Fact]
    public void Size_and_colour_tags_change_only_their_span()
    {
        var l = Label("a<size=48>b</size>c<color=#00ff00>d</color>e", new Vector2(2000, 200));
        l.Color = new Color(1, 1, 1, 0.5f);
        // One quad per letter puts a to e at indices 0 to 4, so the green d is at 3. The label's
        // alpha of 0.5 is stored as 128 of 255.
        var colours = Colours(l);
        Assert.Equal(5, colours.Count);
        Assert.Equal(new Color32(255, 255, 255, 128), colours[0]);
        Assert.Equal(new Color32(0, 255, 0, 128), colours[3]); // the tag's colour with the label's alpha
        Assert.Equal(new Color32(255, 255, 255, 128), colours[4]);
        var plain = Label("abcde", new Vector2(2000, 200));
        // One 48-unit letter among 24-unit ones must raise the whole line; asking for 1.5 times
        // rather than double leaves room for font metrics.
        Assert.True(l.TextSize.Y > plain.TextSize.Y * 1.5f);
    }

    [Fact]
    public void Upper_case_display_keeps_the_text_and_widens_what_is_drawn()
    {
        var l = Label("garage", new Vector2(2000, 100));
        float lower = l.TextSize.X;
        l.UpperCase = true;
        Assert.Equal("garage", l.Text);
        Assert.True(l.TextSize.X > lower * 1.1f);
    }

    public static TheoryData<float, float, string?> Links => new()
    {
        // x, y in the label (from its left edge, baseline area of line 1), link found
        { 10, 0, null },
        { 175, 0, "https://example.org/privacy" },
        { 390, 0, null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void The_link_under_a_screen_point_is_found(float x, float y, string? expected)
    {
        // 24 px letters: "Read the " is about 100 units wide, the link about 130
        var l = Label("Read the <link=\"https://example.org/privacy\">privacy policy</link> now", new Vector2(400, 40));
        l.Alignment = TextAnchor.MiddleLeft;
        l.WordWrap = false;
        var r = l.RectTransform!.GetScreenRect();
        // By the estimates above, the link covers about 100 to 230 from the left edge: 175 falls
        // inside, 10 hits the words before it and 390 lies beyond it. LinkIds lists the link
        // wherever the point is.
        Assert.Equal(expected, l.GetLinkAt(new Vector2(r.x + x, r.center.Y + y)));
        Assert.Equal(new[] { "https://example.org/privacy" }, l.LinkIds);
    }

    [Fact]
    public void A_link_on_a_wrapped_line_is_found_on_both_lines()
    {
        // At size 24 the text is too wide for 110 units, so the link runs on to a second line and
        // needs a hit area on each.
        var l = Label("x <link=id>one two three four</link>", new Vector2(110, 200));
        l.Alignment = TextAnchor.UpperLeft;
        Assert.True(l.LineCount >= 2);
        var r = l.RectTransform!.GetScreenRect();
        // Measured from the top edge, 10 down falls in the first line and 40 down in the second;
        // 40 across clears the leading x, which is not part of the link.
        Assert.Equal("id", l.GetLinkAt(new Vector2(r.x + 40, r.yMax - 10)));
        Assert.Equal("id", l.GetLinkAt(new Vector2(r.x + 20, r.yMax - 40)));
    }

    [Fact]
    public void Layout_is_worked_out_again_only_when_the_text_or_the_size_changes()
    {
        var l = Label("Speed 120", new Vector2(300, 60));
        // Lets the first layout settle, so that the count taken next is a stable base.
        _host.Step(3);
        int before = l.LayoutCount;
        _host.Step(10);
        l.Text = "Speed 120"; // the same text
        l.Color = Color.red;   // colour is applied when drawing
        _host.Step();
        Assert.Equal(before, l.LayoutCount);
        l.Text = "Speed 121";
        _host.Step();
        Assert.Equal(before + 1, l.LayoutCount);
        // Narrowing the rectangle from 300 to 200 must cost exactly one more layout, even though
        // the text is unchanged.
        l.RectTransform!.SizeDelta = new Vector2(200, 60);
        _host.Step();
        Assert.Equal(before + 2, l.LayoutCount);
    }

    /// <summary>
    /// Steps the host, then sorts the label's quads by texture coordinates: a quad with one corner
    /// at (0, 0) and the opposite one at 8 / PageSize shows a sprite from the constructor's sheet,
    /// and anything else counts as a glyph.
    /// </summary>
    private (int glyphs, int sprites) Quads(TextLabel l)
    {
        _host.Step();
        int glyphs = 0, sprites = 0;
        var mesh = MeshOf(l, out int first, out int count);
        for (int v = first; v < first + count; v += 4)
        {
            var uv = mesh.Vertices[v].UV;
            if (uv == Vector2.Zero && mesh.Vertices[v + 2].UV == new Vector2(8f / UIAtlas.PageSize)) sprites++;
            else glyphs++;
        }
        return (glyphs, sprites);
    }

    /// <summary>
    /// Reads the first vertex of each quad, which gives one colour per drawn letter, in text order.
    /// </summary>
    private List<Color32> Colours(TextLabel l)
    {
        _host.Step();
        var mesh = MeshOf(l, out int first, out int count);
        var list = new List<Color32>();
        for (int v = first; v < first + count; v += 4) list.Add(mesh.Vertices[v].Color);
        return list;
    }

    /// <summary>The vertices one label wrote this frame: every other label is switched off meanwhile.</summary>
    private UIMesh MeshOf(TextLabel l, out int first, out int count)
    {
        var all = _canvas.GetComponentsInChildren<TextLabel>();
        // With the other labels off, the mesh holds this one's vertices, so the range can start at
        // 0 and span all of it. The second loop enables every label again, whatever its state was
        // before.
        foreach (var o in all) o.Enabled = o == l;
        _host.Context.UI.PrepareRender();
        foreach (var o in all) o.Enabled = true;
        var mesh = _host.Context.UI.Meshes.Count > 0 ? _host.Context.UI.Meshes[0] : new UIMesh();
        first = 0;
        count = mesh.Vertices.Length;
        return mesh;
    }
}
