namespace Zorq.Game;

/// <summary>
/// Stand-in for the ad manager until the ads work brings the real one; it is not on the start-up list. Every
/// interstitial request is answered at once with the unit's refused result, so a flow that waits for an
/// interstitial goes on without delay; rewarded-unit calls do nothing and no video is ever available. It also owns
/// the consent step of the consent-management SDK (<see cref="AdsService"/>).
/// </summary>
public partial class ManagerAds : PLTX.Singleton<ManagerAds>
{
    public enum BannerAdUnit { Common = 0 }
    public enum RewardedAdUnit { Common = 0 }

    public int removedAdsNotices;
    public readonly List<BannerAdUnit> deactivatedBanners = new();
    /// <summary>The second consent step (the consent-management SDK's first layer).</summary>
    public readonly AdsService adsService = new();

    public void NotifyHasRemovedAds() => removedAdsNotices++;
    public void DeactivateBanner(BannerAdUnit unit) => deactivatedBanners.Add(unit);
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
        catch (Exception e) { Zorq.Engine.Log.Exception(e, "#ADS# interstitial request failed listener"); }
    }
}
