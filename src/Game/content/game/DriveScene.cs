using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;
using Zorq.Game.Pickups;
using Zorq.Game.Vehicle;
using Zorq.Game.World;

namespace Zorq.Game.Content;

/// <summary>
/// The driving scene "LV_02Game" and the logic of the three map sectors. The world's builders make the ground,
/// roads, scenery and the placement objects; this adds the action phase with its spawn, the chase camera and its
/// holder, the lighting switcher and sky, the traffic objects, the LifeGuard volumes, the sector streaming volumes,
/// the checkpoint circuit, and the HUD with its navigator; in each sector the blueprint pickups, the loop zones and
/// the sector's lighting switcher.
/// </summary>
public static class DriveScene
{
    public const string CheckpointCircuitTemplate = "Drive/CheckpointCircuit";
    public const string TrafficMainTemplate = "Traffic/TrafficMain", TrafficSpawnerTemplate = "Traffic/TrafficSpawner";
    /// <summary>Developer setting: "1" starts the drive by night (the lighting's start blend 1, the day/night cycle at night).</summary>
    public const string NightVariable = "ZORQ_WORLD_NIGHT";

    /// <summary>The palette's night sky ambient, a little brighter so the cars keep their shape.</summary>
    public static readonly Color NightAmbient = new(0.30f, 0.34f, 0.46f);

