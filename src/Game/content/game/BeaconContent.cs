using System.Numerics;
using Zorq.Engine;
using Zorq.Game.World;
using static Zorq.Game.ContentKit;

namespace Zorq.Game.Content;

/// <summary>
/// The driving scene's beacons: the beacon template (a volume across the road with its on-screen marker), the
/// markers' canvas under the HUD with the beacon manager, and the zone tour's six beacons: either side of the
/// forest-desert border on the highway, below and above the forest-mountain border on the switchbacks, in the desert
/// canyon and at the mountain lookout.
/// </summary>
public static class BeaconContent
{
    public const string BeaconTemplate = "Drive/Beacon";
    /// <summary>Below the HUD's canvas (10): the HUD's buttons and panels draw over the markers.</summary>
    public const int MarkerCanvasOrder = 5;
    /// <summary>
    /// The markers' limit rectangle at the 1280x720 reference: its border keeps the icons clear of the HUD's corner
    /// buttons, the steering and pedals below and the speed panel above.
    /// </summary>
    public static readonly Vector2 LimitsSize = new(720f, 380f);
    /// <summary>How far the tour's gates stand from the border they mark, along the road.</summary>
    public const float GateSpacing = 40f;
    /// <summary>How high above the road the beacon (the marker's target) floats.</summary>
    public const float BeaconLift = 2.5f;

    private static readonly Color Accent = UIStyle.Accent;

    public const string MarkersScene = "BeaconMarkers", TourScene = "ZoneTour";

    public static void RegisterTemplates() => Resources.RegisterTemplate(BeaconTemplate, BuildBeacon);

    public static void RegisterScenes()
    {
        SceneCatalog.Register(MarkersScene, _ => BeaconMarkersScene.Build());
        SceneCatalog.Register(TourScene, _ => new GameObject(TourScene).AddComponent<ZoneTourStart>());
    }

    // ---- the beacon and its marker ---------------------------------------------------------------------------------

    /// <summary>A beacon: its volume (12 x 8 x 8 m, for a two-way road; the tour's are sized to their road) and its marker.</summary>
    private static void BuildBeacon(GameObject root)
    {
        root.Name = "Beacon";
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(12f, 8f, 8f);
        box.Center = new Vector3(0f, 4f - BeaconLift, 0f);
        box.IsTrigger = true;
        var beacon = root.AddComponent<Beacon>();
        beacon.screenBeacon = BuildMarker(root.Transform);
    }

