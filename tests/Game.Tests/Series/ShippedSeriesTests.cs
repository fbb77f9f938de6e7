using System.Numerics;
using Xunit.Abstractions;
using Zorq.Engine;
using Zorq.Game.Content;
using Zorq.Game.Tests.Challenges;
using Zorq.Game.Tests.World;
using Zorq.Game.World;

namespace Zorq.Game.Tests.SeriesRuns;

/// <summary>The shipped series from a fresh install: every stage loads, and a test driver takes a trial and a cargo stage to their result.</summary>
[Collection("Game")]
public sealed class ShippedSeriesTests(ITestOutputHelper output)
{
    /// <summary>The series screen's start of a series: its number kept, the stage loaded with its terrain.</summary>
    private static void StartSeries(ChallengePlayer p, int serie)
    {
        var series = ManagerSeries.instance!;
        series.currentSerie = serie;
        series.lastSerie = serie;
        var row = series.GetSerieByID(serie)!.serie!;
        var (terrain, stage) = ActionPhaseSerieLogic.StageScenes(row.terrainType, serie)!.Value;
        // from one stage straight to another, as a restart goes: the stage left keeps the series chosen
        var old = ActionPhaseSerieLogic.instance;
        if (old != null) old.flagResetting = true;
        ManagerScenes.instance!.LoadSeries(terrain, stage);
        Assert.True(p.Host.StepUntil(() => ManagerScenes.instance!.GetCurrentScene() == Scenes.LV_03Series && !ManagerScenes.isLoadingScenes
            && ActionPhaseSerieLogic.instance is { } run && run != old && run.currentSerieInfo?.serieID == serie
            && ActionPhaseLogic.instance?.currentActionPhaseCarStatus is { } s && s.GetGroundedWheels() >= 1, 3000), $"series {serie} did not load");
    }

    /// <summary>
    /// The ground a car finds at a point, not more than 1.5 m under or over it: the colliders round the point switched
    /// on (as the car's coming does), a ray straight down as the wheels cast theirs.
    /// </summary>
    private static (bool ok, string what) OnGround(Vector3 p)
    {
        FocusNear(p);
        return WheelRay(p + Vector3.UnitY * 3f, 10f, out var hit)
            ? (MathF.Abs(hit.Point.Y - p.Y) < 1.5f, $"'{hit.Collider?.GameObject.Name}' at {hit.Point.Y:0.0}") : (false, "no collider");
    }

    /// <summary>
    /// The ground and road colliders of the tiles next to a point on at once, those well away off (a narrow focus:
    /// every tile switched off waits in the physics world until later steps take it out).
    /// </summary>
    private static void FocusNear(Vector3 p)
    {
        foreach (var c in EngineObject.FindObjectsOfType<WorldChunkCulling>()) c.FocusColliders(p, 20f, int.MaxValue);
        Physics.SyncTransforms();
    }

    /// <summary>A ray straight down against what the driven car's wheels stand on (their layers, no triggers).</summary>
    private static bool WheelRay(Vector3 from, float length, out RaycastHit hit)
    {
        var wheel = ActionPhaseLogic.instance!.currentActionPhaseCarStatus!.carRigidbody!.GameObject.GetComponentsInChildren<WheelCollider>()[0];
        int mask = PhysicsWorld.Current.GetLayerCollisionMask(wheel.GameObject.Layer) & ~(1 << Physics.IgnoreRaycastLayer);
        return PhysicsWorld.Current.Raycast(from, -Vector3.UnitY, out hit, length, mask, QueryTriggerInteraction.Ignore);
    }

