/*
 * Checks the stopwatches of LoadingTimeStruct against a headless engine whose clock moves only
 * when the test moves it. The tests pair a start, a known advance and an end, then read the
 * seconds back. The End methods answer false when they take a measurement and true when one was
 * already there.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Remote;

[Collection("Game")]
public class LoadingTimeStructTests
{
    [Fact]
    public void App_load_ends_once_unless_overridden_and_leaves_out_the_consent_screen()
    {
        using var host = new HeadlessHost();
        host.Step(30); // half a second of game clock before the stopwatches exist
        var t = new LoadingTimeStruct();
        Assert.Equal(Time.time, t.loadTimeStarted);

        host.AdvanceRealTime(1);
        t.StartCoppaTimer();
        // Still zero while the consent screen is open: the span is known only after EndCoppaTimer.
        Assert.Equal(0f, t.GetCoppaTimer());
        host.AdvanceRealTime(3);
        t.EndCoppaTimer();
        host.AdvanceRealTime(2);

        Assert.False(t.EndLoadTimer(false));
        float end = t.loadTimeEnded;
        Assert.Equal(3f, t.GetCoppaTimer(), 3);
        // The 3 seconds on the consent screen come off the span between start and end.
        Assert.Equal(end - t.loadTimeStarted - 3f, t.GetLoadTimer(), 3);

        host.AdvanceRealTime(5);
        Assert.True(t.EndLoadTimer(false));
        Assert.Equal(end, t.loadTimeEnded);
        // The override moves the end forward by the 5 seconds just passed, and answers false like
        // a first end.
        Assert.False(t.EndLoadTimer(true));
        Assert.Equal(end + 5f, t.loadTimeEnded, 3);
    }

    [Fact]
    public void Driving_scene_load_is_measured_once_and_challenge_start_every_time()
    {
        using var host = new HeadlessHost();
        var t = new LoadingTimeStruct();
        Assert.Equal(0f, t.GetActionPhaseTimer());

        t.StartActionPhaseTimer();
        host.AdvanceRealTime(4);
        Assert.Equal(0f, t.GetActionPhaseTimer());
        Assert.False(t.EndActionPhaseTimer());
        Assert.Equal(4f, t.GetActionPhaseTimer(), 3);
        // A second start does not reopen the driving-scene measurement, so the 1 second below
        // leaves the 4 in place.
        t.StartActionPhaseTimer();
        host.AdvanceRealTime(1);
        Assert.True(t.EndActionPhaseTimer());
        Assert.Equal(4f, t.GetActionPhaseTimer(), 3);

        t.StarChallengeTimer();
        host.AdvanceRealTime(2);
        Assert.False(t.EndChallengeTimer());
        host.AdvanceRealTime(2);
        Assert.True(t.EndChallengeTimer());
        Assert.Equal(2f, t.GetChallengeTimer(), 3);
        // Unlike the driving-scene timer, a new start measures again: 1 second replaces the
        // earlier 2.
        t.StarChallengeTimer();
        host.AdvanceRealTime(1);
        Assert.False(t.EndChallengeTimer());
        Assert.Equal(1f, t.GetChallengeTimer(), 3);
    }
}
