using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Tests.Core;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Tests.Menu;

/// <summary>
/// The garage stage through the shipped start-up on a later start (terms accepted, a car of the player's own
/// selected that is not the catalogue's first): the menu comes up with that car on the stage before the other display
/// cars are made, the others follow over the next frames, and the garage lists and shows every car.
/// </summary>
[Collection("Game")]
public sealed class GarageStageStartTests : IDisposable
{
    private const CarID Selected = CarID.car_030;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorq-stage-" + Guid.NewGuid().ToString("N"));

    public GarageStageStartTests()
    {
        using var host = Host();
        GameContent.RegisterAll();
        GameStart.RunToMenu(host);
        var coppa = EngineObject.FindFirstObjectOfType<CoppaManager>()!;
        Assert.True(host.StepUntil(() => coppa.IsShowed() && UINavigationManager.instance!.IsInputEnabled(), 300), "the terms pop-up did not show");
        coppa.AcceptCoppa();
        Assert.True(host.StepUntil(() => InitializationController.initialized, TimeSpan.FromSeconds(20)), "start-up did not finish after consent");
        ManagerCarInfo.instance!.GetCarInfoByCarID(Selected)!.carPersistentData!.owned = true;
        ManagerPlayerData.instance!.profilePlayerInfo.playerPersistentData!.selectedCar = Selected;
        ManagerSaveGame.instance!.SaveGameLastOportunity();
        host.Quit();
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private HeadlessHost Host() => new(new EngineOptions { PersistentDataPath = _dir, SystemLanguage = "en" });

    /// <summary>Starts the game again on the saved data and steps to the first frame without the loading overlay.</summary>
    private static HeadlessHost StartToInteractiveMenu(HeadlessHost host)
    {
        host.LoadScene(GameContent.StartScene);
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().Name == nameof(Scenes.LV_01Main) && GameObject.Find("LoadingOverlay") is null, 600),
            "the menu never became interactive");
        return host;
    }

    private static void AssertOnStage(GarageDummiesReferences stage, CarStatus car, CarID id)
    {
        Assert.Equal(id, car.carID);
        Assert.True(car.GameObject.ActiveSelf, id + " is not switched on");
        Assert.True(Vector3.Distance(stage.carPosition!.Position, car.Transform.Position) < 0.5f, id + " is not on the stage pose");
    }

    [Fact]
    public void The_menu_comes_up_with_the_selected_car_on_the_stage_and_the_other_display_cars_follow_parked_and_off()
    {
        using var host = StartToInteractiveMenu(Host());
        var stage = EngineObject.FindFirstObjectOfType<GarageDummiesReferences>()!;
        var garage = UINavigationManager.instance!.GetScreen<UIGarage>()!;
        var lineUp = ManagerCarInfo.instance!.GetOrderedActivesCarInfoList().Select(c => c.carID).ToList();
        Assert.Contains(Selected, lineUp);
        AssertOnStage(stage, garage.currentSelectedCar!, Selected);
        Assert.True(stage.carsMade < lineUp.Count, "every display car was made before the menu came up");

        // a car asked for before its turn is made at once
        var last = lineUp.Last(id => id != Selected);
        int made = stage.carsMade;
        garage.ShowCarInGarage(last, false);
        AssertOnStage(stage, garage.currentSelectedCar!, last);
        Assert.Equal(made + 1, stage.carsMade);
        garage.ShowCarInGarage(Selected, false);

        // the others come over the next frames, in garage order, parked and switched off
        Assert.True(host.StepUntil(() => !stage.poolPending, lineUp.Count + 5), "the display cars were not all made");
        Assert.Equal(lineUp.Count, stage.carsMade);
        Assert.Equal(lineUp, stage.carsPool.Select(c => c.carID));
        Assert.All(stage.carsPool.Where(c => c.carID != Selected), c =>
        {
            Assert.False(c.GameObject.ActiveSelf);
            Assert.Equal(GarageDummiesReferences.ParkingPosition, c.Transform.Position);
        });
        AssertOnStage(stage, garage.currentSelectedCar!, Selected);
        Assert.True(host.StepUntil(() => UINavigationManager.instance is { currentScreen: UIMainMenu } nav && nav.IsInputEnabled(), 1200), "the home screen did not open");
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_garage_opened_from_home_lists_every_car_and_its_arrows_put_each_one_on_the_stage()
    {
        using var host = StartToInteractiveMenu(Host());
        var menu = new MenuDriver(host);
        Assert.True(menu.WaitFor<UIMainMenu>(), "the home screen did not open");
        menu.Click("GarageCard");
        Assert.True(menu.WaitFor<UIGarage>(), "the garage did not open");
        // the banner comes and its veil lifts the screens above it: the arrows are tapped where they then stand
        Assert.True(host.StepUntil(() => BannerVeil.instance is { IsUp: true }, 1200), "the banner did not come");
        var garage = menu.Nav.GetScreen<UIGarage>()!;
        var stage = EngineObject.FindFirstObjectOfType<GarageDummiesReferences>()!;
        // (the miniatures are taken first: each car is switched on where it waits for its picture, and off again)
        Assert.True(host.StepUntil(() => CustomThumbnails.instance is { Idle: true }, 900), "the miniatures were not taken");
        AssertOnStage(stage, garage.currentSelectedCar!, Selected);

        var lineUp = ManagerCarInfo.instance!.GetOrderedActivesCarInfoList().Select(c => c.carID).ToList();
        var list = EngineObject.FindFirstObjectOfType<UIGarageScroll>()!;
        Assert.Equal(lineUp, list.items.Select(i => i.carInfo!.carID));
        Assert.True(host.StepUntil(() => list.currentElementIndex == lineUp.IndexOf(Selected), 30), "the list did not centre on the selected car");

        // the list's arrows: back to its first car, then through every car to the last
        void Tap(Button arrow) { host.Click(((RectTransform)arrow.Transform).GetScreenRect().center); host.Step(2); }
        for (int i = 0; i < lineUp.Count && list.btLeft!.GameObject.ActiveSelf; i++) Tap(list.btLeft);
        Assert.Equal(0, list.currentElementIndex);
        AssertOnStage(stage, garage.currentSelectedCar!, lineUp[0]);
        for (int i = 1; i < lineUp.Count; i++)
        {
            Tap(list.btRight!);
            AssertOnStage(stage, garage.currentSelectedCar!, lineUp[i]);
            Assert.Single(stage.carsPool, c => c.GameObject.ActiveSelf);
        }
        Assert.False(list.btRight!.GameObject.ActiveSelf);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
