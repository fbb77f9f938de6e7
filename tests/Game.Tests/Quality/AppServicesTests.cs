/*
 * Checks the services around the game on a headless engine: the memory monitor, the low-memory
 * listener, the unique-object rule, the architecture record, the play-time counter, the frame-time
 * sampler and the complete start-up. Apart from the architecture record, each test creates a host
 * first, adds components to game objects, advances time by stepping the host and then reads the
 * outcome. Crash report data, events and the installed memory watcher are static, so what one test
 * leaves behind could reach the next. Disposing the host closes each of those tests.
 */
using Zorq.Engine;
using Zorq.Game.Tests.Core;

namespace Zorq.Game.Tests.Quality;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the static state used here
/// depends on.
/// </summary>
[Collection("Game")]
public class AppServicesTests
{
    private sealed class Watcher(bool low) : IMemoryWatcher
    {
        /// <summary>
        /// Counts only GetTotalMemory, so the tests read it as the number of measurements taken.
        /// </summary>
        public int Calls;
        /// <summary>
        /// Bytes: 4 GiB. The long literal matters, because 4 &lt;&lt; 30 in int arithmetic
        /// overflows to 0.
        /// </summary>
        public long GetTotalMemory() { Calls++; return 4L << 30; }
        public long GetAvailableMemory() => 1L << 30;
        public long GetLowMemoryThreshold() => 256L << 20;
        public bool GetLowMemory() => low;
    }

    /// <summary>
    /// Leaves analytics uninitialized, so the monitor holds back until a test sets the flag. The
    /// caller takes over the host and has to dispose it.
    /// </summary>
    private static (HeadlessHost host, ManagerMemory memory, ManagerAnalytics analytics) MemoryWorld(IMemoryWatcher watcher)
    {
        var host = new HeadlessHost();
        AndroidMemoryManagerAPI.UseWatcher(watcher);
        var analytics = new GameObject("analytics").AddComponent<ManagerAnalytics>();
        var memory = new GameObject("memory").AddComponent<ManagerMemory>();
        return (host, memory, analytics);
    }

    [Fact]
    public void With_ample_memory_the_monitor_writes_its_lines_once_and_sends_nothing()
    {
        var watcher = new Watcher(low: false);
        var (host, memory, analytics) = MemoryWorld(watcher);
        using var _ = host;
        Assert.True(memory.CoppaDependency);
        Assert.False(memory.CanInitialize());
        analytics.initialized = true;
        Assert.True(memory.CanInitialize());

        host.StepSeconds(5);

        Assert.Equal(1, watcher.Calls);
        // Bytes are reported as megabytes of 2^20: 4 << 30 gives 4096, 1 << 30 gives 1024 and 256
        // << 20 gives 256.
        Assert.Equal("4096", ManagerMemory.CrashReportData["Total memory"]);
        Assert.Equal("1024", ManagerMemory.CrashReportData["Available memory"]);
        Assert.Equal("256", ManagerMemory.CrashReportData["Threshold (lm)"]);
        Assert.Equal("No problems", ManagerMemory.CrashReportData["Low memory status"]);
        Assert.DoesNotContain(analytics.firedEvents, e => e.StartsWith("low_memory"));
        Assert.Equal("Memory monitor", ((ICrashReportSection)memory).Name());
    }

    [Fact]
    public void Nothing_is_measured_while_analytics_starts_or_the_game_is_stopped_or_paused()
    {
        var watcher = new Watcher(low: true);
        var (host, memory, analytics) = MemoryWorld(watcher);
        using var _ = host;
        host.StepSeconds(3);
        Assert.Equal(0, watcher.Calls);
        Assert.Empty(ManagerMemory.CrashReportData);

        // From here analytics no longer holds the check back, so the stopped time scale alone has
        // to do it.
        analytics.initialized = true;
        host.SetTimeScale(0);
        host.StepSeconds(3);
        Assert.Equal(0, watcher.Calls); // checks fall due on game time
        // Game time runs again before the pause, so that the pause is the only thing left blocking
        // a measurement.
        host.SetTimeScale(1);
        memory.ApplicationPause();
        host.StepSeconds(3);
        Assert.Equal(0, watcher.Calls);

        memory.ApplicationResume();
        // Just over a second of game time brings one check. Exactly one call also shows that the
        // checks missed earlier are not made up.
        host.StepSeconds(1.1);
        Assert.Equal(1, watcher.Calls);
        Assert.Equal("Memory is low", ManagerMemory.CrashReportData["Low memory status"]);
        var sent = Assert.Single(analytics.firedEvents, e => e.StartsWith("low_memory"));
        // Without a navigator the screen part reads "Initialization". 1024 is the available memory
        // in megabytes; the total would read 4096 and the threshold 256.
        Assert.StartsWith("low_memory Initialization 1024 ", sent);
    }

    private sealed class GarageScreen : NavScreen
    {
        public override void ConfigureTopBars() { }
    }

