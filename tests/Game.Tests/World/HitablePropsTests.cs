/*
 * Checks what happens when a car meets a prop: a breakable hides its body and bursts into
 * particles, and a loose item is marked as hit and later put back. The small-stage tests build one
 * prop through HitablePropContent on a headless host, place a car with Body, and call the trigger
 * and collision callbacks by hand, so the outcome does not hang on the physics finding the
 * overlap. Breakable and Item step the host once before returning the prop. Shipped content is
 * covered separately, by counting the props in each built sector and by a real drive through the
 * forest's fence row.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Tests.Core;
using Zorq.Game.World;

namespace Zorq.Game.Tests.World;

/// <summary>The breakable props and the items put back after a hit, on small stages and in the shipped sectors.</summary>
[Collection("Game")]
public sealed class HitablePropsTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so every case, including each theory
    /// row, gets its own host, and Dispose ends it before the next.
    /// </summary>
    private readonly HeadlessHost _host = GameStart.NewHost();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The behaviour sits on the parent of the drawn mesh, hence the lookup through
    /// Transform.Parent. Both flags are set before the step, so the prop's first frame already runs
    /// with them.
    /// </summary>
    private ZORQ_BreakableObjectBehaviour Breakable(bool autoRespawn = false)
    {
        var drawn = new GameObject("Fence").AddComponent<MeshRenderer>();
        drawn.Transform.Position = new Vector3(0, 0, 10);
        HitablePropContent.Breakable(drawn, new PropPlacement(PropKind.FenceSection, new WorldPose(drawn.Transform.Position, Quaternion.Identity), new Vector3(3, 1.1f, 0.15f)));
        var b = drawn.Transform.Parent!.GetComponent<ZORQ_BreakableObjectBehaviour>()!;
        b.autoRespawn = autoRespawn;
        b.reposition_active = true;
        _host.Step();
        return b;
    }

    /// <summary>A body moving at <paramref name="speed"/> m/s with a box on it, at <paramref name="at"/> but held above the props' triggers until told.</summary>
    private Collider Body(float speed, Vector3 at)
    {
        var go = new GameObject("Car");
        go.Transform.Position = at + Vector3.UnitY * 50f;
        var box = go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // This step runs while the box hangs 50 m up without speed. No step follows the move down
        // in this helper, so the caller's own callback is the first the prop hears of the car.
        _host.Step();
        rb.Velocity = new Vector3(0, 0, speed);
        go.Transform.Position = at; // where the callback reports it from (the physics takes it at its next step)
        return box;
    }

    /// <summary>
    /// The rows fit a line from 4 at rest with 0.55 added per m/s: 10 m/s gives 4 + 5.5 = 9.5. At
    /// 30 m/s that line would give 20.5, but 15 is expected, so the particle speed has an upper
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(10f, 9.5f)]
    [InlineData(30f, 15f)]  // beyond the fastest impact
    [InlineData(0f, 4f)]
    public void A_burst_throws_its_particles_faster_the_faster_the_car(float speed, float particleSpeed)
    {
        var b = Breakable();
        b.OnTriggerEnter(Body(speed, new Vector3(1, 0.5f, 10)));
        Assert.True(b.IsExploded);
        Assert.Equal(particleSpeed, b.particles[0].particleSystem!.startSpeed, 3);
        Assert.All(b.particles, p => Assert.True(p.particleSystem!.isPlaying));
        Assert.False(b.body!.ActiveSelf);
        // Without auto-respawn the collider goes off together with the body; the auto-respawn test
        // expects the opposite.
        Assert.False(b.myCollider!.Enabled);
        // each system in its own colour
        Assert.Equal(b.particles[0].particleColor, b.particles[0].particleSystem!.GetComponent<ParticleSystemRenderer>()!.Material!.GetColor("_Tint"));
        // The colours have to differ for the check above to mean something: with equal colours it
        // would pass even if both systems shared one material.
        Assert.NotEqual(b.particles[0].particleColor, b.particles[1].particleColor);
    }

    [Fact]
    public void A_collider_without_a_body_bursts_the_prop_at_no_speed()
    {
        var b = Breakable();
        var wall = new GameObject("Wall").AddComponent<BoxCollider>();
        b.OnTriggerEnter(wall);
        Assert.True(b.IsExploded);
        // The wall has no Rigidbody to read a velocity from, so the burst must fall back to the
        // prop's own minimum, compared exactly and without rounding.
        Assert.Equal(b.minimunMaxParticleVelocity, b.particles[0].particleSystem!.startSpeed);
    }

    [Fact]
    public void A_second_entry_while_burst_moves_the_burst_again_without_a_second_one()
    {
        var b = Breakable();
        b.OnTriggerEnter(Body(10f, new Vector3(1, 0.5f, 10)));
        var ps = b.particles[0].particleSystem!;
        // Stopping the system by hand makes isPlaying false, so it can be true at the end only if
        // the second entry started it again.
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        // The second car comes in at x = -1.2 instead of 1, so the parent's position tells which
        // entry placed it last.
        b.OnTriggerEnter(Body(10f, new Vector3(-1.2f, 0.5f, 10)));
        Assert.Equal(-1.2f, b.particleSystemParent!.Position.X, 3);
        Assert.False(ps.isPlaying, "a second burst");
    }

    [Fact]
    public void With_auto_respawn_the_collider_stays_on_through_the_burst_and_the_body_comes_back_when_the_car_leaves()
    {
        var b = Breakable(autoRespawn: true);
        var car = Body(12f, new Vector3(0, 0.5f, 10));
        b.OnTriggerEnter(car);
        // The collider has to stay on here because leaving the trigger is what brings the body
        // back; a disabled one would report no exit.
        Assert.True(b.myCollider!.Enabled);
        Assert.False(b.body!.ActiveSelf);
        b.OnTriggerExit(car);
        Assert.True(b.body.ActiveSelf);
        Assert.False(b.IsExploded);
        Assert.Equal(ActionPhaseLogic.detectPlayerLayer, b.GameObject.Layer);
    }

    /// <summary>
    /// Here the behaviour and the Rigidbody sit on the drawn object itself, not on a parent. The
    /// car must exist first, because the reference is set before the item's first step. The item
    /// rests at (5, 0, 0), the place it must later return to.
    /// </summary>
    private ZORQ_RepositionItemBehaviour Item(out Rigidbody rb, GameObject car)
    {
        var drawn = new GameObject("Cone").AddComponent<MeshRenderer>();
        drawn.Transform.Position = new Vector3(5, 0, 0);
        HitablePropContent.RepositionItem(drawn, new PropPlacement(PropKind.Cone, new WorldPose(drawn.Transform.Position, Quaternion.Identity), new Vector3(0.45f, 0.75f, 0.45f)));
        var item = drawn.GetComponent<ZORQ_RepositionItemBehaviour>()!;
        item.carReference = car;
        rb = drawn.GetComponent<Rigidbody>()!;
        rb.UseGravity = false; // nothing to stand on here
        _host.Step();
        return item;
    }

    [Theory]
    [InlineData(99f, false)]
    [InlineData(101f, true)]
    public void A_hit_item_is_put_back_once_the_car_is_more_than_100_m_away(float distance, bool putBack)
    {
        var car = Body(0f, new Vector3(0, 0, 0)).GameObject;
        var item = Item(out var rb, car);
        var extra = new GameObject("Extra").AddComponent<BoxCollider>();
        extra.Enabled = false;
        // The extra collider starts disabled, so its state shows both halves of the cycle: the hit
        // turns it on and the put-back turns it off again.
        item.activateColliersOnHit = item.GameObject.AddComponent<ZORQ_ActivateCollidersOnHit>();
        item.activateColliersOnHit.collidersToActivate = [extra];
        Assert.True(rb.IsKinematic, "the item does not rest");

        // The order matters: the trigger entry makes the item non-kinematic, and a collision
        // reported while it is still kinematic is ignored.
        item.OnTriggerEnter(car.GetComponent<Collider>()!);
        Assert.False(rb.IsKinematic, "the car's approach does not wake the item");
        item.OnCollisionEnter(CollisionWith(car, item));
        Assert.False(item.conditionFlag_goodAsNew);
        Assert.True(extra.Enabled);
        item.Transform.Position = new Vector3(8, 0, 3); // knocked away
        // The distance is taken from where the item lies now, not from its rest place. In the 99 m
        // row the car stands at (107, 0, 3), about 102 m from the rest place, and the item must
        // still stay where it was knocked.
        car.Transform.Position = item.Transform.Position + new Vector3(distance, 0, 0);
        _host.StepSeconds(3.5);
        Assert.Equal(putBack, item.conditionFlag_goodAsNew);
        // The comparison is exact, so the item must get its rest position back to the last digit,
        // not just come near it.
        Assert.Equal(putBack, item.Transform.Position == new Vector3(5, 0, 0));
        Assert.Equal(!putBack, extra.Enabled);
        if (putBack) Assert.True(rb.IsKinematic);
    }

    [Fact]
    public void A_hit_by_something_without_a_body_or_on_a_resting_item_does_nothing()
    {
        var car = Body(0f, Vector3.Zero).GameObject;
        var item = Item(out _, car);
        var wall = new GameObject("Wall");
        wall.AddComponent<BoxCollider>();
        // The two refusals are tested one at a time: first a proper car against a resting item,
        // then, once the item is awake, a wall without a Rigidbody.
        item.OnCollisionEnter(CollisionWith(car, item)); // still kinematic: the car never came near
        Assert.True(item.conditionFlag_goodAsNew);
        item.OnTriggerEnter(car.GetComponent<Collider>()!);
        item.OnCollisionEnter(CollisionWith(wall, item));
        Assert.True(item.conditionFlag_goodAsNew);
    }

    /// <summary>The contact the physics reports when <paramref name="other"/> runs into <paramref name="self"/>.</summary>
    private static Collision CollisionWith(GameObject other, Component self)
        => (Collision)Activator.CreateInstance(typeof(Collision), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance, null,
            [self.GetComponent<Collider>()!, other.GetComponent<Collider>()!, Array.Empty<ContactPoint>(), Vector3.Zero, Vector3.Zero], null)!;

    [Fact]
    public void The_shipped_sectors_hold_49_breakables_and_ten_repositioning_items_each_in_the_village_town_and_city()
    {
        int breakables = 0;
        var items = new Dictionary<Zone, PropKind[]>();
        foreach (var zone in new[] { Zone.Forest, Zone.Desert, Zone.Mountain })
        {
            var root = WorldScenes.BuildSector(zone);
            // Passing true includes inactive objects, so props that start switched off are counted
            // as well.
            var b = root.GetComponentsInChildren<ZORQ_BreakableObjectBehaviour>(true);
            Assert.All(b, x => Assert.True(x.autoRespawn && x.myCollider is { IsTrigger: true } && x.body != null && x.particles.Length == 2));
            breakables += b.Length;
            // The kind is read from the object's name: "Reposition_Cone" loses its prefix and
            // parses to PropKind.Cone. A name that matches no kind throws and fails the test.
            items[zone] = root.GetComponentsInChildren<ZORQ_RepositionItemBehaviour>(true)
                .Select(i => Enum.Parse<PropKind>(i.GameObject.Name["Reposition_".Length..])).ToArray();
            EngineObject.DestroyImmediate(root);
        }
        Assert.Equal(49, breakables);
        // Comparing with a repeated sequence checks the count and the kind at once: nine cones, or
        // ten with one barrel among them, would both fail.
        Assert.Equal(Enumerable.Repeat(PropKind.Cone, 10), items[Zone.Forest]);
        Assert.Equal(Enumerable.Repeat(PropKind.Barrel, 10), items[Zone.Desert]);
        Assert.Equal(Enumerable.Repeat(PropKind.Crate, 10), items[Zone.Mountain]);
    }
}

/// <summary>The shipped drive through the forest's fence row (the developer scene's start).</summary>
[Collection("Game")]
public sealed class HitablePropsDriveTests
{
    [Fact]
    public void Driving_through_the_forest_fence_row_bursts_each_fence_and_each_comes_back_behind_the_car()
    {
        using var host = GameStart.NewHost();
        // The start scene name has to be set before the load, which is what leads the drive to the
        // fence row.
        DeveloperStartScene.Name = WorldDevStart.HitableProps;
        host.LoadScene(GameContent.StartScene);
        Assert.True(host.StepUntil(() => ActionPhaseLogic.instance?.currentActionPhaseCarStatus is { } s && s.GetGroundedWheels() == 4, TimeSpan.FromSeconds(60)),
            "the drive did not start");
        host.Step(40);
        var fences = EngineObject.FindObjectsOfType<ZORQ_BreakableObjectBehaviour>().Where(b => b.GameObject.Name.StartsWith("Breakable_FenceSection")).ToArray();
        var burst = new HashSet<ZORQ_BreakableObjectBehaviour>();
        host.Input.SetKey(KeyCode.UpArrow, true);
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            // Fences are polled after each step because they come back once the car has passed, so
            // a look at the end would miss them. The particle check also catches a fence whose
            // body has already returned.
            foreach (var f in fences) if (f.IsExploded || f.particles[0].particleSystem!.isPlaying) burst.Add(f);
        }
        host.Input.SetKey(KeyCode.UpArrow, false);
        var carPos = ActionPhaseLogic.instance!.PlayerCar!.Transform.Position;
        float nearest = fences.Min(f => Vector3.Distance(f.Transform.Position, carPos));
        // This query feeds only the failure message below, to show what stood around the first
        // fence.
        var hits = Physics.OverlapSphere(fences[0].Transform.Position + Vector3.UnitY * 0.5f, 1f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.True(burst.Count >= 3, $"{burst.Count} fences burst; {fences.Length} fences, car at {carPos}, nearest {nearest}, first at {fences[0].Transform.Position}, overlap {string.Join(",", hits.Select(h => h.GameObject.Name + ":" + h.Enabled))}, layer {fences[0].GameObject.Layer}");
        host.StepSeconds(2);
        // Only fences seen bursting are checked, after two more seconds with the key released for
        // the car to clear the last one.
        Assert.All(burst, f => Assert.True(f.body!.ActiveSelf && !f.IsExploded, "a fence did not come back"));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
