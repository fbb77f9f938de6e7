/*
 * Plays purchases, rewards and restores against the sandbox store and checks the pop-ups, the
 * wallet and the purchase journal after each. Every test begins with Start, which configures the
 * store, passes the terms if they show and returns a host on the home screen with the store ready.
 * The helpers then tap controls by name and step frames until the expected pop-up takes input.
 * Tests that restart call Start again on the same directory, after the earlier host is disposed,
 * so what carries over is what was written there.
 */
using Zorq.Engine;
using Zorq.Game.Tests.Core;
using Zorq.Packages.Store;

namespace Zorq.Game.Tests.Menu;

/// <summary>
/// The shipped game from a fresh data directory over the sandbox store, played with the pointer: the store and a
/// pack bought and counted into the wallet and kept, the starter pack from its card, purchases that fail, never
/// answer or wait for a deferred payment, the daily reward, a bundle bought after a shortfall, a restore, the
/// promotional pop-up of a later session, and the store over a drive.
/// </summary>
[Collection("Game")]
public sealed class ShippedStoreTests : IDisposable
{
    /// <summary>
    /// Unique to each test instance, and xUnit creates one for every test and every theory case, so
    /// no wallet or purchase leaks between them.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorq-shop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Clean-up is best effort: a missing directory or a file still in use does not turn a
        // passed test into a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Short delays that still leave some frames in which the loading pop-up can be seen. A test
    /// that needs another outcome copies this with a "with" expression, leaving the shared value
    /// unchanged.
    /// </summary>
    private static readonly SandboxStoreSettings Quick = new() { Delay = 0.3, DeferredDelay = 2 };

    /// <summary>A start on the data directory up to the home screen (the terms accepted on the first start).</summary>
    private (HeadlessHost host, MenuDriver menu) Start(SandboxStoreSettings? store = null)
    {
        var host = new HeadlessHost(new EngineOptions { PersistentDataPath = _dir, SystemLanguage = "en" });
        GameContent.RegisterAll();
        // Set before the game runs, so the store starts with it. The property is static and
        // assigned on every start, so a mode from an earlier test does not carry over.
        PurchasingService.Settings = store ?? Quick;
        GameStart.RunToMenu(host);
        var menu = new MenuDriver(host);
        var coppa = EngineObject.FindFirstObjectOfType<CoppaManager>()!;
        // Ends on whichever comes first: the terms on a fresh directory, or the home screen when
        // consent is already stored. The result is not asserted here; the checks below report a
        // start that got stuck.
        host.StepUntil(() => coppa.IsShowed() || UINavigationManager.instance?.currentScreen is UIMainMenu, 600);
        if (coppa.IsShowed())
        {
            // The pop-up can be showing before the menu accepts input, and a tap made then would
            // be lost.
            Assert.True(host.StepUntil(() => UINavigationManager.instance!.IsInputEnabled(), 300));
            host.Step(20);
            menu.Click("Accept");
        }
        Assert.True(host.StepUntil(() => InitializationController.initialized, TimeSpan.FromSeconds(20)), "start-up did not finish after consent");
        Assert.True(menu.WaitFor<UIMainMenu>(2400), "the home screen did not open");
        // The store gets ready separately from the home screen, and a purchase tapped earlier
        // would not test the purchase itself.
        Assert.True(host.StepUntil(() => InAppsManager.IsReady, 600), "the sandbox store did not start");
        host.Step(30);
        // The caller owns the host and has to dispose it, which is why each test wraps it in a
        // using block.
        return (host, menu);
    }

    /// <summary>
    /// Resolved on each use, so it follows the running host across restarts. Tests also write
    /// through it to set up a balance.
    /// </summary>
    private static PlayerInfo_DAO Player => ManagerPlayerData.instance!.profilePlayerInfo.playerPersistentData!;

    private static string TopBarCurrency => UINavigationManager.instance!.GetTopBar<UITopbar>()!.currencyLabel!.Text;

