/*
 * Checks the shipped road network from WorldCache, then the joining rules on a small junction
 * built by RoadLayout. Connectivity is searched twice: over nodes, where direction does not count,
 * and over lanes, where only Outgoing connections are followed. Other tests measure the shipped
 * roads from their samples: length, grade, hairpins, bridge height and the side each lane lies on.
 * The Junction helper gives a layout small enough to name each expected turn, and the last test
 * expects RoadLayout.Build to throw on bad plans.
 */
using System.Numerics;
using Zorq.Game.World;

namespace Zorq.Game.Tests.World;

/// <summary>The shipped road network: one connected whole over the three sectors, the kinds of road the world promises, and lanes a car can always follow.</summary>
public class RoadNetworkTests
{
    private static RoadNetwork Roads => WorldCache.World.Roads;

    [Fact]
    public void Every_road_joins_one_network_that_reaches_all_three_sectors()
    {
        // Breadth-first search over the nodes. Both ends of each road are offered, so its
        // direction does not matter, and Add returns false for a known node, which keeps loops in
        // the network from running for ever. A separate island of roads would leave seen smaller
        // than the node list.
        var seen = new HashSet<RoadNode>();
        var queue = new Queue<RoadNode>();
        queue.Enqueue(Roads.Nodes[0]);
        seen.Add(Roads.Nodes[0]);
        while (queue.Count > 0)
            foreach (var road in queue.Dequeue().Roads)
                foreach (var n in new[] { road.From, road.To })
                    if (seen.Add(n)) queue.Enqueue(n);
        Assert.Equal(Roads.Nodes.Count, seen.Count);
        // A sector counts as reached when one road sample lies in it. A border counts as crossed
        // when two neighbouring samples of one road lie in its two zones; the zones are compared
        // as sets, so either direction will do.
        foreach (var sector in WorldSectors.All)
            Assert.Contains(Roads.Roads, r => r.Samples.Any(s => WorldSectors.ZoneAt(s.Position.X, s.Position.Z) == sector.Zone));
        // and the network crosses every border
        foreach (var border in WorldSectors.Borders)
            Assert.Contains(Roads.Roads, r => r.Samples.Zip(r.Samples.Skip(1)).Any(p =>
                new[] { WorldSectors.ZoneAt(p.First.Position.X, p.First.Position.Z), WorldSectors.ZoneAt(p.Second.Position.X, p.Second.Position.Z) }
                    .ToHashSet().SetEquals(new[] { border.A, border.B })));
    }

    [Fact]
    public void The_network_has_the_roads_the_world_promises()
    {
        Assert.True(Roads.TotalLength >= 5000f, $"only {Roads.TotalLength:F0} m of road");
        // a 2x2 highway with a median from the forest into the desert
        var highway = Roads.Roads.Where(r => r.Class == RoadClass.Highway).ToList();
        // Assert.All passes on an empty list, so this line is what makes the highway checks below
        // count.
        Assert.NotEmpty(highway);
        Assert.All(highway, r => { Assert.Equal(2, r.Profile.LanesPerDirection); Assert.True(r.Profile.MedianHalfWidth > 0); });
        // Both conditions apply to the same road, so a single highway must run from X below 1000
        // to X above 1050; two separate pieces would not do.
        Assert.Contains(highway, r => r.Samples.Any(s => s.Position.X < 1000) && r.Samples.Any(s => s.Position.X > 1050));
        Assert.All(Roads.Roads, r => Assert.Equal(3.5f, r.Profile.LaneWidth));
        // a bridge high over the ground below it
        var bridged = Roads.Roads.Single(r => r.Bridges.Count > 0);
        // The pair holds the bridge's start and end as distances along the road, so their average
        // is the middle of the deck, where the clearance is measured.
        var (a, b) = bridged.Bridges[0];
        var mid = bridged.SampleAt((a + b) / 2).Position;
        Assert.True(WorldCache.World.Terrain.TryGetHeight(mid.X, mid.Z, out float below));
        Assert.True(mid.Y - below > 10f, $"the bridge deck is only {mid.Y - below:F1} m above the gorge");
        // switchbacks that climb into the mountain
        var climb = Roads.FindRoad("M_Switchbacks")!;
        Assert.True(Hairpins(climb) >= 4, $"{Hairpins(climb)} hairpins");
        // The difference is last sample minus first, so the road must also be laid out uphill; the
        // same road laid out downhill would give a negative climb.
        Assert.True(climb.Samples[^1].Position.Y - climb.Samples[0].Position.Y > 50f);
    }

