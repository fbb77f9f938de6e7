using Zorq.Engine;

namespace Zorq.Game.Tests.UI;

/// <summary>The UI's icon set: painted ahead on a worker or by the context that first asks for it, the same pictures.</summary>
[Collection("Game")]
public sealed class IconPaintingTests
{
    /// <summary>Each icon of a fresh context's set: where it sits in the atlas and its pixels.</summary>
    private static (string name, Rect rect, byte[] pixels)[] BuildIconSet()
    {
        using var host = new HeadlessHost();
        GameContent.RegisterAll();
        var atlas = UISprites.Atlas;
        return Enumerable.Range(0, UISprites.IconNames.Length).Select(i =>
        {
            var sprite = atlas.Get(i)!;
            var page = (AtlasPage)sprite.Texture;
            var r = sprite.Rect;
            var pixels = new List<byte>();
            for (int y = (int)r.y; y < (int)r.yMax; y++)
                pixels.AddRange(page.RawData.AsSpan((y * page.Width + (int)r.x) * 4, (int)r.width * 4).ToArray());
            return (sprite.Name, r, pixels.ToArray());
        }).ToArray();
    }

    [Fact]
    public void Icons_painted_ahead_on_a_worker_give_the_set_the_context_paints_itself()
    {
        if (UISprites.IconsPaintedAhead) BuildIconSet(); // a set painted ahead by an earlier test is taken first
        var own = BuildIconSet();

        var worker = new Thread(UISprites.PaintAhead);
        worker.Start();
        worker.Join();
        Assert.True(UISprites.IconsPaintedAhead);
        var taken = BuildIconSet();

        Assert.False(UISprites.IconsPaintedAhead); // taken by the one context that asked first
        Assert.Equal(own.Length, taken.Length);
        for (int i = 0; i < own.Length; i++)
        {
            Assert.Equal(own[i].name, taken[i].name);
            Assert.Equal(own[i].rect, taken[i].rect);
            Assert.True(own[i].pixels.AsSpan().SequenceEqual(taken[i].pixels), $"icon {own[i].name} differs");
            Assert.Contains(own[i].pixels, b => b != 0); // something was painted
        }
        Assert.Equal(own.Select(o => o.pixels), BuildIconSet().Select(t => t.pixels)); // and a later context paints its own again
    }
}
