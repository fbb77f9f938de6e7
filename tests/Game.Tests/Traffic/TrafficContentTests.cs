/*
 * Checks the shipped traffic content by loading it and reading it back, with hardly any
 * simulation. Car, main object and spawner templates come from Resources, are instantiated in a
 * headless host, and their components are compared with the design data they were built from. The
 * density and lane tests read the sector table and the lane network of the cached world, and the
 * sound test compares clip lengths before and after the clips are made. Content has to be
 * registered before a template, scene or clip is looked up, which the constructor does for every
 * test case.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Content;
using Zorq.Game.World;
using Zorq.Packages.Traffic;

namespace Zorq.Game.Tests.Traffic;

/// <summary>The traffic as shipped: the six car templates, the main object and spawner, each sector's density, the world's lanes.</summary>
[Collection("Game")]
public class TrafficContentTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so a host exists when the content is
    /// registered. xUnit builds a new instance of the class per test case, so objects instantiated
    /// in one case are gone in the next.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public TrafficContentTests() => GameContent.RegisterAll();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Taken from the enum, so a newly added type is tested without touching this class, and fails
    /// until it has a complete template.
    /// </summary>
    public static TheoryData<TrafficCarType> Types => new(Enum.GetValues<TrafficCarType>());

    [Theory]
    [MemberData(nameof(Types))]
    public void Every_car_template_is_complete_and_starts_gliding(TrafficCarType type)
    {
        var car = EngineObject.Instantiate(Resources.LoadTemplate(TrafficTemplates.CarPath(type))!);
        var d = car.GetComponent<ZORQInputGetTrafficAILow>()!;
        var ai = car.GetComponent<TrafficAI>()!;
        // Guards the mapping from type to template path: a path that leads to another type's
        // template fails here.
        Assert.Equal(type, d.typeOfVehicle);
        // an authored steer limit: the default 0 would keep the car from steering
        Assert.InRange(d.SteerLimit, 25f, 40f);
        Assert.Equal(d.SteerLimit, ai.steerAngleAtFullInput);
        // From here to the wheels, the state expected of a fresh car: a centre of mass set, far
        // mode on, and a kinematic body to match it.
        Assert.NotNull(d.COM);
        Assert.True(d.basicPhysics);
        Assert.True(car.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(4, d.wheels.Count);
        Assert.All(d.wheels, w => { Assert.NotNull(w.colliderWheel); Assert.NotNull(w.visualWheel); });
        Assert.NotEmpty(d.tractorWheels);
        Assert.Equal(2, d.steeringWheels.Length);
        Assert.NotNull(d.turnLeftLight);
        Assert.NotNull(d.turnRightLight);
        Assert.False(d.turnLeftLight!.ActiveSelf);
        // drive and brake torque worth a car of its weight (the defaults 2 and 0.1 N·m would not move it)
        float mass = car.GetComponent<Rigidbody>()!.Mass;
        // Torque over radius is force at the road, and force over mass is acceleration. For
        // instance 300 N·m on each of two tractor wheels of 0.3 m radius gives 2000 N, which moves
        // 1000 kg at 2 m/s². The first wheel's radius stands for the tractor wheels.
        float radius = d.wheels[0].colliderWheel!.Radius;
        float accel = d.VelocityFactor * d.tractorWheels.Length / radius / mass;
        float decel = d.BrakeFactor * d.tractorWheels.Length / radius / mass;
        Assert.InRange(accel, 1f, 4f);
        Assert.InRange(decel, 4f, 8f);
        // the far-mode glide reaches the car's top speed
        Assert.True(d.basicPhysicsLinearSpeed * 0.63f >= ai.maxSpeed * 0.99f);
        var a = d.audioManager!;
        Assert.All(new[] { a.motorAudioSource, a.brakeAudioSource, a.collisionAudioSource, a.wheelAudioSource, a.hornAudioSource }, Assert.NotNull);
        Assert.All(new[] { a.motorAccellClip, a.motorIdleClip, a.brakeClip, a.skidWheelsClip, a.hornClip }, Assert.NotNull);
        Assert.NotEmpty(a.collisionClips);
        Assert.NotNull(car.GetComponent<TrafficCarCollisionDetection>()!.audioManager);
        Assert.Single(car.GetComponent<PaintTrafficCar>()!.carRenderer);
        // The driver works with half sizes measured from the car's middle, so a design length of
        // 4.8 m must arrive as 2.4 m. If they drift apart, gaps to other cars are computed for a
        // body of the wrong size.
        var design = Zorq.Game.Cars.TrafficCarModels.Design(type);
        Assert.Equal(design.Length * 0.5f, ai.halfLength, 3);
        Assert.Equal(design.Width * 0.5f, ai.halfWidth, 3);
    }

    [Theory]
    [InlineData(TrafficCarType.berlina, 4.4f, 5.0f)]
    [InlineData(TrafficCarType.pickup, 5.0f, 5.6f)]
    [InlineData(TrafficCarType.ban, 4.7f, 5.3f)]
    [InlineData(TrafficCarType.suv, 4.4f, 5.0f)]
    [InlineData(TrafficCarType.truck, 7.0f, 8.0f)]
    [InlineData(TrafficCarType.bus, 11.5f, 12.5f)]
    public void Each_body_type_keeps_to_its_scale(TrafficCarType type, float minLength, float maxLength)
    {
        var model = Zorq.Game.Cars.TrafficCarModels.Get(type);
        // Item1 is the lowest corner and Item2 the highest, so the difference is the full size;
        // the car's length lies along Z.
        var bounds = model.Body.GetBounds();
        var size = bounds.Item2 - bounds.Item1;
        Assert.InRange(size.Z, minLength, maxLength);
        Assert.True(model.Details.TriangleCount > 0 && model.Wheel.TriangleCount > 0);
        // simple: a body and a details mesh of a few thousand triangles at most
        Assert.True(model.Body.TriangleCount + model.Details.TriangleCount < 12000, $"{type}: {model.Body.TriangleCount + model.Details.TriangleCount} triangles");
    }

    [Fact]
    public void The_main_object_and_the_spawner_wait_switched_off_for_traffic_mode()
    {
        var main = EngineObject.Instantiate(Resources.LoadTemplate(TrafficTemplates.MainPath)!);
        var spawnerGo = EngineObject.Instantiate(Resources.LoadTemplate(TrafficTemplates.SpawnerPath)!);
        Assert.False(main.ActiveSelf);
        Assert.False(spawnerGo.ActiveSelf);
        // Three frames pass to show that nothing starts by itself: while the spawner object is
        // inactive its container must stay null.
        _host.Step(3);
        var spawner = spawnerGo.GetComponent<TrafficSpawner>()!;
        Assert.Null(spawner.Container);
        Assert.Equal(TrafficTemplates.PoolSize, spawner.poolSize);
        // Both sides are sorted, so the order of the templates is free, but a missing or doubled
        // type makes the sequences differ. The template's name has to parse as the enum value, or
        // the parse throws.
        Assert.Equal(Enum.GetValues<TrafficCarType>().Order(), spawner.carTemplates.Select(e => Enum.Parse<TrafficCarType>(e.template!.Name)).Order());
        Assert.NotNull(spawnerGo.GetComponent<TrafficSpawnerLink>());
        Assert.Same(spawner, spawnerGo.GetComponent<TrafficSpawnerSpeedBehaviour>()!.trafficSpawner);
        Assert.NotNull(main.GetComponent<TrafficManager>());
    }

    [Theory]
    [InlineData(Zone.Forest)]
    [InlineData(Zone.Desert)]
    [InlineData(Zone.Mountain)]
    public void Each_sector_keeps_a_lively_but_not_jammed_traffic(Zone zone)
    {
        // Single with a filter fails on no match and on two, so a zone must have exactly one
        // density entry.
        var s = Assert.Single(TrafficTemplates.Sectors, x => x.zone == zone);
        Assert.InRange(s.maxCars, 25, 40);
        Assert.True(s.maxCars <= TrafficTemplates.PoolSize);
        // near cars need the ground's colliders, which are on within 150 m of the camera
        Assert.InRange(s.nearRange, 60f, 120f);
    }

    [Fact]
    public void The_worlds_lanes_lead_on_everywhere_and_turn_round_only_at_the_authored_dead_ends()
    {
        var world = WorldCache.World;
        var net = TrafficWorldNetwork.ForWorld();
        // Equal counts show that building the network from the road data neither drops nor adds a
        // lane or a connection.
        Assert.Equal(world.Roads.Lanes.Lanes.Count, net.Lanes.Count);
        Assert.Equal(world.Roads.Lanes.Connections.Count, net.Connections.Count);
        Assert.Empty(net.DeadEnds);
        var deadEnds = world.Roads.Nodes.Where(n => n.Kind == RoadNodeKind.DeadEnd).Select(n => n.Id).ToHashSet();
        Assert.All(net.Connections.Where(c => c.Turn == TrafficTurn.UTurn), c => Assert.Contains(c.Node, deadEnds));
        // every junction offers a turn somewhere, and each way joins its lanes' ends
        Assert.Contains(net.Connections, c => c.Turn == TrafficTurn.Left);
        Assert.Contains(net.Connections, c => c.Turn == TrafficTurn.Right);
        Assert.All(net.Connections, c =>
        {
            // A connection starts at the last point of the lane it leaves and ends at the first
            // point of the lane it enters, to within a centimetre; a larger gap would make a car
            // following the points jump.
            Assert.True(Vector3.Distance(c.Points[0], c.From.Points[^1]) < 0.01f);
            Assert.True(Vector3.Distance(c.Points[^1], c.To.Points[0]) < 0.01f);
        });
        // each sector has lanes to drive
        Assert.All(WorldSectors.All, s => Assert.Contains(net.Lanes, l => WorldSectors.ZoneAt(l.Points[l.Points.Length / 2].X, l.Points[l.Points.Length / 2].Z) == s.Zone));
    }

    [Fact]
    public async Task The_traffics_own_sounds_are_made_as_long_as_they_say()
    {
        foreach (var path in TrafficClips.Paths)
        {
            var clip = Resources.Load<AudioClip>(path)!;
            // Has to be read before Prepare, while it is still the announced length; read
            // afterwards, the comparison would hold trivially.
            int declared = clip.SampleFrames;
            await clip.Prepare();
            Assert.Equal(declared, clip.SampleFrames);
            Assert.True(clip.Length > 0.3f, path);
        }
    }
}
