using System.Numerics;
using Zorq.Engine;
using Zorq.Game.World;
using Zorq.Packages.VirtualCameras;
using static Zorq.Game.ContentKit;

namespace Zorq.Game.Menu;

/// <summary>
/// "LA_01_GarageMenu_01", the 3-D half of the menu: a showroom stage (a turntable on a floor) where the garage
/// shows one car at a time, the backdrops of the three world garages around it, the menu camera with its
/// placements for every screen and aspect, and the purchase presentation's camera and its timeline of shots.
/// </summary>
internal static class GarageStageContent
{
    /// <summary>Where the car stands: on the turntable, nose towards the home view.</summary>
    public static readonly Vector3 StagePosition = new(0f, 0.16f, 0f);
    public const float StageYaw = 250f;

    private static readonly Color SkyZenith = new(0.36f, 0.60f, 0.90f), SkyHorizon = new(0.75f, 0.85f, 0.95f);

    public static void Build(Scene scene) => BuildStage();

    /// <summary>Lighting, stage, backdrops and cameras, into the scene being built.</summary>
    public static void BuildStage()
    {
        LinearFog(SkyHorizon, 35f, 170f, new Color(0.44f, 0.47f, 0.54f));
        RenderSettings.skyZenithColor = SkyZenith;
        var sun = Sun(new Vector3(52f, -38f, 0f), new Color(1f, 0.96f, 0.88f), 1.15f);
        sun.Shadows = LightShadows.Soft; // the cars' real-time shadows on the stage, where the quality profile has them
        sun.ShadowStrength = 0.75f;
        BuildTurntable();
        BuildBackdrops();
        var garageCamera = BuildCameraRig();
        BuildPurchasePresentation(garageCamera);
        // the workshop's close-ups orbit the car with it, above the turntable
        ThumbnailContent.AddCustomizationCamera(Cars.Showroom.AddOrbitSurface(ground: null));
    }

    // ---- the stage ---------------------------------------------------------------------------------------

    private static void BuildTurntable()
    {
        var root = new GameObject("GarageStage");
        // (the car pictures leave the stage out: its floor is on the stage layer)
        ThumbnailContent.OnStageLayer(Solid("ShowroomFloor", Mesh.Cylinder(10f, 0.04f, 72), new Color(0.60f, 0.62f, 0.65f), new Vector3(0, 0.0f, 0), parent: root.Transform));
        ThumbnailContent.OnStageLayer(Solid("FloorBand", Mesh.Cylinder(10.4f, 0.03f, 72), new Color(0.30f, 0.32f, 0.36f), new Vector3(0, -0.005f, 0), parent: root.Transform));
        ThumbnailContent.OnStageLayer(Solid("TurntableEdge", Mesh.Cylinder(3.35f, 0.1f, 72), UIStyle.Accent, new Vector3(0, 0.05f, 0), parent: root.Transform));
        var table = Solid("Turntable", Mesh.Cylinder(3.2f, 0.16f, 72), new Color(0.20f, 0.22f, 0.26f), new Vector3(0, 0.08f, 0), parent: root.Transform);
        // the showroom floor the display cars settle on and drop their shadows onto: the box's top is the table's
        Cars.Showroom.MakeFloor(table, new Vector3(6.4f, 1f, 6.4f), new Vector3(0, -0.42f, 0));
        var ground = table.GetComponent<BoxCollider>()!;

        var dummies = root.AddComponent<GarageDummiesReferences>();
        var pose = new GameObject("CarPosition");
        pose.Transform.SetParent(root.Transform, false);
        pose.Transform.LocalPosition = StagePosition;
        pose.Transform.LocalEulerAngles = new Vector3(0, StageYaw, 0);
        dummies.carPosition = pose.Transform;
        dummies.ground = ground;
        dummies.carPreview = root.AddComponent<UIGarageCarPreview>();
        ThumbnailContent.AddPhotographer(root);
    }

    // ---- the backdrops of the three world garages -----------------------------------------------------------

