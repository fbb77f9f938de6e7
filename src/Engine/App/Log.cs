/*
 * Records messages per engine context and can echo them to the console. Callers use the static
 * Log, which looks up the current context's LogSink on every call and hands the message on. The
 * sink stamps it with the frame number, stores it, prints it when enabled and then raises Written.
 */
namespace Zorq.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

/// <summary>The log of one engine context; tests read <see cref="Entries"/>, the app mirrors it to the console.</summary>
public sealed class LogSink
{
    private readonly List<LogEntry> _entries = new();
    private readonly object _gate = new();

    /// <summary>Keeps at most this many entries (oldest dropped).</summary>
    public int Capacity { get; set; } = 10_000;
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;
    public bool WriteToConsole { get; set; }
    public event Action<LogEntry>? Written;

    /// <summary>
    /// Returns a copy taken under the lock, so a caller can loop over it while other threads write;
    /// later entries do not appear in it.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (_gate) return _entries.ToArray(); } }

    public void Write(LogLevel level, string message)
    {
        int frame = EngineContext.HasCurrent ? EngineContext.Current.TimeState.FrameCount : 0;
        var e = new LogEntry(level, message, frame);
        lock (_gate)
        {
            _entries.Add(e);
            // A lowered Capacity takes effect here, at the next write: with Capacity 3 and 5
            // entries held, the new one makes 6 and the oldest 3 go.
            if (_entries.Count > Capacity) _entries.RemoveRange(0, _entries.Count - Capacity);
        }
        if (WriteToConsole && level >= ConsoleLevel)
            (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine($"[{level}] {message}");
        // Raised outside the lock, so a slow handler does not hold up other threads that write.
        Written?.Invoke(e);
    }

    public bool Contains(string text, LogLevel? level = null)
        => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal) && (level is null || e.Level == level));

    public void Clear() { lock (_gate) _entries.Clear(); }
}

/// <summary>Tagged logging. Game code passes its tag prefix inside the message ("#INITIALIZATION# ...").</summary>
public static class Log
{
    private static LogSink? Sink => EngineContext.HasCurrent ? EngineContext.Current.Log : null;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e, string where) => Write(LogLevel.Error, $"{where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    private static void Write(LogLevel level, string message)
    {
        var sink = Sink;
        // Without a context nothing is stored: warnings and errors go to standard error, and Info
        // is dropped.
        if (sink != null) sink.Write(level, message);
        else if (level >= LogLevel.Warning) Console.Error.WriteLine($"[{level}] {message}");
    }
}
