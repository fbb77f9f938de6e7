/*
 * Gives the player currency after a stretch of play time or distance, and currency or a car
 * through a cycle of daily rewards. GetSavedGame has to run first on a reward: it finds or creates
 * the save record, fills it from legacy preferences when that is due, and stores it in
 * persistentData, which the other methods work on. For a daily reward, CheckDailyReward then
 * refreshes the status from RewardClock, and Claim pays only while that status is ReadyToClaim.
 * Time and distance claims pay at once and refill their counters, which these classes never count
 * down themselves.
 */
using Zorq.Engine;

namespace Zorq.Game;

public enum RewardType { time = 0, daily = 1, distance = 2 }

/// <summary>
/// Blocked covers both a day whose turn has not come and the current day waiting for a new date;
/// currentDailyReward on the record tells the two apart.
/// </summary>
public enum DailyRewardStatus { Blocked = 0, MustReset = 1, ReadyToClaim = 3, AlreadyClaimed = 4 }

public enum DailyReward_OptionType { None = 0, Currency = 1, Car = 2 }

/// <summary>One option of a daily reward: an amount of currency or a car.</summary>
public class DaylyReward_Option
{
    public DailyReward_OptionType type;
    public int currency;
    public CarID carID = CarID.none;
}

/// <summary>The clocks the rewards read besides network time (the device's local and UTC clocks).</summary>
public static class RewardClock
{
    /// <summary>
    /// Held as replaceable delegates, so the time source can be swapped without touching the
    /// callers; the static reset below puts the device clock back.
    /// </summary>
    public static Func<DateTime> LocalNow = () => DateTime.Now;
    public static Func<DateTime> UtcNow = () => DateTime.UtcNow;

    static RewardClock() => EngineContext.RegisterStaticReset(() =>
    {
        LocalNow = () => DateTime.Now;
        UtcNow = () => DateTime.UtcNow;
    });

    private static bool DailyShift => ManagerDebug.IsDebugModuleActived(DebugFeatures.Daily);

    /// <summary>
    /// DateTime.MinValue stands for "no network time" and must pass through unshifted: with an
    /// offset added it would look like a real time to CheckDailyReward, and a negative offset would
    /// throw.
    /// </summary>
    private static DateTime Shift(DateTime date)
    {
        if (!DailyShift || ManagerDebug.instance is not { } debug || date == DateTime.MinValue) return date;
        return date + debug.DebugOffsetTime;
    }

    /// <summary>The network time as local time (the device's UTC clock in a development build), plus the developer shift.</summary>
    public static DateTime RewardNow()
    {
        // The ?? belongs to the second branch only: outside a development build, a missing time
        // manager or time utility gives DateTime.MinValue, which callers must treat as "time
        // unknown".
        var now = Application.isDevelopmentBuild
            ? UtcNow()
            : TimeManager.instance?.internetTimeUtiliy?.GetTimeFromInternetPlusLocalTimenZone() ?? DateTime.MinValue;
        return Shift(now);
    }

    /// <summary>
    /// False when the time manager is missing. In a development build RewardNow still returns a
    /// time when this is false, because it reads the UTC clock instead.
    /// </summary>
    public static bool HasNetworkTime() => TimeManager.instance?.internetTimeUtiliy?.HasTimeFromInternet() ?? false;
}

/// <summary>Base of the three reward kinds.</summary>
public class RewardsInfo
{
    public RewardType rewardType;
    public int rewardID;
    /// <summary>
    /// Null until GetSavedGame has run; the typed Record properties of the subclasses are casts of
    /// this field, so they are null until then too.
    /// </summary>
    public RewardsInfo_DAO? persistentData;

    public static event Action<RewardType>? OnRewardClaimed;

    /// <summary>
    /// A static event would otherwise keep its subscribers, and the objects they belong to, across
    /// an engine static reset.
    /// </summary>
    static RewardsInfo() => EngineContext.RegisterStaticReset(() => OnRewardClaimed = null);

