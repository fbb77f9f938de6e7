namespace Zorq.Game;

/// <summary>A build-pipeline step; it does nothing while the game runs.</summary>
public abstract class BuildCreator_BuildTask
{
    public virtual void PerformTask(BuildCreatorProperties buildProperties) { }
}
