namespace Zorq.Game;

/// <summary>One row of the economy table "series_data": a series' terrain, kind, star thresholds and reward.</summary>
public class Series
{
    public enum SeriesTerrain { FOREST = 0, MOUNTAIN = 1, DESERT = 2 }
    public enum SeriesChallenge { TRIAL = 0, TRANSPORTER = 1 }

    public int serie_id;
    public SeriesTerrain terrainType;
    public SeriesChallenge challengeType;
    /// <summary>Times in seconds for a trial (the shortest first), cargo counts for a transport stage (the largest first).</summary>
    public float three_starsTime;
    public float two_starsTime;
    public float one_starsTime;
    public int reward;

    /// <summary>The row; terrain and kind must be member names exactly (no other case, no numbers), else it throws.</summary>
    public Series(SeriesIF row)
    {
        serie_id = row.serie_id;
        terrainType = Member<SeriesTerrain>(row.terrainType, "terrainType");
        challengeType = Member<SeriesChallenge>(row.challengeType, "challengeType");
        three_starsTime = row.three_starsTime;
        two_starsTime = row.two_starsTime;
        one_starsTime = row.one_starsTime;
        reward = row.reward;
    }

    private static T Member<T>(string? text, string field) where T : struct, Enum
        => EconomyText.TryParseName<T>(text, out var value) ? value
            : throw new FormatException($"{field} \"{text}\" is not one of {string.Join(", ", Enum.GetNames<T>())}");
}
