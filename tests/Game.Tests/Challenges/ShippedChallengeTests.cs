using System.Numerics;
using Xunit.Abstractions;
using Zorq.Engine;
using Zorq.Game.Content;
using Zorq.Game.Tests.Core;
using Zorq.Game.Tests.Menu;
using Zorq.Game.Tests.World;
using Zorq.Game.World;
using Zorq.Packages.GamesService;

namespace Zorq.Game.Tests.Challenges;

/// <summary>Plays the shipped challenges: the drive to a lay-by, the toast, the run's pop-ups, retry and the way back.</summary>
internal sealed class ChallengePlayer(HeadlessHost host, ITestOutputHelper? output = null)
{
    public HeadlessHost Host => host;
    public ITestOutputHelper? Output => output;
    public UINavigationManager Nav => UINavigationManager.instance!;

    /// <summary>A fresh install through the terms to the end of start-up (every manager up, the catalogue too).</summary>
    public static ChallengePlayer FreshInstall(ITestOutputHelper? output = null, Action? beforeStart = null)
    {
        var host = GameStart.NewHost();
        beforeStart?.Invoke();
        GameStart.RunToMenu(host);
        var coppa = EngineObject.FindFirstObjectOfType<CoppaManager>()!;
        Assert.True(host.StepUntil(() => coppa.IsShowed() && UINavigationManager.instance!.IsInputEnabled(), 300), "the terms pop-up did not show");
        new MenuDriver(host).Click("Accept");
        Assert.True(host.StepUntil(() => InitializationController.initialized, TimeSpan.FromSeconds(20)), "start-up did not finish after consent");
        Assert.True(ManagerChallengeData.instance is { initialized: true });
        return new ChallengePlayer(host, output);
    }

    /// <summary>A free drive with the car on the road <paramref name="metres"/> before the lay-by of <paramref name="id"/>, facing it.</summary>
    public void DriveTo(ChallengeID id, GameMode mode = GameMode.Free, float metres = ChallengeEntryStart.Approach)
    {
        var scenes = ManagerScenes.instance!;
        var (pose, sector) = ChallengeScenes.Approach(id, metres);
        scenes.currentGameMode = mode;
        scenes.spawnPoint = new CarSpawnPoint
        {
            loadMapSector = true, cameFrom = CarSpawnPointType.Default, mapSector = WorldSectors.Get(sector).Scene,
            globalPosition = pose.Position + Vector3.UnitY * 0.3f, globalRotation = pose.Rotation,
        };
        scenes.overrideSpawnPoint = true;
        scenes.LoadActionPhase();
        WaitForDrive();
    }

    /// <summary>Until the drive has loaded and its car stands on its wheels (on a slope, held on some of them), with the HUD taking input.</summary>
    public void WaitForDrive()
    {
        Assert.True(host.StepUntil(() => ManagerScenes.instance?.GetCurrentScene() == Scenes.LV_02Game && !ManagerScenes.isLoadingScenes
            && ActionPhaseLogic.instance?.currentActionPhaseCarStatus is { } s && s.GetGroundedWheels() >= 1, 3000), "the drive did not load");
        Assert.True(host.StepUntil(() => Nav.IsInputEnabled(), 120));
        host.StepUntil(() => ActionPhaseLogic.instance!.currentActionPhaseCarStatus!.GetGroundedWheels() == 4, 60);
    }

    public UIChallengeToast Toast => Nav.GetScreen<UIHUD>()!.GetComponentInChildren<UIChallengeToast>(true)!;

    /// <summary>Holds the gas until the toast shows (the car in the lay-by), then brakes to a stop.</summary>
    public void DriveIntoLayBy()
    {
        host.Input.SetKey(KeyCode.UpArrow, true);
        bool inside = host.StepUntil(() => Toast.showed, 600);
        host.Input.SetKey(KeyCode.UpArrow, false);
        Assert.True(inside, $"the car did not reach the lay-by (it is at {ActionPhaseLogic.instance!.PlayerCar!.Transform.Position})");
        host.Input.SetKey(KeyCode.DownArrow, true);
        host.StepUntil(() => ActionPhaseLogic.instance!.currentActionPhaseCarStatus!.carRigidbody!.Velocity.LengthSquared() < 0.5f, 300);
        host.Input.SetKey(KeyCode.DownArrow, false);
        host.Step(30);
    }

