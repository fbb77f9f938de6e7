namespace Zorq.Game;

/// <summary>
/// Stand-in for the analytics manager until the services area provides it: fire operations send nothing; the
/// cloud events are only kept in <see cref="firedEvents"/> ("name" or "name:value").
/// </summary>
public partial class ManagerAnalytics : PLTX.Singleton<ManagerAnalytics>
{
    public readonly List<string> firedEvents = new();

    /// <summary>The "cloud_conflict" event with its type ("user_changed" or "old_savegame").</summary>
    public void FireCloudConflict(string conflict_type) => firedEvents.Add("cloud_conflict:" + conflict_type);

    /// <summary>The "cloud_loading_error" event.</summary>
    public void FireCloudLoadingError() => firedEvents.Add("cloud_loading_error");

    /// <summary>The "config loading" event with the remote-configuration load time.</summary>
    public void FireRemoteConfigReadedTime() { }

    /// <summary>The "start game loading" event with the driving-scene load time.</summary>
    public void FireStartGameLoadedTime() { }
}
