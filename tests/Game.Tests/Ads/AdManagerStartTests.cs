/*
 * Checks when the ad manager counts as started, when its ad stack comes up and how its countdowns
 * hold ads back. Each case builds its own AdWorld. With start: false the manager stays down, so
 * the case can first set the network, the watchdog store or the off switch and then call
 * Initialize or Start. Cases move time on by stepping the host, then read the manager's fields,
 * the event log and the Completions count. The fields initialized and realInitialized differ: the
 * first can be true with no ads running.
 */
using Brontel.Ads;
using PLTX.Ads;
using Zorq.Engine;
using static Zorq.Game.Tests.Ads.AdManagerRig;

namespace Zorq.Game.Tests.Ads;

/// <summary>The ad manager's start, its switches and the countdowns that pace the ads, each case with its own remote values.</summary>
[Collection("Game")]
public sealed class AdManagerStartTests
{
    /// <summary>
    /// Keeps the flag in memory and logs each write. The initializer reads the constructor
    /// parameter, but Get and Set use the field of the same name, so a write changes what the next
    /// Get returns.
    /// </summary>
    private sealed class Flag(bool value) : IWatchdogFlag
    {
        public bool value = value;
        public readonly List<bool> writes = new();
        public bool Get() => value;
        public void Set(bool v) { writes.Add(v); value = v; }
    }

    private sealed class BrokenFlag : IWatchdogFlag
    {
        public bool Get() => throw new InvalidOperationException("no watchdog class");
        public void Set(bool v) => throw new InvalidOperationException("no watchdog class");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_a_first_run_no_interstitial_shows_in_the_grace_and_the_video_comes_one_cooldown_after_the_build(bool firstRun)
    {
        using var w = new AdWorld(AdParams.Short(firstTime: 6f, videoCooldown: 4f), firstSession: firstRun);
        float built = Time.unscaledTime;
        w.Ads.ActivateInterstitial(ManagerAds.InterstitialAdUnit.Common);
        w.Ads.ActivateRewarded(ManagerAds.RewardedAdUnit.Common);
        UntilReady(w.Host, Common);
        UntilReady(w.Host, Rewarded);

        // the garage placement is open (its switch on, no ad yet): in the grace it answers with a close and shows nothing
        w.Ads.TriggerGarageInterstitial();
        // The close is queued, not raised inside the trigger, so it needs frames to reach the log.
        w.Host.Step(2);
        Assert.Equal(!firstRun, Panel() != null);
        Assert.Equal(firstRun ? new[] { "closed" } : Array.Empty<string>(), w.Events.Names.Where(n => n is "closed" or "failed Common"));
        if (!firstRun) ClosePanel();
        w.Host.Step(2);

        // The rewarded ad is already loaded, so it is the cooldown, not loading, that holds the
        // video back.
        Assert.False(w.Ads.IsVideoRewardAvailable());
        Assert.True(w.Host.StepUntil(w.Ads.IsVideoRewardAvailable, 600));
        // 4 s is the cooldown; the rest allows for an expiry noticed up to a second late, plus 0.1
        // s of slack.
        Assert.InRange(Time.unscaledTime - built, 4f, 5.1f);
        w.Host.Step();
        Assert.Equal(1, w.Events.Count("video on"));

        if (!firstRun) return;
        Assert.True(w.Host.StepUntil(() => w.Ads.interstitialFirstTimeCountdown!.over, 600));
        Assert.InRange(Time.unscaledTime - built, 6f, 7.1f);
        UntilReady(w.Host, Common);
        w.Ads.TriggerGarageInterstitial();
        Assert.NotNull(Panel());
    }

