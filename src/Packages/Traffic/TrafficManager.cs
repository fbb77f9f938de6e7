using Zorq.Engine;

namespace Zorq.Packages.Traffic;

/// <summary>
/// The traffic's main object: it holds the lane network every car drives on. The spawner looks it up in the
/// loaded scenes; traffic runs only while both are active.
/// </summary>
public sealed class TrafficManager : Behaviour
{
    /// <summary>The lanes; set (and finished) before the spawner's first step.</summary>
    public TrafficLaneNetwork? network;

    /// <summary>The manager of the loaded scenes, or null.</summary>
    public static TrafficManager? Find() => EngineObject.FindFirstObjectOfType<TrafficManager>();

    /// <summary>The network when it is there and finished.</summary>
    public TrafficLaneNetwork? Network => network is { IsFinished: true } n ? n : null;
}
