using Zorq.Engine;
using Zorq.Game.Customization;

namespace Zorq.Game;

/// <summary>What one car offers in each customization module.</summary>
public sealed class CarInventoryItem
{
    public CarID id;
    public BodyModule bodyModule = new();
    public WheelColorModule wheelColorModule = new();
    public WheelModule wheelModule = new();
    public SkinModule skinModule = new();

    public CarInventoryItem() { }
    public CarInventoryItem(CarID car) => id = car;

    /// <summary>The module named <paramref name="moduleName"/> ("FullBody", "WheelColor", "Wheel", "Skin"), given a default item when it has none; null for any other name.</summary>
    public IModule? AddModule(string moduleName, PresetDatabase? database)
    {
        IModule? module = moduleName switch
        {
            "FullBody" => bodyModule,
            "WheelColor" => wheelColorModule,
            "Wheel" => wheelModule,
            "Skin" => skinModule,
            _ => null,
        };
        if (module != null && module.GetItems(database).Count == 0) module.AddDefaultItem(database);
        return module;
    }

    /// <summary>The module of a customization set's key; null for a value that is no module.</summary>
    public IModule? GetModule(CustomizationModule module) => module switch
    {
        CustomizationModule.BODY_COLOR => bodyModule,
        CustomizationModule.WHEEL => wheelModule,
        CustomizationModule.WHEEL_COLOR => wheelColorModule,
        CustomizationModule.SKIN => skinModule,
        _ => null,
    };

    /// <summary>
    /// The price tier of the car's item showing <paramref name="itemID"/>: that of the last saved item with the id;
    /// <see cref="Tier.TIER_0"/> (noted in the log) when the car does not offer it.
    /// </summary>
    public Tier GetItemTier(CustomizationModule module, string? itemID)
    {
        var items = GetModule(module)?.GetSavedItems();
        if (items != null)
            for (int i = items.Count - 1; i >= 0; i--)
                if (string.Equals(items[i].PresetID, itemID, StringComparison.Ordinal)) return items[i].tier;
        Log.Warning($"{CustomizationLog.Tag}{id} offers no {module} item \"{itemID}\"; it is priced as a default item.");
        return Tier.TIER_0;
    }

    public override string ToString() => id.ToString();
}

/// <summary>For each car, the customization items it offers, with their price tiers.</summary>
public sealed class CarInventory
{
    public const string AssetPath = "CarInventory";

    private static CarInventory? _instance;

    static CarInventory() => EngineContext.RegisterStaticReset(() => _instance = null);

    public List<CarInventoryItem>? carCustomizationItems = new();

    /// <summary>The game's inventory, loaded from the packaged resources on first use (tried again while it is missing).</summary>
    public static CarInventory? carInventory => _instance ??= Resources.Load<CarInventory>(AssetPath);

    public int Count => carCustomizationItems?.Count ?? 0;

    /// <summary>The cars with an entry, in ascending order.</summary>
    public List<CarID> GetCarList()
    {
        Init();
        var cars = carCustomizationItems!.Select(e => e.id).ToList();
        cars.Sort();
        return cars;
    }

    /// <summary>The car's entry; for a car without one, the entry of car_000 (noted in the log); null when neither exists.</summary>
    public CarInventoryItem? GetInventoryItem(CarID car)
    {
        Init();
        var entry = carCustomizationItems!.Find(e => e.id == car);
        if (entry != null) return entry;
        var fallback = carCustomizationItems.FindLast(e => e.id == CarID.car_000);
        if (fallback != null) Log.Warning($"{CustomizationLog.Tag}{car} has no customization entry; it offers what car_000 offers.");
        else Log.Error($"{CustomizationLog.Tag}{car} has no customization entry and there is none for car_000.");
        return fallback;
    }

    public void Init() => carCustomizationItems ??= new List<CarInventoryItem>();
}
