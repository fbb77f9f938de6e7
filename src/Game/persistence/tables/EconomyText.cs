using Zorq.Engine;

namespace Zorq.Game;

/// <summary>Text helpers shared by the economy queries: enumeration names, comma lists, product identifiers.</summary>
internal static class EconomyText
{
    /// <summary>
    /// The member of <typeparamref name="T"/> whose name is exactly <paramref name="text"/> (case included).
    /// Numbers and comma-joined flag lists are not names and do not parse.
    /// </summary>
    public static bool TryParseName<T>(string? text, out T value) where T : struct, Enum
    {
        value = default;
        if (string.IsNullOrEmpty(text) || !Enum.IsDefined(typeof(T), text)) return false;
        value = Enum.Parse<T>(text);
        return true;
    }

    /// <summary>The member whose name equals <paramref name="text"/> without regard to case.</summary>
    public static bool TryParseNameIgnoreCase<T>(string? text, out T value) where T : struct, Enum
    {
        value = default;
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var name in Enum.GetNames<T>())
        {
            if (!string.Equals(name, text, StringComparison.OrdinalIgnoreCase)) continue;
            value = Enum.Parse<T>(name);
            return true;
        }
        return false;
    }

    /// <summary>The parts of a comma-separated text, blanks kept; no parts for an empty text.</summary>
    public static string[] SplitList(string? text) => string.IsNullOrEmpty(text) ? [] : text.Split(',');

    /// <summary>The text without any blank characters; empty for no text.</summary>
    public static string RemoveBlanks(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return string.Concat(text.Where(c => !char.IsWhiteSpace(c)));
    }
}

/// <summary>Reports problems found in the economy tables to the log, so an authoring error never goes unnoticed.</summary>
internal static class EconomyDiagnostics
{
    public const string Tag = "#DATA# ";

    static EconomyDiagnostics() => EngineContext.RegisterStaticReset(() => ErrorCount = 0);

    /// <summary>Errors reported since the last reset (the data manager reads it to sum up a load).</summary>
    public static int ErrorCount { get; private set; }

    /// <summary>An error in a row: <paramref name="index"/> counts from 0 and is shown counting from 1.</summary>
    public static void RowError(string table, int index, string message)
        => Error($"Economy table \"{table}\" row {index + 1}: {message}");

    /// <summary>
    /// Builds a record from row <paramref name="index"/> of <paramref name="table"/>; when the build fails the failure
    /// is reported and the row is left out.
    /// </summary>
    public static bool TryBuild<T>(string table, int index, string what, Func<T> build, out T result)
    {
        try
        {
            result = build();
            return true;
        }
        catch (Exception e)
        {
            RowError(table, index, $"the {what} could not be built ({e.GetType().Name}: {e.Message}); the row is skipped.");
            result = default!;
            return false;
        }
    }

    public static void Error(string message)
    {
        if (_held is { } held)
        {
            held.Add(message);
            return;
        }
        ErrorCount++;
        Log.Error(Tag + message);
    }

    [ThreadStatic] private static List<string>? _held;

    /// <summary>
    /// Runs <paramref name="read"/> with the errors it reports on this thread held back instead of logged and
    /// counted; returns them in order, for <see cref="Report"/>.
    /// </summary>
    public static List<string> Hold(Action read)
    {
        var outer = _held;
        var held = new List<string>();
        _held = held;
        try { read(); }
        finally { _held = outer; }
        return held;
    }

    /// <summary>Reports errors held by <see cref="Hold"/>, as if they were found now.</summary>
    public static void Report(IEnumerable<string> held)
    {
        foreach (var message in held) Error(message);
    }
}
