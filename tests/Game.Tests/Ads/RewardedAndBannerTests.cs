/*
 * Runs the ad manager in a small game world and checks when the rewarded video is offered, when
 * the banner and its veil stand, and what a purchase changes. The video needs both a loaded ad and
 * a finished cooldown, and the manager announces a change of that state as an event. The banner
 * has two sides, the unit that is loaded and the veil that keeps the game's UI clear of it, and
 * pausing, resuming and deactivating treat them differently. The purchase tests raise the store's
 * event and watch for pop-ups and for the banner.
 */
using PLTX.Ads;
using Zorq.Engine;
using static Zorq.Game.Tests.Ads.AdManagerRig;

namespace Zorq.Game.Tests.Ads;

/// <summary>The rewarded video and its cooldown, the banner and its veil, the ad-free option and the store's purchases.</summary>
[Collection("Game")]
public sealed class RewardedAndBannerTests
{
    /// <summary>
    /// Builds a canvas with the navigator on it and then the veil. The navigator's canvas root is
    /// the area whose lower edge the veil pushes up.
    /// </summary>
    private static BannerVeil Veil()
    {
        var canvas = ContentKit.Canvas("UICanvas", 10);
        UIContent.AddNavigator(canvas);
        return UIContent.AddBannerVeil(canvas);
    }

    [Fact]
    public void The_video_is_available_once_its_cooldown_is_over_and_the_change_is_told_by_the_next_frame()
    {
        using var w = new AdWorld(AdParams.Short(videoCooldown: 3f));
        w.Ads.ActivateRewarded(ManagerAds.RewardedAdUnit.Common);
        UntilReady(w.Host, Rewarded);
        // The ad is loaded at this point, so only the cooldown can be holding the video back.
        Assert.False(w.Ads.IsVideoRewardAvailable());
        Assert.True(w.Host.StepUntil(w.Ads.IsVideoRewardAvailable, 300));
        // The availability is asked directly and may turn true before or after the manager looks
        // at it within the same frame, so the event may come on this frame or the next.
        int turned = Time.frameCount;
        w.Host.Step();
        var told = Assert.Single(w.Events.Entries, e => e.what == "video on");
        Assert.InRange(told.frame, turned, turned + 1);
    }