    /// <summary>Values migrated from the legacy table are saved once the save system is up.</summary>
    public virtual void SetDirty_LoadFromLegacy()
    {
        // Removes itself from the event, so each migration marks its record dirty only once.
        ManagerSaveGame.Post_SaveGameSystemReady -= SetDirty_LoadFromLegacy;
        if (persistentData != null) persistentData.dirty = true;
    }

    /// <summary>
    /// Listeners run before readyToClaim is cleared, so a handler still sees the flag as it was
    /// before the claim. Subclasses choose when to call this relative to their own payment.
    /// </summary>
    public virtual void Claim(bool doubleReward)
    {
        OnRewardClaimed?.Invoke(rewardType);
        if (persistentData != null) persistentData.readyToClaim = false;
    }

    public virtual void GetSavedGame() { }

    protected static PlayerInfo? Player => ManagerPlayerData.instance?.profilePlayerInfo;

    protected static bool LegacyDue<T>(Data_Persistent record, string fileId) where T : DAO
        => ZORQ_LegacyPrefs.ShouldMigrateInto<T>(record, fileId);

    protected void FireRetentionClaim(string? value = null, string? dailyType = null)
        => ManagerAnalytics.instance?.FireRetentionClaim(AnalyticsConversor.GetRewardsOriginal(rewardType).ToString(), value, dailyType);
}

/// <summary>Currency after a stretch of play counted with network time.</summary>
public class TimeRewardInfo : RewardsInfo
{
    public int reward;
    public float time;

    public TimeReward_DAO? Record => persistentData as TimeReward_DAO;

    public override void GetSavedGame()
    {
        var save = ManagerSaveGame.instance;
        var record = save?.GetPersistent<TimeRewardsInfo_Persistent>();
        // First run for this reward: the new record gets its identity and is registered with the
        // save system. Without a save manager it still works, but lives only in memory.
        if (record is null)
        {
            record = new TimeRewardsInfo_Persistent();
            record.DAO.readyToClaim = false;
            record.DAO.rewardType = rewardType;
            record.DAO.rewardID = rewardID;
            save?.Add_PersistentData(record);
        }
        var dao = record.DAO;
        if (LegacyDue<TimeReward_DAO>(record, "")) LoadLegacySavedData(dao);
        persistentData = dao;
        // A counter at or below zero on an unclaimed, not ready reward means it was never filled,
        // or was overrun by the legacy value, so it restarts in full. A ready reward keeps its
        // zero, since Claim does the refill.
        if (!dao.readyToClaim && dao.timeLeft <= 0f) dao.timeLeft = time;
    }

    /// <summary>
    /// The legacy value is time already played while the record holds time left: with time = 3600
    /// and a stored 600, timeLeft becomes 3000. Marking the record dirty waits for the save system
    /// to be ready.
    /// </summary>
    public void LoadLegacySavedData(TimeReward_DAO dao)
    {
        dao.timeLeft = time;
        if (ZORQ_LegacyPrefs.HasKey("keyTaskHourReward")) dao.timeLeft = time - ZORQ_LegacyPrefs.GetFloat("keyTaskHourReward", true);
        ManagerSaveGame.Post_SaveGameSystemReady += SetDirty_LoadFromLegacy;
    }

    /// <summary>
    /// Does not test readyToClaim, so the caller must. The amount is the same whatever doubleReward
    /// says, and claim listeners run before the currency is added.
    /// </summary>
    public override void Claim(bool doubleReward)
    {
        base.Claim(doubleReward);
        Player?.AddCurrency(reward);
        if (Record != null) Record.timeLeft = time;
        FireRetentionClaim();
    }
}

/// <summary>Currency after a number of metres driven.</summary>
public class DistanceRewardInfo : RewardsInfo
{
    public int reward;
    public float totalDistance;

    public DistanceRewardInfo_DAO? Record => persistentData as DistanceRewardInfo_DAO;

