using System.Numerics;

namespace Zorq.Game.World;

/// <summary>A road end or junction of the authored network; its height comes from the terrain unless given.</summary>
public sealed record NodePlan(string Name, float X, float Z, RoadNodeKind Kind = RoadNodeKind.Junction, float? Height = null);

/// <summary>
/// An authored road: the nodes it joins, the points it passes through (a smooth curve is laid through them), its
/// speed limit in km/h and, optionally, the stretch between two of its points that a bridge carries.
/// </summary>
public sealed record RoadPlan(string Name, RoadClass Class, string From, string To, float SpeedKmh, Vector2[] Via, (int FromPoint, int ToPoint)? Bridge = null);

/// <summary>A place on or beside a road: distance along it, side (+1 right of its direction, -1 left) and offset from the centreline.</summary>
public sealed record RoadSpot(string Road, float Along, float Side = 1f, float Offset = 0f, float YawOffset = 0f);

/// <summary>A village, town or city: where its buildings stand and what kind they are.</summary>
public enum SiteKind { Village, Town, City }

public sealed record SitePlan(string Name, SiteKind Kind, Vector2 Center, float Radius, ulong Seed);

/// <summary>A lake: a depression in the terrain filled up to <paramref name="Level"/>.</summary>
public sealed record LakePlan(string Name, Vector2 Center, float Radius, float Level);

/// <summary>A flat-topped desert mesa.</summary>
public sealed record MesaPlan(Vector2 Center, float Radius, float Height);

/// <summary>A carved channel (a desert canyon, a mountain gorge): its course, floor width and depth.</summary>
public sealed record ChannelPlan(string Name, Vector2[] Course, float FloorWidth, float Depth, float WallWidth);

/// <summary>A rectangle of terrain pulled to one height (an airfield, a city plateau), blended over <paramref name="Margin"/> metres.</summary>
public sealed record FlatPlan(string Name, GroundRect Area, float Height, float Margin);

/// <summary>A peak raised above the mountain noise.</summary>
public sealed record PeakPlan(Vector2 Center, float Radius, float Height);

/// <summary>
/// What a scatter rule places: scenery kinds with their relative weights, per zone rectangle, how many per hectare,
/// how far from the road, how far apart, and on what ground.
/// </summary>
public sealed record ScatterPlan(
    string Name, Zone Sector, (PropKind Kind, float Weight)[] Kinds, GroundRect[] Areas, float PerHectare,
    float MinRoadGap, float Spacing, float MaxSlope, float MinHeight = float.MinValue, float MaxHeight = float.MaxValue,
    float ClumpScale = 0f, float ClumpThreshold = 0f, ulong Seed = 1, float MaxRoadGap = float.MaxValue);

/// <summary>
/// The authored open world: road network, landforms, sites and the places of the game's objects. Everything the
/// generator builds comes from this data and the world seed.
/// </summary>
public static class WorldPlan
{
    public const ulong Seed = 0x5EC70A11;

    private static Vector2 P(float x, float z) => new(x, z);

    // ---- landforms -------------------------------------------------------------------------------------------

    public static readonly LakePlan Lake = new("ForestLake", P(300, 650), 108, 24f);

    public static readonly MesaPlan[] Mesas =
    {
        new(P(1250, 120), 62, 34), new(P(1900, 170), 80, 46), new(P(1960, 470), 58, 40),
        new(P(1770, 930), 70, 38), new(P(1130, 420), 42, 26), new(P(1750, 470), 34, 22),
    };

    /// <summary>The desert canyon: the road to the mountain runs along its floor.</summary>
    public static readonly ChannelPlan Canyon = new("Canyon",
        new[] { P(1235, 520), P(1185, 600), P(1172, 700), P(1215, 790), P(1300, 852), P(1370, 905) }, 26f, 22f, 26f);

    /// <summary>The mountain gorge the bridge crosses.</summary>
    public static readonly ChannelPlan Gorge = new("Gorge",
        new[] { P(1180, 1300), P(1260, 1262), P(1330, 1250), P(1420, 1268), P(1540, 1240) }, 10f, 40f, 38f);

