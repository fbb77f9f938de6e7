using System.Numerics;

namespace Zorq.Engine;

/// <summary>What an element tells a layout about its size (-1: no opinion).</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among several elements on one object, the highest priority's opinion wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>A component that sets rectangle sizes or places: layout groups (their children) and fitters (their own rectangle).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that sets its own rectangle (fitters): it runs before the groups on its object.</summary>
public interface ILayoutSelfController : ILayoutController;

/// <summary>Sizes a layout reads for an element, overriding what its other components say (values below 0 don't override).</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    [SerializeField] private bool _ignoreLayout;
    [SerializeField] private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    [SerializeField] private int _layoutPriority = 1;

    /// <summary>The element is left where it is by the layout of its parent.</summary>
    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; Dirty(); } }
    public float MinWidth { get => _minWidth; set { _minWidth = value; Dirty(); } }
    public float MinHeight { get => _minHeight; set { _minHeight = value; Dirty(); } }
    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; Dirty(); } }
    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; Dirty(); } }
    public float FlexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; Dirty(); } }
    public float FlexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; Dirty(); } }
    public int LayoutPriority { get => _layoutPriority; set { _layoutPriority = value; Dirty(); } }

    private void Dirty() => LayoutRebuilder.MarkLayoutForRebuild(Transform as RectTransform);
    protected override void OnEnable() => Dirty();
    protected override void OnDisable() => Dirty();
}

/// <summary>Reads the layout sizes of a rectangle from its components.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, 0, 0f);
    public static float GetPreferredSize(RectTransform rt, int axis) => MathF.Max(Get(rt, axis, 0, 0f), Get(rt, axis, 1, 0f));
    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, 2, 0f);

    /// <summary>kind 0 min, 1 preferred, 2 flexible; the highest priority's largest opinion, or the fallback.</summary>
    private static float Get(RectTransform rt, int axis, int kind, float fallback)
    {
        float best = fallback;
        int bestPriority = int.MinValue;
        var list = rt.GameObject.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutElement e || list[i].IsDestroyed || list[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            float v = (kind, axis) switch
            {
                (0, 0) => e.MinWidth, (0, _) => e.MinHeight,
                (1, 0) => e.PreferredWidth, (1, _) => e.PreferredHeight,
                (2, 0) => e.FlexibleWidth, _ => e.FlexibleHeight,
            };
            if (v < 0) continue;
            if (e.LayoutPriority > bestPriority) { bestPriority = e.LayoutPriority; best = v; }
            else if (e.LayoutPriority == bestPriority) best = MathF.Max(best, v);
        }
        return best;
    }

    internal static bool Ignored(RectTransform rt)
    {
        var list = rt.GameObject.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is LayoutElement { IsActiveAndEnabled: true, IgnoreLayout: true }) return true;
        return false;
    }
}

/// <summary>Rebuilds layouts: marked ones at the end of the frame's updates, or one at once on request.</summary>
public static class LayoutRebuilder
{
    /// <summary>Asks for the layout that <paramref name="rt"/> belongs to to be rebuilt before the next drawing.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rt)
    {
        if (rt is null || !EngineContext.HasCurrent) return;
        EngineContext.Current.UI.MarkLayout(rt);
    }

    /// <summary>Rebuilds the layout of <paramref name="rt"/> and everything under it now (sizes of children first).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        EngineContext.Current.UI.RebuildNow(rt);
    }
}

/// <summary>Padding inside a layout group, canvas units.</summary>
public struct RectOffset(int left, int right, int top, int bottom)
{
    public int Left = left, Right = right, Top = top, Bottom = bottom;
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}

