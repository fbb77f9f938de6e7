using System.Text.Json;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Settings of the save files: the record cipher's key and IV and the application identifier that names the
/// legacy preferences file.
///
/// The defaults are the values every existing record file was written with, so old files stay readable. Each
/// can be overridden without a rebuild:
/// <list type="bullet">
/// <item>environment variables <c>ZORQ_RECORD_CIPHER_KEY</c> and <c>ZORQ_RECORD_CIPHER_IV</c> (16 hex digits each)
///   and <c>ZORQ_APPLICATION_ID</c>;</item>
/// <item>a JSON file named by <c>ZORQ_PERSISTENCE_SETTINGS</c>, else <c>persistence.settings.json</c> beside the
///   executable, with the members <c>recordCipherKey</c>, <c>recordCipherIv</c> (hex) and <c>applicationId</c>.</item>
/// </list>
/// Environment variables win over the file. A value that is not valid is reported and the default is kept.
/// </summary>
public sealed class PersistenceSettings
{
    // "Wq9%eRb4" in ASCII.
    private static readonly byte[] DefaultKey = [0x57, 0x71, 0x39, 0x25, 0x65, 0x52, 0x62, 0x34];
    // "¥7Kü2&dM" in ASCII: the two characters outside ASCII come out as '?'.
    private static readonly byte[] DefaultIv = [0x3F, 0x37, 0x4B, 0x3F, 0x32, 0x26, 0x64, 0x4D];
    public const string DefaultApplicationId = "com.zorq.racing";

    private static PersistenceSettings? _current;
    private static readonly object Gate = new();

    public PersistenceSettings(byte[] recordKey, byte[] recordIv, string applicationId)
    {
        if (recordKey is not { Length: 8 }) throw new ArgumentException("The record key must be 8 bytes.", nameof(recordKey));
        if (recordIv is not { Length: 8 }) throw new ArgumentException("The record IV must be 8 bytes.", nameof(recordIv));
        if (string.IsNullOrWhiteSpace(applicationId) || applicationId.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException("The application identifier must be a plain file name.", nameof(applicationId));
        RecordKey = (byte[])recordKey.Clone();
        RecordIv = (byte[])recordIv.Clone();
        ApplicationId = applicationId;
    }

    public byte[] RecordKey { get; }
    public byte[] RecordIv { get; }
    public string ApplicationId { get; }

    public static PersistenceSettings Defaults => new(DefaultKey, DefaultIv, DefaultApplicationId);

    /// <summary>The settings in effect: loaded once from the environment and the settings file; tests may replace them.</summary>
    public static PersistenceSettings Current
    {
        get { lock (Gate) return _current ??= Load(); }
        set { lock (Gate) _current = value; }
    }

    /// <summary>Forgets the settings in effect, so the next read loads them again.</summary>
    public static void Reset() { lock (Gate) _current = null; }

    private static PersistenceSettings Load()
    {
        byte[] key = DefaultKey, iv = DefaultIv;
        string appId = DefaultApplicationId;

        var file = Environment.GetEnvironmentVariable("ZORQ_PERSISTENCE_SETTINGS");
        if (string.IsNullOrEmpty(file)) file = Path.Combine(AppContext.BaseDirectory, "persistence.settings.json");
        // Whatever is found there (a damaged file, another JSON value, a pipe, a device), the defaults stay and start-up goes on.
        using (var read = SafeFileRead.JsonObject(file, SafeFileRead.SettingsMaxBytes))
        {
            if (read.IsRefused) Warn($"the settings file '{file}' {read.Problem}; it is ignored");
            else if (read.IsRead)
            {
                var root = read.Json!.RootElement;
                if (root.TryGetProperty("recordCipherKey", out var k) && k.ValueKind == JsonValueKind.String) key = ParseHex(k.GetString(), "recordCipherKey", key);
                if (root.TryGetProperty("recordCipherIv", out var v) && v.ValueKind == JsonValueKind.String) iv = ParseHex(v.GetString(), "recordCipherIv", iv);
                if (root.TryGetProperty("applicationId", out var a) && a.ValueKind == JsonValueKind.String) appId = ParseAppId(a.GetString(), appId);
            }
        }
        key = ParseHex(Environment.GetEnvironmentVariable("ZORQ_RECORD_CIPHER_KEY"), "ZORQ_RECORD_CIPHER_KEY", key);
        iv = ParseHex(Environment.GetEnvironmentVariable("ZORQ_RECORD_CIPHER_IV"), "ZORQ_RECORD_CIPHER_IV", iv);
        appId = ParseAppId(Environment.GetEnvironmentVariable("ZORQ_APPLICATION_ID"), appId);
        return new PersistenceSettings(key, iv, appId);
    }

    private static byte[] ParseHex(string? text, string name, byte[] fallback)
    {
        if (string.IsNullOrEmpty(text)) return fallback;
        try
        {
            var bytes = Convert.FromHexString(text.Trim());
            if (bytes.Length == 8) return bytes;
        }
        catch (FormatException) { }
        Warn($"{name} must be 16 hex digits; the default is kept");
        return fallback;
    }

    private static string ParseAppId(string? text, string fallback)
    {
        if (string.IsNullOrEmpty(text)) return fallback;
        if (!string.IsNullOrWhiteSpace(text) && text.IndexOfAny(Path.GetInvalidFileNameChars()) < 0) return text;
        Warn("the application identifier must be a plain file name; the default is kept");
        return fallback;
    }

    // Never logs a key or IV value.
    private static void Warn(string message) => Log.Warning("ZORQ: persistence settings: " + message);
}