    /// <summary>Places where the road turns back by more than 120 degrees within 120 m.</summary>
    private static int Hairpins(Road road)
    {
        int count = 0;
        // Compares the heading at s with the heading 120 m on, every 10 m. After a hit s skips 120
        // m and the loop adds its 10, so a hairpin found at 200 m resumes the search at 330 m and
        // is not counted twice. A road of 120 m or less gives zero.
        for (float s = 0; s + 120f < road.Length; s += 10f)
            if (MathF.Abs(RoadGeometry.TurnAngle(road.SampleAt(s).Tangent, road.SampleAt(s + 120f).Tangent)) > 120f) { count++; s += 120f; }
        return count;
    }

    [Fact]
    public void No_road_climbs_steeper_than_its_class_allows()
    {
        foreach (var road in Roads.Roads)
        {
            // With the 0.015 tolerance added below, a highway fails above 7.5 % and other roads
            // above 12.5 %.
            float limit = road.Class == RoadClass.Highway ? 0.06f : 0.11f;
            for (int i = 1; i < road.Samples.Length; i++)
            {
                var p = road.Samples[i - 1]; var q = road.Samples[i];
                float run = Vector2.Distance(new Vector2(p.Position.X, p.Position.Z), new Vector2(q.Position.X, q.Position.Z));
                // The lower bound on run avoids a division by zero when two samples share the same
                // ground position: equal heights then give grade 0, while a 1 m step gives 100 and
                // fails.
                float grade = MathF.Abs(q.Position.Y - p.Position.Y) / MathF.Max(0.01f, run);
                Assert.True(grade <= limit + 0.015f, $"{road.Name} climbs {grade:P0} at {p.Distance:F0} m");
            }
        }
    }

    [Fact]
    public void Every_lane_leads_on_and_turning_round_happens_only_at_authored_dead_ends()
    {
        var lanes = Roads.Lanes;
        foreach (var lane in lanes.Lanes)
        {
            // Lanes into a dead end are not excused: their U-turn counts as the way on.
            Assert.True(lane.Outgoing.Count > 0, $"{lane} ends at {lane.EndNode} with nowhere to go");
            Assert.True(lane.Incoming.Count > 0, $"{lane} cannot be reached from any lane");
        }
        foreach (var c in lanes.Connections.Where(c => c.Turn == LaneTurn.UTurn))
            Assert.Equal(RoadNodeKind.DeadEnd, c.Node.Kind);
        Assert.All(Roads.Nodes.Where(n => n.Kind == RoadNodeKind.DeadEnd), n => Assert.Single(n.Roads));
    }

    [Fact]
    public void From_any_lane_a_car_can_reach_every_other_lane()
    {
        var lanes = Roads.Lanes.Lanes;
        foreach (var start in new[] { lanes[0], lanes[lanes.Count / 2], lanes[^1] })
        {
            // Unlike the node search, this one follows travel direction, so a lane that can be
            // left but not entered stays out of seen. The start is marked beforehand and so is
            // part of the final count.
            var seen = new HashSet<Lane> { start };
            var queue = new Queue<Lane>(seen);
            while (queue.Count > 0)
                foreach (var c in queue.Dequeue().Outgoing)
                    if (seen.Add(c.To)) queue.Enqueue(c.To);
            Assert.Equal(lanes.Count, seen.Count);
        }
    }

    [Fact]
    public void Cars_keep_to_the_right_and_lanes_carry_the_roads_speed_limit()
    {
        foreach (var lane in Roads.Lanes.Lanes)
        {
            var mid = lane.Points[lane.Points.Length / 2];
            // The filter keeps the lookup on the lane's own road; otherwise a nearer crossing road
            // could be returned. The midpoint is used because it lies away from the junctions at
            // the lane's ends.
            var hit = Roads.Nearest(mid.X, mid.Z, 20f, (r, _) => r == lane.Road)!.Value;
            var travel = lane.Forward ? hit.Sample.Tangent : -hit.Sample.Tangent;
            // The dot product is the signed distance to the right as the driver sees it, since
            // travel is flipped for backward lanes. A lane 1.75 m to the right gives 1.75, and one
            // on the wrong side gives -1.75.
            float side = Vector3.Dot(mid - hit.Sample.Position, RoadGeometry.RightOf(travel));
            Assert.True(side > 1f, $"{lane} lies {side:F1} m to the right of the centreline");
            Assert.InRange(MathF.Abs(hit.Lateral), lane.Road.Profile.InnerLine, lane.Road.Profile.OuterLine);
            Assert.Equal(lane.Road.SpeedLimit, lane.SpeedLimit);
            Assert.InRange(lane.SpeedLimit, 8f, 35f);
        }
    }

    // ---- a small authored network shows how lanes join at a junction ----------------------------------------

