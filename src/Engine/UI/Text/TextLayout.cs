/*
 * Turns a label's string into positioned glyphs, sprites, lines and link boxes in two passes.
 * Parse reads the tags and fills Items with resolved styles, sizes and advances; Arrange then
 * breaks those items into Lines, aligns them in a rectangle and fills LinkBoxes, which LinkAt
 * searches. Parse has to run first, and again when the text or font size changes, while Arrange
 * can be repeated for another rectangle because it resets the lines and rewrites each pen position
 * it uses. The helpers at the end read tags, attributes, colours and sizes, and a false result
 * makes Parse show the tag as text.
 */
using System.Globalization;
using System.Numerics;

namespace Zorq.Engine;

/// <summary>What a label lays its text out with.</summary>
internal struct TextSettings
{
    /// <summary>
    /// Arrange uses this only as the height of a line that has no sized item; Parse takes its font
    /// size as a separate argument.
    /// </summary>
    public float FontSize;
    public int Style;            // 0 regular, 1 bold
    public bool RichText;
    public bool WordWrap;
    public bool UpperCase;
    public float LineSpacing;
    public TextAnchor Alignment;
}

/// <summary>
/// Rich text parsed and laid out in a label's rectangle: glyph and sprite placements (pen positions on the
/// baseline, relative to the rectangle's lower-left corner), the lines and the boxes of links. Tags: &lt;b&gt;,
/// &lt;color=#RRGGBB[AA]|name&gt;, &lt;size=N|N%|+N|-N|Nem&gt;, &lt;sprite="Set" index=N color=#..&gt; (or &lt;sprite=N&gt;,
/// &lt;sprite name="x"&gt;), &lt;link=id&gt; or &lt;link="id"&gt;, &lt;br&gt; and '\n'. A tag it does not know is shown as text.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>
    /// Being a struct, an item read from the list is a copy: changes must be stored back at its
    /// index, as the kerning and placement steps do.
    /// </summary>
    internal struct Item
    {
        public byte Kind;        // 0 glyph, 1 space, 2 line break, 3 sprite
        public int Glyph;
        public int Style;
        public float Size;
        public Color Color;
        public bool HasColor;
        /// <summary>
        /// Index into LinkIds, or -1 outside a link.
        /// </summary>
        public int Link;
        public Sprite? Sprite;
        public float Advance;
        public float X;          // pen x within its line
    }

    internal struct Line
    {
        /// <summary>
        /// The item a line was broken at, a space or a line break, lies between two ranges and
        /// belongs to neither line.
        /// </summary>
        public int First, End;   // items [First, End)
        /// <summary>
        /// Width leaves out trailing spaces and Descent is a positive distance below the baseline.
        /// Baseline is first measured from the top of the block and becomes relative to the
        /// rectangle's bottom once the alignment is applied.
        /// </summary>
        public float Width, Ascent, Descent, Baseline, Left;
    }

    public readonly List<Item> Items = new();
    public readonly List<Line> Lines = new();
    public readonly List<string> LinkIds = new();
    public readonly List<(int link, Rect box)> LinkBoxes = new();
    public Vector2 Size;         // extent of the laid-out block
    public float FittedFontSize;
    public bool Overflows;       // a word had to be broken, an unwrapped line is wider or the block taller than the rectangle

    private readonly List<Color> _colorStack = new();
    private readonly List<float> _sizeStack = new();
    private readonly System.Text.StringBuilder _scratch = new();

    /// <summary>Parses the text into items at a base font size (sizes of &lt;size&gt; tags are worked out from it).</summary>
    public void Parse(string text, in TextSettings s, float fontSize)
    {
        Items.Clear();
        LinkIds.Clear();
        _colorStack.Clear();
        _sizeStack.Clear();
        // Bold is a nesting count, so in <b><b>x</b>y</b> the y is still bold.
        int bold = 0, link = -1;
        float size = fontSize;
        Color color = default;
        bool hasColor = false;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '<' && s.RichText && TryTag(text, i, out int end, out var name, out var value, out var attrs))
            {
                bool known = true;
                switch (name)
                {
                    case "b": bold++; break;
                    case "/b": bold = Math.Max(0, bold - 1); break;
                    case "color":
                        // The previous colour is saved for the closing tag. A red of NaN marks "no
                        // colour was set", which lets </color> restore HasColor = false instead of
                        // some real colour.
                        if (TryColor(value, out var c)) { _colorStack.Add(hasColor ? color : new Color(float.NaN, 0, 0)); color = c; hasColor = true; }
                        else known = false;
                        break;
                    case "/color":
                        if (_colorStack.Count > 0) { var prev = _colorStack[^1]; _colorStack.RemoveAt(_colorStack.Count - 1); hasColor = !float.IsNaN(prev.r); color = hasColor ? prev : default; }
                        else hasColor = false;
                        break;
                    case "size":
                        // Relative sizes need both numbers: the current size for +N and -N, the
                        // base size for percentages and em.
                        if (TrySize(value, size, fontSize, out var sz)) { _sizeStack.Add(size); size = sz; } else known = false;
                        break;
                    case "/size":
                        if (_sizeStack.Count > 0) { size = _sizeStack[^1]; _sizeStack.RemoveAt(_sizeStack.Count - 1); } else size = fontSize;
                        break;
                    case "link":
                        // Each opening tag adds its own entry, even for a repeated id, so an index
                        // stands for one occurrence. Links do not nest: </link> ends linking
                        // altogether.
                        LinkIds.Add(value);
                        link = LinkIds.Count - 1;
                        break;
                    case "/link": link = -1; break;
                    case "br": Items.Add(new Item { Kind = 2, Size = size, Link = -1 }); break;
                    case "sprite":
                        known = AddSprite(value, attrs, size, hasColor ? color : (Color?)null, link);
                        break;
                    default: known = false; break;
                }
                // A known tag is skipped up to its '>'. Otherwise only the '<' is taken as a
                // character here and the loop reads on from the next one, so the whole tag appears
                // as text.
                if (known) { i = end; continue; }
            }
            // Dropping '\r' makes "\r\n" count as one line break.
            if (ch == '\r') continue;
            if (ch == '\n') { Items.Add(new Item { Kind = 2, Size = size, Link = -1 }); continue; }
            int cp = ch;
            // A surrogate pair is one code point and one item, so the second half is stepped over
            // here.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(ch, text[i + 1]); i++; }
            if (s.UpperCase && cp < 0x10000) cp = char.ToUpperInvariant((char)cp);
            int style = bold > 0 ? 1 : s.Style;
            var face = Fonts.Face(style);
            int glyph = face?.GlyphIndex(cp) ?? 0;
            // Font advances are in design units, so they are scaled by size / UnitsPerEm. Without
            // a face a letter takes 0.6 of the size: 12 pixels at size 20.
            float adv = face is null ? size * 0.6f : face.Advance(glyph) * size / face.UnitsPerEm;
            if (cp == '\t') adv *= 4;
            // Kind 1 marks the places where Arrange may wrap: space, tab and the ideographic space
            // 0x3000. A no-break space stays a glyph and therefore holds its words together.
            Items.Add(new Item
            {
                Kind = (byte)(cp is ' ' or '\t' or 0x3000 ? 1 : 0), Glyph = glyph, Style = style, Size = size,
                Color = color, HasColor = hasColor, Link = link, Advance = adv,
            });
        }
        // kerning between neighbours of the same face and size
        for (int i = 1; i < Items.Count; i++)
        {
            var a = Items[i - 1]; var b = Items[i];
            // Kerning pairs only have meaning within one face and size; line breaks and sprites
            // have no glyph to pair.
            if (a.Kind > 1 || b.Kind > 1 || a.Style != b.Style || a.Size != b.Size) continue;
            var face = Fonts.Face(a.Style);
            if (face is null) continue;
            int k = face.Kerning(a.Glyph, b.Glyph);
            // The correction goes into the left item's advance, so Arrange needs to know nothing
            // about kerning.
            if (k != 0) { a.Advance += k * a.Size / face.UnitsPerEm; Items[i - 1] = a; }
        }
    }

    private bool AddSprite(string value, string attrs, float size, Color? color, int link)
    {
        string? assetName = null;
        int index = -1;
        string? spriteName = null;
        // A value that parses as a number is an index into the default set, and other text names a
        // set. An index attribute overrides that number, and a name attribute overrides both. With
        // none of them the index stays -1, no sprite is found and the tag is shown as text.
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int direct)) index = direct;
        else if (value.Length > 0) assetName = value;
        if (Attr(attrs, "index") is { } iv && int.TryParse(iv, NumberStyles.Integer, CultureInfo.InvariantCulture, out int ai)) index = ai;
        if (Attr(attrs, "name") is { } nv) spriteName = nv;
        if (Attr(attrs, "color") is { } cv && TryColor(cv, out var tint)) color = tint;
        var asset = SpriteAssets.Find(assetName);
        if (asset is null) return false;
        if (spriteName != null) index = asset.IndexOf(spriteName);
        var sprite = asset.Get(index);
        if (sprite is null) return false;
        // an icon as tall as the letters and their descent, keeping its proportions
        float h = size * 1.05f;
        // A 32 by 16 sprite at size 20 gets h = 21 and w = 42, and the advance below adds a gap of
        // 1.6. A sprite without height is treated as square.
        float w = sprite.Rect.height > 0 ? h * sprite.Rect.width / sprite.Rect.height : h;
        Items.Add(new Item
        {
            Kind = 3, Sprite = sprite, Size = size, Color = color ?? Color.white, HasColor = color.HasValue, Link = link,
            Advance = w + size * 0.08f,
        });
        return true;
    }

    /// <summary>
    /// Breaks the items into lines no wider than <paramref name="width"/> (when wrapping) and places them for the
    /// alignment in a rectangle of the given size.
    /// </summary>
    public void Arrange(in TextSettings s, Vector2 rect)
    {
        Lines.Clear();
        LinkBoxes.Clear();
        Overflows = false;
        float width = rect.X;
        int lineStart = 0, lastSpace = -1;
        float pen = 0;
        for (int i = 0; i < Items.Count; i++)
        {
            var it = Items[i];
            if (it.Kind == 2) { EndLine(lineStart, i); lineStart = i + 1; lastSpace = -1; pen = 0; continue; }
            // A space never starts a new line itself; it may hang past the edge, and EndLine
            // leaves it out of the width if it is trailing.
            if (it.Kind == 1) { lastSpace = i; it.X = pen; Items[i] = it; pen += it.Advance; continue; }
            // The small tolerance keeps rounding errors from wrapping text that just fits.
            // Requiring i > lineStart leaves at least one item on each wrapped line, so an item
            // wider than the rectangle cannot cause endless empty lines.
            if (s.WordWrap && width > 0 && pen + it.Advance > width + 0.01f && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    // With width 50 and items 10 wide, "abc defg" overflows at e: the line ends
                    // before the space, and the next one starts at d.
                    EndLine(lineStart, lastSpace);
                    lineStart = lastSpace + 1;
                }
                else
                {
                    Overflows = true; // a word wider than the line: broken where it reaches the edge
                    EndLine(lineStart, i);
                    lineStart = i;
                }
                lastSpace = -1;
                pen = 0;
                // Items after the break were placed on the old line, so they are moved to the
                // start of the new one. In the example d goes to 0 and e follows at 10.
                for (int j = lineStart; j < i; j++) { var m = Items[j]; m.X = pen; Items[j] = m; pen += m.Advance; }
            }
            it.X = pen;
            Items[i] = it;
            pen += it.Advance;
        }
        // The last line is closed even when it has no items, so empty text gives one line and a
        // final '\n' gives an empty one below it.
        EndLine(lineStart, Items.Count);

        // vertical placement: lines stack from the top of the block downwards
        float y = 0, maxW = 0;
        // Line metrics come from the label's own style, also for lines that contain bold runs.
        var face = Fonts.Face(s.Style);
        float asc = face is null ? 0.8f : face.Ascender / (float)face.UnitsPerEm;
        // Font files usually store the descender as a negative number, hence the sign change.
        float desc = face is null ? 0.2f : -face.Descender / (float)face.UnitsPerEm;
        float gap = face is null ? 0f : face.LineGap / (float)face.UnitsPerEm;
        float spacing = s.LineSpacing > 0 ? s.LineSpacing : 1f;
        for (int l = 0; l < Lines.Count; l++)
        {
            var line = Lines[l];
            float maxSize = 0;
            // The largest item sets the height of the whole line, so mixed sizes share one
            // baseline without overlapping.
            for (int i = line.First; i < line.End; i++) maxSize = MathF.Max(maxSize, Items[i].Size);
            // An empty line takes the size of the line break that ends it, which keeps blank lines
            // in step with a surrounding <size>. After a final break there is no such item, and
            // the label's size is used.
            if (maxSize <= 0) maxSize = line.First < Items.Count ? Items[Math.Min(line.First, Items.Count - 1)].Size : s.FontSize;
            if (maxSize <= 0) maxSize = s.FontSize;
            line.Ascent = asc * maxSize;
            line.Descent = desc * maxSize;
            float advance = (line.Ascent + line.Descent + gap * maxSize) * spacing;
            line.Baseline = y - line.Ascent;
            // Line gap and spacing count only between lines. Two lines at size 20 without a face
            // and with spacing 1.5 have ascent 16, descent 4 and advance 30, giving baselines -16
            // and -46 and a block 50 high.
            y -= l == Lines.Count - 1 ? line.Ascent + line.Descent : advance;
            maxW = MathF.Max(maxW, line.Width);
            Lines[l] = line;
        }
        float blockH = -y;
        Size = new Vector2(maxW, blockH);
        if (rect.Y > 0 && blockH > rect.Y + 0.01f) Overflows = true;
        if (!s.WordWrap && width > 0 && maxW > width + 0.01f) Overflows = true;

        // The alignment value is read as row * 3 + column, with rows top, middle, bottom and
        // columns left, centre, right; reordering TextAnchor would break this. 5 is middle right.
        int a = (int)s.Alignment, col = a % 3, row = a / 3;
        // Top edge of the block, with y pointing up: for a rectangle 100 high and a block of 50 it
        // is 100, 75 or 50.
        float top = row switch { 0 => rect.Y, 1 => (rect.Y + blockH) * 0.5f, _ => blockH };
        for (int l = 0; l < Lines.Count; l++)
        {
            var line = Lines[l];
            line.Baseline += top;
            line.Left = col switch { 0 => 0, 1 => (width - line.Width) * 0.5f, _ => width - line.Width };
            Lines[l] = line;
            AddLinkBoxes(line);
        }
    }

    /// <summary>
    /// Needs X to be set for the items in [first, end), so Arrange calls it only after placing
    /// them. Spaces between words still count through the position of the item after them.
    /// </summary>
    private void EndLine(int first, int end)
    {
        float w = 0;
        for (int i = first; i < end; i++)
            if (Items[i].Kind != 1) w = MathF.Max(w, Items[i].X + Items[i].Advance); // trailing spaces don't count
        Lines.Add(new Line { First = first, End = end, Width = w });
    }

    private void AddLinkBoxes(in Line line)
    {
        int current = -1; float x0 = 0, x1 = 0;
        // Runs one step past the last item with link -1, which closes a link that reaches the end
        // of the line. A link that wraps gets one box per line, all with the same index.
        for (int i = line.First; i <= line.End; i++)
        {
            int link = i < line.End ? Items[i].Link : -1;
            if (link != current)
            {
                if (current >= 0) LinkBoxes.Add((current, Rect.MinMaxRect(line.Left + x0, line.Baseline - line.Descent, line.Left + x1, line.Baseline + line.Ascent)));
                current = link;
                if (link >= 0) x0 = Items[i].X;
            }
            if (link >= 0) x1 = Items[i].X + Items[i].Advance;
        }
    }

    /// <summary>The link whose text covers <paramref name="p"/> (relative to the rectangle's lower-left corner), or -1.</summary>
    public int LinkAt(Vector2 p)
    {
        // The result is an index into LinkIds and reflects the latest Arrange.
        foreach (var (link, box) in LinkBoxes) if (box.Contains(p)) return link;
        return -1;
    }

    // ---- tags --------------------------------------------------------------------------------------------------

    private static bool TryTag(string text, int start, out int end, out string name, out string value, out string attrs)
    {
        end = text.IndexOf('>', start + 1);
        name = value = attrs = "";
        // A '<' with no '>' within 256 characters is ordinary text.
        if (end < 0 || end - start > 256) return false;
        var body = text.AsSpan(start + 1, end - start - 1).Trim();
        if (body.Length == 0) return false;
        int n = 0;
        while (n < body.Length && body[n] != '=' && body[n] != ' ') n++;
        // For <sprite="Icons" index=3> the name is "sprite", the value "Icons" and attrs "
        // index=3". Names are lowered to match the cases in Parse, while values keep their case.
        name = body[..n].ToString().ToLowerInvariant();
        if (n < body.Length && body[n] == '=')
        {
            var rest = body[(n + 1)..];
            int v;
            if (rest.Length > 0 && rest[0] == '"')
            {
                int close = rest[1..].IndexOf('"');
                if (close < 0) return false;
                value = rest.Slice(1, close).ToString();
                // Steps over both quotes as well as the text between them.
                v = close + 2;
            }
            else
            {
                v = 0;
                while (v < rest.Length && rest[v] != ' ') v++;
                value = rest[..v].ToString();
            }
            attrs = rest[v..].ToString();
        }
        else attrs = body[n..].ToString();
        return true;
    }

    private static string? Attr(string attrs, string key)
    {
        int i = 0;
        while (true)
        {
            i = attrs.IndexOf(key, i, StringComparison.OrdinalIgnoreCase);
            if (i < 0) return null;
            // A hit counts only as a whole key, at the start or after a space and followed by '='.
            // Looking for "name" in "filename=x name=y" skips the first hit and returns y.
            bool startOk = i == 0 || attrs[i - 1] == ' ';
            int eq = i + key.Length;
            if (startOk && eq < attrs.Length && attrs[eq] == '=')
            {
                int v = eq + 1;
                if (v < attrs.Length && attrs[v] == '"')
                {
                    int close = attrs.IndexOf('"', v + 1);
                    return close < 0 ? null : attrs.Substring(v + 1, close - v - 1);
                }
                int e = v;
                while (e < attrs.Length && attrs[e] != ' ') e++;
                return attrs[v..e];
            }
            i = eq;
        }
    }

    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.white, ["black"] = Color.black, ["red"] = new(1, 0, 0), ["green"] = new(0, 1, 0), ["blue"] = new(0, 0, 1),
        ["yellow"] = new(1, 1, 0), ["orange"] = new(1, 0.5f, 0), ["purple"] = new(0.63f, 0.13f, 0.94f),
    };

    /// <summary>"#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    internal static bool TryColor(string v, out Color c)
    {
        c = default;
        v = v.Trim().Trim('"');
        if (Named.TryGetValue(v, out c)) return true;
        if (v.Length < 4 || v[0] != '#') return false;
        var hex = v.AsSpan(1);
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint n)) return false;
        switch (hex.Length)
        {
            // One hex digit covers 0 to 15, so dividing by 15 makes F full strength: #F80 gives 1,
            // 0.533 and 0.
            case 3: c = new Color(((n >> 8) & 15) / 15f, ((n >> 4) & 15) / 15f, (n & 15) / 15f); return true;
            case 4: c = new Color(((n >> 12) & 15) / 15f, ((n >> 8) & 15) / 15f, ((n >> 4) & 15) / 15f, (n & 15) / 15f); return true;
            // The byte casts keep the low eight bits of each shift: #FF8000 gives 255, 128 and 0.
            // Alpha, where present, comes last.
            case 6: c = Color.FromBytes((byte)(n >> 16), (byte)(n >> 8), (byte)n); return true;
            case 8: c = Color.FromBytes((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n); return true;
            default: return false;
        }
    }

    private static bool TrySize(string v, float current, float baseSize, out float size)
    {
        size = current;
        v = v.Trim();
        if (v.Length == 0) return false;
        var inv = CultureInfo.InvariantCulture;
        // Percentages and em are taken from the base size, so nested tags do not multiply: with
        // base 20 and current 30, both "150%" and "1.5em" give 30.
        if (v.EndsWith('%') && float.TryParse(v[..^1], NumberStyles.Float, inv, out float pct)) { size = baseSize * pct / 100f; return size > 0; }
        if (v.EndsWith("em", StringComparison.OrdinalIgnoreCase) && float.TryParse(v[..^2], NumberStyles.Float, inv, out float em)) { size = baseSize * em; return size > 0; }
        if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
        if (!float.TryParse(v, NumberStyles.Float, inv, out float n)) return false;
        // A sign makes the number relative to the current size: at 30, "+4" gives 34 and "-4"
        // gives 26, while "24" is absolute. A result of zero or less is refused.
        size = v[0] is '+' or '-' ? current + n : n;
        return size > 0;
    }
}
