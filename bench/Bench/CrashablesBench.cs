/*
 * Compares the game's frame and physics step times for tumbling props with those of a bare raylib
 * and Jitter2 counterpart. CrashablesBench.Run loads the yard, builds the heaps and computes one
 * push per prop; RawYard copies the props into a physics world of its own, and CrashablesFloor
 * takes one snapshot of what the engine draws. The blocks then alternate in the same window, game
 * first. One index ties it all together: the order of the props list is also the order of the
 * pushes, of the library's bodies and of the prop draws.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Raylib_cs;
using Zorq.App;
using Zorq.Engine;
using Zorq.Engine.Raylib;
using Zorq.Game;
using Zorq.Game.Content;
using Zorq.Game.World;
using EngineColor = Zorq.Engine.Color;
using EngineMesh = Zorq.Engine.Mesh;
using Texture2D = Zorq.Engine.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Zorq.Bench;

/// <summary>
/// 30 heaps of props (150 props: crate stacks of six and barrels of four) knocked over at once and tumbling, in the
/// 1280x720 window: the "CrashableYard" drive through the game's start-up, its heaps swapped for these, each one let
/// go by the car's prop collider and sent flying the same way each time; against a plain raylib-cs program with the
/// physics library alone doing the same work in the same window: a world of its own with the yard's ground, a box for
/// the car, and for each prop its box and its wider trigger box (a shape whose contacts are dropped), the same start
/// poses and pushes, stepped at the same fixed step from the frame's time; drawn with the game's scene shader, every
/// mesh the engine draws with DrawMesh (the props where the library's bodies are) and the HUD's panels and texts.
/// Alternating blocks: frame times, and the time of each physics step (the game's: its world step with everything the
/// game does round it).
/// </summary>
internal static class CrashablesBench
{
    /// <summary>
    /// Half the heaps are stacks of six and half are barrels of four, so 15 * 6 + 15 * 4 = 150
    /// props. Settle is the number of untimed frames between putting the props back and knocking
    /// them over.
    /// </summary>
    private const int Heaps = 30, Frames = 150, Blocks = 3, Settle = 20;

    public static int Run()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorq-bench-crashables-" + Guid.NewGuid().ToString("N"));
        var backend = new RaylibBackend(new RaylibWindowOptions { VSync = false });
        try
        {
            var ctx = new EngineContext(new EngineOptions { PersistentDataPath = dataDir, Headless = false });
            ctx.Log.WriteToConsole = true;
            ctx.Log.ConsoleLevel = LogLevel.Error;
            ctx.MakeCurrent();
            GameContent.RegisterAll();
            DeveloperStartScene.Name = "CrashableYard";
            var host = new WindowHost(ctx, backend);
            Startup.LoadFirstScene();
            int frames = 0;
            // Waits for the car to stand on four wheels, as the pushes and the library's car box
            // are taken from its position. After 3000 frames the bench goes on regardless.
            while (frames < 3000 && !(ActionPhaseLogic.instance?.currentActionPhaseCarStatus is { } status && status.GetGroundedWheels() == 4))
            {
                host.Step();
                frames++;
            }
            // With the frame rate cap and vertical sync off, a frame's time is the work done in it
            // and not a wait for the display.
            ctx.App.TargetFrameRate = 0;
            ctx.App.VSyncCount = 0;
            PerformanceManager.instance?.StopMeasurement();

            // the yard's own heaps give way to the bench's 30
            foreach (var heap in EngineObject.FindObjectsOfType<ZORQ_CrashableObject>().Select(p => p.Transform.Parent).Distinct().ToList())
                if (heap != null) EngineObject.Destroy(heap.GameObject);
            var parent = new GameObject("BenchHeaps").Transform;
            var kinds = new[] { HeapKind.CrateStack, HeapKind.Barrels };
            for (int i = 0; i < Heaps; i++)
            {
                int row = i / 6, col = i % 6;
                // Five rows of six heaps, with odd rows shifted half a column. For i = 7, row and
                // col are 1: x = -1.5 * 9 + 4.5 = -9, z = 14, and the angle is (23 + 41) % 60 - 30
                // = -26. The angles stay within -30 to 29 and are the same on each launch.
                var pose = WorldPose.At(new Vector3((col - 2.5f) * 9f + (row % 2) * 4.5f, 0, row * 14f), (row * 23 + col * 41) % 60 - 30);
                CrashableHeaps.Heap(kinds[i % 2], pose, parent, $"BenchHeap_{i:00}", counted: false, _ => 0f);
            }
            host.Run(host.FramesRun + 5);
            // Sorting by name and then by heap name gives the props a repeatable order, so a given
            // prop draws the same random numbers in each launch. The list must not be reordered
            // after this, since pushes and library bodies are matched to it by index.
            var props = EngineObject.FindObjectsOfType<ZORQ_CrashableObject_Connected>().OrderBy(p => p.GameObject.Name).ThenBy(p => p.Transform.Parent!.GameObject.Name).ToList();
            foreach (var p in props) p.minimunDistanceToRespawn = 1e8f; // the watch never puts them back meanwhile
            var car = ActionPhaseLogic.instance!.currentActionPhaseCarStatus!.carRigidbody!;
            // This collider both lets the props go and gives the library's car its size, so it has
            // to be a BoxCollider: RawYard casts it.
            var carProps = car.GetComponentsInChildren<Collider>().First(c => c.GameObject.Layer == GameLayers.PlayerCollisionLayer);

            // the pushes: away from the car and up, with a spin, the same every time
            var rng = new Random(7);
            // The fixed seed repeats the pushes between launches, and ToArray runs the query once:
            // enumerated again, it would draw new numbers and the game and the library would get
            // different pushes. The order of the NextDouble calls is part of the result too.
            var pushes = props.Select(p =>
            {
                var away = p.Transform.Position - car.Position;
                // Flattened before normalising, so the 4 to 8 m/s away from the car is horizontal
                // and the lift of 2 to 4 m/s comes from the second term alone.
                away.Y = 0;
                away = Vector3.Normalize(away);
                var v = away * (4f + (float)rng.NextDouble() * 4f) + new Vector3((float)rng.NextDouble() - 0.5f, 2f + (float)rng.NextDouble() * 2f, 0);
                var w = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * 8f;
                return (v, w);
            }).ToArray();

            // Both using objects are disposed when the try block is left, the floor first, and so
            // before the finally block disposes the backend whose window the floor's meshes and
            // textures were loaded in.
            using var raw = new RawYard(props, car, carProps, pushes);
            var fontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");
            using var floor = new CrashablesFloor(fontPath, raw);
            // Taken once, before the first block: the floor goes on drawing this set of meshes and
            // HUD items in all its frames.
            floor.Snapshot(ctx, props);

            var engineFrames = new List<double>();
            var engineSteps = new List<double>();
            var floorFrames = new List<double>();
            var floorSteps = new List<double>();
            // Sums over the blocks, divided by Blocks when printed. The division drops the
            // remainder: 149 + 150 + 150 = 449 prints as 149.
            int awake = 0, rawAwake = 0, released = 0, moved = 0, rawMoved = 0;
            var physics = PhysicsWorld.Current;
            for (int b = 0; b < Blocks; b++)
            {
                // the game: all back in place, then knocked over together
                foreach (var p in props)
                {
                    p.RepositionObject();
                    p.conditionFlag_goodAsNew = true;
                }
                // The untimed frames keep the cost of putting the props back out of the samples.
                host.Run(host.FramesRun + Settle);
                for (int i = 0; i < props.Count; i++)
                {
                    var p = props[i];
                    // Called directly with the car's collider, so that the props are let go
                    // together without the car having to touch them. The velocities are set
                    // afterwards, and so replace whatever the call leaves in the body.
                    p.TriggerEnterBehaviour(carProps);
                    var rb = p.rb!;
                    rb.UseGravity = true;
                    rb.Velocity = pushes[i].v;
                    rb.AngularVelocity = pushes[i].w;
                }
                // Counts the props the trigger call really let go; one that is still kinematic
                // would not fly, and the printed number would fall short of the prop count.
                released += props.Count(p => !p.rb!.IsKinematic);
                double lastStep = physics.LastStepSeconds;
                for (int f = 0; f < Frames; f++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    host.Step();
                    engineFrames.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    // a frame that ran a physics step has a new step time
                    if (physics.LastStepSeconds != lastStep) engineSteps.Add(physics.LastStepSeconds * 1000.0);
                    lastStep = physics.LastStepSeconds;
                    // Sampled once per block, at frame 75 of 150, as the library's count is below,
                    // to show whether both sides have a like number of bodies in motion.
                    if (f == Frames / 2) awake += props.Count(p => !p.rb!.IsKinematic && !p.rb.IsSleeping);
                }
                moved += props.Count(p => Vector3.Distance(p.Transform.Position, p.originalGlobalPosition) > 1f);

                // the floor: the same props from the same places with the same pushes
                raw.Knock();
                double carry = 0;
                long last = Stopwatch.GetTimestamp();
                for (int f = 0; f < Frames; f++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    // Real time is saved up and spent in fixed steps: a 50 ms frame runs two steps
                    // of 20 ms and carries 10 ms over. One frame adds at most a third of a second,
                    // and the loop below runs at most eight steps, so a slow frame cannot bring on
                    // an endless run of them.
                    carry += Math.Min(Stopwatch.GetElapsedTime(last, t0).TotalSeconds, 1.0 / 3.0);
                    last = t0;
                    for (int s = 0; s < 8 && carry >= RawYard.Dt; s++)
                    {
                        long s0 = Stopwatch.GetTimestamp();
                        raw.Step();
                        floorSteps.Add(Stopwatch.GetElapsedTime(s0).TotalMilliseconds);
                        carry -= RawYard.Dt;
                    }
                    floor.Frame(ctx, backend.ScreenWidth, backend.ScreenHeight);
                    // Measured from before the physics steps, so the floor's frame holds
                    // simulation and drawing, as the engine's does.
                    floorFrames.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    if (f == Frames / 2) rawAwake += raw.Awake;
                }
                rawMoved += raw.Moved;
            }
            Console.WriteLine($"crashables: {props.Count} props in {Heaps} heaps at {backend.ScreenWidth}x{backend.ScreenHeight}; let go by the car {released / Blocks}; awake half-way through a block: game {awake / Blocks}, library {rawAwake / Blocks}; more than 1 m from their places at its end: game {moved / Blocks}, library {rawMoved / Blocks}");
            Console.WriteLine($"crashables, floor (plain raylib, {floor.Draws} meshes, {floor.HudItems} HUD items): frame {Stats.Of(floorFrames)}");
            Console.WriteLine($"crashables, engine ({ctx.Rendering.Renderers.Count} renderers enabled): frame {Stats.Of(engineFrames)}");
            Console.WriteLine($"crashables, physics step, library alone ({raw.Bodies} bodies, {raw.Shapes} shapes): {Stats.Of(floorSteps)}");
            Console.WriteLine($"crashables, physics step, game ({physics.BodyCount} bodies): {Stats.Of(engineSteps)}");
            Console.WriteLine($"crashables: engine / floor frame {Stats.Of(engineFrames).Mean / Stats.Of(floorFrames).Mean:F2}x, game / library step {Stats.Of(engineSteps).Mean / Stats.Of(floorSteps).Mean:F2}x (means)");
            host.Shutdown();
        }
        finally
        {
            backend.Dispose();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        return 0;
    }
}

/// <summary>The yard in the physics library alone: ground, a box for the car, and each prop's box with its trigger box.</summary>
internal sealed class RawYard : IDisposable
{
    /// <summary>
    /// Seconds per step, 50 steps a second. The drag conversion in the constructor uses it too, so
    /// changing it changes the damping as well.
    /// </summary>
    public const float Dt = 0.02f;

    private readonly World _world = new() { SolveMode = SolveMode.Regular };
    /// <summary>
    /// Each body with its start pose, which Knock restores and Moved measures from. The index is
    /// that of the props list given to the constructor.
    /// </summary>
    private readonly List<(RigidBody body, JVector position, JQuaternion orientation)> _props = new();
    private readonly (Vector3 v, Vector3 w)[] _pushes;
    /// <summary>
    /// Shared with the contact filter, which gets this same set while it is still empty and sees
    /// the trigger shapes added later.
    /// </summary>
    private readonly HashSet<RigidBodyShape> _triggers = new();

    public int Bodies => _world.RigidBodies.Count;
    public int Shapes { get; private set; }
    public int Awake => _props.Count(p => p.body.IsActive);
    public int Moved => _props.Count(p => (p.body.Position - p.position).Length() > 1f);
    public IReadOnlyList<(RigidBody body, JVector position, JQuaternion orientation)> Props => _props;

    public RawYard(IReadOnlyList<ZORQ_CrashableObject_Connected> props, Rigidbody car, Collider carProps, (Vector3 v, Vector3 w)[] pushes)
    {
        _pushes = pushes;
        _world.NarrowPhaseFilter = new DropTriggers(_triggers);
        var ground = _world.CreateRigidBody();
        ground.AddShape(new BoxShape(400, 2, 400));
        // The ground box is 2 m high with its centre at -1, which puts its top at height 0.
        ground.Position = new JVector(0, -1, 0);
        ground.MotionType = MotionType.Static;
        Shapes++;
        var carBody = _world.CreateRigidBody();
        var box = ((BoxCollider)carProps).Size;
        carBody.AddShape(new BoxShape(box.X, box.Y, box.Z));
        // The centre goes half the box's height above the collider's transform: a box 1.2 m high
        // is centred 0.6 m up and stands on that point.
        carBody.Position = J(carProps.Transform.Position + Vector3.UnitY * box.Y * 0.5f);
        carBody.SetMassInertia(car.Mass);
        Shapes++;
        foreach (var p in props)
        {
            var colliders = p.GetComponents<BoxCollider>();
            var body = _world.CreateRigidBody();
            foreach (var c in colliders)
            {
                var shape = new BoxShape(c.Size.X, c.Size.Y, c.Size.Z);
                // The wrapper moves the box to the collider's centre, relative to the body.
                // Preserve leaves mass and inertia alone while shapes are added; the mass is set
                // once, after the loop.
                body.AddShape(new TransformedShape(shape, J(c.Center)), MassInertiaUpdateMode.Preserve);
                // The filter is handed the shape attached to the body, which is the wrapper and
                // not the inner box, so the wrapper is what the set must hold.
                if (c.IsTrigger) _triggers.Add((RigidBodyShape)body.Shapes[^1]);
                Shapes++;
            }
            body.SetMassInertia(p.rb!.Mass);
            body.Friction = 0.6f;
            // the game's drag as the library's damping per step
            body.Damping = (p.rb.Drag * Dt, p.rb.AngularDrag * Dt);
            // The original pose, not the present one, so that the library starts from the places
            // the game's props are put back to.
            var at = J(p.originalGlobalPosition);
            var q = new JQuaternion(p.originalGlobalRotation.X, p.originalGlobalRotation.Y, p.originalGlobalRotation.Z, p.originalGlobalRotation.W);
            body.Position = at;
            body.Orientation = q;
            // Kinematic bodies are not pulled down by gravity, so the props keep their places
            // until the first Knock.
            body.MotionType = MotionType.Kinematic;
            _props.Add((body, at, q));
        }
    }

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>Every prop back at its start and sent flying with its push.</summary>
    public void Knock()
    {
        for (int i = 0; i < _props.Count; i++)
        {
            var (body, at, q) = _props[i];
            // The props are kinematic before the first block, and without this they would not
            // respond to gravity and contacts.
            body.MotionType = MotionType.Dynamic;
            body.Position = at;
            body.Orientation = q;
            body.Velocity = J(_pushes[i].v);
            body.AngularVelocity = J(_pushes[i].w);
            // Bodies that came to rest in the block before may be asleep; waking them makes the
            // new velocities count.
            body.SetActivationState(true);
        }
    }

    public void Step() => _world.Step(Dt, true);

    public void Dispose() => _world.Clear();

    private sealed class DropTriggers(HashSet<RigidBodyShape> triggers) : INarrowPhaseFilter
    {
        /// <summary>
        /// False drops the contact. One trigger among the two shapes is enough: a crate inside
        /// another's trigger box gives no contact there, while the two solid boxes still collide.
        /// </summary>
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
            => !triggers.Contains(shapeA) && !triggers.Contains(shapeB);
    }
}

/// <summary>
/// The floor of the bench: what the engine draws, taken once (the enabled renderers and the HUD's graphics), drawn
/// with the game's scene shader by DrawMesh, the props where the library's bodies are.
/// </summary>
internal sealed unsafe class CrashablesFloor : IDisposable
{
    private readonly FloorShader _shader = new();
    private readonly RawYard _raw;
    /// <summary>
    /// Keyed by object identity, so a mesh shared by many props is uploaded once and freed once.
    /// </summary>
    private readonly Dictionary<EngineMesh, Raylib_cs.Mesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, Raylib_cs.Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Raylib_cs.Mesh mesh, EngineColor color, Raylib_cs.Texture2D? texture, Matrix4x4 world)> _draws = new();
    /// <summary>
    /// The last field is an index into RawYard.Props. No matrix is kept here, as Frame works it out
    /// from the body each time.
    /// </summary>
    private readonly List<(Raylib_cs.Mesh mesh, EngineColor color, Raylib_cs.Texture2D? texture, int prop)> _propDraws = new();
    /// <summary>
    /// A null text marks a panel, drawn as a plain rectangle; an empty text is a label with nothing
    /// to draw.
    /// </summary>
    private readonly List<(Rect rect, EngineColor color, string? text, float size)> _hud = new();
    private readonly List<UIDrawItem> _scratch = new();
    private readonly Font _font;
    private Camera? _camera;

    public int Draws => _draws.Count + _propDraws.Count;
    public int HudItems => _hud.Count;

    public CrashablesFloor(string fontPath, RawYard raw)
    {
        _raw = raw;
        // Needs an open window, because raylib puts the font's glyphs into a texture. They are
        // rasterised at 64 pixels and scaled to each label's size when drawn.
        _font = RL.LoadFontEx(fontPath, 64, null, 0);
        RL.SetTargetFPS(0);
    }

    /// <summary>
    /// Adds to the lists without clearing them, so a second call would draw everything twice. The
    /// props must come in the order RawYard got them.
    /// </summary>
    public void Snapshot(EngineContext ctx, IReadOnlyList<ZORQ_CrashableObject_Connected> props)
    {
        _camera = Camera.main;
        var index = new Dictionary<Zorq.Engine.Transform, int>();
        for (int i = 0; i < props.Count; i++) index[props[i].Transform] = i;
        foreach (var r in ctx.Rendering.Renderers)
        {
            if (!r.IsVisible || r.DrawnMesh is not { VertexCount: > 0 } mesh) continue;
            var material = r.SharedMaterial;
            Raylib_cs.Texture2D? tex = material?.MainTexture is Texture2D t ? Texture(t) : null;
            // A renderer belongs to a prop if it sits on the prop's own transform, and then
            // follows the library's body. Any other keeps the world matrix it has now, even if its
            // object moves later.
            if (index.TryGetValue(r.Transform, out int prop)) _propDraws.Add((Mesh(mesh), material?.Color ?? EngineColor.white, tex, prop));
            else _draws.Add((Mesh(mesh), material?.Color ?? EngineColor.white, tex, r.Transform.LocalToWorldMatrix));
        }
        var screen = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        foreach (var canvas in ctx.Rendering.Canvases)
        {
            if (!canvas.IsRootCanvas) continue;
            // Emptied for each canvas, or the items of the one before would be added to the HUD
            // list again.
            _scratch.Clear();
            canvas.CollectGraphics(_scratch, screen);
            foreach (var item in _scratch)
                _hud.Add(item.Graphic is TextLabel l ? (item.ScreenRect, l.Color, l.Text, l.FontSize * item.Scale) : (item.ScreenRect, item.Graphic.Color, null, 0f));
        }
    }

    private Raylib_cs.Mesh Mesh(EngineMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var m)) _meshes[mesh] = m = Floor.UploadMesh(mesh);
        return m;
    }

    private Raylib_cs.Texture2D Texture(Texture2D t)
    {
        if (_textures.TryGetValue(t, out var g)) return g;
        // The pixels are pinned only for the upload: the texture has its own copy on the graphics
        // card, so the pointer is not needed afterwards.
        fixed (byte* px = t.RawData)
        {
            var image = new Raylib_cs.Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            g = RL.LoadTextureFromImage(image);
        }
        _textures[t] = g;
        return g;
    }

    public void Frame(EngineContext ctx, int width, int height)
    {
        var cam = _camera;
        RL.BeginDrawing();
        RL.ClearBackground(RaylibConvert.Color(ctx.Rendering.Settings.FogColor));
        // Without a live camera the 3D view is left out, but the HUD is still drawn and the frame
        // still ends properly.
        if (cam is not null && !cam.IsDestroyed)
        {
            // The cast keeps the aspect ratio fractional: 1280 / 720 is 1.78, where whole numbers
            // would give 1.
            FloorShader.BeginWorld(Camera.Perspective(cam.FieldOfView, width / (float)height, cam.NearClipPlane, cam.FarClipPlane), cam.ViewMatrix);
            var s = ctx.Rendering.Settings;
            var light = ctx.Rendering.MainLight;
            _shader.SetScene(light?.Direction ?? -Vector3.UnitY, new Vector3(1.1f), new Vector3(s.AmbientLight.r, s.AmbientLight.g, s.AmbientLight.b),
                cam.Transform.Position, s.FogColor, s.FogStartDistance, s.FogEndDistance);
            foreach (var (mesh, color, texture, world) in _draws) _shader.Draw(mesh, color, texture, world);
            var props = _raw.Props;
            foreach (var (mesh, color, texture, prop) in _propDraws)
            {
                var body = props[prop].body;
                var o = body.Orientation;
                var p = body.Position;
                // Rotation comes first and translation second, so a mesh turns about its own
                // origin before it is moved. No scale is applied, so prop meshes are drawn at
                // their own size.
                var world = Matrix4x4.CreateFromQuaternion(new Quaternion(o.X, o.Y, o.Z, o.W)) * Matrix4x4.CreateTranslation(p.X, p.Y, p.Z);
                _shader.Draw(mesh, color, texture, world);
            }
            FloorShader.EndWorld();
        }
        foreach (var (rect, color, text, size) in _hud)
        {
            var c = RaylibConvert.Color(color);
            // HUD rectangles count y upwards from the bottom and raylib counts downwards from the
            // top. With a height of 720, a panel from y = 20 to yMax = 70 is drawn at 720 - 70 =
            // 650.
            if (text is null) RL.DrawRectangle((int)rect.x, (int)(height - rect.yMax), (int)rect.width, (int)rect.height, c);
            else if (text.Length > 0) RL.DrawTextEx(_font, text, new Vector2(rect.x, height - rect.yMax), size, 0, c);
        }
        // Shows the finished picture, so the time of the buffer swap is part of the floor's frame.
        RL.EndDrawing();
    }

    public void Dispose()
    {
        // Freed through the caches and not the draw lists, where the same mesh or texture can
        // appear many times and would be freed more than once.
        foreach (var m in _meshes.Values) RL.UnloadMesh(m);
        foreach (var t in _textures.Values) RL.UnloadTexture(t);
        RL.UnloadFont(_font);
        _shader.Dispose();
    }
}
