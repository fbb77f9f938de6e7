/*
 * Checks when renderers gain and lose IsVisible and which messages the other behaviours on their
 * object receive. Thing builds an object with a renderer and a Watcher, the tests move it or
 * change cameras, and Host steps then run the visibility pass whose messages the Watcher writes
 * down. Tests with several phases call Forget between them, so that Messages returns what the
 * latest phase caused. Forget clears the record and not the renderer's state, which is why an
 * unchanged renderer adds nothing afterwards.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Engine.Tests.Rendering;

/// <summary>Renderers telling their object when they come into and leave the view of the enabled cameras.</summary>
public sealed class VisibilityTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>Writes down the visibility messages its object gets, after the frame hooks of the same frame.</summary>
    private sealed class Watcher : Behaviour
    {
        /// <summary>
        /// Holds the LateUpdate entries as well, so a test can check that a message came after the
        /// hooks of its frame; Messages filters them out where the order doesn't matter.
        /// </summary>
        public readonly List<string> Heard = new();
        protected override void LateUpdate() => Heard.Add("late");
        protected override void OnBecameVisible() => Heard.Add("visible");
        protected override void OnBecameInvisible() => Heard.Add("invisible");
        public string[] Messages() => Heard.Where(h => h != "late").ToArray();
        public void Forget() => Heard.Clear();
    }

    /// <summary>
    /// Has to be public because a public test method takes it as a parameter.
    /// </summary>
    public enum Kind { Mesh, Sprite }

    /// <summary>
    /// The camera keeps its default place and looks along +z: the tests expect a thing at z = 10 to
    /// be seen and one at z = -10 not. The far plane at 100 is what puts z = 150 out of view.
    /// </summary>
    private static Camera CameraAtOriginLookingForward()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 100f;
        return cam;
    }

    private static (Renderer renderer, Watcher watcher) Thing(Kind kind, Vector3 position)
    {
        var go = new GameObject("thing");
        go.Transform.Position = position;
        var watcher = go.AddComponent<Watcher>();
        Renderer r;
        // The mesh kind needs a filter with a mesh before it can be seen. The sprite kind gets no
        // sprite assigned and the tests still expect it to become visible.
        if (kind == Kind.Mesh)
        {
            go.AddComponent<MeshFilter>().Mesh = Mesh.Box(1, 1, 1);
            r = go.AddComponent<MeshRenderer>();
        }
        else r = go.AddComponent<SpriteRenderer>();
        return (r, watcher);
    }

    [Theory]
    [InlineData(Kind.Mesh)]
    [InlineData(Kind.Sprite)]
    public void A_renderer_reports_entering_and_leaving_the_view_once_per_change(Kind kind)
    {
        CameraAtOriginLookingForward();
        var (r, w) = Thing(kind, new Vector3(0, 0, 10));
        // Creating a renderer in front of a camera isn't enough; the flag changes when a frame
        // runs.
        Assert.False(r.IsVisible);

        _host.Step();
        Assert.True(r.IsVisible);
        Assert.Equal(new[] { "late", "visible" }, w.Heard); // told in the frame it is first drawn, before drawing
        _host.Step(3);
        Assert.Equal(new[] { "visible" }, w.Messages());

        w.Forget();
        r.Transform.Position = new Vector3(0, 0, -10); // behind the camera
        _host.Step();
        Assert.False(r.IsVisible);
        // Already out of view, so this move and the next are no change and must add no second
        // message.
        r.Transform.Position = new Vector3(0, 0, 150); // past the far plane
        _host.Step();
        r.Transform.Position = new Vector3(60, 0, 10); // far off to the side
        _host.Step();
        Assert.Equal(new[] { "invisible" }, w.Messages());

        w.Forget();
        r.Transform.Position = new Vector3(5, 0, 10); // in view again, off centre
        _host.Step();
        Assert.Equal(new[] { "visible" }, w.Messages());
    }

    [Fact]
    public void A_box_straddling_the_edge_of_the_view_counts_as_seen()
    {
        var cam = CameraAtOriginLookingForward();
        var (r, _) = Thing(Kind.Mesh, Vector3.Zero);
        // FieldOfView is the full vertical angle in degrees, so dividing by 360 instead of 180
        // gives half of it in radians. Aspect turns the half height into a half width, and 10 is
        // the distance. With 60 degrees and an aspect of 16/9 this is 0.577 x 1.778 x 10, or about
        // 10.26.
        float halfWidth = MathF.Tan(cam.FieldOfView * MathF.PI / 360f) * cam.Aspect * 10f;
        // The box reaches 0.5 to each side, so its near side lies 0.1 inside the edge.
        r.Transform.Position = new Vector3(halfWidth + 0.4f, 0, 10); // centre outside, one side inside
        _host.Step();
        Assert.True(r.IsVisible);
        // Now the near side is 1.0 outside. In the example above it stands at 11.26, while the
        // view at the box's far face, z = 10.5, reaches about 10.77.
        r.Transform.Position = new Vector3(halfWidth + 1.5f, 0, 10); // the view widens by about 0.5 over the box's depth
        _host.Step();
        Assert.False(r.IsVisible);
    }

    [Fact]
    public void Without_an_enabled_camera_that_draws_its_layer_nothing_is_visible()
    {
        // The thing is made before any camera exists, so the first steps run with nothing to see
        // it.
        var (r, w) = Thing(Kind.Mesh, new Vector3(0, 0, 10));
        _host.Step(2);
        Assert.False(r.IsVisible);
        Assert.Empty(w.Messages());

        var cam = CameraAtOriginLookingForward();
        _host.Step();
        Assert.Equal(new[] { "visible" }, w.Messages());

        w.Forget();
        cam.Enabled = false;
        _host.Step();
        Assert.Equal(new[] { "invisible" }, w.Messages());

        w.Forget();
        cam.Enabled = true;
        // Bit 8 cleared leaves out layer 8 and keeps the others. The renderer was invisible
        // already, so enabling the camera with this mask must cause no message; the mask 1 << 8
        // then lets that one layer through.
        cam.CullingMask = ~(1 << 8);
        r.GameObject.Layer = 8;
        _host.Step();
        Assert.Empty(w.Messages());
        cam.CullingMask = 1 << 8;
        _host.Step();
        Assert.Equal(new[] { "visible" }, w.Messages());
    }

    [Fact]
    public void Leaving_one_camera_while_another_still_sees_it_changes_nothing()
    {
        var front = CameraAtOriginLookingForward();
        var back = new GameObject("back").AddComponent<Camera>();
        // The two cameras face each other with the thing halfway between, so both see it.
        back.Transform.Position = new Vector3(0, 0, 20);
        back.Transform.LookAt(Vector3.Zero);
        var (r, w) = Thing(Kind.Sprite, new Vector3(0, 0, 10));
        _host.Step();
        front.GameObject.SetActive(false);
        _host.Step();
        Assert.True(r.IsVisible);
        Assert.Equal(new[] { "visible" }, w.Messages());
        EngineObject.Destroy(back.GameObject);
        // Two frames are run, so the result doesn't hang on whether the destroyed camera still
        // counts in the first.
        _host.Step(2);
        Assert.Equal(new[] { "visible", "invisible" }, w.Messages());
    }

    [Fact]
    public void A_deactivated_object_stops_being_visible_silently_and_is_told_again_when_back()
    {
        CameraAtOriginLookingForward();
        var (r, w) = Thing(Kind.Mesh, new Vector3(0, 0, 10));
        _host.Step();
        w.Forget();

        r.GameObject.SetActive(false);
        // Read before any step: deactivating has to clear the flag itself and not leave it to the
        // next pass.
        Assert.False(r.IsVisible);
        _host.Step();
        Assert.Empty(w.Messages()); // its behaviours are disabled with it

        r.GameObject.SetActive(true);
        _host.Step();
        Assert.Equal(new[] { "visible" }, w.Messages());
    }

    [Fact]
    public void Disabling_the_renderer_tells_the_rest_of_the_object_at_once()
    {
        CameraAtOriginLookingForward();
        var (r, w) = Thing(Kind.Sprite, new Vector3(0, 0, 10));
        _host.Step();
        w.Forget();

        r.Enabled = false;
        // No frame has run since the change, so the message comes from setting Enabled. The later
        // steps check that the pass doesn't send it a second time.
        Assert.Equal(new[] { "invisible" }, w.Messages());
        _host.Step(2);
        Assert.Equal(new[] { "invisible" }, w.Messages());

        w.Forget();
        w.Enabled = false;
        r.Enabled = true;
        _host.Step();
        Assert.True(r.IsVisible);
        Assert.Empty(w.Messages()); // a disabled behaviour hears nothing
    }

    [Fact]
    public void A_mesh_renderer_without_a_mesh_is_never_visible()
    {
        CameraAtOriginLookingForward();
        var go = new GameObject("empty");
        go.Transform.Position = new Vector3(0, 0, 10);
        var w = go.AddComponent<Watcher>();
        var r = go.AddComponent<MeshRenderer>();
        _host.Step();
        Assert.False(r.IsVisible);
        // Added after the renderer and after a frame without a mesh, so a missing mesh must not be
        // remembered as final.
        go.AddComponent<MeshFilter>().Mesh = Mesh.Box(1, 1, 1);
        _host.Step();
        Assert.Equal(new[] { "visible" }, w.Messages());
    }

    [Fact]
    public void A_renderer_disabled_by_another_ones_message_is_not_brought_back_in_the_same_pass()
    {
        CameraAtOriginLookingForward();
        var (first, _) = Thing(Kind.Sprite, new Vector3(0, 0, 10));
        var (second, w2) = Thing(Kind.Sprite, new Vector3(1, 0, 10));
        // Both sprites come into view in the same step, and the message to the first disables the
        // second while the pass is under way. A pass that went on with what it had gathered
        // beforehand would mark the second visible again or put it back among the sprites.
        var killer = first.GameObject.AddComponent<DisableOnSight>();
        killer.Target = second;
        _host.Step();
        Assert.True(first.IsVisible);
        Assert.False(second.IsVisible);
        Assert.DoesNotContain("visible", w2.Messages());
        Assert.DoesNotContain(second, _host.Context.Rendering.Sprites);
    }

    /// <summary>
    /// Switches off its target from inside the visibility message of its own object; without a
    /// target it does nothing.
    /// </summary>
    private sealed class DisableOnSight : Behaviour
    {
        public Renderer? Target;
        protected override void OnBecameVisible() { if (Target != null) Target.Enabled = false; }
    }
}
