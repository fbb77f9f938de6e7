using Zorq.Engine;

namespace Zorq.Game;

/// <summary>The start-up manager that owns the player profile and counts analytics sessions across long absences.</summary>
public class ManagerPlayerData : PLTX.Singleton<ManagerPlayerData>, IManagerable
{
    /// <summary>Seconds in the background after which a return counts as a new analytics session.</summary>
    public const float MAX_AFK_TIME_TO_COUNT_NEW_SESSION = 300f;

    public PlayerInfo profilePlayerInfo = new();

    /// <summary>The car-lights mode chosen in this run (not stored).</summary>
    public CarLightsMode carLightsMode = CarLightsMode.lights_auto;

    private float _backgroundRealTime;
    private bool _coppaDependency;
    private bool _initialized;

    public ManagerPlayerData() => _coppaDependency = false;

    public bool CoppaDependency { get => _coppaDependency; set => _coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }

    public bool CanInitialize() => ManagerSaveGame.instance is { initialized: true };

    public void Initialize(Action? onInitialize)
    {
        profilePlayerInfo.GetSavedGame();
        profilePlayerInfo.CheckStore();
        _initialized = true;
        onInitialize?.Invoke();
    }

    public void Restart() { }

    public void ApplicationPause() => _backgroundRealTime = Time.realtimeSinceStartup;

    public void ApplicationResume()
    {
        if (Time.realtimeSinceStartup - _backgroundRealTime > MAX_AFK_TIME_TO_COUNT_NEW_SESSION)
            PlayerInfo.analyticsSessions += 1;
    }

    public PlayerInfo GetDefaultPlayerInfo() => profilePlayerInfo;

    public string GetPlayerDistanceFormat()
        => Conversor.GetDistanceUnitBySystem(profilePlayerInfo.playerPersistentData?.units ?? UnitSystem.Metric);
}
