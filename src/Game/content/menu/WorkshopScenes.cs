/*
 * Registers three named scene builders that put real menu parts on screen for inspection without
 * playing through to them. Each builder only lays out objects and sets fields; work that depends
 * on the game's managers is left to two behaviours, whose routines wait frame by frame for those
 * managers. WorkshopPreview walks the navigation from the garage to the workshop in a fixed order.
 * ThumbnailSheet receives lists of empty cells from the layout code, then fills them from pictures
 * already held and from events that bring later ones. A cell's index is the only link between a
 * picture and its car or skin.
 */
using System.Collections;
using System.Numerics;
using Zorq.Engine;
using Zorq.Engine.Imaging;
using Zorq.Game.Customization;
using static Zorq.Game.ContentKit;

namespace Zorq.Game.Menu;

/// <summary>
/// Developer scenes of the workshop and the pictures the menu makes: "MenuWorkshop" (the workshop on the selected car,
/// ZORQ_WORKSHOP_TAB picks its tab), "ColorPicker" (the colour chart and its swatch) and "CarThumbnails" (every car's
/// miniature and the selected car's own-design and skin pictures as the renderer makes them).
/// </summary>
internal static class WorkshopScenes
{
    public const string Workshop = "MenuWorkshop", ColorPicker = "ColorPicker", CarThumbnails = "CarThumbnails";
    public const string TabVariable = "ZORQ_WORKSHOP_TAB";

    /// <summary>
    /// Stores one callback per scene name; objects are made, and the tab variable read, only when a
    /// callback runs.
    /// </summary>
    public static void RegisterScenes()
    {
        SceneCatalog.Register(Workshop, _ =>
        {
            MenuScenes.BuildUI(withConsent: false);
            GarageStageContent.BuildStage();
            // The tab is set right after the component is added; Open reads it only in its last
            // step, after at least one frame, so the value is in place by then.
            new GameObject("WorkshopPreview").AddComponent<WorkshopPreview>().tab = TabFrom(Environment.GetEnvironmentVariable(TabVariable));
        });
        SceneCatalog.Register(ColorPicker, _ => BuildColorPicker());
        SceneCatalog.Register(CarThumbnails, _ =>
        {
            GarageStageContent.BuildStage();
            BuildThumbnailSheet();
        });
    }

