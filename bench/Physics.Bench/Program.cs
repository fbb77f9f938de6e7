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
/// bodies and shapes) from the same start under the same loads: per wheel a ray against the library with the same
/// suspension and tyre forces as the game's wheel, the car controllers' decisions (pushes, motor and brake torque,
/// steering) replayed, and the world put back on the game's every few steps so both hold the same bodies awake in
/// the same places. Both sides print the cars' ride height and the props awake, to show it is the same work.
/// With --window: the frame time of the vehicle test track in the window at 1280x720. With --cars: each shipped car's
/// top speed, 0-100 and reverse speed as the HUD shows them (see <see cref="CarFigures"/>). With --world: the step of 31
/// cars driving round in the densest woods of each sector of the shipped world (see <see cref="WorldBench"/>).
/// </summary>
public static class Program
{
    private const float Dt = 0.02f;
    private const int Cars = 31, Props = 200, Cells = 256, WarmUp = 300, Measured = 500;
    private const float Size = 1000f;
    /// <summary>
    /// Steps between putting the raw world back where the game's world was after the same step: both worlds are
    /// chaotic (cars meet, props tumble), so left alone they part within a few hundred steps and stop doing the
    /// same work. Put back this seldom, the put-backs' tree updates fall on one untimed moment in many steps; how far
    /// the raw world had drifted by each put-back is printed.
    /// </summary>
    private const int Resync = 25;

    public static int Main(string[] args)
    {
        if (args.Contains("--window")) return WindowBench();
        if (args.Contains("--cars")) return CarFigures.Run();
        if (args.Contains("--world")) return WorldBench.Run();
        var terrain = Terrain();
        Console.WriteLine($"terrain: {terrain.TriangleCount} triangles; {Cars} cars on wheels, {Props} props; dt {Dt}");
        // A whole pass, unprinted, before the measured ones: with tiered compilation the game's layer (wheels,
        // transforms, callbacks) was still running its first, unoptimised code well into the measured steps of
        // whichever pass came first, while the raw run after it had the optimised library code.
        var output = Console.Out;
        Console.SetOut(TextWriter.Null);
        try { Facade(terrain, false, out _, out _); }
        finally { Console.SetOut(output); }
        Array.Clear(GameTimings); Array.Clear(RawTimings);
        foreach (bool multi in new[] { false, true })
        {
            var facade = Facade(terrain, multi, out var sleeping, out var raw);
            var full = FullFixedStep;
            Console.WriteLine($"threads: {(multi ? "library workers" : "one")}; props asleep while measured: {sleeping}/{Props}");
            Print("  game physics step (bodies, wheels, world, callbacks)", facade);
            Print("  game fixed step (car controllers and rules + physics step)", full);
            Print("  raw library step of the same world (its bodies and shapes, a ray wheel with the same suspension and tyre)", raw);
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
        var (sensors, notGround) = Sensors(world.World);
        var cars = controllers.Select(c => new RawCar(c, notGround)).ToArray();
        var propBodies = props.Select(p => p.Record!.Body!).ToArray();
        var ride = new Ride();
        var snapshots = new Dictionary<int, List<BodyState>>();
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
            if ((i + 1) % Resync == 0) snapshots[i + 1] = BodyState.Take(world.World);
            if (i < WarmUp) continue;
            samples[i - WarmUp] = world.LastStepSeconds * 1000.0;
            var ph = world.LastPhaseMilliseconds;
            AddTimings(GameTimings, world.LibraryTimings);
            phases[0] += ph.sync; phases[1] += ph.wheels; phases[2] += ph.world; phases[3] += ph.write; phases[4] += ph.events;
            full[i - WarmUp] = frame;
            ride.Add(cars, propBodies);
        }
        sleeping = props.Count(p => p.IsSleeping);
        int grounded = controllers.Sum(c => c.wheels.Count(w => w.wheelCollider!.IsGrounded));
        Console.WriteLine($"  game: {grounded}/{cars.Sum(c => c.Wheels.Length)} wheels on the ground at the end; {ride}; {sensors.Count} sensor shapes, all layers in use collide: {AllCollide(world)}");
        Console.WriteLine($"  phases (mean ms): transforms in {phases[0] / Measured:F3}, wheels {phases[1] / Measured:F3}, world {phases[2] / Measured:F3}, "
                          + $"transforms out {phases[3] / Measured:F3}, callbacks {phases[4] / Measured:F3}; {bytes / Measured} B allocated per fixed step on the main thread");
        raw = RawOnSameWorld(world.World, start, snapshots, cars, propBodies, sensors, world.WheelFrictionPasses, multi, out _);
        FullFixedStep = full;
        return samples;
    }

