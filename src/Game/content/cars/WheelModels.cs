using System.Collections.Concurrent;
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Cars;

internal enum RimStyle { Straight, Split, Twisted, Windows, Mesh, Star, Turbine, Beadlock }

/// <summary>
/// One rim design. Sizes are of a unit wheel (tyre radius 1, tyre width 1); <see cref="RimRadius"/> is the rim's
/// share of the tyre radius, <see cref="Dish"/> how deep the spokes sink toward the hub.
/// </summary>
internal sealed record RimDesign(
    int Spokes, RimStyle Style, float HubWidth, float RimWidth, float RimRadius, float Lip, float Dish, float Twist,
    Color Rim, Color Accent, Color Calliper, bool PolishedLip = false);

/// <summary>
/// The 17 wheels: a tyre round a rim of 5-10 spokes (or a dish with windows), a brake disc seen between the
/// spokes, and a brake calliper of its own colour. A wheel is one mesh and one material: its colours come from a
/// small palette texture the mesh's texture coordinates point into, so a single wheel paint reaches the whole
/// wheel and calliper as the workshop expects. Built at unit size; the wheel slot scales it to the car.
/// </summary>
internal static class WheelModels
{
    /// <summary>Palette cells of the wheel texture.</summary>
    internal enum Cell { Tyre, Sidewall, Rim, Accent, Disc, Calliper, Hub, Barrel }

    private const int Cells = 8;

    // (before the designs: static fields are set in the order they are written)
    private static readonly Color Silver = new(0.78f, 0.79f, 0.81f), Graphite = new(0.22f, 0.23f, 0.25f), Grey = new(0.42f, 0.43f, 0.45f),
        Gunmetal = new(0.38f, 0.40f, 0.43f), Dark = new(0.12f, 0.12f, 0.13f), Black = new(0.10f, 0.10f, 0.11f),
        Red = new(0.85f, 0.10f, 0.08f), Chrome = new(0.90f, 0.91f, 0.93f), White = new(0.93f, 0.93f, 0.92f), Blue = new(0.15f, 0.35f, 0.85f),
        SteelGrey = new(0.55f, 0.56f, 0.58f), Bronze = new(0.62f, 0.45f, 0.26f), Gold = new(0.85f, 0.68f, 0.28f),
        Yellow = new(0.95f, 0.78f, 0.10f), Anthracite = new(0.28f, 0.29f, 0.31f), DarkBronze = new(0.36f, 0.28f, 0.20f),
        Orange = new(0.95f, 0.45f, 0.08f);

