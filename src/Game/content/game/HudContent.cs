/*
 * Builds the drive HUD, its countdown toast and an invisible toast from code, and registers each
 * builder under the template path of its screen type. DriveScene.RegisterTemplates reaches this
 * code through RegisterTemplates; a builder then receives an empty root and fills it. BuildHud
 * lays out the screen corner by corner and stores the parts in fields of the UIHUD component, so
 * that component has to be added before the buttons and controls that refer to it. The small
 * builders at the end (icons, buttons, toggles, pedals, pulses) give the controls one look, and
 * positions are computed from Margin and Round, so changing either moves whole groups.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Vehicle;
using Zorq.Packages.Tweening;
using static Zorq.Game.ContentKit;
using Icon = Zorq.Game.Content.HudIcons.Icon;

namespace Zorq.Game.Content;

/// <summary>
/// The driving scene's screens: the HUD ("P_UI_UIHUD": pause top left; camera, lights and respawn top right; the
/// steering of the player's scheme bottom left; drift and repair over the pedals bottom right; the dashboard top
/// centre, clear of the car), the countdown toast and (in their own file) the car-progress toasts.
/// </summary>
internal static class HudContent
{
    /// <summary>
    /// Round is a button's side and Margin the free edge of the screen. Buttons are placed by their
    /// centres, so the first sits at Margin + Round / 2 = 24 + 42 = 66 from the edge, and each next
    /// one is Round + 16 = 100 further in: 166, then 266. The third one ends at 266 + 42 = 308, and
    /// Corners adds a gap of 16 to make 324.
    /// </summary>
    public const float Margin = 24f, Round = 84f;
    /// <summary>What the top corners take from each side of the top centre: the top right group of three buttons, and a gap.</summary>
    public const float Corners = Margin + Round * 3 + 16 * 2 + 16;
    private static readonly Color Dark = UIStyle.Panel, Accent = UIStyle.Accent;

    /// <summary>
    /// The path is derived from the screen's type, so a builder must be registered under the same
    /// type whose component it adds to the root. Only registration happens here; the other content
    /// classes add their own templates in the same pass.
    /// </summary>
    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIHUD)), BuildHud);
        PauseContent.RegisterTemplates();
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIAdToastGoogle_A)), BuildCountdownToast);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIInvisibleToast)), root =>
        {
            // This toast gets a panel root and its component but no visible parts of its own. Like
            // the countdown toast, it names the HUD as its screen type.
            UIContent.PanelRoot(root, nameof(UIInvisibleToast));
            root.AddComponent<UIInvisibleToast>().screenType_readOnly = nameof(UIHUD);
        });
        ProgressToastContent.RegisterTemplates();
        PhotoContent.RegisterTemplates();
        CinematicContent.RegisterTemplates();
    }

    // ---- the HUD -----------------------------------------------------------------------------------------

    private static void BuildHud(GameObject root)
    {
        UIContent.PanelRoot(root, nameof(UIHUD));
        root.AddComponent<TouchControlsInput>();
        var hud = root.AddComponent<UIHUD>();
        var t = root.Transform;

        // top left: pause
        var pauseButton = IconButton(t, "Pause", Icon.Pause, new Vector2(0, 1), new Vector2(Margin + Round / 2, -Margin - Round / 2), hud.GoToPause);
        // on only while the countdown toast holds the UI's input: the pause answers through it
        hud.pauseButtonGroup = pauseButton.GameObject.AddComponent<CanvasGroup>();
        // The root gets a CanvasGroup of its own further down. Ignoring parent groups is what lets
        // the pause button differ from the rest of the HUD once this group is enabled.
        hud.pauseButtonGroup.IgnoreParentGroups = true;
        hud.pauseButtonGroup.Enabled = false;
        // beside it: the store, which pauses the drive
        var store = UIKit.RoundedPanel("Store", t, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f), new Vector2(Margin + Round * 1.5f + 16, -Margin - Round / 2), new Vector2(Round, Round), Dark);
        // IconButton draws only HudIcons icons, and the cart comes from UISprites, so the button
        // is assembled by hand. Colours, pressed scale and the 0.58 icon ratio repeat those in
        // IconButton; change them together.
        var storeButton = store.GameObject.AddComponent<Button>();
        storeButton.TargetGraphic = store;
        storeButton.Colors = UIKit.ButtonColors;
        storeButton.PressedScale = 0.95f;
        storeButton.OnClick.AddPersistentListener(hud.GoToStore);
        UIKit.Icon("Icon", store.Transform, UISprites.Cart, new Vector2(0.5f), Vector2.Zero, Round * 0.58f, Accent);

        // top right: camera, lights, respawn
        var topRight = new Vector2(1, 1);
        // The top right buttons share this height: their centres lie 66 below the top edge, level
        // with the pause button.
        float y = -Margin - Round / 2;
        var respawn = IconButton(t, "Respawn", Icon.Respawn, topRight, new Vector2(-Margin - Round / 2, y), hud.ResetClick);
        hud.spawnStaticButton = respawn.GameObject;
        // The hint lies exactly over the plain respawn button and calls the same handler. It
        // starts inactive, so the plain one shows first; the HUD holds both objects and the hint's
        // pulse. Move the two together.
        var hint = IconButton(t, "RespawnHint", Icon.Respawn, topRight, new Vector2(-Margin - Round / 2, y), hud.ResetClick, Accent);
        hint.GameObject.SetActive(false);
        hud.spawnAnimatedButton = hint.GameObject;
        hud.spawnAnimation = Pulse(hint.GameObject, 1.15f, 0.45f);
        var lights = IconButton(t, "Lights", Icon.LightsAuto, topRight, new Vector2(-Margin - Round * 1.5f - 16, y), hud.LightClick);
        // The order of the icons is the order of the toggle's options: automatic is option 0 and
        // the one visible at first, then on, then off.
        hud.lightsButton = Options(lights, Icon.LightsAuto, Icon.LightsOn, Icon.LightsOff);
        IconButton(t, "Camera", Icon.Camera, topRight, new Vector2(-Margin - Round * 2.5f - 32, y), hud.ChangeCameraClick);

        // bottom right: the pedals, with drift and repair above them
        var pedals = root.AddComponent<ZORQ_PedalsControl>();
        // The pedals component has to exist before the Pedal calls below, as each button keeps a
        // reference to it.
        pedals.uihud = hud;
        var bottomRight = new Vector2(1, 0);
        // The centre is (-86, 124) from the bottom right corner, so the pedal covers 24 to 148
        // from the right edge and 24 to 224 from the bottom. The brake starts 16 further left, at
        // 164.
        Pedal(t, "Gas", Icon.Gas, PedalButton.Pedal.Gas, pedals, bottomRight, new Vector2(-Margin - 62, Margin + 100), new Vector2(124, 200), Accent);
        Pedal(t, "Brake", Icon.Brake, PedalButton.Pedal.Brake, pedals, bottomRight, new Vector2(-Margin - 124 - 16 - 62, Margin + 62), new Vector2(124, 124), Dark);
        // Stacked on the brake: the brake's top is at 24 + 124 = 148, a gap of 16 follows, and
        // half the height of 80 puts the centre at 204. Its top edge is then 244, just under the
        // repair button, which begins at 248.
        Pedal(t, "HandBrake", Icon.HandBrake, PedalButton.Pedal.HandBrake, pedals, bottomRight, new Vector2(-Margin - 124 - 16 - 62, Margin + 124 + 16 + 40), new Vector2(96, 80), Dark);
        // The extra 20 puts the centre at 86 from the right, the same as the gas pedal's. The
        // height is the pedal's top (224) plus a gap of 24 plus half a button: 290.
        var drift = IconButton(t, "Drift", Icon.DriftOff, bottomRight, new Vector2(-Margin - Round / 2 - 20, Margin + 200 + 24 + Round / 2), hud.ToggleDrift);
        hud.driftButton = Options(drift, Icon.DriftOff, Icon.Drift);
        hud.assistTween = Pulse(drift.GameObject, 1.08f, 0.6f);
        // Centred 186 from the right, 100 from the drift button, which leaves the usual gap of 16
        // between them.
        IconButton(t, "Repair", Icon.Repair, bottomRight, new Vector2(-Margin - Round * 1.5f - 36, Margin + 200 + 24 + Round / 2), hud.RepairClick);

        // bottom left: the three steering controls, one shown at a time
        var keys = root.AddComponent<DesktopSteerKeys>();
        // Arrows and wheel each hand their control to the key component, so it is created before
        // them; the tilt control has no part in it. The three share the bottom left corner, and
        // only the arrows are left active here, so wheel and tilt do not overlap them at the
        // start.
        BuildArrows(t, hud, keys);
        BuildWheel(t, hud, keys);
        BuildTilt(t, hud);

        // The returned object holds just the odometer labels. The in-challenge panel receives it,
        // so hiding it leaves speed and gear in view.
        var counterKM = BuildDashboard(t);
        // the challenge toast takes the dashboard's place while the car stands in a lay-by; the briefing makes the HUD see-through
        ChallengeContent.BuildToast(t);
        // The panel's offset is 24 + 84 + 16 = 124 below the top, which is 16 under the pause
        // button's lower edge at 108.
        ChallengeContent.BuildInChallengePanel(t, counterKM, new Vector2(Margin, -Margin - Round - 16));
        root.AddComponent<CanvasGroup>();
        // the radar arrow under the dashboard, far enough below it for the arrow's tip as it leans toward the camera
        hud.arrowPos = Rect("RadarArrow", t, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -Margin - 132 - 28), new Vector2(80, 80)).Transform;
        // This is the template itself, not an instance: no arrow is created here. The HUD gets the
        // template and, in arrowPos, the place for it.
        hud.radarArrow = Resources.LoadTemplate(ChallengeContent.RadarArrowTemplate);
        var flip = IconButton(t, "DebugFlip", Icon.Respawn, new Vector2(0, 1), new Vector2(Margin + Round * 1.5f + 16, -Margin - Round / 2), hud.DEBUG_PUT_CAR_UPSIDEDOWN, UIStyle.Warning);
        hud.upSideDownButtonDEBUG = flip.GameObject;
    }

    private static void BuildArrows(Transform parent, UIHUD hud, DesktopSteerKeys keys)
    {
        var go = Rect("SteerArrows", parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(Margin, Margin), new Vector2(300, 140));
        var arrows = go.AddComponent<ZORQ_SteerControl_Arrows>();
        arrows.uihud = hud;
        hud.steerControlArrows = go;
        keys.arrows = arrows;
        // Both arrows come from one loop and differ by name, icon, direction flag and x. The
        // centres 66 and 222 with a width of 132 cover 0 to 132 and 156 to 288, leaving a gap of
        // 24 inside the 300 wide area.
        foreach (var (name, icon, right, x) in new[] { ("Left", Icon.ArrowLeft, false, 66f), ("Right", Icon.ArrowRight, true, 66f + 132 + 24) })
        {
            var b = UIKit.RoundedPanel(name, go.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(x, 70), new Vector2(132, 132), Dark);
            IconImage(b.Transform, icon, 70f);
            var button = b.GameObject.AddComponent<SteerArrowButton>();
            button.right = right;
            button.arrows = arrows;
        }
    }

    private static void BuildWheel(Transform parent, UIHUD hud, DesktopSteerKeys keys)
    {
        var go = Rect("SteerWheelControl", parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(Margin, Margin), new Vector2(240, 240));
        var control = go.AddComponent<ZORQ_SteerControl_SteeringWheel>();
        control.uihud = hud;
        hud.steerControlSteeringWheel = control;
        var back = Rect("WheelBack", go.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(120, 120), new Vector2(236, 236)).AddComponent<Image>();
        back.Sprite = UISprites.Circle();
        back.Color = Dark;
        // The wheel is 212 across on a back of 236 with the same centre, so 12 of the back shows
        // all round.
        var wheelImage = Rect("Wheel", go.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(120, 120), new Vector2(212, 212)).AddComponent<Image>();
        wheelImage.Sprite = HudIcons.Get(Icon.Wheel);
        wheelImage.Color = UIStyle.Text;
        var wheel = wheelImage.GameObject.AddComponent<ZORQ_SteeringWheel>();
        wheel.steerControl = control;
        keys.wheel = wheel;
        // The control gets its images as a list besides its own object; a new image of the wheel
        // belongs in this list too.
        control.visualElements = new[] { back.GameObject, wheelImage.GameObject };
        go.SetActive(false);
    }

    private static void BuildTilt(Transform parent, UIHUD hud)
    {
        var go = Rect("TiltControl", parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(Margin, Margin), new Vector2(120, 120));
        var tilt = go.AddComponent<ZORQ_SteerControl_Accelerometer>();
        tilt.uihud = hud;
        hud.steerControlAccelerometer = tilt;
        var badge = UIKit.RoundedPanel("TiltBadge", go.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(60, 60), new Vector2(110, 110), Dark);
        var icon = IconImage(badge.Transform, Icon.Tilt, 70f);
        icon.RaycastTarget = false;
        tilt.visualElements = new[] { badge.GameObject };
        go.SetActive(false);
    }

    /// <summary>
    /// The dashboard: speed in three digits, its unit, the gear and the odometer. It sits top centre between the
    /// button groups of both corners (the same room kept on both sides) and shrinks when a narrow window leaves less.
    /// </summary>
    private static GameObject BuildDashboard(Transform parent)
    {
        // Anchored to both top corners, the area is as wide as its parent less 2 * 324 = 648. A
        // parent 1280 wide leaves 632, ample for the 300 wide dashboard; below 948 the area is
        // narrower than the dashboard and ScaleToFitParent has to shrink it.
        var area = Rect("DashboardArea", parent, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -Margin), new Vector2(-2 * Corners, 132));
        var dash = UIKit.RoundedPanel("Dashboard", area.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(300, 132), Dark).GameObject;
        dash.AddComponent<ScaleToFitParent>();
        dash.GetComponent<Image>()!.RaycastTarget = false;
        var rich = dash.AddComponent<ZORQ_CarDashboard_RichText>();
        // The suffix counts from the right: 3 is the hundreds, 2 the tens, 1 the units. The
        // centres are 44 apart.
        rich.speedLabel_KM_3 = Digit(dash.Transform, "Speed100", 66f);
        rich.speedLabel_KM_2 = Digit(dash.Transform, "Speed10", 110f);
        rich.speedLabel_KM_1 = Digit(dash.Transform, "Speed1", 154f);
        rich.speedUnitLabel = Label("SpeedUnit", dash.Transform, "KM/H", 20f, new Vector2(0, 1), new Vector2(228f, -40f), new Vector2(90f, 26f), FontStyle.Bold);
        rich.speedUnitLabel.Color = UIStyle.TextMuted;
        rich.gearLabel = Label("Gear", dash.Transform, "N", 34f, new Vector2(0, 1), new Vector2(228f, -80f), new Vector2(60f, 40f), FontStyle.Bold);
        rich.gearLabel.Color = Accent;
        // the distance counter: the in-challenge panel hides it while it shows
        var counter = Fill("CounterKM", dash.Transform);
        rich.odometerLabel = Label("Odometer", counter.Transform, "0.00", 20f, new Vector2(0, 0), new Vector2(120f, 20f), new Vector2(140f, 26f));
        rich.odometerLabel.Color = UIStyle.TextMuted;
        rich.odometerUnitLabel = Label("OdometerUnit", counter.Transform, "KM", 18f, new Vector2(0, 0), new Vector2(206f, 20f), new Vector2(50f, 26f));
        rich.odometerUnitLabel.Color = UIStyle.TextMuted;
        // This has to stay after the last label is made, since it reaches only labels that exist
        // by now. With the panel's image also switched off, the dashboard takes no touches.
        foreach (var l in dash.GetComponentsInChildren<TextLabel>()) l.RaycastTarget = false;
        return counter;
    }

    private static TextLabel Digit(Transform parent, string name, float x)
    {
        var l = Label(name, parent, "0", 64f, new Vector2(0, 1), new Vector2(x, -58f), new Vector2(46f, 76f), FontStyle.Bold);
        l.Color = UIStyle.Text;
        return l;
    }

    // ---- building blocks ---------------------------------------------------------------------------------

    private static Image IconImage(Transform parent, Icon icon, float size, Color? tint = null)
    {
        var img = Rect("Icon", parent, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(size, size)).AddComponent<Image>();
        img.Sprite = HudIcons.Get(icon);
        img.Color = tint ?? UIStyle.Text;
        // A touch on the icon goes to the panel behind it, which carries the button component.
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A round-cornered button with an icon that calls <paramref name="action"/> when tapped.</summary>
    private static Button IconButton(Transform parent, string name, Icon icon, Vector2 anchor, Vector2 position, Action action, Color? fill = null)
    {
        var img = UIKit.RoundedPanel(name, parent, anchor, anchor, new Vector2(0.5f), position, new Vector2(Round, Round), fill ?? Dark);
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        button.Colors = UIKit.ButtonColors;
        button.PressedScale = 0.95f;
        button.OnClick.AddPersistentListener(action);
        // The icon's colour depends on whether a fill was passed, not on which: with none it is
        // the light text colour, with any it is near black. Passing Dark explicitly would give a
        // dark icon on a dark button.
        IconImage(img.Transform, icon, Round * 0.58f, fill is null ? UIStyle.Text : new Color(0.12f, 0.08f, 0.02f));
        return button;
    }

    /// <summary>Replaces a button's icon by one icon per option of a multi-option toggle.</summary>
    private static CustomMultiToggle Options(Button button, params Icon[] icons)
    {
        // The search also returns the button's own background image, which must survive, hence the
        // comparison. Removal is immediate, so the old icon is gone before the new ones are added.
        foreach (var old in button.GetComponentsInChildren<Image>()) if (old.GameObject != button.GameObject) EngineObject.DestroyImmediate(old.GameObject);
        var toggle = button.GameObject.AddComponent<CustomMultiToggle>();
        toggle.options = icons.Select(i => (RectTransform)IconImage(button.Transform, i, Round * 0.58f).Transform).ToArray();
        // Option 0 stays visible and the rest start hidden; with three icons, 1 and 2 are switched
        // off.
        for (int k = 1; k < toggle.options.Length; k++) toggle.options[k].GameObject.SetActive(false);
        return toggle;
    }

    private static void Pedal(Transform parent, string name, Icon icon, PedalButton.Pedal pedal, ZORQ_PedalsControl pedals, Vector2 anchor, Vector2 position, Vector2 size, Color fill)
    {
        var img = UIKit.RoundedPanel(name, parent, anchor, anchor, new Vector2(0.5f), position, size, fill);
        var b = img.GameObject.AddComponent<PedalButton>();
        b.pedal = pedal;
        b.pedals = pedals;
        // The icon is sized by the shorter side so it fits tall and wide pedals: 124 by 200 gives
        // 74.4, 96 by 80 gives 48. Here the dark icon is chosen by comparing the fill with Accent,
        // unlike in IconButton.
        IconImage(img.Transform, icon, MathF.Min(size.X, size.Y) * 0.6f, fill == Accent ? new Color(0.12f, 0.08f, 0.02f) : UIStyle.Text);
    }

    /// <summary>A looping grow-and-back pulse of <paramref name="target"/>.</summary>
    private static ZorqSequence Pulse(GameObject target, float scale, float seconds)
    {
        var seq = target.AddComponent<ZorqSequence>();
        // A loop count of -1 repeats without end, and Yoyo plays every second pass backwards. With
        // 0.45 seconds per pass, one full beat takes 0.9 seconds.
        seq.loops = -1;
        seq.loopType = LoopType.Yoyo;
        seq.sequenceSteps.Add(new ZorqSequenceStep
        {
            target = target, animationType = AnimType.Scale, duration = seconds, ease = Ease.InOutSine, targetVector3 = new Vector3(scale, scale, 1f),
        });
        return seq;
    }

    // ---- stand-ins -----------------------------------------------------------------------------------------

    /// <summary>
    /// The countdown toast: a panel under the dashboard marked as an advertisement, the number counting down from 5 and
    /// a bar that empties over the count; it slides in and fades out.
    /// </summary>
    private static void BuildCountdownToast(GameObject root)
    {
        UIContent.PanelRoot(root, nameof(UIAdToastGoogle_A));
        var toast = root.AddComponent<UIAdToastGoogle_A>();
        toast.screenType_readOnly = nameof(UIHUD);
        toast.timeToClose = 0f;
        var panel = UIKit.RoundedPanel("Panel", root.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -Margin - 132 - 16), new Vector2(460, 104), UIStyle.PanelSolid);
        panel.RaycastTarget = false;
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        toast.lbText = UIKit.Fit(UIKit.Text("Text", panel.Transform, "", 28f, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24, 2), new Vector2(300, 40),
            TextAnchor.MiddleLeft, bold: true), 14f);
        toast.lbText.UpperCase = true;
        var number = UIKit.Text("Countdown", panel.Transform, "5", 56f, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(-64, 4), new Vector2(90, 70),
            TextAnchor.MiddleCenter, bold: true, Accent);
        toast.lbTextCountdown = number;
        var track = UIKit.RoundedPanel("Track", panel.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(-32, 10), new Color(0.2f, 0.23f, 0.3f));
        track.Sprite = UISprites.Rounded(5);
        track.RaycastTarget = false;
        var fill = Rect("Fill", track.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        fill.Color = Accent;
        // The bar empties by its fill amount, not its width: it spans the whole track, starts at
        // 1, and fillSequence below takes it to 0.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 1f;
        fill.RaycastTarget = false;
        toast.sequenceFillImage = fill;

        // Both steps run from the given value to the panel's built state: from transparent, and
        // from 60 above its place. The join flag makes the move run alongside the fade instead of
        // after it.
        toast.sequenceIN = Menu.MenuKit.Sequence(root,
            Menu.MenuKit.Step(panel.GameObject, AnimType.Fade, 0.3f, Ease.OutQuad, from: true, f: 0f),
            Menu.MenuKit.Step(panel.GameObject, AnimType.Move, 0.3f, Ease.OutCubic, from: true, v2: new Vector2(0, 60), relative: true, join: true));
        toast.sequenceOUT = Menu.MenuKit.Sequence(root, Menu.MenuKit.Step(panel.GameObject, AnimType.Fade, 0.25f, Ease.InQuad, f: 0f));
        toast.textSequence = Menu.MenuKit.Sequence(root, Menu.MenuKit.Step(number.GameObject, AnimType.Scale, 0.25f, Ease.OutBack, from: true) );
        // The scale step above is built without a vector, so its start value is set here: the
        // number starts at 1.4 times its size and settles back to normal.
        toast.textSequence.sequenceSteps[0].targetVector3 = new Vector3(1.4f, 1.4f, 1f);
        // Five seconds at a linear rate match the initial "5" of the countdown label; a different
        // count needs both changed.
        toast.fillSequence = Menu.MenuKit.Sequence(root, Menu.MenuKit.Step(fill.GameObject, AnimType.Fill, 5f, Ease.Linear, f: 0f));
        toast.stepFillSequenceTimer = 0;
        toast.hideVeil = null;
        _ = group;
    }
}
