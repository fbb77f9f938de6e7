namespace Zorq.Engine;

/// <summary>How a texture is sampled between its pixels: nearest pixel, blended, or blended across its smaller copies too (mipmapped textures).</summary>
public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>How a texture is sampled outside 0..1: tiled, or its edge pixels stretched.</summary>
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>An image the renderer can sample.</summary>
public abstract class Texture
{
    private static int _nextSortId;
    /// <summary>Groups draws that sample the same texture (see <see cref="DrawList"/>).</summary>
    internal readonly int SortId = Interlocked.Increment(ref _nextSortId);

    public int Width { get; protected init; }
    public int Height { get; protected init; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
    public string Name { get; set; } = "";
    /// <summary>Raised by every change the renderer must upload again.</summary>
    public int Version { get; protected set; }
}

/// <summary>
/// A texture held in memory as 8-bit RGBA pixels, row 0 at the bottom. Pixel writes take effect on the GPU after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly byte[] _rgba;

    /// <summary>
    /// True when the GPU keeps a chain of ever smaller copies for it: it stays smooth far away and at grazing angles,
    /// takes the quality settings' anisotropic filtering, and the texture limit skips its largest copies.
    /// </summary>
    public bool MipMaps { get; }

    public Texture2D(int width, int height, bool mipMaps) : this(width, height) => MipMaps = mipMaps;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        _rgba = new byte[width * height * 4];
    }

    /// <summary>The pixel bytes (RGBA, bottom row first). Call <see cref="Apply"/> after changing them.</summary>
    public byte[] RawData => _rgba;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        _rgba[i] = ToByte(c.r); _rgba[i + 1] = ToByte(c.g); _rgba[i + 2] = ToByte(c.b); _rgba[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++) for (int x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    /// <summary>
    /// Takes the pixel changes to the GPU. A mipmapped texture starts making its smaller copies from the new pixels
    /// at once, on a worker, so the upload finds them ready.
    /// </summary>
    public void Apply()
    {
        Version++;
        if (!MipMaps) return;
        int version = Version;
        _mipLevels = new MipLevelsJob(version, Task.Run(() => MipChain.Build(_rgba, Width, Height)));
    }

    private sealed record MipLevelsJob(int Version, Task<byte[]> Levels);
    private volatile MipLevelsJob? _mipLevels;

    /// <summary>
    /// The pixels and all smaller copies (see <see cref="MipChain"/>) of the current version, for the GPU upload:
    /// the ones the worker makes (waiting for the rest when it is not done, or making them here when it has not
    /// started yet), else, when it failed or made an older version, made here. The texture keeps none of them
    /// afterwards (the GPU holds them; an upload after a release makes them again).
    /// </summary>
    internal byte[] TakeMipLevels()
    {
        var job = Interlocked.Exchange(ref _mipLevels, null);
        if (job is not null && job.Version == Version)
        {
            // waiting runs a job not yet started on this thread: the chain is never made twice
            try { return job.Levels.GetAwaiter().GetResult(); }
            catch (Exception) { /* made again below */ }
        }
        return MipChain.Build(_rgba, Width, Height);
    }

    private static readonly Lazy<Texture2D> White = new(() => Solid("WhiteTexture", Color.white));
    private static readonly Lazy<Texture2D> Black = new(() => Solid("BlackTexture", Color.clear));

    /// <summary>A shared opaque white 4x4 texture (what "no picture" multiplies to).</summary>
    public static Texture2D whiteTexture => White.Value;
    /// <summary>A shared transparent black 4x4 texture (what "no picture" adds to).</summary>
    public static Texture2D blackTexture => Black.Value;

    private static Texture2D Solid(string name, Color c)
    {
        var t = new Texture2D(4, 4) { Name = name };
        t.Fill(c);
        t.Apply();
        return t;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);
}
