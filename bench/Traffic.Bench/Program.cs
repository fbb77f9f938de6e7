using System.Diagnostics;
using System.Numerics;
using Zorq.Engine;
using Zorq.Engine.Raylib;
using Zorq.Game;
using Zorq.Game.Content;
using Zorq.Game.World;
using Zorq.Packages.Traffic;

namespace Zorq.TrafficBench;

/// <summary>
/// Traffic figures (not a test). Without options: the cost of a physics step with 40 traffic cars round the player
/// in the forest (the physics step, and the traffic's decisions with its calls into the drivers), with the sector's
/// own near range, with a wider one, and with every car on its wheels. With --window: the frame time of a traffic
/// drive in the window at 1280x720 (needs a display; run under xvfb-run). Tools: --check SECONDS [CARS [NEAR]]
/// drives the traffic headless and says where it goes wrong (off the road, standing, placed on another car);
/// --walls lists the places where something stands in a lane. SCENE picks the test drive (TrafficTest,
/// TrafficTest_DESERT, TrafficTest_MOUNTAIN).
/// </summary>
public static class Program
{
    private const int Cars = 40;

    public static int Main(string[] args)
    {
#if DEBUG
        Console.WriteLine("note: a Debug build; run with -c Release for real figures");
#endif
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {Load()}");
        if (args.Contains("--window")) return Window();
        int check = Array.IndexOf(args, "--check");
        if (check >= 0)
        {
            float Arg(int k, float fallback) => args.Length > check + k && float.TryParse(args[check + k], out var v) ? v : fallback;
            DriveCheck.Run((int)Arg(1, 300), (int)Arg(2, Cars), Arg(3, 0f));
            return 0;
        }
        if (args.Contains("--walls")) { Walls(); return 0; }
        Steps();
        Console.WriteLine($"machine: load average {Load()} at the end");
        return 0;
    }

    private static string Scene => Environment.GetEnvironmentVariable("SCENE") ?? TrafficTestScene.Name;

    /// <summary>The test drive with 40 cars out (the sector's density switched off).</summary>
    internal static (HeadlessHost host, TrafficSpawner spawner) Open(int cars = Cars)
    {
        var host = new HeadlessHost(frameDelta: 1f / 60f);
        GameContent.RegisterAll();
        host.LoadScene(Scene);
        host.StepUntil(() => EngineObject.FindFirstObjectOfType<TrafficSpawner>()?.Container != null, 30);
        var spawner = EngineObject.FindFirstObjectOfType<TrafficSpawner>()!;
        EngineObject.FindFirstObjectOfType<TrafficSectorDensity>()!.Enabled = false;
        spawner.maxCars = cars;
        return (host, spawner);
    }

    private static void Steps()
    {
        const int WarmUpSeconds = 20, Measured = 3000;
        foreach (var (label, near, everywhere) in new[] { ("sector's near range", 0f, false), ("near range 140 m", 140f, false), ("every car on its wheels", 1000f, true) })
        {
            var (host, spawner) = Open();
            using (host)
            {
                if (near > 0) spawner.nearRange = near;
                if (everywhere)
                {
                    // the ground's colliders everywhere, so that no car has to glide for want of ground
                    foreach (var c in EngineObject.FindObjectsOfType<WorldChunkCulling>())
                    {
                        c.colliderDistance = 5000f;
                        c.FocusColliders(spawner.player!.Position, 5000f, int.MaxValue);
                    }
                }
                host.StepSeconds(WarmUpSeconds);
                var physics = new List<double>();
                var traffic = new List<double>();
                var both = new List<double>();
                var world = PhysicsWorld.Current;
                int nearCars = 0, frames = 0;
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                while (physics.Count < Measured)
                {
                    double fixedBefore = host.Time.FixedTime;
                    host.Step();
                    frames++;
                    // a frame of 1/60 s holds one physics step, or none
                    if (host.Time.FixedTime == fixedBefore) continue;
                    double p = world.LastStepSeconds * 1000, t = spawner.LastStepMilliseconds;
                    physics.Add(p); traffic.Add(t); both.Add(p + t);
                    nearCars += spawner.ActiveCars.Count(c => !c.IsFar);
                }
                long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
                Console.WriteLine($"{label}: {spawner.ActiveCount} cars, {nearCars / (float)physics.Count:F1} on their wheels on average, "
                                  + $"{spawner.Spawned} placed and {spawner.Recycled} taken back so far, {bytes / frames} bytes allocated a frame");
                Print("  physics step", physics);
                Print("  traffic decisions and driver calls", traffic);
                Print("  physics and traffic per step (goal: at most 2 ms)", both);
            }
        }
    }

