namespace Zorq.Game;

/// <summary>Stand-in for the ad manager: the no-ads notice of the player record and the banner switch-off.</summary>
public partial class ManagerAds : PLTX.Singleton<ManagerAds>
{
    public enum BannerAdUnit { Common = 0 }

    public int removedAdsNotices;
    public readonly List<BannerAdUnit> deactivatedBanners = new();

    public void NotifyHasRemovedAds() => removedAdsNotices++;
    public void DeactivateBanner(BannerAdUnit unit) => deactivatedBanners.Add(unit);
}
