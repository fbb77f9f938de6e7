using System.Collections;
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Vehicle;

namespace Zorq.Game;

/// <summary>The state of a running challenge; the values travel in events and are compared by order.</summary>
public enum ChallengeState { TravellingCam = 0, PreChallenge = 1, WaitForGas = 2, Playing = 3, PostChallenge = 4, CarStationary = 5 }

/// <summary>
/// The run of one challenge, the one manager of its challenge scene (the kinds share this one instance slot). When the
/// scene starts it takes the player from the open world: the car becomes <see cref="CarID.car_000"/> at the start,
/// the way back is kept, and the intro and briefing show; after a retry the car is put back at the start and the
/// briefing shows at once. The start press releases the car, the clock runs from its first move, and at the end the
/// car brakes to a stop while the result, the currency and the promotional pop-ups are handed out. The kinds plug
/// their timers, scores and rewards into the virtual hooks.
/// </summary>
public class ChallengeInGameManager : SceneSingleton<ChallengeInGameManager>
{
    public const string Tag = "#CHALLENGE# ";
    /// <summary>The end-of-run braking: the drag it starts at, what it adds per second of game time, and where it ends.</summary>
    public const float BrakeStartDrag = 2f, BrakeDragPerSecond = 3f, BrakeEndDrag = 50f;
    /// <summary>Squared speed (m/s) at which the car counts as moving.</summary>
    public const float MoveSqrSpeed = 0.1f;

    /// <summary>True while a fall-off respawn of a trial is under way.</summary>
    public bool RespawningPlayer { get; set; }
    /// <summary>Set by a kind when this run stored a new best.</summary>
    public bool IsRecord { get; protected set; }

    public ChallengeID challengeID;
    /// <summary>The map sector the challenge takes place in.</summary>
    public Scenes mapSector = Scenes.LA_02_SceneFOREST;
    public Transform? startPoint;
    public float timeLineSpeed = 0.5f;
    /// <summary>The camera fly-over, when the scene has one.</summary>
    public PlayableDirector? playableDirector;

    /// <summary>Raised on the run's changes of state (see <see cref="ChallengeState"/>).</summary>
    public static event Action<ChallengeID, ChallengeState>? ChallangeStateChanged;

    /// <summary>The run's time (reported to analytics), on the scaled clock.</summary>
    public Chronometer chronometer = new();
    protected ChallengeType challengeType;
    protected ChallengeState challengeState;
    /// <summary>The car's drag before the end-of-run braking (or, for a retry, the drag the car had before its run ended).</summary>
    public float carDragSaved;
    /// <summary>The map sector taken from the return point at the start; reloaded by a retry.</summary>
    public Scenes startAdditiveScene;
    public UIBonification? _rewardBonificationPopup;
    public ManagerScenes? managerScenes;
    public ActionPhaseLogic? actionPhaseLogic;
    public UINavigationManager? navigationManager;
    public int _scenesLoaded;
    /// <summary>Set by a kind when this run counts as a completion (the promotional pop-up may follow).</summary>
    protected bool instanceCompleted;

    private ActionPhaseLogic? _carInputSource;
    private Routine? _timelineWatch, _braking, _hold;
    private bool _retrying;
    /// <summary>The last run's result, for the result shown again when its currency pop-up closes.</summary>
    private bool _success;

    static ChallengeInGameManager() => EngineContext.RegisterStaticReset(() => ChallangeStateChanged = null);

    public ChallengeType GetChallengeType() => challengeType;
    public ChallengeState GetState() => challengeState;

    // ---- life ----------------------------------------------------------------------------------------------------

    protected override void Awake()
    {
        base.Awake();
        managerScenes = ManagerScenes.instance;
        actionPhaseLogic = ActionPhaseLogic.instance;
        navigationManager = UINavigationManager.instance;
    }

    protected override void OnEnable() => UINavigationManager.PopUpHidden += OnPopUpHidden;

    protected override void OnDisable()
    {
        UINavigationManager.PopUpHidden -= OnPopUpHidden;
        DropNewCarInput();
        StopRoutine(_timelineWatch);
        _timelineWatch = null;
    }

    /// <summary>The run starts: a retry puts the car back at the start and shows the briefing, a first entry takes the player over.</summary>
    protected override void Start()
    {
        navigationManager?.ToggleUserInput(true);
        challengeType = ManagerChallengeData.instance?.GetChallengeByID(challengeID)?.challengeType ?? ChallengeType.none;
        if (managerScenes?.spawnPoint is { cameFrom: CarSpawnPointType.ChallengeReset }) StartRetry();
        else StartFirstEntry();
        challengeState = ChallengeState.TravellingCam;
        startAdditiveScene = managerScenes?.spawnPoint?.mapSector ?? mapSector;
        RaiseStateChanged(ChallengeState.TravellingCam);
    }

