/*
 * Checks the shared helper library piece by piece: text and collection helpers, layer masks, the
 * resource cache, singletons, object-tree searches, textures, pooling, axis locks, behaviours with
 * child parts, and bounds. Tests that need engine objects first create a HeadlessHost and dispose
 * it at the end; frames pass only when they call Step, so effects such as destruction or a layer
 * change are asserted after a step. The small types at the top are fixtures that record what the
 * library calls on them. Some tests change static state such as layer names, so the class runs in
 * the "Game" collection.
 */
using System.Numerics;
using Pellux.PelluxCommon.Abstract;
using Pellux.PelluxCommon.API;
using Pellux.PelluxCommon.Extensions;
using Pellux.PelluxCommon.PropertyAttributes;
using Pellux.PelluxCommon.Utils;
using Pellux.PelluxCommon.Utils.HideAndDontSave;
using Zorq.Engine;

namespace Zorq.Game.Tests.Library;

public sealed class LibrarySingleton : SingletonPelluxBehaviour<LibrarySingleton>;

/// <summary>
/// Writes down each message before passing it to the base handler, so Heard holds the messages in
/// the order they were delivered.
/// </summary>
public sealed class NoteChild : PelluxBehaviourChild
{
    public readonly List<string> Heard = new();
    protected override void UpdateHandler(PelluxBehaviour parent) { Heard.Add("update"); base.UpdateHandler(parent); }
    protected override void EnableHandler(PelluxBehaviour parent) { Heard.Add("enable"); base.EnableHandler(parent); }
    protected override void DisableHandler(PelluxBehaviour parent) { Heard.Add("disable"); base.DisableHandler(parent); }
    protected override void DestroyHandler(PelluxBehaviour parent) { Heard.Add("destroy"); base.DestroyHandler(parent); }
    protected override void ResetHandler(PelluxBehaviour parent) { Heard.Add("reset"); base.ResetHandler(parent); }
}

public sealed class Parent : PelluxBehaviour
{
    public readonly NoteChild Notes = new();
    public readonly MeshRendererWrapper Mesh = new();
    /// <summary>
    /// Adds to the base list instead of replacing it. The null entry belongs to the behaviour test:
    /// dispatch has to pass over it and still reach Mesh, which comes after it.
    /// </summary>
    public override List<PelluxBehaviourChild> GetBehaviourChildren()
    {
        var list = base.GetBehaviourChildren();
        list.Add(Notes);
        list.Add(null!);
        list.Add(Mesh);
        return list;
    }
}

[Collection("Game")]
public class PelluxCommonTests
{
    /// <summary>
    /// The last element also gets a separator, so two items end in ", ]", while an empty array has
    /// none.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2 }, "[1, 2, ]")]
    [InlineData(new int[0], "[]")]
    public void Delimited_text_puts_the_separator_after_every_element(int[] items, string text)
        => Assert.Equal(text, ArrayUtils.ToDelimitedString(items));

    /// <summary>
    /// One pass is not enough for "aabbaabb": taking out "ab" leaves "abab", and only the next pass
    /// empties it. An empty part must return the source unchanged.
    /// </summary>
    [Theory]
    [InlineData("aabbaabb", "ab", "")]
    [InlineData("xaby", "ab", "xy")]
    [InlineData("abc", "", "abc")]
    [InlineData("a\\b\\c", "\\", "abc")]
    public void Removing_a_part_repeats_until_nothing_changes(string source, string part, string result)
        => Assert.Equal(result, StringUtils.RemoveSubstring(source, part));

    [Fact]
    public void Small_collection_helpers()
    {
        Assert.Null(ArrayUtils.ToDelimitedString<int>(null));
        Assert.Equal(-1, new[] { "a", "b" }.IndexOf("c"));
        Assert.Equal(1, new[] { "a", "b" }.IndexOf("b"));
        var map = new Dictionary<string, int> { ["one"] = 1, ["uno"] = 1, ["two"] = 2 };
        // Two keys hold the value 1 and the one added first is expected. A value that no key holds
        // throws instead of returning null.
        Assert.Equal("one", map.GetKeyForValue(1));
        Assert.Throws<KeyNotFoundException>(() => map.GetKeyForValue(3));
        Assert.Equal(0, map.Get("three"));
        Assert.Equal(7, map.Get("three", 7));
        var arr = new[] { 1 };
        // An array cannot grow in place, so the helper takes it by ref and puts a longer one in
        // the variable.
        ArrayUtils.AddRange(ref arr, new[] { 2, 3 });
        Assert.Equal(new[] { 1, 2, 3 }, arr);
        var list = new List<int> { 1, 2, 3 };
        // This overload empties the list and also sets its capacity, here up to 16 for a list of
        // three.
        list.Clear(16);
        Assert.Empty(list);
        Assert.Equal(16, list.Capacity);
        Assert.Equal("a/b/c", StringUtils.ToUnixPath("a\\b/c"));
    }

