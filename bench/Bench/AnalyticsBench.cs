using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text.Json;
using Zorq.Engine;
using Zorq.Game;
using Zorq.Packages.Analytics;

namespace Zorq.Bench;

/// <summary>
/// The analytics figures (--analytics, headless): what one line of the analytics file costs to write (mean, 99th
/// percentile and worst, the rotations included), and what one event costs on the game's whole path (the user
/// properties worked out, compared and the event written); the bytes of each line a drive writes, from the shipped
/// game started fresh with the analytics debug feature on, and the bytes an hour of driving writes at the most the
/// game allows of each; and the time from the start to the interactive home screen on a fresh install whose terms are
/// accepted at once, with the country lookup off and with two services that never answer (3 s time-out each).
/// </summary>
internal static class AnalyticsBench
{
    public static int Run()
    {
        FileCost();
        var sizes = ShippedDrive();
        Hour(sizes);
        StartToHome();
        return 0;
    }

    private static string Dir(string name) => Path.Combine(Path.GetTempPath(), "zorq-bench-analytics-" + name + "-" + Guid.NewGuid().ToString("N"));

    private static void Delete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static (double mean, double p99, double worst) Stats(List<double> us)
    {
        var s = us.Order().ToArray();
        return (s.Average(), s[(int)(s.Length * 0.99)], s[^1]);
    }

