namespace Zorq.Game;

/// <summary>File replacement that always leaves the old or the new content in place.</summary>
public static class SafeFile
{
    [ThreadStatic] private static WriteBatch? _batch;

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
        private readonly List<(string path, string temp, byte[] bytes, Action<Exception>? onFailure)> _items = new();

        internal WriteBatch(bool nested) => _nested = nested;

        internal void Add(string path, string temp, byte[] bytes, Action<Exception>? onFailure) => _items.Add((path, temp, bytes, onFailure));

        public void Commit()
        {
            if (_nested) return;
            if (ReferenceEquals(_batch, this)) _batch = null;
            var items = _items.ToArray();
            _items.Clear();
            if (items.Length == 0) return;

            var errors = new Exception?[items.Length];
            void Run(int i)
            {
                try { WriteReplaceNow(items[i].path, items[i].temp, items[i].bytes); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { errors[i] = e; }
            }
            if (items.Length == 1) Run(0);
            else Parallel.For(0, items.Length, new ParallelOptions { MaxDegreeOfParallelism = MaxParallelFiles }, Run);

            for (int i = 0; i < items.Length; i++)
                if (errors[i] is { } e) items[i].onFailure?.Invoke(e);
        }

        public void Dispose() => Commit();
    }
}
