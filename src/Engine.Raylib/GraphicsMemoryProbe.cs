using System.Runtime.InteropServices;

namespace Zorq.Engine.Raylib;

/// <summary>
/// The graphics memory of the desktop, for the quality profiles' choice by hardware: what the driver reports through
/// the memory-info extensions when it has them, otherwise a typical desktop figure (the GL core profile has no
/// query for it, and software renderers report none).
/// </summary>
internal static unsafe class GraphicsMemoryProbe
{
    /// <summary>MB assumed when the driver does not say.</summary>
    public const int TypicalMegabytes = 2048;

    private const uint TotalAvailableNvx = 0x9048, TextureFreeAti = 0x87FC, NoError = 0;

    /// <summary>Gives the device its graphics memory (only when nothing has set it yet).</summary>
    public static void Report(DeviceInfo device)
    {
        if (device.GraphicsMemorySize > 0) return;
        device.GraphicsMemorySize = Query() ?? TypicalMegabytes;
    }

    private static int? Query()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var gl)
            || !NativeLibrary.TryGetExport(gl, "glGetIntegerv", out var getIntegerv)
            || !NativeLibrary.TryGetExport(gl, "glGetError", out var getError)) return null;
        var get = (delegate* unmanaged<uint, int*, void>)getIntegerv;
        var error = (delegate* unmanaged<uint>)getError;
        while (error() != NoError) { } // what earlier calls left behind
        int* values = stackalloc int[4];
        values[0] = 0;
        get(TotalAvailableNvx, values);
        if (error() == NoError && values[0] > 0) return values[0] / 1024;
        values[0] = 0;
        get(TextureFreeAti, values);
        if (error() == NoError && values[0] > 0) return values[0] / 1024;
        return null;
    }
}
