/*
 * Turns driven metres, elapsed time and daily claims into changes on the reward records.
 * Initialize, which expects the player data manager to be ready, loads the rewards, sorts them by
 * type and subscribes to the distance, time and pre-save events; OnDisable unsubscribes. Those
 * events then drive UpdateDistanceLeft and CheckDailyRewardStatus, which share lastPlayerDistance
 * and nextDailyRewardIndex with the query and claim methods. The initialization callback and the
 * claim event are raised with a hold while the app is paused, and Update passes them on for
 * delivery.
 */
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The rewards: counts the time reward with network time and the distance reward with the player's metres,
/// runs the daily cycle of one claim per calendar day, and raises the daily-claim event.
/// </summary>
public class ManagerRewards : PLTX.Singleton<ManagerRewards>, IManagerable
{
    /// <summary>How a daily reward was claimed, for analytics.</summary>
    public enum DailyType { normal = 0, rewarded = 1 }

    public RewardsInfo[] rewards = [];
    public DistanceRewardInfo? distanceRewardInfo;
    public TimeRewardInfo? timeRewardInfo;
    public DailyRewardInfo[] dailyRewardInfos = [];

    public static event Action<int, CarID>? OnDailyRewardClaim;
    /// <summary>The daily-claim event held back while the app is paused.</summary>
    public static readonly HeldEvent<int, CarID> pendingOnDailyRewardClaim
        = new("ManagerRewards." + nameof(OnDailyRewardClaim), (currency, car) => OnDailyRewardClaim?.Invoke(currency, car));

    /// <summary>
    /// The event and its held calls are static and outlive any one manager, so a reset drops both;
    /// otherwise subscribers and undelivered claims from an earlier run would carry over.
    /// </summary>
    static ManagerRewards() => EngineContext.RegisterStaticReset(() =>
    {
        OnDailyRewardClaim = null;
        pendingOnDailyRewardClaim.Clear();
    });

    /// <summary>Index in <see cref="dailyRewardInfos"/> of the day to claim next.</summary>
    public int nextDailyRewardIndex;

    private readonly HeldCallback onInitialized = new("ManagerRewards initialization callback");
    /// <summary>
    /// Total metres at the last update; only the difference from it is charged to the distance
    /// reward.
    /// </summary>
    public float lastPlayerDistance;

    private bool _coppaDependency;
    private bool _initialized;
    private bool paused;

    /// <summary>
    /// The exact objects subscribed to, kept so that OnDisable detaches from them even if the
    /// managers' current instances have changed.
    /// </summary>
    private PlayerInfo_DAO? subscribedPlayer;
    private ManagerSaveGame? subscribedSave;

    public ManagerRewards() => _coppaDependency = false;

    // ---- manager contract -----------------------------------------------------------------------------------

    public bool CoppaDependency { get => _coppaDependency; set => _coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }

    public bool CanInitialize() => ManagerPlayerData.instance is { initialized: true };

    public void Initialize(Action? onInitialize)
    {
        subscribedPlayer = ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData;
        if (subscribedPlayer != null) subscribedPlayer.TotalDistanceChanged += SumDistanceDriven;
        // Removing before adding keeps a single subscription when Initialize runs again; a second
        // one would count each elapsed second twice.
        TimeManager.OnElapsedTime -= CheckDailyRewardStatus;
        TimeManager.OnElapsedTime += CheckDailyRewardStatus;
        subscribedSave = ManagerSaveGame.instance;
        if (subscribedSave != null) subscribedSave.PreSaveStage += UpdateDistanceLeft;

        // Without a data manager or query the list is empty, so the lookups below give null or an
        // empty array and the later methods fall through.
        rewards = ManagerData.instance?.rewardsQuery?.GetRewardInfo() ?? [];
        distanceRewardInfo = rewards.OfType<DistanceRewardInfo>().FirstOrDefault();
        timeRewardInfo = rewards.OfType<TimeRewardInfo>().FirstOrDefault();
        dailyRewardInfos = rewards.OfType<DailyRewardInfo>().ToArray();

        // Runs for every reward before the first day's Record is read just below.
        foreach (var reward in rewards) reward.GetSavedGame();
        if (dailyRewardInfos.Length > 0 && dailyRewardInfos[0].Record is { startDaily: true })
            dailyRewardInfos[0].SetAsUnlockable(true);

        _initialized = true;
        // Starts from the metres already driven, so the first update charges only what is driven
        // from here on.
        lastPlayerDistance = PlayerMeters;
        onInitialized.Complete(onInitialize, hold: paused);
    }

    public void Restart() { }
    public void ApplicationPause() => paused = true;
    public void ApplicationResume() => paused = false;

    protected override void OnDisable()
    {
        if (ManagerPlayerData.instance != null && subscribedPlayer != null) subscribedPlayer.TotalDistanceChanged -= SumDistanceDriven;
        subscribedPlayer = null;
        TimeManager.OnElapsedTime -= CheckDailyRewardStatus;
        if (subscribedSave != null) subscribedSave.PreSaveStage -= UpdateDistanceLeft;
        subscribedSave = null;
    }

    protected override void Update() => DeferredDelivery.Deliver(paused, pendingOnDailyRewardClaim, onInitialized);

