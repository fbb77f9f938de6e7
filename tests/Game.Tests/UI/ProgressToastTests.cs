/*
 * Drives the car-progress toast through its phases frame by frame and checks what is visible,
 * when, and what a claim sets off. The constructor builds a world with one car that needs 20000
 * metres; tests with other conditions call Reset first. Show hands a record to the toast service
 * and returns the toast, after which WaitForPhase or Host.StepUntil moves time on to the moment of
 * interest. World marks a scene change as already under way, so claims can be counted from the log
 * and the test's world survives them. The last tests cover two simpler car toasts that come from
 * the navigator and not from the service.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Tests.EconomyRules;
using Eco = Zorq.Game.Tests.EconomyRules.Economy;
using Data = Zorq.Game.UIProgressToast.ProgressToastData;
using Milestone = Zorq.Game.UIProgressToast.MilestoneType;

namespace Zorq.Game.Tests.UI;

/// <summary>
/// The car-progress toast as the driving scene makes it (its template), shown by the toast service over the economy's
/// managers with an action phase: what each phase shows, how long it stays, the queue's order and the claim.
/// </summary>
[Collection("Game")]
public sealed class ProgressToastTests : IDisposable
{
    /// <summary>
    /// Replaced together with _phase, _toasts and _scenes whenever World runs, so read these fields
    /// again after Reset instead of keeping copies.
    /// </summary>
    private EconomyWorld _w;
    private ActionPhaseLogic _phase = null!;
    private AdvancedToastsManager _toasts = null!;
    private ManagerScenes _scenes = null!;

    /// <summary>
    /// One car that needs 20000 metres, the basis for the numbers below: a fraction of 0.5 stands
    /// for 10.0 of 20.0 km.
    /// </summary>
    private static readonly string DistanceCar = Eco.WithCars(Eco.CarRow("car_005", 1, "meters", meters: 20000));

    public ProgressToastTests() => _w = World(DistanceCar);

    /// <summary>
    /// Sets the other three fields as a side effect and returns the world, which the caller must
    /// store in _w. English is chosen at once because the tests compare texts word for word.
    /// </summary>
    private EconomyWorld World(string economy)
    {
        var w = new EconomyWorld(economy);
        w.Host.FrameDelta = 0.02f;
        w.Child<LocalizationManagerImpl>("Localization").SetLanguage(LocalizationManager.Language.EN);
        _phase = new GameObject("ActionPhaseLogic").AddComponent<ActionPhaseLogic>();
        _phase.SpawnSelectedCarAtStart = false;
        _toasts = new GameObject("AdvancedToastsManager").AddComponent<AdvancedToastsManager>();
        _scenes = new GameObject("ManagerScenes").AddComponent<ManagerScenes>();
        // Host.Click and Host.Tap go through the UI's event handling, so the claim tests need an
        // event system in the world.
        new GameObject("EventSystem").AddComponent<EventSystem>();
        w.Host.Step(3);
        // a scene change already under way: a claim's load is noted in the log instead of leaving the test's world
        ManagerScenes.isLoadingScenes = true;
        return w;
    }

    private void Reset(string economy)
    {
        _w.Dispose();
        _w = World(economy);
    }

    public void Dispose() => _w.Dispose();

    private HeadlessHost Host => _w.Host;
    /// <summary>
    /// Real time keeps running when Time.timeScale is 0 and is not scaled, so differences between
    /// two readings give true durations.
    /// </summary>
    private double Now => Host.Time.RealtimeSinceStartup;

    /// <summary>
    /// Showing a record does not always display it at once: if the place is taken, the record
    /// waits. Single holds because the service reuses one toast object for its records, so repeated
    /// calls return the same toast.
    /// </summary>
    private UIProgressToast Show(Data data, bool onTop = false)
    {
        if (onTop) _toasts.ShowToastOnTop(data);
        else _toasts.ShowToast(data, null);
        return _toasts.toasts.OfType<UIProgressToast>().Single();
    }

    private UIProgressToast Show(CarID car, Milestone milestone, float fraction) => Show(new Data(car, milestone, fraction));

    /// <summary>
    /// The order distance, blueprints, challenges is what the expected arrays in the tests rely on.
    /// </summary>
    private static UIProgressToast.RowPhase2[] Rows(UIProgressToast t) => [t.cPhase2.rowDistance, t.cPhase2.rowBlueprints, t.cPhase2.rowChallenges];
    /// <summary>
    /// Looks at the row's own switch, not at its parents, so a row can count as shown while the
    /// panel around it is not yet visible.
    /// </summary>
    private static bool Shown(UIProgressToast.RowPhase2 row) => row.rtMainPanel!.GameObject.ActiveSelf;
    private static float X(RectTransform rt) => rt.AnchoredPosition.X;
    private string[] Events(string name) => _w.Analytics.firedEvents.Where(e => e.StartsWith(name + " ", StringComparison.Ordinal)).ToArray();
    /// <summary>
    /// Counts the refused scene changes in the log. It works only while isLoadingScenes is true,
    /// which World sets after its first steps.
    /// </summary>
    private int LoadRequests => Host.Log.Entries.Count(e => e.Message.Contains("A scene change to LV_01Main was requested"));

    /// <summary>
    /// Turns seconds into frames, 12 / 0.02 = 600, and tests the phase on every one. On failure the
    /// message names the phase the toast was in, which tells a stuck toast from one that has
    /// already moved on.
    /// </summary>
    private void WaitForPhase(UIProgressToast toast, int phase, double seconds = 12)
        => Assert.True(Host.StepUntil(() => toast.Phase == phase, (int)(seconds / Host.FrameDelta)), $"phase {phase} did not come (phase {toast.Phase})");

    // ---- phase 1 ---------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0.5f, 25, 0.25f, 50)]
    [InlineData(0.1f, 0, 0f, 10)] // a quarter below would be -15: the count starts at 0 and the gauge empty
    [InlineData(1f, 75, 0.75f, 100)]
    public void The_gauge_fills_from_a_quarter_below_to_the_progress_and_the_percentage_counts_up_to_it(float fraction, int firstCount, float firstFill, int lastCount)
    {
        // Checked without a Step, so the first values must be in place as soon as the toast is
        // shown: at 0.5 the gauge starts at 0.5 - 0.25 = 0.25 and the text at 25%.
        var toast = Show(CarID.car_005, Milestone.Distance, fraction);
        var c = toast.cPhase1;
        Assert.Equal(firstFill, c.imgCircleFill!.FillAmount, 4);
        Assert.Equal(firstCount + "%", c.txtPercentage!.lblNumber!.Text);
        Assert.True(c.imgIconKm!.GameObject.ActiveSelf);
        Assert.False(c.imgIconBp!.GameObject.ActiveSelf || c.imgIconChallenge!.GameObject.ActiveSelf);
        Assert.Equal("Distance driven", c.txtMilestone!.Text);
        // the panel comes out from under the thumbnail, counts, fills, and then stands whole
        Host.StepSeconds(2.4);
        Assert.Equal(fraction, c.imgCircleFill.FillAmount, 4);
        Assert.Equal(lastCount + "%", c.txtPercentage.lblNumber.Text);
        Assert.Equal(0f, X(c.rtMainPanel!), 1);
        Assert.Equal(0f, X((RectTransform)toast.imgCarThumbnail!.Transform), 1);
        Assert.Equal(1, toast.Phase);
    }

    [Theory]
    [InlineData(UnitSystem.Metric, "<b>10.0/20.0</b> km", 3000f, "<b>3.0/20.0</b> km")]
    [InlineData(UnitSystem.Imperial, "<b>6.2/12.4</b> mi", 3000f, "<b>1.9/12.4</b> mi")]
    [InlineData(UnitSystem.Metric, "<b>10.0/20.0</b> km", 25000f, "<b>20.0/20.0</b> km")] // the live total stops at the requirement
    public void The_distance_row_shows_the_milestones_share_then_the_live_total_after_a_tenth_of_a_second(UnitSystem units, string fixedText, float live, string liveText)
    {
        _w.PlayerRecord.units = units;
        // The live total differs on purpose from the milestone's share of 10000 m, so the two
        // texts cannot be confused. In miles, 10000 / 1609.344 is 6.2, the requirement is 12.4 and
        // 3000 m is 1.9.
        _w.PlayerRecord.totalMetersDriven = live;
        var toast = Show(CarID.car_005, Milestone.Distance, 0.5f);
        var row = toast.cPhase2.rowDistance;
        Assert.Equal(fixedText, row.txtProgress!.Text);
        // Four frames are 0.08 s, just short of the tenth of a second, so the milestone's text
        // must still stand. The next 0.1 s crosses the limit.
        Host.Step(4);
        Assert.Equal(fixedText, row.txtProgress.Text);
        Host.StepSeconds(0.1);
        Assert.Equal(liveText, row.txtProgress.Text);
        Assert.True(Shown(row));
        Assert.False(Shown(toast.cPhase2.rowBlueprints) || Shown(toast.cPhase2.rowChallenges));
    }

    // ---- phase 2 ---------------------------------------------------------------------------------------------

    [Fact]
    public void A_car_with_only_a_challenge_condition_shows_only_its_row_which_slides_in_a_third_of_a_second_into_phase_two()
    {
        // Two radar challenges are required and one is completed, which gives the 1/2 expected in
        // the row.
        Reset(Eco.WithCars(Eco.CarRow("car_003", 1, "challenge", challenge: "radar_1,radar_2")));
        _w.CompleteChallenge(ChallengeID.radar_1);
        var data = new Data(CarID.car_003, Milestone.Challenge, -1f);
        // Conditions the car does not have are stored as -1, which keeps them apart from a real
        // zero and leaves their rows hidden. One of two challenges done means the record is not
        // complete.
        Assert.Equal((-1, -1, 2, 1, ChallengeType.radar, false), (data.totalMeters, data.totalBp, data.totalChallenges, data.challengeProgress, data.challengeType, data.missionComplete));
        var toast = Show(data);
        var c = toast.cPhase1;
        Assert.True(c.imgIconChallenge!.GameObject.ActiveSelf);
        Assert.Same(toast.imgIconRadar, c.imgIconChallenge.Sprite);
        Assert.Equal("Challenge completed!", c.txtMilestone!.Text);
        var rows = Rows(toast);
        Assert.Equal([false, false, true], rows.Select(Shown));
        var row = rows[2];
        Assert.Equal("<b>1/2</b>", row.txtProgress!.Text);
        Assert.Same(toast.imgIconRadar, row.icon!.Sprite);

        var content = row.rtVisualContent!;
        // The starting position is remembered so that the first movement can be detected later by
        // comparing with it.
        float hidden = X(content);
        Assert.True(hidden < -100f, "the row's content starts outside the row");
        // phase 2 begins when the milestone panel starts to leave; the row follows 0.3 s later
        var panel = c.rtMainPanel!;
        WaitForPhase(toast, 1);
        // Waits until the panel rests at 0 first. Without this, a negative position on its way in
        // could be taken for the start of its leaving.
        Assert.True(Host.StepUntil(() => toast.Phase == 1 && X(panel) == 0f, 200));
        Assert.True(Host.StepUntil(() => X(panel) < 0f, 200));
        // The movement is seen one frame after it began, so a frame is taken off; the same is done
        // for the row below, which keeps the two times comparable.
        double leaves = Now - Host.FrameDelta;
        Assert.True(Host.StepUntil(() => X(content) > hidden, 100));
        double slides = Now - Host.FrameDelta;
        // The delay is 0.3 s; the range allows one frame less and two frames more at 0.02 s each.
        Assert.InRange(slides - leaves, 0.28, 0.34);
        Host.StepSeconds(0.6);
        Assert.Equal(0f, X(content), 1);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(6, false)] // more than the requirement: the colours of a met row, but the check mark only for exactly the count
    [InlineData(3, false)]
    public void A_met_blueprint_row_ends_in_the_completed_colours_and_only_an_exact_count_shows_the_check(int owned, bool check)
    {
        Reset(Eco.WithCars(Eco.CarRow("car_005", 1, "blueprint", blueprint: 5)));
        // Only this many of the car's blueprints are marked as owned. The case with 6 goes past
        // the requirement of 5 and shows that the count is not cut off at it.
        foreach (var b in _w.Blueprints.GetBlueprintsInfoByCarID(CarID.car_005).Take(owned)) b.persistentData!.owned = true;
        var toast = Show(CarID.car_005, Milestone.Blueprint, -1f);
        var row = toast.cPhase2.rowBlueprints;
        Assert.Equal($"<b>{owned}/5</b>", row.txtProgress!.Text);
        Assert.True(toast.cPhase1.imgIconBp!.GameObject.ActiveSelf);
        // it comes in as not met, whatever the count
        Assert.Equal(toast.cPhase2.colorNotCompleted, row.imgBackground!.Color);
        Assert.Equal(toast.cPhase2.colorGlowNotCompleted, row.imgGlow!.Color);
        Assert.Equal(0f, row.cgCheck!.Alpha);
        WaitForPhase(toast, 2);
        // Enough time after phase 2 begins for the row to slide in and for its change of colours
        // to finish.
        Host.StepSeconds(2.5);
        bool met = owned >= 5;
        Assert.Equal(met ? toast.cPhase2.colorCompleted : toast.cPhase2.colorNotCompleted, row.imgBackground.Color);
        Assert.Equal(met ? toast.cPhase2.colorGlowCompleted : toast.cPhase2.colorGlowNotCompleted, row.imgGlow.Color);
        Assert.Equal(check, row.imgCheck!.GameObject.ActiveInHierarchy);
        // This holds for 6 owned as well: the check's scale and opacity reach 1 in both met cases,
        // and only the image's object being inactive keeps it from view.
        if (met) Assert.Equal((1f, 1f), (row.imgCheck.LocalScale.X, row.cgCheck.Alpha));
    }

    // ---- how long it stays -----------------------------------------------------------------------------------

    [Theory]
    [InlineData(1f, true, 4.0f)]
    [InlineData(0.5f, false, 2.5f)]
    public void A_complete_record_shows_the_claim_and_stays_its_own_time_an_incomplete_one_ends_after_the_rows(float fraction, bool complete, float duration)
    {
        var data = new Data(CarID.car_005, Milestone.Distance, fraction);
        // The record works out both values itself from the fraction: 1 makes it complete with 4 s
        // to stay, 0.5 leaves it incomplete with 2.5 s.
        Assert.Equal((complete, duration), (data.missionComplete, data.duration));
        Assert.Equal(complete ? AdvancedToastsManager.ToastPriority.UnlockComplete : AdvancedToastsManager.ToastPriority.UnlockProgress, data.priority);
        var toast = Show(data);
        bool sawClaim = false;
        double timerFrom = -1;
        // The condition also collects what it sees on each frame. The claim has to be caught on
        // the way, because phase 3 is over by the time phase 4 ends the wait.
        Assert.True(Host.StepUntil(() =>
        {
            sawClaim |= toast.Phase == 3 && toast.cPhase3.cgMainPanel!.Alpha == 1f;
            // Only the first frame with a running timer is kept, so the stay is measured from the
            // timer's start and not from the moment the toast appeared.
            if (timerFrom < 0 && toast.timerRunning) timerFrom = Now;
            return toast.Phase == 4;
        }, 1200), "the toast did not hide");
        Assert.Equal(complete, sawClaim);
        // The tolerance of 0.05 s is two and a half frames, since both ends are noticed only at
        // frame steps.
        Assert.InRange(Now - timerFrom, duration - 0.05, duration + 0.05);
        // Phase 4 is the start of the hiding, not its end, so IsShowing stays true a little longer
        // and the canvas is checked only afterwards.
        Assert.True(Host.StepUntil(() => !toast.IsShowing, 100));
        Assert.False(toast.canvas!.Enabled);
    }

    [Fact]
    public void A_waiting_complete_record_is_served_before_incomplete_ones_that_came_first()
    {
        var first = new Data(CarID.car_005, Milestone.Distance, 0.25f);
        var incomplete = new Data(CarID.car_005, Milestone.Distance, 0.5f);
        var complete = new Data(CarID.car_005, Milestone.Distance, 1f);
        // The first record takes the free place at once, so only the other two wait and can be
        // reordered. A complete record does not push out the one on display.
        Show(first);
        Show(incomplete);
        Show(complete);
        var order = new List<AdvancedToast.ToastData>();
        Host.StepUntil(() =>
        {
            // Adds a record only when the held one changes, and skips frames where the place is
            // empty, so the list holds one entry per turn.
            if (_toasts.currentToastsByPlacement[AdvancedToastsManager.ToastPlacement.CarProgress] is { } held && (order.Count == 0 || order[^1] != held)) order.Add(held);
            return order.Count == 3;
        }, 2500);
        // By arrival the incomplete record would be second; its lower priority puts it last.
        Assert.Equal<AdvancedToast.ToastData>([first, complete, incomplete], order);
    }

    [Fact]
    public void The_phases_run_on_while_the_drive_stands_still_and_the_stay_waits_for_game_time()
    {
        // Stops game time while real time goes on, as in a paused drive. The phases must reach 2
        // all the same.
        Time.timeScale = 0f;
        var toast = Show(CarID.car_005, Milestone.Distance, 0.5f);
        Host.StepSeconds(6);
        Assert.Equal(2, toast.Phase);
        Assert.Equal(0f, X(toast.cPhase2.rowDistance.rtVisualContent!), 1);
        Assert.Equal(0f, toast.cPhase1.cgMainPanel!.Alpha);
        Assert.True(toast.timerRunning);
        // Ten more real seconds are far beyond the 2.5 s stay of an incomplete record, so a timer
        // on real time would have ended the toast by now.
        Host.StepSeconds(10);
        Assert.True(toast.IsShowing, "the stay ran on a standing drive");
        Time.timeScale = 1f;
        // Once game time runs again, 250 frames or 5 s are enough for the whole stay and the
        // hiding.
        Assert.True(Host.StepUntil(() => !toast.IsShowing, 250));
    }

    [Fact]
    public void A_record_of_another_type_is_refused_with_an_error_fills_nothing_and_frees_the_place_for_the_next()
    {
        var toast = Show(CarID.car_005, Milestone.Distance, 0.5f);
        // The toast is used once and hidden first, so the refused record meets an existing toast
        // whose text can be marked.
        toast.ForceHide();
        Host.StepSeconds(1.2);
        var text = toast.cPhase1.txtMilestone!;
        // A mark that any filling of the toast would overwrite; if it survives, the refused record
        // wrote nothing there.
        text.Text = "untouched";
        // The base record names this toast as its type and uses its place, so the service routes
        // it here, but it is not the ProgressToastData the toast needs.
        var other = new AdvancedToast.ToastData(typeof(UIProgressToast), 3f, AdvancedToastsManager.ToastPlacement.CarProgress);
        _toasts.ShowToast(other, null);
        Assert.Contains(Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Wrong ToastData type");
        Assert.Equal("untouched", text.Text);
        Assert.Null(toast.ShownData);
        Assert.False(toast.IsShowing);
        var next = new Data(CarID.car_005, Milestone.Distance, 0.25f);
        Show(next);
        // Compares by reference, so the toast must hold this very record. It would time out if the
        // refused one still blocked the place.
        Assert.True(Host.StepUntil(() => ReferenceEquals(toast.ShownData, next), 200), "the next record did not show");
    }

    // ---- the claim -------------------------------------------------------------------------------------------

    private UIProgressToast ToTheClaim(bool onTop = false)
    {
        // A fraction of 1 is needed, as only a complete record reaches phase 3. The extra 0.8 s
        // afterwards lets the claim panel come in fully before its button is clicked.
        var toast = Show(new Data(CarID.car_005, Milestone.Distance, 1f), onTop);
        WaitForPhase(toast, 3, 14);
        Host.StepSeconds(0.8);
        return toast;
    }

    /// <summary>
    /// Gives the button's centre on screen, for clicks that take the same way as a player's.
    /// Inactive buttons are searched too, so the lookup does not depend on the phase.
    /// </summary>
    private Vector2 ClaimButton(UIProgressToast toast)
        => ((RectTransform)toast.GetComponentsInChildren<Button>(true).Single(b => b.GameObject.Name == "Claim").Transform).GetScreenRect().center;

    [Theory]
    [InlineData("trial")]
    [InlineData("transport")]
    [InlineData("series")]
    [InlineData("none")]
    public void The_claim_ends_what_runs_as_left_for_the_car_and_opens_the_garage_on_it(string run)
    {
        switch (run)
        {
            case "trial":
                new GameObject("TrialRun").AddComponent<ChallengeScreensPreview.PreviewRun>().Set(ChallengeID.trial_2, ChallengeType.trial, false);
                break;
            case "transport":
                new GameObject("TransporterManager").AddComponent<TransporterManager>();
                break;
            case "series":
                new GameObject("ActionPhaseSerieLogic").AddComponent<ActionPhaseSerieLogic>().serieChallengeType = Series.SeriesChallenge.TRIAL;
                new GameObject("SeriesTrialManager").AddComponent<SeriesTrialManager>();
                _w.Series.currentSerie = 3;
                break;
        }
        Host.Step(2);
        // Set after the run's objects have had their first steps. With no run the phase stays in
        // its free-drive state, and no end may be reported.
        if (run != "none") _phase.gameState = ActionPhaseLogic.GameState.ChallengeMode;
        _phase.currentZone = Zone.Desert;
        // Set in advance so the test can see whether the claim clears it: it must stay true
        // without a run and become false with one.
        _scenes.overrideSpawnPoint = true;
        var toast = ToTheClaim();
        // a series stage opens with its intro and briefing: out of the way
        for (int i = 0; i < 5 && _w.Navigator.currentPopUp != null; i++)
        {
            // Closes one pop-up per round with 20 frames to finish. The limit of five rounds keeps
            // the loop from running forever if one does not close.
            _w.Navigator.CloseLastPopUp();
            Host.Step(20);
        }
        Host.Click(ClaimButton(toast));

        string? end = run switch
        {
            "trial" => "challenge_ends trial_2 ",
            "transport" => "challenge_ends transporter_1 ",
            _ => null,
        };
        // A series reports its end through series_end and a free drive reports none, so for both
        // there must be no challenge_ends.
        if (end != null)
        {
            var e = Assert.Single(Events("challenge_ends"));
            Assert.StartsWith(end, e);
            Assert.EndsWith(" Desert car_unlocked_leave", e);
        }
        else Assert.Empty(Events("challenge_ends"));
        // The score is matched only as a number, since the stage's time depends on how many frames
        // have passed.
        if (run == "series") Assert.Matches(@" fail \d+(\.\d+)? 0 leave_claim_car$", Assert.Single(Events("series_end")));
        else Assert.Empty(Events("series_end"));
        Assert.Equal(run == "none", _scenes.overrideSpawnPoint);
        Assert.Single(Events("toast_clicked"));
        var marker = Assert.Single(EngineObject.FindObjectsOfType<UIShowVehicleToUnlock>());
        Assert.Equal((CarID.car_005, false), (marker.carID, marker.goToCustomize));
        Assert.Equal(1, LoadRequests);
        Assert.False(_w.Navigator.userInputEnabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // on the top canvas, outside the navigator's input switch
    public void A_double_tap_on_the_claim_acts_once(bool onTop)
    {
        var toast = ToTheClaim(onTop);
        var at = ClaimButton(toast);
        Host.Click(at);
        Host.Click(at);
        // The third press uses Tap instead of Click, so the guard is tested with both kinds of
        // input.
        Host.Tap(at);
        Assert.Single(Events("toast_clicked"));
        Assert.Single(EngineObject.FindObjectsOfType<UIShowVehicleToUnlock>());
        Assert.Equal(1, LoadRequests);
    }

    [Fact]
    public void The_claim_is_refused_while_the_ui_takes_no_input()
    {
        var toast = ToTheClaim();
        _w.Navigator.ToggleUserInput(false);
        // Called directly and not by a click, so the refusal must come from the method itself and
        // not from the UI dropping the click.
        toast.Pressed_Claim();
        Assert.Empty(Events("toast_clicked"));
        Assert.Equal(0, LoadRequests);
        _w.Navigator.ToggleUserInput(true);
        // The refused call must not use up the claim: with input back on, the same toast still
        // accepts it.
        toast.Pressed_Claim();
        Assert.Single(Events("toast_clicked"));
    }

    // ---- the navigator's car toasts -------------------------------------------------------------------------

    [Theory]
    [InlineData(0.6f, 35, 4f)]
    [InlineData(0.1f, 0, 4f)] // a quarter below would be -15: it counts from 0
    [InlineData(1f, 75, -1f)] // complete: the congratulation, and it stays until closed
    public void The_one_panel_toast_counts_from_a_quarter_below_and_a_complete_car_keeps_it_open(float percentage, int firstCount, float timeToClose)
    {
        var toast = _w.Navigator.ShowToast<UIUnlockProgressToast>()!;
        toast.ConfigureToastAndPlay(CarID.car_005, percentage);
        Assert.Equal(firstCount + "%", toast.lblPercentage!.lblNumber!.Text);
        // A time of -1 means the toast does not close by itself, which is expected only for a
        // complete car.
        Assert.Equal(timeToClose, toast.timeToClose);
        Assert.Equal(CarID.car_005, toast.Car);
        Assert.Single(Events("toast_triggered"));
        Host.StepSeconds(1.5);
        // The percentage is cut to a whole number, so 0.6 ends at 60% after having started at 35%.
        Assert.Equal((int)(percentage * 100f) + "%", toast.lblPercentage.lblNumber.Text);
        Assert.Equal(percentage == 1f ? 1f : 0f, toast.lblTitleCongrats!.Alpha, 2);
        toast.GoToGarage();
        // The repeated call must add neither a second event nor a second marker or load request.
        toast.GoToGarage();
        Assert.Single(Events("toast_clicked"));
        Assert.Equal(CarID.car_005, Assert.Single(EngineObject.FindObjectsOfType<UIShowVehicleToUnlock>()).carID);
        Assert.Equal(1, LoadRequests);
    }

    [Fact]
    public void The_blueprint_toast_counts_the_owned_blueprints_of_its_car_of_all_of_them()
    {
        var blueprints = _w.Blueprints.GetBlueprintsInfoByCarID(CarID.car_010);
        foreach (var b in blueprints.Take(3)) b.persistentData!.owned = true;
        var toast = _w.Navigator.ShowToast<UIBlueprintToast>()!;
        // Any blueprint of the car will do as the argument: the toast finds the car from it and
        // counts that car's whole set, with 3 owned here.
        toast.ConfigureToast((int)blueprints[0].blueprint);
        Assert.Equal($"3 / {blueprints.Length}", toast.lbValue!.Text);
    }
}
