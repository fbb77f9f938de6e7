/*
 * Checks how the audio manager turns channel volumes into mixer decibels, and what muting, pausing
 * or a missing mixer does to the channels. Each test builds its own AudioRig, acts through the
 * manager or a controller, and reads back the mixer parameter, the controller's mainVolume and
 * soundEnabled, or the sources that play. Set and Channel map a parameter name to its setter and
 * its controller, so one theory can run over all five channels. A volume lives both in the mixer
 * parameter and in mainVolume, and several tests check that one can change without the other.
 */
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;

namespace Zorq.Game.Tests.Audio;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which keeps this class
/// apart from the others in it that also create a headless host.
/// </summary>
[Collection("Game")]
public class ManagerAudioTests
{
    public static TheoryData<string> Parameters => new()
    {
        ManagerAudio.MusicParameter, ManagerAudio.AmbientParameter, ManagerAudio.GameplayParameter,
        ManagerAudio.CarParameter, ManagerAudio.UIParameter,
    };

    private static void Set(ManagerAudio m, string parameter, float volume)
    {
        switch (parameter)
        {
            case ManagerAudio.MusicParameter: m.SetMusicVolume(volume); break;
            case ManagerAudio.AmbientParameter: m.SetFx_FXAmbientVolume(volume); break;
            case ManagerAudio.GameplayParameter: m.SetFx_FXGameplayVolume(volume, false); break;
            case ManagerAudio.CarParameter: m.SetCarFxVolume(volume, false); break;
            case ManagerAudio.UIParameter: m.SetFx_UIVolume(volume, false); break;
        }
    }

    /// <summary>
    /// A name that is not listed falls through to the UI channel, while Set ignores it. A new
    /// parameter therefore needs an entry in both, or its tests would look at the wrong channel.
    /// </summary>
    private static ZORQAudioController Channel(AudioRig rig, string parameter) => parameter switch
    {
        ManagerAudio.MusicParameter => rig.Music,
        ManagerAudio.AmbientParameter => rig.Ambient,
        ManagerAudio.GameplayParameter => rig.Gameplay,
        ManagerAudio.CarParameter => rig.Player,
        _ => rig.UI,
    };

    public static IEnumerable<object[]> DecibelTable()
    {
        // The levels follow -20 + 27 × volume with the volume clamped to 0..1: 0.65 gives -20 +
        // 17.55 = -2.45, and 1.5 gives 7 just as 1 does. Exactly 0 is a case of its own at -100,
        // so 0.0001 gives -19.9973 and -0.2 ends at the bottom of the range, -20, not at the mute
        // level.
        var table = new (float volume, float db)[]
        {
            (0f, -100f), (0.5f, -6.5f), (0.65f, -2.45f), (1f, 7f), (0.25f, -13.25f), (1.5f, 7f), (-0.2f, -20f), (0.0001f, -19.9973f),
        };
        // Pairs each parameter with each row: 5 × 8 = 40 cases.
        foreach (var p in Parameters)
            foreach (var (v, db) in table)
                yield return new object[] { p, v, db };
    }

    [Theory]
    [MemberData(nameof(DecibelTable))]
    public void A_volume_maps_onto_the_decibel_range_and_zero_is_minus_100(string parameter, float volume, float db)
    {
        using var rig = new AudioRig();
        Set(rig.Manager, parameter, volume);
        Assert.Equal(db, rig.Param(parameter), 3);
    }

