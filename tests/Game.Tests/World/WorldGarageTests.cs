/*
 * Exercises the way a car drives into a garage, is handed to the workshop menu and comes back out.
 * WorldGarageTests builds a small stage by hand and calls the trigger callbacks directly, which
 * makes each entry and exit exact. ShippedGarageTests drives the same path with key presses
 * through the real scenes. The thread through both is the state on ManagerScenes: the trigger
 * writes the return point and the comesFrom2GameWorkshop flag there, and on the way back the flag
 * makes the first entry harmless while the return point decides whether the interior is lit.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Tests.Core;
using Zorq.Game.Vehicle;
using Zorq.Game.World;

namespace Zorq.Game.Tests.World;

/// <summary>The world garage's triggers and door on a small stage, and the door's state machine.</summary>
[Collection("Game")]
public sealed class WorldGarageTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own host and
    /// Dispose ends it afterwards.
    /// </summary>
    private readonly HeadlessHost _host = GameStart.NewHost();
    public void Dispose() => _host.Dispose();

    private sealed record Stage(ZORQ_ExteriorPaintGarage_SceneTrigger Trigger, ManagerScenes Scenes, UINavigationManager Nav);

    /// <summary>
    /// Builds the least a hand-over needs: the scene manager, a navigator on a canvas, and the
    /// trigger with its return point. The return point's odd position lets a test recognise it
    /// later in the spawn point.
    /// </summary>
    private Stage Build()
    {
        var scenes = new GameObject("ManagerScenes").AddComponent<ManagerScenes>();
        var canvas = ContentKit.Canvas("Canvas");
        UIContent.AddNavigator(canvas);
        var go = new GameObject("GarageSceneTrigger");
        go.AddComponent<BoxCollider>().IsTrigger = true;
        var trigger = go.AddComponent<ZORQ_ExteriorPaintGarage_SceneTrigger>();
        trigger.id = ZORQ_ExteriorPaintGarage_SceneTrigger.Garage_ID.forest;
        var back = new GameObject("ReturnSpawnPoint");
        back.Transform.Position = new Vector3(3, 0, 4);
        trigger.returnSpawnPoint = back.Transform;
        // The steps come before the first use of UINavigationManager.instance, which the next
        // lines take to be set.
        _host.Step(2);
        // User input must be on, because the trigger ignores a car while it is off; one test turns
        // it off again to show that.
        UINavigationManager.instance!.ToggleUserInput(true);
        return new Stage(trigger, scenes, UINavigationManager.instance);
    }

    /// <summary>A car of <paramref name="colliders"/> boxes on one body with the car's status.</summary>
    private static Collider[] Car(int colliders) => CarParts(colliders);

    private static Collider[] CarParts(int colliders)
    {
        var go = new GameObject("Car");
        // Placed high above the stage's trigger at the origin, so the entries counted are those
        // the tests call by hand. With gravity switched off below, the car stays there.
        go.Transform.Position = new Vector3(0, 50, 0);
        go.AddComponent<CarStatus>().carID = CarID.car_003;
        var boxes = new Collider[colliders];
        for (int i = 0; i < colliders; i++)
        {
            var part = new GameObject("Part" + i);
            // With false the part keeps its local pose, so every box sits at the car's own
            // position.
            part.Transform.SetParent(go.Transform, false);
            boxes[i] = part.AddComponent<BoxCollider>();
        }
        go.AddComponent<Rigidbody>().UseGravity = false;
        // kept through the menu's load the hand-over starts, so its other colliders still count
        EngineObject.DontDestroyOnLoad(go);
        return boxes;
    }


    [Fact]
    public void A_car_of_three_colliders_hands_over_once_counts_three_and_back_to_nought_driving_out()
    {
        var stage = Build();
        var car = Car(3);
        _host.Step();
        // One car arrives as three separate entries. The first starts the hand-over and the other
        // two may only raise the count, which is why a single UIShowVehicleToUnlock is expected.
        foreach (var c in car) stage.Trigger.OnTriggerEnter(c);
        Assert.Equal(3, stage.Trigger.numEnter);
        Assert.Single(EngineObject.FindObjectsOfType<UIShowVehicleToUnlock>());
        Assert.True(stage.Scenes.comesFrom2GameWorkshop);
        Assert.True(stage.Scenes.overrideSpawnPoint);
        Assert.Equal(ZORQ_ExteriorPaintGarage_SceneTrigger.Garage_ID.forest, stage.Scenes.garageID);
        Assert.Equal(new Vector3(3, 0, 4), stage.Scenes.spawnPoint!.globalPosition);
        Assert.Equal(CarSpawnPointType.GaragePaint, stage.Scenes.spawnPoint.cameFrom);
        // The hand-over itself turns user input off; Build had turned it on.
        Assert.False(stage.Nav.userInputEnabled, "a second tap could start another load");
        foreach (var c in car) stage.Trigger.OnTriggerExit(c);
        // One exit more than there were entries: the count has to stop at 0 instead of going to
        // -1, or the next visit would be miscounted.
        stage.Trigger.OnTriggerExit(car[0]);
        Assert.Equal(0, stage.Trigger.numEnter);
    }

    [Fact]
    public void Back_from_the_workshop_the_car_standing_inside_loads_nothing_until_all_of_it_has_left_and_come_in_again()
    {
        var stage = Build();
        // Set by hand to the state a workshop visit leaves behind.
        stage.Scenes.comesFrom2GameWorkshop = true;
        var car = Car(3);
        _host.Step();
        foreach (var c in car) stage.Trigger.OnTriggerEnter(c);
        // The first entry uses the flag up. From then on it is the trigger's own IgnoringReturn
        // that holds back the load while the car is still inside.
        Assert.False(stage.Scenes.comesFrom2GameWorkshop);
        Assert.Empty(EngineObject.FindObjectsOfType<UIShowVehicleToUnlock>());
        // half way out and back in: still the car that came back
        stage.Trigger.OnTriggerExit(car[2]);
        stage.Trigger.OnTriggerEnter(car[2]);
        Assert.Empty(EngineObject.FindObjectsOfType<UIShowVehicleToUnlock>());
        // The count has gone 3, 2, 3 and now falls to 0, and only this complete exit ends the
        // ignoring. The next entry is a new visit, and one collider is enough to start the load.
        foreach (var c in car) stage.Trigger.OnTriggerExit(c);
        Assert.False(stage.Trigger.IgnoringReturn);
        stage.Trigger.OnTriggerEnter(car[0]);
        Assert.Single(EngineObject.FindObjectsOfType<UIShowVehicleToUnlock>());
    }

    [Fact]
    public void An_entry_while_a_screen_changes_loads_nothing_and_leaves_no_return_point_behind()
    {
        var stage = Build();
        // Input switched off stands for a screen change in progress.
        stage.Nav.ToggleUserInput(false);
        var car = Car(1);
        _host.Step();
        stage.Trigger.OnTriggerEnter(car[0]);
        // Everything a hand-over would write must be untouched, since a leftover return point
        // would be taken up by a later drive.
        Assert.False(stage.Scenes.comesFrom2GameWorkshop);
        Assert.False(stage.Scenes.overrideSpawnPoint);
        Assert.Null(stage.Scenes.spawnPoint);
        Assert.Empty(EngineObject.FindObjectsOfType<UIShowVehicleToUnlock>());
        // out and in again once the screens are still: the workshop this time
        stage.Trigger.OnTriggerExit(car[0]);
        stage.Nav.ToggleUserInput(true);
        stage.Trigger.OnTriggerEnter(car[0]);
        Assert.True(stage.Scenes.comesFrom2GameWorkshop);
        Assert.Single(EngineObject.FindObjectsOfType<UIShowVehicleToUnlock>());
    }

    [Fact]
    public void Colliders_of_no_car_are_ignored_and_a_scene_of_another_name_is_logged_not_thrown()
    {
        var stage = Build();
        // A bare collider with neither a body nor a CarStatus, so nothing ties it to a car.
        var wall = new GameObject("Wall").AddComponent<BoxCollider>();
        stage.Trigger.OnTriggerEnter(wall);
        Assert.Equal(0, stage.Trigger.numEnter);
        // The stage is not in one of the sector scenes, so the trigger finds no sector; it keeps
        // None and leaves a warning with the garage prefix in the log.
        Assert.Equal(Scenes.None, stage.Trigger.mapSector);
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("#GARAGE#", StringComparison.Ordinal));
    }

    private (ZORQ_ExteriorPaintPGarage_Door door, Animator animator, MeshRenderer interior) Door(string name)
    {
        // built as a scene builds it: every field set before the objects wake
        using var _ = _host.Context.SuspendActivation();
        // Activation stays suspended until the method returns, when the using declaration is
        // disposed. The caller therefore receives a door whose objects have already woken with all
        // their fields set.
        var root = new GameObject(name);
        var panel = new GameObject("Door");
        panel.Transform.SetParent(root.Transform, false);
        // The animator sits on the panel itself, so the tests can read the door's lift from the
        // animator's own local position.
        var animator = panel.AddComponent<Animator>();
        animator.Controller = GarageContent.DoorMachine(Vector3.Zero, Vector3.Zero);
        var interior = new GameObject("Interior").AddComponent<MeshRenderer>();
        // Starts hidden, so a visible interior can only be the door's doing.
        interior.Enabled = false;
        var trigger = new GameObject("DoorTrigger");
        trigger.Transform.SetParent(root.Transform, false);
        var door = trigger.AddComponent<ZORQ_ExteriorPaintPGarage_Door>();
        door.garageDoorAnimator = animator;
        door.interiorRenderers = [interior];
        return (door, animator, interior);
    }

    [Fact]
    public void The_door_lifts_its_panel_when_the_car_comes_and_the_interior_follows_the_state_changes_of_its_own_door_only()
    {
        // Two doors exist side by side to show that the state changes of one do not reach the
        // interior of the other.
        var (a, animatorA, interiorA) = Door("GarageA");
        var (b, animatorB, interiorB) = Door("GarageB");
        var car = Car(1);
        _host.Step(3); // a physics step puts the car's collider on its body
        a.OnTriggerEnter(car[0]);
        // The entry sets the parameter at once, but the state machine moves on only with the next
        // step. The interior is tied to the state, so it must still be hidden here.
        Assert.True(animatorA.GetBool("Open"));
        Assert.False(interiorA.Enabled, "the interior shows when the parameter changes, before the door's state does");
        _host.Step();
        Assert.Equal("Opening", animatorA.CurrentStateName);
        Assert.True(interiorA.Enabled);
        Assert.False(interiorB.Enabled, "the other garage's interior follows this door");
        // A tenth of a second beyond the opening time, so the movement has finished before the
        // state and the height are read.
        _host.StepSeconds(GarageContent.OpenSeconds + 0.1);
        Assert.Equal("Open", animatorA.CurrentStateName);
        Assert.True(animatorA.Transform.LocalPosition.Y > WorldPlacement.GarageDoorHeight - 0.5f, "the panel did not rise");
        Assert.Equal("Closed", animatorB.CurrentStateName);

        a.OnTriggerExit(car[0]);
        _host.Step();
        // The interior goes dark as soon as closing begins, not when the panel is down.
        Assert.Equal("Closing", animatorA.CurrentStateName);
        Assert.False(interiorA.Enabled);
        _host.StepSeconds(GarageContent.OpenSeconds + 0.1);
        // The last argument is the number of decimal places compared, which leaves room for
        // rounding at the end of the movement.
        Assert.Equal(0f, animatorA.Transform.LocalPosition.Y, 3);
        Assert.NotNull(b);
    }

    [Fact]
    public void The_transport_missions_truck_does_not_open_the_door()
    {
        var (door, animator, _) = Door("Garage");
        // the mission under way: started, and its truck has moved, so its clock runs
        var mission = new GameObject("TransporterManager").AddComponent<TransporterManager>();
        // Init, the flag and the running clock together make the mission count as under way.
        mission.Init();
        mission.transporterInit = true;
        mission.chronometer.Start();
        var car = Car(1);
        _host.Step(3);
        // The same kind of entry opens the door in the test above; the mission is what makes the
        // difference. The parameter changes on entry, so it can be read without a step.
        door.OnTriggerEnter(car[0]);
        Assert.False(animator.GetBool("Open"));
    }

    [Fact]
    public void Coming_back_out_of_the_garage_the_interior_shows_from_the_start()
    {
        // The manager and its spawn point must exist before the door is built, because the door
        // looks at them as it wakes. No step runs before the check, so the interior has to be lit
        // from that moment.
        var scenes = new GameObject("ManagerScenes").AddComponent<ManagerScenes>();
        scenes.overrideSpawnPoint = true;
        scenes.spawnPoint = new CarSpawnPoint { cameFrom = CarSpawnPointType.GaragePaint };
        var (door, _, interior) = Door("Garage");
        Assert.True(interior.Enabled, $"scenes {ManagerScenes.instance} override {ManagerScenes.instance?.overrideSpawnPoint} from {ManagerScenes.instance?.spawnPoint?.cameFrom} buffer {door.BufferState}");
    }
}

/// <summary>The forest garage in the shipped drive: in, the menu on the car, the drive back from inside the door, out and in again.</summary>
[Collection("Game")]
public sealed class ShippedGarageTests
{
    /// <summary>
    /// Runs one full circle with a single car: drive in, menu, next drive from inside the garage,
    /// out, and in again. Each stage relies on the state the one before left behind, so the order
    /// cannot be changed.
    /// </summary>
    [Fact]
    public void The_forest_garage_hands_the_car_to_the_menu_and_the_next_drive_starts_inside_its_lit_door()
    {
        using var host = GameStart.NewHost();
        // Chosen before the start scene is loaded, so that the start leads to the forest garage.
        DeveloperStartScene.Name = WorldDevStart.WorldGarage;
        host.LoadScene(GameContent.StartScene);
        // Counts as driving only once a car exists and all four wheels touch the ground; with no
        // action phase or car yet it is simply false.
        bool Driving() => ActionPhaseLogic.instance?.currentActionPhaseCarStatus is { } s && s.GetGroundedWheels() == 4;
        Assert.True(host.StepUntil(Driving, TimeSpan.FromSeconds(60)), "the drive did not start");
        host.Step(40);
        var analytics = ManagerAnalytics.instance;
        // Noted before the hand-over, to be compared with the car the menu opens on.
        var selected = ManagerPlayerData.instance!.profilePlayerInfo.GetPlayerSelectedCar();

        // in at the door: it opens, and the trigger inside hands over to the menu
        host.Input.SetKey(KeyCode.UpArrow, true);
        // Satisfied as soon as loading starts or the menu scene is current, so it does not matter
        // whether the load is caught midway. The limit is 900 steps.
        Assert.True(host.StepUntil(() => ManagerScenes.isLoadingScenes || ManagerScenes.instance!.GetCurrentScene() == Scenes.LV_01Main, 900), "the garage did not take the car");
        host.Input.SetKey(KeyCode.UpArrow, false);
        var scenes = ManagerScenes.instance!;
        Assert.Equal(ZORQ_ExteriorPaintGarage_SceneTrigger.Garage_ID.forest, scenes.garageID);
        Assert.True(scenes.overrideSpawnPoint && scenes.comesFrom2GameWorkshop);
        Assert.Equal(CarSpawnPointType.GaragePaint, scenes.spawnPoint!.cameFrom);
        // In the real scene the trigger does find its sector, unlike on the hand-built stage,
        // where it stays None.
        Assert.Equal(Scenes.LA_02_SceneFOREST, scenes.spawnPoint.mapSector);
        var back = WorldCache.World.Layout.Garage(Zone.Forest).ReturnSpawn.Position;
        Assert.True(Vector3.Distance(back, scenes.spawnPoint.globalPosition) < 0.01f);
        if (analytics != null) Assert.Contains(analytics.firedEvents, e => e.StartsWith("garage_action_phase " + selected, StringComparison.Ordinal));
        // Three things must hold together: the menu scene is current, loading has ended, and one
        // of the two garage screens is open. The first alone could be true before there is a
        // screen to read the car from.
        Assert.True(host.StepUntil(() => scenes.GetCurrentScene() == Scenes.LV_01Main && !ManagerScenes.isLoadingScenes && UINavigationManager.instance?.currentScreen is UIGarage or UIWorkshopNew,
            TimeSpan.FromSeconds(60)), "the menu did not open on the car");
        Assert.Equal(selected, UINavigationManager.instance!.GetScreen<UIGarage>()!.currentSelectedCar!.carID);

        // the next drive: the car inside the door, the interior lit, its first entry loads nothing
        scenes.LoadActionPhase();
        Assert.True(host.StepUntil(() => Driving() && scenes.GetCurrentScene() == Scenes.LV_02Game, TimeSpan.FromSeconds(60)), "the drive did not come back");
        host.Step(30);
        var car = ActionPhaseLogic.instance!.PlayerCar!;
        // The tolerance of 1.5 units allows for the car settling on its wheels after it is placed.
        Assert.True(Vector3.Distance(car.Transform.Position, back) < 1.5f, $"the car is at {car.Transform.Position}, not inside the door at {back}");
        var garage = EngineObject.FindObjectsOfType<ZORQ_ExteriorPaintGarage_SceneTrigger>().Single(t => t.id == ZORQ_ExteriorPaintGarage_SceneTrigger.Garage_ID.forest);
        // The door is matched through the parent it shares with the trigger, so the right one is
        // picked among several garages.
        var door = EngineObject.FindObjectsOfType<ZORQ_ExteriorPaintPGarage_Door>().Single(d => d.Transform.Parent == garage.Transform.Parent);
        Assert.True(door.interiorRenderers.All(r => r.Enabled), $"the interior is dark: buffer {door.BufferState}, spawn {scenes.spawnPoint?.cameFrom}, door state {door.garageDoorAnimator?.CurrentStateName}");
        // The flag is used up and the trigger is ignoring the car that stands in it, so no second
        // load may be running.
        Assert.False(scenes.comesFrom2GameWorkshop, "the first entry was not taken as the car coming back");
        Assert.True(garage.IgnoringReturn);
        Assert.False(ManagerScenes.isLoadingScenes);

        // out through the door (the car comes back facing it or not), then in again: the menu once more
        var doorAt = WorldCache.World.Layout.Garage(Zone.Forest).DoorTrigger.Pose.Position;
        // A positive dot product means the door is ahead of the car. It then leaves forwards and
        // returns in reverse; otherwise the two keys change places.
        bool facingOut = Vector3.Dot(car.Transform.Forward, doorAt - car.Transform.Position) > 0f;
        var outKey = facingOut ? KeyCode.UpArrow : KeyCode.DownArrow;
        var inKey = facingOut ? KeyCode.DownArrow : KeyCode.UpArrow;
        host.Input.SetKey(outKey, true);
        // An empty count alone is not enough: the ignoring must also have ended, or the second
        // entry would load nothing.
        Assert.True(host.StepUntil(() => garage.numEnter == 0 && !garage.IgnoringReturn, 900),
            $"the car did not leave the garage (at {car.Transform.Position}, door at {doorAt}, facing out {facingOut}, {garage.numEnter} inside)");
        // Keeps driving for one more second to get clear of the trigger, then lets the car roll
        // for two with no key held before the direction is reversed.
        host.StepSeconds(1.0);
        host.Input.SetKey(outKey, false);
        host.StepSeconds(2.0);
        host.Input.SetKey(inKey, true);
        Assert.True(host.StepUntil(() => ManagerScenes.isLoadingScenes || scenes.GetCurrentScene() == Scenes.LV_01Main, 1200), "the second entry did not hand over");
        host.Input.SetKey(inKey, false);
        // Checked last, so it covers both drives and the menu between them.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
