using Zorq.Engine;

namespace Zorq.Game.Tests.Persistence;

/// <summary>
/// Copies of a data directory as the game stopped dead (killed) just before each file operation of the save files
/// would leave it: the watch on the operations copies the directory before letting each one run. Operations of other
/// threads wait at their next one meanwhile, so each copy is a moment a kill could stop at.
/// </summary>
internal sealed class StopSnapshots : IDisposable
{
    private readonly string _dataDir;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "zorq-stops-" + Guid.NewGuid().ToString("N"));
    private readonly object _lock = new();
    private int _count;

    public StopSnapshots(string dataDir)
    {
        _dataDir = dataDir;
        // A stop is an instant: while watched, a batch's files go one at a time, so no rename runs on another thread
        // while a copy is taken (a copy that listed a temporary file just renamed away would hold neither file).
        SafeFile.WriteBatch.MaxParallelFiles = 1;
        FileOperations.Starting = (_, _) =>
        {
            lock (_lock)
            {
                _count++;
                Copy(_dataDir, this[_count]);
            }
        };
    }

    /// <summary>How many operations ran while watched (each has its copy).</summary>
    public int Count
    {
        get { lock (_lock) return _count; }
    }

    /// <summary>The directory as a stop just before operation <paramref name="n"/> (from 1) leaves it.</summary>
    public string this[int n] => Path.Combine(_root, n.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The watch ends; the copies stay until disposal.</summary>
    public void Stop()
    {
        FileOperations.Starting = null;
        SafeFile.WriteBatch.MaxParallelFiles = SafeFile.WriteBatch.DefaultParallelFiles;
    }

    public void Dispose()
    {
        Stop();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Copied by cp, which takes no lock: the runtime's own file streams lock what they open, and a copy open for
    /// reading would make a writer on another thread fail where a stop never would.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        var start = new System.Diagnostics.ProcessStartInfo("cp") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-R", from + "/.", to }) start.ArgumentList.Add(a);
        using var cp = System.Diagnostics.Process.Start(start)!;
        cp.StandardError.ReadToEnd(); // a file renamed away meanwhile is only missing from the copy
        cp.WaitForExit();
    }
}
