using System.Numerics;

namespace Zorq.Engine;

/// <summary>
/// The transform of a screen-space UI element. Its rectangle is placed inside the parent's rectangle:
/// the anchors are fractions of the parent's size (equal anchors pin a point, different anchors stretch),
/// <see cref="SizeDelta"/> is added to the anchored span, the <see cref="Pivot"/> (fraction of the own size)
/// sits at the point between the anchors plus <see cref="AnchoredPosition"/>, and the local X/Y scale grows
/// the element and its children around the pivot. Units are canvas units (pixels times the canvas scale
/// factor); screen rectangles are pixels from the bottom left. Rotation is not applied to UI.
/// </summary>
public sealed class RectTransform : Transform
{
    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchoredPosition;
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Stretches the element over its whole parent (anchors 0..1, no size change, centred).</summary>
    public void StretchToParent()
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _pivot = new Vector2(0.5f, 0.5f);
        _anchoredPosition = Vector2.Zero; _sizeDelta = Vector2.Zero;
    }

    /// <summary>The element's rectangle on the current screen (pixels from the bottom left).</summary>
    public Rect GetScreenRect()
    {
        var input = EngineContext.Current.Input;
        return GetScreenRect(new Vector2(input.ScreenWidth, input.ScreenHeight));
    }

    /// <summary>The element's rectangle on a screen of the given size, through its parents up to the root canvas.</summary>
    public Rect GetScreenRect(Vector2 screenSize) => FrameOf(this, screenSize).ScreenRect;

    /// <summary>Size in canvas units on a screen of the given size.</summary>
    public Vector2 GetSize(Vector2 screenSize) => FrameOf(this, screenSize).Size;

    private static UIFrame FrameOf(Transform t, Vector2 screenSize)
    {
        var canvas = t.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas) return UIFrame.ForCanvas(canvas, screenSize);
        var parent = t.Parent is null ? UIFrame.ForScreen(screenSize) : FrameOf(t.Parent, screenSize);
        return t is RectTransform rt ? parent.Child(rt) : parent;
    }
}

/// <summary>
/// Where a UI element's own space lies on screen: its pivot point in pixels, the accumulated scale from canvas
/// units to pixels, its size in its own units and its pivot fraction.
/// </summary>
public readonly record struct UIFrame(Vector2 PivotOnScreen, Vector2 Scale, Vector2 Size, Vector2 Pivot)
{
    public Rect ScreenRect
    {
        get
        {
            var size = Size * Scale;
            var min = PivotOnScreen - Pivot * size;
            // a negative scale mirrors the element: keep the rectangle's size positive
            float x = size.X < 0 ? min.X + size.X : min.X, y = size.Y < 0 ? min.Y + size.Y : min.Y;
            return new Rect(x, y, MathF.Abs(size.X), MathF.Abs(size.Y));
        }
    }

    public static UIFrame ForScreen(Vector2 screenSize) => new(Vector2.Zero, Vector2.One, screenSize, Vector2.Zero);

    public static UIFrame ForCanvas(Canvas canvas, Vector2 screenSize)
    {
        float s = canvas.GetScaleFactor(screenSize);
        return new UIFrame(Vector2.Zero, new Vector2(s, s), screenSize / s, Vector2.Zero);
    }

    /// <summary>The frame of a child element placed in this one.</summary>
    public UIFrame Child(RectTransform rt)
    {
        var parentMin = -Pivot * Size;
        var aMin = parentMin + rt.AnchorMin * Size;
        var aMax = parentMin + rt.AnchorMax * Size;
        var size = (rt.AnchorMax - rt.AnchorMin) * Size + rt.SizeDelta;
        var pivotLocal = aMin + (aMax - aMin) * rt.Pivot + rt.AnchoredPosition;
        var scale = Scale * new Vector2(rt.LocalScale.X, rt.LocalScale.Y);
        return new UIFrame(PivotOnScreen + Scale * pivotLocal, scale, size, rt.Pivot);
    }
}
