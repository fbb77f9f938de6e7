/*
 * Checks how a sequence places its tweens, intervals and callbacks on one timeline, and how that
 * timeline loops, jumps, rewinds and runs backwards. Values A and B of the TweenFixture are
 * animated, and TweenFixture.Advance moves time by hand, so the expected values follow from linear
 * easing and exact step sizes. A sequence is killed on completion by default, so tests that use
 * one after its end, or turn it round, pass autoKill: false.
 */
using Zorq.Engine;
using Zorq.Packages.Tweening;

namespace Zorq.Packages.Tests.Tweening;

public class SequenceTests
{
    /// <summary>
    /// The first A step fills 0 to 1 s, B joins it from 0 to 0.5 s, and the second A step fills 1
    /// to 2 s. At 0.25 s A is a quarter done and B half done.
    /// </summary>
    [Fact]
    public void Appended_tweens_run_one_after_another_and_joined_ones_together()
    {
        using var f = new TweenFixture();
        var s = Tweens.Sequence().Append(f.TweenA(10f, 1f)).Join(f.TweenB(10f, 0.5f)).Append(f.TweenA(20f, 1f));
        Assert.Equal(2f, s.Duration());
        TweenFixture.Advance(0.25f);
        Assert.Equal((2.5f, 5f), (f.A, f.B));
        TweenFixture.Advance(0.25f, 5); // 1.5 s: the second A step starts from where the first ended
        Assert.Equal((15f, 10f), (f.A, f.B));
    }

    /// <summary>
    /// Join takes the start of the last appended item, here the interval at 1 s, not its end at 1.5
    /// s. B therefore runs from 1 to 2 s, which sets the duration, and is half done at 1.5 s.
    /// </summary>
    [Fact]
    public void A_tween_joined_after_an_interval_starts_where_the_interval_starts()
    {
        using var f = new TweenFixture();
        var s = Tweens.Sequence().Append(f.TweenA(10f, 1f)).AppendInterval(0.5f).Join(f.TweenB(10f, 1f));
        Assert.Equal(2f, s.Duration());
        TweenFixture.Advance(0.25f, 6);
        Assert.Equal((10f, 5f), (f.A, f.B));
    }

    /// <summary>
    /// The first item lasts 0.5 s of delay plus two loops of 0.5 s, so B starts at 1.5 s and the
    /// whole takes 2.5 s. At 0.75 s A is halfway through its first loop.
    /// </summary>
    [Fact]
    public void A_tween_delay_and_loops_are_its_place_in_the_sequence()
    {
        using var f = new TweenFixture();
        var s = Tweens.Sequence().Append(f.TweenA(10f, 0.5f).SetDelay(0.5f).SetLoops(2, LoopType.Yoyo)).Append(f.TweenB(10f, 1f));
        Assert.Equal(2.5f, s.Duration());
        TweenFixture.Advance(0.25f, 3);
        Assert.Equal(5f, f.A, 4);
        TweenFixture.Advance(0.25f, 3); // 1.5 s: back at the start, B begins
        Assert.Equal((0f, 0f), (f.A, f.B));
    }

    [Fact]
    public void A_joined_tweens_start_callback_runs_once_when_its_delay_has_passed()
    {
        using var f = new TweenFixture();
        var starts = new List<float>();
        float clock = 0f;
        Tweens.Sequence()
            .Append(f.TweenA(10f, 0.5f))
            .Join(f.TweenB(10f, 0.5f).SetDelay(0.3f).OnStart(() => starts.Add(clock)));
        for (int i = 0; i < 12; i++)
        {
            // The clock moves before the tweens do, so the callback records the time at which its
            // frame ends. Rounding of the summed 0.1 s steps decides whether that is 0.3 or 0.4,
            // hence the range.
            clock += 0.1f;
            TweenFixture.Advance(0.1f);
        }
        Assert.InRange(Assert.Single(starts), 0.29f, 0.41f); // the frame that passes 0.3 s
        Assert.Equal(10f, f.B);
    }

    /// <summary>
    /// At 1 s the end of A and the second callback coincide, and the tween's own completion is
    /// logged first. The last three steps run 0.5 s past the end and must not log anything again.
    /// </summary>
    [Fact]
    public void Callbacks_run_when_passed_and_one_at_the_start_runs_at_the_first_advance()
    {
        using var f = new TweenFixture();
        var log = new List<string>();
        var s = Tweens.Sequence()
            .AppendCallback(() => log.Add("start"))
            .Append(f.TweenA(1f, 1f).OnComplete(() => log.Add("A done")))
            .AppendCallback(() => log.Add("middle"))
            .Append(f.TweenB(1f, 1f))
            .OnComplete(() => log.Add("complete"));
        Assert.Empty(log);
        TweenFixture.Advance(0.25f);
        Assert.Equal(["start"], log);
        TweenFixture.Advance(0.25f, 3);
        Assert.Equal(["start", "A done", "middle"], log);
        TweenFixture.Advance(0.5f, 3);
        Assert.Equal(["start", "A done", "middle", "complete"], log);
    }

