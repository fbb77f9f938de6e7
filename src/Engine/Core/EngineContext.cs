namespace Zorq.Engine;

/// <summary>
/// All state of one running engine: scenes, clocks, routines, input, preferences, log and the frame loop.
/// The static facades (<see cref="Time"/>, <see cref="SceneManager"/>, <see cref="Input"/>, <see cref="Prefs"/> ...)
/// read <see cref="Current"/>. Tests create a fresh context per test through the headless host.
/// </summary>
public sealed class EngineContext
{
    private static EngineContext? _current;
    private readonly List<EngineObject> _destroyQueue = new();
    private int _suspendDepth;
    private readonly List<GameObject> _suspendedObjects = new();

    /// <summary>Hooks that reset static game state when a new context starts (registered by game code).</summary>
    private static readonly List<Action> ResetHooks = new();

    public static EngineContext Current
    {
        get => _current ?? throw new InvalidOperationException("No engine context is running.");
        internal set => _current = value;
    }

    public static bool HasCurrent => _current != null;

    public EngineContext(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        TimeState = new TimeState();
        Scenes = new SceneSystem(this);
        Routines = new RoutineScheduler(this);
        Loop = new PlayerLoop(this);
        Input = new InputState();
        Log = new LogSink();
        Prefs = new PrefsStore(Path.Combine(Options.PersistentDataPath, "prefs.json"));
        App = new ApplicationState(Options);
        Rendering = new RenderState();
        UI = new UISystem(this);
    }

    public EngineOptions Options { get; }
    public TimeState TimeState { get; }
    public SceneSystem Scenes { get; }
    internal RoutineScheduler Routines { get; }
    public PlayerLoop Loop { get; }
    public InputState Input { get; }
    public LogSink Log { get; }
    public PrefsStore Prefs { get; }
    public ApplicationState App { get; }
    /// <summary>Cameras, lights, renderers, canvases and scene-wide render settings.</summary>
    public RenderState Rendering { get; }
    /// <summary>Canvases in drawing order, pointer raycasts, layout rebuilds and the UI atlas.</summary>
    public UISystem UI { get; }

    /// <summary>Makes this context current and runs every registered static-reset hook.</summary>
    public void MakeCurrent()
    {
        _current = this;
        Action[] hooks;
        lock (ResetHooks) hooks = ResetHooks.ToArray();
        foreach (var h in hooks) h();
    }

    /// <summary>Registers a hook that clears static state of game code; it runs whenever a context is made current.</summary>
    public static void RegisterStaticReset(Action reset)
    {
        lock (ResetHooks) if (!ResetHooks.Contains(reset)) ResetHooks.Add(reset);
    }

    // ---- activation --------------------------------------------------------------------------------------

    internal void Register(GameObject go)
    {
        if (_suspendDepth > 0) QueueWake(go);
    }

    private void QueueWake(GameObject go)
    {
        if (go.WakePending) return;
        go.WakePending = true;
        _suspendedObjects.Add(go);
    }

    /// <summary>While suspended, new objects' components don't wake; they all wake, in creation order, at the end.</summary>
    public IDisposable SuspendActivation()
    {
        _suspendDepth++;
        return new Resume(this);
    }

