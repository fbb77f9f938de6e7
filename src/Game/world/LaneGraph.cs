using System.Numerics;

namespace Zorq.Game.World;

/// <summary>How a car leaves a lane at its end.</summary>
public enum LaneTurn { Straight, Left, Right, UTurn }

/// <summary>
/// One lane of a road in one direction of travel: its centre points in driving order, speed limit and the
/// connections into the lanes that follow at its end node.
/// </summary>
public sealed class Lane
{
    internal readonly List<LaneConnection> OutList = new();
    internal readonly List<LaneConnection> InList = new();

    internal Lane(int id, Road road, bool forward, int index, Vector3[] points)
    {
        Id = id; Road = road; Forward = forward; Index = index; Points = points;
        float len = 0;
        for (int i = 1; i < points.Length; i++) len += Vector3.Distance(points[i - 1], points[i]);
        Length = len;
    }

    public int Id { get; }
    public Road Road { get; }
    /// <summary>True when the lane runs from the road's <see cref="Road.From"/> to its <see cref="Road.To"/>.</summary>
    public bool Forward { get; }
    /// <summary>0 is the rightmost (slow) lane of its direction.</summary>
    public int Index { get; }
    /// <summary>Lane centre points in driving order, on the road surface.</summary>
    public Vector3[] Points { get; }
    public float Length { get; }
    public float SpeedLimit => Road.SpeedLimit;
    public float Width => Road.Profile.LaneWidth;
    public RoadNode StartNode => Forward ? Road.From : Road.To;
    public RoadNode EndNode => Forward ? Road.To : Road.From;
    /// <summary>Where a car may go at the end of the lane.</summary>
    public IReadOnlyList<LaneConnection> Outgoing => OutList;
    public IReadOnlyList<LaneConnection> Incoming => InList;
    public Vector3 Direction => Vector3.Normalize(Points[^1] - Points[^2]);

    public override string ToString() => $"lane {Id} of {Road.Name} ({(Forward ? "forward" : "back")} #{Index})";
}

/// <summary>A way through a junction: from the end of one lane to the start of another, with the path to follow.</summary>
public sealed record LaneConnection(Lane From, Lane To, LaneTurn Turn, RoadNode Node, Vector3[] Path);

/// <summary>
/// Every lane of the network and how they join at junctions (straight on, left, right) and at the authored dead
/// ends (turning round). Cars drive on the right.
/// </summary>
public sealed class LaneGraph
{
    /// <summary>Turns gentler than this (degrees) count as straight on.</summary>
    public const float StraightAngle = 35f;
    private const float PointSpacing = 4f;

    private LaneGraph(IReadOnlyList<Lane> lanes, IReadOnlyList<LaneConnection> connections)
    {
        Lanes = lanes;
        Connections = connections;
    }

    public IReadOnlyList<Lane> Lanes { get; }
    public IReadOnlyList<LaneConnection> Connections { get; }

    /// <summary>The lanes of one road in one direction, rightmost first.</summary>
    public IEnumerable<Lane> LanesOf(Road road, bool forward) => Lanes.Where(l => l.Road == road && l.Forward == forward).OrderBy(l => l.Index);

    /// <summary>The lane whose centre line passes closest to the point (within <paramref name="maxDistance"/>), or null.</summary>
    public Lane? NearestLane(Vector3 point, float maxDistance, out int segment)
    {
        Lane? best = null;
        segment = -1;
        float bestD = maxDistance * maxDistance;
        foreach (var lane in Lanes)
        {
            var pts = lane.Points;
            for (int i = 0; i + 1 < pts.Length; i++)
            {
                var a = pts[i]; var ab = pts[i + 1] - a;
                float t = Math.Clamp(Vector3.Dot(point - a, ab) / MathF.Max(1e-9f, ab.LengthSquared()), 0f, 1f);
                float d = Vector3.DistanceSquared(point, a + ab * t);
                if (d < bestD) { bestD = d; best = lane; segment = i; }
            }
        }
        return best;
    }

