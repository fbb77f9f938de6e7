using System.Numerics;

namespace Zorq.Engine;

/// <summary>
/// The UI fonts: the shipped DejaVu Sans, regular and bold, read once per process at first use (from
/// assets/fonts beside the program, or the folder given to <see cref="UseDirectory"/>). When a file is missing the
/// text is laid out with a plain box per letter and a warning is logged once, so screens still work.
/// </summary>
public static class Fonts
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private static readonly object Gate = new();
    private static string? _directory;
    private static TrueTypeFont?[]? _faces;

    /// <summary>Reads the fonts from <paramref name="directory"/> (before the first text is laid out, or again after).</summary>
    public static void UseDirectory(string directory)
    {
        lock (Gate)
        {
            if (_faces != null && _directory != null && Path.GetFullPath(_directory) == Path.GetFullPath(directory)) return; // already read from there
            _directory = directory;
            _faces = null;
        }
    }

    /// <summary>
    /// Reads the font files and runs the glyph outline and rasteriser once for each face on a scratch glyph, so the
    /// first text on screen finds them ready. Touches no context's atlas: safe on a worker thread.
    /// </summary>
    public static void WarmUp()
    {
        var path = new VectorPath();
        var coverage = new float[48 * 48];
        for (int style = 0; style < 2; style++)
        {
            if (Face(style) is not { } face) continue;
            face.Outline(face.GlyphIndex('W'), 32f / face.UnitsPerEm, new Vector2(8f, 8f), path);
            path.Rasterize(48, 48, coverage);
            path.Clear();
        }
    }

    /// <summary>The face of a style: 0 regular, 1 bold (the regular one stands in for a missing bold file).</summary>
    internal static TrueTypeFont? Face(int style)
    {
        var faces = _faces ?? Load();
        return faces[style] ?? faces[0];
    }

    private static TrueTypeFont?[] Load()
    {
        lock (Gate)
        {
            if (_faces != null) return _faces;
            var dir = _directory ??= FindDirectory();
            var faces = new TrueTypeFont?[2];
            if (dir != null)
            {
                faces[0] = TrueTypeFont.TryLoad(Path.Combine(dir, RegularFile));
                faces[1] = TrueTypeFont.TryLoad(Path.Combine(dir, BoldFile));
            }
            if (faces[0] is null) Log.Warning("The UI font was not found: text is shown as plain boxes.");
            _faces = faces;
            return faces;
        }
    }

    /// <summary>assets/fonts beside the program, else in a folder above it (a source tree's tests and tools).</summary>
    private static string? FindDirectory()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets", "fonts");
            if (File.Exists(Path.Combine(candidate, RegularFile))) return candidate;
        }
        return null;
    }
}

/// <summary>One rasterised glyph in the UI atlas at one pixel size.</summary>
public readonly struct GlyphImage(AtlasPage page, Vector2 uvMin, Vector2 uvMax, Vector2 offset, Vector2 size)
{
    public readonly AtlasPage Page = page;
    public readonly Vector2 UVMin = uvMin, UVMax = uvMax;
    /// <summary>Lower-left corner of the bitmap from the pen position on the baseline, in pixels.</summary>
    public readonly Vector2 Offset = offset;
    /// <summary>Bitmap size in pixels (zero for an empty glyph).</summary>
    public readonly Vector2 Size = size;
}

/// <summary>The glyphs of one context's UI atlas, rasterised once per face, glyph and whole pixel size.</summary>
internal sealed class GlyphCache
{
    private readonly UIAtlas _atlas;
    private readonly Dictionary<(int face, int glyph, int px), GlyphImage> _glyphs = new();
    private readonly VectorPath _path = new();
    private float[] _coverage = new float[64 * 64];
    private byte[] _alpha = new byte[64 * 64];

    public GlyphCache(UIAtlas atlas) => _atlas = atlas;

    public int Count => _glyphs.Count;

    public GlyphImage Get(int style, int glyph, int px)
    {
        if (_glyphs.TryGetValue((style, glyph, px), out var g)) return g;
        g = Rasterize(style, glyph, px);
        _glyphs[(style, glyph, px)] = g;
        return g;
    }

