using Zorq.Engine;
using Zorq.Game.Tests.Menu;

namespace Zorq.Game.Tests.World;

/// <summary>The pause screens in the shipped drive from a fresh data directory, played with the pointer and the back key.</summary>
[Collection("Game")]
public sealed class ShippedPauseTests
{
    private static UIPause WaitForPause(HeadlessHost host)
    {
        Assert.True(host.StepUntil(() => UINavigationManager.instance is { } nav && nav.currentScreen is UIPause && nav.IsInputEnabled(), 400), "the pause did not open");
        return (UIPause)UINavigationManager.instance!.currentScreen!;
    }

    private static void WaitForHud(HeadlessHost host)
        => Assert.True(host.StepUntil(() => UINavigationManager.instance is { } nav && nav.currentScreen is UIHUD && nav.IsInputEnabled(), 400), "the drive did not resume");

    [Fact]
    public void A_free_drive_pauses_resumes_and_pauses_again_then_the_confirmed_garage_visit_opens_the_garage_on_the_next_car()
    {
        using var host = DriveSceneTests.StartDrive();
        host.Step(40); // the HUD takes input half a second after the start
        var menu = new MenuDriver(host);
        menu.Click("Pause");
        var pause = WaitForPause(host);
        Assert.Equal(0f, Time.timeScale);
        // the top bar comes with the pause: its title and the player's currency
        var bar = UINavigationManager.instance!.GetTopBar<UITopbar>()!;
        Assert.True(bar.IsShowed());
        Assert.Equal(UIPause.TitleKey, bar.lastKeyToLocalize);
        Assert.Equal(UIStore.Placement.top_bar_action_phase, bar.storePlacement);
        Assert.Contains(ManagerPlayerData.instance!.profilePlayerInfo.playerPersistentData!.totalCurrency.ToString(), bar.currencyLabel!.Text);
        menu.Click("Resume");
        WaitForHud(host);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(bar.IsShowed());

        menu.PressBack();
        pause = WaitForPause(host);
        var next = pause.carToUnlock;
        Assert.NotNull(next);
        Assert.True(pause.rightPanel!.ActiveInHierarchy);
        menu.Click("Garage");
        Assert.True(host.StepUntil(() => UINavigationManager.instance!.currentPopUp is UIReturnHomeWarningPopup && UINavigationManager.instance.IsInputEnabled(), 200),
            "the confirmation did not open");
        var yes = MenuDriver.Find("Yes").GetScreenRect().center;
        host.Click(yes);
        host.Click(yes); // a second tap while the menu loads does nothing more
        menu = new MenuDriver(host, waitForNavigator: true);
        Assert.True(menu.WaitFor<UIGarage>(), "the garage did not open");
        Assert.Equal(next!.carID, menu.Nav.GetScreen<UIGarage>()!.currentSelectedCar?.carID);
        Assert.Null(EngineObject.FindFirstObjectOfType<UIShowVehicleToUnlock>());
        Assert.Equal(1f, Time.timeScale);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_traffic_drives_pause_leads_back_to_the_menu()
    {
        using var host = DriveSceneTests.StartDrive(GameMode.Traffic);
        host.Step(40);
        var menu = new MenuDriver(host);
        menu.PressBack();
        WaitForPause(host);
        menu.Click("MainMenu");
        menu = new MenuDriver(host, waitForNavigator: true);
        // a fresh install meets the terms in the menu first
        Assert.True(host.StepUntil(() => menu.Nav.currentPopUp is CoppaManager && menu.Nav.IsInputEnabled() && !LV_LoadingManager.Shown, 600), "the terms did not show");
        menu.Click("Accept");
        Assert.True(menu.WaitFor<UIMainMenu>(3000), "the menu did not open on the home screen");
        Assert.Null(ActionPhaseLogic.instance);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
