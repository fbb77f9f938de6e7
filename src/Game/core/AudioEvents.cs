using Zorq.Engine;

namespace Zorq.Game.Audio.ManagerAudio;

// Small scene components that play sounds on request (UI controls and animation events call them).

internal static class AudioChannels
{
    public static ManagerAudio? Manager => ZORQAudioProxy.instance?.managerAudioInstance;
}

public sealed class Music_AudioEvent : Behaviour
{
    public MUSIC_ZONE music;

    private static Music_AudioController? Channel => AudioChannels.Manager?.music_AudioControllerManager;

    public void PlayMusic() => Channel?.PlayMusic(music);
    public void PauseUnpauseMusic(bool pause) => Channel?.PauseMusic(pause);
    public void PauseMusic() => PauseUnpauseMusic(true);
    public void UnPauseMusic() => PauseUnpauseMusic(false);
    public void StopMusic() => Channel?.StopMusic();
}

public sealed class Ambient_AudioEvent : Behaviour
{
    public AMBIENT_ZONE ambient;

    private static Ambient_AudioController? Channel => AudioChannels.Manager?.ambient_AudioControllerManager;

    public void PlayAmbient() => Channel?.PlayAmbient(ambient);
    public void PauseUnpauseAmbient(bool pause) => Channel?.PauseAmbient(pause);
    public void PauseAmbient() => PauseUnpauseAmbient(true);
    public void UnPauseAmbient() => PauseUnpauseAmbient(false);
    public void StopAmbient() => Channel?.StopAmbient();
}

public sealed class GameplayFX_AudioEvent : Behaviour
{
    public GAMEPLAY_FX_SOUND_TYPE gameplayFXSoundType;

    /// <summary>Plays the sound where this object stands.</summary>
    public void ReproduceGameplayFXSoundEffect()
        => AudioChannels.Manager?.gameplayFX_AudioControllerManager?.PlayGameplayFXSoundEffect(gameplayFXSoundType, Transform.Position);
}

public sealed class PlayerFX_AudioEvent : Behaviour
{
    public PLAYER_SOUND_TYPE gameplayFXSoundType;

    public void ReproducePlayerFXSoundEffect()
        => AudioChannels.Manager?.playerFX_AudioControllerManager?.PlayPlayerSoundEffect(gameplayFXSoundType);
}

/// <summary>The sound of a UI control: it plays when a pointer goes down on the control.</summary>
public sealed class UI_AudioEvent : Behaviour
{
    public UI_SOUND_TYPE uiSoundType;

    /// <summary>Pointer-down handler of the control.</summary>
    public void ReproduceUISoundEffect_OnPointerDown() => Play();

    /// <summary>Plays the configured sound on request (pop-ups that show, list items that are clicked).</summary>
    public void ReproduceUISoundEffect() => Play();

    public void StopAllUISoundEffects() => AudioChannels.Manager?.ui_AudioControllerManager?.StopAllTracks();

    private void Play() => AudioChannels.Manager?.ui_AudioControllerManager?.PlayUISoundEffect(uiSoundType);
}

public sealed class UI_AudioEvent_Panel : Behaviour
{
    public UI_SOUND_TYPE uiSoundType;

    public void ReproduceUISoundEffect() => AudioChannels.Manager?.ui_AudioControllerManager?.PlayUISoundEffect(uiSoundType);

    public void StopAllUISoundEffects() => AudioChannels.Manager?.ui_AudioControllerManager?.StopAllTracks();
}
