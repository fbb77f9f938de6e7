using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Zorq.Engine;

namespace Zorq.Packages.Analytics;

/// <summary>
/// The analytics events of this machine, one JSON object per line in "analytics/events.jsonl" of the data directory:
/// <c>{"time":"...","kind":"event","name":"start_app","data":{...}}</c>. At 1 MiB the file moves to events.1.jsonl and
/// the older ones one number up, to events.4.jsonl; what would be events.5.jsonl is dropped. Every writer (the
/// main thread and the ad SDK's threads) goes through one lock, so lines never interleave. A line that can't be
/// written (no room, a folder that can't be written) is dropped: the first such failure is logged, and nothing more
/// until a line is written again. Callable from any thread.
/// </summary>
public sealed class AnalyticsEventFile : IDisposable
{
    public const string FolderName = "analytics";
    public const string FileName = "events.jsonl";
    public const long RotateBytes = 1 << 20;
    public const int OlderFilesKept = 4;
    private const string Tag = "#ANALYTICS# ";

    private readonly object _gate = new();
    private readonly ArrayBufferWriter<byte> _line = new(1024);
    private readonly ArrayBufferWriter<byte> _scratch = new(256);
    private Utf8JsonWriter? _json;
    private FileStream? _stream;
    private long _length;
    private bool _failing;
    private bool _disposed;

    /// <param name="directory">The folder of the files (created at the first line).</param>
    /// <param name="enabled">False writes nothing at all.</param>
    public AnalyticsEventFile(string directory, bool enabled = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        Directory = directory;
        Enabled = enabled;
    }

    public string Directory { get; }
    public bool Enabled { get; }

    /// <summary>The file being written.</summary>
    public string CurrentPath => Path.Combine(Directory, FileName);

    /// <summary>The path of an older file: events.1.jsonl (the newest of them) .. events.4.jsonl.</summary>
    public string OlderPath(int number) => Path.Combine(Directory, "events." + number.ToString(CultureInfo.InvariantCulture) + ".jsonl");

    /// <summary>Lines written since the file was opened (for the figures).</summary>
    public long LinesWritten { get; private set; }

    /// <summary>Lines dropped because they could not be written.</summary>
    public long LinesDropped { get; private set; }

    /// <summary>Writes one line; <paramref name="data"/> writes the value of "data". False when nothing was written.</summary>
    public bool Write(string kind, string name, Action<Utf8JsonWriter> data)
    {
        if (!Enabled) return false;
        lock (_gate)
        {
            if (_disposed) return false;
            _line.Clear();
            var w = Writer(_line);
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow);
            w.WriteString("kind", kind);
            w.WriteString("name", name);
            w.WritePropertyName("data");
            data(w);
            w.WriteEndObject();
            w.Flush();
            _line.Write("\n"u8);
            return Append(_line.WrittenSpan);
        }
    }

    /// <summary>
    /// Writes the line only when what <paramref name="data"/> writes differs from what the last call for the same
    /// <paramref name="kind"/> wrote; <paramref name="last"/> keeps that (the caller's, one per kind).
    /// </summary>
    public bool WriteWhenChanged(string kind, string name, Action<Utf8JsonWriter> data, ref byte[]? last)
    {
        if (!Enabled) return false;
        lock (_gate)
        {
            if (_disposed) return false;
            _scratch.Clear();
            var w = Writer(_scratch);
            data(w);
            w.Flush();
            var now = _scratch.WrittenSpan;
            if (last != null && now.SequenceEqual(last)) return false;
            var bytes = now.ToArray();
            if (!Write(kind, name, j => j.WriteRawValue(bytes, skipInputValidation: true))) return false;
            last = bytes;
            return true;
        }
    }

    private Utf8JsonWriter Writer(IBufferWriter<byte> to)
    {
        // a local file read by people: letters and signs as they are (quotes, backslashes and control characters are still escaped)
        if (_json is null) _json = new Utf8JsonWriter(to, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        else _json.Reset(to);
        return _json;
    }

    private bool Append(ReadOnlySpan<byte> line)
    {
        try
        {
            if (_stream is null) Open();
            if (_length > 0 && _length + line.Length > RotateBytes) Rotate();
            _stream!.Write(line);
            _stream.Flush();
            _length += line.Length;
            LinesWritten++;
            _failing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            LinesDropped++;
            CloseStream();
            if (!_failing)
            {
                _failing = true;
                Log.Warning($"{Tag}The analytics file in \"{Directory}\" could not be written ({e.Message}); events are dropped until it can.");
            }
            return false;
        }
    }

    private void Open()
    {
        System.IO.Directory.CreateDirectory(Directory);
        _stream = new FileStream(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.Read | FileShare.Delete, 1, FileOptions.None);
        _length = _stream.Length;
    }

    /// <summary>events.jsonl becomes events.1.jsonl, each older one moves one number up, the oldest goes.</summary>
    private void Rotate()
    {
        CloseStream();
        var oldest = OlderPath(OlderFilesKept);
        if (File.Exists(oldest)) File.Delete(oldest);
        for (int n = OlderFilesKept - 1; n >= 1; n--)
        {
            var from = OlderPath(n);
            if (File.Exists(from)) File.Move(from, OlderPath(n + 1));
        }
        File.Move(CurrentPath, OlderPath(1));
        Open();
    }

    private void CloseStream()
    {
        try { _stream?.Dispose(); }
        catch (IOException) { }
        _stream = null;
        _length = 0;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            CloseStream();
            _json?.Dispose();
            _json = null;
        }
    }

    // ---- value forms ------------------------------------------------------------------------------------------

    /// <summary>
    /// A value as the service takes it: a text as a string, any integer, float, double or decimal as a number, a
    /// boolean as true or false, a table as a nested object, a list as an array, an absent value as null, and any
    /// other value (an enumeration value, a vector) as the string of its text form.
    /// </summary>
    public static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case short sh: w.WriteNumberValue(sh); break;
            case sbyte sb: w.WriteNumberValue(sb); break;
            case byte by: w.WriteNumberValue(by); break;
            case ushort us: w.WriteNumberValue(us); break;
            case uint ui: w.WriteNumberValue(ui); break;
            case ulong ul: w.WriteNumberValue(ul); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case IEnumerable<KeyValuePair<string, object?>> table: WriteObject(w, table); break;
            case IDictionary dictionary:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in dictionary)
                {
                    w.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    WriteValue(w, entry.Value);
                }
                w.WriteEndObject();
                break;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item);
                w.WriteEndArray();
                break;
            case IFormattable formattable: w.WriteStringValue(formattable.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(value.ToString() ?? ""); break;
        }
    }

    /// <summary>A table of named values as one JSON object, in the table's order.</summary>
    public static void WriteObject(Utf8JsonWriter w, IEnumerable<KeyValuePair<string, object?>>? table)
    {
        w.WriteStartObject();
        if (table != null)
            foreach (var (key, value) in table)
            {
                w.WritePropertyName(key);
                WriteValue(w, value);
            }
        w.WriteEndObject();
    }
}
