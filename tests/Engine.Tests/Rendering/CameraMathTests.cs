/*
 * Checks the camera's conversions between world, view, clip and screen space. The constructor
 * fixes the screen at 1280 x 720, and the expected pixels rest on that: centre (640, 360), aspect
 * 16:9. Tests make a camera with NewCamera, convert a point, and compare either with worked
 * numbers or with the result of the opposite conversion. The space is left-handed, with +Z ahead,
 * +X right and +Y up, and the screen's y grows upward.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Engine.Tests.Rendering;

public sealed class CameraMathTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public CameraMathTests()
    {
        // Must be set before a camera converts anything, as the aspect and the pixel results
        // follow from it.
        _host.Input.ScreenWidth = 1280;
        _host.Input.ScreenHeight = 720;
    }

    public void Dispose() => _host.Dispose();

    private static Camera NewCamera(Vector3 position, Vector3 euler = default, float fov = 60f)
    {
        var go = new GameObject("Camera");
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        return cam;
    }

    /// <summary>
    /// The tolerance is a straight-line distance over the three axes together, not a limit per
    /// axis.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void LookAt_points_forward_at_the_target_and_keeps_up_and_right_upright()
    {
        var cam = NewCamera(new Vector3(0, 5, -10));
        cam.Transform.LookAt(Vector3.Zero);

        // The offset to the target is (0, -5, 10), length 11.18, so forward is about (0, -0.447,
        // 0.894) and up leans to a Y of 0.894.
        Near(Vector3.Normalize(new Vector3(0, -5, 10)), cam.Transform.Forward);
        Near(Vector3.UnitX, cam.Transform.Right);
        Assert.True(cam.Transform.Up.Y > 0.8f);
        // the target lands in the middle of the screen, 11.18 units ahead
        Near(new Vector3(640, 360, MathF.Sqrt(125)), cam.WorldToScreenPoint(Vector3.Zero), 1e-2f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f, 0f)]
    [InlineData(270f, -1f, 0f, 0f)]
    public void Yaw_turns_forward_clockwise_seen_from_above(float yaw, float x, float y, float z)
    {
        var cam = NewCamera(Vector3.Zero, new Vector3(0, yaw, 0));
        Near(new Vector3(x, y, z), cam.Transform.Forward);
        // right stays a quarter turn clockwise of forward, on the ground plane
        Near(Vector3.Cross(Vector3.UnitY, cam.Transform.Forward), cam.Transform.Right);
    }

    /// <summary>
    /// The last case by hand: x is 640 - 360 * (2 / 20) / tan(30°) = 577.646 and y is 360 - 360 *
    /// (1 / 20) / tan(30°) = 328.823. The returned Z is the depth along forward, not the distance
    /// to the point.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 640f, 360f)]
    [InlineData(0f, 1f, 10f, 640f, 422.354f)]     // up is up on screen: 360 + 360 * 0.1 / tan(30°)
    [InlineData(1f, 0f, 10f, 702.354f, 360f)]     // right is right: 640 + 640 * 0.1 / (tan(30°) * 16/9)
    [InlineData(-2f, -1f, 20f, 577.646f, 328.823f)]
    public void World_point_in_front_of_the_camera_lands_where_a_left_handed_view_puts_it(float wx, float wy, float wz, float sx, float sy)
    {
        var cam = NewCamera(Vector3.Zero);
        var s = cam.WorldToScreenPoint(new Vector3(wx, wy, wz));
        Assert.Equal(sx, s.X, 0.01f);
        Assert.Equal(sy, s.Y, 0.01f);
        Assert.Equal(wz, s.Z, 1e-4f);
    }

    [Fact]
    public void Screen_point_follows_the_camera_after_a_yaw()
    {
        var cam = NewCamera(new Vector3(3, 0, 0), new Vector3(0, 90, 0));
        // looking along +X: a point 10 ahead is centred, one that is also further along -Z is on the left
        Near(new Vector3(640, 360, 10), cam.WorldToScreenPoint(new Vector3(13, 0, 0)), 1e-2f);
        // At this yaw right is -Z, so a point at z = 1 falls left of centre, at about x = 578.
        Assert.True(cam.WorldToScreenPoint(new Vector3(13, 0, 1)).X < 640);
        Assert.True(cam.WorldToScreenPoint(new Vector3(-7, 0, 0)).Z < 0); // behind
    }

    /// <summary>
    /// Covers the screen centre, points near the edges, the very corner, and a camera with pitch,
    /// yaw and roll together.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, float> RayCases => new()
    {
        { Vector3.Zero, Vector3.Zero, 640f, 360f },
        { new Vector3(0, 5, -10), new Vector3(20, 0, 0), 100f, 650f },
        { new Vector3(4, 2, 7), new Vector3(-15, 135, 10), 1200f, 30f },
        { new Vector3(-3, 1, 2), new Vector3(0, 270, 0), 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void ScreenPointToRay_goes_back_through_the_screen_point(Vector3 position, Vector3 euler, float sx, float sy)
    {
        var cam = NewCamera(position, euler);
        var ray = cam.ScreenPointToRay(new Vector2(sx, sy));

        Assert.Equal(1f, ray.direction.Length(), 1e-4f);
        // The ray starts on the near plane. Its depth is measured along forward, because the
        // straight distance from the camera grows toward the screen's edges.
        Assert.Equal(cam.NearClipPlane, Vector3.Dot(ray.origin - position, cam.Transform.Forward), 1e-3f);
        // Any distance along the ray, its start included, must project to the same pixel.
        foreach (float t in new[] { 0f, 5f, 250f })
        {
            var back = cam.WorldToScreenPoint(ray.GetPoint(t));
            Assert.Equal(sx, back.X, 0.05f);
            Assert.Equal(sy, back.Y, 0.05f);
        }
        // and a point at a chosen depth lies on the ray
        var p = cam.ScreenToWorldPoint(new Vector3(sx, sy, 40f));
        // The 40 is a depth along forward, not a distance along the ray, so directions are
        // compared rather than points.
        var toP = Vector3.Normalize(p - ray.origin);
        Assert.True(Vector3.Dot(toP, ray.direction) > 0.99999f);
    }

    [Fact]
    public void World_point_round_trips_through_its_screen_point()
    {
        var cam = NewCamera(new Vector3(1, 8, -6), new Vector3(35, -20, 0), fov: 45f);
        var world = new Vector3(-2, 0.5f, 9);
        var s = cam.WorldToScreenPoint(world);
        var ray = cam.ScreenPointToRay(s);
        // The direction has length 1, so this dot product is the distance along the ray at which
        // it passes closest to the point.
        float along = Vector3.Dot(world - ray.origin, ray.direction);
        Near(world, ray.GetPoint(along), 1e-3f);
        Near(world, cam.ScreenToWorldPoint(s), 1e-3f);
    }

    [Fact]
    public void Projection_maps_near_and_far_to_the_ends_of_the_depth_range()
    {
        var cam = NewCamera(Vector3.Zero);
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 200f;
        var p = cam.ProjectionMatrix;
        // The depth range is -1 to 1. The result must be divided by W to be compared, as the
        // projection is a perspective one.
        var near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), p);
        var far = Vector4.Transform(new Vector4(0, 0, 200f, 1), p);
        Assert.Equal(-1f, near.Z / near.W, 1e-4f);
        Assert.Equal(1f, far.Z / far.W, 1e-4f);
    }

    [Fact]
    public void View_matrix_puts_the_camera_at_the_origin_looking_along_plus_z()
    {
        var cam = NewCamera(new Vector3(5, 1, 5), new Vector3(0, 90, 0));
        Near(Vector3.Zero, Vector3.Transform(new Vector3(5, 1, 5), cam.ViewMatrix));
        // The camera looks along +X, so 3 further in X becomes 3 ahead in view space.
        Near(new Vector3(0, 0, 3), Vector3.Transform(new Vector3(8, 1, 5), cam.ViewMatrix));
        Near(new Vector3(2, 0, 0), Vector3.Transform(new Vector3(5, 1, 3), cam.ViewMatrix)); // -Z is to the right after the yaw
    }
}
