using Zorq.Engine;
using Zorq.Game.Customization;
using Zorq.Game.Vehicle;
using Zorq.Game.Tests.Menu;

namespace Zorq.Game.Tests.Workshop;

/// <summary>
/// The menu with the workshop open on the selected car (car_001 unless the record says otherwise), the customization
/// manager started and the first visit's miniatures taken; optionally over a changed price table.
/// </summary>
internal sealed class WorkshopWorld : IDisposable
{
    /// <param name="record">changes car_001's record before the workshop opens on it (it opens again when given)</param>
    public WorkshopWorld(string? economyJson = null, Action<CarInfo_DAO>? record = null, bool open = true)
    {
        Menu = new MenuWorld(economyJson, preview: open ? "MenuWorkshop" : "MenuHome",
            beforeStart: w => w.Child<ManagerCustomization>("ManagerCustomization").Initialize(null));
        Assert.True(Host.StepUntil(() => CustomThumbnails.instance is { Idle: true }, 900), "the miniatures were not taken");
        if (!open) return;
        Assert.True(Host.StepUntil(() => Nav.currentScreen is UIWorkshopNew && Nav.IsInputEnabled(), 600), "the workshop did not open");
        Host.Step(30);
        if (record is null) return;
        record(ManagerCarInfo.instance!.GetCarInfoByCarID(CarID.car_001)!.carPersistentData!);
        Reopen();
    }

    /// <summary>Back to the garage on car_001 and into the workshop again through its customise button.</summary>
    public void Reopen()
    {
        var garage = Menu.GarageOn(CarID.car_001);
        Assert.True(garage.btnCustomization!.GameObject.ActiveSelf);
        Menu.Click("CustomiseButton");
        Assert.True(Host.StepUntil(() => Nav.currentScreen is UIWorkshopNew && Nav.IsInputEnabled(), 600), "the workshop did not open again");
        Host.Step(30);
    }

    /// <summary>The packaged economy with its price rows changed: each pair replaces the row of that tier.</summary>
    public static string EconomyWith(params (string tier, string type, int price)[] rows)
    {
        GameContent.RegisterAll();
        string json = Resources.LoadText(ManagerData.EconomyAsset)!;
        foreach (var (tier, type, price) in rows)
        {
            int at = json.IndexOf("{\"tier\": \"" + tier + "\",", StringComparison.Ordinal);
            Assert.True(at >= 0, "no row for " + tier);
            int end = json.IndexOf('}', at);
            json = json[..at] + "{\"tier\": \"" + tier + "\", \"price_type\": \"" + type + "\", \"price\": " + price + json[end..];
        }
        return json;
    }

    public MenuWorld Menu { get; }
    public HeadlessHost Host => Menu.Host;
    public UINavigationManager Nav => Menu.Nav;
    public UIWorkshopNew Workshop => Nav.GetScreen<UIWorkshopNew>()!;
    public UIWorkshopTabs Tabs => Workshop.tabsController!;
    public UIWorkshopBuyButtons Buy => Workshop.buyButtonsController!;
    public CarStatus Car => Workshop.selectedCar!;
    public CarInfo_DAO Record => Car.carInfo!.carPersistentData!;
    public string[] Events => Menu.Events;

    public void Tab(CustomizationModule module)
    {
        Tabs.SetActiveTab(module, false);
        Host.Step(30);
    }

    /// <summary>Picks the icon of <paramref name="itemID"/> in the active tab, as a press on it does.</summary>
    public void Pick(string itemID)
    {
        int i = Tabs.currentItems.FindIndex(icon => icon.itemID == itemID);
        Assert.True(i >= 0, itemID + " is not in the " + Tabs.activeTab + " strip");
        Tabs.OnItemClicked(i);
        Host.Step(20);
    }

    public UIWorkshopBuyButtons.ButtonType[] ShownButtons()
        => Enum.GetValues<UIWorkshopBuyButtons.ButtonType>().Where(Buy.IsShown).ToArray();

    public void Dispose() => Menu.Dispose();
}
