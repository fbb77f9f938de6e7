using System.Numerics;
using Xunit.Abstractions;
using Zorq.Engine;
using Zorq.Game.Content;
using Zorq.Game.Tests.Core;
using Zorq.Game.Vehicle;
using Zorq.Game.World;

namespace Zorq.Game.Tests.World;

/// <summary>The shipped driving scene reached through the game's start-up, as a player (or the menu) starts a drive.</summary>
[Collection("Game")]
public sealed class DriveSceneTests(ITestOutputHelper output)
{
    /// <summary>Start-up, then the driving scene opened instead of the menu (the developer option), until the car stands on the ground.</summary>
    internal static HeadlessHost StartDrive(GameMode mode = GameMode.Free)
    {
        var host = GameStart.NewHost();
        DeveloperStartScene.Name = nameof(Scenes.LV_02Game);
        host.LoadScene(GameContent.StartScene);
        Assert.True(host.StepUntil(() => ManagerScenes.instance != null, 100));
        ManagerScenes.instance!.currentGameMode = mode;
        Assert.True(host.StepUntil(() => ActionPhaseLogic.instance?.currentActionPhaseCarStatus is { } s && s.GetGroundedWheels() == 4, 900),
            "the car did not come to stand on the ground");
        return host;
    }

    [Fact]
    public void A_free_drive_spawns_the_selected_car_at_the_default_spawn_on_the_forest_ground_with_the_hud()
    {
        using var host = StartDrive();
        var phase = ActionPhaseLogic.instance!;
        var layout = WorldCache.World.Layout;
        var car = phase.PlayerCar!;
        Assert.Equal(ManagerPlayerData.instance!.profilePlayerInfo.GetPlayerSelectedCar(), car.GetComponent<CarStatus>()!.carID);
        Assert.True(Vector3.Distance(car.Transform.Position, layout.DefaultSpawn.Position) < 1.5f, $"the car stands at {car.Transform.Position}");
        Assert.Equal(Zone.Forest, phase.currentZone);
        Assert.Contains(Scenes.LA_02_SceneFOREST, ManagerScenes.instance!._currentAdditiveScenes);
        Assert.Equal(ActionPhaseLogic.GameState.PlayMode, phase.gameState);
        // free mode: no traffic, the entry points stay, no circuit
        Assert.True(phase.trafficMain is null or { IsDestroyed: true } && phase.trafficSpawner is null or { IsDestroyed: true });
        Assert.False(phase.challengeEntryPointGroup is null or { IsDestroyed: true });
        Assert.Null(phase.checkpointCircuit);
        Assert.IsType<UIHUD>(UINavigationManager.instance!.currentScreen);
        Assert.Same(phase.currentCarInput, EngineObject.FindFirstObjectOfType<UIHUD>()!._carInput);
        Assert.Same(phase.vehicleCamera!.GetTarget(), phase.currentActionPhaseCarStatus!.cameraTarget);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0f, ShaderGlobals.GetGlobalFloat(LightMapGlobalSwitcher.LerpDayNight));

