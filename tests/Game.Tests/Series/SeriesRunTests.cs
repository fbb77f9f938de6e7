/*
 * Plays series runs through to their end, both time trials and cargo runs. SeriesRig starts the
 * catalogue, picks the current series and adds the navigator and counter; a test then puts a stage
 * manager on an object, calls StartChallenge, sets or steps the result and calls FinishChallenge.
 * From there the tests follow the stars, the stored record, the series_end event, the result panel
 * and the interstitial. In a trial a lower score is better, in a cargo run a higher one.
 */
using Zorq.Engine;
using Zorq.Game.Content;
using Zorq.Game.Tests.Persistence;

namespace Zorq.Game.Tests.SeriesRuns;

/// <summary>A series run's managers on a small fixture: the catalogue started, a navigator, the counter; the run's row can be replaced.</summary>
internal sealed class SeriesRig : IDisposable
{
    public readonly PersistenceWorld W = new PersistenceWorld(withNeighbours: false).StartPlayer();
    public readonly ManagerSeries Series;
    public readonly ManagerAnalytics Analytics;
    public readonly ManagerScenes Scenes;
    public readonly UIHudSeries Counter;
    public HeadlessHost Host => W.Host;
    public UINavigationManager Nav => UINavigationManager.instance!;

    public SeriesRig(int serie)
    {
        // A fixed frame of one sixtieth of a second makes stepped time predictable.
        Host.FrameDelta = 1f / 60f;
        W.Child<LocalizationManagerImpl>("Localization").SetLanguage(LocalizationManager.Language.EN);
        Analytics = W.Child<ManagerAnalytics>("ManagerAnalytics");
        // The managers live under this root, which has to outlast a scene change because a claim
        // leads back to the menu.
        EngineObject.DontDestroyOnLoad(W.Root);
        Scenes = W.Child<ManagerScenes>("ManagerScenes");
        Series = W.Child<ManagerSeries>("ManagerSeries");
        // Order matters: the catalogue is filled, then Initialize attaches the records, and after
        // that a current series is chosen for Info to find.
        SeriesContent.Catalogue(Series);
        Series.Initialize(null);
        Series.currentSerie = serie;
        var canvas = ContentKit.Canvas("Canvas", 10);
        UIContent.AddNavigator(canvas);
        var hud = new GameObject("Counter", typeof(RectTransform));
        Counter = hud.AddComponent<UIHudSeries>();
        Counter.canvas = hud.AddComponent<Canvas>();
        // Starts hidden so that a test can see the counter being switched on by a run.
        Counter.canvas.Enabled = false;
        Counter.lbTimer = new GameObject("Label", typeof(RectTransform)).AddComponent<TextLabel>();
        Counter.lbTimer.FontSize = 30f;
    }

    /// <summary>
    /// Usable only while currentSerie names a series in the catalogue, otherwise the lookup gives
    /// null.
    /// </summary>
    public SerieInfo Info => Series.GetCurrentSerieInfo()!;

    /// <summary>The ad manager up beside the rig; with <paramref name="due"/> the challenge-end interstitial is loaded and due, else its switch is off. Returns the refusals heard.</summary>
    public List<ManagerAds.InterstitialAdUnit> Ads(bool due)
    {
        var ads = Zorq.Game.Tests.Ads.AdManagerRig.Attach(W.Root, Zorq.Game.Tests.Ads.AdParams.Short(on: due));
        Zorq.Game.Tests.Ads.AdManagerRig.Start(Host, ads);
        if (due) Zorq.Game.Tests.Ads.AdManagerRig.InterstitialDue(Host, ads);
        var refused = new List<ManagerAds.InterstitialAdUnit>();
        // The returned list is live: refusals that come after this method has returned are still
        // added to it.
        ManagerAds.OnInterstitialRequestFailed += refused.Add;
        return refused;
    }

    /// <summary>Replaces the current series' row by one with these thresholds (three, two, one) and reward.</summary>
    public void Row(Zorq.Game.Series.SeriesChallenge kind, float three, float two, float one, int reward = 500)
        => Info.serie = new Zorq.Game.Series(new SeriesIF { serie_id = Info.serieID, terrainType = "FOREST", challengeType = kind.ToString(),
            three_starsTime = three, two_starsTime = two, one_starsTime = one, reward = reward });