    /// <summary>
    /// The on-screen marker, switched off until its beacon is armed: a pin with the distance under it for a goal in view,
    /// a disc with an arrow round it for one out of view, both inside a centred limit rectangle.
    /// </summary>
    public static ScreenBeacon BuildMarker(Transform parent)
    {
        var go = Fill("ScreenBeacon", parent);
        var marker = go.AddComponent<ScreenBeacon>();
        marker.Enabled = false;
        marker.curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 3f), new Keyframe(0.7f, 1.12f), new Keyframe(1f, 1f));

        var limits = Rect("Limits", go.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, LimitsSize);
        marker.limits = (RectTransform)limits.Transform;

        // in view: the pin's tip on the goal, the distance on a plate below it
        var front = Rect("BeaconFront", limits.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(96f, 96f));
        var pin = Picture("Pin", front.Transform, BeaconSprites.Pin(), new Vector2(0f, 34f), new Vector2(52f, 64f), Accent);
        Picture("PinDot", pin.Transform, BeaconSprites.Dot(), new Vector2(0f, 9f), new Vector2(18f, 18f), Color.white);
        var plate = UIKit.RoundedPanel("DistancePlate", front.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, -22f), new Vector2(96f, 34f), UIStyle.Panel);
        plate.RaycastTarget = false;
        var label = Label("Distance", plate.Transform, "", 22f, new Vector2(0.5f), Vector2.Zero, new Vector2(92f, 30f), FontStyle.Bold);
        label.Color = UIStyle.Text;
        marker.distanceLabel = label;
        marker.beaconIconFront = (RectTransform)front.Transform;
        front.SetActive(false);

        // out of view: a disc on the limit's border, the arrow on its rim toward the goal
        var edge = Rect("BeaconEdge", limits.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(64f, 64f));
        var disc = Picture("EdgeDisc", edge.Transform, BeaconSprites.Disc(), Vector2.Zero, new Vector2(56f, 56f), Accent);
        Picture("EdgePin", disc.Transform, BeaconSprites.Pin(), new Vector2(0f, 1f), new Vector2(22f, 28f), Color.white);
        var arrow = Rect("Arrow", edge.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(64f, 64f));
        Picture("ArrowHead", arrow.Transform, BeaconSprites.Arrow(), new Vector2(40f, 0f), new Vector2(22f, 30f), Color.white);
        marker.beaconIconBehind = (RectTransform)edge.Transform;
        marker.beaconArrow = (RectTransform)arrow.Transform;
        edge.SetActive(false);

        marker.sprites = new[] { pin, disc };
        return marker;
    }

    private static Image Picture(string name, Transform parent, Sprite sprite, Vector2 position, Vector2 size, Color color)
    {
        var image = Rect(name, parent, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), position, size).AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    // ---- the driving scene's part ----------------------------------------------------------------------------------

    /// <summary>
    /// The markers' canvas (it takes no pointer: touches go to the HUD over it) and the beacon manager that owns it.
    /// </summary>
    public static BeaconManager BuildManager()
    {
        var go = new GameObject("BeaconCanvas", typeof(RectTransform)) { Layer = 5 };
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = MarkerCanvasOrder;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;
        var manager = new GameObject("BeaconManager").AddComponent<BeaconManager>();
        manager.canvasParent = go.Transform;
        manager.beaconPrefab = Resources.LoadTemplate(BeaconTemplate);
        return manager;
    }

    /// <summary>The beacon manager with its canvas and the zone tour with its six beacons, for the driving scene.</summary>
    public static ZoneBeacons BuildZoneTour()
    {
        BuildManager();
        var go = new GameObject("ZoneBeacons");
        // the developer scene's tour keeps its progress for the run only
        ZoneBeacons tour = ZoneTourPreview.Active ? go.AddComponent<ZoneTourPreview>() : go.AddComponent<ZoneBeacons>();
        var template = Resources.LoadTemplate(BeaconTemplate);
        Beacon Make(ZoneBeaconPlace place)
        {
            var b = template != null ? EngineObject.Instantiate(template, go.Transform) : new GameObject("Beacon");
            b.Name = place.Name;
            b.Transform.SetPositionAndRotation(place.Volume.Pose.Position, place.Volume.Pose.Rotation);
            var box = b.GetComponent<BoxCollider>()!;
            box.Size = place.Volume.Size;
            return b.GetComponent<Beacon>()!;
        }
        var places = ZoneBeaconPlaces.All;
        tour.offroadToDesert = Make(places[ZoneBeacons.OffroadToDesertName]);
        tour.desertToOffroad = Make(places[ZoneBeacons.DesertToOffroadName]);
        tour.desertPOI = Make(places[ZoneBeacons.DesertPOIName]);
        tour.offroadToMountain = Make(places[ZoneBeacons.OffroadToMountainName]);
        tour.mountainToOffroad = Make(places[ZoneBeacons.MountainToOffroadName]);
        tour.mountainPOI = Make(places[ZoneBeacons.MountainPOIName]);
        return tour;
    }
}

/// <summary>
/// The "BeaconMarkers" developer scene: the selected car parked on a flat yard with goals on masts ahead, far ahead to
/// the left, behind, to the right and behind to the left, so the front and edge markers show together.
/// </summary>
internal static class BeaconMarkersScene
{
    public static readonly WorldPose Spawn = WorldPose.At(new Vector3(0, 0, -40f), 0f);

    /// <summary>The goals, relative to the car (x right, z ahead), and their tint.</summary>
    public static readonly (string Name, Vector3 At, Color Tint)[] Goals =
    {
        ("Ahead", new Vector3(0, 0, 60), UIStyle.Accent),
        ("FarLeft", new Vector3(-30, 0, 120), UIStyle.Positive),
        ("Behind", new Vector3(0, 0, -50), UIStyle.Accent),
        ("Right", new Vector3(45, 0, 10), UIStyle.Accent),
        ("BehindLeft", new Vector3(-50, 0, -20), UIStyle.Positive),
    };

