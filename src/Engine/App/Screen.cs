namespace Zorq.Engine;

/// <summary>A screen size with its refresh rate.</summary>
public readonly record struct Resolution(int width, int height, int refreshRate);

/// <summary>Values of <see cref="Screen.sleepTimeout"/>.</summary>
public static class SleepTimeout
{
    /// <summary>The screen never dims or sleeps while the game runs.</summary>
    public const int NeverSleep = -1;
    /// <summary>The system's own setting.</summary>
    public const int SystemSetting = -2;
}

/// <summary>
/// Screen-level requests of one engine context. A requested resolution smaller than the window is honoured as a
/// render scale: the 3D view is drawn at that fraction of the window and scaled up; the window itself keeps the
/// size the player gave it, and the full-screen request is noted only.
/// </summary>
public sealed class ScreenState
{
    public int SleepTimeout { get; set; } = Zorq.Engine.SleepTimeout.SystemSetting;
    /// <summary>The display's refresh rate in hertz, as the platform reports it.</summary>
    public int RefreshRate { get; set; } = 60;
    /// <summary>The last requested drawing size (0 x 0 before any request).</summary>
    public int RequestedWidth { get; private set; }
    public int RequestedHeight { get; private set; }
    public bool FullScreen { get; private set; }
    /// <summary>The player's choice of a window filling the whole screen (borderless) over a normal window; the window backend follows it.</summary>
    public bool FullScreenWindow { get; set; }

    /// <summary>
    /// Asks to draw at <paramref name="width"/> x <paramref name="height"/>: the quality settings' render scale becomes
    /// the larger of the two ratios to the current window size (1 when the request is the window size or larger).
    /// </summary>
    public void SetResolution(int width, int height, bool fullScreen, int windowWidth, int windowHeight, QualitySettingsState quality)
    {
        RequestedWidth = Math.Max(0, width);
        RequestedHeight = Math.Max(0, height);
        FullScreen = fullScreen;
        float sx = RequestedWidth / (float)Math.Max(1, windowWidth);
        float sy = RequestedHeight / (float)Math.Max(1, windowHeight);
        quality.RenderScale = Math.Max(sx, sy);
    }
}

/// <summary>Static view of the game's screen: the window's size, drawing-resolution requests and sleep time-out.</summary>
public static class Screen
{
    private static EngineContext C => EngineContext.Current;

    /// <summary>The window's drawable width in pixels.</summary>
    public static int width => Math.Max(1, C.Input.ScreenWidth);
    public static int height => Math.Max(1, C.Input.ScreenHeight);
    /// <summary>The window's drawable size and the display's refresh rate.</summary>
    public static Resolution currentResolution => new(width, height, C.Rendering.Screen.RefreshRate);
    public static bool fullScreen => C.Rendering.Screen.FullScreen;
    /// <summary>The game's window fills the whole screen (true) or is a normal window (false); the window follows at its next frame.</summary>
    public static bool fullScreenWindow { get => C.Rendering.Screen.FullScreenWindow; set => C.Rendering.Screen.FullScreenWindow = value; }
    /// <summary>The part of the screen free of notches and rounded corners, pixels from the bottom left (all of it on the desktop).</summary>
    public static Rect safeArea => C.Input.SafeArea ?? new Rect(0, 0, width, height);

    /// <summary>See <see cref="SleepTimeout"/>: <c>NeverSleep</c> keeps the screen awake.</summary>
    public static int sleepTimeout { get => C.Rendering.Screen.SleepTimeout; set => C.Rendering.Screen.SleepTimeout = value; }

    /// <summary>Draws the 3D view at this size (see <see cref="ScreenState.SetResolution"/>).</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
        => C.Rendering.Screen.SetResolution(width, height, fullScreen, Screen.width, Screen.height, C.Rendering.Quality);
}