    /// <summary>
    /// Each waypoint sits on its own object; the count is how many must be triggered before a
    /// finish is accepted.
    /// </summary>
    public ZORQ_WaypointElement[] Waypoints(int count)
        => Enumerable.Range(0, count).Select(i => new GameObject("Waypoint" + i).AddComponent<ZORQ_WaypointElement>()).ToArray();

    public void Dispose() => W.Dispose();
}

[Collection("Game")]
public sealed class SeriesRunTests
{
    /// <summary>
    /// Limits are inclusive: 40 seconds still earns three stars and 41 earns two. Past 45 the
    /// finish alone gives one, even at 300 seconds, well over the row's 60.
    /// </summary>
    [Theory]
    [InlineData(39f, 3)]
    [InlineData(40f, 3)]
    [InlineData(41f, 2)]
    [InlineData(45f, 2)]
    [InlineData(46f, 1)]
    [InlineData(300f, 1)]
    public void A_trial_has_one_star_for_finishing_and_one_within_each_time(float seconds, int stars)
    {
        using var r = new SeriesRig(1);
        r.Row(Zorq.Game.Series.SeriesChallenge.TRIAL, 40f, 45f, 60f);
        var trial = new GameObject("Stage").AddComponent<SeriesTrialManager>();
        // Assigned by hand because GetStars is asked without starting the challenge or running a
        // frame.
        trial.currentSerieInfo = r.Info;
        trial.TotalSeconds = seconds;

        Assert.Equal(stars, trial.GetStars());
    }

    /// <summary>
    /// Counts are inclusive minimums: with 9, 6 and 3, keeping 6 gives two stars and 5 gives one.
    /// Below 3 there is none, as a cargo run has no star for merely finishing.
    /// </summary>
    [Theory]
    [InlineData(9f, 3)]
    [InlineData(7f, 2)]
    [InlineData(6f, 2)]
    [InlineData(5f, 1)]
    [InlineData(3f, 1)]
    [InlineData(2f, 0)]
    [InlineData(0f, 0)]
    public void A_cargo_run_has_one_star_at_each_count_it_keeps(float cargo, int stars)
    {
        using var r = new SeriesRig(2);
        r.Row(Zorq.Game.Series.SeriesChallenge.TRANSPORTER, 9f, 6f, 3f);
        var run = new GameObject("Stage").AddComponent<SeriesTransporterManager>();
        run.currentSerieInfo = r.Info;
        run.TotalChargo = cargo;

        Assert.Equal(stars, run.GetStars());
    }

