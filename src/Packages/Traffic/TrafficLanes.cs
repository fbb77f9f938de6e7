using System.Numerics;

namespace Zorq.Packages.Traffic;

/// <summary>Which way a connection leaves its lane at a junction.</summary>
public enum TrafficTurn { Straight, Left, Right, UTurn }

/// <summary>
/// A stretch a traffic car drives along: a lane, or a way through a junction from one lane into another. Its
/// centre line runs in driving order; <see cref="BendSpeed"/> holds, per point, the speed at which the bend there
/// can be taken.
/// </summary>
public abstract class TrafficSegment
{
    private protected TrafficSegment(Vector3[] points, float speedLimit, float width)
    {
        Points = points;
        SpeedLimit = speedLimit;
        Width = width;
        Distances = new float[points.Length];
        for (int i = 1; i < points.Length; i++) Distances[i] = Distances[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        Length = Distances[^1];
        BendSpeed = new float[points.Length];
        Array.Fill(BendSpeed, speedLimit);
    }

    /// <summary>The centre line, on the road surface, in driving order.</summary>
    public Vector3[] Points { get; }
    /// <summary>Distance along the centre line of each point.</summary>
    public float[] Distances { get; }
    public float Length { get; }
    /// <summary>Metres per second.</summary>
    public float SpeedLimit { get; }
    public float Width { get; }
    /// <summary>Per point: the fastest a car takes the bend there (m/s, never above <see cref="SpeedLimit"/>).</summary>
    public float[] BendSpeed { get; }

    /// <summary>The index of the point at or before <paramref name="s"/>, searched from <paramref name="hint"/>.</summary>
    public int IndexAt(float s, int hint = 0)
    {
        var d = Distances;
        int i = Math.Clamp(hint, 0, d.Length - 2);
        while (i > 0 && d[i] > s) i--;
        while (i < d.Length - 2 && d[i + 1] <= s) i++;
        return i;
    }

    /// <summary>The centre-line point at distance <paramref name="s"/> (clamped to the ends).</summary>
    public Vector3 PointAt(float s) => PointAt(s, 0);

    public Vector3 PointAt(float s, int hint)
    {
        if (s <= 0f) return Points[0];
        if (s >= Length) return Points[^1];
        int i = IndexAt(s, hint);
        float seg = Distances[i + 1] - Distances[i];
        return Vector3.Lerp(Points[i], Points[i + 1], seg > 1e-6f ? (s - Distances[i]) / seg : 0f);
    }

    /// <summary>The unit direction of travel at distance <paramref name="s"/>.</summary>
    public Vector3 DirectionAt(float s)
    {
        int i = IndexAt(Math.Clamp(s, 0f, Length), 0);
        var d = Points[i + 1] - Points[i];
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>
    /// The distance along the centre line of the point closest to <paramref name="p"/> on the ground plane, looked
    /// for between <paramref name="from"/> and <paramref name="to"/>; <paramref name="offset"/> is how far from the
    /// line the point lies (metres, on the ground plane), positive to the right of the direction of travel.
    /// </summary>
    public float Project(Vector3 p, float from, float to, out float offset)
    {
        var d = Distances;
        int i = IndexAt(Math.Max(0f, from));
        float best = float.MaxValue, bestS = Math.Clamp(from, 0f, Length), side = 0f;
        for (; i < d.Length - 1; i++)
        {
            if (d[i] > to) break;
            var a = Points[i]; var b = Points[i + 1];
            float ax = b.X - a.X, az = b.Z - a.Z;
            float len2 = ax * ax + az * az;
            float t = len2 > 1e-12f ? Math.Clamp(((p.X - a.X) * ax + (p.Z - a.Z) * az) / len2, 0f, 1f) : 0f;
            float cx = a.X + ax * t - p.X, cz = a.Z + az * t - p.Z;
            float dist2 = cx * cx + cz * cz;
            if (dist2 < best) { best = dist2; bestS = d[i] + (d[i + 1] - d[i]) * t; side = ax * cz - az * cx; }
        }
        // right of the line (the ground plane, seen from above with +Z forward) counts positive
        offset = side > 0f ? MathF.Sqrt(best) : -MathF.Sqrt(best);
        return bestS;
    }
}

/// <summary>One lane of a road in one direction: where it goes at its end is its list of <see cref="Outgoing"/> connections.</summary>
public sealed class TrafficLane : TrafficSegment
{
    internal readonly List<TrafficConnection> OutList = new();
    internal readonly List<TrafficConnection> InList = new();

    internal TrafficLane(int id, string name, Vector3[] points, float speedLimit, float width) : base(points, speedLimit, width)
    {
        Id = id;
        Name = name;
    }

    public int Id { get; }
    public string Name { get; }
    public IReadOnlyList<TrafficConnection> Outgoing => OutList;
    public IReadOnlyList<TrafficConnection> Incoming => InList;

    public override string ToString() => $"lane {Id} ({Name})";
}

/// <summary>A way through a junction: from the end of one lane to the start of another along its own path.</summary>
public sealed class TrafficConnection : TrafficSegment
{
    internal readonly List<TrafficConnection> ConflictList = new();

    internal TrafficConnection(int id, TrafficLane from, TrafficLane to, TrafficTurn turn, int node, Vector3[] path)
        : base(path, MathF.Min(from.SpeedLimit, to.SpeedLimit), MathF.Min(from.Width, to.Width))
    {
        Id = id; From = from; To = to; Turn = turn; Node = node;
    }

    public int Id { get; }
    public TrafficLane From { get; }
    public TrafficLane To { get; }
    public TrafficTurn Turn { get; }
    /// <summary>The junction it crosses (the authoring side's identifier), -1 when unknown.</summary>
    public int Node { get; }
    /// <summary>The connections of the same junction whose path crosses this one or that lead into the same lane.</summary>
    public IReadOnlyList<TrafficConnection> Conflicts => ConflictList;

    public override string ToString() => $"{Turn} from {From} into {To}";
}

/// <summary>
/// The lanes the traffic drives on and the connections between them. Built once (lanes, then connections, then
/// <see cref="Finish"/>), read by the spawner and every car.
/// </summary>
public sealed class TrafficLaneNetwork
{
    private const float CellSize = 32f;
    /// <summary>Spacing of the spawn points kept along each lane.</summary>
    public const float SpawnSpacing = 6f;
    /// <summary>No spawn point this close to a lane's ends (the junction is near).</summary>
    public const float SpawnEndMargin = 10f;

    private readonly List<TrafficLane> _lanes = new();
    private readonly List<TrafficConnection> _connections = new();
    private readonly Dictionary<(int, int), List<(TrafficLane lane, float s)>> _spawnGrid = new();
    private bool _finished;

    public IReadOnlyList<TrafficLane> Lanes => _lanes;
    public IReadOnlyList<TrafficConnection> Connections => _connections;
    public bool IsFinished => _finished;

    /// <summary>Lanes that lead nowhere: a car that reaches their end has nowhere to go.</summary>
    public IEnumerable<TrafficLane> DeadEnds => _lanes.Where(l => l.OutList.Count == 0);

    /// <summary>Adds a lane along <paramref name="points"/> (at least two distinct points, in driving order).</summary>
    public TrafficLane AddLane(string name, IReadOnlyList<Vector3> points, float speedLimit, float width = 3.5f)
    {
        EnsureOpen();
        if (!(speedLimit > 0f)) throw new ArgumentOutOfRangeException(nameof(speedLimit), speedLimit, $"Lane '{name}' needs a speed limit above 0.");
        var lane = new TrafficLane(_lanes.Count, name, Clean(points, name), speedLimit, width);
        _lanes.Add(lane);
        return lane;
    }

    /// <summary>
    /// Joins the end of <paramref name="from"/> to the start of <paramref name="to"/>, along <paramref name="path"/>
    /// (straight across when null); <paramref name="node"/> names the junction, for the conflicts between its ways.
    /// </summary>
    public TrafficConnection Connect(TrafficLane from, TrafficLane to, TrafficTurn turn, IReadOnlyList<Vector3>? path = null, int node = -1)
    {
        EnsureOpen();
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        if (!_lanes.Contains(from) || !_lanes.Contains(to)) throw new ArgumentException("Both lanes must belong to this network.");
        var pts = path is { Count: >= 2 } ? Clean(path, $"{from.Name} -> {to.Name}") : Clean(new[] { from.Points[^1], to.Points[0] }, $"{from.Name} -> {to.Name}");
        var c = new TrafficConnection(_connections.Count, from, to, turn, node, pts);
        _connections.Add(c);
        from.OutList.Add(c);
        to.InList.Add(c);
        return c;
    }

    /// <summary>
    /// Ends the building: works out the bend speeds for <paramref name="lateralAcceleration"/> (m/s² of sideways
    /// pull a car takes in a bend), which ways through each junction conflict, and the spawn points.
    /// </summary>
    public void Finish(float lateralAcceleration = 2.6f)
    {
        EnsureOpen();
        _finished = true;
        foreach (var l in _lanes) Bends(l, lateralAcceleration);
        foreach (var c in _connections) Bends(c, lateralAcceleration);
        foreach (var group in _connections.Where(c => c.Node >= 0).GroupBy(c => c.Node))
        {
            var list = group.ToList();
            for (int i = 0; i < list.Count; i++)
                for (int j = i + 1; j < list.Count; j++)
                    if (Conflict(list[i], list[j])) { list[i].ConflictList.Add(list[j]); list[j].ConflictList.Add(list[i]); }
        }
        foreach (var lane in _lanes)
            for (float s = SpawnEndMargin; s <= lane.Length - SpawnEndMargin; s += SpawnSpacing)
            {
                var p = lane.PointAt(s);
                var key = Cell(p.X, p.Z);
                if (!_spawnGrid.TryGetValue(key, out var list)) _spawnGrid[key] = list = new();
                list.Add((lane, s));
            }
    }

    /// <summary>
    /// The spawn points whose distance from <paramref name="centre"/> on the ground plane lies between the two
    /// distances, added to <paramref name="into"/> (cleared first).
    /// </summary>
    public void SpawnPointsAround(Vector3 centre, float minDistance, float maxDistance, List<(TrafficLane lane, float s)> into)
    {
        into.Clear();
        if (!_finished) return;
        var (cx, cz) = Cell(centre.X, centre.Z);
        int r = (int)MathF.Ceiling(maxDistance / CellSize);
        float min2 = minDistance * minDistance, max2 = maxDistance * maxDistance;
        for (int x = cx - r; x <= cx + r; x++)
            for (int z = cz - r; z <= cz + r; z++)
            {
                if (!_spawnGrid.TryGetValue((x, z), out var list)) continue;
                foreach (var e in list)
                {
                    var p = e.lane.PointAt(e.s);
                    float dx = p.X - centre.X, dz = p.Z - centre.Z;
                    float d2 = dx * dx + dz * dz;
                    if (d2 >= min2 && d2 <= max2) into.Add(e);
                }
            }
    }

    /// <summary>The lane whose centre line passes closest to <paramref name="p"/> (within <paramref name="maxDistance"/>), or null.</summary>
    public TrafficLane? NearestLane(Vector3 p, float maxDistance, out float s)
    {
        TrafficLane? best = null;
        s = 0f;
        float bestD = maxDistance;
        foreach (var lane in _lanes)
        {
            float at = lane.Project(p, 0f, lane.Length, out float side);
            float off = MathF.Abs(side);
            if (off < bestD) { bestD = off; best = lane; s = at; }
        }
        return best;
    }

    private void EnsureOpen()
    {
        if (_finished) throw new InvalidOperationException("The lane network is finished; it can't be changed.");
    }

    private static (int, int) Cell(float x, float z) => ((int)MathF.Floor(x / CellSize), (int)MathF.Floor(z / CellSize));

    /// <summary>The points without repeats; at least two distinct points are needed.</summary>
    private static Vector3[] Clean(IReadOnlyList<Vector3> points, string name)
    {
        ArgumentNullException.ThrowIfNull(points);
        var list = new List<Vector3>(points.Count);
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) throw new ArgumentException($"'{name}' has a point that is not a number.");
            if (list.Count == 0 || Vector3.DistanceSquared(list[^1], p) > 1e-6f) list.Add(p);
        }
        if (list.Count < 2) throw new ArgumentException($"'{name}' needs at least two distinct points.");
        return list.ToArray();
    }

