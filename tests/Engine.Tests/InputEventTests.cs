using System.Numerics;
using Zorq.Engine;
using Zorq.Engine.Tests.UI;
using static Zorq.Engine.Tests.UI.UITestKit;

namespace Zorq.Engine.Tests;

/// <summary>
/// Presses and releases as the window reports them, in order: a press let go within one frame is still a press
/// (held and down in its frame, up in the next), a second tap waits for its own frames, long presses read as before,
/// and the UI's click logic sees a quick tap as a whole click.
/// </summary>
public sealed class InputEventTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A window that reports, per frame, the presses and releases since the last frame and then the held state they
    /// leave (as the real window's poll reads it after its events).
    /// </summary>
    private sealed class ScriptedWindow(InputDevice device) : IPlatformBackend
    {
        public readonly Queue<bool[]> Frames = new();
        private bool _held;

        public void PollInput(InputState input)
        {
            var presses = Frames.Count > 0 ? Frames.Dequeue() : [];
            var events = presses.Select(p => device == InputDevice.Key ? InputEvent.Key(KeyCode.Escape, p) : InputEvent.Mouse(0, p)).ToArray();
            input.ApplyEvents(events);
            if (presses.Length > 0) _held = presses[^1];
            if (device == InputDevice.Key) input.SetKey(KeyCode.Escape, _held);
            else input.SetMouseButtons(_held, false, false);
        }

        public void Render(EngineContext ctx) { }
        public void EndFrame(EngineContext ctx) { }
    }

    /// <summary>Frames of presses (true) and releases (false), and what each frame then reads: "held down", "held", "up" or "-".</summary>
    public static TheoryData<string, bool[][], string[]> Scripts => new()
    {
        { "a tap within one frame", [[true, false], []], ["held down", "up", "-"] },
        { "two taps within one frame", [[true, false, true, false], []], ["held down", "up", "held down", "up", "-"] },
        { "a tap in each of two frames", [[true, false], [true, false]], ["held down", "up", "held down", "up", "-"] },
        { "a long press", [[true], [], [], [false]], ["held down", "held", "held", "up", "-"] },
        { "a press over two frames", [[true], [false]], ["held down", "up", "-"] },
        { "let go and pressed again within one frame", [[true], [false, true], [], [], [false]], ["held down", "up", "held down", "held", "up", "-"] },
        { "a press reported twice", [[true, true], [false]], ["held down", "up", "-"] },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_press_and_release_takes_a_frame_of_its_own_in_order(string name, bool[][] frames, string[] expected)
    {
        foreach (var device in new[] { InputDevice.Key, InputDevice.Mouse })
        {
            var window = new ScriptedWindow(device);
            foreach (var f in frames) window.Frames.Enqueue(f);
            _host.Context.Loop.Backend = window;
            var seen = new List<string>();
            for (int i = 0; i < expected.Length; i++)
            {
                _host.Step();
                var input = _host.Input;
                bool held = device == InputDevice.Key ? input.GetKey(KeyCode.Escape) : input.GetMouseButton(0);
                bool down = device == InputDevice.Key ? input.GetKeyDown(KeyCode.Escape) : input.GetMouseButtonDown(0);
                bool up = device == InputDevice.Key ? input.GetKeyUp(KeyCode.Escape) : input.GetMouseButtonUp(0);
                seen.Add(string.Join(" ", new[] { held ? "held" : null, down ? "down" : null, up ? "up" : null }.Where(s => s != null)) is { Length: > 0 } s ? s : "-");
                if (device == InputDevice.Mouse)
                {
                    // the mouse stands in for a finger: the tap begins and ends as a touch does
                    var phase = input.Touches.Count > 0 ? input.Touches[0].Phase : (TouchPhase?)null;
                    Assert.Equal(down ? TouchPhase.Began : up ? TouchPhase.Ended : held ? TouchPhase.Stationary : null, phase);
                }
            }
            Assert.True(expected.SequenceEqual(seen), $"{name} ({device}): expected [{string.Join(", ", expected)}], read [{string.Join(", ", seen)}]");
            Assert.Equal(0, _host.Input.PendingEvents);
        }
    }

    public static TheoryData<string, int> Taps => new() { { "one tap", 1 }, { "three taps between two frames", 3 } };

    [Theory]
    [MemberData(nameof(Taps))]
    public void Quick_taps_on_a_button_click_it_once_each(string name, int taps)
    {
        _ = name;
        var canvas = Canvas();
        Events();
        var log = new List<string>();
        var image = Img(canvas.Transform, "button", Vector2.Zero, new Vector2(200, 100));
        var button = image.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Probe(image, log, "b");
        _host.Step();

        _host.Pointer.MoveTo(Screen(0, 0));
        for (int i = 0; i < taps; i++) _host.Pointer.Tap();
        _host.Step();
        // the press is there in the frame the tap came in: the button is down now, the click follows at the release
        Assert.Equal(new[] { "b:enter", "b:down" }, log);
        Assert.Equal(0, clicks);
        _host.Step(2 * taps);
        Assert.Equal(taps, clicks);
        Assert.Equal(taps, log.Count(e => e == "b:click"));
        Assert.Equal(taps, log.Count(e => e == "b:down"));
    }

    [Fact]
    public void A_second_tap_reported_with_the_first_does_not_reach_what_the_first_one_brought_up()
    {
        // a slow frame took a double tap on A, whose click puts B in its place (as a button that opens another screen)
        var canvas = Canvas();
        Events();
        var a = Img(canvas.Transform, "A", Vector2.Zero, new Vector2(200, 100)).GameObject.AddComponent<Button>();
        var b = Img(canvas.Transform, "B", Vector2.Zero, new Vector2(200, 100)).GameObject.AddComponent<Button>();
        b.GameObject.SetActive(false);
        int clicksA = 0, clicksB = 0;
        a.OnClick.AddListener(() => { clicksA++; a.GameObject.SetActive(false); b.GameObject.SetActive(true); });
        b.OnClick.AddListener(() => clicksB++);
        _host.Step();

        _host.Pointer.MoveTo(Screen(0, 0));
        _host.Pointer.Tap();
        _host.Pointer.Tap();
        _host.Step();
        Assert.False(_host.Input.GetMouseButtonDownRepeatsTap(0)); // the first tap
        _host.Step(2);
        Assert.True(_host.Input.GetMouseButtonDownRepeatsTap(0)); // the second, in a frame of its own
        _host.Step(3);
        Assert.Equal((1, 0), (clicksA, clicksB));

        _host.Pointer.Tap(); // a tap of its own reaches B
        _host.Step(2);
        Assert.Equal((1, 1), (clicksA, clicksB));
    }

    [Fact]
    public void A_quick_click_counts_where_it_happened_when_the_pointer_has_moved_on_by_the_frame()
    {
        var canvas = Canvas();
        Events();
        var log = new List<string>();
        Probe(Img(canvas.Transform, "A", new Vector2(-200, 0), new Vector2(100, 100)), log);
        Probe(Img(canvas.Transform, "B", new Vector2(200, 0), new Vector2(100, 100)), log);
        _host.Step();
        var window = new ClickThenMoveWindow(Screen(-200, 0), Screen(200, 0));
        _host.Context.Loop.Backend = window;
        _host.Step(3);
        Assert.Equal(new[] { "A:enter", "A:down", "A:up", "A:click", "A:exit", "B:enter" }, log);
    }

    /// <summary>A click on A whose press and release came before one frame, with the pointer on B when the frame polls.</summary>
    private sealed class ClickThenMoveWindow(Vector2 a, Vector2 b) : IPlatformBackend
    {
        private int _frame;
        public void PollInput(InputState input)
        {
            input.SetMousePosition(b);
            if (_frame++ == 0) input.ApplyEvents([InputEvent.Mouse(0, true, a), InputEvent.Mouse(0, false, a)]);
            input.SetMouseButtons(false, false, false);
        }
        public void Render(EngineContext ctx) { }
        public void EndFrame(EngineContext ctx) { }
    }
}