    private sealed class Resume(EngineContext ctx) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--ctx._suspendDepth > 0) return;
            var list = ctx._suspendedObjects.ToArray();
            ctx._suspendedObjects.Clear();
            foreach (var go in list) go.WakePending = false;
            foreach (var go in list)
                if (!go.IsDestroyed && go.ActiveInHierarchy) ctx.WakeObject(go);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        var go = c.GameObject;
        if (_suspendDepth > 0)
        {
            QueueWake(go);
            return;
        }
        if (go.ActiveInHierarchy) WakeComponent(c);
    }

    private void WakeObject(GameObject go)
    {
        foreach (var c in go.Components.ToArray())
        {
            if (c.IsDestroyed || !go.ActiveInHierarchy) continue;
            WakeComponent(c);
        }
    }

    private void WakeComponent(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            c.InvokeAwake();
        }
        if (c is Behaviour { Enabled: true, IsDestroyed: false } b && b.GameObject.ActiveInHierarchy) b.InvokeEnable();
    }

    internal void ActivateHierarchy(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        if (_suspendDepth > 0) QueueWake(go);
        else WakeObject(go);
        foreach (var child in go.Transform.Children.ToArray())
            if (child.GameObject.ActiveSelf) ActivateHierarchy(child.GameObject);
    }

    internal void DeactivateHierarchy(GameObject go)
    {
        foreach (var c in go.Components.ToArray())
            if (c is Behaviour b && b.EnabledCalled) b.InvokeDisable();
        foreach (var child in go.Transform.Children.ToArray())
            if (child.GameObject.ActiveSelf) DeactivateHierarchy(child.GameObject);
    }

    // ---- destruction -------------------------------------------------------------------------------------

    internal void QueueDestroy(EngineObject o) => _destroyQueue.Add(o);

    internal void ProcessDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    internal void DestroyNow(EngineObject o)
    {
        if (o.IsDestroyed) return;
        switch (o)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform t: DestroyObject(t.GameObject); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (go.ActiveInHierarchy) DeactivateHierarchy(go);
        CallDestroyRecursive(go);
        if (go.Transform.Parent is { } p && !p.IsDestroyed) p.RemoveChildInternal(go.Transform);
        else go.Scene.RemoveRoot(go);
        MarkDestroyedRecursive(go);
    }

    private static void CallDestroyRecursive(GameObject go)
    {
        foreach (var c in go.Components.ToArray())
            if (!c.IsDestroyed && c.Awoken && c is not Transform) c.InvokeDestroy();
        foreach (var child in go.Transform.Children.ToArray()) CallDestroyRecursive(child.GameObject);
    }

    private static void MarkDestroyedRecursive(GameObject go)
    {
        foreach (var child in go.Transform.Children.ToArray()) MarkDestroyedRecursive(child.GameObject);
        foreach (var c in go.Components) c.IsDestroyed = true;
        go.MarkDestroyed();
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b && b.EnabledCalled) b.InvokeDisable();
        if (c.Awoken) c.InvokeDestroy();
        c.IsDestroyed = true;
        c.Owner?.Components.Remove(c);
    }

    // ---- lookups -----------------------------------------------------------------------------------------

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        // by index, with no copies: singletons look here every frame while their object is missing
        for (int s = 0; s < Scenes.ScenesWithPersistentCount; s++)
        {
            var roots = Scenes.SceneWithPersistentAt(s).Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var root = roots[i];
                if (root.IsDestroyed) continue;
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is EngineObject { IsDestroyed: true }) continue;
                if (found != null) return found;
            }
        }
        return null;
    }

    internal T[] FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes.AllScenesWithPersistent())
            foreach (var root in scene.Roots.ToArray())
                if (!root.IsDestroyed) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list.ToArray();
    }

    internal GameObject? FindByName(string name)
    {
        for (int s = 0; s < Scenes.ScenesWithPersistentCount; s++)
            foreach (var root in Scenes.SceneWithPersistentAt(s).Roots)
            {
                var f = FindByName(root, name);
                if (f != null) return f;
            }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.ChildList)
        {
            var f = FindByName(c.GameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Runs a hook and logs instead of failing when it throws: one faulty component must not stop the frame.</summary>
    internal void Guard(Component c, string hook, Action a)
    {
        try { a(); }
        catch (Exception e) { Zorq.Engine.Log.Exception(e, $"{c.GetType().Name}.{hook} on '{c.Name}'"); }
    }
}

/// <summary>Start-up settings of an engine context.</summary>
public sealed class EngineOptions
{
    public string PersistentDataPath { get; init; } = ApplicationState.DefaultDataPath();
    /// <summary>Where files the game may lose go (a capture before it is shared); null: "cache" in the data directory.</summary>
    public string? TemporaryCachePath { get; init; }
    /// <summary>The player's pictures folder that shared pictures are copied into; null: "photos" in the data directory.</summary>
    public string? PicturesPath { get; init; }
    public string Version { get; init; } = "1.0.0";
    public bool IsDevelopmentBuild { get; init; }
    /// <summary>Overrides the system language (a two-letter code) for tests.</summary>
    public string? SystemLanguage { get; init; }
    public bool Headless { get; init; } = true;
}