    /// <summary>The bodies' motion at one moment, to start the library's own run where the game's run started.</summary>
    private sealed record BodyState(RigidBody Body, JVector Position, JQuaternion Orientation, JVector Velocity, JVector AngularVelocity, bool Active)
    {
        public static List<BodyState> Take(World world)
            => world.RigidBodies.Where(b => b.MotionType != MotionType.Static)
                .Select(b => new BodyState(b, b.Position, b.Orientation, b.Velocity, b.AngularVelocity, b.IsActive)).ToList();

        /// <summary>
        /// Puts the body back where this state has it when it has gone elsewhere (moving a body wakes it and updates
        /// its shapes in the world's tree, so a body already there is left alone); gives how far off it was.
        /// </summary>
        public float Resume()
        {
            float off = (Body.Position - Position).Length();
            // asleep on both sides: it lies where it fell asleep, a hair off perhaps, and costs neither side anything
            if (!Active && !Body.IsActive) return off;
            if (Body.Position != Position || Body.Orientation != Orientation) { Body.Position = Position; Body.Orientation = Orientation; }
            Body.Velocity = Velocity; Body.AngularVelocity = AngularVelocity;
            if (Body.IsActive != Active) Body.SetActivationState(Active);
            return off;
        }

        public void Restore()
        {
            Body.Position = Position; Body.Orientation = Orientation;
            Body.Velocity = Velocity; Body.AngularVelocity = AngularVelocity;
            Body.SetActivationState(Active);
        }
    }

    /// <summary>
    /// A car as a program written straight against the physics library drives it: the same body, and per wheel a
    /// ray from the same spot on the body with the same reach, the same spring, damper and bump stop, and the same
    /// tyre (motor push within the grip, then brake and side grip in passes inside the friction circle). What the
    /// game's car controller decides before each step is recorded in the game's run and replayed before each of the
    /// library's steps: the pushes it adds to the body's velocity (in the car's own frame) and each wheel's motor
    /// torque, brake torque and steering angle. Everything the wheels work out from the world is worked out again.
    /// </summary>
    private sealed class RawCar
    {
        public readonly RigidBody Body;
        private readonly BodyRecord _rec;
        private readonly JVector _com;
        private readonly float _mass;
        private readonly bool _gravity;
        public readonly RawWheel[] Wheels;
        private readonly WheelCollider[] _colliders;
        private readonly List<(JVector dv, JVector dw)> _control = new();
        private readonly List<float> _wheelInputs = new();
        private JVector _lastVelocity, _lastAngular;
        private JQuaternion _lastOrientation;
        // the ray's filter skips this car's own shapes and what is not ground (one delegate, made once)
        private readonly DynamicTree.RayCastFilterPre _ground;

        public RawCar(VehicleController c, HashSet<IDynamicTreeProxy> notGround)
        {
            var rec = c.Rigidbody!.Record!;
            _rec = rec;
            Body = rec.Body!;
            _com = new JVector(rec.Com.X, rec.Com.Y, rec.Com.Z);
            _mass = c.Rigidbody.Mass;
            _gravity = c.Rigidbody.UseGravity;
            var inv = Quaternion.Inverse(c.Transform.Rotation);
            _colliders = c.wheels.Select(w => w.wheelCollider!).ToArray();
            Wheels = _colliders.Select(w => new RawWheel(w, inv, c.Transform.Position, _colliders.Length)).ToArray();
            (_lastVelocity, _lastAngular, _lastOrientation) = (Body.Velocity, Body.AngularVelocity, Body.Orientation);
            var self = Body;
            _ground = notGround.Count == 0
                ? p => p is not RigidBodyShape rs || rs.RigidBody != self
                : p => p is not RigidBodyShape rs || (rs.RigidBody != self && !notGround.Contains(p));
        }

