namespace Zorq.Engine;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private static int _nextHandle;
    internal readonly List<GameObject> Roots = new();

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

    public GameObject[] GetRootGameObjects() => Roots.Where(r => !r.IsDestroyed).ToArray();

    internal void AddRoot(GameObject go) { if (!Roots.Contains(go)) Roots.Add(go); }
    internal void RemoveRoot(GameObject go) => Roots.Remove(go);
    internal int RootIndexOf(GameObject go) => Roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        Roots.Remove(go);
        Roots.Insert(Math.Clamp(index, 0, Roots.Count), go);
    }

    /// <summary>Moves an object (with its subtree) to another scene, as when it is parented under an object there.</summary>
    internal void MoveTree(GameObject go, Scene target)
    {
        if (target == this) { Roots.Remove(go); return; }
        Roots.Remove(go);
        SetSceneRecursive(go, target);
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
