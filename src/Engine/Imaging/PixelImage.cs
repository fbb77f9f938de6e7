namespace Zorq.Engine.Imaging;

/// <summary>
/// An image held in memory as 8-bit RGBA pixels, top row first (the order of image files). Used for pictures
/// the game keeps or writes itself (thumbnails); the renderer uploads them when it draws them.
/// </summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        Width = width;
        Height = height;
        Rgba = new byte[checked(width * height * 4)];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel bytes: R, G, B, A for each pixel, rows from the top.</summary>
    public byte[] Rgba { get; }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Rgba[i] = ToByte(c.r);
        Rgba[i + 1] = ToByte(c.g);
        Rgba[i + 2] = ToByte(c.b);
        Rgba[i + 3] = ToByte(c.a);
    }

    /// <summary>A copy of the rectangle at (<paramref name="x"/>, <paramref name="y"/>) of the given size, clamped to the image.</summary>
    public PixelImage ReadPixels(int x, int y, int width, int height)
    {
        var copy = new PixelImage(width, height);
        for (int row = 0; row < height; row++)
        for (int col = 0; col < width; col++)
        {
            int sx = Math.Clamp(x + col, 0, Width - 1), sy = Math.Clamp(y + row, 0, Height - 1);
            Buffer.BlockCopy(Rgba, (sy * Width + sx) * 4, copy.Rgba, (row * width + col) * 4, 4);
        }
        return copy;
    }

    /// <summary>
    /// This image drawn into <paramref name="target"/> over its whole size: each target pixel is the average of
    /// the source pixels it covers (a box filter), so halving an image averages each 2 × 2 block.
    /// </summary>
    public void BlitTo(PixelImage target)
    {
        double sx = (double)Width / target.Width, sy = (double)Height / target.Height;
        for (int ty = 0; ty < target.Height; ty++)
        {
            int y0 = (int)(ty * sy), y1 = Math.Max(y0 + 1, (int)((ty + 1) * sy));
            for (int tx = 0; tx < target.Width; tx++)
            {
                int x0 = (int)(tx * sx), x1 = Math.Max(x0 + 1, (int)((tx + 1) * sx));
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int y = y0; y < Math.Min(y1, Height); y++)
                for (int x = x0; x < Math.Min(x1, Width); x++)
                {
                    int i = (y * Width + x) * 4;
                    r += Rgba[i]; g += Rgba[i + 1]; b += Rgba[i + 2]; a += Rgba[i + 3]; n++;
                }
                if (n == 0) continue;
                int o = (ty * target.Width + tx) * 4;
                target.Rgba[o] = (byte)((r + n / 2) / n);
                target.Rgba[o + 1] = (byte)((g + n / 2) / n);
                target.Rgba[o + 2] = (byte)((b + n / 2) / n);
                target.Rgba[o + 3] = (byte)((a + n / 2) / n);
            }
        }
    }

    private static byte ToByte(float v) => (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);
}

/// <summary>
/// Images used as render targets for a while and handed back (garage miniatures): a released image of the same
/// size is given out again instead of a new one.
/// </summary>
public static class TemporaryImages
{
    private static readonly List<PixelImage> Pool = new();

    static TemporaryImages() => EngineContext.RegisterStaticReset(() => { lock (Pool) Pool.Clear(); });

    public static PixelImage GetTemporary(int width, int height)
    {
        lock (Pool)
        {
            int i = Pool.FindIndex(p => p.Width == width && p.Height == height);
            if (i >= 0)
            {
                var image = Pool[i];
                Pool.RemoveAt(i);
                Array.Clear(image.Rgba);
                return image;
            }
        }
        return new PixelImage(width, height);
    }

    public static void ReleaseTemporary(PixelImage image)
    {
        lock (Pool) if (!Pool.Contains(image)) Pool.Add(image);
    }

    /// <summary>How many released images wait to be given out again.</summary>
    public static int PooledCount { get { lock (Pool) return Pool.Count; } }
}
