/*
 * Drives ZORQAudioProxy, which carries the player's saved volumes and the mix changes for pause,
 * ads and menu to the audio manager, and reads the outcome from mixer parameters and playing
 * sources. AudioRig supplies the host, the manager with its channels, and known test tracks. Order
 * matters: the player record comes first, then the proxy and its settings, and only then a step,
 * because the proxy applies volumes and starts its theme at its first frame. After that, calls and
 * record changes take effect at once, without another step.
 */
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;

namespace Zorq.Game.Tests.Audio;

[Collection("Game")]
public class AudioProxyTests
{
    /// <summary>
    /// The expected decibels for a volume: 0 to 1 is spread over -20 to 7, so 0.5 gives -20 + 13.5
    /// = -6.5 and 0.65 gives -2.45. Zero is a case of its own at -100, because the formula alone
    /// would leave it audible at -20.
    /// </summary>
    private static float Db(float v) => v == 0f ? -100f : -20f + Math.Clamp(v, 0f, 1f) * 27f;

    [Fact]
    public void At_its_first_frame_the_facade_applies_the_saved_volumes_and_starts_the_menu_theme()
    {
        using var rig = new AudioRig();
        rig.PlayerRecord(music: 0.65f, sfx: 0.3f, ui: 0.8f);
        var proxy = rig.Proxy(MUSIC_ZONE.Menu, autoRun: true);
        rig.Host.Step();

        Assert.Same(proxy, ZORQAudioProxy.instance);
        Assert.Equal(-2.45f, rig.Param(ManagerAudio.MusicParameter), 3);
        // One saved effects volume feeds three channels: 0.3 gives -11.9 on each, while the
        // interface has its own 0.8, which gives 1.6.
        foreach (var p in new[] { ManagerAudio.AmbientParameter, ManagerAudio.GameplayParameter, ManagerAudio.CarParameter })
            Assert.Equal(Db(0.3f), rig.Param(p), 3);
        Assert.Equal(Db(0.8f), rig.Param(ManagerAudio.UIParameter), 3);
        Assert.Same(rig.MenuTrack, AudioRig.Playing(rig.Music).Single().clip);
        Assert.Same(rig.MenuAmbience, AudioRig.Playing(rig.Ambient).Single().clip);
    }

    [Theory]
    [InlineData(MUSIC_ZONE.Gameplay, true, "gameplay-track")]
    [InlineData(MUSIC_ZONE.none, true, null)]
    [InlineData(MUSIC_ZONE.Menu, false, null)]
    public void The_start_theme_follows_its_settings(MUSIC_ZONE theme, bool autoRunMusic, string? track)
    {
        using var rig = new AudioRig();
        rig.PlayerRecord(0.5f, 0.5f, 0.5f);
        var proxy = rig.Proxy(theme, autoRun: true);
        // Changed after the proxy is made but before its first frame, which is when the start
        // theme is chosen.
        proxy.autoRun_Music = autoRunMusic;
        rig.Host.Step();
        // A null name stands for silence: SingleOrDefault finds no playing source and the null
        // carries through. Two playing sources would throw.
        Assert.Equal(track, AudioRig.Playing(rig.Music).SingleOrDefault()?.clip?.Name);
    }

    [Fact]
    public void Saved_volume_changes_reach_the_mixer_and_the_effects_volume_moves_three_channels()
    {
        using var rig = new AudioRig();
        var record = rig.PlayerRecord(0.5f, 0.5f, 0.5f);
        var proxy = rig.Proxy();
        rig.Host.Step();

        // No step follows, so assigning to the record must itself reach the mixer. A volume of 1
        // gives the top of the range, 7, while the interface keeps the -6.5 of its own 0.5.
        record.SfxVolume = 1f;
        foreach (var p in new[] { ManagerAudio.AmbientParameter, ManagerAudio.GameplayParameter, ManagerAudio.CarParameter })
            Assert.Equal(7f, rig.Param(p), 3);
        Assert.Equal(-6.5f, rig.Param(ManagerAudio.UIParameter), 3);
        record.UiSfxVolume = 0f;
        Assert.Equal(-100f, rig.Param(ManagerAudio.UIParameter));
        record.musicVolume = 0.65f;
        Assert.Equal(-2.45f, rig.Param(ManagerAudio.MusicParameter), 3);

        // A disabled proxy must stop following the record: the music stays at the level for 0.65,
        // although the record now says 1, which would give 7.
        proxy.Enabled = false;
        record.musicVolume = 1f;
        Assert.Equal(-2.45f, rig.Param(ManagerAudio.MusicParameter), 3);
    }

