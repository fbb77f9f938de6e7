using System.Numerics;
using System.Runtime.InteropServices;

namespace Zorq.Engine;

/// <summary>A whole-pixel rectangle (x, y is the lower-left pixel).</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
}

/// <summary>
/// One page of the UI atlas: RGBA pixels, row 0 at the bottom. Writes mark a dirty region, so the renderer
/// uploads only what changed since it last looked.
/// </summary>
public sealed class AtlasPage : Texture
{
    private readonly byte[] _rgba;
    private int _dx0 = int.MaxValue, _dy0 = int.MaxValue, _dx1, _dy1;

    public AtlasPage(int size)
    {
        Width = Height = size;
        _rgba = new byte[size * size * 4];
        Name = "UI atlas";
    }

    public byte[] RawData => _rgba;

    /// <summary>The region written since the last <see cref="TakeDirty"/>, or false.</summary>
    public bool TakeDirty(out RectInt region)
    {
        if (_dx0 > _dx1 || _dy0 > _dy1 || _dx0 == int.MaxValue) { region = default; return false; }
        region = new RectInt(_dx0, _dy0, _dx1 - _dx0, _dy1 - _dy0);
        _dx0 = _dy0 = int.MaxValue; _dx1 = _dy1 = 0;
        return true;
    }

    /// <summary>True when something was written that no renderer took yet.</summary>
    public bool IsDirty => _dx0 != int.MaxValue;

    /// <summary>Copies an RGBA block (rows bottom first, <paramref name="w"/> x <paramref name="h"/>) to (x, y).</summary>
    public void Write(int x, int y, int w, int h, ReadOnlySpan<byte> rgba)
    {
        for (int row = 0; row < h; row++)
            rgba.Slice(row * w * 4, w * 4).CopyTo(_rgba.AsSpan(((y + row) * Width + x) * 4, w * 4));
        MarkDirty(x, y, w, h);
    }

    /// <summary>Writes white pixels with the given coverage (0..255) as alpha, rows bottom first.</summary>
    public void WriteAlpha(int x, int y, int w, int h, ReadOnlySpan<byte> alpha)
    {
        for (int row = 0; row < h; row++)
        {
            int o = ((y + row) * Width + x) * 4;
            for (int col = 0; col < w; col++)
            {
                _rgba[o] = 255; _rgba[o + 1] = 255; _rgba[o + 2] = 255; _rgba[o + 3] = alpha[row * w + col];
                o += 4;
            }
        }
        MarkDirty(x, y, w, h);
    }

    private void MarkDirty(int x, int y, int w, int h)
    {
        _dx0 = Math.Min(_dx0, x); _dy0 = Math.Min(_dy0, y);
        _dx1 = Math.Max(_dx1, x + w); _dy1 = Math.Max(_dy1, y + h);
        Version++;
    }
}

/// <summary>
/// A picture in a texture: the pixel rectangle it takes, its nine-slice border (left, bottom, right, top, pixels)
/// and how many of its pixels make one canvas unit (borders of sliced images are drawn at that size).
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect rect, Vector4 border = default, float pixelsPerUnit = 1f, string name = "")
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect;
        Border = border;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
        Name = name;
    }

    /// <summary>A sprite that shows a whole texture.</summary>
    public static Sprite Create(Texture texture, Vector4 border = default, float pixelsPerUnit = 1f, string name = "")
        => new(texture, new Rect(0, 0, texture.Width, texture.Height), border, pixelsPerUnit, name);

    public Texture Texture { get; }
    public Rect Rect { get; }
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; }
    public Vector2 Size => new(Rect.width, Rect.height);

    /// <summary>Texture coordinates of the rectangle (v up).</summary>
    public Vector2 UVMin => new(Rect.x / Texture.Width, Rect.y / Texture.Height);
    public Vector2 UVMax => new(Rect.xMax / Texture.Width, Rect.yMax / Texture.Height);

    public override string ToString() => $"Sprite({Name})";
}

/// <summary>
/// The packed texture pages the UI draws from: glyphs as the text needs them, the game's sprites and a white block
/// that plain coloured rectangles sample, so most of a screen draws from one page in one batch. Space is handed
/// out in shelves; a full page opens the next one.
/// </summary>
public sealed class UIAtlas
{
    public const int PageSize = 2048;
    private const int Padding = 1;

    private readonly List<AtlasPage> _pages = new();
    private readonly List<Shelves> _shelves = new();

    private sealed class Shelves
    {
        public readonly List<(int y, int height, int x)> Rows = new();
        public int Top;
    }

