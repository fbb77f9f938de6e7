using Zorq.Engine;
using Zorq.Game.Vehicle;

namespace Zorq.Game;

/// <summary>How the world's triggers tell the player's car from everything else.</summary>
public static class PlayerCar
{
    /// <summary>The car input of the car this collider belongs to (on its object or a parent), or null for any other collider.</summary>
    public static ZORQ_CarInput? InputOf(Collider? other) => other is { IsDestroyed: false } ? other.GetComponentInParent<ZORQ_CarInput>() : null;

    /// <summary>True for a collider of a drivable car (it carries a car input on its object or a parent).</summary>
    public static bool Is(Collider? other) => InputOf(other) != null;

    /// <summary>Puts a trigger's object on the player-detection layer and hides the mesh that shows it in the editor.</summary>
    public static void SetUpDetector(GameObject go)
    {
        if (go.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
        go.Layer = ActionPhaseLogic.detectPlayerLayer;
    }
}

/// <summary>
/// The temporary floor under a spawning car: it stays until its car stands on all four wheels and has moved up
/// once (it bounced on landing), then switches itself off. Made again for each spawn, it follows the car of that
/// spawn: when a later spawn moves and switches it on, it waits for the next car.
/// </summary>
public sealed class SecureSpawnCollider : Behaviour
{
    public ActionPhaseLogic? actionPhaseLogic;
    public Rigidbody? mRigidbody;
    public bool condition_velocity;
    public bool condition_grounded;
    private CarStatus_ActionPhase? _status;
    private bool _subscribed;
    private bool _started;

    protected override void Start()
    {
        _started = true;
        actionPhaseLogic = ActionPhaseLogic.instance;
        if (actionPhaseLogic?.currentCarInput is { IsDestroyed: false } input) Take(input);
        else WaitForNextCar();
    }

    /// <summary>Switched on again by a later spawn: the car that comes next is the one to carry.</summary>
    protected override void OnEnable()
    {
        if (!_started) return;
        condition_velocity = false;
        condition_grounded = false;
        mRigidbody = null;
        _status = null;
        actionPhaseLogic ??= ActionPhaseLogic.instance;
        WaitForNextCar();
    }

    protected override void OnDisable() => Unsubscribe();

    private void WaitForNextCar()
    {
        if (_subscribed || actionPhaseLogic is null) return;
        actionPhaseLogic.NewCarInput += OnNewCarInput;
        _subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        if (actionPhaseLogic is { IsDestroyed: false } phase) phase.NewCarInput -= OnNewCarInput;
    }

    private void OnNewCarInput(ZORQ_CarInput input)
    {
        Unsubscribe();
        Take(input);
    }

    private void Take(ZORQ_CarInput input)
    {
        _status = input.GetComponent<CarStatus_ActionPhase>();
        mRigidbody = _status?.carRigidbody ?? input.GetComponent<Rigidbody>();
    }

    protected override void FixedUpdate()
    {
        if (mRigidbody is not { IsDestroyed: false } rb) return;
        if (_status is { IsDestroyed: false } status && status.GetGroundedWheels() == 4) condition_grounded = true;
        if (rb.Velocity.Y > 0f) condition_velocity = true;
        if (condition_velocity && condition_grounded) GameObject.SetActive(false);
    }
}

/// <summary>
/// A volume where the player's car has left the playable area: it puts the car back at the safe point of the
/// sector it is in (desert: the city point, mountain: the airport point, forest: the forest point).
/// </summary>
public sealed class LifeGuard : Behaviour, ITriggerListener
{
    public Transform? cityPoint;
    public Transform? airportPoint;
    public Transform? forestPoint;

    protected override void Start() => PlayerCar.SetUpDetector(GameObject);

    /// <summary>The safe point for a zone: the car's position plays no part.</summary>
    public Transform? SafePoint(Zone zone) => zone switch
    {
        Zone.Desert => cityPoint,
        Zone.Mountain => airportPoint,
        Zone.Forest => forestPoint,
        _ => cityPoint,
    };

    public void OnTriggerEnter(Collider other)
    {
        if (PlayerCar.InputOf(other) is not { } input) return;
        var zone = ActionPhaseLogic.instance?.currentZone ?? Zone.None;
        if (SafePoint(zone) is not { IsDestroyed: false } point) return;
        input.RespawnAtPoint(point.Position, point.Rotation);
        var car = ManagerPlayerData.instance?.profilePlayerInfo.GetPlayerSelectedCar() ?? CarID.none;
        var mode = ManagerScenes.instance?.currentGameMode ?? GameMode.Free;
        ManagerAnalytics.instance?.FireTriggerOutOfLevel(car, zone.ToString(), mode.ToString());
    }
}

/// <summary>Hides a marker (its first child) for good once challenge mode begins.</summary>
public sealed class UnShowSpotOnChallengeMode : Behaviour
{
    private bool _subscribed, _started;

    protected override void Start()
    {
        _started = true;
        if (ActionPhaseLogic.instance is { } phase) OnNewGameState(phase.gameState);
        Subscribe();
    }

    protected override void OnEnable()
    {
        if (_started) Subscribe();
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        ActionPhaseLogic.NewGameState += OnNewGameState;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        ActionPhaseLogic.NewGameState -= OnNewGameState;
        _subscribed = false;
    }

    public void OnNewGameState(ActionPhaseLogic.GameState state)
    {
        if (state == ActionPhaseLogic.GameState.ChallengeMode && Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(false);
    }
}

/// <summary>When it wakes, switches the scene's world objects off and its UI objects on.</summary>
public sealed class ZORQ_DisableOnUI : Behaviour
{
    public GameObject[] enviroObjects = Array.Empty<GameObject>();
    public GameObject[] uiObjects = Array.Empty<GameObject>();

    protected override void Awake()
    {
        foreach (var o in enviroObjects) o?.SetActive(false);
        foreach (var o in uiObjects) o?.SetActive(true);
    }
}
