/*
 * Holds the sound ids and authored tables that the channel controllers search. A play request
 * carries an enum value; the controller takes the first entry with that value and hands its clip
 * to the first free source of its pool. An id without an entry plays nothing.
 */
using Zorq.Engine;

namespace Zorq.Game.Audio.ManagerAudio;

// Values are fixed: components store them as authored data.

public enum MUSIC_ZONE { none = 0, Menu = 1, Gameplay = 2 }

/// <summary>
/// Switching to none stops the tracks and leaves the channel off; a zone without a table entry is
/// silent too, but leaves it on.
/// </summary>
public enum AMBIENT_ZONE { none = 0, Menu = 1, Gameplay = 2, Example1 = 3 }

public enum GAMEPLAY_FX_SOUND_TYPE
{
    None = 0,
    GameplayFX_Flash = 1,
    GameplayFX_Blueprint_obtain = 2,
    GameplayFX_Sound_Workshop_Door = 3,
    GameplayFX_Challenge_checkpoint = 4,
}

public enum PLAYER_SOUND_TYPE { none = 0 }

public enum UI_SOUND_TYPE
{
    /// <summary>
    /// Not treated specially: it stays silent only while no table entry carries it.
    /// </summary>
    none = 0,
    SFX_Accept = 1,
    SFX_Cancel = 2,
    SFX_Tab = 3,
    SFX_PurchaseReward = 4,
    SFX_Custom_Paint = 5,
    SFX_Custom_Tire = 6,
    SFX_Camera_Movement = 7,
    SFX_Bonification_Popup = 8,
    SFX_Bonification_Collect = 9,
    SFX_Garage_CarPreview = 10,
    SFX_Cancel_2 = 11,
    SFX_Notification_Progress_IN = 12,
    SFX_Notification_Progress_Roll = 13,
    SFX_Notification_Progress_IN_EXTENDED = 14,
}

/// <summary>The five channel volumes, each 0 to 1.</summary>
[Serializable]
public sealed class VolumeConfiguration
{
    public float Music_Volume = 0.5f;
    public float UI_FX_Volume = 0.5f;
    public float Ambient_FX_Volume = 0.5f;
    public float Gameplay_FX_Volume = 0.5f;
    public float Player_Car_FX_Volume = 0.5f;
}

/// <summary>One source of a channel's pool.</summary>
[Serializable]
public sealed class AudioPlayer
{
    /// <summary>
    /// A null or destroyed source is skipped, which leaves the pool one voice smaller.
    /// </summary>
    public AudioSource? audiosource;
    /// <summary>Authored alongside the source; not read.</summary>
    public AudioClip? clip;
}

[Serializable]
public sealed class Music_Data
{
    public MUSIC_ZONE music_Zone;
    /// <summary>
    /// Null and zero-length clips are left out of the random pick; if none remain, a warning is
    /// logged.
    /// </summary>
    public AudioClip[] clips = Array.Empty<AudioClip>();
}

[Serializable]
public sealed class Ambient_Data
{
    public AMBIENT_ZONE ambient_Zone;
    public AudioClip[] clips = Array.Empty<AudioClip>();
}

[Serializable]
public sealed class GameplayFX_SOUND
{
    public GAMEPLAY_FX_SOUND_TYPE sound_Type;
    public AudioClip? clip;
    /// <summary>A new play stops the copy already sounding, so only one is heard.</summary>
    public bool One_At_A_Time;
}

[Serializable]
public sealed class PLAYER_SOUND
{
    public PLAYER_SOUND_TYPE sound_Type;
    public AudioClip? clip;
}

[Serializable]
public sealed class UI_SOUND
{
    public UI_SOUND_TYPE sound_Type;
    /// <summary>
    /// Null ends the request before a source is taken.
    /// </summary>
    public AudioClip? clip;
}
