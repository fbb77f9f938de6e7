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

    /// <summary>The display copy of a car: its visuals under the template's root and its car status.</summary>
    private static void BuildDisplayCar(CarID id, GameObject root)
    {
        var visual = CarModelFactory.BuildVisual(id, root, CarModelKind.Display);
        if (visual is null) return;
        var status = root.AddComponent<CarStatus>();
        status.carID = id;
        visual.BindTo(status);
    }

    private static void AddMesh(GameObject root, Mesh mesh, Material material)
    {
        root.AddComponent<MeshFilter>().Mesh = mesh;
        root.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
