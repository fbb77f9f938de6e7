/*
 * Runs the traffic in whole scenes, for seconds to minutes of simulated time. Most tests start
 * from the Drive helper, which loads a scene and steps it until the player's car and the spawner's
 * container exist; the challenge test goes through the game's own start scene instead. The tests
 * then set the spawner's limits, sometimes move cars by hand, step the host and sample the active
 * cars. Since behaviour such as braking or sounding the horn passes quickly, it is collected
 * during the steps and asserted after them.
 */
using System.Numerics;
using Xunit.Abstractions;
using Zorq.Engine;
using Zorq.Game.Content;
using Zorq.Game.Tests.Core;
using Zorq.Game.World;
using Zorq.Packages.Traffic;

namespace Zorq.Game.Tests.Traffic;

/// <summary>Traffic on the shipped world: the test drive scene, a long drive of 40 cars, and a car braking for the player.</summary>
[Collection("Game")]
public class TrafficDriveTests(ITestOutputHelper output)
{
    /// <summary>
    /// Shared setup for a driven scene. It owns the host, so disposing it ends the scene, and the
    /// spawner and player it exposes are not to be used after that.
    /// </summary>
    private sealed class Drive : IDisposable
    {
        /// <summary>
        /// A fixed frame of a sixtieth of a second, which lets tests count time in steps: 60 steps
        /// are one second.
        /// </summary>
        public readonly HeadlessHost Host = new(frameDelta: 1f / 60f);
        public TrafficSpawner Spawner = null!;
        public Transform Player = null!;

