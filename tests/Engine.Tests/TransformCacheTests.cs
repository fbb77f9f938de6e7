/*
 * Compares the poses a Transform reports with ones computed from scratch by walking up its
 * parents, after each kind of change that could leave a kept pose out of date. Node builds a posed
 * object, a test parents, moves or reparents it, and Matches checks matrix, position, rotation and
 * inverse against Expected and ExpectedRotation. The order of reads and changes matters, since a
 * read between two changes is what could leave a stale value. The last tests apply the same idea
 * to the active state, the order of root objects and suspended waking.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Engine.Tests;

/// <summary>
/// World poses are worked out once per change and kept: every read after a change anywhere above a transform must
/// give what the chain of local poses gives, and reads in between must not leave anything stale behind.
/// </summary>
[Collection("Engine")]
public class TransformCacheTests : EngineTest
{
    /// <summary>The world matrix straight from the local poses up the chain, with no cache involved.</summary>
    private static Matrix4x4 Expected(Transform t)
    {
        // Row-vector order: each local matrix is scale, then rotation, then translation, and
        // parents are multiplied on the right, so a point goes from the leaf up to the root.
        var m = Matrix4x4.Identity;
        for (var p = t; p != null; p = p.Parent)
            m *= Matrix4x4.CreateScale(p.LocalScale) * Matrix4x4.CreateFromQuaternion(p.LocalRotation) * Matrix4x4.CreateTranslation(p.LocalPosition);
        return m;
    }

    private static Quaternion ExpectedRotation(Transform t)
    {
        // A quaternion product applies its right operand first, so each parent goes on the left.
        // Scale plays no part, and normalizing removes the rounding built up over a deep chain.
        var q = Quaternion.Identity;
        for (var p = t; p != null; p = p.Parent) q = p.LocalRotation * q;
        return Quaternion.Normalize(q);
    }

    private static void Matches(Transform t, string when)
    {
        // Reads the transform's poses as well as checking them, so each call to Matches is also a
        // step of the test; removing one changes what is cached at the next change.
        var e = Expected(t);
        var a = t.LocalToWorldMatrix;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(e[r, c] - a[r, c]) < 1e-3f, $"{t.GameObject.Name} {when}: matrix [{r},{c}] {a[r, c]} != {e[r, c]}");
        Assert.True(Vector3.Distance(e.Translation, t.Position) < 1e-3f, $"{t.GameObject.Name} {when}: position {t.Position} != {e.Translation}");
        // q and -q are the same rotation, hence the absolute value; 0.9999 allows about 1.6
        // degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(ExpectedRotation(t), t.Rotation)) > 0.9999f, $"{t.GameObject.Name} {when}: rotation");
        // The transform's own origin, taken back through the inverse, must land on local zero.
        var back = Vector3.Transform(e.Translation, t.WorldToLocalMatrix);
        Assert.True(back.Length() < 1e-2f, $"{t.GameObject.Name} {when}: inverse gives {back} for the origin");
    }

    private static Transform Node(string name, Vector3 position, float yaw, float scale = 1f)
    {
        var t = new GameObject(name).Transform;
        t.LocalPosition = position;
        t.LocalEulerAngles = new Vector3(0, yaw, 0);
        t.LocalScale = new Vector3(scale);
        return t;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_moves_the_whole_subtree_with_its_new_parent(bool worldPositionStays)
    {
        // Scales are uniform here, so a world pose can be kept under either parent without shear.
        var oldParent = Node("old", new Vector3(5, 0, 0), 30, 2f);
        var newParent = Node("new", new Vector3(-3, 1, 4), -60, 0.5f);
        var child = Node("child", new Vector3(1, 0, 2), 10);
        var grandchild = Node("grandchild", new Vector3(0, 1, 1), 45);
        child.SetParent(oldParent, false);
        grandchild.SetParent(child, false);
        Matches(grandchild, "under the old parent"); // every pose read and kept

        var before = grandchild.Position;
        child.SetParent(newParent, worldPositionStays);
        Matches(child, "after reparenting");
        Matches(grandchild, "after reparenting");
        // With false the local pose is kept instead, so the world position is free to change.
        if (worldPositionStays) Assert.True(Vector3.Distance(before, grandchild.Position) < 1e-3f);

        oldParent.Position += new Vector3(0, 0, 9); // the old parent no longer carries them
        newParent.Rotate(new Vector3(0, 90, 0));
        Matches(child, "after moving the new parent");
        Matches(grandchild, "after moving the new parent");

        child.SetParent(null, worldPositionStays);
        newParent.Position = new Vector3(100, 0, 0);
        Matches(child, "as a root");
        Matches(grandchild, "as a root");
    }

    [Fact]
    public void A_change_deep_in_a_hierarchy_reaches_everything_below_it_and_nothing_else()
    {
        var chain = new List<Transform>();
        Transform? parent = null;
        for (int i = 0; i < 40; i++)
        {
            // Every fifth node scales by 1.1, eight in all, so at the leaf the scale has grown to
            // about 2.14.
            var t = Node("n" + i, new Vector3(0.5f, 0.1f, 1f), 7f * i, i % 5 == 0 ? 1.1f : 1f);
            if (parent != null) t.SetParent(parent, false);
            chain.Add(t);
            parent = t;
        }
        var sideBranch = Node("side", new Vector3(1, 0, 0), 20);
        sideBranch.SetParent(chain[10], false);
        var leaf = chain[^1];
        Matches(leaf, "at first");
        var sideBefore = sideBranch.LocalToWorldMatrix;

        chain[25].LocalPosition += new Vector3(0, 3, 0);
        // Compared exactly, without a tolerance: the branch hangs from node 10 and the change was
        // at 25, so no input of its matrix is different.
        Assert.Equal(sideBefore, sideBranch.LocalToWorldMatrix); // above the change: untouched
        // Node 30 is read before the leaf, so the leaf's pose has to come out right with part of
        // the chain already read again.
        Matches(chain[30], "after a change at 25");
        Matches(leaf, "after a change at 25");

        // read part way down, then change higher up: what was read in between must not stay behind
        chain[0].LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f);
        // Reads down to node 20 and no further, so when node 5 changes next, the nodes from 5 to
        // 20 have been read since the first change and those from 21 to 39 have not. The second
        // change must reach both groups.
        Matches(chain[20], "after a change at the root");
        // The nodes below turn only about Y, so a stretch along Y brings no shear and the leaf's
        // world pose can still be expressed under a new parent.
        chain[5].LocalScale = new Vector3(1, 2, 1);
        Matches(leaf, "after a second change above the read");
        Matches(sideBranch, "after a second change above the read");

        // true keeps the world pose, so new local values are worked out against node 3; moving
        // node 2 next must carry the leaf through its new parent.
        leaf.SetParent(chain[3], true);
        chain[2].Position += Vector3.UnitX;
        Matches(leaf, "moved up the chain");
        Matches(chain[39 - 1], "left behind");
    }

    [Fact]
    public void Children_follow_an_object_whose_transform_became_a_ui_rect()
    {
        var panel = Node("panel", new Vector3(10, 0, 0), 0);
        var child = Node("child", new Vector3(1, 0, 0), 0);
        child.SetParent(panel, false);
        Matches(child, "before");
        panel.GameObject.AddComponent<RectTransform>();
        // The child must point to the transform the object has now. The test goes on through
        // child.Parent because panel was taken before the change.
        Assert.Same(panel.GameObject.Transform, child.Parent);
        child.Parent!.LocalPosition = new Vector3(20, 0, 0);
        Matches(child, "after the rect moved");
        // 20 from the panel plus the child's own 1, with no turn or scale.
        Assert.True(Vector3.Distance(new Vector3(21, 0, 0), child.Position) < 1e-4f);
    }

    [Fact]
    public void Active_in_hierarchy_follows_reparenting_deactivation_and_destruction()
    {
        var off = new GameObject("off");
        off.SetActive(false);
        var on = new GameObject("on");
        var mid = new GameObject("mid"); mid.Transform.SetParent(on.Transform);
        var leaf = new GameObject("leaf"); leaf.Transform.SetParent(mid.Transform);
        var probe = leaf.AddComponent<Probe>();
        Assert.True(probe.IsActiveAndEnabled);

        // Neither leaf nor mid is switched off itself; coming under an inactive parent is enough
        // to disable the probe.
        mid.Transform.SetParent(off.Transform);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.False(probe.IsActiveAndEnabled);
        Assert.Contains("p:OnDisable", Probe.Calls);

        off.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
        Assert.True(probe.IsActiveAndEnabled);
        mid.SetActive(false);
        off.SetActive(false);
        off.SetActive(true);
        Assert.False(leaf.ActiveInHierarchy); // mid itself is still off
        mid.SetActive(true);
        Assert.True(probe.IsActiveAndEnabled);

        EngineObject.Destroy(mid);
        Host.Step();
        Assert.False(leaf.ActiveInHierarchy);
        Assert.False(probe.IsActiveAndEnabled);
        Assert.True(off.ActiveInHierarchy);
    }

    [Fact]
    public void Root_order_holds_through_parenting_unparenting_and_destruction()
    {
        var scene = SceneManager.GetActiveScene();
        var names = new[] { "a", "b", "c", "d", "e", "f" };
        var objects = names.ToDictionary(n => n, n => new GameObject(n));
        string[] Roots() => scene.GetRootGameObjects().Select(g => g.Name).ToArray();

        objects["b"].Transform.SetParent(objects["a"].Transform);
        objects["d"].Transform.SetParent(objects["a"].Transform);
        objects["f"].Transform.SetParent(objects["e"].Transform);
        objects["c"].Transform.SetParent(objects["a"].Transform);
        objects["c"].Transform.SetParent(null); // left and came back before anyone looked: once, at the end
        Assert.Equal(new[] { "a", "e", "c" }, Roots());
        Assert.Equal(1, objects["e"].Transform.GetSiblingIndex());

        // Detached objects join the roots at the end in the order they leave, d before b, not in
        // the order they were made.
        objects["d"].Transform.SetParent(null);
        objects["b"].Transform.SetParent(null);
        Assert.Equal(new[] { "a", "e", "c", "d", "b" }, Roots());
        Assert.Equal(3, objects["d"].Transform.GetSiblingIndex());

        objects["b"].Transform.SetAsFirstSibling();
        // With b at the front the order is b, a, e, c, d; taking c to index 1 puts it between b
        // and a.
        objects["c"].Transform.SetSiblingIndex(1);
        Assert.Equal(new[] { "b", "c", "a", "e", "d" }, Roots());

        EngineObject.Destroy(objects["a"]);
        EngineObject.Destroy(objects["c"]);
        Host.Step();
        Assert.Equal(new[] { "b", "e", "d" }, Roots());
        Assert.Equal(3, scene.RootCount);
        Assert.Equal(1, objects["e"].Transform.GetSiblingIndex());
        // f is still a child of e, so it is missing from the root list but found by name.
        Assert.Same(objects["f"], GameObject.Find("f"));

        // e moves to another scene, and its index counts among the roots there, hence 0.
        EngineObject.DontDestroyOnLoad(objects["e"]);
        Assert.Equal(new[] { "b", "d" }, Roots());
        Assert.Equal(0, objects["e"].Transform.GetSiblingIndex());
        Assert.Equal(new[] { "e" }, objects["e"].Scene.GetRootGameObjects().Select(g => g.Name));
    }

    [Fact]
    public void Objects_built_while_activation_is_suspended_each_wake_once_in_creation_order()
    {
        using (Host.Context.SuspendActivation())
        {
            GameObject? first = null;
            for (int i = 0; i < 3; i++)
            {
                var go = new GameObject("o" + i);
                // The tag is set after AddComponent and still shows in the Awake entries, because
                // waking waits for the end of the using block.
                go.AddComponent<Probe>().tag = "o" + i;
                go.AddComponent<Probe>().tag = "o" + i + "b"; // a second component doesn't queue the object twice
                // o1 and o2 become children of o0 after they were made, and must not wake a second
                // time through it.
                if (first != null) go.Transform.SetParent(first.Transform);
                first ??= go;
            }
            Assert.Empty(Probe.Calls);
        }
        // Each component gets Awake and OnEnable before the next one gets either, and no Start
        // appears as no frame has run.
        Assert.Equal(new[] { "o0:Awake", "o0:OnEnable", "o0b:Awake", "o0b:OnEnable", "o1:Awake", "o1:OnEnable", "o1b:Awake", "o1b:OnEnable",
                             "o2:Awake", "o2:OnEnable", "o2b:Awake", "o2b:OnEnable" }, Probe.Calls);
    }
}
