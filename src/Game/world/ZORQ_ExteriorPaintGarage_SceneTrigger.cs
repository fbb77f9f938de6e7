using Zorq.Engine;
using Zorq.Game.Vehicle;

namespace Zorq.Game;

/// <summary>
/// The trigger inside a world garage: the player's car driving in stores where it will come back out, marks which
/// garage it used and loads the menu with the workshop open for the selected car (the garage when there is no
/// workshop). Back from the menu the car stands inside the trigger again, and that first entry is ignored.
/// </summary>
public class ZORQ_ExteriorPaintGarage_SceneTrigger : Behaviour, ITriggerListener
{
    private const string Tag = "#GARAGE# ";

    /// <summary>Which world garage the player came through.</summary>
    public enum Garage_ID { no_assigned = 0, forest = 1, desert = 2, mountain = 3 }

    public Garage_ID id;
    public Transform? returnSpawnPoint;
    public Scenes mapSector = Scenes.None;
    public CarSpawnPoint? carSpawnPointData;
    public CarStatus? _carStatusObject;
    public int numEnter;

    protected override void Start()
    {
        numEnter = 0;
        GameObject.Layer = ActionPhaseLogic.detectPlayerLayer;
        var sceneName = GameObject.Scene.Name;
        if (Enum.TryParse<Scenes>(sceneName, out var scene) && Enum.IsDefined(scene)) mapSector = scene;
        else Log.Warning($"{Tag}The garage trigger's scene \"{sceneName}\" is no scene of the game; the car would come back in the default sector.");
    }

    /// <summary>The car a collider belongs to (its body carries the car's status), or null.</summary>
    public static CarStatus? CarOf(Collider other) => other.AttachedRigidbody?.GetComponent<CarStatus>();

    public void OnTriggerEnter(Collider other)
    {
        _carStatusObject = CarOf(other);
        if (_carStatusObject is null) return;
        var scenes = ManagerScenes.instance;
        // back from the workshop: the car stands in the trigger; until every collider of it has left, nothing loads
        if (!_handedOver && (scenes is { comesFrom2GameWorkshop: true } || _returning))
        {
            if (scenes != null) scenes.comesFrom2GameWorkshop = false;
            _returning = true;
            numEnter = Math.Clamp(numEnter + 1, 0, 100);
            return;
        }
        int before = numEnter;
        numEnter = Math.Clamp(numEnter + 1, 0, 100);
        if (before != 0) return;
        LoadPaintGarage();
    }

    public void OnTriggerExit(Collider other)
    {
        if (CarOf(other) is not { } car) return;
        _carStatusObject = car;
        numEnter = Math.Clamp(numEnter - 1, 0, 100);
        if (numEnter == 0) _returning = false;
    }

    /// <summary>Set once this trigger has started the load to the menu (the mark it set is for the next drive, not for this one).</summary>
    private bool _handedOver;

    /// <summary>Set while the car that came back out of the workshop is still inside (any of its colliders).</summary>
    private bool _returning;

    /// <summary>True while entries are ignored because the car is still inside after coming back.</summary>
    public bool IgnoringReturn => _returning;

    public void LoadPaintGarage()
    {
        ActionPhaseLogic.instance?.LaunchGaragePaintTrigger();
        carSpawnPointData = new CarSpawnPoint
        {
            globalPosition = returnSpawnPoint?.Position ?? Transform.Position,
            globalRotation = returnSpawnPoint?.Rotation ?? Transform.Rotation,
            loadMapSector = true,
            cameFrom = CarSpawnPointType.GaragePaint,
            mapSector = mapSector,
        };
        LoadWorkshop();
    }

    /// <summary>
    /// The hand-over to the menu. Refused while a screen transition runs (input off); the return point and the
    /// "comes from the workshop" mark are set only when the load really starts, so a refused entry leaves nothing
    /// behind and the next entry tries again.
    /// </summary>
    public void LoadWorkshop()
    {
        var nav = UINavigationManager.instance;
        if (nav is { userInputEnabled: false }) return;
        if (ManagerScenes.instance is not { } scenes) return;
        nav?.ToggleUserInput(false);
        scenes.spawnPoint = carSpawnPointData;
        scenes.overrideSpawnPoint = true;
        scenes.garageID = id;
        scenes.comesFrom2GameWorkshop = true;
        _handedOver = true;
        var car = ManagerPlayerData.instance?.profilePlayerInfo.GetPlayerSelectedCar() ?? _carStatusObject?.carID ?? CarID.car_001;
        new GameObject("UIShowVehicleToUnlock").AddComponent<UIShowVehicleToUnlock>().Init(car, true);
        ManagerAnalytics.instance?.FireGarageActionPhase(_carStatusObject?.carID ?? car, id);
        scenes.LoadMultipleScenes(Scenes.LV_01Main, [Scenes.LA_01_GarageMenu_01]);
    }
}