        /// <summary>
        /// The hook runs after the content is registered but before the scene loads, the one moment
        /// to subscribe to events that are raised while the scene starts.
        /// </summary>
        public Drive(string scene, Action? beforeLoad = null)
        {
            GameContent.RegisterAll();
            beforeLoad?.Invoke();
            Host.LoadScene(scene);
            // Both halves are needed: the car input gives the player's transform and the container
            // shows that the spawner has started. If either stays away the wait returns false and
            // the test fails here, before the lookups below meet a null.
            Assert.True(Host.StepUntil(() => ActionPhaseLogic.instance?.currentCarInput != null && EngineObject.FindFirstObjectOfType<TrafficSpawner>()?.Container != null, 30));
            Spawner = EngineObject.FindFirstObjectOfType<TrafficSpawner>()!;
            Player = ActionPhaseLogic.instance!.currentCarInput!.Transform;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_test_drive_switches_the_traffic_on_round_the_player_car_the_action_phase_published()
    {
        int containers = 0;
        // Subscribed through the hook because the container already exists when the constructor
        // returns; a handler added later would count 0. Exactly 1 also rules out a spawner that
        // starts twice.
        using var drive = new Drive(TrafficTestScene.Name, () => TrafficComunicationEvents.OnTrafficContainerCreated += _ => containers++);
        Assert.Same(drive.Player, drive.Spawner.player);
        Assert.Equal(1, containers);
        Assert.Same(drive.Spawner.Container, EngineObject.FindFirstObjectOfType<TrafficSpawnerLink>()!.TrafficCarsParent);
        Assert.NotNull(drive.Spawner.viewCamera);
        // Gives the spawner time to fill up to the forest's density before the count is compared.
        drive.Host.StepSeconds(3);
        var forest = Assert.Single(TrafficTemplates.Sectors, s => s.zone == Zone.Forest);
        Assert.Equal(forest.maxCars, drive.Spawner.ActiveCount);
        Assert.Equal(Zone.Forest, EngineObject.FindFirstObjectOfType<TrafficSectorDensity>()!.current);
        // the cars wear the forest's paints
        var pool = EngineObject.FindFirstObjectOfType<TrafficCarPaintsPool>()!;
        Assert.All(drive.Spawner.ActiveCars, c =>
        {
            // The paint is looked up in the list of the car's own type, so a truck in a saloon's
            // paint fails even if the pool holds that paint.
            var type = c.GetComponent<ZORQInputGetTrafficAILow>()!.typeOfVehicle;
            Assert.Contains(c.GetComponent<PaintTrafficCar>()!.selectedMaterial, pool.MaterialsOf(type)!);
        });
    }

    [Fact]
    public void A_traffic_drive_fills_the_roads_round_the_spawned_car_and_a_challenge_takes_the_traffic_away()
    {
        using var host = GameStart.NewHost();
        DeveloperStartScene.Name = nameof(Scenes.LV_02Game);
        host.LoadScene(GameContent.StartScene);
        Assert.True(host.StepUntil(() => ManagerScenes.instance != null, 100));
        // Set as soon as the manager exists and before the wait for the action phase, so that the
        // phase comes up in traffic mode.
        ManagerScenes.instance!.currentGameMode = GameMode.Traffic;
        // Four grounded wheels mean the player's car is not just created but standing on the road.
        // The pattern also covers the frames in which the phase or the status is still null.
        Assert.True(host.StepUntil(() => ActionPhaseLogic.instance?.currentActionPhaseCarStatus is { } s && s.GetGroundedWheels() == 4, 900));
        var phase = ActionPhaseLogic.instance!;
        var spawner = phase.trafficSpawner!.GetComponent<TrafficSpawner>()!;
        Assert.True(phase.trafficMain!.ActiveSelf && phase.trafficSpawner.ActiveSelf);
        host.StepSeconds(4);
        Assert.Same(phase.currentCarInput!.Transform, spawner.player);
        Assert.True(spawner.ActiveCount >= 25, $"only {spawner.ActiveCount} cars");
        // No car may stay active beyond the despawn distance, measured from the player's present
        // position.
        Assert.All(spawner.ActiveCars, c => Assert.True(Vector3.Distance(c.Transform.Position, spawner.player!.Position) <= spawner.despawnDistance));
        // Kept before the switch to a challenge, because afterwards the spawner that leads to it
        // is destroyed too.
        var cars = spawner.Container!;
        // a challenge switches the traffic off: its cars go with the spawner and the main object
        phase.SetChallengeMode(ChallengeType.trial);
        host.Step(2);
        Assert.True(cars.IsDestroyed);
        // The pattern asks for a reference that is still held and an object that is destroyed; a
        // field merely set to null would not pass.
        Assert.True(phase.trafficSpawner is { IsDestroyed: true } && phase.trafficMain is { IsDestroyed: true });
        Assert.Empty(EngineObject.FindObjectsOfType<ZORQInputGetTrafficAILow>());
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The test drive parks the player's car on the shoulder: held there until the first pedal, it keeps the heading
    /// it was parked with for a minute on the sloping verge, and the traffic's sensor, which knows the car's real
    /// size, finds it clear of the lane for the widest traffic car.
    /// </summary>
    [Theory]
    [InlineData(Zone.Forest)]
    [InlineData(Zone.Desert)]
    [InlineData(Zone.Mountain)]
    public void The_parked_player_car_keeps_its_heading_clear_of_the_widest_traffic_car_in_the_lane(Zone zone)
    {
        using var drive = new Drive(TrafficTestScene.SceneName(zone));
        // The limit goes to zero before the cars are switched off, so the spawner has no reason to
        // refill and nothing can nudge the parked car during the minute. The pooled cars
        // themselves remain and are measured further down.
        drive.Spawner.maxCars = 0;
        drive.Spawner.DisableAll();
        // Height is dropped and the vector made unit length again, so the pitch of the sloping
        // verge does not count as a turn.
        var parked = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, TrafficTestScene.ParkingPose(zone).Rotation) with { Y = 0 });
        drive.Host.StepSeconds(60);
        var p = drive.Player.Position;
        var fwd = Vector3.Normalize(drive.Player.Forward with { Y = 0 });
        // The dot product of two unit vectors is the cosine of the angle between them. It must
        // exceed cos 1°, about 0.99985, so the car may turn by less than one degree either way.
        Assert.True(Vector3.Dot(parked, fwd) > MathF.Cos(1f * MathF.PI / 180f), $"{zone}: the parked car turned to {fwd:F3} from {parked:F3}");

        // the traffic measures the player's car by its body collider, not by a stand-in size
        var body = drive.Player.GetComponent<MeshCollider>()!.SharedMesh!.GetBounds();
        Assert.Equal((body.max.X - body.min.X) * 0.5f, drive.Spawner.playerHalfWidth, 3);
        Assert.Equal((body.max.Z - body.min.Z) * 0.5f, drive.Spawner.playerHalfLength, 3);

        // Searches within 12 m of the car; the out value is the distance along the lane found,
        // which PointAt and DirectionAt take.
        var lane = TrafficWorldNetwork.ForWorld().NearestLane(p, 12f, out float at);
        Assert.NotNull(lane);
        var centre = lane!.PointAt(at);
        var dir = Vector3.Normalize(lane.DirectionAt(at) with { Y = 0 });
        // Distance on the ground plane, since the verge lies at another height than the lane.
        float lateral = new Vector2(p.X - centre.X, p.Z - centre.Z).Length();
        // Abs makes a car parked against the lane's direction count the same, and Max keeps a
        // cosine rounded to just over 1 from giving a NaN. With a half width of 1 m, a half length
        // of 2.4 m and a turn of 10°, the car reaches 0.985 + 0.417, about 1.40 m, towards the
        // lane.
        float cos = MathF.Abs(Vector3.Dot(dir, fwd)), sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        // what the sensor counts of the parked car beside the lane, with its turn against the lane
        float sideways = cos * drive.Spawner.playerHalfWidth + sin * drive.Spawner.playerHalfLength;
        // Taken over the whole pool, switched-off cars included, so the result does not depend on
        // which cars happened to be on the road.
        var widest = drive.Spawner.Pool.Max(c => c.halfWidth);
        float clearance = drive.Spawner.Pool[0].sideClearance;
        Assert.True(lateral - sideways > widest + clearance, $"{zone}: {lateral:F2} m from the lane centre, {sideways:F2} m of it the car's, the widest car needs {widest + clearance:F2}");
    }

