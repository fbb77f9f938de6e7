namespace Zorq.Game.Content;

/// <summary>The series' content: the catalogue's fifteen series and its star rewards.</summary>
internal static class SeriesContent
{
    public const int SeriesCount = 15;

    /// <summary>The stars each reward waits for, and the currency it gives.</summary>
    public static readonly (int stars, int currency)[] StarRewards =
        [(3, 1000), (9, 2500), (15, 4000), (24, 6000), (36, 8000), (45, 12000)];

    public static void Catalogue(ManagerSeries manager)
    {
        for (int i = 1; i <= SeriesCount; i++) manager.serieInfoList.Add(new SerieInfo { serieID = i });
        foreach (var (stars, currency) in StarRewards)
            manager.serieRewardsList.Add(new ManagerSeries.SerieStarReward
            {
                starsRequired = stars, rewardType = ManagerSeries.SerieStarReward.starRewardType.currency, rewardIdOrAmount = currency,
            });
        manager.starsForMountain = 15;
        manager.starsForDesert = 30;
    }
}
