/*
 * Builds a demonstration screen of the game's widgets and keeps it moving. RegisterScenes hands
 * Build to the scene catalog, and Build creates the camera, light and canvas, then a top bar and
 * three columns. One UIGalleryDriver sits on the canvas; Controls and Rewards store in its fields
 * the labels, images and carousel that it changes later, and it tests them for null before use.
 * The main camera has to exist before Rewards runs, because PreviewCar takes the preview's layer
 * out of that camera's view.
 */
using System.Globalization;
using System.Numerics;
using Zorq.Engine;
using static Zorq.Game.ContentKit;
using static Zorq.Game.UIKit;

namespace Zorq.Game;

/// <summary>
/// "UIGallery": every UI widget of the game on one screen, styled as the screens will be and driven by the mouse:
/// buttons, switches, a segmented choice, a slider, a drop-down, a scroll list of cars, rich text with icons and a
/// link, fills, the icon set and a page-snapping carousel. Opened with --scene UIGallery.
/// </summary>
internal static class UIGallery
{
    public const string SceneName = "UIGallery";

    public static void RegisterScenes() => SceneCatalog.Register(SceneName, Build);

    private static readonly Color Background = new(0.06f, 0.08f, 0.11f);

    private static void Build(Scene scene)
    {
        MainCamera(Background, new Vector3(0, 1, -10), Vector3.Zero);
        Sun(new Vector3(50f, -30f, 0f), new Color(1f, 0.96f, 0.88f));
        var canvas = Canvas("GalleryCanvas", 10);
        var root = canvas.Transform;
        // Added before the columns are filled, since Controls and Rewards write into it. It sits
        // on the canvas, above the rich text in the hierarchy, and that is where a click on the
        // text is handled.
        var driver = canvas.GameObject.AddComponent<UIGalleryDriver>();

        // a soft vertical wash behind everything
        var wash = Fill("Wash", root).AddComponent<Image>();
        wash.Color = new Color(0.10f, 0.14f, 0.20f, 0.6f);
        wash.RaycastTarget = false;

        TopBar(root);
        var left = Column(root, "Controls", 24, 400);
        var middle = Column(root, "Garage", 440, 400);
        var right = Column(root, "Rewards", 856, 400);
        Controls(left, driver);
        Garage(middle);
        Rewards(right, driver);
    }

