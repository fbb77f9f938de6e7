using Zorq.Engine;

namespace Zorq.Game;

/// <summary>File replacement that always leaves the old or the new content in place.</summary>
public static class SafeFile
{
    [ThreadStatic] private static WriteBatch? _batch;

    /// <summary>Called on the background task before a background batch writes anything (tests hold the writes with it).</summary>
    internal static Action? BackgroundWriteStarting;

    static SafeFile() => EngineContext.RegisterStaticReset(() => BackgroundWriteStarting = null);

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="tempPath"/> (truncating a stale one), flushes it to the
    /// disk, then renames it over <paramref name="path"/> in one step. Throws on failure; the old file then stays.
    /// Inside a <see cref="BeginBatch"/> the file work waits for the batch's commit, and a failure there is
    /// reported through <paramref name="onDeferredFailure"/> instead.
    /// </summary>
    public static void WriteReplace(string path, string tempPath, ReadOnlySpan<byte> bytes, Action<Exception>? onDeferredFailure = null)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (_batch is { } batch)
        {
            batch.Add(path, tempPath, bytes.ToArray(), onDeferredFailure);
            return;
        }
        WriteReplaceNow(path, tempPath, bytes);
    }

    private static void WriteReplaceNow(string path, string tempPath, ReadOnlySpan<byte> bytes)
    {
        using (var fs = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tempPath, path, overwrite: true);
    }

    /// <summary>
    /// Gathers the replacements of one save and runs them at <see cref="WriteBatch.Commit"/> (or disposal), several
    /// at a time, each exactly as <see cref="WriteReplace"/> does (temporary file, flush, rename), so the file
    /// system can commit them together. The caller waits for all of them; failures are reported back on the
    /// caller's thread, in the order the files were added.
    /// </summary>
    public static WriteBatch BeginBatch()
    {
        if (_batch != null) return new WriteBatch(nested: true);
        _batch = new WriteBatch(nested: false);
        return _batch;
    }

    public sealed class WriteBatch : IDisposable
    {
        private const int MaxParallelFiles = 16;
        private readonly bool _nested;
        private readonly List<Item> _items = new();

        internal WriteBatch(bool nested) => _nested = nested;

        internal void Add(string path, string temp, byte[] bytes, Action<Exception>? onFailure) => _items.Add(new Item(path, temp, bytes, onFailure));

        public void Commit()
        {
            var items = Take();
            if (items is null) return;
            var errors = new Exception?[items.Length];
            WriteAll(items, errors, anyFailure: false);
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
            return items is null ? null : new PendingWrites(items);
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

        internal static void WriteAll(Item[] items, Exception?[] errors, bool anyFailure)
        {
            void Run(int i)
            {
                try { WriteReplaceNow(items[i].Path, items[i].Temp, items[i].Bytes); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException || (anyFailure && e is not OutOfMemoryException)) { errors[i] = e; }
            }
            if (items.Length == 1) Run(0);
            else Parallel.For(0, items.Length, new ParallelOptions { MaxDegreeOfParallelism = MaxParallelFiles }, Run);
        }
    }

    internal sealed record Item(string Path, string Temp, byte[] Bytes, Action<Exception>? OnFailure);

    /// <summary>The file work of a batch running on a background task (see <see cref="WriteBatch.CommitInBackground"/>).</summary>
    public sealed class PendingWrites
    {
        private readonly Item[] _items;
        private readonly Exception?[] _errors;
        private readonly Task _task;
        private bool _reported;

        internal PendingWrites(Item[] items)
        {
            _items = items;
            _errors = new Exception?[items.Length];
            var starting = BackgroundWriteStarting;
            _task = Task.Run(() =>
            {
                starting?.Invoke();
                WriteBatch.WriteAll(_items, _errors, anyFailure: true);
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
