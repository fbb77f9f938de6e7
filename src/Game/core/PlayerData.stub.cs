namespace Zorq.Game;

// Stand-ins for the player data manager, the profile and its stored record: only what localization and the
// audio facade read (the stored language and the three volumes with their change events).

public sealed class ManagerPlayerData : PLTX.Singleton<ManagerPlayerData>
{
    public bool initialized { get; set; }
    public PlayerInfo profilePlayerInfo = new();
    public PlayerInfo GetDefaultPlayerInfo() => profilePlayerInfo;
}

public sealed class PlayerInfo
{
    public PlayerInfo_DAO playerPersistentData = new();
}

public sealed class PlayerInfo_DAO
{
    private float _musicVolume = 0.65f;
    private float _SfxVolume = 0.5f;
    private float _UiSfxVolume = 0.5f;

    public event Action<float>? MusicVolumeChange;
    public event Action<float>? SfxVolumeChange;
    public event Action<float>? UiSfxVolumeChange;

    public LocalizationManager.Language currentLanguage { get; set; } = LocalizationManager.Language.NONE;
    public float musicVolume { get => _musicVolume; set { _musicVolume = value; MusicVolumeChange?.Invoke(value); } }
    public float SfxVolume { get => _SfxVolume; set { _SfxVolume = value; SfxVolumeChange?.Invoke(value); } }
    public float UiSfxVolume { get => _UiSfxVolume; set { _UiSfxVolume = value; UiSfxVolumeChange?.Invoke(value); } }
}