    private static void FileCost()
    {
        var dir = Dir("file");
        try
        {
            using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = dir });
            using var file = new AnalyticsEventFile(Path.Combine(dir, "analytics"));
            var table = new Dictionary<string, object?> { ["zone_from"] = "Forest", ["zone_to"] = "Desert" };
            const int count = 20_000;
            var times = new List<double>(count);
            for (int i = 0; i < 200; i++) file.Write("event", "zone_changed", w => AnalyticsEventFile.WriteObject(w, table));
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < count; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                file.Write("event", "zone_changed", w => AnalyticsEventFile.WriteObject(w, table));
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            var (mean, p99, worst) = Stats(times);
            int rotations = Enumerable.Range(1, AnalyticsEventFile.OlderFilesKept).Count(n => File.Exists(file.OlderPath(n)));
            Console.WriteLine($"analytics file: one line written {mean:F1} us mean, {p99:F1} us p99, {worst:F1} us worst over {count} lines "
                              + $"({rotations} rotations at 1 MiB among them), {allocated / (double)count:F0} bytes allocated per line");
        }
        finally { Delete(dir); }
    }

    private readonly record struct Sizes(Dictionary<string, int> Bytes, double SendMean, double SendWorst);

    /// <summary>The shipped game, fresh, the debug feature on and the lookup off: consent, a drive, a border crossing.</summary>
    private static Sizes ShippedDrive()
    {
        var dir = Dir("drive");
        try
        {
            GameContent.RegisterAll();
            using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = dir, SystemLanguage = "en" });
            IPLocationSettings.Current = new IPLocationSettings();
            host.LoadScene(GameContent.StartScene);
            Until(host, () => EngineObject.FindFirstObjectOfType<ManagerDebug>() != null, 10, "no start-up object");
            EngineObject.FindFirstObjectOfType<ManagerDebug>()!.so!.debugFeaturesActives = [DebugFeatures.Analytics];
            Until(host, () => EngineObject.FindFirstObjectOfType<CoppaManager>() is { } c && c.IsShowed() && UINavigationManager.instance!.IsInputEnabled(), 2000, "no terms");
            Click(host, "Accept");
            UntilSeconds(host, () => InitializationController.initialized, 30, "start-up did not finish");
            Until(host, () => UINavigationManager.instance?.currentScreen is UIMainMenu && UINavigationManager.instance.IsInputEnabled(), 2000, "no home screen");
            Click(host, "DriveCard");
            Until(host, () => ManagerScenes.instance!.GetCurrentScene() == Scenes.LV_02Game && !ManagerScenes.isLoadingScenes
                && ActionPhaseLogic.instance?.currentActionPhaseCarStatus is { } s && s.GetGroundedWheels() == 4, 4000, "no drive");
            var border = EngineObject.FindObjectsOfType<LoadAdditiveSceneTrigger>().First(t => t.zone == Zone.Desert);
            var car = ActionPhaseLogic.instance!.PlayerCar!.GetComponent<Rigidbody>()!;
            car.Position = border.Transform.Position + Vector3.UnitY * 0.5f;
            car.Velocity = Vector3.Zero;
            var path = Path.Combine(dir, "analytics", "events.jsonl");
            Until(host, () => File.ReadAllText(path).Contains("\"zone_changed\""), 300, "no zone change");

            // the other events of a drive, as the game fires them
            var analytics = ManagerAnalytics.instance!;
            analytics.FireInterstitial(Network_Analytic_Placement.i_in_game_countdown, "FakeAdapter");
            analytics.FireStartChallenge(ChallengeID.radar_2, ChallengeType.radar, "Desert", 1.25f);
            analytics.FireEndsChallenge(ChallengeID.radar_2, "61.234", ChallengeType.radar, "Desert", "success");
            var bytes = new Dictionary<string, int>();
            foreach (var line in File.ReadAllLines(path))
            {
                var root = JsonDocument.Parse(line).RootElement;
                var key = root.GetProperty("kind").GetString() == "event" ? root.GetProperty("name").GetString()! : root.GetProperty("kind").GetString()!;
                bytes[key] = Math.Max(bytes.GetValueOrDefault(key), System.Text.Encoding.UTF8.GetByteCount(line) + 1);
            }
            Console.WriteLine("analytics lines of a drive (bytes, the largest of each): " + string.Join(", ", bytes.Select(b => $"{b.Key} {b.Value}")));

            // the whole path of one sent event: user properties worked out and compared, then the line
            var times = new List<double>();
            for (int i = 0; i < 2000; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                analytics.FireZoneChanged(i % 2 == 0 ? "Forest" : "Desert", i % 2 == 0 ? "Desert" : "Forest");
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            }
            var (mean, p99, worst) = Stats(times);
            Console.WriteLine($"analytics event, the game's whole path (properties refreshed and compared, the line written): {mean:F1} us mean, {p99:F1} us p99, {worst:F1} us worst over {times.Count}");
            return new Sizes(bytes, mean, worst);
        }
        finally { Delete(dir); }
    }

    /// <summary>An hour of driving at the most the game allows of each event, by the measured line sizes.</summary>
    private static void Hour(Sizes sizes)
    {
        int B(string k) => sizes.Bytes.GetValueOrDefault(k);
        // at 120 km/h over 1024 m sectors: a border every 31 s at most; an interstitial at most every 90 s; a challenge
        // run with its intro and briefing takes a minute or more; every sent event may follow a change of a user property
        (string what, int count, int bytes)[] hour =
        [
            ("zone_changed", 120, B("zone_changed")),
            ("interstitial", 40, B("interstitial")),
            ("challenge_start", 60, B("challenge_start")),
            ("challenge_ends", 60, B("challenge_ends")),
            ("start_game", 1, B("start_game")),
            ("user_properties", 281, B("user_properties")),
        ];
        long total = hour.Sum(h => (long)h.count * h.bytes);
        Console.WriteLine($"analytics bytes per hour of driving, at most: {total / 1024.0:F1} KiB ({string.Join(", ", hour.Select(h => $"{h.count} x {h.what}"))}); "
                          + $"the 1 MiB file turns over after {1024.0 * 1024 / total:F1} such hours, five files hold {5.0 * 1024 * 1024 / total:F0}");
    }

    private static void StartToHome()
    {
        var off = FreshStart(null);
        using var silent = new SilentServer();
        var held = FreshStart(new IPLocationSettings { Urls = [silent.Url("/json/?key=AbCdEfGhIjKlMnOpQrSt"), silent.Url("/me.json")] });
        Console.WriteLine($"start to the interactive home screen, fresh install, terms accepted at once: lookup off {off.total:F0} ms "
                          + $"(accept to home {off.afterAccept:F0} ms); two silent services {held.total:F0} ms (accept to home {held.afterAccept:F0} ms, "
                          + $"{held.afterAccept - off.afterAccept:F0} ms more: their two 3 s time-outs)");
    }

    private static (double total, double afterAccept) FreshStart(IPLocationSettings? lookup)
    {
        var dir = Dir("start");
        try
        {
            GameContent.RegisterAll();
            using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = dir, SystemLanguage = "en" });
            IPLocationSettings.Current = lookup ?? new IPLocationSettings();
            long t0 = Stopwatch.GetTimestamp();
            host.LoadScene(GameContent.StartScene);
            UntilSeconds(host, () => EngineObject.FindFirstObjectOfType<CoppaManager>() is { } c && c.IsShowed() && UINavigationManager.instance!.IsInputEnabled(), 60, "no terms");
            long accepted = Stopwatch.GetTimestamp();
            Click(host, "Accept");
            UntilSeconds(host, () => UINavigationManager.instance?.currentScreen is UIMainMenu && UINavigationManager.instance.IsInputEnabled() && !LV_LoadingManager.Shown, 60, "no home screen");
            return (Stopwatch.GetElapsedTime(t0).TotalMilliseconds, Stopwatch.GetElapsedTime(accepted).TotalMilliseconds);
        }
        finally { Delete(dir); }
    }

    private static void Click(HeadlessHost host, string name)
        => host.Click(EngineObject.FindObjectsOfType<RectTransform>().First(r => r.Name == name && r.GameObject.ActiveInHierarchy).GetScreenRect().center);

    private static void Until(HeadlessHost host, Func<bool> condition, int frames, string what)
    {
        if (!host.StepUntil(condition, frames)) throw new InvalidOperationException(what);
    }

    // frames at the game's 60 a second, so real-time waits (the lookup's time-outs) pass as they would in the window
    private static void UntilSeconds(HeadlessHost host, Func<bool> condition, double seconds, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new InvalidOperationException(what);
            long frame = Stopwatch.GetTimestamp();
            host.Step();
            var left = TimeSpan.FromSeconds(1.0 / 60) - Stopwatch.GetElapsedTime(frame);
            if (left > TimeSpan.Zero) Thread.Sleep(left);
        }
    }

    /// <summary>A loopback server that takes connections and never answers.</summary>
    private sealed class SilentServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly List<TcpClient> _held = new();
        private readonly CancellationTokenSource _stop = new();

        public SilentServer()
        {
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    try { var c = await _listener.AcceptTcpClientAsync(_stop.Token); lock (_held) _held.Add(c); }
                    catch (Exception) { return; }
                }
            });
        }

        public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            lock (_held) foreach (var c in _held) c.Dispose();
        }
    }
}
