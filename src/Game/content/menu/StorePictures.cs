using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Menu;

/// <summary>
/// The store's product pictures, painted by the game: piles of coins that grow from the smallest pack to the
/// largest, a crown over coins for the VIP subscription and a gem, a coin stack and a car for the starter pack.
/// </summary>
internal static class StorePictures
{
    public const int Width = 192, Height = 144;

    private static readonly Color Gold = new(1.0f, 0.78f, 0.18f), GoldDark = new(0.78f, 0.48f, 0.06f), GoldLight = new(1f, 0.92f, 0.55f);
    private static readonly Color Gem = new(0.18f, 0.70f, 0.45f), GemLight = new(0.55f, 0.95f, 0.75f), Shadow = new(0f, 0f, 0f, 0.25f);

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<UISystem, Dictionary<StoreItem, Sprite>> Cache = new();

    /// <summary>The picture of a product (made once per UI).</summary>
    public static Sprite Of(StoreItem item)
    {
        var ui = EngineContext.Current.UI;
        var cache = Cache.GetValue(ui, _ => new Dictionary<StoreItem, Sprite>());
        if (cache.TryGetValue(item, out var s)) return s;
        s = ui.Atlas.Add(Paint(item), default, 1f, "store_" + item);
        cache[item] = s;
        return s;
    }

    /// <summary>The pictures in the order of the store's rows (the store screen's table of pictures).</summary>
    public static Sprite[] ForOrder(IEnumerable<StoreItem> order) => order.Select(Of).ToArray();

    private static Engine.Imaging.PixelImage Paint(StoreItem item)
    {
        var c = new VectorCanvas(Width, Height);
        var p = new VectorPath();
        Ellipse(p, new Vector2(Width / 2f, 16), 84, 10);
        c.Fill(p, Shadow);
        switch (item)
        {
            case StoreItem.vip_subscription:
                Stacks(c, p, [3, 5, 3]);
                Crown(c, p, new Vector2(Width / 2f, 104));
                break;
            case StoreItem.starter_pack:
                Car(c, p, new Vector2(62, 30));
                Stack(c, p, new Vector2(138, 22), 4);
                GemShape(c, p, new Vector2(142, 96), 24);
                break;
            case StoreItem.remove_ads or StoreItem.remove_ads_offer:
                NoAds(c, p);
                break;
            default:
                Stacks(c, p, PileOf(item));
                break;
        }
        return c.Image;
    }

    /// <summary>Coin stacks, left to right, for each pack: a few coins for the smallest, a hoard for the largest.</summary>
    private static int[] PileOf(StoreItem item) => item switch
    {
        StoreItem.minipack => [2],
        StoreItem.smallpack => [2, 3],
        StoreItem.mediumpack => [3, 5, 2],
        StoreItem.bigpack => [3, 6, 4, 2],
        StoreItem.megapack => [4, 7, 9, 6, 3],
        _ => [5, 8, 11, 10, 6, 4],
    };

    private static void Stacks(VectorCanvas c, VectorPath p, int[] heights)
    {
        const float spacing = 32f;
        float start = Width / 2f - (heights.Length - 1) * spacing / 2f;
        // the tall stacks in the middle are drawn last, so they stand in front
        var order = Enumerable.Range(0, heights.Length).OrderBy(i => heights[i]).ToArray();
        foreach (int i in order) Stack(c, p, new Vector2(start + i * spacing, 20 + (i % 2) * 4), heights[i]);
    }

    /// <summary>A stack of <paramref name="count"/> coins seen from the side, standing on <paramref name="foot"/>.</summary>
    private static void Stack(VectorCanvas c, VectorPath p, Vector2 foot, int count)
    {
        const float rx = 22f, ry = 8f, thick = 9f;
        var sideA = new Color(0.84f, 0.54f, 0.08f);
        var sideB = new Color(0.70f, 0.42f, 0.05f);
        for (int j = 0; j < count; j++)
        {
            float y = foot.Y + j * thick;
            // the coin's edge: its lower rim and its band, in two shades so the coins of a stack read one by one
            Ellipse(p, new Vector2(foot.X, y), rx, ry);
            p.RoundedRect(new Rect(foot.X - rx, y, rx * 2, thick), 0.5f);
            c.Fill(p, (j & 1) == 0 ? sideA : sideB);
        }
        float top = foot.Y + count * thick;
        Ellipse(p, new Vector2(foot.X, top), rx, ry);
        c.Fill(p, GoldDark);
        Ellipse(p, new Vector2(foot.X, top + 0.5f), rx - 1.5f, ry - 1.2f);
        c.Fill(p, Gold);
        Ellipse(p, new Vector2(foot.X, top + 0.5f), rx - 7f, ry - 3f);
        c.Fill(p, GoldLight);
    }

