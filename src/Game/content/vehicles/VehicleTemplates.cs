using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;
using Zorq.Game.Cars;
using Zorq.Game.Vehicle;
using Zorq.Packages.Vehicle;

namespace Zorq.Game.Content;

/// <summary>
/// The drivable car of every catalogue car, at "Vehicles/{CarID}": its model with a rigid body, body collider,
/// four wheel colliders, the game's vehicle controller tuned from its design, its input, status, sound, camera
/// framing, gameplay cameras and the instrument cluster on its dashboard.
/// </summary>
public static class VehicleTemplates
{
    public static string MainPrefabPath(CarID id) => CarAssetPaths.MainPrefab(id);
    /// <summary>How far inside the body's faces the car's prop collider lies (metres).</summary>
    public const float PropColliderInset = 0.04f;
    public const string FrontLightsPath = CarStatus_ActionPhase.FrontLightsTemplate;

    public static void RegisterTemplates()
    {
        foreach (var id in CarDesigns.Cars)
        {
            var captured = id;
            Resources.RegisterTemplate(MainPrefabPath(id), root => BuildDrivable(root, captured));
        }
        CarLightsContent.RegisterTemplates();
    }

    /// <summary>Puts a drivable car of <paramref name="id"/> together under <paramref name="root"/>.</summary>
    public static void BuildDrivable(GameObject root, CarID id)
    {
        var d = CarDesigns.Get(id) ?? throw new ArgumentException($"No design for {id}.", nameof(id));
        var t = CarTuning.For(d);
        root.Name = id.ToString();
        // the body's collider is what the world's triggers tell the player's car by
        root.Layer = GameLayers.PlayerLayer;
        var visual = CarModelFactory.BuildVisual(id, root, CarModelKind.Drivable)
                     ?? throw new ArgumentException($"No model for {id}.", nameof(id));

        // the body's box, its floor a little above the sills so the wheels carry the car over bumps and through loops;
        // a mesh of the box's corners, so impacts can dent it
        float bottom = d.RideHeight + 0.15f, top = d.Height;
        var body = root.AddComponent<MeshCollider>();
        body.Convex = true;
        body.SharedMesh = BodyColliderMesh(new Vector3(0, (bottom + top) * 0.5f, 0), new Vector3(d.Width * 0.95f, top - bottom, d.Length * 0.96f));
        // the collider that knocks the world's props over: the body's box on the layer only the props collide with, a
        // few centimetres inside the body, so a ray at the car still meets the body (the collider that dents) first
        var props = new GameObject(GameLayers.PlayerCollision) { Layer = GameLayers.PlayerCollisionLayer };
        props.Transform.SetParent(root.Transform, false);
        var propsBox = props.AddComponent<BoxCollider>();
        propsBox.Center = new Vector3(0, (bottom + top) * 0.5f, 0);
        propsBox.Size = new Vector3(d.Width * 0.95f, top - bottom, d.Length * 0.96f) - new Vector3(PropColliderInset * 2f);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = t.Mass;
        rb.CenterOfMass = new Vector3(0, t.CenterOfMassHeight, 0);
        rb.AngularDrag = 0.05f;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.ContinuousCollisionDetection = true;

        var wheelRoot = new GameObject("WheelColliders");
        wheelRoot.Transform.SetParent(root.Transform, false);
        var settings = new WheelSettings[4];
        var colliders = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            var slot = (WheelSlot)i;
            bool front = slot <= WheelSlot.FrontRight;
            // on the car's layer: the wheels roll on the ground and pass the props by (the body's prop collider knocks them over)
            var wgo = new GameObject("WheelCollider_" + CarModelNames.WheelSlots[i]) { Layer = GameLayers.PlayerLayer };
            wgo.Transform.SetParent(wheelRoot.Transform, false);
            // the suspension top: the wheel centre at full droop sits the travel below it
            wgo.Transform.LocalPosition = d.WheelCentre(slot) + new Vector3(0, t.SuspensionDistance * 0.5f, 0);
            var wc = wgo.AddComponent<WheelCollider>();
            wc.Radius = d.WheelRadius;
            wc.Mass = t.Mass > 3000f ? 80f : 20f;
            wc.SuspensionDistance = t.SuspensionDistance;
            wc.SuspensionSpring = new JointSpring(t.Spring, t.Damper, 0.5f);
            colliders[i] = wc;
            settings[i] = new WheelSettings
            {
                wheelCollider = wc,
                wheelTransform = visual.Wheels[i].Transform,
                caliperTransform = i < visual.Callipers.Length ? visual.Callipers[i].Transform : null,
                steered = front,
                front = front,
                driven = front ? t.FrontDrive : t.RearDrive,
                handbrake = !front,
                sidewaysForceFactor = t.SidewaysForceFactor,
                // the low-speed side grip is gone by the speed where the push ends
                sidewaysForceFactor_SpeedLimit = 1f,
            };
        }

