/*
 * Drives the network clock through simulated frames and checks when it asks a time server, what
 * time it then reports and which events it raises. A ClockWorld holds the clock utility, the
 * real-time and device clocks, the reachability switch and an event log; a test sets the
 * transport's answers first, starts the utility with WithUtilityOnly, then steps frames. The first
 * class answers through a fake transport, so request times can be compared exactly. The second
 * class repeats the retry and probe paths over HTTP to a loopback server, with simulated time
 * still setting the pace of the retries.
 */
using System.Globalization;
using Zorq.Engine;

namespace Zorq.Game.Tests.NetworkClock;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which keeps these apart from the other
/// tests in "Game".
/// </summary>
[Collection("Game")]
public sealed class NetworkClockTests
{
    private const string FridayHeader = "Fri, 18 Dec 2026 03:00:48 GMT";
    /// <summary>
    /// Converted with the machine's own time zone, so the expected value holds wherever the tests
    /// run.
    /// </summary>
    private static readonly DateTime FridayLocal = new DateTime(2026, 12, 18, 3, 0, 48, DateTimeKind.Utc).ToLocalTime();
    /// <summary>
    /// Months before the header's date, so a time taken from the device clock can't pass for one
    /// read from a server.
    /// </summary>
    private static readonly DateTime Today = new(2026, 5, 20, 12, 0, 0);

    /// <summary>
    /// "baddate" differs from the accepted form just in its last word, UTC for GMT, so it tests the
    /// parser and not the transport. A word not listed here, such as "fail", gives a failed
    /// request.
    /// </summary>
    private static TimeServerAnswer Answer(string kind) => kind switch
    {
        "ok" => FakeTransport.Date(FridayHeader),
        "nodate" => FakeTransport.NoDate(),
        "baddate" => FakeTransport.Date("Fri, 18 Dec 2026 03:00:48 UTC"),
        "500" => FakeTransport.Status(500),
        _ => TimeServerAnswer.Failed,
    };

    /// <summary>Runs the time reading over servers "s0", "s1", ... answering as given; returns "s0@0 s1@1.125 ..." (real time of each request).</summary>
    private static string RunLadder(string answers, float timeScale, double seconds)
    {
        // The expected rows show the rule for the waits: a failure is followed by 1 s, or by 3 s
        // when the next server is the last in the list. With three servers that gives 1 s after s0
        // and 3 s after s1; with two, 3 s after s0 and 1 s after s1. A date that can't be parsed
        // gets the short wait even before the last server: "baddate ok" asks s1 at 1.125, "nodate
        // ok" at 3.125.
        var kinds = answers.Split(' ');
        var servers = kinds.Select((_, i) => "https://s" + i).ToArray();
        // 0.125 is exact in binary, so the summed times print without rounding noise and can be
        // compared as text.
        using var world = new ClockWorld(Today, servers, frameDelta: 0.125f);
        // The number at the end of the address is the index of the server's word in the answers.
        world.Transport.Head = url => Answer(kinds[int.Parse(url["https://s".Length..], CultureInfo.InvariantCulture)]);
        world.Host.SetTimeScale(timeScale);
        world.WithUtilityOnly();

        var attempts = new List<string>();
        int seen = 0;
        void Collect()
        {
            // The list of calls carries no times, so new calls are stamped with the current real
            // time. This must run after each frame, or a request would be stamped too late. Probes
            // are filtered out because they follow their own timing.
            var calls = world.Transport.Calls.Where(c => c.Method == "HEAD").ToArray();
            for (; seen < calls.Length; seen++)
                attempts.Add(calls[seen].Url["https://".Length..] + "@" + world.RealTime.ToString(CultureInfo.InvariantCulture));
        }
        world.WaitForRequests();
        Collect();
        for (int i = 0; i < seconds / 0.125; i++)
        {
            world.Frame();
            Collect();
        }
        // For "fail fail ok", s0 is asked at 0 and read at 0.125, and 1 s later s1 is asked at
        // 1.125; it is read at 1.25, and 3 s later s2 is asked at 4.25. At time scale 0.5 the
        // first wait takes 2 s of real time (2.125) while the second still takes 3 s (5.25): the
        // short wait runs on scaled time, the long one on real time.
        return string.Join(" ", attempts);
    }