    private void StartFirstEntry()
    {
        actionPhaseLogic?.SetChallengeMode(challengeType);
        InstantiateCar();
        ConfigureSpawnPoint_ActionPhase();
        var intro = navigationManager?.ShowPopUp<UIChallengeIntro>();
        intro?.SetupIntro(ChallengeType.none);
    }

    private void StartRetry()
    {
        carDragSaved = ChallengeRetry.TakeCarriedDrag(carDragSaved);
        if (actionPhaseLogic?.currentCarInput is { IsDestroyed: false } input && input.GetComponent<Rigidbody>() is { } rb) rb.Drag = carDragSaved;
        var (position, rotation) = StartPose();
        actionPhaseLogic?.RespawnCar(position, rotation);
        _hold = StartRoutine(HoldWhenGrounded());
        if (navigationManager is { } nav)
        {
            nav.CloseLastPopUp();
            nav.ForceUnstackScreen<UIPauseChallenge>();
            // shown as it was last filled
            nav.ShowPopUp<UIPreChallenge>();
        }
    }

    /// <summary>Holds the car at the start once it stands on all four wheels (unless the start press came first).</summary>
    private IEnumerator HoldWhenGrounded()
    {
        while (true)
        {
            if (actionPhaseLogic?.currentActionPhaseCarStatus is not { IsDestroyed: false } status) break;
            if (status.GetGroundedWheels() == 4)
            {
                status.carInput?.PauseVehicle(true);
                break;
            }
            yield return null;
        }
        _hold = null;
    }

    private (Vector3 position, Quaternion rotation) StartPose()
        => startPoint is { IsDestroyed: false } t ? (t.Position, t.Rotation) : (Transform.Position, Transform.Rotation);

    // ---- hooks of the kinds --------------------------------------------------------------------------------------

    /// <summary>Called at the start press, after the car input is switched on.</summary>
    public virtual void PreStartChallenge() { }

    /// <summary>Called when the car first moves: the run is timed from here.</summary>
    public virtual void StartChallenge() => chronometer.Start();

    /// <summary>The kind's result, best score and reward; the base resets the failed-challenge counter and reports nothing won.</summary>
    public virtual void FinishChallenge(out bool success, out bool rewardWithCurrency)
    {
        ManagerAds.instance?.ResetChallengeCounter();
        success = false;
        rewardWithCurrency = false;
    }

    /// <summary>Called as the end-of-run braking starts.</summary>
    public virtual void CarStationary() { }

    /// <summary>Nothing calls it.</summary>
    public virtual void ConfigureHUD() { }

    /// <summary>Swaps the player's car for <see cref="CarID.car_000"/> at the start; the new car ignores the controls until the start press.</summary>
    public virtual void InstantiateCar()
    {
        if (actionPhaseLogic is not { IsDestroyed: false } phase) return;
        DropNewCarInput();
        phase.NewCarInput += OnNewCarInput;
        _carInputSource = phase;
        var (position, rotation) = StartPose();
        phase.SpawnSecureCar(CarID.car_000, position, rotation);
    }

    private void OnNewCarInput(ZORQ_CarInput input)
    {
        DropNewCarInput();
        input.isActive = false;
    }

    private void DropNewCarInput()
    {
        if (_carInputSource is { } phase) phase.NewCarInput -= OnNewCarInput;
        _carInputSource = null;
    }

    /// <summary>
    /// The way back: the return point the challenge toast stored (the car's pose at the lay-by), told to load this
    /// challenge's sector; without one, a return point at the start.
    /// </summary>
    public virtual void ConfigureSpawnPoint_ActionPhase()
    {
        if (managerScenes is not { } scenes) return;
        if (scenes.spawnPoint is { } sp)
        {
            sp.loadMapSector = true;
            sp.cameFrom = CarSpawnPointType.Challenge;
            sp.mapSector = mapSector;
            return;
        }
        scenes.spawnPoint = StartReturnPoint();
        scenes.overrideSpawnPoint = true;
    }

    /// <summary>A retry's return point: the start of the challenge, in its sector.</summary>
    public virtual void ConfigureSpawnPoint_ResetChallenge()
    {
        if (managerScenes is not { } scenes) return;
        scenes.spawnPoint = StartReturnPoint();
        scenes.overrideSpawnPoint = true;
    }

