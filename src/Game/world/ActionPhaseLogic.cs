using System.Collections;
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;
using Zorq.Game.Vehicle;
using Zorq.Packages.Vehicle;

namespace Zorq.Game;

/// <summary>
/// The controller of a driving scene. When the scene starts it sets up the chosen game mode (traffic or not, the
/// checkpoint circuit, the challenge entry points), spawns the selected car safely on the ground at the spawn pose
/// handed over through the scene manager, publishes the car's input, keeps the action phase's state and tells every
/// change of it, pauses and resumes the game and switches the scene into challenge mode. It also holds the scene
/// references others read: the chase camera, the sun, the zone beacons, the entry points and the blueprint groups.
/// </summary>
public sealed class ActionPhaseLogic : SceneSingleton<ActionPhaseLogic>
{
    public enum GameState { PlayMode = 0, ChallengeMode = 1, Paused = 2 }

    private const string Tag = "#ACTIONPHASE# ";
    public const string SecureColliderPath = "SecureCollider";
    /// <summary>Physics steps a hand-over spawn waits for ground before it falls back to the default spawn.</summary>
    public const int GroundWaitSteps = 100;
    public const float SpawnRayLift = 0.5f, SpawnRayLength = 200f, SecureColliderLift = 0.01f;

    public GameState gameState { get; set; } = GameState.PlayMode;
    public GameState lastGameState { get; set; } = GameState.PlayMode;
    public Zone currentZone { get; set; } = Zone.None;

    public bool SpawnSelectedCarAtStart = true;
    public Transform? CityPositionSpawnPoint;
    public VehicleCamera? vehicleCamera;
    public Transform? lightDayTransform;
    public ZoneBeacons? zoneBeacons;
    public GameObject? trafficSpawner;
    public GameObject? trafficMain;
    public ZORQ_CarInput? currentCarInput;
    public GameObject? PlayerCar;
    public CarStatus_ActionPhase? currentActionPhaseCarStatus;
    public GameObject? challengeEntryPointGroup;
    public List<GameObject> blueprintsGroup = new();
    public ObjectTemplate? checkpointModeGroup;
    public bool lastToggleBlueprints = true;
    public ZORQ_TireSmoke? zorq_TireSmoke;
    public CarParticles? car_Particles;
    public Music_AudioEvent? gameMusic;
    public string DebugTestDriveName = "TestDriveMain";

    /// <summary>Raised with every new state of the action phase.</summary>
    public static event Action<GameState>? NewGameState;
    /// <summary>Raised with the input of every newly spawned car.</summary>
    public event Action<ZORQ_CarInput>? NewCarInput;
    public event Action? GaragePaintTriggered;
    public event Action? GaragePaintExit;

    /// <summary>The physics layer of the triggers that detect the player's car ("DetectPlayer").</summary>
    public static int detectPlayerLayer = 12;
    public GameObject? secureCollider;

    /// <summary>The checkpoint circuit made for checkpoint mode.</summary>
    public GameObject? checkpointCircuit { get; private set; }

    static ActionPhaseLogic() => EngineContext.RegisterStaticReset(() => { NewGameState = null; detectPlayerLayer = 12; });

    private static GameMode CurrentGameMode => ManagerScenes.instance?.currentGameMode ?? GameMode.Free;

    // ---- scene start -------------------------------------------------------------------------------------

    protected override void Awake()
    {
        base.Awake();
        int layer = LayerMask.NameToLayer(GameLayers.DetectPlayer);
        if (layer >= 0) detectPlayerLayer = layer;
    }

    protected override void OnEnable()
    {
        ManagerScenes.OnZoneLoaded += NewZoneLoaded;
        PauseAudio();
    }

    protected override void OnDisable()
    {
        ManagerScenes.OnZoneLoaded -= NewZoneLoaded;
        PauseAudio();
        SetPlayerHasDrive();
    }

