/*
 * Holds the values of the application, car, blueprint, challenge, series, purchase and reward
 * records, with the rules that run when a value is set. Setters mark the object dirty, and
 * Data_Persistent writes only dirty objects, so a change that leaves the flag alone does not reach
 * the file by itself. Some setters also ask for a delayed save, raise events or notify a manager;
 * the others wait for a save requested elsewhere. The internal backing fields can be set within
 * the assembly without any of these effects. Static events are emptied through the engine's static
 * reset.
 */
namespace Zorq.Game;

/// <summary>The application clock's stored data: last date, days played, version and first-open date.</summary>
public class DAO_ApplicationData : DAO
{
    public const string DefaultVersionValue = "1.0";

    public ZORQDateTime? lastDateTime = new();
    public int playedDays = 1;
    public string? applicationVersion = DefaultVersionValue;
    internal string? _firstOpenedDate = "";

    /// <summary>The first launch date; an empty text is filled with now (and the record marked dirty) on first read.</summary>
    public DateTime firstOpenedDate
    {
        get
        {
            if (string.IsNullOrEmpty(_firstOpenedDate))
            {
                _firstOpenedDate = PersistenceText.FormatRecordDate(DateTime.Now);
                dirty = true;
            }
            // Text that cannot be parsed is left as it is and the current time is returned, so the
            // result then differs from one read to the next.
            return PersistenceText.TryParseRecordDate(_firstOpenedDate, out var d) ? d : DateTime.Now;
        }
        set => _firstOpenedDate = PersistenceText.FormatRecordDate(value);
    }

    /// <summary>
    /// Marks the record dirty even for an unchanged date, and stamps it with the running
    /// application version at the same time.
    /// </summary>
    public void SetLastTime(DateTime date)
    {
        dirty = true;
        applicationVersion = Zorq.Engine.Application.version;
        lastDateTime ??= new ZORQDateTime();
        lastDateTime.SetDateTime(date);
    }
}

/// <summary>A car's stored data: ownership, unlock state, colour, metres, applied customization and bought skins.</summary>
public class CarInfo_DAO : DAO
{
    public enum UnlockReason { ConditionsCompleted = 0, Bundle = 1, Currency = 2, VIP = 3, StarterPack = 4, DailyReward = 5 }

    public static event Action<CarID, UnlockReason, bool>? CarReadyToUnlockChanged;
    public static event Action<CarID>? CarClaimed;
    public static event Action<CarID>? CarOwned;
    public static event Action<CarID>? CarCustomized;

    /// <summary>
    /// Static events hold their subscribers beyond the life of any single record, so the reset
    /// drops them all.
    /// </summary>
    static CarInfo_DAO() => Zorq.Engine.EngineContext.RegisterStaticReset(() =>
    {
        CarReadyToUnlockChanged = null; CarClaimed = null; CarOwned = null; CarCustomized = null;
    });

    /// <summary>Nothing raises it; the car catalogue listens.</summary>
    public event Action<int>? BlueprintCounterChanged;

    public CarID carID;
    internal bool _owned;
    internal bool _readyToClaim;
    public UnlockReason unlockReason { get; set; }
    public SerializableColor? carBodyColor_serialized = new();
    /// <summary>
    /// The total is the sum of the two fields, so code that sets them directly must keep that sum
    /// right.
    /// </summary>
    internal float _metersDrivenWithThisCar_low;
    internal float _metersDrivenWithThisCar_high;
    internal string? _fullBodyPaintID = "";
    internal string? _wheelID = "";
    internal string? _wheelPaintID = "";
    internal string? _skinID = "";
    internal string?[]? _purchasedSkins = Array.Empty<string>();

    public bool owned
    {
        get => _owned;
        set
        {
            // Compared before the assignment, since afterwards the old value is gone.
            if (_owned != value) dirty = true;
            _owned = value;
            // Tests the flag, not this change: an unsaved change from another setter, such as
            // carBodyColor, also leads to a save request here.
            if (dirty) RequestSave();
            // Raised on each assignment of true, even if the car was already owned, so handlers
            // must cope with repeats.
            if (value) CarOwned?.Invoke(carID);
        }
    }

