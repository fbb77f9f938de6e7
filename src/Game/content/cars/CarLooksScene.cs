using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Customization;
using Zorq.Game.Effects;
using Zorq.Game.Vehicle;
using static Zorq.Game.ContentKit;

namespace Zorq.Game.Cars;

/// <summary>
/// "CarLooks": display cars in a row on a sunny lot, each in a different customization (solid, metallic and matte
/// paints, other wheels and wheel paints, skins), casting their shadows, with smoke drifting from behind their
/// rear wheels; the view orbits the lot under the finger or the mouse. The environment variable ZORQ_CARLOOKS_COUNT sets how many cars stand there (1 .. 12, 6 by default).
/// </summary>
public static class CarLooksScene
{
    public const string Name = "CarLooks";
    public const string CountVariable = "ZORQ_CARLOOKS_COUNT";

    /// <summary>The cars and looks shown, in order along the row.</summary>
    public static readonly (CarID car, string body, string wheel, string wheelPaint, string skin)[] Looks =
    [
        (CarID.car_001, "METALLIC_06_RED", "WHEEL_004", "CHROME_02", CustomizationLook.CUSTOM_SKIN_ID),
        (CarID.car_022, "SOLID_01_WHITE", "WHEEL_000", "DEFAULT_01", "SKIN_01_FLAMES"),
        (CarID.car_013, "MATTE_05_NAVY", "WHEEL_013", "BLACK_03", CustomizationLook.CUSTOM_SKIN_ID),
        (CarID.car_005, "SOLID_03_YELLOW", "WHEEL_009", "GUNMETAL_08", CustomizationLook.CUSTOM_SKIN_ID),
        (CarID.car_010, "SOLID_01_WHITE", "WHEEL_000", "DEFAULT_01", "SKIN_06_POLICE"),
        (CarID.car_018, "METALLIC_03_BLUE", "WHEEL_012", "GOLD_04", CustomizationLook.CUSTOM_SKIN_ID),
        (CarID.car_007, "SOLID_01_WHITE", "WHEEL_000", "DEFAULT_01", "SKIN_02_STRIPES"),
        (CarID.car_026, "MATTE_03_OLIVE", "WHEEL_011", "BLACK_03", CustomizationLook.CUSTOM_SKIN_ID),
        (CarID.car_003, "SOLID_01_WHITE", "WHEEL_000", "DEFAULT_01", "SKIN_04_CHECKER"),
        (CarID.car_015, "METALLIC_05_PURPLE", "WHEEL_015", "WHITE_05", CustomizationLook.CUSTOM_SKIN_ID),
        (CarID.car_020, "SOLID_01_WHITE", "WHEEL_000", "DEFAULT_01", "SKIN_05_TIGER"),
        (CarID.car_028, "METALLIC_01_SILVER", "WHEEL_016", "RED_06", CustomizationLook.CUSTOM_SKIN_ID),
    ];

    private static readonly Color Sky = new(0.62f, 0.76f, 0.92f);
    private static readonly Color Lot = new(0.36f, 0.37f, 0.39f);

    public static void RegisterScenes()
        => SceneCatalog.Register(Name, _ => Build(int.TryParse(Environment.GetEnvironmentVariable(CountVariable), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 6, smoke: true));

    /// <summary>The set of one look.</summary>
    public static CarCustomizationSet SetOf(int look)
    {
        var l = Looks[look % Looks.Length];
        return CarCustomizationSet.Of(l.body, l.wheel, l.wheelPaint, l.skin);
    }

    /// <summary>
    /// Builds the lot with <paramref name="count"/> cars (two rows beyond six), each in its look, and, with
    /// <paramref name="smoke"/>, a smoke plume behind each car. Returns the cars.
    /// </summary>
    public static List<CarStatus> Build(int count, bool smoke)
    {
        count = Math.Clamp(count, 1, Looks.Length);
        LinearFog(Sky, 40f, 140f, new Color(0.42f, 0.45f, 0.52f));
        RenderSettings.skyZenithColor = new Color(0.36f, 0.60f, 0.90f);
        var sun = Sun(new Vector3(50f, -35f, 0f), new Color(1f, 0.96f, 0.88f), 1.05f);
        sun.Shadows = LightShadows.Soft;
        sun.ShadowStrength = 0.75f;
        var ground = Solid("Lot", Mesh.Plane(200f, 200f, 4, 4), Lot, Vector3.Zero);
        Showroom.MakeFloor(ground, new Vector3(200f, 0.2f, 200f), new Vector3(0, -0.1f, 0));

        int perRow = Math.Min(count, 6);
        const float spacing = 3.1f, rowGap = 7f;
        var cars = new List<CarStatus>();
        var setter = new GameObject("Looks").AddComponent<LookSetter>();
        for (int i = 0; i < count; i++)
        {
            int row = i / perRow, col = i % perRow;
            int inRow = Math.Min(perRow, count - row * perRow);
            var pos = new Vector3(((inRow - 1) * 0.5f - col) * spacing, 0f, -row * rowGap);
            var l = Looks[i];
            var template = PrefabLibraryManager.CarLibrary?.GetCarPrefabDummy(l.car);
            if (template is null) continue;
            var car = EngineObject.Instantiate(template);
            car.Transform.Position = pos;
            car.Transform.EulerAngles = new Vector3(0f, 25f, 0f);
            if (car.GetComponent<CarStatus>() is { } status)
            {
                cars.Add(status);
                setter.cars.Add((status, SetOf(i)));
            }
            if (smoke) SmokeBehind(car.Transform, CarDesigns.Get(l.car)!);
        }
        float depth = (count - 1) / perRow * rowGap;
        float width = (perRow - 1) * spacing;
        var target = new Vector3(0f, 0.4f, -depth * 0.5f);
        MainCamera(Sky, new Vector3(-width * 0.25f - 1.5f, 3.6f + width * 0.12f + depth * 0.3f, width * 0.5f + 6.5f + depth * 0.3f), target, 42f);
        // drag to walk round the lot, wheel or pinch to step in; let go and the view glides back
        Showroom.AddOrbitCamera(target, ground.GetComponent<BoxCollider>(), new CameraOrbiter.AngleConstraints(-70f, 70f, -60f, 60f) { zoomMin = -4f, zoomMax = 6f });
        return cars;
    }

    /// <summary>A drifting plume of tyre smoke behind a car's rear wheels.</summary>
    private static void SmokeBehind(Transform car, CarDesign d)
    {
        var holder = new GameObject("Smoke");
        holder.Transform.SetParent(car, false);
        holder.Transform.LocalPosition = new Vector3(0f, 0.2f, -d.Length * 0.45f);
        holder.Transform.LocalRotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0f, 0.6f, -1f)), Vector3.UnitY);
        var ps = ParticlePresets.DriftSmoke(holder.Transform);
        ps.Play();
    }

    /// <summary>Puts each car's look on at its first frame (after the cars' own set-up).</summary>
    public sealed class LookSetter : Behaviour
    {
        public readonly List<(CarStatus car, CarCustomizationSet set)> cars = new();

        protected override void Start()
        {
            foreach (var (car, set) in cars)
                if (car is { IsDestroyed: false }) ManagerCustomization.ApplySet(car, set, dummyCar: true);
        }
    }
}
