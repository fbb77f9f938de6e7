namespace Zorq.Engine;

/// <summary>A part attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached to an object.");
    public Transform Transform => GameObject.Transform;

    public override string Name { get => _gameObject?.Name ?? ""; set { if (_gameObject != null) _gameObject.Name = value; } }

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        OwnerActive = go.ActiveInHierarchy;
    }

    /// <summary>The owner's active-in-hierarchy state, kept here by the owner so frame loops need not visit it.</summary>
    internal bool OwnerActive;
    internal GameObject? Owner => _gameObject;
    internal bool Awoken { get; set; }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public bool TryGetComponent<T>(out T? component) where T : class { component = GetComponent<T>(); return component != null; }

    /// <summary>Called once, when the component first becomes part of an active object.</summary>
    internal virtual void InvokeAwake() { }
    internal virtual void InvokeEnable() { }
    internal virtual void InvokeDisable() { }
    internal virtual void InvokeDestroy() { }
}