    public static Vector2 Centre(Component panel, string name)
        => ((RectTransform)panel.GetComponentsInChildren<Transform>(true).First(t => t.GameObject.Name == name && t.GameObject.ActiveInHierarchy)).GetScreenRect().center;

    public void Click(Component panel, string name)
    {
        host.Click(Centre(panel, name));
        host.Step();
    }

    /// <summary>Closes a simulated interstitial on screen once its close control shows, as a player does.</summary>
    public void CloseAdWhenItCan() => Zorq.Game.Tests.Ads.AdManagerRig.TapCloseWhenItShows(host);

    public T WaitForPopUp<T>(int frames = 600) where T : NavPopUp
    {
        // ready to be pressed: input on, no overlay, and nothing over it still fading out (an ad on the way is closed)
        bool shown = host.StepUntil(() =>
        {
            CloseAdWhenItCan();
            return UINavigationManager.instance is { } nav && nav.currentPopUp is T && nav.IsInputEnabled() && !LV_LoadingManager.Shown
                && nav.popUps.All(x => x == nav.currentPopUp || !x.IsShowed() || nav.stackedPopUps.Contains(x));
        }, frames);
        if (!shown) Dump();
        Assert.True(shown,
            $"{typeof(T).Name} did not show (the pop-up is {UINavigationManager.instance?.currentPopUp?.GetType().Name ?? "none"})");
        return (T)Nav.currentPopUp!;
    }

    public ChallengeInGameManager Run => ChallengeInGameManager.instance!;

    /// <summary>From 20 m before the challenge's lay-by: in, its toast's start, the briefing's start, and gas until the run is timed.</summary>
    public void StartRunFromTheLayBy(ChallengeID id)
    {
        DriveTo(id, metres: 20f);
        DriveIntoLayBy();
        Click(Toast, "StartChallenge");
        Click(WaitForPopUp<UIPreChallenge>(), "Start");
        Host.Input.SetKey(KeyCode.UpArrow, true);
        Assert.True(Host.StepUntil(() => Run.GetState() == ChallengeState.Playing, 300), "the run did not start");
        Host.Input.SetKey(KeyCode.UpArrow, false);
    }

    /// <summary>Gas until the run is timed, then the car put through the course's finish (for a run whose finish takes any car).</summary>
    public void DriveToFinish(double driveSeconds = 0.3)
    {
        host.Input.SetKey(KeyCode.UpArrow, true);
        bool started = host.StepUntil(() => Run.GetState() == ChallengeState.Playing, 300);
        if (!started) Dump();
        Assert.True(started, "the run did not start");
        host.StepSeconds(driveSeconds);
        host.Input.SetKey(KeyCode.UpArrow, false);
        var finish = EngineObject.FindFirstObjectOfType<ZORQ_WaypointFinal>(true)!.Transform;
        DriveSceneTests.FocusColliders(finish.Position);
        var rb = ActionPhaseLogic.instance!.currentActionPhaseCarStatus!.carRigidbody!;
        Teleport(rb, finish.Position - finish.Forward * 1f + Vector3.UnitY * 0.4f, finish.Rotation, finish.Forward * 8f);
        bool ended = host.StepUntil(() => Run.GetState() >= ChallengeState.PostChallenge, 200);
        Assert.True(ended, "the finish did not end the run");
    }

    /// <summary>True once the run's result (or, for radar, its currency pop-up) shows and takes input.</summary>
    public bool ResultShows() => Nav.IsInputEnabled() && (Nav.currentPopUp is UIBonification || Nav.currentPopUp is UIPostChallenge);

    /// <summary>
    /// The test driver takes the car along the course's line from the start press to the result; long drives are
    /// stepped in larger frames. Returns the driver (with its tally of backing off and respawns).
    /// </summary>
    public CourseDriver DriveCourse(ChallengeID id, double maxSeconds)
    {
        var course = ChallengeCourses.Get(id);
        var driver = new GameObject("CourseDriver").AddComponent<CourseDriver>();
        driver.SetLine(course.DrivingLine());
        float frame = host.FrameDelta;
        host.FrameDelta = 0.04f;
        try
        {
            bool done = host.StepUntil(() => { CloseAdWhenItCan(); return ResultShows(); }, (int)(maxSeconds / 0.04));
            var car = ActionPhaseLogic.instance?.currentActionPhaseCarStatus?.carRigidbody;
            if (!done || Environment.GetEnvironmentVariable("ZORQ_TEST_TRACE") == "1")
            {
                Dump();
                foreach (var t in driver.trace) output?.WriteLine(t);
            }
            Assert.True(done, $"{id}: no result after {maxSeconds} s: the car is at {car?.Position} ({course.Line[Math.Min(driver.nearest, course.Line.Length - 1)].Distance:0} of {course.Length:0} m, " +
                $"backed off {driver.reverses} times, {driver.respawns} respawns), the run is {Run.GetState()}, the pop-up {Nav.currentPopUp?.GetType().Name}" +
                (Run is TrialInGameManager tr && !tr.AllWayPointsPassed ? $", the next checkpoint ({tr.currentWayPoint + 1} of {tr.wayPointList.Length}) at {tr.wayPointList[tr.currentWayPoint].Transform.Position}" : ""));
        }
        finally
        {
            host.FrameDelta = frame;
            EngineObject.Destroy(driver.GameObject);
            host.Step();
        }
        return driver;
    }

