/*
 * Converts between in-memory RGBA pixels and PNG files. Encoding writes a signature, a header
 * chunk, one compressed data chunk and an end chunk, all but the signature going through a shared
 * chunk writer that adds lengths and checksums. Decoding runs in three stages: it walks and
 * verifies the chunks while gathering the compressed data, then inflates and unfilters it row by
 * row, then expands each pixel to RGBA. Malformed or unsupported input that these stages detect
 * ends in InvalidDataException. Instances hold no state; the signature and the checksum table are
 * the only shared data, and neither changes once built.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zorq.Engine.Imaging;

/// <summary>
/// A small PNG codec in managed code. It writes 8-bit RGBA images without filtering and reads non-interlaced
/// images of 8 bits per channel (grey, grey with alpha, RGB, RGBA and palette, with any row filter).
/// </summary>
public sealed class ManagedPngCodec : IPngCodec
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Images larger than this many pixels are refused when read (a thumbnail is far smaller).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    public byte[] Encode(PixelImage image)
    {
        using var output = new MemoryStream();
        output.Write(Signature);

        // Bytes 10 to 12 stay zero, which declares the standard compression and filter methods and
        // no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        WriteChunk(output, "IHDR", header);

        using (var raw = new MemoryStream())
        {
            // The compressor must be disposed before the buffer is read, because closing it writes
            // the last compressed block and the zlib trailer; leaveOpen keeps the buffer usable
            // afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                int stride = image.Width * 4;
                for (int y = 0; y < image.Height; y++)
                {
                    // Each row starts with its filter number, and 0 means the bytes are stored as
                    // they are. A row 2 pixels wide therefore takes 1 + 8 bytes before
                    // compression.
                    z.WriteByte(0);
                    z.Write(image.Rgba, y * stride, stride);
                }
            }
            WriteChunk(output, "IDAT", raw.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// Chunk order is not enforced: header, palette and data are collected as they come, and
    /// checked for presence only after the end chunk. Bytes after that chunk are ignored.
    /// </summary>
    public PixelImage Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < Signature.Length + 12 || !png[..Signature.Length].SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG file");

        int pos = Signature.Length;
        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null, paletteAlpha = null;
        using var compressed = new MemoryStream();
        bool ended = false;
        while (!ended)
        {
            // 12 is the size of an empty chunk: 4 bytes each for length, type and checksum.
            if (pos + 12 > png.Length) throw new InvalidDataException("the file ends inside a chunk");
            int length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            // The sum is done in long because a corrupt length near the int limit would overflow
            // and slip past the check.
            if (length < 0 || pos + 12L + length > png.Length) throw new InvalidDataException("a chunk runs past the end of the file");
            // The checksum covers the type and the data but not the length field, so both are
            // sliced together.
            var typeAndData = png.Slice(pos + 4, 4 + length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + length)..]);
            if (Crc32(typeAndData) != crc) throw new InvalidDataException("a chunk's checksum is wrong");
            string type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            var data = typeAndData[4..];
            pos += 12 + length;

            // Other chunk types are skipped, though their checksums have been verified by now.
            switch (type)
            {
                case "IHDR":
                    if (data.Length != 13) throw new InvalidDataException("bad header");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    // The cap also bounds later int arithmetic: at 4 bytes per pixel the largest
                    // image takes 268,435,456 bytes, so row offsets fit in an int.
                    if (width <= 0 || height <= 0 || (long)width * height > MaxPixels) throw new InvalidDataException("bad image size");
                    if (data[8] != 8) throw new InvalidDataException($"{data[8]} bits per channel are not supported");
                    colorType = data[9];
                    if (colorType is not (0 or 2 or 3 or 4 or 6)) throw new InvalidDataException("unknown colour type");
                    if (data[10] != 0 || data[11] != 0) throw new InvalidDataException("unknown compression or filter method");
                    if (data[12] != 0) throw new InvalidDataException("interlaced images are not supported");
                    break;
                case "PLTE": palette = data.ToArray(); break;
                case "tRNS": paletteAlpha = data.ToArray(); break;
                // One zlib stream may be split over several data chunks, so the pieces are joined
                // before inflating.
                case "IDAT": compressed.Write(data); break;
                case "IEND": ended = true; break;
            }
        }
        if (colorType < 0) throw new InvalidDataException("no header");
        if (colorType == 3 && palette is null) throw new InvalidDataException("palette image without palette");

        // With 8 bits per channel this is also the number of bytes per pixel, which the row
        // filters use as the distance to the pixel on the left.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        var pixels = new byte[(long)stride * height];
        compressed.Position = 0;
        // Stream failures are turned into InvalidDataException, the one type callers are told to
        // expect. EndOfStreamException is an IOException, so its handler has to come first.
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            // The row above the first one counts as all zeros. The two buffers then swap after
            // each row, so prior holds the last row already unfiltered.
            var prior = new byte[stride];
            var row = new byte[stride];
            for (int y = 0; y < height; y++)
            {
                int filter = z.ReadByte();
                if (filter < 0) throw new InvalidDataException("the image data is too short");
                z.ReadExactly(row);
                Unfilter(filter, row, prior, channels);
                Buffer.BlockCopy(row, 0, pixels, y * stride, stride);
                (prior, row) = (row, prior);
            }
        }
        catch (EndOfStreamException) { throw new InvalidDataException("the image data is too short"); }
        catch (InvalidOperationException e) { throw new InvalidDataException("the image data is corrupt: " + e.Message); }
        catch (IOException e) { throw new InvalidDataException("the image data is corrupt: " + e.Message); }

        var image = new PixelImage(width, height);
        var o = image.Rgba;
        for (long i = 0, n = (long)width * height; i < n; i++)
        {
            long p = i * channels, q = i * 4;
            switch (colorType)
            {
                case 0: o[q] = o[q + 1] = o[q + 2] = pixels[p]; o[q + 3] = 255; break;
                case 4: o[q] = o[q + 1] = o[q + 2] = pixels[p]; o[q + 3] = pixels[p + 1]; break;
                case 2: o[q] = pixels[p]; o[q + 1] = pixels[p + 1]; o[q + 2] = pixels[p + 2]; o[q + 3] = 255; break;
                case 6: o[q] = pixels[p]; o[q + 1] = pixels[p + 1]; o[q + 2] = pixels[p + 2]; o[q + 3] = pixels[p + 3]; break;
                case 3:
                    int index = pixels[p];
                    // Index 2 needs palette bytes 6 to 8, so a palette shorter than 9 bytes is
                    // refused here.
                    if (index * 3 + 2 >= palette!.Length) throw new InvalidDataException("a pixel names a colour the palette lacks");
                    o[q] = palette[index * 3]; o[q + 1] = palette[index * 3 + 1]; o[q + 2] = palette[index * 3 + 2];
                    // The alpha table may be shorter than the palette; entries beyond its end are
                    // opaque.
                    o[q + 3] = paletteAlpha != null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                    break;
            }
        }
        return image;
    }

    /// <summary>
    /// Restores a row in place. Going left to right matters, since row[i - bpp] must already hold
    /// its final value; additions wrap modulo 256 as the format requires.
    /// </summary>
    private static void Unfilter(int filter, byte[] row, byte[] prior, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp]; break;
            case 2: for (int i = 0; i < row.Length; i++) row[i] += prior[i]; break;
            case 3:
                // The mean of left and above is taken in int, so 200 and 101 give 150 with no
                // overflow before halving.
                for (int i = 0; i < row.Length; i++)
                    row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + prior[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = prior[i], c = i >= bpp ? prior[i - bpp] : 0;
                    // Paeth predictor: picks whichever of left, above and upper left is closest to
                    // a + b - c, with ties going in that order. For a = 10, b = 20, c = 12 the
                    // estimate is 18, the distances are 8, 2 and 6, and b is used.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new InvalidDataException($"unknown row filter {filter}");
        }
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        // Type and data are joined in one array so that a single pass can checksum both.
        var typeAndData = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typeAndData);
        data.CopyTo(typeAndData.AsSpan(4));
        output.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typeAndData));
        output.Write(word);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Precomputes the CRC-32 remainder of each byte value, using the bit-reversed polynomial, so
    /// that the checksum handles a byte per step rather than a bit.
    /// </summary>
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

    /// <summary>
    /// Starts from all ones and inverts the result, as PNG prescribes; reading and writing share
    /// it, so a change here would make valid files fail.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
