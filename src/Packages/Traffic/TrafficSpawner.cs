using System.Numerics;
using Zorq.Engine;

namespace Zorq.Packages.Traffic;

/// <summary>A car template the spawner fills its pool with, and its share of the pool.</summary>
[Serializable]
public sealed class TrafficCarEntry
{
    public ObjectTemplate? template;
    public int weight = 1;
}

/// <summary>
/// Keeps the traffic around the player's car. At start it builds a pool of cars under one object (its container)
/// and never makes another during play: it places pooled cars on lanes out of the camera's view, ahead of the
/// player and behind, never on top of another car or the player's; it switches each car between far mode and
/// near mode by its distance to the player against <see cref="nearRange"/>; and it takes back cars that fell far
/// behind (or left the road out of view) to place them again. Once per rendered frame, at the first physics step
/// after it, every car asks its driver for its speed, thinks, and hands the driver its decisions.
/// </summary>
public sealed class TrafficSpawner : Behaviour
{
    // ---- authored ----------------------------------------------------------------------------------------
    public List<TrafficCarEntry> carTemplates = new();
    /// <summary>Cars made at start; the most that can be out at once.</summary>
    public int poolSize = 40;
    /// <summary>How many cars are kept out around the player (at most <see cref="poolSize"/>).</summary>
    public int maxCars = 30;
    /// <summary>Cars within this distance of the player drive on their wheels; beyond it they glide along their lane.</summary>
    public float nearRange = 90f;
    /// <summary>A near car goes back to far mode only this much beyond <see cref="nearRange"/>.</summary>
    public float nearHysteresis = 10f;
    /// <summary>Cars appear between these distances from the player.</summary>
    public float spawnMinDistance = 45f, spawnMaxDistance = 320f;
    /// <summary>Cars further than this from the player are taken back.</summary>
    public float despawnDistance = 400f;
    /// <summary>No car appears closer than this to another car, or than <see cref="playerClearance"/> to the player.</summary>
    public float spawnClearance = 16f, playerClearance = 30f;
    public int spawnsPerStep = 2;
    /// <summary>Share of the cars placed on the lanes the player is on (the road seen ahead and behind), the rest anywhere around.</summary>
    public float playerRoadShare = 0.5f;
    /// <summary>Lanes that pass this close to the player count as the player's road.</summary>
    public float playerRoadReach = 20f;
    /// <summary>Near mode needs ground under the car: checked on these layers.</summary>
    public int groundLayers = Physics.DefaultRaycastLayers;
    public bool requireGround = true;
    /// <summary>The player's car as the sensors see it.</summary>
    public float playerHalfLength = 2.3f, playerHalfWidth = 1f;
    /// <summary>A car further than this from its lane has left the road.</summary>
    public float lostDistance = 14f;
    /// <summary>A car that stood this long out of view is placed elsewhere (a knot nobody can undo).</summary>
    public float stuckRecycleSeconds = 40f;
    public int seed = 1;

    // ---- set by the game ---------------------------------------------------------------------------------
    /// <summary>The point the traffic keeps around (the player's car).</summary>
    public Transform? player;
    /// <summary>The camera whose view no car appears in; none: every place counts as out of view.</summary>
    public Camera? viewCamera;
    public TrafficManager? manager;

    /// <summary>Raised once the object that parents the cars exists.</summary>
    public event Action<GameObject>? ContainerCreated;
    /// <summary>Raised when a car has been placed on a lane and enabled, and when one has been taken back.</summary>
    public event Action<TrafficAI>? CarPlaced, CarTakenBack;

    // ---- state -------------------------------------------------------------------------------------------
    private readonly List<TrafficAI> _pool = new();
    private readonly List<TrafficAI> _active = new();
    private readonly Stack<TrafficAI> _idle = new();
    private readonly List<(TrafficLane lane, float s)> _candidates = new(1024);
    private readonly List<(TrafficLane lane, float s)> _onRoad = new(256);
    private readonly List<(TrafficLane lane, float s)> _nearPlayer = new(64);
    private readonly Vector3[] _pathBuffer = new Vector3[64];
    private float[] _connectionUse = Array.Empty<float>(), _claims = Array.Empty<float>();
    private Random _random = new(1);
    private bool _frameSeen = true;
    private double _lastThink = double.NaN, _nextManagerLookup;
    private Vector3 _playerLast;
    private bool _playerKnown;
    private float _playerSpeed;
    private bool _spawnAhead = true;
    private GameObject? _holder;

