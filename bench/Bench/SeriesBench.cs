/*
 * Drives the real game through one window host and times its frames in three states: the transport
 * drive, then series 1 and series 2. Run makes the engine context current, registers the content
 * and names the start scene before the first scene loads, since each step builds on the one
 * before. Every wait steps the host until the game's managers report a drivable state or 4000
 * frames have passed. Each state then gets unmeasured warm-up frames before Measure samples it.
 * All three share the same host and game singletons, so a later state starts from what the earlier
 * one left.
 */
using System.Diagnostics;
using Zorq.App;
using Zorq.Engine;
using Zorq.Engine.Raylib;
using Zorq.Game;

namespace Zorq.Bench;

/// <summary>
/// The transport mission and a series stage in one 1280x720 window, through the game's start-up on a fresh data
/// directory: the frame time of the drive with the mission started, every pack shown and the truck at its fullest
/// load (ten boxes); then the series start (the series screen's load of series 1) to its first drivable frame (the
/// car on its four wheels), and the frame time of the stage (series 1) and of a cargo stage (series 2).
/// </summary>
internal static class SeriesBench
{
    private const int WarmUp = 60, Frames = 300;

    public static int Run()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorq-bench-series-" + Guid.NewGuid().ToString("N"));
        var backend = new RaylibBackend(new RaylibWindowOptions { VSync = false });
        try
        {
            var ctx = new EngineContext(new EngineOptions { PersistentDataPath = dataDir, Headless = false });
            ctx.Log.WriteToConsole = true;
            ctx.Log.ConsoleLevel = LogLevel.Error;
            ctx.MakeCurrent();
            GameContent.RegisterAll();
            DeveloperStartScene.Name = "TransportMission";
            var host = new WindowHost(ctx, backend);
            Startup.LoadFirstScene();
            int frames = 0;
            // A manager that does not exist yet yields null, and null == 4 is false, so the loop
            // keeps stepping while the scene is still loading.
            while (frames < 4000 && !(TransporterManager.instance is { inChallenge: true } m && m.CurrentTruck() != null
                       && ActionPhaseLogic.instance?.currentActionPhaseCarStatus?.GetGroundedWheels() == 4))
            {
                host.Step();
                frames++;
            }
            if (TransporterManager.instance?.CurrentTruck() is not { } truck) return Fail("the transport mission did not start");
            // A frame cap would put waiting time into the samples, so both limits are off before
            // anything is measured.
            ctx.App.TargetFrameRate = 0;
            ctx.App.VSyncCount = 0;
            PerformanceManager.instance?.StopMeasurement();
            truck.SetPack(TransporterManager.transporterPack.BoxSmall);
            UINavigationManager.instance?.ForceUnstackAllPopups();
            // Run takes a total frame count, not a number of extra frames: at 500 frames run, this
            // goes on to 560.
            host.Run(host.FramesRun + WarmUp);
            Console.WriteLine($"transport, fullest load ({truck.Riding().Count()} items, {TransporterManager.instance!.packController!.packs.Count(p => p.ActiveSelf)} packs shown, profile '{Profile()}'): frame {Measure(host)}");

            foreach (int serie in new[] { 1, 2 })
            {
                var series = ManagerSeries.instance!;
                series.currentSerie = serie;
                var row = series.GetSerieByID(serie)!.serie!;
                var (terrain, stage) = ActionPhaseSerieLogic.StageScenes(row.terrainType, serie)!.Value;
                // Kept so the wait below can tell the new stage's logic from the previous one. On
                // the second pass the series scene is already current, so the scene name alone
                // would prove nothing.
                var old = ActionPhaseSerieLogic.instance;
                if (old != null) old.flagResetting = true;
                var clock = Stopwatch.StartNew();
                long f0 = host.FramesRun;
                ManagerScenes.instance!.LoadSeries(terrain, stage);
                while (host.FramesRun - f0 < 4000 && !(ManagerScenes.instance.GetCurrentScene() == Scenes.LV_03Series && !ManagerScenes.isLoadingScenes
                           && ActionPhaseSerieLogic.instance is { } run && run != old && run.currentSerieInfo?.serieID == serie
                           && ActionPhaseLogic.instance?.currentActionPhaseCarStatus?.GetGroundedWheels() == 4))
                    host.Step();
                Console.WriteLine($"series {serie} ({row.challengeType}): start to the first drivable frame {clock.ElapsedMilliseconds} ms ({host.FramesRun - f0} frames)");
                UINavigationManager.instance?.ForceUnstackAllPopups();
                host.Run(host.FramesRun + WarmUp);
                Console.WriteLine($"series {serie} ({row.challengeType}), profile '{Profile()}': frame {Measure(host)}");
            }
        }
        finally
        {
            // Runs on the early failure return as well, and closes the window before its data
            // directory is deleted.
            backend.Dispose();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        return 0;
    }

    private static string Profile() => PerformanceManager.instance?.actualProfile?.nameId ?? "none";

    private static Stats Measure(WindowHost host)
    {
        var samples = new double[Frames];
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            // Read straight after the step, so storing the sample and computing the statistics
            // stay out of the figure.
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return Stats.Of(samples);
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine("series bench: " + why);
        return 1;
    }
}
