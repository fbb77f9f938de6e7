/*
 * Checks the pause screens against a running headless game world. xUnit builds a new instance of
 * the class per test case, so the constructor sets up a world with a HUD on screen and Dispose
 * tears it down. A test arranges the managers' records first, then calls Pause<T> to show the
 * screen and let it read them, calls the screen's button methods directly and checks texts,
 * navigator state, log entries or analytics events. Tests that need their own car table call Reset
 * before touching anything else, because it replaces the world. The "Game" collection keeps these
 * tests from running in parallel with others of that collection, which matters since the engine
 * and some screens hold static state.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Tests.EconomyRules;
using Eco = Zorq.Game.Tests.EconomyRules.Economy;

namespace Zorq.Game.Tests.UI;

/// <summary>
/// The pause screens as the driving scene makes them (their templates), over the economy's managers and an action
/// phase without a car: what they show, the reward claim, the garage's confirmation and what restart and leave do for
/// what runs.
/// </summary>
[Collection("Game")]
public sealed class PauseScreenTests : IDisposable
{
    /// <summary>
    /// The world of the current test. Reset swaps it, so objects taken from it earlier belong to a
    /// disposed world.
    /// </summary>
    private EconomyWorld _w;
    /// <summary>
    /// Assigned inside World rather than by the constructor, hence the null!; it follows the latest
    /// world that was built.
    /// </summary>
    private ActionPhaseLogic _phase = null!;

    public PauseScreenTests() => _w = World(null);

    /// <summary>
    /// Builds a world and, as a side effect, sets _phase. The caller owns the result and must store
    /// it in _w, since Dispose and the helpers work on that field. A null economy passes no table
    /// of the test's own.
    /// </summary>
    private EconomyWorld World(string? economy)
    {
        var w = new EconomyWorld(economy);
        // Fixes the frame length, so step counts translate to time: Step(3) is 0.06 s and Step(30)
        // is 0.6 s.
        w.Host.FrameDelta = 0.02f;
        w.Child<LocalizationManagerImpl>("Localization").SetLanguage(LocalizationManager.Language.EN);
        _phase = new GameObject("ActionPhaseLogic").AddComponent<ActionPhaseLogic>();
        // Set before the first Step, so the phase has the flag when its start runs and no car is
        // needed.
        _phase.SpawnSelectedCarAtStart = false;
        w.Host.Step();
        // The HUD goes up first so that a pause has a screen to lie over and to return to, as the
        // restart test checks.
        w.Navigator.ShowScreen<UIHUD>();
        w.Host.Step(3);
        return w;
    }

    /// <summary>
    /// The old world is disposed before the new one is made, so the two never live side by side.
    /// Both _w and _phase point to new objects afterwards.
    /// </summary>
    private void Reset(string economy)
    {
        _w.Dispose();
        _w = World(economy);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Shows the screen and gives the navigator three frames to finish the change. The check that
    /// it is current makes a failed change show up here and not as a puzzling assert later in the
    /// test.
    /// </summary>
    private T Pause<T>() where T : UIPause
    {
        var pause = _w.Navigator.ShowScreen<T>()!;
        _w.Host.Step(3);
        Assert.Same(pause, _w.Navigator.currentScreen);
        return pause;
    }

    /// <summary>
    /// The space after the name ends the match at a whole word, so a longer event name with the
    /// same beginning is not counted. An event is expected to read as its name, a space and then
    /// its values.
    /// </summary>
    private string[] Events(string name) => _w.Analytics.firedEvents.Where(e => e.StartsWith(name + " ", StringComparison.Ordinal)).ToArray();

    // ---- what it shows -------------------------------------------------------------------------------------

    [Theory]
    [InlineData(123400f, UnitSystem.Metric, "123.40KM")]
    [InlineData(0f, UnitSystem.Metric, "0.00KM")]
    [InlineData(160934.4f, UnitSystem.Imperial, "100.00MI")]
    public void The_distance_driven_has_two_decimals_and_the_unit_right_after_it(float metres, UnitSystem units, string expected)
    {
        // The record is always in metres and only the display converts: 123400 / 1000 gives
        // 123.40, and 160934.4 / 1609.344 gives 100.00 miles.
        _w.PlayerRecord.totalMetersDriven = metres;
        _w.PlayerRecord.units = units;
        var pause = Pause<UIPause>();
        Assert.Equal(expected, pause.distanceInfo!.Text);
        Assert.Equal(ActionPhaseLogic.GameState.Paused, _phase.gameState);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void The_counters_are_owned_of_all_joined_by_a_slash()
    {
        // Totals are read from the managers and not written as numbers, so a change in the game's
        // data does not break the test. Only the owned parts, 12, 1 and 0, are fixed by the steps
        // below.
        int total = _w.Cars.GetTotalNumOfFreeRoamCars();
        foreach (var car in _w.Cars.GetOrderedActivesCarInfoList().Take(12)) car.carPersistentData!.owned = true;
        _w.CompleteChallenge(ChallengeID.radar_1);
        var pause = Pause<UIPause>();
        Assert.Equal($"12/{total}", pause.carCollectionInfo!.Text);
        Assert.Equal($"1/{_w.Challenges.GetTotalNumOfChallenges()}", pause.challengesInfo!.Text);
        Assert.Equal($"0/{_w.Blueprints.GetTotalBlueprintsAmount()}", pause.blueprintsInfo!.Text);
    }

    [Fact]
    public void A_ready_reward_shows_its_claim_and_claiming_it_pays_and_brings_back_the_distance_left()
    {
        // This object stays the same through the test; the later steps change its record and
        // compare the payout with its amount.
        var reward = _w.Rewards.distanceRewardInfo!;
        var pause = Pause<UIPause>();
        Assert.False(pause.distanceRewardClaimButton!.ActiveSelf);
        Assert.True(pause.distanceRewardGO!.ActiveSelf);
        Assert.Contains(reward.reward.ToString(), pause.distanceRewardCredits!.Text);
        // The pause is left and shown again because the screen takes up the reward's state when it
        // is shown. Changing the record under an open pause would not prove that.
        pause.GoToGame();
        _w.Host.Step(3);

        reward.Record!.readyToClaim = true;
        reward.Record.distanceLeft = 0f;
        pause = Pause<UIPause>();
        Assert.True(pause.distanceRewardClaimButton!.ActiveSelf);
        Assert.False(pause.distanceRewardGO!.ActiveSelf);
        // Taken after the pause is up and just before the claim, so the difference can only come
        // from the claim.
        int before = _w.Currency;

        pause.ClaimDistanceReward();
        _w.Host.Step(3);
        Assert.Equal(before + reward.reward, _w.Currency);
        Assert.Same(_w.Bonification, _w.Navigator.currentPopUp);
        Assert.Equal(UIBonification.BonificationTrigger.Distance_Reward, _w.Bonification.lastTrigger);
        Assert.Equal(reward.reward, _w.Bonification.currencyGain);
        Assert.False(pause.distanceRewardClaimButton.ActiveSelf);
        Assert.True(pause.distanceRewardGO.ActiveSelf);
        // The distance is held in metres and DistanceText takes kilometres, hence the factor
        // 0.001. Right after a claim the text must hold the whole distance again, as the new count
        // has just begun.
        string left = UIPause.DistanceText(reward.totalDistance * 0.001f);
        Assert.Contains(left, pause.distanceRewardCurrent!.Text);
        // a second claim of the same reward pays nothing more
        pause.ClaimDistanceReward();
        Assert.Equal(before + reward.reward, _w.Currency);
    }

    [Theory]
    [InlineData("meters", 1)]
    [InlineData("meters,blueprint", 2)]
    public void The_next_car_shows_the_first_one_or_two_requirements_of_its_first_group(string unlock, int rows)
    {
        // car_006 has two requirements in both cases, so the one-row case would fail if the panel
        // took its rows from the wrong car. The order numbers 1 and 2 make car_005 the next one.
        Reset(Eco.WithCars(Eco.CarRow("car_005", 1, unlock, meters: 20000, blueprint: 5), Eco.CarRow("car_006", 2, "meters,blueprint", meters: 90000, blueprint: 3)));
        // 5000 of 20000 metres leaves the distance condition open, so car_005 is still a car to
        // unlock.
        _w.PlayerRecord.totalMetersDriven = 5000f;
        var pause = Pause<UIPause>();
        Assert.Equal(CarID.car_005, pause.carToUnlock?.carID);
        Assert.True(pause.rightPanel!.ActiveSelf);
        Assert.Equal(rows, pause.uiGarageRequirements!.requirements.Count(r => r.GameObject.ActiveSelf));
        Assert.Equal(rows, pause.uiGarageRequirements.completionRates!.Count);
    }

    [Fact]
    public void Without_a_next_car_by_distance_the_panel_is_hidden()
    {
        // The only car asks for blueprints alone, so no car has a distance condition and the pause
        // finds no next car.
        Reset(Eco.WithCars(Eco.CarRow("car_005", 1, "blueprint", blueprint: 5)));
        var pause = Pause<UIPause>();
        Assert.Null(pause.carToUnlock);
        Assert.False(pause.rightPanel!.ActiveSelf);
    }

    [Fact]
    public void The_photo_button_shows_only_when_the_game_has_a_photo_screen_and_records_the_use_from_the_pause()
    {
        Assert.Equal(typeof(UIPhotoMode), UIPause.photoModeScreen);
        // The screen type is a static setting looked at when the pause is shown, so the pause is
        // closed and opened again after each change. Null stands for a game without a photo
        // screen.
        UIPause.photoModeScreen = null;
        var pause = Pause<UIPause>();
        Assert.False(pause.photoButton!.ActiveSelf);
        pause.GoToGame();
        _w.Host.Step(3);
        // The store screen is set here so that the type check below proves the button follows the
        // setting and does not open a fixed screen.
        UIPause.photoModeScreen = typeof(UIStoreScreen);
        pause = Pause<UIPause>();
        Assert.True(pause.photoButton!.ActiveSelf);
        pause.GoToPhotoMode();
        _w.Host.Step(3);
        Assert.IsType<UIStoreScreen>(_w.Navigator.currentScreen);
        Assert.Single(Events("enter_photo_mode_from_pause"));
        Assert.Equal(ManagerAnalytics.PhotoMode_Use.used_both, _w.PlayerRecord.photoModeUse);
    }

    [Fact]
    public void Rate_us_logs_the_store_page_and_the_store_operation_shows_the_store_screen()
    {
        _w.Child<ManagerPopups>("ManagerPopups");
        var pause = Pause<UIPause>();
        pause.RateUs();
        // The headless host notes the opened address in its log, so the test looks there. Only the
        // beginning is compared, which keeps the test independent of the app's id.
        Assert.Contains(_w.Host.Log.Entries, e => e.Message.Contains("market://details?id=", StringComparison.Ordinal));
        Assert.True(_w.PlayerRecord.rateUsclicked);
        pause.GoToStore();
        _w.Host.Step(3);
        Assert.IsType<UIStoreScreen>(_w.Navigator.currentScreen);
        // Back must return to the very same pause object, which shows that the store was laid over
        // it and did not replace it.
        _w.Navigator.Back();
        _w.Host.Step(3);
        Assert.Same(pause, _w.Navigator.currentScreen);
    }

    // ---- the garage's confirmation ----------------------------------------------------------------------------

    [Fact]
    public void The_confirmation_closes_before_its_action_runs_and_keeps_the_action()
    {
        var popUp = _w.Navigator.ShowPopUp<UIReturnHomeWarningPopup>()!;
        // Thirty frames, 0.6 s, let the pop-up finish opening before its button is used.
        _w.Host.Step(30);
        var seen = new List<NavPopUp?>();
        // The callback records which pop-up is current at the moment it runs. The expected list
        // with a single null therefore proves two things: the action ran once, and the pop-up was
        // already gone by then.
        popUp.SetUpYesButtonCallBack(() => seen.Add(_w.Navigator.currentPopUp));
        popUp.YesButton();
        Assert.Equal([null], seen);
        Assert.NotNull(popUp.action);
    }

    [Fact]
    public void The_garage_path_does_nothing_while_input_is_off_and_acts_once()
    {
        var pause = Pause<UIPause>();
        // With input off the call must leave no trace: neither an event nor the marker object that
        // carries the car to the garage.
        _w.Navigator.ToggleUserInput(false);
        pause.ViewCarInGarage();
        Assert.Empty(Events("enter_garage_from_pause"));
        Assert.Null(EngineObject.FindFirstObjectOfType<UIShowVehicleToUnlock>());

        _w.Navigator.ToggleUserInput(true);
        // Both calls come in the same frame, with no Step between them, like a double tap. The
        // final assert shows that input is off afterwards, the state in which the call above was
        // refused.
        pause.ViewCarInGarage();
        pause.ViewCarInGarage();
        Assert.Single(Events("enter_garage_from_pause"));
        var marker = EngineObject.FindFirstObjectOfType<UIShowVehicleToUnlock>()!;
        Assert.Equal(pause.carToUnlock!.carID, marker.carID);
        Assert.False(marker.goToCustomize);
        Assert.False(_w.Navigator.userInputEnabled);
    }

    // ---- restart and leave by what runs ------------------------------------------------------------------------

    [Fact]
    public void A_transport_restart_goes_back_to_the_hud_with_input_on_and_its_leave_sends_the_missions_end()
    {
        // The manager and the ChallengeMode state must be in place before the pause is shown:
        // together they tell the pause that a transport mission is running.
        new GameObject("TransporterManager").AddComponent<TransporterManager>();
        _phase.gameState = ActionPhaseLogic.GameState.ChallengeMode;
        var pause = Pause<UIPauseChallenge>();
        pause.ResetChallenge();
        _w.Host.Step(3);
        // the mission starts again: its start is reported
        Assert.Single(Events("challenge_start"));
        Assert.IsType<UIHUD>(_w.Navigator.currentScreen);
        Assert.True(_w.Navigator.userInputEnabled);
        // Pausing had moved the state to Paused, so this checks that going back restores the state
        // from before the pause.
        Assert.Equal(ActionPhaseLogic.GameState.ChallengeMode, _phase.gameState);

        pause = Pause<UIPauseChallenge>();
        pause.GoToActionPhase();
        // The repeated leave must not report the mission's end again; Assert.Single below would
        // fail on two events.
        pause.GoToActionPhase();
        var end = Assert.Single(Events("challenge_ends"));
        Assert.EndsWith(" " + ChallangeResult_Original.pause_leave, end);
    }

    [Theory]
    [InlineData("restart", "restart_pause")]
    [InlineData("leave", "leave_pause")]
    public void A_series_stage_reports_its_end_with_the_score_when_restarted_or_left(string action, string placement)
    {
        var serie = new GameObject("ActionPhaseSerieLogic").AddComponent<ActionPhaseSerieLogic>();
        serie.serieChallengeType = Series.SeriesChallenge.TRIAL;
        var trial = new GameObject("SeriesTrialManager").AddComponent<SeriesTrialManager>();
        // A recognisable time that the event must carry as its score: the line ends in "fail 12.5
        // 0" and the placement.
        trial.TotalSeconds = 12.5f;
        _w.Series.currentSerie = 3;
        _phase.gameState = ActionPhaseLogic.GameState.ChallengeMode;
        var pause = Pause<UIPauseChallenge>();
        if (action == "restart") pause.ResetChallenge();
        else pause.GoToActionPhase();
        var end = Assert.Single(Events("series_end"));
        Assert.EndsWith(" fail 12.5 0 " + placement, end);
    }

    [Fact]
    public void The_free_drives_leave_acts_once()
    {
        var pause = Pause<UIPause>();
        // The 4 is only a mark. Leaving sets the counter to -1; the test then writes 4 again, and
        // if the second leave did any work it would be overwritten once more.
        _w.Ads.failChallengeTimes = 4;
        pause.GoToActionPhase();
        Assert.Equal(-1, _w.Ads.failChallengeTimes);
        Assert.False(_w.Navigator.userInputEnabled);
        _w.Ads.failChallengeTimes = 4;
        pause.GoToActionPhase();
        Assert.Equal(4, _w.Ads.failChallengeTimes);
    }

    // ---- the button column ------------------------------------------------------------------------------------

    [Fact]
    public void The_button_column_stacks_the_rows_with_width_from_the_top_right_and_puts_the_others_aside()
    {
        var column = ContentKit.Rect("Column", _w.Root.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 300));
        // Widths 100, 0 and 100: a row without width counts as unused, so only the first and third
        // rows are to be stacked.
        var rows = new[] { 100f, 0f, 100f }.Select((w, i) => (RectTransform)ContentKit.Rect("Row" + i, column.Transform, Vector2.Zero, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(w, 40)).Transform).ToArray();
        var adjust = column.AddComponent<UIPauseButtonsAdjustement>();
        // The panel size is already known right after the component is added, without a Step, so
        // RelocateButtons can be called at once.
        Assert.Equal(new Vector2(400, 300), adjust.panelSize);
        Assert.Equal(2, adjust.CheckActiveButtonsCount());
        adjust.RelocateButtons();
        Assert.Equal(Vector2.Zero, rows[0].AnchoredPosition);
        // The height is shared among the rows in use: 300 / 2 = 150 each, and the width becomes
        // the panel's 400.
        Assert.Equal(new Vector2(400, 150), rows[0].SizeDelta);
        // The row without width gets -1 for both size and position and takes no slot, so the third
        // row follows directly at -150.
        Assert.Equal(new Vector2(-1, -1), rows[1].SizeDelta);
        Assert.Equal(new Vector2(-1, -1), rows[1].AnchoredPosition);
        Assert.Equal(new Vector2(0, -150), rows[2].AnchoredPosition);
        // The second stacked row comes out 23.2 wider than the panel. The sum is compared to three
        // decimals because it is a float.
        Assert.Equal(400 + 23.2f, rows[2].SizeDelta.X, 3);
        Assert.Equal(150f, rows[2].SizeDelta.Y);
        // Anchors at (1, 1) are the parent's top right corner, which is why the offsets above
        // count down from the top. The row put aside is anchored there too.
        Assert.All(rows, r => Assert.Equal(Vector2.One, r.AnchorMin));
    }

    [Fact]
    public void An_empty_column_is_left_as_it_is()
    {
        var column = ContentKit.Rect("Column", _w.Root.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 300));
        // Zero width makes the only row an unused one. Unlike the unused row of the test above it
        // must keep its values, since with a count of zero there is no height to share out.
        var row = (RectTransform)ContentKit.Rect("Row", column.Transform, Vector2.Zero, Vector2.Zero, Vector2.One, new Vector2(5, 5), new Vector2(0, 40)).Transform;
        column.AddComponent<UIPauseButtonsAdjustement>().RelocateButtons();
        Assert.Equal(new Vector2(5, 5), row.AnchoredPosition);
        Assert.Equal(new Vector2(0, 40), row.SizeDelta);
    }

    // ---- the requirement line and the game-mode screen --------------------------------------------------------

    [Theory]
    [InlineData(49500f, "0.50 KM left", false)]
    [InlineData(50000f, "0.00 KM left", true)]
    [InlineData(61000f, "0.00 KM left", true)]
    public void The_distance_line_tells_what_is_left_to_drive(float driven, string expected, bool met)
    {
        Reset(Eco.WithCars(Eco.CarRow("car_005", 1, "meters", meters: 50000)));
        // 50000 - 49500 leaves 500 m, shown as 0.50 KM. Exactly 50000 already counts as met, and
        // at 61000 the remainder stops at 0.00 and does not go negative.
        _w.PlayerRecord.totalMetersDriven = driven;
        var line = RequirementLine();
        line.Init(_w.Car(CarID.car_005), RequirementType.distance);
        Assert.Equal(expected, line.lbRequirement!.Text);
        Assert.Same(met ? line.spCheckboxPass : line.spCheckboxUnpass, line.spCheckbox!.Sprite);
    }

    [Fact]
    public void The_blueprint_line_tells_how_many_are_left_and_a_language_switch_rewrites_it()
    {
        Reset(Eco.WithCars(Eco.CarRow("car_005", 1, "blueprint", blueprint: 10)));
        var car = _w.Car(CarID.car_005);
        foreach (var b in _w.Blueprints.GetBlueprintsInfoByCarID(CarID.car_005).Take(7)) b.persistentData!.owned = true;
        // The expected text uses the car's own counter, so the test compares the line with the
        // manager's count; with 7 owned it would read 3 left.
        int owned = car.blueprintCounter;
        var line = RequirementLine();
        line.Init(car, RequirementType.blueprints);
        Assert.Equal($"{10 - owned} blueprints left", line.lbRequirement!.Text);
        // No Init and no Step come between the switch and the check, so the line must rewrite
        // itself in answer to the language change.
        LocalizationManager.instance!.SetLanguage(LocalizationManager.Language.ES);
        Assert.Equal($"{10 - owned} planos restantes", line.lbRequirement.Text);
    }

    /// <summary>
    /// Builds the line by hand with the parts Init fills. It hangs under the current world's root,
    /// so call it after Reset. The two sprites are different icons, which lets the distance test
    /// tell met from unmet by reference.
    /// </summary>
    private UIToUnlockRequirement RequirementLine()
    {
        var go = ContentKit.Rect("Line", _w.Root.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 40));
        var line = go.AddComponent<UIToUnlockRequirement>();
        line.lbRequirement = go.AddComponent<TextLabel>();
        line.spCheckbox = ContentKit.Rect("Check", go.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(20, 20)).AddComponent<Image>();
        line.spCheckboxPass = UISprites.Icon(UISprites.Check);
        line.spCheckboxUnpass = UISprites.Icon(UISprites.Lock);
        return line;
    }

    [Fact]
    public void The_game_mode_screen_shows_only_after_its_fade_of_a_fifth_of_a_second()
    {
        var go = new GameObject("UIGameModesScreen");
        go.AddComponent<Canvas>();
        var screen = go.AddComponent<UIGameModesScreen>();
        _w.Host.Step();
        _w.Navigator.ShowScreen<UIGameModesScreen>();
        // 0.15 s is still inside the 0.2 s fade; the further 0.1 s brings the total to 0.25 s,
        // past its end.
        _w.Host.StepSeconds(0.15);
        Assert.NotEqual(NavScreen.NavScreenlState.Enabled, screen.screenState);
        Assert.False(screen.IsShowed());
        _w.Host.StepSeconds(0.1);
        Assert.Equal(NavScreen.NavScreenlState.Enabled, screen.screenState);
        Assert.True(screen.IsShowed());
    }
}
