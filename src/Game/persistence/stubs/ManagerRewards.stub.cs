namespace Zorq.Game;

public enum DailyRewardStatus { Blocked = 0, MustReset = 1, ReadyToClaim = 3, AlreadyClaimed = 4 }

/// <summary>
/// Stand-in for the rewards manager: the reward periods and the current daily day that the reward records
/// mirror into the legacy table. The real manager replaces this file.
/// </summary>
public class ManagerRewards : PLTX.Singleton<ManagerRewards>
{
    public DistanceRewardInfo? distanceRewardInfo;
    public TimeRewardInfo? timeRewardInfo;
    public int currentDay;

    public int GetCurrentDay() => currentDay;
}

