using System.Numerics;
using Zorq.Engine;
using Zorq.Game.World;

namespace Zorq.Game;

/// <summary>
/// The "PhotoMode" developer scene: a free drive with the car on the road nearest the forest lake, facing along it;
/// once the drive stands ready, its pause and photo mode open as the player would open them.
/// </summary>
public sealed class PhotoModeDevStart : Behaviour
{
    public const string SceneName = "PhotoMode";

    /// <summary>The pose by the lake: on the road nearest the lake's shore, along the road.</summary>
    public static (Vector3 position, Quaternion rotation) LakesidePose()
    {
        var world = WorldCache.World;
        var lake = WorldPlan.Lake;
        var roads = world.Roads;
        RoadHit? best = null;
        for (float r = lake.Radius; r < lake.Radius + 400f && best is null; r += 40f)
            for (int k = 0; k < 16 && best is null; k++)
            {
                float a = k * MathF.PI / 8f;
                best = roads.Nearest(lake.Center.X + r * MathF.Cos(a), lake.Center.Y + r * MathF.Sin(a), 40f);
            }
        if (best is not { } hit) return (world.Layout.DefaultSpawn.Position, world.Layout.DefaultSpawn.Rotation);
        var s = hit.Sample;
        var position = s.Position + s.Right * (hit.Road.Profile.LaneOffset(0));
        if (world.Ground.TryGetGround(position.X, position.Z, out var ground)) position.Y = ground.Point.Y;
        var flat = new Vector3(s.Tangent.X, 0, s.Tangent.Z);
        return (position + Vector3.UnitY * 0.3f, MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY));
    }

    protected override void Start()
    {
        if (ManagerScenes.instance is not { } scenes)
        {
            Log.Error("PhotoMode: no scene manager to start the drive with.");
            return;
        }
        var (position, rotation) = LakesidePose();
        scenes.currentGameMode = GameMode.Free;
        scenes.spawnPoint = new CarSpawnPoint
        {
            loadMapSector = true, cameFrom = CarSpawnPointType.Default, mapSector = WorldSectors.Get(Zone.Forest).Scene,
            globalPosition = position, globalRotation = rotation,
        };
        scenes.overrideSpawnPoint = true;
        var opener = new GameObject("PhotoModeOpener");
        EngineObject.DontDestroyOnLoad(opener);
        opener.AddComponent<DevScreenOpener>().open = OpenPhotoMode;
        scenes.LoadActionPhase();
    }

    /// <summary>The pause, then photo mode over it, once the drive takes input.</summary>
    private static bool OpenPhotoMode()
    {
        if (ActionPhaseLogic.instance?.currentActionPhaseCarStatus is not { } car || car.GetGroundedWheels() < 4) return false;
        if (UINavigationManager.instance is not { userInputEnabled: true } nav || nav.currentScreen is not UIHUD hud) return false;
        hud.GoToPause();
        return true;
    }
}

/// <summary>
/// A developer helper kept across one scene load: it tries <see cref="open"/> each frame (and, once that has opened
/// the pause, the photo screen over it) until it succeeds, then goes.
/// </summary>
public sealed class DevScreenOpener : Behaviour
{
    public Func<bool>? open;
    private bool _paused;
    private float _waited;

    protected override void Update()
    {
        _waited += Time.unscaledDeltaTime;
        if (_waited > 120f) { EngineObject.Destroy(GameObject); return; }
        if (!_paused)
        {
            _paused = open?.Invoke() ?? true;
            return;
        }
        if (UINavigationManager.instance is { userInputEnabled: true } nav && nav.currentScreen is UIPause pause)
        {
            pause.GoToPhotoMode();
            EngineObject.Destroy(GameObject);
        }
    }
}