    public bool readyToClaim
    {
        get => _readyToClaim;
        set
        {
            if (_readyToClaim != value) dirty = true;
            _readyToClaim = value;
            // Setting false is what signals a claim, and it does so even when the value was
            // already false.
            if (!value) CarClaimed?.Invoke(carID);
        }
    }

    public void SetReadyToClaim(bool value, UnlockReason reason)
    {
        // Kept because the setter on the next line overwrites it, and the event below is only for
        // a real change.
        bool before = _readyToClaim;
        readyToClaim = value;
        // Raised before unlockReason is updated, so handlers should use the reason passed to them.
        // When the value becomes false, CarClaimed has already been raised by the setter.
        if (before != value) CarReadyToUnlockChanged?.Invoke(carID, reason, value);
        if (value) unlockReason = reason;
    }

    /// <summary>
    /// Reading falls back to the default colour when none is stored. Writing does not compare: each
    /// assignment marks the record dirty and raises CarCustomized, but requests no save.
    /// </summary>
    public Zorq.Engine.Color carBodyColor
    {
        get => (carBodyColor_serialized ?? SerializableColor.DefaultValue()).GetColor();
        set
        {
            dirty = true;
            carBodyColor_serialized ??= new SerializableColor();
            carBodyColor_serialized.SerializeColor(value);
            CarCustomized?.Invoke(carID);
        }
    }

    public float metersDrivenWithThisCar
    {
        get => _metersDrivenWithThisCar_low + _metersDrivenWithThisCar_high;
        set
        {
            if (_metersDrivenWithThisCar_low + _metersDrivenWithThisCar_high != value) dirty = true;
            // Split into equal halves that the getter adds up again: 1200 metres are kept as 600
            // and 600.
            _metersDrivenWithThisCar_low = value * 0.5f;
            _metersDrivenWithThisCar_high = value * 0.5f;
        }
    }

    public string? fullBodyPaintID { get => _fullBodyPaintID; set => SetCustomization(ref _fullBodyPaintID, value); }
    public string? wheelID { get => _wheelID; set => SetCustomization(ref _wheelID, value); }
    public string? wheelPaintID { get => _wheelPaintID; set => SetCustomization(ref _wheelPaintID, value); }

    /// <summary>
    /// Unlike the paint and wheel identifiers, a change here only marks the record; it requests no
    /// save and raises no event.
    /// </summary>
    public string? skinID
    {
        get => _skinID;
        set { if (!string.Equals(_skinID, value, StringComparison.Ordinal)) dirty = true; _skinID = value; }
    }

    public string?[]? purchasedSkins
    {
        get => _purchasedSkins;
        set
        {
            // Compared by reference, so changing an element inside the array goes unnoticed.
            // Assign a new array to have it saved.
            if (!ReferenceEquals(_purchasedSkins, value)) dirty = true;
            _purchasedSkins = value;
            if (dirty) RequestSave();
        }
    }

    private void SetCustomization(ref string? field, string? value)
    {
        // An ordinal comparison, in which null and an empty text differ.
        if (!string.Equals(field, value, StringComparison.Ordinal)) dirty = true;
        field = value;
        // While the record is still dirty from an earlier change, setting the same identifier
        // again also requests a save and raises CarCustomized.
        if (dirty)
        {
            RequestSave();
            CarCustomized?.Invoke(carID);
        }
    }

    /// <summary>
    /// C# lets only the declaring class raise an event, so other code in the assembly has to go
    /// through this method.
    /// </summary>
    internal void RaiseBlueprintCounterChanged(int count) => BlueprintCounterChanged?.Invoke(count);
}