    /// <summary>One backdrop: its name, ground colour, the seed of its scenery's placement, its props and its skyline.</summary>
    private sealed record BackdropLook(string Name, Color Ground, ulong Seed, (PropKind kind, int count)[] Props, Action<ModelBuilder, WorldRandom> Skyline);

    /// <summary>The forest's, the desert's and the mountain's backdrops.</summary>
    private static readonly BackdropLook[] Backdrops =
    [
        new("Forest", new Color(0.35f, 0.55f, 0.25f), 0xF0E57,
            [(PropKind.PineLarge, 14), (PropKind.PineMedium, 18), (PropKind.BroadleafLarge, 10), (PropKind.BroadleafMedium, 10), (PropKind.BushSmall, 14), (PropKind.RockMedium, 4)],
            (b, rng) => Hills(b, rng, 12, 85f, 120f, 14f, 26f, Palette.PineDark, Palette.Leaf)),
        new("Desert", new Color(0.85f, 0.72f, 0.48f), 0xDE5E7,
            [(PropKind.CactusTall, 16), (PropKind.CactusSmall, 14), (PropKind.DryBush, 18), (PropKind.RockRedLarge, 8), (PropKind.RockRedMedium, 10)],
            Mesas),
        new("Mountain", new Color(0.45f, 0.43f, 0.42f), 0x40C4,
            [(PropKind.FirLarge, 16), (PropKind.FirMedium, 18), (PropKind.RockLarge, 8), (PropKind.CliffRock, 4), (PropKind.RockMedium, 8)],
            Peaks),
    ];

    private static void BuildBackdrops()
    {
        var root = new GameObject("Backdrops");
        var palette = new Material { Name = "Backdrop", MainTexture = Palette.BuildDay() };
        var backgrounds = root.AddComponent<GarageBackground>();
        var scenery = Interlocked.Exchange(ref _sceneryAhead, null) ?? BuildScenery();
        backgrounds.forestBackground = Backdrop(root.Transform, Backdrops[0], palette, scenery[0]);
        backgrounds.desertBackground = Backdrop(root.Transform, Backdrops[1], palette, scenery[1]);
        backgrounds.mountainBackground = Backdrop(root.Transform, Backdrops[2], palette, scenery[2]);
        ThumbnailContent.OnStageLayer(root);
    }

    private static Mesh[]? _sceneryAhead;

    /// <summary>
    /// Makes the backdrops' scenery meshes ahead (any thread; start-up runs it on a worker while the window opens):
    /// the next garage stage built takes them instead of making its own.
    /// </summary>
    public static void BuildSceneryAhead() => Volatile.Write(ref _sceneryAhead, BuildScenery());

    /// <summary>True while scenery made ahead waits for a garage stage to take it.</summary>
    internal static bool SceneryBuiltAhead => Volatile.Read(ref _sceneryAhead) is not null;

    /// <summary>Each backdrop's scenery (its props in a ring around the showroom and its skyline), in <see cref="Backdrops"/> order.</summary>
    internal static Mesh[] BuildScenery() => Array.ConvertAll(Backdrops, Scenery);

    private static Mesh Scenery(BackdropLook look)
    {
        var rng = new WorldRandom(look.Seed);
        var b = new ModelBuilder();
        foreach (var (kind, count) in look.Props)
            for (int i = 0; i < count; i++)
            {
                float angle = rng.Range(0f, MathF.Tau);
                float radius = rng.Range(24f, 70f);
                var at = new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
                var placed = Matrix4x4.CreateScale(rng.Range(0.85f, 1.15f)) * Matrix4x4.CreateRotationY(rng.Range(0f, MathF.Tau)) * Matrix4x4.CreateTranslation(at);
                b.Append(PropModels.Get(kind, (int)(rng.Next() * 3)), placed);
            }
        look.Skyline(b, rng);
        return b.ToModel(look.Name + "Scenery").ToMesh();
    }

