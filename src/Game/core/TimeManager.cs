using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The game's clock on top of the network clock on the same object. Keeps the current network date and a running
/// last date that advances second by second while online; from them it announces the seconds that pass (one per
/// second while running, the whole time away on return from the background) and the start of a new day. It also
/// owns the engine's time scale so that every change is announced.
/// </summary>
public abstract class TimeManager : Singleton<TimeManager>
{
    /// <summary>A new day has begun.</summary>
    public static event Action? OnNewDay;
    /// <summary>Seconds have passed.</summary>
    public static event Action<float>? OnElapsedTime;
    /// <summary>Connectivity changed, once a current date is known.</summary>
    public static event Action<bool>? OnInternetStateChanged;
    /// <summary>The time scale was set.</summary>
    public static event Action<float>? OnTimeScaleChanged;

    static TimeManager() => EngineContext.RegisterStaticReset(() =>
    {
        OnNewDay = null;
        OnElapsedTime = null;
        OnInternetStateChanged = null;
        OnTimeScaleChanged = null;
    });

    /// <summary>The network clock; when not set, the one on the same object.</summary>
    public InternetTimeUtility? internetTimeUtiliy;

    /// <summary>Interval of the per-second tick.</summary>
    public const float UPDATE_TIME_FREQ = 1.0f;

    private float timeToDoNextUpdate;
    private bool paused;
    private bool _hasStarted;
    private bool _utilityEventsSubscribed;

    /// <summary>Developer setting: simulates a change of day shortly after the elapsed time is applied.</summary>
    public bool debugNewDay;

    /// <summary>The network date as of the last application of elapsed time; the minimum date until then.</summary>
    public DateTime currentDateTime { get; private set; } = DateTime.MinValue;

    /// <summary>The running last date, kept in the application-data record.</summary>
    public DateTime lastDateTime { get; set; } = DateTime.MinValue;

    /// <summary>The network clock's view of connectivity.</summary>
    public bool isInternetAvailable => Utility is { currentInternetState: true };

    protected InternetTimeUtility? Utility
    {
        get
        {
            if (internetTimeUtiliy is null || internetTimeUtiliy.IsDestroyed) internetTimeUtiliy = GetComponent<InternetTimeUtility>();
            return internetTimeUtiliy;
        }
    }

    // ---- lifecycle ---------------------------------------------------------------------------------------------

    protected override void OnEnable() => SubscribeUtilityEvents();

    protected override void OnDisable() => UnsubscribeUtilityEvents();

    protected override void Start() => _hasStarted = true;

    public abstract void Save();
    public abstract void Load();
    public abstract object? GetData();

    /// <summary>Subscribes to the network clock's events unless already subscribed.</summary>
    protected void SubscribeUtilityEvents()
    {
        if (_utilityEventsSubscribed) return;
        _utilityEventsSubscribed = true;
        InternetTimeUtility.InternetTimeIsReady += ApplyElapsedTime;
        InternetTimeUtility.InternetAvailable += InternetStateChanged;
    }

    protected void UnsubscribeUtilityEvents()
    {
        _utilityEventsSubscribed = false;
        InternetTimeUtility.InternetTimeIsReady -= ApplyElapsedTime;
        InternetTimeUtility.InternetAvailable -= InternetStateChanged;
    }

    // ---- public operations -------------------------------------------------------------------------------------

    /// <summary>Sets the engine's time scale and announces it.</summary>
    public void SetTimeScale(float newTimeScale)
    {
        Time.timeScale = newTimeScale;
        OnTimeScaleChanged?.Invoke(newTimeScale);
    }

    public float GetTimeScale() => Time.timeScale;

    public void LaunchNewDay() => OnNewDay?.Invoke();

    /// <summary>Test seam: announces passed time as the clock's per-second tick does.</summary>
    internal static void RaiseElapsedTime(float seconds) => OnElapsedTime?.Invoke(seconds);

    /// <summary>Applies the elapsed time at once.</summary>
    public void Init() => ApplyElapsedTime();

    // ---- the clock ---------------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (paused || !isInternetAvailable) return;
        float now = Time.unscaledTime;
        if (now <= timeToDoNextUpdate) return;
        timeToDoNextUpdate = now + UPDATE_TIME_FREQ;

        OnElapsedTime?.Invoke(1f);
        var next = lastDateTime < DateTime.MaxValue.AddSeconds(-1) ? lastDateTime.AddSeconds(1) : lastDateTime;
        CheckNewDay(next);
        lastDateTime = next;
        Save();
    }

    /// <summary>
    /// A new day when <paramref name="date"/> falls on another calendar date than the current date and the current
    /// date is the later one (or the developer setting asks for a new day).
    /// </summary>
    protected void CheckNewDay(DateTime date)
    {
        if (date.Year < 2) return;
        if (date.Date != currentDateTime.Date && (debugNewDay || currentDateTime > date))
        {
            OnNewDay?.Invoke();
            Save();
        }
    }

    /// <summary>
    /// Takes the network date as the current date, announces the seconds since the last date and a change of day,
    /// and moves the last date up to the current one.
    /// </summary>
    protected void ApplyElapsedTime()
    {
        var utility = Utility;
        currentDateTime = utility?.GetTimeFromInternetPlusLocalTimenZone() ?? DateTime.MinValue;

        if (debugNewDay)
        {
            var dayBefore = DeviceClock.Now.Date.AddDays(-1);
            lastDateTime = dayBefore.AddHours(22).AddMinutes(30);
            currentDateTime = dayBefore.AddHours(23).AddMinutes(59).AddSeconds(50);
        }

        // A last date still in year 1 is the "no date yet" value (possibly advanced by ticks before any date was
        // known): there is no time away to announce from it.
        if (lastDateTime.Year >= 2)
            OnElapsedTime?.Invoke((float)Math.Floor((currentDateTime - lastDateTime).TotalSeconds));

        CheckNewDay(lastDateTime);
        lastDateTime = currentDateTime;

        if (utility is not { currentInternetState: true }) InternetStateChanged(false);
    }

    private void InternetStateChanged(bool available)
    {
        if (currentDateTime == DateTime.MinValue) return;
        OnInternetStateChanged?.Invoke(available);
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (pause && !_hasStarted) return;
        paused = pause;
        var utility = Utility;
        if (utility is not { currentInternetState: true } || !utility.HasTimeFromInternet()) return;
        if (!pause)
        {
            Load();
            ApplyElapsedTime();
        }
        Save();
    }
}
