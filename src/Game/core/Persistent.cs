using Zorq.Engine;

namespace Zorq.Game;

/// <summary>Keeps its object across scene loads from the moment it is created (the root of the start-up object carries one).</summary>
public class Persistent : Behaviour
{
    protected override void Awake() => EngineObject.DontDestroyOnLoad(GameObject);
}
