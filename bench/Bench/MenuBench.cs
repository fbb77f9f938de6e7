using System.Diagnostics;
using System.Globalization;
using Zorq.App;
using Zorq.Engine;
using Zorq.Engine.Raylib;
using Zorq.Game;

namespace Zorq.Bench;

/// <summary>
/// The menu's own figures in the window (--menu, needs a display): from process start to the interactive home
/// screen on a fresh install (the terms shown, accepted at once, the services started, the camera's glide to the
/// home view) and on later starts (consent stored), each in a fresh process sharing one data directory as a
/// player's starts do; and the garage's car switch, from the pick of a car in the list to the end of the frame that
/// draws it, over every car of the line-up.
/// </summary>
internal static class MenuBench
{
    public const string Child = "--menu-child";
    private const int LaterStarts = 4;

    public static void Run()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorq-bench-menu-" + Guid.NewGuid().ToString("N"));
        try
        {
            var fresh = Figures(Children.Run(Child, dataDir));
            Console.WriteLine($"menu start, fresh install: terms interactive {fresh[0]:F0} ms, accepted at once, home interactive {fresh[1]:F0} ms "
                              + $"(accept to home {fresh[1] - fresh[0]:F0} ms: the after-consent services, the veil's 0.5 s and the glide's 0.75 s)");
            var later = new List<double[]>();
            for (int i = 0; i < LaterStarts; i++) later.Add(Figures(Children.Run(Child, dataDir)));
            var homes = later.Select(f => f[1]).Order().ToArray();
            Console.WriteLine($"menu start, later starts: home interactive median {homes[homes.Length / 2]:F0} ms "
                              + $"({string.Join(", ", later.Select(f => f[1].ToString("F0", CultureInfo.InvariantCulture)))})");
            var switches = later[^1].Skip(2).ToArray();
            Console.WriteLine($"garage car switch, pick to drawn, {switches.Length} cars: {Stats.Of(switches)}");
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static double[] Figures(string output)
        => output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[^1]
            .Split(' ').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();

    private static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>
    /// One start of the game as its executable runs it. Prints, in milliseconds: the terms interactive (0 when
    /// consent was stored), the home interactive, then on a later start the pick-to-drawn time of every car.
    /// </summary>
    public static int RunChild(string dataDir)
    {
        var (context, backend) = GameWindow.Open(dataDir);
        var figures = new List<double>();
        using (var host = new WindowHost(context, backend))
        {
            Startup.LoadFirstScene();
            bool consentStored = false;
            int frames = 0;
            bool Until(Func<bool> done)
            {
                while (frames < 5000 && !done()) { host.Step(); frames++; }
                return done();
            }
            Until(() => UINavigationManager.instance is { } n && (n.currentScreen is UIMainMenu || n.currentPopUp is CoppaManager) && n.IsInputEnabled());
            if (UINavigationManager.instance?.currentPopUp is CoppaManager coppa)
            {
                figures.Add(SinceProcessStart());
                coppa.AcceptCoppa();
            }
            else
            {
                consentStored = true;
                figures.Add(0);
            }
            if (!Until(() => UINavigationManager.instance is { currentScreen: UIMainMenu } n && n.IsInputEnabled()))
                throw new InvalidOperationException("The home screen did not open.");
            host.Step();
            figures.Add(SinceProcessStart());

            if (consentStored)
            {
                var nav = UINavigationManager.instance!;
                nav.ShowScreen<UIGarage>();
                Until(() => nav.currentScreen is UIGarage && nav.IsInputEnabled());
                host.Run(host.FramesRun + 60);
                var list = EngineObject.FindFirstObjectOfType<UIGarageScroll>()!;
                foreach (var item in list.items.Skip(1).Append(list.items[0]))
                {
                    long t0 = Stopwatch.GetTimestamp();
                    list.SelectCar(item);
                    host.Step();
                    figures.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    host.Step();
                }
            }
            host.Shutdown();
        }
        Console.WriteLine(string.Join(" ", figures.Select(f => f.ToString("F2", CultureInfo.InvariantCulture))));
        return 0;
    }
}
