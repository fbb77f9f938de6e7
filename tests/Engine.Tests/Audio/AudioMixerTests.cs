/*
 * Checks decibel conversion, exposed parameters, group gain, snapshots and refused names on
 * AudioMixer. Most tests need only a mixer, since gains are read straight from its groups. The
 * snapshot transition also needs a HeadlessHost, whose steps move it forward.
 */
using Zorq.Engine;

namespace Zorq.Engine.Tests.Audio;

[Collection("EngineAudio")]
public class AudioMixerTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-100f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Decibels_to_linear_gain(float db, float gain)
        => Assert.Equal(gain, AudioMath.DbToLinear(db), 3);

    [Fact]
    public void Exposed_parameter_drives_its_group_and_reads_back_what_was_written()
    {
        var mixer = new AudioMixer("m");
        var music = mixer.AddGroup("Music");
        mixer.ExposeParameter("Vol_MUSIC", music);

        Assert.True(mixer.SetFloat("Vol_MUSIC", -100f));
        Assert.True(mixer.GetFloat("Vol_MUSIC", out var v));
        // The written value reads back unclamped, though the gain it gives is exactly zero.
        Assert.Equal(-100f, v);
        Assert.Equal(0f, music.EffectiveGain);

        Assert.False(mixer.SetFloat("Vol_NOPE", 3f));
        Assert.False(mixer.GetFloat("Vol_NOPE", out _));
    }

    [Fact]
    public void Group_gain_multiplies_down_the_tree()
    {
        var mixer = new AudioMixer("m");
        var fx = mixer.AddGroup("FX", volumeDb: -6.0206f);
        var ui = mixer.AddGroup("UI", fx, -6.0206f);
        // Two halvings multiply: 0.5 for FX times 0.5 for UI, with Master adding no change yet.
        Assert.Equal(0.25f, ui.EffectiveGain, 3);
        mixer.AddSnapshot("Default", new Dictionary<string, float> { ["Master"] = -80f });
        // The reset applies the snapshot without a frame step, and Master at -80 dB silences
        // groups two levels below.
        mixer.ResetToDefaults();
        Assert.Equal(0f, ui.EffectiveGain);
    }

    [Fact]
    public void Duplicate_names_and_foreign_groups_are_refused()
    {
        var a = new AudioMixer("a");
        var b = new AudioMixer("b");
        a.AddGroup("Music");
        Assert.Throws<ArgumentException>(() => a.AddGroup("Music"));
        // A group belongs to its own mixer, so even the Master of b cannot be exposed on a.
        Assert.Throws<ArgumentException>(() => a.ExposeParameter("p", b.Master));
        Assert.Throws<ArgumentException>(() => a.AddSnapshot("s", new Dictionary<string, float> { ["Nope"] = 0f }));
    }

    [Fact]
    public void Snapshot_transition_moves_over_real_time_and_a_parameter_write_cancels_it()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var mixer = new AudioMixer("m");
        var music = mixer.AddGroup("Music");
        var ui = mixer.AddGroup("UI");
        mixer.ExposeParameter("Vol_MUSIC", music);
        var quiet = mixer.AddSnapshot("Quiet", new Dictionary<string, float> { ["Music"] = -40f, ["UI"] = -40f });

        host.SetTimeScale(0f); // real time, not game time
        quiet.TransitionTo(1f);
        // Five steps of 0.1 s are half of the one-second transition, so 0 to -40 dB stands at -20,
        // and the exposed parameter reads the moving value.
        host.Step(5);
        Assert.Equal(-20f, music.VolumeDb, 3);
        Assert.True(mixer.GetFloat("Vol_MUSIC", out var mid));
        Assert.Equal(-20f, mid, 3);

        // The write takes only Music out of the transition: after ten more steps it still holds 0
        // dB, while UI has gone on to -40.
        mixer.SetFloat("Vol_MUSIC", 0f);
        host.Step(10);
        Assert.Equal(0f, music.VolumeDb);
        Assert.Equal(-40f, ui.VolumeDb, 3);
    }
}
