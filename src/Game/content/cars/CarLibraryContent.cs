using Zorq.Engine;
using Zorq.Game.ResourcesLibrary;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Cars;

/// <summary>The packaged paths of the car and wheel assets.</summary>
public static class CarAssetPaths
{
    /// <summary>The drivable car's template.</summary>
    public static string MainPrefab(CarID id) => $"Vehicles/{id}";
    public static string DummyPrefab(CarID id) => $"Vehicles/Dummies/{id}_Dummy";
    public static string StandardMaterial(CarID id) => $"Vehicles/Materials/{id}_Standard";
    public static string SkinMaterial(CarID id) => $"Vehicles/Materials/{id}_Skin";

    public static string Wheel(WheelID id) => $"Wheels/{id}";
    public static string WheelDummy(WheelID id) => $"Wheels/Dummies/{id}_Dummy";
    public static string Calliper(WheelID id) => $"Wheels/Callipers/{id}_Calliper";
    public static string WheelThumbnail(WheelID id) => $"Wheels/Thumbnails/{id}";
}

/// <summary>
/// The car and wheel libraries as authored content: the "PrefabLibraryManager" asset with an entry per car and
/// per wheel, the cars' display templates and body materials, the wheel and calliper templates and the wheel
/// icons. (Each drivable template is registered with the car's driving set-up.)
/// </summary>
public static class CarLibraryContent
{
    public static void RegisterTemplates()
    {
        foreach (var id in CarDesigns.Cars)
        {
            var car = id;
            Resources.RegisterTemplate(CarAssetPaths.DummyPrefab(car), root => BuildDisplayCar(car, root));
        }
        foreach (var id in Enum.GetValues<WheelID>())
        {
            var wheel = id;
            Resources.RegisterTemplate(CarAssetPaths.Wheel(wheel), root => AddMesh(root, WheelModels.Get(wheel).Driving, WheelModels.Get(wheel).Material));
            Resources.RegisterTemplate(CarAssetPaths.WheelDummy(wheel), root => AddMesh(root, WheelModels.Get(wheel).Display, WheelModels.Get(wheel).Material));
            Resources.RegisterTemplate(CarAssetPaths.Calliper(wheel), root => AddMesh(root, WheelModels.Get(wheel).Calliper, WheelModels.Get(wheel).Material));
        }
    }

    public static void RegisterAssets()
    {
        Resources.RegisterAsset(PrefabLibraryManager.AssetPath, BuildLibraries);
        foreach (var id in CarDesigns.Cars)
        {
            var design = CarDesigns.Get(id)!;
            Resources.RegisterAsset(CarAssetPaths.StandardMaterial(id), () => CarMaterials.Paint(design));
            Resources.RegisterAsset(CarAssetPaths.SkinMaterial(id), () => CarMaterials.Skin(design));
        }
        foreach (var id in Enum.GetValues<WheelID>())
        {
            var wheel = id;
            Resources.RegisterAsset(CarAssetPaths.WheelThumbnail(wheel), () => WheelThumbnails.Render(wheel));
        }
    }

    /// <summary>The library asset: every car and every wheel, in identifier order.</summary>
    public static PrefabLibraryManager BuildLibraries()
    {
        var manager = new PrefabLibraryManager();
        foreach (var id in CarDesigns.Cars)
            manager.carLibrary.objects.Add(new CarItem
            {
                carID = id,
                mainPrefab = new PrefabDictionaryItem(CarAssetPaths.MainPrefab(id)),
                dummyPrefab = new PrefabDictionaryItem(CarAssetPaths.DummyPrefab(id)),
                standardMaterial = new PrefabDictionaryItem(CarAssetPaths.StandardMaterial(id)),
                skinMaterial = new PrefabDictionaryItem(CarAssetPaths.SkinMaterial(id)),
            });
        foreach (var id in Enum.GetValues<WheelID>())
            manager.wheelLibrary.objects.Add(new WheelItem
            {
                wheelID = id,
                mainPrefab = new PrefabDictionaryItem(CarAssetPaths.Wheel(id)),
                dummyPrefab = new PrefabDictionaryItem(CarAssetPaths.WheelDummy(id)),
                calliperPrefab = new PrefabDictionaryItem(CarAssetPaths.Calliper(id)),
                thumbnailSprite = new PrefabDictionaryItem(CarAssetPaths.WheelThumbnail(id)),
            });
        return manager;
    }

    /// <summary>
    /// Generates car <paramref name="id"/>'s meshes and its default wheels ahead of their first use (both are kept
    /// once made, and hold no scene objects: safe on a worker thread). Building the car later only places them.
    /// </summary>
    public static void PrepareMeshes(CarID id)
    {
        if (CarDesigns.Get(id) is not { } design) return;
        CarMeshes.Get(id);
        WheelModels.Get(design.DefaultWheel);
    }

    /// <summary>
    /// The display copy of a car: its visuals under the template's root, its car status, and the display-car physics
    /// that lets it settle on its suspension on the showroom floor (then freezes it) and drops its ground shadow there.
    /// </summary>
    private static void BuildDisplayCar(CarID id, GameObject root)
    {
        var visual = CarModelFactory.BuildVisual(id, root, CarModelKind.Display);
        if (visual is null) return;
        var d = visual.Design;
        var t = Content.CarTuning.For(d);
        // the body's box (as the driven car's): it gives the body its inertia and keeps it off the floor should the wheels fold
        float bottom = d.RideHeight + 0.15f;
        var body = root.AddComponent<BoxCollider>();
        body.Center = new System.Numerics.Vector3(0, (bottom + d.Height) * 0.5f, 0);
        body.Size = new System.Numerics.Vector3(d.Width * 0.95f, d.Height - bottom, d.Length * 0.96f);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = t.Mass;
        rb.CenterOfMass = new System.Numerics.Vector3(0, t.CenterOfMassHeight, 0);
        var wheelRoot = new GameObject("WheelColliders");
        wheelRoot.Transform.SetParent(root.Transform, false);
        var wheels = new DummyWheel[visual.Wheels.Length];
        for (int i = 0; i < wheels.Length; i++)
        {
            var slot = (WheelSlot)i;
            var wgo = new GameObject("WheelCollider_" + CarModelNames.WheelSlots[i]);
            wgo.Transform.SetParent(wheelRoot.Transform, false);
            wgo.Transform.LocalPosition = d.WheelCentre(slot) + new System.Numerics.Vector3(0, t.SuspensionDistance * 0.5f, 0);
            var wc = wgo.AddComponent<WheelCollider>();
            wc.Radius = d.WheelRadius;
            wc.Mass = t.Mass > 3000f ? 80f : 20f;
            wc.SuspensionDistance = t.SuspensionDistance;
            wc.SuspensionSpring = new JointSpring(t.Spring, t.Damper, 0.5f);
            wc.BrakeTorque = t.Mass * 4f; // parked: it settles without rolling away
            wheels[i] = new DummyWheel
            {
                wheelCollider = wc,
                wheelVisuals = visual.Wheels[i].Transform,
                wheelCalliperVisuals = i < visual.Callipers.Length ? visual.Callipers[i].Transform : null,
            };
        }
        var status = root.AddComponent<CarStatus>();
        status.carID = id;
        visual.BindTo(status);
        var shadow = Content.CarLightsContent.FitDisplayShadow(visual);
        var physics = root.AddComponent<CarDummyPhysics>();
        physics.wheels = wheels;
        physics.shadow = shadow;
    }

    private static void AddMesh(GameObject root, Mesh mesh, Material material)
    {
        root.AddComponent<MeshFilter>().Mesh = mesh;
        root.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