    /// <summary>
    /// Waits until the top pop-up is a T, is shown and input is enabled, so the caller can tap it
    /// at once. The failure message is built after the wait and therefore names the pop-up that was
    /// on top at its end.
    /// </summary>
    private static T WaitForPopUp<T>(HeadlessHost host, int frames = 600) where T : NavPopUp
    {
        Assert.True(host.StepUntil(() => UINavigationManager.instance?.currentPopUp is T p && p.IsShowed() && UINavigationManager.instance.IsInputEnabled(), frames),
            $"{typeof(T).Name} did not show (on top: {UINavigationManager.instance?.currentPopUp?.GetType().Name ?? "nothing"})");
        return (T)UINavigationManager.instance!.currentPopUp!;
    }

    private static void OpenStore(HeadlessHost host, MenuDriver menu)
    {
        menu.Click("StoreButton");
        Assert.True(menu.WaitFor<UIStore>(), "the store did not open");
        host.Step(20);
    }

    /// <summary>Taps the named control inside <paramref name="panel"/> (names repeat across panels).</summary>
    private static void Tap(HeadlessHost host, Component panel, string name)
    {
        // Searching below the panel keeps a "Buy" or "Close" of another pop-up from being hit.
        // First throws if the panel has no active control of that name.
        var target = panel.GetComponentsInChildren<RectTransform>().First(r => r.Name == name && r.GameObject.ActiveInHierarchy);
        host.Click(target.GetScreenRect().center);
    }

    /// <summary>Collects the coins of the currency pop-up and waits for the count-up and the close.</summary>
    private static void Collect(HeadlessHost host, MenuDriver menu, UIBonification popUp)
    {
        Tap(host, popUp, "Close");
        // Input returns only after the close, so texts read after this call hold their final
        // values.
        Assert.True(host.StepUntil(() => !popUp.IsShowed() && UINavigationManager.instance!.IsInputEnabled(), 600), "the currency pop-up did not close");
    }

    /// <summary>
    /// Two starts on one directory: the first buys the pack, the second checks that the balance was
    /// kept and then claims the daily reward on top of it.
    /// </summary>
    [Fact]
    public void A_pack_bought_in_the_store_counts_up_into_the_wallet_the_top_bar_shows_and_a_restart_keeps()
    {
        {
            // The bare block limits the scope of host and menu, so the second start can declare
            // the same names.
            var (host, menu) = Start();
            using (host)
            {
                Assert.Equal(0, Player.totalCurrency);
                OpenStore(host, menu);
                var store = menu.Nav.GetScreen<UIStore>()!;
                // The index counts from zero, so this is the third pack, the one the tap on
                // "Pack2" buys.
                var pack = store.packsContainer!.GetComponentsInChildren<UIStorePack>()[2];
                Assert.Equal("Pile of credits", pack.packNameText!.Text);
                Assert.Equal("$4.99", pack.packPriceText!.Text);

                // Subscribed before the tap so that a second currency pop-up for the same purchase
                // would be counted.
                int currencyPopUps = 0;
                UINavigationManager.PopUpShowed += p => { if (p is UIBonification) currencyPopUps++; };
                menu.Click("Pack2");
                // Has to be caught before the store answers, hence the short limit of 60 frames.
                Assert.True(host.StepUntil(() => menu.Nav.currentPopUp is UILoadingProcess, 60), "no loading pop-up while the store answers");
                var coins = WaitForPopUp<UIBonification>(host);
                Assert.False(EngineObject.FindObjectsOfType<UILoadingProcess>().Any(l => l.IsShowed()), "the loading pop-up is still there");
                // The wallet is credited before the coins are collected. The pop-up still shows 0
                // at this point and counts up to 70,000 only as a display.
                Assert.Equal(70_000, Player.totalCurrency);
                Assert.Equal("+70,000", coins.lbBonificationText!.Text);
                Assert.Equal("Purchase complete", coins.lbTitle!.Text);
                Assert.Same(store.packImages[2], coins.spCreditImage!.Sprite);
                Assert.Equal(StoreContentText.Coin + " 0", coins.lbCreditCountText!.Text);
                Collect(host, menu, coins);
                Assert.Equal(StoreContentText.Coin + " 70,000", coins.lbCreditCountText.Text);
                Assert.Equal(12, coins.countedValues.Count); // eleven steps and the exact total
                Assert.Equal(1, currencyPopUps);
                Assert.Equal(UITopbar.CurrencyPrefix + "70,000", TopBarCurrency);
                menu.PressBack();
                Assert.True(menu.WaitFor<UIMainMenu>());
                Assert.Equal(UITopbar.CurrencyPrefix + "70,000", TopBarCurrency);
                Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
                host.Quit();
            }
        }
        {
            var (host, menu) = Start();
            using (host)
            {
                Assert.Equal(70_000, Player.totalCurrency);
                Assert.Equal(UITopbar.CurrencyPrefix + "70,000", TopBarCurrency);
                // Each journal entry must have reached Done, so no grant is left to be repeated by
                // this start.
                Assert.All(InAppsManager.instance!.journal!.Entries, e => Assert.Equal(PurchaseJournal.State.Done, e.State));

                // a later session: after its first wait the garage opens the daily reward by itself
                Assert.Equal(1, Player.playerSessions);
                host.StepSeconds(46);
                menu.Click("GarageCard");
                Assert.True(menu.WaitFor<UIGarage>());
                var daily = WaitForPopUp<UIDailyReward>(host);
                // Passive means the pop-up manager opened it, not a tap on a button.
                Assert.Equal(ManagerPopups.TriggerType.passive, ManagerPopups.instance!.lastTriggerType);
                Tap(host, daily, "Claim");
                var coins = WaitForPopUp<UIBonification>(host);
                // The 70,000 kept from the first start plus a reward of 1,000.
                Assert.Equal(71_000, Player.totalCurrency);
                Collect(host, menu, coins);
                // The test closes only the coin pop-up; the daily reward beneath it has to go by
                // itself.
                Assert.True(host.StepUntil(() => !daily.IsShowed(), 120), "the daily reward did not close with its coins");
            }
        }
    }