    /// <summary>A stage runs under the eight-state cycle: every state in order within a round of 80 s of game time.</summary>
    [Fact]
    public void A_series_stage_passes_the_eight_light_states_in_order_in_80_s()
    {
        var p = ChallengePlayer.FreshInstall(output);
        using var host = p.Host;
        StartSeries(p, 1);
        Assert.Contains(EngineObject.FindObjectsOfType<LightMapGlobalSwitcherHD>(), s => s.sceneIsAdditive);
        var seen = new List<DayNightManagerHD.DayNightState>();
        void Note()
        {
            var state = DayNightManagerHD.GetState();
            if (seen.Count == 0 || seen[^1] != state) seen.Add(state);
        }
        float frame = host.FrameDelta;
        host.FrameDelta = 0.05f;
        try
        {
            for (int i = 0; i < 80 * 20 + 10; i++)
            {
                host.Step();
                Note();
            }
        }
        finally { host.FrameDelta = frame; }
        // eight states, each once, in the cycle's order from wherever the round began
        var order = Enum.GetValues<DayNightManagerHD.DayNightState>().Where(x => x >= 0).ToArray();
        var round = seen.Take(8).ToArray();
        Assert.Equal(8, round.Distinct().Count());
        int start = Array.IndexOf(order, round[0]);
        Assert.Equal(Enumerable.Range(0, 8).Select(k => order[(start + k) % 8]), round);
    }

    [Fact]
    public void Every_stage_loads_with_its_car_at_the_start_and_its_waypoints_and_finish_on_the_ground()
    {
        var p = ChallengePlayer.FreshInstall(output);
        int first = int.TryParse(Environment.GetEnvironmentVariable("ZORQ_TEST_FIRST_SERIES"), out int f) ? f : 1;
        for (int serie = first; serie <= SeriesContent.SeriesCount; serie++)
        {
            StartSeries(p, serie);
            var row = ManagerSeries.instance!.GetSerieByID(serie)!.serie!;
            var phase = ActionPhaseLogic.instance!;
            var status = phase.currentActionPhaseCarStatus!;
            Assert.Equal(row.challengeType == Zorq.Game.Series.SeriesChallenge.TRANSPORTER ? CarID.car_017 : CarID.car_000, status.carID);
            var stage = SeriesContent.GetStage(serie);
            Assert.True(Vector3.Distance(status.carRigidbody!.Position, stage.Start.Position) < 3f, $"series {serie}: the car is at {status.carRigidbody.Position}, not at the start {stage.Start.Position}");
            Assert.Equal(ActionPhaseLogic.GameState.ChallengeMode, phase.gameState);
            Assert.IsType<UIChallengeIntro>(p.Nav.currentPopUp);
            var waypoints = EngineObject.FindObjectsOfType<ZORQ_WaypointElement>(true);
            Assert.Equal(stage.Waypoints.Length, waypoints.Length);
            Assert.True(stage.Waypoints.Length >= 4, $"series {serie} has {stage.Waypoints.Length} waypoints");
            foreach (var w in stage.Waypoints.Append(stage.Finish))
            {
                var (ok, what) = OnGround(w.Centre);
                Assert.True(ok, $"series {serie}: the gate at {w.Centre} stands on no ground ({what})");
            }
            // the ground under the car back on, as it was before the gates were looked at
            DriveSceneTests.FocusColliders(status.carRigidbody.Position);
            Assert.True(WorldSectors.Get(stage.Zone).Bounds.Contains(stage.Finish.Centre.X, stage.Finish.Centre.Z), $"series {serie}: its finish is outside its terrain");
            if (row.challengeType == Zorq.Game.Series.SeriesChallenge.TRANSPORTER)
            {
                p.Host.Step(3);
                Assert.Equal(TransporterContent.ItemCount(TransporterManager.transporterPack.BarrelSerie), SeriesTransporterManager.instance!.TotalChargo);
            }
            else Assert.NotNull(SeriesTrialManager.instance);
            // the ground tiles switched off round the gates out of the physics world before the next stage comes
            Assert.True(p.Host.StepUntil(() => PhysicsWorld.Current.LeavingBodyCount == 0, 3000), $"series {serie}: {PhysicsWorld.Current.LeavingBodyCount} bodies still leaving");
            output.WriteLine($"series {serie}: {row.terrainType} {row.challengeType}, {stage.Line[^1].Distance:0} m, {stage.Waypoints.Length} waypoints");
        }
    }

