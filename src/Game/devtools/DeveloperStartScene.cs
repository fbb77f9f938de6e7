using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Developer start option: start-up runs as usual, then opens this scene instead of the menu. A <see cref="Scenes"/>
/// member goes through the scene manager (with the loading scene, as a game scene would); any other installed scene
/// (a test scene) is loaded on its own. Set before the start scene loads; empty for a normal start.
/// </summary>
public static class DeveloperStartScene
{
    private static string? _name;

    static DeveloperStartScene() => EngineContext.RegisterStaticReset(() => _name = null);

    /// <summary>The scene to open instead of the menu, or null.</summary>
    public static string? Name
    {
        get => _name;
        set => _name = string.IsNullOrWhiteSpace(value) ? null : value;
    }

    /// <summary>
    /// Answers a start-up request for the menu when a developer scene is set: loads it unless it is already
    /// loaded or on its way. Returns false when no developer scene is set (the menu loads as usual).
    /// </summary>
    internal static bool TryOpenInsteadOfMenu(ManagerScenes manager, string requester)
    {
        if (_name is not { } name) return false;
        if (IsLoaded(name) || ManagerScenes.isLoadingScenes)
        {
            Log.Info(requester + $"Developer scene '{name}' is already open or on its way; menu request ignored.");
            return true;
        }
        if (ManagerScenes.TryParseScene(name, out var scene))
            manager.LoadMultipleScenes(scene, Array.Empty<Scenes>());
        else
            SceneManager.LoadScene(name);
        Log.Info(requester + $"Developer scene '{name}' opened instead of the menu.");
        return true;
    }

    private static bool IsLoaded(string name)
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
            if (SceneManager.GetSceneAt(i).Name == name) return true;
        return false;
    }
}
