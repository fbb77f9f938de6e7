using Zorq.Engine;

namespace Zorq.Engine.Tests.Rendering;

/// <summary>The smaller copies the game makes of a mipmapped texture: their sizes, their averages and when they are made.</summary>
public sealed class MipChainTests
{
    [Theory]
    [InlineData(1, 1, "1x1")]
    [InlineData(4, 4, "4x4 2x2 1x1")]
    [InlineData(512, 256, "512x256 256x128 128x64 64x32 32x16 16x8 8x4 4x2 2x1 1x1")]
    [InlineData(64, 256, "64x256 32x128 16x64 8x32 4x16 2x8 1x4 1x2 1x1")]
    [InlineData(5, 3, "5x3 2x1 1x1")]
    [InlineData(7, 1, "7x1 3x1 1x1")]
    [InlineData(1, 6, "1x6 1x3 1x1")]
    [InlineData(100, 37, "100x37 50x18 25x9 12x4 6x2 3x1 1x1")]
    public void Levels_halve_rounding_down_to_one_pixel_and_end_at_1x1(int width, int height, string expected)
    {
        int levels = MipChain.LevelCount(width, height);
        var sizes = Enumerable.Range(0, levels).Select(l => MipChain.LevelSize(width, height, l)).ToArray();
        Assert.Equal(expected, string.Join(" ", sizes.Select(s => $"{s.width}x{s.height}")));
        // the chain holds every level one after another
        var chain = MipChain.Build(new byte[width * height * 4], width, height);
        Assert.Equal(sizes.Sum(s => s.width * s.height * 4), chain.Length);
        Assert.Equal(chain.Length, MipChain.ByteCount(width, height));
        for (int l = 0, offset = 0; l < levels; offset += sizes[l].width * sizes[l].height * 4, l++)
            Assert.Equal(offset, MipChain.Offset(width, height, l));
    }

    public static TheoryData<int, int, byte[], byte[]> Averages => new()
    {
        // a 2x2 block: the average rounded to nearest, a half rounding up
        { 2, 2, [0, 0, 0, 0], [0] },
        { 2, 2, [0, 0, 0, 1], [0] },
        { 2, 2, [0, 0, 1, 1], [1] },
        { 2, 2, [0, 1, 1, 1], [1] },
        { 2, 2, [10, 20, 30, 41], [25] },
        { 2, 2, [255, 255, 255, 255], [255] },
        // blocks side by side and above one another (rows bottom first)
        { 4, 2, [0, 4, 100, 100, 8, 4, 200, 201], [4, 150] },
        { 2, 4, [0, 4, 8, 4, 100, 100, 200, 201], [4, 150] },
        // an odd last column and row are left out
        { 3, 2, [0, 4, 250, 8, 4, 250], [4] },
        { 3, 3, [0, 4, 250, 8, 4, 250, 250, 250, 250], [4] },
        { 5, 2, [1, 3, 5, 7, 250, 1, 3, 5, 7, 250], [2, 6] },
        // a side of one pixel averages along the other side only
        { 1, 4, [0, 10, 20, 31], [5, 26] },
        { 4, 1, [0, 10, 20, 31], [5, 26] },
        { 1, 3, [0, 10, 250], [5] },
        { 1, 2, [0, 1], [1] },
    };

    [Theory]
    [MemberData(nameof(Averages))]
    public void Each_pixel_of_the_next_level_is_the_rounded_average_of_its_block(int width, int height, byte[] values, byte[] expected)
    {
        // the same value in all four channels
        var rgba = values.SelectMany(v => new[] { v, v, v, v }).ToArray();
        var chain = MipChain.Build(rgba, width, height);
        var (w, h) = MipChain.LevelSize(width, height, 1);
        var level1 = chain.AsSpan(MipChain.Offset(width, height, 1), w * h * 4).ToArray();
        Assert.Equal(expected.SelectMany(v => new[] { v, v, v, v }).ToArray(), level1);
    }

    [Fact]
    public void Channels_are_averaged_apart_and_a_flat_colour_stays_the_same_down_to_1x1()
    {
        byte[] block = [255, 0, 10, 200, 255, 0, 20, 100, 255, 0, 30, 0, 255, 0, 40, 255];
        Assert.Equal(new byte[] { 255, 0, 25, 139 }, MipChain.Build(block, 2, 2)[16..]);

        var flat = Enumerable.Repeat(new byte[] { 17, 128, 254, 99 }, 37 * 10).SelectMany(p => p).ToArray();
        var chain = MipChain.Build(flat, 37, 10);
        for (int i = 0; i < chain.Length; i += 4) Assert.Equal(new byte[] { 17, 128, 254, 99 }, chain[i..(i + 4)]);
        // the texture's own pixels lead the chain unchanged
        Assert.Equal(flat, chain[..flat.Length]);
    }

    [Fact]
    public void A_mipmapped_texture_hands_the_upload_the_levels_of_its_last_applied_pixels()
    {
        var t = new Texture2D(8, 4, mipMaps: true);
        t.Fill(Color.red);
        t.Apply();
        var red = t.TakeMipLevels();
        Assert.Equal(MipChain.ByteCount(8, 4), red.Length);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, red[^4..]);

        // pixels changed and applied again: the next upload takes the new ones, not what was made before
        t.Fill(Color.blue);
        t.Apply();
        Thread.Sleep(20);
        t.Fill(Color.green);
        t.Apply();
        var green = t.TakeMipLevels();
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, green[^4..]);
        Assert.Equal(MipChain.Build(t.RawData, 8, 4), green);
        // taken once, the texture keeps no copy: a second upload (after the GPU let it go) makes them again
        Assert.Equal(green, t.TakeMipLevels());
    }
}
