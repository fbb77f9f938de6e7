using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Tests.Core;

namespace Zorq.Game.Tests.Menu;

/// <summary>
/// The shipped game from a fresh data directory, played with the pointer and the back key: the terms, consent,
/// the rest of start-up, home, the garage, a purchase with its presentation, a drive start and the way back through the drive's pause.
/// </summary>
[Collection("Game")]
public sealed class ShippedMenuTests
{
    [Fact]
    public void A_fresh_install_goes_from_the_terms_to_a_bought_car_on_the_road_and_back_to_the_garage_with_it()
    {
        using var host = GameStart.NewHost();
        GameStart.RunToMenu(host);
        var menu = new MenuDriver(host);

        // the terms, with the first car on the stage; the back key does not close them
        var coppa = EngineObject.FindFirstObjectOfType<CoppaManager>()!;
        Assert.True(host.StepUntil(() => coppa.IsShowed() && UINavigationManager.instance!.IsInputEnabled(), 300), "the terms pop-up did not show");
        Assert.True(UIMainMenu.isFirstTimeApp);
        var garage = menu.Nav.GetScreen<UIGarage>()!;
        Assert.Equal(CarID.car_001, garage.currentSelectedCar?.carID);
        Assert.Equal(GarageCamera.Placement.Coppa.ToString(), GarageCamera.instance!.toVirtualCam!.Name.Split('_')[0]);
        menu.PressBack();
        Assert.True(coppa.IsShowed());
        Assert.Null(menu.Nav.currentScreen);

        // accepting starts the services; the home screen opens once, after start-up and the camera's glide
        int homeShows = 0;
        UINavigationManager.ScreenShowed += s => { if (s is UIMainMenu) homeShows++; };
        menu.Click("Accept");
        bool up = host.StepUntil(() => InitializationController.initialized, TimeSpan.FromSeconds(20));
        if (!up)
        {
            var c = EngineObject.FindFirstObjectOfType<InitializationController>()!;
            var state = string.Join(", ", c.executationOrderAfterCOPPA.Select(m => m.GetType().Name + "=" + ((IManagerable)m).initialized));
            Assert.Fail("start-up did not finish after consent: " + state + " | loading=" + coppa.loading + " | " + string.Join("\n", host.Log.Entries.TakeLast(30).Select(e => e.Level + " " + e.Message)));
        }
        var controller = EngineObject.FindFirstObjectOfType<InitializationController>()!;
        Assert.All(controller.coppaIndependent.Concat(controller.executationOrderAfterCOPPA), c => Assert.True(((IManagerable)c).initialized, c.GetType().Name));
        Assert.True(menu.WaitFor<UIMainMenu>(), "the home screen did not open");
        host.Step(120);
        Assert.Equal(1, homeShows);
        Assert.True(CoppaManager.CheckCoppaStatus());
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);

        // home -> garage -> the cheapest car that is for sale on its own
        menu.Click("GarageCard");
        Assert.True(menu.WaitFor<UIGarage>());
        var player = ManagerPlayerData.instance!.profilePlayerInfo;
        player.AddCurrency(13000);
        menu.ClickCar(CarID.car_030);
        Assert.Equal(CarID.car_030, garage.currentSelectedCar?.carID);
        Assert.True(garage.interactionBtn!.GameObject.ActiveSelf);
        Assert.Equal(GarageButtonInteraction.Buy, garage.interactionBtn.kind);
        menu.Click("InteractionButton");
        Assert.True(ManagerCarInfo.instance!.GetCarInfoByCarID(CarID.car_030)!.IsOwned());
        Assert.Equal(0, player.playerPersistentData!.totalCurrency);

