/*
 * Keeps the list of loaded scenes and runs loads and unloads on it, either at once or queued in
 * _pending until ProcessPending runs at the end of a frame. Both load paths unload the old scenes
 * in Single mode, call Build, settle the active scene and then raise SceneLoaded. While a builder
 * runs, _building directs new objects into its scene; otherwise they go to the active one. Objects
 * kept across loads live in a persistent scene outside _loaded, so a Single load passes them by.
 */
namespace Zorq.Engine;

/// <summary>The engine's scene state: loaded scenes, the active one, the persistent scene and background operations.</summary>
public sealed class SceneSystem
{
    private readonly EngineContext _ctx;
    private readonly List<Scene> _loaded = new();
    private readonly List<(AsyncOperation op, LoadSceneMode mode)> _pending = new();
    private Scene? _active;
    private Scene? _building;
    private Scene? _persistent;

    /// <summary>
    /// End-of-frame steps a background load takes to reach 0.9. The scene is built when it activates, so nothing is
    /// read meanwhile: one step, and waiting longer would only hold the new scene (and the loading screen) back.
    /// </summary>
    public int FramesToLoad { get; set; } = 1;

    internal SceneSystem(EngineContext ctx) => _ctx = ctx;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    public int SceneCount => _loaded.Count;
    public Scene GetSceneAt(int i) => _loaded[i];
    public IReadOnlyList<Scene> Loaded => _loaded;
    public Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);
    public Scene ActiveScene => _active ?? EnsureDefault();
    internal bool HasPendingOperations => _pending.Count > 0;

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsPersistentScene) return false;
        if (_active == scene) return true;
        var old = _active;
        _active = scene;
        ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    /// <summary>The loaded scenes, then the persistent one, by index (see <see cref="AllScenesWithPersistent"/>).</summary>
    internal int ScenesWithPersistentCount => _loaded.Count + (_persistent != null ? 1 : 0);
    /// <summary>
    /// With two loaded scenes, 0 and 1 come from the list and 2 is the persistent scene; keep i
    /// below ScenesWithPersistentCount, as nothing checks it here.
    /// </summary>
    internal Scene SceneWithPersistentAt(int i) => i < _loaded.Count ? _loaded[i] : _persistent!;

    internal IEnumerable<Scene> AllScenesWithPersistent()
    {
        foreach (var s in _loaded) yield return s;
        if (_persistent != null) yield return _persistent;
    }

    internal Scene SceneForNewObjects() => _building ?? _active ?? EnsureDefault();

    /// <summary>
    /// Reached by merely reading ActiveScene while none is active, so a read can add a scene to the
    /// list; no event is raised for it.
    /// </summary>
    private Scene EnsureDefault()
    {
        var s = new Scene("Untitled") { IsLoaded = true };
        _loaded.Add(s);
        _active = s;
        return s;
    }

    internal void MarkPersistent(GameObject go)
    {
        if (go.Transform.Parent != null)
        {
            Log.Warning("Only root objects can be kept across scene loads: " + go.Name);
            return;
        }
        _persistent ??= new Scene("DontDestroyOnLoad", persistent: true) { IsLoaded = true };
        if (go.Scene == _persistent) return;
        // Must come before SetSceneRecursive, which overwrites go.Scene and with it the way to the
        // old scene.
        go.Scene.RemoveRoot(go);
        Scene.SetSceneRecursive(go, _persistent);
        _persistent.AddRoot(go);
    }

    // ---- loads ---------------------------------------------------------------------------------------------

    /// <summary>Loads a scene at once. Single mode first unloads every scene (objects kept across loads stay).</summary>
    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // Looked up before anything is unloaded, so an unknown name throws with the current scenes
        // intact.
        var builder = SceneCatalog.Get(name) ?? throw new SceneLoadException($"Scene '{name}' is not in the build.");
        if (mode == LoadSceneMode.Single)
            foreach (var s in _loaded.ToArray()) UnloadNow(s);
        var scene = Build(name, builder);
        if (mode == LoadSceneMode.Single || _active is null) SetActiveScene(scene);
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    /// <summary>Starts a background load; it completes at a later end of frame once activation is allowed.</summary>
    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        if (SceneCatalog.Get(name) is null) throw new SceneLoadException($"Scene '{name}' is not in the build.");
        var op = new AsyncOperation(name, isUnload: false);
        _pending.Add((op, mode));
        return op;
    }

    public AsyncOperation UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name) ?? throw new SceneLoadException($"Scene '{name}' is not loaded.");
        return UnloadSceneAsync(scene);
    }

    public AsyncOperation UnloadSceneAsync(Scene scene)
    {
        if (!scene.IsLoaded) throw new SceneLoadException($"Scene '{scene.Name}' is not loaded.");
        var op = new AsyncOperation(scene.Name, isUnload: true) { Scene = scene };
        _pending.Add((op, LoadSceneMode.Additive));
        return op;
    }

    /// <summary>End-of-frame step: advance background operations and activate the ones that are due, in request order.</summary>
    internal void ProcessPending()
    {
        if (_pending.Count == 0) return;
        // Walks a copy because entries leave _pending inside the loop; an operation queued by a
        // builder or handler waits for the next call.
        foreach (var (op, mode) in _pending.ToArray())
        {
            if (op.IsUnload)
            {
                _pending.RemoveAll(p => p.op == op);
                // The scene may have been unloaded since the request; the operation then just
                // completes.
                if (op.Scene is { IsLoaded: true } s) UnloadNow(s);
                op.Complete();
                continue;
            }
            // FramesToLoad 3 adds about 0.3 per call and gets there on the third; values below 1
            // count as 1. The small tolerance below absorbs float rounding.
            float step = 0.9f / Math.Max(1, FramesToLoad);
            if (op.Progress < 0.9f) op.Progress = MathF.Min(0.9f, op.Progress + step);
            if (op.Progress >= 0.9f - 1e-4f)
            {
                op.Progress = 0.9f;
                // Stays queued at 0.9 and is tried again next call, without holding up later
                // operations.
                if (!op.AllowSceneActivation) continue;
                _pending.RemoveAll(p => p.op == op);
                // A failure is logged and the operation still completes, so waiting routines go
                // on; its Scene stays null if the lookup or the build threw.
                try
                {
                    var builder = SceneCatalog.Get(op.SceneName) ?? throw new SceneLoadException($"Scene '{op.SceneName}' is not in the build.");
                    if (mode == LoadSceneMode.Single)
                        foreach (var old in _loaded.ToArray()) UnloadNow(old);
                    op.Scene = Build(op.SceneName, builder);
                    if (mode == LoadSceneMode.Single || _active is null) SetActiveScene(op.Scene);
                    SceneLoaded?.Invoke(op.Scene, mode);
                }
                catch (Exception e)
                {
                    Log.Error($"Loading scene '{op.SceneName}' failed: {e.Message}");
                }
                op.Complete();
            }
        }
    }

    private Scene Build(string name, Action<Scene> builder)
    {
        var scene = new Scene(name) { IsLoaded = true };
        _loaded.Add(scene);
        // Saved so that a builder that loads another scene gets its own scene back as the target
        // afterwards.
        var previous = _building;
        _building = scene;
        try
        {
            using (_ctx.SuspendActivation())
                builder(scene);
        }
        finally { _building = previous; }
        StaticBatching.Combine(scene);
        return scene;
    }

    private void UnloadNow(Scene s)
    {
        foreach (var root in s.Roots.ToArray()) _ctx.DestroyNow(root);
        s.ClearRoots();
        s.IsLoaded = false;
        _loaded.Remove(s);
        // Falls back to the first scene still loaded, or to none, without raising
        // ActiveSceneChanged.
        if (_active == s) _active = _loaded.FirstOrDefault();
        SceneUnloaded?.Invoke(s);
    }

    /// <summary>
    /// Only drops the references: no object is destroyed, no event raised, and queued operations
    /// are not completed.
    /// </summary>
    internal void Reset()
    {
        _loaded.Clear(); _pending.Clear(); _active = null; _persistent = null; _building = null;
    }
}
