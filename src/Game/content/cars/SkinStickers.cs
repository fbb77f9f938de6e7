using Zorq.Engine;
using Zorq.Game.World;

namespace Zorq.Game.Cars;

/// <summary>
/// The sticker textures of the skins, painted by the game and packaged at "Skins/Stickers/...". Each is laid over a
/// car from the sides (across: from the rear, u 0, to the nose, u 1; up: from the sills, v 0, to the roof, v 1) and
/// from above (v across the car, left to right). The alpha is the sticker's shape; the car-paint shader cuts it at
/// the skin's cut-out and tints it with the skin's sticker colour.
/// </summary>
internal static class SkinStickers
{
    public const int Width = 512, Height = 256;

    public static readonly IReadOnlyDictionary<string, Func<float, float, float>> Shapes = new Dictionary<string, Func<float, float, float>>
    {
        ["Skins/Stickers/Flames"] = Flames,
        ["Skins/Stickers/Stripes"] = Stripes,
        ["Skins/Stickers/Camo"] = Camo,
        ["Skins/Stickers/Checker"] = Checker,
        ["Skins/Stickers/Tiger"] = Tiger,
        ["Skins/Stickers/Patrol"] = Patrol,
    };

    public static void RegisterAssets()
    {
        foreach (var (path, shape) in Shapes)
        {
            var s = shape;
            var name = path[(path.LastIndexOf('/') + 1)..];
            Resources.RegisterAsset(path, () => Paint(name, s));
        }
    }

    private static Texture2D Paint(string name, Func<float, float, float> alpha)
    {
        var t = new Texture2D(Width, Height, mipMaps: true) { Name = "Sticker_" + name, WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Trilinear };
        var px = t.RawData;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float a = Math.Clamp(alpha((x + 0.5f) / Width, (y + 0.5f) / Height), 0f, 1f);
                int i = (y * Width + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(a * 255f);
            }
        t.Apply();
        return t;
    }

    private static readonly ValueNoise Noise = new(0x5EED5u);

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Tongues of flame licking back from the nose along the middle of the sides and across the bonnet.</summary>
    private static float Flames(float u, float v)
    {
        float band = 1f - Smooth(0.28f, 0.46f, MathF.Abs(v - 0.5f));
        // tongue reach: several licks of different lengths, wobbling along their length
        float lick = 0.5f + 0.5f * MathF.Sin(v * 38f + Noise.Sample(v * 6f, 3f) * 4f);
        float reach = 0.30f + 0.32f * lick * lick + 0.08f * Noise.Fbm(v * 9f, u * 3f, 2);
        float fromNose = 1f - u;
        return band * (1f - Smooth(reach - 0.04f, reach + 0.02f, fromNose)) * Smooth(0.0f, 0.04f, u);
    }

    /// <summary>Twin racing stripes nose to tail (over the bonnet and roof, and along the flanks).</summary>
    private static float Stripes(float u, float v)
    {
        float d = MathF.Abs(v - 0.5f);
        float stripe = Smooth(0.035f, 0.03f, MathF.Abs(d - 0.075f)); // two bands either side of the middle
        return stripe;
    }

    /// <summary>Camouflage blots all over.</summary>
    private static float Camo(float u, float v)
    {
        float n = Noise.Fbm(u * 7f, v * 3.5f, 3);
        return Smooth(0.50f, 0.56f, n);
    }

    /// <summary>A chequered band low along the sides and across the middle from above.</summary>
    private static float Checker(float u, float v)
    {
        int cx = (int)(u * 32f), cy = (int)(v * 16f);
        float check = (cx + cy) % 2 == 0 ? 1f : 0f;
        float band = Smooth(0.16f, 0.19f, v) * (1f - Smooth(0.42f, 0.45f, v));
        return check * band;
    }

    /// <summary>Tiger stripes: tapering dark bands running up and over.</summary>
    private static float Tiger(float u, float v)
    {
        float wave = MathF.Sin(u * 46f + Noise.Fbm(u * 4f, v * 4f, 2) * 7f + v * 3f);
        float width = 0.55f + 0.3f * MathF.Abs(v - 0.5f);
        return Smooth(width, width + 0.08f, wave) * Smooth(0.0f, 0.06f, u) * (1f - Smooth(0.94f, 1f, u));
    }

    /// <summary>Patrol livery: coloured doors and a band along the sides, a stripe over the roof.</summary>
    private static float Patrol(float u, float v)
    {
        float doors = Smooth(0.30f, 0.32f, u) * (1f - Smooth(0.68f, 0.70f, u)) * (1f - Smooth(0.60f, 0.62f, v));
        float band = Smooth(0.22f, 0.24f, v) * (1f - Smooth(0.34f, 0.36f, v));
        return MathF.Max(doors, band);
    }
}
