using System.Runtime.CompilerServices;
using Zorq.Engine;
using Zorq.Game.Vehicle;
using Zorq.Game.World;
using Zorq.Packages.Traffic;

namespace Zorq.Game;

/// <summary>The traffic's lane network of the open world: every lane and junction way of the world's lane graph.</summary>
public static class TrafficWorldNetwork
{
    private static readonly ConditionalWeakTable<LaneGraph, TrafficLaneNetwork> Built = new();
    private static readonly object Gate = new();

    /// <summary>The network of <paramref name="graph"/>, built once.</summary>
    public static TrafficLaneNetwork For(LaneGraph graph)
    {
        lock (Gate) return Built.GetValue(graph, Build);
    }

    /// <summary>The network of the generated world.</summary>
    public static TrafficLaneNetwork ForWorld() => For(WorldCache.World.Roads.Lanes);

    /// <summary>A lane per lane of the graph (same order and ids) and a connection per junction way, tagged with its junction.</summary>
    public static TrafficLaneNetwork Build(LaneGraph graph)
    {
        var network = new TrafficLaneNetwork();
        var lanes = new TrafficLane[graph.Lanes.Count];
        foreach (var lane in graph.Lanes)
            lanes[lane.Id] = network.AddLane(lane.ToString(), lane.Points, lane.SpeedLimit, lane.Width);
        foreach (var c in graph.Connections)
            network.Connect(lanes[c.From.Id], lanes[c.To.Id], Turn(c.Turn), c.Path, c.Node.Id);
        network.Finish();
        return network;
    }

    private static TrafficTurn Turn(LaneTurn t) => t switch
    {
        LaneTurn.Left => TrafficTurn.Left,
        LaneTurn.Right => TrafficTurn.Right,
        LaneTurn.UTurn => TrafficTurn.UTurn,
        _ => TrafficTurn.Straight,
    };
}

/// <summary>On the traffic's main object: hands the traffic manager the lane network of the open world.</summary>
public sealed class TrafficNetworkSource : Behaviour
{
    protected override void Awake()
    {
        var manager = GetComponent<TrafficManager>();
        if (manager is null || manager.network != null) return;
        manager.network = TrafficWorldNetwork.ForWorld();
    }
}

/// <summary>
/// What the driving scene needs of the traffic's spawner: the object under which it keeps the traffic cars, so
/// that switching traffic off for a challenge removes them with it.
/// </summary>
public interface ITrafficCarsParent
{
    GameObject? TrafficCarsParent { get; }
}

/// <summary>
/// On the traffic spawner's object: keeps the spawner on the player's car (the action phase's published car, and
/// each car it spawns later) and on the main camera, and tells the game when the spawner has made the object
/// that parents its cars.
/// </summary>
public sealed class TrafficSpawnerLink : Behaviour, ITrafficCarsParent
{
    public TrafficSpawner? spawner;
    private ActionPhaseLogic? _phase;
    private float _nextLookup;

    /// <summary>The object that parents the traffic cars (null before the spawner has made it).</summary>
    public GameObject? TrafficCarsParent => spawner?.Container;

    protected override void Awake()
    {
        spawner ??= GetComponent<TrafficSpawner>();
        if (spawner != null) spawner.ContainerCreated += ContainerCreated;
    }

    protected override void OnDestroy()
    {
        if (spawner != null) spawner.ContainerCreated -= ContainerCreated;
    }

    private static void ContainerCreated(GameObject container) => TrafficComunicationEvents.LaunchOnTrafficContainerCreated(container);

    protected override void OnEnable() => Follow();

    protected override void OnDisable()
    {
        if (_phase != null) _phase.NewCarInput -= OnNewCarInput;
        _phase = null;
    }

    protected override void Update()
    {
        if (spawner is null) return;
        if (spawner.viewCamera is not { IsDestroyed: false }) spawner.viewCamera = Camera.main;
        if ((_phase is { IsDestroyed: false } && spawner.player is { IsDestroyed: false }) || Time.unscaledTime < _nextLookup) return;
        _nextLookup = Time.unscaledTime + 0.5f;
        Follow();
    }

    /// <summary>Subscribes to the action phase's car spawns and takes its current car, when there is one.</summary>
    private void Follow()
    {
        var phase = ActionPhaseLogic.instance;
        if (phase != _phase)
        {
            if (_phase != null) _phase.NewCarInput -= OnNewCarInput;
            _phase = phase;
            if (_phase != null) _phase.NewCarInput += OnNewCarInput;
        }
        if (_phase?.currentCarInput is { IsDestroyed: false } input) OnNewCarInput(input);
    }

    private void OnNewCarInput(ZORQ_CarInput input)
    {
        if (spawner is null) return;
        spawner.player = input.Transform;
        var (halfLength, halfWidth) = HalfSize(input.GameObject);
        spawner.playerHalfLength = halfLength;
        spawner.playerHalfWidth = halfWidth;
    }

    /// <summary>Half the length and width of a car's body collider (a hatchback's when it has none).</summary>
    private static (float, float) HalfSize(GameObject car)
    {
        if (car.GetComponent<BoxCollider>() is { } box) return (box.Size.Z * 0.5f, box.Size.X * 0.5f);
        // the drivable cars' body is a convex mesh of points over a box (it dents)
        if (car.GetComponent<MeshCollider>() is { SharedMesh: { } mesh } && mesh.Vertices.Length > 0)
        {
            var (min, max) = mesh.GetBounds();
            return ((max.Z - min.Z) * 0.5f, (max.X - min.X) * 0.5f);
        }
        return (2.1f, 0.9f);
    }
}

/// <summary>One sector's traffic: how many cars are kept around the player there and within what distance they drive on their wheels.</summary>
[Serializable]
public sealed class TrafficSectorSettings
{
    public Zone zone;
    public int maxCars = 30;
    public float nearRange = 90f;
}

/// <summary>On the spawner's object: gives the spawner the density and near range of the sector the player's car is in.</summary>
public sealed class TrafficSectorDensity : Behaviour
{
    public TrafficSpawner? spawner;
    public List<TrafficSectorSettings> sectors = new();
    /// <summary>The sector whose settings are in use.</summary>
    public Zone current = Zone.None;
    private float _next;

    protected override void Awake() => spawner ??= GetComponent<TrafficSpawner>();

    protected override void Update()
    {
        if (spawner?.player is not { IsDestroyed: false } player || Time.unscaledTime < _next) return;
        _next = Time.unscaledTime + 1f;
        var p = player.Position;
        // on a border strip the sector the car comes from keeps its traffic
        var zone = WorldSectors.OwnerAt(p.X, p.Z);
        if (zone == Zone.None || zone == current) return;
        Apply(zone);
    }

    /// <summary>Uses the settings of <paramref name="zone"/> (nothing changes for a sector without settings).</summary>
    public void Apply(Zone zone)
    {
        var s = sectors.Find(x => x.zone == zone);
        if (s is null || spawner is null) return;
        current = zone;
        spawner.maxCars = Math.Min(s.maxCars, spawner.poolSize);
        spawner.nearRange = s.nearRange;
    }
}
