using Zorq.Engine;
using Zorq.Game;

namespace Brontel.Ads;

public enum AdNativeState { Empty = 0, Loading = 1, Ready = 2, Showing = 3, Paused = 4 }

/// <summary>The kind of an ad; its member name goes to analytics with every paid notification.</summary>
public enum AdType { interstitial = 0, rewarded = 1, banner = 2 }

/// <summary>
/// One SDK ad object of one kind: it loads once its source has attached (<see cref="StartLoad"/>), shows on request,
/// and turns the SDK's callbacks, which come on the SDK's threads, into notifications queued for the main thread
/// (the paid notification alone goes through at once). A unit serves one ad: after closed, failed to load or failed
/// to show, its source drops it and a new unit loads the next ad.
/// </summary>
public abstract class IAdNative
{
    private const string Tag = "#ADS# ";

    // written on the SDK's threads, read on the main thread
    private volatile AdNativeState _state;
    private volatile bool _destroyed;
    private bool _loadStarted;

    public AdNativeState state { get => _state; protected set => _state = value; }

    /// <summary>The SDK's ad-unit id to load.</summary>
    public readonly string adNetworkKey;
    /// <summary>The unit identifier, shared with the unit's source and logic.</summary>
    public readonly Guid guid;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpened;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;
    public event Action<string>? OnAdFailedToShow;
    /// <summary>Revenue of this unit's ad, raised on the SDK's thread.</summary>
    public event Action<AdType, AdValue, AdResponseInfo?>? OnHandleAdPaidEvent;

    protected IAdNative(Guid guid, string adNetworkKey)
    {
        this.guid = guid;
        this.adNetworkKey = adNetworkKey ?? "";
        state = AdNativeState.Loading;
    }

    /// <summary>True once <see cref="Destroy"/> has run: answers still on their way reach nobody.</summary>
    protected bool IsDestroyed => _destroyed;

    public abstract string GetAdapterName();
    public abstract string GetResponseId();
    protected abstract void SetupAndLoad();
    protected abstract void NativeShow();
    protected abstract void NativeDestroy();

    /// <summary>
    /// Sends the load request, once. The bridge calls it after the source has attached its handlers, so an SDK that
    /// answers at once still finds them.
    /// </summary>
    internal void StartLoad()
    {
        if (_loadStarted) return;
        _loadStarted = true;
        try { SetupAndLoad(); }
        catch (Exception e)
        {
            Log.Exception(e, Tag + "load request of " + GetType().Name);
            HandleAdFailedToLoad(e.Message);
        }
    }

    /// <summary>Shows the ad when it is Ready; in any other state nothing happens.</summary>
    public void Show()
    {
        if (state != AdNativeState.Ready) return;
        try { NativeShow(); }
        catch (Exception e)
        {
            Log.Exception(e, Tag + "show of " + GetType().Name);
            HandleAdFailedToShow(e.Message);
        }
    }

    /// <summary>Empties the unit, forgets every listener (late SDK callbacks reach nobody) and destroys the SDK ad.</summary>
    public void Destroy()
    {
        _destroyed = true;
        state = AdNativeState.Empty;
        OnAdLoaded = null;
        OnAdFailedToLoad = null;
        OnAdOpened = null;
        OnAdClosed = null;
        OnAdLeavingApplication = null;
        OnAdFailedToShow = null;
        OnHandleAdPaidEvent = null;
        try { NativeDestroy(); }
        catch (Exception e) { Log.Exception(e, Tag + "destroy of " + GetType().Name); }
    }

    // ---- the SDK's callbacks: on any thread, each sets the state at once and queues its notification with the
    // listeners of that moment ------------------------------------------------------------------------------------

    public void HandleAdLoaded()
    {
        try
        {
            state = AdNativeState.Ready;
            BridgeAds.QueueEvent(new QueuedEventVoid(Volatile.Read(ref OnAdLoaded)));
        }
        catch (Exception e) { Log.Exception(e, Tag + "loaded callback"); }
    }

