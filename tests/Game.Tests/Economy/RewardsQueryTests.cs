/*
 * Builds RewardsQuery from retention rows and daily rows and checks the one list it makes of them.
 * Retention rows turn into distance or time rewards, and daily rows into days with two options
 * parsed from a type and a value. The two tables treat bad input differently: a retention row of
 * unknown type is dropped, while a day whose value does not parse keeps its place with an empty
 * option. GetIDs_Int follows the order of the list.
 */
namespace Zorq.Game.Tests.Economy;

/// <summary>The reward list: retention rewards first, then the daily days with their two options.</summary>
[Collection("Game")]
public sealed class RewardsQueryTests : EconomyTestBase
{
    /// <summary>
    /// The day number doubles as the saved identifier, so the identifiers expected for days below
    /// are simply their numbers.
    /// </summary>
    private static Daily_RewardIF Day(int day, string? t1, string? v1, string? t2 = null, string? v2 = null)
        => new() { day = day, reward_type_1 = t1, reward_value_1 = v1, reward_type_2 = t2, reward_value_2 = v2, save_reward_id = day };

    /// <summary>
    /// The type is matched by what it contains, as in "soft_currency" and "reward_car". A value of
    /// "-50" gives type None but leaves -50 in the currency, so code must look at the type before
    /// using the amount. An unknown type is passed over without an error, whatever its value.
    /// </summary>
    public static TheoryData<string?, string?, DailyReward_OptionType, int, CarID> Options => new()
    {
        { "car", "car_012", DailyReward_OptionType.Car, 0, CarID.car_012 },
        { "currency", "500", DailyReward_OptionType.Currency, 500, CarID.none },
        { "currency", "0", DailyReward_OptionType.None, 0, CarID.none },
        { "currency", "-50", DailyReward_OptionType.None, -50, CarID.none },
        { "", "500", DailyReward_OptionType.None, 0, CarID.none },
        { null, null, DailyReward_OptionType.None, 0, CarID.none },
        { "vip", "car_012", DailyReward_OptionType.None, 0, CarID.none },
        { "soft_currency", "250", DailyReward_OptionType.Currency, 250, CarID.none },
        { "reward_car", "car_000", DailyReward_OptionType.Car, 0, CarID.car_000 },
    };

    [Theory, MemberData(nameof(Options))]
    public void A_daily_option_is_currency_above_zero_else_a_car_when_given_else_empty(string? type, string? value,
        DailyReward_OptionType expectedType, int currency, CarID car)
    {
        var query = new RewardsQuery([], [Day(1, type, value)]);

        var option = Assert.IsType<DailyRewardInfo>(Assert.Single(query.rewardsInfo)).option1;
        Assert.Equal((expectedType, currency, car), (option.type, option.currency, option.carID));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// An empty value is an error once the type asks for currency, though an empty type is not. Car
    /// names need all three digits and the exact case.
    /// </summary>
    [Theory]
    [InlineData("currency", "five hundred")]
    [InlineData("currency", "")]
    [InlineData("car", "car_12")]
    [InlineData("car", "Car_012")]
    public void A_daily_value_that_does_not_parse_is_reported_and_gives_an_empty_option(string type, string value)
    {
        var query = new RewardsQuery([], [Day(1, "currency", "100"), Day(2, type, value)]);

        // The second day is still at index 1, so a bad value does not shift the days after it.
        var option = ((DailyRewardInfo)query.rewardsInfo[1]).option1;
        Assert.Equal(DailyReward_OptionType.None, option.type);
        Assert.Contains("\"daily_reward\" row 2: \"reward_value_1\"", Assert.Single(Errors));
    }

    [Fact]
    public void Both_options_and_the_day_come_from_the_row()
    {
        var query = new RewardsQuery([], [Day(5, "car", "car_014", "currency", "10000")]);

        var day = (DailyRewardInfo)query.rewardsInfo[0];
        Assert.Equal((RewardType.daily, 5, 5), (day.rewardType, day.rewardID, day.day));
        Assert.Equal(CarID.car_014, day.option1.carID);
        Assert.Equal((DailyReward_OptionType.Currency, 10000), (day.option2.type, day.option2.currency));
    }

    [Fact]
    public void Retention_rewards_come_first_then_the_days_and_a_daily_retention_row_adds_nothing()
    {
        // The "daily" row is a known type, so it is not reported, but the days come from their own
        // table and identifier 55 must not turn up.
        var retention = new[]
        {
            new MissionsIF { reward_type = "distance", condition_value = 10000, reward = 3000, save_reward_id = 101 },
            new MissionsIF { reward_type = "daily", condition_value = 1, reward = 1, save_reward_id = 55 },
            new MissionsIF { reward_type = "time", condition_value = 900, reward = 1500, save_reward_id = 100 },
        };
        var query = new RewardsQuery(retention, [Day(1, "currency", "100"), Day(2, "currency", "200")]);

        // Three retention rows and two days, less the daily retention row, make 4. An index into
        // the list is therefore not an index into the tables.
        Assert.Equal(4, query.GetRewardInfo().Length); // shorter than the two tables together
        // Identifiers keep table order, 101 before 100; they are not sorted.
        Assert.Equal([101, 100, 1, 2], query.GetIDs_Int());
        var distance = Assert.IsType<DistanceRewardInfo>(query.rewardsInfo[0]);
        // condition_value is read by type: a distance here, a time for the next reward.
        Assert.Equal((RewardType.distance, 3000, 10000f), (distance.rewardType, distance.reward, distance.totalDistance));
        var time = Assert.IsType<TimeRewardInfo>(query.rewardsInfo[1]);
        Assert.Equal((RewardType.time, 1500, 900f), (time.rewardType, time.reward, time.time));
        Assert.IsType<DailyRewardInfo>(query.rewardsInfo[2]);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("hourly")]
    [InlineData("Time")]
    [InlineData(null)]
    public void A_retention_row_of_an_unknown_type_is_reported_and_skipped(string? type)
    {
        // The bad row stands first, so the row after it has to survive and the message has to say
        // row 1.
        var query = new RewardsQuery([new MissionsIF { reward_type = type }, new MissionsIF { reward_type = "time", save_reward_id = 7 }], []);

        Assert.Equal([7], query.GetIDs_Int());
        Assert.Contains("\"retention_reward\" row 1", Assert.Single(Errors));
    }
}
