using Brontel.Ads;
using PLTX.Ads;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The game's only way to advertising: an after-consent manager on the start-up object that starts the ad stack,
/// paces interstitials with countdowns read from the remote parameters, freezes the game while a full-screen ad is
/// up, and serves the rewarded video and the banner. Its static events are raised from its frame update, one event
/// of a kind per frame. Without an ad SDK (the desktop) it runs over the game's own simulated ads; with ZORQ_ADS=off,
/// offline, or after a run that hung while the SDK started, it reports itself up at once and shows nothing.
/// </summary>
public partial class ManagerAds : PLTX.Singleton<ManagerAds>, IManagerable, ICrashReportSection
{
    public enum InterstitialAdUnit { Common = 0, Countdown = 1 }
    public enum RewardedAdUnit { Common = 0 }
    public enum BannerAdUnit { Common = 0 }

    private const string Tag = "#ADS# ";

    /// <summary>Developer setting: "off" keeps ads from starting in this run.</summary>
    public const string AdsVariable = "ZORQ_ADS";

    /// <summary>Ads never start while this is set (ZORQ_ADS=off).</summary>
    public static bool DISABLE_ADS = ReadAdsSwitch(Environment.GetEnvironmentVariable(AdsVariable));

    /// <summary>Seconds of the full-screen watchdog.</summary>
    public const float LIFEGUARD_TIMER = 2.0f;
    /// <summary>Seconds between countdown checks.</summary>
    public const float UPDATE_INTERVAL_COUNTDOWNS = 1.0f;
    /// <summary>Seconds allowed for the ad stack's start when the remote parameters give none.</summary>
    public const float DefaultInitTimeOut = 8f;

    /// <summary>Activations asked for before the ad stack was up, run when it comes up.</summary>
    public readonly List<string> pendingActivations = new();
    /// <summary>The countdowns polled once a second.</summary>
    public readonly List<AdCountdown> countdownList = new();

    public AdCountdown? lifeguardCountdown;
    public AdCountdown? interstitialFirstTimeCountdown;
    public AdCountdown? interstitialStartGameCountdown;
    public AdCountdown? interstitial321Countdown;
    public AdCountdown? interstitialGenericTimerCountdown;
    public AdCountdown? incentivizedCountdown;

    /// <summary>The first closed interstitial of the run restarted the start-game countdown.</summary>
    public bool interstitialStartGameStarted;
    /// <summary>Build the countdowns on the next update.</summary>
    public bool ResetCountdowns;
    /// <summary>The ad stack reported a successful start.</summary>
    public bool realInitialized;
    /// <summary>The ad stack is starting.</summary>
    public bool initializationBusy;
    /// <summary>Ads may run in this run of the game.</summary>
    public bool adsEnabled = true;
    /// <summary>The game's own simulated ads stand in for an ad SDK (always so on the desktop, which has none).</summary>
    public bool useFakeAds;
    /// <summary>The previous run hung while the ad SDK started: no ads while this run is online from the start.</summary>
    public bool avoidAdsInitialization;

    /// <summary>The consent-management step (its first layer); nothing waits for it.</summary>
    public readonly AdsService adsService = new();

    private float updateTimeCountdowns;
    private bool pendingOnInitialize;
    private Action? pendingActionOnInitialize;
    private bool _initialized;
    private bool _coppaDependency = true;
    // the stack was started by this manager: only then does its update run here (the TestAds scene runs its own)
    private bool _stackStarted;
    private bool _gameLoadedHooks, _internetHook, _sceneHooks, _waitingForGameLoaded, _panelHooks;
    // the app is in the background / a simulated full-screen ad holds the game
    private bool _background, _fullScreenHold;

    static ManagerAds() => EngineContext.RegisterStaticReset(ResetStatics);

    private static void ResetStatics()
    {
        DISABLE_ADS = ReadAdsSwitch(Environment.GetEnvironmentVariable(AdsVariable));
        ResetEventStatics();
        activeBanners.Clear();
    }