    private static Vector2 P(float x, float z) => new(x, z);

    /// <summary>
    /// Where stages 10 and 14 once ran, and were moved from because a ray there found nothing: the city's east street
    /// (its centre on the terrain's grid lines, the road's cross-section edges over them) and the airfield apron's
    /// ground leg (its points on grid lines and corners), with the gates laid along them then.
    /// </summary>
    public static TheoryData<int> FormerRoutes() => new() { 10, 14 };

    private static CourseLeg[] FormerLegs(int serie) => serie == 10
        ? [new RoadLeg("M_CitySouth", 10, 170), new RoadLeg("M_CityEastStreet", 0, 140), new RoadLeg("M_GarageRoad", 0, 171)]
        : [new RoadLeg("D_AirfieldRoad", 9, 347), new RoadLeg("D_Apron", 0, 120), new GroundLeg([P(1770, 690), P(1830, 722), P(1900, 740), P(1960, 760)], 12f)];

    [Theory]
    [MemberData(nameof(FormerRoutes))]
    public void The_ground_under_a_stage_route_once_moved_off_holds_the_wheels_rays_at_every_point_and_gate(int serie)
    {
        var p = ChallengePlayer.FreshInstall(output);
        StartSeries(p, serie);
        var line = ChallengeCourses.BuildLine(FormerLegs(serie));
        var points = line.Select(l => l.Position).Concat(ChallengeCourses.PlaceGates(line, 5, false).Append(line[^1]).Select(g => g.Centre)).ToList();
        var faults = new List<string>();
        foreach (var at in points)
        {
            FocusNear(at);
            Assert.True(WorldCache.World.Ground.TryGetGround(at.X, at.Z, out var ground));
            if (!WheelRay(at + Vector3.UnitY, 3f, out var hit)) faults.Add($"{at}: no collider ({ground.Kind} at {ground.Point.Y:0.00})");
            // what stands there (the car at the start, the airfield's loop) may be met first; nothing under the ground
            else if (hit.Point.Y < ground.Point.Y - 0.15f) faults.Add($"{at}: '{hit.Collider?.GameObject.Name}' at {hit.Point.Y:0.00}, {ground.Kind} at {ground.Point.Y:0.00}");
        }
        output.WriteLine($"series {serie}: {points.Count} points of the former route");
        Assert.True(faults.Count == 0, $"series {serie}: {faults.Count} of {points.Count} points:\n" + string.Join("\n", faults));
    }

    /// <summary>From the intro to the result with the test driver along the stage's line; then claimed, into the menu.</summary>
    private void DriveStage(ChallengePlayer p, int serie, float maxSeconds)
    {
        StartSeries(p, serie);
        var intro = p.WaitForPopUp<UIChallengeIntro>();
        var brief = p.WaitForPopUp<UIPreChallenge>();
        p.Click(brief, "Start");
        var stage = SeriesContent.GetStage(serie);
        var driver = new GameObject("CourseDriver").AddComponent<CourseDriver>();
        driver.SetLine(stage.Line.Select(l => l.Position).ToArray());
        float frame = p.Host.FrameDelta;
        p.Host.FrameDelta = 0.04f;
        bool done = p.Host.StepUntil(() => p.Nav.currentPopUp is UIPostChallenge && p.Nav.IsInputEnabled(), (int)(maxSeconds / 0.04f));
        p.Host.FrameDelta = frame;
        EngineObject.Destroy(driver.GameObject);
        var car = ActionPhaseLogic.instance?.currentActionPhaseCarStatus?.carRigidbody;
        if (!done) foreach (var t in driver.trace) output.WriteLine(t);
        Assert.True(done, $"series {serie}: no result after {maxSeconds} s; the car is at {car?.Position} ({driver.nearest} of {driver.line.Length} points, {driver.respawns} respawns)");
    }

