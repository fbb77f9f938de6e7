using System.Numerics;

namespace Zorq.Packages.Traffic;

/// <summary>
/// Where one car is on the network and where it is going: its current segment and the distance along it, then
/// the connections and lanes it has chosen next (chosen a little ahead, so a car always knows its next turn).
/// Allocates nothing once made.
/// </summary>
public sealed class TrafficRoute
{
    /// <summary>The route is planned at least this far ahead when the network allows it.</summary>
    public const float Horizon = 160f;
    private const int Capacity = 16;
    /// <summary>Share of each kind of turn when a lane offers a choice.</summary>
    private static readonly float[] TurnWeights = { 5f, 2f, 3f, 1f };

    private readonly TrafficSegment[] _segments = new TrafficSegment[Capacity];
    private int _count;
    private int _hint;

    /// <summary>The segment the car is on, or null before <see cref="Start"/>.</summary>
    public TrafficSegment? Current => _count > 0 ? _segments[0] : null;
    /// <summary>Distance along <see cref="Current"/>.</summary>
    public float Distance { get; private set; }
    /// <summary>How far the car was from the centre line at the last <see cref="Advance"/> (ground plane).</summary>
    public float Offset => MathF.Abs(SideOffset);
    /// <summary>The same, positive when the car was to the right of the line.</summary>
    public float SideOffset { get; private set; }
    /// <summary>True when the car has reached the end of a lane that leads nowhere.</summary>
    public bool AtDeadEnd => _count > 0 && _count == 1 && Distance >= _segments[0].Length - 0.5f;

    /// <summary>Starts on <paramref name="lane"/> at distance <paramref name="s"/>, planning ahead with <paramref name="random"/>.</summary>
    public void Start(TrafficLane lane, float s, Random random)
    {
        ArgumentNullException.ThrowIfNull(lane);
        Array.Clear(_segments);
        _segments[0] = lane;
        _count = 1;
        _hint = 0;
        Distance = Math.Clamp(s, 0f, lane.Length);
        SideOffset = 0f;
        Extend(random);
    }

    public void Clear()
    {
        Array.Clear(_segments);
        _count = 0;
        Distance = 0f;
    }

    /// <summary>Metres left on the planned route from the car.</summary>
    public float Remaining
    {
        get
        {
            if (_count == 0) return 0f;
            float r = _segments[0].Length - Distance;
            for (int i = 1; i < _count; i++) r += _segments[i].Length;
            return r;
        }
    }

    /// <summary>
    /// Follows the car to <paramref name="position"/>: the closest point a little behind or ahead of where it was,
    /// moving on to the next segments when it has passed the end of this one. Returns how many segments were left
    /// behind.
    /// </summary>
    public int Advance(Vector3 position, Random random)
    {
        int passed = 0;
        while (_count > 0)
        {
            var seg = _segments[0];
            float s = seg.Project(position, Distance - 4f, Distance + 40f, out float off);
            Distance = s;
            SideOffset = off;
            if (_count < 2 || s < seg.Length - 0.05f) break;
            var next = _segments[1];
            float ns = next.Project(position, 0f, 40f, out float noff);
            if (MathF.Abs(noff) > MathF.Abs(off) + 0.5f && ns <= 0.05f) break;
            Shift();
            Distance = ns;
            SideOffset = noff;
            passed++;
        }
        Extend(random);
        return passed;
    }

    /// <summary>The segment and the distance along it that lie <paramref name="ahead"/> metres further on (the route's end at most).</summary>
    public (TrafficSegment segment, float s) Locate(float ahead)
    {
        if (_count == 0) throw new InvalidOperationException("The route has not started.");
        float s = Distance + MathF.Max(0f, ahead);
        int i = 0;
        while (s > _segments[i].Length && i + 1 < _count) { s -= _segments[i].Length; i++; }
        return (_segments[i], MathF.Min(s, _segments[i].Length));
    }

    /// <summary>The centre-line point <paramref name="ahead"/> metres further on.</summary>
    public Vector3 PointAhead(float ahead)
    {
        var (seg, s) = Locate(ahead);
        return seg == _segments[0] ? seg.PointAt(s, _hint = seg.IndexAt(Distance, _hint)) : seg.PointAt(s);
    }

    /// <summary>The first connection still ahead on the route and the distance to its start, or null.</summary>
    public TrafficConnection? NextConnection(out float distance)
    {
        distance = 0f;
        if (_count == 0) return null;
        float d = _segments[0].Length - Distance;
        if (_segments[0] is TrafficConnection now) { distance = -Distance; return now; }
        for (int i = 1; i < _count; i++)
        {
            if (_segments[i] is TrafficConnection c) { distance = d; return c; }
            d += _segments[i].Length;
        }
        return null;
    }

    /// <summary>Calls <paramref name="visit"/> with each centre-line point ahead, its distance from the car and its bend speed, up to <paramref name="range"/>.</summary>
    public void ForEachPointAhead<TState>(float range, ref TState state, PointVisitor<TState> visit)
    {
        if (_count == 0) return;
        float baseD = -Distance;
        for (int i = 0; i < _count; i++)
        {
            var seg = _segments[i];
            var pts = seg.Points; var dist = seg.Distances;
            int k = i == 0 ? seg.IndexAt(Distance, _hint) + 1 : 0;
            for (; k < pts.Length; k++)
            {
                float d = baseD + dist[k];
                if (d > range) return;
                visit(ref state, pts[k], d, seg.BendSpeed[k], seg.SpeedLimit);
            }
            baseD += seg.Length;
        }
    }

    public delegate void PointVisitor<TState>(ref TState state, Vector3 point, float distance, float bendSpeed, float speedLimit);

    private void Shift()
    {
        for (int i = 1; i < _count; i++) _segments[i - 1] = _segments[i];
        _segments[--_count] = null!;
        _hint = 0;
    }

    /// <summary>Plans more of the route until it reaches <see cref="Horizon"/> or a lane that leads nowhere.</summary>
    private void Extend(Random random)
    {
        float ahead = Remaining;
        while (ahead < Horizon && _count + 2 <= Capacity)
        {
            var last = _segments[_count - 1];
            TrafficConnection? pick;
            if (last is TrafficConnection c) { _segments[_count++] = c.To; ahead += c.To.Length; continue; }
            pick = Choose((TrafficLane)last, random);
            if (pick is null) break;
            _segments[_count++] = pick;
            ahead += pick.Length;
        }
    }

    /// <summary>A connection out of the lane, straight on more often than a turn.</summary>
    internal static TrafficConnection? Choose(TrafficLane lane, Random random)
    {
        var outs = lane.OutList;
        if (outs.Count == 0) return null;
        if (outs.Count == 1) return outs[0];
        float total = 0f;
        foreach (var o in outs) total += TurnWeights[(int)o.Turn];
        float r = (float)random.NextDouble() * total;
        foreach (var o in outs)
        {
            r -= TurnWeights[(int)o.Turn];
            if (r <= 0f) return o;
        }
        return outs[^1];
    }
}
