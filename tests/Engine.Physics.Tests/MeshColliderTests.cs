using System.Numerics;

namespace Zorq.PhysicsTests;
using Zorq.Engine;

/// <summary>Static triangle-mesh colliders as the world's terrain tiles use them: made ahead, switched on and off near the car.</summary>
public sealed class MeshColliderTests : PhysicsTest
{
    /// <summary>How the mesh's triangles were made before its collider came on, and how the collider stands.</summary>
    public static TheoryData<string, float, float> Preparations => new()
    {
        // preparation, scale of the collider's object, height of the surface above the object
        { "none", 1f, 0f },
        { "ahead", 1f, 0f },
        { "on a worker", 1f, 0f },
        { "changed after", 1f, 2f },
        { "ahead, then scaled", 2f, 0f },
    };

    [Theory]
    [MemberData(nameof(Preparations))]
    public void A_mesh_ground_is_where_its_mesh_puts_it_however_its_triangles_were_made(string preparation, float scale, float lift)
    {
        var mesh = Mesh.Plane(40f, 40f, 8, 8);
        if (preparation != "none" && preparation != "on a worker") MeshCollider.Prepare(mesh);
        if (preparation == "on a worker")
        {
            var worker = new Thread(() => MeshCollider.Prepare(mesh));
            worker.Start();
            worker.Join();
        }
        if (preparation == "changed after") mesh.Vertices = mesh.Vertices.Select(v => v + Vector3.UnitY * lift).ToArray();
        var go = new GameObject("Ground");
        go.Transform.Position = new Vector3(100f, 5f, 0f);
        go.Transform.LocalScale = new Vector3(scale, 1f, scale);
        MeshCollider.AddStatic(go, mesh);
        // a second collider of the same mesh elsewhere shares its triangles
        var other = new GameObject("Other");
        other.Transform.Position = new Vector3(-100f, 0f, 0f);
        MeshCollider.AddStatic(other, mesh);

        // 30 m out lies beyond the mesh's half width unless the object is scaled
        float x = 100f + 15f * scale;
        Assert.True(Physics.Raycast(new Vector3(x, 20f, 4f), -Vector3.UnitY, out var hit, 100f), "no ground under the ray");
        Assert.Equal("Ground", hit.Collider!.Name);
        Assert.Equal(5f + lift, hit.Point.Y, 3);
        Assert.True(Physics.Raycast(new Vector3(-95f, 20f, 4f), -Vector3.UnitY, out var otherHit, 100f));
        Assert.Equal(lift, otherHit.Point.Y, 3);
        Assert.True(MeshCollider.IsPrepared(mesh), "the triangles are kept for the next time the collider comes on");

        var box = Box(new Vector3(x, 7f + lift, 4f), Vector3.One);
        Host.Step(120);
        Assert.InRange(box.Transform.Position.Y, 5.45f + lift, 5.55f + lift);
    }

