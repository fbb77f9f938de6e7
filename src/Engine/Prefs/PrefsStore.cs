using System.Globalization;
using System.Text.Json;

namespace Zorq.Engine;

/// <summary>
/// The engine's key/value preferences (int, float, string), kept in a JSON file under the data directory.
/// Values are held in memory and written by <see cref="Save"/> (also on quit). A missing file starts empty; an
/// unreadable one is set aside first (see <see cref="EnsureLoaded"/>).
/// </summary>
public sealed class PrefsStore
{
    private readonly Dictionary<string, (char kind, string value)> _values = new(StringComparer.Ordinal);
    private bool _loaded;

    public PrefsStore(string path) => FilePath = path;

    public string FilePath { get; }

    /// <summary>A preferences file holds a few dozen keys; a larger one is not one.</summary>
    public const long MaxFileBytes = 4 << 20;

    /// <summary>
    /// Reads the file once. A file that is not a preferences file at all (damaged, cut short, too large, not JSON,
    /// not a regular file) gives empty preferences, and one with entries of another shape gives the others; in
    /// both cases the file is first set aside as "prefs.json.&lt;date&gt;.unreadable", so the next save never
    /// destroys what it held, and one warning names it.
    /// </summary>
    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        using var read = SafeFileRead.JsonObject(FilePath, MaxFileBytes);
        if (read.Status == FileReadStatus.Missing) return;
        string? problem = read.Problem;
        if (read.IsRead)
        {
            int skipped = 0;
            foreach (var p in read.Json!.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("t", out var t) && p.Value.TryGetProperty("v", out var v)
                    && t.ValueKind == JsonValueKind.String && t.GetString() is "i" or "f" or "s" && v.ValueKind == JsonValueKind.String)
                    _values[p.Name] = (t.GetString()![0], v.GetString()!);
                else skipped++;
            }
            if (skipped > 0) problem = $"holds {skipped.ToString(CultureInfo.InvariantCulture)} entries that are not preferences";
        }
        if (problem is null) return;
        var aside = SafeFileRead.SetAside(FilePath, out var moveProblem);
        string kept = aside != null ? $"; the file is kept as '{aside}'" : moveProblem != null ? $"; the file could not be set aside ({moveProblem})" : "";
        Log.Warning($"Preferences file '{FilePath}' could not be read: it {problem}; {(read.IsRead ? "its other entries are used" : "starting with empty preferences")}{kept}.");
    }

    public bool HasKey(string key) { EnsureLoaded(); return _values.ContainsKey(key); }
    public void DeleteKey(string key) { EnsureLoaded(); _values.Remove(key); }
    public void DeleteAll() { EnsureLoaded(); _values.Clear(); }

    public void SetInt(string key, int value) { EnsureLoaded(); _values[key] = ('i', value.ToString(CultureInfo.InvariantCulture)); }
    public void SetFloat(string key, float value) { EnsureLoaded(); _values[key] = ('f', value.ToString("R", CultureInfo.InvariantCulture)); }
    public void SetString(string key, string value) { EnsureLoaded(); _values[key] = ('s', value ?? ""); }

    /// <summary>The int under <paramref name="key"/>, or the default when the key is missing or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var v) && v.kind == 'i' && int.TryParse(v.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var v) && v.kind == 'f' && float.TryParse(v.value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var v) && v.kind == 's' ? v.value : defaultValue;
    }

    /// <summary>Writes the file atomically (temporary file, then rename).</summary>
    public void Save()
    {
        EnsureLoaded();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var tmp = FilePath + ".tmp";
            FileOperations.Notify("create", tmp);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (k, (kind, value)) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                {
                    w.WriteStartObject(k);
                    w.WriteString("t", kind.ToString());
                    w.WriteString("v", value);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                w.Flush();
                fs.Flush(true);
            }
            FileOperations.Notify("move", FilePath);
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e)
        {
            Log.Error($"Preferences could not be saved to '{FilePath}': {e.Message}");
        }
    }
}

/// <summary>Static view of the current context's preferences.</summary>
public static class Prefs
{
    private static PrefsStore S => EngineContext.Current.Prefs;
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void Save() => S.Save();
}
