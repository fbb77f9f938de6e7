using System.Text.Json;
using System.Text.Json.Serialization;
using Zorq.Engine;

namespace Zorq.Packages.GamesService;

/// <summary>How a request of the saved-games store ended.</summary>
public enum SavedGameStatus
{
    Success = 0,
    /// <summary>No player is signed in.</summary>
    AuthenticationError = 1,
    /// <summary>The name, handle or data of the request cannot be used.</summary>
    BadInputError = 2,
    /// <summary>The saved game could not be read or written (disk error, damaged file).</summary>
    InternalError = 3,
}

/// <summary>Where an open looks for the saved game. The desktop store has one copy, so both read the folder.</summary>
public enum SavedGameSource
{
    NetworkOnly = 0,
    CacheOrNetwork = 1,
}

/// <summary>
/// Which copy an open keeps when two copies disagree. Commits replace the file atomically, so the desktop
/// store never holds two copies; the policy is accepted for the callers' sake.
/// </summary>
public enum SavedGameConflictPolicy
{
    KeepOriginal = 0,
    KeepLongestPlayedTime = 1,
}

/// <summary>The metadata changes that go with a commit.</summary>
public sealed class SavedGameUpdate
{
    public TimeSpan? PlayedTime { get; init; }
    public string? Description { get; init; }
}

/// <summary>An opened saved game (or, once committed, its new metadata).</summary>
public sealed class SavedGameHandle
{
    internal SavedGameHandle(SavedGamesStore owner, string name, string filePath, bool isOpen)
    {
        Owner = owner;
        Name = name;
        FilePath = filePath;
        IsOpen = isOpen;
    }

    public string Name { get; }
    public TimeSpan TotalPlayedTime { get; internal set; }
    public DateTime LastModifiedUtc { get; internal set; }
    public string Description { get; internal set; } = "";

    /// <summary>True from the open until the saved game is committed or deleted.</summary>
    public bool IsOpen { get; internal set; }

    internal SavedGamesStore Owner { get; }
    internal string FilePath { get; }
    internal bool Damaged { get; set; }
}

/// <summary>
/// Saved games kept as files in the service's folder, one sub-folder per player. Open, read, commit and delete
/// are answered from the client's next dispatch, in the order they were asked. Names come from the caller and
/// are checked: only letters, digits, '.', '_' and '-' are accepted, so no name can reach outside the folder.
/// </summary>
public sealed class SavedGamesStore
{
    internal const string Extension = ".savedgame";
    private const int FormatVersion = 1;
    /// <summary>A saved game holds one game's save files (a few hundred kilobytes at most); a larger file is not one.</summary>
    private const long MaxFileBytes = 16 << 20;
    private readonly GamesServiceClient _client;

    internal SavedGamesStore(GamesServiceClient client) => _client = client;

    /// <summary>The folder of the local player's saved games.</summary>
    public string PlayerDirectory => Path.Combine(_client.SavedGamesDirectory, _client.LocalUser.PlayerId);

    /// <summary>Opens the saved game <paramref name="name"/>, creating an empty one when none exists yet.</summary>
    public void Open(string name, SavedGameSource source, SavedGameConflictPolicy policy, Action<SavedGameStatus, SavedGameHandle?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _client.Debug($"open '{name}' ({source}, {policy}).");
        _client.Post(() =>
        {
            if (!_client.SignedIn) { callback(SavedGameStatus.AuthenticationError, null); return; }
            if (!TryResolve(name, out var path)) { callback(SavedGameStatus.BadInputError, null); return; }
            var handle = new SavedGameHandle(this, name, path, isOpen: true);
            try
            {
                if (File.Exists(path))
                {
                    var file = ReadFile(path);
                    if (file is null) handle.Damaged = true;
                    else ApplyMetadata(handle, file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"{GamesServiceLog.Tag}Saved game '{name}' could not be opened: {e.Message}");
                callback(SavedGameStatus.InternalError, null);
                return;
            }
            callback(SavedGameStatus.Success, handle);
        });
    }

    /// <summary>Reads the opened saved game's bytes (empty when nothing was committed yet).</summary>
    public void ReadBinaryData(SavedGameHandle handle, Action<SavedGameStatus, byte[]?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _client.Debug($"read '{handle?.Name}'.");
        _client.Post(() =>
        {
            var status = Check(handle);
            if (status != SavedGameStatus.Success) { callback(status, null); return; }
            try
            {
                if (!File.Exists(handle!.FilePath)) { callback(SavedGameStatus.Success, Array.Empty<byte>()); return; }
                var file = ReadFile(handle.FilePath);
                if (file is null) { callback(SavedGameStatus.InternalError, null); return; }
                callback(SavedGameStatus.Success, file.Data);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"{GamesServiceLog.Tag}Saved game '{handle!.Name}' could not be read: {e.Message}");
                callback(SavedGameStatus.InternalError, null);
            }
        });
    }