    /// <summary>
    /// Follows one purchase through its whole order: carousel card, offer, garage on the new car,
    /// coins, and a home screen without the card.
    /// </summary>
    [Fact]
    public void The_starter_pack_from_its_home_card_opens_the_garage_on_its_car_then_one_currency_pop_up_and_leaves_the_carousel()
    {
        var (host, menu) = Start();
        using (host)
        {
            var card = EngineObject.FindFirstObjectOfType<UIPackCarOfferCard>()!;
            Assert.True(card.GameObject.ActiveSelf, "the starter pack's card is not in the carousel on a first start");
            var snap = EngineObject.FindFirstObjectOfType<HorizontalScrollSnap>()!;
            Assert.Equal(2, snap.PageCount);
            // The card's place among its siblings serves as its page number, so the test does not
            // depend on the order of the cards.
            snap.ChangePage(card.Transform.GetSiblingIndex());
            host.Step(40);
            // Only the hours are compared, because the rest of the text moves with the clock.
            Assert.StartsWith("<b>47</b>h <b>", card.lbTimer!.Text);
            Assert.Equal("$2.99", card.lbPrice!.Text);
            menu.Click("StarterPackCard");
            var offer = WaitForPopUp<UIStarterPackPopUp>(host);
            Assert.Equal(InAppsManager.Placements_Purchase.scroll_main_menu, offer.placement);

            int currencyPopUps = 0;
            UINavigationManager.PopUpShowed += p => { if (p is UIBonification) currencyPopUps++; };
            Tap(host, offer, "Buy");
            // The garage has to open before the coins are shown; waiting for the pop-up first
            // would not prove that order.
            Assert.True(menu.WaitFor<UIGarage>(900), "the garage did not open");
            Assert.Equal(CarID.car_010, menu.Nav.GetScreen<UIGarage>()!.currentSelectedCar!.carID);
            var coins = WaitForPopUp<UIBonification>(host);
            Assert.Equal(UIBonification.BonificationTrigger.Starter_Pack, coins.lastTrigger);
            Assert.Equal("+25,000", coins.lbBonificationText!.Text);
            Assert.Equal(25_000, Player.totalCurrency);
            // The car is left ready to claim, while the coins and the ad removal are already in
            // the player's record.
            Assert.True(ManagerCarInfo.instance!.GetCarInfoByCarID(CarID.car_010)!.IsReadyToClaim());
            Assert.True(Player.starterPackConsumed && Player.hasRemoveAds);
            Assert.False(offer.IsShowed());
            Collect(host, menu, coins);
            // Leaves time for a late pop-up to appear, which gives the count of one and the empty
            // pop-up slot below their meaning.
            host.Step(120);
            Assert.Equal(1, currencyPopUps);
            Assert.Null(menu.Nav.currentPopUp); // the promotional pop-up that would follow is skipped

            menu.PressBack();
            Assert.True(menu.WaitFor<UIMainMenu>());
            Assert.False(card.GameObject.ActiveSelf, "the bought starter pack is still offered");
            // Down from two pages: the card has to leave the carousel's page count as well as
            // being hidden.
            Assert.Equal(1, snap.PageCount);
        }
    }