/// <summary>A blueprint's stored data: whether it is owned.</summary>
public class Blueprint_DAO : DAO
{
    public BlueprintID blueprint;
    internal bool _owned;

    public bool owned
    {
        get => _owned;
        set
        {
            // Worked out before the field changes: only the step from not owned to owned counts as
            // a find. Setting true again repeats the new-blueprint event but not the count.
            bool found = value && !_owned;
            if (_owned != value) dirty = true;
            _owned = value;
            if (value) ManagerBlueprint.instance?.LaunchNewBlueprintEvent(blueprint);
            if (found) ManagerBlueprint.instance?.CountFoundBlueprint(blueprint);
        }
    }
}

/// <summary>A challenge's stored data: completion and best result (-1 = none).</summary>
public class ChallengeInfo_DAO : DAO
{
    public ChallengeID challengeID;
    internal bool _completed;
    internal float _score = -1f;

    public bool completed
    {
        get => _completed;
        set
        {
            // Clearing leaves the dirty flag alone and notifies nobody, so by itself it causes no
            // write.
            if (!value) { _completed = false; return; }
            dirty = true;
            _completed = true;
            // Called after the field is set, and on each assignment of true, including repeats.
            ManagerChallengeData.instance?.NotifyChallengeCompleted(challengeID);
        }
    }

    public float score
    {
        get => _score;
        set
        {
            // Stores whatever it is given, better or worse than before; comparing results is up to
            // the caller. Only values above 0 mark the record, so going back to -1 causes no write
            // by itself.
            _score = value;
            if (value > 0f) dirty = true;
        }
    }
}

/// <summary>A series' stored data: completion, best stars and best time.</summary>
public class Series_DAO : DAO
{
    public int serieID;
    internal bool _completed;
    internal int _stars;
    internal float _bestScore;

    /// <summary>
    /// These three setters request a save whenever the record is dirty, even if this value did not
    /// change. None of them checks that a new result beats the old one.
    /// </summary>
    public bool completed { get => _completed; set { if (_completed != value) dirty = true; _completed = value; if (dirty) RequestSave(); } }
    public int stars { get => _stars; set { if (_stars != value) dirty = true; _stars = value; if (dirty) RequestSave(); } }
    public float bestScore { get => _bestScore; set { if (_bestScore != value) dirty = true; _bestScore = value; if (dirty) RequestSave(); } }
}

/// <summary>The purchases' stored data.</summary>
public class Inapps_DAO : DAO
{
    internal bool _hasSubscribedAnytime;
    internal ZORQDateTime? _lastDateTime;
    internal SubscriptionStatus _subscriptionStatus;

    public bool hasSubscribedAnytime { get => _hasSubscribedAnytime; set { if (_hasSubscribedAnytime != value) dirty = true; _hasSubscribedAnytime = value; } }
    public SubscriptionStatus subscriptionStatus { get => _subscriptionStatus; set { if (_subscriptionStatus != value) dirty = true; _subscriptionStatus = value; } }
    /// <summary>
    /// Compared by reference: changing the date inside the same object does not mark the record,
    /// whereas assigning another object does, even one with an equal date.
    /// </summary>
    public ZORQDateTime? lastDateTime { get => _lastDateTime; set { if (!ReferenceEquals(_lastDateTime, value)) dirty = true; _lastDateTime = value; } }
}

/// <summary>Base of the three reward records: identifier, kind and readiness.</summary>
public class RewardsInfo_DAO : DAO
{
    /// <summary>No part of the game subscribes.</summary>
    public static event Action<RewardType>? RewardReadyToClaim;

    static RewardsInfo_DAO() => Zorq.Engine.EngineContext.RegisterStaticReset(() => RewardReadyToClaim = null);

    public int rewardID;
    public RewardType rewardType;
    private bool _readyToClaim;