    /// <summary>Per point, from the turn of the line over about three metres either side: v = sqrt(a r).</summary>
    private static void Bends(TrafficSegment seg, float lateral)
    {
        var p = seg.Points; var d = seg.Distances;
        const float Reach = 3f, MinSpeed = 3f;
        for (int i = 0; i < p.Length; i++)
        {
            int j = i, k = i;
            while (j > 0 && d[i] - d[j] < Reach) j--;
            while (k < p.Length - 1 && d[k] - d[i] < Reach) k++;
            if (j == i || k == i) continue;
            var a = Flat(p[i] - p[j]); var b = Flat(p[k] - p[i]);
            if (a.LengthSquared() < 1e-8f || b.LengthSquared() < 1e-8f) continue;
            float cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b)), -1f, 1f);
            float angle = MathF.Acos(cos);
            if (angle < 1e-4f) continue;
            float radius = (d[k] - d[j]) * 0.5f / angle;
            seg.BendSpeed[i] = Math.Clamp(MathF.Sqrt(lateral * radius), MinSpeed, seg.SpeedLimit);
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Two ways through a junction conflict when they lead into the same lane or their paths cross (from different lanes).</summary>
    private static bool Conflict(TrafficConnection a, TrafficConnection b)
    {
        if (a.To == b.To) return true;
        if (a.From == b.From) return false;
        const float Clearance = 2.2f;
        var pa = a.Points; var pb = b.Points;
        for (int i = 0; i + 1 < pa.Length; i++)
            for (int j = 0; j + 1 < pb.Length; j++)
                if (SegmentDistance(Flat(pa[i]), Flat(pa[i + 1]), Flat(pb[j]), Flat(pb[j + 1])) < Clearance) return true;
        return false;
    }

    private static float SegmentDistance(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (Intersect(a, b, c, d)) return 0f;
        return MathF.Min(MathF.Min(PointSegment(a, c, d), PointSegment(b, c, d)), MathF.Min(PointSegment(c, a, b), PointSegment(d, a, b)));
    }

    private static bool Intersect(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Cross(Vector2 o, Vector2 p, Vector2 q) => (p.X - o.X) * (q.Y - o.Y) - (p.Y - o.Y) * (q.X - o.X);
        float d1 = Cross(c, d, a), d2 = Cross(c, d, b), d3 = Cross(a, b, c), d4 = Cross(a, b, d);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    private static float PointSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}