    public static readonly FlatPlan[] Flats =
    {
        new("Airfield", new GroundRect(1560, 690, 2000, 800), 24f, 50f),
        new("AirfieldApron", new GroundRect(1640, 600, 1960, 690), 24f, 40f),
        new("CityPlateau", new GroundRect(900, 1610, 1200, 1830), 105f, 70f),
        new("Sawmill", new GroundRect(20, 40, 150, 200), float.NaN, 30f),
    };

    /// <summary>Yards kept clear of trees, rocks and cacti: the sawmill flat, the desert garage's yard and the airfield (challenges are driven round them).</summary>
    public static readonly GroundRect[] Clearings =
    {
        new(20, 40, 150, 200),
        new(1770, 235, 1905, 315),
        new(1585, 680, 1965, 800),
    };

    public static readonly PeakPlan[] Peaks =
    {
        new(P(640, 1900), 260, 120), new(P(900, 1980), 200, 95), new(P(1400, 1960), 240, 110),
        new(P(1480, 1560), 180, 70), new(P(600, 1500), 160, 60),
    };

    public static readonly SitePlan[] Sites =
    {
        new("Village", SiteKind.Village, P(600, 345), 175, 11),
        new("Town", SiteKind.Town, P(1490, 300), 170, 12),
        new("City", SiteKind.City, P(1050, 1718), 165, 13),
    };

    // ---- road network ----------------------------------------------------------------------------------------

    public static readonly NodePlan[] Nodes =
    {
        // forest
        new("F_Village", 620, 330),
        new("F_HighwayWest", 220, 190),
        new("F_HighwayVillage", 720, 212),
        new("F_LakeSouth", 300, 478),
        new("F_LakeEast", 478, 650),
        new("F_North", 640, 860),
        new("F_Sawmill", 80, 150, RoadNodeKind.DeadEnd),
        new("F_Garage", 820, 400, RoadNodeKind.DeadEnd),
        // desert
        new("D_TownWest", 1400, 300),
        new("D_Town", 1570, 300),
        new("D_Airfield", 1640, 640),
        new("D_Hangars", 1930, 645, RoadNodeKind.DeadEnd),
        new("D_Motel", 1840, 250, RoadNodeKind.DeadEnd),
        new("D_CanyonNorth", 1420, 935),
        // mountain
        new("M_CityWest", 965, 1650),
        new("M_CityEast", 1135, 1650),
        new("M_CityNorthWest", 965, 1790),
        new("M_CityNorthEast", 1135, 1790),
        new("M_Lookout", 830, 1905, RoadNodeKind.DeadEnd, Height: 117f),
        new("M_Garage", 1290, 1880, RoadNodeKind.DeadEnd, Height: 112f),
    };

