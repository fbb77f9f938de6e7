namespace Zorq.Game;

/// <summary>
/// The game's time manager (consent-independent start-up manager): keeps the last date in the application-data
/// record, counts played days and answers the starter-pack offer timing through <see cref="timeDataInfo"/>.
/// </summary>
public class TimeManagerImpl : TimeManager, IManagerable
{
    private readonly bool coppaDependency;
    private bool _initialized;
    private bool _playedDaysSubscribed;

    public TimeManagerImpl() => coppaDependency = false;

    /// <summary>The time manager viewed as the game's one; null when there is none or it is of another kind.</summary>
    public static new TimeManagerImpl? instance => TimeManager.instance as TimeManagerImpl;

    public TimeDataInfo? timeDataInfo { get; private set; }

    protected override void OnDisable()
    {
        base.OnDisable();
        OnNewDay -= CountPlayedDay;
        _playedDaysSubscribed = false;
    }

    public override void Save()
    {
        if (!_initialized) return;
        timeDataInfo?.persistentData?.SetLastTime(lastDateTime);
    }

    public override void Load()
    {
        if (_initialized) return;
        timeDataInfo = new TimeDataInfo();
        timeDataInfo.GetSavedGame();
        var record = timeDataInfo.persistentData;
        lastDateTime = record is null ? currentDateTime : (record.lastDateTime ??= new ZORQDateTime()).GetDateTime();
    }

    public override object? GetData() => timeDataInfo;

    private void CountPlayedDay()
    {
        if (timeDataInfo?.persistentData is { } record) record.playedDays++;
    }

    // ---- manager contract --------------------------------------------------------------------------------------

    public bool CoppaDependency { get => coppaDependency; set { } }

    public void Initialize(Action? onInitialize)
    {
        SubscribeUtilityEvents();
        if (!_playedDaysSubscribed)
        {
            _playedDaysSubscribed = true;
            OnNewDay += CountPlayedDay;
        }

        bool dateAlreadyApplied = currentDateTime != DateTime.MinValue;
        Load();
        _initialized = true;

        // The network date arrived before the record was loaded: the elapsed time was applied against no last date.
        // Apply it again against the loaded one, so the time away and a change of day are announced once and the
        // ticks run on from the current date (a stale last date would otherwise find a "new day" every second).
        if (dateAlreadyApplied && Utility is { currentInternetState: true } utility && utility.HasTimeFromInternet())
        {
            ApplyElapsedTime();
            Save();
        }

        onInitialize?.Invoke();
    }

    public void Restart() { }

    /// <summary>
    /// True once the data manager is up with its store query and the store table holds a starter pack (whose timer
    /// gives the offer duration).
    /// </summary>
    public bool CanInitialize()
        => ManagerData.instance is { initialized: true } data && data.IsInApssQueryReady() && data.inappsQuery?.GetStarterPack() != null;

    public bool initialized { get => _initialized; set => _initialized = value; }

    public void ApplicationPause() { }

    public void ApplicationResume() { }
}
