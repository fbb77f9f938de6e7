using Zorq.Engine;

namespace Zorq.Game;

/// <summary>Stand-in for the series manager: the total of stars and its change event.</summary>
public class ManagerSeries : PLTX.Singleton<ManagerSeries>
{
    private int totalStars;

    /// <summary>The series being played (-1: none).</summary>
    public int currentSerie = -1;
    public List<SerieInfo> serieInfoList = new();

    public SerieInfo? GetSerieByID(int serieID) => serieInfoList.FirstOrDefault(s => s.serieID == serieID);

    /// <summary>Raised with 0 when a series' stars or best score are set.</summary>
    public event Action<int>? TotalStarsChanged;

    public int GetTotalStars() => totalStars;

    /// <summary>Stand-in for a series result: sets the total and raises the change event.</summary>
    public void SetTotalStars(int stars)
    {
        totalStars = stars;
        TotalStarsChanged?.Invoke(0);
    }
}

/// <summary>Stand-in for one series of the catalogue: its number and saved progress.</summary>
public class SerieInfo
{
    public int serieID;
    public Series_DAO seriePersistentData = new() { _bestScore = -1f };
}

/// <summary>Stand-in for the series result panel of the post-challenge pop-up.</summary>
public class SeriesPostChallenge : Behaviour
{
    public (bool success, int stars, float score)? shown;
    public void SetupPanel(bool success, int stars, float score) => shown = (success, stars, score);
}