    [Fact]
    public void The_settings_screen_values_apply_while_a_slider_moves()
    {
        using var rig = new AudioRig();
        rig.PlayerRecord(0.5f, 0.5f, 0.5f);
        var proxy = rig.Proxy();
        rig.Host.Step();
        var live = new VolumeConfiguration { Ambient_FX_Volume = 0f, Gameplay_FX_Volume = 0f, Player_Car_FX_Volume = 0f, Music_Volume = 0.5f, UI_FX_Volume = 0.5f };
        proxy.SetVolumeValues(live);
        // The manager holds the very object it was given, so a later change to live also changes
        // the manager's configuration.
        Assert.Same(live, rig.Manager.volumeConfiguration);
        Assert.Equal(-100f, rig.Param(ManagerAudio.GameplayParameter));
        Assert.Equal(-100f, rig.Param(ManagerAudio.CarParameter));
        Assert.Equal(-100f, rig.Param(ManagerAudio.AmbientParameter));
    }

    [Fact]
    public void Without_a_loaded_player_record_the_facade_warns_and_keeps_default_volumes()
    {
        // PlayerRecord is left out on purpose. The music then sits at -6.5, the level for a volume
        // of 0.5, and the theme starts all the same.
        using var rig = new AudioRig();
        rig.Proxy(MUSIC_ZONE.Menu, autoRun: true);
        rig.Host.Step();
        Assert.Contains(rig.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("player record is not loaded"));
        Assert.Equal(-6.5f, rig.Param(ManagerAudio.MusicParameter), 3);
        Assert.Single(AudioRig.Playing(rig.Music));
    }

    /// <summary>
    /// Menu means that no ActionPhaseLogic exists; the other two create one and differ only in its
    /// gameState.
    /// </summary>
    public enum Scene { Menu, DrivingPaused, Driving }

    /// <summary>
    /// Each mix sequence and where it ends: the channels that are on (U = UI, A = ambient, G = gameplay, C = car)
    /// and whether the music plays.
    /// </summary>
    [Theory]
    [InlineData(Scene.Driving, "pause", "U", false)]
    [InlineData(Scene.Driving, "pause,unpause", "UAGC", true)]
    [InlineData(Scene.Driving, "ads", "", false)]
    [InlineData(Scene.Driving, "ads,unads", "UAGC", true)]
    [InlineData(Scene.Menu, "ads,unads", "U", true)]
    [InlineData(Scene.DrivingPaused, "pause,ads,unads", "U", true)]
    [InlineData(Scene.Menu, "ads,menu", "U", true)]
    [InlineData(Scene.Menu, "mute", "", true)] // music keeps playing, at volume 0
    [InlineData(Scene.Menu, "mute,unmute", "UAGC", true)]
    public void Mixes(Scene scene, string sequence, string channelsOn, bool musicPlays)
    {
        using var rig = new AudioRig();
        rig.PlayerRecord(0.5f, 0.5f, 0.5f);
        var proxy = rig.Proxy(MUSIC_ZONE.Menu, autoRun: true);
        ActionPhaseLogic? ap = null;
        if (scene != Scene.Menu)
        {
            ap = new GameObject("ActionPhase").AddComponent<ActionPhaseLogic>();
            // No car is wanted, since only the game state has a part in these cases.
            ap.SpawnSelectedCarAtStart = false;
        }
        rig.Host.Step();
        // the drive starts in play mode; the paused case is paused after that
        if (ap != null) ap.gameState = scene == Scene.DrivingPaused ? ActionPhaseLogic.GameState.Paused : ActionPhaseLogic.GameState.PlayMode;

        // What unads restores depends on the game: all four channels in a running drive, but only
        // the interface in a paused drive or in the menu. unmute makes no such distinction, and
        // turns all four on even from the menu. The steps run one after another with no frame
        // between them, so each must have its full effect at once.
        foreach (var step in sequence.Split(','))
            switch (step)
            {
                case "pause": proxy.SetAudioForPause(); break;
                case "unpause": proxy.UnSetAudioForPause(); break;
                case "ads": proxy.SetAudioForAds(); break;
                case "unads": proxy.UnSetAudioForAds(); break;
                case "menu": proxy.SetAudioForMenu(); break;
                case "mute": proxy.MuteAllAudio(); break;
                case "unmute": proxy.UnMuteAllAudio(); break;
            }

        // The letters are joined in the fixed order U, A, G, C, which is also how the cases spell
        // them, so the strings can be compared directly.
        var on = string.Concat(new (char c, ZORQAudioController ch)[] { ('U', rig.UI), ('A', rig.Ambient), ('G', rig.Gameplay), ('C', rig.Player) }
            .Where(x => x.ch.soundEnabled).Select(x => x.c));
        Assert.Equal(channelsOn, on);
        // Counts playing sources and leaves volume aside, which is why the muted case still
        // expects true.
        Assert.Equal(musicPlays, AudioRig.Playing(rig.Music).Length == 1);
        // Effect channels that are off sit at the mute level; those on, at their configured level.
        Assert.Equal(channelsOn.Contains('U') ? -6.5f : -100f, rig.Param(ManagerAudio.UIParameter), 3);
        Assert.Equal(channelsOn.Contains('C') ? -6.5f : -100f, rig.Param(ManagerAudio.CarParameter), 3);
        Assert.Equal(channelsOn.Contains('G') ? -6.5f : -100f, rig.Param(ManagerAudio.GameplayParameter), 3);
    }

