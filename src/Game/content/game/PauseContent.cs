/*
 * Builds the pause screens, the warning before the garage and a plain store screen, and registers
 * a builder for each under its component's template path. BuildPause makes both pause variants: it
 * lays out a centred block of three columns and lets one helper fill each card. The helpers store
 * the labels and objects that change at run time in fields of the pause component, and wire
 * buttons straight to its methods. Only the steering card takes no pause component, since its
 * UIControlsHut holds its own tiles.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Menu;
using Zorq.Packages.Tweening;
using static Zorq.Game.ContentKit;
using static Zorq.Game.Menu.MenuKit;
using Icon = Zorq.Game.Content.HudIcons.Icon;

namespace Zorq.Game.Content;

/// <summary>
/// The pause screens ("P_UI_UIPause", "P_UI_UIPauseChallenge") over the standing drive, under the scene's top bar: the
/// progress card (cars, challenges, blueprints, distance) over the distance reward card on the left, the next car by
/// distance in the middle, the steering chooser over the button column on the right; and the confirmation before the
/// garage ("P_UI_UIReturnHomeWarningPopup").
/// </summary>
internal static class PauseContent
{
    /// <summary>
    /// Card is the ground of the main panels; CardLight marks the areas set into them, such as the
    /// car stage and the reward's progress bar.
    /// </summary>
    private static readonly Color Card = new(0.09f, 0.11f, 0.16f, 0.92f);
    private static readonly Color CardLight = new(0.15f, 0.18f, 0.24f, 0.95f);
    /// <summary>
    /// Top and Bottom are the heights kept free above and below the columns. Both card widths go
    /// into the total in BuildPause, so changing one resizes the block as well.
    /// </summary>
    private const float Top = TopBarHeight + 16f, Bottom = 84f, ColumnWidth = 380f, MiddleWidth = 400f, Gap = 24f;
    /// <summary>The button column: its width and height before the rows are stacked.</summary>
    public static readonly Vector2 ButtonColumn = new(300f, 340f);

    public static void RegisterTemplates()
    {
        // The lambdas only pick the type argument; both screens run the same builder, and
        // BuildButtons later tests the component's type for the rows that differ.
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIPause)), root => BuildPause<UIPause>(root));
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIPauseChallenge)), root => BuildPause<UIPauseChallenge>(root));
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIReturnHomeWarningPopup)), BuildWarning);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIStoreScreen)), BuildStoreScreen);
    }

    /// <summary>
    /// T must be UIPause or derive from it, because the helpers fill fields declared for UIPause.
    /// The component is added before the helpers run, as they write to it and bind its methods to
    /// the buttons.
    /// </summary>
    private static void BuildPause<T>(GameObject root) where T : UIPause, new()
    {
        UIContent.PanelRoot(root, typeof(T).Name);
        root.AddComponent<CanvasGroup>();
        var pause = root.AddComponent<T>();
        pause.topBarSequenceType = TopbarSequenceType.FallDown;
        var dim = Fill("Dim", root.Transform);
        dim.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.05f, 0.62f);
        // The area stretches with the screen. Shrinking it by Top + Bottom and moving its centre
        // by half their difference leaves exactly Top free above and Bottom below; the sides keep
        // 24 each.
        var content = Rect("Content", root.Transform, Vector2.Zero, Vector2.One, Centre, new Vector2(0, (Bottom - Top) / 2), new Vector2(-2 * Gap, -(Top + Bottom)));
        content.AddComponent<CanvasGroup>();
        // This gives 2 × 380 + 400 + 2 × 24 = 1208. The outer cards sit on the block's edges and
        // the middle card at its centre, from 404 to 804, so a gap of 24 is left on either side of
        // it.
        float width = 2 * ColumnWidth + MiddleWidth + 2 * Gap;
        // the three columns shrink together when the window leaves less than they need
        var columnsGo = Rect("Columns", content.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(width, 540));
        columnsGo.AddComponent<ScaleToFitParent>();
        var columns = columnsGo.Transform;

        BuildProgress(columns, pause);
        BuildReward(columns, pause);
        BuildNextCar(columns, pause);
        BuildSteering(columns);
        BuildButtons(columns, pause);
    }

    // ---- the left column: progress and the distance reward ----------------------------------------------------

    private static void BuildProgress(Transform columns, UIPause pause)
    {
        // This card hangs from the top and the reward card stands on the bottom: 262 + 254 = 516
        // of the block's 540, which leaves the same 24 between them as between the columns.
        var card = UIKit.RoundedPanel("Progress", columns, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(ColumnWidth, 262), Card);
        card.RaycastTarget = false;
        Heading(card.Transform, "str_pause_progress");
        // The row numbers set the height and go into the object names, so they must differ within
        // a card. The value labels are kept in the component, which is how the screen can fill
        // them in.
        pause.carCollectionInfo = StatRow(card.Transform, 0, UISprites.Car, "str_pause_cars");
        pause.challengesInfo = StatRow(card.Transform, 1, UISprites.Trophy, "str_pause_challenges");
        pause.blueprintsInfo = StatRow(card.Transform, 2, UISprites.Blueprint, "str_pause_blueprints");
        pause.distanceInfo = StatRow(card.Transform, 3, UISprites.Distance, "str_pause_distance");
    }

    /// <summary>
    /// The position and width come from ColumnWidth, so this suits cards of the side columns only;
    /// the wider middle card builds its own heading.
    /// </summary>
    private static void Heading(Transform card, string key)
    {
        var heading = Text(card, "Heading", key, 24f, new Vector2(0, 1), new Vector2(ColumnWidth / 2, -28), new Vector2(ColumnWidth - 40, 32), TextAnchor.MiddleLeft, bold: true, color: UIStyle.Accent);
        heading.UpperCase = true;
        UIKit.Fit(heading, 14f);
    }

    /// <summary>
    /// Adds an icon, a localized label and an empty value label, and returns only the value, the
    /// part that changes.
    /// </summary>
    private static TextLabel StatRow(Transform card, int row, int icon, string key)
    {
        // Rows are 48 apart: rows 0 to 3 lie at -76, -124, -172 and -220. A fifth at -268 would
        // fall outside the 262 high progress card.
        float y = -76 - row * 48;
        UIKit.Icon("Icon" + row, card, icon, new Vector2(0, 1), new Vector2(40, y), 34f, UIStyle.TextMuted);
        UIKit.Fit(Text(card, "Label" + row, key, 22f, new Vector2(0, 1), new Vector2(150, y), new Vector2(170, 34)), 12f);
        return UIKit.Fit(Value(card, "Value" + row, 26f, new Vector2(1, 1), new Vector2(-90, y), new Vector2(150, 34), TextAnchor.MiddleRight, bold: true), 14f);
    }

    /// <summary>
    /// The lower part of the card has two states in one place, the distance left and the claim
    /// button. Both are built here and handed to the component as objects to be switched on and
    /// off.
    /// </summary>
    private static void BuildReward(Transform columns, UIPause pause)
    {
        var card = UIKit.RoundedPanel("DistanceReward", columns, new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), Vector2.Zero, new Vector2(ColumnWidth, 254), Card);
        card.RaycastTarget = false;
        Heading(card.Transform, "str_pause_distance_reward");
        UIKit.Icon("Coin", card.Transform, UISprites.Currency, new Vector2(0, 1), new Vector2(56, -100), 64f);
        pause.distanceRewardCredits = UIKit.Fit(Value(card.Transform, "Credits", 30f, new Vector2(0, 1), new Vector2(226, -84), new Vector2(250, 40), bold: true, color: UIStyle.Accent), 16f);
        pause.distanceRewardTotal = UIKit.Fit(Value(card.Transform, "Total", 20f, new Vector2(0, 1), new Vector2(226, -120), new Vector2(250, 30), color: UIStyle.TextMuted), 12f);

        // while the reward is on its way: what is left to drive
        var progress = Rect("Progress", card.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(-40, 72));
        var back = UIKit.RoundedPanel("Back", progress.Transform, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero, CardLight);
        back.RaycastTarget = false;
        UIKit.Icon("Road", progress.Transform, UISprites.Distance, new Vector2(0, 0.5f), new Vector2(34, 0), 34f, UIStyle.TextMuted);
        pause.distanceRewardCurrent = UIKit.Fit(Value(progress.Transform, "Left", 24f, new Vector2(0.5f), new Vector2(22, 0), new Vector2(250, 40), TextAnchor.MiddleCenter, bold: true), 12f);
        // The holder is stored, not the label, so that switching it off takes the back, the icon
        // and the text along.
        pause.distanceRewardGO = progress;

        // once it is ready: its claim
        var claim = MenuKit.Button(card.Transform, "ClaimReward", "str_general_claim", true, new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(300, 72), pause.ClaimDistanceReward);
        pause.distanceRewardClaimButton = claim.GameObject;
        // The template starts with the claim hidden and the progress strip visible, so the two do
        // not overlap before the screen sets their state.
        claim.GameObject.SetActive(false);
    }

    // ---- the middle: the next car ---------------------------------------------------------------------------

    private static void BuildNextCar(Transform columns, UIPause pause)
    {
        var card = UIKit.RoundedPanel("NextCar", columns, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Centre, Vector2.Zero, new Vector2(MiddleWidth, 540), Card);
        card.RaycastTarget = false;
        var heading = Text(card.Transform, "Heading", "str_pause_next_car", 24f, new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(MiddleWidth - 40, 32), TextAnchor.MiddleCenter, bold: true, color: UIStyle.Accent);
        heading.UpperCase = true;
        UIKit.Fit(heading, 14f);
        var stage = UIKit.RoundedPanel("Stage", card.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(MiddleWidth - 40, 190), CardLight);
        stage.RaycastTarget = false;
        // The faint silhouette is added before the picture and so lies under it: it fills the
        // stage as long as the picture shows nothing over it.
        UIKit.Icon("Silhouette", stage.Transform, UISprites.Car, Centre, Vector2.Zero, 120f, new Color(1, 1, 1, 0.12f));
        // Stretched to the stage less 12, the picture keeps a border of 6 on every side.
        var picture = Rect("Car", stage.Transform, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new Vector2(-12, -12)).AddComponent<RawImage>();
        picture.RaycastTarget = false;
        pause.spCarToUnlock = picture;

        // The stage ends 56 + 190 = 246 below the card's top, so the list starts 16 under it.
        var list = Rect("Requirements", card.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -262), new Vector2(0, 150));
        var rows = list.AddComponent<UIGarageRequirements>();
        rows.lbStatus = UIKit.Fit(Value(list.Transform, "Status", 22f, new Vector2(1, 1), new Vector2(-130, -14), new Vector2(240, 30), TextAnchor.MiddleRight, bold: true), 12f);
        // Exactly two rows are built, 60 apart, and the list's height of 150 is cut to them; the
        // array order is their order from top to bottom.
        rows.requirements = [MenuScreensContent.RequirementRow(list.Transform, new Vector2(0, -58)), MenuScreensContent.RequirementRow(list.Transform, new Vector2(0, -118))];
        pause.uiGarageRequirements = rows;

        // The button does not leave the drive directly: it goes through ShowWarning.
        MenuKit.Button(card.Transform, "Garage", "str_pause_garage", false, new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(MiddleWidth - 80, 72), pause.ShowWarning, UISprites.Car);
        // Despite the field's name, this is the middle card. Hiding it takes the car, the
        // requirements and the garage button away together.
        pause.rightPanel = card.GameObject;
    }

    // ---- the right column: steering, then the buttons --------------------------------------------------------

    /// <summary>The steering schemes as a row of icons, the chosen one lit: wheel, tilt, arrow buttons.</summary>
    private static void BuildSteering(Transform columns)
    {
        var card = UIKit.RoundedPanel("Steering", columns, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(ColumnWidth, 172), Card);
        card.RaycastTarget = false;
        var label = Text(card.Transform, "ControlsTitle", "str_pause_controls", 24f, new Vector2(0, 1), new Vector2(ColumnWidth / 2, -28), new Vector2(ColumnWidth - 40, 32), TextAnchor.MiddleLeft, bold: true, color: UIStyle.Accent);
        label.UpperCase = true;
        var row = Rect("Controls", card.Transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(ColumnWidth - 40, 100));
        var hut = row.AddComponent<UIControlsHut>();
        // The order here is the order on screen and in hut.controls. Each entry gives the name
        // suffix, the icon and the control type its tile stands for.
        var schemes = new[] { ("Wheel", Icon.Wheel, ControlType.Wheel), ("Tilt", Icon.Tilt, ControlType.Accelerometer), ("Arrows", Icon.Arrows, ControlType.Buttons) };
        hut.controls = new UIControl[schemes.Length];
        for (int i = 0; i < schemes.Length; i++)
        {
            var (name, icon, type) = schemes[i];
            // Subtracting 1 centres three tiles: they sit at -116, 0 and 116, spanning 332 of the
            // row's 340. Another scheme needs a new offset and smaller steps, or its tile leaves
            // the row.
            var tile = UIKit.RoundedPanel("Control" + name, row.Transform, Centre, Centre, Centre, new Vector2((i - 1) * 116f, 0), new Vector2(100, 100), UIKit.PanelLight);
            var control = tile.GameObject.AddComponent<UIControl>();
            control.control = type;
            var img = Rect("Icon", tile.Transform, Centre, Centre, Centre, Vector2.Zero, new Vector2(64, 64)).AddComponent<Image>();
            // The first request for an icon paints it into the atlas of the current UI system, so
            // that system must exist when this builder runs.
            img.Sprite = HudIcons.Get(icon);
            img.Color = Color.white;
            // The icon lets presses through to the tile, which carries the UIControl.
            img.RaycastTarget = false;
            control.sprite = img;
            // The faded colour differs from the icon's white only in its alpha of 0.3, so an unlit
            // icon stays white but faint.
            control.colorFadeout = new Color(1f, 1f, 1f, 0.3f);
            hut.controls[i] = control;
        }
    }

    /// <summary>The button column: one row per button, stacked by <see cref="UIPauseButtonsAdjustement"/> when the screen is configured.</summary>
    private static void BuildButtons(Transform columns, UIPause pause)
    {
        var column = Rect("Buttons", columns, new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), Vector2.Zero, ButtonColumn);
        // All rows are created in the same place, the column's top right corner, and would cover
        // each other until this component has spread them.
        var adjust = column.AddComponent<UIPauseButtonsAdjustement>();
        adjust.widthIndexOffset = 16f;
        pause.buttonsAdjustement = adjust;
        Row(column.Transform, "Resume", "str_pause_resume", true, pause.GoToGame, UISprites.Back);
        // Row returns the holder, so hiding photoButton removes the whole row and not just the
        // button inside it.
        pause.photoButton = Row(column.Transform, "Photo", "str_pause_photo", false, pause.GoToPhotoMode, UISprites.Video);
        // The challenge screen gets Retry and Leave but no RateUs, which makes five rows against
        // four. At 60 each that is 300 or 240, within the column's 340.
        if (pause is UIPauseChallenge)
        {
            Row(column.Transform, "Retry", "str_challenge_retry", false, pause.ResetChallenge, UISprites.Clock);
            Row(column.Transform, "Leave", "str_pause_leave", false, pause.GoToActionPhase, UISprites.Distance);
        }
        Row(column.Transform, "MainMenu", "str_pause_main_menu", false, pause.GoToMainmenu, UISprites.Home);
        if (pause is not UIPauseChallenge) Row(column.Transform, "RateUs", "str_pause_rate_us", false, pause.RateUs, UISprites.Star);
    }

    /// <summary>A row of the column: a holder (what the column stacks) with its button inside; returns the holder.</summary>
    private static GameObject Row(Transform column, string name, string key, bool main, Action action, int icon)
    {
        var holder = Rect(name + "Row", column, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(ButtonColumn.X, 60));
        var button = MenuKit.Button(holder.Transform, name, key, main, Centre, Vector2.Zero, new Vector2(ButtonColumn.X, 60), action, icon);
        var rt = (RectTransform)button.Transform;
        // The button arrives with a fixed size of 300 by 60. Once the anchors stretch it, the size
        // counts as an addition to the holder's, so it has to be replaced too: -12 gives 48 in a
        // 60 high row, with 6 free above and below.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = Centre;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(0, -12);
        return holder;
    }

    // ---- the confirmation and the store screen ---------------------------------------------------------------

    private static void BuildWarning(GameObject root)
    {
        // The two answers sit at -140 and 140 and are 240 wide, which leaves 40 between them. No
        // only closes the popup; Yes, drawn as the main button, goes through YesButton.
        UIContent.PanelRoot(root, nameof(UIReturnHomeWarningPopup));
        var popUp = root.AddComponent<UIReturnHomeWarningPopup>();
        var box = UIContent.PopUpFrame(popUp, new Vector2(620, 340));
        var title = Text(box, "Title", "str_pause_garage_warning_title", 36f, new Vector2(0.5f, 1), new Vector2(0, -54), new Vector2(560, 50), TextAnchor.MiddleCenter, bold: true);
        title.UpperCase = true;
        UIKit.Fit(title, 18f);
        var text = Text(box, "Text", "str_pause_garage_warning_text", 24f, new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(540, 100), TextAnchor.MiddleCenter);
        // Unlike the one-line labels, the message may wrap, so it uses its 100 of height before it
        // has to shrink towards size 14.
        UIKit.Fit(text, 14f, wrap: true);
        MenuKit.Button(box, "No", "str_general_no", false, new Vector2(0.5f, 0), new Vector2(-140, 60), new Vector2(240, 68), popUp.ClosePopup);
        MenuKit.Button(box, "Yes", "str_general_yes", true, new Vector2(0.5f, 0), new Vector2(140, 60), new Vector2(240, 68), popUp.YesButton);
    }

    /// <summary>The previous version's store screen: a title and back over a veil.</summary>
    private static void BuildStoreScreen(GameObject root)
    {
        UIContent.PanelRoot(root, nameof(UIStoreScreen));
        var screen = root.AddComponent<UIStoreScreen>();
        // The veil is added first so that the title and the back button lie over it.
        Fill("Veil", root.Transform).AddComponent<Image>().Color = UIStyle.PanelSolid;
        var title = Text(root.Transform, "Title", "str_home_get_credits", 44f, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(800, 60), TextAnchor.MiddleCenter, bold: true);
        title.UpperCase = true;
        MenuKit.Button(root.Transform, "Back", "str_general_back", false, new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(260, 68), screen.GoBack);
    }
}
