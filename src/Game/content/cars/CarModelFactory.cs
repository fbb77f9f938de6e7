using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Cars;

/// <summary>Which copy of a car is built: the one driven (its own body meshes, which damage may dent, and an
/// interior), or the display copy of the garage and previews (meshes shared by every copy, no interior).</summary>
public enum CarModelKind { Drivable, Display }

/// <summary>
/// What <see cref="CarModelFactory.BuildVisual"/> built under a car's root: the renderer groups and slots the car
/// status hands to customization, the interior and exterior groups the interior camera switches, and the anchors.
/// </summary>
public sealed class CarVisual
{
    public required GameObject Root { get; init; }
    public required CarDesign Design { get; init; }
    public required GameObject Exterior { get; init; }
    /// <summary>The cabin for the interior camera (drivable cars; null on display cars), inactive until that camera is on.</summary>
    public GameObject? Interior { get; init; }
    /// <summary>The painted body renderers, the one that takes the paint first.</summary>
    public required MeshRenderer[] Body { get; init; }
    public MeshRenderer[] ExtraBodies { get; init; } = [];
    public MeshRenderer[] InteriorRenderers { get; init; } = [];
    /// <summary>Trim, chrome and light lenses.</summary>
    public required MeshRenderer[] Details { get; init; }
    public required MeshRenderer[] Glass { get; init; }
    public required MeshRenderer[] LicensePlate { get; init; }
    public required MeshRenderer[] Shadow { get; init; }
    /// <summary>The four wheel slots in slot order, each holding its wheel model as its first child.</summary>
    public required GameObject[] Wheels { get; init; }
    /// <summary>The two front calliper slots, each holding its calliper model as its first child.</summary>
    public required GameObject[] Callipers { get; init; }
    public Transform? SteeringWheel { get; init; }
    /// <summary>The meshes a damage component may dent (drivable cars: this car's own copies).</summary>
    public required Mesh[] DeformableMeshes { get; init; }

    /// <summary>The renderer groups and slots, as the car status holds them.</summary>
    public CarReferences References => new()
    {
        body = Body, extraBodies = ExtraBodies, interior = InteriorRenderers, details = Details, glass = Glass,
        licensePlate = LicensePlate, shadow = Shadow, wheels = Wheels, callipers = Callipers,
    };

    /// <summary>Hands the car status its renderer groups, the body that takes the paint and the thumbnail camera poses.</summary>
    public void BindTo(CarStatus status)
    {
        status.references = References;
        status.colorMesh = Body[0];
        status.minatureCameraPosition = Anchor(CarModelNames.MiniatureCamera);
        status.skinThumbnailCameraPos = Anchor(CarModelNames.SkinThumbnailCamera);
        status.customSkinThumbCamPos = Anchor(CarModelNames.CustomSkinThumbnailCamera);
    }

    private readonly Dictionary<string, Transform> _anchors = new(StringComparer.Ordinal);
    internal void AddAnchor(Transform t) => _anchors[t.GameObject.Name] = t;

    /// <summary>An anchor by its name in <see cref="CarModelNames"/>, or null.</summary>
    public Transform? Anchor(string name) => _anchors.TryGetValue(name, out var t) ? t : null;
}