    /// <summary>Four grounds of 800 triangles each, side by side, with a box resting on each.</summary>
    private (MeshCollider[] grounds, Rigidbody[] boxes) Grounds()
    {
        var grounds = new MeshCollider[4];
        var boxes = new Rigidbody[4];
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject("Ground" + i);
            go.Transform.Position = new Vector3(i * 50f, 0f, 0f);
            grounds[i] = MeshCollider.AddStatic(go, Mesh.Plane(40f, 40f, 20, 20));
            boxes[i] = Box(new Vector3(i * 50f + 1f, 0.5f, 1f), Vector3.One, name: "Box" + i);
        }
        Host.Step(100);
        foreach (var b in boxes) Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f);
        return (grounds, boxes);
    }

    private static int HitsAt(float x) => Physics.RaycastAll(new Vector3(x + 0.7f, 10f, -5.3f), -Vector3.UnitY, 100f).Length;

    [Fact]
    public void Grounds_switched_off_together_are_passed_by_at_once_and_leave_the_world_over_the_next_steps()
    {
        var (grounds, boxes) = Grounds();
        int bodies = World.World.RigidBodies.Count;
        foreach (var g in grounds) g.Enabled = false;

        Assert.All(grounds, (_, i) => Assert.Equal(0, HitsAt(i * 50f)));
        Host.Step();
        Assert.True(World.LeavingBodyCount > 0, "every ground left the library's world in one step");
        Assert.True(World.World.RigidBodies.Count < bodies, "no ground left the library's world in the first step");
        // the grounds still in the library's world hold nothing up
        Assert.All(boxes, b => Assert.True(b.Velocity.Y < -0.1f, $"{b.Name} does not fall ({b.Velocity.Y:0.00} m/s)"));
        Host.Step(4);
        Assert.Equal(0, World.LeavingBodyCount);
        Assert.Equal(bodies - 4, World.World.RigidBodies.Count);
        // nothing held the boxes meanwhile
        Host.Step(30);
        Assert.All(boxes, b => Assert.True(b.Transform.Position.Y < -1f, $"{b.Name} still stands at {b.Transform.Position.Y:0.00} m"));
    }

    [Fact]
    public void A_ground_switched_back_on_before_its_old_body_has_left_is_there_once()
    {
        var (grounds, boxes) = Grounds();
        foreach (var g in grounds) g.Enabled = false;
        Host.Step();
        foreach (var g in grounds) g.Enabled = true;

        Assert.All(grounds, (_, i) => Assert.Equal(1, HitsAt(i * 50f)));
        Assert.True(World.LeavingBodyCount > 0, "the old bodies had all left already");
        Host.Step(60);
        Assert.Equal(0, World.LeavingBodyCount);
        Assert.All(grounds, (_, i) => Assert.Equal(1, HitsAt(i * 50f)));
        Assert.All(boxes, b => Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f));
    }

    [Theory]
    // grounds switched on in the step the old ones start to leave, and how many of the four old bodies wait after it
    [InlineData(0, 3)]
    [InlineData(1, 4)]
    public void A_step_that_takes_new_ground_in_takes_that_much_less_old_ground_out(int switchedOn, int stillLeaving)
    {
        var (grounds, _) = Grounds();
        int bodies = World.World.RigidBodies.Count;
        foreach (var g in grounds) g.Enabled = false;
        for (int i = 0; i < switchedOn; i++)
        {
            var go = new GameObject("New" + i);
            go.Transform.Position = new Vector3(i * 50f, 0f, 100f);
            MeshCollider.AddStatic(go, Mesh.Plane(40f, 40f, 20, 20));
        }

        Host.Step();
        Assert.Equal(stillLeaving, World.LeavingBodyCount);
        // the rest go over the next steps all the same
        Host.Step(6);
        Assert.Equal(0, World.LeavingBodyCount);
        Assert.Equal(bodies - 4 + switchedOn, World.World.RigidBodies.Count);
        Assert.Equal(switchedOn, Physics.RaycastAll(new Vector3(0.7f, 10f, 94.7f), -Vector3.UnitY, 100f).Length);
    }

    /// <summary>Places on a terrain grid, in cells from its corner, by where on the triangles they fall.</summary>
    public static TheoryData<string, float, float, float, float> GridSpots()
    {
        var data = new TheoryData<string, float, float, float, float>();
        foreach (var (x0, z0) in new[] { (0f, 0f), (1856f, 704f) })
        {
            data.Add("inside a triangle", x0, z0, 1.3f, 2.6f);
            data.Add("on an edge along X", x0, z0, 1.5f, 2f);
            data.Add("on an edge along Z", x0, z0, 3f, 1.25f);
            data.Add("on a cell's diagonal", x0, z0, 2.5f, 1.5f);
            data.Add("on a corner", x0, z0, 3f, 5f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(GridSpots))]
    public void A_ray_straight_down_meets_a_terrain_grid_inside_its_triangles_on_their_shared_edges_and_on_their_corners(string where, float x0, float z0, float gx, float gz)
    {
        var terrain = TerrainGround(x0, z0);
        var at = new Vector3(x0 + gx * 4f, 0f, z0 + gz * 4f);
        // the height between the corners of the triangle (or the edge, or the corner) under the spot
        int i = (int)MathF.Floor(gx), j = (int)MathF.Floor(gz);
        float fx = gx - i, fz = gz - j;
        float h00 = TerrainHeight(i, j), h10 = TerrainHeight(i + 1, j), h01 = TerrainHeight(i, j + 1), h11 = TerrainHeight(i + 1, j + 1);
        float expected = fx >= fz ? h00 + fx * (h10 - h00) + fz * (h11 - h10) : h00 + fz * (h01 - h00) + fx * (h11 - h01);

        Assert.True(Physics.Raycast(at + Vector3.UnitY * 40f, -Vector3.UnitY, out var hit, 100f), $"the ray {where} at {at} finds no ground");
        Assert.Same(terrain, hit.Collider);
        Assert.Equal(expected, hit.Point.Y, 3);
        Assert.True(hit.Normal.Y > 0.9f, $"the ground {where} faces {hit.Normal}");
        // the surface once, however many triangles meet there
        var all = Physics.RaycastAll(at + Vector3.UnitY * 40f, -Vector3.UnitY, 100f);
        Assert.Single(all);
        Assert.Equal(expected, all[0].Point.Y, 3);
        Assert.True(Physics.Linecast(at + Vector3.UnitY * 40f, at + Vector3.UnitY * (expected - 0.01f)));
        Assert.True(Physics.SphereCast(at + Vector3.UnitY * 40f, 0.3f, -Vector3.UnitY, out var sphere, 100f));
        Assert.Same(terrain, sphere.Collider);
        // from below, the ground lets a ray through, as everywhere else
        Assert.False(Physics.Raycast(at + Vector3.UnitY * (expected - 5f), Vector3.UnitY, 10f), $"a ray from below {where} meets the ground's back");
    }
}
