/*
 * Checks the shipped customization assets themselves, so the preset catalogue, the per-car
 * inventory and the economy's tiers must agree with one another. Every test starts from Shipped,
 * which registers the content, builds a headless host and hands back the two static catalogues;
 * the test then owns the host and disposes it. The checks widen step by step: presets alone,
 * inventory ids against presets, inventory tiers against prices, and a whole customization set
 * resolved to a look. The preset ids spelled out here act as a contract, so renaming one in the
 * assets fails these tests.
 */
using Zorq.Engine;
using Zorq.Game.Customization;

namespace Zorq.Game.Tests.CustomizationData;

/// <summary>The customization catalogue the game ships: the "PresetDatabase" and "CarInventory" assets with the economy's price tiers.</summary>
[Collection("Game")]
public class ShippedCustomizationTests
{
    /// <summary>
    /// The content is registered and the host built before the static catalogues are read. The
    /// null-forgiving marks mean that a catalogue that did not load only shows up as a null in the
    /// test that uses it.
    /// </summary>
    private static (HeadlessHost host, PresetDatabase db, CarInventory inventory) Shipped()
    {
        GameContent.RegisterAll();
        var host = new HeadlessHost();
        return (host, PresetDatabase.presetDatabase!, CarInventory.carInventory!);
    }

