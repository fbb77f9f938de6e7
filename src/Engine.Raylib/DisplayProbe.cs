using System.Runtime.InteropServices;

namespace Zorq.Engine.Raylib;

/// <summary>
/// Tells whether a window can be opened before raylib tries (raylib ends the process when it can't open one).
/// On Linux it opens and closes the X display named by DISPLAY through libX11.
/// </summary>
public static class DisplayProbe
{
    public static bool CanOpenDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            if (TryOpenX11(out reason)) return true;
            reason = $"the X display '{display}' can't be opened ({reason})";
            return false;
        }
        // raylib's window layer here talks X11 only, and it crashes when it finds no X display: a Wayland
        // session must provide XWayland (and DISPLAY) for the game to open its window
        reason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "DISPLAY is not set"
            : "only a Wayland display is set; the game window needs X11 (XWayland) and DISPLAY";
        return false;
    }

    private static unsafe bool TryOpenX11(out string reason)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            reason = "libX11.so.6 is not installed";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            {
                reason = "libX11.so.6 lacks XOpenDisplay";
                return false;
            }
            var dpy = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (dpy == IntPtr.Zero)
            {
                reason = "XOpenDisplay failed";
                return false;
            }
            ((delegate* unmanaged<IntPtr, int>)close)(dpy);
            reason = "";
            return true;
        }
        finally { NativeLibrary.Free(lib); }
    }
}