    [Fact]
    public void A_video_that_loads_after_its_cooldown_is_told_the_next_frame()
    {
        using var w = new AdWorld(AdParams.Short(videoCooldown: 0f));
        // With no cooldown and two seconds gone before the unit is activated, loading is all that
        // is left to wait for.
        w.Host.StepSeconds(2);
        w.Ads.ActivateRewarded(ManagerAds.RewardedAdUnit.Common);
        Assert.True(w.Host.StepUntil(w.Ads.IsVideoRewardAvailable, 300));
        int turned = Time.frameCount;
        Assert.Equal(0, w.Events.Count("video on"));
        w.Host.Step();
        // Here the event has to fall on exactly the frame after the turn, and only once.
        Assert.Equal([(turned + 1, "video on")], w.Events.Entries.Where(e => e.what == "video on"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_a_video_it_is_unavailable_for_a_cooldown_and_only_a_claim_earns_the_reward(bool claim)
    {
        using var w = new AdWorld(AdParams.Short(videoCooldown: 3f));
        w.Ads.ActivateRewarded(ManagerAds.RewardedAdUnit.Common);
        Assert.True(w.Host.StepUntil(w.Ads.IsVideoRewardAvailable, 600));
        // Lets the "video on" event go out before the video is triggered, so that the log reads
        // on, then off.
        w.Host.Step();
        w.Ads.TriggerRewarded();
        var panel = Panel()!;
        Assert.NotNull(panel);
        w.Host.StepSeconds(5.2);
        // The claim is optional but the close always follows, so the two cases differ in the
        // reward alone: one "earned" event or none, with one "rewarded closed" in both.
        if (claim) panel.GotReward();
        panel.CloseAd();
        w.Host.Step(3);
        Assert.False(w.Ads.IsVideoRewardAvailable());
        Assert.Equal(["video on", "video off"], w.Events.Names.Where(n => n.StartsWith("video ", StringComparison.Ordinal)));
        Assert.Equal(claim ? 1 : 0, w.Events.Count("earned"));
        Assert.Equal(1, w.Events.Count("rewarded closed"));
        // The video comes back once the cooldown has passed and the next ad has loaded, whether or
        // not the reward was claimed.
        Assert.True(w.Host.StepUntil(w.Ads.IsVideoRewardAvailable, 600));
    }

    [Fact]
    public void With_the_ad_free_option_the_video_plays_and_no_banner_comes()
    {
        using var w = new AdWorld(adFree: true);
        var veil = Veil();
        w.Ads.ActivateRewarded(ManagerAds.RewardedAdUnit.Common);
        w.Ads.ActivateBanner(ManagerAds.BannerAdUnit.Common);
        w.Ads.ShowBanner(ManagerAds.BannerAdUnit.Common);
        UntilReady(w.Host, Rewarded);
        w.Ads.TriggerRewarded();
        Assert.NotNull(Panel());
        ClosePanel();
        // Leaves time for a banner to load, so its absence shows that it was refused and is not
        // just late.
        w.Host.StepSeconds(3);
        Assert.Null(Banner());
        // The unit was never activated, which is more than being hidden: nothing is loaded for it.
        Assert.Equal(AdLogicState.Inactive, LogicAds.GetAdState(BannerKey));
        Assert.False(w.Ads.thereIsABanner);
        Assert.False(veil.IsUp);
    }

    [Fact]
    public void Going_to_the_background_removes_the_banner_and_coming_back_reloads_it_with_the_veil_only_after_a_screen_shows_it()
    {
        using var w = new AdWorld();
        var veil = Veil();
        w.Ads.ActivateBanner(ManagerAds.BannerAdUnit.Common);
        w.Ads.ShowBanner(ManagerAds.BannerAdUnit.Common);
        Assert.True(w.Host.StepUntil(() => Banner() != null && veil.IsUp, 300));
        var area = (RectTransform)UINavigationManager.instance!.GetCanvasRoot()!;
        // The UI area begins where the veil ends, so nothing of the game lies under the banner; it
        // drops back to 0 when the veil goes.
        Assert.Equal(veil.Top, area.AnchorMin.Y);

        w.Ads.ApplicationPause();
        w.Host.Step();
        Assert.Null(Banner());
        Assert.False(veil.IsUp);
        Assert.Equal(0f, area.AnchorMin.Y);
        // The pause takes the banner off the screen but keeps it on the list of wanted banners,
        // and the resume can reload it from there.
        Assert.Equal([ManagerAds.BannerAdUnit.Common], ManagerAds.activeBanners);

        w.Ads.ApplicationResume();
        Assert.True(w.Host.StepUntil(() => Banner() != null, 300));
        w.Host.Step(2);
        // The reloaded banner alone does not raise the veil; that takes a new ShowBanner call, as
        // a screen makes when it opens.
        Assert.False(veil.IsUp);
        w.Ads.ShowBanner(ManagerAds.BannerAdUnit.Common);
        w.Host.Step(3);
        Assert.True(veil.IsUp);
    }

    [Theory]
    [InlineData(1000, 0.1558f)]
    [InlineData(1080, 0.1558f)]
    [InlineData(1440, 0.1143f)]
    public void The_veil_stands_as_high_as_a_standard_banner_for_the_screen(int height, float top)
    {
        using var w = new AdWorld();
        w.Host.Input.ScreenHeight = height;
        var veil = Veil();
        w.Ads.ActivateBanner(ManagerAds.BannerAdUnit.Common);
        w.Ads.ShowBanner(ManagerAds.BannerAdUnit.Common);
        Assert.True(w.Host.StepUntil(() => veil.IsUp, 300));
        Assert.Equal(top, veil.veil!.AnchorMax.Y, 4);
        Assert.Equal(top, ((RectTransform)Banner()!.Transform).AnchorMax.Y, 4);
        // a window that changes height keeps the veil as high as the banner
        w.Host.Input.ScreenHeight = height > 1080 ? 720 : 1440;
        w.Host.Step(2);
        // The new height falls on the other side of 1080 in each case: 1000 goes to 1440, and 1440
        // goes to 720. The fraction really changes, and a veil that kept its old height would fail
        // here.
        Assert.Equal(((RectTransform)Banner()!.Transform).AnchorMax.Y, veil.veil.AnchorMax.Y);
    }

    [Fact]
    public void A_screen_that_needs_the_whole_screen_removes_the_banner_and_its_veil()
    {
        using var w = new AdWorld();
        var veil = Veil();
        w.Ads.ActivateBanner(ManagerAds.BannerAdUnit.Common);
        w.Ads.ShowBanner(ManagerAds.BannerAdUnit.Common);
        Assert.True(w.Host.StepUntil(() => Banner() != null && veil.IsUp, 300));
        // Unlike a pause, this also takes the banner off the wanted list, so nothing brings it
        // back by itself.
        w.Ads.DeactivateBanner(ManagerAds.BannerAdUnit.Common);
        w.Host.Step();
        Assert.Null(Banner());
        Assert.False(veil.IsUp);
        Assert.Empty(ManagerAds.activeBanners);
        // a unit that loads meanwhile brings no veil without a banner wanted
        w.Ads.ActivateInterstitial(ManagerAds.InterstitialAdUnit.Common);
        UntilReady(w.Host, Common);
        Assert.False(veil.IsUp);
    }

    /// <summary>
    /// Pairs a product with the pop-up type its purchase must open. The two packs share one type,
    /// while the ad-free option gets a plain success text.
    /// </summary>
    public static TheoryData<StoreItem, Type> Purchases => new()
    {
        { StoreItem.remove_ads, typeof(UIStoreSuccessText) },
        { StoreItem.minipack, typeof(UIBonification) },
        { StoreItem.starter_pack, typeof(UIBonification) },
    };

    /// <summary>The scene logic alone opens the result pop-up: one per purchase (the starter pack's once the garage shows, not before).</summary>
    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_purchase_shows_one_result_pop_up(StoreItem item, Type popUp)
    {
        using var w = new AdWorld();
        var ui = w.W.Navigator.GameObject;
        ui.AddComponent<UIStoreSuccessText>();
        ui.AddComponent<UIStarterPackPopUp>();
        // This component is what answers a purchase with a pop-up; the later test leaves it out
        // and expects none.
        new GameObject("MenuLogic").AddComponent<UIMainLogic>();
        var shown = new List<NavPopUp>();
        var screens = new List<NavScreen?>();
        // Both lists grow together, so each pop-up can be matched with the screen that was current
        // when it appeared.
        UINavigationManager.PopUpShowed += p => { shown.Add(p); screens.Add(w.W.Navigator.currentScreen); };
        w.Host.Step();
        // every product brings the ad-free option with it
        w.W.PlayerRecord.hasRemoveAds = true;
        w.W.Store.pendingPurchaseDone.Raise(item, hold: false);
        // the player closes each pop-up once it is there
        for (int i = 0; i < 120; i++)
        {
            w.Host.Step();
            // A pop-up is closed only once it is fully shown. Closing it makes room for any other
            // that might be waiting, so a second result for the same purchase would be caught
            // within the 120 frames.
            if (w.W.Navigator.currentPopUp is { } top && top.IsShowed()) w.W.Navigator.CloseLastPopUp();
        }
        Console.WriteLine("DBG " + item + " " + string.Join(",", shown.Select(p => p.GetType().Name)) + " screen " + w.W.Navigator.currentScreen);
        Assert.Equal([popUp], shown.Select(p => p.GetType()));
        // the starter pack's car is presented in the garage first, and its currency with it
        if (item == StoreItem.starter_pack) Assert.IsType<UIGarage>(screens.Single());
    }

    /// <summary>
    /// The second value tells whether the banner goes, the third whether the purchase is being
    /// restored. The minipack and starter_no_discount leave the banner alone, and restoring gives
    /// the same result as buying.
    /// </summary>
    [Theory]
    [InlineData(StoreItem.remove_ads, true, false)]
    [InlineData(StoreItem.remove_ads_offer, true, false)]
    [InlineData(StoreItem.starter_pack, true, false)]
    [InlineData(StoreItem.vip_subscription, true, false)]
    [InlineData(StoreItem.minipack, false, false)]
    [InlineData(StoreItem.starter_no_discount, false, false)]
    [InlineData(StoreItem.remove_ads, true, true)]
    [InlineData(StoreItem.starter_pack, true, true)]
    public void The_ad_free_starter_and_vip_items_turn_the_banner_off_bought_or_restored_and_the_ad_manager_shows_no_pop_up(StoreItem item, bool bannerOff, bool restoring)
    {
        using var w = new AdWorld();
        Veil();
        var shown = new List<NavPopUp>();
        UINavigationManager.PopUpShowed += shown.Add;
        w.Ads.ActivateBanner(ManagerAds.BannerAdUnit.Common);
        w.Ads.ShowBanner(ManagerAds.BannerAdUnit.Common);
        Assert.True(w.Host.StepUntil(() => Banner() != null, 300));
        // Set before the event is raised, so that its handlers already see which kind of purchase
        // it is.
        w.W.Store.restoringPurchases = restoring;
        w.W.Store.pendingPurchaseDone.Raise(item, hold: false);
        w.Host.StepSeconds(1);
        // No scene logic was added here, so a pop-up could only have come from the ad manager.
        Assert.Empty(shown);
        Assert.Equal(!bannerOff, Banner() != null);
        Assert.Equal(!bannerOff, w.Ads.thereIsABanner);
    }
}
