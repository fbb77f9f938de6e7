using System.Diagnostics;
using Zorq.Engine.Raylib;

namespace Zorq.Bench;

/// <summary>
/// Frame-cost figures (not a test), printed with the goals they are held against.
/// Without options: the engine kernel in the headless host at 1k, 10k and 100k components (each size in a fresh
/// process). With --window (needs a display, e.g. under xvfb-run): in one window, a plain raylib-cs program (the
/// floor) and the engine drawing the same driving stand-in, with all of it in view and with half of it out of
/// view, and at each of the game's quality profiles; the bytes allocated per frame in the steady menu and the stand-in; and the time from process start to
/// the interactive menu against a bare raylib window's first frame (--start: that alone; --profiles: the quality profiles alone). With --ui (and --window):
/// the UI screen of <see cref="UIBench"/>; with --tweens: <see cref="TweenBench"/>; with --drive (needs a display):
/// the real drive of <see cref="DriveBench"/>; with --menu (needs a display): the menu's start and car switch of <see cref="MenuBench"/>;
/// with --streaming (headless, --runs N; with --window in the real window): the drive over a sector border of <see cref="StreamingBench"/>, frame by frame;
/// with --looks (needs a display): the customized cars with their shadows and smoke at each quality profile (<see cref="LooksBench"/>);
/// with --mipmaps (needs a display): the first mipmapped texture's frame, its smaller copies by the GL or by the game (<see cref="MipmapBench"/>);
/// with --series (window): the transport mission at its fullest load and two series stages, and a series' start to its first drivable frame (<see cref="SeriesBench"/>);
/// with --challenge (headless, --runs N): a challenge's start press to its intro and retry press to its briefing (<see cref="ChallengeBench"/>);
/// with --crashables (needs a display): 30 heaps of props knocked over and tumbling, against raylib and the physics library alone (<see cref="CrashablesBench"/>).
/// with --store (needs a display): the store's open press to drawn, first and later, and the currency count-up (<see cref="StoreBench"/>);
/// with --ads (and --window): the ad stack's update per frame and the show of the simulated ads (<see cref="AdsBench"/>);
/// with --ad-policy (needs a display): the shipped game's ads, trigger to panel in the menu and a drive, the drive with and without the banner (<see cref="AdPolicyBench"/>).
/// with --analytics (headless): the analytics file's write cost per event, a drive's bytes and start to home with the
/// country lookup off and silent (<see cref="AnalyticsBench"/>).
/// with --devtools (headless): the developer overlays' cost per frame and the rate labels' allocations (<see cref="DevToolsBench"/>).
/// with --workshop (needs a display): the garage miniatures, the workshop's opening, tab switch and skin pictures (<see cref="WorkshopBench"/>).
/// with --settings (needs a display): the settings screen's open time and a quality profile's switch to its first frame (<see cref="SettingsBench"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
#if DEBUG
        Console.WriteLine("note: a Debug build; run with -c Release for real figures");
