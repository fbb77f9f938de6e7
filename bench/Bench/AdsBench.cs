using System.Diagnostics;
using System.Globalization;
using Brontel.Ads;
using PLTX.Ads;
using Zorq.App;
using Zorq.Engine;
using Zorq.Engine.Raylib;
using Zorq.Game;

namespace Zorq.Bench;

/// <summary>
/// The ad stack's figures (--ads): headless, the stack's update per frame with its four units up (a banner on screen)
/// and ten callbacks waiting in its queue, and the bytes it allocates; with --window (needs a display), the TestAds
/// scene opened through the game's start-up in a 1280x720 window, and for each show request (the three full-screen
/// units, and the banner putting itself up) the longest frame from the request to the panel's first drawn frame, with
/// the frames not held to the frame-rate cap; and the frame of a close, in which the next panel is made (its car built
/// and drawn once).
/// </summary>
internal static class AdsBench
{
    public const string Child = "--ads-child";
    private static readonly string[] FullScreen =
    [
        ManagerAds.AdUnitKey(ManagerAds.InterstitialAdUnit.Common), ManagerAds.AdUnitKey(ManagerAds.InterstitialAdUnit.Countdown),
        ManagerAds.AdUnitKey(ManagerAds.RewardedAdUnit.Common),
    ];
    private static readonly string Banner = ManagerAds.AdUnitKey(ManagerAds.BannerAdUnit.Common);