        // the keyboard drives through the HUD's pedals
        var start = car.Transform.Position;
        host.Input.SetKey(KeyCode.UpArrow, true);
        host.StepSeconds(3.0);
        host.Input.SetKey(KeyCode.UpArrow, false);
        Assert.True((car.Transform.Position - start).Length() > 8f, "the car did not drive off");
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_huds_buttons_work_with_the_mouse_pause_and_resume_and_the_lights_cycle()
    {
        using var host = StartDrive();
        host.Step(40); // the HUD takes input half a second after the start
        var hud = EngineObject.FindFirstObjectOfType<UIHUD>()!;
        Vector2 Centre(string name) => ButtonCentre(hud, name);

        host.Click(Centre("Lights"));
        Assert.Equal(CarLightsMode.lights_on, hud.selectedCarLightMode);
        Assert.Equal(CarLightsMode.lights_on, ActionPhaseLogic.instance!.currentActionPhaseCarStatus!.carLightsOperationMode);
        host.Click(Centre("Pause"));
        host.Step(2);
        Assert.IsType<UIPause>(UINavigationManager.instance!.currentScreen);
        Assert.Equal(0f, Time.timeScale);
        var resume = UINavigationManager.instance.currentScreen.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "Resume");
        host.Click(((RectTransform)resume.Transform).GetScreenRect().center);
        host.Step(2);
        Assert.IsType<UIHUD>(UINavigationManager.instance.currentScreen);
        Assert.Equal(1f, Time.timeScale);
        // Escape is the back key: from the HUD it asks for the pause screen
        host.Pointer.HoldKey(KeyCode.Escape);
        host.Step();
        host.Pointer.ReleaseKey(KeyCode.Escape);
        host.Step(2);
        Assert.IsType<UIPause>(UINavigationManager.instance.currentScreen);
    }

    /// <summary>
    /// The pause is where the steering scheme is chosen: its icon lights, the choice goes into the player record, and
    /// the HUD shows (and steers with) that control when the drive resumes.
    /// </summary>
    [Theory]
    [InlineData(ControlType.Wheel, "ControlWheel")]
    [InlineData(ControlType.Accelerometer, "ControlTilt")]
    public void The_steering_scheme_chosen_in_the_pause_is_the_control_the_hud_shows_when_the_drive_resumes(ControlType scheme, string iconName)
    {
        using var host = StartDrive();
        host.Step(40); // the HUD takes input half a second after the start
        var hud = EngineObject.FindFirstObjectOfType<UIHUD>()!;
        var record = ManagerPlayerData.instance!.profilePlayerInfo.playerPersistentData!;
        Assert.Equal(ControlType.Default_buttons, record.controlType);
        Assert.True(hud.steerControlArrows!.ActiveInHierarchy, "a new player does not steer with the arrows");

        host.Click(ButtonCentre(hud, "Pause"));
        host.Step(2);
        var pause = Assert.IsType<UIPause>(UINavigationManager.instance!.currentScreen);
        UIControl Icon(string name) => pause.GetComponentsInChildren<UIControl>().Single(c => c.GameObject.Name == name);
        Assert.True(Icon("ControlArrows").selected, "the arrow buttons are not lit for a new player");
        Assert.False(Icon(iconName).selected);
        host.Click(((RectTransform)Icon(iconName).Transform).GetScreenRect().center);
        host.StepSeconds(0.3); // the icons fade on real time while the drive stands still
        Assert.Equal(0f, Time.timeScale);
        Assert.True(Icon(iconName).selected);
        Assert.Equal(Color.white, Icon(iconName).sprite!.Color);
        Assert.False(Icon("ControlArrows").selected);
        Assert.Equal(scheme, record.controlType);

        host.Click(ButtonCentre(pause, "Resume"));
        host.Step(2);
        Assert.IsType<UIHUD>(UINavigationManager.instance.currentScreen);
        ZORQ_SteerControl shown = scheme == ControlType.Wheel ? hud.steerControlSteeringWheel! : hud.steerControlAccelerometer!;
        ZORQ_SteerControl hidden = scheme == ControlType.Wheel ? hud.steerControlAccelerometer! : hud.steerControlSteeringWheel!;
        Assert.True(shown.IsActiveAndEnabled, $"the {scheme} control is not shown");
        Assert.False(hidden.GameObject.ActiveInHierarchy);
        Assert.False(hud.steerControlArrows.ActiveInHierarchy);
        // and it is the control that steers: the right key turns the wheel, or tilts the device
        host.Input.SetKey(KeyCode.RightArrow, true);
        host.Step(20);
        Assert.True(hud.steerVal > 0.2f, $"the {scheme} control does not steer ({hud.steerVal})");
        host.Input.SetKey(KeyCode.RightArrow, false);
    }

    /// <summary>
    /// The pause's menu button leaves the drive once, however often it is pressed: the game is saved (what the pause
    /// changed too), the leave is reported, and the menu scenes replace the drive with the clock running again.
    /// </summary>
    [Fact]
    public void The_pause_menu_button_saves_and_leaves_the_drive_for_the_menu_once()
    {
        using var host = StartDrive();
        var analytics = EnsureAnalytics();
        var ads = ManagerAds.instance;
        ads?.ActivateInterstitial(ManagerAds.InterstitialAdUnit.Countdown);
        host.Step(40);
        var hud = EngineObject.FindFirstObjectOfType<UIHUD>()!;
        var record = ManagerPlayerData.instance!.profilePlayerInfo.playerPersistentData!;
        host.Input.SetKey(KeyCode.UpArrow, true);
        host.StepSeconds(4.0);
        host.Input.SetKey(KeyCode.UpArrow, false);
        float driven = record.totalMetersDriven;
        Assert.True(driven > 5f, $"the car drove {driven} m");

        host.Click(ButtonCentre(hud, "Pause"));
        host.Step(2);
        var pause = Assert.IsType<UIPause>(UINavigationManager.instance!.currentScreen);
        host.Click(((RectTransform)pause.GetComponentsInChildren<UIControl>().Single(c => c.control == ControlType.Wheel).Transform).GetScreenRect().center);
        host.Step(2);
        pause.GoToMainmenu();
        pause.GoToMainmenu(); // pressed again before the drive has gone: refused
        Assert.True(host.StepUntil(() => ManagerScenes.instance!.GetCurrentScene() == Scenes.LV_01Main && !ManagerScenes.isLoadingScenes, 2000), "the menu did not load");
        host.StepSeconds(0.5);

        Assert.Equal(new[] { nameof(Scenes.LA_01_GarageMenu_01), nameof(Scenes.LV_01Main) }, GameStart.LoadedSceneNames().Where(n => n != nameof(Scenes.LV_Loading)).Order());
        Assert.Null(ActionPhaseLogic.instance);
        Assert.Equal(1f, Time.timeScale);
        var left = Assert.Single(analytics.firedEvents, e => e.StartsWith("back_to_menu ", StringComparison.Ordinal));
        Assert.StartsWith($"back_to_menu Free {ManagerCarInfo.CarId_VUZ_to_Original_Enum(record.selectedCar)} Forest False ", left);
        if (ads != null) Assert.DoesNotContain(ManagerAds.AdUnitKey(ManagerAds.InterstitialAdUnit.Countdown), ads.pendingActivations);
        ManagerSaveGame.instance!.WaitForPendingWrites();
        var saved = Data_Persistent.DecodeRecord<PlayerInfo_DAO>(File.ReadAllBytes(Path.Combine(Application.persistentDataPath, "PlayerInfo_DAO_.txt")));
        Assert.Equal(ControlType.Wheel, saved.controlType);
        Assert.True(saved.totalMetersDriven >= driven, $"{saved.totalMetersDriven} m saved of {driven} m driven");
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// A drive is heard from where it is seen: one listener, on the camera that draws the drive, through every
    /// view of the car the HUD's camera button steps to and back to the chase camera.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Free)]
    [InlineData(GameMode.Traffic)]
    public void A_drive_is_heard_from_the_camera_it_is_seen_through(GameMode mode)
    {
        using var host = StartDrive(mode);
        host.Step(40); // the HUD takes input half a second after the start
        var phase = ActionPhaseLogic.instance!;
        var status = phase.currentActionPhaseCarStatus!;
        var chase = phase.vehicleCamera!.TargetCamera!.GameObject;
        AssertHeardFrom(chase);

        var hud = EngineObject.FindFirstObjectOfType<UIHUD>()!;
        var views = status.GameplayCameras;
        Assert.True(views.Length > 1, "the car has no view but the chase camera");
        for (int i = 1; i <= views.Length; i++)
        {
            host.Click(ButtonCentre(hud, "Camera"));
            host.Step(2);
            var view = status.currentCamera!.cameraRef!;
            Assert.Same(views[i % views.Length].cameraRef, view);
            AssertHeardFrom(view);
        }
        Assert.Same(chase, status.currentCamera!.cameraRef);

        static void AssertHeardFrom(GameObject camera)
        {
            Assert.True(camera.GetComponent<Camera>() is { IsActiveAndEnabled: true }, $"'{camera.Name}' does not draw");
            var listener = Assert.Single(EngineObject.FindObjectsOfType<AudioListener>(true), l => l.IsActiveAndEnabled);
            Assert.Same(camera, listener.GameObject);
            Assert.Same(listener, AudioSystem.Current.Listener);
        }
    }

    [Fact]
    public void A_checkpoint_drive_has_the_circuit_and_no_entry_points_and_leads_from_the_start_gate_on()
    {
        using var host = StartDrive(GameMode.Checkpoint);
        var phase = ActionPhaseLogic.instance!;
        Assert.True(phase.challengeEntryPointGroup is null or { IsDestroyed: true });
        var circuit = phase.checkpointCircuit!.GetComponentInChildren<CheckpointController>()!;
        Assert.True(circuit.checkpoints.Length >= 4);
        Assert.True(circuit.checkpoints[0].GameObject.ActiveSelf);
        Assert.All(circuit.checkpoints.Skip(1), c => Assert.False(c.GameObject.ActiveSelf));

        // the car put into the start gate's volume passes it
        var gate = WorldCache.World.Layout.Checkpoints[0];
        var rb = phase.PlayerCar!.GetComponent<Rigidbody>()!;
        FocusColliders(gate.Pose.Position);
        rb.Position = gate.Pose.Position + Vector3.UnitY * 0.6f;
        rb.Rotation = gate.Pose.Rotation;
        host.Step(10);
        Assert.False(circuit.checkpoints[0].GameObject.ActiveSelf);
        Assert.True(circuit.checkpoints[1].GameObject.ActiveSelf);
    }

    [Fact]
    public void A_drive_started_from_the_menu_with_a_hand_over_spawns_at_the_handed_over_pose_in_its_sector()
    {
        using var host = GameStart.NewHost();
        GameStart.RunToMenu(host);
        var scenes = ManagerScenes.instance!;
        var desert = WorldCache.World.Layout.EntryPoints.First(e => e.Sector == Zone.Desert).Volume.Pose;
        scenes.currentGameMode = GameMode.Free;
        scenes.spawnPoint = new CarSpawnPoint
        {
            loadMapSector = true, cameFrom = CarSpawnPointType.Challenge, mapSector = Scenes.LA_02_SceneDESERT,
            globalPosition = desert.Position + new Vector3(0, 0.3f, 0), globalRotation = desert.Rotation,
        };
        scenes.overrideSpawnPoint = true;
        scenes.LoadActionPhase();
        bool grounded = host.StepUntil(() => ActionPhaseLogic.instance?.currentActionPhaseCarStatus is { } s && s.GetGroundedWheels() == 4, 900);
        foreach (var e in host.Log.Entries.Where(e => e.Level >= LogLevel.Warning)) output.WriteLine(e.ToString());
        output.WriteLine($"scene {scenes.GetCurrentScene()} additive {string.Join(",", scenes._currentAdditiveScenes)} car {ActionPhaseLogic.instance?.PlayerCar?.Transform.Position}");
        Assert.True(grounded);
        var phase = ActionPhaseLogic.instance!;
        Assert.Equal(Zone.Desert, phase.currentZone);
        Assert.DoesNotContain(Scenes.LA_02_SceneFOREST, scenes._currentAdditiveScenes);
        Assert.True(Vector2.Distance(new Vector2(desert.Position.X, desert.Position.Z), new Vector2(phase.PlayerCar!.Transform.Position.X, phase.PlayerCar.Transform.Position.Z)) < 1.5f);
        Assert.False(scenes.overrideSpawnPoint, "the hand-over is used once");
    }

    /// <summary>
    /// The car is driven (steered along the road by the test) over the forest-desert border: the desert streams in
    /// in the background while the car rolls on over the border's strip of ground, the forest goes, and the game
    /// clock runs at the end.
    /// </summary>
    [Fact]
    public void Driving_over_a_sector_border_streams_in_the_next_sector_and_the_clock_runs_on()
    {
        using var host = StartDrive();
        var phase = ActionPhaseLogic.instance!;
        var (road, crossing) = RoadCrossing(WorldSectors.Size, Zone.Forest);
        var loaded = new List<Scenes>();
        LoadAdditiveSceneTrigger.NewMapSectorLoaded += loaded.Add;
        var analytics = EnsureAnalytics();
        int desertColliders = 0;
        var unprepared = new List<string>();
        void CheckColliders(Scenes sector)
        {
            foreach (var c in EngineObject.FindObjectsOfType<MeshCollider>(true))
            {
                if (c.GameObject.Scene.Name != sector.ToString()) continue;
                desertColliders++;
                if (!MeshCollider.IsPrepared(c.SharedMesh!)) unprepared.Add(c.GameObject.Name);
            }
        }
        LoadAdditiveSceneTrigger.NewMapSectorLoaded += CheckColliders;

        // keep the HUD's controls off the pedals: the test drives the car itself
        foreach (var b in EngineObject.FindObjectsOfType<ZORQ_PedalsControl>()) b.Enabled = false;
        foreach (var b in EngineObject.FindObjectsOfType<ZORQ_SteerControl>()) b.Enabled = false;
        var input = phase.currentCarInput!;
        var rb = phase.PlayerCar!.GetComponent<Rigidbody>()!;
        float along = MathF.Max(road.TrimStart + 2f, crossing - 70f);
        var s = road.SampleAt(along);
        var lane = s.Position + s.Right * road.Profile.LaneOffset(0);
        FocusColliders(lane);
        rb.Position = lane + Vector3.UnitY * 0.4f;
        rb.Rotation = MathUtil.LookRotation(s.Tangent, Vector3.UnitY);
        rb.Velocity = s.Tangent * 12f;
        host.Step(2);

        int frozenFrames = 0;
        float lowest = float.MaxValue;
        for (int frame = 0; frame < 60 * 30; frame++)
        {
            var p = rb.Transform.Position;
            if (p.X > WorldSectors.Size + 70f) break;
            // steer toward the lane 12 m ahead of the nearest point of the road
            float d = Nearest(road, p) + 12f;
            var ahead = road.SampleAt(MathF.Min(d, road.Length - road.TrimEnd - 1f));
            var target = ahead.Position + ahead.Right * road.Profile.LaneOffset(0);
            var to = target - p;
            float angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(rb.Transform.Forward, to), Vector3.UnitY), Vector3.Dot(rb.Transform.Forward, to));
            input.Steer_Update(Math.Clamp(angle * 2f, -1f, 1f));
            float speed = rb.Velocity.Length();
            input.Gas_Update(speed < 16f ? 0.7f : 0f);
            input.Brake_Update(0f);
            host.Step();
            if (Time.timeScale == 0f) frozenFrames++;
            lowest = MathF.Min(lowest, rb.Transform.Position.Y - GroundHeight(rb.Transform.Position));
        }
        output.WriteLine($"frozen frames {frozenFrames}, lowest above ground {lowest:0.00} m, car at {rb.Transform.Position}");
        host.Step(30);

        Assert.True(rb.Transform.Position.X > WorldSectors.Size + 50f, $"the car did not get over the border: {rb.Transform.Position}");
        Assert.Equal(new[] { Scenes.LA_02_SceneDESERT }, loaded);
        Assert.Contains("zone_changed Forest Desert", analytics.firedEvents);
        var recorded = ManagerScenes.instance!._currentAdditiveScenes;
        Assert.Contains(Scenes.LA_02_SceneDESERT, recorded);
        Assert.DoesNotContain(Scenes.LA_02_SceneFOREST, recorded);
        Assert.Equal(Zone.Desert, phase.currentZone);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(lowest > -1f, "the car fell through the ground while the sectors changed");
        // the forest's colliders are out of the physics world (a few a step); the desert's had their triangles
        // made ahead when it arrived
        Assert.Equal(0, PhysicsWorld.Current.LeavingBodyCount);
        Assert.True(desertColliders > 100, $"the desert arrived with {desertColliders} mesh colliders");
        Assert.Empty(unprepared);
        LoadAdditiveSceneTrigger.NewMapSectorLoaded -= loaded.Add;
        LoadAdditiveSceneTrigger.NewMapSectorLoaded -= CheckColliders;
    }

    [Theory]
    [InlineData("desert", true, Scenes.LA_02_SceneDESERT)]
    [InlineData("MOUNTAIN", true, Scenes.LA_02_SceneMOUNTAIN)]
    [InlineData("garage", false, Scenes.None)]
    [InlineData("", false, Scenes.None)]
    public void The_developer_start_sector_hands_over_that_sectors_safe_point(string value, bool set, Scenes sector)
    {
        using var host = GameStart.NewHost();
        var scenes = new GameObject("ManagerScenes").AddComponent<ManagerScenes>();
        DriveStartSector.Apply(value, WorldCache.World.Layout);
        Assert.Equal(set, scenes.overrideSpawnPoint);
        if (set) Assert.Equal((true, sector), (scenes.spawnPoint!.loadMapSector, scenes.spawnPoint.mapSector));
        // a drive that has its hand-over keeps it
        var handOver = new CarSpawnPoint { mapSector = Scenes.LA_02_SceneFOREST };
        scenes.spawnPoint = handOver;
        scenes.overrideSpawnPoint = true;
        DriveStartSector.Apply(value, WorldCache.World.Layout);
        Assert.Same(handOver, scenes.spawnPoint);
    }

    // ---- helpers -------------------------------------------------------------------------------------------

    private static Vector2 ButtonCentre(NavScreen screen, string name)
        => ((RectTransform)screen.GetComponentsInChildren<Transform>(true).First(t => t.GameObject.Name == name)).GetScreenRect().center;

    internal static ManagerAnalytics EnsureAnalytics()
        => ManagerAnalytics.instance ?? new GameObject("ManagerAnalytics").AddComponent<ManagerAnalytics>();

    /// <summary>Switches on the ground and road colliders round a point at once (the world does it a tile per frame round the camera).</summary>
    internal static void FocusColliders(Vector3 point)
    {
        foreach (var c in EngineObject.FindObjectsOfType<WorldChunkCulling>()) c.FocusColliders(point, 150f, int.MaxValue);
        Physics.SyncTransforms();
    }

    private static float GroundHeight(Vector3 p) => WorldCache.World.Ground.TryGetGround(p.X, p.Z, out var hit) ? hit.Point.Y : p.Y;

    /// <summary>A road that crosses the border at x = <paramref name="x"/> away from the other borders, and the distance along it where it does, from the <paramref name="from"/> side.</summary>
    private static (Road road, float crossing) RoadCrossing(float x, Zone from)
    {
        foreach (var road in WorldCache.World.Roads.Roads)
        {
            var s = road.Samples;
            for (int i = 0; i + 1 < s.Length; i++)
            {
                if (s[i].Position.X >= x || s[i + 1].Position.X < x) continue;
                if (s[i].Position.Z < 150f || s[i].Position.Z > WorldSectors.Size - 150f) continue;
                if (s[i].Distance < 80f || road.OnBridge(s[i].Distance)) continue;
                if (WorldSectors.ZoneAt(s[i].Position.X - 70f, s[i].Position.Z) != from) continue;
                return (road, s[i].Distance);
            }
        }
        throw new InvalidOperationException("No road crosses the border.");
    }

    private static float Nearest(Road road, Vector3 p)
    {
        float best = float.MaxValue, at = 0f;
        foreach (var s in road.Samples)
        {
            float d = Vector2.DistanceSquared(new Vector2(s.Position.X, s.Position.Z), new Vector2(p.X, p.Z));
            if (d < best) { best = d; at = s.Distance; }
        }
        return at;
    }
}
