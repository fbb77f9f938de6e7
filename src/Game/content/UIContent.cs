/*
 * Builds the shared pop-ups, the blank screen and the toasts' top canvas in code, and holds the
 * colours and transition time they share. RegisterTemplates pairs each path with a builder method.
 * A pop-up's builder has PanelRoot turn the root object it is given into a panel, then adds the
 * pop-up's component, a box, and the labels and buttons inside it. The component goes on before
 * the buttons because they are bound to its methods. AddNavigator and AddBannerVeil instead work
 * on a canvas the caller already has, and nothing here keeps state between calls.
 */
using System.Numerics;
using Zorq.Engine;
using static Zorq.Game.ContentKit;

namespace Zorq.Game;

/// <summary>The look shared by the game's panels.</summary>
internal static class UIStyle
{
    /// <summary>
    /// Has the same red, green and blue as PanelSolid, so the two must be changed together to stay
    /// one colour; at alpha 0.85 it lets 15 % of the background through.
    /// </summary>
    public static readonly Color Panel = new(0.08f, 0.10f, 0.14f, 0.85f);
    public static readonly Color PanelSolid = new(0.08f, 0.10f, 0.14f, 0.96f);
    public static readonly Color Accent = new(1.0f, 0.62f, 0.10f);
    public static readonly Color Positive = new(0.30f, 0.80f, 0.40f);
    public static readonly Color Warning = new(0.95f, 0.30f, 0.25f);
    /// <summary>
    /// Also colours the toast boxes and the demo's wallet, so a change here reaches more than
    /// buttons.
    /// </summary>
    public static readonly Color DarkButton = new(0.16f, 0.19f, 0.25f, 1f);
    /// <summary>
    /// Black at alpha 0.55 leaves 45 % of what lies behind: a channel at 1.0 shows as 0.45.
    /// </summary>
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Text = new(0.96f, 0.97f, 1f);
    public static readonly Color TextMuted = new(0.70f, 0.74f, 0.82f);
    /// <summary>Seconds of a panel's entrance or exit.</summary>
    public const float Transition = 0.3f;
}

/// <summary>The shared pop-ups and screens every navigator can load by path ("P_UI_" and the class name), and the top canvas.</summary>
internal static class UIContent
{
    /// <summary>
    /// Takes the manager's own constant, so the path registered here and the path the manager knows
    /// cannot drift apart.
    /// </summary>
    public const string TopCanvasTemplate = AdvancedToastsManager.TopCanvasTemplate;