    public static void RegisterScenes()
    {
        GameLayers.NameLayers();
        // the sectors with their logic, over the world's own registration of them
        foreach (var sector in WorldSectors.All)
        {
            var zone = sector.Zone;
            SceneCatalog.Register(sector.SceneName, _ => BuildSector(zone));
        }
        BeaconContent.RegisterScenes();
    }

    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate(ActionPhaseLogic.SecureColliderPath, BuildSecureCollider);
        Resources.RegisterTemplate(CheckpointCircuitTemplate, BuildCheckpointCircuit);
        HudContent.RegisterTemplates();
        BeaconContent.RegisterTemplates();
    }

    public static bool NightStart => Environment.GetEnvironmentVariable(NightVariable) == "1";

    // ---- the driving scene -------------------------------------------------------------------------------

    public static void Build(Scene scene)
    {
        GameLayers.SetUpCollisions();
        var layout = WorldCache.World.Layout;
        DriveStartSector.Apply(Environment.GetEnvironmentVariable(DriveStartSector.Variable), layout);
        var world = WorldScenes.BuildDriveWorld();
        var sun = world.GetComponentInChildren<Light>()!;

        // the lighting first: the sky reads the blend it starts with
        var lighting = new GameObject("LightMapGlobalSwitcher").AddComponent<LightMapGlobalSwitcher>();
        lighting.DirectionalLightDay = sun.Transform;
        lighting.nightLightmapColor = world.GetComponent<SceneLightmaps>()?.nightLightmaps.Cast<Texture2D?>().ToArray() ?? Array.Empty<Texture2D?>();
        if (NightStart)
        {
            lighting.startLerpDayNight = 1f;
            if (DayNightManager.state != DayNightManager.DayNightState.Night)
            {
                DayNightManager.ResetState();
                DayNightManager.NextState();
                DayNightManager.NextState();
            }
        }
        var sky = new GameObject("WorldSky").AddComponent<WorldSkyLighting>();
        sky.dayHorizon = WorldScenes.DayHorizon; sky.dayZenith = WorldScenes.DayZenith; sky.dayAmbient = WorldScenes.DayAmbient;
        sky.nightHorizon = WorldScenes.NightHorizon; sky.nightZenith = WorldScenes.NightZenith; sky.nightAmbient = NightAmbient;
        sky.fogStart = WorldScenes.FogStart; sky.fogEnd = WorldScenes.FogEnd;

        var phaseGo = new GameObject("ActionPhaseLogic");
        var phase = phaseGo.AddComponent<ActionPhaseLogic>();
        phase.CityPositionSpawnPoint = Child(world, "CityPositionSpawnPoint");
        phase.lightDayTransform = sun.Transform;
        phase.challengeEntryPointGroup = Child(world, "ChallengeEntryPoints")?.GameObject;
        phase.checkpointModeGroup = Resources.LoadTemplate(CheckpointCircuitTemplate);
        phase.trafficMain = TrafficObject(TrafficMainTemplate, "TrafficMain");
        phase.trafficSpawner = TrafficObject(TrafficSpawnerTemplate, "TrafficSpawner");
        phase.zoneBeacons = BeaconContent.BuildZoneTour();
        var music = phaseGo.AddComponent<Music_AudioEvent>();
        music.music = MUSIC_ZONE.Gameplay;
        phase.gameMusic = music;
        // the camera starts where the car will appear: the world switches its colliders on round it
        phase.vehicleCamera = ChaseCamera(ManagerScenes.instance is { overrideSpawnPoint: true, spawnPoint: { } sp }
            ? new WorldPose(sp.globalPosition, sp.globalRotation) : layout.DefaultSpawn);
        phaseGo.AddComponent<LoadAdditiveScene>()._additiveScene = Scenes.LA_02_SceneFOREST;
        // the driven car's tyre smoke and collision particles come with the world
        phase.zorq_TireSmoke = world.GetComponentInChildren<ZORQ_TireSmoke>(true);
        phase.car_Particles = world.GetComponentInChildren<CarParticles>(true);

        WireLifeGuard(world, layout.LifeGuard);
        WireSectorTriggers(world, layout.SectorTriggers);
        BuildUI();
        // the sectors' meshes are made on a worker thread now, so a sector that streams in at a border only has
        // its objects to build
        _ = WorldCache.Prepare(Zone.Forest, Zone.Desert, Zone.Mountain);
    }

    private static Transform? Child(GameObject root, string name) => Find(root.Transform, name);

    private static Transform? Find(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t;
        foreach (var c in t.Children)
            if (Find(c, name) is { } found) return found;
        return null;
    }

    /// <summary>The traffic package's object from its template when the package provides one, else an empty one; off until the mode asks for it.</summary>
    private static GameObject TrafficObject(string path, string name)
    {
        var template = Resources.LoadTemplate(path);
        var go = template != null ? EngineObject.Instantiate(template) : new GameObject(name);
        go.SetActive(false);
        return go;
    }

    /// <summary>The chase camera behind the default spawn, its holder, the screen fade, the speed effect and the listener the drive is heard from.</summary>
    internal static VehicleCamera ChaseCamera(WorldPose spawn)
    {
        var go = new GameObject("VehicleCamera") { Tag = "MainCamera" };
        go.Transform.Position = spawn.Position + Vector3.UnitY * 3f - spawn.Forward * 7f;
        go.Transform.Rotation = spawn.Rotation * MathUtil.FromEuler(10f, 0f, 0f);
        var cam = go.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.Sky;
        cam.BackgroundColor = WorldScenes.DayHorizon;
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = WorldScenes.FarClip;
        var vc = go.AddComponent<VehicleCamera>();
        vc.TargetCamera = cam;
        go.AddComponent<SpeedFeedback>();
        go.AddComponent<ZORQ_Fade>();
        go.AddComponent<ZORQ_FindCamera>();
        go.AddComponent<AudioListener>();
        return vc;
    }

    private static void WireLifeGuard(GameObject world, LifeGuardPlacement placement)
    {
        var group = Child(world, "LifeGuard");
        if (group is null) return;
        var city = Find(group, "cityPoint");
        var airport = Find(group, "airportPoint");
        var forest = Find(group, "forestPoint");
        foreach (var (name, volume) in placement.Volumes)
        {
            if (Find(group, name) is not { } t) continue;
            Trigger(t.GameObject, volume.Size, Vector3.Zero);
            var guard = t.GameObject.AddComponent<LifeGuard>();
            guard.cityPoint = city;
            guard.airportPoint = airport;
            guard.forestPoint = forest;
        }
    }

    private static void WireSectorTriggers(GameObject world, IReadOnlyList<SectorTriggerPlacement> triggers)
    {
        var group = Child(world, "SectorTriggers");
        if (group is null) return;
        foreach (var p in triggers)
        {
            if (Find(group, p.Name) is not { } t) continue;
            Trigger(t.GameObject, p.Volume.Size, Vector3.Zero);
            if (p.Safety) t.GameObject.AddComponent<SecurityLoadAdditiveSceneTrigger>()._sceneName = p.Target;
            else
            {
                var border = t.GameObject.AddComponent<LoadAdditiveSceneTrigger>();
                border._sceneName = p.Target;
                border.zone = p.Zone;
            }
        }
    }

    private static BoxCollider Trigger(GameObject go, Vector3 size, Vector3 centre)
    {
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = centre;
        box.IsTrigger = true;
        return box;
    }

    /// <summary>
    /// The scene's UI: the root canvas with its navigator (and the top bar the store shows over the drive), the toast
    /// service, and the controller that shows the HUD.
    /// </summary>
    private static void BuildUI()
    {
        var canvas = ContentKit.Canvas("DriveCanvas", 10);
        var safe = UIContent.AddNavigator(canvas);
        Menu.MenuScreensContent.TopBar(safe);
        UIContent.AddBannerVeil(canvas);
        new GameObject("AdvancedToastsManager").AddComponent<AdvancedToastsManager>();
        new GameObject("UIGameLogic").AddComponent<UIGameLogic>();
    }

    // ---- a sector ----------------------------------------------------------------------------------------

    /// <summary>A map sector from the world's builder, with its pickups, loop zones and lighting switcher.</summary>
    public static GameObject BuildSector(Zone zone)
    {
        var root = WorldScenes.BuildSector(zone);
        var layout = WorldCache.World.Layout;

        if (Find(root.Transform, "Blueprints") is { } blueprints)
        {
            blueprints.GameObject.AddComponent<BluePrintGroup>();
            foreach (var b in layout.Blueprints.Where(b => b.Sector == zone))
            {
                if (Find(blueprints, b.ObjectName + "_Trigger") is not { } t) continue;
                Trigger(t.GameObject, b.Trigger.Size, Vector3.Zero);
                var pickup = t.GameObject.AddComponent<Blueprint>();
                pickup.blueprint = b.Blueprint;
                t.GameObject.AddComponent<GameplayFX_AudioEvent>().gameplayFXSoundType = GAMEPLAY_FX_SOUND_TYPE.GameplayFX_Blueprint_obtain;
            }
        }

        if (Find(root.Transform, "Loops") is { } loops)
            foreach (var l in layout.Loops.Where(l => l.Sector == zone))
            {
                if (Find(loops, l.Name) is not { } loop) continue;
                loop.GameObject.AddComponent<AirportTrigger>();
                for (int i = 0; i < l.Sensors.Count; i++)
                {
                    if (Find(loop, $"{l.Name}_Sensor{i}") is not { } sensor) continue;
                    Trigger(sensor.GameObject, l.Sensors[i].Size, Vector3.Zero);
                    sensor.GameObject.AddComponent<AirportTriggerSender>();
                }
            }

        var switcherGo = new GameObject("LightMapGlobalSwitcher");
        switcherGo.Transform.SetParent(root.Transform, false);
        var switcher = switcherGo.AddComponent<LightMapGlobalSwitcher>();
        switcher.sceneIsAdditive = true;
        switcher.nightLightmapColor = root.GetComponent<SceneLightmaps>()?.nightLightmaps.Cast<Texture2D?>().ToArray() ?? Array.Empty<Texture2D?>();
        return root;
    }

    // ---- templates ---------------------------------------------------------------------------------------

    /// <summary>The temporary floor a car is spawned onto: a thin slab whose top is at the object's height.</summary>
    private static void BuildSecureCollider(GameObject root)
    {
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(6f, 0.2f, 9f);
        box.Center = new Vector3(0f, -0.1f, 0f);
        root.AddComponent<SecureSpawnCollider>();
    }

    /// <summary>The checkpoint circuit: the world's gates, each a trigger in circuit order, with the circuit's controller.</summary>
    private static void BuildCheckpointCircuit(GameObject root)
    {
        if (Resources.LoadTemplate(WorldScenes.CheckpointCircuitTemplate) is not { } gates)
        {
            Log.Error("#CHECKPOINTS# The world has no checkpoint circuit.");
            return;
        }
        var circuit = EngineObject.Instantiate(gates, root.Transform);
        foreach (var c in WorldCache.World.Layout.Checkpoints)
        {
            if (Find(circuit.Transform, $"Checkpoint_{c.Order}") is not { } gate) continue;
            // the gate stands on the ground: its volume's centre is half its height up
            Trigger(gate.GameObject, c.Volume.Size, new Vector3(0f, c.Volume.Size.Y * 0.5f, 0f));
            gate.GameObject.AddComponent<Checkpoint>();
        }
        circuit.AddComponent<CheckpointController>().SetUp();
    }
}
