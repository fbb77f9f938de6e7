/*
 * Builds five menu popups as trees of UI objects and hands each popup component the labels, images
 * and buttons it works with. RegisterTemplates files one builder per popup type under the path
 * that UINavigationManager gives for that type. Each builder keeps the same order: prepare the
 * root, add the popup component, frame a box for it, then fill the box and wire the clicks to the
 * popup or to a component on the button. DayCell, Line and RecommendedPack build repeated pieces,
 * while Title and CloseButton share the top edge of the box. No popup state is kept here, just
 * shared colours and sizes.
 */
using System.Numerics;
using Zorq.Engine;
using static Zorq.Game.ContentKit;
using static Zorq.Game.Menu.MenuKit;

namespace Zorq.Game.Menu;

/// <summary>The offers and rewards of the menu: the daily reward, the starter pack, the car bundle, the credits shortfall and the rating.</summary>
internal static class OffersContent
{
    /// <summary>
    /// Opaque fill shared by the day cells, the car slots of the bundle and the star buttons, so a
    /// change here shows in all three.
    /// </summary>
    private static readonly Color Cell = new(0.15f, 0.18f, 0.24f, 1f);
    private static readonly Color Gold = new(1.0f, 0.78f, 0.18f);
    /// <summary>
    /// Drawn over a claimed day; the alpha of 0.62 lets the reward underneath show through.
    /// </summary>
    private static readonly Color Dim = new(0.03f, 0.04f, 0.06f, 0.62f);
    /// <summary>Room kept on both sides of a title for the close button.</summary>
    private const float CloseRoom = 2 * 80f;

