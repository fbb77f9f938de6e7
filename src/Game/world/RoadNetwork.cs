using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.World;

/// <summary>The kinds of road; each has its own cross-section (<see cref="RoadProfile"/>).</summary>
public enum RoadClass
{
    /// <summary>A two-way country road: one 3.5 m lane each way and 1.5 m shoulders.</summary>
    TwoWay,
    /// <summary>A two-way street in a village, town or city: one lane each way, narrow shoulders, lower speed.</summary>
    Street,
    /// <summary>A 2x2 highway: two lanes each way either side of a grass median with a barrier.</summary>
    Highway,
}

/// <summary>What lies at a road's end.</summary>
public enum RoadNodeKind
{
    /// <summary>Roads meet here (or one road changes into another).</summary>
    Junction,
    /// <summary>An authored end of the network (a car park, a viewpoint): traffic turns round here.</summary>
    DeadEnd,
}

/// <summary>
/// The cross-section of a road, measured from its centreline to the right (mirrored to the left): the median
/// (highways), the inner shoulder, the lanes of one direction and the outer shoulder.
/// </summary>
public sealed record RoadProfile(int LanesPerDirection, float LaneWidth, float OuterShoulder, float InnerShoulder, float MedianHalfWidth)
{
    public const float StandardLaneWidth = 3.5f;

    public static readonly RoadProfile TwoWay = new(1, StandardLaneWidth, 1.5f, 0f, 0f);
    public static readonly RoadProfile Street = new(1, StandardLaneWidth, 1.0f, 0f, 0f);
    public static readonly RoadProfile Highway = new(2, StandardLaneWidth, 2.5f, 1.0f, 1.5f);

    public static RoadProfile For(RoadClass c) => c switch
    {
        RoadClass.Highway => Highway,
        RoadClass.Street => Street,
        _ => TwoWay,
    };

    /// <summary>From the centreline to the outer edge of the paved surface.</summary>
    public float HalfWidth => MedianHalfWidth + InnerShoulder + LanesPerDirection * LaneWidth + OuterShoulder;
    /// <summary>From the centreline to the inner edge of the paved surface (0 for roads without a median).</summary>
    public float InnerEdge => MedianHalfWidth;
    /// <summary>From the centreline to the white line at the inner side of the lanes (the centre line itself on a two-way road).</summary>
    public float InnerLine => MedianHalfWidth + InnerShoulder;
    /// <summary>From the centreline to the white line along the outer shoulder.</summary>
    public float OuterLine => InnerLine + LanesPerDirection * LaneWidth;

    /// <summary>
    /// Offset to the right of the direction of travel of lane <paramref name="index"/> (0 is the rightmost, slow lane).
    /// </summary>
    public float LaneOffset(int index) => InnerLine + LaneWidth * (LanesPerDirection - 1 - index) + LaneWidth * 0.5f;
}

/// <summary>A point of a road's centreline: position (road surface height), unit direction and distance along the road.</summary>
public readonly record struct RoadSample(Vector3 Position, Vector3 Tangent, float Distance)
{
    /// <summary>The horizontal unit vector to the right of the direction of travel.</summary>
    public Vector3 Right => RoadGeometry.RightOf(Tangent);
}

/// <summary>A place where road ends meet.</summary>
public sealed class RoadNode
{
    internal readonly List<Road> RoadList = new();

    internal RoadNode(int id, string name, Vector3 position, RoadNodeKind kind)
    {
        Id = id; Name = name; Position = position; Kind = kind;
    }

    public int Id { get; }
    public string Name { get; }
    /// <summary>The centre of the junction, at the height of its surface.</summary>
    public Vector3 Position { get; internal set; }
    public RoadNodeKind Kind { get; }
    /// <summary>The roads that start or end here.</summary>
    public IReadOnlyList<Road> Roads => RoadList;
    /// <summary>The outline of the paved junction area (empty for a dead end), on the ground plane (X, Z).</summary>
    public Vector2[] Plate { get; internal set; } = Array.Empty<Vector2>();

    public override string ToString() => $"node {Name}";
}

/// <summary>One road between two nodes: its centreline with heights, its cross-section, speed limit and bridges.</summary>
public sealed class Road
{
    internal Road(int id, string name, RoadClass roadClass, RoadNode from, RoadNode to, float speedLimit, RoadSample[] samples)
    {
        Id = id; Name = name; Class = roadClass; From = from; To = to; SpeedLimit = speedLimit; Samples = samples;
        Profile = RoadProfile.For(roadClass);
    }

