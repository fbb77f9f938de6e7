using System.Collections;
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Vehicle;

namespace Zorq.Game;

/// <summary>
/// The screen shown while the player drives. It relays the touch steering and pedals into the driven car's input,
/// carries the drive's buttons (respawn, repair, camera, drift, lights, pause, store), shows the respawn button as a
/// hint when the car is stuck or on its roof, queues progress toasts for distance milestones, blueprints and
/// completed challenges, shows the radar arrow in a radar challenge, and runs the pause request (the pause
/// interstitial, then the pause screen).
/// </summary>
public sealed class UIHUD : NavScreen
{
    public const float MOTION_TRIGGER = 0.5f;
    public const float ANGLE_TRIGGER = -0.15f;
    /// <summary>Real seconds a pause request waits for the interstitial before it goes on without it.</summary>
    public const float PauseFallbackSeconds = 5f;

    public ZORQ_CarInput? _carInput;
    public ControlType controlType;
    public ZORQ_CarDashboard_RichText? carDashboard { get; set; }
    public GameObject? steerControlArrows;
    public ZORQ_SteerControl_SteeringWheel? steerControlSteeringWheel;
    public ZORQ_SteerControl_Accelerometer? steerControlAccelerometer;
    public CustomMultiToggle? driftButton;
    public CustomMultiToggle? lightsButton;
    public ObjectTemplate? radarArrow;
    public GameObject? radarArrowInstance;
    public Transform? arrowPos;
    public GameObject? spawnStaticButton;
    public GameObject? spawnAnimatedButton;
    public ZorqSequence? spawnAnimation;
    public GameObject? upSideDownButtonDEBUG;
    public float upSideDownStartHelpAnimation = 2f;
    public float etLastDistanceCheck;
    public float distanceCheckInterval = 5f;
    public bool isBusyPausing;
    public float _lastDistance;
    public bool flagPause;
    public bool driftActived = true;
    public ZorqSequence? assistTween;
    public CarLightsMode selectedCarLightMode;
    public Rigidbody? carRigidbodyRef;
    public bool lastAnimSpawn;
    public float gasVal, brakeVal, steerVal;
    public float MAP_SECTOR_SIZE = 30f;
    public float startInput;
    public float startUpsideDown;
    public float startAnimation;
    /// <summary>The pause button's own group: on while the countdown toast holds the UI's input, so the pause still answers.</summary>
    public CanvasGroup? pauseButtonGroup;
    /// <summary>The countdown toast holds the UI's input: the pause button and the back key still reach the pause request.</summary>
    public bool pauseReachableOnly;

    private ActionPhaseLogic? _actionPhase;
    private Routine? _pauseFallback;
    private bool _shownEvents, _pauseHandlers;
    private ManagerChallengeData? _challengeData;

    // ---- life ----------------------------------------------------------------------------------------------

    protected override void Awake()
    {
        base.Awake();
        upSideDownButtonDEBUG?.SetActive(ManagerDebug.IsDebugModuleActived(DebugFeatures.DebugFlipCarFTUE));
        carDashboard = EngineObject.FindFirstObjectOfType<ZORQ_CarDashboard_RichText>() ?? carDashboard;
        ChallengeInGameManager.ChallangeStateChanged += ChallangeStateChanged;
    }

    protected override void OnEnable()
    {
        _actionPhase = ActionPhaseLogic.instance;
        if (_actionPhase != null) _actionPhase.NewCarInput += CarInputChange;
        ActionPhaseLogic.NewGameState += CheckChallengeArrow;
    }

    protected override void OnDisable()
    {
        if (_actionPhase is { IsDestroyed: false } phase) phase.NewCarInput -= CarInputChange;
        _actionPhase = null;
        ActionPhaseLogic.NewGameState -= CheckChallengeArrow;
        ChallengeInGameManager.ChallangeStateChanged -= ChallangeStateChanged;
        DropShownEvents();
        DropPauseHandlers();
    }

    // ---- the navigator's hooks -----------------------------------------------------------------------------

    public override void ConfigureTopBars() { }

    /// <summary>Enables exactly the steering control of the player's scheme.</summary>
    public override void ConfigureScreen(Action<NavScreen, NavTopBar[]>? callback)
    {
        controlType = ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData?.controlType ?? ControlType.Default_buttons;
        ApplyControlType(controlType);
        base.ConfigureScreen(callback);
    }