    private CarSpawnPoint StartReturnPoint()
    {
        var (position, rotation) = StartPose();
        return new CarSpawnPoint
        {
            loadMapSector = true, cameFrom = CarSpawnPointType.Challenge, mapSector = mapSector,
            globalPosition = position, globalRotation = rotation, position = position, rotation = rotation,
        };
    }

    // ---- the camera fly-over -------------------------------------------------------------------------------------

    /// <summary>Plays the fly-over, when the scene has one; the travelling ends when it stops (or at the start press).</summary>
    public virtual void CameraTravelling()
    {
        if (playableDirector is not { IsDestroyed: false } director) return;
        director.GameObject.SetActive(true);
        director.Play();
        StopRoutine(_timelineWatch);
        _timelineWatch = StartRoutine(WatchTimeline(director));
        ZORQ_FindCamera.instance?.ToggleCam(false);
    }

    private IEnumerator WatchTimeline(PlayableDirector director)
    {
        // the fly-over runs at its own speed
        yield return null;
        while (director is { IsDestroyed: false, state: PlayState.Playing }) yield return null;
        _timelineWatch = null;
        if (challengeState == ChallengeState.TravellingCam) EndTravelling();
    }

    private void EndTravelling()
    {
        if (challengeState == ChallengeState.PreChallenge) return;
        ZORQ_FindCamera.instance?.ToggleCam(true);
        challengeState = ChallengeState.PreChallenge;
    }

    // ---- the run -------------------------------------------------------------------------------------------------

    /// <summary>The briefing's start button: the HUD comes back, the car is released, and the run waits for its first move.</summary>
    public void InitClick()
    {
        // a hold still waiting for the wheels would catch the car after its release
        StopRoutine(_hold);
        _hold = null;
        EndTravelling();
        ManagerAnalytics.instance?.FireStartChallenge(challengeID, challengeType, (actionPhaseLogic?.currentZone ?? Zone.None).ToString(),
            ManagerData.loadingTimer?.GetChallengeTimer() ?? 0f);
        var hud = navigationManager?.ShowScreen<UIHUD>();
        if (hud?.GetComponentInChildren<UIActionPhaseChallenge>(true) is { } panel)
        {
            panel.ConfigureChallenge(challengeID);
            panel.Show();
        }
        var input = DrivenInput();
        if (input != null) input.isActive = true;
        challengeState = ChallengeState.WaitForGas;
        RaiseStateChanged(ChallengeState.WaitForGas);
        PreStartChallenge();
        actionPhaseLogic?.currentActionPhaseCarStatus?.carInput?.PauseVehicle(false);
        StartRoutine(WaitForGas(input));
    }

    private ZORQ_CarInput? DrivenInput()
        => actionPhaseLogic?.currentCarInput is { IsDestroyed: false } input ? input : EngineObject.FindFirstObjectOfType<ZORQ_CarInput>();

    private IEnumerator WaitForGas(ZORQ_CarInput? input)
    {
        var rb = input is { IsDestroyed: false } ? input.GetComponent<Rigidbody>() : null;
        if (rb != null)
        {
            float sq = rb.Velocity.LengthSquared();
            while (sq < MoveSqrSpeed)
            {
                yield return null;
                if (rb.IsDestroyed) break;
                var v = rb.Velocity;
                sq = v.X * v.X + v.Z * v.Z;
            }
        }
        challengeState = ChallengeState.Playing;
        StartChallenge();
        RaiseStateChanged(ChallengeState.Playing);
    }

    /// <summary>
    /// Ends the run: the car brakes to a stop, the clock stops, the kind gives its result and the pop-ups follow
    /// (radar: the currency first, the result when it closes; the others: the result, and the currency over it when it
    /// was credited). A run that has ended already ignores the call, also once the car has stopped.
    /// </summary>
    public void EndChallenge()
    {
        if (challengeState is ChallengeState.PostChallenge or ChallengeState.CarStationary) return;
        challengeState = ChallengeState.PostChallenge;
        CarStationary();
        StopRoutine(_braking);
        _braking = StartRoutine(Braking());
        chronometer.Stop();
        RaiseStateChanged(ChallengeState.PostChallenge);
        FinishChallenge(out bool success, out bool rewardWithCurrency);
        _success = success;
        bool showCurrency = true;
        if (challengeType != ChallengeType.radar)
        {
            var post = navigationManager?.ShowPopUp<UIPostChallenge>();
            post?.ConfigurePostChallenge(success);
            // currency credited to a run that failed (its car was owned already) shows too
            showCurrency = rewardWithCurrency;
        }
        if (showCurrency)
        {
            _rewardBonificationPopup = navigationManager?.ShowPopUp<UIBonification>();
            _rewardBonificationPopup?.Setup(ChallengeRow()?.currency_reward ?? 0, UIBonification.BonificationTrigger.Challenge_Reward);
        }
        if (instanceCompleted) ManagerPopups.instance?.ShowPopupIfNeeded(PopupsQuery.Placements.challenge_ends);
    }

