/*
 * Checks the daily, time and distance rewards against clocks that the tests control. Daily tests
 * go through the Daily helper, which owns an EconomyWorld, records claim announcements and moves
 * the local and the network clock together. Statuses are worked out in the per-second step, so a
 * test moves the clock, lets the step run and then reads the records. The time reward is driven by
 * raising elapsed seconds and the distance reward by setting the metres driven. Player data from
 * legacy preferences has to be stored before the world starts.
 */
namespace Zorq.Game.Tests.EconomyRules;

/// <summary>The daily cycle, the time reward and the distance reward.</summary>
[Collection("Game")]
public sealed class RewardsTests
{
    private static readonly DateTime Start = new(2026, 3, 10, 12, 0, 0);

    private sealed class Daily : IDisposable
    {
        public readonly EconomyWorld W;
        public DateTime Now;
        public readonly List<(int currency, CarID car)> Claims = new();

        public Daily(Action<EconomyWorld>? beforeStart = null, DateTime? now = null)
        {
            Now = now ?? Start;
            W = new EconomyWorld(networkTime: Now, beforeStart: w =>
            {
                // The lambda reads Now at each call, so a later change in At is seen at once. It
                // is set before the world starts, so the start already uses the test's time, and
                // beforeStart runs after it.
                RewardClock.LocalNow = () => Now;
                beforeStart?.Invoke(w);
            });
            ManagerRewards.OnDailyRewardClaim += OnClaim;
        }

        private void OnClaim(int currency, CarID car) => Claims.Add((currency, car));

        public ManagerRewards R => W.Rewards;
        /// <summary>
        /// Days are numbered from 1 in the tests and from 0 in the list, so Day(1) is index 0.
        /// </summary>
        public DailyRewardInfo Day(int n) => R.dailyRewardInfos[n - 1];
        public DailyRewardInfo_DAO Record(int n) => Day(n).Record!;

        /// <summary>The clock moves to <paramref name="time"/> and the per-second step runs.</summary>
        public void At(DateTime time)
        {
            Now = time;
            // Both clocks must be moved before the step is raised, because the step judges the
            // statuses by the time it finds.
            W.Clock.internetTimeUtiliy!.SetTimeFromInternet(time);
            TimeManager.RaiseElapsedTime(1);
        }

        public void Dispose()
        {
            // The event is static, so a handler left on it would go on recording claims from later
            // tests.
            ManagerRewards.OnDailyRewardClaim -= OnClaim;
            W.Dispose();
        }
    }

    [Fact]
    public void The_daily_cycle_gives_one_day_per_calendar_date_and_starts_again_after_the_last()
    {
        using var d = new Daily();
        Assert.True(d.R.IsDailyRewardReadyToBeClaimed());
        Assert.Equal(7, d.R.GetDaysBeforeBigReward());

        d.R.ClaimNextDailyReward();
        Assert.Equal(1000, d.W.Currency);
        Assert.Equal((1000, UIBonification.BonificationTrigger.Daily_Reward), (d.W.Bonification.currencyGain, d.W.Bonification.lastTrigger));
        Assert.Equal(DailyRewardStatus.AlreadyClaimed, d.Record(1).dailyRewardStatus);
        Assert.True(d.Record(2).currentDailyReward);

        // Later the same day: day 2 waits.
        d.At(Start.AddHours(11.9));
        // Start is noon, so 11.9 hours later is 23:54 on the same date.
        Assert.Equal(DailyRewardStatus.Blocked, d.Record(2).dailyRewardStatus);
        Assert.False(d.R.IsDailyRewardReadyToBeClaimed());
        // Claiming a blocked day directly must be refused as well, so the currency stays at 1000.
        d.Day(2).Claim(false);
        Assert.Equal(1000, d.W.Currency);

        int expected = 1000;
        for (int day = 2; day <= 7; day++)
        {
            // One minute past midnight on the next date is enough. Day 2 is claimed about twelve
            // hours after day 1, so a wait of 24 hours would fail here.
            d.At(Start.Date.AddDays(day - 1).AddMinutes(1));
            Assert.True(d.R.IsDailyRewardReadyToBeClaimed());
            Assert.Equal(day - 1, d.R.nextDailyRewardIndex);
            d.R.ClaimNextDailyReward();
            // Day 5 adds nothing because it gives a car. The running total is 2500, 4500, 7500,
            // 7500, 11500 and finally 19000.
            expected += day switch { 2 => 1500, 3 => 2000, 4 => 3000, 5 => 0, 6 => 4000, _ => 7500 };
            Assert.Equal(expected, d.W.Currency);
        }
        // Day 5 gave its car: ready to claim and shown in the garage.
        Assert.True(d.W.CarRecord(CarID.car_014).readyToClaim);
        Assert.Equal(CarInfo_DAO.UnlockReason.DailyReward, d.W.CarRecord(CarID.car_014).unlockReason);
        Assert.Equal(CarID.car_014, d.W.Garage.callback_carID);
        Assert.Contains("car_unlocked car_014 daily_reward", d.W.CarUnlockedEvents);
        Assert.Equal([(1000, CarID.none), (1500, CarID.none), (2000, CarID.none), (3000, CarID.none), (0, CarID.car_014), (4000, CarID.none), (7500, CarID.none)], d.Claims);

        // The cycle starts again: day 1 is current and waits for the next date.
        Assert.Equal(0, d.R.nextDailyRewardIndex);
        Assert.Equal(0, d.R.GetCurrentDay());
        Assert.Equal(7, d.R.GetDaysBeforeBigReward());
        Assert.True(d.Record(1).currentDailyReward);
        // Day 7 was claimed at 00:01 on this same date, so 23:00 is still too early. Midnight
        // exactly, in the next call, already counts as the new date.
        d.At(Start.Date.AddDays(6).AddHours(23));
        Assert.False(d.R.IsDailyRewardReadyToBeClaimed());
        d.At(Start.Date.AddDays(7));
        Assert.True(d.R.IsDailyRewardReadyToBeClaimed());
    }

