using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Content;
using Zorq.Game.Tests.Persistence;
using Zorq.Game.World;

namespace Zorq.Game.Tests.Challenges;

/// <summary>
/// A run kind for tests: what it reports at the end is set by the test; with <see cref="recordsLikeATrial"/> it keeps
/// the best time, the completed flag and uploads a new best, as the trial does.
/// </summary>
internal sealed class TestRun : ChallengeInGameManager
{
    /// <summary>The map sector the next runs say they are in (a scene nothing is built in, so a retry reloads fast).</summary>
    public static Scenes sector = Scenes.LA_02_Persistent;
    public static bool succeeds = true, credits = true, recordsLikeATrial;
    public int finishes;

    protected override void Start()
    {
        mapSector = sector;
        base.Start();
    }

    public override void FinishChallenge(out bool success, out bool rewardWithCurrency)
    {
        base.FinishChallenge(out _, out _);
        finishes++;
        success = succeeds;
        instanceCompleted = succeeds;
        rewardWithCurrency = false;
        var info = ManagerChallengeData.instance?.GetChallengeByID(challengeID);
        if (recordsLikeATrial && info?.challengePersistentData is { } saved)
        {
            float time = chronometer.GetElapsedTime();
            if (saved.score < 0f || saved.score > time)
            {
                saved.score = time;
                IsRecord = true;
                info.challenge?.leaderboard.UploadScore(time, true);
            }
            saved.completed = true;
        }
        if (credits && ChallengeRow() is { } row && ManagerPlayerData.instance?.profilePlayerInfo.AddCurrency(row.currency_reward) == true)
            rewardWithCurrency = true;
        ManagerSaveGame.instance?.SaveGame(false);
    }

    public ChallengeType Kind => challengeType;

    public void SetRecord(bool record) => IsRecord = record;
}

/// <summary>
/// A drive on flat ground round a challenge's course: the save system with the player and the catalogue, the scene
/// manager, the action phase with its car at the lay-by's approach, and the HUD with its navigator. The challenge
/// scenes are the shipped ones, their run a <see cref="TestRun"/>, or with <c>ownRun</c> the kind's own run (then
/// the car catalogue, analytics, promotional pop-ups and the games service are up too).
/// </summary>
internal sealed class ChallengeRig : IDisposable
{
    public readonly PersistenceWorld W;
    public readonly ManagerScenes Scenes;
    public readonly ActionPhaseLogic Phase;
    public readonly ChallengeID Challenge;
    public readonly WorldPose Start, Finish, Approach;
    public readonly GameObject Loading;

    public HeadlessHost Host => W.Host;
    public UINavigationManager Nav => UINavigationManager.instance!;
    public UIHUD Hud => Nav.GetScreen<UIHUD>()!;
    public UIChallengeToast Toast => Hud.GetComponentInChildren<UIChallengeToast>(true)!;
    public TestRun Run => (TestRun)ChallengeInGameManager.instance!;
    /// <summary>The kind's own run.</summary>
    public T Kind<T>() where T : ChallengeInGameManager => (T)ChallengeInGameManager.instance!;
    public ChallengeInGameManager AnyRun => ChallengeInGameManager.instance!;
    public Rigidbody Car => Phase.currentActionPhaseCarStatus!.carRigidbody!;
    public PlayerInfo_DAO Player => W.PlayerData;

