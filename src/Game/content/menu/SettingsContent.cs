/*
 * Builds the settings screen in code and wires its controls to the UISettings component, which
 * receives their values. Settings makes the root, the panel and the tab row, then has GameTab,
 * GraphicsTab and SyncTab fill one page apiece. These write the controls they make into fields of
 * the same UISettings, so it has to exist before them. Rows are placed by index through RowY and
 * ControlAt, with fixed numbers. RegisterScenes adds a developer scene in which SettingsPreview
 * waits for the navigator and opens the screen by the route a player takes.
 */
using System.Collections;
using System.Numerics;
using Zorq.Engine;
using static Zorq.Game.ContentKit;
using static Zorq.Game.Menu.MenuKit;

namespace Zorq.Game.Menu;

/// <summary>
/// The settings screen: one panel with three tabs along its top (game, graphics and sound, sync), each a column of
/// rows with the row's name on the left and its control on the right.
/// </summary>
internal static class SettingsContent
{
    /// <summary>The developer scene: the settings screen over the garage stage, opened from home (back leads there).</summary>
    public const string SceneName = "MenuSettings";

    /// <summary>
    /// Hands the catalog a builder for the scene. SettingsPreview gives up when it finds no
    /// UINavigationManager, so the interface has to be built in the same scene.
    /// </summary>
    public static void RegisterScenes() => SceneCatalog.Register(SceneName, _ =>
    {
        MenuScenes.BuildUI(withConsent: false);
        GarageStageContent.BuildStage();
        new GameObject("SettingsPreview").AddComponent<SettingsPreview>();
    });

    private static readonly Color Card = new(0.09f, 0.11f, 0.16f, 0.94f);
    private static readonly Color Veil = new(0.05f, 0.07f, 0.10f, 0.72f);
    /// <summary>
    /// Horizontal positions count from a page's left edge: labels span 48 to 348 and controls start
    /// at 380, 32 further on. The three steering choices end at 380 + 624 = 1004, so a larger
    /// ControlX soon pushes them out of the 1080 wide panel.
    /// </summary>
    private const float PanelWidth = 1080f, PanelHeight = 500f, RowHeight = 64f, LabelX = 48f, LabelWidth = 300f, ControlX = 380f;

    /// <summary>
    /// Returns the component with its fields set and its listeners attached, but with no tab
    /// switched on: the toggles start off, and the game tab is handed over as mainSettingsTab for
    /// the screen to begin with.
    /// </summary>
    public static UISettings Settings(Transform safe, UITopbar bar)
    {
        var root = ScreenRoot(safe, "UISettings", out var content);
        var screen = root.AddComponent<UISettings>();
        screen.topBars = [bar];
        screen.topBarSequenceType = TopbarSequenceType.CrossFade;
        BackVeil(root.Transform, Veil);

        var panel = UIKit.RoundedPanel("Panel", content, Centre, Centre, Centre, Vector2.Zero, new Vector2(PanelWidth, PanelHeight), Card);
        // The panel keeps its 1080 by 500 layout and is scaled as a whole, so the fixed positions
        // inside it hold in a smaller window.
        panel.GameObject.AddComponent<ScaleToFitParent>().Margin = new RectOffset(24, 24, 12, 12);
        var box = panel.Transform;

        // the tabs
        var tabs = Rect("Tabs", box, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2(0, -50), new Vector2(PanelWidth - 48, 60));
        var group = tabs.AddComponent<ToggleGroup>();
        // Three tabs and two gaps of 12 share the row: (1080 - 48 - 24) / 3 = 336. The outer tabs
        // are centred 348 either side of the middle, so they reach from -516 to 516, the full
        // 1032.
        float tabWidth = (PanelWidth - 48 - 2 * 12) / 3;
        var game = Tab(tabs.Transform, "TabGame", "str_settings_tab_game", UISprites.Car, -(tabWidth + 12), tabWidth, group, out screen.gameSettingsTitle);
        var graphics = Tab(tabs.Transform, "TabGraphics", "str_settings_tab_graphics", UISprites.Gear, 0, tabWidth, group, out screen.graphicsAndSoundSettingsTitle);
        var sync = Tab(tabs.Transform, "TabSync", "str_settings_tab_sync", UISprites.Trophy, tabWidth + 12, tabWidth, group, out screen.syncSettingsTitle);
        // The listeners go on after Tab has set its toggle off, so building the screen calls none
        // of them.
        game.OnValueChanged.AddPersistentListener(screen.SetGameSettings);
        graphics.OnValueChanged.AddPersistentListener(screen.SetGraphicsAndSoundSettings);
        sync.OnValueChanged.AddPersistentListener(screen.SetSyncSettings);
        screen.mainSettingsTab = game;

        // The three pages cover the same area, so just one may be active at a time. The other two
        // are built in full and then switched off, which leaves their controls in the screen's
        // fields from the start.
        screen.gameSettingsScreen = GameTab(box, screen);
        screen.graphicsAndSoundSettingsScreen = GraphicsTab(box, screen);
        screen.syncSettingsScreen = SyncTab(box, screen);
        // the game tab first (each showing starts there)
        screen.graphicsAndSoundSettingsScreen.SetActive(false);
        screen.syncSettingsScreen.SetActive(false);

        screen.veilBehaviour = root.AddComponent<VeilActivation>();
        Transitions(screen, content, slide: 60f);
        return screen;
    }

