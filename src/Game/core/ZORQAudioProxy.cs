/*
 * Keeps the audio manager's channel volumes in step with the player's saved settings and switches
 * between playback mixes. Start reads the saved volumes into the shared volume object and pushes
 * it to the manager; after that, the record's change events edit the same object and push it
 * again. The mix methods leave those volumes alone and work only by pausing music and muting or
 * unmuting channels, so each Set call needs its matching UnSet. Calls to the manager are
 * null-conditional, so without one they do nothing.
 */
using Zorq.Engine;

namespace Zorq.Game.Audio.ManagerAudio;

/// <summary>
/// The facade the rest of the game talks to: applies the player's saved volumes, follows their changes and
/// switches between the pause, ad and menu mixes. Enable it only once the player record has loaded.
/// </summary>
public sealed class ZORQAudioProxy : PLTX.Singleton<ZORQAudioProxy>
{
    public ManagerAudio? managerAudioInstance;
    public bool autoRun;
    public bool autoRun_Music = true;
    public MUSIC_ZONE start_music_theme;
    public VolumeConfiguration volume = new();

    /// <summary>
    /// The record whose events are currently hooked, or null. OnDisable unhooks from this one
    /// instead of looking the record up again, because the default player's record may be a
    /// different object by then.
    /// </summary>
    private PlayerInfo_DAO? _subscribedRecord;

    private static PlayerInfo_DAO? PlayerRecord() => ManagerPlayerData.instance?.GetDefaultPlayerInfo()?.playerPersistentData;

    /// <summary>
    /// Looked up on each call, so a manager assigned or replaced later is picked up without further
    /// setup.
    /// </summary>
    private Music_AudioController? Music => managerAudioInstance?.music_AudioControllerManager;
    private Ambient_AudioController? Ambient => managerAudioInstance?.ambient_AudioControllerManager;

    protected override void OnEnable()
    {
        var record = PlayerRecord();
        if (record is null)
        {
            // There is no retry: the events stay unhooked until the component is enabled again
            // with a record present.
            Log.Warning("Audio: the player record is not loaded; saved volume changes will not be followed.");
            return;
        }
        record.MusicVolumeChange += MusicVolumeChanged;
        record.SfxVolumeChange += SfxVolumeChanged;
        record.UiSfxVolumeChange += UiSfxVolumeChanged;
        _subscribedRecord = record;
    }

    protected override void OnDisable()
    {
        var record = _subscribedRecord;
        _subscribedRecord = null;
        if (record is null) return;
        record.MusicVolumeChange -= MusicVolumeChanged;
        record.SfxVolumeChange -= SfxVolumeChanged;
        record.UiSfxVolumeChange -= UiSfxVolumeChanged;
    }

    protected override void Start()
    {
        // Loading comes first so that the push below carries the saved values. The push happens
        // even with autoRun off; autoRun only decides whether Initialize may start music and
        // ambience.
        LoadVolumeConfiguration();
        managerAudioInstance?.SetAudioVolume(volume);
        if (autoRun) Initialize(volume);
    }

    /// <summary>Effects (ambient, gameplay, car) take the saved effects volume; music and UI their own.</summary>
    public void LoadVolumeConfiguration()
    {
        var record = PlayerRecord();
        if (record is null)
        {
            Log.Warning("Audio: the player record is not loaded; default volumes are used.");
            return;
        }
        // One saved effects value feeds three channels: an SfxVolume of 0.4 sets ambient, gameplay
        // and car effects to 0.4 each. Without a record the method has already returned and volume
        // keeps what it held.
        volume.Ambient_FX_Volume = record.SfxVolume;
        volume.Gameplay_FX_Volume = record.SfxVolume;
        volume.Player_Car_FX_Volume = record.SfxVolume;
        volume.Music_Volume = record.musicVolume;
        volume.UI_FX_Volume = record.UiSfxVolume;
    }

    public void Initialize(VolumeConfiguration volumeConfiguration)
    {
        var m = managerAudioInstance;
        if (m is null) return;
        // The volumes go in before anything plays, so the first track does not start at older
        // levels.
        m.SetAudioVolume(volumeConfiguration);
        m.RefreshMusicVolume();
        if (!autoRun_Music) return;
        // Only these two zones start anything; with another theme the volumes are set and nothing
        // plays.
        switch (start_music_theme)
        {
            case MUSIC_ZONE.Gameplay:
                PlayMusicGameplay();
                PlayAmbientGameplay();
                break;
            case MUSIC_ZONE.Menu:
                PlayMusicMenu();
                PlayAmbientMenu();
                break;
        }
    }

