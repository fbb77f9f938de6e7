using Zorq.Engine;
using Zorq.Game;

namespace Brontel.Ads;

/// <summary>Why a load or show request of an ad unit failed. The stack never reports NoMemory.</summary>
public enum AdRequestFailReason { NotReady = 0, LoadFailed = 1, NoInternet = 2, NoMemory = 3, PlacementBusy = 4 }

/// <summary>Cooldown is the retry wait; Suspended a retry wait frozen because the unit was deactivated.</summary>
public enum AdSourceState { Loading = 0, Ready = 1, Showing = 2, Paused = 3, Consumed = 4, Cooldown = 5, Suspended = 6 }

/// <summary>
/// The registry of ad sources and the clock of their retry waits. A source keeps one native unit loading or loaded
/// for its ad unit; after a failure it drops the unit and loads a fresh one after a wait that doubles from 1 s to
/// 15 s, and after an ad has been shown it loads the next one at once.
/// </summary>
public static class AsyncAds
{
    public static float basicRetryLoadTime = 1.0f;
    public static float maxRetryLoadTime = 15.0f;
    /// <summary>The clock of the retry waits and of the simulated loads: the real time since start-up as last passed to <see cref="Update"/>.</summary>
    public static float gameTime;
    /// <summary>The connectivity flag as last passed to <see cref="Update"/>; false until the first update.</summary>
    public static bool hasInternet;
    /// <summary>While true no source retries; nothing in the game sets it.</summary>
    public static bool inCriticalProcess;
    public static readonly Dictionary<Guid, IAdSource> resources = new();
    /// <summary>The sources whose retry wait is running, in the order they entered it.</summary>
    public static readonly List<IAdSource> inCooldown = new();

    private static readonly List<IAdSource> cooldownScratch = new();
    private static bool clockStarted;

    static AsyncAds() => EngineContext.RegisterStaticReset(() =>
    {
        basicRetryLoadTime = 1.0f;
        maxRetryLoadTime = 15.0f;
        gameTime = 0f;
        hasInternet = false;
        inCriticalProcess = false;
        resources.Clear();
        inCooldown.Clear();
        cooldownScratch.Clear();
        clockStarted = false;
    });

    public static IAdSource GetInterstitialSource(Guid guid, string key) => GetSource(guid, key, static (g, k) => new InterstitialSource(g, k));
    public static IAdSource GetRewardedSource(Guid guid, string key) => GetSource(guid, key, static (g, k) => new RewardedSource(g, k));
    public static IAdSource GetBannerSource(Guid guid, string key) => GetSource(guid, key, static (g, k) => new BannerSource(g, k));

    // registered before its first set-up, so a source that starts in its retry wait is on the retry list like any other
    private static IAdSource GetSource(Guid guid, string key, Func<Guid, string, IAdSource> create)
    {
        if (resources.TryGetValue(guid, out var held)) return held;
        var source = create(guid, key);
        resources[guid] = source;
        source.Setup();
        return source;
    }

    /// <summary>Releases the identifier's source: off the registry and the retry list, its listeners gone, its native unit destroyed.</summary>
    public static void FreeSource(Guid guid)
    {
        if (!resources.Remove(guid, out var source)) return;
        inCooldown.Remove(source);
        source.Release();
    }

    /// <summary>
    /// Per frame, from the logic layer: the clock, the bridge's update (SDK start, one simulated outcome, one queued
    /// callback) and, online, the retry waits that have run out.
    /// </summary>
    public static void Update(float time, float deltaTime, bool hasInternetConnection)
    {
        float realDelta = clockStarted ? time - gameTime : 0f;
        clockStarted = true;
        gameTime = time;
        hasInternet = hasInternetConnection;
        BridgeAds.Update(realDelta);
        if (!hasInternet || inCriticalProcess || inCooldown.Count == 0) return;
        cooldownScratch.Clear();
        cooldownScratch.AddRange(inCooldown);
        foreach (var source in cooldownScratch) source.UpdateCooldown(gameTime);
        cooldownScratch.Clear();
    }

    public static void AddToCooldown(IAdSource source)
    {
        if (resources.TryGetValue(source.guid, out var registered) && registered == source && !inCooldown.Contains(source)) inCooldown.Add(source);
    }

    public static void RemoveFromCooldown(IAdSource source) => inCooldown.Remove(source);
}

