/*
 * Checks how a car gets its look: which ids count when nothing is saved, when a skin is chosen or
 * during a mission, and how those ids become materials and wheel models. Each test builds its own
 * LooksRig, takes a display car from it, and then goes through ManagerCustomization or straight to
 * Customizator. Results are read back from the car's renderers, its saved record or the host's
 * log. Tests that need the running manager start the game to the menu; those on Customizator alone
 * use an unstarted rig, where only the content is registered.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Cars;
using Zorq.Game.Customization;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Tests.Looks;

/// <summary>The customization service on the shipped catalogue: saved sets, sets and previews put on car models, prices, storing.</summary>
[Collection("Game")]
public sealed class ManagerCustomizationTests
{
    /// <summary>
    /// All four arguments are strings, so a wrong order still compiles: body paint, wheel, wheel
    /// paint, skin.
    /// </summary>
    private static CarCustomizationSet Set(string body, string wheel, string wheelPaint, string skin)
        => CarCustomizationSet.Of(body, wheel, wheelPaint, skin);

    /// <summary>
    /// Body paint and wheel come from the car's own inventory entry, while wheel paint and skin
    /// fall back to the fixed ids DEFAULT_01 and CUSTOM_SKIN.
    /// </summary>
    [Fact]
    public void A_car_with_nothing_saved_gets_the_inventory_defaults_and_no_skin_and_display_cars_wear_it()
    {
        using var rig = new LooksRig();
        var car = rig.DisplayCar(CarID.car_003);
        var record = car.carInfo!.carPersistentData!;
        // Precondition: with a paint already in the record, the asserts below would test a save
        // and not the defaults.
        Assert.True(string.IsNullOrEmpty(record.fullBodyPaintID));

        var set = rig.Manager.GetSavedData(car);
        var inventory = CarInventory.carInventory!.GetInventoryItem(CarID.car_003)!;
        Assert.Equal(inventory.bodyModule.GetDefaultItem()!.PresetID, set[CustomizationModule.BODY_COLOR]);
        Assert.Equal(inventory.wheelModule.GetDefaultItem()!.PresetID, set[CustomizationModule.WHEEL]);
        Assert.Equal("DEFAULT_01", set[CustomizationModule.WHEEL_COLOR]);
        Assert.Equal("CUSTOM_SKIN", set[CustomizationModule.SKIN]);

        // the display car took its saved look when it woke: its own copy of the library paint, with the default paint's colour
        var paint = PresetDatabase.presetDatabase!.GetBodyColorByID(set[CustomizationModule.BODY_COLOR])!;
        var body = LooksRig.Body(car).SharedMaterial!;
        // The car must paint a copy. Writing colours into the library's material would reach
        // whatever else shares it.
        Assert.NotSame(PrefabLibraryManager.CarLibrary!.GetCarStandardMaterial(CarID.car_003), body);
        Assert.Equal(paint.colorA, body.GetColor("_ColorA"));
        Assert.Equal(ShaderAsset.CarPaintShader, body.ShaderName);
        // First and last body renderer hold the same copy, so one colour change reaches both.
        Assert.Same(body, ((MeshRenderer)car.references.body[^1]).SharedMaterial);
    }

    [Fact]
    public void A_real_skin_paints_body_wheels_and_wheel_paint_from_the_skin_alone()
    {
        using var rig = new LooksRig();
        var car = rig.DisplayCar(CarID.car_005);
        var skin = PresetDatabase.presetDatabase!.GetSkinByID("SKIN_01_FLAMES")!;
        // The other three ids are filled in as well, so the asserts below show the skin's values
        // winning over them.
        rig.Manager.ApplyCustomizationToCar(car, Set("MATTE_02_GREY", "WHEEL_016", "RED_06", "SKIN_01_FLAMES"), dummyCar: true);
        rig.Host.Step();

        var body = LooksRig.Body(car).SharedMaterial!;
        Assert.Equal(skin.bodyColor.colorA, body.GetColor("_ColorA"));
        Assert.Same(Resources.Load<Texture2D>(skin.bodyColor.stickersTexturePath), body.MainTexture);
        Assert.Equal(skin.bodyColor.stickersColor, body.GetColor("_ColorSticker"));
        Assert.Equal(skin.bodyColor.stickersCutout, body.GetFloat("_StickerCutout"));
        // The display wheel's mesh is named after the wheel id plus _Wheel_Dummy, so the name
        // tells both which wheel was put on and that it is the display model.
        Assert.Contains(skin.wheel + "_Wheel_Dummy", LooksRig.WheelModel(car, 0).GetComponent<MeshFilter>()!.Mesh!.Name);
        Assert.Equal(skin.wheelColor.tintR, LooksRig.WheelMaterial(car).GetColor("_ColorR"));

        // and back to no skin: the other ids count again, the stickers are gone with the skin material
        rig.Manager.ApplyCustomizationToCar(car, Set("MATTE_02_GREY", "WHEEL_016", "RED_06", "CUSTOM_SKIN"), dummyCar: true);
        // The renderer has to be read again: skin and standard paint are separate material copies,
        // and the old variable still points at the skin's.
        body = LooksRig.Body(car).SharedMaterial!;
        Assert.Null(body.MainTexture);
        Assert.Equal(PresetDatabase.presetDatabase.GetBodyColorByID("MATTE_02_GREY")!.colorA, body.GetColor("_ColorA"));
    }

    [Fact]
    public void During_a_transport_mission_every_car_set_up_shows_the_missions_set()
    {
        using var rig = new LooksRig();
        // The mission flag must be up before the car is made, because a display car takes its look
        // when it wakes.
        new GameObject("Transporter").AddComponent<TransporterManager>().inChallenge = true;
        var car = rig.DisplayCar(CarID.car_007);
        rig.Host.Step();
        var red = PresetDatabase.presetDatabase!.GetBodyColorByID("METALLIC_06_RED")!;
        Assert.Equal(red.colorA, LooksRig.Body(car).SharedMaterial!.GetColor("_ColorA"));
        // The asserts look at slots 2 and 3 too, so dressing just the first wheel would not pass.
        Assert.Contains("WHEEL_000_Wheel_Dummy", LooksRig.WheelModel(car, 2).GetComponent<MeshFilter>()!.Mesh!.Name);
        Assert.Equal(PresetDatabase.presetDatabase.GetWheelColorByID("DEFAULT_01")!.tintG, LooksRig.WheelMaterial(car, 3).GetColor("_ColorG"));
        Assert.Null(LooksRig.Body(car).SharedMaterial!.MainTexture);
    }

    /// <summary>
    /// The first two rows use ids that name no item, the third a real wheel paint; all three must
    /// come back as TIER_0 with an amount of 0 instead of failing.
    /// </summary>
    [Theory]
    [InlineData(CustomizationModule.BODY_COLOR, "NOT_A_PAINT")]
    [InlineData(CustomizationModule.SKIN, "NOT_A_SKIN")]
    [InlineData(CustomizationModule.WHEEL_COLOR, "DEFAULT_01")]
    public void An_item_the_car_does_not_offer_is_priced_as_tier_0_and_said_so(CustomizationModule module, string item)
    {
        using var rig = new LooksRig();
        var car = rig.DisplayCar(CarID.car_009);
        var price = rig.Manager.GetItemPrice(car, module, item);
        Assert.Equal(Tier.TIER_0, price.tier);
        Assert.Equal(0, price.currencyAmount);
        // DEFAULT_01 is left out of the log check, so its row makes a claim about the price alone.
        if (item != "DEFAULT_01") Assert.Contains(rig.Host.Log.Entries, e => e.Message.Contains(item) && e.Level == LogLevel.Warning);
        // an item it does offer takes its tier's price from the economy table
        var dear = CarInventory.carInventory!.GetInventoryItem(CarID.car_009)!.skinModule.GetSavedItems().Last();
        var skinPrice = rig.Manager.GetItemPrice(car, CustomizationModule.SKIN, dear.PresetID);
        Assert.Equal(dear.tier, skinPrice.tier);
        Assert.True(skinPrice.currencyAmount > 0);
    }

    /// <summary>
    /// Pausing holds the announcement back but not the storing: a later save replaces the pending
    /// car, so car a is never announced for its first save.
    /// </summary>
    [Fact]
    public void Saving_stores_the_four_ids_and_while_paused_announces_only_the_last_car_after_resume()
    {
        using var rig = new LooksRig();
        var a = rig.DisplayCar(CarID.car_001);
        var b = rig.DisplayCar(CarID.car_002, new Vector3(5, 50, 0));
        var heard = new List<CarID>();
        ManagerCustomization.OnCustomizationSet += heard.Add;

        rig.Manager.ApplicationPause();
        rig.Manager.SaveData(a, Set("METALLIC_03_BLUE", "WHEEL_003", "GOLD_04", "CUSTOM_SKIN"));
        rig.Manager.SaveData(b, Set("SOLID_05_GREEN", "WHEEL_001", "BLACK_03", "SKIN_03_CAMO"));
        // Several frames pass to show that the pause itself holds the event, and not merely a
        // delay of one frame.
        rig.Host.Step(3);
        Assert.Empty(heard);
        rig.Manager.ApplicationResume();
        rig.Host.Step();
        Assert.Equal(new[] { b.carID }, heard);

        var record = b.carInfo!.carPersistentData!;
        // The four ids land in four separate record fields; comparing them as one tuple catches
        // two that were swapped.
        Assert.Equal(("SOLID_05_GREEN", "WHEEL_001", "BLACK_03", "SKIN_03_CAMO"), (record.fullBodyPaintID, record.wheelID, record.wheelPaintID, record.skinID));
        Assert.True(record.dirty);
        var saved = rig.Manager.GetSavedData(b);
        Assert.Equal("SKIN_03_CAMO", saved[CustomizationModule.SKIN]);
        // No frame is stepped before the next assert, so the event has to be raised inside
        // SaveData itself.
        rig.Manager.SaveData(a, saved);
        Assert.Equal(new[] { b.carID, a.carID }, heard); // not paused: at once
        Assert.True(rig.Manager.IsCarOwned(a));
        // Storing a look for car b did not make it an owned car.
        Assert.False(rig.Manager.IsCarOwned(b));
    }

    [Fact]
    public void A_paint_that_makes_its_own_second_colour_takes_the_complementary_of_the_first()
    {
        using var rig = new LooksRig(started: false);
        var car = rig.DisplayCar(CarID.car_004);
        // colorB is white here and must be ignored, since generateColorB asks for a computed
        // colour.
        var preset = new CarMaterialPreset { ID = "TEST", colorA = new Color(0.2f, 0.5f, 1f, 1f), colorB = Color.white, generateColorB = true, colorLerp = 0.4f };
        Customizator.ApplyCarPresetToMaterial(preset, car);
        var m = LooksRig.Body(car).SharedMaterial!;
        var b = m.GetColor("_ColorB");
        // Each expected channel is one minus that of colorA, times 0.4: red (1 - 0.2) * 0.4 =
        // 0.32, green (1 - 0.5) * 0.4 = 0.2, blue (1 - 1) * 0.4 = 0. Alpha is not inverted and
        // stays 1.
        Assert.Equal(0.32f, b.r, 5);
        Assert.Equal(0.2f, b.g, 5);
        Assert.Equal(0f, b.b, 5);
        Assert.Equal(1f, b.a);
        Assert.Equal(1f, m.GetFloat("_Auto_ColorB"));
        Assert.Equal(0.4f, m.GetFloat("_ColorLerp"));
    }

    [Fact]
    public void A_wheel_swap_fills_four_wheel_slots_and_two_calliper_slots_and_an_empty_slot_gets_its_wheel_at_the_origin()
    {
        using var rig = new LooksRig(started: false);
        // The car stands away from the origin, so a wheel left at the origin can be told from one
        // in its proper place.
        var car = rig.DisplayCar(CarID.car_006, new Vector3(3, 50, 2));
        Assert.Equal(4, car.references.wheels.Length);
        Assert.Equal(2, car.references.callipers.Length);
        var emptied = car.references.wheels[3].Transform.GetChild(0);
        // Detached before it is destroyed, so slot 3 is already empty for the swap below although
        // no frame runs in between.
        emptied.SetParent(null, true);
        EngineObject.Destroy(emptied.GameObject);
        var before = LooksRig.WheelModel(car, 0).Position;

        Customizator.ApplyWheelsOnCar("WHEEL_010", car, dummyCar: true);
        for (int i = 0; i < 4; i++)
        {
            // Exactly one child right after the call, with no frame stepped: the old model must
            // leave its slot during the swap and not at the frame's end.
            Assert.Equal(1, car.references.wheels[i].Transform.ChildCount);
            Assert.Equal("WHEEL_010_Wheel_Dummy", LooksRig.WheelModel(car, i).GetComponent<MeshFilter>()!.Mesh!.Name);
        }
        foreach (var slot in car.references.callipers)
        {
            Assert.Equal(1, slot.Transform.ChildCount);
            Assert.Equal("WHEEL_010_Calliper", slot.Transform.GetChild(0).GetComponent<MeshFilter>()!.Mesh!.Name);
            // The new calliper has to take over its slot's layer.
            Assert.Equal(slot.Layer, slot.Transform.GetChild(0).GameObject.Layer);
        }
        // A new wheel takes the place of the one it replaces. Slot 3 had none to copy from, so its
        // wheel ends at the world origin, far from the car at (3, 50, 2).
        Assert.True(Vector3.Distance(before, LooksRig.WheelModel(car, 0).Position) < 1e-4f);
        Assert.True(LooksRig.WheelModel(car, 3).Position.Length() < 1e-4f);

        // a name that is no wheel gives wheel 0; a preview is always the display model
        rig.Host.Step();
        Customizator.ApplyWheelsOnCar("NO_SUCH_WHEEL", car, dummyCar: false);
        // With dummyCar false the mesh name lacks the _Dummy ending, which is how the two models
        // are told apart here.
        Assert.Equal("WHEEL_000_Wheel", LooksRig.WheelModel(car, 1).GetComponent<MeshFilter>()!.Mesh!.Name);
        ManagerCustomization.ApplySet(car, Set("", "WHEEL_002", "", "CUSTOM_SKIN"), dummyCar: false);
        new ManagerCustomizationProbe().Preview(car, CustomizationModule.WHEEL, "WHEEL_007");
        Assert.Equal("WHEEL_007_Wheel_Dummy", LooksRig.WheelModel(car, 1).GetComponent<MeshFilter>()!.Mesh!.Name);
    }

    /// <summary>A manager of its own, for previews without the start-up.</summary>
    private sealed class ManagerCustomizationProbe
    {
        private readonly ManagerCustomization _manager = new GameObject("ManagerCustomization").AddComponent<ManagerCustomization>();
        /// <summary>
        /// The flag passed is false, yet the test finds the _Dummy mesh afterwards, so for a wheel
        /// preview PaintItem does not follow this argument.
        /// </summary>
        public void Preview(CarStatus car, CustomizationModule module, string id) => _manager.PaintItem(car, module, id, dummyCar: false);
    }

    [Fact]
    public void Bad_ids_and_missing_parts_leave_the_car_as_it_is_with_a_line_in_the_log()
    {
        using var rig = new LooksRig();
        var car = rig.DisplayCar(CarID.car_011);
        var before = LooksRig.Body(car).SharedMaterial!.GetColor("_ColorA");
        rig.Manager.PaintItem(car, CustomizationModule.BODY_COLOR, "NO_SUCH_PAINT", dummyCar: true);
        rig.Manager.PaintItem(car, CustomizationModule.SKIN, "NO_SUCH_SKIN", dummyCar: true);
        // A cast can produce a module value that has no name in the enum; it too must leave the
        // car alone and not throw.
        rig.Manager.PaintItem(car, (CustomizationModule)42, "ANYTHING", dummyCar: true);
        Assert.Equal(before, LooksRig.Body(car).SharedMaterial!.GetColor("_ColorA"));
        Assert.Contains(rig.Host.Log.Entries, e => e.Message.Contains("NO_SUCH_PAINT"));

        // a skin whose sticker texture is not there keeps the car's paint and says so
        var skin = new SkinPreset { ID = "BROKEN", bodyColor = new SkinPreset.BodyColor { useStickers = true, stickersTextureGuid = "x", stickersTexturePath = "Skins/Stickers/Missing", colorA = Color.green } };
        // The preset is made by hand and handed straight to Customizator, so no database look-up
        // can reject it first.
        Customizator.ApplySkinToMaterial(skin, car, dummyCar: true);
        var m = LooksRig.Body(car).SharedMaterial!;
        Assert.Null(m.MainTexture);
        // The skin's own colour, green, is applied even though its sticker texture could not be
        // loaded; just the texture slot stays empty.
        Assert.Equal(Color.green, m.GetColor("_ColorA"));
        Assert.Contains(rig.Host.Log.Entries, e => e.Message.Contains("Skins/Stickers/Missing"));

        // without callipers the wheel paint has nowhere to go
        car.references.callipers = Array.Empty<GameObject>();
        // An empty calliper array ends in an error line naming the car id and the object, not in
        // an exception.
        Customizator.ApplyWheelPresetToMaterial(PresetDatabase.presetDatabase!.GetWheelColorByID("GOLD_04"), car);
        Assert.Contains(rig.Host.Log.Entries, e => e.Level == LogLevel.Error
            && e.Message == $"There is no correct wheels/callipers reference for: car_011 car ({car.GameObject.Name})");
    }

    [Fact]
    public void Previewing_item_after_item_keeps_the_count_of_live_materials_flat()
    {
        using var rig = new LooksRig();
        var car = rig.DisplayCar(CarID.car_014);
        // Weak references let the test remember the materials without keeping them alive itself.
        var seen = new List<WeakReference<Material>>();
        var paints = PresetDatabase.presetDatabase!.colorsFile;
        void Note() { seen.Add(new(LooksRig.Body(car).SharedMaterial!)); seen.Add(new(LooksRig.WheelMaterial(car))); }
        // Each round notes two materials after each of three previews, so 30 rounds leave 180
        // references to check.
        for (int round = 0; round < 30; round++)
        {
            rig.Manager.PaintItem(car, CustomizationModule.BODY_COLOR, paints.bodyColors[round % paints.bodyColors.Length].ID, true);
            Note();
            rig.Manager.PaintItem(car, CustomizationModule.WHEEL_COLOR, paints.wheelColors[round % paints.wheelColors.Length].ID, true);
            Note();
            // Index 0 is skipped and the rest wrap round: with 7 skins, rounds 0 to 5 take 1 to 6
            // and round 6 takes 1 again.
            rig.Manager.PaintItem(car, CustomizationModule.SKIN, paints.skins[1 + round % (paints.skins.Length - 1)].ID, true);
            Note();
            rig.Host.Step();
        }
        // the scenes forget the wheel models that left them at their next look-up (as the game's own look-ups do every frame)
        Assert.NotEmpty(EngineObject.FindObjectsOfType<CarStatus>());
        // The second collection picks up objects that were still held for their finalizers during
        // the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // One material can be noted many times, so the survivors are counted without repeats.
        int alive = seen.Select(w => w.TryGetTarget(out var m) ? m : null).OfType<Material>().Distinct().Count();
        // the body's standard and skin copies, the wheels' copy, the wheel models' own materials: nothing piles up
        Assert.InRange(alive, 2, 8);
    }
}