    /// <summary>The object that parents every traffic car.</summary>
    public GameObject? Container { get; private set; }
    public IReadOnlyList<TrafficAI> Pool => _pool;
    public IReadOnlyList<TrafficAI> ActiveCars => _active;
    public int ActiveCount => _active.Count;
    /// <summary>Cars placed since the start, and cars taken back.</summary>
    public int Spawned { get; private set; }
    public int Recycled { get; private set; }
    /// <summary>Milliseconds the last traffic step took (decisions, modes, placing).</summary>
    public double LastStepMilliseconds { get; private set; }

    protected override void Start()
    {
        _random = new Random(seed);
        BuildPool();
    }

    protected override void Update() => _frameSeen = true;

    protected override void OnDisable()
    {
        // a spawner switched off leaves its cars standing with their indicators off
        foreach (var car in _active) car.SignalOff();
    }

    /// <summary>Makes the container and the pool: <see cref="poolSize"/> cars of the templates by their weights, all disabled.</summary>
    private void BuildPool()
    {
        Container = new GameObject("TrafficCars");
        Container.Transform.SetParent(Transform, false);
        _holder = new GameObject("TrafficPool");
        _holder.Transform.SetParent(Transform, false);
        _holder.SetActive(false);
        ContainerCreated?.Invoke(Container);

        var entries = carTemplates.Where(e => e.template != null && e.weight > 0).ToList();
        if (entries.Count == 0)
        {
            if (poolSize > 0) Log.Warning($"Traffic spawner '{Name}' has no car templates: no traffic.");
            return;
        }
        int total = entries.Sum(e => e.weight);
        var made = new int[entries.Count];
        for (int i = 0; i < poolSize; i++)
        {
            // each template as far behind its share as the others
            int pick = 0;
            float worst = float.MaxValue;
            for (int k = 0; k < entries.Count; k++)
            {
                float share = made[k] - (i + 1) * entries[k].weight / (float)total;
                if (share < worst) { worst = share; pick = k; }
            }
            made[pick]++;
            var go = EngineObject.Instantiate(entries[pick].template!, _holder.Transform);
            go.SetActive(false);
            go.Transform.SetParent(Container.Transform, false);
            var ai = go.GetComponent<TrafficAI>() ?? go.AddComponent<TrafficAI>();
            ai.Index = _pool.Count;
            ai.IsFar = ai.startsInFarMode;
            ai.ModeApplied = true;
            _pool.Add(ai);
        }
        for (int i = _pool.Count - 1; i >= 0; i--) _idle.Push(_pool[i]);
    }

