/*
 * Binds a car model to its catalogue entry and rigid body, paints it and, for the driven car, runs
 * cameras, front lights and distance counting. Awake calls Init, which applies the customization
 * at once or waits for the save game's loaded event. The driven car then builds its tricks and
 * picks its starting camera in Start, and FixedUpdate refreshes allWheelsGrounded before running
 * the tricks that read it. Tricks also listen to the save manager's pre-save event, so they must
 * be disposed when replaced or when the car is destroyed.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Vehicle;

public enum GameplayCameraView { ThirdPersonCamera = 0, LeftFrontWheelCamera = 1, HoodCamera = 2, InteriorCamera = 3 }

/// <summary>Renderer groups of a car model, read by customization and the menu.</summary>
[Serializable]
public sealed class CarReferences
{
    public Renderer[] body = Array.Empty<Renderer>();
    public Renderer[] extraBodies = Array.Empty<Renderer>();
    public Renderer[] interior = Array.Empty<Renderer>();
    public Renderer[] details = Array.Empty<Renderer>();
    public Renderer[] glass = Array.Empty<Renderer>();
    public Renderer[] licensePlate = Array.Empty<Renderer>();
    public Renderer[] shadow = Array.Empty<Renderer>();
    public GameObject[] wheels = Array.Empty<GameObject>();
    public GameObject[] callipers = Array.Empty<GameObject>();
}

/// <summary>
/// Every car model carries this: it binds the model to its catalogue entry and rigid body, paints it with the
/// saved customization once the save game is there, and names its renderer groups and camera anchors.
/// </summary>
public class CarStatus : Behaviour
{
    public CarID carID;
    public CarInfo? carInfo { get; set; }
    public Rigidbody? carRigidbody { get; set; }
    public Renderer? colorMesh;
    public Color selectedColor { get; set; }
    public CarReferences references = new();
    public Transform? minatureCameraPosition, skinThumbnailCameraPos, customSkinThumbCamPos;
    /// <summary>
    /// True while ApplyCustomization is subscribed to the static GameLoaded event; it keeps a
    /// repeated Init from subscribing twice and tells OnDestroy whether there is anything to
    /// remove.
    /// </summary>
    private bool _waitingForSave;

    protected override void Awake() => Init();

    public void Init()
    {
        carInfo = ManagerCarInfo.instance?.GetCarInfoByCarID(carID);
        carRigidbody = GetComponent<Rigidbody>();
        if (ManagerSaveGame.instance is { gameLoaded: true }) ApplyCustomization();
        else if (!_waitingForSave) { _waitingForSave = true; ManagerSaveGame.GameLoaded += ApplyCustomization; }
    }

    protected override void OnDestroy()
    {
        if (_waitingForSave) ManagerSaveGame.GameLoaded -= ApplyCustomization;
    }

    /// <summary>
    /// Runs directly from Init or as the GameLoaded handler. It unsubscribes first, so one wait
    /// leads to one application.
    /// </summary>
    public void ApplyCustomization()
    {
        if (_waitingForSave) { ManagerSaveGame.GameLoaded -= ApplyCustomization; _waitingForSave = false; }
        // Raising a C# event calls a snapshot of its handlers, so a car destroyed by an earlier
        // handler of the same raise can still arrive here.
        if (IsDestroyed) return;
        var record = carInfo?.carPersistentData;
        if (record != null) selectedColor = record.carBodyColor;
        // Cars flagged oldCustomization are only tinted; the others go to the customization
        // manager, except car_000. The last argument is false for the driven car and true for any
        // other CarStatus.
        if (carInfo is { oldCustomization: true }) ApplyColor(selectedColor);
        else if (carID != CarID.car_000) ManagerCustomization.instance?.LoadAndApplyCarCustomization(this, this is not CarStatus_ActionPhase);
    }

    /// <summary>
    /// Paints with one colour and derives the second from it. A colour that matches the catalogue
    /// default is passed to the two-colour overload, so the default pair is used instead of a
    /// derived partner. Without a MeshRenderer material nothing changes, selectedColor included.
    /// </summary>
    public void ApplyColor(Color c)
    {
        if (carInfo is { } info && Distance2(c, info.defaultCarPaintColor) < 1e-10f) { ApplyColor(info.defaultCarPaintColor, info.defaultCarPaintColorB); return; }
        if (colorMesh is null) FindColorMesh();
        if ((colorMesh as MeshRenderer)?.Material is not { } m) return;
        selectedColor = c;
        SetIfPresent(m, "_Color", c, always: true);
        SetIfPresent(m, "_ColorA", c);
        if (m.HasProperty("_ColorB"))
        {
            m.SetFloat("_Auto_ColorB", 1f);
            // The second colour is 40% of each channel's distance from 1: red (1, 0, 0) gives (0,
            // 0.4, 0.4), and white gives black.
            m.SetColor("_ColorB", new Color(MathF.Abs(1 - c.r) * 0.4f, MathF.Abs(1 - c.g) * 0.4f, MathF.Abs(1 - c.b) * 0.4f, 1f));
        }
    }

    /// <summary>
    /// Paints with an explicit pair. _Auto_ColorB is set to 0 here and to 1 in the single-colour
    /// overload, so a material repainted from one to the other does not keep the earlier flag.
    /// </summary>
    public void ApplyColor(Color a, Color b)
    {
        if (colorMesh is null) FindColorMesh();
        if ((colorMesh as MeshRenderer)?.Material is not { } m) return;
        selectedColor = a;
        SetIfPresent(m, "_Color", a, always: true);
        SetIfPresent(m, "_ColorA", a);
        if (m.HasProperty("_ColorB")) { m.SetFloat("_Auto_ColorB", 0f); m.SetColor("_ColorB", b); }
    }

    private static void SetIfPresent(Material m, string name, Color c, bool always = false) { if (always || m.HasProperty(name)) m.SetColor(name, c); }
    /// <summary>
    /// Squared distance over all four channels, alpha included; the caller's limit of 1e-10
    /// therefore means a distance of 0.00001.
    /// </summary>
    private static float Distance2(Color a, Color b) { float r = a.r - b.r, g = a.g - b.g, bl = a.b - b.b, al = a.a - b.a; return r * r + g * g + bl * bl + al * al; }

    /// <summary>The first renderer, over the object and its active children, whose object's name contains "Body" or "body".</summary>
    public void FindColorMesh()
    {
        // When no name matches, colorMesh stays null, the paint methods return without painting,
        // and the next call searches again.
        foreach (var r in GetComponentsInChildren<Renderer>())
            if (r.GameObject.Name.Contains("Body") || r.GameObject.Name.Contains("body")) { colorMesh = r; return; }
    }

    /// <summary>
    /// True freezes the body, false hands it back to physics. Velocity is cleared both ways, so a
    /// released car starts from rest instead of resuming its old motion. The GetComponent fallback
    /// covers a call made before Init has filled carRigidbody.
    /// </summary>
    public void StopRigidbody(bool action)
    {
        var rb = carRigidbody ?? GetComponent<Rigidbody>();
        if (rb is null) return;
        if (action) { rb.IsKinematic = true; rb.Velocity = Vector3.Zero; }
        else { rb.Velocity = Vector3.Zero; rb.IsKinematic = false; }
    }

    public virtual void EnterGameplayCamera() { }
    public virtual void ExitGameplayCamera() { }
    public virtual void ToggleCurrentCamera(bool activate) { }
    public virtual Camera? GetCurrentCamera() => null;
}

/// <summary>One of a car's gameplay cameras.</summary>
[Serializable]
public sealed class CamerasConfiguration
{
    public GameplayCameraView cameraView;
    public bool shouldRenterInterior;
    public GameObject? cameraRef;
}

/// <summary>
/// The driven car's status: watches the wheels for ground contact, runs the per-step tricks (the distance
/// counter), owns the gameplay cameras and the front lights.
/// </summary>
public sealed class CarStatus_ActionPhase : CarStatus
{
    public static event Action<GameObject?>? OnCameraChanged;

    /// <summary>
    /// Static subscribers would otherwise outlive the scene objects that registered them, so the
    /// engine's static reset drops them all.
    /// </summary>
    static CarStatus_ActionPhase() => EngineContext.RegisterStaticReset(() => OnCameraChanged = null);

    public ZORQ_CarInput? carInput;
    public WheelCollider[] wheelCollidersToWatch = Array.Empty<WheelCollider>();
    public bool allWheelsGrounded;
    public List<CarTricks> tricks = new();
    public CarTricks_Distance? carTrick_Distance;
    public event Action<bool>? FrontLightsChanged;
    public GameObject? frontLights;
    public Transform? cameraTarget;
    public GameObject? InteriorMesh, ExteriorMesh;
    public Transform? interiorCameraJoint;
    public CamerasConfiguration[] GameplayCameras = Array.Empty<CamerasConfiguration>();
    public int cameraConfiguration;
    public CamerasConfiguration? currentCamera { get; set; }
    public CarLightsMode carLightsOperationMode;
    public GameObject? light_zorq_projector, shadow_zorq_projector, light_projector, shadow_projector;

    /// <summary>
    /// DayNightManager.StateChanged is static and would keep a disabled car reacting to it, so this
    /// subscription is paired with the removal in OnDisable.
    /// </summary>
    protected override void OnEnable()
    {
        DayNightManager.StateChanged += OnDayNightStateChanged;
        shadow_projector?.SetActive(true);
        light_projector?.SetActive(true);
        shadow_zorq_projector?.SetActive(false);
        light_zorq_projector?.SetActive(false);
    }

    protected override void OnDisable() => DayNightManager.StateChanged -= OnDayNightStateChanged;

    protected override void OnDestroy()
    {
        // The base call removes a pending GameLoaded subscription; leaving it out would let the
        // event keep a reference to the destroyed car.
        base.OnDestroy();
        foreach (var t in tricks) t.Dispose();
    }

    protected override void Start()
    {
        Initialize();
        if (frontLights is null) return;
        carLightsOperationMode = ManagerPlayerData.instance?.carLightsMode ?? CarLightsMode.lights_auto;
        EngineObject.FindFirstObjectOfType<UIHUD>()?.SetLightUI(carLightsOperationMode);
        // In automatic mode the current state is read once here, because StateChanged only reports
        // later changes.
        SetFrontLights(carLightsOperationMode == CarLightsMode.lights_on
            || (carLightsOperationMode == CarLightsMode.lights_auto && DayNightManager.state == DayNightManager.DayNightState.Night));
    }

    /// <summary>
    /// Can be run again: the old tricks are disposed before the list is replaced, otherwise they
    /// would stay subscribed to the pre-save event. The series logic is told last, when the tricks
    /// and the starting camera are in place.
    /// </summary>
    public void Initialize()
    {
        carInput ??= GetComponent<ZORQ_CarInput>();
        foreach (var t in tricks) t.Dispose();
        carTrick_Distance = new CarTricks_Distance(this, ManagerSaveGame.instance);
        tricks = new List<CarTricks> { carTrick_Distance };
        // The loop has no early exit, so with several ThirdPersonCamera entries the last one
        // becomes current. Its cameraRef is replaced by the scene's chase camera when there is
        // one.
        for (int i = 0; i < GameplayCameras.Length; i++)
        {
            var cam = GameplayCameras[i];
            if (cam.cameraView != GameplayCameraView.ThirdPersonCamera) continue;
            if (ActionPhaseLogic.instance?.vehicleCamera?.TargetCamera is { } chase) cam.cameraRef = chase.GameObject;
            currentCamera = cam;
            cameraConfiguration = i;
        }
        ActionPhaseSerieLogic.instance?.CarInstantiated();
    }

    protected override void FixedUpdate()
    {
        // Starts true and is cleared by the first wheel in the air, so an empty watch list counts
        // as grounded. It must be settled before the tricks run, since the distance counter reads
        // it in the same step.
        allWheelsGrounded = true;
        foreach (var w in wheelCollidersToWatch) if (!w.IsGrounded) { allWheelsGrounded = false; break; }
        foreach (var t in tricks) t.UpdateTrick(Time.fixedDeltaTime);
    }

    public int GetGroundedWheels() { int n = 0; foreach (var w in wheelCollidersToWatch) if (w.IsGrounded) n++; return n; }
    /// <summary>
    /// Unlike allWheelsGrounded, an empty watch list gives false here.
    /// </summary>
    public bool CheckAnyGroundedWheels() { foreach (var w in wheelCollidersToWatch) if (w.IsGrounded) return true; return false; }
    public bool IsBraking() => carInput?.IsBraking() ?? false;
    public bool IsReversing() => carInput?.IsReversing() ?? false;

    public void CicleTroughCameras()
    {
        if (GameplayCameras.Length == 0) return;
        cameraConfiguration++;
        // The counter itself is not wrapped, only the index: with three cameras, going from 2 to 3
        // selects entry 0.
        ChangeToCamera(GameplayCameras[cameraConfiguration % GameplayCameras.Length]);
    }

    /// <summary>
    /// The index must lie within GameplayCameras; it is not wrapped as in CicleTroughCameras, and a
    /// value outside the array throws.
    /// </summary>
    public void ChangeToCameraByIndex(int i) => ChangeToCamera(GameplayCameras[i]);

    public void ChangeToCamera(GameplayCameraView view)
    {
        // The first entry with this view wins; if there is none, the current camera stays.
        foreach (var c in GameplayCameras) if (c.cameraView == view) { ChangeToCamera(c); return; }
    }

    private void ChangeToCamera(CamerasConfiguration c)
    {
        // Switching off before switching on matters when the car re-enters its current camera: in
        // the reverse order that camera would end up inactive.
        currentCamera?.cameraRef?.SetActive(false);
        c.cameraRef?.SetActive(true);
        currentCamera = c;
        if (c.shouldRenterInterior)
        {
            ExteriorMesh?.SetActive(false);
            InteriorMesh?.SetActive(true);
            if (interiorCameraJoint != null) interiorCameraJoint.LocalRotation = Quaternion.Identity;
        }
        else
        {
            ExteriorMesh?.SetActive(true);
            InteriorMesh?.SetActive(false);
        }
        // Raised after the switch, so listeners find the new camera and meshes already active. The
        // argument is null when the entry has no cameraRef.
        OnCameraChanged?.Invoke(c.cameraRef);
    }

    public void CameraChangedMetric()
    {
        if (currentCamera != null && ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData is { } d)
            d.cameraUse = AnalyticsConversor.GetCameraUseFromCameraView(currentCamera.cameraView);
    }

    public override void EnterGameplayCamera()
    {
        if (currentCamera != null) ChangeToCamera(currentCamera);
        else if (GameplayCameras.Length > 0) ChangeToCamera(GameplayCameras[0]);
    }

    /// <summary>
    /// Shows the exterior and leaves only third-person cameras active. currentCamera is kept, so
    /// EnterGameplayCamera returns to the view the player had.
    /// </summary>
    public override void ExitGameplayCamera()
    {
        ExteriorMesh?.SetActive(true);
        InteriorMesh?.SetActive(false);
        foreach (var c in GameplayCameras) c.cameraRef?.SetActive(c.cameraView == GameplayCameraView.ThirdPersonCamera);
    }

    public override void ToggleCurrentCamera(bool activate) => currentCamera?.cameraRef?.SetActive(activate);
    public override Camera? GetCurrentCamera() => currentCamera?.cameraRef?.GetComponent<Camera>();

    public const string FrontLightsTemplate = "FrontLights";

    private void CreateFrontLights()
    {
        var template = Resources.LoadTemplate(FrontLightsTemplate);
        // Without a template an empty object stands in, so callers have something to switch and
        // frontLights is non-null afterwards.
        frontLights = template != null ? EngineObject.Instantiate(template, Transform) : new GameObject(FrontLightsTemplate);
        frontLights.Transform.SetParent(Transform, false);
        frontLights.Transform.LocalPosition = Vector3.Zero;
        frontLights.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Creates the lights on first use, even to switch them off. Listeners get the state in the
    /// hierarchy, so switching on under an inactive parent reports false.
    /// </summary>
    public void SetFrontLights(bool on)
    {
        if (frontLights is null) CreateFrontLights();
        frontLights!.SetActive(on);
        FrontLightsChanged?.Invoke(frontLights.ActiveInHierarchy);
    }

    /// <summary>
    /// Flips the object's own flag and leaves carLightsOperationMode alone, so in automatic mode
    /// the next change to day or night overrides the toggle.
    /// </summary>
    public void ToggleFrontLights()
    {
        if (frontLights is null)
        {
            CreateFrontLights();
            frontLights!.SetActive(true);
            FrontLightsChanged?.Invoke(true);
            return;
        }
        frontLights.SetActive(!frontLights.ActiveSelf);
        FrontLightsChanged?.Invoke(frontLights.ActiveSelf);
    }

    /// <summary>
    /// Stores the mode in the player data, which Start reads for the next car. Choosing automatic
    /// leaves the lights as they are until the next day or night change.
    /// </summary>
    public void SetLightsOperationMode(CarLightsMode mode)
    {
        carLightsOperationMode = mode;
        if (ManagerPlayerData.instance is { } pd) pd.carLightsMode = mode;
        if (mode == CarLightsMode.lights_on) SetFrontLights(true);
        else if (mode == CarLightsMode.lights_off) SetFrontLights(false);
    }

    public void OnDayNightStateChanged(DayNightManager.DayNightState state)
    {
        // A manual mode ignores the time of day. In automatic mode, states other than Night and
        // Day leave the lights unchanged.
        if (carLightsOperationMode != CarLightsMode.lights_auto) return;
        if (state == DayNightManager.DayNightState.Night) SetFrontLights(true);
        else if (state == DayNightManager.DayNightState.Day) SetFrontLights(false);
    }
}

/// <summary>Base of the per-step tricks of the driven car; runs its forced update before every save.</summary>
public class CarTricks : IDisposable
{
    public CarStatus_ActionPhase? _carStatus;
    public ManagerSaveGame? managerSaveGame;

    public CarTricks(CarStatus_ActionPhase? status, ManagerSaveGame? save)
    {
        _carStatus = status;
        managerSaveGame = save;
        // The save manager now references this trick until Dispose is called. The handler goes
        // through the virtual ForceUpdateTrick, so a derived trick only has to override that.
        if (save != null) save.PreSaveStage += OnPreSaveStage;
    }

    private void OnPreSaveStage() => ForceUpdateTrick();

    public virtual void UpdateTrick(float deltaTime) { }
    public virtual void ForceUpdateTrick() { }

    /// <summary>
    /// Clearing managerSaveGame makes a second call harmless, and a disposed trick can no longer
    /// request a save.
    /// </summary>
    public void Dispose()
    {
        if (managerSaveGame != null) managerSaveGame.PreSaveStage -= OnPreSaveStage;
        managerSaveGame = null;
    }
}

/// <summary>
/// The distance counter: while every watched wheel is on the ground at 3.194 m/s or more, metres go to the car's
/// and the player's totals; every full 1000 m of the player's total is committed (its change event runs and the
/// game saves).
/// </summary>
public sealed class CarTricks_Distance : CarTricks
{
    public float distanceSaveThreshold = 1000f;
    public float velocityThreshold = 3.194f;
    public float distanceIncrement;
    /// <summary>
    /// Metres driven since the last full kilometre of the player's total, not since the car was
    /// created.
    /// </summary>
    public float distanceIncrementLimit;
    public float currentSpeed;

    public CarTricks_Distance(CarStatus_ActionPhase? status, ManagerSaveGame? save) : base(status, save)
    {
        // Continues a kilometre already begun: a total of 12,345 m starts at 345, so the next
        // commit comes after another 655 m.
        distanceIncrementLimit = (Player?.totalMetersDriven ?? 0f) % 1000f;
    }

    private static PlayerInfo_DAO? Player => SceneLookups.Player;

    public override void UpdateTrick(float deltaTime)
    {
        if (_carStatus is not { IsDestroyed: false } status) return;
        // Half of the input's speed value is taken as m/s, and its sign is dropped so that
        // reversing counts too. A value of -20 gives 10 m/s, or 0.2 m in a step of 0.02 s.
        currentSpeed = MathF.Abs((status.carInput?.Get_CurrentSpeed() ?? 0f) * 0.5f);
        if (!status.allWheelsGrounded || currentSpeed < velocityThreshold) return;
        distanceIncrement = currentSpeed * deltaTime;
        // The car's session and saved metres are separate counts; a missing entry or record skips
        // them while the player's total still advances.
        if (status.carInfo is { } info)
        {
            info.distanceWithThisCarThisSession += distanceIncrement;
            if (info.carPersistentData is { } car) car.metersDrivenWithThisCar += distanceIncrement;
        }
        distanceIncrementLimit += distanceIncrement;
        var player = Player;
        if (distanceIncrementLimit >= distanceSaveThreshold)
        {
            // The total is written before SaveGame so that the save includes this step.
            if (player != null) player.totalMetersDriven = player.totalMetersDriven + distanceIncrement;
            // Subtracting instead of zeroing keeps the overshoot: 999.9 + 0.2 = 1000.1 leaves 0.1.
            // It is done before SaveGame, whose pre-save event leads back into ForceUpdateTrick.
            distanceIncrementLimit -= 1000f;
            managerSaveGame?.SaveGame(false);
        }
        else if (player != null) player.totalMetersDrivenDontCheck = player.totalMetersDriven + distanceIncrement;
    }

    /// <summary>
    /// Before every save: the player's total goes once through its change event and the kilometre limit is taken
    /// from it again. Every metre was already counted when it was driven, so none is added here.
    /// </summary>
    public override void ForceUpdateTrick()
    {
        if (_carStatus is not { IsDestroyed: false }) return;
        if (Player is not { } player) return;
        // Not a no-op: the assignment is made for the setter's change event, and removing it would
        // skip that event.
        player.totalMetersDriven = player.totalMetersDriven;
        distanceIncrementLimit = player.totalMetersDriven % 1000f;
    }
}

/// <summary>Marks a car model for the prop detection sphere.</summary>
public sealed class Car_PropSphereDetection : Behaviour;