    /// <summary>ZORQ_ADS: "off" disables ads; nothing or "on" leaves them on; anything else is logged and read as on.</summary>
    public static bool ReadAdsSwitch(string? text)
    {
        var t = text?.Trim() ?? "";
        if (t.Length == 0 || t.Equals("on", StringComparison.OrdinalIgnoreCase)) return false;
        if (t.Equals("off", StringComparison.OrdinalIgnoreCase)) return true;
        Log.Warning($"{Tag}{AdsVariable}=\"{text}\" is neither on nor off; ads stay on.");
        return false;
    }

    // ---- manager contract ------------------------------------------------------------------------------------

    public bool CoppaDependency { get => _coppaDependency; set => _coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }

    /// <summary>The app is in the background, or a simulated full-screen ad holds the game as a trip there would.</summary>
    public bool paused => _background || _fullScreenHold;

    public bool CanInitialize()
        => ManagerDebug.instance is { initialized: true }
           && ManagerSaveGame.instance is { initialized: true }
           && (RemoteConfig.instance is { isRemoteConfigReaded: true } || !Online)
           && !initializationBusy;

    public void Initialize(Action? onInitialize)
    {
        if (initialized) return;
        ReadWatchdog();
        if (initializationBusy) return;

        adsEnabled = !DISABLE_ADS && Online;
        // a platform build brings its ad SDK; the desktop has none and shows the game's own ads
        useFakeAds = BridgeAds.sdk is null;
        try { adsService.Initialise(null); }
        catch (Exception e) { Log.Exception(e, Tag + "consent step"); }

        if (!adsEnabled || avoidAdsInitialization)
        {
            initialized = true;
            pendingOnInitialize = true;
            if (!Online) ListenToInternet();
            Log.Info(Tag + (DISABLE_ADS ? AdsVariable + "=off: no ads in this run."
                : !Online ? "Offline: no ads until the connection returns."
                : "The previous run hung while the ad SDK started: no ads in this run."));
        }
        else
        {
            initializationBusy = true;
            _stackStarted = true;
            FillAdNetworkIDs();
            LogicAds.Init(
                new LogicAds.InterstitialCallbacks(InterstitialShowSuccessCallback, InterstitialRequestFailedCallback, InterstitialClosedCallback, InterstitialReadyCallback),
                new LogicAds.RewardedCallbacks(RewardedShowSuccessCallback, RewardedRequestFailedCallback, RewardedClosedCallback, RewardedReadyCallback, RewardEarnedCallback),
                new LogicAds.BannerCallbacks(BannerShowSuccessCallback, BannerRequestFailedCallback),
                LogicAdsReadyCallback, ManagerDebug.IsDebugModuleActived(DebugFeatures.Ads), useFakeAds, InitTimeOut());
            if (useFakeAds) HookFullScreenPanels();
            if (ManagerSaveGame.instance is { gameLoaded: true }) OnGameLoaded();
            else if (!_waitingForGameLoaded)
            {
                _waitingForGameLoaded = true;
                ManagerSaveGame.GameLoaded += OnGameLoadedOnce;
            }
        }
        // a start again without a completion (the connection came back) keeps the one start-up still waits for
        if (onInitialize != null) pendingActionOnInitialize = onInitialize;
    }

    public void Restart() { }

    /// <summary>The background: banners go (they stay listed, so the return brings them back); nothing is updated.</summary>
    public void ApplicationPause()
    {
        bool wasPaused = paused;
        _background = true;
        if (!wasPaused) PauseBanners();
    }

    public void ApplicationResume()
    {
        _background = false;
        if (!paused) ResumeBanners();
    }

    // ---- start-up ----------------------------------------------------------------------------------------------

    /// <summary>Whether the previous run hung while the SDK started; the flag is cleared once read. A failing bridge counts as no.</summary>
    private void ReadWatchdog()
    {
        try
        {
            if (ANRWatchdog.GetPreferences())
            {
                ANRWatchdog.SetPreferences(false);
                avoidAdsInitialization = true;
            }
            else avoidAdsInitialization = false;
        }
        catch (Exception e)
        {
            avoidAdsInitialization = false;
            Log.Warning(Tag + "The watchdog flag could not be read (" + e.Message + "); ads start as usual.");
        }
    }

