using System.Globalization;
using Zorq.Engine;
using Zorq.Game;

namespace Brontel.Ads;

/// <summary>
/// The bottom of the ad stack and the only code that talks to the ad SDK: it starts the SDK under a time-out,
/// configures its requests and the consent of two mediation networks, keeps one native unit per unit identifier,
/// and owns the queue through which the SDK's callbacks reach the main thread. In fake mode it starts nothing and
/// builds simulated units instead.
/// </summary>
public static class BridgeAds
{
    private const string Tag = "#ADS# ";
    /// <summary>Seconds of the ad clock after which a simulated load outcome is released.</summary>
    public const float FakeLoadDelay = 1.0f;

    public static bool debugMode;
    public static bool fakeMode;
    public static AdPosition bannerAdPosition = AdPosition.Bottom;
    /// <summary>The rewarded callbacks' reward notification.</summary>
    public static Action? notifyUserEarnedReward;
    /// <summary>Told the outcome of the SDK start (once per outcome: a late success after a time-out is told too).</summary>
    public static Action<bool>? notifyInitializedCallback;
    private static bool pendingNotifyCallback;
    // written by the SDK's completion on its thread: the status first, then the flag that the main thread reads
    private static volatile AdInitializationStatus? initializationStatusResponse;
    private static volatile bool pendingInitializeResult;
    public static bool initializationSuccess;
    public static bool initializationInProccess;
    public static bool didTimeOut { get; private set; }
    public static float timeOutLapse;
    /// <summary>Real seconds counted towards the time-out; -9999 before the first start.</summary>
    public static float initializationElapsedTime = -9999f;
    /// <summary>The SDK's test devices, added to the request configuration in debug mode; null: those of the settings.</summary>
    public static List<string>? testDevices;
    /// <summary>SDK callbacks waiting for the main thread.</summary>
    public static CustomQueue<QueuedEvent>? queuedEventsList;
    private static readonly object queueLock = new();
    /// <summary>Simulated load outcomes waiting to be released, in the order they were made.</summary>
    public static readonly List<DelayedFakeEventData> delayedLoadEvents = new();
    /// <summary>Unit identifier to its native unit; an entry may hold none.</summary>
    public static readonly Dictionary<Guid, IAdNative?> resources = new();
    /// <summary>The ad SDK of a platform build; the desktop has none and always runs in fake mode.</summary>
    public static IAdSdk? sdk;
    // which run of the game an SDK answer belongs to (an answer for an earlier engine context is dropped)
    private static int generation;

    /// <summary>A simulated load outcome: when it was made (seconds of the ad clock) and what to launch.</summary>
    public readonly record struct DelayedFakeEventData(float instant, QueuedEvent? delayedEvent);

    static BridgeAds() => EngineContext.RegisterStaticReset(Reset);

    private static void Reset()
    {
        debugMode = fakeMode = false;
        bannerAdPosition = AdPosition.Bottom;
        notifyUserEarnedReward = null;
        notifyInitializedCallback = null;
        pendingNotifyCallback = false;
        initializationStatusResponse = null;
        pendingInitializeResult = false;
        initializationSuccess = initializationInProccess = false;
        didTimeOut = false;
        timeOutLapse = 0f;
        initializationElapsedTime = -9999f;
        testDevices = null;
        lock (queueLock) queuedEventsList = null;
        delayedLoadEvents.Clear();
        resources.Clear();
        sdk = null;
        Interlocked.Increment(ref generation);
    }

    private static void SetPhase(string line) => ManagerAds.CrashReportData[ManagerAds.SdkInitializationPhaseKey] = line;

    // ---- start ---------------------------------------------------------------------------------------------------

