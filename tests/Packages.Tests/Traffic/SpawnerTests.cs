/*
 * Checks the traffic spawner by stepping a small headless world and looking at what it did to its
 * cars and told their drivers. WithTraffic sets the spawner up, the first steps bring cars onto
 * the road, and moving the player then makes the spawner take cars back, place them again or
 * switch their mode. Drivers record the calls they get, so a test can clear the record and judge
 * only what follows. Placing and taking back are watched through events, because a car's state
 * changes again soon after.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Packages.Traffic;

namespace Zorq.Packages.Tests.Traffic;

/// <summary>The spawner: its pool, where it places cars, taking them back, and what it tells each car's driver and when.</summary>
public class SpawnerTests
{
    [Fact]
    public void The_pool_is_made_once_by_the_templates_weights_and_only_reused_in_play()
    {
        using var rig = new TrafficRig(length: 2400f).WithTraffic(pool: 9, cars: 6, setUp: s =>
        {
            // Entries already in the list would take a share of the pool. With only the weights 2
            // and 1, nine cars split into 9 * 2/3 = 6 and 9 * 1/3 = 3.
            s.carTemplates.Clear();
            s.carTemplates.Add(new TrafficCarEntry { template = Resources.LoadTemplate(TrafficRig.CarTemplate), weight = 2 });
            s.carTemplates.Add(new TrafficCarEntry { template = Resources.LoadTemplate(TrafficRig.OtherTemplate), weight = 1 });
        });
        rig.Host.Step(3);
        // A copy, so that the comparison after the drive is with the cars of the start and not of
        // the live pool with itself.
        var pool = rig.Spawner.Pool.ToArray();
        Assert.Equal(9, pool.Length);
        Assert.Equal(6, pool.Count(c => c.Name == "TrafficCar"));
        Assert.Equal(3, pool.Count(c => c.Name == "TrafficCarOther"));
        Assert.All(pool, c => Assert.Equal(rig.Spawner.Container!.Transform, c.Transform.Parent));

        // the player drives off far enough for every car to fall behind: they come back round it, the same cars
        for (int i = 0; i < 6; i++)
        {
            // Three jumps forward and three back, so the player ends where it began.
            rig.Player.Transform.Position += new Vector3(0, 0, i % 2 == 0 ? 900f : -900f);
            rig.Host.Step(60);
        }
        Assert.True(rig.Spawner.Recycled >= 6, $"only {rig.Spawner.Recycled} cars were taken back");
        Assert.Equal(pool, rig.Spawner.Pool);
        // The container would hold more than nine children if a car had been created in it during
        // play instead of reused.
        Assert.Equal(9, rig.Spawner.Container!.Transform.ChildCount);
        Assert.Equal(6, rig.Spawner.ActiveCount);
    }

    [Fact]
    public void Cars_appear_out_of_view_clear_of_each_other_and_the_player_ahead_and_behind()
    {
        using var rig = new TrafficRig();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        // the camera looks across the road: the road ahead and behind lies out of its view
        cam.Transform.Position = rig.Player.Transform.Position + new Vector3(-6, 3, 0);
        cam.Transform.LookAt(rig.Player.Transform.Position + new Vector3(20, 0, 0));
        cam.FarClipPlane = 1000f;
        // Comes after the camera is built, since the set-up hands the camera to the spawner.
        rig.WithTraffic(pool: 12, cars: 12, setUp: s => s.viewCamera = cam);
        var placed = new List<(Vector3 at, bool seen, float nearest, float fromPlayer)>();
        // Subscribed before the first step so that no placement is missed. The distances are taken
        // inside the event because the cars drive on afterwards.
        rig.Spawner.CarPlaced += car =>
        {
            var p = car.Transform.Position;
            // The first car has no others to measure against, and Min throws on an empty float
            // sequence; 999 stands in and passes the clearance check.
            float nearest = rig.Spawner.ActiveCars.Where(o => o != car).Select(o => Vector3.Distance(o.Transform.Position, p)).DefaultIfEmpty(999f).Min();
            placed.Add((p, rig.Spawner.Visible(p), nearest, Vector3.Distance(p, rig.Player.Transform.Position)));
        };
        rig.Host.Step(30);
        Assert.Equal(12, placed.Count);
        Assert.All(placed, p =>
        {
            Assert.False(p.seen, $"a car appeared in view at {p.at}");
            Assert.True(p.nearest >= rig.Spawner.spawnClearance, $"a car appeared {p.nearest:F1} m from another");
            Assert.True(p.fromPlayer >= rig.Spawner.playerClearance, $"a car appeared {p.fromPlayer:F1} m from the player");
        });
        float playerZ = rig.Player.Transform.Position.Z;
        // Both sides are checked because cars placed only ahead would pass everything above.
        Assert.Contains(placed, p => p.at.Z < playerZ);
        Assert.Contains(placed, p => p.at.Z > playerZ);
    }

    [Fact]
    public void A_disabled_car_gets_one_update_with_nothing_and_the_origin_and_comes_back_with_a_new_route()
    {
        using var rig = new TrafficRig().WithTraffic(pool: 1, cars: 1);
        rig.Host.Step(10);
        var car = Assert.Single(rig.Spawner.ActiveCars);
        var driver = TrafficRig.DriverOf(car);
        // Still null after ten steps of driving, so the value checked later comes from the car
        // being taken back.
        Assert.Null(driver.DisableCall);
        int taken = 0;
        rig.Spawner.CarTakenBack += _ => taken++;
        rig.Player.Transform.Position += new Vector3(0, 0, 1000f);
        rig.Host.Step(2);
        Assert.Equal(1, taken);
        Assert.Equal((0f, 0f, 0f, 0f, false, Vector3.Zero, false), driver.DisableCall);
        // no room on the road round the far-away player: the car waits, then comes back once the player does
        rig.Player.Transform.Position -= new Vector3(0, 0, 1000f);
        // The same car must return: the pool holds just one.
        rig.Host.Step(5);
        Assert.True(car.GameObject.ActiveSelf);
        Assert.NotNull(car.CurrentRoute.Current);
    }

    [Fact]
    public void Each_step_after_a_drawn_frame_the_driver_reports_its_speed_then_gets_its_update_and_only_once_a_frame()
    {
        // three frames of 0.05 s: two or three physics steps in each, one traffic step
        using var rig = new TrafficRig(frameDelta: 0.05f).WithTraffic(pool: 1, cars: 1);
        rig.Host.Step(4);
        var driver = TrafficRig.DriverOf(Assert.Single(rig.Spawner.ActiveCars));
        // Drops the calls made while the car was being placed, leaving only those of the six
        // frames that follow.
        driver.Calls.Clear();
        rig.Host.Step(6);
        var steps = driver.Calls.Where(c => c is "speed" or "update").ToArray();
        // Six frames must give exactly six pairs in this order; a pair for each physics step would
        // give at least twelve.
        Assert.Equal(Enumerable.Range(0, 6).SelectMany(_ => new[] { "speed", "update" }), steps);
    }

    [Fact]
    public void The_mode_changes_only_when_the_far_flag_does_with_the_blocked_flag_on_the_way_near()
    {
        using var rig = new TrafficRig().WithTraffic(pool: 1, cars: 1, nearRange: 50f);
        rig.Host.Step(5);
        var car = Assert.Single(rig.Spawner.ActiveCars);
        var driver = TrafficRig.DriverOf(car);
        Assert.True(car.IsFar);
        // Forgets the mode set when the car was placed, so that only the switches caused by moving
        // the player are counted.
        driver.ModeCalls.Clear();
        // the player goes to the car and stays: one switch to near mode
        rig.Player.Transform.Position = car.Transform.Position + new Vector3(6f, 0, 0);
        rig.Host.Step(20);
        Assert.Equal(new[] { (false, car.Blocked) }, driver.ModeCalls);
        // a little further, within the range's margin: nothing
        rig.Player.Transform.Position = car.Transform.Position + new Vector3(55f, 0, 0);
        rig.Host.Step(3);
        Assert.Single(driver.ModeCalls);
        // well beyond it: one switch back to far mode
        rig.Player.Transform.Position = car.Transform.Position + new Vector3(150f, 0, 0);
        rig.Host.Step(20);
        // The blocked flag is masked for the near switch, which was checked above; for the far
        // switch it must be false.
        Assert.Equal(new[] { (false, false), (true, false) }, driver.ModeCalls.Select(m => (m.basic, m.basic && m.stopped)).ToArray());
    }

    [Fact]
    public void A_car_nearing_a_turn_signals_it_once_and_switches_off_in_the_lane_it_turned_into()
    {
        using var rig = new TrafficRig(length: 120f).WithTraffic(pool: 1, cars: 1, setUp: s =>
        {
            s.spawnMinDistance = 0f;
            s.playerClearance = 0f;
        });
        rig.Player.Transform.Position = new Vector3(40f, 0, 60f);
        rig.Host.StepSeconds(40);
        var driver = TrafficRig.DriverOf(Assert.Single(rig.Spawner.ActiveCars));
        // every turn round is signalled on the left, once on, once off
        Assert.True(driver.Turns.Count >= 4, $"only {driver.Turns.Count} indicator calls");
        Assert.All(driver.Turns, t => Assert.True(t.left));
        // Calls are read in pairs, on then off. The bound skips a last "on" without its "off", as
        // when the run ends in the middle of a turn; the count check above ensures at least two
        // full pairs.
        for (int i = 0; i + 1 < driver.Turns.Count; i += 2)
            Assert.Equal(new[] { true, false }, new[] { driver.Turns[i].on, driver.Turns[i + 1].on });
    }

    [Fact]
    public void A_car_at_the_end_of_a_lane_that_leads_nowhere_stops_there_and_is_taken_back_out_of_view()
    {
        var net = new TrafficLaneNetwork();
        // The only lane, joined to nothing, so its end at z = 300 is a dead end.
        net.AddLane("nowhere", TrafficRig.Line(Vector3.Zero, new Vector3(0, 0, 300f)), 15f);
        net.Finish();
        using var rig = new TrafficRig(network: net).WithTraffic(pool: 1, cars: 1);
        rig.Player.Transform.Position = new Vector3(30f, 0, 60f);
        var taken = new List<(bool lost, float z)>();
        // Lost and the position are copied inside the event, since the car may be back on the road
        // before the 40 seconds are over.
        rig.Spawner.CarTakenBack += c => taken.Add((c.Lost, c.Transform.Position.Z));
        rig.Host.StepSeconds(40);
        Assert.NotEmpty(taken);
        Assert.True(taken[0].lost);
        // The car must come within the last 10 m of the lane and must not run past its end.
        Assert.True(taken[0].z > 290f && taken[0].z <= 300f, $"taken back at z = {taken[0].z:F1}");
        Assert.DoesNotContain(rig.Host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Without_templates_or_a_network_there_is_no_traffic_and_no_error()
    {
        using var rig = new TrafficRig().WithTraffic(pool: 4, cars: 4, setUp: s => s.carTemplates.Clear());
        rig.Host.Step(5);
        Assert.Empty(rig.Spawner.Pool);
        Assert.Contains(rig.Host.Log.Entries, e => e.Message.Contains("no car templates"));
        using var other = new TrafficRig().WithTraffic(pool: 2, cars: 2);
        // Removed after the set-up but before the first step, so the spawner has templates and a
        // pool size but no road to use.
        other.Manager.network = null;
        other.Host.Step(5);
        Assert.Equal(0, other.Spawner.ActiveCount);
    }
}
