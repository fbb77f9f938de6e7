/*
 * Copies one series row into typed fields, turning the terrain and challenge texts into enum
 * members and taking the star thresholds over without checking their order.
 */
namespace Zorq.Game;

/// <summary>Stand-in for the series record; replaced by the series catalogue's own class at merge.</summary>
public class Series
{
    public enum SeriesTerrain { FOREST = 0, MOUNTAIN = 1, DESERT = 2 }
    public enum SeriesChallenge { TRIAL = 0, TRANSPORTER = 1 }

    public int serie_id;
    public SeriesTerrain terrainType;
    public SeriesChallenge challengeType;
    public float three_starsTime;
    public float two_starsTime;
    public float one_starsTime;
    public int reward;

    public Series(SeriesIF row)
    {
        serie_id = row.serie_id;
        // Parsing is case-sensitive and throws on missing or unknown text, but accepts digits: "1"
        // gives MOUNTAIN.
        terrainType = Enum.Parse<SeriesTerrain>(row.terrainType ?? "");
        challengeType = Enum.Parse<SeriesChallenge>(row.challengeType ?? "");
        three_starsTime = row.three_starsTime;
        two_starsTime = row.two_starsTime;
        one_starsTime = row.one_starsTime;
        reward = row.reward;
    }
}
