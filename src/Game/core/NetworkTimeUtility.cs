using System.Collections;
using System.Globalization;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The network clock. Reads the current time from the "date" header of a HEAD request to one of the time servers,
/// keeps it with the real-time clock reading of the moment it was read, and from then on answers "now" as that time
/// advanced by the real time since (background time included). Tracks whether the device is online, probing every
/// 10 s while offline, and announces each change once.
/// <para>
/// When the settings name no time server, the device clock answers instead and the device counts as online.
/// </para>
/// <para>
/// Requests run on worker threads; their results are picked up by routines on the main thread, so every field and
/// event here is touched on the main thread only.
/// </para>
/// </summary>
public class InternetTimeUtility : Behaviour
{
    /// <summary>Format of the "date" header (English day and month abbreviations, always GMT).</summary>
    public const string DATE_FORMAT = "ddd, dd MMM yyyy HH:mm:ss 'GMT'";
    /// <summary>Long wait between time-server attempts, on the real-time clock.</summary>
    public const float TIME_FOR_TRY_AGAIN = 3.0f;
    /// <summary>Short wait between time-server attempts, on the scaled game clock.</summary>
    public const float TIME_BETWEEN_SERVER = 1.0f;
    /// <summary>Connectivity check interval, on the unscaled clock.</summary>
    public const float CHECK_INTERNET_TIME = 10.0f;

    private string[] _serverList = [];
    private NetworkTimeServices? _services;
    private bool _localClock;

    /// <summary>Real-time clock reading (seconds since start-up) when the held time was read; -1 when none.</summary>
    private double timeWhenTimeUpdated = -1;
    /// <summary>The network time as read, as local time.</summary>
    private DateTime? timeFromInternet;
    /// <summary>Unscaled clock reading of the next connectivity check; 0 so that the first frame checks.</summary>
    private float timeToCheckInternet;
    /// <summary>The device is considered online.</summary>
    public bool currentInternetState;

    private Routine? checkInternetRoutine;
    private Routine? updateTimeRoutine;
    private CancellationTokenSource? _probeCancel;
    private CancellationTokenSource? _timeCancel;
    private int currentServerIndex;

    /// <summary>Raised when <see cref="currentInternetState"/> changes.</summary>
    public static event Action<bool>? InternetAvailable;
    /// <summary>Raised when a network time has been read.</summary>
    public static event Action? InternetTimeIsReady;

    static InternetTimeUtility() => EngineContext.RegisterStaticReset(() =>
    {
        InternetAvailable = null;
        InternetTimeIsReady = null;
    });

    /// <summary>The time-server addresses, tried in order.</summary>
    public string[] serverList { get => _serverList; private set => _serverList = value; }

    /// <summary>The address probed for connectivity.</summary>
    public string INTERNET_REQUEST_SERVER => Services.Settings.ProbeUrl;

    /// <summary>True when the device clock is the time source (no time server set in the settings).</summary>
    public bool UsesLocalClock => _localClock;

    /// <summary>The request awaited by the time reading, while one is in flight (tests wait on it).</summary>
    internal Task? PendingTimeRequest { get; private set; }
    /// <summary>The request awaited by the connectivity probe, while one is in flight.</summary>
    internal Task? PendingProbe { get; private set; }

    private NetworkTimeServices Services => _services ??= NetworkTimeServices.Current;

    private static double RealTime => EngineContext.Current.TimeState.RealtimeSinceStartup;

    protected override void Awake()
    {
        _services = NetworkTimeServices.Current;
        _localClock = _services.Settings.UsesLocalClock;
        _serverList = _services.Settings.TimeServers.ToArray();
        TryUpdateNetTime();
    }

    protected override void OnEnable() => timeFromInternet = null;

    protected override void OnDisable()
    {
        CancelRequests();
        timeFromInternet = null;
        timeWhenTimeUpdated = -1;
    }

    protected override void OnDestroy() => CancelRequests();

    // ---- time reading ------------------------------------------------------------------------------------------

    /// <summary>Starts a new time reading (stopping a running one), unless the device has no network at all.</summary>
    public void TryUpdateNetTime()
    {
        if (_heldByCaller) return;
        if (!_localClock && !Services.IsNetworkReachable()) return;
        if (updateTimeRoutine != null) StopRoutine(updateTimeRoutine);
        updateTimeRoutine = null;
        Cancel(ref _timeCancel);
        PendingTimeRequest = null;
        if (!IsActiveAndEnabled) return;
        updateTimeRoutine = StartRoutine(UpdateTime());
    }

    /// <summary>
    /// Replaces the time servers unless <paramref name="timeServers"/> is empty. The server index is kept. With the
    /// device clock as the source (the settings name no server) the list is kept but not asked.
    /// </summary>
    public void SetTimeServers(string[]? timeServers)
    {
        if (timeServers is null || timeServers.Length == 0) return;
        serverList = timeServers;
    }

    public bool HasTimeFromInternet() => timeFromInternet.HasValue;

    /// <summary>
    /// Test seam: holds <paramref name="localTime"/> as the network time read now (none when null). From then on the
    /// clock sends no request and leaves the connectivity flag to the caller.
    /// </summary>
    internal void SetTimeFromInternet(DateTime? localTime)
    {
        _heldByCaller = true;
        _localClock = false;
        StopRoutine(updateTimeRoutine);
        StopRoutine(checkInternetRoutine);
        CancelRequests();
        timeFromInternet = localTime;
        timeWhenTimeUpdated = localTime is null ? -1 : RealTime;
    }

    private bool _heldByCaller;

