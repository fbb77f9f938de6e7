using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The remote parameters in effect and the home-carousel query. An after-consent start-up manager: once started
/// and once the cloud services report ready, one frame update completes its start-up, hands the parameters to
/// the fetcher (which loads them back at once) and raises <see cref="RemoteConfigInitialized"/> and then
/// <see cref="RemoteConfigReaded"/>, the signal on which ads, analytics, cloud save and the carousel read them.
/// Everything is delivered from the frame update, never while the app is in the background.
/// </summary>
public sealed class RemoteConfig : PLTX.Singleton<RemoteConfig>, IManagerable, ICrashReportSection
{
    public const string LogTag = "#REMOTE_CONFIG# ";

    /// <summary>The packaged default-parameters text asset.</summary>
    public const string DefaultAssetPath = "remote_config.json";

    /// <summary>The object template shown on developer devices.</summary>
    public const string DeveloperWatermarkPath = "DeveloperWatermark";

    private const string StateKey = "State";

    public static readonly Dictionary<string, string> CrashReportData;

    static RemoteConfig()
    {
        CrashReportData = new Dictionary<string, string>();
        EngineContext.RegisterStaticReset(() =>
        {
            RemoteConfigReaded = null;
            RemoteConfigInitialized = null;
            CrashReportData.Clear();
        });
    }

    /// <summary>The parameters have just been read (again after each read).</summary>
    public static event Action? RemoteConfigReaded;

    /// <summary>The manager has completed its start-up.</summary>
    public static event Action? RemoteConfigInitialized;

    /// <summary>True once parameters have been loaded into the manager.</summary>
    public bool isRemoteConfigReaded;

    /// <summary>The default-parameters text (set by the content builder from <see cref="DefaultAssetPath"/>).</summary>
    public string? defaultDataJson;

    /// <summary>The parsed default parameters.</summary>
    public InputFileConfigData? data;

    /// <summary>The fetcher that hands the parameters to <see cref="LoadData"/>; required.</summary>
    public RemoteConfigFetcher? remoteConfigFetcher;

    private bool _coppaDependency;
    private bool _initialized;
    private bool initializing;
    private Action? onInitializeCallback;
    /// <summary>Start-up completes from the frame update after the cloud services are ready.</summary>
    private readonly HeldEvent pendingOnInitializeCallback;
    /// <summary>Newly read parameters are announced from the next frame update.</summary>
    private readonly HeldEvent LaunchRemoteConfigSafeEvent;
    private bool isDeveloperWatermarkShown;
    private bool paused;
    private bool subscribedToCloudServices;

    public RemoteConfig()
    {
        _coppaDependency = true;
        pendingOnInitializeCallback = new(LogTag + "initialization callback", CompleteInitialization);
        LaunchRemoteConfigSafeEvent = new(LogTag + nameof(RemoteConfigReaded), AnnounceRead);
    }

    /// <summary>The parameters in effect; set from the start of <see cref="Initialize"/> on.</summary>
    public RemoteData? remoteData { get; private set; }

    /// <summary>The home-carousel query in effect; set from the start of <see cref="Initialize"/> on.</summary>
    public RemoteQuery? remoteQuery { get; private set; }

    /// <summary>Adds the fetcher and the manager to <paramref name="host"/>, wired to each other and to the packaged defaults.</summary>
    public static RemoteConfig AddTo(GameObject host)
    {
        var fetcher = host.AddComponent<RemoteConfigFetcher>();
        var manager = host.AddComponent<RemoteConfig>();
        manager.defaultDataJson = Resources.LoadText(DefaultAssetPath);
        manager.remoteConfigFetcher = fetcher;
        return manager;
    }

    // ---- manager contract ----------------------------------------------------------------------------------

    public bool CoppaDependency { get => _coppaDependency; set => _coppaDependency = value; }

    public bool initialized { get => _initialized; set => _initialized = value; }

    public bool CanInitialize() => !initializing;

    public void Initialize(Action? onInitialize)
    {
        if (initialized || initializing) return;
        SetState("Initializing");
        onInitializeCallback = onInitialize;
        initializing = true;

        data = RemoteConfigReader.Read(RemoteParamsOverride.Apply(defaultDataJson), out int problems);
        if (defaultDataJson is null)
            Log.Error($"{LogTag}No default remote-parameters asset is set (\"{DefaultAssetPath}\").");

        ManagerData.loadingTimer?.StartConfigTimer();

        if (data.remote_ads_android.Length == 0)
        {
            Log.Error($"{LogTag}The default remote parameters hold no \"remote_ads_android\" entry; start-up goes on with every "
                      + "parameter at zero, false or empty (interstitials, cloud save and the home reward button off).");
            data.remote_ads_android = [new RemoteParamsIF()];
        }
        else if (problems > 0)
        {
            Log.Error($"{LogTag}The default remote parameters have {problems} problem(s) (logged above); the values that could not be read stay at zero, false or empty.");
        }

        remoteData = new RemoteData(data.remote_ads_android[0], data.mainmenu_scroll);
        remoteQuery = new RemoteQuery(data.mainmenu_scroll);

        if (CrashReportingInit.IsCloudServicesInitialized) OnCloudServicesReady();
        else SubscribeToCloudServices();
    }

