using System.Numerics;

namespace Zorq.Game.World;

/// <summary>
/// The terrain's heights on a square grid of <see cref="CellSize"/> metres covering the whole world. Each cell is
/// two triangles split along the diagonal from its (i, j) corner to its (i + 1, j + 1) corner, exactly as the
/// terrain meshes are built, so a height read here is the height the car stands on. Vertices outside the world
/// hold NaN.
/// </summary>
public sealed class TerrainGrid
{
    public const float CellSize = 4f;

    public TerrainGrid(int verticesPerSide, float[] heights)
    {
        if (heights.Length != verticesPerSide * verticesPerSide) throw new ArgumentException("The heights do not fill the grid.", nameof(heights));
        VerticesPerSide = verticesPerSide;
        Heights = heights;
    }

    public int VerticesPerSide { get; }
    /// <summary>Row by row along X: index = j * <see cref="VerticesPerSide"/> + i for the vertex at (i, j) * CellSize.</summary>
    public float[] Heights { get; }

    public float this[int i, int j] => Heights[j * VerticesPerSide + i];

    public bool TryGetHeight(float x, float z, out float height)
    {
        height = float.NaN;
        float gx = x / CellSize, gz = z / CellSize;
        int i = (int)MathF.Floor(gx), j = (int)MathF.Floor(gz);
        if (i < 0 || j < 0 || i >= VerticesPerSide - 1 || j >= VerticesPerSide - 1) return false;
        float fx = gx - i, fz = gz - j;
        float h00 = this[i, j], h10 = this[i + 1, j], h01 = this[i, j + 1], h11 = this[i + 1, j + 1];
        height = fx >= fz ? h00 + fx * (h10 - h00) + fz * (h11 - h10) : h00 + fz * (h01 - h00) + fx * (h11 - h01);
        return !float.IsNaN(height);
    }

    /// <summary>The up-facing normal of the triangle under (x, z); straight up outside the grid.</summary>
    public Vector3 NormalAt(float x, float z)
    {
        float gx = x / CellSize, gz = z / CellSize;
        int i = (int)MathF.Floor(gx), j = (int)MathF.Floor(gz);
        if (i < 0 || j < 0 || i >= VerticesPerSide - 1 || j >= VerticesPerSide - 1) return Vector3.UnitY;
        float fx = gx - i, fz = gz - j;
        float h00 = this[i, j], h10 = this[i + 1, j], h01 = this[i, j + 1], h11 = this[i + 1, j + 1];
        if (float.IsNaN(h00 + h10 + h01 + h11)) return Vector3.UnitY;
        float dx, dz;
        if (fx >= fz) { dx = h10 - h00; dz = h11 - h10; }
        else { dx = h11 - h01; dz = h01 - h00; }
        return Vector3.Normalize(new Vector3(-dx, CellSize, -dz));
    }
}

/// <summary>What the ground is at a point.</summary>
public enum GroundKind { None, Terrain, Road, Junction, Bridge, Building, Water }

/// <summary>The surface found under a point: where, which way it faces and what it is.</summary>
public readonly record struct GroundHit(Vector3 Point, Vector3 Normal, GroundKind Kind)
{
    /// <summary>True for ground a car can stand on (terrain, roads, junctions, bridges).</summary>
    public bool Drivable => Kind is GroundKind.Terrain or GroundKind.Road or GroundKind.Junction or GroundKind.Bridge;
}

/// <summary>A lake: an outline on the ground plane and the height of its surface.</summary>
public sealed record WaterBody(string Name, Vector2[] Outline, float Level)
{
    public bool Contains(float x, float z) => Polygon.Contains(Outline, new Vector2(x, z));
}

/// <summary>The ground plan of a building (or any solid block): a rotated rectangle with its base and top heights.</summary>
public sealed record Footprint(string Name, Vector2 Center, Vector2 HalfSize, float YawDegrees, float Base, float Top)
{
    public bool Contains(float x, float z, float margin = 0f)
    {
        float yaw = YawDegrees * (MathF.PI / 180f);
        float c = MathF.Cos(yaw), s = MathF.Sin(yaw);
        float dx = x - Center.X, dz = z - Center.Y;
        // into the building's own axes (its local X is the world direction (cos, -sin) for a yaw about Y)
        float lx = dx * c - dz * s, lz = dx * s + dz * c;
        return MathF.Abs(lx) <= HalfSize.X + margin && MathF.Abs(lz) <= HalfSize.Y + margin;
    }
}

/// <summary>
/// Ground queries over the generated world: the terrain, the road surfaces (a little above the terrain they were
/// shaped into), junctions, bridge decks, lakes and buildings. Used for placing cars and checking content until
/// the physics colliders answer the same questions.
/// </summary>
public sealed class WorldGround
{
    private readonly List<Footprint>[] _footprintCells;
    private const float FootprintCell = 64f;
    private readonly int _cellsPerSide;

