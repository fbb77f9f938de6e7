using System.Runtime.InteropServices;

namespace Zorq.Engine.Raylib;

/// <summary>
/// The few OpenGL calls raylib has no wrapper for: drawing with 32-bit indices (raylib's own element draws are
/// 16-bit), instanced draws with 32-bit indices, depth-only clears and writing a texture's smaller copies. Looked up once the window (and its GL
/// context) is open: first the pointers raylib's GL loader filled in, else the system GL library's exports.
/// A call that can't be found stays null and its caller takes the 16-bit way.
/// </summary>
internal sealed unsafe class GlEntryPoints
{
    public const uint Triangles = 0x0004, UnsignedShort = 0x1403, UnsignedInt = 0x1405, DepthBufferBit = 0x00000100;

    private GlEntryPoints() { }

    /// <summary>glDrawElements(mode, count, type, offset).</summary>
    public delegate* unmanaged<uint, int, uint, void*, void> DrawElements { get; private init; }
    /// <summary>glDrawElementsInstanced(mode, count, type, offset, instances).</summary>
    public delegate* unmanaged<uint, int, uint, void*, int, void> DrawElementsInstanced { get; private init; }
    /// <summary>glClear(mask).</summary>
    public delegate* unmanaged<uint, void> Clear { get; private init; }
    /// <summary>glTexSubImage2D(target, level, x, y, width, height, format, type, pixels).</summary>
    public delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexSubImage2D { get; private init; }

    public bool HasWideIndices => DrawElements != null;

    public static GlEntryPoints Load() => new()
    {
        DrawElements = (delegate* unmanaged<uint, int, uint, void*, void>)Function("glDrawElements"),
        DrawElementsInstanced = (delegate* unmanaged<uint, int, uint, void*, int, void>)Function("glDrawElementsInstanced"),
        Clear = (delegate* unmanaged<uint, void>)Function("glClear"),
        TexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Function("glTexSubImage2D"),
    };

    /// <summary>One GL function by name (raylib's loaded pointer, else the system library's export), or null.</summary>
    public static void* Function(string name)
    {
        NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib);
        string system = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        NativeLibrary.TryLoad(system, out var gl);
        return Find(raylib, gl, name);
    }

    private static void* Find(IntPtr raylib, IntPtr gl, string name)
    {
        // raylib's loader keeps each GL function in a global named glad_<name>, filled in when the window opened
        if (raylib != IntPtr.Zero && NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot))
        {
            var fn = *(void**)slot;
            if (fn != null) return fn;
        }
        if (gl != IntPtr.Zero && NativeLibrary.TryGetExport(gl, name, out var export)) return (void*)export;
        return null;
    }
}
