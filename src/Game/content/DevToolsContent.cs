/*
 * Builds the developer tools from code: debug overlays, a cheats screen and preview scenes.
 * RegisterTemplates and RegisterScenes hand builder callbacks to the resource table and the scene
 * catalog. An overlay builder receives an empty root, turns it into a canvas through OverlayRoot,
 * lays out widgets, and stores the labels and button handlers on the debug component that drives
 * them. AddCheckers and Cheats are called directly by whoever assembles a scene or the menu. In
 * the two developer scenes a DevScenePreview waits for the scene to start, then opens the cheats
 * screen or spawns the overlays by their registered names, so those names have to agree on both
 * sides.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Customization;
using Zorq.Game.TestDrive;
using static Zorq.Game.ContentKit;

namespace Zorq.Game;

/// <summary>A button of a copied list row: passes its amount to the row it stands in.</summary>
public class CheatRowButton : Behaviour
{
    /// <summary>
    /// Read by blueprint rows. BuildBlueprintTab sets -1 or +1, and on a challenge row's buttons it
    /// stays 0.
    /// </summary>
    public int amount;
    /// <summary>
    /// Read by challenge rows. BuildChallengeTab sets false for CLEAR and true for COMPLETE.
    /// </summary>
    public bool completed;

    /// <summary>
    /// Looks the row up at the moment of the press instead of holding a reference, so the button
    /// acts on whichever row it stands under. A row carries one of the two item components, and the
    /// null-conditional call skips the other. The same button therefore serves both lists.
    /// </summary>
    public void Press()
    {
        GetComponentInParent<UICheatBluePrintScrollItem>()?.AddBluePrint(amount);
        GetComponentInParent<UICheatChallengeScrollItem>()?.CompleteChallenge(completed);
    }
}

/// <summary>
/// The developer objects: the templates the switchboard and its checkers spawn, the checkers of the menu and the
/// driving scene, the cheats screen, and the developer scenes that show them.
/// </summary>
internal static class DevToolsContent
{
    /// <summary>
    /// Scene names under which RegisterScenes puts the two developer scenes in the catalog.
    /// </summary>
    public const string DevCheats = "DevCheats", DevOverlays = "DevOverlays";
    /// <summary>
    /// Background shared by the overlay panels and the list rows. The alpha of 0.82 lets the scene
    /// show through faintly.
    /// </summary>
    private static readonly Color Plate = new(0.05f, 0.07f, 0.1f, 0.82f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Ties a path to the builder that fills an empty root. It has to run before anything
    /// instantiates one of these paths, DevScenePreview included.
    /// </summary>
    public static void RegisterTemplates()
    {
        // The literal names from here on are lookup keys. DevScenePreview.Show repeats seven of
        // them as strings, so renaming one here means renaming it there, and the compiler won't
        // point out a mismatch.
        Resources.RegisterTemplate("CheatsButton", BuildCheatsButton);
        Resources.RegisterTemplate("FPSCounter", BuildFpsCounter);
        Resources.RegisterTemplate("PerformanceProfileDebug", BuildProfileOverlay);
        Resources.RegisterTemplate("DebugMemory", BuildMemoryPanel);
        Resources.RegisterTemplate("DebugZORQ_Log", BuildLogWindow);
        Resources.RegisterTemplate("DebugAds", BuildAdsPanel);
        // Built inline, because this template is a bare component with no canvas or widgets.
        Resources.RegisterTemplate("DebugErrorGenerator", root => { root.Name = "DebugErrorGenerator"; root.AddComponent<DebugErrorGenerator>(); });
        Resources.RegisterTemplate("DebugDailyRewards", BuildDailyPanel);
        // These two keys come from constants on UIGameLogic, so a change of path there carries
        // over to the registration. The object names set inside the builders are separate
        // literals.
        Resources.RegisterTemplate(UIGameLogic.DayNightButtonPath, BuildDayNightButton);
        Resources.RegisterTemplate(UIGameLogic.TestDriveButtonPath, BuildTestDriveBar);
        Resources.RegisterTemplate("TestDriveMain", BuildTestDriveMain);
    }

    /// <summary>
    /// Registers callbacks only; the objects are created when the catalog runs one of them.
    /// </summary>
    public static void RegisterScenes()
    {
        SceneCatalog.Register(DevCheats, _ =>
        {
            Menu.MenuScenes.BuildUI(withConsent: false);
            Menu.GarageStageContent.BuildStage();
            // The flag is set after AddComponent returns. That is early enough, because Show waits
            // a frame before it reads the flag.
            new GameObject("DevPreview").AddComponent<DevScenePreview>().cheats = true;
        });
        SceneCatalog.Register(DevOverlays, _ =>
        {
            Menu.MenuScenes.BuildUI(withConsent: false);
            Menu.GarageStageContent.BuildStage();
            new GameObject("DevPreview").AddComponent<DevScenePreview>().overlays = true;
        });
        // Both preview scenes share one builder; the flag selects the logic component, the rows
        // and the panel height.
        SceneCatalog.Register(VerifyCustomizationLogic.PresetsScene, _ => BuildPreviewScene(skins: false));
        SceneCatalog.Register(VerifyCustomizationLogic.SkinsScene, _ => BuildPreviewScene(skins: true));
    }

    // ---- helpers -----------------------------------------------------------------------------------------

    private static RectTransform OverlayRoot(GameObject root, string name, int sortOrder)
    {
        // Turns the bare root of a template into a full-screen canvas and returns its rect, under
        // which the builders parent their widgets. The sort order decides which overlay covers
        // which: the test-drive bar at 1485 lies under the FPS counter at 1510, and the log window
        // at 1530 lies on top.
        root.Name = name;
        root.Layer = 5;
        var rt = (RectTransform)root.AddComponent(typeof(RectTransform));
        rt.StretchToParent();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        // The overlays share this reference size, so offsets in one builder can be matched against
        // those in another. The FPS and profile panels depend on that.
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();
        // Buttons need an event system to receive clicks, and an overlay may be spawned where none
        // exists. The search first keeps several overlays from each adding their own.
        if (EngineObject.FindFirstObjectOfType<EventSystem>(true) is null) new GameObject("EventSystem").AddComponent<EventSystem>();
        return rt;
    }

    private static Image PlatePanel(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        // The anchor is passed as both minimum and maximum, so the panel keeps the given size
        // instead of stretching with its parent.
        var img = UIKit.RoundedPanel(name, parent, anchor, anchor, pivot, position, size, Plate);
        // Makes the plate itself catch the pointer, so a click between its buttons doesn't fall
        // through to the UI beneath.
        img.RaycastTarget = true;
        return img;
    }

    /// <summary>
    /// Both anchors and the pivot are the parent's top left corner, so a position gives the label's
    /// own top left corner, with y negative downwards. (10, -34) means 10 to the right and 34 below
    /// the panel's top edge.
    /// </summary>
    private static TextLabel Line(string name, Transform parent, string text, Vector2 position, Vector2 box, float size = 16f, TextAnchor align = TextAnchor.MiddleLeft, bool bold = false)
        => UIKit.Text(name, parent, text, size, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), position, box, align, bold);

    private static Button SmallButton(string name, Transform parent, string text, Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        var b = UIKit.Button(name, parent, text, position, size, anchor: anchor);
        b.OnClick.AddPersistentListener(onClick);
        return b;
    }

    // ---- the checkers ------------------------------------------------------------------------------------

    /// <summary>The checkers of a scene's developer objects, under a canvas of their own above the scene's UI.</summary>
    public static void AddCheckers(string sceneName)
    {
        // At 1500 this canvas sits above the cheats button (1490) and below the FPS and profile
        // overlays (1510 and 1505).
        var canvas = Canvas("DebugCanvas_" + sceneName, 1500);
        // The cheats and daily checkers share this object, while the FPS and profile checkers get
        // child objects of their own, which can be switched off separately.
        var checkers = Fill("DebugCheckers", canvas.Transform);
        checkers.AddComponent<CheatsChecker>();
        var fps = Fill("FPSChecker", checkers.Transform);
        fps.AddComponent<FPSChecker>();
        var profiles = Fill("PerformanceProfileDebugChecker", checkers.Transform);
        profiles.AddComponent<PerformanceProfileDebugChecker>();
        checkers.AddComponent<DebugDailyChecker>().parentInstantitate = checkers.Transform;
    }

    // ---- templates ---------------------------------------------------------------------------------------

    private static void BuildCheatsButton(GameObject root)
    {
        var rt = OverlayRoot(root, "CheatsButton", 1490);
        // Anchored to the bottom right corner, hence the negative x: 90 in from the right edge and
        // 150 up.
        var b = UIKit.Button("Cheats", rt, "CHEATS", new Vector2(-90, 150), new Vector2(150, 46), anchor: new Vector2(1, 0));
        b.GameObject.AddComponent<DebugCarCheats>();
    }

    private static void BuildFpsCounter(GameObject root)
    {
        var rt = OverlayRoot(root, "FPSCounter", 1510);
        // The panel covers 116 to 190 below the top edge. The profile panel starts at 198 with the
        // same left offset, so the two stack with a gap of 8. Making this one taller means moving
        // the other.
        var panel = PlatePanel("FPS", rt, new Vector2(0, 1), new Vector2(0, 1), new Vector2(8, -116), new Vector2(200, 74));
        var drawer = root.AddComponent<FPSDrawer>();
        Line("CurrentCaption", panel.Transform, "FPS", new Vector2(10, -4), new Vector2(60, 32), 16f);
        // The dashes stand until FPSDrawer writes a number.
        drawer.lbCurrentFPS = Line("Current", panel.Transform, "--", new Vector2(56, -2), new Vector2(50, 34), 26f, bold: true);
        Line("AverageCaption", panel.Transform, "AVG", new Vector2(10, -38), new Vector2(60, 32), 16f);
        drawer.lbAverageFPS = Line("Average", panel.Transform, "--", new Vector2(56, -36), new Vector2(50, 34), 26f, bold: true);
        var button = UIKit.Button("Measure", panel.Transform, "Start", new Vector2(-44, 0), new Vector2(80, 56), anchor: new Vector2(1, 0.5f));
        // The drawer gets the button's own label, which lets it change the caption that starts out
        // as "Start". Upper-casing is switched off so the text appears in the case it was written
        // in.
        drawer.lbAverageButton = button.GetComponentInChildren<TextLabel>();
        drawer.lbAverageButton!.UpperCase = false;
        button.OnClick.AddPersistentListener(drawer.AverageClick);
    }

    private static void BuildProfileOverlay(GameObject root)
    {
        var rt = OverlayRoot(root, "PerformanceProfileDebug", 1505);
        // Placed directly below the FPS panel, whose lower edge is at 190.
        var panel = PlatePanel("Profiles", rt, new Vector2(0, 1), new Vector2(0, 1), new Vector2(8, -198), new Vector2(200, 250));
        var overlay = root.AddComponent<PerformanceProfileDebug>();
        overlay.currentProfile = Line("Profile", panel.Transform, "", new Vector2(10, -6), new Vector2(180, 28), 17f, bold: true);
        overlay.currentFPS = Line("Rate", panel.Transform, "--", new Vector2(10, -34), new Vector2(180, 26), 16f);
        // Stretched across the panel's width less 16, which makes 184 of 200. It spans 64 to 244
        // below the top, inside the panel's 250.
        var list = Rect("Buttons", panel.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -64), new Vector2(-16, 180));
        var layout = list.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 6;
        layout.ChildControlWidth = true;
        // The layout sets the width but leaves each button its own height of 34. With a spacing of
        // 6, four buttons take 154 of the 180 available and a fifth would bring it to 194, past
        // the end of the list.
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        var template = UIKit.Button("ProfileButton", list.Transform, "profile", Vector2.Zero, new Vector2(180, 34));
        var pb = template.GameObject.AddComponent<PerformanceProfileButtonDebug>();
        pb.profileButton = template;
        // Null if the button's target graphic is some other kind than an Image.
        pb.background = template.TargetGraphic as Image;
        pb.profileName = template.GetComponentInChildren<TextLabel>();
        pb.profileName!.Color = new Color(0.08f, 0.1f, 0.12f);
        // The button is a pattern reached through buttonTemplate, so it is switched off to keep it
        // from showing as an entry of its own.
        template.GameObject.SetActive(false);
        overlay.buttonTemplate = pb;
    }

    /// <summary>
    /// Splits the work between two components on the root: DebugMemory receives the press that
    /// opens the panel, and UI_DebugMemory holds the labels and handles the buttons inside it. The
    /// ui field is the link between them.
    /// </summary>
    private static void BuildMemoryPanel(GameObject root)
    {
        var rt = OverlayRoot(root, "DebugMemory", 1520);
        var memory = root.AddComponent<DebugMemory>();
        var view = root.AddComponent<UI_DebugMemory>();
        memory.ui = view;
        memory.refreshInverval = 1f;
        var open = SmallButton("MemoryButton", rt, "MEM", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(90, 40), memory.Pressed_ShowMemoryDiag);
        memory.mainButton = open.GameObject;

        var panel = PlatePanel("MemoryPanel", rt, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(330, 250));
        view.mainPanel = (RectTransform)panel.Transform;
        // Pairs each caption with a setter for the field its value label belongs in, so one loop
        // can create both labels and wire them. A new reading is one more entry, though the
        // panel's height doesn't follow.
        var rows = new (string caption, Action<TextLabel> set)[]
        {
            ("Available", l => view.txtAvailableMem = l), ("Reserved", l => view.txtReservedMem = l), ("Allocated", l => view.txtAllocatedMem = l),
        };
        float y = -10;
        foreach (var (caption, set) in rows)
        {
            Line(caption + "Caption", panel.Transform, caption, new Vector2(12, y), new Vector2(110, 26));
            set(Line(caption, panel.Transform, "-", new Vector2(120, y), new Vector2(200, 26), bold: true));
            // Three rows start at -10, -38 and -66, which leaves y at -94.
            y -= 28;
        }
        // Begins where the loop stopped, at -94, so an extra row above pushes this block down. Its
        // own rows count from 0 again, because they are parented to it. It is a separate object so
        // that the view can treat these three readings as a group.
        var extra = Rect("Additional", panel.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, y), new Vector2(330, 90));
        view.aditionalPanel = extra;
        Line("DeviceCaption", extra.Transform, "Device", new Vector2(12, 0), new Vector2(110, 26));
        view.txtDeviceMem = Line("Device", extra.Transform, "-", new Vector2(120, 0), new Vector2(200, 26), bold: true);
        Line("LowCaption", extra.Transform, "Low at", new Vector2(12, -28), new Vector2(110, 26));
        view.txtLowMemoryThreshold = Line("Low", extra.Transform, "-", new Vector2(120, -28), new Vector2(200, 26), bold: true);
        Line("GraphicsCaption", extra.Transform, "Graphics", new Vector2(12, -56), new Vector2(110, 26));
        view.txtGraphicsMem = Line("Graphics", extra.Transform, "-", new Vector2(120, -56), new Vector2(200, 26), bold: true);
        SmallButton("Expand", panel.Transform, "+", new Vector2(0, 0), new Vector2(40, 24), new Vector2(56, 36), view.Pressed_Expand);
        SmallButton("Move", panel.Transform, "MOVE", new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(90, 36), view.Pressed_Move);
        SmallButton("Close", panel.Transform, "X", new Vector2(1, 0), new Vector2(-40, 24), new Vector2(56, 36), view.Pressed_Close);
    }

    /// <summary>
    /// Builds three tab pages in the same area of one window, each with its button, highlight strip
    /// and a pattern text line, and hands them to UI_ZORQ_IngameLog.
    /// </summary>
    private static void BuildLogWindow(GameObject root)
    {
        var rt = OverlayRoot(root, "DebugZORQ_Log", 1530);
        root.AddComponent<ZORQ_IngameLog>();
        var ui = root.AddComponent<UI_ZORQ_IngameLog>();
        var window = PlatePanel("Window", rt, new Vector2(0, 0), new Vector2(0, 0), new Vector2(8, 8), new Vector2(430, 260));
        ui.window = window.GameObject;
        var tabs = new (string name, UI_ZORQ_IngameLog.UI_LogTypes type, Action click)[]
        {
            ("Errors", UI_ZORQ_IngameLog.UI_LogTypes.Error, ui.ErrorsTabClick), ("Log", UI_ZORQ_IngameLog.UI_LogTypes.Log, ui.LogsTabClick),
            ("All", UI_ZORQ_IngameLog.UI_LogTypes.All, ui.AllTabClick),
        };
        for (int i = 0; i < tabs.Length; i++)
        {
            var (name, type, click) = tabs[i];
            // Button centres fall at 72, 212 and 352. With a width of 130 that leaves 10 between
            // neighbours and ends at 417 in a window 430 wide.
            var b = SmallButton(name + "Tab", window.Transform, name.ToUpperInvariant(), new Vector2(0, 1), new Vector2(72 + i * 140, -24), new Vector2(130, 36), click);
            // A strip 4 high along the button's lower edge, stretched to its width. It ignores the
            // pointer so that it can't take clicks meant for the button.
            var highlight = Rect("Selected", b.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 4)).AddComponent<Image>();
            highlight.Color = UIKit.Accent;
            highlight.RaycastTarget = false;
            // The size is relative to the window: 16 narrower and 64 shorter, so 414 by 196. The
            // height taken off leaves room for the tab buttons.
            var scroll = UIKit.ScrollList(name + "Page", window.Transform, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, -24), new Vector2(-16, -64), vertical: true, spacing: 2);
            var line = UIKit.Text("Line", scroll.Content!, "", 13f, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new Vector2(0, 18));
            line.WordWrap = true;
            line.RaycastTarget = false;
            // The list's layout goes by the preferred height, so it repeats the 18 given to the
            // text box. Change the two together.
            line.GameObject.AddComponent<LayoutElement>().PreferredHeight = 18;
            // Stores page, line and highlight in the fields of their tab. The log tab's highlight
            // goes into tab_selectedTab, which doesn't follow the pattern of the other names. The
            // default arm stands for All, so a further log type needs its own case or it would
            // overwrite the All fields.
            switch (type)
            {
                case UI_ZORQ_IngameLog.UI_LogTypes.Error: ui.errorTab = scroll.GameObject; ui.errorText = line; ui.error_selectedTab = highlight; break;
                case UI_ZORQ_IngameLog.UI_LogTypes.Log: ui.logTab = scroll.GameObject; ui.logText = line; ui.tab_selectedTab = highlight; break;
                default: ui.allTab = scroll.GameObject; ui.allText = line; ui.all_selectedTab = highlight; break;
            }
        }
        // Parented to the overlay root and not to the window, so it stays reachable while the
        // window is hidden. Its background and label double as the error alert.
        var toggle = UIKit.Button("OpenClose", rt, "Log", new Vector2(-215, 40), new Vector2(110, 40), anchor: new Vector2(0.5f, 0));
        toggle.OnClick.AddPersistentListener(ui.ToggleWindow);
        ui.openCloseButton = (RectTransform)toggle.Transform;
        ui.errorAlert = toggle.TargetGraphic as Image;
        ui.errorAlertText = toggle.GetComponentInChildren<TextLabel>();
        ui.errorAlertText!.UpperCase = false;
    }

    /// <summary>
    /// The button and the panel are siblings under the root, so hiding the panel leaves the button
    /// that brings it back.
    /// </summary>
    private static void BuildAdsPanel(GameObject root)
    {
        var rt = OverlayRoot(root, "DebugAds", 1525);
        var ads = root.AddComponent<DebugAds>();
        SmallButton("AdsButton", rt, "ADS", new Vector2(1, 1), new Vector2(-50, -30), new Vector2(80, 40), ads.ShowHidePanel);
        var panel = PlatePanel("AdsPanel", rt, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-8, -56), new Vector2(380, 600));
        ads.content = panel.GameObject;
        var rows = new (string caption, Action<TextLabel> set)[]
        {
            ("version", l => ads.lb_version = l), ("analytics", l => ads.lb_intersitial_analytics = l), ("first timer", l => ads.lb_intersitial_first_timer = l),
            ("generic timer", l => ads.lb_intersitial_generic_timer = l), ("pause times", l => ads.lb_intersitial_pause_times = l),
            ("game start timer", l => ads.lb_intersitial_ingame_start_timer = l), ("3-2-1 timer", l => ads.lb_intersitial_ingame_countdown_timer = l),
            ("fail number", l => ads.lb_intersitial_fail_number = l), ("i_in_game_start", l => ads.lb_intersitial_in_game_start = l),
            ("i_garage", l => ads.lb_intersitial_in_garage = l), ("i_challenge_fail_retry", l => ads.lb_intersitial_challenge_fail_retry = l),
            ("i_challenge_start", l => ads.lb_intersitial_challenge_start = l), ("i_challenge_end", l => ads.lb_intersitial_challenge_end = l),
            ("i_pause", l => ads.lb_intersitial_pause = l), ("i_in_game_countdown", l => ads.lb_intersitial_in_gameCountdown = l),
            ("videos per hour", l => ads.lb_max_videos_per_hour = l), ("video cooldown", l => ads.lb_video_reward_cooldown = l),
            ("currency reward", l => ads.lb_curency_reward = l), ("time servers", l => ads.lb_time_servers = l), ("rewarded home", l => ads.lb_r_home = l),
            ("pop-ups timer", l => ads.lb_popups_timer = l),
        };
        // The step of 27.5 is fitted to the 21 entries: the last starts at -558 and ends at -584,
        // within the panel's 600. One more entry would end past 611, so the panel would have to
        // grow or the step shrink.
        float y = -8;
        foreach (var (caption, set) in rows)
        {
            Line(caption, panel.Transform, caption, new Vector2(10, y), new Vector2(190, 26), 15f);
            set(Line(caption + "Value", panel.Transform, "-", new Vector2(200, y), new Vector2(170, 26), 15f, bold: true));
            y -= 27.5f;
        }
        // Starts hidden, so the first ShowHidePanel call opens it. DevScenePreview relies on this
        // with its single call.
        panel.GameObject.SetActive(false);
    }

    /// <summary>
    /// Lays out a table of five reward rows above the version labels and a line of buttons that
    /// shift time or claim.
    /// </summary>
    private static void BuildDailyPanel(GameObject root)
    {
        var rt = OverlayRoot(root, "DebugDailyRewards", 1515);
        var daily = root.AddComponent<DailyRewards_Debug>();
        SmallButton("DailyButton", rt, "DAILY", new Vector2(1, 0), new Vector2(-90, 210), new Vector2(150, 46), daily.ShowHideDebugPanel);
        var panel = PlatePanel("DailyPanel", rt, Centre, Centre, Vector2.Zero, new Vector2(860, 360));
        daily.Panel = panel.GameObject;
        string[] heads = ["Day", "First", "Current", "Status", "Last claim", "Skip"];
        // Left edges of the columns, in the order of heads. The rows below pick theirs by index,
        // so adding or moving a column means changing both arrays and the row initialiser.
        float[] xs = [14, 74, 164, 264, 414, 724];
        for (int c = 0; c < heads.Length; c++) Line("Head" + c, panel.Transform, heads[c], new Vector2(xs[c], -10), new Vector2(150, 26), 15f, bold: true);
        var rows = new List<DailyRewardInfo_Debug>();
        for (int d = 0; d < 5; d++)
        {
            // Rows run from -40 to -160, and the last one ends at -186, clear of the version line
            // at -200. A sixth row would start at -190 and run into it.
            float y = -40 - d * 30;
            rows.Add(new DailyRewardInfo_Debug
            {
                Day = Line("Day" + d, panel.Transform, "-", new Vector2(xs[0], y), new Vector2(60, 26), 15f),
                FirsTime = Line("First" + d, panel.Transform, "-", new Vector2(xs[1], y), new Vector2(90, 26), 15f),
                CurrentDaily = Line("Current" + d, panel.Transform, "-", new Vector2(xs[2], y), new Vector2(100, 26), 15f),
                Status = Line("Status" + d, panel.Transform, "-", new Vector2(xs[3], y), new Vector2(150, 26), 15f),
                LastClaim = Line("LastClaim" + d, panel.Transform, "-", new Vector2(xs[4], y), new Vector2(300, 26), 15f),
                SkipTime = Line("Skip" + d, panel.Transform, "-", new Vector2(xs[5], y), new Vector2(100, 26), 15f),
            });
        }
        daily.dailyRewardList = rows.ToArray();
        Line("SavedCaption", panel.Transform, "saved", new Vector2(14, -200), new Vector2(80, 26), 15f);
        daily.version_saved_text = Line("Saved", panel.Transform, "-", new Vector2(90, -200), new Vector2(100, 26), 15f, bold: true);
        Line("RunningCaption", panel.Transform, "running", new Vector2(200, -200), new Vector2(80, 26), 15f);
        daily.version_run_text = Line("Running", panel.Transform, "-", new Vector2(290, -200), new Vector2(100, 26), 15f, bold: true);
        var pushes = new (string text, Action act)[]
        {
            ("-1 DAY", daily.SkipDay), ("-6 H", daily.Add_6_Hours), ("-1 H", daily.Add_1_Hours), ("-15 MIN", daily.Add_15_minute), ("-1 MIN", daily.Add_1_minute), ("CLAIM", daily.ClaimNext),
        };
        // Centres run from 80 to 780 in steps of 140, so the sixth button ends at 845 in a panel
        // 860 wide.
        for (int i = 0; i < pushes.Length; i++)
            SmallButton("Push" + i, panel.Transform, pushes[i].text, new Vector2(0, 0), new Vector2(80 + i * 140, 44), new Vector2(130, 48), pushes[i].act);
        // Hidden until the DAILY button, which lives outside the panel, calls ShowHideDebugPanel.
        panel.GameObject.SetActive(false);
    }

    /// <summary>
    /// The handler is a static method of DayNightManager, so this overlay needs no component of its
    /// own to receive the press.
    /// </summary>
    private static void BuildDayNightButton(GameObject root)
    {
        var rt = OverlayRoot(root, "DayNightButton", 1480);
        SmallButton("DayNight", rt, "DAY/NIGHT", new Vector2(1, 1), new Vector2(-100, -140), new Vector2(170, 44), DayNightManager.NextState);
    }

    private static void BuildTestDriveBar(GameObject root)
    {
        var rt = OverlayRoot(root, "TestDriveButton", 1485);
        var bar = root.AddComponent<TestDriveToolButton>();
        var row = UIKit.ButtonRow(rt, "Bar", new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(1000, 46), 10);
        var buttons = new (string text, Action act)[]
        {
            ("START+BRAKE", bar.StartDemoDrivingStartBrake), ("90°", bar.StartDemoDriving90Turn), ("180°", bar.StartDemoDriving180Turn),
            ("ZIGZAG", bar.StartDemoDrivingZigZag), ("RECORD", bar.StarRecordingDemoDriving), ("RESET", bar.ResetCar),
        };
        foreach (var (text, act) in buttons)
        {
            var b = UIKit.Button(text, row, text, Vector2.Zero, new Vector2(150, 44));
            b.OnClick.AddPersistentListener(act);
            // Recognised by its caption, so changing "RECORD" in the table above also means
            // changing it here, or recordButton stays unset.
            if (text == "RECORD") bar.recordButton = b.GameObject;
        }
    }

    /// <summary>
    /// Holds the driving sequences and no UI. Each sequence sits on a child object, so it belongs
    /// to the root and goes wherever the root goes.
    /// </summary>
    private static void BuildTestDriveMain(GameObject root)
    {
        root.Name = "TestDriveMain";
        var main = root.AddComponent<TestDriveToolMain>();
        TestDriveToolData Data(string name, List<InputData>? steps)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(root.Transform, false);
            var d = go.AddComponent<TestDriveToolData>();
            // Adds the steps to the component's own list instead of replacing it. Null leaves the
            // list as it is, which is how the recording slot starts without preset steps.
            if (steps != null) d.ControlSteeps.AddRange(steps);
            return d;
        }
        main.ControlSteepsRec = Data("Recording", null);
        main.ControlSteepsStartBrake = Data("StartBrake", TestDriveToolMain.Presets.StartBrake());
        main.ControlSteeps90Turn = Data("Turn90", TestDriveToolMain.Presets.Turn90());
        main.ControlSteeps180Turn = Data("Turn180", TestDriveToolMain.Presets.Turn180());
        main.ControlSteepsZigZag = Data("ZigZag", TestDriveToolMain.Presets.ZigZag());
    }

    // ---- the cheats screen -------------------------------------------------------------------------------

    /// <summary>The cheats screen of the menu: three tabs, a row of tab buttons with their highlight markers.</summary>
    public static UICheats Cheats(Transform safe, UITopbar bar)
    {
        // Creates the screen and its content area, then the tab buttons, and last the three tab
        // canvases. The tab handlers are methods of the UICheats component, so that component has
        // to exist before the button table is made.
        var root = Menu.MenuKit.ScreenRoot(safe, "UICheats", out var content);
        var screen = root.AddComponent<UICheats>();
        screen.topBars = [bar];
        screen.topBarSequenceType = TopbarSequenceType.CrossFade;
        Menu.MenuKit.BackVeil(root.Transform, new Color(0.03f, 0.04f, 0.06f, 0.86f));

        var tabRow = UIKit.ButtonRow(content, "Tabs", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(900, 52), 14);
        var tabs = new (string text, UICheatsBtnImage.CheatsImage kind, Action act)[]
        {
            ("PLAYER", UICheatsBtnImage.CheatsImage.Player, screen.GeneralTab), ("BLUEPRINTS", UICheatsBtnImage.CheatsImage.BluePrints, screen.BluePrintTab),
            ("CHALLENGES", UICheatsBtnImage.CheatsImage.Challenges, screen.ChallengeTab),
        };
        foreach (var (text, kind, act) in tabs)
        {
            var b = UIKit.Button(text + "Tab", tabRow, text, Vector2.Zero, new Vector2(240, 50));
            b.OnClick.AddPersistentListener(act);
            // The marker is a strip 6 high along the button's lower edge. It carries its tab kind
            // in UICheatsBtnImage and is also stored on the screen, so it can be reached from
            // either side.
            var mark = Rect("Selected", b.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 6));
            var img = mark.AddComponent<Image>();
            img.Color = UIKit.Accent;
            img.RaycastTarget = false;
            mark.AddComponent<UICheatsBtnImage>().cheatsImageType = kind;
            // Chooses the screen field that receives this marker. The cast on the first arm gives
            // the lambdas a type, without which the switch couldn't be assigned to var. The last
            // arm takes whatever isn't Player or BluePrints, so a fourth tab needs an arm of its
            // own.
            var target = kind switch { UICheatsBtnImage.CheatsImage.Player => (Action<Image>)(i => screen.playerBtnImage = i), UICheatsBtnImage.CheatsImage.BluePrints => i => screen.bluePrintBtnImage = i, _ => i => screen.challengeBtnImage = i };
            target(img);
        }

        screen.generalCanvas = TabCanvas(content, "General");
        screen.bluePrintCanvas = TabCanvas(content, "BluePrints");
        screen.challengeCanvas = TabCanvas(content, "Challenges");
        BuildGeneralTab(screen, screen.generalCanvas.Transform);
        BuildBlueprintTab(screen.bluePrintCanvas.Transform);
        BuildChallengeTab(screen.challengeCanvas.Transform);
        return screen;
    }

    /// <summary>
    /// Fills the content area with a margin. Taking 100 off the height leaves 50 at top and bottom,
    /// and the shift of 40 down turns that into 90 above, for the tab buttons, and 10 below. The
    /// sides keep 30 each.
    /// </summary>
    private static Canvas TabCanvas(Transform content, string name)
    {
        var go = Rect(name, content, new Vector2(0, 0), new Vector2(1, 1), Centre, new Vector2(0, -40), new Vector2(-60, -100));
        var c = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        // The tabs overlap, so each starts switched off, and nothing in this class turns one on.
        // Switching the canvas instead of the object leaves the tab's components active.
        c.Enabled = false;
        return c;
    }

    private static void BuildGeneralTab(UICheats screen, Transform tab)
    {
        var panel = PlatePanel("Panel", tab, Centre, Centre, Vector2.Zero, new Vector2(1000, 440));
        var p = panel.Transform;
        // Creates a caption with its value label and returns just the value, which the screen
        // keeps for updating.
        TextLabel Value(string caption, float y)
        {
            Line(caption + "Caption", p, caption, new Vector2(24, y), new Vector2(200, 40), 22f);
            return Line(caption + "Value", p, "0", new Vector2(220, y), new Vector2(200, 40), 24f, bold: true);
        }
        screen.currencyText = Value("Currency", -24);
        screen.kilometersText = Value("Kilometres", -120);
        screen.hoursOffsetText = Value("Time offset", -216);
        // Replaces the plain "0" from Value with the screen's own wording for a zero offset, so
        // the label has the right format before the first change.
        screen.hoursOffsetText.Text = UICheats.OffsetText(TimeSpan.Zero);
        // The first three y values repeat those passed to Value above, which puts the buttons
        // beside the figure they change. The row at -312 has no figure. Moving a line means
        // editing both places.
        var rows = new (float y, (string text, Action act)[] buttons)[]
        {
            (-24, [("+1000", () => screen.AddCurrency(1000)), ("+10000", () => screen.AddCurrency(10000)), ("-5000", () => screen.AddCurrency(-5000))]),
            (-120, [("+10 KM", () => screen.AddDistance(10)), ("+100 KM", () => screen.AddDistance(100)), ("+1000 KM", () => screen.AddDistance(1000))]),
            (-216, [("+1 H", () => screen.AddTimeOffset(1)), ("+24 H", () => screen.AddTimeOffset(24)), ("-24 H", () => screen.AddTimeOffset(-24))]),
            (-312, [("ALL BLUEPRINTS", screen.UnlockAllBluePritns), ("UNLOCK + CLAIM ALL", screen.UnlockAndClaimAll)]),
        };
        foreach (var (y, buttons) in rows)
            for (int i = 0; i < buttons.Length; i++)
            {
                var (text, act) = buttons[i];
                // Rows of two get wide buttons for their longer captions; a row with any other
                // count gets 170.
                float width = buttons.Length == 2 ? 270 : 170;
                // Buttons are placed by their centre, hence the half width: three buttons of 170
                // land at 555, 739 and 923. Subtracting 22 from y brings the centre near the
                // middle of the 40-high value label, whose y is its top edge.
                SmallButton(text.Replace(" ", "", StringComparison.Ordinal), p, text, new Vector2(0, 1), new Vector2(470 + width / 2 + i * (width + 14), y - 22), new Vector2(width, 46), act);
            }
    }

    private static void BuildBlueprintTab(Transform tab)
    {
        var scroll = UIKit.ScrollList("Cars", tab, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, vertical: true, spacing: 6);
        // The list component sits on the scroll content, directly above the row built next, which
        // serves as its pattern.
        var list = scroll.Content!.GameObject.AddComponent<UICheatScrollBluePrint>();
        var row = Rect("Row", scroll.Content!, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 58));
        // The layout places rows by preferred height, so it has to match the 58 given to the rect.
        row.AddComponent<LayoutElement>().PreferredHeight = 58;
        var bg = row.AddComponent<Image>();
        bg.Color = Plate;
        var item = row.AddComponent<UICheatBluePrintScrollItem>();
        item.spriteRaw = Rect("Thumb", row.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(84, 50)).AddComponent<RawImage>();
        item.carIDText = UIKit.Text("CarID", row.Transform, "car", 20f, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(200, 40), bold: true);
        UIKit.Text("Caption", row.Transform, "blueprints", 18f, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(330, 0), new Vector2(140, 40));
        item.totalBluePrintsText = UIKit.Text("Owned", row.Transform, "0", 22f, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(470, 0), new Vector2(80, 40), bold: true);
        // The x values are button centres measured from the row's right edge. 90 apart with a
        // width of 80 leaves a gap of 10. Each button carries its amount in a CheatRowButton,
        // which finds the row by itself.
        foreach (var (text, amount, x) in new[] { ("-1", -1, -200f), ("+1", 1, -110f) })
        {
            var b = UIKit.Button("Blueprint" + text, row.Transform, text, new Vector2(x, 0), new Vector2(80, 44), anchor: new Vector2(1, 0.5f));
            var press = b.GameObject.AddComponent<CheatRowButton>();
            press.amount = amount;
            b.OnClick.AddPersistentListener(press.Press);
        }
        _ = list;
    }

    /// <summary>
    /// Same arrangement as the blueprint tab, but the rows pass a completed state instead of an
    /// amount. CLEAR sends false and COMPLETE sends true.
    /// </summary>
    private static void BuildChallengeTab(Transform tab)
    {
        var scroll = UIKit.ScrollList("Challenges", tab, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, vertical: true, spacing: 6);
        scroll.Content!.GameObject.AddComponent<UICheatScrollChallenge>();
        var row = Rect("Row", scroll.Content!, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 50));
        row.AddComponent<LayoutElement>().PreferredHeight = 50;
        row.AddComponent<Image>().Color = Plate;
        var item = row.AddComponent<UICheatChallengeScrollItem>();
        item.challengeNameKey = UIKit.Text("Name", row.Transform, "-", 18f, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(420, 40));
        item.completedKey = UIKit.Text("Completed", row.Transform, "-", 20f, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(450, 0), new Vector2(120, 40), bold: true);
        foreach (var (text, done, x) in new[] { ("CLEAR", false, -250f), ("COMPLETE", true, -110f) })
        {
            var b = UIKit.Button(text, row.Transform, text, new Vector2(x, 0), new Vector2(130, 40), anchor: new Vector2(1, 0.5f));
            var press = b.GameObject.AddComponent<CheatRowButton>();
            press.completed = done;
            b.OnClick.AddPersistentListener(press.Press);
        }
    }

    // ---- the customization previews ----------------------------------------------------------------------

    private static void BuildPreviewScene(bool skins)
    {
        MainCamera(new Color(0.16f, 0.18f, 0.22f), new Vector3(4.2f, 2.2f, -5.2f), new Vector3(0, 0.6f, 0), 40f);
        Sun(new Vector3(50, -30, 0), Color.white);
        // the display car settles on its suspension: the floor holds it up
        var floor = Solid("Floor", Mesh.Box(14f, 0.1f, 14f), new Color(0.3f, 0.32f, 0.35f), new Vector3(0, -0.05f, 0));
        floor.AddComponent<BoxCollider>().Size = new Vector3(14f, 0.1f, 14f);
        var spawn = new GameObject("SpawnPoint");
        var canvas = Canvas("PreviewCanvas", 10);
        // The panel is taller for presets, which have four stepper rows and two colour swatches;
        // skins have two rows and no swatches.
        var panel = PlatePanel("Panel", canvas.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -12), new Vector2(470, skins ? 160 : 330));
        // Creates the label that shows the current choice, between the two arrows of its row. It
        // shares its y with the Stepper call for that row.
        RichTextLabel Named(string name, float y)
        {
            var go = Rect(name, panel.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(170, y), new Vector2(200, 40));
            var l = go.AddComponent<RichTextLabel>();
            l.FontSize = 20f;
            l.Alignment = TextAnchor.MiddleCenter;
            l.Color = UIKit.TextColor;
            l.FontStyle = FontStyle.Bold;
            return l;
        }
        // Held by the base type, since both variants need a spawn point. Each branch has to assign
        // it before the last line uses it.
        VerifyCustomizationBase logic;
        // Builds one row whose top edge is y. The arrows are placed by centre, so 20 is subtracted
        // for their height of 40. Across the row come the left arrow (12 to 68), the caption (76
        // to 166), the name (170 to 370) and the right arrow (392 to 448).
        void Stepper(float y, string what, Action previous, Action next)
        {
            SmallButton("Previous" + what, panel.Transform, "<", new Vector2(0, 1), new Vector2(40, y - 20), new Vector2(56, 40), previous);
            SmallButton("Next" + what, panel.Transform, ">", new Vector2(0, 1), new Vector2(420, y - 20), new Vector2(56, 40), next);
            UIKit.Text(what + "Caption", panel.Transform, what, 14f, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(76, y - 2), new Vector2(90, 36), TextAnchor.MiddleLeft);
        }
        if (!skins)
        {
            var l = new GameObject("VerifyCustomizationLogic").AddComponent<VerifyCustomizationLogic>();
            logic = l;
            l.CarName = Named("CarName", -8);
            l.BodyColorName = Named("BodyColorName", -58);
            l.WheelName = Named("WheelName", -108);
            l.WheelColorName = Named("WheelColorName", -158);
            Stepper(-8, "car", l.PreviousCar, l.NextCar);
            Stepper(-58, "body", l.PreviousBodyColor, l.NextBodyColor);
            Stepper(-108, "wheel", l.PreviousWheel, l.NextWheel);
            Stepper(-158, "wheel paint", l.PreviousWheelColor, l.NextWheelColor);
            l.CarColorThumbnail = Swatch(panel.Transform, "CarColorThumbnail", new Vector2(110, -250));
            l.WheelColorThumbnail = Swatch(panel.Transform, "WheelColorThumbnail", new Vector2(260, -250));
            SmallButton("GoToSkins", panel.Transform, "SKINS", new Vector2(1, 0), new Vector2(-70, 34), new Vector2(110, 44), l.GoToSkinsScene);
        }
        else
        {
            var l = new GameObject("VerifyCustomizationLogicSkins").AddComponent<VerifyCustomizationLogicSkins>();
            logic = l;
            l.CarName = Named("CarName", -8);
            l.SkinName = Named("SkinName", -58);
            Stepper(-8, "car", l.PreviousCar, l.NextCar);
            Stepper(-58, "skin", l.PreviousSkin, l.NextSkin);
            SmallButton("GoToPresets", panel.Transform, "PAINTS", new Vector2(1, 0), new Vector2(-70, 34), new Vector2(110, 44), l.GoToPresetsScene);
        }
        // Set after the component has been added, so the logic can't count on a spawn point while
        // it is being created.
        logic.SpawnPoint = spawn.Transform;
    }

    /// <summary>
    /// Builds a colour preview from stacked images, in two sets of layers: one for metallic and
    /// solid paint, one for matte. The pivot is the centre, so the position gives the middle of the
    /// 120 by 120 square.
    /// </summary>
    private static VerifyColorThumbnail2D Swatch(Transform parent, string name, Vector2 position)
    {
        var go = Rect(name, parent, new Vector2(0, 1), new Vector2(0, 1), Centre, position, new Vector2(120, 120));
        var swatch = go.AddComponent<VerifyColorThumbnail2D>();
        // The layer fills the part of the square between the two anchors, given as fractions.
        // Shine, from 0.15 to 0.85 across and 0.6 to 0.85 up, comes out 84 wide and 30 high.
        Image Layer(string n, Vector2 min, Vector2 max)
        {
            var img = Rect(n, go.Transform, min, max, Centre, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
            img.RaycastTarget = false;
            return img;
        }
        // The order matters: layers are created from first to last, so the base lies beneath its
        // shade and shine.
        swatch.layersMetallicSolid = [Layer("Base", Vector2.Zero, Vector2.One), Layer("Shade", new Vector2(0, 0), new Vector2(1, 0.5f)), Layer("Shine", new Vector2(0.15f, 0.6f), new Vector2(0.85f, 0.85f))];
        swatch.layersMatte = [Layer("MatteBase", Vector2.Zero, Vector2.One), Layer("MatteShade", new Vector2(0, 0), new Vector2(1, 0.4f))];
        // Both sets occupy the same square, so the matte one starts hidden and the metallic and
        // solid one is what shows first.
        foreach (var m in swatch.layersMatte) m!.GameObject.SetActive(false);
        return swatch;
    }
}

/// <summary>Opens the cheats screen, or brings up every overlay, once the developer scene has started.</summary>
public class DevScenePreview : Behaviour
{
    /// <summary>
    /// Set by the scene callbacks in RegisterScenes, one flag per developer scene. With neither
    /// set, Show does nothing visible.
    /// </summary>
    public bool cheats, overlays;

    protected override void Start() => StartRoutine(Show());

    /// <summary>
    /// Runs over several frames, because each stage needs the objects of the one before to have
    /// started.
    /// </summary>
    private System.Collections.IEnumerator Show()
    {
        // Gives the rest of the scene a frame to start before the navigation manager is asked for.
        // If there still is no manager, the calls below do nothing and report nothing.
        yield return null;
        if (cheats) UINavigationManager.instance?.ShowScreen<UICheats>();
        // The cheats scene ends here; the rest is for the overlays scene.
        if (!overlays) yield break;
        UINavigationManager.instance?.ShowScreen<UIMainMenu>();
        // These have to match the keys in RegisterTemplates. The error generator and the driving
        // templates are left out.
        foreach (var path in new[] { "FPSCounter", "PerformanceProfileDebug", "DebugMemory", "DebugZORQ_Log", "DebugAds", "CheatsButton", "DebugDailyRewards" })
            DebugSpawn.Instantiate(path, null);
        // A second wait, so the overlays just spawned can start before their buttons are pressed
        // from code.
        yield return null;
        // The panel is opened first and expanded second. The null checks let the rest go on if one
        // overlay is absent.
        EngineObject.FindFirstObjectOfType<DebugMemory>()?.Pressed_ShowMemoryDiag();
        EngineObject.FindFirstObjectOfType<DebugMemory>()?.ui?.Pressed_Expand();
        // The ads panel is built hidden, so one toggle shows it. The daily panel gets no such call
        // and appears as its button alone.
        EngineObject.FindFirstObjectOfType<DebugAds>()?.ShowHidePanel();
        EngineObject.FindFirstObjectOfType<UI_ZORQ_IngameLog>()?.ToggleWindow();
        // Writes one warning and one error, so the log has a sample of each kind.
        Log.Warning("DevOverlays: a warning, as the log shows one");
        Log.Error("DevOverlays: an error, as the log shows one");
    }
}
