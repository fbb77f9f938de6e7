namespace Zorq.Engine.Imaging;

/// <summary>Encodes images to PNG bytes and decodes PNG bytes to images.</summary>
public interface IPngCodec
{
    byte[] Encode(PixelImage image);

    /// <summary>The image as an RGB PNG with 8 bits per channel: its alpha is dropped.</summary>
    byte[] EncodeRgb(PixelImage image);

    /// <summary>The image held in <paramref name="png"/>; throws <see cref="InvalidDataException"/> when the bytes are not a PNG it can read.</summary>
    PixelImage Decode(ReadOnlySpan<byte> png);
}

/// <summary>The image codecs in use. The stb codec serves by default; a backend may plug in its own.</summary>
public static class ImageCodecs
{
    private static IPngCodec _png = new StbPngCodec();

    public static IPngCodec Png
    {
        get => _png;
        set => _png = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static byte[] EncodeToPNG(PixelImage image) => _png.Encode(image);

    /// <summary>An RGB PNG of the image (8 bits per channel, no alpha).</summary>
    public static byte[] EncodeToPNGRgb(PixelImage image) => _png.EncodeRgb(image);

    /// <summary>The decoded image, or null (with the reason) when the bytes are empty or not a readable PNG.</summary>
    public static PixelImage? TryDecodePNG(ReadOnlySpan<byte> png, out string? error)
    {
        error = null;
        if (png.IsEmpty) { error = "no bytes"; return null; }
        try { return _png.Decode(png); }
        catch (InvalidDataException e) { error = e.Message; return null; }
    }
}
