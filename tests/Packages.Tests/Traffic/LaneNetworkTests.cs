using System.Numerics;
using Zorq.Packages.Traffic;

namespace Zorq.Packages.Tests.Traffic;

/// <summary>The lane network: building it, what it refuses, bend speeds, junction conflicts and spawn points.</summary>
public class LaneNetworkTests
{
    /// <summary>A crossroads: four arms of 100 m round a node at the origin, one lane in and one out per arm.</summary>
    private static (TrafficLaneNetwork net, Dictionary<string, TrafficLane> ins, Dictionary<string, TrafficLane> outs) Crossroads()
    {
        var net = new TrafficLaneNetwork();
        var dirs = new Dictionary<string, Vector3> { ["n"] = Vector3.UnitZ, ["e"] = Vector3.UnitX, ["s"] = -Vector3.UnitZ, ["w"] = -Vector3.UnitX };
        var ins = new Dictionary<string, TrafficLane>();
        var outs = new Dictionary<string, TrafficLane>();
        foreach (var (name, d) in dirs)
        {
            var right = new Vector3(d.Z, 0, -d.X); // right of the way out
            // coming in along -d on its right side (left of the way out), going out along d on the right
            ins[name] = net.AddLane(name + "_in", TrafficRig.Line(d * 110f - right * 1.75f, d * 10f - right * 1.75f), 14f);
            outs[name] = net.AddLane(name + "_out", TrafficRig.Line(d * 10f + right * 1.75f, d * 110f + right * 1.75f), 14f);
        }
        foreach (var from in dirs.Keys)
            foreach (var to in dirs.Keys)
            {
                if (from == to) continue;
                var turn = (from, to) switch
                {
                    ("n", "s") or ("s", "n") or ("e", "w") or ("w", "e") => TrafficTurn.Straight,
                    ("s", "e") or ("e", "n") or ("n", "w") or ("w", "s") => TrafficTurn.Right,
                    _ => TrafficTurn.Left,
                };
                net.Connect(ins[from], outs[to], turn, node: 7);
            }
        net.Finish();
        return (net, ins, outs);
    }

    [Fact]
    public void Ways_through_a_junction_conflict_when_they_cross_or_merge_but_not_when_they_leave_the_same_lane()
    {
        var (_, ins, outs) = Crossroads();
        TrafficConnection Way(string from, string to) => ins[from].Outgoing.Single(c => c.To == outs[to]);
        // straight across from the south and straight across from the west cross in the middle
        Assert.Contains(Way("w", "e"), Way("s", "n").Conflicts);
        // two ways into the same lane merge
        Assert.Contains(Way("w", "n"), Way("s", "n").Conflicts);
        // two ways out of one lane are the same queue, not a conflict
        Assert.DoesNotContain(Way("s", "e"), Way("s", "n").Conflicts);
        // straight on from opposite sides run side by side
        Assert.DoesNotContain(Way("n", "s"), Way("s", "n").Conflicts);
        Assert.All(Way("s", "n").Conflicts, c => Assert.Equal(7, c.Node));
    }

    [Fact]
    public void A_bend_is_taken_at_the_speed_its_radius_allows_and_never_above_the_limit()
    {
        var net = new TrafficLaneNetwork();
        const float radius = 20f;
        var arc = Enumerable.Range(0, 40).Select(i => { float a = i * MathF.PI / 80f; return new Vector3(radius * (1 - MathF.Cos(a)), 0, radius * MathF.Sin(a)); }).ToArray();
        var bend = net.AddLane("bend", arc, 30f);
        var straight = net.AddLane("straight", TrafficRig.Line(Vector3.Zero, new Vector3(0, 0, 100)), 30f);
        net.Finish(lateralAcceleration: 2.5f);
        float expected = MathF.Sqrt(2.5f * radius);
        Assert.InRange(bend.BendSpeed[20], expected * 0.9f, expected * 1.1f);
        Assert.All(straight.BendSpeed, v => Assert.Equal(30f, v));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_lane_needs_two_distinct_points(int extra)
    {
        var net = new TrafficLaneNetwork();
        var points = Enumerable.Repeat(new Vector3(3, 0, 3), 1 + extra).ToArray();
        Assert.Throws<ArgumentException>(() => net.AddLane("stub", points, 10f));
    }

    [Fact]
    public void Bad_lane_data_is_refused_with_the_lane_named()
    {
        var net = new TrafficLaneNetwork();
        var e = Assert.Throws<ArgumentException>(() => net.AddLane("broken", new[] { Vector3.Zero, new Vector3(float.NaN, 0, 1) }, 10f));
        Assert.Contains("broken", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => net.AddLane("still", TrafficRig.Line(Vector3.Zero, Vector3.UnitZ * 10), 0f));
        var other = new TrafficLaneNetwork().AddLane("elsewhere", TrafficRig.Line(Vector3.Zero, Vector3.UnitZ * 10), 10f);
        var mine = net.AddLane("mine", TrafficRig.Line(Vector3.Zero, Vector3.UnitZ * 10), 10f);
        Assert.Throws<ArgumentException>(() => net.Connect(mine, other, TrafficTurn.Straight));
    }

    [Fact]
    public void A_finished_network_stays_as_it_is_and_names_its_dead_ends()
    {
        var (net, ins, _) = Crossroads();
        Assert.Throws<InvalidOperationException>(() => net.AddLane("late", TrafficRig.Line(Vector3.Zero, Vector3.UnitZ * 10), 10f));
        // the outgoing arms lead nowhere in this little world; the incoming ones lead somewhere
        Assert.Equal(4, net.DeadEnds.Count());
        Assert.All(ins.Values, l => Assert.DoesNotContain(l, net.DeadEnds));
    }

    [Fact]
    public void Spawn_points_keep_clear_of_lane_ends_and_come_from_the_ring_asked_for()
    {
        var (net, ins, _) = Crossroads();
        var found = new List<(TrafficLane lane, float s)>();
        net.SpawnPointsAround(Vector3.Zero, 40f, 80f, found);
        Assert.NotEmpty(found);
        Assert.All(found, f =>
        {
            var p = f.lane.PointAt(f.s);
            float d = new Vector2(p.X, p.Z).Length();
            Assert.InRange(d, 40f, 80f);
            Assert.InRange(f.s, TrafficLaneNetwork.SpawnEndMargin, f.lane.Length - TrafficLaneNetwork.SpawnEndMargin);
        });
        Assert.Contains(found, f => f.lane == ins["n"]);
    }

    [Fact]
    public void Projection_tells_which_side_of_the_line_a_point_lies()
    {
        var net = new TrafficLaneNetwork();
        var lane = net.AddLane("north", TrafficRig.Line(Vector3.Zero, new Vector3(0, 0, 50)), 10f);
        float s = lane.Project(new Vector3(2f, 0, 20f), 0f, 50f, out float right);
        lane.Project(new Vector3(-3f, 0, 20f), 0f, 50f, out float left);
        Assert.Equal(20f, s, 3);
        Assert.Equal(2f, right, 3);
        Assert.Equal(-3f, left, 3);
    }
}