    /// <summary>The challenge's table row, when the catalogue has it.</summary>
    protected Challenge? ChallengeRow() => ManagerChallengeData.instance?.GetChallengeByID(challengeID)?.challenge;

    private IEnumerator Braking()
    {
        var input = actionPhaseLogic?.currentCarInput;
        var rb = input is { IsDestroyed: false } ? input.GetComponent<Rigidbody>() : null;
        if (rb != null)
        {
            carDragSaved = FreeDrag(rb, input);
            rb.Drag = BrakeStartDrag;
        }
        if (input is { IsDestroyed: false }) input.isActive = false;
        while (rb is { IsDestroyed: false } && rb.Drag < BrakeEndDrag)
        {
            yield return null;
            if (rb.IsDestroyed) break;
            rb.Drag += BrakeDragPerSecond * Time.deltaTime;
        }
        _braking = null;
        challengeState = ChallengeState.CarStationary;
        RaiseStateChanged(ChallengeState.CarStationary);
    }

    /// <summary>The car's own drag: its rigid body's, or, while the car is held, the drag it had before.</summary>
    private static float FreeDrag(Rigidbody rb, ZORQ_CarInput? input)
        => float.IsPositiveInfinity(rb.Drag) && input is ZORQ_CarInput_Vardos held ? held.lastDrag : rb.Drag;

    /// <summary>The drag the car had before its run ended: the saved one once the braking began, else the car's own now.</summary>
    private float DragBeforeBraking()
    {
        if (challengeState is ChallengeState.PostChallenge or ChallengeState.CarStationary) return carDragSaved;
        var input = actionPhaseLogic?.currentCarInput;
        return input is { IsDestroyed: false } && input.GetComponent<Rigidbody>() is { } rb ? FreeDrag(rb, input) : carDragSaved;
    }

    // ---- retry ---------------------------------------------------------------------------------------------------

    /// <summary>
    /// Retry: behind the loading overlay the challenge scene and its map sector are unloaded and loaded again (the
    /// driving scene and its car stay); the new run puts the car back at the start.
    /// </summary>
    public virtual void ResetChallenge()
    {
        if (_retrying) return;
        _retrying = true;
        navigationManager?.ForceUnstackAllPopups();
        LV_LoadingManager.instance?.ToggleLoading(true);
        ConfigureSpawnPoint_ResetChallenge();
        if (managerScenes?.spawnPoint is { } sp) sp.cameFrom = CarSpawnPointType.ChallengeReset;
        if (managerScenes is not { } scenes)
        {
            Log.Warning(Tag + "No scene manager: the challenge cannot be reloaded.");
            LV_LoadingManager.instance?.ToggleLoading(false);
            return;
        }
        ChallengeRetry.Begin(scenes, challengeID, startAdditiveScene, DragBeforeBraking());
    }

    // ---- pop-ups -------------------------------------------------------------------------------------------------

    /// <summary>The currency pop-up of this run closed: the result shows (for radar the first time, for the others again).</summary>
    private void OnPopUpHidden(NavPopUp popUp)
    {
        if (_rewardBonificationPopup is null || popUp != _rewardBonificationPopup) return;
        if (actionPhaseLogic is not { IsDestroyed: false, gameState: ActionPhaseLogic.GameState.ChallengeMode } || navigationManager is not { IsDestroyed: false } nav) return;
        var post = nav.ShowPopUp<UIPostChallenge>();
        post?.ConfigurePostChallenge(challengeType == ChallengeType.radar || _success);
    }

    // ---- state events --------------------------------------------------------------------------------------------

    /// <summary>Moves the run to <paramref name="state"/> and tells the listeners.</summary>
    internal void SetState(ChallengeState state)
    {
        challengeState = state;
        RaiseStateChanged(state);
    }

