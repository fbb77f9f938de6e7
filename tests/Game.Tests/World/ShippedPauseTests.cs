/*
 * Pauses a free drive, a traffic drive, a transport mission and a series stage, and follows the
 * ways out of the pause: resume, garage, main menu, retry and leave. The tests open the pause with
 * the HUD's button or the back key and press on through MenuDriver. The wait helpers step the host
 * until the wanted screen is current and takes input, because a click follows. After a scene
 * change the tests make a new menu driver or fetch the singletons again, since the ones they held
 * belong to the scene left behind.
 */
using System.Numerics;
using Xunit.Abstractions;
using Zorq.Engine;
using Zorq.Game.Tests.Ads;
using Zorq.Game.Tests.Challenges;
using Zorq.Game.Tests.Menu;
using Zorq.Game.Tests.SeriesRuns;

namespace Zorq.Game.Tests.World;

/// <summary>The pause screens in the shipped drive from a fresh data directory, played with the pointer and the back key.</summary>
[Collection("Game")]
public sealed class ShippedPauseTests(ITestOutputHelper output)
{
    /// <summary>
    /// Waiting for input as well as for the screen matters, because the next step is a click. A
    /// challenge's pause is a UIPause too and would pass here, so the tests of challenges use
    /// WaitForChallengePause.
    /// </summary>
    private static UIPause WaitForPause(HeadlessHost host)
    {
        Assert.True(host.StepUntil(() => UINavigationManager.instance is { } nav && nav.currentScreen is UIPause && nav.IsInputEnabled(), 400), "the pause did not open");
        return (UIPause)UINavigationManager.instance!.currentScreen!;
    }

    private static void WaitForHud(HeadlessHost host)
        => Assert.True(host.StepUntil(() => UINavigationManager.instance is { } nav && nav.currentScreen is UIHUD && nav.IsInputEnabled(), 400), "the drive did not resume");

