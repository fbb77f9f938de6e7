using System.Numerics;
using Zorq.Engine;
using Zorq.Game.DevTools;
using Zorq.Game.Vehicle;
using Zorq.Packages.Vehicle;
using static Zorq.Game.ContentKit;

namespace Zorq.Game.Content;

/// <summary>
/// The vehicle test scenes: "VardosCars" holds the test cars (the player's selected car first) under a vehicle
/// manager; "VehicleTestTrack" loads it with the vehicle loader onto a large ground with a road, slopes, ramps, a
/// loop and terrain grip zones, with the chase camera, the dashboard and the on-screen controls.
/// </summary>
public static class DriveTestScenes
{
    public const string VardosCars = "VardosCars";
    public const string TestTrack = "VehicleTestTrack";
    /// <summary>Where the cars are lined up: on the road's start, facing along it.</summary>
    public static readonly Vector3 SpawnPoint = new(0f, 0f, -200f);
    public static readonly Vector3 LoopEntry = new(0f, 0f, 60f);
    public const float LoopRadius = 18f;
    /// <summary>How far to the right the loop's exit lies from its entry.</summary>
    public const float LoopShift = 10f;

    private static readonly Color Grass = new(0.35f, 0.55f, 0.25f), Asphalt = new(0.18f, 0.18f, 0.20f), Line = new(0.95f, 0.95f, 0.90f);

    public static void RegisterScenes()
    {
        SceneCatalog.Register(VardosCars, BuildVardosCars);
        SceneCatalog.Register(TestTrack, BuildTestTrack);
    }

    /// <summary>The test cars: the selected car, then the truck, a sports car and the buggy.</summary>
    public static CarID[] TestCars()
    {
        var selected = ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData?.selectedCar ?? CarID.car_001;
        if (Cars.CarDesigns.Get(selected) is null) selected = CarID.car_001;
        return new[] { selected, CarID.car_017, CarID.car_025, CarID.car_extra }.Distinct().ToArray();
    }

    private static void BuildVardosCars(Scene scene)
    {
        var managerGo = new GameObject("VehicleManager");
        var manager = managerGo.AddComponent<VehicleManager>();
        int i = 0;
        foreach (var id in TestCars())
        {
            var template = Resources.LoadTemplate(VehicleTemplates.MainPrefabPath(id));
            if (template is null) continue;
            var car = EngineObject.Instantiate(template);
            car.Transform.Position = new Vector3(4f * i++, 0.5f, 0f);
            car.AddComponent<CarInputManager>();
            // the test scene drives through the input manager; the car input still reports speed, gear and revs
            car.GetComponent<ZORQ_CarInput>()!.isActive = false;
            manager.vehicles.Add(car.GetComponent<VehicleController>()!);
        }
        if (manager.vehicles.Count > 0) manager.vehicles[0].GameObject.AddComponent<TestCar>();
    }

    private static void BuildTestTrack(Scene scene)
    {
        LinearFog(new Color(0.75f, 0.85f, 0.95f), 120f, 450f, new Color(0.42f, 0.45f, 0.50f));
        Sun(new Vector3(50f, -35f, 0f), new Color(1f, 0.96f, 0.88f));
        var phase = new GameObject("ActionPhase").AddComponent<ActionPhaseLogic>();
        phase.SpawnSelectedCarAtStart = false; // the test cars come with the vehicle loader
        new GameObject("DriveTest").AddComponent<DriveTestController>();
        phase.vehicleCamera = ChaseCamera();

        var ground = Solid("Ground", Mesh.Plane(900f, 900f, 90, 90), Grass, Vector3.Zero);
        MeshCollider.AddStatic(ground, ground.GetComponent<MeshFilter>()!.Mesh!, new PhysicsMaterial("Grass") { DynamicFriction = 0.8f });
        Road();
        Slopes();
        Loop();
        GripZones();
        var wall = Solid("Wall", Mesh.Box(Vector3.One), new Color(0.62f, 0.60f, 0.56f), new Vector3(0, 1.5f, 260f), new Vector3(30f, 3f, 1f));
        wall.AddComponent<BoxCollider>();

        var spawn = new GameObject("VehicleSpawnPoint");
        spawn.Transform.Position = SpawnPoint;
        var loader = new GameObject("VehicleLoader").AddComponent<VehicleLoader>();
        loader.vehicleSpawnPoint = spawn.Transform;
        // the car's collision particles and tyre smoke, one of each in the scene
        foreach (var effect in new[] { Effects.ParticlePresets.CarParticlesTemplate, Effects.ParticlePresets.TireSmokeTemplate })
            if (Resources.LoadTemplate(effect) is { } template) EngineObject.Instantiate(template);
        Hud();
    }

