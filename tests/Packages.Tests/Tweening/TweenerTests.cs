/*
 * Checks single tweens: timing, delays, loops, control calls, callbacks, the shortcuts for engine
 * objects, failures, pooling and allocation. The tweens live in static state behind Tweens, so
 * each test creates a TweenFixture before its first tween to get a new host and known defaults.
 * TweenFixture.Advance then moves time by hand, with linear easing, so a value is simply start
 * plus change times elapsed fraction. Tests that use a tween after its end pass autoKill: false,
 * since completion otherwise kills it.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Packages.Tweening;

namespace Zorq.Packages.Tests.Tweening;

public class TweenerTests
{
    /// <summary>
    /// The six steps add up to 1.5 s, past the end, so the value must stop at 10 and both callbacks
    /// must run only once.
    /// </summary>
    [Fact]
    public void A_tween_moves_its_value_over_its_duration_and_completes_once()
    {
        using var f = new TweenFixture();
        int completed = 0, killed = 0;
        var t = f.TweenA(10f, 1f).OnComplete(() => completed++).OnKill(() => killed++);
        TweenFixture.Advance(0.25f, 2);
        Assert.Equal(5f, f.A, 4);
        Assert.True(t.IsPlaying);
        TweenFixture.Advance(0.25f, 4);
        Assert.Equal(10f, f.A, 4);
        Assert.Equal((1, 1), (completed, killed)); // killed on completion by default
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Without_auto_kill_a_completed_tween_stays_at_its_end_and_can_be_restarted()
    {
        using var f = new TweenFixture(autoKill: false);
        int completed = 0;
        var t = f.TweenA(10f, 1f).OnComplete(() => completed++);
        TweenFixture.Advance(0.5f, 3);
        Assert.True(t.IsActive && t.IsComplete && !t.IsPlaying);
        // Restart writes the start value at once, before the next advance. The second run
        // completes again, which makes the callback count 2.
        t.Restart();
        Assert.Equal(0f, f.A, 4);
        TweenFixture.Advance(0.5f);
        Assert.Equal(5f, f.A, 4);
        TweenFixture.Advance(0.5f);
        Assert.Equal(2, completed);
    }

    /// <summary>
    /// At 1 s the tween is 0.5 s past its delay, so it is halfway from 4 to 10, at 7. Restart and
    /// Rewind go back to that 4, not to the 0 that A held when the tween was created.
    /// </summary>
    [Fact]
    public void The_start_value_is_read_when_the_delay_ends_and_kept_for_restarts()
    {
        using var f = new TweenFixture(autoKill: false);
        var t = f.TweenA(10f, 1f).SetDelay(0.5f);
        TweenFixture.Advance(0.25f);
        Assert.Equal(0f, f.A);
        f.A = 4f; // changed while the tween waits
        TweenFixture.Advance(0.25f, 3);
        Assert.Equal(4f + 6f * 0.5f, f.A, 4);
        t.Restart(includeDelay: false);
        Assert.Equal(4f, f.A, 4);
        t.Rewind();
        Assert.Equal(4f, f.A, 4);
        Assert.False(t.IsPlaying);
    }

    /// <summary>
    /// Incremental starts its second loop where the first ended, so it runs from 10 to 20 and
    /// stands at 15 after 1.5 s. Yoyo runs its second loop back, so it is at 7.5 after 1.25 s and
    /// ends at 0.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.5f, 5f)]
    [InlineData(LoopType.Yoyo, 1.25f, 7.5f)]
    [InlineData(LoopType.Yoyo, 2f, 0f)]
    [InlineData(LoopType.Incremental, 1.5f, 15f)]
    [InlineData(LoopType.Incremental, 2f, 20f)]
    public void Loops_follow_their_loop_type(LoopType type, float at, float expected)
    {
        using var f = new TweenFixture();
        f.TweenA(10f, 1f).SetLoops(2, type);
        TweenFixture.Advance(0.25f, (int)(at / 0.25f));
        Assert.Equal(expected, f.A, 4);
    }

    /// <summary>
    /// Started from 3, the tween ends at 3 + 10 = 13; without SetRelative it would end at 10.
    /// </summary>
    [Fact]
    public void Relative_ends_at_the_start_value_plus_the_given_value()
    {
        using var f = new TweenFixture();
        f.A = 3f;
        f.TweenA(10f, 1f).SetRelative();
        TweenFixture.Advance(0.5f, 2);
        Assert.Equal(13f, f.A, 4);
    }

    [Theory]
    [InlineData(true, 7f)]
    [InlineData(false, 1f)]
    public void A_fixed_start_value_is_written_at_once_or_when_the_tween_starts(bool applyNow, float valueBeforeStart)
    {
        // Auto play is off so that the value can be read before the tween starts. Either way the
        // tween then runs from 7 to 0 and is at 3.5 halfway.
        using var f = new TweenFixture(autoPlay: false);
        f.A = 1f;
        var t = f.TweenA(0f, 1f).From(7f, applyNow);
        Assert.Equal(valueBeforeStart, f.A);
        t.Play();
        TweenFixture.Advance(0.5f);
        Assert.Equal(3.5f, f.A, 4);
    }

    /// <summary>
    /// The 0.75 s spent paused does not count: 0.25 s before and 0.25 s after make half of the
    /// tween, so A is 5.
    /// </summary>
    [Fact]
    public void Pause_holds_the_value_and_play_goes_on_from_there()
    {
        using var f = new TweenFixture();
        var t = f.TweenA(10f, 1f);
        TweenFixture.Advance(0.25f);
        t.Pause();
        TweenFixture.Advance(0.25f, 3);
        Assert.Equal(2.5f, f.A, 4);
        t.Play();
        TweenFixture.Advance(0.25f);
        Assert.Equal(5f, f.A, 4);
    }

    [Fact]
    public void Playing_backwards_returns_to_the_start_and_stops_without_completing()
    {
        using var f = new TweenFixture(autoKill: false);
        int completed = 0;
        var t = f.TweenA(10f, 1f).OnComplete(() => completed++);
        TweenFixture.Advance(0.25f, 2);
        t.PlayBackwards();
        Assert.True(t.IsBackwards);
        // These 0.75 s are more than the 0.5 s played so far; the tween stops at its start and
        // does not go below it.
        TweenFixture.Advance(0.25f, 3);
        Assert.Equal(0f, f.A, 4);
        Assert.False(t.IsPlaying);
        // Flip turns the direction forward again, and Play is needed as well because the tween
        // stopped at the start. One full second then reaches the end and runs the completion
        // callback for the first time.
        t.Flip();
        t.Play();
        TweenFixture.Advance(0.5f, 2);
        Assert.Equal((10f, 1), (f.A, completed));
    }

    /// <summary>
    /// An endless tween has no end to jump to, so Complete leaves B at its 2.5 and still playing.
    /// </summary>
    [Fact]
    public void Complete_jumps_to_the_end_and_does_nothing_on_endless_loops()
    {
        using var f = new TweenFixture(autoKill: false);
        int completed = 0;
        var once = f.TweenA(10f, 1f).OnComplete(() => completed++);
        var endless = f.TweenB(10f, 1f).SetLoops(-1);
        TweenFixture.Advance(0.25f);
        once.Complete();
        endless.Complete();
        Assert.Equal((10f, 1), (f.A, completed));
        Assert.Equal(2.5f, f.B, 4);
        Assert.True(endless.IsPlaying);
        Assert.Equal(float.PositiveInfinity, endless.Duration());
        once.Complete(); // already at its end: no second callback
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// The inner tween still jumps to its end and counts as complete, but its OnComplete does not
    /// run. Code that chains work on OnComplete cannot rely on it when Complete is called from
    /// another tween's callback.
    /// </summary>
    [Fact]
    public void Complete_asked_from_inside_a_tween_callback_skips_the_completion_callback()
    {
        using var f = new TweenFixture(autoKill: false);
        int completed = 0;
        var inner = f.TweenB(10f, 5f).OnComplete(() => completed++);
        f.TweenA(1f, 0.25f).OnComplete(() => inner.Complete());
        TweenFixture.Advance(0.25f);
        Assert.Equal(10f, f.B);
        Assert.True(inner.IsComplete);
        Assert.Equal(0, completed);
    }

    /// <summary>
    /// Time moves through the host here because TweenFixture.Advance passes the same step as scaled
    /// and unscaled time and could not tell the two apart.
    /// </summary>
    [Fact]
    public void Unscaled_tweens_run_through_a_time_scale_of_0_and_scaled_ones_wait()
    {
        using var f = new TweenFixture();
        f.TweenA(10f, 1f).SetUpdate(unscaledTime: true);
        f.TweenB(10f, 1f).SetUpdate(unscaledTime: false);
        f.Host.SetTimeScale(0f);
        f.Host.Step(5); // the runner advances every frame by 0.1 s of real time
        Assert.Equal(5f, f.A, 3);
        Assert.Equal(0f, f.B);
    }

    /// <summary>
    /// From 350 to 30 degrees the short way is 40 degrees up through 0, so a quarter of it lands on
    /// 0; the long way would be at 270. DeltaAngle makes the check accept 360 as well as 0.
    /// </summary>
    [Fact]
    public void Rotation_turns_the_shortest_way()
    {
        using var f = new TweenFixture();
        var go = new GameObject("turner");
        go.Transform.EulerAngles = new Vector3(0, 350f, 0);
        go.Transform.TweenRotation(new Vector3(0, 30f, 0), 1f);
        TweenFixture.Advance(0.25f);
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, go.Transform.EulerAngles.Y), 2);
        TweenFixture.Advance(0.25f, 3);
        Assert.Equal(0f, MathUtil.DeltaAngle(30f, go.Transform.EulerAngles.Y), 2);
    }

    [Fact]
    public void Engine_shortcuts_animate_their_values()
    {
        using var f = new TweenFixture();
        // Asking for a RectTransform here gives the object one as its Transform, which the cast
        // below depends on.
        var go = new GameObject("ui", typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        var group = go.AddComponent<CanvasGroup>();
        var image = go.AddComponent<Image>();
        var material = new Material();
        rt.SizeDelta = new Vector2(100, 40);
        rt.TweenAnchoredPosition(new Vector2(10, 20), 1f);
        // Only the size is relative: (100, 40) plus (50, 0) gives (150, 40). The other targets are
        // absolute.
        rt.TweenSize(new Vector2(50, 0), 1f).SetRelative();
        rt.TweenScale(2f, 1f);
        group.TweenAlpha(0f, 1f);
        image.TweenColor(Color.black, 1f);
        image.TweenFill(0.5f, 1f);
        material.TweenFloat("_Offset", 4f, 1f);
        TweenFixture.Advance(0.5f, 2);
        Assert.Equal(new Vector2(10, 20), rt.AnchoredPosition);
        Assert.Equal(new Vector2(150, 40), rt.SizeDelta);
        Assert.Equal(new Vector3(2f), rt.LocalScale);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(Color.black, image.Color);
        Assert.Equal(0.5f, image.FillAmount);
        Assert.Equal(4f, material.GetFloat("_Offset"));
    }

    /// <summary>
    /// The loss of a target is treated as normal: the tween is killed at the next advance and
    /// OnKill still runs, but nothing of warning level or above is logged.
    /// </summary>
    [Fact]
    public void A_tween_whose_target_was_destroyed_is_dropped_quietly()
    {
        using var f = new TweenFixture();
        var go = new GameObject("gone");
        int killed = 0;
        var t = go.Transform.TweenPosition(Vector3.One, 1f).OnKill(() => killed++);
        EngineObject.DestroyImmediate(go);
        TweenFixture.Advance(0.25f);
        Assert.False(t.IsActive);
        Assert.Equal(1, killed);
        Assert.DoesNotContain(f.Host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The exception does not leave the advance. It is logged as a warning with its message, its
    /// tween is killed, and the other tween still moves and is the one left active.
    /// </summary>
    [Fact]
    public void A_failing_setter_kills_only_its_tween()
    {
        using var f = new TweenFixture();
        Tweens.To(() => 0f, _ => throw new InvalidOperationException("broken setter"), 1f, 1f);
        f.TweenA(10f, 1f);
        TweenFixture.Advance(0.5f);
        Assert.Equal(5f, f.A, 4);
        Assert.Equal(1, Tweens.ActiveCount);
        Assert.True(f.Host.Log.Contains("broken setter", LogLevel.Warning));
    }

    [Fact]
    public void Killed_recyclable_tweens_are_handed_out_again_and_others_are_not()
    {
        using var f = new TweenFixture(recycle: true);
        var first = f.TweenA(1f, 1f);
        var kept = f.TweenB(1f, 1f).SetRecyclable(false);
        first.Kill();
        kept.Kill();
        TweenFixture.Advance(0.1f); // pools fill at the end of the frame's advance
        Assert.Equal(1, Tweens.PooledCount);
        var second = f.TweenA(5f, 1f);
        var third = f.TweenB(5f, 1f);
        // The recycled tween is the same object, so a reference kept after Kill now controls the
        // new tween. A caller that keeps references can opt out with SetRecyclable(false), as the
        // second tween does.
        Assert.Same(first, second);
        Assert.NotSame(kept, third);
        TweenFixture.Advance(0.5f);
        Assert.Equal(2.5f, f.A, 4); // the reused tween starts afresh from the current value
    }

    [Fact]
    public void Kill_all_kills_every_tween_without_completing_them()
    {
        using var f = new TweenFixture();
        int completed = 0;
        f.TweenA(10f, 1f).OnComplete(() => completed++);
        var seq = Tweens.Sequence().Append(f.TweenB(10f, 1f));
        // The count is 2 because the tween inside the sequence belongs to the sequence and is not
        // counted on its own.
        Assert.Equal(2, Tweens.KillAll());
        TweenFixture.Advance(0.5f);
        Assert.Equal((0f, 0f, 0), (f.A, f.B, completed));
        Assert.False(seq.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// Runs 50 endless tweens over the three loop types and 35 eases, with every fifth one inside a
    /// looping sequence, so that many update paths are measured at once.
    /// </summary>
    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        using var f = new TweenFixture();
        var values = new float[50];
        for (int i = 0; i < 50; i++)
        {
            // The lambdas need their own copy: they would share the loop variable, which is 50
            // after the loop and outside the array.
            int k = i;
            var t = Tweens.To(() => values[k], v => values[k] = v, 1f, 0.5f).SetLoops(-1, (LoopType)(i % 3)).SetEase((Ease)(1 + i % 35));
            if (i % 5 == 0) Tweens.Sequence().Append(t).AppendCallback(() => { }).AppendInterval(0.1f).SetLoops(-1);
        }
        // warm up past the runtime's recompilation of the hot methods, which may allocate on this thread
        TweenFixture.Advance(1f / 60f, 600);
        // The pause gives background compilation time to finish, and the 600 frames after it run
        // the new code before measuring starts.
        Thread.Sleep(300);
        TweenFixture.Advance(1f / 60f, 600);
        // This counter covers only the current thread, so allocations on other threads do not
        // disturb the result. The 600 measured frames are 10 s, enough for the 0.5 s loops to wrap
        // many times.
        long before = GC.GetAllocatedBytesForCurrentThread();
        TweenFixture.Advance(1f / 60f, 600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
