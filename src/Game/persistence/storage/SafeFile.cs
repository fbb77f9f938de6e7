using System.Text;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// File replacement that always leaves the old or the new content in place, one file at a time or, for the files
/// of one save that belong together (see <see cref="BeginBatch"/>), all of them at once.
/// </summary>
public static class SafeFile
{
    [ThreadStatic] private static WriteBatch? _batch;

    /// <summary>Called on the background task before a background batch writes anything (tests hold the writes with it).</summary>
    internal static Action? BackgroundWriteStarting;

    static SafeFile() => EngineContext.RegisterStaticReset(() =>
    {
        BackgroundWriteStarting = null;
        lock (LeftoverLock) _leftoverCommit = null;
    });

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="tempPath"/> (truncating a stale one), flushes it to the
    /// disk, then renames it over <paramref name="path"/> in one step. Throws on failure; the old file then stays.
    /// Inside a <see cref="BeginBatch"/> the file work waits for the batch's commit, and a failure there is
    /// reported through <paramref name="onDeferredFailure"/> instead; with <paramref name="together"/> the file is
    /// one of the batch's files that reach the disk all together or not at all.
    /// </summary>
    public static void WriteReplace(string path, string tempPath, ReadOnlySpan<byte> bytes, Action<Exception>? onDeferredFailure = null,
        bool together = false)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (_batch is { } batch)
        {
            batch.Add(path, tempPath, bytes.ToArray(), onDeferredFailure, together);
            return;
        }
        WriteReplaceNow(path, tempPath, bytes);
    }

    private static void WriteReplaceNow(string path, string tempPath, ReadOnlySpan<byte> bytes)
    {
        WriteFlushed(tempPath, bytes);
        FileOperations.Notify("move", path);
        File.Move(tempPath, path, overwrite: true);
    }

    /// <summary>Creates (or truncates) the file, writes the bytes and flushes them to the disk.</summary>
    private static void WriteFlushed(string path, ReadOnlySpan<byte> bytes)
    {
        FileOperations.Notify("create", path);
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
        FileOperations.Notify("write", path);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Gathers the replacements of one save and runs them at <see cref="WriteBatch.Commit"/> (or disposal), several
    /// at a time, each exactly as <see cref="WriteReplace"/> does (temporary file, flush, rename). The caller waits
    /// for all of them; failures are reported back on the caller's thread, in the order the files were added.
    /// With a <paramref name="commitList"/>, the files added as belonging together are committed as one: all their
    /// temporary files first, then the commit list naming them, then the renames, then the list goes. A stop at any
    /// moment leaves either the list, and <see cref="FinishUnfinishedCommit"/> completes the renames at the next
    /// start, or no list, and none of the new files is in place. One such file alone is written as any other.
    /// </summary>
    public static WriteBatch BeginBatch(string? commitList = null)
    {
        if (_batch != null) return new WriteBatch(nested: true, null);
        _batch = new WriteBatch(nested: false, commitList);
        return _batch;
    }

    public sealed class WriteBatch : IDisposable
    {
        /// <summary>How many files of a batch are written or renamed at once (1 runs them one after another).</summary>
        internal static int MaxParallelFiles { get; set; } = DefaultParallelFiles;
        internal const int DefaultParallelFiles = 16;
        private readonly bool _nested;
        private readonly string? _commitList;
        private readonly List<Item> _items = new();

        internal WriteBatch(bool nested, string? commitList)
        {
            _nested = nested;
            _commitList = commitList;
        }

        internal void Add(string path, string temp, byte[] bytes, Action<Exception>? onFailure, bool together)
        {
            // The same file twice in one save (two records of one identifier): the last content wins, as it would
            // written one after the other, and both hear of a failure.
            int same = _items.FindIndex(i => string.Equals(i.Path, path, StringComparison.Ordinal));
            if (same >= 0)
            {
                var earlier = _items[same];
                _items.RemoveAt(same);
                onFailure = Chain(earlier.OnFailure, onFailure);
                together |= earlier.Together;
            }
            _items.Add(new Item(path, temp, bytes, onFailure, together));
        }

        private static Action<Exception>? Chain(Action<Exception>? a, Action<Exception>? b)
            => a is null ? b : b is null ? a : e => { a(e); b(e); };

        public void Commit()
        {
            var items = Take();
            if (items is null) return;
            var errors = new Exception?[items.Length];
            WriteAll(items, errors, anyFailure: false, _commitList);
            for (int i = 0; i < items.Length; i++)
                if (errors[i] is { } e) items[i].OnFailure?.Invoke(e);
        }

        /// <summary>
        /// Starts the gathered file work on a background task and returns at once; null when there is nothing to
        /// write (or this batch is nested inside another, whose commit writes them). Only the paths and the copied
        /// bytes go to the background; the failure callbacks run where <see cref="PendingWrites.Complete"/> is called.
        /// </summary>
        public PendingWrites? CommitInBackground()
        {
            var items = Take();
            return items is null ? null : new PendingWrites(items, _commitList);
        }

        public void Dispose() => Commit();

        private Item[]? Take()
        {
            if (_nested) return null;
            if (ReferenceEquals(_batch, this)) _batch = null;
            var items = _items.ToArray();
            _items.Clear();
            return items.Length == 0 ? null : items;
        }

        internal static void WriteAll(Item[] items, Exception?[] errors, bool anyFailure, string? commitList)
        {
            bool Expected(Exception e) => e is IOException or UnauthorizedAccessException || (anyFailure && e is not OutOfMemoryException);

            var together = new List<int>();
            var alone = new List<int>();
            for (int i = 0; i < items.Length; i++)
                (items[i].Together && commitList != null ? together : alone).Add(i);
            if (commitList != null)
            {
                // Whatever a stopped commit of this run left is completed (or given up) before any of its temporary files is written again.
                try { SettleLeftover(); }
                catch (Exception e) when (Expected(e)) { }
                if (together.Count > 1)
                {
                    try { CommitTogether(items, together, errors, commitList, Expected); }
                    catch (Exception e) when (Expected(e))
                    {
                        foreach (var i in together) errors[i] ??= e;
                    }
                }
                else alone.AddRange(together);
            }

            void Run(int k)
            {
                int i = alone[k];
                try { WriteReplaceNow(items[i].Path, items[i].Temp, items[i].Bytes); }
                catch (Exception e) when (Expected(e)) { errors[i] = e; }
            }
            if (alone.Count == 1) Run(0);
            else if (alone.Count > 1) Parallel.For(0, alone.Count, new ParallelOptions { MaxDegreeOfParallelism = MaxParallelFiles }, Run);
        }

        /// <summary>The files that belong together: every temporary file, the commit list, the renames, then the list goes.</summary>
        private static void CommitTogether(Item[] items, List<int> members, Exception?[] errors, string commitList, Func<Exception, bool> expected)
        {
            var written = new bool[members.Count];
            Parallel.For(0, members.Count, new ParallelOptions { MaxDegreeOfParallelism = MaxParallelFiles }, k =>
            {
                var item = items[members[k]];
                try
                {
                    WriteFlushed(item.Temp, item.Bytes);
                    written[k] = true;
                }
                catch (Exception e) when (expected(e)) { errors[members[k]] = e; }
            });

            Exception? failure = members.Select(i => errors[i]).FirstOrDefault(e => e != null);
            if (failure is null)
            {
                try { WriteCommitList(commitList, members.Select(i => (items[i].Path, items[i].Temp))); }
                catch (Exception e) when (expected(e)) { failure = e; }
            }
            if (failure != null)
            {
                // No list on the disk: none of the new files takes its place, and none of them is left behind.
                for (int k = 0; k < members.Count; k++)
                {
                    var i = members[k];
                    errors[i] ??= new IOException("not saved, as the save it belongs to could not be written whole: " + failure.Message, failure);
                    if (written[k]) TryDelete(items[i].Temp);
                }
                return;
            }

            // The list is on the disk: from here on the save counts as made, and each rename that fails now is
            // made at the next start from the list (the file's record is written again meanwhile).
            int failed = 0;
            Parallel.For(0, members.Count, new ParallelOptions { MaxDegreeOfParallelism = MaxParallelFiles }, k =>
            {
                int i = members[k];
                try
                {
                    FileOperations.Notify("move", items[i].Path);
                    File.Move(items[i].Temp, items[i].Path, overwrite: true);
                }
                catch (Exception e) when (expected(e))
                {
                    errors[i] = e;
                    Interlocked.Increment(ref failed);
                }
            });
            if (failed == 0 && TryDelete(commitList)) return;
            lock (LeftoverLock) _leftoverCommit = commitList;
        }

        private static bool TryDelete(string path)
        {
            try
            {
                FileOperations.Notify("delete", path);
                File.Delete(path);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        }
    }

    internal sealed record Item(string Path, string Temp, byte[] Bytes, Action<Exception>? OnFailure, bool Together);

    // ---- the commit list ---------------------------------------------------------------------------------------

    private const string CommitHeader = "zorq save commit 1";
    private const string CommitEnd = "end ";

    /// <summary>The temporary file the commit list is written to before it is renamed into place.</summary>
    public static string CommitListTemp(string commitList) => commitList + ".temp_txt";

    /// <summary>
    /// The list of a commit: a header, one "file TAB temporary file" line per file (both relative to the list's
    /// folder, so a copied folder keeps its meaning), and an end line with their count.
    /// </summary>
    private static void WriteCommitList(string commitList, IEnumerable<(string path, string temp)> files)
    {
        string dir = ListDirectory(commitList);
        var text = new StringBuilder();
        text.Append(CommitHeader).Append('\n');
        int n = 0;
        foreach (var (path, temp) in files)
        {
            text.Append(Path.GetRelativePath(dir, path)).Append('\t').Append(Path.GetRelativePath(dir, temp)).Append('\n');
            n++;
        }
        text.Append(CommitEnd).Append(n.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        WriteReplaceNow(commitList, CommitListTemp(commitList), new UTF8Encoding(false).GetBytes(text.ToString()));
    }

    /// <summary>The files of a commit list; null when the list is not whole.</summary>
    private static List<(string path, string temp)>? ReadCommitList(string commitList)
    {
        var info = new FileInfo(commitList);
        if (info.Length > 1 << 20) return null;
        var lines = File.ReadAllText(commitList, Encoding.UTF8).Split('\n');
        // Whole: the header, the files, the end line with their count, and the final line break.
        if (lines.Length < 3 || lines[0] != CommitHeader || lines[^1].Length != 0) return null;
        var end = lines[^2];
        if (!end.StartsWith(CommitEnd, StringComparison.Ordinal)
            || !int.TryParse(end.AsSpan(CommitEnd.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int count)
            || count != lines.Length - 3) return null;
        string dir = ListDirectory(commitList);
        var files = new List<(string, string)>();
        for (int i = 1; i < lines.Length - 2; i++)
        {
            int tab = lines[i].IndexOf('\t');
            if (tab <= 0 || tab == lines[i].Length - 1) return null;
            files.Add((Path.GetFullPath(lines[i][..tab], dir), Path.GetFullPath(lines[i][(tab + 1)..], dir)));
        }
        return files;
    }

    private static string ListDirectory(string commitList) => Path.GetDirectoryName(Path.GetFullPath(commitList)) ?? ".";

    /// <summary>What <see cref="FinishUnfinishedCommit"/> found.</summary>
    public enum UnfinishedCommit
    {
        /// <summary>No commit was stopped halfway.</summary>
        None,
        /// <summary>A commit stopped after its list was written: its files were put in place.</summary>
        Finished,
        /// <summary>A commit stopped before its list was whole: none of its files is used.</summary>
        Dropped,
    }

    /// <summary>
    /// Completes a commit that a stop interrupted, before anything reads the files: with a whole list, every
    /// temporary file it names that is still there is renamed over its file (only pairs that <paramref name="accept"/>
    /// allows, so a list can move nothing else); a list that is not whole is thrown away, as are its temporary files
    /// (the caller's clean-up of temporary files removes them). Throws when the list can't be read or a rename fails.
    /// </summary>
    public static UnfinishedCommit FinishUnfinishedCommit(string commitList, Func<string, string, bool> accept)
    {
        lock (LeftoverLock) _leftoverCommit = null;
        if (!File.Exists(commitList)) return UnfinishedCommit.None;
        var files = ReadCommitList(commitList);
        if (files is null)
        {
            File.Delete(commitList);
            return UnfinishedCommit.Dropped;
        }
        foreach (var (path, temp) in files)
        {
            if (!accept(path, temp) || !File.Exists(temp)) continue;
            File.Move(temp, path, overwrite: true);
        }
        File.Delete(commitList);
        return UnfinishedCommit.Finished;
    }

    private static readonly object LeftoverLock = new();
    /// <summary>A commit list of this run whose renames did not all succeed.</summary>
    private static string? _leftoverCommit;

    /// <summary>
    /// Before a save writes temporary files again: a commit of this run that could not rename all its files is
    /// completed now, or, when it still can't be, its list goes (its files' records are in the new save anyway).
    /// </summary>
    private static void SettleLeftover()
    {
        string? list;
        lock (LeftoverLock)
        {
            list = _leftoverCommit;
            _leftoverCommit = null;
        }
        if (list is null || !File.Exists(list)) return;
        try
        {
            if (ReadCommitList(list) is { } files)
                foreach (var (path, temp) in files)
                    if (File.Exists(temp)) File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        File.Delete(list);
    }

    /// <summary>The file work of a batch running on a background task (see <see cref="WriteBatch.CommitInBackground"/>).</summary>
    public sealed class PendingWrites
    {
        private readonly Item[] _items;
        private readonly Exception?[] _errors;
        private readonly Task _task;
        private bool _reported;

        internal PendingWrites(Item[] items, string? commitList)
        {
            _items = items;
            _errors = new Exception?[items.Length];
            var starting = BackgroundWriteStarting;
            _task = Task.Run(() =>
            {
                starting?.Invoke();
                WriteBatch.WriteAll(_items, _errors, anyFailure: true, commitList);
            });
        }

        /// <summary>True once every file of the batch has been written or has failed.</summary>
        public bool IsCompleted => _task.IsCompleted;

        /// <summary>
        /// Waits for the file work, then reports each failure on the calling thread, in the order the files were
        /// added; only the first call reports. When the work itself broke down, every file not known to be written
        /// is reported as failed.
        /// </summary>
        public void Complete()
        {
            try { _task.Wait(); }
            catch (AggregateException) { }
            if (_reported) return;
            _reported = true;
            var fault = _task.Exception?.GetBaseException();
            for (int i = 0; i < _items.Length; i++)
                if ((_errors[i] ?? fault) is { } e) _items[i].OnFailure?.Invoke(e);
        }
    }
}
