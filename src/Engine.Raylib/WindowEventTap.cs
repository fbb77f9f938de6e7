using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Zorq.Engine.Raylib;

/// <summary>
/// Every press and release of the mouse buttons and keys the window reports, in the order they came. raylib keeps
/// only whether each button and key is held when its events are handled (and a queue of key presses), so a click or
/// key tap that is pressed and let go between two frames leaves no trace in that state. Its native library carries
/// its own copy of the window library, whose functions that set a window's mouse-button and key handlers are not
/// exported but are listed in the library's full symbol table: the tap finds them there, puts its own handlers in
/// front of raylib's (which it still calls, so raylib's state is as before) and records each event.
/// <para>
/// Nothing is tapped where that can't be done soundly: another platform, a stripped library, a table whose addresses
/// do not match the library's exports, or a handler in place that is not raylib's. The backend then reads the held
/// state (and raylib's key-press queue) as before.
/// </para>
/// </summary>
internal sealed unsafe class WindowEventTap : IDisposable
{
    /// <summary>Where the handler setters and raylib's own handlers are in the loaded library.</summary>
    internal sealed record NativeHooks(nint SetMouseButtonHandler, nint SetKeyHandler, nint RaylibMouseButtonHandler, nint RaylibKeyHandler);

    private const string SetMouse = "glfwSetMouseButtonCallback", SetKey = "glfwSetKeyCallback",
        RaylibMouse = "MouseButtonCallback", RaylibKey = "KeyCallback", ExportA = "InitWindow", ExportB = "GetWindowHandle";
    private const int Release = 0, Press = 1, MaxRecorded = 1024;

    private static WindowEventTap? s_current;
    private static delegate* unmanaged[Cdecl]<void*, int, int, int, void> s_nextMouse;
    private static delegate* unmanaged[Cdecl]<void*, int, int, int, int, void> s_nextKey;

    private readonly NativeHooks _hooks;
    private readonly void* _window;
    private readonly List<(InputEvent e, Vector2 rlPosition)> _recorded = new();
    private bool _disposed;

    private WindowEventTap(NativeHooks hooks, void* window, bool mouse, bool keys)
    {
        _hooks = hooks;
        _window = window;
        Mouse = mouse;
        Keys = keys;
    }

    /// <summary>Mouse-button presses and releases are recorded.</summary>
    public bool Mouse { get; }
    /// <summary>Key presses and releases are recorded.</summary>
    public bool Keys { get; }

