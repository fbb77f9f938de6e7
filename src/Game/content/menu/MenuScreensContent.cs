/*
 * Builds the menu's object trees in code: it creates rects, panels, labels and buttons, adds the
 * components that run them, and stores the created parts in those components' fields. The top bar
 * must exist before Home, Garage and GameModes, which take it and put it in topBars; Terms
 * likewise takes a finished loading veil. A builder adds its screen component ahead of the
 * buttons, because the click handlers are methods of that instance. Siblings created later draw
 * over earlier ones, so creation order is also layer order. Positions are fixed numbers that
 * depend on each other across methods, so moving one part usually means rechecking its neighbours.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;
using Zorq.Packages.Tweening;
using static Zorq.Game.ContentKit;
using static Zorq.Game.Menu.MenuKit;

namespace Zorq.Game.Menu;

/// <summary>The panels of the menu scene: the top bar, the home, garage, game-mode and car-presentation screens, the terms pop-up and its loading veil.</summary>
internal static class MenuScreensContent
{
    private static readonly Color Card = new(0.09f, 0.11f, 0.16f, 0.88f);
    private static readonly Color CardLight = new(0.15f, 0.18f, 0.24f, 0.95f);
    private static readonly Color Veil = new(0.05f, 0.07f, 0.10f, 0.80f);
    private static readonly Color PillLight = new(0.90f, 0.92f, 0.95f), PillText = new(0.10f, 0.12f, 0.16f);
    // the top bar: its margin, the left button, and the two pills (distance on the left, currency on the right)
    private const float Margin = 24f, LeftButton = 60f, PillWidth = 210f, PillLeft = Margin + LeftButton + 12f;
    /// <summary>
    /// Both the positioned area and the panel inside it take this width, which keeps them in step.
    /// The panel's layout then pads 16 on either side, leaving 440 - 32 = 408 for the header and
    /// the rows.
    /// </summary>
    private const float RequirementsWidth = 440f;

    // ---- the top bar ---------------------------------------------------------------------------------------

    public static UITopbar TopBar(Transform safe)
    {
        // Anchors run along the whole top edge and the pivot is at the top, so the bar hangs down
        // by TopBarHeight. The zero in the size adds nothing to the parent's width, so the bar
        // follows the window.
        var go = Rect("UITopbar", safe, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, TopBarHeight));
        go.AddComponent<Canvas>();
        // The bar is a canvas of its own, and a nested canvas needs its own raycaster: without it
        // the buttons below would draw but receive no clicks.
        go.AddComponent<GraphicRaycaster>();
        go.AddComponent<CanvasGroup>();
        Shape(go.Transform, "Back", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Color(0.06f, 0.08f, 0.11f, 0.90f));
        Shape(go.Transform, "Line", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1.5f), new Vector2(0, 3), UIStyle.Accent);
        // Must come before the buttons, since their listeners are methods of this instance.
        var topbar = go.AddComponent<UITopbar>();

        // The position is the button's centre: 24 + 30 = 54, so it covers 24 to 84. The distance
        // pill starts at PillLeft = 96, which leaves a gap of 12.
        var left = UIKit.Button("LeftButton", go.Transform, "", new Vector2(Margin + LeftButton / 2, 0), new Vector2(LeftButton, LeftButton), anchor: new Vector2(0, 0.5f));
        // The button shows icon layers in place of text, so its empty label is switched off. The
        // lookup relies on UIKit.Button creating a TextLabel child; without one this line would
        // throw.
        left.GetComponentInChildren<TextLabel>()!.GameObject.SetActive(false);
        left.OnClick.AddPersistentListener(topbar.TopLeftButtonAction);
        // The icon and the title both exist twice, as layers A and B, and go to Wire in pairs.
        // Keep the two layers of a pair built alike, or the picture would jump when one takes over
        // from the other.
        var backA = TopbarParts.IconLayer(left.Transform, "IconA", blocksRaycasts: false);
        var backB = TopbarParts.IconLayer(left.Transform, "IconB", blocksRaycasts: false);
        topbar.btBack = left;

        var titleA = TitleLayer(go.Transform, "TitleA", out var labelA);
        var titleB = TitleLayer(go.Transform, "TitleB", out var labelB);

        // the distance driven: its button opens the next car that distance unlocks
        var progress = UIKit.RoundedPanel("ProgressGroup", go.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(PillLeft, 0), new Vector2(PillWidth, 52), PillLight);
        var progressGroup = progress.GameObject.AddComponent<CanvasGroup>();
        // The whole distance pill is the button here, unlike the currency pill, where a separate
        // child takes the press.
        CardButton(progress, topbar.ShowProgressPopUp);
        topbar.distanceLabel = UIKit.Fit(Value(progress.Transform, "Distance", 26f, Centre, Vector2.Zero, new Vector2(PillWidth - 20, 44), TextAnchor.MiddleCenter, bold: true, color: PillText), 14f);
        topbar.ProgressGroup = progress.GameObject;

        // the currency, and over it the store button (shown while the store can be opened)
        var store = UIKit.RoundedPanel("StoreBarGroup", go.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-Margin, 0), new Vector2(PillWidth, 52), PillLight);
        // The pill itself takes no presses; its StoreButton child does. Hiding that child
        // therefore leaves the balance readable and the pill unclickable.
        store.RaycastTarget = false;
        var storeGroup = store.GameObject.AddComponent<CanvasGroup>();
        // Shifted left to make room for the plus badge. In the 210 wide pill the 150 wide text
        // covers 12 to 162, and the 40 wide badge covers 164 to 204.
        topbar.currencyLabel = UIKit.Fit(Value(store.Transform, "Currency", 26f, Centre, new Vector2(-18, 0), new Vector2(PillWidth - 60, 44), TextAnchor.MiddleCenter, bold: true, color: PillText), 14f);
        var storeButton = Fill("StoreButton", store.Transform);
        var hit = storeButton.AddComponent<Image>();
        // Invisible but still hit by raycasts, so the press area is the full pill and not just the
        // plus badge.
        hit.Color = Color.clear;
        var goToStore = storeButton.AddComponent<Button>();
        // The clear image would show no tint, so the pill's visible panel is what reacts to hover
        // and press.
        goToStore.TargetGraphic = store;
        goToStore.Colors = UIKit.ButtonColors;
        goToStore.PressedScale = 0.97f;
        goToStore.OnClick.AddPersistentListener(topbar.GoToStore);
        var plus = UIKit.RoundedPanel("Plus", storeButton.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(40, 40), UIStyle.Accent);
        plus.RaycastTarget = false;
        UIKit.Icon("Cart", plus.Transform, UISprites.Cart, Centre, Vector2.Zero, 26f, DarkText);
        topbar.StoreBarGroup = store.GameObject;

        // Needs every layer and group built above, so it stays last. The labels and buttons stored
        // directly on the top bar do not pass through it.
        TopbarParts.Wire(topbar, (titleA, labelA), (titleB, labelB), backA, backB, (RectTransform)left.Transform, progressGroup, storeGroup, fallDownDuration: 0.3f);
        return topbar;
    }

    /// <summary>
    /// One of the two title layers: the title keeps clear of the left button and both pills (the same room on both
    /// sides, so it stays centred), shrinking and taking a second line when the window is narrow.
    /// </summary>
    private static CanvasGroup TitleLayer(Transform parent, string name, out TextLabel label)
    {
        var layer = Fill(name, parent);
        var group = layer.AddComponent<CanvasGroup>();
        // The layer fills the bar and is created after the left button, so it lies over it. If it
        // blocked raycasts, it would swallow the clicks meant for that button.
        group.BlocksRaycasts = false;
        // The room kept free on either side: 96 + 210 + 14 = 320. The left pill ends at 306, so
        // the title clears it by 14. In a bar 1280 wide the title gets 1280 - 640 = 640.
        float side = PillLeft + PillWidth + 14;
        label = Value(layer.Transform, "Title", 40f, Centre, Vector2.Zero, new Vector2(0, 64), TextAnchor.MiddleCenter, bold: true);
        var rt = label.RectTransform!;
        // Value places the label at a point with zero width. Stretching the anchors from the left
        // to the right edge turns the size into a difference from the bar's width, so the negative
        // x below is an inset and the title resizes with the window.
        rt.AnchorMin = new Vector2(0, 0.5f);
        rt.AnchorMax = new Vector2(1, 0.5f);
        rt.SizeDelta = new Vector2(-2 * side, 64);
        rt.AnchoredPosition = Vector2.Zero;
        label.UpperCase = true;
        // Comes after the final rect is set. The text may shrink from 40 down to 18 and wrap
        // inside the 64 high box.
        UIKit.Fit(label, 18f, wrap: true);
        return group;
    }

    // ---- home --------------------------------------------------------------------------------------------

    /// <summary>The home screen; <paramref name="brand"/> is the game's name above the offer carousel.</summary>
    public static UIMainMenu Home(Transform safe, UITopbar bar, out GameObject brand)
    {
        var root = ScreenRoot(safe, "UIMainMenu", out var content);
        var screen = root.AddComponent<UIMainMenu>();
        // Runs before the cards are added, so whatever it puts into the content lies beneath them
        // and cannot cover their buttons.
        Content.PhotoContent.FreeCameraArea(content);
        screen.topBars = [bar];
        screen.topBarSequenceType = TopbarSequenceType.FallDown;
        var corner = new Vector2(0, 0);
        // the cards along the bottom: garage and drive on the left, the offers on the right; a window narrower than
        // the three shrinks them together
        var strip = Rect("Cards", content, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 310));
        // The width the row needs: three cards of 390, two gaps of 20 and two margins of 24,
        // together 1258. At exactly that width the drive card ends at 824 and the offers, anchored
        // to the right, start at 844. Change a card's width or gap and this sum must follow.
        strip.AddComponent<ScaleToFitParent>().MinSize = new Vector2(3 * 390 + 2 * 20 + 2 * 24, 0);
        var cards = strip.Transform;

        // the garage card
        var garage = UIKit.RoundedPanel("GarageCard", cards, corner, corner, new Vector2(0, 0), new Vector2(24, 24), new Vector2(390, 232), Card);
        CardButton(garage, screen.GoToGarage);
        var garageIcon = UIKit.RoundedPanel("IconBack", garage.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(84, 84), CardLight);
        garageIcon.RaycastTarget = false;
        UIKit.Icon("Icon", garageIcon.Transform, UISprites.Car, Centre, Vector2.Zero, 58f, UIStyle.Accent);
        // Centred at 250 and 260 wide, so it covers 120 to 380 in the 390 wide card, clear of the
        // icon that ends at 108.
        var garageTitle = Text(garage.Transform, "Title", "str_garage", 40f, new Vector2(0, 1), new Vector2(250, -84), new Vector2(260, 52), bold: true);
        garageTitle.UpperCase = true;
        UIKit.Fit(garageTitle, 24f);
        // The card component gets its labels here and is stored on the screen afterwards, so the
        // home screen reaches the count and the ready badge through garageCard.
        var card = garage.GameObject.AddComponent<UIGarageCard>();
        card.lbCars = Value(garage.Transform, "Cars", 24f, new Vector2(0, 0), new Vector2(195, 52), new Vector2(342, 40), bold: true, color: UIStyle.TextMuted);
        card.lbCars.UpperCase = true;
        card.warningLabel = Pill(garage.Transform, "ReadyToClaim", "str_home_car_ready", UIStyle.Positive, DarkText, new Vector2(1, 1), new Vector2(-118, -32), new Vector2(212, 36));
        // There is one back arrow picture; the negative x scale on the next line mirrors it to
        // point forward.
        Shape(garage.Transform, "Arrow", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-44, 52), new Vector2(34, 34), UIStyle.TextMuted, UISprites.Icon(UISprites.Back))
            .Transform.LocalScale = new Vector3(-1, 1, 1);
        screen.garageCard = card;

        // the drive card: a traffic drive at once
        var drive = UIKit.RoundedPanel("DriveCard", cards, corner, corner, new Vector2(0, 0), new Vector2(24 + 390 + 20, 24), new Vector2(390, 232), UIStyle.Accent);
        // A press runs the home screen's GoToGameModes. The mode line under the title is fixed
        // text and plays no part in what the press does.
        CardButton(drive, screen.GoToGameModes);
        UIKit.Icon("Icon", drive.Transform, UISprites.Distance, new Vector2(0, 1), new Vector2(66, -66), 76f);
        var driveTitle = Text(drive.Transform, "Title", "str_home_drive", 46f, new Vector2(0, 1), new Vector2(250, -56), new Vector2(260, 56), bold: true, color: DarkText);
        driveTitle.UpperCase = true;
        UIKit.Fit(driveTitle, 26f);
        var driveMode = Text(drive.Transform, "Mode", "str_game_mode_traffic", 24f, new Vector2(0, 1), new Vector2(250, -104), new Vector2(260, 32), bold: true, color: new Color(0.30f, 0.18f, 0.02f));
        driveMode.UpperCase = true;
        UIKit.Fit(driveMode, 16f);
        // Stretches along the card's lower edge with 16 free on either side, 358 wide in a 390
        // card. It covers the heights 16 to 60 and holds the distance label that the screen fills
        // in.
        var locked = Rect("FreeModeLocked", drive.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(-32, 44));
        UIKit.RoundedPanel("Back", locked.Transform, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.22f)).RaycastTarget = false;
        UIKit.Icon("Lock", locked.Transform, UISprites.Lock, new Vector2(0, 0.5f), new Vector2(26, 0), 26f, DarkText);
        UIKit.Fit(Text(locked.Transform, "Label", "str_home_free_mode_at", 22f, new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(200, 36), color: DarkText), 14f);
        screen.lbDistanceUnlock = UIKit.Fit(Value(locked.Transform, "Distance", 22f, new Vector2(1, 0.5f), new Vector2(-64, 0), new Vector2(110, 36), TextAnchor.MiddleRight, bold: true, color: DarkText), 14f);
        screen.freeModeLocked = locked;
        // Takes the same place as the locked strip: 18 to 58 high against 16 to 60. The two would
        // overlap, so they must not show together; the screen holds both objects in order to
        // switch them.
        screen.freeModeUnlocked = Pill(drive.Transform, "FreeModeUnlocked", "str_home_free_mode_unlocked", UIStyle.Positive, DarkText,
            new Vector2(0.5f, 0), new Vector2(0, 38), new Vector2(300, 40));
        screen.driveCard = drive.GameObject.AddComponent<UIDriveCard>();
        // the series, above the drive card
        screen.seriesButton = Button(cards, "SeriesButton", "str_home_series", false, corner, new Vector2(24 + 390 + 20 + 195, 24 + 232 + 16 + 30),
            new Vector2(390, 60), screen.GoToSeries, UISprites.Trophy).GameObject;

        screen.economyScroll = Carousel(cards);
        HomeCardsContent.RewardButton(cards);
        // Placed by its centre: 24 + 130 from the right edge lines its right side up with the
        // carousel, and y = 278 leaves 8 between the text and the top of the cards.
        var name = Text(cards, "Brand", "str_menu_brand", 20f, new Vector2(1, 0), new Vector2(-24 - 130, 24 + 232 + 22), new Vector2(260, 28),
            TextAnchor.MiddleRight, bold: true, color: new Color(1f, 1f, 1f, 0.45f));
        name.UpperCase = true;
        name.RaycastTarget = false;
        // Handed out separately because no field of the home screen holds it; a caller that wants
        // to hide or show the brand needs this reference.
        brand = name.GameObject;
        // Comes last, once the screen component and its content exist. Garage, GameModes and
        // CarPurchase end the same way and differ in the slide distance they pass.
        Transitions(screen, content);
        return screen;
    }

    /// <summary>The offer carousel: a page-snapping scroll view of the offer cards (daily reward, starter pack).</summary>
    private static UIEconomyScroll Carousel(Transform cards)
    {
        // The view is exactly one card in size, 390 by 232, and the mask clips the rest, so one
        // page shows at a time.
        var view = Rect("EconomyScroll", cards, new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 24), new Vector2(390, 232));
        view.AddComponent<RectMask2D>();
        // Anchored to the left edge and stretched in height, so the pages run to the right from
        // the view's left side. The width starts at a single page.
        var pages = Rect("Pages", view.Transform, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(390, 0));
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = (RectTransform)pages.Transform;
        scroll.Viewport = (RectTransform)view.Transform;
        scroll.Vertical = false;
        // Added after the scroll rect has its content and viewport, so it meets a complete scroll
        // view even if it reads it on being added.
        view.AddComponent<HorizontalScrollSnap>();
        HomeCardsContent.Cards(pages.Transform);
        var carousel = view.AddComponent<UIEconomyScroll>();
        // The indicators are parented to the card row and not to the view, whose mask would clip
        // them if they sat outside it.
        HomeCardsContent.Indicators(cards, carousel);
        return carousel;
    }

    // ---- garage ------------------------------------------------------------------------------------------

    public static UIGarage Garage(Transform safe, UITopbar bar, (CarID car, Color paint)[] paints)
    {
        var root = ScreenRoot(safe, "UIGarage", out var content);
        var screen = root.AddComponent<UIGarage>();
        Content.PhotoContent.FreeCameraArea(content);
        screen.topBars = [bar];
        screen.topBarSequenceType = TopbarSequenceType.CrossFade;
        var bottom = new Vector2(0, 0);

        CarList(content, paints);
        // The lower edge at 196 is 16 above the car list, which ends at 16 + 164 = 180. The
        // counter's top at 244 is in turn what the requirement panel stands on, with its base at
        // 256.
        var counter = UIKit.RoundedPanel("CarCollection", content, bottom, bottom, new Vector2(0, 0), new Vector2(24, 196), new Vector2(190, 48), Card);
        counter.RaycastTarget = false;
        UIKit.Icon("Icon", counter.Transform, UISprites.Car, new Vector2(0, 0.5f), new Vector2(34, 0), 34f, UIStyle.Accent);
        screen.lbCarCollection = UIKit.Fit(Value(counter.Transform, "Count", 28f, new Vector2(0, 0.5f), new Vector2(118, 0), new Vector2(110, 40), TextAnchor.MiddleLeft, bold: true), 16f);

        // the action buttons, right above the list
        var actions = new Vector2(1, 0);
        // Play, interaction and the locked pill share one place at the lower right, and they start
        // hidden. Whoever switches one on must switch the others off, or they would lie on top of
        // each other.
        screen.playBtn = ActionButton(content, "PlayButton", actions, new Vector2(-178, 236), true);
        screen.interactionBtn = ActionButton(content, "InteractionButton", actions, new Vector2(-178, 236), true);
        // The x sum counts in from the right edge: margin 24, the 308 wide action button, a gap of
        // 16 and half of this button's 280, together 488. It ends up directly left of the action
        // button.
        var customise = Button(content, "CustomiseButton", "str_garage_customize", false, actions, new Vector2(-24 - 308 - 16 - 140, 236), new Vector2(280, 72), screen.CustomizeCar, UISprites.Gear);
        var animated = customise.GameObject.AddComponent<AnimatedButton>();
        animated.button = customise;
        customise.GameObject.SetActive(false);
        screen.btnCustomization = animated;
        // The button covers the heights 292 to 356, 18 above the action button. OfferRoom repeats
        // its centre of 324 and half height of 32, so moving or resizing it here means changing
        // that sum too.
        Button(content, "GameModesButton", "str_game_modes", false, actions, new Vector2(-178, 324), new Vector2(308, 64), screen.GoToGameModes, UISprites.Trophy);
        var driveLocked = Pill(content, "DriveLocked", "str_garage_locked", CardLight, UIStyle.TextMuted, actions, new Vector2(-178, 236), new Vector2(300, 72));
        driveLocked.SetActive(false);
        screen.driveLocked = driveLocked;

        Requirements(content, screen);
        Offers(content, screen);
        screen._veilActivation = root.AddComponent<VeilActivation>();
        Transitions(screen, content, slide: 80f);
        return screen;
    }

    /// <summary>
    /// Creates a hidden button with no text and no listener. The label and the button go into the
    /// UIGarageInteractionBtn, which is what gives them content and a purpose.
    /// </summary>
    private static UIGarageInteractionBtn ActionButton(Transform parent, string name, Vector2 anchor, Vector2 position, bool main)
    {
        var button = UIKit.Button(name, parent, "", position, new Vector2(308, 76), main, anchor: anchor);
        button.GameObject.AddComponent<CanvasGroup>();
        var action = button.GameObject.AddComponent<UIGarageInteractionBtn>();
        action.interactionButton = button;
        action.lbButton = button.GetComponentInChildren<TextLabel>();
        button.GameObject.SetActive(false);
        return action;
    }

    /// <summary>The horizontal car list: the first item is the template of the others; arrows at both ends.</summary>
    private static void CarList(Transform content, (CarID car, Color paint)[] paints)
    {
        var band = Rect("CarListBand", content, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(-48, 164));
        UIKit.RoundedPanel("Back", band.Transform, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero, Card).RaycastTarget = false;
        // The view is 70 short of the band on either side. The arrows are 56 wide around a centre
        // 36 from the edge, so they cover 8 to 64 and stay clear of the scrolling cars.
        var view = Rect("CarList", band.Transform, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new Vector2(-140, -16));
        // An invisible surface that still catches raycasts, so a drag that starts in the gap
        // between two cars also scrolls the list.
        view.AddComponent<Image>().Color = Color.clear;
        view.AddComponent<RectMask2D>();
        // centred anchors: the content's anchored position is where a picked item's centre comes to rest
        var items = Rect("Content", view.Transform, Centre, Centre, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 132));
        // Items are 196 wide with 14 between them, a step of 210. The content's left edge hangs at
        // the view's centre, so item n is centred at x = -(98 + 210n): the first at -98, the third
        // at -518. A change to the item width, the spacing or the pivot shifts these resting
        // places.
        var layout = items.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 14;
        // The items keep the size set in CarItem; the layout places them but does not stretch or
        // squeeze them.
        layout.ChildControlHeight = false;
        layout.ChildControlWidth = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        // Grows the content with the number of active items. Without it the width would stay zero
        // and the scroll rect would have no range to scroll.
        items.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = (RectTransform)items.Transform;
        scroll.Viewport = (RectTransform)view.Transform;
        scroll.Vertical = false;
        scroll.MovementType = MovementType.Elastic;
        var list = view.AddComponent<UIGarageScroll>();
        list.scroll = scroll;
        var reposition = view.AddComponent<UIScrollReposition>();
        reposition.scrollRect = scroll;
        reposition.timeToCenter = 0.25f;
        reposition.curveToCenter = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        list.scrollReposition = reposition;
        // Needs the list instance, since the item keeps a reference back to it, and so comes after
        // the component is created.
        list.scrollItemTemplate = CarItem(items.Transform, list, paints);
        list.btLeft = IconButton(band.Transform, "Left", UISprites.Back, new Vector2(0, 0.5f), new Vector2(36, 0), 56f, list.LeftScrollElement);
        list.btRight = IconButton(band.Transform, "Right", UISprites.Back, new Vector2(1, 0.5f), new Vector2(-36, 0), 56f, list.RightScrollElement);
        // Both ends use the back arrow; mirroring the icon child turns this one to the right. It
        // depends on IconButton naming that child "Icon".
        list.btRight.Transform.Find("Icon")!.LocalScale = new Vector3(-1, 1, 1);
    }

    /// <summary>
    /// Builds the template item and also fills the list's tint table. Children are added from back
    /// to front: selection rim, card, silhouette, miniature, shade, lock, ready mark.
    /// </summary>
    private static UIGarageScrollItem CarItem(Transform parent, UIGarageScroll list, (CarID car, Color paint)[] paints)
    {
        var go = Rect("CarItem", parent, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Centre, Vector2.Zero, new Vector2(196, 128));
        go.AddComponent<LayoutElement>().PreferredWidth = 196;
        var group = go.AddComponent<CanvasGroup>();
        var item = go.AddComponent<UIGarageScrollItem>();
        // Larger than the card by 4 on every side and drawn beneath it, so only a thin accent rim
        // shows when it is switched on. The spacing of 14 leaves room for it between neighbours.
        var selected = UIKit.RoundedPanel("Selected", go.Transform, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new Vector2(8, 8), UIStyle.Accent);
        selected.RaycastTarget = false;
        selected.GameObject.SetActive(false);
        var back = UIKit.RoundedPanel("Back", go.Transform, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero, CardLight);
        // This panel is the surface of the item that catches presses and drags; the miniature and
        // the shade drawn over it let them through.
        back.RaycastTarget = true;
        // Lies under the miniature, so it is what remains visible as long as no picture covers it.
        var silhouette = UIKit.Icon("Silhouette", go.Transform, UISprites.Car, Centre, new Vector2(0, 4), 132f);
        var raw = Rect("Miniature", go.Transform, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new Vector2(-8, -8)).AddComponent<RawImage>();
        raw.RaycastTarget = false;
        var shade = UIKit.RoundedPanel("NotOwned", go.Transform, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.03f, 0.05f, 0.45f));
        shade.RaycastTarget = false;
        var lockIcon = UIKit.Icon("Lock", go.Transform, UISprites.Lock, new Vector2(1, 1), new Vector2(-24, -24), 28f, UIStyle.Text);
        var ready = UIKit.RoundedPanel("ReadyToClaim", go.Transform, new Vector2(0, 1), new Vector2(0, 1), Centre, new Vector2(24, -24), new Vector2(34, 34), UIStyle.Positive);
        ready.Sprite = UISprites.Circle();
        ready.Type = ImageType.Simple;
        ready.RaycastTarget = false;
        UIKit.Text("Mark", ready.Transform, "!", 26f, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleCenter, bold: true, color: DarkText);
        var sound = go.AddComponent<UI_AudioEvent>();
        sound.uiSoundType = UI_SOUND_TYPE.SFX_Tab;
        item.scroll = list;
        item.spCarIconRaw = raw;
        item.spCarIconFallback = silhouette;
        item.selectedBG = selected.GameObject;
        item.fadeBG = shade.GameObject;
        item.lockedIcon = lockIcon.GameObject;
        item.warningUnlockedParent = ready.GameObject;
        item.audio_event = sound;
        item.canvasGroup = group;
        item.visibleHalfWidth = 760f;
        // Belongs to the list and not to the item, so it is set once here. The colours keep the
        // order of the paints argument, and ToArray copies them straight away, so later changes to
        // that array have no effect.
        list.fallbackTints = paints.Select(p => new UIGarageScroll.CarTint { carID = p.car, color = p.paint }).ToArray();
        return item;
    }

    /// <summary>
    /// The requirement panel, standing above the car counter and as tall as the rows it shows; on a short window it
    /// shrinks to stay below the top bar.
    /// </summary>
    private static void Requirements(Transform content, UIGarage screen)
    {
        // Anchored and pivoted at the lower left with a height of zero; the size fitter below
        // supplies the height, so the panel grows upwards from 256, which is 12 above the car
        // counter.
        var area = Rect("Requirements", content, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(24, 256), new Vector2(RequirementsWidth, 0));
        var stack = area.AddComponent<VerticalLayoutGroup>();
        // Two layouts are nested. This outer one gives the panel the height it asks for, while the
        // inner one leaves the rows at their own heights and adds them up.
        stack.ChildControlWidth = true;
        stack.ChildControlHeight = true;
        stack.ChildForceExpandHeight = false;
        area.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        area.AddComponent<ScaleToFitParent>().Margin = new RectOffset(24, 24, 16, 0);

        var panel = UIKit.RoundedPanel("RequirementsPanel", area.Transform, Centre, Centre, Centre, Vector2.Zero, new Vector2(RequirementsWidth, 0), Card);
        panel.RaycastTarget = false;
        var rows = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        // With the header and one row the height is 8 + 42 + 4 + 54 + 14 = 122; with four rows it
        // is 8 + 42 + 4 * 58 + 14 = 296. Hidden rows take no room.
        rows.Padding = new RectOffset(16, 16, 8, 14);
        rows.Spacing = 4;
        rows.ChildControlWidth = true;
        rows.ChildControlHeight = false;
        rows.ChildForceExpandHeight = false;
        panel.GameObject.AddComponent<CanvasGroup>();
        var list = panel.GameObject.AddComponent<UIGarageRequirements>();
        // where the list starts (its top inset is where a subscription offer would sit)
        var listArea = Fill("ListArea", panel.Transform);
        // The area spans the panel as a reference rect for the screen. Without this flag the
        // layout would treat it as another row and push the header down.
        listArea.AddComponent<LayoutElement>().IgnoreLayout = true;

        var header = Rect("Header", panel.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 42));
        var heading = UIKit.LocalizedText("Heading", header.Transform, "str_garage_unlock_heading", 26f, Vector2.Zero, new Vector2(0.55f, 1), Centre,
            Vector2.Zero, Vector2.Zero, bold: true, color: UIStyle.Accent);
        heading.UpperCase = true;
        UIKit.Fit(heading, 14f);
        // The heading gets the left 55 percent of the header and the status the rest. The offset
        // of 4 with a size of -8 starts the text 8 after the heading and keeps its right edge
        // flush.
        list.lbStatus = UIKit.Fit(UIKit.Text("Status", header.Transform, "", 24f, new Vector2(0.55f, 0), Vector2.One, Centre, new Vector2(4, 0), new Vector2(-8, 0),
            TextAnchor.MiddleRight, bold: true), 12f);
        // ToArray builds the four rows once. Left as a lazy query, each pass over it would create
        // another set of rows. The zero position has no effect here, as the panel's layout places
        // the rows.
        list.requirements = Enumerable.Range(0, 4).Select(_ => RequirementRow(panel.Transform, Vector2.Zero)).ToArray();
        screen.requirements = list;
        screen.requirementsPanel = panel.GameObject;
        screen.requirements_spCuad = (RectTransform)listArea.Transform;
        panel.GameObject.SetActive(false);
    }

    /// <summary>One requirement row: icon in its frame, what is required, progress and a fill under it.</summary>
    public static UIGarageRequirement RequirementRow(Transform parent, Vector2 position)
    {
        // Stretched across the parent with 16 free on either side. The position counts when the
        // parent has no layout group; inside one, the group decides.
        var row = Rect("Requirement", parent, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), position, new Vector2(-32, 54));
        var r = row.AddComponent<UIGarageRequirement>();
        var iconBack = UIKit.RoundedPanel("IconBack", row.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Centre, new Vector2(24, 0), new Vector2(48, 48), new Color(0.85f, 0.88f, 0.92f));
        iconBack.RaycastTarget = false;
        // The framed icon and the blueprint icon sit in the same place, centred 24 from the left
        // edge. The frame is stored as an object so that it can be hidden, with the icon inside
        // it, when the blueprint shows.
        r.spConditionFrame = iconBack.GameObject;
        r.spCondition = UIKit.Icon("Icon", iconBack.Transform, UISprites.Distance, Centre, Vector2.Zero, 34f);
        r.spConditionBlueprint = UIKit.Icon("Blueprint", row.Transform, UISprites.Blueprint, new Vector2(0, 0.5f), new Vector2(24, 0), 46f);
        // what is required from the icon to the progress, the progress on the right; both shrink to fit
        r.lbConditionType = UIKit.Fit(UIKit.Text("Condition", row.Transform, "", 22f, new Vector2(0, 0.5f), new Vector2(1, 0.5f), Centre,
            new Vector2((60 - 116) / 2f, 9), new Vector2(-60 - 116, 30)), 12f);
        r.lbConditionState = UIKit.Fit(Value(row.Transform, "Progress", 22f, new Vector2(1, 0.5f), new Vector2(-54, 9), new Vector2(108, 30), TextAnchor.MiddleRight, bold: true), 12f);
        // Runs from 60, where the text starts, to the right edge of the row, because the size
        // gives back the same 60 the position adds. The corner value of 5 on the next line is half
        // of its height of 10.
        var track = UIKit.RoundedPanel("Track", row.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(60, 6), new Vector2(-60, 10), new Color(0.2f, 0.23f, 0.3f));
        track.Sprite = UISprites.Rounded(5);
        track.RaycastTarget = false;
        var fill = Rect("Fill", track.Transform, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        fill.Color = UIStyle.Positive;
        // The fill covers the whole track and is revealed from one side through FillAmount,
        // between 0 and 1, so showing progress needs no change of size.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        r.fillRequirement = fill;
        r.distanceIcon = UISprites.Icon(UISprites.Distance);
        r.destructionIcon = UISprites.Icon(UISprites.Destruction);
        r.trialIcon = UISprites.Icon(UISprites.Clock);
        r.starIcon = UISprites.Icon(UISprites.Star);
        var blueprint = UISprites.Icon(UISprites.Blueprint);
        // Makes one sprite for each car from car_000 to car_031, leaving out ids beyond that
        // range. They share the same texture and area and differ by name, for example
        // "blueprint_car_000". The order is that of the enum's values.
        r.blueprintIcons = Enum.GetValues<CarID>().Where(c => c >= CarID.car_000 && c <= CarID.car_031)
            .Select(c => new Sprite(blueprint.Texture, blueprint.Rect, default, 1f, "blueprint_" + c)).ToArray();
        // Rows start hidden, so an unused one adds nothing to the panel's height.
        row.SetActive(false);
        return r;
    }

    /// <summary>The height the offers need at full size: their top margin and height, a gap, and the game-mode button and what is under it.</summary>
    private const float OfferRoom = 20f + 120f + 12f + 324f + 32f;

    /// <summary>The offers the car on show belongs to: its bundle, the starter pack, the fifth daily reward.</summary>
    private static void Offers(Transform content, UIGarage screen)
    {
        // top right, below the top bar and above the game-mode button (the car list shows one offer at a time)
        var topRight = new Vector2(1, 1);
        // The three offers share this corner and start hidden, so showing two at once would stack
        // them. They hang 20 below the top of the content.
        var bundle = UIKit.RoundedPanel("BundleOffer", content, topRight, topRight, new Vector2(1, 1), new Vector2(-24, -20), new Vector2(330, 120), CardLight);
        bundle.GameObject.AddComponent<CanvasGroup>();
        // The sum comes to 20 + 120 + 12 + 356 = 508: margin, offer, gap, and the top of the
        // game-mode button measured from the bottom.
        bundle.GameObject.AddComponent<UIGarageOfferFit>().roomNeeded = OfferRoom;
        CardButton(bundle, screen.GoToBundle);
        // The images step by 100 and are 92 wide: 16 to 108, 116 to 208 and 216 to 308, which fits
        // the 330 wide panel. ToArray creates them at once, in order from left to right.
        screen.carPackRawImages = Enumerable.Range(0, 3).Select(i =>
        {
            var raw = Rect("Car" + i, bundle.Transform, new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(16 + i * 100, 12), new Vector2(92, 52)).AddComponent<RawImage>();
            raw.RaycastTarget = false;
            return raw;
        }).ToArray();
        screen.bundleOfferText = UIKit.Fit(Value(bundle.Transform, "Discount", 28f, new Vector2(0, 1), new Vector2(165, -30), new Vector2(300, 40), TextAnchor.MiddleCenter, bold: true, color: UIStyle.Accent), 14f);
        bundle.GameObject.SetActive(false);
        screen.bundleBtn = bundle.GameObject;

        var starter = UIKit.RoundedPanel("StarterPackOffer", content, topRight, topRight, new Vector2(1, 1), new Vector2(-24, -20), new Vector2(330, 120), CardLight);
        starter.GameObject.AddComponent<CanvasGroup>();
        starter.GameObject.AddComponent<UIGarageOfferFit>().roomNeeded = OfferRoom;
        CardButton(starter, screen.GoToStarterPack);
        UIKit.Fit(Text(starter.Transform, "Title", "str_garage_starter_pack", 26f, new Vector2(0, 1), new Vector2(165, -28), new Vector2(300, 36), TextAnchor.MiddleCenter, bold: true, color: UIStyle.Accent), 14f);
        var starterCar = Rect("Car", starter.Transform, new Vector2(0, 0), new Vector2(0, 0), new Vector2(0.5f, 0), new Vector2(20 + 75, 10), new Vector2(150, 64)).AddComponent<RawImage>();
        starterCar.RaycastTarget = false;
        screen.starterPackCarRawImage = starterCar;
        // its price against the undiscounted one
        var suggest = starter.GameObject.AddComponent<UIStarterPackSuggest>();
        var price = UIKit.RoundedPanel("Price", starter.Transform, new Vector2(1, 0), new Vector2(1, 0), Centre, new Vector2(-82, 30), new Vector2(128, 40), UIStyle.Accent);
        price.RaycastTarget = false;
        suggest.lbPrice = UIKit.Fit(Value(price.Transform, "Label", 22f, Centre, Vector2.Zero, new Vector2(116, 34), TextAnchor.MiddleCenter, bold: true, color: DarkText), 12f);
        suggest.lbOldPrice = UIKit.Fit(Value(starter.Transform, "OldPrice", 18f, new Vector2(1, 0), new Vector2(-82, 64), new Vector2(100, 24), TextAnchor.MiddleCenter, color: UIStyle.TextMuted), 11f);
        // A child of the old price label, so it moves and hides with it. The line is 8 shorter
        // than the label's box at either end and does not follow the length of the text.
        Shape(suggest.lbOldPrice.Transform, "Strike", new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(-16, 2), UIStyle.TextMuted);
        starter.GameObject.SetActive(false);
        screen.starterPackBtn = starter.GameObject;

        var daily = UIKit.RoundedPanel("DailyRewardOffer", content, topRight, topRight, new Vector2(1, 1), new Vector2(-24, -20), new Vector2(330, 96), CardLight);
        daily.GameObject.AddComponent<CanvasGroup>();
        // This offer is 96 high where the others are 120, so it needs 508 - 120 + 96 = 484.
        daily.GameObject.AddComponent<UIGarageOfferFit>().roomNeeded = OfferRoom - 120f + 96f;
        var dailyOffer = daily.GameObject.AddComponent<UIDailyGarage>();
        // The press goes to the offer's own component, while the bundle and the starter pack call
        // methods of the garage screen.
        CardButton(daily, dailyOffer.ClickAction);
        UIKit.Icon("Icon", daily.Transform, UISprites.Clock, new Vector2(0, 0.5f), new Vector2(44, 0), 48f, UIStyle.Accent);
        dailyOffer.lbDaysToClaim = UIKit.Fit(Value(daily.Transform, "Days", 22f, new Vector2(0, 0.5f), new Vector2(200, 0), new Vector2(230, 80)), 14f, wrap: true);
        daily.GameObject.SetActive(false);
        screen.btnDailyReward = daily.GameObject;
    }

    // ---- game modes ---------------------------------------------------------------------------------------

    private readonly record struct Mode(GameMode Kind, string Title, string Description, int Icon, Action<UIGameMode> Start);

    public static UIGameMode GameModes(Transform safe, UITopbar bar)
    {
        var root = ScreenRoot(safe, "UIGameMode", out var content);
        var screen = root.AddComponent<UIGameMode>();
        screen.topBars = [bar];
        screen.topBarSequenceType = TopbarSequenceType.CrossFade;
        // the screen's own veil over the garage
        BackVeil(root.Transform, Veil);

        // the three cards side by side; a narrow window shrinks the row, and the counters below it, to fit
        var row = Rect("Modes", content, Centre, Centre, Centre, new Vector2(0, 46), new Vector2(1100, 400));
        // The lower margin of 108 is the counters' top at 28 + 64 = 92 plus a gap of 16. With 16
        // at the top, the middle of the free space lies (108 - 16) / 2 = 46 above the centre,
        // which is the row's y offset.
        row.AddComponent<ScaleToFitParent>().Margin = new RectOffset(24, 24, 16, 108);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 28;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        // The order here is the order of the cards from left to right and of gameModeButtons.
        // Start receives the screen when the card is pressed, so the entries need no reference to
        // it.
        var modes = new Mode[]
        {
            new(GameMode.Free, "str_game_mode_free", "str_game_mode_free_text", UISprites.Distance, s => s.GoToFreeMode()),
            new(GameMode.Checkpoint, "str_game_mode_checkpoint", "str_game_mode_checkpoint_text", UISprites.Clock, s => s.GoToCheckpointMode()),
            new(GameMode.Traffic, "str_game_mode_traffic", "str_game_mode_traffic_text", UISprites.Car, s => s.GoToTrafficMode()),
        };
        var buttons = new List<UIGameModeButton>();
        foreach (var mode in modes)
        {
            // A card reaches the screen in two ways: its object goes into the field picked by the
            // switch, its lock component into the shared array. A new kind needs a case of its own
            // below; without one the card would show and lock, but no field would hold it.
            var card = ModeCard(row.Transform, screen, mode, out var lockWidget);
            buttons.Add(lockWidget);
            switch (mode.Kind)
            {
                case GameMode.Free: screen.freeMode = card; break;
                case GameMode.Checkpoint: screen.checkpointMode = card; break;
                case GameMode.Traffic: screen.trafficMode = card; break;
            }
        }
        screen.gameModeButtons = buttons.ToArray();

        var counters = Rect("Counters", content, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(960, 64));
        counters.AddComponent<ScaleToFitParent>().Margin = new RectOffset(24, 24, 0, 0);
        // The pills are 300 wide and stand 320 apart, so there are 20 between them. Together they
        // cover -470 to 470, within the row's 960.
        screen.carCollectionCountText = Counter(counters.Transform, "Cars", "str_game_modes_cars", UISprites.Car, -320);
        screen.challengesCountText = Counter(counters.Transform, "Challenges", "str_game_modes_challenges", UISprites.Trophy, 0);
        screen.blueprintsCountText = Counter(counters.Transform, "Blueprints", "str_game_modes_blueprints", UISprites.Blueprint, 320);
        screen.veilBehaviour = root.AddComponent<VeilActivation>();
        Transitions(screen, content, slide: 60f);
        return screen;
    }

    private static GameObject ModeCard(Transform parent, UIGameMode screen, Mode mode, out UIGameModeButton lockWidget)
    {
        var card = UIKit.RoundedPanel(mode.Kind + "Mode", parent, Centre, Centre, Centre, Vector2.Zero, new Vector2(330, 400), Card);
        var element = card.GameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = 330;
        element.PreferredHeight = 400;
        var press = mode.Start;
        // The whole card is the button, so the play panel is decoration and lets raycasts through.
        // A separate button there would compete with the card for the press.
        CardButton(card, () => press(screen));
        var iconBack = UIKit.RoundedPanel("IconBack", card.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2(0, -82), new Vector2(112, 112), CardLight);
        iconBack.RaycastTarget = false;
        UIKit.Icon("Icon", iconBack.Transform, mode.Icon, Centre, Vector2.Zero, 78f, mode.Icon == UISprites.Car ? UIStyle.Accent : Color.white);
        var title = Text(card.Transform, "Title", mode.Title, 36f, new Vector2(0.5f, 1), new Vector2(0, -174), new Vector2(300, 48), TextAnchor.MiddleCenter, bold: true);
        title.UpperCase = true;
        UIKit.Fit(title, 20f);
        UIKit.Fit(Text(card.Transform, "Description", mode.Description, 21f, new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(290, 90), TextAnchor.UpperCenter, color: UIStyle.TextMuted), 14f, wrap: true);
        var play = UIKit.RoundedPanel("Play", card.Transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(270, 60), UIStyle.Accent);
        play.RaycastTarget = false;
        var playLabel = Text(play.Transform, "Label", "str_game_mode_play", 28f, Centre, Vector2.Zero, new Vector2(250, 50), TextAnchor.MiddleCenter, bold: true, color: DarkText);
        playLabel.UpperCase = true;
        UIKit.Fit(playLabel, 16f);

        // Created last and fully opaque, so when shown it hides the card's normal content. It lets
        // raycasts through, so a press on a locked card still reaches the button and the press
        // handler has to deal with the locked state.
        var lockRoot = UIKit.RoundedPanel("Locked", card.Transform, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero, new Color(0.07f, 0.09f, 0.12f, 1f));
        lockRoot.RaycastTarget = false;
        UIKit.Icon("Lock", lockRoot.Transform, UISprites.Lock, Centre, new Vector2(0, 70), 84f, UIStyle.TextMuted);
        var lockedTitle = Text(lockRoot.Transform, "Title", mode.Title, 32f, Centre, new Vector2(0, -10), new Vector2(300, 44), TextAnchor.MiddleCenter, bold: true, color: UIStyle.TextMuted);
        lockedTitle.UpperCase = true;
        UIKit.Fit(lockedTitle, 18f);
        var progress = UIKit.Fit(Value(lockRoot.Transform, "Progress", 30f, Centre, new Vector2(0, -64), new Vector2(280, 44), TextAnchor.MiddleCenter, bold: true, color: UIStyle.Accent), 16f);
        lockRoot.GameObject.SetActive(false);
        lockWidget = card.GameObject.AddComponent<UIGameModeButton>();
        lockWidget.gameMode = mode.Kind;
        lockWidget.lockRoot = lockRoot.GameObject;
        lockWidget.progressLabel = progress;
        // Receives the card's panel image, the graphic that takes the press, and not a Button
        // component.
        lockWidget.button = card;
        return card.GameObject;
    }

    /// <summary>A collection counter: the icon, the count ("10/30") and under it what is counted.</summary>
    private static TextLabel Counter(Transform parent, string name, string key, int icon, float x)
    {
        var pill = UIKit.RoundedPanel(name, parent, Centre, Centre, Centre, new Vector2(x, 0), new Vector2(300, 64), Card);
        pill.RaycastTarget = false;
        UIKit.Icon("Icon", pill.Transform, icon, new Vector2(0, 0.5f), new Vector2(36, 0), 38f, icon == UISprites.Car ? UIStyle.Accent : Color.white);
        // Text starts at 70, right of the icon: the centre at 70 + 108 with a width of 216 ends at
        // 286 in the 300 wide pill. This caption covers heights -28 to -6 and the count -6 to 28,
        // so they meet without overlapping.
        var label = Text(pill.Transform, "Label", key, 15f, new Vector2(0, 0.5f), new Vector2(70 + 108, -17), new Vector2(216, 22), bold: true, color: UIStyle.TextMuted);
        label.UpperCase = true;
        UIKit.Fit(label, 10f);
        return UIKit.Fit(Value(pill.Transform, "Count", 28f, new Vector2(0, 0.5f), new Vector2(70 + 108, 11), new Vector2(216, 34), TextAnchor.MiddleLeft, bold: true), 16f);
    }

    // ---- the car presentation ------------------------------------------------------------------------------

    public static UICameraCarPurchase CarPurchase(Transform safe)
    {
        // This screen runs without the top bar: it takes no bar, sets no topBars and asks for
        // content that is not kept below it.
        var root = ScreenRoot(safe, "UICameraCarPurchase", out var content, belowTopBar: false);
        var screen = root.AddComponent<UICameraCarPurchase>();
        // the title keeps clear of the skip button on both sides, so it stays centred
        var title = UIKit.LocalizedText("Title", content, "str_car_purchase_title", 56f, new Vector2(0, 1), new Vector2(1, 1), Centre, new Vector2(0, -70),
            new Vector2(-2 * (24 + 172 + 16), 80), TextAnchor.MiddleCenter, bold: true, color: UIStyle.Accent);
        title.UpperCase = true;
        UIKit.Fit(title, 28f);
        // Covers 24 to 196 from the right edge. The title keeps 24 + 172 + 16 = 212 free on either
        // side, so a wider button means a larger inset there.
        Button(content, "Skip", "str_general_skip", false, new Vector2(1, 1), new Vector2(-24 - 86, -56), new Vector2(172, 60), screen.SkipCameraPurchase);

        // customise now or later, centred: without the workshop "later" stands alone in the middle
        var entry = UIKit.ButtonRow(content, "CustomizationEntry", new Vector2(0.5f, 0), new Vector2(0, 36 + 45), new Vector2(700, 90), 40f);
        // The zero positions are placeholders for the row, which places its buttons itself. 320 +
        // 40 + 300 = 660 fits its width of 700. The object is stored so that it can be hidden
        // alone.
        screen.customizeButton = Button(entry, "Customise", "str_car_purchase_customize", true, Centre, Vector2.Zero, new Vector2(320, 76), screen.OnClickCustomization, UISprites.Gear).GameObject;
        Button(entry, "Later", "str_car_purchase_later", false, Centre, Vector2.Zero, new Vector2(300, 76), screen.OnClickLater);
        entry.GameObject.SetActive(false);
        screen.customizationEntry = entry.GameObject;

        var collection = UIKit.RoundedPanel("Collection", content, new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(24, 150), new Vector2(300, 72), Card);
        collection.RaycastTarget = false;
        UIKit.Icon("Icon", collection.Transform, UISprites.Car, new Vector2(0, 0.5f), new Vector2(40, 0), 40f, UIStyle.Accent);
        var collectionLabel = Text(collection.Transform, "Label", "str_car_purchase_collection", 20f, new Vector2(0, 0.5f), new Vector2(124, 0), new Vector2(120, 40), color: UIStyle.TextMuted);
        collectionLabel.UpperCase = true;
        UIKit.Fit(collectionLabel, 12f);
        screen.totalCarsLabel = UIKit.Fit(Value(collection.Transform, "Count", 30f, new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(100, 44), TextAnchor.MiddleRight, bold: true), 16f);
        var animation = root.AddComponent<UICarPurchaseAnimation>();
        animation.collectionPanel = (RectTransform)collection.Transform;
        animation.screenPanel = content;
        // The move runs from an offset back to the resting place. The panel rests at 24 to 324, so
        // starting 360 further left puts it at -336 to -36, wholly outside the content's left
        // edge.
        animation.collectionSequence = Sequence(collection.GameObject,
            Step(collection.GameObject, AnimType.Move, 0.35f, Ease.OutCubic, from: true, v2: new Vector2(-360, 0), relative: true));
        animation.collectionSequence.lateSetup = true;
        screen.animationController = animation;
        Transitions(screen, content, slide: 0f);
        return screen;
    }

    // ---- the terms pop-up and its loading veil ---------------------------------------------------------------

    public static CoppaManager Terms(Transform safe, GameObject loadingVeil, GameObject[] hiddenUntilReady)
    {
        var go = Fill("CoppaManager", safe);
        go.AddComponent<Canvas>();
        // As with the top bar, the canvas added here needs its own raycaster for the buttons in
        // the box to work.
        go.AddComponent<GraphicRaycaster>();
        var group = go.AddComponent<CanvasGroup>();
        // The visuals sit in a child, apart from the object with the manager. Switching the child
        // off hides the dimming and the box while the manager stays active.
        var visuals = Fill("CoppaUI", go.Transform);
        var dim = visuals.AddComponent<Image>();
        dim.Color = new Color(0.02f, 0.03f, 0.05f, 0.55f);
        // on the left, so the first car shows beside it
        var box = UIKit.RoundedPanel("Box", visuals.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(740, 500), UIStyle.PanelSolid);
        Shape(box.Transform, "Edge", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -10), new Vector2(-60, 4), UIStyle.Accent);
        // Must exist before the buttons, whose listeners are its methods.
        var popUp = go.AddComponent<CoppaManager>();
        Text(box.Transform, "Title", "str_coppa_title", 44f, new Vector2(0.5f, 1), new Vector2(0, -66), new Vector2(680, 60), TextAnchor.MiddleCenter, bold: true).UpperCase = true;
        var body = Text(box.Transform, "Body", "str_coppa_text", 24f, new Vector2(0.5f, 1), new Vector2(0, -176), new Vector2(660, 130), TextAnchor.UpperCenter, color: UIStyle.TextMuted);
        body.WordWrap = true;
        Button(box.Transform, "Privacy", "str_coppa_privacy", false, new Vector2(0.5f, 0), new Vector2(-160, 196), new Vector2(300, 56), popUp.PrivacyClick);
        Button(box.Transform, "Terms", "str_coppa_terms", false, new Vector2(0.5f, 0), new Vector2(160, 196), new Vector2(300, 56), popUp.TermsClick);
        // where the privacy or terms page's address shows once asked for (the desktop build opens no browser)
        popUp.pageAddressLabel = UIKit.Fit(UIKit.Text("PageAddress", box.Transform, "", 20f, new Vector2(0.5f, 0), new Vector2(0.5f, 0), Centre, new Vector2(0, 140),
            new Vector2(660, 30), TextAnchor.MiddleCenter, color: UIStyle.Accent), 12f);
        popUp.pageAddressLabel.RaycastTarget = false;
        Button(box.Transform, "CloseApp", "str_coppa_close_app", false, new Vector2(0.5f, 0), new Vector2(-160, 76), new Vector2(300, 72), popUp.CloseAppClick);
        Button(box.Transform, "Accept", "str_general_accept", true, new Vector2(0.5f, 0), new Vector2(160, 76), new Vector2(300, 72), popUp.AcceptCoppa);
        var defaults = go.AddComponent<DefaultSequencesNavPopUp>();
        // The transitions get the group on the outer object but the transform of the box, so a
        // fade covers the dimming too while movement affects the box alone.
        defaults.popUpGroup = group;
        defaults.panelTransform = (RectTransform)box.Transform;
        defaults.transitionDuration = UIStyle.Transition;
        popUp.defaultSequences = defaults;
        popUp.CoppaUI = visuals;
        // Both the veil and the objects to hide are made elsewhere and passed in. They are stored
        // here without being switched on or off, so their state at this point is up to the caller
        // and the manager.
        popUp.loadingCoppa = loadingVeil;
        popUp.initDisabledObjects = hiddenUntilReady;
        popUp.privacyUrl = MenuSettings.PrivacyPageUrl;
        popUp.termsUrl = MenuSettings.TermsPageUrl;
        return popUp;
    }

    /// <summary>The loading veil over the whole menu while the services start: its own canvas above everything else.</summary>
    public static GameObject LoadingVeil()
    {
        var canvas = Canvas("ConsentLoadingCanvas", 900);
        var veil = Fill("LoadingVeil", canvas.Transform);
        var back = veil.AddComponent<Image>();
        back.Color = new Color(0.05f, 0.07f, 0.10f, 0.88f);
        // Catches presses across the whole window, so the menu underneath cannot be used while the
        // veil shows.
        back.RaycastTarget = true;
        var spinner = UIKit.RoundedPanel("Spinner", veil.Transform, Centre, Centre, Centre, new Vector2(0, 30), new Vector2(64, 64), UIStyle.Accent);
        spinner.RaycastTarget = false;
        // Turns about the z axis, which keeps the square flat on the screen as it spins.
        spinner.GameObject.AddComponent<UIRotateStep>().rotateDir = new Vector3(0, 0, 1);
        Text(veil.Transform, "Label", "str_pop_up_loading", 30f, Centre, new Vector2(0, -50), new Vector2(600, 50), TextAnchor.MiddleCenter, bold: true).UpperCase = true;
        // The veil starts hidden, and it is the veil that is returned, not its canvas. The canvas
        // stays active, so switching the returned object on is enough to show it.
        veil.SetActive(false);
        return veil;
    }
}