    /// <summary>The ad stack's start result, from its update. A late success after a time-out brings the ads up too.</summary>
    private void LogicAdsReadyCallback(bool success)
    {
        if (success)
        {
            realInitialized = true;
            CrashReportData[SdkInitializationPhaseKey] = "10) Activating pending ads";
            ActivatePendingAds();
            ListenToInternet();
            CrashReportData[SdkInitializationPhaseKey] = "11) Initialziation FINISHED";
        }
        initialized = true;
        // the completion towards start-up is told once: pendingActionOnInitialize is dropped once invoked
        pendingOnInitialize = true;
        initializationBusy = false;
    }

    private void ListenToInternet()
    {
        InternetTimeUtility.InternetAvailable -= InternetChangeState;
        InternetTimeUtility.InternetAvailable += InternetChangeState;
        _internetHook = true;
    }

    /// <summary>Connectivity changed: ads follow it; a game that started without ads starts them now.</summary>
    public void InternetChangeState(bool online)
    {
        adsEnabled = online && !DISABLE_ADS;
        if (!online) return;
        if (realInitialized) ActivatePendingAds();
        else
        {
            initialized = false;
            Initialize(null);
        }
    }

    /// <summary>Runs the activations asked for before the stack was up (none for a player without ads), then forgets them.</summary>
    public void ActivatePendingAds()
    {
        if (!LogicAds.initializationSucceeded) return;
        if (!HasRemoveAds())
            foreach (var key in pendingActivations.ToArray()) LogicAds.ActivateAd(key);
        pendingActivations.Clear();
    }

    private void OnGameLoadedOnce()
    {
        if (_waitingForGameLoaded)
        {
            _waitingForGameLoaded = false;
            ManagerSaveGame.GameLoaded -= OnGameLoadedOnce;
        }
        OnGameLoaded();
    }

    private void OnGameLoaded()
    {
        UnhookGameLoaded();
        RemoteConfig.RemoteConfigReaded += OnRemoteConfigFileRead;
        InAppsManager.PurchaseDone += OnPurchaseDone;
        ActionPhaseLogic.NewGameState += OnGameStateChanged;
        _gameLoadedHooks = true;
        ResetCountdowns = true;
    }

    private void UnhookGameLoaded()
    {
        if (!_gameLoadedHooks) return;
        _gameLoadedHooks = false;
        RemoteConfig.RemoteConfigReaded -= OnRemoteConfigFileRead;
        InAppsManager.PurchaseDone -= OnPurchaseDone;
        ActionPhaseLogic.NewGameState -= OnGameStateChanged;
    }

    /// <summary>Fresh parameters: every countdown is built anew on the next update.</summary>
    private void OnRemoteConfigFileRead()
    {
        countdownList.Clear();
        ResetCountdowns = true;
    }

    /// <summary>The seconds allowed for the stack's start ("ads_init_time_out").</summary>
    private static float InitTimeOut() => Params is { ads_init_time_out: > 0f } p ? p.ads_init_time_out : DefaultInitTimeOut;

    /// <summary>The remote parameters in effect, or none.</summary>
    internal static RemoteParamsIF? Params => RemoteConfig.instance?.remoteData?.remoteParams;

    /// <summary>The time service's connectivity flag (online without time servers).</summary>
    internal static bool Online => TimeManager.instance?.isInternetAvailable ?? false;

    // ---- countdowns ----------------------------------------------------------------------------------------------

