using System.Diagnostics;
using Zorq.App;
using Zorq.Engine;
using Zorq.Engine.Raylib;
using Zorq.Game;

namespace Zorq.Bench;

/// <summary>
/// The window figures, in one process and one 1280x720 window: the steady menu of the real game (frame time and
/// bytes allocated per frame), then the driving stand-in drawn by the floor and by the engine in alternating
/// blocks of frames, with all of it in view and with half of it out of view.
/// </summary>
internal static class WindowBench
{
    /// <summary>
    /// WarmUp is the total for one view and is shared out over the blocks: 60 / 3 gives 20 untimed
    /// frames before each block of 100. Three blocks give 300 samples a side, which is the capacity
    /// the sample lists are created with.
    /// </summary>
    private const int WarmUp = 60, Block = 100, Blocks = 3;

    public static int Run()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorq-bench-" + Guid.NewGuid().ToString("N"));
        var backend = new RaylibBackend(new RaylibWindowOptions { VSync = false });
        try
        {
            Menu(backend, Path.Combine(dataDir, "menu"));
            DrivingStandIn(backend, Path.Combine(dataDir, "standin"));
        }
        finally
        {
            // The window is closed before Profiles starts its children, since each of them opens a
            // window of its own.
            backend.Dispose();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        Profiles();
        return 0;
    }

    // ---- the stand-in at each quality profile ------------------------------------------------------------

    /// <summary>The stand-in at each of the game's quality profiles, each in a fresh process with the game's own window.</summary>
    public static void Profiles()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorq-bench-" + Guid.NewGuid().ToString("N"));
        // A headless context is enough to read the profile table, and it keeps this process from
        // opening a second window beside the children's.
        new EngineContext(new EngineOptions { PersistentDataPath = dataDir, Headless = true }).MakeCurrent();
        {
            GameContent.RegisterAll();
            var table = Resources.Load<PerformanceTable>(PerformanceTable.AssetPath);
            // A missing table gives an empty list here and in the loop below, so the method then
            // prints its heading and starts no child.
            var names = table?.profiles?.Select(p => p.nameId).ToList() ?? new List<string>();
            var device = new ProfileHardwareParams { ram = SystemInfo.systemMemorySize, vRam = SystemInfo.graphicsMemorySize, processorFrequency = SystemInfo.processorFrequency };
            Console.WriteLine($"profiles: {string.Join(", ", names)}; the game starts at '{names.FirstOrDefault()}' and moves up while it runs above a profile's frame-rate range "
                              + $"(by this machine's hardware alone it would be '{table?.ApplyProfileByHardware(device)?.nameId ?? "none"}')");
            // A profile that uses anti-aliasing runs twice, first in the game's window and then
            // with the window's multisampling; one at 1 runs once.
            foreach (var p in table?.profiles ?? new List<Profile>())
                foreach (bool windowMsaa in AntiAliasingOf(p) > 1 ? new[] { false, true } : new[] { false })
                {
                    string how = windowMsaa ? "window's own 4x multisampling" : "game's window";
                    foreach (var line in Children.Run(Children.StandInChild, p.nameId, windowMsaa ? "window-msaa" : "game-window").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        if (line.StartsWith("stand-in,", StringComparison.Ordinal) || line.StartsWith("stand-in: profile", StringComparison.Ordinal))
                            Console.WriteLine($"profile '{p.nameId}', {how}: {line}");
                }
        }
    }

