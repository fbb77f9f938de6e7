using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Cars;
using Zorq.Game.World;
using static Zorq.Game.ContentKit;
using static Zorq.Game.Menu.MenuKit;

namespace Zorq.Game.Content;

/// <summary>
/// The transport mission's content: the truck's seven cargo groups, the packs round the desert airfield and the
/// delivery point at the hangars with its beacon, the mission's HUD and notices, and the reward panel of the result
/// pop-up.
/// </summary>
internal static class TransporterContent
{
    /// <summary>The beacons' template (the beacon with its on-screen marker) from the driving scene's beacons.</summary>
    public const string BeaconTemplate = "Drive/Beacon";
    /// <summary>Under the driving scene's canvas (10): the HUD's pop-ups cover the mission's panel and notices.</summary>
    public const int HudSortOrder = 9;
    /// <summary>How far the packs may stand from the delivery point (metres, straight line).</summary>
    public const float PackMin = 150f, PackMax = 450f;

    /// <summary>The delivery point: on the apron before the third hangar's door.</summary>
    public static readonly Vector2 DeliverySpot = new(1840f, 640f);

    /// <summary>The twelve packs, two of each kind, round the airfield: its runway, apron, access and north roads.</summary>
    public static readonly (TransporterManager.transporterPack kind, Vector2 at)[] Packs =
    [
        (TransporterManager.transporterPack.BoxSmall, new(1700f, 752f)),
        (TransporterManager.transporterPack.BoxSmall, new(1610f, 560f)),
        (TransporterManager.transporterPack.BoxBig, new(1985f, 752f)),
        (TransporterManager.transporterPack.BoxBig, new(1530f, 745f)),
        (TransporterManager.transporterPack.LogSmall, new(1640f, 752f)),
        (TransporterManager.transporterPack.LogSmall, new(1588f, 430f)),
        (TransporterManager.transporterPack.LogBig, new(1935f, 760f)),
        (TransporterManager.transporterPack.LogBig, new(1560f, 800f)),
        (TransporterManager.transporterPack.BarrelSmall, new(1875f, 785f)),
        (TransporterManager.transporterPack.BarrelSmall, new(1655f, 662f)),
        (TransporterManager.transporterPack.BarrelBig, new(1995f, 668f)),
        (TransporterManager.transporterPack.BarrelBig, new(1505f, 872f)),
    ];

    private static readonly Color Accent = UIStyle.Accent;
    private static Material? _material;
    private static Material Material => _material ??= new Material { Name = "TransportCargo", MainTexture = WorldCache.World.Textures.PaletteDay };

    // ---- the cargo ------------------------------------------------------------------------------------------------

    /// <summary>One kind of cargo item: its mesh, its box (centre and size, in the item's space), its grip and mass.</summary>
    private sealed record Cargo(Mesh Mesh, Vector3 Centre, Vector3 Size, float Grip, float Mass);

    private static readonly Lazy<Dictionary<TransporterManager.transporterPack, Cargo>> Kinds = new(BuildKinds);

