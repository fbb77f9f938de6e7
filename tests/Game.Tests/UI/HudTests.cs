/*
 * Runs the HUD and the steering-scheme icons over an EconomyWorld, which each test class owns and
 * disposes. The HudTests constructor makes the action phase and the toast manager, then shows the
 * HUD without a car; Car() adds one where a test needs it. Tests act through the HUD's methods,
 * the keyboard, the player record or the managers, and step the host where frames must pass. They
 * read the outcome from the widgets, the queued toasts, the analytics events and the navigator's
 * current screen.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Tests.EconomyRules;
using Zorq.Game.Tests.World;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Tests.UI;

/// <summary>
/// The HUD as the driving scene makes it (its template), over the economy's managers, with the action phase and a
/// stand-in car (a body without gravity whose speed the test sets).
/// </summary>
[Collection("Game")]
public sealed class HudTests : IDisposable
{
    private readonly EconomyWorld _w = new();
    private readonly ActionPhaseLogic _phase;
    private readonly UIHUD _hud;
    private readonly AdvancedToastsManager _toasts;
    private Rigidbody? _body;
    private NotingCarInput? _input;

    public HudTests()
    {
        // Fifty frames make a second, fine enough for the checks just below and just above a
        // limit, such as 1.9 s and 2.2 s around two seconds.
        _w.Host.FrameDelta = 0.02f;
        _phase = new GameObject("ActionPhaseLogic").AddComponent<ActionPhaseLogic>();
        // No car is spawned, so tests can see how the HUD behaves without one.
        _phase.SpawnSelectedCarAtStart = false;
        _toasts = new GameObject("AdvancedToastsManager").AddComponent<AdvancedToastsManager>();
        _w.Host.Step();
        _hud = _w.Navigator.ShowScreen<UIHUD>()!;
        _w.Host.Step();
    }

    public void Dispose() => _w.Dispose();

    private HeadlessHost Host => _w.Host;

    /// <summary>
    /// Makes a new car current and gives the HUD one frame to notice it. A second call makes
    /// another car and puts it in place of the first.
    /// </summary>
    private void Car()
    {
        var go = new GameObject("Car");
        go.AddComponent<BoxCollider>();
        _body = go.AddComponent<Rigidbody>();
        _body.UseGravity = false;
        _input = go.AddComponent<NotingCarInput>();
        _phase.SetCurrent(_input, null);
        Host.Step();
    }

    /// <summary>
    /// Both halves must hold: the animated button on and the static one off. With both shown, the
    /// hint does not count as shown.
    /// </summary>
    private bool HintShown => _hud.spawnAnimatedButton!.ActiveSelf && !_hud.spawnStaticButton!.ActiveSelf;
    /// <summary>
    /// The space after the name keeps an event from matching a longer one that begins with the same
    /// words.
    /// </summary>
    private string[] Events(string name) => _w.Analytics.firedEvents.Where(e => e.StartsWith(name + " ")).ToArray();

    // ---- steering scheme -----------------------------------------------------------------------------------

    [Theory]
    [InlineData(ControlType.Wheel, true, false, false)]
    [InlineData(ControlType.Accelerometer, false, true, false)]
    [InlineData(ControlType.Buttons, false, false, true)]
    [InlineData(ControlType.Default_buttons, false, false, true)]
    public void Each_configure_shows_exactly_the_steering_control_of_the_players_scheme(ControlType type, bool wheel, bool tilt, bool arrows)
    {
        // The HUD is already showing when the scheme changes. Going to the pause screen and back
        // makes it configure itself again and read the new value.
        _w.PlayerRecord.controlType = type;
        _w.Navigator.ShowScreen<UIPause>();
        Host.Step();
        _w.Navigator.ShowScreen<UIHUD>();
        Host.Step();
        Assert.Equal(wheel, _hud.steerControlSteeringWheel!.GameObject.ActiveSelf);
        Assert.Equal(tilt, _hud.steerControlAccelerometer!.GameObject.ActiveSelf);
        Assert.Equal(arrows, _hud.steerControlArrows!.ActiveSelf);
    }

    [Fact]
    public void Control_values_are_kept_without_a_car_and_forwarded_to_the_car_once_there_is_one()
    {
        // Without a car the value only lands in steerVal. The later call, made once a car is
        // current, is the one whose value must reach the input.
        _hud.Steer_Update(0.4f);
        Assert.Equal(0.4f, _hud.steerVal);
        Car();
        _hud.Steer_Update(-0.3f);
        Assert.Equal(-0.3f, _input!.steerInput);
    }

    // ---- milestones ----------------------------------------------------------------------------------------

    /// <summary>The records the toast service took: the one that holds the placement (showing), then those waiting.</summary>
    private UIProgressToast.ProgressToastData[] Queued()
    {
        var shown = _toasts.currentToastsByPlacement.Values.OfType<UIProgressToast.ProgressToastData>();
        var pending = _toasts.pendingToasts.Values.SelectMany(p => p.Values).SelectMany(q => Drain(q));
        // ToArray runs the whole query, so the queues are emptied and refilled at this point, and
        // the result is a snapshot.
        return shown.Concat(pending).ToArray();
    }

    /// <summary>
    /// Reads a queue by emptying it. The progress records are enqueued again in the order they came
    /// out, so Queued() can be called more than once in a test. That takes a second loop: putting
    /// them back inside the first would keep the count from reaching 0.
    /// </summary>
    private static IEnumerable<UIProgressToast.ProgressToastData> Drain(CustomQueue<AdvancedToast.ToastData> q)
    {
        var list = new List<UIProgressToast.ProgressToastData>();
        while (q.Count > 0) if (q.Dequeue() is UIProgressToast.ProgressToastData d) list.Add(d);
        foreach (var d in list) q.Enqueue(d);
        return list;
    }

    private void Milestones(params (CarID car, int metres, float fraction)[] list)
        => _w.Cars.distanceMilestonesList = list.Select(m => new ManagerCarInfo.DistanceMilestone(m.car, m.metres, m.fraction)).ToList();

    /// <summary>
    /// Calls the check directly, so these tests don't depend on the five-second timer.
    /// </summary>
    private void Drive(float totalMetres)
    {
        _w.PlayerRecord.totalMetersDriven = totalMetres;
        _hud.CheckDistanceMilestones();
    }

    [Fact]
    public void The_first_check_only_takes_the_distance_and_milestones_at_either_end_are_not_reported()
    {
        Milestones((CarID.car_002, 1000, 0.25f), (CarID.car_002, 2000, 0.5f));
        // The first check has nothing to compare with and only stores 1000 as the reference.
        Drive(1000f);
        Assert.Equal(1000f, _hud._lastDistance);
        // The interval runs from 1000 to 2000 with a milestone on each end, and neither counts.
        // The next interval begins at 2000, so that milestone is on an end again.
        Drive(2000f);
        Assert.Empty(Queued());
        Drive(2500f);
        Assert.Empty(Queued());
    }

    [Fact]
    public void Every_milestone_passed_within_one_interval_gets_its_toast_in_list_order()
    {
        // Going from 1000 to 1400 passes 1200 and 1300 but not 5000, so two toasts are due from
        // one check.
        Milestones((CarID.car_002, 1200, 0.25f), (CarID.car_004, 1300, 0.5f), (CarID.car_002, 5000, 0.75f));
        Drive(1000f);
        Drive(1400f);
        // The toast holds metres, so dividing progress by total gives back the milestone's
        // fraction.
        Assert.Equal(new[] { (CarID.car_002, 0.25f), (CarID.car_004, 0.5f) }, Queued().Select(q => (q.carID, q.metersProgress / q.totalMeters)));
        Assert.All(Queued(), q => Assert.Equal(UIProgressToast.MilestoneType.Distance, q.milestoneType));
    }

    [Fact]
    public void Under_a_metre_of_progress_keeps_the_reference_and_the_next_check_compares_with_it()
    {
        Milestones((CarID.car_002, 1001, 0.5f));
        Drive(1000.5f);
        // The milestone at 1001 already lies behind. If the reference moved to 1001.3 here, the
        // next check would cover only 1001.3 to 1001.8 and miss it.
        Drive(1001.3f); // 0.8 m: nothing, the reference stays
        Assert.Equal(1000.5f, _hud._lastDistance);
        Assert.Empty(Queued());
        Drive(1001.8f); // 1.3 m since the reference
        Assert.Single(Queued());
    }

    [Fact]
    public void The_milestone_check_runs_every_five_seconds_of_game_time()
    {
        Milestones((CarID.car_002, 1100, 0.5f));
        _w.PlayerRecord.totalMetersDriven = 1000f;
        // Just over five seconds lets the first check run, and that one only stores the reference.
        Host.StepSeconds(5.1);
        Assert.Equal(1000f, _hud._lastDistance);
        _w.PlayerRecord.totalMetersDriven = 1200f;
        Time.timeScale = 0f;
        // Six seconds of frames at time scale 0 add no game time, so no check runs although the
        // milestone has been passed.
        Host.StepSeconds(6.0);
        Assert.Empty(Queued());
        Time.timeScale = 1f;
        Host.StepSeconds(5.1);
        Assert.Single(Queued());
    }

    [Fact]
    public void A_challenge_completed_for_a_locked_car_queues_a_toast_on_top_and_one_for_a_bought_car_does_not()
    {
        var car = _w.Cars.GetCarUnlockedByChallenge(ChallengeID.radar_1)!;
        _w.Challenges.NotifyChallengeCompleted(ChallengeID.radar_1);
        var toast = Assert.Single(Queued());
        Assert.Equal((car.carID, UIProgressToast.MilestoneType.Challenge), (toast.carID, toast.milestoneType));
        Assert.NotNull(_toasts.GetTopCanvas());

        // The same car now counts as bought. The second completion must add nothing, and
        // Assert.Same shows that the one toast left is the first.
        car.carPersistentData!.unlockReason = CarInfo_DAO.UnlockReason.Currency;
        car.carPersistentData.owned = true;
        _w.Challenges.NotifyChallengeCompleted(ChallengeID.radar_1);
        Assert.Same(toast, Assert.Single(Queued()));
    }

    [Fact]
    public void A_new_blueprint_queues_its_cars_toast_while_the_hud_is_shown()
    {
        // Setting owned is enough to queue the toast: no frame is stepped before the queue is
        // read.
        ManagerBlueprint.instance!.GetBlueprintInfoByID(BlueprintID.car_010_02)!.persistentData!.owned = true;
        var toast = Assert.Single(Queued());
        Assert.Equal((CarID.car_010, UIProgressToast.MilestoneType.Blueprint, 1), (toast.carID, toast.milestoneType, toast.bpProgress));
    }

    // ---- respawn hint -------------------------------------------------------------------------------------

    [Fact]
    public void A_pedal_held_for_more_than_two_seconds_on_a_car_that_does_not_move_shows_the_hint_until_it_moves()
    {
        Car();
        Host.Input.SetKey(KeyCode.UpArrow, true); // the HUD's pedals take the keyboard
        Host.StepSeconds(1.9);
        Assert.False(HintShown);
        Assert.Equal(1f, _input!.forwardInput);
        // The pedal has now been held for 2.2 s, past the two-second limit.
        Host.StepSeconds(0.3);
        Assert.True(HintShown);
        Assert.Single(Events("overturned_animation_spawn"));
        Host.Input.SetKey(KeyCode.UpArrow, false);
        Host.StepSeconds(1.0);
        Assert.True(HintShown, "releasing the pedal keeps the hint");
        // Movement ends the hint, not the release of the pedal. Since the player did not press
        // respawn, no click may be reported.
        _body!.Velocity = new Vector3(2f, 0f, 0f);
        Host.Step(2);
        Assert.False(HintShown);
        Assert.Empty(Events("overturned_animation_clicked"));
    }

    [Fact]
    public void A_car_on_its_roof_shows_the_hint_only_once_it_has_stopped_for_more_than_two_seconds()
    {
        Car();
        _body!.Rotation = MathUtil.FromEuler(0, 0, 180);
        // The speed is set again before each frame so that the physics can't slow the car. The 150
        // frames are 3 s, longer than the limit, so being on the roof while sliding is not enough.
        for (int i = 0; i < 150; i++) { _body.Velocity = new Vector3(0.8f, 0f, 0f); Host.Step(); }
        Assert.False(HintShown);
        _body.Velocity = Vector3.Zero;
        // The count starts at the stop. Had it started when the car turned over, the hint would
        // already show here.
        Host.StepSeconds(1.9);
        Assert.False(HintShown);
        Host.StepSeconds(0.3);
        Assert.True(HintShown);
    }

    [Fact]
    public void Respawn_while_the_hint_shows_reports_the_click_once_and_without_the_hint_reports_nothing()
    {
        Car();
        _hud.ResetClick();
        Assert.Empty(Events("overturned_animation_clicked"));
        Host.Input.SetKey(KeyCode.UpArrow, true);
        Host.StepSeconds(2.2);
        Host.Input.SetKey(KeyCode.UpArrow, false);
        Host.Step();
        Assert.True(HintShown);
        _hud.ResetClick();
        // The first call reports the click and takes the hint away, so the second finds no hint
        // and reports nothing.
        _hud.ResetClick();
        Assert.Single(Events("overturned_animation_clicked"));
        Assert.False(HintShown);
    }

    /// <summary>
    /// The cases fit round(p / 30) * 30 + 15: 44 / 30 is 1.47, which rounds to 1 and gives 45, and
    /// -44 rounds to -1 and gives -15. Exact halves go to the even number, so 15 and 45 end up two
    /// cells apart.
    /// </summary>
    [Theory]
    [InlineData(44f, 45f)]
    [InlineData(15f, 15f)]   // 0.5 goes to the even 0
    [InlineData(45f, 75f)]   // 1.5 goes to the even 2
    [InlineData(-44f, -15f)]
    public void The_map_section_of_a_position_is_the_centre_of_its_cell(float p, float section)
        => Assert.Equal(section, UIHUD.MapSection(new Vector3(p, 0, 0), 30f).X, 4);

    // ---- buttons ---------------------------------------------------------------------------------------------

    [Fact]
    public void Three_light_presses_come_back_to_automatic_and_a_press_without_a_car_changes_nothing()
    {
        // Without a car the press is ignored. Otherwise the cycle below would begin one mode
        // further on.
        _hud.LightClick();
        Assert.Equal(CarLightsMode.lights_auto, _hud.selectedCarLightMode);
        Car();
        var modes = new List<CarLightsMode>();
        for (int i = 0; i < 3; i++) { _hud.LightClick(); modes.Add(_hud.selectedCarLightMode); }
        Assert.Equal(new[] { CarLightsMode.lights_on, CarLightsMode.lights_off, CarLightsMode.lights_auto }, modes);
        Assert.True(_hud.lightsButton!.options[0].GameObject.ActiveSelf);
    }

    [Fact]
    public void The_first_drift_press_after_a_new_car_shows_its_second_option_and_plays_the_drift_animation()
    {
        Car();
        _hud.ToggleDrift();
        Assert.True(_hud.driftButton!.options[1].GameObject.ActiveSelf);
        Assert.True(_hud.assistTween!.isPlaying);
        _hud.ToggleDrift();
        Assert.True(_hud.driftButton.options[0].GameObject.ActiveSelf);
        // Another car is made after two presses, and driftActived must be true once it is current.
        Car();
        Assert.True(_hud.driftActived);
    }

    // ---- pause ---------------------------------------------------------------------------------------------

    private bool PauseShown => _w.Navigator.currentScreen is UIPause;

    /// <summary>The ad manager is up with the pause interstitial due on every pause and loaded: the next pause request shows it.</summary>
    private void PauseInterstitialShows()
    {
        // The order counts: the manager is attached, then started, and only then is the
        // interstitial made due.
        var ads = Zorq.Game.Tests.Ads.AdManagerRig.Attach(_w.Root, Zorq.Game.Tests.Ads.AdParams.Short());
        Zorq.Game.Tests.Ads.AdManagerRig.Start(Host, ads);
        Zorq.Game.Tests.Ads.AdManagerRig.InterstitialDue(Host, ads);
    }

    private static void CloseInterstitial() => Zorq.Game.Tests.Ads.AdManagerRig.ClosePanel();

    [Fact]
    public void Two_quick_pause_presses_make_one_request_and_one_pause_screen()
    {
        PauseInterstitialShows();
        _hud.GoToPause();
        // The interstitial is open and holds back the pause screen, so this second press comes
        // while the first request is still busy and must be dropped.
        _hud.GoToPause();
        Host.StepSeconds(1.0);
        Assert.False(PauseShown);
        CloseInterstitial();
        Host.Step(2);
        Assert.True(PauseShown);
        Assert.Single(Events("enter_pause"));
    }

    [Fact]
    public void Without_a_pause_interstitial_the_pause_screen_opens_at_once_and_the_hud_resumes_the_drive()
    {
        _hud.GoToPause();
        // No frame is stepped before this check, so the screen opens within the call itself. The
        // paused state and the stopped clock are read after the next frame.
        Assert.True(PauseShown);
        Host.Step();
        Assert.Equal(ActionPhaseLogic.GameState.Paused, _phase.gameState);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1, _w.Ads.pauseTimes);
        _w.Navigator.GetScreen<UIPause>()!.GoToGame();
        Host.Step();
        Assert.IsType<UIHUD>(_w.Navigator.currentScreen);
        Assert.Equal(ActionPhaseLogic.GameState.PlayMode, _phase.gameState);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void An_interstitial_that_never_reports_opens_the_pause_screen_after_five_real_seconds_and_its_late_close_does_nothing()
    {
        PauseInterstitialShows();
        _hud.ShowPause();
        Assert.Equal(0f, Time.timeScale); // the interstitial holds the clock
        // The clock stands still, so the five-second wait can only end if it runs on real time:
        // nothing at 4.8 s, the pause screen by 5.2 s.
        Host.StepSeconds(4.8);
        Assert.False(PauseShown);
        Host.StepSeconds(0.4);
        Assert.True(PauseShown);
        Assert.False(_hud.isBusyPausing);
        _w.Navigator.GetScreen<UIPause>()!.GoToGame();
        Host.Step();
        // The player is driving again when the interstitial finally closes. Its request has
        // already ended, so the HUD must stay.
        CloseInterstitial();
        Host.Step(3);
        Assert.IsType<UIHUD>(_w.Navigator.currentScreen);
    }

    [Fact]
    public void A_request_that_completed_early_leaves_no_wait_behind_to_complete_the_next_one()
    {
        PauseInterstitialShows();
        _hud.ShowPause();
        Host.StepSeconds(1.0);
        CloseInterstitial();
        Host.Step(2);
        Assert.True(PauseShown);
        _w.Navigator.GetScreen<UIPause>()!.GoToGame();
        Host.StepSeconds(1.0);
        Zorq.Game.Tests.Ads.AdManagerRig.InterstitialDue(Host, _w.Ads);
        // The pattern does not match a null countdown, so this also waits while there is none yet.
        Assert.True(Host.StepUntil(() => _w.Ads.interstitialGenericTimerCountdown is { over: true }, 120));

        _hud.ShowPause(); // a new request whose interstitial shows and does not close
        // 3.5 s is still short of the second request's own five seconds. If the first request's
        // wait were still running, it could end this one early. The 2 s further down bring it to
        // 5.5 s.
        Host.StepSeconds(3.5); // past the first request's five seconds
        Assert.IsType<UIHUD>(_w.Navigator.currentScreen);
        Assert.True(_hud.isBusyPausing);
        Host.StepSeconds(2.0);
        Assert.True(PauseShown);
    }

    [Fact]
    public void A_request_that_completes_while_the_game_is_already_paused_shows_no_pause_screen()
    {
        PauseInterstitialShows();
        _hud.ShowPause();
        // The pause comes from elsewhere while the request is open. When the request completes it
        // must not put a pause screen on top, but it must clear isBusyPausing so that later
        // requests aren't blocked.
        _phase.PauseGame(); // the store screen paused the drive meanwhile
        CloseInterstitial();
        Host.Step(2);
        Assert.False(PauseShown);
        Assert.False(_hud.isBusyPausing);
    }

    // ---- radar arrow -------------------------------------------------------------------------------------

    [Fact]
    public void The_radar_arrow_shows_in_a_radar_challenge_only_and_hides_while_the_game_is_paused()
    {
        _hud.radarArrow = Resources.LoadTemplate(Zorq.Game.Content.DriveScene.CheckpointCircuitTemplate); // any template stands in for the arrow
        var trial = new GameObject("Trial").AddComponent<ChallengeInGameManager>();
        trial.SetState(ChallengeState.Playing);
        Assert.Null(_hud.radarArrowInstance);
        // The plain challenge is destroyed at once, so that only the radar one is alive for the
        // checks that follow.
        EngineObject.DestroyImmediate(trial.GameObject);

        var radar = new GameObject("Radar").AddComponent<RadarInGameManager>();
        radar.SetState(ChallengeState.WaitForGas);
        var arrow = _hud.radarArrowInstance!;
        Assert.True(arrow.ActiveSelf);
        _phase.PauseGame();
        Assert.False(arrow.ActiveSelf);
        _phase.ResumePause();
        Assert.True(arrow.ActiveSelf);
        // The end of the challenge hides the arrow without destroying it; the return to Playing
        // shows the same instance again.
        radar.SetState(ChallengeState.PostChallenge);
        Assert.False(arrow.ActiveSelf);
        radar.SetState(ChallengeState.Playing);
        Assert.Same(arrow, _hud.radarArrowInstance);
        Assert.True(arrow.ActiveSelf);
    }

    [Fact]
    public void The_in_game_controller_shows_the_hud_and_keeps_ui_input_off_for_half_a_second()
    {
        // Another screen is shown first, so finding the HUD afterwards proves that the controller
        // put it there.
        _w.Navigator.ShowScreen<UIPause>();
        Host.Step();
        var logic = new GameObject("UIGameLogic").AddComponent<UIGameLogic>();
        Host.Step();
        Assert.IsType<UIHUD>(_w.Navigator.currentScreen);
        Assert.False(_w.Navigator.userInputEnabled);
        Host.StepSeconds(0.6);
        Assert.True(_w.Navigator.userInputEnabled);
        Assert.Equal(CarLightsMode.lights_auto, _w.Player.carLightsMode);
        _ = logic;
    }
}

/// <summary>The row of steering-scheme icons and the car marker for the menu.</summary>
[Collection("Game")]
public sealed class ControlSchemeChooserTests : IDisposable
{
    private readonly EconomyWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Activation is held back until the method returns, so the icons and the controls array are
    /// complete when the components come alive, and the caller gets a row that is already lit.
    /// Default_buttons has no icon of its own; the Buttons icon stands for it.
    /// </summary>
    private (UIControlsHut hut, Dictionary<ControlType, UIControl> icons) Row()
    {
        using var _ = _w.Host.Context.SuspendActivation();
        var root = new GameObject("Row", typeof(RectTransform));
        var hut = root.AddComponent<UIControlsHut>();
        var icons = new Dictionary<ControlType, UIControl>();
        foreach (var type in new[] { ControlType.Wheel, ControlType.Accelerometer, ControlType.Buttons })
        {
            var go = new GameObject(type.ToString(), typeof(RectTransform));
            go.Transform.SetParent(root.Transform, false);
            var icon = go.AddComponent<UIControl>();
            icon.control = type;
            icon.sprite = go.AddComponent<Image>();
            icon.colorFadeout = new Color(1, 1, 1, 0.3f);
            icons[type] = icon;
        }
        hut.controls = icons.Values.ToArray();
        return (hut, icons);
    }

    [Fact]
    public void A_new_profile_lights_the_arrow_buttons_and_tapping_them_fades_nothing_and_stores_the_scheme()
    {
        Assert.Equal(ControlType.Default_buttons, _w.PlayerRecord.controlType);
        var (hut, icons) = Row();
        Assert.Equal(Color.white, icons[ControlType.Buttons].sprite!.Color);
        Assert.Equal(0.3f, icons[ControlType.Wheel].sprite!.Color.a, 4);
        // The icon is already lit, so nothing may fade, yet the stored scheme must change from
        // Default_buttons to Buttons.
        hut.SelectControl(ControlType.Buttons);
        _w.Host.Step(3);
        Assert.Equal(Color.white, icons[ControlType.Buttons].sprite!.Color);
        Assert.Equal(0.3f, icons[ControlType.Wheel].sprite!.Color.a, 4);
        Assert.Equal(ControlType.Buttons, _w.PlayerRecord.controlType);
    }

    [Fact]
    public void Tapping_another_icon_lights_it_and_dims_the_last_over_015_real_seconds_even_while_the_game_stands_still()
    {
        var (hut, icons) = Row();
        Time.timeScale = 0f;
        // At 0.05 s a frame the 0.15 s fade takes three frames, so two frames land in the middle
        // of it and six are past its end.
        _w.Host.FrameDelta = 0.05f;
        icons[ControlType.Wheel].OnPointerClick(new PointerEventData());
        // The scheme is stored at the tap and does not wait for the fade.
        Assert.Equal(ControlType.Wheel, _w.PlayerRecord.controlType);
        _w.Host.Step(2);
        Assert.InRange(icons[ControlType.Wheel].sprite!.Color.a, 0.31f, 0.99f);
        Assert.False(icons[ControlType.Wheel].selected, "the flag changes when the fade ends");
        _w.Host.Step(4);
        Assert.Equal(Color.white, icons[ControlType.Wheel].sprite!.Color);
        Assert.Equal(0.3f, icons[ControlType.Buttons].sprite!.Color.a, 4);
        Assert.True(icons[ControlType.Wheel].selected);
        Assert.False(icons[ControlType.Buttons].selected);
        _ = hut;
    }

    [Fact]
    public void The_car_marker_survives_the_load_of_the_menu()
    {
        var marker = UIShowVehicleToUnlock.Create(CarID.car_004, goToCustomize: true);
        // A scene load normally destroys the objects of the old scene. The marker must be kept
        // across it with its car and its flag, so that the menu can read them.
        _w.Host.LoadScene("LV_Loading");
        _w.Host.Step();
        Assert.False(marker.IsDestroyed);
        Assert.Equal((CarID.car_004, true), (marker.carID, marker.goToCustomize));
        Assert.True(marker.GameObject.KeptAcrossLoads);
    }
}