    public static readonly IReadOnlyDictionary<WheelID, RimDesign> Designs = new Dictionary<WheelID, RimDesign>
    {
        [WheelID.WHEEL_000] = new(5, RimStyle.Straight, 0.30f, 0.16f, 0.64f, 0.07f, 0.06f, 0f, Silver, Graphite, Grey),
        [WheelID.WHEEL_001] = new(6, RimStyle.Straight, 0.22f, 0.14f, 0.66f, 0.06f, 0.10f, 0f, Gunmetal, Dark, Grey),
        [WheelID.WHEEL_002] = new(5, RimStyle.Split, 0.26f, 0.10f, 0.68f, 0.06f, 0.12f, 0f, Silver, Graphite, Grey),
        [WheelID.WHEEL_003] = new(7, RimStyle.Twisted, 0.20f, 0.12f, 0.70f, 0.05f, 0.14f, 28f, Black, Dark, Red),
        [WheelID.WHEEL_004] = new(8, RimStyle.Straight, 0.14f, 0.08f, 0.70f, 0.12f, 0.22f, 0f, Silver, Chrome, Grey, PolishedLip: true),
        [WheelID.WHEEL_005] = new(10, RimStyle.Straight, 0.12f, 0.07f, 0.72f, 0.05f, 0.08f, 0f, White, Graphite, Blue),
        [WheelID.WHEEL_006] = new(5, RimStyle.Windows, 0.30f, 0.22f, 0.62f, 0.08f, 0.05f, 0f, SteelGrey, Dark, Grey),
        [WheelID.WHEEL_007] = new(6, RimStyle.Split, 0.24f, 0.09f, 0.70f, 0.05f, 0.15f, 10f, Bronze, Dark, Grey),
        [WheelID.WHEEL_008] = new(5, RimStyle.Twisted, 0.32f, 0.18f, 0.72f, 0.05f, 0.12f, 22f, Gold, Dark, Red),
        [WheelID.WHEEL_009] = new(9, RimStyle.Straight, 0.12f, 0.07f, 0.72f, 0.08f, 0.16f, 0f, Black, Chrome, Yellow, PolishedLip: true),
        [WheelID.WHEEL_010] = new(10, RimStyle.Mesh, 0.08f, 0.05f, 0.70f, 0.07f, 0.08f, 30f, Silver, Chrome, Grey, PolishedLip: true),
        [WheelID.WHEEL_011] = new(5, RimStyle.Straight, 0.20f, 0.13f, 0.74f, 0.04f, 0.28f, 0f, Anthracite, Dark, Red),
        [WheelID.WHEEL_012] = new(8, RimStyle.Twisted, 0.14f, 0.08f, 0.72f, 0.06f, 0.14f, -34f, Chrome, Graphite, Grey),
        [WheelID.WHEEL_013] = new(6, RimStyle.Beadlock, 0.26f, 0.20f, 0.60f, 0.12f, 0.04f, 0f, Black, Graphite, Yellow),
        [WheelID.WHEEL_014] = new(7, RimStyle.Split, 0.20f, 0.08f, 0.72f, 0.06f, 0.14f, 0f, Graphite, Silver, Red, PolishedLip: true),
        [WheelID.WHEEL_015] = new(5, RimStyle.Star, 0.44f, 0.05f, 0.70f, 0.05f, 0.10f, 0f, White, Graphite, Blue),
        [WheelID.WHEEL_016] = new(10, RimStyle.Turbine, 0.10f, 0.09f, 0.74f, 0.05f, 0.12f, 48f, DarkBronze, Dark, Orange),
    };


    /// <summary>The built meshes and material of one wheel.</summary>
    internal sealed record WheelSet(Mesh Driving, Mesh Display, Mesh Calliper, Material Material);

    private static readonly ConcurrentDictionary<WheelID, Lazy<WheelSet>> Sets = new();

    public static WheelSet Get(WheelID id) => Sets.GetOrAdd(id, k => new Lazy<WheelSet>(() => Build(k))).Value;

    private static WheelSet Build(WheelID id)
    {
        var design = Designs[id];
        // the wheel paint's three tints go to the rim, its accent and the calliper (the hub between rim and accent)
        var material = new Material(ShaderAsset.WheelShader) { Name = "Wheel_" + id, MainTexture = Palette(design) };
        material.SetTexture("_TintMask", TintMask.Value);
        material.SetColor("_ColorR", design.Rim);
        material.SetColor("_ColorG", design.Accent);
        material.SetColor("_ColorB", design.Calliper);
        material.SetFloat("_SpecShininess", 0.75f);
        material.SetFloat("_SpecSmoothnes", 0.6f);
        material.SetFloat("_MetallicAmount", 0.5f);
        material.SetFloat("_MetallicIntensity", 0.5f);
        // the display wheel is seen up close in the garage: rounder
        return new WheelSet(WheelMesh(design, 28, id + "_Wheel"), WheelMesh(design, 40, id + "_Wheel_Dummy"), CalliperMesh(id + "_Calliper"), material);
    }

