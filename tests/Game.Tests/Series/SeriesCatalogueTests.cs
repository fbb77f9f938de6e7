/*
 * Starts ManagerSeries on the shipped catalogue and checks the link between each series, its row
 * and its saved record, then the star total and the next star reward. A persistence world supplies
 * the player and the save files; the constructor fills the catalogue, and Started runs the
 * initialisation most tests begin with. The pause test calls Initialize itself because its
 * callback must be held back.
 */
using Zorq.Engine;
using Zorq.Game.Content;
using Zorq.Game.Tests.Persistence;

namespace Zorq.Game.Tests.SeriesRuns;

/// <summary>The series catalogue: the shipped series with their rows and records, the stars, the next star reward.</summary>
[Collection("Game")]
public sealed class SeriesCatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every case gets its own world and
    /// Dispose closes it.
    /// </summary>
    private readonly PersistenceWorld _w = new PersistenceWorld(withNeighbours: false).StartPlayer();
    private readonly ManagerSeries _series;

    public SeriesCatalogueTests()
    {
        _series = _w.Child<ManagerSeries>("ManagerSeries");
        SeriesContent.Catalogue(_series);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Fills the records by running Initialize; when the manager is not paused, the callback comes
    /// before Initialize returns, so no frame is stepped.
    /// </summary>
    private ManagerSeries Started()
    {
        Assert.True(_series.CanInitialize());
        bool called = false;
        _series.Initialize(() => called = true);
        Assert.True(called && _series.initialized);
        return _series;
    }

    [Fact]
    public void Every_shipped_series_has_its_row_and_a_fresh_record_and_no_stars()
    {
        var series = Started();

        Assert.Equal(Enumerable.Range(1, 15), series.serieInfoList.Select(s => s.serieID));
        foreach (var s in series.serieInfoList)
        {
            Assert.NotNull(s.serie);
            Assert.Equal(s.serieID, s.serie!.serie_id);
            // A fresh record has a best score of -1, which keeps "not yet run" apart from a real
            // result of 0.
            Assert.Equal((0, -1f, false), (s.seriePersistentData!.stars, s.seriePersistentData.bestScore, s.seriePersistentData.completed));
            // The series and the save hold the same record object, so a change made through the
            // series is the one that gets saved.
            Assert.Same(s.seriePersistentData, _w.Save.GetPersistentByID<Series_Persistent>(s.serieID)!.seriesDAO);
        }
        Assert.Equal(0, series.GetTotalStars());
        Assert.Equal(0, series.GetIndexFromNextToComplete());
        Assert.Null(series.GetSerieByID(16));
        Assert.Null(series.GetCurrentSerieInfo());
    }

    /// <summary>
    /// The claimed figure alone decides: with 20 stars and 9 claimed the answer is 15, and with
    /// none of either it is 3. From 45 claimed upwards there is no next reward.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3)]
    [InlineData(2, 0, 3)]
    [InlineData(3, 3, 9)]
    [InlineData(20, 9, 15)]
    [InlineData(44, 36, 45)]
    [InlineData(45, 45, null)]
    [InlineData(45, 100, null)]
    public void The_next_reward_is_the_first_above_the_last_claimed_whatever_the_stars(int stars, int claimed, int? next)
    {
        var series = Started();
        series.SetTotalStars(stars);
        // With 0 claimed the preference stays unset, so those rows also cover a player who has no
        // stored value.
        if (claimed > 0) Prefs.SetInt(ManagerSeries.RewardPrefKey, claimed);

        var reward = series.GetNextReward();

        Assert.Equal(next, reward?.starsRequired);
        Assert.Equal(stars, series.GetTotalStars());
        if (reward != null) Assert.Equal(ManagerSeries.SerieStarReward.starRewardType.currency, reward.rewardType);
    }

    [Fact]
    public void A_stored_best_raises_the_total_with_zero_also_when_the_stars_stay_and_is_saved()
    {
        var series = Started();
        var heard = new List<int>();
        series.TotalStarsChanged += heard.Add;
        var s4 = series.GetSerieByID(4)!;

        s4.SetBestScore(7f, 2);
        s4.SetBestScore(8f, 2);
        s4.SetCompleted();

        // Three calls give two events, both carrying 0 although the total is 2, so a listener has
        // to ask GetTotalStars for the real number.
        Assert.Equal([0, 0], heard);
        Assert.Equal(2, series.GetTotalStars());
        Assert.Equal((8f, 2, true), (s4.seriePersistentData!.bestScore, s4.seriePersistentData.stars, s4.seriePersistentData.completed));
        Assert.Equal(0, series.GetIndexFromNextToComplete());
        // Series 3 is left as the only open one; the index counts from zero in the list, hence 2.
        foreach (var s in series.serieInfoList.Where(s => s.serieID != 3)) s.SetCompleted();
        Assert.Equal(2, series.GetIndexFromNextToComplete());
        // The record file must appear within these 0.3 seconds of frames, with no explicit save
        // call.
        _w.Host.StepSeconds(0.3);
        Assert.Contains("Series_DAO_4.txt", _w.RecordFiles());
    }

    [Fact]
    public void A_start_while_paused_holds_its_callback_for_the_first_frame_after_it_comes_back()
    {
        _series.ApplicationPause();
        bool called = false;
        _series.Initialize(() => called = true);
        _w.Host.Step(2);
        // Frames pass, but a paused manager keeps its callback.
        Assert.False(called);

        _series.ApplicationResume();
        _w.Host.Step();

        Assert.True(called);
    }
}