    [Fact]
    public void The_preset_database_has_the_paints_wheel_paints_and_skins_the_game_names()
    {
        var (host, db, _) = Shipped();
        // A variable from a deconstructed tuple cannot be a using declaration, so a second
        // variable ties the host's disposal to the end of the test.
        using var _h = host;
        // Loading by name must give the same object as the static instance, or code going through
        // one path could see other data than code going through the other.
        Assert.Same(db, Resources.Load<PresetDatabase>("PresetDatabase"));
        var body = db.colorsFile.bodyColors;
        Assert.True(body.Length >= 12, $"{body.Length} body paints");
        // Three finishes with at least four paints each already need the twelve asked for above;
        // the loop makes sure that a surplus in one finish does not hide a shortage in another.
        foreach (var finish in new[] { PaintFinish.solid, PaintFinish.metallic, PaintFinish.matte })
            Assert.True(body.Count(p => p.paintFinish == finish) >= 4, $"{finish}");
        Assert.NotNull(db.GetBodyColorByID("METALLIC_06_RED"));
        Assert.NotNull(db.GetWheelColorByID("DEFAULT_01"));
        Assert.NotNull(db.GetSkinByID("CUSTOM_SKIN"));
        // CUSTOM_SKIN counts as no applied skin, as the last test shows, so it is kept out of the
        // sticker checks.
        var skins = db.colorsFile.skins.Where(s => s.ID != "CUSTOM_SKIN").ToArray();
        Assert.True(skins.Length >= 4);
        Assert.All(skins, s =>
        {
            Assert.True(s.bodyColor.useStickers && s.bodyColor.stickersTextureGuid.Length > 0 && s.bodyColor.stickersTexturePath.StartsWith("Skins/"), s.ID);
            Assert.NotEqual(PaintFinish.none, s.bodyColor.paintFinish);
        });
        Assert.True(db.colorsFile.wheelColors.Length >= 6);
        // Presets are looked up by id, so an id used twice in one list would leave one of its
        // presets out of reach or the result unclear.
        foreach (var ids in new[] { db.GetBodyColorIDs(), db.GetWheelColorIDs(), db.GetSkinIDs() })
            Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.DoesNotContain(db.GetBodyColorNames(), n => n.StartsWith("Unnamed_"));
        // metallic paints shine, matte ones do not
        Assert.All(body.Where(p => p.paintFinish == PaintFinish.metallic), p => Assert.True(p.metallicAmount > 0.5f && p.shininess > 0.7f, p.ID));
        Assert.All(body.Where(p => p.paintFinish == PaintFinish.matte), p => Assert.True(p.metallicAmount == 0f && p.shininess < 0.2f, p.ID));
        // Comes last so that warnings logged by the loads and lookups above count as well.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Every_car_offers_every_wheel_and_resolvable_items_with_one_free_default_per_module()
    {
        var (host, db, inventory) = Shipped();
        using var _h = host;
        // Compares as a sequence: ids 0 to 31, in that order, without gaps or extras.
        Assert.Equal(Enumerable.Range(0, 32).Select(i => (CarID)i), inventory.GetCarList());
        var defaults = new HashSet<string>();
        foreach (var car in inventory.GetCarList())
        {
            var entry = inventory.GetInventoryItem(car)!;
            Assert.Equal(car, entry.id);
            // Just the item ids are sorted here, so the enum's names, listed by value, must
            // already be in string order, as zero-padded names like WHEEL_000 are.
            Assert.Equal(Enum.GetNames<WheelID>(), entry.wheelModule.GetItemIDs().Order());
            Assert.All(entry.bodyModule.GetItemIDs(), id => Assert.NotNull(db.GetBodyColorByID(id)));
            Assert.All(entry.wheelColorModule.GetItemIDs(), id => Assert.NotNull(db.GetWheelColorByID(id)));
            Assert.All(entry.skinModule.GetItemIDs(), id => Assert.NotNull(db.GetSkinByID(id)));
            // Every id offered resolves, as checked above, so equal counts mean the full paint
            // list is on offer as long as the module repeats no id.
            Assert.Equal(db.colorsFile.bodyColors.Length, entry.bodyModule.SavedCount());

            // Fails on none as well as on two: each module needs exactly one TIER_0 item, the tier
            // the economy test expects to be owned by default.
            foreach (IModule module in new IModule[] { entry.bodyModule, entry.wheelModule, entry.wheelColorModule, entry.skinModule })
                Assert.Single(module.GetSavedItems(), i => i.tier == Tier.TIER_0);
            Assert.Equal("CUSTOM_SKIN", entry.skinModule.GetDefaultItem()!.PresetID);
            Assert.Equal("DEFAULT_01", entry.wheelColorModule.GetDefaultItem()!.PresetID);
            defaults.Add(entry.bodyModule.GetDefaultItem()!.PresetID + "/" + entry.wheelModule.GetDefaultItem()!.PresetID);
        }
        // Sixteen different paint and wheel pairs over 32 cars means that on average no more than
        // two cars share a factory look.
        Assert.True(defaults.Count >= 16, "cars look alike out of the factory");
        Assert.Equal("METALLIC_06_RED", inventory.GetInventoryItem(CarID.car_000)!.bodyModule.GetDefaultItem()!.PresetID);
        // Both ids must lead to one entry object, so a change to car_000's entry shows for
        // car_extra too.
        Assert.Same(inventory.GetInventoryItem(CarID.car_000), inventory.GetInventoryItem(CarID.car_extra));
    }

    [Fact]
    public void Every_tier_the_inventory_uses_has_a_price_in_the_economy_and_dearer_cars_cost_more()
    {
        var (host, _, inventory) = Shipped();
        using var _h = host;
        var economy = EconomyJson.Read(Resources.LoadText("economy.json"), "economy.json");
        var query = new Query(economy.personalization);
        var tiers = inventory.carCustomizationItems!
            .SelectMany(e => new IModule[] { e.bodyModule, e.wheelModule, e.wheelColorModule, e.skinModule })
            .SelectMany(m => m.GetSavedItems()).Select(i => i.tier).Distinct().ToArray();
        // Comparing the tier of the returned price with the tier asked for catches a lookup that
        // answers with some other tier's price.
        Assert.All(tiers, t => Assert.Equal(t, query.GetPriceByTier(t).tier));
        Assert.Equal(Query.Type.by_default, query.GetPriceByTier(Tier.TIER_0).type);

        // The tier is read from the car's own entry before it is priced, which is how one skin id
        // can cost more on car_030 than on car_001.
        int Price(CarID car, CustomizationModule module, string id) => query.GetPriceByTier(inventory.GetInventoryItem(car)!.GetItemTier(module, id)).currencyAmount;
        Assert.True(Price(CarID.car_030, CustomizationModule.SKIN, "SKIN_01_FLAMES") > Price(CarID.car_001, CustomizationModule.SKIN, "SKIN_01_FLAMES"));
        Assert.True(Price(CarID.car_001, CustomizationModule.SKIN, "SKIN_01_FLAMES") > Price(CarID.car_001, CustomizationModule.BODY_COLOR, "SOLID_02_BLACK"));
        Assert.Equal(0, Price(CarID.car_005, CustomizationModule.SKIN, "CUSTOM_SKIN"));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_transport_mission_set_names_presets_the_database_holds()
    {
        var (host, db, _) = Shipped();
        using var _h = host;
        var set = new CarCustomizationSet();
        set[CustomizationModule.BODY_COLOR] = "METALLIC_06_RED";
        set[CustomizationModule.WHEEL] = "WHEEL_000";
        set[CustomizationModule.WHEEL_COLOR] = "DEFAULT_01";
        set[CustomizationModule.SKIN] = "CUSTOM_SKIN";
        var look = CustomizationLook.Of(set, db);
        // The set holds plain strings; the look must turn them into presets and an enum value, and
        // the tuple compares all three at once.
        Assert.Equal(("METALLIC_06_RED", WheelID.WHEEL_000, "DEFAULT_01"), (look.BodyPaint!.ID, look.Wheel, look.WheelPaint!.ID));
        Assert.False(look.SkinApplied);
    }
}
