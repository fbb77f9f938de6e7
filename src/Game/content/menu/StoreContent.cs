/*
 * Builds the store screen, its purchase result pop-ups and the currency pop-up, and registers a
 * builder for each under the template path of its component type. RegisterTemplates has to run
 * before a navigator asks for one of these paths; the matching builder then fills the root object
 * it is given. The builders add the component, create the graphics and put the labels, images and
 * sounds into its fields; prices, amounts and names are left for the components to write.
 * BuildStore composes its cards from the card methods, and the result pop-ups share ResultFrame.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;
using static Zorq.Game.ContentKit;
using static Zorq.Game.Menu.MenuKit;

namespace Zorq.Game.Menu;

/// <summary>
/// The store screen ("P_UI_UIStore", made by whichever scene's navigator opens it: the menu's or a drive's), the
/// purchase result pop-ups and the currency-obtained pop-up.
/// </summary>
internal static class StoreContent
{
    /// <summary>
    /// The fill of the packs on the right; CardLight sets the starter pack and remove ads cards on
    /// the left apart from them.
    /// </summary>
    private static readonly Color Card = new(0.11f, 0.13f, 0.18f, 0.96f);
    private static readonly Color CardLight = new(0.16f, 0.19f, 0.25f, 1f);
    private static readonly Color Veil = new(0.04f, 0.06f, 0.09f, 0.88f);
    private static readonly Color Gold = new(1.0f, 0.78f, 0.18f);
    /// <summary>
    /// Rich text that draws a picture inside a line of text. The index counts sprites in the atlas,
    /// so reordering the atlas changes what both tags show.
    /// </summary>
    public const string CoinTag = "<sprite=\"SpriteAtlas\" index=3>";
    public const string GemTag = "<sprite=\"SpriteAtlas\" index=4>";

    /// <summary>The store's rows as the shipped economy orders them (the pictures follow them).</summary>
    private static readonly StoreItem[] ShippedOrder =
    [
        StoreItem.minipack, StoreItem.smallpack, StoreItem.mediumpack, StoreItem.bigpack, StoreItem.megapack,
        StoreItem.supermegapack, StoreItem.vip_subscription, StoreItem.starter_pack,
    ];

    /// <summary>The pop-up's box hides what is behind it completely (bright texts of the screen would show through).</summary>
    public static void Opaque(RectTransform box) => box.GetComponent<Image>()!.Color = UIStyle.PanelSolid with { a = 1f };

    /// <summary>
    /// The component type is the key on both sides: a new pop-up needs its own line here, and its
    /// builder must add the very type whose path it is registered under.
    /// </summary>
    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIStore)), BuildStore);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIBonification)), BuildBonification);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIPurchaseFailed)), BuildPurchaseFailed);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIStoreSuccessText)), BuildSuccessText);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIStoreSuccess)), BuildSuccess);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIStoreSuccessStarterPack)), BuildSuccessStarterPack);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIRestorePurchaseNotification)), BuildRestoreNotification);
    }

    // ---- the store -----------------------------------------------------------------------------------------

    private const float Column = 300f, PackSize = 292f, Gap = 16f;

    /// <summary>
    /// Order matters in the drawing: the veil is made before the content, so it lies behind it.
    /// </summary>
    private static void BuildStore(GameObject root)
    {
        UIContent.PanelRoot(root, nameof(UIStore));
        root.AddComponent<CanvasGroup>();
        var store = root.AddComponent<UIStore>();
        store.topBarSequenceType = TopbarSequenceType.CrossFade;
        var veil = Fill("Veil", root.Transform).AddComponent<Image>();
        veil.Color = Veil;
        // Catches presses that miss the cards, so they do not reach what lies behind the store.
        veil.RaycastTarget = true;
        // Leaves the top bar's strip free: a bar 100 high would make the content 100 shorter and
        // move its centre 50 down, so the top edge drops by 100 and the bottom edge stays.
        var content = Rect("Content", root.Transform, Vector2.Zero, Vector2.One, Centre, new Vector2(0, -TopBarHeight / 2), new Vector2(0, -TopBarHeight));
        content.AddComponent<CanvasGroup>();

        // the offers on the left, the six packs on the right; a window too small for both shrinks them together
        float width = Column + 24 + 3 * PackSize + 2 * Gap, height = 2 * PackSize + Gap;
        // The body measures 300 + 24 + 908 = 1232 by 2 * 292 + 16 = 600. Everything inside is
        // placed for that size, and the scaling is done on the body alone.
        var body = Rect("Body", content.Transform, Centre, Centre, Centre, Vector2.Zero, new Vector2(width, height));
        body.AddComponent<ScaleToFitParent>().Margin = new RectOffset(16, 16, 14, 14);

        // The column is filled by fixed offsets with 12 between the pieces: starter pack 0 to 264,
        // remove ads 276 to 388, restore around 432, video 476 to 560. A hidden piece leaves its
        // place empty, and a change of height means moving those under it by hand.
        var offers = Rect("Offers", body.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(Column, height));
        StarterCard(offers.Transform);
        RemoveAdsCard(offers.Transform);
        VideoButton(offers.Transform);
        RestoreButton(offers.Transform);

        var grid = Rect("Packs", body.Transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(3 * PackSize + 2 * Gap, height));
        for (int i = 0; i < 6; i++)
        {
            // Fills row by row from the top left. Pack 4 falls in column 1, row 1, and its centre
            // is at 308 + 146 = 454 across and 454 down. Pack 5, at the bottom right, carries the
            // best value tag.
            int col = i % 3, row = i / 3;
            PackCard(grid.Transform, "Pack" + i, new Vector2(col * (PackSize + Gap) + PackSize / 2, -row * (PackSize + Gap) - PackSize / 2), i == 5);
        }
        store.packsContainer = grid.Transform;
        // Null when there is no data manager or no query yet. The next line treats that like an
        // empty order and takes ShippedOrder, so the store has pictures either way. The order is
        // read once, while the store is being built.
        var order = ManagerData.instance?.inappsQuery?.storeOrder.Select(o => o.item).ToArray();
        store.packImages = StorePictures.ForOrder(order is { Length: > 0 } ? order : ShippedOrder);
        store.whiteVeilBehaviour = root.AddComponent<VeilActivation>();
        Transitions(store, (RectTransform)content.Transform, slide: 60f);
    }

    /// <summary>A currency pack: its picture, name and amount, and its price; the whole card buys it.</summary>
    public static UIStorePack PackCard(Transform parent, string name, Vector2 position, bool best = false, float size = PackSize)
    {
        // The position is the card's centre, counted from the parent's top left corner. The
        // picture and the price panel give up raycasts, so a press on them reaches the button on
        // the card.
        var card = UIKit.RoundedPanel(name, parent, new Vector2(0, 1), new Vector2(0, 1), Centre, position, new Vector2(size, size), Card);
        var button = card.GameObject.AddComponent<Button>();
        button.TargetGraphic = card;
        button.Colors = UIKit.ButtonColors;
        button.PressedScale = 0.97f;
        var pack = card.GameObject.AddComponent<UIStorePack>();
        // Purchases are marked as coming from the shop whatever the parent is; a caller that
        // places the card elsewhere can change this on the returned pack.
        pack.Placement_Purchase = InAppsManager.Placements_Purchase.IAP_shop;
        // Scales the inner layout with the card: at size 146 the factor is 0.5 and the name's font
        // goes from 24 to 12. The side margins, such as the 28 taken off the name's width, and the
        // smallest font sizes passed to Fit are not scaled.
        float k = size / PackSize;
        var title = UIKit.Fit(Value(card.Transform, "Name", 24f * k, new Vector2(0.5f, 1), new Vector2(0, -28 * k), new Vector2(size - 28, 34 * k), TextAnchor.MiddleCenter, bold: true), 12f);
        title.UpperCase = true;
        pack.packNameText = title;
        // the name above, the amount below: the picture keeps clear of both
        var picture = Rect("Picture", card.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2(0, -112 * k), new Vector2(168 * k, 114 * k)).AddComponent<Image>();
        // At full size the picture's box spans 55 to 169 from the card's top, between the name (11
        // to 45) and the amount (171 to 213). There are just 2 units to spare below it, and
        // pictures of another shape are fitted inside the box instead of stretched.
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        pack.packImage = picture;
        pack.packRewardText = UIKit.Fit(Value(card.Transform, "Amount", 34f * k, new Vector2(0.5f, 0), new Vector2(14 * k, 100 * k), new Vector2(size - 70, 42 * k), TextAnchor.MiddleCenter, bold: true, color: Gold), 16f);
        // Sits left of the amount, which is moved 14 to the right to make room: at full size the
        // amount's box starts at -97 from the middle, and the 34 wide coin centred at -115 ends at
        // -98.
        UIKit.Icon("Coin", card.Transform, UISprites.Currency, new Vector2(0.5f, 0), new Vector2(-(size - 70) / 2 - 4, 100 * k), 34f * k);
        var price = UIKit.RoundedPanel("Price", card.Transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), Centre, new Vector2(0, 42 * k), new Vector2(size - 64, 54 * k), UIStyle.Accent);
        price.RaycastTarget = false;
        pack.packPriceText = UIKit.Fit(Value(price.Transform, "Label", 28f * k, Centre, Vector2.Zero, new Vector2(size - 90, 46 * k), TextAnchor.MiddleCenter, bold: true, color: DarkText), 14f);
        if (best)
        {
            // in the picture's top corner, over the sky above the coins
            var tag = Pill(picture.Transform, "Best", "str_iap_shop_best_value", UIStyle.Positive, DarkText, new Vector2(1, 1), new Vector2(-62 * k, -16 * k), new Vector2(120 * k, 28 * k));
            // Kept in front of anything else under the picture. As a child of the picture it also
            // moves and hides with it.
            tag.Transform.SetAsLastSibling();
        }
        return pack;
    }

    /// <summary>The starter pack: its picture, currency and price beside the undiscounted one (shown while its offer runs).</summary>
    private static void StarterCard(Transform parent)
    {
        // Hung from the top middle of the column by its own top edge, so a later change of its
        // height grows it downwards, towards the remove ads card.
        var card = UIKit.RoundedPanel("StarterPack", parent, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(Column, 264), CardLight);
        var edge = Shape(card.Transform, "Edge", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -8), new Vector2(-60, 4), UIStyle.Accent);
        edge.Transform.SetAsLastSibling();
        var button = card.GameObject.AddComponent<Button>();
        button.TargetGraphic = card;
        button.Colors = UIKit.ButtonColors;
        button.PressedScale = 0.97f;
        var offer = card.GameObject.AddComponent<StarterPackButton>();
        // The item and the placement tell the component what is sold and from where; the amount
        // and both prices are left as empty labels for it to fill.
        offer.storeItem = StoreItem.starter_pack;
        offer.placementPurchase = InAppsManager.Placements_Purchase.IAP_shop;
        var title = UIKit.Fit(Text(card.Transform, "Title", "str_garage_starter_pack", 26f, new Vector2(0.5f, 1), new Vector2(0, -32), new Vector2(Column - 32, 36), TextAnchor.MiddleCenter, bold: true, color: UIStyle.Accent), 14f);
        title.UpperCase = true;
        var picture = Rect("Picture", card.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2(0, -104), new Vector2(128, 96)).AddComponent<Image>();
        // Set here directly, unlike the pictures of the packs, which reach the store through
        // packImages.
        picture.Sprite = StorePictures.Of(StoreItem.starter_pack);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        offer.lbAmount = UIKit.Fit(Value(card.Transform, "Amount", 28f, new Vector2(0.5f, 0), new Vector2(0, 92), new Vector2(Column - 40, 36), TextAnchor.MiddleCenter, bold: true, color: Gold), 14f);
        var old = UIKit.Fit(Value(card.Transform, "OldPrice", 22f, new Vector2(0, 0), new Vector2(74, 40), new Vector2(110, 30), TextAnchor.MiddleCenter, color: UIStyle.TextMuted), 12f);
        // The line through the old price is a child of its label, so it is hidden along with it.
        // It is stretched to the label's width less 20, which makes it 90 long whatever the text
        // is.
        Shape(old.Transform, "Strike", new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(-20, 2), UIStyle.TextMuted);
        // Fixed to the right corner, it spans 146 to 286 of the 300 wide card, while the old price
        // takes 19 to 129 on the left.
        var price = UIKit.RoundedPanel("Price", card.Transform, new Vector2(1, 0), new Vector2(1, 0), Centre, new Vector2(-84, 40), new Vector2(140, 50), UIStyle.Accent);
        price.RaycastTarget = false;
        offer.lbPrice = UIKit.Fit(Value(price.Transform, "Label", 26f, Centre, Vector2.Zero, new Vector2(126, 42), TextAnchor.MiddleCenter, bold: true, color: DarkText), 12f);
        offer.lbOldPrice = old;
    }

    private static void RemoveAdsCard(Transform parent)
    {
        // Its top is at 276, which is the starter card's height of 264 plus 12, so the two have to
        // be changed together.
        var card = UIKit.RoundedPanel("RemoveAds", parent, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -276), new Vector2(Column, 112), CardLight);
        var button = card.GameObject.AddComponent<Button>();
        button.TargetGraphic = card;
        button.Colors = UIKit.ButtonColors;
        button.PressedScale = 0.97f;
        var offer = card.GameObject.AddComponent<RemoveAdsButton>();
        offer.placementPurchase = InAppsManager.Placements_Purchase.IAP_shop;
        var picture = Rect("Picture", card.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Centre, new Vector2(56, 0), new Vector2(88, 66)).AddComponent<Image>();
        picture.Sprite = StorePictures.Of(StoreItem.remove_ads);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        // The sum is the left edge plus half the width: 108 + 90 centres a 180 wide box that
        // starts at 108. The price panel does the same with 108 + 70, so both line up just right
        // of the picture, which ends at 100.
        var title = UIKit.Fit(Text(card.Transform, "Title", "str_iap_shop_remove_ads", 24f, new Vector2(0, 1), new Vector2(108 + 90, -30), new Vector2(180, 34), TextAnchor.MiddleLeft, bold: true), 12f, wrap: true);
        title.UpperCase = true;
        var price = UIKit.RoundedPanel("Price", card.Transform, new Vector2(0, 0), new Vector2(0, 0), Centre, new Vector2(108 + 70, 30), new Vector2(140, 44), UIStyle.Accent);
        price.RaycastTarget = false;
        offer.lbPrice = UIKit.Fit(Value(price.Transform, "Label", 24f, Centre, Vector2.Zero, new Vector2(126, 38), TextAnchor.MiddleCenter, bold: true, color: DarkText), 12f);
    }

    /// <summary>A free pack for a video: shown only while a video can be watched.</summary>
    private static void VideoButton(Transform parent)
    {
        // Lowest in the column, so that hiding it leaves no hole between the other pieces.
        var root = Rect("FreeVideo", parent, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -476), new Vector2(Column, 84));
        // VideoCard gives back both the reward component and the card it draws; the labels go on
        // the card, while the component gets references to them.
        var (video, card) = VideoCard<UIRewardButtonStore>(root, UIRewardButton.CurrencyRewardPlacement.IAP_shop, UIStyle.Positive);
        video.lbTittle = UIKit.Fit(Value(card.Transform, "Title", 26f, new Vector2(0, 0.5f), new Vector2(96, 0), new Vector2(170, 40), TextAnchor.MiddleLeft, bold: true, color: DarkText), 12f);
        video.lbAmount = UIKit.Fit(Value(card.Transform, "Amount", 26f, new Vector2(1, 0.5f), new Vector2(-58, 0), new Vector2(96, 40), TextAnchor.MiddleRight, bold: true, color: DarkText), 12f);
    }

    private static void RestoreButton(Transform parent)
    {
        // Made without text because the label is filled below from the key that
        // RestorePurchasesButton itself defines, which keeps the two in step.
        var button = UIKit.Button("RestorePurchases", parent, "", new Vector2(0, -432), new Vector2(Column, 64), anchor: new Vector2(0.5f, 1));
        var restore = button.GameObject.AddComponent<RestorePurchasesButton>();
        restore.restorePurchaseButton = button;
        // Relies on UIKit.Button putting a TextLabel inside the button; without one the next line
        // would throw.
        var label = button.GetComponentInChildren<TextLabel>()!;
        // The upper limit is set along with the size, so the fitted text does not grow past 22.
        label.FontSize = label.FontSizeMax = 22f;
        label.Text = UIText.Localized(RestorePurchasesButton.restorePurchaseKey);
        restore.restorePurchaseText = label;
        button.OnClick.AddPersistentListener(restore.RestorePurchases);
    }

    // ---- the result pop-ups --------------------------------------------------------------------------------

    /// <summary>A small result pop-up: a title, a line or two of text, and OK; returns the text label.</summary>
    private static TextLabel ResultFrame(NavPopUp popUp, string titleKey, out RectTransform box, out TextLabel title, int icon = -1, Vector2? size = null)
    {
        // Without a given size the box is 620 by 330, and the positions below are chosen for that
        // height: the title ends 86 above the middle and the button starts 77 below it.
        box = UIContent.PopUpFrame(popUp, size ?? new Vector2(620, 330));
        Opaque(box);
        title = Text(box, "Title", titleKey, 36f, new Vector2(0.5f, 1), new Vector2(0, -54), new Vector2(540, 50), TextAnchor.MiddleCenter, bold: true);
        title.UpperCase = true;
        UIKit.Fit(title, 20f);
        // The default of -1 means no icon; 0 already counts as one.
        if (icon >= 0) UIKit.Icon("Icon", box, icon, new Vector2(0.5f, 0.5f), new Vector2(0, 40), 64f);
        var text = UIKit.Fit(Value(box, "Text", 28f, new Vector2(0.5f, 0.5f), new Vector2(0, icon >= 0 ? -24 : 14), new Vector2(560, icon >= 0 ? 56 : 110), TextAnchor.MiddleCenter, bold: icon >= 0), 16f, wrap: true);
        Button(box, "Ok", "str_general_continue", true, new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(260, 64), popUp.ClosePopup);
        return text;
    }

    /// <summary>
    /// The title is kept as well as the reason, so the component can change both; the other result
    /// pop-ups drop their title reference.
    /// </summary>
    private static void BuildPurchaseFailed(GameObject root)
    {
        UIContent.PanelRoot(root, nameof(UIPurchaseFailed));
        var popUp = root.AddComponent<UIPurchaseFailed>();
        popUp.lbFailReasonText = ResultFrame(popUp, "str_iap_shop_purchase_failed_title", out _, out var title);
        popUp.lbTitle = title;
    }

    /// <summary>
    /// The text variant: the same field, lbAmount, receives a plain label here, with no icon, gold
    /// colour or sound event.
    /// </summary>
    private static void BuildSuccessText(GameObject root)
    {
        UIContent.PanelRoot(root, nameof(UIStoreSuccessText));
        var popUp = root.AddComponent<UIStoreSuccessText>();
        popUp.lbAmount = ResultFrame(popUp, "str_iap_shop_purchase_done_title", out _, out _);
    }

    private static void BuildSuccess(GameObject root)
    {
        UIContent.PanelRoot(root, nameof(UIStoreSuccess));
        var popUp = root.AddComponent<UIStoreSuccess>();
        popUp.lbAmount = ResultFrame(popUp, "str_iap_shop_purchase_done_title", out var box, out _, UISprites.Currency);
        // Looks the icon up by the name ResultFrame gives it. It exists because an icon was passed
        // one line above; renaming it there or leaving the argument out would make this throw.
        popUp.moneySprite = box.Find("Icon")!.GameObject;
        popUp.lbAmount.Color = Gold;
        popUp.audioFX = root.AddComponent<UI_AudioEvent>();
        popUp.audioFX.uiSoundType = UI_SOUND_TYPE.SFX_PurchaseReward;
    }

    /// <summary>
    /// Differs from BuildSuccess in its title and icon, and keeps no reference to the icon, so no
    /// lookup by name is needed.
    /// </summary>
    private static void BuildSuccessStarterPack(GameObject root)
    {
        UIContent.PanelRoot(root, nameof(UIStoreSuccessStarterPack));
        var popUp = root.AddComponent<UIStoreSuccessStarterPack>();
        popUp.lbAmount = ResultFrame(popUp, "str_garage_starter_pack", out _, out _, UISprites.StarterCurrency);
        popUp.lbAmount.Color = Gold;
        popUp.audioFX = root.AddComponent<UI_AudioEvent>();
        popUp.audioFX.uiSoundType = UI_SOUND_TYPE.SFX_PurchaseReward;
    }

    /// <summary>
    /// The label is empty until the component writes how the restore went; the title is fixed here.
    /// </summary>
    private static void BuildRestoreNotification(GameObject root)
    {
        UIContent.PanelRoot(root, nameof(UIRestorePurchaseNotification));
        var popUp = root.AddComponent<UIRestorePurchaseNotification>();
        popUp.lbNotificationText = ResultFrame(popUp, "str_home_iap_shop_billing_restore_title", out _, out _);
    }

    // ---- the currency pop-up -------------------------------------------------------------------------------

    /// <summary>What was gained, with its picture, over the wallet that counts up when the player collects.</summary>
    private static void BuildBonification(GameObject root)
    {
        // The pop-up component has to be added before the frame, because PopUpFrame is given it,
        // and before the collect button, which calls its Close.
        UIContent.PanelRoot(root, nameof(UIBonification));
        var popUp = root.AddComponent<UIBonification>();
        var box = UIContent.PopUpFrame(popUp, new Vector2(600, 460));
        // it opens over results and offers: nothing of them may show through
        Opaque(box);
        // from the top: the title, the picture, the gain, the VIP line, the wallet, the collect button
        popUp.lbTitle = UIKit.Fit(Value(box, "Title", 34f, new Vector2(0.5f, 1), new Vector2(0, -54), new Vector2(520, 48), TextAnchor.MiddleCenter, bold: true), 18f);
        popUp.lbTitle.UpperCase = true;
        // The label is made as a value without a key, so its first text has to be set here; the
        // component holds the label and can replace it.
        popUp.lbTitle.Text = UIText.Localized("str_bonification_title");
        var picture = Rect("Picture", box, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2(0, -134), new Vector2(140, 100)).AddComponent<Image>();
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        picture.Sprite = UISprites.Icon(UISprites.Currency);
        popUp.spCreditImage = picture;
        // The same sprite as the picture shows now, held separately so that it is still at hand
        // once spCreditImage has been given another.
        popUp.standardCurrencySprite = UISprites.Icon(UISprites.Currency);
        // Takes the amount in place of the braces, so 500 reads +500. The wallet's format further
        // down puts the coin picture and a space before its number instead.
        popUp.bonificationSpriteFormat = "+{0}";
        // Spans 188 to 248 below the box's top, between the picture, which ends at 184, and the
        // VIP line, which starts at 251; a larger gain text needs the lines under it moved too.
        popUp.lbBonificationText = UIKit.Fit(Value(box, "Gain", 50f, new Vector2(0.5f, 1), new Vector2(0, -218), new Vector2(520, 60), TextAnchor.MiddleCenter, bold: true, color: Gold), 24f);
        var vipText = UIKit.Fit(Text(box, "VipText", "str_bonification_vip_daily", 20f, new Vector2(0.5f, 1), new Vector2(0, -264), new Vector2(520, 26), TextAnchor.MiddleCenter, color: UIStyle.TextMuted), 12f);
        // This line and the VIP pill start hidden and are handed over as objects, so a player
        // without VIP sees neither unless the component switches them on.
        vipText.GameObject.SetActive(false);
        popUp.vipText = vipText.GameObject;
        var wallet = UIKit.RoundedPanel("Wallet", box, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2(0, -306), new Vector2(300, 44), new Color(0.90f, 0.92f, 0.95f));
        wallet.RaycastTarget = false;
        popUp.creditSpriteFormat = CoinTag + " {0}";
        popUp.lbCreditCountText = UIKit.Fit(Value(wallet.Transform, "Total", 26f, Centre, Vector2.Zero, new Vector2(280, 40), TextAnchor.MiddleCenter, bold: true, color: DarkText), 14f);
        var vip = Pill(box, "Vip", "str_bonification_vip", Gold, DarkText, new Vector2(1, 1), new Vector2(-96, -118), new Vector2(120, 34));
        vip.SetActive(false);
        popUp.vipLabel = vip;
        // Calls Close, where the result pop-ups call ClosePopup directly. Keep the difference,
        // since the component may do its collecting in Close.
        Button(box, "Close", "str_bonification_collect", true, new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(280, 64), popUp.Close);
        // A panel sound event, unlike the UI_AudioEvent of the success pop-ups, though it plays
        // the same reward sound type.
        popUp.audioEvent = root.AddComponent<UI_AudioEvent_Panel>();
        popUp.audioEvent.uiSoundType = UI_SOUND_TYPE.SFX_PurchaseReward;
    }
}
