using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zorq.Engine;

/// <summary>What a <see cref="SafeFileRead"/> found at a path.</summary>
public enum FileReadStatus
{
    /// <summary>Nothing is there.</summary>
    Missing,
    /// <summary>The file was read (and, for the text and JSON reads, decoded).</summary>
    Read,
    /// <summary>Something is there but it can't be used; <see cref="FileReadResult.Problem"/> says why.</summary>
    Refused,
}

/// <summary>The outcome of one read. Dispose it when a JSON document was read.</summary>
public sealed class FileReadResult : IDisposable
{
    internal FileReadResult(FileReadStatus status, string? problem = null) { Status = status; Problem = problem; }

    public FileReadStatus Status { get; private set; }
    /// <summary>Why the file was refused, worded to follow the file's name ("is larger than ...").</summary>
    public string? Problem { get; private set; }
    /// <summary>The file's bytes, once read.</summary>
    public byte[]? Bytes { get; internal set; }
    /// <summary>The file's text, for the text and JSON reads.</summary>
    public string? Text { get; internal set; }
    /// <summary>The parsed document, for the JSON read; its root is an object.</summary>
    public JsonDocument? Json { get; internal set; }

    public bool IsRead => Status == FileReadStatus.Read;
    public bool IsRefused => Status == FileReadStatus.Refused;

    internal FileReadResult Refuse(string problem)
    {
        Json?.Dispose();
        Json = null;
        Status = FileReadStatus.Refused;
        Problem = problem;
        return this;
    }

    public void Dispose() => Json?.Dispose();
}

/// <summary>
/// Reads the small files the game keeps its settings and data in (preferences, settings files, save files), so
/// that no such file can stop the start: whatever is found at the path, the read returns, takes no more memory
/// than the size limit and throws nothing. A missing file is only missing; a folder, a pipe, a device or an
/// empty file, a file larger than the limit, a file that can't be opened, and for the JSON read a text that is
/// not a JSON object, are refused with the reason, and the caller goes on with its defaults.
/// </summary>
public static class SafeFileRead
{
    /// <summary>Limit for a settings file: a few keys.</summary>
    public const long SettingsMaxBytes = 1 << 20;

    /// <summary>The file's bytes.</summary>
    public static FileReadResult Bytes(string path, long maxBytes)
    {
        try
        {
            long? found = TargetLength(path);
            if (found is null) return new FileReadResult(FileReadStatus.Missing);
            if (found < 0) return new FileReadResult(FileReadStatus.Refused, "is a folder, not a file");
            long length = found.Value;
            // Pipes and devices report no length: they are never opened (a pipe's open waits for a writer, a device may never end).
            if (length == 0) return new FileReadResult(FileReadStatus.Refused, "is empty or not a regular file");
            if (length > maxBytes) return new FileReadResult(FileReadStatus.Refused, TooLarge(length, maxBytes));
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
            // Read up to one byte past the limit, whatever the length said: a file that grows meanwhile is refused too.
            var buffer = new byte[length + 1];
            int total = 0;
            while (total < buffer.Length)
            {
                int n = fs.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
                if (total > maxBytes) return new FileReadResult(FileReadStatus.Refused, TooLarge(total, maxBytes));
                if (total == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }
            if (total == 0) return new FileReadResult(FileReadStatus.Refused, "is empty or not a regular file");
            Array.Resize(ref buffer, total);
            return new FileReadResult(FileReadStatus.Read) { Bytes = buffer };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            if (e is FileNotFoundException or DirectoryNotFoundException) return new FileReadResult(FileReadStatus.Missing);
            return new FileReadResult(FileReadStatus.Refused, "could not be read (" + e.Message + ")");
        }
    }

    /// <summary>The file's text: UTF-8, or the encoding its byte-order mark names.</summary>
    public static FileReadResult Text(string path, long maxBytes)
    {
        var result = Bytes(path, maxBytes);
        if (!result.IsRead) return result;
        using var reader = new StreamReader(new MemoryStream(result.Bytes!, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        result.Text = reader.ReadToEnd();
        return result;
    }

    /// <summary>The file as a JSON document whose root is an object (the shape of every settings file).</summary>
    public static FileReadResult JsonObject(string path, long maxBytes, JsonDocumentOptions options = default)
    {
        var result = Text(path, maxBytes);
        if (!result.IsRead) return result;
        try
        {
            result.Json = JsonDocument.Parse(result.Text!, options);
        }
        catch (JsonException e)
        {
            return result.Refuse("is not valid JSON (" + e.Message + ")");
        }
        if (result.Json.RootElement.ValueKind != JsonValueKind.Object)
            return result.Refuse("does not hold a JSON object (its root is " + result.Json.RootElement.ValueKind switch
            {
                JsonValueKind.Array => "an array",
                JsonValueKind.String => "a string",
                JsonValueKind.Number => "a number",
                JsonValueKind.Null => "null",
                _ => result.Json.RootElement.GetRawText(),
            } + ")");
        return result;
    }

    /// <summary>
    /// The length of what is at <paramref name="path"/>, links followed to their final target (a link's own length is
    /// that of the name it holds): null when nothing is there, -1 for a folder, 0 for an empty file and for a pipe or
    /// a device (which report no length).
    /// </summary>
    public static long? TargetLength(string path)
    {
        if (Directory.Exists(path)) return -1;
        var info = new FileInfo(path);
        if (!info.Exists) return null;
        if (info.LinkTarget is null) return info.Length;
        var target = info.ResolveLinkTarget(returnFinalTarget: true);
        return target switch
        {
            null or { Exists: false } => null,
            DirectoryInfo => -1,
            FileInfo f => f.Length,
            _ => null,
        };
    }

    private static string TooLarge(long length, long maxBytes)
        => $"is larger than the {maxBytes.ToString(CultureInfo.InvariantCulture)} bytes such a file can have ({length.ToString(CultureInfo.InvariantCulture)} bytes or more)";

    // ---- keeping what could not be read --------------------------------------------------------------------

    public const string UnreadableExtension = ".unreadable";

    /// <summary>How many set-aside copies of one file are kept (the newest).</summary>
    public const int UnreadableCopiesKept = 3;

    /// <summary>
    /// Moves a file that could not be used out of the way as "&lt;file&gt;.&lt;date&gt;.unreadable" beside it, whatever it is
    /// (a damaged file, a folder, a pipe), so that the file written in its place never destroys it; the newest
    /// <see cref="UnreadableCopiesKept"/> of each are kept. Returns the new path, or null with the reason when it
    /// could not be moved.
    /// </summary>
    public static string? SetAside(string path, out string? problem)
    {
        problem = null;
        try
        {
            string full = Path.GetFullPath(path);
            string aside = full + "." + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + UnreadableExtension;
            if (Directory.Exists(full)) Directory.Move(full, aside);
            else if (File.Exists(full)) File.Move(full, aside, overwrite: false);
            else return null;
            PruneSetAside(full);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    private static void PruneSetAside(string file)
    {
        var dir = Path.GetDirectoryName(file);
        if (string.IsNullOrEmpty(dir)) return;
        var copies = Directory.GetFileSystemEntries(dir, Path.GetFileName(file) + ".*" + UnreadableExtension)
            .Where(c => c.EndsWith(UnreadableExtension, StringComparison.Ordinal))
            .OrderByDescending(c => c, StringComparer.Ordinal)
            .Skip(UnreadableCopiesKept);
        foreach (var old in copies)
        {
            try
            {
                if (Directory.Exists(old)) Directory.Delete(old, recursive: true);
                else File.Delete(old);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