    [Fact]
    public void Resuming_the_music_restores_its_configured_level()
    {
        using var rig = new AudioRig();
        rig.PlayerRecord(0.5f, 0.5f, 0.5f);
        var proxy = rig.Proxy(MUSIC_ZONE.Menu, autoRun: true);
        rig.Host.Step();
        proxy.PauseMusic(true);
        // Muted during the pause, so resuming cannot simply keep the level the mixer has. It must
        // set the configured one again, -6.5 for 0.5, and bring the source's own volume back to
        // 0.5.
        rig.Manager.MuteMusic();
        proxy.PauseMusic(false);
        Assert.Equal(-6.5f, rig.Param(ManagerAudio.MusicParameter), 3);
        Assert.Equal(0.5f, AudioRig.Playing(rig.Music).Single().volume);
    }

    [Fact]
    public void Scene_components_play_through_the_facade()
    {
        using var rig = new AudioRig();
        rig.PlayerRecord(0.5f, 0.5f, 0.5f);
        rig.Proxy();
        rig.Host.Step();

        var music = new GameObject("MusicZone").AddComponent<Music_AudioEvent>();
        music.music = MUSIC_ZONE.Gameplay;
        music.PlayMusic();
        Assert.Same(rig.GameplayTrack, AudioRig.Playing(rig.Music).Single().clip);
        music.PauseMusic();
        Assert.Empty(AudioRig.Playing(rig.Music));
        // The track is resumed before it is stopped, so the empty channel below is the work of
        // StopMusic and not left over from the pause.
        music.UnPauseMusic();
        music.StopMusic();
        Assert.Empty(AudioRig.Playing(rig.Music));

        var door = new GameObject("Door");
        door.Transform.Position = new System.Numerics.Vector3(3, 0, 4);
        var fx = door.AddComponent<GameplayFX_AudioEvent>();
        fx.gameplayFXSoundType = GAMEPLAY_FX_SOUND_TYPE.GameplayFX_Sound_Workshop_Door;
        fx.ReproduceGameplayFXSoundEffect();
        // The playing source is moved to the object that asked for the sound, so the effect is
        // heard from the door at (3, 0, 4).
        Assert.Equal(door.Transform.Position, AudioRig.Playing(rig.Gameplay).Single().Transform.Position);

        var button = new GameObject("Button").AddComponent<UI_AudioEvent>();
        button.uiSoundType = UI_SOUND_TYPE.SFX_Accept;
        button.ReproduceUISoundEffect_OnPointerDown();
        button.ReproduceUISoundEffect();
        // The pointer-down call and the plain one each start a sound, and the second takes another
        // source instead of cutting off the first.
        Assert.Equal(2, AudioRig.Playing(rig.UI).Length);
        button.StopAllUISoundEffects();
        Assert.Empty(AudioRig.Playing(rig.UI));

        var panel = new GameObject("Panel").AddComponent<UI_AudioEvent_Panel>();
        panel.uiSoundType = UI_SOUND_TYPE.SFX_Cancel; // no entry: nothing plays
        panel.ReproduceUISoundEffect();
        Assert.Empty(AudioRig.Playing(rig.UI));
    }
}
