/*
 * Checks the queue that hands ad callbacks to the main thread and the delayed outcomes of
 * simulated loads. Records put in the queue, from any thread, are launched one per frame in the
 * order they came, and not at all while the app is paused. Simulated units do not finish loading
 * at once: an outcome waits for more than a second, is released one per update, and is dropped if
 * its unit is reloaded or destroyed first. The rig is made without starting the ad logic, so the
 * tests queue records and create units themselves.
 */
using Brontel.Ads;
using Zorq.Engine;

namespace Zorq.Game.Tests.Ads;

/// <summary>A simulated unit whose load can be sent again, as a reload would.</summary>
internal sealed class ReloadableFake(Guid guid) : IAdNativeFake(guid, "test")
{
    protected override void SetupAndLoad() => SimulatedLoad();
    /// <summary>
    /// Makes the protected load callable from a test, so a second load can be started while the
    /// first is still pending.
    /// </summary>
    public void Reload() => SetupAndLoad();
}

/// <summary>The queue that carries the SDK's callbacks to the main thread, and the simulated units' delayed load outcomes.</summary>
[Collection("Game")]
public sealed class QueuedAdEventTests
{
    [Fact]
    public void Ten_records_queued_in_one_frame_are_launched_over_the_next_ten_frames_oldest_first_with_the_handler_they_were_queued_with()
    {
        using var rig = new AdStackRig(init: false);
        var launched = new List<int>();
        Action? handler = () => launched.Add(-1);
        for (int i = 0; i < 10; i++)
        {
            int n = i;
            BridgeAds.QueueEvent(new QueuedEventSingle<int>(launched.Add, n));
        }
        // This is the eleventh record, so it has to wait behind the ten numbers.
        BridgeAds.QueueEvent(new QueuedEventVoid(handler));
        BridgeAds.QueueEvent(null); // dropped
        handler = null; // a later change does not reach the queued record

        for (int frame = 1; frame <= 10; frame++)
        {
            rig.Host.Step();
            // After frame 3, for example, the list is 0, 1, 2: one more record per frame, never
            // two.
            Assert.Equal(Enumerable.Range(0, frame), launched);
        }
        // The -1 arrives on the first of these frames. The null left no entry behind, so the queue
        // is empty afterwards.
        rig.Host.Step(3);
        Assert.Equal(Enumerable.Range(0, 10).Append(-1), launched);
        Assert.Equal(0, BridgeAds.QueuedCount);
    }

    /// <summary>
    /// The delay has to be exceeded: exactly one second releases nothing, 1.01 seconds releases the
    /// outcomes.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0)]
    [InlineData(1.01f, 3)]
    public void Three_simulated_units_made_in_one_frame_release_their_outcomes_on_successive_frames_once_more_than_a_second_has_passed(float after, int released)
    {
        using var rig = new AdStackRig(init: false);
        BridgeAds.fakeMode = true;
        // Sets the time to 10 before the units are made, so their loads count from there.
        AsyncAds.Update(10f, 0f, true);
        var units = Enumerable.Range(0, 3).Select(_ => BridgeAds.GetInterstitialNative(Guid.NewGuid(), "test")).ToArray();
        Assert.All(units, u => Assert.Equal(AdNativeState.Loading, u.state));

        var ready = new List<int>();
        for (int frame = 0; frame < 3; frame++)
        {
            // The same time is passed on each of the three updates, so the counts 1, 2, 3 come
            // from releasing one outcome per update and not from time going by.
            AsyncAds.Update(10f + after, 0f, true);
            ready.Add(units.Count(u => u.state == AdNativeState.Ready));
        }
        Assert.Equal(released == 0 ? new[] { 0, 0, 0 } : new[] { 1, 2, 3 }, ready);
    }

    /// <summary>
    /// The draw must be strictly greater than 0.2: a draw of exactly 0.2 fails and leaves the unit
    /// Empty, 0.21 makes it Ready.
    /// </summary>
    [Theory]
    [InlineData(0.2f, AdNativeState.Empty)]
    [InlineData(0.21f, AdNativeState.Ready)]
    public void A_simulated_load_succeeds_only_when_its_draw_is_greater_than_the_fail_probability(float draw, AdNativeState after)
    {
        using var rig = new AdStackRig(init: false, draws: [draw]);
        BridgeAds.fakeMode = true;
        Assert.Equal(0.2f, IAdNativeFake.failProbability);
        var unit = BridgeAds.GetInterstitialNative(Guid.NewGuid(), "test");
        var failures = new List<string>();
        unit.OnAdFailedToLoad += failures.Add;
        rig.Host.StepSeconds(1.2);

        Assert.Equal(after, unit.state);
        Assert.Equal(after == AdNativeState.Empty ? new[] { "Ad Loading failed" } : [], failures);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_outcome_of_a_unit_reloaded_or_destroyed_before_it_came_never_arrives(bool reload)
    {
        using var rig = new AdStackRig(init: false);
        BridgeAds.fakeMode = true;
        var unit = new ReloadableFake(Guid.NewGuid());
        int loaded = 0;
        unit.OnAdLoaded += () => loaded++;
        unit.Reload();
        rig.Host.StepSeconds(0.5);
        Assert.Single(BridgeAds.delayedLoadEvents);

        if (reload) unit.Reload();
        else unit.Destroy();
        // The first load is now 1.3 seconds old and would have been delivered; a reload is only
        // 0.8 seconds old and is still pending.
        rig.Host.StepSeconds(0.8); // the first outcome's time has come and gone

        Assert.Equal(0, loaded);
        Assert.Equal(reload ? 1 : 0, BridgeAds.delayedLoadEvents.Count);
        // A reload is now 1.8 seconds old, so its outcome arrives, once. A destroyed unit still
        // reports nothing.
        rig.Host.StepSeconds(1);
        Assert.Equal(reload ? 1 : 0, loaded);
    }

    [Fact]
    public void While_the_app_is_in_the_background_nothing_is_launched_and_after_the_return_the_records_come_one_per_frame_in_order()
    {
        using var rig = new AdStackRig(init: false);
        var launched = new List<int>();
        rig.Host.SendPause(true);
        for (int i = 0; i < 3; i++)
        {
            // The lambda below runs on a worker, so each one needs its own copy; a captured loop
            // variable would be shared between them.
            int n = i;
            OnWorker.Run(() => BridgeAds.QueueEvent(new QueuedEventSingle<int>(launched.Add, n)));
        }
        rig.Host.Step(10);
        Assert.Empty(launched);

        rig.Host.SendPause(false);
        for (int frame = 1; frame <= 3; frame++)
        {
            rig.Host.Step();
            Assert.Equal(Enumerable.Range(0, frame), launched);
        }
    }
}
