/*
 * Walks the transform tree under a canvas depth first and, for each enabled graphic, collects its
 * screen rectangle, tests it against the pointer's ray or hands it to the mesh step.
 * CollectGraphics and Raycast first fill the shared fields (mode, root, matrix or ray, output
 * list), then call Walk with a state from StartState. That state is passed by value, so matrix,
 * group, clip and owner canvas flow down to children but not across to siblings. Parents come
 * before children and children in list order, which is also the drawing order.
 */
using System.Numerics;

namespace Zorq.Engine;

/// <summary>What the pointer hit: the graphic, its object, its canvas and where.</summary>
public struct RaycastResult
{
    public GameObject GameObject;
    public Graphic Graphic;
    /// <summary>The nearest canvas of the graphic.</summary>
    public Canvas Canvas;
    /// <summary>The raycaster of that canvas (null in a raw raycast).</summary>
    public GraphicRaycaster? Module;
    public Vector3 WorldPosition;
    public Vector2 ScreenPosition;
    /// <summary>The hit point in the graphic's own rectangle space.</summary>
    public Vector2 LocalPosition;
    /// <summary>Drawing index within its pass (higher draws later, on top).</summary>
    public int Depth;
    public int SortOrder;

    /// <summary>
    /// A default result holds a null object and so reads as no hit.
    /// </summary>
    public readonly bool IsValid => GameObject != null;
}

public sealed partial class UISystem
{
    private struct NodeState
    {
        public Matrix4x4 M;      // own space to root canvas space
        public GroupState Group;
        public bool Clipped;
        public Rect Clip;        // in root canvas space
        public Canvas Owner;     // the nearest canvas
    }

    private enum WalkMode { Collect, Raycast, Mesh }

    /// <summary>
    /// The fields from here on are the inputs of the pass in progress, and Walk's steps read them
    /// at each graphic. A second pass begun before the first has ended would overwrite them.
    /// </summary>
    private WalkMode _mode;
    private DrawRoot _walkRoot;
    private Matrix4x4 _rootToScreen;
    private List<UIDrawItem>? _collectInto;
    private List<RaycastResult>? _hitsInto;
    private bool _requireRaycaster;
    private Vector3 _rayOrigin, _rayDir; // in root canvas space
    private Vector2 _rayScreen;
    private int _depth;

    /// <summary>
    /// The matrix is the identity when the canvas is its own root, else it leads from the canvas up
    /// to the root. The clip stays unset, so a canvas drawing in its own pass is not cut by masks
    /// above it.
    /// </summary>
    private NodeState StartState(in DrawRoot r)
    {
        var c = r.Canvas;
        return new NodeState
        {
            M = c == r.Root ? Matrix4x4.Identity : ToRootMatrix(c.Transform, r.Root),
            Group = CanvasGroup.StateOf(c.Transform),
            Owner = c,
        };
    }

