namespace Zorq.Engine;

public sealed partial class UISystem
{
    private readonly List<LayoutGroup> _groups = new();
    private readonly List<ILayoutSelfController> _selfControllers = new();
    private readonly List<RectTransform> _pendingLayouts = new();
    private readonly List<RectTransform> _rebuildScratch = new();
    private bool _rebuilding;

    /// <summary>How many layout rebuilds ran (tests and benchmarks read it).</summary>
    public int LayoutRebuildCount { get; private set; }

    internal void AddLayoutGroup(LayoutGroup g) { if (!_groups.Contains(g)) { _groups.Add(g); g.Signature = 0; } }
    internal void RemoveLayoutGroup(LayoutGroup g) => _groups.Remove(g);
    internal void AddSelfController(ILayoutSelfController c) { if (!_selfControllers.Contains(c)) _selfControllers.Add(c); }
    internal void RemoveSelfController(ILayoutSelfController c) => _selfControllers.Remove(c);

    internal void OnSizeChanged(RectTransform rt)
    {
        if (_rebuilding) return;
        // a rectangle that holds a layout, or that sits in one, asks for the layout again
        if (HasController(rt.GameObject) || rt.Parent is RectTransform p && HasController(p.GameObject)) MarkLayout(rt);
    }

    private static bool HasController(GameObject go)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ILayoutController && list[i] is Behaviour { IsActiveAndEnabled: true }) return true;
        return false;
    }

    /// <summary>Marks the outermost layout that <paramref name="rt"/> takes part in.</summary>
    internal void MarkLayout(RectTransform rt)
    {
        if (_rebuilding) return;
        var root = rt;
        for (var p = rt.Parent as RectTransform; p != null; p = p.Parent as RectTransform)
        {
            if (!HasLayoutGroup(p.GameObject)) break;
            root = p;
        }
        if (!_pendingLayouts.Contains(root)) _pendingLayouts.Add(root);
    }

    private static bool HasLayoutGroup(GameObject go)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++) if (list[i] is LayoutGroup { IsActiveAndEnabled: true }) return true;
        return false;
    }

    /// <summary>Rebuilds the layouts that were marked or whose children changed since the last frame.</summary>
    internal void RebuildLayouts()
    {
        for (int i = 0; i < _groups.Count; i++)
        {
            var g = _groups[i];
            int sig = g.ComputeSignature();
            if (sig != g.Signature) { g.Signature = sig; MarkLayout(g.RectTransform); }
        }
        if (_pendingLayouts.Count == 0) return;
        _rebuildScratch.Clear();
        _rebuildScratch.AddRange(_pendingLayouts);
        _pendingLayouts.Clear();
        foreach (var rt in _rebuildScratch)
            if (!rt.IsDestroyed && rt.GameObject.ActiveInHierarchy) RebuildNow(rt);
        // the rebuild itself changed sizes: remember the new fingerprints so they don't count as changes
        for (int i = 0; i < _groups.Count; i++) _groups[i].Signature = _groups[i].ComputeSignature();
    }

    /// <summary>Widths top-down, then heights top-down (text heights depend on the widths); fitters before groups on one object.</summary>
    internal void RebuildNow(RectTransform root)
    {
        bool outer = !_rebuilding;
        _rebuilding = true;
        try
        {
            LayoutRebuildCount++;
            Apply(root, 0);
            Apply(root, 1);
        }
        finally { if (outer) _rebuilding = false; }
    }

    private void Apply(RectTransform rt, int axis)
    {
        if (!rt.GameObject.ActiveInHierarchy) return;
        var list = rt.GameObject.Components;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not ILayoutController c || list[i] is Behaviour { IsActiveAndEnabled: false }) continue;
                if ((c is ILayoutSelfController) != (pass == 0)) continue;
                try { if (axis == 0) c.SetLayoutHorizontal(); else c.SetLayoutVertical(); }
                catch (Exception e) { Log.Exception(e, $"Layout of '{rt.Name}'"); }
            }
        var children = rt.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) Apply(child, axis);
    }
}
