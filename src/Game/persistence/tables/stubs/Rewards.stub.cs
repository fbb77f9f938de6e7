/*
 * Holds the reward records that RewardsQuery fills and returns as one array of the base type;
 * rewardType tells which subclass an entry is.
 */
namespace Zorq.Game;

// Stand-in for the rewards' records; replaced by the rewards' own types at merge.

public enum RewardType { time = 0, daily = 1, distance = 2 }

public enum DailyReward_OptionType { None = 0, Currency = 1, Car = 2 }

public class RewardsInfo
{
    public RewardType rewardType;
    public int rewardID;
}

public class TimeRewardInfo : RewardsInfo
{
    public int reward;
    public float time;
}

public class DistanceRewardInfo : RewardsInfo
{
    public int reward;
    public float totalDistance;
}

public class DailyRewardInfo : RewardsInfo
{
    public int day;
    public DaylyReward_Option option1 = new();
    public DaylyReward_Option option2 = new();
}

/// <summary>
/// The type says which value counts: currency for Currency, carID for Car; a new option has
/// neither.
/// </summary>
public class DaylyReward_Option
{
    public DailyReward_OptionType type;
    public int currency;
    public CarID carID = CarID.none;
}
