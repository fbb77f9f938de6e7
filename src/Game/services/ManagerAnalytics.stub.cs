namespace Zorq.Game;

/// <summary>
/// Stand-in for the analytics manager until the services area provides it. The fire operations send nothing;
/// they only note each event's name and parameters in <see cref="firedEvents"/> so the game's calls can be seen.
/// </summary>
public partial class ManagerAnalytics : PLTX.Singleton<ManagerAnalytics>
{
    public enum PhotoMode_Use { not_used = 0, used_pause = 1, used_workshop = 2, used_both = 3 }
    public enum Camera_Use { default_exterior = 0, exterior = 1, interior = 2, hood = 3, wheel = 4 }

    /// <summary>Every event noted, as its name followed by its parameters ("car_unlocked car_003 km").</summary>
    public readonly List<string> firedEvents = new();

    private void Note(params object?[] parts) => firedEvents.Add(string.Join(" ", parts.Where(p => p is not null)));

    /// <summary>The "cloud_conflict" event with its type ("user_changed" or "old_savegame"), noted as "cloud_conflict:type".</summary>
    public void FireCloudConflict(string conflict_type) => firedEvents.Add("cloud_conflict:" + conflict_type);

    /// <summary>The "cloud_loading_error" event.</summary>
    public void FireCloudLoadingError() => firedEvents.Add("cloud_loading_error");

    /// <summary>The "config loading" event with the remote-configuration load time.</summary>
    public void FireRemoteConfigReadedTime() => Note("config_loading");

    /// <summary>The "start game loading" event with the driving-scene load time.</summary>
    public void FireStartGameLoadedTime() => Note("start_game_loading");

    public void FireCarUnlocked(CarID carID, CarUnlockedBy_Original unlockType) => Note("car_unlocked", carID, unlockType);

    public void FireRetentionClaim(string type, string? value, string? userTrigger) => Note("retention_claim", type, value, userTrigger);

    public void FirePopUpClicked(PopupsQuery.PopupType popup) => Note("pop_up_clicked", popup);

    public void FirePurchaseError(PurchaseFailureReasonCustom reason, InAppsManager.Placements_Purchase placement, StoreItem item)
        => Note("iap_error", reason, item, placement);

    public void FireRevenue(string storeSpecificId) => Note("revenue", storeSpecificId);

    public void SetAnalyticsUser() => Note("set_analytics_user");

    /// <summary>Analytics has started (the memory monitor measures only after that).</summary>
    public bool initialized { get; set; }

    public void FireLowMemory(string context, int freeMb, int reservedMb, int usedMb) => Note("low_memory", context, freeMb, reservedMb, usedMb);
}

/// <summary>The unlock_type of the car_unlocked event.</summary>
public enum CarUnlockedBy_Original
{
    currency_pack = 0, km = 1, currency_car_from_pack = 2, km_and_blueprints = 3, currency_car = 4, daily_reward = 5,
    starter_pack = 6, challenges_Trial = 7, challenges_Crashable = 8, challenges_DEFAULT = 9, subscription = 10, series = 11,
}

/// <summary>The origin of a retention claim.</summary>
public enum Rewards_Original { daily = 0, km = 1, hourly = 2 }

/// <summary>Stand-in for the analytics name conversions.</summary>
public static partial class AnalyticsConversor
{
    public static Rewards_Original GetRewardsOriginal(RewardType type) => type switch
    {
        RewardType.time => Rewards_Original.hourly,
        RewardType.distance => Rewards_Original.km,
        _ => Rewards_Original.daily,
    };
}