/// <summary>Builds the visual hierarchy of a car model: body, glass, trim, lights, wheels and callipers, anchors.</summary>
public static class CarModelFactory
{
    /// <summary>
    /// Builds car <paramref name="id"/>'s visuals under <paramref name="root"/> (the root's origin is the car's
    /// centre on the ground); null, with an error logged, for an identifier without a car.
    /// </summary>
    public static CarVisual? BuildVisual(CarID id, GameObject root, CarModelKind kind)
    {
        ArgumentNullException.ThrowIfNull(root);
        var design = CarDesigns.Get(id);
        if (design is null)
        {
            Log.Error($"There is no car model for {id}.");
            return null;
        }
        var meshes = CarMeshes.Get(id);
        var paint = PrefabLibraryManager.CarLibrary?.GetCarStandardMaterial(id) ?? CarMaterials.Paint(design);
        bool own = kind == CarModelKind.Drivable;
        Mesh M(Mesh m) => own ? Copy(m) : m;

        var exterior = Child(CarModelNames.Exterior, root.Transform);
        var body = Part(CarModelNames.Body, exterior, M(meshes.Body), paint);
        var painted = new List<MeshRenderer> { body };
        if (meshes.Mirrors.TriangleCount > 0) painted.Add(Part(CarModelNames.Mirrors, exterior, meshes.Mirrors, paint));
        var glass = PartIfAny(CarModelNames.Glass, exterior, M(meshes.Glass), CarMaterials.Glass);
        var trim = Part(CarModelNames.Trim, exterior, M(meshes.Trim), CarMaterials.Trim);
        var plates = PartIfAny(CarModelNames.LicensePlates, exterior, meshes.Plates, CarMaterials.Plate);
        var details = new List<MeshRenderer> { trim };
        if (PartIfAny(CarModelNames.Chrome, exterior, meshes.Chrome, CarMaterials.Chrome) is { } chrome) details.Add(chrome);
        details.Add(Part(CarModelNames.Lights, exterior, meshes.Lights, CarMaterials.Lights));
        Transform? steering = null;
        if (meshes.OpenCabin is { } openCabin)
        {
            details.Add(Part(CarModelNames.Cabin, exterior, openCabin, CarMaterials.Cabin));
            steering = Part(CarModelNames.SteeringWheel, exterior, meshes.SteeringWheel, CarMaterials.Cabin).Transform;
            steering.LocalPosition = meshes.SteeringWheelPose.position;
            steering.LocalRotation = meshes.SteeringWheelPose.rotation;
        }
        if (meshes.SpareWheel is { } spare)
        {
            var set = WheelModels.Get(design.DefaultWheel);
            var go = Part("SpareWheel", exterior, set.Display, set.Material);
            go.Transform.LocalPosition = spare.position;
            go.Transform.LocalRotation = spare.rotation;
            go.Transform.LocalScale = spare.scale;
            details.Add(go);
        }

        GameObject? interior = null;
        var interiorRenderers = new List<MeshRenderer>();
        if (kind == CarModelKind.Drivable && meshes.Cabin is { } cabin)
        {
            interior = Child(CarModelNames.Interior, root.Transform).GameObject;
            interiorRenderers.Add(Part(CarModelNames.Cabin, interior.Transform, cabin, CarMaterials.Cabin));
            var wheel = Part(CarModelNames.SteeringWheel, interior.Transform, meshes.SteeringWheel, CarMaterials.Cabin);
            wheel.Transform.LocalPosition = meshes.SteeringWheelPose.position;
            wheel.Transform.LocalRotation = meshes.SteeringWheelPose.rotation;
            interiorRenderers.Add(wheel);
            steering = wheel.Transform;
            interior.SetActive(false);
        }

        var shadow = Part(CarModelNames.Shadow, root.Transform, meshes.Shadow, CarMaterials.Shadow);

        var (wheels, callipers) = FitWheels(design, root.Transform, kind);

        var visual = new CarVisual
        {
            Root = root,
            Design = design,
            Exterior = exterior.GameObject,
            Interior = interior,
            Body = painted.ToArray(),
            InteriorRenderers = interiorRenderers.ToArray(),
            Details = details.ToArray(),
            Glass = glass is null ? [] : [glass],
            LicensePlate = plates is null ? [] : [plates],
            Shadow = [shadow],
            Wheels = wheels,
            Callipers = callipers,
            SteeringWheel = steering,
            DeformableMeshes = own ? new[] { body, glass, trim }.OfType<MeshRenderer>().Select(r => r.GetComponent<MeshFilter>()!.Mesh!).ToArray() : [],
        };
        var anchors = Child(CarModelNames.Anchors, root.Transform);
        foreach (var (name, pose) in meshes.Anchors)
        {
            var a = Child(name, anchors);
            a.LocalPosition = pose.position;
            a.LocalRotation = pose.rotation;
            visual.AddAnchor(a);
        }
        return visual;
    }

    /// <summary>
    /// The wheel and calliper slots at the wheel centres, scaled to the car's tyres, each with the car's default
    /// wheel (the drivable or the display model) and, at the front, its calliper. Left-side models face outward.
    /// </summary>
    private static (GameObject[] wheels, GameObject[] callipers) FitWheels(CarDesign d, Transform root, CarModelKind kind)
    {
        var library = PrefabLibraryManager.WheelLibrary;
        var wheelTemplate = kind == CarModelKind.Drivable ? library?.GetWheelPrefab(d.DefaultWheel) : library?.GetWheelPrefabDummy(d.DefaultWheel);
        var calliperTemplate = library?.GetCalliperPrefab(d.DefaultWheel);
        var wheelGroup = Child(CarModelNames.Wheels, root);
        var calliperGroup = Child(CarModelNames.Callipers, root);
        var wheels = new GameObject[4];
        var callipers = new GameObject[2];
        foreach (var slot in Enum.GetValues<WheelSlot>())
        {
            int i = (int)slot;
            var scale = new Vector3(d.WheelWidth(slot), d.WheelRadius, d.WheelRadius);
            var facing = d.WheelCentre(slot).X < 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
            var ws = Child(CarModelNames.WheelSlots[i], wheelGroup);
            ws.LocalPosition = d.WheelCentre(slot);
            ws.LocalScale = scale;
            if (wheelTemplate != null) EngineObject.Instantiate(wheelTemplate, ws).Transform.LocalRotation = facing;
            wheels[i] = ws.GameObject;
            if (i >= callipers.Length) continue;
            var cs = Child(CarModelNames.CalliperSlots[i], calliperGroup);
            cs.LocalPosition = d.WheelCentre(slot);
            cs.LocalScale = scale;
            if (calliperTemplate != null) EngineObject.Instantiate(calliperTemplate, cs).Transform.LocalRotation = facing;
            callipers[i] = cs.GameObject;
        }
        return (wheels, callipers);
    }

    private static Transform Child(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go.Transform;
    }

    private static MeshRenderer Part(string name, Transform parent, Mesh mesh, Material material)
    {
        var go = Child(name, parent).GameObject;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>A part for a mesh with something in it; null (and no object) for an empty one.</summary>
    private static MeshRenderer? PartIfAny(string name, Transform parent, Mesh mesh, Material material)
        => mesh.TriangleCount > 0 ? Part(name, parent, mesh, material) : null;

    private static Mesh Copy(Mesh m) => new()
    {
        Name = m.Name,
        Vertices = (Vector3[])m.Vertices.Clone(),
        Normals = (Vector3[])m.Normals.Clone(),
        UV = (Vector2[])m.UV.Clone(),
        Triangles = (int[])m.Triangles.Clone(),
    };
}