    public static readonly RoadPlan[] Roads =
    {
        // the highway from the forest to the desert town
        new("HighwayWest", RoadClass.Highway, "F_HighwayWest", "F_HighwayVillage", 110, new[] { P(420, 196) }),
        new("Highway", RoadClass.Highway, "F_HighwayVillage", "D_TownWest", 110, new[] { P(1024, 246), P(1240, 280) }),
        new("F_SawmillRoad", RoadClass.TwoWay, "F_HighwayWest", "F_Sawmill", 60, new[] { P(150, 160) }),
        new("F_LakeSouthRoad", RoadClass.TwoWay, "F_HighwayWest", "F_LakeSouth", 70, new[] { P(240, 300), P(280, 410) }),
        new("F_LakeWest", RoadClass.TwoWay, "F_LakeSouth", "F_LakeEast", 70,
            new[] { P(190, 520), P(140, 640), P(182, 770), P(300, 828), P(420, 780) }),
        new("F_LakeEastRoad", RoadClass.TwoWay, "F_LakeSouth", "F_LakeEast", 60, new[] { P(410, 520) }),
        new("F_VillageWest", RoadClass.Street, "F_LakeSouth", "F_Village", 50, new[] { P(400, 430), P(520, 352) }),
        new("F_VillageLink", RoadClass.Street, "F_Village", "F_HighwayVillage", 50, new[] { P(680, 270) }),
        new("F_GarageLane", RoadClass.Street, "F_Village", "F_Garage", 40, new[] { P(720, 375) }),
        new("F_ForestRoad", RoadClass.TwoWay, "F_Village", "F_North", 80, new[] { P(600, 470), P(660, 640), P(630, 760) }),
        new("F_LakeNorth", RoadClass.TwoWay, "F_LakeEast", "F_North", 70, new[] { P(545, 760) }),
        // desert
        new("D_TownStreet", RoadClass.Street, "D_TownWest", "D_Town", 50, new[] { P(1485, 305) }),
        new("D_MotelRoad", RoadClass.Street, "D_Town", "D_Motel", 50, new[] { P(1700, 270) }),
        new("D_AirfieldRoad", RoadClass.TwoWay, "D_Town", "D_Airfield", 80, new[] { P(1590, 420), P(1620, 540) }),
        new("D_Apron", RoadClass.Street, "D_Airfield", "D_Hangars", 40, new[] { P(1780, 652) }),
        new("D_CanyonRoad", RoadClass.TwoWay, "D_TownWest", "D_CanyonNorth", 70,
            new[] { P(1330, 400), P(1235, 520), P(1185, 600), P(1172, 700), P(1215, 790), P(1300, 852) }),
        new("D_AirfieldNorth", RoadClass.TwoWay, "D_Airfield", "D_CanyonNorth", 80, new[] { P(1590, 780), P(1500, 880) }),
        // over the borders into the mountain
        new("M_Switchbacks", RoadClass.TwoWay, "F_North", "M_CityWest", 50,
            new[]
            {
                P(690, 960), P(705, 1060), P(740, 1130), P(830, 1170), P(860, 1205), P(820, 1240),
                P(690, 1265), P(655, 1300), P(690, 1335), P(820, 1365), P(870, 1400), P(840, 1440),
                P(760, 1470), P(740, 1510), P(790, 1550), P(890, 1590),
            }),
        new("M_BridgeRoad", RoadClass.TwoWay, "D_CanyonNorth", "M_CityEast", 70,
            new[] { P(1395, 1020), P(1372, 1120), P(1345, 1200), P(1330, 1250), P(1315, 1300), P(1290, 1400), P(1380, 1480), P(1330, 1560), P(1220, 1590) },
            Bridge: (3, 5)),
        // the city block and its two ends
        new("M_CitySouth", RoadClass.Street, "M_CityWest", "M_CityEast", 50, Array.Empty<Vector2>()),
        new("M_CityNorth", RoadClass.Street, "M_CityNorthWest", "M_CityNorthEast", 50, Array.Empty<Vector2>()),
        new("M_CityWestStreet", RoadClass.Street, "M_CityWest", "M_CityNorthWest", 50, Array.Empty<Vector2>()),
        new("M_CityEastStreet", RoadClass.Street, "M_CityEast", "M_CityNorthEast", 50, Array.Empty<Vector2>()),
        new("M_LookoutRoad", RoadClass.TwoWay, "M_CityNorthWest", "M_Lookout", 50, new[] { P(900, 1850) }),
        new("M_GarageRoad", RoadClass.Street, "M_CityNorthEast", "M_Garage", 40, new[] { P(1210, 1850) }),
    };

    // ---- scatter -----------------------------------------------------------------------------------------------