    // Each answer is read one frame (0.125 s) after its request; the waits follow the failure.
    [Theory]
    [InlineData("fail fail ok", 1f, 12, "s0@0 s1@1.125 s2@4.25")]
    [InlineData("500 nodate ok", 1f, 12, "s0@0 s1@1.125 s2@4.25")]
    [InlineData("fail fail", 1f, 9, "s0@0 s1@3.125 s0@4.25 s1@7.375 s0@8.5")]
    [InlineData("fail fail ok", 0.5f, 12, "s0@0 s1@2.125 s2@5.25")]
    [InlineData("baddate ok", 1f, 12, "s0@0 s1@1.125")]
    [InlineData("nodate ok", 1f, 12, "s0@0 s1@3.125")]
    [InlineData("ok fail", 1f, 12, "s0@0")]
    public void Time_servers_are_retried_on_the_ladder_of_waits(string answers, float timeScale, double seconds, string expected)
        => Assert.Equal(expected, RunLadder(answers, timeScale, seconds));

    [Fact]
    public void A_read_date_is_held_as_local_time_and_runs_on_with_real_time()
    {
        using var world = new ClockWorld(Today, ["https://a"]);
        world.Transport.Head = _ => FakeTransport.Date(FridayHeader);
        world.WithUtilityOnly();
        // The answer is taken up in a frame, so before the first one there is no time yet, and
        // MinValue stands for that.
        Assert.False(world.Utility.HasTimeFromInternet());
        Assert.Equal(DateTime.MinValue, world.Utility.GetTimeFromInternet());

        world.Frame();
        Assert.True(world.Utility.HasTimeFromInternet());
        Assert.Equal(FridayLocal, world.Utility.GetTimeFromInternet());
        Assert.Equal(FridayLocal, world.Utility.GetTimeFromInternetPlusLocalTimenZone());

        world.Host.AdvanceRealTime(2);
        Assert.Equal(FridayLocal.AddSeconds(2), world.Utility.GetTimeFromInternet());
        // Nine hours in the background count in full: 32400 s plus the 2 s above make 32402.
        world.Host.Background(32400);
        Assert.Equal(FridayLocal.AddSeconds(32402), world.Utility.GetTimeFromInternet());
        // Connectivity is announced before the time is ready, and the running on of the held time
        // raises no further event.
        Assert.Equal(new[] { "available:True", "ready" }, world.Events.Log);
    }

    [Fact]
    public void After_a_success_the_next_reading_asks_the_server_that_answered()
    {
        using var world = new ClockWorld(Today, ["https://a", "https://b"]);
        world.Transport.Head = url => url == "https://b" ? FakeTransport.Date(FridayHeader) : TimeServerAnswer.Failed;
        world.WithUtilityOnly();
        Assert.True(world.FramesUntil(() => world.Utility.HasTimeFromInternet()));
        // A success ends the chain of retries, so 20 more seconds add nothing to the two requests,
        // one to each server.
        world.Seconds(20);
        Assert.Equal(2, world.Transport.HeadCount);

        world.Utility.TryUpdateNetTime();
        world.Frame();
        Assert.Equal("https://b", world.Transport.Calls.Last().Url);
        // The second reading announces the time again but not the connection, since the device was
        // online already.
        Assert.Equal(new[] { true }, world.Events.InternetAvailable);
        Assert.Equal(2, world.Events.TimeReady);
    }

    [Fact]
    public void Without_reachability_no_reading_starts_and_a_retry_ends_the_chain()
    {
        using var world = new ClockWorld(Today, ["https://a", "https://b"]) { Reachable = false };
        world.WithUtilityOnly();
        world.Seconds(5);
        // The missing reachability stops the reading before a request is made, so this differs
        // from a request that fails.
        Assert.Equal(0, world.Transport.HeadCount);

        world.Reachable = true;
        world.Utility.TryUpdateNetTime();
        world.Frame();              // "a" fails
        // Reachability goes while the retry is waiting. When the wait is over the retry gives up
        // instead of asking "b", so the count stays at 1 and a later reading has to be started by
        // hand.
        world.Reachable = false;
        world.Seconds(10);
        Assert.Equal(1, world.Transport.HeadCount);

        world.Reachable = true;
        world.Transport.Head = _ => FakeTransport.Date(FridayHeader);
        world.Utility.TryUpdateNetTime();
        world.Frame();
        // The failure of "a" had already moved the index on, so the new reading begins at "b" and
        // not at the top of the list.
        Assert.Equal("https://b", world.Transport.Calls.Last(c => c.Method == "HEAD").Url);
        Assert.True(world.Utility.HasTimeFromInternet());
    }

