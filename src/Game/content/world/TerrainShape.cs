using System.Numerics;

namespace Zorq.Game.World;

/// <summary>
/// The natural height of the land before roads and buildings shape it: a gentle base shared by the whole world,
/// each sector's own relief blended across the borders (forest hills, desert dunes, mountain ridges rising to the
/// north), and the authored landforms (the lake, mesas, the canyon and the gorge, flat areas, peaks, a rim of hills
/// along the world's outer edge).
/// </summary>
public sealed class TerrainShape
{
    private readonly ValueNoise _base, _forest, _forestFine, _desert, _dunes, _duneMask, _mountain, _peaks, _lake, _edge;
    private readonly float[] _flatHeights, _siteHeights;

    public TerrainShape(ulong seed)
    {
        uint s = (uint)(seed ^ (seed >> 32));
        _base = new ValueNoise(s ^ 0x1001);
        _forest = new ValueNoise(s ^ 0x2002);
        _forestFine = new ValueNoise(s ^ 0x2112);
        _desert = new ValueNoise(s ^ 0x3003);
        _dunes = new ValueNoise(s ^ 0x3113);
        _duneMask = new ValueNoise(s ^ 0x3223);
        _mountain = new ValueNoise(s ^ 0x4004);
        _peaks = new ValueNoise(s ^ 0x4114);
        _lake = new ValueNoise(s ^ 0x5005);
        _edge = new ValueNoise(s ^ 0x6006);
        // a flat area without an authored height takes the land's height at its centre
        _flatHeights = WorldPlan.Flats.Select(f => float.IsNaN(f.Height) ? Relief(f.Area.Center.X, f.Area.Center.Y) : f.Height).ToArray();
        _siteHeights = WorldPlan.Sites.Select(site => Relief(site.Center.X, site.Center.Y)).ToArray();
    }

    /// <summary>How much each sector's character counts at a point (forest, desert, mountain), summing to 1.</summary>
    public static Vector3 SectorWeights(float x, float z)
    {
        float wf = Shape.Smooth(150f, -150f, WorldSectors.Forest.Bounds.SignedDistance(x, z));
        float wd = Shape.Smooth(150f, -150f, WorldSectors.Desert.Bounds.SignedDistance(x, z));
        float wm = Shape.Smooth(150f, -150f, WorldSectors.Mountain.Bounds.SignedDistance(x, z));
        float sum = wf + wd + wm;
        return sum < 1e-5f ? new Vector3(1, 0, 0) : new Vector3(wf, wd, wm) / sum;
    }

    public float Height(float x, float z)
    {
        float h = Relief(x, z);
        h = Landforms(x, z, h);
        return h;
    }

    /// <summary>The blended relief of the three sectors.</summary>
    private float Relief(float x, float z)
    {
        var w = SectorWeights(x, z);
        float h = 30f + 16f * (_base.Fbm(x / 700f, z / 700f, 3) - 0.5f);
        if (w.X > 0) h += w.X * ForestRelief(x, z);
        if (w.Y > 0) h += w.Y * DesertRelief(x, z);
        if (w.Z > 0) h += w.Z * MountainRelief(x, z);
        // a rim of hills along the world's outer edge closes the view and the land
        float edge = WorldSectors.DistanceToOuterEdge(x, z);
        if (edge < 140f)
        {
            float rim = Shape.Smooth(140f, 10f, edge);
            h += rim * (24f + 22f * _edge.Fbm(x / 90f, z / 90f, 3)) * (1f + w.Z);
        }
        return h;
    }

    private float ForestRelief(float x, float z)
        => 46f * (_forest.Fbm(x / 320f, z / 320f, 4) - 0.47f) + 3f * (_forestFine.Fbm(x / 45f, z / 45f, 2) - 0.5f);

    private float DesertRelief(float x, float z)
    {
        float low = 6f * (_desert.Fbm(x / 240f, z / 240f, 3) - 0.5f) - 8f;
        float mask = Shape.Smooth(0.38f, 0.58f, _duneMask.Fbm(x / 420f + 3f, z / 420f - 7f, 2));
        // dunes: long ridges across the wind (stretched along X)
        float dunes = mask * 12f * _dunes.Ridged(x / 130f, z / 58f, 3);
        return low + dunes;
    }

    private float MountainRelief(float x, float z)
    {
        // a steep climb from the border up to the city's height, ridges growing towards the peaks in the north
        float rise = Shape.Smooth(1100f, 1560f, z);
        float ridges = _mountain.Ridged(x / 330f, z / 330f, 5);
        float far = Shape.Smooth(1150f, 1950f, z);
        return 8f + rise * 72f + (26f + 95f * far) * ridges * Shape.Smooth(1050f, 1330f, z) + 4f * (_mountain.Fbm(x / 60f, z / 60f, 2) - 0.5f);
    }

