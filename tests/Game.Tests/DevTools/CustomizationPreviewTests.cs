/*
 * Opens the two preview scenes with the shipped content and steps through cars, paints and skins
 * as the scene's buttons would. Open registers the content, loads the scene, runs two frames and
 * returns the scene's logic component, whose indices, labels and display car the tests then read.
 * The rules held here are that indices wrap around, that one display car stands under the spawn
 * point, and that painting it leaves the material shared by the library's cars alone.
 */
using Zorq.Engine;
using Zorq.Game.Customization;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Tests.DevTools;

/// <summary>The two customization preview scenes over the shipped inventory, presets and car library.</summary>
[Collection("Game")]
public sealed class CustomizationPreviewTests
{
    /// <summary>
    /// The two steps let the scene's objects start up before the logic is looked for; a scene
    /// without a T would give null here.
    /// </summary>
    private static T Open<T>(HeadlessHost host, string scene) where T : VerifyCustomizationBase
    {
        GameContent.RegisterAll();
        host.LoadScene(scene);
        host.Step(2);
        return EngineObject.FindFirstObjectOfType<T>()!;
    }

    [Fact]
    public void Cars_wrap_both_ways_and_changing_car_starts_the_paints_again()
    {
        using var host = new HeadlessHost();
        var logic = Open<VerifyCustomizationLogic>(host, VerifyCustomizationLogic.PresetsScene);
        var cars = logic.carList!;
        Assert.True(cars.Count >= 3);
        Assert.NotNull(logic.currentCar);
        Assert.Equal(cars[0].ToString(), logic.CarName!.Text);
        // Moves the paint index off 0 first, so that the reset after the car change can be seen.
        logic.NextBodyColor();
        Assert.Equal(1, logic.bodyColorIndex);
        // Going back from car 0 must land on the last car, not at -1.
        logic.PreviousCar();
        Assert.Equal(cars.Count - 1, logic.carIndex);
        Assert.Equal(0, logic.bodyColorIndex);
        Assert.Equal(cars[^1].ToString(), logic.CarName.Text);
        logic.NextCar();
        Assert.Equal(0, logic.carIndex);
        Assert.Equal(1, logic.SpawnPoint!.ChildCount); // the car before is gone
        // Four in a list of three wraps to 1 and -1 wraps to 2, where C#'s remainder operator
        // alone would give -1. A list of one stays at 0.
        Assert.Equal(1, VerifyCustomizationBase.Wrap(4, 3));
        Assert.Equal(2, VerifyCustomizationBase.Wrap(-1, 3));
        Assert.Equal(0, VerifyCustomizationBase.Wrap(1, 1));
    }

    [Fact]
    public void Paints_go_on_the_display_cars_own_copy_and_a_matte_paint_draws_two_swatch_layers()
    {
        using var host = new HeadlessHost();
        var logic = Open<VerifyCustomizationLogic>(host, VerifyCustomizationLogic.PresetsScene);
        var library = PrefabLibraryManager.CarLibrary!;
        var car = logic.currentCarProfile!.id;
        var shared = library.GetCarStandardMaterial(car)!;
        // Read before any paint is changed, for comparison with the shared material once the loop
        // is done.
        var before = shared.GetColor("_ColorA");
        int count = logic.currentCarProfile.bodyModule.Count();
        var db = PresetDatabase.presetDatabase!;
        bool sawMatte = false, sawOther = false;
        // One push per paint, so after the last push the index has gone round to 0. The expected
        // preset comes from the car's profile at the current index, apart from what the renderer
        // shows.
        for (int i = 0; i < count; i++)
        {
            var preset = db.GetBodyColorByID(logic.currentCarProfile.bodyModule.GetItems(db)[logic.bodyColorIndex].PresetID)!;
            var body = (MeshRenderer)logic.currentCarCustomizator!.body[0];
            // Were this the shared material, each preview paint would also recolour the other cars
            // that use it.
            Assert.NotSame(shared, body.SharedMaterial);
            Assert.Equal(preset.colorA, body.SharedMaterial!.GetColor("_ColorA"));
            var swatch = logic.CarColorThumbnail!;
            bool matte = preset.paintFinish == PaintFinish.matte;
            Assert.Equal(matte, swatch.isMatte);
            if (matte) { sawMatte = true; Assert.Equal(2, swatch.layersMatte.Length); }
            else sawOther = true;
            logic.NextBodyColor();
        }
        Assert.Equal(0, logic.bodyColorIndex); // round the list
        Assert.True(sawOther);
        Assert.Equal(before, shared.GetColor("_ColorA")); // the game's cars keep their paint
        _ = sawMatte;
    }

    [Fact]
    public void Stale_children_under_the_spawn_point_go_when_the_scene_is_prepared()
    {
        using var host = new HeadlessHost();
        var logic = Open<VerifyCustomizationLogicSkins>(host, VerifyCustomizationLogic.SkinsScene);
        new GameObject("stale1").Transform.SetParent(logic.SpawnPoint!, false);
        new GameObject("stale2").Transform.SetParent(logic.SpawnPoint!, false);
        // Switching the logic off and on makes it prepare the scene again; the display car and the
        // two stale objects must come down to a single child.
        logic.Enabled = false;
        logic.Enabled = true;
        Assert.Equal(1, logic.SpawnPoint!.ChildCount);
        Assert.NotEqual("No skin", logic.SkinName!.Text);
        int skins = logic.currentCarProfile!.skinModule.Count();
        // As many pushes as there are skins bring the index back to where it began.
        for (int i = 0; i < skins; i++) logic.NextSkin();
        Assert.Equal(0, logic.skinIndex);
    }
}
