namespace Zorq.Game;

/// <summary>
/// The manager contract. The start-up sequencer asks a manager whether it can start, starts it, forwards the
/// app's background and foreground transitions to it, and restarts it before a cloud restore.
/// </summary>
public interface IManagerable
{
    /// <summary>True for the managers started after consent; fixed in the constructor.</summary>
    bool CoppaDependency { get; set; }

    /// <summary>Starts the manager: sets <see cref="initialized"/>, then invokes <paramref name="onInitialize"/> exactly once (if given).</summary>
    void Initialize(Action? onInitialize);

    /// <summary>Start-up is re-run after a cloud restore.</summary>
    void Restart();

    /// <summary>True when everything this manager depends on is ready. No side effects.</summary>
    bool CanInitialize();

    bool initialized { get; set; }

    void ApplicationPause();

    void ApplicationResume();
}
