using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Audio.ManagerAudio;

/// <summary>
/// A sound channel: a fixed pool of sources and the volume new clips start at. A clip takes the first free source
/// in pool order; when every source is busy the sound is dropped.
/// </summary>
public abstract class ZORQAudioController : Behaviour
{
    /// <summary>False switches the channel off: its mixer parameter is no longer written and music or ambience stop choosing tracks.</summary>
    public bool soundEnabled = true;
    public AudioPlayer[] AudioPlayers = Array.Empty<AudioPlayer>();
    /// <summary>The volume a source gets when a clip starts on it.</summary>
    public float mainVolume = 0.8f;

    public void PlayAudioClip(AudioClip? clip, bool loop) => Play(clip, null, loop);

    public void PlayAudioClip(AudioClip? clip, Vector3 position, bool loop) => Play(clip, position, loop);

    /// <summary>Stops the first source playing this clip, then plays it again: only one copy sounds.</summary>
    public void PlayAudioClip_Exclusive(AudioClip? clip, Vector3 position, bool loop)
    {
        foreach (var s in Sources())
            if (s.isPlaying && s.clip == clip)
            {
                s.Stop();
                break;
            }
        PlayAudioClip(clip, position, loop);
    }

    public void RefreshVolumeConfiguration()
    {
        foreach (var s in Sources())
            if (s.isPlaying) s.volume = mainVolume;
    }

    public void StopAllTracks()
    {
        foreach (var s in Sources()) s.Stop();
    }

    public void PauseAllTracks(bool pause)
    {
        foreach (var s in Sources())
            if (pause) s.Pause();
            else s.UnPause();
    }

    /// <summary>The pool's sources that exist, in pool order.</summary>
    protected IEnumerable<AudioSource> Sources()
    {
        foreach (var p in AudioPlayers ?? Array.Empty<AudioPlayer>())
            if (p?.audiosource is { IsDestroyed: false } s) yield return s;
    }

    private void Play(AudioClip? clip, Vector3? position, bool loop)
    {
        if (clip is null) return;
        foreach (var s in Sources())
        {
            if (s.isPlaying) continue;
            s.loop = loop;
            s.clip = clip;
            s.volume = mainVolume;
            if (position is { } p) s.Transform.Position = p;
            s.Play();
            return;
        }
    }
}

/// <summary>
/// Shared track rotation of the music and ambience channels: a random clip of the current zone plays once, and
/// when it has played (paused time not counted) and <see cref="fadeTime"/> of silence has passed, the next one starts.
/// </summary>
public abstract class ZoneTrackController : ZORQAudioController
{
    private static readonly Random Rng = new();

    /// <summary>Seconds of silence between two tracks.</summary>
    public float fadeTime;

    private bool paused;
    private float startClipTime;
    private float clipTimeLength;
    private float pauseClipTime;
    private AudioClip? selectedClip;

    internal bool IsPaused => paused;
    internal AudioClip? SelectedClip => selectedClip;

    /// <summary>The clips of the first table entry of the current zone; none when the zone has no entry.</summary>
    protected abstract AudioClip[]? ClipsOfCurrentZone();

    protected void ClearTimers()
    {
        startClipTime = 0f;
        clipTimeLength = 0f;
        pauseClipTime = 0f;
    }

    protected void SelectNewRandomTrack()
    {
        var clips = ClipsOfCurrentZone();
        if (clips is null) return;
        var usable = clips.Where(c => c != null && c.Length > 0f).ToArray();
        if (usable.Length == 0)
        {
            Log.Warning($"Audio: {GetType().Name} has no playable clip for its current zone.");
            return;
        }
        selectedClip = usable[Rng.Next(usable.Length)];
        clipTimeLength = selectedClip.Length;
        startClipTime = Time.time;
        // A track chosen while the channel is paused starts its own paused span now, not at the old pause.
        if (paused) pauseClipTime = startClipTime;
        PlayAudioClip(selectedClip, false);
    }

    protected void SetPaused(bool pause)
    {
        if (paused == pause) return;
        paused = pause;
        if (pause) pauseClipTime = Time.time;
        else startClipTime += Time.time - pauseClipTime;
        PauseAllTracks(pause);
    }

    protected override void Update()
    {
        if (!soundEnabled || paused || clipTimeLength <= 0f) return;
        if (Time.time - startClipTime > clipTimeLength + fadeTime) SelectNewRandomTrack();
    }
}

