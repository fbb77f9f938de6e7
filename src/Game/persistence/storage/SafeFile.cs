namespace Zorq.Game;

/// <summary>File replacement that always leaves the old or the new content in place.</summary>
public static class SafeFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="tempPath"/> (truncating a stale one), flushes it to the
    /// disk, then renames it over <paramref name="path"/> in one step. Throws on failure; the old file then stays.
    /// </summary>
    public static void WriteReplace(string path, string tempPath, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using (var fs = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tempPath, path, overwrite: true);
    }
}
