using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Stand-in for the series manager until the series catalogue comes: the fifteen series of the economy's
/// "series_data" with their saved progress (stars, best score, completed), the rewards for star totals, and the
/// series being played. No series run exists yet, so stars are earned nowhere; a series whose stage scenes the game
/// does not have is told so by the series screen.
/// </summary>
public class ManagerSeries : PLTX.Singleton<ManagerSeries>, IManagerable
{
    public const string LogTag = "#SERIES# ";
    /// <summary>Engine preference: the stars required by the last star reward claimed (0: none).</summary>
    public const string RewardPreferenceKey = "seriesRewardID";

    public enum SerieRewardType { freeMode = 0, currency = 1, car = 2 }

    /// <summary>A reward for a star total.</summary>
    public class SerieStarReward
    {
        public int starsRequired;
        public SerieRewardType rewardType;
        /// <summary>The currency amount, or the car's <see cref="CarID"/> value.</summary>
        public int rewardIdOrAmount;
    }

    /// <summary>The star rewards, by growing star total (authored with the start-up object).</summary>
    public List<SerieStarReward> serieRewardsList = new();

    /// <summary>The series being played (-1: none), and the one played last.</summary>
    public int currentSerie = -1;
    public int lastSerie = -1;
    public List<SerieInfo> serieInfoList = new();

    /// <summary>Raised with 0 when a series' stars or best score are set.</summary>
    public event Action<int>? TotalStarsChanged;

    private int? _totalOverride;
    private bool _coppaDependency;
    private bool _initialized;

    public ManagerSeries() => _coppaDependency = false;

    public bool CoppaDependency { get => _coppaDependency; set => _coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }

    public bool CanInitialize() => ManagerData.instance is { initialized: true } && ManagerSaveGame.instance is { initialized: true, gameLoaded: true };

    /// <summary>One entry per series of the economy, bound to its saved record (made when missing).</summary>
    public void Initialize(Action? onInitialize)
    {
        serieInfoList.Clear();
        var save = ManagerSaveGame.instance;
        foreach (var row in ManagerData.instance?.seriesQuery?.series ?? [])
        {
            var record = save?.GetPersistentByID<Series_Persistent>(row.serie_id);
            if (record?.seriesDAO is null)
            {
                record = new Series_Persistent(row.serie_id);
                record.seriesDAO!._bestScore = -1f;
                save?.Add_PersistentData(record);
            }
            serieInfoList.Add(new SerieInfo { serieID = row.serie_id, serie = row, seriePersistentData = record.seriesDAO! });
        }
        _initialized = true;
        onInitialize?.Invoke();
    }

    public void Restart() { }
    public void ApplicationPause() { }
    public void ApplicationResume() { }

    public SerieInfo? GetSerieByID(int serieID) => serieInfoList.FirstOrDefault(s => s.serieID == serieID);

    public SerieInfo? GetCurrentSerieInfo() => GetSerieByID(currentSerie);

    /// <summary>The saved stars of every series (or the total a test set).</summary>
    public int GetTotalStars() => _totalOverride ?? serieInfoList.Sum(s => s.seriePersistentData.stars);

    /// <summary>Stand-in for a series result: sets the total and raises the change event.</summary>
    public void SetTotalStars(int stars)
    {
        _totalOverride = stars;
        TotalStarsChanged?.Invoke(0);
    }

    /// <summary>The first reward above the last one claimed, or none when all are claimed.</summary>
    public SerieStarReward? GetNextReward()
    {
        int claimed = Prefs.GetInt(RewardPreferenceKey, 0);
        return serieRewardsList.FirstOrDefault(r => r.starsRequired > claimed);
    }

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

    /// <summary>Whether the game has the scenes of this series' run (the series stages are still to come).</summary>
    public static bool HasStageScenes(int serieID, Series.SeriesTerrain terrain)
        => StageScenes(serieID, terrain) is { } s && SceneBuilt(s.main) && SceneBuilt(s.stage) && SceneBuilt(Scenes.LV_03Series);

    /// <summary>Whether a scene is built by the game (tests stand in their own scenes).</summary>
    public static Func<Scenes, bool> SceneBuilt = CoreScenes.IsBuilt;

    static ManagerSeries() => EngineContext.RegisterStaticReset(() => SceneBuilt = CoreScenes.IsBuilt);
}

/// <summary>One series: its number, its row and its saved progress.</summary>
public class SerieInfo
{
    public int serieID;
    public Series? serie;
    public Series_DAO seriePersistentData = new() { _bestScore = -1f };
}

/// <summary>Stand-in for the series result panel of the post-challenge pop-up.</summary>
public class SeriesPostChallenge : Behaviour
{
    public (bool success, int stars, float score)? shown;
    public void SetupPanel(bool success, int stars, float score) => shown = (success, stars, score);
}