    public int Id { get; }
    public string Name { get; }
    public RoadClass Class { get; }
    public RoadProfile Profile { get; }
    public RoadNode From { get; }
    public RoadNode To { get; }
    /// <summary>Speed limit in metres per second.</summary>
    public float SpeedLimit { get; }
    /// <summary>The centreline from <see cref="From"/> to <see cref="To"/>, a sample every <see cref="RoadGeometry.SampleSpacing"/> metres or so.</summary>
    public RoadSample[] Samples { get; }
    public float Length => Samples[^1].Distance;
    /// <summary>Length at the start covered by the junction's paved area (the road's own surface begins there).</summary>
    public float TrimStart { get; internal set; }
    /// <summary>Length at the end covered by the junction's paved area.</summary>
    public float TrimEnd { get; internal set; }
    /// <summary>Stretches (distance from, distance to) carried by a bridge: no ground is shaped under them.</summary>
    public IReadOnlyList<(float From, float To)> Bridges { get; internal set; } = Array.Empty<(float, float)>();

    public float HalfWidth => Profile.HalfWidth;

    public bool OnBridge(float distance)
    {
        foreach (var (a, b) in Bridges) if (distance >= a && distance <= b) return true;
        return false;
    }

    /// <summary>The centreline point at a distance along the road (clamped to its ends).</summary>
    public RoadSample SampleAt(float distance)
    {
        var s = Samples;
        if (distance <= 0) return s[0];
        if (distance >= s[^1].Distance) return s[^1];
        int lo = 0, hi = s.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (s[mid].Distance <= distance) lo = mid; else hi = mid;
        }
        var a = s[lo]; var b = s[hi];
        float t = (distance - a.Distance) / MathF.Max(1e-6f, b.Distance - a.Distance);
        var tangent = MathUtil.LerpUnclamped(a.Tangent, b.Tangent, t);
        return new RoadSample(MathUtil.LerpUnclamped(a.Position, b.Position, t), tangent.LengthSquared() > 1e-12f ? Vector3.Normalize(tangent) : a.Tangent, distance);
    }

    /// <summary>The node at the other end.</summary>
    public RoadNode OtherEnd(RoadNode node) => node == From ? To : From;

    public override string ToString() => $"road {Name} ({Class}, {Length:F0} m)";
}

/// <summary>Small geometry helpers shared by the road types.</summary>
public static class RoadGeometry
{
    /// <summary>Distance between centreline samples.</summary>
    public const float SampleSpacing = 2f;

    /// <summary>The horizontal unit vector to the right of a direction (left-handed: facing +Z, right is +X).</summary>
    public static Vector3 RightOf(Vector3 direction)
    {
        var r = new Vector3(direction.Z, 0, -direction.X);
        float len = r.Length();
        return len > 1e-6f ? r / len : Vector3.UnitX;
    }

    /// <summary>Signed turn from one heading to another on the ground plane, degrees: positive to the right.</summary>
    public static float TurnAngle(Vector3 from, Vector3 to)
    {
        float a = MathF.Atan2(from.X, from.Z), b = MathF.Atan2(to.X, to.Z);
        float d = (b - a) * (180f / MathF.PI);
        while (d > 180f) d -= 360f;
        while (d < -180f) d += 360f;
        return d;
    }
}

/// <summary>The closest point of a road to a query point.</summary>
public readonly record struct RoadHit(Road Road, RoadSample Sample, float Lateral, float Distance)
{
    /// <summary>True when the point lies on the paved surface (lanes and shoulders; a highway's median excluded).</summary>
    public bool OnPavement => MathF.Abs(Lateral) <= Road.HalfWidth && MathF.Abs(Lateral) >= Road.Profile.InnerEdge;
}

/// <summary>
/// The roads of the whole world (all three sectors and the border strips), the nodes where they meet and the lane
/// graph the traffic drives on.
/// </summary>
public sealed class RoadNetwork
{
    private const float IndexCell = 32f;
    private readonly Dictionary<(int, int), List<(Road road, int segment)>> _index = new();

    internal RoadNetwork(IReadOnlyList<RoadNode> nodes, IReadOnlyList<Road> roads)
    {
        Nodes = nodes;
        Roads = roads;
        foreach (var road in roads)
            for (int i = 0; i + 1 < road.Samples.Length; i++)
            {
                var a = road.Samples[i].Position; var b = road.Samples[i + 1].Position;
                int x0 = Cell(MathF.Min(a.X, b.X)), x1 = Cell(MathF.Max(a.X, b.X));
                int z0 = Cell(MathF.Min(a.Z, b.Z)), z1 = Cell(MathF.Max(a.Z, b.Z));
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                    {
                        if (!_index.TryGetValue((x, z), out var list)) _index[(x, z)] = list = new();
                        list.Add((road, i));
                    }
            }
        Lanes = LaneGraph.Build(this);
    }