    private static float PlayerMeters => ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData?.totalMetersDriven ?? 0f;

    // ---- distance and time ----------------------------------------------------------------------------------

    public void SumDistanceDriven(float _) => UpdateDistanceLeft();

    /// <summary>Takes the metres driven since the last update off the distance reward (none are kept once it is ready).</summary>
    public void UpdateDistanceLeft()
    {
        float total = PlayerMeters;
        // With 500 m left, a last total of 1200 and a new total of 1350, 150 is taken off and 350
        // remain. The baseline moves on even without a record, so those metres are not charged
        // later.
        if (distanceRewardInfo?.Record is { } dao) dao.distanceLeft -= total - lastPlayerDistance;
        lastPlayerDistance = total;
    }

    /// <summary>The metres left to the distance reward, in km (metric) or miles (imperial).</summary>
    public float GetDistanceFormatted()
    {
        UpdateDistanceLeft();
        float left = distanceRewardInfo?.Record?.distanceLeft ?? 0f;
        var units = ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData?.units ?? UnitSystem.Metric;
        return units == UnitSystem.Metric ? Conversor.FromMToKm(left) : Conversor.FromMetersToMiles(left);
    }

    /// <summary>The per-second step: counts the time reward and re-evaluates the daily days, with network time only.</summary>
    public void CheckDailyRewardStatus(float timePassed)
    {
        if (!RewardClock.HasNetworkTime()) return;
        if (timeRewardInfo?.Record is { } time) time.timeLeft -= timePassed;
        // The loop does not stop at a ready day: every day gets re-evaluated, and if several are
        // ready the highest index wins. If none is, the index stays as it was.
        for (int i = 0; i < dailyRewardInfos.Length; i++)
            if (dailyRewardInfos[i].CheckDailyReward() == DailyRewardStatus.ReadyToClaim) nextDailyRewardIndex = i;
    }

    // ---- daily cycle ----------------------------------------------------------------------------------------

    public void DailyRewardClaimed(int day, int currency, CarID carID)
    {
        if (dailyRewardInfos.Length == 0) return;
        // C#'s remainder keeps the sign, so the length is added and the remainder taken again to
        // land inside the array. With 5 days, 3 stays 3, 5 wraps to 0 and -1 becomes 4.
        nextDailyRewardIndex = ((day % dailyRewardInfos.Length) + dailyRewardInfos.Length) % dailyRewardInfos.Length;
        var next = dailyRewardInfos[nextDailyRewardIndex];
        if (next.Record is { } dao)
        {
            // The claim time is stamped on the following day's record, not the claimed one's, and
            // that day starts out blocked.
            dao.lastClaimed = RewardClock.RewardNow();
            dao.currentDailyReward = true;
            dao.dailyRewardStatus = DailyRewardStatus.Blocked;
        }

        pendingOnDailyRewardClaim.Raise(currency, carID, hold: paused);

        // Index 0 means the cycle has wrapped, so every day is reset, with the first day not
        // unlockable at once.
        if (nextDailyRewardIndex == 0) ResetDailyReward(false);
    }

    public void ResetDailyReward(bool enableFirstClaim)
    {
        foreach (var day in dailyRewardInfos) day.ResetDailyReward();
        nextDailyRewardIndex = 0;
        if (dailyRewardInfos.Length == 0) return;
        dailyRewardInfos[0].SetAsUnlockable(enableFirstClaim);
        if (dailyRewardInfos[0].Record is { } first) first.currentDailyDay = 0;
    }

    public int GetCurrentDay() => dailyRewardInfos.FirstOrDefault()?.Record?.currentDailyDay ?? 0;

    public int GetDaysBeforeBigReward()
    {
        if (dailyRewardInfos.Length == 0) return 0;
        // With 5 days and current day 2 this gives 3; once the current day reaches the length, the
        // fixed 5 is returned instead.
        int left = dailyRewardInfos.Length - GetCurrentDay();
        return left > 0 ? left : 5;
    }

    public bool IsDailyRewardReadyToBeClaimed()
        => nextDailyRewardIndex >= 0 && nextDailyRewardIndex < dailyRewardInfos.Length && dailyRewardInfos[nextDailyRewardIndex].CanBeClaimed();

    /// <summary>True when the car of the fifth day's first option is owned or ready to claim.</summary>
    public bool IsCarRewardAlreadyUnlocked()
    {
        // The fifth day is read at index 4 below, so shorter cycles answer false.
        if (dailyRewardInfos.Length < 5) return false;
        var car = ManagerCarInfo.instance?.GetCarInfoByCarID(dailyRewardInfos[4].option1.carID);
        return car != null && (car.IsOwned() || car.IsReadyToClaim());
    }

    /// <summary>
    /// Does nothing when the index is out of range or the day cannot be claimed. The index is not
    /// advanced here; DailyRewardClaimed does that.
    /// </summary>
    public void ClaimNextDailyReward()
    {
        if (nextDailyRewardIndex < 0 || nextDailyRewardIndex >= dailyRewardInfos.Length) return;
        var day = dailyRewardInfos[nextDailyRewardIndex];
        if (day.CanBeClaimed()) day.Claim(false);
    }
}
