/*
 * Checks the PNG codec by a round trip and by feeding it bad files. The round trip encodes a
 * generated gradient and decodes it again. The damage cases encode a good image, find its chunks
 * by name and spoil the bytes, while the size case builds a small PNG by hand, since encoding a
 * picture that large would need its pixels. Refusals are read through TryDecodePNG, which returns
 * null and an error text.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Zorq.Engine.Imaging;

namespace Zorq.Engine.Tests;

/// <summary>The engine's PNG codec: what it writes reads back, and files it must not trust read as none.</summary>
public class PngCodecTests
{
    /// <summary>
    /// Red follows x, green follows y and alpha drops on every third diagonal, so swapped axes or a
    /// lost alpha channel would show.
    /// </summary>
    private static PixelImage Gradient(int w, int h)
    {
        var image = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            image.SetPixel(x, y, new Color(x / (float)w, y / (float)h, 0.5f, (x + y) % 3 == 0 ? 0.5f : 1f));
        return image;
    }

    [Fact]
    public void An_image_reads_back_pixel_for_pixel()
    {
        var image = Gradient(37, 19);
        var back = ImageCodecs.Png.Decode(ImageCodecs.EncodeToPNG(image));
        Assert.Equal((37, 19), (back.Width, back.Height));
        Assert.Equal(image.Rgba, back.Rgba);
    }

    [Theory]
    [InlineData("pixel data changed, checksum kept")]
    [InlineData("cut inside the pixel data")]
    [InlineData("no end chunk")]
    public void A_damaged_file_reads_as_none_rather_than_as_wrong_pixels(string damage)
    {
        var png = ImageCodecs.EncodeToPNG(Gradient(16, 16));
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum. The search
        // finds the type, so stepping back 4 gives the length, and the data begins at idat + 8.
        int idat = IndexOf(png, "IDAT"u8) - 4;
        int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat));
        // The first case flips one bit halfway through the data, which a CRC-32 must notice. The
        // last leaves the end chunk's length field but cuts its name.
        byte[] bad = damage switch
        {
            "pixel data changed, checksum kept" => png.Select((b, i) => i == idat + 8 + length / 2 ? (byte)(b ^ 0x40) : b).ToArray(),
            "cut inside the pixel data" => png[..(idat + 8 + length / 2)],
            _ => png[..IndexOf(png, "IEND"u8)],
        };
        Assert.Null(ImageCodecs.TryDecodePNG(bad, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_picture_claiming_more_pixels_than_allowed_is_refused_before_it_is_allocated()
    {
        // 400 million pixels are claimed over five bytes of rows, so the size has to be judged
        // from the header for this error to be the one reported.
        var png = Png(20000, 20000, [0, 0, 0, 0, 0]);
        Assert.Null(ImageCodecs.TryDecodePNG(png, out var error));
        Assert.Contains("too large", error);
    }

    private static int IndexOf(byte[] haystack, ReadOnlySpan<byte> needle) => haystack.AsSpan().IndexOf(needle);

    /// <summary>A grey 8-bit PNG with the given size header and compressed rows, checksums right.</summary>
    private static byte[] Png(int width, int height, byte[] rows)
    {
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        void Chunk(string type, byte[] data)
        {
            var buf = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(buf, data.Length);
            ms.Write(buf);
            // The checksum covers the type and the data but not the length, so those two are
            // joined first.
            var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            ms.Write(td);
            BinaryPrimitives.WriteUInt32BigEndian(buf, StbPngCodec.Crc32(td));
            ms.Write(buf);
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8; the zero left in the next byte is the grey colour type.
        header[8] = 8;
        Chunk("IHDR", header);
        using var z = new MemoryStream();
        // The compressor must be disposed before z is read, because that writes the end of the
        // stream; true keeps z open.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) zs.Write(rows);
        Chunk("IDAT", z.ToArray());
        Chunk("IEND", []);
        return ms.ToArray();
    }
}
