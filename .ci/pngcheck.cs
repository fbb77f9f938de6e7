// Checks that a PNG screenshot exists, decodes, and is not blank (not every pixel the same colour).
// Usage: dotnet run .ci/pngcheck.cs -- FILE
using System.Buffers.Binary;
using System.IO.Compression;

if (args.Length != 1) { Console.Error.WriteLine("usage: pngcheck FILE"); return 2; }
var path = args[0];
if (!File.Exists(path)) { Console.Error.WriteLine($"pngcheck: {path} is missing"); return 1; }
try
{
    var (width, height, distinct) = Inspect(File.ReadAllBytes(path));
    // Inspect stops adding colours once it holds 1000, so a count of 1000 means at least that many
    // and gets the plus sign.
    Console.WriteLine($"pngcheck: {path}: {width}x{height}, {distinct}{(distinct >= 1000 ? "+" : "")} distinct colours");
    if (distinct < 2) { Console.Error.WriteLine($"pngcheck: {path} is blank (one colour)"); return 1; }
    return 0;
}
catch (Exception e) when (e is InvalidDataException or IOException or IndexOutOfRangeException or ArgumentException)
{
    // A file that is cut short lands here too: a bad slice throws ArgumentOutOfRangeException, an
    // ArgumentException, and a short read throws EndOfStreamException, an IOException.
    Console.Error.WriteLine($"pngcheck: {path} is not a readable PNG: {e.Message}");
    return 1;
}

static (int width, int height, int distinct) Inspect(byte[] png)
{
    ReadOnlySpan<byte> sig = [137, 80, 78, 71, 13, 10, 26, 10];
    if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("no PNG signature");
    int pos = 8, width = 0, height = 0, bitDepth = 0, colorType = 0;
    // The IDAT chunks hold one zlib stream cut into pieces, so they are joined in file order
    // before anything is inflated.
    using var idat = new MemoryStream();
    while (pos + 8 <= png.Length)
    {
        int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
        string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
        // A negative length, or one that runs past the end of the file, makes this slice throw,
        // which the caller reports as an unreadable PNG.
        var data = png.AsSpan(pos + 8, len);
        if (type == "IHDR")
        {
            width = BinaryPrimitives.ReadInt32BigEndian(data);
            height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
            bitDepth = data[8]; colorType = data[9];
            if (data[12] != 0) throw new InvalidDataException("interlaced PNGs are not supported");
        }
        else if (type == "IDAT") idat.Write(data);
        else if (type == "IEND") break;
        // The 12 is the length, type and checksum fields, 4 bytes each. IHDR has 13 bytes of data,
        // so the first step goes from 8 to 33.
        pos += 12 + len;
    }
    // With only 8-bit samples accepted below, the channel count is also the bytes per pixel, which
    // the filters use as their distance to the left neighbour. Palette images (type 3) are
    // refused.
    int channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"colour type {colorType} is not supported") };
    if (bitDepth != 8) throw new InvalidDataException($"bit depth {bitDepth} is not supported");
    if (width <= 0 || height <= 0) throw new InvalidDataException("no image header");

    idat.Position = 0;
    using var z = new ZLibStream(idat, CompressionMode.Decompress);
    int stride = width * channels;
    // It starts as zeros, which is what the filters take as the row above the first one.
    var prev = new byte[stride];
    var row = new byte[stride];
    var colours = new HashSet<int>();
    for (int y = 0; y < height; y++)
    {
        int filter = z.ReadByte();
        if (filter < 0) throw new InvalidDataException("image data ends early");
        z.ReadExactly(row);
        for (int i = 0; i < stride; i++)
        {
            // These are the same channel's bytes to the left, above, and above left; outside the
            // image they count as 0.
            int a = i >= channels ? row[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
            int p = filter switch
            {
                0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException($"filter {filter} is not valid"),
            };
            // The cast keeps the sum modulo 256, as the filters require: 250 + 10 gives 4. The row
            // is rebuilt in place, so later bytes see finished left neighbours.
            row[i] = (byte)(row[i] + p);
        }
        // The cap ends only the counting; later rows are still inflated and unfiltered, so damage
        // further down is still found.
        for (int x = 0; x < width && colours.Count < 1000; x++)
        {
            int o = x * channels, rgb = 0;
            // For RGBA the fourth byte, alpha, stays out of the key, so pixels that differ only in
            // alpha count as one colour.
            for (int k = 0; k < Math.Min(channels, 3); k++) rgb = (rgb << 8) | row[o + k];
            colours.Add(rgb);
        }
        (prev, row) = (row, prev);
    }
    return (width, height, colours.Count);
}

static int Paeth(int a, int b, int c)
{
    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
    // Ties go to a, then b, and the order must stay so for the bytes to decode correctly. With a =
    // 10, b = 20, c = 15, p is 15 and the distances are 5, 5 and 0, so c is taken.
    return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
}
