using System.Text.Json;
using System.Text.Json.Nodes;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Developer setting ZORQ_REMOTE_PARAMS: remote parameters that take the place of the packaged defaults, as fetched
/// ones would (this build fetches none). Its value is a JSON object of parameter keys and values
/// ({"interstitial_first_time": 20}), or the path of a file holding one; the keys it names replace those of the first
/// "remote_ads_android" entry, the others keep their defaults. Anything it cannot use is reported once and the
/// defaults stay.
/// </summary>
public static class RemoteParamsOverride
{
    public const string Variable = "ZORQ_REMOTE_PARAMS";
    /// <summary>The largest file the setting may name.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>
    /// The default-parameters text with the setting's values in its first "remote_ads_android" entry; the text as it
    /// is when the setting is unset or unusable.
    /// </summary>
    public static string? Apply(string? defaultJson, Func<string, string?>? environment = null)
    {
        var setting = (environment ?? Environment.GetEnvironmentVariable)(Variable);
        if (string.IsNullOrWhiteSpace(setting) || string.IsNullOrWhiteSpace(defaultJson)) return defaultJson;
        try
        {
            var text = setting.TrimStart().StartsWith('{') ? setting : ReadFile(setting.Trim());
            if (JsonNode.Parse(text) is not JsonObject values) throw new FormatException("it is not a JSON object");
            if (JsonNode.Parse(defaultJson) is not JsonObject root || root["remote_ads_android"] is not JsonArray { Count: > 0 } entries
                || entries[0] is not JsonObject entry)
                return defaultJson;
            foreach (var (key, value) in values) entry[key] = value?.DeepClone();
            Log.Info($"{RemoteConfig.LogTag}{Variable}: {values.Count} remote parameter(s) replace their defaults.");
            return root.ToJsonString();
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{RemoteConfig.LogTag}{Variable} is not used ({e.Message}); the default remote parameters stay.");
            return defaultJson;
        }
    }

    private static string ReadFile(string path)
    {
        var file = SafeFileRead.Text(path, MaxFileBytes);
        return file.Status switch
        {
            FileReadStatus.Read => file.Text!,
            FileReadStatus.Missing => throw new FileNotFoundException($"there is no file {path}"),
            _ => throw new IOException($"{path} {file.Problem}"),
        };
    }
}
