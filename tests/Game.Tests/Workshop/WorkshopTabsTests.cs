/*
 * Opens the workshop on car_001 in a headless world and checks its item strips, previews, camera
 * and navigation against the live objects. Most tests build a WorkshopWorld, switch tabs or pick
 * items, step the host so that fades, glides and screen changes can run, then read the tabs
 * controller, the car's materials and meshes, the saved record or the event list. The previews and
 * the car inventory are reached through static members, so state can outlive a single object, and
 * a test that edits the inventory puts it back. Small helpers at the end read the car's look and
 * the strip's order.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Customization;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Tests.Workshop;

/// <summary>
/// The workshop's tabs and strips on the shipped car_001, its camera per tab, and how it opens and closes: from the
/// garage, from a drive's marker, without a car handed over, and round a visit to the store.
/// </summary>
[Collection("Game")]
public sealed class WorkshopTabsTests
{
    /// <summary>
    /// Compares the fade delays recorded for the last filled strip. On opening, icon 0 waits 0.5 s
    /// and icon 18 waits 0.05 * 18 + 0.5 = 1.4 s; after a tab switch the extra half second is gone,
    /// so the last of the 17 wheels waits 0.05 * 16 = 0.8 s.
    /// </summary>
    [Fact]
    public void Opening_starts_on_the_body_paint_with_half_a_second_more_on_every_fade_and_a_tab_switch_adds_nothing()
    {
        using var w = new WorkshopWorld();
        Assert.Equal(CustomizationModule.BODY_COLOR, w.Tabs.activeTab);
        Assert.Equal(19, w.Tabs.currentItems.Count);
        Assert.Equal(Enumerable.Range(0, 19).Select(a => 0.05f * a + 0.5f), w.Tabs.lastDelays, new Near());
        // the finishes in their own groups: solid, metallic, matte, each after its divider; the default right after the first divider
        var strip = Children(w.Tabs.itemLayout!);
        // The strip mixes dividers and icons, and Children gives a divider's object name or an
        // icon's item id, so one list shows both the grouping and the order.
        Assert.Equal(["SeparatorDefault", "SOLID_01_WHITE", "SeparatorSolid"], strip.Take(3));
        Assert.True(strip.IndexOf("SeparatorMetallic") < strip.IndexOf("METALLIC_01_SILVER"));
        Assert.True(strip.IndexOf("MATTE_01_BLACK") > strip.IndexOf("SeparatorMatte"));

        w.Tab(CustomizationModule.WHEEL);
        Assert.Equal(17, w.Tabs.currentItems.Count);
        Assert.Equal(Enumerable.Range(0, 17).Select(k => 0.05f * k), w.Tabs.lastDelays, new Near());
        // the default wheel (second in the car's list) right after the default divider, then the thin one
        strip = Children(w.Tabs.itemLayout!);
        Assert.Equal(["SeparatorDefault", "WHEEL_001", "SeparatorThin", "WHEEL_000"], strip.Take(4));
        Assert.All(w.Tabs.currentItems, i => Assert.IsType<UISingleItemIcon>(i));
        Assert.All(w.Tabs.currentItems.Cast<UISingleItemIcon>(), i => Assert.NotNull(i.image!.Texture));
    }

    /// <summary>
    /// The preview lives only until the tab changes: the black paint is on the car but not in the
    /// record, so the switch to the wheel paints has to bring the applied white back on the body.
    /// </summary>
    [Fact]
    public void Pressing_the_active_tab_does_nothing_and_a_switch_drops_the_preview_and_repaints_the_applied_look()
    {
        using var w = new WorkshopWorld();
        var white = PresetDatabase.presetDatabase!.GetBodyColorByID("SOLID_01_WHITE")!;
        var black = PresetDatabase.presetDatabase.GetBodyColorByID("SOLID_02_BLACK")!;
        w.Pick("SOLID_02_BLACK");
        Assert.Equal(black.colorA, BodyColour(w));
        // A copy is needed here, because currentItems itself could be refilled in place and would
        // then equal itself. With the copy, icons rebuilt by the press on the active tab would
        // show as different objects.
        var icons = w.Tabs.currentItems.ToList();
        w.Tabs.OnTabClicked(CustomizationModule.BODY_COLOR);
        w.Host.Step(5);
        Assert.Equal(icons, w.Tabs.currentItems);
        Assert.Equal("SOLID_02_BLACK", UIWorkshopCustomization.GetCurrentVisibleCustomizationID(CustomizationModule.BODY_COLOR));
        // the active tab's button cannot be pressed, the selected icon neither
        Assert.False(w.Tabs._tabs[CustomizationModule.BODY_COLOR].button!.Interactable);
        Assert.False(w.Tabs.currentItems.Single(i => i.itemID == "SOLID_02_BLACK").button!.Interactable);

        w.Tabs.OnTabClicked(CustomizationModule.WHEEL_COLOR);
        w.Host.Step(5);
        Assert.Equal(CustomizationModule.WHEEL_COLOR, w.Tabs.activeTab);
        Assert.Equal(white.colorA, BodyColour(w));
        // The preview table is read for every module, so it has to hold an entry for each of them
        // even when nothing is previewed.
        Assert.All(Enum.GetValues<CustomizationModule>(), m => Assert.Equal("", UIWorkshopCustomization.currentCarCustomizationPreview[m]));
        // picking the applied item clears its preview instead of storing it
        w.Pick("GOLD_04");
        // DEFAULT_01 is the wheel paint the car already wears. GOLD_04 is picked first so that
        // there is a stored preview to clear; without it this check would already hold from the
        // tab switch.
        w.Pick("DEFAULT_01");
        Assert.Equal("", UIWorkshopCustomization.currentCarCustomizationPreview[CustomizationModule.WHEEL_COLOR]);
    }

    /// <summary>
    /// Leaves the workshop twice with the same unpaid wheel on: once to another screen and back,
    /// where everything has to survive, and once to the garage, where the car has to get its
    /// applied wheel back.
    /// </summary>
    [Fact]
    public void A_visit_to_the_store_keeps_the_tab_the_preview_and_the_camera_and_leaving_for_the_garage_drops_the_preview()
    {
        using var w = new WorkshopWorld();
        w.Tab(CustomizationModule.WHEEL);
        w.Pick("WHEEL_005");
        // Lets the camera settle at the wheel view before its position is noted; a position taken
        // in mid-glide would make the later comparison measure the glide and not the visit.
        w.Host.Step(60);
        var camera = GarageCamera.instance!;
        var at = camera.camera!.Transform.Position;
        var car = w.Car;
        var wheelName = Wheel(car);
        Assert.Contains("WHEEL_005", wheelName);

        // The store is used where the menu has one, otherwise the blank screen. The cast gives
        // both sides of the ?? a common type, and GetType below then asks for the screen that was
        // really found.
        NavScreen away = (NavScreen?)w.Nav.GetScreen<UIStore>() ?? w.Nav.GetScreen<UIBlankScreen>()!;
        w.Nav.ShowScreen(away.GetType());
        // Waits for input as well as for the screen, so that Back is not called while the change
        // of screens is still running.
        Assert.True(w.Host.StepUntil(() => w.Nav.currentScreen == away && w.Nav.IsInputEnabled(), 600));
        w.Host.Step(20);
        w.Nav.Back();
        Assert.True(w.Host.StepUntil(() => w.Nav.currentScreen is UIWorkshopNew && w.Nav.IsInputEnabled(), 600));
        w.Host.Step(20);
        Assert.Equal(CustomizationModule.WHEEL, w.Tabs.activeTab);
        Assert.Equal("WHEEL_005", UIWorkshopCustomization.currentCarCustomizationPreview[CustomizationModule.WHEEL]);
        // The purchase panel has to come back on the same item too, or its buttons would no longer
        // belong to the wheel on the car.
        Assert.Equal("WHEEL_005", w.Buy.currentID);
        Assert.Equal(wheelName, Wheel(car));
        Assert.True(Vector3.Distance(at, camera.camera.Transform.Position) < 0.05f, "the camera moved: " + at + " -> " + camera.camera.Transform.Position);

        // leaving for the garage drops the preview unasked
        w.Nav.ShowScreen<UIGarage>();
        Assert.True(w.Host.StepUntil(() => w.Nav.currentScreen is UIGarage && w.Nav.IsInputEnabled(), 600));
        Assert.Null(w.Nav.currentPopUp);
        Assert.DoesNotContain("WHEEL_005", Wheel(car));
        Assert.Equal("", UIWorkshopCustomization.currentCarCustomizationPreview[CustomizationModule.WHEEL]);
    }

    /// <summary>
    /// Walks through both answers to the question. Cancelling leaves tab and record alone, so the
    /// same click asks again; accepting stores CUSTOM_SKIN, adds it to the purchased skins, logs it
    /// as owned and only then lets the tab change.
    /// </summary>
    [Fact]
    public void Leaving_the_skins_with_a_bought_skin_on_asks_and_accepting_puts_the_own_design_on_for_nothing()
    {
        using var w = new WorkshopWorld(record: r =>
        {
            r.purchasedSkins = ["SKIN_01_FLAMES"];
            r.skinID = "SKIN_01_FLAMES";
        });
        w.Tab(CustomizationModule.SKIN);
        Assert.Equal("CUSTOM_SKIN", w.Tabs.currentItems[0].itemID);
        // The selection follows the skin the car wears, not the first icon, which is the car's own
        // design.
        Assert.Equal("SKIN_01_FLAMES", w.Tabs.currentItems[w.Tabs.selectedItemIndex].itemID);

        // cancel: the skins stay
        w.Tabs.OnTabClicked(CustomizationModule.BODY_COLOR);
        w.Host.Step(30);
        var question = Assert.IsType<UIGenericPopup>(w.Nav.currentPopUp);
        Assert.Equal("str_workshop_pop_up_skin_disclaimer", question.contentTextKey);
        question.ClickedBadOption();
        w.Host.Step(30);
        Assert.Equal(CustomizationModule.SKIN, w.Tabs.activeTab);
        Assert.Equal("SKIN_01_FLAMES", w.Record.skinID);

        w.Tabs.OnTabClicked(CustomizationModule.BODY_COLOR);
        w.Host.Step(30);
        Assert.IsType<UIGenericPopup>(w.Nav.currentPopUp).ClickedGoodOption();
        w.Host.Step(30);
        Assert.Equal(CustomizationModule.BODY_COLOR, w.Tabs.activeTab);
        Assert.Equal("CUSTOM_SKIN", w.Record.skinID);
        Assert.Contains("CUSTOM_SKIN", w.Record.purchasedSkins!);
        Assert.Contains("customization Coche7 owned skin CUSTOM_SKIN", w.Events);
        // The record holds no body paint, so the own design shows the car's default white once the
        // flames are off.
        var paint = PresetDatabase.presetDatabase!.GetBodyColorByID("SOLID_01_WHITE")!;
        Assert.Equal(paint.colorA, BodyColour(w));

        // with the own design on, leaving the skins asks nothing
        w.Tab(CustomizationModule.SKIN);
        w.Tabs.OnTabClicked(CustomizationModule.WHEEL);
        w.Host.Step(30);
        Assert.Null(w.Nav.currentPopUp);
        Assert.Equal(CustomizationModule.WHEEL, w.Tabs.activeTab);
    }

    [Fact]
    public void A_body_paint_the_preset_database_does_not_hold_is_left_out_and_the_others_keep_their_finishes()
    {
        // The content is registered first because the inventory is read before any world exists.
        GameContent.RegisterAll();
        var sheet = CarInventory.carInventory!.GetInventoryItem(CarID.car_001)!;
        var saved = sheet.bodyModule.savedItems!;
        // The unknown paint goes in at index 3, among the real ones, so a strip that paired sheet
        // entries and presets by position would be off by one for every paint after it. The list
        // must be replaced before the world opens, since the strip is filled on opening.
        sheet.bodyModule.savedItems = [.. saved.Take(3), new CarColor { presetID = "NO_SUCH_PAINT", tier = Tier.TIER_1 }, .. saved.Skip(3)];
        try
        {
            // Declared inside the try, the world is disposed before the finally block restores the
            // shared list, so no open workshop sees the list change under it.
            using var w = new WorkshopWorld();
            Assert.Equal(19, w.Tabs.currentItems.Count);
            Assert.DoesNotContain(w.Tabs.currentItems, i => i.itemID == "NO_SUCH_PAINT");
            // The three finishes add up to 6 + 7 + 6 = 19, the same count as without the unknown
            // entry.
            Assert.Equal(6, w.Tabs.bodyPresets[PaintFinish.solid].Count);
            Assert.Equal(7, w.Tabs.bodyPresets[PaintFinish.metallic].Count);
            Assert.Equal(6, w.Tabs.bodyPresets[PaintFinish.matte].Count);
        }
        finally { sheet.bodyModule.savedItems = saved; }
    }

    /// <summary>
    /// With selectedCar emptied, the screen has to fetch the car from the garage by itself. Waiting
    /// for input to come back also catches an opening that fails halfway and leaves the menu
    /// locked.
    /// </summary>
    [Fact]
    public void A_workshop_shown_without_a_car_handed_over_takes_the_garages_and_the_menu_goes_on()
    {
        using var w = new WorkshopWorld(open: false);
        var garage = w.Menu.GarageOn(CarID.car_001);
        w.Workshop.selectedCar = null;
        w.Nav.ShowScreen<UIWorkshopNew>();
        Assert.True(w.Host.StepUntil(() => w.Nav.currentScreen is UIWorkshopNew && w.Nav.IsInputEnabled(), 600), "the menu froze");
        Assert.Same(garage.currentSelectedCar, w.Workshop.selectedCar);
        Assert.Equal(19, w.Tabs.currentItems.Count);
    }

    [Fact]
    public void Back_from_a_drive_with_a_marker_for_the_workshop_it_opens_on_the_car_with_the_garage_and_home_behind_it()
    {
        using var w = new WorkshopWorld(open: false);
        var scenes = w.Menu.W.Child<ManagerScenes>("ManagerScenes");
        // The scene fields are set by hand, so the menu and its garage count as current without a
        // scene being loaded.
        scenes._currentScene = Scenes.LV_01Main;
        scenes._currentAdditiveScenes.Add(Scenes.LA_01_GarageMenu_01);
        // The marker has to exist before the chooser that acts on it. It is used up on the way:
        // none may be left once the workshop is open, or a later return to the menu could ask for
        // it again.
        UIShowVehicleToUnlock.Create(CarID.car_001, goToCustomize: true);
        var chooser = new GameObject("Chooser").AddComponent<ShowInitialPanels>();
        Assert.True(w.Host.StepUntil(() => w.Nav.currentScreen is UIWorkshopNew && w.Nav.IsInputEnabled(), 600), "the workshop did not open");
        Assert.Equal(CarID.car_001, w.Workshop.selectedCar!.carID);
        Assert.Contains("enter_customization Coche7 physical_garage", w.Events);
        Assert.Null(EngineObject.FindFirstObjectOfType<UIShowVehicleToUnlock>());
        Assert.Equal(typeof(UIGarage), chooser.firstScreen_type);
        // (this world shows home already, which goes on the history too; the shipped run goes back through both from a real drive)
        var behind = w.Nav.stackedScreens.ToList();
        // The history lists the nearest screen first, so home at g + 1 lies behind the garage at
        // g, and going back reaches the garage before home.
        int g = behind.IndexOf(w.Menu.Garage);
        Assert.True(g >= 0 && g + 1 < behind.Count && behind[g + 1] is UIMainMenu, string.Join(",", behind.Select(x => x.GetType().Name)));
    }

    // ---- the camera ----------------------------------------------------------------------------------------

    public static TheoryData<CustomizationModule, bool> Orbits => new()
    {
        { CustomizationModule.BODY_COLOR, true },
        // the wheels' limits taken out: the tab keeps its view
        { CustomizationModule.WHEEL, false },
    };

    /// <summary>
    /// Runs one tab with limits and one without through the same drag. Both take the camera from
    /// the garage camera while the button is held, but only the tab with limits may move it; both
    /// must hand it back afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(Orbits))]
    public void Once_the_camera_is_at_the_tabs_view_a_drag_orbits_within_its_limits_and_letting_go_gives_the_garage_camera_back(
        CustomizationModule tab, bool orbits)
    {
        using var w = new WorkshopWorld();
        var controller = EngineObject.FindFirstObjectOfType<CustomizationCameraController>()!;
        controller.anglesConstraints = controller.anglesConstraints.Where(c => c.category != CustomizationModule.WHEEL).ToArray();
        var orbiter = controller.cameraOrbiter!;
        var garage = GarageCamera.instance!;
        var cam = garage.camera!.Transform;
        // The workshop opens on the body paint, so going to the skins first makes either row a
        // real change of tab with a glide to watch.
        w.Tab(CustomizationModule.SKIN);
        w.Tabs.SetActiveTab(tab, false);
        Assert.StartsWith(PlacementName(tab) + "_", garage.toVirtualCam!.Name);

        // a drag while the camera glides moves nothing and takes nothing from the garage camera
        w.Host.Drag(new Vector2(900, 400), new Vector2(500, 400), steps: 4);
        // Mode None means that the garage camera has let go, so any other mode shows that the
        // early drag did not take over.
        Assert.False(orbiter.handlingCamera);
        Assert.NotEqual(GarageCamera.CameraMode.None, garage.mode);

        Assert.True(w.Host.StepUntil(() => orbiter.interactionEnabled, 600), "the camera did not arrive");
        w.Host.Step(5);
        var before = cam.Position;
        // Must be read before the press, which sets the mode to None; this is the mode expected
        // back at the end.
        var mode = garage.mode;
        float moved = 0f;
        // The pointer is moved by hand because position and mode have to be read while the button
        // is still down. Thirty steps of 15 pixels take it from x 900 to 450.
        w.Host.Pointer.MoveTo(new Vector2(900, 400));
        w.Host.Pointer.Press();
        for (int i = 1; i <= 30; i++)
        {
            w.Host.Pointer.MoveTo(new Vector2(900 - i * 15, 400));
            w.Host.Step();
            // Keeps the farthest distance seen at any step, so an orbit that swings back towards
            // its start still counts.
            moved = MathF.Max(moved, Vector3.Distance(before, cam.Position));
        }
        Assert.Equal(GarageCamera.CameraMode.None, garage.mode);
        w.Host.Pointer.Release();
        w.Host.Step();
        if (orbits) Assert.True(moved > 0.2f, "the camera did not orbit: " + moved);
        else Assert.True(moved < 0.01f, "the camera orbited without limits: " + moved);
        Assert.True(w.Host.StepUntil(() => orbiter.cameraPositionRestored, 600), "the camera did not glide back");
        // The mode is read one step after the camera has arrived, which leaves the controller an
        // update in which to hand it back.
        w.Host.Step();
        Assert.Equal(mode, garage.mode);
    }

    [Fact]
    public void The_mouse_wheel_zooms_towards_the_car_within_the_tabs_limits_and_the_camera_glides_back()
    {
        using var w = new WorkshopWorld();
        var controller = EngineObject.FindFirstObjectOfType<CustomizationCameraController>()!;
        var orbiter = controller.cameraOrbiter!;
        Assert.True(w.Host.StepUntil(() => orbiter.interactionEnabled, 600), "the camera did not arrive");
        var cam = GarageCamera.instance!.camera!.Transform;
        var start = cam.Position;
        float zoomMax = controller.GetCategoryConstraints(CustomizationModule.BODY_COLOR).zoomMax;
        w.Host.Pointer.MoveTo(new Vector2(640, 300));
        // Scrolls by 10 and expects exactly zoomMax, so the zoom has to stop at the tab's limit.
        w.Host.Pointer.Scroll(new Vector2(0, 10));
        w.Host.Step();
        Assert.Equal(zoomMax, orbiter.currentZoom, 3);
        // the wheel holds the camera as a drag does: the garage camera lets it be until it has glided back
        var garage = GarageCamera.instance!;
        Assert.Equal(GarageCamera.CameraMode.None, garage.mode);
        // Zoom is measured as distance travelled: the camera stands about zoomMax away from where
        // it started.
        Assert.Equal(zoomMax, Vector3.Distance(start, cam.Position), 1);
        w.Host.Step(5);
        Assert.True(Vector3.Distance(start, cam.Position) > 0.5f, "the zoom was undone at once");
        Assert.True(w.Host.StepUntil(() => orbiter.cameraPositionRestored, 600), "the camera did not glide back");
        w.Host.Step();
        Assert.True(Vector3.Distance(start, cam.Position) < 0.02f);
        Assert.Equal(controller.savedMode, garage.mode);
        // Without this, the check above would also pass if the saved mode itself were None and the
        // garage camera were never given back.
        Assert.NotEqual(GarageCamera.CameraMode.None, garage.mode);
    }

    [Fact]
    public void The_wheel_paint_view_looks_at_the_first_wheel_a_little_lower_and_a_tab_without_limits_gets_none()
    {
        using var w = new WorkshopWorld();
        var controller = EngineObject.FindFirstObjectOfType<CustomizationCameraController>()!;
        var wheel = w.Car.references.wheels[0].Transform.Position;
        Assert.Equal(wheel - new Vector3(0, 0.2f, 0), controller.GetWheelCameraTarget());
        // With no limits at all the lookup still returns a value, with all six bounds zero, which
        // leaves a drag no range to move in.
        controller.anglesConstraints = [];
        var none = controller.GetCategoryConstraints(CustomizationModule.SKIN);
        Assert.Equal((0f, 0f, 0f, 0f, 0f, 0f), (none.xMin, none.xMax, none.yMin, none.yMax, none.zoomMin, none.zoomMax));
    }

    private static string PlacementName(CustomizationModule tab) => CustomizationCameraController.PlacementOf(tab, out _).ToString();

    private static Color BodyColour(WorkshopWorld w) => ((MeshRenderer)w.Car.references.body[0]).SharedMaterial!.GetColor("_ColorA");

    /// <summary>
    /// Looks up the wheel's first child at each call, so a model swapped in since the last call is
    /// the one named.
    /// </summary>
    private static string Wheel(CarStatus car) => car.references.wheels[0].Transform.GetChild(0).GetComponent<MeshFilter>()!.Mesh!.Name;

    /// <summary>
    /// Skips inactive children, so hidden dividers and icons do not count in the order.
    /// </summary>
    private static List<string> Children(Transform t)
        => Enumerable.Range(0, t.ChildCount).Select(t.GetChild).Where(c => c.GameObject.ActiveSelf)
            .Select(c => c.GetComponent<UIItemIcon>() is { } icon ? icon.itemID : c.Name).ToList();

    private sealed class Near : IEqualityComparer<float>
    {
        /// <summary>
        /// The expected delays are computed in floating point, so they are compared with a small
        /// tolerance and not bit for bit.
        /// </summary>
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