    protected override void Start()
    {
        var mode = CurrentGameMode;
        if (SpawnSelectedCarAtStart != (mode == GameMode.Series)) SpawnPlayerSecureSelectedCar();
        switch (mode)
        {
            case GameMode.Free:
                EngineObject.Destroy(trafficSpawner);
                EngineObject.Destroy(trafficMain);
                gameState = GameState.PlayMode;
                break;
            case GameMode.Traffic:
                trafficMain?.SetActive(true);
                trafficSpawner?.SetActive(true);
                gameState = GameState.PlayMode;
                break;
            case GameMode.Checkpoint:
                EngineObject.Destroy(trafficSpawner);
                EngineObject.Destroy(trafficMain);
                EngineObject.Destroy(challengeEntryPointGroup);
                if (checkpointModeGroup != null) checkpointCircuit = EngineObject.Instantiate(checkpointModeGroup);
                gameState = GameState.PlayMode;
                break;
        }
        RaiseNewGameState(gameState);
        FindCarEffects();
        gameMusic?.PlayMusic();
        StartRoutine(InitZoneBeacons());
    }

    private IEnumerator InitZoneBeacons()
    {
        yield return new WaitForSecondsRealtime(1f);
        zoneBeacons?.Init();
    }

    private void FindCarEffects()
    {
        if (zorq_TireSmoke is not { IsDestroyed: false }) zorq_TireSmoke = EngineObject.FindFirstObjectOfType<ZORQ_TireSmoke>();
        if (car_Particles is not { IsDestroyed: false }) car_Particles = EngineObject.FindFirstObjectOfType<CarParticles>();
    }

    private static void RaiseNewGameState(GameState state)
    {
        var handlers = NewGameState;
        if (handlers is null) return;
        foreach (Action<GameState> h in handlers.GetInvocationList())
        {
            try { h(state); }
            catch (Exception e) { Log.Exception(e, Tag + "NewGameState listener"); }
        }
    }

    // ---- safe spawns -------------------------------------------------------------------------------------

    public Routine? SpawnPlayerSecureSelectedCar()
        => SpawnPlayerSecureSelectedCar(ManagerPlayerData.instance?.profilePlayerInfo.GetPlayerSelectedCar() ?? CarID.car_001);

    public Routine? SpawnPlayerSecureSelectedCar(CarID carID) => IsActiveAndEnabled ? StartRoutine(HandOverSpawn(carID)) : null;

    public Routine? SpawnTransporterSecureCar() => SpawnPlayerSecureSelectedCar(CarID.car_017);

    public Routine? SpawnSecureCar(CarID carID, Vector3 position, Quaternion rotation)
        => IsActiveAndEnabled ? StartRoutine(ExplicitSpawn(carID, position, rotation)) : null;

    private (Vector3 position, Quaternion rotation) DefaultPose()
        => CityPositionSpawnPoint is { IsDestroyed: false } t ? (t.Position, t.Rotation) : (Vector3.Zero, Quaternion.Identity);

    private static bool HandOverSet(out CarSpawnPoint spawn)
    {
        spawn = null!;
        if (ManagerScenes.instance is not { overrideSpawnPoint: true, spawnPoint: { } sp }) return false;
        spawn = sp;
        return true;
    }

    /// <summary>The ground straight below a spawn position (from half a metre above it), triggers left out.</summary>
    public static bool GroundBelow(Vector3 position, out RaycastHit hit)
        => Physics.Raycast(position + Vector3.UnitY * SpawnRayLift, -Vector3.UnitY, out hit, SpawnRayLength, Physics.AllLayers, QueryTriggerInteraction.Ignore);

    /// <summary>
    /// The hand-over spawn: a temporary floor 1 cm above the ground under the spawn pose, one physics step, then the
    /// car at the pose. A hand-over pose with no ground under it for <see cref="GroundWaitSteps"/> steps is given up
    /// for the default spawn; should that have none either, the car is put there without the floor rather than
    /// never coming.
    /// </summary>
    private IEnumerator HandOverSpawn(CarID carID)
    {
        bool handOver = HandOverSet(out var sp);
        var (position, rotation) = handOver ? (sp.globalPosition, sp.globalRotation) : DefaultPose();
        RaycastHit hit;
        int steps = 0;
        bool grounded;
        while (!(grounded = GroundBelow(position, out hit)))
        {
            if (++steps >= GroundWaitSteps)
            {
                if (handOver)
                {
                    Log.Warning(Tag + $"No ground under the handed-over spawn point {position}; the car spawns at the default spawn point.");
                    if (ManagerScenes.instance is { } scenes) scenes.overrideSpawnPoint = false;
                    handOver = false;
                    (position, rotation) = DefaultPose();
                    steps = 0;
                    continue;
                }
                Log.Error(Tag + $"No ground under the default spawn point {position}; the car is put there without a floor.");
                break;
            }
            yield return WaitForFixedUpdate.Instance;
        }
        if (grounded)
        {
            LoadSecureCollider(new Vector3(position.X, hit.Point.Y + SecureColliderLift, position.Z), rotation);
            yield return WaitForFixedUpdate.Instance;
        }
        SpawnCar(carID);
        if (ManagerScenes.instance is { } m) m.overrideSpawnPoint = false;
        if (ManagerDebug.IsDebugModuleActived(DebugFeatures.TestDrive) && Resources.LoadTemplate(DebugTestDriveName) is { } testDrive)
            EngineObject.Instantiate(testDrive, Transform);
    }

