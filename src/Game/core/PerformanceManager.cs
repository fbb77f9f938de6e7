using System.Collections;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The quality-profile manager. Scene loads pause its automatic adjustment: a load start pauses it, and the
/// hidden loading overlay lets it run again two real seconds later.
/// </summary>
public abstract partial class PerformanceManager : Singleton<PerformanceManager>
{
    private Routine? restorePausedAdjustProfile;

    /// <summary>True while scene loading holds the automatic profile adjustment.</summary>
    public bool adjustProfilePaused { get; private set; }

    /// <summary>True pauses the adjustment at once; false lets it run again after a short settling time.</summary>
    public void PausePerformanceChecker(bool pause)
    {
        if (pause)
        {
            adjustProfilePaused = true;
            return;
        }
        StopRoutine(restorePausedAdjustProfile);
        restorePausedAdjustProfile = null;
        if (!IsActiveAndEnabled)
        {
            adjustProfilePaused = false;
            return;
        }
        restorePausedAdjustProfile = StartRoutine(RestorePausedAdjustProfile());
    }

    private IEnumerator RestorePausedAdjustProfile()
    {
        // Let the frame rate settle after the load before measuring again.
        yield return new WaitForSecondsRealtime(2f);
        restorePausedAdjustProfile = null;
        adjustProfilePaused = false;
    }
}

/// <summary>The game's quality-profile manager on the start-up object (consent-independent, starts at once).</summary>
public class PerformanceManagerImpl : PerformanceManager, IManagerable
{
    private bool coppaDependency;
    private bool _initialized;

    public bool CoppaDependency { get => coppaDependency; set => coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }

    public bool CanInitialize() => true;

    public void Initialize(Action? onInitialize)
    {
        _initialized = true;
        onInitialize?.Invoke();
    }

    public void Restart() { }
    public void ApplicationPause() { }
    public void ApplicationResume() { }
}