    /// <summary>The tab a setting names (a module name or 0-3, any case); the body paint when it names none.</summary>
    public static CustomizationModule TabFrom(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return CustomizationModule.BODY_COLOR;
        // A number counts only if the enum defines it. "99" parses here but fails IsDefined and
        // falls through to the name parse, which also accepts digits; the second IsDefined there
        // rejects it, so the result is BODY_COLOR.
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)
            && Enum.IsDefined(typeof(CustomizationModule), n)) return (CustomizationModule)n;
        return Enum.TryParse<CustomizationModule>(text.Trim(), true, out var module) && Enum.IsDefined(module) ? module : CustomizationModule.BODY_COLOR;
    }

    // ---- the colour picker --------------------------------------------------------------------------------

    private static void BuildColorPicker()
    {
        MainCamera(new Color(0.10f, 0.12f, 0.16f), new Vector3(0, 1, -10), Vector3.Zero);
        var canvas = Canvas("ColorPickerCanvas", 10);
        // The canvas needs a raycaster for pointer drags to reach the chart.
        canvas.GameObject.AddComponent<GraphicRaycaster>();
        var panel = UIKit.RoundedPanel("Panel", canvas.Transform, MenuKit.Centre, MenuKit.Centre, MenuKit.Centre, Vector2.Zero, new Vector2(900, 560), UIStyle.PanelSolid);
        panel.RaycastTarget = false;
        var chart = Rect("Chart", panel.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(480, 480)).AddComponent<Image>();
        var picker = chart.GameObject.AddComponent<ZORQ_ColorPicker>();
        picker.resolution = 4;
        var cross = UIKit.RoundedPanel("CrossHair", chart.Transform, MenuKit.Centre, MenuKit.Centre, MenuKit.Centre, Vector2.Zero, new Vector2(22, 22), Color.white);
        cross.Sprite = UISprites.Circle();
        cross.Type = ImageType.Simple;
        // The marker lies over the chart, so it and its dot stay out of raycasts; otherwise they
        // would take the pointer hit in place of the chart beneath.
        cross.RaycastTarget = false;
        var dot = UIKit.RoundedPanel("Dot", cross.Transform, MenuKit.Centre, MenuKit.Centre, MenuKit.Centre, Vector2.Zero, new Vector2(10, 10), Color.black);
        dot.Sprite = UISprites.Circle();
        dot.Type = ImageType.Simple;
        dot.RaycastTarget = false;
        picker.crossHair = cross;
        var swatch = UIKit.RoundedPanel("Swatch", panel.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-40, 40), new Vector2(300, 300), Color.white);
        swatch.RaycastTarget = false;
        swatch.GameObject.AddComponent<DebugColor>();
        var label = UIKit.Text("Hint", panel.Transform, "Drag on the chart", 26f, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-40, -170),
            new Vector2(300, 40), TextAnchor.MiddleCenter, bold: true, color: UIStyle.TextMuted);
        label.RaycastTarget = false;
    }

    // ---- every car picture ------------------------------------------------------------------------------------

    private static void BuildThumbnailSheet()
    {
        var canvas = Canvas("ThumbnailSheet", 20);
        var root = Rect("Sheet", canvas.Transform, MenuKit.Centre, MenuKit.Centre, MenuKit.Centre, Vector2.Zero, new Vector2(1240, 700));
        root.AddComponent<ScaleToFitParent>().Margin = new RectOffset(12, 12, 12, 12);
        UIKit.RoundedPanel("Back", root.Transform, Vector2.Zero, Vector2.One, MenuKit.Centre, Vector2.Zero, Vector2.Zero, UIStyle.PanelSolid).RaycastTarget = false;
        var sheet = root.AddComponent<ThumbnailSheet>();
        const int Columns = 8;
        // 32 cells make four rows of eight, placed from the top left. Cell 31 is column 7, row 3,
        // at x = 16 + 7 * 152 = 1080 and y = -16 - 3 * 90 = -286; its right edge at 1226 still
        // fits the 1240 wide sheet.
        for (int i = 0; i < 32; i++)
        {
            int col = i % Columns, row = i / Columns;
            var cell = UIKit.RoundedPanel("Miniature" + i, root.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1),
                new Vector2(16 + col * 152, -16 - row * 90), new Vector2(146, 84), new Color(0.15f, 0.18f, 0.24f, 1f));
            cell.RaycastTarget = false;
            var raw = Rect("Picture", cell.Transform, Vector2.Zero, Vector2.One, MenuKit.Centre, Vector2.Zero, new Vector2(-6, -14)).AddComponent<RawImage>();
            raw.RaycastTarget = false;
            var name = UIKit.Text("Car", cell.Transform, "", 12f, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 1), new Vector2(-8, 14),
                TextAnchor.MiddleLeft, bold: true, color: UIStyle.TextMuted);
            name.RaycastTarget = false;
            // Picture and name are added in the same pass, so one index addresses both; keep the
            // two lists in step.
            sheet.miniatures.Add(raw);
            sheet.names.Add(name);
        }
        for (int i = 0; i < 8; i++)
        {
            // These cells are anchored at the bottom left, so the row is flipped: row 0 sits at y
            // = 142, above row 1 at y = 16.
            int col = i % 4, row = i / 4;
            var cell = UIKit.RoundedPanel("Skin" + i, root.Transform, new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0),
                new Vector2(16 + col * 302, 16 + (1 - row) * 126), new Vector2(296, 120), new Color(0.15f, 0.18f, 0.24f, 1f));
            cell.RaycastTarget = false;
            var raw = Rect("Picture", cell.Transform, Vector2.Zero, Vector2.One, MenuKit.Centre, Vector2.Zero, new Vector2(-6, -6)).AddComponent<RawImage>();
            raw.RaycastTarget = false;
            var name = UIKit.Text("Skin", cell.Transform, "", 13f, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(-10, 16),
                TextAnchor.MiddleLeft, bold: true, color: UIStyle.Text);
            name.RaycastTarget = false;
            sheet.skins.Add(raw);
            sheet.skinNames.Add(name);
        }
    }
}

/// <summary>Opens the workshop on the player's selected car once the menu is set up, on the tab asked for.</summary>
public class WorkshopPreview : Behaviour
{
    public CustomizationModule tab;

    protected override void Start() => StartRoutine(Open());

    private IEnumerator Open()
    {
        yield return null;
        if (UINavigationManager.instance is not { } nav) yield break;
        // The wait below ends only once the garage screen exists and holds a selected car, which
        // is why garage is used without a null check afterwards.
        var garage = nav.GetScreen<UIGarage>();
        while (garage?.currentSelectedCar is null) yield return null;
        var car = ManagerPlayerData.instance?.profilePlayerInfo.GetPlayerSelectedCar() ?? CarID.car_001;
        // Selection comes before the hand-over, because the workshop is given whatever the garage
        // then holds as its current car.
        garage.SelectCar(car);
        var workshop = nav.GetScreen<UIWorkshopNew>();
        workshop?.SetSelectedCar(garage.currentSelectedCar);
        nav.ShowScreen<UIWorkshopNew>();
        while (nav.currentScreen is not UIWorkshopNew || !nav.IsInputEnabled()) yield return null;
        // The tab is switched only after the workshop is the current screen and input is enabled.
        // BODY_COLOR makes no call and leaves the tab the screen opened with.
        if (tab != CustomizationModule.BODY_COLOR) workshop?.tabsController?.SetActiveTab(tab, false);
    }
}

