/*
 * Drives the series screen through the states that stars and claims put it in, and checks what a
 * claim or a start changes outside it. World builds a menu with a fixed reward list, hands out
 * stars and may store an earlier claim; Open then shows the screen, so the data must be ready
 * before it. The next reward is the first one beyond the star count kept in Prefs under
 * RewardPreferenceKey, and ClaimReward moves that count on.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Menu;

/// <summary>The series screen: the star total, the next reward and its claim, and a series' start.</summary>
[Collection("Game")]
public sealed class SeriesScreenTests
{
    /// <summary>
    /// The meaning of value goes with the type: credits for currency, the number of a CarID for a
    /// car, and nothing for the free mode, which leaves it at 0.
    /// </summary>
    private static ManagerSeries.SerieStarReward Reward(int stars, ManagerSeries.SerieRewardType type, int value = 0)
        => new() { starsRequired = stars, rewardType = type, rewardIdOrAmount = value };

    /// <summary>The menu with the series bound to their records, the rewards at 5 (1000 credits), 10 (car_013) and 20 (free mode), and <paramref name="stars"/> earned.</summary>
    private static MenuWorld World(int stars, int claimed = 0, string? dataDir = null)
    {
        var m = new MenuWorld(dataDir: dataDir);
        var series = m.W.Series;
        series.Initialize(null);
        series.serieRewardsList = [Reward(5, ManagerSeries.SerieRewardType.currency, 1000), Reward(10, ManagerSeries.SerieRewardType.car, (int)CarID.car_013), Reward(20, ManagerSeries.SerieRewardType.freeMode)];
        for (int i = 0; i < series.serieInfoList.Count && stars > 0; i++)
        {
            // Stars are handed out from the front of the list, at most three to a series: 12 gives
            // 3, 3, 3, 3 and 21 fills seven. A series with stars is also marked completed.
            int k = Math.Min(3, stars);
            series.serieInfoList[i].seriePersistentData.stars = k;
            series.serieInfoList[i].seriePersistentData.completed = true;
            stars -= k;
        }
        // The stored number is the star count of the last claimed reward, not its position: 5
        // means the first is taken and 10 is next. With 0 the key is left unwritten.
        if (claimed > 0) Prefs.SetInt(ManagerSeries.RewardPreferenceKey, claimed);
        return m;
    }

    private static UISeriesScreen Open(MenuWorld m) => m.Show<UISeriesScreen>();

    [Fact]
    public void A_new_player_sees_the_first_time_hints_and_a_total_of_nothing_in_the_players_words()
    {
        using var m = World(0);
        var screen = Open(m);
        Assert.True(screen.firstFade!.ActiveSelf && screen.fstLevel!.ActiveSelf);
        Assert.Equal(string.Format(UIText.Localized(UISeriesScreen.TotalStarsKey), 0), screen.lbTotalStars!.Text);
        Assert.DoesNotContain("总计", screen.lbTotalStars.Text);
        Assert.Equal("0/5", screen.lbNextRewardStars!.Text);
        Assert.True(screen.claimNot!.ActiveSelf);
        Assert.False(screen.claimAvailable!.ActiveSelf);
        var entries = screen.GetComponentsInChildren<UISeriesItem>(true);
        Assert.Equal(15, entries.Length);
        Assert.False(entries[0].isLocked);
        Assert.All(entries.Skip(1), e => Assert.True(e.isLocked));
        Assert.Equal(["TRIAL 1", "TRANSPORTER 2", "TRIAL 7", "TRIAL 15"], new[] { 0, 1, 6, 14 }.Select(i => entries[i].lbTitle!.Text));
        Assert.Contains("series_enter_menu", m.Events);
    }

    [Fact]
    public void With_12_stars_past_the_first_reward_the_car_can_be_claimed_then_the_free_mode_waits_at_12_of_20()
    {
        using var m = World(12, claimed: 5);
        var screen = Open(m);
        Assert.Equal("12/10", screen.lbNextRewardStars!.Text);
        Assert.True(screen.carReward!.ActiveSelf && !screen.currencyReward!.ActiveSelf);
        Assert.True(screen.claimAvailable!.ActiveSelf);
        var stars = screen.GetComponentsInChildren<UISeriesItem>(true);
        Assert.Equal([3, 3, 3, 3, 0], stars.Take(5).Select(e => e.earnedStars));
        Assert.False(stars[4].isLocked);

        screen.ClaimReward();
        Assert.True(m.W.CarRecord(CarID.car_013).readyToClaim);
        Assert.Equal(10, Prefs.GetInt(ManagerSeries.RewardPreferenceKey));
        Assert.True(m.Host.StepUntil(() => m.Nav.currentScreen is UIGarage && m.Nav.IsInputEnabled(), 300));
        Assert.Equal(CarID.car_013, m.Garage.currentSelectedCar!.carID);
        // The claim stored 10, so the series screen, though no longer the current one, already
        // shows the next reward, and 12 stars fall short of 20.
        Assert.Equal("12/20", screen.lbNextRewardStars.Text);
        Assert.True(screen.freeModeReward!.ActiveSelf);
        Assert.False(screen.claimAvailable.ActiveSelf);
        Assert.True(screen.backButtonAllowed);
        Assert.False(screen.fadeClaim!.ActiveSelf);
        screen.ClaimReward(); // too few stars: nothing
        Assert.Equal(10, Prefs.GetInt(ManagerSeries.RewardPreferenceKey));
    }

    [Fact]
    public void The_free_mode_reward_covers_the_screen_until_it_is_claimed_and_then_home_shows_it_unlocked()
    {
        using var m = World(21, claimed: 10);
        var screen = Open(m);
        Assert.True(screen.fadeClaim!.ActiveSelf);
        Assert.False(screen.backButtonAllowed);
        // Back is refused while backButtonAllowed is false; the 30 steps give a wrongly started
        // change of screen time to show.
        m.PressBack();
        m.Host.Step(30);
        Assert.IsType<UISeriesScreen>(m.Nav.currentScreen);
        screen.ClaimReward();
        Assert.True(m.W.PlayerRecord.freeModeUnlocked);
        Assert.True(m.Host.StepUntil(() => m.Nav.currentScreen is UIMainMenu && m.Nav.IsInputEnabled(), 300));
        var home = m.Nav.GetScreen<UIMainMenu>()!;
        Assert.True(home.freeModeUnlocked!.ActiveSelf);
        Assert.False(home.backButtonAllowed);
        // 20 is the last reward in the list, so once it is claimed the reward part gives way to
        // the all-completed one.
        Assert.True(screen.allCompleted!.ActiveSelf && !screen.rewardBody!.ActiveSelf);
    }

    [Fact]
    public void A_claimed_currency_reward_and_its_claim_are_both_on_the_disk_at_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zorq-series-" + Guid.NewGuid().ToString("N"));
        var stopped = dir + "-stopped";
        try
        {
            using (var m = World(6, dataDir: dir))
            {
                m.W.Currency = 400;
                // Puts the 400 on the disk before the claim, so the 1400 found later has to
                // include the claim's own write: 400 + 1000.
                m.W.Save.WriteDirtyRecordsNow();
                var screen = Open(m);
                screen.ClaimReward();
                Assert.Equal(1400, m.W.Currency);
                // the game stops right after the claim: what is on the disk now is what the next start finds
                CopyDirectory(dir, stopped);
            }
            // A second world reads the copy, which was taken before the first was disposed, so a
            // save made on disposal can't help. Both values must be there: credits without the
            // stored 5 would let the reward be claimed twice.
            using var again = new EconomyRules.EconomyWorld(dataDir: stopped);
            Assert.Equal(1400, again.Currency);
            Assert.Equal(5, Prefs.GetInt(ManagerSeries.RewardPreferenceKey));
        }
        finally
        {
            foreach (var d in new[] { dir, stopped })
                try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), true);
    }

    [Fact]
    public void A_series_starts_once_however_often_it_is_pressed_a_locked_one_not_at_all_and_one_without_its_scenes_says_so()
    {
        using var m = World(0);
        var screen = Open(m);
        var entries = screen.GetComponentsInChildren<UISeriesItem>(true);
        int requests = 0;
        // A start is counted by the failed interstitial request it causes; a refused press causes
        // none, so the count stays as it was.
        ManagerAds.OnInterstitialRequestFailed += _ => requests++;

        entries[6].LoadLevel(); // series 7 is locked
        Assert.Equal(0, requests);

        entries[0].LoadLevel(); // its stage scenes are not in the game yet
        Assert.Equal(0, requests);
        Assert.True(m.Host.StepUntil(() => m.Nav.currentPopUp is UIToastMessage, 60));
        Assert.Equal(UISeriesItem.UnavailableKey, ((UIToastMessage)m.Nav.currentPopUp!).lbMessage!.Text);

        ManagerSeries.SceneBuilt = _ => true;
        entries[0].LoadLevel();
        entries[0].LoadLevel();
        // The lock is taken off by hand so that only the start already under way can refuse this
        // press. The three presses then give one request, and the first series stays the current
        // one.
        entries[4].isLocked = false;
        entries[4].LoadLevel();
        Assert.Equal(1, requests);
        Assert.Equal(1, m.W.Series.currentSerie);
        Assert.Equal(1, m.W.Series.lastSerie);
    }

    /// <summary>
    /// The terrain picks the main scene, and terrain and number together pick the stage: 7 on
    /// MOUNTAIN gives LA_02_SceneSerieMountain with LA_MON_Serie_7.
    /// </summary>
    [Theory]
    [InlineData(7, Series.SeriesTerrain.MOUNTAIN, Scenes.LA_02_SceneSerieMountain, Scenes.LA_MON_Serie_7)]
    [InlineData(1, Series.SeriesTerrain.FOREST, Scenes.LA_02_SceneSerieForest, Scenes.LA_FOR_Serie_1)]
    [InlineData(15, Series.SeriesTerrain.DESERT, Scenes.LA_02_SceneSerieDesert, Scenes.LA_DES_Serie_15)]
    public void A_series_runs_on_its_terrain_with_its_stage_scene(int id, Series.SeriesTerrain terrain, Scenes main, Scenes stage)
        => Assert.Equal((main, stage), ManagerSeries.StageScenes(id, terrain));

    [Fact]
    public void A_series_number_without_a_stage_scene_has_none()
    {
        Assert.Null(ManagerSeries.StageScenes(6, Series.SeriesTerrain.FOREST)); // no LA_FOR_Serie_6
        // 9 is none of the terrains used above; the answer has to be null here too, not an
        // exception.
        Assert.Null(ManagerSeries.StageScenes(3, (Series.SeriesTerrain)9));
    }
}