    /// <summary>The explicit-pose spawn: the temporary floor right on the ground under the pose, one physics step, then the car.</summary>
    private IEnumerator ExplicitSpawn(CarID carID, Vector3 position, Quaternion rotation)
    {
        RaycastHit hit;
        while (!GroundBelow(position, out hit)) yield return WaitForFixedUpdate.Instance;
        LoadSecureCollider(new Vector3(position.X, hit.Point.Y, position.Z), rotation);
        yield return WaitForFixedUpdate.Instance;
        SpawnCar(carID, position, rotation);
    }

    public void LoadSecureCollider(Vector3 position, Quaternion rotation)
    {
        if (secureCollider is { IsDestroyed: false } existing)
        {
            existing.Transform.SetPositionAndRotation(position, rotation);
            existing.SetActive(true);
            return;
        }
        var template = Resources.LoadTemplate(SecureColliderPath);
        if (template is null)
        {
            Log.Warning(Tag + $"No \"{SecureColliderPath}\" template: the car spawns without its temporary floor.");
            return;
        }
        secureCollider = EngineObject.Instantiate(template);
        secureCollider.Transform.SetPositionAndRotation(position, rotation);
        Physics.SyncTransforms();
    }

    // ---- immediate spawns --------------------------------------------------------------------------------

    /// <summary>The car at the handed-over pose when the scene manager holds one, else at the default spawn.</summary>
    public void SpawnCar(CarID carID)
    {
        if (HandOverSet(out var sp))
        {
            if (InstantiateCar(carID, sp.globalPosition, sp.globalRotation) && sp.cameFrom == CarSpawnPointType.GaragePaint) LaunchGaragePaintExit();
        }
        else
        {
            var (p, r) = DefaultPose();
            InstantiateCar(carID, p, r);
        }
    }

    public void SpawnCar(CarID carID, Vector3 position, Quaternion rotation) => InstantiateCar(carID, position, rotation);

    private bool InstantiateCar(CarID carID, Vector3 position, Quaternion rotation)
    {
        DeleteLastCar();
        var template = PrefabLibraryManager.CarLibrary?.GetCarPrefab(carID);
        if (template is null)
        {
            Log.Error(Tag + $"The car library has no drivable car for {carID}.");
            return false;
        }
        var car = EngineObject.Instantiate(template);
        car.Transform.SetParent(null);
        car.Transform.SetPositionAndRotation(position, rotation);
        PlayerCar = car;
        SetCurrent(car.GetComponent<ZORQ_CarInput>(), car.GetComponent<CarStatus_ActionPhase>());
        return true;
    }

    /// <summary>Makes a car the driven one: its input and status are kept, the chase camera follows it and the listeners hear of it.</summary>
    public void SetCurrent(ZORQ_CarInput? input, CarStatus_ActionPhase? status)
    {
        currentCarInput = input;
        currentActionPhaseCarStatus = status;
        if (PlayerCar is not { IsDestroyed: false } && input != null) PlayerCar = input.GameObject;
        if (status?.cameraTarget is { } target) vehicleCamera?.ChangeTarget(target);
        FindCarEffects();
        if (input != null) NewCarInput?.Invoke(input);
    }

    public void DeleteLastCar()
    {
        if (gameState == GameState.ChallengeMode && currentActionPhaseCarStatus is { IsDestroyed: false } status) status.ExitGameplayCamera();
        if (zorq_TireSmoke is { IsDestroyed: false } smoke) smoke.Deinitialize_TireSmoke();
        if (car_Particles is { IsDestroyed: false } particles) particles.Deinitialize();
        if (PlayerCar is { IsDestroyed: false } car)
        {
            // out of the physics at once: a car spawned in its place must not meet it in the steps left of this frame
            car.SetActive(false);
            EngineObject.Destroy(car);
        }
        PlayerCar = null;
    }

