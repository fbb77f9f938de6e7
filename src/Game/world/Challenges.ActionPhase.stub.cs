using Zorq.Engine;

namespace Zorq.Game;

// Stand-ins for the zone tour and the beacons' registry.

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
