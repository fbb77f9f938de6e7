using System.Numerics;

namespace Zorq.Engine;

public sealed partial class UISystem
{
    private readonly List<UIMesh> _meshPool = new();
    private readonly List<UIMesh> _meshes = new();
    private readonly UIMeshBuilder _builder = new();
    private readonly List<EventSystem> _eventSystems = new();

    /// <summary>The geometry of this frame's drawing passes, in drawing order (built just before drawing).</summary>
    public IReadOnlyList<UIMesh> Meshes => _meshes;

    internal IReadOnlyList<EventSystem> EventSystems => _eventSystems;
    internal void AddEventSystem(EventSystem e) { if (!_eventSystems.Contains(e)) _eventSystems.Add(e); }
    internal void RemoveEventSystem(EventSystem e) => _eventSystems.Remove(e);

    /// <summary>Builds every pass's quads for the current screen (also headless, so its cost is measured there too).</summary>
    internal void BuildMeshes()
    {
        _meshes.Clear();
        var roots = DrawRoots();
        _mode = WalkMode.Mesh;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (_meshPool.Count <= i) _meshPool.Add(new UIMesh());
            var mesh = _meshPool[i];
            mesh.Clear();
            mesh.WorldSpace = r.Root.RenderMode == RenderMode.WorldSpace;
            mesh.Layer = r.Root.GameObject.Layer;
            mesh.SortOrder = r.SortOrder;
            _walkRoot = r;
            _rootToScreen = mesh.WorldSpace ? r.Root.Transform.LocalToWorldMatrix : RootToScreen(r.Root, _screen);
            _meshScale = mesh.WorldSpace ? 1f : r.Root.GetScaleFactor(_screen);
            _currentMesh = mesh;
            _depth = 0;
            Walk(r.Canvas.Transform, StartState(r), true);
            mesh.Flush();
            if (mesh.QuadCount > 0) _meshes.Add(mesh);
        }
        _currentMesh = null;
    }

    private UIMesh? _currentMesh;
    private float _meshScale;

    private void MeshOne(Graphic g, Transform t, in NodeState s)
    {
        if (s.Group.Alpha <= 0f) return;
        _builder.Set(_currentMesh!, Atlas, s.M, _rootToScreen, s.Clipped, s.Clip, s.Group.Alpha, _meshScale);
        try { g.Populate(_builder, LocalRect(t)); }
        catch (Exception e) { Log.Exception(e, $"Drawing {g.GetType().Name} on '{g.Name}'"); }
    }
}
