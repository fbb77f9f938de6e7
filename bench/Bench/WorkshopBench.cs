/*
 * Measures how long the game's workshop takes to appear, on a first start and on a later one. Run
 * starts the same child process twice on one data directory, so the second finds the files the
 * first left behind. RunChild plays through the game in a fixed order: start-up, home, garage,
 * workshop, tab switches, then the skin tab, each step relying on the screen the one before it
 * reached. Results travel back as text: Report marks each line with a prefix, and Lines picks the
 * marked ones out of the child's output.
 */
using System.Diagnostics;
using System.Globalization;
using Zorq.App;
using Zorq.Engine;
using Zorq.Engine.Raylib;
using Zorq.Game;
using Zorq.Game.Customization;

namespace Zorq.Bench;

/// <summary>
/// The workshop's figures in the window (--workshop, needs a display), each start in a fresh process sharing one data
/// directory: the garage miniatures of the line-up (from the first to the last, the longest frame, the pictures'
/// bytes held), the workshop's opening from the garage's customise press to the first frame that draws it, a tab
/// switch (press to drawn), and the skin tab's first opening with every skin shot (fresh install) and, on the next
/// start, read back from the files.
/// </summary>
internal static class WorkshopBench
{
    /// <summary>
    /// The argument Run puts before the data directory when it starts a child; a process given it
    /// has to end up in RunChild.
    /// </summary>
    public const string Child = "--workshop-child";

    public static int Run()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorq-bench-workshop-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The order matters: the first child must meet an empty directory and the second a
            // filled one. Nothing is printed until both have returned.
            var fresh = Lines(Children.Run(Child, dataDir));
            var later = Lines(Children.Run(Child, dataDir));
            foreach (var line in fresh) Console.WriteLine("fresh install: " + line);
            foreach (var line in later) Console.WriteLine("later start:   " + line);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>
    /// Keeps the child's report lines and strips the mark, so "| tab switch" becomes "tab switch";
    /// other console output is ignored. Trimming also removes the carriage return of Windows line
    /// ends.
    /// </summary>
    private static string[] Lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .Where(l => l.StartsWith("| ", StringComparison.Ordinal)).Select(l => l[2..]).ToArray();

