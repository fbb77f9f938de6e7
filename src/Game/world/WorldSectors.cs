using System.Numerics;

namespace Zorq.Game.World;

/// <summary>An axis-aligned rectangle on the ground plane (world X and Z, metres).</summary>
public readonly record struct GroundRect(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float Width => MaxX - MinX;
    public float Depth => MaxZ - MinZ;
    public Vector2 Center => new((MinX + MaxX) * 0.5f, (MinZ + MaxZ) * 0.5f);

    public static GroundRect FromCenter(float x, float z, float halfWidth, float halfDepth) => new(x - halfWidth, z - halfDepth, x + halfWidth, z + halfDepth);

    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;
    public bool Contains(Vector2 p) => Contains(p.X, p.Y);
    public bool Overlaps(GroundRect o) => MinX < o.MaxX && o.MinX < MaxX && MinZ < o.MaxZ && o.MinZ < MaxZ;
    public GroundRect Grow(float by) => new(MinX - by, MinZ - by, MaxX + by, MaxZ + by);

    /// <summary>Distance from the point to the rectangle's edge: negative inside, positive outside.</summary>
    public float SignedDistance(float x, float z)
    {
        float dx = MathF.Max(MinX - x, x - MaxX), dz = MathF.Max(MinZ - z, z - MaxZ);
        if (dx <= 0 && dz <= 0) return MathF.Max(dx, dz);
        return MathF.Sqrt(MathF.Max(dx, 0) * MathF.Max(dx, 0) + MathF.Max(dz, 0) * MathF.Max(dz, 0));
    }
}

/// <summary>One map sector of the open world: its zone, the scene that holds it and the ground it covers.</summary>
public sealed record WorldSector(Zone Zone, Scenes Scene, GroundRect Bounds)
{
    public string SceneName => Scene.ToString();
}

/// <summary>A straight border between two sectors; the driving scene keeps a strip of ground along it.</summary>
public sealed record SectorBorder(Zone A, Zone B, Vector2 From, Vector2 To)
{
    /// <summary>True when the border runs along X (a north-south change), false when it runs along Z.</summary>
    public bool AlongX => MathF.Abs(To.Y - From.Y) < 1e-3f;

    /// <summary>The strip of ground either side of the border that belongs to the driving scene.</summary>
    public GroundRect Strip => AlongX
        ? new GroundRect(MathF.Min(From.X, To.X), From.Y - WorldSectors.BorderStripHalfWidth, MathF.Max(From.X, To.X), From.Y + WorldSectors.BorderStripHalfWidth)
        : new GroundRect(From.X - WorldSectors.BorderStripHalfWidth, MathF.Min(From.Y, To.Y), From.X + WorldSectors.BorderStripHalfWidth, MathF.Max(From.Y, To.Y));
}

/// <summary>
/// The layout of the three sectors. Forest lies south-west, desert south-east and the mountain north of both, so
/// each sector borders the other two. A strip of ground along every border belongs to the driving scene itself, so
/// the car never loses the ground while one sector unloads and the next loads.
/// </summary>
public static class WorldSectors
{
    public const float Size = 1024f;
    /// <summary>Half the width of the driving scene's strip of ground along each border.</summary>
    public const float BorderStripHalfWidth = 64f;

    public static readonly WorldSector Forest = new(Zone.Forest, Scenes.LA_02_SceneFOREST, new GroundRect(0, 0, Size, Size));
    public static readonly WorldSector Desert = new(Zone.Desert, Scenes.LA_02_SceneDESERT, new GroundRect(Size, 0, 2 * Size, Size));
    public static readonly WorldSector Mountain = new(Zone.Mountain, Scenes.LA_02_SceneMOUNTAIN, new GroundRect(Size * 0.5f, Size, Size * 1.5f, 2 * Size));

    public static IReadOnlyList<WorldSector> All { get; } = new[] { Forest, Desert, Mountain };

    public static IReadOnlyList<SectorBorder> Borders { get; } = new[]
    {
        new SectorBorder(Zone.Forest, Zone.Desert, new Vector2(Size, 0), new Vector2(Size, Size)),
        new SectorBorder(Zone.Forest, Zone.Mountain, new Vector2(Size * 0.5f, Size), new Vector2(Size, Size)),
        new SectorBorder(Zone.Desert, Zone.Mountain, new Vector2(Size, Size), new Vector2(Size * 1.5f, Size)),
    };

    /// <summary>The box around the whole world.</summary>
    public static GroundRect Extent { get; } = new(0, 0, 2 * Size, 2 * Size);

    public static WorldSector Get(Zone zone) => zone switch
    {
        Zone.Forest => Forest,
        Zone.Desert => Desert,
        Zone.Mountain => Mountain,
        _ => throw new ArgumentOutOfRangeException(nameof(zone), zone, "Only the forest, desert and mountain are map sectors."),
    };

    public static WorldSector? ForScene(Scenes scene) => All.FirstOrDefault(s => s.Scene == scene);

    /// <summary>The sector whose ground holds the point, or <see cref="Zone.None"/> outside the world.</summary>
    public static Zone ZoneAt(float x, float z)
    {
        foreach (var s in All)
            if (x >= s.Bounds.MinX && x < s.Bounds.MaxX && z >= s.Bounds.MinZ && z < s.Bounds.MaxZ) return s.Zone;
        return Zone.None;
    }

    public static bool InWorld(float x, float z) => ZoneAt(x, z) != Zone.None;

    /// <summary>True when the point lies on a border strip (ground of the driving scene, loaded all the time).</summary>
    public static bool OnBorderStrip(float x, float z)
    {
        if (!InWorld(x, z)) return false;
        foreach (var b in Borders)
            if (b.Strip.Contains(x, z)) return true;
        return false;
    }

    /// <summary>Who owns the ground at a point: a sector, or the driving scene (<see cref="Zone.None"/>) on a border strip.</summary>
    public static Zone OwnerAt(float x, float z) => OnBorderStrip(x, z) ? Zone.None : ZoneAt(x, z);

    /// <summary>The outline of the world (the three squares together), corner by corner.</summary>
    public static IReadOnlyList<Vector2> Outline { get; } = new[]
    {
        new Vector2(0, 0), new Vector2(2 * Size, 0), new Vector2(2 * Size, Size), new Vector2(1.5f * Size, Size),
        new Vector2(1.5f * Size, 2 * Size), new Vector2(0.5f * Size, 2 * Size), new Vector2(0.5f * Size, Size), new Vector2(0, Size),
    };

    /// <summary>Distance from the point to the world's outline (the edges that are no border between sectors).</summary>
    public static float DistanceToOuterEdge(float x, float z)
    {
        var p = new Vector2(x, z);
        float best = float.MaxValue;
        for (int i = 0; i < Outline.Count; i++)
        {
            var a = Outline[i];
            var b = Outline[(i + 1) % Outline.Count];
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }
}