/// <summary>
/// Places (and, when it controls them, sizes) its active children; its own layout sizes are what its children
/// need. Rebuilt when its children, their sizes or its own size change.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    [SerializeField] private RectOffset _padding;
    [SerializeField] private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private protected readonly List<RectTransform> Kids = new();
    internal int Signature;

    public RectOffset Padding { get => _padding; set { _padding = value; Dirty(); } }
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; Dirty(); } }

    public RectTransform RectTransform => (RectTransform)Transform;

    protected void Dirty() => LayoutRebuilder.MarkLayoutForRebuild(Transform as RectTransform);

    protected override void OnEnable()
    {
        EngineContext.Current.UI.AddLayoutGroup(this);
        Dirty();
    }

    protected override void OnDisable()
    {
        EngineContext.Current.UI.RemoveLayoutGroup(this);
        if (Transform.Parent is RectTransform p) LayoutRebuilder.MarkLayoutForRebuild(p);
    }

    /// <summary>The active children that take part, in sibling order.</summary>
    private protected List<RectTransform> Children()
    {
        Kids.Clear();
        var ch = Transform.Children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i] is RectTransform rt && rt.GameObject.ActiveSelf && !LayoutUtility.Ignored(rt)) Kids.Add(rt);
        return Kids;
    }

    /// <summary>A cheap fingerprint of the children that take part (who, and their sizes), to notice changes.</summary>
    internal int ComputeSignature()
    {
        var h = new HashCode();
        var ch = Transform.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            if (ch[i] is not RectTransform rt || !rt.GameObject.ActiveSelf) continue;
            h.Add(rt.InstanceId);
            h.Add(rt.SizeVersion);
        }
        h.Add(RectTransform.SizeVersion);
        return h.ToHashCode();
    }

    /// <summary>Fraction along an axis where the children sit for the alignment (0 start, 0.5 middle, 1 end).</summary>
    protected float AlignmentOnAxis(int axis)
    {
        int a = (int)_childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Places a child at <paramref name="pos"/> from the parent's top-left (x right, y down) with a size.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        if (axis == 0) child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, pos, size);
        else child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, pos, size);
    }

    public abstract float MinWidth { get; }
    public abstract float PreferredWidth { get; }
    public abstract float FlexibleWidth { get; }
    public abstract float MinHeight { get; }
    public abstract float PreferredHeight { get; }
    public abstract float FlexibleHeight { get; }
    public int LayoutPriority => 0;
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();
}

