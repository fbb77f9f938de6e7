using Zorq.Engine;
using Zorq.Game.Customization;
using Zorq.Game.Vehicle;

namespace Zorq.Game;

/// <summary>
/// The customization service: builds a car's set from its save record, puts a set or one previewed item on a car
/// model, prices items, stores a set in the car's record and announces it. While the app is in the background the
/// start-up callback and the announcement wait for the next frame update (callback first).
/// </summary>
public class ManagerCustomization : PLTX.Singleton<ManagerCustomization>, IManagerable
{
    /// <summary>The skin id meaning "no skin".</summary>
    public const string CUSTOM_SKIN_ID = CustomizationLook.CUSTOM_SKIN_ID;

    /// <summary>A car's applied customization was stored.</summary>
    public static event Action<CarID>? OnCustomizationSet;

    /// <summary>The announcement held while the app is paused (a later one replaces it).</summary>
    public static readonly HeldEvent<CarID> pendingOnCustomizationSet =
        new(CustomizationLog.Tag + nameof(OnCustomizationSet), car => OnCustomizationSet?.Invoke(car));

    static ManagerCustomization() => EngineContext.RegisterStaticReset(() =>
    {
        OnCustomizationSet = null;
        pendingOnCustomizationSet.Clear();
    });

    private bool _coppaDependency;
    private bool _initialized;
    private bool paused;
    private readonly HeldCallback onInitialized = new(CustomizationLog.Tag + "initialization callback");

    public ManagerCustomization() => _coppaDependency = false;

    // ---- manager contract -----------------------------------------------------------------------------------

    public bool CoppaDependency { get => _coppaDependency; set => _coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }

    public bool CanInitialize() => ManagerPlayerData.instance is { initialized: true } && ManagerCarInfo.instance is { initialized: true };

    public void Initialize(Action? onInitialize)
    {
        _initialized = true;
        onInitialized.Complete(onInitialize, hold: paused);
    }

    public void Restart() { }
    public void ApplicationPause() => paused = true;
    public void ApplicationResume() => paused = false;
    public bool IsPaused => paused;

    protected override void Update() => DeferredDelivery.Deliver(paused, onInitialized, pendingOnCustomizationSet);

    // ---- sets -------------------------------------------------------------------------------------------------

    /// <summary>
    /// The car's applied set: its record's four ids, each empty one replaced by the module's default item (the first
    /// saved item of tier 0), the skin by "CUSTOM_SKIN". A car without a catalogue entry starts from four empty ids.
    /// </summary>
    public CarCustomizationSet GetSavedData(CarStatus car) => SavedSetOf(car);

    /// <inheritdoc cref="GetSavedData"/>
    public static CarCustomizationSet SavedSetOf(CarStatus car)
    {
        var inventory = CarInventory.carInventory?.GetInventoryItem(car.carID);
        var set = car.carInfo?.carPersistentData is { } record
            ? CarCustomizationSet.Of(record.fullBodyPaintID, record.wheelID, record.wheelPaintID, record.skinID)
            : new CarCustomizationSet();
        FillDefault(set, CustomizationModule.BODY_COLOR, inventory?.bodyModule.GetDefaultItem());
        FillDefault(set, CustomizationModule.WHEEL, inventory?.wheelModule.GetDefaultItem());
        FillDefault(set, CustomizationModule.WHEEL_COLOR, inventory?.wheelColorModule.GetDefaultItem());
        if (string.IsNullOrEmpty(set[CustomizationModule.SKIN])) set[CustomizationModule.SKIN] = CUSTOM_SKIN_ID;
        return set;
    }

    private static void FillDefault(CarCustomizationSet set, CustomizationModule module, Item? defaultItem)
    {
        if (string.IsNullOrEmpty(set[module]) && defaultItem != null) set[module] = defaultItem.PresetID;
    }

    /// <summary>
    /// Puts the set on the car model. A real skin brings its own body paint, wheels and wheel paint, and the other
    /// three ids are not used; otherwise body paint, wheel model (the display model with <paramref name="dummyCar"/>)
    /// and wheel paint, in that order. Ids that name no preset leave their part as it is.
    /// </summary>
    public void ApplyCustomizationToCar(CarStatus car, CarCustomizationSet set, bool dummyCar) => ApplySet(car, set, dummyCar);

