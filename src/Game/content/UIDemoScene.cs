/*
 * Builds a small scene that exercises the navigator, top bar, pop-ups and toasts without the rest
 * of the game. RegisterScenes and RegisterTemplates only hand over Build and BuildToast, so both
 * must be called before the scene or its toast is asked for. Build makes the camera, canvas and
 * navigator, then the top bar, and then the two screens, which each keep a reference to that bar.
 * Seq and Step put together the tween sequences the screens use to come and go. Once the scene
 * runs, UIDemoStarter asks the navigator for the list screen, and control passes to the screens
 * and their buttons.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Packages.Tweening;
using static Zorq.Game.ContentKit;

namespace Zorq.Game;

/// <summary>
/// "UIDemo": the UI framework on its own (open it with --scene UIDemo). A list of cars on the first screen, a
/// second screen shown over it with back (the top bar's button or Escape), the shared notice and message pop-ups,
/// a queued toast, a screen fade and the top bar's transitions, all with the mouse.
/// </summary>
internal static class UIDemoScene
{
    public const string SceneName = "UIDemo";
    /// <summary>
    /// Written out by hand in the same form as the shared pop-ups' paths, "P_UI_" and the class
    /// name, so it has to be kept in step with UIDemoToast.
    /// </summary>
    public const string ToastTemplate = "P_UI_UIDemoToast";

    /// <summary>
    /// Used for both the camera and the backdrop image, so there is no visible seam between them.
    /// </summary>
    private static readonly Color Background = new(0.07f, 0.09f, 0.13f);
    private static readonly Color Row = new(0.13f, 0.16f, 0.22f, 0.95f);

    public static void RegisterScenes() => SceneCatalog.Register(SceneName, Build);

    public static void RegisterTemplates() => Resources.RegisterTemplate(ToastTemplate, BuildToast);

    private static void Build(Scene scene)
    {
        // The order matters. The backdrop is the canvas's first child, so it draws behind the
        // rest; the navigator supplies the safe area that bar and screens go under; and the bar
        // must exist before the screens, which store it in topBars.
        var cam = MainCamera(Background, new Vector3(0, 1, -10), Vector3.Zero);
        cam.GameObject.AddComponent<ZORQ_Fade>();
        var canvas = Canvas("UIDemoCanvas", 10);
        var backdrop = Fill("Backdrop", canvas.Transform);
        backdrop.AddComponent<Image>().Color = Background;
        var safe = UIContent.AddNavigator(canvas);
        new GameObject("AdvancedToastsManager").AddComponent<AdvancedToastsManager>();

        var bar = BuildTopBar(safe);
        var list = BuildListScreen(safe, bar);
        BuildDetailScreen(safe, bar);
        // Sits on the list screen's root, so that object has to be active when the scene starts or
        // the first screen is never asked for.
        list.AddComponent<UIDemoStarter>();
    }

    // ---- the top bar ---------------------------------------------------------------------------------------

    private static UITopbar BuildTopBar(Transform safe)
    {
        // Anchored to the top edge and as wide as the safe area, with a fixed height of 84.
        // ScreenRoot's margins are worked out from that height, so change them together.
        var go = Rect("UITopbar", safe, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 84));
        go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        go.AddComponent<CanvasGroup>();
        go.AddComponent<Image>().Color = UIStyle.Panel;
        var line = Rect("Line", go.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 3));
        line.AddComponent<Image>().Color = UIStyle.Accent;

        // the left button: two icon layers in a container that slides in for the settings button
        var left = UIKit.Button("LeftButton", go.Transform, "", new Vector2(24 + 30, 0), new Vector2(60, 60), anchor: new Vector2(0, 0.5f));
        left.GameObject.AddComponent<GoToBackButton>();
        var container = left.GameObject;
        // Both layers fill the button itself, one over the other, so one icon can fade out while
        // the other fades in. The button doubles as the container that slides, so its icons move
        // with it.
        var backA = TopbarParts.IconLayer(container.Transform, "IconA");
        var backB = TopbarParts.IconLayer(container.Transform, "IconB");

        var titleA = TitleLayer(go.Transform, "TitleA", out var labelA);
        var titleB = TitleLayer(go.Transform, "TitleB", out var labelB);

        // progress towards the next car, and the wallet
        var progress = Rect("Progress", go.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(104, 0), new Vector2(260, 44));
        var progressGroup = progress.AddComponent<CanvasGroup>();
        var caption = Label("Caption", progress.Transform, "NEXT CAR  62 %", 18f, new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(260, 22), FontStyle.Bold);
        caption.Color = UIStyle.TextMuted;
        var track = UIKit.RoundedPanel("Track", progress.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(0, 12), new Color(0.2f, 0.23f, 0.3f));
        // The right anchor is the progress itself: 0.62 of the 260 wide track gives 161.2 units.
        // The caption's "62 %" is separate text, so both have to be changed to show another value.
        var fill = UIKit.RoundedPanel("Fill", track.Transform, Vector2.Zero, new Vector2(0.62f, 1f), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero, UIStyle.Positive);
        fill.Sprite = UISprites.Rounded(6);

        var store = UIKit.RoundedPanel("Store", go.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(220, 52), UIStyle.DarkButton).GameObject;
        var storeGroup = store.AddComponent<CanvasGroup>();
        UIKit.Icon("Coin", store.Transform, UISprites.Currency, new Vector2(0, 0.5f), new Vector2(30, 0), 38f);
        // A fixed sample amount; the label is not handed to any component here.
        var money = Label("Amount", store.Transform, "125,400", 26f, new Vector2(0.5f), new Vector2(18, 0), new Vector2(160, 40), FontStyle.Bold);
        money.Color = UIStyle.Text;

        // Comes last because Wire needs the finished layers, groups and container. Wire adds the
        // title, icon and sequence components to this same object and stores them on the bar, so
        // its fields are unset until that call returns.
        var topbar = go.AddComponent<UITopbar>();
        TopbarParts.Wire(topbar, (titleA, labelA), (titleB, labelB), backA, backB, (RectTransform)container.Transform, progressGroup, storeGroup, fallDownDuration: 0.35f);
        return topbar;
    }

    /// <summary>
    /// Called twice to give two identical, overlapping layers, which lets the old title fade out
    /// while the new one fades in. The group goes to the sequences and the label to the title swap.
    /// </summary>
    private static CanvasGroup TitleLayer(Transform parent, string name, out TextLabel label)
    {
        var layer = Fill(name, parent);
        var group = layer.AddComponent<CanvasGroup>();
        // Each layer covers the whole bar and lies above the left button, so it must let presses
        // through or the button could not be reached.
        group.BlocksRaycasts = false;
        label = Label("Title", layer.Transform, "", 40f, new Vector2(0.5f), Vector2.Zero, new Vector2(600, 60), FontStyle.Bold);
        label.Color = UIStyle.Text;
        return group;
    }

    // ---- the screens ---------------------------------------------------------------------------------------

    /// <summary>A screen's root: canvas, raycaster, its canvas group, and the slide-and-fade it comes in and goes out with.</summary>
    private static GameObject ScreenRoot(Transform safe, string name, out GameObject content)
    {
        var go = Fill(name, safe);
        go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        go.AddComponent<CanvasGroup>();
        // Leaves room for the top bar. The height is 108 less than the screen's and the centre is
        // 42 lower, so the top margin is 54 + 42 = 96, which is the bar's 84 plus a gap of 12, and
        // the bottom margin is 54 - 42 = 12. The sides get 24 each.
        content = Rect("Content", go.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, -42), new Vector2(-48, -108));
        return go;
    }

    /// <summary>
    /// Animates the content rather than the screen's root. Steps marked from start at the given
    /// value and end where the content rests; the others start at rest and end at the value. A
    /// screen thus enters from 140 units to the right and leaves 100 units to the left, with the
    /// joined move running alongside the fade. The intro only fades.
    /// </summary>
    private static void Sequences(NavScreen screen, GameObject content)
    {
        screen.introSequence = Seq(screen.GameObject, false,
            Step(content, AnimType.Fade, 0.35f, Ease.OutQuad, from: true, f: 0f));
        screen.defaultInSequence = Seq(screen.GameObject, false,
            Step(content, AnimType.Fade, 0.3f, Ease.OutQuad, from: true, f: 0f),
            Step(content, AnimType.Move, 0.3f, Ease.OutCubic, from: true, v2: new Vector2(140, 0), relative: true, join: true));
        screen.defaultOutSequence = Seq(screen.GameObject, false,
            Step(content, AnimType.Fade, 0.22f, Ease.InQuad, f: 0f),
            Step(content, AnimType.Move, 0.22f, Ease.InQuad, v2: new Vector2(-100, 0), relative: true, join: true));
    }

    private static GameObject BuildListScreen(Transform safe, UITopbar bar)
    {
        var root = ScreenRoot(safe, "UIDemoListScreen", out var content);
        // The fade steps target the content, so it gets a canvas group of its own besides the one
        // on the screen's root.
        content.AddComponent<CanvasGroup>();
        var card = UIKit.RoundedPanel("Card", content.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(860, 580)).GameObject;
        var heading = Label("Heading", card.Transform, "CAR LINE-UP", 28f, new Vector2(0.5f, 1f), new Vector2(-300, -34), new Vector2(220, 40), FontStyle.Bold);
        heading.Color = UIStyle.Accent;
        var hint = Label("Hint", card.Transform, "Open a car to see its screen; Escape goes back", 20f, new Vector2(0.5f, 1f), new Vector2(150, -34), new Vector2(520, 40));
        hint.Color = UIStyle.TextMuted;
        // Sized from the card: 860 - 40 = 820 wide and 580 - 96 = 484 high, which leaves space
        // above for the heading and hint.
        var scroll = UIKit.ScrollList("Viewport", card.Transform, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, -28), new Vector2(-40, -96), vertical: true, spacing: 12f);
        scroll.MovementType = MovementType.Elastic;
        var listContent = scroll.Content!.GameObject;

        // the rows come from a pool: one template row, kept switched off
        var holder = new GameObject("RowTemplates");
        holder.Transform.SetParent(root.Transform, false);
        holder.SetActive(false);
        // The holder is switched off before the row is built under it, so the template never
        // shows, while the row's own active flag is left as it was.
        var template = BuildRow(holder.Transform);
        var pool = new GameObject("RowPool");
        pool.Transform.SetParent(root.Transform, false);
        var uiPool = pool.AddComponent<UIPool>();
        // Needs the finished template, so it comes after BuildRow. The pool is given four rows to
        // start from.
        uiPool.Initialize([new UIPoolData<UIDemoRow> { poolName = "rows", prefab = template, count = 4 }]);

        var screen = root.AddComponent<UIDemoListScreen>();
        screen.pool = uiPool;
        screen.listContent = (RectTransform)listContent.Transform;
        screen.topBars = [bar];
        // The list has the bar fall into place, while the detail screen uses CrossFade. The bar's
        // fall was wired to last 0.35 seconds, the same as this screen's intro fade.
        screen.topBarSequenceType = TopbarSequenceType.FallDown;
        Sequences(screen, content);
        return root;
    }

    private static UIDemoRow BuildRow(Transform parent)
    {
        var go = UIKit.RoundedPanel("Row", parent, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, UIDemoListScreen.RowHeight - 12), Row).GameObject;
        // The list leaves 12 units between rows, so a row is made 12 shorter than RowHeight and
        // the distance from one row's top to the next is exactly RowHeight. The height is given
        // both as the rect's size and as the layout's preferred height, and the two must agree.
        go.AddComponent<LayoutElement>().PreferredHeight = UIDemoListScreen.RowHeight - 12;
        var row = go.AddComponent<UIDemoRow>();
        var swatch = Rect("Swatch", go.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(8, 52));
        swatch.AddComponent<Image>().Color = UIStyle.Accent;
        row.lbName = Label("Name", go.Transform, "", 28f, new Vector2(0, 0.5f), new Vector2(190, 14), new Vector2(320, 36), FontStyle.Bold);
        row.lbName.Alignment = TextAnchor.MiddleLeft;
        row.lbName.Color = UIStyle.Text;
        // Shares its x position and width with the name above, so the two left-aligned texts start
        // on the same line.
        row.lbKind = Label("Kind", go.Transform, "", 22f, new Vector2(0, 0.5f), new Vector2(190, -16), new Vector2(320, 30));
        row.lbKind.Alignment = TextAnchor.MiddleLeft;
        row.lbKind.Color = UIStyle.TextMuted;
        row.lbPrice = Label("Price", go.Transform, "", 26f, new Vector2(1, 0.5f), new Vector2(-290, 0), new Vector2(200, 36), FontStyle.Bold);
        row.lbPrice.Alignment = TextAnchor.MiddleRight;
        row.lbPrice.Color = UIStyle.Accent;
        var open = UIKit.Button("Open", go.Transform, "Open", new Vector2(-96, 0), new Vector2(150, 56), primary: true, anchor: new Vector2(1, 0.5f));
        open.GameObject.AddComponent<UIDemoRowOpenButton>();
        return row;
    }

    private static void BuildDetailScreen(Transform safe, UITopbar bar)
    {
        var root = ScreenRoot(safe, "UIDemoDetailScreen", out var content);
        content.AddComponent<CanvasGroup>();
        var card = UIKit.RoundedPanel("Card", content.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(860, 520)).GameObject;
        UIKit.Icon("Car", card.Transform, UISprites.Car, new Vector2(0.5f, 1f), new Vector2(0, -280), 120f, UIStyle.Accent);
        // Added before the buttons because their actions are methods of this very instance.
        var screen = root.AddComponent<UIDemoDetailScreen>();
        screen.lbTitle = Label("Title", card.Transform, "", 52f, new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(760, 70), FontStyle.Bold);
        screen.lbTitle.Color = UIStyle.Text;
        screen.lbBody = Label("Body", card.Transform, "", 26f, new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(760, 90));
        screen.lbBody.Color = UIStyle.TextMuted;
        // Each text serves as both object name and caption. Only the toast has the main look.
        var buttons = new (string text, bool main, Action action)[]
        {
            ("Notice", false, screen.OpenNotice), ("Message", false, screen.OpenMessage),
            ("Toast", true, screen.QueueToast), ("Flash", false, screen.Flash),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            var (text, main, action) = buttons[i];
            // Spreads four buttons evenly about the middle: x is -285, -95, 95 and 285. At 170
            // wide with a step of 190 the gaps are 20, and the row takes 740 of the card's 860. A
            // fifth button would need a new start value.
            UIContent.ActionButton(card.Transform, text, text, main, new Vector2(0.5f, 0f), new Vector2(-285 + i * 190, 96), new Vector2(170, 64), action, out _);
        }
        screen.topBars = [bar];
        screen.topBarSequenceType = TopbarSequenceType.CrossFade;
        Sequences(screen, content);
    }

    // ---- the queued toast ----------------------------------------------------------------------------------

    private static void BuildToast(GameObject root)
    {
        UIContent.PanelRoot(root, "UIDemoToast");
        var toast = root.AddComponent<UIDemoToast>();
        // Starts at the toast's own hiddenY, so the component has to be added before the panel is
        // made. The panel hangs from the middle of the top edge by its own top edge, so y is
        // measured from there.
        var panel = UIKit.RoundedPanel("Panel", root.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, toast.hiddenY), new Vector2(580, 76), UIStyle.DarkButton).GameObject;
        var edge = UIKit.RoundedPanel("Edge", panel.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(-28, 5), UIStyle.Positive);
        edge.Sprite = UISprites.Rounded(2);
        UIKit.Icon("Icon", panel.Transform, UISprites.Car, new Vector2(0, 0.5f), new Vector2(44, 0), 44f, UIStyle.Positive);
        toast.lbText = UIContent.BodyText(panel.Transform, "Text", new Vector2(0.5f), new Vector2(36, 0), new Vector2(460, 60), 26f);
        toast.lbText.FontStyle = FontStyle.Bold;
        toast.panel = (RectTransform)panel.Transform;
    }

    // ---- sequence authoring --------------------------------------------------------------------------------

    private static ZorqSequence Seq(GameObject owner, bool late, params ZorqSequenceStep[] steps)
    {
        // Adds a new component on every call, which is how a screen can hold its three sequences
        // on one object. Steps are kept in the order given, and a joined step depends on the one
        // before it.
        var seq = owner.AddComponent<ZorqSequence>();
        seq.lateSetup = late;
        seq.sequenceSteps.AddRange(steps);
        return seq;
    }

    /// <summary>
    /// Only describes a step and runs nothing. A fade reads f and a move reads v2, so the one that
    /// does not apply is left at its default of zero.
    /// </summary>
    private static ZorqSequenceStep Step(GameObject target, AnimType type, float seconds, Ease ease, bool from = false, float f = 0f,
        Vector2 v2 = default, bool relative = false, bool join = false) => new()
    {
        target = target, animationType = type, duration = seconds, ease = ease, from = from, targetFloat = f,
        targetVector2 = v2, relative = relative, join = join,
    };
}

/// <summary>Shows the demo's first screen once the scene has started.</summary>
public class UIDemoStarter : Behaviour
{
    /// <summary>
    /// Waits for Start so that Build has finished and the navigator and both screens exist. Without
    /// a navigator it does nothing.
    /// </summary>
    protected override void Start() => UINavigationManager.instance?.ShowScreen<UIDemoListScreen>();
}
