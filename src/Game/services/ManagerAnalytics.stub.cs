namespace Zorq.Game;

/// <summary>Stand-in for the analytics manager until the services area provides it: fire operations do nothing.</summary>
public class ManagerAnalytics : PLTX.Singleton<ManagerAnalytics>
{
    /// <summary>The "config loading" event with the remote-configuration load time.</summary>
    public void FireRemoteConfigReadedTime() { }

    /// <summary>The "start game loading" event with the driving-scene load time.</summary>
    public void FireStartGameLoadedTime() { }
}