    /// <summary>
    /// Looks up the handler setters in the loaded raylib library (reads its symbol table; no window needed, so it can
    /// run while the window opens). Null, with the reason, where they can't be had soundly.
    /// </summary>
    public static NativeHooks? FindHooks(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.Arm64))
        {
            why = "not a 64-bit Linux build of the window library";
            return null;
        }
        if (!NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var raylib)
            || !NativeLibrary.TryGetExport(raylib, ExportA, out var exportA) || !NativeLibrary.TryGetExport(raylib, ExportB, out var exportB))
        {
            why = "the raylib library is not loaded";
            return null;
        }
        var path = LibraryPath(exportA);
        if (path is null) { why = "the raylib library's file is not known"; return null; }
        var symbols = ElfSymbols.ReadFunctions(path, [SetMouse, SetKey, RaylibMouse, RaylibKey, ExportA, ExportB]);
        if (symbols is null) { why = "the raylib library has no full symbol table"; return null; }
        if (!symbols.TryGetValue(ExportA, out var offsetA) || !symbols.TryGetValue(ExportB, out var offsetB))
        {
            why = "the raylib library's symbol table lacks its own exports";
            return null;
        }
        // the table's offsets must place both exports where the loader put them
        nint baseAddress = exportA - (nint)offsetA;
        if (baseAddress != exportB - (nint)offsetB) { why = "the raylib library's symbol table does not match the loaded library"; return null; }
        nint At(string name) => symbols.TryGetValue(name, out var offset) ? baseAddress + (nint)offset : 0;
        var hooks = new NativeHooks(At(SetMouse), At(SetKey), At(RaylibMouse), At(RaylibKey));
        if ((hooks.SetMouseButtonHandler == 0 || hooks.RaylibMouseButtonHandler == 0) && (hooks.SetKeyHandler == 0 || hooks.RaylibKeyHandler == 0))
        {
            why = "the raylib library's symbol table names no handler setter";
            return null;
        }
        return hooks;
    }

    /// <summary>
    /// Puts the recording handlers in front of raylib's on the open window. A handler is put only where raylib's
    /// own is the one in place; null when neither could be.
    /// </summary>
    public static WindowEventTap? Install(NativeHooks hooks, void* window)
    {
        if (window == null || s_current != null) return null;
        bool mouse = false, keys = false;
        if (hooks.SetMouseButtonHandler != 0 && hooks.RaylibMouseButtonHandler != 0)
        {
            var set = (delegate* unmanaged[Cdecl]<void*, delegate* unmanaged[Cdecl]<void*, int, int, int, void>, delegate* unmanaged[Cdecl]<void*, int, int, int, void>>)hooks.SetMouseButtonHandler;
            var previous = set(window, &OnMouseButton);
            if ((nint)previous == hooks.RaylibMouseButtonHandler) { s_nextMouse = previous; mouse = true; }
            else set(window, previous); // not raylib's: leave it as it was
        }
        if (hooks.SetKeyHandler != 0 && hooks.RaylibKeyHandler != 0)
        {
            var set = (delegate* unmanaged[Cdecl]<void*, delegate* unmanaged[Cdecl]<void*, int, int, int, int, void>, delegate* unmanaged[Cdecl]<void*, int, int, int, int, void>>)hooks.SetKeyHandler;
            var previous = set(window, &OnKey);
            if ((nint)previous == hooks.RaylibKeyHandler) { s_nextKey = previous; keys = true; }
            else set(window, previous);
        }
        if (!mouse && !keys) return null;
        return s_current = new WindowEventTap(hooks, window, mouse, keys);
    }

    /// <summary>
    /// Moves what was recorded since the last call into <paramref name="into"/>, with the pointer's position at each
    /// mouse event turned to the UI's pixels (origin at the bottom left of a <paramref name="screenHeight"/> high window).
    /// </summary>
    public void Drain(List<InputEvent> into, int screenHeight)
    {
        foreach (var (e, at) in _recorded)
            into.Add(e.Device == InputDevice.Mouse ? e with { Position = RaylibConvert.MousePosition(at, screenHeight) } : e);
        _recorded.Clear();
    }

    /// <summary>Forgets what was recorded (events while no frame runs).</summary>
    public void Discard() => _recorded.Clear();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(void* window, int button, int action, int mods)
    {
        if (s_nextMouse != null) s_nextMouse(window, button, action, mods); // raylib first: its state as before
        try
        {
            if (s_current is { } tap && button is >= 0 and <= 2 && action is Release or Press)
                tap.Record(InputEvent.Mouse(button, action == Press), RL.GetMousePosition());
        }
        catch (Exception) { } // nothing may leave a native callback
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(void* window, int key, int scancode, int action, int mods)
    {
        if (s_nextKey != null) s_nextKey(window, key, scancode, action, mods);
        try
        {
            // a held key's repeats are not presses
            if (s_current is { } tap && action is Release or Press && KeyMap.FromRaylib(key) is var code && code != KeyCode.None)
                tap.Record(InputEvent.Key(code, action == Press), default);
        }
        catch (Exception) { }
    }

    private void Record(InputEvent e, Vector2 rlPosition)
    {
        if (_disposed || _recorded.Count >= MaxRecorded) return; // frames not drained: the held state takes over
        _recorded.Add((e, rlPosition));
    }

    /// <summary>Gives the window back raylib's own handlers; call before the window closes.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Mouse)
            ((delegate* unmanaged[Cdecl]<void*, delegate* unmanaged[Cdecl]<void*, int, int, int, void>, void*>)_hooks.SetMouseButtonHandler)(_window, s_nextMouse);
        if (Keys)
            ((delegate* unmanaged[Cdecl]<void*, delegate* unmanaged[Cdecl]<void*, int, int, int, int, void>, void*>)_hooks.SetKeyHandler)(_window, s_nextKey);
        s_nextMouse = null;
        s_nextKey = null;
        if (s_current == this) s_current = null;
    }

    // ---- the library's file ------------------------------------------------------------------------------

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName, FileBase, SymbolName, SymbolAddress;
    }

    /// <summary>The file the loader mapped <paramref name="address"/> from (the C library's dladdr).</summary>
    private static string? LibraryPath(nint address)
    {
        foreach (var lib in new[] { "libc.so.6", "libdl.so.2" })
        {
            if (!NativeLibrary.TryLoad(lib, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "dladdr", out var fn)) continue;
            DlInfo info;
            if (((delegate* unmanaged<nint, DlInfo*, int>)fn)(address, &info) == 0 || info.FileName == 0) return null;
            return Marshal.PtrToStringUTF8(info.FileName);
        }
        return null;
    }
}