        /// <summary>After a game step: what the controller added before it, in the car's frame, and what it set on the wheels.</summary>
        public void RecordControl()
        {
            JVector pre = new(_rec.PreVelocity.X, _rec.PreVelocity.Y, _rec.PreVelocity.Z);
            JVector preW = new(_rec.PreAngularVelocity.X, _rec.PreAngularVelocity.Y, _rec.PreAngularVelocity.Z);
            var back = JQuaternion.Conjugate(_lastOrientation);
            _control.Add((JVector.Transform(pre - _lastVelocity, back), JVector.Transform(preW - _lastAngular, back)));
            (_lastVelocity, _lastAngular, _lastOrientation) = (Body.Velocity, Body.AngularVelocity, Body.Orientation);
            foreach (var w in _colliders) { _wheelInputs.Add(w.MotorTorque); _wheelInputs.Add(w.BrakeTorque); _wheelInputs.Add(w.SteerAngle); }
        }

        public void ReplayControl(int step)
        {
            var (dv, dw) = _control[step];
            Body.Velocity += JVector.Transform(dv, Body.Orientation);
            Body.AngularVelocity += JVector.Transform(dw, Body.Orientation);
            int k = step * Wheels.Length * 3;
            foreach (var w in Wheels) { w.Motor = _wheelInputs[k++]; w.Brake = _wheelInputs[k++]; w.Steer = _wheelInputs[k++]; }
        }

        /// <summary>The wheels' step: suspension and drive per wheel, then the friction passes over all of them.</summary>
        public void Drive(World world, float dt, int frictionPasses)
        {
            var q = Body.Orientation;
            var origin = Body.Position - JVector.Transform(_com, q);
            var g = world.Gravity;
            foreach (var w in Wheels) w.Suspend(world, Body, origin, q, _mass, _ground, dt);
            var gStep = _gravity ? g * dt : JVector.Zero;
            for (int pass = 0; pass < frictionPasses; pass++)
                foreach (var w in Wheels) w.Friction(Body, dt, gStep);
        }

        public float Height() => Body.Position.Y - Program.Height(Body.Position.X, Body.Position.Z);
    }

    /// <summary>
    /// One wheel: a ray down the suspension; a spring carrying the wheel's share of the weight at its rest point, a
    /// damper and a bump stop; the motor's push along the ground within the grip; brake and side grip against the
    /// contact's motion, accumulated over passes inside the friction circle.
    /// </summary>
    private sealed class RawWheel
    {
        private readonly JVector _top;
        private readonly JQuaternion _rot;
        private readonly float _radius, _travel, _spring, _damper, _rest, _share, _lift, _damping;
        private readonly WheelFrictionCurve _fc, _sc;
        private float _last = -1f;
        public float Motor, Brake, Steer;
        public bool Grounded;
        // this step's contact, shared by the friction passes
        private JVector _point, _fwd, _side, _at;
        private float _gripF, _gripS, _sideGrip, _massF, _massS, _accF, _accS;

