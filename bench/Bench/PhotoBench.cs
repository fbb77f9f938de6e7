/*
 * Drives the real game window one frame at a time and prints frame-time statistics for photo mode
 * and for lighting changes. Run does the whole measurement in a fixed order, because the parts
 * share one window, host and scene: photo mode must be open before pictures are taken, and is left
 * again before the lighting set goes into the drive. Time is the common stopwatch and steps the
 * host itself, so sampling also advances the game. RunCycle uses it for the running day cycle.
 */
using System.Diagnostics;
using Zorq.App;
using Zorq.Engine;
using Zorq.Engine.Raylib;
using Zorq.Game;
using Zorq.Game.World;

namespace Zorq.Bench;

/// <summary>
/// Photo mode and the eight-state lighting in the real window ("--photo [WIDTHxHEIGHT]", default 1280x720): the
/// "PhotoMode" developer scene (a forest drive with photo mode open) at the given window size: the frame time with
/// photo mode open; the shutter to the preview (frames and real time) and the PNG write alone, five pictures; then
/// the eight-state set placed in the drive: the worst frame of each forced state change, and the frames that add and
/// remove the forest sector's extra lightmaps.
/// </summary>
internal static class PhotoBench
{
    /// <summary>
    /// Returns the exit code: 0 after all figures are printed, 1 when photo mode does not open.
    /// Both ways pass through the finally block, which closes the window and removes the data
    /// directory.
    /// </summary>
    public static int Run(string[] args)
    {
        int w = 1280, h = 720;
        int at = Array.IndexOf(args, "--photo");
        // Width and height change only together: "1920x1080" gives two parts that both parse,
        // while "1920" alone, or --photo as the last argument, leaves 1280x720.
        if (at + 1 < args.Length && args[at + 1].Split('x') is [var a, var b] && int.TryParse(a, out var pw) && int.TryParse(b, out var ph)) (w, h) = (pw, ph);
        var dataDir = Path.Combine(Path.GetTempPath(), "zorq-bench-photo-" + Guid.NewGuid().ToString("N"));
        var backend = new RaylibBackend(new RaylibWindowOptions { Width = w, Height = h, VSync = false });
        try
        {
            var ctx = new EngineContext(new EngineOptions { PersistentDataPath = dataDir, Headless = false });
            ctx.Log.WriteToConsole = true;
            ctx.Log.ConsoleLevel = LogLevel.Error;
            ctx.MakeCurrent();
            GameContent.RegisterAll();
            // Set before LoadFirstScene, so that the start-up goes to the photo mode scene.
            DeveloperStartScene.Name = PhotoModeDevStart.SceneName;
            var host = new WindowHost(ctx, backend);
            Startup.LoadFirstScene();
            int frames = 0;
            // The cap of 6000 frames ends the wait if the screen never opens; the check below then
            // reports it.
            while (frames < 6000 && UINavigationManager.instance?.currentScreen is not UIPhotoMode) { host.Step(); frames++; }
            if (UINavigationManager.instance?.currentScreen is not UIPhotoMode photo)
            {
                Console.Error.WriteLine("photo: photo mode did not open");
                return 1;
            }
            ctx.App.TargetFrameRate = 0;
            ctx.App.VSyncCount = 0;
            PerformanceManager.instance?.StopMeasurement();
            // Run is given a frame total, not a count, hence FramesRun + 120 for 120 further
            // frames, left out of the samples.
            host.Run(host.FramesRun + 120);
            Console.WriteLine($"photo: window {backend.ScreenWidth}x{backend.ScreenHeight}, render scale {ctx.Rendering.Quality.RenderScale:0.##}");
            Program.Print("photo: frame with photo mode open (ms)", Time(host, 300));

            var shutter = new List<double>();
            var write = new List<double>();
            var shutterFrames = new List<double>();
            for (int i = 0; i < 5; i++)
            {
                // Started before the click, so the work done inside ShareClick counts towards the
                // shutter time.
                var clock = Stopwatch.StartNew();
                photo.ShareClick();
                int f = 0;
                while (UINavigationManager.instance?.currentScreen is not UIPhotoPreview && f < 600) { host.Step(); f++; }
                shutter.Add(clock.Elapsed.TotalMilliseconds);
                shutterFrames.Add(f);
                // Converted from seconds: 0.045 becomes 45 ms.
                write.Add(PhotoCapture.LastTimings.write * 1000.0);
                // Leaves the preview so that the next round starts from photo mode again; the 60
                // frames after it are not timed.
                UINavigationManager.instance?.Back();
                host.Run(host.FramesRun + 60);
            }
            Program.Print("photo: shutter to preview (ms)", shutter.ToArray());
            Program.Print("photo: shutter to preview (frames)", shutterFrames.ToArray());
            Program.Print("photo: PNG encode and write, on a worker (ms)", write.ToArray());
            var png = new FileInfo(PhotoCapture.CapturePath);
            Console.WriteLine($"photo: picture {png.Length / 1024} KiB");

            // the eight-state set in the drive
            UINavigationManager.instance?.Back();
            host.Run(host.FramesRun + 60);
            var sun = EngineObject.FindObjectsOfType<Light>().FirstOrDefault(l => l.GameObject.Name == "Sun");
            var main = DayNightHDContent.MainSet(sun, DayNightManagerHD.ForceCycleState.Day);
            host.Run(host.FramesRun + 30);
            var changes = new List<double>();
            foreach (var state in new[] { DayNightManagerHD.ForceCycleState.Afternoon, DayNightManagerHD.ForceCycleState.Night, DayNightManagerHD.ForceCycleState.Sunrise, DayNightManagerHD.ForceCycleState.Day })
                for (int rep = 0; rep < 3; rep++)
                {
                    main.forceCycleState = state;
                    // The worse of two frames is kept, so the cost is caught whichever of the two
                    // it lands in.
                    changes.Add(Time(host, 2).Max());
                    host.Run(host.FramesRun + 10);
                    // Back to Day after each sample, so every round starts from the same state;
                    // four states three times give 12 samples.
                    main.forceCycleState = DayNightManagerHD.ForceCycleState.Day;
                    host.Run(host.FramesRun + 10);
                }
            Program.Print("lighting: frame of a forced state change (ms)", changes.ToArray());
            // RunCycle leaves the cycle state set, so the sector part below runs with it.
            Program.Print("lighting: frame of the running cycle (ms)", RunCycle(host, main));

            var adds = new List<double>();
            var removes = new List<double>();
            // The sector's root object is looked up by the same name as its scene.
            var sector = SceneManager.GetSceneByName(nameof(Scenes.LA_02_SceneFOREST))?.GetRootGameObjects().FirstOrDefault(g => g.Name == nameof(Scenes.LA_02_SceneFOREST));
            for (int i = 0; sector != null && i < 5; i++)
            {
                var additive = DayNightHDContent.AdditiveSet(sector);
                // Covers the two frames stepped after the set is made, not the call that makes it.
                adds.Add(Time(host, 2).Max());
                EngineObject.Destroy(additive.GameObject);
                removes.Add(Time(host, 2).Max());
                host.Run(host.FramesRun + 10);
            }
            Program.Print("lighting: frame adding a sector's lightmaps (ms)", adds.ToArray());
            Program.Print("lighting: frame removing them (ms)", removes.ToArray());
            Console.WriteLine($"lighting: renderers in the loaded scenes {EngineObject.FindObjectsOfType<Renderer>().Length}, lightmap blocks {main.propertyBlocks.Length}");
            host.Shutdown();
            return 0;
        }
        finally
        {
            backend.Dispose();
            // Deleted after the backend is disposed; a failed delete is swallowed so that it
            // cannot replace the result or an earlier exception.
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static double[] RunCycle(WindowHost host, LightMapGlobalSwitcherHD main)
    {
        main.forceCycleState = DayNightManagerHD.ForceCycleState.Cycle;
        main.ForceCycle(DayNightManagerHD.ForceCycleState.Cycle);
        return Time(host, 200);
    }

    /// <summary>
    /// Steps the host the given number of frames and returns one time per frame, in order.
    /// </summary>
    private static double[] Time(WindowHost host, int frames)
    {
        var samples = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            // Multiplying by 1000.0 first keeps the division in floating point: at 10,000,000
            // ticks a second, 167,000 ticks give 16.7 ms.
            samples[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        }
        return samples;
    }
}