    /// <summary>Starts the SDK (main thread); <paramref name="newNotifyCallback"/> hears the outcome from a later update.</summary>
    public static void InitPlugin(Action<bool>? newNotifyCallback, float newTimeOutLapse)
    {
        notifyInitializedCallback = newNotifyCallback;
        timeOutLapse = newTimeOutLapse;
        initializationElapsedTime = 0f;
        initializationInProccess = true;
        pendingInitializeResult = false;
        initializationSuccess = false;
        SetPhase("1) Starting");

        if (fakeMode)
        {
            SetPhase("FAKE_ADS");
            initializationSuccess = true;
            pendingNotifyCallback = true;
            return;
        }
        if (sdk is not { } theSdk)
        {
            Log.Error(Tag + "This build has no ad SDK; the ad stack reports a failed start.");
            initializationInProccess = false;
            pendingNotifyCallback = true;
            return;
        }
        int run = Volatile.Read(ref generation);
        ANRWatchdog.crytical = true;
        try
        {
            theSdk.Initialize(status =>
            {
                if (Volatile.Read(ref generation) != run) return;
                initializationStatusResponse = status;
                pendingInitializeResult = true;
                ANRWatchdog.crytical = false;
            });
        }
        catch (Exception e)
        {
            // counted as an SDK that never answers: the time-out reports the failure
            Log.Exception(e, Tag + "ad SDK start");
        }
    }

    /// <summary>
    /// Per-frame work on the main thread: the SDK start and its time-out, one simulated load outcome and one queued
    /// SDK callback. <paramref name="realDeltaTime"/> is the real time since the last update: the time-out counts
    /// real time, so a game at time scale 0 (a pause, a full-screen ad) still gets its answer.
    /// </summary>
    public static void Update(float realDeltaTime)
    {
        if (pendingInitializeResult)
        {
            pendingInitializeResult = false;
            initializationSuccess = true;
            OnSdkInitialized(true);
        }
        else if (initializationInProccess && !initializationSuccess)
        {
            initializationElapsedTime += Math.Max(0f, realDeltaTime);
            if (initializationElapsedTime > timeOutLapse)
            {
                initializationSuccess = false;
                didTimeOut = true;
                Log.Warning(Tag + "The ad SDK did not answer within " + timeOutLapse.ToString(CultureInfo.InvariantCulture) + " s.");
                OnSdkInitialized(false);
            }
        }

        if (pendingNotifyCallback)
        {
            pendingNotifyCallback = false;
            try { notifyInitializedCallback?.Invoke(initializationSuccess); }
            catch (Exception e) { Log.Exception(e, Tag + "ad stack start callback"); }
        }

        ReleaseDelayedFakeEvent();
        LaunchQueuedEvent();
    }

    private static void OnSdkInitialized(bool answered)
    {
        initializationInProccess = false;
        SetPhase("2) Ad SDK initialized: " + (answered ? "True" : "False"));
        if (answered && sdk is { } theSdk)
        {
            try
            {
                int notReady = 0;
                if (initializationStatusResponse is { } status)
                    foreach (var adapter in status.AdapterStatusMap.Values)
                        if (adapter.InitializationState != AdapterState.Ready) notReady++;
                var configuration = new AdRequestConfiguration();
                if (debugMode) configuration.TestDeviceIds.AddRange(testDevices ?? (IEnumerable<string>)ServiceSettings.Current.TestDevices);
                theSdk.SetRequestConfiguration(configuration);
                SetPhase(string.Format(CultureInfo.InvariantCulture, "3) Adapters checked (not ready: {0})", notReady));
                SetPhase("4) Second network initialized");
                theSdk.SetFirstNetworkConsent("gdpr.consent", true);
                SetPhase("5) First network consent given");
                theSdk.SetSecondNetworkDoNotSell(false);
                theSdk.SetSecondNetworkHasUserConsent(true);
                SetPhase("6) Second network consent given");
            }
            catch (Exception e) { Log.Exception(e, Tag + "ad SDK configuration"); }
        }
        pendingNotifyCallback = true;
    }

    // ---- native units ----------------------------------------------------------------------------------------------

    /// <summary>
    /// The interstitial unit registered under <paramref name="guid"/>, or a new one. <paramref name="attach"/> (the
    /// source's subscription) runs before a new unit sends its load request.
    /// </summary>
    public static IAdNative GetInterstitialNative(Guid guid, string key, Action<IAdNative>? attach = null)
        => GetNative(guid, key, attach, fakeMode ? (g, k) => new InterstitialNativeFake(g, k) : (g, k) => new InterstitialNative(g, k), FakeAdsManager.CreateVisualInterstitial);