    /// <summary>Builds every countdown from the parameters in effect, each running from now.</summary>
    public void InitCountdowns()
    {
        var p = Params ?? new RemoteParamsIF();
        countdownList.Clear();
        interstitialFirstTimeCountdown = new AdCountdown(p.interstitial_first_time, OnInterstitialFirstCountdownOver);
        interstitialStartGameCountdown = new AdCountdown(p.interstitial_in_game_start_timer, null);
        interstitialGenericTimerCountdown = new AdCountdown(p.interstitial_generic_timer, null);
        interstitial321Countdown = new AdCountdown(p.interstitial_in_game_countdown_timer, On321CountdownOver);
        lifeguardCountdown = new AdCountdown(LIFEGUARD_TIMER, CheckLifeguardAd);

        // with the ad-free option the grace is neither listed nor over: no interstitial ever shows
        if (!HasRemoveAds())
        {
            if (ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData is { firstSession: true })
                countdownList.Add(interstitialFirstTimeCountdown);
            else interstitialFirstTimeCountdown.over = true;
            interstitialStartGameCountdown.over = true;
            countdownList.Add(interstitialStartGameCountdown);
        }
        // the first video of the run one cooldown from now
        incentivizedCountdown = new AdCountdown(p.video_reward_cooldown, OnIncentivizedCountdownOver);
        countdownList.Add(incentivizedCountdown);
        interstitialGenericTimerCountdown.over = true;
        interstitial321Countdown.over = true;
    }

    private void OnInterstitialFirstCountdownOver()
    {
        if (interstitialFirstTimeCountdown != null) countdownList.Remove(interstitialFirstTimeCountdown);
    }

    private void On321CountdownOver()
    {
        if (HasRemoveAds()) return;
        if (interstitialFirstTimeCountdown is { over: true }) Check321State();
        // the placement waits for the grace period
        else interstitial321Countdown?.Restart();
    }

    // ---- scenes and the drive's state ------------------------------------------------------------------------

    internal void OnSceneWasLoaded(Scenes scene)
    {
        if (scene == Scenes.LV_01Main)
        {
            garageInterstitialShowed = false;
            return;
        }
        if (!adsEnabled || HasRemoveAds()) return;
        if (scene == Scenes.LA_03_GaragePaint) interstitial321Countdown?.Pause();
        else if (scene == Scenes.LV_02Game) RestartInGameCountdown();
    }

    /// <summary>A drive in play: the countdown interstitial's timer starts over.</summary>
    public void RestartInGameCountdown()
    {
        if (ActionPhaseLogic.instance is not { gameState: ActionPhaseLogic.GameState.PlayMode } || interstitial321Countdown is not { } countdown) return;
        countdown.Restart();
        if (!HasRemoveAds() && !countdownList.Contains(countdown)) countdownList.Add(countdown);
        Check321State();
    }

    private void OnGameStateChanged(ActionPhaseLogic.GameState state)
    {
        if (interstitial321Countdown is not { } countdown) return;
        if (state != ActionPhaseLogic.GameState.PlayMode) countdown.Pause();
        else if (countdown.over) countdown.Restart();
        else countdown.Resume();
    }

