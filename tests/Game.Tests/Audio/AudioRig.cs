/*
 * Builds a headless audio setup for tests: a host that advances time, a mixer and the game's audio
 * manager, with silent clips of known length put into its music, ambience, gameplay and UI
 * channels. The constructor wires all of this; the channel properties then reach the manager's
 * controllers, and the static helpers read their sources so that a test can check what plays.
 * Tests move time with Host.Step and must dispose the rig, which disposes the host.
 */
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;

namespace Zorq.Game.Tests.Audio;

/// <summary>
/// The game's audio manager as built for the start-up object, headless (silent device), with short clips of
/// known length in place of the synthesized tracks.
/// </summary>
internal sealed class AudioRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly ManagerAudio Manager;
    public readonly AudioMixer Mixer;
    public readonly AudioClip MenuTrack = AudioClip.CreateSilent("menu-track", 10f);
    public readonly AudioClip GameplayTrack = AudioClip.CreateSilent("gameplay-track", 5f);
    public readonly AudioClip MenuAmbience = AudioClip.CreateSilent("menu-ambience", 8f);
    public readonly AudioClip Beep = AudioClip.CreateSilent("beep", 1f);
    public readonly AudioClip Door = AudioClip.CreateSilent("door", 2f);

    /// <summary>
    /// With the default of 0.1 s, Step(10) is one second. Tests that count steps exactly pass
    /// 0.125, which a float holds without rounding.
    /// </summary>
    public AudioRig(float frameDelta = 0.1f)
    {
        Host = new HeadlessHost(frameDelta: frameDelta);
        Mixer = AudioContent.CreateMixer();
        Manager = AudioContent.BuildManagerAudio(new GameObject("PreStartPersistent"), Mixer);
        Music.fadeTime = 2f;
        Music.musicZoneArray = new[]
        {
            new Music_Data { music_Zone = MUSIC_ZONE.Menu, clips = new[] { MenuTrack } },
            new Music_Data { music_Zone = MUSIC_ZONE.Gameplay, clips = new[] { GameplayTrack } },
        };
        Ambient.fadeTime = 0f;
        Ambient.ambientZoneArray = new[] { new Ambient_Data { ambient_Zone = AMBIENT_ZONE.Menu, clips = new[] { MenuAmbience } } };
        // One effect may overlap itself and the other may not, so both rules can be tested. A type
        // without an entry here plays nothing.
        Gameplay.soundsArray = new[]
        {
            new GameplayFX_SOUND { sound_Type = GAMEPLAY_FX_SOUND_TYPE.GameplayFX_Flash, clip = Beep, One_At_A_Time = false },
            new GameplayFX_SOUND { sound_Type = GAMEPLAY_FX_SOUND_TYPE.GameplayFX_Sound_Workshop_Door, clip = Door, One_At_A_Time = true },
        };
        UI.soundsArray = new[] { new UI_SOUND { sound_Type = UI_SOUND_TYPE.SFX_Accept, clip = Beep } };
    }

    public Music_AudioController Music => Manager.music_AudioControllerManager!;
    public Ambient_AudioController Ambient => Manager.ambient_AudioControllerManager!;
    public GameplayFX_AudioController Gameplay => Manager.gameplayFX_AudioControllerManager!;
    public PlayerFX_AudioController Player => Manager.playerFX_AudioControllerManager!;
    public UI_AudioController UI => Manager.ui_AudioControllerManager!;

    /// <summary>
    /// The array is a snapshot in pool order, but its sources are the live ones: a test can keep it
    /// and read isPlaying later. Playing filters at the moment of the call and must be called again
    /// after a change.
    /// </summary>
    public static AudioSource[] Sources(ZORQAudioController c) => c.AudioPlayers.Select(p => p.audiosource!).ToArray();
    public static AudioSource[] Playing(ZORQAudioController c) => Sources(c).Where(s => s.isPlaying).ToArray();

    public float Param(string name)
    {
        Assert.True(Mixer.GetFloat(name, out var v), name + " is not exposed");
        return v;
    }

    /// <summary>Marks every parameter with a value no setter writes, to see which ones a call touches.</summary>
    public void MarkParameters()
    {
        // 55 lies above 7 dB, the level of full volume, so it cannot be mistaken for a written
        // one.
        foreach (var p in Mixer.ExposedParameters) Mixer.SetFloat(p, 55f);
    }

    /// <summary>The player data manager with a loaded record holding these volumes.</summary>
    public PlayerInfo_DAO PlayerRecord(float music, float sfx, float ui)
    {
        var pd = new GameObject("PlayerData").AddComponent<ManagerPlayerData>();
        pd.initialized = true;
        // The ??= stores a new record in the player info when it has none, so the volumes written
        // below, or later by the caller, land in the record that info holds.
        var r = pd.GetDefaultPlayerInfo().playerPersistentData ??= new PlayerInfo_DAO();
        r.musicVolume = music;
        r.SfxVolume = sfx;
        r.UiSfxVolume = ui;
        return r;
    }

    public ZORQAudioProxy Proxy(MUSIC_ZONE theme = MUSIC_ZONE.none, bool autoRun = false)
        => AudioContent.AddAudioProxy(new GameObject("AudioProxy"), Manager, theme, autoRun);

    public void Dispose() => Host.Dispose();
}
