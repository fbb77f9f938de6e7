using System.Numerics;
using Zorq.Engine;
using Zorq.Game.World;

namespace Zorq.Game;

/// <summary>
/// The "ChallengeEntry" developer scene: a free drive that starts with the car on the road 30 m before the lay-by
/// of the challenge named by ZORQ_CHALLENGE (default radar_1), facing it. The challenge catalogue is brought up
/// without waiting for the terms.
/// </summary>
public sealed class ChallengeEntryStart : Behaviour
{
    public const string Variable = "ZORQ_CHALLENGE";
    public const float Approach = 30f;

    /// <summary>The challenge named by the setting; radar_1 when it names none (a bad name is logged).</summary>
    public static ChallengeID Chosen(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return ChallengeID.radar_1;
        if (EconomyText.TryParseName<ChallengeID>(text.Trim(), out var id) && id is not (ChallengeID.none or ChallengeID.transporter_1)) return id;
        Log.Warning($"{Variable}: \"{text}\" is no challenge (radar_1 .. radar_4, destruction_1 .. destruction_4, trial_1 .. trial_4); radar_1 is used.");
        return ChallengeID.radar_1;
    }

    protected override void Start()
    {
        var id = Chosen(Environment.GetEnvironmentVariable(Variable));
        ChallengeDevData.EnsureCatalogue();
        if (ManagerScenes.instance is not { } scenes)
        {
            Log.Error("ChallengeEntry: no scene manager to start the drive with.");
            return;
        }
        var (pose, sector) = Content.ChallengeScenes.Approach(id, Approach);
        scenes.currentGameMode = GameMode.Free;
        scenes.spawnPoint = new CarSpawnPoint
        {
            loadMapSector = true, cameFrom = CarSpawnPointType.Default, mapSector = WorldSectors.Get(sector).Scene,
            globalPosition = pose.Position + Vector3.UnitY * 0.3f, globalRotation = pose.Rotation,
        };
        scenes.overrideSpawnPoint = true;
        scenes.LoadActionPhase();
    }
}

/// <summary>What the challenge developer scenes need of the game's data.</summary>
internal static class ChallengeDevData
{
    /// <summary>The catalogue up, also when the terms were never accepted (a developer scene opened on a fresh install).</summary>
    public static void EnsureCatalogue()
    {
        if (ManagerChallengeData.instance is { initialized: false } catalogue) catalogue.Initialize(null);
    }
}

/// <summary>
/// The "ChallengeScreens" developer scene's steps over a car parked before a lay-by: the toast (new and completed),
/// both marker looks, the intro, the briefing, the result, the currency pop-up over it, the unlock pop-up and the
/// challenge's pause screen, with sample results that are never saved. Tab steps; ZORQ_CHALLENGE_SCREEN picks one
/// (its name or number).
/// </summary>
public sealed class ChallengeScreensPreview : Behaviour
{
    public enum Step { Toast = 0, ToastCompleted = 1, Markers = 2, Intro = 3, Briefing = 4, Result = 5, Currency = 6, UnlockReward = 7, Pause = 8, Leaderboards = 9 }

    public const string Variable = "ZORQ_CHALLENGE_SCREEN";

    /// <summary>The sample markers of both looks (not completed, completed).</summary>
    public EntryPointVisualCanvas? newMarker, doneMarker;

    private Step _step;
    private bool _started;
    private float _startedAt = -1f;
    private List<ChallengeInfo>? _catalogue;
    private readonly Dictionary<ChallengeID, ChallengeInfo> _samples = new();
    private PreviewRun? _run;

    public Step Current => _step;

