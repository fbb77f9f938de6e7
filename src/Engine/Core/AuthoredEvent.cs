namespace Zorq.Engine;

/// <summary>
/// An event a designer wires up on an object template: listeners bound while authoring (they stay for the
/// object's life) and listeners code adds at run time (which code can remove again). Invoking runs the authored
/// listeners first, then the run-time ones, each in the order added. A listener that throws is logged and the
/// others still run.
/// </summary>
public sealed class AuthoredEvent
{
    private readonly List<Action> _authored = new();
    private readonly List<Action> _runtime = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _dirty;

    /// <summary>Listeners bound while authoring.</summary>
    public int AuthoredListenerCount => _authored.Count;
    /// <summary>Listeners added at run time.</summary>
    public int RuntimeListenerCount => _runtime.Count;

    /// <summary>Binds a listener as authored content does (run-time removal leaves it in place).</summary>
    public void AddAuthoredListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _authored.Add(listener);
        _dirty = true;
    }

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _runtime.Add(listener);
        _dirty = true;
    }

    /// <summary>Removes the last-added run-time copy of <paramref name="listener"/>, if any.</summary>
    public void RemoveListener(Action listener)
    {
        int i = _runtime.LastIndexOf(listener);
        if (i < 0) return;
        _runtime.RemoveAt(i);
        _dirty = true;
    }

    /// <summary>Removes every run-time listener; authored ones stay.</summary>
    public void RemoveAllListeners()
    {
        if (_runtime.Count == 0) return;
        _runtime.Clear();
        _dirty = true;
    }

    /// <summary>Runs every listener; listeners added or removed meanwhile take effect at the next invoke.</summary>
    public void Invoke()
    {
        if (_dirty)
        {
            _snapshot = _authored.Count + _runtime.Count == 0 ? Array.Empty<Action>() : [.. _authored, .. _runtime];
            _dirty = false;
        }
        var listeners = _snapshot;
        foreach (var l in listeners)
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, "Event listener"); }
        }
    }
}
