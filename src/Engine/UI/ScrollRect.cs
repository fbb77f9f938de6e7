using System.Numerics;

namespace Zorq.Engine;

public enum MovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll list: dragging moves <see cref="Content"/> inside <see cref="Viewport"/> (put a <see cref="RectMask2D"/>
/// on it), with elastic or clamped edges, inertia after a flick (slowed by <see cref="DecelerationRate"/> per
/// second) and the mouse wheel. Runs on unscaled time. <see cref="OnValueChanged"/> gives the normalised position
/// (0 left/bottom, 1 right/top) whenever the content moves.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [field: SerializeField] public RectTransform? Content { get; set; }
    [field: SerializeField] public RectTransform? Viewport { get; set; }
    [field: SerializeField] public bool Horizontal { get; set; } = true;
    [field: SerializeField] public bool Vertical { get; set; } = true;
    [field: SerializeField] public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the content takes to spring back into place.</summary>
    [field: SerializeField] public float Elasticity { get; set; } = 0.1f;
    [field: SerializeField] public bool Inertia { get; set; } = true;
    /// <summary>The fraction of its speed a flick keeps after a second.</summary>
    [field: SerializeField] public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per notch of the mouse wheel.</summary>
    [field: SerializeField] public float ScrollSensitivity { get; set; } = 40f;

    public DesignerEvent<Vector2> OnValueChanged { get; } = new();

    private Vector2 _velocity, _pointerStart, _contentStart, _prevPosition;
    private bool _dragging, _scrolling;
    private bool _hasPrev;

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    private RectTransform? View => Viewport ?? Transform as RectTransform;

    protected override void OnDisable() { _dragging = false; _velocity = Vector2.Zero; }

    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content is null || View is not { } view) return;
        // from where the finger went down, so the content follows it exactly once the drag threshold is passed
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, e.PressPosition, e.PressEventCamera, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content is null || View is not { } view) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, e.Position, e.PressEventCamera, out var local)) return;
        var position = _contentStart + (local - _pointerStart);
        var offset = Offset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var size = ViewBounds().size;
            if (offset.X != 0) position.X -= Rubber(offset.X, size.X);
            if (offset.Y != 0) position.Y -= Rubber(offset.Y, size.Y);
        }
        SetContent(position);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        var delta = e.ScrollDelta;
        delta.Y = -delta.Y; // wheel away from you moves the list up
        if (Vertical && !Horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == MovementType.Clamped) position += Offset(position - Content.AnchoredPosition);
        SetContent(position);
        _scrolling = true;
    }

    protected override void LateUpdate()
    {
        if (Content is null) return;
        float dt = EngineContext.Current.TimeState.UnscaledDeltaTime;
        var offset = Offset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0 && !_scrolling)
                {
                    p = MathUtil.SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; _velocity.X = v; } else { position.Y = p; _velocity.Y = v; }
            }
            if (MovementType == MovementType.Clamped) position += Offset(position - Content.AnchoredPosition);
            SetContent(position);
        }
        if (_dragging && Inertia && dt > 0 && _hasPrev)
        {
            var fresh = (Content.AnchoredPosition - _prevPosition) / dt;
            _velocity = MathUtil.LerpUnclamped(_velocity, fresh, MathF.Min(1f, dt * 10));
        }
        if (_hasPrev && Content.AnchoredPosition != _prevPosition) OnValueChanged.Invoke(NormalizedPosition);
        _prevPosition = Content.AnchoredPosition;
        _hasPrev = true;
        _scrolling = false;
    }

    private void SetContent(Vector2 position)
    {
        if (Content is null) return;
        var now = Content.AnchoredPosition;
        if (!Horizontal) position.X = now.X;
        if (!Vertical) position.Y = now.Y;
        if (position != now) Content.AnchoredPosition = position;
    }

    private static float Rubber(float over, float viewSize)
        => (1 - 1 / (MathF.Abs(over) * 0.55f / MathF.Max(1e-3f, viewSize) + 1)) * viewSize * MathF.Sign(over);

    /// <summary>The viewport's rectangle in its own space.</summary>
    private Rect ViewBounds() => View?.Rect ?? default;

    /// <summary>The content's rectangle in the viewport's space (a content smaller than the view counts as the view's size, around its pivot).</summary>
    private Rect ContentBounds()
    {
        if (Content is null || View is not { } view) return default;
        Span<Vector3> c = stackalloc Vector3[4];
        Content.GetWorldCorners(c);
        var inv = view.WorldToLocalMatrix;
        var a = Vector3.Transform(c[0], inv); var b = Vector3.Transform(c[2], inv);
        var min = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
        var max = new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        var viewSize = view.Rect.size;
        var size = max - min;
        var pivot = Content.Pivot;
        for (int axis = 0; axis < 2; axis++)
        {
            float s = axis == 0 ? size.X : size.Y, v = axis == 0 ? viewSize.X : viewSize.Y;
            if (s >= v) continue;
            float grow = v - s, pv = axis == 0 ? pivot.X : pivot.Y;
            if (axis == 0) { min.X -= grow * pv; max.X += grow * (1 - pv); } else { min.Y -= grow * pv; max.Y += grow * (1 - pv); }
        }
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to fill the view.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted) return Vector2.Zero;
        var view = ViewBounds();
        var content = ContentBounds();
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            float min = content.x + delta.X, max = content.xMax + delta.X;
            if (min > view.x + 1e-3f) offset.X = view.x - min;
            else if (max < view.xMax - 1e-3f) offset.X = view.xMax - max;
        }
        if (Vertical)
        {
            float min = content.y + delta.Y, max = content.yMax + delta.Y;
            if (max < view.yMax - 1e-3f) offset.Y = view.yMax - max;
            else if (min > view.y + 1e-3f) offset.Y = view.y - min;
        }
        return offset;
    }

    /// <summary>0..1 along each axis: how far the view has travelled over the content (0 left and bottom).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var view = ViewBounds(); var content = ContentBounds();
            float nx = content.width > view.width ? (view.x - content.x) / (content.width - view.width) : (view.x > content.x ? 1 : 0);
            float ny = content.height > view.height ? (view.y - content.y) / (content.height - view.height) : (view.y > content.y ? 1 : 0);
            return new Vector2(nx, ny);
        }
        set
        {
            if (Content is null) return;
            var view = ViewBounds(); var content = ContentBounds();
            var pos = Content.AnchoredPosition;
            if (content.width > view.width) pos.X += view.x - content.x - value.X * (content.width - view.width);
            if (content.height > view.height) pos.Y += view.y - content.y - value.Y * (content.height - view.height);
            Content.AnchoredPosition = pos;
            _velocity = Vector2.Zero;
        }
    }

    public float HorizontalNormalizedPosition { get => NormalizedPosition.X; set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y); }
    public float VerticalNormalizedPosition { get => NormalizedPosition.Y; set => NormalizedPosition = new Vector2(NormalizedPosition.X, value); }
}
