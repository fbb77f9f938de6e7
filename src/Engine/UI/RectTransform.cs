using System.Numerics;

namespace Zorq.Engine;

/// <summary>
/// The transform of a UI element: a rectangle placed inside the parent's rectangle. The anchors are fractions of
/// the parent's size (equal anchors pin a point, different anchors stretch), <see cref="SizeDelta"/> is added to
/// the anchored span, and the <see cref="Pivot"/> (a fraction of the own size) sits at the point between the
/// anchors plus <see cref="AnchoredPosition"/>. The rectangle is kept in the ordinary transform: its local
/// position is the pivot, so rotation and scale turn and grow the element and its children around the pivot,
/// and world positions, world corners and the screen-to-local conversions all read the same pose.
/// <para>
/// In a screen-space canvas one world unit is one screen pixel with the origin at the bottom left; a root canvas
/// sizes and places itself from the screen (see <see cref="Canvas"/>). A rectangle without a rectangle above it is
/// placed on its own: its pivot at its anchored position.
/// </para>
/// </summary>
public sealed class RectTransform : Transform
{
    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);
    // the point between the anchors (in the parent's space) that the local position was last placed from
    [SerializeField] private Vector2 _anchorReference;
    private Vector2 _size = new(100f, 100f);
    private int _sizeVersion;

    /// <summary>Lower-left anchor, as a fraction of the parent's size.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Place(true); } } }
    /// <summary>Upper-right anchor, as a fraction of the parent's size.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Place(true); } } }

    /// <summary>The point of the rectangle that sits at the anchored position, as a fraction of its size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            if (_pivot == value) return;
            _pivot = value;
            Place(true);
            PlaceChildren(); // the children's anchors are measured from this rectangle's corner
        }
    }

    /// <summary>Where the pivot sits relative to the point between the anchors (canvas units).</summary>
    public Vector2 AnchoredPosition
    {
        get { var p = LocalPosition; return new Vector2(p.X - _anchorReference.X, p.Y - _anchorReference.Y); }
        set
        {
            var p = LocalPosition;
            var next = new Vector3(_anchorReference.X + value.X, _anchorReference.Y + value.Y, p.Z);
            if (next != p) LocalPosition = next;
        }
    }

    /// <summary>The anchored position with the local Z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get { var a = AnchoredPosition; return new Vector3(a.X, a.Y, LocalPosition.Z); }
        set { AnchoredPosition = new Vector2(value.X, value.Y); var p = LocalPosition; if (p.Z != value.Z) LocalPosition = p with { Z = value.Z }; }
    }

    /// <summary>What the rectangle adds to the span between its anchors (its size when the anchors meet).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Place(true); } } }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            _sizeDelta -= d;
            AnchoredPosition += d * (Vector2.One - _pivot);
            Place(true);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            _sizeDelta += d;
            AnchoredPosition += d * _pivot;
            Place(true);
        }
    }

    /// <summary>The rectangle in its own space: the pivot is the origin.</summary>
    public Rect Rect => new(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);

    /// <summary>The rectangle's size in canvas units.</summary>
    public Vector2 Size => _size;

    /// <summary>Changes whenever the size changes (caches of what is laid out inside compare it).</summary>
    internal int SizeVersion => _sizeVersion;

    /// <summary>Stretches the element over its whole parent (anchors 0..1, no size change, centred).</summary>
    public void StretchToParent()
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = Vector2.Zero;
        Place(true);
        AnchoredPosition = Vector2.Zero;
        PlaceChildren();
    }

    /// <summary>Makes the size along <paramref name="axis"/> (0 horizontal, 1 vertical) <paramref name="size"/>, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentSize;
        var d = _sizeDelta;
        if (axis == 0) d.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    public enum Edge { Left, Right, Top, Bottom }

    /// <summary>Pins the rectangle to one edge of its parent, <paramref name="inset"/> from it, <paramref name="size"/> across.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        var aMin = _anchorMin; var aMax = _anchorMax; var d = _sizeDelta; var pos = AnchoredPosition;
        if (axis == 0) { aMin.X = aMax.X = anchor; d.X = size; pos.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X; }
        else { aMin.Y = aMax.Y = anchor; d.Y = size; pos.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y; }
        _anchorMin = aMin; _anchorMax = aMax; _sizeDelta = d;
        Place(true);
        AnchoredPosition = pos;
    }

    /// <summary>The four corners in the rectangle's own space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.x, r.y, 0); corners[1] = new Vector3(r.x, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0); corners[3] = new Vector3(r.xMax, r.y, 0);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>The element's rectangle on the current screen (pixels from the bottom left).</summary>
    public Rect GetScreenRect()
    {
        var input = EngineContext.Current.Input;
        return GetScreenRect(new Vector2(input.ScreenWidth, input.ScreenHeight));
    }

    /// <summary>
    /// The screen rectangle (pixels from the bottom left) that holds the element's corners on a screen of the given
    /// size; root canvases above are laid out for that size first.
    /// </summary>
    public Rect GetScreenRect(Vector2 screenSize)
    {
        var canvas = UISystem.RootCanvasOf(this);
        canvas?.LayOutForScreen(screenSize);
        Span<Vector3> c = stackalloc Vector3[4];
        GetLocalCorners(c);
        var m = canvas != null ? UISystem.ScreenMatrix(this, canvas, screenSize) : LocalToWorldMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(c[i], m);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>Size in canvas units on a screen of the given size.</summary>
    public Vector2 GetSize(Vector2 screenSize)
    {
        UISystem.RootCanvasOf(this)?.LayOutForScreen(screenSize);
        return _size;
    }

    /// <summary>
    /// The point of this rectangle's plane under a screen point, in the rectangle's own space (pivot at the origin);
    /// the camera of its canvas is used when the canvas needs one. False when the plane is edge-on or behind the camera.
    /// </summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
        => RectTransformUtility.ScreenPointToLocalPointInRectangle(this, screenPoint, UISystem.EventCameraOf(this), out local);

    // ---- placement ------------------------------------------------------------------------------------------

    private Vector2 ParentSize => Parent is RectTransform p ? p._size : Vector2.Zero;

    /// <summary>The point between the anchors in the parent's space (zero without a parent rectangle).</summary>
    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var min = -p._pivot * p._size;
        var aMin = min + _anchorMin * p._size;
        var aMax = min + _anchorMax * p._size;
        return aMin + (aMax - aMin) * _pivot;
    }

    /// <summary>
    /// Places the local position from the anchors again and works the size out; when the size changes the children
    /// are placed again too. <paramref name="keepAnchored"/> keeps the anchored position (else the local position).
    /// </summary>
    internal void Place(bool keepAnchored)
    {
        var anchored = AnchoredPosition;
        _anchorReference = AnchorReference();
        if (keepAnchored) AnchoredPosition = anchored;
        var parent = ParentSize;
        var size = (_anchorMax - _anchorMin) * parent + _sizeDelta;
        if (size != _size)
        {
            _size = size;
            _sizeVersion++;
            PlaceChildren();
            UISystem.NoteSizeChanged(this);
        }
    }

    private void PlaceChildren()
    {
        var children = Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform c) c.Place(true);
    }

    /// <summary>A root canvas sets its own size (canvas units), its pivot position in its parent's space and its scale.</summary>
    internal void SetDriven(Vector2 size, Vector3 localPosition, Vector3 localScale)
    {
        _anchorMin = _anchorMax = Vector2.Zero;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = size;
        _anchorReference = Vector2.Zero;
        if (LocalPosition != localPosition) LocalPosition = localPosition;
        if (LocalScale != localScale) LocalScale = localScale;
        if (_size != size)
        {
            _size = size;
            _sizeVersion++;
            PlaceChildren();
            UISystem.NoteSizeChanged(this);
        }
    }

    internal override void OnParentChanged(bool worldPositionStays) => Place(!worldPositionStays);

    /// <summary>A copy made from a live object: its fields were copied as they stood; place it in its own parent.</summary>
    internal void AfterCopy()
    {
        // the anchored position the original had: its local position minus the reference it was placed from
        Place(true);
    }

    internal override void CopyPoseFrom(Transform other)
    {
        base.CopyPoseFrom(other);
        _anchorReference = Vector2.Zero;
        Place(false);
    }
}

