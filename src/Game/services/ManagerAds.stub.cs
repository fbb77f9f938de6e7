using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Stand-in for the ad manager until the ads work brings the real one; it is not on the start-up list. Every
/// interstitial request is answered at once with the unit's refused result, so a flow that waits for an
/// interstitial goes on without delay; banner and rewarded-unit calls do nothing and no video is ever available.
/// It also owns the consent step of the consent-management SDK (<see cref="AdsService"/>).
/// </summary>
public class ManagerAds : PLTX.Singleton<ManagerAds>
{
    public enum InterstitialAdUnit { Common = 0, Countdown = 1 }
    public enum RewardedAdUnit { Common = 0 }
    public enum BannerAdUnit { Common = 0 }

    /// <summary>An interstitial was shown and closed.</summary>
    public static event Action? OnInterstitialClosed;
    /// <summary>An interstitial request of the unit was refused or failed.</summary>
    public static event Action<InterstitialAdUnit>? OnInterstitialRequestFailed;

    static ManagerAds() => EngineContext.RegisterStaticReset(() =>
    {
        OnInterstitialClosed = null;
        OnInterstitialRequestFailed = null;
    });

    public int removedAdsNotices;
    public readonly List<BannerAdUnit> deactivatedBanners = new();
    /// <summary>The second consent step (the consent-management SDK's first layer).</summary>
    public readonly AdsService adsService = new();

    public void NotifyHasRemovedAds() => removedAdsNotices++;
    public void DeactivateBanner(BannerAdUnit unit) => deactivatedBanners.Add(unit);
    public void ActivateBanner(BannerAdUnit unit) { }
    public void ShowBanner(BannerAdUnit unit) { }
    public void ActivateInterstitial(InterstitialAdUnit unit) { }
    public void DeactivateInterstitial(InterstitialAdUnit unit) { }
    public void ActivateRewarded(RewardedAdUnit unit) { }

    /// <summary>No rewarded video is ever ready.</summary>
    public static bool IsRewardedVideoAvailable() => false;

    /// <summary>The settings screen's privacy options: the consent-management SDK's first layer again.</summary>
    public void ShowCMPScreen() => adsService.ShowFirstLayer(null);

    /// <summary>The drive-start placement: refused at once.</summary>
    public static void TriggerStartActionPhaseInterstitial() => Refuse(InterstitialAdUnit.Common);

    /// <summary>The garage placement: refused at once.</summary>
    public static void TriggerGarageInterstitial() => Refuse(InterstitialAdUnit.Common);

    private static void Refuse(InterstitialAdUnit unit)
    {
        try { OnInterstitialRequestFailed?.Invoke(unit); }
        catch (Exception e) { Log.Exception(e, "#ADS# interstitial request failed listener"); }
    }

    /// <summary>For tests of flows that continue when an interstitial closes.</summary>
    internal static void RaiseInterstitialClosed() => OnInterstitialClosed?.Invoke();
}
