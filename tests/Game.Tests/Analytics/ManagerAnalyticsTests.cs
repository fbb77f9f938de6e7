/*
 * Follows analytics events from the Fire methods to the lines of the analytics file, which
 * AnalyticsRig reads back. Events fired before start_app are held and released after it, then pass
 * the essential filter and the gate that decides whether this user sends metrics. The gate opens
 * by the debug feature, a purchase or a listed country, so a test sets up its rig for the road it
 * wants before StartUp. Revenue and ad revenue are checked with the gate shut, because they are
 * written all the same.
 */
using System.Text.Json;
using Brontel.Ads;
using Zorq.Engine;
using Answer = Zorq.Game.Tests.Analytics.LoopbackServices.Answer;

namespace Zorq.Game.Tests.Analytics;

/// <summary>The analytics manager: start-up, the hold before start_app, the essential filter, the sending gate and the value forms.</summary>
[Collection("Game")]
public sealed class ManagerAnalyticsTests
{
    [Fact]
    public void Events_before_start_app_wait_for_it_one_per_type_and_only_essential_types_are_written()
    {
        using var rig = new AnalyticsRig(debugFeature: true);
        var a = rig.Analytics;
        a.FireCarUnlocked(CarID.car_005, CarUnlockedBy_Original.km);
        // Of the same type as the event before it, so it is not held; the same goes for the next
        // call. The car_005 event is the one that survives.
        a.FireCarUnlocked(CarID.car_006, CarUnlockedBy_Original.km);
        a.FireCarUnlocked(CarID.car_007, CarUnlockedBy_Original.currency_car);
        a.FireBlueprintFound(BlueprintID.car_010_03, CarID.car_010, "Forest", "Free", "False");
        // Two types are held, car_unlocked and the blueprint event. The count includes the
        // blueprint although it is never written, so holding comes before the essential filter.
        Assert.Equal("2", ManagerAnalytics.CrashReportData[ManagerAnalytics.QueuedEventCount]);

        rig.StartUp();

        Assert.Equal(["start_app", "car_unlocked"], rig.Sent());
        var unlocked = rig.Event("car_unlocked");
        Assert.Equal("car_005", unlocked.GetProperty("car_id").GetString());
        Assert.Equal("km", unlocked.GetProperty("unlock_type").GetString());
        Assert.Equal("0", ManagerAnalytics.CrashReportData[ManagerAnalytics.QueuedEventCount]);
        // once start_app went out, an event goes straight through
        a.FireCarUnlocked(CarID.car_006, CarUnlockedBy_Original.km);
        // Now a second car_unlocked is written too, and without a step: the limit of one per type
        // belongs to the hold.
        Assert.Equal(["start_app", "car_unlocked", "car_unlocked"], rig.Sent());
    }

    [Fact]
    public void Start_app_goes_out_once_per_run_and_the_session_counter_rises_once()
    {
        using var rig = new AnalyticsRig(debugFeature: true);
        // Read before the start, which raises it.
        int sessions = PlayerInfo.analyticsSessions;
        rig.StartUp();
        rig.Analytics.Restart();
        // Starts the manager a second time within the same run. Its callback would also count into
        // completions, so the 1 expected below shows that it was not called again.
        rig.Analytics.Initialize(() => rig.completions++);
        rig.Host.Step(5);

        Assert.Equal(["start_app"], rig.Sent());
        Assert.Equal(sessions + 1, PlayerInfo.analyticsSessions);
        Assert.Equal(1, rig.completions);
        var properties = rig.Lines().First(l => l.kind == "user_properties").data;
        // The session id is an underscore and the raised counter: from 0 it becomes "_1".
        Assert.Equal("_" + (sessions + 1), properties.GetProperty("custom_sessionID").GetString());
    }

    [Fact]
    public void A_user_outside_the_gate_writes_nothing_and_the_held_events_are_still_emptied()
    {
        // No debug feature, no purchase and no lookup, so nothing opens the gate.
        using var rig = new AnalyticsRig();
        rig.Analytics.FireZoneChanged("Desert", "Forest");
        rig.StartUp();
        rig.Analytics.FireStartGame(CarID.car_001, "Traffic", false, ZORQ_ExteriorPaintGarage_SceneTrigger.Garage_ID.no_assigned);

        Assert.False(rig.Analytics.SendsMetrics);
        // Not even the user properties are written.
        Assert.Empty(rig.Lines());
        // The held event was let go without being written; a shut gate must not leave it waiting.
        Assert.Equal("0", ManagerAnalytics.CrashReportData[ManagerAnalytics.QueuedEventCount]);
        Assert.Equal(1, rig.completions);
    }

