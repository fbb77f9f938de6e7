using System.Numerics;
using Zorq.Engine;
using Zorq.Game.World;

namespace Zorq.Game.Content;

/// <summary>
/// The "CrashableYard" developer scene: the selected car on a flat yard in free drive, facing 30 heaps of props
/// (crates, barrels, cones, barriers) in rows. Knocked over, they tumble and come back once the car is 30 m away.
/// </summary>
internal static class CrashableYardScene
{
    public const string Name = "CrashableYard";
    public const int Rows = 5, PerRow = 6;
    public const float RowGap = 14f, HeapGap = 9f;
    public static readonly WorldPose Spawn = WorldPose.At(new Vector3(0, 0, -40f), 0f);

    private static readonly HeapKind[] Kinds = [HeapKind.CrateStack, HeapKind.Barrels, HeapKind.Cones, HeapKind.Crates, HeapKind.Barrier, HeapKind.Mixed];

    public static void Register() => SceneCatalog.Register(Name, _ => Build());

    /// <summary>Where the yard's heaps stand: rows across the yard ahead of the car.</summary>
    public static IEnumerable<(HeapKind kind, WorldPose pose)> Heaps(int rows = Rows, int perRow = PerRow, HeapKind[]? kinds = null)
    {
        kinds ??= Kinds;
        for (int r = 0; r < rows; r++)
            for (int i = 0; i < perRow; i++)
            {
                float x = (i - (perRow - 1) * 0.5f) * HeapGap + (r % 2) * HeapGap * 0.5f;
                yield return (kinds[(r * perRow + i) % kinds.Length], WorldPose.At(new Vector3(x, 0, r * RowGap), (r * 23 + i * 41) % 60 - 30));
            }
    }

    /// <summary>The yard's heaps under <paramref name="parent"/> on flat ground at height 0.</summary>
    public static void PlaceHeaps(Transform parent, IEnumerable<(HeapKind kind, WorldPose pose)> heaps, bool counted = false)
    {
        int n = 0;
        foreach (var (kind, pose) in heaps) CrashableHeaps.Heap(kind, pose, parent, $"Heap_{++n:00}_{kind}", counted, _ => 0f);
    }

    private static void Build()
    {
        GameLayers.SetUpCollisions();
        WorldScenes.DayLighting();
        ContentKit.Sun(WorldScenes.SunEuler, WorldScenes.SunColor, 1.1f);
        var ground = ContentKit.Solid("Yard", Mesh.Plane(400f, 400f, 40, 40), new Color(0.50f, 0.48f, 0.44f), Vector3.Zero);
        // a slab under the yard's face (a ray straight down a mesh's shared corner may slip between its triangles)
        var slab = ground.AddComponent<BoxCollider>();
        slab.Size = new Vector3(400f, 2f, 400f);
        slab.Center = new Vector3(0, -1f, 0);
        slab.Material = new PhysicsMaterial("Yard") { DynamicFriction = 0.9f, StaticFriction = 0.9f };
        var heaps = new GameObject("Heaps");
        PlaceHeaps(heaps.Transform, Heaps());

        var phase = new GameObject("ActionPhaseLogic").AddComponent<ActionPhaseLogic>();
        var spawn = new GameObject("CityPositionSpawnPoint");
        spawn.Transform.SetPositionAndRotation(Spawn.Position, Spawn.Rotation);
        phase.CityPositionSpawnPoint = spawn.Transform;
        phase.vehicleCamera = DriveScene.ChaseCamera(Spawn);
        var canvas = ContentKit.Canvas("DriveCanvas", 10);
        UIContent.AddNavigator(canvas);
        new GameObject("AdvancedToastsManager").AddComponent<AdvancedToastsManager>();
        new GameObject("UIGameLogic").AddComponent<UIGameLogic>();
    }
}
