using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// A copy of the local save taken before cloud data replaces it: every record file of the record directory and
/// the legacy preferences file. The restore deletes and rewrites the originals; when anything goes wrong the
/// copy is put back, and once the cloud data is completely written the copy is thrown away.
/// </summary>
public sealed class CloudRestoreBackup
{
    /// <summary>The folder, inside the record directory, that holds the copy while a restore runs.</summary>
    public const string FolderName = "cloud_restore_backup";

    /// <summary>Written into the folder once the copy is complete: only then may the originals be replaced.</summary>
    private const string CompleteMarker = "copy_complete";
    /// <summary>Written once every record file has been written from the cloud: the next load decides the copy's fate.</summary>
    private const string CloudWrittenMarker = "cloud_written";
    private const long MarkerMaxBytes = 4 << 20;

    private readonly string _recordDirectory;
    private readonly string _folder;
    private readonly List<(string original, string copy)> _files;

    private CloudRestoreBackup(string recordDirectory, string folder, List<(string, string)> files)
    {
        _recordDirectory = recordDirectory;
        _folder = folder;
        _files = files;
    }

    /// <summary>The files that were copied (their original paths).</summary>
    public IEnumerable<string> Files => _files.Select(f => f.original);

    /// <summary>Copies the record files and the legacy file; null (logged) when the copy can't be made completely.</summary>
    public static CloudRestoreBackup? TryCreate(string recordDirectory, string? legacyFile)
    {
        string folder = Path.Combine(recordDirectory, FolderName);
        var files = new List<(string, string)>();
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            Directory.CreateDirectory(folder);
            var originals = Directory.Exists(recordDirectory)
                ? Directory.GetFiles(recordDirectory, "*" + Data_Persistent.FileExtension).ToList()
                : new List<string>();
            if (!string.IsNullOrEmpty(legacyFile) && File.Exists(legacyFile)) originals.Add(legacyFile);
            int n = 0;
            foreach (var original in originals)
            {
                // Numbered copies: the legacy file may share its name with nothing here, but never rely on it.
                string copy = Path.Combine(folder, (n++).ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + Path.GetFileName(original));
                CopyFlushed(original, copy);
                files.Add((original, copy));
            }
            WriteMarker(folder, files);
            return new CloudRestoreBackup(recordDirectory, folder, files);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{CloudManager.LogTag}The local save could not be copied before the cloud restore ({e.Message}); the restore is not made.");
            TryDeleteFolder(folder);
            return null;
        }
    }

    /// <summary>
    /// Puts the local save back as it was: the record files written since the copy are removed and every copied
    /// file is restored. True when all of it went back.
    /// </summary>
    public bool Restore()
    {
        bool ok = true;
        try
        {
            var kept = new HashSet<string>(_files.Select(f => f.original), StringComparer.Ordinal);
            foreach (var file in Directory.GetFiles(_recordDirectory, "*" + Data_Persistent.FileExtension))
                if (!kept.Contains(file))
                {
                    FileOperations.Notify("delete", file);
                    File.Delete(file);
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{CloudManager.LogTag}A record file written from the cloud could not be removed: {e.Message}");
            ok = false;
        }
        foreach (var (original, copy) in _files)
        {
            try
            {
                var dir = Path.GetDirectoryName(original);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                var temp = original + ".restore_tmp";
                CopyFlushed(copy, temp);
                FileOperations.Notify("move", original);
                File.Move(temp, original, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"{CloudManager.LogTag}'{Path.GetFileName(original)}' could not be put back ({e.Message}); its copy stays in '{_folder}'.");
                ok = false;
            }
        }
        if (ok) TryDeleteFolder(_folder);
        return ok;
    }

    /// <summary>Throws the copy away (the restored data has been read completely).</summary>
    public void Discard() => TryDeleteFolder(_folder);

    /// <summary>
    /// Notes that the cloud data has been written completely; the copy is kept for the next start, whose load
    /// throws it away once every restored file reads, or puts it back. When the note can't be written the copy
    /// is thrown away now (the next start would otherwise take the restore for an interrupted one).
    /// </summary>
    public void MarkCloudWritten()
    {
        try
        {
            using var fs = new FileStream(Path.Combine(_folder, CloudWrittenMarker), FileMode.Create, FileAccess.Write, FileShare.None);
            fs.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{CloudManager.LogTag}The restore copy could not be kept until the restored data is read ({e.Message}); it is removed.");
            Discard();
        }
    }

    /// <summary>
    /// Start-up check for a restore that never finished (the game was stopped while the cloud files were being
    /// written): a complete copy is put back, so the local save is as it was before the restore; an incomplete copy
    /// means the originals were never touched and is only thrown away. A copy of a restore whose files were all
    /// written is returned, untouched, for the load to judge once it has read them; otherwise null.
    /// </summary>
    public static CloudRestoreBackup? RecoverInterrupted(string recordDirectory, string? legacyFile)
    {
        string folder = Path.Combine(recordDirectory, FolderName);
        if (!Directory.Exists(folder)) return null;
        string marker = Path.Combine(folder, CompleteMarker);
        if (!File.Exists(marker))
        {
            TryDeleteFolder(folder);
            return null;
        }
        bool written = File.Exists(Path.Combine(folder, CloudWrittenMarker));
        try
        {
            var files = new List<(string, string)>();
            using var read = SafeFileRead.Text(marker, MarkerMaxBytes);
            if (!read.IsRead) throw new IOException("the list of copied files " + (read.Problem ?? "is gone"));
            foreach (var line in read.Text!.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                int tab = line.IndexOf('\t');
                if (tab <= 0) continue;
                string original = line[..tab], copy = Path.Combine(folder, line[(tab + 1)..]);
                // Only names this copy made itself: no path leaves the folder, and only record files and the
                // legacy file are put back.
                if (Path.GetFileName(copy) != line[(tab + 1)..] || !File.Exists(copy)) continue;
                bool isRecord = string.Equals(Path.GetDirectoryName(Path.GetFullPath(original)), Path.GetFullPath(recordDirectory).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);
                bool isLegacy = legacyFile != null && string.Equals(Path.GetFullPath(original), Path.GetFullPath(legacyFile), StringComparison.Ordinal);
                if (!isRecord && !isLegacy) continue;
                files.Add((original, copy));
            }
            var backup = new CloudRestoreBackup(recordDirectory, folder, files);
            if (written) return backup;
            Log.Warning($"{CloudManager.LogTag}A cloud restore did not finish; the local save it replaced is put back.");
            backup.Restore();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{CloudManager.LogTag}The copy of an unfinished cloud restore could not be read ({e.Message}); it stays in '{folder}'.");
        }
        return null;
    }

    private static void WriteMarker(string folder, List<(string original, string copy)> files)
    {
        string marker = Path.Combine(folder, CompleteMarker);
        FileOperations.Notify("create", marker);
        using var fs = new FileStream(marker, FileMode.Create, FileAccess.Write, FileShare.None);
        using (var w = new StreamWriter(fs, leaveOpen: true))
            foreach (var (original, copy) in files) w.WriteLine(original + "\t" + Path.GetFileName(copy));
        fs.Flush(flushToDisk: true);
    }

    /// <summary>The largest file the copy takes (the legacy file's own limit is lower): nothing unbounded is ever copied.</summary>
    private const long MaxCopiedFileBytes = 64 << 20;

    private static void CopyFlushed(string from, string to)
    {
        FileOperations.Notify("copy", to);
        // An empty file (or a pipe or a device, which hold nothing to keep) is copied as an empty file.
        byte[] bytes = [];
        if (SafeFileRead.TargetLength(from) != 0)
        {
            using var read = SafeFileRead.Bytes(from, MaxCopiedFileBytes);
            if (!read.IsRead) throw new IOException($"'{from}' {read.Problem ?? "is gone"}");
            bytes = read.Bytes!;
        }
        using var target = new FileStream(to, FileMode.Create, FileAccess.Write, FileShare.None);
        target.Write(bytes);
        target.Flush(flushToDisk: true);
    }

    private static void TryDeleteFolder(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            FileOperations.Notify("delete", folder);
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{CloudManager.LogTag}The restore copy '{folder}' could not be removed: {e.Message}");
        }
    }
}
