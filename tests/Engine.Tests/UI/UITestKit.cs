/*
 * Builds the small UI trees that the tests act on and records the pointer, drag and scroll events
 * they receive. A test makes a canvas first, then hangs rects and images under its transform; Img
 * builds on Rect, and Probe attaches a recorder that writes to a list the test owns. Probes may
 * share one list, whose order is then the order of delivery across objects. Screen turns an offset
 * from the centre into a pointer position.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Engine.Tests.UI;

/// <summary>Records every pointer event it receives as "tag:Event".</summary>
public sealed class PointerProbe : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler
{
    /// <summary>
    /// While this is null an event is dropped without a trace, so set it before any input is sent.
    /// </summary>
    public List<string>? Log;
    public string Tag = "";

    public void OnPointerEnter(PointerEventData e) => Log?.Add(Tag + ":enter");
    public void OnPointerExit(PointerEventData e) => Log?.Add(Tag + ":exit");
    public void OnPointerDown(PointerEventData e) => Log?.Add(Tag + ":down");
    public void OnPointerUp(PointerEventData e) => Log?.Add(Tag + ":up");
    public void OnPointerClick(PointerEventData e) => Log?.Add(Tag + ":click");
}

/// <summary>Records drag and scroll events.</summary>
public sealed class DragProbe : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IInitializePotentialDragHandler
{
    public List<string>? Log;
    public string Tag = "";
    /// <summary>
    /// Sum of the deltas passed to OnDrag; it grows even while Log is null.
    /// </summary>
    public Vector2 Moved;

    public void OnInitializePotentialDrag(PointerEventData e) => Log?.Add(Tag + ":potential");
    public void OnBeginDrag(PointerEventData e) => Log?.Add(Tag + ":begin");
    public void OnDrag(PointerEventData e) { Moved += e.Delta; Log?.Add(Tag + ":drag"); }
    public void OnEndDrag(PointerEventData e) => Log?.Add(Tag + ":end");
    /// <summary>
    /// Only the vertical part is written: a delta of (0, -3) is logged as "tag:scroll -3".
    /// </summary>
    public void OnScroll(PointerEventData e) => Log?.Add(Tag + ":scroll " + e.ScrollDelta.Y);
}

/// <summary>Builds small UI trees for tests: a 1280x720 overlay canvas with a raycaster and an event system.</summary>
public static class UITestKit
{
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0, bool raycaster = true)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        if (raycaster) go.AddComponent<GraphicRaycaster>();
        return c;
    }

    public static EventSystem Events() => new GameObject("EventSystem").AddComponent<EventSystem>();

    public static RectTransform Rect(Transform parent, string name, Vector2 anchoredPosition, Vector2 size,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        // Falls back to the resolved minimum, so by default both anchors meet in one point and
        // size is the rect's own size. With anchors at (0,0) and (1,1) the size is added to the
        // parent's, so zero fills the parent.
        rt.AnchorMax = anchorMax ?? rt.AnchorMin;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>An image of the given size centred at <paramref name="at"/> (canvas units from the parent's centre).</summary>
    public static Image Img(Transform parent, string name, Vector2 at, Vector2 size)
        => Rect(parent, name, at, size).gameObject().AddComponent<Image>();

    public static GameObject gameObject(this Component c) => c.GameObject;

    public static PointerProbe Probe(Component on, List<string> log, string? tag = null)
    {
        var p = on.GameObject.AddComponent<PointerProbe>();
        p.Log = log;
        // Without a tag the entries carry the object's name, such as "play:enter".
        p.Tag = tag ?? on.Name;
        return p;
    }

    /// <summary>Screen point of a canvas point given from the centre of a 1280x720 screen.</summary>
    public static Vector2 Screen(float x, float y) => new(640 + x, 360 + y);
}
