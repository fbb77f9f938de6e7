using System.Text.Json;
using Zorq.Engine;

namespace Zorq.Packages.Analytics;

/// <summary>Where the desktop's analytics go, and whether they go at all.</summary>
public sealed record AnalyticsSettings
{
    /// <summary>"off" (or "0", "false", "no") writes no analytics file.</summary>
    public const string SwitchVariable = "ZORQ_ANALYTICS";

    public bool Enabled { get; init; } = true;

    /// <summary>The settings from the environment; <paramref name="read"/> replaces the process environment (tests).</summary>
    public static AnalyticsSettings FromEnvironment(Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        var text = read(SwitchVariable)?.Trim().ToLowerInvariant();
        return text switch
        {
            null or "" or "on" or "1" or "true" or "yes" => new AnalyticsSettings(),
            "off" or "0" or "false" or "no" => new AnalyticsSettings { Enabled = false },
            _ => Warn(text),
        };
    }

    private static AnalyticsSettings Warn(string text)
    {
        Log.Warning($"#ANALYTICS# {SwitchVariable}='{text}' is neither \"on\" nor \"off\"; analytics are written.");
        return new AnalyticsSettings();
    }
}

/// <summary>
/// Stand-in for the analytics service SDK on the desktop: nothing leaves the machine. Events, revenue and user
/// properties become lines of the local <see cref="AnalyticsEventFile"/> ("analytics/events.jsonl" in the data
/// directory); the user properties only when they differ from the last ones written. The project key is taken and
/// kept nowhere: it is neither written nor logged. Until <see cref="Initialize"/> nothing is written.
/// </summary>
public sealed class AnalyticsSdk
{
    public const string Tag = "#ANALYTICS# ";
    public const string EventKind = "event", RevenueKind = "revenue", UserPropertiesKind = "user_properties";

    private static readonly object Gate = new();
    private static AnalyticsSdk? _instance;
    private static AnalyticsSettings? _settings;

    private readonly object _propertiesGate = new();
    private readonly Dictionary<string, object?> _userProperties = new(StringComparer.Ordinal);
    private byte[]? _lastUserProperties;
    private volatile bool _initialized;

    static AnalyticsSdk() => EngineContext.RegisterStaticReset(() =>
    {
        lock (Gate)
        {
            _instance?.File?.Dispose();
            _instance = null;
            _settings = null;
        }
    });

    private AnalyticsSdk() { }

    /// <summary>The service's shared instance for the running game.</summary>
    public static AnalyticsSdk Instance
    {
        get { lock (Gate) return _instance ??= new AnalyticsSdk(); }
    }

    /// <summary>The settings the next <see cref="Initialize"/> uses; read from the environment unless set.</summary>
    public static AnalyticsSettings Settings
    {
        get { lock (Gate) return _settings ??= AnalyticsSettings.FromEnvironment(); }
        set { lock (Gate) _settings = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    /// <summary>The file the events go to; null before <see cref="Initialize"/>.</summary>
    public AnalyticsEventFile? File { get; private set; }

    public bool IsInitialized => _initialized;

    /// <summary>The service's own logging: each line written is also logged.</summary>
    public bool Logging { get; set; }

    /// <summary>Starts the service for the running game's data directory. The key only has to be there.</summary>
    public void Initialize(string projectKey)
    {
        if (_initialized) return;
        if (string.IsNullOrEmpty(projectKey)) Log.Warning(Tag + "No project key was given; analytics are written all the same.");
        var settings = Settings;
        File = new AnalyticsEventFile(Path.Combine(Application.persistentDataPath, AnalyticsEventFile.FolderName), settings.Enabled);
        _initialized = true;
        if (Logging) Log.Info(Tag + (settings.Enabled ? "started; events go to " + File.CurrentPath : "started; " + AnalyticsSettings.SwitchVariable + "=off, nothing is written"));
    }

    public const string DeviceIdFileName = "device_id";
    private string? _deviceId;

    /// <summary>
    /// This device's identifier for the service: 32 hexadecimal digits made at the first ask and kept beside the
    /// events (a new one when that file is missing or holds something else); kept for this run only when analytics are
    /// switched off or the file can't be written.
    /// </summary>
    public string GetDeviceId()
    {
        lock (_propertiesGate)
        {
            if (_deviceId != null) return _deviceId;
            string path = Path.Combine(Application.persistentDataPath, AnalyticsEventFile.FolderName, DeviceIdFileName);
            bool keep = Settings.Enabled;
            if (keep)
            {
                try
                {
                    if (System.IO.File.Exists(path) && new FileInfo(path).Length <= 256
                        && System.IO.File.ReadAllText(path).Trim() is { Length: 32 } stored && stored.All(Uri.IsHexDigit))
                        return _deviceId = stored.ToLowerInvariant();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            _deviceId = Guid.NewGuid().ToString("N");
            if (!keep) return _deviceId;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                System.IO.File.WriteAllText(path, _deviceId);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning(Tag + "The device id could not be kept (" + e.Message + "); it holds for this run only.");
            }
            return _deviceId;
        }
    }

    /// <summary>One event with its property table.</summary>
    public void LogEvent(string name, IEnumerable<KeyValuePair<string, object?>>? properties)
        => Write(EventKind, name, w => AnalyticsEventFile.WriteObject(w, properties));

    /// <summary>One revenue: product, quantity, price, the store receipt and its signature, revenue type and properties.</summary>
    public void LogRevenue(string productId, int quantity, double price, string? receipt, string? receiptSignature, string revenueType,
        IEnumerable<KeyValuePair<string, object?>>? properties)
        => Write(RevenueKind, productId ?? "", w =>
        {
            w.WriteStartObject();
            w.WriteNumber("quantity", quantity);
            w.WritePropertyName("price");
            AnalyticsEventFile.WriteValue(w, price);
            w.WriteString("receipt", receipt);
            w.WriteString("receiptSignature", receiptSignature);
            w.WriteString("revenueType", revenueType);
            w.WritePropertyName("properties");
            AnalyticsEventFile.WriteObject(w, properties);
            w.WriteEndObject();
        });

    /// <summary>Sets every entry of the table as a user property; a line is written when the properties changed.</summary>
    public void SetUserProperties(IEnumerable<KeyValuePair<string, object?>> properties)
    {
        lock (_propertiesGate)
        {
            foreach (var (k, v) in properties) _userProperties[k] = v;
            WriteProperties();
        }
    }

    /// <summary>Sets one user property; with <paramref name="once"/> only when the user has none of that name yet.</summary>
    public void SetUserProperty(string name, object? value, bool once = false)
    {
        lock (_propertiesGate)
        {
            if (once && _userProperties.ContainsKey(name)) return;
            _userProperties[name] = value;
            WriteProperties();
        }
    }

    private void WriteProperties()
    {
        if (!_initialized || File is not { } file) return;
        bool written = file.WriteWhenChanged(UserPropertiesKind, UserPropertiesKind, w => AnalyticsEventFile.WriteObject(w, _userProperties), ref _lastUserProperties);
        if (written && Logging) Log.Info(Tag + "user properties changed");
    }

    /// <summary>A line of another kind (the cloud services' events written beside these).</summary>
    public void Write(string kind, string name, Action<Utf8JsonWriter> data)
    {
        if (!_initialized || File is not { } file) return;
        if (file.Write(kind, name, data) && Logging) Log.Info(Tag + kind + " " + name);
    }
}
