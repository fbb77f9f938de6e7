namespace Zorq.Game;

/// <summary>Stand-in for the scene manager's scene events; replaced by the scene manager at merge.</summary>
public class ManagerScenes : PLTX.Singleton<ManagerScenes>
{
    public static event Action<Scenes>? LoadMultipleScenesFinished;

    static ManagerScenes() => Zorq.Engine.EngineContext.RegisterStaticReset(() => LoadMultipleScenesFinished = null);

    internal static void RaiseLoadMultipleScenesFinished(Scenes scene) => LoadMultipleScenesFinished?.Invoke(scene);
}