    /// <summary>
    /// Goes through the pause twice in one drive, by button and by back key, so a resume that
    /// leaves something behind shows in the second pause. The way out then has to carry the offered
    /// car over the scene change into the garage.
    /// </summary>
    [Fact]
    public void A_free_drive_pauses_resumes_and_pauses_again_then_the_confirmed_garage_visit_opens_the_garage_on_the_next_car()
    {
        using var host = DriveSceneTests.StartDrive();
        host.Step(40); // the HUD takes input half a second after the start
        var menu = new MenuDriver(host);
        menu.Click("Pause");
        var pause = WaitForPause(host);
        // Game time stands still here while the host goes on stepping, so the pause screen has to
        // work without it.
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
        // Kept before leaving, since the pause screen goes with the drive; the garage must select
        // this same car.
        var next = pause.carToUnlock;
        Assert.NotNull(next);
        Assert.True(pause.rightPanel!.ActiveInHierarchy);
        menu.Click("Garage");
        Assert.True(host.StepUntil(() => UINavigationManager.instance!.currentPopUp is UIReturnHomeWarningPopup && UINavigationManager.instance.IsInputEnabled(), 200),
            "the confirmation did not open");
        // The point is worked out once and tapped twice: after the first tap the button may be
        // gone and could not be found again.
        var yes = MenuDriver.Find("Yes").GetScreenRect().center;
        host.Click(yes);
        host.Click(yes); // a second tap while the menu loads does nothing more
        // The menu scene brings its own navigator, so a new driver waits for it; the one made in
        // the drive is of no further use.
        menu = new MenuDriver(host, waitForNavigator: true);
        Assert.True(menu.WaitFor<UIGarage>(), "the garage did not open");
        Assert.Equal(next!.carID, menu.Nav.GetScreen<UIGarage>()!.currentSelectedCar?.carID);
        Assert.Null(EngineObject.FindFirstObjectOfType<UIShowVehicleToUnlock>());
        Assert.Equal(1f, Time.timeScale);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Back opens the pause in traffic as in a free drive. Leaving it ends at the home screen, with
    /// the terms popup in between, since nothing has been accepted in this data directory.
    /// </summary>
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

    /// <summary>Until the challenge's pause shows and takes input (a simulated ad on the way closed as a player would).</summary>
    private static UIPauseChallenge WaitForChallengePause(HeadlessHost host)
    {
        // The ad can come up at any step, so closing it is part of the polled condition. The
        // message is built after the wait ends, because arguments are evaluated in order, and so
        // names the screen that was showing at the end.
        Assert.True(host.StepUntil(() =>
        {
            AdManagerRig.TapCloseWhenItShows(host);
            return UINavigationManager.instance is { } nav && nav.currentScreen is UIPauseChallenge && nav.IsInputEnabled();
        }, 400), $"the challenge's pause did not open (the screen is {UINavigationManager.instance?.currentScreen?.GetType().Name ?? "none"})");
        return (UIPauseChallenge)UINavigationManager.instance!.currentScreen!;
    }

    /// <summary>The pause comes with the scene's top bar: its title, the store placement of a drive and the player's currency; the counters filled.</summary>
    private static void AssertTopBar(UIPause pause)
    {
        var bar = UINavigationManager.instance!.GetTopBar<UITopbar>();
        Assert.True(bar is { } b && b.IsShowed(), "the pause has no top bar");
        Assert.Equal(UIPause.TitleKey, bar!.lastKeyToLocalize);
        Assert.Equal(UIStore.Placement.top_bar_action_phase, bar.storePlacement);
        Assert.Contains(ManagerPlayerData.instance!.profilePlayerInfo.playerPersistentData!.totalCurrency.ToString(), bar.currencyLabel!.Text);
        var challenges = ManagerChallengeData.instance!;
        // Rules out an empty list first, as the text "0/0" would otherwise pass the next check.
        // With 3 of 40 done the pause must read "3/40".
        Assert.True(challenges.GetTotalNumOfChallenges() > 0);
        Assert.Equal($"{challenges.GetNumOfChallengesCompleted()}/{challenges.GetTotalNumOfChallenges()}", pause.challengesInfo!.Text);
    }

    /// <summary>
    /// The callers end the prefix with a space, so that transporter_1 does not also count
    /// transporter_10. The list is kept from one check to the next, so the counts add up over a
    /// retry.
    /// </summary>
    private static int Count(ManagerAnalytics analytics, string prefix) => analytics.firedEvents.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// First moves the mission's counters off their start values, because a reset can be proved
    /// only from there. Retry must then clear them in the same mission object, and Leave must end
    /// the mission and load another drive.
    /// </summary>
    [Fact]
    public void The_transport_missions_pause_restarts_it_with_its_counters_cleared_then_leaves_it_for_a_new_drive()
    {
        var p = ChallengePlayer.FreshInstall(output);
        using var host = p.Host;
        var analytics = ManagerAnalytics.instance!;
        p.DriveTo(ChallengeID.transporter_1);
        p.DriveIntoLayBy();
        TransporterPackController.draw = () => 0;
        p.Click(p.Toast, "StartChallenge");
        p.WaitForPopUp<UIChallengeIntro>();
        p.Click(p.WaitForPopUp<UIPreChallenge>(), "Start");
        var mission = TransporterManager.instance!;
        Assert.Equal(1, Count(analytics, "challenge_start transporter_1 "));

        // the countdown runs from the first move; one load delivered
        host.Input.SetKey(KeyCode.UpArrow, true);
        Assert.True(host.StepUntil(() => mission.transporterInit, 200), "the countdown did not start");
        host.Input.SetKey(KeyCode.UpArrow, false);
        var pack = mission.packController!.packs.Select(g => g.GetComponent<TransporterPack>()!).First(pk => pk.GameObject.ActiveInHierarchy);
        ShippedTransportTests.PutInto(host, pack.Transform);
        Assert.True(host.StepUntil(() => mission.filled && mission.amount > 0, 120), "the truck took no load");
        host.StepSeconds(1.2);
        ShippedTransportTests.PutInto(host, mission.deliveryPoint!.Transform);
        Assert.True(host.StepUntil(() => mission.missionAmount > 0, 120), "nothing was delivered");
        host.Step(20);
        // Shows that the clock has left its waiting text, without which the same check after Retry
        // would prove nothing.
        Assert.NotEqual(TransporterManager.NoTime, mission.lbChrono!.Text);

        var menu = new MenuDriver(host);
        menu.PressBack();
        var pause = WaitForChallengePause(host);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(ActionPhaseLogic.GameState.Paused, ActionPhaseLogic.instance!.gameState);
        AssertTopBar(pause);
        // Retry replaces the truck, so the old one is kept to tell the fresh one from it.
        var truckBefore = ShippedTransportTests.Truck;
        menu.Click("Retry");
        WaitForHud(host);
        // the HUD is back over the mission as it starts: nothing loaded or delivered, the clock waiting for the first move
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(ActionPhaseLogic.GameState.ChallengeMode, ActionPhaseLogic.instance!.gameState);
        // Retry clears the running mission in place; with another instance the checks below would
        // be reading the old one.
        Assert.Same(mission, TransporterManager.instance);
        Assert.True(mission.inChallenge);
        Assert.Equal((0, 0, false, false), (mission.missionAmount, mission.amount, mission.filled, mission.transporterInit));
        Assert.Equal("0/" + mission.amountToComplete, mission.lbAmount!.Text);
        Assert.Equal(TransporterManager.NoTime, mission.lbChrono.Text);
        Assert.Equal(0f, mission.hudFill!.FillAmount);
        Assert.Equal(2, Count(analytics, "challenge_start transporter_1 "));
        // A truck that is destroyed, or is still the one from before, does not count as fresh.
        Assert.True(host.StepUntil(() => ShippedTransportTests.Truck is { IsDestroyed: false } t && t != truckBefore, 120), "no fresh truck");
        var start = mission.startPoint!.Position;
        Assert.True(Vector3.Distance(ShippedTransportTests.Truck.Position, start) < 3f, $"the truck is at {ShippedTransportTests.Truck.Position}, not at the start {start}");
        Assert.All(mission.packController.packs, pk => Assert.True(pk.ActiveSelf));
        Assert.Equal(CarID.car_017, ActionPhaseLogic.instance.currentActionPhaseCarStatus!.carID);
        // the fresh truck drives, and its first move starts the clock again
        host.StepUntil(() => ActionPhaseLogic.instance.currentActionPhaseCarStatus!.GetGroundedWheels() == 4, 120);
        // Taken after the wait for the wheels to touch down, so that settling onto the road is not
        // mistaken for driving.
        var at = ShippedTransportTests.Truck.Position;
        host.Input.SetKey(KeyCode.UpArrow, true);
        Assert.True(host.StepUntil(() => mission.transporterInit, 200), "the countdown did not start again");
        host.StepSeconds(1.5);
        host.Input.SetKey(KeyCode.UpArrow, false);
        Assert.True(Vector3.Distance(ShippedTransportTests.Truck.Position, at) > 1f && ShippedTransportTests.Truck.Velocity.Length() > 1f, "the fresh truck does not drive");

        menu.Click("Pause");
        WaitForChallengePause(host);
        // The new drive has its own logic object; comparing with the old one keeps the wait from
        // ending on the drive being left.
        var old = ActionPhaseLogic.instance;
        var leave = MenuDriver.Find("Leave").GetScreenRect().center;
        host.Click(leave);
        host.Click(leave); // a second tap while the drive loads does nothing more
        Assert.True(host.StepUntil(() =>
        {
            AdManagerRig.TapCloseWhenItShows(host);
            return ActionPhaseLogic.instance is { } ph && ph != old && !ManagerScenes.isLoadingScenes && ph.currentActionPhaseCarStatus != null;
        }, 3000), "no new drive");
        p.WaitForDrive();
        // Two starts but one end: neither the retry nor the second tap reports an end of its own
        // for the mission.
        Assert.Equal(1, Count(analytics, "challenge_ends transporter_1 "));
        Assert.Contains(analytics.firedEvents, e => e.StartsWith("challenge_ends transporter_1 ", StringComparison.Ordinal) && e.EndsWith(" pause_leave", StringComparison.Ordinal));
        // a free drive in the player's own car, the mission not running
        var phase = ActionPhaseLogic.instance!;
        Assert.Equal(GameMode.Free, ManagerScenes.instance!.currentGameMode);
        Assert.Equal(ActionPhaseLogic.GameState.PlayMode, phase.gameState);
        Assert.False(TransporterManager.instance is { inChallenge: true });
        var status = phase.currentActionPhaseCarStatus!;
        Assert.Equal(ManagerPlayerData.instance!.profilePlayerInfo.GetPlayerSelectedCar(), status.carID);
        Assert.IsType<UIHUD>(UINavigationManager.instance!.currentScreen);
        Assert.Equal(1f, Time.timeScale);
        var from = status.carRigidbody!.Position;
        host.Input.SetKey(KeyCode.UpArrow, true);
        host.StepSeconds(3.0);
        host.Input.SetKey(KeyCode.UpArrow, false);
        Assert.True(Vector3.Distance(status.carRigidbody.Position, from) > 8f, "the car does not drive");
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Leaving a stage goes to the menu, unlike leaving a mission, which loads a new drive, and
    /// there to the series screen the stage was chosen on.
    /// </summary>
    [Fact]
    public void A_series_stage_left_from_its_pause_opens_the_menu_on_the_series_screen()
    {
        var p = ChallengePlayer.FreshInstall(output);
        using var host = p.Host;
        var analytics = ManagerAnalytics.instance!;
        var menu = new MenuDriver(host);
        Assert.True(menu.WaitFor<UIMainMenu>(3000), "the menu did not open on the home screen");
        menu.Click("SeriesButton");
        Assert.True(menu.WaitFor<UISeriesScreen>(), "the series screen did not open");
        menu.Click("Serie1");
        Assert.True(host.StepUntil(() =>
        {
            AdManagerRig.TapCloseWhenItShows(host);
            // The scene being current is not enough: loading must be over, the series logic must
            // hold series 1 and the car must exist.
            return ManagerScenes.instance!.GetCurrentScene() == Scenes.LV_03Series && !ManagerScenes.isLoadingScenes
                && ActionPhaseSerieLogic.instance is { currentSerieInfo.serieID: 1 } && ActionPhaseLogic.instance?.currentActionPhaseCarStatus != null;
        }, 3000), "the first series did not load");
        p.WaitForPopUp<UIChallengeIntro>();
        p.Click(p.WaitForPopUp<UIPreChallenge>(), "Start");
        // The HUD can be the current screen while a popup is still open, so the stage counts as
        // started once no popup is left.
        Assert.True(host.StepUntil(() => UINavigationManager.instance is { currentScreen: UIHUD } nav && nav.IsInputEnabled() && nav.currentPopUp == null, 300), "the stage did not start");
        host.Input.SetKey(KeyCode.UpArrow, true);
        host.StepSeconds(1.5);
        host.Input.SetKey(KeyCode.UpArrow, false);

        menu.PressBack();
        var pause = WaitForChallengePause(host);
        Assert.Equal(0f, Time.timeScale);
        AssertTopBar(pause);
        var leave = MenuDriver.Find("Leave").GetScreenRect().center;
        host.Click(leave);
        host.Click(leave); // a second tap while the menu loads does nothing more
        menu = new MenuDriver(host, waitForNavigator: true);
        Assert.True(host.StepUntil(() =>
        {
            AdManagerRig.TapCloseWhenItShows(host);
            return UINavigationManager.instance is { currentScreen: UISeriesScreen } nav && nav.IsInputEnabled() && !LV_LoadingManager.Shown;
        }, 3000), $"the menu did not open on the series screen (it shows {UINavigationManager.instance?.currentScreen?.GetType().Name ?? "nothing"})");
        Assert.False(ManagerScenes.instance!.fromSeries);
        Assert.Null(ActionPhaseLogic.instance);
        Assert.Null(ActionPhaseSerieLogic.instance);
        Assert.Equal(1f, Time.timeScale);
        // Single fails on no event and on two, so the second tap on Leave must not end the series
        // again.
        var end = Assert.Single(analytics.firedEvents, e => e.StartsWith("series_end ", StringComparison.Ordinal));
        Assert.EndsWith(" 0 leave_pause", end);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