    public void Restart() { }

    public void ApplicationPause() => paused = true;

    public void ApplicationResume() => paused = false;

    // ---- crash report --------------------------------------------------------------------------------------

    public const string CrashReportSectionName = "Remote Config";

    // Explicit: a component already has a Name property.
    string ICrashReportSection.Name() => CrashReportSectionName;

    public Dictionary<string, string> ReportLink() => CrashReportData;

    private static void SetState(string state) => CrashReportData[StateKey] = state;

    // ---- engine hooks --------------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        if (!initializing || pendingOnInitializeCallback) return;
        // The ready event may have gone by while the component was disabled.
        if (CrashReportingInit.IsCloudServicesInitialized) OnCloudServicesReady();
        else SubscribeToCloudServices();
    }

    protected override void OnDisable() => UnsubscribeFromCloudServices();

    protected override void OnSingletonDestroy() => UnsubscribeFromCloudServices();

    protected override void Update() => DeferredDelivery.Deliver(paused, pendingOnInitializeCallback, LaunchRemoteConfigSafeEvent);

    private void CompleteInitialization()
    {
        if (initialized) return;
        SetState("Initialized");
        initialized = true;
        initializing = false;
        if (EngineObject.Alive(remoteConfigFetcher)) remoteConfigFetcher!.Init(remoteData!);
        else Log.Error($"{LogTag}No remote-config fetcher is set; the remote parameters will not be read and RemoteConfigReaded will not be raised.");
        var callback = onInitializeCallback;
        onInitializeCallback = null;
        callback?.Invoke();
        RemoteConfigInitialized?.Invoke();
    }

    private void AnnounceRead()
    {
        if (!isDeveloperWatermarkShown)
        {
            isDeveloperWatermarkShown = true;
            AdvertisingIdentifier.Request(AdvertisingIdentifierCallback);
        }
        ManagerData.loadingTimer?.EndConfigTimer();
        ManagerAnalytics.instance?.FireRemoteConfigReadedTime();
        RemoteConfigReaded?.Invoke();
        SetState("Loaded");
    }

    // ---- parameters ----------------------------------------------------------------------------------------

    /// <summary>Makes <paramref name="newData"/> the parameters in effect; announced by the next frame update. Nothing when it is empty.</summary>
    public void LoadData(RemoteData? newData)
    {
        if (newData?.remoteParams is null) return;
        data ??= new InputFileConfigData();
        if (data.remote_ads_android.Length == 0) data.remote_ads_android = [newData.remoteParams];
        else data.remote_ads_android[0] = newData.remoteParams;
        remoteData = newData;

        TimeManager.instance?.internetTimeUtiliy?.SetTimeServers(newData.remoteParams.time_servers);

        remoteQuery = new RemoteQuery(newData.mainmenu_scroll);
        isRemoteConfigReaded = true;
        LaunchRemoteConfigSafeEvent.Raise(hold: true);
    }

    /// <summary>
    /// Marks the device as a developer device when <paramref name="uniqueID"/> is listed in "developer_devices"
    /// (exact, case-sensitive), else as a client; a developer device gets the developer watermark.
    /// </summary>
    public void CheckDeveloperStatus(string uniqueID)
    {
        var p = remoteData?.remoteParams;
        if (p is null) return;
        bool developer = false;
        foreach (var id in p.developer_devices ?? [])
            if (string.Equals(id, uniqueID, StringComparison.Ordinal)) { developer = true; break; }
        p.device_type = developer ? RemoteParamsIF.DeviceType.developer : RemoteParamsIF.DeviceType.client;
        if (!developer) return;

        var template = Resources.LoadTemplate(DeveloperWatermarkPath);
        if (template is null)
        {
            Log.Warning($"{LogTag}Developer device, but the \"{DeveloperWatermarkPath}\" template is not packaged; no watermark is shown.");
            return;
        }
        EngineObject.Instantiate(template, Transform);
    }

    private void AdvertisingIdentifierCallback(string advertisingId) => CheckDeveloperStatus(advertisingId);

    // ---- cloud-services readiness --------------------------------------------------------------------------

    private void OnCloudServicesReady()
    {
        UnsubscribeFromCloudServices();
        SetState("Downloading");
        pendingOnInitializeCallback.Raise(hold: true);
    }

    private void SubscribeToCloudServices()
    {
        UnsubscribeFromCloudServices();
        CrashReportingInit.CloudServicesInitialized += OnCloudServicesReady;
        subscribedToCloudServices = true;
    }

    private void UnsubscribeFromCloudServices()
    {
        if (!subscribedToCloudServices) return;
        CrashReportingInit.CloudServicesInitialized -= OnCloudServicesReady;
        subscribedToCloudServices = false;
    }
}
