using Zorq.Engine;

namespace Zorq.Game.Effects;

/// <summary>
/// The small pictures the effects are drawn with, painted by the game once and shared: a soft puff (smoke, dust,
/// spray), a hot spark, a paint chip, a lens glow for the flares and the round shadow under a car.
/// </summary>
internal static class EffectTextures
{
    private static readonly Lazy<Texture2D> PuffTexture = new(() => Paint("Puff", 64, (u, v) =>
    {
        float d = MathF.Sqrt(u * u + v * v);
        // a soft disc whose edge wobbles a little, so overlapping puffs don't read as circles
        float wobble = 0.08f * MathF.Sin(MathF.Atan2(v, u) * 5f) + 0.05f * MathF.Sin(MathF.Atan2(v, u) * 9f + 1f);
        float a = 1f - Smooth(0.35f, 1f + wobble, d);
        return new Color(1f, 1f, 1f, a * a);
    }));

    private static readonly Lazy<Texture2D> SparkTexture = new(() => Paint("Spark", 32, (u, v) =>
    {
        float d = MathF.Sqrt(u * u + v * v);
        float core = 1f - Smooth(0.05f, 0.35f, d);
        float halo = (1f - Smooth(0.2f, 1f, d)) * 0.5f;
        return new Color(1f, 1f, 1f, MathF.Min(1f, core + halo));
    }));

    private static readonly Lazy<Texture2D> ChipTexture = new(() => Paint("Chip", 32, (u, v) =>
    {
        // an uneven four-sided flake
        float a = MathF.Abs(u * 0.9f + v * 0.35f) + MathF.Abs(v * 1.1f - u * 0.2f);
        float alpha = 1f - Smooth(0.72f, 0.85f, a);
        float shade = 0.8f + 0.2f * (v * 0.5f + 0.5f);
        return new Color(shade, shade, shade, alpha);
    }));

    private static readonly Lazy<Texture2D> GlowTexture = new(() => Paint("LensGlow", 64, (u, v) =>
    {
        float d = MathF.Sqrt(u * u + v * v);
        float a = MathF.Pow(MathF.Max(0f, 1f - d), 2.2f);
        // a faint horizontal streak through the glow
        a += MathF.Max(0f, 1f - MathF.Abs(v) * 9f) * MathF.Max(0f, 1f - MathF.Abs(u)) * 0.35f;
        return new Color(1f, 1f, 1f, MathF.Min(1f, a));
    }));

    private static readonly Lazy<Texture2D> BlobTexture = new(() => Paint("CarBlobShadow", 64, (u, v) =>
    {
        // a rounded rectangle, darkest in the middle
        float d = MathF.Pow(MathF.Pow(MathF.Abs(u), 4f) + MathF.Pow(MathF.Abs(v), 4f), 0.25f);
        float a = 1f - Smooth(0.62f, 1f, d);
        return new Color(0f, 0f, 0f, a);
    }, wrap: TextureWrapMode.Clamp));

    public static Texture2D Puff => PuffTexture.Value;
    public static Texture2D Spark => SparkTexture.Value;
    public static Texture2D Chip => ChipTexture.Value;
    public static Texture2D Glow => GlowTexture.Value;
    public static Texture2D Blob => BlobTexture.Value;

    /// <summary>A square picture from a function of the position (-1..1 across, -1..1 up).</summary>
    private static Texture2D Paint(string name, int size, Func<float, float, Color> at, TextureWrapMode wrap = TextureWrapMode.Clamp)
    {
        var t = new Texture2D(size, size, mipMaps: true) { Name = name, WrapMode = wrap, FilterMode = FilterMode.Trilinear };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, at((x + 0.5f) / size * 2f - 1f, (y + 0.5f) / size * 2f - 1f));
        t.Apply();
        return t;
    }

    internal static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / MathF.Max(edge1 - edge0, 1e-6f), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
