/*
 * Checks how saved player state reaches the menu's texts, badges and counters, and how a drive is
 * started from it. Apart from the plain distance-text theory, each test builds a MenuWorld and
 * changes records through m.W; the top bar follows such changes at once, while other parts are set
 * up again by reopening the screen or calling Setup. Tests that start or refuse a drive first call
 * the Scenes helper for a ManagerScenes, then read its currentGameMode, the static isLoadingScenes
 * and the start_game events.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Menu;

/// <summary>The home screen, the top bar over it and the game-mode screen with its drive start.</summary>
[Collection("Game")]
public sealed class HomeAndModesTests
{
    /// <summary>
    /// The text has at most one decimal and drops a trailing zero: 5000 m is 5 KM, and 5000 /
    /// 1609.344 = 3.107 gives 3.1 MI. A unit value outside the enum falls back to 0 KM instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData(5000f, UnitSystem.Metric, "5 KM")]
    [InlineData(5000f, UnitSystem.Imperial, "3.1 MI")]
    [InlineData(2500f, UnitSystem.Metric, "2.5 KM")]
    [InlineData(1250f, UnitSystem.Metric, "1.2 KM")] // halves to even
    [InlineData(0f, UnitSystem.Metric, "0 KM")]
    [InlineData(5000f, (UnitSystem)7, "0 KM")]
    public void The_free_mode_distance_reads_in_the_players_unit(float metres, UnitSystem units, string text)
        => Assert.Equal(text, UIMainMenu.UnlockDistanceText(metres, units));

    [Fact]
    public void The_free_mode_badge_shows_once_on_the_first_set_up_past_the_distance_and_never_with_no_distance()
    {
        using var m = new MenuWorld();
        var home = m.Nav.GetScreen<UIMainMenu>()!;
        Assert.True(home.freeModeLocked!.ActiveSelf);
        Assert.False(home.freeModeUnlocked!.ActiveSelf);

        // 2500 m is past the 2 km that free mode needs. The new total is judged when the home
        // screen is set up, hence the trip to the garage and back.
        m.W.PlayerRecord.totalMetersDriven = 2500f;
        m.Show<UIGarage>();
        m.Show<UIMainMenu>();
        Assert.False(home.freeModeLocked.ActiveSelf);
        Assert.True(home.freeModeUnlocked.ActiveSelf);
        // This saved flag records that the unlock has been presented; with it set, the next set-up
        // shows neither the lock nor the badge.
        Assert.True(m.W.PlayerRecord.freeModeUnlocked);
        m.Show<UIGarage>();
        m.Show<UIMainMenu>();
        Assert.False(home.freeModeUnlocked.ActiveSelf);

        // With no distance to reach, the mode is open from the start. The saved flag is cleared
        // too, so the badge stays off because of the zero distance and not because it was already
        // shown.
        home.seriesModeDistanceToUnlock = 0f;
        m.W.PlayerRecord.totalMetersDriven = 0f;
        m.W.PlayerRecord.freeModeUnlocked = false;
        m.Show<UIGarage>();
        m.Show<UIMainMenu>();
        Assert.False(home.freeModeLocked.ActiveSelf);
        Assert.False(home.freeModeUnlocked.ActiveSelf);
    }

    [Fact]
    public void The_top_bar_shows_currency_grouped_and_distance_in_the_players_unit_and_follows_their_changes()
    {
        using var m = new MenuWorld();
        var bar = m.Nav.GetTopBar<UITopbar>()!;
        // Setting the currency is enough to update the bar; no screen is reopened in between.
        m.W.Currency = 12345;
        Assert.Equal("<sprite=\"SpriteAtlas\" index=3>12,345", bar.currencyLabel!.Text);
        // The argument is already in kilometres. It is rounded to two decimals and, unlike the
        // currency, not grouped by thousands.
        bar.OnDistanceUpdated(12345.678f);
        Assert.Equal("<sprite=\"SpriteAtlas\" index=0 color=#55626A>12345.68 KM", bar.distanceLabel!.Text);

        // a committed kilometre reaches the bar in kilometres, and in miles for an imperial player
        m.W.PlayerRecord.totalMetersDriven = 3000f;
        Assert.EndsWith(">3.00 KM", bar.distanceLabel.Text);
        m.W.PlayerRecord.units = UnitSystem.Imperial;
        // 3218.688 m is 2 × 1609.344, exactly two miles. The label is read after this distance
        // change, which follows the change of unit.
        m.W.PlayerRecord.totalMetersDriven = 3218.688f;
        Assert.EndsWith(">2.00 MI", bar.distanceLabel.Text);
    }

    [Fact]
    public void The_top_bar_keeps_the_last_store_placement_alternates_its_titles_and_rewrites_the_shown_one_in_a_new_language()
    {
        using var m = new MenuWorld();
        var localization = new GameObject("Localization").AddComponent<LocalizationManagerImpl>();
        localization.SetLanguage(LocalizationManager.Language.EN);
        var bar = m.Nav.GetTopBar<UITopbar>()!;
        m.Show<UIGarage>();
        Assert.Equal(UIStore.Placement.top_bar_garage, bar.storePlacement);
        // An undefined placement leaves the stored one untouched, so the store still knows it was
        // reached from the garage. The same call also puts the game-modes title on one of the two
        // labels, which the title checks below rely on.
        bar.ConfigureTopBar(UIStore.Placement.undefined, UITopbar.TopLeftButtonState.BACK, false, false, "str_game_modes", TopbarSequenceType.None);
        Assert.Equal(UIStore.Placement.top_bar_garage, bar.storePlacement);

        var titles = bar.ScreenTitle!;
        bar.ConfigureTopBar(UIStore.Placement.top_bar_main, UITopbar.TopLeftButtonState.HOME, true, true, "str_garage", TopbarSequenceType.None);
        // Subtraction binds tighter than &, so this tests the parity of cycle - 1. The counter has
        // already moved on when it is read: a cycle of 3 gives 2 & 1 = 0, so labelA is on show,
        // and a cycle of 4 gives labelB.
        var shown = (bar.cycle - 1 & 1) == 0 ? titles.labelA! : titles.labelB!;
        var other = shown == titles.labelA ? titles.labelB! : titles.labelA!;
        Assert.Equal("Garage", shown.Text);
        Assert.Equal("Game modes", other.Text);
        localization.SetLanguage(LocalizationManager.Language.ES);
        Assert.Equal("Garaje", shown.Text);
        // Only the title on show is rewritten on a language change; the label holding the previous
        // title keeps its English text.
        Assert.Equal("Game modes", other.Text);
    }

    [Fact]
    public void The_progress_button_opens_the_next_distance_car_with_its_first_requirements()
    {
        using var m = new MenuWorld();
        m.Click("ProgressGroup");
        m.Host.Step(2);
        var popUp = Assert.IsType<UIProgressPopup>(m.Nav.currentPopUp);
        Assert.Equal(m.W.Cars.GetNextCarToUnlockByDistance()!.carID, popUp.carToUnlock!.carID);
        // The car's requirements may fill one or two rows, but an empty list would mean the pop-up
        // opened without being set up for the car.
        Assert.InRange(popUp.unlockRequirements!.currentIndex, 1, 2);
    }

    [Fact]
    public void The_game_mode_screen_orders_its_modes_by_the_table_and_counts_cars_challenges_and_blueprints()
    {
        using var m = new MenuWorld();
        var modes = m.Show<UIGameMode>();
        var order = ManagerData.instance!.gameModesQuery!;
        // The table position is used unchanged as the sibling index, so reordering the table
        // reorders the buttons on screen.
        Assert.Equal(order.GetGameModePosition(GameMode.Traffic), modes.trafficMode!.Transform.GetSiblingIndex());
        Assert.Equal(order.GetGameModePosition(GameMode.Free), modes.freeMode!.Transform.GetSiblingIndex());
        Assert.Equal($"{m.W.Cars.GetNumOfCarsUnlockeds()}/{m.W.Cars.GetTotalNumOfFreeRoamCars()}", modes.carCollectionCountText!.Text);
        Assert.Equal($"0/{m.W.Challenges.GetTotalNumOfChallenges()}", modes.challengesCountText!.Text);
        // free mode waits for its distance: locked, not touchable, the distance driven of the distance needed
        var free = modes.gameModeButtons.Single(b => b.gameMode == GameMode.Free);
        Assert.True(free.lockRoot!.ActiveSelf);
        Assert.False(free.button!.RaycastTarget);
        Assert.Equal("0/2 KM", free.progressLabel!.Text);
        // 1.5 km reads as 1, so progress is cut down to whole kilometres; rounding would show 2/2
        // while the mode is still locked.
        m.W.PlayerRecord.totalMetersDriven = 1500f;
        free.Setup();
        Assert.Equal("1/2 KM", free.progressLabel.Text);
    }

    /// <summary>
    /// Adds the scene manager that a drive start works through and marks the main menu as the
    /// current scene. Call it before starting a drive and keep the result to read the mode and
    /// spawn data.
    /// </summary>
    private static ManagerScenes Scenes(MenuWorld m)
    {
        var scenes = m.W.Child<ManagerScenes>("ManagerScenes");
        // The full name is needed because inside this class Scenes means the method, not the enum.
        scenes._currentScene = Zorq.Game.Scenes.LV_01Main;
        EngineObject.DontDestroyOnLoad(m.W.Root); // the managers outlive a scene change, as the start-up object does
        return scenes;
    }

    [Fact]
    public void The_home_drive_button_starts_one_traffic_drive_at_once_without_an_ad()
    {
        using var m = new MenuWorld();
        var scenes = Scenes(m);
        // Starts from night so that the Day expected below can only come from the drive start.
        DayNightManager.state = DayNightManager.DayNightState.Night;
        var nav = m.Nav;
        var home = nav.GetScreen<UIMainMenu>()!;
        var at = MenuWorld.Find("DriveCard").GetScreenRect().center;
        // The press and the release each get their own step, so the pointer is seen down in one
        // frame and up in the next.
        m.Host.Pointer.MoveTo(at);
        m.Host.Pointer.Press();
        m.Host.Step();
        m.Host.Pointer.Release();
        m.Host.Step();
        Assert.False(nav.userInputEnabled);
        Assert.Equal(DayNightManager.DayNightState.Day, DayNightManager.state);
        Assert.Equal(GameMode.Traffic, scenes.currentGameMode);
        Assert.True(ManagerScenes.isLoadingScenes);
        // Input is off by now, so the second press is made as a direct call. It must add no second
        // start_game event.
        home.GoToGameModes(); // a second press
        Assert.Single(m.Events, e => e.StartsWith("start_game", StringComparison.Ordinal));
        Assert.Equal($"start_game Traffic {ManagerCarInfo.CarId_VUZ_to_Original_Enum(CarID.car_001)} False", m.Events.Single(e => e.StartsWith("start_game", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_tap_on_a_mode_while_the_game_mode_screen_comes_in_starts_no_drive_and_one_after_its_entrance_does()
    {
        using var m = new MenuWorld();
        var scenes = Scenes(m);
        // Free is set beforehand so that a wrongly accepted tap on Traffic would show as a changed
        // mode.
        scenes.currentGameMode = GameMode.Free;
        m.Host.Step(30);
        m.Nav.ShowScreen<UIGameMode>();
        var traffic = (RectTransform)m.Nav.GetScreen<UIGameMode>()!.gameModeButtons.Single(b => b.gameMode == GameMode.Traffic).button!.Transform;

        // The tap has to land while the entrance is still running, so this time must stay shorter
        // than the entrance.
        m.Host.StepSeconds(0.17); // into the screen's entrance
        m.Host.Tap(traffic.GetScreenRect().center);
        m.Host.Step(5);
        // A drive start turns this flag off, so finding it on shows that the early tap was
        // ignored.
        Assert.True(m.Nav.userInputEnabled);
        Assert.Equal(GameMode.Free, scenes.currentGameMode);
        Assert.False(ManagerScenes.isLoadingScenes);
        Assert.DoesNotContain(m.Events, e => e.StartsWith("start_game", StringComparison.Ordinal));

        Assert.True(m.StepUntilInput(60));
        // The rectangle is read again because the button may have moved since the tap made during
        // the entrance.
        m.Host.Tap(traffic.GetScreenRect().center);
        Assert.Equal(GameMode.Traffic, scenes.currentGameMode);
        Assert.True(ManagerScenes.isLoadingScenes);
        Assert.Single(m.Events, e => e.StartsWith($"start_game Traffic {ManagerCarInfo.CarId_VUZ_to_Original_Enum(CarID.car_001)} ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_checkpoint_start_clears_the_spawn_hand_over_and_reports_no_physical_garage()
    {
        using var m = new MenuWorld();
        var scenes = Scenes(m);
        // Stands in for what an earlier visit to a physical garage hands over. If any of it
        // survived, the checkpoint drive would begin from that garage's spawn data.
        scenes.overrideSpawnPoint = true;
        scenes.garageID = ZORQ_ExteriorPaintGarage_SceneTrigger.Garage_ID.desert;
        scenes.spawnPoint = new CarSpawnPoint();
        m.Nav.GetScreen<UIMainMenu>()!.uiGameMode!.GoToCheckpointMode();
        Assert.False(scenes.overrideSpawnPoint);
        Assert.Null(scenes.spawnPoint);
        Assert.Equal(ZORQ_ExteriorPaintGarage_SceneTrigger.Garage_ID.no_assigned, scenes.garageID);
        Assert.Contains($"start_game Checkpoint {ManagerCarInfo.CarId_VUZ_to_Original_Enum(CarID.car_001)} False", m.Events);
    }

    [Fact]
    public void Back_to_the_drive_after_a_series_does_nothing_and_leaves_the_input_on()
    {
        using var m = new MenuWorld();
        var scenes = Scenes(m);
        // Series is the mode that BackToGame must not resume: no scene load, no start event, and
        // input left on so the menu stays usable.
        scenes.currentGameMode = GameMode.Series;
        m.Nav.GetScreen<UIMainMenu>()!.uiGameMode!.BackToGame();
        Assert.True(m.Nav.IsInputEnabled());
        Assert.False(ManagerScenes.isLoadingScenes);
        Assert.DoesNotContain(m.Events, e => e.StartsWith("start_game", StringComparison.Ordinal));
    }

    [Fact]
    public void The_garage_card_opens_the_garage_at_once_when_the_garage_ad_is_refused_and_counts_the_cars()
    {
        using var m = new MenuWorld();
        new GameObject("Localization").AddComponent<LocalizationManagerImpl>().SetLanguage(LocalizationManager.Language.EN);
        var card = m.Nav.GetScreen<UIMainMenu>()!.garageCard!;
        // car_003 is ready to claim but not owned, so it lights the warning label while the count
        // stays at 1.
        m.W.CarRecord(CarID.car_003).SetReadyToClaim(true, CarInfo_DAO.UnlockReason.ConditionsCompleted);
        card.Setup();
        Assert.Equal($"1/{m.W.Cars.GetTotalNumOfFreeRoamCars()} cars", card.lbCars!.Text);
        Assert.True(card.warningLabel!.ActiveSelf);
        m.Click("GarageCard");
        // The limit of ten steps is part of the check: a refused ad must not hold up the opening
        // of the garage.
        Assert.True(m.Host.StepUntil(() => m.Nav.currentScreen is UIGarage, 10));
    }
}
