using System.Diagnostics;
using System.Numerics;
using Zorq.App;
using Zorq.Engine;
using Zorq.Engine.Raylib;
using Zorq.Game;
using Zorq.Game.Vehicle;
using Zorq.Game.World;

namespace Zorq.Bench;

/// <summary>
/// The open-world drive headless, frame by frame, with where each frame's time went: the drive's start until the
/// car stands on the ground, then the car driven along a road over the forest-desert border (the desert streams
/// in, the forest goes) and on into the desert. Each frame is split into the physics steps (bringing bodies and
/// shapes up to date, the rest of the step), the frame and late updates, the drawing stand-in, and the end of the
/// frame (destruction, scene loads and unloads). The slowest frames are listed with what happened in them. Frames
/// are stepped no faster than 60 a second, as the game runs them. With a window (--window, needs a display) the same
/// drive runs through the game's start-up in the real window, drawn, and the GPU copies the renderer holds are
/// counted frame by frame.
/// </summary>
internal static class StreamingBench
{
    private const float GoalMs = 50f, TileGoalMs = 2f;

    public static int Run(int runs, bool window = false)
    {
        var starts = new List<double>();
        var worst = new List<double>();
        var p99 = new List<double>();
        var tiles = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            Console.WriteLine($"-- run {run + 1} of {runs}, load average {Program.Load()}");
            var r = Once(window);
            starts.Add(r.StartWorst);
            worst.Add(r.StreamWorst);
            p99.Add(r.StreamP99);
            tiles.Add(r.TileWorst);
        }
        static string M(List<double> v) => $"median {Median(v):F1} ms, worst {v.Max():F1} ms";
        Console.WriteLine($"over {runs} runs: drive start, slowest frame: {M(starts)}");
        Console.WriteLine($"over {runs} runs: over the border, slowest frame: {M(worst)} (goal: at most {GoalMs:0} ms) -> {(worst.Max() <= GoalMs ? "met" : "NOT met")}");
        Console.WriteLine($"over {runs} runs: over the border, p99 frame: {M(p99)}");
        Console.WriteLine($"over {runs} runs: slowest frame that switched collider tiles on, main-thread physics sync: {M(tiles)} (goal: well under {TileGoalMs:0} ms)");
        return 0;
    }

    private static double Median(List<double> v)
    {
        var s = v.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private readonly record struct Result(double StartWorst, double StreamWorst, double StreamP99, double TileWorst);

    /// <summary>One frame's split, in milliseconds, and what happened in it.</summary>
    private sealed record Frame(int Index, double Total, double Cpu, double Gc, double Sync, double Leaving, double Step, double Update, double Render, double End, int Steps, int Bodies, int TilesOn, int GpuFreed, string Note)
    {
        public override string ToString()
            => $"frame {Index,5}: {Total,6:F2} ms (main thread on a core {Cpu,6:F2} ms) = physics sync {Sync,6:F2} (bodies leaving {Leaving,5:F2}) + step {Step,5:F2} ({Steps}) + updates {Update,5:F2} + render {Render,5:F2} + end of frame {End,6:F2}; {Bodies} bodies{Note}";
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>
    /// The time the calling thread has run on a core, in milliseconds (NaN where the system does not tell): a frame
    /// much longer than this waited for a core (a loaded machine) or for a lock.
    /// </summary>
    private static double ThreadCpuMs()
    {
        const int ThreadCpuClock = 3;
        try { return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN; }
        catch (DllNotFoundException) { return double.NaN; }
        catch (EntryPointNotFoundException) { return double.NaN; }
    }

    /// <summary>The engine the drive runs in: headless, or the game's window.</summary>
    private sealed class BenchHost : IDisposable
    {
        private readonly HeadlessHost? _headless;
        private readonly WindowHost? _window;
        private readonly RaylibBackend? _backend;
        private readonly string? _dataDir;

        public BenchHost(bool window)
        {
            if (window)
            {
                _dataDir = Path.Combine(Path.GetTempPath(), "zorq-bench-streaming-" + Guid.NewGuid().ToString("N"));
                _backend = new RaylibBackend(new RaylibWindowOptions { VSync = false });
                Context = new EngineContext(new EngineOptions { PersistentDataPath = _dataDir, Headless = false });
                Context.MakeCurrent();
                _window = new WindowHost(Context, _backend);
            }
            else
            {
                _headless = new HeadlessHost();
                Context = _headless.Context;
            }
            Context.Log.WriteToConsole = true;
            Context.Log.ConsoleLevel = LogLevel.Error;
        }

        public EngineContext Context { get; }
        /// <summary>GPU copies of meshes the window holds (-1 headless).</summary>
        public int GpuMeshes => _backend?.GpuMeshCount ?? -1;

        public void Start()
        {
            if (_window is null) { _headless!.LoadScene(GameContent.StartScene); return; }
            Startup.LoadFirstScene();
        }

        public void Step()
        {
            if (_headless != null) _headless.Step();
            else _window!.Step();
        }

        public void Dispose()
        {
            _headless?.Dispose();
            _backend?.Dispose();
            if (_dataDir != null) try { Directory.Delete(_dataDir, true); } catch (IOException) { }
        }
    }

    private static Result Once(bool window)
    {
        using var host = new BenchHost(window);
        GameContent.RegisterAll();
        DeveloperStartScene.Name = nameof(Scenes.LV_02Game);
        var probe = new Probe(host.Context);

        // the drive's start: from the start scene until the car stands on the ground
        host.Start();
        var start = new List<Frame>();
        var clock = Stopwatch.StartNew();
        while (start.Count < 3000 && !(ActionPhaseLogic.instance?.currentActionPhaseCarStatus is { } s && s.GetGroundedWheels() == 4))
            start.Add(probe.Frame(host, start.Count));
        Console.WriteLine($"drive start: {start.Count} frames, {clock.ElapsedMilliseconds} ms to the car on the ground; slowest frames:");
        foreach (var f in start.OrderByDescending(f => f.Total).Take(4)) Console.WriteLine("  " + f);
        double startWorst = start.Max(f => f.Total);
        if (window)
        {
            // the bench paces the frames itself, and the quality profile stays put while it measures
            host.Context.App.TargetFrameRate = 0;
            host.Context.App.VSyncCount = 0;
            PerformanceManager.instance?.StopMeasurement();
        }

        // the car driven along a road over the border into the desert
        var phase = ActionPhaseLogic.instance!;
        var rb = phase.PlayerCar!.GetComponent<Rigidbody>()!;
        var input = phase.currentCarInput!;
        foreach (var b in EngineObject.FindObjectsOfType<ZORQ_PedalsControl>()) b.Enabled = false;
        foreach (var b in EngineObject.FindObjectsOfType<ZORQ_SteerControl>()) b.Enabled = false;
        var (road, crossing) = BorderRoad();
        var at = road.SampleAt(MathF.Max(road.TrimStart + 2f, crossing - 90f));
        var lane = at.Position + at.Right * road.Profile.LaneOffset(0);
        phase.RespawnCar(lane + Vector3.UnitY * 0.4f, MathUtil.LookRotation(at.Tangent, Vector3.UnitY));
        // settle there with the colliders round it (a respawn, not the streaming, is what those frames cost)
        for (int i = 0; i < 240; i++) probe.Frame(host, -1);
        rb.Velocity = at.Tangent * 12f;

        var drive = new List<Frame>();
        bool loadedSeen = false;
        int loadedAt = -1, after = 0;
        ManagerScenes.AdditiveSyncSceneLoaded += sc => loadedSeen |= sc == Scenes.LA_02_SceneDESERT;
        float lowest = float.MaxValue;
        // in the window, on until the GPU copies of the forest's meshes have been released
        int gpuPeak = 0;
        bool Released() => !window || (gpuPeak > 0 && host.GpuMeshes < gpuPeak - 20);
        while (drive.Count < 60 * 60 && (after < 600 || (!Released() && after < 1500)))
        {
            var p = rb.Transform.Position;
            float d = Nearest(road, p) + 12f;
            var ahead = road.SampleAt(MathF.Min(d, road.Length - road.TrimEnd - 1f));
            var to = ahead.Position + ahead.Right * road.Profile.LaneOffset(0) - p;
            float angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(rb.Transform.Forward, to), Vector3.UnitY), Vector3.Dot(rb.Transform.Forward, to));
            input.Steer_Update(Math.Clamp(angle * 2f, -1f, 1f));
            input.Gas_Update(rb.Velocity.Length() < 16f ? 0.7f : 0f);
            input.Brake_Update(0f);
            drive.Add(probe.Frame(host, drive.Count));
            if (loadedSeen && loadedAt < 0) loadedAt = drive.Count;
            if (loadedSeen) after++;
            if (after > 60) gpuPeak = Math.Max(gpuPeak, host.GpuMeshes);
            if (WorldCache.World.Ground.TryGetGround(p.X, p.Z, out var g)) lowest = MathF.Min(lowest, p.Y - g.Point.Y);
        }
        var totals = drive.Select(f => f.Total).Order().ToArray();
        double p99 = totals[Math.Min(totals.Length - 1, (int)(totals.Length * 0.99))];
        Console.WriteLine($"over the border: {drive.Count} frames, desert announced at frame {loadedAt}, car at {rb.Transform.Position}, lowest above the ground {lowest:F2} m, time scale {Time.timeScale}");
        Console.WriteLine($"over the border: frame p50 {totals[totals.Length / 2]:F2} ms, p99 {p99:F2} ms, max {totals[^1]:F2} ms, "
                          + $"{totals.Count(t => t > GoalMs)} over {GoalMs:0} ms, {totals.Count(t => t > 16.7)} over 16.7 ms; slowest frames:");
        foreach (var f in drive.OrderByDescending(f => f.Total).Take(8)) Console.WriteLine("  " + f);
        var collected = drive.Where(f => f.Gc > 0).ToList();
        Console.WriteLine($"over the border: {collected.Count} frames held by the garbage collector, {collected.Sum(f => f.Gc):F1} ms in all, "
                          + $"the longest {(collected.Count > 0 ? collected.Max(f => f.Gc) : 0):F1} ms");
        foreach (var f in drive.Where(f => f.GpuFreed > 0)) Console.WriteLine("  GPU copies released: " + f);
        Console.WriteLine("over the border: the frames of the sector change:");
        int first = drive.FindIndex(f => f.Note.Contains("unloaded"));
        for (int i = Math.Max(0, first); first >= 0 && i < Math.Min(drive.Count, loadedAt + 3); i++)
            if (drive[i].Note.Length > 0 || drive[i].Total > 5) Console.WriteLine("  " + drive[i]);
        var tileFrames = drive.Where(f => f.TilesOn > 0 && !f.Note.Contains("loaded")).ToList();
        double tileWorst = tileFrames.Count > 0 ? tileFrames.Max(f => f.Sync) : 0;
        Console.WriteLine($"collider tiles switched on while driving: {tileFrames.Count} frames; physics sync in those frames: "
                          + (tileFrames.Count > 0 ? $"median {Median(tileFrames.Select(f => f.Sync).ToList()):F2} ms, worst {tileWorst:F2} ms" : "none"));
        return new Result(startWorst, totals[^1], p99, tileWorst);
    }

    /// <summary>A road that crosses the forest-desert border away from the corners, and where along it it does.</summary>
    private static (Road road, float crossing) BorderRoad()
    {
        float x = WorldSectors.Size;
        foreach (var road in WorldCache.World.Roads.Roads)
        {
            var s = road.Samples;
            for (int i = 0; i + 1 < s.Length; i++)
            {
                if (s[i].Position.X >= x || s[i + 1].Position.X < x) continue;
                if (s[i].Position.Z < 150f || s[i].Position.Z > WorldSectors.Size - 150f) continue;
                if (s[i].Distance < 100f || road.OnBridge(s[i].Distance)) continue;
                if (WorldSectors.ZoneAt(s[i].Position.X - 70f, s[i].Position.Z) != Zone.Forest) continue;
                return (road, s[i].Distance);
            }
        }
        throw new InvalidOperationException("No road crosses the border.");
    }

    private static float Nearest(Road road, Vector3 p)
    {
        float best = float.MaxValue, at = 0f;
        foreach (var s in road.Samples)
        {
            float d = Vector2.DistanceSquared(new Vector2(s.Position.X, s.Position.Z), new Vector2(p.X, p.Z));
            if (d < best) { best = d; at = s.Distance; }
        }
        return at;
    }

    /// <summary>Clocks the phases of each frame through the loop's backend and physics hooks.</summary>
    private sealed class Probe : IPlatformBackend, IPhysicsStepper
    {
        private readonly EngineContext _ctx;
        private readonly IPlatformBackend _backend;
        private readonly PhysicsWorld _physics;
        private long _polled, _physicsEnd, _renderStart, _renderEnd, _endFrame;
        private double _sync, _leavingMs, _step;
        private int _steps, _tilesSwitched;
        private long _lastFrame;

        public Probe(EngineContext ctx)
        {
            _ctx = ctx;
            _backend = ctx.Loop.Backend;
            _physics = PhysicsWorld.For(ctx);
            ctx.Loop.Backend = this;
            ctx.Loop.Physics = this;
        }

        public Frame Frame(BenchHost host, int index)
        {
            var before = SceneNames();
            int gpuBefore = host.GpuMeshes;
            int tilesBefore = TilesOn();
            _sync = _leavingMs = _step = 0; _steps = 0;
            var pause0 = GC.GetTotalPauseDuration();
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;
            double cpu0 = ThreadCpuMs();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            double cpu = ThreadCpuMs() - cpu0;
            var pause = (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds;
            // frames at the game's pace, so work the game does in the background keeps the pace it would have
            while (Stopwatch.GetElapsedTime(_lastFrame).TotalMilliseconds < 1000.0 / 60) Thread.Sleep(1);
            _lastFrame = Stopwatch.GetTimestamp();
            var after = SceneNames();
            string note = "";
            if (pause > 0.5)
                note += $"; garbage collection {pause:F1} ms (gen {(GC.CollectionCount(2) > gen2 ? 2 : GC.CollectionCount(1) > gen1 ? 1 : GC.CollectionCount(0) > gen0 ? 0 : -1)})";
            foreach (var s in after.Except(before)) note += $"; {s} loaded";
            foreach (var s in before.Except(after)) note += $"; {s} unloaded";
            // tiles are switched in the late update; their shapes are built at the next physics step
            int builtOn = Math.Max(0, _tilesSwitched);
            if (_tilesSwitched != 0) note += $"; {_tilesSwitched:+0;-0} collider tiles last frame";
            if (host.GpuMeshes != gpuBefore) note += $"; GPU meshes {host.GpuMeshes - gpuBefore:+0;-0} (now {host.GpuMeshes})";
            if (_physics.LeavingBodyCount > 0) note += $"; {_physics.LeavingBodyCount} bodies still leaving the physics world";
            int tilesAfter = TilesOn();
            _tilesSwitched = tilesAfter - tilesBefore;
            if (_physicsEnd < _polled) _physicsEnd = _polled;
            return new Frame(index, Ms(t0, t1), cpu, pause, _sync, _leavingMs, _step, Ms(_physicsEnd, _renderStart), Ms(_renderStart, _renderEnd), Ms(_endFrame, t1),
                _steps, _physics.BodyCount, builtOn, Math.Max(0, gpuBefore - host.GpuMeshes), note);
        }

        private HashSet<string> SceneNames() => _ctx.Scenes.Loaded.Select(s => s.Name).ToHashSet();

        /// <summary>Tiles whose colliders are on, over every world part loaded.</summary>
        private static int TilesOn()
        {
            int n = 0;
            foreach (var c in EngineObject.FindObjectsOfType<WorldChunkCulling>()) n += c.CollidersOnCount;
            return n;
        }

        public void PollInput(InputState input) { _backend.PollInput(input); _polled = _physicsEnd = Stopwatch.GetTimestamp(); }
        public void Render(EngineContext ctx) { _renderStart = Stopwatch.GetTimestamp(); _backend.Render(ctx); _renderEnd = Stopwatch.GetTimestamp(); }
        public void EndFrame(EngineContext ctx) { _backend.EndFrame(ctx); _endFrame = Stopwatch.GetTimestamp(); }

        public void Step(float dt)
        {
            long t0 = Stopwatch.GetTimestamp();
            ((IPhysicsStepper)_physics).Step(dt);
            var phases = _physics.LastPhaseMilliseconds;
            _sync += phases.sync;
            _leavingMs += _physics.LastLeavingMilliseconds;
            _step += (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency - phases.sync;
            _steps++;
            _physicsEnd = Stopwatch.GetTimestamp();
        }

        public void AfterSteps(float alpha) => ((IPhysicsStepper)_physics).AfterSteps(alpha);
    }
}
