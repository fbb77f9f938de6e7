using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;
using Zorq.Game.Cars;
using Zorq.Game.World;
using Zorq.Packages.Traffic;

namespace Zorq.Game.Content;

/// <summary>
/// The traffic as authored: the driving scene's traffic main object ("Traffic/TrafficMain": the lane network of
/// the open world) and spawner ("Traffic/TrafficSpawner": the car pool, each sector's density and near range,
/// the link to the player's car), both inactive until the action phase switches traffic mode on, and one car
/// template per body type ("Traffic/Cars/berlina" ...).
/// </summary>
public static class TrafficTemplates
{
    public const string MainPath = "Traffic/TrafficMain";
    public const string SpawnerPath = "Traffic/TrafficSpawner";
    public static string CarPath(TrafficCarType type) => "Traffic/Cars/" + type;

    /// <summary>Cars made once for the whole drive: the densest sector's budget.</summary>
    public const int PoolSize = 40;

    /// <summary>Each sector's traffic: cars kept around the player, and the distance within which they drive on their wheels.</summary>
    public static readonly IReadOnlyList<TrafficSectorSettings> Sectors = new[]
    {
        // the forest: a highway, lake roads and the village
        new TrafficSectorSettings { zone = Zone.Forest, maxCars = 32, nearRange = 90f },
        // the desert: long empty roads round the town and the airfield
        new TrafficSectorSettings { zone = Zone.Desert, maxCars = 26, nearRange = 100f },
        // the mountain: the city block and the climbs to it
        new TrafficSectorSettings { zone = Zone.Mountain, maxCars = 36, nearRange = 80f },
    };

    /// <summary>How many of each body type the pool holds, in parts.</summary>
    public static readonly IReadOnlyDictionary<TrafficCarType, int> Mix = new Dictionary<TrafficCarType, int>
    {
        [TrafficCarType.berlina] = 10, [TrafficCarType.suv] = 6, [TrafficCarType.pickup] = 5,
        [TrafficCarType.ban] = 4, [TrafficCarType.truck] = 3, [TrafficCarType.bus] = 2,
    };

    /// <summary>How each body type drives.</summary>
    public sealed record Handling(float Mass, float MaxSpeed, float Acceleration, float Braking, float SteerLimit, float HornPitch, string HornClip,
        float MinMotorPitch, float MaxMotorPitch);