    /// <summary>
    /// A reason key means that a failure pop-up with that text is expected; null marks the deferred
    /// case, which ends in a grant.
    /// </summary>
    [Theory]
    [InlineData(SandboxPurchaseMode.Fail, "str_iap_shop_user_cancelled")]
    [InlineData(SandboxPurchaseMode.Never, "str_iap_shop_connection_failed")]
    [InlineData(SandboxPurchaseMode.Deferred, null)]
    public void A_purchase_that_fails_never_answers_or_waits_for_its_payment_says_so_and_grants_at_most_once(SandboxPurchaseMode mode, string? reasonKey)
    {
        var (host, menu) = Start(Quick with { Purchase = mode });
        using (host)
        {
            OpenStore(host, menu);
            menu.Click("Pack0");
            Assert.True(host.StepUntil(() => menu.Nav.currentPopUp is UILoadingProcess, 60));
            if (reasonKey is { } key)
            {
                // A store that never answers is reported only once the game stops waiting, so that
                // case gets 2400 frames instead of 600.
                var failed = WaitForPopUp<UIPurchaseFailed>(host, mode == SandboxPurchaseMode.Never ? 2400 : 600);
                Assert.Equal(UIText.Localized(key), failed.lbFailReasonText!.Text);
                Assert.False(EngineObject.FindObjectsOfType<UILoadingProcess>().Any(l => l.IsShowed()), "the loading pop-up is still there");
                // A failed purchase leaves the wallet as it was.
                Assert.Equal(0, Player.totalCurrency);
                Tap(host, failed, "Ok");
                Assert.True(host.StepUntil(() => !failed.IsShowed(), 300));
                return;
            }
            // deferred: the loading goes while the payment waits; once it clears the pack is granted, once
            Assert.True(host.StepUntil(() => !EngineObject.FindObjectsOfType<UILoadingProcess>().Any(l => l.IsShowed()), 600), "the loading pop-up stayed for a deferred payment");
            // The loading pop-up is gone but the payment is still pending, so nothing may be
            // credited yet.
            Assert.Equal(0, Player.totalCurrency);
            var coins = WaitForPopUp<UIBonification>(host, 900);
            Assert.Equal(10_000, Player.totalCurrency);
            Collect(host, menu, coins);
            // More time passes after the grant; a second one for the same payment would show as
            // 20,000.
            host.StepSeconds(5);
            Assert.Equal(10_000, Player.totalCurrency);
            Assert.Null(menu.Nav.currentPopUp);
        }
    }