    public static Step Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return Step.Toast;
        if (int.TryParse(text, out int n) && Enum.IsDefined((Step)n)) return (Step)n;
        if (Enum.TryParse<Step>(text.Trim(), true, out var s) && Enum.IsDefined(s)) return s;
        Log.Warning($"{Variable}: \"{text}\" is no step ({string.Join(", ", Enum.GetNames<Step>())} or 0-9); the toast shows.");
        return Step.Toast;
    }

    protected override void Awake()
    {
        ChallengeDevData.EnsureCatalogue();
        UseSamples();
        _run = new GameObject("PreviewRun").AddComponent<PreviewRun>();
    }

    protected override void Start() => _step = Parse(Environment.GetEnvironmentVariable(Variable));

    protected override void OnDestroy()
    {
        if (_catalogue != null && ManagerChallengeData.instance is { } manager) manager.ChallengeInfo = _catalogue;
        _catalogue = null;
    }

    protected override void Update()
    {
        // the HUD is up and takes input half a second after the start
        if (!_started)
        {
            if (UINavigationManager.instance?.GetCurrentScreen() is not UIHUD) return;
            if (_startedAt < 0f) _startedAt = Time.unscaledTime;
            if (Time.unscaledTime - _startedAt < 1f) return;
            _started = true;
            Show(_step);
            return;
        }
        if (Input.GetKeyDown(KeyCode.Tab)) Show((Step)(((int)_step + 1) % Enum.GetValues<Step>().Length));
    }

    /// <summary>Sample results for three challenges, in records of their own: nothing of them is saved.</summary>
    private void UseSamples()
    {
        if (ManagerChallengeData.instance is not { } manager) return;
        Sample(ChallengeID.radar_1, ChallengeType.radar, -1f, false);
        Sample(ChallengeID.trial_2, ChallengeType.trial, 83.456f, true);
        Sample(ChallengeID.destruction_1, ChallengeType.destruction, 27f, true);
        _catalogue = manager.ChallengeInfo;
        manager.ChallengeInfo = _catalogue.Where(c => !_samples.ContainsKey(c.challengeID)).Concat(_samples.Values).ToList();
    }

    private void Sample(ChallengeID id, ChallengeType type, float score, bool completed)
    {
        var info = new ChallengeInfo
        {
            challengeID = id, challengeType = type, challengeNameKey = Content.ChallengeContent.NameKey(id),
            challenge = ManagerData.instance?.challengeQuery?.GetChallenge(id),
            challengePersistentData = new ChallengeInfo_DAO { challengeID = id, _score = score, _completed = completed },
        };
        _samples[id] = info;
    }

    public void Show(Step step)
    {
        _step = step;
        var nav = UINavigationManager.instance;
        if (nav is null || _run is null) return;
        ActionPhaseLogic.SetTimeScale(1f);
        // the held intro's own timer would close the next step's pop-up once the clock runs again
        foreach (var intro in nav.popUps.OfType<UIChallengeIntro>()) intro.StopAllRoutines();
        nav.ForceUnstackAllPopups();
        var hud = nav.GetScreen<UIHUD>();
        if (nav.GetCurrentScreen() is not UIHUD) nav.ShowScreen<UIHUD>();
        var toast = hud?.GetComponentInChildren<UIChallengeToast>(true);
        toast?.Hide();
        hud?.carDashboard?.GameObject.SetActive(true);
        hud?.TryShowScreen();
        newMarker?.ConfigureEntryPointVisuals(ChallengeID.radar_1);
        doneMarker?.ConfigureEntryPointVisuals(ChallengeID.trial_2);
        var radar = _samples.GetValueOrDefault(ChallengeID.radar_1)?.challengePersistentData;
        if (radar != null) (radar._score, radar._completed) = (-1f, false);
        switch (step)
        {
            case Step.Toast or Step.ToastCompleted:
                toast?.FillInfo(step == Step.Toast ? ChallengeID.radar_1 : ChallengeID.trial_2);
                hud?.carDashboard?.GameObject.SetActive(false);
                toast?.Show();
                break;
            case Step.Intro:
                _run.Set(ChallengeID.radar_1, ChallengeType.radar, false);
                nav.ShowPopUp<UIChallengeIntro>()?.SetupIntro(ChallengeType.none);
                // the card closes itself after its seconds of game time: held here
                ActionPhaseLogic.SetTimeScale(0f);
                break;
            case Step.Briefing:
                _run.Set(ChallengeID.trial_2, ChallengeType.trial, false);
                nav.ShowPopUp<UIPreChallenge>()?.FillInfo(ChallengeType.none);
                break;
            case Step.Result or Step.Currency:
                if (radar != null) (radar._score, radar._completed) = (31.4f, true);
                _run.Set(ChallengeID.radar_1, ChallengeType.radar, true);
                nav.ShowPopUp<UIPostChallenge>()?.ConfigurePostChallenge(true);
                if (step == Step.Currency)
                    nav.ShowPopUp<UIBonification>()?.Setup(_samples[ChallengeID.radar_1].challenge?.currency_reward ?? 400, UIBonification.BonificationTrigger.Challenge_Reward);
                break;
            case Step.UnlockReward:
                var car = ManagerCarInfo.instance?.GetCarUnlockedByChallenge(ChallengeID.radar_1);
                var requirement = car?.carPrice?.GetChallengeReq(ChallengeType.radar);
                var popUp = nav.ShowPopUp<UIChallengeUnlockReward>();
                if (requirement != null) popUp?.SetupChallengeUnlock(requirement);
                break;
            case Step.Pause:
                _run.Set(ChallengeID.radar_1, ChallengeType.radar, false);
                nav.ShowScreen<UIPauseChallenge>();
                break;
            case Step.Leaderboards:
                var boards = nav.GetPopUp<UILeaderboards>();
                boards?.Setup(null, SampleBest);
                if (boards != null) nav.ShowPopUp(boards);
                break;
        }
    }

    /// <summary>Sample bests for the board panel (the first board of each kind has none): never reported or saved.</summary>
    private static long? SampleBest(string board)
    {
        int n = Array.FindIndex(UILeaderboards.Challenges, c => Challenge.GetLeaderboardID(c) == board);
        if (n < 0 || n % 4 == 0) return null;
        return n < 4 ? 180 + 25 * n : n < 8 ? 12 + 6 * n : 95_000 + 7_345 * n;
    }

    /// <summary>A run that only holds what the pop-ups read (its challenge, kind and record flag); it starts nothing.</summary>
    public sealed class PreviewRun : ChallengeInGameManager
    {
        protected override void Start() { }

        public void Set(ChallengeID id, ChallengeType type, bool record)
        {
            challengeID = id;
            challengeType = type;
            IsRecord = record;
        }
    }
}

