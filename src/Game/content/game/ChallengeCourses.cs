using System.Numerics;
using Zorq.Engine;
using Zorq.Game.World;

namespace Zorq.Game.Content;

/// <summary>A point of a course's driving line: where a car drives, the road's centre beside it, the way on, the road's half width.</summary>
public readonly record struct CoursePoint(Vector3 Position, Vector3 Centre, Vector3 Tangent, float HalfWidth, float Distance, bool NearJunction)
{
    public Vector3 Right => RoadGeometry.RightOf(Tangent);
    public WorldPose Pose => WorldPose.At(Position, WorldPlacement.Heading(Tangent));
}

/// <summary>One piece of a course: a stretch of a road (in either direction, in a lane), or free points over open ground.</summary>
public abstract record CourseLeg;

/// <summary>Along <paramref name="Road"/> from <paramref name="From"/> to <paramref name="To"/> metres (backwards when To is smaller), <paramref name="Lane"/> metres right of its centre as driven.</summary>
public sealed record RoadLeg(string Road, float From, float To, float Lane = 1.75f) : CourseLeg;

/// <summary>Through points over open ground (x, z; the height is the ground's), <paramref name="HalfWidth"/> metres of room either side.</summary>
public sealed record GroundLeg(Vector2[] Points, float HalfWidth = 7f) : CourseLeg;

/// <summary>Round the turning circle at the end of <paramref name="Road"/>, <paramref name="Radius"/> metres round its centre, keeping right, and back.</summary>
public sealed record TurnLeg(string Road, float Radius = 7f) : CourseLeg;

/// <summary>A destruction heap: what it is made of and where it stands beside the line (metres along it, metres to its right).</summary>
public enum HeapKind { Crates, CrateStack, Barrels, Cones, Barrier, Mixed }

public sealed record HeapPlacement(HeapKind Kind, float Along, float Side, WorldPose Pose);

/// <summary>
/// A challenge's course: its start beside the lay-by facing the course, the driving line (a good line through it),
/// and by kind the checkpoints and fall-off volumes of a trial, the speed traps of a radar run, or the heaps of a
/// destruction yard. All in world coordinates over the open world.
/// </summary>
public sealed class Course
{
    public required ChallengeID Id { get; init; }
    public required ChallengeType Type { get; init; }
    /// <summary>The sector the start is in.</summary>
    public required Zone Sector { get; init; }
    public required WorldPose Start { get; init; }
    public required CoursePoint[] Line { get; init; }
    /// <summary>Trial checkpoints, or radar traps: points of the line.</summary>
    public CoursePoint[] Gates { get; init; } = Array.Empty<CoursePoint>();
    /// <summary>Where the finish stands (the line's end).</summary>
    public required CoursePoint Finish { get; init; }
    /// <summary>Trial fall-off volumes.</summary>
    public WorldVolume[] Sensors { get; init; } = Array.Empty<WorldVolume>();
    public HeapPlacement[] Heaps { get; init; } = Array.Empty<HeapPlacement>();
    /// <summary>Guard rails the yard puts up (centre, size, yaw).</summary>
    public World.Barrier[] Rails { get; init; } = Array.Empty<World.Barrier>();

    public float Length => Line[^1].Distance;

    /// <summary>The driving line's positions.</summary>
    public Vector3[] DrivingLine() => Line.Select(p => p.Position).ToArray();

    /// <summary>The line's point nearest to <paramref name="distance"/> metres along it.</summary>
    public CoursePoint At(float distance)
    {
        int lo = 0, hi = Line.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (Line[mid].Distance < distance) lo = mid + 1; else hi = mid;
        }
        return Line[lo];
    }
}

/// <summary>The twelve challenge courses, built once from the world's roads and ground.</summary>
public static class ChallengeCourses
{
    public const float Spacing = 2f;
    private static readonly Dictionary<ChallengeID, Course> Built = new();

    public static Course Get(ChallengeID id)
    {
        lock (Built)
        {
            if (!Built.TryGetValue(id, out var c)) Built[id] = c = Build(id);
            return c;
        }
    }

    public static IEnumerable<ChallengeID> All => Definitions.Keys;

    private static Vector2 P(float x, float z) => new(x, z);

    /// <summary>How a course is laid: its legs, its gates (checkpoints or traps), and a yard's runs of heaps.</summary>
    private sealed record Definition(CourseLeg[] Legs, int Gates = 0, (float From, float To, int Count)[]? Heaps = null, HeapKind[]? Kinds = null,
        float Stagger = 0.5f, (float Out, float Drop)? FallOff = null, string? RailRoad = null);

