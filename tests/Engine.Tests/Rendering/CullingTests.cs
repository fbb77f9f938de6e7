/*
 * Checks which renderers a camera sees, through IsSeenBy for one camera and IsVisible for the
 * scene. Boxes are placed relative to Eye, and the host is stepped after each change, since the
 * answers are worked out for a frame. The edge test derives positions from the camera's own field
 * of view, aspect and clip planes. The last test installs a backend that notes what each camera
 * would draw and a behaviour that counts the visibility messages, then compares the two.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Engine.Tests.Rendering;

/// <summary>
/// Which renderers each camera draws: boxes just inside and just outside every edge of the view, draw distances,
/// and the drawing agreeing with the visibility messages.
/// </summary>
public sealed class CullingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Away from the origin, so a test that forgot the camera's position would fail.
    /// </summary>
    private static readonly Vector3 Eye = new(5, 2, -3);

    private static Camera MakeCamera(float yaw)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 80f;
        cam.Transform.Position = Eye;
        cam.Transform.EulerAngles = new Vector3(0, yaw, 0);
        return cam;
    }

    /// <summary>A unit cube whose nearest-to-the-view corner is <paramref name="slack"/> inside (or, negative, outside) an edge.</summary>
    private static Vector3 CubeCentreInViewSpace(Camera cam, string edge, float slack)
    {
        const float Depth = 20f, H = 0.5f;
        // Half the field of view in radians: 60 * PI / 360 is 30 degrees, whose tangent is 0.577.
        float tanV = MathF.Tan(cam.FieldOfView * MathF.PI / 360f), tanH = tanV * cam.Aspect;
        // For top with slack 0.05, the view's half height at depth 20.5 is 11.836, so the centre
        // is at 12.286 and the lower face at 11.786, just inside. For near, the centre is at 0.05
        // and the far face at 0.55, just past the plane at 0.5. A negative slack moves the box out
        // by as much.
        return edge switch
        {
            // the cube's left face against the right edge, at its far face's depth where the view is widest
            "right" => new Vector3((Depth + H) * tanH - slack + H, 0, Depth),
            "left" => new Vector3(-((Depth + H) * tanH - slack + H), 0, Depth),
            "top" => new Vector3(0, (Depth + H) * tanV - slack + H, Depth),
            "bottom" => new Vector3(0, -((Depth + H) * tanV - slack + H), Depth),
            "near" => new Vector3(0, 0, cam.NearClipPlane + slack - H),
            "far" => new Vector3(0, 0, cam.FarClipPlane - slack + H),
            _ => throw new ArgumentException(edge),
        };
    }

    private static MeshRenderer Cube(Vector3 position, Vector3? size = null)
    {
        var go = new GameObject("cube");
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().Mesh = Mesh.Box(size ?? Vector3.One);
        return go.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// The cubes stay aligned with the world axes, so the half size of 0.5 used for placing them
    /// holds only for yaws in quarter turns.
    /// </summary>
    [Theory]
    [InlineData("left", 0f)] [InlineData("right", 0f)] [InlineData("top", 0f)]
    [InlineData("bottom", 0f)] [InlineData("near", 0f)] [InlineData("far", 0f)]
    [InlineData("left", 90f)] [InlineData("right", 90f)] [InlineData("top", 90f)]
    [InlineData("bottom", 90f)] [InlineData("near", 90f)] [InlineData("far", 90f)]
    public void A_box_a_hair_inside_an_edge_of_the_view_is_drawn_and_a_hair_outside_it_is_not(string edge, float yaw)
    {
        var cam = MakeCamera(yaw);
        var inside = Cube(Eye + cam.Transform.TransformDirection(CubeCentreInViewSpace(cam, edge, 0.05f)));
        var outside = Cube(Eye + cam.Transform.TransformDirection(CubeCentreInViewSpace(cam, edge, -0.05f)));
        _host.Step();
        Assert.True(inside.IsSeenBy(cam), $"{edge}: the box just inside is culled");
        Assert.True(inside.IsVisible);
        Assert.False(outside.IsSeenBy(cam), $"{edge}: the box just outside is drawn");
        Assert.False(outside.IsVisible);
    }

    [Fact]
    public void Draw_distance_counts_to_the_nearest_point_of_the_bounds()
    {
        var cam = MakeCamera(0);
        var ground = Cube(Eye + new Vector3(0, -1, 30), new Vector3(4, 0.2f, 30)); // centre 30 away, near edge 15 away
        var post = Cube(Eye + new Vector3(0, 0, 25));
        var tower = Cube(Eye + new Vector3(0, 0, 60));
        // The slab reaches from 15 to 45 ahead, so its nearest point is within 20 though its
        // centre is not. The post's front face is at 24.5: out at 20, in at 30.
        ground.DrawDistance = 20f;
        post.DrawDistance = 20f;
        _host.Step();
        Assert.True(ground.IsSeenBy(cam));
        Assert.False(post.IsSeenBy(cam));
        Assert.False(post.IsVisible);
        Assert.True(tower.IsSeenBy(cam)); // no draw distance: as far as the far plane

        post.DrawDistance = 30f;
        // The tower's front face is 59.5 away, within the far plane at 80 but beyond this limit.
        tower.DrawDistance = 50f;
        _host.Step();
        Assert.True(post.IsVisible);
        Assert.False(tower.IsVisible);
    }

    [Fact]
    public void A_moved_or_rescaled_object_is_tested_where_it_is_now()
    {
        var cam = MakeCamera(0);
        var parent = new GameObject("parent").Transform;
        var cube = Cube(Vector3.Zero);
        // The cube hangs from a parent and only the parent is changed, so the cube's world bounds
        // must follow it.
        cube.Transform.SetParent(parent, false);
        parent.Position = Eye + new Vector3(0, 0, 10);
        _host.Step();
        Assert.True(cube.IsSeenBy(cam));

        parent.Position = Eye + new Vector3(0, 0, -10); // behind the camera: only the parent moved
        _host.Step();
        Assert.False(cube.IsSeenBy(cam));

        parent.Position = Eye + new Vector3(30, 0, 20); // off to the side, out of a 60-degree view
        _host.Step();
        Assert.False(cube.IsSeenBy(cam));
        // Scaled by 40, the cube spans 10 to 50 to the right of the camera's axis instead of 29.5
        // to 30.5.
        parent.LocalScale = new Vector3(40, 1, 1); // wide enough to reach back into view
        _host.Step();
        Assert.True(cube.IsSeenBy(cam));

        parent.LocalScale = Vector3.One;
        _host.Step();
        Assert.False(cube.IsSeenBy(cam));
        // The same span reached through the mesh alone, so bounds kept for an unchanged transform
        // would be stale here.
        cube.GetComponent<MeshFilter>()!.Mesh = Mesh.Box(40, 1, 1); // a wider mesh, the transform as it was
        _host.Step();
        Assert.True(cube.IsSeenBy(cam));
    }

    /// <summary>Writes down, for each frame it draws, which renderers each camera draws.</summary>
    private sealed class RecordingBackend : IPlatformBackend
    {
        public readonly List<string> Drawn = new();
        public void PollInput(InputState input) { }
        public void EndFrame(EngineContext ctx) { }
        public void Render(EngineContext ctx)
        {
            // Cameras form the outer loop, so the expected lists group by camera, in the order the
            // cameras were made.
            foreach (var cam in ctx.Rendering.Cameras)
                foreach (var r in ctx.Rendering.Renderers)
                    if (r.IsSeenBy(cam)) Drawn.Add(cam.GameObject.Name + ">" + r.GameObject.Name);
        }
    }

    /// <summary>
    /// Counts changes of state, not frames: a renderer that stays visible adds nothing.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        public int Visible, Invisible;
        protected override void OnBecameVisible() => Visible++;
        protected override void OnBecameInvisible() => Invisible++;
    }

    [Fact]
    public void Each_camera_draws_exactly_what_its_visibility_answer_says()
    {
        var backend = new RecordingBackend();
        // The backend must be in place before the step whose drawing it is to record.
        _host.Context.Loop.Backend = backend;
        var front = MakeCamera(0);
        front.GameObject.Name = "front";
        var back = MakeCamera(180);
        back.GameObject.Name = "back";
        var ahead = Cube(Eye + new Vector3(0, 0, 10));
        ahead.GameObject.Name = "ahead";
        var listener = ahead.GameObject.AddComponent<Listener>();
        var behind = Cube(Eye + new Vector3(0, 0, -10));
        behind.GameObject.Name = "behind";
        behind.GameObject.Layer = 5;

        _host.Step();
        Assert.Equal(new[] { "front>ahead", "back>behind" }, backend.Drawn);
        Assert.Equal(1, listener.Visible);

        // The list gathers over frames, so it is emptied before each new one.
        backend.Drawn.Clear();
        // The front camera was the only one that saw this cube, so switching it off hides the cube
        // and sends one message.
        front.Enabled = false;
        _host.Step();
        Assert.Equal(new[] { "back>behind" }, backend.Drawn);
        Assert.False(ahead.IsVisible);
        Assert.Equal(1, listener.Invisible);

        backend.Drawn.Clear();
        // Clears bit 5, the layer of the cube named behind. The other cube moves into the back
        // camera's view, becoming visible a second time.
        back.CullingMask = ~(1 << 5);
        ahead.Transform.Position = Eye + new Vector3(0, 0, -20);
        _host.Step();
        Assert.Equal(new[] { "back>ahead" }, backend.Drawn);
        Assert.Equal(2, listener.Visible);
    }
}
