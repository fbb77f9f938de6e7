using System.Numerics;
using Zorq.Engine;
using Zorq.Game.DevTools;
using Zorq.Game.Vehicle;
using Zorq.Game.World;

namespace Zorq.Game.Content;

/// <summary>
/// A traffic drive on its own ("TrafficTest" in the forest, "TrafficTest_DESERT", "TrafficTest_MOUNTAIN"): the
/// driving scene's world part with one sector, the action phase with the chase camera, the player's selected car
/// parked on the shoulder of a country road, and the traffic's main object and spawner switched on as the action
/// phase does in traffic mode. Arrows or W A S D drive, space is the handbrake.
/// </summary>
public static class TrafficTestScene
{
    public const string Name = "TrafficTest";
    /// <summary>The six traffic cars side by side in a few paints of a sector, seen from their front corner.</summary>
    public const string Lineup = "TrafficCarLineup";

    /// <summary>The road of each sector the player's car is parked beside, and how far along it.</summary>
    public static readonly IReadOnlyDictionary<Zone, (string Road, float Along)> ParkingSpots = new Dictionary<Zone, (string, float)>
    {
        [Zone.Forest] = ("F_ForestRoad", 150f),
        [Zone.Desert] = ("D_AirfieldRoad", 140f),
        [Zone.Mountain] = ("M_BridgeRoad", 120f),
    };

    public static string SceneName(Zone zone) => zone == Zone.Forest ? Name : Name + "_" + zone.ToString().ToUpperInvariant();

    public static void RegisterScenes()
    {
        foreach (var zone in ParkingSpots.Keys)
        {
            var z = zone;
            SceneCatalog.Register(SceneName(z), _ => Build(z));
        }
        SceneCatalog.Register(Lineup, _ => BuildLineup());
    }

    private static void BuildLineup()
    {
        ContentKit.LinearFog(WorldScenes.DayHorizon, 60f, 160f, WorldScenes.DayAmbient);
        ContentKit.Sun(WorldScenes.SunEuler, WorldScenes.SunColor, 1.1f);
        ContentKit.Solid("Ground", Mesh.Plane(300f, 300f, 4, 4), new Color(0.35f, 0.55f, 0.25f), Vector3.Zero);
        ContentKit.Solid("Road", Mesh.Plane(60f, 30f, 2, 2), new Color(0.18f, 0.18f, 0.20f), new Vector3(0, 0.01f, 0));
        TrafficPaints.AddPaintPool(new GameObject("Sector"), Zone.Forest);
        // one row, short cars in front, each turned to show its nose and its side
        var types = Enum.GetValues<TrafficCarType>();
        float x = 0f;
        var spots = new List<(TrafficCarType type, float x)>();
        foreach (var type in types)
        {
            var design = Cars.TrafficCarModels.Design(type);
            spots.Add((type, x + design.Width * 0.5f));
            x += design.Width + 3.2f;
        }
        foreach (var (type, at) in spots)
        {
            var design = Cars.TrafficCarModels.Design(type);
            var car = EngineObject.Instantiate(Resources.LoadTemplate(TrafficTemplates.CarPath(type))!);
            car.Transform.Position = new Vector3(at - x * 0.5f, 0.02f, design.Length * 0.5f - 2f);
            car.Transform.Rotation = MathUtil.AngleAxis(205f, Vector3.UnitY);
            // the lineup stands still: no traffic drives them
            car.GetComponent<Zorq.Packages.Traffic.TrafficAI>()!.Enabled = false;
        }
        var cam = ContentKit.MainCamera(WorldScenes.DayHorizon, new Vector3(-4f, 9f, -30f), new Vector3(0f, 0.8f, 3f), 46f);
        cam.ClearFlags = CameraClearFlags.Sky;
    }

    /// <summary>
    /// Where the player's car is parked in <paramref name="zone"/>: on the right shoulder of the sector's road,
    /// facing along its forward lane, clear of the lane.
    /// </summary>
    internal const float ParkedHalfWidth = 1.0f, ParkedClearance = 0.3f;

    public static WorldPose ParkingPose(Zone zone)
    {
        var (roadName, along) = ParkingSpots[zone];
        var network = WorldCache.World.Roads;
        var road = network.FindRoad(roadName) ?? throw new InvalidOperationException($"The world has no road '{roadName}'.");
        var sample = road.SampleAt(road.TrimStart + along);
        // over the edge line onto the shoulder, the car's near side a clear gap past the line so the traffic passes
        // (the car is about 2 m wide: its centre a car's half width and the traffic's side clearance beyond)
        float lateral = road.Profile.OuterLine + ParkedHalfWidth + ParkedClearance;
        var p = sample.Position + sample.Right * lateral;
        return new WorldPose(p + new Vector3(0, 0.3f, 0), MathUtil.LookRotation(new Vector3(sample.Tangent.X, 0, sample.Tangent.Z), Vector3.UnitY));
    }

    private static void Build(Zone zone)
    {
        var pose = ParkingPose(zone);
        var world = WorldScenes.BuildDriveWorld();
        var sector = WorldScenes.BuildSector(zone);
        // the ground colliders round the parked car come on at once
        foreach (var root in new[] { world, sector })
            if (root.GetComponent<WorldChunkCulling>() is { } culling) culling.focus = pose.Position;

        var phase = new GameObject("ActionPhase").AddComponent<ActionPhaseLogic>();
        phase.vehicleCamera = DriveScene.ChaseCamera(pose);
        var spawn = new GameObject("CityPositionSpawnPoint");
        spawn.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        phase.CityPositionSpawnPoint = spawn.Transform;
        // the drive below spawns the car and switches the traffic on, whatever mode the scene manager holds
        phase.SpawnSelectedCarAtStart = false;

        var main = EngineObject.Instantiate(Resources.LoadTemplate(TrafficTemplates.MainPath)!);
        var spawner = EngineObject.Instantiate(Resources.LoadTemplate(TrafficTemplates.SpawnerPath)!);
        var drive = new GameObject("TrafficTestDrive").AddComponent<TrafficTestDrive>();
        drive.trafficMain = main;
        drive.trafficSpawner = spawner;
        drive.spawnPosition = pose.Position;
        drive.spawnRotation = pose.Rotation;
    }
}