    public static readonly ScatterPlan[] Scatter =
    {
        new("ForestWoods", Zone.Forest,
            new[] { (PropKind.PineLarge, 3f), (PropKind.PineMedium, 4f), (PropKind.PineSmall, 2f), (PropKind.BroadleafLarge, 2f), (PropKind.BroadleafMedium, 2.5f), (PropKind.BroadleafSmall, 1.5f) },
            new[] { new GroundRect(0, 0, 1024, 1024) }, 120f, 8f, 5f, 0.55f, ClumpScale: 170f, ClumpThreshold: 0.45f, Seed: 21),
        new("ForestGroves", Zone.Forest,
            new[] { (PropKind.BroadleafLarge, 2f), (PropKind.BroadleafMedium, 2f), (PropKind.BushSmall, 3f) },
            new[] { new GroundRect(0, 0, 1024, 1024) }, 4f, 7f, 8f, 0.5f, Seed: 22),
        new("ForestRocks", Zone.Forest,
            new[] { (PropKind.RockSmall, 3f), (PropKind.RockMedium, 1.5f) },
            new[] { new GroundRect(0, 0, 1024, 1024) }, 2f, 7f, 9f, 1f, Seed: 23),
        new("DesertCacti", Zone.Desert,
            new[] { (PropKind.CactusTall, 2f), (PropKind.CactusSmall, 3f), (PropKind.DryBush, 4f) },
            new[] { new GroundRect(1024, 0, 2048, 1024) }, 9f, 7f, 8f, 0.6f, ClumpScale: 140f, ClumpThreshold: 0.35f, Seed: 31),
        new("DesertRocks", Zone.Desert,
            new[] { (PropKind.RockRedSmall, 3f), (PropKind.RockRedMedium, 2f), (PropKind.RockRedLarge, 0.6f) },
            new[] { new GroundRect(1024, 0, 2048, 1024) }, 3f, 8f, 10f, 1.2f, Seed: 32),
        new("MountainFirs", Zone.Mountain,
            new[] { (PropKind.FirLarge, 3f), (PropKind.FirMedium, 4f), (PropKind.FirSmall, 2f) },
            new[] { new GroundRect(512, 1024, 1536, 2048) }, 80f, 8f, 5.5f, 0.75f, MaxHeight: 165f, ClumpScale: 150f, ClumpThreshold: 0.45f, Seed: 41),
        new("MountainCliffs", Zone.Mountain,
            new[] { (PropKind.CliffRock, 2f), (PropKind.RockMedium, 2f), (PropKind.RockLarge, 1f) },
            new[] { new GroundRect(512, 1024, 1536, 2048) }, 2.5f, 10f, 14f, 2f, MinHeight: 60f, Seed: 42),
    };

    // ---- places of the game's objects ------------------------------------------------------------------------

    /// <summary>The default spawn of the driving scene: in the forest village, heading west towards the lake.</summary>
    public static readonly RoadSpot DefaultSpawn = new("F_VillageWest", 250f, 1f, 1.75f, 0f);

    /// <summary>The challenge entry points, by challenge: a lay-by beside the road.</summary>
    public static readonly (ChallengeID Challenge, ChallengeType Type, RoadSpot Spot)[] EntryPoints =
    {
        (ChallengeID.radar_1, ChallengeType.radar, new RoadSpot("HighwayWest", 250f, 1f, 17f)),
        (ChallengeID.trial_1, ChallengeType.trial, new RoadSpot("F_ForestRoad", 300f, 1f, 10f)),
        (ChallengeID.destruction_1, ChallengeType.destruction, new RoadSpot("F_SawmillRoad", 40f, -1f, 10f)),
        (ChallengeID.radar_4, ChallengeType.radar, new RoadSpot("F_LakeWest", 430f, 1f, 10f)),
        (ChallengeID.radar_2, ChallengeType.radar, new RoadSpot("Highway", 500f, 1f, 17f)),
        (ChallengeID.destruction_2, ChallengeType.destruction, new RoadSpot("D_MotelRoad", 120f, 1f, 10f)),
        (ChallengeID.trial_2, ChallengeType.trial, new RoadSpot("D_CanyonRoad", 180f, 1f, 10f)),
        (ChallengeID.trial_3, ChallengeType.trial, new RoadSpot("D_AirfieldNorth", 150f, 1f, 10f)),
        (ChallengeID.transporter_1, ChallengeType.transporter, new RoadSpot("D_Apron", 150f, -1f, 11f)),
        (ChallengeID.radar_3, ChallengeType.radar, new RoadSpot("M_BridgeRoad", 600f, 1f, 10f)),
        (ChallengeID.destruction_3, ChallengeType.destruction, new RoadSpot("M_GarageRoad", 70f, -1f, 10f)),
        (ChallengeID.trial_4, ChallengeType.trial, new RoadSpot("M_Switchbacks", 130f, 1f, 10f)),
        (ChallengeID.destruction_4, ChallengeType.destruction, new RoadSpot("M_LookoutRoad", 60f, 1f, 10f)),
    };