    protected void RaiseStateChanged(ChallengeState state)
    {
        var handlers = ChallangeStateChanged;
        if (handlers is null) return;
        foreach (Action<ChallengeID, ChallengeState> h in handlers.GetInvocationList())
        {
            try { h(challengeID, state); }
            catch (Exception e) { Log.Exception(e, Tag + "ChallangeStateChanged listener"); }
        }
    }
}

/// <summary>
/// A retry under way, after the run that asked for it is gone: everything it needs is taken when it begins (the
/// scene manager, the challenge, its sector and the car's drag), so its steps never touch the unloaded manager. It
/// waits for the unload, loads the sector and the challenge scene in the background and hides the loading overlay
/// once both have loaded. Should they not report within <see cref="TimeoutSeconds"/> of real time, it logs it, hides
/// the overlay and reloads the drive at the return point.
/// </summary>
internal sealed class ChallengeRetry
{
    public const float TimeoutSeconds = 20f;

    private static float? _carriedDrag;

    static ChallengeRetry() => EngineContext.RegisterStaticReset(() => _carriedDrag = null);

    private readonly ManagerScenes _scenes;
    private readonly ChallengeID _challenge;
    private readonly Scenes _sector, _challengeScene;
    private readonly HashSet<Scenes> _waiting = new();
    private Routine? _timeout;
    private bool _done;

    private ChallengeRetry(ManagerScenes scenes, ChallengeID challenge, Scenes sector)
    {
        _scenes = scenes;
        _challenge = challenge;
        _sector = sector;
        _challengeScene = ManagerScenes.GetChallengeSceneToLoad(challenge);
    }

    /// <summary>The drag the reloaded run gives the car (taken once), or <paramref name="fallback"/> when no retry left one.</summary>
    public static float TakeCarriedDrag(float fallback)
    {
        float drag = _carriedDrag ?? fallback;
        _carriedDrag = null;
        return drag;
    }

    public static void Begin(ManagerScenes scenes, ChallengeID challenge, Scenes sector, float carDrag)
    {
        _carriedDrag = carDrag;
        var retry = new ChallengeRetry(scenes, challenge, sector);
        retry._timeout = scenes.StartRoutine(retry.Timeout());
        ManagerScenes.AdditiveSyncScenesUnloaded += retry.OnUnloaded;
        if (scenes._currentAdditiveScenes.Count == 0) retry.OnUnloaded();
        else scenes.UnloadAdditiveScenes();
    }

    private void OnUnloaded()
    {
        ManagerScenes.AdditiveSyncScenesUnloaded -= OnUnloaded;
        if (_done) return;
        _waiting.Add(_sector);
        _waiting.Add(_challengeScene);
        ManagerScenes.AdditiveSyncSceneLoaded += OnLoaded;
        try
        {
            _scenes.LoadAdditiveSceneAsync(_sector);
            _scenes.LoadAdditiveSceneAsync(_challengeScene);
        }
        catch (Exception e)
        {
            Fail($"the scenes of {_challenge} could not be loaded again ({e.Message})");
        }
    }

    // Notices of scenes that finish loading in the same frame reach the listeners as one (the scene manager holds a
    // single one per frame): any notice after both scenes are recorded ends the wait.
    private void OnLoaded(Scenes scene)
    {
        if (_done || !_waiting.Contains(scene) || !_scenes.SceneIsLoaded(_sector) || !_scenes.SceneIsLoaded(_challengeScene)) return;
        Finish();
        LV_LoadingManager.instance?.ToggleLoading(false);
    }

    private IEnumerator Timeout()
    {
        yield return new WaitForSecondsRealtime(TimeoutSeconds);
        _timeout = null;
        if (!_done) Fail($"the scenes of {_challenge} did not report loading within {TimeoutSeconds} s");
    }

    /// <summary>The retry gives up: the overlay goes and the drive is loaded again at the return point.</summary>
    private void Fail(string why)
    {
        Log.Warning(ChallengeInGameManager.Tag + "Retry: " + why + "; the drive is loaded again at the return point.");
        Finish();
        _carriedDrag = null;
        LV_LoadingManager.instance?.ToggleLoading(false);
        if (!_scenes.IsDestroyed) _scenes.LoadActionPhase();
    }

    private void Finish()
    {
        _done = true;
        ManagerScenes.AdditiveSyncScenesUnloaded -= OnUnloaded;
        ManagerScenes.AdditiveSyncSceneLoaded -= OnLoaded;
        if (_timeout != null && !_scenes.IsDestroyed) _scenes.StopRoutine(_timeout);
        _timeout = null;
    }
}
