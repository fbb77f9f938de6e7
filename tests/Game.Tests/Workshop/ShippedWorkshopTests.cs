using System.Numerics;
using Zorq.Engine;
using Zorq.Engine.Imaging;
using Zorq.Game.Customization;
using Zorq.Game.Tests.Core;
using Zorq.Game.Tests.Menu;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Tests.Workshop;

/// <summary>
/// The shipped game from a fresh data directory, played with the pointer: the garage's pictures, the workshop on
/// car_001 with a metallic paint and new wheels bought, the look in a drive and after a restart, and the way back from
/// a drive that asks for the workshop.
/// </summary>
[Collection("Game")]
public sealed class ShippedWorkshopTests : IDisposable
{
    private const string Paint = "METALLIC_02_GRAPHITE", Wheels = "WHEEL_002";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorq-workshop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private HeadlessHost Host()
    {
        var host = new HeadlessHost(new EngineOptions { PersistentDataPath = _dir, SystemLanguage = "en" });
        GameContent.RegisterAll();
        return host;
    }

    [Fact]
    public void A_bought_paint_and_wheels_show_on_the_stage_in_a_drive_and_after_a_restart_and_a_drive_can_lead_back_to_the_workshop()
    {
        PixelImage miniatureBefore;
        using (var host = Host())
        {
            GameStart.RunToMenu(host);
            var menu = new MenuDriver(host);
            var coppa = EngineObject.FindFirstObjectOfType<CoppaManager>()!;
            Assert.True(host.StepUntil(() => coppa.IsShowed() && menu.Nav.IsInputEnabled(), 300), "the terms pop-up did not show");
            menu.Click("Accept");
            Assert.True(host.StepUntil(() => InitializationController.initialized, TimeSpan.FromSeconds(20)), "start-up did not finish");
            Assert.True(menu.WaitFor<UIMainMenu>(), "the home screen did not open");

            // every car of the garage list shows its rendered miniature, not the fallback
            Assert.True(host.StepUntil(() => CustomThumbnails.instance is { Idle: true }, 900), "the miniatures were not taken");
            menu.Click("GarageCard");
            Assert.True(menu.WaitFor<UIGarage>());
            host.Step(5);
            var list = EngineObject.FindFirstObjectOfType<UIGarageScroll>()!;
            Assert.Equal(31, list.items.Count());
            foreach (var item in list.items)
            {
                var car = item.carInfo!;
                Assert.NotNull(car.GetSpriteRenderTexture());
                Assert.Equal((256, 128), (item.spCarIconRaw!.Texture!.Width, item.spCarIconRaw.Texture.Height));
                Assert.False(item.spCarIconFallback!.Enabled, car.carID + " shows the fallback");
            }
            var info = ManagerCarInfo.instance!.GetCarInfoByCarID(CarID.car_001)!;
            // (a copy: the catalogue's pictures are pooled, a re-shot one may reuse the same picture)
            var first = info.GetSpriteRenderTexture()!;
            miniatureBefore = first.ReadPixels(0, 0, first.Width, first.Height);

            // the workshop on car_001: a metallic paint and a wheel model, each bought with currency
            ManagerPlayerData.instance!.profilePlayerInfo.AddCurrency(20_000);
            menu.ClickCar(CarID.car_001);
            host.Step(40);
            menu.Click("CustomiseButton");
            Assert.True(menu.WaitFor<UIWorkshopNew>(), "the workshop did not open");
            host.Step(40);
            var workshop = menu.Nav.GetScreen<UIWorkshopNew>()!;
            PickAndBuy(host, menu, workshop, Paint);
            menu.Click("Tab" + CustomizationModule.WHEEL);
            host.Step(40);
            Assert.Equal(CustomizationModule.WHEEL, workshop.tabsController!.activeTab);
            PickAndBuy(host, menu, workshop, Wheels);
            Assert.Equal(20_000 - 2000 - 2000, ManagerPlayerData.instance.profilePlayerInfo.playerPersistentData!.totalCurrency);
            var record = info.carPersistentData!;
            Assert.Equal((Paint, Wheels), (record.fullBodyPaintID, record.wheelID));
            Assert.True(host.StepUntil(() => CustomThumbnails.instance!.Idle, 300));
            Assert.NotEqual(miniatureBefore.Rgba, info.GetSpriteRenderTexture()!.Rgba);
            AssertLook(workshop.selectedCar!);

            // back to the garage and off for a drive: the car drives in its new look
            menu.PressBack();
            Assert.True(menu.WaitFor<UIGarage>());
            var garage = menu.Nav.GetScreen<UIGarage>()!;
            AssertLook(garage.currentSelectedCar!);
            menu.Click("PlayButton");
            Assert.True(host.StepUntil(() => ManagerScenes.instance!.GetCurrentScene() == Scenes.LV_02Game && !ManagerScenes.isLoadingScenes, 3000), "the drive did not load");
            Assert.True(host.StepUntil(() => ActionPhaseLogic.instance?.currentActionPhaseCarStatus != null, 600), "no car was spawned");
            host.Step(5);
            AssertLook(ActionPhaseLogic.instance!.currentActionPhaseCarStatus!, driven: true);

            // a world garage's entrance leaves a marker asking for the workshop: the menu opens it; back leads to the garage, then home
            host.Step(40);
            UIShowVehicleToUnlock.Create(CarID.car_001, goToCustomize: true);
            menu.PressBack();
            Assert.True(host.StepUntil(() => UINavigationManager.instance?.currentScreen is UIPause, 60), "the back key did not pause the drive");
            menu.Click("MainMenu");
            menu = new MenuDriver(host, waitForNavigator: true);
            Assert.True(menu.WaitFor<UIWorkshopNew>(), "the workshop did not open after the drive");
            Assert.Equal(CarID.car_001, menu.Nav.GetScreen<UIWorkshopNew>()!.selectedCar!.carID);
            Assert.Same(info.GetSpriteRenderTexture(), ManagerCarInfo.instance!.GetCarInfoByCarID(CarID.car_001)!.GetSpriteRenderTexture());
            Assert.True(CustomThumbnails.instance!.Idle, "the miniatures were shot again after the drive");
            host.Step(30);
            menu.PressBack();
            Assert.True(menu.WaitFor<UIGarage>(), "back did not lead to the garage");
            host.Step(30);
            menu.PressBack();
            Assert.True(menu.WaitFor<UIMainMenu>(), "back did not lead home");
            Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
            ManagerSaveGame.instance!.SaveGameLastOportunity();
            host.Quit();
        }

        // a restart keeps the record and shows the look on the stage
        using (var host = Host())
        {
            GameStart.RunToMenu(host);
            var menu = new MenuDriver(host);
            Assert.True(menu.WaitFor<UIMainMenu>(), "the home screen did not open after the restart");
            var record = ManagerCarInfo.instance!.GetCarInfoByCarID(CarID.car_001)!.carPersistentData!;
            Assert.Equal((Paint, Wheels), (record.fullBodyPaintID, record.wheelID));
            var stage = EngineObject.FindFirstObjectOfType<GarageDummiesReferences>()!;
            AssertLook(stage.GetCarStatusByID(CarID.car_001)!);
        }
    }

