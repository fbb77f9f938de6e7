/*
 * Volume requests pass through here to two places: the channel controller, which stores a
 * mainVolume, and the mixer, which takes decibels from VolumeToDecibels through Write.
 * SetAudioVolume makes a configuration current and applies it to the channels; the single setters
 * change a channel without touching that configuration, so a refresh or unmute returns to the
 * configured value. Muting an effect channel turns its soundEnabled flag off, and the setters
 * consult that flag before writing a non-zero volume. Music is muted by volume alone and its flag
 * is left as it is.
 */
using Zorq.Engine;

namespace Zorq.Game.Audio.ManagerAudio;

/// <summary>
/// The five sound channels and their mixer parameters. A 0-to-1 volume maps linearly onto
/// [<see cref="minVol_DB"/>, <see cref="maxVol_DB"/>] decibels; exactly 0 is -100 dB.
/// </summary>
public sealed class ManagerAudio : Behaviour, IManagerable
{
    public const string MusicParameter = "Vol_MUSIC";
    public const string AmbientParameter = "Vol_FX_AMBIENT";
    public const string GameplayParameter = "Vol_FX_GAMEPLAY";
    public const string CarParameter = "Vol_FX_CAR";
    public const string UIParameter = "Vol_FX_UI";

    public UI_AudioController? ui_AudioControllerManager;
    public Music_AudioController? music_AudioControllerManager;
    public GameplayFX_AudioController? gameplayFX_AudioControllerManager;
    public Ambient_AudioController? ambient_AudioControllerManager;
    public PlayerFX_AudioController? playerFX_AudioControllerManager;
    public AudioMixer? masterAudioMixer;
    /// <summary>
    /// Lower end of the audible range, reached by volumes just above 0; exactly 0 drops to
    /// muteVolume instead.
    /// </summary>
    public float minVol_DB = -20f;
    public float maxVol_DB = 7f;
    /// <summary>The configuration in effect: the last one given to <see cref="SetAudioVolume"/>, held by reference.</summary>
    public VolumeConfiguration volumeConfiguration = new();

    private float muteVolume = -100f;
    private float realVolume_DB;
    private bool _coppaDependency;
    private bool _initialized;
    /// <summary>
    /// Limits the missing-mixer warning to one per manager, since a single SetAudioVolume call can
    /// reach Write several times.
    /// </summary>
    private bool _warnedNoMixer;

    public ManagerAudio() => _coppaDependency = false;

    // ---- manager contract ------------------------------------------------------------------------------

    public bool CoppaDependency { get => _coppaDependency; set => _coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }
    public bool CanInitialize() => true;

    public void Initialize(Action? onInitialize)
    {
        // Nothing is loaded here, so the callback runs synchronously, before Initialize returns.
        initialized = true;
        onInitialize?.Invoke();
    }

    public void Restart() { }

    public void ApplicationPause()
    {
        // Pausing leaves soundEnabled and the volumes alone, so resuming does not undo a mute made
        // earlier.
        music_AudioControllerManager?.PauseMusic(true);
        ambient_AudioControllerManager?.PauseAmbient(true);
    }

    public void ApplicationResume()
    {
        music_AudioControllerManager?.PauseMusic(false);
        ambient_AudioControllerManager?.PauseAmbient(false);
    }

    // ---- volumes ---------------------------------------------------------------------------------------

    /// <summary>The decibels of a 0-to-1 volume (also kept as the last value computed).</summary>
    public float VolumeToDecibels(float volume)
    {
        // With the default range, 0.5 gives -20 + 0.5 * 27 = -6.5 dB and 1 gives 7 dB. Values
        // above 1 count as 1. Negative values clamp to the minimum of -20 dB, not to the mute
        // level, because the test for 0 comes before the clamp. NaN is treated as mute, since
        // Math.Clamp would pass it on to the mixer.
        realVolume_DB = volume == 0f || float.IsNaN(volume)
            ? muteVolume
            : minVol_DB + Math.Clamp(volume, 0f, 1f) * (maxVol_DB - minVol_DB);
        return realVolume_DB;
    }

