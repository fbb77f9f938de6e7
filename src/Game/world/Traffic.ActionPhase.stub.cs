using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// What the driving scene needs of the traffic package's spawner: the object under which it keeps the traffic
/// cars, so that switching traffic off for a challenge removes them with it. The traffic package's spawner
/// component implements it.
/// </summary>
public interface ITrafficCarsParent
{
    GameObject? TrafficCarsParent { get; }
}