    protected override void FixedUpdate()
    {
        if (!_frameSeen) return;
        _frameSeen = false;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Step();
        LastStepMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private void Step()
    {
        double now = Time.timeAsDouble;
        if ((manager is not { IsDestroyed: false } || !manager.IsActiveAndEnabled) && now >= _nextManagerLookup)
        {
            // the main object may come on later (or not at all): looked for once a second meanwhile
            manager = TrafficManager.Find();
            _nextManagerLookup = now + 1.0;
        }
        var network = manager is { IsDestroyed: false } m && m.IsActiveAndEnabled ? m.Network : null;
        float dt = double.IsNaN(_lastThink) ? Time.fixedDeltaTime : (float)Math.Max(now - _lastThink, Time.fixedDeltaTime);
        _lastThink = now;
        if (network is null || _pool.Count == 0) return;
        if (_connectionUse.Length != network.Connections.Count)
        {
            _connectionUse = new float[network.Connections.Count];
            _claims = new float[network.Connections.Count];
        }

        bool hasPlayer = player is { IsDestroyed: false } && player.GameObject.ActiveInHierarchy;
        var playerPos = hasPlayer ? player!.Position : Vector3.Zero;
        var playerFwd = hasPlayer ? player!.Forward : Vector3.UnitZ;
        _playerSpeed = hasPlayer && _playerKnown && dt > 0 ? Vector3.Distance(playerPos, _playerLast) / dt : 0f;
        _playerLast = playerPos;
        _playerKnown = hasPlayer;

        // how far the last car on each junction way has come along it (1: nobody on it)
        Array.Fill(_connectionUse, 1f);
        foreach (var car in _active)
            if (car.Route.Current is TrafficConnection c)
                _connectionUse[c.Id] = MathF.Min(_connectionUse[c.Id], c.Length > 0f ? car.Route.Distance / c.Length : 0f);
        // a car that has waited long enough claims the way it waits for
        Array.Clear(_claims);
        foreach (var car in _active)
            if (car.JunctionWait > car.junctionPatience && car.Route.NextConnection(out _) is { } next)
                _claims[next.Id] = MathF.Max(_claims[next.Id], car.JunctionWait);

        var view = new TrafficWorldView
        {
            Cars = _active,
            HasPlayer = hasPlayer,
            PlayerPosition = playerPos,
            PlayerForward = playerFwd,
            PlayerSpeed = _playerSpeed,
            PlayerHalfLength = playerHalfLength,
            PlayerHalfWidth = playerHalfWidth,
            ConnectionUse = _connectionUse,
            Claims = _claims,
            PathBuffer = _pathBuffer,
            Random = _random,
            LostDistance = lostDistance,
        };

        // 1. every car: its speed from the driver, its decisions, then the driver's update
        foreach (var car in _active)
        {
            float speed = 0f;
            car.onSpeed?.Invoke(ref speed);
            car.Think(view, speed, dt);
            car.Driver?.OnAIUpdate(car.Steering, car.Brake, car.Throttle, speed, car.UpsideDown, car.TargetPoint, car.PlayerDetected);
        }
        if (!hasPlayer) return;

        // 2. far and near by the distance to the player
        float now32 = (float)now;
        foreach (var car in _active) UpdateMode(car, playerPos, now32);

        // 3. take back what is too far, lost out of view, or over the budget
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var car = _active[i];
            float d = Flat(car.Transform.Position - playerPos);
            bool gone = d > despawnDistance;
            if (!gone && d > 40f && (car.Lost || car.UpsideDown || car.StandingTime > stuckRecycleSeconds)) gone = !Visible(car.Transform.Position);
            if (!gone && _active.Count > Math.Min(maxCars, _pool.Count) && d > spawnMinDistance) gone = !Visible(car.Transform.Position);
            if (gone) Disable(car, i);
        }

        // 4. place cars up to the budget
        int budget = Math.Min(maxCars, _pool.Count);
        for (int k = 0; k < spawnsPerStep && _active.Count < budget && _idle.Count > 0; k++)
            if (!TrySpawn(network, playerPos, playerFwd)) break;
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    private void UpdateMode(TrafficAI car, Vector3 playerPos, float now)
    {
        float d = Flat(car.Transform.Position - playerPos);
        if (car.IsFar)
        {
            if (d >= nearRange || !GroundUnder(car)) return;
            car.IsFar = false;
            car.NextGroundCheck = now + 0.5f;
            car.Driver?.ChangeToBasicPhysics(false, car.Blocked);
            return;
        }
        bool far = d > nearRange + nearHysteresis;
        if (!far && now >= car.NextGroundCheck)
        {
            // the ground it drives on may not be there any more (a sector streamed out under it)
            car.NextGroundCheck = now + 0.5f;
            far = !GroundUnder(car);
        }
        if (!far) return;
        car.IsFar = true;
        car.Driver?.ChangeToBasicPhysics(true, false);
    }

    private bool GroundUnder(TrafficAI car)
    {
        if (!requireGround) return true;
        var p = car.Transform.Position;
        return Physics.Raycast(p + new Vector3(0, 0.25f, 0), -Vector3.UnitY, 3f, groundLayers, QueryTriggerInteraction.Ignore);
    }

    /// <summary>True when the camera would see a car at <paramref name="p"/>.</summary>
    public bool Visible(Vector3 p)
    {
        var cam = viewCamera;
        if (cam is not { IsDestroyed: false } || !cam.IsActiveAndEnabled) return false;
        var v = cam.WorldToViewportPoint(p + new Vector3(0, 1f, 0));
        if (v.Z <= 0f || v.Z > cam.FarClipPlane) return false;
        // a margin for the car's size and the camera turning meanwhile
        return v.X > -0.25f && v.X < 1.25f && v.Y > -0.3f && v.Y < 1.3f;
    }

    /// <summary>Disables a car: the driver gets one update with nothing and the origin, the indicator goes off.</summary>
    private void Disable(TrafficAI car, int activeIndex)
    {
        car.SignalOff();
        car.onUpdate?.Invoke(0f, 0f, 0f, 0f, false, Vector3.Zero, false);
        car.Active = false;
        car.Route.Clear();
        car.GameObject.SetActive(false);
        car.ModeApplied = false;
        _active.RemoveAt(activeIndex);
        _idle.Push(car);
        Recycled++;
        CarTakenBack?.Invoke(car);
    }

    /// <summary>Takes every car back (a mode without traffic, or the tests).</summary>
    public void DisableAll()
    {
        for (int i = _active.Count - 1; i >= 0; i--) Disable(_active[i], i);
    }

    /// <summary>Places one idle car at a free spot out of view; false when no spot was found this time.</summary>
    private bool TrySpawn(TrafficLaneNetwork network, Vector3 playerPos, Vector3 playerFwd)
    {
        network.SpawnPointsAround(playerPos, spawnMinDistance, spawnMaxDistance, _candidates);
        if (_candidates.Count == 0) return false;
        // the player's road: the lanes with a spawn point right round the player
        var from = _candidates;
        if (_random.NextDouble() < playerRoadShare)
        {
            network.SpawnPointsAround(playerPos, 0f, playerRoadReach, _nearPlayer);
            _onRoad.Clear();
            foreach (var c in _candidates)
                foreach (var n in _nearPlayer)
                    if (n.lane == c.lane) { _onRoad.Add(c); break; }
            if (_onRoad.Count > 0) from = _onRoad;
        }
        var car = _idle.Peek();
        bool ahead = _spawnAhead;
        for (int attempt = 0; attempt < 24; attempt++)
        {
            var (lane, s) = from[_random.Next(from.Count)];
            var p = lane.PointAt(s);
            bool isAhead = Vector3.Dot(p - playerPos, playerFwd) >= 0f;
            // ahead and behind in turn; after a few tries either side will do
            if (attempt < 12 && isAhead != ahead) continue;
            if (Flat(p - playerPos) < playerClearance || Visible(p) || Crowded(p, lane, s, car)) continue;
            Place(car, lane, s, p);
            _spawnAhead = !_spawnAhead;
            return true;
        }
        return false;
    }

    /// <summary>True when another car stands too close to the spot, or comes along the lane close behind it.</summary>
    private bool Crowded(Vector3 p, TrafficLane lane, float s, TrafficAI newcomer)
    {
        float clear = spawnClearance + newcomer.halfLength;
        foreach (var other in _active)
        {
            var op = other.Transform.Position;
            float reach = clear + other.halfLength;
            if (Vector3.DistanceSquared(op, p) < reach * reach) return true;
            // a car on the same lane behind the spot, within its stopping distance, would run into it
            if (other.Route.Current == lane)
            {
                float behind = s - other.Route.Distance;
                float stop = other.Speed * other.Speed / (2f * other.comfortableBraking) + reach;
                if (behind > 0f && behind < stop) return true;
            }
        }
        return false;
    }

    private void Place(TrafficAI car, TrafficLane lane, float s, Vector3 p)
    {
        _idle.Pop();
        var dir = lane.DirectionAt(s);
        var flat = new Vector3(dir.X, 0f, dir.Z);
        var rot = flat.LengthSquared() > 1e-6f ? MathUtil.LookRotation(flat, Vector3.UnitY) : Quaternion.Identity;
        var go = car.GameObject;
        go.Transform.SetPositionAndRotation(p, rot);
        if (go.GetComponent<Rigidbody>() is { } body)
        {
            body.Position = p;
            body.Rotation = rot;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        car.Route.Start(lane, s, _random);
        car.ResetMotion(p);
        car.Active = true;
        _active.Add(car);
        go.SetActive(true);
        car.FindDriver();
        // cars appear beyond the near range, gliding; one that was taken back gets its far mode again
        bool wasFar = car.IsFar;
        car.IsFar = true;
        if (!car.ModeApplied || !wasFar) car.Driver?.ChangeToBasicPhysics(true, false);
        car.ModeApplied = true;
        Spawned++;
        CarPlaced?.Invoke(car);
    }
}
