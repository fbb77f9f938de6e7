/*
 * Checks checkpoint circuits, loop zones, a spinning mesh, day-night flares, a scenery spawner,
 * collision-ignore components and blueprint pickups on small hand-built object trees. Nothing is
 * driven or simulated into contact: the tests call OnTriggerEnter and OnTriggerExit themselves, or
 * PassCheckpoint, and then read flags, counters and active states. Builder methods assemble the
 * objects first, and Step on the headless host then advances frames where a start or a delayed
 * effect has to happen before the next assertion. DayNightManager, Physics layer rules and
 * ManagerBlueprint are reached through static members, so their state is not tied to one test's
 * objects.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Pickups;
using Zorq.Game.Tests.Core;
using Zorq.Game.Tests.EconomyRules;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Tests.World;

/// <summary>The checkpoint circuit, the loop zones and the level utilities of the open world.</summary>
[Collection("Game")]
public sealed class WorldObjectsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every test starts with its
    /// own host and Dispose ends it afterwards.
    /// </summary>
    private readonly HeadlessHost _host = GameStart.NewHost();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The NotingCarInput beside the collider is what makes this object count as the player's car:
    /// the spawner test passes a bare BoxCollider as traffic and expects it to be ignored. Callers
    /// reach the object through the returned collider's GameObject.
    /// </summary>
    private BoxCollider CarCollider(string name = "Car")
    {
        var go = new GameObject(name);
        go.AddComponent<NotingCarInput>();
        return go.AddComponent<BoxCollider>();
    }

    // ---- checkpoints -----------------------------------------------------------------------------------------

    private CheckpointController Circuit(int gates)
    {
        // Held until the method returns, so the gates, their parenting and SetUp all happen inside
        // the suspension, and no test steps a half-built circuit.
        using var _ = _host.Context.SuspendActivation();
        var root = new GameObject("Circuit");
        for (int i = 0; i < gates; i++)
        {
            var gate = new GameObject("Checkpoint_" + i);
            gate.Transform.SetParent(root.Transform, false);
            gate.AddComponent<Checkpoint>();
        }
        var controller = root.AddComponent<CheckpointController>();
        controller.SetUp();
        return controller;
    }

    /// <summary>
    /// Gives the indices of gates whose own active flag is set, in circuit order; an empty array
    /// means no gate is showing.
    /// </summary>
    private static int[] Shown(CheckpointController c) => c.checkpoints.Select((k, i) => (k, i)).Where(x => x.k.GameObject.ActiveSelf).Select(x => x.i).ToArray();

    [Fact]
    public void A_circuit_of_four_shows_0_then_1_2_3_then_1_again_and_the_start_gate_never_comes_back()
    {
        var c = Circuit(4);
        _host.Step();
        // Assert.Single returns the only element and fails on none or several, so each entry in
        // the list also proves that exactly one gate was showing.
        var seen = new List<int> { Assert.Single(Shown(c)) };
        var car = CarCollider();
        for (int pass = 0; pass < 5; pass++)
        {
            // The car enters whichever gate is showing now, the last one recorded. Five passes
            // after the first reading give six entries: 0, 1, 2, 3, then 1 and 2, so gate 3 leads
            // back to 1 and skips 0.
            c.checkpoints[seen[^1]].OnTriggerEnter(car);
            seen.Add(Assert.Single(Shown(c)));
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 1, 2 }, seen);
        Assert.Equal(ActionPhaseLogic.detectPlayerLayer, c.checkpoints[0].GameObject.Layer);
    }

    [Fact]
    public void A_one_gate_circuit_hides_its_gate_when_passed_and_does_not_index_past_its_end()
    {
        var c = Circuit(1);
        _host.Step();
        c.PassCheckpoint(0);
        Assert.Empty(Shown(c));
        // Passing a gate that is already hidden, then index 7 in a circuit whose only index is 0,
        // must neither throw nor bring a gate back.
        c.PassCheckpoint(0);
        c.PassCheckpoint(7);
        Assert.Empty(Shown(c));
        Assert.Equal(0, c.NextIndex(0));
    }

    // ---- loops ---------------------------------------------------------------------------------------------

    /// <summary>A loop zone with sensors, and a car whose body has <paramref name="colliders"/> colliders.</summary>
    private (AirportTrigger zone, AirportTriggerSender[] sensors, Collider[] car, ZORQ_VehicleControllerCustom controller) Loop(int sensors, int colliders)
    {
        var zoneGo = new GameObject("Loop");
        var zone = zoneGo.AddComponent<AirportTrigger>();
        var list = new AirportTriggerSender[sensors];
        for (int i = 0; i < sensors; i++)
        {
            var s = new GameObject("Sensor" + i);
            // The sensor is placed under the zone before its sender component is added, so the
            // sender has its zone above it from the beginning.
            s.Transform.SetParent(zoneGo.Transform, false);
            list[i] = s.AddComponent<AirportTriggerSender>();
        }
        var car = new GameObject("Car");
        var controller = car.AddComponent<ZORQ_VehicleControllerCustom>();
        var cs = new Collider[colliders];
        for (int i = 0; i < colliders; i++)
        {
            // Each collider sits on its own child while the controller is on the car's root, so a
            // sensor handed one of these parts has to look beyond the collider's own object to
            // find the vehicle.
            var part = new GameObject("Part" + i);
            part.Transform.SetParent(car.Transform, false);
            cs[i] = part.AddComponent<BoxCollider>();
        }
        return (zone, list, cs, controller);
    }

    [Fact]
    public void A_car_of_four_colliders_through_one_sensor_sets_the_loop_flag_once_and_clears_it_a_frame_after_the_last_leaves()
    {
        var (zone, sensors, car, controller) = Loop(1, 4);
        _host.Step();
        // Four entries from one car raise the counter to 1, not 4, because the zone's number
        // follows cars per sensor and not colliders.
        foreach (var c in car) sensors[0].OnTriggerEnter(c);
        Assert.Equal(1, zone.numTriggersInside);
        Assert.True(controller.InsideLoop);
        // With three of the four colliders out, the car is still inside; only the exit of the
        // fourth brings the counter to 0.
        foreach (var c in car.Take(3)) sensors[0].OnTriggerExit(c);
        Assert.Equal(1, zone.numTriggersInside);
        sensors[0].OnTriggerExit(car[3]);
        Assert.Equal(0, zone.numTriggersInside);
        Assert.True(controller.InsideLoop, "cleared at once, not a frame later");
        _host.Step(2);
        Assert.False(controller.InsideLoop);
    }

    /// <summary>
    /// The exit takes the counter to 0 and would clear the flag a frame later, but the entry into
    /// the second sensor comes before any step. Three steps then show that no late clearing gets
    /// through.
    /// </summary>
    [Fact]
    public void Leaving_one_sensor_and_entering_the_next_in_the_same_frame_keeps_the_flag()
    {
        var (zone, sensors, car, controller) = Loop(2, 1);
        _host.Step();
        sensors[0].OnTriggerEnter(car[0]);
        sensors[0].OnTriggerExit(car[0]);
        sensors[1].OnTriggerEnter(car[0]);
        _host.Step(3);
        Assert.True(controller.InsideLoop);
        Assert.Equal(1, zone.numTriggersInside);
    }

    [Fact]
    public void Colliders_without_a_vehicle_count_for_nothing_and_a_car_without_the_games_controller_is_only_counted()
    {
        var (zone, sensors, _, _) = Loop(1, 1);
        var plain = new GameObject("PlainCar");
        // This car carries the package's base controller, not the game's own, so it raises the
        // counter to 1 while the zone's Vehicle stays null.
        plain.AddComponent<Packages.Vehicle.VehicleController>();
        var body = plain.AddComponent<BoxCollider>();
        _host.Step();
        sensors[0].OnTriggerEnter(new GameObject("Rock").AddComponent<BoxCollider>());
        Assert.Equal(0, zone.numTriggersInside);
        sensors[0].OnTriggerEnter(body);
        Assert.Equal(1, zone.numTriggersInside);
        sensors[0].OnTriggerExit(body);
        _host.Step(2);
        Assert.Equal(0, zone.numTriggersInside);
        Assert.Null(zone.Vehicle);
    }

    // ---- level utilities -----------------------------------------------------------------------------------

    [Fact]
    public void AnimYaw_turns_0_2_degrees_per_visible_frame_at_50_fps_and_not_at_all_off_screen()
    {
        // At 0.02 s a frame, ten visible frames of 0.2 degrees make the 2 degrees expected below,
        // read from the local Z angle.
        _host.FrameDelta = 0.02f;
        var go = new GameObject("Fan");
        go.AddComponent<MeshFilter>().Mesh = Mesh.Box(Vector3.One);
        go.AddComponent<MeshRenderer>();
        var spin = go.AddComponent<AnimYaw>();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        _host.Step(2);
        float before = go.Transform.LocalEulerAngles.Z;
        _host.Step(10);
        Assert.Equal(2f, go.Transform.LocalEulerAngles.Z - before, 2);
        cam.Transform.Rotation = MathUtil.FromEuler(0, 180, 0);
        // The camera now faces away from the fan. These two frames let that take effect before the
        // new reference angle is read, so any turning during them is not counted.
        _host.Step(2);
        before = go.Transform.LocalEulerAngles.Z;
        _host.Step(10);
        Assert.Equal(before, go.Transform.LocalEulerAngles.Z, 4);
        Assert.Same(go.GetComponent<Renderer>(), spin.mRenderer);
    }

    [Fact]
    public void A_flare_shows_from_dusk_to_dawn_and_hides_by_day()
    {
        // The state is moved on before the flare exists, and its renderer starts disabled. The
        // first assertion follows with no step between, so adding the component must itself apply
        // the current state; the later ones test reaction to changes.
        DayNightManager.NextState();
        DayNightManager.NextState();
        var flare = new GameObject("Flare");
        flare.AddComponent<MeshFilter>().Mesh = Mesh.Box(Vector3.One);
        var r = flare.AddComponent<MeshRenderer>();
        r.Enabled = false;
        flare.AddComponent<DisableFlareIfDay>();
        Assert.True(r.Enabled);
        DayNightManager.ResetState();
        Assert.False(r.Enabled);
        DayNightManager.NextState();
        Assert.True(r.Enabled);
    }

    [Fact]
    public void The_scenery_spawner_builds_its_segment_for_the_players_car_only_and_removes_it_when_the_car_has_left()
    {
        Resources.RegisterTemplate("Test/Segment", root => root.AddComponent<MeshFilter>());
        var lod = new GameObject("LOD3");
        var spawner = new GameObject("Spawner").AddComponent<DLS_ScenerySpawner>();
        spawner.PlaceableObject = Resources.LoadTemplate("Test/Segment");
        spawner.LOD3_Reference = lod;
        spawner.resetPosition = true;
        _host.Step();
        var car = CarCollider();
        // A second collider on the same car object, so the spawner sees two entries and two exits
        // for one car.
        var wheel = car.GameObject.AddComponent<SphereCollider>();
        var traffic = new GameObject("TrafficCar").AddComponent<BoxCollider>();

        spawner.OnTriggerEnter(traffic);
        Assert.Null(spawner.DeleteThisObject);
        spawner.OnTriggerEnter(car);
        var segment = spawner.DeleteThisObject!;
        Assert.Same(spawner.Transform, segment.Transform.Parent);
        Assert.False(lod.ActiveSelf);
        // The second entry must not build another segment. After the box leaves, the wheel is
        // still inside and the same segment stays; the wheel's exit is what triggers removal,
        // checked after a step.
        spawner.OnTriggerEnter(wheel);
        spawner.OnTriggerExit(traffic);
        spawner.OnTriggerExit(car);
        Assert.Same(segment, spawner.DeleteThisObject); // a part of the car is still inside
        spawner.OnTriggerExit(wheel);
        _host.Step();
        Assert.True(segment.IsDestroyed);
        Assert.True(lod.ActiveSelf);
        spawner.OnTriggerEnter(car);
        Assert.NotNull(spawner.DeleteThisObject);
    }

    [Fact]
    public void Ignore_components_switch_off_the_collisions_they_name()
    {
        var mine = new GameObject("Mine");
        var a = mine.AddComponent<BoxCollider>();
        var other = new GameObject("Other");
        var b = other.AddComponent<BoxCollider>();
        var c = other.AddComponent<SphereCollider>();
        var ignore = new GameObject("IgnoreAll").AddComponent<IgnoreAllCollidersInObject>();
        Assert.False(Physics.GetIgnoreCollision(a, b));
        // Both objects have to be assigned before Initialize, which pairs the one collider of mine
        // with each of the two on the target.
        ignore.myObject = mine;
        ignore.targetObject = other;
        ignore.Initialize();
        Assert.True(Physics.GetIgnoreCollision(a, b) && Physics.GetIgnoreCollision(a, c));

        var layered = new GameObject("Layered") { Layer = 20 };
        layered.AddComponent<IgnoreOwnLayerCollider>();
        var layered2 = new GameObject("Layered2") { Layer = 21 };
        layered2.AddComponent<IgnoreLayerCollider>();
        _host.Step();
        Assert.True(Physics.GetIgnoreLayerCollision(20, 20));
        Assert.False(Physics.GetIgnoreLayerCollision(20, 0));
        Assert.True(Physics.GetIgnoreLayerCollision(21, 0) && Physics.GetIgnoreLayerCollision(21, 21));
        // Layer rules are set through static Physics calls, so the pairs changed here are switched
        // back on: layer 20 only with itself, layer 21 with all 32 layers.
        Physics.IgnoreLayerCollision(20, 20, false);
        for (int l = 0; l < 32; l++) Physics.IgnoreLayerCollision(21, l, false);
    }
}

/// <summary>The world's blueprint pickups with the real blueprint catalogue and save records.</summary>
[Collection("Game")]
public sealed class BlueprintPickupTests : IDisposable
{
    private readonly EconomyWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The pickup component sits on a child trigger, while the returned parent is the object that
    /// gets hidden. Activation is suspended until the return so that the blueprint id is already
    /// assigned when the component wakes.
    /// </summary>
    private (Blueprint pickup, GameObject visible) Pickup(BlueprintID id)
    {
        using var _ = _w.Host.Context.SuspendActivation();
        var visible = new GameObject("Blueprint_" + id);
        var trigger = new GameObject("Trigger");
        trigger.Transform.SetParent(visible.Transform, false);
        var pickup = trigger.AddComponent<Blueprint>();
        pickup.blueprint = id;
        return (pickup, visible);
    }

    [Fact]
    public void Driving_into_a_pickup_owns_the_blueprint_saves_hides_it_and_reports_it_and_nothing_else_picks_it_up()
    {
        var analytics = DriveSceneTests.EnsureAnalytics();
        var found = new List<BlueprintID>();
        ManagerBlueprint.OnNewBlueprint += found.Add;
        var (pickup, visible) = Pickup(BlueprintID.car_015_03);
        _w.Host.Step();
        Assert.True(visible.ActiveSelf);
        Assert.Equal(ActionPhaseLogic.detectPlayerLayer, pickup.GameObject.Layer);

        // The crate has a collider but no car input, so it must leave the pickup visible and raise
        // no event.
        pickup.OnTriggerEnter(new GameObject("Crate").AddComponent<BoxCollider>());
        Assert.True(visible.ActiveSelf);
        Assert.Empty(found);

        var car = new GameObject("Car");
        car.AddComponent<NotingCarInput>();
        pickup.OnTriggerEnter(car.AddComponent<BoxCollider>());
        Assert.False(visible.ActiveSelf);
        Assert.Equal(new[] { BlueprintID.car_015_03 }, found);
        Assert.True(ManagerBlueprint.instance!.GetBlueprintInfoByID(BlueprintID.car_015_03)!.persistentData!.owned);
        // Only the start and the end of the event text are compared; whatever stands between them
        // is left open.
        Assert.Contains(analytics.firedEvents, e => e.StartsWith("blueprint_found Traptor_3 ") && e.EndsWith(" False"));
        // The event is static and would keep calling this list after the test. A delegate made
        // again from the same list and method compares equal, so this removes the handler added
        // above.
        ManagerBlueprint.OnNewBlueprint -= found.Add;
    }

    [Fact]
    public void A_pickup_of_an_owned_blueprint_is_hidden_from_the_start()
    {
        // Ownership is set before the pickup is built, so hiding can come only from the check at
        // its start, with no collider entering.
        ManagerBlueprint.instance!.GetBlueprintInfoByID(BlueprintID.car_005_01)!.persistentData!.owned = true;
        var (_, visible) = Pickup(BlueprintID.car_005_01);
        _w.Host.Step();
        Assert.False(visible.ActiveSelf);
    }
}