    /// <summary>Taps the item's icon (brought into view through the controller when the strip hides it) and its currency button.</summary>
    private static void PickAndBuy(HeadlessHost host, MenuDriver menu, UIWorkshopNew workshop, string itemID)
    {
        var tabs = workshop.tabsController!;
        var icon = tabs.currentItems.First(i => i.itemID == itemID);
        var at = ((RectTransform)icon.Transform).GetScreenRect().center;
        var view = tabs.view!.GetScreenRect();
        if (view.Contains(at)) host.Click(at);
        else tabs.OnItemClicked(tabs.currentItems.IndexOf(icon));
        host.Step(30);
        Assert.True(itemID == UIWorkshopCustomization.GetCurrentVisibleCustomizationID(tabs.activeTab),
            $"{itemID} at {at} in {view} ({view.Contains(at)}) alpha {icon.canvasGroup?.Alpha} hit {string.Join(",", UIRaycaster.RaycastAll(at).Select(r => r.GameObject.Name + ":" + r.GameObject.Transform.Parent?.GetComponent<UIItemIcon>()?.itemID + ":" + r.GameObject.GetComponent<Button>()?.Interactable))} sel {tabs.selectedItemIndex} input {menu.Nav.IsInputEnabled()}");
        menu.Click("BuyWithCurrency");
        host.Step(30);
        Assert.Equal(itemID, UIWorkshopCustomization.GetCurrentAppliedCustomizationID(tabs.activeTab));
    }

    private static void AssertLook(CarStatus car, bool driven = false)
    {
        var paint = PresetDatabase.presetDatabase!.GetBodyColorByID(Paint)!;
        Assert.Equal(paint.colorA, ((MeshRenderer)car.references.body[0]).SharedMaterial!.GetColor("_ColorA"));
        var wheel = car.references.wheels[0].GetComponentInChildren<MeshFilter>(true)!.Mesh!.Name;
        Assert.Contains(Wheels, wheel);
        if (!driven) Assert.Contains("Dummy", wheel);
    }
}