        public RawWheel(WheelCollider wc, Quaternion carInverse, Vector3 carPosition, int wheels)
        {
            var top = Vector3.Transform(wc.Transform.TransformPoint(wc.Center) - carPosition, carInverse);
            var rot = carInverse * wc.Transform.Rotation;
            (_top, _rot) = (new JVector(top.X, top.Y, top.Z), new JQuaternion(rot.X, rot.Y, rot.Z, rot.W));
            (_radius, _travel) = (wc.Radius, wc.SuspensionDistance);
            (_spring, _damper) = (wc.SuspensionSpring.Spring, wc.SuspensionSpring.Damper);
            _rest = _travel * Math.Clamp(wc.SuspensionSpring.TargetPosition, 0f, 1f);
            _share = 1f / wheels;
            _lift = wc.ForceAppPointDistance;
            _damping = wc.WheelDampingRate;
            (_fc, _sc) = (wc.ForwardFriction, wc.SidewaysFriction);
        }

        public void Suspend(World world, RigidBody body, JVector origin, JQuaternion q, float mass, DynamicTree.RayCastFilterPre ground, float dt)
        {
            _accF = _accS = 0f;
            var wheelRot = q * _rot;
            var top = origin + JVector.Transform(_top, q);
            var up = JVector.Transform(JVector.UnitY, wheelRot);
            float reach = _travel + _radius;
            Grounded = world.DynamicTree.RayCast(top, -up, reach, ground, null, out _, out var normal, out var dist);
            if (!Grounded) { _last = -1f; return; }
            normal = normal.LengthSquared() > 1e-20f ? JVector.Normalize(normal) : JVector.UnitY;
            _point = top - up * dist;
            float x = _travel - Math.Clamp(dist - _radius, 0f, _travel) + MathF.Max(0f, _radius - dist);
            float speed = _last < 0f ? 0f : (x - _last) / dt;
            _last = x;
            var g = world.Gravity;
            float gl = g.Length();
            float upness = gl > 1e-6f ? Math.Clamp(-JVector.Dot(up, g) / gl, 0f, 1f) : 0f;
            float force = mass * _share * gl * upness + _spring * (x - _rest) + _damper * speed;
            if (dist < _radius) force += _spring * 20f * (_radius - dist);
            force = MathF.Max(0f, force);
            _at = _point + up * _lift;
            Push(body, up * (force * dt), _at);

            float half = Steer * (MathF.PI / 360f);
            var steer = new JQuaternion(0f, MathF.Sin(half), 0f, MathF.Cos(half));
            var ahead = JVector.Transform(JVector.UnitZ, wheelRot * steer);
            ahead -= normal * JVector.Dot(ahead, normal);
            _fwd = ahead.LengthSquared() > 1e-8f ? JVector.Normalize(ahead) : JVector.Transform(JVector.UnitZ, q);
            _side = JVector.Normalize(JVector.Cross(normal, _fwd));
            _gripF = force * _fc.Evaluate(_fc.ExtremumSlip) * dt;
            _gripS = force * _sc.Evaluate(_sc.ExtremumSlip) * dt;
            var v = PointVelocity(body, _point);
            float vf = JVector.Dot(v, _fwd), vs = JVector.Dot(v, _side);
            float slipAngle = MathF.Atan2(MathF.Abs(vs), MathF.Max(MathF.Abs(vf), 0.5f));
            float rolling = Math.Clamp(MathF.Abs(vf) / 2f, 0f, 1f);
            _sideGrip = _gripS * (1f - rolling) + force * _sc.Evaluate(slipAngle) * dt * rolling;
            if (_fc.Stiffness > 0f || _sc.Stiffness > 0f)
            {
                _massF = EffectiveMass(body, mass, _point, _fwd);
                _massS = EffectiveMass(body, mass, _point, _side);
            }
            if (_fc.Stiffness > 0f && MathF.Abs(Motor) > 0f)
            {
                float drive = Motor / _radius * dt;
                float slip = _gripF > 1e-9f ? drive / _gripF : 0f;
                float applied = Math.Clamp(drive, -_gripF, _gripF);
                if (MathF.Abs(slip) > 1f) applied *= MathF.Max(_fc.AsymptoteValue / MathF.Max(1e-6f, _fc.ExtremumValue), 0f);
                Push(body, _fwd * applied, _at);
            }
        }

