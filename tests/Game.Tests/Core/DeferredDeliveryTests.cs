/*
 * Exercises the slots that hold callbacks and events back during a pause and hand them over later.
 * A raise with hold false runs its listener at once; with hold true the slot keeps it until
 * DeferredDelivery.Deliver is called unpaused. DeliveryProbeManager owns one slot of each shape
 * and calls Deliver from its Update, so stepping the host drives delivery. The tests raise into
 * the slots, step frames and compare the probe's delivered list. The last test calls Deliver
 * directly to measure its allocations.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Core;

/// <summary>A manager built on the shared deferred delivery, as new managers are meant to be written.</summary>
public sealed class DeliveryProbeManager : Behaviour
{
    public readonly List<string> delivered = new();
    /// <summary>
    /// Read by Update and passed by callers as the hold argument; a slot does not look at it
    /// itself.
    /// </summary>
    public bool paused;
    /// <summary>
    /// Makes the Scored listener throw before it records anything.
    /// </summary>
    public bool throwOnFirst;
    public readonly HeldCallback onInitialized;
    public readonly HeldEvent<int> pendingScored;
    public readonly HeldEvent<string, int> pendingNamed;
    public readonly HeldEvent pendingReady;

    public DeliveryProbeManager()
    {
        // The name given to a slot is what the error log shows when its listener throws.
        onInitialized = new("probe.initialize");
        pendingScored = new("probe.Scored", v =>
        {
            if (throwOnFirst) throw new InvalidOperationException("listener failed");
            delivered.Add("scored " + v);
        });
        pendingNamed = new("probe.Named", (n, v) => delivered.Add($"named {n} {v}"));
        pendingReady = new("probe.Ready", () => delivered.Add("ready"));
    }

    public void Initialize(Action? onInitialize) => onInitialized.Complete(onInitialize, hold: paused);

    /// <summary>
    /// The argument order is the delivery order, whatever order the slots were raised in. While
    /// paused is true the slots keep their contents.
    /// </summary>
    protected override void Update() => DeferredDelivery.Deliver(paused, onInitialized, pendingScored, pendingNamed, pendingReady);
}

[Collection("Game")]
public sealed class DeferredDeliveryTests
{
    [Fact]
    public void Outside_a_pause_everything_is_delivered_at_once_and_nothing_is_left_for_the_frame_update()
    {
        using var host = new HeadlessHost();
        var m = new GameObject("probe").AddComponent<DeliveryProbeManager>();
        int completions = 0;
        m.Initialize(() => completions++);
        m.pendingScored.Raise(3, hold: false);
        m.pendingReady.Raise(hold: false);
        Assert.Equal(1, completions);
        Assert.Equal(["scored 3", "ready"], m.delivered);

        // Further frames show that an immediate delivery leaves nothing behind in the slot to be
        // sent again.
        host.Step(3);
        Assert.Equal(1, completions);
        Assert.Equal(2, m.delivered.Count);
    }

    [Fact]
    public void While_paused_each_slot_keeps_its_last_raise_and_the_first_frame_after_the_resume_delivers_them_in_slot_order()
    {
        using var host = new HeadlessHost();
        var m = new GameObject("probe").AddComponent<DeliveryProbeManager>();
        m.paused = true;
        int completions = 0;
        // Raised in roughly the reverse of the slot order, so the final check can tell slot order
        // from raise order.
        m.pendingReady.Raise(hold: m.paused);
        m.pendingNamed.Raise("a", 1, hold: m.paused);
        // Replaces the held ("a", 1): a slot has room for one raise, not a queue.
        m.pendingNamed.Raise("b", 2, hold: m.paused);
        m.pendingScored.Raise(7, hold: m.paused);
        m.Initialize(() => { completions++; m.delivered.Add("initialized"); });
        host.Step(3);
        Assert.Empty(m.delivered);
        // A slot converts to bool and is true while it holds something; its arguments can be read
        // before delivery.
        Assert.True(m.pendingNamed);
        Assert.Equal(("b", 2), (m.pendingNamed.Arg1, m.pendingNamed.Arg2));

        m.paused = false;
        host.Step(1);
        Assert.Equal(["initialized", "scored 7", "named b 2", "ready"], m.delivered);
        host.Step(3);
        Assert.Equal(1, completions);
        Assert.Equal(4, m.delivered.Count);
        Assert.False(m.pendingNamed || m.pendingScored || m.pendingReady || m.onInitialized);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_slots_after_it_are_still_delivered_once()
    {
        using var host = new HeadlessHost();
        var m = new GameObject("probe").AddComponent<DeliveryProbeManager>();
        m.throwOnFirst = true;
        // The probe is not paused, so these held raises go out in the next Update.
        m.pendingScored.Raise(1, hold: true);
        m.pendingReady.Raise(hold: true);
        host.Step(1);

        Assert.Equal(["ready"], m.delivered);
        Assert.True(host.Log.Contains("probe.Scored: InvalidOperationException: listener failed", LogLevel.Error));
        // The slot is emptied even though its listener threw, so the failure is not repeated every
        // frame.
        Assert.False(m.pendingScored);
        host.Step(2);
        Assert.Equal(["ready"], m.delivered);
    }

    [Fact]
    public void Cleared_slots_deliver_nothing()
    {
        using var host = new HeadlessHost();
        var m = new GameObject("probe").AddComponent<DeliveryProbeManager>();
        m.pendingScored.Raise(5, hold: true);
        m.onInitialized.Complete(() => m.delivered.Add("initialized"), hold: true);
        // Clearing must happen before the step, since the unpaused probe would deliver in its next
        // Update.
        m.pendingScored.Clear();
        m.onInitialized.Clear();
        host.Step(2);
        Assert.Empty(m.delivered);
        // Clear also resets the stored argument to its default.
        Assert.Equal(0, m.pendingScored.Arg);
    }
    [Fact]
    public void Delivery_allocates_nothing_of_its_own_whether_the_slots_are_empty_or_hold_something()
    {
        int seen = 0;
        var callback = new HeldCallback("probe.initialize");
        var ready = new HeldEvent("probe.Ready", () => seen++);
        var scored = new HeldEvent<int>("probe.Scored", v => seen += v);
        var named = new HeldEvent<string, int>("probe.Named", (n, v) => seen += n.Length + v);
        var queued = new PendingQueue<int>("probe.Queue", v => seen += v);
        // Created once outside the measured loop, so the delegate is not counted as an allocation
        // of the delivery.
        Action completed = () => seen++;

        // With hold true, Deliver empties four filled slots; with hold false the listeners have
        // already run and Deliver finds those slots empty. The loop alternates the two, so both
        // paths are measured.
        void Frame(bool hold)
        {
            scored.Raise(2, hold);
            named.Raise("ab", 1, hold);
            ready.Raise(hold);
            callback.Complete(completed, hold);
            DeferredDelivery.Deliver(false, callback, scored, named, ready, queued);
        }

        queued.Hold(1);
        Frame(hold: true); // first calls compile and warm up
        Frame(hold: false);
        seen = 0;
        queued.Hold(4); // the queue keeps its storage from the first item
        // The counter covers the current thread only, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame(hold: i % 2 == 0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Each frame adds 2 for scored, 3 for named (length of "ab" plus 1), 1 for ready and 1 for
        // the callback. A hundred frames make 700, and the queued 4 makes 704.
        Assert.Equal(100 * (2 + 3 + 1 + 1) + 4, seen);
    }
}
