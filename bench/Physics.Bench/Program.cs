using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zorq.App;
using Zorq.Engine;
using Zorq.Engine.Raylib;
using Zorq.Game;
using Zorq.Game.Content;
using Zorq.Game.Vehicle;
using Zorq.Packages.Vehicle;

namespace Zorq.PhysicsBench;

/// <summary>
/// Physics figures: the step of the driven car plus 30 cars on wheel colliders and 200 loose props on a 130k-triangle
/// terrain, through the game's physics and then, in the same run, the physics library stepping that same world (its
/// bodies and shapes) with plain ray wheels written against the library. With --window: the frame time of the vehicle test track in the window at 1280x720.
/// </summary>
public static class Program
{
    private const float Dt = 0.02f;
    private const int Cars = 31, Props = 200, Cells = 256, WarmUp = 300, Measured = 500;
    private const float Size = 1000f;

    public static int Main(string[] args)
    {
        if (args.Contains("--window")) return WindowBench();
        var terrain = Terrain();
        Console.WriteLine($"terrain: {terrain.TriangleCount} triangles; {Cars} cars on wheels, {Props} props; dt {Dt}");
        foreach (bool multi in new[] { false, true })
        {
            var facade = Facade(terrain, multi, out var sleeping, out var raw);
            var full = FullFixedStep;
            Console.WriteLine($"threads: {(multi ? "library workers" : "one")}; props asleep while measured: {sleeping}/{Props}");
            Print("  game physics step (bodies, wheels, world, callbacks)", facade);
            Print("  game fixed step (car controllers and rules + physics step)", full);
            Print("  raw library step of the same world (its bodies and shapes, plain ray wheels)", raw);
            Console.WriteLine($"  ratio game/raw (means): {facade.Average() / raw.Average():F2}");
            Console.WriteLine("  library phases, game: " + Timings(GameTimings));
            Console.WriteLine("  library phases, raw:  " + Timings(RawTimings));
            Array.Clear(GameTimings); Array.Clear(RawTimings);
        }
        return 0;
    }

    private static double[] FullFixedStep = Array.Empty<double>();
    private static readonly double[] GameTimings = new double[16], RawTimings = new double[16];

    private static void AddTimings(double[] into, double[] t) { for (int i = 0; i < t.Length && i < into.Length; i++) into[i] += t[i]; }

    private static string Timings(double[] t) => string.Join(", ", Enum.GetNames<World.Timings>().Take(11).Select((n, i) => $"{n} {t[i] / Measured:F3}"));

    /// <summary>A rolling terrain of 256 x 256 cells (131,072 triangles).</summary>
    private static Mesh Terrain()
    {
        var m = Mesh.Plane(Size, Size, Cells, Cells);
        var v = m.Vertices;
        for (int i = 0; i < v.Length; i++)
            v[i].Y = 1.5f * MathF.Sin(v[i].X * 0.02f) * MathF.Cos(v[i].Z * 0.017f) + 0.6f * MathF.Sin(v[i].X * 0.07f + v[i].Z * 0.05f);
        m.Vertices = v;
        return m;
    }

    private static float Height(float x, float z) => 1.5f * MathF.Sin(x * 0.02f) * MathF.Cos(z * 0.017f) + 0.6f * MathF.Sin(x * 0.07f + z * 0.05f);
    private static Vector3 CarSpot(int i) => new((i % 8) * 14f - 50f, 0f, (i / 8) * 14f - 30f);
    private static Vector3 PropSpot(int i) => new((i % 20) * 4f - 40f + 120f, 0f, (i / 20) * 4f - 20f);

