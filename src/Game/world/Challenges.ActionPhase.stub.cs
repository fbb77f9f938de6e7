using Zorq.Engine;

namespace Zorq.Game;

// Stand-ins for the series run and the zone tour: the driving scene's controller and HUD tell by their presence
// what is running.

/// <summary>Exists only while a series run is loaded.</summary>
public sealed class ActionPhaseSerieLogic : SceneSingleton<ActionPhaseSerieLogic>
{
    public bool carInstantiated;
    public int resets, wayPointsTriggered, finishes;
    public void CarInstantiated() => carInstantiated = true;
    public void ResetChallenge() => resets++;
    /// <summary>A checkpoint of the stage was passed.</summary>
    public void WayPointTriggered() => wayPointsTriggered++;
    /// <summary>The stage's finish was reached.</summary>
    public void FinishChallenge() => finishes++;
    /// <summary>The stage's score so far.</summary>
    public float score;
    public float GetScore() => score;
}

/// <summary>The zone tour's beacons.</summary>
public class ZoneBeacons : Behaviour
{
    public bool initialised;
    public void Init() => initialised = true;
}

/// <summary>The scene's registry of beacons: here only how often every beacon was let go.</summary>
public sealed class BeaconManager : Behaviour
{
    public static BeaconManager? instance;
    public int unregisterAll;

    static BeaconManager() => EngineContext.RegisterStaticReset(() => instance = null);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void UnRegisterAllBeacons(bool removeBeacon) => unregisterAll++;
}