    public static int Run(bool window)
    {
        Headless();
        if (!window) return 0;
        if (!DisplayProbe.CanOpenDisplay(out var why))
        {
            Console.Error.WriteLine($"bench: no display ({why}); run under xvfb-run for the window figures.");
            return 2;
        }
        var dataDir = Path.Combine(Path.GetTempPath(), "zorq-bench-ads-" + Guid.NewGuid().ToString("N"));
        try
        {
            var lines = Children.Run(Child, dataDir).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            foreach (var line in lines.Where(l => l.StartsWith("ads:", StringComparison.Ordinal))) Console.WriteLine(line);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        return 0;
    }

    private static void Headless()
    {
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        FakeAdsRandom.Draw = () => 0.9f; // every load succeeds: the units stay up
        ManagerAds.FillAdNetworkIDs();
        bool started = false;
        LogicAds.Init(default, default, default, ok => started = ok, false, true, 8f);
        float clock = 0f;
        void Frame()
        {
            clock += 1f / 60f;
            LogicAds.Update(clock, 1f / 60f, true);
        }
        while (!started) Frame();
        foreach (var key in FullScreen.Append(Banner)) LogicAds.ActivateAd(key);
        for (int i = 0; i < 200; i++) Frame();
        if (FullScreen.Any(k => LogicAds.GetAdState(k) != AdLogicState.Ready) || LogicAds.GetAdState(Banner) != AdLogicState.Showing)
            throw new InvalidOperationException("The units did not come up.");

        int ran = 0;
        var noOp = new QueuedEventVoid(() => ran++);
        for (int i = 0; i < 10; i++) BridgeAds.QueueEvent(noOp);
        // batches of frames: one update is too short for the clock to time alone
        const int batches = 40, perBatch = 2000;
        var perFrame = new double[batches];
        long allocated = 0;
        for (int b = 0; b < batches; b++)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < perBatch; i++)
            {
                BridgeAds.QueueEvent(noOp); // one in, one out: ten stay waiting
                clock += 1f / 60f;
                LogicAds.Update(clock, 1f / 60f, true);
            }
            perFrame[b] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / perBatch;
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
        }
        if (ran < batches * perBatch) throw new InvalidOperationException("The queue was not drained one record per frame.");
        var s = Stats.Of(perFrame.Skip(5).ToArray());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ads: stack update per frame (one queued callback launched), four units up, {BridgeAds.QueuedCount} callbacks waiting: mean {s.Mean:F3} us, "
            + $"slowest batch {s.Max:F3} us per frame; {(double)allocated / (batches * perBatch):F2} bytes allocated per frame"));
    }

    /// <summary>One start of the game in the window on the TestAds scene; prints the show figures.</summary>
    public static int RunChild(string dataDir)
    {
        Startup.UseJitProfile(dataDir);
        var context = new EngineContext(new EngineOptions { PersistentDataPath = dataDir, Headless = false });
        context.Log.ConsoleLevel = LogLevel.Error;
        context.MakeCurrent();
        var registering = Startup.RegisterContentInBackground();
        // frames run as fast as they can: the figures are the work, not the wait for the frame-rate cap
        var backend = new RaylibBackend(new RaylibWindowOptions { Width = 1280, Height = 720, VSync = false });
        context.App.HoldUnpacedFrames();
        registering.GetAwaiter().GetResult();
        var results = new Dictionary<string, List<double>>();
        using (var host = new WindowHost(context, backend))
        {
            DeveloperStartScene.Name = nameof(Scenes.TestAds);
            Startup.LoadFirstScene();
            int frames = 0;
            bool Until(Func<bool> done, int max = 3000)
            {
                int stop = frames + max;
                while (frames < stop && !done()) { host.Step(); frames++; }
                return done();
            }
            if (!Until(() => LogicAds.initialized && LogicAds.resources.Count == 4 && !ManagerScenes.isLoadingScenes && !LV_LoadingManager.Shown))
                throw new InvalidOperationException("TestAds did not open.");
            FakeAdsRandom.Seed(5);
            foreach (var key in FullScreen) LogicAds.ActivateAd(key);
            for (int round = 0; round < 6; round++)
            {
                foreach (var key in FullScreen)
                {
                    if (!Until(() => LogicAds.GetAdState(key) == AdLogicState.Ready)) throw new InvalidOperationException(key + " did not load.");
                    var logic = LogicAds.resources[key];
                    for (int i = 0; i < 10; i++) Add(results, "steady", Timed(host));
                    // from the request to the end of the frame that first draws the panel
                    long t0 = Stopwatch.GetTimestamp();
                    LogicAds.Show(key);
                    if (logic.state != AdLogicState.Showing) continue; // a simulated video that failed to start
                    double longest = 0;
                    do
                    {
                        long f0 = Stopwatch.GetTimestamp();
                        host.Step();
                        frames++;
                        longest = Math.Max(longest, Stopwatch.GetElapsedTime(f0).TotalMilliseconds);
                    } while (!FakeAdsManager.adsActive[logic.guid].ActiveInHierarchy);
                    longest = Math.Max(longest, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    Add(results, key, longest);
                    for (int i = 0; i < 20; i++) Add(results, "shown", Timed(host));
                    // the close makes the next ad's panel at once: its car is built and drawn into its picture in this frame
                    FakeAdsManager.adsActive[logic.guid].GetComponent<VisualFakeAd>()!.CloseAd();
                    Add(results, "made", Timed(host));
                }
                // the banner puts itself up once it has loaded: the frame in which it first shows
                LogicAds.ActivateAd(Banner);
                var banner = LogicAds.resources[Banner];
                for (int i = 0; i < 600; i++)
                {
                    long f0 = Stopwatch.GetTimestamp();
                    host.Step();
                    frames++;
                    if (!FakeAdsManager.adsActive.TryGetValue(banner.guid, out var strip) || !strip.ActiveInHierarchy) continue;
                    Add(results, Banner, Stopwatch.GetElapsedTime(f0).TotalMilliseconds);
                    break;
                }
                LogicAds.DeactivateAd(Banner);
                host.Step();
            }
            host.Shutdown();
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ads: TestAds frames for comparison: without a panel median {Stats.Of(results["steady"].ToArray()).P50:F1} ms, with a full-screen panel up median {Stats.Of(results["shown"].ToArray()).P50:F1} ms"));
        var made = Stats.Of(results["made"].ToArray());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ads: the frame of a close, which makes the next panel (its car built and drawn once): median {made.P50:F1} ms, longest {made.Max:F1} ms"));
        results.Remove("made");
        results.Remove("steady");
        results.Remove("shown");
        foreach (var (key, values) in results)
        {
            var first = values[0];
            var s = Stats.Of(values.ToArray());
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ads: {key}, show request to the panel's first frame at 1280x720, {values.Count} shows: first {first:F1} ms, longest {s.Max:F1} ms, median {s.P50:F1} ms"));
        }
        return 0;
    }

    private static double Timed(WindowHost host)
    {
        long t0 = Stopwatch.GetTimestamp();
        host.Step();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static void Add(Dictionary<string, List<double>> results, string key, double ms)
    {
        if (!results.TryGetValue(key, out var list)) results[key] = list = new List<double>();
        list.Add(ms);
    }
}
