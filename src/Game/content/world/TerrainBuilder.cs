using System.Numerics;

namespace Zorq.Game.World;

/// <summary>A flat pad the terrain is pulled to under a building or structure: its ground plan and height.</summary>
public sealed record Pad(Footprint Plan, float Height, float Blend = 8f);

/// <summary>
/// Builds the terrain grid: the natural land sampled every <see cref="TerrainGrid.CellSize"/> metres, then shaped
/// by the roads (flat under and beside the pavement, with smooth banks out to the land) and by the pads of
/// buildings.
/// </summary>
internal static class TerrainBuilder
{
    /// <summary>How far below the pavement the land under a road lies, so the road always shows on top.</summary>
    public const float UnderRoad = 0.08f;
    /// <summary>How far beyond the pavement's edge the land stays flat before the bank begins.</summary>
    public const float FlatVerge = 6f;

    public static int VerticesPerSide => (int)(WorldSectors.Extent.Width / TerrainGrid.CellSize) + 1;

    /// <summary>True for grid vertices that a cell of the world needs (the world's squares, edges included).</summary>
    public static bool Needed(float x, float z)
        => WorldSectors.InWorld(x + 0.01f, z + 0.01f) || WorldSectors.InWorld(x - 0.01f, z + 0.01f)
        || WorldSectors.InWorld(x + 0.01f, z - 0.01f) || WorldSectors.InWorld(x - 0.01f, z - 0.01f);

    public static float[] Natural(TerrainShape shape)
    {
        int n = VerticesPerSide;
        var h = new float[n * n];
        Parallel.For(0, n, j =>
        {
            for (int i = 0; i < n; i++)
            {
                float x = i * TerrainGrid.CellSize, z = j * TerrainGrid.CellSize;
                h[j * n + i] = Needed(x, z) ? shape.Height(x, z) : float.NaN;
            }
        });
        return h;
    }

    /// <summary>Flattens the land along every road and junction; returns, per vertex, how strongly a road holds it (0..1).</summary>
    public static float[] ShapeRoads(float[] h, RoadNetwork roads)
    {
        int n = VerticesPerSide;
        var hold = new float[h.Length];
        var src = (float[])h.Clone();
        Parallel.For(0, n, j =>
        {
            var hits = new List<RoadHit>();
            var influences = new List<(float w, float target, float dist)>();
            for (int i = 0; i < n; i++)
            {
                int k = j * n + i;
                float natural = src[k];
                if (float.IsNaN(natural)) continue;
                float x = i * TerrainGrid.CellSize, z = j * TerrainGrid.CellSize;
                influences.Clear();
                roads.NearbyRoads(x, z, 62f, hits);
                foreach (var hit in hits)
                {
                    var road = hit.Road;
                    float s = hit.Sample.Distance;
                    float roadH = hit.Sample.Position.Y;
                    // under a bridge and by its ends the land keeps its shape where it lies below the deck; where it
                    // stands higher (the deck runs straight, the land does not) it is cut down as for the road
                    if ((road.OnBridge(s - 3f) || road.OnBridge(s + 3f)) && natural <= roadH - UnderRoad) continue;
                    float edge = MathF.Abs(hit.Lateral) - road.HalfWidth;
                    float bank = Math.Clamp(MathF.Abs(natural - roadH) * 1.6f, 6f, 36f);
                    float w = edge <= FlatVerge ? 1f : 1f - Shape.Smooth(FlatVerge, FlatVerge + bank, edge);
                    if (w > 0) influences.Add((w, roadH - UnderRoad, hit.Distance));
                }
                foreach (var node in roads.Nodes)
                {
                    float dx = x - node.Position.X, dz = z - node.Position.Z;
                    if (dx * dx + dz * dz > 110f * 110f || node.Plate.Length < 3) continue;
                    var p = new Vector2(x, z);
                    float edge = Polygon.Contains(node.Plate, p) ? -1f : DistanceToOutline(node.Plate, p);
                    float bank = Math.Clamp(MathF.Abs(natural - node.Position.Y) * 1.6f, 6f, 36f);
                    float w = edge <= FlatVerge ? 1f : 1f - Shape.Smooth(FlatVerge, FlatVerge + bank, edge);
                    if (w > 0) influences.Add((w, node.Position.Y - UnderRoad, MathF.Max(0, edge)));
                }
                if (influences.Count == 0) continue;
                // the strongest (then nearest) influence is applied last and wins
                influences.Sort((a, b) => a.w != b.w ? a.w.CompareTo(b.w) : b.dist.CompareTo(a.dist));
                float v = natural, strongest = 0;
                foreach (var (w, target, _) in influences) { v = Shape.Lerp(v, target, w); strongest = MathF.Max(strongest, w); }
                h[k] = v;
                hold[k] = strongest;
            }
        });
        return hold;
    }

    /// <summary>Pulls the land to each pad's height under its plan, blending out around it; never where a road holds the land.</summary>
    public static void ShapePads(float[] h, float[] roadHold, IReadOnlyList<Pad> pads)
    {
        int n = VerticesPerSide;
        foreach (var pad in pads)
        {
            var f = pad.Plan;
            float reach = MathF.Max(f.HalfSize.X, f.HalfSize.Y) * 1.42f + pad.Blend + 2f;
            int i0 = Math.Max(0, (int)((f.Center.X - reach) / TerrainGrid.CellSize)), i1 = Math.Min(n - 1, (int)((f.Center.X + reach) / TerrainGrid.CellSize) + 1);
            int j0 = Math.Max(0, (int)((f.Center.Y - reach) / TerrainGrid.CellSize)), j1 = Math.Min(n - 1, (int)((f.Center.Y + reach) / TerrainGrid.CellSize) + 1);
            for (int j = j0; j <= j1; j++)
                for (int i = i0; i <= i1; i++)
                {
                    int k = j * n + i;
                    if (float.IsNaN(h[k])) continue;
                    float x = i * TerrainGrid.CellSize, z = j * TerrainGrid.CellSize;
                    float outside = OutsideDistance(f, x, z, 1.5f);
                    float w = outside <= 0 ? 1f : 1f - Shape.Smooth(0f, pad.Blend, outside);
                    w *= 1f - roadHold[k];
                    if (w > 0) h[k] = Shape.Lerp(h[k], pad.Height, w);
                }
        }
    }

    /// <summary>How far (x, z) lies outside a plan grown by <paramref name="grow"/> (0 or less inside).</summary>
    internal static float OutsideDistance(Footprint f, float x, float z, float grow)
    {
        float yaw = f.YawDegrees * (MathF.PI / 180f);
        float c = MathF.Cos(yaw), s = MathF.Sin(yaw);
        float dx = x - f.Center.X, dz = z - f.Center.Y;
        float lx = MathF.Abs(dx * c - dz * s) - f.HalfSize.X - grow, lz = MathF.Abs(dx * s + dz * c) - f.HalfSize.Y - grow;
        if (lx <= 0 && lz <= 0) return MathF.Max(lx, lz);
        return MathF.Sqrt(MathF.Max(lx, 0) * MathF.Max(lx, 0) + MathF.Max(lz, 0) * MathF.Max(lz, 0));
    }

    internal static float DistanceToOutline(Vector2[] outline, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < outline.Length; i++)
            best = MathF.Min(best, Shape.SegmentDistance(p, outline[i], outline[(i + 1) % outline.Length], out _));
        return best;
    }
}
