using System.Numerics;

namespace Zorq.Engine;

/// <summary>
/// The UI of one engine context: the canvases in drawing order, the walk over their elements that draws them and
/// finds what lies under a pointer, the layout rebuilds and the UI atlas. The frame loop lays the canvases out for
/// the screen after input is read and builds the UI geometry just before drawing.
/// </summary>
public sealed partial class UISystem
{
    private readonly EngineContext _ctx;
    private readonly List<Canvas> _canvasScratch = new();
    private readonly List<DrawRoot> _roots = new();
    private Vector2 _screen;

    internal UISystem(EngineContext ctx)
    {
        _ctx = ctx;
        Atlas = new UIAtlas();
    }

    /// <summary>The packed texture that glyphs, game sprites and the white pixel of plain images share.</summary>
    public UIAtlas Atlas { get; }

    /// <summary>The screen size the canvases were last laid out for.</summary>
    public Vector2 ScreenSize => _screen;


    /// <summary>A canvas, of one kind or another, sitting on <paramref name="go"/>.</summary>
    internal static Canvas? CanvasOn(GameObject go)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++) if (list[i] is Canvas { IsDestroyed: false } c) return c;
        return null;
    }

    /// <summary>The outermost enabled canvas on or above <paramref name="t"/>, or null.</summary>
    internal static Canvas? RootCanvasOf(Transform t)
    {
        Canvas? root = null;
        for (var p = t; p != null; p = p.Parent)
            if (CanvasOn(p.GameObject) is { IsActiveAndEnabled: true } c) root = c;
        return root;
    }

    /// <summary>The nearest enabled canvas on or above <paramref name="t"/>, or null.</summary>
    internal static Canvas? NearestCanvasOf(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (CanvasOn(p.GameObject) is { IsActiveAndEnabled: true } c) return c;
        return null;
    }

    internal static Camera? EventCameraOf(Transform t) => NearestCanvasOf(t)?.EventCamera;

    /// <summary>From <paramref name="t"/>'s own space to its root canvas's space (canvas units).</summary>
    internal static Matrix4x4 ToRootMatrix(Transform t, Canvas root)
    {
        var m = Matrix4x4.Identity;
        for (var p = t; p != null && p != root.Transform; p = p.Parent) m *= p.LocalMatrix;
        return m;
    }

    /// <summary>From a root screen-space canvas's space to screen pixels (bottom left origin).</summary>
    internal static Matrix4x4 RootToScreen(Canvas root, Vector2 screenSize)
    {
        float s = root.GetScaleFactor(screenSize);
        return Matrix4x4.CreateScale(s, s, 1f) * Matrix4x4.CreateTranslation(screenSize.X * 0.5f, screenSize.Y * 0.5f, 0f);
    }

    /// <summary>From <paramref name="t"/>'s own space to screen pixels, through the root canvas (world-space canvases go through their camera).</summary>
    internal static Matrix4x4 ScreenMatrix(Transform t, Canvas root, Vector2 screenSize)
        => root.RenderMode == RenderMode.WorldSpace ? t.LocalToWorldMatrix : ToRootMatrix(t, root) * RootToScreen(root, screenSize);

    internal static void NoteSizeChanged(RectTransform rt)
    {
        if (EngineContext.HasCurrent) EngineContext.Current.UI.OnSizeChanged(rt);
    }

    // ---- frame -------------------------------------------------------------------------------------------------

    /// <summary>Lays every root screen-space canvas out for the current screen (after input is read).</summary>
    internal void BeginFrame()
    {
        var input = _ctx.Input;
        _screen = new Vector2(Math.Max(1, input.ScreenWidth), Math.Max(1, input.ScreenHeight));
        var canvases = _ctx.Rendering.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.RenderMode != RenderMode.WorldSpace && c.IsRootCanvas) c.LayOutForScreen(_screen);
        }
    }

    /// <summary>
    /// Just before drawing (the frame loop runs it; benchmarks and tests may too): layouts that changed are rebuilt,
    /// canvases laid out again, the geometry built.
    /// </summary>
    public void PrepareRender()
    {
        BeginFrame();
        RebuildLayouts();
        BuildMeshes();
    }

    // ---- drawing order -----------------------------------------------------------------------------------------

    /// <summary>Where one drawing pass starts: a root canvas, or a nested canvas that sorts on its own.</summary>
    internal readonly struct DrawRoot(Canvas canvas, Canvas root, int bucket, int sortOrder, int index)
    {
        public readonly Canvas Canvas = canvas;
        public readonly Canvas Root = root;
        /// <summary>0 world space, 1 screen-space camera, 2 overlay.</summary>
        public readonly int Bucket = bucket;
        public readonly int SortOrder = sortOrder;
        public readonly int Index = index;
    }

    /// <summary>Drawing passes in the order they draw (later ones cover earlier ones).</summary>
    internal List<DrawRoot> DrawRoots()
    {
        // rebuilt every call: enabling, nesting and sort orders can all change without the registry hearing of it
        _roots.Clear();
        var canvases = _ctx.Rendering.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || c.IsHiddenByParent) continue;
            var root = c.RootCanvas;
            if (root != c && !c.OverrideSorting) continue;
            int bucket = root.RenderMode switch { RenderMode.WorldSpace => 0, RenderMode.ScreenSpaceCamera => 1, _ => 2 };
            _roots.Add(new DrawRoot(c, root, bucket, c.SortOrder, i));
        }
        // insertion sort keeps the enable order among equals; the list is short and mostly sorted
        for (int i = 1; i < _roots.Count; i++)
        {
            var item = _roots[i];
            int j = i - 1;
            while (j >= 0 && Compare(_roots[j], item) > 0) { _roots[j + 1] = _roots[j]; j--; }
            _roots[j + 1] = item;
        }
        return _roots;
    }

    private static int Compare(in DrawRoot a, in DrawRoot b)
    {
        if (a.Bucket != b.Bucket) return a.Bucket.CompareTo(b.Bucket);
        if (a.SortOrder != b.SortOrder) return a.SortOrder.CompareTo(b.SortOrder);
        return a.Index.CompareTo(b.Index);
    }

    /// <summary>Root canvases by ascending sort order (ties keep their enable order) into <paramref name="into"/>.</summary>
    internal void RootCanvases(List<Canvas> into)
    {
        into.Clear();
        var roots = DrawRoots();
        for (int i = 0; i < roots.Count; i++) if (roots[i].Canvas == roots[i].Root) into.Add(roots[i].Canvas);
    }
}