    [Fact]
    public void Forty_cars_drive_the_forest_for_five_minutes_on_the_road_without_standing_or_appearing_on_one_another()
    {
        using var drive = new Drive(TrafficTestScene.Name);
        // Switched off before the limit is raised, so that the count under test is the 40 set here
        // and not the sector's.
        EngineObject.FindFirstObjectOfType<TrafficSectorDensity>()!.Enabled = false;
        drive.Spawner.maxCars = 40;
        var roads = WorldCache.World.Roads;
        var overlaps = new List<string>();
        drive.Spawner.CarPlaced += car =>
        {
            // Positions are car middles, so the least distance is both half lengths plus a metre:
            // a 4.8 m car and a 12 m bus need 2.4 + 6 + 1 = 9.4 m. The placed car may itself be
            // among the active ones and is left out. Hits are listed instead of asserted, so one
            // run shows them all.
            foreach (var o in drive.Spawner.ActiveCars)
                if (o != car && Vector3.Distance(o.Transform.Position, car.Transform.Position) < o.halfLength + car.halfLength + 1f)
                    overlaps.Add($"{car.Name} at {car.Transform.Position:F0} on {o.Name}");
            if (Vector3.Distance(drive.Player.Position, car.Transform.Position) < car.halfLength + 3f) overlaps.Add($"{car.Name} on the player");
        };
        var offRoad = new List<string>();
        float longestStand = 0f;
        int nearSamples = 0, samples = 0;
        for (int second = 0; second < 300; second++)
        {
            drive.Host.StepSeconds(1);
            foreach (var c in drive.Spawner.ActiveCars)
            {
                samples++;
                if (!c.IsFar) nearSamples++;
                // Keeps the longest stand seen at any sample, so a car that later drives on still
                // counts.
                longestStand = MathF.Max(longestStand, c.StandingTime);
                var p = c.Transform.Position;
                // Inside a junction the roads cross, and the distance from the centre line of one
                // of them says nothing about being off the road.
                if (roads.JunctionAt(p.X, p.Z) != null) continue;
                // Distance from the centre line less half the road's width: 4.3 m out on a road of
                // 4 m half width is 0.3 m off, within the tolerance, and a negative value is on
                // the road. With no road within 40 m the car counts as 40 m off.
                float off = roads.Nearest(p.X, p.Z, 40f) is { } h ? MathF.Abs(h.Lateral) - h.Road.HalfWidth : 40f;
                if (off > 0.5f) offRoad.Add($"{second} s: {c.Name} {off:F1} m off the road at {p:F0}");
            }
            // Checked each second: cars taken back must be used again, not added to.
            Assert.Equal(40, drive.Spawner.Pool.Count);
        }
        output.WriteLine($"placed {drive.Spawner.Spawned}, taken back {drive.Spawner.Recycled}, longest stand {longestStand:F1} s, near {nearSamples * 100 / samples} % of the time");
        Assert.Empty(overlaps);
        Assert.Empty(offRoad);
        Assert.True(longestStand <= 10f, $"a car stood {longestStand:F1} s");
        // More returns than the pool has cars means that at least one car was taken back twice,
        // which needs it to have been placed again.
        Assert.True(drive.Spawner.Recycled > 40, "the pool was not reused");
        Assert.True(nearSamples > 0, "no car ever came near");
    }