    /// <summary>The result, the currency pop-up over or before it closed first when there is one.</summary>
    public UIPostChallenge ResultAfterCurrency()
    {
        if (Nav.currentPopUp is UIBonification currency)
        {
            Click(currency, "Close");
            host.Step();
        }
        return WaitForPopUp<UIPostChallenge>();
    }

    /// <summary>Puts the car at a pose at once (its body and its object), moving at <paramref name="velocity"/>.</summary>
    public static void Teleport(Rigidbody rb, Vector3 position, Quaternion rotation, Vector3 velocity)
    {
        rb.Transform.SetPositionAndRotation(position, rotation);
        rb.Position = position;
        rb.Rotation = rotation;
        rb.Velocity = velocity;
        rb.AngularVelocity = Vector3.Zero;
        Physics.SyncTransforms();
    }

    /// <summary>The car (back in the drive after a challenge) put into a lay-by.</summary>
    public void DriveIntoLayByFromHere(ChallengeID id)
    {
        var layBy = WorldCache.World.Layout.EntryPoint(id).Volume.Pose;
        DriveSceneTests.FocusColliders(layBy.Position);
        Teleport(ActionPhaseLogic.instance!.currentActionPhaseCarStatus!.carRigidbody!, layBy.Position - Vector3.UnitY * 1.4f, layBy.Rotation, Vector3.Zero);
        Assert.True(host.StepUntil(() => Toast.showed, 120), "the toast did not show");
    }

    public void Dump()
    {
        if (output is null) return;
        foreach (var e in host.Log.Entries.Where(e => e.Level >= LogLevel.Warning)) output.WriteLine(e.ToString());
    }
}


[Collection("Game")]
public sealed class ShippedChallengeTests(ITestOutputHelper output)
{
    private static PlayerInfo_DAO Player => ManagerPlayerData.instance!.profilePlayerInfo.playerPersistentData!;

    /// <summary>The player's record as the last save wrote it.</summary>
    private static PlayerInfo_DAO SavedPlayer()
    {
        ManagerSaveGame.instance!.WaitForPendingWrites();
        var record = new PlayerInfo_Persistent();
        Assert.True(record.GetDataFromFile());
        return record.playerInfoDAO;
    }

    /// <summary>A challenge's record as the last save wrote it.</summary>
    private static ChallengeInfo_DAO SavedChallenge(ChallengeID id)
    {
        ManagerSaveGame.instance!.WaitForPendingWrites();
        var record = new ChallengeInfo_Persistent((int)id);
        Assert.True(record.GetDataFromFile());
        return record.challengeInfoDAO!;
    }

    private static ChallengeInfo Info(ChallengeID id) => ManagerChallengeData.instance!.GetChallengeByID(id)!;

    private static IEnumerable<ChallengeID> OfKind(ChallengeType kind) => Enumerable.Range(1, 4).Select(i => Enum.Parse<ChallengeID>($"{kind}_{i}"));

