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

/// <summary>
/// Input of one frame. The backend writes the raw state each frame; the game reads it through <see cref="Input"/>.
/// Screen positions are in pixels with the origin at the bottom left (y up), as the UI expects.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _held = new(), _down = new(), _up = new();
    private readonly bool[] _mouseHeld = new bool[3], _mouseDown = new bool[3], _mouseUp = new bool[3];
    private readonly List<Touch> _touches = new();
    private Vector2 _lastMouse;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseScroll { get; set; }
    public Vector3 Acceleration { get; set; } = new(0, 0, -1);
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    /// <summary>The part of the screen free of notches and rounded corners (pixels from the bottom left); null: all of it.</summary>
    public Rect? SafeArea { get; set; }
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Clears the per-frame edges; called by the loop before the backend polls.</summary>
    internal void BeginFrame()
    {
        _down.Clear(); _up.Clear();
        Array.Clear(_mouseDown); Array.Clear(_mouseUp);
        MouseScroll = Vector2.Zero;
    }

    public void SetKey(KeyCode key, bool held)
    {
        if (held && _held.Add(key)) _down.Add(key);
        else if (!held && _held.Remove(key)) _up.Add(key);
    }

    public void SetMouse(Vector2 position, int button, bool held)
    {
        MousePosition = position;
        if (button is < 0 or > 2) return;
        if (held && !_mouseHeld[button]) _mouseDown[button] = true;
        if (!held && _mouseHeld[button]) _mouseUp[button] = true;
        _mouseHeld[button] = held;
        UpdateMouseTouch();
    }

    public void SetMousePosition(Vector2 position) { MousePosition = position; UpdateMouseTouch(); }

    /// <summary>The whole mouse at once (position and the three buttons), as a backend reads it each frame.</summary>
    public void SetMouseState(Vector2 position, bool left, bool right, bool middle)
    {
        MousePosition = position;
        Span<bool> held = [left, right, middle];
        for (int b = 0; b < 3; b++)
        {
            if (held[b] && !_mouseHeld[b]) _mouseDown[b] = true;
            if (!held[b] && _mouseHeld[b]) _mouseUp[b] = true;
            _mouseHeld[b] = held[b];
        }
        UpdateMouseTouch();
    }

    /// <summary>The primary mouse button stands in for one finger.</summary>
    private void UpdateMouseTouch()
    {
        _touches.Clear();
        var delta = MousePosition - _lastMouse;
        if (_mouseDown[0]) _touches.Add(new Touch(0, MousePosition, Vector2.Zero, TouchPhase.Began));
        else if (_mouseUp[0]) _touches.Add(new Touch(0, MousePosition, delta, TouchPhase.Ended));
        else if (_mouseHeld[0]) _touches.Add(new Touch(0, MousePosition, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        _lastMouse = MousePosition;
    }

    public bool GetKey(KeyCode k) => _held.Contains(k);
    public bool GetKeyDown(KeyCode k) => _down.Contains(k);
    public bool GetKeyUp(KeyCode k) => _up.Contains(k);
    public bool GetMouseButton(int b) => b is >= 0 and <= 2 && _mouseHeld[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and <= 2 && _mouseDown[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and <= 2 && _mouseUp[b];
}

/// <summary>Static view of the current frame's input. Escape is the back key.</summary>
public static class Input
{
    private static InputState S => EngineContext.Current.Input;
    public static Vector2 mousePosition => S.MousePosition;
    /// <summary>Mouse wheel movement of this frame (one notch is about 1; up is positive).</summary>
    public static Vector2 mouseScrollDelta => S.MouseScroll;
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