    /// <summary>With the channel switched off: expected value written, or null when the parameter is left alone.</summary>
    [Theory]
    [InlineData(ManagerAudio.CarParameter, 0f, -100f)]
    [InlineData(ManagerAudio.UIParameter, 0f, -100f)]
    [InlineData(ManagerAudio.GameplayParameter, 0f, -100f)]
    [InlineData(ManagerAudio.CarParameter, 0.5f, null)]
    [InlineData(ManagerAudio.UIParameter, 0.5f, null)]
    [InlineData(ManagerAudio.GameplayParameter, 0.5f, null)]
    [InlineData(ManagerAudio.MusicParameter, 0f, null)]
    [InlineData(ManagerAudio.MusicParameter, 0.5f, null)]
    [InlineData(ManagerAudio.AmbientParameter, 0f, null)]
    [InlineData(ManagerAudio.AmbientParameter, 0.5f, null)]
    public void A_channel_that_is_off_only_takes_the_mute_level_on_the_effect_channels(string parameter, float volume, float? written)
    {
        using var rig = new AudioRig();
        Channel(rig, parameter).soundEnabled = false;
        // The marking has to come right before the setter, so that a changed value can only be the
        // setter's doing.
        rig.MarkParameters();
        Set(rig.Manager, parameter, volume);
        // A null expectation becomes the marker 55, which proves that the setter wrote nothing,
        // not merely that it wrote the old level again.
        Assert.Equal(written ?? 55f, rig.Param(parameter), 3);
        // The volume is still what new clips of the channel start at.
        Assert.Equal(volume, Channel(rig, parameter).mainVolume);
    }

    [Fact]
    public void Music_volume_reaches_playing_tracks_at_once_and_effects_only_new_clips()
    {
        using var rig = new AudioRig();
        rig.Music.PlayMusic(MUSIC_ZONE.Menu);
        rig.UI.PlayUISoundEffect(UI_SOUND_TYPE.SFX_Accept);
        rig.Manager.SetMusicVolume(0.3f);
        rig.Manager.SetFx_UIVolume(0.2f, false);
        // The music setter also writes to sources that already play. The UI setter only changes
        // what the next clip starts at, so the first beep keeps the 0.8 it began with.
        Assert.Equal(0.3f, AudioRig.Playing(rig.Music).Single().volume);
        Assert.Equal(0.8f, AudioRig.Playing(rig.UI).Single().volume);
        rig.UI.PlayUISoundEffect(UI_SOUND_TYPE.SFX_Accept);
        // No time has passed, so the first beep still holds its source and the second takes the
        // next one; the order is that of the pool.
        Assert.Equal(new[] { 0.8f, 0.2f }, AudioRig.Playing(rig.UI).Select(s => s.volume));
    }

    [Fact]
    public void Applying_a_configuration_writes_every_channel_and_keeps_it_by_reference()
    {
        using var rig = new AudioRig();
        // The five volumes all differ, so a value sent to the wrong channel shows up as a wrong
        // level.
        var cfg = new VolumeConfiguration { Music_Volume = 1f, UI_FX_Volume = 0f, Ambient_FX_Volume = 0.5f, Gameplay_FX_Volume = 0.25f, Player_Car_FX_Volume = 0.65f };
        rig.Manager.SetAudioVolume(cfg);
        Assert.Same(cfg, rig.Manager.volumeConfiguration);
        Assert.Equal(7f, rig.Param(ManagerAudio.MusicParameter), 3);
        Assert.Equal(-100f, rig.Param(ManagerAudio.UIParameter), 3);
        Assert.Equal(-6.5f, rig.Param(ManagerAudio.AmbientParameter), 3);
        Assert.Equal(-13.25f, rig.Param(ManagerAudio.GameplayParameter), 3);
        Assert.Equal(-2.45f, rig.Param(ManagerAudio.CarParameter), 3);
    }

    [Fact]
    public void Muting_keeps_the_channel_volume_and_unmuting_restores_the_configured_level()
    {
        using var rig = new AudioRig();
        rig.Manager.SetAudioVolume(new VolumeConfiguration { UI_FX_Volume = 0.5f, Player_Car_FX_Volume = 1f, Gameplay_FX_Volume = 0.5f, Ambient_FX_Volume = 0.5f, Music_Volume = 0.5f });
        rig.Manager.MuteFx();
        Assert.False(rig.UI.soundEnabled);
        Assert.Equal(-100f, rig.Param(ManagerAudio.UIParameter));
        Assert.Equal(-100f, rig.Param(ManagerAudio.CarParameter));
        // The mute works through soundEnabled and the mixer level. mainVolume stays as it was, so
        // the channel's own volume is not lost.
        Assert.Equal(0.5f, rig.UI.mainVolume);
        Assert.Equal(1f, rig.Player.mainVolume);

        rig.Manager.UnMuteFx();
        Assert.True(rig.UI.soundEnabled && rig.Player.soundEnabled && rig.Gameplay.soundEnabled && rig.Ambient.soundEnabled);
        Assert.Equal(-6.5f, rig.Param(ManagerAudio.UIParameter), 3);
        Assert.Equal(7f, rig.Param(ManagerAudio.CarParameter), 3);
    }