/// <summary>Lays children out in a row (horizontal) or a column (vertical).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField] private float _spacing;
    [SerializeField] private bool _controlWidth, _controlHeight, _expandWidth = true, _expandHeight = true;

    private protected abstract int MainAxis { get; }

    public float Spacing { get => _spacing; set { _spacing = value; Dirty(); } }
    /// <summary>The group sets its children's width (else it keeps theirs).</summary>
    public bool ChildControlWidth { get => _controlWidth; set { _controlWidth = value; Dirty(); } }
    public bool ChildControlHeight { get => _controlHeight; set { _controlHeight = value; Dirty(); } }
    /// <summary>Children share the spare width (as if each were flexible).</summary>
    public bool ChildForceExpandWidth { get => _expandWidth; set { _expandWidth = value; Dirty(); } }
    public bool ChildForceExpandHeight { get => _expandHeight; set { _expandHeight = value; Dirty(); } }

    private bool Controls(int axis) => axis == 0 ? _controlWidth : _controlHeight;
    private bool Expands(int axis) => axis == 0 ? _expandWidth : _expandHeight;
    private float Pad(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    private void ChildSizes(RectTransform c, int axis, out float min, out float pref, out float flex)
    {
        if (Controls(axis))
        {
            min = LayoutUtility.GetMinSize(c, axis);
            pref = LayoutUtility.GetPreferredSize(c, axis);
            flex = LayoutUtility.GetFlexibleSize(c, axis);
        }
        else
        {
            min = pref = axis == 0 ? c.Size.X : c.Size.Y;
            flex = 0;
        }
        if (Expands(axis)) flex = MathF.Max(flex, 1);
    }

    /// <summary>kind 0 min, 1 preferred, 2 flexible.</summary>
    private float Total(int axis, int kind)
    {
        var kids = Children();
        bool along = axis == MainAxis;
        float sum = 0, max = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            ChildSizes(kids[i], axis, out float min, out float pref, out float flex);
            float v = kind == 0 ? min : kind == 1 ? MathF.Max(min, pref) : flex;
            sum += v;
            max = MathF.Max(max, v);
        }
        if (kind == 2) return along ? sum : max;
        float spacing = along && kids.Count > 1 ? _spacing * (kids.Count - 1) : 0;
        return (along ? sum + spacing : max) + Pad(axis);
    }

    public override float MinWidth => Total(0, 0);
    public override float PreferredWidth => Total(0, 1);
    public override float FlexibleWidth => Total(0, 2);
    public override float MinHeight => Total(1, 0);
    public override float PreferredHeight => Total(1, 1);
    public override float FlexibleHeight => Total(1, 2);

    public override void SetLayoutHorizontal() => SetAxis(0);
    public override void SetLayoutVertical() => SetAxis(1);

    private void SetAxis(int axis)
    {
        var size = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        float startPad = axis == 0 ? Padding.Left : Padding.Top;
        float inner = size - Pad(axis);
        float alignment = AlignmentOnAxis(axis);
        if (axis != MainAxis)
        {
            var list = Children();
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                ChildSizes(c, axis, out float min, out float pref, out float flex);
                float s = Controls(axis) ? (flex > 0 ? MathF.Max(min, inner) : MathF.Max(min, MathF.Min(inner, pref))) : (axis == 0 ? c.Size.X : c.Size.Y);
                float pos = startPad + (inner - s) * alignment;
                SetChildAlongAxis(c, axis, pos, s);
            }
            return;
        }

        float totalMin = Total(axis, 0) - Pad(axis), totalPref = Total(axis, 1) - Pad(axis), totalFlex = Total(axis, 2);
        var kids = Children();
        float pos2 = startPad;
        float lerp = 0, flexMul = 0;
        if (inner < totalPref)
            lerp = totalPref > totalMin ? MathUtil.Clamp01((inner - totalMin) / (totalPref - totalMin)) : 0;
        else
        {
            if (totalFlex > 0) flexMul = (inner - totalPref) / totalFlex;
            else pos2 += (inner - totalPref) * alignment;
        }
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            ChildSizes(c, axis, out float min, out float pref, out float flex);
            pref = MathF.Max(min, pref);
            float s = inner < totalPref ? min + (pref - min) * lerp : pref + flex * flexMul;
            if (Controls(axis)) SetChildAlongAxis(c, axis, pos2, s);
            else
            {
                // the child keeps its size and sits in its share of the row by the alignment
                float own = axis == 0 ? c.Size.X : c.Size.Y;
                SetChildAlongAxis(c, axis, pos2 + (s - own) * alignment, own);
            }
            pos2 += s + _spacing;
        }
    }
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup { private protected override int MainAxis => 0; }

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup { private protected override int MainAxis => 1; }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of <see cref="CellSize"/>, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [SerializeField] private Vector2 _cellSize = new(100, 100);
    [SerializeField] private Vector2 _spacing;
    [SerializeField] private GridConstraint _constraint;
    [SerializeField] private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; Dirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; Dirty(); } }
    public GridConstraint Constraint { get => _constraint; set { _constraint = value; Dirty(); } }
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); Dirty(); } }

    private int Columns(int count)
    {
        if (count == 0) return 1;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount: return Math.Max(1, _constraintCount);
            case GridConstraint.FixedRowCount: return Math.Max(1, (count + _constraintCount - 1) / Math.Max(1, _constraintCount));
            default:
                float width = RectTransform.Size.X - Padding.Horizontal;
                return Math.Clamp((int)MathF.Floor((width + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)), 1, count);
        }
    }

    public override float MinWidth => Padding.Horizontal + (_constraint == GridConstraint.FixedColumnCount ? _constraintCount * (_cellSize.X + _spacing.X) - _spacing.X : _cellSize.X);
    public override float PreferredWidth
    {
        get
        {
            int n = Children().Count;
            int cols = _constraint == GridConstraint.Flexible ? Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n))) : Columns(n);
            return Padding.Horizontal + cols * (_cellSize.X + _spacing.X) - _spacing.X;
        }
    }
    public override float FlexibleWidth => -1;
    public override float MinHeight => PreferredHeight;
    public override float PreferredHeight
    {
        get
        {
            int n = Children().Count;
            int rows = (n + Columns(n) - 1) / Columns(n);
            return Padding.Vertical + Math.Max(1, rows) * (_cellSize.Y + _spacing.Y) - _spacing.Y;
        }
    }
    public override float FlexibleHeight => -1;

    public override void SetLayoutHorizontal() => Place(0);
    public override void SetLayoutVertical() => Place(1);

    private void Place(int axis)
    {
        var kids = Children();
        int cols = Columns(kids.Count);
        int rows = Math.Max(1, (kids.Count + cols - 1) / cols);
        float usedW = cols * (_cellSize.X + _spacing.X) - _spacing.X, usedH = rows * (_cellSize.Y + _spacing.Y) - _spacing.Y;
        float x0 = Padding.Left + (RectTransform.Size.X - Padding.Horizontal - usedW) * AlignmentOnAxis(0);
        float y0 = Padding.Top + (RectTransform.Size.Y - Padding.Vertical - usedH) * AlignmentOnAxis(1);
        for (int i = 0; i < kids.Count; i++)
        {
            int c = i % cols, r = i / cols;
            if (axis == 0) SetChildAlongAxis(kids[i], 0, x0 + c * (_cellSize.X + _spacing.X), _cellSize.X);
            else SetChildAlongAxis(kids[i], 1, y0 + r * (_cellSize.Y + _spacing.Y), _cellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to what its content needs (a scroll list's content that grows with its items).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    [SerializeField] private FitMode _horizontal, _vertical;

    public FitMode HorizontalFit { get => _horizontal; set { _horizontal = value; LayoutRebuilder.MarkLayoutForRebuild(Transform as RectTransform); } }
    public FitMode VerticalFit { get => _vertical; set { _vertical = value; LayoutRebuilder.MarkLayoutForRebuild(Transform as RectTransform); } }

    protected override void OnEnable() { EngineContext.Current.UI.AddSelfController(this); LayoutRebuilder.MarkLayoutForRebuild(Transform as RectTransform); }
    protected override void OnDisable() => EngineContext.Current.UI.RemoveSelfController(this);

    public void SetLayoutHorizontal() => Fit(0, _horizontal);
    public void SetLayoutVertical() => Fit(1, _vertical);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rt) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }
}

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

/// <summary>Keeps its rectangle at <see cref="AspectRatio"/> (width / height) in the way <see cref="Mode"/> says.</summary>
public sealed class AspectRatioFitter : Behaviour, ILayoutSelfController
{
    [SerializeField] private AspectMode _mode;
    [SerializeField] private float _aspect = 1f;

    public AspectMode Mode { get => _mode; set { _mode = value; LayoutRebuilder.MarkLayoutForRebuild(Transform as RectTransform); } }
    public float AspectRatio { get => _aspect; set { _aspect = MathF.Max(0.001f, value); LayoutRebuilder.MarkLayoutForRebuild(Transform as RectTransform); } }

    protected override void OnEnable() { EngineContext.Current.UI.AddSelfController(this); LayoutRebuilder.MarkLayoutForRebuild(Transform as RectTransform); }
    protected override void OnDisable() => EngineContext.Current.UI.RemoveSelfController(this);

    public void SetLayoutHorizontal() { }

    public void SetLayoutVertical()
    {
        if (Transform is not RectTransform rt) return;
        var parent = rt.Parent is RectTransform p ? p.Size : Vector2.Zero;
        switch (_mode)
        {
            case AspectMode.WidthControlsHeight: rt.SetSizeWithCurrentAnchors(1, rt.Size.X / _aspect); break;
            case AspectMode.HeightControlsWidth: rt.SetSizeWithCurrentAnchors(0, rt.Size.Y * _aspect); break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                if (parent.X <= 0 || parent.Y <= 0) break;
                bool wide = parent.X / parent.Y > _aspect;
                bool byHeight = _mode == AspectMode.FitInParent ? wide : !wide;
                var size = byHeight ? new Vector2(parent.Y * _aspect, parent.Y) : new Vector2(parent.X, parent.X / _aspect);
                rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One;
                rt.SizeDelta = size - parent;
                rt.AnchoredPosition = Vector2.Zero;
                break;
        }
    }
}

/// <summary>
/// Shrinks its rectangle evenly about its pivot, never above its own size, so that it stays inside its parent's
/// rectangle, <see cref="Margin"/> units clear of each edge: a row of cards on a narrow window, a panel on a short
/// one. Anchors and place stay as they are; only the scale changes. A rectangle stretched along an axis by its
/// anchors can be given a <see cref="MinSize"/> on that axis: while the span between its anchors is shorter, it
/// is laid out at that size (what it adds to the span) and shrunk to fit, so what it holds keeps its proportions
/// rather than running into each other. It follows its own and its parent's size whenever a layout is rebuilt and
/// once a frame.
/// </summary>
public sealed class ScaleToFitParent : Behaviour, ILayoutSelfController
{
    [SerializeField] private RectOffset _margin;
    [SerializeField] private Vector2 _minSize;

    /// <summary>How far from the parent's edges the rectangle keeps (left, right, top, bottom).</summary>
    public RectOffset Margin { get => _margin; set { _margin = value; Apply(); } }

    /// <summary>The least width and height along the axes its anchors stretch it (0: none).</summary>
    public Vector2 MinSize { get => _minSize; set { _minSize = value; Apply(); } }

    /// <summary>The scale the rectangle was last given.</summary>
    public float AppliedScale { get; private set; } = 1f;

    protected override void OnEnable() { EngineContext.Current.UI.AddSelfController(this); Apply(); }
    protected override void OnDisable() => EngineContext.Current.UI.RemoveSelfController(this);
    protected override void LateUpdate() => Apply();

    public void SetLayoutHorizontal() { }
    public void SetLayoutVertical() => Apply();

    /// <summary>Works the size along stretched axes and the scale out from the sizes as they stand now.</summary>
    public void Apply()
    {
        if (Transform is not RectTransform rt || rt.Parent is not RectTransform parent) return;
        var delta = rt.SizeDelta;
        var stretch = rt.AnchorMax - rt.AnchorMin;
        if (stretch.X > 0 && _minSize.X > 0) delta.X = MathF.Max(0, _minSize.X - stretch.X * parent.Size.X);
        if (stretch.Y > 0 && _minSize.Y > 0) delta.Y = MathF.Max(0, _minSize.Y - stretch.Y * parent.Size.Y);
        if (delta != rt.SizeDelta) rt.SizeDelta = delta;
        var size = rt.Size;
        var pivot = rt.Pivot;
        var p = rt.LocalPosition;
        var min = -parent.Pivot * parent.Size;
        var max = min + parent.Size;
        float s = 1f;
        s = Limit(s, p.X - (min.X + _margin.Left), pivot.X * size.X);
        s = Limit(s, max.X - _margin.Right - p.X, (1 - pivot.X) * size.X);
        s = Limit(s, p.Y - (min.Y + _margin.Bottom), pivot.Y * size.Y);
        s = Limit(s, max.Y - _margin.Top - p.Y, (1 - pivot.Y) * size.Y);
        s = MathF.Max(s, 0.05f);
        AppliedScale = s;
        var scale = new Vector3(s, s, 1f);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
    }

    /// <summary>The scale that keeps an extent of <paramref name="extent"/> from the pivot within <paramref name="room"/>.</summary>
    private static float Limit(float s, float room, float extent) => extent > 0.001f ? MathF.Min(s, room / extent) : s;
}

/// <summary>One place a rectangle can take in its parent: anchors, position and size delta (the pivot stays its own).</summary>
public readonly record struct RectPlace(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 AnchoredPosition, Vector2 SizeDelta)
{
    /// <summary>The size the rectangle has in this place inside a parent of <paramref name="parent"/>.</summary>
    public Vector2 SizeIn(Vector2 parent) => (AnchorMax - AnchorMin) * parent + SizeDelta;
}

/// <summary>
/// Puts its rectangle in the first of its <see cref="Places"/> that leaves it at least <see cref="Room"/> (width and
/// height; 0: any) in its parent as that stands now, and in the last one when none does: a panel that sits between
/// the corner buttons of a wide window and under them on a narrow one. It follows its parent's size whenever a
/// layout is rebuilt and once a frame.
/// </summary>
public sealed class FirstFittingPlace : Behaviour, ILayoutSelfController
{
    [SerializeField] private RectPlace[] _places = [];
    [SerializeField] private Vector2 _room;

    /// <summary>The places in the order they are tried.</summary>
    public RectPlace[] Places { get => _places; set { _places = value ?? []; Apply(); } }

    /// <summary>The least size the rectangle needs.</summary>
    public Vector2 Room { get => _room; set { _room = value; Apply(); } }

    /// <summary>The index of the place the rectangle was last put in (-1: none yet).</summary>
    public int AppliedPlace { get; private set; } = -1;

    protected override void OnEnable() { EngineContext.Current.UI.AddSelfController(this); Apply(); }
    protected override void OnDisable() => EngineContext.Current.UI.RemoveSelfController(this);
    protected override void LateUpdate() => Apply();

    public void SetLayoutHorizontal() => Apply();
    public void SetLayoutVertical() { }

    /// <summary>Picks the place from the parent's size as it stands now.</summary>
    public void Apply()
    {
        if (_places.Length == 0 || Transform is not RectTransform rt || rt.Parent is not RectTransform parent) return;
        int chosen = _places.Length - 1;
        for (int i = 0; i < _places.Length; i++)
        {
            var size = _places[i].SizeIn(parent.Size);
            if (size.X >= _room.X - 0.5f && size.Y >= _room.Y - 0.5f) { chosen = i; break; }
        }
        AppliedPlace = chosen;
        var place = _places[chosen];
        rt.AnchorMin = place.AnchorMin;
        rt.AnchorMax = place.AnchorMax;
        rt.AnchoredPosition = place.AnchoredPosition;
        rt.SizeDelta = place.SizeDelta;
    }
}