    public override void GetSavedGame()
    {
        var save = ManagerSaveGame.instance;
        var record = save?.GetPersistent<DistanceRewardsInfo_Persistent>();
        if (record is null)
        {
            record = new DistanceRewardsInfo_Persistent();
            record.DAO.readyToClaim = false;
            record.DAO.rewardType = rewardType;
            record.DAO.rewardID = rewardID;
            save?.Add_PersistentData(record);
        }
        var dao = record.DAO;
        if (LegacyDue<DistanceRewardInfo_DAO>(record, "")) LoadLegacySavedData(dao);
        persistentData = dao;
        // Also supplies the starting distance for a new record when no legacy distance was found,
        // as the migration leaves distanceLeft alone in that case.
        if (!dao.readyToClaim && dao.distanceLeft <= 0f) dao.distanceLeft = totalDistance;
    }

    /// <summary>
    /// Converts metres driven into metres left: with totalDistance = 1000 and a stored 400, 600
    /// remain.
    /// </summary>
    public void LoadLegacySavedData(DistanceRewardInfo_DAO dao)
    {
        if (ZORQ_LegacyPrefs.HasKey("keyTaskDistance1")) dao.distanceLeft = totalDistance - ZORQ_LegacyPrefs.GetFloat("keyTaskDistance1", true);
        ManagerSaveGame.Post_SaveGameSystemReady += SetDirty_LoadFromLegacy;
    }

    /// <summary>
    /// Follows the same order as the time reward: listeners first, then the currency, then the
    /// counter refilled for the next round.
    /// </summary>
    public override void Claim(bool doubleReward)
    {
        base.Claim(doubleReward);
        Player?.AddCurrency(reward);
        if (Record != null) Record.distanceLeft = totalDistance;
        FireRetentionClaim();
    }
}

/// <summary>One day of the daily cycle: claimable once per calendar day, currency or a car.</summary>
public class DailyRewardInfo : RewardsInfo
{
    public int day;
    public DaylyReward_Option option1 = new();
    public DaylyReward_Option option2 = new();
    public DaylyReward_Option? currentRewardPrice;

    /// <summary>
    /// False between a legacy migration and the save system becoming ready; meanwhile
    /// CheckDailyReward returns the migrated status without re-evaluating it.
    /// </summary>
    private bool checkCondition = true;

    public DailyRewardInfo_DAO? Record => persistentData as DailyRewardInfo_DAO;

    public override void GetSavedGame()
    {
        var save = ManagerSaveGame.instance;
        // Each day of the cycle has its own record, looked up by rewardID, whereas the time and
        // distance rewards look theirs up by type alone.
        var record = save?.GetPersistentByID<DailyRewardsInfo_Persistent>(rewardID);
        if (record?.DAO is null)
        {
            record = new DailyRewardsInfo_Persistent(rewardID);
            record.DAO!.readyToClaim = false;
            record.DAO.rewardType = RewardType.daily;
            record.DAO.rewardID = rewardID;
            record.DAO.day = day;
            save?.Add_PersistentData(record);
        }
        var dao = record.DAO!;
        // The invariant culture keeps the id text identical on every device language, so the
        // migration check always asks about the same record.
        if (LegacyDue<DailyRewardInfo_DAO>(record, rewardID.ToString(System.Globalization.CultureInfo.InvariantCulture))) LoadLegacySavedData(dao);
        persistentData = dao;
    }

