using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Zorq.App;
using Zorq.Engine;
using Zorq.Engine.Raylib;
using Zorq.Game;

namespace Zorq.Bench;

/// <summary>
/// Frame-cost figures (not a test). Without options: the engine kernel in the headless host with 10,000 active
/// components that each work a little in Update and a few hundred running routines. With --window: the frame
/// time of the window on the first scene (needs a display). With --ui (and --window): the UI screen of <see cref="UIBench"/>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
#if DEBUG
        Console.WriteLine("note: a Debug build; run with -c Release for real figures");
#endif
        // the UI screen carries 50 running tweens, as the menu's screens do
        UIBench.Extras.Add(root => TweenBench.AddRunningTweens(root));
        if (args.Contains("--ui")) return UIBench.Run(args.Contains("--window"));
        if (args.Contains("--window")) return WindowBench();
        if (args.Contains("--tweens")) { TweenBench.Run(); return 0; }
        KernelBench();
        return 0;
    }

    // ---- kernel --------------------------------------------------------------------------------------------

    private sealed class Worker : Behaviour
    {
        public float Phase;
        public float Value;
        public bool Moves;

        protected override void Update()
        {
            Phase += Time.deltaTime;
            Value = Value * 0.9f + MathF.Sin(Phase) * 0.1f;
            if (Moves) Transform.LocalPosition += new Vector3(0, Value * 0.001f, 0);
        }
    }

    private sealed class RoutineOwner : Behaviour
    {
        public bool UseSeconds;
        public int Ticks;

        protected override void Start() => StartRoutine(UseSeconds ? EverySecondTenth() : EveryFrame());

        private IEnumerator EveryFrame()
        {
            while (true) { Ticks++; yield return null; }
        }

        private IEnumerator EverySecondTenth()
        {
            while (true) { Ticks++; yield return new WaitForSeconds(0.1f); }
        }
    }

    private static void KernelBench()
    {
        const int Components = 10_000, Routines = 400, WarmUp = 300, Measured = 2000;
        using var host = new HeadlessHost(frameDelta: 1f / 60f);
        // 2,500 little trees of four objects (a root and three children), one worker on each object
        for (int i = 0; i < Components / 4; i++)
        {
            var root = new GameObject("w" + i);
            root.AddComponent<Worker>().Moves = i % 10 == 0;
            for (int c = 0; c < 3; c++)
            {
                var child = new GameObject("c");
                child.Transform.SetParent(root.Transform, false);
                child.AddComponent<Worker>().Phase = c;
            }
        }
        for (int i = 0; i < Routines; i++)
            new GameObject("r" + i).AddComponent<RoutineOwner>().UseSeconds = i % 2 == 1;

        host.Step(WarmUp);
        var samples = new double[Measured];
        int gc0 = GC.CollectionCount(0);
        for (int i = 0; i < Measured; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        int gcs = GC.CollectionCount(0) - gc0;

        Console.WriteLine($"kernel: {host.Context.Loop.RunningBehaviourCount} running components, {host.Context.Loop.RoutineCount} routines, {Measured} frames after {WarmUp} warm-up");
        Print("kernel frame", samples);
        Console.WriteLine($"kernel: gen-0 collections during the run: {gcs}");
    }

    // ---- window --------------------------------------------------------------------------------------------

    private static int WindowBench()
    {
        const int WarmUp = 60, Measured = 600;
        if (!DisplayProbe.CanOpenDisplay(out var why))
        {
            Console.Error.WriteLine($"bench: no display ({why}); run under xvfb-run for the window figures.");
            return 2;
        }
        var dataDir = Path.Combine(Path.GetTempPath(), "zorq-bench-" + Guid.NewGuid().ToString("N"));
        var ctx = new EngineContext(new EngineOptions { PersistentDataPath = dataDir, Headless = false });
        ctx.Log.WriteToConsole = true;
        ctx.App.VSyncCount = 0; // measure the frame, not the display's refresh
        ctx.MakeCurrent();
        GameContent.RegisterAll();
        var backend = new RaylibBackend(new RaylibWindowOptions { VSync = false });
        var samples = new double[Measured];
        string scene;
        using (var host = new WindowHost(ctx, backend))
        {
            scene = Startup.LoadFirstScene();
            host.Run(WarmUp);
            // start-up caps the game at 60 frames a second and adapts the quality profile: measure one profile, uncapped
            ctx.App.TargetFrameRate = 0;
            ctx.App.VSyncCount = 0;
            PerformanceManager.instance?.StopMeasurement();
            Console.WriteLine($"window: quality profile '{PerformanceManager.instance?.actualProfile?.nameId ?? "none"}'");
            for (int i = 0; i < Measured; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                if (!host.Step()) break;
                samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            Console.WriteLine($"window: scene '{scene}', {backend.ScreenWidth}x{backend.ScreenHeight}, {ctx.Rendering.Renderers.Count} renderers, "
                              + $"{backend.GpuUploads} GPU uploads in {host.FramesRun} frames, focused={ctx.App.IsFocused}");
            host.Shutdown();
        }
        Print("window frame", samples);
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return 0;
    }

    internal static void Print(string what, double[] samples)
    {
        var sorted = samples.OrderBy(x => x).ToArray();
        double mean = samples.Average();
        double p50 = sorted[(int)(sorted.Length * 0.50)], p95 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];
        Console.WriteLine($"{what}: mean {mean:F3} ms, p50 {p50:F3} ms, p95 {p95:F3} ms, max {sorted[^1]:F3} ms");
    }
}
