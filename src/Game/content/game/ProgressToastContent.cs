/*
 * Builds the widget trees of four car toasts in code and registers them as templates.
 * RegisterTemplates pairs the template path of a toast type with its builder; a builder receives
 * the root object, adds the toast component, creates the widgets and stores references to them in
 * the component's fields, through which the toast later drives them. The progress toast is put
 * together from a thumbnail and three phase builders that write into the phase objects the
 * component owns. The other three start from Card and share its frame. Nothing here animates by
 * itself or keeps state between builds; sizes are canvas units and x mostly counts from a left
 * edge.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Packages.Tweening;
using static Zorq.Game.ContentKit;

namespace Zorq.Game.Content;

/// <summary>
/// The car-progress toasts of a drive. "P_UI_UIProgressToast" stands at the left edge under the HUD's top buttons: the
/// car's thumbnail card, and beside it a lane (cut to its rectangle) where the three phases slide: the milestone with
/// its gauge and percentage, the rows of the car's conditions, and the claim. The navigator's car toasts (one-panel
/// progress, new car, blueprint) are small cards at the same place.
/// </summary>
internal static class ProgressToastContent
{
    /// <summary>Canvas units: the thumbnail's rectangle (its card starts at the margin), the lane beside it, the toast's height.</summary>
    public const float ThumbWidth = 228f, LaneWidth = 470f, Height = 136f, Overlap = 0f;
    /// <summary>Where the toast's middle stands above the screen's middle: under the top left buttons, clear of the steering.</summary>
    public const float Lift = 40f;
    /// <summary>
    /// Taken from the HUD so that the toast cards keep the same distance from the screen's edge.
    /// ThumbWidth has to stay larger than this, because the thumbnail's card is ThumbWidth - Margin
    /// wide.
    /// </summary>
    private const float Margin = HudContent.Margin;

    /// <summary>
    /// The row colours serve twice: BuildRow paints a new row with the not completed pair, and
    /// BuildPhase2 hands both pairs to the phase so that a row can be recoloured at run time.
    /// Change them here and both uses stay in step.
    /// </summary>
    private static readonly Color RowNotCompleted = new(0.16f, 0.19f, 0.25f, 0.96f);
    private static readonly Color RowCompleted = new(0.17f, 0.47f, 0.26f, 0.96f);
    private static readonly Color GlowNotCompleted = new(1.0f, 0.62f, 0.10f, 0.9f);
    private static readonly Color GlowCompleted = new(0.50f, 1.0f, 0.60f, 1f);

    /// <summary>
    /// The path is derived from the component's type, so a lookup by the same type arrives at the
    /// builder registered here. This has to run before one of these toasts is asked for, and a new
    /// toast type needs its own line.
    /// </summary>
    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIProgressToast)), BuildProgressToast);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIUnlockProgressToast)), BuildUnlockProgressToast);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UINewCarToast)), BuildNewCarToast);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIBlueprintToast)), BuildBlueprintToast);
    }

    // ---- the progress toast -------------------------------------------------------------------------------

    private static void BuildProgressToast(GameObject root)
    {
        // The progress toast sets up its root itself; the three smaller toasts get the same call
        // through Card.
        UIContent.PanelRoot(root, nameof(UIProgressToast));
        var toast = root.AddComponent<UIProgressToast>();
        toast.durationPhase1 = 1.5f;
        toast.durationPhase2 = 1.5f;
        // No image built here uses these three sprites. The challenge icons of phase 1 and of the
        // challenge row start as trophies, and the component holds these for the particular kinds
        // of challenge.
        toast.imgIconTrial = UISprites.Icon(UISprites.Trial);
        toast.imgIconRadar = UISprites.Icon(UISprites.Radar);
        toast.imgIconDestruction = UISprites.Icon(UISprites.Destruction);

        // Anchor and pivot both sit at the middle of the left side, so the box starts at the
        // screen's edge and grows to the right: 228 + 470 = 698 units wide, its middle 40 above
        // the screen's middle. The margin is left to the thumbnail's card inside.
        var box = Rect("Toast", root.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, Lift), new Vector2(ThumbWidth + LaneWidth, Height));
        // One group over the thumbnail and the lane lets the whole toast fade together, apart from
        // the groups of the single phases.
        toast.mainPanel = box.AddComponent<CanvasGroup>();
        // the lane first, right of the thumbnail's card: the phases come out of the card's edge
        var lane = Rect("Lane", box.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(ThumbWidth - Overlap, 0), new Vector2(LaneWidth, Height));
        // The mask is what hides a phase parked outside the lane. Without it the panels waiting at
        // the left would show across the thumbnail and its margin.
        lane.AddComponent<RectMask2D>();
        // The phase builders fill objects that belong to the component, so cPhase1, cPhase2 and
        // cPhase3 must exist as soon as the component has been added.
        BuildPhase1(lane.Transform, toast.cPhase1);
        BuildPhase2(lane.Transform, toast.cPhase2);
        BuildPhase3(lane.Transform, toast);
        BuildThumbnail(box.Transform, toast);
    }

    /// <summary>
    /// Nests the card inside a wider invisible rectangle. The toast moves that outer rectangle, and
    /// card, backdrop, picture and edge follow as its children.
    /// </summary>
    private static void BuildThumbnail(Transform parent, UIProgressToast toast)
    {
        // the sliding rectangle reaches the screen's edge, so the card leaves the screen whole; the card keeps the margin
        var slide = Rect("Thumbnail", parent, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(ThumbWidth, Height)).AddComponent<Image>();
        // The image draws nothing and takes no touches; it is there as the handle the component
        // keeps for the slide.
        slide.Color = Color.clear;
        slide.RaycastTarget = false;
        toast.imgCarThumbnail = slide;
        // Starts at Margin and is ThumbWidth - Margin wide, so its right end falls at ThumbWidth,
        // which is where the lane begins while Overlap is 0.
        var card = UIKit.RoundedPanel("Card", slide.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Margin, 0), new Vector2(ThumbWidth - Margin, Height), UIStyle.PanelSolid);
        card.RaycastTarget = false;
        // Stretched over the card with 8 units free at each side. The height is cut by 24 and the
        // middle raised by 4, which leaves 8 above and 16 below; the accent strip, from 6 to 10
        // above the card's bottom, lies in that lower gap.
        var backdrop = UIKit.RoundedPanel("Backdrop", card.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, 4), new Vector2(-16, -24), new Color(0.20f, 0.24f, 0.32f, 1f));
        backdrop.Sprite = UISprites.Rounded(10);
        backdrop.RaycastTarget = false;
        // The generic car glyph lies beneath the picture, which is created after it and fills the
        // same backdrop. The component gets both, so the glyph can stand in while there is no
        // picture to show.
        var icon = UIKit.Icon("CarIcon", backdrop.Transform, UISprites.Car, new Vector2(0.5f), Vector2.Zero, 84f, new Color(0.62f, 0.68f, 0.78f));
        toast.imgCarIcon = icon;
        var picture = Rect("Picture", backdrop.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).AddComponent<RawImage>();
        picture.RaycastTarget = false;
        toast.imgCarPicture = picture;
        // The strip spans the card's width less 28, which is 14 free at each end and clears the
        // rounded corners.
        var edge = Rect("Edge", card.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(-28, 4)).AddComponent<Image>();
        edge.Color = UIStyle.Accent;
        edge.RaycastTarget = false;
    }

    /// <summary>A phase's panel in the lane, waiting out of sight to its left, fully transparent.</summary>
    private static Image PhasePanel(string name, Transform lane, float width, float height, out RectTransform? rect, out CanvasGroup? group)
    {
        // With the pivot at the left, x = -100 - width puts the panel's right end 100 units before
        // the lane. A panel 470 wide starts at -570 and ends at -100, so the lane's mask cuts it
        // away completely until it is moved in.
        var panel = UIKit.RoundedPanel(name, lane, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(-100 - width, 0), new Vector2(width, height), UIStyle.PanelSolid);
        panel.RaycastTarget = false;
        // Both references go straight into the caller's phase object: the rectangle for the slide,
        // the group for the fade. A phase becomes visible once it has been moved and its alpha
        // raised as well.
        rect = (RectTransform)panel.Transform;
        group = panel.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        return panel;
    }

    private static void BuildPhase1(Transform lane, UIProgressToast.ComponentsPhase1 c)
    {
        // The gauge is placed by its centre: 412 with a size of 88 covers 368 to 456, which leaves
        // 14 units to the panel's right end.
        const float width = 470f, height = 112f, gauge = 88f, gaugeX = 412f;
        var panel = PhasePanel("Phase1", lane, width, height, out c.rtMainPanel, out c.cgMainPanel);
        var left = new Vector2(0, 0.5f);
        // The three icons lie on exactly the same spot, so one of them should be visible at a
        // time; the component has a reference to each for that. Overlap is added to x throughout
        // the phases, so content keeps clear of a part covered by the thumbnail.
        c.imgIconKm = UIKit.Icon("IconKm", panel.Transform, UISprites.Distance, left, new Vector2(Overlap + 46, 0), 52f);
        c.imgIconBp = UIKit.Icon("IconBp", panel.Transform, UISprites.Blueprint, left, new Vector2(Overlap + 46, 0), 52f);
        c.imgIconChallenge = UIKit.Icon("IconChallenge", panel.Transform, UISprites.Trophy, left, new Vector2(Overlap + 46, 0), 52f);
        // The width is what remains before the gauge: 412 - 44 - 0 - 84 - 16 = 268. The text runs
        // from 84 to 352 and stops 16 short of the gauge; a long milestone wraps and shrinks, down
        // to size 14.
        c.txtMilestone = UIKit.Fit(UIKit.Text("Milestone", panel.Transform, "", 26f, left, left, new Vector2(0, 0.5f), new Vector2(Overlap + 84, 0), new Vector2(gaugeX - gauge / 2 - Overlap - 84 - 16, 84),
            TextAnchor.MiddleLeft, bold: true), 14f, wrap: true);
        c.txtMilestone.UpperCase = true;

        // The gauge is three discs with one centre, and their order of creation matters: dark
        // track, accent fill, then the hole on top. The hole is 18 smaller, 70 against 88, so a
        // ring 9 units thick stays visible.
        var ring = UIKit.Icon("Gauge", panel.Transform, 0, left, new Vector2(gaugeX, 0), gauge, UIStyle.DarkButton);
        ring.Sprite = UISprites.Circle();
        var fill = UIKit.Icon("CircleFill", panel.Transform, 0, left, new Vector2(gaugeX, 0), gauge, UIStyle.Accent);
        fill.Sprite = UISprites.Circle();
        fill.PreserveAspect = false;
        // A filled image shows a slice of the disc in proportion to FillAmount, growing clockwise
        // from the top: 0.25 reaches three o'clock. It starts at 0, in line with the "0%" of the
        // label.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = ImageFillOrigin.Top;
        fill.FillClockwise = true;
        fill.FillAmount = 0f;
        c.imgCircleFill = fill;
        var hole = UIKit.Icon("Hole", panel.Transform, 0, left, new Vector2(gaugeX, 0), gauge - 18, new Color(0.10f, 0.12f, 0.17f, 1f));
        hole.Sprite = UISprites.Circle();
        var percent = UIKit.Fit(UIKit.Text("Percentage", hole.Transform, "0%", 24f, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-8, 0), TextAnchor.MiddleCenter, bold: true), 12f);
        percent.RaycastTarget = false;
        // The counter writes the number into the label and adds the percent sign itself, so the
        // phase works through the counter and not through the label's text.
        var counter = hole.GameObject.AddComponent<UINumberIncrementEffect>();
        counter.lblNumber = percent;
        counter.appendLabel = "%";
        c.txtPercentage = counter;
    }

    /// <summary>
    /// Unlike the other two phases this panel already stands in its final place and is just
    /// transparent. The movement happens inside the rows, whose contents slide in one by one or
    /// together within their own masks.
    /// </summary>
    private static void BuildPhase2(Transform lane, UIProgressToast.ComponentsPhase2 c)
    {
        var panel = Rect("Phase2", lane, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(LaneWidth, Height));
        c.rtMainPanel = (RectTransform)panel.Transform;
        c.cgMainPanel = panel.AddComponent<CanvasGroup>();
        c.cgMainPanel.Alpha = 0f;
        // The layout places the rows but leaves their sizes alone, as control and expansion are
        // off for both directions. Three rows of 40 with two gaps of 6 take 132 of the 136 units;
        // a fourth row or taller rows would no longer fit.
        var layout = panel.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset((int)Overlap + 10, 0, 0, 0);
        layout.Spacing = 6f;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        c.verticalLayout = layout;
        c.colorCompleted = RowCompleted;
        c.colorNotCompleted = RowNotCompleted;
        c.colorGlowCompleted = GlowCompleted;
        c.colorGlowNotCompleted = GlowNotCompleted;
        BuildRow(panel.Transform, "RowDistance", UISprites.Distance, c.rowDistance);
        BuildRow(panel.Transform, "RowBlueprints", UISprites.Blueprint, c.rowBlueprints);
        BuildRow(panel.Transform, "RowChallenges", UISprites.Trophy, c.rowChallenges);
    }

    /// <summary>
    /// Builds one condition's row in two layers: an outer rectangle that the vertical layout
    /// positions, and a content panel inside it that is free to slide. Animating the outer one
    /// would work against the layout.
    /// </summary>
    private static void BuildRow(Transform parent, string name, int icon, UIProgressToast.RowPhase2 row)
    {
        // 470 - 0 - 10 - 16 = 444: the 10 is the layout's left padding and the 16 stays free at
        // the lane's right end.
        const float width = LaneWidth - Overlap - 10 - 16, height = 40f;
        var rt = Rect(name, parent, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(width, height));
        // the row cuts its content, which slides out of the row's left end
        rt.AddComponent<RectMask2D>();
        row.rtMainPanel = (RectTransform)rt.Transform;
        // x = -width puts the content exactly one row's length to the left, from -444 to 0, where
        // the row's mask hides it. At x = 0 it fills the row.
        var content = UIKit.RoundedPanel("Content", rt.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(-width, 0), new Vector2(width, height), RowNotCompleted);
        content.Sprite = UISprites.Rounded(10);
        content.RaycastTarget = false;
        row.rtVisualContent = (RectTransform)content.Transform;
        row.imgBackground = content;
        var glow = UIKit.RoundedPanel("Glow", content.Transform, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(6, -10), GlowNotCompleted);
        glow.Sprite = UISprites.Rounded(3);
        glow.RaycastTarget = false;
        row.imgGlow = glow;
        var left = new Vector2(0, 0.5f);
        row.icon = UIKit.Icon("Icon", content.Transform, icon, left, new Vector2(34, 0), 28f);
        // the code writes it (reached/required in bold, then the unit)
        var text = Rect("Progress", content.Transform, left, left, new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(width - 60 - 52, height)).AddComponent<RichTextLabel>();
        text.FontSize = 24f;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = UIStyle.Text;
        UIKit.Fit(text, 14f);
        text.RaycastTarget = false;
        row.txtProgress = text;
        // The circle's centre lies 24 from the right end, so it covers 405 to 435 of 444. The
        // progress text ends at 392, because 52 units were kept free for this mark.
        var check = UIKit.Icon("Check", content.Transform, 0, new Vector2(1, 0.5f), new Vector2(-24, 0), 30f, UIStyle.Positive);
        check.Sprite = UISprites.Circle();
        UIKit.Icon("Mark", check.Transform, UISprites.Check, new Vector2(0.5f), Vector2.Zero, 22f, Color.white);
        row.imgCheck = (RectTransform)check.Transform;
        // The group covers the circle together with the tick inside it, so the two fade as one
        // mark.
        row.cgCheck = check.GameObject.AddComponent<CanvasGroup>();
    }

    private static void BuildPhase3(Transform lane, UIProgressToast toast)
    {
        // Same size as phase 1, so both panels fill the lane in the same way when they take turns.
        const float width = 470f, height = 112f;
        var c = toast.cPhase3;
        var panel = PhasePanel("Phase3", lane, width, height, out c.rtMainPanel, out c.cgMainPanel);
        var left = new Vector2(0, 0.5f);
        UIKit.Icon("Star", panel.Transform, UISprites.Star, left, new Vector2(Overlap + 40, 0), 44f);
        // The title gets 470 - 240 - 0 - 70 - 12 = 148 units and ends at 218. The button is 220
        // wide with its right end 24 from the panel's, so it begins at 226.
        var title = MenuKitText(panel.Transform, "Title", "str_action_phase_toast_car_phase3", 26f, new Vector2(Overlap + 70, 0), new Vector2(width - 240 - Overlap - 70 - 12, 84));
        UIKit.Fit(title, 14f, wrap: true);
        title.UpperCase = true;
        var button = UIKit.Button("Claim", panel.Transform, "", new Vector2(-24 - 110, 0), new Vector2(220, 64), primary: true, anchor: new Vector2(1, 0.5f), textKey: "str_general_claim");
        button.OnClick.AddPersistentListener(toast.Pressed_Claim);
        // Cuts the shine to the button's rectangle, so the stripe is seen while it crosses the
        // button and not beside it.
        button.GameObject.AddComponent<RectMask2D>();
        // The stripe is 110 high against the button's 64. Tilted by 20 degrees it still covers
        // about 103 units of height, so its slanted ends do not show within the button.
        var shine = Rect("Shine", button.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(130, 0), new Vector2(34, 110)).AddComponent<Image>();
        shine.Color = new Color(1f, 1f, 1f, 0.45f);
        shine.RaycastTarget = false;
        shine.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20f * MathF.PI / 180f);
        c.rtButtonShine = (RectTransform)shine.Transform;
    }

    /// <summary>
    /// Fixes the left middle as anchor and pivot, so position is the middle of the text box's left
    /// side and the titles of several toasts line up by x alone.
    /// </summary>
    private static RichTextLabel MenuKitText(Transform parent, string name, string key, float size, Vector2 position, Vector2 box)
        => UIKit.LocalizedText(name, parent, key, size, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), position, box, TextAnchor.MiddleLeft, bold: true);

    // ---- the navigator's car toasts -----------------------------------------------------------------------

    /// <summary>A toast card at the progress toast's place; returns the card.</summary>
    private static Image Card(GameObject root, NavToast toast, string name, float width)
    {
        // Card does the root's setup for its callers, which therefore add the toast component
        // first and pass it in.
        UIContent.PanelRoot(root, name);
        toast.screenType_readOnly = nameof(UIHUD);
        var card = UIKit.RoundedPanel("Card", root.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Margin, Lift), new Vector2(width, Height), UIStyle.PanelSolid);
        card.RaycastTarget = false;
        // Lets a toast fade with everything on its card. The group sits on the card and leaves the
        // root out.
        card.GameObject.AddComponent<CanvasGroup>();
        var edge = Rect("Edge", card.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(-28, 4)).AddComponent<Image>();
        edge.Color = UIStyle.Accent;
        edge.RaycastTarget = false;
        return card;
    }

    /// <summary>
    /// Returns the raw image inside a rounded frame; as in the progress toast, a car glyph lies
    /// beneath it. The glyph follows the frame's height: 108 gives 75.6.
    /// </summary>
    private static RawImage Picture(Transform card, Vector2 position, Vector2 size)
    {
        var frame = UIKit.RoundedPanel("PictureFrame", card, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), position, size, new Color(0.20f, 0.24f, 0.32f, 1f));
        frame.Sprite = UISprites.Rounded(10);
        frame.RaycastTarget = false;
        UIKit.Icon("CarIcon", frame.Transform, UISprites.Car, new Vector2(0.5f), Vector2.Zero, size.Y * 0.7f, new Color(0.62f, 0.68f, 0.78f));
        var picture = Rect("Picture", frame.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).AddComponent<RawImage>();
        picture.RaycastTarget = false;
        return picture;
    }

    private static void BuildUnlockProgressToast(GameObject root)
    {
        var toast = root.AddComponent<UIUnlockProgressToast>();
        // The width of 560 is written again in gaugeX below. Change both together, or the gauge
        // leaves its place near the right end.
        var card = Card(root, toast, nameof(UIUnlockProgressToast), 560f);
        var t = card.Transform;
        var left = new Vector2(0, 0.5f);
        toast.spCarThumbnail = Picture(t, new Vector2(14, 0), new Vector2(180, Height - 28));
        // Both titles take the same box, 210 to 430, and change places by fading. Each therefore
        // gets its own canvas group, which the toast and the sequences below rely on.
        var progressTitle = MenuKitText(t, "TitleProgress", "str_toast_unlock_progress", 24f, new Vector2(210, 30), new Vector2(220, 56));
        UIKit.Fit(progressTitle, 14f, wrap: true);
        progressTitle.UpperCase = true;
        toast.lblTitleProgress = progressTitle.GameObject.AddComponent<CanvasGroup>();
        var congratsTitle = MenuKitText(t, "TitleCongrats", "str_toast_unlock_congrats", 24f, new Vector2(210, 30), new Vector2(220, 56));
        UIKit.Fit(congratsTitle, 14f, wrap: true);
        congratsTitle.UpperCase = true;
        congratsTitle.Color = UIStyle.Positive;
        toast.lblTitleCongrats = congratsTitle.GameObject.AddComponent<CanvasGroup>();
        toast.contents = [(RectTransform)progressTitle.Transform, (RectTransform)congratsTitle.Transform];

        // The gauge keeps 24 units to the card's right end: 560 - 24 - 44 = 492 for its centre, so
        // it covers 448 to 536 and starts 18 after the titles' box.
        const float gauge = 88f, gaugeX = 560f - 24 - gauge / 2;
        var ring = UIKit.Icon("Gauge", t, 0, left, new Vector2(gaugeX, 0), gauge, UIStyle.DarkButton);
        ring.Sprite = UISprites.Circle();
        var fill = UIKit.Icon("RadialFill", t, 0, left, new Vector2(gaugeX, 0), gauge, UIStyle.Accent);
        fill.Sprite = UISprites.Circle();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = ImageFillOrigin.Top;
        toast.spRadialFill = fill;
        var hole = UIKit.Icon("Hole", t, 0, left, new Vector2(gaugeX, 0), gauge - 18, new Color(0.10f, 0.12f, 0.17f, 1f));
        hole.Sprite = UISprites.Circle();
        var percent = UIKit.Fit(UIKit.Text("Percentage", hole.Transform, "0%", 24f, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-8, 0), TextAnchor.MiddleCenter, bold: true), 12f);
        var counter = hole.GameObject.AddComponent<UINumberIncrementEffect>();
        counter.lblNumber = percent;
        counter.appendLabel = "%";
        toast.lblPercentage = counter;

        // Runs the fill towards 1, the full ring, over the shared counting time.
        toast.inSequence = Menu.MenuKit.Sequence(root, Menu.MenuKit.Step(fill.GameObject, AnimType.Fill, UIUnlockProgressToast.CountSeconds, Ease.OutQuint, f: 1f));
        // The first title fades out after a delay of CountSeconds, the same time the gauge takes
        // to fill, so the congratulations do not overtake it when both sequences start together.
        // The second title then fades in and, joined to that fade, rises from 24 units below its
        // own place.
        toast.unlockCompleteSequence = Menu.MenuKit.Sequence(root,
            Menu.MenuKit.Step(progressTitle.GameObject, AnimType.Fade, 0.25f, Ease.InQuad, f: 0f, delay: UIUnlockProgressToast.CountSeconds),
            Menu.MenuKit.Step(congratsTitle.GameObject, AnimType.Fade, 0.25f, Ease.OutQuad, f: 1f),
            Menu.MenuKit.Step(congratsTitle.GameObject, AnimType.Move, 0.25f, Ease.OutBack, from: true, v2: new Vector2(0, -24), relative: true, join: true));
        // Placed by its centre, hence 210 + 100: the left side lines up with the titles at 210.
        // Its top lies 6 below the card's middle and the titles' box ends 2 above it.
        var close = UIKit.Button("Garage", t, "", new Vector2(210 + 100, -28), new Vector2(200, 44), primary: true, anchor: left, textKey: "str_general_claim");
        close.OnClick.AddPersistentListener(toast.GoToGarage);
    }

    private static void BuildNewCarToast(GameObject root)
    {
        var toast = root.AddComponent<UINewCarToast>();
        var card = Card(root, toast, nameof(UINewCarToast), 520f);
        var t = card.Transform;
        // Placed 14 from the left and 108 high, so 14 stay free above and below as well and the
        // accent strip remains uncovered.
        toast.spCar = Picture(t, new Vector2(14, 0), new Vector2(180, Height - 28));
        var title = MenuKitText(t, "Title", "str_toast_new_car", 26f, new Vector2(210, 30), new Vector2(290, 56));
        UIKit.Fit(title, 14f, wrap: true);
        title.UpperCase = true;
        var button = UIKit.Button("Garage", t, "", new Vector2(210 + 110, -28), new Vector2(220, 46), primary: true, anchor: new Vector2(0, 0.5f), textKey: "str_general_claim");
        button.OnClick.AddPersistentListener(toast.GoToGarage);
    }

    private static void BuildBlueprintToast(GameObject root)
    {
        var toast = root.AddComponent<UIBlueprintToast>();
        var card = Card(root, toast, nameof(UIBlueprintToast), 420f);
        var t = card.Transform;
        var left = new Vector2(0, 0.5f);
        var icon = UIKit.Icon("Blueprint", t, UISprites.Blueprint, left, new Vector2(24 + 44, 0), 88f);
        // Here the car slot holds the blueprint icon, so code that sets spCar on this toast
        // changes that icon.
        toast.spCar = icon;
        var title = MenuKitText(t, "Title", "str_toast_blueprint_found", 26f, new Vector2(136, 20), new Vector2(260, 56));
        UIKit.Fit(title, 14f, wrap: true);
        title.UpperCase = true;
        // The zeros are a first text; the toast keeps the label to write its own count.
        toast.lbValue = UIKit.Text("Value", t, "0 / 0", 30f, left, left, new Vector2(0, 0.5f), new Vector2(136, -28), new Vector2(260, 44), TextAnchor.MiddleLeft, bold: true, UIStyle.Accent);
    }
}