        // the presentation: skipped, then "later" goes back to the garage with the new car
        Assert.True(menu.WaitFor<UICameraCarPurchase>());
        menu.Click("Skip");
        var purchase = menu.Nav.GetScreen<UICameraCarPurchase>()!;
        Assert.True(host.StepUntil(() => purchase.customizationEntry!.ActiveSelf && menu.Nav.IsInputEnabled(), 300));
        menu.Click("Later");
        Assert.True(menu.WaitFor<UIGarage>());
        Assert.Equal(CarID.car_030, garage.currentSelectedCar?.carID);
        Assert.Equal(GarageButtonInteraction.Drive, garage.playBtn!.kind);

        // drive it: the driving scene loads
        menu.Click("PlayButton");
        Assert.True(host.StepUntil(() => ManagerScenes.instance!.GetCurrentScene() == Scenes.LV_02Game && !ManagerScenes.isLoadingScenes, 3000),
            "the drive did not load");
        Assert.Equal(GameMode.Traffic, ManagerScenes.instance!.currentGameMode);
        Assert.Equal(CarID.car_030, player.playerPersistentData.selectedCar);

        // the back key pauses the drive; the pause's menu button leads home, the bought car on the stage, and on to the garage with it
        host.Step(40); // the HUD takes input half a second after the start
        menu.PressBack();
        Assert.True(host.StepUntil(() => UINavigationManager.instance?.currentScreen is UIPause, 60), "the back key did not pause the drive");
        menu.Click("MainMenu");
        menu = new MenuDriver(host, waitForNavigator: true);
        Assert.True(menu.WaitFor<UIMainMenu>(), "the menu did not open on the home screen");
        garage = menu.Nav.GetScreen<UIGarage>()!;
        Assert.Equal(CarID.car_030, garage.currentSelectedCar?.carID);
        Assert.True(garage.currentSelectedCar!.GameObject.ActiveInHierarchy, "the car is not on the stage");
        Assert.Equal(1f, Time.timeScale);
        menu.Click("GarageCard");
        Assert.True(menu.WaitFor<UIGarage>(), "the garage did not open");
        Assert.Equal(CarID.car_030, garage.currentSelectedCar?.carID);
        Assert.Equal(GarageCamera.Placement.Garage.ToString(), GarageCamera.instance!.toVirtualCam!.Name.Split('_')[0]);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}

/// <summary>Plays the menu with the pointer and the back key, finding buttons by name.</summary>
internal sealed class MenuDriver
{
    private readonly HeadlessHost _host;

    public MenuDriver(HeadlessHost host, bool waitForNavigator = false)
    {
        _host = host;
        if (waitForNavigator) Assert.True(host.StepUntil(() => ManagerScenes.instance?.GetCurrentScene() == Scenes.LV_01Main && !ManagerScenes.isLoadingScenes
            && UINavigationManager.instance != null, 2000), "the menu did not load");
    }

    public UINavigationManager Nav => UINavigationManager.instance!;

    public static RectTransform Find(string name)
        => EngineObject.FindObjectsOfType<RectTransform>().First(r => r.Name == name && r.GameObject.ActiveInHierarchy);

    public void Click(string name) => _host.Click(Find(name).GetScreenRect().center);

    /// <summary>Taps the car's item in the garage list (moving the list with its arrows until the item is in view).</summary>
    public void ClickCar(CarID car)
    {
        var list = EngineObject.FindFirstObjectOfType<UIGarageScroll>()!;
        var item = list.items.First(i => i.carInfo!.carID == car);
        _host.Click(item.rectTransform!.GetScreenRect().center);
        _host.Step(2);
    }

    public void PressBack()
    {
        _host.Pointer.HoldKey(KeyCode.Escape);
        _host.Step();
        _host.Pointer.ReleaseKey(KeyCode.Escape);
        _host.Step();
    }

    /// <summary>Steps until <typeparamref name="T"/> is the current screen and the menu takes input again (the loading overlay gone too).</summary>
    public bool WaitFor<T>(int frames = 900) where T : NavScreen
        => _host.StepUntil(() => UINavigationManager.instance is { } nav && nav.currentScreen is T && nav.IsInputEnabled() && !LV_LoadingManager.Shown, frames);
}