    /// <summary>
    /// The numbers fit together: the bundle costs 135,000, so a wallet of 100,000 is 35,000 short.
    /// The 70,000 pack lifts it to 170,000, and the bundle then leaves 35,000.
    /// </summary>
    [Fact]
    public void A_bundle_short_of_currency_leads_to_the_shortfall_a_pack_bought_there_and_back_to_the_bundle()
    {
        var (host, menu) = Start();
        using (host)
        {
            // Written straight into the record to set the shortfall without earning or buying
            // anything first.
            Player.totalCurrency = 100_000;
            menu.Click("GarageCard");
            Assert.True(menu.WaitFor<UIGarage>());
            var garage = menu.Nav.GetScreen<UIGarage>()!;
            // Selected through the screen's own method rather than a tap, followed by some frames
            // for the stage and buttons to catch up.
            garage.SelectCar(CarID.car_008);
            host.Step(45);
            menu.Click("InteractionButton");
            WaitForPopUp<UIGarageCarAlsoInBundle>(host);
            Tap(host, menu.Nav.currentPopUp!, "SeeBundle");
            var bundle = WaitForPopUp<UIBundleScreen>(host);
            Assert.Equal(BundleID.bundle_001, bundle.currentBundleID);
            Assert.Equal("Adventure bundle", bundle.lbPackTitle!.Text);
            Tap(host, bundle, "Buy");
            var shortfall = WaitForPopUp<NeedMoreCredits>(host);
            Assert.Equal(35_000, shortfall.missing);
            Assert.Equal("You need 35000 more credits. Pick a pack:", shortfall.lbRecommendationText!.Text);
            Assert.Equal(StoreItem.mediumpack, shortfall.firstRecommendedPack!.inAppItem!.item);
            // The refused attempt must not take the part of the price the player does have.
            Assert.Equal(100_000, Player.totalCurrency);

            Tap(host, shortfall, "FirstPack");
            var coins = WaitForPopUp<UIBonification>(host);
            Assert.Equal(170_000, Player.totalCurrency);
            Assert.False(shortfall.IsShowed());
            Collect(host, menu, coins);
            // The same bundle instance has to be on top again once the coins are collected, so the
            // player can go on without finding it anew.
            Assert.Same(bundle, menu.Nav.currentPopUp);
            Tap(host, bundle, "Buy");
            var notice = WaitForPopUp<UIGenericPopup>(host);
            // Compares the text key rather than the shown words, so a changed translation does not
            // break the test.
            Assert.Equal("str_garage_bundle_purchased", notice.contentTextKey);
            Assert.False(bundle.IsShowed());
            Assert.Equal(35_000, Player.totalCurrency);
            // Buying the bundle grants all three cars, not just the one that led to it.
            Assert.All(new[] { CarID.car_008, CarID.car_012, CarID.car_013 }, c => Assert.True(ManagerCarInfo.instance!.GetCarInfoByCarID(c)!.IsReadyToClaim()));
        }
    }

    /// <summary>
    /// Buys the ad removal first so that the restore has something to find, then checks that
    /// finding it does not count as a new purchase.
    /// </summary>
    [Fact]
    public void Restoring_purchases_in_the_store_answers_and_grants_nothing_again()
    {
        var (host, menu) = Start();
        using (host)
        {
            OpenStore(host, menu);
            menu.Click("RemoveAds");
            var done = WaitForPopUp<UIStoreSuccessText>(host);
            Assert.Equal("No more ads", done.lbAmount!.Text);
            Assert.True(Player.hasRemoveAds);
            Tap(host, done, "Ok");
            Assert.True(host.StepUntil(() => !done.IsShowed() && menu.Nav.IsInputEnabled(), 300));
            Assert.False(MenuDriverExtensions.Shown("RemoveAds"), "the ad removal is still offered");

            var button = menu.Nav.GetScreen<UIStore>()!.GetComponentInChildren<RestorePurchasesButton>()!;
            menu.Click("RestorePurchases");
            // Checked straight after the tap with no extra wait, so the button has to show its
            // loading state at once.
            Assert.True(button.isLoading);
            var restored = WaitForPopUp<UIRestorePurchaseNotification>(host);
            Assert.Equal("Your purchases have been restored.", restored.lbNotificationText!.Text);
            Assert.False(button.isLoading);
            // The journal still holds the one entry of the purchase; the restore must not add
            // another.
            Assert.Single(InAppsManager.instance!.journal!.Entries);
            Assert.DoesNotContain(EngineObject.FindObjectsOfType<UIStoreSuccessText>(), p => p.IsShowed());
        }
    }