    public static int RunChild(string dataDir)
    {
        var (context, backend) = GameWindow.Open(dataDir);
        using (var host = new WindowHost(context, backend))
        {
            Startup.LoadFirstScene();
            int frames = 0;
            // the miniatures are taken early in start-up: every frame from the first capture to the last is timed
            var miniatureFrames = new List<double>();
            // Zero means "not yet" for both timestamps. Once runEnd is set, no further frame
            // counts as a miniature frame, which keeps the later skin shots out of these figures.
            long runStart = 0, runEnd = 0;
            // Steps the game until the condition holds or the frame limit is reached, and returns
            // whether it held. The limit applies to the shared counter, not to one call: if
            // start-up took 1200 frames, the next wait has 3800 left.
            bool Until(Func<bool> done, int limit = 5000)
            {
                while (frames < limit && !done())
                {
                    // Read before the step, so the frame that finishes the last miniature is still
                    // timed.
                    bool busy = CustomThumbnails.instance is { Idle: false } && runEnd == 0;
                    long t0 = Stopwatch.GetTimestamp();
                    if (busy && runStart == 0) runStart = t0;
                    host.Step();
                    frames++;
                    if (busy) miniatureFrames.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    // Requires a started run, because the thumbnails may also be idle before the
                    // first capture.
                    if (runStart != 0 && runEnd == 0 && CustomThumbnails.instance is { Idle: true }) runEnd = Stopwatch.GetTimestamp();
                }
                return done();
            }
            // Reaching home is not enough; the miniatures must be finished too. A set runEnd also
            // means at least one frame was recorded, which Max below needs.
            GameWindow.ToHome(d => Until(d), () => runEnd != 0, " or the miniatures were not taken");
            var cars = ManagerCarInfo.instance!.GetOrderedActivesCarInfoList();
            // A car without a picture adds nothing. At four bytes a pixel, a 512 x 256 picture
            // adds 524,288 bytes, or 0.50 MiB.
            long bytes = cars.Sum(c => (long)(c.GetSpriteRenderTexture()?.Rgba.Length ?? 0));
            Report($"{cars.Count(c => c.GetSpriteRenderTexture() != null)} miniatures: {Stopwatch.GetElapsedTime(runStart, runEnd).TotalMilliseconds:F0} ms over {miniatureFrames.Count} frames, "
                   + $"longest frame {miniatureFrames.Max():F1} ms, pictures held {bytes / 1024.0 / 1024.0:F2} MiB");

            var nav = UINavigationManager.instance!;
            nav.ShowScreen<UIGarage>();
            Until(() => nav.currentScreen is UIGarage && nav.IsInputEnabled());
            host.Run(host.FramesRun + 60);
            // Gives the workshop waits the whole frame limit again.
            frames = 0;
            var garage = nav.GetScreen<UIGarage>()!;
            long open = Stopwatch.GetTimestamp();
            garage.CustomizeCar();
            Until(() => nav.currentScreen is UIWorkshopNew && nav.GetScreen<UIWorkshopNew>()!.IsShowed());
            // The wait ends when the screen counts as shown; one more step includes a frame that
            // draws it.
            host.Step();
            double drawn = Stopwatch.GetElapsedTime(open).TotalMilliseconds;
            Until(() => nav.currentScreen is UIWorkshopNew && nav.IsInputEnabled());
            Report($"workshop open, customise press to drawn {drawn:F1} ms, to interactive {Stopwatch.GetElapsedTime(open).TotalMilliseconds:F0} ms");
            host.Run(host.FramesRun + 60);

            var tabs = nav.GetScreen<UIWorkshopNew>()!.tabsController!;
            var switches = new List<double>();
            // Neighbouring entries differ, and modules come up again, so the samples mix first
            // visits with returns.
            foreach (var module in new[] { CustomizationModule.WHEEL, CustomizationModule.WHEEL_COLOR, CustomizationModule.BODY_COLOR,
                         CustomizationModule.WHEEL, CustomizationModule.BODY_COLOR, CustomizationModule.WHEEL_COLOR, CustomizationModule.BODY_COLOR })
            {
                long t0 = Stopwatch.GetTimestamp();
                tabs.OnTabClicked(module);
                host.Step();
                switches.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                // These untimed frames let one switch settle before the next is timed.
                host.Run(host.FramesRun + 40);
            }
            Report($"tab switch, press to drawn, {switches.Count} switches: {Stats.Of(switches)}");

            var skinFrames = new List<double>();
            long skins = Stopwatch.GetTimestamp();
            tabs.OnTabClicked(CustomizationModule.SKIN);
            // The body runs at least once, so Max has a sample even if no picture had to be made;
            // 3000 frames is the upper bound.
            do
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                skinFrames.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            } while (CustomThumbnails.instance is { Idle: false } && skinFrames.Count < 3000);
            // Counted after the pictures are in, so a fresh start includes the files it has just
            // written; a missing folder counts as 0.
            int files = Directory.Exists(Path.Combine(dataDir, "SkinsThumbs")) ? Directory.GetFiles(Path.Combine(dataDir, "SkinsThumbs"), "*.png").Length : 0;
            Report($"skin tab first opening ({tabs.currentItems.Count - 1} skins and the own design; {files} skin files now): all pictures in "
                   + $"{Stopwatch.GetElapsedTime(skins).TotalMilliseconds:F0} ms over {skinFrames.Count} frames, longest frame {skinFrames.Max():F1} ms");
            host.Shutdown();
        }
        return 0;
    }

    /// <summary>
    /// The prefix must stay the same as the one Lines looks for, or the parent prints nothing.
    /// </summary>
    private static void Report(string line) => Console.WriteLine("| " + line);
}
