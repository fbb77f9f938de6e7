/*
 * Checks the customization data from the preset database down to what ends up on a car. A small
 * database and short lists of saved items stand in for the shipped content, and most tests open a
 * headless host because the fallbacks are reported in its log. The inventory tests go from car
 * entries to modules to items, where a module turns its saved items into working ones on first
 * use. The later tests follow a chosen set of ids into a look, then into material values and
 * swapped wheel models. Missing or unknown ids mostly lead to a fallback rather than an exception,
 * and each fallback is pinned here.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Engine.Imaging;
using Zorq.Game.Customization;

namespace Zorq.Game.Tests.CustomizationData;

[Collection("Game")]
public class CustomizationDataTests
{
    /// <summary>A small database: paints A, B (metallic), C (solid), an unnamed matte one and one without a finish; two wheel paints; two skins.</summary>
    private static PresetDatabase Database() => new()
    {
        colorsFile = new ColorsFile
        {
            bodyColors = new[]
            {
                new CarMaterialPreset { ID = "A", name = "Paint A", paintFinish = PaintFinish.metallic },
                new CarMaterialPreset { ID = "B", name = "Paint B", paintFinish = PaintFinish.metallic },
                new CarMaterialPreset { ID = "C", name = "Paint C", paintFinish = PaintFinish.solid },
                new CarMaterialPreset { ID = "", name = "Paint D", paintFinish = PaintFinish.matte },
                new CarMaterialPreset { ID = "E", name = "", paintFinish = PaintFinish.none },
            },
            wheelColors = new[] { new WheelMaterialPreset { ID = "W1", name = "Rim 1" }, new WheelMaterialPreset { ID = "W2", name = "Rim 2" } },
            skins = new[]
            {
                new SkinPreset { ID = "S1", name = "Skin 1", wheel = WheelID.WHEEL_005, bodyColor = new SkinPreset.BodyColor { ID = "S1_BODY" }, wheelColor = new SkinPreset.WheelColor { ID = "S1_WHEELS" } },
                new SkinPreset { ID = "S2", name = "Skin 2" },
            },
        },
    };

    /// <summary>
    /// Fills only the saved items. The working items come into being at the first call that sets
    /// the module up, so a test can still choose with or without a database.
    /// </summary>
    private static BodyModule Body(params (string id, Tier tier)[] items)
        => new() { savedItems = items.Select(i => new CarColor { presetID = i.id, tier = i.tier }).ToArray() };

    [Fact]
    public void A_car_without_an_entry_gets_the_entry_of_car_000_and_the_log_says_so()
    {
        using var host = new HeadlessHost();
        var first000 = new CarInventoryItem(CarID.car_000);
        var last000 = new CarInventoryItem(CarID.car_000);
        // Two entries for car_000 around another car, so that the test can tell which of them
        // serves as the fallback.
        var inventory = new CarInventory { carCustomizationItems = new() { new CarInventoryItem(CarID.car_007), first000, new CarInventoryItem(CarID.car_002), last000 } };

        Assert.Same(inventory.carCustomizationItems[0], inventory.GetInventoryItem(CarID.car_007));
        // car_019 has no entry, and the last car_000 entry is the one that stands in for it.
        Assert.Same(last000, inventory.GetInventoryItem(CarID.car_019));
        Assert.True(host.Log.Contains("car_019 has no customization entry; it offers what car_000 offers", LogLevel.Warning));
        // The list is sorted by car and keeps duplicates: 007, 000, 002, 000 becomes 000, 000,
        // 002, 007.
        Assert.Equal(new[] { CarID.car_000, CarID.car_000, CarID.car_002, CarID.car_007 }, inventory.GetCarList());

        // A missing list behaves like an empty one. With no car_000 to fall back on the result is
        // null, and the log entry is an error instead of a warning.
        var without000 = new CarInventory { carCustomizationItems = null };
        Assert.Null(without000.GetInventoryItem(CarID.car_019));
        Assert.Equal(0, without000.Count);
        Assert.True(host.Log.Contains("there is none for car_000", LogLevel.Error));
    }

    [Fact]
    public void The_default_item_is_the_first_saved_item_of_tier_0()
    {
        // B and C are both of tier 0, and B wins by its place in the list. A comes earlier but has
        // the wrong tier.
        var body = Body(("A", Tier.TIER_2), ("B", Tier.TIER_0), ("C", Tier.TIER_0));
        Assert.Equal("B", body.GetDefaultItem()!.PresetID);
        // Without a tier 0 item there is no default, and callers get null; the same holds for a
        // module with no saved items.
        Assert.Null(Body(("A", Tier.TIER_1)).GetDefaultItem());
        Assert.Null(new BodyModule().GetDefaultItem());
        Assert.Equal(0, body.Count()); // working items exist only after set-up
        Assert.Equal(3, body.SavedCount());
    }

    [Fact]
    public void Names_and_ids_stand_in_for_empty_ones_by_index()
    {
        using var host = new HeadlessHost();
        var db = Database();
        Assert.Equal(new[] { "Paint A", "Paint B", "Paint C", "Paint D", "Unnamed_4" }, db.GetBodyColorNames());
        Assert.Equal(new[] { "A", "B", "C", "NO_ID_3", "E" }, db.GetBodyColorIDs());
        Assert.Equal(new[] { "S1", "S2" }, db.GetSkinIDs());
    }

    [Fact]
    public void Paints_are_grouped_by_finish_in_id_order_and_unknown_ids_are_left_out()
    {
        using var host = new HeadlessHost();
        var db = Database();
        var groups = db.GetPresetsByPaintFinish(new[] { "A", "B" });
        // The three finishes are there in this fixed order even when no paint falls into them, so
        // a caller can index a group without looking for its key first.
        Assert.Equal(new[] { PaintFinish.solid, PaintFinish.metallic, PaintFinish.matte }, groups.Keys);
        Assert.Empty(groups[PaintFinish.solid]);
        Assert.Empty(groups[PaintFinish.matte]);
        Assert.Equal(new[] { "A", "B" }, groups[PaintFinish.metallic].Select(p => p.ID));

        // The order of the ids decides the order within a group, so B comes before A. The unknown
        // id is skipped with a warning, and E is left out because its finish is none, which has no
        // group.
        groups = db.GetPresetsByPaintFinish(new[] { "B", "nope", "E", "C", "A" });
        Assert.Equal(new[] { "B", "A" }, groups[PaintFinish.metallic].Select(p => p.ID));
        Assert.Equal(new[] { "C" }, groups[PaintFinish.solid].Select(p => p.ID));
        Assert.True(host.Log.Contains("No body paint \"nope\" in the preset database", LogLevel.Warning));
        // Wheel paints and skins follow the same rule: the order asked for is kept, and W9, which
        // does not exist, is dropped.
        Assert.Equal(new[] { "W2" }, db.GetWheelColors(new[] { "W2", "W9" }).Select(p => p.ID));
        Assert.Equal(new[] { "S2", "S1" }, db.GetSkinPresets(new[] { "S2", "S1" }).Select(p => p.ID));
    }

    /// <summary>
    /// The item is taken out at the first index and put in at the second, and the others close up.
    /// Moving 0 to 2 turns A,B,C into B,C,A, where an exchange of two items would give C,B,A. Equal
    /// indices and indices outside the list, such as -1 or 3, change nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "B,C,A")]
    [InlineData(2, 0, "C,A,B")]
    [InlineData(0, 1, "B,A,C")]
    [InlineData(1, 1, "A,B,C")]
    [InlineData(-1, 1, "A,B,C")]
    [InlineData(0, 3, "A,B,C")]
    public void Swapping_items_moves_one_item_and_stores_the_order(int first, int second, string order)
    {
        using var host = new HeadlessHost();
        var body = Body(("A", Tier.TIER_0), ("B", Tier.TIER_1), ("C", Tier.TIER_2));
        body.SwapItems(Database(), first, second);
        // The order is checked both on the working items and on the list of ids, so the two cannot
        // drift apart.
        Assert.Equal(order, string.Join(",", body.GetItems(null).Select(i => i.PresetID)));
        Assert.Equal(order, string.Join(",", body.GetItemIDs()));
    }

    [Fact]
    public void A_default_item_is_the_first_free_preset_and_none_is_added_when_every_one_is_used()
    {
        using var host = new HeadlessHost();
        var db = Database();
        // Every wheel is already in use, so there is no free one to add and the count stays at 17.
        var wheels = new WheelModule { savedItems = Enum.GetValues<WheelID>().Select(w => new Wheel { wheel = w }).ToArray() };
        wheels.AddDefaultItem(db);
        Assert.Equal(17, wheels.Count());

        var body = Body(("A", Tier.TIER_0));
        // A is taken, so the next preset in database order, B, is added, and it gets tier 0.
        body.AddDefaultItem(db);
        Assert.Equal(new[] { "A", "B" }, body.GetItemIDs());
        Assert.Equal(Tier.TIER_0, body.GetSavedItems()[1].tier);

        var fresh = new CarInventoryItem(CarID.car_001);
        // AddModule finds a module by its name, adds a default item to it and returns the entry's
        // own module, not a new one. A name it does not know gives null.
        Assert.Same(fresh.skinModule, fresh.AddModule("Skin", db));
        Assert.Equal(new[] { "S1" }, fresh.skinModule.GetItemIDs());
        Assert.Null(fresh.AddModule("Spoiler", db));
        Assert.Equal(new[] { "WHEEL_000" }, ((WheelModule)fresh.AddModule("Wheel", db)!).GetItemIDs());
    }

    [Fact]
    public void The_selectable_list_keeps_the_items_own_preset_and_drops_the_others()
    {
        using var host = new HeadlessHost();
        var db = Database();
        var body = Body(("A", Tier.TIER_0), ("C", Tier.TIER_1));
        var items = body.GetItems(db);
        // The car uses A and C. The list for the item that holds C drops A but keeps Paint C,
        // since the item must be able to show its present choice.
        Assert.Equal(new[] { "Paint B", "Paint C", "Paint D", "Unnamed_4" }, body.SelectableList(db, items[1]));
        // Paint C is second in the list just made, so the index counts within that list and not
        // within the database, where it would be 2.
        Assert.Equal(1, items[1].selectedPresetIndex);
        // Without an item there is no choice to keep, so both used paints are left out.
        Assert.Equal(new[] { "Paint B", "Paint D", "Unnamed_4" }, body.SelectableList(db, null));
    }

    [Fact]
    public void A_module_first_set_up_without_a_database_never_resolves_its_presets()
    {
        using var host = new HeadlessHost();
        var db = Database();
        var unresolved = Body(("B", Tier.TIER_0));
        // This first call sets the working items up with no database to look in, and that state
        // sticks: the later call with a database returns items that still have no name. Pass the
        // database on the first call if names are needed.
        Assert.Equal("", unresolved.GetItems(null)[0].PresetName);
        Assert.Equal("", unresolved.GetItems(db)[0].PresetName);
        Assert.Equal("B", unresolved.GetItems(db)[0].PresetID);

        var resolved = Body(("B", Tier.TIER_0), ("missing", Tier.TIER_3));
        var items = resolved.GetItems(db);
        Assert.Equal("Paint B", items[0].PresetName);
        // An id that is not in the database stays on the item, with an empty name, so the saved
        // choice is not lost.
        Assert.Equal(("missing", ""), (items[1].PresetID, items[1].PresetName));

        // Takes the preset's name, not its id, and changes both. A name that is not found leaves
        // the item as it was.
        items[0].UpdateItemReference("Paint C", db);
        Assert.Equal(("C", "Paint C"), (items[0].PresetID, items[0].PresetName));
        items[0].UpdateItemReference("No such paint", db);
        Assert.Equal("C", items[0].PresetID);
    }

    [Fact]
    public void Wheel_items_are_named_by_their_wheel_and_unknown_names_give_the_first_wheel()
    {
        using var host = new HeadlessHost();
        var item = new Wheel { wheel = WheelID.WHEEL_003 };
        Assert.Equal("WHEEL_003", item.PresetID);
        // The id of a wheel item is derived from its wheel, so setting it has no effect.
        item.PresetID = "WHEEL_009";
        Assert.Equal("WHEEL_003", item.PresetID);
        item.UpdateItemReference("WHEEL_012", Database());
        Assert.Equal(WheelID.WHEEL_012, item.wheel);
        // Here an unknown name does change the item: it falls back to the first wheel, while a
        // body paint keeps its old preset.
        item.UpdateItemReference("RIM_99", Database());
        Assert.Equal(WheelID.WHEEL_000, item.wheel);
        Assert.Equal(WheelID.WHEEL_000, new WheelModule().GetFirstAvailableItem("RIM_99", null).wheel);
    }

    [Fact]
    public void A_tier_without_a_price_row_costs_nothing_and_the_log_says_so()
    {
        using var host = new HeadlessHost();
        // Tier 4 has two rows on purpose. The price read below comes from the currency row, which
        // stands first, and not from the vip one.
        var query = new Query(new[]
        {
            new PersonalizationIF { tier = "TIER_0", price_type = "by_default", price = 0 },
            new PersonalizationIF { tier = "TIER_4", price_type = "currency", price = 2000 },
            new PersonalizationIF { tier = "TIER_4", price_type = "vip", price = 1 },
        });
        var missing = query.GetPriceByTier(Tier.TIER_5);
        Assert.Equal((Tier.TIER_0, Query.Type.by_default, 0), (missing.tier, missing.type, missing.currencyAmount));
        Assert.True(host.Log.Contains("No price row for TIER_5", LogLevel.Warning));
        var four = query.GetPriceByTier(Tier.TIER_4);
        Assert.Equal((Query.Type.currency, 2000), (four.type, four.currencyAmount));
    }

    [Fact]
    public void An_item_tier_is_that_of_the_last_matching_item_and_tier_0_for_what_the_car_does_not_offer()
    {
        using var host = new HeadlessHost();
        var entry = new CarInventoryItem(CarID.car_004)
        {
            bodyModule = Body(("A", Tier.TIER_3), ("A", Tier.TIER_5)),
            skinModule = new SkinModule { savedItems = new[] { new Skin { presetID = "S1", tier = Tier.TIER_9 } } },
        };
        Assert.Equal(Tier.TIER_5, entry.GetItemTier(CustomizationModule.BODY_COLOR, "A"));
        Assert.Equal(Tier.TIER_9, entry.GetItemTier(CustomizationModule.SKIN, "S1"));
        Assert.Equal(Tier.TIER_0, entry.GetItemTier(CustomizationModule.BODY_COLOR, "Z"));
        Assert.True(host.Log.Contains("car_004 offers no BODY_COLOR item \"Z\"", LogLevel.Warning));
        // A value outside the enum is accepted and gives tier 0 too, instead of an exception.
        Assert.Equal(Tier.TIER_0, entry.GetItemTier((CustomizationModule)7, "A"));
    }

    [Fact]
    public void A_skin_thumbnail_is_written_as_a_file_and_read_back_at_half_size()
    {
        using var host = new HeadlessHost();
        var db = Database();
        var skin = db.GetSkinByID("S1")!;
        Assert.Null(skin.thumbnail); // no file yet

        // The odd width shows how halving rounds: 615 / 2 is 307.5 and comes back as 307, while
        // 252 becomes 126.
        var picture = new PixelImage(615, 252);
        picture.SetPixel(0, 0, Color.red);
        db.SetSkinThumbnail("S1", picture);
        db.SetSkinThumbnail("S9", picture); // no such skin: nothing happens
        // The skin's own path need not be absolute, so it is made a full path before it is
        // compared with the host's data folder.
        Assert.Equal(Path.Combine(host.DataPath, "SkinsThumbs", "S1.png"), Path.GetFullPath(skin.skinsPath));
        Assert.True(File.Exists(skin.skinsPath));
        // The database that stored the picture returns that very object, in full size. Only a read
        // from the file gives the half-size picture.
        Assert.Same(picture, db.GetSkinThumbnail("S1"));

        // A new database holds no picture in memory and so has to read the file. The checks below
        // build a new one each time for the same reason.
        var reloaded = Database().GetSkinThumbnail("S1")!;
        Assert.Equal((307, 126), (reloaded.Width, reloaded.Height));
        // An empty file counts as no thumbnail. Three bytes that are no picture also give null,
        // and that case is reported in the log.
        File.WriteAllBytes(skin.skinsPath, Array.Empty<byte>());
        Assert.Null(Database().GetSkinThumbnail("S1"));
        File.WriteAllBytes(skin.skinsPath, new byte[] { 1, 2, 3 });
        Assert.Null(Database().GetSkinThumbnail("S1"));
        Assert.True(host.Log.Contains("the thumbnail of skin S1 is not a readable picture", LogLevel.Warning));
        Assert.Null(db.GetSkinThumbnail("S9"));
    }

    [Fact]
    public void A_new_set_holds_every_module_empty()
    {
        var set = new CarCustomizationSet();
        // Every module has its key from the start, in enum order, so the ids can be read without
        // checking whether a key exists.
        Assert.Equal(Enum.GetValues<CustomizationModule>(), set.ids.Keys);
        Assert.True(set.IsEmpty());
        set[CustomizationModule.WHEEL] = "WHEEL_002";
        Assert.False(set.IsEmpty());
        Assert.Equal("WHEEL_002", set.GetValue(CustomizationModule.WHEEL));
        // Null clears a module again, so a set whose only choice is removed counts as empty.
        set.SetValue(CustomizationModule.WHEEL, null);
        Assert.True(set.IsEmpty());
    }

    /// <summary>
    /// Builds a set with all four modules filled. The wheel paint comes before the skin in the
    /// argument list, and all four are plain texts, so a mix-up would not be caught by the
    /// compiler.
    /// </summary>
    private static CarCustomizationSet Set(string body, string wheel, string wheelPaint, string skin)
    {
        var set = new CarCustomizationSet();
        set[CustomizationModule.BODY_COLOR] = body;
        set[CustomizationModule.WHEEL] = wheel;
        set[CustomizationModule.WHEEL_COLOR] = wheelPaint;
        set[CustomizationModule.SKIN] = skin;
        return set;
    }

    [Fact]
    public void A_real_skin_decides_body_wheel_and_wheel_paint_whatever_the_other_three_ids_say()
    {
        using var host = new HeadlessHost();
        var db = Database();
        // The other three ids name real presets that differ from the skin's, so a value that
        // leaked through would be seen: the wheel would be WHEEL_010 and not WHEEL_005.
        var look = CustomizationLook.Of(Set("A", "WHEEL_010", "W2", "S1"), db);
        Assert.True(look.SkinApplied);
        Assert.Same(db.GetSkinByID("S1"), look.Skin);
        Assert.Equal("S1_BODY", look.BodyPaint!.ID);
        Assert.Equal(WheelID.WHEEL_005, look.Wheel);
        Assert.Equal("S1_WHEELS", look.WheelPaint!.ID);

        // The id CUSTOM_SKIN stands for no skin, and the car's own three choices count.
        var own = CustomizationLook.Of(Set("A", "WHEEL_010", "W2", "CUSTOM_SKIN"), db);
        Assert.False(own.SkinApplied);
        Assert.Null(own.Skin);
        Assert.Equal(("A", WheelID.WHEEL_010, "W2"), (own.BodyPaint!.ID, own.Wheel, own.WheelPaint!.ID));

        // Unknown paints give null, but the wheel falls back to WHEEL_000, because an enum value
        // cannot be missing.
        var unknown = CustomizationLook.Of(Set("nope", "RIM_1", "W9", "CUSTOM_SKIN"), db);
        Assert.Equal((null, WheelID.WHEEL_000, null), ((CarMaterialPreset?)unknown.BodyPaint, unknown.Wheel, (WheelMaterialPreset?)unknown.WheelPaint));
        // An unknown skin still counts as applied, so the other three ids are not used in its
        // place. Whoever uses the look has to check Skin for null as well as SkinApplied.
        var unknownSkin = CustomizationLook.Of(Set("A", "WHEEL_010", "W2", "S9"), db);
        Assert.True(unknownSkin.SkinApplied);
        Assert.Null(unknownSkin.Skin); // the car stays as it is
    }

    [Fact]
    public void A_generated_second_colour_is_the_complement_of_the_first_at_forty_percent()
    {
        // Each channel is taken from 1 and then multiplied by 0.4: red (1 - 0.2) * 0.4 = 0.32,
        // green 0.5 * 0.4 = 0.2, blue 0. Alpha stays at 1.
        var c = Customizator.GetComplementaryColor(new Color(0.2f, 0.5f, 1f, 1f));
        Assert.Equal(0.32f, c.r, 5);
        Assert.Equal(0.2f, c.g, 5);
        Assert.Equal(0f, c.b, 5);
        Assert.Equal(1f, c.a);

        var material = new Material("Car/Body");
        // The preset also has a red second colour. While generateColorB is set it is ignored, and
        // the complement of colorA is written instead.
        var paint = new CarMaterialPreset { colorA = new Color(0.2f, 0.5f, 1f), colorB = Color.red, generateColorB = true, shininess = 0.8f, metallicAmount = 0.7f };
        Customizator.WriteBodyPaint(material, paint);
        Assert.Equal(1f, material.GetFloat("_Auto_ColorB"));
        Assert.Equal(0.32f, material.GetColor("_ColorB").r, 5);
        Assert.Equal((0.8f, 0.7f), (material.GetFloat("_SpecShininess"), material.GetFloat("_MetallicAmount")));

        // Writing to the same material again shows that the flag is set back to 0 and that no
        // generated colour is left behind.
        paint.generateColorB = false;
        Customizator.WriteBodyPaint(material, paint);
        Assert.Equal((0f, Color.red), (material.GetFloat("_Auto_ColorB"), material.GetColor("_ColorB")));

        var wheel = new Material("Car/Wheel");
        // Three different tints make a mix-up of the channels visible, since each has its own
        // shader property.
        Customizator.WriteWheelPaint(wheel, new WheelMaterialPreset { tintR = Color.white, tintG = Color.black, tintB = Color.red, specIntensity = 0.4f });
        Assert.Equal((Color.white, Color.black, Color.red, 0.4f), (wheel.GetColor("_ColorR"), wheel.GetColor("_ColorG"), wheel.GetColor("_ColorB"), wheel.GetFloat("_SpecSmoothnes")));
    }

    /// <summary>
    /// The match is case-sensitive, so wheel_003 is not found. Whatever does not match, null
    /// included, gives WHEEL_000.
    /// </summary>
    [Theory]
    [InlineData("WHEEL_000", WheelID.WHEEL_000)]
    [InlineData("WHEEL_016", WheelID.WHEEL_016)]
    [InlineData("wheel_003", WheelID.WHEEL_000)]
    [InlineData("", WheelID.WHEEL_000)]
    [InlineData(null, WheelID.WHEEL_000)]
    public void Wheel_ids_are_matched_by_exact_member_name(string? id, WheelID wheel) => Assert.Equal(wheel, Customizator.ConvertWheelID(id));

    [Fact]
    public void Four_wheel_slots_and_two_calliper_slots_get_four_wheels_and_two_callipers()
    {
        using var host = new HeadlessHost();
        Resources.RegisterTemplate("Tests/Customization/Wheel", go => go.AddComponent<MeshFilter>());
        Resources.RegisterTemplate("Tests/Customization/Calliper", go => go.AddComponent<MeshFilter>());
        var car = new GameObject("car");
        // Makes a slot under the car, if asked with an old model in it. That model sits 0.3 above
        // the slot, so a test can tell whether a new one was placed by the slot or by the old
        // model.
        Transform Slot(string name, Vector3 at, bool withModel)
        {
            var slot = new GameObject(name);
            slot.Transform.SetParent(car.Transform);
            slot.Transform.Position = at;
            if (withModel)
            {
                var old = new GameObject("old " + name);
                old.Transform.SetParent(slot.Transform);
                old.Transform.Position = at + new Vector3(0, 0.3f, 0);
            }
            return slot.Transform;
        }
        // The last wheel slot and the last calliper slot start empty, to cover slots with no model
        // to take a position from.
        var wheelSlots = new[] { Slot("FL", new(-1, 0, 1), true), Slot("FR", new(1, 0, 1), true), Slot("RL", new(-1, 0, -1), true), Slot("RR", new(1, 0, -1), false) };
        var calliperSlots = new[] { Slot("CFL", new(-0.9f, 0, 1), true), Slot("CFR", new(0.9f, 0, 1), false) };
        // Only this slot gets a layer of its own, which the new calliper is expected to take over.
        calliperSlots[0].GameObject.Layer = 8;
        // Kept now because the swap takes the old model out of its slot, and it could not be
        // reached through the slot afterwards.
        var oldFront = wheelSlots[0].GetChild(0).GameObject;

        var (wheels, callipers) = Customizator.SwapWheelModels(wheelSlots, calliperSlots,
            Resources.LoadTemplate("Tests/Customization/Wheel"), Resources.LoadTemplate("Tests/Customization/Calliper"));

        Assert.Equal(4, wheels.Count);
        Assert.Equal(2, callipers.Count);
        for (int i = 0; i < 4; i++) Assert.Equal(new[] { wheels[i].Transform }, wheelSlots[i].Children);
        // The height of 0.3 comes from the old model, so the new wheel stands where that model
        // stood and not at the slot itself.
        Assert.Equal(new Vector3(-1, 0.3f, 1), wheels[0].Transform.Position);
        Assert.Equal(Vector3.Zero, wheels[3].Transform.Position); // a slot without a model: the new one at the world origin
        Assert.Equal(Vector3.Zero, callipers[1].Transform.Position);
        Assert.Equal(8, callipers[0].Layer);
        Assert.Null(oldFront.Transform.Parent); // out of its slot at once
        // Only the detaching happens at once. The object itself lives until the next step, which
        // is why it must already be out of the slot.
        Assert.False(oldFront.IsDestroyed);

        // Without a calliper template the calliper slots are emptied and get nothing new.
        var (again, _) = Customizator.SwapWheelModels(wheelSlots, calliperSlots, Resources.LoadTemplate("Tests/Customization/Wheel"), null);
        Assert.Equal(1, wheelSlots[0].ChildCount); // a second swap in the same frame finds only the new models
        Assert.Empty(calliperSlots[0].Children);
        // Carries out the destruction asked for by both swaps, which takes the original models and
        // the first set of new wheels.
        host.Step();
        Assert.True(oldFront.IsDestroyed);
        Assert.All(wheels, w => Assert.True(w.IsDestroyed));
        Assert.All(again, w => Assert.False(w.IsDestroyed));
    }

    /// <summary>
    /// A single bad preset is enough to refuse the whole text: the result is null and not a
    /// database with the good part. The cases cover empty text, a colour with too few numbers, an
    /// unknown finish, a null preset and a list where an object is expected.
    /// </summary>
    [Theory]
    [InlineData("", "is missing or empty")]
    [InlineData("{ \"bodyColors\": [ {\"ID\": \"X\", \"colorA\": [1, 0]} ] }", "a colour has 2 numbers")]
    [InlineData("{ \"bodyColors\": [ {\"ID\": \"X\", \"paintFinish\": \"glossy\"} ] }", "could not be read")]
    [InlineData("{ \"bodyColors\": [ null ] }", "a preset is empty")]
    [InlineData("[1, 2]", "could not be read")]
    public void An_unreadable_preset_database_is_refused_with_an_error(string json, string message)
    {
        using var host = new HeadlessHost();
        Assert.Null(PresetDatabase.FromJson(json, "test.json"));
        // Each case has its own text in the log, so the check also shows that the refusal came for
        // the expected reason.
        Assert.True(host.Log.Contains(message, LogLevel.Error));
    }
}
