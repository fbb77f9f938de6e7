/*
 * Records when loading began and times the action phase once: the flag set by the first end call
 * freezes both of its timestamps.
 */
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>Stand-in for the load-time stopwatches; replaced by the remote parameters' own class at merge.</summary>
public class LoadingTimeStruct
{
    public float loadTimeStarted;
    public float actionPhaseLoadTimeStarted;
    public float actionPhaseLoadTimeEnded;
    public bool actionPhaseTimeCalculated;

    public LoadingTimeStruct() => loadTimeStarted = Time.time;

    public void StartActionPhaseTimer()
    {
        if (!actionPhaseTimeCalculated) actionPhaseLoadTimeStarted = Time.realtimeSinceStartup;
    }

    /// <summary>
    /// Returns whether the phase had already ended: false on the call that records the end, true on
    /// later ones.
    /// </summary>
    public bool EndActionPhaseTimer()
    {
        if (actionPhaseTimeCalculated) return true;
        actionPhaseLoadTimeEnded = Time.realtimeSinceStartup;
        actionPhaseTimeCalculated = true;
        return false;
    }
}
