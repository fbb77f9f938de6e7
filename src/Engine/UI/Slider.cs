/*
 * Holds a number in a range and shows it by moving the anchors of a fill and a handle rectangle.
 * The property setters, pressing and dragging all end in Set, which limits the value, stores it,
 * moves the rectangles and then may raise OnValueChanged. Pointer input first becomes a 0 to 1
 * fraction of an area in SetFromPointer and goes through NormalizedValue, so it notifies as an
 * assignment to Value does. Changing the range or the whole number mode fits the present value
 * again without notifying.
 */
using System.Numerics;

namespace Zorq.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along it: the
/// fill rectangle grows to the value and the handle sits at it (both inside their parents' rectangles).
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField] private float _value;
    [SerializeField] private float _min, _max = 1;
    [SerializeField] private bool _whole;

    [field: SerializeField] public RectTransform? FillRect { get; set; }
    [field: SerializeField] public RectTransform? HandleRect { get; set; }
    [field: SerializeField] public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public DesignerEvent<float> OnValueChanged { get; } = new();

    public float MinValue { get => _min; set { _min = value; Set(_value, false); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, false); } }
    public float Value { get => _value; set => Set(value, true); }
    /// <summary>
    /// The value as a 0 to 1 fraction of the range. An empty range reads as 0, which avoids
    /// dividing by zero, and writing goes through Value, so listeners are told.
    /// </summary>
    public float NormalizedValue
    {
        get => MathF.Abs(_max - _min) < 1e-9f ? 0 : MathUtil.InverseLerp(_min, _max, _value);
        set => Value = MathUtil.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // The bounds are sorted first, so a minimum above the maximum still gives a usable clamp.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = MathUtil.Clamp(v, lo, hi);
        // MathF.Round takes halves to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
        if (_whole) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        // The visuals move even when the value is unchanged, because a new range shifts the
        // fraction; they also move before the event, so listeners see the new state.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (FillRect != null && !FillRect.IsDestroyed)
        {
            var aMin = Vector2.Zero; var aMax = Vector2.One;
            // A reversed slider pins the far edge and moves the near one: at t = 0.3, RightToLeft
            // gives anchors 0.7 to 1.
            if (Reversed) { if (Axis == 0) aMin.X = 1 - t; else aMin.Y = 1 - t; }
            else { if (Axis == 0) aMax.X = t; else aMax.Y = t; }
            FillRect.AnchorMin = aMin; FillRect.AnchorMax = aMax;
        }
        if (HandleRect != null && !HandleRect.IsDestroyed)
        {
            float p = Reversed ? 1 - t : t;
            var aMin = HandleRect.AnchorMin; var aMax = HandleRect.AnchorMax;
            // Both anchors meet at p along the axis and stretch from 0 to 1 across it.
            if (Axis == 0) { aMin.X = aMax.X = p; aMin.Y = 0; aMax.Y = 1; } else { aMin.Y = aMax.Y = p; aMin.X = 0; aMax.X = 1; }
            HandleRect.AnchorMin = aMin; HandleRect.AnchorMax = aMax;
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e);
    }

    /// <summary>
    /// Without the threshold, small movements already count as a drag.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e);
    }

    /// <summary>The value under the pointer, along the area the fill (or the handle) moves in.</summary>
    private void SetFromPointer(PointerEventData e)
    {
        var area = (FillRect?.Parent ?? HandleRect?.Parent) as RectTransform ?? Transform as RectTransform;
        if (area is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, e.PressEventCamera, out var local)) return;
        var r = area.Rect;
        // Rect.x may be non-zero, so it is subtracted: local X 100 in a rectangle from -50 and 200
        // wide gives 0.75, or 0.25 after reversal.
        float t = Axis == 0 ? (r.width > 0 ? (local.X - r.x) / r.width : 0) : (r.height > 0 ? (local.Y - r.y) / r.height : 0);
        t = MathUtil.Clamp01(t);
        NormalizedValue = Reversed ? 1 - t : t;
    }
}