    /// <summary>
    /// The previous version's last claimed day and its date. The day after it becomes current, waiting for a new
    /// calendar day; after the last day of the cycle the next cycle starts at day 1 in the same way.
    /// </summary>
    public void LoadLegacySavedData(DailyRewardInfo_DAO dao)
    {
        checkCondition = false;
        dao.readyToClaim = false;
        dao.rewardType = RewardType.daily;
        dao.day = day;
        dao.rewardID = rewardID;
        dao.currentDailyReward = false;
        dao.lastClaimed = RewardClock.LocalNow();
        dao.skipTimeCondition = false;
        dao.dailyRewardStatus = DailyRewardStatus.Blocked;

        if (ZORQ_LegacyPrefs.HasKey("keyDailyRewardDay") && ZORQ_LegacyPrefs.HasKey("keyLastDailyRewardClaimed"))
        {
            int next = ZORQ_LegacyPrefs.GetInt("keyDailyRewardDay", true) + 1;
            // The DateTime constructor throws on ticks outside its range, so a damaged legacy
            // value is clamped instead of stopping the load.
            var claimDate = new DateTime(Math.Clamp(ZORQ_LegacyPrefs.GetLong("keyLastDailyRewardClaimed", true), DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks));
            int days = ManagerData.instance?.rewardsQuery?.rewardsInfo.Count(r => r is DailyRewardInfo) ?? 0;
            // In a cycle of 7 days, a last claimed day of 3 gives next = 4: days 1 to 3 become
            // AlreadyClaimed, day 4 current, 5 to 7 Blocked. A last claimed day of 7 gives 8,
            // which wraps to 1, leaving day 1 current and the rest Blocked. If the day count is
            // unknown (0), nothing wraps.
            bool cycleEnded = days > 0 && next > days;
            if (cycleEnded) next = 1;

            if (day == next)
            {
                // The real claim date replaces the default set above, so the date check compares
                // against the day the player last claimed.
                dao.lastClaimed = claimDate;
                dao.currentDailyReward = true;
                dao.dailyRewardStatus = DailyRewardStatus.Blocked;
            }
            else if (day < next) dao.dailyRewardStatus = DailyRewardStatus.AlreadyClaimed;
            else dao.dailyRewardStatus = DailyRewardStatus.Blocked;
        }
        else if (day == 1)
        {
            // With no legacy claim, day 1 is open immediately. It needs skipTimeCondition because
            // lastClaimed was just set to today, which would otherwise block it until tomorrow.
            dao.readyToClaim = true;
            dao.currentDailyReward = true;
            dao.skipTimeCondition = true;
            dao.dailyRewardStatus = DailyRewardStatus.ReadyToClaim;
        }
        ManagerSaveGame.Post_SaveGameSystemReady += SetDirty_LoadFromLegacy;
    }

    /// <summary>
    /// Replaces the base version without calling it, so it has to unsubscribe itself; it also turns
    /// the date check back on.
    /// </summary>
    public override void SetDirty_LoadFromLegacy()
    {
        ManagerSaveGame.Post_SaveGameSystemReady -= SetDirty_LoadFromLegacy;
        if (Record is { } dao)
        {
            dao.dirty = true;
            if (dao.dailyRewardStatus == DailyRewardStatus.MustReset) ManagerRewards.instance?.ResetDailyReward(true);
        }
        checkCondition = true;
    }

    /// <summary>The option this day gives: the first, unless it is a car the player already has.</summary>
    public void InitializeCurrentRewardPrice()
    {
        currentRewardPrice = option1;
        if (option1.type == DailyReward_OptionType.Car)
        {
            var car = ManagerCarInfo.instance?.GetCarInfoByCarID(option1.carID);
            // A car waiting to be claimed counts as already had. If the car's info is not found,
            // the first option stays; the second is taken without a check of its own.
            if (car != null && (car.IsOwned() || car.IsReadyToClaim())) currentRewardPrice = option2;
        }
    }

    /// <summary>
    /// Reads the stored status only, so CheckDailyReward has to run beforehand for a new calendar
    /// date to count.
    /// </summary>
    public bool CanBeClaimed() => Record is { currentDailyReward: true, dailyRewardStatus: DailyRewardStatus.ReadyToClaim };

    /// <summary>
    /// Re-evaluates the current day with network time: blocked while the previous claim was made on the same
    /// calendar date (year included), claimable on any other date.
    /// </summary>
    public DailyRewardStatus CheckDailyReward()
    {
        var dao = Record;
        if (dao is null) return DailyRewardStatus.Blocked;
        var now = RewardClock.RewardNow();
        // With no network time, during a migration, or on a day that is not current, the stored
        // status is returned unchanged.
        if (now <= DateTime.MinValue || !checkCondition || !dao.currentDailyReward) return dao.dailyRewardStatus;
        // Compares dates, not elapsed hours: after a claim at 23:50, the next day opens ten
        // minutes later at midnight.
        if (!dao.skipTimeCondition && dao.lastClaimed.Date == now.Date)
        {
            dao.dailyRewardStatus = DailyRewardStatus.Blocked;
            return dao.dailyRewardStatus;
        }
        dao.dailyRewardStatus = DailyRewardStatus.ReadyToClaim;
        dao.readyToClaim = true;
        return dao.dailyRewardStatus;
    }