    /// <summary>
    /// isStart marks the pass's own canvas. StartState has already put its matrix and group into
    /// the state, so applying them here would count them twice, and its OverrideSorting would end
    /// the walk at once.
    /// </summary>
    private void Walk(Transform t, NodeState s, bool isStart)
    {
        var go = t.GameObject;
        if (!isStart)
        {
            if (!go.ActiveSelf || go.IsDestroyed) return;
            // Vectors are rows here, so the local matrix comes first and the parents' after it: a
            // child at x 10 in a parent at x 100 lands at 110.
            s.M = t.LocalMatrix * s.M;
            if (CanvasOn(go) is { } canvas)
            {
                if (!canvas.Enabled) return;                // a switched-off canvas hides its subtree
                if (canvas.OverrideSorting) return;         // it draws in its own pass
                s.Owner = canvas;
            }
            s.Group = s.Group.Apply(go);
        }

        // Masks are applied before the graphics loop, so a mask also clips graphics on its own
        // object, whatever the component order.
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectMask2D { IsDestroyed: false, IsActiveAndEnabled: true } mask && t is RectTransform mrt)
                ApplyMask(ref s, mrt.Rect);

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic { IsDestroyed: false } g || !g.Enabled) continue;
            switch (_mode)
            {
                case WalkMode.Collect: CollectOne(g, t, in s); break;
                case WalkMode.Raycast: RaycastOne(g, t, in s); break;
                default: MeshOne(g, t, in s); break;
            }
            // Counts each enabled graphic, hit or not, so a hit's depth is its place in the
            // drawing order and not its place among the hits.
            _depth++;
        }

        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], s, false);
    }

    /// <summary>
    /// Narrows the clip handed down to this node's graphics and children. Nested masks intersect,
    /// so a clip can only shrink on the way down.
    /// </summary>
    private static void ApplyMask(ref NodeState s, Rect local)
    {
        // the mask's rectangle in root space (its bounds, should it be turned)
        var a = Vector3.Transform(new Vector3(local.x, local.y, 0), s.M);
        var b = Vector3.Transform(new Vector3(local.xMax, local.yMax, 0), s.M);
        var c = Vector3.Transform(new Vector3(local.x, local.yMax, 0), s.M);
        var d = Vector3.Transform(new Vector3(local.xMax, local.y, 0), s.M);
        var r = Rect.MinMaxRect(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
        if (s.Clipped)
        {
            float x0 = MathF.Max(r.x, s.Clip.x), y0 = MathF.Max(r.y, s.Clip.y);
            float x1 = MathF.Min(r.xMax, s.Clip.xMax), y1 = MathF.Min(r.yMax, s.Clip.yMax);
            // Without an overlap the far edge is pulled up to the near one: a clip of 0 to 100 and
            // a mask of 150 to 200 give x0 150 and x1 100, stored as the empty span 150 to 150 and
            // not as an inverted one.
            r = Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
        s.Clipped = true;
        s.Clip = r;
    }

    /// <summary>
    /// A plain Transform has no rectangle and gets a zero-sized one at its origin.
    /// </summary>
    private static Rect LocalRect(Transform t) => t is RectTransform rt ? rt.Rect : default;

    // ---- collecting (what draws where) ----------------------------------------------------------------------------

    internal void CollectGraphics(Canvas canvas, List<UIDrawItem> into, Vector2 screenSize)
    {
        var root = canvas.RootCanvas;
        // Layout has to run before the walk, because the walk reads the rectangles and matrices it
        // sets.
        root.LayOutForScreen(screenSize);
        _mode = WalkMode.Collect;
        _collectInto = into;
        _walkRoot = new DrawRoot(canvas, root, 2, canvas.SortOrder, 0);
        _rootToScreen = RootToScreen(root, screenSize);
        _depth = 0;
        var s = StartState(_walkRoot);
        Walk(canvas.Transform, s, true);
        // canvases nested with their own sorting draw in passes of their own; this list gives the whole tree
        AddNestedPasses(canvas.Transform, into, screenSize, canvas);
        _collectInto = null;
    }

    /// <summary>
    /// Searches the whole subtree, going on below a nested canvas too, since Walk stops at each
    /// canvas with its own sorting. Passes are appended in tree order, not by sort order. The root
    /// is the same for all of them, so _rootToScreen stays valid.
    /// </summary>
    private void AddNestedPasses(Transform t, List<UIDrawItem> into, Vector2 screenSize, Canvas outer)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var ct = children[i];
            if (!ct.GameObject.ActiveSelf) continue;
            // a switched-off canvas hides its subtree, the canvases in it too
            if (CanvasOn(ct.GameObject) is { Enabled: false }) continue;
            if (CanvasOn(ct.GameObject) is { OverrideSorting: true, IsActiveAndEnabled: true } nested && nested != outer)
            {
                _mode = WalkMode.Collect;
                _collectInto = into;
                _walkRoot = new DrawRoot(nested, outer.RootCanvas, 2, nested.SortOrder, 0);
                Walk(ct, StartState(_walkRoot), true);
            }
            AddNestedPasses(ct, into, screenSize, outer);
        }
    }

    private void CollectOne(Graphic g, Transform t, in NodeState s)
    {
        var m = s.M * _rootToScreen;
        var r = LocalRect(t);
        var p0 = Vector3.Transform(new Vector3(r.x, r.y, 0), m);
        var p1 = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        var p2 = Vector3.Transform(new Vector3(r.x, r.yMax, 0), m);
        var p3 = Vector3.Transform(new Vector3(r.xMax, r.y, 0), m);
        var rect = Rect.MinMaxRect(MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)), MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y)),
            MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X)), MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y)));
        // The length on screen of one unit along the graphic's own y axis. It ignores rotation and
        // flips: M21 0 and M22 -1.5 give 1.5.
        float scale = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        _collectInto!.Add(new UIDrawItem(g, rect, s.Group.Alpha, s.Group.BlocksRaycasts, s.Group.Interactable, scale));
    }

    // ---- raycasting ----------------------------------------------------------------------------------------------

    /// <summary>
    /// Every graphic under <paramref name="screenPoint"/> that is a raycast target, is not masked away there and whose
    /// canvas groups block raycasts, topmost first. With <paramref name="requireRaycaster"/> only graphics whose
    /// nearest canvas has an enabled <see cref="GraphicRaycaster"/> count (as the event system needs).
    /// </summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> into, bool requireRaycaster)
    {
        into.Clear();
        var roots = DrawRoots();
        _mode = WalkMode.Raycast;
        _hitsInto = into;
        _requireRaycaster = requireRaycaster;
        _rayScreen = screenPoint;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var r = roots[i];
            if (!SetUpRay(r, screenPoint)) continue;
            _walkRoot = r;
            _depth = 0;
            int start = into.Count;
            Walk(r.Canvas.Transform, StartState(r), true);
            // Walk adds hits in drawing order, so depths 0, 3, 5 become 5, 3, 0. Only this pass's
            // stretch is turned round; hits of the roots handled earlier stay in front.
            into.Reverse(start, into.Count - start);
        }
        _hitsInto = null;
    }

    /// <summary>
    /// Puts the pointer's ray into root canvas space, where Walk's matrices end. False means that
    /// no ray can be made (no event camera, or a matrix without an inverse), and the caller then
    /// skips this root.
    /// </summary>
    private bool SetUpRay(in DrawRoot r, Vector2 screenPoint)
    {
        if (r.Root.RenderMode == RenderMode.WorldSpace)
        {
            var cam = r.Root.EventCamera;
            if (cam is null) return false;
            var ray = cam.ScreenPointToRay(screenPoint);
            var inv = r.Root.Transform.WorldToLocalMatrix;
            _rayOrigin = Vector3.Transform(ray.origin, inv);
            _rayDir = Vector3.TransformNormal(ray.direction, inv);
            return true;
        }
        if (!Matrix4x4.Invert(RootToScreen(r.Root, _screen.X > 0 ? _screen : new Vector2(_ctx.Input.ScreenWidth, _ctx.Input.ScreenHeight)), out var toRoot)) return false;
        // A screen canvas has no perspective, so the ray runs straight along z. It starts far back
        // at z -10000 because RaycastOne drops whatever lies behind the origin.
        _rayOrigin = Vector3.Transform(new Vector3(screenPoint.X, screenPoint.Y, -10_000f), toRoot);
        _rayDir = Vector3.TransformNormal(Vector3.UnitZ, toRoot);
        return true;
    }

    /// <summary>
    /// Takes the ray into the graphic's own space, where the graphic lies in the plane z = 0, so
    /// rotated and scaled graphics need only a plain rectangle test. The graphic's own check runs
    /// last, on points already inside both rectangle and clip.
    /// </summary>
    private void RaycastOne(Graphic g, Transform t, in NodeState s)
    {
        if (!g.RaycastTarget || !s.Group.BlocksRaycasts) return;
        GraphicRaycaster? module = null;
        if (_requireRaycaster)
        {
            module = RaycasterOn(s.Owner.GameObject);
            if (module is null) return;
        }
        // A graphic scaled to zero has no inverse matrix and can't be hit.
        if (!Matrix4x4.Invert(s.M, out var inv)) return;
        var o = Vector3.Transform(_rayOrigin, inv);
        var d = Vector3.TransformNormal(_rayDir, inv);
        if (MathF.Abs(d.Z) < 1e-12f) return;
        // With origin z -10000 and direction z 1 this gives 10000, which brings z to 0. A
        // direction z near zero, ruled out above, means that the graphic is seen edge-on.
        float dist = -o.Z / d.Z;
        if (dist < 0) return;
        var p = o + d * dist;
        var local = new Vector2(p.X, p.Y);
        if (!LocalRect(t).Contains(local)) return;
        // The clip is kept in root space, so the point goes back there before the test.
        var inRoot = Vector3.Transform(new Vector3(local, 0), s.M);
        if (s.Clipped && !s.Clip.Contains(new Vector2(inRoot.X, inRoot.Y))) return;
        if (!g.IsRaycastLocationValid(local)) return;
        _hitsInto!.Add(new RaycastResult
        {
            GameObject = g.GameObject, Graphic = g, Canvas = s.Owner, Module = module,
            WorldPosition = Vector3.Transform(inRoot, _walkRoot.Root.Transform.LocalToWorldMatrix),
            ScreenPosition = _rayScreen, LocalPosition = local, Depth = _depth, SortOrder = _walkRoot.SortOrder,
        });
    }

    private static GraphicRaycaster? RaycasterOn(GameObject go)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is GraphicRaycaster { IsDestroyed: false, IsActiveAndEnabled: true } r) return r;
        return null;
    }
}
