using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The engine's bridge to the Android runtime for the application's private files directory. On the desktop
/// there is no Android runtime: the bridge reports failure and callers use the engine's persistent data path.
/// </summary>
public static class AndroidFilesDirBridge
{
    /// <summary>The canonical path of the current activity's files directory, or false when it can't be had.</summary>
    public static bool TryGetFilesDirCanonicalPath(out string path)
    {
        path = "";
        return false;
    }
}

/// <summary>Where the record files and the legacy preferences file live.</summary>
public static class RecordDirectory
{
    /// <summary>The record directory: the Android files directory, else the engine's persistent data path.</summary>
    public static string GetRecordDirectory()
        => AndroidFilesDirBridge.TryGetFilesDirCanonicalPath(out var p) && !string.IsNullOrEmpty(p) ? p : Application.persistentDataPath;

    /// <summary>The legacy preferences directory: the files directory with "files" replaced by "shared_prefs", else the persistent data path.</summary>
    public static string GetLegacyDirectory()
        => AndroidFilesDirBridge.TryGetFilesDirCanonicalPath(out var p) && !string.IsNullOrEmpty(p)
            ? p.Replace("files", "shared_prefs", StringComparison.Ordinal)
            : Application.persistentDataPath;
}
