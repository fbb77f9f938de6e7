using System.Globalization;

namespace Zorq.Game;

/// <summary>
/// The rewards of the economy: the time and distance rewards of "retention_reward" first, then the days of
/// "daily_reward", each group in table order.
/// </summary>
public sealed class RewardsQuery
{
    private readonly MissionsIF[] retentionRows;
    private readonly Daily_RewardIF[] dailyRows;

    public RewardsInfo[] rewardsInfo;

    public RewardsQuery(MissionsIF[] retentionReward, Daily_RewardIF[] dailyReward)
    {
        retentionRows = retentionReward;
        dailyRows = dailyReward;

        var list = new List<RewardsInfo>(retentionReward.Length + dailyReward.Length);
        for (int i = 0; i < retentionReward.Length; i++)
        {
            var row = retentionReward[i];
            if (!EconomyText.TryParseName(row.reward_type, out RewardType type))
            {
                EconomyDiagnostics.RowError("retention_reward", i, $"\"reward_type\" is \"{row.reward_type}\", which is not time or distance; the row is skipped.");
                continue;
            }
            switch (type)
            {
                case RewardType.time:
                    list.Add(new TimeRewardInfo { rewardType = type, rewardID = row.save_reward_id, reward = row.reward, time = row.condition_value });
                    break;
                case RewardType.distance:
                    list.Add(new DistanceRewardInfo { rewardType = type, rewardID = row.save_reward_id, reward = row.reward, totalDistance = row.condition_value });
                    break;
                // A daily row here gives no reward: the days come from their own table.
            }
        }

        for (int i = 0; i < dailyReward.Length; i++)
        {
            var row = dailyReward[i];
            list.Add(new DailyRewardInfo
            {
                rewardType = RewardType.daily,
                rewardID = row.save_reward_id,
                day = row.day,
                option1 = BuildOption(i, "reward_type_1", row.reward_type_1, "reward_value_1", row.reward_value_1),
                option2 = BuildOption(i, "reward_type_2", row.reward_type_2, "reward_value_2", row.reward_value_2),
            });
        }
        rewardsInfo = list.ToArray();
    }

    /// <summary>
    /// A daily option: an amount for a type containing "currency", a car for a type containing "car". The option
    /// is a currency option when the amount is above 0, else a car option when a car was given, else empty.
    /// </summary>
    internal static DaylyReward_Option BuildOption(int index, string typeKey, string? type, string valueKey, string? value)
    {
        int amount = 0;
        var car = CarID.none;
        if (type != null && type.Contains("currency", StringComparison.Ordinal)
            && !int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out amount))
        {
            amount = 0;
            EconomyDiagnostics.RowError("daily_reward", index, $"\"{valueKey}\" is \"{value}\", which is not a currency amount for \"{typeKey}\" \"{type}\"; the option gives no currency.");
        }
        if (type != null && type.Contains("car", StringComparison.Ordinal) && !EconomyText.TryParseName(value, out car))
        {
            car = CarID.none;
            EconomyDiagnostics.RowError("daily_reward", index, $"\"{valueKey}\" is \"{value}\", which is not a car for \"{typeKey}\" \"{type}\"; the option gives no car.");
        }

        var optionType = amount > 0 ? DailyReward_OptionType.Currency
            : car != CarID.none ? DailyReward_OptionType.Car
            : DailyReward_OptionType.None;
        return new DaylyReward_Option { type = optionType, currency = amount, carID = car };
    }

    public RewardsInfo[] GetRewardInfo() => rewardsInfo;

    /// <summary>The reward identifier of every entry, in order.</summary>
    public int[] GetIDs_Int() => rewardsInfo.Select(r => r.rewardID).ToArray();
}