    public WorldGround(TerrainGrid terrain, RoadNetwork roads, IReadOnlyList<WaterBody> water, IReadOnlyList<Footprint> buildings)
    {
        Terrain = terrain;
        Roads = roads;
        Water = water;
        Buildings = buildings;
        _cellsPerSide = (int)MathF.Ceiling(WorldSectors.Extent.Width / FootprintCell);
        _footprintCells = new List<Footprint>[_cellsPerSide * _cellsPerSide];
        foreach (var f in buildings)
        {
            float r = MathF.Max(f.HalfSize.X, f.HalfSize.Y) * 1.42f;
            for (int cx = CellOf(f.Center.X - r); cx <= CellOf(f.Center.X + r); cx++)
                for (int cz = CellOf(f.Center.Y - r); cz <= CellOf(f.Center.Y + r); cz++)
                    (_footprintCells[cz * _cellsPerSide + cx] ??= new()).Add(f);
        }
    }

    public TerrainGrid Terrain { get; }
    public RoadNetwork Roads { get; }
    public IReadOnlyList<WaterBody> Water { get; }
    public IReadOnlyList<Footprint> Buildings { get; }

    private int CellOf(float v) => Math.Clamp((int)MathF.Floor(v / FootprintCell), 0, _cellsPerSide - 1);

    /// <summary>The building whose ground plan holds (x, z) (grown by <paramref name="margin"/>), or null.</summary>
    public Footprint? BuildingAt(float x, float z, float margin = 0f)
    {
        if (!WorldSectors.Extent.Contains(x, z)) return null;
        var list = _footprintCells[CellOf(z) * _cellsPerSide + CellOf(x)];
        if (list is null) return null;
        foreach (var f in list) if (f.Contains(x, z, margin)) return f;
        return null;
    }

    public WaterBody? WaterAt(float x, float z)
    {
        foreach (var w in Water)
            if (w.Contains(x, z) && Terrain.TryGetHeight(x, z, out var h) && h < w.Level) return w;
        return null;
    }

    /// <summary>The height of the paved road, junction or bridge surface at (x, z), if any.</summary>
    public bool TryGetPavement(float x, float z, out float height, out GroundKind kind)
    {
        if (Roads.JunctionAt(x, z) is { } node) { height = node.Position.Y; kind = GroundKind.Junction; return true; }
        if (Roads.Nearest(x, z, 14f) is { } hit && hit.OnPavement && hit.Sample.Distance >= hit.Road.TrimStart - 0.5f
            && hit.Sample.Distance <= hit.Road.Length - hit.Road.TrimEnd + 0.5f)
        {
            height = hit.Sample.Position.Y;
            kind = hit.Road.OnBridge(hit.Sample.Distance) ? GroundKind.Bridge : GroundKind.Road;
            return true;
        }
        height = float.NaN; kind = GroundKind.None;
        return false;
    }

    /// <summary>The topmost surface at (x, z): a building's roof, the road, the terrain (or the lake over it).</summary>
    public bool TryGetGround(float x, float z, out GroundHit hit) => Raycast(new Vector3(x, 10_000f, z), 20_000f, out hit);

    /// <summary>
    /// A ray straight down from <paramref name="origin"/> over at most <paramref name="maxDistance"/> metres: the first
    /// surface it meets. A lake's water counts as a hit of kind <see cref="GroundKind.Water"/> at its surface.
    /// </summary>
    public bool Raycast(Vector3 origin, float maxDistance, out GroundHit hit)
    {
        hit = default;
        float x = origin.X, z = origin.Z;
        float lowest = origin.Y - maxDistance;
        float bestY = float.NegativeInfinity;
        var bestKind = GroundKind.None;
        var bestNormal = Vector3.UnitY;

        void Consider(float y, GroundKind kind, Vector3 normal)
        {
            if (y > origin.Y || y < lowest || y <= bestY) return;
            bestY = y; bestKind = kind; bestNormal = normal;
        }

        if (Terrain.TryGetHeight(x, z, out var th))
        {
            Consider(th, GroundKind.Terrain, Terrain.NormalAt(x, z));
            if (WaterAt(x, z) is { } w) Consider(w.Level, GroundKind.Water, Vector3.UnitY);
        }
        if (TryGetPavement(x, z, out var ph, out var pk)) Consider(ph, pk, Vector3.UnitY);
        if (BuildingAt(x, z) is { } b) Consider(b.Top, GroundKind.Building, Vector3.UnitY);
        if (bestKind == GroundKind.None) return false;
        hit = new GroundHit(new Vector3(x, bestY, z), bestNormal, bestKind);
        return true;
    }
}
