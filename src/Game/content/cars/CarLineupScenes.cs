using System.Globalization;
using System.Numerics;
using Zorq.Engine;
using static Zorq.Game.ContentKit;

namespace Zorq.Game.Cars;

/// <summary>
/// Preview scenes of the car models: "CarLineup" parks every display car in rows on a lot, cheapest in front;
/// "CarCloseup" shows a few side by side, close (by default car_001, car_022 and car_013; the environment
/// variable ZORQ_CARCLOSEUP takes a comma list of cars instead, ZORQ_CARCLOSEUP_YAW turns them by some degrees).
/// </summary>
public static class CarLineupScenes
{
    public const string Lineup = "CarLineup";
    public const string Closeup = "CarCloseup";
    public const string CloseupCarsVariable = "ZORQ_CARCLOSEUP";
    /// <summary>Degrees the close-up's cars are turned (to see their sides or backs).</summary>
    public const string CloseupYawVariable = "ZORQ_CARCLOSEUP_YAW";

    private static readonly Color Sky = new(0.62f, 0.76f, 0.92f);
    private static readonly Color Asphalt = new(0.27f, 0.28f, 0.30f);
    private static readonly Color Lines = new(0.93f, 0.93f, 0.88f);

    public static void RegisterScenes()
    {
        SceneCatalog.Register(Lineup, _ => BuildLineup());
        SceneCatalog.Register(Closeup, _ => BuildCloseup(CloseupCars(Environment.GetEnvironmentVariable(CloseupCarsVariable)),
            float.TryParse(Environment.GetEnvironmentVariable(CloseupYawVariable), NumberStyles.Float, CultureInfo.InvariantCulture, out var yaw) ? yaw : 0f));
    }

    /// <summary>The cars the close-up shows: the named ones that have a model, or the default three.</summary>
    public static CarID[] CloseupCars(string? list)
    {
        var cars = (list ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(s => Enum.TryParse<CarID>(s, out var id) && CarDesigns.Get(id) != null ? id : CarID.none)
            .Where(id => id != CarID.none).Distinct().Take(6).ToArray();
        return cars.Length > 0 ? cars : [CarID.car_001, CarID.car_022, CarID.car_013];
    }

    private static void Stage(float fogStart, float fogEnd)
    {
        LinearFog(Sky, fogStart, fogEnd, new Color(0.46f, 0.48f, 0.54f));
        Sun(new Vector3(50f, 150f, 0f), new Color(1f, 0.97f, 0.90f), 0.80f);
        var ground = Solid("Ground", Mesh.Plane(400f, 400f, 8, 8), new Color(0.42f, 0.55f, 0.36f), new Vector3(0, -0.01f, 0));
        Showroom.MakeFloor(ground, new Vector3(400f, 0.2f, 400f), new Vector3(0, -0.1f, 0));
    }

    private static void BuildLineup()
    {
        Stage(70f, 160f);
        var cars = CarDesigns.Cars.ToArray();
        const int perRow = 9;
        const float spacing = 3.0f, rowGap = 8.6f, yaw = 0f;
        int rows = (cars.Length + perRow - 1) / perRow;
        float depth = (rows - 1) * rowGap;
        Solid("Lot", Mesh.Plane(perRow * spacing + 6f, depth + 12f), Asphalt, new Vector3(0, 0, -depth * 0.5f - 1f));
        var box = Mesh.Box(Vector3.One);
        var bay = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        for (int i = 0; i < cars.Length; i++)
        {
            int row = i / perRow, col = i % perRow, inRow = Math.Min(perRow, cars.Length - row * perRow);
            // catalogue order reads left to right from the camera (+X is on its left), cheapest row in front
            var spot = new Vector3(((inRow - 1) * 0.5f - col) * spacing, 0, -row * rowGap);
            var line = Solid("Line", box, Lines, spot + new Vector3(spacing * 0.5f, 0.006f, -0.4f), new Vector3(0.08f, 0.01f, 5.0f));
            line.Transform.LocalRotation = bay;
            if (col == inRow - 1)
                Solid("Line", box, Lines, spot + new Vector3(-spacing * 0.5f, 0.006f, -0.4f), new Vector3(0.08f, 0.01f, 5.0f)).Transform.LocalRotation = bay;
            // noses on one line: a long vehicle stands further back
            float front = CarDesigns.Get(cars[i])!.Length * 0.5f;
            Place(cars[i], spot + Vector3.Transform(new Vector3(0, 0, 2.0f - front), bay), yaw);
        }
        MainCamera(Sky, new Vector3(-9f, 23f, 30f), new Vector3(0.6f, 0, -depth * 0.5f - 0.2f), 29f);
    }

    private static void BuildCloseup(CarID[] cars, float yaw)
    {
        Stage(30f, 90f);
        float gap = 1.4f;
        float x = 0f;
        var spots = new List<float>();
        float turn = MathF.Abs(MathF.Sin(yaw * MathF.PI / 180f)), straight = MathF.Abs(MathF.Cos(yaw * MathF.PI / 180f));
        foreach (var id in cars)
        {
            var design = CarDesigns.Get(id)!;
            // the width each car takes across the row, turned as it is
            float w = design.Width * straight + design.Length * turn;
            spots.Add(x + w * 0.5f);
            x += w + gap;
        }
        float total = x - gap;
        for (int i = 0; i < cars.Length; i++) Place(cars[i], new Vector3(spots[i] - total * 0.5f, 0, 0), yaw);
        float longest = cars.Max(c => CarDesigns.Get(c)!.Length);
        float distance = MathF.Max(total * 0.95f, longest * 1.05f) + 1.5f;
        MainCamera(Sky, new Vector3(-distance * 0.45f, distance * 0.32f, distance * 0.82f), new Vector3(0, 0.75f, 0), 42f);
    }

    private static GameObject Place(CarID id, Vector3 position, float yaw)
    {
        var template = PrefabLibraryManager.CarLibrary?.GetCarPrefabDummy(id);
        var car = template != null ? EngineObject.Instantiate(template) : new GameObject(id.ToString());
        car.Transform.LocalPosition = position;
        car.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        return car;
    }
}