    /// <summary>
    /// The rounded back takes the press, and the accent panel on it is the toggle's graphic, seen
    /// while the tab is on. The accent and the label give up raycasts, so a press on them still
    /// lands on the back.
    /// </summary>
    private static Toggle Tab(Transform parent, string name, string key, int icon, float x, float width, ToggleGroup group, out TextLabel title)
    {
        var back = UIKit.RoundedPanel(name, parent, Centre, Centre, Centre, new Vector2(x, 0), new Vector2(width, 60), UIStyle.DarkButton);
        // Anchored to both corners with no size of its own, it covers the back exactly; made
        // before the label, it is drawn under the text.
        var selected = UIKit.RoundedPanel("Selected", back.Transform, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero, UIStyle.Accent);
        selected.RaycastTarget = false;
        UIKit.Icon("Icon", back.Transform, icon, new Vector2(0, 0.5f), new Vector2(34, 0), 30f, Color.white).GameObject.SetActive(false);
        var label = Text(back.Transform, "Label", key, 24f, Centre, Vector2.Zero, new Vector2(width - 24, 50), TextAnchor.MiddleCenter, bold: true);
        label.UpperCase = true;
        label.RaycastTarget = false;
        UIKit.Fit(label, 14f);
        title = label;
        var toggle = back.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        toggle.Graphic = selected;
        toggle.Colors = UIKit.ButtonColors;
        // Set silently and before the toggle joins its group, so the starting state reaches
        // neither a listener nor the other tabs.
        toggle.SetIsOnWithoutNotify(false);
        toggle.Group = group;
        return toggle;
    }

    /// <summary>A tab's page under the tab row.</summary>
    private static Transform Page(Transform box, string name)
    {
        // Stretched over the panel, then made 100 shorter and moved 50 down: the bottom edge stays
        // and the top edge drops by 100, so the 500 high panel gives a 400 high page. The tab row
        // takes 20 to 80 of the strip above.
        var page = Rect(name, box, Vector2.Zero, Vector2.One, Centre, new Vector2(0, -50), new Vector2(0, -100));
        return page.Transform;
    }

    /// <summary>The name of the row at <paramref name="row"/> (0 at the top).</summary>
    private static RichTextLabel RowLabel(Transform page, string name, string key, int row)
    {
        // The pivot is the left middle, so LabelX is where the text starts and RowY is the middle
        // of its height, the line the row's control is centred on too.
        var label = UIKit.LocalizedText(name, page, key, 24f, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(LabelX, RowY(row)),
            new Vector2(LabelWidth, 50), TextAnchor.MiddleLeft, bold: true, color: UIStyle.TextMuted);
        label.UpperCase = true;
        UIKit.Fit(label, 14f);
        return label;
    }

    /// <summary>
    /// Counted down from the page's top, hence negative: row 0 gives -40, row 1 gives -104 and row
    /// 4 gives -40 - 4 * 64 = -296. Row 5, at -360, is the last that holds a 52 high control on the
    /// 400 high page.
    /// </summary>
    private static float RowY(int row) => -40 - row * RowHeight;

    /// <summary>Where a row's control is centred, <paramref name="width"/> wide from the control column.</summary>
    private static Vector2 ControlAt(int row, float width, float offset = 0) => new(ControlX + offset + width / 2, RowY(row));

    /// <summary>
    /// Anchors a control to the page's top left corner, which is what ControlAt counts from. The
    /// pivot is left alone, so the position is the control's centre just as long as its pivot is
    /// centred.
    /// </summary>
    private static RectTransform Place(Component control, Vector2 at)
    {
        var rt = (RectTransform)control.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.AnchoredPosition = at;
        return rt;
    }