    public void ApplyControlType(ControlType type)
    {
        steerControlSteeringWheel?.EnableSteerControl(type == ControlType.Wheel);
        steerControlArrows?.SetActive(type is not (ControlType.Wheel or ControlType.Accelerometer));
        steerControlAccelerometer?.EnableSteerControl(type == ControlType.Accelerometer);
    }

    public override void ConfigurePreShow(Action<NavScreen>? callback)
    {
        if (!_shownEvents)
        {
            _shownEvents = true;
            ManagerBlueprint.OnNewBlueprint += OnNewBlueprint_callback;
            ManagerAds.OnActionPhaseInterstitialReady += ShowUIAdToast;
            _challengeData = ManagerChallengeData.instance;
            if (_challengeData != null) _challengeData.ChallengeCompleted += OnChallengeCompleted;
        }
        base.ConfigurePreShow(callback);
    }

    /// <summary>Every time the HUD is shown (also at the start) the drive resumes and the banner shows.</summary>
    public override void ConfigurePostShow(Action<NavScreen>? callback)
    {
        base.ConfigurePostShow(callback);
        ActionPhaseLogic.instance?.ResumePause();
        if (ManagerAds.instance is { } ads)
        {
            ads.ActivateBanner(ManagerAds.BannerAdUnit.Common);
            ads.ShowBanner(ManagerAds.BannerAdUnit.Common);
        }
    }

    public override void ConfigurePreHide(Action<NavScreen>? callback)
    {
        KeepPauseReachable(false);
        DropShownEvents();
        DropPauseHandlers();
        base.ConfigurePreHide(callback);
    }

    public override void NoScreensToShowOnBack() => ShowPause();

    private void DropShownEvents()
    {
        if (!_shownEvents) return;
        _shownEvents = false;
        ManagerBlueprint.OnNewBlueprint -= OnNewBlueprint_callback;
        ManagerAds.OnActionPhaseInterstitialReady -= ShowUIAdToast;
        if (_challengeData != null) _challengeData.ChallengeCompleted -= OnChallengeCompleted;
        _challengeData = null;
    }

    // ---- relay of the controls ---------------------------------------------------------------------------

    public void Steer_Update(float value)
    {
        steerVal = value;
        if (_carInput is { IsDestroyed: false } input) input.Steer_Update(value);
    }

    public void Gas_Update(float value)
    {
        gasVal = value;
        if (_carInput is { IsDestroyed: false } input) input.Gas_Update(value);
    }

    public void Brake_Update(float value)
    {
        brakeVal = value;
        if (_carInput is { IsDestroyed: false } input) input.Brake_Update(value);
    }

    public void HandBrake_Update(float value)
    {
        if (_carInput is { IsDestroyed: false } input) input.HandBrake_Update(value);
    }

    public void SetLightUI(CarLightsMode mode)
    {
        selectedCarLightMode = mode;
        lightsButton?.ActivateOption((int)mode);
    }

    /// <summary>A new car: its input takes the controls and the assists start over.</summary>
    public void CarInputChange(ZORQ_CarInput carInput)
    {
        _carInput = carInput;
        carRigidbodyRef = null;
        driftButton?.ActivateOption(0);
        driftActived = true;
    }

    private bool HasInput(out ZORQ_CarInput input)
    {
        input = _carInput!;
        return _carInput is { IsDestroyed: false };
    }

    // ---- buttons -----------------------------------------------------------------------------------------

    public void ResetClick()
    {
        RestartByClickedSpawn(true);
        if (HasInput(out var input)) input.RespawnBehaviour();
    }

    public void RepairClick()
    {
        if (HasInput(out var input)) input.RepairBehaviour();
    }

    public void ChangeCameraClick()
    {
        if (HasInput(out var input)) input.ChangeCamera();
    }

    public void ToggleDrift()
    {
        if (!HasInput(out var input)) return;
        bool was = driftActived;
        driftActived = !driftActived;
        if (was)
        {
            driftButton?.ActivateOption(1);
            assistTween?.PlaySequence();
        }
        else
        {
            driftButton?.ActivateOption(0);
            assistTween?.PauseSequence();
        }
        input.ToggleDrift();
    }

