using System.Numerics;

namespace Zorq.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold }

/// <summary>
/// A text in its rectangle, in the shipped font: rich-text tags (bold, colour, size, inline sprites from a sprite
/// set, links, line breaks), word wrapping, upper-case display and auto-size between bounds. The layout is worked
/// out again only when the text, the size of the rectangle or a setting changes, and glyphs come from the UI atlas,
/// so a label costs its quads and nothing more per frame. <see cref="FontSize"/> is the em size in canvas units.
/// </summary>
public class TextLabel : Graphic, ILayoutElement
{
    [SerializeField] private string _text = "";
    [SerializeField] private float _fontSize = 24f;
    [SerializeField] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] private FontStyle _fontStyle = FontStyle.Normal;
    [SerializeField] private bool _richText = true;
    [SerializeField] private bool _wordWrap = true;
    [SerializeField] private bool _upperCase;
    [SerializeField] private bool _autoSize;
    [SerializeField] private float _fontSizeMin = 10f;
    [SerializeField] private float _fontSizeMax = 72f;
    [SerializeField] private float _lineSpacing = 1f;

    private readonly TextLayout _layout = new();
    private bool _dirty = true;
    private Vector2 _laidOutFor = new(-1, -1);
    private int _spriteVersion = -1;
    private int _layoutVersion;
    private float _preferredWidth = -1;

    // glyph quads for one pixel scale, in the rectangle's lower-left corner space
    private struct Quad { public Vector2 Min, Max, UVMin, UVMax; public Texture Texture; public Color Color; public bool OwnColor; }
    private Quad[] _quads = Array.Empty<Quad>();
    private int _quadCount;
    private float _quadScale = -1;
    private int _quadLayoutVersion = -1;

    public TextLabel() => RaycastTarget = false;

    public string Text { get => _text; set { value ??= ""; if (!string.Equals(_text, value, StringComparison.Ordinal)) { _text = value; Changed(); } } }
    /// <summary>Em size in canvas units (the largest size when <see cref="AutoSize"/> is on is <see cref="FontSizeMax"/>).</summary>
    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; Changed(); } } }
    public TextAnchor Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; Changed(); } } }
    public FontStyle FontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; Changed(); } } }
    /// <summary>Whether tags are read (off: the text is shown as written).</summary>
    public bool RichText { get => _richText; set { if (_richText != value) { _richText = value; Changed(); } } }
    /// <summary>Breaks lines between words to keep them inside the rectangle's width.</summary>
    public bool WordWrap { get => _wordWrap; set { if (_wordWrap != value) { _wordWrap = value; Changed(); } } }
    /// <summary>Shows every letter in upper case (the text itself keeps its case).</summary>
    public bool UpperCase { get => _upperCase; set { if (_upperCase != value) { _upperCase = value; Changed(); } } }
    /// <summary>Picks the largest whole size between <see cref="FontSizeMin"/> and <see cref="FontSizeMax"/> at which the text fits.</summary>
    public bool AutoSize { get => _autoSize; set { if (_autoSize != value) { _autoSize = value; Changed(); } } }
    public float FontSizeMin { get => _fontSizeMin; set { if (_fontSizeMin != value) { _fontSizeMin = value; Changed(); } } }
    public float FontSizeMax { get => _fontSizeMax; set { if (_fontSizeMax != value) { _fontSizeMax = value; Changed(); } } }
    /// <summary>Line advance as a multiple of the font's own.</summary>
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; Changed(); } } }

    /// <summary>The font size in use after auto-size.</summary>
    public float FittedFontSize { get { EnsureLayout(); return _layout.FittedFontSize; } }
    /// <summary>Width and height of the laid-out text block.</summary>
    public Vector2 TextSize { get { EnsureLayout(); return _layout.Size; } }
    public int LineCount { get { EnsureLayout(); return _layout.Lines.Count; } }
    /// <summary>True when the text does not fit its rectangle (taller, a word broken to fit, or an unwrapped line wider).</summary>
    public bool IsOverflowing { get { EnsureLayout(); return _layout.Overflows; } }
    /// <summary>How many times the layout was worked out (tests and benchmarks read it).</summary>
    public int LayoutCount { get; private set; }

    private void Changed()
    {
        _dirty = true;
        _preferredWidth = -1;
        if (Owner != null) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    private TextSettings Settings(float size) => new()
    {
        FontSize = size, Style = _fontStyle == FontStyle.Bold ? 1 : 0, RichText = _richText, WordWrap = _wordWrap,
        UpperCase = _upperCase, LineSpacing = _lineSpacing, Alignment = _alignment,
    };

    private Vector2 RectSize => RectTransform?.Size ?? Vector2.Zero;

    private void EnsureLayout()
    {
        var size = RectSize;
        var sv = EngineContext.HasCurrent ? EngineContext.Current.UI.SpriteAssetVersion : 0;
        if (!_dirty && size == _laidOutFor && sv == _spriteVersion) return;
        _laidOutFor = size;
        _spriteVersion = sv;
        _dirty = false;
        LayoutCount++;
        _layoutVersion++;
        float fontSize = _fontSize;
        if (_autoSize)
        {
            int lo = (int)MathF.Ceiling(MathF.Max(1, _fontSizeMin)), hi = (int)MathF.Floor(MathF.Max(lo, _fontSizeMax));
            int best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                var st = Settings(mid);
                _layout.Parse(_text, st, mid);
                _layout.Arrange(st, size);
                if (!_layout.Overflows) { best = mid; lo = mid + 1; } else hi = mid - 1;
            }
            fontSize = best;
        }
        var s = Settings(fontSize);
        _layout.Parse(_text, s, fontSize);
        _layout.Arrange(s, size);
        _layout.FittedFontSize = fontSize;
    }

    // ---- drawing -----------------------------------------------------------------------------------------------

    protected internal override void Populate(UIMeshBuilder b, Rect rect)
    {
        if (_text.Length == 0) return;
        EnsureLayout();
        float k = b.PixelScale;
        if (_quadScale != k || _quadLayoutVersion != _layoutVersion) BuildQuads(b, k);
        var color = DrawColor;
        var origin = rect.min;
        for (int i = 0; i < _quadCount; i++)
        {
            ref var q = ref _quads[i];
            b.SetTexture(q.Texture);
            var c = q.OwnColor ? new Color(q.Color.r, q.Color.g, q.Color.b, q.Color.a * color.a) : color;
            b.AddRect(origin + q.Min, origin + q.Max, q.UVMin, q.UVMax, c);
        }
    }

    private void BuildQuads(UIMeshBuilder b, float k)
    {
        _quadScale = k;
        _quadLayoutVersion = _layoutVersion;
        _quadCount = 0;
        var glyphs = EngineContext.Current.UI.Glyphs;
        var items = _layout.Items;
        foreach (var line in _layout.Lines)
        {
            for (int i = line.First; i < line.End; i++)
            {
                var it = items[i];
                var pen = new Vector2(line.Left + it.X, line.Baseline);
                if (it.Kind == 0)
                {
                    int px = Math.Max(1, (int)MathF.Round(it.Size * k));
                    var g = glyphs.Get(it.Style, it.Glyph, px);
                    if (g.Size == Vector2.Zero) continue;
                    float f = it.Size / px;
                    // whole pixels on screen keep small text sharp
                    var min = new Vector2(MathF.Round((pen.X + g.Offset.X * f) * k) / k, MathF.Round((pen.Y + g.Offset.Y * f) * k) / k);
                    Add(new Quad { Min = min, Max = min + g.Size * f, UVMin = g.UVMin, UVMax = g.UVMax, Texture = g.Page, Color = it.Color, OwnColor = it.HasColor });
                }
                else if (it.Kind == 3 && it.Sprite is { } sp)
                {
                    float h = it.Size * 1.05f;
                    float w = it.Advance - it.Size * 0.08f;
                    var min = new Vector2(pen.X, pen.Y - it.Size * 0.2f);
                    Add(new Quad { Min = min, Max = min + new Vector2(w, h), UVMin = sp.UVMin, UVMax = sp.UVMax, Texture = sp.Texture, Color = it.Color, OwnColor = true });
                }
            }
        }
    }

    private void Add(in Quad q)
    {
        if (_quadCount == _quads.Length) Array.Resize(ref _quads, Math.Max(16, _quads.Length * 2));
        _quads[_quadCount++] = q;
    }

    // ---- links -------------------------------------------------------------------------------------------------

    /// <summary>
    /// The identifier of the link under a screen point (pixels from the bottom left), or null. The camera of the
    /// label's canvas is used when it needs one; give <paramref name="camera"/> to use another.
    /// </summary>
    public string? GetLinkAt(Vector2 screenPoint, Camera? camera = null)
    {
        if (RectTransform is not { } rt) return null;
        EnsureLayout();
        if (_layout.LinkBoxes.Count == 0) return null;
        camera ??= UISystem.EventCameraOf(rt);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, camera, out var local)) return null;
        int link = _layout.LinkAt(local - rt.Rect.min);
        return link >= 0 ? _layout.LinkIds[link] : null;
    }

    /// <summary>Every link identifier in the text, in order.</summary>
    public IReadOnlyList<string> LinkIds { get { EnsureLayout(); return _layout.LinkIds; } }

    // ---- layout element ----------------------------------------------------------------------------------------

    public float MinWidth => 0;
    public float MinHeight => 0;

    /// <summary>The width of the longest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            if (_preferredWidth >= 0) return _preferredWidth;
            var measure = new TextLayout();
            var s = Settings(_fontSize);
            s.WordWrap = false;
            measure.Parse(_text, s, _fontSize);
            measure.Arrange(s, Vector2.Zero);
            _preferredWidth = measure.Size.X;
            return _preferredWidth;
        }
    }

    /// <summary>The height of the text wrapped at the rectangle's current width.</summary>
    public float PreferredHeight => TextSize.Y;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}
