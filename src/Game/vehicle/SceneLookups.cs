using Zorq.Engine;

namespace Zorq.Game.Vehicle;

/// <summary>
/// Lookups the car makes every physics step, answered at most once per frame: a missing scene singleton is
/// searched for through every loaded object, which 31 cars asking each step would make costly.
/// </summary>
internal static class SceneLookups
{
    private static int _seriesFrame = -1, _playerFrame = -1;
    private static bool _series;
    private static PlayerInfo_DAO? _player;

    static SceneLookups() => EngineContext.RegisterStaticReset(() => { _seriesFrame = _playerFrame = -1; _player = null; });

    /// <summary>True while a series run is loaded (its controller exists).</summary>
    public static bool SeriesRunning
    {
        get
        {
            int f = Time.frameCount;
            if (f != _seriesFrame) { _series = ActionPhaseSerieLogic.instance != null; _seriesFrame = f; }
            return _series;
        }
    }

    /// <summary>The player's stored record, or null.</summary>
    public static PlayerInfo_DAO? Player
    {
        get
        {
            int f = Time.frameCount;
            if (f != _playerFrame) { _player = ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData; _playerFrame = f; }
            return _player;
        }
    }
}