    public void HandleAdFailedToLoad(string message)
    {
        try
        {
            state = AdNativeState.Empty;
            BridgeAds.QueueEvent(new QueuedEventSingle<string>(Volatile.Read(ref OnAdFailedToLoad), message ?? ""));
        }
        catch (Exception e) { Log.Exception(e, Tag + "load-failed callback"); }
    }

    public void HandleAdOpened()
    {
        state = AdNativeState.Showing;
        BridgeAds.QueueEvent(new QueuedEventVoid(Volatile.Read(ref OnAdOpened)));
    }

    public void HandleAdClosed()
    {
        state = AdNativeState.Empty;
        BridgeAds.QueueEvent(new QueuedEventVoid(Volatile.Read(ref OnAdClosed)));
    }

    public void HandleUserEarnedReward() => BridgeAds.QueueEvent(new QueuedEventVoid(BridgeAds.NotifyRewardEarned));

    public void HandleAdLeavingApplication()
    {
        try
        {
            state = AdNativeState.Paused;
            BridgeAds.QueueEvent(new QueuedEventVoid(Volatile.Read(ref OnAdLeavingApplication)));
        }
        catch (Exception e) { Log.Exception(e, Tag + "leaving-application callback"); }
    }

    public void HandleAdFailedToShow(string message)
    {
        state = AdNativeState.Empty;
        BridgeAds.QueueEvent(new QueuedEventSingle<string>(Volatile.Read(ref OnAdFailedToShow), message ?? ""));
    }

    /// <summary>Revenue: not queued, the listeners run at once on the calling (SDK) thread.</summary>
    public void HandlePaidEvent(AdType type, AdValue value) => HandlePaidEvent(type, value, ReadResponseInfo());

    public void HandlePaidEvent(AdType type, AdValue value, AdResponseInfo? info) => Volatile.Read(ref OnHandleAdPaidEvent)?.Invoke(type, value, info);

    /// <summary>The response information of the held SDK ad, or none.</summary>
    protected virtual AdResponseInfo? ReadResponseInfo() => null;

    // ---- raised directly on the main thread by the simulated full-screen ad ------------------------------------

    internal void RaiseOpened() => OnAdOpened?.Invoke();
    internal void RaiseClosed() => OnAdClosed?.Invoke();
}

/// <summary>The SDK-backed units share how they read the held ad's response information.</summary>
public abstract class SdkAdNative(Guid guid, string adNetworkKey) : IAdNative(guid, adNetworkKey)
{
    /// <summary>Guards the held SDK ad between the SDK's load completion and the main thread's destroy.</summary>
    protected readonly object adGate = new();

    protected static IAdSdk? Sdk => BridgeAds.sdk;

    public override string GetAdapterName() => ReadResponseInfo()?.MediationAdapterClassName ?? "";
    public override string GetResponseId() => ReadResponseInfo()?.ResponseId ?? "";

    protected static string ErrorText(IAdSdkError? error) => error?.GetMessage() ?? "";
}

