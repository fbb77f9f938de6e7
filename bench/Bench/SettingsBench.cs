using System.Diagnostics;
using System.Globalization;
using Zorq.App;
using Zorq.Engine;
using Zorq.Engine.Raylib;
using Zorq.Game;

namespace Zorq.Bench;

/// <summary>
/// The settings screen's figures in the window (--settings, needs a display), in a fresh process on a fresh data
/// directory (the terms accepted at once): from the top bar's settings press on the home screen to the end of the
/// frame that first draws the settings, the first time and again after each back to home; and from a quality profile
/// chosen in the list to the end of the first frame drawn with it, through low, medium and high in turn.
/// </summary>
internal static class SettingsBench
{
    public const string Child = "--settings-child";
    private const int Reopens = 6, Switches = 9;

    public static int Run()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorq-bench-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = Children.Run(Child, dataDir);
            double[] Row(string name) => Children.Row(output, name);
            var drawn = Row("drawn");
            var switches = Row("switch");
            Console.WriteLine($"settings open, first: press to drawn {drawn[0]:F0} ms");
            Console.WriteLine($"settings open, later ({drawn.Length - 1}): press to drawn {Stats.Of(drawn.Skip(1).ToArray())}");
            Console.WriteLine($"quality profile switch ({switches.Length}): choice to the end of its first frame {Stats.Of(switches)}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>One start of the game as its executable runs it; prints the "drawn" and "switch" rows in milliseconds.</summary>
    public static int RunChild(string dataDir)
    {
        var (context, backend) = GameWindow.Open(dataDir);
        var drawn = new List<double>();
        var switches = new List<double>();
        using (var host = new WindowHost(context, backend))
        {
            Startup.LoadFirstScene();
            int frames = 0;
            bool Until(Func<bool> done, int limit = 5000)
            {
                int end = frames + limit;
                while (frames < end && !done()) { host.Step(); frames++; }
                return done();
            }
            GameWindow.ToHome(d => Until(d), () => InitializationController.initialized);
            var nav = UINavigationManager.instance!;
            host.Run(host.FramesRun + 60);
            var settingsButton = nav.GetTopBar<UITopbar>()!.btBack!;
            var settings = nav.GetScreen<UISettings>()!;

            for (int i = 0; i <= Reopens; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                settingsButton.OnClick.Invoke();
                // the press lands in a frame; the first frame that ends with the settings shown has drawn them
                host.Step();
                frames++;
                if (!Until(() => nav.currentScreen is UISettings && settings.IsShowed(), 600)) throw new InvalidOperationException("The settings did not open.");
                drawn.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (!Until(() => nav.IsInputEnabled(), 600)) throw new InvalidOperationException("The settings took no input.");
                host.Run(host.FramesRun + 30);
                if (i == Reopens) break;
                nav.Back();
                if (!Until(() => nav.currentScreen is UIMainMenu && nav.IsInputEnabled(), 600)) throw new InvalidOperationException("Back did not reach the home screen.");
                host.Run(host.FramesRun + 30);
            }

            settings.SetGraphicsAndSoundSettings(true);
            host.Run(host.FramesRun + 30);
            for (int i = 0; i < Switches; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                settings.graphicsDropdown!.Value = i % 3;
                host.Step();
                switches.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                host.Run(host.FramesRun + 30);
            }
            host.Shutdown();
        }
        static string Row(string name, List<double> v) => name + " " + string.Join(" ", v.Select(f => f.ToString("F2", CultureInfo.InvariantCulture)));
        Console.WriteLine(Row("drawn", drawn));
        Console.WriteLine(Row("switch", switches));
        return 0;
    }
}
