using System.Diagnostics;
using Zorq.Engine;
using Zorq.Game;

namespace Zorq.Bench;

/// <summary>
/// The pause, headless through the game's start-up on a fresh data directory (the LV_02Game developer scene, no ads
/// before consent): the pause press to the pause screen taking input, with the worst frame on the way, and the pause's
/// main-menu press to the home screen taking input (the loading overlay gone), each in frames (game time at 60 frames
/// a second) and wall-clock milliseconds of the frames stepped.
/// </summary>
internal static class PauseBench
{
    public static int Run(int runs)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "zorq-bench-pause-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            GameContent.RegisterAll();
            using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = dataDir });
            DeveloperStartScene.Name = nameof(Scenes.LV_02Game);
            host.LoadScene(GameContent.StartScene);
            var pauses = new List<(int frames, double ms, double worst)>();
            var menus = new List<(int frames, double ms, double worst)>();
            // one drive: leaving it for the menu ends the run (the menu of a fresh install waits on the terms)
            runs = 1;
            for (int run = 0; run < runs; run++)
            {
                if (!host.StepUntil(() => ManagerScenes.instance?.GetCurrentScene() == Scenes.LV_02Game && !ManagerScenes.isLoadingScenes
                        && ActionPhaseLogic.instance?.currentActionPhaseCarStatus is { } s && s.GetGroundedWheels() == 4 && Nav()?.IsInputEnabled() == true, 4000))
                    return Fail("the drive did not load");
                host.Step(60);
                var hud = Nav()!.GetScreen<UIHUD>()!;
                pauses.Add(Measure(host, hud.GoToPause, () => Nav()?.currentScreen is UIPause && Nav()!.IsInputEnabled()));
                var pause = (UIPause)Nav()!.currentScreen!;
                // again, with the screen made: back to the drive, then pause
                pause.GoToGame();
                if (!host.StepUntil(() => Nav()?.currentScreen is UIHUD && Nav()!.IsInputEnabled(), 300)) return Fail("the drive did not resume");
                host.Step(30);
                var again = Measure(host, hud.GoToPause, () => Nav()?.currentScreen is UIPause && Nav()!.IsInputEnabled());
                Console.WriteLine($"run {run + 1}: a later pause press to pause {again.frames} frames, {again.ms:F1} ms (worst frame {again.worst:F1} ms)");
                menus.Add(Measure(host, pause.GoToMainmenu, () => ManagerScenes.instance?.GetCurrentScene() == Scenes.LV_01Main && !ManagerScenes.isLoadingScenes
                    && Nav() is { } nav && (nav.currentScreen is UIMainMenu || nav.currentPopUp is CoppaManager) && nav.IsInputEnabled() && !LV_LoadingManager.Shown));
                Console.WriteLine($"run {run + 1}: pause press to pause {pauses[^1].frames} frames, {pauses[^1].ms:F1} ms (worst frame {pauses[^1].worst:F1} ms); "
                    + $"main menu press to the menu taking input {menus[^1].frames} frames, {menus[^1].ms:F0} ms (worst frame {menus[^1].worst:F0} ms)");
                DeveloperStartScene.Name = null;
                host.LoadScene(nameof(Scenes.LV_02Game));
            }
            static string M(List<(int frames, double ms, double worst)> v) => $"median {Median(v.Select(x => (double)x.frames))} frames, {Median(v.Select(x => x.ms)):F1} ms of frames stepped, worst frame median {Median(v.Select(x => x.worst)):F1} ms";
            Console.WriteLine($"pause press to pause shown: {M(pauses)}");
            Console.WriteLine($"pause to the interactive menu: {M(menus)}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static UINavigationManager? Nav() => UINavigationManager.instance;

    private static (int frames, double ms, double worst) Measure(HeadlessHost host, Action press, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        double worst = 0;
        var frame = Stopwatch.StartNew();
        press();
        worst = frame.Elapsed.TotalMilliseconds;
        int frames = 0;
        while (!done() && frames < 5000)
        {
            frame.Restart();
            host.Step();
            worst = Math.Max(worst, frame.Elapsed.TotalMilliseconds);
            frames++;
        }
        return (frames, watch.Elapsed.TotalMilliseconds, worst);
    }

    private static double Median(IEnumerable<double> values)
    {
        var s = values.Order().ToArray();
        return s.Length == 0 ? 0 : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine("bench: " + why);
        return 1;
    }
}