    private static double[] Facade(Mesh terrain, bool multi, out int sleeping, out double[] raw)
    {
        using var host = new HeadlessHost(frameDelta: Dt);
        GameContent.RegisterAll();
        var world = PhysicsWorld.Current;
        world.MultiThreaded = multi;
        var ground = new GameObject("Terrain");
        MeshCollider.AddStatic(ground, terrain);
        var controllers = new List<VehicleController>();
        for (int i = 0; i < Cars; i++)
        {
            var id = i == 0 ? CarID.car_001 : (CarID)(i % 32);
            var car = EngineObject.Instantiate(Resources.LoadTemplate(VehicleTemplates.MainPrefabPath(id))!);
            var p = CarSpot(i);
            car.Transform.Position = p with { Y = Height(p.X, p.Z) + 0.4f };
            car.GetComponent<ZORQ_CarInput>()!.isActive = false;
            // continuous detection for the driven car only, as traffic would have it
            if (i > 0) car.GetComponent<Rigidbody>()!.ContinuousCollisionDetection = false;
            controllers.Add(car.GetComponent<VehicleController>()!);
        }
        var props = new List<Rigidbody>();
        for (int i = 0; i < Props; i++)
        {
            var go = new GameObject("Prop");
            var p = PropSpot(i);
            go.Transform.Position = p with { Y = Height(p.X, p.Z) + 0.8f };
            go.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 40f;
            props.Add(rb);
        }
        host.Step(2);
        foreach (var c in controllers)
        {
            c.GetComponent<ZORQ_CarInput_Vardos>()!.Gas_Update(1f); // lets go of the start-up hold
            c.Rigidbody!.Drag = 0f;
        }
        var samples = new double[Measured];
        var full = new double[Measured];
        var phases = new double[5];
        for (int i = 0; i < WarmUp + Measured; i++)
        {
            foreach (var c in controllers) { c.throttleInput = 0.5f; c.steerInput = 0.35f; }
            long t0 = Stopwatch.GetTimestamp();
            host.Step(1);
            double frame = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i < WarmUp) continue;
            samples[i - WarmUp] = world.LastStepSeconds * 1000.0;
            var ph = world.LastPhaseMilliseconds;
            AddTimings(GameTimings, world.LibraryTimings);
            phases[0] += ph.sync; phases[1] += ph.wheels; phases[2] += ph.world; phases[3] += ph.write; phases[4] += ph.events;
            full[i - WarmUp] = frame;
        }
        sleeping = props.Count(p => p.IsSleeping);
        // the wheels' ground casts alone, as a share of the wheel phase
        long tc = Stopwatch.GetTimestamp();
        int casts = 0;
        for (int k = 0; k < 100; k++)
            foreach (var c in controllers)
                foreach (var w in c.wheels)
                {
                    var wc = w.wheelCollider!;
                    world.CastWheel(c.Rigidbody!.Record!, wc.Transform.Position, -c.Transform.Up, wc.SuspensionDistance + wc.Radius, 0, out _, out _, out _);
                    casts++;
                }
        Console.WriteLine($"  a wheel's ground cast: {Stopwatch.GetElapsedTime(tc).TotalMilliseconds * 1000.0 / casts:F2} us");
        raw = RawOnSameWorld(world, controllers, multi);
        Console.WriteLine($"  phases (mean ms): transforms in {phases[0] / Measured:F3}, wheels {phases[1] / Measured:F3}, world {phases[2] / Measured:F3}, "
                          + $"transforms out {phases[3] / Measured:F3}, callbacks {phases[4] / Measured:F3}");
        FullFixedStep = full;
        return samples;
    }

    /// <summary>
    /// The same world stepped by the physics library alone: the cars' bodies get plain ray wheels written straight
    /// against the library (a spring along the car's up, side grip, a push forward), nothing of the game's layer runs.
    /// </summary>
    private static double[] RawOnSameWorld(PhysicsWorld facade, List<VehicleController> cars, bool multi)
    {
        var world = facade.World;
        var wheels = cars.Select(c => (body: c.Rigidbody!.Record!.Body!, com: c.Rigidbody!.Record!.Com,
            tops: c.wheels.Select(w => Vector3.Transform(w.wheelCollider!.Transform.Position - c.Transform.Position, Quaternion.Inverse(c.Transform.Rotation))).ToArray(),
            reach: c.wheels[0].wheelCollider!.SuspensionDistance + c.wheels[0].wheelCollider!.Radius,
            mass: c.Rigidbody!.Mass)).ToList();
        var samples = new double[Measured];
        for (int s = 0; s < WarmUp / 3 + Measured; s++)
        {
            long t0 = Stopwatch.GetTimestamp();
            foreach (var (car, com, tops, reach, mass) in wheels)
            {
                var q = new Quaternion(car.Orientation.X, car.Orientation.Y, car.Orientation.Z, car.Orientation.W);
                var up = Vector3.Transform(Vector3.UnitY, q);
                var fwd = Vector3.Transform(Vector3.UnitZ, q);
                var right = Vector3.Transform(Vector3.UnitX, q);
                var centre = new Vector3(car.Position.X, car.Position.Y, car.Position.Z);
                var origin = centre - Vector3.Transform(com, q);
                foreach (var w in tops)
                {
                    var top = origin + Vector3.Transform(w, q);
                    var current = car;
                    if (!world.DynamicTree.RayCast(new JVector(top.X, top.Y, top.Z), new JVector(-up.X, -up.Y, -up.Z), reach,
                            p => p is RigidBodyShape rs && rs.RigidBody != current, null, out _, out _, out var lambda)) continue;
                    float x = reach - lambda;
                    var at = top - up * lambda;
                    var v = new Vector3(car.Velocity.X, car.Velocity.Y, car.Velocity.Z)
                            + Vector3.Cross(new Vector3(car.AngularVelocity.X, car.AngularVelocity.Y, car.AngularVelocity.Z), at - centre);
                    float f = MathF.Max(0f, mass * 9.81f * 0.25f + mass * 20f * (x - reach * 0.5f) - mass * 2f * Vector3.Dot(v, up));
                    var impulse = up * f * Dt - right * Vector3.Dot(v, right) * mass * 0.25f * 0.5f + fwd * mass * 0.5f * Dt;
                    car.ApplyImpulse(new JVector(impulse.X, impulse.Y, impulse.Z), new JVector(at.X, at.Y, at.Z));
                }
            }
            world.Step(Dt, multi);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (s >= WarmUp / 3) { samples[s - WarmUp / 3] = ms; AddTimings(RawTimings, world.DebugTimings.ToArray()); }
        }
        return samples;
    }

    private static int WindowBench()
    {
        const int Loading = 400, Measured = 600;
        if (!DisplayProbe.CanOpenDisplay(out var why))
        {
            Console.Error.WriteLine($"bench: no display ({why}); run under xvfb-run for the window figures.");
            return 2;
        }
        var dataDir = Path.Combine(Path.GetTempPath(), "zorq-bench-" + Guid.NewGuid().ToString("N"));
        var ctx = new EngineContext(new EngineOptions { PersistentDataPath = dataDir, Headless = false });
        ctx.App.VSyncCount = 0;
        ctx.MakeCurrent();
        GameContent.RegisterAll();
        DeveloperStartScene.Name = DriveTestScenes.TestTrack;
        var backend = new RaylibBackend(new RaylibWindowOptions { VSync = false });
        var samples = new double[Measured];
        using (var host = new WindowHost(ctx, backend))
        {
            Startup.LoadFirstScene();
            host.Run(Loading);
            ctx.App.TargetFrameRate = 0;
            ctx.App.VSyncCount = 0;
            PerformanceManager.instance?.StopMeasurement();
            var manager = EngineObject.FindFirstObjectOfType<VehicleManager>();
            var raycaster = EngineObject.FindFirstObjectOfType<InGameButtonRaycaster>();
            if (raycaster != null) raycaster.Enabled = false;
            var car = manager?.currentVehicle;
            car?.GetComponent<ZORQ_CarInput>()?.Gas_Update(1f);
            for (int i = 0; i < Measured; i++)
            {
                car?.GetComponent<CarInputManager>()?.ThrottleInput(1f);
                long t0 = Stopwatch.GetTimestamp();
                if (!host.Step()) break;
                samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            Console.WriteLine($"window: scene '{SceneManager.GetActiveScene().Name}', {backend.ScreenWidth}x{backend.ScreenHeight}, "
                              + $"{ctx.Rendering.Renderers.Count} renderers, car at {car?.speed * 3.6f:0} km/h after {Measured} frames");
            host.Shutdown();
        }
        Print("drive-test frame", samples);
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return 0;
    }

    private static void Print(string what, double[] samples)
    {
        var sorted = samples.OrderBy(x => x).ToArray();
        double p50 = sorted[sorted.Length / 2], p95 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];
        Console.WriteLine($"{what}: mean {samples.Average():F3} ms, p50 {p50:F3} ms, p95 {p95:F3} ms, max {sorted[^1]:F3} ms");
    }
}
