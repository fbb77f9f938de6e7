using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The series catalogue on the start-up object (consent-independent, once player data and saves are up): every
/// series with its "series_data" row and saved progress, the series being played, the sum of the stars earned and
/// the rewards that unlock as that sum grows.
/// </summary>
public class ManagerSeries : PLTX.Singleton<ManagerSeries>, IManagerable
{
    public const string LogTag = "#SERIES# ";
    /// <summary>Preference key: the stars of the last star reward claimed (0: none).</summary>
    public const string RewardPrefKey = "seriesRewardID";

    /// <summary>A reward for a total of stars.</summary>
    public class SerieStarReward
    {
        public enum starRewardType { freeMode = 0, currency = 1, car = 2 }

        public int starsRequired;
        public starRewardType rewardType;
        /// <summary>The currency amount, or the car's <see cref="CarID"/> value; not read for free mode.</summary>
        public int rewardIdOrAmount;
    }

    /// <summary>Raised with 0 whenever a series' best is stored.</summary>
    public event Action<int>? TotalStarsChanged;

    private bool _coppaDependency;
    private bool _initialized;
    public int starsForMountain, starsForDesert;
    public List<SerieInfo> serieInfoList = new();
    public Series_DAO? seriesPersistent;
    public bool paused;
    public bool pendingOnInitialized;
    public Action? onInitialized;
    /// <summary>The series being played (-1: none).</summary>
    public int currentSerie = -1;
    /// <summary>The last series started from the series screen (-1: none yet).</summary>
    public int lastSerie = -1;
    /// <summary>In ascending order of stars.</summary>
    public List<SerieStarReward> serieRewardsList = new();

    public ManagerSeries() => _coppaDependency = false;

    // ---- manager contract ----------------------------------------------------------------------------------------

    public bool CoppaDependency { get => _coppaDependency; set => _coppaDependency = value; }

    public void Initialize(Action? onInitialize)
    {
        foreach (var serie in serieInfoList)
        {
            serie.GetSavedGame();
            serie.GetChallenge();
        }
        _initialized = true;
        if (paused)
        {
            onInitialized = onInitialize;
            pendingOnInitialized = true;
        }
        else onInitialize?.Invoke();
    }

    public void Restart() { }
    public bool CanInitialize() => ManagerPlayerData.instance is { initialized: true } && ManagerSaveGame.instance is { initialized: true };
    public bool initialized { get => _initialized; set => _initialized = value; }
    public void ApplicationPause() => paused = true;
    public void ApplicationResume() => paused = false;

    protected override void Update()
    {
        if (paused || !pendingOnInitialized) return;
        pendingOnInitialized = false;
        var callback = onInitialized;
        onInitialized = null;
        callback?.Invoke();
    }

    // ---- queries -------------------------------------------------------------------------------------------------

    public SerieInfo? GetSerieByID(int serieID)
    {
        foreach (var s in serieInfoList) if (s.serieID == serieID) return s;
        return null;
    }

    public SerieInfo? GetCurrentSerieInfo() => GetSerieByID(currentSerie);

    /// <summary>The stars of the best run of every series, summed.</summary>
    public int GetTotalStars()
    {
        int total = 0;
        foreach (var s in serieInfoList) total += s.seriePersistentData?.stars ?? 0;
        return total;
    }

    /// <summary>The first reward above the last one claimed; null once every reward was claimed. Whether enough stars were earned is the caller's question.</summary>
    public SerieStarReward? GetNextReward()
    {
        int claimed = Prefs.GetInt(RewardPrefKey, 0);
        foreach (var r in serieRewardsList) if (r.starsRequired > claimed) return r;
        return null;
    }

    /// <summary>The number minus 1 of the first series not completed; 0 when all are (or there are none).</summary>
    public int GetIndexFromNextToComplete()
    {
        foreach (var s in serieInfoList) if (s.seriePersistentData is not { completed: true }) return s.serieID - 1;
        return 0;
    }

    public void SetStars() => RaiseTotalStarsChanged();

    /// <summary>The main scene and the stage scene of a series run, by the series' terrain; none for another terrain.</summary>
    public static (Scenes main, Scenes stage)? StageScenes(int serieID, Series.SeriesTerrain terrain)
    {
        (Scenes main, string prefix)? map = terrain switch
        {
            Series.SeriesTerrain.FOREST => (Scenes.LA_02_SceneSerieForest, "LA_FOR_Serie_"),
            Series.SeriesTerrain.MOUNTAIN => (Scenes.LA_02_SceneSerieMountain, "LA_MON_Serie_"),
            Series.SeriesTerrain.DESERT => (Scenes.LA_02_SceneSerieDesert, "LA_DES_Serie_"),
            _ => null,
        };
        if (map is not { } m) return null;
        string name = m.prefix + serieID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // by exact member name ("LA_MON_Serie_7")
        if (!Enum.TryParse<Scenes>(name, ignoreCase: false, out var stage) || stage.ToString() != name) return null;
        return (m.main, stage);
    }

    /// <summary>Whether the game has the scenes of this series' run.</summary>
    public static bool HasStageScenes(int serieID, Series.SeriesTerrain terrain)
        => StageScenes(serieID, terrain) is { } s && SceneBuilt(s.main) && SceneBuilt(s.stage) && SceneBuilt(Scenes.LV_03Series);

    /// <summary>Whether a scene is built by the game (tests stand in their own scenes).</summary>
    public static Func<Scenes, bool> SceneBuilt = CoreScenes.IsBuilt;

    static ManagerSeries() => EngineContext.RegisterStaticReset(() => SceneBuilt = CoreScenes.IsBuilt);

    internal void RaiseTotalStarsChanged()
    {
        var handlers = TotalStarsChanged;
        if (handlers is null) return;
        foreach (Action<int> h in handlers.GetInvocationList())
        {
            try { h(0); }
            catch (Exception e) { Log.Exception(e, LogTag + "TotalStarsChanged listener"); }
        }
    }
}

/// <summary>One series of the catalogue: its number, its row and the player's saved progress.</summary>
public class SerieInfo
{
    public int serieID;
    /// <summary>The completed flag a new save record starts with.</summary>
    public bool completed;
    public Series? serie;
    public Series_DAO? seriePersistentData;

    /// <summary>The saved record of this series, made (and registered for saving) when there is none.</summary>
    public void GetSavedGame()
    {
        seriePersistentData = null;
        var save = ManagerSaveGame.instance;
        var record = save?.GetPersistentByID<Series_Persistent>(serieID);
        if (record?.seriesDAO is null)
        {
            record = new Series_Persistent(serieID);
            var dao = record.seriesDAO!;
            dao._completed = completed;
            dao._stars = 0;
            dao._bestScore = -1f;
            save?.Add_PersistentData(record);
        }
        seriePersistentData = record.seriesDAO;
    }

    /// <summary>The row of the economy's series table with this number (null when there is none).</summary>
    public void GetChallenge()
    {
        serie = null;
        serie = ManagerData.instance?.seriesQuery?.GetChallenge(serieID);
    }

    public void SetCompleted()
    {
        completed = true;
        if (seriePersistentData != null) seriePersistentData.completed = true;
    }

    /// <summary>Stores a best; the caller has decided it is one. The total's listeners hear of it even when the stars stay the same.</summary>
    public void SetBestScore(float newScore, int stars)
    {
        if (seriePersistentData != null)
        {
            seriePersistentData.bestScore = newScore;
            seriePersistentData.stars = stars;
        }
        ManagerSeries.instance?.RaiseTotalStarsChanged();
    }
}
