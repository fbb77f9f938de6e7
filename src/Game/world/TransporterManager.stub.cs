using Zorq.Engine;

namespace Zorq.Game;

/// <summary>Stand-in for the transport mission's scene controller: whether the mission has started (the world work replaces it).</summary>
public class TransporterManager : Singleton<TransporterManager>
{
    /// <summary>Set when the mission starts, before its truck is spawned; stays set while the scene lives.</summary>
    public bool inChallenge;
}