    public static void Build()
    {
        GameLayers.SetUpCollisions();
        WorldScenes.DayLighting();
        Sun(WorldScenes.SunEuler, WorldScenes.SunColor, 1.1f);
        var ground = Solid("Yard", Mesh.Plane(500f, 500f, 50, 50), new Color(0.50f, 0.48f, 0.44f), Vector3.Zero);
        var slab = ground.AddComponent<BoxCollider>();
        slab.Size = new Vector3(500f, 2f, 500f);
        slab.Center = new Vector3(0, -1f, 0);

        var phase = new GameObject("ActionPhaseLogic").AddComponent<ActionPhaseLogic>();
        var spawn = new GameObject("CityPositionSpawnPoint");
        spawn.Transform.SetPositionAndRotation(Spawn.Position, Spawn.Rotation);
        phase.CityPositionSpawnPoint = spawn.Transform;
        phase.vehicleCamera = DriveScene.ChaseCamera(Spawn);
        var canvas = Canvas("DriveCanvas", 10);
        UIContent.AddNavigator(canvas);
        new GameObject("AdvancedToastsManager").AddComponent<AdvancedToastsManager>();
        new GameObject("UIGameLogic").AddComponent<UIGameLogic>();

        var manager = BeaconContent.BuildManager();
        var preview = new GameObject("BeaconMarkersPreview").AddComponent<BeaconMarkersPreview>();
        var list = new List<Beacon>();
        foreach (var (name, at, tint) in Goals)
        {
            var p = Spawn.Position + at;
            Solid("Mast_" + name, Mesh.Cylinder(0.15f, 5f), new Color(0.55f, 0.57f, 0.60f), p + new Vector3(0, 2.5f, 0));
            Solid("Lamp_" + name, Mesh.Box(0.8f, 0.8f, 0.8f), tint, p + new Vector3(0, 5.2f, 0));
            var go = EngineObject.Instantiate(manager.beaconPrefab!);
            go.Name = name;
            go.Transform.Position = p + new Vector3(0, BeaconContent.BeaconLift + 3f, 0);
            var beacon = go.GetComponent<Beacon>()!;
            beacon.ChangeColor(tint);
            list.Add(beacon);
        }
        preview.beacons = list.ToArray();
    }
}

/// <summary>
/// Where a tour beacon stands: its volume across the road (the beacon floats at the volume's centre), its road pose
/// and sector, and how far from the centreline a car keeps in the right-hand lane there.
/// </summary>
public sealed record ZoneBeaconPlace(string Name, Zone Sector, WorldPose Road, WorldVolume Volume, float Lane);

/// <summary>The six tour beacons' places on the generated world's roads.</summary>
public static class ZoneBeaconPlaces
{
    private static readonly Lazy<IReadOnlyDictionary<string, ZoneBeaconPlace>> Places = new(Build);

    public static IReadOnlyDictionary<string, ZoneBeaconPlace> All => Places.Value;

    /// <summary>The tour's beacons in the order a new player reaches them.</summary>
    public static readonly string[] TourOrder =
    {
        ZoneBeacons.OffroadToDesertName, ZoneBeacons.DesertToOffroadName, ZoneBeacons.DesertPOIName, ZoneBeacons.DesertToOffroadName,
        ZoneBeacons.OffroadToDesertName, ZoneBeacons.OffroadToMountainName, ZoneBeacons.MountainToOffroadName, ZoneBeacons.MountainPOIName,
    };

    private static IReadOnlyDictionary<string, ZoneBeaconPlace> Build()
    {
        var world = WorldCache.World;
        var highway = world.Roads.FindRoad("Highway") ?? throw new InvalidOperationException("The world has no highway to the desert.");
        var switchbacks = world.Roads.FindRoad("M_Switchbacks") ?? throw new InvalidOperationException("The world has no switchbacks.");
        var canyon = world.Roads.FindRoad("D_CanyonRoad") ?? throw new InvalidOperationException("The world has no canyon road.");
        var lookout = world.Roads.FindRoad("M_LookoutRoad") ?? throw new InvalidOperationException("The world has no lookout road.");

        float desertBorder = Crossing(highway, s => s.Position.X - WorldSectors.Size);
        float mountainBorder = Crossing(switchbacks, s => s.Position.Z - WorldSectors.Size);
        // the canyon's middle: the bend of its floor between the walls
        float canyonMiddle = Nearest(canyon, new Vector2(1172f, 700f));
        float lookoutEnd = lookout.Length - lookout.TrimEnd - 14f;

        var list = new[]
        {
            Place(ZoneBeacons.OffroadToDesertName, highway, desertBorder - BeaconContent.GateSpacing),
            Place(ZoneBeacons.DesertToOffroadName, highway, desertBorder + BeaconContent.GateSpacing),
            Place(ZoneBeacons.DesertPOIName, canyon, canyonMiddle),
            Place(ZoneBeacons.OffroadToMountainName, switchbacks, mountainBorder - BeaconContent.GateSpacing),
            Place(ZoneBeacons.MountainToOffroadName, switchbacks, mountainBorder + BeaconContent.GateSpacing),
            Place(ZoneBeacons.MountainPOIName, lookout, lookoutEnd, wide: 10f),
        };
        return list.ToDictionary(p => p.Name);

        ZoneBeaconPlace Place(string name, Road road, float along, float wide = 4f)
        {
            var s = road.SampleAt(along);
            float y = world.Ground.Raycast(new Vector3(s.Position.X, s.Position.Y + 30f, s.Position.Z), 200f, out var hit) ? hit.Point.Y : s.Position.Y;
            var pose = WorldPose.At(new Vector3(s.Position.X, y, s.Position.Z), WorldPlacement.Heading(s.Tangent));
            var size = new Vector3(road.HalfWidth * 2f + wide, 8f, 8f);
            var volume = new WorldVolume(new WorldPose(pose.Position + Vector3.UnitY * BeaconContent.BeaconLift, pose.Rotation), size);
            var profile = road.Profile;
            float lane = profile.InnerLine + profile.LaneWidth * (profile.LanesPerDirection - 0.5f);
            return new ZoneBeaconPlace(name, WorldSectors.ZoneAt(pose.Position.X, pose.Position.Z), pose, volume, lane);
        }
    }

