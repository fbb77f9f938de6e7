/*
 * Drives the UI tween effects and the small widgets on a headless engine and checks the scale,
 * alpha, angle or text they leave behind. Every test opens a UIRig before it makes an object, and
 * the rig is disposed when the test ends. Time reaches the code in two ways: some tests call
 * AnimationIteration with a chosen step, the others step the host and let the frame loop do the
 * work. Tests on real time set the time scale to 0, so that game time can't be what moves the
 * widget.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Tests.UI;

/// <summary>The self-driven UI tween effects and the small animated widgets.</summary>
[Collection("Game")]
public class EffectAndWidgetTests
{
    private static RectTransform NewRect(string name = "Rect") => (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;

    /// <summary>
    /// Builds an effect that scales from 1 to 2, so LocalScale.X - 1 is the curve value last
    /// applied. The tests that step by hand pass single: false, because a single effect also
    /// advances itself on real time, as the compound test shows.
    /// </summary>
    private static ZorqUIFX_TweenScale Scale(RectTransform target, float seconds, AnimationCurve curve, bool loop = false, bool single = true)
    {
        var fx = target.GameObject.AddComponent<ZorqUIFX_TweenScale>();
        fx.animationTarget = target;
        fx.animationTime = seconds;
        fx.originalScale = Vector3.One;
        fx.targetScale = new Vector3(2f);
        fx.animationCurve = curve;
        fx.loop = loop;
        fx.singleAnimation = single;
        return fx;
    }

    [Fact]
    public void An_effect_advanced_in_steps_of_0_3_applies_its_curve_at_0_3_0_6_and_0_9_then_stops_without_applying_the_end()
    {
        using var rig = new UIRig();
        var rt = NewRect();
        var fx = Scale(rt, 1f, AnimationCurve.Linear(0, 0, 1, 1), single: false);
        fx.PlayAnimation();
        var applied = new List<float>();
        // The first three steps reach 0.3, 0.6 and 0.9. The fourth would reach 1.2, past the one
        // second length, so the effect stops and the scale stays at its 0.9 value; the fifth call
        // meets an effect that has stopped and must change nothing.
        for (int i = 0; i < 5; i++)
        {
            fx.AnimationIteration(0.3f);
            applied.Add(MathF.Round(rt.LocalScale.X - 1f, 4)); // the scale runs 1 to 2: what is applied is the curve's value
        }
        Assert.Equal([0.3f, 0.6f, 0.9f, 0.9f, 0.9f], applied);
        Assert.False(fx.IsAnimating);
    }

    [Fact]
    public void A_looping_effect_is_back_at_its_start_in_the_frame_that_reaches_its_end()
    {
        using var rig = new UIRig();
        var rt = NewRect();
        var fx = Scale(rt, 1f, AnimationCurve.Linear(0, 0, 1, 1), loop: true, single: false);
        fx.PlayAnimation();
        fx.AnimationIteration(0.6f);
        // Two steps make 1.2 s on a length of 1 s. The 0.2 s left over is not applied in this
        // frame: the scale is exactly 1, not 1.2.
        fx.AnimationIteration(0.6f);
        Assert.Equal(Vector3.One, rt.LocalScale);
        Assert.True(fx.IsAnimating);
    }

    [Fact]
    public void An_alpha_curve_past_1_stops_at_the_target_while_a_scale_curve_overshoots_by_the_same_part()
    {
        using var rig = new UIRig();
        var rt = NewRect();
        var image = rt.GameObject.AddComponent<Image>();
        var alpha = rt.GameObject.AddComponent<ZorqUIFX_TweenAlpha>();
        alpha.animationTarget = rt;
        alpha.UIImageComponent = image;
        alpha.originalAlpha = 0f;
        alpha.targetAlpha = 0.8f;
        // The curve gives 1.2 throughout. Without a limit the alpha would be 0.8 * 1.2 = 0.96,
        // which is still a valid alpha, so reading 0.8 shows that the limit is the target and not
        // the colour range.
        alpha.animationCurve = AnimationCurve.Constant(0, 1, 1.2f);
        alpha.singleAnimation = false;
        var scale = Scale(rt, 1f, AnimationCurve.Constant(0, 1, 1.2f), single: false);
        alpha.PlayAnimation();
        scale.PlayAnimation();
        alpha.AnimationIteration(0.5f);
        scale.AnimationIteration(0.5f);
        Assert.Equal(0.8f, image.Color.a, 4);
        Assert.Equal(2.2f, rt.LocalScale.X, 4); // a fifth of the distance past the target
    }

    [Fact]
    public void A_single_effect_in_a_compound_advances_by_real_and_by_scaled_time_and_the_compound_stands_at_time_scale_0()
    {
        using var rig = new UIRig();
        var rt = NewRect();
        // With a length of 100 s the thirty or so frames of this test stay far from the end, and
        // each second of progress adds 0.01 to the scale.
        var fx = Scale(rt, 100f, AnimationCurve.Linear(0, 0, 1, 1), single: true);
        var other = NewRect("Other");
        var member = Scale(other, 100f, AnimationCurve.Linear(0, 0, 1, 1), single: false);
        var compound = rt.GameObject.AddComponent<ZorqUIFX_ComplexTween>();
        compound.fx_Array = [fx, member];
        rig.Host.Step();
        compound.PlayAnimation();
        rig.Host.Step(10);
        float dt = rig.Host.FrameDelta;
        // The single effect gets ten frames from its own real-time advance and ten from the
        // compound, 20 dt in all. The other member is not single and gets only the compound's ten.
        Assert.Equal(1f + 2 * 10 * dt / 100f, rt.LocalScale.X, 4); // twice per frame
        Assert.Equal(1f + 10 * dt / 100f, other.LocalScale.X, 4);
        // At scale 0 the compound passes no time on, so the member stays at 10 dt. The single
        // effect gains only its own ten frames and ends at 30 dt instead of 40.
        rig.Host.SetTimeScale(0f);
        rig.Host.Step(10);
        Assert.Equal(1f + 20 * dt / 100f + 10 * dt / 100f, rt.LocalScale.X, 4); // its own real-time advance only
        Assert.Equal(1f + 10 * dt / 100f, other.LocalScale.X, 4);
    }

    [Fact]
    public void A_panel_switches_its_effects_with_itself()
    {
        using var rig = new UIRig();
        ScreenA screen;
        ZorqUIFX_TweenRotation_Simple fx;
        // Holding activation back lets the child and its effect be in place before the screen
        // comes alive and collects its effects.
        using (EngineContext.Current.SuspendActivation())
        {
            screen = rig.Add<ScreenA>();
            var child = ContentKit.Fill("Shine", screen.Transform);
            child.SetActive(false); // inactive effects are collected too
            fx = child.AddComponent<ZorqUIFX_TweenRotation_Simple>();
        }
        rig.Host.Step();
        Assert.Contains(fx, screen.tweeners);
        // Being collected leaves the effect switched off; it comes on when ShowScreen shows the
        // panel that owns it.
        Assert.False(fx.Enabled);
        rig.Nav.ShowScreen<ScreenA>();
        Assert.True(fx.Enabled);
    }

    [Fact]
    public void The_counter_reads_287_after_1_5_s_and_ends_exactly_at_350()
    {
        using var rig = new UIRig();
        var effect = new GameObject("Counter", typeof(RectTransform)).AddComponent<UINumberIncrementEffect>();
        effect.lblNumber = effect.GameObject.AddComponent<TextLabel>();
        effect.appendLabel = "%";
        effect.Setup(100, 350);
        Assert.Equal("100%", effect.lblNumber.Text);
        effect.StartEffect(2f);
        // At 1.5 of 2 s the count stands at 100 + 250 * 0.75 = 287.5, and the label shows 287.
        rig.Host.StepSeconds(1.5);
        Assert.Equal("287%", effect.lblNumber.Text);
        // This makes 2.5 s in all, half a second past the end. The label must hold 350 and not run
        // on.
        rig.Host.StepSeconds(1);
        Assert.Equal("350%", effect.lblNumber.Text);
        Assert.False(effect.animating);
        effect.Setup(50, 20);
        effect.StartEffect(2f);
        rig.Host.Step();
        Assert.Equal("20%", effect.lblNumber.Text); // it only counts up: a lower number shows at once
    }

    [Fact]
    public void The_step_rotation_shows_twelve_positions_per_turn_on_real_time()
    {
        using var rig = new UIRig();
        var go = new GameObject("Spinner", typeof(RectTransform));
        var step = go.AddComponent<UIRotateStep>();
        step.rotateDir = new Vector3(0, 0, 1);
        rig.Host.SetTimeScale(0f);
        var seen = new HashSet<int>();
        // The frames must cover at least one full turn, or fewer than twelve positions would be
        // seen.
        for (int i = 0; i < 400; i++)
        {
            rig.Host.Step();
            // Adding 360 before the second remainder turns -30 into 330. The remainder after
            // rounding turns 360 into 0, so an angle such as 359.7 does not count as a thirteenth
            // position.
            seen.Add((int)MathF.Round((go.Transform.LocalEulerAngles.Z % 360 + 360) % 360) % 360);
        }
        Assert.Equal(12, seen.Count);
    }

    [Fact]
    public void The_loading_spinner_turns_clockwise_on_game_time()
    {
        using var rig = new UIRig();
        var rt = NewRect();
        var spinner = rt.GameObject.AddComponent<UILoadingSpinner>();
        spinner.rectTransform = rt;
        rig.Host.Step(30);
        // DeltaAngle gives the signed shortest turn, so the result is -50 whether the angle is
        // stored as -50 or as 310. A negative Z turn is clockwise on the screen.
        Assert.Equal(-50f, MathUtil.DeltaAngle(0f, rt.LocalEulerAngles.Z), 0);
        rig.Host.SetTimeScale(0f);
        float before = rt.LocalEulerAngles.Z;
        rig.Host.Step(30);
        Assert.Equal(before, rt.LocalEulerAngles.Z);
    }

    [Fact]
    public void Toggles_show_their_option_and_keep_their_state_without_images()
    {
        using var rig = new UIRig();
        var on = new GameObject("On", typeof(RectTransform)).AddComponent<Image>();
        var off = new GameObject("Off", typeof(RectTransform)).AddComponent<Image>();
        var toggle = new GameObject("Toggle").AddComponent<CustomToggle>();
        toggle.image_On = on;
        toggle.image_Off = off;
        rig.Host.Step();
        Assert.True(on.GameObject.ActiveSelf && !off.GameObject.ActiveSelf);
        toggle.Toggle();
        Assert.True(!on.GameObject.ActiveSelf && off.GameObject.ActiveSelf && !toggle.isActive);
        // This toggle has no images and has not been stepped; Toggle must still flip isActive from
        // its starting true to false.
        var bare = new GameObject("Bare").AddComponent<CustomToggle>();
        bare.Toggle();
        Assert.False(bare.isActive);

        var options = Enumerable.Range(0, 3).Select(i => NewRect("Option" + i)).ToArray();
        var multi = new GameObject("Multi").AddComponent<CustomMultiToggle>();
        multi.options = options;
        rig.Host.Step();
        Assert.Equal([true, false, false], options.Select(o => o.GameObject.ActiveSelf));
        multi.ActivateOption(2);
        Assert.Equal([false, false, true], options.Select(o => o.GameObject.ActiveSelf));
        // Index 7 lies outside the three options. It hides them all instead of throwing or leaving
        // option 2 shown.
        multi.ActivateOption(7);
        Assert.All(options, o => Assert.False(o.GameObject.ActiveSelf));
    }

    [Fact]
    public void The_shine_pulses_between_its_lowest_alpha_and_1_while_it_animates()
    {
        using var rig = new UIRig();
        var go = new GameObject("Shine", typeof(RectTransform));
        var group = go.AddComponent<CanvasGroup>();
        var shine = go.AddComponent<UIRotationalShine>();
        shine.rotationSpeed = 90f;
        shine.fadeSpeed = 2f;
        shine.minAlpha = 0.4f;
        // Before Animate(true) the frames must leave the alpha at 1, which shows that the pulse
        // waits for the call.
        rig.Host.Step(10);
        Assert.Equal(1f, group.Alpha);
        shine.Animate(true);
        var alphas = new List<float>();
        // The loop has to be long enough to meet both ends of the pulse. They are compared to four
        // decimals, so the alpha must reach 0.4 and 1 and not merely come near them.
        for (int i = 0; i < 120; i++) { rig.Host.Step(); alphas.Add(group.Alpha); }
        Assert.Equal(0.4f, alphas.Min(), 4);
        Assert.Equal(1f, alphas.Max(), 4);
        Assert.NotEqual(0f, go.Transform.LocalEulerAngles.Z);
    }

    [Fact]
    public void The_particle_effect_plays_pulls_every_particle_to_its_target_once_and_clears_on_stop()
    {
        using var rig = new UIRig();
        var go = new GameObject("Coins", typeof(RectTransform));
        go.Transform.Position = new Vector3(100, 100, 0);
        var ps = go.AddComponent<ParticleSystem>();
        // More particles are asked for than the buffer of 1000 holds, and the long lifetime keeps
        // them alive through the few frames stepped below.
        ps.burstCount = 1200;
        ps.startLifetime = 5f;
        ps.limitVelocityOverLifetime.enabled = true;
        ps.limitVelocityOverLifetime.limit = 10f;
        var target = NewRect("Counter");
        target.Position = new Vector3(600, 650, 0);
        UIParticleSystemFX fx;
        // The references are set before the effect comes alive. The velocity limit is on at that
        // point, and this is the state Play brings back after the test turns it off.
        using (EngineContext.Current.SuspendActivation())
        {
            fx = go.AddComponent<UIParticleSystemFX>();
            fx.mainPs = ps;
            fx.particlesTarget = target;
        }
        rig.Host.Step();
        ps.limitVelocityOverLifetime.enabled = false;
        fx.Play();
        Assert.True(ps.limitVelocityOverLifetime.enabled); // the remembered state comes back
        Assert.Equal(1000, ps.particleCount); // the buffer holds 1000
        rig.Host.Step(3);
        // Each particle gets three times its offset from the target as its velocity: one still at
        // (100, 100) gets (1500, 1650). The limit of 10 is switched off by the same call, as it
        // would hold back such speeds.
        fx.ApplyGravity();
        Assert.False(ps.limitVelocityOverLifetime.enabled);
        var all = new Particle[1000];
        ps.GetParticles(all);
        // The expected velocity is worked out from each particle's own position, since the
        // particles have had three frames to move apart.
        Assert.All(all, p =>
        {
            Assert.Equal((600 - p.position.X) * 3f, p.velocity.X, 2);
            Assert.Equal((650 - p.position.Y) * 3f, p.velocity.Y, 2);
        });
        fx.Stop();
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }
}