    /// <summary>
    /// Replaces the opened saved game's bytes and applies <paramref name="update"/>. The handle is closed; the
    /// answer carries the new metadata.
    /// </summary>
    public void CommitUpdate(SavedGameHandle handle, SavedGameUpdate update, byte[] data, Action<SavedGameStatus, SavedGameHandle?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var bytes = data is null ? null : (byte[])data.Clone();
        _client.Debug($"commit '{handle?.Name}' ({bytes?.Length ?? 0} bytes).");
        _client.Post(() =>
        {
            var status = Check(handle);
            if (status == SavedGameStatus.Success && (bytes is null || update is null)) status = SavedGameStatus.BadInputError;
            if (status != SavedGameStatus.Success) { callback(status, null); return; }
            var h = handle!;
            var file = new SavedGameFile
            {
                Format = FormatVersion,
                Name = h.Name,
                PlayedTimeMs = (long)(update!.PlayedTime ?? h.TotalPlayedTime).TotalMilliseconds,
                Description = update.Description ?? h.Description,
                ModifiedUtc = DateTime.UtcNow,
                Data = bytes!,
            };
            try
            {
                WriteFile(h.FilePath, file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"{GamesServiceLog.Tag}Saved game '{h.Name}' could not be written: {e.Message}");
                callback(SavedGameStatus.InternalError, null);
                return;
            }
            h.IsOpen = false;
            var result = new SavedGameHandle(this, h.Name, h.FilePath, isOpen: false);
            ApplyMetadata(result, file);
            callback(SavedGameStatus.Success, result);
        });
    }

    /// <summary>Deletes the opened saved game. Nothing is answered; a failure is logged.</summary>
    public void Delete(SavedGameHandle handle)
    {
        _client.Debug($"delete '{handle?.Name}'.");
        _client.Post(() =>
        {
            var status = Check(handle);
            if (status != SavedGameStatus.Success)
            {
                Log.Warning($"{GamesServiceLog.Tag}Saved game '{handle?.Name}' was not deleted: {status}.");
                return;
            }
            try
            {
                File.Delete(handle!.FilePath);
                handle.IsOpen = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"{GamesServiceLog.Tag}Saved game '{handle!.Name}' could not be deleted: {e.Message}");
            }
        });
    }

    private SavedGameStatus Check(SavedGameHandle? handle)
    {
        if (!_client.SignedIn) return SavedGameStatus.AuthenticationError;
        if (handle is null || handle.Owner != this || !handle.IsOpen) return SavedGameStatus.BadInputError;
        return SavedGameStatus.Success;
    }

    private bool TryResolve(string? name, out string path)
    {
        path = "";
        if (!SavedGameNames.IsValid(name))
        {
            Log.Error($"{GamesServiceLog.Tag}Saved-game name '{SavedGameNames.Printable(name)}' was refused: names may only hold letters, digits, '.', '_' and '-' "
                      + $"(at most {SavedGameNames.MaxLength} characters, not starting with '.').");
            return false;
        }
        var dir = Path.GetFullPath(PlayerDirectory);
        var full = Path.GetFullPath(Path.Combine(dir, name + Extension));
        if (!string.Equals(Path.GetDirectoryName(full), dir, StringComparison.Ordinal))
        {
            Log.Error($"{GamesServiceLog.Tag}Saved-game name '{SavedGameNames.Printable(name)}' was refused: it leads outside the saved-games folder.");
            return false;
        }
        path = full;
        return true;
    }

    private static void ApplyMetadata(SavedGameHandle handle, SavedGameFile file)
    {
        handle.TotalPlayedTime = TimeSpan.FromMilliseconds(Math.Max(0, file.PlayedTimeMs));
        handle.LastModifiedUtc = DateTime.SpecifyKind(file.ModifiedUtc, DateTimeKind.Utc);
        handle.Description = file.Description ?? "";
    }

    /// <summary>The file's content, or null (logged) when it is damaged.</summary>
    private static SavedGameFile? ReadFile(string path)
    {
        using var read = SafeFileRead.Text(path, MaxFileBytes);
        if (read.Status == FileReadStatus.Missing) throw new FileNotFoundException("the saved-game file is gone", path);
        if (read.IsRefused) throw new IOException($"the saved-game file '{path}' {read.Problem}");
        var text = read.Text!;
        try
        {
            var file = JsonSerializer.Deserialize(text, SavedGameJson.Default.SavedGameFile);
            if (file is { Format: FormatVersion, Data: not null }) return file;
            Log.Error($"{GamesServiceLog.Tag}Saved-game file '{path}' has an unknown form; it is treated as unreadable.");
        }
        catch (JsonException e)
        {
            Log.Error($"{GamesServiceLog.Tag}Saved-game file '{path}' is damaged ({e.Message}); it is treated as unreadable.");
        }
        return null;
    }

    /// <summary>Writes through a temporary file and a rename, so a reader never sees half a saved game.</summary>
    private static void WriteFile(string path, SavedGameFile file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, file, SavedGameJson.Default.SavedGameFile);
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>The rule for names that become file or folder names of the store.</summary>
public static class SavedGameNames
{
    public const int MaxLength = 100;

    /// <summary>True for 1 to 100 letters, digits, '.', '_' or '-' that neither start with '.' nor contain "..".</summary>
    public static bool IsValid(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength || name[0] == '.' || name.Contains("..", StringComparison.Ordinal))
            return false;
        foreach (var c in name)
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '.' or '_' or '-'))
                return false;
        return true;
    }

    /// <summary>The name as it can be written to a log line (control characters shown as '?', cut at 120 characters).</summary>
    internal static string Printable(string? name)
    {
        if (name is null) return "(none)";
        var chars = name.Length > 120 ? name[..120].ToCharArray() : name.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars) + (name.Length > 120 ? "..." : "");
    }
}

internal sealed class SavedGameFile
{
    [JsonPropertyName("format")] public int Format { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("playedTimeMs")] public long PlayedTimeMs { get; set; }
    [JsonPropertyName("description")] public string? Description { get; set; }
    [JsonPropertyName("modifiedUtc")] public DateTime ModifiedUtc { get; set; }
    [JsonPropertyName("data")] public byte[] Data { get; set; } = Array.Empty<byte>();
}

[JsonSerializable(typeof(SavedGameFile))]
internal sealed partial class SavedGameJson : JsonSerializerContext;
