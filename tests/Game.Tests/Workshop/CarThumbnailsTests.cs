using System.Numerics;
using System.Reflection;
using Zorq.Engine;
using Zorq.Engine.Imaging;
using Zorq.Game.Customization;
using Zorq.Game.Tests.Menu;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Tests.Workshop;

/// <summary>
/// The menu's car photographer on the shipped garage stage: the miniatures of the line-up, re-shot when a look is
/// saved, the own-design and skin pictures of the workshop's skin tab (kept as files), and cars always given back.
/// </summary>
[Collection("Game")]
public sealed class CarThumbnailsTests
{
    /// <summary>The skin pictures are kept on the shared preset database; each test starts without any.</summary>
    private static void ForgetSkinPictures()
    {
        GameContent.RegisterAll();
        var field = typeof(SkinPreset).GetField("cachedThumbnail", BindingFlags.NonPublic | BindingFlags.Instance)!;
        foreach (var skin in PresetDatabase.presetDatabase!.colorsFile.skins) field.SetValue(skin, null);
    }

    private static CustomThumbnails Photographer => CustomThumbnails.instance!;

    [Fact]
    public void The_line_up_is_photographed_once_each_car_in_its_own_paint_and_a_second_visit_shoots_nothing()
    {
        var shots = new List<(CarID car, PixelImage? picture)>();
        void Note(CarID car, PixelImage? p) => shots.Add((car, p));
        try
        {
            // (listening from the world's start: a new engine forgets earlier listeners)
            using var m = new MenuWorld(beforeStart: w =>
            {
                w.Child<ManagerCustomization>("ManagerCustomization").Initialize(null);
                ManagerCarInfo.RenderTextureChanged += Note;
            });
            // a re-shoot asked for while the run goes on waits its turn and goes to its own car
            Assert.False(Photographer.Idle);
            Photographer.OnCarCustomized(CarID.car_010);
            Assert.True(m.Host.StepUntil(() => Photographer.Idle, 900), "the miniatures were not taken");
            m.Host.Step(2);
            var lineUp = m.W.Cars.GetOrderedActivesCarInfoList().Select(c => c.carID).ToList();
            Assert.Equal([.. lineUp, CarID.car_010], shots.Select(s => s.car));
            Assert.All(shots, s => Assert.Equal((256, 128), (s.picture!.Width, s.picture.Height)));
            Assert.All(lineUp, car => Assert.Same(shots.Last(s => s.car == car).picture, m.W.Cars.GetCarInfoByCarID(car)!.GetSpriteRenderTexture()));
            // the pictures differ from car to car (each in its own paint, not a copy of the first)
            Assert.True(shots.Take(lineUp.Count).Select(s => Checksum(s.picture!)).Distinct().Count() > lineUp.Count / 2);
            // every car is back where it was and as it was, the cameras off
            AssertNothingPosed(m);

            // a later visit of the menu (back from a drive) shoots nothing: car_001 already has its miniature
            int before = shots.Count;
            Photographer.Enabled = false;
            Photographer.Enabled = true;
            m.Host.Step(10);
            Assert.True(Photographer.Idle);
            Assert.Equal(before, shots.Count);
        }
        finally { ManagerCarInfo.RenderTextureChanged -= Note; }
    }

    [Fact]
    public void Saving_a_look_re_shoots_that_cars_miniature_and_with_the_own_design_on_its_own_design_picture_too()
    {
        ForgetSkinPictures();
        using var w = new WorkshopWorld();
        w.Menu.W.Currency = 20_000;
        var info = w.Car.carInfo!;
        // (a copy: the catalogue's pictures are pooled, a re-shot one may reuse the same picture)
        var shot = info.GetSpriteRenderTexture()!;
        var miniature = shot.ReadPixels(0, 0, shot.Width, shot.Height);
        var other = w.Menu.W.Cars.GetCarInfoByCarID(CarID.car_002)!.GetSpriteRenderTexture();
        Assert.False(File.Exists(info.thumbsPath));
        w.Pick("SOLID_02_BLACK");
        w.Buy.OnClickCurrency();
        Assert.True(w.Host.StepUntil(() => Photographer.Idle, 300));
        Assert.NotEqual(Checksum(miniature), Checksum(info.GetSpriteRenderTexture()!));
        Assert.Same(other, w.Menu.W.Cars.GetCarInfoByCarID(CarID.car_002)!.GetSpriteRenderTexture());
        // the own design is applied: its picture was shot again and kept as a file of the full size
        Assert.True(File.Exists(info.thumbsPath));
        var stored = ImageCodecs.TryDecodePNG(File.ReadAllBytes(info.thumbsPath), out _)!;
        Assert.Equal((615, 252), (stored.Width, stored.Height));
        AssertNothingPosed(w.Menu);
    }

