/*
 * Drives the action phase of the driving scene through a headless host and checks its game states,
 * car spawns and respawns, plus three scene helpers: the life guard, the spot marker and the
 * camera holder. PhaseRig builds the scene and records the announced states; a test then sets
 * fields or calls the phase, steps the host and asserts on what came of it. Start-up work and
 * spawning happen while the host steps, so values the scene start reads must be set before the
 * first step, and a car must be waited for. NotingCarInput and TestTrafficSpawner take the place
 * of real car control and real traffic where a test needs only the call or the object.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Tests.Core;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Tests.World;

/// <summary>A car input that only notes what the world asks of it.</summary>
internal sealed class NotingCarInput : ZORQ_CarInput
{
    /// <summary>
    /// Respawn requests in call order. RespawnAtPoint only adds to this list and leaves the object
    /// where it is, so a test reads the pose that was asked for and can also prove that nothing was
    /// asked.
    /// </summary>
    public readonly List<(Vector3 position, Quaternion rotation)> respawns = new();
    public override void RespawnAtPoint(Vector3 position, Quaternion rotation) => respawns.Add((position, rotation));
    public override void Steer_Update(float value) => steerInput = value;
    public override void Gas_Update(float value) => forwardInput = value;
    public override void Brake_Update(float value) => reverseInput = value;
}

/// <summary>A traffic spawner as the action phase sees it: it keeps the traffic cars under one object.</summary>
internal sealed class TestTrafficSpawner : Behaviour, ITrafficCarsParent
{
    /// <summary>
    /// Set by the test; the interface property reads it on each call, so it gives null until a test
    /// assigns an object.
    /// </summary>
    public GameObject? cars;
    public GameObject? TrafficCarsParent => cars;
}

/// <summary>A small driving scene: flat ground, the action phase with its default spawn, the scene manager.</summary>
internal sealed class PhaseRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly ActionPhaseLogic Phase;
    public readonly ManagerScenes Scenes;
    /// <summary>
    /// Game states in the order they were announced, repeats included, so a test can tell a silent
    /// call from one that announces the same state again.
    /// </summary>
    public readonly List<ActionPhaseLogic.GameState> States = new();
    public readonly Transform DefaultSpawn;

    public PhaseRig(GameMode mode = GameMode.Free, bool spawn = false, bool ground = true)
    {
        Host = GameStart.NewHost();
        // At 0.02 s a frame, 50 frames are one second, so the usual limit of 300 frames gives a
        // spawn or a landing 6 seconds.
        Host.FrameDelta = 0.02f;
        GameLayers.NameLayers();
        Scenes = new GameObject("ManagerScenes").AddComponent<ManagerScenes>();
        Scenes.currentGameMode = mode;
        if (ground)
        {
            // The box is 1 high and centred at -0.5, so its top lies at height 0, and it reaches
            // 200 to each side of the origin. The floor heights and the pose without ground in the
            // tests below rest on these numbers.
            var g = new GameObject("Ground");
            var box = g.AddComponent<BoxCollider>();
            box.Size = new Vector3(400f, 1f, 400f);
            box.Center = new Vector3(0f, -0.5f, 0f);
        }
        DefaultSpawn = new GameObject("CityPositionSpawnPoint").Transform;
        DefaultSpawn.Position = new Vector3(0f, 0f, 0f);
        var go = new GameObject("ActionPhaseLogic");
        Phase = go.AddComponent<ActionPhaseLogic>();
        // Set before the host's first step, because the scene start decides from it whether to
        // spawn a car. With the default of false a test asks for its own spawn.
        Phase.SpawnSelectedCarAtStart = spawn;
        Phase.CityPositionSpawnPoint = DefaultSpawn;
        // The event belongs to the type, not to this phase object. Subscribing before the first
        // step lets States catch the announcement made at scene start.
        ActionPhaseLogic.NewGameState += States.Add;
    }

    /// <summary>A hand-over spawn pose for the next drive.</summary>
    public void HandOver(Vector3 position, Quaternion? rotation = null)
    {
        // The pose counts only together with the flag below. SpawnPlayerSecureSelectedCar uses the
        // pose and clears the flag, while SpawnSecureCar leaves both alone. A missing rotation
        // becomes the identity.
        Scenes.spawnPoint = new CarSpawnPoint { cameFrom = CarSpawnPointType.ActionPhase, globalPosition = position, globalRotation = rotation ?? Quaternion.Identity };
        Scenes.overrideSpawnPoint = true;
    }

    /// <summary>
    /// The pattern rejects both null and a destroyed car. It is already true while an earlier car
    /// stands, so a test that spawns a second car has to wait on something else.
    /// </summary>
    public bool StepUntilCar(int frames = 300) => Host.StepUntil(() => Phase.PlayerCar is { IsDestroyed: false }, frames);

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// Test classes of one xUnit collection do not run in parallel. These tests share static state such
/// as the NewGameState event and Time.timeScale, which parallel runs would mix up.
/// </summary>
[Collection("Game")]
public sealed class ActionPhaseTests
{
    // ---- state ---------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(GameMode.Free, false)]
    [InlineData(GameMode.Checkpoint, false)]
    [InlineData(GameMode.Traffic, true)]
    public void Scene_start_sets_up_the_mode_and_announces_play_mode(GameMode mode, bool trafficKept)
    {
        using var rig = new PhaseRig(mode);
        var main = new GameObject("TrafficMain");
        var spawner = new GameObject("TrafficSpawner");
        // Both traffic objects start inactive, so finding them active afterwards proves that
        // traffic mode switched them on and did not merely leave them alone.
        main.SetActive(false);
        spawner.SetActive(false);
        rig.Phase.trafficMain = main;
        rig.Phase.trafficSpawner = spawner;
        rig.Phase.challengeEntryPointGroup = new GameObject("EntryPoints");
        rig.Phase.checkpointModeGroup = Resources.LoadTemplate(Zorq.Game.Content.DriveScene.CheckpointCircuitTemplate);
        rig.Host.Step(2);

        Assert.Equal(new[] { ActionPhaseLogic.GameState.PlayMode }, rig.States);
        // The right side is true only when both objects are alive and active. For the other modes
        // it is enough that one of them is destroyed or inactive.
        Assert.Equal(trafficKept, !main.IsDestroyed && main.ActiveSelf && !spawner.IsDestroyed && spawner.ActiveSelf);
        Assert.Equal(mode == GameMode.Checkpoint, rig.Phase.challengeEntryPointGroup.IsDestroyed);
        Assert.Equal(mode == GameMode.Checkpoint, rig.Phase.checkpointCircuit != null);
    }

    /// <summary>
    /// The rig asks for a car at start, so the missing car is due to series mode. The second case
    /// puts the phase in challenge mode before its start, and the start must announce that state
    /// rather than reset it to play mode.
    /// </summary>
    [Theory]
    [InlineData(false, ActionPhaseLogic.GameState.PlayMode)]
    [InlineData(true, ActionPhaseLogic.GameState.ChallengeMode)]
    public void In_series_mode_the_scene_start_spawns_no_car_and_announces_the_state_as_found(bool seriesFirst, ActionPhaseLogic.GameState expected)
    {
        using var rig = new PhaseRig(GameMode.Series, spawn: true);
        if (seriesFirst) { rig.Phase.gameState = ActionPhaseLogic.GameState.ChallengeMode; rig.Phase.lastGameState = ActionPhaseLogic.GameState.ChallengeMode; }
        rig.Host.Step(30);
        Assert.Null(rig.Phase.PlayerCar);
        Assert.Equal(new[] { expected }, rig.States);
    }

    [Fact]
    public void Pausing_twice_and_resuming_once_returns_to_the_state_before_the_first_pause_with_the_clock()
    {
        using var rig = new PhaseRig();
        rig.Host.Step();
        rig.Phase.SetChallengeMode(ChallengeType.radar);
        // Drops the announcements of the scene start and of challenge mode, so the lists below
        // hold only what pausing and resuming add.
        rig.States.Clear();
        rig.Phase.PauseGame();
        // The second pause must neither announce again nor store Paused as the state to return to;
        // otherwise the resume below would end in Paused with the clock still at 0.
        rig.Phase.PauseGame();
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(new[] { ActionPhaseLogic.GameState.Paused }, rig.States);
        rig.Phase.ResumePause();
        Assert.Equal(ActionPhaseLogic.GameState.ChallengeMode, rig.Phase.gameState);
        Assert.Equal(1f, Time.timeScale);
        // resuming without a pause goes to the last state and still announces it
        rig.Phase.ResumePause();
        Assert.Equal(new[] { ActionPhaseLogic.GameState.Paused, ActionPhaseLogic.GameState.ChallengeMode, ActionPhaseLogic.GameState.ChallengeMode }, rig.States);
    }

    [Fact]
    public void Challenge_mode_hides_the_blueprint_groups_and_a_group_registered_later_starts_hidden()
    {
        using var rig = new PhaseRig();
        rig.Host.Step();
        var early = new GameObject("Blueprints A");
        rig.Phase.AddBluePrintGroup(early);
        Assert.True(early.ActiveSelf);
        rig.Phase.SetChallengeMode(ChallengeType.trial);
        Assert.False(early.ActiveSelf);
        Assert.Equal(ActionPhaseLogic.GameState.ChallengeMode, rig.Phase.lastGameState);
        var late = new GameObject("Blueprints B");
        // The component registers its own object while the host steps, unlike the early group,
        // which the test adds by hand. By then challenge mode is on, so the group has to be hidden
        // on registration.
        late.AddComponent<Pickups.BluePrintGroup>();
        rig.Host.Step();
        Assert.False(late.ActiveSelf);
        Assert.Contains(late, rig.Phase.blueprintsGroup);
    }

    [Theory]
    [InlineData(GameMode.Free, false)]
    [InlineData(GameMode.Checkpoint, false)]
    [InlineData(GameMode.Traffic, true)]
    public void Switching_traffic_off_removes_the_traffic_cars_only_in_traffic_mode(GameMode mode, bool removed)
    {
        using var rig = new PhaseRig(mode);
        // The scene start runs before the traffic objects exist, so whatever happens to them later
        // comes from DisableTrafficMode alone.
        rig.Host.Step();
        var spawner = new GameObject("TrafficSpawner").AddComponent<TestTrafficSpawner>();
        spawner.cars = new GameObject("TrafficCars");
        var main = new GameObject("TrafficMain");
        rig.Phase.trafficSpawner = spawner.GameObject;
        rig.Phase.trafficMain = main;
        rig.Phase.DisableTrafficMode();
        rig.Host.Step();
        Assert.Equal(removed, spawner.cars.IsDestroyed);
        Assert.Equal(removed, spawner.IsDestroyed);
        Assert.Equal(removed, main.IsDestroyed);
    }

    // ---- safe spawns ---------------------------------------------------------------------------------------

    [Fact]
    public void The_hand_over_spawn_lays_its_floor_a_centimetre_above_the_ground_uses_the_pose_once_then_the_default_spawn()
    {
        using var rig = new PhaseRig();
        rig.Host.Step();
        var cars = new List<ZORQ_CarInput>();
        rig.Phase.NewCarInput += cars.Add;
        // Height 2 keeps the pose clear of the ground at 0, so the checks can tell the floor, laid
        // at 0 + 0.01, from the car, which must stand at 2.
        rig.HandOver(new Vector3(20f, 2f, 30f), MathUtil.FromEuler(0, 90, 0));
        rig.Phase.SpawnPlayerSecureSelectedCar();
        Assert.True(rig.StepUntilCar());
        var floor = rig.Phase.secureCollider!;
        Assert.Equal(0.01f, floor.Transform.Position.Y, 4);
        Assert.Equal(20f, floor.Transform.Position.X, 3);
        var car = rig.Phase.PlayerCar!;
        // the car stands at the pose, not at the ground hit
        Assert.Equal(new Vector3(20f, 2f, 30f), car.Transform.Position);
        Assert.False(rig.Scenes.overrideSpawnPoint);
        Assert.Single(cars);
        Assert.Same(rig.Phase.currentCarInput, cars[0]);

        rig.Phase.SpawnPlayerSecureSelectedCar();
        // Waits for the second input announcement, because StepUntilCar could be satisfied by the
        // first car. With the hand-over used up, this spawn has to take the default point.
        Assert.True(rig.Host.StepUntil(() => cars.Count == 2, 300));
        Assert.True(car.IsDestroyed, "the earlier car goes");
        Assert.Equal(rig.DefaultSpawn.Position, rig.Phase.PlayerCar!.Transform.Position);
    }

    [Fact]
    public void The_explicit_pose_spawn_lays_its_floor_right_on_the_ground_and_keeps_the_hand_over()
    {
        using var rig = new PhaseRig();
        rig.Host.Step();
        // This hand-over is a decoy: the explicit pose must win, and the flag must still be set
        // afterwards for a later spawn that does use it.
        rig.HandOver(new Vector3(5f, 0f, 5f));
        rig.Phase.SpawnSecureCar(CarID.car_017, new Vector3(-10f, 1f, 12f), Quaternion.Identity);
        Assert.True(rig.StepUntilCar());
        Assert.Equal(0f, rig.Phase.secureCollider!.Transform.Position.Y, 4);
        Assert.Equal(CarID.car_017, rig.Phase.currentActionPhaseCarStatus!.carID);
        Assert.True(rig.Scenes.overrideSpawnPoint);
    }

    [Fact]
    public void A_hand_over_pose_with_no_ground_under_it_falls_back_to_the_default_spawn_instead_of_waiting_for_ever()
    {
        using var rig = new PhaseRig();
        rig.Host.Step();
        // The ground ends at 200, so a search below 5000 finds nothing however long it lasts. The
        // limit below is the phase's own wait for ground plus 50 frames for the fallback spawn.
        rig.HandOver(new Vector3(5000f, 0f, 5000f));
        rig.Phase.SpawnPlayerSecureSelectedCar();
        Assert.True(rig.StepUntilCar(ActionPhaseLogic.GroundWaitSteps + 50), "no car came");
        Assert.Equal(rig.DefaultSpawn.Position, rig.Phase.PlayerCar!.Transform.Position);
        Assert.Equal(0.01f, rig.Phase.secureCollider!.Transform.Position.Y, 4);
        Assert.Contains(rig.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("No ground under the handed-over spawn point"));
    }

    [Fact]
    public void Without_any_ground_the_car_still_comes_at_the_default_spawn_with_a_logged_error()
    {
        using var rig = new PhaseRig(ground: false);
        rig.Host.Step();
        rig.Phase.SpawnPlayerSecureSelectedCar();
        Assert.True(rig.StepUntilCar(ActionPhaseLogic.GroundWaitSteps + 50));
        // The secure floor is laid on ground that was found. With none there is no floor, yet the
        // car must still come after the wait has run out.
        Assert.Null(rig.Phase.secureCollider);
        Assert.Contains(rig.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("No ground under the default spawn point"));
    }

    [Fact]
    public void A_reused_secure_floor_carries_the_car_of_its_latest_spawn_and_goes_once_that_car_has_landed()
    {
        using var rig = new PhaseRig();
        rig.Host.Step();
        rig.Phase.SpawnPlayerSecureSelectedCar();
        Assert.True(rig.StepUntilCar());
        var floor = rig.Phase.secureCollider!;
        // The floor is switched off rather than destroyed once the car has landed, which is what
        // lets the next spawn use the same object again.
        Assert.True(rig.Host.StepUntil(() => !floor.ActiveSelf, 300), "the floor stayed under the first car");

        rig.HandOver(new Vector3(40f, 0f, -20f));
        rig.Phase.SpawnPlayerSecureSelectedCar();
        Assert.True(rig.Host.StepUntil(() => floor.ActiveSelf, 10));
        // X above 30 tells the cars apart: the first was spawned at the origin, the second is
        // handed over at 40.
        Assert.True(rig.Host.StepUntil(() => rig.Phase.currentCarInput?.GameObject != rig.Phase.PlayerCar || rig.Phase.PlayerCar!.Transform.Position.X > 30f, 50));
        var second = rig.Phase.PlayerCar!.GetComponent<Rigidbody>();
        // The floor waits for the body it holds here. If it kept the first car's body, it would
        // not notice the second car landing and would stay active.
        Assert.Same(second, floor.GetComponent<SecureSpawnCollider>()!.mRigidbody);
        Assert.True(rig.Host.StepUntil(() => !floor.ActiveSelf, 300), "the reused floor kept waiting for the first car");
        Assert.Same(floor, rig.Phase.secureCollider);
    }

    [Fact]
    public void Respawning_the_car_puts_it_at_rest_at_the_pose_with_gravity_back_after_a_physics_step()
    {
        using var rig = new PhaseRig();
        rig.Host.Step();
        rig.Phase.SpawnPlayerSecureSelectedCar();
        Assert.True(rig.StepUntilCar());
        rig.Host.Step(20);
        var rb = rig.Phase.PlayerCar!.GetComponent<Rigidbody>()!;
        // About 7.07 m/s along the ground. If the respawn kept it, two frames of 0.02 s would
        // carry the body some 0.28 m, past the 0.2 m allowed at the end.
        rb.Velocity = new Vector3(5f, 0f, 5f);
        var pose = new Vector3(-30f, 0.2f, 10f);
        rig.Phase.RespawnCar(pose, MathUtil.FromEuler(0, 45, 0));
        // Right after the call the car is held: gravity is off and the vehicle controller paused.
        // Both must be back after the steps below, or the car would hang at the pose.
        Assert.False(rb.UseGravity);
        Assert.True(rig.Phase.PlayerCar.GetComponent<Packages.Vehicle.VehicleController>()!.paused);
        rig.Host.Step(2);
        Assert.True(rb.UseGravity);
        Assert.False(rig.Phase.PlayerCar.GetComponent<Packages.Vehicle.VehicleController>()!.paused);
        Assert.True(Vector3.Distance(pose, rb.Position) < 0.2f);
    }

    // ---- LifeGuard and the spot marker --------------------------------------------------------------------

    [Theory]
    [InlineData(Zone.Desert, "city")]
    [InlineData(Zone.Mountain, "airport")]
    [InlineData(Zone.Forest, "forest")]
    [InlineData(Zone.Garage, "city")]
    [InlineData(Zone.None, "city")]
    public void LifeGuard_puts_the_car_at_the_safe_point_of_the_current_zone(Zone zone, string point)
    {
        using var rig = new PhaseRig();
        var analytics = DriveSceneTests.EnsureAnalytics();
        // Makes a named point at height 1. The different X values make a respawn at the wrong
        // point show up in the position.
        Transform P(string name, float x) { var t = new GameObject(name).Transform; t.Position = new Vector3(x, 1f, 0f); return t; }
        var guard = new GameObject("LifeGuard").AddComponent<LifeGuard>();
        guard.cityPoint = P("city", 10f);
        guard.airportPoint = P("airport", 20f);
        guard.forestPoint = P("forest", 30f);
        var carGo = new GameObject("Car");
        var body = carGo.AddComponent<BoxCollider>();
        var input = carGo.AddComponent<NotingCarInput>();
        var rock = new GameObject("Rock").AddComponent<BoxCollider>();
        rig.Host.Step();
        rig.Phase.currentZone = zone;

        // The rock has no car input, so it must be ignored. The car's collider sits on the object
        // that carries the input and leads to exactly one respawn.
        guard.OnTriggerEnter(rock);
        Assert.Empty(input.respawns);
        guard.OnTriggerEnter(body);
        var (position, _) = Assert.Single(input.respawns);
        Assert.Equal(guard.SafePoint(zone)!.Position, position);
        // The position check above compares the guard with its own SafePoint. The name ties the
        // zone to the expected point independently, including the city point for Garage and None.
        Assert.Equal(point, guard.SafePoint(zone)!.GameObject.Name);
        Assert.Contains(analytics.firedEvents, e => e == $"out_of_level none {zone} Free"); // no player profile here
        Assert.Equal(ActionPhaseLogic.detectPlayerLayer, guard.GameObject.Layer);
    }

    [Fact]
    public void The_spot_marker_hides_for_good_when_challenge_mode_begins()
    {
        using var rig = new PhaseRig();
        var spot = new GameObject("Spot");
        spot.AddComponent<UnShowSpotOnChallengeMode>();
        var marker = new GameObject("Marker");
        marker.Transform.SetParent(spot.Transform, false);
        rig.Host.Step();
        // A pause and resume in play mode announces states too, and the marker must survive that.
        // The same pair after challenge mode must not bring it back.
        rig.Phase.PauseGame();
        rig.Phase.ResumePause();
        Assert.True(marker.ActiveSelf);
        rig.Phase.SetChallengeMode(ChallengeType.destruction);
        Assert.False(marker.ActiveSelf);
        rig.Phase.PauseGame();
        rig.Phase.ResumePause();
        Assert.False(marker.ActiveSelf);
    }

    [Fact]
    public void The_camera_holder_finds_its_camera_before_it_starts_and_switches_it_without_losing_its_settings()
    {
        using var host = GameStart.NewHost();
        var rig = new GameObject("Rig");
        var holder = rig.AddComponent<ZORQ_FindCamera>();
        var camGo = new GameObject("Camera");
        camGo.Transform.SetParent(rig.Transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 72f;
        holder.ToggleCam(false); // not started and no camera known: nothing
        Assert.True(cam.Enabled);
        // GetCamera finds the child camera although no frame has run yet. The ToggleCam call
        // before it did not search, which is why the camera stayed enabled.
        Assert.Same(cam, holder.GetCamera());
        host.Step();
        holder.ToggleCam(false);
        Assert.False(cam.Enabled);
        // Only the Camera component is switched. The object stays active, and the field of view
        // and the parent must be unchanged after switching back on.
        Assert.True(camGo.ActiveSelf);
        holder.ToggleCam(true);
        Assert.True(cam.Enabled);
        Assert.Equal(72f, cam.FieldOfView);
        Assert.Same(rig.Transform, cam.Transform.Parent);
    }
}
