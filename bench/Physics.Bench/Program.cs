using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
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
/// bodies and shapes) from the same start, with a ray wheel per wheel written against the library and the car
/// controllers' pushes replayed. With --window: the frame time of the vehicle test track in the window at 1280x720.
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
            Print("  raw library step of the same world (its bodies and shapes, a ray and a spring per wheel)", raw);
            Console.WriteLine($"  ratio game/raw (means): {facade.Average() / raw.Average():F2}, (medians): {Median(facade) / Median(raw):F2}");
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
        var start = BodyState.Take(world.World);
        var cars = controllers.Select(c => new RawCar(c)).ToArray();
        var samples = new double[Measured];
        var full = new double[Measured];
        var phases = new double[5];
        long bytes = 0;
        for (int i = 0; i < WarmUp + Measured; i++)
        {
            foreach (var c in controllers) { c.throttleInput = 0.5f; c.steerInput = 0.35f; }
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step(1);
            double frame = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i >= WarmUp) bytes += GC.GetAllocatedBytesForCurrentThread() - bytes0;
            foreach (var c in cars) c.RecordControl();
            if (i < WarmUp) continue;
            samples[i - WarmUp] = world.LastStepSeconds * 1000.0;
            var ph = world.LastPhaseMilliseconds;
            AddTimings(GameTimings, world.LibraryTimings);
            phases[0] += ph.sync; phases[1] += ph.wheels; phases[2] += ph.world; phases[3] += ph.write; phases[4] += ph.events;
            full[i - WarmUp] = frame;
        }
        sleeping = props.Count(p => p.IsSleeping);
        int grounded = controllers.Sum(c => c.wheels.Count(w => w.wheelCollider!.IsGrounded));
        Console.WriteLine($"  game: {grounded}/{cars.Sum(c => c.Wheels.Length)} wheels on the ground at the end, cars' mean height above the terrain {cars.Average(c => c.Height()):F2} m");
        Console.WriteLine($"  phases (mean ms): transforms in {phases[0] / Measured:F3}, wheels {phases[1] / Measured:F3}, world {phases[2] / Measured:F3}, "
                          + $"transforms out {phases[3] / Measured:F3}, callbacks {phases[4] / Measured:F3}; {bytes / Measured} B allocated per fixed step on the main thread");
        raw = RawOnSameWorld(world.World, start, cars, multi);
        FullFixedStep = full;
        return samples;
    }

    /// <summary>The bodies' motion at one moment, to start the library's own run where the game's run started.</summary>
    private sealed record BodyState(RigidBody Body, JVector Position, JQuaternion Orientation, JVector Velocity, JVector AngularVelocity, bool Active)
    {
        public static List<BodyState> Take(World world)
            => world.RigidBodies.Where(b => b.MotionType != MotionType.Static)
                .Select(b => new BodyState(b, b.Position, b.Orientation, b.Velocity, b.AngularVelocity, b.IsActive)).ToList();

        public void Restore()
        {
            Body.Position = Position; Body.Orientation = Orientation;
            Body.Velocity = Velocity; Body.AngularVelocity = AngularVelocity;
            Body.SetActivationState(Active);
        }
    }

    /// <summary>
    /// A car as a program written straight against the physics library drives it: the same body, a ray per wheel
    /// from the same spot on the body with the same reach, the same spring and damper. What the game's car
    /// controller adds to the body's velocity before each step (engine, brakes, tyres) is recorded in the game's run,
    /// in the car's own frame, and replayed before each of the library's steps.
    /// </summary>
    private sealed class RawCar
    {
        public readonly RigidBody Body;
        private readonly BodyRecord _rec;
        private readonly JVector _com;
        private readonly float _mass;
        public readonly RawWheel[] Wheels;
        private readonly List<(JVector dv, JVector dw)> _control = new();
        private JVector _lastVelocity, _lastAngular;
        private JQuaternion _lastOrientation;
        // the ray's filter skips this car's own shapes (one delegate, made once)
        private readonly DynamicTree.RayCastFilterPre _notSelf;

        public RawCar(VehicleController c)
        {
            var rec = c.Rigidbody!.Record!;
            _rec = rec;
            Body = rec.Body!;
            _com = new JVector(rec.Com.X, rec.Com.Y, rec.Com.Z);
            _mass = c.Rigidbody.Mass;
            var inv = Quaternion.Inverse(c.Transform.Rotation);
            Wheels = c.wheels.Select(w => new RawWheel(w.wheelCollider!, inv, c.Transform.Position, c.wheels.Length)).ToArray();
            (_lastVelocity, _lastAngular, _lastOrientation) = (Body.Velocity, Body.AngularVelocity, Body.Orientation);
            var self = Body;
            _notSelf = p => p is not RigidBodyShape rs || rs.RigidBody != self;
        }

        /// <summary>After a game step: what the controller added before it, in the car's frame.</summary>
        public void RecordControl()
        {
            JVector pre = new(_rec.PreVelocity.X, _rec.PreVelocity.Y, _rec.PreVelocity.Z);
            JVector preW = new(_rec.PreAngularVelocity.X, _rec.PreAngularVelocity.Y, _rec.PreAngularVelocity.Z);
            var back = JQuaternion.Conjugate(_lastOrientation);
            _control.Add((JVector.Transform(pre - _lastVelocity, back), JVector.Transform(preW - _lastAngular, back)));
            (_lastVelocity, _lastAngular, _lastOrientation) = (Body.Velocity, Body.AngularVelocity, Body.Orientation);
        }

        public void ReplayControl(int step)
        {
            var (dv, dw) = _control[step];
            Body.Velocity += JVector.Transform(dv, Body.Orientation);
            Body.AngularVelocity += JVector.Transform(dw, Body.Orientation);
        }

        public void Suspend(World world, float dt)
        {
            var q = Body.Orientation;
            var origin = Body.Position - JVector.Transform(_com, q);
            foreach (var w in Wheels) w.Suspend(world, Body, origin, q, _mass, _notSelf, dt);
        }

        public float Height() => Body.Position.Y - Program.Height(Body.Position.X, Body.Position.Z);
    }

    /// <summary>One wheel: a ray down the suspension, a spring carrying the wheel's share of the weight, a damper, a bump stop.</summary>
    private sealed class RawWheel
    {
        private readonly JVector _top, _up;
        private readonly float _radius, _travel, _spring, _damper, _rest, _share, _lift;
        private float _last = -1f;
        public bool Grounded;

        public RawWheel(WheelCollider wc, Quaternion carInverse, Vector3 carPosition, int wheels)
        {
            var top = Vector3.Transform(wc.Transform.TransformPoint(wc.Center) - carPosition, carInverse);
            var up = Vector3.Transform(Vector3.UnitY, carInverse * wc.Transform.Rotation);
            (_top, _up) = (new JVector(top.X, top.Y, top.Z), new JVector(up.X, up.Y, up.Z));
            (_radius, _travel) = (wc.Radius, wc.SuspensionDistance);
            (_spring, _damper) = (wc.SuspensionSpring.Spring, wc.SuspensionSpring.Damper);
            _rest = _travel * Math.Clamp(wc.SuspensionSpring.TargetPosition, 0f, 1f);
            _share = 1f / wheels;
            _lift = wc.ForceAppPointDistance;
        }

        public void Suspend(World world, RigidBody body, JVector origin, JQuaternion q, float mass, DynamicTree.RayCastFilterPre notSelf, float dt)
        {
            var top = origin + JVector.Transform(_top, q);
            var up = JVector.Transform(_up, q);
            float reach = _travel + _radius;
            Grounded = world.DynamicTree.RayCast(top, -up, reach, notSelf, null, out _, out _, out var dist);
            if (!Grounded) { _last = -1f; return; }
            float x = _travel - Math.Clamp(dist - _radius, 0f, _travel) + MathF.Max(0f, _radius - dist);
            float speed = _last < 0f ? 0f : (x - _last) / dt;
            _last = x;
            var g = world.Gravity;
            float gl = g.Length();
            float upness = Math.Clamp(-JVector.Dot(up, g) / gl, 0f, 1f);
            float force = mass * _share * gl * upness + _spring * (x - _rest) + _damper * speed;
            if (dist < _radius) force += _spring * 20f * (_radius - dist);
            if (force <= 0f) return;
            var at = top - up * (dist - _lift);
            body.ApplyImpulse(up * (force * dt), at);
        }
    }

    /// <summary>
    /// The same world stepped by the physics library alone, from where the game's run started: the cars' bodies
    /// get ray wheels written straight against the library and the controller's recorded pushes; the library's own
    /// triangle edge filter stands in for the game's contact filters; nothing of the game's layer runs.
    /// </summary>
    private static double[] RawOnSameWorld(World world, List<BodyState> start, RawCar[] cars, bool multi)
    {
        var (narrow, broad) = (world.NarrowPhaseFilter, world.BroadPhaseFilter);
        world.NarrowPhaseFilter = new TriangleEdgeCollisionFilter();
        world.BroadPhaseFilter = null;
        foreach (var b in start) b.Restore();
        var samples = new double[Measured];
        double wheels = 0;
        try
        {
            for (int s = 0; s < WarmUp + Measured; s++)
            {
                foreach (var c in cars) c.ReplayControl(s); // the controllers' work, not timed in the game's figure either
                long t0 = Stopwatch.GetTimestamp();
                foreach (var c in cars) c.Suspend(world, Dt);
                long t1 = Stopwatch.GetTimestamp();
                world.Step(Dt, multi);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (s < WarmUp) continue;
                samples[s - WarmUp] = ms;
                wheels += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                AddTimings(RawTimings, world.DebugTimings.ToArray());
            }
        }
        finally { (world.NarrowPhaseFilter, world.BroadPhaseFilter) = (narrow, broad); }
        Console.WriteLine($"  raw:  {cars.Sum(c => c.Wheels.Count(w => w.Grounded))}/{cars.Sum(c => c.Wheels.Length)} wheels on the ground at the end, cars' mean height above the terrain {cars.Average(c => c.Height()):F2} m, "
                          + $"props asleep {world.RigidBodies.Count(b => b.MotionType == MotionType.Dynamic && !b.IsActive) - cars.Count(c => !c.Body.IsActive)}/{Props}; "
                          + $"phases (mean ms): wheels {wheels / Measured:F3}, world {samples.Average() - wheels / Measured:F3}");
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

    /// <summary>The middle sample: on a loaded machine the means carry the other programs' stalls.</summary>
    private static double Median(double[] samples) => samples.OrderBy(x => x).ElementAt(samples.Length / 2);

    private static void Print(string what, double[] samples)
    {
        var sorted = samples.OrderBy(x => x).ToArray();
        double p50 = sorted[sorted.Length / 2], p95 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];
        Console.WriteLine($"{what}: mean {samples.Average():F3} ms, p50 {p50:F3} ms, p95 {p95:F3} ms, max {sorted[^1]:F3} ms");
    }
}
