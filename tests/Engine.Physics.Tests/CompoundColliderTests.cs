using System.Numerics;

namespace Zorq.PhysicsTests;
using Zorq.Engine;

/// <summary>Compound colliders as the world's scenery uses them: many convex parts (trunks, rocks, posts) on one static body.</summary>
public sealed class CompoundColliderTests : PhysicsTest
{
    /// <summary>A unit cube's corners moved 2.5 m along X (a hull whose points lie off its own centre).</summary>
    private static readonly Vector3[] OffCube = Enumerable.Range(0, 8)
        .Select(i => new Vector3(2f + (i & 1), (i >> 1 & 1) - 0.5f, (i >> 2 & 1) - 0.5f)).ToArray();

    private static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);
    private static Matrix4x4 Yaw(float degrees) => Matrix4x4.CreateFromQuaternion(MathUtil.AngleAxis(degrees, Vector3.UnitY));

    /// <summary>
    /// One part, how its object stands (position, yaw, uniform scale), a ray (origin, direction), and where the ray
    /// meets it, as the distance along the ray (NaN: it passes by).
    /// </summary>
    public static TheoryData<string, ColliderPart, Vector3, float, float, Vector3, Vector3, float> Parts() => new()
    {
        // a 4 m long box turned a quarter about the vertical lies along Z: a ray 1.5 m off its middle still meets it
        { "turned box", ColliderPart.Box(new Vector3(4, 1, 1), Yaw(90) * At(10, 0.5f, 0)), Vector3.Zero, 0f, 1f, new Vector3(0, 0.5f, 1.5f), Vector3.UnitX, 9.5f },
        { "turned box, beyond its end", ColliderPart.Box(new Vector3(4, 1, 1), Yaw(90) * At(10, 0.5f, 0)), Vector3.Zero, 0f, 1f, new Vector3(0, 0.5f, 2.5f), Vector3.UnitX, float.NaN },
        // a trunk of 0.5 m radius from the ground to 4 m
        { "cylinder", ColliderPart.Cylinder(0.5f, 4f, At(0, 2, 10)), Vector3.Zero, 0f, 1f, new Vector3(0, 3.5f, 0), Vector3.UnitZ, 9.5f },
        { "cylinder, over its top", ColliderPart.Cylinder(0.5f, 4f, At(0, 2, 10)), Vector3.Zero, 0f, 1f, new Vector3(0, 4.5f, 0), Vector3.UnitZ, float.NaN },
        { "cylinder, from above", ColliderPart.Cylinder(0.5f, 4f, At(0, 2, 10)), Vector3.Zero, 0f, 1f, new Vector3(0.3f, 10f, 10f), -Vector3.UnitY, 6f },
        // the hull stands where its points are (x 2..3), scaled twice by its pose (x 4..6)
        { "hull", ColliderPart.Hull(OffCube, Matrix4x4.Identity), Vector3.Zero, 0f, 1f, new Vector3(-5, 0, 0.2f), Vector3.UnitX, 7f },
        { "scaled hull", ColliderPart.Hull(OffCube, Matrix4x4.CreateScale(2f)), Vector3.Zero, 0f, 1f, new Vector3(-5, 0, 0.2f), Vector3.UnitX, 9f },
        { "scaled hull, from above", ColliderPart.Hull(OffCube, Matrix4x4.CreateScale(2f)), Vector3.Zero, 0f, 1f, new Vector3(5, 10, 0.2f), -Vector3.UnitY, 9f },
        // the object moved to (0, 0, 20), turned a quarter (its +X points to world -Z) and scaled twice: the hull's
        // x 4..6 lies at world z 16..14
        { "hull on a turned, scaled object", ColliderPart.Hull(OffCube, Matrix4x4.Identity), new Vector3(0, 0, 20), 90f, 2f, new Vector3(0.3f, 0, 0), Vector3.UnitZ, 14f },
        { "cylinder on a turned, scaled object", ColliderPart.Cylinder(0.5f, 2f, At(3, 1, 0)), new Vector3(0, 0, 20), 90f, 2f, new Vector3(0, 1, 0), Vector3.UnitZ, 13f },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void A_part_stands_where_its_pose_and_its_object_put_it(string what, ColliderPart part, Vector3 position, float yaw, float scale, Vector3 origin, Vector3 direction, float distance)
    {
        var go = new GameObject("Scenery");
        go.Transform.Position = position;
        go.Transform.Rotation = MathUtil.AngleAxis(yaw, Vector3.UnitY);
        go.Transform.LocalScale = new Vector3(scale);
        // a far part on the same collider changes nothing here
        CompoundCollider.AddStatic(go, new[] { part, ColliderPart.Box(Vector3.One, At(500, 0, 500)) });

        bool hit = Physics.Raycast(origin, direction, out var h, 100f);
        if (float.IsNaN(distance)) { Assert.False(hit, $"{what}: the ray met something at {h.Point}"); return; }
        Assert.True(hit, $"{what}: the ray passed by");
        Assert.Equal(distance, h.Distance, 2);
        Assert.Equal("Scenery", h.Collider!.Name);
        Assert.True(Vector3.Dot(h.Normal, direction) < -0.7f, $"{what}: the surface faces {h.Normal}");
    }

    /// <summary>
    /// A car-sized box driven into a trunk, at town and at highway speed, with and without continuous detection: it
    /// stops in front of the trunk, and its impact (at the speed it came with) reaches its collision callback also
    /// where continuous detection stopped it short of touching.
    /// </summary>
    [Theory]
    [InlineData(12f, false)]
    [InlineData(12f, true)]
    [InlineData(30f, true)]
    [InlineData(45f, true)]
    public void A_box_driven_into_a_trunk_stops_in_front_of_it(float speed, bool continuous)
    {
        var trees = new GameObject("Trees");
        CompoundCollider.AddStatic(trees, new[]
        {
            ColliderPart.Cylinder(0.25f, 3f, At(0, 1.5f, 20)),
            ColliderPart.Cylinder(0.3f, 3f, At(8, 1.5f, 24)),
        });
        var car = Box(new Vector3(0.1f, 0.8f, 0), new Vector3(1.8f, 1.2f, 4.2f), 1200f);
        car.ContinuousCollisionDetection = continuous;
        car.UseGravity = false; // it flies level into the trunk, slowed by nothing else
        var log = car.GameObject.AddComponent<ContactLog>();
        Host.Step(1);
        car.Velocity = new Vector3(0, 0, speed);

        Host.Step(100);
        // its front (2.1 m ahead of its centre) against the trunk (0.25 m before the trunk's axis)
        Assert.InRange(car.Transform.Position.Z, 20f - 0.25f - 2.1f - 1f, 20f - 0.25f - 2.1f + 0.1f);
        Assert.True(car.Velocity.Length() < 4f, $"the box still moves at {car.Velocity.Length():0.0} m/s");
        Assert.Contains("CollisionEnter:Trees", log.Events);
        var impact = log.Collisions[0];
        Assert.Same(trees.GetComponent<CompoundCollider>(), impact.Collider);
        Assert.True(impact.RelativeVelocity.Length() > speed * 0.8f, $"the impact came at {impact.RelativeVelocity.Length():0.0} m/s");
        Assert.True(impact.Impulse.Length() > 1200f * speed * 0.3f, $"the impact's impulse was {impact.Impulse.Length():0}");
    }

    [Fact]
    public void Hulls_made_ahead_on_a_worker_are_shared_by_every_part_of_their_points()
    {
        var points = OffCube.ToArray();
        var parts = new[] { ColliderPart.Hull(points, At(0, 0, 0)), ColliderPart.Hull(points, Yaw(45) * At(0, 0, 10)), ColliderPart.Cylinder(0.3f, 2f, At(0, 1, 20)) };
        Assert.False(CompoundCollider.IsPrepared(parts));
        var worker = new Thread(() => CompoundCollider.Prepare(parts));
        worker.Start();
        worker.Join();
        Assert.True(CompoundCollider.IsPrepared(parts));

        CompoundCollider.AddStatic(new GameObject("Rocks"), parts);
        Assert.True(Physics.Raycast(new Vector3(2.5f, 10, 0), -Vector3.UnitY, out var a, 20f));
        Assert.Equal(0.5f, a.Point.Y, 2);
        // the turned copy: its points' middle (2.5, 0, 0) turned by 45 degrees about the vertical, then moved 10 m along Z
        var middle = Vector3.Transform(new Vector3(2.5f, 0, 0), MathUtil.AngleAxis(45, Vector3.UnitY)) + new Vector3(0, 0, 10);
        Assert.True(Physics.Raycast(middle + Vector3.UnitY * 10, -Vector3.UnitY, out var b, 20f));
        Assert.Equal(0.5f, b.Point.Y, 2);
    }

    [Fact]
    public void Parts_that_make_no_solid_are_left_out_with_one_warning_and_the_rest_stand()
    {
        var flat = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1) };
        CompoundCollider.AddStatic(new GameObject("Mixed"), new[]
        {
            ColliderPart.Hull(flat, Matrix4x4.Identity),
            ColliderPart.Hull(new[] { Vector3.Zero, Vector3.UnitX }, Matrix4x4.Identity),
            ColliderPart.Box(Vector3.One, Matrix4x4.CreateScale(0f)),
            ColliderPart.Box(Vector3.One, At(5, 0.5f, 0)),
        });
        Assert.True(Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal(1f, hit.Point.Y, 2);
        Assert.False(Physics.Raycast(new Vector3(0.5f, 10, 0.5f), -Vector3.UnitY, 20f));
        Assert.Single(Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Mixed"));
    }
}
