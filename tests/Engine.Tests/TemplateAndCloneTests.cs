/*
 * Checks what Instantiate carries over from a template or a live object. Each test builds a small
 * tree, copies it and compares identities: a reference into the copied tree must lead to its
 * counterpart in the copy, while a reference to something outside stays the same object. Holder
 * has fields of the kinds the copier treats differently, and Probe records the value its Awake
 * saw, which shows that fields are filled before the copy wakes.
 */
using Zorq.Engine;

namespace Zorq.Engine.Tests;

[Collection("Engine")]
public class TemplateAndCloneTests : EngineTest
{
    public sealed class Holder : Behaviour
    {
        public Probe? target;
        public GameObject? outside;
        public List<Transform> points = new();
        public int[] numbers = { 1, 2 };
        private int _runtimeOnly;
        public void SetRuntime(int v) => _runtimeOnly = v;
        public int Runtime => _runtimeOnly;
        public Parts parts = new();
        public Parts[] more = [new()];
        public Plain plain = new();
    }

    /// <summary>Data a component holds by value, as an editor would: each copy has its own.</summary>
    [Serializable]
    public sealed class Parts
    {
        public Transform? slot;
        public Transform[] slots = [];
        public int count;
    }

    /// <summary>A class that is not marked serializable: shared between copies.</summary>
    public sealed class Plain { public Transform? slot; }

    [Fact]
    public void Template_fields_are_set_before_wake_up()
    {
        Resources.RegisterTemplate("Tests/ProbeTemplate", root =>
        {
            var p = root.AddComponent<Probe>();
            // Assigned after AddComponent, so the value can reach Awake only if the instance wakes
            // after this callback has done its work.
            p.value = 42;
            var child = new GameObject("child");
            child.Transform.SetParent(root.Transform, false);
        });
        var go = EngineObject.Instantiate(Resources.LoadTemplate("Tests/ProbeTemplate")!);
        // The name is the last part of the template path.
        Assert.Equal("ProbeTemplate", go.Name);
        // A result of 0 would mean that Awake ran before the value was set; -1 is the field's
        // untouched default.
        Assert.Equal(42, go.GetComponent<Probe>()!.valueSeenInAwake);
        Assert.Equal(1, go.Transform.ChildCount);
    }

    [Fact]
    public void Cloning_redirects_references_inside_the_copy_and_keeps_outside_ones()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var probe = child.AddComponent<Probe>();
        probe.value = 7;
        var holder = root.AddComponent<Holder>();
        holder.target = probe;
        holder.outside = outside;
        holder.points.Add(child.Transform);
        holder.SetRuntime(99);

        var copy = EngineObject.Instantiate(root);
        var h2 = copy.GetComponent<Holder>()!;
        var p2 = copy.Transform.GetChild(0).GameObject.GetComponent<Probe>()!;
        Assert.NotSame(probe, p2);
        Assert.Same(p2, h2.target);
        Assert.Same(outside, h2.outside);
        Assert.Same(copy.Transform.GetChild(0), h2.points[0]);
        // The containers are new as well, so adding a point to the copy leaves the original's list
        // alone.
        Assert.NotSame(holder.points, h2.points);
        Assert.NotSame(holder.numbers, h2.numbers);
        Assert.Equal(7, p2.valueSeenInAwake);
        Assert.Equal(0, h2.Runtime); // private state is not copied
    }

    [Fact]
    public void Cloning_gives_the_copy_its_own_serializable_data_with_references_redirected()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var holder = root.AddComponent<Holder>();
        holder.parts = new Parts { slot = child.Transform, slots = [child.Transform, root.Transform], count = 3 };
        // The same Parts object is now reachable through two fields, which tests that the copier
        // remembers what it has already copied.
        holder.more = [holder.parts];
        holder.plain.slot = child.Transform;

        var copy = EngineObject.Instantiate(root).GetComponent<Holder>()!;
        var copiedChild = copy.Transform.GetChild(0);
        Assert.NotSame(holder.parts, copy.parts);
        Assert.Same(copiedChild, copy.parts.slot);
        // Both slots lead into the tree, the second to its root, so the copy's array must hold the
        // new child and then the new root.
        Assert.Equal([copiedChild, copy.Transform], copy.parts.slots);
        Assert.Equal(3, copy.parts.count);
        // one object met twice is copied once
        Assert.Same(copy.parts, copy.more[0]);
        // the original keeps its own
        Assert.Same(child.Transform, holder.parts.slot);
        // Being shared, plain still has its slot on the original child, even when read through the
        // copy.
        Assert.Same(holder.plain, copy.plain);
    }

    /// <summary>Counts the presses it is told of.</summary>
    public sealed class Counter : Behaviour
    {
        public int presses;
        public void Press() => presses++;
    }

    [Fact]
    public void A_copied_button_keeps_its_authored_listeners_bound_to_the_copies_of_their_objects_and_drops_the_run_time_ones()
    {
        var root = new GameObject("icon");
        var inside = root.AddComponent<Counter>();
        var outside = new GameObject("screen").AddComponent<Counter>();
        var button = root.AddComponent<Button>();
        // inside sits on the copied object and outside does not, so one listener has to be rebound
        // and the other kept.
        button.OnClick.AddPersistentListener(inside.Press);
        button.OnClick.AddPersistentListener(outside.Press);
        int runtime = 0;
        button.OnClick.AddListener(() => runtime++);

        var copy = EngineObject.Instantiate(root);
        copy.GetComponent<Button>()!.OnClick.Invoke();
        // Only the copy has been invoked: its own Counter and the shared outside one stand at 1,
        // the original's Counter and the run-time lambda at 0.
        Assert.Equal(1, copy.GetComponent<Counter>()!.presses);
        Assert.Equal(0, inside.presses);
        Assert.Equal(1, outside.presses);
        Assert.Equal(0, runtime);
        Assert.Equal(2, copy.GetComponent<Button>()!.OnClick.PersistentListenerCount);
        // the original is as it was
        button.OnClick.Invoke();
        // One press of the original adds 1 to each of its three listeners: inside 0 to 1, outside
        // 1 to 2, runtime 0 to 1.
        Assert.Equal((1, 2, 1), (inside.presses, outside.presses, runtime));
    }
}
