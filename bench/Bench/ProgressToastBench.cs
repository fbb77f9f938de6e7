using System.Diagnostics;
using Zorq.App;
using Zorq.Engine;
using Zorq.Engine.Raylib;
using Zorq.Game;

namespace Zorq.Bench;

/// <summary>
/// The car-progress toast's frame cost, headless through the game's start-up on a fresh data directory (the LV_02Game
/// developer scene, the car standing): frames of the drive without a toast next to frames while a complete toast plays
/// its three phases to the end of its exit (the first one, which makes the toast from its template, and later ones), at 60
/// frames a second of game time, in wall-clock milliseconds per frame (median, 95th percentile, worst). With --window the
/// same in a 1280x720 window, drawn, at the frame rate the machine gives.
/// </summary>
internal static class ProgressToastBench
{
    private const int Frames = 600;

    public static int Run(int runs, bool window = false)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "zorq-bench-toast-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            if (!window)
            {
                GameContent.RegisterAll();
                using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = dataDir }) { FrameDelta = 1f / 60f };
                DeveloperStartScene.Name = nameof(Scenes.LV_02Game);
                host.LoadScene(GameContent.StartScene);
                return Measure(runs, () => host.Step());
            }
            // drawn in a 1280x720 window as the game draws it, frames not held to a rate
            var backend = new RaylibBackend(new RaylibWindowOptions { Width = 1280, Height = 720, VSync = false });
            var context = new EngineContext(new EngineOptions { PersistentDataPath = dataDir, Headless = false });
            context.Log.ConsoleLevel = LogLevel.Error;
            context.MakeCurrent();
            GameContent.RegisterAll();
            DeveloperStartScene.Name = nameof(Scenes.LV_02Game);
            using var windowHost = new WindowHost(context, backend);
            Startup.LoadFirstScene();
            context.App.TargetFrameRate = 0;
            context.App.VSyncCount = 0;
            int code = Measure(runs, () => windowHost.Step());
            windowHost.Shutdown();
            return code;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static int Measure(int runs, Action step)
    {
        bool Until(Func<bool> done, int limit)
        {
            for (int i = 0; i < limit && !done(); i++) step();
            return done();
        }
        if (!Until(() => ManagerScenes.instance?.GetCurrentScene() == Scenes.LV_02Game && !ManagerScenes.isLoadingScenes
                && ActionPhaseLogic.instance?.currentActionPhaseCarStatus is { } s && s.GetGroundedWheels() == 4
                && UINavigationManager.instance?.IsInputEnabled() == true && AdvancedToastsManager.instance != null, 4000))
            return Fail($"the drive did not load (scene {ManagerScenes.instance?.GetCurrentScene()}, loading {ManagerScenes.isLoadingScenes}, "
                + $"wheels {ActionPhaseLogic.instance?.currentActionPhaseCarStatus?.GetGroundedWheels()}, input {UINavigationManager.instance?.IsInputEnabled()}, "
                + $"screen {UINavigationManager.instance?.currentScreen?.GetType().Name}, toasts {AdvancedToastsManager.instance != null})");
        for (int i = 0; i < 120; i++) step();
        var car = ManagerCarInfo.instance!.distanceMilestonesList.First(m => m.percentage == 1f).carID;
        var hud = UINavigationManager.instance!.GetScreen<UIHUD>()!.Transform;
        var without = new List<double>();
        var with = new List<double>();
        double firstShow = 0;
        for (int run = 0; run < Math.Max(1, runs); run++)
        {
            without.AddRange(Steps(step, Frames));
            var watch = Stopwatch.StartNew();
            AdvancedToastsManager.instance!.ShowToast(new UIProgressToast.ProgressToastData(car, UIProgressToast.MilestoneType.Distance, 1f), hud);
            step();
            double show = watch.Elapsed.TotalMilliseconds;
            if (run == 0) firstShow = show;
            else Console.WriteLine($"run {run + 1}: a later toast's show frame {show:F2} ms");
            var toast = AdvancedToastsManager.instance.toasts.OfType<UIProgressToast>().Single();
            // every frame from the show to the end of its exit (its place free again), however many the machine draws
            var frames = new List<double>();
            int phase = 0;
            while (frames.Count < 20 * Frames && AdvancedToastsManager.instance.currentToastsByPlacement[AdvancedToastsManager.ToastPlacement.CarProgress] != null)
            {
                watch.Restart();
                step();
                frames.Add(watch.Elapsed.TotalMilliseconds);
                phase = Math.Max(phase, toast.Phase);
            }
            if (phase < 3) return Fail($"the toast did not reach its claim (phase {phase})");
            if (AdvancedToastsManager.instance.currentToastsByPlacement[AdvancedToastsManager.ToastPlacement.CarProgress] != null) return Fail("the toast did not end");
            with.AddRange(frames);
            Console.WriteLine($"run {run + 1}: without a toast {Line(without.TakeLast(Frames))}; with a toast playing {Line(frames)}");
        }
        Console.WriteLine($"first toast's show frame (its template made): {firstShow:F1} ms");
        Console.WriteLine($"drive without a toast: {Line(without)}");
        Console.WriteLine($"drive with a progress toast playing: {Line(with)}");
        Console.WriteLine($"cost of the toast per frame (median): {Percentile(with, 0.5) - Percentile(without, 0.5):F3} ms");
        return 0;
    }

    private static List<double> Steps(Action step, int frames)
    {
        var list = new List<double>(frames);
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            step();
            list.Add(watch.Elapsed.TotalMilliseconds);
        }
        return list;
    }

    private static string Line(IEnumerable<double> frames)
    {
        var v = frames.ToList();
        return $"median {Percentile(v, 0.5):F3} ms, 95th percentile {Percentile(v, 0.95):F3} ms, worst {v.Max():F2} ms over {v.Count} frames";
    }

    private static double Percentile(List<double> values, double p)
    {
        var s = values.Order().ToArray();
        return s.Length == 0 ? 0 : s[Math.Min(s.Length - 1, (int)(p * (s.Length - 1)))];
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine("bench: " + why);
        return 1;
    }
}
