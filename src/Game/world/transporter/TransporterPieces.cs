using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Vehicle;

namespace Zorq.Game;

/// <summary>The mission's cargo packs: each shown or not, at random, when the mission draws them; the container shows them while the truck is empty.</summary>
public class TransporterPackController : Behaviour
{
    public GameObject? container;
    public List<GameObject> packs = new();
    /// <summary>Test seam: the draw of a pack, -1 or 0 (null: uniform at random); 0 shows it.</summary>
    public static Func<int>? draw;

    static TransporterPackController() => EngineContext.RegisterStaticReset(() => draw = null);

    protected override void Start() => HidePacks();

    /// <summary>Every pack shown with probability one half, each on its own (all may stay hidden).</summary>
    public void InitPacks()
    {
        foreach (var p in packs)
            if (p is { IsDestroyed: false }) p.SetActive((draw?.Invoke() ?? System.Random.Shared.Next(-1, 1)) == 0);
    }

    public void ShowPacks() => container?.SetActive(true);
    public void HidePacks() => container?.SetActive(false);
}

/// <summary>A cargo pack: the truck driving into it is loaded with the pack's kind of cargo.</summary>
public class TransporterPack : Behaviour, ITriggerListener
{
    public TransporterManager.transporterPack packType;
    public int playerLayer = GameLayers.PlayerLayer;
    /// <summary>The pointer shown over the pack until the player's first delivery.</summary>
    public GameObject? arrow;

    protected override void Start()
    {
        int layer = LayerMask.NameToLayer(GameLayers.Player);
        if (layer >= 0) playerLayer = layer;
        GameObject.Layer = ActionPhaseLogic.detectPlayerLayer;
    }

    protected override void OnEnable() => arrow?.SetActive(TransporterManager.FirstTime);
    protected override void OnDisable() => arrow?.SetActive(false);

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != playerLayer || PlayerCar.InputOf(other) is null) return;
        if (TransporterManager.instance is { inChallenge: true, filled: false } manager) manager.PickUp(this);
    }
}

/// <summary>The delivery point at the hangars: the loaded truck driving into it unloads. Off until the mission starts.</summary>
public class TransporterDeliveryPoint : Behaviour, ITriggerListener
{
    public int playerLayer = GameLayers.PlayerLayer;
    /// <summary>The pointer shown while the truck is loaded.</summary>
    public GameObject? arrow;

    protected override void Start()
    {
        int layer = LayerMask.NameToLayer(GameLayers.Player);
        if (layer >= 0) playerLayer = layer;
        GameObject.Layer = ActionPhaseLogic.detectPlayerLayer;
        var manager = TransporterManager.instance;
        if (manager != null)
        {
            manager.deliveryPoint = this;
            if (!manager.inChallenge) GameObject.SetActive(false);
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != playerLayer || PlayerCar.InputOf(other) is null) return;
        if (TransporterManager.instance is { filled: true } manager) manager.Deliver();
    }
}

/// <summary>
/// The truck's cargo: seven groups of loose items on its bed, one shown per load (the series' barrels in a series
/// stage). The items ride on the bed until the truck throws them: a hard turn, brake or knock, a steep tilt or a
/// jump shakes items loose (each has its own grip), and a loose item that reaches the ground is lost.
/// </summary>
public class TransporterCar : Behaviour
{
    public GameObject? smallBoxes, bigBoxes, smallLogs, bigLogs, smallBarrels, bigBarrels, bigBarrelsSerie;
    /// <summary>Grip of the items: the bed's sideways or lengthways acceleration (m/s²) that throws an item of grip 1.</summary>
    public float throwAcceleration = 9f;
    /// <summary>Tilt of the bed (degrees) that throws an item of grip 1.</summary>
    public float throwTilt = 32f;

    private Rigidbody? _rb;
    private Vector3 _lastVelocity, _lastPosition;
    private bool _hasLast;
    private readonly List<TransporterItem> _thrown = new();

    private CarStatus_ActionPhase? _status;
    private float _airTime;
    private Vector3 _acceleration;
    /// <summary>The time over which the bed's acceleration is felt by the load.</summary>
    public const float SmoothSeconds = 0.15f;
    /// <summary>How long all four wheels must be off the ground before the load floats (a bump lifts them for a step or two).</summary>
    public const float AirSeconds = 0.25f;

    protected override void Awake()
    {
        _rb = GetComponent<Rigidbody>();
        _status = GetComponent<CarStatus_ActionPhase>();
    }

    protected override void Start()
    {
        if (TransporterManager.instance is { inChallenge: true } manager) manager.OnTruckStarted(this);
        if (SeriesTransporterManager.instance != null) bigBarrelsSerie?.SetActive(true);
    }

    /// <summary>Shows the cargo group of a kind.</summary>
    public void SetPack(TransporterManager.transporterPack type) => Group(type)?.SetActive(true);

    /// <summary>Hides the six regular groups.</summary>
    public void DisablePack()
    {
        foreach (var g in new[] { smallBoxes, bigBoxes, smallLogs, bigLogs, smallBarrels, bigBarrels }) g?.SetActive(false);
    }

    public GameObject? Group(TransporterManager.transporterPack type) => type switch
    {
        TransporterManager.transporterPack.LogSmall => smallLogs,
        TransporterManager.transporterPack.LogBig => bigLogs,
        TransporterManager.transporterPack.BarrelSmall => smallBarrels,
        TransporterManager.transporterPack.BarrelBig => bigBarrels,
        TransporterManager.transporterPack.BoxSmall => smallBoxes,
        TransporterManager.transporterPack.BoxBig => bigBoxes,
        _ => bigBarrelsSerie,
    };