    public void LightClick()
    {
        if (!HasInput(out var input) || lightsButton is null || lightsButton.options.Length == 0) return;
        selectedCarLightMode = (CarLightsMode)(((int)selectedCarLightMode + 1) % lightsButton.options.Length);
        lightsButton.ActivateOption((int)selectedCarLightMode);
        input.SetCarLightsMode(selectedCarLightMode);
    }

    /// <summary>While the countdown toast holds the UI's input the pause button and the back key still answer.</summary>
    public void KeepPauseReachable(bool on)
    {
        pauseReachableOnly = on;
        if (pauseButtonGroup != null) pauseButtonGroup.Enabled = on;
    }

    public void GoToPause()
    {
        ZORQ_Fade.Start(new Color(0, 0, 0, 0), 0f);
        ShowPause();
    }

    public void GoToStore()
    {
        var store = UINavigationManager.instance?.ShowScreen<UIStore>();
        store?.SetPlacement(UIStore.Placement.hud_action_phase);
    }

    public void DebugChangeDayNight()
    {
        DayNightManager.NextState();
        Zorq.Game.DayNightManagerHD.NextState();
    }

    public void DEBUG_PUT_CAR_UPSIDEDOWN()
    {
        FindRigidbody();
        RestartByClickedSpawn(false);
        if (carRigidbodyRef is not { IsDestroyed: false } rb) return;
        var t = rb.Transform;
        var forward = t.Forward;
        rb.Position = t.Position + Vector3.UnitY * 3f;
        rb.Rotation = MathUtil.LookRotation(forward, -Vector3.UnitY);
    }

    // ---- each frame: milestones, then the respawn hint ---------------------------------------------------

    protected override void Update()
    {
        // the navigator takes no back key while input is off; the countdown's hold must not keep the pause away
        if (pauseReachableOnly && Input.GetKeyDown(KeyCode.Escape) && UINavigationManager.instance?.currentScreen == this) ShowPause();
        etLastDistanceCheck += Time.deltaTime;
        if (etLastDistanceCheck >= distanceCheckInterval)
        {
            etLastDistanceCheck -= distanceCheckInterval;
            CheckDistanceMilestones();
        }
        UpdateRespawnHint();
    }

    private void FindRigidbody()
    {
        if (carRigidbodyRef is { IsDestroyed: false }) return;
        if (ActionPhaseLogic.instance?.PlayerCar is { IsDestroyed: false } car) carRigidbodyRef = car.GetComponent<Rigidbody>();
    }

    private void UpdateRespawnHint()
    {
        FindRigidbody();
        var rb = carRigidbodyRef is { IsDestroyed: false } r ? r : null;
        bool moving = rb is null || rb.Velocity.LengthSquared() >= MOTION_TRIGGER;
        if (moving)
        {
            RestartByClickedSpawn(false);
            return;
        }
        float now = Time.time;
        bool upsideDown = false;
        float d = Vector3.Dot(rb!.Transform.Up, Vector3.UnitY);
        if (d >= ANGLE_TRIGGER) startUpsideDown = now;
        else upsideDown = now - startUpsideDown > upSideDownStartHelpAnimation;
        bool pedal = false;
        if (!upsideDown)
        {
            if (gasVal * gasVal + brakeVal * brakeVal != 0f) pedal = now - startInput > upSideDownStartHelpAnimation;
            else startInput = now;
        }
        if (upsideDown || pedal) ShowHint();
    }

    private void ShowHint()
    {
        if (lastAnimSpawn) return;
        lastAnimSpawn = true;
        startAnimation = Time.time;
        var (car, zone, mode, position, section, type) = HintEventValues();
        ManagerAnalytics.instance?.FireCarOverturned(car, zone, mode, position, section, type);
        ShowSpawnButton();
    }

    /// <summary>The hint goes: the respawn-click event first when asked and the hint shows, then the timers start over.</summary>
    public void RestartByClickedSpawn(bool sendEvent)
    {
        if (sendEvent && lastAnimSpawn)
        {
            var (car, zone, mode, position, section, type) = HintEventValues();
            ManagerAnalytics.instance?.FireSpawnOverturned(car, zone, mode, position, section, type, Time.time - startAnimation);
        }
        startUpsideDown = Time.time;
        startInput = Time.time;
        if (!lastAnimSpawn) return;
        lastAnimSpawn = false;
        ShowSpawnButton();
    }

