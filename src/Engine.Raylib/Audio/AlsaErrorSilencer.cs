using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zorq.Engine.Raylib;

/// <summary>
/// On Linux the system sound library (ALSA) prints its own error lines to the console while the sound output is
/// looked for: on a machine without a sound card about twenty of them, before the game's one-line warning. This
/// installs a handler that drops them, before the output is opened. The game reports what matters itself (no
/// sound output, so it runs silent). Elsewhere, or when the library is not there, it does nothing.
/// </summary>
internal static unsafe class AlsaErrorSilencer
{
    private const string Library = "libasound.so.2";
    private static bool _tried;

    /// <summary>True once the quiet handler is in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Installs the quiet handler (once per run).</summary>
    public static void Install()
    {
        if (_tried) return;
        _tried = true;
        if (!OperatingSystem.IsLinux()) return;
        // Loaded for good: the audio output opens this same library, and the handler must stay in it.
        if (!NativeLibrary.TryLoad(Library, out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler;
        Installed = set(&Drop) == 0;
    }

    // The library calls it with a format and its arguments after these; they are left unread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(byte* file, int line, byte* function, int error, byte* format) { }
}
