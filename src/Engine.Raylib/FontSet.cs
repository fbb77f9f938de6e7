using Raylib_cs;

namespace Zorq.Engine.Raylib;

/// <summary>
/// The UI fonts (regular and bold), rasterised once with the letters of the game's languages: Latin-1,
/// Latin Extended-A and the usual typographic punctuation. Missing font files fall back to raylib's built-in font.
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>Glyph height the atlas is rasterised at; smaller and larger text scales it (with mipmaps).</summary>
    public const int AtlasSize = 64;

    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private readonly bool _ownsRegular, _ownsBold;

    public FontSet(string directory)
    {
        var codepoints = Codepoints();
        (Regular, _ownsRegular) = Load(Path.Combine(directory, RegularFile), codepoints);
        (Bold, _ownsBold) = Load(Path.Combine(directory, BoldFile), codepoints);
        if (!_ownsBold && _ownsRegular) Bold = Regular;
    }

    public Font Regular { get; }
    public Font Bold { get; }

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

    private static (Font font, bool owned) Load(string path, int[] codepoints)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"Font '{path}' not found; using the built-in font.");
            return (Raylib_cs.Raylib.GetFontDefault(), false);
        }
        var font = Raylib_cs.Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
        if (!Raylib_cs.Raylib.IsFontValid(font) || font.Texture.Id == 0)
        {
            Log.Warning($"Font '{path}' could not be loaded; using the built-in font.");
            return (Raylib_cs.Raylib.GetFontDefault(), false);
        }
        var tex = font.Texture;
        Raylib_cs.Raylib.GenTextureMipmaps(ref tex);
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        font.Texture = tex; // keeps the mip level count raylib recorded
        return (font, true);
    }

    public void Dispose()
    {
        if (_ownsRegular) Raylib_cs.Raylib.UnloadFont(Regular);
        if (_ownsBold) Raylib_cs.Raylib.UnloadFont(Bold);
    }
}
