using System.Globalization;
using System.Text.Json;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Which developer features this run has: ZORQ_DEBUG_FEATURES (names separated by commas, such as
/// "FPS,Log,Coches"), or else the file "debug_features.json" in the data directory (a JSON array of the same names,
/// such as ["FPS", "Log"]). Neither: none, as in a store build. Unknown names are logged and left out.
/// </summary>
public static class DebugFeatureList
{
    public const string Variable = "ZORQ_DEBUG_FEATURES";
    public const string FileName = "debug_features.json";
    private const int MaxFileBytes = 16 * 1024;
    private const string Tag = "#DEBUG# ";

    /// <summary>The build's properties with the features found.</summary>
    public static BuildCreatorProperties Properties(string? dataDirectory, Func<string, string?>? environment = null)
        => new() { debugFeaturesActives = Load(dataDirectory, environment) };

    public static DebugFeatures[] Load(string? dataDirectory, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (environment(Variable) is { } text)
            return Parse(text.Split([',', ';', ' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries), Variable);
        if (string.IsNullOrEmpty(dataDirectory)) return [];
        string path = Path.Combine(dataDirectory, FileName);
        using var read = SafeFileRead.Text(path, MaxFileBytes);
        if (read.IsRefused) Log.Warning($"{Tag}\"{path}\" {read.Problem}; no feature is on.");
        if (!read.IsRead) return [];
        try
        {
            using var doc = JsonDocument.Parse(read.Text!, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Warning($"{Tag}\"{path}\" should hold a list of feature names, such as [\"FPS\", \"Log\"]; no feature is on.");
                return [];
            }
            var names = new List<string>();
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind == JsonValueKind.String) names.Add(e.GetString()!);
                else if (e.ValueKind == JsonValueKind.Number) names.Add(e.GetRawText());
                else Log.Warning($"{Tag}\"{path}\": {e.GetRawText()} is not a feature name; it is left out.");
            }
            return Parse(names, path);
        }
        catch (JsonException e)
        {
            Log.Warning($"{Tag}\"{path}\" is not valid JSON ({e.Message}); no feature is on.");
            return [];
        }
    }

    /// <summary>Each name (or number) as a feature, in order; unknown ones logged and left out.</summary>
    public static DebugFeatures[] Parse(IEnumerable<string> names, string source)
    {
        var list = new List<DebugFeatures>();
        foreach (var raw in names)
        {
            var name = raw.Trim();
            if (name.Length == 0) continue;
            if (int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0) list.Add((DebugFeatures)value);
            else if (!char.IsDigit(name[0]) && name[0] != '-' && Enum.TryParse<DebugFeatures>(name, ignoreCase: true, out var f)) list.Add(f);
            else Log.Warning($"{Tag}{source}: \"{name}\" is not a developer feature; it is left out.");
        }
        return list.ToArray();
    }
}