        public void Friction(RigidBody body, float dt, JVector gravityStep)
        {
            if (!Grounded || (_fc.Stiffness <= 0f && _sc.Stiffness <= 0f)) return;
            var v = PointVelocity(body, _point) + gravityStep;
            float pf = JVector.Dot(v, _fwd), ps = JVector.Dot(v, _side);
            float brakeMax = _fc.Stiffness <= 0f ? 0f : MathF.Min(_gripF, MathF.Abs(Brake) / _radius * dt + _damping * 0.1f * dt);
            float sideMax = _sc.Stiffness <= 0f ? 0f : _sideGrip;
            float newF = Math.Clamp(_accF - pf * _massF, -brakeMax, brakeMax);
            float newS = Math.Clamp(_accS - ps * _massS, -sideMax, sideMax);
            float lf = brakeMax > 1e-9f ? newF / MathF.Max(_gripF, 1e-9f) : 0f, ls = sideMax > 1e-9f ? newS / MathF.Max(_gripS, 1e-9f) : 0f;
            float len = MathF.Sqrt(lf * lf + ls * ls);
            if (len > 1f) { newF /= len; newS /= len; }
            float dF = newF - _accF, dS = newS - _accS;
            (_accF, _accS) = (newF, newS);
            if (dF != 0f || dS != 0f) Push(body, _fwd * dF + _side * dS, _at);
        }

        private static JVector PointVelocity(RigidBody b, JVector p) => b.Velocity + JVector.Cross(b.AngularVelocity, p - b.Position);

        private static JVector InverseInertiaWorld(RigidBody b, JVector v)
        {
            var q = b.Orientation;
            return JVector.Transform(JVector.Transform(JVector.Transform(v, JQuaternion.Conjugate(q)), b.InverseInertia), q);
        }

        private static void Push(RigidBody b, JVector impulse, JVector at)
        {
            b.Velocity += impulse * (1f / MathF.Max(1e-6f, b.Mass));
            b.AngularVelocity += InverseInertiaWorld(b, JVector.Cross(at - b.Position, impulse));
        }

        private static float EffectiveMass(RigidBody b, float mass, JVector at, JVector dir)
        {
            var rxn = JVector.Cross(at - b.Position, dir);
            float k = 1f / mass + JVector.Dot(rxn, InverseInertiaWorld(b, rxn));
            return k > 1e-9f ? 1f / k : mass;
        }
    }

