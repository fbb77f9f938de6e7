/*
 * Opens the store inside a headless menu world and checks what its widgets hold, show and do when
 * pressed. Each test builds its own MenuWorld and brings the screen up with Open, then steps the
 * host by hand, because navigation, prices and time-outs only move on with frames. Opening the
 * screen and initializing the in-app store are separate steps, so a test can look at the prices on
 * either side of the second one.
 */
using Zorq.Engine;
using Zorq.Packages.Store;

namespace Zorq.Game.Tests.Menu;

/// <summary>The store screen: its packs in the store's order with their pictures and prices, its offers and its restore button.</summary>
[Collection("Game")]
public sealed class StoreScreenTests
{
    /// <summary>
    /// Init runs before the screen is shown, and the placement given here is what ends up in the
    /// "iap_shop_access top_bar_main" event. Waiting for input as well as for currentScreen means
    /// callers can click at once; after 300 fruitless steps the assert fails.
    /// </summary>
    private static UIStore Open(MenuWorld m)
    {
        var store = m.Nav.GetScreen<UIStore>()!;
        store.Init();
        m.Nav.ShowScreen<UIStore>()!.SetPlacement(UIStore.Placement.top_bar_main);
        Assert.True(m.Host.StepUntil(() => m.Nav.currentScreen is UIStore && m.Nav.IsInputEnabled(), 300));
        return store;
    }

    [Fact]
    public void The_packs_follow_the_store_order_each_with_its_picture_name_amount_and_the_listed_price_before_and_after_the_store_is_up()
    {
        using var m = new MenuWorld();
        var store = Open(m);
        var packs = store.packsContainer!.GetComponentsInChildren<UIStorePack>(true);
        StoreItem[] order = [StoreItem.minipack, StoreItem.smallpack, StoreItem.mediumpack, StoreItem.bigpack, StoreItem.megapack, StoreItem.supermegapack];
        Assert.Equal(order, packs.Select(p => p.inAppItem!.item));
        Assert.Equal(8, store.packImages.Length); // one per "shop_order" row
        // Pack and picture are matched by index: six packs take the first six of the eight
        // pictures. The distinct check that follows matters, since with a repeated picture two
        // swapped packs would still compare equal.
        Assert.Equal(store.packImages.Take(6), packs.Select(p => p.packImage!.Sprite));
        Assert.Equal(store.packImages.Length, store.packImages.Distinct().Count());
        Assert.Equal("str_iap_shop_mediumpack", packs[2].packNameText!.Text);
        Assert.Equal("70,000", packs[2].packRewardText!.Text);
        Assert.Equal("$4.99", packs[2].packPriceText!.Text);
        Assert.Contains("iap_shop_access top_bar_main", m.Events);

        m.W.Store.Initialize(null);
        // Ready does not mean the labels are redrawn, so a few more frames run before the prices
        // are read again.
        Assert.True(m.Host.StepUntil(() => InAppsManager.IsReady, 300));
        m.Host.Step(3);
        Assert.Equal(["$0.99", "$1.99", "$4.99", "$9.99", "$19.99", "$49.99"], packs.Select(p => p.packPriceText!.Text));
        var buttons = store.GetComponentsInChildren<StoreItemButton>(true);
        Assert.Equal("$3.99", buttons.OfType<RemoveAdsButton>().Single().lbPrice!.Text);
        Assert.Equal("$2.99", buttons.OfType<StarterPackButton>().Single().lbPrice!.Text);
    }

