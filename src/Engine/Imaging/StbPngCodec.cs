using System.Buffers.Binary;
using StbImageSharp;
using StbImageWriteSharp;

namespace Zorq.Engine.Imaging;

/// <summary>
/// The PNG codec over the stb image packages: it writes 8-bit RGBA images and reads every PNG they read (grey,
/// grey with alpha, RGB, RGBA and palette, 8 or 16 bits, interlaced or not) as 8-bit RGBA. Before decoding it
/// checks the file's chunks and their checksums, which the decoder does not, so a damaged file reads as none
/// rather than as wrong pixels, and it refuses pictures larger than <see cref="MaxPixels"/> before allocating them.
/// </summary>
public sealed class StbPngCodec : IPngCodec
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Images larger than this many pixels are refused when read (a thumbnail is far smaller).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    // Every row with the Sub filter: measured about 1.4 times faster to write than trying each filter per row,
    // for files within a few percent of the same size (bench/Imaging.Bench).
    static StbPngCodec() => StbImageWrite.stbi_write_force_png_filter = 1;

    public byte[] Encode(PixelImage image)
    {
        using var output = new MemoryStream();
        new ImageWriter().WritePng(image.Rgba, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    public byte[] EncodeRgb(PixelImage image)
    {
        var rgb = new byte[checked(image.Width * image.Height * 3)];
        var src = image.Rgba;
        for (int i = 0, j = 0; j < rgb.Length; i += 4, j += 3)
        {
            rgb[j] = src[i]; rgb[j + 1] = src[i + 1]; rgb[j + 2] = src[i + 2];
        }
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgb, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, output);
        return output.ToArray();
    }

    public PixelImage Decode(ReadOnlySpan<byte> png)
    {
        CheckChunks(png);
        var bytes = png.ToArray();
        ImageInfo? info;
        try { info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false)); }
        catch (Exception e) when (e is not OutOfMemoryException) { throw new InvalidDataException("not a readable PNG: " + e.Message, e); }
        if (info is not { Width: > 0, Height: > 0 } size) throw new InvalidDataException("not a readable PNG");
        if ((long)size.Width * size.Height > MaxPixels) throw new InvalidDataException($"the picture is {size.Width} x {size.Height} pixels, too large");

        ImageResult result;
        try { result = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException) { throw new InvalidDataException("not a readable PNG: " + e.Message, e); }
        if (result.Data is null || result.Data.Length != checked(result.Width * result.Height * 4))
            throw new InvalidDataException("not a readable PNG");
        var image = new PixelImage(result.Width, result.Height);
        result.Data.CopyTo(image.Rgba, 0);
        return image;
    }

    /// <summary>The signature, then whole chunks with good checksums up to the end chunk.</summary>
    private static void CheckChunks(ReadOnlySpan<byte> png)
    {
        if (png.Length < Signature.Length + 12 || !png[..Signature.Length].SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG file");
        int pos = Signature.Length;
        while (true)
        {
            if (pos + 12 > png.Length) throw new InvalidDataException("the file ends inside a chunk");
            int length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            if (length < 0 || pos + 12L + length > png.Length) throw new InvalidDataException("a chunk runs past the end of the file");
            var typeAndData = png.Slice(pos + 4, 4 + length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + length)..]);
            if (Crc32(typeAndData) != stored) throw new InvalidDataException("a chunk's checksum does not match");
            if (typeAndData[..4].SequenceEqual("IEND"u8)) return;
            pos += 12 + length;
        }
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>The chunk checksum of the PNG format (CRC-32 of ISO 3309).</summary>
    internal static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
