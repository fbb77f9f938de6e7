using Zorq.Engine;

namespace Zorq.Game;

/// <summary>Stand-in for the time manager until the core area provides it: connectivity view and elapsed-time event.</summary>
public abstract class TimeManager : Singleton<TimeManager>
{
    /// <summary>Time has passed (seconds): one second at a time while online, the time away at a resume.</summary>
    public static event Action<float>? OnElapsedTime;

    static TimeManager() => EngineContext.RegisterStaticReset(() => OnElapsedTime = null);

    /// <summary>The network-time utility on the same object.</summary>
    public InternetTimeUtility? internetTimeUtiliy;

    public bool isInternetAvailable => internetTimeUtiliy != null && internetTimeUtiliy.currentInternetState;

    /// <summary>Stand-in for the clock's announcement of passed time.</summary>
    public static void RaiseElapsedTime(float seconds) => OnElapsedTime?.Invoke(seconds);
}

/// <summary>Stand-in for the network-time utility until the core area provides it.</summary>
public class InternetTimeUtility : Behaviour
{
    private string[] _serverList = [];
    private DateTime? timeFromInternet;

    public bool currentInternetState;

    public string[] serverList => _serverList;

    /// <summary>Replaces the time servers unless <paramref name="timeServers"/> is empty.</summary>
    public void SetTimeServers(string[]? timeServers)
    {
        if (timeServers is null || timeServers.Length == 0) return;
        _serverList = timeServers;
    }

    public bool HasTimeFromInternet() => timeFromInternet.HasValue;

    /// <summary>The network time as local time; the minimum date while none is held.</summary>
    public DateTime GetTimeFromInternetPlusLocalTimenZone() => timeFromInternet ?? DateTime.MinValue;

    /// <summary>Stand-in for a network-time read: the time now held (none when null).</summary>
    public void SetTimeFromInternet(DateTime? localTime) => timeFromInternet = localTime;
}