    public void MusicVolumeChanged(float musicVolume)
    {
        volume.Music_Volume = musicVolume;
        managerAudioInstance?.SetAudioVolume(volume);
    }

    public void SfxVolumeChanged(float SfxVolume)
    {
        volume.Ambient_FX_Volume = SfxVolume;
        volume.Gameplay_FX_Volume = SfxVolume;
        volume.Player_Car_FX_Volume = SfxVolume;
        managerAudioInstance?.SetAudioVolume(volume);
    }

    public void UiSfxVolumeChanged(float UiSfxVolume)
    {
        volume.UI_FX_Volume = UiSfxVolume;
        managerAudioInstance?.SetAudioVolume(volume);
    }

    /// <summary>The settings screen's live values while a slider moves.</summary>
    public void SetVolumeValues(VolumeConfiguration volumeValues) => managerAudioInstance?.SetAudioVolume(volumeValues);

    /// <summary>
    /// Pushes the stored volumes again. SetVolumeValues does not write to the volume field, so this
    /// call replaces live slider values with the last stored ones.
    /// </summary>
    public void SetVolumeDebug() => managerAudioInstance?.SetAudioVolume(volume);

    public void PlayMusicMenu() => Music?.PlayMusic(MUSIC_ZONE.Menu);
    public void PlayMusicGameplay() => Music?.PlayMusic(MUSIC_ZONE.Gameplay);
    public void PlayAmbientMenu() => Ambient?.PlayAmbient(AMBIENT_ZONE.Menu);
    public void PlayAmbientGameplay() => Ambient?.PlayAmbient(AMBIENT_ZONE.Gameplay);
    public void PlayAmbientExample1() => Ambient?.PlayAmbient(AMBIENT_ZONE.Example1);
    public void StopMusic() => Music?.StopMusic();
    public void StopAmbient() => Ambient?.StopAmbient();

    public void PauseMusic(bool pause)
    {
        Music?.PauseMusic(pause);
        // The music volume is refreshed only on resume, after the controller has been told to play
        // on.
        if (!pause) managerAudioInstance?.RefreshMusicVolume();
    }

    public void PauseAmbient(bool pause) => Ambient?.PauseAmbient(pause);

    public void MuteAllAudio() => managerAudioInstance?.MuteAll();
    public void UnMuteAllAudio() => managerAudioInstance?.UnMuteAll();

    // ---- mixes -----------------------------------------------------------------------------------------

    /// <summary>The driving scene is paused: music holds, car, gameplay and ambient effects go quiet.</summary>
    public void SetAudioForPause()
    {
        PauseMusic(true);
        managerAudioInstance?.MuteAllGameplayFx();
    }

    /// <summary>
    /// Undoes SetAudioForPause step by step; a channel muted there must also be unmuted here.
    /// </summary>
    public void UnSetAudioForPause()
    {
        PauseMusic(false);
        managerAudioInstance?.UnMuteAllGameplayFx();
    }

    /// <summary>A full-screen ad shows: music holds and every effect channel goes quiet.</summary>
    public void SetAudioForAds()
    {
        PauseMusic(true);
        managerAudioInstance?.MuteFx();
    }

    /// <summary>The ad is over: back to the menu mix outside driving or while the drive is paused, else everything back.</summary>
    public void UnSetAudioForAds()
    {
        var actionPhase = ActionPhaseLogic.instance;
        // No action phase means the player is outside driving. If the ad covered a paused drive,
        // UnMuteFx is skipped on purpose: it would bring back the car and gameplay effects that
        // the pause had silenced. UnSetAudioForPause handles those later.
        if (actionPhase is null || actionPhase.gameState == ActionPhaseLogic.GameState.Paused)
        {
            SetAudioForMenu();
            return;
        }
        PauseMusic(false);
        managerAudioInstance?.UnMuteFx();
    }

    /// <summary>
    /// Brings back interface sounds and music only, and sends no unmute to the other effect
    /// channels.
    /// </summary>
    public void SetAudioForMenu()
    {
        managerAudioInstance?.UnMuteUIFx();
        PauseMusic(false);
    }
}
