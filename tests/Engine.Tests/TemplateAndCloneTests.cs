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
    }

    [Fact]
    public void Template_fields_are_set_before_wake_up()
    {
        Resources.RegisterTemplate("Tests/ProbeTemplate", root =>
        {
            var p = root.AddComponent<Probe>();
            p.value = 42;
            var child = new GameObject("child");
            child.Transform.SetParent(root.Transform, false);
        });
        var go = EngineObject.Instantiate(Resources.LoadTemplate("Tests/ProbeTemplate")!);
        Assert.Equal("ProbeTemplate", go.Name);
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
        Assert.NotSame(holder.points, h2.points);
        Assert.NotSame(holder.numbers, h2.numbers);
        Assert.Equal(7, p2.valueSeenInAwake);
        Assert.Equal(0, h2.Runtime); // private state is not copied
    }
}
