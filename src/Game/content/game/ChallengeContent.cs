using System.Numerics;
using Zorq.Engine;
using Zorq.Game.World;
using static Zorq.Game.ContentKit;
using static Zorq.Game.Menu.MenuKit;

namespace Zorq.Game.Content;

/// <summary>
/// The challenges' content: the catalogue's three lists, the lay-bys' triggers, ground rings and markers, the
/// challenge toast of the HUD, the intro, briefing, result and unlock pop-ups, and the two developer scenes.
/// </summary>
internal static class ChallengeContent
{
    public const string MarkerHolderTemplate = "World/EntryPointMarkers";
    public const string RadarArrowTemplate = "Challenge/RadarArrow";
    public const string EntryScene = "ChallengeEntry", ScreensScene = "ChallengeScreens";
    public const string ChallengeVariable = "ZORQ_CHALLENGE", ScreenVariable = "ZORQ_CHALLENGE_SCREEN";
    /// <summary>The developer scene that opens a drive with a challenge of the kind at its intro.</summary>
    public static string KindScene(ChallengeType kind) => "Challenge_" + (kind == ChallengeType.destruction ? "CRASHABLE" : kind.ToString().ToUpperInvariant());

    /// <summary>How far before its lay-by the car of the entry developer scene starts.</summary>
    public const float EntryApproach = 30f;

    private static readonly Color Dark = UIStyle.Panel, Accent = UIStyle.Accent;

