using Zorq.Engine;

namespace Zorq.Game;

/// <summary>The reload scene that a cloud restore passes through: one object with the reload component.</summary>
internal static class CloudScenes
{
    public static void RegisterScenes() => SceneCatalog.Register(CloudManager.ReloadSceneName, BuildReload);

    private static void BuildReload(Scene scene) => new GameObject("ReloadGame").AddComponent<ReloadGame>();
}
