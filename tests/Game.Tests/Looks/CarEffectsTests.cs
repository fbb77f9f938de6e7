/*
 * Drives a car's collision particles, tyre smoke and body dents in a headless host and checks
 * particle systems, transforms and mesh vertices after chosen numbers of frames. Collisions are
 * made by hand with Hit and passed to the handlers, and dents are set off through the contact
 * tracker's public fields or by calling Deform, so the numbers under test are exact. The host has
 * to exist before objects are created, and GameContent.RegisterAll has to run before a template is
 * loaded. Times follow from the frame length of 0.02 s: 50 steps are one second.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Cars;
using Zorq.Game.Content;
using Zorq.Game.Effects;
using Zorq.Game.Vehicle;
using Zorq.Packages.Vehicle;

namespace Zorq.Game.Tests.Looks;

/// <summary>The driven car's effects: collision particles, tyre smoke and sprays, and body dents with their repair.</summary>
[Collection("Game")]
public sealed class CarEffectsTests
{
    /// <summary>
    /// Builds a collision with a single contact, seen from self. The relative velocity comes from
    /// the caller and not from a rigid body, so a test can sit exactly on a threshold.
    /// </summary>
    private static Collision Hit(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
        => new(self, other, [new ContactPoint(point, normal, self, other, 0f)], relativeVelocity, Vector3.Zero);

    /// <summary>A car body facing +Z with a rigid body and a car status, and a wall to hit.</summary>
    private static (CarStatus car, Collider body, Collider wall) CarAndWall()
    {
        // Gravity is off on this body so that its velocity stays what the test writes into it and
        // does not pick up a downward part between steps.
        var go = new GameObject("car");
        var body = go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var status = go.AddComponent<CarStatus>();
        var wall = new GameObject("wall").AddComponent<BoxCollider>();
        return (status, body, wall);
    }

    /// <summary>
    /// Needs GameContent.RegisterAll to have run, since the template is looked up by its path. The
    /// car is assigned before the caller's first host step, so the particles start with it already
    /// known.
    /// </summary>
    private static CarParticles Particles(CarStatus car)
    {
        var cp = EngineObject.Instantiate(Resources.LoadTemplate(ParticlePresets.CarParticlesTemplate)!).GetComponent<CarParticles>()!;
        cp.carStatus = car;
        return cp;
    }

    /// <summary>
    /// The limit is strict and applies to the size of the speed along the car's own Z axis. The
    /// third row moves at about 25.1 m/s in all but only 2 m/s along the car, so it stays quiet;
    /// the last row passes because 14 counts without its sign.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false)]     // exactly 10 m/s along the car: nothing
    [InlineData(0f, 10.5f, true)]
    [InlineData(25f, 2f, false)]     // hard but from the side: little speed along the car
    [InlineData(0f, -14f, true)]     // backing into it counts the same
    public void Only_an_impact_faster_than_10_ms_along_the_car_throws_dust_and_then_sparks_and_fragments(float side, float along, bool shows)
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        GameContent.RegisterAll();
        var (car, body, wall) = CarAndWall();
        var cp = Particles(car);
        host.Step();
        // The same velocity goes into the rigid body and into the collision, so the two agree
        // whichever of them a handler reads.
        car.carRigidbody!.Velocity = new Vector3(side, 0, along);
        var point = new Vector3(0.3f, 0.6f, 2.1f);
        // The normal points from the wall back at the car, along -Z. The fragments are later
        // expected to fly this way.
        var hit = Hit(body, wall, point, new Vector3(0, 0, -1), new Vector3(side, 0, along));
        cp.CollisionEnter(hit);
        // Dust is checked straight after the enter, sparks and fragments after a stay, so the
        // handlers have to be called in the order enter, stay, exit.
        Assert.Equal(shows, cp.dustParticleSystem!.isPlaying);
        cp.CollisionStay(hit);
        Assert.Equal(shows, cp.sparksParticleSystem!.isPlaying);
        Assert.Equal(shows, cp.bodyworkParticles!.particles!.isPlaying);
        if (shows)
        {
            Assert.Equal(point, cp.dustParticleSystem.Transform.Position);
            // the dust flies back against the car's motion, the fragments off the surface
            var motion = Vector3.Normalize(new Vector3(side, 0, along));
            // A dot product above 0.99 allows about 8 degrees of error. In the row with -14 the
            // motion is -Z, so dust must fly towards +Z while the fragments still follow the
            // normal to -Z; that row tells the two rules apart.
            Assert.True(Vector3.Dot(cp.dustParticleSystem.Transform.Forward, -motion) > 0.99f);
            Assert.True(Vector3.Dot(cp.bodyworkParticles.Transform.Forward, new Vector3(0, 0, -1)) > 0.99f);
        }
        cp.CollisionExit(hit);
        Assert.Equal(0f, cp.impactVelocity);
        // Without stopping and clearing here, isPlaying could still be true from the first stay
        // and would say nothing about the second one.
        cp.sparksParticleSystem.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        cp.CollisionStay(hit); // scraping on needs a new hard impact first
        Assert.False(cp.sparksParticleSystem.isPlaying);
    }

    [Fact]
    public void When_the_driven_car_is_replaced_the_particles_ride_on_the_new_car_in_its_colour()
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        GameContent.RegisterAll();
        var phase = new GameObject("ActionPhase").AddComponent<ActionPhaseLogic>();
        // With the automatic spawn off, the particles begin without a car, and the cars that
        // appear are the ones the test spawns.
        phase.SpawnSelectedCarAtStart = false;
        var cp = Particles(null!);
        cp.carStatus = null;
        host.Step();
        phase.SpawnCar(CarID.car_001, new Vector3(0, 5, 0), Quaternion.Identity);
        // Nothing here assigns carStatus again: the particles have to find the spawned car by
        // themselves within these two steps.
        host.Step(2);
        var first = phase.currentActionPhaseCarStatus!;
        Assert.Same(first, cp.carStatus);
        Assert.Same(first.Transform, cp.dustParticleSystem!.Transform.Parent);

        var colour = new Color(0.1f, 0.8f, 0.3f);
        var second = CarID.car_005;
        phase.SpawnCar(second, new Vector3(10, 5, 0), Quaternion.Identity);
        // A spawned car may come without a carInfo, so one with the matching ID is filled in
        // before the particles look at the car.
        phase.currentActionPhaseCarStatus!.carInfo ??= new CarInfo { carID = second };
        host.Step(2);
        var now = phase.currentActionPhaseCarStatus!;
        Assert.NotSame(first, now);
        Assert.Same(now, cp.carStatus);
        Assert.Same(now.Transform, cp.sparksParticleSystem!.Transform.Parent);
        Assert.Same(now.Transform, cp.bodyworkParticles!.Transform.Parent);
        // The colour is compared only when the car has a persistent record, because that record is
        // where the body colour is written.
        if (now.carInfo?.carPersistentData is { } record)
        {
            record.carBodyColor = colour;
            /// <summary>
            /// The colour was changed after the particles had moved to this car, so the handler is
            /// called again by hand to make them read it.
            /// </summary>
            cp.OnNewCarInput(now.carInput!);
            Assert.Equal(colour, cp.bodyworkParticles.particles!.startColor);
        }
        // The systems are children of the car, and destroying a car takes its children with it.
        // They therefore have to be back under their own object as soon as DeleteLastCar returns;
        // no step lies in between.
        phase.DeleteLastCar();
        Assert.Same(cp.Transform, cp.dustParticleSystem.Transform.Parent);
    }

    // ---- tyre smoke ---------------------------------------------------------------------------------------

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host is there by the time the
        /// constructor instantiates the template.
        /// </summary>
        public readonly HeadlessHost Host = new(frameDelta: 0.02f);
        public readonly ZORQ_TireSmoke Smoke;
        public readonly VehicleController Car;
        /// <summary>
        /// The car's wheelData holds this same instance, so a test that changes slip or grounded
        /// here changes what the smoke reads on the next step.
        /// </summary>
        public readonly WheelData Wheel = new() { grounded = true, contactPoint = new Vector3(1, 0, 2), velocity = new Vector3(0, 0, 8) };

        public Rig()
        {
            GameContent.RegisterAll();
            Smoke = EngineObject.Instantiate(Resources.LoadTemplate(ParticlePresets.TireSmokeTemplate)!).GetComponent<ZORQ_TireSmoke>()!;
            // Both ranges are 1 wide, which keeps the sums easy: slip 0.54 is 0.04 of its range,
            // and 0.25 s of skidding is 0.05 of its own.
            Smoke.minSlipForSmoke = 0.5f;
            Smoke.maxSlipForSmoke = 1.5f;
            Smoke.minTimeSkidingForSmoke = 0.2f;
            Smoke.maxTimeSkidingForSmoke = 1.2f;
            Smoke.smokeParticlePositionOffset = Vector3.Zero;
            var go = new GameObject("car");
            Car = go.AddComponent<VehicleController>();
            Host.Step();
            // The wheel array is in place before the smoke is given the car. With one wheel,
            // particleState[0] is the state belonging to Wheel.
            Car.wheelData = [Wheel];
            Smoke.Initialize_TireSmoke(Car);
        }

        /// <summary>
        /// Reads m_particles anew on each use, so it follows a switch to another terrain's system.
        /// </summary>
        public ParticleSystem System => Smoke.m_particles!;
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_slipping_wheel_smokes_once_its_skid_timer_passes_five_percent_of_the_range_and_loses_it_twice_as_fast()
    {
        using var rig = new Rig();
        Assert.Same(rig.Car.Transform, rig.Smoke.Transform.Parent);
        rig.Wheel.combinedTireSlip = 1.5f;
        int frames = 0;
        // The cap of 100 frames, or 2 s, makes a wheel that never smokes fail the range check
        // below and not hang the run.
        while (rig.System.particleCount == 0 && frames < 100) { rig.Host.Step(); frames++; }
        // density 0.05 needs 0.2 + 0.05 x 1.0 = 0.25 s of skidding
        Assert.InRange(frames * 0.02f, 0.24f, 0.28f);
        // About 13 frames have passed in the loop; 12 more make 25, and 25 x 0.02 s = 0.5 s.
        rig.Host.Step(12); // 0.5 s of skidding in all
        float timer = rig.Smoke.particleState[0].timeSkiding;
        Assert.InRange(timer, 0.49f, 0.53f);

        rig.Wheel.combinedTireSlip = 0.5f; // no slip
        rig.Host.Step(5);
        // Five frames are 0.1 s, and at twice the rate the timer loses 0.2 s: from about 0.5 down
        // to 0.3.
        Assert.Equal(timer - 0.2f, rig.Smoke.particleState[0].timeSkiding, 3);
        // Slip goes back to full so that being off the ground is the only reason left for the
        // timer to fall.
        rig.Wheel.combinedTireSlip = 1.5f;
        rig.Wheel.grounded = false; // in the air it loses the timer too
        rig.Host.Step(5);
        Assert.Equal(timer - 0.4f, rig.Smoke.particleState[0].timeSkiding, 3);

        // About 0.1 s is left on the timer, while 50 frames would take off 2 s, so an exact 0
        // shows that it stops there and does not go negative.
        rig.Host.Step(50);
        Assert.Equal(0f, rig.Smoke.particleState[0].timeSkiding);
        rig.Smoke.Deinitialize_TireSmoke();
        Assert.Null(rig.Smoke.Transform.Parent);
    }

    [Fact]
    public void A_slip_under_five_percent_never_smokes_whatever_the_timer()
    {
        using var rig = new Rig();
        // The three calls each hold one of the last three arguments too low: either factor at
        // 0.04, under the 0.05 limit, and then a count of 0. The answer -1 means that no particle
        // was made; a successful call in the next test returns 0.
        Assert.Equal(-1f, rig.Smoke.EmitParticle_V2(Vector3.Zero, Vector3.Zero, 0.04f, 1f, 1));
        Assert.Equal(-1f, rig.Smoke.EmitParticle_V2(Vector3.Zero, Vector3.Zero, 1f, 0.04f, 1));
        Assert.Equal(-1f, rig.Smoke.EmitParticle_V2(Vector3.Zero, Vector3.Zero, 1f, 1f, 0));
        rig.Wheel.combinedTireSlip = 0.54f; // 4 % of the slip range
        // 200 frames are 4 s, well past the 1.2 s at which the skid range ends, so lack of time
        // cannot be what holds the smoke back.
        rig.Host.Step(200);
        Assert.Equal(0, rig.System.particleCount);
        // equal ends of a range: no smoke at all
        rig.Smoke.minSlipForSmoke = rig.Smoke.maxSlipForSmoke = 1f;
        // Slip 3 lies above both ends of the empty range. Dividing by its width of 0 would give
        // infinity and so full smoke, which is why this case needs its own answer.
        rig.Wheel.combinedTireSlip = 3f;
        rig.Host.Step(100);
        Assert.Equal(0, rig.System.particleCount);
    }

    [Fact]
    public void At_full_slip_and_density_a_particle_lives_7_s_at_size_1_and_opacity_08_at_half_the_wheel_speed()
    {
        using var rig = new Rig();
        Assert.Equal(0f, rig.Smoke.EmitParticle_V2(new Vector3(2, 0.1f, 3), new Vector3(0, 0, 10), 1f, 1f, 1));
        // The new particle is taken from the end of the list, so it has to be read before anything
        // else is emitted.
        var p = rig.System.Particles[^1];
        Assert.Equal(7f, p.startLifetime);
        Assert.Equal(1f, p.size);
        Assert.Equal(204 / 255f, p.color.a, 5); // 0.8 as an 8-bit colour
        Assert.Equal(rig.System.startColor.r, p.color.r, 2);
        Assert.Equal(new Vector3(0, 0, 5), p.velocity);
        Assert.Equal(new Vector3(2, 0.1f, 3), p.position);
        Assert.Equal(0f, p.angularVelocity);
        // Rotation and seed are drawn at random, so only their ranges can be checked.
        Assert.InRange(p.rotation, 0f, 360f);
        Assert.InRange(p.randomSeed, 0u, 19999u);
        Assert.Equal(-1f, rig.Smoke.EmitParticle_V2(Vector3.Zero, Vector3.Zero, 1f, 0.007f, 1)); // lives 0.05 s or less: nothing
    }

    [Fact]
    public void A_terrain_switch_starts_the_new_spray_only_when_the_old_one_was_emitting()
    {
        using var rig = new Rig();
        var smoke = rig.Smoke;
        Assert.Same(smoke.m_particles_Smoke, smoke.m_particles);
        smoke.SetParticle(ZORQ_TerrainsBehaviour.TerrainType.SAND);
        Assert.Same(smoke.m_particles_Sand, smoke.m_particles);
        Assert.False(smoke.m_particles_Sand!.isEmitting);

        // The switch above came from an idle smoke system and left the sand silent. Sand is now
        // started by hand, so that the next switch has a running system to stop and to take over
        // from.
        smoke.m_particles_Sand.looping = true;
        smoke.m_particles_Sand.Play();
        smoke.m_particles_Mud!.looping = true;
        smoke.SetParticle(ZORQ_TerrainsBehaviour.TerrainType.MUD);
        Assert.False(smoke.m_particles_Sand.isEmitting);
        Assert.True(smoke.m_particles_Mud.isEmitting);
        // Goes through the other terrain types for the choice of system alone; NONE leads back to
        // the smoke system the rig began with.
        foreach (var (type, system) in new[]
                 {
                     (ZORQ_TerrainsBehaviour.TerrainType.WATER, smoke.m_particles_Water), (ZORQ_TerrainsBehaviour.TerrainType.SNOW, smoke.m_particles_Snow),
                     (ZORQ_TerrainsBehaviour.TerrainType.ICE, smoke.m_particles_Ice), (ZORQ_TerrainsBehaviour.TerrainType.NONE, smoke.m_particles_Smoke),
                 })
        {
            smoke.SetParticle(type);
            Assert.Same(system, smoke.m_particles);
        }
    }

    // ---- body damage --------------------------------------------------------------------------------------

    /// <summary>A car with a flat grid of vertices 1 m up as its body mesh, its damage and its (held) contact tracker.</summary>
    private static (ZORQVP_VehicleDamage damage, ZORQVP_CarVisuals visuals, Mesh mesh, MeshCollider collider, Rigidbody rb) DamagedCar(HeadlessHost host)
    {
        var car = new GameObject("car");
        var rb = car.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // This centre of mass is unusual on purpose: a test that swaps the collider's mesh
        // compares against the same numbers to see that the swap did not move it.
        rb.CenterOfMass = new Vector3(0, 0.4f, 0.1f);
        var bodyGo = new GameObject("Body");
        bodyGo.Transform.SetParent(car.Transform, false);
        var mesh = Mesh.Plane(2f, 4f, 8, 16);
        var verts = mesh.Vertices;
        // The heights are written into the mesh's vertex array in place, so MarkModified has to
        // follow. At 1 m the sheet lies above the 0.3 m minimum height for dents, and 1 is the
        // level MaxOffset measures from.
        for (int i = 0; i < verts.Length; i++) verts[i].Y = 1f;
        mesh.MarkModified();
        bodyGo.AddComponent<MeshFilter>().Mesh = mesh;
        var collider = car.AddComponent<MeshCollider>();
        collider.Convex = true;
        collider.SharedMesh = Mesh.Box(1.8f, 1.2f, 4f);
        var visuals = car.AddComponent<ZORQVP_CarVisuals>();
        var damage = car.AddComponent<ZORQVP_VehicleDamage>();
        // The meshes and colliders to deform are set before the host step below, so the damage
        // component has them when it starts.
        damage.DeformMeshes = [bodyGo.GetComponent<MeshFilter>()!];
        damage.DeformColliders = [collider];
        // Noise would scatter the depths; at 0 they can be compared with worked numbers.
        damage.deformNoise = 0f;
        host.Step();
        visuals.Enabled = false; // the tests publish the impacts themselves
        return (damage, visuals, mesh, collider, rb);
    }

    /// <summary>
    /// Looks at height only, so a sideways shift of a vertex does not count. Tests that check an
    /// exact depth therefore push straight down.
    /// </summary>
    private static float MaxOffset(Mesh mesh) => mesh.Vertices.Max(v => MathF.Abs(v.Y - 1f));

    [Fact]
    public void An_impact_dents_around_its_point_a_drag_dents_twenty_times_less_and_below_the_minimum_height_nothing()
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        var (damage, visuals, mesh, _, _) = DamagedCar(host);
        // Position and velocity are in the car's own frame and are set together before the step,
        // in which the damage component reads them. The grid cells are 0.25 m wide, so this point
        // falls on a vertex and the full depth shows there.
        visuals.localImpactPosition = new Vector3(0, 1f, 1f);
        visuals.localImpactVelocity = new Vector3(0, -10f, 0);
        host.Step();
        float impact = MaxOffset(mesh);
        Assert.Equal(0.2f, impact, 3); // 10 m/s x 0.1 x 0.2 at the point itself

        // Each case gets a fresh car, because dents in one mesh would add up.
        var (damage2, visuals2, mesh2, _, _) = DamagedCar(host);
        visuals2.localImpactPosition = new Vector3(0, 1f, 1f);
        visuals2.localDragVelocityDiscrete = new Vector3(0, -10f, 0);
        host.Step();
        // The same 10 m/s as a drag gives 0.2 / 20 = 0.01 m.
        Assert.Equal(impact / 20f, MaxOffset(mesh2), 4);

        var (_, visuals3, mesh3, _, _) = DamagedCar(host);
        visuals3.localImpactPosition = new Vector3(0, 0.2f, 1f); // below 0.3 m in the mesh's frame
        visuals3.localImpactVelocity = new Vector3(0, 0, -30f);
        host.Step();
        Assert.Equal(0f, MaxOffset(mesh3));
        _ = damage; _ = damage2;
    }

    [Fact]
    public void However_many_impacts_come_no_vertex_ends_further_than_max_deform_and_the_collider_keeps_one_working_mesh()
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        var (damage, _, mesh, collider, rb) = DamagedCar(host);
        damage.deformNoise = 0.1f;
        var original = collider.SharedMesh;
        Mesh? working = null;
        var meshes = new List<WeakReference<Mesh>>();
        for (int i = 0; i < 60; i++)
        {
            // Hits the same spot near the top front right corner of the 1.8 x 1.2 x 4 box each
            // time, with a push of about 2 m, so the limit and not the push decides the depth.
            damage.Deform(damage.Transform.TransformPoint(new Vector3(0.8f, 0.6f, 1.8f)), new Vector3(-0.3f, -2f, -0.1f));
            host.Step();
            // The first dent replaces the collider's mesh with a working one; from then on the
            // same instance has to be reused.
            working ??= collider.SharedMesh;
            Assert.Same(working, collider.SharedMesh);
            // Weak references keep this list from holding replaced meshes alive.
            meshes.Add(new WeakReference<Mesh>(collider.SharedMesh!));
        }
        Assert.NotSame(original, working);
        Assert.True(MaxOffset(mesh) <= damage.maxDeform + 1e-4f);
        Assert.Equal(new Vector3(0, 0.4f, 0.1f), rb.CenterOfMass);
        // Meshes that were collected come back as null and are dropped by OfType; those still
        // alive have to be one and the same instance.
        Assert.Single(meshes.Select(w => w.TryGetTarget(out var m) ? m : null).OfType<Mesh>().Distinct());
    }

    [Fact]
    public void An_impact_on_a_shipped_car_s_corner_dents_the_body_collider_the_physics_uses()
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        GameContent.RegisterAll();
        var car = EngineObject.Instantiate(Resources.LoadTemplate(VehicleTemplates.MainPrefabPath(CarID.car_001))!);
        // The rays below use mesh coordinates as world coordinates, so the car must not fall away
        // from where it was instantiated.
        car.GetComponent<Rigidbody>()!.UseGravity = false;
        var damage = car.GetComponent<ZORQVP_VehicleDamage>()!;
        damage.deformNoise = 0f;
        var collider = damage.DeformColliders[0];
        var original = collider.SharedMesh!.Vertices;
        // Takes the largest X, Y and Z separately, which gives the corner of the bounding box.
        var max = original.Aggregate(Vector3.Max);
        host.Step(2);
        // straight down onto the roof, just inside its front right corner
        var above = new Vector3(max.X - 0.1f, max.Y + 2f, max.Z - 0.1f);
        Assert.True(Physics.Raycast(above, -Vector3.UnitY, out var before, 5f) && before.Collider == collider);

        // The push is sqrt(0.01 + 0.16 + 0.04), about 0.46 m long, which is why the corner is
        // looked for between 0.3 and 0.5 m from its old place.
        damage.Deform(car.Transform.TransformPoint(max), car.Transform.TransformVector(new Vector3(-0.1f, -0.4f, -0.2f)));
        host.Step();

        var dented = collider.SharedMesh!.Vertices;
        Assert.NotSame(original, dented);
        Assert.Equal(original.Length, dented.Length);
        Assert.Contains(dented, v => (v - max).Length() > 0.3f && (v - max).Length() < 0.5f); // the corner went in
        Assert.Contains(dented, v => v == original.Aggregate(Vector3.Min)); // the far corner stayed
        // past the prop collider inside the body, which the dent has gone below
        Assert.True(Physics.Raycast(above, -Vector3.UnitY, out var after, 5f, Physics.DefaultRaycastLayers & ~(1 << GameLayers.PlayerCollisionLayer)) && after.Collider == collider);
        Assert.True(after.Point.Y < before.Point.Y - 0.1f, $"the roof at the corner stands at {after.Point.Y:F2} m, was {before.Point.Y:F2} m");
    }

    [Fact]
    public void A_repair_bends_the_body_back_on_the_unscaled_clock_in_about_five_seconds_for_half_a_metre()
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        var (damage, _, mesh, collider, _) = DamagedCar(host);
        damage.maxDeform = 0.5f;
        // The push of 3 m is cut to maxDeform, so the repair starts from exactly 0.5 m.
        damage.Deform(damage.Transform.TransformPoint(new Vector3(0f, 1f, 1f)), new Vector3(0, -3f, 0));
        Assert.Equal(0.5f, MaxOffset(mesh), 3);
        // With scaled time standing still, progress can come only from the unscaled clock.
        Time.timeScale = 0f;
        damage.DoBounce();
        host.StepSeconds(2.0);
        Assert.True(damage.IsRepairing);
        damage.DoBounce(); // again while it runs: nothing changes
        // After 2 s about 0.3 m is left, so the rate is 0.1 m/s and 0.5 m takes 5 s; the 2 + 3.2 s
        // stepped here leave a little to spare.
        Assert.InRange(MaxOffset(mesh), 0.28f, 0.32f);
        host.StepSeconds(3.2);
        Assert.False(damage.IsRepairing);
        Assert.True(MaxOffset(mesh) <= damage.bounceThreshold);
        // The body mesh may stop within bounceThreshold of its shape, but the collider has to
        // return to its exact vertices, compared here with a freshly made box.
        Assert.All(collider.SharedMesh!.Vertices.Zip(Mesh.Box(1.8f, 1.2f, 4f).Vertices), p => Assert.Equal(p.Second, p.First));
        // The time scale is static and would carry over into later tests.
        Time.timeScale = 1f;
    }

    [Fact]
    public void The_contact_tracker_publishes_impacts_at_its_rate_and_leaves_out_layer_22()
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        var car = new GameObject("car");
        var rb = car.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var body = car.AddComponent<BoxCollider>();
        var visuals = car.AddComponent<ZORQVP_CarVisuals>();
        visuals.impactInterval = 0.5f;
        // No random part, so the interval is exactly 0.5 s.
        visuals.impactIntervalRandom = 0f;
        var wall = new GameObject("wall").AddComponent<BoxCollider>();
        // The wall stands far off so that the physics makes no contact of its own beside the
        // hand-made ones.
        wall.Transform.Position = new Vector3(0, 0, 30);
        host.Step();
        // the car stands; the wall comes at it: a collision that begins faster than the minimum speed is an impact
        var hit = Hit(body, wall, new Vector3(0, 0.8f, 2f), new Vector3(0, 0, -1), new Vector3(0, 0, -8));
        visuals.OnCollisionEnter(hit);
        host.Step();
        Assert.Equal(new Vector3(0, 0.8f, 2f), visuals.localImpactPosition);
        Assert.Equal(new Vector3(0, 0, -8), visuals.localImpactVelocity);
        host.Step();
        Assert.Equal(Vector3.Zero, visuals.localImpactVelocity); // published once
        visuals.OnCollisionEnter(hit);
        host.Step();
        Assert.Equal(Vector3.Zero, visuals.localImpactPosition); // the next may come half a second after the last
        // Starts at 1 because one step was already taken after the second hit. The range below
        // allows 23 to 27 frames around the 25 of the interval.
        int frames = 1;
        while (visuals.localImpactPosition == Vector3.Zero && frames < 60) { host.Step(); frames++; }
        Assert.InRange(frames * 0.02f, 0.46f, 0.54f);
        Assert.Equal(new Vector3(0, 0.8f, 2f), visuals.localImpactPosition);

        wall.GameObject.Layer = ZORQVP_CarVisuals.IgnoredLayer;
        // 0.6 s is longer than the interval, so the rate no longer holds an impact back and only
        // the wall's layer can.
        host.StepSeconds(0.6);
        visuals.OnCollisionEnter(hit);
        host.Step();
        Assert.Equal(Vector3.Zero, visuals.localImpactVelocity);

        // touching without closing in: a drag, followed smoothly
        wall.GameObject.Layer = 0;
        var scrape = Hit(body, wall, new Vector3(0.9f, 0.5f, 0f), new Vector3(-1, 0, 0), new Vector3(-5, 0, 0));
        // The contact is reported before each step, as a lasting touch would be. The drag position
        // moves towards the contact's X of 0.9 and has to be within 0.05 of it after 30 frames.
        for (int i = 0; i < 30; i++) { visuals.OnCollisionStay(scrape); host.Step(); }
        Assert.True(visuals.localDragPosition.X > 0.85f);
    }
}
