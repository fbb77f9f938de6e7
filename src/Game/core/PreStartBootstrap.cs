using Zorq.Engine;

namespace Zorq.Game;

/// <summary>Placed in the start scene: creates the persistent start-up object at its first frame.</summary>
public class PreStartBootstrap : Behaviour
{
    /// <summary>The object template of the persistent start-up object.</summary>
    public ObjectTemplate? PreStartPersistent;

    protected override void Start() => InstantiatePersistent();

    /// <summary>Creates one instance of <see cref="PreStartPersistent"/>.</summary>
    public void InstantiatePersistent()
    {
        if (PreStartPersistent is null)
        {
            Log.Error("#INITIALIZATION# The start scene has no start-up object template; the game can't start.");
            return;
        }
        EngineObject.Instantiate(PreStartPersistent);
    }
}