    /// <summary>One backdrop: ground in the sector's colour and its scenery in a ring around the showroom.</summary>
    private static GameObject Backdrop(Transform parent, BackdropLook look, Material palette, Mesh scenery)
    {
        var root = new GameObject(look.Name + "Background");
        root.Transform.SetParent(parent, false);
        Solid("Ground", Mesh.Plane(420f, 420f, 8, 8), look.Ground, new Vector3(0, -0.02f, 0), parent: root.Transform);
        var go = new GameObject("Scenery");
        go.Transform.SetParent(root.Transform, false);
        go.AddComponent<MeshFilter>().Mesh = scenery;
        go.AddComponent<MeshRenderer>().SharedMaterial = palette;
        return root;
    }

    private static void Hills(ModelBuilder b, WorldRandom rng, int count, float r0, float r1, float h0, float h1, byte dark, byte light)
    {
        for (int i = 0; i < count; i++)
        {
            float angle = i / (float)count * MathF.Tau + rng.Range(-0.15f, 0.15f);
            float radius = rng.Range(r0, r1);
            var at = new Vector3(MathF.Cos(angle) * radius, -1f, MathF.Sin(angle) * radius);
            b.Cone(at, rng.Range(30f, 48f), rng.Range(h0, h1), 9, i % 2 == 0 ? dark : light, bottomCap: false, turn: rng.Range(0f, 1f));
        }
    }

    private static void Mesas(ModelBuilder b, WorldRandom rng)
    {
        for (int i = 0; i < 10; i++)
        {
            float angle = i / 10f * MathF.Tau + rng.Range(-0.2f, 0.2f);
            float radius = rng.Range(85f, 125f);
            var at = new Vector3(MathF.Cos(angle) * radius, -0.5f, MathF.Sin(angle) * radius);
            float top = rng.Range(14f, 26f), width = rng.Range(18f, 34f);
            b.Frustum(at, width, width * 0.78f, top, 7, i % 2 == 0 ? Palette.RockRed : Palette.RockRedDark, topCap: true, turn: rng.Range(0f, 1f), capColor: Palette.RockSand);
        }
    }

    private static void Peaks(ModelBuilder b, WorldRandom rng)
    {
        for (int i = 0; i < 11; i++)
        {
            float angle = i / 11f * MathF.Tau + rng.Range(-0.15f, 0.15f);
            float radius = rng.Range(95f, 135f);
            var at = new Vector3(MathF.Cos(angle) * radius, -1f, MathF.Sin(angle) * radius);
            float height = rng.Range(38f, 62f), width = rng.Range(34f, 50f);
            b.Cone(at, width, height, 8, i % 2 == 0 ? Palette.Rock : Palette.RockDark, bottomCap: false, turn: rng.Range(0f, 1f));
            // the snow cap: the top third of the same cone, a little proud of it
            float capFrom = height * 0.64f;
            b.Cone(at + new Vector3(0, capFrom, 0), width * 0.37f, height - capFrom + 0.4f, 8, Palette.Snow, bottomCap: false, turn: rng.Range(0f, 1f));
        }
    }

    // ---- the menu camera and its placements ---------------------------------------------------------------

    /// <summary>A placement: where the camera stands, what it looks at, its lens.</summary>
    private readonly record struct Shot(GarageCamera.Placement Placement, GarageCamera.AspectRatio Aspect, Vector3 Eye, Vector3 LookAt, float Fov, float Time = 0.25f);

