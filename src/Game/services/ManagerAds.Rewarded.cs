using PLTX.Ads;
using Zorq.Engine;

namespace Zorq.Game;

// The rewarded video (paced by its cooldown, its availability told to the reward buttons), the banner (loaded and
// shown by the screens that want it, removed by those that need the whole screen, kept clear of the UI by the
// banner veil) and the ad-free option, which turns banners and interstitials off and leaves rewarded videos.

public partial class ManagerAds
{
    /// <summary>The rewarded availability changed; the argument is the new availability (raised from the update).</summary>
    public static event Action<bool>? OnIncentivizedChangedState;

    /// <summary>The banners the screens want; kept through a trip to the background so the return brings them back.</summary>
    public static readonly List<BannerAdUnit> activeBanners = new();

    /// <summary>A banner is meant to be on screen: the last screen asked to show it and none removed it since.</summary>
    public bool thereIsABanner;

    private bool lastRewardedReadyState;
    private bool pendingOnIncentivizedChangedState;
    private bool pendingOnIncentivizedChangedStateArg;

    // ---- rewarded ----------------------------------------------------------------------------------------------

    /// <summary>Loads the rewarded unit (also for a player with the ad-free option).</summary>
    public void ActivateRewarded(RewardedAdUnit unit)
    {
        var key = AdUnitKey(unit);
        if (initialized && adsEnabled && LogicAds.initializationSucceeded) LogicAds.ActivateAd(key);
        else if (adsEnabled && LogicAds.initializationSucceeded) { }
        else AddPendingActivation(key);
    }

    public void DeactivateRewarded(RewardedAdUnit unit)
    {
        var key = AdUnitKey(unit);
        if (initialized) LogicAds.DeactivateAd(key);
        pendingActivations.Remove(key);
    }

    /// <summary>A video can be offered now: the manager is up, the unit is loaded and its cooldown is over (or not built yet).</summary>
    public bool IsVideoRewardAvailable()
        => initialized && LogicAds.GetAdState(AdUnitKey(RewardedAdUnit.Common)) == AdLogicState.Ready
           && (incentivizedCountdown is null || incentivizedCountdown.over);

    /// <summary>Shows the rewarded video; callers check <see cref="IsVideoRewardAvailable"/> first and listen to <see cref="OnRewardedEarned"/>.</summary>
    public void TriggerRewarded() => ShowRewarded(RewardedAdUnit.Common);

    /// <summary>Ads unavailable: the closed event is queued instead (no reward).</summary>
    public void ShowRewarded(RewardedAdUnit unit)
    {
        if (!initialized || !adsEnabled || !LogicAds.initializationSucceeded)
        {
            QueueGeneral(GeneralEvent.RewardedClosed, OnRewardedClosed);
            return;
        }
        InitializationController.ReportExpectedBackground();
        LogicAds.Show(AdUnitKey(unit));
    }

    private void OnIncentivizedCountdownOver() => UpdateRewardedState();

    /// <summary>Recomputes the availability; a change is told to the reward buttons from the next update.</summary>
    private void UpdateRewardedState()
    {
        bool available = IsVideoRewardAvailable();
        if (available == lastRewardedReadyState) return;
        lastRewardedReadyState = available;
        pendingOnIncentivizedChangedState = true;
        pendingOnIncentivizedChangedStateArg = available;
    }

    // ---- banners -----------------------------------------------------------------------------------------------

    /// <summary>Loads the banner; it shows itself once loaded. Asked before the stack is up, it waits as a pending activation.</summary>
    public void ActivateBanner(BannerAdUnit unit)
    {
        var key = AdUnitKey(unit);
        if (initialized && adsEnabled && !HasRemoveAds() && LogicAds.initializationSucceeded)
        {
            ListBanner(unit);
            LogicAds.ActivateAd(key);
        }
        else if (adsEnabled && LogicAds.initializationSucceeded) { }
        else
        {
            ListBanner(unit);
            AddPendingActivation(key);
        }
    }

    /// <summary>A screen wants the banner on screen: the veil comes up under it once it shows (at once when it already does).</summary>
    public void ShowBanner(BannerAdUnit unit)
    {
        if (!initialized || !adsEnabled || !LogicAds.initializationSucceeded || HasRemoveAds()) return;
        thereIsABanner = true;
        ListBanner(unit);
        var key = AdUnitKey(unit);
        LogicAds.Show(key);
        // a banner already on screen tells nothing more: without this its veil would wait for some unit's next load
        if (LogicAds.GetAdState(key) == AdLogicState.Showing) GetBannerVeil()?.SetBannerVeilHeight();
    }

    /// <summary>A screen needs the whole screen: the banner and its veil go.</summary>
    public void DeactivateBanner(BannerAdUnit unit)
    {
        var key = AdUnitKey(unit);
        thereIsABanner = false;
        if (initialized) LogicAds.DeactivateAd(key);
        if (!paused) activeBanners.Remove(unit);
        pendingActivations.Remove(key);
        GetBannerVeil()?.HideBannerVeil();
    }

    private void ListBanner(BannerAdUnit unit)
    {
        if (!paused && !activeBanners.Contains(unit)) activeBanners.Add(unit);
    }

    private void PauseBanners()
    {
        foreach (var unit in activeBanners.ToArray()) DeactivateBanner(unit);
    }

    private void ResumeBanners()
    {
        foreach (var unit in activeBanners.ToArray()) ActivateBanner(unit);
    }

    /// <summary>The banner veil of the loaded scenes, or none.</summary>
    public BannerVeil? GetBannerVeil() => BannerVeil.instance is { IsDestroyed: false } veil ? veil : null;

    // ---- the ad-free option and purchases -----------------------------------------------------------------

    /// <summary>The player record is about to store the ad-free option: banner and interstitials go.</summary>
    public void NotifyHasRemovedAds()
    {
        if (!initialized) return;
        DeactivateBanner(BannerAdUnit.Common);
        DeactivateInterstitial(InterstitialAdUnit.Common);
        DeactivateInterstitial(InterstitialAdUnit.Countdown);
    }

    /// <summary>
    /// The store granted a product: the ad-free option, the starter pack and VIP turn the banner off (bought now or
    /// restored). The result pop-ups are the scene logic's; the ad manager opens none.
    /// </summary>
    public void OnPurchaseDone(StoreItem item, bool isCurrentPurchase)
    {
        if (item is StoreItem.remove_ads or StoreItem.remove_ads_offer or StoreItem.starter_pack or StoreItem.vip_subscription)
            DeactivateBanner(BannerAdUnit.Common);
    }
}
