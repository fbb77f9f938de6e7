using Zorq.Engine;

namespace Zorq.Game;

// Stand-ins for what the driving scene asks of the ad manager. This build shows no advertisements: every
// interstitial request fails at once, the banner calls are only noted, and the countdown interstitial never
// becomes available.

public partial class ManagerAds
{
    public enum InterstitialAdUnit { Common = 0, Countdown = 1 }

    /// <summary>An interstitial closed (raised on the main thread).</summary>
    public static event Action? OnInterstitialClosed;
    /// <summary>An interstitial of that unit may not or cannot be shown.</summary>
    public static event Action<InterstitialAdUnit>? OnInterstitialRequestFailed;
    /// <summary>The countdown interstitial became available (never in this build).</summary>
    public static event Action? OnActionPhaseInterstitialReady;
    /// <summary>The countdown interstitial was cancelled.</summary>
    public static event Action? OnActionPhaseInterstitialCancelled;

    static ManagerAds() => EngineContext.RegisterStaticReset(() =>
    {
        OnInterstitialClosed = null;
        OnInterstitialRequestFailed = null;
        OnActionPhaseInterstitialReady = null;
        OnActionPhaseInterstitialCancelled = null;
    });

    /// <summary>Pauses counted since start (each pause request without an interstitial counts one).</summary>
    public int pauseCount;
    public readonly List<BannerAdUnit> activatedBanners = new();
    public readonly List<BannerAdUnit> shownBanners = new();
    public readonly List<InterstitialAdUnit> activatedInterstitials = new();

    /// <summary>Test seam of the stand-in: the pause interstitial "shows" (and reports nothing until closed), instead of failing.</summary>
    public bool pauseInterstitialShows;

    /// <summary>Cancels the countdown interstitial, then reports that no pause interstitial can be shown.</summary>
    public void TriggerPauseInterstitial()
    {
        CancelActionPhaseInterstitial();
        if (pauseInterstitialShows) return;
        pauseCount++;
        OnInterstitialRequestFailed?.Invoke(InterstitialAdUnit.Common);
    }

    /// <summary>Restarts the countdown interstitial's timer (none runs in this build) and tells its listeners.</summary>
    public void CancelActionPhaseInterstitial() => OnActionPhaseInterstitialCancelled?.Invoke();

    public void ActivateInterstitial(InterstitialAdUnit unit) => activatedInterstitials.Add(unit);
    public void DeactivateInterstitial(InterstitialAdUnit unit) => activatedInterstitials.Remove(unit);
    public void ActivateBanner(BannerAdUnit unit) => activatedBanners.Add(unit);
    public void ShowBanner(BannerAdUnit unit) => shownBanners.Add(unit);

    /// <summary>Test seam of the stand-in: an interstitial that was showing closes now.</summary>
    public static void RaiseInterstitialClosed() => OnInterstitialClosed?.Invoke();

    /// <summary>Test seam of the stand-in: the countdown interstitial becomes available now.</summary>
    public static void RaiseActionPhaseInterstitialReady() => OnActionPhaseInterstitialReady?.Invoke();
}
