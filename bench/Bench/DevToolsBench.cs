using System.Diagnostics;
using Zorq.Engine;
using Zorq.Game;

namespace Zorq.Bench;

/// <summary>
/// The developer overlays' cost per frame, headless: the frame counter, the quality-profile overlay, the memory panel
/// (open, refreshing every second) and the log window, against the same frames without them; and the bytes the
/// per-frame rate labels allocate (none: their texts come from a fixed table).
/// </summary>
public static class DevToolsBench
{
    private const int Frames = 3000;

    public static int Run()
    {
        GameContent.RegisterAll();
        double without = Measure(overlays: false, out _);
        double with = Measure(overlays: true, out long labelBytes);
        Console.WriteLine($"devtools: a frame without overlays {without * 1000:0.0} µs, with the four overlays {with * 1000:0.0} µs: {((with - without) * 1000):0.0} µs per frame for the overlays");
        Console.WriteLine($"devtools: the rate labels allocate {labelBytes} bytes over {Frames} rate updates (goal: 0)");
        return labelBytes == 0 ? 0 : 1;
    }

    /// <summary>Milliseconds per frame, best of five runs of <see cref="Frames"/> frames.</summary>
    private static double Measure(bool overlays, out long labelBytes)
    {
        labelBytes = 0;
        var dir = Directory.CreateTempSubdirectory("zorq-devbench-").FullName;
        try
        {
            using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = dir });
            var perf = new GameObject("Performance");
            perf.AddComponent<FPSMeasurement>();
            if (overlays)
            {
                foreach (var t in new[] { "FPSCounter", "PerformanceProfileDebug", "DebugMemory", "DebugZORQ_Log" })
                    EngineObject.Instantiate(Resources.LoadTemplate(t)!);
                host.Step();
                EngineObject.FindFirstObjectOfType<DebugMemory>()!.Pressed_ShowMemoryDiag();
            }
            host.Step(300); // warm
            double best = double.MaxValue;
            for (int run = 0; run < 5; run++)
            {
                var sw = Stopwatch.StartNew();
                host.Step(Frames / 5);
                best = Math.Min(best, sw.Elapsed.TotalMilliseconds / (Frames / 5));
            }
            if (overlays)
            {
                // the labels alone: a rate per frame through the counter's own handler path
                var drawer = EngineObject.FindFirstObjectOfType<FPSDrawer>()!;
                var label = drawer.lbCurrentFPS!;
                for (int i = 0; i < 200; i++) label.Text = RateText.For(0.001f + i * 0.0005f);
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < Frames; i++) label.Text = RateText.For(0.01f + (i % 90) * 0.001f);
                labelBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            return best;
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
