/*
 * Builds the workshop screen as a tree of UI objects in code and hands the pieces to the
 * controllers that run it. The screen and its tab controller are created first, because the
 * builders for the strip, the tabs and the purchase row write what they make into the fields of
 * those controllers. The three bands are stacked from the bottom up with shared size constants, so
 * a change to one height moves the bands above it. Several parts are created inactive, and no call
 * here activates them. The pop-ups take another path: only their builder methods are registered,
 * and each one fills a root object that is passed to it.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Customization;
using static Zorq.Game.ContentKit;
using static Zorq.Game.Menu.MenuKit;

namespace Zorq.Game.Menu;

/// <summary>
/// The workshop screen: along the bottom the strip of items (swatches, wheel pictures, skin pictures) with its
/// dividers and edge fades, the four tabs above it, and above them on the right the purchase buttons; the two
/// confirmation pop-ups are object templates.
/// </summary>
internal static class WorkshopContent
{
    private static readonly Color Card = new(0.09f, 0.11f, 0.16f, 0.88f);
    /// <summary>
    /// Lighter and more opaque than Card, so an icon's body stands out from the band it lies on.
    /// </summary>
    private static readonly Color CardLight = new(0.15f, 0.18f, 0.24f, 0.95f);
    /// <summary>
    /// StripHeight and TabHeight also place what lies above them. The strip starts at 16, the tabs
    /// at 16 + 160 + 10 = 186 and the purchase row at 186 + 60 + 14 = 260. The 16 and the gaps are
    /// literals repeated in the builders, so they have to be changed together.
    /// </summary>
    private const float Margin = 24f, StripHeight = 160f, TabHeight = 60f, ItemSize = 116f, SkinWidth = 250f, FadeWidth = 30f;

    /// <summary>
    /// The order here is the order of the tabs from left to right and of the moduleButtons array.
    /// TabRow's width is written out for four entries, so a fifth one needs a wider row there as
    /// well.
    /// </summary>
    private static readonly (CustomizationModule module, string key, int icon)[] Tabs =
    [
        (CustomizationModule.BODY_COLOR, "str_workshop_tab_body", UISprites.Car),
        (CustomizationModule.WHEEL, "str_workshop_tab_wheels", UISprites.Gear),
        (CustomizationModule.WHEEL_COLOR, "str_workshop_tab_wheel_paint", UISprites.Gear),
        (CustomizationModule.SKIN, "str_workshop_tab_skins", UISprites.Star),
    ];

    /// <summary>
    /// Each path is derived from the pop-up's type, and the builder registered under it adds a
    /// component of that same type to its root. Keep the two paired, or a lookup by type would get
    /// an object without its component.
    /// </summary>
    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIWorkshopExitPopup)), BuildExitPopup);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIWorkshopRestorePopup)), BuildRestorePopup);
    }

    /// <summary>
    /// The order matters: Strip and TabRow fill fields of the tabs controller and BuyButtons keeps
    /// a reference to the screen, so both components are added before the builders run.
    /// </summary>
    public static UIWorkshopNew Workshop(Transform safe, UITopbar bar)
    {
        var root = ScreenRoot(safe, "UIWorkshopNew", out var content);
        var screen = root.AddComponent<UIWorkshopNew>();
        screen.topBars = [bar];
        screen.topBarSequenceType = TopbarSequenceType.CrossFade;
        screen.audioEventPanel = root.AddComponent<Audio.ManagerAudio.UI_AudioEvent_Panel>();

        // The screen and the tabs controller refer to each other, so both directions are set here.
        var tabs = root.AddComponent<UIWorkshopTabs>();
        tabs.workshop = screen;
        screen.tabsController = tabs;
        Strip(content, tabs);
        TabRow(content, tabs);
        screen.buyButtonsController = BuyButtons(content, screen);
        Transitions(screen, content, slide: 80f);
        return screen;
    }

    // ---- the strip -------------------------------------------------------------------------------------------

    private static void Strip(Transform content, UIWorkshopTabs tabs)
    {
        // The band is anchored across the full width, so its width is relative to the parent:
        // content 1280 wide gives 1280 - 48 = 1232. Its height is the fixed StripHeight.
        var band = Rect("ItemStrip", content, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(-2 * Margin, StripHeight));
        // As a raycast target the back takes presses that miss the items, so they do not reach
        // what is drawn behind the band.
        UIKit.RoundedPanel("Back", band.Transform, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero, Card).RaycastTarget = true;
        // the items scroll between the two edge fades, which stand in the band's ends and glow while more lies beyond
        var view = Rect("Viewport", band.Transform, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new Vector2(-2 * FadeWidth, -12));
        // Invisible, but it gives the view a surface of its own, so a drag that begins in a gap
        // between items still reaches the ScrollRect on this object. The band's back could not
        // pass it on, because it is not a child of the view.
        view.AddComponent<Image>().Color = Color.clear;
        view.AddComponent<RectMask2D>();
        // anchored at the view's left edge: an anchored position of zero shows the strip from its start
        var items = Rect("Items", view.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, ItemSize + 8));
        var layout = items.AddComponent<HorizontalLayoutGroup>();
        // The spacing must stay above 8, since the selection frames of two neighbours each reach 4
        // into the gap. The side padding of 8 likewise keeps the frame of the first and last item
        // inside the content.
        layout.Spacing = 12;
        layout.Padding = new RectOffset(8, 8, 0, 0);
        // The group only positions its children and leaves them the size that Item gave them, so
        // swatches, wide skin cards and narrow dividers can share one strip.
        layout.ChildControlHeight = false;
        layout.ChildControlWidth = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        var fitter = items.AddComponent<ContentSizeFitter>();
        // The content grows with its items, which gives the ScrollRect its scroll range. Three
        // swatches come to 8 + 116 + 12 + 116 + 12 + 116 + 8 = 388.
        fitter.HorizontalFit = FitMode.PreferredSize;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = (RectTransform)items.Transform;
        scroll.Viewport = (RectTransform)view.Transform;
        scroll.Vertical = false;
        scroll.MovementType = MovementType.Elastic;
        tabs.scrollRect = scroll;
        tabs.scrollLayout = layout;
        tabs.scrollSizeFitter = fitter;
        tabs.itemLayout = items.Transform;

        // Whatever is parented under this inactive object is not drawn, whatever its own active
        // flag says. The dividers are parked here from the start.
        var hidden = Rect("Hidden", band.Transform, Vector2.Zero, Vector2.Zero, Centre, Vector2.Zero, Vector2.Zero);
        hidden.SetActive(false);
        tabs.hiddenLayout = hidden.Transform;
        var pool = Rect("IconPool", band.Transform, Vector2.Zero, Vector2.Zero, Centre, Vector2.Zero, Vector2.Zero);
        pool.SetActive(false);
        tabs.pool = pool.AddComponent<UIPool>();
        // The parent is inactive rather than the templates themselves. A copy therefore carries an
        // active root and shows as soon as it is placed under an active parent.
        var templates = Rect("IconTemplates", band.Transform, Vector2.Zero, Vector2.Zero, Centre, Vector2.Zero, Vector2.Zero);
        templates.SetActive(false);
        tabs.colorIconTemplate = ColorIcon(templates.Transform);
        tabs.imageIconTemplate = WheelIcon(templates.Transform);
        tabs.skinIconTemplate = SkinIcon(templates.Transform);

        // The dividers are single ready-made objects under Hidden and not templates, so each kind
        // can stand in only one place of the strip at a time.
        tabs.separator_Default = Separator(hidden.Transform, "SeparatorDefault", "str_workshop_default");
        tabs.separator_Solid = Separator(hidden.Transform, "SeparatorSolid", "str_workshop_solid");
        tabs.separator_Metallic = Separator(hidden.Transform, "SeparatorMetallic", "str_workshop_metallic");
        tabs.separator_Matte = Separator(hidden.Transform, "SeparatorMatte", "str_workshop_matte");
        tabs.separator_Thin = ThinSeparator(hidden.Transform);

        tabs.gradientLeft = EdgeFade(band.Transform, "FadeLeft", left: true);
        tabs.gradientRight = EdgeFade(band.Transform, "FadeRight", left: false);
    }

    /// <summary>A soft glow in one end of the band, brightest at the edge the items run out of view at.</summary>
    private static GameObject EdgeFade(Transform band, string name, bool left)
    {
        // Anchor and pivot share the same edge, so the fade stays inside the band and fills
        // exactly the FadeWidth that the viewport leaves free at that end.
        var side = new Vector2(left ? 0 : 1, 0.5f);
        var go = Rect(name, band, new Vector2(side.X, 0), new Vector2(side.X, 1), side, Vector2.Zero, new Vector2(FadeWidth, -12));
        var img = go.AddComponent<RawImage>();
        img.Texture = FadeTexture(left);
        img.RaycastTarget = false;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Makes a one-pixel-high gradient that the RawImage stretches over the fade's height. Each
    /// call creates a new texture, so building the screen makes two.
    /// </summary>
    private static Texture2D FadeTexture(bool left)
    {
        // Clamping keeps filtering at the border from mixing in the opposite end, which would put
        // a bright line on the transparent side.
        var tex = new Texture2D(32, 1) { Name = left ? "StripFadeLeft" : "StripFadeRight", WrapMode = TextureWrapMode.Clamp };
        for (int x = 0; x < 32; x++)
        {
            // Dividing by 31, the last index, lets t reach exactly 1. For the left fade alpha is 0
            // at x = 0, about 0.15 at x = 16 and 0.55 at x = 31, next to the viewport; the right
            // fade is the mirror image. Squaring keeps the glow close to the bright side.
            float t = x / 31f;
            float a = left ? t : 1f - t;
            tex.SetPixel(x, 0, UIStyle.Accent with { a = a * a * 0.55f });
        }
        // SetPixel changes only the texture's copy in memory; Apply sends the pixels to the
        // graphics card.
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Makes the fixed-size slot that icons and dividers are built on. The width is set on the rect
    /// and again as the layout preference, and the two must agree, so that the slot comes out the
    /// same whether or not a layout group controls its children's size.
    /// </summary>
    private static RectTransform Item(Transform parent, string name, float width)
    {
        var go = Rect(name, parent, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(width, ItemSize));
        var element = go.AddComponent<LayoutElement>();
        element.PreferredWidth = width;
        element.PreferredHeight = ItemSize;
        return (RectTransform)go.Transform;
    }

    /// <summary>The selection frame (behind), the visual part that fades, the applied mark and the button of an icon.</summary>
    private static T IconBase<T>(Transform parent, string name, float width, out Transform visual) where T : UIItemIcon, new()
    {
        var rt = Item(parent, name, width);
        var icon = rt.GameObject.AddComponent<T>();
        // Created before the visual part so that it is drawn behind it. It is 8 larger in each
        // direction, so only a rim of 4 shows around the icon.
        var selector = UIKit.RoundedPanel("Selected", rt, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new Vector2(8, 8), UIStyle.Accent);
        selector.RaycastTarget = false;
        selector.GameObject.SetActive(false);
        icon.selector = selector.GameObject;
        var back = UIKit.RoundedPanel("Visual", rt, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero, CardLight);
        // The CanvasGroup sits on the visual part and not on the icon's root, so fading it leaves
        // the selection frame, which is a sibling, untouched.
        back.GameObject.AddComponent<CanvasGroup>();
        icon.visualContent = (RectTransform)back.Transform;
        // The button is on the visual part too, so PressedScale acts on the picture while the slot
        // keeps its size in the layout.
        var button = back.GameObject.AddComponent<Button>();
        button.TargetGraphic = back;
        button.Colors = UIKit.ButtonColors;
        button.PressedScale = 0.95f;
        button.OnClick.AddPersistentListener(icon.OnClick);
        icon.button = button;
        visual = back.Transform;
        return icon;
    }

    /// <summary>
    /// Call this after the icon's other layers have been made: later children are drawn on top, and
    /// the mark has to lie over the picture. As a child of the visual part it also fades with it.
    /// </summary>
    private static void OwnedMark(UIItemIcon icon, Transform visual)
    {
        // The centre lies 16 in from the top right corner and the radius is 14, which leaves a gap
        // of 2 to the edges.
        var mark = UIKit.RoundedPanel("Applied", visual, new Vector2(1, 1), new Vector2(1, 1), Centre, new Vector2(-16, -16), new Vector2(28, 28), UIStyle.Positive);
        mark.Sprite = UISprites.Circle();
        // The panel is set up for a rounded sprite that is sliced; the circle that replaces it is
        // drawn whole.
        mark.Type = ImageType.Simple;
        mark.RaycastTarget = false;
        UIKit.Icon("Check", mark.Transform, UISprites.Check, Centre, Vector2.Zero, 20f, DarkText).RaycastTarget = false;
        mark.GameObject.SetActive(false);
        icon.owned = mark.GameObject;
    }

    /// <summary>
    /// Builds both looks of a swatch on top of each other in one template, so the same icon can
    /// serve every paint type. The layers get no paint colour here.
    /// </summary>
    private static UIPresetIcon ColorIcon(Transform parent)
    {
        var icon = IconBase<UIPresetIcon>(parent, "ColorIcon", ItemSize, out var visual);
        // solid and metallic: the paint, its shade below and a highlight across the top
        var solid = new Image?[3];
        // The index is the layer's role, and creation order is drawing order: paint at the bottom,
        // then shade, then shine. The shade spans -34 to 6 in height and lies within the paint
        // disc, which spans -42 to 38.
        solid[0] = Layer(visual, "Paint", new Vector2(0, -2), new Vector2(80, 80), circle: true);
        solid[1] = Layer(visual, "Shade", new Vector2(0, -14), new Vector2(64, 40), circle: true);
        solid[2] = Layer(visual, "Shine", new Vector2(-12, 16), new Vector2(26, 16), circle: true);
        // matte: a flat disc with a flat ring
        var matte = new Image?[2];
        matte[0] = Layer(visual, "MattePaint", new Vector2(0, -2), new Vector2(80, 80), circle: true);
        matte[1] = Layer(visual, "MatteRing", new Vector2(0, -2), new Vector2(46, 46), circle: true);
        icon.layersMetallicSolid = solid;
        icon.layersMatte = matte;
        // Called only once both layer arrays are assigned, so the template starts out with the
        // solid and metallic look.
        icon.SetIsMatteSprites(false);
        OwnedMark(icon, visual);
        return icon;
    }

    /// <summary>
    /// With circle set, the sprite is stretched to the given size, so a size that is not square
    /// gives an ellipse, as for the shade and the shine. Without it, a sliced panel keeps its
    /// corners undistorted.
    /// </summary>
    private static Image Layer(Transform parent, string name, Vector2 position, Vector2 size, bool circle)
    {
        var img = Rect(name, parent, Centre, Centre, Centre, position, size).AddComponent<Image>();
        img.Sprite = circle ? UISprites.Circle() : UISprites.Rounded(8);
        img.Type = circle ? ImageType.Simple : ImageType.Sliced;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// The picture is a RawImage because it shows a texture and not a sprite; none is assigned
    /// here. At 96 in a slot of 116 it leaves a border of 10.
    /// </summary>
    private static UISingleItemIcon WheelIcon(Transform parent)
    {
        var icon = IconBase<UISingleItemIcon>(parent, "WheelIcon", ItemSize, out var visual);
        var raw = Rect("Wheel", visual, Centre, Centre, Centre, Vector2.Zero, new Vector2(96, 96)).AddComponent<RawImage>();
        raw.RaycastTarget = false;
        icon.image = raw;
        OwnedMark(icon, visual);
        return icon;
    }

    /// <summary>
    /// The layers are stacked in creation order: design backing, picture, spinner, tag, badge and
    /// applied mark. Unlike the selection frame and the applied mark, the middle ones are not
    /// deactivated here, so a copy starts with them active.
    /// </summary>
    private static UISkinIcon SkinIcon(Transform parent)
    {
        var icon = IconBase<UISkinIcon>(parent, "SkinIcon", SkinWidth, out var visual);
        var design = UIKit.RoundedPanel("YourDesignBack", visual, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero, new Color(0.30f, 0.22f, 0.10f, 1f));
        design.RaycastTarget = false;
        icon.yourDesignBcg = design.GameObject;
        // Inset by 4 on each side, giving 242 by 108, so the backing remains visible as a border
        // around the picture.
        var raw = Rect("Picture", visual, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new Vector2(-8, -8)).AddComponent<RawImage>();
        raw.RaycastTarget = false;
        icon.image = raw;
        var spinner = UIKit.RoundedPanel("Loading", visual, Centre, Centre, Centre, Vector2.Zero, new Vector2(34, 34), UIStyle.Accent);
        spinner.RaycastTarget = false;
        // Turning about the z axis keeps the spinner flat in the plane of the screen.
        spinner.GameObject.AddComponent<UIRotateStep>().rotateDir = new Vector3(0, 0, 1);
        icon.loadingSpinner = spinner.GameObject;
        var tag = Pill(visual, "YourDesign", "str_workshop_your_design", UIStyle.Accent, DarkText, new Vector2(0, 0), new Vector2(82, 18), new Vector2(148, 28));
        icon.yourDesignTag = tag;
        // The badge takes the top left corner and the applied mark the top right, so both can show
        // on one skin.
        var badge = UIKit.RoundedPanel("Premium", visual, new Vector2(0, 1), new Vector2(0, 1), Centre, new Vector2(20, -20), new Vector2(30, 30), new Color(0.10f, 0.12f, 0.16f, 0.9f));
        badge.Sprite = UISprites.Circle();
        badge.Type = ImageType.Simple;
        badge.RaycastTarget = false;
        UIKit.Icon("Star", badge.Transform, UISprites.Star, Centre, Vector2.Zero, 22f).RaycastTarget = false;
        icon.spMegaSkin = badge;
        OwnedMark(icon, visual);
        return icon;
    }

    /// <summary>
    /// A captioned divider on the same kind of slot as an icon. It also exposes a visualContent
    /// with a CanvasGroup, but has no button and no selection frame.
    /// </summary>
    private static UIGenericItem Separator(Transform parent, string name, string key)
    {
        var rt = Item(parent, name, 96f);
        var item = rt.GameObject.AddComponent<UIGenericItem>();
        var visual = Fill("Visual", rt);
        visual.AddComponent<CanvasGroup>();
        item.visualContent = (RectTransform)visual.Transform;
        // The height is relative to the slot: 116 - 60 leaves a line of 56.
        Shape(visual.Transform, "Line", new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(2, -60), new Color(1, 1, 1, 0.18f));
        var label = UIKit.LocalizedText("Label", visual.Transform, key, 17f, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Centre, Vector2.Zero, new Vector2(92, 44),
            TextAnchor.MiddleCenter, bold: true, color: UIStyle.TextMuted);
        label.UpperCase = true;
        label.RaycastTarget = false;
        // A long translation first has to fit the 92 by 44 box: it may wrap, and shrinks from 17
        // down to 10 at the least.
        UIKit.Fit(label, 10f, wrap: true);
        return item;
    }

    /// <summary>
    /// The divider without a caption: a slot only 6 wide, with a longer line of 116 - 24 = 92.
    /// </summary>
    private static UIGenericItem ThinSeparator(Transform parent)
    {
        var rt = Item(parent, "SeparatorThin", 6f);
        var item = rt.GameObject.AddComponent<UIGenericItem>();
        var visual = Fill("Visual", rt);
        visual.AddComponent<CanvasGroup>();
        item.visualContent = (RectTransform)visual.Transform;
        Shape(visual.Transform, "Line", new Vector2(0.5f, 0), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(2, -24), new Color(1, 1, 1, 0.25f));
        return item;
    }

    // ---- the tabs ------------------------------------------------------------------------------------------

    private static void TabRow(Transform content, UIWorkshopTabs tabs)
    {
        // The width is four buttons of 196 and three gaps of 10, 814 in all, and has to match the
        // button positions in the loop below.
        var row = Rect("Tabs", content, new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(Margin, 16 + StripHeight + 10), new Vector2(4 * 196 + 3 * 10, TabHeight));
        // a window too narrow for the four tabs shrinks the row
        row.AddComponent<ScaleToFitParent>().Margin = new RectOffset((int)Margin, (int)Margin, 0, 0);
        var buttons = new List<UITabButton>();
        for (int i = 0; i < Tabs.Length; i++)
        {
            var (module, key, icon) = Tabs[i];
            // Each step is 206, the button's width plus the gap. The centres fall at 98, 304, 510
            // and 716, and the last button ends at 716 + 98 = 814, the row's right edge. The plain
            // text stays empty because the caption comes from textKey.
            var button = UIKit.Button("Tab" + module, row.Transform, "", new Vector2(98 + i * 206, TabHeight / 2), new Vector2(196, TabHeight), icon: icon,
                anchor: new Vector2(0, 0), textKey: key);
            // The caption is found by its object name. If there is no such child, the button is
            // kept and only the fitting is skipped.
            if (button.Transform.Find("Label")?.GetComponent<TextLabel>() is { } tabLabel) UIKit.Fit(tabLabel, 13f, wrap: true);
            var tab = button.GameObject.AddComponent<UITabButton>();
            tab.module = module;
            tab.button = button;
            button.OnClick.AddPersistentListener(tab.OnClick);
            // The underline hangs below the button: it starts 3 under the edge and is 4 thick.
            // That uses 7 of the 10 between tabs and strip, so a thicker line would soon touch the
            // band.
            var veil = UIKit.RoundedPanel("Active", button.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1), new Vector2(0, -3), new Vector2(-28, 4), UIStyle.Accent);
            veil.RaycastTarget = false;
            veil.GameObject.SetActive(false);
            tab.onActiveVeil = veil.GameObject;
            buttons.Add(tab);
        }
        tabs.moduleButtons = buttons.ToArray();
    }

    // ---- the purchase panel ----------------------------------------------------------------------------------

    private static UIWorkshopBuyButtons BuyButtons(Transform content, UIWorkshopNew screen)
    {
        // Pinned by its bottom right corner at height 260, just above the tabs. The width of 700
        // holds any two of the buttons below, at most 300 + 16 + 260 = 576, but not three, since
        // even the narrowest three need 772.
        var area = Rect("Purchase", content, new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-Margin, 16 + StripHeight + 10 + TabHeight + 14),
            new Vector2(700, 80));
        // The group places the buttons, so the positions passed to them below have no effect.
        // Inactive buttons take no room, and those that are shown close up towards the right.
        var row = area.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 16;
        row.ChildAlignment = TextAnchor.MiddleRight;
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        // Added before the buttons because their click handlers are methods of this panel.
        var panel = area.AddComponent<UIWorkshopBuyButtons>();
        panel.workshop = screen;

        panel.buttonVideoReward = Animated(Button(area.Transform, "WatchVideo", "str_workshop_watch_video", false, Centre, Vector2.Zero, new Vector2(250, 76),
            panel.OnClickRewarded, UISprites.Video));
        // The reward component goes on the same object as the button and is told that its video is
        // watched from the workshop.
        panel.buttonVideoReward!.AddComponent<UIRewardButtonWorkshop>().rewardedPlacement = UIRewardButton.CurrencyRewardPlacement.workshop;
        panel.buttonVIP = Animated(Button(area.Transform, "VIP", "str_workshop_vip", false, Centre, Vector2.Zero, new Vector2(230, 76), panel.OnClickVIP, UISprites.Star));
        panel.buttonApplyVIP = Animated(Button(area.Transform, "ApplyVIP", "str_workshop_apply_vip", true, Centre, Vector2.Zero, new Vector2(260, 76), panel.OnClickAppliedVIP, UISprites.Star));
        panel.buttonApplyFree = Animated(Button(area.Transform, "ApplyFree", "str_workshop_apply_free", true, Centre, Vector2.Zero, new Vector2(260, 76), panel.OnClickAppliedFree, UISprites.Check));

        // the price: the caption over the amount with the coin
        var price = UIKit.RoundedPanel("BuyWithCurrency", area.Transform, Centre, Centre, Centre, Vector2.Zero, new Vector2(300, 76), UIStyle.Accent);
        var buy = price.GameObject.AddComponent<Button>();
        buy.TargetGraphic = price;
        buy.Colors = UIKit.ButtonColors;
        buy.PressedScale = 0.95f;
        buy.OnClick.AddPersistentListener(panel.OnClickCurrency);
        // Starts empty and is handed to the panel through textCurrencyApply, as is the amount
        // below through textCurrency.
        var caption = UIKit.Text("Caption", price.Transform, "", 18f, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(-24, 26),
            TextAnchor.MiddleCenter, bold: true, color: DarkText);
        caption.UpperCase = true;
        UIKit.Fit(caption, 11f);
        panel.textCurrencyApply = caption;
        var priceLabel = Rect("Price", price.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(-24, 40)).AddComponent<RichTextLabel>();
        priceLabel.FontSize = 30f;
        priceLabel.FontStyle = FontStyle.Bold;
        priceLabel.Alignment = TextAnchor.MiddleCenter;
        priceLabel.Color = DarkText;
        UIKit.Fit(priceLabel, 16f);
        panel.textCurrency = priceLabel;
        // Added by hand before Animated runs, which then finds it and leaves it alone. The 300
        // must follow the panel's width above.
        price.GameObject.AddComponent<LayoutElement>().PreferredWidth = 300;
        panel.buttonCurrency = Animated(buy);
        return panel;
    }

    /// <summary>
    /// Finishes a purchase button: adds the press animation, makes sure the layout knows its width
    /// and returns its object deactivated, so a freshly built screen shows no purchase button.
    /// </summary>
    private static GameObject Animated(Button button)
    {
        var animated = button.GameObject.AddComponent<AnimatedButton>();
        animated.button = button;
        // An existing LayoutElement is kept as it is. Otherwise the button's own width becomes the
        // preferred one, for example 250 for the video button.
        if (button.GetComponent<LayoutElement>() is null) button.GameObject.AddComponent<LayoutElement>().PreferredWidth = ((RectTransform)button.Transform).Size.X;
        button.GameObject.SetActive(false);
        return button.GameObject;
    }

    // ---- the two confirmation pop-ups -------------------------------------------------------------------------

    private static void BuildExitPopup(GameObject root)
    {
        // The pop-up component has to exist before Question is called, since its own methods are
        // passed as the answers.
        UIContent.PanelRoot(root, "UIWorkshopExitPopup");
        var popUp = root.AddComponent<UIWorkshopExitPopup>();
        Question(popUp, "str_workshop_pop_up_exit", popUp.NoButton, popUp.YesButton);
    }

    /// <summary>
    /// Differs from the exit pop-up only in its component type and question text; the shared layout
    /// is in Question.
    /// </summary>
    private static void BuildRestorePopup(GameObject root)
    {
        UIContent.PanelRoot(root, "UIWorkshopRestorePopup");
        var popUp = root.AddComponent<UIWorkshopRestorePopup>();
        Question(popUp, "str_workshop_pop_up_restore", popUp.NoButton, popUp.YesButton);
    }

    /// <summary>
    /// Lays out a question with two answers for either pop-up, so a change here affects both. Each
    /// answer runs the action passed in, and this method closes nothing itself.
    /// </summary>
    private static void Question(NavPopUp popUp, string key, Action no, Action yes)
    {
        var box = UIContent.PopUpFrame(popUp, new Vector2(660, 320));
        // The text may wrap and shrink from 28 to 16 to stay within 580 by 120, which leaves the
        // lower part of the frame to the answers.
        UIKit.Fit(Text(box, "Question", key, 28f, Centre, new Vector2(0, 56), new Vector2(580, 120), TextAnchor.MiddleCenter, bold: true), 16f, wrap: true);
        var options = UIKit.ButtonRow(box, "Options", new Vector2(0.5f, 0), new Vector2(0, 64), new Vector2(580, 64), 40f);
        // The answers appear in the order they are created, with No first. Together they take 480
        // of the row's 580, and the rest is left for the gap between them.
        Button(options, "No", "str_general_no", false, Centre, Vector2.Zero, new Vector2(240, 64), no);
        Button(options, "Yes", "str_general_yes", true, Centre, Vector2.Zero, new Vector2(240, 64), yes);
    }
}