    /// <summary>The courses by challenge.</summary>
    private static readonly Dictionary<ChallengeID, Definition> Definitions = new()
    {
        // trials: one checkpoint at a time to the finish
        [ChallengeID.trial_1] = new([new RoadLeg("F_ForestRoad", 300, 548), new RoadLeg("F_LakeNorth", 267, 0), new RoadLeg("F_LakeEastRoad", 266, 0), new RoadLeg("F_VillageWest", 0, 190)], 8),
        [ChallengeID.trial_2] = new([new RoadLeg("D_CanyonRoad", 180, 824), new RoadLeg("D_AirfieldNorth", 381, 110)], 10, FallOff: (14f, 1.5f)),
        [ChallengeID.trial_3] = new([new RoadLeg("D_AirfieldNorth", 150, 48),
            new GroundLeg([P(1628, 690), P(1660, 712), P(1720, 724), P(1820, 732), P(1878, 740), P(1905, 754), P(1898, 771), P(1860, 775),
                P(1720, 768), P(1640, 762), P(1600, 745), P(1600, 715), P(1625, 678)], 12f),
            new RoadLeg("D_Apron", 0, 150)], 12),
        [ChallengeID.trial_4] = new([new RoadLeg("M_Switchbacks", 130, 1380), new RoadLeg("M_CitySouth", 0, 60)], 14, FallOff: (9f, 4f)),
        // radar runs: the traps in order, then the finish
        [ChallengeID.radar_1] = new([new RoadLeg("HighwayWest", 250, 501, 4.25f), new RoadLeg("Highway", 0, 270, 4.25f)], 4),
        [ChallengeID.radar_2] = new([new RoadLeg("Highway", 500, 686, 4.25f), new RoadLeg("D_TownStreet", 0, 170), new RoadLeg("D_AirfieldRoad", 0, 320)], 5),
        [ChallengeID.radar_3] = new([new RoadLeg("M_BridgeRoad", 600, 12)], 5),
        [ChallengeID.radar_4] = new([new RoadLeg("F_LakeWest", 430, 801), new RoadLeg("F_LakeEastRoad", 266, 0), new RoadLeg("F_LakeWest", 0, 150)], 5),
        // destruction yards: 36 heaps along a good line
        [ChallengeID.destruction_1] = new([new RoadLeg("F_SawmillRoad", 40, 138),
            new GroundLeg([P(80, 147), P(84, 122), P(88, 92), P(96, 66), P(118, 55), P(138, 72), P(142, 106), P(133, 133), P(112, 146), P(96, 150)], 9f)],
            Heaps: [(16, 96, 8), (108, 336, 28)], Kinds: [HeapKind.Crates, HeapKind.Barrels, HeapKind.CrateStack, HeapKind.Mixed]),
        [ChallengeID.destruction_2] = new([new RoadLeg("D_MotelRoad", 120, 250),
            new GroundLeg([P(1845, 257), P(1855, 270), P(1864, 286), P(1850, 300), P(1820, 303), P(1795, 293), P(1782, 276)], 9f),
            new RoadLeg("D_MotelRoad", 206, 40)],
            Heaps: [(16, 122, 10), (170, 255, 7), (272, 445, 19)], Kinds: [HeapKind.Barrels, HeapKind.Crates, HeapKind.Mixed, HeapKind.Barrels, HeapKind.CrateStack]),
        [ChallengeID.destruction_3] = new([new RoadLeg("M_GarageRoad", 70, 170), new TurnLeg("M_GarageRoad"), new RoadLeg("M_GarageRoad", 170, 0), new RoadLeg("M_CityNorth", 170, 70)],
            Heaps: [(16, 94, 9), (160, 300, 14), (312, 405, 13)], Kinds: [HeapKind.Barrier, HeapKind.Cones, HeapKind.Barrier, HeapKind.Crates, HeapKind.Barrier, HeapKind.Barrels]),
        [ChallengeID.destruction_4] = new([new RoadLeg("M_LookoutRoad", 60, 166), new TurnLeg("M_LookoutRoad"), new RoadLeg("M_LookoutRoad", 166, 0), new RoadLeg("M_CityNorth", 0, 100)],
            Heaps: [(14, 98, 9), (156, 310, 15), (320, 412, 12)], Kinds: [HeapKind.Cones, HeapKind.Crates, HeapKind.Cones, HeapKind.Mixed, HeapKind.Barrels], Stagger: 0.8f, RailRoad: "M_LookoutRoad"),
    };