    private float Landforms(float x, float z, float h)
    {
        var p = new Vector2(x, z);

        // peaks above the mountain ridges
        foreach (var peak in WorldPlan.Peaks)
        {
            float d = Vector2.Distance(p, peak.Center);
            if (d >= peak.Radius) continue;
            float t = 1f - d / peak.Radius;
            h += peak.Height * t * t * (0.75f + 0.5f * _peaks.Ridged(x / 120f, z / 120f, 3));
        }

        // mesas: steep sides, a flat top, a skirt of fallen rock
        foreach (var m in WorldPlan.Mesas)
        {
            float d0 = Vector2.Distance(p, m.Center);
            if (d0 > m.Radius * 1.9f) continue;
            var dir = d0 > 1e-3f ? (p - m.Center) / d0 : Vector2.UnitX;
            float wobble = 1f + 0.18f * (_desert.Fbm(dir.X * 1.7f + m.Center.X * 0.01f, dir.Y * 1.7f, 3) - 0.5f) * 2f;
            float d = d0 / (m.Radius * wobble);
            float top = Shape.Smooth(1.08f, 0.9f, d);
            float skirt = Shape.Smooth(1.8f, 1.05f, d);
            h += m.Height * (top * 0.86f + skirt * 0.14f);
        }

        // flat areas (airfield, plateau, sawmill yard)
        for (int i = 0; i < WorldPlan.Flats.Length; i++)
        {
            var f = WorldPlan.Flats[i];
            float sd = f.Area.SignedDistance(x, z);
            if (sd >= f.Margin) continue;
            h = Shape.Lerp(h, _flatHeights[i], Shape.Smooth(f.Margin, 0f, sd));
        }

        // village, town and city sit on gentler ground
        for (int i = 0; i < WorldPlan.Sites.Length; i++)
        {
            var site = WorldPlan.Sites[i];
            if (site.Kind == SiteKind.City) continue;
            float d = Vector2.Distance(p, site.Center);
            if (d >= site.Radius * 1.3f) continue;
            h = Shape.Lerp(h, _siteHeights[i], 0.65f * Shape.Smooth(site.Radius * 1.3f, site.Radius * 0.5f, d));
        }

        h = Carve(WorldPlan.Canyon, p, h, taperEnds: true);
        h = Carve(WorldPlan.Gorge, p, h, taperEnds: false);
        h = LakeBasin(p, h);
        return h;
    }

    private static float Carve(ChannelPlan c, Vector2 p, float h, bool taperEnds)
    {
        float d = Shape.PolylineDistance(p, c.Course, out float along);
        float half = c.FloorWidth * 0.5f;
        if (d >= half + c.WallWidth) return h;
        float length = 0;
        for (int i = 0; i + 1 < c.Course.Length; i++) length += Vector2.Distance(c.Course[i], c.Course[i + 1]);
        float depth = c.Depth;
        if (taperEnds) depth *= Shape.Smooth(0f, 200f, along) * Shape.Smooth(length, length - 200f, along);
        // walls: steep near the floor, easing out at the rim
        float wall = Shape.Smooth(half + c.WallWidth, half, d);
        wall = MathF.Pow(wall, 0.7f);
        return h - depth * wall;
    }

    /// <summary>The lake's outline (a wobbly circle), corner by corner.</summary>
    public Vector2[] LakeOutline(int corners = 56)
    {
        var lake = WorldPlan.Lake;
        var pts = new Vector2[corners];
        for (int i = 0; i < corners; i++)
        {
            float a = i / (float)corners * MathF.PI * 2f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            pts[i] = lake.Center + dir * lake.Radius * LakeWobble(dir);
        }
        return pts;
    }

    private float LakeWobble(Vector2 dir) => 1f + 0.24f * (_lake.Fbm(dir.X * 1.3f + 4f, dir.Y * 1.3f + 4f, 3) - 0.5f) * 2f;

    private float LakeBasin(Vector2 p, float h)
    {
        var lake = WorldPlan.Lake;
        float d0 = Vector2.Distance(p, lake.Center);
        if (d0 > lake.Radius * 2f) return h;
        var dir = d0 > 1e-3f ? (p - lake.Center) / d0 : Vector2.UnitX;
        float d = d0 / (lake.Radius * LakeWobble(dir));
        if (d < 1f)
        {
            // the bed drops away from the shore
            float bed = lake.Level - 0.6f - 6f * Shape.Smooth(1f, 0.35f, d);
            return MathF.Min(h, bed);
        }
        // a shore that keeps the water in: never below the water level just outside the outline
        float shore = lake.Level + 0.35f + (d - 1f) * 9f;
        float keep = Shape.Smooth(1.7f, 1.0f, d);
        float target = MathF.Max(MathF.Min(h, shore), lake.Level + 0.35f);
        return Shape.Lerp(h, target, keep);
    }
}