    // ---- the frame -------------------------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        if (_sceneHooks) return;
        _sceneHooks = true;
        ManagerScenes.MainSceneLoaded += OnSceneWasLoaded;
        ManagerScenes.AdditiveSyncSceneLoaded += OnSceneWasLoaded;
    }

    protected override void OnDisable()
    {
        if (_sceneHooks)
        {
            _sceneHooks = false;
            ManagerScenes.MainSceneLoaded -= OnSceneWasLoaded;
            ManagerScenes.AdditiveSyncSceneLoaded -= OnSceneWasLoaded;
        }
        UnhookGameLoaded();
        if (_waitingForGameLoaded)
        {
            _waitingForGameLoaded = false;
            ManagerSaveGame.GameLoaded -= OnGameLoadedOnce;
        }
        if (_internetHook)
        {
            _internetHook = false;
            InternetTimeUtility.InternetAvailable -= InternetChangeState;
        }
        UnhookFullScreenPanels();
        if (_stackStarted) LogicAds.ClearAll();
    }

    protected override void Update()
    {
        if (paused) return;
        if (ResetCountdowns)
        {
            ResetCountdowns = false;
            InitCountdowns();
        }

        updateTimeCountdowns += Time.unscaledDeltaTime;
        if (updateTimeCountdowns >= UPDATE_INTERVAL_COUNTDOWNS)
        {
            updateTimeCountdowns = 0f;
            // an over-action may change the list
            foreach (var countdown in countdownList.ToArray())
            {
                try { countdown.CheckTime(); }
                catch (Exception e) { Log.Exception(e, Tag + "countdown"); }
            }
        }

        if (pendingOnInitialize)
        {
            pendingOnInitialize = false;
            var completion = pendingActionOnInitialize;
            pendingActionOnInitialize = null;
            try { completion?.Invoke(); }
            catch (Exception e) { Log.Exception(e, Tag + "start-up completion"); }
        }

        ReplayEvents();

        if (_stackStarted) LogicAds.Update(Time.realtimeSinceStartup, Time.deltaTime, Online);
    }

    // ---- the simulated full-screen ads hold the game as the background would --------------------------------

    private void HookFullScreenPanels()
    {
        if (_panelHooks) return;
        _panelHooks = true;
        FakeAdsManager.FullScreenPanelOpened += OnFullScreenPanelOpened;
        FakeAdsManager.FullScreenPanelClosed += OnFullScreenPanelClosed;
    }

    private void UnhookFullScreenPanels()
    {
        if (!_panelHooks) return;
        _panelHooks = false;
        FakeAdsManager.FullScreenPanelOpened -= OnFullScreenPanelOpened;
        FakeAdsManager.FullScreenPanelClosed -= OnFullScreenPanelClosed;
    }

    private void OnFullScreenPanelOpened()
    {
        bool wasPaused = paused;
        _fullScreenHold = true;
        if (!wasPaused) PauseBanners();
    }

    private void OnFullScreenPanelClosed()
    {
        if (!_fullScreenHold) return;
        _fullScreenHold = false;
        if (!paused) ResumeBanners();
    }

    // ---- the rest ----------------------------------------------------------------------------------------------

    /// <summary>The player owns the ad-free option.</summary>
    public bool HasRemoveAds() => ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData is { hasRemoveAds: true };

    /// <summary>The ad stack's start timed out.</summary>
    public bool DidTimeOut() => LogicAds.DidTimeOut();

    string ICrashReportSection.Name() => "Advertising";
    public Dictionary<string, string> ReportLink() => CrashReportData;
    public static Dictionary<string, string> CrashReportDataRef => CrashReportData;

    /// <summary>The settings screen's privacy options: the consent-management SDK's first layer again.</summary>
    public void ShowCMPScreen() => adsService.ShowFirstLayer(null);
}

/// <summary>
/// A countdown of the ad policy: it can be frozen while a full-screen ad shows, and the time it stood frozen is
/// added to its due time when it is unfrozen, so an ad's time on screen does not count.
/// </summary>
public class AdCountdown(float time, Action? action) : Countdown(time, action)
{
    public bool freezed;
    public float freezedTime;

    /// <summary>The seconds this countdown runs.</summary>
    public float Duration => time;
    /// <summary>The moment (unscaled clock) the countdown is due.</summary>
    public float DueTime => timeToAction;
    public bool IsPaused => paused;
    /// <summary>Seconds left on the unscaled clock (frozen or paused time not counted as passed).</summary>
    public float TimeLeft => MathF.Max(0f, timeToAction - (freezed ? freezedTime : paused ? pausedTime : Time.unscaledTime));

    public override void CheckTime()
    {
        if (over || paused || freezed) return;
        base.CheckTime();
    }

    public override void Restart()
    {
        base.Restart();
        freezed = false;
    }

    public void Freeze()
    {
        if (freezed) return;
        freezed = true;
        freezedTime = Time.unscaledTime;
    }

    public void UnFreeze()
    {
        if (!freezed) return;
        freezed = false;
        timeToAction += Time.unscaledTime - freezedTime;
    }
}