/// <summary>
/// A world garage's door: it opens when the player's car comes into its trigger and closes when it leaves (not for
/// the transport mission's truck), and shows the interior while its animation is in an open state, or from the start
/// when the car is coming back out of the garage.
/// </summary>
public class ZORQ_ExteriorPaintPGarage_Door : Behaviour, ITriggerListener
{
    public const string OpenParameter = "Open";

    public MeshRenderer[] interiorRenderers = Array.Empty<MeshRenderer>();
    public Animator? garageDoorAnimator;
    public CarStatus? _carStatusObject;
    public Audio.ManagerAudio.GameplayFX_AudioEvent? doorAudioFX;
    public bool BufferState;

    protected override void Awake()
    {
        // the sector may load after the drive has already placed the car and used up the override: the stored
        // return point (kept until the car leaves by the way-out trigger) still says the car is coming back here
        bool comingBack = ManagerScenes.instance is { spawnPoint.cameFrom: CarSpawnPointType.GaragePaint };
        BufferState = !comingBack;
        ShowGarageInterior(comingBack);
        // the car comes back inside: the door stands open for it (its state machine would start closed, reporting
        // the door shut, and the panel would hold the car in)
        if (comingBack && garageDoorAnimator is { } animator)
        {
            animator.SetBool(OpenParameter, true);
            animator.Play("Open");
        }
    }

    protected override void OnEnable()
    {
        DoorTrigger.DoorEvent -= ListenToAnimator;
        DoorTrigger.DoorEvent += ListenToAnimator;
    }

    protected override void OnDisable() => DoorTrigger.DoorEvent -= ListenToAnimator;

    protected override void OnDestroy() => DoorTrigger.DoorEvent -= ListenToAnimator;

    protected override void Start() => GameObject.Layer = ActionPhaseLogic.detectPlayerLayer;

    public void OnTriggerEnter(Collider other)
    {
        if (TransporterManager.instance is { transporterInit: true }) return;
        if ((_carStatusObject = ZORQ_ExteriorPaintGarage_SceneTrigger.CarOf(other)) is null) return;
        OpenDoor();
        doorAudioFX?.ReproduceGameplayFXSoundEffect();
    }

    public void OnTriggerExit(Collider other)
    {
        if (TransporterManager.instance is { transporterInit: true }) return;
        if ((_carStatusObject = ZORQ_ExteriorPaintGarage_SceneTrigger.CarOf(other)) is null) return;
        CloseDoor();
        doorAudioFX?.ReproduceGameplayFXSoundEffect();
    }

    public void OpenDoor() => garageDoorAnimator?.SetBool(OpenParameter, true);
    public void CloseDoor() => garageDoorAnimator?.SetBool(OpenParameter, false);

    public void ListenToAnimator(Animator animatorRef, bool open)
    {
        if (animatorRef == garageDoorAnimator) ShowGarageInterior(open);
    }

    public void ShowGarageInterior(bool show_hide)
    {
        if (show_hide == BufferState) return;
        foreach (var r in interiorRenderers)
            if (r != null) r.Enabled = show_hide;
        BufferState = show_hide;
    }
}

/// <summary>Placed on the door animation's states: on entering and leaving each, reports the animator and its "Open" parameter.</summary>
public sealed class DoorTrigger : StateMachineBehaviour
{
    public static event Action<Animator, bool>? DoorEvent;

    static DoorTrigger() => EngineContext.RegisterStaticReset(() => DoorEvent = null);

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => UpdateDoorEvent(animator);
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => UpdateDoorEvent(animator);

    public static void UpdateDoorEvent(Animator animator) => DoorEvent?.Invoke(animator, animator.GetBool(ZORQ_ExteriorPaintPGarage_Door.OpenParameter));
}

/// <summary>The trigger at a garage's way out: the car leaving it clears the stored spawn point.</summary>
public sealed class ZORQ_HideGarageInteriorTrigger : Behaviour, ITriggerListener
{
    public ZORQ_ExteriorPaintPGarage_Door? exteriorDoorBehaviour;

    public void OnTriggerExit(Collider other)
    {
        if (ZORQ_ExteriorPaintGarage_SceneTrigger.CarOf(other) is null || ManagerScenes.instance is not { } scenes) return;
        scenes.spawnPoint = null;
    }

    public void HideGarageInterior() { }
}
