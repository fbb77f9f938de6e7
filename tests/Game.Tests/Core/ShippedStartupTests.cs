/*
 * Starts the game from its packaged content and checks the state a new player meets, from the car
 * catalogue to the first interactive frame of the menu. Three of the tests let GameStart.RunToMenu
 * do the start and then read the managers through their static instances. The overlay test loads
 * the start scene itself and steps frame by frame, since it needs to see the moments that the
 * helper would run past. Expected lists are mostly taken from the game's own data, so a change of
 * content doesn't by itself break them.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Core;

/// <summary>
/// The shipped game, not a test world: the packaged start scene and start-up object run headless to the menu, and
/// what a new player gets is checked on them.
/// </summary>
[Collection("Game")]
public sealed class ShippedStartupTests
{
    [Fact]
    public void A_fresh_start_knows_every_car_of_the_price_table_owns_the_starter_car_and_can_buy_a_car_and_a_bundle()
    {
        using var host = GameStart.NewHost();
        GameStart.RunToMenu(host);
        var cars = ManagerCarInfo.instance!;
        var data = ManagerData.instance!;

        foreach (var price in data.carsQuery!.carPrices)
        {
            var car = cars.GetCarInfoByCarID(price.car_id);
            Assert.True(car != null, $"{price.car_id} is not in the catalogue");
            // The catalogue must hold the very price object of the table, not an equal copy.
            Assert.Same(price, car.carPrice);
            // car_000 is exempt from the save record check, but it must still be in the catalogue,
            // where it comes first.
            if (price.car_id != CarID.car_000)
                Assert.True(car.carPersistentData != null, $"{price.car_id} has no save record");
        }
        Assert.Equal(CarID.car_000, cars.carInfoList[0].carID);
        Assert.True(cars.GetCarInfoByCarID(CarID.car_001)!.IsOwned());
        Assert.Equal(1, cars.GetNumOfCarsUnlockeds());
        // Cars that are inactive or have a garage order of -1 are left out of the free-roam total.
        Assert.Equal(data.carsQuery.carPrices.Count(p => p.isActive && p.garageOrder != -1), cars.GetTotalNumOfFreeRoamCars());

        var bundles = ManagerBundlesData.instance!;
        Assert.Equal(data.bundleQuery!.carBundles.Select(b => b.bundleID), bundles.bunldesInfoList.Select(b => b.bundleID));
        Assert.All(bundles.bunldesInfoList, b => Assert.NotNull(b.carBundle));

        var player = ManagerPlayerData.instance!.profilePlayerInfo;
        var bundle = bundles.bunldesInfoList[0].carBundle!;
        // The car must cost something and lie outside the bundle, so that the two purchases can't
        // overlap.
        var single = cars.GetOrderedActivesCarInfoList().First(c => !c.IsOwned() && c.carPrice!.GetCurrencyToUnlock() > 0 && !bundle.cars.Contains(c.carID));
        int carPrice = single.carPrice!.GetCurrencyToUnlock();
        // Adds exactly the sum of both prices. With prices of 300 and 700 the player gets 1000,
        // and the zero balance at the end shows that each purchase took its full price, given that
        // a new player starts with nothing.
        player.AddCurrency(carPrice + bundle.unlockPrice);

        Assert.True(cars.PurchaseCar(single.carID));
        Assert.True(single.IsOwned());
        Assert.True(bundles.PurchaseBundle(bundle.bundleID));
        // Cars from a bundle become ready to claim, whereas the car bought singly is owned at
        // once.
        Assert.All(bundle.cars, c => Assert.True(cars.GetCarInfoByCarID(c)!.IsReadyToClaim()));
        Assert.Equal(0, player.playerPersistentData!.totalCurrency);
    }

    [Fact]
    public void The_starter_pack_and_the_fifth_day_grant_their_cars_in_the_shipped_game()
    {
        using var host = GameStart.NewHost();
        GameStart.RunToMenu(host);
        var cars = ManagerCarInfo.instance!;

        var pack = ManagerData.instance!.inappsQuery!.GetStarterPack()!;
        pack.RestoreStarterPack(false);
        Assert.True(cars.GetCarInfoByCarID(pack.carID)!.IsReadyToClaim());
        Assert.Equal(10, ManagerBlueprint.instance!.GetBlueprintsAmountOwnedByCarID(pack.carID));

        // The list counts from zero, so index 4 is the fifth day.
        var fifth = ManagerRewards.instance!.dailyRewardInfos[4];
        Assert.Equal(DailyReward_OptionType.Car, fifth.option1.type);
        // Unlocking the reward by hand spares the test from living through the earlier days; the
        // claim comes last, once the reward is unlockable and its price is set up.
        fifth.SetAsUnlockable(true);
        fifth.InitializeCurrentRewardPrice();
        fifth.Claim(false);
        Assert.True(cars.GetCarInfoByCarID(fifth.option1.carID)!.IsReadyToClaim());
    }

    [Fact]
    public void At_the_menu_every_consent_independent_manager_is_up_and_the_after_consent_ones_wait_for_consent()
    {
        using var host = GameStart.NewHost();
        GameStart.RunToMenu(host);
        // Extra frames give any manager that would wrongly start without consent the time to do
        // so.
        host.Step(30);

        var controller = EngineObject.FindFirstObjectOfType<InitializationController>()!;
        var up = controller.coppaIndependent.Concat(controller.executationOrderAfterCOPPA)
            .Where(c => ((IManagerable)c).initialized).Select(c => c.GetType().Name).ToArray();
        var waiting = controller.executationOrderAfterCOPPA.Where(c => !((IManagerable)c).initialized).Select(c => c.GetType().Name).ToArray();
        // push messaging holds its place on the list and is up from the start
        const string upFromTheStart = nameof(ManagerPushMessaging);

        // The comparison includes order: filtering keeps the controller's sequence, so the
        // independent managers come first and the push messaging manager, from the second list,
        // comes last.
        Assert.Equal(controller.coppaIndependent.Select(c => c.GetType().Name).Append(upFromTheStart), up);
        // On a fresh install the terms pop-up waits for the player: until it is accepted these do not start.
        Assert.Equal(controller.executationOrderAfterCOPPA.Select(c => c.GetType().Name).Where(n => n != upFromTheStart), waiting);
        // The first argument is the larger set: these four names must be among the waiting
        // managers, and others may wait too. This also fails if the list itself loses one of them,
        // which the comparison above would not notice.
        Assert.Subset(waiting.ToHashSet(), new HashSet<string> { "RemoteConfig", "ManagerSocialImpl", "CloudManager", "InAppsManager" });
        Assert.False(InitializationController.initialized);
        Assert.Equal("Pre-Services", InitializationController.CrashReportData["Loading state"]);
    }

    [Fact]
    public void The_loading_overlay_hides_the_whole_view_while_it_is_up_and_the_menu_shows_once_it_goes()
    {
        using var host = GameStart.NewHost();
        host.LoadScene(GameContent.StartScene);
        var ui = host.Context.UI;
        bool menuUnderOverlay = false, overlayWent = false;
        // The frame limit turns a start that hangs into a failed assertion instead of an endless
        // loop.
        for (int frame = 0; frame < 400 && !overlayWent; frame++)
        {
            host.Step();
            // In the first frames the scene manager may not exist yet, which simply counts as not
            // being at the menu.
            bool atMenu = ManagerScenes.instance is { } m && m.GetCurrentScene() == Scenes.LV_01Main;
            // the menu's first frames under the overlay: drawn for nothing, so the view is known to be hidden
            if (atMenu && LV_LoadingManager.Shown && ui.ViewCovered) menuUnderOverlay = true;
            // Only counts once the covered menu has been seen, so frames before the overlay first
            // appears can't pass for its departure. Scene loading must be over as well.
            overlayWent = atMenu && menuUnderOverlay && !LV_LoadingManager.Shown && !ManagerScenes.isLoadingScenes;
        }
        Assert.True(menuUnderOverlay, "the menu was never built under a loading overlay known to hide the view");
        Assert.True(overlayWent, "the loading overlay did not go");

        // from the first frame without the overlay the menu's 3D view draws, and the terms take the pointer
        var coppa = EngineObject.FindFirstObjectOfType<CoppaManager>()!;
        Assert.False(ui.ViewCovered);
        // Waits for the terms pop-up and for input to be enabled, since both are needed before a
        // player can act, and checks in each frame on the way that the view doesn't become covered
        // again.
        for (int frame = 0; frame < 300 && !(coppa.IsShowed() && UINavigationManager.instance!.IsInputEnabled()); frame++)
        {
            host.Step();
            Assert.False(ui.ViewCovered, $"the menu's view counted as hidden {frame + 1} frames after the overlay went");
        }
        Assert.True(coppa.IsShowed() && UINavigationManager.instance!.IsInputEnabled(), "the menu did not become interactive");
    }
}