    /// <summary>A child: the stand-in drawn with the quality profile <paramref name="profile"/> applied, the floor with the same render scale and anti-aliasing.</summary>
    public static int RunStandInChild(string profile, bool windowMsaa)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorq-bench-" + Guid.NewGuid().ToString("N"));
        var backend = new RaylibBackend(new RaylibWindowOptions { VSync = false, Msaa = windowMsaa });
        try
        {
            // The callback runs when the new context is current but before the scene is registered
            // and loaded, so the scene loads with the profile's settings in place. Passing a
            // callback at all also makes the floor take the context's quality settings.
            DrivingStandIn(backend, dataDir, ctx =>
            {
                GameContent.RegisterAll();
                var table = Resources.Load<PerformanceTable>(PerformanceTable.AssetPath);
                // Single throws when no profile, or more than one, carries this name, so a
                // mistyped argument stops the child instead of measuring the wrong settings.
                var p = table!.profiles!.Single(p => p.nameId == profile);
                table.ApplyProfile(p);
                // the game's screen module scales from the size its performance manager saw at start-up
                if (p.modules.OfType<ScreenModule>().FirstOrDefault() is { } screen) ctx.Rendering.Quality.RenderScale = screen.renderScale;
                Console.WriteLine($"stand-in: profile '{profile}': render scale {ctx.Rendering.Quality.RenderScale:0.##}, anti-aliasing {ctx.Rendering.Quality.AntiAliasing}");
            }, halfView: false);
        }
        finally
        {
            backend.Dispose();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>
    /// Makes the new context the current one, replacing that of an earlier benchmark in this
    /// process; static calls such as the scene loading that follow depend on this.
    /// </summary>
    private static EngineContext NewContext(string dataDir)
    {
        var ctx = new EngineContext(new EngineOptions { PersistentDataPath = dataDir, Headless = false });
        ctx.Log.WriteToConsole = true;
        ctx.Log.ConsoleLevel = LogLevel.Warning;
        ctx.App.VSyncCount = 0; // measure the frame, not the display's refresh
        ctx.MakeCurrent();
        return ctx;
    }

    /// <summary>
    /// Runs <paramref name="frames"/> frames of <paramref name="step"/>, adding each frame's time to <paramref name="samples"/>;
    /// returns the bytes allocated per frame and the gen-0 collections meanwhile.
    /// </summary>
    private static (long bytesPerFrame, int gen0) Measure(int frames, Action step, List<double> samples)
    {
        // The counters are read before the loop, so whatever the step and the sample list allocate
        // inside it is counted. Callers therefore give the list its full capacity beforehand, or
        // its growth would show up as bytes per frame.
        int gc0 = GC.CollectionCount(0);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        // Integer division drops the remainder: 299 bytes over 300 frames are reported as 0. The
        // frame count must be above zero, and only allocations of the calling thread are included.
        return ((GC.GetAllocatedBytesForCurrentThread() - bytes) / frames, GC.CollectionCount(0) - gc0);
    }

    // ---- the steady menu -------------------------------------------------------------------------------

    private static void Menu(RaylibBackend backend, string dataDir)
    {
        var ctx = NewContext(dataDir);
        GameContent.RegisterAll();
        var host = new WindowHost(ctx, backend); // not disposed: the stand-in goes on in the same window
        Startup.LoadFirstScene();
        int frames = 0;
        // Waits for start-up to finish, but for at most 2000 frames; the scene name printed below
        // shows what was really measured.
        while (frames < 2000 && !MenuIsInteractive()) { host.Step(); frames++; }
        // start-up caps the game at 60 frames a second and adapts the quality profile: measure one profile, uncapped
        ctx.App.TargetFrameRate = 0;
        ctx.App.VSyncCount = 0;
        PerformanceManager.instance?.StopMeasurement();
        // Run takes the total to reach, not a number to add. This host has stepped only in the
        // loop above, so after 450 frames the target is 750, which leaves 300 frames to settle.
        host.Run(frames + 300);
        var samples = new List<double>(300);
        var (bytes, gcs) = Measure(300, () => host.Step(), samples);
        Console.WriteLine($"menu: '{SceneManager.GetActiveScene().Name}' steady, quality profile '{PerformanceManager.instance?.actualProfile?.nameId ?? "none"}', "
                          + $"{ctx.Rendering.Renderers.Count} renderers: frame {Stats.Of(samples)}");
        Console.WriteLine($"menu: {bytes} B allocated per frame ({gcs} gen-0 collections in 300 frames)");

        // The copy fixes the set of canvases, so the ones switched off here are the same ones
        // switched on again after the measurement, whatever the live collection holds by then.
        var canvases = new List<Canvas>(ctx.Rendering.Canvases);
        foreach (var c in canvases) c.Enabled = false;
        host.Run(host.FramesRun + 30);
        var (noUi, _) = Measure(300, () => host.Step(), new List<double>(300));
        foreach (var c in canvases) c.Enabled = true;
        // The UI's share is found by subtraction: 500 B with canvases and 120 B without leave 380
        // B for the UI.
        Console.WriteLine($"menu: {noUi} B allocated per frame with its canvases off (the rest is the UI's: {bytes - noUi} B; goal: 0 in the engine's own code)");
    }

    /// <summary>
    /// Gives the filter's numeric value, or 1 when the profile has no such module or has it
    /// disabled. The value 1 thus means no anti-aliasing, which is what Profiles compares against.
    /// </summary>
    private static int AntiAliasingOf(Profile p) => p.modules.OfType<AAModule>().FirstOrDefault() is { antialiasingEnabled: true } aa ? (int)aa.aaFilter : 1;

    /// <summary>The menu scene is open and the loading overlay is gone.</summary>
    public static bool MenuIsInteractive()
        => SceneManager.GetActiveScene().Name == Scenes.LV_01Main.ToString() && GameObject.Find("LoadingOverlay") is null;

    // ---- the driving stand-in ------------------------------------------------------------------------

    private static void DrivingStandIn(RaylibBackend backend, string dataDir, Action<EngineContext>? quality = null, bool halfView = true)
    {
        // The floor and the engine both draw from this one object, so their times compare the same
        // meshes and props.
        var content = new StandIn();
        var ctx = NewContext(dataDir);
        quality?.Invoke(ctx);
        EngineStandIn.Register(content);
        var host = new WindowHost(ctx, backend);
        var load = Stopwatch.StartNew();
        SceneManager.LoadScene(EngineStandIn.SceneName);
        Console.WriteLine($"stand-in: {content.Statics.Count(s => s.Kind == StandIn.Kind.Terrain)} terrain chunks "
                          + $"({content.Statics.Where(s => s.Kind == StandIn.Kind.Terrain).Sum(s => s.Mesh.TriangleCount):N0} triangles), "
                          + $"{content.Statics.Count(s => s.Kind != StandIn.Kind.Terrain)} props, {StandIn.Cars} cars of {content.Parts.Length} meshes, {StandIn.Labels} labels; "
                          + $"loaded and merged in {load.ElapsedMilliseconds} ms into {ctx.Rendering.StaticBatches.Count} static batches");
        var fontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");
        // The floor is disposed when this method returns, which is before the callers dispose the
        // backend it draws with.
        using var floor = new Floor(content, fontPath, quality != null ? ctx.Rendering.Quality : null);
        var clock = Stopwatch.StartNew();
        var cam = EngineStandIn.MainCamera!;

        var results = new Dictionary<bool, (Stats floor, Stats engine)>();
        foreach (bool half in halfView ? new[] { false, true } : new[] { false })
        {
            cam.Transform.Rotation = StandIn.CameraRotation(half);
            var floorSamples = new List<double>(300);
            var engineSamples = new List<double>(300);
            long engineBytes = 0, draws = 0;
            int engineFrames = 0;
            // Floor and engine take turns within one view, so a slow drift in the machine's speed
            // falls on both sides instead of favouring one.
            for (int b = 0; b < Blocks; b++)
            {
                for (int i = 0; i < WarmUp / Blocks; i++) floor.Frame(clock.Elapsed.TotalSeconds, half, backend.ScreenWidth, backend.ScreenHeight);
                Measure(Block, () => floor.Frame(clock.Elapsed.TotalSeconds, half, backend.ScreenWidth, backend.ScreenHeight), floorSamples);
                host.Run(host.FramesRun + WarmUp / Blocks);
                // DrawCalls is a running total, so the block's share is a difference. It is read
                // after the warm-up to keep those draws out.
                long d0 = backend.DrawCalls;
                var (bytes, _) = Measure(Block, () => host.Step(), engineSamples);
                draws += backend.DrawCalls - d0;
                // Turns the per-frame figure back into a block total so the blocks can be added
                // up: 12,345 bytes come back as 123 per frame and count here as 12,300.
                engineBytes += bytes * Block;
                engineFrames += Block;
            }
            var fs = Stats.Of(floorSamples);
            var es = Stats.Of(engineSamples);
            results[half] = (fs, es);
            string view = half ? "half out of view" : "all in view";
            Console.WriteLine($"stand-in, {view}: floor (plain raylib, {content.Statics.Count + StandIn.Cars * content.Parts.Length} draws): frame {fs}");
            Console.WriteLine($"stand-in, {view}: engine ({draws / engineFrames} draw calls per frame): frame {es}; {engineBytes / engineFrames} B allocated per frame");
            // Compares mean frame times, so the floor must have samples in the same view: 5 ms
            // against 4 ms gives 1.25x, within the goal.
            double ratio = es.Mean / fs.Mean;
            Console.WriteLine($"stand-in, {view}: engine / floor = {ratio:F2}x (goal: at most 1.3x) -> {(ratio <= 1.3 ? "met" : "NOT met")}; "
                              + $"engine {es.Mean:F2} ms (goal: under 16.7 ms) -> {(es.Mean < 16.7 ? "met" : "NOT met")}");
        }
        // Without the half view, results has no entry for true, and the lookup below would throw.
        if (!halfView) return;
        var (fullFloor, fullEngine) = results[false];
        var (halfFloor, halfEngine) = results[true];
        // The saving is one minus the ratio of the means: from 10 ms to 6 ms is 40% less, and a
        // slower half view gives a negative figure.
        Console.WriteLine($"stand-in: turning half the scene out of view takes the engine from {fullEngine.Mean:F2} to {halfEngine.Mean:F2} ms "
                          + $"({100 * (1 - halfEngine.Mean / fullEngine.Mean):F0}% less), the floor from {fullFloor.Mean:F2} to {halfFloor.Mean:F2} ms "
                          + $"({100 * (1 - halfFloor.Mean / fullFloor.Mean):F0}% less)");

        // The loop ended with the camera turned away, so the full view is restored before
        // measuring without the HUD.
        cam.Transform.Rotation = StandIn.CameraRotation(false);
        EngineStandIn.Hud!.Enabled = false;
        host.Run(host.FramesRun + 30);
        var (noHud, _) = Measure(300, () => host.Step(), new List<double>(300));
        EngineStandIn.Hud.Enabled = true;
        Console.WriteLine($"stand-in: {noHud} B allocated per frame with the HUD canvas off (goal: 0 in the engine's own code)");
    }
}