    [Theory]
    [InlineData(true, false)]  // the debug feature, the lookup off
    [InlineData(false, true)]  // a player who bought something, the lookup off
    public void On_the_lookup_failure_road_the_debug_feature_or_a_purchase_still_opens_the_gate(bool debugFeature, bool paying)
    {
        using var rig = new AnalyticsRig(debugFeature);
        // Set before start-up, so that it is known when the gate is first needed.
        rig.Player.hasBoughtSomething = paying;
        rig.StartUp();
        rig.Analytics.FireZoneChanged("Desert", "Forest");

        Assert.True(rig.Analytics.SendsMetrics);
        // Checks which reason opened the gate, so a pass cannot come from the country by accident.
        Assert.Equal((debugFeature, paying, false), (rig.Analytics.DebugMetrics, rig.Analytics.IsPayingUser, rig.Analytics.IsValidCountry));
        Assert.Equal(["start_app", "zone_changed"], rig.Sent());
    }

    [Theory]
    [InlineData("ES", new[] { "US", "ES" }, true)]
    [InlineData("ES", new[] { "es" }, false)] // the list is compared case by case
    [InlineData("ZZ", new[] { "US", "ES" }, false)]
    public void A_located_country_opens_the_gate_when_the_remote_list_holds_it_exactly(string country, string[] list, bool sends)
    {
        using var services = new LoopbackServices(Answer.Json($"{{\"country\":\"{country}\"}}"), Answer.Error(500));
        // Neither debug feature nor purchase is set, which leaves the country as the one thing
        // that can open the gate. The list replaces the one in the packaged remote parameters.
        using var rig = new AnalyticsRig(lookup: services.Settings(), countries: list);
        rig.StartUp();

        Assert.Equal(sends, rig.Analytics.IsValidCountry);
        // With the gate shut even start_app is missing.
        Assert.Equal(sends ? ["start_app"] : [], rig.Sent());
    }

    [Fact]
    public void Pausing_after_start_app_holds_the_completion_and_the_held_events_until_the_resume()
    {
        using var rig = new AnalyticsRig(debugFeature: true);
        rig.Analytics.FireStartGame(CarID.car_001, "Free", false, ZORQ_ExteriorPaintGarage_SceneTrigger.Garage_ID.no_assigned);
        rig.Start();
        // Paused before the first step, so the lookup's failure arrives while the manager is
        // already paused.
        rig.Analytics.ApplicationPause();
        // the lookup is off: it fails in the next frame, and start_app goes out
        rig.Host.Step(10);
        // start_app is not held by the pause, but start_game, the completion and the initialized
        // flag are.
        Assert.Equal(["start_app"], rig.Sent());
        Assert.Equal(0, rig.completions);
        Assert.False(rig.Analytics.initialized);

        rig.Analytics.ApplicationResume();
        // One step after the resume is enough for both the completion and the held event.
        rig.Host.Step();
        Assert.Equal(1, rig.completions);
        Assert.Equal(["start_app", "start_game"], rig.Sent());
    }

    /// <summary>
    /// The name is a class of screens, not the exact ratio: 2.0 still counts as 16:9 and 1.6
    /// already as 4:3. The borders lie between 1.6 and 1.7778 and between 2.0 and 2.1667.
    /// </summary>
    [Theory]
    [InlineData(2.0, "16:9")]
    [InlineData(1.7778, "16:9")]
    [InlineData(2.1667, "19:9")]
    [InlineData(1.6, "4:3")]
    [InlineData(4.0 / 3.0, "4:3")]
    public void The_aspect_ratio_property_names_the_screen_class(double aspect, string name)
        => Assert.Equal(name, ManagerAnalytics.AspectRatioName(aspect));

