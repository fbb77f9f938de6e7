/*
 * Checks the ad units through the calls and callbacks of LogicAds: activation, show requests,
 * banners, clearing and revenue events. Tests that pass no double to AdStackRig run on the
 * simulated units, whose loads succeed because the rig's default draw is fixed. The others use an
 * AdSdkDouble and raise the ad's notifications themselves. Results are read from the rig's
 * written-down callbacks, from the unit states and from the static tables of BridgeAds, AsyncAds
 * and FakeAdsManager.
 */
using Brontel.Ads;
using PLTX.Ads;
using static Zorq.Game.Tests.Ads.AdStackRig;

namespace Zorq.Game.Tests.Ads;

/// <summary>The ad units as the ad manager drives them: activation, show requests, the banner that shows itself, and revenue.</summary>
[Collection("Game")]
public sealed class AdUnitLogicTests
{
    [Fact]
    public void Showing_a_unit_never_activated_activates_it_answers_not_ready_at_once_and_it_reports_ready_later()
    {
        using var rig = new AdStackRig();
        rig.Start();
        rig.Clear();

        LogicAds.Show(Interstitial);
        // Read without a step in between, so the refusal comes from inside Show. The same call has
        // also activated the unit, which is why it is already Loading.
        Assert.Equal(["failed NotReady " + Interstitial], rig.Names);
        Assert.Equal(AdLogicState.Loading, LogicAds.GetAdState(Interstitial));
        Assert.Equal("Loading", ManagerAds.CrashReportData[Interstitial + " state"]);

        rig.UntilReady(Interstitial, 2f);
        Assert.Equal(["failed NotReady " + Interstitial, "ready " + Interstitial], rig.Names);
        Assert.Equal("Ready", ManagerAds.CrashReportData[Interstitial + " state"]);
    }

