using System.Diagnostics;
using Zorq.Engine.Imaging;

namespace Zorq.Bench.Imaging;

/// <summary>
/// PNG figures of the codec in use (not a test): encode and decode of a car thumbnail (512 x 256) and of a window
/// screenshot (1280 x 720), with a picture of smooth gradients and some noise as a rendered frame has, and the
/// size of the file it writes.
/// </summary>
public static class Program
{
    public static int Main()
    {
#if DEBUG
        Console.WriteLine("note: a Debug build; run with -c Release for real figures");
#endif
        var codec = ImageCodecs.Png;
        Console.WriteLine($"codec: {codec.GetType().Name}");
        foreach (var (name, w, h, runs) in new[] { ("thumbnail", 512, 256, 40), ("screenshot", 1280, 720, 10) })
        {
            var image = Picture(w, h);
            byte[] png = codec.Encode(image);
            codec.Decode(png);
            double encode = Time(runs, () => codec.Encode(image));
            double decode = Time(runs, () => codec.Decode(png));
            Console.WriteLine($"{name,-10} {w}x{h}: encode {encode:F2} ms, decode {decode:F2} ms, file {png.Length / 1024.0:F0} KiB");
        }
        return 0;
    }

    private static double Time(int runs, Action action)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < runs; i++) action();
        return sw.Elapsed.TotalMilliseconds / runs;
    }

    private static PixelImage Picture(int w, int h)
    {
        var image = new PixelImage(w, h);
        var rng = new Random(7);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            image.Rgba[i] = (byte)(x * 255 / w);
            image.Rgba[i + 1] = (byte)(y * 255 / h);
            image.Rgba[i + 2] = (byte)(128 + rng.Next(-6, 7));
            image.Rgba[i + 3] = 255;
        }
        return image;
    }
}
