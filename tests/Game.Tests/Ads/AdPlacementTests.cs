/*
 * Exercises the rules that decide whether an interstitial request shows an ad, is refused or gets
 * a close without one. Cases build an AdWorld with short remote values, get the ad ready and
 * trigger placements, often through Ask, which turns the panel and the event log into one word. A
 * shown ad stays open until the case closes it, and the close resets counters and restarts timers,
 * so it has to come before the next request. The countdown cases also create an ActionPhaseLogic
 * and call RestartInGameCountdown before they wait for the announcement.
 */
using PLTX.Ads;
using Zorq.Engine;
using static Zorq.Game.Tests.Ads.AdManagerRig;

namespace Zorq.Game.Tests.Ads;

/// <summary>The interstitial placements: their rules and counters, what a closed ad does at its placement, and the countdown placement's signal.</summary>
[Collection("Game")]
public sealed class AdPlacementTests
{
    /// <summary>What each request got: "refused" (at once), "shown" (a panel came), or "closed" (the close queued without an ad).</summary>
    private static string Ask(AdWorld w, Action trigger)
    {
        // The log keeps earlier events, so counts from before and after the call are compared. A
        // panel or a refusal is looked for before any frame is stepped; only then does a queued
        // close get two frames. A panel left open from an earlier request would be taken for this
        // one's, so close it first.
        int refused = w.Events.Count("failed Common") + w.Events.Count("failed Countdown");
        int closed = w.Events.Count("closed");
        trigger();
        if (Panel() != null) return "shown";
        if (w.Events.Count("failed Common") + w.Events.Count("failed Countdown") > refused) return "refused";
        w.Host.Step(2);
        return w.Events.Count("closed") > closed ? "closed" : "nothing";
    }

    /// <summary>
    /// Leaves the unit ready for another request but does not wait out the generic spacing: with 30
    /// s set, a request right after this is still refused.
    /// </summary>
    private static void CloseAndReload(AdWorld w, ManagerAds.InterstitialAdUnit unit = ManagerAds.InterstitialAdUnit.Common)
    {
        ClosePanel();
        w.Host.Step(2);
        InterstitialDue(w.Host, w.Ads, unit);
    }

    [Fact]
    public void With_pause_times_3_pauses_1_and_2_are_refused_and_counted_3_shows_and_the_count_restarts_after_the_close()
    {
        // The count needed is 3 - 1 = 2. Two refusals take it from 0 to 2, the third pause finds 2
        // and shows without adding to it, and the close sets it to 0.
        using var w = new AdWorld(AdParams.Short(pauseTimes: 3f));
        InterstitialDue(w.Host, w.Ads);
        Assert.Equal("refused", Ask(w, w.Ads.TriggerPauseInterstitial));
        Assert.Equal(1, w.Ads.pauseTimes);
        Assert.Equal("refused", Ask(w, w.Ads.TriggerPauseInterstitial));
        Assert.Equal(2, w.Ads.pauseTimes);
        Assert.Equal("shown", Ask(w, w.Ads.TriggerPauseInterstitial));
        Assert.Equal(2, w.Ads.pauseTimes);
        Assert.Equal(Network_Analytic_Placement.i_pause, w.Ads.GetTriedInsterstitial());
        CloseAndReload(w);
        Assert.Equal(0, w.Ads.pauseTimes);
        Assert.Equal(Network_Analytic_Placement.i_pause, w.Ads.GetLastShowedInstertitial());
    }

    [Fact]
    public void While_the_generic_countdown_runs_a_pause_is_refused_and_still_counted()
    {
        using var w = new AdWorld(AdParams.Short(generic: 30f, pauseTimes: 2f));
        InterstitialDue(w.Host, w.Ads);
        Assert.Equal("refused", Ask(w, w.Ads.TriggerPauseInterstitial));
        Assert.Equal("shown", Ask(w, w.Ads.TriggerPauseInterstitial));
        CloseAndReload(w);
        // the close restarted the 30 s spacing: refused, counted
        Assert.Equal("refused", Ask(w, w.Ads.TriggerPauseInterstitial));
        // The refusal before this one would follow from a count of 0 alone. Now the count is 1,
        // enough for pause times 2, so it is the spacing that refuses, and the count still rises
        // to 2.
        Assert.Equal("refused", Ask(w, w.Ads.TriggerPauseInterstitial));
        Assert.Equal(2, w.Ads.pauseTimes);
        // so the first pause once it has run shows
        w.Host.StepSeconds(31);
        Assert.Equal("shown", Ask(w, w.Ads.TriggerPauseInterstitial));
    }

