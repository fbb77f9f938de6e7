using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.World;

/// <summary>
/// The textures the world draws with, made by the game: the road surface with its markings, the window wall of
/// the city towers, and the colour of the land (grass, rock, sand, snow by height and slope, with each sector's
/// character) over the whole world. Each comes in a day and a night version (the night lightmap stand-ins).
/// </summary>
public static class WorldTextures
{
    // ---- road ----------------------------------------------------------------------------------------------

    /// <summary>Across the road texture: the white edge line and the centre line sit at these fractions of its width.</summary>
    public const float EdgeLineU = 0.15f, CentreLineU = 0.5f;
    /// <summary>Metres of road per repeat of the texture along it: one dash and one gap of the centre line.</summary>
    public const float DashPeriod = 9f;
    /// <summary>A plain asphalt spot of the road texture, for junctions.</summary>
    public static readonly Vector2 PlainAsphaltUv = new(0.32f, 0.5f);

    public static Texture2D Road(bool night)
    {
        const int W = 256, H = 128;
        var t = new Texture2D(W, H) { Name = night ? "RoadNight" : "Road", FilterMode = FilterMode.Bilinear };
        var noise = new ValueNoise(0xA5F417);
        var asphalt = new Vector3(0.18f, 0.18f, 0.20f);
        var shoulder = new Vector3(0.23f, 0.23f, 0.24f);
        var line = new Vector3(0.95f, 0.95f, 0.90f);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float u = (x + 0.5f) / W, v = (y + 0.5f) / H;
                var c = u < EdgeLineU || u > 1f - EdgeLineU ? shoulder : asphalt;
                float grain = (noise.Fbm(x * 0.35f, y * 0.35f, 2) - 0.5f) * 0.05f + (noise.Sample(x * 1.7f, y * 1.7f) - 0.5f) * 0.03f;
                c += new Vector3(grain);
                // a slightly worn band where the wheels run
                float lane = MathF.Abs(u - 0.5f);
                if (lane > 0.12f && lane < 0.28f) c *= 0.95f;
                float lineW = 0.012f;
                bool edge = MathF.Abs(u - EdgeLineU) < lineW || MathF.Abs(u - (1f - EdgeLineU)) < lineW;
                bool centre = MathF.Abs(u - CentreLineU) < lineW * 0.9f && v < 3f / DashPeriod;
                if (edge || centre) c = MathUtil.LerpUnclamped(c, line, 0.92f);
                if (night) c = new Vector3(c.X * 0.16f, c.Y * 0.18f, c.Z * 0.27f) + (edge || centre ? new Vector3(0.06f) : Vector3.Zero);
                t.SetPixel(x, y, new Color(c.X, c.Y, c.Z));
            }
        t.Apply();
        return t;
    }

    // ---- city windows --------------------------------------------------------------------------------------

    /// <summary>A wall of 4 x 4 windows, repeated over the towers; at night some windows are lit.</summary>
    public static Texture2D Facade(bool night)
    {
        const int S = 128, Cell = S / 4;
        var t = new Texture2D(S, S) { Name = night ? "FacadeNight" : "Facade", FilterMode = FilterMode.Bilinear };
        var rng = new WorldRandom(0xFACADE);
        var wall = new Vector3(0.78f, 0.76f, 0.72f);
        var frame = new Vector3(0.55f, 0.56f, 0.58f);
        var lit = new bool[16];
        var warmth = new float[16];
        for (int i = 0; i < 16; i++) { lit[i] = rng.Chance(0.45f); warmth[i] = rng.Range(0.75f, 1f); }
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                int cx = x / Cell, cy = y / Cell, lx = x % Cell, ly = y % Cell;
                bool glass = lx >= 5 && lx < Cell - 5 && ly >= 8 && ly < Cell - 4;
                bool sill = lx >= 4 && lx < Cell - 4 && ly >= 6 && ly < 8;
                Vector3 c;
                if (glass)
                {
                    float g = ly / (float)Cell;
                    c = night
                        ? (lit[cy * 4 + cx] ? new Vector3(1.0f, 0.85f, 0.55f) * warmth[cy * 4 + cx] : new Vector3(0.05f, 0.07f, 0.12f))
                        : MathUtil.LerpUnclamped(new Vector3(0.28f, 0.40f, 0.52f), new Vector3(0.55f, 0.68f, 0.80f), g);
                }
                else if (sill) c = night ? frame * Palette.NightTint : frame;
                else c = night ? wall * Palette.NightTint : wall;
                t.SetPixel(x, y, new Color(c.X, c.Y, c.Z));
            }
        t.Apply();
        return t;
    }

    // ---- land ----------------------------------------------------------------------------------------------

    /// <summary>Texels per side of the land texture (it covers the whole world's square).</summary>
    public const int LandSize = 1024;

    /// <summary>The land's colour at every texel (day) and the same by night, from the finished terrain.</summary>
    public static (Texture2D day, Texture2D night) Land(TerrainGrid grid, TerrainShape shape, RoadNetwork roads, IReadOnlyList<Vector3> lamps)
    {
        var day = new Texture2D(LandSize, LandSize) { Name = "Land", FilterMode = FilterMode.Bilinear };
        var night = new Texture2D(LandSize, LandSize) { Name = "LandNight", FilterMode = FilterMode.Bilinear };
        float texel = WorldSectors.Extent.Width / LandSize;
        var patch = new ValueNoise(0x1A4D01);
        var fine = new ValueNoise(0x1A4D02);
        var lampIndex = new Dictionary<(int, int), List<Vector3>>();
        foreach (var l in lamps)
        {
            var key = ((int)MathF.Floor(l.X / 32f), (int)MathF.Floor(l.Z / 32f));
            if (!lampIndex.TryGetValue(key, out var list)) lampIndex[key] = list = new();
            list.Add(l);
        }
        var lake = WorldPlan.Lake;
        var dayPx = day.RawData;
        var nightPx = night.RawData;
        Parallel.For(0, LandSize, ty =>
        {
            var hits = new List<RoadHit>();
            for (int tx = 0; tx < LandSize; tx++)
            {
                float x = (tx + 0.5f) * texel, z = (ty + 0.5f) * texel;
                Vector3 c;
                if (!grid.TryGetHeight(x, z, out float h)) c = new Vector3(0.4f, 0.45f, 0.35f);
                else
                {
                    var n = grid.NormalAt(x, z);
                    c = LandColor(x, z, h, n.Y, shape, patch, fine, lake);
                    // gravel verges beside the roads
                    roads.NearbyRoads(x, z, 30f, hits);
                    foreach (var hit in hits)
                    {
                        float edge = MathF.Abs(hit.Lateral) - hit.Road.HalfWidth;
                        if (edge < 3.5f && !hit.Road.OnBridge(hit.Sample.Distance))
                            c = MathUtil.LerpUnclamped(c, new Vector3(0.50f, 0.47f, 0.40f) * (0.9f + 0.2f * fine.Sample(x * 0.6f, z * 0.6f)), Shape.Smooth(3.5f, 1.2f, edge) * 0.85f);
                    }
                }
                var nc = new Vector3(c.X * Palette.NightTint.X, c.Y * Palette.NightTint.Y, c.Z * Palette.NightTint.Z);
                // pools of lamp light
                var key = ((int)MathF.Floor(x / 32f), (int)MathF.Floor(z / 32f));
                for (int kx = -1; kx <= 1; kx++)
                    for (int kz = -1; kz <= 1; kz++)
                        if (lampIndex.TryGetValue((key.Item1 + kx, key.Item2 + kz), out var list))
                            foreach (var l in list)
                            {
                                float d = Vector2.Distance(new Vector2(x, z), new Vector2(l.X, l.Z));
                                if (d < 13f) nc += c * 0.9f * Shape.Smooth(13f, 2f, d) * new Vector3(1f, 0.88f, 0.62f);
                            }
                int i = (ty * LandSize + tx) * 4;
                Write(dayPx, i, c);
                Write(nightPx, i, nc);
            }
        });
        day.Apply();
        night.Apply();
        return (day, night);
    }

    private static void Write(byte[] px, int i, Vector3 c)
    {
        px[i] = (byte)MathF.Round(Math.Clamp(c.X, 0f, 1f) * 255f);
        px[i + 1] = (byte)MathF.Round(Math.Clamp(c.Y, 0f, 1f) * 255f);
        px[i + 2] = (byte)MathF.Round(Math.Clamp(c.Z, 0f, 1f) * 255f);
        px[i + 3] = 255;
    }

    private static readonly Vector3 Grass = new(0.35f, 0.55f, 0.25f), GrassDark = new(0.25f, 0.43f, 0.18f), GrassDry = new(0.52f, 0.60f, 0.30f);
    private static readonly Vector3 Earth = new(0.45f, 0.38f, 0.27f), Beach = new(0.80f, 0.74f, 0.55f), LakeBed = new(0.36f, 0.40f, 0.30f);
    private static readonly Vector3 Sand = new(0.85f, 0.72f, 0.48f), SandDark = new(0.79f, 0.62f, 0.40f), SandLight = new(0.91f, 0.80f, 0.58f), Scrub = new(0.64f, 0.60f, 0.38f);
    private static readonly Vector3 RedRock = new(0.68f, 0.41f, 0.28f), RedRockDark = new(0.54f, 0.31f, 0.21f), RedRockPale = new(0.82f, 0.60f, 0.42f);
    private static readonly Vector3 Rock = new(0.52f, 0.50f, 0.48f), RockDark = new(0.42f, 0.41f, 0.40f), Meadow = new(0.42f, 0.55f, 0.30f), Snow = new(0.93f, 0.95f, 0.99f);
    private static readonly Vector3 Paving = new(0.56f, 0.56f, 0.55f);

    /// <summary>The colour of bare land at a point from its height, its slope (the up part of its normal) and its sector.</summary>
    internal static Vector3 LandColor(float x, float z, float h, float up, TerrainShape shape, ValueNoise patch, ValueNoise fine, LakePlan lake)
    {
        var w = TerrainShape.SectorWeights(x, z);
        float p = patch.Fbm(x / 70f, z / 70f, 3), f = fine.Sample(x / 3.1f, z / 3.1f);
        float steep = Shape.Smooth(0.86f, 0.66f, up);
        var c = Vector3.Zero;
        if (w.X > 0)
        {
            var g = MathUtil.LerpUnclamped(GrassDark, Grass, Shape.Smooth(0.3f, 0.6f, p));
            g = MathUtil.LerpUnclamped(g, GrassDry, Shape.Smooth(0.62f, 0.8f, p) * 0.7f);
            g = MathUtil.LerpUnclamped(g, Earth, Shape.Smooth(0.74f, 0.6f, up) * 0.6f);
            g = MathUtil.LerpUnclamped(g, Rock, steep);
            // a sandy beach and a muddy bed round the lake
            float shore = Shape.Smooth(lake.Level + 1.6f, lake.Level + 0.4f, h) * (Vector2.Distance(new Vector2(x, z), lake.Center) < lake.Radius * 2f ? 1f : 0f);
            g = MathUtil.LerpUnclamped(g, Beach, shore);
            g = MathUtil.LerpUnclamped(g, LakeBed, Shape.Smooth(lake.Level - 0.5f, lake.Level - 2.5f, h) * shore);
            c += w.X * g;
        }
        if (w.Y > 0)
        {
            var s = MathUtil.LerpUnclamped(SandDark, Sand, Shape.Smooth(0.3f, 0.55f, p));
            s = MathUtil.LerpUnclamped(s, SandLight, Shape.Smooth(0.6f, 0.8f, p));
            s = MathUtil.LerpUnclamped(s, Scrub, Shape.Smooth(0.55f, 0.75f, fine.Fbm(x / 25f, z / 25f, 2)) * 0.35f);
            // layered red rock on cliffs: bands by height
            float band = (MathF.Sin(h * 0.75f + p * 3f) + 1f) * 0.5f;
            var rock = MathUtil.LerpUnclamped(RedRockDark, RedRock, band);
            rock = MathUtil.LerpUnclamped(rock, RedRockPale, Shape.Smooth(0.8f, 1f, band));
            s = MathUtil.LerpUnclamped(s, rock, Shape.Smooth(0.9f, 0.72f, up));
            c += w.Y * s;
        }
        if (w.Z > 0)
        {
            float alpine = Shape.Smooth(70f, 140f, h + (p - 0.5f) * 40f);
            var m = MathUtil.LerpUnclamped(MathUtil.LerpUnclamped(GrassDark, Grass, p), Meadow, alpine);
            m = MathUtil.LerpUnclamped(m, MathUtil.LerpUnclamped(RockDark, Rock, p), Shape.Smooth(0.88f, 0.7f, up) * 0.9f + Shape.Smooth(150f, 190f, h) * 0.5f);
            float snowLine = 165f + (p - 0.5f) * 50f;
            float snow = Shape.Smooth(snowLine, snowLine + 18f, h) * Shape.Smooth(0.62f, 0.8f, up);
            m = MathUtil.LerpUnclamped(m, Snow, snow);
            // the city district is paved
            var city = WorldPlan.Sites.First(s => s.Kind == SiteKind.City);
            float dc = Vector2.Distance(new Vector2(x, z), city.Center);
            m = MathUtil.LerpUnclamped(m, Paving * (0.95f + 0.1f * p), Shape.Smooth(city.Radius * 1.05f, city.Radius * 0.9f, dc) * 0.85f);
            c += w.Z * m;
        }
        return c * (0.94f + 0.12f * f);
    }
}