    [Fact]
    public void Parameters_read_again_restart_every_countdown_from_the_new_values()
    {
        using var w = new AdWorld(AdParams.Short(firstTime: 30f, videoCooldown: 20f, countdown: 40f));
        var first = w.Ads.interstitialFirstTimeCountdown!;
        w.Host.StepSeconds(10);
        // 10 of the 30 s have gone, so a countdown that merely carried on would stay near 20 and
        // miss the 49 to 50 checked below.
        Assert.InRange(first.TimeLeft, 19f, 21f);

        ReadAgain(w.Host, AdParams.Short(firstTime: 50f, videoCooldown: 15f, countdown: 40f));
        Assert.NotSame(first, w.Ads.interstitialFirstTimeCountdown);
        Assert.InRange(w.Ads.interstitialFirstTimeCountdown!.TimeLeft, 49f, 50f);
        Assert.InRange(w.Ads.incentivizedCountdown!.TimeLeft, 14f, 15f);
        // The list is compared whole and in order, so an old countdown left beside the new ones
        // would fail here.
        Assert.Equal([w.Ads.interstitialFirstTimeCountdown!, w.Ads.interstitialStartGameCountdown!, w.Ads.incentivizedCountdown!], w.Ads.countdownList);
    }

    [Fact]
    public void Started_offline_it_is_up_at_once_without_ads_and_starts_them_when_the_connection_returns()
    {
        using var w = new AdWorld(network: false, start: false);
        w.Ads.Initialize(() => w.Completions++);
        w.Host.Step(2);
        Assert.True(w.Ads.initialized);
        Assert.Equal(1, w.Completions);
        Assert.False(w.Ads.realInitialized);
        Assert.False(LogicAds.initialized);
        Assert.Null(w.Ads.incentivizedCountdown);
        w.Ads.ActivateBanner(ManagerAds.BannerAdUnit.Common);
        // With no stack to take it, the request is held by its key until the stack starts.
        Assert.Equal([BannerKey], w.Ads.pendingActivations);

        w.W.Clock.internetTimeUtiliy!.SetInternetState(true);
        Assert.True(w.Host.StepUntil(() => w.Ads.realInitialized && w.Ads.incentivizedCountdown != null, 120));
        Assert.True(w.Ads.adsEnabled);
        // Start-up was already told while offline, so the late start must not call the completion
        // again.
        Assert.Equal(1, w.Completions);
        // the banner asked for meanwhile comes with the stack
        Assert.Empty(w.Ads.pendingActivations);
        Assert.True(w.Host.StepUntil(() => Banner() != null, 300));
    }

