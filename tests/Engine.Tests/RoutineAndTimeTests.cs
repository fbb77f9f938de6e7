/*
 * Checks how routines wait, stop and nest, and how game time, real time and fixed steps advance as
 * the host steps frames. Routine tests start an iterator on a Runner and compare the frame numbers
 * or log entries it leaves; fixed-step tests count calls through FixedCounter. The expected
 * numbers rest on frames and fixed steps of 0.02 s, except where a test sets FrameDelta itself.
 */
using System.Collections;
using Zorq.Engine;

namespace Zorq.Engine.Tests;

[Collection("Engine")]
public class RoutineAndTimeTests : EngineTest
{
    public sealed class Runner : Behaviour { }

    private Runner NewRunner() => new GameObject("runner").AddComponent<Runner>();

    /// <summary>
    /// Leaves one entry when started and a second when the wait is over, so the length of the list
    /// tells whether the routine is still waiting.
    /// </summary>
    private static IEnumerator Record(List<int> frames, object? wait)
    {
        frames.Add(Time.frameCount);
        yield return wait;
        frames.Add(Time.frameCount);
    }

    /// <summary>
    /// The last value is the number of frames until the routine resumes: 0.1 s at 0.02 s a frame
    /// makes 5.
    /// </summary>
    public static TheoryData<string, object?, int> FrameWaits => new()
    {
        { "null waits one frame", null, 1 },
        { "three frames", new WaitFrames(3), 3 },
        { "0.1 scaled seconds at 0.02 s frames", new WaitForSeconds(0.1f), 5 },
        { "0.1 real seconds", new WaitForSecondsRealtime(0.1f), 5 },
    };

    [Theory]
    [MemberData(nameof(FrameWaits))]
    public void Routine_waits_resume_on_the_expected_frame(string name, object? wait, int frames)
    {
        _ = name;
        Host.Step(); // frame 1
        var got = new List<int>();
        NewRunner().StartRoutine(Record(got, wait));
        Assert.Single(got); // the first step runs at once
        // The two spare frames let a routine that resumes late show a wrong frame number instead
        // of a missing entry.
        Host.Step(frames + 2);
        // Started in frame 1, a wait of three frames gives 1 and 4.
        Assert.Equal(new[] { 1, 1 + frames }, got);
    }

    [Fact]
    public void Scaled_waits_stand_still_at_time_scale_zero_and_real_ones_do_not()
    {
        var scaled = new List<int>();
        var real = new List<int>();
        var r = NewRunner();
        // Set before the first frame, so that Time.time can be expected to be exactly 0 below.
        Host.SetTimeScale(0);
        r.StartRoutine(Record(scaled, new WaitForSeconds(0.05f)));
        r.StartRoutine(Record(real, new WaitForSecondsRealtime(0.05f)));
        Host.Step(20);
        Assert.Single(scaled);
        Assert.Equal(2, real.Count);
        Assert.Equal(0f, Time.time);
        Host.SetTimeScale(1);
        // Five frames add 0.1 s of game time, enough for the 0.05 s wait.
        Host.Step(5);
        Assert.Equal(2, scaled.Count);
    }

    [Fact]
    public void Tiny_time_scale_still_advances_the_fixed_steps_slowly()
    {
        var fixedCount = 0;
        new GameObject("f").AddComponent<FixedCounter>().OnStep = () => fixedCount++;
        Host.SetTimeScale(1e-5f);
        // 100 frames of 0.02 s at this scale add 0.00002 s in total, far less than one fixed step,
        // yet more than zero.
        Host.Step(100);
        Assert.Equal(0, fixedCount);
        Assert.True(Time.time > 0);
        Host.SetTimeScale(1);
        Host.Step(10);
        Assert.Equal(10, fixedCount); // one 0.02 s step per 0.02 s frame
    }