    [Fact]
    public void Offline_and_reachable_probes_every_ten_seconds_until_the_first_2xx_then_stops()
    {
        using var world = new ClockWorld(Today, ["https://a"], frameDelta: 0.125f);
        int probes = 0;
        // The fake transport fails HEAD requests unless told otherwise, so the probe alone can
        // bring the device online; here the third one does.
        world.Transport.Probe = _ => ++probes >= 3 ? 204 : 503;
        world.WithUtilityOnly();

        // The checks fall at 9.5, 19.5 and 29.5 s, half a second short of the ten-second marks, so
        // a frame more or less does not change the count.
        world.Seconds(9.5);
        Assert.Equal(1, world.Transport.ProbeCount);
        Assert.Empty(world.Events.InternetAvailable);
        world.Seconds(10);
        Assert.Equal(2, world.Transport.ProbeCount);
        world.Seconds(10);
        Assert.Equal(3, world.Transport.ProbeCount);
        Assert.Equal(new[] { true }, world.Events.InternetAvailable);
        Assert.True(world.Utility.currentInternetState);

        // Time for six more probes at the old pace; the count must stay at 3.
        world.Seconds(60);
        Assert.Equal(3, world.Transport.ProbeCount);
        Assert.Equal(new[] { true }, world.Events.InternetAvailable);
    }

    [Fact]
    public void Each_change_of_connectivity_is_announced_once()
    {
        using var world = new ClockWorld(Today, ["https://a"], frameDelta: 0.125f);
        world.Transport.Head = _ => FakeTransport.Date(FridayHeader);
        world.Transport.Probe = _ => 200;
        world.WithUtilityOnly();
        world.Seconds(5);                       // online through the time reading (and the first probe)
        Assert.Equal(new[] { true }, world.Events.InternetAvailable);

        world.Reachable = false;
        // A little over ten seconds, so that at least one round of the connectivity check falls
        // into the span.
        world.Seconds(10.5);
        Assert.Equal(new[] { true, false }, world.Events.InternetAvailable);
        Assert.False(world.Utility.currentInternetState);
        world.Seconds(30);
        Assert.Equal(new[] { true, false }, world.Events.InternetAvailable);

        // The return of reachability does not bring the device online by itself: one probe has to
        // succeed first, and after it the probing stops again.
        int probesBefore = world.Transport.ProbeCount;
        world.Reachable = true;
        world.Seconds(10.5);
        Assert.Equal(new[] { true, false, true }, world.Events.InternetAvailable);
        Assert.Equal(probesBefore + 1, world.Transport.ProbeCount);
        // The held time survives the offline spell: it is read once and then extrapolated.
        Assert.True(world.Utility.HasTimeFromInternet());
        Assert.Equal(1, world.Transport.HeadCount);
    }

    [Fact]
    public void Without_time_servers_the_device_clock_answers_and_the_device_is_online_without_any_request()
    {
        // Reachable is false to show that neither the clock nor the online state depends on it
        // when the server list is empty.
        using var world = new ClockWorld(Today) { Reachable = false };
        world.WithUtilityOnly();
        Assert.True(world.Utility.UsesLocalClock);
        // HasTimeFromInternet stays false in this mode although GetTimeFromInternet gives a usable
        // time, so callers can't take the one for the other.
        Assert.False(world.Utility.HasTimeFromInternet());

        world.Frame();
        Assert.True(world.Utility.currentInternetState);
        Assert.Equal(new[] { "available:True", "ready" }, world.Events.Log);
        Assert.Equal(DeviceClock.Now, world.Utility.GetTimeFromInternet());

        world.ClockShift = TimeSpan.FromHours(30);   // the device slept: its clock jumped, the real-time clock did not
        // The device clock is read anew at each call, so the jump of 30 hours shows at once; a
        // time held from a server would run on with real time and miss it.
        Assert.Equal(DeviceClock.Now, world.Utility.GetTimeFromInternet());
        world.Seconds(60);
        Assert.Empty(world.Transport.Calls);
        Assert.Equal(new[] { true }, world.Events.InternetAvailable);
        Assert.Equal(1, world.Events.TimeReady);
    }