/// <summary>
/// Shows every car's miniature as the renderer makes it, in garage order, and, once they are all there, the selected
/// car's own-design picture and its skin pictures.
/// </summary>
public class ThumbnailSheet : Behaviour
{
    public readonly List<RawImage> miniatures = new(), skins = new();
    public readonly List<TextLabel> names = new(), skinNames = new();
    /// <summary>
    /// Skin ids by cell: the position of an id here is the index of its picture and name.
    /// </summary>
    private readonly List<string> _skinOrder = new();
    /// <summary>
    /// _listening keeps the handlers subscribed once at most; _asked is never cleared, so the skins
    /// are requested once in the sheet's life.
    /// </summary>
    private bool _listening, _asked;

    protected override void OnEnable()
    {
        if (_listening) return;
        _listening = true;
        ManagerCarInfo.RenderTextureChanged += OnMiniature;
        CustomThumbnails.OnGarageMiniaturesReady += AskForSkins;
    }

    protected override void OnDisable()
    {
        // The events belong to the types, not to an instance, so a handler left behind would keep
        // this sheet reachable and still called after it is disabled.
        if (!_listening) return;
        _listening = false;
        ManagerCarInfo.RenderTextureChanged -= OnMiniature;
        CustomThumbnails.OnGarageMiniaturesReady -= AskForSkins;
    }

    protected override void Start() => StartRoutine(FillKnown());

    /// <summary>Miniatures already taken (an earlier menu visit) show at once, and then the skins.</summary>
    private IEnumerator FillKnown()
    {
        while (ManagerCarInfo.instance is not { initialized: true }) yield return null;
        var lineUp = ManagerCarInfo.instance.GetOrderedActivesCarInfoList();
        for (int i = 0; i < lineUp.Count && i < names.Count; i++) names[i].Text = lineUp[i].carID.ToString();
        // Cars without a picture yet pass null, which OnMiniature ignores; their cells are filled
        // later by the event.
        foreach (var car in lineUp) OnMiniature(car.carID, car.GetSpriteRenderTexture());
        // If the photos were finished earlier, the ready event may not come again, so the skins
        // are asked for directly. Should both happen, _asked stops the second request.
        if (CustomThumbnails.instance?.CheckPhotosAlreadyTaken() == true) AskForSkins();
    }

    /// <summary>
    /// Finds the car's place in the line-up on each call. A missing manager or unlisted car gives
    /// -1 and is dropped, as is a car beyond the last cell. Index 9 lands in column 1, row 1.
    /// </summary>
    private void OnMiniature(CarID car, PixelImage? picture)
    {
        var lineUp = ManagerCarInfo.instance?.GetOrderedActivesCarInfoList();
        int i = lineUp?.FindIndex(c => c.carID == car) ?? -1;
        if (i < 0 || i >= miniatures.Count || picture is null) return;
        miniatures[i].SetPicture(picture);
    }

    private void AskForSkins()
    {
        // Leaving before _asked is set lets a later call try again when the thumbnail maker does
        // not exist yet.
        if (_asked || CustomThumbnails.instance is not { } thumbnails) return;
        _asked = true;
        var car = ManagerPlayerData.instance?.profilePlayerInfo.GetPlayerSelectedCar() ?? CarID.car_001;
        _skinOrder.Clear();
        // The own design takes cell 0 and the skins follow, so the eight cells show at most seven
        // skins. The list is complete before any picture is requested, so even an immediate
        // callback finds its id.
        _skinOrder.Add(ManagerCustomization.CUSTOM_SKIN_ID);
        _skinOrder.AddRange(CustomThumbnails.SkinIDs(CarInventory.carInventory?.GetInventoryItem(car)));
        for (int i = 0; i < skinNames.Count; i++) skinNames[i].Text = i < _skinOrder.Count ? _skinOrder[i] : "";
        thumbnails.GetCurrentCarCustomSkinThumb(false, p => ShowSkin(ManagerCustomization.CUSTOM_SKIN_ID, p));
        thumbnails.TakeCarSkinsMiniatures(car, (_, id, p) => ShowSkin(id, p));
    }

    private void ShowSkin(string id, PixelImage picture)
    {
        // Looking up by id lets pictures arrive in any order. An unknown id, or one past the last
        // cell, is dropped; a repeated id would always fill its first cell.
        int i = _skinOrder.IndexOf(id);
        if (i >= 0 && i < skins.Count) skins[i].SetPicture(picture);
    }
}