    [Fact]
    public void After_a_reset_with_fail_number_2_the_third_failed_attempt_shows_and_after_it_the_second()
    {
        using var w = new AdWorld(AdParams.Short(failNumber: 2f));
        InterstitialDue(w.Host, w.Ads);
        // Starting at -1 costs one more refusal: two refusals take the count to 1, which is 2 - 1,
        // and the third attempt shows. The close sets 0, not -1, so the next round needs one
        // refusal.
        w.Ads.ResetChallengeCounter();
        Assert.Equal(-1, w.Ads.failChallengeTimes);
        Assert.Equal("refused", Ask(w, w.Ads.TriggerRetryTrialInterstitial));
        Assert.Equal("refused", Ask(w, w.Ads.TriggerRetryTrialInterstitial));
        Assert.Equal("shown", Ask(w, w.Ads.TriggerRetryTrialInterstitial));
        CloseAndReload(w);
        Assert.Equal(0, w.Ads.failChallengeTimes);
        Assert.Equal("refused", Ask(w, w.Ads.TriggerRetryTrialInterstitial));
        Assert.Equal("shown", Ask(w, w.Ads.TriggerRetryTrialInterstitial));
    }

    [Fact]
    public void A_garage_ad_keeps_the_drive_start_ad_off_until_the_menu_scene_loads_again()
    {
        using var w = new AdWorld(AdParams.Short());
        InterstitialDue(w.Host, w.Ads);
        Assert.Equal("shown", Ask(w, w.Ads.TriggerGarageInterstitial));
        CloseAndReload(w);
        Assert.True(w.Ads.garageInterstitialShowed);
        Assert.Equal("refused", Ask(w, w.Ads.TriggerStartActionPhaseInterstitial));
        // Loading the garage scene leaves the block in place; LV_01Main lifts it. The hook is
        // called directly, with no scene loaded.
        w.Ads.OnSceneWasLoaded(Scenes.LA_01_GarageMenu_01);
        Assert.Equal("refused", Ask(w, w.Ads.TriggerStartActionPhaseInterstitial));
        w.Ads.OnSceneWasLoaded(Scenes.LV_01Main);
        Assert.Equal("shown", Ask(w, w.Ads.TriggerStartActionPhaseInterstitial));
    }

    [Fact]
    public void In_the_first_runs_grace_a_placement_that_passes_its_rule_answers_with_a_queued_close()
    {
        // 120 s keeps the grace running throughout, and the ad is loaded first, so the close comes
        // from the grace and not from a missing ad.
        using var w = new AdWorld(AdParams.Short(firstTime: 120f));
        w.Ads.ActivateInterstitial(ManagerAds.InterstitialAdUnit.Common);
        UntilReady(w.Host, Common);
        int before = w.Events.Count("closed");
        w.Ads.TriggerChallengeStartInterstitial();
        Assert.Equal(before, w.Events.Count("closed")); // not inside the call
        w.Host.Step(2);
        Assert.Equal(before + 1, w.Events.Count("closed"));
        Assert.Null(Panel());
        Assert.Equal(Network_Analytic_Placement.NONE, w.Ads.GetTriedInsterstitial());
    }

    [Fact]
    public void The_countdown_placement_is_announced_once_and_a_pause_cancels_it_at_once_or_on_return_and_restarts_its_timer()
    {
        using var w = new AdWorld(AdParams.Short(countdown: 3f));
        var phase = new GameObject("ActionPhaseLogic").AddComponent<ActionPhaseLogic>();
        // Cleared before the first step, so that the component does not spawn a car when it
        // starts.
        phase.SpawnSelectedCarAtStart = false;
        w.Host.Step();
        w.Ads.ActivateInterstitial(ManagerAds.InterstitialAdUnit.Countdown);
        UntilReady(w.Host, CountdownKey);
        w.Ads.RestartInGameCountdown(); // the driving scene has loaded, in play
        Assert.True(w.Host.StepUntil(() => w.Events.Count("countdown ready") == 1, 300));
        Assert.True(w.Ads.Is321Available());

        w.Ads.TriggerPauseInterstitial();
        // No frame has been stepped since the pause, so the cancel is raised inside the call.
        Assert.Equal(1, w.Events.Count("countdown cancelled"));
        Assert.InRange(w.Ads.interstitial321Countdown!.TimeLeft, 2.9f, 3f);
        // over again: still available, so not announced again
        w.Host.StepSeconds(5);
        Assert.True(w.Ads.Is321Available());
        Assert.Equal(1, w.Events.Count("countdown ready"));

        // in the background the cancel waits for the return
        w.Ads.ApplicationPause();
        w.Ads.CancelActionPhaseInterstitial();
        w.Host.Step(3);
        Assert.Equal(1, w.Events.Count("countdown cancelled"));
        w.Ads.ApplicationResume();
        w.Host.Step();
        Assert.Equal(2, w.Events.Count("countdown cancelled"));
    }