public sealed class Music_AudioController : ZoneTrackController
{
    public Music_Data[] musicZoneArray = Array.Empty<Music_Data>();
    private MUSIC_ZONE currentMusicZone = MUSIC_ZONE.none;

    internal MUSIC_ZONE CurrentMusicZone => currentMusicZone;

    public void PlayMusic(MUSIC_ZONE musicZone)
    {
        if (musicZone == currentMusicZone) return;
        soundEnabled = false;
        StopAllTracks();
        ClearTimers();
        currentMusicZone = musicZone;
        if (musicZone == MUSIC_ZONE.none) return;
        soundEnabled = true;
        SelectNewRandomTrack();
    }

    public void PlayMusicIfNotPlaying(MUSIC_ZONE musicZone)
    {
        if (!soundEnabled) PlayMusic(musicZone);
    }

    /// <summary>Silences the channel; the zone stays current, so playing the same zone again does nothing.</summary>
    public void StopMusic()
    {
        soundEnabled = false;
        StopAllTracks();
        ClearTimers();
    }

    public void PauseMusic(bool pause) => SetPaused(pause);

    protected override void OnDisable() => StopMusic();

    protected override AudioClip[]? ClipsOfCurrentZone()
        => musicZoneArray?.FirstOrDefault(d => d != null && d.music_Zone == currentMusicZone)?.clips;
}

public sealed class Ambient_AudioController : ZoneTrackController
{
    public Ambient_Data[] ambientZoneArray = Array.Empty<Ambient_Data>();
    private AMBIENT_ZONE currentAmbientZone = AMBIENT_ZONE.none;

    internal AMBIENT_ZONE CurrentAmbientZone => currentAmbientZone;

    public void PlayAmbient(AMBIENT_ZONE ambientZone)
    {
        if (ambientZone == currentAmbientZone) return;
        soundEnabled = false;
        StopAllTracks();
        ClearTimers();
        currentAmbientZone = ambientZone;
        if (ambientZone == AMBIENT_ZONE.none) return;
        soundEnabled = true;
        SelectNewRandomTrack();
    }

    public void PlayAmbientIfNotPlaying(AMBIENT_ZONE ambientZone)
    {
        if (!soundEnabled) PlayAmbient(ambientZone);
    }

    public void StopAmbient()
    {
        soundEnabled = false;
        StopAllTracks();
        ClearTimers();
    }

    public void PauseAmbient(bool pause) => SetPaused(pause);

    protected override void OnDisable() => StopAmbient();

    protected override AudioClip[]? ClipsOfCurrentZone()
        => ambientZoneArray?.FirstOrDefault(d => d != null && d.ambient_Zone == currentAmbientZone)?.clips;
}

public sealed class GameplayFX_AudioController : ZORQAudioController
{
    public GameplayFX_SOUND[] soundsArray = Array.Empty<GameplayFX_SOUND>();

    public void PlayGameplayFXSoundEffect(GAMEPLAY_FX_SOUND_TYPE type, Vector3 position)
    {
        var entry = soundsArray?.FirstOrDefault(s => s != null && s.sound_Type == type);
        if (entry is null) return;
        if (entry.One_At_A_Time) PlayAudioClip_Exclusive(entry.clip, position, false);
        else PlayAudioClip(entry.clip, position, false);
    }
}

/// <summary>The player car's effects channel; the car's engine and tyres route to its mixer group.</summary>
public sealed class PlayerFX_AudioController : ZORQAudioController
{
    public PLAYER_SOUND[] soundsArray = Array.Empty<PLAYER_SOUND>();

    public void PlayPlayerSoundEffect(PLAYER_SOUND_TYPE type)
    {
        var entry = soundsArray?.FirstOrDefault(s => s != null && s.sound_Type == type);
        if (entry != null) PlayAudioClip(entry.clip, false);
    }
}

public sealed class UI_AudioController : ZORQAudioController
{
    public UI_SOUND[] soundsArray = Array.Empty<UI_SOUND>();

    public void PlayUISoundEffect(UI_SOUND_TYPE UISound)
    {
        var entry = soundsArray?.FirstOrDefault(s => s != null && s.sound_Type == UISound);
        if (entry != null) PlayAudioClip(entry.clip, false);
    }
}