    private static VehicleCamera ChaseCamera()
    {
        var go = new GameObject("VehicleCamera");
        go.Transform.Position = SpawnPoint + new Vector3(0, 3f, -6f);
        var cam = go.AddComponent<Camera>();
        go.Tag = "MainCamera";
        cam.BackgroundColor = new Color(0.58f, 0.72f, 0.90f);
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 600f;
        var vc = go.AddComponent<VehicleCamera>();
        vc.TargetCamera = cam;
        go.AddComponent<SpeedFeedback>();
        go.AddComponent<AudioListener>();
        return vc;
    }

    private static void Road()
    {
        var road = Solid("Road", Mesh.Plane(9f, 520f, 1, 52), Asphalt, new Vector3(0, 0.02f, 0f));
        MeshCollider.AddStatic(road, road.GetComponent<MeshFilter>()!.Mesh!, new PhysicsMaterial("Asphalt") { DynamicFriction = 1f });
        var box = Mesh.Box(Vector3.One);
        foreach (float x in new[] { -4.2f, 4.2f })
            Solid("EdgeLine", box, Line, new Vector3(x, 0.035f, 0f), new Vector3(0.15f, 0.01f, 520f));
        for (float z = -255f; z < 255f; z += 12f)
            Solid("CentreLine", box, Line, new Vector3(0, 0.035f, z), new Vector3(0.15f, 0.01f, 5f));
    }

    /// <summary>A 10-degree slope up to a plateau, and a jump ramp.</summary>
    private static void Slopes()
    {
        var stone = new Color(0.55f, 0.52f, 0.48f);
        Ramp("Slope10", new Vector3(30f, 0, -160f), 10f, 40f, 12f, stone);
        float top = 40f * MathF.Sin(10f * MathF.PI / 180f);
        var plateau = Solid("Plateau", Mesh.Box(Vector3.One), stone, new Vector3(30f, top * 0.5f, -120f + 20f), new Vector3(12f, top, 40f));
        plateau.AddComponent<BoxCollider>();
        Ramp("JumpRamp", new Vector3(-30f, 0, -150f), 18f, 14f, 8f, new Color(0.78f, 0.42f, 0.20f));
    }

