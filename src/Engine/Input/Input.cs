using System.Numerics;

namespace Zorq.Engine;

public enum KeyCode
{
    None, Escape, Space, Return, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>What a press or release was of: a key or a mouse button.</summary>
public enum InputDevice : byte { Key, Mouse }

/// <summary>
/// One press or release the window reported, in the order it came. <see cref="Code"/> is the <see cref="KeyCode"/>
/// of a key, or the mouse button (0 left, 1 right, 2 middle); <see cref="Position"/>, when known, is where the pointer
/// was (pixels from the bottom left).
/// </summary>
public readonly record struct InputEvent(InputDevice Device, int Code, bool Pressed, Vector2? Position = null)
{
    public static InputEvent Key(KeyCode key, bool pressed) => new(InputDevice.Key, (int)key, pressed);
    public static InputEvent Mouse(int button, bool pressed, Vector2? position = null) => new(InputDevice.Mouse, button, pressed, position);
}

/// <summary>
/// Input of one frame. The backend writes it each frame; the game reads it through <see cref="Input"/>.
/// Screen positions are in pixels with the origin at the bottom left (y up), as the UI expects.
/// <para>
/// Presses and releases come in order (<see cref="ApplyEvents"/>, or the held state through <see cref="SetKey"/> and
/// the mouse setters), and each key or button takes at most one of them per frame: a press released within the same
/// frame counts as pressed (held and down) in that frame and comes up in the next, and a second tap in one frame
/// waits for the frames after. So no press is lost however short it is, and the game sees every one as down, held,
/// up, as it sees a long press.
/// </para>
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;
    private readonly HashSet<KeyCode> _held = new(), _down = new(), _up = new();
    private readonly bool[] _mouseHeld = new bool[3], _mouseDown = new bool[3], _mouseUp = new bool[3];
    private readonly List<Touch> _touches = new();
    private Vector2 _framePrevMouse;
    private bool _positionFromEvent;

    // per key (by code) and mouse button (after the keys): took its press or release this frame; presses and releases
    // still to come in later frames, and the held state the last of them leaves
    private readonly bool[] _edged, _lastPending;
    private readonly int[] _pendingCount;
    private List<(InputEvent e, int poll)> _pending = new(), _carried = new();
    // the frame whose poll reported a press or release (a carried one keeps its own), and per key and button the poll
    // of its last press and whether this frame's press repeats a tap that poll reported before it
    private int _poll;
    private readonly int[] _lastPressPoll;
    private readonly bool[] _repeatedTap;
    /// <summary>A bound on the presses and releases waiting for later frames (a stuck stream must not grow for ever).</summary>
    private const int MaxPending = 256;

    public InputState()
    {
        _edged = new bool[KeyCount + 3];
        _lastPending = new bool[KeyCount + 3];
        _pendingCount = new int[KeyCount + 3];
        _lastPressPoll = new int[KeyCount + 3];
        Array.Fill(_lastPressPoll, -1);
        _repeatedTap = new bool[KeyCount + 3];
    }

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseScroll { get; set; }
    /// <summary>The text typed since the last frame (the characters the keyboard produced, in order).</summary>
    public string TypedText { get; set; } = "";
    public Vector3 Acceleration { get; set; } = new(0, 0, -1);
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    /// <summary>The part of the screen free of notches and rounded corners (pixels from the bottom left); null: all of it.</summary>
    public Rect? SafeArea { get; set; }
    public IReadOnlyList<Touch> Touches => _touches;
    /// <summary>Presses and releases that wait for a later frame (a tap's release, a second tap).</summary>
    public int PendingEvents => _pending.Count;

