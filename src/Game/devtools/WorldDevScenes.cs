using System.Numerics;
using Zorq.Engine;
using Zorq.Game.World;

namespace Zorq.Game;

/// <summary>
/// Developer scenes of the world's objects, each a free drive that starts with the car at a chosen pose:
/// "HitableProps" 15 m before the forest's first fence row, on its line (driving on bursts the fences one by one);
/// "WorldGarage" on the lane 25 m before the forest garage's door, facing it; "DayNightHD" at the drive's default
/// spawn with the eight-state lighting set placed in the drive and its sectors (see <see cref="DayNightHDDevSet"/>).
/// </summary>
public sealed class WorldDevStart : Behaviour
{
    public const string HitableProps = "HitableProps", WorldGarage = "WorldGarage", DayNightHD = "DayNightHD", CinematicSet = "CinematicSet";

    public string scene = HitableProps;

    public static void Register()
    {
        foreach (var name in new[] { HitableProps, WorldGarage, DayNightHD, CinematicSet })
            SceneCatalog.Register(name, _ => new GameObject(name).AddComponent<WorldDevStart>().scene = name);
    }

    /// <summary>Where the car starts in each scene, and the sector it is in.</summary>
    public static (Vector3 position, Quaternion rotation, Zone sector) StartPose(string scene)
    {
        var layout = WorldCache.World.Layout;
        if (scene is DayNightHD or CinematicSet) return (layout.DefaultSpawn.Position + Vector3.UnitY * 0.3f, layout.DefaultSpawn.Rotation, Zone.Forest);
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
        if (scene == CinematicSet)
        {
            var player = new GameObject("CinematicSetPlayer");
            EngineObject.DontDestroyOnLoad(player);
            player.AddComponent<CinematicSetPlayer>();
        }
        if (scene == DayNightHD)
        {
            var set = new GameObject("DayNightHDDevSet");
            EngineObject.DontDestroyOnLoad(set);
            set.AddComponent<DayNightHDDevSet>();
        }
        scenes.LoadActionPhase();
    }
}

/// <summary>
/// The "DayNightHD" developer scene's set, kept across the load into the drive: once the drive stands it places the
/// main eight-state switchers in it and an additive one in each sector that is or comes in. Keys: 1 day, 2 afternoon,
/// 3 night, 4 sunrise, C the running cycle, M by hand (B and N move the time back and on), S streams in the next sector.
/// </summary>
public sealed class DayNightHDDevSet : Behaviour
{
    private LightMapGlobalSwitcherHD? _main;
    private readonly HashSet<Scenes> _sectors = new();
    private static readonly Scenes[] Sectors = [Scenes.LA_02_SceneFOREST, Scenes.LA_02_SceneDESERT, Scenes.LA_02_SceneMOUNTAIN];
    private int _next = 1;

    protected override void Update()
    {
        if (_main is not { IsDestroyed: false })
        {
            if (ActionPhaseLogic.instance?.currentActionPhaseCarStatus is null) return;
            var sun = EngineObject.FindObjectsOfType<Light>().FirstOrDefault(l => l.GameObject.Name == "Sun");
            _main = World.DayNightHDContent.MainSet(sun);
            Log.Info("DayNightHD: 1 day, 2 afternoon, 3 night, 4 sunrise, C cycle, M by hand (B/N), S the next sector.");
        }
        foreach (var sector in Sectors)
        {
            if (_sectors.Contains(sector) || SceneManager.GetSceneByName(sector.ToString()) is not { } scene) continue;
            var root = scene.GetRootGameObjects().FirstOrDefault(g => g.Name == sector.ToString()) ?? scene.GetRootGameObjects().FirstOrDefault();
            if (root is null) continue;
            World.DayNightHDContent.AdditiveSet(root);
            _sectors.Add(sector);
        }
        Keys(_main);
    }

    private void Keys(LightMapGlobalSwitcherHD main)
    {
        void Force(DayNightManagerHD.ForceCycleState state)
        {
            main.forceCycleState = state;
            main.ForceCycle(state);
        }
        if (Input.GetKeyDown(KeyCode.Alpha1)) Force(DayNightManagerHD.ForceCycleState.Day);
        if (Input.GetKeyDown(KeyCode.Alpha2)) Force(DayNightManagerHD.ForceCycleState.Afternoon);
        if (Input.GetKeyDown(KeyCode.Alpha3)) Force(DayNightManagerHD.ForceCycleState.Night);
        if (Input.GetKeyDown(KeyCode.Alpha4)) Force(DayNightManagerHD.ForceCycleState.Sunrise);
        if (Input.GetKeyDown(KeyCode.C)) Force(DayNightManagerHD.ForceCycleState.Cycle);
        if (Input.GetKeyDown(KeyCode.M)) Force(DayNightManagerHD.ForceCycleState.ManualCycle);
        if (main.forceCycleState == DayNightManagerHD.ForceCycleState.ManualCycle)
        {
            if (Input.GetKey(KeyCode.N)) main.LerpDayNighNormalized = MathUtil.Repeat(main.LerpDayNighNormalized + 0.1f * Time.unscaledDeltaTime, 1f);
            if (Input.GetKey(KeyCode.B)) main.LerpDayNighNormalized = MathUtil.Repeat(main.LerpDayNighNormalized - 0.1f * Time.unscaledDeltaTime, 1f);
        }
        if (Input.GetKeyDown(KeyCode.S) && ManagerScenes.instance is { } scenes)
        {
            var sector = Sectors[_next++ % Sectors.Length];
            Log.Info("DayNightHD: streaming in " + sector);
            scenes.LoadAdditiveScene(sector);
        }
    }
}

/// <summary>
/// The "CinematicSet" developer scene's player, kept across the load into the drive: C plays the idle cinematic set
/// round the car (titling the forest), Space skips once the title is in.
/// </summary>
public sealed class CinematicSetPlayer : Behaviour
{
    private CinematicTrigger? _trigger;

    protected override void Update()
    {
        if (ActionPhaseLogic.instance is not { currentCarInput: { } input } || EngineObject.FindFirstObjectOfType<CinematicController>() is not { } controller) return;
        var nav = UINavigationManager.instance;
        if (Input.GetKeyDown(KeyCode.Space) && nav?.GetScreen<CinematicCanvas>() is { } shown && shown.IsShowed()) shown.SkipCinematic();
        if (!Input.GetKeyDown(KeyCode.C) || controller.stopCar || nav is null) return;
        // what the set would be wired with: the HUD it hides, its screen, the car, and a trigger where the car is
        controller.hudCanvas ??= nav.GetScreen<UIHUD>()?.GetComponent<CanvasGroup>() ?? nav.GetScreen<UIHUD>()?.GameObject.AddComponent<CanvasGroup>();
        controller.cinematicCanvas ??= nav.GetScreen<CinematicCanvas>();
        controller.CarInputChange(input);
        if (_trigger is not { IsDestroyed: false })
        {
            var go = new GameObject("DevCinematicTrigger");
            _trigger = go.AddComponent<CinematicTrigger>();
            _trigger.initialReferencePoint = new GameObject("Reference").Transform;
            _trigger.finalCarPoint = new GameObject("FinalCarPoint").Transform;
        }
        _trigger.initialReferencePoint!.Position = input.Transform.Position;
        _trigger.finalCarPoint!.SetPositionAndRotation(input.Transform.Position, input.Transform.Rotation);
        controller.CinematicTriggeredCallback(_trigger);
        nav.GetScreen<CinematicCanvas>()?.Setup(Zone.Forest);
    }
}