    /// <summary>One choice of a segmented row, with a localized label.</summary>
    private static Toggle Choice(Transform page, string name, string key, Vector2 at, float width, ToggleGroup group)
    {
        var back = UIKit.RoundedPanel(name, page, new Vector2(0, 1), new Vector2(0, 1), Centre, at, new Vector2(width, 52), UIStyle.DarkButton);
        var selected = UIKit.RoundedPanel("Selected", back.Transform, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero, UIStyle.Accent);
        selected.RaycastTarget = false;
        var label = Text(back.Transform, "Label", key, 22f, Centre, Vector2.Zero, new Vector2(width - 20, 44), TextAnchor.MiddleCenter, bold: true);
        label.UpperCase = true;
        label.RaycastTarget = false;
        UIKit.Fit(label, 12f);
        var toggle = back.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        toggle.Graphic = selected;
        toggle.Colors = UIKit.ButtonColors;
        // The label's colour follows OnValueChanged, so a silent change like this one moves the
        // accent fill without recolouring the text.
        toggle.SetIsOnWithoutNotify(false);
        toggle.Group = group;
        // dark on the accent fill when chosen
        toggle.OnValueChanged.AddPersistentListener(on => label.Color = on ? DarkText : UIStyle.Text);
        return toggle;
    }

    /// <summary>A drop-down list whose options open above it (<paramref name="items"/> of them) or below it.</summary>
    private static Dropdown List(Transform page, string name, Vector2 at, float width, int items, bool upwards)
    {
        // Height of one option. The opened list gets room for the given number of them plus 12 of
        // padding: four options make 4 * 48 + 12 = 204. The list itself starts without options, so
        // the number has to match what is filled in later.
        const float itemHeight = 48f;
        var list = UIKit.Dropdown(name, page, Vector2.Zero, new Vector2(width, 52), []);
        Place(list, at);
        var template = list.Template!;
        // Upwards, the template's bottom edge sits 6 above the control; downwards, its top edge
        // sits 6 below. Anchor, pivot and offset have to flip together, or the list would cover
        // the control.
        template.AnchorMin = new Vector2(0, upwards ? 1 : 0);
        template.AnchorMax = new Vector2(1, upwards ? 1 : 0);
        template.Pivot = new Vector2(0.5f, upwards ? 0 : 1);
        template.AnchoredPosition = new Vector2(0, upwards ? 6 : -6);
        template.SizeDelta = new Vector2(0, items * itemHeight + 12);
        if (template.Find("Content") is RectTransform content)
        {
            content.SizeDelta = new Vector2(0, itemHeight);
            if (content.Find("Item") is RectTransform item) item.SizeDelta = new Vector2(-12, itemHeight);
        }
        return list;
    }

    // ---- game ---------------------------------------------------------------------------------------------

    private static GameObject GameTab(Transform box, UISettings screen)
    {
        var page = Page(box, "GameSettings");
        RowLabel(page, "SteeringLabel", "str_settings_steering", 0);
        // A rect without size that just carries the group: the choices are children of the page
        // and join by reference.
        var steering = Rect("Steering", page, new Vector2(0, 1), new Vector2(0, 1), Centre, Vector2.Zero, Vector2.Zero).AddComponent<ToggleGroup>();
        const float choice = 200f;
        // Each offset skips the choices before it with their gaps, so the centres are 380 + 100 =
        // 480, then 692 and 904.
        screen.arrowsToggle = Choice(page, "Arrows", "str_settings_arrows", ControlAt(0, choice), choice, steering);
        screen.wheelToggle = Choice(page, "Wheel", "str_settings_wheel", ControlAt(0, choice, choice + 12), choice, steering);
        screen.gyroToggle = Choice(page, "Tilt", "str_settings_tilt", ControlAt(0, choice, 2 * (choice + 12)), choice, steering);
        screen.arrowsToggle.OnValueChanged.AddPersistentListener(screen.SetControlArrows);
        screen.wheelToggle.OnValueChanged.AddPersistentListener(screen.SetControlWheel);
        screen.gyroToggle.OnValueChanged.AddPersistentListener(screen.SetControlGyro);

        // the keys of the chosen steering, under it
        var keys = UIKit.Text("Keys", page, "", 20f, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(ControlX, RowY(1) + 4),
            new Vector2(3 * choice + 24, 58), TextAnchor.MiddleLeft, color: UIStyle.Text);
        UIKit.Fit(keys, 13f, wrap: true);
        keys.RaycastTarget = false;
        // Empty until the screen writes it. The text fills row 1, as wide as the three choices
        // with their gaps (624), so the units start at row 2.
        screen.controlKeysLabel = keys;

        RowLabel(page, "UnitsLabel", "str_settings_units", 2);
        screen.unitsDropdown = List(page, "Units", ControlAt(2, 300), 300, UISettings.UNITS_NAMES.Length, upwards: false);
        screen.unitsDropdown.OnValueChanged.AddPersistentListener(screen.SetUnits);
        RowLabel(page, "LanguageLabel", "str_settings_language", 3);
        // Opens upwards because row 3 is low: the control ends 258 below the page's top, and after
        // the gap of 6 there are 136 left, enough for two options with padding (108) but not for
        // three (156).
        screen.languageDropdown = List(page, "Language", ControlAt(3, 300), 300, UISettings.LANGUAGE_NAMES.Length, upwards: true);
        screen.languageDropdown.OnValueChanged.AddPersistentListener(screen.SetLanguage);
        return page.GameObject;
    }

