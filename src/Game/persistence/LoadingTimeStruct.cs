using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The load-time stopwatches that screens and modes start and end and analytics reports, in seconds. Every
/// reading comes from the real-time clock except the app-load start, taken from the game clock at construction.
/// </summary>
public sealed class LoadingTimeStruct
{
    // app load
    public float loadTimeStarted;
    public float loadTimeEnded;
    public bool loadTimeCalculated;
    // consent screen
    public float coppaTimeStarted;
    public float coppaTimeEnded;
    // remote configuration
    public float configTimeStarted;
    public float configTimeEnded;
    // driving-scene load
    public float actionPhaseLoadTimeStarted;
    public float actionPhaseLoadTimeEnded;
    public bool actionPhaseTimeCalculated;
    // challenge start
    public float challengeLoadTimeStarted;
    public float challengeLoadTimeEnded;
    public bool challengeTimeCalculated;

    public LoadingTimeStruct() => loadTimeStarted = Time.time;

    private static float Now => Time.realtimeSinceStartup;

    /// <summary>Ends the app-load stopwatch; only the first call records unless <paramref name="overrideTimer"/>. True when nothing was recorded because it had already ended.</summary>
    public bool EndLoadTimer(bool overrideTimer)
    {
        if (loadTimeCalculated && !overrideTimer) return true;
        loadTimeEnded = Now;
        loadTimeCalculated = true;
        return false;
    }

    /// <summary>The app-load duration without the time spent on the consent screen.</summary>
    public float GetLoadTimer() => (loadTimeEnded - loadTimeStarted) - (coppaTimeEnded - coppaTimeStarted);

    public void StartCoppaTimer()
    {
        coppaTimeStarted = Now;
        coppaTimeEnded = coppaTimeStarted;
    }

    public void EndCoppaTimer() => coppaTimeEnded = Now;

    public float GetCoppaTimer() => coppaTimeEnded - coppaTimeStarted;

    public void StartConfigTimer() => configTimeStarted = Now;

    public void EndConfigTimer() => configTimeEnded = Now;

    public float GetConfigTimer() => configTimeEnded - configTimeStarted;

    /// <summary>Starts the driving-scene stopwatch unless it has already been measured.</summary>
    public void StartActionPhaseTimer()
    {
        if (actionPhaseTimeCalculated) return;
        actionPhaseLoadTimeStarted = Now;
    }

    /// <summary>Ends the driving-scene stopwatch on the first call; true when it had already ended.</summary>
    public bool EndActionPhaseTimer()
    {
        if (actionPhaseTimeCalculated) return true;
        actionPhaseLoadTimeEnded = Now;
        actionPhaseTimeCalculated = true;
        return false;
    }

    /// <summary>The driving-scene load duration once measured, else 0.</summary>
    public float GetActionPhaseTimer() => actionPhaseTimeCalculated ? actionPhaseLoadTimeEnded - actionPhaseLoadTimeStarted : 0f;

    public void StarChallengeTimer()
    {
        challengeTimeCalculated = false;
        challengeLoadTimeStarted = Now;
    }

    /// <summary>Ends the challenge-start stopwatch on the first call after a start; true when it had already ended.</summary>
    public bool EndChallengeTimer()
    {
        if (challengeTimeCalculated) return true;
        challengeLoadTimeEnded = Now;
        challengeTimeCalculated = true;
        return false;
    }

    public float GetChallengeTimer() => challengeLoadTimeEnded - challengeLoadTimeStarted;
}
