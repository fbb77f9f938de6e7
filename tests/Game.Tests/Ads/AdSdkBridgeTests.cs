/*
 * Checks how the ad stack starts, loads and shows ads when an AdSdkDouble answers early, late,
 * from another thread or not at all. Each test builds an AdStackRig, which starts the stack and
 * writes its callbacks down as text lines, then steps the headless host so that answers can travel
 * from the SDK to LogicAds. Passing a double to the rig selects the SDK-backed units, and passing
 * none selects fake mode. LogicAds, BridgeAds and ManagerAds are static, so the shared "Game"
 * collection keeps these tests from running in parallel with each other.
 */
using Brontel.Ads;
using PLTX.Ads;
using Zorq.Engine;
using static Zorq.Game.Tests.Ads.AdStackRig;

namespace Zorq.Game.Tests.Ads;

/// <summary>The SDK bridge and the SDK-backed native units, driven through a scripted SDK.</summary>
[Collection("Game")]
public sealed class AdSdkBridgeTests
{
    [Fact]
    public void In_fake_mode_the_start_succeeds_on_the_first_update_and_the_sdk_is_never_called()
    {
        var sdk = new AdSdkDouble();
        using var rig = new AdStackRig(init: false);
        // The rig was built without a double, so its Init asks for fake mode. Setting one here,
        // before Init, only serves to catch any call that would still reach an SDK.
        BridgeAds.sdk = sdk;
        rig.Init();
        // The result is reported from an update, not from inside Init, so nothing may be written
        // down before the first step.
        Assert.Empty(rig.Events);
        rig.Host.Step();

        Assert.Equal(["finished True"], rig.Names);
        Assert.Empty(sdk.Calls);
        Assert.False(ANRWatchdog.crytical);
        Assert.Equal(4, LogicAds.resources.Count);
        Assert.Equal("9) Logic units created", ManagerAds.CrashReportData[ManagerAds.SdkInitializationPhaseKey]);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // a paused game still gets its answer: the time-out counts real time
    public void A_start_that_times_out_reports_failure_after_five_seconds_and_a_late_answer_brings_the_units_up(float timeScale)
    {
        var sdk = new AdSdkDouble { StartAnswer = AdSdkDouble.Answer.Late };
        using var rig = new AdStackRig(sdk, timeOut: 5f);
        rig.Host.SetTimeScale(timeScale);
        Assert.True(ANRWatchdog.crytical);

        // The driver feeds LogicAds the real clock, so 8 s of steps pass the 5 s limit even at
        // time scale 0. The accepted range up to 5.05 s leaves about three frames of 1/60 s.
        rig.Host.StepSeconds(8);
        var failed = Assert.Single(rig.Events);
        Assert.Equal("finished False", failed.what);
        Assert.InRange(failed.at, 5f, 5.05f);
        Assert.True(LogicAds.DidTimeOut());
        Assert.Empty(LogicAds.resources);
        Assert.Equal(AdLogicState.Inactive, LogicAds.GetAdState(Interstitial));
        Assert.True(ANRWatchdog.crytical); // a time-out leaves it raised
        Assert.DoesNotContain("SetRequestConfiguration", sdk.Calls);

        sdk.AnswerStart();
        rig.Host.Step();
        Assert.Equal(["finished False", "finished True"], rig.Names);
        Assert.Equal(4, LogicAds.resources.Count);
        // DidTimeOut records that the limit was once passed. The late success creates the units
        // and lowers the watchdog flag but does not reset it.
        Assert.True(LogicAds.DidTimeOut());
        Assert.False(ANRWatchdog.crytical);
        Assert.Equal(["Initialize", "SetRequestConfiguration", "FirstNetworkConsent gdpr.consent=True", "SecondNetworkDoNotSell False", "SecondNetworkHasUserConsent True"], sdk.Calls);
    }

    [Fact]
    public void A_second_start_after_a_time_out_reports_failure_until_the_sdk_answers()
    {
        var sdk = new AdSdkDouble { StartAnswer = AdSdkDouble.Answer.Never };
        using var rig = new AdStackRig(sdk, timeOut: 2f);
        // Three seconds outlast the 2 s limit, so the first start has already reported its
        // failure. Clear drops that line, and what follows belongs to the second Init only.
        rig.Host.StepSeconds(3);
        rig.Clear();

        rig.Init();
        rig.Host.Step();
        Assert.Equal(["finished False"], rig.Names);
        Assert.Empty(LogicAds.resources);
        LogicAds.ActivateAd(Interstitial);
        Assert.Equal(AdLogicState.Inactive, LogicAds.GetAdState(Interstitial));
        Assert.Equal(["Initialize"], sdk.Calls); // the SDK is not started again
    }

    [Theory]
    [InlineData(AdSdkDouble.Answer.Early)] // answered inside the load call, before the call returns
    [InlineData(AdSdkDouble.Answer.OffThread)]
    [InlineData(AdSdkDouble.Answer.Late)]
    public void A_load_reaches_its_unit_however_soon_and_on_whatever_thread_the_sdk_answers(AdSdkDouble.Answer answer)
    {
        var sdk = new AdSdkDouble { StartAnswer = AdSdkDouble.Answer.Early, LoadAnswer = answer };
        using var rig = new AdStackRig(sdk);
        rig.Start();
        LogicAds.ActivateAd(Interstitial);
        LogicAds.ActivateAd(Rewarded);
        if (answer == AdSdkDouble.Answer.Late)
        {
            rig.Host.Step();
            // AnswerLoad takes the oldest open load, so the interstitial is answered from a worker
            // thread and then the rewarded ad from the test's own thread.
            sdk.AnswerLoad(offThread: true);
            sdk.AnswerLoad();
        }
        rig.Host.Step(3);

        Assert.Equal(AdLogicState.Ready, LogicAds.GetAdState(Interstitial));
        Assert.Equal(AdLogicState.Ready, LogicAds.GetAdState(Rewarded));
        Assert.Contains("ready " + Interstitial, rig.Names);
        Assert.Contains("ready " + Rewarded, rig.Names);
    }

    [Fact]
    public void A_rewarded_show_reports_opened_the_reward_and_closed_exactly_once_each()
    {
        var sdk = new AdSdkDouble { StartAnswer = AdSdkDouble.Answer.Early, LoadAnswer = AdSdkDouble.Answer.Early };
        using var rig = new AdStackRig(sdk);
        rig.Start();
        LogicAds.ActivateAd(Rewarded);
        rig.UntilReady(Rewarded);
        // The load that follows the close must stay open. With an early answer the unit could be
        // Ready again before the last assert looks for Loading.
        sdk.LoadAnswer = AdSdkDouble.Answer.Late;
        rig.Clear();

        LogicAds.Show(Rewarded);
        // The double's rewarded Show only counts the call and does not invoke the reward callback,
        // so the "reward" line expected below comes from the notifications raised next.
        var ad = sdk.Loads.Single(l => l.Kind == "rewarded").Ad!;
        Assert.Equal(1, ad.Shows);
        // All three notifications are raised on a worker before the next frame, so their order has
        // to survive until the steps deliver them.
        OnWorker.Run(() => { ad.Opened(); ad.Impression(); ad.Closed(); });
        rig.Host.Step(5);

        Assert.Equal(["rewarded shown", "reward", "rewarded closed"], rig.Names);
        Assert.Equal(AdLogicState.Loading, LogicAds.GetAdState(Rewarded));
    }

    [Fact]
    public void Only_banner_requests_carry_the_npa_extra()
    {
        var sdk = new AdSdkDouble { StartAnswer = AdSdkDouble.Answer.Early };
        using var rig = new AdStackRig(sdk);
        rig.Start();
        foreach (var key in new[] { Interstitial, AdStackRig.Countdown, Rewarded, Banner }) LogicAds.ActivateAd(key);

        // No step lies between activation and this check, so each load request must be made inside
        // ActivateAd, in the order of the calls. Both interstitial units have the same kind and
        // differ only in their unit id.
        Assert.Equal(["interstitial", "interstitial", "rewarded", "banner"], sdk.Loads.Select(l => l.Kind));
        foreach (var load in sdk.Loads)
            Assert.Equal(load.Kind == "banner" ? new Dictionary<string, string> { ["npa"] = "0" } : [], load.Request.Extras);
        Assert.Equal([Constants.INTERSTITIAL_COMMON_ID, Constants.INTERSTITIAL_COUNTDOWN_ID, Constants.REWARDED_COMMON_ID, Constants.BANNER_COMMON_ID],
            sdk.Loads.Select(l => l.UnitId));
    }

    [Fact]
    public void The_late_answer_of_a_unit_destroyed_while_it_loaded_reaches_nobody_and_its_ad_is_destroyed()
    {
        var sdk = new AdSdkDouble { StartAnswer = AdSdkDouble.Answer.Early };
        using var rig = new AdStackRig(sdk);
        rig.Start();
        LogicAds.ActivateAd(Interstitial);
        // The native unit is fetched before the deactivation, because afterwards it can no longer
        // be reached through its guid.
        var native = BridgeAds.resources[rig.Logic(Interstitial).guid]!;
        LogicAds.DeactivateAd(Interstitial);
        rig.Clear();

        sdk.AnswerLoad(offThread: true);
        rig.Host.Step(5);
        Assert.Empty(rig.Events);
        // The detached native unit still takes the answer and becomes Ready, but the ad it was
        // given is destroyed and the logic unit stays Inactive.
        Assert.Equal(AdNativeState.Ready, native.state);
        Assert.True(sdk.Loads[0].Ad!.Destroyed);
        Assert.Equal(AdLogicState.Inactive, LogicAds.GetAdState(Interstitial));
    }

    [Fact]
    public void An_interstitial_whose_show_fails_reports_it_so_its_caller_goes_on()
    {
        var sdk = new AdSdkDouble { StartAnswer = AdSdkDouble.Answer.Early, LoadAnswer = AdSdkDouble.Answer.Early };
        using var rig = new AdStackRig(sdk);
        rig.Start();
        LogicAds.ActivateAd(Interstitial);
        rig.UntilReady(Interstitial);
        rig.Clear();

        LogicAds.Show(Interstitial);
        sdk.Loads[0].Ad!.Failed("the ad could not be presented");
        rig.Host.Step(3);

        // A failed presentation is passed on with the reason LoadFailed, and the source goes into
        // the same Cooldown as after a failed load.
        Assert.Equal(["failed LoadFailed " + Interstitial], rig.Names);
        Assert.Equal(AdSourceState.Cooldown, rig.Source(Interstitial).state);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Test_devices_go_to_the_sdk_only_in_debug_mode_and_only_once_it_has_answered(bool debug)
    {
        const string device = "0123456789ABCDEF0123456789ABCDEF";
        var sdk = new AdSdkDouble { StartAnswer = AdSdkDouble.Answer.Late };
        // An object initializer runs after the constructor. With init left on, Init would already
        // have read Debug as false, so it is called by hand once Debug and the test devices are
        // set.
        using var rig = new AdStackRig(sdk, init: false) { Debug = debug };
        BridgeAds.testDevices = [device];
        rig.Init();
        rig.Host.Step(10);
        Assert.Null(sdk.Configuration);

        sdk.AnswerStart();
        rig.Host.Step();
        // The configuration is sent in both cases. Outside debug mode its device list is empty.
        Assert.Equal(debug ? [device] : Array.Empty<string>(), sdk.Configuration!.TestDeviceIds);
    }
}
