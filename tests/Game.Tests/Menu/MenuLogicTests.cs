/*
 * Drives the menu's `UIMainLogic` with store results and checks which pop-up or screen comes up,
 * then checks what `ShowInitialPanels` opens first. Each test builds a `MenuWorld`, and those
 * about store results get it through `World`, which adds the two result pop-ups by hand. Results
 * are either passed straight to the logic or raised on the store's event. Assertions right after a
 * call demand an immediate effect, while `StepUntil` allows a screen change a bounded number of
 * frames. The world must be disposed at the end of each test.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Menu;

/// <summary>The scene's UI logic: store results turned into their pop-ups, and the first screen's one load-time event.</summary>
[Collection("Game")]
public sealed class MenuLogicTests
{
    /// <summary>
    /// Builds a bare pop-up of the wanted type under the navigator's safe area, so the menu must be
    /// loaded already. The component is returned so a test can compare it by reference with
    /// `currentPopUp`.
    /// </summary>
    private static T PopUp<T>(MenuWorld m) where T : NavPopUp, new()
    {
        var safe = m.Nav.safeArea!;
        var go = ContentKit.Fill(typeof(T).Name, safe);
        go.AddComponent<Canvas>();
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Adds both pop-ups first, then steps one frame before handing everything out. The caller owns
    /// `m` and must dispose it; the other three live inside that world.
    /// </summary>
    private static (MenuWorld m, UIMainLogic logic, UIBonification bonus, UIStoreSuccessText text) World()
    {
        var m = new MenuWorld();
        var bonus = PopUp<UIBonification>(m);
        var text = PopUp<UIStoreSuccessText>(m);
        m.Host.Step();
        return (m, EngineObject.FindFirstObjectOfType<UIMainLogic>()!, bonus, text);
    }

    /// <summary>
    /// A null trigger stands for an item that is announced by the text pop-up alone. With a
    /// trigger, the bonification pop-up must open instead and carry both item and trigger:
    /// `minipack` gives `IAP_Purchase`, `vip_subscription` gives `VIP_daily_Reward`.
    /// </summary>
    [Theory]
    [InlineData(StoreItem.remove_ads, null)]
    [InlineData(StoreItem.remove_ads_offer, null)]
    [InlineData(StoreItem.vip_subscription, UIBonification.BonificationTrigger.VIP_daily_Reward)]
    [InlineData(StoreItem.minipack, UIBonification.BonificationTrigger.IAP_Purchase)]
    [InlineData(StoreItem.starter_no_discount, UIBonification.BonificationTrigger.IAP_Purchase)]
    public void A_purchase_shows_its_result(StoreItem item, UIBonification.BonificationTrigger? trigger)
    {
        var (m, logic, bonus, text) = World();
        using (m)
        {
            logic.OnShowPopupSuccessfull(item, true);
            if (trigger is { } t)
            {
                // No frame is stepped after the call, so the pop-up has to be current by the time
                // the call returns.
                Assert.Same(bonus, m.Nav.currentPopUp);
                Assert.Equal((item, t), (bonus.lastItem!.Value, bonus.lastTrigger));
            }
            else
            {
                Assert.Same(text, m.Nav.currentPopUp);
                Assert.Equal(item, text.item);
                Assert.Null(bonus.lastItem);
            }
        }
    }

    [Fact]
    public void A_purchase_that_is_not_the_current_one_shows_nothing()
    {
        var (m, logic, _, _) = World();
        using (m)
        {
            // The item is the same one that opens a pop-up in the theory above; only the second
            // argument differs, so that flag alone decides.
            logic.OnShowPopupSuccessfull(StoreItem.minipack, false);
            Assert.Null(m.Nav.currentPopUp);
        }
    }

    [Fact]
    public void The_starter_pack_shows_its_car_in_the_garage_and_its_coins_once_the_garage_shows_but_not_after_the_logic_has_gone()
    {
        var (m, logic, bonus, _) = World();
        using (m)
        {
            logic.OnShowPopupSuccessfull(StoreItem.starter_pack, true);
            Assert.True(m.Host.StepUntil(() => m.Nav.currentScreen is UIGarage && m.Nav.IsInputEnabled(), 300));
            Assert.Equal(UIBonification.BonificationTrigger.Starter_Pack, bonus.lastTrigger);
            Assert.Equal(CarID.car_001, m.Garage.currentSelectedCar!.carID); // the store is not up: no pack, car_001

            // Resets the trigger so the last assertion can tell a new showing from the first one.
            bonus.lastTrigger = UIBonification.BonificationTrigger.none;
            m.Nav.CloseLastPopUp();
            m.Host.Step(30);
            m.Nav.ShowScreen<UIMainMenu>();
            // Just two frames, because a longer wait would let the garage finish leaving and the
            // refused hand-off would not be reached.
            m.Host.Step(2);
            // the garage is still going out: the hand-off's garage show is refused and the logic waits for the garage
            logic.OnShowPopupSuccessfull(StoreItem.starter_pack, true);
            Assert.IsType<UIMainMenu>(m.Nav.currentScreen);
            // Disabled while it still waits for the garage. When the garage does show below, the
            // trigger must stay `none`, which proves the wait ended with the logic.
            logic.Enabled = false;
            m.Host.Step(30);
            m.Show<UIMainMenu>();
            m.Show<UIGarage>();
            Assert.Equal(UIBonification.BonificationTrigger.none, bonus.lastTrigger);
        }
    }

    [Fact]
    public void During_a_restore_no_purchase_or_failure_pop_up_shows_but_the_restore_result_does()
    {
        var (m, logic, bonus, text) = World();
        using (m)
        {
            m.W.Store.restoringPurchases = true;
            logic.OnShowPopupSuccessfull(StoreItem.minipack, true);
            logic.OnShowPopupSuccessfull(StoreItem.remove_ads, true);
            logic.OnShowPopupFailedPurchase(PurchaseFailureReasonCustom.UserCancelled);
            // A few frames pass so that a pop-up opened late would be caught too.
            m.Host.Step(5);
            Assert.Null(m.Nav.currentPopUp);
            // The flag is lowered before the result is reported, so the notification is checked on
            // a store that is no longer restoring.
            m.W.Store.restoringPurchases = false;
            logic.OnShowPopupRestoreNotification(true);
            Assert.True(m.Host.StepUntil(() => m.Nav.currentPopUp is UIRestorePurchaseNotification, 60));
        }
    }

    [Fact]
    public void One_completed_purchase_opens_one_pop_up()
    {
        var (m, _, bonus, _) = World();
        using (m)
        {
            int shown = 0;
            // Counts both kinds of result pop-up, so one purchase announced in two ways would give
            // 2.
            UINavigationManager.PopUpShowed += p => { if (p is UIBonification or UIStoreSuccessText) shown++; };
            // Raised on the store's event rather than passed to the logic, so whatever listens in
            // the loaded menu takes part.
            m.W.Store.pendingPurchaseDone.Raise(StoreItem.bigpack, hold: false);
            m.Host.Step(30);
            Assert.Equal(1, shown);
            Assert.Equal(StoreItem.bigpack, bonus.lastItem);
        }
    }

    [Fact]
    public void The_starter_pack_bought_in_the_garage_puts_its_car_on_the_stage_and_shows_its_coins_at_once()
    {
        var (m, logic, bonus, _) = World();
        using (m)
        {
            // With the store initialized the pack's car is known, so the stage moves from car_001
            // to car_010; without it, the earlier test stays on car_001.
            m.W.Store.Initialize(null);
            m.GarageOn(CarID.car_001);
            logic.OnShowPopupSuccessfull(StoreItem.starter_pack, true);
            Assert.Same(bonus, m.Nav.currentPopUp);
            Assert.Equal(UIBonification.BonificationTrigger.Starter_Pack, bonus.lastTrigger);
            Assert.Equal(CarID.car_010, m.Garage.currentSelectedCar!.carID);
            // Holds when there is no scheduler, or when the one present has been told to hold its
            // next pop-up back.
            Assert.True(ManagerPopups.instance is null || ManagerPopups.instance.dontShowNow);
        }
    }

    [Fact]
    public void The_app_load_time_goes_out_once_however_often_the_home_screen_opens()
    {
        using var m = new MenuWorld();
        ManagerData.loadingTimer = new LoadingTimeStruct();
        var chooser = new GameObject("Chooser").AddComponent<ShowInitialPanels>();
        chooser.InitMainMenu();
        // Leaves the home screen so that the second `InitMainMenu` really has to open it again.
        m.Show<UIGarage>();
        m.Host.Step(30);
        chooser.InitMainMenu();
        Assert.True(m.Host.StepUntil(() => m.Nav.currentScreen is UIMainMenu, 300));
        // The trailing space ends the event's name, so a longer name with the same beginning is
        // not counted.
        Assert.Single(m.Events, e => e.StartsWith("start_app_loading ", StringComparison.Ordinal));
        Assert.Equal(typeof(UIMainMenu), chooser.firstScreen_type);
    }

    [Theory]
    [InlineData(false)] // (with goToCustomize the workshop opens: see the workshop's hand-off tests)
    public void Back_from_a_drive_the_garage_opens_on_the_marked_car_at_the_garage_view_without_a_pop_up(bool goToCustomize)
    {
        using var m = new MenuWorld();
        var scenes = m.W.Child<ManagerScenes>("ManagerScenes");
        // Sets by hand the scene state of a return to the menu. The state and the marked car must
        // both be in place before the chooser is created, as nothing calls it here: stepping
        // frames alone sets it off.
        scenes._currentScene = Scenes.LV_01Main;
        scenes._currentAdditiveScenes.Add(Scenes.LA_01_GarageMenu_01);
        UIShowVehicleToUnlock.Create(CarID.car_003, goToCustomize);
        var chooser = new GameObject("Chooser").AddComponent<ShowInitialPanels>();
        Assert.True(m.Host.StepUntil(() => m.Nav.currentScreen is UIGarage && m.Nav.IsInputEnabled(), 300));
        Assert.Equal(CarID.car_003, m.Garage.currentSelectedCar!.carID);
        Assert.True(GarageCamera.instance!.forceInitState);
        Assert.Equal("Garage_AR_16_9", GarageCamera.instance.toVirtualCam!.Name);
        Assert.False(m.Garage.dontShowPopups); // used up by this showing
        // The marker is consumed by this showing, so a later garage visit does not find it.
        Assert.Null(EngineObject.FindFirstObjectOfType<UIShowVehicleToUnlock>());
        Assert.Equal(typeof(UIGarage), chooser.firstScreen_type);
        m.Host.Step(30);
        m.PressBack();
        Assert.True(m.Host.StepUntil(() => m.Nav.currentScreen is UIMainMenu, 300));
    }
}
