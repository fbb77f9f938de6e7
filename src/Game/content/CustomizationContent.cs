using Zorq.Engine;
using Zorq.Game.Customization;

namespace Zorq.Game;

/// <summary>
/// The customization catalogue the game ships: the preset database read from its JSON text asset, and the car
/// inventory, in which every car offers every body paint, wheel, wheel paint and skin. A car's own factory paint,
/// its factory wheel, the factory wheel paint and "no skin" are free (tier 0); the rest are priced by finish and
/// kind, dearer on the dearer cars.
/// </summary>
internal static class CustomizationContent
{
    /// <summary>Each car's factory paint, by car index (repeating).</summary>
    private static readonly string[] FactoryPaints =
    {
        "METALLIC_06_RED", "SOLID_01_WHITE", "METALLIC_03_BLUE", "SOLID_03_YELLOW", "METALLIC_01_SILVER",
        "SOLID_02_BLACK", "SOLID_05_GREEN", "METALLIC_04_GOLD", "SOLID_04_ORANGE", "METALLIC_07_TEAL",
    };

    public const string FactoryWheelPaint = "DEFAULT_01";

    public static void RegisterAssets()
    {
        // an unreadable database leaves the accessor empty (the error is in the log)
        Resources.RegisterAsset(PresetDatabase.AssetPath, () => PresetDatabase.FromJson(Resources.LoadText(PresetDatabase.TextAsset))!);
        Resources.RegisterAsset(CarInventory.AssetPath, () => BuildInventory(PresetDatabase.presetDatabase));
        Cars.SkinStickers.RegisterAssets();
        // the wheel models offered are the wheel library's, in its order
        CustomizationWheels.Source = () => PrefabLibraryManager.WheelLibrary?.GetWheelNames() ?? Enum.GetNames<WheelID>();
    }

    /// <summary>One entry per car of the catalogue (car_000 .. car_031) over the presets of <paramref name="database"/>.</summary>
    public static CarInventory BuildInventory(PresetDatabase? database)
    {
        var inventory = new CarInventory();
        var presets = database?.colorsFile ?? new ColorsFile();
        for (var car = CarID.car_000; car <= CarID.car_031; car++)
            inventory.carCustomizationItems!.Add(BuildEntry(car, presets));
        return inventory;
    }

    private static CarInventoryItem BuildEntry(CarID car, ColorsFile presets)
    {
        int index = (int)car;
        int dearer = index / 8 * 2; // four price classes of eight cars
        var entry = new CarInventoryItem(car);

        string factoryPaint = FactoryPaints[index % FactoryPaints.Length];
        var body = new List<CarColor> { new() { presetID = factoryPaint, tier = Tier.TIER_0 } };
        int solid = 0, metallic = 0, matte = 0;
        foreach (var p in presets.bodyColors)
        {
            if (p.ID == factoryPaint) continue;
            int tier = p.paintFinish switch
            {
                PaintFinish.metallic => 3 + metallic++ % 4,
                PaintFinish.matte => 5 + matte++ % 3,
                _ => 1 + solid++ % 3,
            };
            body.Add(new CarColor { presetID = p.ID, tier = Priced(tier + dearer) });
        }
        entry.bodyModule.savedItems = body.ToArray();

        var factoryWheel = (WheelID)(index % (int)(WheelID.WHEEL_016 + 1));
        entry.wheelModule.savedItems = Enum.GetValues<WheelID>()
            .Select(w => new Wheel { wheel = w, tier = w == factoryWheel ? Tier.TIER_0 : Priced(2 + (int)w % 5 + dearer) })
            .ToArray();

        var wheelPaints = new List<WheelColor> { new() { presetID = FactoryWheelPaint, tier = Tier.TIER_0 } };
        int k = 0;
        foreach (var p in presets.wheelColors)
            if (p.ID != FactoryWheelPaint) wheelPaints.Add(new WheelColor { presetID = p.ID, tier = Priced(1 + k++ % 4 + dearer) });
        entry.wheelColorModule.savedItems = wheelPaints.ToArray();

        var skins = new List<Skin> { new() { presetID = CustomizationLook.CUSTOM_SKIN_ID, tier = Tier.TIER_0 } };
        k = 0;
        foreach (var s in presets.skins)
            if (s.ID != CustomizationLook.CUSTOM_SKIN_ID) skins.Add(new Skin { presetID = s.ID, tier = Priced(8 + k++ + dearer) });
        entry.skinModule.savedItems = skins.ToArray();
        return entry;
    }

    private static Tier Priced(int tier) => (Tier)Math.Clamp(tier, 1, (int)Tier.TIER_27);
}
