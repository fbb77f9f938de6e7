/*
 * Plays sequences of tween steps in a headless host and checks the values they write, the events
 * they raise and the durations they report. Each test first makes a UIRig, which sets up the tween
 * library, then builds targets with Faded, steps with Fade and a component with NewSequence,
 * wrapping it in Observed where start and complete matter. Time moves on only when the host is
 * stepped, so an assertion right after PlaySequence sees what the call itself did. Ranges in the
 * assertions leave room for a step that does not land exactly on a frame.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Packages.Tweening;

namespace Zorq.Game.Tests.UI;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because the sequence
/// manager and the navigator's events are static and would be shared by tests running at once.
/// </summary>
[Collection("Game")]
public class ZorqSequenceTests
{
    /// <summary>
    /// Returns the same sequence with its event list, so it can wrap NewSequence in one expression.
    /// It has to be called before playing, or the start event is missed.
    /// </summary>
    private static (ZorqSequence seq, List<string> events) Observed(ZorqSequence seq)
    {
        var events = new List<string>();
        seq.OnSequenceStart.AddListener(() => events.Add("start"));
        seq.OnSequenceComplete.AddListener(() => events.Add("complete"));
        return (seq, events);
    }

    /// <summary>
    /// Steps run in the order given, except that one with join set runs alongside the step before
    /// it. They are added after the component exists and are built later, by a setup call or the
    /// first play.
    /// </summary>
    private static ZorqSequence NewSequence(UIRig rig, params ZorqSequenceStep[] steps)
    {
        var go = new GameObject("Sequenced", typeof(RectTransform));
        var seq = go.AddComponent<ZorqSequence>();
        seq.sequenceSteps.AddRange(steps);
        return seq;
    }

    private static (GameObject go, CanvasGroup group) Faded(float alpha = 0f)
    {
        var go = new GameObject("Target", typeof(RectTransform));
        var g = go.AddComponent<CanvasGroup>();
        g.Alpha = alpha;
        return (go, g);
    }

    /// <summary>
    /// The ease is linear, so expected values can be worked out by proportion: 0.25 s into a 0.5 s
    /// fade from 0 to 1 gives alpha 0.5.
    /// </summary>
    private static ZorqSequenceStep Fade(GameObject target, float to, float seconds) => new()
    {
        target = target, animationType = AnimType.Fade, targetFloat = to, duration = seconds, ease = Ease.Linear,
    };

    [Fact]
    public void The_first_play_raises_start_once_and_complete_only_when_the_run_ends()
    {
        using var rig = new UIRig();
        var (target, group) = Faded();
        var (seq, events) = Observed(NewSequence(rig, Fade(target, 1f, 0.5f)));
        seq.PlaySequence();
        // The start event is raised inside PlaySequence, before any frame has run, while the alpha
        // is still at its starting value.
        Assert.Equal(["start"], events);
        Assert.Equal(0f, group.Alpha);
        rig.Host.StepSeconds(0.25);
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        // Brings the total to 0.55 s, just past the 0.5 s end, so the run has completed and the
        // alpha is exactly 1.
        rig.Host.StepSeconds(0.3);
        Assert.Equal(["start", "complete"], events);
        Assert.Equal(1f, group.Alpha);
        Assert.False(seq.isPlaying);
    }

    [Fact]
    public void Replaying_midway_reports_the_interrupted_run_then_starts_again_from_the_beginning()
    {
        using var rig = new UIRig();
        var (target, group) = Faded();
        var (seq, events) = Observed(NewSequence(rig, Fade(target, 1f, 1f)));
        seq.PlaySequence();
        rig.Host.StepSeconds(0.5);
        // The second play does three things within the call: it raises complete for the run cut
        // off at 0.5 s, puts the alpha back to 0 and raises start again.
        seq.PlaySequence();
        Assert.Equal(["start", "complete", "start"], events);
        Assert.Equal(0f, group.Alpha);
        Assert.True(seq.isPlaying);
    }

    [Fact]
    public void Playing_after_a_reverse_runs_forwards_from_the_beginning()
    {
        using var rig = new UIRig();
        var (target, group) = Faded();
        var seq = NewSequence(rig, Fade(target, 1f, 1f));
        seq.PlaySequence();
        // Past the 1 s end, so the reverse begins from alpha 1 and 0.5 s of it leads back to about
        // 0.5.
        rig.Host.StepSeconds(1.1);
        seq.PlayReverse();
        rig.Host.StepSeconds(0.5);
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        seq.PlaySequence();
        Assert.Equal(0f, group.Alpha);
        // A quarter of the 1 s fade, counted from 0. Had the play carried on from the reverse's
        // midpoint, the alpha would be outside the range.
        rig.Host.StepSeconds(0.25);
        Assert.InRange(group.Alpha, 0.2f, 0.3f); // rising again
    }

    [Fact]
    public void With_sequences_off_plays_touch_nothing_and_raise_nothing_but_a_forced_setup_still_builds()
    {
        using var rig = new UIRig(sequences: false);
        var (target, group) = Faded(0.3f);
        var (seq, events) = Observed(NewSequence(rig, Fade(target, 1f, 0.5f)));
        seq.SetupSequence();
        Assert.False(seq.sequenceSetup);
        seq.PlaySequence();
        // Twice the length of the fade, so an unchanged 0.3 means that nothing played, not that it
        // had yet to show.
        rig.Host.StepSeconds(1);
        Assert.Empty(events);
        Assert.Equal(0.3f, group.Alpha);
        // ForceSetup builds even with sequences off, which SetupSequence above did not; the
        // duration is then that of the single step.
        seq.ForceSetup();
        Assert.True(seq.sequenceSetup);
        Assert.Equal(0.5f, seq.seqDuration);
    }

    [Fact]
    public void Finishing_an_endless_sequence_changes_nothing()
    {
        using var rig = new UIRig();
        var (target, group) = Faded();
        var seq = NewSequence(rig, Fade(target, 1f, 1f));
        // A loop count of -1 means endless, which is why the duration below is infinite.
        seq.loops = -1;
        var (_, events) = Observed(seq);
        seq.PlaySequence();
        rig.Host.StepSeconds(0.5);
        float before = group.Alpha;
        // An endless run has no end to jump to, so the call must leave the alpha, the playing
        // state and the events as they were.
        seq.ForceFinish();
        Assert.Equal(before, group.Alpha);
        Assert.True(seq.isPlaying);
        Assert.Equal(float.PositiveInfinity, seq.seqDuration);
        Assert.Equal(["start"], events);
    }

    [Fact]
    public void A_joined_step_after_a_post_delay_starts_when_the_previous_step_ends()
    {
        using var rig = new UIRig();
        var (first, a) = Faded();
        var (second, b) = Faded();
        var step1 = Fade(first, 1f, 0.5f);
        step1.postDelay = 0.5f;
        var step2 = Fade(second, 1f, 0.5f);
        step2.join = true;
        var seq = NewSequence(rig, step1, step2);
        seq.SetupSequence();
        // The first step takes 0.5 s and its post delay another 0.5 s. The joined step starts at
        // 0.5 s, when the tween ends and the delay begins, and so finishes at 1 s without
        // lengthening the total.
        Assert.Equal(1f, seq.seqDuration);
        seq.PlaySequence();
        rig.Host.StepSeconds(0.5);
        Assert.Equal(1f, a.Alpha);
        Assert.InRange(b.Alpha, 0f, 0.05f);
        // At 0.75 s the second fade is 0.25 s into its 0.5 s, so its alpha is about 0.5.
        rig.Host.StepSeconds(0.25);
        Assert.InRange(b.Alpha, 0.45f, 0.55f);
    }

    [Fact]
    public void Step_events_run_only_with_authored_listeners()
    {
        using var rig = new UIRig();
        var (target, _) = Faded();
        var authored = Fade(target, 1f, 0.25f);
        var runtimeOnly = Fade(target, 0f, 0.25f);
        var log = new List<string>();
        // A persistent listener stands for one set up in the editor. One is enough to have the
        // event raised, and its runtime listeners are then called too; the second step has runtime
        // listeners only and stays silent.
        authored.onPreTween.AddPersistentListener(() => log.Add("pre authored"));
        authored.onPreTween.AddListener(() => log.Add("pre runtime of an authored event"));
        authored.onPostTween.AddPersistentListener(() => log.Add("post authored"));
        runtimeOnly.onPreTween.AddListener(() => log.Add("pre runtime only"));
        runtimeOnly.onPostTween.AddListener(() => log.Add("post runtime only"));
        var seq = NewSequence(rig, authored, runtimeOnly);
        seq.PlaySequence();
        // The two fades take 0.5 s together, so the second has run to its end and its missing
        // entries mean its events were not raised.
        rig.Host.StepSeconds(0.7);
        Assert.Equal(["pre authored", "pre runtime of an authored event", "post authored"], log);
    }

    /// <summary>
    /// The rectangle starts at 100 by 40. An absolute width goes to 150, a relative one to 100 + 50
    /// = 150, and a relative height to 40 + 50 = 90. In the last row the width runs from 150 back
    /// to the 100 it had, so it ends unchanged.
    /// </summary>
    [Theory]
    [InlineData(AnimType.Width, false, false, 150f, 40f)]
    [InlineData(AnimType.Width, true, false, 150f, 40f)]
    [InlineData(AnimType.Height, true, false, 100f, 90f)]
    [InlineData(AnimType.Width, false, true, 100f, 40f)]
    public void Width_and_height_steps_change_only_their_own_dimension(AnimType type, bool relative, bool from, float w, float h)
    {
        using var rig = new UIRig();
        var go = new GameObject("Rect", typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(100, 40);
        var step = new ZorqSequenceStep { target = go, animationType = type, targetFloat = relative ? 50f : 150f, duration = 0.25f, relative = relative, from = from };
        var seq = NewSequence(rig, step);
        seq.PlaySequence();
        rig.Host.StepSeconds(0.5);
        Assert.Equal(new Vector2(w, h), rt.SizeDelta);
    }

    [Fact]
    public void A_from_step_leaves_the_target_alone_when_built_and_runs_from_the_given_value_to_the_built_value()
    {
        using var rig = new UIRig();
        var go = new GameObject("Mover", typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.AnchoredPosition = new Vector2(10, 20);
        var seq = NewSequence(rig, new ZorqSequenceStep { target = go, animationType = AnimType.Move, targetVector2 = new Vector2(-300, 20), from = true, duration = 0.5f, ease = Ease.Linear });
        // Setup takes the current position as the end of the run but must not move the target; the
        // jump to -300 comes only with the play.
        seq.SetupSequence();
        Assert.Equal(new Vector2(10, 20), rt.AnchoredPosition);
        seq.PlaySequence();
        Assert.Equal(new Vector2(-300, 20), rt.AnchoredPosition);
        rig.Host.StepSeconds(0.6);
        Assert.Equal(new Vector2(10, 20), rt.AnchoredPosition);
    }

    [Fact]
    public void Steps_pick_their_value_from_the_target_and_skip_targets_that_lack_it()
    {
        using var rig = new UIRig();
        var world = new GameObject("World");
        var image = new GameObject("Image", typeof(RectTransform)).AddComponent<Image>();
        var material = new Material("Veil");
        var mesh = new GameObject("Mesh");
        // The material is assigned as the shared one and read back through the same variable at
        // the end, so the step has to write to that material itself.
        mesh.AddComponent<MeshRenderer>().SharedMaterial = material;
        var bare = new GameObject("Bare");
        // The first five steps have what they need and are joined, so they take 0.1 s together.
        // The bare object has no canvas group to fade and the last step has no target; counted,
        // they would add 5 s each.
        var seq = NewSequence(rig,
            new ZorqSequenceStep { target = world, animationType = AnimType.Move, targetVector3 = new Vector3(1, 2, 3), duration = 0.1f },
            new ZorqSequenceStep { target = world, animationType = AnimType.Scale, targetVector3 = new Vector3(2, 2, 2), duration = 0.1f, join = true },
            new ZorqSequenceStep { target = image.GameObject, animationType = AnimType.Color, targetColor = Color.red, duration = 0.1f, join = true },
            new ZorqSequenceStep { target = image.GameObject, animationType = AnimType.Fill, targetFloat = 0.25f, duration = 0.1f, join = true },
            new ZorqSequenceStep { target = mesh, animationType = AnimType.MaterialFloat, targetProperty = "_OffsetL", targetFloat = -1f, duration = 0.1f, join = true },
            new ZorqSequenceStep { target = bare, animationType = AnimType.Fade, targetFloat = 1f, duration = 5f },
            new ZorqSequenceStep { target = null, animationType = AnimType.Move, duration = 5f });
        seq.PlaySequence();
        Assert.Equal(0.1f, seq.seqDuration, 4); // the two steps without what they need add nothing
        rig.Host.StepSeconds(0.2);
        Assert.Equal(new Vector3(1, 2, 3), world.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), world.Transform.LocalScale);
        Assert.Equal(Color.red, image.Color);
        Assert.Equal(0.25f, image.FillAmount);
        Assert.Equal(-1f, material.GetFloat("_OffsetL"));
    }

    [Fact]
    public void The_duration_of_an_unbuilt_late_sequence_is_measured_without_building_it()
    {
        using var rig = new UIRig();
        var (target, group) = Faded();
        var step = Fade(target, 1f, 0.5f);
        step.loopCount = 2;
        var seq = NewSequence(rig, step);
        seq.lateSetup = true;
        seq.loops = 2;
        // 0.5 s, times 2 loops of the step, times 2 loops of the sequence, gives 2 s. Reading the
        // duration must not build the sequence, as the next assertion checks.
        Assert.Equal(2f, seq.seqDuration);
        Assert.False(seq.sequenceSetup);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void A_target_destroyed_while_its_step_runs_is_dropped_and_the_rest_goes_on()
    {
        using var rig = new UIRig();
        var (doomed, _) = Faded();
        var (kept, group) = Faded();
        var other = Fade(kept, 1f, 0.5f);
        // Joined, so both fades are running when the first target is destroyed at 0.2 s. The other
        // must still reach 1 and the sequence still complete, with no warning or error logged.
        other.join = true;
        var (seq, events) = Observed(NewSequence(rig, Fade(doomed, 1f, 0.5f), other));
        seq.PlaySequence();
        rig.Host.StepSeconds(0.2);
        EngineObject.Destroy(doomed);
        rig.Host.StepSeconds(0.5);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(["start", "complete"], events);
        Assert.DoesNotContain(rig.Host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Rewinding_puts_every_target_back_to_its_start_and_plays_nothing()
    {
        using var rig = new UIRig();
        var (target, group) = Faded(0.2f);
        var seq = NewSequence(rig, Fade(target, 1f, 0.5f), Fade(target, 0.6f, 0.5f));
        seq.PlaySequence();
        // At 0.75 s the first fade is done and the second is halfway from 1 to 0.6. The rewind has
        // to undo both and return to 0.2, not to the 1 at which the second step began.
        rig.Host.StepSeconds(0.75);
        seq.ForceInit();
        Assert.Equal(0.2f, group.Alpha, 4);
        Assert.False(seq.isPlaying);
        // More frames show that the rewound sequence stays where it is and does not start playing.
        rig.Host.StepSeconds(0.3);
        Assert.Equal(0.2f, group.Alpha, 4);
    }

    [Fact]
    public void Killing_every_sequence_leaves_components_that_play_nothing()
    {
        using var rig = new UIRig();
        var (target, group) = Faded();
        var (seq, events) = Observed(NewSequence(rig, Fade(target, 1f, 0.5f)));
        // Built first, so that there is a live sequence for KillAllSequences to end.
        seq.SetupSequence();
        ZorqSequenceManager.KillAllSequences();
        var reused = Tweens.Sequence(); // a recycled sequence may be handed out again: the dead handle must not reach it
        seq.PlaySequence();
        seq.ForceFinish();
        Assert.Empty(events);
        Assert.Equal(0f, group.Alpha);
        Assert.False(seq.isPlaying);
        // Neither the play nor the finish on the dead component may touch the sequence taken from
        // the library after the kill.
        Assert.True(reused.IsActive);
    }

    [Fact]
    public void A_custom_curve_takes_the_place_of_the_named_ease()
    {
        using var rig = new UIRig();
        var (target, group) = Faded();
        var step = Fade(target, 1f, 1f);
        step.customEase = true;
        // The curve reaches 1 at half time and stays there, so at 0.6 s the fade is already
        // complete although the step still names the linear ease.
        step.customEaseCurve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 1));
        var seq = NewSequence(rig, step);
        seq.PlaySequence();
        rig.Host.StepSeconds(0.6);
        Assert.InRange(group.Alpha, 0.98f, 1f); // a linear run would be at 0.6
    }
}