    [Fact]
    public void Mask_fields_squeeze_out_unnamed_layers_and_map_back()
    {
        using var host = new HeadlessHost();
        // Layer names are static and outlive the test, so all 32 are saved here and written back
        // in the finally block even when an assertion fails.
        var saved = Enumerable.Range(0, 32).Select(LayerMask.LayerToName).ToArray();
        try
        {
            // Starts at 1 so that layer 0 keeps its name, "Default". With "Car" on layer 8, the
            // compact field has two bits: bit 0 for layer 0 and bit 1 for layer 8.
            for (int i = 1; i < 32; i++) LayerMask.SetLayerName(i, "");
            LayerMask.SetLayerName(8, "Car");
            Assert.Equal(2, LayerMaskUtils.GetLayerCount());
            Assert.Equal(2, LayerMaskUtils.MapToMaskField(1 << 8));
            Assert.Equal(1 << 8, LayerMaskUtils.MapFromMaskField(2));
            // Layers 0, 5 and 8 go in. Layer 5 has no name and is dropped, which leaves bits 0 and
            // 1, that is 3.
            Assert.Equal(3, LayerMaskUtils.MapToMaskField((1 << 8) | 1 | (1 << 5)));
            Assert.Equal(0, LayerMaskUtils.MapToMaskField(0));
            // A field of -1 has every bit set and must come back as -1, not just as the two named
            // layers.
            Assert.Equal(-1, LayerMaskUtils.MapFromMaskField(-1));
            var names = Array.Empty<string>();
            LayerMaskUtils.GetMaskFieldNames(ref names);
            Assert.Equal(new[] { "Default", "Car" }, names);
        }
        finally
        {
            for (int i = 0; i < 32; i++) LayerMask.SetLayerName(i, saved[i]);
        }
    }

    [Fact]
    public void A_missing_resource_is_an_error_naming_the_forward_slash_path_and_nothing_is_cached()
    {
        using var host = new HeadlessHost();
        // The folder is given with a backslash, and the message must show the path with forward
        // slashes.
        var e = Assert.Throws<FileNotFoundException>(() => ResourceCache.GetResource<object>("Materials\\Cars", "Nothing"));
        Assert.Equal("No resource at Materials/Cars/Nothing", e.Message);
        // The failed load must leave no entry behind, so reading the cache directly throws as for
        // an unknown key.
        Assert.False(ResourceCache.ResourceLoaded("Materials\\Cars", "Nothing"));
        Assert.Throws<KeyNotFoundException>(() => ResourceCache.GetCachedResource<object>("Materials\\Cars", "Nothing"));

        var asset = new object();
        Resources.RegisterAsset("Tests/Library/Asset", () => asset);
        Assert.Same(asset, ResourceCache.GetResource<object>("Tests/Library", "Asset"));
        Assert.True(ResourceCache.ResourceLoaded("Tests/Library", "Asset"));
        // The entry exists but is not a string. Asking for it under the wrong type gives null
        // rather than a cast error.
        Assert.Null(ResourceCache.GetCachedResource<string>("Tests/Library", "Asset"));
    }