    /// <summary>
    /// Complete passes the callback at the start without running it, and Rewind adds nothing to the
    /// log. Only after Restart does normal playing run it.
    /// </summary>
    [Fact]
    public void Jumps_and_rewinds_run_only_the_sequence_completion_callback()
    {
        using var f = new TweenFixture(autoKill: false);
        var log = new List<string>();
        var s = Tweens.Sequence().AppendCallback(() => log.Add("cb")).Append(f.TweenA(10f, 1f)).Append(f.TweenB(10f, 1f))
            .OnComplete(() => log.Add("complete"));
        s.Pause();
        s.Complete();
        Assert.Equal((10f, 10f), (f.A, f.B));
        Assert.Equal(["complete"], log);
        s.Rewind();
        Assert.Equal((0f, 0f), (f.A, f.B));
        s.Restart();
        TweenFixture.Advance(0.5f);
        Assert.Equal(["complete", "cb"], log);
        Assert.Equal(5f, f.A, 4);
    }

    /// <summary>
    /// One loop lasts 1 s, A in its first half and B in its second. At 1.25 s Restart is 0.25 s
    /// into a new loop, giving 5 and 0, while Yoyo has run back to 0.75 s, giving 10 and 5.
    /// Incremental gives the same values as Restart here: the tweens inside do not build on their
    /// earlier ends.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.25f, 5f, 0f)]
    [InlineData(LoopType.Yoyo, 1.25f, 10f, 5f)]
    [InlineData(LoopType.Yoyo, 1.75f, 5f, 0f)]
    [InlineData(LoopType.Incremental, 1.25f, 5f, 0f)]
    public void Sequence_loops_restart_or_run_back(LoopType type, float at, float a, float b)
    {
        using var f = new TweenFixture();
        Tweens.Sequence().Append(f.TweenA(10f, 0.5f)).Append(f.TweenB(10f, 0.5f)).SetLoops(2, type);
        TweenFixture.Advance(0.25f, (int)(at / 0.25f));
        Assert.Equal((a, b), (f.A, f.B));
    }

    [Fact]
    public void Callbacks_at_the_start_run_again_in_every_restarted_loop()
    {
        using var f = new TweenFixture();
        int starts = 0;
        Tweens.Sequence().AppendCallback(() => starts++).Append(f.TweenA(1f, 0.5f)).SetLoops(3);
        // Six steps end exactly at the end of the third loop, 1.5 s, and that must not count as a
        // fourth start.
        TweenFixture.Advance(0.25f, 6);
        Assert.Equal(3, starts);
    }

    [Fact]
    public void An_endless_sequence_has_an_infinite_duration_and_cannot_be_completed()
    {
        using var f = new TweenFixture();
        int completed = 0;
        var s = Tweens.Sequence().Append(f.TweenA(10f, 1f)).SetLoops(-1).OnComplete(() => completed++);
        Assert.Equal(float.PositiveInfinity, s.Duration());
        TweenFixture.Advance(0.25f);
        s.Complete();
        Assert.Equal(2.5f, f.A, 4);
        Assert.True(s.IsPlaying);
        Assert.Equal(0, completed);
    }

    /// <summary>
    /// The target is destroyed a quarter of the way through. The sequence keeps its length, so the
    /// joined tween still ends at 1 s and the completion callback runs.
    /// </summary>
    [Fact]
    public void A_tween_of_a_destroyed_target_is_skipped_and_the_rest_goes_on()
    {
        using var f = new TweenFixture();
        var go = new GameObject("gone");
        bool done = false;
        Tweens.Sequence().Append(go.Transform.TweenLocalPosition(System.Numerics.Vector3.One, 1f)).Join(f.TweenA(10f, 1f)).OnComplete(() => done = true);
        TweenFixture.Advance(0.25f);
        EngineObject.DestroyImmediate(go);
        TweenFixture.Advance(0.25f, 3);
        Assert.Equal(10f, f.A, 4);
        Assert.True(done);
    }

    /// <summary>
    /// From 1.5 s, one second backwards leads to 0.5 s, inside the first tween, so A is 5. The next
    /// second is longer than what is left, and the sequence stops at 0.
    /// </summary>
    [Fact]
    public void Playing_a_sequence_backwards_shows_its_tweens_in_reverse()
    {
        using var f = new TweenFixture(autoKill: false);
        var s = Tweens.Sequence().Append(f.TweenA(10f, 1f)).Append(f.TweenA(20f, 1f));
        TweenFixture.Advance(0.5f, 3);
        Assert.Equal(15f, f.A, 4);
        s.PlayBackwards();
        TweenFixture.Advance(0.5f, 2);
        Assert.Equal(5f, f.A, 4);
        TweenFixture.Advance(0.5f, 2);
        Assert.Equal(0f, f.A, 4);
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// Append leaves a tween that has already advanced out of the sequence and logs a warning
    /// instead of throwing.
    /// </summary>
    [Fact]
    public void A_tween_that_already_runs_on_its_own_is_refused_by_a_sequence()
    {
        using var f = new TweenFixture();
        var running = f.TweenA(10f, 1f);
        TweenFixture.Advance(0.25f);
        var s = Tweens.Sequence().Append(running);
        Assert.Equal(0, s.ElementCount);
        Assert.True(f.Host.Log.Contains("only a new tween", LogLevel.Warning));
    }
}
