using Zorq.Engine;

namespace Zorq.Game;

/// <summary>Stand-in for the time manager until the core area provides it: only its connectivity view.</summary>
public abstract class TimeManager : Singleton<TimeManager>
{
    /// <summary>The network-time utility on the same object.</summary>
    public InternetTimeUtility? internetTimeUtiliy;

    public bool isInternetAvailable => internetTimeUtiliy != null && internetTimeUtiliy.currentInternetState;
}

/// <summary>Stand-in for the network-time utility until the core area provides it.</summary>
public class InternetTimeUtility : Behaviour
{
    private string[] _serverList = [];

    public bool currentInternetState;

    public string[] serverList => _serverList;

    /// <summary>Replaces the time servers unless <paramref name="timeServers"/> is empty.</summary>
    public void SetTimeServers(string[]? timeServers)
    {
        if (timeServers is null || timeServers.Length == 0) return;
        _serverList = timeServers;
    }
}