    /// <summary>
    /// The keys stand in for the HUD's pedals, which no finger reaches under a pop-up: held under the stage's briefing
    /// they move nothing and the clock waits; after its start the first move starts it.
    /// </summary>
    [Fact]
    public void Under_the_stages_briefing_the_keys_drive_nothing_and_the_clock_waits_for_its_start()
    {
        var p = ChallengePlayer.FreshInstall(output);
        using var host = p.Host;
        StartSeries(p, 1);
        p.WaitForPopUp<UIChallengeIntro>();
        var brief = p.WaitForPopUp<UIPreChallenge>();
        var car = ActionPhaseLogic.instance!.currentActionPhaseCarStatus!.carRigidbody!;
        var at = car.Position;
        host.Input.SetKey(KeyCode.UpArrow, true);
        host.StepSeconds(1.5);
        host.Input.SetKey(KeyCode.UpArrow, false);
        Assert.True(Vector3.Distance(at, car.Position) < 0.3f, $"the car drove {Vector3.Distance(at, car.Position):0.0} m under the briefing");
        Assert.False(SeriesTrialManager.instance!.trialStarted, "the clock started under the briefing");

        p.Click(brief, "Start");
        host.Input.SetKey(KeyCode.UpArrow, true);
        Assert.True(host.StepUntil(() => SeriesTrialManager.instance!.trialStarted, 300), "the first move after the start did not start the clock");
        host.Input.SetKey(KeyCode.UpArrow, false);
    }

    [Fact]
    public void A_driver_finishes_a_trial_and_a_cargo_stage_their_stars_and_bests_are_saved_and_the_claim_lands_in_the_menu()
    {
        var p = ChallengePlayer.FreshInstall(output);
        foreach (int serie in new[] { 1, 2 })
        {
            DriveStage(p, serie, 240f);
            var info = ManagerSeries.instance!.GetSerieByID(serie)!;
            var saved = info.seriePersistentData!;
            var panel = ((UIPostChallenge)p.Nav.currentPopUp!).seriePostChallenge!;
            output.WriteLine($"series {serie}: best {saved.bestScore}, stars {saved.stars}");
            Assert.True(saved.completed);
            Assert.True(saved.bestScore > 0f);
            if (info.serie!.challengeType == Zorq.Game.Series.SeriesChallenge.TRIAL) Assert.InRange(saved.stars, 1, 3);
            else
            {
                Assert.Equal(saved.bestScore, SeriesTransporterManager.instance!.TotalChargo);
                Assert.Equal(SeriesTransporterManager.instance.GetStars(), saved.stars);
            }
            int before = ManagerPlayerData.instance!.profilePlayerInfo.playerPersistentData!.totalCurrency;
            if (saved.stars == 0) continue;
            p.Click(panel, "Claim");
            var bonification = p.WaitForPopUp<UIBonification>();
            p.Click(bonification, "Close");
            Assert.True(p.Host.StepUntil(() => ManagerScenes.instance!.GetCurrentScene() == Scenes.LV_01Main && !ManagerScenes.isLoadingScenes, 3000), "the menu did not load");
            Assert.Equal(before + info.serie.reward, ManagerPlayerData.instance!.profilePlayerInfo.playerPersistentData!.totalCurrency);
            Assert.Equal(-1, ManagerSeries.instance.currentSerie);
            ManagerSaveGame.instance!.WaitForPendingWrites();
            var record = new Series_Persistent(serie);
            Assert.True(record.GetDataFromFile());
            Assert.Equal((saved.stars, saved.bestScore, true), (record.seriesDAO!.stars, record.seriesDAO.bestScore, record.seriesDAO.completed));
        }
        Assert.True(ManagerSeries.instance!.GetTotalStars() >= 1);
    }
}
