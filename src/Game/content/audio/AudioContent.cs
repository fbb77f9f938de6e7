using Zorq.Engine;

namespace Zorq.Game.Audio.ManagerAudio;

/// <summary>
/// The authored audio set-up: the master mixer (one group per channel, each volume exposed), the clip assets, and
/// the builders of the audio manager (five channels with their source pools and clip tables) and of the facade.
/// </summary>
public static class AudioContent
{
    public const string MixerPath = "MasterAudioMixer";
    public const string MusicGroup = "Music";
    public const string AmbientGroup = "Ambient";
    public const string GameplayGroup = "Gameplay";
    /// <summary>The player car's engine and tyre sounds route here.</summary>
    public const string CarGroup = "Car";
    public const string UIGroup = "UI";

    public const int MusicSources = 2;
    public const int AmbientSources = 2;
    public const int GameplaySources = 6;
    public const int PlayerSources = 1;
    public const int UISources = 4;

    /// <summary>Registers the mixer and every clip as data assets (clips are synthesized at their first load).</summary>
    public static void RegisterAssets()
    {
        Resources.RegisterAsset(MixerPath, () =>
        {
            var mixer = CreateMixer();
            // The asset outlives engine contexts (tests): each new context starts from the authored levels.
            EngineContext.RegisterStaticReset(mixer.ResetToDefaults);
            return mixer;
        });
        foreach (var path in GameClips.Recipes.Keys) Resources.RegisterAsset(path, () => GameClips.Load(path));
    }

    /// <summary>A fresh master mixer: every group at 0 dB in its default snapshot.</summary>
    public static AudioMixer CreateMixer()
    {
        var mixer = new AudioMixer(MixerPath);
        var levels = new Dictionary<string, float> { ["Master"] = 0f };
        foreach (var (group, parameter) in new[]
                 {
                     (MusicGroup, ManagerAudio.MusicParameter), (AmbientGroup, ManagerAudio.AmbientParameter),
                     (GameplayGroup, ManagerAudio.GameplayParameter), (CarGroup, ManagerAudio.CarParameter),
                     (UIGroup, ManagerAudio.UIParameter),
                 })
        {
            mixer.ExposeParameter(parameter, mixer.AddGroup(group));
            levels[group] = 0f;
        }
        mixer.AddSnapshot("Default", levels);
        return mixer;
    }