/// <summary>
/// A full-screen unit of the SDK (interstitial or rewarded): loads one ad, hands its opened, closed, failed and paid
/// notifications to the unit, and drops it on the next load or on destruction.
/// </summary>
public abstract class FullScreenSdkNative<TAd>(Guid guid, string adNetworkKey, AdType adType, string kindName) : SdkAdNative(guid, adNetworkKey)
    where TAd : class, IAdSdkFullScreenAd
{
    protected TAd? ad;

    /// <summary>Asks the SDK for an ad of this kind; <paramref name="done"/> gets the ad or the error.</summary>
    protected abstract void Load(IAdSdk sdk, Action<TAd?, IAdSdkLoadError?> done);

    /// <summary>What else of the loaded ad this kind listens to (under the unit's lock).</summary>
    protected virtual void Subscribe(TAd loaded) { }

    protected override void SetupAndLoad()
    {
        DropAd();
        Log.Info($"ADS_ Loading the {kindName} ad.");
        if (Sdk is not { } sdk)
        {
            HandleAdFailedToLoad("no ad SDK");
            return;
        }
        Load(sdk, OnLoadCompleted);
    }

    private void OnLoadCompleted(TAd? loaded, IAdSdkLoadError? error)
    {
        if (loaded is null || error != null)
        {
            Log.Warning($"ADS_ {char.ToUpperInvariant(kindName[0])}{kindName[1..]} ad failed to load an ad with error : " + ErrorText(error));
            loaded?.Destroy();
            HandleAdFailedToLoad(ErrorText(error));
            return;
        }
        lock (adGate)
        {
            if (IsDestroyed) loaded.Destroy();
            else
            {
                ad = loaded;
                loaded.FullScreenContentOpened += HandleAdOpened;
                loaded.FullScreenContentClosed += HandleAdClosed;
                // a show that never opens is reported, so whoever waits for the ad goes on
                loaded.FullScreenContentFailed += e => HandleAdFailedToShow(ErrorText(e));
                loaded.Paid += v => HandlePaidEvent(adType, v);
                Subscribe(loaded);
            }
        }
        HandleAdLoaded();
    }

    protected override void NativeDestroy() => DropAd();

    private void DropAd()
    {
        TAd? dropped;
        lock (adGate) { dropped = ad; ad = null; }
        dropped?.Destroy();
    }

    protected override AdResponseInfo? ReadResponseInfo() => ad?.GetResponseInfo();
}

public sealed class InterstitialNative(Guid guid, string adNetworkKey)
    : FullScreenSdkNative<IAdSdkInterstitial>(guid, adNetworkKey, AdType.interstitial, "interstitial")
{
    public IAdSdkInterstitial? interstitialAd => ad;

    protected override void Load(IAdSdk sdk, Action<IAdSdkInterstitial?, IAdSdkLoadError?> done) => sdk.LoadInterstitial(this.adNetworkKey, new AdRequest(), done);

    protected override void NativeShow() => ad?.Show();
}

public sealed class RewardedNative(Guid guid, string adNetworkKey)
    : FullScreenSdkNative<IAdSdkRewarded>(guid, adNetworkKey, AdType.rewarded, "rewarded")
{
    public IAdSdkRewarded? rewardBasedVideo => ad;

    protected override void Load(IAdSdk sdk, Action<IAdSdkRewarded?, IAdSdkLoadError?> done) => sdk.LoadRewarded(this.adNetworkKey, new AdRequest(), done);

    // the reward counts when the impression is recorded
    protected override void Subscribe(IAdSdkRewarded loaded) => loaded.ImpressionRecorded += HandleUserEarnedReward;

    // the reward travels through the impression notification; the show's own reward callback adds nothing
    protected override void NativeShow() => ad?.Show(_ => { });
}

public sealed class BannerNative(Guid guid, string adNetworkKey) : SdkAdNative(guid, adNetworkKey)
{
    public IAdSdkBanner? banner;

    protected override void SetupAndLoad()
    {
        DropAd();
        if (Sdk is not { } sdk)
        {
            HandleAdFailedToLoad("no ad SDK");
            return;
        }
        var view = sdk.CreateBanner(adNetworkKey, AdSize.AnchoredAdaptive(Screen.width), BridgeAds.bannerAdPosition);
        view.AdLoaded += HandleAdLoaded;
        view.AdLoadFailed += e => HandleAdFailedToLoad(ErrorText(e));
        view.FullScreenContentOpened += HandleAdOpened;
        view.FullScreenContentClosed += HandleAdClosed;
        view.Paid += v => HandlePaidEvent(AdType.banner, v);
        lock (adGate) banner = view;
        view.LoadAd(BridgeAds.CreateAdRequest());
    }

    protected override void NativeShow() => banner?.Show();

    protected override void NativeDestroy() => DropAd();

    private void DropAd()
    {
        IAdSdkBanner? view;
        lock (adGate) { view = banner; banner = null; }
        view?.Destroy();
    }

    protected override AdResponseInfo? ReadResponseInfo() => banner?.GetResponseInfo();
}