    [Fact]
    public void Low_memory_names_the_navigators_current_screen()
    {
        var (host, _, analytics) = MemoryWorld(new Watcher(low: true));
        using var _h = host;
        analytics.initialized = true;
        var nav = new GameObject("navigator").AddComponent<UINavigationManager>();
        // Object and type names differ on purpose: ShowScreen selects by the type GarageScreen,
        // while the event has to carry the object name UIGarage.
        var screen = new GameObject("UIGarage").AddComponent<GarageScreen>();
        screen.Transform.SetParent(nav.Transform);
        nav.ShowScreen<GarageScreen>();
        host.StepSeconds(1.1);
        Assert.Contains(analytics.firedEvents, e => e.StartsWith("low_memory UIGarage "));
    }

    [Fact]
    public void On_the_desktop_the_memory_figures_are_the_neutral_values()
    {
        // No watcher is installed here, so the expected -1 also requires that one from an earlier
        // test is no longer in force.
        using var host = new HeadlessHost();
        var analytics = new GameObject("analytics").AddComponent<ManagerAnalytics>();
        analytics.initialized = true;
        new GameObject("memory").AddComponent<ManagerMemory>();
        host.StepSeconds(1.1);
        Assert.Equal("-1", ManagerMemory.CrashReportData["Total memory"]);
        Assert.Equal("No problems", ManagerMemory.CrashReportData["Low memory status"]);
    }

    /// <summary>
    /// Device memory is rounded to whole gigabytes before an inclusive comparison: 3072 / 1024 = 3
    /// is within a threshold of 3, 4096 / 1024 = 4 is not, and 1024 / 1024 = 1 is over a threshold
    /// of 0.
    /// </summary>
    [Theory]
    [InlineData(3, 4096, false)]
    [InlineData(3, 3072, true)]
    [InlineData(3, 2048, true)]
    [InlineData(0, 1024, false)]
    [InlineData(0, 512, true)]   // half a gigabyte rounds to 0 (halves to even)
    public void The_low_memory_listener_registers_only_on_devices_at_or_under_the_threshold(int thresholdGb, int deviceMb, bool listens)
    {
        using var host = new HeadlessHost();
        host.Context.App.Device.SystemMemorySize = deviceMb;
        int heard = 0;
        ManagerLowMemory.onLowMemory += () => heard++;
        var manager = new GameObject("low").AddComponent<ManagerLowMemory>();
        manager.lowMemoryThreshold = thresholdGb;
        manager.Initialize(null);

        host.Context.App.RaiseLowMemory();

        Assert.Equal(listens, manager.systemHasEqualOrLessThanLowMemoryThreshold);
        Assert.Equal(listens, manager.IsListening);
        Assert.Equal(listens ? 1 : 0, heard);
        // The flag is static, so the cases that expect false also need a true from an earlier case
        // to be cleared.
        Assert.Equal(listens, ManagerLowMemory.lowMemoryThrown);
        Assert.Equal(listens, host.Log.Contains("RPC### Low Memory Thrown - NATIVE -"));
    }

    [Fact]
    public void A_restart_unregisters_so_that_the_next_manager_hears_each_warning_once()
    {
        using var host = new HeadlessHost();
        host.Context.App.Device.SystemMemorySize = 2048;
        int heard = 0;
        // The handler stays subscribed across both managers. If the first were still registered
        // with the application, one warning would be counted twice.
        ManagerLowMemory.onLowMemory += () => heard++;
        var first = new GameObject("first").AddComponent<ManagerLowMemory>();
        first.lowMemoryThreshold = 3;
        first.Initialize(null);

        first.Restart();
        EngineObject.Destroy(first.GameObject);
        host.Step();
        var second = new GameObject("second").AddComponent<ManagerLowMemory>();
        second.lowMemoryThreshold = 3;
        second.Initialize(null);
        host.Context.App.RaiseLowMemory();
        Assert.Equal(1, heard);

        // Raises the event without a warning from the application; the log line then says TOPBAR
        // instead of NATIVE.
        ManagerLowMemory.FireLowMemory();
        Assert.Equal(2, heard);
        Assert.True(host.Log.Contains("RPC### Low Memory Thrown - TOPBAR -"));
    }

