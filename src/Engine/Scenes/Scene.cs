namespace Zorq.Engine;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private static int _nextHandle;
    // Root objects in order. An object leaving the roots only forgets its place (RootOf, RootSlot), so building
    // and parenting many objects stays linear; the entries it left behind are dropped at the next ordered read.
    private readonly List<GameObject> _roots = new();
    private int _leftEntries;

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        Handle = Interlocked.Increment(ref _nextHandle);
        IsPersistentScene = persistent;
    }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>The hidden scene that holds objects kept across loads.</summary>
    public bool IsPersistentScene { get; }
    public int RootCount => Roots.Count;

    /// <summary>The root objects in order (do not change the list; use the methods below).</summary>
    internal List<GameObject> Roots
    {
        get
        {
            if (_leftEntries > 0) Compact();
            return _roots;
        }
    }

    public GameObject[] GetRootGameObjects() => Roots.Where(r => !r.IsDestroyed).ToArray();

    internal void AddRoot(GameObject go)
    {
        if (go.RootOf == this) return;
        go.RootOf?.RemoveRoot(go);
        go.RootOf = this;
        go.RootSlot = _roots.Count;
        _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        if (go.RootOf != this) return;
        go.RootOf = null;
        if (go.RootSlot == _roots.Count - 1) _roots.RemoveAt(_roots.Count - 1);
        else _leftEntries++;
    }

    internal int RootIndexOf(GameObject go)
    {
        if (go.RootOf != this) return -1;
        if (_leftEntries > 0) Compact();
        return go.RootSlot;
    }

    internal void SetRootIndex(GameObject go, int index)
    {
        if (go.RootOf != this) return;
        var roots = Roots;
        roots.RemoveAt(go.RootSlot);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
        for (int i = 0; i < roots.Count; i++) roots[i].RootSlot = i;
    }

    /// <summary>Forgets every root (the scene is being unloaded).</summary>
    internal void ClearRoots()
    {
        foreach (var go in _roots)
            if (go.RootOf == this) go.RootOf = null;
        _roots.Clear();
        _leftEntries = 0;
    }

    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _roots.Count; i++)
        {
            var go = _roots[i];
            if (go.RootOf != this || go.RootSlot != i) continue;
            go.RootSlot = kept;
            _roots[kept++] = go;
        }
        _roots.RemoveRange(kept, _roots.Count - kept);
        _leftEntries = 0;
    }

    /// <summary>Moves an object (with its subtree) to another scene, as when it is parented under an object there.</summary>
    internal void MoveTree(GameObject go, Scene target)
    {
        RemoveRoot(go);
        if (target != this) SetSceneRecursive(go, target);
    }

    internal static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go.Scene = scene;
        foreach (var c in go.Transform.Children) SetSceneRecursive(c.GameObject, scene);
    }

    public override string ToString() => Name;
}

public enum LoadSceneMode { Single, Additive }

/// <summary>Handle of a background scene load or unload.</summary>
public sealed class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    internal AsyncOperation(string sceneName, bool isUnload) { SceneName = sceneName; IsUnload = isUnload; }

    public string SceneName { get; }
    public bool IsUnload { get; }
    /// <summary>0..1; a load waiting for activation stops at 0.9.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>While false a load stops at 0.9 and its scene is not built.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    /// <summary>The scene that was loaded (after completion).</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Raised once on the main thread when the operation completes; a handler added later runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (IsDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    internal void Complete()
    {
        IsDone = true;
        Progress = 1f;
        var c = _completed;
        _completed = null;
        c?.Invoke(this);
    }
}
