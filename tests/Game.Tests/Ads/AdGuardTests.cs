/*
 * Checks that a full-screen ad freezes the game and that input, canvas, time scale and sound come
 * back afterwards. Each test builds its own Scene, which starts the ad manager and gathers the
 * signs of the freeze in a few properties. The usual path is to make an ad ready, trigger it,
 * check the freeze and close the simulated panel; one test uses an SDK double that never closes,
 * so the watchdog has to act. The last tests cover the order and audience of queued events and the
 * parsing of unit keys.
 */
using Brontel.Ads;
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;
using static Zorq.Game.Tests.Ads.AdManagerRig;

namespace Zorq.Game.Tests.Ads;

/// <summary>The game standing still under a full-screen ad, given back at its close or by the watchdog, and the ad manager's queued events.</summary>
[Collection("Game")]
public sealed class AdGuardTests
{
    /// <summary>A world with a UI canvas and its navigator, the audio facade, and optionally a drive.</summary>
    private sealed class Scene : IDisposable
    {
        public readonly AdWorld W;
        public readonly UINavigationManager Nav;
        public readonly Canvas Canvas;
        public readonly ManagerAudio Audio;
        /// <summary>
        /// Null unless the scene was made with drive: true.
        /// </summary>
        public readonly ActionPhaseLogic? Phase;

        public Scene(RemoteParamsIF? p = null, bool drive = false, AdSdkDouble? sdk = null)
        {
            // Comes first because it creates the host that the objects below live in. Without an
            // sdk the ads are simulated ones with a panel; with a double the real units run over
            // it.
            W = new AdWorld(p ?? AdParams.Short(), sdk: sdk);
            Canvas = ContentKit.Canvas("UICanvas", 10);
            UIContent.AddNavigator(Canvas);
            Audio = AudioContent.BuildManagerAudio(new GameObject("Audio"), AudioContent.CreateMixer());
            AudioContent.AddAudioProxy(new GameObject("AudioProxy"), Audio, MUSIC_ZONE.Menu, autoRun: false);
            if (drive)
            {
                Phase = new GameObject("ActionPhaseLogic").AddComponent<ActionPhaseLogic>();
                Phase.SpawnSelectedCarAtStart = false;
            }
            W.Host.Step(2);
            // Read only after the two steps, which give the new navigator its first frames.
            Nav = UINavigationManager.instance!;
        }