    [Fact]
    public void The_first_skin_tab_shoots_each_skin_on_a_copy_far_from_the_stage_keeps_them_as_files_and_a_later_read_is_half_size()
    {
        ForgetSkinPictures();
        using var w = new WorkshopWorld();
        var car = w.Car;
        var at = car.Transform.Position;
        w.Tabs.SetActiveTab(CustomizationModule.SKIN, false);
        Assert.All(w.Tabs.currentItems.Cast<UISkinIcon>(), i => Assert.True(i.loadingSpinner!.ActiveSelf));
        var own = (UISkinIcon)w.Tabs.currentItems[0];
        Assert.True(own.yourDesignTag!.ActiveSelf);
        Assert.False(own.spMegaSkin!.GameObject.ActiveSelf);
        Assert.All(w.Tabs.currentItems.Skip(1).Cast<UISkinIcon>(), i => Assert.True(i.spMegaSkin!.GameObject.ActiveSelf && !i.yourDesignTag!.ActiveSelf));

        bool copySeen = false;
        Assert.True(w.Host.StepUntil(() =>
        {
            copySeen |= Copies().Any(c => Vector3.Distance(c.Transform.Position, CustomThumbnails.SkinCopyPosition) < 0.01f);
            Assert.Equal(at, car.Transform.Position);
            return Photographer.Idle;
        }, 900), "the skins were not taken");
        Assert.True(copySeen, "the skins were not shot on a copy");
        w.Host.Step(2);
        Assert.Empty(Copies());
        AssertNothingPosed(w.Menu);
        var db = PresetDatabase.presetDatabase!;
        foreach (var icon in w.Tabs.currentItems.Cast<UISkinIcon>().Skip(1))
        {
            Assert.False(icon.loadingSpinner!.ActiveSelf, icon.itemID);
            Assert.Same(db.GetSkinThumbnail(icon.itemID), icon.shownPicture);
            Assert.Equal((615, 252), (icon.shownPicture!.Width, icon.shownPicture.Height));
            Assert.True(File.Exists(db.GetSkinByID(icon.itemID)!.skinsPath));
        }
        Assert.NotNull(own.shownPicture);
        var distinct = w.Tabs.currentItems.Cast<UISkinIcon>().Select(i => Checksum(i.shownPicture!)).Distinct().Count();
        Assert.Equal(w.Tabs.currentItems.Count, distinct);

        // read back from the files: half the size, and nothing is shot
        ForgetSkinPictures();
        var reread = db.GetSkinThumbnail("SKIN_01_FLAMES")!;
        Assert.Equal((307, 126), (reread.Width, reread.Height));
    }

    [Fact]
    public void Leaving_the_skins_and_coming_back_within_their_waits_gives_each_icon_its_own_picture_and_leaves_no_car_posed()
    {
        ForgetSkinPictures();
        using var w = new WorkshopWorld();
        w.Tabs.SetActiveTab(CustomizationModule.SKIN, false);
        w.Host.Step(25); // the first skin is on its way
        w.Tabs.SetActiveTab(CustomizationModule.BODY_COLOR, false);
        w.Host.Step(5);
        w.Tabs.SetActiveTab(CustomizationModule.SKIN, false);
        Assert.True(w.Host.StepUntil(() => Photographer.Idle, 1200), "the skins were not taken");
        w.Host.Step(2);
        var db = PresetDatabase.presetDatabase!;
        foreach (var icon in w.Tabs.currentItems.Cast<UISkinIcon>().Skip(1))
            Assert.Same(db.GetSkinThumbnail(icon.itemID), icon.shownPicture);
        Assert.Empty(Copies());
        AssertNothingPosed(w.Menu);
    }

