/*
 * Checks the game's clocks, its real-time wait, its queue and its stored dates. The timer tests
 * step a headless host in frames of 0.25 seconds, so four frames are exactly one second and
 * readings can be compared without a tolerance. Countdowns act only when CheckTime is called,
 * which is why each test steps first and checks afterwards. The date tests write and read under
 * different cultures to show that the text does not depend on the device language.
 */
using System.Collections;
using Zorq.Engine;

namespace Zorq.Game.Tests.Core;

public sealed class RoutineProbe : Behaviour
{
    public bool done;
    /// <summary>
    /// The routine runs up to its first real wait inside this call, so a wait of no time has
    /// already set the flag when the call returns.
    /// </summary>
    public void Wait(float seconds) => StartRoutine(Body(seconds));
    private IEnumerator Body(float seconds)
    {
        yield return CoroutineUtil.WaitForUnscaledSeconds(seconds);
        done = true;
    }
}

[Collection("Game")]
public class TimerTests
{
    // Quarter-second frames keep every clock reading exact.
    private static HeadlessHost NewHost() => new(frameDelta: 0.25f);

    [Fact]
    public void Scaled_chronometer_stands_still_at_time_scale_zero_and_unscaled_one_keeps_counting()
    {
        using var host = NewHost();
        var scaled = new Chronometer();
        var unscaled = new Chronometer(true);
        scaled.Start();
        unscaled.Start();
        host.Step(4);
        Assert.Equal(1f, scaled.GetElapsedTime());

        host.SetTimeScale(0f);
        // Eight frames are two more seconds for the unscaled clock, 1 + 2 = 3, while the scaled
        // one gains nothing.
        host.Step(8);
        Assert.Equal(1f, scaled.GetElapsedTime());
        Assert.Equal(3f, unscaled.GetElapsedTime());
    }

    [Fact]
    public void Countdown_chronometer_goes_below_zero_and_stop_keeps_its_value()
    {
        using var host = NewHost();
        var countdown = new Chronometer(5f);
        countdown.Start();
        // 28 frames are 7 seconds, and 5 - 7 = -2: the countdown does not stop at zero.
        host.Step(28);
        Assert.Equal(-2f, countdown.GetElapsedTime());
        countdown.Stop();
        host.Step(4);
        Assert.Equal(-2f, countdown.GetElapsedTime());
    }

    [Fact]
    public void Added_time_shifts_the_next_reading_by_exactly_that_amount()
    {
        using var host = NewHost();
        var plain = new Chronometer();
        var shifted = new Chronometer();
        plain.Start();
        shifted.Start();
        host.Step(2);
        // Added halfway to show that the clock keeps running from the shifted value: after one
        // second the plain clock reads 1 and this one 4.5.
        shifted.AddTime(3.5f);
        host.Step(2);
        Assert.Equal(plain.GetElapsedTime() + 3.5f, shifted.GetElapsedTime());
    }

    [Fact]
    public void Chronometers_and_countdowns_do_not_count_time_in_the_background()
    {
        using var host = NewHost();
        var unscaled = new Chronometer(true);
        unscaled.Start();
        // A countdown runs from its construction and needs no start call. Null is accepted where
        // no action is wanted.
        var countdown = new Countdown(2f, null);
        host.Step(4);
        // Only the 4 + 4 frames in the foreground count, which makes 2 seconds; with the 30
        // background seconds the clock would read 32 and the countdown would be over.
        host.Background(30);
        host.Step(4);
        countdown.CheckTime();
        Assert.Equal(2f, unscaled.GetElapsedTime());
        // Exactly two seconds have passed, and a countdown that is just at its deadline is not
        // over yet.
        Assert.False(countdown.over);
    }

