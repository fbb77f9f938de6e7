/*
 * Builds the home carousel's two offer pages, the dots above it and the free-credits button. Each
 * card method lays out a panel, adds the component that drives it and hands that component the
 * labels and pictures it works with, so a dropped field assignment breaks the card as surely as a
 * dropped panel. Indicators makes its dots from the carousel's elements, so those have to be set
 * before it is called. The shared size constants keep the pages, the dots and the button lined up.
 */
using System.Numerics;
using Zorq.Engine;
using static Zorq.Game.ContentKit;
using static Zorq.Game.Menu.MenuKit;

namespace Zorq.Game.Menu;

/// <summary>The home carousel's offer cards (the daily reward and the starter pack), its page dots and the home's free-credits button.</summary>
internal static class HomeCardsContent
{
    private static readonly Color Card = new(0.09f, 0.11f, 0.16f, 0.88f);
    private static readonly Color CardLight = new(0.15f, 0.18f, 0.24f, 0.95f);
    private static readonly Color Gold = new(1.0f, 0.78f, 0.18f);
    /// <summary>
    /// Width sets a page's size and slot and also where the dots start. Height only lifts the dots
    /// and the free-credits button clear of the carousel: a page stretches to its parent's height,
    /// so changing Height alone does not resize the cards.
    /// </summary>
    private const float Width = 390f, Height = 232f;

    /// <summary>The two cards, as pages of the carousel, in their default order.</summary>
    public static void Cards(Transform pages)
    {
        DailyCard(pages);
        StarterCard(pages);
    }

    /// <summary>
    /// The anchors stretch a page to its parent's height, and the index picks its slot, counted
    /// from the left edge. The pivot is the middle, hence the extra half: index 0 is centred at 195
    /// and covers 0 to 390, index 1 is centred at 585 and covers 390 to 780. Two pages with the
    /// same index would overlap.
    /// </summary>
    private static Image Page(Transform pages, string name, Color color, int index)
        => UIKit.RoundedPanel(name, pages, new Vector2(0, 0), new Vector2(0, 1), Centre, new Vector2(Width * (index + 0.5f), 0), new Vector2(Width, 0), color);

    private static void DailyCard(Transform pages)
    {
        var card = Page(pages, "DailyCard", Card, 0);
        var daily = card.GameObject.AddComponent<UIDailyCard>();
        daily.item = MainmenuScrollElementItem.daily_reward;
        // The press runs a method of the component just added, so the component has to exist
        // before the button is made.
        CardButton(card, daily.ClickAction);
        var iconBack = UIKit.RoundedPanel("IconBack", card.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -20), new Vector2(64, 64), CardLight);
        iconBack.RaycastTarget = false;
        UIKit.Icon("Icon", iconBack.Transform, UISprites.Clock, Centre, Vector2.Zero, 44f, UIStyle.Accent);
        // Text centres its box on the position, so 96 + 130 reads as left edge plus half the
        // width. The title covers 96 to 356, clear of the icon panel that ends at 84, and shares
        // that panel's middle line at -52.
        var title = UIKit.Fit(Text(card.Transform, "Title", "str_daily_reward_menu_title", 32f, new Vector2(0, 1), new Vector2(96 + 130, -52), new Vector2(260, 44), bold: true), 16f);
        title.UpperCase = true;
        // Covers 20 to 240 across, which stops 4 units short of the car block on the right (390 -
        // 78 - 68 = 244). Widening either one makes them overlap.
        daily.lbDaysToClaim = UIKit.Fit(Value(card.Transform, "Days", 20f, new Vector2(0, 0), new Vector2(20 + 110, 52), new Vector2(220, 84), TextAnchor.MiddleLeft, color: UIStyle.TextMuted), 12f, wrap: true);

