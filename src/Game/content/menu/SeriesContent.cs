/*
 * Builds the series screen: a reward panel on the left and a grid of fifteen series cards, three
 * rows of five, on the right. Series makes the root and a body of fixed size that is scaled to fit
 * its parent, then calls Grid and RewardPanel to fill it. Both store what they create in the
 * screen component, which is created first and passed along. The order of those calls also sets
 * what draws on top, and the cover for claiming depends on it. EntryCard builds one card and
 * configures it once its references are set.
 */
using System.Numerics;
using Zorq.Engine;
using static Zorq.Game.ContentKit;
using static Zorq.Game.Menu.MenuKit;

namespace Zorq.Game.Menu;

/// <summary>The series screen of the menu scene, and the rewards for star totals.</summary>
internal static class SeriesContent
{
    private static readonly Color Card = new(0.09f, 0.11f, 0.16f, 0.92f);
    private static readonly Color CardLight = new(0.15f, 0.18f, 0.24f, 0.96f);
    private static readonly Color Gold = new(1.0f, 0.78f, 0.18f);
    private static readonly Color Veil = new(0.05f, 0.07f, 0.10f, 0.82f);
    /// <summary>
    /// The body's size and all grid positions are worked out from these, so a change moves the
    /// cards and resizes the body together. Font sizes and the offsets inside a card are fixed
    /// numbers and do not follow.
    /// </summary>
    private const float Panel = 360f, Entry = 136f, EntryHeight = 128f, Gap = 10f, RowLabel = 110f;

    public static UISeriesScreen Series(Transform safe, UITopbar bar)
    {
        var root = ScreenRoot(safe, "UISeriesScreen", out var content);
        var screen = root.AddComponent<UISeriesScreen>();
        screen.topBars = [bar];
        screen.topBarSequenceType = TopbarSequenceType.CrossFade;
        BackVeil(root.Transform, Veil);

        // Width is 110 + 680 + 40 = 830. Height is three cards, two row gaps of 16 and a header
        // strip of 60: 384 + 32 + 60 = 476. With the panel and its gap of 24 the body is 1214 by
        // 476.
        float gridWidth = RowLabel + 5 * Entry + 4 * Gap, height = 3 * EntryHeight + 2 * 16 + 60;
        var body = Rect("Body", content, Centre, Centre, Centre, Vector2.Zero, new Vector2(Panel + 24 + gridWidth, height));
        body.AddComponent<ScaleToFitParent>().Margin = new RectOffset(16, 16, 14, 14);

        // while the free-mode reward waits, everything but the reward is covered
        var fade = Fill("FadeClaim", body.Transform).AddComponent<Image>();
        var fadeRect = (RectTransform)fade.Transform;
        // Adds 4000 to the body's size in both directions, so the cover reaches far past the
        // body's edges.
        fadeRect.SizeDelta = new Vector2(4000, 4000);
        fade.Color = new Color(0.02f, 0.03f, 0.05f, 0.7f);
        // Catches presses, so the cards underneath cannot be opened while the cover is on.
        fade.RaycastTarget = true;
        fade.GameObject.SetActive(false);
        screen.fadeClaim = fade.GameObject;

        Grid(body.Transform, screen, gridWidth, height);
        // Lifts the cover above the grid. RewardPanel has to come after this line: its panel then
        // lands above the cover and its claim button can still be pressed.
        fade.Transform.SetAsLastSibling();
        RewardPanel(body.Transform, screen, height);
        Transitions(screen, content, slide: 60f);
        return screen;
    }

