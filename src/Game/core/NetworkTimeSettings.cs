using System.Globalization;
using System.Text.Json;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Where the game's clock comes from and how connectivity is probed.
/// <para>
/// Defaults: no time server, so the device clock answers as the network time and the device counts as online
/// (a desktop build plays its rewards, offers and new days without internet). Naming one or more time servers
/// switches to the network source: the "date" header of a HEAD request to each server in turn, with the
/// connectivity probe (an HTTP GET of <see cref="ProbeUrl"/>) while offline.
/// </para>
/// <para>
/// Read from the file "network_time.json" in the game's data directory, for example
/// <c>{ "timeServers": ["https://time.example.org"], "probeUrl": "https://example.com/", "requestTimeoutSeconds": 5 }</c>,
/// and then from the environment, which wins: ZORQ_TIME_SERVERS (addresses separated by commas, semicolons or
/// spaces; an empty value names none), ZORQ_TIME_PROBE_URL, ZORQ_TIME_REQUEST_TIMEOUT (seconds).
/// </para>
/// </summary>
public sealed class NetworkTimeSettings
{
    public const string FileName = "network_time.json";
    public const string ServersVariable = "ZORQ_TIME_SERVERS";
    public const string ProbeUrlVariable = "ZORQ_TIME_PROBE_URL";
    public const string TimeoutVariable = "ZORQ_TIME_REQUEST_TIMEOUT";

    /// <summary>An always-available public page; probed only when time servers are set.</summary>
    public const string DefaultProbeUrl = "https://example.com/";
    public const float DefaultRequestTimeoutSeconds = 5f;
    /// <summary>Longest accepted request timeout; a longer value would outlast several connectivity checks.</summary>
    public const float MaxRequestTimeoutSeconds = 60f;

    private const int MaxFileBytes = 64 * 1024;
    private const string Tag = "#NETWORK TIME# ";

    /// <summary>Time-server addresses, tried in order. Empty: the device clock is the time source.</summary>
    public string[] TimeServers { get; init; } = [];

    /// <summary>The page whose 2xx answer means the device is online.</summary>
    public string ProbeUrl { get; init; } = DefaultProbeUrl;

    /// <summary>Seconds after which a time or probe request is given up (it then counts as failed).</summary>
    public float RequestTimeoutSeconds { get; init; } = DefaultRequestTimeoutSeconds;

    /// <summary>True when no time server is set: the device clock answers and the device counts as online.</summary>
    public bool UsesLocalClock => TimeServers.Length == 0;

    public TimeSpan RequestTimeout => TimeSpan.FromSeconds(RequestTimeoutSeconds);

    /// <summary>
    /// The settings file in <paramref name="dataDirectory"/> (when present), then the environment. Problems are logged
    /// as warnings and the value concerned keeps its default.
    /// </summary>
    public static NetworkTimeSettings Load(string? dataDirectory, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string[] servers = [];
        string probe = DefaultProbeUrl;
        float timeout = DefaultRequestTimeoutSeconds;

        if (!string.IsNullOrEmpty(dataDirectory)) ReadFile(Path.Combine(dataDirectory, FileName), ref servers, ref probe, ref timeout);

        if (environment(ServersVariable) is { } serversText)
            servers = ValidUrls(serversText.Split([',', ';', ' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries), ServersVariable);
        if (environment(ProbeUrlVariable) is { } probeText)
            probe = ValidProbe(probeText.Trim(), ProbeUrlVariable, probe);
        if (environment(TimeoutVariable) is { } timeoutText)
        {
            if (float.TryParse(timeoutText.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var t)) timeout = ValidTimeout(t, TimeoutVariable, timeout);
            else Log.Warning($"{Tag}{TimeoutVariable} \"{timeoutText}\" is not a number of seconds; using {timeout.ToString(CultureInfo.InvariantCulture)} s.");
        }

        return new NetworkTimeSettings { TimeServers = servers, ProbeUrl = probe, RequestTimeoutSeconds = timeout };
    }

    private static void ReadFile(string path, ref string[] servers, ref string probe, ref float timeout)
    {
        using var read = SafeFileRead.JsonObject(path, MaxFileBytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (read.IsRefused) Log.Warning($"{Tag}\"{path}\" {read.Problem}; the defaults are used.");
        if (!read.IsRead) return;
        foreach (var p in read.Json!.RootElement.EnumerateObject())
        {
            switch (p.Name)
            {
                case "timeServers" when p.Value.ValueKind == JsonValueKind.Array:
                    servers = ValidUrls(p.Value.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!.Trim()), "timeServers");
                    break;
                case "probeUrl" when p.Value.ValueKind == JsonValueKind.String:
                    probe = ValidProbe(p.Value.GetString()!.Trim(), "probeUrl", probe);
                    break;
                case "requestTimeoutSeconds" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var seconds):
                    timeout = ValidTimeout(seconds, "requestTimeoutSeconds", timeout);
                    break;
                default:
                    Log.Warning($"{Tag}\"{path}\": \"{p.Name}\" is not a known setting or has the wrong type; it is ignored.");
                    break;
            }
        }
    }

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsHttpUrl(string? text)
        => Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static string[] ValidUrls(IEnumerable<string> entries, string source)
    {
        var list = new List<string>();
        foreach (var e in entries)
        {
            if (e.Length == 0) continue;
            if (IsHttpUrl(e)) list.Add(e);
            else Log.Warning($"{Tag}{source}: \"{e}\" is not an http or https address; it is left out.");
        }
        return list.ToArray();
    }

    private static string ValidProbe(string text, string source, string fallback)
    {
        if (IsHttpUrl(text)) return text;
        Log.Warning($"{Tag}{source}: \"{text}\" is not an http or https address; the probe stays \"{fallback}\".");
        return fallback;
    }

    private static float ValidTimeout(float seconds, string source, float fallback)
    {
        if (seconds > 0f && seconds <= MaxRequestTimeoutSeconds) return seconds;
        Log.Warning($"{Tag}{source}: {seconds.ToString(CultureInfo.InvariantCulture)} s is outside 0 to {MaxRequestTimeoutSeconds.ToString(CultureInfo.InvariantCulture)} s; using {fallback.ToString(CultureInfo.InvariantCulture)} s.");
        return fallback;
    }
}
