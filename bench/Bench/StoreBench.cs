using System.Diagnostics;
using System.Globalization;
using Zorq.App;
using Zorq.Engine;
using Zorq.Engine.Raylib;
using Zorq.Game;

namespace Zorq.Bench;

/// <summary>
/// The store's figures in the window (--store, needs a display), in a fresh process on a fresh data directory (the
/// terms accepted at once): from the top bar's store press on the home screen to the end of the frame that first
/// draws the store, and to the store taking input (its entry played), the first time and then again after each
/// back to the home screen; and the currency pop-up's count-up, from the collect press of a 70,000 gain to the pop-up
/// gone and the home taking input again.
/// </summary>
internal static class StoreBench
{
    public const string Child = "--store-child";
    private const int Reopens = 6, CountUps = 3;

    public static int Run()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorq-bench-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = Children.Run(Child, dataDir);
            double[] Row(string name) => Children.Row(output, name);
            var drawn = Row("drawn");
            var ready = Row("ready");
            var counts = Row("countup");
            Console.WriteLine($"store open, first: press to drawn {drawn[0]:F0} ms, press to taking input {ready[0]:F0} ms");
            Console.WriteLine($"store open, later ({drawn.Length - 1}): press to drawn {Stats.Of(drawn.Skip(1).ToArray())}; press to taking input {Stats.Of(ready.Skip(1).ToArray())}");
            Console.WriteLine($"currency count-up of 70,000 ({counts.Length}): collect press to the pop-up gone {Stats.Of(counts)}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>One start of the game as its executable runs it; prints the "drawn", "ready" and "countup" rows in milliseconds.</summary>
    public static int RunChild(string dataDir)
    {
        var (context, backend) = GameWindow.Open(dataDir);
        var drawn = new List<double>();
        var ready = new List<double>();
        var counts = new List<double>();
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
            GameWindow.ToHome(d => Until(d), () => InAppsManager.IsReady);
            ManagerPopups.instance!.dontShowPopups = true;
            var nav = UINavigationManager.instance!;
            host.Run(host.FramesRun + 60);
            var storeButton = EngineObject.FindObjectsOfType<Button>().First(b => b.Name == "StoreButton" && b.IsActiveAndEnabled);

            for (int i = 0; i <= Reopens; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                storeButton.OnClick.Invoke();
                // the press lands in a frame; the first frame that ends with the store shown has drawn it
                host.Step();
                frames++;
                if (!Until(() => nav.currentScreen is UIStore s && s.IsShowed(), 600)) throw new InvalidOperationException("The store did not open.");
                drawn.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (!Until(() => nav.currentScreen is UIStore && nav.IsInputEnabled(), 600)) throw new InvalidOperationException("The store took no input.");
                ready.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                host.Run(host.FramesRun + 30);
                nav.Back();
                if (!Until(() => nav.currentScreen is UIMainMenu && nav.IsInputEnabled(), 600)) throw new InvalidOperationException("Back did not reach the home screen.");
                host.Run(host.FramesRun + 30);
            }

            var player = ManagerPlayerData.instance!.profilePlayerInfo;
            for (int i = 0; i < CountUps; i++)
            {
                var popUp = nav.ShowPopUp<UIBonification>()!;
                if (!Until(() => nav.currentPopUp == popUp && popUp.IsShowed() && nav.IsInputEnabled(), 600)) throw new InvalidOperationException("The currency pop-up did not show.");
                player.AddCurrency(70_000);
                popUp.Setup(70_000, UIBonification.BonificationTrigger.Challenge_Reward);
                host.Run(host.FramesRun + 30);
                long t0 = Stopwatch.GetTimestamp();
                popUp.Close();
                if (!Until(() => !popUp.IsShowed() && nav.IsInputEnabled(), 1200)) throw new InvalidOperationException("The currency pop-up did not close.");
                counts.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                host.Run(host.FramesRun + 30);
            }
            host.Shutdown();
        }
        static string Row(string name, List<double> v) => name + " " + string.Join(" ", v.Select(f => f.ToString("F2", CultureInfo.InvariantCulture)));
        Console.WriteLine(Row("drawn", drawn));
        Console.WriteLine(Row("ready", ready));
        Console.WriteLine(Row("countup", counts));
        return 0;
    }
}
