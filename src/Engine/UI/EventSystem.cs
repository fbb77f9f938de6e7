using System.Numerics;

namespace Zorq.Engine;

public enum PointerButton { Left, Right, Middle }

/// <summary>
/// One pointer's state as the event handlers see it. The event system keeps one per pointer and reuses it, so a
/// handler must copy what it wants to keep.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; } = -1;
    public PointerButton Button { get; internal set; }
    /// <summary>Screen position, pixels from the bottom left.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Mouse wheel movement of this frame (one notch is about 1).</summary>
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The object under the pointer (the one entered last).</summary>
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (it gets the release and maybe the click).</summary>
    public GameObject? PointerPress { get; set; }
    /// <summary>The object under the pointer when it went down, whether or not it took the press.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    /// <summary>The object that takes the drag.</summary>
    public GameObject? PointerDrag { get; set; }
    public RaycastResult PointerCurrentRaycast { get; internal set; }
    public RaycastResult PointerPressRaycast { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>False once the pointer has moved enough to count as a drag to another object: no click then.</summary>
    public bool EligibleForClick { get; set; }
    /// <summary>False lets a drag begin at once, without waiting for the drag threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }
    /// <summary>The objects the pointer is over, from the entered one up to the root.</summary>
    public List<GameObject> Hovered { get; } = new();
    public bool Used { get; private set; }

    /// <summary>The camera of the canvas the press (or, without one, the current hit) happened on; null for overlays.</summary>
    public Camera? PressEventCamera => PointerPressRaycast.IsValid ? PointerPressRaycast.Canvas.EventCamera : EnterEventCamera;
    public Camera? EnterEventCamera => PointerCurrentRaycast.IsValid ? PointerCurrentRaycast.Canvas.EventCamera : null;

    public void Use() => Used = true;
    internal void Reset() => Used = false;
    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
}

public interface IEventSystemHandler;
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(EventSystem system); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(EventSystem system); }

/// <summary>Sends events to the handlers on an object or up its hierarchy (active, enabled handler components only).</summary>
public static class ExecuteEvents
{
    /// <summary>Calls <paramref name="call"/> on every handler of type <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        bool any = false;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not T h || list[i] is Behaviour { IsActiveAndEnabled: false } || list[i].IsDestroyed) continue;
            any = true;
            try { call(h, data); }
            catch (Exception e) { Log.Exception(e, $"{typeof(T).Name} on '{target.Name}'"); }
            if (target.IsDestroyed) break;
        }
        return any;
    }

    /// <summary>The nearest object from <paramref name="root"/> upwards that has a handler of type <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t != null; t = t.Parent)
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    /// <summary>Sends the event to the nearest object upwards that handles it; that object, or null.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler != null) Execute(handler, data, call);
        return handler;
    }

    public static bool HasHandler<T>(GameObject go) where T : class, IEventSystemHandler
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return false;
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T && !list[i].IsDestroyed && list[i] is not Behaviour { IsActiveAndEnabled: false }) return true;
        return false;
    }

    // cached calls, so sending an event allocates nothing
    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnter = static (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExit = static (h, e) => h.OnPointerExit(e);
    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDown = static (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUp = static (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClick = static (h, e) => h.OnPointerClick(e);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> InitializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag(e);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, e) => h.OnBeginDrag(e);
    public static readonly Action<IDragHandler, PointerEventData> Drag = static (h, e) => h.OnDrag(e);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, e) => h.OnEndDrag(e);
    public static readonly Action<IScrollHandler, PointerEventData> Scroll = static (h, e) => h.OnScroll(e);
}

/// <summary>
/// Lets the pointer reach the graphics of the canvas on its object (not those of nested canvases, which need their
/// own). Switching it off makes the canvas deaf while it still draws.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    /// <summary>The canvas this raycaster serves.</summary>
    public Canvas? Canvas => GetComponent<Canvas>();
}