        // the big day's car while it is to win, its coins once it is won
        // the car above, its day under it
        var car = Rect("Car", card.Transform, new Vector2(1, 0), new Vector2(1, 0), Centre, new Vector2(-78, 62), new Vector2(136, 100));
        // Takes the top 68 of the block's 100 units. The pill below is 28 high and rests on the
        // bottom edge, which leaves a gap of 4.
        var view = Rect("View", car.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 68));
        UIKit.Icon("Silhouette", view.Transform, UISprites.Car, Centre, Vector2.Zero, 66f, UIStyle.Accent with { a = 0.85f });
        // Added after the silhouette and stretched over the same view, so the miniature is drawn
        // on top of it; swapping the two would put the silhouette over the picture.
        var raw = Rect("Miniature", view.Transform, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero).AddComponent<RawImage>();
        raw.RaycastTarget = false;
        daily.spCar = raw;
        Pill(car.Transform, "BigDay", "str_daily_reward_big_day", UIStyle.Accent, DarkText, new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(124, 28));
        daily.carComponents = car;
        // Has exactly the rectangle of the car block, so only one of the two may be active at a
        // time.
        var coins = Rect("Coins", card.Transform, new Vector2(1, 0), new Vector2(1, 0), Centre, new Vector2(-78, 62), new Vector2(136, 100));
        UIKit.Icon("Coin", coins.Transform, UISprites.Currency, new Vector2(0.5f, 1), new Vector2(0, -30), 56f);
        daily.coinsAmount = UIKit.Fit(Value(coins.Transform, "Amount", 26f, new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(130, 34), TextAnchor.MiddleCenter, bold: true, color: Gold), 12f);
        // The card starts with the car showing; the component gets both blocks so that it can
        // switch between them.
        coins.SetActive(false);
        daily.coinsComponents = coins;
    }

    private static void StarterCard(Transform pages)
    {
        var card = Page(pages, "StarterPackCard", UIStyle.PanelSolid, 1);
        // The anchors span the card's width and the -60 takes 30 off each end, so the line is 330
        // wide on a 390 page.
        Shape(card.Transform, "Edge", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -8), new Vector2(-60, 4), UIStyle.Accent);
        var offer = card.GameObject.AddComponent<UIPackCarOfferCard>();
        offer.item = MainmenuScrollElementItem.starter_pack;
        CardButton(card, offer.ClickAction);
        var title = UIKit.Fit(Text(card.Transform, "Title", "str_garage_starter_pack", 30f, new Vector2(0, 1), new Vector2(20 + 110, -40), new Vector2(220, 40), bold: true, color: UIStyle.Accent), 14f);
        title.UpperCase = true;
        var timer = UIKit.RoundedPanel("Timer", card.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -70), new Vector2(220, 36), new Color(0, 0, 0, 0.3f));
        timer.RaycastTarget = false;
        UIKit.Icon("Clock", timer.Transform, UISprites.Clock, new Vector2(0, 0.5f), new Vector2(22, 0), 24f, UIStyle.Accent);
        // The box is shifted 16 to the right of the panel's middle to make room for the clock: it
        // covers 38 to 214 of the panel's 220, and the clock ends at 34.
        offer.lbTimer = UIKit.Fit(Value(timer.Transform, "Time", 21f, new Vector2(0.5f, 0.5f), new Vector2(16, 0), new Vector2(176, 32), TextAnchor.MiddleCenter), 12f);
        offer.lbCurrency = UIKit.Fit(Value(card.Transform, "Currency", 26f, new Vector2(0, 0), new Vector2(20 + 110, 96), new Vector2(220, 36), TextAnchor.MiddleLeft, bold: true, color: Gold), 12f);

        var car = Rect("Car", card.Transform, new Vector2(1, 1), new Vector2(1, 1), Centre, new Vector2(-76, -78), new Vector2(132, 88));
        UIKit.Icon("Silhouette", car.Transform, UISprites.Car, Centre, Vector2.Zero, 118f, new Color(0.90f, 0.22f, 0.18f));
        var raw = Rect("Miniature", car.Transform, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero).AddComponent<RawImage>();
        raw.RaycastTarget = false;
        offer.spCar = raw;

        var old = UIKit.Fit(Value(card.Transform, "OldPrice", 22f, new Vector2(0, 0), new Vector2(20 + 60, 40), new Vector2(120, 30), TextAnchor.MiddleCenter, color: UIStyle.TextMuted), 12f);
        // A child of the old price, so it moves and hides together with that label. It is 20
        // narrower than the label's box, 100 units across.
        Shape(old.Transform, "Strike", new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(-20, 2), UIStyle.TextMuted);
        offer.lbPriceOld = old;
        var price = UIKit.RoundedPanel("Price", card.Transform, new Vector2(1, 0), new Vector2(1, 0), Centre, new Vector2(-96, 40), new Vector2(160, 50), UIStyle.Accent);
        price.RaycastTarget = false;
        offer.lbPrice = UIKit.Fit(Value(price.Transform, "Label", 26f, Centre, Vector2.Zero, new Vector2(146, 42), TextAnchor.MiddleCenter, bold: true, color: DarkText), 12f);
    }

    /// <summary>One dot per page above the carousel's left corner, and the control that rebuilds the pages.</summary>
    public static void Indicators(Transform cards, UIEconomyScroll carousel)
    {
        // The left pivot makes the position the row's start: 24 of margin and one page width in
        // from the right edge, then 8 back inwards, gives -406. The height is 24 + 232 + 16 = 272,
        // which is 16 above the carousel's top.
        var active = Rect("PageDots", cards, new Vector2(1, 0), new Vector2(1, 0), new Vector2(0, 0.5f), new Vector2(-24 - Width + 8, 24 + Height + 16), new Vector2(80, 14));
        var row = active.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 8;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        // With sizing and stretching off, the dots keep their own 12 by 12 and the group only
        // spaces them. Two dots take 32 of the row's 80 units, and four (72) are the most that
        // fit.
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        // This parent and the next are inactive, so dots or pages placed under them disappear
        // without being destroyed.
        var hidden = Rect("HiddenDots", cards, Vector2.Zero, Vector2.Zero, Centre, Vector2.Zero, Vector2.Zero);
        hidden.SetActive(false);
        var parked = Rect("HiddenPages", cards, Vector2.Zero, Vector2.Zero, Centre, Vector2.Zero, Vector2.Zero);
        parked.SetActive(false);
        carousel.togglesActiveParent = active.Transform;
        carousel.togglesInActiveParent = hidden.Transform;
        carousel.disabledContentParent = parked.Transform;
        // One dot for each element present at this moment, in the same order, so a dot's place in
        // the array matches its page. All of them start in the visible row and look alike.
        carousel.toggles = carousel.elements.Select((_, i) =>
        {
            var dot = Rect("Dot" + i, active.Transform, Centre, Centre, Centre, Vector2.Zero, new Vector2(12, 12)).AddComponent<Image>();
            dot.Sprite = UISprites.Circle();
            dot.Color = new Color(1f, 1f, 1f, 0.7f);
            dot.RaycastTarget = false;
            return dot.GameObject;
        }).ToArray();
        carousel.GameObject.AddComponent<EconomyScrollRebuilder>().scroll = carousel;
    }

    /// <summary>The home's free credits for a video, above the garage card: shown only while a video can be watched.</summary>
    public static void RewardButton(Transform cards)
    {
        // Stands at the same height of 272 as the dots, but is measured from the left edge.
        var root = Rect("FreeCredits", cards, new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(24, 24 + Height + 16), new Vector2(300, 60));
        // The root stays active while there is no video: VideoCard hides it through a canvas group
        // that starts transparent and lets taps through. The labels below go on the card inside
        // that group, so they show and hide with it.
        var (video, card) = VideoCard<UIRewardButtonHome>(root, UIRewardButton.CurrencyRewardPlacement.currency_home, UIStyle.Accent);
        video.lbTittle = UIKit.Fit(Value(card.Transform, "Title", 22f, new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(180, 36), TextAnchor.MiddleLeft, bold: true, color: DarkText), 12f);
        video.lbAmount = UIKit.Fit(Value(card.Transform, "Amount", 24f, new Vector2(1, 0.5f), new Vector2(-54, 0), new Vector2(90, 36), TextAnchor.MiddleRight, bold: true, color: DarkText), 12f);
    }
}
