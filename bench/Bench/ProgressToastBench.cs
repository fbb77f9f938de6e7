using System.Diagnostics;
using Zorq.Engine;
using Zorq.Game;

namespace Zorq.Bench;

/// <summary>
/// The car-progress toast's frame cost, headless through the game's start-up on a fresh data directory (the LV_02Game
/// developer scene, the car standing): frames of the drive without a toast next to frames while a complete toast plays
/// its three phases (the first one, which makes the toast from its template, and a later one), each 600 frames at 60
/// frames a second of game time, in wall-clock milliseconds per frame (median, 95th percentile, worst).
/// </summary>
internal static class ProgressToastBench
{
    private const int Frames = 600;

    public static int Run(int runs)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "zorq-bench-toast-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            GameContent.RegisterAll();
            using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = dataDir }) { FrameDelta = 1f / 60f };
            DeveloperStartScene.Name = nameof(Scenes.LV_02Game);
            host.LoadScene(GameContent.StartScene);
            if (!host.StepUntil(() => ManagerScenes.instance?.GetCurrentScene() == Scenes.LV_02Game && !ManagerScenes.isLoadingScenes
                    && ActionPhaseLogic.instance?.currentActionPhaseCarStatus is { } s && s.GetGroundedWheels() == 4
                    && UINavigationManager.instance?.IsInputEnabled() == true && AdvancedToastsManager.instance != null, 4000))
                return Fail("the drive did not load");
            host.Step(120);
            var car = ManagerCarInfo.instance!.distanceMilestonesList.First(m => m.percentage == 1f).carID;
            var hud = UINavigationManager.instance!.GetScreen<UIHUD>()!.Transform;
            var without = new List<double>();
            var with = new List<double>();
            double firstShow = 0;
            for (int run = 0; run < Math.Max(1, runs); run++)
            {
                without.AddRange(Steps(host, Frames));
                var watch = Stopwatch.StartNew();
                AdvancedToastsManager.instance!.ShowToast(new UIProgressToast.ProgressToastData(car, UIProgressToast.MilestoneType.Distance, 1f), hud);
                host.Step();
                double show = watch.Elapsed.TotalMilliseconds;
                if (run == 0) firstShow = show;
                else Console.WriteLine($"run {run + 1}: a later toast's show frame {show:F2} ms");
                var toast = AdvancedToastsManager.instance.toasts.OfType<UIProgressToast>().Single();
                var frames = Steps(host, Frames);
                if (toast.Phase is not (3 or 4 or 0)) return Fail($"the toast did not reach its claim (phase {toast.Phase})");
                with.AddRange(frames);
                // until its place is free again
                if (!host.StepUntil(() => AdvancedToastsManager.instance.currentToastsByPlacement[AdvancedToastsManager.ToastPlacement.CarProgress] is null, 3000))
                    return Fail("the toast did not end");
                Console.WriteLine($"run {run + 1}: without a toast {Line(without.TakeLast(Frames))}; with a toast playing {Line(frames)}");
            }
            Console.WriteLine($"first toast's show frame (its template made): {firstShow:F1} ms");
            Console.WriteLine($"drive without a toast: {Line(without)}");
            Console.WriteLine($"drive with a progress toast playing: {Line(with)}");
            Console.WriteLine($"cost of the toast per frame (median): {Percentile(with, 0.5) - Percentile(without, 0.5):F3} ms");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static List<double> Steps(HeadlessHost host, int frames)
    {
        var list = new List<double>(frames);
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            host.Step();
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