    private static void Crown(VectorCanvas c, VectorPath p, Vector2 at)
    {
        p.Polygon([at + new Vector2(-40, -22), at + new Vector2(40, -22), at + new Vector2(46, 20), at + new Vector2(22, 0), at + new Vector2(0, 28),
            at + new Vector2(-22, 0), at + new Vector2(-46, 20)]);
        c.Fill(p, Gold);
        p.RoundedRect(new Rect(at.X - 42, at.Y - 30, 84, 12), 4);
        c.Fill(p, GoldDark);
        foreach (var x in new[] { -46f, 0f, 46f })
        {
            p.Circle(at + new Vector2(x, x == 0 ? 32 : 24), 6);
            c.Fill(p, GemLight);
        }
        GemShape(c, p, at + new Vector2(0, -6), 10);
    }

    private static void GemShape(VectorCanvas c, VectorPath p, Vector2 at, float r)
    {
        p.Polygon([at + new Vector2(0, -r), at + new Vector2(r, 0.2f * r), at + new Vector2(0.6f * r, 0.7f * r), at + new Vector2(-0.6f * r, 0.7f * r), at + new Vector2(-r, 0.2f * r)]);
        c.Fill(p, Gem);
        p.Polygon([at + new Vector2(0, -r), at + new Vector2(0.45f * r, 0.2f * r), at + new Vector2(-0.45f * r, 0.2f * r)]);
        c.Fill(p, GemLight);
    }

    /// <summary>A small car in profile, facing right, its wheels on <paramref name="at"/>.</summary>
    private static void Car(VectorCanvas c, VectorPath p, Vector2 at)
    {
        var body = new Color(0.90f, 0.22f, 0.18f);
        p.Polygon([at + new Vector2(-52, 8), at + new Vector2(52, 8), at + new Vector2(56, 22), at + new Vector2(30, 28), at + new Vector2(14, 46),
            at + new Vector2(-22, 46), at + new Vector2(-38, 28), at + new Vector2(-54, 24)]);
        c.Fill(p, body);
        p.Polygon([at + new Vector2(-16, 30), at + new Vector2(-30, 30), at + new Vector2(-19, 42), at + new Vector2(-16, 42)]);
        p.Polygon([at + new Vector2(-10, 30), at + new Vector2(22, 30), at + new Vector2(11, 42), at + new Vector2(-10, 42)]);
        c.Fill(p, new Color(0.16f, 0.22f, 0.30f));
        foreach (var x in new[] { -30f, 32f })
        {
            p.Circle(at + new Vector2(x, 8), 11);
            c.Fill(p, new Color(0.12f, 0.12f, 0.14f));
            p.Circle(at + new Vector2(x, 8), 5);
            c.Fill(p, new Color(0.75f, 0.78f, 0.82f));
        }
    }

    private static void NoAds(VectorCanvas c, VectorPath p)
    {
        var at = new Vector2(Width / 2f, Height / 2f + 6);
        p.RoundedRect(new Rect(at.X - 50, at.Y - 34, 100, 68), 10);
        c.Fill(p, new Color(0.85f, 0.88f, 0.92f));
        p.Polygon([at + new Vector2(-12, -16), at + new Vector2(-12, 16), at + new Vector2(18, 0)]);
        c.Fill(p, new Color(0.30f, 0.34f, 0.40f));
        p.Circle(at, 56);
        p.Circle(at, 46, clockwise: true);
        c.Fill(p, new Color(0.95f, 0.30f, 0.25f));
        p.Line(at + new Vector2(-33, -33), at + new Vector2(33, 33), 10);
        c.Fill(p, new Color(0.95f, 0.30f, 0.25f));
    }

    private static void Ellipse(VectorPath p, Vector2 centre, float rx, float ry)
    {
        Span<Vector2> points = stackalloc Vector2[28];
        for (int i = 0; i < points.Length; i++)
        {
            float a = i * MathF.Tau / points.Length;
            points[i] = centre + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        p.Polygon(points);
    }
}