/// <summary>
/// The "Challenge_CRASHABLE", "Challenge_TRIAL" and "Challenge_RADAR" developer scenes: a free drive with the car in
/// the lay-by of that kind's challenge ZORQ_CHALLENGE_INDEX (1-4, default 1), which starts as the toast's start
/// button would start it, to its intro. The challenge catalogue is brought up without the terms.
/// </summary>
public sealed class ChallengeKindStart : Behaviour
{
    public const string IndexVariable = "ZORQ_CHALLENGE_INDEX";

    public ChallengeType kind = ChallengeType.trial;

    /// <summary>The challenge number the setting names; 1 when it names none (a bad one is logged).</summary>
    public static int Index(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return 1;
        if (int.TryParse(text.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 4) return n;
        Log.Warning($"{IndexVariable}: \"{text}\" is not 1, 2, 3 or 4; 1 is used.");
        return 1;
    }

    /// <summary>The challenge of a kind and number.</summary>
    public static ChallengeID Challenge(ChallengeType kind, int index) => Enum.Parse<ChallengeID>($"{kind}_{index}");

    protected override void Start()
    {
        var id = Challenge(kind, Index(Environment.GetEnvironmentVariable(IndexVariable)));
        ChallengeDevData.EnsureCatalogue();
        if (ManagerScenes.instance is not { } scenes)
        {
            Log.Error($"{GameObject.Name}: no scene manager to start the drive with.");
            return;
        }
        var layBy = WorldCache.World.Layout.EntryPoint(id);
        var v = layBy.Volume;
        scenes.currentGameMode = GameMode.Free;
        scenes.spawnPoint = new CarSpawnPoint
        {
            loadMapSector = true, cameFrom = CarSpawnPointType.Default, mapSector = WorldSectors.Get(layBy.Sector).Scene,
            globalPosition = v.Pose.Position - Vector3.UnitY * (v.Size.Y * 0.5f - 0.3f), globalRotation = v.Pose.Rotation,
        };
        scenes.overrideSpawnPoint = true;
        var launcher = new GameObject("ChallengeLauncher");
        EngineObject.DontDestroyOnLoad(launcher);
        launcher.AddComponent<ChallengeLauncher>().challenge = id;
        scenes.LoadActionPhase();
    }
}

/// <summary>Waits for the drive to take input with its car on the ground, then presses the toast's start for its challenge, and goes.</summary>
public sealed class ChallengeLauncher : Behaviour
{
    public ChallengeID challenge;

    protected override void Update()
    {
        if (ManagerScenes.isLoadingScenes || ActionPhaseLogic.instance is not { currentActionPhaseCarStatus: { } status } phase
            || phase.gameState != ActionPhaseLogic.GameState.PlayMode || status.GetGroundedWheels() < 1) return;
        if (UINavigationManager.instance is not { } nav || nav.currentScreen is not UIHUD hud || !nav.IsInputEnabled()) return;
        if (hud.GetComponentInChildren<UIChallengeToast>(true) is not { } toast) return;
        toast.FillInfo(challenge);
        toast.ClickEntryButton();
        EngineObject.Destroy(GameObject);
    }
}
