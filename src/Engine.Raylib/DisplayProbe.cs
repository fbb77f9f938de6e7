using System.Runtime.InteropServices;

namespace Zorq.Engine.Raylib;

/// <summary>
/// Tells whether a window can be opened before raylib tries (raylib ends the process when it can't open one).
/// On Linux it opens and closes the X display named by DISPLAY through libX11.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Tries to reach the display this often before giving up (a display server may be resetting).</summary>
    private const int Attempts = 5;
    private const int RetryMilliseconds = 40;

    public static bool CanOpenDisplay(out string reason)
    {
        using var held = Hold(out reason);
        return held != null;
    }

    /// <summary>
    /// Opens a connection to the display and keeps it until disposed, or null (with the reason) when there is none.
    /// Held while the window opens: a display server that resets when its last client leaves (as Xvfb does) would
    /// otherwise reset between the probe and the window's own connection, which then fails. Off X11, nothing is held.
    /// </summary>
    internal static IDisposable? Hold(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new Connection(IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            if (TryOpenX11(out reason) is { } held) return held;
            reason = $"the X display '{display}' can't be opened ({reason})";
            return null;
        }
        // raylib's window layer here talks X11 only, and it crashes when it finds no X display: a Wayland
        // session must provide XWayland (and DISPLAY) for the game to open its window
        reason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "DISPLAY is not set"
            : "only a Wayland display is set; the game window needs X11 (XWayland) and DISPLAY";
        return null;
    }

    private static unsafe Connection? TryOpenX11(out string reason)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            reason = "libX11.so.6 is not installed";
            return null;
        }
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(lib);
            reason = "libX11.so.6 lacks XOpenDisplay";
            return null;
        }
        for (int attempt = 1; attempt <= Attempts; attempt++)
        {
            var dpy = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (dpy != IntPtr.Zero)
            {
                reason = "";
                return new Connection(lib, close, dpy);
            }
            if (attempt < Attempts) Thread.Sleep(RetryMilliseconds); // a server resetting after its last client left refuses for a moment
        }
        NativeLibrary.Free(lib);
        reason = "XOpenDisplay failed";
        return null;
    }

    /// <summary>An open display connection (or nothing, off X11), closed once.</summary>
    private sealed unsafe class Connection(IntPtr lib, IntPtr close, IntPtr display) : IDisposable
    {
        private bool _closed;

        public void Dispose()
        {
            if (_closed || lib == IntPtr.Zero) return;
            _closed = true;
            ((delegate* unmanaged<IntPtr, int>)close)(display);
            NativeLibrary.Free(lib);
        }
    }
}