    /// <summary>The items riding on the bed now.</summary>
    public IEnumerable<TransporterItem> Riding() => GetComponentsInChildren<TransporterItem>().Where(i => !i.loose);

    protected override void FixedUpdate()
    {
        if (_rb is not { IsDestroyed: false } rb) return;
        var v = rb.Velocity;
        float dt = Time.fixedDeltaTime;
        // a truck put somewhere by code (a respawn) jumps: no shake of the load from that step
        bool jumped = _hasLast && Vector3.Distance(rb.Position, _lastPosition) > MathF.Max(2f, (v.Length() + _lastVelocity.Length()) * dt * 2f);
        _lastPosition = rb.Position;
        if (!_hasLast || jumped || rb.IsKinematic || float.IsPositiveInfinity(rb.Drag))
        {
            _lastVelocity = v;
            _acceleration = Vector3.Zero;
            _hasLast = true;
            return;
        }
        // what a load feels is the push over a moment, not one step's jolt (wheels meeting the ground again)
        var step = (v - _lastVelocity) / dt;
        _lastVelocity = v;
        _acceleration = Vector3.Lerp(_acceleration, step, MathF.Min(1f, dt / SmoothSeconds));
        var a = _acceleration;
        var t = Transform;
        // the bed pushes an item with the truck's acceleration; gravity holds it down
        float side = MathF.Abs(Vector3.Dot(a, t.Right)), along = MathF.Abs(Vector3.Dot(a, t.Forward));
        float tilt = MathF.Acos(Math.Clamp(Vector3.Dot(t.Up, Vector3.UnitY), -1f, 1f)) * (180f / MathF.PI);
        // off the ground and falling (over a crest, off a jump): the load floats off the bed
        bool wheelsUp = _status is { IsDestroyed: false } st && st.GetGroundedWheels() == 0;
        _airTime = wheelsUp ? _airTime + dt : 0f;
        bool airborne = _airTime >= AirSeconds && Vector3.Dot(a, Vector3.UnitY) < -6f;
        float shake = MathF.Max(MathF.Max(side, along) / throwAcceleration, tilt / throwTilt);
        if (shake < 0.8f && !airborne) return;
        int thrown = _thrown.Count;
        foreach (var item in GetComponentsInChildren<TransporterItem>())
        {
            if (item.loose || (!airborne && shake < item.grip)) continue;
            item.ShakeLoose(rb.GetPointVelocity(item.Transform.Position));
            _thrown.Add(item);
        }
        if (_thrown.Count > thrown)
            Log.Info(TransporterManager.Tag + $"{_thrown.Count - thrown} items thrown (sideways {side:0.0}, lengthways {along:0.0} m/s², tilt {tilt:0}°{(airborne ? ", in the air" : "")}) at {rb.Position}, {Time.time:0.00} s, speed {v.Length():0.0} m/s, wheels {_status?.GetGroundedWheels()}.");
    }

    /// <summary>Thrown items go with their truck.</summary>
    protected override void OnDestroy()
    {
        foreach (var item in _thrown)
            if (item is { IsDestroyed: false }) EngineObject.Destroy(item.GameObject);
        _thrown.Clear();
    }

    protected override void OnDisable()
    {
        foreach (var item in _thrown)
            if (item is { IsDestroyed: false }) EngineObject.Destroy(item.GameObject);
        _thrown.Clear();
    }
}

/// <summary>
/// One loose item of a load. It counts itself into the load at its first frame. Thrown off the bed it becomes a
/// body of its own; the first time its trigger meets anything but another item or a trigger, it is lost (later
/// contacts are ignored).
/// </summary>
public class TransporterItem : Behaviour, ITriggerListener
{
    public const float LostAfterSeconds = 6f;

    public bool flag;
    /// <summary>How hard the truck must shake to throw it (1: the truck's base grip; barrels roll off sooner, logs later).</summary>
    public float grip = 1f;
    public float mass = 40f;
    public bool loose;
    private float _looseTime;

    protected override void Start()
    {
        TransporterManager.instance?.ItemLoaded();
        if (SeriesTransporterManager.instance is { } series) series.TotalChargo += 1f;
    }

    /// <summary>Off the bed: its own body with the bed's velocity at its place, colliding with the world but not with cars.</summary>
    public void ShakeLoose(Vector3 velocity)
    {
        if (loose) return;
        loose = true;
        _looseTime = Time.time;
        Transform.SetParent(null, true);
        foreach (var t in GetComponentsInChildren<Transform>(true)) t.GameObject.Layer = GameLayers.CargoLayer;
        foreach (var c in GetComponentsInChildren<Collider>(true)) c.Enabled = true;
        var rb = GameObject.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.Velocity = velocity;
    }

    protected override void Update()
    {
        if (loose && !flag && Time.time - _looseTime > LostAfterSeconds) Lost();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (flag || !loose || other.IsTrigger || other.GetComponentInParent<TransporterItem>() != null || PlayerCar.Is(other)) return;
        Lost();
    }

    private void Lost()
    {
        if (flag) return;
        flag = true;
        TransporterManager.instance?.ItemLost();
        SeriesTransporterManager.instance?.LoseThings();
    }
}