    /// <summary>
    /// Clears the per-frame edges and lets the presses and releases that waited take their turn; called by the loop
    /// before the backend polls.
    /// </summary>
    internal void BeginFrame()
    {
        _down.Clear(); _up.Clear();
        Array.Clear(_mouseDown); Array.Clear(_mouseUp);
        Array.Clear(_edged);
        Array.Clear(_repeatedTap);
        _poll++;
        MouseScroll = Vector2.Zero;
        TypedText = "";
        _framePrevMouse = MousePosition;
        _positionFromEvent = false;
        if (_pending.Count > 0)
        {
            (_carried, _pending) = (_pending, _carried);
            Array.Clear(_pendingCount);
            for (int i = 0; i < _carried.Count; i++) Submit(_carried[i].e, _carried[i].poll);
            _carried.Clear();
        }
        UpdateMouseTouch();
    }

    /// <summary>The presses and releases the window reported since the last frame, in the order they came.</summary>
    public void ApplyEvents(ReadOnlySpan<InputEvent> events)
    {
        for (int i = 0; i < events.Length; i++) Submit(events[i]);
        UpdateMouseTouch();
    }

    /// <summary>The key's held state as the backend reads it: a change is a press or a release.</summary>
    public void SetKey(KeyCode key, bool held) => Submit(InputEvent.Key(key, held));

    public void SetMouse(Vector2 position, int button, bool held)
    {
        SetMousePosition(position);
        if (button is < 0 or > 2) return;
        Submit(InputEvent.Mouse(button, held));
        UpdateMouseTouch();
    }

    /// <summary>
    /// Where the pointer is. A press or release reported with its position places the pointer for its frame, so a
    /// quick click is pressed and let go where it happened even when the pointer has moved on since.
    /// </summary>
    public void SetMousePosition(Vector2 position)
    {
        if (!_positionFromEvent) MousePosition = position;
        UpdateMouseTouch();
    }

    /// <summary>The held state of the three mouse buttons as the backend reads it.</summary>
    public void SetMouseButtons(bool left, bool right, bool middle)
    {
        Submit(InputEvent.Mouse(0, left));
        Submit(InputEvent.Mouse(1, right));
        Submit(InputEvent.Mouse(2, middle));
        UpdateMouseTouch();
    }

    /// <summary>The whole mouse at once (position and the three buttons), as a backend reads it each frame.</summary>
    public void SetMouseState(Vector2 position, bool left, bool right, bool middle)
    {
        SetMousePosition(position);
        SetMouseButtons(left, right, middle);
    }

    /// <summary>
    /// One press or release: taken now when its key or button has had none this frame and none waits before it;
    /// else queued for a later frame. One that would not change the held state is dropped.
    /// </summary>
    private void Submit(in InputEvent e) => Submit(e, _poll);

    private void Submit(in InputEvent e, int poll)
    {
        int slot = Slot(e);
        if (slot < 0) return;
        if (_edged[slot] || _pendingCount[slot] > 0)
        {
            bool will = _pendingCount[slot] > 0 ? _lastPending[slot] : Held(slot);
            if (will == e.Pressed) return;
            if (_pending.Count >= MaxPending) return; // the held state the backend reports brings it back in step
            _pending.Add((e, poll));
            _pendingCount[slot]++;
            _lastPending[slot] = e.Pressed;
            return;
        }
        if (Held(slot) == e.Pressed) return;
        _edged[slot] = true;
        if (e.Pressed)
        {
            _repeatedTap[slot] = _lastPressPoll[slot] == poll;
            _lastPressPoll[slot] = poll;
        }
        if (e.Device == InputDevice.Key)
        {
            var key = (KeyCode)e.Code;
            if (e.Pressed) { _held.Add(key); _down.Add(key); }
            else { _held.Remove(key); _up.Add(key); }
        }
        else
        {
            _mouseHeld[e.Code] = e.Pressed;
            if (e.Pressed) _mouseDown[e.Code] = true; else _mouseUp[e.Code] = true;
            if (e.Position is { } at) { MousePosition = at; _positionFromEvent = true; }
        }
    }