    /// <summary>Test seam: sets the connectivity flag as a probe would, raising <see cref="InternetAvailable"/> on a change.</summary>
    internal void SetInternetState(bool online)
    {
        if (online == currentInternetState) return;
        currentInternetState = online;
        InternetAvailable?.Invoke(online);
    }

    /// <summary>The minimum date when no time is held; otherwise the held time advanced by the real time since it was read.</summary>
    public DateTime GetTimeFromInternet()
    {
        if (timeFromInternet is not { } held) return DateTime.MinValue;
        if (_localClock) return DeviceClock.Now;
        double elapsed = RealTime - timeWhenTimeUpdated;
        try { return held.AddSeconds(elapsed); }
        catch (ArgumentOutOfRangeException) { return held; }
    }

    /// <summary><see cref="GetTimeFromInternet"/> as local time (the held value is already local).</summary>
    public DateTime GetTimeFromInternetPlusLocalTimenZone()
    {
        var t = GetTimeFromInternet();
        return t.Kind == DateTimeKind.Utc ? t.ToLocalTime() : t;
    }

    /// <summary>Reads a "date" header: exactly <see cref="DATE_FORMAT"/>, taken as UTC, returned as local time.</summary>
    public static bool TryParseDateHeader(string? text, out DateTime local)
    {
        local = default;
        if (text is null) return false;
        if (!DateTime.TryParseExact(text, DATE_FORMAT, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var utc)) return false;
        local = DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToLocalTime();
        return true;
    }

    private IEnumerator UpdateTime()
    {
        if (_localClock)
        {
            // The device clock answers like a server would: from the next frame.
            yield return null;
            TimeRead(DeviceClock.Now);
            yield break;
        }

        if (currentServerIndex >= serverList.Length) currentServerIndex = 0;
        if (serverList.Length == 0) yield break;
        string url = serverList[currentServerIndex];

        var cancel = new CancellationTokenSource();
        _timeCancel = cancel;
        var transport = Services.Transport;
        var request = Task.Run(() => transport.HeadAsync(url, cancel.Token));
        PendingTimeRequest = request;
        // An answer is taken up from a frame update, never inside the call that sent the request.
        do yield return null; while (!request.IsCompleted);
        PendingTimeRequest = null;
        if (_timeCancel == cancel) _timeCancel = null;
        cancel.Dispose();
        var answer = request.IsCompletedSuccessfully ? request.Result : TimeServerAnswer.Failed;

        if (answer.Succeeded && answer.Date != null)
        {
            timeWhenTimeUpdated = RealTime;
            if (TryParseDateHeader(answer.Date, out var local))
            {
                TimeRead(local);
                yield break;
            }
            currentServerIndex++;
            yield return new WaitForSeconds(TIME_BETWEEN_SERVER);
            TryUpdateNetTime();
            yield break;
        }

        currentServerIndex++;
        // The long wait comes before the last server of the list.
        if (currentServerIndex == serverList.Length - 1) yield return new WaitForSecondsRealtime(TIME_FOR_TRY_AGAIN);
        else yield return new WaitForSeconds(TIME_BETWEEN_SERVER);
        TryUpdateNetTime();
    }

    private void TimeRead(DateTime local)
    {
        timeWhenTimeUpdated = RealTime;
        timeFromInternet = local;
        updateTimeRoutine = null;
        if (!currentInternetState)
        {
            currentInternetState = true;
            InternetAvailable?.Invoke(true);
        }
        InternetTimeIsReady?.Invoke();
    }

    // ---- connectivity ------------------------------------------------------------------------------------------

    protected override void Update()
    {
        // The device clock needs no network: the device stays online.
        if (_localClock || _heldByCaller) return;
        if (Time.unscaledTime <= timeToCheckInternet) return;
        timeToCheckInternet = Time.unscaledTime + CHECK_INTERNET_TIME;

        if (Services.IsNetworkReachable())
        {
            if (currentInternetState) return;
            if (checkInternetRoutine != null) StopRoutine(checkInternetRoutine);
            Cancel(ref _probeCancel);
            PendingProbe = null;
            checkInternetRoutine = StartRoutine(Probe());
        }
        else if (currentInternetState)
        {
            currentInternetState = false;
            InternetAvailable?.Invoke(false);
        }
    }

    private IEnumerator Probe()
    {
        var cancel = new CancellationTokenSource();
        _probeCancel = cancel;
        var transport = Services.Transport;
        string url = INTERNET_REQUEST_SERVER;
        var request = Task.Run(() => transport.GetStatusAsync(url, cancel.Token));
        PendingProbe = request;
        do yield return null; while (!request.IsCompleted);
        PendingProbe = null;
        if (_probeCancel == cancel) _probeCancel = null;
        cancel.Dispose();
        checkInternetRoutine = null;

        int status = request.IsCompletedSuccessfully ? request.Result : 0;
        bool online = status >= 200 && status <= 299;
        if (online == currentInternetState) yield break;
        currentInternetState = online;
        InternetAvailable?.Invoke(online);
    }

    private void CancelRequests()
    {
        Cancel(ref _timeCancel);
        Cancel(ref _probeCancel);
        PendingTimeRequest = null;
        PendingProbe = null;
        updateTimeRoutine = null;
        checkInternetRoutine = null;
    }

    private static void Cancel(ref CancellationTokenSource? source)
    {
        var s = source;
        source = null;
        if (s is null) return;
        try { s.Cancel(); }
        catch (ObjectDisposedException) { }
        catch (AggregateException) { }
    }
}