    private static readonly Shot[] Placements =
    {
        new(GarageCamera.Placement.Coppa, GarageCamera.AspectRatio.Common, new(-5.9f, 1.5f, -5.6f), new(-2.6f, 0.75f, 1.2f), 44f),
        new(GarageCamera.Placement.Main, GarageCamera.AspectRatio.AR_16_9, new(-4.7f, 2.05f, -6.9f), new(-1.25f, 0.62f, 0.35f), 42f),
        new(GarageCamera.Placement.Main, GarageCamera.AspectRatio.AR_4_3, new(-5.6f, 2.3f, -8.3f), new(-0.9f, 0.55f, 0.3f), 42f),
        new(GarageCamera.Placement.Garage, GarageCamera.AspectRatio.AR_16_9, new(-4.3f, 1.75f, -6.3f), new(-0.55f, 0.05f, 0.35f), 42f),
        new(GarageCamera.Placement.Garage, GarageCamera.AspectRatio.AR_4_3, new(-5.2f, 2.0f, -7.6f), new(-0.4f, 0.0f, 0.3f), 42f),
        new(GarageCamera.Placement.Garage_purchase, GarageCamera.AspectRatio.Common, new(-3.5f, 1.45f, -5.0f), new(0f, 0.35f, 0f), 40f, 0.35f),
        new(GarageCamera.Placement.Workshop_body, GarageCamera.AspectRatio.Common, new(-4.0f, 1.9f, -5.4f), new(0.6f, 0.55f, 0f), 42f),
        new(GarageCamera.Placement.Workshop_wheel, GarageCamera.AspectRatio.Common, new(-3.4f, 0.75f, -2.7f), new(-1.1f, 0.35f, -1.0f), 36f),
        new(GarageCamera.Placement.Workshop_wheelPaint, GarageCamera.AspectRatio.Common, new(-3.2f, 0.7f, -2.4f), new(-1.1f, 0.35f, -1.0f), 34f),
        new(GarageCamera.Placement.Workshop_skin, GarageCamera.AspectRatio.Common, new(3.9f, 1.6f, -5.2f), new(0f, 0.6f, 0f), 42f),
    };

    /// <summary>Cars whose size asks for a wider (or narrower) lens in every placement.</summary>
    private static readonly (CarID car, float factor)[] FovCars =
    {
        (CarID.car_002, 0.93f), (CarID.car_009, 1.08f), (CarID.car_012, 1.14f), (CarID.car_013, 1.08f), (CarID.car_016, 1.2f),
        (CarID.car_017, 1.45f), (CarID.car_019, 1.12f), (CarID.car_021, 1.08f), (CarID.car_023, 1.06f),
    };

    private static GarageCamera BuildCameraRig()
    {
        var rig = new GameObject("GarageCameraRig");
        var sway = new GameObject("CameraParent");
        sway.Transform.SetParent(rig.Transform, false);
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.SetParent(sway.Transform, false);
        var camera = camGo.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Sky;
        camera.BackgroundColor = SkyHorizon;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 400f;
        camGo.AddComponent<VirtualCameraBrain>();

        var placements = new GameObject("Placements");
        placements.Transform.SetParent(sway.Transform, false);
        var setups = new List<GarageCamera.CameraSetup>();
        foreach (var shot in Placements)
        {
            var vcam = new GameObject(shot.Placement + "_" + shot.Aspect).AddComponent<VirtualCamera>();
            vcam.Transform.SetParent(placements.Transform, false);
            vcam.Transform.Position = shot.Eye;
            vcam.Transform.LookAt(shot.LookAt);
            vcam.FieldOfView = shot.Fov;
            setups.Add(new GarageCamera.CameraSetup
            {
                camera = vcam, placement = shot.Placement, aspect = shot.Aspect, timeTransition = shot.Time,
                sphereMovementIntensity = 0.06f, speed = 0.05f,
            });
        }
        var garageCamera = rig.AddComponent<GarageCamera>();
        garageCamera.camera = camera;
        garageCamera.cameraParent = sway.Transform;
        garageCamera.camerasSetup = setups.ToArray();
        garageCamera.fov_Cars = FovCars.Select(f => new GarageCamera.FOVCars { carid = f.car, fovMultiplier = f.factor }).ToArray();
        garageCamera.bodyWorkshopTarget = Target(rig.Transform, "BodyTarget", new Vector3(0.6f, 0.55f, 0f));
        garageCamera.wheelTarget = Target(rig.Transform, "WheelTarget", new Vector3(-1.1f, 0.35f, -1.0f));
        garageCamera.skinTarget = Target(rig.Transform, "SkinTarget", new Vector3(0f, 0.6f, 0f));
        // until a placement is followed, the camera shows the home view
        var home = Placements[1];
        camGo.Transform.Position = home.Eye;
        camGo.Transform.LookAt(home.LookAt);
        camera.FieldOfView = home.Fov;
        return garageCamera;
    }