    private int Slot(in InputEvent e) => e.Device switch
    {
        InputDevice.Key when e.Code > 0 && e.Code < KeyCount => e.Code,
        InputDevice.Mouse when e.Code is >= 0 and <= 2 => KeyCount + e.Code,
        _ => -1,
    };

    private bool Held(int slot) => slot < KeyCount ? _held.Contains((KeyCode)slot) : _mouseHeld[slot - KeyCount];

    /// <summary>The primary mouse button stands in for one finger.</summary>
    /// <summary>The fingers on the screen this frame, in place of the mouse's one (a backend with a touch screen, a test).</summary>
    public void SetTouches(IEnumerable<Touch> touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    private void UpdateMouseTouch()
    {
        _touches.Clear();
        var delta = MousePosition - _framePrevMouse;
        if (_mouseDown[0]) _touches.Add(new Touch(0, MousePosition, Vector2.Zero, TouchPhase.Began));
        else if (_mouseUp[0]) _touches.Add(new Touch(0, MousePosition, delta, TouchPhase.Ended));
        else if (_mouseHeld[0]) _touches.Add(new Touch(0, MousePosition, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
    }

    public bool GetKey(KeyCode k) => _held.Contains(k);
    public bool GetKeyDown(KeyCode k) => _down.Contains(k);
    public bool GetKeyUp(KeyCode k) => _up.Contains(k);
    public bool GetMouseButton(int b) => b is >= 0 and <= 2 && _mouseHeld[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and <= 2 && _mouseDown[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and <= 2 && _mouseUp[b];

    /// <summary>
    /// This frame's press of the button is a second (or later) tap that the window reported together with an earlier
    /// one, held back for a frame of its own: the screen under it may have changed since it was made.
    /// </summary>
    public bool GetMouseButtonDownRepeatsTap(int b) => b is >= 0 and <= 2 && _mouseDown[b] && _repeatedTap[KeyCount + b];
}

/// <summary>Static view of the current frame's input. Escape is the back key.</summary>
public static class Input
{
    private static InputState S => EngineContext.Current.Input;
    public static Vector2 mousePosition => S.MousePosition;
    /// <summary>Mouse wheel movement of this frame (one notch is about 1; up is positive).</summary>
    public static Vector2 mouseScrollDelta => S.MouseScroll;
    /// <summary>The characters typed since the last frame.</summary>
    public static string inputString => S.TypedText;
    public static Vector3 acceleration => S.Acceleration;
    public static int touchCount => S.Touches.Count;
    public static Touch GetTouch(int i) => S.Touches[i];
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static bool backKeyDown => S.GetKeyDown(KeyCode.Escape);

    /// <summary>-1..1 from the arrow and WASD keys ("Horizontal", "Vertical"); "Jump" is space.</summary>
    public static float GetAxis(string name) => name switch
    {
        "Horizontal" => Axis(KeyCode.RightArrow, KeyCode.D) - Axis(KeyCode.LeftArrow, KeyCode.A),
        "Vertical" => Axis(KeyCode.UpArrow, KeyCode.W) - Axis(KeyCode.DownArrow, KeyCode.S),
        "Jump" => S.GetKey(KeyCode.Space) ? 1f : 0f,
        _ => 0f,
    };

    public static bool GetButton(string name) => GetAxis(name) != 0f;
    /// <summary>A named button ("Jump") went down this frame.</summary>
    public static bool GetButtonDown(string name) => name == "Jump" && S.GetKeyDown(KeyCode.Space);
    /// <summary>A named button ("Jump") came up this frame.</summary>
    public static bool GetButtonUp(string name) => name == "Jump" && S.GetKeyUp(KeyCode.Space);

    private static float Axis(KeyCode a, KeyCode b) => S.GetKey(a) || S.GetKey(b) ? 1f : 0f;

    public static int screenWidth => S.ScreenWidth;
    public static int screenHeight => S.ScreenHeight;
}