    private static void Grid(Transform body, UISeriesScreen screen, float width, float height)
    {
        var grid = Rect("Series", body, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(width, height));
        var total = UIKit.RoundedPanel("Total", grid.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(RowLabel, 0), new Vector2(220, 44), CardLight);
        total.RaycastTarget = false;
        UIKit.Icon("Star", total.Transform, UISprites.Star, new Vector2(0, 0.5f), new Vector2(26, 0), 30f);
        // Centred at 126 and 160 wide, the text starts at 46, just past the star, which ends at
        // 41.
        screen.lbTotalStars = UIKit.Fit(Value(total.Transform, "Stars", 24f, new Vector2(0, 0.5f), new Vector2(46 + 80, 0), new Vector2(160, 36), TextAnchor.MiddleLeft, bold: true), 12f);
        var hint = UIKit.Fit(Text(grid.Transform, "FirstTime", "str_series_start_here", 22f, new Vector2(1, 1), new Vector2(-200, -22), new Vector2(380, 36), TextAnchor.MiddleRight, bold: true, color: UIStyle.Accent), 12f);
        hint.GameObject.SetActive(false);
        screen.firstFade = hint.GameObject;

        (string key, Zorq.Game.Series.SeriesTerrain terrain)[] rows =
            [("str_series_forest", Zorq.Game.Series.SeriesTerrain.FOREST), ("str_series_mountain", Zorq.Game.Series.SeriesTerrain.MOUNTAIN), ("str_series_desert", Zorq.Game.Series.SeriesTerrain.DESERT)];
        // The order of the rows decides which ids stand beside which label: the first row holds 1
        // to 5, the second 6 to 10, the third 11 to 15. Swapping rows changes the labels but not
        // the ids.
        for (int r = 0; r < rows.Length; r++)
        {
            // Centre of the row, below the header strip: -124, -268 and -412. The last row ends at
            // -476, exactly the grid's height.
            float y = -60 - r * (EntryHeight + 16) - EntryHeight / 2;
            var label = UIKit.Fit(Text(grid.Transform, "Row" + r, rows[r].key, 22f, new Vector2(0, 1), new Vector2(RowLabel / 2 - 4, y), new Vector2(RowLabel - 12, 56), TextAnchor.MiddleLeft, bold: true, color: UIStyle.TextMuted), 11f, wrap: true);
            label.UpperCase = true;
            for (int c = 0; c < 5; c++)
            {
                int id = r * 5 + c + 1;
                var entry = EntryCard(grid.Transform, screen, id, new Vector2(RowLabel + c * (Entry + Gap) + Entry / 2, y));
                if (id == 1)
                {
                    // Ten units larger than the card, so a rim of 5 shows around it. It is a
                    // sibling moved to the back because a child of the card would draw over it.
                    var highlight = UIKit.RoundedPanel("FirstLevel", grid.Transform, new Vector2(0, 1), new Vector2(0, 1), Centre, entry, new Vector2(Entry + 10, EntryHeight + 10), UIStyle.Accent);
                    highlight.RaycastTarget = false;
                    highlight.Transform.SetAsFirstSibling();
                    highlight.GameObject.SetActive(false);
                    screen.fstLevel = highlight.GameObject;
                }
            }
        }
    }

    /// <summary>
    /// Returns the position it was given, which lets Grid place the highlight around the first
    /// card.
    /// </summary>
    private static Vector2 EntryCard(Transform grid, UISeriesScreen screen, int id, Vector2 position)
    {
        var card = UIKit.RoundedPanel("Serie" + id, grid, new Vector2(0, 1), new Vector2(0, 1), Centre, position, new Vector2(Entry, EntryHeight), Card);
        var item = card.GameObject.AddComponent<UISeriesItem>();
        item.serieID = id;
        item.screen = screen;
        CardButton(card, item.LoadLevel);
        item.lbTitle = UIKit.Fit(Value(card.Transform, "Title", 22f, new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(Entry - 16, 30), TextAnchor.MiddleCenter, bold: true), 12f);
        // the kind of run, as the economy's series say
        bool transport = ManagerData.instance?.seriesQuery?.GetChallenge(id)?.challengeType == Zorq.Game.Series.SeriesChallenge.TRANSPORTER;
        UIKit.Icon("Kind", card.Transform, transport ? UISprites.Transport : UISprites.Trial, new Vector2(0.5f, 0.5f), new Vector2(0, 4), 40f, UIStyle.TextMuted);
        item.stars = new GameObject[3];
        for (int k = 0; k < 3; k++)
        {
            // k - 1 centres the three stars on the card, at -34, 0 and 34. A grey star stays in
            // place beneath each gold one, and the item gets just the gold ones to switch.
            var at = new Vector2((k - 1) * 34, 24);
            UIKit.Icon("Star" + (k + 1) + "Off", card.Transform, UISprites.Star, new Vector2(0.5f, 0), at, 30f, new Color(0.3f, 0.33f, 0.4f));
            var lit = UIKit.Icon("Star" + (k + 1), card.Transform, UISprites.Star, new Vector2(0.5f, 0), at, 30f, Gold);
            lit.GameObject.SetActive(false);
            item.stars[k] = lit.GameObject;
        }
        var locked = UIKit.RoundedPanel("Locked", card.Transform, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero, new Color(0.05f, 0.06f, 0.09f, 0.82f));
        // The cover darkens the card but lets presses through, so a press on a locked card can
        // still reach LoadLevel.
        locked.RaycastTarget = false;
        UIKit.Icon("Lock", locked.Transform, UISprites.Lock, Centre, Vector2.Zero, 44f, UIStyle.TextMuted);
        locked.GameObject.SetActive(false);
        item.locked = locked.GameObject;
        // Comes last, when the id, the screen, the title, the stars and the lock are all set.
        item.Configure();
        return position;
    }