    [Fact]
    public void Remote_time_servers_replace_the_list_unless_empty_and_an_index_beyond_it_wraps()
    {
        using var world = new ClockWorld(Today, ["https://a", "https://b", "https://c"]);
        world.WithUtilityOnly();
        world.Seconds(5);                         // a, b and c have failed once; the next attempt (index 3) is due at 5.375 s
        // Neither null nor an empty list may wipe the servers, because an empty list would mean
        // running on the device clock.
        world.Utility.SetTimeServers(null);
        world.Utility.SetTimeServers([]);
        Assert.Equal(new[] { "https://a", "https://b", "https://c" }, world.Utility.serverList);

        world.Utility.SetTimeServers(["https://x", "https://y"]);
        world.Transport.Head = _ => FakeTransport.Date(FridayHeader);
        world.Seconds(5);
        Assert.Equal("https://x", world.Transport.Calls.Last(c => c.Method == "HEAD").Url);
        Assert.True(world.Utility.HasTimeFromInternet());
    }

    [Fact]
    public void Requests_run_off_the_main_thread_and_frames_go_on_while_one_is_pending()
    {
        using var world = new ClockWorld(Today, ["https://slow"]);
        // The gate holds the answer back until the test opens it. With asynchronous continuations,
        // SetResult does not run the waiting request on the test's own thread, which would defeat
        // the check on threads.
        world.Transport.HeadGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        world.Transport.Head = _ => FakeTransport.Date(FridayHeader);
        world.WithUtilityOnly();
        world.Seconds(2);

        // Two seconds at 0.125 s a frame are 16 frames, so the pending request held none of them
        // up.
        Assert.Equal(16, world.Host.Time.FrameCount);
        Assert.False(world.Utility.HasTimeFromInternet());
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, world.Transport.Threads);

        world.Transport.HeadGate.SetResult();
        // The answer arrives from another thread after the gate opens, so the test allows up to 40
        // frames instead of counting on the next one.
        Assert.True(world.FramesUntil(() => world.Utility.HasTimeFromInternet(), 40));
        Assert.Equal(1, world.Transport.HeadCount);
    }

    [Fact]
    public void Disabling_clears_the_held_time()
    {
        using var world = new ClockWorld(Today, ["https://a"]);
        world.Transport.Head = _ => FakeTransport.Date(FridayHeader);
        world.WithUtilityOnly();
        world.Frame();
        Assert.True(world.Utility.HasTimeFromInternet());

        // Disabling puts the utility back to the state before its first reading, so a stale time
        // can't be read from it.
        world.Utility.Enabled = false;
        Assert.False(world.Utility.HasTimeFromInternet());
        Assert.Equal(DateTime.MinValue, world.Utility.GetTimeFromInternet());
    }

    /// <summary>
    /// The rejected rows include another zone word, the long weekday form, Spanish names, trailing
    /// text and the ISO form. Rejecting a date matters to the retries, because the clock then moves
    /// on to the next server.
    /// </summary>
    [Theory]
    [InlineData(FridayHeader, true)]
    [InlineData("Sat, 01 Jan 2000 00:00:00 GMT", true)]
    [InlineData("Fri, 18 Dec 2026 03:00:48 UTC", false)]
    [InlineData("Friday, 18-Dec-26 03:00:48 GMT", false)]
    [InlineData("Vie, 18 Dic 2026 03:00:48 GMT", false)]
    [InlineData("Fri, 18 Dec 2026 03:00:48 GMT extra", false)]
    [InlineData("2026-12-18T03:00:48Z", false)]
    [InlineData("", false)]
    public void The_date_header_is_read_only_in_its_exact_form(string header, bool parses)
    {
        Assert.Equal(parses, InternetTimeUtility.TryParseDateHeader(header, out var local));
        // The header is taken as UTC and then converted, so the result is local time, as the clock
        // holds it.
        if (parses)
            Assert.Equal(DateTime.ParseExact(header, InternetTimeUtility.DATE_FORMAT, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal).ToLocalTime(), local);
    }

    [Fact]
    public void The_date_header_is_read_in_english_whatever_the_current_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Spanish day and month names differ from the English ones ("dic" for "Dec"), so a
            // parser that used the current culture would fail on this header.
            CultureInfo.CurrentCulture = new CultureInfo("es-ES");
            Assert.True(InternetTimeUtility.TryParseDateHeader(FridayHeader, out var local));
            Assert.Equal(FridayLocal, local);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}