    private static Texture2D Palette(RimDesign d)
    {
        var t = new Texture2D(Cells, 1) { FilterMode = FilterMode.Point, Name = "WheelPalette" };
        t.SetPixel((int)Cell.Tyre, 0, new Color(0.085f, 0.085f, 0.09f));
        t.SetPixel((int)Cell.Sidewall, 0, new Color(0.13f, 0.13f, 0.14f));
        t.SetPixel((int)Cell.Rim, 0, d.Rim);
        t.SetPixel((int)Cell.Accent, 0, d.Accent);
        t.SetPixel((int)Cell.Disc, 0, new Color(0.34f, 0.34f, 0.35f));
        t.SetPixel((int)Cell.Calliper, 0, d.Calliper);
        t.SetPixel((int)Cell.Hub, 0, Color.Lerp(d.Rim, d.Accent, 0.5f));
        t.SetPixel((int)Cell.Barrel, 0, new Color(0.20f, 0.20f, 0.21f));
        t.Apply();
        return t;
    }

    internal static Vector2 Uv(Cell c) => new(((int)c + 0.5f) / Cells, 0.5f);

    /// <summary>Which of the three wheel-paint tints each palette cell takes (red: rim, green: accent, blue: calliper).</summary>
    private static readonly Lazy<Texture2D> TintMask = new(() =>
    {
        var t = new Texture2D(Cells, 1) { FilterMode = FilterMode.Point, Name = "WheelTintMask" };
        t.Fill(Color.clear);
        t.SetPixel((int)Cell.Rim, 0, new Color(1f, 0f, 0f, 1f));
        t.SetPixel((int)Cell.Accent, 0, new Color(0f, 1f, 0f, 1f));
        t.SetPixel((int)Cell.Hub, 0, new Color(0.5f, 0.5f, 0f, 1f));
        t.SetPixel((int)Cell.Calliper, 0, new Color(0f, 0f, 1f, 1f));
        t.Apply();
        return t;
    });

    /// <summary>A point of the wheel: across its width (+X outward), at radius and angle about the axle.</summary>
    private static Vector3 Polar(float x, float r, float angle) => new(x, r * MathF.Cos(angle), r * MathF.Sin(angle));

    private const float Face = 0.44f;   // the rim's outer face, across the unit width

    private static Mesh WheelMesh(RimDesign d, int segments, string name)
    {
        var b = new MeshBuilder();
        Tyre(b, d, segments);
        Rim(b, d, segments);
        return b.ToMesh(name, 40f);
    }

    /// <summary>A tyre: a ring profile (beads, sidewalls, rounded shoulders, tread) turned round the axle.</summary>
    private static void Tyre(MeshBuilder b, RimDesign d, int segments)
    {
        float rr = d.RimRadius;
        (float x, float r, Cell c)[] profile =
        [
            (0.43f, rr - 0.01f, Cell.Sidewall), (0.50f, rr + 0.05f, Cell.Sidewall), (0.50f, 0.88f, Cell.Sidewall),
            (0.47f, 0.965f, Cell.Tyre), (0.40f, 1.0f, Cell.Tyre), (-0.40f, 1.0f, Cell.Tyre), (-0.47f, 0.965f, Cell.Tyre),
            (-0.50f, 0.88f, Cell.Sidewall), (-0.50f, rr + 0.05f, Cell.Sidewall), (-0.43f, rr - 0.01f, Cell.Sidewall),
        ];
        Lathe(b, profile, segments, (rr + 1f) * 0.5f);
    }