    // ---- graphics and sound ----------------------------------------------------------------------------------

    private static GameObject GraphicsTab(Transform box, UISettings screen)
    {
        var page = Page(box, "GraphicsAndSoundSettings");
        // The quality row has a rect of its own, kept as graphicsSection, so its label and list
        // can be hidden together. The rect covers the page, so row positions mean the same in it;
        // the rows below are fixed and do not move up.
        var section = Rect("GraphicsSection", page, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero).Transform;
        RowLabel(section, "QualityLabel", "str_settings_quality", 0);
        // The 4 is written out here, while the game page takes its counts from the name arrays, so
        // it has to change along with the quality options.
        screen.graphicsDropdown = List(section, "Quality", ControlAt(0, 300), 300, 4, upwards: false);
        screen.graphicsDropdown.OnValueChanged.AddPersistentListener(screen.SetGraphics);
        screen.graphicsSection = section.GameObject;

        RowLabel(page, "DisplayLabel", "str_settings_display", 1);
        var display = Rect("Display", page, new Vector2(0, 1), new Vector2(0, 1), Centre, Vector2.Zero, Vector2.Zero).AddComponent<ToggleGroup>();
        screen.fullScreenToggle = Choice(page, "FullScreen", "str_settings_full_screen", ControlAt(1, 240), 240, display);
        screen.windowToggle = Choice(page, "Window", "str_settings_window", ControlAt(1, 240, 252), 240, display);
        screen.fullScreenToggle.OnValueChanged.AddPersistentListener(screen.SetFullScreen);
        screen.windowToggle.OnValueChanged.AddPersistentListener(screen.SetWindowed);

        screen.sfxVolumeSlider = Volume(page, "Effects", "str_settings_effects", 2, out screen.sfxVolumeValue);
        screen.sfxVolumeSlider.OnValueChanged.AddPersistentListener(screen.SetGameplaySfxVolume);
        screen.musicVolumeSlider = Volume(page, "Music", "str_settings_music", 3, out screen.musicVolumeValue);
        screen.musicVolumeSlider.OnValueChanged.AddPersistentListener(screen.SetMusicVolume);
        screen.uiSfxVolumeSlider = Volume(page, "Interface", "str_settings_interface", 4, out screen.uiSfxVolumeValue);
        screen.uiSfxVolumeSlider.OnValueChanged.AddPersistentListener(screen.SetUiSfxVolume);
        return page.GameObject;
    }

    /// <summary>
    /// Makes the row's name, its slider and a label for the number. That label starts empty and
    /// goes out through value; nothing here ties it to the slider, so the screen has to write it.
    /// </summary>
    private static Slider Volume(Transform page, string name, string key, int row, out TextLabel value)
    {
        const float width = 460f;
        RowLabel(page, name + "Label", key, row);
        var slider = UIKit.Slider(name + "Volume", page, Vector2.Zero, width, 0.5f);
        // The offset of 12 makes up for the press area, which is 12 wider on both sides: the
        // slider spans 392 to 852 and the area 380 to 864, starting level with the other controls.
        // The number begins at 888.
        Place(slider, ControlAt(row, width, 12));
        // a taller track to press and drag on than the bar it draws
        var hit = Rect("Hit", slider.Transform, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new Vector2(24, 36)).AddComponent<Image>();
        // Invisible, yet still there to catch the pointer, so its raycasts must stay on.
        hit.Color = Color.clear;
        // Put behind the slider's other children, so that it does not lie over them.
        hit.Transform.SetAsFirstSibling();
        value = UIKit.Text(name + "Value", page, "", 26f, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(ControlX + width + 48, RowY(row)),
            new Vector2(110, 44), TextAnchor.MiddleLeft, bold: true, color: UIStyle.Accent);
        value.RaycastTarget = false;
        return slider;
    }

