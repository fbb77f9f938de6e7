/*
 * Checks which collision and trigger callbacks the physics world raises as bodies land, rest, pass
 * through, are moved away or are destroyed, and which pairs it lets through each other. The tests
 * build a small scene with the builders of PhysicsTest, put a listener on the side under test, run
 * a fixed number of 0.02 s steps and count logged strings such as "CollisionEnter:Ground". A
 * listener has to be attached before the steps that matter, because it records only what arrives
 * while it exists. The two layer tests read body heights instead of logs.
 */
using System.Numerics;

namespace Zorq.PhysicsTests;
using Zorq.Engine;

public sealed class ContactTests : PhysicsTest
{
    [Fact]
    public void A_body_landing_gets_one_enter_per_body_pair_with_upward_normals_then_stays_and_exits_when_lifted()
    {
        MeshGround(cells: 40); // a box on a mesh touches several triangles: still one pair
        var box = Box(new Vector3(0, 2f, 0), new Vector3(2, 1, 2));
        var log = box.GameObject.AddComponent<ContactLog>();
        // 60 steps are 1.2 s. The underside starts 1.5 m up and takes about 0.55 s to land, which
        // leaves some 30 steps for the stay events counted below.
        Host.Step(60);
        Assert.Equal(1, log.Count("CollisionEnter:Ground"));
        Assert.True(log.Count("CollisionStay:Ground") > 5);
        var c = log.Collisions[0];
        Assert.NotEmpty(c.Contacts);
        Assert.All(c.Contacts, p => Assert.True(p.Normal.Y > 0.9f, $"normal {p.Normal}"));
        Assert.True(c.RelativeVelocity.Y > 1f, $"ground relative to the falling box moves up: {c.RelativeVelocity}");
        // Two steps after the jump the box has fallen only millimetres, so the exit cannot be
        // mixed up with a second landing.
        box.Transform.Position = new Vector3(0, 20, 0);
        Host.Step(2);
        Assert.Equal(1, log.Count("CollisionExit:Ground"));
    }

    [Fact]
    public void A_static_side_with_a_listener_hears_the_body_too_and_an_exit_comes_when_the_body_is_destroyed()
    {
        var wall = StaticBox(new Vector3(0, 0, 0), new Vector3(10, 1, 10), "Floor");
        // The listener sits on a collider without a Rigidbody and logs the name of the other side,
        // hence "Crate".
        var log = wall.GameObject.AddComponent<ContactLog>();
        var box = Box(new Vector3(0, 1.5f, 0), Vector3.One, name: "Crate");
        Host.Step(60);
        Assert.Equal(1, log.Count("CollisionEnter:Crate"));
        EngineObject.Destroy(box.GameObject);
        Host.Step(2);
        Assert.Equal(1, log.Count("CollisionExit:Crate"));
    }

    [Fact]
    public void A_trigger_sees_a_body_enter_stay_and_leave_and_pushes_nothing()
    {
        MeshGround();
        var zone = StaticBox(new Vector3(0, 1, 10), new Vector3(4, 2, 4), "Zone");
        zone.IsTrigger = true;
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var box = Box(new Vector3(0, 1f, 0), Vector3.One, name: "Car");
        // Without gravity the underside stays 0.5 m above the mesh, so the ground cannot slow the
        // box on its way.
        box.UseGravity = false;
        var carLog = box.GameObject.AddComponent<ContactLog>();
        Host.Step(1);
        box.Velocity = new Vector3(0, 0, 5f);
        // The zone spans z = 8 to 12, so the 1 m box overlaps it while its centre is between 7.5
        // and 12.5. At 5 m/s that is about 50 of the 200 steps, enough for enter, stay and exit in
        // one run.
        Host.Step(200);
        Assert.Equal(1, zoneLog.Count("TriggerEnter:Car"));
        Assert.True(zoneLog.Count("TriggerStay:Car") > 3);
        Assert.Equal(1, zoneLog.Count("TriggerExit:Car"));
        Assert.Equal(1, carLog.Count("TriggerEnter:Zone"));
        Assert.Equal(1, carLog.Count("TriggerExit:Zone"));
        Assert.True(box.Position.Z > 12f, "the trigger did not stop the box");
        Assert.Equal(0, zoneLog.Count("CollisionEnter:Car"));
    }

    [Fact]
    public void A_body_asleep_inside_a_trigger_stays_inside_and_leaves_when_it_is_destroyed()
    {
        MeshGround();
        var zone = StaticBox(new Vector3(0, 1, 0), new Vector3(6, 2, 6), "Zone");
        zone.IsTrigger = true;
        var log = zone.GameObject.AddComponent<ContactLog>();
        var box = Box(new Vector3(0, 0.5f, 0), Vector3.One, name: "Crate");
        Host.Step(300);
        Assert.True(box.IsSleeping);
        Assert.Equal(1, log.Count("TriggerEnter:Crate"));
        // Falling asleep must not count as leaving: the exit may come only from the destruction
        // below.
        Assert.Equal(0, log.Count("TriggerExit:Crate"));
        EngineObject.Destroy(box.GameObject);
        Host.Step(2);
        Assert.Equal(1, log.Count("TriggerExit:Crate"));
    }