    private static Course Build(ChallengeID id)
    {
        var def = Definitions[id];
        var type = TypeOf(id);
        var line = BuildLine(def.Legs);
        var start = line[0];
        return new Course
        {
            Id = id, Type = type, Sector = WorldSectors.ZoneAt(start.Position.X, start.Position.Z),
            Start = WorldPose.At(start.Position, WorldPlacement.Heading(start.Tangent)),
            Line = line, Finish = line[^1],
            Gates = PlaceGates(line, def.Gates, type == ChallengeType.radar),
            Heaps = def.Heaps is { } runs ? PlaceHeaps(line, runs, def.Kinds ?? [HeapKind.Crates], def.Stagger) : Array.Empty<HeapPlacement>(),
            Sensors = def.FallOff is { } fall ? FallOffSensors(line, fall.Out, fall.Drop) : Array.Empty<WorldVolume>(),
            Rails = def.RailRoad is { } r ? DropRails(r) : Array.Empty<World.Barrier>(),
        };
    }

    /// <summary>Heaps along runs of the line, evenly spaced, staggered left and right of it, the kinds in turn.</summary>
    private static HeapPlacement[] PlaceHeaps(CoursePoint[] line, (float From, float To, int Count)[] runs, HeapKind[] kinds, float stagger)
    {
        var list = new List<HeapPlacement>();
        foreach (var (from, to, count) in runs)
            for (int i = 0; i < count; i++)
            {
                float d = count == 1 ? from : from + (to - from) * i / (count - 1);
                var p = line[Index(line, d)];
                float side = (list.Count % 2 == 0 ? 1f : -1f) * stagger;
                var at = p.Position + p.Right * side;
                var pose = WorldPose.At(Ground(new Vector2(at.X, at.Z)), WorldPlacement.Heading(p.Tangent));
                list.Add(new HeapPlacement(kinds[list.Count % kinds.Length], p.Distance, side, pose));
            }
        return list.ToArray();
    }

    /// <summary>
    /// Volumes on the ground that drops away beside the line, <paramref name="outwards"/> metres off the road's edge
    /// where it lies at least <paramref name="drop"/> metres below the road: a car that leaves the road there lands in
    /// one. Each stands clear below the road and reaches 6 m under the ground; none holds any road.
    /// </summary>
    private static WorldVolume[] FallOffSensors(CoursePoint[] line, float outwards, float drop)
    {
        var world = WorldCache.World;
        var sensors = new List<WorldVolume>();
        for (int i = 5; i < line.Length - 5; i += 10)
        {
            var p = line[i];
            foreach (float side in new[] { -1f, 1f })
            {
                var at = p.Centre + p.Right * side * (p.HalfWidth + outwards);
                if (!world.Ground.Raycast(new Vector3(at.X, at.Y + 50f, at.Z), 200f, out var hit) || hit.Point.Y > p.Centre.Y - drop) continue;
                float top = p.Centre.Y - drop * 0.6f, bottom = hit.Point.Y - 6f;
                var centre = new Vector3(at.X, (top + bottom) * 0.5f, at.Z);
                var volume = new WorldVolume(WorldPose.At(centre, WorldPlacement.Heading(p.Tangent)), new Vector3(10f, top - bottom, 14f));
                if (sensors.Any(s => Vector3.Distance(s.Pose.Position, centre) < 12f) || HoldsRoad(volume)) continue;
                sensors.Add(volume);
            }
        }
        return sensors.ToArray();
    }

    /// <summary>True when some road's pavement passes through the volume.</summary>
    private static bool HoldsRoad(WorldVolume v)
    {
        float reach = MathF.Max(v.Size.X, v.Size.Z) + 12f;
        foreach (var road in WorldCache.World.Roads.Roads)
            foreach (var s in road.Samples)
            {
                if (MathF.Abs(s.Position.X - v.Pose.Position.X) > reach || MathF.Abs(s.Position.Z - v.Pose.Position.Z) > reach) continue;
                for (float l = -road.HalfWidth; l <= road.HalfWidth; l += 1f)
                    if (v.Contains(s.Position + s.Right * l + Vector3.UnitY * 0.5f)) return true;
            }
        return false;
    }