    [Fact]
    public void A_singleton_asked_for_after_its_destruction_yields_nothing_until_a_level_loads()
    {
        using var host = new HeadlessHost();
        SceneCatalog.Register("Test_Library", _ => { });
        // No instance exists yet, so the first read creates an object for it, named after the type
        // and kept across scene loads. The second read must return the same one.
        var made = LibrarySingleton.instance!;
        Assert.Equal("LibrarySingleton(Singleton)", made.GameObject.Name);
        Assert.True(made.GameObject.KeptAcrossLoads);
        Assert.Same(made, LibrarySingleton.instance);

        EngineObject.Destroy(made.GameObject);
        // The step lets the destruction take effect. From then on the property returns null
        // instead of creating a replacement.
        host.Step();
        Assert.Null(LibrarySingleton.instance);

        // Loading a level lifts the block, so the next read gives an instance again. The scene was
        // registered with an empty builder because only the load itself matters.
        host.LoadScene("Test_Library");
        host.Step();
        Assert.NotNull(LibrarySingleton.instance);
    }

    [Fact]
    public void Two_loaded_singletons_are_an_error_and_the_first_is_used()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a").AddComponent<LibrarySingleton>();
        new GameObject("b").AddComponent<LibrarySingleton>();
        // With two instances present, the one added first is returned and the conflict is logged
        // as an error; nothing is thrown.
        Assert.Same(a, LibrarySingleton.instance);
        Assert.True(host.Log.Contains("there should never be more than 1 singleton", LogLevel.Error));
    }

    [Fact]
    public void Recursive_children_come_grouped_per_child_after_the_direct_ones()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        // Builds the tree root > a (a1, a2 > a2x), b (b1), hidden (under-hidden). The expected
        // order is a and b first, then everything below a, then everything below b.
        GameObject Child(string name, GameObject parent) { var g = new GameObject(name); g.Transform.SetParent(parent.Transform); return g; }
        var a = Child("a", root); var b = Child("b", root);
        Child("a1", a); var a2 = Child("a2", a); Child("b1", b); Child("a2x", a2);
        var hidden = Child("hidden", root); hidden.SetActive(false); Child("under-hidden", hidden);
        a2.AddComponent<Camera>().Enabled = false;
        b.AddComponent<Camera>();

        var list = new List<GameObject>();
        Assert.Equal(6, root.GetChildrenRecursive(list));
        Assert.Equal(new[] { "a", "b", "a1", "a2", "a2x", "b1" }, list.Select(g => g.Name));
        list.Clear();
        // The flag adds the two objects of the hidden branch to the six active ones.
        Assert.Equal(8, root.GetChildrenRecursive(true, list));
        list.Clear();
        // Only "hidden" was switched off; "under-hidden" counts as inactive because of its parent.
        SceneObjectUtils.FindInactive(list);
        Assert.Equal(new[] { "hidden", "under-hidden" }, list.Select(g => g.Name));

        // The camera on a2 is disabled, so it is found only with the flag. The list is not emptied
        // between the two calls; the expected 2 is what the second call finds by itself.
        var cams = new List<Camera>();
        Assert.Equal(1, root.GetComponentsInChildrenRecursive(cams));
        Assert.Equal(2, root.GetComponentsInChildrenRecursive(true, cams));
        Assert.Same(a2.Transform, root.Transform.FindRecursive("a2"));
        Assert.Null(root.Transform.FindRecursive("nobody"));
        root.SetLayerRecursive(8);
        // Looks at a2x, three levels below the root, to show that the layer reaches past the
        // direct children.
        Assert.Equal(8, a2.Transform.GetChild(0).GameObject.Layer);
    }

    [Fact]
    public void Ping_pong_mirrors_the_texture_into_four_quadrants_and_bilinear_sampling_blends_neighbours()
    {
        using var host = new HeadlessHost();
        var t = new Texture2D(2, 1);
        t.SetPixel(0, 0, Color.black);
        t.SetPixel(1, 0, Color.white);
        // Both sides double, from 2x1 to 4x2, and each row reads black, white, white, black, so
        // the texture repeats without a visible seam.
        var p = t.PingPong();
        Assert.Equal((4, 2, TextureWrapMode.Repeat), (p.Width, p.Height, p.WrapMode));
        Assert.Equal(new[] { Color.black, Color.white, Color.white, Color.black }, Enumerable.Range(0, 4).Select(x => p.GetPixel(x, 1)));

        // The texel centres of a two-pixel row lie at 0.25 and 0.75, so 0.5 is an equal blend of
        // black and white. At 0 a clamped texture stays on its black edge, while a repeating one
        // blends with the white pixel from the other side.
        var mid = t.Clamp().GetPixelBilinear(new Vector2(0.5f, 0.5f));
        Assert.Equal(0.5f, mid.r, 2);
        Assert.Equal(Color.black, t.Clamp().GetPixelBilinear(new Vector2(0f, 0.5f)));
        Assert.Equal(0.5f, t.Repeat().GetPixelBilinear(new Vector2(0f, 0.5f)).r, 2); // wraps to the white edge
        var copy = t.Copy();
        // The copy must hold equal pixels in an array of its own, so that writing to one texture
        // leaves the other alone.
        Assert.NotSame(t.RawData, copy.RawData);
        Assert.Equal(t.RawData, copy.RawData);
        Assert.False(t.HasMipMaps());
        Assert.True(t.IsReadable());
    }

    private sealed class Item : IRecyclable { public int resets; public void Reset() => resets++; }
    private sealed class Factory : IFactory<Item> { public int made; public Item Create() { made++; return new Item(); } }

    /// <summary>
    /// New is called three times but only two items are made, because the stored one is handed out
    /// again. Creation and init therefore count 2, while reset counts 3: twice for the first item
    /// and once for the second, brand-new items included.
    /// </summary>
    [Fact]
    public void The_pool_reuses_stored_items_and_resets_every_item_it_hands_out()
    {
        var factory = new Factory();
        int inits = 0, resets = 0;
        var pool = new ObjectPool<Item, Factory>(factory, _ => resets++, _ => inits++);
        var first = pool.New();
        pool.Store(first);
        var again = pool.New();
        var second = pool.New();

        Assert.Same(first, again);
        Assert.NotSame(first, second);
        Assert.Equal((2, 2, 3), (factory.made, inits, resets));
        Assert.Equal(2, first.resets);
    }

    [Fact]
    public void Axis_states_lock_vectors_and_rotations()
    {
        using var host = new HeadlessHost();
        var axes = new AxisStateAttribute();
        // X and Z are free and Y is locked. A locked axis becomes 0, or takes the value from the
        // second vector when one is given; passing true inverts the choice, so only Y survives.
        axes.SetStates(true, false, true);
        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 0, 3), axes.LockVector(v));
        Assert.Equal(new Vector3(0, 2, 0), axes.LockVector(v, true));
        Assert.Equal(new Vector3(1, 9, 3), axes.LockVector(v, new Vector3(9, 9, 9)));
        Assert.Equal(new Vector3(1, 9, 3), axes.LockVector(v, new Vector3(9, 9, 9), false));

        var q = MathUtil.FromEuler(10, 40, 0);
        var locked = MathUtil.ToEuler(axes.LockQuaternion(q));
        Assert.Equal(10f, locked.X, 2);
        // Compares through DeltaAngle because a yaw near 360 degrees is the same as one near 0.
        Assert.Equal(0f, MathUtil.DeltaAngle(locked.Y, 0f), 2);
        // A single argument sets all three axes. With nothing locked, the rotation must come back
        // exactly as it went in.
        axes.SetStates(true);
        Assert.Equal(q, axes.LockQuaternion(q));
    }

    [Fact]
    public void A_behaviour_passes_its_messages_to_its_children_and_a_wrapper_owns_its_child_object()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent").AddComponent<Parent>();
        int updates = 0;
        parent.OnUpdateEvent += (_, _) => updates++;
        // The expected record follows these calls: enabling and two updates from the two steps,
        // then the reset, one update from the later step, and the disable. Three updates in all
        // also reach the event.
        host.Step(2);
        parent.Reset();
        var child = parent.Mesh.child!;
        Assert.Equal("MeshRendererWrapper-Child", child.Name);
        Assert.Same(parent.Mesh.mesh, parent.Mesh.meshFilter!.Mesh);
        // The wrapper's child object takes over its parent's layer during the next step, not at
        // the moment of the change.
        parent.GameObject.Layer = 8;
        host.Step();
        Assert.Equal(8, child.Layer);

        // Disabling the parent is enough to destroy the wrapper's object and clear its reference.
        // The notes end with "disable" and hold no "destroy", since the parent itself still
        // exists.
        parent.Enabled = false;
        host.Step();
        Assert.True(child.IsDestroyed);
        Assert.Null(parent.Mesh.child);
        Assert.Equal(new[] { "enable", "update", "update", "reset", "update", "disable" }, parent.Notes.Heard);
        Assert.Equal(3, updates);
        // The value 9 is no defined message, so dispatch must throw instead of ignoring it.
        Assert.Throws<ArgumentOutOfRangeException>(() => PelluxBehaviourChild.ProcessMessage(new List<PelluxBehaviourChild> { new NoteChild() }, parent, (PelluxBehaviourChild.Message)9));
    }

    public sealed class Crate : PelluxBehaviour;

    [Fact]
    public void A_body_landing_raises_the_collision_event_once_and_moves_by_local_offsets()
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        var floor = new GameObject("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var go = new GameObject("Crate");
        // The crate's underside starts at 1.0 and the floor's top is at 0.5, so it falls half a
        // metre. Sixty steps of 0.02 s make 1.2 s, which leaves time to land and lie still; the
        // resting contact must not raise the enter event again.
        go.Transform.Position = new Vector3(0, 1.5f, 0);
        go.AddComponent<BoxCollider>().Size = Vector3.One;
        go.AddComponent<Rigidbody>();
        var crate = go.AddComponent<Crate>();
        var hits = new List<string>();
        crate.OnCollisionEnterEvent += (sender, e) => hits.Add(((Crate)sender!).Name + ">" + e.data.Collider.Name);
        host.Step(60);
        Assert.Equal(new[] { "Crate>Floor" }, hits);
        Assert.Same(go.GetComponent<Rigidbody>(), crate.cachedRigidbody);
        Assert.Same(go.GetComponent<BoxCollider>(), crate.cachedCollider);

        // A quarter turn about the vertical axis points the crate's forward along world X. A move
        // of 2 along local Z then differs clearly from one along world Z, which would otherwise
        // look the same.
        crate.cachedRigidbody!.MoveRotation(MathUtil.AngleAxis(90, Vector3.UnitY));
        var start = go.Transform.Position;
        var forward = go.Transform.Forward;
        crate.cachedRigidbody!.MoveLocalPosition(new Vector3(0, 0, 2)); // 2 m along its own forward
        Assert.True(Vector3.Distance(start + 2 * forward, go.Transform.Position) < 1e-3f, $"{start} -> {go.Transform.Position}");
        Assert.True(MathF.Abs(forward.Y) < 1e-3f && MathF.Abs(forward.Z) < 1e-3f);

        var wrapper = PelluxBehaviourChild.CreateInstance<RigidBodyWrapper>(crate);
        Assert.NotNull(wrapper.rigidBody);
        Assert.Same(wrapper.child, wrapper.rigidBody!.GameObject);
    }

    [Fact]
    public void Bounds_helpers_span_points_and_boxes()
    {
        // The points span (-1, 0, 0) to (1, 2, 4), hence the centre (0, 1, 2) and the size (2, 2,
        // 4). No points at all give the default bounds.
        var b = BoundsUtils.GetBounds(new[] { new Vector3(1, 0, 0), new Vector3(-1, 2, 4) });
        Assert.Equal(new Vector3(0, 1, 2), b.center);
        Assert.Equal(new Vector3(2, 2, 4), b.size);
        Assert.Equal(default, BoundsUtils.GetBounds(Array.Empty<Vector3>()));
        // The base is the centre of the bottom face: X and Z come from the centre, and Y is 1
        // minus half the height of 2.
        Assert.Equal(new Vector3(0, 0, 2), BoundsUtils.FindBase(b));
        var corners = Array.Empty<Vector3>();
        // The empty array is replaced through ref. The order of the corners is part of the
        // contract: index 0 is the minimum and index 4 the maximum.
        BoundsUtils.GetCorners(b, ref corners);
        Assert.Equal(new Vector3(-1, 0, 0), corners[0]);
        Assert.Equal(new Vector3(1, 2, 4), corners[4]);
        var both = BoundsUtils.CombineBounds(new[] { b, BoundsUtils.MinMax(5, 5, 5, 6, 6, 6) });
        Assert.Equal((new Vector3(-1, 0, 0), new Vector3(6, 6, 6)), (both.min, both.max));
        var moved = BoundsUtils.AABB(b, Matrix4x4.CreateTranslation(10, 0, 0));
        Assert.Equal(new Vector3(10, 1, 2), moved.center);
    }
}