        public HeadlessHost Host => W.Host;
        public ManagerAds Ads => W.Ads;
        public bool InputOn => Nav.IsInputEnabled();
        public bool CanvasOn => Canvas.Enabled;
        /// <summary>
        /// Judged by the UI audio controller: its sound being off is taken as the sign that the
        /// ad's mix is on.
        /// </summary>
        public bool AdsMix => !Audio.ui_AudioControllerManager!.soundEnabled;

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void A_pause_ad_holds_the_drive_and_after_its_close_the_paused_drive_keeps_time_scale_0()
    {
        using var s = new Scene(drive: true);
        // The trigger shows an ad only once the unit has loaded and the first run's grace is over,
        // and this call steps until both are true.
        InterstitialDue(s.Host, s.Ads);
        s.Ads.TriggerPauseInterstitial();
        Assert.NotNull(Panel());
        Assert.False(s.InputOn);
        Assert.False(s.CanvasOn);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(s.AdsMix);
        Assert.True(s.Ads.lifeguardActive);
        // Time is already at 0 here because of the ad. The pause has to outlive it: giving back
        // the 1 from before the ad would set a paused drive running.
        s.Phase!.PauseGame(); // the pause screen opened under the ad
        ClosePanel();
        Assert.True(s.InputOn);
        Assert.True(s.CanvasOn);
        Assert.False(s.AdsMix);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(s.Ads.lifeguardActive);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    public void A_menu_ad_gives_back_the_time_scale_it_found(float before)
    {
        using var s = new Scene();
        InterstitialDue(s.Host, s.Ads);
        // The 0.25 case tells giving back the scale that was found from simply setting it to 1.
        ActionPhaseLogic.SetTimeScale(before);
        s.Ads.TriggerStartActionPhaseInterstitial();
        Assert.Equal(0f, Time.timeScale);
        ClosePanel();
        Assert.Equal(before, Time.timeScale);
        Assert.True(s.InputOn && s.CanvasOn);
    }

    [Fact]
    public void A_rewarded_video_leaves_the_ui_visible_but_takes_its_input()
    {
        using var s = new Scene();
        s.Ads.ActivateRewarded(ManagerAds.RewardedAdUnit.Common);
        UntilReady(s.Host, Rewarded);
        s.Ads.TriggerRewarded();
        Assert.NotNull(Panel());
        // Here the canvas stays on, unlike under an interstitial; only input and time are held.
        Assert.True(s.CanvasOn);
        Assert.False(s.InputOn);
        Assert.Equal(0f, Time.timeScale);
        ClosePanel();
        Assert.True(s.InputOn);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>An SDK ad that reports showing and never closes (no simulated panel holds the game): playable again 2 s later.</summary>
    [Fact]
    public void An_ad_that_opens_and_never_closes_gives_the_game_back_after_2_s()
    {
        var sdk = new AdSdkDouble { StartAnswer = AdSdkDouble.Answer.Early, LoadAnswer = AdSdkDouble.Answer.Early };
        using var s = new Scene(sdk: sdk);
        InterstitialDue(s.Host, s.Ads);
        s.Ads.TriggerGarageInterstitial();
        // Takes the newest interstitial load, since that is the ad the trigger should have shown.
        var ad = sdk.Loads.Last(l => l.Kind == "interstitial").Ad!;
        Assert.Equal(1, ad.Shows);
        ad.Opened();
        // The freeze may come a few frames after the SDK reports the ad open, so up to 10 steps
        // are allowed.
        Assert.True(s.Host.StepUntil(() => !s.InputOn, 10));
        // Measured in unscaled time, because scaled time stands still while the time scale is 0.
        float frozenAt = Time.unscaledTime;
        Assert.False(s.CanvasOn);
        Assert.True(s.Host.StepUntil(() => s.InputOn, 300));
        // The wait is at least the full 2 s; the upper bound leaves about a second for the
        // watchdog to notice.
        Assert.InRange(Time.unscaledTime - frozenAt, 2f, 3.1f);
        Assert.True(s.CanvasOn);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(s.AdsMix);
        // its late close changes nothing more
        ad.Closed();
        s.Host.Step(3);
        Assert.True(s.InputOn && s.CanvasOn);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_panel_open_30_s_keeps_the_game_frozen_and_a_countdown_with_10_s_left_still_has_10_s()
    {
        using var s = new Scene();
        InterstitialDue(s.Host, s.Ads);
        var countdown = new AdCountdown(10f, null);
        s.Ads.countdownList.Add(countdown);
        s.Ads.TriggerGarageInterstitial();
        // Far longer than the 2 s after which the watchdog acts in the test above: a panel that is
        // really on screen must hold it off.
        s.Host.StepSeconds(30);
        Assert.NotNull(Panel());
        Assert.False(s.InputOn);
        Assert.Equal(0f, Time.timeScale);
        // The 0.05 s of slack covers the few frames that may run before the freeze; the 30 s under
        // the ad must not count.
        Assert.InRange(countdown.TimeLeft, 9.95f, 10f);
        ClosePanel();
        Assert.InRange(countdown.TimeLeft, 9.95f, 10f);
        Assert.False(countdown.over);
        Assert.True(s.InputOn);
    }

    [Fact]
    public void Two_events_of_the_general_queue_arrive_on_two_frames_in_order()
    {
        using var s = new Scene();
        s.Ads.adsEnabled = false; // offline now: requests are answered by a close
        var heard = new List<(string, int)>();
        ManagerAds.OnRewardedClosed += () => heard.Add(("rewarded", Time.frameCount));
        ManagerAds.OnInterstitialClosed += () => heard.Add(("interstitial", Time.frameCount));
        s.Ads.TriggerRewarded();
        s.Ads.TriggerGarageInterstitial();
        // Nothing is heard inside the trigger calls themselves: the closes are queued and raised
        // by later frames.
        Assert.Empty(heard);
        s.Host.Step(3);
        Assert.Equal(["rewarded", "interstitial"], heard.Select(h => h.Item1));
        // One event leaves the queue per frame, so if the first arrives on frame n, the second
        // arrives on n + 1.
        Assert.Equal(heard[0].Item2 + 1, heard[1].Item2);
    }

    /// <summary>A screen that hid (and left) after the close was queued runs no continuation; one that came later hears nothing of it.</summary>
    [Fact]
    public void A_queued_event_reaches_only_the_listeners_there_when_it_was_queued_and_still_there()
    {
        using var s = new Scene();
        s.Ads.adsEnabled = false;
        var heard = new List<string>();
        // Kept in variables because -= removes a handler only when given an equal delegate, and a
        // lambda written again would not match.
        Action stays = () => heard.Add("stays"), leaves = () => heard.Add("leaves"), later = () => heard.Add("later");
        ManagerAds.OnInterstitialClosed += stays;
        ManagerAds.OnInterstitialClosed += leaves;
        s.Ads.TriggerGarageInterstitial();
        ManagerAds.OnInterstitialClosed -= leaves;
        ManagerAds.OnInterstitialClosed += later;
        s.Host.Step(3);
        Assert.Equal(["stays"], heard);
    }

    [Fact]
    public void A_callback_whose_unit_key_names_no_unit_raises_nothing()
    {
        Assert.True(ManagerAds.TryParseUnit("InterstitialAdUnit.Countdown", out ManagerAds.InterstitialAdUnit unit));
        Assert.Equal(ManagerAds.InterstitialAdUnit.Countdown, unit);
        // The part after the dot must be a member's name. A plain enum parse would accept the
        // number 1, so this case has to be turned down separately.
        Assert.False(ManagerAds.TryParseUnit("InterstitialAdUnit.1", out unit));
        Assert.False(ManagerAds.TryParseUnit("InterstitialAdUnit", out unit));
        // Countdown was accepted above as an interstitial unit, but the key is checked against the
        // enum that is asked for, and here that is the rewarded one.
        Assert.False(ManagerAds.TryParseUnit("RewardedAdUnit.Countdown", out ManagerAds.RewardedAdUnit _));
    }
}
