namespace Zorq.Engine;

/// <summary>
/// Base of everything the engine owns (objects and components). A destroyed one stays in memory while
/// references exist but reads as gone: test <see cref="IsDestroyed"/> or use <see cref="Alive"/>.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref _nextId);

    public int InstanceId { get; }
    public virtual string Name { get; set; } = "";

    /// <summary>True once the object (or component) has actually been torn down at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when Destroy was called and the end-of-frame teardown is still due.</summary>
    public bool IsMarkedForDestroy { get; internal set; }

    /// <summary>Null-safe liveness test: false for null and for destroyed objects.</summary>
    public static bool Alive(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Destroys an object or a component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? o)
    {
        if (o is null || o.IsDestroyed || o.IsMarkedForDestroy) return;
        o.IsMarkedForDestroy = true;
        EngineContext.Current.QueueDestroy(o);
    }

    /// <summary>Destroys an object or a component at once (used by scene unloads and tools).</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        EngineContext.Current.DestroyNow(o);
    }

    public static void DontDestroyOnLoad(GameObject go) => EngineContext.Current.Scenes.MarkPersistent(go);

    /// <summary>First active, enabled-or-not component of type T in the loaded scenes (objects active in hierarchy only unless asked).</summary>
    public static T? FindFirstObjectOfType<T>(bool includeInactive = false) where T : class
        => EngineContext.Current.FindFirst<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => EngineContext.Current.FindAll<T>(includeInactive);

    /// <summary>Builds a new object from a template (its components wake after the whole template is built).</summary>
    public static GameObject Instantiate(ObjectTemplate template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var ctx = EngineContext.Current;
        GameObject go;
        using (ctx.SuspendActivation())
        {
            go = new GameObject(template.Name);
            if (parent != null) go.Transform.SetParent(parent, false);
            template.Build(go);
        }
        return go;
    }

    /// <summary>Copies a live object with its children and components.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException("Can't copy a destroyed object.");
        return Cloner.Clone(original, parent);
    }

    /// <summary>Copies the object that carries <paramref name="original"/> and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var go = Instantiate(original.GameObject, parent);
        int index = original.GameObject.Components.IndexOf(original);
        return (T)go.Components[index];
    }

    public override string ToString() => $"{GetType().Name}({Name})";
}
