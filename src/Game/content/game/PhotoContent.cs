/*
 * Builds what photo mode needs in the drive and in the menu: camera rigs, two composing screens
 * and the preview, plus the registration of development scenes. Each composing screen loads its
 * rig template while it is being built, so the rig must be registered by then. Both screens share
 * the touch area, hour bar, shutter, back button and capture corner made by the helpers here. They
 * keep the controls in one group and the capture corner outside it, so either can be shown without
 * the other.
 */
using System.Numerics;
using Zorq.Engine;
using static Zorq.Game.ContentKit;
using Icon = Zorq.Game.Content.HudIcons.Icon;

namespace Zorq.Game.Content;

/// <summary>
/// Photo mode's templates: the photo camera rig ("PhotoMode/PhotoModeCamRig", two mirrored pivot chains), the drive's
/// composing screen ("P_UI_UIPhotoMode": the hour slider at the bottom, repair bottom left, the shutter bottom right,
/// the touch area under them all, and the capture-only corner with the game's name) and the preview shared with the
/// menu ("P_UI_UIPhotoPreview": the picture at the window's shape, the message field and the send button).
/// </summary>
internal static class PhotoContent
{
    public const string RigTemplate = "PhotoMode/PhotoModeCamRig";
    public const string MenuRigTemplate = "PhotoMode/PhotoModeCamRig_Menu";
    public const string GameName = "ZORQ DRIVE";
    /// <summary>
    /// Margin is the distance from the screen's edges and Round the usual button size. Buttons are
    /// placed by their centres, hence the sums such as 24 + 84 / 2 = 66.
    /// </summary>
    private const float Margin = 24f, Round = 84f;

    public static void RegisterScenes()
    {
        // The factory creates the object only when the catalog calls it; registering builds no
        // scene.
        SceneCatalog.Register(PhotoModeDevStart.SceneName, _ => new GameObject(PhotoModeDevStart.SceneName).AddComponent<PhotoModeDevStart>());
        WorldDevStart.Register();
    }

