namespace Zorq.Game.Tests;

internal static class SeriesStars
{
    /// <summary>Gives the catalogue a total of <paramref name="stars"/>: one series (added when the list has none) holds them as its best, and the total's listeners hear of it.</summary>
    public static void SetTotalStars(this ManagerSeries series, int stars)
    {
        foreach (var s in series.serieInfoList)
            if (s.seriePersistentData != null) s.seriePersistentData._stars = 0;
        var first = series.serieInfoList.FirstOrDefault();
        if (first is null)
        {
            first = new SerieInfo { serieID = 1 };
            series.serieInfoList.Add(first);
        }
        first.seriePersistentData ??= new Series_DAO { serieID = first.serieID, _bestScore = -1f };
        first.SetBestScore(30f, stars);
    }
}
