using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Zorq.App;
using Zorq.Engine;
using Zorq.Engine.Raylib;
using Zorq.Game;
using RL = Raylib_cs.Raylib;

namespace Zorq.Bench;

/// <summary>
/// Start to the interactive menu: the game's start-up (as the executable does it) in fresh processes, from process
/// start to the first frame after the loading overlay is gone, against a bare raylib window's first frame
/// (process start to its first drawn frame). The game's runs share one data directory, as a player's starts do:
/// the first is a first start (no saves, nothing compiled ahead), the others are later starts.
/// </summary>
internal static class StartupBench
{
    private const int Runs = 5;

    public static void Run()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorq-bench-start-" + Guid.NewGuid().ToString("N"));
        try
        {
            var bare = new List<double>();
            var firstDrawn = new List<double>();
            var interactive = new List<double>();
            var windowOpen = new List<double>();
            var frames = new List<double>();
            (double drawn, double ready) first = default;
            for (int i = 0; i < Runs + 1; i++)
            {
                bare.Add(double.Parse(LastLine(Children.Run(Children.BareChild)), CultureInfo.InvariantCulture));
                var f = LastLine(Children.Run(Children.StartupChild, dataDir)).Split(' ');
                double drawn = double.Parse(f[0], CultureInfo.InvariantCulture), ready = double.Parse(f[1], CultureInfo.InvariantCulture);
                if (i == 0) { first = (drawn, ready); continue; }
                firstDrawn.Add(drawn);
                interactive.Add(ready);
                windowOpen.Add(double.Parse(f[2], CultureInfo.InvariantCulture));
                frames.Add(double.Parse(f[3], CultureInfo.InvariantCulture));
            }
            double bareMs = Median(bare), ready2 = Median(interactive);
            Console.WriteLine($"start: bare raylib window, process start to its first frame: median {bareMs:F0} ms ({Runs + 1} runs: {string.Join(", ", bare.Select(b => b.ToString("F0", CultureInfo.InvariantCulture)))})");
            Console.WriteLine($"start: the game, first start: first drawn frame {first.drawn:F0} ms, interactive menu {first.ready:F0} ms ({first.ready / bareMs:F1}x)");
            Console.WriteLine($"start: the game, later starts: first drawn frame median {Median(firstDrawn):F0} ms, interactive menu median {ready2:F0} ms "
                              + $"({string.Join(", ", interactive.Select(b => b.ToString("F0", CultureInfo.InvariantCulture)))})");
            Console.WriteLine($"start: the game, later starts: window open median {Median(windowOpen):F0} ms, {Median(frames):F0} frames run to the interactive menu");
            Console.WriteLine($"start: interactive menu / bare window = {ready2 / bareMs:F2}x (goal: at most 2x) -> {(ready2 <= 2 * bareMs ? "met" : "NOT met")}");
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>The child's figures: its last line (raylib's own messages may come before).</summary>
    private static string LastLine(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[^1];

    private static double Median(List<double> xs) => xs.Order().ElementAt(xs.Count / 2);

    private static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>A bare raylib program: the game's window flags, one cleared frame. Prints the milliseconds since process start.</summary>
    public static int RunBareChild()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(1280, 720, "bare");
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.DarkBlue);
        RL.EndDrawing();
        double ms = SinceProcessStart();
        RL.CloseWindow();
        Console.WriteLine(ms.ToString("F1", CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>
    /// The game's start-up as its executable runs it. Prints the milliseconds since process start to the first
    /// drawn frame and to the end of the first frame drawn without the loading overlay (the frame in which the overlay
    /// goes is drawn without it), then the milliseconds to the open window and the frames run until that frame.
    /// </summary>
    public static int RunGameChild(string dataDir)
    {
        // as the executable does: the context made while the window opens, the content registering on a worker
        var starting = Startup.StartEngine(new EngineOptions { PersistentDataPath = dataDir, Headless = false }, static c => c.Log.ConsoleLevel = LogLevel.Error);
        var backend = new RaylibBackend();
        double window = SinceProcessStart();
        var (context, registering) = starting.Take();
        registering!.GetAwaiter().GetResult();
        var audio = RaylibAudioDevice.CreateOrSilent();
        AudioSystem.For(context).UseDevice(audio);
        backend.AudioDevice = audio;
        double drawn = 0, ready = 0;
        bool drawnInteractive = false;
        context.Loop.PostRender += () => drawnInteractive |= WindowBench.MenuIsInteractive();
        int frames;
        using (var host = new WindowHost(context, backend))
        {
            Startup.LoadFirstScene();
            host.Step(_ => drawn = SinceProcessStart()); // the splash is drawn before the first frame runs
            while (host.FramesRun < 3000 && !drawnInteractive) host.Step();
            ready = SinceProcessStart();
            frames = host.FramesRun;
            host.Shutdown();
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{drawn:F1} {ready:F1} {window:F1} {frames}"));
        return 0;
    }
}
