using System.Numerics;
using Zorq.Engine;
using Zorq.Game.World;

namespace Zorq.Game;

/// <summary>
/// Developer scenes of the world's objects, each a free drive that starts with the car at a chosen pose:
/// "HitableProps" 15 m before the forest's first fence row, on its line (driving on bursts the fences one by one);
/// "WorldGarage" on the lane 25 m before the forest garage's door, facing it.
/// </summary>
public sealed class WorldDevStart : Behaviour
{
    public const string HitableProps = "HitableProps", WorldGarage = "WorldGarage";

    public string scene = HitableProps;

    public static void Register()
    {
        foreach (var name in new[] { HitableProps, WorldGarage })
            SceneCatalog.Register(name, _ => new GameObject(name).AddComponent<WorldDevStart>().scene = name);
    }

    /// <summary>Where the car starts in each scene, and the sector it is in.</summary>
    public static (Vector3 position, Quaternion rotation, Zone sector) StartPose(string scene)
    {
        var layout = WorldCache.World.Layout;
        if (scene == WorldGarage)
        {
            var g = layout.Garage(Zone.Forest);
            var door = g.DoorTrigger.Pose.Position;
            var inward = Vector3.Normalize(Flat(g.SceneTrigger.Pose.Position - door));
            return (Ground(door - inward * 25f), MathUtil.LookRotation(inward, Vector3.UnitY), Zone.Forest);
        }
        // on the line of the forest's first fence row, 15 m before it: driving on goes through the row
        var row = layout.Breakables.Where(b => b.Sector == Zone.Forest).Take(2).Select(b => b.Prop.Pose.Position).ToArray();
        var along = Vector3.Normalize(Flat(row[1] - row[0]));
        var from = row[0] - along * 15f;
        return (Ground(from), MathUtil.LookRotation(along, Vector3.UnitY), Zone.Forest);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector3 Ground(Vector3 p)
        => (WorldCache.World.Ground.TryGetGround(p.X, p.Z, out var hit) ? p with { Y = hit.Point.Y } : p) + Vector3.UnitY * 0.3f;

    protected override void Start()
    {
        if (ManagerScenes.instance is not { } scenes)
        {
            Log.Error(scene + ": no scene manager to start the drive with.");
            return;
        }
        var (position, rotation, sector) = StartPose(scene);
        scenes.currentGameMode = GameMode.Free;
        scenes.spawnPoint = new CarSpawnPoint
        {
            loadMapSector = true, cameFrom = CarSpawnPointType.Default, mapSector = WorldSectors.Get(sector).Scene,
            globalPosition = position, globalRotation = rotation,
        };
        scenes.overrideSpawnPoint = true;
        scenes.LoadActionPhase();
    }
}