    /// <summary>
    /// Three starts: one buys, the second runs after the player's files are deleted but the store's
    /// purchase file is kept, and the third checks that what came back was saved.
    /// </summary>
    [Fact]
    public void An_install_that_lost_its_saves_gets_the_ad_removal_back_and_the_settings_restore_answers_without_a_second_grant()
    {
        var (host, menu) = Start();
        using (host)
        {
            OpenStore(host, menu);
            menu.Click("RemoveAds");
            var done = WaitForPopUp<UIStoreSuccessText>(host);
            Assert.True(Player.hasRemoveAds);
            Tap(host, done, "Ok");
            Assert.True(host.StepUntil(() => !done.IsShowed() && menu.Nav.IsInputEnabled(), 300));
        }

        // The player's records go (a new machine, the same store account): only the store's own file stays.
        foreach (var entry in Directory.GetFileSystemEntries(_dir).Where(e => Path.GetFileName(e) != SandboxStoreSettings.DefaultPurchasesFileName))
            if (Directory.Exists(entry)) Directory.Delete(entry, true); else File.Delete(entry);

        (host, menu) = Start();
        using (host)
        {
            // the store still holds the purchase: its receipt gives the ad removal back as the store starts
            Assert.True(host.StepUntil(() => Player.hasRemoveAds, 300), "the ad removal the store holds did not come back");
            menu.Click("LeftButton");
            Assert.True(menu.WaitFor<UISettings>(), "the settings did not open");
            menu.Click("TabSync");
            host.Step(5);
            menu.Click("RestorePurchases");
            var restored = WaitForPopUp<UIRestorePurchaseNotification>(host);
            Assert.Equal("Your purchases have been restored.", restored.lbNotificationText!.Text);
            Assert.True(Player.hasRemoveAds);
            // The notification lies over the settings, which must still be shown beneath it.
            Assert.True(menu.Nav.GetScreen<UISettings>()!.IsShowed(), "the restore result did not come back to the settings");
            Assert.Single(InAppsManager.instance!.journal!.Entries); // the one grant of this install, not a second by the restore
        }

        (host, menu) = Start();
        // Nothing is deleted before this start, so the flag is expected to be there without
        // waiting for the store.
        using (host) Assert.True(Player.hasRemoveAds, "the restored ad removal was not kept");
    }

    /// <summary>
    /// Covers the store opened from the HUD, where the coins follow directly instead of after a
    /// move to the garage.
    /// </summary>
    [Fact]
    public void The_store_over_a_drive_pauses_it_and_the_starter_pack_bought_there_shows_its_coins_at_once()
    {
        var (host, menu) = Start();
        using (host)
        {
            menu.Click("DriveCard");
            Assert.True(host.StepUntil(() => ManagerScenes.instance!.GetCurrentScene() == Scenes.LV_02Game && !ManagerScenes.isLoadingScenes
                && UINavigationManager.instance?.currentScreen is UIHUD && UINavigationManager.instance.IsInputEnabled(), 3000), "the drive did not start");
            host.Step(40);
            menu = new MenuDriver(host);
            menu.Click("Store");
            Assert.True(menu.WaitFor<UIStore>(), "the store did not open over the drive");
            Assert.Equal(ActionPhaseLogic.GameState.Paused, ActionPhaseLogic.instance!.gameState);
            // The purchase and the count-up below begin with the time scale at 0, so they cannot
            // depend on scaled time moving.
            Assert.Equal(0f, Time.timeScale);
            Assert.Equal(UIStore.Placement.hud_action_phase, menu.Nav.GetScreen<UIStore>()!.placement);
            host.Step(20);
            menu.Click("StarterPack");
            var coins = WaitForPopUp<UIBonification>(host);
            Assert.Equal(UIBonification.BonificationTrigger.Starter_Pack, coins.lastTrigger);
            Assert.Equal(25_000, Player.totalCurrency);
            Collect(host, menu, coins);
            menu.PressBack();
            Assert.True(host.StepUntil(() => menu.Nav.currentScreen is UIHUD && menu.Nav.IsInputEnabled(), 600), "back did not lead to the drive");
            // Leaving the store has to resume the drive; a scale left at 0 would freeze it behind
            // a working HUD.
            Assert.Equal(1f, Time.timeScale);
            Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
        }
    }
}

/// <summary>
/// For checks that something is absent: MenuDriver.Find throws when no active object has the name,
/// whereas this returns false.
/// </summary>
internal static class MenuDriverExtensions
{
    /// <summary>Whether an object of that name shows.</summary>
    public static bool Shown(string name) => EngineObject.FindObjectsOfType<RectTransform>().Any(r => r.Name == name && r.GameObject.ActiveInHierarchy);
}
