/*
 * Verifies which components the player loop calls in a frame, and that skipping hooks nobody
 * overrides does not change order, removal or error handling. Small Behaviour types override,
 * inherit or hide hooks and add their object's name to one static list. Tests usually step once so
 * that components start, clear the list, then step again and compare a whole frame. The last test
 * looks hooks up ahead of time on another thread and checks that the loop runs the same ones.
 */
using Zorq.Engine;

namespace Zorq.Engine.Tests.Loop;

/// <summary>The loop calls only the per-frame hooks a component overrides; these tests pin down that nothing else changes.</summary>
public sealed class FrameHookTests : IDisposable
{
    /// <summary>
    /// Static so that the nested component types can write to it. The test framework builds a new
    /// instance for each test, and the constructor clears what the previous one left.
    /// </summary>
    private static readonly List<string> Calls = new();
    private readonly HeadlessHost _host = new(frameDelta: 0.02f); // one physics step per frame

    public FrameHookTests() => Calls.Clear();
    public void Dispose() => _host.Dispose();

    private class UpdatesAndLate : Behaviour
    {
        protected override void Update() => Calls.Add(Name + ".Update");
        protected override void LateUpdate() => Calls.Add(Name + ".Late");
    }

    /// <summary>
    /// Declares nothing itself: the lookup must also find overrides in a base class, not just in
    /// the component's own type.
    /// </summary>
    private sealed class InheritsUpdate : UpdatesAndLate;

    private sealed class LateOnly : Behaviour
    {
        protected override void LateUpdate() => Calls.Add(Name + ".Late");
    }

    private sealed class FixedOnly : Behaviour
    {
        protected override void FixedUpdate() => Calls.Add(Name + ".Fixed");
    }

    private sealed class Hides : Behaviour
    {
        // hides instead of overriding: the loop never called it and still doesn't
        public new void Update() => Calls.Add(Name + ".Hidden");
    }

    private sealed class Throws : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private static T Add<T>(string name) where T : Behaviour, new() => new GameObject(name).AddComponent<T>();

    [Fact]
    public void Each_phase_calls_its_overriders_in_start_order()
    {
        Add<UpdatesAndLate>("a"); Add<LateOnly>("b"); Add<InheritsUpdate>("c"); Add<FixedOnly>("d"); Add<Hides>("e");
        _host.Step(); // starts, and the first frame's hooks
        Calls.Clear();
        _host.Step();
        // Phases run one after another over the components: physics first, then the updates, then
        // the late updates, each in start order. The hiding component "e" adds nothing, yet it is
        // one of the 5 running behaviours.
        Assert.Equal(new[] { "d.Fixed", "a.Update", "c.Update", "a.Late", "b.Late", "c.Late" }, Calls);
        Assert.Equal(5, _host.Context.Loop.RunningBehaviourCount);
    }

    [Fact]
    public void Disabled_and_destroyed_components_are_skipped_and_dropped()
    {
        var a = Add<UpdatesAndLate>("a"); var b = Add<UpdatesAndLate>("b"); var c = Add<UpdatesAndLate>("c");
        _host.Step();
        // Disabling takes effect at once, so "a" misses the coming frame, whereas the destroyed
        // "b" still gets its last one.
        a.Enabled = false;
        EngineObject.Destroy(b.GameObject);
        Calls.Clear();
        _host.Step(); // b goes at the end of this frame
        Assert.Equal(new[] { "b.Update", "c.Update", "b.Late", "c.Late" }, Calls);
        Calls.Clear();
        _host.Step();
        Assert.Equal(new[] { "c.Update", "c.Late" }, Calls);
        // The two are "a" and "c": a disabled component still counts as running, and only the
        // destroyed one has been dropped.
        Assert.Equal(2, _host.Context.Loop.RunningBehaviourCount);

        a.Enabled = true;
        Calls.Clear();
        _host.Step();
        // Once enabled again, "a" is back ahead of "c": it keeps its place in the order instead of
        // joining at the end.
        Assert.Equal(new[] { "a.Update", "c.Update", "a.Late", "c.Late" }, Calls);
    }

    private sealed class NoHooks : Behaviour;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroyed_components_without_frame_hooks_leave_the_loop_too(bool immediately)
    {
        var quiet = new List<NoHooks>();
        for (int i = 0; i < 4; i++) quiet.Add(Add<NoHooks>("q" + i));
        Add<FixedOnly>("f");
        _host.Step();
        Assert.Equal(5, _host.Context.Loop.RunningBehaviourCount);

        // Three of the five go, leaving one quiet component and "f". With no hook to call, their
        // removal cannot depend on the loop meeting them during a phase, whether they were
        // destroyed at once or at the end of the frame.
        foreach (var q in quiet.Take(3))
            if (immediately) EngineObject.DestroyImmediate(q.GameObject); else EngineObject.Destroy(q.GameObject);
        _host.Step();
        Assert.Equal(2, _host.Context.Loop.RunningBehaviourCount);
    }

    [Fact]
    public void A_throwing_update_is_logged_and_the_others_still_run()
    {
        Add<Throws>("bad"); Add<UpdatesAndLate>("good");
        _host.Step();
        Calls.Clear();
        _host.Step();
        Assert.Equal(new[] { "good.Update", "good.Late" }, Calls);
        Assert.True(_host.Log.Contains("boom", LogLevel.Error));
    }

    private sealed class FoundAhead : Behaviour
    {
        protected override void FixedUpdate() => Calls.Add(Name + ".Fixed");
        protected override void LateUpdate() => Calls.Add(Name + ".Late");
    }

    private sealed class FoundAheadHides : Behaviour
    {
        public new void Update() => Calls.Add(Name + ".Hidden");
    }

    private abstract class AbstractPart : Behaviour
    {
        protected override void Update() => Calls.Add(Name + ".Update");
    }

    private sealed class OpenPart<T> : Behaviour
    {
        protected override void Update() => Calls.Add(Name + typeof(T).Name);
    }

    [Fact]
    public void Hooks_found_ahead_for_an_assembly_are_the_ones_the_loop_runs()
    {
        // Holds only while nothing has looked this type up, so a test that used FoundAhead earlier
        // in the process could break it.
        Assert.False(FrameHooks.IsKnown(typeof(FoundAhead)));
        var finding = new Thread(() => PlayerLoop.PrepareFrameHooks(typeof(FrameHookTests).Assembly)); // off the loop's thread
        finding.Start();
        // Waits for the lookup to finish, so the checks below see its complete result.
        finding.Join();
        Assert.True(FrameHooks.IsKnown(typeof(FoundAhead)));
        Assert.True(FrameHooks.IsKnown(typeof(FoundAheadHides)));
        // Neither an abstract type nor an open generic one can be instantiated, so the lookup
        // leaves both out.
        Assert.False(FrameHooks.IsKnown(typeof(AbstractPart)));
        Assert.False(FrameHooks.IsKnown(typeof(OpenPart<>)));

        Add<FoundAhead>("a"); Add<FoundAheadHides>("h");
        _host.Step();
        Calls.Clear();
        _host.Step();
        // The hiding type was known ahead as well, but its Update must still not be called.
        Assert.Equal(new[] { "a.Fixed", "a.Late" }, Calls);
    }
}