    public static void RegisterTemplates()
    {
        // Each rig is registered before the screen whose builder loads it. The menu variant uses
        // its own logic type and leaves out the camera.
        Resources.RegisterTemplate(RigTemplate, root => BuildRig<PhotoModeCamLogic>(root));
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIPhotoMode)), BuildPhotoMode);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIPhotoPreview)), BuildPreview);
        Resources.RegisterTemplate(MenuRigTemplate, root => BuildRig<PhotoModeCamLogic_Menu>(root, withCamera: false));
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIFreeCamMode)), BuildFreeCam);
    }

    // ---- menu photo mode ------------------------------------------------------------------------------------

    /// <summary>
    /// A free-camera area over the car on the stage (under the screen's other controls): pressing it opens menu photo
    /// mode with that press as the first drag.
    /// </summary>
    public static void FreeCameraArea(Transform content)
    {
        // Anchors alone set the size: 56 % of the content's width and 42 % of its height, whatever
        // the window.
        var area = Rect("FreeCameraArea", content, new Vector2(0.22f, 0.42f), new Vector2(0.78f, 0.84f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        // The image is fully transparent; it is there to give the area something a press can hit.
        area.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        area.AddComponent<UIEnterFreeCameraClickable>();
        // Moving it to the front of the sibling list puts it under all the others, so buttons that
        // overlap the area still get their presses.
        area.Transform.SetAsFirstSibling();
    }

    /// <summary>
    /// Menu photo mode: the touch area; the simple layout (the hour button bottom left) and the advanced one (the hour
    /// slider), fading into each other; the shutter; and the capture-only corner.
    /// </summary>
    private static void BuildFreeCam(GameObject root)
    {
        UIContent.PanelRoot(root, nameof(UIFreeCamMode));
        var screen = root.AddComponent<UIFreeCamMode>();
        screen.photoModePrefab = Resources.LoadTemplate(MenuRigTemplate);
        // The touch area is created before the controls and so lies beneath them: only presses
        // that no control takes turn the camera.
        screen.rotateArea = RotateArea(root.Transform);
        var controls = Fill("PhotoModeCreation", root.Transform);
        screen.photoModeCreation = controls;
        var t = controls.Transform;
        screen.backButton = BackButton(t, screen.BackClick).GameObject;

        var simple = Fill("SimpleMode", t);
        screen.simpleMode = simple.AddComponent<CanvasGroup>();
        var hourButton = RoundButton(simple.Transform, "AdvancedButton", UISprites.Icon(UISprites.Clock), new Vector2(0, 0), new Vector2(Margin + Round / 2, Margin + Round / 2), screen.ShowAdvanceClick, UIStyle.Panel);
        hourButton.GameObject.Name = "AdvancedButton";
        var advanced = Fill("AdvancedMode", t);
        screen.advanceMode = advanced.AddComponent<CanvasGroup>();
        // The advanced layout starts invisible to match the simple one at full alpha, which is the
        // state the first crossfade expects.
        screen.advanceMode.Alpha = 0f;
        (screen.timeSlider, screen.hourText) = HourBar(advanced.Transform, screen.ChangeTime);
        // Both sequences are separate components on the root. They are made after the two layouts,
        // whose canvas groups the fades work on.
        screen.advanceSequence = Crossfade(root, simple, advanced, toAdvanced: true);
        screen.simpleSequence = Crossfade(root, simple, advanced, toAdvanced: false);
        Shutter(t, screen.ShareClick);
        screen.addsGroup = CaptureCorner(root.Transform);
    }

    /// <summary>
    /// Builds one direction of the change. With toAdvanced the simple layout fades to 0 and the
    /// advanced one to 1; without it the targets swap.
    /// </summary>
    private static ZorqSequence Crossfade(GameObject holder, GameObject simple, GameObject advanced, bool toAdvanced)
    {
        var seq = holder.AddComponent<ZorqSequence>();
        seq.sequenceSteps.Add(new ZorqSequenceStep { target = simple, animationType = AnimType.Fade, duration = 0.25f, targetFloat = toAdvanced ? 0f : 1f });
        // The join flag makes this step run along with the one before, so the whole change takes
        // 0.25 s and not 0.5.
        seq.sequenceSteps.Add(new ZorqSequenceStep { target = advanced, animationType = AnimType.Fade, duration = 0.25f, targetFloat = toAdvanced ? 1f : 0f, join = true });
        return seq;
    }

    // ---- the rig ------------------------------------------------------------------------------------------

    /// <summary>The rig: yaw → pitch → target, and yaw_T → pitch_T → camera_T with the camera, 7 m behind the pivot.</summary>
    public static T BuildRig<T>(GameObject root, bool withCamera = true) where T : PhotoModeCamLogic, new()
    {
        root.Name = "PhotoModeCamRig";
        var rig = root.AddComponent<T>();
        Transform Node(string name, Transform parent, Vector3 local)
        {
            var go = new GameObject(name);
            // Passing false keeps the local values as they are, and the position is then set
            // relative to the new parent.
            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = local;
            return go.Transform;
        }
        rig.yawAxis = Node("yawAxis", root.Transform, Vector3.Zero);
        rig.pitchAxis = Node("pitchAxis", rig.yawAxis, Vector3.Zero);
        rig.camTransform = Node("camTransform", rig.pitchAxis, new Vector3(0, 0, -7f));
        rig.yaw_T = Node("yaw_T", root.Transform, Vector3.Zero);
        rig.pitch_T = Node("pitch_T", rig.yaw_T, Vector3.Zero);
        // The offset equals that of camTransform, so the camera node starts exactly on its target;
        // change both together.
        rig.camera_T = Node("camera_T", rig.pitch_T, new Vector3(0, 0, -7f));
        // the menu's rig moves the garage's virtual camera: it draws nothing itself
        if (!withCamera) return rig;
        var cam = rig.camera_T.GameObject.AddComponent<Camera>();
        cam.FieldOfView = 48f;
        cam.NearClipPlane = 0.3f;
        // Far plane and background come from the world's own constants, so a change there reaches
        // the photo camera as well.
        cam.FarClipPlane = World.WorldScenes.FarClip;
        cam.ClearFlags = CameraClearFlags.Sky;
        cam.BackgroundColor = World.WorldScenes.DayHorizon;
        return rig;
    }

    // ---- the composing screen -------------------------------------------------------------------------------

    private static void BuildPhotoMode(GameObject root)
    {
        UIContent.PanelRoot(root, nameof(UIPhotoMode));
        var screen = root.AddComponent<UIPhotoMode>();
        screen.photoModePrefab = Resources.LoadTemplate(RigTemplate);
        // This has to come before the controls, or the full-screen area would lie on top of them
        // and take their presses.
        RotateArea(root.Transform);
        var controls = Fill("PhotoModeCreation", root.Transform);
        screen.photoModeCreation = controls;
        var t = controls.Transform;
        screen.backButton = BackButton(t, screen.BackClick).GameObject;
        (screen.timeSlider, screen.hourText) = HourBar(t, screen.ChangeTime);
        // Repair takes the bottom left corner, the place of the hour button in menu photo mode;
        // here the hour bar is always part of the screen.
        screen.repairButton = RoundButton(t, "Repair", Icon.Repair, new Vector2(0, 0), new Vector2(Margin + Round / 2, Margin + Round / 2), screen.RepairClick, UIStyle.Panel);
        Shutter(t, screen.ShareClick);
        // The corner is a child of the root and not of the controls, so it can appear in the
        // picture while the controls are hidden.
        screen.addsGroup = CaptureCorner(root.Transform);
    }

    /// <summary>The full-screen touch area under the controls that turns the photo camera.</summary>
    public static PhotoModeRotateArea RotateArea(Transform parent)
    {
        var area = Fill("RotateArea", parent);
        area.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        return area.AddComponent<PhotoModeRotateArea>();
    }

    /// <summary>The hour slider on a bar at the bottom centre, with its label.</summary>
    public static (Slider slider, TextLabel hour) HourBar(Transform parent, Action<float> changed)
    {
        var bar = UIKit.RoundedPanel("HourBar", parent, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, Margin), new Vector2(560, 84), UIStyle.Panel);
        // The text is a starting value that is not read from the slider; the screen has to update
        // the returned label itself.
        var hour = UIKit.Text("Hour", bar.Transform, "12:00", 30f, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(110, 56),
            TextAnchor.MiddleLeft, bold: true);
        var slider = UIKit.Slider("TimeSlider", bar.Transform, new Vector2(60, 0), 380, 0f);
        // The slider reports a fraction from 0 to 1, not an hour; turning it into a time is up to
        // the callback. The range is set before the callback is attached, so setting it cannot
        // trigger a call.
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.OnValueChanged.AddPersistentListener(changed);
        return (slider, hour);
    }

    /// <summary>The shutter: a large accent button with the camera, bottom right.</summary>
    public static Button Shutter(Transform parent, Action click)
        => RoundButton(parent, "Shutter", Icon.Camera, new Vector2(1, 0), new Vector2(-Margin - 56, Margin + 56), click, UIStyle.Accent, 112f);

    /// <summary>The screen's own back button, top left (where no top bar carries one).</summary>
    public static Button BackButton(Transform parent, Action click)
    {
        var img = UIKit.RoundedPanel("Back", parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f), new Vector2(Margin + Round / 2, -Margin - Round / 2), new Vector2(Round, Round), UIStyle.Panel);
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        button.Colors = UIKit.ButtonColors;
        button.PressedScale = 0.95f;
        button.OnClick.AddPersistentListener(click);
        UIKit.Icon("Icon", img.Transform, UISprites.Back, new Vector2(0.5f), Vector2.Zero, Round * 0.55f, UIStyle.Text);
        return button;
    }

    /// <summary>
    /// Finds or paints the HUD icon and passes its sprite on; the other overload also takes sprites
    /// from elsewhere, such as the clock in menu photo mode.
    /// </summary>
    private static Button RoundButton(Transform parent, string name, Icon icon, Vector2 anchor, Vector2 position, Action click, Color fill, float size = Round)
        => RoundButton(parent, name, HudIcons.Get(icon), anchor, position, click, fill, size);

    private static Button RoundButton(Transform parent, string name, Sprite icon, Vector2 anchor, Vector2 position, Action click, Color fill, float size = Round)
    {
        var img = UIKit.RoundedPanel(name, parent, anchor, anchor, new Vector2(0.5f), position, new Vector2(size, size), fill);
        // The rounded panel is turned into a disc: its sprite is swapped for a circle, drawn whole
        // as a simple image. Equal width and height keep it round.
        img.Sprite = UISprites.Circle();
        img.Type = ImageType.Simple;
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        button.Colors = UIKit.ButtonColors;
        button.PressedScale = 0.95f;
        button.OnClick.AddPersistentListener(click);
        var ic = Rect("Icon", img.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(size * 0.56f, size * 0.56f)).AddComponent<Image>();
        ic.Sprite = icon;
        // The light text colour would be hard to see on the accent fill, so only there the icon
        // turns dark.
        ic.Color = fill == UIStyle.Accent ? new Color(0.12f, 0.08f, 0.02f) : UIStyle.Text;
        ic.RaycastTarget = false;
        return button;
    }

    /// <summary>What only the picture shows: the game's name in the bottom right corner.</summary>
    public static GameObject CaptureCorner(Transform parent)
    {
        var group = Fill("AddsGroup", parent);
        var name = UIKit.Text("GameName", group.Transform, GameName, 30f, new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-Margin, Margin), new Vector2(360, 44),
            TextAnchor.LowerRight, bold: true, new Color(1f, 1f, 1f, 0.85f));
        name.RaycastTarget = false;
        // The line lies 16 to 20 above the bottom edge, just under the name, which starts at 24;
        // both end at the same right margin.
        var accent = Rect("Accent", group.Transform, new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-Margin, Margin - 8), new Vector2(200, 4)).AddComponent<Image>();
        accent.Color = UIStyle.Accent;
        accent.RaycastTarget = false;
        // The group starts switched off, so the name stays out of view until the screen turns it
        // on for the capture.
        group.SetActive(false);
        return group;
    }

    // ---- the preview ----------------------------------------------------------------------------------------

    private static void BuildPreview(GameObject root)
    {
        UIContent.PanelRoot(root, nameof(UIPhotoPreview));
        var screen = root.AddComponent<UIPhotoPreview>();
        var dim = Fill("Dim", root.Transform);
        dim.AddComponent<Image>().Color = new Color(0.03f, 0.04f, 0.06f, 0.94f);
        // The frame is 20 larger than the picture in both directions and shares its centre, which
        // leaves a border of 10. It is created first so that the picture lies over it.
        var frame = UIKit.RoundedPanel("Frame", root.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 60), new Vector2(820, 470), UIStyle.PanelSolid);
        var image = Rect("Preview", root.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 60), new Vector2(800, 450)).AddComponent<RawImage>();
        image.RaycastTarget = false;
        screen.previewImage = image;
        frame.RaycastTarget = false;

        // the message and send in a row along the bottom that shrinks with a window narrower than the two
        var row = Rect("MessageRow", root.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, Margin + 8 + 72));
        // The minimum is 600 + 20 + 220 + 48 = 888. The field runs from -420 to 180 and the button
        // is centred on 300, ending at 410, so both stay inside the 444 on either side.
        row.AddComponent<ScaleToFitParent>().MinSize = new Vector2(600 + 20 + 220 + 2 * Margin, 0);
        var field = UIKit.RoundedPanel("MessageField", row.Transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-120, Margin + 8), new Vector2(600, 72), UIKit.PanelLight);
        var input = field.GameObject.AddComponent<InputField>();
        input.TargetGraphic = field;
        input.Colors = UIKit.ButtonColors;
        var text = UIKit.Text("Text", field.Transform, "", 26f, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-40, 0));
        // Tags typed by the player are shown as plain characters and not read as formatting.
        text.RichText = false;
        text.RaycastTarget = false;
        var hint = UIKit.LocalizedText("Placeholder", field.Transform, "str_photo_message_hint", 26f, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-40, 0),
            color: UIStyle.TextMuted);
        hint.RaycastTarget = false;
        input.TextComponent = text;
        input.Placeholder = hint;
        // The screen gets both the input field and its text label; they belong together, as the
        // label is the field's own TextComponent.
        screen.inputShareText = input;
        screen.shareText = text;

        // The centre height of 24 + 8 + 36 = 68 lines the button up with the field, which is 72
        // high and starts at 32.
        var send = UIKit.Button("Send", row.Transform, "", new Vector2(300, Margin + 8 + 36), new Vector2(220, 72), primary: true, anchor: new Vector2(0.5f, 0), textKey: "str_photo_send");
        send.OnClick.AddPersistentListener(() => screen.SendShareClick());
        screen.backButton = BackButton(root.Transform, screen.BackClick).GameObject;
    }
}
