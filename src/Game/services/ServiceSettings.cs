using System.Text;
using System.Text.Json;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The service identifiers of this build: the ad network's application and unit ids (release, testing and sample
/// sets), the ad test devices, the analytics project keys and the store, terms and privacy links. Each is a setting
/// with a neutral placeholder as its default, read from "services.settings.json" in the data directory (members
/// named as in <see cref="Constants"/>, for example <c>{ "ADS_APP_KEY": "...", "URL_TERMS": "https://..." }</c>, and
/// "ADS_TEST_DEVICES" a list) and then from the environment, which wins: ZORQ_ followed by the member name
/// (ZORQ_ADS_APP_KEY, ZORQ_URL_TERMS, ZORQ_ADS_TEST_DEVICES as a comma list, ...). The values are never logged: a
/// value that is not valid is reported by its name and the default is kept.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.settings.json";
    public const string EnvironmentPrefix = "ZORQ_";
    public const string TestDevicesName = "ADS_TEST_DEVICES";
    public const string StorePublisherName = "URL_STORE_PUBLISHER";
    public const string StorePackageName = "STORE_PACKAGE_ID";
    private const int MaxFileBytes = 64 * 1024;
    private const int MaxValueLength = 256;
    private const string Tag = "#SERVICES# ";

    private enum Kind { Id, Url, ProjectKey, Text }

    // name, default, kind
    private static readonly (string name, string value, Kind kind)[] Defaults =
    [
        (nameof(Constants.ADS_APP_KEY), "zorq-ads-app", Kind.Id),
        (nameof(Constants.INTERSTITIAL_COMMON_ID), "zorq-interstitial-common", Kind.Id),
        (nameof(Constants.INTERSTITIAL_COUNTDOWN_ID), "zorq-interstitial-countdown", Kind.Id),
        (nameof(Constants.REWARDED_COMMON_ID), "zorq-rewarded-common", Kind.Id),
        (nameof(Constants.BANNER_COMMON_ID), "zorq-banner-common", Kind.Id),
        (nameof(Constants.ADS_TESTING_APP_KEY), "zorq-ads-app-testing", Kind.Id),
        (nameof(Constants.INTERSTITIAL_TESTING_COMMON_ID), "zorq-interstitial-testing", Kind.Id),
        (nameof(Constants.REWARDED_TESTING_COMMON_ID), "zorq-rewarded-testing", Kind.Id),
        (nameof(Constants.BANNER_TESTING_COMMON_ID), "zorq-banner-testing", Kind.Id),
        (nameof(Constants.INTERSTITIAL_NETWORK_SAMPLE_ID), "sample-interstitial", Kind.Id),
        (nameof(Constants.REWARDED_NETWORK_SAMPLE_ID), "sample-rewarded", Kind.Id),
        (nameof(Constants.BANNER_NETWORK_SAMPLE_ID), "sample-banner", Kind.Id),
        (StorePublisherName, "Zorq", Kind.Text),
        (StorePackageName, "com.zorqgames.cardrive", Kind.Id),
        (nameof(Constants.URL_TERMS), MenuSettings.TermsPageUrl, Kind.Url),
        (nameof(Constants.URL_PRIVACY), MenuSettings.PrivacyPageUrl, Kind.Url),
        (nameof(Constants.ANALYTICS_DEBUG_KEY), "e6b1047c3a9f2d58b0e7c4a1f3d6920b", Kind.ProjectKey),
        (nameof(Constants.ANALYTICS_KEY), "5f0c1a9e2b7d4063c8e1f5a2907b3d6e", Kind.ProjectKey),
    ];

    private readonly Dictionary<string, string> _values;
    private static ServiceSettings? _current;
    private static readonly object Gate = new();

    static ServiceSettings() => EngineContext.RegisterStaticReset(() => { lock (Gate) _current = null; });

    private ServiceSettings(Dictionary<string, string> values, string[] testDevices)
    {
        _values = values;
        TestDevices = testDevices;
    }

    /// <summary>The ad SDK's test devices: ids of 32 upper-case hexadecimal digits.</summary>
    public IReadOnlyList<string> TestDevices { get; }

    /// <summary>The setting of that name (a <see cref="Constants"/> member name).</summary>
    public string Get(string name) => _values.TryGetValue(name, out var v) ? v : "";

    /// <summary>The settings in effect: read once per engine context from its data directory and the environment.</summary>
    public static ServiceSettings Current
    {
        get
        {
            lock (Gate)
                return _current ??= Load(EngineContext.HasCurrent ? Application.persistentDataPath : null);
        }
        set { lock (Gate) _current = value; }
    }

    public static ServiceSettings Load(string? dataDirectory, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value, _) in Defaults) values[name] = value;
        var devices = new List<string>();

        if (!string.IsNullOrEmpty(dataDirectory))
        {
            var text = ReadSettingsFile(Path.Combine(dataDirectory, FileName));
            if (text != null) ApplyFile(text, values, devices);
        }

        foreach (var (name, _, kind) in Defaults)
            if (environment(EnvironmentPrefix + name) is { } v) Apply(values, name, kind, v.Trim(), EnvironmentPrefix + name);
        if (environment(EnvironmentPrefix + TestDevicesName) is { } list)
        {
            devices.Clear();
            AddDevices(devices, list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), EnvironmentPrefix + TestDevicesName);
        }
        return new ServiceSettings(values, devices.ToArray());
    }

    /// <summary>
    /// The settings file's text, or null when there is none or it cannot be used (one warning). Only a regular file of
    /// at most 64 KB is read: a directory is skipped, and anything that reports no size (an empty file, a pipe, a
    /// device) is never opened, so nothing can hold the start-up waiting on it.
    /// </summary>
    internal static string? ReadSettingsFile(string path)
    {
        using var read = SafeFileRead.Text(path, MaxFileBytes);
        if (read.Status == FileReadStatus.Missing) return null;
        if (!read.IsRead)
        {
            Log.Warning($"{Tag}\"{path}\" {read.Problem}; the defaults are used.");
            return null;
        }
        return read.Text;
    }

    private static void ApplyFile(string text, Dictionary<string, string> values, List<string> devices)
    {
        string path = FileName;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException)
        {
            Log.Warning($"{Tag}\"{path}\" is not valid JSON; the defaults are used.");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"{Tag}\"{path}\" does not hold a JSON object; the defaults are used.");
                return;
            }
            var unknown = new List<string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name == TestDevicesName && p.Value.ValueKind == JsonValueKind.Array)
                {
                    devices.Clear();
                    AddDevices(devices, p.Value.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString()! : ""), TestDevicesName);
                    continue;
                }
                int i = Array.FindIndex(Defaults, d => d.name == p.Name);
                if (i < 0 || p.Value.ValueKind != JsonValueKind.String)
                {
                    unknown.Add(p.Name);
                    continue;
                }
                Apply(values, p.Name, Defaults[i].kind, p.Value.GetString()!.Trim(), p.Name);
            }
            if (unknown.Count > 0)
                Log.Warning($"{Tag}\"{path}\": {string.Join(", ", unknown)} {(unknown.Count == 1 ? "is" : "are")} not a known setting or not a text; ignored.");
        }
    }

    private static void Apply(Dictionary<string, string> values, string name, Kind kind, string value, string source)
    {
        if (IsValid(kind, value)) values[name] = value;
        else Log.Warning($"{Tag}{source} is not a valid {Describe(kind)}; the default is kept.");
    }

    private static bool IsValid(Kind kind, string value)
    {
        if (value.Length == 0 || value.Length > MaxValueLength) return false;
        return kind switch
        {
            Kind.Url => NetworkTimeSettings.IsHttpUrl(value),
            Kind.ProjectKey => value.Length == 32 && value.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f'),
            Kind.Id => value.All(c => c > ' ' && c < 0x7f),
            _ => !value.Any(char.IsControl),
        };
    }

    private static string Describe(Kind kind) => kind switch
    {
        Kind.Url => "http or https address",
        Kind.ProjectKey => "key of 32 lower-case hexadecimal digits",
        Kind.Id => "id (printable characters without spaces, at most 256)",
        _ => "text",
    };

    private static void AddDevices(List<string> devices, IEnumerable<string> ids, string source)
    {
        int bad = 0;
        foreach (var id in ids)
        {
            if (id.Length == 32 && id.All(c => c is >= '0' and <= '9' or >= 'A' and <= 'F')) devices.Add(id);
            else bad++;
        }
        if (bad > 0) Log.Warning($"{Tag}{source}: {bad} test device id(s) are not 32 upper-case hexadecimal digits and are left out.");
    }
}