    private static void Print(string what, List<double> samples)
    {
        var sorted = samples.Order().ToArray();
        double p50 = sorted[sorted.Length / 2], p95 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];
        Console.WriteLine($"{what}: mean {samples.Average():F3} ms, p50 {p50:F3} ms, p95 {p95:F3} ms, max {sorted[^1]:F3} ms");
    }

    /// <summary>The drive in the window: the player's car follows its lane at town speed through the traffic.</summary>
    private static int Window()
    {
        const int WarmUp = 300, Measured = 1200;
        if (!DisplayProbe.CanOpenDisplay(out var why))
        {
            Console.Error.WriteLine($"bench: no display ({why}); run under xvfb-run for the window figures.");
            return 2;
        }
        var dataDir = Path.Combine(Path.GetTempPath(), "zorq-trafficbench-" + Guid.NewGuid().ToString("N"));
        var ctx = new EngineContext(new EngineOptions { PersistentDataPath = dataDir, Headless = false });
        ctx.App.VSyncCount = 0;
        ctx.MakeCurrent();
        GameContent.RegisterAll();
        WorldCache.Prepare(Zone.None, Zone.Forest).Wait();
        var backend = new RaylibBackend(new RaylibWindowOptions { VSync = false });
        using (var host = new WindowHost(ctx, backend))
        {
            ctx.Scenes.LoadScene(Scene);
            host.Run(3);
            var spawner = EngineObject.FindFirstObjectOfType<TrafficSpawner>()!;
            EngineObject.FindFirstObjectOfType<TrafficSectorDensity>()!.Enabled = false;
            // CARS=0 gives the same drive without traffic, to compare
            spawner.maxCars = int.TryParse(Environment.GetEnvironmentVariable("CARS"), out int n) ? n : Cars;
            var pilot = new GameObject("Pilot").AddComponent<LanePilot>();
            host.Run(WarmUp);
            var samples = new double[Measured];
            long calls0 = backend.DrawCalls;
            int near = 0;
            for (int i = 0; i < Measured; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                if (!host.Step()) break;
                samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                near += spawner.ActiveCars.Count(c => !c.IsFar);
            }
            int visible = spawner.ActiveCars.Count(c => c.GetComponentInChildren<MeshRenderer>()?.IsVisible == true);
            Console.WriteLine($"window {backend.ScreenWidth}x{backend.ScreenHeight}: {spawner.ActiveCount} cars ({near / (float)Measured:F1} on their wheels, "
                              + $"{visible} in view at the end), {(backend.DrawCalls - calls0) / Measured} draw calls a frame, player at {pilot.Speed * 3.6f:F0} km/h");
            Print("  frame", samples.ToList());
            host.Shutdown();
        }
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>Everything that stands in a lane 0.6 m above its surface (the ground's and roads' colliders of all three sectors).</summary>
    private static void Walls()
    {
        using var host = new HeadlessHost(frameDelta: 1f / 60f);
        GameContent.RegisterAll();
        host.LoadScene(nameof(Scenes.LV_02Game));
        foreach (var sector in WorldSectors.All) host.LoadScene(sector.SceneName, LoadSceneMode.Additive);
        host.Step(2);
        foreach (var c in EngineObject.FindObjectsOfType<WorldChunkCulling>()) c.FocusColliders(new Vector3(1024, 0, 1024), 5000f, int.MaxValue);
        host.Step(2);
        var net = TrafficWorldNetwork.ForWorld();
        int walls = 0;
        foreach (var seg in net.Lanes.Cast<TrafficSegment>().Concat(net.Connections))
            for (float s = 0; s + 2f < seg.Length; s += 2f)
            {
                var a = seg.PointAt(s) + new Vector3(0, 0.6f, 0);
                var b = seg.PointAt(s + 2f) + new Vector3(0, 0.6f, 0);
                if (!Physics.Raycast(a, Vector3.Normalize(b - a), out var hit, Vector3.Distance(a, b), Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) continue;
                walls++;
                Console.WriteLine($"{seg} at {s:F0} m: '{hit.Collider?.GameObject.Name}' stands in the lane at {hit.Point:F1}");
                s += 20f;
            }
        Console.WriteLine($"{walls} places where something stands in a lane");
    }

    public static string Load()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}

/// <summary>Drives the player's car along its lane (and on through the junctions) at about 50 km/h, as a player would.</summary>
internal sealed class LanePilot : Behaviour
{
    private readonly TrafficRoute _route = new();
    private readonly Random _random = new(7);
    public float Speed;

    protected override void Update()
    {
        var input = ActionPhaseLogic.instance?.currentCarInput;
        if (input is null) return;
        var car = input.Transform;
        var p = car.Position;
        if (_route.Current is null)
        {
            var lane = TrafficWorldNetwork.ForWorld().NearestLane(p, 10f, out float s);
            if (lane is null) return;
            _route.Start(lane, s, _random);
        }
        _route.Advance(p, _random);
        Speed = input.GetComponent<Rigidbody>()?.Velocity.Length() ?? 0f;
        var local = car.InverseTransformPoint(_route.PointAhead(8f + Speed * 0.6f));
        float steer = Math.Clamp(MathF.Atan2(local.X, MathF.Max(local.Z, 0.1f)) * 2f, -1f, 1f);
        input.Steer_Update(steer);
        input.Gas_Update(Speed < 14f ? 1f : 0f);
        input.Brake_Update(Speed > 17f ? 0.5f : 0f);
    }
}

/// <summary>A long headless drive: where the cars go wrong (off the road, standing, placed on top of another).</summary>
internal static class DriveCheck
{
    public static void Run(int seconds, int cars, float nearRange)
    {
        var (host, spawner) = Program.Open(cars);
        using var _ = host;
        if (nearRange > 0) spawner.nearRange = nearRange;
        // PILOT=1: the player's car drives along its lane meanwhile
        if (Environment.GetEnvironmentVariable("PILOT") == "1") new GameObject("Pilot").AddComponent<LanePilot>();
        var roads = WorldCache.World.Roads;
        int overlaps = 0, offRoad = 0, near = 0, samples = 0;
        spawner.CarPlaced += car =>
        {
            foreach (var o in spawner.ActiveCars)
                if (o != car && Vector3.Distance(o.Transform.Position, car.Transform.Position) < o.halfLength + car.halfLength + 1f) overlaps++;
        };
        float worstOff = 0f, worstStand = 0f;
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < seconds * 60; f++)
        {
            host.Step();
            if (f % 30 != 0) continue;
            if (f % 600 == 0 && Environment.GetEnvironmentVariable("PILOT") == "1") Console.WriteLine($"  {f / 60} s: {spawner.ActiveCount} cars out, player at {spawner.player?.Position:F0}");
            foreach (var c in spawner.ActiveCars)
            {
                samples++;
                if (!c.IsFar) near++;
                var p = c.Transform.Position;
                worstStand = MathF.Max(worstStand, c.StandingTime);
                if (c.StandingTime > 10f)
                    Console.WriteLine($"  {f / 60f:F0} s: {c.Name} stands at {p:F0}, {(c.IsFar ? "gliding" : "on its wheels")}, wants {c.DesiredSpeed:F1} m/s, gap {c.ObstacleGap:F1}, "
                                      + $"held up {c.Blocked}, player in front {c.PlayerDetected}, on {c.CurrentRoute.Current}");
                if (roads.JunctionAt(p.X, p.Z) != null) continue;
                float off = roads.Nearest(p.X, p.Z, 30f) is { } h ? MathF.Abs(h.Lateral) - h.Road.HalfWidth : 30f;
                worstOff = MathF.Max(worstOff, off);
                if (off <= 0.5f) continue;
                offRoad++;
                Console.WriteLine($"  {f / 60f:F0} s: {c.Name} {off:F1} m off the road at {p:F0}, {(c.IsFar ? "gliding" : "on its wheels")}, {c.CurrentRoute.Offset:F1} m off its line on {c.CurrentRoute.Current}");
            }
        }
        Console.WriteLine($"{seconds} s with {spawner.ActiveCount} cars in {sw.Elapsed.TotalSeconds:F0} s: placed {spawner.Spawned}, taken back {spawner.Recycled}, "
                          + $"placed on another {overlaps}, off the road {offRoad} (worst {worstOff:F1} m), longest stand {worstStand:F1} s, on their wheels {near / (float)Math.Max(1, samples):P0}");
    }
}
