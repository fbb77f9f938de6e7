/*
 * Pins down which lifecycle hooks a component receives, in what order, and whether they come at
 * once or wait for a frame. Tests build objects, drive the Host from the EngineTest base with
 * Step, Quit or Background, and compare the calls that Probe components write to the shared
 * Probe.Calls list. Because the list is shared, tests clear it after the setup whose hooks they do
 * not want to compare.
 */
using Zorq.Engine;

namespace Zorq.Engine.Tests;

[Collection("Engine")]
public class LifecycleTests : EngineTest
{
    [Fact]
    public void Hooks_run_in_frame_order_and_start_comes_before_the_first_update()
    {
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        // Awake and OnEnable run inside AddComponent, before any frame is stepped.
        Assert.Equal(new[] { "p:Awake", "p:OnEnable" }, Probe.Calls);
        Probe.Calls.Clear();

        Host.Step();
        // One physics step is due per 0.02 s frame; it runs before Start, as physics comes first in a frame.
        Assert.Equal(new[] { "p:Start", "p:Update", "p:LateUpdate" }, Probe.Calls.Where(c => !c.EndsWith("FixedUpdate")));
        Probe.Calls.Clear();
        Host.Step();
        Assert.Equal(new[] { "p:FixedUpdate", "p:Update", "p:LateUpdate" }, Probe.Calls);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        Host.Step();
        Probe.Calls.Clear();

        // Destroy only schedules the removal. Until the step ends, the object is not marked
        // destroyed and searches still find its component.
        EngineObject.Destroy(go);
        Assert.False(go.IsDestroyed);
        Assert.Same(p, EngineObject.FindFirstObjectOfType<Probe>());
        Host.Step();
        Assert.True(go.IsDestroyed);
        Assert.True(p.IsDestroyed);
        Assert.Null(EngineObject.FindFirstObjectOfType<Probe>());
        // The frame's updates still ran, then disable and destroy.
        Assert.Equal(new[] { "p:FixedUpdate", "p:Update", "p:LateUpdate", "p:OnDisable", "p:OnDestroy" }, Probe.Calls);
    }

    [Fact]
    public void Destroying_a_component_keeps_its_object()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        EngineObject.Destroy(p);
        Host.Step();
        Assert.False(go.IsDestroyed);
        Assert.Null(go.GetComponent<Probe>());
        Assert.Contains("p:OnDestroy", Probe.Calls);
    }

    [Fact]
    public void Components_of_an_inactive_object_wake_only_when_it_is_activated()
    {
        var parent = new GameObject("parent");
        // The order matters: the child joins an inactive parent before it gets its Probe. Added to
        // an active object, the Probe would wake at once and the empty list below would fail.
        parent.SetActive(false);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Probe>();
        Host.Step();
        Assert.Empty(Probe.Calls);

        parent.SetActive(true);
        // Activating the parent wakes the child's component within SetActive, with no step
        // between.
        Assert.Equal(new[] { "p:Awake", "p:OnEnable" }, Probe.Calls);
        parent.SetActive(false);
        Assert.Equal("p:OnDisable", Probe.Calls[^1]);
        Assert.Null(EngineObject.FindFirstObjectOfType<Probe>());
        Assert.NotNull(EngineObject.FindFirstObjectOfType<Probe>(includeInactive: true));
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_updates_and_starts_when_enabled()
    {
        var p = new GameObject("a").AddComponent<Probe>();
        // Awake and OnEnable have already run by now, but Start waits for a frame in which the
        // component is enabled.
        p.Enabled = false;
        Host.Step(3);
        Assert.DoesNotContain("p:Start", Probe.Calls);
        p.Enabled = true;
        Host.Step();
        Assert.Contains("p:Start", Probe.Calls);
        Assert.Contains("p:Update", Probe.Calls);
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_frame_goes_on()
    {
        // The throwing component is added first, so its exception comes ahead of the Probe's
        // Update and would prevent it if it escaped.
        new GameObject("bad").AddComponent<Thrower>();
        new GameObject("good").AddComponent<Probe>();
        Host.Step(2);
        Assert.Contains("p:Update", Probe.Calls);
        Assert.True(Host.Log.Contains("boom", LogLevel.Error));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Quitting_loses_focus_first_then_quits()
    {
        new GameObject("a").AddComponent<Probe>();
        Host.Step();
        Probe.Calls.Clear();
        // Both calls arrive during Quit itself, without a further step.
        Host.Quit();
        Assert.Equal(new[] { "p:Focus:False", "p:Quit" }, Probe.Calls);
        Assert.True(Host.Context.App.HasQuit);
    }

    [Fact]
    public void Pause_and_focus_reach_active_components()
    {
        new GameObject("a").AddComponent<Probe>();
        var off = new GameObject("off").AddComponent<Probe>();
        off.tag = "off";
        off.GameObject.SetActive(false);
        // Cleared after the deactivation, because adding and then disabling the second Probe has
        // already recorded calls. What remains must come from the active one, with focus lost
        // before the pause and regained after it.
        Probe.Calls.Clear();
        Host.Background(10);
        Assert.Equal(new[] { "p:Focus:False", "p:Pause:True", "p:Pause:False", "p:Focus:True" }, Probe.Calls);
    }
}
