/*
 * Checks on a headless host how crashable props answer to cars: who can let them go, when a loose
 * one is put back or hidden, and how a connected heap is counted, sunk and removed. PropYard owns
 * the host and builds the ground, box-shaped cars, single crates and heaps. Each test opens its
 * own yard, builds its bodies, steps the host twice so they settle into their resting state, then
 * launches or places them by hand and steps on. Heap hits are observed through the static
 * CrashableTriggered event, the rest through the props' own flags, layers and positions.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Tests.Challenges;

/// <summary>
/// A yard of flat ground with a stand-in for the player's car (a body on the car's layer with a prop collider on
/// PlayerCollision, as the drivable cars carry) and props built as the game builds them.
/// </summary>
internal sealed class PropYard : IDisposable
{
    /// <summary>
    /// At 0.02 s a frame the frame limits given to StepUntil read as time: 100 frames are 2 s, 150
    /// are 3 s.
    /// </summary>
    public readonly HeadlessHost Host = new(frameDelta: 0.02f);

    /// <summary>
    /// The Host field is initialised before this body runs, so the engine is up when the ground is
    /// made.
    /// </summary>
    public PropYard()
    {
        GameLayers.NameLayers();
        var ground = new GameObject("Ground");
        MeshCollider.AddStatic(ground, Mesh.Plane(400f, 400f, 40, 40));
    }

    /// <summary>A car-sized body gliding just over the ground (no friction slows it); on the player's layers unless told otherwise.</summary>
    public Rigidbody Car(Vector3 position, bool player = true, string name = "Car")
    {
        var go = new GameObject(name) { Layer = player ? GameLayers.PlayerLayer : 0 };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
        if (player)
        {
            var props = new GameObject(GameLayers.PlayerCollision) { Layer = GameLayers.PlayerCollisionLayer };
            // With false the child keeps its local pose, so its box lies exactly over the body's
            // box wherever the car was placed.
            props.Transform.SetParent(go.Transform, false);
            props.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
        }
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 1000f;
        rb.UseGravity = false;
        return rb;
    }

    /// <summary>
    /// Relies on the children's colliders coming after the car's own, so the last one is the
    /// PlayerCollision box; a car built with player false has no such child and gives its body box.
    /// </summary>
    public static Collider PropCollider(Rigidbody car) => car.GetComponentsInChildren<Collider>().Last();

    /// <summary>A crate as the heaps have them: a body, its box and a wider trigger on the prop's object.</summary>
    public T Prop<T>(Vector3 position, Transform? parent = null, string name = "Crate") where T : ZORQ_CrashableObject, new()
    {
        var go = new GameObject(name);
        // Parent first, world position second: the local pose is kept on parenting, so a position
        // set earlier would be shifted by the parent's own place.
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        // Raised by half its height, so the prop's origin is at its foot and a prop at Y 0 stands
        // on the ground.
        box.Center = new Vector3(0, 0.5f, 0);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Reaches 1.2 from the centre to each side against the box's 0.5, so a car meets the
        // trigger 0.7 before the crate itself.
        trigger.Size = new Vector3(2.4f, 1.6f, 2.4f);
        trigger.Center = new Vector3(0, 0.5f, 0);
        go.AddComponent<Rigidbody>().Mass = 20f;
        return go.AddComponent<T>();
    }

    /// <summary>A heap: a group parent over connected crates that each list the others.</summary>
    public (ZORQ_CrashableObject_ConnectedParent parent, ZORQ_CrashableObject_Connected[] props) Heap(Vector3 at, int count)
    {
        var go = new GameObject("Heap");
        go.Transform.Position = at;
        var parent = go.AddComponent<ZORQ_CrashableObject_ConnectedParent>();
        // Centred on the heap with 0.05 between the unit boxes: two crates stand at X -0.525 and
        // 0.525, three at -1.05, 0 and 1.05.
        var props = Enumerable.Range(0, count).Select(i => Prop<ZORQ_CrashableObject_Connected>(at + new Vector3(i * 1.05f - (count - 1) * 0.525f, 0, 0), go.Transform)).ToArray();
        // A second pass, since each crate can list the others only once they all exist.
        foreach (var p in props) p.connectedCrashable = props.Where(o => o != p).ToArray<ZORQ_CrashableObject>();
        return (parent, props);
    }

    public static void Launch(Rigidbody car, Vector3 velocity)
    {
        car.Velocity = velocity;
        car.AngularVelocity = Vector3.Zero;
    }

    public static void Place(Rigidbody rb, Vector3 position)
    {
        rb.Position = position;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// A prop that counts how often a hit reaches it and gives up (throws) once a hit has reached it far more often than
/// once: a pass that ran round props listing each other without end would otherwise overflow the stack.
/// </summary>
internal sealed class CountingProp : ZORQ_CrashableObject_Connected
{
    public int reached;

    public override void CollisionEnterBehaviour(Collision collision)
    {
        // Counted before the base call hands the hit on, so an endless round stops at the 51st
        // visit. A few repeats are allowed, as physics contacts may reach a prop more than once.
        if (++reached > 50) throw new InvalidOperationException("a hit went round the props without end");
        base.CollisionEnterBehaviour(collision);
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, which the engine's static instances
/// and the static CrashableTriggered event need.
/// </summary>
[Collection("Game")]
public sealed class CrashableObjectTests
{
    /// <summary>
    /// The car's box is 1.2 high, so at 0.65 its underside glides 0.05 above the ground.
    /// </summary>
    private static readonly Vector3 Glide = new(0, 0.65f, 0);

    [Fact]
    public void A_traffic_car_driving_into_a_resting_prop_lets_nothing_go_counts_nothing_and_the_prop_stays_put()
    {
        using var yard = new PropYard();
        var (parent, props) = yard.Heap(new Vector3(0, 0, 10), 2);
        int counted = 0;
        ZORQ_CrashableObject_ConnectedParent.CrashableTriggered += _ => counted++;
        var traffic = yard.Car(Glide, player: false);
        yard.Host.Step(2);
        PropYard.Launch(traffic, new Vector3(0, 0, 8));
        yard.Host.StepSeconds(2);
        // Unhindered, 8 m/s for 2 s would bring the car to Z 16. The crates' near face is at 9.5
        // and the nose 2 ahead of the car's centre, so a blocked car stops around 7.5.
        Assert.True(traffic.Position.Z < 9f, $"the traffic car went through the heap to {traffic.Position.Z}");
        Assert.All(props, p => Assert.True(p.rb!.IsKinematic && p.conditionFlag_goodAsNew));
        // the touch switched gravity on, but a kinematic prop does not move
        Assert.Contains(props, p => p.rb!.UseGravity);
        Assert.All(props, p => Assert.True(Vector3.Distance(p.originalGlobalPosition, p.Transform.Position) < 1e-3f));
        Assert.Equal((0, false), (counted, parent.Crashed));
    }

    [Fact]
    public void The_player_car_lets_a_heap_go_through_its_trigger_and_a_second_car_entering_a_released_prop_changes_nothing()
    {
        using var yard = new PropYard();
        var prop = yard.Prop<ZORQ_CrashableObject>(new Vector3(0, 0, 10));
        var car = yard.Car(new Vector3(-6, 0.65f, 10));
        var other = yard.Car(new Vector3(6, 0.65f, 10), name: "OtherCar");
        yard.Host.Step(2);
        Assert.Equal(GameLayers.CrashableLayer, prop.GameObject.Layer);
        Assert.True(prop.rb!.IsKinematic && !prop.rb.UseGravity);
        // the car's prop collider comes into the trigger: the prop is a physics body now
        PropYard.Launch(car, new Vector3(3, 0, 0));
        // The car's side is 0.9 from its centre and the trigger's edge at X -1.2, so they meet at
        // X -2.1: 3.9 m at 3 m/s, about 65 frames.
        Assert.True(yard.Host.StepUntil(() => !prop.rb.IsKinematic, 150), "the prop was not let go");
        Assert.Same(car, prop.enteredRigidbody);
        Assert.False(prop.conditionFlag_goodAsNew);
        // Out of the way, so that only the other car can enter the trigger from here on.
        PropYard.Place(car, new Vector3(-20, 0.65f, 10));
        PropYard.Launch(other, new Vector3(-3, 0, 0));
        yard.Host.StepSeconds(2);
        Assert.Same(car, prop.enteredRigidbody);
    }

    /// <summary>The watch puts a knocked-over prop back only when the car is far from where it lies and from where it stood.</summary>
    [Theory]
    [InlineData(29f, 29f, true, "stays")]
    [InlineData(31f, 31f, true, "put back")]
    [InlineData(31f, 10f, true, "stays")]
    [InlineData(31f, 31f, false, "hidden")]
    public void The_watch_puts_a_prop_back_or_hides_it_only_once_the_car_is_far_from_it_and_from_its_place(float fromProp, float fromStart, bool reposition, string expected)
    {
        using var yard = new PropYard();
        var prop = yard.Prop<ZORQ_CrashableObject>(new Vector3(0, 0, 0));
        prop.reposition = reposition;
        var car = yard.Car(new Vector3(-4, 0.65f, 0));
        yard.Host.Step(2);
        prop.carReference = car.GameObject;
        // Calls the trigger's handler directly, so the prop is let go without being pushed and its
        // place can be set exactly below.
        prop.TriggerEnterBehaviour(PropYard.PropCollider(car));
        // where it lies and where the car waits: the car fromStart from the start and fromProp from the prop
        float a = fromProp, b = fromStart, d = MathF.Max(a, b) + 1f;
        // Where two circles cross: radius b round the start (the origin) and radius a round the
        // prop at (d, 0). For a 31 and b 10, d is 32, x is 163 / 64 = 2.55 and Z is 9.67. Taking d
        // one above the larger radius makes the circles meet for the distances used here.
        float x = (b * b - a * a + d * d) / (2f * d);
        var carAt = new Vector3(x, 0.65f, MathF.Sqrt(MathF.Max(0f, b * b - x * x)));
        PropYard.Place(prop.rb!, new Vector3(d, 0.5f, 0));
        PropYard.Place(car, carAt);
        // Proves the geometry before any time passes; the 0.3 leaves room for the height
        // difference that the flat sum ignores.
        Assert.InRange(Vector3.Distance(prop.Transform.Position, car.Transform.Position), a - 0.3f, a + 0.3f);
        yard.Host.StepSeconds(3.5);
        // Hidden is asked first, so an inactive prop counts as hidden whatever its flag says.
        string got = !prop.GameObject.ActiveSelf ? "hidden" : prop.conditionFlag_goodAsNew ? "put back" : "stays";
        Assert.Equal(expected, got);
        if (got == "put back")
        {
            Assert.True(prop.rb!.IsKinematic && !prop.rb.UseGravity);
            Assert.True(Vector3.Distance(Vector3.Zero, prop.Transform.Position) < 1e-3f);
        }
        if (got == "hidden")
        {
            // Coming back near the prop's place must not bring a hidden prop back.
            PropYard.Place(car, new Vector3(0, 0.65f, 5));
            yard.Host.StepSeconds(4);
            Assert.False(prop.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void Two_props_of_a_heap_hit_in_the_same_step_count_the_heap_once()
    {
        using var yard = new PropYard();
        // The three triggers all begin at Z 8.8 and overlap the car's 1.8 width, so its nose
        // enters them in the same step.
        var (parent, props) = yard.Heap(new Vector3(0, 0, 10), 3);
        var hits = new List<ZORQ_CrashableObject_ConnectedParent>();
        ZORQ_CrashableObject_ConnectedParent.CrashableTriggered += hits.Add;
        var car = yard.Car(new Vector3(0, 0.65f, 4));
        yard.Host.Step(2);
        PropYard.Launch(car, new Vector3(0, 0, 12));
        Assert.True(yard.Host.StepUntil(() => parent.Crashed, 100), "the heap was not hit");
        // Runs on past the first hit, so a second count from a later contact would show in the
        // list.
        yard.Host.StepSeconds(0.2);
        Assert.Equal([parent], hits);
        Assert.All(props, p => Assert.False(p.rb!.IsKinematic));
    }

    [Fact]
    public void A_hit_heap_is_counted_at_once_falls_through_the_ground_from_0_3_s_and_is_gone_at_3_3_s()
    {
        using var yard = new PropYard();
        var (parent, props) = yard.Heap(new Vector3(0, 0, 10), 2);
        var car = yard.Car(new Vector3(0, 0.65f, 4));
        yard.Host.Step(2);
        // Negative means not hit yet; the handler stores the host's clock, from which the later
        // waits are measured.
        double hitAt = -1;
        ZORQ_CrashableObject_ConnectedParent.CrashableTriggered += _ => hitAt = yard.Host.Time.Time;
        PropYard.Launch(car, new Vector3(0, 0, 6));
        Assert.True(yard.Host.StepUntil(() => hitAt >= 0, 100), "the heap was not hit");
        // Stopped at the hit, so the crates sink by themselves and are not driven along by the
        // car.
        PropYard.Launch(car, Vector3.Zero);
        // The two waits end about 0.24 s and 0.34 s after the hit, on either side of the layer
        // change at 0.3 s.
        yard.Host.StepSeconds(0.24);
        Assert.All(props, p => Assert.Equal(GameLayers.CrashableLayer, p.GameObject.Layer));
        yard.Host.StepSeconds(0.1);
        Assert.All(props, p => Assert.Equal(GameLayers.CrashableChallengeLayer, p.GameObject.Layer));
        yard.Host.StepSeconds(1);
        Assert.All(props, p => Assert.True(p.Transform.Position.Y < -0.5f, $"a prop stands at {p.Transform.Position.Y}, above the ground it should pass through"));
        Assert.True(parent.GameObject.ActiveSelf);
        // Worked out from the clock so that earlier rounding to frames does not add up: this ends
        // near 3.2 s after the hit, and the next wait near 3.4 s, either side of 3.3 s.
        yard.Host.StepSeconds(3.3 - (yard.Host.Time.Time - hitAt) - 0.1);
        Assert.True(parent.GameObject.ActiveSelf);
        yard.Host.StepSeconds(0.2);
        Assert.False(parent.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_hit_passes_once_round_props_that_list_each_other()
    {
        using var yard = new PropYard();
        var heap = new GameObject("Heap");
        var parent = heap.AddComponent<ZORQ_CrashableObject_ConnectedParent>();
        var a = yard.Prop<CountingProp>(new Vector3(-0.6f, 0, 10), heap.Transform, "A");
        var b = yard.Prop<CountingProp>(new Vector3(0.6f, 0, 10), heap.Transform, "B");
        var c = yard.Prop<CountingProp>(new Vector3(0, 1.05f, 10), heap.Transform, "C");
        // A does not list C, so a hit passed on from A gets there only through B, while the lists
        // also close loops between A and B, B and C, and all three.
        a.connectedCrashable = [b];
        b.connectedCrashable = [c, a];
        c.connectedCrashable = [a, b];
        int counted = 0;
        ZORQ_CrashableObject_ConnectedParent.CrashableTriggered += _ => counted++;
        var car = yard.Car(new Vector3(0, 0.65f, 4));
        yard.Host.Step(2);
        PropYard.Launch(car, new Vector3(0, 0, 8));
        Assert.True(yard.Host.StepUntil(() => parent.Crashed, 100), "the heap was not hit");
        Assert.DoesNotContain(yard.Host.Log.Entries, e => e.Level >= LogLevel.Error);
        Assert.All(new[] { a, b, c }, p => Assert.True(p.reached >= 1, $"the hit did not reach {p.Name}"));
        Assert.All(new[] { a, b, c }, p => Assert.True(p.rb!.UseGravity && !p.rb.IsKinematic));
        Assert.Equal(1, counted);
    }
}
