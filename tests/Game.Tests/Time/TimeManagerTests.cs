/*
 * Drives the time manager through whole sessions on a scripted clock and checks what it announces
 * and what it stores. A ClockWorld supplies the managers, a fake transport and a recorder of
 * events; with no time servers the date follows the device clock, otherwise it comes from the fake
 * HEAD answer. Saved records and the transport's answers are set up before WithClock, and the date
 * is applied only when frames run. From then on the tests step frames, send the app to the
 * background or cut the connection, then compare the recorded events with the manager's dates and
 * the saved record.
 */
using System.Globalization;
using Zorq.Engine;

namespace Zorq.Game.Tests.NetworkClock;

/// <summary>
/// The manager's events and instance are static, as is the scripted clock, so these tests share one
/// collection and run one at a time.
/// </summary>
[Collection("Game")]
public sealed class TimeManagerTests
{
    /// <summary>
    /// Matches ClockWorld's default frame length, so eight frames make one second. 0.125 is exact
    /// in binary, so adding it up brings no rounding error.
    /// </summary>
    private const double Frame = 0.125;

    private static DateTime D(string text) => DateTime.ParseExact(text, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>The "date" header of a server whose clock shows <paramref name="local"/> on this machine.</summary>
    private static string Header(DateTime local)
        => DateTime.SpecifyKind(local, DateTimeKind.Local).ToUniversalTime().ToString(InternetTimeUtility.DATE_FORMAT, CultureInfo.InvariantCulture);

    [Fact]
    public void First_run_creates_the_record_announces_nothing_for_the_first_date_then_one_second_per_second()
    {
        var start = D("2026-06-01 10:00:00");
        using var world = new ClockWorld(start).WithManagers().WithClock();

        var record = world.SaveGame.GetPersistent<ApplicationData_Persistent>();
        Assert.NotNull(record);
        // The manager must work on the very object the save system holds; changes made to a copy
        // would not reach the saved record.
        Assert.Same(record.DAO, world.Manager.timeDataInfo!.persistentData);
        Assert.Equal(1, record.DAO.playedDays);
        Assert.Equal(Application.version, record.DAO.applicationVersion);
        Assert.Equal(start, record.DAO.firstOpenedDate);
        Assert.Same(world.Manager.timeDataInfo, world.Manager.GetData());
        Assert.Same(world.Manager, TimeManagerImpl.instance);

        // The first frame moves the clock to 10:00:00.125 and applies that date. The log must hold
        // no elapsed or new-day entry, since a fresh record has no earlier session to measure
        // from.
        world.Frame();
        Assert.Equal(start.AddSeconds(Frame), world.Manager.currentDateTime);
        Assert.Equal(new[] { "available:True", "ready" }, world.Events.Log);

        world.Seconds(3);
        Assert.Equal(new[] { 1f, 1f, 1f }, world.Events.Elapsed);
        Assert.Equal(0, world.Events.NewDays);
        // Ticks advance lastDateTime only; currentDateTime stays at the applied date. After three
        // ticks they read 10:00:03.125 and 10:00:00.125, and the record stores 10:00:03.
        Assert.Equal(world.Manager.currentDateTime.AddSeconds(3), world.Manager.lastDateTime);
        // Stored as text with whole seconds.
        var last = world.Manager.lastDateTime;
        Assert.Equal(last.AddTicks(-(last.Ticks % TimeSpan.TicksPerSecond)), record.DAO.lastDateTime!.GetDateTime());
        Assert.True(record.DAO.dirty);
        Assert.True(world.Manager.isInternetAvailable);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Background_from_23_00_to_08_00_announces_the_time_away_and_a_new_day(bool network)
    {
        var eleven = D("2026-03-14 23:00:00");
        // The first date is applied one frame in; the app goes away right then, at 23:00:00.
        using var world = new ClockWorld(eleven.AddSeconds(-Frame), network ? ["https://time"] : null);
        // The answer stays at 23:00 for the whole test, so the 08:00 expected later has to come
        // from the time that passed, not from a second reading of the header.
        world.Transport.Head = _ => FakeTransport.Date(Header(eleven));    // read at the first frame, as the date is applied
        world.Transport.Probe = _ => 200;
        world.WithManagers().WithClock();

        world.Frame();
        Assert.Equal(eleven, world.Manager.currentDateTime);
        Assert.Empty(world.Events.Elapsed);

        // 32400 seconds are nine hours: 23:00 plus nine hours is 08:00 on the next date, hence a
        // single announcement of the time away and one new day, which takes playedDays from 1 to
        // 2.
        world.Host.Background(32400);
        Assert.Equal(new[] { 32400f }, world.Events.Elapsed);
        Assert.Equal(1, world.Events.NewDays);
        Assert.Equal(2, world.Manager.timeDataInfo!.persistentData!.playedDays);
        Assert.Equal(D("2026-03-15 08:00:00"), world.Manager.currentDateTime);
        Assert.Equal(D("2026-03-15 08:00:00"), world.Manager.lastDateTime);
        Assert.Equal(D("2026-03-15 08:00:00"), world.Manager.timeDataInfo.persistentData.lastDateTime!.GetDateTime());

        // The day change was already handled on return, so the ticks that follow must not find it
        // again.
        world.Seconds(5);
        Assert.Equal(1, world.Events.NewDays);
        Assert.Equal(5, world.Events.Elapsed.Count(e => e == 1f));
    }

    // A previous session stored "last"; this one starts at "now". The date is applied before or after the manager
    // starts (the order of start-up varies); both announce the same, once.
    [Theory]
    [InlineData("2026-01-15 10:00:00", "2026-02-15 10:00:00", 1, 2678400f)]     // next month, same day of the month
    [InlineData("2025-12-15 10:00:00", "2026-12-15 10:00:00", 1, 31536000f)]    // next year, same day and month
    [InlineData("2026-02-28 23:00:00", "2026-03-28 22:00:00", 1, 2415600f)]     // across February
    [InlineData("2026-03-31 23:59:59", "2026-04-01 00:00:01", 1, 2f)]          // just across midnight
    [InlineData("2026-03-10 08:00:00", "2026-03-10 22:00:00", 0, 50400f)]       // later the same day
    [InlineData("2026-03-10 08:00:00", "2026-03-09 08:00:00", 0, -86400f)]      // device clock went back
    public void A_new_day_is_found_by_the_calendar_date(string last, string now, int newDays, float away)
    {
        // With startFirst the manager is running when the frame applies the date; otherwise the
        // date is already there and Initialize has to announce it.
        foreach (bool startFirst in new[] { true, false })
        {
            // The clock starts one frame early so that the single Frame call below applies exactly
            // the date in "now".
            using var world = new ClockWorld(D(now).AddSeconds(-Frame)).WithManagers();
            var record = world.SavedRecord(D(last), playedDays: 7);
            world.WithClock(initialize: startFirst);
            world.Frame();
            if (!startFirst) world.Manager.Initialize(null);

            // The time away is now minus last, sign included: 15 January to 15 February is 31 *
            // 86400 = 2678400. Going back a day gives -86400 and no new day, although the calendar
            // date differs, because only a later date counts.
            Assert.Equal(new[] { away }, world.Events.TimeAway);
            Assert.Equal(newDays, world.Events.NewDays);
            Assert.Equal(7 + newDays, record.DAO.playedDays);
            Assert.Equal(D(now), world.Manager.lastDateTime);

            // The ticks run on from the current date: no further day change.
            world.Seconds(10);
            Assert.Equal(newDays, world.Events.NewDays);
            Assert.Equal(7 + newDays, record.DAO.playedDays);
            Assert.Equal(new[] { away }, world.Events.TimeAway);
        }
    }

    [Fact]
    public void Back_while_offline_announces_nothing_and_keeps_the_saved_date()
    {
        var start = D("2026-07-01 21:00:00");
        using var world = new ClockWorld(start, ["https://time"]);
        world.Transport.Head = _ => FakeTransport.Date(Header(start));
        world.Transport.Probe = _ => 200;
        world.WithManagers().WithClock();
        world.Seconds(2);
        Assert.True(world.Manager.isInternetAvailable);

        world.Reachable = false;
        // Ten seconds leave the connection check time to notice the loss. The date and the tick
        // count are taken after that, so ticks sent before it was noticed do not matter.
        world.Seconds(10);
        Assert.False(world.Manager.isInternetAvailable);
        Assert.Equal(new[] { false }, world.Events.StateChanged);
        var saved = world.Manager.lastDateTime;
        int ticks = world.Events.Elapsed.Count;

        world.Seconds(5);                       // no ticks while offline
        // Twelve hours from about 21:00 run past midnight, so an online return would announce both
        // time away and a new day.
        world.Host.Background(12 * 3600);
        world.Seconds(2);
        Assert.Equal(ticks, world.Events.Elapsed.Count);
        Assert.Equal(0, world.Events.NewDays);
        Assert.Equal(saved, world.Manager.lastDateTime);
        // This date is a whole-second server date plus whole-second ticks, so it survives being
        // stored as text and can be compared without truncation.
        Assert.Equal(saved, world.Manager.timeDataInfo!.persistentData!.lastDateTime!.GetDateTime());
    }

    [Fact]
    public void Ticks_before_any_date_do_not_turn_into_a_huge_time_away_when_the_date_arrives()
    {
        var start = D("2026-07-01 09:00:00");
        using var world = new ClockWorld(start, ["https://slow"]);
        // The gate holds back the HEAD answer while the probe still succeeds. Its continuations
        // run asynchronously, so SetResult does not run the waiting request inside the test's own
        // call.
        world.Transport.HeadGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        world.Transport.Head = _ => FakeTransport.Date(Header(start));
        world.Transport.Probe = _ => 200;
        world.WithManagers().WithClock();

        world.Seconds(3);                       // online through the probe; the time server is slow
        Assert.True(world.Manager.isInternetAvailable);
        Assert.Empty(world.Events.StateChanged);       // no date yet: connectivity isn't passed on
        Assert.True(world.Events.Elapsed.Count >= 2);

        world.Transport.HeadGate.SetResult();
        // The date needs some frames to be picked up after the gate opens; 40 frames are at most
        // five seconds of game time.
        Assert.True(world.FramesUntil(() => world.Events.TimeReady == 1, 40));
        // Ticks counted before the date must not serve as an earlier date to measure from, or its
        // arrival would be announced as time away.
        Assert.Empty(world.Events.TimeAway);
        Assert.Equal(0, world.Events.NewDays);
        Assert.Equal(world.Manager.currentDateTime, world.Manager.lastDateTime);
    }

    [Fact]
    public void Connectivity_changes_are_passed_on_once_a_date_is_known()
    {
        var start = D("2026-07-01 09:00:00");
        using var world = new ClockWorld(start, ["https://time"]);
        world.Transport.Head = _ => FakeTransport.Date(Header(start));
        world.Transport.Probe = _ => 200;
        world.WithManagers().WithClock();
        world.Seconds(1);
        Assert.Empty(world.Events.StateChanged);   // the date and the first "online" arrive together

        world.Reachable = false;
        // Each wait is long enough for the change to be noticed, so one loss and one return give
        // exactly one event each.
        world.Seconds(10);
        world.Reachable = true;
        world.Seconds(10);
        Assert.Equal(new[] { false, true }, world.Events.StateChanged);
    }

    [Fact]
    public void The_developer_new_day_comes_ten_seconds_after_the_date_is_applied()
    {
        using var world = new ClockWorld(D("2026-08-20 15:00:00")).WithManagers().WithClock();
        // Must be set before the first frame, because the flag acts when the date is applied.
        world.Manager.debugNewDay = true;
        world.Frame();

        var dayBefore = D("2026-08-19 00:00:00");
        Assert.Equal(dayBefore.AddHours(23).AddMinutes(59).AddSeconds(50), world.Manager.currentDateTime);
        // 5390 seconds are 1 h 29 min 50 s, so the time away is measured from 22:30:00 to 23:59:50
        // on the day before.
        Assert.Equal(new[] { 5390f }, world.Events.TimeAway);

        // Ten seconds only bring the clock up to midnight with nothing announced yet; the next 1.5
        // seconds carry it over.
        world.Seconds(10);
        Assert.Equal(0, world.Events.NewDays);
        world.Seconds(1.5);
        Assert.True(world.Events.NewDays >= 1);
    }

    [Fact]
    public void Time_scale_goes_through_the_manager_and_is_announced()
    {
        using var world = new ClockWorld(D("2026-08-20 15:00:00")).WithManagers().WithClock();
        world.Manager.SetTimeScale(0);
        world.Manager.SetTimeScale(0.5f);
        Assert.Equal(new[] { 0f, 0.5f }, world.Events.TimeScales);
        Assert.Equal(0.5f, world.Manager.GetTimeScale());
        Assert.Equal(0.5f, Zorq.Engine.Time.timeScale);
    }

    [Fact]
    public void Played_days_count_each_new_day_while_the_manager_is_enabled()
    {
        using var world = new ClockWorld(D("2026-08-20 15:00:00")).WithManagers().WithClock();
        var record = world.Manager.timeDataInfo!.persistentData!;
        world.Manager.Initialize(null);          // a second start must not count twice
        world.Manager.LaunchNewDay();
        Assert.Equal(2, record.playedDays);

        // Disabling the manager stops the counting but not the event: the second launch still
        // reaches the subscriber, while playedDays stays at 2.
        world.Manager.Enabled = false;
        world.Manager.LaunchNewDay();
        Assert.Equal(2, record.playedDays);
        Assert.Equal(2, world.Events.NewDays);
    }

    public enum DataState { Missing, NotInitialized, NoStoreQuery, Ready }

    [Theory]
    [InlineData(DataState.Missing, false)]
    [InlineData(DataState.NotInitialized, false)]
    [InlineData(DataState.NoStoreQuery, false)]
    [InlineData(DataState.Ready, true)]
    public void Starts_once_the_data_manager_has_its_store_table(DataState state, bool expected)
    {
        using var world = new ClockWorld(D("2026-08-20 15:00:00"));
        if (state != DataState.Missing)
        {
            var data = new GameObject("Data").AddComponent<ManagerData>();
            if (state != DataState.NotInitialized) data.Initialize(null);
            // Cleared after Initialize, so the data manager counts as initialized and the missing
            // table alone must hold the clock back.
            if (state == DataState.NoStoreQuery) data.inappsQuery = null;
        }
        // The manager is only asked whether it could start; asking must not start it, as the check
        // on initialized shows.
        world.WithClock(initialize: false);
        Assert.Equal(expected, world.Manager.CanInitialize());
        Assert.False(world.Manager.initialized);
        Assert.False(world.Manager.CoppaDependency);
    }

    [Fact]
    public void An_existing_record_keeps_its_values_and_gets_the_running_version_only_when_unset()
    {
        using var world = new ClockWorld(D("2026-08-20 15:00:00")).WithManagers();
        var record = world.SavedRecord(D("2026-08-20 14:00:00"), playedDays: 12);
        // The default value stands for "unset" and is replaced by the running version; a real
        // version such as 0.9.1 below is kept.
        record.DAO.applicationVersion = DAO_ApplicationData.DefaultVersionValue;
        world.WithClock();
        Assert.Same(record.DAO, world.Manager.timeDataInfo!.persistentData);
        Assert.Equal(Application.version, record.DAO.applicationVersion);
        Assert.Equal(12, record.DAO.playedDays);
        // No frame has run, so lastDateTime is still the stored 14:00, not the clock's 15:00.
        Assert.Equal(D("2026-08-20 14:00:00"), world.Manager.lastDateTime);

        // The second world takes over the static clock and services, so the first is not used past
        // this point.
        using var other = new ClockWorld(D("2026-08-20 15:00:00")).WithManagers();
        var older = other.SavedRecord(D("2026-08-20 14:00:00"));
        older.DAO.applicationVersion = "0.9.1";
        other.WithClock();
        Assert.Equal("0.9.1", older.DAO.applicationVersion);
    }

    [Fact]
    public void A_last_date_written_under_another_culture_is_read_back_in_the_invariant_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            using var world = new ClockWorld(D("2026-12-19 09:00:00")).WithManagers();
            var record = world.SavedRecord(D("2026-12-01 00:00:00"));
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            // Day 18 cannot be a month, so a day-first German reading of this text fails and the
            // month-first invariant culture has to be used.
            record.DAO.lastDateTime!.SetDateTime(D("2026-12-18 03:00:48"));   // "12/18/2026 3:00:48 AM"

            CultureInfo.CurrentCulture = new CultureInfo("de-DE");            // the player changed the device language
            world.WithClock();
            // The culture belongs to the thread, so it is put back even when the check fails;
            // otherwise later tests could run in German.
            Assert.Equal(D("2026-12-18 03:00:48"), world.Manager.lastDateTime);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void An_unreadable_last_date_reads_as_now_so_about_no_time_away_is_announced()
    {
        // Starts at the machine's real time, so "now" is nearly the same whether it is read from
        // the system or from the scripted clock.
        using var world = new ClockWorld(DateTime.Now).WithManagers();
        var record = world.SavedRecord(DateTime.Now);
        record.DAO.lastDateTime!.dateTimeString = "not a date";
        world.WithClock();
        world.Frame();
        Assert.NotEmpty(world.Events.Elapsed);
        // The five seconds either way allow for real time passing between the separate readings of
        // the clock.
        Assert.InRange(world.Events.Elapsed[0], -5f, 5f);
    }
}