    private static Transform Target(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.Position = at;
        return go.Transform;
    }

    // ---- the purchase presentation ----------------------------------------------------------------------

    /// <summary>
    /// One shot of the presentation: its camera moves from one place to another while it looks at the car. Places are
    /// in the car's own frame (x to its right, z ahead of it) and turned with the stage.
    /// </summary>
    private readonly record struct PurchaseShot(double Seconds, Vector3 From, Vector3 To, Vector3 LookFrom, Vector3 LookTo, float Fov);

    private static readonly PurchaseShot[] Shots =
    {
        new(1.8, new(-1.6f, 0.45f, 4.4f), new(0.6f, 0.42f, 4.7f), new(0f, 0.55f, 1.3f), new(0f, 0.5f, 0.9f), 38f),
        new(1.7, new(-3.3f, 0.9f, 1.9f), new(-3.4f, 0.95f, -1.9f), new(0f, 0.5f, 0.4f), new(0f, 0.55f, -0.4f), 34f),
        new(1.9, new(2.4f, 1.7f, -5.9f), new(5.4f, 2.5f, -2.2f), new(0f, 0.6f, 0f), new(0f, 0.6f, 0f), 42f),
    };

    private static Vector3 OnStage(Vector3 carLocal) => StagePosition with { Y = 0f } + MathUtil.Rotate(MathUtil.FromEuler(0f, StageYaw, 0f), carLocal);

    private static void BuildPurchasePresentation(GarageCamera garageCamera)
    {
        var root = new GameObject("CarPurchasePresentation");
        var presentation = root.AddComponent<CameraCarPurchase>();

        var camGo = new GameObject("PurchaseCamera");
        camGo.Transform.SetParent(root.Transform, false);
        var camera = camGo.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Sky;
        camera.BackgroundColor = SkyHorizon;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 400f;
        var brain = camGo.AddComponent<VirtualCameraBrain>();

        var timelineGo = new GameObject("PurchaseTimeline");
        timelineGo.Transform.SetParent(root.Transform, false);
        var director = timelineGo.AddComponent<PlayableDirector>();
        director.playOnAwake = false;
        director.useUnscaledTime = true;
        var asset = new TimelineAsset();
        double start = 0;
        for (int i = 0; i < Shots.Length; i++)
        {
            var shot = Shots[i];
            var vcam = new GameObject("Shot" + (i + 1)).AddComponent<VirtualCamera>();
            vcam.Transform.SetParent(timelineGo.Transform, false);
            vcam.FieldOfView = shot.Fov;
            vcam.Transform.Position = OnStage(shot.From);
            vcam.Transform.LookAt(OnStage(shot.LookFrom));
            var t = vcam.Transform;
            asset.clips.Add(new TimelineClip
            {
                start = start, duration = shot.Seconds,
                onEnter = () => brain.Live = vcam,
                evaluate = local =>
                {
                    float k = SmoothStep((float)(local / shot.Seconds));
                    t.Position = OnStage(MathUtil.LerpUnclamped(shot.From, shot.To, k));
                    t.LookAt(OnStage(MathUtil.LerpUnclamped(shot.LookFrom, shot.LookTo, k)));
                },
            });
            start += shot.Seconds;
        }
        director.playableAsset = asset;
        presentation.carPurchase_director = director;
        presentation.carPurchase_Camera = camera;
    }

    private static float SmoothStep(float x)
    {
        x = MathUtil.Clamp01(x);
        return x * x * (3f - 2f * x);
    }
}