    [Fact]
    public void A_capture_that_never_comes_is_given_up_the_car_goes_back_and_the_next_request_is_served()
    {
        ForgetSkinPictures();
        using var w = new WorkshopWorld();
        // the skins camera is kept busy by somebody else: its captures are refused
        var skins = Photographer.skinsThumbCam!;
        Assert.True(skins.TakeScreenshot(_ => { }, 8, 8, RenderTextureFormat.ARGB32, 0));
        skins.Enabled = false; // and never delivers
        w.Tabs.SetActiveTab(CustomizationModule.SKIN, false);
        Photographer.OnCarCustomized(CarID.car_002);
        var before = w.Menu.W.Cars.GetCarInfoByCarID(CarID.car_002)!.GetSpriteRenderTexture();
        Assert.True(w.Host.StepUntil(() => Photographer.Idle, 3000), "the requests stalled");
        w.Host.Step(2);
        Assert.Empty(Copies());
        AssertNothingPosed(w.Menu);
        Assert.NotSame(before, w.Menu.W.Cars.GetCarInfoByCarID(CarID.car_002)!.GetSpriteRenderTexture());
        // the skins got no picture (their spinners turn on), the own design did
        Assert.All(w.Tabs.currentItems.Skip(1).Cast<UISkinIcon>(), i => Assert.True(i.loadingSpinner!.ActiveSelf && i.shownPicture is null));
        Assert.NotNull(((UISkinIcon)w.Tabs.currentItems[0]).shownPicture);
    }

    [Fact]
    public void A_car_without_skins_shows_only_its_own_design()
    {
        GameContent.RegisterAll();
        var sheet = CarInventory.carInventory!.GetInventoryItem(CarID.car_001)!;
        var saved = sheet.skinModule.savedItems;
        sheet.skinModule.savedItems = saved!.Where(s => s.PresetID == "CUSTOM_SKIN").ToArray();
        try
        {
            using var w = new WorkshopWorld();
            w.Tab(CustomizationModule.SKIN);
            Assert.Equal(["CUSTOM_SKIN"], w.Tabs.currentItems.Select(i => i.itemID));
            Assert.True(w.Host.StepUntil(() => Photographer.Idle, 300));
            Assert.NotNull(((UISkinIcon)w.Tabs.currentItems[0]).shownPicture);
            Assert.DoesNotContain(w.Host.Log.Entries, e => e.Level >= LogLevel.Error);
        }
        finally { sheet.skinModule.savedItems = saved; }
    }

    private static IEnumerable<CarStatus> Copies()
        => EngineObject.FindObjectsOfType<CarStatus>().Where(c => c.GameObject.Name.EndsWith("(skin photo)", StringComparison.Ordinal));

    /// <summary>No car held for a picture, every capture camera off, and each display car parked or on the stage.</summary>
    private static void AssertNothingPosed(MenuWorld m)
    {
        Assert.Null(Photographer._photoCar);
        foreach (var c in new[] { Photographer.garageThumbCam!, Photographer.skinsThumbCam!, Photographer.customSkinThumbCam! })
            Assert.False(c.cam!.Enabled, c.Name + " stayed on");
        var stage = m.Stage;
        var shown = m.Garage.currentSelectedCar;
        foreach (var car in stage.carsPool)
        {
            if (car == shown) Assert.True(car.GameObject.ActiveSelf);
            else Assert.False(car.GameObject.ActiveSelf, car.carID + " was left on");
        }
    }

    private static long Checksum(PixelImage p)
    {
        long sum = 0;
        for (int i = 0; i < p.Rgba.Length; i += 7) sum = sum * 31 + p.Rgba[i];
        return sum;
    }
}