    /// <summary>The connection comes back before the manager's next frame: start-up still hears of the manager, once.</summary>
    [Fact]
    public void A_connection_back_before_the_next_frame_keeps_the_start_up_completion_due()
    {
        using var w = new AdWorld(network: false, start: false);
        w.Ads.Initialize(() => w.Completions++);
        // No frame is stepped after Initialize, so the completion is still due when the connection
        // returns.
        w.W.Clock.internetTimeUtiliy!.SetInternetState(true);
        Assert.True(w.Host.StepUntil(() => w.Ads.realInitialized && w.Ads.incentivizedCountdown != null, 120));
        w.Host.Step(3);
        Assert.Equal(1, w.Completions);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_run_after_a_hang_starts_no_ads_and_clears_the_flag_so_the_next_run_does(bool hung)
    {
        // One flag object serves both worlds, as a stored value outlives a run. With true, the
        // first start skips the ads and writes false, so the second reads false and brings them
        // up. With false, nothing is written.
        var flag = new Flag(hung);
        using (var w = new AdWorld(start: false))
        {
            ANRWatchdog.store = flag;
            w.Ads.Initialize(() => w.Completions++);
            w.Host.Step(3);
            Assert.True(w.Ads.initialized);
            Assert.Equal(1, w.Completions);
            Assert.Equal(!hung, w.Ads.realInitialized);
            Assert.Equal(hung, w.Ads.avoidAdsInitialization);
            Assert.Equal(hung ? [false] : [], flag.writes);
        }
        // the next run
        using var next = new AdWorld(start: false);
        ANRWatchdog.store = flag;
        Start(next.Host, next.Ads);
        Assert.True(next.Ads.realInitialized);
    }

    [Fact]
    public void A_watchdog_that_cannot_be_read_does_not_keep_the_ads_from_starting()
    {
        using var w = new AdWorld(start: false);
        ANRWatchdog.store = new BrokenFlag();
        Start(w.Host, w.Ads, () => w.Completions++);
        Assert.True(w.Ads.realInitialized);
        Assert.Equal(1, w.Completions);
    }

    [Fact]
    public void A_countdown_due_at_10_2_s_fires_within_the_next_second()
    {
        using var w = new AdWorld();
        float fired = -1f, start = Time.unscaledTime;
        // The initial -1 lies outside the range, so a countdown that never fires fails too; the 12
        // s stepped reach past the 11.2 s limit.
        w.Ads.countdownList.Add(new AdCountdown(10.2f, () => fired = Time.unscaledTime - start));
        w.Host.StepSeconds(12);
        Assert.InRange(fired, 10.2f, 11.2f);
    }

    [Fact]
    public void With_the_ad_free_option_the_grace_and_start_game_countdowns_are_not_listed_and_no_interstitial_shows()
    {
        // A 0 s grace would be over almost at once if it ran. It is built but not listed, so its
        // over stays false, and the garage request below gets a close instead of an ad.
        using var w = new AdWorld(AdParams.Short(firstTime: 0f), adFree: true);
        Assert.Equal([w.Ads.incentivizedCountdown!], w.Ads.countdownList);
        Assert.False(w.Ads.interstitialFirstTimeCountdown!.over);
        w.Ads.ActivateInterstitial(ManagerAds.InterstitialAdUnit.Common);
        Assert.Equal(AdLogicState.Inactive, LogicAds.GetAdState(Common));
        w.Host.StepSeconds(3);
        w.Ads.TriggerGarageInterstitial();
        w.Host.Step(2);
        Assert.Null(Panel());
        Assert.Equal(["closed"], w.Events.Names.Where(n => n is "closed" or "failed Common"));
    }

    /// <summary>The SDK answers after the time-out: start-up hears of the manager once, and the ads still come up.</summary>
    [Fact]
    public void A_late_success_after_the_time_out_completes_the_start_once_and_brings_the_ads_up()
    {
        var sdk = new AdSdkDouble { StartAnswer = AdSdkDouble.Answer.Late };
        using var w = new AdWorld(AdParams.Short(initTimeOut: 2f), start: false, sdk: sdk);
        w.Ads.Initialize(() => w.Completions++);
        // 3 s goes past the 2 s time-out while the SDK is silent; its late answer comes only with
        // AnswerStart.
        w.Host.StepSeconds(3);
        Assert.True(w.Ads.initialized);
        Assert.False(w.Ads.realInitialized);
        Assert.True(w.Ads.DidTimeOut());
        Assert.Equal(1, w.Completions);

        sdk.AnswerStart();
        w.Host.Step(3);
        Assert.True(w.Ads.realInitialized);
        Assert.Equal(4, LogicAds.resources.Count);
        Assert.Equal(1, w.Completions);
    }

    [Fact]
    public void With_ads_off_it_is_up_at_once_and_every_request_is_answered_without_an_ad()
    {
        using var w = new AdWorld(start: false);
        // The switch is static and has to be on before Initialize, which then leaves the stack
        // down.
        ManagerAds.DISABLE_ADS = true;
        w.Ads.Initialize(() => w.Completions++);
        w.Host.Step(2);
        Assert.Equal(1, w.Completions);
        Assert.False(w.Ads.adsEnabled);
        Assert.False(LogicAds.initialized);

        var refused = 0;
        // No frame is stepped before the count is checked, so each refusal has to be raised inside
        // its trigger call.
        ManagerAds.OnInterstitialRequestFailed += _ => refused++;
        w.Ads.TriggerPauseInterstitial();
        w.Ads.TriggerGarageInterstitial();
        w.Ads.TriggerStartActionPhaseInterstitial();
        w.Ads.TriggerChallengeStartInterstitial();
        w.Ads.TriggerChallengeEndInterstitial();
        w.Ads.TriggerRetryTrialInterstitial();
        w.Ads.Trigger321Interstitial();
        // no countdowns run without ads, so every placement refuses at once
        Assert.Equal(7, refused);
        // A rewarded request is answered with a close instead of a refusal, and the log is read
        // two frames later.
        w.Ads.TriggerRewarded();
        w.Host.Step(2);
        Assert.Equal(1, w.Events.Count("rewarded closed"));
        w.Ads.ActivateBanner(ManagerAds.BannerAdUnit.Common);
        w.Ads.ShowBanner(ManagerAds.BannerAdUnit.Common);
        w.Host.StepSeconds(3);
        Assert.Null(Banner());
        Assert.False(w.Ads.thereIsABanner);
    }
}