    [Fact]
    public void A_banner_that_loads_while_active_shows_itself_without_a_show_request()
    {
        var sdk = new AdSdkDouble { StartAnswer = AdSdkDouble.Answer.Early, LoadAnswer = AdSdkDouble.Answer.Early };
        using var rig = new AdStackRig(sdk);
        rig.Start();
        LogicAds.ActivateAd(Banner);
        rig.Host.Step(2);

        var banner = Assert.Single(sdk.Banners);
        // LogicAds.Show was not called, so this one show comes from the load completing.
        Assert.Equal(1, banner.Shows);
        Assert.Equal("Ready", ManagerAds.CrashReportData["BannerAdUnit.Common state"]);
        // what it opens when tapped reaches the manager as a show success; its close reaches no callback
        banner.Opened();
        banner.Closed();
        rig.Host.Step(3);
        // The filter drops lines left over from the start, such as "finished True". The comparison
        // is case-sensitive, so a line must begin with the lower-case word.
        Assert.Equal(["banner shown"], rig.Names.Where(n => n.StartsWith("banner", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_simulated_banner_shows_its_strip_as_soon_as_it_has_loaded()
    {
        using var rig = new AdStackRig();
        rig.Start();
        LogicAds.ActivateAd(Banner);
        Assert.True(rig.Host.StepUntil(() => rig.Names.Contains("banner shown"), 120));
        // The simulated banner reports itself as shown once loaded and so reaches Showing, whereas
        // the SDK banner in the test above stays Ready until its opened notification.
        Assert.Equal(AdLogicState.Showing, LogicAds.GetAdState(Banner));
        var strip = FakeAdsManager.adsActive[rig.Logic(Banner).guid];
        Assert.True(strip.ActiveInHierarchy);
    }

    [Fact]
    public void Clearing_an_empty_stack_does_nothing_and_after_clearing_every_key_is_unknown()
    {
        using var rig = new AdStackRig(init: false);
        LogicAds.ClearAll();
        Assert.Empty(LogicAds.resources);

        rig.Init();
        rig.Start();
        LogicAds.ActivateAd(Rewarded);
        LogicAds.ClearAll();
        Assert.Empty(LogicAds.resources);
        // The key no longer has a unit, so these calls must pass without throwing and must not
        // create one. The state then reads Inactive and the adapter name is an empty string.
        LogicAds.ActivateAd(Rewarded);
        LogicAds.Show(Rewarded);
        Assert.Equal(AdLogicState.Inactive, LogicAds.GetAdState(Rewarded));
        Assert.Equal("", LogicAds.GetAdapterName(Rewarded));
        Assert.Empty(AsyncAds.resources);
    }

    [Fact]
    public void Deactivating_a_ready_unit_destroys_its_ad_and_reactivating_loads_a_new_one()
    {
        using var rig = new AdStackRig();
        rig.Start();
        LogicAds.ActivateAd(Rewarded);
        rig.UntilReady(Rewarded, 2f);
        // The guid belongs to the logic unit and outlives its native units, so the same value
        // finds the old unit, the emptied slot and the new unit.
        var guid = rig.Logic(Rewarded).guid;
        var first = BridgeAds.resources[guid];

        LogicAds.DeactivateAd(Rewarded);
        Assert.Null(BridgeAds.resources[guid]);
        Assert.Equal(AdNativeState.Empty, first!.state);
        Assert.False(FakeAdsManager.adsActive.ContainsKey(guid));

        LogicAds.ActivateAd(Rewarded);
        Assert.NotSame(first, BridgeAds.resources[guid]);
        Assert.Equal(AdLogicState.Loading, LogicAds.GetAdState(Rewarded));
        rig.UntilReady(Rewarded, 2f);
    }

    [Fact]
    public void Revenue_raised_on_a_worker_thread_while_the_main_thread_subscribes_reaches_every_steady_subscriber_each_time()
    {
        var sdk = new AdSdkDouble { StartAnswer = AdSdkDouble.Answer.Early, LoadAnswer = AdSdkDouble.Answer.Early };
        using var rig = new AdStackRig(sdk);
        rig.Start();
        LogicAds.ActivateAd(Interstitial);
        rig.UntilReady(Interstitial);
        var ad = sdk.Loads[0].Ad!;

        long total = 0;
        var seen = new List<(AdType, AdValue, AdResponseInfo?)>();
        // Runs on the worker thread that raises the event, hence the interlocked sum and the lock.
        // Only the first payload is kept for the final check.
        Action<(AdType type, AdValue value, AdResponseInfo? info)> steady = p => { Interlocked.Add(ref total, p.value.ValueMicros); lock (seen) if (seen.Count == 0) seen.Add(p); };
        IAdLogic.HandlePaidAdEvent += steady;
        const int raises = 20_000;
        // Each raise pays 1 micro, so the total equals the number of deliveries. A single missed
        // one would give 19,999 instead of 20,000.
        var worker = OnWorker.Start(() => { for (int i = 0; i < raises; i++) ad.Pay(1); });
        var churn = new List<Action<(AdType, AdValue, AdResponseInfo?)>>();
        while (worker.IsAlive)
        {
            // Adds and removes 50 handlers per round so that the subscriber list keeps changing
            // while the worker raises. The steady handler must not get lost in any of these
            // changes.
            for (int i = 0; i < 50; i++)
            {
                Action<(AdType, AdValue, AdResponseInfo?)> h = _ => { };
                churn.Add(h);
                IAdLogic.HandlePaidAdEvent += h;
            }
            foreach (var h in churn) IAdLogic.HandlePaidAdEvent -= h;
            churn.Clear();
        }
        worker.Join();

        // The sum is complete right after the join, with no host step, so revenue reaches its
        // subscribers directly on the raising thread and is not queued for an update.
        Assert.Equal(raises, Interlocked.Read(ref total));
        Assert.Equal((AdType.interstitial, new AdValue(1, "EUR", 1), new AdResponseInfo("DoubleAdapter", "response-1")), seen[0]);
    }
}
