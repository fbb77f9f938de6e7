using System.Collections.Concurrent;
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Cars;

/// <summary>
/// The models of the six traffic body types, lofted like the player's cars but kept simple: one painted body
/// (mirrors included), one mesh for glass, trim, chrome, lenses and plates over a small palette, the ground
/// shadow, four wheels and the two indicator lamps of each side. Built once per type and shared by every car of
/// it; the materials ask for instanced drawing, so a road full of traffic costs few draws.
/// </summary>
public static class TrafficCarModels
{
    /// <summary>One type's design, shared meshes and shared materials.</summary>
    public sealed record Model(CarDesign Design, Mesh Body, Mesh Details, Mesh Shadow, Mesh Wheel, Mesh LeftIndicators, Mesh RightIndicators,
        Material DefaultPaint, Material DetailMaterial, Material WheelMaterial);

    private static readonly ConcurrentDictionary<TrafficCarType, Lazy<Model>> Cache = new();

    public static Model Get(TrafficCarType type) => Cache.GetOrAdd(type, t => new Lazy<Model>(() => Build(t))).Value;

    /// <summary>The design of a body type: its dimensions and look (a family car, a work pickup, a van, an SUV, a lorry, a city bus).</summary>
    public static CarDesign Design(TrafficCarType type) => type switch
    {
        TrafficCarType.berlina => CarDesigns.Car(CarID.none, CarBodyType.Sedan, 4.70f, 1.80f, 1.45f, WheelID.WHEEL_001, new Color(0.70f, 0.72f, 0.75f), 0.2f,
            new CarLook { DoorsPerSide = 2 }),
        TrafficCarType.pickup => CarDesigns.Car(CarID.none, CarBodyType.Pickup, 5.30f, 1.90f, 1.80f, WheelID.WHEEL_000, new Color(0.85f, 0.85f, 0.83f), 0.15f,
            new CarLook { DoorsPerSide = 2, Bumpers = BumperKind.Chrome, CabinLength = 1.2f }),
        TrafficCarType.ban => CarDesigns.Car(CarID.none, CarBodyType.Van, 5.00f, 1.95f, 2.00f, WheelID.WHEEL_006, new Color(0.93f, 0.93f, 0.91f), 0.1f,
            new CarLook { Boxy = true, Bumpers = BumperKind.Black }, wheelRadius: 0.33f),
        TrafficCarType.suv => CarDesigns.Car(CarID.none, CarBodyType.SUV, 4.70f, 1.90f, 1.75f, WheelID.WHEEL_007, new Color(0.25f, 0.30f, 0.36f), 0.3f,
            new CarLook { DoorsPerSide = 2, Cladding = true }),
        TrafficCarType.truck => CarDesigns.Car(CarID.none, CarBodyType.Truck, 7.40f, 2.40f, 3.00f, WheelID.WHEEL_006, new Color(0.80f, 0.18f, 0.14f), 0.05f,
            new CarLook { Bumpers = BumperKind.Black, Boxy = true }),
        TrafficCarType.bus => CarDesigns.Car(CarID.none, CarBodyType.Bus, 12.0f, 2.50f, 3.20f, WheelID.WHEEL_006, new Color(0.95f, 0.72f, 0.12f), 0.05f,
            new CarLook { Bumpers = BumperKind.Black, Boxy = true }),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Not a traffic body type."),
    };

    // palette cells of the details mesh: the eight lens cells of the car lights, then glass, trim, chrome, plate
    private const int Cells = 16, GlassCell = 8, TrimCell = 9, ChromeCell = 10, PlateCell = 11;

    private static readonly Lazy<Material> Details = new(() =>
    {
        var t = new Texture2D(Cells, 1) { FilterMode = FilterMode.Point, Name = "TrafficDetails" };
        if (CarMaterials.Lights.MainTexture is Texture2D lights)
            for (int i = 0; i < 8 && i < lights.Width; i++) t.SetPixel(i, 0, lights.GetPixel(i, 0));
        t.SetPixel(GlassCell, 0, CarMaterials.Glass.Color);
        t.SetPixel(TrimCell, 0, CarMaterials.Trim.Color);
        t.SetPixel(ChromeCell, 0, CarMaterials.Chrome.Color);
        t.SetPixel(PlateCell, 0, CarMaterials.Plate.Color);
        t.Apply();
        return new Material { Name = "TrafficDetails", MainTexture = t, EnableInstancing = true };
    });