    public UIAtlas()
    {
        AddPage();
        // a white block in the corner: plain images sample its middle
        Span<byte> white = stackalloc byte[8 * 8 * 4];
        white.Fill(255);
        if (!TryAllocate(8, 8, out var page, out var r)) throw new InvalidOperationException("The UI atlas has no room.");
        page.Write(r.X, r.Y, 8, 8, white);
        WhitePage = page;
        WhiteUV = new Vector2((r.X + 4f) / PageSize, (r.Y + 4f) / PageSize);
        White = new Sprite(page, new Rect(r.X + 2, r.Y + 2, 4, 4), default, 1f, "white");
    }

    public IReadOnlyList<AtlasPage> Pages => _pages;
    public AtlasPage WhitePage { get; }
    public Vector2 WhiteUV { get; }
    /// <summary>A small white sprite (what an image without a sprite draws with).</summary>
    public Sprite White { get; }

    /// <summary>
    /// Touches every memory page of the first atlas page ahead, from any thread: the first screens write their
    /// glyphs and icons into it on the main thread, and each first write into a fresh page of its 16 MB would wait
    /// there for the memory to come in (on a virtual machine some milliseconds per MB). Each touch leaves the bytes as
    /// they are (an atomic or with zero), so it is safe beside the atlas's own writes.
    /// </summary>
    public void WarmFirstPage()
    {
        var words = MemoryMarshal.Cast<byte, int>(WhitePage.RawData.AsSpan());
        const int wordsPerMemoryPage = 4096 / sizeof(int);
        for (int i = 0; i < words.Length; i += wordsPerMemoryPage) Interlocked.Or(ref words[i], 0);
    }

    /// <summary>Space for a <paramref name="w"/> x <paramref name="h"/> block (with a transparent gutter around it).</summary>
    public bool TryAllocate(int w, int h, out AtlasPage page, out RectInt rect)
    {
        page = null!; rect = default;
        if (w <= 0 || h <= 0 || w + 2 * Padding > PageSize || h + 2 * Padding > PageSize) return false;
        int pw = w + 2 * Padding, ph = h + 2 * Padding;
        for (int p = 0; p < _pages.Count; p++)
            if (TryShelf(_shelves[p], pw, ph, out int x, out int y)) { page = _pages[p]; rect = new RectInt(x + Padding, y + Padding, w, h); return true; }
        if (_pages.Count >= 8) return false;
        AddPage();
        if (!TryShelf(_shelves[^1], pw, ph, out int nx, out int ny)) return false;
        page = _pages[^1];
        rect = new RectInt(nx + Padding, ny + Padding, w, h);
        return true;
    }

    private static bool TryShelf(Shelves s, int w, int h, out int x, out int y)
    {
        for (int i = 0; i < s.Rows.Count; i++)
        {
            var (ry, rh, rx) = s.Rows[i];
            if (h <= rh && h >= rh * 0.6f - 2 && rx + w <= PageSize)
            {
                s.Rows[i] = (ry, rh, rx + w);
                x = rx; y = ry;
                return true;
            }
        }
        if (s.Top + h > PageSize) { x = y = 0; return false; }
        // shelf heights round up a little so near sizes share them
        int height = Math.Min(PageSize - s.Top, h + (h >> 3));
        s.Rows.Add((s.Top, height, w));
        x = 0; y = s.Top;
        s.Top += height;
        return true;
    }

    private void AddPage()
    {
        _pages.Add(new AtlasPage(PageSize));
        _shelves.Add(new Shelves());
    }

    /// <summary>
    /// Copies a picture (RGBA, rows from the top as image files keep them) into the atlas and returns its sprite.
    /// </summary>
    public Sprite Add(Imaging.PixelImage image, Vector4 border = default, float pixelsPerUnit = 1f, string name = "")
    {
        ArgumentNullException.ThrowIfNull(image);
        if (!TryAllocate(image.Width, image.Height, out var page, out var r))
            throw new InvalidOperationException($"The UI atlas has no room for a {image.Width}x{image.Height} picture.");
        int rowBytes = image.Width * 4;
        var flipped = new byte[image.Rgba.Length];
        for (int row = 0; row < image.Height; row++)
            Array.Copy(image.Rgba, (image.Height - 1 - row) * rowBytes, flipped, row * rowBytes, rowBytes);
        page.Write(r.X, r.Y, image.Width, image.Height, flipped);
        return new Sprite(page, new Rect(r.X, r.Y, r.Width, r.Height), border, pixelsPerUnit, name);
    }
}