    public static void RegisterScenes()
    {
        ChallengeScenes.RegisterScenes();
        SceneCatalog.Register(EntryScene, _ => new GameObject(EntryScene).AddComponent<ChallengeEntryStart>());
        SceneCatalog.Register(ScreensScene, _ => ChallengeScreensScene.Build());
        foreach (var kind in new[] { ChallengeType.destruction, ChallengeType.trial, ChallengeType.radar })
        {
            var k = kind;
            SceneCatalog.Register(KindScene(k), _ => new GameObject(KindScene(k)).AddComponent<ChallengeKindStart>().kind = k);
        }
        CrashableYardScene.Register();
    }

    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate(MarkerHolderTemplate, root => { root.Name = "EntryPointMarkers"; root.AddComponent<Canvas3DHolder>(); });
        Resources.RegisterTemplate(RadarArrowTemplate, BuildRadarArrow);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIChallengeIntro)), BuildIntro);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIPreChallenge)), BuildPreChallenge);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIPostChallenge)), BuildPostChallenge);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIChallengeUnlockReward)), BuildUnlockReward);
    }

    // ---- the catalogue -------------------------------------------------------------------------------------------

    /// <summary>The localization key of a challenge's name.</summary>
    public static string NameKey(ChallengeID id) => "str_challenge_name_" + id;

    /// <summary>The catalogue's three authored lists, each challenge of its kind by number.</summary>
    public static void Catalogue(ManagerChallengeData manager)
    {
        for (int i = 1; i <= 4; i++)
        {
            manager.ChallengeCrashableInfoList.Add(Entry<ChallengeInfo_Destruction>(Enum.Parse<ChallengeID>("destruction_" + i)));
            manager.ChallengeRadarInfoList.Add(Entry<ChallengeInfo_Radar>(Enum.Parse<ChallengeID>("radar_" + i)));
            manager.ChallengeTrialInfoList.Add(Entry<ChallengeInfo_Trial>(Enum.Parse<ChallengeID>("trial_" + i)));
        }
    }

    private static T Entry<T>(ChallengeID id) where T : ChallengeInfo, new() => new() { challengeID = id, challengeNameKey = NameKey(id) };

    // ---- the lay-bys ---------------------------------------------------------------------------------------------

    /// <summary>The kind's icon of the sprite atlas.</summary>
    public static int KindIcon(ChallengeType type) => type switch
    {
        ChallengeType.radar => UISprites.Radar,
        ChallengeType.destruction => UISprites.Destruction,
        ChallengeType.transporter or ChallengeType.serie_transporter => UISprites.Transport,
        _ => UISprites.Trial,
    };

    /// <summary>
    /// A lay-by of the driving scene: its trigger, the ground ring and the marker floating over it. The transport
    /// mission's lay-by gets its trigger with the mission.
    /// </summary>
    public static void WireEntryPoint(GameObject go, ChallengeID challenge, ChallengeType type, Vector3 volumeSize, ObjectTemplate? holder)
    {
        var box = go.AddComponent<BoxCollider>();
        box.Size = volumeSize;
        box.IsTrigger = true;
        var trigger = go.AddComponent<ChallengeEntryPointTrigger>();
        trigger.challenge = challenge;
        trigger.type = type;
        // the volume's centre is half its height above the ground
        var marker = Marker(go.Transform, type, -volumeSize.Y * 0.5f, holder, type == ChallengeType.transporter ? TransporterNameKey : NameKey(challenge));
        if (type != ChallengeType.transporter) return;
        // the transport mission's start and the drive's way back after it; its ring is never completed
        trigger.startPoint = go.Transform.Find("startPoint");
        trigger.finishPoint = go.Transform.Find("finishPoint");
        if (marker.entryPointRenderer is { } ring)
        {
            var block = new MaterialPropertyBlock();
            block.SetColor(Material.ColorProperty, UIStyle.Accent);
            ring.SetPropertyBlock(block);
        }
    }

    /// <summary>The transport mission's name on its lay-by's marker.</summary>
    public const string TransporterNameKey = "str_challenge_name_transporter_1";

    /// <summary>The ring on the ground and the marker over it, the ground <paramref name="groundY"/> below <paramref name="parent"/>.</summary>
    public static EntryPointVisualCanvas Marker(Transform parent, ChallengeType type, float groundY, ObjectTemplate? holder, string nameKey)
    {
        var ring = new GameObject("GroundRing");
        ring.Transform.SetParent(parent, false);
        ring.AddComponent<MeshFilter>().Mesh = GroundRing(parent, groundY);
        var ringRenderer = ring.AddComponent<MeshRenderer>();
        ringRenderer.SharedMaterial = RingMaterial;
        ringRenderer.LightmapIndex = -1;

        var markerGo = new GameObject("Marker");
        markerGo.Transform.SetParent(parent, false);
        // it wakes once its parts are in place
        markerGo.SetActive(false);
        var marker = markerGo.AddComponent<EntryPointVisualCanvas>();
        marker.holderTemplate = holder;
        marker.entryPointRenderer = ringRenderer;
        marker.notCompletedColor = UIStyle.Accent;
        marker.completedColor = UIStyle.Positive;
        marker.minScale = 0.012f;
        marker.maxScale = 0.045f;
        marker.minPlayerDistance = 10f;
        marker.maxPlayerDistance = 110f;
        marker.radarIcon = UISprites.Icon(UISprites.Radar);
        marker.destructionIcon = UISprites.Icon(UISprites.Destruction);
        marker.trialIcon = UISprites.Icon(UISprites.Trial);
        float height = groundY + 5.5f;

        // the badge: the kind's icon on a disc of the state's colour, a check mark when completed
        var badge = WorldCanvas("MarkerBadge", markerGo.Transform, new Vector3(0, height, 0), new Vector2(200, 200), marker.minScale);
        var disc = Rect("Disc", badge.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200)).AddComponent<Image>();
        disc.Sprite = UISprites.Circle();
        disc.Color = marker.notCompletedColor;
        marker.iconContainer = disc;
        var inner = Rect("Inner", badge.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(168, 168)).AddComponent<Image>();
        inner.Sprite = UISprites.Circle();
        inner.Color = new Color(0.08f, 0.10f, 0.14f, 0.92f);
        marker.challengeIcon = UIKit.Icon("KindIcon", badge.Transform, KindIcon(type), new Vector2(0.5f), Vector2.Zero, 110f);
        var done = Rect("Completed", badge.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(70, -70), new Vector2(76, 76));
        var doneDisc = done.AddComponent<Image>();
        doneDisc.Sprite = UISprites.Circle();
        doneDisc.Color = UIStyle.Positive;
        UIKit.Icon("Check", done.Transform, UISprites.Check, new Vector2(0.5f), Vector2.Zero, 48f, Color.white);
        done.SetActive(false);
        marker.completedChallenge = done;
        marker.CanvasContent = badge;

        // the not-completed part: the challenge's name under the badge
        var label = WorldCanvas("MarkerName", markerGo.Transform, new Vector3(0, height, 0), new Vector2(200, 200), marker.minScale);
        var pill = UIKit.RoundedPanel("NamePill", label.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -150), new Vector2(640, 76), UIStyle.PanelSolid);
        pill.RaycastTarget = false;
        var name = UIKit.LocalizedText("Name", pill.Transform, nameKey, 38f, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-28, 0),
            TextAnchor.MiddleCenter, bold: true);
        name.UpperCase = true;
        name.WordWrap = false;
        name.AutoSize = true;
        name.FontSizeMin = 20;
        name.FontSizeMax = 38;
        name.RaycastTarget = false;
        marker.notCompletedChallenge = label;
        markerGo.SetActive(true);
        return marker;
    }

    private static GameObject WorldCanvas(string name, Transform parent, Vector3 localPosition, Vector2 size, float scale)
    {
        var go = new GameObject(name, typeof(RectTransform)) { Layer = 5 };
        go.Transform.SetParent(parent, false);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = size;
        rt.LocalPosition = localPosition;
        rt.LocalScale = new Vector3(scale, scale, scale);
        return go;
    }

    /// <summary>The ring laid on the ground round <paramref name="centre"/> (its corners on the ground under them), in its space.</summary>
    private static Mesh GroundRing(Transform centre, float groundY)
    {
        const int Segments = 48;
        const float Outer = 4.6f, Inner = 3.9f, Lift = 0.1f;
        var ground = WorldCache.IsGenerated ? WorldCache.World.Ground : null;
        Vector3 OnGround(Vector3 local)
        {
            var world = centre.TransformPoint(local with { Y = groundY });
            if (ground != null && ground.TryGetGround(world.X, world.Z, out var hit)) world.Y = hit.Point.Y;
            return centre.InverseTransformPoint(world) + new Vector3(0, Lift, 0);
        }
        var b = new ModelBuilder();
        for (int i = 0; i < Segments; i++)
        {
            float a0 = i * MathF.PI * 2f / Segments, a1 = (i + 1) * MathF.PI * 2f / Segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            b.Quad(OnGround(d0 * Outer), OnGround(d1 * Outer), OnGround(d1 * Inner), OnGround(d0 * Inner), Palette.PaintWhite, Vector3.UnitY);
        }
        return b.ToModel("EntryPointRing").ToMesh();
    }

    // white: the ring takes its colour from its renderer's "_Color"
    private static Material RingMaterial => _ringMaterial ??= new Material { Name = "EntryPointRing", EmissionColor = new Color(0.25f, 0.2f, 0.12f) };
    private static Material? _ringMaterial;

    // ---- the toast of the HUD ------------------------------------------------------------------------------------

    /// <summary>
    /// The challenge toast, top centre in the dashboard's place between the corner buttons, or under their row where a
    /// window is too narrow for it there: a dark card with the icon, the completed header, the name (on two lines when
    /// it is long) and the record line stacked in the middle, and the start button.
    /// </summary>
    public static UIChallengeToast BuildToast(Transform hud)
    {
        const float Width = 620, Height = 150, Margin = HudContent.Margin;
        var top = new Vector2(0, 1);
        var topRight = new Vector2(1, 1);
        var area = Rect("ChallengeToastArea", hud, top, topRight, new Vector2(0.5f, 1), new Vector2(0, -Margin), new Vector2(-2 * HudContent.Corners, Height));
        var place = area.AddComponent<FirstFittingPlace>();
        place.Places =
        [
            new RectPlace(top, topRight, new Vector2(0, -Margin), new Vector2(-2 * HudContent.Corners, Height)),
            new RectPlace(top, topRight, new Vector2(0, -Margin - HudContent.Round - 16), new Vector2(-2 * Margin, Height)),
        ];
        place.Room = new Vector2(Width, Height);
        var go = Rect("ChallengeToast", area.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(Width, Height));
        go.AddComponent<ScaleToFitParent>();
        var canvas = go.AddComponent<Canvas>();
        var raycaster = go.AddComponent<GraphicRaycaster>();
        var toast = go.AddComponent<UIChallengeToast>();
        toast.canvas = canvas;
        toast.graphicRaycaster = raycaster;
        var card = UIKit.RoundedPanel("Card", go.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, UIStyle.PanelSolid);
        card.RaycastTarget = false;
        var edge = Rect("Edge", card.Transform, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(6, -28));
        edge.AddComponent<Image>().Color = Accent;
        toast.challengeIcon = IconDisc(card.Transform, new Vector2(0, 0.5f), new Vector2(70, 0), 96f);
        toast.radarSprite = UISprites.Icon(UISprites.Radar);
        toast.destructionSprite = UISprites.Icon(UISprites.Destruction);
        toast.trialSprite = UISprites.Icon(UISprites.Trial);
        toast.transporterSprite = UISprites.Icon(UISprites.Transport);

        // header, name and record stacked and centred between the icon and the button: a hidden header leaves no gap
        const float Column = 300;
        var texts = Rect("Texts", card.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(130, 0), new Vector2(Column, Height - 12));
        var stack = texts.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 4;
        stack.ChildAlignment = TextAnchor.MiddleLeft;
        stack.ChildControlWidth = false;
        stack.ChildControlHeight = false;
        stack.ChildForceExpandWidth = false;
        stack.ChildForceExpandHeight = false;
        toast.header = Pill(texts.Transform, "CompletedHeader", "str_challenge_header_completed", UIStyle.Positive, DarkText, Vector2.Zero, Vector2.Zero, new Vector2(170, 30));
        toast.header.SetActive(false);
        toast.lbTrial = Value(texts.Transform, "Name", 30f, Vector2.Zero, Vector2.Zero, new Vector2(Column, 60), bold: true);
        toast.lbTrial.UpperCase = true;
        UIKit.Fit(toast.lbTrial, 16f, wrap: true);
        var record = Rect("Record", texts.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(Column, 30));
        toast.recordContainer = record;
        toast.lbTrialTime = UIKit.Fit(UIKit.Text("RecordLine", record.Transform, "", 22f, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero,
            color: UIStyle.TextMuted), 14f);
        // the start button a little low, so the leaderboard button fits in the corner above it
        Button(card.Transform, "StartChallenge", "str_challenge_start", true, new Vector2(1, 0.5f), new Vector2(-96, -16), new Vector2(160, 64), toast.ClickEntryButton);
        LeaderboardButton(card.Transform, Leaderboard.LeaderboardPlacement.challenge_toast, new Vector2(1, 1), new Vector2(-30, -30));
        foreach (var l in go.GetComponentsInChildren<TextLabel>()) l.RaycastTarget = false;
        canvas.Enabled = false;
        raycaster.Enabled = false;
        return toast;
    }

    /// <summary>A kind's icon in its own colours on a dark disc inside an accent ring; returns the icon's image.</summary>
    private static Image IconDisc(Transform parent, Vector2 anchor, Vector2 position, float size)
    {
        var ring = Rect("IconRing", parent, anchor, anchor, new Vector2(0.5f), position, new Vector2(size, size)).AddComponent<Image>();
        ring.Sprite = UISprites.Circle();
        ring.Color = Accent;
        ring.RaycastTarget = false;
        var disc = Rect("IconBack", ring.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(size * 0.86f, size * 0.86f)).AddComponent<Image>();
        disc.Sprite = UISprites.Circle();
        disc.Color = UIStyle.DarkButton;
        disc.RaycastTarget = false;
        return UIKit.Icon("Icon", ring.Transform, UISprites.Radar, new Vector2(0.5f), Vector2.Zero, size * 0.6f);
    }

    /// <summary>The leaderboard button: it opens the games service's board of the challenge at hand.</summary>
    private static void LeaderboardButton(Transform parent, Leaderboard.LeaderboardPlacement placement, Vector2 anchor, Vector2 position)
    {
        var button = IconButton(parent, "Leaderboard", UISprites.Trophy, anchor, position, 48f, null);
        var lb = button.GameObject.AddComponent<UILeaderBoardButton>();
        lb.showPlacement = placement;
    }

    // ---- the in-challenge panel and the radar arrow ---------------------------------------------------------------

    /// <summary>
    /// The panel a running challenge shows in the HUD, under the pause button: the trial's clock, the radar run's
    /// sum with the last trap's speed under it, or the destruction count over its countdown. Hidden until the run
    /// shows it; while it shows the dashboard's distance counter is off.
    /// </summary>
    public static UIActionPhaseChallenge BuildInChallengePanel(Transform hud, GameObject counterKM, Vector2 topLeft)
    {
        var go = Rect("InChallengePanel", hud, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), topLeft, new Vector2(300, 128));
        var canvas = go.AddComponent<Canvas>();
        var raycaster = go.AddComponent<GraphicRaycaster>();
        var panel = go.AddComponent<UIActionPhaseChallenge>();
        panel.canvas = canvas;
        panel.graphicRaycaster = raycaster;
        panel.counterKM = counterKM;
        var card = UIKit.RoundedPanel("Card", go.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, Dark);
        card.RaycastTarget = false;
        var edge = Rect("Edge", card.Transform, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(6, -28));
        edge.AddComponent<Image>().Color = Accent;

        // trial: the clock
        var trial = Fill("Trial", card.Transform);
        UIKit.Icon("Clock", trial.Transform, UISprites.Clock, new Vector2(0, 0.5f), new Vector2(52, 0), 52f, UIStyle.Text);
        panel.lbTrialCrono = PanelLabel(trial.Transform, "TrialCrono", 44f, new Vector2(96, 0), new Vector2(190, 64), UIStyle.Text);
        panel.trialGroup = trial;

        // radar: the sum, and the last trap's speed under it for a while
        var radar = Fill("Radar", card.Transform);
        UIKit.Icon("Gauge", radar.Transform, UISprites.Radar, new Vector2(0, 0.5f), new Vector2(52, 16), 56f);
        panel.lbTotal_radar = PanelLabel(radar.Transform, "TotalRadar", 42f, new Vector2(96, 20), new Vector2(196, 56), UIStyle.Text);
        var partial = Rect("PartialRadar", radar.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(96, -30), new Vector2(196, 38));
        panel.lbPartial_radar = PanelLabel(partial.Transform, "PartialSpeed", 28f, Vector2.Zero, new Vector2(196, 38), Accent);
        panel.partialRadarGroup = partial;
        partial.SetActive(false);
        panel.radarGroup = radar;

        // destruction: the count against the least count, the countdown under it
        var destruction = Fill("Destruction", card.Transform);
        panel.lbTotalCrashables = PanelLabel(destruction.Transform, "TotalCrashables", 42f, new Vector2(24, 22), new Vector2(264, 56), UIStyle.Text);
        UIKit.Icon("Clock", destruction.Transform, UISprites.Clock, new Vector2(0, 0.5f), new Vector2(44, -30), 34f, UIStyle.TextMuted);
        panel.lbCrashableCrono = PanelLabel(destruction.Transform, "CrashableCrono", 30f, new Vector2(72, -30), new Vector2(216, 40), UIStyle.TextMuted);
        panel.destructionGroup = destruction;

        foreach (var group in new[] { trial, radar }) group.SetActive(false);
        foreach (var l in go.GetComponentsInChildren<TextLabel>(true)) l.RaycastTarget = false;
        canvas.Enabled = false;
        raycaster.Enabled = false;
        return panel;
    }

    private static TextLabel PanelLabel(Transform parent, string name, float size, Vector2 position, Vector2 box, Color color)
    {
        var label = UIKit.Text(name, parent, "", size, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), position, box, TextAnchor.MiddleLeft, bold: true, color: color);
        label.WordWrap = false;
        label.AutoSize = true;
        label.FontSizeMin = size * 0.55f;
        label.FontSizeMax = size;
        return label;
    }

    /// <summary>The radar arrow: its place in the HUD and its model, an accent arrow that the gameplay camera carries.</summary>
    private static void BuildRadarArrow(GameObject root)
    {
        root.Name = "RadarArrow";
        // made inactive: the HUD shows its copy once a radar run is under way
        root.SetActive(false);
        var rect = root.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f);
        rect.Pivot = new Vector2(0.5f);
        rect.SizeDelta = new Vector2(80, 80);
        var arrow = root.AddComponent<UIRadarArrow>();
        var model = new GameObject("RadarArrowModel");
        model.SetActive(false);
        model.AddComponent<MeshFilter>().Mesh = RadarArrowMesh.Value;
        var r = model.AddComponent<MeshRenderer>();
        r.SharedMaterial = ChallengeModels.Material;
        r.LightmapIndex = -1;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        arrow.model = model;
    }

    /// <summary>A flat arrow about half a metre long, its tip along -Z: it reads as an arrow seen from above, turned any way.</summary>
    private static readonly Lazy<Mesh> RadarArrowMesh = new(() =>
    {
        const float half = 0.035f;
        // the outline round the arrow, in the ground plane (x across, z along; the tip at -z)
        Vector2[] outline = [new(0, -0.30f), new(-0.22f, -0.04f), new(-0.09f, -0.04f), new(-0.09f, 0.25f), new(0.09f, 0.25f), new(0.09f, -0.04f), new(0.22f, -0.04f)];
        Vector3 Top(int i) => new(outline[i].X, half, outline[i].Y);
        Vector3 Bottom(int i) => new(outline[i].X, -half, outline[i].Y);
        var b = new ModelBuilder();
        foreach (var (y, face) in new[] { (1f, (Func<int, Vector3>)Top), (-1f, Bottom) })
        {
            b.Tri(face(0), face(1), face(6), Palette.GateBanner, new Vector3(0, y, 0));
            b.Quad(face(2), face(3), face(4), face(5), Palette.GateBanner, new Vector3(0, y, 0));
        }
        // the rim, each side facing out of the outline
        for (int i = 0; i < outline.Length; i++)
        {
            int j = (i + 1) % outline.Length;
            var d = outline[j] - outline[i];
            b.Quad(Bottom(i), Bottom(j), Top(j), Top(i), Palette.ConeOrange, new Vector3(-d.Y, 0, d.X));
        }
        return b.ToModel("RadarArrow").ToMesh();
    });

    // ---- pop-ups -------------------------------------------------------------------------------------------------

    private static void BuildIntro(GameObject root)
    {
        UIContent.PanelRoot(root, nameof(UIChallengeIntro));
        var popUp = root.AddComponent<UIChallengeIntro>();
        var box = UIContent.PopUpFrame(popUp, new Vector2(640, 380));
        popUp.spChallenge = IconDisc(box, new Vector2(0.5f, 1), new Vector2(0, -130), 170f);
        popUp.radarSprite = UISprites.Icon(UISprites.Radar);
        popUp.destructionSprite = UISprites.Icon(UISprites.Destruction);
        popUp.trialSprite = UISprites.Icon(UISprites.Trial);
        popUp.transporterSprite = UISprites.Icon(UISprites.Transport);
        popUp.challengeName = Value(box, "Name", 46f, new Vector2(0.5f, 0), new Vector2(0, 86), new Vector2(580, 70), TextAnchor.MiddleCenter, bold: true);
        popUp.challengeName.UpperCase = true;
        popUp.challengeName.AutoSize = true;
        popUp.challengeName.FontSizeMin = 24;
        popUp.challengeName.FontSizeMax = 46;
    }

    private static void BuildPreChallenge(GameObject root)
    {
        UIContent.PanelRoot(root, nameof(UIPreChallenge));
        var popUp = root.AddComponent<UIPreChallenge>();
        var box = UIContent.PopUpFrame(popUp, new Vector2(760, 440));
        popUp.challengeIcon = IconDisc(box, new Vector2(0, 1), new Vector2(110, -110), 120f);
        popUp.radarSprite = UISprites.Icon(UISprites.Radar);
        popUp.destructionSprite = UISprites.Icon(UISprites.Destruction);
        popUp.trialSprite = UISprites.Icon(UISprites.Trial);
        popUp.transporterSprite = UISprites.Icon(UISprites.Transport);
        popUp.lbRecordTitle = Value(box, "RecordTitle", 24f, new Vector2(0, 1), new Vector2(420, -78), new Vector2(420, 34), color: UIStyle.TextMuted);
        popUp.lbRecordTitle.UpperCase = true;
        popUp.lbRecord = Value(box, "Record", 44f, new Vector2(0, 1), new Vector2(420, -126), new Vector2(420, 56), bold: true, color: Accent);
        popUp.lbInfo = Value(box, "Info", 25f, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(680, 100), TextAnchor.UpperLeft);
        popUp.lbInfo.WordWrap = true;
        Button(box, "Start", "str_challenge_start", true, new Vector2(0.5f, 0), new Vector2(0, 64), new Vector2(300, 76), popUp.StartClick);
        LeaderboardButton(box, Leaderboard.LeaderboardPlacement.challenge_start, new Vector2(1, 1), new Vector2(-44, -44));
    }

    private static void BuildPostChallenge(GameObject root)
    {
        UIContent.PanelRoot(root, nameof(UIPostChallenge));
        var popUp = root.AddComponent<UIPostChallenge>();
        var box = UIContent.PopUpFrame(popUp, new Vector2(820, 470));
        var victory = UIKit.RoundedPanel("Victory", box, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -92), new Vector2(116, 116), UIStyle.Positive);
        victory.Sprite = UISprites.Circle();
        victory.Type = ImageType.Simple;
        victory.RaycastTarget = false;
        UIKit.Icon("Trophy", victory.Transform, UISprites.Trophy, new Vector2(0.5f), Vector2.Zero, 76f);
        popUp.victoryIcon = victory.GameObject;
        var fail = UIKit.RoundedPanel("Fail", box, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -92), new Vector2(116, 116), UIStyle.Warning);
        fail.Sprite = UISprites.Circle();
        fail.Type = ImageType.Simple;
        fail.RaycastTarget = false;
        UIKit.Text("Cross", fail.Transform, "✕", 70f, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, TextAnchor.MiddleCenter, bold: true).RaycastTarget = false;
        fail.GameObject.SetActive(false);
        popUp.failIcon = fail.GameObject;
        popUp.lbChallengeCompleted = Value(box, "Completed", 32f, new Vector2(0.5f, 1), new Vector2(0, -186), new Vector2(740, 48), TextAnchor.MiddleCenter, bold: true);
        popUp.lbChallengeCompleted.UpperCase = true;
        popUp.lbChallengeCompleted.AutoSize = true;
        popUp.lbChallengeCompleted.FontSizeMin = 18;
        popUp.lbChallengeCompleted.FontSizeMax = 32;
        popUp.lbRecordTitle = Value(box, "RecordTitle", 24f, new Vector2(0.5f, 1), new Vector2(0, -234), new Vector2(600, 34), TextAnchor.MiddleCenter, color: UIStyle.TextMuted);
        popUp.lbRecordTitle.UpperCase = true;
        popUp.lbRecord = Value(box, "Record", 46f, new Vector2(0.5f, 1), new Vector2(0, -282), new Vector2(600, 60), TextAnchor.MiddleCenter, bold: true, color: Accent);
        // side by side in the middle: without a car to see, retry and continue stand together in the middle
        var options = UIKit.ButtonRow(box, "Options", new Vector2(0.5f, 0), new Vector2(0, 64), new Vector2(780, 72), 16f);
        Button(options, "Retry", "str_challenge_retry", false, Centre, Vector2.Zero, new Vector2(224, 72), popUp.ResetChallenge);
        Button(options, "Continue", "str_general_continue", true, Centre, Vector2.Zero, new Vector2(224, 72), popUp.StartClick);
        var car = Button(options, "SeeUnlockedCar", "str_challenge_see_car", false, Centre, Vector2.Zero, new Vector2(300, 72), popUp.CarUnlockedClicked, UISprites.Car);
        // the car button's longer label goes on two lines at most
        var carLabel = UIKit.Fit(car.GetComponentInChildren<TextLabel>()!, 14f, wrap: true);
        carLabel.FontSizeMax = 24f;
        carLabel.RectTransform!.SizeDelta = carLabel.RectTransform.SizeDelta with { Y = -16 };
        car.GameObject.SetActive(false);
        popUp.carUnlockedButton = car.GameObject;
        LeaderboardButton(box, Leaderboard.LeaderboardPlacement.challenge_end, new Vector2(1, 1), new Vector2(-44, -44));
        // the transport mission's and the series' own result panels come with them
        var transporter = Fill("TransporterSuccess", box);
        popUp.transporterSuccess = TransporterContent.BuildRewardPanel(transporter, popUp);
        transporter.SetActive(false);
        var series = Fill("SeriesPostChallenge", box);
        popUp.seriePostChallenge = SeriesContent.BuildResultPanel(series, popUp);
        series.SetActive(false);
    }

    private static void BuildUnlockReward(GameObject root)
    {
        UIContent.PanelRoot(root, nameof(UIChallengeUnlockReward));
        var popUp = root.AddComponent<UIChallengeUnlockReward>();
        var box = UIContent.PopUpFrame(popUp, new Vector2(660, 440));
        Text(box, "Title", "str_challenge_unlock_title", 38f, new Vector2(0.5f, 1), new Vector2(0, -54), new Vector2(600, 52), TextAnchor.MiddleCenter, bold: true).UpperCase = true;
        UIKit.Icon("Silhouette", box, UISprites.Car, new Vector2(0.5f, 1), new Vector2(0, -150), 120f, UIStyle.TextMuted);
        var raw = Rect("Car", box, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -150), new Vector2(260, 120)).AddComponent<RawImage>();
        raw.RaycastTarget = false;
        popUp.spCarIconRaw = raw;
        var list = Rect("Requirements", box, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(-48, 100));
        var requirements = list.AddComponent<UIGarageRequirements>();
        requirements.lbStatus = UIKit.Fit(Value(list.Transform, "Status", 22f, new Vector2(1, 1), new Vector2(-110, -12), new Vector2(220, 30), TextAnchor.MiddleRight, bold: true), 12f);
        requirements.requirements = [Menu.MenuScreensContent.RequirementRow(list.Transform, new Vector2(0, -56))];
        popUp.requirements = requirements;
        Button(box, "Close", "str_general_continue", true, new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(260, 64), popUp.ClosePopup);
    }
}