    private static Dictionary<TransporterManager.transporterPack, Cargo> BuildKinds()
    {
        Cargo Box(float s, byte colour, float grip, float mass)
        {
            var b = new ModelBuilder();
            b.Box(Vector3.Zero, new Vector3(s, s, s), colour);
            // slats across the faces
            b.Box(new Vector3(0, s * 0.45f, 0), new Vector3(s * 1.02f, s * 0.08f, s * 1.02f), Palette.WoodDark);
            b.Box(new Vector3(0, s * 0.05f, 0), new Vector3(s * 1.02f, s * 0.08f, s * 1.02f), Palette.WoodDark);
            return new Cargo(b.ToModel("CargoBox").ToMesh(), new Vector3(0, s / 2, 0), new Vector3(s, s, s), grip, mass);
        }
        Cargo Log(float r, float l, float grip, float mass)
        {
            var up = new ModelBuilder();
            up.Frustum(new Vector3(0, -l / 2, 0), r, r * 0.96f, l, 8, Palette.Log, topCap: true, bottomCap: true, capColor: Palette.LogEnd);
            var b = new ModelBuilder();
            // lying along the bed, resting on it
            b.Append(up.ToModel("LogUp"), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, r, 0));
            return new Cargo(b.ToModel("CargoLog").ToMesh(), new Vector3(0, r, 0), new Vector3(r * 2, r * 2, l), grip, mass);
        }
        Cargo Barrel(float r, float h, byte colour, float grip, float mass)
        {
            var b = new ModelBuilder();
            b.Frustum(Vector3.Zero, r, r, h, 10, colour, topCap: true, capColor: Palette.MetalDark);
            foreach (float y in new[] { h * 0.2f, h * 0.75f }) b.Frustum(new Vector3(0, y, 0), r * 1.03f, r * 1.03f, h * 0.06f, 10, Palette.MetalDark);
            return new Cargo(b.ToModel("CargoBarrel").ToMesh(), new Vector3(0, h / 2, 0), new Vector3(r * 2, h, r * 2), grip, mass);
        }
        return new()
        {
            [TransporterManager.transporterPack.BoxSmall] = Box(0.8f, Palette.Crate, 1.0f, 30f),
            [TransporterManager.transporterPack.BoxBig] = Box(1.15f, Palette.Cardboard, 1.1f, 60f),
            [TransporterManager.transporterPack.LogSmall] = Log(0.22f, 2.4f, 1.15f, 50f),
            [TransporterManager.transporterPack.LogBig] = Log(0.36f, 4.4f, 1.25f, 140f),
            [TransporterManager.transporterPack.BarrelSmall] = Barrel(0.28f, 0.85f, Palette.BarrelBlue, 0.85f, 40f),
            [TransporterManager.transporterPack.BarrelBig] = Barrel(0.42f, 1.15f, Palette.BarrelRed, 0.95f, 90f),
            [TransporterManager.transporterPack.BarrelSerie] = Barrel(0.34f, 1.0f, Palette.BarrelRed, 0.9f, 60f),
        };
    }

    /// <summary>Where the items of a group stand on the bed, from the bed's front centre on its floor (x across, z backwards).</summary>
    private static IEnumerable<Vector3> Layout(TransporterManager.transporterPack kind) => kind switch
    {
        // 10 small boxes: two across, five along
        TransporterManager.transporterPack.BoxSmall => Grid([-0.48f, 0.48f], [0.6f, 1.55f, 2.5f, 3.45f, 4.4f], 0f),
        // 6 big boxes: two across, three along
        TransporterManager.transporterPack.BoxBig => Grid([-0.62f, 0.62f], [0.8f, 2.3f, 3.8f], 0f),
        // 8 small logs: four across, two along
        TransporterManager.transporterPack.LogSmall => Grid([-0.75f, -0.25f, 0.25f, 0.75f], [1.4f, 3.9f], 0f),
        // 5 big logs: three below, two on them
        TransporterManager.transporterPack.LogBig => Grid([-0.75f, 0f, 0.75f], [2.5f], 0f).Concat(Grid([-0.38f, 0.38f], [2.5f], 0.62f)),
        // 8 small barrels: two across, four along
        TransporterManager.transporterPack.BarrelSmall => Grid([-0.45f, 0.45f], [0.6f, 1.6f, 2.6f, 3.6f], 0f),
        // 5 big barrels: two, two, one
        TransporterManager.transporterPack.BarrelBig => Grid([-0.5f, 0.5f], [0.7f, 1.8f], 0f).Concat(Grid([0f], [3.0f], 0f)),
        // the series' 9 barrels: three by three
        _ => Grid([-0.72f, 0f, 0.72f], [0.7f, 1.75f, 2.8f], 0f),
    };

    private static IEnumerable<Vector3> Grid(float[] xs, float[] zs, float y)
    {
        foreach (float z in zs)
            foreach (float x in xs) yield return new Vector3(x, y, z);
    }

    /// <summary>The number of items of each group (what the mission's HUD and the series' counter count).</summary>
    public static int ItemCount(TransporterManager.transporterPack kind) => Layout(kind).Count();

    /// <summary>Fits the truck's template with its cargo groups, each hidden until a load shows it.</summary>
    public static void FitTruck(GameObject root)
    {
        var design = CarDesigns.Get(CarID.car_017)!;
        var shell = new BodyShell(design);
        var bedFront = new Vector3(0, shell.BedFloorY + 0.02f, shell.BedFrontZ - 0.1f);
        var truck = root.AddComponent<TransporterCar>();
        var cargo = new GameObject("Cargo");
        cargo.Transform.SetParent(root.Transform, false);
        GameObject Group(TransporterManager.transporterPack kind)
        {
            var group = new GameObject("Cargo_" + kind);
            group.Transform.SetParent(cargo.Transform, false);
            var c = Kinds.Value[kind];
            int i = 0;
            foreach (var p in Layout(kind))
            {
                var item = new GameObject($"{kind}_{++i}");
                item.Transform.SetParent(group.Transform, false);
                item.Transform.LocalPosition = bedFront + new Vector3(p.X, p.Y, -p.Z);
                item.AddComponent<MeshFilter>().Mesh = c.Mesh;
                var r = item.AddComponent<MeshRenderer>();
                r.SharedMaterial = Material;
                r.LightmapIndex = -1;
                var solid = item.AddComponent<BoxCollider>();
                solid.Center = c.Centre;
                solid.Size = c.Size;
                solid.Enabled = false;
                var sensor = new GameObject("Trigger");
                sensor.Transform.SetParent(item.Transform, false);
                var t = sensor.AddComponent<BoxCollider>();
                t.Center = c.Centre;
                t.Size = c.Size * 1.12f;
                t.IsTrigger = true;
                t.Enabled = false;
                var component = item.AddComponent<TransporterItem>();
                // each item its own grip: a hard turn throws some of a load, not all of it
                component.grip = c.Grip * (0.92f + 0.16f * ((i * 37) % 11) / 10f);
                component.mass = c.Mass;
            }
            group.SetActive(false);
            return group;
        }
        truck.smallBoxes = Group(TransporterManager.transporterPack.BoxSmall);
        truck.bigBoxes = Group(TransporterManager.transporterPack.BoxBig);
        truck.smallLogs = Group(TransporterManager.transporterPack.LogSmall);
        truck.bigLogs = Group(TransporterManager.transporterPack.LogBig);
        truck.smallBarrels = Group(TransporterManager.transporterPack.BarrelSmall);
        truck.bigBarrels = Group(TransporterManager.transporterPack.BarrelBig);
        truck.bigBarrelsSerie = Group(TransporterManager.transporterPack.BarrelSerie);
    }

    // ---- the mission in the driving scene ----------------------------------------------------------------------------

    /// <summary>The ground under a point of the world (its height when there is none: the airfield's).</summary>
    private static Vector3 Ground(Vector2 p)
    {
        var ground = WorldCache.World.Ground;
        return ground.Raycast(new Vector3(p.X, 400f, p.Y), 800f, out var hit) ? hit.Point : new Vector3(p.X, 24f, p.Y);
    }

    /// <summary>The mission of the driving scene: its manager, packs, delivery point with its beacon, and HUD.</summary>
    public static TransporterManager BuildMission()
    {
        var root = new GameObject("TransporterMission");
        var manager = root.AddComponent<TransporterManager>();

        var controller = new GameObject("TransporterPackController");
        controller.Transform.SetParent(root.Transform, false);
        var packs = controller.AddComponent<TransporterPackController>();
        var container = new GameObject("Packs");
        container.Transform.SetParent(controller.Transform, false);
        packs.container = container;
        int n = 0;
        foreach (var (kind, at) in Packs)
        {
            var go = new GameObject($"Pack_{++n:00}_{kind}");
            go.Transform.SetParent(container.Transform, false);
            var pos = Ground(at);
            var towards = new Vector3(DeliverySpot.X - at.X, 0, DeliverySpot.Y - at.Y);
            go.Transform.SetPositionAndRotation(pos, WorldPose.At(pos, WorldPlacement.Heading(towards)).Rotation);
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(6f, 4f, 6f);
            box.Center = new Vector3(0, 2f, 0);
            var pack = go.AddComponent<TransporterPack>();
            pack.packType = kind;
            PackModel(go.Transform, kind);
            pack.arrow = Arrow(go.Transform, 5.5f, Accent);
            pack.arrow.SetActive(false);
            packs.packs.Add(go);
        }
        manager.packController = packs;

        var deliveryPos = Ground(DeliverySpot);
        var delivery = new GameObject("TransporterDeliveryPoint");
        delivery.Transform.SetParent(root.Transform, false);
        delivery.Transform.SetPositionAndRotation(deliveryPos, Quaternion.Identity);
        var dbox = delivery.AddComponent<BoxCollider>();
        dbox.IsTrigger = true;
        dbox.Size = new Vector3(12f, 4f, 10f);
        dbox.Center = new Vector3(0, 2f, 0);
        var point = delivery.AddComponent<TransporterDeliveryPoint>();
        DeliveryModel(delivery.Transform);
        point.arrow = Arrow(delivery.Transform, 6.5f, UIStyle.Positive);
        point.arrow.SetActive(false);

        var beaconGo = Resources.LoadTemplate(BeaconTemplate) is { } template ? EngineObject.Instantiate(template, root.Transform) : Bare();
        beaconGo.Name = "DeliveryBeacon";
        beaconGo.Transform.SetPositionAndRotation(deliveryPos + Vector3.UnitY * 2.5f, Quaternion.Identity);
        if (beaconGo.GetComponent<BoxCollider>() is { } bbox) bbox.Size = new Vector3(12f, 6f, 10f);
        manager.beacon = beaconGo.GetComponent<Beacon>();

        BuildHud(manager);
        return manager;
    }

    private static GameObject Bare()
    {
        var go = new GameObject("DeliveryBeacon");
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        go.AddComponent<Beacon>();
        return go;
    }

    private static GameObject Drawn(string name, Transform parent, Mesh mesh)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = Material;
        r.LightmapIndex = -1;
        return go;
    }

    /// <summary>A pallet with a small stack of the pack's cargo on it, on an amber ground ring.</summary>
    private static void PackModel(Transform parent, TransporterManager.transporterPack kind)
    {
        var b = new ModelBuilder();
        b.Box(Vector3.Zero, new Vector3(3.2f, 0.18f, 2.4f), Palette.WoodLight);
        var c = Kinds.Value[kind];
        Drawn("Pallet", parent, b.ToModel("Pallet").ToMesh());
        // the first few items of the load, scaled to stand on the pallet
        int k = 0;
        foreach (var p in Layout(kind).Take(6))
        {
            var item = Drawn("Stack_" + (++k), parent, c.Mesh);
            item.Transform.LocalPosition = new Vector3(p.X * 0.9f, 0.18f + p.Y, (p.Z - 2f) * 0.45f);
            item.Transform.LocalScale = new Vector3(0.85f);
        }
        Drawn("Ring", parent, RingMesh(4.2f, 3.7f, Palette.GateBanner));
    }

    /// <summary>The delivery bay: a green ring on the apron and a sign.</summary>
    private static void DeliveryModel(Transform parent)
    {
        Drawn("Ring", parent, RingMesh(6.2f, 5.5f, Palette.SignGreen));
        var b = new ModelBuilder();
        b.Box(new Vector3(-6.8f, 0, 0), new Vector3(0.2f, 3.2f, 0.2f), Palette.Metal);
        b.Box(new Vector3(-6.8f, 3.2f, 0), new Vector3(0.15f, 1.2f, 2.4f), Palette.SignGreen);
        Drawn("Sign", parent, b.ToModel("DeliverySign").ToMesh());
    }

    private static Mesh RingMesh(float outer, float inner, byte colour)
    {
        const int Segments = 40;
        var b = new ModelBuilder();
        for (int i = 0; i < Segments; i++)
        {
            float a0 = i * MathF.PI * 2f / Segments, a1 = (i + 1) * MathF.PI * 2f / Segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var lift = new Vector3(0, 0.08f, 0);
            b.Quad(d0 * outer + lift, d1 * outer + lift, d1 * inner + lift, d0 * inner + lift, colour, Vector3.UnitY);
        }
        return b.ToModel("Ring").ToMesh();
    }

    /// <summary>A floating pointer: a downward chevron that bobs over the spot.</summary>
    private static GameObject Arrow(Transform parent, float height, Color colour)
    {
        var b = new ModelBuilder();
        b.Frustum(new Vector3(0, -1.3f, 0), 0.02f, 0.9f, 1.3f, 4, Palette.GateBanner, topCap: true, turn: 45f);
        b.Box(new Vector3(0, 0, 0), new Vector3(0.5f, 1.2f, 0.5f), Palette.GateBanner);
        var go = Drawn("Arrow", parent, b.ToModel("PackArrow").ToMesh());
        go.Transform.LocalPosition = new Vector3(0, height, 0);
        go.AddComponent<FloatingPointer>();
        return go;
    }

    // ---- the HUD and the notices --------------------------------------------------------------------------------------

    /// <summary>
    /// The mission's HUD, under the pause button where a challenge's panel stands: the delivered count over its bar,
    /// the countdown and the bonus pill; the first-play hints and the cargo-lost notice at the top centre, the "+n"
    /// notice under them. All hidden until the mission shows them.
    /// </summary>
    private static void BuildHud(TransporterManager manager)
    {
        var canvas = ContentKit.Canvas("TransporterHUD", HudSortOrder);
        canvas.GetComponent<GraphicRaycaster>()!.Enabled = false;
        var t = canvas.Transform;

        var panel = Rect("MissionPanel", t, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24 - 84 - 16), new Vector2(300, 128));
        var hud = panel.AddComponent<Canvas>();
        var card = UIKit.RoundedPanel("Card", panel.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, UIStyle.Panel);
        card.RaycastTarget = false;
        var edge = Rect("Edge", card.Transform, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(6, -28));
        edge.AddComponent<Image>().Color = Accent;
        UIKit.Icon("Truck", card.Transform, UISprites.Transport, new Vector2(0, 1), new Vector2(48, -36), 46f);
        var barBack = UIKit.RoundedPanel("BarBack", card.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(84, -36), new Vector2(196, 34), UIStyle.DarkButton);
        barBack.RaycastTarget = false;
        var fill = Rect("BarFill", barBack.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-8, -8)).AddComponent<Image>();
        fill.Color = UIStyle.Positive;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        manager.hudFill = fill;
        manager.lbAmount = UIKit.Text("Amount", barBack.Transform, "0/30", 24f, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, TextAnchor.MiddleCenter, bold: true);
        UIKit.Icon("Clock", card.Transform, UISprites.Clock, new Vector2(0, 0), new Vector2(48, 36), 40f, UIStyle.Text);
        manager.lbChrono = UIKit.Text("Chrono", card.Transform, TransporterManager.NoTime, 36f, new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0.5f), new Vector2(84, 36), new Vector2(120, 48), bold: true);
        var bonus = Pill(card.Transform, "BonusTitle", "str_transporter_bonus", Accent, new Color(0.08f, 0.10f, 0.14f), new Vector2(1, 0), new Vector2(-62, 36), new Vector2(96, 34));
        bonus.SetActive(false);
        manager.lbBonusTitle = bonus;
        hud.Enabled = false;
        manager.hudCanvas = hud;

        // under the speed panel at the top centre
        manager.firstTimeGo = Notice(t, "HintGo", "str_transporter_hint_go", UIStyle.Panel, new Vector2(0, -172), out _);
        manager.firstTimeBack = Notice(t, "HintBack", "str_transporter_hint_back", UIStyle.Panel, new Vector2(0, -172), out _);
        manager.cargoLost = Notice(t, "CargoLost", "str_transporter_cargo_lost", UIStyle.Warning, new Vector2(0, -244), out _);
        manager.cargoLost.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;

        var increment = Rect("Increment", t, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -330), new Vector2(220, 90));
        var group = increment.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        manager.incrementCanvasGroup = group;
        manager.lbIncrement = UIKit.Text("IncrementLabel", increment.Transform, "", 64f, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, TextAnchor.MiddleCenter, bold: true, color: UIStyle.Positive);
    }

    /// <summary>A notice card at the top centre, its canvas off.</summary>
    private static Canvas Notice(Transform parent, string name, string key, Color fill, Vector2 position, out RichTextLabel label)
    {
        var go = Rect(name, parent, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), position, new Vector2(560, 60));
        var canvas = go.AddComponent<Canvas>();
        var card = UIKit.RoundedPanel("Card", go.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, fill);
        card.RaycastTarget = false;
        label = UIKit.LocalizedText("Text", card.Transform, key, 26f, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-28, 0), TextAnchor.MiddleCenter, bold: true);
        UIKit.Fit(label, 14f);
        label.RaycastTarget = false;
        canvas.Enabled = false;
        return canvas;
    }

    // ---- the reward panel -----------------------------------------------------------------------------------------

    /// <summary>
    /// The reward panel over the result pop-up's box: a row per kind (count, value, sum), the mission reward, the
    /// bonus and the total, claim and the video's double beside it; restart and continue once it was paid.
    /// </summary>
    public static TransporterSuccess BuildRewardPanel(GameObject panel, UIPostChallenge popUp)
    {
        var t = panel.Transform;
        var back = UIKit.RoundedPanel("Back", t, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, UIStyle.PanelSolid with { a = 1f });
        back.RaycastTarget = true;
        var success = panel.AddComponent<TransporterSuccess>();
        Text(t, "Title", "str_transporter_reward_title", 36f, new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(700, 50), TextAnchor.MiddleCenter, bold: true).UpperCase = true;
        float y0 = -100, row = 44;
        (TextLabel amount, TextLabel value, TextLabel total) Row(int i, string key, int icon)
        {
            float y = y0 - i * row;
            UIKit.Icon("Icon" + i, t, icon, new Vector2(0.5f, 1), new Vector2(-300, y), 34f, UIStyle.Text);
            Text(t, "Kind" + i, key, 24f, new Vector2(0.5f, 1), new Vector2(-170, y), new Vector2(200, 40));
            var a = Value(t, "Amount" + i, 26f, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(90, 40), TextAnchor.MiddleRight, bold: true);
            Value(t, "Times" + i, 22f, new Vector2(0.5f, 1), new Vector2(66, y), new Vector2(30, 40), TextAnchor.MiddleCenter, color: UIStyle.TextMuted).Text = "x";
            var v = Value(t, "Value" + i, 26f, new Vector2(0.5f, 1), new Vector2(125, y), new Vector2(70, 40), TextAnchor.MiddleLeft, color: UIStyle.TextMuted);
            var s = Value(t, "Sum" + i, 28f, new Vector2(0.5f, 1), new Vector2(260, y), new Vector2(140, 40), TextAnchor.MiddleRight, bold: true, color: Accent);
            return (a, v, s);
        }
        (success.lbLogAmount, success.lbLogPointValue, success.lbLogTotal) = Row(0, "str_transporter_logs", UISprites.Transport);
        (success.lbBoxAmount, success.lbBoxPointValue, success.lbBoxReward) = Row(1, "str_transporter_boxes", UISprites.Cart);
        (success.lbBarrelAmount, success.lbBarrelPointValue, success.lbBarrelReward) = Row(2, "str_transporter_barrels", UISprites.Destruction);
        float y3 = y0 - 3 * row - 6;
        Text(t, "MissionTitle", "str_transporter_mission_reward", 24f, new Vector2(0.5f, 1), new Vector2(-170, y3), new Vector2(320, 40), color: UIStyle.TextMuted);
        success.lbMissionReward = Value(t, "MissionReward", 28f, new Vector2(0.5f, 1), new Vector2(260, y3), new Vector2(140, 40), TextAnchor.MiddleRight, bold: true);
        success.lbBonus = Rich(t, "Bonus", 24f, new Vector2(0.5f, 1), new Vector2(-170, y3 - row), new Vector2(320, 40), TextAnchor.MiddleLeft, UIStyle.Text);
        success.lbBonusReward = Value(t, "BonusReward", 28f, new Vector2(0.5f, 1), new Vector2(260, y3 - row), new Vector2(140, 40), TextAnchor.MiddleRight, bold: true, color: UIStyle.Positive);
        success.lbTotal = Rich(t, "Total", 44f, new Vector2(0.5f, 0), new Vector2(0, 128), new Vector2(400, 56), TextAnchor.MiddleCenter, new Color(1.0f, 0.78f, 0.18f));
        success.lbTotal.FontStyle = FontStyle.Bold;

        success.claimBt = Button(t, "Claim", "str_general_claim", true, new Vector2(0.5f, 0), new Vector2(-130, 56), new Vector2(240, 72), success.ClaimPlain).GameObject;
        success.videorewardBt = Button(t, "ClaimDouble", "str_general_double", false, new Vector2(0.5f, 0), new Vector2(130, 56), new Vector2(240, 72), success.ClaimVideoReward, UISprites.Video).GameObject;
        // on the panel, not the button: the button hides while its video plays, and the reward still has to reach it
        success.buttonVideoReward = success.GameObject.AddComponent<UIRewardButtonTransporter>();
        success.buttonVideoReward.rewardedPlacement = UIRewardButton.CurrencyRewardPlacement.transporter_x2;
        success.restartBt = Button(t, "Restart", "str_challenge_retry", false, new Vector2(0.5f, 0), new Vector2(-130, 56), new Vector2(240, 72), popUp.ResetChallenge).GameObject;
        success.continueBt = Button(t, "ContinueDrive", "str_general_continue", true, new Vector2(0.5f, 0), new Vector2(130, 56), new Vector2(240, 72), success.ContinueBt).GameObject;
        success.restartBt.SetActive(false);
        success.continueBt.SetActive(false);
        return success;
    }

    internal static RichTextLabel Rich(Transform parent, string name, float size, Vector2 anchor, Vector2 position, Vector2 box, TextAnchor align, Color colour)
    {
        var label = Rect(name, parent, anchor, anchor, new Vector2(0.5f), position, box).AddComponent<RichTextLabel>();
        label.FontSize = size;
        label.Alignment = align;
        label.Color = colour;
        label.RaycastTarget = false;
        return label;
    }
}

/// <summary>A pointer that bobs up and down over its spot and turns slowly.</summary>
public sealed class FloatingPointer : Behaviour
{
    private Vector3 _base;
    protected override void Start() => _base = Transform.LocalPosition;

    protected override void Update()
    {
        float t = Time.time;
        Transform.LocalPosition = _base + new Vector3(0, MathF.Sin(t * 2.4f) * 0.35f, 0);
        Transform.LocalRotation = MathUtil.FromEuler(0, t * 60f % 360f, 0);
    }
}