    public bool readyToClaim
    {
        get => _readyToClaim;
        set
        {
            // Stops repeats, so the event comes once per change. It comes for a change to false as
            // well, and passes only the kind, not the identifier or the new value.
            if (_readyToClaim == value) return;
            dirty = true;
            _readyToClaim = value;
            RewardReadyToClaim?.Invoke(rewardType);
        }
    }

    // The stream keeps the base's private field under "RewardsInfo_DAO+_readyToClaim".
    internal bool ReadyToClaimField { get => _readyToClaim; set => _readyToClaim = value; }
}

/// <summary>One day of the daily reward cycle.</summary>
public class DailyRewardInfo_DAO : RewardsInfo_DAO
{
    public static event Action? OnDailyRewardStatusChange;

    static DailyRewardInfo_DAO() => Zorq.Engine.EngineContext.RegisterStaticReset(() => OnDailyRewardStatusChange = null);

    /// <summary>
    /// True until one of the setters that clear it runs. Setting day, claimedDate or
    /// currentDailyDay does not clear it.
    /// </summary>
    internal bool _dailyFirstTime = true;
    internal int _day;
    internal bool _currentDailyReward;
    internal DailyRewardStatus _dailyRewardStatus;
    internal DateTime _lastClaimed = DateTime.Now;
    internal DateTime _claimedDate;
    internal bool _skipTimeCondition;
    internal int _currentDailyDay;

    public bool startDaily { get => _dailyFirstTime; set { dirty = true; _dailyFirstTime = value; } }
    /// <summary>
    /// Negative days are stored as 0, so -2 becomes 0.
    /// </summary>
    public int day { get => _day; set { dirty = true; _day = value < 0 ? 0 : value; } }

    public DailyRewardStatus dailyRewardStatus
    {
        get => _dailyRewardStatus;
        set
        {
            // An unchanged status returns before anything else, so it neither clears the
            // first-time flag nor marks the record.
            if (_dailyRewardStatus == value) return;
            _dailyFirstTime = false;
            dirty = true;
            _dailyRewardStatus = value;
            // Raised last, so that handlers reading this object see the new status.
            OnDailyRewardStatusChange?.Invoke();
        }
    }

    public bool currentDailyReward { get => _currentDailyReward; set { _dailyFirstTime = false; dirty = true; _currentDailyReward = value; } }
    public DateTime lastClaimed { get => _lastClaimed; set { _dailyFirstTime = false; dirty = true; _lastClaimed = value; } }
    public bool skipTimeCondition { get => _skipTimeCondition; set { _dailyFirstTime = false; dirty = true; _skipTimeCondition = value; } }
    public DateTime claimedDate { get => _claimedDate; set { dirty = true; _claimedDate = value; } }
    public int currentDailyDay { get => _currentDailyDay; set { dirty = true; _currentDailyDay = value; } }
}

/// <summary>The distance reward: metres left to it.</summary>
public class DistanceRewardInfo_DAO : RewardsInfo_DAO
{
    internal float _distanceLeft;

    public float distanceLeft
    {
        get => _distanceLeft;
        set
        {
            dirty = true;
            // Overshooting is cut to 0: with 12.5 metres left, driving 20 gives -7.5, which is
            // stored as 0 and makes the reward ready. A later positive value does not withdraw
            // readiness; that has to be set separately.
            if (value <= 0f)
            {
                _distanceLeft = 0f;
                readyToClaim = true;
            }
            else _distanceLeft = value;
        }
    }
}

/// <summary>The time reward: seconds left to it.</summary>
public class TimeReward_DAO : RewardsInfo_DAO
{
    internal float _timeLeft;

    public float timeLeft
    {
        get => _timeLeft;
        set
        {
            dirty = true;
            // Works like the distance reward: 0.5 seconds less a 2 second step gives -1.5, stored
            // as 0. Further values at or below 0 mark the record again but do not repeat the ready
            // event.
            if (value <= 0f)
            {
                _timeLeft = 0f;
                if (!readyToClaim) readyToClaim = true;
            }
            else _timeLeft = value;
        }
    }
}
