using Zorq.Engine;
using Zorq.Game;

namespace Brontel.Ads;

/// <summary>The kinds of the earlier ad service's events.</summary>
public enum AdTypeLegacy { banner = 0, interstitial = 1, incentivized = 2, native = 3 }

/// <summary>
/// The earlier form of an ad service: a component with one operation per ad action. Nothing derives from it and
/// nothing uses it; the ad manager drives the ad stack instead. Its own members only raise its events and run the
/// one-shot callbacks handed to it.
/// </summary>
public abstract class AdsServiceAbstract : Behaviour
{
    public event Action? AdStarted;
    public event Action? AdClosed;
    public event Action<Network_Analytic_Placement>? InterstitialClosed;
    public event Action<bool>? RewardedStateChanged;
    public event Action? RewardedCompleted;
    public event Action<bool>? BannerChanged;
    public event Action<AdTypeLegacy>? FetchFailed;
    public event Action<AdTypeLegacy>? ShowFailed;

    protected Action? interstitialCallback;
    protected Action? onVideoRewardCompleted;
    protected Action? onVideoRewardNotCompleted;
    protected Action<AdTypeLegacy>? fetchFailedCallback;
    protected bool bannerActive;
    protected bool bannerLoaded;

    public abstract bool IsVideoRewardAvailable();
    public abstract bool IsInterstitialAvailable();
    public abstract bool IsCountdownAvailable();
    public abstract void ShowInterstitial(Network_Analytic_Placement internalPlacement, Action? callback);
    public abstract void ShowCountdown(Action? callback);
    public abstract void ShowVideoReward(Action? onVideoRewardCompletedCallback, Action? onVideoRewardNotCompletedCallback);
    public abstract void Init(bool debug);
    public abstract void ShowBanner();
    public abstract void HideBanner();
    public abstract void DestroyBanner();

    public bool IsBannerActive => bannerActive && bannerLoaded;

    protected void RaiseAdStarted() => AdStarted?.Invoke();
    protected void RaiseAdClosed() => AdClosed?.Invoke();

    /// <summary>An interstitial closed: its event, then its one-shot callback, which is cleared.</summary>
    protected void RaiseInterstitialClosed(Network_Analytic_Placement placement)
    {
        InterstitialClosed?.Invoke(placement);
        var callback = interstitialCallback;
        interstitialCallback = null;
        callback?.Invoke();
    }

    protected void RaiseRewardedStateChanged(bool available) => RewardedStateChanged?.Invoke(available);

    protected void RaiseRewardedCompleted(bool completed)
    {
        if (completed)
        {
            RewardedCompleted?.Invoke();
            onVideoRewardCompleted?.Invoke();
        }
        else onVideoRewardNotCompleted?.Invoke();
    }

    protected void RaiseBannerChanged(bool shown) => BannerChanged?.Invoke(shown);

    /// <summary>A fetch failed: its event, then the one-shot fetch callback, which is cleared.</summary>
    protected void RaiseFetchFailed(AdTypeLegacy type)
    {
        FetchFailed?.Invoke(type);
        var callback = fetchFailedCallback;
        fetchFailedCallback = null;
        callback?.Invoke(type);
    }

    protected void RaiseShowFailed(AdTypeLegacy type) => ShowFailed?.Invoke(type);
}