/// <summary>
/// Routes the pointer to the UI each frame: the mouse (its left button stands in for one finger) is cast against
/// every canvas with a <see cref="GraphicRaycaster"/>, and the topmost graphic's object and its parents receive
/// enter and exit, down, up and click, the drag events (begin, drag, end, once the pointer has moved
/// <see cref="DragThreshold"/> pixels) and the mouse wheel. A press selects the object's selectable.
/// The last enabled event system is <see cref="current"/>; switching it off drops the selection and the pointer.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private readonly PointerEventData _pointer = new() { PointerId = -1 };
    private readonly List<RaycastResult> _hits = new();
    private readonly List<GameObject> _enterScratch = new();
    private GameObject? _selected;
    private bool _wasDown;
    private GameObject? _lastPressOver;
    private Vector2 _lastPosition;
    private bool _hasLast;

    /// <summary>Pixels the pointer must move, while pressed, before a drag begins.</summary>
    [field: SerializeField] public int DragThreshold { get; set; } = 10;

    public static EventSystem? current
    {
        get
        {
            var list = EngineContext.Current.UI.EventSystems;
            for (int i = list.Count - 1; i >= 0; i--) if (list[i].IsActiveAndEnabled) return list[i];
            return null;
        }
    }

    /// <summary>The selected object (the control pressed last), or null.</summary>
    public GameObject? currentSelectedGameObject => _selected is { IsDestroyed: false } ? _selected : null;

    /// <summary>The pointer's state (for tests and tools).</summary>
    public PointerEventData Pointer => _pointer;

    /// <summary>True when the pointer is over a UI graphic that takes it.</summary>
    public bool IsPointerOverGameObject() => _pointer.PointerEnter is { IsDestroyed: false };

    public void SetSelectedGameObject(GameObject? go)
    {
        if (go == _selected) return;
        var old = _selected;
        _selected = go;
        if (old is { IsDestroyed: false }) SendSelect<IDeselectHandler>(old);
        if (go is { IsDestroyed: false }) SendSelect<ISelectHandler>(go);
    }

    private void SendSelect<T>(GameObject go) where T : class, IEventSystemHandler
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not T h || list[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                if (h is ISelectHandler s && typeof(T) == typeof(ISelectHandler)) s.OnSelect(this);
                else if (h is IDeselectHandler d && typeof(T) == typeof(IDeselectHandler)) d.OnDeselect(this);
            }
            catch (Exception e) { Log.Exception(e, $"{typeof(T).Name} on '{go.Name}'"); }
        }
    }

    /// <summary>Every UI graphic under the screen point that the event system can reach, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> into) => EngineContext.Current.UI.Raycast(screenPoint, into, true);

    protected override void OnEnable() => EngineContext.Current.UI.AddEventSystem(this);

    protected override void OnDisable()
    {
        EngineContext.Current.UI.RemoveEventSystem(this);
        ReleasePointer(true);
        SetSelectedGameObject(null);
    }

    protected override void Update()
    {
        if (current != this) return;
        Process(EngineContext.Current.Input);
    }

    private void Process(InputState input)
    {
        var p = _pointer;
        p.Reset();
        var pos = input.MousePosition;
        p.Delta = _hasLast ? pos - _lastPosition : Vector2.Zero;
        _lastPosition = pos;
        _hasLast = true;
        p.Position = pos;
        p.ScrollDelta = input.MouseScroll;
        p.Button = PointerButton.Left;

        RaycastAll(pos, _hits);
        var hit = _hits.Count > 0 ? _hits[0] : default;
        p.PointerCurrentRaycast = hit;
        var over = hit.IsValid ? hit.GameObject : null;

        bool down = input.GetMouseButtonDown(0), held = input.GetMouseButton(0), up = input.GetMouseButtonUp(0);
        // a second tap the window reported with the first, taken a frame or two later, counts only on what the first
        // pressed: when the first one changed the screen, the second was aimed at a screen that is gone
        if (down && input.GetMouseButtonDownRepeatsTap(0) && (over != _lastPressOver || over is { IsDestroyed: true })) down = false;
        HandleEnterExit(over);
        if (down) Press(over);
        if (p.PointerPress != null || p.PointerDrag != null || p.RawPointerPress != null)
        {
            if (held || up) MoveWhilePressed();
        }
        if (up || (!held && _wasDown)) Release(over);
        _wasDown = held;

        if (p.ScrollDelta.LengthSquared() > 0f && over != null)
            ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.Scroll);
    }

    private void Press(GameObject? over)
    {
        _lastPressOver = over;
        var p = _pointer;
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = p.PointerCurrentRaycast;

        // the selection follows the press: pressing elsewhere deselects
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectable != _selected) SetSelectedGameObject(null);

        var pressed = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.PointerDown)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = (float)EngineContext.Current.TimeState.UnscaledTime;
        if (pressed != null && pressed == p.PointerPress && now - p.ClickTime < 0.3f) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;
        p.PointerPress = pressed;
        p.RawPointerPress = over;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.PointerDrag != null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.InitializePotentialDrag);
    }

    private void MoveWhilePressed()
    {
        var p = _pointer;
        if (p.PointerDrag is null) return;
        if (!p.Dragging)
        {
            bool far = (p.Position - p.PressPosition).LengthSquared() >= DragThreshold * DragThreshold;
            if (far || !p.UseDragThreshold)
            {
                ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.BeginDrag);
                p.Dragging = true;
            }
        }
        if (!p.Dragging || p.PointerDrag is null) return;
        if (p.PointerPress != p.PointerDrag)
        {
            // the drag goes to another object (a scroll list under a button): the button is let go, no click
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUp);
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        if (p.Delta != Vector2.Zero) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.Drag);
    }

    private void Release(GameObject? over)
    {
        var p = _pointer;
        ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (p.PointerPress != null && p.PointerPress == clickHandler && p.EligibleForClick)
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerClick);
        if (p.PointerDrag != null && p.Dragging) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDrag);
        p.Dragging = false;
        p.PointerDrag = null;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.EligibleForClick = false;
    }

    /// <summary>Lets go of the pointer: what was pressed is released (without a click), what was entered is left.</summary>
    private void ReleasePointer(bool exitHovered)
    {
        var p = _pointer;
        if (p.PointerPress != null) ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUp);
        if (p.PointerDrag != null && p.Dragging) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDrag);
        p.PointerPress = p.PointerDrag = p.RawPointerPress = null;
        p.Dragging = false;
        p.EligibleForClick = false;
        _wasDown = false;
        _hasLast = false;
        if (exitHovered) HandleEnterExit(null);
    }

    /// <summary>Exit to the objects left (from the old one up to the shared parent), enter to the new ones.</summary>
    private void HandleEnterExit(GameObject? target)
    {
        var p = _pointer;
        if (target == p.PointerEnter && (target is null || !target.IsDestroyed)) return;
        var common = CommonRoot(p.PointerEnter, target);
        // leave, innermost first, up to (not including) the shared parent
        for (var t = p.PointerEnter is { IsDestroyed: false } ? p.PointerEnter.Transform : null; t != null; t = t.Parent)
        {
            if (common != null && t.GameObject == common) break;
            ExecuteEvents.Execute(t.GameObject, p, ExecuteEvents.PointerExit);
            p.Hovered.Remove(t.GameObject);
        }
        p.Hovered.RemoveAll(static g => g.IsDestroyed);
        p.PointerEnter = target;
        if (target is null) { p.Hovered.Clear(); return; }
        _enterScratch.Clear();
        for (var t = target.Transform; t != null; t = t.Parent)
        {
            if (common != null && t.GameObject == common) break;
            _enterScratch.Add(t.GameObject);
        }
        // outermost first, as a finger moving inwards meets them
        for (int i = _enterScratch.Count - 1; i >= 0; i--)
        {
            var go = _enterScratch[i];
            ExecuteEvents.Execute(go, p, ExecuteEvents.PointerEnter);
            if (!p.Hovered.Contains(go)) p.Hovered.Add(go);
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null || a.IsDestroyed || b.IsDestroyed) return null;
        for (var t = a.Transform; t != null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t.GameObject;
        return null;
    }
}