    private GlyphImage Rasterize(int style, int glyph, int px)
    {
        var face = Fonts.Face(style);
        if (face is null || !face.Bounds(glyph, out int xMin, out int yMin, out int xMax, out int yMax))
            return new GlyphImage(_atlas.WhitePage, _atlas.WhiteUV, _atlas.WhiteUV, Vector2.Zero, Vector2.Zero);
        float scale = px / (float)face.UnitsPerEm;
        int x0 = (int)MathF.Floor(xMin * scale) - 1, y0 = (int)MathF.Floor(yMin * scale) - 1;
        int x1 = (int)MathF.Ceiling(xMax * scale) + 1, y1 = (int)MathF.Ceiling(yMax * scale) + 1;
        int w = x1 - x0, h = y1 - y0;
        if (_coverage.Length < w * h) { _coverage = new float[w * h]; _alpha = new byte[w * h]; }
        face.Outline(glyph, scale, new Vector2(-x0, -y0), _path);
        _path.Rasterize(w, h, _coverage);
        _path.Clear();
        for (int i = 0; i < w * h; i++) _alpha[i] = (byte)(_coverage[i] * 255f + 0.5f);
        if (!_atlas.TryAllocate(w, h, out var page, out var r))
        {
            Log.Warning("The UI atlas is full: a glyph is left out.");
            return new GlyphImage(_atlas.WhitePage, _atlas.WhiteUV, _atlas.WhiteUV, Vector2.Zero, Vector2.Zero);
        }
        page.WriteAlpha(r.X, r.Y, w, h, _alpha);
        float s = UIAtlas.PageSize;
        return new GlyphImage(page, new Vector2(r.X / s, r.Y / s), new Vector2((r.X + w) / s, (r.Y + h) / s), new Vector2(x0, y0), new Vector2(w, h));
    }
}

/// <summary>
/// A named set of inline sprites that rich text shows with &lt;sprite="Name" index=N&gt; (or &lt;sprite=N&gt; for the
/// default set). The game registers its sets at start-up.
/// </summary>
public sealed class SpriteAsset
{
    private readonly List<Sprite> _sprites = new();
    private readonly Dictionary<string, int> _byName = new(StringComparer.OrdinalIgnoreCase);

    public SpriteAsset(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<Sprite> Sprites => _sprites;

    /// <summary>Places a sprite at <paramref name="index"/> (the list grows as needed), with an optional name.</summary>
    public void Set(int index, Sprite sprite, string? name = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        while (_sprites.Count <= index) _sprites.Add(null!);
        _sprites[index] = sprite;
        if (!string.IsNullOrEmpty(name)) _byName[name] = index;
    }

    public Sprite? Get(int index) => index >= 0 && index < _sprites.Count ? _sprites[index] : null;
    public int IndexOf(string name) => _byName.TryGetValue(name, out var i) ? i : -1;
}

/// <summary>
/// The sprite sets rich text can name, per engine context. A set can also be provided by a builder that runs once
/// per context, the first time the set is asked for (the game draws its icons that way).
/// </summary>
public static class SpriteAssets
{
    private static readonly Dictionary<string, Func<SpriteAsset>> Builders = new(StringComparer.Ordinal);
    private static string? _defaultBuilt;

    /// <summary>Names a set that <paramref name="build"/> makes in each context at first use; the first provided becomes the default.</summary>
    public static void Provide(string name, Func<SpriteAsset> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        lock (Builders) { Builders[name] = build; _defaultBuilt ??= name; }
    }

    /// <summary>Registers (or replaces) a set; the first registered becomes the default.</summary>
    public static void Register(SpriteAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var ui = EngineContext.Current.UI;
        ui.SpriteAssets[asset.Name] = asset;
        ui.DefaultSpriteAsset ??= asset;
    }

    public static SpriteAsset? Find(string? name)
    {
        var ui = EngineContext.Current.UI;
        if (string.IsNullOrEmpty(name))
        {
            if (ui.DefaultSpriteAsset != null) return ui.DefaultSpriteAsset;
            lock (Builders) name = _defaultBuilt;
            if (name is null) return null;
        }
        if (ui.SpriteAssets.TryGetValue(name, out var a)) return a;
        Func<SpriteAsset>? build;
        lock (Builders) Builders.TryGetValue(name, out build);
        if (build is null) return null;
        var made = build();
        Register(made);
        ui.SpriteAssets[name] = made;
        return made;
    }
}

public sealed partial class UISystem
{
    private GlyphCache? _glyphs;
    internal GlyphCache Glyphs => _glyphs ??= new GlyphCache(Atlas);
    internal readonly Dictionary<string, SpriteAsset> SpriteAssets = new(StringComparer.Ordinal);
    internal SpriteAsset? DefaultSpriteAsset;
    /// <summary>Raised when a sprite set changes, so labels showing its sprites lay out again.</summary>
    internal int SpriteAssetVersion;
}