    /// <summary>The distance along the road where the measure changes sign (the first time).</summary>
    private static float Crossing(Road road, Func<RoadSample, float> measure)
    {
        var samples = road.Samples;
        for (int i = 1; i < samples.Length; i++)
        {
            float a = measure(samples[i - 1]), b = measure(samples[i]);
            if (a <= 0f && b > 0f || a >= 0f && b < 0f)
                return samples[i - 1].Distance + (samples[i].Distance - samples[i - 1].Distance) * (a / (a - b));
        }
        throw new InvalidOperationException($"The road {road.Name} crosses no sector border.");
    }

    private static float Nearest(Road road, Vector2 point)
    {
        float best = float.MaxValue, along = 0f;
        foreach (var s in road.Samples)
        {
            float d = Vector2.DistanceSquared(new Vector2(s.Position.X, s.Position.Z), point);
            if (d < best) { best = d; along = s.Distance; }
        }
        return along;
    }
}

/// <summary>The markers' pictures, white where the beacon tints them, drawn once per UI context.</summary>
internal static class BeaconSprites
{
    private const int Size = 96;
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<UISystem, Dictionary<string, Sprite>> Cache = new();

    /// <summary>A map pin: a round head over a point at the bottom centre.</summary>
    public static Sprite Pin() => Get("beacon_pin", (c, p) =>
    {
        p.Circle(new Vector2(48, 62), 32);
        c.Fill(p, Color.white);
        p.Polygon([new Vector2(20, 46), new Vector2(48, 2), new Vector2(76, 46)]);
        c.Fill(p, Color.white);
    });

    public static Sprite Dot() => Get("beacon_dot", (c, p) => { p.Circle(new Vector2(48, 48), 44); c.Fill(p, Color.white); });

    /// <summary>A disc with a darker rim.</summary>
    public static Sprite Disc() => Get("beacon_disc", (c, p) =>
    {
        p.Circle(new Vector2(48, 48), 46);
        c.Fill(p, new Color(0.75f, 0.75f, 0.75f));
        p.Circle(new Vector2(48, 48), 40);
        c.Fill(p, Color.white);
    });

    /// <summary>An arrowhead pointing right.</summary>
    /// <summary>An arrowhead pointing right, edged dark so it reads over bright ground and cars.</summary>
    public static Sprite Arrow() => Get("beacon_arrow", (c, p) =>
    {
        p.Polygon([new Vector2(95, 48), new Vector2(6, -2), new Vector2(28, 48), new Vector2(6, 98)]);
        c.Fill(p, new Color(0.08f, 0.10f, 0.14f, 0.85f));
        p.Polygon([new Vector2(86, 48), new Vector2(16, 10), new Vector2(36, 48), new Vector2(16, 86)]);
        c.Fill(p, Color.white);
    });

    private static Sprite Get(string name, Action<VectorCanvas, VectorPath> paint)
    {
        var ui = EngineContext.Current.UI;
        var sprites = Cache.GetValue(ui, _ => new Dictionary<string, Sprite>());
        if (sprites.TryGetValue(name, out var s)) return s;
        var canvas = new VectorCanvas(Size, Size);
        paint(canvas, new VectorPath());
        s = ui.Atlas.Add(canvas.Image, default, 1f, name);
        sprites[name] = s;
        return s;
    }
}