    public void ResetDailyReward()
    {
        if (Record is not { } dao) return;
        dao.currentDailyReward = false;
        // Stamping the present moment means that a day later made current without the skip waits
        // for another calendar date.
        dao.lastClaimed = RewardClock.LocalNow();
        dao.skipTimeCondition = false;
        dao.dailyRewardStatus = DailyRewardStatus.Blocked;
    }

    /// <summary>
    /// With the skip the day is claimable at once; without it, it stays Blocked until
    /// CheckDailyReward sees a date other than lastClaimed, which is left untouched here.
    /// </summary>
    public void SetAsUnlockable(bool skipTimeCondition)
    {
        if (Record is not { } dao) return;
        dao.currentDailyReward = true;
        dao.skipTimeCondition = skipTimeCondition;
        dao.dailyRewardStatus = skipTimeCondition ? DailyRewardStatus.ReadyToClaim : DailyRewardStatus.Blocked;
    }

    public override void Claim(bool doubleReward)
    {
        var dao = Record;
        if (dao is null || !CanBeClaimed()) return;
        var manager = ManagerRewards.instance;

        // The first day's record carries the currentDailyDay counter for the whole cycle,
        // whichever day is being claimed.
        if (manager?.dailyRewardInfos.FirstOrDefault()?.Record is { } first) first.currentDailyDay += 1;

        if (currentRewardPrice is null) InitializeCurrentRewardPrice();
        // The choice is kept in a local and made before the grant: once the car is marked ready to
        // claim, choosing again would return the second option.
        var option = currentRewardPrice!;
        switch (option.type)
        {
            case DailyReward_OptionType.Currency:
                // Only currency is doubled, for example 200 to 400; a car reward ignores
                // doubleReward.
                int amount = doubleReward ? option.currency * 2 : option.currency;
                Player?.AddCurrency(amount);
                UINavigationManager.instance?.ShowPopUp<UIBonification>()?.Setup(amount, UIBonification.BonificationTrigger.Daily_Reward);
                break;
            case DailyReward_OptionType.Car:
                var car = ManagerCarInfo.instance?.GetCarInfoByCarID(option.carID);
                // The car is only made ready to claim, not owned; the garage then opens with it
                // selected.
                car?.carPersistentData?.SetReadyToClaim(true, CarInfo_DAO.UnlockReason.DailyReward);
                ManagerAnalytics.instance?.FireCarUnlocked(option.carID, CarUnlockedBy_Original.daily_reward);
                var navigator = UINavigationManager.instance;
                navigator?.CloseLastPopUp();
                navigator?.ShowScreen<UIGarage>()?.SelectCar(option.carID);
                break;
        }

        // The day is closed before the manager is told, so the manager finds it already claimed
        // and dated.
        dao.dailyRewardStatus = DailyRewardStatus.AlreadyClaimed;
        dao.currentDailyReward = false;
        dao.lastClaimed = RewardClock.RewardNow();

        manager?.DailyRewardClaimed(day, option.currency, option.carID);

        dao.skipTimeCondition = false;
        // Called last, unlike in the other rewards, so claim listeners run after the payment and
        // after the record and manager are updated.
        base.Claim(doubleReward);

        FireRetentionClaim(day.ToString(System.Globalization.CultureInfo.InvariantCulture),
            (doubleReward ? ManagerRewards.DailyType.rewarded : ManagerRewards.DailyType.normal).ToString());
        ManagerAnalytics.instance?.FirePopUpClicked(PopupsQuery.PopupType.daily_reward);
    }
}

/// <summary>A scene component with no behaviour.</summary>
public class DailyRewardsBehaviour : Behaviour { }