    public ChallengeRig(ChallengeID challenge = ChallengeID.trial_1, bool ownRun = false)
    {
        W = new PersistenceWorld().StartPlayer();
        Host.FrameDelta = 1f / 60f;
        ChallengeContent.Catalogue(W.Challenges!);
        W.Challenges!.Initialize(null);
        W.Child<LocalizationManagerImpl>("Localization").SetLanguage(LocalizationManager.Language.EN);
        ChallengeScenes.MakeRun = ownRun ? null : go => go.AddComponent<TestRun>();
        if (ownRun)
        {
            W.Cars!.carInfoList.AddRange(CatalogueContent.Cars());
            W.Cars.Initialize(null);
            W.Child<ManagerAnalytics>("ManagerAnalytics");
            W.Child<ManagerPopups>("ManagerPopups");
            Zorq.Packages.GamesService.GamesServicePlatform.Initialize(Zorq.Packages.GamesService.GamesServiceConfiguration.Default);
            Zorq.Packages.GamesService.GamesServicePlatform.Activate();
            // the games service's leaderboards, as the social manager brings them up
            W.Child<ManagerLeaderboard>("ManagerLeaderboard");
        }
        TestRun.sector = Zorq.Game.Scenes.LA_02_Persistent;
        TestRun.succeeds = true;
        TestRun.credits = true;
        TestRun.recordsLikeATrial = false;
        GameLayers.NameLayers();
        Challenge = challenge;
        (Start, Finish, _) = ChallengeScenes.Course(challenge);
        (Approach, _) = ChallengeScenes.Approach(challenge, 30f);

        // the start-up object outlives the scenes, as the game's does
        EngineObject.DontDestroyOnLoad(W.Root);
        Scenes = W.Child<ManagerScenes>("ManagerScenes");
        Scenes.currentGameMode = GameMode.Free;
        // the loading scene's overlay, as the drive has it
        Loading = new GameObject("LV_LoadingManager");
        var overlay = new GameObject("Overlay");
        overlay.SetActive(false);
        Loading.AddComponent<LV_LoadingManager>().parent = overlay;

        var ground = new GameObject("Ground").AddComponent<BoxCollider>();
        float top = MathF.Min(Start.Position.Y, Approach.Position.Y) - 0.05f;
        ground.Size = new Vector3(800f, 1f, 800f);
        ground.Transform.Position = new Vector3(Start.Position.X, top - 0.5f, Start.Position.Z);
        var spawn = new GameObject("CityPositionSpawnPoint").Transform;
        spawn.SetPositionAndRotation(Approach.Position with { Y = top }, Approach.Rotation);
        Phase = new GameObject("ActionPhaseLogic").AddComponent<ActionPhaseLogic>();
        Phase.CityPositionSpawnPoint = spawn;
        var canvas = ContentKit.Canvas("DriveCanvas", 10);
        UIContent.AddNavigator(canvas);
        new GameObject("UIGameLogic").AddComponent<UIGameLogic>();
        Assert.True(Host.StepUntil(() => Phase.currentActionPhaseCarStatus is { } s && s.GetGroundedWheels() == 4 && Nav.currentScreen is UIHUD && Nav.IsInputEnabled(), 600),
            "the rig's drive did not start");
    }

    /// <summary>The challenge started from its toast as the player would, the ad answering as the stand-in's mode says.</summary>
    public void StartFromToast()
    {
        Toast.FillInfo(Challenge);
        Toast.Show();
        Toast.ClickEntryButton();
    }

    /// <summary>Until the run's briefing can be pressed (the intro shown and closed).</summary>
    public UIPreChallenge WaitForBriefing()
    {
        Assert.True(Host.StepUntil(() => Nav.currentPopUp is UIPreChallenge && Nav.IsInputEnabled() && !LV_LoadingManager.Shown, 900), "the briefing did not show");
        return (UIPreChallenge)Nav.currentPopUp!;
    }

    /// <summary>The briefing's start pressed, the gas held until the run is timed.</summary>
    public void Go()
    {
        Press();
        Host.Input.SetKey(KeyCode.UpArrow, true);
        Assert.True(Host.StepUntil(() => AnyRun.GetState() == ChallengeState.Playing, 300), "the run did not start");
        Host.Input.SetKey(KeyCode.UpArrow, false);
    }

    /// <summary>The briefing's start pressed: the run waits for the car's first move.</summary>
    public void Press()
    {
        var brief = WaitForBriefing();
        Host.Click(ChallengePlayer.Centre(brief, "Start"));
        Host.Step();
    }

    /// <summary>The analytics events noted so far whose name is <paramref name="name"/>.</summary>
    public string[] Events(string name) => ManagerAnalytics.instance!.firedEvents.Where(e => e.StartsWith(name + " ", StringComparison.Ordinal)).ToArray();

    /// <summary>Puts the car at a pose at once, moving at <paramref name="velocity"/>.</summary>
    public void Teleport(Vector3 position, Quaternion rotation, Vector3 velocity) => ChallengePlayer.Teleport(Car, position, rotation, velocity);

    public T WaitForPopUp<T>() where T : NavPopUp
    {
        Assert.True(Host.StepUntil(() => Nav.currentPopUp is T && Nav.IsInputEnabled(), 300), $"{typeof(T).Name} did not show, the top pop-up is {Nav.currentPopUp?.GetType().Name}");
        return (T)Nav.currentPopUp!;
    }

    /// <summary>The result, the currency pop-up over it closed first when there is one.</summary>
    public UIPostChallenge ResultAfterCurrency()
    {
        Host.StepUntil(() => Nav.currentPopUp is UIPostChallenge or UIBonification && Nav.IsInputEnabled(), 300);
        if (Nav.currentPopUp is UIBonification bonification)
        {
            Host.Click(ChallengePlayer.Centre(bonification, "Close"));
            Host.Step();
        }
        return WaitForPopUp<UIPostChallenge>();
    }

    public void Dispose()
    {
        Host.Input.SetKey(KeyCode.UpArrow, false);
        W.Dispose();
    }
}