/// <summary>Conversions between screen points and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of <paramref name="rect"/>'s plane under <paramref name="screenPoint"/> (pixels from the bottom left),
    /// in the rectangle's own space. <paramref name="camera"/> is the canvas's camera; none for an overlay canvas.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        local = default;
        if (!ScreenPointToRay(screenPoint, camera, out var origin, out var dir)) return false;
        var inv = rect.WorldToLocalMatrix;
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(dir, inv);
        if (MathF.Abs(d.Z) < 1e-9f) return false;
        float t = -o.Z / d.Z;
        if (t < 0 && camera != null) return false;
        var p = o + d * t;
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>The world point of <paramref name="rect"/>'s plane under the screen point.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 world)
    {
        world = default;
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local)) return false;
        world = rect.TransformPoint(new Vector3(local, 0));
        return true;
    }

    /// <summary>True when the screen point falls inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>The screen point (pixels from the bottom left) of a world point, through the camera or directly for overlays.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A ray into the UI world: from the camera, or straight into an overlay canvas (world units are pixels there).</summary>
    internal static bool ScreenPointToRay(Vector2 screenPoint, Camera? camera, out Vector3 origin, out Vector3 direction)
    {
        if (camera is null)
        {
            origin = new Vector3(screenPoint.X, screenPoint.Y, -10_000f);
            direction = Vector3.UnitZ;
            return true;
        }
        var ray = camera.ScreenPointToRay(screenPoint);
        origin = ray.origin;
        direction = ray.direction;
        return true;
    }
}