    /// <summary>Where the transport mission's truck starts and where the drive comes back after it.</summary>
    public static readonly RoadSpot TransporterStart = new("D_Apron", 60f, 1f, 1.75f);
    public static readonly RoadSpot TransporterFinish = new("M_CityEastStreet", 60f, 1f, 1.75f);

    /// <summary>The safe points a car that left the playable area is put back at, one in each sector.</summary>
    public static readonly RoadSpot ForestSafePoint = new("F_VillageLink", 60f, 1f, 1.75f);
    public static readonly RoadSpot DesertSafePoint = new("D_TownStreet", 80f, 1f, 1.75f);
    public static readonly RoadSpot MountainSafePoint = new("M_CitySouth", 90f, 1f, 1.75f);

    /// <summary>The checkpoint circuit round the forest lake: 0 is the start gate, then the loop 1..n.</summary>
    public static readonly RoadSpot[] Checkpoints =
    {
        new("F_LakeSouthRoad", 120f),
        new("F_LakeWest", 140f),
        new("F_LakeWest", 380f),
        new("F_LakeWest", 610f),
        new("F_LakeEastRoad", 60f, -1f, 0f, 180f),
    };

    /// <summary>The world garage of each sector: at the end of a short lane, door towards the lane's end.</summary>
    public static readonly (Zone Sector, ZORQ_ExteriorPaintGarage_SceneTrigger.Garage_ID Id, string Node)[] Garages =
    {
        (Zone.Forest, ZORQ_ExteriorPaintGarage_SceneTrigger.Garage_ID.forest, "F_Garage"),
        (Zone.Desert, ZORQ_ExteriorPaintGarage_SceneTrigger.Garage_ID.desert, "D_Motel"),
        (Zone.Mountain, ZORQ_ExteriorPaintGarage_SceneTrigger.Garage_ID.mountain, "M_Garage"),
    };

    /// <summary>The loops: where each one stands and which way a car drives into it.</summary>
    public static readonly (string Name, Zone Sector, Vector2 Entry, float YawDegrees)[] Loops =
    {
        ("Loop_Airfield", Zone.Desert, P(1790, 702), 90f),
        ("Loop_Sawmill", Zone.Forest, P(58, 92), 0f),
    };

    /// <summary>Groups of crashable props, each one target: a heap of a kind of prop beside a road.</summary>
    public static readonly (string Name, Zone Sector, PropKind Kind, RoadSpot Spot, int Count)[] CrashableGroups =
    {
        ("Crates_Sawmill", Zone.Forest, PropKind.Crate, new RoadSpot("F_SawmillRoad", 20f, 1f, 11f), 10),
        ("Barrels_Village", Zone.Forest, PropKind.Barrel, new RoadSpot("F_GarageLane", 90f, -1f, 9f), 9),
        ("Cones_Highway", Zone.Forest, PropKind.Cone, new RoadSpot("HighwayWest", 380f, 1f, 10.8f), 8),
        ("Barrels_Airfield", Zone.Desert, PropKind.Barrel, new RoadSpot("D_Apron", 230f, 1f, 12f), 10),
        ("Crates_Town", Zone.Desert, PropKind.Crate, new RoadSpot("D_TownStreet", 130f, -1f, 8f), 8),
        ("Cones_Canyon", Zone.Desert, PropKind.Cone, new RoadSpot("D_CanyonRoad", 420f, -1f, 6.5f), 8),
        ("Cones_City", Zone.Mountain, PropKind.Cone, new RoadSpot("M_CityNorth", 90f, 1f, 6f), 8),
        ("Crates_Lookout", Zone.Mountain, PropKind.Crate, new RoadSpot("M_LookoutRoad", 120f, -1f, 10f), 10),
        ("Barrels_Garage", Zone.Mountain, PropKind.Barrel, new RoadSpot("M_GarageRoad", 120f, 1f, 9f), 9),
    };

