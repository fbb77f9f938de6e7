namespace Zorq.Game;

/// <summary>Stand-in for the analytics manager's load-time event; replaced by the analytics manager at merge.</summary>
public class ManagerAnalytics : PLTX.Singleton<ManagerAnalytics>
{
    public void FireStartGameLoadedTime() { }
}