    public void SetAudioVolume(VolumeConfiguration volumeConfig)
    {
        if (volumeConfig is null)
        {
            Log.Warning("Audio: no volume configuration given; the current one stays.");
            // Falling back to the current configuration still reapplies its volumes below, so a
            // null argument acts as a full refresh.
            volumeConfig = volumeConfiguration;
        }
        // The object itself is kept, not a copy: later changes to it are heard at the next refresh
        // or unmute.
        volumeConfiguration = volumeConfig;
        SetMusicVolume(volumeConfig.Music_Volume);
        // Passing false for mute lets the channel store the volume even while it is off; the mixer
        // then catches up when the channel is unmuted.
        SetCarFxVolume(volumeConfig.Player_Car_FX_Volume, false);
        SetFx_UIVolume(volumeConfig.UI_FX_Volume, false);
        SetFx_FXGameplayVolume(volumeConfig.Gameplay_FX_Volume, false);
        SetFx_FXAmbientVolume(volumeConfig.Ambient_FX_Volume);
    }

    public void RefreshMusicVolume() => SetMusicVolume(volumeConfiguration.Music_Volume);

    /// <summary>Playing music takes the volume at once; the mixer is written only while the music channel is on.</summary>
    public void SetMusicVolume(float volume)
    {
        var music = music_AudioControllerManager;
        if (music is null) return;
        music.mainVolume = volume;
        // Must follow the mainVolume assignment, so that the controller refreshes with the new
        // volume.
        music.RefreshVolumeConfiguration();
        if (music.soundEnabled) Write(MusicParameter, VolumeToDecibels(volume));
    }

    public void SetCarFxVolume(float volume, bool mute) => SetEffectVolume(playerFX_AudioControllerManager, CarParameter, volume, mute);

    public void SetFx_UIVolume(float volume, bool mute) => SetEffectVolume(ui_AudioControllerManager, UIParameter, volume, mute);

    public void SetFx_FXGameplayVolume(float volume, bool mute) => SetEffectVolume(gameplayFX_AudioControllerManager, GameplayParameter, volume, mute);

    /// <summary>The ambient volume is always stored; the mixer is written only while the ambient channel is on.</summary>
    public void SetFx_FXAmbientVolume(float volume)
    {
        var ambient = ambient_AudioControllerManager;
        if (ambient is null) return;
        ambient.mainVolume = volume;
        if (ambient.soundEnabled) Write(AmbientParameter, VolumeToDecibels(volume));
    }

    /// <summary>UI, ambient and gameplay effects together.</summary>
    public void SetFxVolume(float volume, bool mute)
    {
        SetFx_UIVolume(volume, mute);
        SetFx_FXAmbientVolume(volume);
        SetFx_FXGameplayVolume(volume, mute);
    }

    /// <summary>
    /// Zero writes the mute level whatever the channel's state; any other volume is written only while the channel
    /// is on. Unless muting, new clips of the channel start at the volume (playing ones keep theirs).
    /// </summary>
    private void SetEffectVolume(ZORQAudioController? channel, string parameter, float volume, bool mute)
    {
        // Zero skips the flag test because Mute has already turned the channel off when its setter
        // arrives here. It is also written when there is no controller, whereas a non-zero volume
        // needs one that is on.
        if (volume == 0f) Write(parameter, VolumeToDecibels(0f));
        else if (channel is { soundEnabled: true }) Write(parameter, VolumeToDecibels(volume));
        // For a channel that is off, a volume of 0.5 without mute leaves the mixer alone but sets
        // mainVolume to 0.5. With mute set, mainVolume survives, so a mute does not overwrite it
        // with 0.
        if (!mute && channel != null) channel.mainVolume = volume;
    }