    [Fact]
    public void A_widget_whose_product_is_missing_keeps_nothing_and_hides_its_button()
    {
        // The "iap" table is cut to one row, leaving the lookups for the other packs and for ad
        // removal without a product.
        using var m = new MenuWorld(EconomyRules.Economy.WithTable("iap",
            """[{"item": "minipack", "currency": 10000, "price_no_internet": "$0.99", "product_id_android": "a", "product_id_ios": "i", "product_type": "Consumable"}]"""));
        var store = Open(m);
        var packs = store.packsContainer!.GetComponentsInChildren<UIStorePack>(true);
        Assert.Equal(StoreItem.minipack, packs[0].inAppItem!.item);
        Assert.All(packs.Skip(1), p => Assert.Null(p.inAppItem));
        // The call has to return quietly with a null inAppItem; an exception here would fail the
        // test.
        packs[1].PurchasePack(); // nothing to buy
        // Passing true also finds inactive objects, which is needed because the button is expected
        // to be switched off.
        Assert.False(store.GetComponentsInChildren<RemoveAdsButton>(true).Single().GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(StoreItem.remove_ads, true)]
    [InlineData(StoreItem.starter_pack, true)]
    [InlineData(StoreItem.minipack, false)]
    public void The_ad_removal_button_goes_with_a_purchase_that_removes_ads_and_stays_gone(StoreItem bought, bool gone)
    {
        using var m = new MenuWorld();
        var store = Open(m);
        var button = store.GetComponentsInChildren<RemoveAdsButton>(true).Single();
        Assert.True(button.GameObject.ActiveSelf);
        // Raising the event directly skips the purchase itself, so the player's record is
        // unchanged until the test sets hasRemoveAds below.
        m.W.Store.pendingPurchaseDone.Raise(bought, hold: false);
        Assert.Equal(gone, !button.GameObject.ActiveSelf);
        if (!gone) return;
        m.W.PlayerRecord.hasRemoveAds = true;
        m.Show<UIGarage>();
        button.GameObject.SetActive(true); // enabled again, it looks at the player's record
        Assert.False(button.GameObject.ActiveSelf);
    }

    [Fact]
    public void Offline_the_store_opens_with_its_listed_prices_and_says_there_is_no_internet()
    {
        using var m = new MenuWorld();
        // Set before Open, so the store is already offline when it comes up.
        m.W.Clock.internetTimeUtiliy!.currentInternetState = false;
        var store = Open(m);
        Assert.True(m.Host.StepUntil(() => m.Nav.currentPopUp is UINoInternet, 60));
        Assert.Equal("$4.99", store.packsContainer!.GetComponentsInChildren<UIStorePack>(true)[2].packPriceText!.Text);
    }

    [Fact]
    public void The_restore_button_cannot_be_pressed_while_it_loads_and_an_unanswered_restore_ends_after_its_time_out()
    {
        using var m = new MenuWorld();
        m.W.Store.Initialize(null);
        Assert.True(m.Host.StepUntil(() => InAppsManager.IsReady, 300));
        var store = Open(m);
        var button = store.GetComponentInChildren<RestorePurchasesButton>(true)!;
        // a store that never answers
        typeof(InAppsManager).GetField("appleExtensions", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(m.W.Store, new SilentRestore());
        // The silent store is in place by now, so the click starts a restore whose callback never
        // comes.
        m.Click(button);
        Assert.True(button.isLoading);
        Assert.False(button.restorePurchaseButton!.Interactable);
        // One second past the limit makes sure the time-out has elapsed; the pop-up then gets up
        // to 60 steps to appear.
        m.Host.StepSeconds(InAppsManager.restoreTimeout + 1);
        Assert.True(m.Host.StepUntil(() => m.Nav.currentPopUp is UIRestorePurchaseNotification, 60), "no restore result showed");
        Assert.Equal(UIRestorePurchaseNotification.restorePurchaseFailedKey, ((UIRestorePurchaseNotification)m.Nav.currentPopUp!).lbNotificationText!.Text);
        Assert.False(button.isLoading);
        Assert.True(button.restorePurchaseButton.Interactable);
        Assert.False(m.W.Store.restoringPurchases);
    }

    /// <summary>
    /// Drops the callback, which leaves the time-out as the way for a restore to end.
    /// </summary>
    private sealed class SilentRestore : IAppleExtensions
    {
        public void RestoreTransactions(Action<bool> callback) { }
    }
}
