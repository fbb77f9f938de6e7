/*
 * Exercises the debug panel that makes a daily reward come due sooner by moving the stored last
 * claim back in time. Rig builds one reward, makes it the next one and returns its data object, so
 * a test can push a button on the panel and read the date straight from the data. The dates must
 * never drop below DateTime.MinValue, which plain DateTime subtraction would answer with an
 * exception. The remaining tests cover the on-screen rows and the shortened version text.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.DevTools;

/// <summary>The daily-reward panel's pushes of the next reward's last claim, and its version labels.</summary>
[Collection("Game")]
public sealed class DailyRewardsDebugTests
{
    /// <summary>
    /// Index 0 points at the only reward, so the panel's pushes land on the returned data object.
    /// The rewards manager is created before the panel.
    /// </summary>
    private static (DailyRewards_Debug panel, DailyRewardInfo_DAO dao) Rig(DateTime lastClaim)
    {
        var rewards = new GameObject("rewards").AddComponent<ManagerRewards>();
        var dao = new DailyRewardInfo_DAO { _lastClaimed = lastClaim, _dailyFirstTime = true };
        rewards.dailyRewardInfos = [new DailyRewardInfo { day = 1, persistentData = dao }];
        rewards.nextDailyRewardIndex = 0;
        var panel = new GameObject("panel").AddComponent<DailyRewards_Debug>();
        return (panel, dao);
    }

    /// <summary>
    /// On the first day only 01:00 exactly leads to the fixed 2019 date; 00:00 and 00:30 are held
    /// at the earliest date. Midnight on 2 January lands on that date by exact subtraction.
    /// </summary>
    public static TheoryData<DateTime, DateTime> SkipDays => new()
    {
        { new DateTime(2024, 3, 10, 12, 0, 0), new DateTime(2024, 3, 9, 12, 0, 0) },
        { new DateTime(1, 1, 1, 1, 0, 0), new DateTime(2019, 11, 6) }, // never claimed
        { new DateTime(1, 1, 1, 0, 0, 0), DateTime.MinValue }, // the earliest date: held there
        { new DateTime(1, 1, 1, 0, 30, 0), DateTime.MinValue },
        { new DateTime(1, 1, 2, 0, 0, 0), DateTime.MinValue },
    };

    [Theory]
    [MemberData(nameof(SkipDays))]
    public void A_skipped_day_moves_the_last_claim_a_day_back_and_never_past_the_earliest_date(DateTime last, DateTime after)
    {
        using var host = new HeadlessHost();
        var (panel, dao) = Rig(last);
        panel.SkipDay();
        Assert.Equal(after, dao.lastClaimed);
        // A skip must also clear startDaily and flag the data as dirty, not just change the date.
        Assert.False(dao.startDaily);
        Assert.True(dao.dirty);
    }

    [Fact]
    public void Four_six_hour_pushes_are_one_day_and_small_pushes_from_the_earliest_date_hold_there()
    {
        using var host = new HeadlessHost();
        var (panel, dao) = Rig(new DateTime(2024, 3, 10, 12, 0, 0));
        // Despite their names these pushes take time off the last claim: four times six hours
        // moves it from 10 March to 9 March at the same hour.
        for (int i = 0; i < 4; i++) panel.Add_6_Hours();
        Assert.Equal(new DateTime(2024, 3, 9, 12, 0, 0), dao.lastClaimed);
        panel.Add_1_Hours();
        panel.Add_15_minute();
        panel.Add_1_minute();
        // 12:00 less 1 hour, 15 minutes and 1 minute is 10:44.
        Assert.Equal(new DateTime(2024, 3, 9, 10, 44, 0), dao.lastClaimed);

        dao.lastClaimed = DateTime.MinValue;
        // Each push size is tried from the earliest date itself, where even one minute back would
        // be out of range.
        foreach (var push in new Action[] { panel.Add_6_Hours, panel.Add_1_Hours, panel.Add_15_minute, panel.Add_1_minute, panel.SkipDay })
        {
            push();
            Assert.Equal(DateTime.MinValue, dao.lastClaimed);
        }
    }

    [Fact]
    public void The_rows_refresh_while_shown_and_keep_their_text_otherwise()
    {
        using var host = new HeadlessHost();
        var (panel, dao) = Rig(new DateTime(2024, 3, 10, 12, 0, 0));
        var row = new DailyRewardInfo_Debug { Day = new GameObject("d").AddComponent<TextLabel>(), FirsTime = new GameObject("f").AddComponent<TextLabel>(), Status = new GameObject("s").AddComponent<TextLabel>() };
        panel.dailyRewardList = [row];
        host.Step();
        Assert.Equal("1", row.Day.Text);
        Assert.Equal("True", row.FirsTime.Text);
        // The data changes after the text is switched off, and the row must keep what the last
        // shown frame wrote.
        panel.ShowText = false;
        dao.startDaily = false;
        host.Step();
        Assert.Equal("True", row.FirsTime.Text);
    }

    /// <summary>
    /// Null and empty text both become a dash; 4.2.7 loses its third part, while beta-7 does not
    /// parse as a version and passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData("4.2.7", "4.2")]
    [InlineData("1.0", "1.0")]
    [InlineData("beta-7", "beta-7")]
    [InlineData(null, "-")]
    [InlineData("", "-")]
    public void A_version_shows_its_first_two_parts_and_a_text_that_is_not_a_version_as_it_is(string? version, string shown)
        => Assert.Equal(shown, DailyRewards_Debug.MajorMinor(version));
}