/// <summary>
/// One active ad unit's supply of ads: it keeps a native unit loading or loaded, answers show requests it cannot
/// serve with a busy reason, retries failed loads after a growing wait and loads the next ad once one has closed.
/// </summary>
public abstract class IAdSource
{
    public AdSourceState state;
    public readonly string adNetworkKey;
    public readonly Guid guid;

    public event Action? OnAdLoaded;
    /// <summary>A load or a show failed.</summary>
    public event Action? OnAdFailed;
    public event Action? OnAdOpened;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;
    /// <summary>A request cannot be served, for this reason.</summary>
    public event Action<AdRequestFailReason>? OnAdBusy;
    /// <summary>Never raised: rewards travel through the bridge.</summary>
#pragma warning disable CS0067
    public event Action? OnRewardEarned;
#pragma warning restore CS0067
    /// <summary>Revenue of the current ad, raised on the SDK's thread.</summary>
    public event Action<AdType, AdValue, AdResponseInfo?>? OnHandleAdPaidEvent;

    // read on the SDK's thread by the paid handler
    private volatile IAdNative? _native;
    public IAdNative? native { get => _native; protected set => _native = value; }
    /// <summary>When the current retry wait began (seconds of the ad clock); 0 after a successful load.</summary>
    public float failedLoadInstant;
    /// <summary>The current retry wait; 0 after a successful load.</summary>
    public float waitForRetryTime;

    private bool _released;
    private readonly Action<IAdNative> _attach;

    protected IAdSource(Guid guid, string adNetworkKey)
    {
        this.guid = guid;
        this.adNetworkKey = adNetworkKey ?? "";
        _attach = Attach;
    }

    /// <summary>
    /// Obtains this identifier's native unit from the bridge and stores it, subscribed (through <see cref="attach"/>)
    /// before its load request goes out, so an SDK that answers at once still finds this source's handlers.
    /// </summary>
    public abstract void SetNative();

    protected Action<IAdNative> attach => _attach;

    private void Attach(IAdNative unit)
    {
        native = unit;
        Subscription();
    }

    /// <summary>Online: loads through a native unit. Offline: starts the retry wait and reports NoInternet.</summary>
    public void Setup()
    {
        if (_released) return;
        if (AsyncAds.hasInternet)
        {
            state = AdSourceState.Loading;
            SetNative();
            Subscription();
        }
        else
        {
            StartCooldown();
            OnAdBusy?.Invoke(AdRequestFailReason.NoInternet);
        }
    }

    /// <summary>Attaches this source's handlers to the native unit (each once).</summary>
    public void Subscription()
    {
        if (native is not { } n) return;
        n.OnAdLoaded -= HandleLoaded; n.OnAdLoaded += HandleLoaded;
        n.OnAdFailedToLoad -= HandleFailedToLoad; n.OnAdFailedToLoad += HandleFailedToLoad;
        n.OnAdFailedToShow -= HandleFailedToShow; n.OnAdFailedToShow += HandleFailedToShow;
        n.OnAdOpened -= HandleOpened; n.OnAdOpened += HandleOpened;
        n.OnAdClosed -= HandleClosed; n.OnAdClosed += HandleClosed;
        n.OnAdLeavingApplication -= HandleLeavingApplication; n.OnAdLeavingApplication += HandleLeavingApplication;
        n.OnHandleAdPaidEvent -= HandlePaid; n.OnHandleAdPaidEvent += HandlePaid;
    }

    /// <summary>Detaches from the native unit and forgets this source's own listeners (the logic's handlers go too).</summary>
    public void Unsubscribe()
    {
        if (native is { } n)
        {
            n.OnAdLoaded -= HandleLoaded;
            n.OnAdFailedToLoad -= HandleFailedToLoad;
            n.OnAdFailedToShow -= HandleFailedToShow;
            n.OnAdOpened -= HandleOpened;
            n.OnAdClosed -= HandleClosed;
            n.OnAdLeavingApplication -= HandleLeavingApplication;
            n.OnHandleAdPaidEvent -= HandlePaid;
        }
        OnAdBusy = null;
        OnAdClosed = null;
        OnAdFailed = null;
        OnAdLeavingApplication = null;
        OnAdLoaded = null;
        OnAdOpened = null;
        OnHandleAdPaidEvent = null;
    }

    /// <summary>The bridge destroys this identifier's native unit.</summary>
    public void FreeNative()
    {
        BridgeAds.FreeNative(guid);
        native = null;
    }

