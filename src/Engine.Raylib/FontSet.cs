using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Zorq.Engine.Raylib;

/// <summary>
/// The UI fonts (regular and bold), rasterised once with the letters of the game's languages: Latin-1,
/// Latin Extended-A and the usual typographic punctuation. Missing font files fall back to raylib's built-in font.
/// The glyphs are rasterised on worker threads from the moment the set is made (that needs no GL, so it runs while
/// the window opens); each atlas goes to the GPU at the font's first use.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    /// <summary>Glyph height the atlas is rasterised at; smaller and larger text scales it (with mipmaps).</summary>
    public const int AtlasSize = 64;
    /// <summary>Space around each glyph in the atlas (as raylib's own loader leaves).</summary>
    private const int GlyphPadding = 4;

    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>A font's glyphs and atlas image, made off the main thread.</summary>
    private sealed class Rasterised
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public RlImage Atlas;
        public int Count;
    }

    private sealed class Slot(string path, Task<Rasterised?>? work)
    {
        public readonly string Path = path;
        public readonly Task<Rasterised?>? Work = work;
        public Font Font;
        public bool Ready, Owned;
    }

    private readonly Slot _regular, _bold;
    private bool _disposed;

    public FontSet(string directory)
    {
        var codepoints = Codepoints();
        _regular = Start(Path.Combine(directory, RegularFile), codepoints);
        _bold = Start(Path.Combine(directory, BoldFile), codepoints);
    }

    public Font Regular => Get(_regular);
    /// <summary>The bold font, or the regular one when the bold file is missing.</summary>
    public Font Bold
    {
        get
        {
            var bold = Get(_bold);
            return _bold.Owned || !_regular.Owned ? bold : Get(_regular);
        }
    }

    /// <summary>Every character the fonts carry: printable ASCII, Latin-1, Latin Extended-A and common punctuation.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (int c = 0x100; c <= 0x17F; c++) list.Add(c);
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A,
            0x20AC, 0x2122, 0x2212, 0x00D7, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713,
        });
        return list.Distinct().ToArray();
    }

    private static Slot Start(string path, int[] codepoints)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"Font '{path}' not found; using the built-in font.");
            return new Slot(path, null);
        }
        return new Slot(path, Task.Run(() => Rasterise(path, codepoints)));
    }

    /// <summary>Reads the font file and rasterises its glyphs into an atlas image (CPU only), or null when it can't.</summary>
    private static Rasterised? Rasterise(string path, int[] codepoints)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var r = new Rasterised { Count = codepoints.Length };
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            r.Glyphs = Raylib_cs.Raylib.LoadFontData(data, file.Length, AtlasSize, cps, codepoints.Length, FontType.Default);
        if (r.Glyphs == null) return null;
        Rectangle* recs = null;
        r.Atlas = Raylib_cs.Raylib.GenImageFontAtlas(r.Glyphs, &recs, r.Count, AtlasSize, GlyphPadding, 0);
        r.Recs = recs;
        return r;
    }

    /// <summary>The font, its atlas uploaded at the first call (waiting for the rasterising if it is still running).</summary>
    private Font Get(Slot slot)
    {
        if (slot.Ready) return slot.Font;
        slot.Ready = true;
        var r = slot.Work?.GetAwaiter().GetResult();
        if (r is null || r.Atlas.Data == null)
        {
            if (slot.Work != null) Log.Warning($"Font '{slot.Path}' could not be loaded; using the built-in font.");
            if (r != null) Release(r);
            slot.Font = Raylib_cs.Raylib.GetFontDefault();
            return slot.Font;
        }
        var font = new Font
        {
            BaseSize = AtlasSize,
            GlyphCount = r.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = r.Glyphs,
            Recs = r.Recs,
            Texture = Raylib_cs.Raylib.LoadTextureFromImage(r.Atlas),
        };
        Raylib_cs.Raylib.UnloadImage(r.Atlas);
        if (font.Texture.Id == 0)
        {
            Log.Warning($"Font '{slot.Path}' could not be loaded; using the built-in font.");
            Raylib_cs.Raylib.UnloadFont(font);
            slot.Font = Raylib_cs.Raylib.GetFontDefault();
            return slot.Font;
        }
        var tex = font.Texture;
        Raylib_cs.Raylib.GenTextureMipmaps(ref tex);
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        font.Texture = tex; // keeps the mip level count raylib recorded
        slot.Font = font;
        slot.Owned = true;
        return font;
    }

    /// <summary>Frees what a rasterising made that never became a font.</summary>
    private static void Release(Rasterised r)
    {
        if (r.Atlas.Data != null) Raylib_cs.Raylib.UnloadImage(r.Atlas);
        if (r.Glyphs != null) Raylib_cs.Raylib.UnloadFontData(r.Glyphs, r.Count);
        if (r.Recs != null) Raylib_cs.Raylib.MemFree(r.Recs);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var slot in new[] { _regular, _bold })
        {
            if (slot.Owned) Raylib_cs.Raylib.UnloadFont(slot.Font);
            else if (!slot.Ready && slot.Work is { } work && work.GetAwaiter().GetResult() is { } r) Release(r); // never used
        }
    }
}
