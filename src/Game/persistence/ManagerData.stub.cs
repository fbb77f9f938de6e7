namespace Zorq.Game;

/// <summary>Stand-in for the economy-table manager until the tables area provides it: only the load-time stopwatches.</summary>
public class ManagerData : PLTX.Singleton<ManagerData>
{
    /// <summary>The load-time stopwatches, created when the manager initializes.</summary>
    public static LoadingTimeStruct? loadingTimer;
}