    [Fact]
    public void Muting_the_ambience_switches_it_off_but_leaves_its_parameter_and_its_track_alone()
    {
        using var rig = new AudioRig();
        rig.Manager.SetAudioVolume(new VolumeConfiguration());
        rig.Ambient.PlayAmbient(AMBIENT_ZONE.Menu);
        // Read back, not written out as a number, so the test does not depend on the level of the
        // default configuration.
        var before = rig.Param(ManagerAudio.AmbientParameter);
        rig.Manager.MuteAmbientFx();
        Assert.Equal(before, rig.Param(ManagerAudio.AmbientParameter));
        // The channel volume drops to 0 although the mixer level stays: an ambience channel that
        // is off ignores even the mute level.
        Assert.Equal(0f, rig.Ambient.mainVolume);
        var track = AudioRig.Playing(rig.Ambient).Single();
        Assert.Equal(0.5f, track.volume); // the level it started at

        rig.Host.Step(100); // 10 s: the 8 s track ends and, switched off, no next one starts
        Assert.Empty(AudioRig.Playing(rig.Ambient));
    }

    [Fact]
    public void Mute_music_silences_the_mixer_and_the_playing_track()
    {
        using var rig = new AudioRig();
        rig.Music.PlayMusic(MUSIC_ZONE.Menu);
        rig.Manager.MuteMusic();
        Assert.Equal(-100f, rig.Param(ManagerAudio.MusicParameter));
        Assert.Equal(0f, AudioRig.Playing(rig.Music).Single().volume);
        // Unlike the effects, muted music stays switched on: its track goes on playing, only at
        // volume 0.
        Assert.True(rig.Music.soundEnabled);
        // Changed after the mute on purpose: unmuting reads the configuration at that moment, so
        // the level becomes 7 dB.
        rig.Manager.volumeConfiguration.Music_Volume = 1f;
        rig.Manager.UnMuteMusic();
        Assert.Equal(7f, rig.Param(ManagerAudio.MusicParameter), 3);
    }

    [Fact]
    public void Manager_contract_starts_at_once_and_background_pauses_music_and_ambience()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        Assert.True(m.CanInitialize());
        Assert.False(m.CoppaDependency);
        int done = 0;
        // The count is checked with no host step in between, so the callback has to run inside
        // Initialize, and just once.
        m.Initialize(() => done++);
        Assert.True(m.initialized);
        Assert.Equal(1, done);

        rig.Music.PlayMusic(MUSIC_ZONE.Menu);
        rig.Ambient.PlayAmbient(AMBIENT_ZONE.Menu);
        // A paused source does not report isPlaying, so both lists are empty until the resume.
        m.ApplicationPause();
        Assert.Empty(AudioRig.Playing(rig.Music));
        Assert.Empty(AudioRig.Playing(rig.Ambient));
        m.ApplicationResume();
        Assert.Single(AudioRig.Playing(rig.Music));
        Assert.Single(AudioRig.Playing(rig.Ambient));
    }

    [Fact]
    public void Without_a_mixer_volume_changes_warn_once_and_do_not_fail()
    {
        using var rig = new AudioRig();
        rig.Manager.masterAudioMixer = null;
        rig.Manager.SetAudioVolume(new VolumeConfiguration());
        rig.Manager.MuteAll();
        // Both calls above set several channels, yet one warning is expected: Single fails on none
        // as well as on a second one.
        Assert.Single(rig.Host.Log.Entries, e => e.Message.Contains("has no mixer"));
    }
}