    /// <summary>
    /// Passes the builders as delegates, so no popup is built by this call. The type in a path must
    /// be the type of the component that its builder adds, because the path is derived from that
    /// type alone.
    /// </summary>
    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIDailyReward)), BuildDaily);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIStarterPackPopUp)), BuildStarterPack);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIBundleScreen)), BuildBundle);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(NeedMoreCredits)), BuildNeedCredits);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIRateUs)), BuildRateUs);
    }

    /// <summary>
    /// Returns the label so that a caller can restyle it, as the starter pack does with its colour.
    /// The key is looked up as localized text; a title filled in at run time needs a plain Value
    /// instead, as in the bundle.
    /// </summary>
    private static RichTextLabel Title(RectTransform box, string key, float size = 38f)
    {
        // The anchors stretch the title over the box's full width and the negative size takes
        // CloseRoom off it: a box 820 wide gives a title of 660, with 80 free on either side.
        // Taking the room from both sides keeps the title centred.
        var title = UIKit.LocalizedText("Title", box, key, size, new Vector2(0, 1), new Vector2(1, 1), Centre, new Vector2(0, -54), new Vector2(-CloseRoom, 52),
            TextAnchor.MiddleCenter, bold: true);
        title.UpperCase = true;
        UIKit.Fit(title, 20f);
        return title;
    }

    /// <summary>
    /// Centred 40 in from the top right corner and 52 wide, the button covers 14 to 66 units from
    /// the edge, inside the 80 that Title leaves free. A larger button or offset needs a larger
    /// CloseRoom.
    /// </summary>
    private static void CloseButton(RectTransform box, NavPopUp popUp)
        => IconButton(box, "Close", UISprites.Back, new Vector2(1, 1), new Vector2(-40, -40), 52f, popUp.ClosePopup);

    // ---- the daily reward ------------------------------------------------------------------------------------

    private const float DayWidth = 96f, BigDayWidth = 150f, DayHeight = 190f, DayGap = 10f;

    /// <summary>
    /// Lays out seven day cells in a row, with day 5 wider for the car, and puts the claim and
    /// close buttons below. Closing goes through a button in that row, so CloseButton is not called
    /// here.
    /// </summary>
    private static void BuildDaily(GameObject root)
    {
        UIContent.PanelRoot(root, nameof(UIDailyReward));
        // The component has to exist before the frame, which takes it as an argument, and before
        // the buttons, which bind to its methods.
        var popUp = root.AddComponent<UIDailyReward>();
        var box = UIContent.PopUpFrame(popUp, new Vector2(820, 520));
        StoreContent.Opaque(box);
        Title(box, "str_daily_reward_menu_title");
        UIKit.Fit(Text(box, "Subtitle", "str_daily_reward_subtitle", 22f, new Vector2(0.5f, 1), new Vector2(0, -98), new Vector2(700, 30), TextAnchor.MiddleCenter, color: UIStyle.TextMuted), 12f);

        // Six plain days, one wide day and the six gaps between seven cells: 576 + 150 + 60 = 786,
        // which leaves 17 on either side of the 820 box. Widening a cell soon overruns the box.
        float width = 6 * DayWidth + BigDayWidth + 6 * DayGap;
        var row = Rect("Days", box, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -132), new Vector2(width, DayHeight));
        float x = 0;
        UIDailyRewardElement? big = null;
        // x is the left edge of the next cell, while DayCell wants a centre, hence the added w /
        // 2. Day 1 is centred at 48 and day 5 starts at 424 with its centre at 499; day 7 starts
        // at 690 and ends at 786, the full row width.
        for (int day = 1; day <= 7; day++)
        {
            bool car = day == 5;
            float w = car ? BigDayWidth : DayWidth;
            var cell = DayCell(row.Transform, day, car, new Vector2(x + w / 2, -DayHeight / 2), w);
            // Kept for the label below the row. The loop always passes day 5, so big is set by the
            // time it is dereferenced.
            if (car) big = cell;
            x += w + DayGap;
        }
        // the days left to the big reward, under the row (shown while the big day is not the one to claim)
        big!.daysRemainingTextPro = UIKit.Fit(Value(box, "DaysLeft", 22f, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(720, 32), TextAnchor.MiddleCenter, bold: true, color: Gold), 12f);

        // The row places its buttons, so they are given zero positions. The four widths add up to
        // 1080 against a row of 760, so they cannot all stand side by side at full size.
        var buttons = UIKit.ButtonRow(box, "Buttons", new Vector2(0.5f, 0), new Vector2(0, 64), new Vector2(760, 68), 28f);
        popUp.claimButton = Button(buttons, "Claim", "str_general_claim", true, Centre, Vector2.Zero, new Vector2(240, 68), popUp.ClaimReward).GameObject;
        var x2 = UIKit.Button("ClaimX2", buttons, "", Vector2.Zero, new Vector2(300, 68), anchor: Centre);
        x2.GetComponent<Image>()!.Color = UIStyle.Positive;
        // This button's click goes to its own component rather than straight to the popup. The
        // component therefore needs a reference back to the popup and the label it writes to.
        var video = x2.GameObject.AddComponent<UIRewardButtonDailyX2>();
        video.rewardedPlacement = UIRewardButton.CurrencyRewardPlacement.daily_reward;
        video.DailyReference = popUp;
        video.lbMainText = x2.GetComponentInChildren<TextLabel>();
        video.lbMainText!.Color = DarkText;
        x2.OnClick.AddPersistentListener(video.ClickAction);
        popUp.claimButtonX2 = x2.GameObject;
        popUp.claimCarButton = Button(buttons, "ClaimCar", "str_daily_reward_claim_car", true, Centre, Vector2.Zero, new Vector2(300, 68), popUp.ClaimReward, UISprites.Car).GameObject;
        popUp.closeButton = Button(buttons, "Close", "str_general_close", false, Centre, Vector2.Zero, new Vector2(240, 68), popUp.ClosePopup).GameObject;
    }

    /// <summary>
    /// Builds one day in layers, where later children draw over earlier ones: the ready rim, the
    /// cell, the reward, then the claimed cover. The position is the cell's centre, measured from
    /// the row's top left corner, so its y is negative.
    /// </summary>
    private static UIDailyRewardElement DayCell(Transform row, int day, bool car, Vector2 position, float width)
    {
        var slot = Rect("Day" + day, row, new Vector2(0, 1), new Vector2(0, 1), Centre, position, new Vector2(width, DayHeight));
        // Ten units larger than the slot and created before the cell, so it shows as a rim 5 wide
        // around it. Created after the cell, it would cover the day instead.
        var ready = UIKit.RoundedPanel("ReadyToClaim", slot.Transform, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new Vector2(10, 10), UIStyle.Accent);
        ready.RaycastTarget = false;
        ready.GameObject.SetActive(false);
        var back = UIKit.RoundedPanel("Cell", slot.Transform, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero, car ? new Color(0.22f, 0.17f, 0.08f, 1f) : Cell);
        back.RaycastTarget = false;
        var element = slot.AddComponent<UIDailyRewardElement>();
        element.canvasGroup = slot.AddComponent<CanvasGroup>();
        element.readyToClaimElement = ready.GameObject;
        element.isCarReward = car;
        var label = UIKit.Fit(Value(back.Transform, "Day", 20f, new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(width - 12, 28), TextAnchor.MiddleCenter, bold: true, color: UIStyle.TextMuted), 11f);
        label.UpperCase = true;
        element.lbDay = label;
        // The car day gets a silhouette with a RawImage over it for the car's picture. On the
        // other days rewardCarImage is left unset, so code that reads it has to check isCarReward
        // or null first.
        if (car)
        {
            UIKit.Icon("Silhouette", back.Transform, UISprites.Car, new Vector2(0.5f, 0.5f), new Vector2(0, 4), 110f, new Color(1f, 0.62f, 0.10f, 0.9f));
            var raw = Rect("Car", back.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Centre, new Vector2(0, 4), new Vector2(width - 12, 76)).AddComponent<RawImage>();
            raw.RaycastTarget = false;
            element.rewardCarImage = raw;
        }
        // Built for the car day too, at nearly the same spot as the car, so rewardMoneyImage and
        // lbReward are set on all seven elements.
        var coin = UIKit.Icon("Coin", back.Transform, UISprites.Currency, new Vector2(0.5f, 0.5f), new Vector2(0, 12), 56f);
        element.rewardMoneyImage = coin.GameObject;
        element.lbReward = UIKit.Fit(Value(back.Transform, "Reward", 26f, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(width - 12, 34), TextAnchor.MiddleCenter, bold: true, color: Gold), 12f);
        // claimed: the whole cell dimmed under a check
        var claimed = UIKit.RoundedPanel("Claimed", back.Transform, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero, Dim);
        claimed.RaycastTarget = false;
        UIKit.Icon("Check", claimed.Transform, UISprites.Check, Centre, Vector2.Zero, 54f, UIStyle.Positive);
        // Starts hidden, like the ready rim, so a fresh cell shows neither state until the element
        // is told which one applies.
        claimed.GameObject.SetActive(false);
        element.claimedElements = claimed.GameObject;
        return element;
    }

    // ---- the starter pack ------------------------------------------------------------------------------------

    private static void BuildStarterPack(GameObject root)
    {
        UIContent.PanelRoot(root, nameof(UIStarterPackPopUp));
        var popUp = root.AddComponent<UIStarterPackPopUp>();
        var box = UIContent.PopUpFrame(popUp, new Vector2(780, 500));
        StoreContent.Opaque(box);
        Title(box, "str_garage_starter_pack", 40f).Color = UIStyle.Accent;
        // the time left, under the title
        var timer = UIKit.RoundedPanel("Timer", box, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2(0, -112), new Vector2(300, 44), new Color(0, 0, 0, 0.3f));
        timer.RaycastTarget = false;
        UIKit.Icon("Clock", timer.Transform, UISprites.Clock, new Vector2(0, 0.5f), new Vector2(30, 0), 28f, UIStyle.Accent);
        // The label is shifted 18 to the right of the panel's centre to make room for the clock:
        // its left edge falls at 53, past the icon's right edge at 44.
        popUp.lbTimer = UIKit.Fit(Value(timer.Transform, "Time", 26f, new Vector2(0.5f, 0.5f), new Vector2(18, 0), new Vector2(230, 38), TextAnchor.MiddleCenter), 14f);

        var picture = Rect("Picture", box, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Centre, new Vector2(190, 10), new Vector2(280, 210)).AddComponent<Image>();
        picture.Sprite = StorePictures.Of(StoreItem.starter_pack);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        // what is in it
        var list = Rect("Contents", box, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-40, 10), new Vector2(380, 200));
        popUp.lbCurrency = UIKit.Fit(Value(list.Transform, "Currency", 36f, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(380, 50), TextAnchor.MiddleLeft, bold: true, color: Gold), 18f);
        Line(list.Transform, "Car", UISprites.Car, "str_starter_pack_car", -100);
        Line(list.Transform, "NoAds", UISprites.Check, "str_starter_pack_no_ads", -160);

        var old = UIKit.Fit(Value(box, "OldPrice", 26f, new Vector2(0.5f, 0), new Vector2(-190, 64), new Vector2(150, 36), TextAnchor.MiddleCenter, color: UIStyle.TextMuted), 14f);
        // Anchored to both ends of the old price and shortened by 24, the strike is 126 long for a
        // label 150 wide. It follows the width of the label, not the length of the text in it.
        Shape(old.Transform, "Strike", new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(-24, 2), UIStyle.TextMuted);
        popUp.lbPriceOld = old;
        var buy = UIKit.Button("Buy", box, "", new Vector2(60, 64), new Vector2(300, 68), true, anchor: new Vector2(0.5f, 0));
        buy.OnClick.AddPersistentListener(popUp.PurchasePack);
        popUp.lbPrice = buy.GetComponentInChildren<TextLabel>();
        // Keeps the price in the letter case it is given.
        popUp.lbPrice!.UpperCase = false;
        CloseButton(box, popUp);
    }

    /// <summary>One line of a list: an icon and a text.</summary>
    private static void Line(Transform parent, string name, int icon, string key, float y)
    {
        // y is the centre of the line, counted down from the top of the parent, so callers pass
        // negative values. The icon covers 4 to 40 across; the text is centred at 216 and 320
        // wide, so it runs from 56 to 376 inside the list's 380.
        UIKit.Icon(name + "Icon", parent, icon, new Vector2(0, 1), new Vector2(22, y), 36f, UIStyle.Positive);
        UIKit.Fit(Text(parent, name, key, 24f, new Vector2(0, 1), new Vector2(56 + 160, y), new Vector2(320, 40), TextAnchor.MiddleLeft), 12f, wrap: true);
    }

    // ---- the car bundle --------------------------------------------------------------------------------------

    private static void BuildBundle(GameObject root)
    {
        UIContent.PanelRoot(root, nameof(UIBundleScreen));
        var popUp = root.AddComponent<UIBundleScreen>();
        var box = UIContent.PopUpFrame(popUp, new Vector2(800, 520));
        StoreContent.Opaque(box);
        // The pack's name is filled in by the popup, so this is a Value without a key. It repeats
        // the measures of Title by hand: 800 - 160 = 640 wide.
        popUp.lbPackTitle = UIKit.Fit(Value(box, "Title", 38f, new Vector2(0.5f, 1), new Vector2(0, -54), new Vector2(800 - CloseRoom, 52), TextAnchor.MiddleCenter, bold: true), 20f);
        popUp.lbPackTitle.UpperCase = true;
        var cars = Rect("Cars", box, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -104), new Vector2(3 * 200 + 2 * 16, 140));
        // ToArray runs the lazy Select at once, so the slots are created here, in order from left
        // to right. The step of 216 is the slot width of 200 plus the gap of 16: slots start at 0,
        // 216 and 432 and end at 632, the width of the row.
        popUp.carButtons = Enumerable.Range(0, 3).Select(i =>
        {
            var slot = UIKit.RoundedPanel("Car" + i, cars.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(i * 216, 0), new Vector2(200, 140), Cell);
            slot.RaycastTarget = false;
            UIKit.Icon("Silhouette", slot.Transform, UISprites.Car, Centre, Vector2.Zero, 150f, UIStyle.TextMuted with { a = 0.5f });
            var raw = Rect("Miniature", slot.Transform, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new Vector2(-12, -12)).AddComponent<RawImage>();
            raw.RaycastTarget = false;
            var car = slot.GameObject.AddComponent<BundleCarButton>();
            car.sprite = raw;
            return car;
        }).ToArray();
        popUp.lbPackValue = UIKit.Fit(Value(box, "Value", 24f, new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(640, 34), TextAnchor.MiddleCenter, color: UIStyle.TextMuted), 12f);
        var arrows = new Vector2(0, 0.5f);
        popUp.btnLeft = IconButton(box, "Previous", UISprites.Back, arrows, new Vector2(40, 30), 56f, popUp.SelectPreviousBundle);
        popUp.btnRight = IconButton(box, "Next", UISprites.Back, new Vector2(1, 0.5f), new Vector2(-40, 30), 56f, popUp.SelectNextBundle);
        // Both arrows use the same sprite; mirroring the icon child turns this one to the right.
        // The lookup relies on IconButton naming that child "Icon".
        popUp.btnRight.Transform.Find("Icon")!.LocalScale = new Vector3(-1, 1, 1);
        var buy = UIKit.Button("Buy", box, "", new Vector2(0, 96), new Vector2(320, 72), true, anchor: new Vector2(0.5f, 0));
        var buyButton = buy.GameObject.AddComponent<UIBundleBuyButton>();
        buyButton.priceLabel = buy.GetComponentInChildren<TextLabel>();
        // The purchase runs through the component on the button, and the popup holds that
        // component rather than the bare button.
        buy.OnClick.AddPersistentListener(buyButton.ClickBuyBundle);
        popUp.btnBuy = buyButton;
        UIKit.Fit(Text(box, "Note", "str_car_packs_note", 20f, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(680, 30), TextAnchor.MiddleCenter, color: UIStyle.TextMuted), 11f);
        CloseButton(box, popUp);
    }

    // ---- the credits shortfall -------------------------------------------------------------------------------

    private static void BuildNeedCredits(GameObject root)
    {
        UIContent.PanelRoot(root, nameof(NeedMoreCredits));
        var popUp = root.AddComponent<NeedMoreCredits>();
        var box = UIContent.PopUpFrame(popUp, new Vector2(720, 540));
        StoreContent.Opaque(box);
        Title(box, "str_iap_recommended_title");
        popUp.lbRecommendationText = UIKit.Fit(Value(box, "Text", 26f, new Vector2(0.5f, 1), new Vector2(0, -112), new Vector2(640, 44), TextAnchor.MiddleCenter, color: UIStyle.TextMuted), 14f, wrap: true);
        // 130 is half the row's height, so the lower edge of the cards stands 42 above the bottom
        // of the box.
        var packs = UIKit.ButtonRow(box, "Packs", new Vector2(0.5f, 0), new Vector2(0, 42 + 130), new Vector2(620, 260), 28f);
        popUp.firstRecommendedPack = RecommendedPack(packs, "FirstPack");
        popUp.secondRecommendedPack = RecommendedPack(packs, "SecondPack");
        CloseButton(box, popUp);
    }

    /// <summary>A recommended pack, laid out by the row (a hidden one leaves no gap).</summary>
    private static UIStorePack RecommendedPack(Transform row, string name)
    {
        var pack = StoreContent.PackCard(row, name, Vector2.Zero, size: 260f);
        // Tags the card with the placement for recommendations, so that its purchases can be told
        // from those made elsewhere.
        pack.Placement_Purchase = InAppsManager.Placements_Purchase.recomended_purchase;
        return pack;
    }

    // ---- the rating ------------------------------------------------------------------------------------------

    private static void BuildRateUs(GameObject root)
    {
        UIContent.PanelRoot(root, nameof(UIRateUs));
        var popUp = root.AddComponent<UIRateUs>();
        var box = UIContent.PopUpFrame(popUp, new Vector2(680, 420));
        StoreContent.Opaque(box);
        Title(box, "str_rate_us_title");
        UIKit.Fit(Text(box, "Question", "str_rate_us_text", 24f, new Vector2(0.5f, 1), new Vector2(0, -118), new Vector2(600, 60), TextAnchor.MiddleCenter, color: UIStyle.TextMuted), 14f, wrap: true);
        var row = Rect("Stars", box, Centre, Centre, Centre, new Vector2(0, -10), new Vector2(5 * 84 + 4 * 16, 84));
        // The order must match the stars from left to right: set[0] belongs to Star1. Reading
        // set[i] inside the loop binds each button to its own method, with no lambda holding on to
        // the changing i.
        Action[] set = [popUp.Set1Star, popUp.Set2Star, popUp.Set3Star, popUp.Set4Star, popUp.Set5Star];
        popUp.stars = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            // Stars are 84 wide with gaps of 16, which gives the step of 100. Centres run from 42
            // to 442, so the last star ends at 484, the row's width.
            var button = IconButton(row.Transform, "Star" + (i + 1), UISprites.Star, new Vector2(0, 0.5f), new Vector2(42 + i * 100, 0), 84f, set[i]);
            button.GetComponent<Image>()!.Color = Cell;
            var icon = button.Transform.Find("Icon")!.GetComponent<Image>()!;
            icon.Color = new Color(0.35f, 0.38f, 0.45f);
            // The gold star lies over the grey one and starts hidden. The popup gets just the gold
            // ones, so lighting a rating means switching them on and off.
            var lit = UIKit.Icon("Lit", button.Transform, UISprites.Star, Centre, Vector2.Zero, 84f * 0.55f, Gold);
            lit.GameObject.SetActive(false);
            popUp.stars[i] = lit.GameObject;
        }
        popUp.submitBt = Button(box, "Submit", "str_rate_us_submit", true, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(280, 64), popUp.AcceptButton).GameObject;
        // Hidden at the start, when no star is lit yet; the popup holds the reference needed to
        // show it.
        popUp.submitBt.SetActive(false);
        CloseButton(box, popUp);
    }
}
