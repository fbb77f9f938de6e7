using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Cars;

/// <summary>
/// The materials of the cars. Each car has its own body paint and skin material (the library's, copied by the
/// workshop for each new paint); glass, trim, chrome, lights, plates, cabin and shadow are shared by every car.
/// Paint is drawn by the car-paint shader from its named properties ("_ColorA" the main colour, "_ColorB" the
/// second, their lerp, the finish's specular, fresnel and metal values, occlusion, stickers and the car's shade);
/// "_Color" keeps the main colour too, for what reads only that.
/// </summary>
public static class CarMaterials
{
    public const string PaintColor = "_ColorA";
    public const string PaintColorB = "_ColorB";
    public const string AutoColorB = "_Auto_ColorB";

    /// <summary>A car's body paint in its default colour.</summary>
    public static Material Paint(CarDesign d)
    {
        var m = new Material(ShaderAsset.CarPaintShader) { Name = d.Id + "_Standard", Color = d.DefaultPaint };
        m.SetColor(PaintColor, d.DefaultPaint);
        m.SetFloat(AutoColorB, 1f);
        m.SetColor(PaintColorB, Complementary(d.DefaultPaint));
        m.SetFloat("_ColorLerp", 0f);
        m.SetFloat("_OcclusionIntensity", 1f);
        m.SetFloat("_AmbientInt", 1f);
        m.SetFloat("_SpecShininess", 0.6f + 0.3f * d.Sportiness);
        m.SetFloat("_SpecSmoothnes", 0.5f);
        m.SetFloat("_Fresnel_S", 0.3f);
        m.SetFloat("_Fresnel_I", 0.4f);
        m.SetFloat("_MetallicAmount", d.Sportiness > 0.5f ? 0.4f : 0f);
        m.SetFloat("_MetallicIntensity", 0.5f);
        m.SetFloat("_ShadowIntensity", 0f);
        // the box the stickers are laid over: the body's length, height and width
        m.SetVector("_StickerBoxMin", new Vector4(-d.Width * 0.5f, 0f, -d.Length * 0.5f, 0f));
        m.SetVector("_StickerBoxMax", new Vector4(d.Width * 0.5f, d.Height, d.Length * 0.5f, 0f));
        return m;
    }

    /// <summary>A car's skin material: its paint, with an empty sticker layer.</summary>
    public static Material Skin(CarDesign d)
    {
        var m = new Material(Paint(d)) { Name = d.Id + "_Skin" };
        m.MainTexture = null;
        m.SetColor("_ColorSticker", Color.white);
        m.SetFloat("_StickerCutout", 0.5f);
        return m;
    }

    /// <summary>The second paint colour a body paint derives from its first.</summary>
    public static Color Complementary(Color c) => new(MathF.Abs(1 - c.r) * 0.4f, MathF.Abs(1 - c.g) * 0.4f, MathF.Abs(1 - c.b) * 0.4f, 1f);

    public static readonly Material Glass = Plain("CarGlass", new Color(0.09f, 0.12f, 0.16f));
    public static readonly Material Trim = Plain("CarTrim", new Color(0.15f, 0.15f, 0.16f));
    public static readonly Material Chrome = Plain("CarChrome", new Color(0.80f, 0.82f, 0.85f));
    public static readonly Material Plate = Plain("CarPlate", new Color(0.93f, 0.93f, 0.89f));
    public static readonly Material Cabin = Plain("CarCabin", new Color(0.27f, 0.26f, 0.25f));

    /// <summary>Palette cells of the light lenses.</summary>
    internal enum LightCell { Head, Tail, Reverse, Indicator, Lamp, Housing }

    /// <summary>The light lenses: one material whose texture holds each lens colour.</summary>
    public static readonly Material Lights = PaletteMaterial("CarLights", [
        new Color(1.0f, 0.97f, 0.86f), new Color(0.92f, 0.07f, 0.06f), new Color(0.97f, 0.97f, 0.97f),
        new Color(1.0f, 0.56f, 0.06f), new Color(1.0f, 1.0f, 0.92f), new Color(0.10f, 0.10f, 0.11f),
    ]);

    internal static Vector2 LightUv(LightCell c) => new(((int)c + 0.5f) / 8f, 0.5f);

    /// <summary>The ground shadow: a soft dark patch, see-through toward its edge.</summary>
    public static readonly Material Shadow = ShadowMaterial();

    private static Material Plain(string name, Color c) => new() { Name = name, Color = c };

    private static Material PaletteMaterial(string name, Color[] cells)
    {
        var t = new Texture2D(8, 1) { FilterMode = FilterMode.Point, Name = name };
        for (int i = 0; i < cells.Length; i++) t.SetPixel(i, 0, cells[i]);
        t.Apply();
        return new Material { Name = name, MainTexture = t };
    }

    private static Material ShadowMaterial()
    {
        const int n = 64;
        var t = new Texture2D(n, n) { Name = "CarShadow" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // a rounded rectangle, dark up to the body's edge, that fades out over the rim beyond it
                float u = MathF.Abs((x + 0.5f) / n * 2f - 1f), v = MathF.Abs((y + 0.5f) / n * 2f - 1f);
                float d = MathF.Pow(MathF.Pow(u, 4f) + MathF.Pow(v, 4f), 0.25f);
                float a = 1f - MathUtilF.SmoothStep(0.72f, 1f, d);
                t.SetPixel(x, y, new Color(0, 0, 0, a));
            }
        t.Apply();
        return new Material { Name = "CarShadow", MainTexture = t, Color = new Color(0.0f, 0.0f, 0.02f, 0.62f) };
    }
}