        var c = root.AddComponent<ZORQ_VehicleControllerCustom>();
        c.cachedRigidbody = rb;
        c.wheels = settings;
        c.BuildWheelData();
        c.maxSteerAngle = t.MaxSteerAngle;
        c.maxDriveForce = t.DriveForce;
        c.enginePower = t.EnginePower;
        c.maxBrakeForce = t.BrakeForce;
        c.maxSpeedForward = t.MaxSpeedForward;
        c.maxSpeedReverse = t.MaxSpeedReverse;
        c.powerFalloff = CarTuning.PowerFalloff;
        c.aerodynamicDrag = t.AerodynamicDrag;
        c.gears = t.Gears;
        c.maxRpm = t.MaxRpm;
        c.tireFriction = t.TireFriction;
        c.sidewaysForceSpeedUp = t.SidewaysForceSpeedUp;
        c.sidewaysForceTurning = t.SidewaysForceTurning;
        c.multiplierHelp = t.MultiplierHelp;
        c.normalResistance = t.NormalResistance;
        c.suspensionCompresionBoostFactor = 0.3f;
        c.brakeForceChange = t.BrakeForce * 0.3f;
        c.maxDriveSlipChange = 0.8f;
        c.handlingBiasChange_TC_Off = 0.15f;
        c.tireFrictionChange_TC_Off = -0.05f;
        c.handbrakeTurnMagnitudeHelper = 0.05f;
        c.terrainType = t.Terrain == CarTuning.ZorqTerrain.Sand ? ZORQ_TerrainsBehaviour.TerrainType.SAND : ZORQ_TerrainsBehaviour.TerrainType.NONE;

        var audio = root.AddComponent<VehicleAudio>();
        audio.vehicle = c;
        audio.engine.maxRpm = t.MaxRpm;
        audio.engine.gears = t.Gears;
        audio.engine.gearUpRpm = t.MaxRpm * 0.8f;
        audio.engine.gearDownRpm = t.MaxRpm * 0.4f;
        audio.engine.audioSource = Source(root, "EngineSound", GameClips.CarEngine, 0.4f);
        audio.skidSource = Source(root, "SkidSound", GameClips.CarSkid, 0f);
        var visuals = root.AddComponent<VehicleVisualEffects>();
        visuals.vehicle = c;

        root.AddComponent<VehicleTireEffects>().vehicle = c;

        var input = root.AddComponent<ZORQ_CarInput_Vardos>();
        input.vehicleController = c;
        root.AddComponent<ZORQVP_CarVisuals>();
        var damage = root.AddComponent<ZORQVP_VehicleDamage>();
        damage.DeformMeshes = visual.Exterior.GetComponentsInChildren<MeshFilter>(true)
            .Where(f => f.Mesh != null && Array.IndexOf(visual.DeformableMeshes, f.Mesh) >= 0).ToArray();
        damage.DeformColliders = [body];
        input.vehicleDamage = damage;

        var target = visual.Anchor(CarModelNames.CameraTarget) ?? root.Transform;
        var framing = target.GameObject.AddComponent<VehicleCameraValues>();
        framing.targetRigidbody = rb;
        framing.distance = MathF.Max(6.5f, d.Length * 1.3f + 2.5f);
        framing.height = MathF.Max(1.9f, d.Height * 1.3f);

        var status = root.AddComponent<CarStatus_ActionPhase>();
        status.carID = id;
        visual.BindTo(status);
        status.carInput = input;
        status.wheelCollidersToWatch = colliders;
        status.cameraTarget = target;
        status.ExteriorMesh = visual.Exterior;
        status.InteriorMesh = visual.Interior;
        var cameras = new List<CamerasConfiguration> { new() { cameraView = GameplayCameraView.ThirdPersonCamera } };
        if (visual.Anchor(CarModelNames.CameraHood) is { } hood) cameras.Add(Cam(hood, GameplayCameraView.HoodCamera, false));
        if (visual.Interior != null && visual.Anchor(CarModelNames.CameraInterior) is { } seat) cameras.Add(Cam(seat, GameplayCameraView.InteriorCamera, true));
        if (visual.Anchor(CarModelNames.CameraLeftFrontWheel) is { } side) cameras.Add(Cam(side, GameplayCameraView.LeftFrontWheelCamera, false));
        status.GameplayCameras = cameras.ToArray();
        if (visual.SteeringWheel is { } steering)
            root.AddComponent<ZORQ_InteriorReferences>().steeringWheelInterior = steering;
        CarLightsContent.FitDrivable(status, visual, d);
        InteriorDashboardContent.Fit(visual);
        if (id == CarID.car_017) Content.TransporterContent.FitTruck(root);
    }

    /// <summary>
    /// The eight corners of a box of <paramref name="size"/> round <paramref name="centre"/>: the collider's hull is the
    /// box, and a dent moves the corners near the impact. Points on the faces would not change the hull when pushed in,
    /// only make every contact test and every rebuild after a dent dearer.
    /// </summary>
    internal static Mesh BodyColliderMesh(Vector3 centre, Vector3 size)
    {
        var h = size * 0.5f;
        var points = new Vector3[8];
        for (int i = 0; i < 8; i++)
            points[i] = centre + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        return new Mesh { Name = "BodyCollider", Vertices = points };
    }

    private static CamerasConfiguration Cam(Transform a, GameplayCameraView view, bool interior)
    {
        var go = new GameObject(a.GameObject.Name + "_Camera");
        go.Transform.SetParent(a, false);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = interior ? 70f : 65f;
        cam.NearClipPlane = 0.05f;
        // the chase camera is switched off while this view is on: the drive is heard from here then
        go.AddComponent<AudioListener>();
        go.SetActive(false);
        return new CamerasConfiguration { cameraView = view, shouldRenterInterior = interior, cameraRef = go };
    }

    private static AudioSource Source(GameObject root, string name, string clip, float volume)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        var s = go.AddComponent<AudioSource>();
        s.clip = Resources.Load<AudioClip>(clip);
        s.loop = true;
        s.volume = volume;
        return s;
    }

}
