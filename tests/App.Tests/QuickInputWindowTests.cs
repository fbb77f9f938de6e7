using System.Diagnostics;
using System.Numerics;
using Xunit.Abstractions;
using Zorq.Engine;
using Zorq.Engine.Raylib;
using Zorq.Engine.Raylib.Tests;
using Zorq.Game;

namespace Zorq.App.Tests;

/// <summary>
/// Quick clicks and key taps sent to the real window on a private virtual display as real X input (xdotool's
/// press and release sent together, as a touchpad tap or a fast click comes): each one reaches the UI demo's button
/// (its row opens the detail screen) and Escape's back (the list comes back), whether the press and release both fall
/// between two frames, the frames crawl at about 10 per second, or they run as fast as they can.
/// Needs Xvfb and xdotool; without them the tests say so.
/// </summary>
public sealed class QuickInputWindowTests(ITestOutputHelper output)
{
    private const int Width = 640, Height = 360;
    private const string Title = "zorq-quick-input";

    public enum Pace { BetweenTwoFrames, TenFramesASecond, Unthrottled }

    [Theory]
    [InlineData(Pace.BetweenTwoFrames)]
    [InlineData(Pace.TenFramesASecond)]
    [InlineData(Pace.Unthrottled)]
    public void A_quick_click_opens_a_screen_and_a_quick_escape_goes_back(Pace pace)
    {
        var xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        if (xdotool is null) { output.WriteLine("xdotool is not installed: quick input in the window was not checked."); return; }
        using var display = PrivateDisplay.TryStart(Width, Height);
        if (display is null) { output.WriteLine("Xvfb is not installed: quick input in the window was not checked."); return; }
        var dir = Path.Combine(Path.GetTempPath(), "zorq-quick-input-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var ctx = new EngineContext(new EngineOptions { PersistentDataPath = dir, Headless = false, SystemLanguage = "en" });
        ctx.MakeCurrent();
        var backend = new RaylibBackend(new RaylibWindowOptions { Width = Width, Height = Height, VSync = false, Msaa = false, Title = Title });
        try
        {
            ctx.Loop.Backend = backend;
            var clock = Stopwatch.StartNew();
            double last = 0;
            void Frame()
            {
                double now = clock.Elapsed.TotalSeconds;
                ctx.Loop.Frame(Math.Max(now - last, 1e-4));
                last = now;
            }
            bool FramesUntil(Func<bool> done, double seconds)
            {
                var until = clock.Elapsed.TotalSeconds + seconds;
                while (!done() && clock.Elapsed.TotalSeconds < until) Frame();
                return done();
            }

            GameContent.RegisterAll();
            new GameObject("Localization").AddComponent<LocalizationManagerImpl>().SetLanguage(LocalizationManager.Language.EN);
            ctx.Scenes.LoadScene("UIDemo", LoadSceneMode.Additive);
            ctx.App.VSyncCount = 0;
            ctx.App.TargetFrameRate = pace == Pace.TenFramesASecond ? 10 : -1;
            Assert.True(FramesUntil(() => UINavigationManager.instance?.currentScreen is UIDemoListScreen && UINavigationManager.instance.IsInputEnabled(), 20),
                "the list screen did not come up");
            FramesUntil(() => false, 1.0); // its intro and the top bar's drop
            var nav = UINavigationManager.instance!;
            var list = (UIDemoListScreen)nav.currentScreen!;
            var (mouse, keys) = backend.RecordsEvents;
            output.WriteLine($"the window records its presses and releases: mouse {mouse}, keys {keys}");
            Assert.True(mouse && keys, "the window does not record its presses and releases");

            string window = Run(xdotool, "search", "--name", "^" + Title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
            int frames = 0;
            void Send(params string[] args)
            {
                if (pace == Pace.BetweenTwoFrames)
                {
                    // the press and the release both reach the window while no frame polls it: one poll takes both
                    Run(xdotool, args);
                    Thread.Sleep(50);
                    return;
                }
                using var sender = Process.Start(Start(xdotool, args))!;
                while (!sender.HasExited) { Frame(); frames++; }
                Assert.Equal(0, sender.ExitCode);
            }

            for (int round = 0; round < 3; round++)
            {
                var open = ((RectTransform)list.rows[round].GetComponentsInChildren<Transform>(true).First(t => t.GameObject.Name == "Open")).GetScreenRect();
                // xdotool counts from the window's top left
                int x = (int)(open.x + open.width / 2), y = Height - (int)(open.y + open.height / 2);
                Run(xdotool, "mousemove", "--window", window, x.ToString(), y.ToString());
                FramesUntil(() => false, 0.3);

                Send("click", "1");
                Assert.True(FramesUntil(() => nav.currentScreen is UIDemoDetailScreen && nav.IsInputEnabled(), 10),
                    $"round {round}: the quick click on the row's button did not open the detail screen");
                Assert.Equal(UIDemoListScreen.Cars[round].Name.ToUpperInvariant(), ((UIDemoDetailScreen)nav.currentScreen!).lbTitle!.Text);
                FramesUntil(() => false, 0.3);

                Send("key", "Escape");
                Assert.True(FramesUntil(() => nav.currentScreen == list && nav.IsInputEnabled(), 10),
                    $"round {round}: the quick Escape did not go back to the list");
                FramesUntil(() => false, 0.3);
            }
            if (pace != Pace.BetweenTwoFrames) output.WriteLine($"{frames} frames ran while xdotool sent its input");
            Assert.DoesNotContain(ctx.Log.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            backend.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static ProcessStartInfo Start(string file, string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    private static string Run(string file, params string[] args)
    {
        using var p = Process.Start(Start(file, args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(20_000), $"{file} {string.Join(' ', args)} did not finish");
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)} failed: {stderr.Result}");
        return stdout.Result;
    }
}
