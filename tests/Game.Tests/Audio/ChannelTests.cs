using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;

namespace Zorq.Game.Tests.Audio;

[Collection("Game")]
public class ChannelTests
{
    [Fact]
    public void A_clip_takes_the_first_free_source_and_is_dropped_when_all_are_busy()
    {
        using var rig = new AudioRig();
        var pool = AudioRig.Sources(rig.UI);
        for (int i = 0; i < pool.Length + 2; i++) rig.UI.PlayUISoundEffect(UI_SOUND_TYPE.SFX_Accept);
        Assert.All(pool, s => Assert.True(s.isPlaying));
        Assert.Equal(pool.Length, AudioRig.Playing(rig.UI).Length);

        pool[1].Stop();
        rig.UI.PlayAudioClip(rig.Door, loop: true);
        Assert.Same(rig.Door, pool[1].clip);
        Assert.True(pool[1].loop);
        Assert.Equal(0.8f, pool[1].volume);
    }

    [Theory]
    [InlineData(GAMEPLAY_FX_SOUND_TYPE.GameplayFX_Sound_Workshop_Door, 1)]
    [InlineData(GAMEPLAY_FX_SOUND_TYPE.GameplayFX_Flash, 2)]
    [InlineData(GAMEPLAY_FX_SOUND_TYPE.GameplayFX_Challenge_checkpoint, 0)]
    public void One_at_a_time_effects_restart_instead_of_overlapping(GAMEPLAY_FX_SOUND_TYPE type, int copies)
    {
        using var rig = new AudioRig();
        rig.Gameplay.PlayGameplayFXSoundEffect(type, new Vector3(1, 0, 0));
        rig.Host.Step(5);
        rig.Gameplay.PlayGameplayFXSoundEffect(type, new Vector3(9, 0, 0));
        var playing = AudioRig.Playing(rig.Gameplay);
        Assert.Equal(copies, playing.Length);
        if (copies == 1)
        {
            Assert.Equal(0f, playing[0].time); // started again from its beginning
            Assert.Same(AudioRig.Sources(rig.Gameplay)[0], playing[0]);
        }
        if (copies > 0) Assert.Equal(new Vector3(9, 0, 0), playing[^1].Transform.Position);
    }

    [Fact]
    public void Playing_the_current_zone_again_does_not_restart_it_even_after_a_stop()
    {
        using var rig = new AudioRig();
        rig.Music.PlayMusic(MUSIC_ZONE.Menu);
        rig.Host.Step(10);
        rig.Music.PlayMusic(MUSIC_ZONE.Menu);
        var track = AudioRig.Playing(rig.Music).Single();
        Assert.True(track.time > 0.5f);

        rig.Music.StopMusic();
        Assert.False(rig.Music.soundEnabled);
        rig.Music.PlayMusic(MUSIC_ZONE.Menu);
        rig.Music.PlayMusicIfNotPlaying(MUSIC_ZONE.Menu);
        Assert.Empty(AudioRig.Playing(rig.Music));

        rig.Music.PlayMusicIfNotPlaying(MUSIC_ZONE.Gameplay);
        Assert.Same(rig.GameplayTrack, AudioRig.Playing(rig.Music).Single().clip);
        rig.Music.PlayMusicIfNotPlaying(MUSIC_ZONE.Menu); // on: nothing changes
        Assert.Same(rig.GameplayTrack, AudioRig.Playing(rig.Music).Single().clip);
    }

    [Fact]
    public void Playing_no_zone_stops_the_music_and_leaves_the_channel_off()
    {
        using var rig = new AudioRig();
        rig.Music.PlayMusic(MUSIC_ZONE.Menu);
        rig.Music.PlayMusic(MUSIC_ZONE.none);
        Assert.Empty(AudioRig.Playing(rig.Music));
        Assert.False(rig.Music.soundEnabled);
        rig.Host.Step(200);
        Assert.Empty(AudioRig.Playing(rig.Music));
    }