    /// <summary>Rows of breakable props along roads: the kind, the stretch, and how many.</summary>
    public static readonly (Zone Sector, PropKind Kind, RoadSpot Start, float Step, int Count)[] BreakableRows =
    {
        (Zone.Forest, PropKind.FenceSection, new RoadSpot("F_ForestRoad", 60f, -1f, 9f), 3.2f, 10),
        (Zone.Forest, PropKind.FenceSection, new RoadSpot("F_VillageLink", 25f, 1f, 8f), 3.2f, 6),
        (Zone.Forest, PropKind.HayBale, new RoadSpot("F_LakeSouthRoad", 60f, -1f, 10f), 4f, 5),
        (Zone.Desert, PropKind.CardboardBox, new RoadSpot("D_TownStreet", 40f, 1f, 7f), 2.5f, 6),
        (Zone.Desert, PropKind.FenceSection, new RoadSpot("D_AirfieldRoad", 60f, -1f, 9f), 3.2f, 10),
        (Zone.Mountain, PropKind.RoadBarrier, new RoadSpot("M_CityWestStreet", 30f, 1f, 5.5f), 3f, 6),
        (Zone.Mountain, PropKind.RoadBarrier, new RoadSpot("M_CityEastStreet", 80f, -1f, 5.5f), 3f, 6),
    };

    /// <summary>The loose items put back after a hit: cones in the forest village, drums in the desert town, crates in the city.</summary>
    public static readonly (Zone Sector, PropKind Kind, RoadSpot Start, float Step, int Count)[] RepositionRows =
    {
        (Zone.Forest, PropKind.Cone, new RoadSpot("F_VillageWest", 120f, -1f, 5.2f), 2.5f, 10),
        (Zone.Desert, PropKind.Barrel, new RoadSpot("D_MotelRoad", 40f, 1f, 6f), 3f, 10),
        (Zone.Mountain, PropKind.Crate, new RoadSpot("M_CityWestStreet", 60f, -1f, 6f), 3f, 10),
    };

