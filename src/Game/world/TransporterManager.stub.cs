using Zorq.Engine;

namespace Zorq.Game;

/// <summary>Stand-in for the transport mission's scene controller: whether the mission has started (the world work replaces it).</summary>
public class TransporterManager : Singleton<TransporterManager>
{
    /// <summary>Set when the mission starts, before its truck is spawned; stays set while the scene lives.</summary>
    public bool inChallenge;
    /// <summary>Where the truck starts and where the drive comes back after the mission (handed over by its entry point).</summary>
    public Transform? startPoint, finishPoint;
    public int resets;

    /// <summary>Starts the mission.</summary>
    public void Init() => inChallenge = true;

    /// <summary>Restarts the mission in place.</summary>
    public void ResetChallenge() => resets++;

    /// <summary>The mission's end events sent so far, by result.</summary>
    public readonly List<ChallangeResult_Original> endEvents = new();

    /// <summary>The mission's end event.</summary>
    public void SendAnalyticsEnd(ChallangeResult_Original result) => endEvents.Add(result);
}

/// <summary>Stand-in for the mission's reward panel of the post-challenge pop-up.</summary>
public class TransporterSuccess : Behaviour
{
    public bool initialised;
    public void Init() => initialised = true;
}