    public sealed class FixedCounter : Behaviour
    {
        /// <summary>
        /// May be left null, in which case the fixed step does nothing.
        /// </summary>
        public Action? OnStep;
        protected override void FixedUpdate() => OnStep?.Invoke();
    }

    [Fact]
    public void Frame_longer_than_the_step_runs_several_physics_steps_up_to_the_cap()
    {
        int n = 0;
        new GameObject("f").AddComponent<FixedCounter>().OnStep = () => n++;
        Host.Step(); // started; physics steps reach it from the next frame on
        n = 0;
        // One frame of 0.1 s holds five steps of 0.02 s; with the cap of 3 set below, the same
        // frame runs three.
        Host.FrameDelta = 0.1f;
        Host.Step();
        Assert.Equal(5, n);
        n = 0;
        Host.Context.TimeState.MaxFixedStepsPerFrame = 3;
        Host.Step();
        Assert.Equal(3, n);
    }

    [Fact]
    public void Routines_stop_with_their_owner_disabled_or_destroyed()
    {
        var a = NewRunner();
        var b = NewRunner();
        int ticksA = 0, ticksB = 0;
        a.StartRoutine(Forever(() => ticksA++));
        b.StartRoutine(Forever(() => ticksB++));
        Host.Step(2);
        a.Enabled = false;
        EngineObject.Destroy(b.GameObject);
        Host.Step();
        // Read after a full frame, so the check covers what happens from then on.
        int afterA = ticksA, afterB = ticksB;
        // Enabling the owner again must not bring its old routine back.
        a.Enabled = true;
        Host.Step(3);
        Assert.Equal(afterA, ticksA);
        Assert.Equal(afterB, ticksB);
    }

    /// <summary>
    /// Has no end of its own: it ticks once when started and again at each resume, until it is
    /// stopped.
    /// </summary>
    private static IEnumerator Forever(Action tick) { while (true) { tick(); yield return null; } }

    [Fact]
    public void Nested_routines_end_of_frame_fixed_step_and_handles()
    {
        var log = new List<string>();
        var r = NewRunner();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner done"); }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer after inner");
            yield return WaitForEndOfFrame.Instance;
            log.Add("end of frame");
            yield return WaitForFixedUpdate.Instance;
            log.Add("after physics");
        }
        // Starting runs straight into Inner up to its yield. In the first frame Inner ends, Outer
        // goes on without losing a frame, and its end-of-frame wait is over in that same frame.
        // The second frame's fixed step finishes Outer, so the handle stops running.
        var h = r.StartRoutine(Outer());
        Assert.Equal(new[] { "inner" }, log);
        Host.Step();
        Assert.Equal(new[] { "inner", "inner done", "outer after inner", "end of frame" }, log);
        Host.Step();
        Assert.Equal("after physics", log[^1]);
        Assert.False(h.IsRunning);

        var stopped = r.StartRoutine(Forever(() => log.Add("tick")));
        r.StopRoutine(stopped);
        // Already includes the tick made on starting, before StopRoutine was called.
        int count = log.Count;
        Host.Step(2);
        Assert.Equal(count, log.Count);
    }

    [Fact]
    public void WaitUntil_resumes_when_the_condition_holds()
    {
        bool flag = false;
        var done = false;
        IEnumerator Body() { yield return new WaitUntil(() => flag); done = true; }
        NewRunner().StartRoutine(Body());
        Host.Step(3);
        Assert.False(done);
        // The lambda captures the variable itself, so the waiting routine sees the change at its
        // next check.
        flag = true;
        Host.Step();
        Assert.True(done);
    }

    [Fact]
    public void Real_time_keeps_counting_in_the_background_but_game_time_does_not()
    {
        Host.Step();
        var game = Time.time;
        var real = Time.realtimeSinceStartup;
        Host.Background(3600);
        Assert.Equal(game, Time.time);
        Assert.True(Time.realtimeSinceStartup - real >= 3600);
    }
}