    private static void TopBar(Transform root)
    {
        var bar = Rect("TopBar", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 84)).AddComponent<Image>();
        bar.Color = Panel;
        var back = UIKit.Button("Back", bar.Transform, "", new Vector2(24 + 30, -42), new Vector2(60, 60), icon: UISprites.Back, anchor: new Vector2(0, 1));
        // UIKit.Button creates a label even for an empty text, so an icon-only button hides it.
        // The null-forgiving mark rests on that label being there.
        back.GetComponentInChildren<TextLabel>()!.GameObject.SetActive(false);
        Text("Title", bar.Transform, "UI Gallery", 48, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-400, 0),
            TextAnchor.MiddleCenter, bold: true).UpperCase = true;
        var coins = RoundedPanel("Coins", bar.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(210, 52), PanelLight);
        Text("Amount", coins.Transform, "<sprite=\"SpriteAtlas\" index=3> 12,500", 28, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-24, 0),
            TextAnchor.MiddleCenter, bold: true);
        var gear = UIKit.Button("Settings", bar.Transform, "", new Vector2(-24 - 210 - 16 - 30, 0), new Vector2(60, 60), icon: UISprites.Gear, anchor: new Vector2(1, 0.5f));
        gear.GetComponentInChildren<TextLabel>()!.GameObject.SetActive(false);
    }

    private static Transform Column(Transform root, string title, float x, float width)
    {
        // The height is the parent's minus 132, and the centre is moved down by half the 84 bar.
        // With a parent 720 high the panel is 588 high and runs from 24 above the bottom to 612,
        // which is 24 below the bar.
        var panel = RoundedPanel(title + "Panel", root, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(x, -42), new Vector2(width, -84 - 48));
        Text("Header", panel.Transform, title, 30, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(-40, 40),
            TextAnchor.MiddleLeft, bold: true, Accent).UpperCase = true;
        return panel.Transform;
    }

    private static void Controls(Transform panel, UIGalleryDriver driver)
    {
        var top = new Vector2(0.5f, 1);
        UIKit.Button("Drive", panel, "Drive", new Vector2(0, -102), new Vector2(352, 68), primary: true, icon: UISprites.Car, anchor: top);
        UIKit.Button("Garage", panel, "Garage", new Vector2(-91, -186), new Vector2(170, 60), icon: UISprites.Home, anchor: top);
        var locked = UIKit.Button("Locked", panel, "Locked", new Vector2(91, -186), new Vector2(170, 60), icon: UISprites.Lock, anchor: top);
        SetInteractable(locked, false);

        Text("SoundLabel", panel, "Sound", 24, top, top, new Vector2(0.5f, 0.5f), new Vector2(-60, -262), new Vector2(232, 40));
        Anchor(Switch("Sound", panel, Vector2.Zero, true), top, new Vector2(140, -262));
        Text("VibrationLabel", panel, "Vibration", 24, top, top, new Vector2(0.5f, 0.5f), new Vector2(-60, -314), new Vector2(232, 40));
        Anchor(Switch("Vibration", panel, Vector2.Zero, false), top, new Vector2(140, -314));

        // Segments of 112 with centres 118 apart leave gaps of 6 and cover 348 of the group's 352.
        // The shared ToggleGroup ties the three toggles into one choice, and i == 1 starts it on
        // Mid.
        var group = Rect("Quality", panel, top, top, new Vector2(0.5f, 0.5f), new Vector2(0, -380), new Vector2(352, 52)).AddComponent<ToggleGroup>();
        string[] levels = ["Low", "Mid", "High"];
        for (int i = 0; i < 3; i++)
            Segment("Level" + i, group.Transform, levels[i], new Vector2(-118 + 118 * i, 0), new Vector2(112, 52), group, i == 1);

        Text("VolumeLabel", panel, "Volume", 24, top, top, new Vector2(0.5f, 0.5f), new Vector2(-60, -444), new Vector2(232, 36));
        var value = Text("VolumeValue", panel, "70%", 24, top, top, new Vector2(0.5f, 0.5f), new Vector2(120, -444), new Vector2(100, 36), TextAnchor.MiddleRight, bold: true);
        var slider = UIKit.Slider("Volume", panel, Vector2.Zero, 340, 0.7f);
        Anchor(slider, top, new Vector2(0, -482));
        // Runs on later changes; the starting 70% is typed into the label above and has to agree
        // with the 0.7 given to the slider. A value of 0.333 gives 33.3, rounds to 33 and shows
        // 33%.
        slider.OnValueChanged.AddPersistentListener(v => value.Text = MathF.Round(v * 100).ToString(CultureInfo.InvariantCulture) + "%");

        var dd = UIKit.Dropdown("Region", panel, Vector2.Zero, new Vector2(352, 52), ["Forest", "Desert", "Mountain"]);
        Anchor(dd, top, new Vector2(0, -544));
        driver.Status = Text("Status", panel, "", 20, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(352, 28),
            TextAnchor.MiddleCenter, color: TextDim);
        // Runs after the buttons above exist, so each gets its listener in one pass; a button
        // added to the panel below this loop would report nothing. The message uses the object's
        // name, read once here, not the caption.
        foreach (var b in panel.GetComponentsInChildren<Button>())
        {
            var name = b.Name;
            b.OnClick.AddPersistentListener(() => driver.Say("Pressed " + name.ToUpperInvariant()));
        }
        dd.OnValueChanged.AddPersistentListener(i => driver.Say("Region: " + dd.Options[i].Text));
    }

    /// <summary>
    /// Moves a finished widget to another anchor point. Switch, Slider and Dropdown fix theirs at
    /// the parent's centre and take no anchor argument, which is why callers build them at zero and
    /// place them here. The cast requires a RectTransform.
    /// </summary>
    private static void Anchor(Component c, Vector2 anchor, Vector2 position)
    {
        var rt = (RectTransform)c.Transform;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
    }

    private static void Garage(Transform panel)
    {
        // Stretched over the panel with 24 less width and 84 less height, then lowered by 30: that
        // leaves 12 at the sides and bottom and 72 at the top, where the column header is.
        var scroll = ScrollList("Cars", panel, Vector2.Zero, Vector2.One, new Vector2(0, -30), new Vector2(-24, -84), vertical: true, spacing: 8);
        var content = scroll.Content!;
        string[] names = ["City Hatch", "Coupe R", "Dune Runner", "Highway GT", "Ridge SUV", "Harbour Van", "Canyon Pickup", "Volt S", "Alpine Rally", "Desert Truck", "Night Racer", "Classic 60"];
        for (int i = 0; i < names.Length; i++)
        {
            var item = RoundedPanel("Car" + i, content, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 76), PanelLight);
            var le = item.GameObject.AddComponent<LayoutElement>();
            le.PreferredHeight = 76;
            var button = item.GameObject.AddComponent<Button>();
            button.Colors = ButtonColors;
            // Splits the twelve cars by position: 0 to 2 are owned, 3 to 6 have a price and 7 to
            // 11 are locked behind a distance. The two flags cannot both be true.
            bool owned = i < 3, locked = i >= 7;
            var chip = RoundedPanel("Chip", item.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(56, 56),
                owned ? Positive : new Color(0.22f, 0.26f, 0.33f));
            chip.RaycastTarget = false;
            Icon("Car", chip.Transform, UISprites.Car, new Vector2(0.5f, 0.5f), Vector2.Zero, 40);
            Text("Name", item.Transform, names[i], 24, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(80, 12), new Vector2(-170, 30), bold: true).RaycastTarget = false;
            // Owned is tested first, then locked, and the price is what remains. Index 3 gives 3 *
            // 2500, shown as 7,500; index 7 gives 40 + 7 * 15, shown as 145 km. The invariant
            // culture fixes the comma as the thousands separator.
            string req = owned ? "<color=#4CCC66>Owned</color>"
                : locked ? $"<sprite=\"SpriteAtlas\" index=0 color=#9AA4B0> {40 + i * 15} km"
                : $"<sprite=\"SpriteAtlas\" index=3> {(i * 2500).ToString("N0", CultureInfo.InvariantCulture)}";
            Text("Requirement", item.Transform, req, 20, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(80, -16), new Vector2(-170, 28), color: TextDim);
            if (locked) Icon("Lock", item.Transform, UISprites.Lock, new Vector2(1, 0.5f), new Vector2(-34, 0), 30, TextDim);
            else if (i == 5) Icon("Blueprint", item.Transform, UISprites.Blueprint, new Vector2(1, 0.5f), new Vector2(-34, 0), 36);
        }
    }

    private static void Rewards(Transform panel, UIGalleryDriver driver)
    {
        var top = new Vector2(0.5f, 1);
        var rich = Text("Rich", panel, "Drive <b>10 km</b> to earn <sprite=\"SpriteAtlas\" index=3> <color=#FFC400>500</color>.\n"
            + "Watch a <sprite=\"SpriteAtlas\" index=9 color=#FFCB00> video to double it, or read the "
            + "<link=\"https://example.org/privacy\"><color=#5CB8FF>privacy policy</color></link>.",
            22, top, top, new Vector2(0.5f, 1), new Vector2(0, -62), new Vector2(352, 110), TextAnchor.UpperLeft);
        // Needed for the links: the label has to take the pointer before a click on it can reach
        // the driver, which then asks this same label, through Links, what lies under the
        // position.
        rich.RaycastTarget = true;
        driver.Links = rich;

        // progress: a ring that fills, with a count, and a bar
        var ringBack = Icon("RingBack", panel, 0, top, new Vector2(-110, -252), 120);
        ringBack.Sprite = UISprites.Circle();
        ringBack.Color = PanelLight;
        var ring = Icon("Ring", panel, 0, top, new Vector2(-110, -252), 120);
        ring.Sprite = UISprites.Circle();
        ring.Color = Accent;
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = ImageFillOrigin.Top;
        var hole = Icon("Hole", panel, 0, top, new Vector2(-110, -252), 92);
        hole.Sprite = UISprites.Circle();
        hole.Color = new Color(0.09f, 0.11f, 0.15f);
        var percent = Text("Percent", hole.Transform, "0%", 28, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, TextAnchor.MiddleCenter, bold: true);
        driver.Ring = ring; driver.Percent = percent;

        // a car turning on a stand, drawn by its own camera into a render texture that a raw image shows
        Text("PreviewLabel", panel, "Next car", 22, top, top, new Vector2(0.5f, 0.5f), new Vector2(70, -206), new Vector2(180, 30), color: TextDim);
        var frame = RoundedPanel("PreviewFrame", panel, top, top, new Vector2(0.5f, 0.5f), new Vector2(70, -262), new Vector2(188, 88), PanelLight);
        frame.Sprite = UISprites.Rounded(8);
        // The frame less 8 each way is 180 by 80, the same 9 to 4 ratio as the 360 by 160 texture
        // PreviewCar returns, so the picture is not distorted. Changing one size means changing
        // the other.
        var preview = Rect("Preview", frame.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-8, -8)).AddComponent<RawImage>();
        preview.RaycastTarget = false;
        preview.Texture = driver.PreviewCar();
        Text("BarValue", panel, "<sprite=\"SpriteAtlas\" index=1> 7/10", 22, top, top, new Vector2(0.5f, 0.5f), new Vector2(70, -316), new Vector2(180, 30), bold: true);

        // the icon set, with the indices rich text uses
        var grid = Rect("Icons", panel, top, top, new Vector2(0.5f, 1), new Vector2(0, -340), new Vector2(352, 104)).AddComponent<GridLayoutGroup>();
        // Eight cells of 40 with gaps of 4 take 348 of the 352 width, and two rows of 48 with a
        // gap of 6 take 102 of the 104 height, so the grid has room for 16 icons.
        grid.CellSize = new Vector2(40, 48);
        grid.Spacing = new Vector2(4, 6);
        grid.ChildAlignment = TextAnchor.UpperCenter;
        for (int i = 0; i < UISprites.IconNames.Length; i++)
        {
            var cell = Rect("Icon" + i, grid.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 48));
            Icon("Image", cell.Transform, i, new Vector2(0.5f, 1), new Vector2(0, -16), 30);
            Text("Index", cell.Transform, i.ToString(CultureInfo.InvariantCulture), 13, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero,
                new Vector2(40, 16), TextAnchor.MiddleCenter, color: TextDim);
        }

        // a carousel of offers that snaps to pages
        var carousel = Rect("Carousel", panel, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 38), new Vector2(-48, 96));
        carousel.AddComponent<Image>().Color = Color.clear;
        carousel.AddComponent<RectMask2D>();
        var content = Rect("Content", carousel.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var scroll = carousel.AddComponent<ScrollRect>();
        scroll.Content = (RectTransform)content.Transform;
        scroll.Viewport = (RectTransform)carousel.Transform;
        (string title, Color color, int icon)[] pages = [("Starter pack", Accent, UISprites.StarterCurrency), ("Daily reward", Positive, UISprites.Star), ("Free video", new Color(0.35f, 0.6f, 1f), UISprites.Video)];
        foreach (var (title, color, icon) in pages)
        {
            var page = Rect(title, content.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            var card = RoundedPanel("Card", page.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-12, 0), color);
            card.RaycastTarget = false;
            Icon("Icon", card.Transform, icon, new Vector2(0, 0.5f), new Vector2(56, 0), 60);
            Text("Title", card.Transform, title, 30, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(112, 0), new Vector2(-124, 40),
                bold: true, color: new Color(0.1f, 0.08f, 0.05f)).UpperCase = true;
        }
        var snap = carousel.AddComponent<HorizontalScrollSnap>();
        var dots = Rect("Dots", panel, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(80, 16));
        var dotImages = new Image[pages.Length];
        // Positions -24, 0 and 24 centre three dots, so another number of pages needs a different
        // start. The first dot is coloured by hand to match the page shown before any page event.
        for (int i = 0; i < pages.Length; i++)
        {
            dotImages[i] = Icon("Dot" + i, dots.Transform, 0, new Vector2(0.5f, 0.5f), new Vector2(-24 + 24 * i, 0), 12, i == 0 ? Accent : TextDim);
            dotImages[i].Sprite = UISprites.Circle();
        }
        snap.OnSelectionPageChanged.AddPersistentListener(p => { for (int i = 0; i < dotImages.Length; i++) dotImages[i].Color = i == p ? Accent : TextDim; });
        driver.Snap = snap;
    }
}