    /// <summary>Puts the existing car at a pose, at rest, over two physics steps with its gravity and wheel forces held.</summary>
    public Routine? RespawnCar(Vector3 position, Quaternion rotation) => IsActiveAndEnabled ? StartRoutine(Respawn(position, rotation)) : null;

    private IEnumerator Respawn(Vector3 position, Quaternion rotation)
    {
        if (currentCarInput is not { IsDestroyed: false } input || input.GetComponent<Rigidbody>() is not { } rb) yield break;
        var controller = input.GetComponent<VehicleController>();
        if (controller != null) controller.paused = true;
        rb.UseGravity = false;
        Place(rb, position, rotation);
        yield return WaitForFixedUpdate.Instance;
        if (rb.IsDestroyed) yield break;
        Place(rb, position, rotation);
        rb.UseGravity = true;
        if (controller is { IsDestroyed: false }) controller.paused = false;
    }

    private static void Place(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        rb.Position = position;
        rb.Rotation = rotation;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }

    // ---- state -------------------------------------------------------------------------------------------

    /// <summary>The argument is not used: every challenge, the transport mission and a series run switch the same way.</summary>
    public void SetChallengeMode(ChallengeType challengeType)
    {
        gameState = GameState.ChallengeMode;
        lastGameState = GameState.ChallengeMode;
        ToggleBlueprints(false);
        DisableTrafficMode();
        RaiseNewGameState(GameState.ChallengeMode);
    }

    public ChallengeType GetChallengeType()
        => gameState == GameState.ChallengeMode && ChallengeInGameManager.instance is { } challenge ? challenge.GetChallengeType() : ChallengeType.none;

    public void PauseGame()
    {
        if (gameState == GameState.Paused) return;
        lastGameState = gameState;
        gameState = GameState.Paused;
        SetTimeScale(0f);
        RaiseNewGameState(GameState.Paused);
        ZORQAudioProxy.instance?.SetAudioForPause();
    }

    public void ResumePause()
    {
        gameState = lastGameState;
        SetTimeScale(1f);
        RaiseNewGameState(gameState);
        PauseAudio();
    }

    /// <summary>Sets the game's time scale through the time manager (which tells its listeners), or directly without one.</summary>
    public static void SetTimeScale(float scale)
    {
        if (TimeManager.instance is { } time) time.SetTimeScale(scale);
        else Time.timeScale = scale;
    }

    public void DisableTrafficMode()
    {
        if (CurrentGameMode != GameMode.Traffic || trafficSpawner is not { IsDestroyed: false } spawner) return;
        foreach (var c in spawner.GetComponents<Component>())
            if (c is ITrafficCarsParent { TrafficCarsParent: { IsDestroyed: false } cars }) { EngineObject.Destroy(cars); break; }
        EngineObject.Destroy(spawner);
        EngineObject.Destroy(trafficMain);
    }

    // ---- blueprints and entry points ---------------------------------------------------------------------

    public void AddBluePrintGroup(GameObject group)
    {
        if (!blueprintsGroup.Contains(group)) blueprintsGroup.Add(group);
        group.SetActive(lastToggleBlueprints);
    }

    public void RemoveBluePrintGroup(GameObject group) => blueprintsGroup.Remove(group);

    public void ToggleBlueprints(bool state)
    {
        blueprintsGroup.RemoveAll(static g => g is null || g.IsDestroyed);
        foreach (var g in blueprintsGroup) g.SetActive(state);
        lastToggleBlueprints = state;
    }

    public void ToggleChallengeEntryPoints(bool state)
    {
        if (challengeEntryPointGroup is { IsDestroyed: false } group) group.SetActive(state);
    }

    // ---- the rest ----------------------------------------------------------------------------------------

    public void LaunchGaragePaintTrigger() => GaragePaintTriggered?.Invoke();
    public void LaunchGaragePaintExit() => GaragePaintExit?.Invoke();

    public void NewZoneLoaded(Zone zone) => currentZone = zone;

    public void SetPlayerHasDrive()
    {
        if (ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData is { } record) record.hasDrivenACar = true;
    }

    /// <summary>Leaves the pause mix of the audio facade, when there is one.</summary>
    public void PauseAudio() => ZORQAudioProxy.instance?.UnSetAudioForPause();
}