    /// <summary>
    /// Adds the audio manager to <paramref name="go"/> with its five channels as children. The mixer defaults to
    /// the master mixer asset (or a new one when the asset is not registered).
    /// </summary>
    public static ManagerAudio BuildManagerAudio(GameObject go, AudioMixer? mixer = null)
    {
        mixer ??= Resources.Load<AudioMixer>(MixerPath) ?? CreateMixer();
        GameClips.Prewarm();
        using var _ = EngineContext.Current.SuspendActivation();
        var manager = go.AddComponent<ManagerAudio>();
        manager.masterAudioMixer = mixer;

        var music = Channel<Music_AudioController>(go, "Music", mixer, MusicGroup, MusicSources, spatial: false);
        music.fadeTime = 2f;
        music.musicZoneArray = new[]
        {
            new Music_Data { music_Zone = MUSIC_ZONE.Menu, clips = new[] { GameClips.Load(GameClips.MusicMenuGarage), GameClips.Load(GameClips.MusicMenuLounge) } },
            new Music_Data { music_Zone = MUSIC_ZONE.Gameplay, clips = new[] { GameClips.Load(GameClips.MusicGameplayOpenRoad), GameClips.Load(GameClips.MusicGameplayDustTrail) } },
        };

        var ambient = Channel<Ambient_AudioController>(go, "Ambient", mixer, AmbientGroup, AmbientSources, spatial: false);
        ambient.fadeTime = 0f;
        ambient.ambientZoneArray = new[]
        {
            new Ambient_Data { ambient_Zone = AMBIENT_ZONE.Menu, clips = new[] { GameClips.Load(GameClips.AmbientMenu) } },
            new Ambient_Data { ambient_Zone = AMBIENT_ZONE.Gameplay, clips = new[] { GameClips.Load(GameClips.AmbientGameplay) } },
            new Ambient_Data { ambient_Zone = AMBIENT_ZONE.Example1, clips = new[] { GameClips.Load(GameClips.AmbientExample1) } },
        };

        var gameplay = Channel<GameplayFX_AudioController>(go, "GameplayFX", mixer, GameplayGroup, GameplaySources, spatial: true);
        gameplay.soundsArray = new[]
        {
            Fx(GAMEPLAY_FX_SOUND_TYPE.GameplayFX_Flash, oneAtATime: false),
            Fx(GAMEPLAY_FX_SOUND_TYPE.GameplayFX_Blueprint_obtain, oneAtATime: true),
            Fx(GAMEPLAY_FX_SOUND_TYPE.GameplayFX_Sound_Workshop_Door, oneAtATime: true),
            Fx(GAMEPLAY_FX_SOUND_TYPE.GameplayFX_Challenge_checkpoint, oneAtATime: false),
        };

        var player = Channel<PlayerFX_AudioController>(go, "PlayerFX", mixer, CarGroup, PlayerSources, spatial: false);

        var ui = Channel<UI_AudioController>(go, "UI", mixer, UIGroup, UISources, spatial: false);
        ui.soundsArray = Enum.GetValues<UI_SOUND_TYPE>().Where(t => t != UI_SOUND_TYPE.none)
            .Select(t => new UI_SOUND { sound_Type = t, clip = GameClips.Load(GameClips.UiPath(t)) }).ToArray();

        manager.music_AudioControllerManager = music;
        manager.ambient_AudioControllerManager = ambient;
        manager.gameplayFX_AudioControllerManager = gameplay;
        manager.playerFX_AudioControllerManager = player;
        manager.ui_AudioControllerManager = ui;
        return manager;
    }

    /// <summary>
    /// Adds the audio facade to <paramref name="go"/>. Build it only once the player record has loaded: the facade
    /// reads the saved volumes when it is enabled and at its first frame.
    /// </summary>
    public static ZORQAudioProxy AddAudioProxy(GameObject go, ManagerAudio manager, MUSIC_ZONE startTheme = MUSIC_ZONE.Menu, bool autoRun = true)
    {
        using var _ = EngineContext.Current.SuspendActivation();
        var proxy = go.AddComponent<ZORQAudioProxy>();
        proxy.managerAudioInstance = manager;
        proxy.start_music_theme = startTheme;
        proxy.autoRun = autoRun;
        return proxy;
    }

    private static GameplayFX_SOUND Fx(GAMEPLAY_FX_SOUND_TYPE type, bool oneAtATime)
        => new() { sound_Type = type, clip = GameClips.Load(GameClips.GameplayFxPath(type)), One_At_A_Time = oneAtATime };

    private static T Channel<T>(GameObject parent, string name, AudioMixer mixer, string group, int sources, bool spatial)
        where T : ZORQAudioController, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var channel = go.AddComponent<T>();
        var output = mixer.FindGroup(group) ?? throw new InvalidOperationException($"Mixer '{mixer.Name}' has no group '{group}'.");
        channel.AudioPlayers = new AudioPlayer[sources];
        for (int i = 0; i < sources; i++)
        {
            // One object per source: a positioned sound moves only its own source.
            var sgo = new GameObject($"Source {i}");
            sgo.Transform.SetParent(go.Transform, false);
            var src = sgo.AddComponent<AudioSource>();
            src.outputAudioMixerGroup = output;
            if (spatial)
            {
                src.spatialBlend = 1f;
                src.minDistance = 5f;
                src.maxDistance = 300f;
            }
            channel.AudioPlayers[i] = new AudioPlayer { audiosource = src };
        }
        return channel;
    }
}