    private void Write(string parameter, float db)
    {
        if (masterAudioMixer is null)
        {
            if (!_warnedNoMixer) Log.Warning("Audio: the audio manager has no mixer; volume changes are not heard.");
            _warnedNoMixer = true;
            return;
        }
        // A false result means the mixer did not take the value; unlike the missing mixer, this is
        // logged on each failed write.
        if (!masterAudioMixer.SetFloat(parameter, db))
            Log.Warning($"Audio: mixer '{masterAudioMixer.Name}' exposes no parameter \"{parameter}\".");
    }

    // ---- mutes -----------------------------------------------------------------------------------------

    public void MuteUIFx() => Mute(ui_AudioControllerManager, () => SetFx_UIVolume(0f, true));
    public void MuteAmbientFx() => Mute(ambient_AudioControllerManager, () => SetFx_FXAmbientVolume(0f));
    public void MuteGameplayFx() => Mute(gameplayFX_AudioControllerManager, () => SetFx_FXGameplayVolume(0f, true));
    public void MuteCarFx() => Mute(playerFX_AudioControllerManager, () => SetCarFxVolume(0f, true));
    public void MuteMusic() => SetMusicVolume(0f);

    /// <summary>
    /// The setter gets true here as well: muting left mainVolume in place, so just the mixer has to
    /// be brought back to the configured level.
    /// </summary>
    public void UnMuteUIFx() => UnMute(ui_AudioControllerManager, () => SetFx_UIVolume(volumeConfiguration.UI_FX_Volume, true));
    /// <summary>
    /// The ambient setter has no mute argument and stores whatever it is given, so this call also
    /// replaces the 0 that MuteAmbientFx left in mainVolume.
    /// </summary>
    public void UnMuteAmbientFx() => UnMute(ambient_AudioControllerManager, () => SetFx_FXAmbientVolume(volumeConfiguration.Ambient_FX_Volume));
    public void UnMuteGameplayFx() => UnMute(gameplayFX_AudioControllerManager, () => SetFx_FXGameplayVolume(volumeConfiguration.Gameplay_FX_Volume, true));
    public void UnMuteCarFx() => UnMute(playerFX_AudioControllerManager, () => SetCarFxVolume(volumeConfiguration.Player_Car_FX_Volume, true));
    public void UnMuteMusic() => SetMusicVolume(volumeConfiguration.Music_Volume);

    private static void Mute(ZORQAudioController? channel, Action setter)
    {
        if (channel != null) channel.soundEnabled = false;
        setter();
    }

    /// <summary>
    /// The flag has to go on before the setter runs, because a non-zero volume is not written for a
    /// channel that is off. In the reverse order the mixer would stay at its muted level.
    /// </summary>
    private static void UnMute(ZORQAudioController? channel, Action setter)
    {
        if (channel != null) channel.soundEnabled = true;
        setter();
    }

    /// <summary>
    /// Mutes are plain flags and are not counted: one unmute ends any number of mutes of that
    /// channel. The group calls can therefore overlap: MuteFx followed by UnMuteGameplayAndCarFx
    /// leaves UI and ambient off.
    /// </summary>
    public void MuteAll() { MuteUIFx(); MuteMusic(); MuteAmbientFx(); MuteGameplayFx(); MuteCarFx(); }
    public void UnMuteAll() { UnMuteUIFx(); UnMuteMusic(); UnMuteAmbientFx(); UnMuteGameplayFx(); UnMuteCarFx(); }
    public void MuteAllGameplayFx() { MuteCarFx(); MuteGameplayFx(); MuteAmbientFx(); }
    public void UnMuteAllGameplayFx() { UnMuteAmbientFx(); UnMuteGameplayFx(); UnMuteCarFx(); }
    public void MuteFx() { MuteCarFx(); MuteGameplayFx(); MuteAmbientFx(); MuteUIFx(); }
    public void UnMuteFx() { UnMuteUIFx(); UnMuteAmbientFx(); UnMuteGameplayFx(); UnMuteCarFx(); }
    public void MuteGameplayAndCarFx() { MuteGameplayFx(); MuteCarFx(); }
    public void UnMuteGameplayAndCarFx() { UnMuteGameplayFx(); UnMuteCarFx(); }
}