    [Fact]
    public void A_closed_countdown_ad_restarts_its_timer_and_the_placement_is_announced_again_once_available()
    {
        using var w = new AdWorld(AdParams.Short(countdown: 2f));
        var phase = new GameObject("ActionPhaseLogic").AddComponent<ActionPhaseLogic>();
        phase.SpawnSelectedCarAtStart = false;
        w.Host.Step();
        w.Ads.ActivateInterstitial(ManagerAds.InterstitialAdUnit.Countdown);
        w.Ads.RestartInGameCountdown();
        // The ad's loading is not awaited separately here, so this wait covers both that and the 2
        // s timer.
        Assert.True(w.Host.StepUntil(() => w.Events.Count("countdown ready") == 1, 600));
        Assert.Equal("shown", Ask(w, w.Ads.Trigger321Interstitial));
        ClosePanel();
        w.Host.Step(2);
        // The close leaves the placement unavailable, so its return counts as a new change and is
        // announced.
        Assert.False(w.Ads.Is321Available());
        Assert.True(w.Host.StepUntil(() => w.Events.Count("countdown ready") == 2, 600));
    }

    [Fact]
    public void A_closed_challenge_end_ad_sets_the_time_scale_to_1_before_the_restore()
    {
        using var w = new AdWorld(AdParams.Short());
        InterstitialDue(w.Host, w.Ads);
        var scales = new List<float>();
        // Subscribed before the case's own change, so 0.5 is the first entry. The ad stops time at
        // 0, then the close sets 1 and restores 0.5, both before any frame is stepped. The other
        // order would leave the scale at 1.
        TimeManager.OnTimeScaleChanged += scales.Add;
        ActionPhaseLogic.SetTimeScale(0.5f);
        Assert.Equal("shown", Ask(w, w.Ads.TriggerChallengeEndInterstitial));
        ClosePanel();
        Assert.Equal([0.5f, 0f, 1f, 0.5f], scales);
    }

    [Fact]
    public void Activations_asked_before_the_stack_is_up_are_listed_once_and_a_deactivation_drops_one()
    {
        using var w = new AdWorld(start: false);
        w.Ads.ActivateInterstitial(ManagerAds.InterstitialAdUnit.Common);
        // A repeated request adds nothing: each key is held once, in the order first asked.
        w.Ads.ActivateInterstitial(ManagerAds.InterstitialAdUnit.Common);
        w.Ads.ActivateInterstitial(ManagerAds.InterstitialAdUnit.Countdown);
        w.Ads.ActivateRewarded(ManagerAds.RewardedAdUnit.Common);
        w.Ads.ActivateBanner(ManagerAds.BannerAdUnit.Common);
        Assert.Equal([Common, CountdownKey, Rewarded, BannerKey], w.Ads.pendingActivations);
        // The drop has to last through the start: Countdown is Inactive below, while the three
        // keys still listed begin to load.
        w.Ads.DeactivateInterstitial(ManagerAds.InterstitialAdUnit.Countdown);
        Assert.Equal([Common, Rewarded, BannerKey], w.Ads.pendingActivations);

        Start(w.Host, w.Ads);
        Assert.Empty(w.Ads.pendingActivations);
        Assert.Equal(AdLogicState.Loading, LogicAds.GetAdState(Common));
        Assert.Equal(AdLogicState.Inactive, LogicAds.GetAdState(CountdownKey));
        Assert.Equal(AdLogicState.Loading, LogicAds.GetAdState(Rewarded));
        Assert.Equal(AdLogicState.Loading, LogicAds.GetAdState(BannerKey));
    }

    [Fact]
    public void A_closed_interstitial_is_reported_with_its_placement_when_the_switch_is_on()
    {
        using var w = new AdWorld(AdParams.Short(amplitude: true));
        InterstitialDue(w.Host, w.Ads);
        Ask(w, w.Ads.TriggerGarageInterstitial);
        // The report is made within the close, as no frame is stepped before the log is read.
        ClosePanel();
        Assert.Contains("interstitial i_garage FAKE_ADAPTER_NAME", w.W.Analytics.firedEvents);
    }
}