    [Fact]
    public void Countdown_fires_once_at_the_first_check_after_its_deadline_and_restart_arms_it_again()
    {
        using var host = NewHost();
        int fired = 0;
        var countdown = new Countdown(1f, () => fired++);
        // Four frames reach the deadline exactly. The countdown fires only once the deadline has
        // been passed, so this check does nothing and the timer shows 0.
        host.Step(4);
        countdown.CheckTime();
        Assert.Equal(0, fired);
        Assert.Equal("0", countdown.GetDebugTimer());

        host.Step();
        // The first check at 1.25 seconds fires. The second one in the same frame and the one in
        // the next frame must not fire again.
        countdown.CheckTime();
        countdown.CheckTime();
        host.Step();
        countdown.CheckTime();
        Assert.Equal(1, fired);
        Assert.True(countdown.over);
        Assert.Equal("over", countdown.GetDebugTimer());

        countdown.Restart();
        Assert.Equal("1", countdown.GetDebugTimer());
        // Five frames, 1.25 seconds, because four would only reach the new deadline and not pass
        // it.
        host.Step(5);
        countdown.CheckTime();
        Assert.Equal(2, fired);
    }

    [Fact]
    public void Paused_countdown_fires_as_much_later_as_it_was_paused()
    {
        using var host = NewHost();
        int fired = 0;
        var countdown = new Countdown(2f, () => fired++);
        host.Step(4);
        countdown.Pause();
        // Pausing twice must count as one pause; the time left is still 1 second after the resume.
        countdown.Pause();
        // Ten seconds pass here, far beyond the two-second deadline, so a pause that did not hold
        // would fire at the check below.
        host.Step(40);
        countdown.CheckTime();
        Assert.Equal("paused", countdown.GetDebugTimer());
        countdown.Resume();
        Assert.Equal("1", countdown.GetDebugTimer());

        // The second that was left runs out exactly, which is not yet past the deadline; the next
        // frame is.
        host.Step(4);
        countdown.CheckTime();
        Assert.Equal(0, fired);
        host.Step();
        countdown.CheckTime();
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Debug_timer_shows_whole_seconds_left()
    {
        using var host = NewHost();
        var countdown = new Countdown(3f, null);
        // Half a second has gone and 2.5 seconds are left, which is shown as 2 and not as 3.
        host.Step(2);
        Assert.Equal("2", countdown.GetDebugTimer());
    }

    [Fact]
    public void Real_time_wait_ignores_the_time_scale_and_counts_the_background()
    {
        using var host = NewHost();
        host.SetTimeScale(0f);
        var probe = new GameObject("probe").AddComponent<RoutineProbe>();
        probe.Wait(1f);
        // Three frames are 0.75 seconds. The fourth reaches 1 second and ends the wait: unlike a
        // countdown, the wait needs only to reach its time.
        host.Step(3);
        Assert.False(probe.done);
        host.Step();
        Assert.True(probe.done);

        var second = new GameObject("second").AddComponent<RoutineProbe>();
        second.Wait(60f);
        host.Background(61);
        // Routines go on only in a frame, so one step is needed after the 61 background seconds
        // before the flag can be set.
        host.Step();
        Assert.True(second.done);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Real_time_wait_of_no_time_ends_at_once(float seconds)
    {
        using var host = NewHost();
        var probe = new GameObject("probe").AddComponent<RoutineProbe>();
        probe.Wait(seconds);
        // Read without a step: the routine must have finished within the Wait call itself.
        Assert.True(probe.done);
    }

    [Fact]
    public void Empty_queue_yields_the_empty_value_and_stays_empty()
    {
        var queue = new CustomQueue<string>();
        Assert.Null(queue.Dequeue());
        Assert.Null(queue.Peek());
        Assert.Equal(0, queue.Count);

        queue.Enqueue("a");
        // A null is a real item here. A null result from Dequeue therefore does not mean that the
        // queue is empty; only Count tells the two apart.
        queue.Enqueue(null!);
        queue.Enqueue("b");
        Assert.Equal("a", queue.Peek());
        Assert.True(queue.Contains("b"));
        Assert.Equal(new[] { "a", null, "b" }, queue.ToArray());
        Assert.Equal("a", queue.Dequeue());
        Assert.Null(queue.Dequeue());
        Assert.Equal(1, queue.Count);
        queue.Clear();
        Assert.Equal(0, queue.Count);
    }
}

[Collection("Game")]
public class ZORQDateTimeTests
{
    [Fact]
    public void Empty_text_gives_the_time_managers_date_and_unreadable_text_gives_now()
    {
        using var host = new HeadlessHost();
        new GameObject("time").AddComponent<TestTimeManager>();
        Assert.Equal(DateTime.MinValue, new ZORQDateTime().GetDateTime());

        var unreadable = new ZORQDateTime { dateTimeString = "not a date" };
        var read = unreadable.GetDateTime();
        // The clock moves on between the read and this check, so the result is compared within a
        // minute on either side.
        Assert.InRange(read, DateTime.Now.AddMinutes(-1), DateTime.Now.AddMinutes(1));
    }

    [Fact]
    public void Stored_date_reads_back_to_the_whole_second()
    {
        using var host = new HeadlessHost();
        var date = new ZORQDateTime();
        // The 789 milliseconds are there to be lost: the date comes back with whole seconds.
        var value = new DateTime(2024, 12, 24, 13, 45, 10, 789);
        date.SetDateTime(value);
        Assert.Equal(new DateTime(2024, 12, 24, 13, 45, 10), date.GetDateTime());
    }

    [Theory]
    [InlineData("en-US", "en-GB")]
    [InlineData("en-GB", "en-US")]
    [InlineData("de-DE", "en-US")]
    [InlineData("ja-JP", "fr-FR")]
    [InlineData("ar-SA", "en-GB")]
    public void Dates_are_written_in_the_iso_form_and_read_back_as_the_same_day_under_any_language(string written, string read)
    {
        using var host = new HeadlessHost();
        // Day and month are both 12 or less, so a reader that swaps them gives 3 April without any
        // error, and the comparison catches it. The Arabic culture adds a calendar other than the
        // Gregorian one.
        var march4 = new DateTime(2024, 3, 4, 9, 5, 6);
        var date = new ZORQDateTime();
        var app = new DAO_ApplicationData();
        using (new CultureScope(written))
        {
            date.SetDateTime(march4);
            app.firstOpenedDate = march4;
        }
        Assert.Equal("2024-03-04T09:05:06.0000000", date.dateTimeString);
        Assert.Equal("2024-03-04T09:05:06.0000000", app._firstOpenedDate);
        // The writing culture has ended by now, so both dates are read under the second culture
        // only.
        using (new CultureScope(read))
        {
            Assert.Equal(march4, date.GetDateTime());
            Assert.Equal(march4, app.firstOpenedDate);
        }
    }

    [Theory]
    [InlineData("en-US", "3/4/2024 9:05:06 AM")]
    [InlineData("de-DE", "04.03.2024 09:05:06")]
    public void A_text_an_earlier_version_wrote_in_the_device_culture_still_reads_under_that_culture(string culture, string text)
    {
        using var host = new HeadlessHost();
        // Each text is read under the culture that wrote it. The American one puts the month first
        // and the German one the day, and both mean 4 March.
        using (new CultureScope(culture))
            Assert.Equal(new DateTime(2024, 3, 4, 9, 5, 6), new ZORQDateTime { dateTimeString = text }.GetDateTime());
        // The first-open date was written in one fixed form on every device.
        using (new CultureScope("en-GB"))
            Assert.Equal(new DateTime(2024, 3, 4, 9, 5, 6), new DAO_ApplicationData { _firstOpenedDate = "03/04/2024 09:05:06" }.firstOpenedDate);
    }

    [Theory]
    [InlineData("en-US", "en-US")]
    [InlineData("de-DE", "de-DE")]
    [InlineData("en-US", "de-DE")]
    [InlineData("en-US", "fr-FR")]
    [InlineData("en-US", "ja-JP")]
    public void Date_written_under_one_language_is_read_back_after_the_device_language_changed(string written, string read)
    {
        using var host = new HeadlessHost();
        var date = new ZORQDateTime();
        // The day, 24, cannot be a month, so a reader that expects the other order fails to read
        // the text instead of giving a wrong date.
        using (new CultureScope(written)) date.SetDateTime(new DateTime(2024, 12, 24, 13, 45, 10));
        using (new CultureScope(read))
            Assert.Equal(new DateTime(2024, 12, 24, 13, 45, 10), date.GetDateTime());
    }
}