    private static void Ramp(string name, Vector3 foot, float degrees, float length, float width, Color color)
    {
        float rad = degrees * MathF.PI / 180f;
        var centre = foot + new Vector3(0, MathF.Sin(rad) * length * 0.5f - MathF.Cos(rad) * 0.25f, MathF.Cos(rad) * length * 0.5f + MathF.Sin(rad) * 0.25f);
        var go = Solid(name, Mesh.Box(Vector3.One), color, centre, new Vector3(width, 0.5f, length));
        go.Transform.Rotation = MathUtil.AngleAxis(-degrees, Vector3.UnitX);
        go.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The loop's twist: the loop is a strip on a cylinder whose far end lies <see cref="LoopShift"/> to the right,
    /// turned by this angle so that a car driving straight along the road rides round it (a straight line on a
    /// cylinder is a helix) and comes out on the exit road beside the entry, parallel to it.
    /// </summary>
    public static float LoopTwistDegrees => MathF.Atan(LoopShift / (2f * MathF.PI * LoopRadius)) * 180f / MathF.PI;

    /// <summary>A full loop on the road, its exit beside its entry, with the loop zone around it.</summary>
    private static void Loop()
    {
        var twist = MathUtil.AngleAxis(-LoopTwistDegrees, Vector3.UnitY);
        var mesh = LoopMesh(LoopRadius, 8f, LoopShift, 96);
        var go = Solid("Loop", mesh, new Color(0.30f, 0.30f, 0.34f), LoopEntry);
        go.Transform.Rotation = twist;
        MeshCollider.AddStatic(go, mesh, new PhysicsMaterial("Asphalt") { DynamicFriction = 1f });
        var zone = new GameObject("LoopZone");
        zone.Transform.SetPositionAndRotation(LoopEntry + Vector3.Transform(new Vector3(LoopShift * 0.5f, LoopRadius, 0f), twist), twist);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(LoopShift + 12f, LoopRadius * 2f + 4f, LoopRadius * 2f + 2f);
        trigger.IsTrigger = true;
        zone.AddComponent<LoopZone>();
        var exitAt = LoopEntry + Vector3.Transform(new Vector3(LoopShift, 0f, 0f), twist);
        var exit = Solid("LoopExit", Mesh.Plane(9f, 60f, 1, 6), Asphalt, exitAt + new Vector3(0f, 0.02f, 30f));
        MeshCollider.AddStatic(exit, exit.GetComponent<MeshFilter>()!.Mesh!);
    }

    /// <summary>
    /// The inside of a loop: a strip <paramref name="width"/> wide swept around a circle of <paramref name="radius"/>
    /// standing on the ground at the origin, its far end <paramref name="shift"/> to the right; faces point inward.
    /// </summary>
    public static Mesh LoopMesh(float radius, float width, float shift, int segments)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * 2f * MathF.PI;
            float x = shift * i / segments;
            var p = new Vector3(x, radius - radius * MathF.Cos(a), radius * MathF.Sin(a));
            verts.Add(p + new Vector3(-width * 0.5f, 0, 0));
            verts.Add(p + new Vector3(width * 0.5f, 0, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = 2 * i, b = a + 1, c = a + 2, d = a + 3;
            tris.AddRange(new[] { a, c, d, a, d, b });
        }
        var m = new Mesh { Name = "Loop", Vertices = verts.ToArray(), Triangles = tris.ToArray() };
        // faces toward the loop's axis: flip when the first face points away from it
        var t = m.Triangles;
        var n = Vector3.Cross(verts[t[1]] - verts[t[0]], verts[t[2]] - verts[t[0]]);
        if (n.Y < 0f)
            for (int k = 0; k < t.Length; k += 3) (t[k + 1], t[k + 2]) = (t[k + 2], t[k + 1]);
        m.Triangles = t;
        m.RecalculateNormals();
        return m;
    }

    private static void GripZones()
    {
        var zones = new (ZORQ_TerrainsBehaviour.TerrainType type, Color color, Vector3 at)[]
        {
            (ZORQ_TerrainsBehaviour.TerrainType.MUD, new Color(0.36f, 0.25f, 0.14f), new Vector3(-30f, 0, -60f)),
            (ZORQ_TerrainsBehaviour.TerrainType.SAND, new Color(0.85f, 0.72f, 0.48f), new Vector3(-30f, 0, 0f)),
            (ZORQ_TerrainsBehaviour.TerrainType.SNOW, new Color(0.93f, 0.95f, 0.98f), new Vector3(30f, 0, -40f)),
            (ZORQ_TerrainsBehaviour.TerrainType.ICE, new Color(0.70f, 0.86f, 0.95f), new Vector3(30f, 0, 10f)),
            (ZORQ_TerrainsBehaviour.TerrainType.WATER, new Color(0.25f, 0.45f, 0.70f), new Vector3(-30f, 0, 60f)),
        };
        foreach (var (type, color, at) in zones)
        {
            Solid(type + "Patch", Mesh.Plane(20f, 30f), color, at + new Vector3(0, 0.03f, 0));
            var zone = new GameObject(type + "Zone");
            zone.Transform.Position = at + new Vector3(0, 1.5f, 0);
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(20f, 3f, 30f);
            box.IsTrigger = true;
            zone.AddComponent<ZORQ_TerrainsBehaviour>().terrainType = type;
        }
    }

    private static readonly Color Panel = new(0.08f, 0.10f, 0.14f, 0.85f), Accent = new(1.0f, 0.62f, 0.10f);

    private static void Hud()
    {
        var canvas = Canvas("HUD", 10);
        canvas.GameObject.AddComponent<TouchControlsInput>();
        // the HUD logic on an object of its own: as a screen it would switch off the canvas it sits on, and no navigator shows it here
        var hud = new GameObject("HUD").AddComponent<UIHUD>();
        var raycaster = canvas.GameObject.AddComponent<InGameButtonRaycaster>();

        var dash = UIKit.RoundedPanel("Dashboard", canvas.Transform, new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24f, 24f), new Vector2(300f, 170f), Panel).GameObject;
        var rich = dash.AddComponent<ZORQ_CarDashboard_RichText>();
        rich.speedLabel_KM_3 = Label("Speed100", dash.Transform, "0", 72f, new Vector2(0, 1), new Vector2(52f, -58f), new Vector2(50f, 80f), FontStyle.Bold);
        rich.speedLabel_KM_2 = Label("Speed10", dash.Transform, "0", 72f, new Vector2(0, 1), new Vector2(100f, -58f), new Vector2(50f, 80f), FontStyle.Bold);
        rich.speedLabel_KM_1 = Label("Speed1", dash.Transform, "0", 72f, new Vector2(0, 1), new Vector2(148f, -58f), new Vector2(50f, 80f), FontStyle.Bold);
        rich.speedUnitLabel = Label("SpeedUnit", dash.Transform, "KM/H", 22f, new Vector2(0, 1), new Vector2(222f, -72f), new Vector2(90f, 30f));
        rich.gearLabel = Label("Gear", dash.Transform, "N", 44f, new Vector2(1, 1), new Vector2(-40f, -40f), new Vector2(60f, 56f), FontStyle.Bold);
        rich.gearLabel.Color = Accent;
        rich.odometerLabel = Label("Odometer", dash.Transform, "0.00", 24f, new Vector2(0, 0), new Vector2(110f, 30f), new Vector2(160f, 32f));
        rich.odometerUnitLabel = Label("OdometerUnit", dash.Transform, "KM", 20f, new Vector2(0, 0), new Vector2(220f, 30f), new Vector2(60f, 32f));
        var bar = Rect("RpmBack", dash.Transform, new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0.5f), new Vector2(20f, 62f), new Vector2(260f, 10f));
        bar.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.15f);
        var fill = Rect("Rpm", bar.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var rpm = fill.AddComponent<Image>();
        rpm.Type = ImageType.Filled;
        rpm.FillMethod = FillMethod.Horizontal;
        rpm.Color = Accent;
        rpm.RaycastTarget = false;
        var plain = fill.AddComponent<ZORQ_CarDashboard>();
        plain.rpmSlider = rpm;
        hud.carDashboard = rich;

        Button(canvas.Transform, raycaster, InGameButton.InGameButtonKind.Left, "<", new Vector2(0, 0), new Vector2(84f, 84f));
        Button(canvas.Transform, raycaster, InGameButton.InGameButtonKind.Right, ">", new Vector2(0, 0), new Vector2(224f, 84f));
        Button(canvas.Transform, raycaster, InGameButton.InGameButtonKind.Brake, "BRAKE", new Vector2(1, 0), new Vector2(-540f, 84f));
        Button(canvas.Transform, raycaster, InGameButton.InGameButtonKind.Gas, "GAS", new Vector2(1, 0), new Vector2(-400f, 84f), accent: true);
        Button(canvas.Transform, raycaster, InGameButton.InGameButtonKind.HandBrake, "HAND", new Vector2(0, 0), new Vector2(364f, 84f));
        Button(canvas.Transform, raycaster, InGameButton.InGameButtonKind.ResetButton, "RESET", new Vector2(1, 1), new Vector2(-84f, -64f));
        var change = UIKit.RoundedPanel("ChangeCar", canvas.Transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-224f, -64f), new Vector2(120f, 64f), Panel).GameObject;
        change.AddComponent<ChangeCarButton>();
        Label("Label", change.Transform, "CAR", 28f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 40f), FontStyle.Bold).Color = Color.white;
        Label("Hint", canvas.Transform, "ARROWS / WASD  DRIVE    SPACE  HANDBRAKE", 20f, new Vector2(0.5f, 1f), new Vector2(0, -40f), new Vector2(700f, 30f)).Color = new Color(1, 1, 1, 0.8f);
    }

    private static void Button(Transform parent, InGameButtonRaycaster raycaster, InGameButton.InGameButtonKind kind, string text, Vector2 anchor, Vector2 position, bool accent = false)
    {
        var go = UIKit.RoundedPanel(kind.ToString(), parent, anchor, anchor, new Vector2(0.5f, 0.5f), position, new Vector2(120f, 120f),
            accent ? Accent.WithAlpha(0.9f) : Panel).GameObject;
        var b = go.AddComponent<InGameButton>();
        b.kind = kind;
        raycaster.buttons.Add(b);
        Label("Label", go.Transform, text, 28f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 40f), FontStyle.Bold).Color = Color.white;
    }
}