    private void ShowSpawnButton()
    {
        if (spawnAnimation != null)
        {
            spawnAnimation.ForceCompletion();
            spawnAnimation.PlaySequence();
        }
        spawnStaticButton?.SetActive(!lastAnimSpawn);
        spawnAnimatedButton?.SetActive(lastAnimSpawn);
    }

    /// <summary>The map section of a position: per axis the centre of its <see cref="MAP_SECTOR_SIZE"/> cell, cells counted from the nearest multiple.</summary>
    public static Vector3 MapSection(Vector3 p, float size)
    {
        static float Axis(float v, float s) => s * ((float)Math.Round(v / s, MidpointRounding.ToEven) + 0.5f);
        return new Vector3(Axis(p.X, size), Axis(p.Y, size), Axis(p.Z, size));
    }

    private (CarID car, Zone zone, GameMode mode, Vector3 position, Vector3 section, ChallengeType type) HintEventValues()
    {
        var car = ManagerPlayerData.instance?.profilePlayerInfo.GetPlayerSelectedCar() ?? CarID.none;
        var type = ChallengeType.none;
        if (ChallengeInGameManager.instance is { } challenge && challenge.GetChallengeType() != ChallengeType.none)
        {
            car = CarID.car_000;
            type = challenge.GetChallengeType();
        }
        var position = carRigidbodyRef is { IsDestroyed: false } rb ? rb.Transform.Position : Vector3.Zero;
        return (car, ActionPhaseLogic.instance?.currentZone ?? Zone.None, ManagerScenes.instance?.currentGameMode ?? GameMode.Free,
            position, MapSection(position, MAP_SECTOR_SIZE), type);
    }

    // ---- progress toasts ---------------------------------------------------------------------------------

    /// <summary>
    /// Every car milestone passed since the last check gets its toast (several passed within one interval each get
    /// theirs, in list order). The first check only takes the distance; under 1 m of progress changes nothing.
    /// </summary>
    public void CheckDistanceMilestones()
    {
        if (ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData is not { } player) return;
        float total = player.totalMetersDriven;
        if (_lastDistance == 0f) _lastDistance = total;
        if (total - _lastDistance <= 1f) return;
        if (ManagerCarInfo.instance is { } catalogue)
            foreach (var m in catalogue.distanceMilestonesList)
                if (_lastDistance < m.meters && m.meters < total)
                    QueueToast(new UIProgressToast.ProgressToastData(m.carID, UIProgressToast.MilestoneType.Distance, m.percentage), onTop: false);
        _lastDistance = total;
    }

    public void OnNewBlueprint_callback(BlueprintID id)
    {
        if (ManagerBlueprint.instance?.GetBlueprintInfoByID(id) is not { } info) return;
        QueueToast(new UIProgressToast.ProgressToastData(info.carID, UIProgressToast.MilestoneType.Blueprint, -1f), onTop: false);
    }

    public void OnChallengeCompleted(ChallengeID id)
    {
        if (ManagerCarInfo.instance?.GetCarUnlockedByChallenge(id) is not { } car) return;
        if ((car.IsOwned() || car.IsReadyToClaim()) && car.carPersistentData?.unlockReason != CarInfo_DAO.UnlockReason.ConditionsCompleted) return;
        QueueToast(new UIProgressToast.ProgressToastData(car.carID, UIProgressToast.MilestoneType.Challenge, -1f), onTop: true);
    }

    private void QueueToast(UIProgressToast.ProgressToastData data, bool onTop)
    {
        if (AdvancedToastsManager.instance is not { } toasts) return;
        if (onTop) toasts.ShowToastOnTop(data);
        else toasts.ShowToast(data, Transform);
    }

    public void ShowUIAdToast() => UINavigationManager.instance?.ShowToast<UIAdToastGoogle_A>();

    // ---- radar arrow -------------------------------------------------------------------------------------

    public void ChallangeStateChanged(ChallengeID id, ChallengeState state)
    {
        if (ChallengeInGameManager.instance is not RadarInGameManager) return;
        if (state is ChallengeState.WaitForGas or ChallengeState.Playing)
        {
            if (radarArrowInstance is not { IsDestroyed: false })
            {
                if (radarArrow is null) return;
                radarArrowInstance = EngineObject.Instantiate(radarArrow, arrowPos);
            }
            radarArrowInstance.SetActive(true);
        }
        else radarArrowInstance?.SetActive(false);
    }

