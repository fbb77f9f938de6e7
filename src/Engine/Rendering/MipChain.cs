namespace Zorq.Engine;

/// <summary>
/// The smaller copies of a mipmapped texture, made by the game itself rather than by the GL (whose own generation
/// builds programs inside a software driver at its first use, every start). Each level is half the one above,
/// rounded down and never below one pixel, down to 1x1; each of its pixels is the rounded average of the 2x2 block
/// of 8-bit RGBA pixels above it. An odd last row or column of the level above is left out, and a side of one pixel
/// averages along the other side only. The levels lie one after another, the texture's own pixels first, as the
/// GPU upload takes them.
/// </summary>
internal static class MipChain
{
    /// <summary>Levels down to 1x1, the texture's own included.</summary>
    public static int LevelCount(int width, int height)
    {
        int n = 1;
        for (int side = Math.Max(width, height); side > 1; side >>= 1) n++;
        return n;
    }

    public static (int width, int height) LevelSize(int width, int height, int level)
        => (Math.Max(1, width >> level), Math.Max(1, height >> level));

    /// <summary>The bytes of all levels together.</summary>
    public static int ByteCount(int width, int height)
    {
        int bytes = 0;
        for (int level = 0, levels = LevelCount(width, height); level < levels; level++)
        {
            var (w, h) = LevelSize(width, height, level);
            bytes += w * h * 4;
        }
        return bytes;
    }

    /// <summary>Byte offset of <paramref name="level"/> in the chain.</summary>
    public static int Offset(int width, int height, int level)
    {
        int bytes = 0;
        for (int l = 0; l < level; l++)
        {
            var (w, h) = LevelSize(width, height, l);
            bytes += w * h * 4;
        }
        return bytes;
    }

    /// <summary>All levels of <paramref name="rgba"/> (<paramref name="width"/> x <paramref name="height"/>, 4 bytes a pixel).</summary>
    public static byte[] Build(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("Fewer pixels than the texture's size.", nameof(rgba));
        var chain = new byte[ByteCount(width, height)];
        rgba[..(width * height * 4)].CopyTo(chain);
        int offset = 0;
        for (int level = 1, levels = LevelCount(width, height); level < levels; level++)
        {
            var (w, h) = LevelSize(width, height, level - 1);
            int next = offset + w * h * 4;
            Halve(chain.AsSpan(offset, w * h * 4), w, h, chain.AsSpan(next));
            offset = next;
        }
        return chain;
    }

    /// <summary>The level below <paramref name="src"/> (<paramref name="width"/> x <paramref name="height"/>) into <paramref name="dst"/>.</summary>
    public static void Halve(ReadOnlySpan<byte> src, int width, int height, Span<byte> dst)
    {
        int dw = Math.Max(1, width / 2), dh = Math.Max(1, height / 2);
        int stride = width * 4;
        // the second column and row of each block: the next one, or the same one again on a side of one pixel
        int dx1 = width > 1 ? 4 : 0, dy1 = height > 1 ? stride : 0;
        for (int y = 0; y < dh; y++)
        {
            int row = (height > 1 ? 2 * y : y) * stride;
            int o = y * dw * 4;
            for (int x = 0; x < dw; x++)
            {
                int a = row + (width > 1 ? 8 * x : 4 * x);
                for (int c = 0; c < 4; c++)
                    dst[o++] = (byte)((src[a + c] + src[a + dx1 + c] + src[a + dy1 + c] + src[a + dy1 + dx1 + c] + 2) >> 2);
            }
        }
    }
}