    [Fact]
    public void Layers_set_to_ignore_each_other_and_ignored_pairs_pass_through()
    {
        var floorA = StaticBox(new Vector3(0, 0, 0), new Vector3(4, 1, 4), "FloorA");
        var floorB = StaticBox(new Vector3(10, 0, 0), new Vector3(4, 1, 4), "FloorB");
        floorA.GameObject.Layer = 8;
        // Set as (8, 9) here and read back as (9, 8) at the end, so the rule has to hold in both
        // orders.
        Physics.IgnoreLayerCollision(8, 9);
        var onLayer9 = Box(new Vector3(0, 2, 0), Vector3.One);
        onLayer9.GameObject.Layer = 9;
        var ignoredPair = Box(new Vector3(10, 2, 0), Vector3.One);
        Physics.IgnoreCollision(floorB, ignoredPair.GetComponent<BoxCollider>()!);
        // The control: same size and drop height, but nothing ignored. It rests with its centre at
        // 0.5 + 0.5 = 1 m, which shows that the other two fell because of their settings.
        var normal = Box(new Vector3(0, 2, 5), Vector3.One);
        StaticBox(new Vector3(0, 0, 5), new Vector3(4, 1, 4));
        Host.Step(60);
        Assert.True(onLayer9.Position.Y < -1f);
        Assert.True(ignoredPair.Position.Y < -1f);
        Assert.InRange(normal.Position.Y, 0.9f, 1.1f);
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));
    }

    [Fact]
    public void A_body_moved_to_a_layer_that_ignores_the_ground_falls_through_it_at_once_also_from_rest()
    {
        MeshGround();
        var resting = Box(new Vector3(0, 1f, 0), Vector3.One);
        var landing = Box(new Vector3(5, 0.9f, 0), Vector3.One);
        var stays = Box(new Vector3(10, 1f, 0), Vector3.One);
        Host.Step(100);
        Assert.True(resting.IsSleeping, "the box came to rest");
        // Layer 16 ignores all 32 layers, itself included, before a body joins it, so the layer
        // change alone has to release the boxes.
        for (int l = 0; l < 32; l++) Physics.IgnoreLayerCollision(16, l);
        resting.GameObject.Layer = 16;
        landing.GameObject.Layer = 16;
        // 30 steps are 0.6 s, in which free fall covers about 1.77 m: from 0.5 m to roughly -1.27
        // m. The limit of -1 m therefore leaves room for only a step or two of delay.
        Host.Step(30);
        Assert.True(resting.Position.Y < -1f && landing.Position.Y < -1f, $"the boxes stand at {resting.Position.Y} and {landing.Position.Y}");
        Assert.InRange(stays.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void A_pair_that_ends_and_a_new_one_later_report_their_own_colliders_and_only_the_contacts_of_the_step()
    {
        var floor = StaticBox(new Vector3(0, 0, 0), new Vector3(10, 1, 10), "Floor");
        var shelf = StaticBox(new Vector3(30, 0, 0), new Vector3(10, 1, 10), "Shelf");
        var box = Box(new Vector3(0, 1.5f, 0), Vector3.One, name: "Crate");
        var log = box.GameObject.AddComponent<ContactLog>();
        var stays = box.GameObject.AddComponent<StayLog>();
        Host.Step(60);
        var onFloor = stays.Last!;
        Assert.Same(floor, onFloor.Collider);
        // A box face has four corners. A higher count would mean that contacts of earlier steps
        // had piled up.
        Assert.InRange(onFloor.ContactCount, 1, 4);

        box.Transform.Position = new Vector3(30, 1.5f, 0);
        Host.Step(60);
        // Stay events are dropped because their number depends on timing; what remains must be in
        // exactly this order, with the floor's exit before the shelf's enter.
        Assert.Equal(["CollisionEnter:Floor", "CollisionExit:Floor", "CollisionEnter:Shelf"], log.Events.Where(e => !e.StartsWith("CollisionStay")));
        Assert.Same(shelf, stays.Last!.Collider);
        Assert.Same(box.GetComponent<BoxCollider>(), stays.Last.ThisCollider);
        Assert.InRange(stays.Last.ContactCount, 1, 4);
        // what a listener was handed earlier is its own
        Assert.Same(floor, onFloor.Collider);
        Assert.Same(floor, log.Collisions[0].Collider);
        Assert.NotEmpty(log.Collisions[0].Contacts);
    }

    private sealed class StayLog : Behaviour, ICollisionListener
    {
        /// <summary>
        /// Keeps the reference it was handed, not a copy, so a Collision object refilled for a
        /// later pair would show up in the test.
        /// </summary>
        public Collision? Last;
        public void OnCollisionStay(Collision c) => Last = c;
    }
}
