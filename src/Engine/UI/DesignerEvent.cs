namespace Zorq.Engine;

/// <summary>
/// An event whose listeners are either authored with the content (persistent: they stay) or added at run time.
/// <see cref="RemoveAllListeners"/> drops only the run-time ones. Raising it allocates nothing; listeners added or
/// removed while it is raised take effect from the next raise. A listener that throws is logged and the others
/// still run.
/// </summary>
public class DesignerEvent : IAuthoredListeners
{
    private readonly List<Action> _persistent = new(), _runtime = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _changed;

    public int PersistentListenerCount => _persistent.Count;
    public int RuntimeListenerCount => _runtime.Count;

    /// <summary>A listener authored with the content (what an editor would have bound).</summary>
    public void AddPersistentListener(Action listener) { ArgumentNullException.ThrowIfNull(listener); _persistent.Add(listener); _changed = true; }
    public void AddListener(Action listener) { ArgumentNullException.ThrowIfNull(listener); _runtime.Add(listener); _changed = true; }
    public void RemoveListener(Action listener) { if (_runtime.Remove(listener) || _persistent.Remove(listener)) _changed = true; }
    /// <summary>Removes every listener added at run time; authored ones stay.</summary>
    public void RemoveAllListeners() { if (_runtime.Count == 0) return; _runtime.Clear(); _changed = true; }

    void IAuthoredListeners.CopyAuthoredFrom(object source, Func<Delegate, Delegate> retarget)
    {
        if (source is not DesignerEvent from) return;
        foreach (var l in from._persistent) _persistent.Add((Action)retarget(l));
        _changed = true;
    }

    public void Invoke()
    {
        if (_changed)
        {
            _snapshot = [.. _persistent, .. _runtime];
            _changed = false;
        }
        var listeners = _snapshot;
        for (int i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { Log.Exception(e, "Event listener"); }
        }
    }
}

/// <summary>A <see cref="DesignerEvent"/> that carries a value.</summary>
public class DesignerEvent<T> : IAuthoredListeners
{
    private readonly List<Action<T>> _persistent = new(), _runtime = new();
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private bool _changed;

    public int PersistentListenerCount => _persistent.Count;
    public int RuntimeListenerCount => _runtime.Count;

    public void AddPersistentListener(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); _persistent.Add(listener); _changed = true; }
    public void AddListener(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); _runtime.Add(listener); _changed = true; }
    public void RemoveListener(Action<T> listener) { if (_runtime.Remove(listener) || _persistent.Remove(listener)) _changed = true; }
    public void RemoveAllListeners() { if (_runtime.Count == 0) return; _runtime.Clear(); _changed = true; }

    void IAuthoredListeners.CopyAuthoredFrom(object source, Func<Delegate, Delegate> retarget)
    {
        if (source is not DesignerEvent<T> from) return;
        foreach (var l in from._persistent) _persistent.Add((Action<T>)retarget(l));
        _changed = true;
    }

    public void Invoke(T value)
    {
        if (_changed)
        {
            _snapshot = [.. _persistent, .. _runtime];
            _changed = false;
        }
        var listeners = _snapshot;
        for (int i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](value); }
            catch (Exception e) { Log.Exception(e, "Event listener"); }
        }
    }
}

/// <summary>
/// An event whose authored listeners a copy of its object takes over, each bound to the copy of the object it was
/// bound to when that object is copied too (as an editor's copy keeps its bindings).
/// </summary>
internal interface IAuthoredListeners
{
    void CopyAuthoredFrom(object source, Func<Delegate, Delegate> retarget);
}
