using Zorq.Engine;

namespace Zorq.Game;

/// <summary>The quality-profile data the game ships: the performance table read from its JSON text asset, and the build's architecture record.</summary>
internal static class PerformanceContent
{
    public static void RegisterAssets()
    {
        Resources.RegisterAsset(PerformanceTable.AssetPath,
            () => PerformanceTable.FromJson(Resources.LoadText(PerformanceTable.TextAsset)) ?? new PerformanceTable());
        Resources.RegisterAsset(ABIPrebuildTask.AssetPath, ABIPrebuildTask.ForThisBuild);
    }

    /// <summary>The shipped table, or none when it could not be read (the manager then applies nothing).</summary>
    public static PerformanceTable? ShippedTable()
        => Resources.Load<PerformanceTable>(PerformanceTable.AssetPath) is { profiles.Count: > 0 } table ? table : null;

    /// <summary>The start-up object's performance manager with its sampler, as the editor sets them up.</summary>
    public static PerformanceManagerImpl BuildManager(GameObject go)
    {
        go.AddComponent<FPSMeasurement>();
        var manager = go.AddComponent<PerformanceManagerImpl>();
        manager.performanceTable = ShippedTable();
        manager.autoStartAutomaticProfile = true;
        // the first profile suits the machine (on the desktop its memory, graphics memory and processor clock);
        // the measurement then steps down from there when the frame rate is too low
        manager.setInitialProfileByHardware = true;
        return manager;
    }
}