    [Fact]
    public void Of_two_unique_objects_only_one_remains_after_both_wake()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a");
        var b = new GameObject("b");
        // Holds activation back until both components exist, otherwise the first would wake before
        // the second was there.
        using (host.Context.SuspendActivation())
        {
            a.AddComponent<Unique>();
            b.AddComponent<Unique>();
        }
        host.Step();
        Assert.Single(EngineObject.FindObjectsOfType<Unique>());
        // Exclusive or: exactly one object is destroyed, whichever it is.
        Assert.True(a.IsDestroyed ^ b.IsDestroyed);
    }

    [Fact]
    public void The_architecture_record_reads_missing_until_the_build_writes_it()
    {
        var task = new ABIPrebuildTask();
        Assert.Equal("missing", task.AppABI);
        // An empty string reads the same as the unset field, and the assignment through the
        // property below does not alter the reading either.
        task.applicationABI = "";
        Assert.Equal("missing", task.AppABI);
        task.AppABI = "x86";
        Assert.Equal("missing", task.AppABI);
        GameContent.RegisterAll();
        Assert.NotEqual("missing", Resources.Load<ABIPrebuildTask>(ABIPrebuildTask.AssetPath)!.AppABI);
    }

    [Fact]
    public void The_play_time_tracker_counts_the_seconds_the_time_manager_reports_while_enabled()
    {
        using var host = new HeadlessHost();
        var tracker = new GameObject("state").AddComponent<StateAppManager>();
        tracker.Init();
        tracker.LoadData(false);
        // Reports add up only while the tracker is enabled: 2.5 + 1 = 3.5, and the later 10 is
        // left out. These values are exact in binary, so no tolerance is needed.
        TimeManager.RaiseElapsedTime(2.5f);
        TimeManager.RaiseElapsedTime(1f);
        tracker.Enabled = false;
        TimeManager.RaiseElapsedTime(10f);
        tracker.SaveData();
        Assert.Equal(3.5f, tracker.GetGameTime());
        Assert.Equal(0f, tracker.GetPlayTime());
    }

    [Fact]
    public void The_sampler_reports_the_average_of_its_rings_and_averages_a_window_by_hand()
    {
        using var host = new HeadlessHost(frameDelta: 0.01f);
        var sampler = new GameObject("fps").AddComponent<FPSMeasurement>();
        var second = new GameObject("fps2").AddComponent<FPSMeasurement>();
        float slow = 0, fast = 0, window = -1;
        FPSMeasurement.OnFPSSample += a => slow = a;
        FPSMeasurement.OnFPSSample_fast += a => fast = a;
        FPSMeasurement.OnFPSMeasuredSample += a => window = a;

        host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(sampler, FPSMeasurement.instance);
        // The rings hold 100 and 15 frame times and start filled with 0.028, so one frame of 0.01
        // gives (2.772 + 0.01) / 100 = 0.02782 for the slow one and 0.402 / 15 = 0.0268 for the
        // fast one.
        Assert.Equal((99 * 0.028f + 0.01f) / 100f, slow, 5);
        Assert.Equal((14 * 0.028f + 0.01f) / 15f, fast, 5);
        // Fifteen more frames overwrite the whole fast ring, leaving no starting value in its
        // average.
        host.Step(15);
        Assert.Equal(0.01f, fast, 5);

        sampler.AverageClick(); // opens the window
        host.FrameDelta = 0.02f;
        host.Step(4);
        // The second click closes the window and reports the mean of the four frames of 0.02
        // stepped since the first.
        sampler.AverageClick();
        Assert.Equal(0.02f, window, 5);
        Assert.True(sampler.measuringFPS);

        host.Step(200);
        Assert.Equal(0.02f, slow, 5);
        // Refills the ring with the starting value, so the next average is back near 0.028
        // although 200 frames of 0.02 came before.
        sampler.ResetStats();
        host.Step();
        Assert.Equal((99 * 0.028f + 0.02f) / 100f, slow, 5);
    }

    [Fact]
    public void The_shipped_start_up_applies_a_desktop_profile_and_the_display_settings()
    {
        using var host = GameStart.NewHost();
        int changes = 0;
        GameStart.RunToMenu(host);
        // Subscribed after the menu is reached, so only changes made by the later measurement are
        // counted.
        PerformanceManager.OnPerformanceProfileChanged += () => changes++;

        var manager = PerformanceManager.instance!;
        Assert.IsType<PerformanceManagerImpl>(manager);
        Assert.True(((IManagerable)manager).initialized);
        Assert.NotNull(manager.performanceTable);
        Assert.Equal("low", manager.actualProfile!.nameId);
        Assert.Equal(PerfomanceMode.Automatic, manager.GetState());
        Assert.Equal(0.625f, QualitySettings.renderScale); // 800 x 450 on a 720p window
        Assert.Equal(ShadowQuality.Disable, QualitySettings.shadows);
        Assert.NotNull(FPSMeasurement.instance);
        Assert.True(FPSMeasurement.instance!.GameObject.KeptAcrossLoads);

        Assert.Equal(60, Application.targetFrameRate);
        Assert.Equal(0, Application.vSyncCount);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.True(EngineObject.FindFirstObjectOfType<ManagerLowMemory>()!.initialized);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);

        // at 60 frames a second the measurement climbs to the top profile and settles there
        host.StepSeconds(20);
        Assert.Equal(PerfomanceMode.Automatic_Final, manager.GetState());
        Assert.Equal("high", manager.actualProfile!.nameId);
        Assert.Equal(1f, QualitySettings.renderScale);
        Assert.Equal(4, QualitySettings.antiAliasing);
        Assert.True(changes >= 2);
    }
}