/// <summary>Keeps the gallery alive: the progress ring counts up and down, links report what they point to, the carousel pages on.</summary>
internal sealed class UIGalleryDriver : Behaviour, IPointerClickHandler
{
    public Image? Ring;
    private Transform? _car, _marker;
    private Camera? _previewCamera;
    public TextLabel? Percent, Status, Links;
    public HorizontalScrollSnap? Snap;
    private float _t, _pageTimer;
    /// <summary>
    /// Last percentage written to the label; -1 lies outside the range Update produces, so the
    /// first frame does write.
    /// </summary>
    private int _shown = -1;

    public void Say(string text) { if (Status != null) Status.Text = text; }

    /// <summary>A small car on a stand far from everything, seen only by its own camera, which draws into the returned picture.</summary>
    public RenderTexture PreviewCar()
    {
        const int Layer = 8;
        var target = new RenderTexture(360, 160);
        var stand = ContentKit.Solid("PreviewStand", Mesh.Cylinder(2.6f, 0.2f, 40), new Color(0.22f, 0.24f, 0.28f), new Vector3(1000, 0, 0));
        var car = new GameObject("PreviewCar");
        car.Transform.SetParent(stand.Transform, false);
        car.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        var box = Mesh.Box(Vector3.One);
        ContentKit.Solid("Body", box, new Color(0.95f, 0.55f, 0.12f), new Vector3(0, 0.55f, 0), new Vector3(1.8f, 0.55f, 4.2f), car.Transform);
        ContentKit.Solid("Cabin", box, new Color(0.15f, 0.18f, 0.22f), new Vector3(0, 1.05f, -0.3f), new Vector3(1.5f, 0.5f, 2.0f), car.Transform);
        // a marker floating over the stand: a world-space canvas, as the challenge entry points carry
        var marker = new GameObject("Marker", typeof(RectTransform));
        marker.Transform.SetParent(stand.Transform, false);
        var world = marker.AddComponent<Canvas>();
        world.RenderMode = RenderMode.WorldSpace;
        var mrt = (RectTransform)marker.Transform;
        // Canvas units are scaled by 0.02 into world units: 150 by 52 becomes 3 by 1.04, in
        // proportion to a car 1.8 wide and 4.2 long.
        mrt.SizeDelta = new Vector2(150, 52);
        mrt.LocalScale = new Vector3(0.02f, 0.02f, 0.02f);
        mrt.LocalPosition = new Vector3(0, 2.6f, 0);
        var tag = UIKit.RoundedPanel("Tag", marker.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, UIKit.Accent);
        UIKit.Text("New", tag.Transform, "<sprite=\"SpriteAtlas\" index=2> NEW", 30, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero,
            TextAnchor.MiddleCenter, bold: true, new Color(0.12f, 0.08f, 0.02f));
        // A layer belongs to each object and is not passed down to children, so this runs after
        // the whole stand is assembled; a part added later would need its own Layer to show in the
        // preview.
        foreach (var t in stand.GetComponentsInChildren<Transform>()) t.GameObject.Layer = Layer;
        _car = car.Transform;
        _marker = mrt;
        var cam = new GameObject("PreviewCamera").AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.13f, 0.16f, 0.21f);
        cam.CullingMask = 1 << Layer;
        cam.FieldOfView = 26f;
        cam.TargetTexture = target;
        _previewCamera = cam;
        cam.Transform.Position = new Vector3(1000 - 6.5f, 3.0f, -7.5f);
        cam.Transform.LookAt(new Vector3(1000, 1.1f, 0));
        // Clears the preview's bit in the main camera's mask and keeps the others. It is skipped
        // if there is no main camera, and the comparison keeps the preview camera from losing its
        // own layer should it be the one returned.
        if (Camera.main is { } main && main != cam) main.CullingMask &= ~(1 << Layer);
        return target;
    }

    protected override void Update()
    {
        // Unscaled, so the motion goes on at normal speed if the game's time scale is changed or
        // set to 0.
        float dt = Time.unscaledDeltaTime;
        _t += dt;
        // Swings between 0.05 and 0.95, once in 2π / 0.8, about 7.9 seconds; the car turns 40
        // degrees a second, a full turn in 9.
        float f = 0.5f + 0.45f * MathF.Sin(_t * 0.8f);
        if (Ring != null) Ring.FillAmount = f;
        if (_car != null) _car.LocalEulerAngles = new Vector3(0, _t * 40f, 0);
        if (_marker != null && _previewCamera != null) _marker.Rotation = _previewCamera.Transform.Rotation; // faces the camera
        int pct = (int)MathF.Round(f * 100);
        if (Percent != null && pct != _shown) { _shown = pct; Percent.Text = pct.ToString(CultureInfo.InvariantCulture) + "%"; }
        _pageTimer += dt;
        // A missing Scroll makes the comparison null == false, which is false, so no page is
        // turned then. A drag holds the change back but does not reset the timer, so if 3 seconds
        // have passed the page turns on the next update after the drag ends.
        if (Snap != null && _pageTimer > 3f && Snap.Scroll?.IsDragging == false)
        {
            _pageTimer = 0;
            // Goes back to the first page after the last: with three pages, 0, 1, 2, 0. A count of
            // 0 or 1 gives page 0.
            Snap.ChangePage(Snap.CurrentPage + 1 >= Snap.PageCount ? 0 : Snap.CurrentPage + 1);
        }
    }

    /// <summary>A tap on the rich text: the link under it is named, nothing is opened.</summary>
    public void OnPointerClick(PointerEventData e)
    {
        // Quiet when Links is unset or the position is over no link, so a click elsewhere leaves
        // the status text as it was.
        if (Links?.GetLinkAt(e.Position) is { } link) Say("Link: " + link);
    }
}
