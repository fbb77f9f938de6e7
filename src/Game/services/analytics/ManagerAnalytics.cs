using System.Globalization;
using Zorq.Engine;
using Zorq.Packages.CloudServices;
using IAdLogic = PLTX.Ads.IAdLogic;

namespace Zorq.Game;

/// <summary>
/// The one gateway of the game's analytics (after-consent start-up manager). Every game event goes through one of
/// its fire operations, which build a parameter table and hand it to <see cref="FireEvent"/>: events that come
/// before the app-start event are held (the first of each type) and sent after it, only the essential types are
/// sent at all, and only for a user in the sending gate (the analytics debug feature, a purchase, or a located
/// country on the remote list), with the user properties pushed before each. Its start waits for the remote
/// parameters and for the country lookup's answer; it completes in the frame update after the app-start event.
/// On the desktop the service is a local file (see <see cref="AnalyticsServiceController"/>).
/// </summary>
public partial class ManagerAnalytics : PLTX.Singleton<ManagerAnalytics>, IManagerable, ICrashReportSection
{
    public const string LogTag = "[ManagerAnalytics] ";
    public const string LastEventSent = "Last event sent", LastEventQueued = "Last event queued", QueuedEventCount = "Queued event count", NoEvent = "None";

    /// <summary>The held record of one event: its parameter table.</summary>
    public sealed class EventParams(Dictionary<string, object?> dictData)
    {
        public readonly Dictionary<string, object?> dictData = dictData;
    }

    /// <summary>The value of the user property user_group (set in the editor).</summary>
    public string selectedUserGroup = "";
    private AnalyticsServiceController? analyticsController;
    private IPLocationUtil? ipLocation;
    private readonly Dictionary<string, object?> userProperties = new(StringComparer.Ordinal);
    private bool isValidCountry;
    private bool debugMetrics;
    private bool isPayingUser;
    public static readonly Dictionary<string, string> CrashReportData = CrashReportTables.Create();
    private bool ipLocated;
    private static bool initializing;
    /// <summary>The build's record of the application's processor ABI (set in the editor).</summary>
    public ABIPrebuildTask? abiPrebuildTask;
    private bool _coppaDependency;
    private bool _initialized;
    private string? advertisingID;
    private Action? onInitializeCallback;
    private bool pendingEvents;
    private readonly OrderedDictionary<EventType, EventParams> pendingEventList = new();
    private bool onlyEssentialMetrics;
    private readonly List<EventType> essentialEvents;
    /// <summary>Raised once when start-up finishes.</summary>
    public static event Action? OnAnalyticsReady;
    private bool pause;
    private bool pendingOnInitialize;
    private Action? pendingOnInitializeAction;
    private bool pendingOnInitializeCallback;
    private bool startAppLaunched;
    private bool proccessingStartApp;
    private bool canSendFlyMetric;
    /// <summary>A camera for the aspect ratio; when none is set the first camera found is asked each time.</summary>
    public Camera? cachedCamera;

    private bool subscribedToRemoteConfig, subscribedToLookup, subscribedToPaidAds;

    static ManagerAnalytics() => EngineContext.RegisterStaticReset(() =>
    {
        initializing = false;
        OnAnalyticsReady = null;
        AnalyticsServiceController.ReleaseCloudEventLogger();
    });

    public ManagerAnalytics()
    {
        _coppaDependency = true;
        onlyEssentialMetrics = true;
        canSendFlyMetric = true;
        essentialEvents =
        [
            EventType.start_app, EventType.start_game, EventType.interstitial, EventType.rewarded_video, EventType.car_unlocked,
            EventType.zone_changed, EventType.challenge_start, EventType.challenge_ends, EventType.garage_action_phase,
            EventType.series_start, EventType.series_end, EventType.series_enter_menu,
        ];
    }

    // ---- manager contract ---------------------------------------------------------------------------------------

    public bool CoppaDependency { get => _coppaDependency; set => _coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }

    /// <summary>Waits for the remote parameters; one start-up at a time.</summary>
    public bool CanInitialize() => RemoteConfig.instance is { initialized: true } && !initializing;

