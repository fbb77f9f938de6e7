namespace Zorq.Engine;

/// <summary>A scene object: a name, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> Components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private int _layer;
    /// <summary>The scene whose root list holds this object, and its place there (see <see cref="Scene"/>).</summary>
    internal Scene? RootOf;
    internal int RootSlot;
    /// <summary>In the context's list of objects to wake when activation resumes.</summary>
    internal bool WakePending;

    public GameObject(string name = "GameObject") : this(name, null) { }

    public GameObject(string name, params Type[]? components)
    {
        Name = name;
        var ctx = EngineContext.Current;
        Scene = ctx.Scenes.SceneForNewObjects();
        Transform = new Transform();
        Transform.Attach(this);
        Components.Add(Transform);
        Transform.Awoken = true;
        Scene.AddRoot(this);
        ctx.Register(this);
        if (components != null)
            foreach (var t in components) AddComponent(t);
    }

    public Transform Transform { get; private set; }
    public Scene Scene { get; internal set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics / rendering layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layer must be 0..31.");
            _layer = value;
        }
    }

    /// <summary>
    /// Marks scenery that never moves. Every mesh renderer on a static object or under one (mark a prop's root, or a
    /// whole sector's root) is merged at scene load with the other static renderers that share its material and
    /// layer into a few large meshes, so a sector of props costs a handful of draw calls; each keeps its own
    /// material, position and visibility messages. Objects built after the load are merged by
    /// <see cref="StaticBatching.Combine(GameObject)"/>. A merged renderer that moves anyway, or changes material or
    /// mesh, is drawn on its own from then on. Materials that ask for instancing are instanced instead.
    /// </summary>
    public bool IsStatic { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True while the object is kept across single scene loads.</summary>
    public bool KeptAcrossLoads => Scene.IsPersistentScene;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        RefreshActiveInHierarchy();
        bool nowActive = ActiveInHierarchy;
        if (wasActive == nowActive) return;
        var ctx = EngineContext.Current;
        if (nowActive) ctx.ActivateHierarchy(this);
        else ctx.DeactivateHierarchy(this);
    }

    internal void SetActiveSilently(bool value)
    {
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Works out again whether this object is active in the hierarchy (active itself, not destroyed, under an
    /// active parent) after one of those changed, and passes a change on to the children.
    /// </summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && !IsDestroyed && (parent is null || parent.GameObject._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        SetActiveInHierarchy(now);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.RefreshActiveInHierarchy();
    }

    /// <summary>Torn down: inactive from now on (its children are torn down with it).</summary>
    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        SetActiveInHierarchy(false);
    }

    private void SetActiveInHierarchy(bool value)
    {
        _activeInHierarchy = value;
        var components = Components;
        for (int i = 0; i < components.Count; i++) components[i].OwnerActive = value;
    }

    // ---- components ----------------------------------------------------------------------------------------
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Can't add a component to destroyed {Name}.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        if (type == typeof(Transform) || typeof(Transform).IsAssignableFrom(type))
        {
            // A RectTransform replaces the plain transform (UI objects).
            if (Transform.GetType() == type) return Transform;
            var rt = (Transform)Activator.CreateInstance(type)!;
            rt.Attach(this);
            rt.CopyPoseFrom(Transform);
            Components[0] = rt;
            Transform = rt;
            rt.Awoken = true;
            return rt;
        }
        var c = (Component)Activator.CreateInstance(type)!;
        c.Attach(this);
        Components.Add(c);
        EngineContext.Current.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in Components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in Components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the components of type <typeparamref name="T"/>, without allocating.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in Components)
            if (!c.IsDestroyed && c is T t) results.Add(t);
    }

    public bool TryGetComponent<T>(out T? component) where T : class { component = GetComponent<T>(); return component != null; }

    /// <summary>Depth-first search of this object and its children, in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in Components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        foreach (var child in Transform.ChildList) child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object, then its parents up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal IEnumerable<Component> LiveComponents()
    {
        foreach (var c in Components) if (!c.IsDestroyed) yield return c;
    }

    public static GameObject? Find(string name) => EngineContext.Current.FindByName(name);
}