    /// <summary>A guard rail round the far side of the turning circle at the end of <paramref name="roadName"/>, where the ground drops.</summary>
    private static World.Barrier[] DropRails(string roadName)
    {
        var road = WorldCache.World.Roads.FindRoad(roadName)!;
        var centre = road.To.Position;
        var inward = road.Samples[^1].Tangent;
        float radius = road.HalfWidth + 8.8f;
        var rails = new List<World.Barrier>();
        float baseAngle = MathF.Atan2(inward.Z, inward.X);
        for (int k = -4; k <= 4; k++)
        {
            float a = baseAngle + k * 0.36f;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var at = Ground(new Vector2(centre.X + dir.X * radius, centre.Z + dir.Z * radius));
            // the rail's length (its X) along the circle
            var tangent = new Vector3(-dir.Z, 0, dir.X);
            float yaw = MathF.Atan2(-tangent.Z, tangent.X) * 180f / MathF.PI;
            rails.Add(new World.Barrier(at, new Vector3(radius * 0.38f, 1.0f, 0.3f), yaw));
        }
        return rails.ToArray();
    }

    public static ChallengeType TypeOf(ChallengeID id) => id.ToString() switch
    {
        var s when s.StartsWith("radar", StringComparison.Ordinal) => ChallengeType.radar,
        var s when s.StartsWith("destruction", StringComparison.Ordinal) => ChallengeType.destruction,
        _ => ChallengeType.trial,
    };

    /// <summary>
    /// Gates spread evenly along the line, clear of junctions; a trial's last checkpoint stands short of the finish,
    /// a radar run's last trap well before it.
    /// </summary>
    internal static CoursePoint[] PlaceGates(CoursePoint[] line, int count, bool radar)
    {
        if (count <= 0) return Array.Empty<CoursePoint>();
        float length = line[^1].Distance;
        float first = radar ? 90f : 70f, last = length - (radar ? 70f : 40f);
        var gates = new CoursePoint[count];
        for (int i = 0; i < count; i++)
        {
            float d = count == 1 ? first : first + (last - first) * i / (count - 1);
            int k = Index(line, d);
            // off a junction's plate, forward first
            int f = k;
            while (f < line.Length - 1 && line[f].NearJunction) f++;
            int b = k;
            while (b > 0 && line[b].NearJunction) b--;
            gates[i] = line[line[f].Distance - d <= d - line[b].Distance || line[b].NearJunction ? f : b];
        }
        return gates;
    }

    private static int Index(CoursePoint[] line, float distance)
    {
        for (int i = 0; i < line.Length; i++) if (line[i].Distance >= distance) return i;
        return line.Length - 1;
    }

    // ---- the line ------------------------------------------------------------------------------------------

    /// <summary>The legs' points joined, rounded where they meet and spaced evenly.</summary>
    internal static CoursePoint[] BuildLine(CourseLeg[] legs)
    {
        var world = WorldCache.World;
        var raw = new List<(Vector3 pos, Vector3 centre, float half, bool junction)>();
        foreach (var leg in legs)
        {
            switch (leg)
            {
                case RoadLeg r:
                    Bridge(raw, RoadStart(r));
                    var road = world.Roads.FindRoad(r.Road) ?? throw new InvalidOperationException($"The world has no road '{r.Road}'.");
                    float dir = r.To >= r.From ? 1f : -1f;
                    float len = MathF.Abs(r.To - r.From);
                    for (float t = 0; t <= len + 1e-3f; t += Spacing)
                    {
                        float along = Math.Clamp(r.From + dir * t, 0f, road.Length);
                        var s = road.SampleAt(along);
                        var heading = s.Tangent * dir;
                        var right = RoadGeometry.RightOf(heading);
                        bool junction = along < road.TrimStart + 4f || along > road.Length - road.TrimEnd - 4f;
                        raw.Add((s.Position + right * r.Lane, s.Position, road.HalfWidth, junction));
                    }
                    break;
                case TurnLeg turn:
                    foreach (var (p, centre) in Turn(turn)) raw.Add((p, centre, turn.Radius + 3f, true));
                    break;
                case GroundLeg g:
                    Bridge(raw, Ground(g.Points[0]));
                    var pts = Densify(g.Points);
                    foreach (var p in pts)
                    {
                        var at = Ground(p);
                        raw.Add((at, at, g.HalfWidth, false));
                    }
                    break;
            }
        }
        // round the corners where legs meet (a few passes of corner cutting), then space evenly
        var xz = raw.Select(r => new Vector2(r.pos.X, r.pos.Z)).ToList();
        for (int pass = 0; pass < 3; pass++)
        {
            var next = new List<Vector2> { xz[0] };
            for (int i = 1; i < xz.Count - 1; i++) next.Add((xz[i - 1] + xz[i] * 2f + xz[i + 1]) * 0.25f);
            next.Add(xz[^1]);
            xz = next;
        }
        var result = new List<CoursePoint>();
        float distance = 0f;
        Vector2? last = null;
        for (int i = 0; i < xz.Count; i++)
        {
            if (last is { } l)
            {
                float step = Vector2.Distance(l, xz[i]);
                if (step < Spacing * 0.5f && i < xz.Count - 1) continue;
                distance += step;
            }
            last = xz[i];
            var (pos, centre, half, junction) = raw[i];
            var p = new Vector3(xz[i].X, pos.Y, xz[i].Y);
            result.Add(new CoursePoint(p, centre, Vector3.UnitZ, half, distance, junction));
        }
        // tangents from the neighbours
        for (int i = 0; i < result.Count; i++)
        {
            var a = result[Math.Max(0, i - 1)].Position;
            var b = result[Math.Min(result.Count - 1, i + 1)].Position;
            var t = new Vector3(b.X - a.X, 0, b.Z - a.Z);
            result[i] = result[i] with { Tangent = t.LengthSquared() > 1e-6f ? Vector3.Normalize(t) : Vector3.UnitZ };
        }
        return result.ToArray();
    }