    /// <summary>
    /// Places several alternatives on the same spot and gives the screen a reference to each, so
    /// that it can pick what to show.
    /// </summary>
    private static void RewardPanel(Transform body, UISeriesScreen screen, float height)
    {
        var panel = UIKit.RoundedPanel("Reward", body, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(Panel, height), UIStyle.PanelSolid);
        panel.RaycastTarget = true;
        var title = UIKit.Fit(Text(panel.Transform, "Title", "str_series_next_reward", 30f, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(Panel - 40, 44), TextAnchor.MiddleCenter, bold: true, color: UIStyle.Accent), 14f);
        title.UpperCase = true;

        // Shifting the centre down by 34 and cutting 68 off the height lowers the top edge by 68
        // and leaves the bottom edge in place. That clears the title, which ends 62 below the
        // panel's top.
        var reward = Rect("RewardBody", panel.Transform, Vector2.Zero, Vector2.One, Centre, new Vector2(0, -34), new Vector2(0, -68));
        screen.rewardBody = reward;
        // Currency, car and free mode use this same rectangle and none is hidden here. Shown
        // together they would overlap, so the screen has to leave just one of them active.
        var currency = Rect("Currency", reward.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2(0, -100), new Vector2(Panel - 40, 170));
        UIKit.Icon("Coin", currency.Transform, UISprites.Currency, new Vector2(0.5f, 1), new Vector2(0, -56), 96f);
        screen.lbNextRewardInfo = UIKit.Fit(Value(currency.Transform, "Amount", 34f, new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(Panel - 60, 44), TextAnchor.MiddleCenter, bold: true, color: Gold), 16f);
        screen.currencyReward = currency;
        var car = Rect("Car", reward.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2(0, -100), new Vector2(Panel - 40, 170));
        UIKit.Icon("Silhouette", car.Transform, UISprites.Car, Centre, Vector2.Zero, 200f, UIStyle.Accent with { a = 0.85f });
        var raw = Rect("Miniature", car.Transform, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero).AddComponent<RawImage>();
        raw.RaycastTarget = false;
        screen.spCar = raw;
        screen.carReward = car;
        var free = Rect("FreeMode", reward.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2(0, -100), new Vector2(Panel - 40, 170));
        UIKit.Icon("Icon", free.Transform, UISprites.Distance, new Vector2(0.5f, 1), new Vector2(0, -56), 96f);
        UIKit.Fit(Text(free.Transform, "Label", "str_series_free_mode", 28f, new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(Panel - 60, 40), TextAnchor.MiddleCenter, bold: true), 14f);
        screen.freeModeReward = free;

        var needed = UIKit.RoundedPanel("Needed", reward.Transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), Centre, new Vector2(0, 136), new Vector2(200, 48), CardLight);
        needed.RaycastTarget = false;
        UIKit.Icon("Star", needed.Transform, UISprites.Star, new Vector2(0, 0.5f), new Vector2(30, 0), 32f);
        // Centred at 116 and 128 wide, so the number starts at 52, right of the star that ends at
        // 46.
        screen.lbNextRewardStars = UIKit.Fit(Value(needed.Transform, "Stars", 26f, new Vector2(0, 0.5f), new Vector2(52 + 64, 0), new Vector2(128, 40), TextAnchor.MiddleLeft, bold: true), 14f);
        screen.claimAvailable = Button(reward.Transform, "Claim", "str_general_claim", true, new Vector2(0.5f, 0), new Vector2(0, 58), new Vector2(Panel - 80, 68), screen.ClaimReward).GameObject;
        // Shares its centre with the claim button, so the two are meant as alternatives: claim, or
        // a note that more stars are needed.
        screen.claimNot = Pill(reward.Transform, "MoreStars", "str_series_more_stars", CardLight, UIStyle.TextMuted, new Vector2(0.5f, 0), new Vector2(0, 58), new Vector2(Panel - 80, 56));

        // Fills the same area as the reward body but is its sibling, not its child, so it can be
        // shown while the body is switched off.
        var done = Rect("AllCompleted", panel.Transform, Vector2.Zero, Vector2.One, Centre, new Vector2(0, -34), new Vector2(0, -68));
        UIKit.Icon("Trophy", done.Transform, UISprites.Trophy, new Vector2(0.5f, 0.5f), new Vector2(0, 40), 110f);
        UIKit.Fit(Text(done.Transform, "Label", "str_series_all_claimed", 26f, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(Panel - 60, 70), TextAnchor.MiddleCenter, bold: true), 14f, wrap: true);
        done.SetActive(false);
        screen.allCompleted = done;
    }
}
