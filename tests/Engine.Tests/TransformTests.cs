/*
 * Pins down the conventions of the transform API: +Z is forward, +X right and +Y up, and angles
 * are in degrees. The tests build small hierarchies and compare them with values worked out by
 * hand, using Near where floats may round. Later ones cover sibling order, the ban on cycles and
 * component searches, which depend on the same parent links.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Engine.Tests;

[Collection("Engine")]
public class TransformTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Yaw_of_90_turns_forward_to_the_right()
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        // Yaw turns +Z to +X and +X to -Z; up lies on the axis and stays.
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void Pitch_of_90_points_forward_down()
    {
        var t = new GameObject("t").Transform;
        // Positive pitch tilts forward down, not up.
        t.EulerAngles = new Vector3(90, 0, 0);
        Near(-Vector3.UnitY, t.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 270, 5)]
    [InlineData(45, 0, 180)]
    [InlineData(0, 0, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var e = MathUtil.ToEuler(q);
        var q2 = MathUtil.FromEuler(e);
        // Compares rotations, not angles, since several triples describe one rotation: a pitch of
        // 350 is the same as one of -10.
        Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.99999f, $"{e}");
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // Roll 90 then yaw 90: the up axis, rolled to -X, is then yawed to +Z.
        var q = MathUtil.FromEuler(0, 90, 90);
        // In the other order yaw would leave up alone and roll would then take it to -X, so this
        // result tells the two apart.
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, q));
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(1, 2, 3);
        // Target minus position is (0,0,10) here and (-10,0,0) in the second call.
        t.LookAt(new Vector3(1, 2, 13));
        Near(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(-9, 2, 3));
        Near(-Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void Parenting_keeps_or_drops_the_world_pose()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.Position = new Vector3(10, 0, 5);

        child.SetParent(parent, true);
        Near(new Vector3(10, 0, 5), child.Position);
        // The world offset (0,0,5) turned back by the parent's yaw is (-5,0,0), and dividing by
        // the scale of 2 gives -2.5.
        Near(new Vector3(-2.5f, 0, 0), child.LocalPosition);

        var other = new GameObject("o").Transform;
        other.LocalPosition = new Vector3(0, 0, 1);
        other.SetParent(parent, false);
        Near(new Vector3(12, 0, 0), other.Position); // local (0,0,1) scaled by 2, yawed to +X
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(other.Position));
        // Directions ignore scale: the result has length 1 although the parent is scaled by 2.
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
    }

    [Fact]
    public void Sibling_order_first_last_and_index()
    {
        var p = new GameObject("p").Transform;
        var a = new GameObject("a").Transform; a.SetParent(p);
        var b = new GameObject("b").Transform; b.SetParent(p);
        var c = new GameObject("c").Transform; c.SetParent(p);
        c.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, p.Children.Select(t => t.GameObject.Name));
        c.SetAsLastSibling();
        // The order is a, b, c again; taking a out leaves b, c, and index 1 puts it between them.
        a.SetSiblingIndex(1);
        Assert.Equal(new[] { "b", "a", "c" }, p.Children.Select(t => t.GameObject.Name));
        Assert.Equal(2, c.GetSiblingIndex());
    }

    [Fact]
    public void A_transform_cannot_become_its_own_ancestor()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.SetParent(a);
        // Accepting it would close a loop, and a walk up through Parent would never reach null.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Component_lookups_in_children_and_parents()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid"); mid.Transform.SetParent(root.Transform);
        var leaf = new GameObject("leaf"); leaf.Transform.SetParent(mid.Transform);
        var p = leaf.AddComponent<Probe>();
        Assert.Same(p, root.GetComponentInChildren<Probe>());
        Assert.Null(leaf.GetComponentInParent<TemplateAndCloneTests.Holder>());
        var h = root.AddComponent<TemplateAndCloneTests.Holder>();
        // The search climbs from leaf past mid, which has no Holder, to root.
        Assert.Same(h, leaf.GetComponentInParent<TemplateAndCloneTests.Holder>());
        mid.SetActive(false);
        // leaf's own flag is still on, but mid above it is off, and the default search skips what
        // is inactive in the hierarchy.
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(p, root.GetComponentInChildren<Probe>(includeInactive: true));
    }
}
