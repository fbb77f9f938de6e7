/*
 * Checks the colour swatch and the spinning blueprint pick-ups in a headless game. The swatch
 * tests build a small object tree, call the thumbnail directly and read the layers back without
 * stepping a frame. The pick-up tests place a camera and pick-ups, in all but one case with a
 * spinner, and then step the host: a pick-up registers while it is drawn in one frame and turns
 * from the next. Expected headings are therefore 9 degrees times the frames after that first one.
 * xUnit makes a new instance, and so a new host, for each test.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Tests.EconomyRules;

/// <summary>The paint swatch's layer sets, and the blueprint pick-ups spinning in step once they come into view.</summary>
[Collection("Game")]
public sealed class PickupSpinAndSwatchTests : IDisposable
{
    private const float FrameDelta = 0.1f; // 9 degrees a frame at the default 90 degrees a second
    /// <summary>
    /// Field initialisers run before the test body, so the engine is up before a test makes its
    /// first GameObject.
    /// </summary>
    private readonly HeadlessHost _host = new(frameDelta: FrameDelta);
    public void Dispose() => _host.Dispose();

    // ---- swatch -------------------------------------------------------------------------------------------

    private sealed record Swatch(ColorThumbnail2D Thumb, SpriteRenderer[] Solid, SpriteRenderer?[] Matte, GameObject Selector)
    {
        public bool[] SolidActive => Solid.Select(s => s.GameObject.ActiveSelf).ToArray();
        /// <summary>
        /// Leaves empty slots out, so the result can be shorter than Matte: the default swatch
        /// gives two values, one built with emptyMatteSlot false gives three.
        /// </summary>
        public bool[] MatteActive => Matte.Where(m => m != null).Select(m => m!.GameObject.ActiveSelf).ToArray();
    }

    /// <summary>Three metallic/solid layers and three matte slots (the last one empty), every layer showing as authored.</summary>
    private static Swatch NewSwatch(bool emptyMatteSlot = true)
    {
        var go = new GameObject("swatch");
        // Gives every layer the same dull colour, which is neither white nor red, so a test can
        // tell a tinted or reset layer from one left alone.
        SpriteRenderer Layer(string name)
        {
            var l = new GameObject(name);
            l.Transform.SetParent(go.Transform, false);
            var sr = l.AddComponent<SpriteRenderer>();
            sr.Color = new Color(0.2f, 0.3f, 0.4f);
            return sr;
        }
        var solid = new[] { Layer("solid0"), Layer("solid1"), Layer("solid2") };
        // The null stays in the array, so index 2 lies inside the matte set but has no renderer.
        // That is a different case from index 3, which is past the end.
        var matte = new[] { Layer("matte0"), Layer("matte1"), emptyMatteSlot ? null : Layer("matte2") };
        var selector = new GameObject("selector");
        selector.Transform.SetParent(go.Transform, false);
        var thumb = go.AddComponent<ColorThumbnail2D>();
        thumb.layersMetallicSolid = solid;
        thumb.layersMatte = matte;
        thumb.selector = selector;
        return new Swatch(thumb, solid, matte, selector);
    }

    [Fact]
    public void Switching_sets_shows_one_and_hides_the_other_and_a_repeat_changes_nothing()
    {
        var s = NewSwatch();
        // Asking for the set already in use does nothing, so the matte layers stay visible as
        // authored and both arrays are still all true. Hiding starts with the first real switch.
        s.Thumb.SetIsMatteSprites(false); // a fresh swatch is already metallic/solid
        Assert.Equal(new[] { true, true, true }, s.SolidActive);
        Assert.Equal(new[] { true, true }, s.MatteActive);

        s.Thumb.SetIsMatteSprites(true);
        Assert.Equal(new[] { false, false, false }, s.SolidActive);
        Assert.Equal(new[] { true, true }, s.MatteActive);

        s.Solid[1].GameObject.SetActive(true); // someone else showed a layer: a repeat must not touch it
        s.Thumb.SetIsMatteSprites(true);
        Assert.Equal(new[] { false, true, false }, s.SolidActive);

        // This is a real switch again, so solid0 and solid2 come back beside solid1, which was
        // already showing, and the matte layers are hidden.
        s.Thumb.SetIsMatteSprites(false);
        Assert.Equal(new[] { true, true, true }, s.SolidActive);
        Assert.Equal(new[] { false, false }, s.MatteActive);
    }

    [Theory]
    [InlineData(false, 0, "solid0")]
    [InlineData(false, 2, "solid2")]
    [InlineData(false, 3, null)]  // past the end of three layers
    [InlineData(false, -1, null)]
    [InlineData(true, 1, "matte1")]
    [InlineData(true, 2, null)]   // empty slot
    [InlineData(true, 3, null)]
    public void A_layer_colour_goes_to_that_layer_of_the_set_in_use_only(bool matte, int layer, string? tinted)
    {
        var s = NewSwatch();
        s.Thumb.SetIsMatteSprites(matte);
        s.Thumb.SetLayerColor(layer, Color.red);
        // Searches both sets, so a colour that leaked into the set not in use would show up as a
        // second name. With matte true and layer 1, the result must be matte1 alone, without
        // solid1.
        var all = s.Solid.Concat(s.Matte).Where(l => l != null).Select(l => l!).ToArray();
        var red = all.Where(l => l.Color == Color.red).Select(l => l.GameObject.Name).ToArray();
        // A null name means that no layer may be red: index -1, index 3 and the empty slot 2 are
        // ignored without an exception.
        Assert.Equal(tinted is null ? Array.Empty<string>() : new[] { tinted }, red);
    }

    /// <summary>
    /// Starts from a state in which each effect of the reset can be seen: selected, matte in use
    /// and a real third matte layer. Without the switch to matte, the reset would find
    /// metallic/solid already in use and its change of set would go untested.
    /// </summary>
    [Fact]
    public void Reset_whitens_both_sets_drops_the_selection_and_ends_metallic()
    {
        var s = NewSwatch(emptyMatteSlot: false);
        s.Thumb.SetPressed(true);
        Assert.True(s.Selector.ActiveSelf);
        s.Thumb.SetIsMatteSprites(true);

        s.Thumb.ResetThumbnail();

        Assert.All(s.Solid, l => Assert.Equal(Color.white, l.Color));
        // The reset whitens matte indexes 0 and 1, so the third layer keeps its authored colour.
        // It is still hidden with the others below, because switching sets covers the whole array.
        Assert.Equal(new[] { Color.white, Color.white, new Color(0.2f, 0.3f, 0.4f) }, s.Matte.Select(m => m!.Color)); // two matte layers only
        Assert.False(s.Selector.ActiveSelf);
        Assert.Equal(new[] { true, true, true }, s.SolidActive);
        Assert.Equal(new[] { false, false, false }, s.MatteActive);
        s.Thumb.SetLayerColor(0, Color.blue); // metallic/solid is the set in use
        Assert.Equal(Color.blue, s.Solid[0].Color);
    }

    [Fact]
    public void A_swatch_without_layers_or_selector_does_nothing()
    {
        // The solid layers and the selector are left as the component creates them, and the matte
        // array is forced to null. An exception would fail the test by itself; the log check also
        // catches an error that was logged instead of thrown.
        var thumb = new GameObject("bare").AddComponent<ColorThumbnail2D>();
        thumb.layersMatte = null!;
        thumb.ResetThumbnail();
        thumb.SetIsMatteSprites(true);
        thumb.SetLayerColor(0, Color.red);
        thumb.SetPressed(true);
        Assert.DoesNotContain(_host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    // ---- spinning pick-ups --------------------------------------------------------------------------------

    private static readonly Vector3 InView = new(0, 0, 10), OutOfView = new(0, 0, -10);

    /// <summary>
    /// The camera keeps its default pose and looks along positive z, so a pick-up at z = 10 is
    /// drawn and one at z = -10 is behind it.
    /// </summary>
    private static void CameraAtOrigin() => new GameObject("cam").AddComponent<Camera>();

    private static RotateBlueprints Spinner() => new GameObject("spinner").AddComponent<RotateBlueprints>();

    /// <summary>A pick-up: a renderer, the listener and its flash sprite as first child.</summary>
    private static (Transform pickup, Transform flash) Pickup(string name, Vector3 position, float yaw = 0)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.Rotation = MathUtil.AngleAxis(yaw, Vector3.UnitY);
        go.AddComponent<MeshFilter>().Mesh = Mesh.Box(1, 1, 1);
        go.AddComponent<MeshRenderer>();
        // The flash is parented before the listener is added, so the listener has its first child
        // from the moment it exists.
        var flash = new GameObject(name + "_flash");
        flash.Transform.SetParent(go.Transform, false);
        flash.AddComponent<SpriteRenderer>();
        go.AddComponent<BlueprintListener>();
        return (go.Transform, flash.Transform);
    }

    /// <summary>The heading about the vertical axis, degrees in 0..360.</summary>
    private static float Yaw(Transform t)
    {
        var f = t.Forward;
        float deg = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        // Atan2 gives -180 to 180 and % keeps the sign of its left operand, so 360 is added before
        // the second %: -90 becomes 270, while 46 stays 46.
        return (deg % 360 + 360) % 360;
    }

    /// <summary>
    /// The expected heading is wrapped in the same way, so a test can pass a running sum such as 10
    /// + 7 * 9.
    /// </summary>
    private static void AssertYaw(float expected, Transform t) => Assert.Equal((expected % 360 + 360) % 360, Yaw(t), 2);

    /// <summary>
    /// The pick-ups start at different headings so that joining the shared spin shows: second goes
    /// from 70 to 46 with first, not to 106. late is created before both but is not seen, so coming
    /// into view decides who leads, not the order of creation.
    /// </summary>
    [Fact]
    public void Pickups_in_view_all_take_the_first_registered_ones_spin()
    {
        CameraAtOrigin();
        Spinner();
        var (late, _) = Pickup("late", OutOfView, yaw: 40);
        var (first, _) = Pickup("first", InView + new Vector3(-2, 0, 0), yaw: 10);
        var (second, _) = Pickup("second", InView + new Vector3(2, 0, 0), yaw: 70);

        _host.Step(); // they come into view while this frame is drawn
        AssertYaw(10, first);
        AssertYaw(70, second);
        _host.Step(4);
        AssertYaw(10 + 4 * 9, first);
        AssertYaw(10 + 4 * 9, second);
        AssertYaw(40, late); // never seen: not spinning

        late.Position = InView;
        _host.Step(); // seen now, spins from the next frame
        _host.Step(2);
        // The leader has turned in 4 + 1 + 2 = 7 frames and stands at 10 + 63 = 73. late gives up
        // its own 40 and takes that heading.
        Assert.All(new[] { first, second, late }, t => AssertYaw(10 + 7 * 9, t));
    }

    [Fact]
    public void After_one_is_picked_up_the_others_keep_turning()
    {
        CameraAtOrigin();
        Spinner();
        var (a, _) = Pickup("a", InView);
        var (b, _) = Pickup("b", InView + Vector3.UnitX);
        var (c, _) = Pickup("c", InView - Vector3.UnitX);
        _host.Step(3);
        // Three frames give two turns, 2 * 9 = 18, because the first frame goes into being seen.
        Assert.All(new[] { a, b, c }, t => AssertYaw(18, t));

        a.GameObject.SetActive(false); // the leader is collected and hidden
        _host.Step(2);
        AssertYaw(18, a);
        AssertYaw(36, b);
        AssertYaw(36, c);

        // Destroying is the second way to leave the list, after hiding. With a and b both gone, c
        // must go on from 36 to 54 without a jump.
        EngineObject.Destroy(b.GameObject);
        _host.Step(2);
        AssertYaw(54, c);
    }

    [Fact]
    public void A_pickup_seen_twice_is_listed_once_and_leaves_wholly_when_disabled()
    {
        CameraAtOrigin();
        Spinner();
        var (leader, _) = Pickup("leader", InView + Vector3.UnitX);
        var (p, _) = Pickup("p", InView);
        _host.Step();
        p.Position = OutOfView; // leaving the view keeps it in the list
        _host.Step();
        p.Position = InView;    // seen again: not added twice
        _host.Step(2);
        // Four frames less the first give 27 degrees, so p also turned in the frame it spent out
        // of view.
        AssertYaw(27, p);

        p.GetComponent<BlueprintListener>()!.Enabled = false;
        _host.Step(3);
        // Had p been listed twice, removing one entry would leave the other turning it. It stays
        // at 27 while the leader makes three more turns to 54.
        AssertYaw(27, p);
        AssertYaw(54, leader);
    }

    /// <summary>
    /// Reads the flash's local rotation because its parent turns: p reaches 36 degrees while the
    /// flash stays at identity relative to it.
    /// </summary>
    [Fact]
    public void Flashes_keep_their_pose_while_there_is_no_driven_car_camera()
    {
        CameraAtOrigin();
        Spinner();
        var (p, flash) = Pickup("p", InView);
        _host.Step(3);
        Assert.Equal(Quaternion.Identity, flash.LocalRotation);

        new GameObject("action phase").AddComponent<ActionPhaseLogic>(); // a driving scene before the first car
        _host.Step(2);
        Assert.Equal(Quaternion.Identity, flash.LocalRotation);
        AssertYaw(36, p);
    }

    [Fact]
    public void Without_a_spinner_in_the_scene_pickups_do_nothing()
    {
        CameraAtOrigin();
        var (p, _) = Pickup("p", InView, yaw: 15);
        _host.Step(3);
        // Takes the listener through being switched off and on again with no spinner to leave or
        // to join.
        p.GameObject.SetActive(false);
        p.GameObject.SetActive(true);
        _host.Step(2);
        AssertYaw(15, p);
        Assert.DoesNotContain(_host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_pickup_without_a_flash_child_is_left_out()
    {
        CameraAtOrigin();
        Spinner();
        var go = new GameObject("bare");
        go.Transform.Position = InView;
        go.AddComponent<MeshFilter>().Mesh = Mesh.Box(1, 1, 1);
        go.AddComponent<MeshRenderer>();
        go.AddComponent<BlueprintListener>();
        _host.Step(3);
        // Deactivated after three drawn frames, because leaving must also work for a pick-up that
        // was not taken into the list.
        go.SetActive(false);
        AssertYaw(0, go.Transform);
        Assert.DoesNotContain(_host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