    private static readonly ConcurrentDictionary<WheelID, Material> WheelMaterials = new();

    private static Model Build(TrafficCarType type)
    {
        var d = Design(type);
        var meshes = CarMeshes.Create(d);
        var name = "Traffic_" + type;
        var body = Merge(name + "_Body", (meshes.Body, null), (meshes.Mirrors, null));
        var details = Merge(name + "_Details",
            (meshes.Glass, Cell(GlassCell)), (meshes.Trim, Cell(TrimCell)), (meshes.Chrome, Cell(ChromeCell)),
            (meshes.Lights, LensCells), (meshes.Plates, Cell(PlateCell)));
        var set = WheelModels.Get(d.DefaultWheel);
        var wheelMaterial = WheelMaterials.GetOrAdd(d.DefaultWheel, _ => new Material(set.Material) { Name = name + "_Wheel", EnableInstancing = true });
        var paint = CarMaterials.Paint(d);
        paint.Name = name + "_Paint";
        paint.EnableInstancing = true;
        return new Model(d, body, details, meshes.Shadow, set.Driving, Indicators(d, -1f, name), Indicators(d, 1f, name),
            paint, Details.Value, wheelMaterial);
    }

    /// <summary>A palette cell for every corner.</summary>
    private static Func<Vector2, Vector2> Cell(int cell)
    {
        var uv = new Vector2((cell + 0.5f) / Cells, 0.5f);
        return _ => uv;
    }

    /// <summary>The lenses keep their cell of the lights' eight-cell palette, in the first half of this one.</summary>
    private static readonly Func<Vector2, Vector2> LensCells = uv => new Vector2(uv.X * 8f / Cells, 0.5f);

    /// <summary>The meshes as one, their texture coordinates mapped by each one's function (kept when null).</summary>
    internal static Mesh Merge(string name, params (Mesh mesh, Func<Vector2, Vector2>? uv)[] parts)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        foreach (var (m, map) in parts)
        {
            if (m.TriangleCount == 0) continue;
            int offset = v.Count;
            v.AddRange(m.Vertices);
            n.AddRange(m.Normals.Length == m.Vertices.Length ? m.Normals : new Vector3[m.Vertices.Length]);
            var src = m.UV.Length == m.Vertices.Length ? m.UV : new Vector2[m.Vertices.Length];
            foreach (var u in src) uvs.Add(map is null ? u : map(u));
            foreach (int t in m.Triangles) tris.Add(t + offset);
        }
        return new Mesh { Name = name, Vertices = v.ToArray(), Normals = n.ToArray(), UV = uvs.ToArray(), Triangles = tris.ToArray() };
    }

    /// <summary>Where a side's indicator lamps sit: at the front and rear corners, at lamp height.</summary>
    public static (Vector3 front, Vector3 rear) IndicatorPositions(CarDesign d, float side)
    {
        float y = d.BodyType is CarBodyType.Truck or CarBodyType.Bus ? 0.75f : MathF.Max(0.55f, d.Height * 0.42f);
        float x = side * (d.Width * 0.5f - 0.06f);
        return (new Vector3(x, y, d.Length * 0.5f - 0.05f), new Vector3(x, y, -d.Length * 0.5f + 0.05f));
    }

    /// <summary>A side's two amber lamps, lit from above so they read as glowing.</summary>
    private static Mesh Indicators(CarDesign d, float side, string name)
    {
        var b = new MeshBuilder { Uv = new Vector2(((int)CarMaterials.LightCell.Indicator + 0.5f) / Cells, 0.5f) };
        var (front, rear) = IndicatorPositions(d, side);
        var size = new Vector3(0.14f, 0.09f, 0.08f);
        b.Box(front, size);
        b.Box(rear, size);
        var m = b.ToMesh(name + (side < 0 ? "_IndicatorsLeft" : "_IndicatorsRight"), 0f);
        var normals = m.Normals;
        for (int i = 0; i < normals.Length; i++) normals[i] = Vector3.Normalize(normals[i] * 0.4f + Vector3.UnitY);
        m.Normals = normals;
        return m;
    }
}