    [Fact]
    public void A_zone_without_clips_plays_nothing()
    {
        using var rig = new AudioRig();
        rig.Ambient.PlayAmbient(AMBIENT_ZONE.Example1); // no entry
        Assert.Empty(AudioRig.Playing(rig.Ambient));
        rig.Ambient.ambientZoneArray = new[] { new Ambient_Data { ambient_Zone = AMBIENT_ZONE.Gameplay, clips = Array.Empty<AudioClip>() } };
        rig.Ambient.PlayAmbient(AMBIENT_ZONE.Gameplay); // an entry with no clip
        Assert.Empty(AudioRig.Playing(rig.Ambient));
        Assert.Contains(rig.Host.Log.Entries, e => e.Message.Contains("no playable clip"));
    }

    /// <summary>Index of the first step (of 0.125 s) after which a music source has just started a track.</summary>
    private static int NextTrackStep(AudioRig rig, Dictionary<int, bool> pauseAt, int maxSteps, int from = 1)
    {
        for (int step = from; step <= maxSteps; step++)
        {
            if (pauseAt.TryGetValue(step, out var p)) rig.Music.PauseMusic(p);
            rig.Host.Step();
            if (AudioRig.Sources(rig.Music).Any(s => s.isPlaying && s.time == 0f)) return step;
        }
        return -1;
    }

    /// <summary>
    /// A 10 s track with a 2 s gap, steps of 0.125 s; pause (true) and resume (false) are sent before the given
    /// steps. The next track starts once more than 12 s of unpaused game time have passed.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new bool[0], 97)]
    [InlineData(new[] { 32, 192 }, new[] { true, false }, 257)]             // 20 s paused
    [InlineData(new[] { 40, 60, 240 }, new[] { true, true, false }, 297)]   // paused twice, resumed once: resumed (25 s)
    [InlineData(new[] { 30, 50, 80, 100 }, new[] { true, false, true, false }, 137)] // two pauses of 2.5 s add up
    [InlineData(new[] { 32, 64 }, new[] { false, false }, 97)]             // resuming what is not paused changes nothing
    public void Paused_time_is_not_counted_towards_the_end_of_a_track(int[] steps, bool[] pause, int nextTrackStep)
    {
        using var rig = new AudioRig(frameDelta: 0.125f);
        rig.Music.PlayMusic(MUSIC_ZONE.Menu);
        var pauseAt = steps.Zip(pause).ToDictionary(x => x.First, x => x.Second);
        Assert.Equal(nextTrackStep, NextTrackStep(rig, pauseAt, 400));
    }

    [Fact]
    public void Track_rotation_runs_on_game_time()
    {
        using var rig = new AudioRig(frameDelta: 0.125f);
        rig.Music.PlayMusic(MUSIC_ZONE.Gameplay);
        rig.Host.SetTimeScale(0f);
        Assert.Equal(-1, NextTrackStep(rig, new(), 200));
        rig.Host.SetTimeScale(1f);
        Assert.Equal(57, NextTrackStep(rig, new(), 200)); // 5 s + 2 s of game time
    }

    [Fact]
    public void A_track_chosen_while_paused_counts_its_pause_from_its_own_start()
    {
        using var rig = new AudioRig(frameDelta: 0.125f);
        rig.Host.Step(240); // 30 s into the run
        rig.Music.PlayMusic(MUSIC_ZONE.Menu);
        rig.Music.PauseMusic(true);
        rig.Host.Step(16);
        rig.Music.PlayMusic(MUSIC_ZONE.Gameplay); // a 5 s track starts while the channel is paused
        rig.Host.Step(16);
        rig.Music.PauseMusic(false);
        // Its next track comes 5 s + 2 s after it started, less the 2 s spent paused: not 30 s later.
        Assert.Equal(57, NextTrackStep(rig, new(), 400));
    }

    [Fact]
    public void A_disabled_music_channel_stops()
    {
        using var rig = new AudioRig();
        rig.Music.PlayMusic(MUSIC_ZONE.Menu);
        rig.Music.Enabled = false;
        Assert.False(rig.Music.soundEnabled);
        Assert.Empty(AudioRig.Playing(rig.Music));
    }
}
