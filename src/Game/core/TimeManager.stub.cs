using Zorq.Engine;

namespace Zorq.Game;

// Stand-in for the time manager until the network-time work lands: connectivity view, date and time scale.
public abstract class TimeManager : Singleton<TimeManager>
{
    /// <summary>The network-time utility on the same object.</summary>
    public InternetTimeUtility? internetTimeUtiliy;

    public bool isInternetAvailable => internetTimeUtiliy != null && internetTimeUtiliy.currentInternetState;

    /// <summary>The network date; the minimum date until one is known.</summary>
    public DateTime currentDateTime { get; private set; } = DateTime.MinValue;

    /// <summary>Sets the engine's time scale.</summary>
    public void SetTimeScale(float newTimeScale) => Time.timeScale = newTimeScale;
}

/// <summary>Stand-in for the network-time utility.</summary>
public class InternetTimeUtility : Behaviour
{
    private string[] _serverList = [];

    static InternetTimeUtility() => EngineContext.RegisterStaticReset(() => InternetAvailable = null);

    /// <summary>Raised when connectivity changes, with the new state.</summary>
    public static event Action<bool>? InternetAvailable;

    public bool currentInternetState;

    /// <summary>Sets the connectivity state; a change raises <see cref="InternetAvailable"/>.</summary>
    public void SetInternetState(bool connected)
    {
        if (currentInternetState == connected) return;
        currentInternetState = connected;
        InternetAvailable?.Invoke(connected);
    }

    public string[] serverList => _serverList;

    /// <summary>Replaces the time servers unless <paramref name="timeServers"/> is empty.</summary>
    public void SetTimeServers(string[]? timeServers)
    {
        if (timeServers is null || timeServers.Length == 0) return;
        _serverList = timeServers;
    }
}