    [Fact]
    public void A_slower_trial_keeps_the_best_and_its_stars_but_marks_the_series_completed()
    {
        using var r = new SeriesRig(1);
        r.Info.seriePersistentData!.bestScore = 44f;
        r.Info.seriePersistentData.stars = 2;
        var trial = new GameObject("Stage").AddComponent<SeriesTrialManager>();
        trial.StartChallenge();
        // Set after StartChallenge, to a time slower than the stored 44 so that the record must
        // not change.
        trial.TotalSeconds = 90f;

        trial.FinishChallenge();
        // The second finish must have no effect, which the single series_end event below confirms.
        trial.FinishChallenge();

        Assert.Equal((44f, 2, true), (r.Info.seriePersistentData.bestScore, r.Info.seriePersistentData.stars, r.Info.seriePersistentData.completed));
        // The event reports this run's 90 seconds while the record goes on holding 44.
        Assert.Equal("series_end 1 TRIAL car_001 success 90 1 finish_challenge", Assert.Single(r.Analytics.firedEvents, e => e.StartsWith("series_end")));
        var post = Assert.IsType<UIPostChallenge>(r.Nav.currentPopUp);
        Assert.True(post.seriePostChallenge!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_trial_clock_runs_on_game_time_and_a_faster_run_stores_its_time_and_stars()
    {
        using var r = new SeriesRig(1);
        var trial = new GameObject("Stage").AddComponent<SeriesTrialManager>();
        r.Host.Step();
        Assert.True(r.Counter.canvas!.Enabled);
        trial.StartChallenge();
        r.Host.StepSeconds(2.0);
        // At time scale zero the next second of frames adds nothing, so the clock stays near 2
        // rather than 3.
        r.Host.SetTimeScale(0f);
        r.Host.StepSeconds(1.0);
        Assert.InRange(trial.TotalSeconds, 1.95f, 2.05f);
        Assert.StartsWith("0:02:", r.Counter.lbTimer!.Text);

        trial.FinishChallenge();

        // The fresh record's -1 is numerically lower than any time but does not count as a faster
        // run, so this first result is stored.
        Assert.Equal((trial.TotalSeconds, 3), (r.Info.seriePersistentData!.bestScore, r.Info.seriePersistentData.stars));
        Assert.Equal(3, r.Series.GetTotalStars());
    }

    [Fact]
    public void The_finish_counts_only_after_the_last_waypoint_while_the_run_goes()
    {
        using var r = new SeriesRig(1);
        var stage = new GameObject("Stage");
        var logic = stage.AddComponent<ActionPhaseSerieLogic>();
        var trial = stage.AddComponent<SeriesTrialManager>();
        // The list is filled before any frame runs; its two entries set how many triggers are
        // needed.
        trial.wayPointList = r.Waypoints(2);
        r.Host.Step(2);

        // A finish before the start must do nothing, and must not spoil the run that follows.
        logic.FinishChallenge();
        trial.StartChallenge();
        logic.WayPointTriggered();
        // Only one of two waypoints has been passed, so the finish is ignored and the trial keeps
        // running.
        logic.FinishChallenge();
        Assert.True(trial.trialStarted);
        Assert.DoesNotContain(r.Analytics.firedEvents, e => e.StartsWith("series_end"));

        logic.WayPointTriggered();
        logic.FinishChallenge();

        Assert.False(trial.trialStarted);
        Assert.Single(r.Analytics.firedEvents, e => e.StartsWith("series_end"));
    }

    [Fact]
    public void Losing_every_item_ends_the_run_once_with_one_failure_panel_and_one_ad_request()
    {
        using var r = new SeriesRig(2);
        var stage = new GameObject("Stage");
        var logic = stage.AddComponent<ActionPhaseSerieLogic>();
        var run = stage.AddComponent<SeriesTransporterManager>();
        run.wayPointList = r.Waypoints(1);
        r.Host.Step(2);
        run.StartChallenge();
        Assert.Equal(SeriesTransporterManager.StartCount, r.Counter.lbTimer!.Text);
        // Two items left means two losses end the run: the first shows 1 on the counter, the
        // second brings it to 0.
        run.TotalChargo = 2f;
        // With the interstitial's switch off, each request is refused at once, so the refusal list
        // counts the requests made.
        var refused = r.Ads(due: false);

        run.LoseThings();
        Assert.Equal("1", r.Counter.lbTimer.Text);
        run.LoseThings();
        // The run is already over here; the last waypoint, a finish and another loss must not end
        // it again, request another ad or push the cargo below zero.
        logic.WayPointTriggered();
        logic.FinishChallenge();
        run.LoseThings();
        r.Host.Step(3);

        Assert.Equal([ManagerAds.InterstitialAdUnit.Common], refused);
        Assert.Equal(0f, run.TotalChargo);
        Assert.Single(r.Analytics.firedEvents, e => e.StartsWith("series_end"));
        Assert.Equal("series_end 2 TRANSPORTER car_001 fail 0 0 finish_challenge", r.Analytics.firedEvents.Single(e => e.StartsWith("series_end")));
        var panel = Assert.IsType<UIPostChallenge>(r.Nav.currentPopUp).seriePostChallenge!;
        Assert.True(panel.failButtons!.ActiveSelf);
        Assert.False(panel.successButtons!.ActiveSelf);
        // Counts the result panels on show, because checking the current pop-up alone would miss a
        // second one beneath it.
        Assert.Equal(1, r.Nav.popUps.Count(p => p is UIPostChallenge && p.IsShowed()));
        // Even a failed run marks the series completed.
        Assert.True(r.Info.seriePersistentData!.completed);
    }

    [Fact]
    public void The_cargo_result_waits_at_most_five_seconds_of_real_time_for_the_interstitial()
    {
        using var r = new SeriesRig(2);
        // an interstitial that shows and, up, stays up: nothing answers the request
        r.Ads(due: true);
        var run = new GameObject("Stage").AddComponent<SeriesTransporterManager>();
        r.Host.Step();
        run.StartChallenge();
        run.TotalChargo = 7f;

        run.FinishChallenge();
        // Stepped frames count towards the wait as well: 1 second here and 3 below make about 4,
        // short of the limit of five.
        r.Host.StepSeconds(1.0);
        Assert.NotNull(Zorq.Game.Tests.Ads.AdManagerRig.Panel());
        r.Host.AdvanceRealTime(3.0);
        r.Host.Step();
        Assert.IsNotType<UIPostChallenge>(r.Nav.currentPopUp);
        // The total is now about 5.5 seconds, so the result appears although the interstitial is
        // still up.
        r.Host.AdvanceRealTime(1.5);
        r.Host.Step(2);

        Assert.IsType<UIPostChallenge>(r.Nav.currentPopUp);
        // The row was not replaced, so the catalogue's own thresholds apply and 7 items earn three
        // stars, where the 9, 6 and 3 of the star test would give two.
        Assert.Equal((7f, 3), (r.Info.seriePersistentData!.bestScore, r.Info.seriePersistentData.stars));
        // the interstitial that closes late shows nothing more
        Zorq.Game.Tests.Ads.AdManagerRig.ClosePanel();
        r.Host.Step(5);
        Assert.Equal(1, r.Nav.popUps.Count(p => p is UIPostChallenge && p.IsShowed()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_plain_claim_shows_the_interstitial_before_the_menu_and_a_video_claim_skips_it(bool video)
    {
        using var r = new SeriesRig(1);
        // Offered before the run finishes, because the result panel shows its video button only
        // when a video is available.
        if (video) RewardedVideoDouble.Offer();
        r.Ads(due: true);
        var trial = new GameObject("Stage").AddComponent<SeriesTrialManager>();
        r.Host.Step();
        trial.StartChallenge();
        trial.TotalSeconds = 50f;
        trial.FinishChallenge();
        var panel = Assert.IsType<UIPostChallenge>(r.Nav.currentPopUp).seriePostChallenge!;
        Assert.Equal(video, panel.videoButton!.ActiveSelf);
        // Read after the finish, so the difference measured at the end comes from the claim alone.
        int before = r.W.PlayerData.totalCurrency;

        if (video) panel.ClaimVideoReward(); else panel.ClaimButton(false);
        // The repeated video press comes three frames after the first, still before the video is
        // answered; the repeated plain press comes within the same frame.
        if (video) r.Host.Step(3);
        // Pressing twice must neither pay twice nor ask for a second video.
        if (video) panel.ClaimVideoReward(); else panel.ClaimButton(false);
        if (video) RewardedVideoDouble.Watched();
        r.Host.Step(6);
        var bonification = Assert.IsType<UIBonification>(r.Nav.currentPopUp);
        // Closing the bonification panel is what leads on to the menu, by way of the interstitial
        // after a plain claim.
        bonification.ClosePopup();
        r.Host.Step(30);
        // the plain claim's interstitial shows before the menu loads; after a video none does
        Assert.Equal(!video, Zorq.Game.Tests.Ads.AdManagerRig.Panel() != null);
        // After a video the way to the menu is already taken; after a plain claim it waits until
        // the interstitial is closed.
        Assert.Equal(video, r.Scenes.fromSeries);
        if (!video) Zorq.Game.Tests.Ads.AdManagerRig.ClosePanel();
        r.Host.StepUntil(() => r.Scenes.fromSeries, 300);

        // The plain claim pays 500 and the video claim double that, each once despite the two
        // presses.
        Assert.Equal(before + (video ? 1000 : 500), r.W.PlayerData.totalCurrency);
        Assert.True(r.Scenes.fromSeries);
        Assert.Equal(video ? 1 : 0, RewardedVideoDouble.Asked(r.Analytics));
    }
}