    public void CheckChallengeArrow(ActionPhaseLogic.GameState gameState)
    {
        if (ChallengeInGameManager.instance is { } challenge && challenge is not RadarInGameManager) return;
        if (radarArrowInstance is { IsDestroyed: false } arrow) arrow.SetActive(gameState != ActionPhaseLogic.GameState.Paused);
    }

    // ---- pause request -----------------------------------------------------------------------------------

    /// <summary>
    /// Asks for the pause interstitial; the pause screen opens on the first of: the interstitial closed, the request
    /// failed, or <see cref="PauseFallbackSeconds"/> of real time. A second press while a request runs is ignored.
    /// </summary>
    public void ShowPause()
    {
        if (isBusyPausing) return;
        isBusyPausing = true;
        flagPause = false;
        var phase = ActionPhaseLogic.instance;
        ManagerAnalytics.instance?.FireEnterPauseMenu(phase?.gameState ?? ActionPhaseLogic.GameState.PlayMode);
        ManagerAds.OnInterstitialClosed += TriggerPause;
        ManagerAds.OnInterstitialRequestFailed += InterstitialRequestFailedCallback;
        _pauseHandlers = true;
        if (IsActiveAndEnabled) _pauseFallback = StartRoutine(PauseFallback());
        if (ManagerAds.instance is { } ads) ads.TriggerPauseInterstitial();
        // without an ad manager no interstitial can be shown
        else TriggerPause();
    }

    private IEnumerator PauseFallback()
    {
        yield return new WaitForSecondsRealtime(PauseFallbackSeconds);
        _pauseFallback = null;
        TriggerPause();
    }

    public void InterstitialRequestFailedCallback(ManagerAds.InterstitialAdUnit unit)
    {
        if (unit == ManagerAds.InterstitialAdUnit.Common) TriggerPause();
    }

    /// <summary>
    /// Completes the pause request (the first call after a request wins). The request's fallback wait is stopped
    /// with it, so an old wait can never complete a later request.
    /// </summary>
    public void TriggerPause()
    {
        if (flagPause) return;
        flagPause = true;
        DropPauseHandlers();
        if (_pauseFallback != null)
        {
            StopRoutine(_pauseFallback);
            _pauseFallback = null;
        }
        var state = ActionPhaseLogic.instance?.gameState ?? ActionPhaseLogic.GameState.PlayMode;
        if (state != ActionPhaseLogic.GameState.Paused)
        {
            var nav = UINavigationManager.instance;
            if (state == ActionPhaseLogic.GameState.PlayMode) nav?.ShowScreen<UIPause>();
            else nav?.ShowScreen<UIPauseChallenge>();
        }
        isBusyPausing = false;
    }

    private void DropPauseHandlers()
    {
        if (!_pauseHandlers) return;
        _pauseHandlers = false;
        ManagerAds.OnInterstitialClosed -= TriggerPause;
        ManagerAds.OnInterstitialRequestFailed -= InterstitialRequestFailedCallback;
    }
}

/// <summary>
/// The in-game UI controller of the driving scene: it shows the HUD when the scene starts, keeps UI input off for
/// half a second and adds the developer buttons whose features are on. Unlike the menu's, it keeps the countdown
/// interstitial on.
/// </summary>
public sealed class UIGameLogic : UIMainLogic
{
    public const string DayNightButtonPath = "DayNightButton", TestDriveButtonPath = "TestDriveButton";

    protected override void SetupAdsOnAwake() { }

    protected override void Start()
    {
        var nav = UINavigationManager.instance;
        nav?.ShowScreen<UIHUD>();
        nav?.ToggleUserInput(false);
        StartRoutine(InputBackLater());
        if (ManagerDebug.IsDebugModuleActived(DebugFeatures.DayNight) && Resources.LoadTemplate(DayNightButtonPath) is { } dayNight)
            EngineObject.Instantiate(dayNight);
        if (ManagerDebug.IsDebugModuleActived(DebugFeatures.TestDrive) && Resources.LoadTemplate(TestDriveButtonPath) is { } testDrive)
            EngineObject.Instantiate(testDrive);
    }

    private static IEnumerator InputBackLater()
    {
        yield return new WaitForSeconds(0.5f);
        UINavigationManager.instance?.ToggleUserInput(true);
    }
}