    /// <summary>Turns a profile of (across, radius) points round the axle; each band faces away from the profile's centre.</summary>
    private static void Lathe(MeshBuilder b, (float x, float r, Cell c)[] profile, int segments, float centreRadius)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments, am = (a0 + a1) * 0.5f;
            for (int j = 0; j + 1 < profile.Length; j++)
            {
                var (x0, r0, c) = profile[j];
                var (x1, r1, _) = profile[j + 1];
                b.Uv = Uv(c);
                var front = Polar((x0 + x1) * 0.5f, (r0 + r1) * 0.5f, am) - Polar(0, centreRadius, am);
                b.QuadFacing(Polar(x0, r0, a0), Polar(x1, r1, a0), Polar(x1, r1, a1), Polar(x0, r0, a1), front);
            }
        }
    }

    private static void Rim(MeshBuilder b, RimDesign d, int segments)
    {
        float rr = d.RimRadius;
        float lipInner = rr - d.Lip;
        // barrel: the inside of the rim behind the spokes, seen through the openings
        b.Uv = Uv(Cell.Barrel);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            b.QuadFacing(Polar(Face - 0.02f, rr - 0.02f, a0), Polar(Face - 0.02f, rr - 0.02f, a1), Polar(-0.40f, rr - 0.02f, a1), Polar(-0.40f, rr - 0.02f, a0),
                -Polar(0, 1, (a0 + a1) * 0.5f));
            // the back wall closes the barrel inboard
            b.QuadFacing(Polar(-0.40f, rr - 0.02f, a0), Polar(-0.40f, rr - 0.02f, a1), Polar(-0.40f, 0.2f, a1), Polar(-0.40f, 0.2f, a0), Vector3.UnitX);
        }
        // lip: the ring round the face, with a rounded outer edge
        b.Uv = Uv(d.PolishedLip ? Cell.Accent : Cell.Rim);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            b.QuadFacing(Polar(Face, lipInner, a0), Polar(Face, lipInner, a1), Polar(Face, rr - 0.015f, a1), Polar(Face, rr - 0.015f, a0), Vector3.UnitX);
            b.QuadFacing(Polar(Face, rr - 0.015f, a0), Polar(Face, rr - 0.015f, a1), Polar(Face - 0.03f, rr + 0.005f, a1), Polar(Face - 0.03f, rr + 0.005f, a0),
                Vector3.UnitX + Polar(0, 1, (a0 + a1) * 0.5f));
            // inner edge of the lip, stepping down toward the spokes
            b.QuadFacing(Polar(Face, lipInner, a0), Polar(Face, lipInner, a1), Polar(Face - 0.06f, lipInner - 0.005f, a1), Polar(Face - 0.06f, lipInner - 0.005f, a0),
                -Polar(0, 1, (a0 + a1) * 0.5f));
        }
        // brake disc inboard, with its hat
        b.Uv = Uv(Cell.Disc);
        float disc = rr * 0.8f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            b.QuadFacing(Polar(-0.22f, disc * 0.45f, a0), Polar(-0.22f, disc * 0.45f, a1), Polar(-0.22f, disc, a1), Polar(-0.22f, disc, a0), Vector3.UnitX);
        }
        float hubR = rr * 0.24f;
        float hubX = Face - d.Dish;
        Spokes(b, d, hubR, lipInner - 0.01f, hubX);
        // hub face, centre cap and wheel nuts
        b.Uv = Uv(Cell.Hub);
        Disc(b, hubX + 0.03f, hubR, 16);
        for (int i = 0; i < 16; i++)
        {
            float a0 = i * MathF.Tau / 16, a1 = (i + 1) * MathF.Tau / 16;
            b.QuadFacing(Polar(hubX + 0.03f, hubR, a0), Polar(hubX + 0.03f, hubR, a1), Polar(hubX - 0.08f, hubR, a1), Polar(hubX - 0.08f, hubR, a0), Polar(0, 1, (a0 + a1) * 0.5f));
        }
        b.Uv = Uv(Cell.Accent);
        Disc(b, hubX + 0.045f, hubR * 0.45f, 12);
        b.Uv = Uv(Cell.Rim);
        int nuts = d.Spokes % 5 == 0 ? 5 : d.Spokes % 4 == 0 ? 4 : d.Spokes % 3 == 0 ? 6 : 5;
        for (int i = 0; i < nuts; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / nuts;
            var c = Polar(hubX + 0.045f, hubR * 0.72f, a);
            b.Box(c, new Vector3(0.03f, 0.045f, 0.045f));
        }
    }

    /// <summary>A flat disc facing +X.</summary>
    private static void Disc(MeshBuilder b, float x, float r, int segments)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            b.TriangleFacing(new Vector3(x, 0, 0), Polar(x, r, a0), Polar(x, r, a1), Vector3.UnitX);
        }
    }

    private static void Spokes(MeshBuilder b, RimDesign d, float hubR, float rimR, float hubX)
    {
        float step = MathF.Tau / d.Spokes;
        switch (d.Style)
        {
            case RimStyle.Split:
                for (int i = 0; i < d.Spokes; i++)
                {
                    float a = i * step;
                    float gap = MathF.Min(step * 0.16f, 0.12f);
                    Spoke(b, d, a, hubR, rimR, hubX, d.HubWidth * 0.55f, d.RimWidth, -gap * 0.3f, -gap);
                    Spoke(b, d, a, hubR, rimR, hubX, d.HubWidth * 0.55f, d.RimWidth, gap * 0.3f, gap);
                }
                break;
            case RimStyle.Mesh:
                for (int i = 0; i < d.Spokes; i++)
                {
                    Spoke(b, d, i * step, hubR, rimR, hubX, d.HubWidth, d.RimWidth, 0f, d.Twist * MathF.PI / 180f);
                    Spoke(b, d, i * step + step * 0.5f, hubR, rimR, hubX - 0.02f, d.HubWidth, d.RimWidth, 0f, -d.Twist * MathF.PI / 180f);
                }
                break;
            case RimStyle.Windows:
                WindowsDish(b, d, hubR, rimR, hubX);
                break;
            case RimStyle.Beadlock:
                for (int i = 0; i < d.Spokes; i++) Spoke(b, d, i * step, hubR, rimR, hubX, d.HubWidth, d.RimWidth, 0f, 0f, depth: 0.12f);
                // the bead ring's bolts
                b.Uv = Uv(Cell.Accent);
                for (int i = 0; i < 18; i++)
                    b.Box(Polar(Face + 0.015f, d.RimRadius - d.Lip * 0.5f, i * MathF.Tau / 18), new Vector3(0.03f, 0.035f, 0.035f));
                break;
            default:
                float twist = d.Twist * MathF.PI / 180f;
                for (int i = 0; i < d.Spokes; i++) Spoke(b, d, i * step, hubR, rimR, hubX, d.HubWidth, d.RimWidth, 0f, twist);
                break;
        }
    }

    /// <summary>
    /// One spoke from the hub to the rim: a bar whose angle runs from <paramref name="a"/> + <paramref name="hubOffset"/>
    /// at the hub to <paramref name="a"/> + <paramref name="rimOffset"/> at the rim, its width tapering from hub to rim.
    /// </summary>
    private static void Spoke(MeshBuilder b, RimDesign d, float a, float hubR, float rimR, float hubX,
        float hubWidth, float rimWidth, float hubOffset, float rimOffset, float depth = 0.07f)
    {
        b.Uv = Uv(Cell.Rim);
        const int steps = 4;
        var front = new Vector3[steps + 1, 2];
        var back = new Vector3[steps + 1, 2];
        for (int s = 0; s <= steps; s++)
        {
            float t = s / (float)steps;
            float r = hubR * 0.8f + (rimR - hubR * 0.8f) * t;
            float ang = a + hubOffset + (rimOffset - hubOffset) * t;
            float w = hubWidth + (rimWidth - hubWidth) * t;
            if (d.Style == RimStyle.Star) w = hubWidth * (1f - t) * (1f - t) + rimWidth;
            float half = w * 0.5f / r;
            // concave: the spoke's face rises from the hub to the lip
            float x = hubX + (Face - 0.01f - hubX) * MathF.Pow(t, 0.7f);
            front[s, 0] = Polar(x, r, ang - half); front[s, 1] = Polar(x, r, ang + half);
            back[s, 0] = Polar(x - depth, r, ang - half); back[s, 1] = Polar(x - depth, r, ang + half);
        }
        for (int s = 0; s < steps; s++)
        {
            var tangent = Vector3.Normalize(front[s, 1] - front[s, 0]);
            b.QuadFacing(front[s, 0], front[s, 1], front[s + 1, 1], front[s + 1, 0], Vector3.UnitX);
            b.QuadFacing(front[s, 0], front[s + 1, 0], back[s + 1, 0], back[s, 0], -tangent);
            b.QuadFacing(front[s, 1], front[s + 1, 1], back[s + 1, 1], back[s, 1], tangent);
        }
    }

    /// <summary>A pressed dish between hub and lip with round windows (dark discs standing for the openings).</summary>
    private static void WindowsDish(MeshBuilder b, RimDesign d, float hubR, float rimR, float hubX)
    {
        const int segments = 40;
        b.Uv = Uv(Cell.Rim);
        float xIn = hubX, xOut = Face - 0.01f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            b.QuadFacing(Polar(xIn, hubR * 0.8f, a0), Polar(xIn, hubR * 0.8f, a1), Polar(xOut, rimR, a1), Polar(xOut, rimR, a0), Vector3.UnitX);
        }
        b.Uv = Uv(Cell.Barrel);
        float rw = (rimR - hubR) * 0.3f, rc = (rimR + hubR) * 0.52f;
        float xc = xIn + (xOut - xIn) * ((rc - hubR * 0.8f) / (rimR - hubR * 0.8f)) + 0.006f;
        for (int i = 0; i < d.Spokes; i++)
        {
            var centre = Polar(xc, rc, (i + 0.5f) * MathF.Tau / d.Spokes);
            for (int k = 0; k < 12; k++)
            {
                float a0 = k * MathF.Tau / 12, a1 = (k + 1) * MathF.Tau / 12;
                var o0 = new Vector3(0, MathF.Cos(a0), MathF.Sin(a0)) * rw; var o1 = new Vector3(0, MathF.Cos(a1), MathF.Sin(a1)) * rw;
                b.TriangleFacing(centre, centre + o0, centre + o1, Vector3.UnitX);
            }
        }
    }

    /// <summary>
    /// A brake calliper at the top of the disc: a curved block hugging the disc's edge, at unit size like the wheel.
    /// </summary>
    private static Mesh CalliperMesh(string name)
    {
        var b = new MeshBuilder { Uv = Uv(Cell.Calliper) };
        const float r0 = 0.40f, r1 = 0.56f, x0 = -0.30f, x1 = -0.08f;
        const int steps = 5;
        float span = 0.62f;
        for (int i = 0; i < steps; i++)
        {
            // angles measured from the top (+Y) toward the front (+Z)
            float a0 = -span * 0.5f + span * i / steps, a1 = -span * 0.5f + span * (i + 1) / steps;
            var mid = Polar(0, 1, (a0 + a1) * 0.5f);
            b.QuadFacing(Polar(x1, r0, a0), Polar(x1, r0, a1), Polar(x1, r1, a1), Polar(x1, r1, a0), Vector3.UnitX);
            b.QuadFacing(Polar(x0, r0, a0), Polar(x0, r0, a1), Polar(x0, r1, a1), Polar(x0, r1, a0), -Vector3.UnitX);
            b.QuadFacing(Polar(x0, r1, a0), Polar(x0, r1, a1), Polar(x1, r1, a1), Polar(x1, r1, a0), mid);
            b.QuadFacing(Polar(x0, r0, a0), Polar(x0, r0, a1), Polar(x1, r0, a1), Polar(x1, r0, a0), -mid);
        }
        float e0 = -span * 0.5f, e1 = span * 0.5f;
        b.QuadFacing(Polar(x0, r0, e0), Polar(x1, r0, e0), Polar(x1, r1, e0), Polar(x0, r1, e0), -Polar(0, 1, e0 + MathF.PI * 0.5f));
        b.QuadFacing(Polar(x0, r0, e1), Polar(x1, r0, e1), Polar(x1, r1, e1), Polar(x0, r1, e1), Polar(0, 1, e1 + MathF.PI * 0.5f));
        return b.ToMesh(name, 30f);
    }
}