    /// <summary>
    /// Must run before anything loads one of these paths. Each call hands over a builder method
    /// rather than a finished object, and pop-up paths are derived from the class, so renaming a
    /// class changes its path too.
    /// </summary>
    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIGenericPopup)), BuildGenericPopup);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIToastMessage)), BuildToastMessage);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UILoadingProcess)), BuildLoadingProcess);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UINoInternet)), BuildNoInternet);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIBlankScreen)), BuildBlankScreen);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(CloudConflictPanel)), BuildCloudConflict);
        Resources.RegisterTemplate(TopCanvasTemplate, BuildTopCanvas);
    }

    // ---- building blocks -----------------------------------------------------------------------------------

    /// <summary>
    /// A full-screen panel root under <paramref name="root"/> with its own canvas and raycaster, both switched by the
    /// navigator with the panel.
    /// </summary>
    public static RectTransform PanelRoot(GameObject root, string name)
    {
        // Builders call this before adding anything else, because the parts they add later are
        // laid out against this rect. It adds components without checking for existing ones, so
        // call it once per root.
        root.Name = name;
        root.Layer = 5;
        var rt = (RectTransform)root.AddComponent(typeof(RectTransform));
        rt.StretchToParent();
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        return rt;
    }

    /// <summary>
    /// The scene's navigator on <paramref name="canvas"/>: the safe area its panels go under, then the navigator.
    /// Returns the safe area.
    /// </summary>
    public static Transform AddNavigator(Canvas canvas)
    {
        // The safe area is made first and the navigator is placed beside it, not inside it. By the
        // time the navigator component is added, its object already sits under the canvas with the
        // safe area present.
        var safe = Fill("SafeArea", canvas.Transform);
        safe.AddComponent<IphoneSafeArea>();
        var nav = new GameObject("UINavigationManager");
        nav.Transform.SetParent(canvas.Transform, false);
        nav.AddComponent<UINavigationManager>();
        return safe.Transform;
    }

    /// <summary>
    /// The banner veil on <paramref name="canvas"/>: a strip along the bottom, behind the banner, on a canvas of its
    /// own that is off until a banner shows.
    /// </summary>
    public static BannerVeil AddBannerVeil(Canvas canvas)
    {
        // The height comes from the anchors alone: the size offset is zero, so the value of
        // TopFor(720) is the share of the canvas height the strip covers. A result of 0.1, for
        // example, would cover the bottom tenth at any canvas size.
        var strip = Rect("BannerVeil", canvas.Transform, Vector2.Zero, new Vector2(1, BannerVeil.TopFor(720)), new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero);
        // Earlier siblings draw first, so this puts the strip behind whatever else is on the
        // canvas, even when that was added before it.
        strip.Transform.SetAsFirstSibling();
        var veilCanvas = strip.AddComponent<Canvas>();
        // Only the canvas component is switched off. The object stays active, so the BannerVeil
        // behaviour on it can still run and turn the canvas on.
        veilCanvas.Enabled = false;
        var backdrop = strip.AddComponent<Image>();
        backdrop.Color = new Color(0.05f, 0.06f, 0.09f, 1f);
        // Keeps the strip from taking presses meant for the interface around it.
        backdrop.RaycastTarget = false;
        var veil = strip.AddComponent<BannerVeil>();
        veil.veil = (RectTransform)strip.Transform;
        veil.veilCanvas = veilCanvas;
        return veil;
    }

    /// <summary>
    /// A pop-up's frame: a dimmed backdrop and a centred rounded box that fades and grows in. Returns the box; the
    /// pop-up's default sequences are set on <paramref name="popUp"/>.
    /// </summary>
    public static RectTransform PopUpFrame(NavPopUp popUp, Vector2 size)
    {
        // The pop-up component must already be on its root, since the root is reached through it.
        // The group sits on the root, so backdrop and box fade as one, while panelTransform is the
        // box alone, so the backdrop keeps its full size as the box grows. Dim is created before
        // Box so that it draws underneath.
        var root = popUp.GameObject;
        var group = root.AddComponent<CanvasGroup>();
        var dim = Fill("Dim", root.Transform);
        dim.AddComponent<Image>().Color = UIStyle.Dim;
        var box = UIKit.RoundedPanel("Box", root.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size, UIStyle.PanelSolid);
        // Stretches across the top of the box, 80 units short at each end: in a 720 wide box the
        // line is 720 - 160 = 560 wide.
        var edge = Rect("Edge", box.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(-160, 4));
        edge.AddComponent<Image>().Color = UIStyle.Accent;
        var defaults = root.AddComponent<DefaultSequencesNavPopUp>();
        defaults.popUpGroup = group;
        defaults.panelTransform = (RectTransform)box.Transform;
        defaults.transitionDuration = UIStyle.Transition;
        popUp.defaultSequences = defaults;
        return (RectTransform)box.Transform;
    }

    /// <summary>A house-style button that runs <paramref name="action"/> when clicked; its label is returned too.</summary>
    public static Button ActionButton(Transform parent, string name, string text, bool main, Vector2 anchor, Vector2 position, Vector2 size,
        Action? action, out TextLabel label)
    {
        // With a null action the button is still built but gets no listener. The lookup below
        // relies on UIKit.Button placing a TextLabel under the button; the null-forgiving mark
        // checks nothing at run time.
        var button = UIKit.Button(name, parent, text, position, size, main, anchor: anchor);
        if (action != null) button.OnClick.AddPersistentListener(action);
        label = button.GetComponentInChildren<TextLabel>()!;
        return button;
    }

    /// <summary>
    /// The label starts empty, so the caller or the pop-up's component has to give it text.
    /// Returning it lets a caller pass it straight on to UIKit.Fit.
    /// </summary>
    public static TextLabel BodyText(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 box, float size = 24f)
    {
        var label = Label(name, parent, "", size, anchor, position, box);
        label.Color = UIStyle.Text;
        label.WordWrap = true;
        return label;
    }

    // ---- the shared pop-ups --------------------------------------------------------------------------------

    private static void BuildGenericPopup(GameObject root)
    {
        // The labels for the content and both options start empty and are stored on the component,
        // as are the three button objects, so that the pop-up can fill them or switch them per
        // message.
        PanelRoot(root, "UIGenericPopup");
        var popUp = root.AddComponent<UIGenericPopup>();
        var box = PopUpFrame(popUp, new Vector2(720, 360));
        popUp.txtContent = BodyText(box.Transform, "Content", new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(640, 180));
        UIKit.Fit(popUp.txtContent, 16f, wrap: true);
        // the options side by side in the middle: with one option it stands alone in the middle
        var options = UIKit.ButtonRow(box.Transform, "Options", new Vector2(0.5f, 0f), new Vector2(0, 64), new Vector2(640, 64), 40f);
        // Position is zero for both options because the row places them. Two buttons of 260 and a
        // gap of 40 take 560 of the row's 640 units, so widening either by more than 80 in total
        // would overrun it.
        popUp.btnBadOption = ActionButton(options, "BadOption", "", false, new Vector2(0.5f), Vector2.Zero, new Vector2(260, 64), popUp.ClickedBadOption, out var bad).GameObject;
        popUp.txtBadOption = bad;
        popUp.btnGoodOption = ActionButton(options, "GoodOption", "", true, new Vector2(0.5f), Vector2.Zero, new Vector2(260, 64), popUp.ClickedGoodOption, out var good).GameObject;
        popUp.txtGoodOption = good;
        popUp.btnClose = ActionButton(box.Transform, "Close", "X", false, new Vector2(1f, 1f), new Vector2(-36, -36), new Vector2(48, 48), popUp.ClickedClose, out _).GameObject;
    }

    /// <summary>
    /// Does not use PopUpFrame, since that would add the dimmed backdrop. It therefore has to add
    /// the canvas group and the default sequences itself, with a slightly shorter transition of
    /// 0.25 seconds.
    /// </summary>
    private static void BuildToastMessage(GameObject root)
    {
        PanelRoot(root, "UIToastMessage");
        var popUp = root.AddComponent<UIToastMessage>();
        var group = root.AddComponent<CanvasGroup>();
        // a slim banner near the bottom that lets the screen behind it be used
        group.BlocksRaycasts = false;
        var box = UIKit.RoundedPanel("Box", root.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(760, 84), UIStyle.DarkButton);
        // Takes its height from the box: 84 - 28 = 56 units. It spans 12 to 18 units from the
        // left, clear of the message, whose 700 units centred in 760 start at 30.
        var edge = Rect("Edge", box.Transform, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(6, -28));
        edge.AddComponent<Image>().Color = UIStyle.Accent;
        popUp.lbMessage = UIKit.Fit(BodyText(box.Transform, "Message", new Vector2(0.5f), Vector2.Zero, new Vector2(700, 70)), 14f, wrap: true);
        var defaults = root.AddComponent<DefaultSequencesNavPopUp>();
        defaults.popUpGroup = group;
        defaults.panelTransform = (RectTransform)box.Transform;
        defaults.transitionDuration = 0.25f;
        popUp.defaultSequences = defaults;
    }

    /// <summary>
    /// The pop-up component gets nothing but its default sequences here; spinner and text look
    /// after themselves.
    /// </summary>
    private static void BuildLoadingProcess(GameObject root)
    {
        PanelRoot(root, "UILoadingProcess");
        var popUp = root.AddComponent<UILoadingProcess>();
        var box = PopUpFrame(popUp, new Vector2(420, 220));
        var spinner = UIKit.Icon("Spinner", box.Transform, UISprites.Gear, new Vector2(0.5f), new Vector2(0, 24), 64f, UIStyle.Accent);
        // Only the z part is set, so the gear turns in the plane of the screen.
        spinner.GameObject.AddComponent<UIRotateStep>().rotateDir = new Vector3(0, 0, 1);
        var text = UIKit.Fit(BodyText(box.Transform, "Text", new Vector2(0.5f, 0f), new Vector2(0, 48), new Vector2(380, 40)), 14f);
        // The text is looked up when the builder runs, so the language must be set by then.
        text.Text = UIText.Localized("str_pop_up_loading");
        text.FontStyle = FontStyle.Bold;
    }

    /// <summary>
    /// Offers a single way out: the accept button is bound to the pop-up's own ClosePopup. Its
    /// texts are fixed here, so unlike the generic pop-up it stores no labels on the component.
    /// </summary>
    private static void BuildNoInternet(GameObject root)
    {
        PanelRoot(root, "UINoInternet");
        var popUp = root.AddComponent<UINoInternet>();
        var box = PopUpFrame(popUp, new Vector2(640, 300));
        var text = UIKit.Fit(BodyText(box.Transform, "Text", new Vector2(0.5f), new Vector2(0, 40), new Vector2(580, 140)), 16f, wrap: true);
        text.Text = UIText.Localized("str_pop_up_no_internet");
        ActionButton(box.Transform, "Accept", UIText.Localized("str_general_accept"), true, new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(260, 64), popUp.ClosePopup, out _);
    }

    /// <summary>
    /// Has a canvas and raycaster but no graphics, canvas group or sequences, so it draws nothing
    /// of its own.
    /// </summary>
    private static void BuildBlankScreen(GameObject root)
    {
        PanelRoot(root, "UIBlankScreen");
        root.AddComponent<UIBlankScreen>();
    }

    /// <summary>
    /// Only lbInfo is left for the panel to fill. The two buttons are told apart by their handlers:
    /// KeepLocal, labelled as cancel, runs DoCloseAction, and LoadCloud, labelled as continue, runs
    /// DoButtonAction. Swapping the handlers would reverse the player's choice.
    /// </summary>
    private static void BuildCloudConflict(GameObject root)
    {
        PanelRoot(root, "CloudConflictPanel");
        var popUp = root.AddComponent<CloudConflictPanel>();
        var box = PopUpFrame(popUp, new Vector2(760, 380));
        popUp.lbInfo = UIKit.Fit(BodyText(box.Transform, "Info", new Vector2(0.5f), new Vector2(0, 50), new Vector2(680, 200)), 16f, wrap: true);
        var options = UIKit.ButtonRow(box.Transform, "Options", new Vector2(0.5f, 0f), new Vector2(0, 64), new Vector2(680, 64), 40f);
        ActionButton(options, "KeepLocal", UIText.Localized("str_general_cancel"), false, new Vector2(0.5f), Vector2.Zero, new Vector2(260, 64), popUp.DoCloseAction, out _);
        ActionButton(options, "LoadCloud", UIText.Localized("str_general_continue"), true, new Vector2(0.5f), Vector2.Zero, new Vector2(260, 64), popUp.DoButtonAction, out _);
    }

    /// <summary>The canvas the queued toasts can use to draw above the whole UI.</summary>
    private static void BuildTopCanvas(GameObject root)
    {
        root.Layer = 5;
        root.AddComponent(typeof(RectTransform));
        var c = root.AddComponent<Canvas>();
        // Layout is authored for 1280 by 720. The 0.5 below weighs width and height equally; a
        // 1920 by 1080 screen is 1.5 times as large both ways, so it scales by 1.5 whatever the
        // weight.
        c.ReferenceResolution = new Vector2(1280, 720);
        c.MatchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();
    }
}
