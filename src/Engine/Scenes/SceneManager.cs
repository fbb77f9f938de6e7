/*
 * Forwards to the SceneSystem of whichever EngineContext is current at the moment of the call and
 * keeps no state of its own, so the same call can reach other scenes once the current context
 * changes.
 */
namespace Zorq.Engine;

/// <summary>Static view of the current context's scenes.</summary>
public static class SceneManager
{
    private static SceneSystem S => EngineContext.Current.Scenes;

    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(name, mode);
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive) => S.LoadSceneAsync(name, mode);
    public static AsyncOperation UnloadSceneAsync(string name) => S.UnloadSceneAsync(name);
    public static AsyncOperation UnloadSceneAsync(Scene scene) => S.UnloadSceneAsync(scene);
    public static Scene GetActiveScene() => S.ActiveScene;
    public static bool SetActiveScene(Scene scene) => S.SetActiveScene(scene);
    public static Scene? GetSceneByName(string name) => S.GetSceneByName(name);
    public static int sceneCount => S.SceneCount;
    public static Scene GetSceneAt(int index) => S.GetSceneAt(index);

    /// <summary>
    /// The accessors subscribe to the context current at that moment, so a handler has to be
    /// removed while that same context is current.
    /// </summary>
    public static event Action<Scene, LoadSceneMode> sceneLoaded { add => S.SceneLoaded += value; remove => S.SceneLoaded -= value; }
    public static event Action<Scene> sceneUnloaded { add => S.SceneUnloaded += value; remove => S.SceneUnloaded -= value; }
}
