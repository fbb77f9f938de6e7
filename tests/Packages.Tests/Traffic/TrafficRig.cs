using System.Numerics;
using Zorq.Engine;
using Zorq.Packages.Traffic;

namespace Zorq.Packages.Tests.Traffic;

/// <summary>
/// A driver that records every call of the traffic and moves its car simply: it speeds up with the throttle,
/// slows with the brake and heads for the target point.
/// </summary>
public sealed class RecordingDriver : Behaviour, ITrafficDriver
{
    public readonly List<string> Calls = new();
    public readonly List<(bool basic, bool stopped)> ModeCalls = new();
    public readonly List<(bool left, bool on)> Turns = new();
    public (float steering, float brake, float throttle, float speed, bool upsideDown, Vector3 target, bool player) Last;
    public (float steering, float brake, float throttle, float speed, bool upsideDown, Vector3 target, bool player)? DisableCall;
    public float speed;
    public float acceleration = 3f, braking = 6f;
    private TrafficAI? _ai;

    protected override void Start()
    {
        _ai = GetComponent<TrafficAI>()!;
        _ai.onSpeed += Report;
        _ai.onUpdate += FromDelegate;
        _ai.onTurnLeft += on => Turns.Add((true, on));
        _ai.onTurnRight += on => Turns.Add((false, on));
    }

    private void Report(ref float s)
    {
        s = speed;
        Calls.Add("speed");
    }

    /// <summary>The update delegate is called only when the traffic disables the car.</summary>
    private void FromDelegate(float steering, float brake, float throttle, float speed, bool upsideDown, Vector3 target, bool player)
        => DisableCall = (steering, brake, throttle, speed, upsideDown, target, player);

    public void ChangeToBasicPhysics(bool basic, bool vehicleIsStopped)
    {
        ModeCalls.Add((basic, vehicleIsStopped));
        Calls.Add(basic ? "far" : "near");
    }

    public void OnAIUpdate(float steering, float brake, float throttle, float speed, bool isUpSideDown, Vector3 targetPoint, bool playerDetected)
    {
        Calls.Add("update");
        Last = (steering, brake, throttle, speed, isUpSideDown, targetPoint, playerDetected);
        float dt = Time.deltaTime;
        this.speed = MathF.Max(0f, this.speed + (throttle * acceleration - brake * braking) * dt);
        var to = targetPoint - Transform.Position;
        to.Y = 0;
        if (to.LengthSquared() < 1e-6f) return;
        var dir = Vector3.Normalize(to);
        Transform.Position += dir * MathF.Min(this.speed * dt, to.Length());
        Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
    }
}

/// <summary>
/// A small world for the traffic: a loop of road (two lanes of opposite directions joined at both ends by turning
/// round), a player object, a main object with the network and a spawner of cars driven by <see cref="RecordingDriver"/>.
/// </summary>
public sealed class TrafficRig : IDisposable
{
    public const string CarTemplate = "Tests/TrafficCar";
    public const string OtherTemplate = "Tests/TrafficCarOther";
    public readonly HeadlessHost Host;
    public readonly TrafficLaneNetwork Network;
    public readonly TrafficLane North, South;
    public readonly GameObject Player;
    public TrafficSpawner Spawner = null!;
    public TrafficManager Manager = null!;

    /// <summary>A straight road along +Z, <paramref name="length"/> long: the north lane at x = 1.75, the south lane at x = -1.75.</summary>
    public TrafficRig(float length = 800f, float frameDelta = 0.02f, TrafficLaneNetwork? network = null)
    {
        Host = new HeadlessHost(frameDelta: frameDelta);
        Resources.RegisterTemplate(CarTemplate, root => Car(root));
        Resources.RegisterTemplate(OtherTemplate, root => Car(root));
        if (network is null)
        {
            Network = new TrafficLaneNetwork();
            North = Network.AddLane("north", Line(new Vector3(1.75f, 0, 0), new Vector3(1.75f, 0, length)), 15f);
            South = Network.AddLane("south", Line(new Vector3(-1.75f, 0, length), new Vector3(-1.75f, 0, 0)), 15f);
            Network.Connect(North, South, TrafficTurn.UTurn, Arc(new Vector3(1.75f, 0, length), new Vector3(-1.75f, 0, length), 1f), node: 1);
            Network.Connect(South, North, TrafficTurn.UTurn, Arc(new Vector3(-1.75f, 0, 0), new Vector3(1.75f, 0, 0), -1f), node: 0);
            Network.Finish();
        }
        else
        {
            Network = network;
            North = South = network.Lanes[0];
        }
        Player = new GameObject("Player");
        Player.Transform.Position = new Vector3(8f, 0, length * 0.5f);
    }

    public static void Car(GameObject root)
    {
        var ai = root.AddComponent<TrafficAI>();
        ai.maxSpeed = 14f;
        root.AddComponent<RecordingDriver>();
    }

    /// <summary>Points every 4 m from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static Vector3[] Line(Vector3 a, Vector3 b)
    {
        int n = Math.Max(2, (int)(Vector3.Distance(a, b) / 4f) + 1);
        return Enumerable.Range(0, n).Select(i => Vector3.Lerp(a, b, i / (float)(n - 1))).ToArray();
    }

    /// <summary>A half circle from <paramref name="a"/> to <paramref name="b"/>, bulging along +Z (side 1) or -Z (side -1).</summary>
    public static Vector3[] Arc(Vector3 a, Vector3 b, float side)
    {
        var c = (a + b) * 0.5f;
        float r = Vector3.Distance(a, b) * 0.5f;
        return Enumerable.Range(0, 13).Select(i =>
        {
            float t = MathF.PI * i / 12f;
            var dx = Vector3.Normalize(a - c);
            return c + dx * (r * MathF.Cos(t)) + new Vector3(0, 0, side * r * MathF.Sin(t));
        }).ToArray();
    }

    /// <summary>The main object and the spawner (pool of <paramref name="pool"/>, <paramref name="cars"/> out), both active.</summary>
    public TrafficRig WithTraffic(int pool = 6, int cars = 6, float nearRange = 60f, Action<TrafficSpawner>? setUp = null)
    {
        var main = new GameObject("TrafficMain");
        Manager = main.AddComponent<TrafficManager>();
        Manager.network = Network;
        var go = new GameObject("TrafficSpawner");
        Spawner = go.AddComponent<TrafficSpawner>();
        Spawner.carTemplates.Add(new TrafficCarEntry { template = Resources.LoadTemplate(CarTemplate), weight = 1 });
        Spawner.poolSize = pool;
        Spawner.maxCars = cars;
        Spawner.nearRange = nearRange;
        Spawner.requireGround = false;
        Spawner.player = Player.Transform;
        Spawner.spawnMinDistance = 20f;
        Spawner.spawnMaxDistance = 300f;
        Spawner.despawnDistance = 350f;
        Spawner.playerClearance = 15f;
        Spawner.spawnClearance = 10f;
        setUp?.Invoke(Spawner);
        return this;
    }

    public static RecordingDriver DriverOf(TrafficAI car) => car.GetComponent<RecordingDriver>()!;

    public void Dispose() => Host.Dispose();
}
