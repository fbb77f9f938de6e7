/*
 * Plays whole challenge runs on a ChallengeRig and checks the state changes, car, scenes and
 * pop-ups they leave behind. Each test builds its own rig, and most then call StartFromToast, Go
 * (briefing pressed, gas held until the run is timed) and EndChallenge before looking at the
 * result. The run is a TestRun, whose static switches the rig's constructor sets back to their
 * defaults, so a test must set them after building the rig and before the run ends. Game time
 * moves only when the test steps the host, which makes the waits exact enough to check just before
 * and just after a limit.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Tests.Challenges;

/// <summary>A challenge's run from the toast's start to its result: the car, the states, the braking, the pop-ups and the retry.</summary>
[Collection("Game")]
public sealed class ChallengeRunTests
{
    /// <summary>
    /// Follows one start in order: scene load, car swap, way back, intro, briefing, start press.
    /// The steps build on each other, so a new check belongs at the point in the sequence where its
    /// state holds.
    /// </summary>
    [Fact]
    public void Accepting_swaps_the_car_for_car_000_at_the_start_which_ignores_the_controls_until_the_start_press()
    {
        using var rig = new ChallengeRig(ChallengeID.trial_1);
        var states = new List<ChallengeState>();
        // Subscribed before the toast is pressed, because TravellingCam is already reported by the
        // time the new car is in place.
        ChallengeInGameManager.ChallangeStateChanged += (_, s) => states.Add(s);
        var before = rig.Phase.PlayerCar!;
        var layBy = before.Transform.Position;
        rig.StartFromToast();
        rig.Host.Step();
        Assert.Contains(Scenes.LA_05_Challenge_TRIAL_01, rig.Scenes._currentAdditiveScenes);

        // The swap takes some frames, so the wait is for a live car that is a different object
        // from the one kept in before; testing for a live car alone would pass at once on the old
        // one.
        Assert.True(rig.Host.StepUntil(() => rig.Phase.PlayerCar is { IsDestroyed: false } c && c != before, 300));
        var car = rig.Phase.PlayerCar!;
        Assert.True(before.IsDestroyed);
        Assert.Equal(CarID.car_000, car.GetComponent<CarStatus>()!.carID);
        // The car stands on its wheels near the start pose and not exactly on it, hence a
        // tolerance of 1.5.
        Assert.True(Vector3.Distance(rig.Start.Position, car.Transform.Position) < 1.5f);
        Assert.False(rig.Phase.currentCarInput!.isActive);
        Assert.Equal(ActionPhaseLogic.GameState.ChallengeMode, rig.Phase.gameState);
        Assert.Equal([ChallengeState.TravellingCam], states);

        // the way back: the car's pose in the lay-by, with the challenge's sector to load
        var back = rig.Scenes.spawnPoint!;
        Assert.True(rig.Scenes.overrideSpawnPoint);
        Assert.Equal((true, CarSpawnPointType.Challenge, Scenes.LA_02_Persistent), (back.loadMapSector, back.cameFrom, back.mapSector));
        // The way back lies 0.3 above where the car stood in the lay-by, so the expected point is
        // raised by that much before comparing.
        Assert.True(Vector3.Distance(layBy + Vector3.UnitY * 0.3f, back.globalPosition) < 0.05f);

        // the intro, then after 2.5 s of game time the briefing; the gas does nothing meanwhile
        Assert.IsType<UIChallengeIntro>(rig.Nav.currentPopUp);
        rig.Host.Input.SetKey(KeyCode.UpArrow, true);
        // 2.3 s stays just short of the 2.5 s after which the briefing replaces the intro, so the
        // intro must still be on top.
        rig.Host.StepSeconds(2.3);
        Assert.IsType<UIChallengeIntro>(rig.Nav.currentPopUp);
        var brief = rig.WaitForBriefing();
        // The gas has been down since the intro, so a car with live controls would be well past
        // this speed by now.
        Assert.True(rig.Car.Velocity.Length() < 0.5f);
        Assert.Equal(ChallengeState.TravellingCam, rig.Run.GetState());
        // Released before the start press; with the key still down the car could move off and add
        // Playing to the states checked below.
        rig.Host.Input.SetKey(KeyCode.UpArrow, false);

        // start pressed twice: one start
        var start = ChallengePlayer.Centre(brief, "Start");
        // Both clicks are queued before a frame is stepped, so the second arrives while the first
        // is still being handled. A second start would show up as an extra WaitForGas in the list.
        rig.Host.Click(start);
        rig.Host.Click(start);
        rig.Host.Step(2);
        Assert.Equal([ChallengeState.TravellingCam, ChallengeState.WaitForGas], states);
        Assert.True(rig.Phase.currentCarInput.isActive);
        Assert.IsType<UIHUD>(rig.Nav.currentScreen);
        Assert.Null(rig.Nav.currentPopUp);
    }

    /// <summary>
    /// Presses the briefing's button itself instead of using Go, since Go holds the gas and would
    /// skip the waiting that is checked here.
    /// </summary>
    [Fact]
    public void A_car_that_stays_still_keeps_the_run_waiting_for_gas_and_the_first_move_times_it()
    {
        using var rig = new ChallengeRig();
        rig.StartFromToast();
        var brief = rig.WaitForBriefing();
        rig.Host.Click(ChallengePlayer.Centre(brief, "Start"));
        // Four seconds without input: the wait for gas has no time limit within that span, and the
        // chronometer must not have started.
        rig.Host.StepSeconds(4);
        Assert.Equal(ChallengeState.WaitForGas, rig.Run.GetState());
        Assert.False(rig.Run.chronometer.IsRunning);
        rig.Host.Input.SetKey(KeyCode.UpArrow, true);
        Assert.True(rig.Host.StepUntil(() => rig.Run.GetState() == ChallengeState.Playing, 120));
        rig.Host.Input.SetKey(KeyCode.UpArrow, false);
        Assert.True(rig.Run.chronometer.IsRunning);
    }

    /// <summary>
    /// Ends the run three times: once while playing, once while braking and once after the car has
    /// stopped. Only the first may finish the run, pay and change the state.
    /// </summary>
    [Fact]
    public void The_end_brakes_the_car_from_drag_2_to_50_over_16_s_of_game_time_and_a_late_finish_neither_pays_nor_ends_twice()
    {
        using var rig = new ChallengeRig();
        rig.StartFromToast();
        rig.Go();
        // The balance is read after the start and before the end, so the difference checked later
        // is the reward alone.
        int currency = rig.Player.totalCurrency;
        // Listening begins once the run is being played, so the list holds the states of the
        // ending only.
        var states = new List<ChallengeState>();
        ChallengeInGameManager.ChallangeStateChanged += (_, s) => states.Add(s);
        rig.Run.EndChallenge();
        Assert.Equal(ChallengeState.PostChallenge, rig.Run.GetState());
        rig.Host.Step();
        // One frame of 1/60 s into a rise of 48 over 16 s adds about 0.05, so the drag is still
        // close to 2.
        Assert.InRange(rig.Car.Drag, 2f, 2.1f);
        Assert.False(rig.Phase.currentCarInput!.isActive);
        rig.Run.EndChallenge();
        // With the frame already stepped this is about 15.82 s, where an even rise gives 2 + 48 ×
        // 15.82 / 16, about 49.5. The next 0.3 s carries the time past 16 s and the state to
        // CarStationary.
        rig.Host.StepSeconds(15.8);
        Assert.Equal(ChallengeState.PostChallenge, rig.Run.GetState());
        Assert.InRange(rig.Car.Drag, 48.5f, 50f);
        rig.Host.StepSeconds(0.3);
        Assert.Equal(ChallengeState.CarStationary, rig.Run.GetState());
        Assert.Equal([ChallengeState.PostChallenge, ChallengeState.CarStationary], states);

        // a finish that comes late, after the car has stopped
        rig.Run.EndChallenge();
        rig.Host.Step(3);
        // TestRun counts its FinishChallenge calls, so a repeated end is caught even if it changed
        // neither state nor balance.
        Assert.Equal(1, rig.Run.finishes);
        Assert.Equal(ChallengeState.CarStationary, rig.Run.GetState());
        Assert.Equal(currency + 1500, rig.Player.totalCurrency); // trial_1 pays 1500, once
        Assert.Equal([ChallengeState.PostChallenge, ChallengeState.CarStationary], states);
    }

    /// <summary>
    /// Radar: the currency first, the result (as a success) when it closes. The others: the result at once and the
    /// currency over it only when it was credited, also for a run that failed (its car was owned already).
    /// </summary>
    [Theory]
    [InlineData(ChallengeID.radar_1, true, true, new[] { "UIBonification", "UIPostChallenge" })]
    [InlineData(ChallengeID.radar_1, true, false, new[] { "UIBonification", "UIPostChallenge" })]
    [InlineData(ChallengeID.trial_1, true, true, new[] { "UIPostChallenge", "UIBonification" })]
    [InlineData(ChallengeID.trial_1, true, false, new[] { "UIPostChallenge" })]
    [InlineData(ChallengeID.destruction_1, false, true, new[] { "UIPostChallenge", "UIBonification" })]
    [InlineData(ChallengeID.destruction_1, false, false, new[] { "UIPostChallenge" })]
    public void The_pop_ups_of_the_result_come_in_the_kinds_order(ChallengeID id, bool success, bool credited, string[] order)
    {
        using var rig = new ChallengeRig(id);
        // Set after the rig is built, since its constructor puts both switches back to true.
        TestRun.succeeds = success;
        TestRun.credits = credited;
        var shown = new List<string>();
        // Filtered to the two pop-ups of interest, because the intro and the briefing are
        // announced through the same event.
        UINavigationManager.PopUpShowed += p => { if (p is UIPostChallenge or UIBonification) shown.Add(p.GetType().Name); };
        rig.StartFromToast();
        rig.Go();
        rig.Run.EndChallenge();
        // Thirty frames are half a second at the rig's frame time, enough for the first pop-ups to
        // be up and ready for a click.
        rig.Host.Step(30);
        if (rig.Nav.currentPopUp is UIBonification bonification)
        {
            // Radar shows the currency alone, so one pop-up is up; for the other kinds it lies
            // over the result, which makes two.
            Assert.Equal(rig.Run.Kind == ChallengeType.radar ? 1 : 2, rig.Nav.popUps.Count(p => p.IsShowed()));
            rig.Host.Click(ChallengePlayer.Centre(bonification, "Close"));
            rig.Host.Step(40);
        }
        // Compared after the close, so that radar's result, which comes only then, is in the list
        // too.
        Assert.Equal(order, shown);
        var post = Assert.IsType<UIPostChallenge>(rig.Nav.currentPopUp);
        Assert.Equal(success, post.victoryIcon!.ActiveSelf);
        Assert.Equal(!success, post.failIcon!.ActiveSelf);
    }

    [Fact]
    public void See_unlocked_car_leads_to_the_garage_with_the_car_the_challenge_unlocks_and_is_hidden_without_one()
    {
        using var rig = new ChallengeRig(ChallengeID.trial_1);
        // The rig fills the car catalogue only when built with ownRun, so the cars are added and
        // initialized here before the result looks one up.
        rig.W.Cars!.carInfoList.AddRange(CatalogueContent.Cars());
        rig.W.Cars.Initialize(null);
        rig.StartFromToast();
        rig.Go();
        rig.Run.EndChallenge();
        var post = rig.ResultAfterCurrency();
        // The expected car is read from the challenge's own row, so a change of the reward in the
        // content does not break the test.
        var unlocked = ManagerData.instance!.challengeQuery!.GetChallenge(ChallengeID.trial_1)!.car_reward;
        Assert.Equal(unlocked, post.UnlockedCar);
        Assert.True(post.carUnlockedButton!.ActiveSelf);

        // a challenge that unlocks no car: no button
        rig.Run.challengeID = ChallengeID.none;
        // The open result is filled again in place; it takes the challenge from the run's
        // challengeID, which is why changing that field is enough.
        post.ConfigurePostChallenge(true);
        Assert.False(post.carUnlockedButton.ActiveSelf);
        Assert.Equal(CarID.none, post.UnlockedCar);
        // retry and continue stand together in the middle
        rig.Host.Step();
        float middle = ((RectTransform)post.Transform.Find("Box")!).GetScreenRect().center.X;
        Assert.Equal(middle, (ChallengePlayer.Centre(post, "Retry").X + ChallengePlayer.Centre(post, "Continue").X) / 2, 1f);
        // Called directly because the hidden button cannot be clicked: even then, no marker for
        // the garage may be created.
        post.CarUnlockedClicked();
        Assert.Null(EngineObject.FindFirstObjectOfType<UIShowVehicleToUnlock>());

        rig.Run.challengeID = ChallengeID.trial_1;
        post.ConfigurePostChallenge(true);
        post.CarUnlockedClicked();
        // The marker object is what carries the car over to the garage scene, so its fields show
        // which car will be presented there.
        var marker = EngineObject.FindFirstObjectOfType<UIShowVehicleToUnlock>()!;
        Assert.Equal((unlocked, false), (marker.carID, marker.goToCustomize));
        Assert.True(ManagerScenes.isLoadingScenes);
    }

    [Fact]
    public void A_retry_reloads_the_challenge_after_its_run_is_gone_and_gives_the_car_the_drag_it_had_before_braking()
    {
        using var rig = new ChallengeRig();
        TestRun.recordsLikeATrial = true; // the best changes: the briefing after the retry still shows what it showed
        rig.StartFromToast();
        rig.Go();
        // Set while the run is being played, as the drag to restore is the one the car has when
        // braking begins.
        rig.Car.Drag = 0.3f; // the car's own drag, a drive's terrain's for instance
        rig.Run.EndChallenge();
        var post = rig.ResultAfterCurrency();
        rig.Host.StepSeconds(1);
        // An even rise from 2 to 50 over 16 s gains 3 a second, so after at least one second the
        // drag is about 5 and clearly no longer the car's own.
        Assert.True(rig.Car.Drag > 4f);
        var first = rig.Run;
        // Read from the first run's briefing before the retry, for comparison with the text of the
        // one shown after it.
        var briefTexts = ((UIPreChallenge)rig.Nav.GetPopUp<UIPreChallenge>()!).lbRecord!.Text;

        rig.Host.Click(ChallengePlayer.Centre(post, "Retry"));
        rig.Host.Step();
        Assert.True(LV_LoadingManager.Shown);
        Assert.Equal(CarSpawnPointType.ChallengeReset, rig.Scenes.spawnPoint!.cameFrom);
        var brief = rig.WaitForBriefing();
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, rig.Run);
        Assert.False(LV_LoadingManager.Shown);
        Assert.Equal(briefTexts, brief.lbRecord!.Text);

        // the car back at the start, held once it stands on its wheels; released at the start press with its own drag
        Assert.True(rig.Host.StepUntil(() => float.IsPositiveInfinity(rig.Car.Drag), 200), $"the car is not held (drag {rig.Car.Drag})");
        Assert.True(Vector3.Distance(rig.Start.Position, rig.Car.Position) < 1.5f);
        rig.Host.Click(ChallengePlayer.Centre(brief, "Start"));
        rig.Host.Step(2);
        // Neither the braking drag nor the infinite hold may remain, or the car could not drive
        // off normally in the new run.
        Assert.Equal(0.3f, rig.Car.Drag, 3);
        Assert.Equal(ChallengeState.WaitForGas, rig.Run.GetState());
    }

    [Fact]
    public void A_retry_whose_scenes_never_report_hides_the_overlay_and_reloads_the_drive_at_the_way_back()
    {
        using var rig = new ChallengeRig();
        rig.StartFromToast();
        rig.Go();
        rig.Run.EndChallenge();
        rig.ResultAfterCurrency();
        // the scene manager hears nothing more (its notices held, as while in the background)
        rig.Scenes.ApplicationPause();
        rig.Run.ResetChallenge();
        rig.Host.Step(5);
        Assert.True(LV_LoadingManager.Shown);
        // Real time is moved to one second before the timeout, where the overlay must still be up
        // and no reload begun; two more seconds then pass the limit.
        rig.Host.AdvanceRealTime(ChallengeRetry.TimeoutSeconds - 1);
        rig.Host.Step(2);
        Assert.True(LV_LoadingManager.Shown);
        Assert.False(ManagerScenes.isLoadingScenes);
        rig.Host.AdvanceRealTime(2);
        rig.Host.Step(3);
        Assert.Contains(rig.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Retry:") && e.Message.Contains("did not report"));
        Assert.True(ManagerScenes.isLoadingScenes, string.Join("\n", rig.Host.Log.Entries.Where(e => e.Level >= LogLevel.Warning)));
        var back = rig.Scenes.spawnPoint!;
        Assert.True(rig.Scenes.overrideSpawnPoint);
        // The reload after a failed retry puts the car at the challenge's start, not in the lay-by
        // it first came from.
        Assert.True(Vector3.Distance(rig.Start.Position, back.globalPosition) < 0.05f);
    }

    [Fact]
    public void The_challenges_pause_screen_restarts_the_run_and_leaves_it_for_the_drive()
    {
        using var rig = new ChallengeRig();
        rig.StartFromToast();
        rig.Go();
        var first = rig.Run;
        rig.Host.StepSeconds(0.5); // the briefing gone
        rig.Hud.GoToPause();
        rig.Host.Step(3);
        var pause = Assert.IsType<UIPauseChallenge>(rig.Nav.currentScreen);
        Assert.Equal(0f, Time.timeScale);

        rig.Host.Click(ChallengePlayer.Centre(pause, "Retry"));
        rig.WaitForBriefing();
        // The old run must be gone and not merely reset, as the retry loads the challenge scene
        // anew.
        Assert.True(first.IsDestroyed);
        Assert.IsType<UIHUD>(rig.Nav.currentScreen);
        // Pausing set the time scale to 0 and the retry was pressed from there, so it has to give
        // back both the running time and the user input.
        Assert.Equal(1f, Time.timeScale);
        Assert.True(rig.Nav.userInputEnabled);

        // The retry ends at a new briefing, so the run must be started again before it can be
        // paused a second time.
        rig.Go();
        rig.Host.StepSeconds(0.5);
        rig.Hud.GoToPause();
        rig.Host.Step(3);
        pause = Assert.IsType<UIPauseChallenge>(rig.Nav.currentScreen);
        var leave = ChallengePlayer.Centre(pause, "Leave");
        rig.Host.Click(leave);
        Assert.True(ManagerScenes.isLoadingScenes);
        // the drive comes back at the way back: after the retry, the challenge's start
        Assert.True(rig.Scenes.overrideSpawnPoint);
        Assert.True(Vector3.Distance(rig.Start.Position, rig.Scenes.spawnPoint!.globalPosition) < 0.05f);
    }
}
