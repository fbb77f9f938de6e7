/*
 * Builds a developer scene by code and steps through old screens, a pop-up and small widgets in
 * it. RegisterScenes hands Build to the scene catalogue; Build makes the camera, the canvases, the
 * navigator and the panels, then the controller that drives them. After a one-frame wait the
 * controller calls Show(0), and each key press goes through Next to Show, which asks the navigator
 * for a screen or pop-up or has the board pick a card. The numeric value of a Step ties it
 * together: it is the position in Steps, the value of current and the index into the board's
 * cards.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Engine.Imaging;
using static Zorq.Game.ContentKit;
using static Zorq.Game.Menu.MenuKit;

namespace Zorq.Game;

/// <summary>
/// The "LegacyScreens" developer scene: the previous version's screens and widgets one at a time, Space for the next
/// (after the last the first again): the store screen, the garage screen, the game-mode screen (under its black fade),
/// the exit pop-up over it, then on a board of their own the VIP corner, the languages with their flags, the more-games
/// button (a tap logs the store's search) and the requirement lines of the next car by distance and of a car that
/// needs blueprints.
/// </summary>
public sealed class LegacyScreensDevStart : Behaviour
{
    public const string Scene = "LegacyScreens";

    /// <summary>What the scene steps through, in order.</summary>
    public enum Step { StoreScreen, GarageScreen, GameModesScreen, ExitPopUp, VipAccess, Languages, MoreGames, ToUnlockRequirement }

    /// <summary>
    /// Enum.GetValues sorts by value, and the Step members have no explicit numbers, so Steps[i]
    /// has the value i (VipAccess is 4). Show and the cards array rely on that match. A new member
    /// needs a case in Show or a card in BuildBoard, and a name in Shown.
    /// </summary>
    public static readonly Step[] Steps = Enum.GetValues<Step>();

    /// <summary>The six languages of the game (not the follow-the-device choice).</summary>
    public static readonly LocalizationManager.Language[] Languages = Enum.GetValues<LocalizationManager.Language>().Where(l => l != LocalizationManager.Language.NONE).ToArray();

    private static readonly Color Background = new(0.07f, 0.09f, 0.13f);
    private static readonly Color Card = new(0.12f, 0.15f, 0.21f, 0.96f);

    /// <summary>
    /// Index into Steps of the step on screen; -1 until Show first finds a navigator, and Update
    /// ignores the keys until then.
    /// </summary>
    public int current = -1;
    public LegacyWidgetsBoard? board;
    public TextLabel? caption;

    public static void RegisterScenes() => SceneCatalog.Register(Scene, Build);

    private static void Build(Scene scene)
    {
        var cam = MainCamera(Background, new Vector3(0, 1, -10), Vector3.Zero);
        cam.GameObject.AddComponent<ZORQ_Fade>();
        var canvas = Canvas("LegacyScreensCanvas", 10);
        Fill("Backdrop", canvas.Transform).AddComponent<Image>().Color = Background;
        // Comes before the panels because the transform it returns is the parent of the screens,
        // the pop-up and the board built below.
        var safe = UIContent.AddNavigator(canvas);
        BuildGarageScreen(safe);
        BuildGameModesScreen(safe);
        BuildExitPopUp(safe);
        var start = new GameObject(nameof(LegacyScreensDevStart)).AddComponent<LegacyScreensDevStart>();
        // The board and the caption are assigned after AddComponent, so the controller must not
        // count on them while it is being created; Show, the first to use them, runs a frame after
        // Start.
        start.board = BuildBoard(safe);

        // what is on screen, above everything
        var top = Canvas("LegacyScreensCaption", 40);
        // Anchored from the top left to the top right corner, so a width of 0 means the full width
        // of the canvas; only the height of 36 is a real size.
        var strip = Rect("Strip", top.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 36));
        var back = strip.AddComponent<Image>();
        back.Color = new Color(0, 0, 0, 0.55f);
        // The strip lies over the top edge of the screens, so it and its text let taps through to
        // what is beneath.
        back.RaycastTarget = false;
        start.caption = Value(strip.Transform, "Caption", 18f, new Vector2(0.5f), Vector2.Zero, new Vector2(1200, 30), TextAnchor.MiddleCenter, color: UIStyle.TextMuted);
        start.caption.RaycastTarget = false;
    }

    protected override void Start() => StartRoutine(First());

    /// <summary>
    /// Waits one frame before the first step. Shown too early, with no navigator instance yet, Show
    /// would return without setting current; nothing retries it, so the keys would stay dead.
    /// </summary>
    private System.Collections.IEnumerator First()
    {
        // the navigator and the panels wake first
        yield return null;
        Show(0);
    }

    protected override void Update()
    {
        if (current >= 0 && (Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return))) Next();
    }

    /// <summary>
    /// The remainder wraps the end to the start: with eight steps, 2 gives 3, and 7 gives 8 % 8 =
    /// 0.
    /// </summary>
    public void Next() => Show((current + 1) % Steps.Length);

    /// <summary>Shows one step: its screen, pop-up or widget, the others closed.</summary>
    public void Show(int index)
    {
        // Returns before current changes, so a call without a navigator does not skip a step.
        if (UINavigationManager.instance is not { } nav) return;
        current = index;
        // The index must lie within Steps; Next keeps it there. Open pop-ups are closed next,
        // except when the step is the pop-up itself.
        var step = Steps[index];
        while (nav.currentPopUp != null && step != Step.ExitPopUp) nav.CloseLastPopUp();
        switch (step)
        {
            case Step.StoreScreen: nav.ShowScreen<UIStoreScreen>(); break;
            case Step.GarageScreen: nav.ShowScreen<UIGarageScreen>(); break;
            case Step.GameModesScreen: nav.ShowScreen<UIGameModesScreen>(); break;
            // Opens over whatever screen is current. That is the game-mode screen only because its
            // step comes just before, so reordering Step changes what lies behind the pop-up.
            case Step.ExitPopUp: nav.ShowPopUp<UIExitPopUp>(); break;
            default:
                // The card is picked before the board is shown, so the board opens with the right
                // one. Moving between widget steps, the board is already the current screen and
                // only the card changes.
                board?.Pick(step);
                if (nav.currentScreen != board) nav.ShowScreen<LegacyWidgetsBoard>();
                break;
        }
        // The count starts at 1 for the reader: index 2 reads "3/8   UIGameModesScreen   Space:
        // next".
        if (caption != null) caption.Text = $"{index + 1}/{Steps.Length}   {Shown(step)}   Space: next";
    }

    /// <summary>The class the step shows.</summary>
    public static string Shown(Step step) => step switch
    {
        Step.StoreScreen => nameof(UIStoreScreen),
        Step.GarageScreen => nameof(UIGarageScreen),
        Step.GameModesScreen => nameof(UIGameModesScreen),
        Step.ExitPopUp => nameof(UIExitPopUp),
        Step.VipAccess => nameof(UIPauseVipAccess),
        Step.Languages => nameof(UILanguage),
        Step.MoreGames => nameof(UIMoreGamesBtn),
        _ => nameof(UIToUnlockRequirement),
    };

    // ---- the screens and the pop-up ---------------------------------------------------------------------------

    /// <summary>A legacy screen: a veil, its title and back.</summary>
    private static T LegacyScreen<T>(Transform safe, string titleKey, int icon, Action<T> back) where T : NavScreen, new()
    {
        // The root is named after T and carries the screen component, while the visible parts go
        // under content, which is also what Transitions receives.
        var root = ScreenRoot(safe, typeof(T).Name, out var content, belowTopBar: false);
        var screen = root.AddComponent<T>();
        // Added first so that the icon, the title and the button are drawn over it.
        Fill("Veil", content).AddComponent<Image>().Color = UIStyle.PanelSolid;
        UIKit.Icon("Icon", content, icon, new Vector2(0.5f), new Vector2(0, 40), 160f, new Color(1, 1, 1, 0.18f));
        var title = Text(content, "Title", titleKey, 44f, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(800, 60), TextAnchor.MiddleCenter, bold: true);
        title.UpperCase = true;
        UIKit.Fit(title, 22f);
        Button(content, "Back", "str_general_back", false, new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(260, 68), () => back(screen));
        Transitions(screen, content);
        return screen;
    }

    /// <summary>
    /// The navigator is looked up at the tap, not during the build, so the screen can be built
    /// before the navigator has woken. Going back does not touch current: the caption keeps its
    /// step and Space goes on from there.
    /// </summary>
    private static void BuildGarageScreen(Transform safe) => LegacyScreen<UIGarageScreen>(safe, "str_garage", UISprites.Car, _ => UINavigationManager.instance?.Back());

    private static void BuildGameModesScreen(Transform safe) => LegacyScreen<UIGameModesScreen>(safe, "str_game_modes", UISprites.Distance, _ => UINavigationManager.instance?.Back());

    private static void BuildExitPopUp(Transform safe)
    {
        var root = new GameObject();
        root.Transform.SetParent(safe, false);
        UIContent.PanelRoot(root, nameof(UIExitPopUp));
        var popUp = root.AddComponent<UIExitPopUp>();
        var box = UIContent.PopUpFrame(popUp, new Vector2(620, 300));
        var text = Text(box, "Question", "str_exit_question", 32f, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(540, 110), TextAnchor.MiddleCenter, bold: true);
        UIKit.Fit(text, 16f, wrap: true);
        // Closing the pop-up leaves current on its step, so the next key press moves on to the VIP
        // card.
        Button(box, "No", "str_general_no", true, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(260, 68), popUp.ClosePopup);
    }

    // ---- the widgets' board -------------------------------------------------------------------------------------

    private static LegacyWidgetsBoard BuildBoard(Transform safe)
    {
        var root = ScreenRoot(safe, nameof(LegacyWidgetsBoard), out var content, belowTopBar: false);
        var board = root.AddComponent<LegacyWidgetsBoard>();
        var title = Text(content, "Title", "str_legacy_screens_title", 40f, new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(800, 56), TextAnchor.MiddleCenter, bold: true, color: UIStyle.Accent);
        title.UpperCase = true;
        UIKit.Fit(title, 20f);
        // One slot for each step, so a card is found by its step's value. Slots 0 to 3 stay null
        // because those steps have a screen or pop-up of their own.
        board.cards = new GameObject[Steps.Length];
        board.cards[(int)Step.VipAccess] = VipCard(content);
        // This card and the requirements card also take the board, because they fill its languages
        // and line fields.
        board.cards[(int)Step.Languages] = LanguagesCard(content, board);
        board.cards[(int)Step.MoreGames] = MoreGamesCard(content);
        board.cards[(int)Step.ToUnlockRequirement] = RequirementsCard(content, board);
        Transitions(board, content);
        return board;
    }

    /// <summary>
    /// The plate shared by the widget cards. They are all centred on the same spot and start
    /// inactive; LegacyWidgetsBoard.Pick turns on one at a time, otherwise they would overlap.
    /// </summary>
    private static Image WidgetCard(Transform content, string name, Vector2 size)
    {
        var card = UIKit.RoundedPanel(name, content, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -20), size, Card);
        card.RaycastTarget = false;
        card.GameObject.SetActive(false);
        return card;
    }

    /// <summary>The VIP corner of the previous pause: a star badge and its word.</summary>
    private static GameObject VipCard(Transform content)
    {
        var card = WidgetCard(content, "VipAccess", new Vector2(420, 220));
        var badge = UIKit.RoundedPanel("Badge", card.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(300, 120), UIStyle.Accent);
        badge.GameObject.AddComponent<UIPauseVipAccess>();
        UIKit.Icon("Star", badge.Transform, UISprites.Star, new Vector2(0, 0.5f), new Vector2(64, 0), 72f, DarkText);
        var word = Text(badge.Transform, "Vip", "str_bonification_vip", 48f, new Vector2(0.5f), new Vector2(40, 0), new Vector2(170, 70), TextAnchor.MiddleCenter, bold: true, color: DarkText);
        UIKit.Fit(word, 20f);
        return card.GameObject;
    }

    /// <summary>The six languages, each a flag and its name in itself.</summary>
    private static GameObject LanguagesCard(Transform content, LegacyWidgetsBoard board)
    {
        var languages = Languages;
        // 170 units for each language plus 40 for the margins: six languages give 1060.
        var card = WidgetCard(content, "Languages", new Vector2(languages.Length * 170 + 40, 220));
        board.languages = new UILanguage[languages.Length];
        for (int i = 0; i < languages.Length; i++)
        {
            var language = new UILanguage { language = languages[i], spFlag = Flag(languages[i]) };
            board.languages[i] = language;
            // Centres the row on the card: with six languages the first sits at (0 - 2.5) * 170 =
            // -425 and the last at 425.
            float x = (i - (languages.Length - 1) / 2f) * 170f;
            var flag = Rect("Flag" + language.language, card.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(x, 26), new Vector2(120, 80)).AddComponent<Image>();
            flag.Sprite = language.spFlag;
            flag.RaycastTarget = false;
            // The enum's value is the index into LANGUAGE_NAMES, so the table has to follow the
            // enum's numbering. A value past the table's end shows the enum member's own name
            // instead.
            int name = (int)language.language;
            var label = Value(card.Transform, "Name" + language.language, 20f, new Vector2(0.5f), new Vector2(x, -52), new Vector2(160, 30), TextAnchor.MiddleCenter, bold: true);
            label.Text = name < UISettings.LANGUAGE_NAMES.Length ? UISettings.LANGUAGE_NAMES[name] : language.language.ToString();
            UIKit.Fit(label, 12f);
        }
        return card.GameObject;
    }

    private static GameObject MoreGamesCard(Transform content)
    {
        var card = WidgetCard(content, "MoreGames", new Vector2(420, 220));
        var button = UIKit.RoundedPanel("MoreGamesBtn", card.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(320, 84), UIStyle.Accent);
        // The button's plate has to receive taps, unlike the card behind it; the label on top
        // gives up its own so that a tap on the word still reaches the button.
        button.RaycastTarget = true;
        button.GameObject.AddComponent<UIMoreGamesBtn>();
        UIKit.Icon("Star", button.Transform, UISprites.Star, new Vector2(0, 0.5f), new Vector2(46, 0), 48f, DarkText);
        var label = Text(button.Transform, "Label", "str_more_games", 28f, new Vector2(0.5f), new Vector2(30, 0), new Vector2(220, 50), TextAnchor.MiddleCenter, bold: true, color: DarkText);
        label.UpperCase = true;
        UIKit.Fit(label, 14f);
        label.RaycastTarget = false;
        return card.GameObject;
    }

    /// <summary>Two requirement lines: the distance left to the next car by distance, the blueprints left to a car that needs them.</summary>
    private static GameObject RequirementsCard(Transform content, LegacyWidgetsBoard board)
    {
        var card = WidgetCard(content, "ToUnlockRequirement", new Vector2(640, 250));
        // Each line is 88 high and their centres are 104 apart, which leaves a gap of 16 between
        // them.
        board.distanceLine = RequirementLine(card.Transform, "DistanceLine", new Vector2(0, 52), UISprites.Distance);
        board.blueprintLine = RequirementLine(card.Transform, "BlueprintLine", new Vector2(0, -52), UISprites.Blueprint);
        return card.GameObject;
    }

    /// <summary>
    /// Builds one row and hands its parts to the component's fields, which have to be set before
    /// FillRequirements calls Init on it.
    /// </summary>
    private static UIToUnlockRequirement RequirementLine(Transform card, string name, Vector2 position, int icon)
    {
        var row = UIKit.RoundedPanel(name, card, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), position, new Vector2(600, 88), UIKit.PanelLight);
        row.RaycastTarget = false;
        var line = row.GameObject.AddComponent<UIToUnlockRequirement>();
        // the kind's icon, under the car's blueprint picture when it has one
        UIKit.Icon("Kind", row.Transform, icon, new Vector2(0, 0.5f), new Vector2(60, 0), 52f, UIStyle.TextMuted);
        var picture = Rect("Blueprint", row.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), new Vector2(60, 0), new Vector2(96, 64)).AddComponent<RawImage>();
        picture.RaycastTarget = false;
        line.spBlueprint = picture;
        line.lbRequirement = UIKit.Fit(Value(row.Transform, "Requirement", 26f, new Vector2(0.5f), new Vector2(10, 0), new Vector2(380, 50), TextAnchor.MiddleLeft, bold: true), 12f);
        line.lbRequirement.RaycastTarget = false;
        var check = Rect("Checkbox", row.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(-50, 0), new Vector2(44, 44)).AddComponent<Image>();
        check.RaycastTarget = false;
        line.spCheckbox = check;
        line.spCheckboxPass = UISprites.Icon(UISprites.Check);
        line.spCheckboxUnpass = UISprites.Icon(UISprites.Lock);
        // Starts on the lock, so a line that is never given a car reads as not met.
        check.Sprite = line.spCheckboxUnpass;
        line.fbParent = row.GameObject;
        return line;
    }

    // ---- flags ----------------------------------------------------------------------------------------------------

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<UISystem, Dictionary<LocalizationManager.Language, Sprite>> FlagCache = new();

    /// <summary>A plain flag for a language (stripes or a cross), painted once per UI.</summary>
    public static Sprite Flag(LocalizationManager.Language language)
    {
        var ui = EngineContext.Current.UI;
        // Cached per UI because each sprite lives in that UI's own atlas and would not belong in
        // another's. The table holds its keys weakly, so the cache does not keep a discarded UI
        // alive.
        var flags = FlagCache.GetValue(ui, _ => new Dictionary<LocalizationManager.Language, Sprite>());
        if (flags.TryGetValue(language, out var sprite)) return sprite;
        const int W = 60, H = 40;
        var image = new PixelImage(W, H);
        Color red = new(0.80f, 0.10f, 0.15f), yellow = new(1f, 0.77f, 0.05f), green = new(0.0f, 0.55f, 0.27f), blue = new(0.0f, 0.22f, 0.58f),
            white = Color.white, black = new(0.05f, 0.05f, 0.05f), gold = new(1f, 0.8f, 0f);
        // Picks a function from pixel to colour; x runs from the left and y from the top. Integer
        // division sets the stripes: for DE, 40 / 3 = 13 and 80 / 3 = 26, so black takes rows 0 to
        // 12, red 13 to 25 and gold 26 to 39. A language without a case gets the cross, 7 pixels
        // thick (x from 27 to 33, y from 17 to 23).
        Func<int, int, Color> paint = language switch
        {
            LocalizationManager.Language.ES => (_, y) => y < H / 4 || y >= H * 3 / 4 ? red : yellow,
            LocalizationManager.Language.PT => (x, _) => x < W * 2 / 5 ? green : red,
            LocalizationManager.Language.DE => (_, y) => y < H / 3 ? black : y < H * 2 / 3 ? red : gold,
            LocalizationManager.Language.IT => (x, _) => x < W / 3 ? green : x < W * 2 / 3 ? white : red,
            LocalizationManager.Language.FR => (x, _) => x < W / 3 ? blue : x < W * 2 / 3 ? white : red,
            _ => (x, y) => Math.Abs(x - W / 2) < 4 || Math.Abs(y - H / 2) < 4 ? red : white,
        };
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++) image.SetPixel(x, y, paint(x, y));
        // Stored in the cache right after, so a later call for this language adds no second copy
        // to the atlas.
        sprite = ui.Atlas.Add(image, default, 1f, "flag_" + language);
        flags[language] = sprite;
        return sprite;
    }
}

/// <summary>The developer scene's board for the legacy widgets: one card at a time; the requirement lines filled when shown.</summary>
public sealed class LegacyWidgetsBoard : NavScreen
{
    /// <summary>
    /// Indexed by step value and filled by BuildBoard; an entry is null when its step has no card.
    /// </summary>
    public GameObject?[] cards = [];
    public UILanguage[] languages = [];
    public UIToUnlockRequirement? distanceLine, blueprintLine;

    public LegacyWidgetsBoard() => backButtonAllowed = true;

    /// <summary>
    /// Left empty so that showing the board sets up no top bars; its content is likewise laid out
    /// with belowTopBar off.
    /// </summary>
    public override void ConfigureTopBars() { }

    /// <summary>Shows the step's card only.</summary>
    public void Pick(LegacyScreensDevStart.Step step)
    {
        // A step without a card would hide them all; Show only passes steps that have one.
        for (int i = 0; i < cards.Length; i++) cards[i]?.SetActive(i == (int)step);
        // Filled on each showing rather than at build time, so the lines follow the player's cars
        // at that moment.
        if (step == LegacyScreensDevStart.Step.ToUnlockRequirement) FillRequirements();
    }

    /// <summary>The next car by distance and the first locked car that needs blueprints (a line stays empty without one).</summary>
    public void FillRequirements()
    {
        var cars = ManagerCarInfo.instance;
        // Without a car manager or a next car, Init is not called and the line keeps the state it
        // had.
        if (cars?.GetNextCarToUnlockByDistance() is { } next) distanceLine?.Init(next, RequirementType.distance);
        // Takes the first match in the list's order. A car without saved data fails the owned
        // test, and one without a price gives null > 0, which is false, so both are passed over.
        var byBlueprints = cars?.GetOrderedActivesCarInfoList().FirstOrDefault(c => c.carPersistentData is { owned: false } && c.carPrice?.GetBluePrintsToUnlock() > 0);
        if (byBlueprints != null) blueprintLine?.Init(byBlueprints, RequirementType.blueprints);
    }
}