    /// <summary>Points over the gap from the line so far to where the next leg begins, when they lie apart.</summary>
    private static void Bridge(List<(Vector3 pos, Vector3 centre, float half, bool junction)> raw, Vector3 next)
    {
        if (raw.Count == 0) return;
        var (last, _, half, _) = raw[^1];
        float gap = Vector2.Distance(new Vector2(last.X, last.Z), new Vector2(next.X, next.Z));
        int n = (int)MathF.Floor(gap / Spacing);
        for (int i = 1; i < n; i++)
        {
            var p = Vector3.Lerp(last, next, i / (float)n);
            raw.Add((p, p, half, true));
        }
    }

    /// <summary>Where a road leg's lane begins.</summary>
    private static Vector3 RoadStart(RoadLeg r)
    {
        var road = WorldCache.World.Roads.FindRoad(r.Road) ?? throw new InvalidOperationException($"The world has no road '{r.Road}'.");
        var s = road.SampleAt(Math.Clamp(r.From, 0f, road.Length));
        float dir = r.To >= r.From ? 1f : -1f;
        return s.Position + RoadGeometry.RightOf(s.Tangent * dir) * r.Lane;
    }

    /// <summary>Round a road's end circle keeping right: in from the road's lane, round the far side, out in the other lane.</summary>
    private static IEnumerable<(Vector3 point, Vector3 centre)> Turn(TurnLeg t)
    {
        var road = WorldCache.World.Roads.FindRoad(t.Road) ?? throw new InvalidOperationException($"The world has no road '{t.Road}'.");
        var c = road.To.Position;
        var h = road.Samples[^1].Tangent;
        var right = RoadGeometry.RightOf(h);
        float back = MathF.Sqrt(MathF.Max(0f, t.Radius * t.Radius - 1.75f * 1.75f));
        var entry = -h * back + right * 1.75f;
        var exit = -h * back - right * 1.75f;
        float a0 = MathF.Atan2(entry.Z, entry.X), a1 = MathF.Atan2(exit.Z, exit.X);
        // the way round with the centre on the driver's left: the angle grows
        while (a1 <= a0) a1 += MathF.PI * 2f;
        int n = (int)MathF.Ceiling((a1 - a0) * t.Radius / Spacing);
        for (int i = 1; i < n; i++)
        {
            float a = a0 + (a1 - a0) * i / n;
            var p = Ground(new Vector2(c.X + MathF.Cos(a) * t.Radius, c.Z + MathF.Sin(a) * t.Radius));
            yield return (p, p);
        }
    }

    /// <summary>The ground (or road) height under a point.</summary>
    internal static Vector3 Ground(Vector2 p)
    {
        var world = WorldCache.World;
        float y = world.Ground.Raycast(new Vector3(p.X, 400f, p.Y), 800f, out var hit) ? hit.Point.Y : 0f;
        return new Vector3(p.X, y, p.Y);
    }

    /// <summary>Points every <see cref="Spacing"/> metres along a polyline.</summary>
    private static List<Vector2> Densify(Vector2[] points)
    {
        var list = new List<Vector2>();
        for (int i = 0; i < points.Length - 1; i++)
        {
            float len = Vector2.Distance(points[i], points[i + 1]);
            int n = Math.Max(1, (int)MathF.Ceiling(len / Spacing));
            for (int k = 0; k < n; k++) list.Add(Vector2.Lerp(points[i], points[i + 1], k / (float)n));
        }
        list.Add(points[^1]);
        return list;
    }
}