    /// <summary>The lane graph of a road network: lanes along every road and the connections at every node.</summary>
    public static LaneGraph Build(RoadNetwork network)
    {
        var lanes = new List<Lane>();
        foreach (var road in network.Roads)
            for (int dir = 0; dir < 2; dir++)
                for (int k = 0; k < road.Profile.LanesPerDirection; k++)
                    lanes.Add(new Lane(lanes.Count, road, dir == 0, k, LanePoints(road, dir == 0, k)));

        var connections = new List<LaneConnection>();
        foreach (var node in network.Nodes)
        {
            var incoming = lanes.Where(l => l.EndNode == node).ToList();
            var outgoing = lanes.Where(l => l.StartNode == node).ToList();
            foreach (var from in incoming)
            {
                if (node.Kind == RoadNodeKind.DeadEnd)
                {
                    // turn round into the lanes of the same road going back
                    foreach (var to in outgoing.Where(o => o.Road == from.Road && o.Forward != from.Forward && o.Index == from.Index))
                        connections.Add(Connect(from, to, LaneTurn.UTurn, node));
                    continue;
                }
                foreach (var group in outgoing.Where(o => o.Road != from.Road || o.Forward == from.Forward).GroupBy(o => (o.Road, o.Forward)))
                {
                    var targets = group.OrderBy(o => o.Index).ToList();
                    var turn = Classify(from.Direction, targets[0].Points.Length > 1 ? Vector3.Normalize(targets[0].Points[1] - targets[0].Points[0]) : from.Direction);
                    foreach (var to in PickTargets(from, targets, turn, from.Road.Profile.LanesPerDirection))
                        connections.Add(Connect(from, to, turn, node));
                }
            }
        }
        return new LaneGraph(lanes, connections);
    }

    private static LaneTurn Classify(Vector3 inDir, Vector3 outDir)
    {
        float a = RoadGeometry.TurnAngle(inDir, outDir);
        if (MathF.Abs(a) <= StraightAngle) return LaneTurn.Straight;
        if (MathF.Abs(a) >= 160f) return LaneTurn.UTurn;
        return a > 0 ? LaneTurn.Right : LaneTurn.Left;
    }

    /// <summary>
    /// Which lanes of an outgoing road a lane leads into: right turns from the rightmost lane, left turns from the
    /// leftmost, straight on lane by lane (into the nearest lane where the road has fewer). A single lane leads
    /// into every lane it meets.
    /// </summary>
    private static IEnumerable<Lane> PickTargets(Lane from, List<Lane> targets, LaneTurn turn, int fromLanes)
    {
        if (fromLanes == 1) return targets;
        return turn switch
        {
            LaneTurn.Right => from.Index == 0 ? new[] { targets[0] } : Array.Empty<Lane>(),
            LaneTurn.Left => from.Index == fromLanes - 1 ? new[] { targets[^1] } : Array.Empty<Lane>(),
            _ => new[] { targets[Math.Min(from.Index, targets.Count - 1)] },
        };
    }

    private static LaneConnection Connect(Lane from, Lane to, LaneTurn turn, RoadNode node)
    {
        var p0 = from.Points[^1];
        var p3 = to.Points[0];
        var d0 = from.Direction;
        var d3 = to.Points.Length > 1 ? Vector3.Normalize(to.Points[1] - to.Points[0]) : d0;
        // a turn round swings out over the turning circle; other turns cut the junction with a gentle curve
        float reach = turn == LaneTurn.UTurn
            ? MathF.Max(4f, Vector3.Distance(p0, node.Position) * 1.3f)
            : MathF.Max(2f, Vector3.Distance(p0, p3) * 0.45f);
        var p1 = p0 + d0 * reach;
        var p2 = p3 - d3 * reach;
        int steps = Math.Max(4, (int)(Vector3.Distance(p0, p3) / 2f));
        var path = new Vector3[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1 - t;
            path[i] = u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
        }
        var c = new LaneConnection(from, to, turn, node, path);
        from.OutList.Add(c);
        to.InList.Add(c);
        return c;
    }

    /// <summary>Lane centre points from the road's own surface start to its end (junction areas excluded), in driving order.</summary>
    private static Vector3[] LanePoints(Road road, bool forward, int index)
    {
        float start = road.TrimStart, end = road.Length - road.TrimEnd;
        if (end - start < 1f) { float mid = (start + end) * 0.5f; start = mid - 0.5f; end = mid + 0.5f; }
        int count = Math.Max(2, (int)MathF.Ceiling((end - start) / PointSpacing) + 1);
        float offset = road.Profile.LaneOffset(index);
        var pts = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            float s = start + (end - start) * i / (count - 1);
            var sample = road.SampleAt(s);
            // forward lanes lie right of the centreline, the lanes coming back on its left
            pts[i] = sample.Position + sample.Right * (forward ? offset : -offset);
        }
        if (!forward) Array.Reverse(pts);
        return pts;
    }
}