    /// <summary>
    /// The claim is made at noon, so the first two cases lie 11 and 12 hours later, on either side
    /// of midnight. The last two fail if just the day of the year, or the day and month, are
    /// compared.
    /// </summary>
    public static TheoryData<DateTime, DailyRewardStatus> DateCases => new()
    {
        { Start.AddHours(11), DailyRewardStatus.Blocked },
        { Start.Date.AddDays(1), DailyRewardStatus.ReadyToClaim },
        { Start.AddYears(1), DailyRewardStatus.ReadyToClaim },   // the same day of the year, a year later
        { new DateTime(2027, 3, 10, 8, 0, 0), DailyRewardStatus.ReadyToClaim },
    };

    [Theory]
    [MemberData(nameof(DateCases))]
    public void A_day_waits_only_while_the_calendar_date_of_the_last_claim_lasts(DateTime now, DailyRewardStatus expected)
    {
        using var d = new Daily();
        d.R.ClaimNextDailyReward();
        d.At(now);
        Assert.Equal(expected, d.Record(2).dailyRewardStatus);
    }

    [Fact]
    public void A_doubled_claim_gives_twice_the_amount_and_announces_the_single_one()
    {
        using var d = new Daily();
        // The flag doubles the payment to 2 * 1000, while the announcement still carries the
        // single 1000.
        d.Day(1).Claim(true);
        Assert.Equal(2000, d.W.Currency);
        Assert.Equal([(1000, CarID.none)], d.Claims);
        Assert.Contains("retention_claim daily 1 rewarded", d.W.Analytics.firedEvents);
        Assert.Contains(d.W.Analytics.firedEvents, e => e.StartsWith("pop_up_clicked daily_reward ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_car_day_whose_car_the_player_has_gives_its_second_option()
    {
        using var d = new Daily();
        Assert.False(d.R.IsCarRewardAlreadyUnlocked());
        d.W.CarRecord(CarID.car_014).owned = true;
        Assert.True(d.R.IsCarRewardAlreadyUnlocked());
        // The choice between car and currency is made in this call, so it has to come after the
        // car is marked as owned.
        d.Day(5).InitializeCurrentRewardPrice();
        Assert.Equal(DailyReward_OptionType.Currency, d.Day(5).currentRewardPrice!.type);
        Assert.Equal(10000, d.Day(5).currentRewardPrice!.currency);
    }

    [Fact]
    public void Without_network_time_no_daily_status_changes()
    {
        using var d = new Daily();
        d.R.ClaimNextDailyReward();
        d.W.Clock.internetTimeUtiliy!.SetTimeFromInternet(null);
        // A whole day of elapsed seconds is raised, yet day 2 stays blocked: without network time
        // the step leaves the statuses alone.
        TimeManager.RaiseElapsedTime(86400);
        Assert.Equal(DailyRewardStatus.Blocked, d.Record(2).dailyRewardStatus);
    }

    /// <summary>
    /// Returns the action that Daily runs before the world starts, so the stored last day and claim
    /// time are there when the rewards are set up. The time is stored as ticks.
    /// </summary>
    private static Action<EconomyWorld> Legacy(int lastDay, DateTime claimed) => _ =>
    {
        ZORQ_LegacyPrefs.SetInt("keyDailyRewardDay", lastDay, true);
        ZORQ_LegacyPrefs.SetLong("keyLastDailyRewardClaimed", claimed.Ticks, true);
    };

    [Fact]
    public void A_legacy_player_continues_the_cycle_on_the_day_after_the_last_claim()
    {
        using var d = new Daily(Legacy(3, Start.AddHours(-2)));
        for (int n = 1; n <= 3; n++) Assert.Equal(DailyRewardStatus.AlreadyClaimed, d.Record(n).dailyRewardStatus);
        Assert.True(d.Record(4).currentDailyReward);
        d.At(Start.AddHours(1));
        // The legacy claim was made two hours before Start, on the same date, so day 4 is current
        // but has to wait for midnight like any other day.
        Assert.Equal(DailyRewardStatus.Blocked, d.Record(4).dailyRewardStatus);
        d.At(Start.Date.AddDays(1));
        Assert.True(d.Day(4).CanBeClaimed());
        Assert.Equal(3, d.R.nextDailyRewardIndex);
    }

    /// <summary>
    /// Covers the last day itself and a number beyond it. Both mean a finished cycle, so day 1
    /// becomes current, and it still waits for the next date.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(9)]
    public void A_legacy_player_who_claimed_the_last_day_starts_the_next_cycle(int lastDay)
    {
        using var d = new Daily(Legacy(lastDay, Start.AddHours(-2)));
        Assert.True(d.Record(1).currentDailyReward);
        // Range(2, 6) gives days 2 to 7, so day 1 is the single current day.
        Assert.All(Enumerable.Range(2, 6), n => Assert.False(d.Record(n).currentDailyReward));
        d.At(Start.AddHours(1));
        Assert.False(d.R.IsDailyRewardReadyToBeClaimed());
        d.At(Start.Date.AddDays(1));
        Assert.True(d.R.IsDailyRewardReadyToBeClaimed());
        d.R.ClaimNextDailyReward();
        Assert.Equal(1000, d.W.Currency);
    }

    // ---- time and distance rewards -----------------------------------------------------------------------

    [Fact]
    public void The_time_reward_counts_network_seconds_and_restarts_when_claimed()
    {
        using var w = new EconomyWorld(networkTime: Start);
        var reward = w.Rewards.timeRewardInfo!;
        Assert.Equal(900f, reward.Record!.timeLeft);

        w.Clock.internetTimeUtiliy!.SetTimeFromInternet(null);
        // The full 900 seconds pass without network time and none of them count.
        TimeManager.RaiseElapsedTime(900);
        Assert.Equal(900f, reward.Record.timeLeft);

        w.Clock.internetTimeUtiliy.SetTimeFromInternet(Start);
        TimeManager.RaiseElapsedTime(899);
        Assert.False(reward.Record.readyToClaim);
        // One second was left after 899, so 5 more overshoot by 4; the time left stops at 0 and
        // does not go negative.
        TimeManager.RaiseElapsedTime(5);
        Assert.True(reward.Record.readyToClaim);
        Assert.Equal(0f, reward.Record.timeLeft);

        w.Clock.internetTimeUtiliy.SetTimeFromInternet(null); // a claim offline still pays
        reward.Claim(false);
        Assert.Equal(1500, w.Currency);
        Assert.False(reward.Record.readyToClaim);
        Assert.Equal(900f, reward.Record.timeLeft);
        Assert.Contains("retention_claim hourly", w.Analytics.firedEvents);
    }

    [Fact]
    public void The_distance_reward_keeps_no_extra_metres_and_restarts_at_its_full_distance()
    {
        using var w = new EconomyWorld();
        var reward = w.Rewards.distanceRewardInfo!;
        w.PlayerRecord.totalMetersDriven = 9800;
        Assert.Equal(200f, reward.Record!.distanceLeft, 3);
        // Setting the total is enough to update the reward. Of the 10000 m, 200 were left at 9800;
        // the 100 m beyond the goal leave 0, and after the claim they are not taken off the next
        // distance.
        w.PlayerRecord.totalMetersDriven = 10100;
        Assert.True(reward.Record.readyToClaim);
        Assert.Equal(0f, reward.Record.distanceLeft);

        reward.Claim(false);
        Assert.Equal(3000, w.Currency);
        Assert.Equal(10000f, reward.Record.distanceLeft);
        Assert.Equal(10f, w.Rewards.GetDistanceFormatted(), 3);
        w.PlayerRecord.units = UnitSystem.Imperial;
        // The same 10000 m read as 10 in kilometres and 6.21371 in miles.
        Assert.Equal(6.21371f, w.Rewards.GetDistanceFormatted(), 3);
        Assert.Contains("retention_claim km", w.Analytics.firedEvents);
    }

    [Fact]
    public void A_daily_claim_made_while_paused_is_announced_after_the_resume()
    {
        using var d = new Daily();
        d.R.ApplicationPause();
        d.R.ClaimNextDailyReward();
        d.W.Host.Step(2);
        // Two frames pass without an announcement, so it is held back by the pause and not just by
        // a frame's delay. One frame after the resume it arrives, once.
        Assert.Empty(d.Claims);
        d.R.ApplicationResume();
        d.W.Host.Step(1);
        Assert.Equal([(1000, CarID.none)], d.Claims);
    }
}
