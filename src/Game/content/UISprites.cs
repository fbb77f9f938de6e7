using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Sprites the panels are drawn with, painted once by the game: a rounded box for nine-slicing (corner radius
/// 16 px) and a few flat icons (back arrow, home, gear, coin), white so images tint them.
/// </summary>
internal static class UISprites
{
    private static Sprite? _rounded, _back, _home, _gear, _coin;
    private static readonly object Gate = new();

    public const float CornerRadius = 16f;

    /// <summary>A white rounded box; slice it with its border to any size.</summary>
    public static Sprite Rounded { get { lock (Gate) return _rounded ??= Paint(48, 48, RoundedBox, new Vector4(CornerRadius), "rounded"); } }
    public static Sprite Back { get { lock (Gate) return _back ??= Paint(64, 64, Chevron, default, "back"); } }
    public static Sprite Home { get { lock (Gate) return _home ??= Paint(64, 64, House, default, "home"); } }
    public static Sprite Gear { get { lock (Gate) return _gear ??= Paint(64, 64, Cog, default, "gear"); } }
    public static Sprite Coin { get { lock (Gate) return _coin ??= Paint(64, 64, CoinShape, default, "coin"); } }

    /// <summary>An image that shows <paramref name="sprite"/> sliced (or whole for icons) in <paramref name="color"/>.</summary>
    public static Image Apply(Image image, Sprite sprite, Color color, bool sliced)
    {
        image.Sprite = sprite;
        image.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        image.Color = color;
        return image;
    }

    // ---- painting: signed distances (negative inside) sampled 4 times per pixel ----------------------------

    private static Sprite Paint(int w, int h, Func<Vector2, Vector2, float> distance, Vector4 border, string name)
    {
        var tex = new Texture2D(w, h) { Name = "ui-" + name, WrapMode = TextureWrapMode.Clamp };
        var size = new Vector2(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float cover = 0f;
                for (int s = 0; s < 4; s++)
                {
                    var p = new Vector2(x + 0.25f + 0.5f * (s & 1), y + 0.25f + 0.5f * (s >> 1));
                    cover += MathUtil.Clamp01(0.5f - distance(p, size));
                }
                tex.SetPixel(x, y, new Color(1, 1, 1, cover / 4f));
            }
        tex.Apply();
        return Sprite.Create(tex, border, 1f, name);
    }

    private static float RoundedBox(Vector2 p, Vector2 size)
    {
        var half = size / 2f;
        var q = Vector2.Abs(p - half) - (half - new Vector2(CornerRadius));
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - CornerRadius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a; var ba = b - a;
        float t = MathUtil.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        return (pa - ba * t).Length() - r;
    }

    private static float Chevron(Vector2 p, Vector2 s)
        => MathF.Min(Segment(p, new Vector2(40, 52), new Vector2(20, 32), 5f), Segment(p, new Vector2(20, 32), new Vector2(40, 12), 5f));

    private static float House(Vector2 p, Vector2 s)
    {
        float roof = MathF.Min(Segment(p, new Vector2(10, 32), new Vector2(32, 52), 4.5f), Segment(p, new Vector2(32, 52), new Vector2(54, 32), 4.5f));
        var q = Vector2.Abs(p - new Vector2(32, 22)) - new Vector2(15, 12);
        float body = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f);
        var d = Vector2.Abs(p - new Vector2(32, 17)) - new Vector2(5, 8);
        float door = Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
        return MathF.Min(roof, MathF.Max(body, -door));
    }

    private static float Cog(Vector2 p, Vector2 s)
    {
        var c = p - new Vector2(32, 32);
        float r = c.Length();
        float angle = MathF.Atan2(c.Y, c.X);
        float teeth = 20f + 4f * MathUtil.Clamp(MathF.Cos(angle * 8f) * 3f, -1f, 1f);
        return MathF.Max(r - teeth, 8f - r);
    }

    private static float CoinShape(Vector2 p, Vector2 s)
    {
        // a disc with a groove ring inside its rim
        float r = (p - new Vector2(32, 32)).Length();
        return MathF.Max(r - 26f, 2.5f - MathF.Abs(r - 17f));
    }
}