    /// <summary>From the briefing's start to the result: what the kind's run reached, checked against its rules.</summary>
    private static void AssertResult(ChallengePlayer p, ChallengeID id, ChallengeType kind)
    {
        var run = p.Run;
        var row = ManagerData.instance!.challengeQuery!.GetChallenge(id)!;
        p.Output?.WriteLine(run switch
        {
            TrialInGameManager t => $"{id}: {t.TotalSeconds:0.0} s (the challenge's time {row.timer} s), sent back by {EngineObject.FindObjectsOfType<ZORQ_TrialSpawnSensor>().Count(s => s.carInput != null)} fall-off volumes",
            RadarInGameManager r => $"{id}: {r.TotalVelocity:0.0} m/s at {r.radars.Length} traps",
            CrashableInGameManager c => $"{id}: {c.TotalCrashed} of {c.minCrashables} heaps",
            _ => id.ToString(),
        });
        switch (run)
        {
            case TrialInGameManager trial:
                Assert.True(trial.AllWayPointsPassed, $"{id}: {trial.currentWayPoint} of {trial.wayPointList.Length} checkpoints");
                Assert.True(trial.TotalSeconds < row.timer, $"{id}: {trial.TotalSeconds:0.0} s, the challenge's time is {row.timer} s");
                break;
            case RadarInGameManager radar:
                Assert.Equal(radar.radars.Length, radar.currentRadarIndex);
                Assert.True(radar.TotalVelocity > radar.radars.Length * 10f, $"{id}: the traps measured {radar.TotalVelocity:0.0} m/s in all");
                break;
            case CrashableInGameManager destruction:
                Assert.True(destruction.TotalCrashed >= destruction.minCrashables, $"{id}: {destruction.TotalCrashed} heaps in {destruction.maxTime} s");
                break;
            default:
                Assert.Fail($"{id} ran as {run.GetType().Name}, not as {kind}");
                break;
        }
    }