    private static RoadNetwork Junction(RoadClass through)
    {
        var nodes = new[]
        {
            new NodePlan("S", 0, -150, RoadNodeKind.DeadEnd), new NodePlan("J", 0, 0), new NodePlan("N", 0, 150, RoadNodeKind.DeadEnd),
            new NodePlan("E", 150, 0, RoadNodeKind.DeadEnd),
        };
        // South is laid out towards J, but North and East away from it. A forward lane therefore
        // enters the junction on South and leaves it on the other two, which is needed to read the
        // theory rows below. East stays two-way whatever class the through road has.
        var roads = new[]
        {
            new RoadPlan("South", through, "S", "J", 80, Array.Empty<Vector2>()),
            new RoadPlan("North", through, "J", "N", 80, Array.Empty<Vector2>()),
            new RoadPlan("East", RoadClass.TwoWay, "J", "E", 60, Array.Empty<Vector2>()),
        };
        return RoadLayout.Build((_, _) => 10f, nodes, roads).Network;
    }

    /// <summary>
    /// The rows pair each of the three approaches with its two exits. "East" with false, for
    /// example, drives west into J, so North lies to its right and South to its left.
    /// </summary>
    [Theory]
    [InlineData("South", true, "North", true, LaneTurn.Straight)]
    [InlineData("South", true, "East", true, LaneTurn.Right)]
    [InlineData("North", false, "East", true, LaneTurn.Left)]
    [InlineData("East", false, "North", true, LaneTurn.Right)]
    [InlineData("East", false, "South", false, LaneTurn.Left)]
    [InlineData("North", false, "South", false, LaneTurn.Straight)]
    public void Lanes_join_straight_on_left_and_right_at_a_junction(string from, bool fromForward, string to, bool toForward, LaneTurn turn)
    {
        var net = Junction(RoadClass.TwoWay);
        var lanes = net.Lanes;
        var a = lanes.LanesOf(net.FindRoad(from)!, fromForward).Single();
        var b = lanes.LanesOf(net.FindRoad(to)!, toForward).Single();
        var c = Assert.Single(a.Outgoing, c => c.To == b);
        Assert.Equal(turn, c.Turn);
        // The connecting path must start and end exactly on the lanes' end points, so a car
        // following it does not jump.
        Assert.Equal(a.Points[^1], c.Path[0]);
        Assert.Equal(b.Points[0], c.Path[^1]);
        // no lane turns back on its own road at a junction
        Assert.DoesNotContain(a.Outgoing, o => o.To.Road == a.Road);
    }

    [Fact]
    public void Two_lane_roads_go_straight_lane_by_lane_and_turn_right_only_from_the_right_lane()
    {
        var net = Junction(RoadClass.Highway);
        // The index in these lists is the lane's rank: 0 is the right-hand lane, which alone may
        // turn into East, and 1 is the one nearer the median.
        var south = net.Lanes.LanesOf(net.FindRoad("South")!, true).ToList();
        var north = net.Lanes.LanesOf(net.FindRoad("North")!, true).ToList();
        var eastOut = net.Lanes.LanesOf(net.FindRoad("East")!, true).Single();
        Assert.Equal(2, south.Count);
        for (int k = 0; k < 2; k++)
        {
            var straight = south[k].Outgoing.Where(c => c.Turn == LaneTurn.Straight).Select(c => c.To).ToList();
            // Comparing the whole list demands exactly one way straight on, into the lane of the
            // same rank, so cars do not change lanes inside the junction.
            Assert.Equal(new[] { north[k] }, straight);
        }
        Assert.Contains(south[0].Outgoing, c => c.To == eastOut && c.Turn == LaneTurn.Right);
        Assert.DoesNotContain(south[1].Outgoing, c => c.To == eastOut);
        // a dead end turns every lane round into the lane of the same rank coming back
        var back = net.Lanes.LanesOf(net.FindRoad("North")!, false).ToList();
        Assert.Equal(new[] { back[1] }, north[1].Outgoing.Select(c => c.To));
        Assert.All(north[1].Outgoing, c => Assert.Equal(LaneTurn.UTurn, c.Turn));
    }

    [Fact]
    public void An_authored_road_with_a_missing_node_or_an_unmarked_end_is_refused()
    {
        // B is the end of one road but is not marked as a dead end, which the second plan relies
        // on. The first plan fails earlier, on the name C, which is not among the nodes.
        var nodes = new[] { new NodePlan("A", 0, 0, RoadNodeKind.DeadEnd), new NodePlan("B", 100, 0) };
        var missing = new[] { new RoadPlan("R", RoadClass.TwoWay, "A", "C", 50, Array.Empty<Vector2>()) };
        Assert.Contains("'C'", Assert.Throws<InvalidOperationException>(() => RoadLayout.Build((_, _) => 0f, nodes, missing)).Message);
        var unmarked = new[] { new RoadPlan("R", RoadClass.TwoWay, "A", "B", 50, Array.Empty<Vector2>()) };
        Assert.Contains("dead end", Assert.Throws<InvalidOperationException>(() => RoadLayout.Build((_, _) => 0f, nodes, unmarked)).Message);
    }
}
