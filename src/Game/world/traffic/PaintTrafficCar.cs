using Zorq.Engine;

namespace Zorq.Game;

/// <summary>The scene's traffic paints: a list of body materials per body type.</summary>
public sealed class TrafficCarPaintsPool : Behaviour
{
    public Material[] berlinaCarMaterials = Array.Empty<Material>();
    public Material[] banCarMaterials = Array.Empty<Material>();
    public Material[] suvCarMaterials = Array.Empty<Material>();
    public Material[] pickupCarMaterials = Array.Empty<Material>();
    public Material[] truckCarMaterials = Array.Empty<Material>();
    public Material[] busCarMaterials = Array.Empty<Material>();

    private static readonly Random Dice = new();

    /// <summary>The list of a body type; null for a value outside the six types.</summary>
    public Material[]? MaterialsOf(TrafficCarType car) => car switch
    {
        TrafficCarType.berlina => berlinaCarMaterials,
        TrafficCarType.pickup => pickupCarMaterials,
        TrafficCarType.ban => banCarMaterials,
        TrafficCarType.suv => suvCarMaterials,
        TrafficCarType.truck => truckCarMaterials,
        TrafficCarType.bus => busCarMaterials,
        _ => null,
    };

    /// <summary>A random material of the type's list; nothing for a type outside the six, or for an empty list.</summary>
    public Material? GetRandomTrafficCarPaint(TrafficCarType car)
    {
        var list = MaterialsOf(car);
        // an empty list has nothing to pick from: the car keeps the paint it has
        if (list is null || list.Length == 0) return null;
        return list[Dice.Next(list.Length)];
    }
}

/// <summary>
/// Gives a traffic car a random body paint of its type from the scene's paint pool each time the car is enabled,
/// so a car the traffic places again shows a new paint. Without a pool, or with an empty list, the car keeps the
/// paint of its template.
/// </summary>
public sealed class PaintTrafficCar : Behaviour
{
    /// <summary>The body parts to paint.</summary>
    public Renderer[] carRenderer = Array.Empty<Renderer>();
    public Material? selectedMaterial;
    private ZORQInputGetTrafficAILow? vehicle;
    private TrafficCarPaintsPool? paintsPool;

    protected override void Start() => Lookups();

    protected override void OnEnable() => Initialice();

    public void Initialice()
    {
        Lookups();
        ApplyPaintToTrafficCar();
    }

    private void Lookups()
    {
        if (vehicle is not { IsDestroyed: false }) vehicle = GetComponent<ZORQInputGetTrafficAILow>();
        // a pool of a sector that was unloaded since is gone: the loaded one is looked up again
        if (paintsPool is not { IsDestroyed: false }) paintsPool = EngineObject.FindFirstObjectOfType<TrafficCarPaintsPool>();
    }

    public void ApplyPaintToTrafficCar()
    {
        if (vehicle is null || paintsPool is null) return;
        selectedMaterial = paintsPool.GetRandomTrafficCarPaint(vehicle.typeOfVehicle);
        if (selectedMaterial is null) return;
        foreach (var r in carRenderer)
            if (r is MeshRenderer mr) mr.SharedMaterial = selectedMaterial;
    }
}