    /// <summary>
    /// A fresh install; each challenge of the kind in turn: the car on the road 20 m before the lay-by drives in, the
    /// toast's start, the intro and the briefing, then the test driver takes car_000 round the course to the result
    /// (a success within the challenge's time), and continue. The first challenge of the kind is retried once and
    /// driven again before it continues: its record file holds the best and the flag, the saved currency holds both
    /// runs' pay, its marker is green. The way back: the lay-by after a trial, where the car stopped after the others
    /// (in the sector the streaming loaded last).
    /// </summary>
    [Theory]
    [InlineData(ChallengeType.trial)]
    [InlineData(ChallengeType.radar)]
    [InlineData(ChallengeType.destruction)]
    public void Every_challenge_of_a_kind_is_driven_from_20_m_before_its_lay_by_to_its_result_and_back_to_the_drive(ChallengeType kind)
    {
        var p = ChallengePlayer.FreshInstall(output);
        using var host = p.Host;
        var boards = GamesServicePlatform.Instance!.Leaderboards;
        bool first = true;
        foreach (var id in OfKind(kind))
        {
            var row = ManagerData.instance!.challengeQuery!.GetChallenge(id)!;
            int currency = Player.totalCurrency;
            p.DriveTo(id, metres: 20f);
            p.DriveIntoLayBy();
            Assert.Equal(id, p.Toast.CurrentChallenge);
            var accepted = ActionPhaseLogic.instance!.PlayerCar!.Transform.Position;
            p.Click(p.Toast, "StartChallenge");
            p.WaitForPopUp<UIChallengeIntro>();
            p.Click(p.WaitForPopUp<UIPreChallenge>(), "Start");
            Assert.Equal(CarID.car_000, ActionPhaseLogic.instance.currentActionPhaseCarStatus!.carID);
            int sent = boards.ReportedScores.Count;
            p.DriveCourse(id, row.timer + 40);
            AssertResult(p, id, kind);
            var stopped = p.Run;
            int runs = 1;
            var post = p.ResultAfterCurrency();
            Assert.True(post.victoryIcon!.ActiveSelf, $"{id} did not succeed");
            float best = Info(id).challengePersistentData.score;
            Assert.True(Info(id).challengePersistentData.completed);
            host.Step(3);
            Assert.Equal(id.ToString().StartsWith("radar", StringComparison.Ordinal) ? [new ReportedScore(row.leaderboard.leaderboardID, Leaderboard.BoardValue(best * 3.6f, false))]
                : [new ReportedScore(row.leaderboard.leaderboardID, Leaderboard.BoardValue(best, kind == ChallengeType.trial))], boards.ReportedScores.Skip(sent).ToArray());

            if (first)
            {
                // retry: the briefing again, the car back at the start, a second run to its result
                p.Click(post, "Retry");
                p.Click(p.WaitForPopUp<UIPreChallenge>(1200), "Start");
                var car = ActionPhaseLogic.instance!.currentActionPhaseCarStatus!.carRigidbody!;
                var start = ChallengeScenes.Course(id).start.Position;
                bool atStart = host.StepUntil(() => Vector3.Distance(start, car.Transform.Position) < 1.5f, 120);
                Assert.True(atStart, $"{id}: the car is at {car.Transform.Position} after the retry, the start at {start}");
                p.DriveCourse(id, row.timer + 40);
                AssertResult(p, id, kind);
                runs = 2;
                post = p.ResultAfterCurrency();
                best = Info(id).challengePersistentData.score;
            }
            var way = ManagerScenes.instance!.spawnPoint!;
            var back = (way.globalPosition, way.mapSector);
            p.Click(post, "Continue");
            p.WaitForDrive();
            var phase = ActionPhaseLogic.instance!;
            Assert.Equal(ActionPhaseLogic.GameState.PlayMode, phase.gameState);
            var at = phase.PlayerCar!.Transform.Position;
            if (kind == ChallengeType.trial && runs == 1) Assert.True(Vector3.Distance(accepted, at) < 1.5f, $"{id}: the drive is back at {at}, the lay-by at {accepted}");
            // where the car stopped: a car that stopped on a heap of props settles on the ground once they are put back
            else Assert.True(Vector2.Distance(new Vector2(back.globalPosition.X, back.globalPosition.Z), new Vector2(at.X, at.Z)) < 1.5f
                && at.Y < back.globalPosition.Y + 1.5f, $"{id}: the drive is back at {at}, the way back was {back.globalPosition}");
            Assert.True(ManagerScenes.instance.SceneIsLoaded(back.mapSector), $"{id}: the way back's sector {back.mapSector} is not loaded");
            if (id == ChallengeID.radar_3) Assert.Equal(Scenes.LA_02_SceneDESERT, back.mapSector);

            // the pay: radar every run; the others' first completion only with their car ready (none is on a fresh
            // install), a repeat always
            int paid = Player.totalCurrency - currency;
            Assert.Equal((kind == ChallengeType.radar ? runs : runs - 1) * row.currency_reward, paid);
            if (first)
            {
                Assert.Equal((best, true), (SavedChallenge(id).score, SavedChallenge(id).completed));
                Assert.Equal(Player.totalCurrency, SavedPlayer().totalCurrency);
                var marker = EngineObject.FindObjectsOfType<EntryPointVisualCanvas>().Single(m => m.GetComponentInParent<ChallengeEntryPointTrigger>()!.challenge == id);
                Assert.True(host.StepUntil(() => marker.Completed, 60));
                Assert.Equal(UIStyle.Positive, marker.iconContainer!.Color);
            }
            first = false;
        }
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The radar's arrow in the shipped drive: the gameplay camera carries its model under the arrow's place at the top
    /// of the screen, seen from above; it turns to the trap to pass and, after each trap, to the next one, then to the
    /// finish; it hides while the game is paused.
    /// </summary>
    [Fact]
    public void The_radar_arrow_rides_with_the_camera_and_turns_to_each_trap_then_to_the_finish()
    {
        var p = ChallengePlayer.FreshInstall(output);
        using var host = p.Host;
        var id = ChallengeID.radar_1;
        p.StartRunFromTheLayBy(id);
        var radar = (RadarInGameManager)p.Run;
        var hud = p.Nav.GetScreen<UIHUD>()!;
        var arrow = hud.radarArrowInstance!.GetComponent<UIRadarArrow>()!;
        var camera = ZORQ_FindCamera.instance!.GetCamera()!;
        var model = arrow.model!;
        var rb = ActionPhaseLogic.instance!.currentActionPhaseCarStatus!.carRigidbody!;

        void PointsAt(Transform target, string what)
        {
            host.Step(40);
            Assert.Same(target, arrow.CurrentTarget);
            Assert.True(model.ActiveInHierarchy, $"the arrow's model is hidden ({what})");
            Assert.Same(camera.Transform, model.Transform.Parent);
            var cam = camera.Transform;
            var wanted = Vector3.Normalize(MathUtil.Rotate(Quaternion.Inverse(cam.Rotation), target.Position - cam.Position));
            var pointed = MathUtil.Rotate(arrow.arrowRotation, -Vector3.UnitZ);
            Assert.True(Vector3.Dot(wanted, pointed) > 0.98f, $"the arrow points {pointed}, {what} lies {wanted}");
            // drawn seen from above: the tip rises on the screen, its turn left or right kept
            var drawn = MathUtil.Rotate(model.Transform.LocalRotation, -Vector3.UnitZ);
            Assert.True(drawn.Y > pointed.Y + 0.3f && MathF.Sign(drawn.X) == MathF.Sign(pointed.X), $"the drawn arrow points {drawn}, the arrow {pointed}");
            var onScreen = camera.WorldToScreenPoint(model.Transform.Position);
            var place = ((RectTransform)arrow.Transform).GetScreenRect().center;
            Assert.True(onScreen.Z > 0 && Vector2.Distance(new Vector2(onScreen.X, onScreen.Y), place) < 8f, $"the model shows at {onScreen}, the arrow's place is {place}");
        }

        PointsAt(radar.radars[0].Transform, "the first trap");
        for (int i = 0; i < radar.radars.Length; i++)
        {
            var trap = radar.radars[i].Transform;
            DriveSceneTests.FocusColliders(trap.Position);
            ChallengePlayer.Teleport(rb, trap.Position - trap.Forward * 4f + Vector3.UnitY * 0.4f, trap.Rotation, trap.Forward * 20f);
            Assert.True(host.StepUntil(() => radar.currentRadarIndex == i + 1, 60), $"trap {i + 1} did not measure the car");
            rb.Velocity = Vector3.Zero;
            var next = i + 1 < radar.radars.Length ? radar.radars[i + 1].Transform : radar.finalTrigger!.Transform;
            // the next target from a little way back along the road, so it lies ahead of the camera
            ChallengePlayer.Teleport(rb, trap.Position + Vector3.UnitY * 0.4f, MathUtil.LookRotation((next.Position - trap.Position) with { Y = 0 }, Vector3.UnitY), Vector3.Zero);
            PointsAt(next, i + 1 < radar.radars.Length ? $"trap {i + 2}" : "the finish");
        }

        ActionPhaseLogic.instance!.PauseGame();
        host.Step(2);
        Assert.False(model.ActiveInHierarchy, "the arrow shows while the game is paused");
    }

    /// <summary>A test run whose finish takes any car: its best and flag are in the record file, the marker turns green, one upload, and the toast shows the best.</summary>
    [Fact]
    public void A_run_that_records_leaves_its_best_and_flag_in_the_record_file_a_green_marker_and_one_upload()
    {
        var p = ChallengePlayer.FreshInstall(output);
        using var host = p.Host;
        ChallengeScenes.MakeRun = go => go.AddComponent<TestRun>();
        TestRun.sector = Scenes.LA_02_SceneFOREST;
        TestRun.recordsLikeATrial = true;
        TestRun.succeeds = TestRun.credits = true;
        var boards = GamesServicePlatform.Instance!.Leaderboards;
        int sentBefore = boards.ReportedScores.Count;

        p.DriveTo(ChallengeID.trial_1);
        p.DriveIntoLayBy();
        p.Click(p.Toast, "StartChallenge");
        p.Click(p.WaitForPopUp<UIPreChallenge>(), "Start");
        p.DriveToFinish(driveSeconds: 2); // a time the boards take (under 1 s is no result to them)
        var currency = p.WaitForPopUp<UIBonification>();
        p.Click(currency, "Close");
        var post = p.WaitForPopUp<UIPostChallenge>();
        Assert.Equal("New record!", post.lbRecordTitle!.Text);
        float best = ManagerChallengeData.instance!.GetChallengeByID(ChallengeID.trial_1)!.challengePersistentData.score;
        Assert.True(best > 0f);
        p.Click(post, "Continue");
        p.WaitForDrive();

        Assert.Equal((best, true), (SavedChallenge(ChallengeID.trial_1).score, SavedChallenge(ChallengeID.trial_1).completed));
        var marker = EngineObject.FindObjectsOfType<EntryPointVisualCanvas>().Single(m => m.GetComponentInParent<ChallengeEntryPointTrigger>()!.challenge == ChallengeID.trial_1);
        Assert.True(marker.Completed);
        Assert.Equal(UIStyle.Positive, marker.iconContainer!.Color);
        var sent = boards.ReportedScores.Skip(sentBefore).ToArray();
        Assert.Equal([new ReportedScore(ManagerLeaderboard.LEADERBOARDID_TRIAL_1, Leaderboard.BoardValue(best, true))], sent);
        // the toast of the lay-by now shows the best and the completed header
        p.DriveIntoLayByFromHere(ChallengeID.trial_1);
        Assert.True(p.Toast.header!.ActiveSelf);
        Assert.Equal("Best time: " + Conversor.GetTimerMinutesSecondsMilisecondsFormat(best), p.Toast.lbTrialTime!.Text);
    }
}
