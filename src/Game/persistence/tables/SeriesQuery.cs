namespace Zorq.Game;

/// <summary>The series of the economy, one per "series_data" row.</summary>
public sealed class SeriesQuery
{
    public Series[] series;

    public SeriesQuery(SeriesIF[] rows)
    {
        var list = new List<Series>(rows.Length);
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (EconomyDiagnostics.TryBuild("series_data", i, "series", () => new Series(row), out var s)) list.Add(s);
        }
        series = list.ToArray();
    }

    /// <summary>The first series with that number, or null.</summary>
    public Series? GetChallenge(int challengeID)
    {
        foreach (var s in series) if (s.serie_id == challengeID) return s;
        return null;
    }

    public int[] GetIDs_Int() => series.Select(s => s.serie_id).ToArray();
}