    public IReadOnlyList<RoadNode> Nodes { get; }
    public IReadOnlyList<Road> Roads { get; }
    public LaneGraph Lanes { get; }
    public float TotalLength => Roads.Sum(r => r.Length);

    public Road? FindRoad(string name) => Roads.FirstOrDefault(r => r.Name == name);
    public RoadNode? FindNode(string name) => Nodes.FirstOrDefault(n => n.Name == name);

    private static int Cell(float v) => (int)MathF.Floor(v / IndexCell);

    /// <summary>
    /// The closest road centreline point to (x, z) within <paramref name="maxDistance"/> on the ground plane, or null.
    /// <paramref name="filter"/> may skip roads.
    /// </summary>
    public RoadHit? Nearest(float x, float z, float maxDistance, Func<Road, float, bool>? filter = null)
    {
        RoadHit? best = null;
        float bestD = maxDistance;
        var p = new Vector2(x, z);
        foreach (var (road, i) in SegmentsNear(x, z, maxDistance))
        {
            var (c, d, along) = Closest(road, i, p);
            if (d >= bestD || (filter != null && !filter(road, along))) continue;
            bestD = d;
            best = Hit(road, along, c, p, d);
        }
        return best;
    }

    /// <summary>For every road with a centreline point within <paramref name="maxDistance"/> of (x, z): its closest point.</summary>
    public void NearbyRoads(float x, float z, float maxDistance, List<RoadHit> into)
    {
        into.Clear();
        var p = new Vector2(x, z);
        foreach (var (road, i) in SegmentsNear(x, z, maxDistance))
        {
            var (c, d, along) = Closest(road, i, p);
            if (d > maxDistance) continue;
            int k = into.FindIndex(h => h.Road == road);
            if (k >= 0 && into[k].Distance <= d) continue;
            var hit = Hit(road, along, c, p, d);
            if (k >= 0) into[k] = hit; else into.Add(hit);
        }
    }

    /// <summary>The centreline segments (road, index of its first sample) in the index cells within reach of (x, z).</summary>
    private IEnumerable<(Road road, int segment)> SegmentsNear(float x, float z, float reach)
    {
        int r = (int)MathF.Ceiling(reach / IndexCell);
        int cx = Cell(x), cz = Cell(z);
        for (int gx = cx - r; gx <= cx + r; gx++)
            for (int gz = cz - r; gz <= cz + r; gz++)
                if (_index.TryGetValue((gx, gz), out var list))
                    foreach (var entry in list) yield return entry;
    }

    /// <summary>The point of a centreline segment closest to p on the ground plane, its distance, and its distance along the road.</summary>
    private static (Vector2 point, float distance, float along) Closest(Road road, int i, Vector2 p)
    {
        var a = road.Samples[i]; var b = road.Samples[i + 1];
        var a2 = new Vector2(a.Position.X, a.Position.Z); var b2 = new Vector2(b.Position.X, b.Position.Z);
        var ab = b2 - a2;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-9f ? Math.Clamp(Vector2.Dot(p - a2, ab) / len2, 0f, 1f) : 0f;
        var c = a2 + ab * t;
        return (c, Vector2.Distance(p, c), a.Distance + (b.Distance - a.Distance) * t);
    }

    private static RoadHit Hit(Road road, float along, Vector2 c, Vector2 p, float distance)
    {
        var sample = road.SampleAt(along);
        return new RoadHit(road, sample, Vector2.Dot(p - c, new Vector2(sample.Right.X, sample.Right.Z)), distance);
    }

    /// <summary>The node whose paved junction area holds (x, z), or null.</summary>
    public RoadNode? JunctionAt(float x, float z)
    {
        foreach (var n in Nodes)
        {
            if (n.Plate.Length < 3) continue;
            float dx = x - n.Position.X, dz = z - n.Position.Z;
            if (dx * dx + dz * dz > 60f * 60f) continue;
            if (Polygon.Contains(n.Plate, new Vector2(x, z))) return n;
        }
        return null;
    }
}

/// <summary>Point-in-polygon and polygon helpers on the ground plane.</summary>
public static class Polygon
{
    public static bool Contains(IReadOnlyList<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var a = poly[i]; var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