    /// <summary>The blueprint pickups: the forest holds car_010's, the desert car_015's and the mountain car_005's.</summary>
    public static readonly (BlueprintID Blueprint, RoadSpot Spot)[] Blueprints =
    {
        (BlueprintID.car_010_00, new RoadSpot("F_LakeWest", 260f, 1f, 14f)),
        (BlueprintID.car_010_01, new RoadSpot("F_LakeEastRoad", 100f, -1f, 12f)),
        (BlueprintID.car_010_02, new RoadSpot("F_SawmillRoad", 120f, 1f, 12f)),
        (BlueprintID.car_010_03, new RoadSpot("F_ForestRoad", 200f, -1f, 15f)),
        (BlueprintID.car_010_04, new RoadSpot("F_LakeNorth", 120f, 1f, 14f)),
        (BlueprintID.car_010_05, new RoadSpot("HighwayWest", 150f, -1f, 20f)),
        (BlueprintID.car_010_06, new RoadSpot("F_VillageWest", 140f, -1f, 12f)),
        (BlueprintID.car_010_07, new RoadSpot("F_LakeSouthRoad", 180f, 1f, 12f)),
        (BlueprintID.car_010_08, new RoadSpot("F_ForestRoad", 420f, 1f, 14f)),
        (BlueprintID.car_010_09, new RoadSpot("F_GarageLane", 60f, 1f, 10f)),
        (BlueprintID.car_015_00, new RoadSpot("D_CanyonRoad", 300f, 1f, 9f)),
        (BlueprintID.car_015_01, new RoadSpot("D_CanyonRoad", 560f, -1f, 9f)),
        (BlueprintID.car_015_02, new RoadSpot("D_AirfieldRoad", 200f, 1f, 14f)),
        (BlueprintID.car_015_03, new RoadSpot("D_Apron", 280f, 1f, 16f)),
        (BlueprintID.car_015_04, new RoadSpot("D_MotelRoad", 200f, -1f, 12f)),
        (BlueprintID.car_015_05, new RoadSpot("Highway", 560f, -1f, 20f)),
        (BlueprintID.car_015_06, new RoadSpot("D_AirfieldNorth", 250f, -1f, 14f)),
        (BlueprintID.car_015_07, new RoadSpot("D_TownStreet", 60f, -1f, 12f)),
        (BlueprintID.car_015_08, new RoadSpot("D_CanyonRoad", 80f, -1f, 12f)),
        (BlueprintID.car_015_09, new RoadSpot("D_AirfieldRoad", 300f, -1f, 14f)),
        (BlueprintID.car_005_00, new RoadSpot("M_Switchbacks", 320f, 1f, 10f)),
        (BlueprintID.car_005_01, new RoadSpot("M_Switchbacks", 620f, -1f, 10f)),
        (BlueprintID.car_005_02, new RoadSpot("M_Switchbacks", 900f, 1f, 10f)),
        (BlueprintID.car_005_03, new RoadSpot("M_BridgeRoad", 120f, -1f, 12f)),
        (BlueprintID.car_005_04, new RoadSpot("M_BridgeRoad", 760f, 1f, 12f)),
        (BlueprintID.car_005_05, new RoadSpot("M_CityNorth", 40f, -1f, 8f)),
        (BlueprintID.car_005_06, new RoadSpot("M_LookoutRoad", 150f, 1f, 10f)),
        (BlueprintID.car_005_07, new RoadSpot("M_GarageRoad", 40f, 1f, 10f)),
        (BlueprintID.car_005_08, new RoadSpot("M_CitySouth", 120f, -1f, 8f)),
        (BlueprintID.car_005_09, new RoadSpot("M_BridgeRoad", 350f, -1f, 12f)),
    };

    /// <summary>The developer preview's viewpoints per sector: camera position and the point it looks at (heights above the ground).</summary>
    public static readonly (Zone Sector, Vector3 Eye, Vector3 Target)[] Viewpoints =
    {
        (Zone.Forest, new Vector3(470, 35, 300), new Vector3(330, 0, 600)),
        (Zone.Forest, new Vector3(520, 6, 352), new Vector3(640, 2, 320)),
        (Zone.Forest, new Vector3(330, 12, 185), new Vector3(700, 0, 230)),
        (Zone.Forest, new Vector3(150, 25, 880), new Vector3(400, 0, 620)),
        (Zone.Desert, new Vector3(1300, 25, 220), new Vector3(1520, 0, 320)),
        (Zone.Desert, new Vector3(1560, 20, 850), new Vector3(1760, 0, 740)),
        (Zone.Desert, new Vector3(1120, 45, 560), new Vector3(1230, 0, 760)),
        (Zone.Desert, new Vector3(1700, 15, 120), new Vector3(1900, 10, 200)),
        (Zone.Mountain, new Vector3(930, 25, 1540), new Vector3(1060, 10, 1720)),
        (Zone.Mountain, new Vector3(980, 40, 1150), new Vector3(780, 0, 1300)),
        (Zone.Mountain, new Vector3(1220, 25, 1190), new Vector3(1330, 0, 1260)),
        (Zone.Mountain, new Vector3(1050, 60, 1450), new Vector3(700, 40, 1900)),
        (Zone.Forest, new Vector3(800, 5, 390), new Vector3(845, 2, 406)),
        (Zone.Forest, new Vector3(95, 8, 55), new Vector3(65, 10, 95)),
        (Zone.Desert, new Vector3(1755, 8, 735), new Vector3(1795, 10, 695)),
        (Zone.Desert, new Vector3(1815, 6, 264), new Vector3(1865, 2, 247)),
        (Zone.Mountain, new Vector3(1268, 6, 1868), new Vector3(1310, 2, 1895)),
        (Zone.Mountain, new Vector3(1300, 6, 1335), new Vector3(1330, 0, 1250)),
    };
}