/// <summary>The network clock over real HTTP to servers on 127.0.0.1.</summary>
[Collection("Game")]
public sealed class NetworkClockLoopbackTests : IDisposable
{
    private const string Header = "Fri, 18 Dec 2026 03:00:48 GMT";
    private readonly LoopbackHttpServer _server = new();
    /// <summary>
    /// The timeout runs in real time, not in simulated frames; it is what turns /silent into a
    /// failed request.
    /// </summary>
    private readonly HttpNetworkTimeTransport _transport = new(TimeSpan.FromMilliseconds(300));

    public NetworkClockLoopbackTests()
    {
        _server
            .Route("/error", LoopbackHttpServer.Response(500, "Internal Server Error", "Date: " + Header))
            .Route("/nodate", "HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n")
            .Route("/baddate", LoopbackHttpServer.Response(200, "OK", "Date: Fri, 18 Dec 2026 03:00:48 +0000"))
            .Route("/silent", null)
            .Route("/date", LoopbackHttpServer.Response(200, "OK", "Date: " + Header))
            .Route("/probe", LoopbackHttpServer.Response(204, "No Content"));
    }

    /// <summary>
    /// The steps match the fake runs. In the second row /silent costs the 1 s wait (1.125), and
    /// /baddate, read at 1.25, costs the short wait again although the last server is next, giving
    /// 2.25. The 300 ms of the timeout do not show, since the stamps are simulated time.
    /// </summary>
    [Theory]
    [InlineData("/error /nodate /date", "s0@0 s1@1.125 s2@4.25")]
    [InlineData("/silent /baddate /date", "s0@0 s1@1.125 s2@2.25")]
    public void The_ladder_runs_over_real_requests_until_a_server_gives_a_date(string paths, string expected)
    {
        var list = paths.Split(' ');
        using var world = new ClockWorld(DateTime.Now, list.Select(_server.Url).ToArray(), frameDelta: 0.125f, transport: _transport,
            probeUrl: _server.Url("/probe"));
        world.WithUtilityOnly();

        var attempts = new List<string>();
        int seen = 0;
        void Collect()
        {
            var requests = _server.Requests.Where(r => r.StartsWith("HEAD", StringComparison.Ordinal)).ToArray();
            // A recorded request is the method, a space and the path, so cutting the five
            // characters of "HEAD " leaves the path to look up in the list.
            for (; seen < requests.Length; seen++)
                attempts.Add("s" + Array.IndexOf(list, requests[seen][5..]) + "@" + world.RealTime.ToString(CultureInfo.InvariantCulture));
        }
        world.WaitForRequests();
        Collect();
        // Collecting inside the condition stamps requests frame by frame; 80 frames are 10 s, well
        // past the latest expected request at 4.25.
        Assert.True(world.FramesUntil(() => { Collect(); return world.Utility.HasTimeFromInternet(); }, 80));
        Collect();

        Assert.Equal(expected, string.Join(" ", attempts));
        Assert.Equal(new DateTime(2026, 12, 18, 3, 0, 48, DateTimeKind.Utc).ToLocalTime(), world.Utility.GetTimeFromInternet());
        Assert.Equal(new[] { true }, world.Events.InternetAvailable);
        Assert.Equal(1, world.Events.TimeReady);
    }

    [Fact]
    public void A_2xx_probe_brings_the_device_online()
    {
        // The single time server stays silent, so the online state can come just from the probe,
        // and the device is online without holding a time.
        using var world = new ClockWorld(DateTime.Now, [_server.Url("/silent")], transport: _transport, probeUrl: _server.Url("/probe"));
        world.WithUtilityOnly();
        Assert.True(world.FramesUntil(() => world.Utility.currentInternetState, 20));
        Assert.Contains("GET /probe", _server.Requests);
        Assert.False(world.Utility.HasTimeFromInternet());
    }

    public void Dispose()
    {
        _transport.Dispose();
        _server.Dispose();
    }
}