    [Fact]
    public void A_car_behind_the_player_stopped_in_its_lane_brakes_stops_short_and_sounds_its_horn()
    {
        using var drive = new Drive(TrafficTestScene.Name);
        EngineObject.FindFirstObjectOfType<TrafficSectorDensity>()!.Enabled = false;
        drive.Spawner.maxCars = 1;
        // Clears what the scene had placed under its old limit; the wait then ends once the
        // spawner has put out the one car allowed.
        drive.Spawner.DisableAll();
        Assert.True(drive.Host.StepUntil(() => drive.Spawner.ActiveCount == 1, 60));
        var net = TrafficWorldNetwork.ForWorld();
        var lane = net.NearestLane(drive.Player.Position, 10f, out float at)!;
        // the player's car stands in the middle of the lane, the traffic car comes along it 70 m behind
        var stop = lane.PointAt(at);
        var body = drive.Player.GetComponent<Rigidbody>()!;
        // Set 0.2 m above the lane so that the wheels drop onto the road instead of starting
        // inside it.
        body.Position = stop + new Vector3(0, 0.2f, 0);
        body.Rotation = MathUtil.LookRotation(lane.DirectionAt(at) with { Y = 0 }, Vector3.UnitY);
        var car = drive.Spawner.ActiveCars.Single();
        var start = lane.PointAt(at - 70f);
        car.Transform.SetPositionAndRotation(start, MathUtil.LookRotation(lane.DirectionAt(at - 70f) with { Y = 0 }, Vector3.UnitY));
        // The route has to restart at the same lane and distance as the new pose, or the car would
        // head for the points of its old route. The fixed seed makes the route's random choices
        // repeat from run to run.
        car.CurrentRoute.Start(lane, at - 70f, new Random(4));
        var horn = car.GetComponent<TrafficCarAudioManager>()!.hornAudioSource!;
        // Latches: each turns true in the frame it happens and stays so, since by the end the car
        // stands still and may have fallen silent.
        bool braked = false, honked = false, near = false;
        for (int i = 0; i < 20 * 60; i++)
        {
            drive.Host.Step();
            // Braking counts only in a frame where the player is detected, so slowing for a bend
            // does not pass for it.
            braked |= car.Brake > 0.3f && car.PlayerDetected;
            honked |= horn.isPlaying;
            near |= !car.IsFar;
        }
        // Bumper to bumper: with the middles 7 m apart and half lengths of 2.4 m and 2.2 m the gap
        // is 2.4 m. A negative gap would mean the cars overlap, which the lower limit of 0.3 m
        // rules out.
        float gap = Vector3.Distance(car.Transform.Position, drive.Player.Position) - car.halfLength - drive.Spawner.playerHalfLength;
        output.WriteLine($"stopped {gap:F1} m behind the player, speed {car.Speed:F2}");
        Assert.True(near, "the car never drove on its wheels");
        Assert.True(braked, "the car did not brake for the player");
        Assert.True(car.Blocked);
        Assert.InRange(gap, 0.3f, 6f);
        Assert.True(car.Speed < 0.3f);
        Assert.True(honked, "no horn");
    }
}