    /// <summary>
    /// The contact filter a program on the library alone would write for this world: contacts with sensor shapes
    /// push nothing, and the library's triangle edge filter keeps bodies from catching on the terrain's inner edges.
    /// </summary>
    private sealed class RawFilter(HashSet<IDynamicTreeProxy> sensors) : INarrowPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter _edges = new();

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pa, ref JVector pb, ref JVector normal, ref float penetration)
        {
            if (sensors.Count > 0 && (sensors.Contains(a) || sensors.Contains(b))) return false;
            return _edges.Filter(a, b, ref pa, ref pb, ref normal, ref penetration);
        }
    }

    /// <summary>Whether every pair of layers the world's shapes are on collides (the raw side has no layer table).</summary>
    private static bool AllCollide(PhysicsWorld world)
    {
        var layers = world.World.RigidBodies.SelectMany(b => b.Shapes).Select(PhysicsWorld.ColliderOf).Where(c => c != null).Select(c => c!.GameObject.Layer).Distinct().ToArray();
        return layers.All(a => layers.All(b => !world.GetIgnoreLayerCollision(a, b)));
    }

    /// <summary>What the world holds that the raw side must treat as the game does: sensor shapes and shapes wheels don't stand on.</summary>
    private static (HashSet<IDynamicTreeProxy> sensors, HashSet<IDynamicTreeProxy> notGround) Sensors(World world)
    {
        var sensors = new HashSet<IDynamicTreeProxy>();
        var notGround = new HashSet<IDynamicTreeProxy>();
        foreach (var b in world.RigidBodies)
            foreach (var s in b.Shapes)
            {
                var c = PhysicsWorld.ColliderOf(s);
                if (c is null) continue;
                if (c.IsTrigger) { sensors.Add(s); notGround.Add(s); }
                else if (c.GameObject.Layer == Physics.IgnoreRaycastLayer) notGround.Add(s);
            }
        return (sensors, notGround);
    }

    /// <summary>
    /// The same world stepped by the physics library alone, from where the game's run started: the cars' bodies get
    /// ray wheels written straight against the library and the controllers' recorded decisions; a filter of its
    /// own stands in for the game's contact filters; nothing of the game's layer runs.
    /// </summary>
    private static double[] RawOnSameWorld(World world, List<BodyState> start, Dictionary<int, List<BodyState>> snapshots, RawCar[] cars, RigidBody[] props, HashSet<IDynamicTreeProxy> sensors,
        int frictionPasses, bool multi, out Ride ride)
    {
        var (narrow, broad) = (world.NarrowPhaseFilter, world.BroadPhaseFilter);
        world.NarrowPhaseFilter = new RawFilter(sensors);
        world.BroadPhaseFilter = null;
        foreach (var b in start) b.Restore();
        var samples = new double[Measured];
        double wheels = 0, maxCarsOff = 0, maxPropsOff = 0, sumCarsOff = 0;
        int resyncs = 0;
        ride = new Ride();
        try
        {
            for (int s = 0; s < WarmUp + Measured; s++)
            {
                if (snapshots.TryGetValue(s, out var game))
                {
                    double carsOff = 0, propsOff = 0;
                    foreach (var b in game)
                    {
                        float off = b.Resume();
                        if (b.Body.Tag is BodyRecord { Wheels.Count: > 0 }) carsOff = Math.Max(carsOff, off); else propsOff = Math.Max(propsOff, off);
                    }
                    (maxCarsOff, maxPropsOff) = (Math.Max(maxCarsOff, carsOff), Math.Max(maxPropsOff, propsOff));
                    sumCarsOff += carsOff; resyncs++;
                }
                foreach (var c in cars) c.ReplayControl(s); // the controllers' work, not timed in the game's figure either
                long t0 = Stopwatch.GetTimestamp();
                foreach (var c in cars) c.Drive(world, Dt, frictionPasses);
                long t1 = Stopwatch.GetTimestamp();
                world.Step(Dt, multi);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (s < WarmUp) continue;
                samples[s - WarmUp] = ms;
                wheels += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                AddTimings(RawTimings, world.DebugTimings.ToArray());
                ride.Add(cars, props);
            }
        }
        finally { (world.NarrowPhaseFilter, world.BroadPhaseFilter) = (narrow, broad); }
        Console.WriteLine($"  raw:  put back on the game's world every {Resync} steps, having drifted from it by then: cars at most {maxCarsOff:F3} m (mean of the worst {sumCarsOff / Math.Max(1, resyncs):F3} m), props at most {maxPropsOff:F3} m");
        Console.WriteLine($"  raw:  {cars.Sum(c => c.Wheels.Count(w => w.Grounded))}/{cars.Sum(c => c.Wheels.Length)} wheels on the ground at the end; {ride}; "
                          + $"phases (mean ms): wheels {wheels / Measured:F3}, world {samples.Average() - wheels / Measured:F3}");
        return samples;
    }

    /// <summary>What the measured steps held, the same way on both sides: cars' height above the terrain, wheels down, props awake.</summary>
    private sealed class Ride
    {
        private double _height, _awake, _carsAwake;
        private int _steps;

        public void Add(RawCar[] cars, RigidBody[] props)
        {
            _steps++;
            foreach (var c in cars) _height += c.Height() / cars.Length;
            _carsAwake += cars.Count(c => c.Body.IsActive);
            _awake += props.Count(p => p.IsActive);
        }

        public override string ToString()
            => $"over the measured steps: cars' mean height above the terrain {_height / _steps:F3} m, cars awake {_carsAwake / _steps:F1}, props awake {_awake / _steps:F1}/{Props}";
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