    /// <inheritdoc cref="ApplyCustomizationToCar"/>
    public static void ApplySet(CarStatus car, CarCustomizationSet set, bool dummyCar)
    {
        var db = PresetDatabase.presetDatabase;
        string? skin = set[CustomizationModule.SKIN];
        if (!string.Equals(skin, CUSTOM_SKIN_ID, StringComparison.Ordinal))
        {
            if (db?.GetSkinByID(skin) is { } preset) Customizator.ApplySkinToMaterial(preset, car, dummyCar);
            return;
        }
        if (db?.GetBodyColorByID(set[CustomizationModule.BODY_COLOR]) is { } body) Customizator.ApplyCarPresetToMaterial(body, car);
        Customizator.ApplyWheelsOnCar(set[CustomizationModule.WHEEL], car, dummyCar);
        if (db?.GetWheelColorByID(set[CustomizationModule.WHEEL_COLOR]) is { } wheels) Customizator.ApplyWheelPresetToMaterial(wheels, car);
    }

    /// <summary>The set every car shows during the transport mission.</summary>
    public static CarCustomizationSet TransportMissionSet()
        => CarCustomizationSet.Of("METALLIC_06_RED", nameof(WheelID.WHEEL_000), "DEFAULT_01", CUSTOM_SKIN_ID);

    /// <summary>The car's saved set (the transport mission's fixed set while that mission runs), put on the car.</summary>
    public void LoadAndApplyCarCustomization(CarStatus car, bool dummycar)
    {
        var set = TransporterManager.instance is { inChallenge: true } ? TransportMissionSet() : GetSavedData(car);
        ApplyCustomizationToCar(car, set, dummycar);
    }

    /// <summary>Previews one item on the car model (a wheel always as the display model).</summary>
    public void PaintItem(CarStatus car, CustomizationModule module, string? itemID, bool dummyCar)
    {
        var db = PresetDatabase.presetDatabase;
        switch (module)
        {
            case CustomizationModule.BODY_COLOR:
                if (db?.GetBodyColorByID(itemID) is { } body) Customizator.ApplyCarPresetToMaterial(body, car);
                break;
            case CustomizationModule.WHEEL:
                Customizator.ApplyWheelsOnDummyCar(Customizator.ConvertWheelID(itemID), car);
                break;
            case CustomizationModule.WHEEL_COLOR:
                if (db?.GetWheelColorByID(itemID) is { } wheels) Customizator.ApplyWheelPresetToMaterial(wheels, car);
                break;
            case CustomizationModule.SKIN:
                if (db?.GetSkinByID(itemID) is { } skin) Customizator.ApplySkinToMaterial(skin, car, dummyCar);
                break;
        }
    }

    /// <summary>
    /// The price of one item for the car: the tier of the last saved item of the module with that id (tier 0 when the
    /// car does not offer it), priced by the customization table (the zero price when the table has no row for it).
    /// </summary>
    public Query.Price GetItemPrice(CarStatus car, CustomizationModule module, string? itemID)
    {
        var inventory = CarInventory.carInventory?.GetInventoryItem(car.carID);
        var tier = inventory?.GetItemTier(module, itemID) ?? Tier.TIER_0;
        if (ManagerData.instance?.customizationQuery is not { } query)
        {
            Log.Warning($"{CustomizationLog.Tag}There is no customization price table; \"{itemID}\" is priced at nothing.");
            return Query.Price.Zero;
        }
        return query.GetPriceByTier(tier);
    }

    /// <summary>Writes the set into the car's record (body paint, wheel, wheel paint, skin) and announces it (after a pause, when paused).</summary>
    public void SaveData(CarStatus car, CarCustomizationSet set)
    {
        if (car.carInfo?.carPersistentData is { } record)
        {
            record.fullBodyPaintID = set[CustomizationModule.BODY_COLOR];
            record.wheelID = set[CustomizationModule.WHEEL];
            record.wheelPaintID = set[CustomizationModule.WHEEL_COLOR];
            record.skinID = set[CustomizationModule.SKIN];
        }
        else Log.Warning($"{CustomizationLog.Tag}{car.carID} has no save record; its customization is not stored.");
        pendingOnCustomizationSet.Raise(car.carID, hold: paused);
    }

    public bool IsCarOwned(CarStatus car) => car.carInfo?.carPersistentData is { owned: true };
}

/// <summary>An empty marker of the customization scene.</summary>
public sealed class CarCustomizationScene : Behaviour;