    public static Handling For(TrafficCarType type) => type switch
    {
        TrafficCarType.berlina => new(1350f, 30f, 2.8f, 6.5f, 34f, 1.05f, GameClips.CarHorn, 0.75f, 1.55f),
        TrafficCarType.suv => new(1800f, 29f, 2.6f, 6.2f, 34f, 0.95f, GameClips.CarHorn, 0.7f, 1.45f),
        TrafficCarType.pickup => new(1900f, 27f, 2.5f, 6f, 34f, 0.9f, GameClips.CarHorn, 0.65f, 1.4f),
        TrafficCarType.ban => new(2100f, 25f, 2.2f, 5.8f, 34f, 0.9f, GameClips.CarHorn, 0.65f, 1.35f),
        TrafficCarType.truck => new(7500f, 21f, 1.5f, 5f, 32f, 1f, TrafficClips.AirHorn, 0.5f, 1.05f),
        TrafficCarType.bus => new(11000f, 18f, 1.3f, 4.8f, 36f, 0.9f, TrafficClips.AirHorn, 0.5f, 1.0f),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>
    /// The far-mode glide reaches about 0.63 of its speed per unit of throttle (a critically damped step toward a
    /// target that keeps ahead of it), so full throttle is set to reach the car's top speed.
    /// </summary>
    private const float GlideShare = 0.63f;

    public static void RegisterTemplates()
    {
        foreach (var type in Enum.GetValues<TrafficCarType>())
        {
            var t = type;
            Resources.RegisterTemplate(CarPath(t), root => BuildCar(root, t));
        }
        Resources.RegisterTemplate(MainPath, BuildMain);
        Resources.RegisterTemplate(SpawnerPath, BuildSpawner);
    }

    public static void RegisterAssets() => TrafficClips.RegisterAssets();

    // ---- the two scene objects ---------------------------------------------------------------------------

    private static void BuildMain(GameObject root)
    {
        root.Name = "TrafficMain";
        root.AddComponent<TrafficManager>();
        root.AddComponent<TrafficNetworkSource>();
        // switched on by the action phase in traffic mode
        root.SetActive(false);
    }

    private static void BuildSpawner(GameObject root)
    {
        root.Name = "TrafficSpawner";
        var spawner = root.AddComponent<TrafficSpawner>();
        spawner.poolSize = PoolSize;
        spawner.maxCars = Sectors[0].maxCars;
        spawner.nearRange = Sectors[0].nearRange;
        spawner.spawnMinDistance = 45f;
        spawner.spawnMaxDistance = 320f;
        spawner.despawnDistance = 400f;
        // the ground the cars stand on: every layer but the ignored one (the cars' wheels look for the same)
        spawner.groundLayers = Physics.DefaultRaycastLayers;
        spawner.seed = 15;
        foreach (var (type, weight) in Mix)
            spawner.carTemplates.Add(new TrafficCarEntry { template = Resources.LoadTemplate(CarPath(type)), weight = weight });
        var density = root.AddComponent<TrafficSectorDensity>();
        density.spawner = spawner;
        density.sectors = Sectors.Select(s => new TrafficSectorSettings { zone = s.zone, maxCars = s.maxCars, nearRange = s.nearRange }).ToList();
        root.AddComponent<TrafficSpawnerLink>().spawner = spawner;
        var pivot = new GameObject("SpawnerPivot");
        pivot.Transform.SetParent(root.Transform, false);
        var speed = root.AddComponent<TrafficSpawnerSpeedBehaviour>();
        speed.trafficSpawner = spawner;
        speed.trafficSpawnerPivot = pivot.Transform;
        root.SetActive(false);
    }

    // ---- a car -------------------------------------------------------------------------------------------

    /// <summary>A traffic car of <paramref name="type"/>: model, body, wheels, driver, sound and paint, starting in far mode.</summary>
    public static void BuildCar(GameObject root, TrafficCarType type)
    {
        var model = TrafficCarModels.Get(type);
        var d = model.Design;
        var h = For(type);
        root.Name = "Traffic_" + type;

        var body = Part("Body", root.Transform, model.Body, model.DefaultPaint);
        Part("Details", root.Transform, model.Details, model.DetailMaterial);
        Part("Shadow", root.Transform, model.Shadow, CarMaterials.Shadow);
        var left = Part("TurnLeft", root.Transform, model.LeftIndicators, model.DetailMaterial);
        var right = Part("TurnRight", root.Transform, model.RightIndicators, model.DetailMaterial);
        left.GameObject.SetActive(false);
        right.GameObject.SetActive(false);

        // the body's box(es), floor a little above the sills so the wheels carry the car
        float bottom = d.RideHeight + 0.15f;
        if (type == TrafficCarType.truck)
        {
            float cabLength = d.Length * 0.27f;
            Box(root, new Vector3(0, (bottom + d.Height) * 0.5f, d.Length * 0.5f - cabLength * 0.5f), new Vector3(d.Width * 0.95f, d.Height - bottom, cabLength));
            Box(root, new Vector3(0, (bottom + 2.1f) * 0.5f, -cabLength * 0.5f), new Vector3(d.Width * 0.95f, 2.1f - bottom, d.Length - cabLength));
        }
        else Box(root, new Vector3(0, (bottom + d.Height) * 0.5f, 0), new Vector3(d.Width * 0.95f, d.Height - bottom, d.Length * 0.96f));

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = h.Mass;
        rb.AngularDrag = 0.3f;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        // far mode at the first frame: kinematic from the start
        rb.IsKinematic = true;
        var com = new GameObject("COM");
        com.Transform.SetParent(root.Transform, false);
        com.Transform.LocalPosition = new Vector3(0, d.WheelRadius + (d.RideHeight - d.WheelRadius * 0.5f) * 0.5f + (type is TrafficCarType.truck or TrafficCarType.bus ? 0.25f : 0.05f), 0);

        var ai = root.AddComponent<TrafficAI>();
        ai.maxSpeed = h.MaxSpeed;
        ai.comfortableBraking = MathF.Min(3.2f, h.Braking * 0.5f);
        ai.maxBraking = h.Braking * 0.9f;
        ai.wheelBase = d.Wheelbase;
        ai.steerAngleAtFullInput = h.SteerLimit;
        ai.halfLength = d.Length * 0.5f;
        ai.halfWidth = d.Width * 0.5f;
        ai.minGap = type is TrafficCarType.truck or TrafficCarType.bus ? 3.5f : 2.5f;
        ai.startsInFarMode = true;

        var driver = root.AddComponent<ZORQInputGetTrafficAILow>();
        driver.typeOfVehicle = type;
        driver.COM = com.Transform;
        driver.basicPhysics = true;
        driver.basicPhysicsLinearSpeed = h.MaxSpeed / GlideShare;
        driver.basicPhysicsBrakeForce = 0.1f;
        driver.basicPhysicsTurningSpeed = 10f;
        driver.initialImpulseMagnitude = 5f;
        driver.SteerLimit = h.SteerLimit;
        // torque per wheel for the car's acceleration and braking over its four wheels
        driver.VelocityFactor = h.Mass * h.Acceleration * d.WheelRadius / 4f;
        driver.BrakeFactor = h.Mass * h.Braking * d.WheelRadius / 4f;
        driver.turnLeftLight = left.GameObject;
        driver.turnRightLight = right.GameObject;
        Wheels(root, model, d, h, driver);

        var audio = root.AddComponent<TrafficCarAudioManager>();
        Sounds(root, audio, type, h);
        driver.audioManager = audio;
        root.AddComponent<TrafficCarCollisionDetection>().audioManager = audio;
        root.AddComponent<PaintTrafficCar>().carRenderer = new Renderer[] { body };
    }

    private static void Wheels(GameObject root, TrafficCarModels.Model model, CarDesign d, Handling h, ZORQInputGetTrafficAILow driver)
    {
        var visuals = new GameObject("Wheels");
        visuals.Transform.SetParent(root.Transform, false);
        var colliders = new GameObject("WheelColliders");
        colliders.Transform.SetParent(root.Transform, false);
        float quarter = h.Mass / 4f;
        float hz = h.Mass > 5000f ? 1.2f : 1.5f;
        float spring = quarter * MathF.Pow(2f * MathF.PI * hz, 2f);
        float damper = 2f * 0.5f * MathF.Sqrt(spring * quarter);
        float travel = h.Mass > 5000f ? 0.28f : 0.2f;
        var all = new WheelCollider[4];
        var steering = new List<WheelCollider>();
        foreach (var slot in Enum.GetValues<WheelSlot>())
        {
            int i = (int)slot;
            var centre = d.WheelCentre(slot);
            var visual = new GameObject(CarModelNames.WheelSlots[i]);
            visual.Transform.SetParent(visuals.Transform, false);
            visual.Transform.LocalPosition = centre;
            visual.Transform.LocalScale = new Vector3(d.WheelWidth(slot), d.WheelRadius, d.WheelRadius);
            var tyre = Part("Wheel", visual.Transform, model.Wheel, model.WheelMaterial);
            // the models face outward on both sides
            if (centre.X < 0) tyre.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

            var wgo = new GameObject("WheelCollider_" + CarModelNames.WheelSlots[i]);
            wgo.Transform.SetParent(colliders.Transform, false);
            // the suspension top: at rest, half compressed, the wheel sits at its model's centre
            wgo.Transform.LocalPosition = centre + new Vector3(0, travel * 0.5f, 0);
            var wc = wgo.AddComponent<WheelCollider>();
            wc.Radius = d.WheelRadius;
            wc.Mass = h.Mass > 5000f ? 90f : 20f;
            wc.SuspensionDistance = travel;
            wc.SuspensionSpring = new JointSpring(spring, damper, 0.5f);
            all[i] = wc;
            if (slot <= WheelSlot.FrontRight) steering.Add(wc);
            driver.wheels.Add(new MorvSimplePhysicsCarWheel { colliderWheel = wc, visualWheel = visual.Transform, flipVisuals = false });
        }
        // every wheel drives and brakes: the traffic stops short and straight
        driver.tractorWheels = all;
        driver.steeringWheels = steering.ToArray();
    }

    private static void Sounds(GameObject root, TrafficCarAudioManager a, TrafficCarType type, Handling h)
    {
        var group = Resources.Load<AudioMixer>(AudioContent.MixerPath)?.FindGroup(AudioContent.CarGroup);
        AudioSource Source(string name)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(root.Transform, false);
            var s = go.AddComponent<AudioSource>();
            s.outputAudioMixerGroup = group;
            s.spatialBlend = 1f;
            s.minDistance = 6f;
            s.maxDistance = 90f;
            s.volume = 0f;
            return s;
        }
        bool heavy = type is TrafficCarType.truck or TrafficCarType.bus;
        a.motorAudioSource = Source("EngineSound");
        a.MinMotorPitch = h.MinMotorPitch; a.MaxMotorPitch = h.MaxMotorPitch;
        a.MinMotorVolume = 0.25f; a.MaxMotorVolume = heavy ? 0.75f : 0.6f;
        a.idleThreshold = 0.15f;
        a.motorAccellClip = TrafficClips.Load(TrafficClips.EngineAccel);
        a.motorIdleClip = TrafficClips.Load(TrafficClips.EngineIdle);

        a.brakeAudioSource = Source("BrakeSound");
        a.MinBrakeVolume = 0.2f; a.MaxBrakeVolume = 0.6f; a.brakeThreshold = 0.5f;
        a.minimumSpeedForBrakeSound = heavy ? 7f : 10f;
        a.brakeClip = TrafficClips.Load(TrafficClips.Brake);

        a.collisionAudioSource = Source("CollisionSound");
        a.collisionClips = new[] { TrafficClips.Load(GameClips.CarCrash), TrafficClips.Load(TrafficClips.Bump) };
        a.minCollisionVolume = 0.3f; a.maxCollisionVolume = 1f; a.minCollisionMagnitude = 1.5f; a.maxCollisionMagnitude = 12f;

        // the wheels' slip is their slip angle (radians): a car skids past about 15 degrees
        a.wheelAudioSource = Source("SkidSound");
        a.skidWheelsClip = TrafficClips.Load(GameClips.CarSkid);
        a.minSlip = 0.25f; a.maxSlip = 0.8f; a.maxSkidVolume = 0.7f; a.minSkidPitch = 0.9f; a.maxSkidPitch = 1.15f; a.skidVolumeAttenuation = 0.02f;

        a.hornAudioSource = Source("HornSound");
        a.hornVolume = 0.5f; a.hornVolumeAtenuation = 0.01f; a.hornPitch = h.HornPitch;
        a.hornClip = TrafficClips.Load(h.HornClip);
    }

    private static void Box(GameObject root, Vector3 centre, Vector3 size)
    {
        var box = root.AddComponent<BoxCollider>();
        box.Center = centre;
        box.Size = size;
    }

    private static MeshRenderer Part(string name, Transform parent, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        // past the fog nothing of a car is seen
        r.DrawDistance = 450f;
        return r;
    }
}