    // ---- sync ---------------------------------------------------------------------------------------------

    private static GameObject SyncTab(Transform box, UISettings screen)
    {
        var page = Page(box, "SyncSettings");
        RowLabel(page, "AccountLabel", "str_settings_games_service", 0);
        // The button spans 380 to 620 and the status text beside it starts at 640.
        screen.accountLoginButton = Button(page, "SignIn", "str_settings_sign_in", true, new Vector2(0, 1), ControlAt(0, 240), new Vector2(240, 56), screen.TryLogin);
        screen.accountStatusLabel = UIKit.Fit(UIKit.Text("AccountStatus", page, "", 22f, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0.5f),
            new Vector2(ControlX + 260, RowY(0)), new Vector2(380, 50), TextAnchor.MiddleLeft, bold: true, color: UIStyle.TextMuted), 12f);
        screen.accountStatusLabel.RaycastTarget = false;

        screen.userIdLabel = UIKit.Fit(UIKit.Text("UserId", page, "", 22f, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0.5f),
            new Vector2(LabelX, RowY(1)), new Vector2(PanelWidth - 2 * LabelX, 44), TextAnchor.MiddleLeft, color: UIStyle.Text), 12f);
        screen.userIdLabel.RaycastTarget = false;

        const float w = 300f, gap = 24f;
        // Centres of three columns, each 300 wide with 24 between: 198, 522 and 846. The last one
        // ends at 996, inside the panel.
        float left = LabelX + w / 2, middle = left + w + gap, right = middle + w + gap;
        screen.restorePurchasesButton = Button(page, "RestorePurchases", "str_settings_restore", false, new Vector2(0, 1), new Vector2(left, RowY(2)), new Vector2(w, 56), screen.RestorePurchases);
        // Neither this button nor the terms one is kept in a field, as the others are, so the
        // screen has no reference through which to hide or disable them.
        Button(page, "PrivacyPage", "str_settings_privacy", false, new Vector2(0, 1), new Vector2(middle, RowY(2)), new Vector2(w, 56), screen.ShowPrivacy);
        Button(page, "TermsPage", "str_settings_terms", false, new Vector2(0, 1), new Vector2(right, RowY(2)), new Vector2(w, 56), screen.ShowTerms);
        screen.privacyCenterButton = Button(page, "PrivacyOptions", "str_settings_privacy_options", false, new Vector2(0, 1), new Vector2(left, RowY(3)), new Vector2(w, 56), screen.ShowCMP);
        screen.rateUsButton = Button(page, "RateUs", "str_settings_rate_us", true, new Vector2(0, 1), new Vector2(middle, RowY(3)), new Vector2(w, 56), screen.RateUs, UISprites.Star).GameObject;

        // Raised by 6 from its row, the line spans 272 to 308 below the page's top, 12 under the
        // buttons of row 3.
        screen.pageAddressLabel = UIKit.Fit(UIKit.Text("PageAddress", page, "", 20f, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0.5f),
            new Vector2(LabelX, RowY(4) + 6), new Vector2(PanelWidth - 2 * LabelX, 36), TextAnchor.MiddleLeft, color: UIStyle.Accent), 12f);
        screen.pageAddressLabel.RaycastTarget = false;
        return page.GameObject;
    }
}

/// <summary>Opens home, then the settings from the top bar's settings button, once the scene has started.</summary>
public class SettingsPreview : Behaviour
{
    protected override void Start() => StartRoutine(Open());

    private IEnumerator Open()
    {
        // Lets one frame pass, so that the other objects of the scene have started before the
        // navigator is looked up.
        yield return null;
        if (UINavigationManager.instance is not { } nav) yield break;
        // Showing home is not immediate, so the loop checks once a frame until home is current and
        // input is enabled. It has no time limit: if home never gets there, the settings do not
        // open.
        nav.ShowScreen<UIMainMenu>();
        while (nav.currentScreen is not UIMainMenu || !nav.IsInputEnabled()) yield return null;
        // Calls the button's own action instead of showing the settings directly, so home is the
        // screen they are opened from. Without a top bar nothing happens.
        nav.GetTopBar<UITopbar>()?.TopLeftButtonAction();
    }
}
