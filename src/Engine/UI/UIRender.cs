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

    /// <summary>
    /// True when this frame's UI paints the whole screen with an opaque flat colour on an overlay canvas (a loading
    /// screen), so nothing the on-screen cameras draw could be seen; false when that is not certain. Set as the
    /// geometry is built.
    /// </summary>
    public bool ViewCovered { get; private set; }

    /// <summary>Builds every pass's quads for the current screen (also headless, so its cost is measured there too).</summary>
    internal void BuildMeshes()
    {
        _meshes.Clear();
        ViewCovered = false;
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
            // screen-space camera canvases sit in the world and can be mixed with it: only overlays hide the view
            _mayCover = r.Root.RenderMode == RenderMode.ScreenSpaceOverlay;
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
    private bool _mayCover;

    /// <summary>How far (pixels) a covering quad's edge may fall short of the screen's edge: float rounding, not a gap.</summary>
    private const float CoverSlack = 0.01f;

    private void MeshOne(Graphic g, Transform t, in NodeState s)
    {
        if (s.Group.Alpha <= 0f) return;
        _builder.Set(_currentMesh!, Atlas, s.M, _rootToScreen, s.Clipped, s.Clip, s.Group.Alpha, _meshScale);
        try { g.Populate(_builder, LocalRect(t)); }
        catch (Exception e)
        {
            Log.Exception(e, $"Drawing {g.GetType().Name} on '{g.Name}'");
            return;
        }
        if (_mayCover && !ViewCovered && s.Group.Alpha >= 1f && g.IsOpaqueFill && CoversScreen(LocalRect(t), in s)) ViewCovered = true;
    }

    /// <summary>Whether the rectangle, carried to the screen and cut by the masks above, holds the whole screen.</summary>
    private bool CoversScreen(Rect r, in NodeState s)
    {
        float w = _screen.X, h = _screen.Y;
        if (s.Clipped)
        {
            var lo = Vector3.Transform(new Vector3(s.Clip.x, s.Clip.y, 0), _rootToScreen);
            var hi = Vector3.Transform(new Vector3(s.Clip.xMax, s.Clip.yMax, 0), _rootToScreen);
            if (MathF.Min(lo.X, hi.X) > CoverSlack || MathF.Min(lo.Y, hi.Y) > CoverSlack
                || MathF.Max(lo.X, hi.X) < w - CoverSlack || MathF.Max(lo.Y, hi.Y) < h - CoverSlack) return false;
        }
        var m = s.M * _rootToScreen;
        var a = OnScreen(r.x, r.y, m);
        var b = OnScreen(r.xMax, r.y, m);
        var c = OnScreen(r.xMax, r.yMax, m);
        var d = OnScreen(r.x, r.yMax, m);
        // the corners go round one way or the other (a mirrored element turns them); inside is on the same side of every edge
        float turn = Cross(b - a, d - a);
        if (!(MathF.Abs(turn) >= 1f)) return false;
        float side = MathF.Sign(turn);
        return HoldsScreen(a, b, side, w, h) && HoldsScreen(b, c, side, w, h) && HoldsScreen(c, d, side, w, h) && HoldsScreen(d, a, side, w, h);
    }

    private static Vector2 OnScreen(float x, float y, in Matrix4x4 m)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(p.X, p.Y);
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>Whether all four screen corners lie on the inner side of the edge from <paramref name="p"/> to <paramref name="q"/>.</summary>
    private static bool HoldsScreen(Vector2 p, Vector2 q, float side, float w, float h)
    {
        var e = q - p;
        float len = e.Length();
        if (!(len > 0f)) return false;
        float limit = -CoverSlack * len;
        return side * Cross(e, new Vector2(0, 0) - p) >= limit && side * Cross(e, new Vector2(w, 0) - p) >= limit
            && side * Cross(e, new Vector2(w, h) - p) >= limit && side * Cross(e, new Vector2(0, h) - p) >= limit;
    }
}