    public void Initialize(Action? onInitialize)
    {
        if (IsEditorRunMode)
        {
            SetAnalyticsUser();
            pendingOnInitializeAction = onInitialize;
            pendingOnInitialize = true;
            isValidCountry = false;
            Init();
            return;
        }
        if (_initialized || initializing) return;
        initializing = true;
        onInitializeCallback = onInitialize;

        AdvertisingIdentifier.Request(id => advertisingID = id);
        bool debug = ManagerDebug.IsDebugModuleActived(DebugFeatures.Analytics);
        analyticsController = new AnalyticsServiceController(Constants.GetAnalyticsKey(), debug);

        ipLocation = GameObject.AddComponent<IPLocationUtil>();
        SubscribeLookup();
        ipLocation.Request();

        Task<DependencyStatus> check;
        try { check = CloudServicesApp.CheckAndFixDependenciesAsync(); }
        catch (Exception e) { check = Task.FromException<DependencyStatus>(e); }
        check.ContinueWith(OnCloudServicesChecked, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    // on a worker thread: only fetches the app instance or logs
    private static void OnCloudServicesChecked(Task<DependencyStatus> check)
    {
        try
        {
            var status = check.GetAwaiter().GetResult();
            if (status == DependencyStatus.Available) _ = CloudServicesApp.DefaultInstance;
            else Log.Error($"{LogTag}Could not resolve all cloud-services dependencies: {status}");
        }
        catch (Exception e)
        {
            Log.Error($"{LogTag}The cloud-services dependency check failed: {e.Message}");
        }
    }

    public void Restart() { }
    public void ApplicationPause() => pause = true;
    public void ApplicationResume() => pause = false;

    string ICrashReportSection.Name() => "Analytics";
    Dictionary<string, string> ICrashReportSection.ReportLink() => CrashReportData;

    /// <summary>The desktop never runs the game inside an editor; analytics are written there too.</summary>
    private static bool IsEditorRunMode => Application.isEditor;

    // ---- subscriptions ------------------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        if (!IsEditorRunMode && initializing)
        {
            SubscribeRemoteConfig();
            SubscribeLookup();
        }
        if (!subscribedToPaidAds)
        {
            IAdLogic.HandlePaidAdEvent += FireAdPaidEvent;
            subscribedToPaidAds = true;
        }
    }

    protected override void OnDisable()
    {
        UnsubscribeRemoteConfig();
        UnsubscribeLookup();
        if (subscribedToPaidAds)
        {
            IAdLogic.HandlePaidAdEvent -= FireAdPaidEvent;
            subscribedToPaidAds = false;
        }
    }

    protected override void OnSingletonDestroy() => OnDisable();

    private void SubscribeLookup()
    {
        if (subscribedToLookup) return;
        IPLocationUtil.OnIPLocated += OnIPLocated;
        IPLocationUtil.OnIPLocationFailed += OnIPLocationFailed;
        subscribedToLookup = true;
    }

    private void UnsubscribeLookup()
    {
        if (!subscribedToLookup) return;
        IPLocationUtil.OnIPLocated -= OnIPLocated;
        IPLocationUtil.OnIPLocationFailed -= OnIPLocationFailed;
        subscribedToLookup = false;
    }

    private void SubscribeRemoteConfig()
    {
        if (subscribedToRemoteConfig) return;
        RemoteConfig.RemoteConfigReaded += OnRemoteConfigReaded;
        subscribedToRemoteConfig = true;
    }

    private void UnsubscribeRemoteConfig()
    {
        if (!subscribedToRemoteConfig) return;
        RemoteConfig.RemoteConfigReaded -= OnRemoteConfigReaded;
        subscribedToRemoteConfig = false;
    }

    // ---- start-up -----------------------------------------------------------------------------------------------

    private void OnIPLocated(string userCountry)
    {
        UnsubscribeLookup();
        if (ipLocated || !initializing) return;
        ipLocated = true;
        if (RemoteConfig.instance is { isRemoteConfigReaded: true }) OnRemoteConfigReaded();
        else
        {
            UnsubscribeRemoteConfig();
            SubscribeRemoteConfig();
        }
    }

    // Without a country the remote list can't open the gate, but the debug feature and a purchase still do: the
    // gate is worked out on this road too, or such a player's events would all be dropped until a new purchase.
    private void OnIPLocationFailed()
    {
        UnsubscribeLookup();
        isValidCountry = false;
        SetAnalyticsUser();
        Init();
    }

    private void OnRemoteConfigReaded()
    {
        if (!ipLocated) return;
        UnsubscribeRemoteConfig();
        SetAnalyticsUser();
        Init();
    }

    /// <summary>Fires the app-start event once per run; start-up completes in the next frame update.</summary>
    private void Init()
    {
        if (startAppLaunched) return;
        pendingOnInitializeCallback = true;
        PlayerInfo.analyticsSessions += 1;
        FireStartApp();
        startAppLaunched = true;
    }

    private void FireStartApp()
    {
        if (proccessingStartApp) return;
        proccessingStartApp = true;
        try { Fire(EventType.start_app, NewTable()); }
        finally { proccessingStartApp = false; }
    }

    protected override void Update()
    {
        if (pause) return;
        if (pendingOnInitialize)
        {
            pendingOnInitialize = false;
            var action = pendingOnInitializeAction;
            pendingOnInitializeAction = null;
            Run(action, "editor start-up callback");
        }
        if (pendingOnInitializeCallback)
        {
            initializing = false;
            _initialized = true;
            Run(OnAnalyticsReady, nameof(OnAnalyticsReady));
            pendingOnInitializeCallback = false;
            var callback = onInitializeCallback;
            onInitializeCallback = null;
            Run(callback, "start-up callback");
        }
        if (pendingEvents && startAppLaunched)
        {
            pendingEvents = false;
            var held = pendingEventList.ToArray();
            foreach (var (type, record) in held) FireEvent(type, record.dictData);
            pendingEventList.Clear();
            CrashReportData[LastEventQueued] = NoEvent;
            CrashReportData[QueuedEventCount] = "0";
        }
    }

    private static void Run(Action? action, string where)
    {
        try { action?.Invoke(); }
        catch (Exception e) { Log.Exception(e, LogTag + where); }
    }

    // ---- the dispatcher -----------------------------------------------------------------------------------------

    /// <summary>Holds, filters, gates and sends one event; <paramref name="parameters"/> is keyed by <see cref="DataIds"/> names.</summary>
    public void FireEvent(EventType eventType, Dictionary<string, object?> parameters)
    {
        if (eventType != EventType.start_app && !startAppLaunched)
        {
            pendingEvents = true;
            if (pendingEventList.ContainsKey(eventType)) return;
            pendingEventList.Add(eventType, new EventParams(parameters));
            CrashReportData[LastEventQueued] = eventType.ToString();
            CrashReportData[QueuedEventCount] = pendingEventList.Count.ToString(CultureInfo.InvariantCulture);
            return;
        }
        if (onlyEssentialMetrics && !essentialEvents.Contains(eventType)) return;
        if (IsEditorRunMode || !SendsMetrics) return;
        RefreshUserProperties();
        analyticsController?.LogEvent(eventType.ToString(), parameters);
        CrashReportData[LastEventSent] = eventType.ToString();
    }

    /// <summary>Only the essential types are sent while this is set (nothing clears it).</summary>
    public bool OnlyEssentialMetrics { get => onlyEssentialMetrics; set => onlyEssentialMetrics = value; }

    /// <summary>The user is in the sending gate: the debug feature, a purchase, or a country of the remote list.</summary>
    public bool SendsMetrics => debugMetrics || isPayingUser || isValidCountry;
    public bool DebugMetrics => debugMetrics;
    public bool IsPayingUser => isPayingUser;
    public bool IsValidCountry => isValidCountry;

    /// <summary>Works the three gate flags out again (also called by the store right after a purchase).</summary>
    public void SetAnalyticsUser()
    {
        if (ManagerDebug.IsDebugModuleActived(DebugFeatures.Analytics)) debugMetrics = true;
        isValidCountry = EngineObject.Alive(ipLocation) && !string.IsNullOrEmpty(ipLocation!.userCountry) && IsAvailableCountry(ipLocation.userCountry);
        isPayingUser = ManagerPlayerData.instance?.profilePlayerInfo?.playerPersistentData?.hasBoughtSomething == true;
    }

    /// <summary>The country is on the remote list "amplitude_countries" (exact, case-sensitive).</summary>
    public bool IsAvailableCountry(string? country)
    {
        var countries = RemoteConfig.instance?.remoteData?.remoteParams?.amplitude_countries;
        if (countries is null)
        {
            Log.Error(LogTag + "Countries null");
            return false;
        }
        if (country is null)
        {
            Log.Error(LogTag + "country null");
            return false;
        }
        foreach (var c in countries)
            if (string.Equals(c, country, StringComparison.Ordinal)) return true;
        return false;
    }

    // ---- user properties ----------------------------------------------------------------------------------------

    /// <summary>Fills the user properties and pushes the whole table to the service.</summary>
    public void RefreshUserProperties()
    {
        var player = ManagerPlayerData.instance?.profilePlayerInfo;
        var d = player?.playerPersistentData;
        Set(UserProperty.cars_unlocked, ManagerCarInfo.instance?.GetNumOfCarsUnlockeds() ?? 0);
        Set(UserProperty.control_config, (d?.controlType ?? ControlType.Default_buttons).ToString());
        Set(UserProperty.spawn_button, player?.flyFeatureUsedCounter ?? 0);
        Set(UserProperty.jump_button, d?.usedFlyFeature ?? false);
        Set(UserProperty.photo_mode, (d?.photoModeUse ?? PhotoMode_Use.not_used).ToString());
        Set(UserProperty.camera, (d?.cameraUse ?? Camera_Use.default_exterior).ToString());
        Set(UserProperty.drift_count, d?.driftModeCount ?? 0);
        Set(UserProperty.AppLanguage, (d?.currentLanguage ?? LocalizationManager.Language.NONE).ToString());
        Set(UserProperty.login_social_status, (d?.logStatus ?? ManagerSocial.LoginSocialStatus.default_value).ToString());
        Set(UserProperty.custom_sessionID, advertisingID + "_" + PlayerInfo.analyticsSessions.ToString(CultureInfo.InvariantCulture));
        Set(UserProperty.session_played, d?.playerSessions ?? 0);
        Set(UserProperty.days_played, TimeManagerImpl.instance?.timeDataInfo?.persistentData?.playedDays ?? 0);
        Set(UserProperty.kilometers, AnalyticsConversor.ConvertMetersToPLTXMilestones(d?.totalMetersDriven ?? 0f));
        Set(UserProperty.user_group, selectedUserGroup);
        if (PerformanceManager.instance?.actualProfile is { } profile) Set(UserProperty.graphic_settings, profile.nameId);
        if (RemoteConfig.instance is { } remote)
        {
            var p = remote.remoteData?.remoteParams;
            Set(UserProperty.firebase_read, (p?.version ?? 0).ToString(CultureInfo.InvariantCulture));
            Set(UserProperty.user_type, (p?.device_type ?? RemoteParamsIF.DeviceType.client).ToString());
        }
        Set(UserProperty.subscription_status, (InAppsManager.instance?.persistentData?.subscriptionStatus ?? SubscriptionStatus.not_subscribed).ToString());
        var aspect = GetAspectRatio();
        if (!string.IsNullOrEmpty(aspect)) Set(UserProperty.hud_aspect_ratio, aspect);
        // ABI, AppABI and appstore are phone facts: the desktop has none of them
        Set(UserProperty.total_memory, PerformanceManager.GetSystemMemoryBlock());
        Set(UserProperty.memory_low_threshold, AndroidMemoryManagerAPI.ToMb(AndroidMemoryManagerAPI.GetLowMemoryThreshold()));
        AbstractSetUserProperties(userProperties);
    }

    private void Set(UserProperty key, object? value) => userProperties[UserPropertyNames[(int)key]] = value;

    private void AbstractSetUserProperties(Dictionary<string, object?> table)
    {
        if (IsEditorRunMode) return;
        analyticsController?.SetUserProperties(table);
    }

    /// <summary>The user properties as last filled.</summary>
    public IReadOnlyDictionary<string, object?> UserProperties => userProperties;

    /// <summary>"19:9", "16:9" or "4:3" by the aspect of the set camera, or of the first camera found ("4:3" without any).</summary>
    public string GetAspectRatio()
    {
        var camera = EngineObject.Alive(cachedCamera) ? cachedCamera : EngineObject.FindFirstObjectOfType<Camera>();
        return camera is null ? "4:3" : AspectRatioName(camera.Aspect);
    }

    /// <summary>The aspect class of a width / height ratio: 19:9 from 2.110204, 16:9 from 1.776632, else 4:3.</summary>
    public static string AspectRatioName(double aspect)
    {
        if (aspect >= 2.110204) return "19:9";
        if (aspect >= 1.776632) return "16:9";
        return "4:3";
    }

    // ---- what the game reported -----------------------------------------------------------------------------------

    private const int FiredEventsKept = 2000;

    /// <summary>
    /// The events the game's fire operations reported this run (before the hold, the filter and the gate), newest last,
    /// each as its name and its parameter values in table order ("car_unlocked car_005 km"); the newest 2000 are kept.
    /// </summary>
    public readonly List<string> firedEvents = new();

    private void Note(string name, Dictionary<string, object?> table)
    {
        var text = new System.Text.StringBuilder(name);
        foreach (var value in table.Values)
        {
            if (value is null) continue;
            text.Append(' ').Append(value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : value.ToString());
        }
        firedEvents.Add(text.ToString());
        if (firedEvents.Count > FiredEventsKept) firedEvents.RemoveRange(0, firedEvents.Count - FiredEventsKept);
    }
}
