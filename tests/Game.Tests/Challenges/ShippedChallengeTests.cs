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

    /// <summary>A free drive with the car on the road before the lay-by of <paramref name="id"/>, facing it.</summary>
    public void DriveTo(ChallengeID id, GameMode mode = GameMode.Free)
    {
        var scenes = ManagerScenes.instance!;
        var (pose, sector) = ChallengeScenes.Approach(id, ChallengeEntryStart.Approach);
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

    /// <summary>Until the drive has loaded and its car stands on its wheels, with the HUD taking input.</summary>
    public void WaitForDrive()
    {
        Assert.True(host.StepUntil(() => ManagerScenes.instance?.GetCurrentScene() == Scenes.LV_02Game && !ManagerScenes.isLoadingScenes
            && ActionPhaseLogic.instance?.currentActionPhaseCarStatus is { } s && s.GetGroundedWheels() == 4, 3000), "the drive did not load");
        Assert.True(host.StepUntil(() => Nav.IsInputEnabled(), 120));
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

    public T WaitForPopUp<T>(int frames = 600) where T : NavPopUp
    {
        // ready to be pressed: input on, no overlay, and nothing over it still fading out
        bool shown = host.StepUntil(() => UINavigationManager.instance is { } nav && nav.currentPopUp is T && nav.IsInputEnabled() && !LV_LoadingManager.Shown
            && nav.popUps.All(x => x == nav.currentPopUp || !x.IsShowed() || nav.stackedPopUps.Contains(x)), frames);
        if (!shown) Dump();
        Assert.True(shown,
            $"{typeof(T).Name} did not show (the pop-up is {UINavigationManager.instance?.currentPopUp?.GetType().Name ?? "none"})");
        return (T)Nav.currentPopUp!;
    }

    public ChallengeInGameManager Run => ChallengeInGameManager.instance!;

    /// <summary>Gas until the run is timed, then the car put through the finish gate.</summary>
    public void DriveToFinish(double driveSeconds = 0.3)
    {
        host.Input.SetKey(KeyCode.UpArrow, true);
        bool started = host.StepUntil(() => Run.GetState() == ChallengeState.Playing, 300);
        if (!started)
        {
            var ph = ActionPhaseLogic.instance!;
            var r = ph.currentActionPhaseCarStatus!.carRigidbody!;
            output?.WriteLine($"state {Run.GetState()} run {Run.GameObject.Scene.Name} active {ph.currentCarInput!.isActive} drag {r.Drag} v {r.Velocity} ts {Time.timeScale} popup {Nav.currentPopUp?.GetType().Name} screen {Nav.currentScreen?.GetType().Name} phase {ph.gameState} hudinput {Nav.GetScreen<UIHUD>()!._carInput == ph.currentCarInput}");
            Dump();
        }
        Assert.True(started, "the run did not start");
        host.StepSeconds(driveSeconds);
        host.Input.SetKey(KeyCode.UpArrow, false);
        var gate = GameObject.Find("FinishGate")!.Transform;
        DriveSceneTests.FocusColliders(gate.Position);
        var rb = ActionPhaseLogic.instance!.currentActionPhaseCarStatus!.carRigidbody!;
        Teleport(rb, gate.Position - gate.Forward * 1f + Vector3.UnitY * 0.4f, gate.Rotation, gate.Forward * 8f);
        bool ended = host.StepUntil(() => Run.GetState() >= ChallengeState.PostChallenge, 200);
        Assert.True(ended, "the finish gate did not end the run");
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

    /// <summary>
    /// A fresh install, a lay-by of each kind: the car drives in, the toast's start, the intro and the briefing, the
    /// run to the finish, the result and currency pop-ups in the kind's order, a retry (the car held at the start,
    /// the briefing as it was) and a second run, then continue: the drive is back at the way back in its mode, the
    /// currency of both runs saved.
    /// </summary>
    [Theory]
    [InlineData(ChallengeID.radar_1, GameMode.Traffic)]
    [InlineData(ChallengeID.trial_1, GameMode.Free)]
    [InlineData(ChallengeID.destruction_1, GameMode.Free)]
    public void A_challenge_from_its_lay_by_through_a_retry_and_back_to_the_drive(ChallengeID id, GameMode mode)
    {
        var p = ChallengePlayer.FreshInstall(output);
        using var host = p.Host;
        int currency = Player.totalCurrency;
        int reward = ManagerData.instance!.challengeQuery!.GetChallenge(id)!.currency_reward;
        bool radar = id.ToString().StartsWith("radar", StringComparison.Ordinal);
        var popUps = new List<string>();
        UINavigationManager.PopUpShowed += pop => popUps.Add(pop.GetType().Name);
        p.DriveTo(id, mode);
        p.DriveIntoLayBy();
        var layBy = WorldCache.World.Layout.EntryPoint(id).Volume.Pose.Position;
        Assert.True(Vector3.Distance(layBy, ActionPhaseLogic.instance!.PlayerCar!.Transform.Position) < 8f);
        Assert.Equal(id, p.Toast.CurrentChallenge);
        Assert.False(p.Nav.GetScreen<UIHUD>()!.carDashboard!.GameObject.ActiveSelf);

        p.Click(p.Toast, "StartChallenge");
        var intro = p.WaitForPopUp<UIChallengeIntro>();
        Assert.Equal(UIText.Localized(ChallengeContent.NameKey(id)), intro.challengeName!.Text);
        Assert.Equal(CarID.car_000, ActionPhaseLogic.instance.currentActionPhaseCarStatus!.carID);
        Assert.True(p.Nav.GetScreen<UIHUD>()!.carDashboard!.GameObject.ActiveSelf);
        var brief = p.WaitForPopUp<UIPreChallenge>();
        string briefing = brief.lbRecord!.Text;
        p.Click(brief, "Start");
        p.DriveToFinish();
        Result(p, radar, popUps);
        Assert.Equal(currency + reward, Player.totalCurrency);

        // retry: the briefing again as it was, the car back at the start and held once on its wheels
        var post = (UIPostChallenge)p.Nav.currentPopUp!;
        p.Click(post, "Retry");
        brief = p.WaitForPopUp<UIPreChallenge>(1200);
        Assert.Equal(briefing, brief.lbRecord!.Text);
        var start = ChallengeScenes.Course(id).start.Position;
        var car = ActionPhaseLogic.instance.currentActionPhaseCarStatus!.carRigidbody!;
        Assert.True(host.StepUntil(() => float.IsPositiveInfinity(car.Drag), 300), "the car is not held at the start");
        Assert.True(Vector3.Distance(start, car.Position) < 1.5f, $"the car is at {car.Position}, the start at {start}");
        p.Click(brief, "Start");
        p.DriveToFinish();
        popUps.Clear();
        Result(p, radar, popUps);
        Assert.Equal(currency + 2 * reward, Player.totalCurrency);

        // continue: the drive again, in its mode, the car at the way back (after a retry: the challenge's start)
        p.Click((UIPostChallenge)p.Nav.currentPopUp!, "Continue");
        p.WaitForDrive();
        var phase = ActionPhaseLogic.instance!;
        Assert.Equal(ActionPhaseLogic.GameState.PlayMode, phase.gameState);
        Assert.Equal(mode, ManagerScenes.instance!.currentGameMode);
        Assert.Equal(mode == GameMode.Traffic, phase.trafficSpawner is { IsDestroyed: false, ActiveSelf: true });
        Assert.True(Vector3.Distance(start, phase.PlayerCar!.Transform.Position) < 2f);
        Assert.Equal(ManagerPlayerData.instance!.profilePlayerInfo.GetPlayerSelectedCar(), phase.currentActionPhaseCarStatus!.carID);
        Assert.Equal(currency + 2 * reward, SavedPlayer().totalCurrency);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>The result and currency pop-ups in the kind's order; the currency pop-up closed.</summary>
    private static void Result(ChallengePlayer p, bool radar, List<string> popUps)
    {
        var currency = p.WaitForPopUp<UIBonification>();
        p.Click(currency, "Close");
        p.WaitForPopUp<UIPostChallenge>();
        var shown = popUps.Where(n => n is nameof(UIBonification) or nameof(UIPostChallenge)).ToArray();
        Assert.Equal(radar ? [nameof(UIBonification), nameof(UIPostChallenge)] : [nameof(UIPostChallenge), nameof(UIBonification)], shown);
    }

    [Fact]
    public void Continue_without_a_retry_brings_the_drive_back_at_the_lay_by()
    {
        var p = ChallengePlayer.FreshInstall(output);
        using var host = p.Host;
        p.DriveTo(ChallengeID.trial_1);
        p.DriveIntoLayBy();
        var accepted = ActionPhaseLogic.instance!.PlayerCar!.Transform.Position;
        p.Click(p.Toast, "StartChallenge");
        p.Click(p.WaitForPopUp<UIPreChallenge>(), "Start");
        p.DriveToFinish();
        p.Click(p.WaitForPopUp<UIBonification>(), "Close");
        p.Click(p.WaitForPopUp<UIPostChallenge>(), "Continue");
        p.WaitForDrive();
        Assert.True(Vector3.Distance(accepted, ActionPhaseLogic.instance!.PlayerCar!.Transform.Position) < 1f);
        Assert.Equal(ActionPhaseLogic.GameState.PlayMode, ActionPhaseLogic.instance.gameState);
    }

    /// <summary>A run kind that records as the trial does: its best and flag are in the record file, the marker turns green, one upload.</summary>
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

        ManagerSaveGame.instance!.WaitForPendingWrites();
        var record = new ChallengeInfo_Persistent((int)ChallengeID.trial_1);
        Assert.True(record.GetDataFromFile());
        Assert.Equal((best, true), (record.challengeInfoDAO!.score, record.challengeInfoDAO.completed));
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