#endif
        if (args.Length >= 2 && args[0] == Children.KernelChild) return KernelBench.RunChild(int.Parse(args[1]));
        if (args.Length >= 2 && args[0] == Children.StartupChild) return StartupBench.RunGameChild(args[1]);
        if (args.Length >= 1 && args[0] == Children.BareChild) return StartupBench.RunBareChild();
        if (args.Length >= 2 && args[0] == MenuBench.Child) return MenuBench.RunChild(args[1]);
        if (args.Length >= 2 && args[0] == StoreBench.Child) return StoreBench.RunChild(args[1]);
        if (args.Length >= 2 && args[0] == MipmapBench.Child) return MipmapBench.RunChild(args[1]);
        if (args.Length >= 2 && args[0] == AdsBench.Child) return AdsBench.RunChild(args[1]);
        if (args.Length >= 2 && args[0] == AdPolicyBench.Child) return AdPolicyBench.RunChild(args[1]);
        if (args.Length >= 2 && args[0] == WorkshopBench.Child) return WorkshopBench.RunChild(args[1]);
        if (args.Length >= 2 && args[0] == SettingsBench.Child) return SettingsBench.RunChild(args[1]);
        if (args.Length >= 3 && args[0] == Children.StandInChild) return WindowBench.RunStandInChild(args[1], args[2] == "window-msaa");
        // the UI screen carries 50 running tweens, as the menu's screens do
        UIBench.Extras.Add(root => TweenBench.AddRunningTweens(root));
        if (args.Contains("--ui")) return UIBench.Run(args.Contains("--window"));
        if (args.Contains("--tweens")) { TweenBench.Run(); return 0; }
        if (args.Contains("--streaming"))
        {
            Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {Load()}");
            int runs = Array.IndexOf(args, "--runs") is var at and >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1]) : 3;
            bool window = args.Contains("--window");
            if (window && !DisplayProbe.CanOpenDisplay(out var why)) { Console.Error.WriteLine($"bench: no display ({why}); run under xvfb-run."); return 2; }
            int code = StreamingBench.Run(runs, window);
            Console.WriteLine($"machine: load average {Load()} at the end");
            return code;
        }
        if (args.Contains("--challenge"))
        {
            Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {Load()}");
            int runs = Array.IndexOf(args, "--runs") is var at and >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1]) : 3;
            return ChallengeBench.Run(runs);
        }
        if (args.Contains("--progress-toast"))
        {
            Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {Load()}");
            int runs = Array.IndexOf(args, "--runs") is var at3 and >= 0 && at3 + 1 < args.Length ? int.Parse(args[at3 + 1]) : 3;
            return args.Contains("--window") ? WithDisplay(() => ProgressToastBench.Run(runs, window: true)) : ProgressToastBench.Run(runs);
        }
        if (args.Contains("--pause"))
        {
            int runs = Array.IndexOf(args, "--runs") is var at2 and >= 0 && at2 + 1 < args.Length ? int.Parse(args[at2 + 1]) : 3;
            return PauseBench.Run(runs);
        }
        if (args.Contains("--menu")) return WithDisplay(() => { MenuBench.Run(); return 0; });
        if (args.Contains("--workshop")) return WithDisplay(WorkshopBench.Run);
        if (args.Contains("--settings")) return WithDisplay(SettingsBench.Run);
        if (args.Contains("--store")) return WithDisplay(StoreBench.Run);
        if (args.Contains("--drive")) return WithDisplay(DriveBench.Run);
        if (args.Contains("--photo")) return WithDisplay(() => PhotoBench.Run(args));
        if (args.Contains("--looks")) return WithDisplay(LooksBench.Run);
        if (args.Contains("--mipmaps")) return WithDisplay(MipmapBench.Run);
        if (args.Contains("--ad-policy")) return WithDisplay(AdPolicyBench.Run);
        if (args.Contains("--crashables")) return WithDisplay(CrashablesBench.Run);
        if (args.Contains("--series")) return WithDisplay(SeriesBench.Run);
        if (args.Contains("--ads")) return AdsBench.Run(args.Contains("--window"));
        if (args.Contains("--analytics")) return AnalyticsBench.Run();
        if (args.Contains("--devtools")) return DevToolsBench.Run();

        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {Load()}");
        if (args.Contains("--window") || args.Contains("--start") || args.Contains("--profiles"))
        {
            if (!DisplayProbe.CanOpenDisplay(out var why))
            {
                Console.Error.WriteLine($"bench: no display ({why}); run under xvfb-run for the window figures.");
                return 2;
            }
            int rc = args.Contains("--window") ? WindowBench.Run() : 0;
            if (args.Contains("--profiles") && !args.Contains("--window")) WindowBench.Profiles();
            if (rc == 0 && !args.Contains("--profiles")) StartupBench.Run();
            Console.WriteLine($"machine: load average {Load()} at the end");
            return rc;
        }
        KernelBench.Run();
        Console.WriteLine($"machine: load average {Load()} at the end");
        return 0;
    }

    /// <summary>Runs a window benchmark between the machine's load figures; 2 without a display.</summary>
    private static int WithDisplay(Func<int> run)
    {
        if (!DisplayProbe.CanOpenDisplay(out var noDisplay)) { Console.Error.WriteLine($"bench: no display ({noDisplay}); run under xvfb-run."); return 2; }
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {Load()}");
        int code = run();
        Console.WriteLine($"machine: load average {Load()} at the end");
        return code;
    }

    internal static void Print(string what, double[] samples) => Console.WriteLine($"{what}: {Stats.Of(samples)}");

    /// <summary>The 1, 5 and 15 minute load averages, as uptime shows them.</summary>
    public static string Load()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }
}

/// <summary>The bench running itself in a fresh process for one measurement.</summary>
internal static class Children
{
    public const string KernelChild = "--kernel-child", StartupChild = "--startup-child", BareChild = "--bare-child", StandInChild = "--standin-child";

    /// <summary>A child's row of figures: the last line that starts with <paramref name="name"/>, its numbers after the name.</summary>
    public static double[] Row(string output, string name)
        => output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Last(l => l.StartsWith(name + " ", StringComparison.Ordinal))
            .Split(' ').Skip(1).Select(s => double.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Runs this bench again with <paramref name="args"/> and returns what it printed.</summary>
    public static string Run(params string[] args)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("No path to this program.");
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // launched through the dotnet host (dotnet Zorq.Bench.dll) the program is the dll next to the host
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(Children).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("The child did not start.");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{string.Join(" ", args)} failed ({p.ExitCode}): {err.Result}{output}");
        return output;
    }
}

/// <summary>Sample statistics of per-frame times.</summary>
internal readonly record struct Stats(double Mean, double P50, double P95, double Max)
{
    public static Stats Of(IReadOnlyList<double> samples)
    {
        var sorted = samples.Order().ToArray();
        return new Stats(samples.Average(), sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))], sorted[^1]);
    }

    public override string ToString() => $"mean {Mean:F3} ms, p50 {P50:F3} ms, p95 {P95:F3} ms, max {Max:F3} ms";
}
