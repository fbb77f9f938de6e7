namespace Zorq.Engine.Raylib;

/// <summary>
/// Turns the window's focus and minimised state into the app's focus and pause messages, like a phone app
/// going to the background and back: losing focus sends focus false; minimising also pauses; coming back
/// resumes, then regains focus.
/// </summary>
public sealed class WindowFocusTracker
{
    public bool Focused { get; private set; } = true;
    public bool Paused { get; private set; }

    public void Update(bool windowFocused, bool minimized, PlayerLoop loop)
    {
        bool focused = windowFocused && !minimized;
        if (Focused && !focused) { Focused = false; loop.SendFocus(false); }
        if (!Paused && minimized) { Paused = true; loop.SendPause(true); }
        if (Paused && !minimized) { Paused = false; loop.SendPause(false); }
        if (!Focused && focused) { Focused = true; loop.SendFocus(true); }
    }
}