    public static IAdNative GetRewardedNative(Guid guid, string key, Action<IAdNative>? attach = null)
        => GetNative(guid, key, attach, fakeMode ? (g, k) => new RewardedNativeFake(g, k) : (g, k) => new RewardedNative(g, k), FakeAdsManager.CreateVisualRewarded);

    public static IAdNative GetBannerNative(Guid guid, string key, Action<IAdNative>? attach = null)
        => GetNative(guid, key, attach, fakeMode ? (g, k) => new BannerNativeFake(g, k) : (g, k) => new BannerNative(g, k), FakeAdsManager.CreateVisualBanner);

    private static IAdNative GetNative(Guid guid, string key, Action<IAdNative>? attach, Func<Guid, string, IAdNative> create, Action<IAdNativeFake> visual)
    {
        if (resources.TryGetValue(guid, out var held) && held != null)
        {
            attach?.Invoke(held);
            return held;
        }
        var native = create(guid, key);
        resources[guid] = native;
        attach?.Invoke(native);
        native.StartLoad();
        if (native is IAdNativeFake fake) visual(fake);
        return native;
    }

    /// <summary>Unregisters and destroys the identifier's native unit; the identifier stays known.</summary>
    public static void FreeNative(Guid guid)
    {
        if (!resources.TryGetValue(guid, out var native)) return;
        resources[guid] = null;
        native?.Destroy();
    }

    public static string GetAdapterName(Guid guid) => resources.TryGetValue(guid, out var n) && n != null ? n.GetAdapterName() : "";

    public static string GetResponseID(Guid guid) => resources.TryGetValue(guid, out var n) && n != null ? n.GetResponseId() : "";

    // ---- the queue -------------------------------------------------------------------------------------------------

    /// <summary>Queues a callback for the main thread; called from any thread. An empty record is dropped.</summary>
    public static void QueueEvent(QueuedEvent? evt)
    {
        if (evt is null) return;
        lock (queueLock)
        {
            queuedEventsList ??= new CustomQueue<QueuedEvent>();
            queuedEventsList.Enqueue(evt);
        }
    }

    /// <summary>Records waiting in the queue.</summary>
    public static int QueuedCount
    {
        get { lock (queueLock) return queuedEventsList?.Count ?? 0; }
    }

    private static void LaunchQueuedEvent()
    {
        QueuedEvent? evt;
        lock (queueLock) evt = queuedEventsList is { Count: > 0 } q ? q.Dequeue() : null;
        if (evt is null) return;
        try { evt.Launch(); }
        catch (Exception e) { Log.Exception(e, Tag + "queued ad event"); }
    }

    public static void AddDelayedFakeEvent(DelayedFakeEventData data) => delayedLoadEvents.Add(data);

    public static void RemoveDelayedFakeEvent(DelayedFakeEventData data)
    {
        int i = delayedLoadEvents.IndexOf(data);
        if (i >= 0) delayedLoadEvents.RemoveAt(i);
    }

    private static void ReleaseDelayedFakeEvent()
    {
        if (delayedLoadEvents.Count == 0) return;
        var first = delayedLoadEvents[0];
        if (AsyncAds.gameTime - first.instant <= FakeLoadDelay) return;
        try { first.delayedEvent?.Launch(); }
        catch (Exception e) { Log.Exception(e, Tag + "simulated load outcome"); }
        RemoveDelayedFakeEvent(first);
    }

    // ---- the rest ----------------------------------------------------------------------------------------------------

    /// <summary>The banner's request: it asks for non-personalized ads to be off ("npa" = "0").</summary>
    public static AdRequest CreateAdRequest()
    {
        var request = new AdRequest();
        request.Extras["npa"] = "0";
        return request;
    }

    /// <summary>The rewarded ad's reward: reached through the queue, and directly by a simulated ad's claim.</summary>
    public static void NotifyRewardEarned() => notifyUserEarnedReward?.Invoke();
}
