/*
 * Checks rays, lines, sphere casts and sphere overlaps against small scenes whose answers can be
 * worked out by hand. No test here steps the host, so the queries have to see colliders as soon as
 * they are created, and bodies are still where they were placed.
 */
using System.Numerics;

namespace Zorq.PhysicsTests;
using Zorq.Engine;

public sealed class QueryTests : PhysicsTest
{
    [Fact]
    public void A_ray_finds_the_nearest_surface_with_its_normal_and_triangle()
    {
        MeshGround();
        StaticBox(new Vector3(0, 1, 0), new Vector3(2, 2, 2), "Crate");
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 100f));
        Assert.Equal("Crate", hit.Collider!.Name);
        Assert.Equal(2f, hit.Point.Y, 3);
        // The crate's top is at 1 + 1 = 2 m, so a ray from 10 m travels 8 m.
        Assert.Equal(8f, hit.Distance, 3);
        Assert.True(hit.Normal.Y > 0.99f);
        Assert.True(Physics.Raycast(new Vector3(5.3f, 10, 4.1f), -Vector3.UnitY, out var ground, 100f));
        Assert.Equal("Ground", ground.Collider!.Name);
        Assert.True(ground.TriangleIndex >= 0);
        // Five metres down from 10 m ends at y = 5, short of the ground.
        Assert.False(Physics.Raycast(new Vector3(5.3f, 10, 4.1f), -Vector3.UnitY, 5f), "beyond the distance");
        Assert.False(Physics.Raycast(new Vector3(5.3f, 10, 4.1f), Vector3.UnitY, 100f), "pointing away");
    }

    [Fact]
    public void Masks_and_trigger_choices_filter_every_query()
    {
        MeshGround();
        var zone = StaticBox(new Vector3(0, 3, 0), new Vector3(2, 2, 2), "Zone");
        zone.IsTrigger = true;
        var high = StaticBox(new Vector3(0, 6, 0), new Vector3(2, 2, 2), "High");
        high.GameObject.Layer = 10;
        var o = new Vector3(0.3f, 20, 0.2f);
        Assert.Equal("High", Hit(o, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal));
        // Clearing bit 10 hides High, so the ray goes on to the zone's top at 4 m, or to the
        // ground if triggers are ignored.
        Assert.Equal("Zone", Hit(o, ~(1 << 10), QueryTriggerInteraction.Collide));
        Assert.Equal("Ground", Hit(o, ~(1 << 10), QueryTriggerInteraction.Ignore));
        var all = Physics.RaycastAll(o, -Vector3.UnitY, 100f);
        // The order is near to far: tops at 7, 4 and 0 m are 13, 16 and 20 m from the origin.
        Assert.Equal(new[] { "High", "Zone", "Ground" }, all.Select(h => h.Collider!.Name).ToArray());
        Assert.Equal(2, Physics.RaycastAll(o, -Vector3.UnitY, 100f, triggers: QueryTriggerInteraction.Ignore).Length);
        // High's top is at 7 m: a line ending at 6.5 enters it, one ending at 8 stops a metre
        // above.
        Assert.True(Physics.Linecast(o, new Vector3(0.3f, 6.5f, 0.2f)));
        Assert.False(Physics.Linecast(o, new Vector3(0.3f, 8f, 0.2f)));
    }

    private static string? Hit(Vector3 origin, int mask, QueryTriggerInteraction t)
        => Physics.Raycast(origin, -Vector3.UnitY, out var h, 100f, mask, t) ? h.Collider!.Name : null;

    [Fact]
    public void A_sphere_cast_stops_where_the_sphere_first_touches()
    {
        MeshGround();
        Assert.True(Physics.SphereCast(new Vector3(0, 10, 0), 0.5f, -Vector3.UnitY, out var hit, 100f));
        // Distance is how far the centre travels, 10 - 0.5, while the point lies on the ground
        // itself.
        Assert.Equal(9.5f, hit.Distance, 2);
        Assert.Equal(0f, hit.Point.Y, 2);
        Assert.True(hit.Normal.Y > 0.99f, $"normal {hit.Normal}");
    }

    [Fact]
    public void Overlap_sphere_lists_the_colliders_it_touches()
    {
        StaticBox(new Vector3(0, 0, 0), Vector3.One, "Near");
        StaticBox(new Vector3(3, 0, 0), Vector3.One, "Far");
        Box(new Vector3(1.2f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), name: "Loose").UseGravity = false;
        // The sphere covers x from -0.3 to 1.3. Near ends at 0.5 and Loose begins at 0.95, but Far
        // begins only at 2.5. Sorting keeps the test independent of the order in which results
        // come.
        var names = Physics.OverlapSphere(new Vector3(0.5f, 0, 0), 0.8f).Select(c => c.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "Loose", "Near" }, names);
    }
}