    [Fact]
    public void The_value_forms_absent_values_and_rounded_seconds()
    {
        using var rig = new AnalyticsRig(debugFeature: true);
        rig.StartUp();
        var a = rig.Analytics;
        a.OnlyEssentialMetrics = false; // to see the events the filter would drop
        a.FireZoneChanged(null, "Forest");
        a.FireRetentionClaim("daily", null, "rewarded");
        // The halves tell the rounding apart: 2.5 gives 2 and 3.5 gives 4, which is rounding to
        // the even number. Cutting off would give 2 and 3, rounding up 3 and 4.
        a.FireBackToMenu("Free", CarID.car_001, "Forest", ActionPhaseLogic.GameState.ChallengeMode, 2.5f);
        a.FireBackToMenu("Free", CarID.car_001, "Forest", ActionPhaseLogic.GameState.PlayMode, 3.5f);
        a.FireInterstitial(Network_Analytic_Placement.i_pause, null);

        var zone = rig.Event("zone_changed");
        // An absent value takes one of three forms, depending on the event: here the property
        // stays and holds a JSON null.
        Assert.Equal(JsonValueKind.Null, zone.GetProperty("zone_to").ValueKind);
        // In this event the absent value's property is left out altogether.
        Assert.Equal(["type", "daily_type"], rig.Event("retention_claim").EnumerateObject().Select(p => p.Name));
        var times = rig.Lines().Where(l => l.name == "back_to_menu").Select(l => (l.data.GetProperty("time").GetInt32(), l.data.GetProperty("challenge").GetBoolean()));
        Assert.Equal([(2, true), (4, false)], times);
        // In this one the absent network becomes an empty text.
        Assert.Equal("", rig.Event("interstitial").GetProperty("network").GetString());
        Assert.Equal("i_pause", rig.Event("interstitial").GetProperty("placement").GetString());
    }

    [Fact]
    public void A_purchase_is_reported_as_revenue_whatever_the_gate()
    {
        // The gate is shut in this rig, as in the test of a user outside it, yet the purchase must
        // still be written.
        using var rig = new AnalyticsRig();
        rig.StartUp();
        rig.Analytics.FireRevenue("EUR", "com.zorq.racing.starterpack", AnalyticsConversor.GetPriceReferenceFromProductID("com.zorq.racing.starterpack"), "txn-7", "");

        var revenue = Assert.Single(rig.Lines(), l => l.kind == "revenue");
        // The product id serves as the name of the line, while the price and the kind of revenue
        // are in its data.
        Assert.Equal("com.zorq.racing.starterpack", revenue.name);
        Assert.Equal(2.99, revenue.data.GetProperty("price").GetDouble());
        Assert.Equal("purchase", revenue.data.GetProperty("revenueType").GetString());
    }

    [Fact]
    public async Task Ad_revenue_from_a_worker_thread_keeps_its_64_bit_values_and_sends_14_parameters()
    {
        using var rig = new AnalyticsRig();
        rig.StartUp();
        // Both the amount, 3,000,000,000, and the latency, 5,000,000,000, are above the 32-bit
        // limit of 2,147,483,647, so a narrowing anywhere on the way would change them.
        var info = new AdResponseInfo("FakeAdapter", "resp-1")
        {
            LoadedAdapterResponseInfo = new AdapterResponseInfo("src-1", "inst-1", "Instance", "Source", "FakeAdapter", 5_000_000_000L),
        };
        // Raised off the test's thread and awaited. The file is read next with no step of the host
        // between, so the line must not depend on a later frame.
        await Task.Run(() => PLTX.Ads.IAdLogic.RaisePaid(AdType.rewarded, new AdValue(3_000_000_000L, "USD", 3), info));

        var line = Assert.Single(rig.Lines(), l => l.kind == "cloud_event");
        Assert.Equal("admob_revenue", line.name);
        var p = line.data.EnumerateObject().ToArray();
        // Compared as a sequence, so the order of the parameters counts as well as their names.
        Assert.Equal(["adType", "valueMicros", "currencyCode", "precision", "responseId", "adSourceId", "adSourceInstanceId", "adSourceInstanceName",
            "adSourceName", "adapterClassName", "latencyMillis", "mediationGroupName", "mediationABTestName", "mediationABTestVariant"], p.Select(x => x.Name));
        Assert.Equal(3_000_000_000L, line.data.GetProperty("valueMicros").GetInt64());
        Assert.Equal(5_000_000_000L, line.data.GetProperty("latencyMillis").GetInt64());
        // The two large numbers stay JSON numbers and the other twelve are texts, including the
        // precision, which is given as 3 and written as "PRECISE".
        Assert.All(p.Where(x => x.Name is not ("valueMicros" or "latencyMillis")), x => Assert.Equal(JsonValueKind.String, x.Value.ValueKind));
        // No mediation group was given, and it is sent as an empty text instead of being left out,
        // which keeps the number of parameters at 14.
        Assert.Equal(("rewarded", "PRECISE", ""), (line.data.GetProperty("adType").GetString(), line.data.GetProperty("precision").GetString(),
            line.data.GetProperty("mediationGroupName").GetString()));
        Assert.DoesNotContain(rig.Host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
