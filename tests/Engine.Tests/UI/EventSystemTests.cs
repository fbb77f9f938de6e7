/*
 * Drives a simulated pointer over small canvases and compares the messages that targets receive,
 * in order. Probes attached to the images write entries such as "top:enter" into the shared _log,
 * and tests clear it between phases so that each assertion covers one phase. Moves, presses and
 * releases set on the host's pointer are followed by a step, so splitting them over several steps
 * decides which message comes first. The constructor supplies the canvas and the event system that
 * the tests rely on.
 */
using System.Numerics;
using Zorq.Engine;
using static Zorq.Engine.Tests.UI.UITestKit;

namespace Zorq.Engine.Tests.UI;

public sealed class EventSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();
    private readonly Canvas _canvas;

    public EventSystemTests()
    {
        _canvas = Canvas();
        Events();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_tap_sends_enter_down_up_click_to_the_topmost_target_only()
    {
        // Both images cover the centre, but under must hear nothing of the tap because top is its
        // later sibling and lies over it.
        var under = Img(_canvas.Transform, "under", Vector2.Zero, new Vector2(300, 300));
        var top = Img(_canvas.Transform, "top", Vector2.Zero, new Vector2(100, 100));
        Probe(under, _log);
        Probe(top, _log);

        _host.Click(Screen(0, 0));
        Assert.Equal(new[] { "top:enter", "top:down", "top:up", "top:click" }, _log);

        _log.Clear();
        // 120 is past top's half width of 50 and within under's 150.
        _host.Pointer.MoveTo(Screen(120, 0)); // off the small one, still on the big one
        _host.Step();
        Assert.Equal(new[] { "top:exit", "under:enter" }, _log);
    }

    /// <summary>
    /// The up message goes to A in each row, since A took the press; the click needs the pointer to
    /// be over A at the release as well.
    /// </summary>
    public static TheoryData<string, float, float, string[]> Releases => new()
    {
        // pressed on A (left), released at x; what A and B hear after the press
        { "released where pressed", -100, 0, new[] { "A:up", "A:click" } },
        { "released on another target", 100, 0, new[] { "A:exit", "B:enter", "A:up" } },
        { "released outside every target", 0, 250, new[] { "A:exit", "A:up" } },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void Only_a_release_over_the_pressed_target_clicks(string name, float x, float y, string[] expected)
    {
        _ = name;
        // A spans x -150 to -50 and B 50 to 150, so the two never overlap.
        Probe(Img(_canvas.Transform, "A", new Vector2(-100, 0), new Vector2(100, 100)), _log);
        Probe(Img(_canvas.Transform, "B", new Vector2(100, 0), new Vector2(100, 100)), _log);
        _host.Pointer.MoveTo(Screen(-100, 0)); _host.Pointer.Press(); _host.Step();
        // Drops A's enter and down, which is why the rows list just what follows the press.
        _log.Clear();
        // The move gets a step of its own before the release, so the hover changes are logged
        // ahead of A's up.
        _host.Pointer.MoveTo(Screen(x, y)); _host.Step();
        _host.Pointer.Release(); _host.Step();
        Assert.Equal(expected, _log);
    }

    [Fact]
    public void Enter_and_exit_stop_at_the_parent_both_targets_share()
    {
        var panel = Img(_canvas.Transform, "panel", Vector2.Zero, new Vector2(400, 200));
        var a = Img(panel.Transform, "a", new Vector2(-100, 0), new Vector2(100, 100));
        var b = Img(panel.Transform, "b", new Vector2(100, 0), new Vector2(100, 100));
        Probe(panel, _log); Probe(a, _log); Probe(b, _log);

        _host.Pointer.MoveTo(Screen(-100, 0)); _host.Step();
        // Enter runs from the outer object inward, and the exits at the end of the test run the
        // other way, from the inner object outward.
        Assert.Equal(new[] { "panel:enter", "a:enter" }, _log);
        _log.Clear();
        // The pointer jumps from a to b in one step. Both lie in panel, which spans x -200 to 200,
        // so panel stays hovered and logs nothing.
        _host.Pointer.MoveTo(Screen(100, 0)); _host.Step();
        Assert.Equal(new[] { "a:exit", "b:enter" }, _log);
        _log.Clear();
        _host.Pointer.MoveTo(Screen(0, 300)); _host.Step();
        Assert.Equal(new[] { "b:exit", "panel:exit" }, _log);
    }

    [Fact]
    public void A_drag_goes_to_the_dragging_parent_and_cancels_the_childs_click()
    {
        var list = Img(_canvas.Transform, "list", Vector2.Zero, new Vector2(600, 300));
        var drag = list.GameObject.AddComponent<DragProbe>();
        drag.Log = _log; drag.Tag = "list";
        var item = Img(list.Transform, "item", Vector2.Zero, new Vector2(100, 100));
        Probe(item, _log);

        _host.Pointer.MoveTo(Screen(0, 0)); _host.Pointer.Press(); _host.Step();
        // One press reaches two objects: item takes the down, while list, the parent that handles
        // drags, is told of a possible drag.
        Assert.Equal(new[] { "item:enter", "item:down", "list:potential" }, _log);
        _log.Clear();
        _host.Pointer.MoveTo(Screen(5, 0)); _host.Step(); // under the threshold: no drag yet
        Assert.Empty(_log);
        // The distance from the press is now 40, which passes the threshold: the drag begins and
        // this same step also delivers the first of the two drag messages.
        _host.Pointer.MoveTo(Screen(40, 0)); _host.Step();
        _host.Pointer.MoveTo(Screen(80, 0)); _host.Step();
        _host.Pointer.Release(); _host.Step();
        // The item gets its up when the drag begins, well before the button is let go, and that is
        // what rules out a click. Hover messages are filtered out because they are not the point
        // here.
        Assert.Equal(new[] { "list:begin", "item:up", "list:drag", "list:drag", "list:end" }, _log.Where(e => !e.EndsWith("exit") && !e.EndsWith("enter")));
        // 35 for the move from 5 to 40 plus 40 for the move to 80; the first 5 units, made before
        // the threshold was passed, are left out.
        Assert.Equal(75f, drag.Moved.X, 1e-3f); // the moves after the drag began
        Assert.DoesNotContain("item:click", _log);
    }

    [Fact]
    public void The_mouse_wheel_reaches_the_nearest_scroll_handler_up_the_hierarchy()
    {
        var list = Img(_canvas.Transform, "list", Vector2.Zero, new Vector2(600, 300));
        var probe = list.GameObject.AddComponent<DragProbe>();
        probe.Log = _log; probe.Tag = "list";
        // The item lies under the pointer but has no scroll handler, so the message has to climb
        // to list.
        Img(list.Transform, "item", Vector2.Zero, new Vector2(100, 100));
        _host.Pointer.MoveTo(Screen(0, 0));
        _host.Pointer.Scroll(new Vector2(0, -2));
        _host.Step();
        Assert.Equal(new[] { "list:scroll -2" }, _log);
    }

    /// <summary>
    /// Each row flips one switch and leaves the rest alone. The action receives both the image and
    /// the canvas because some switches sit on the one and some on the other.
    /// </summary>
    public static TheoryData<string, Action<Image, Canvas>> Blockers => new()
    {
        { "group lets rays through", (img, _) => img.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false },
        { "not a raycast target", (img, _) => img.RaycastTarget = false },
        { "canvas raycaster off", (_, c) => c.GetComponent<GraphicRaycaster>()!.Enabled = false },
        { "canvas switched off", (_, c) => c.Enabled = false },
        { "object inactive", (img, _) => img.GameObject.SetActive(false) },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void Nothing_reaches_a_target_that_cannot_take_the_pointer(string name, Action<Image, Canvas> block)
    {
        _ = name;
        var img = Img(_canvas.Transform, "img", Vector2.Zero, new Vector2(100, 100));
        Probe(img, _log);
        block(img, _canvas);
        _host.Click(Screen(0, 0));
        // An empty log also rules out hover messages, not just the click.
        Assert.Empty(_log);
    }

    [Fact]
    public void A_nested_canvas_needs_its_own_raycaster_and_a_group_above_still_gates_it()
    {
        var panel = new GameObject("panel", typeof(RectTransform));
        panel.Transform.SetParent(_canvas.Transform, false);
        ((RectTransform)panel.Transform).StretchToParent();
        // The canvas is added without a GraphicRaycaster. The outer canvas's raycaster does not
        // cover graphics of a nested canvas, so the first click finds nothing.
        panel.AddComponent<Canvas>();
        var img = Img(panel.Transform, "img", Vector2.Zero, new Vector2(100, 100));
        Probe(img, _log);

        _host.Click(Screen(0, 0));
        Assert.Empty(_log);

        panel.AddComponent<GraphicRaycaster>();
        _host.Click(Screen(0, 0));
        Assert.Contains("img:click", _log);

        _log.Clear();
        _canvas.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; // the navigator's input switch
        _host.Click(Screen(0, 0));
        // Looks for the click alone instead of an empty log, because the pointer was already over
        // img and losing it may still log an exit.
        Assert.DoesNotContain("img:click", _log);
    }

    [Fact]
    public void A_higher_sort_order_canvas_covers_a_lower_one_and_a_mask_hides_what_it_cuts()
    {
        var low = Img(_canvas.Transform, "low", Vector2.Zero, new Vector2(400, 400));
        var high = Canvas("high", 5);
        var viewport = Rect(high.Transform, "viewport", Vector2.Zero, new Vector2(100, 100));
        viewport.GameObject.AddComponent<RectMask2D>();
        // The content spans x -150 to 150, but the viewport shows only -50 to 50 of it.
        var content = Img(viewport, "content", new Vector2(0, 0), new Vector2(300, 100)); // sticks out both sides
        Probe(low, _log); Probe(content, _log);

        _host.Click(Screen(0, 0));
        Assert.Contains("content:click", _log);
        _log.Clear();
        // At 120 the pointer is inside content's own rectangle and outside the mask, so the hit
        // falls to low, which reaches out to 200.
        _host.Click(Screen(120, 0)); // content is there, but cut away by the mask
        Assert.Contains("low:click", _log);
        Assert.DoesNotContain("content:click", _log);
    }

    [Fact]
    public void Switching_the_event_system_off_lets_go_of_the_press_and_the_hover()
    {
        var img = Img(_canvas.Transform, "img", Vector2.Zero, new Vector2(100, 100));
        Probe(img, _log);
        _host.Pointer.MoveTo(Screen(0, 0)); _host.Pointer.Press(); _host.Step();
        _log.Clear();
        // No step follows before the assertion: disabling the system must send the up and the exit
        // at once, in that order.
        EventSystem.current!.Enabled = false;
        Assert.Equal(new[] { "img:up", "img:exit" }, _log);
        _host.Pointer.Release(); _host.Step();
        Assert.Equal(2, _log.Count); // no click once it is off
    }
}