    /// <summary>Drops the native unit and starts (or doubles) the retry wait.</summary>
    public void StartCooldown()
    {
        FreeNative();
        state = AdSourceState.Cooldown;
        failedLoadInstant = AsyncAds.gameTime;
        waitForRetryTime = Math.Min(AsyncAds.maxRetryLoadTime, Math.Max(waitForRetryTime * 2f, AsyncAds.basicRetryLoadTime));
        AsyncAds.AddToCooldown(this);
    }

    /// <summary>Retries once the wait, measured from the failure, has run out (strictly).</summary>
    public void UpdateCooldown(float time)
    {
        if (state != AdSourceState.Cooldown || time - failedLoadInstant <= waitForRetryTime) return;
        AsyncAds.RemoveFromCooldown(this);
        state = AdSourceState.Loading;
        Setup();
    }

    /// <summary>Shows the loaded ad, or answers at once why it cannot.</summary>
    public void Show()
    {
        switch (state)
        {
            case AdSourceState.Ready:
                if (native is { } n)
                {
                    n.Show();
                    return;
                }
                // ready without a unit to show: nobody would ever answer, so say not ready and load again
                OnAdBusy?.Invoke(AdRequestFailReason.NotReady);
                Setup();
                return;
            case AdSourceState.Showing:
            case AdSourceState.Paused:
                OnAdBusy?.Invoke(AdRequestFailReason.PlacementBusy);
                return;
            case AdSourceState.Cooldown:
            case AdSourceState.Suspended:
                OnAdBusy?.Invoke(AdRequestFailReason.LoadFailed);
                return;
            default: // Loading, Consumed
                OnAdBusy?.Invoke(AdRequestFailReason.NotReady);
                return;
        }
    }

    /// <summary>Freezes the retry wait of a deactivated unit: no retry, no listeners, still registered.</summary>
    public void Suspend()
    {
        state = AdSourceState.Suspended;
        Unsubscribe();
    }

    /// <summary>A suspended source waits again (its wait still counted from the failure); any other state stays.</summary>
    public void Resume()
    {
        if (state == AdSourceState.Suspended) state = AdSourceState.Cooldown;
    }

    /// <summary>Called by <see cref="AsyncAds.FreeSource"/>: the source is done and loads nothing more.</summary>
    internal void Release()
    {
        _released = true;
        Unsubscribe();
        FreeNative();
    }

    // ---- the native unit's notifications, replayed on the main thread ------------------------------------------

    private void HandleLoaded()
    {
        state = AdSourceState.Ready;
        failedLoadInstant = 0f;
        waitForRetryTime = 0f;
        OnAdLoaded?.Invoke();
    }

    private void HandleFailedToLoad(string message) => Fail();

    private void HandleFailedToShow(string message) => Fail();

    private void Fail()
    {
        StartCooldown();
        OnAdFailed?.Invoke();
    }

    private void HandleOpened()
    {
        state = AdSourceState.Showing;
        OnAdOpened?.Invoke();
    }

    // closed is told before the unit is dropped, so the closed handlers can still read what was shown
    private void HandleClosed()
    {
        state = AdSourceState.Consumed;
        OnAdClosed?.Invoke();
        if (_released) return; // a closed handler deactivated the unit
        FreeNative();
        Setup();
    }

    private void HandleLeavingApplication()
    {
        state = AdSourceState.Paused;
        OnAdLeavingApplication?.Invoke();
    }

    // on the SDK's thread
    private void HandlePaid(AdType type, AdValue value, AdResponseInfo? info)
    {
        if (native is null) return;
        Volatile.Read(ref OnHandleAdPaidEvent)?.Invoke(type, value, info);
    }
}

public sealed class InterstitialSource(Guid guid, string adNetworkKey) : IAdSource(guid, adNetworkKey)
{
    public override void SetNative() => native = BridgeAds.GetInterstitialNative(guid, adNetworkKey, attach);
}

public sealed class RewardedSource(Guid guid, string adNetworkKey) : IAdSource(guid, adNetworkKey)
{
    public override void SetNative() => native = BridgeAds.GetRewardedNative(guid, adNetworkKey, attach);
}

public sealed class BannerSource(Guid guid, string adNetworkKey) : IAdSource(guid, adNetworkKey)
{
    public override void SetNative() => native = BridgeAds.GetBannerNative(guid, adNetworkKey, attach);
}
