using System.Text.Json;
using Zorq.Engine;

namespace Zorq.Packages.GamesService;

/// <summary>A score the service accepted.</summary>
public readonly record struct ReportedScore(string BoardId, long Score);

/// <summary>Which end of a board is the top: the larger scores (points, speeds) or the smaller (times).</summary>
public enum LeaderboardOrder { LargerIsBetter = 0, SmallerIsBetter = 1 }

/// <summary>
/// Leaderboards of the desktop games service. Scores are accepted while a player is signed in; the best score of
/// each board is kept per player across runs in the service's leaderboards folder ("leaderboards/&lt;player&gt;.json"
/// in the data directory). The service's board screens are whatever the game puts behind <see cref="ScreenRequested"/>;
/// without one, a show request is only noted in the log.
/// </summary>
public sealed class Leaderboards
{
    public const string FolderName = "leaderboards";
    private const long MaxFileBytes = 64 * 1024;

    private readonly GamesServiceClient _client;
    private readonly List<ReportedScore> _scores = new();
    private readonly Dictionary<string, LeaderboardOrder> _orders = new(StringComparer.Ordinal);
    private Dictionary<string, long>? _bests;
    private string? _bestsPlayer;

    internal Leaderboards(GamesServiceClient client, string dataDirectory)
    {
        _client = client;
        Directory = Path.GetFullPath(Path.Combine(dataDirectory, FolderName));
    }

    /// <summary>The folder of the kept bests.</summary>
    public string Directory { get; }

    /// <summary>The scores accepted in this run, in order.</summary>
    public IReadOnlyList<ReportedScore> ReportedScores => _scores;

    /// <summary>
    /// A board screen was asked for: the board's id, or null for the screen of all boards. Raised on the main thread
    /// from the show call.
    /// </summary>
    public event Action<string?>? ScreenRequested;

    /// <summary>Sets which end of a board is the top (boards not defined keep their larger scores).</summary>
    public void Define(string boardId, LeaderboardOrder order) => _orders[boardId] = order;

    public LeaderboardOrder OrderOf(string boardId) => _orders.GetValueOrDefault(boardId);

    /// <summary>Reports <paramref name="score"/> to the board; the answer (accepted or not) comes with the next dispatch.</summary>
    public void ReportScore(long score, string boardId, Action<bool>? callback)
    {
        _client.Debug($"score {score} for board '{boardId}'.");
        _client.Post(() =>
        {
            bool ok = _client.SignedIn && !string.IsNullOrEmpty(boardId);
            if (ok)
            {
                _scores.Add(new ReportedScore(boardId, score));
                KeepBest(boardId, score);
            }
            callback?.Invoke(ok);
        });
    }

    /// <summary>The signed-in player's best score on the board, or null when the player has none (or nobody is signed in).</summary>
    public long? Best(string boardId)
    {
        var bests = Bests();
        return bests != null && bests.TryGetValue(boardId, out var best) ? best : null;
    }

    /// <summary>Opens the screen of one board.</summary>
    public void ShowLeaderboard(string boardId)
    {
        _client.Debug($"board '{boardId}' shown.");
        if (ScreenRequested is { } open) open(boardId);
        else Log.Info($"{GamesServiceLog.Tag}Leaderboard '{boardId}' requested; no board screen is set up.");
    }

    /// <summary>Opens the screen of all boards.</summary>
    public void ShowAllLeaderboards()
    {
        _client.Debug("all boards shown.");
        if (ScreenRequested is { } open) open(null);
        else Log.Info($"{GamesServiceLog.Tag}Leaderboards requested; no board screen is set up.");
    }

    // ---- the kept bests -----------------------------------------------------------------------------------------

    private string PlayerFile(string player) => Path.Combine(Directory, player + ".json");

    private void KeepBest(string boardId, long score)
    {
        var bests = Bests();
        if (bests is null) return;
        if (bests.TryGetValue(boardId, out var old))
        {
            bool better = OrderOf(boardId) == LeaderboardOrder.SmallerIsBetter ? score < old : score > old;
            if (!better) return;
        }
        bests[boardId] = score;
        Save(bests);
    }

    /// <summary>The signed-in player's bests, read from the folder at the first use; null while nobody is signed in.</summary>
    private Dictionary<string, long>? Bests()
    {
        if (!_client.SignedIn || !SavedGameNames.IsValid(_client.LocalUser.PlayerId)) return null;
        var player = _client.LocalUser.PlayerId;
        if (_bests != null && _bestsPlayer == player) return _bests;
        _bestsPlayer = player;
        _bests = Load(PlayerFile(player));
        return _bests;
    }

    private static Dictionary<string, long> Load(string path)
    {
        var bests = new Dictionary<string, long>(StringComparer.Ordinal);
        using var read = SafeFileRead.JsonObject(path, MaxFileBytes);
        if (read.IsRefused)
        {
            Log.Warning($"{GamesServiceLog.Tag}The leaderboards file '{path}' {read.Problem}; the bests start anew.");
            return bests;
        }
        if (!read.IsRead) return bests;
        if (read.Json!.RootElement.TryGetProperty("boards", out var boards) && boards.ValueKind == JsonValueKind.Object)
            foreach (var p in boards.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out var v)) bests[p.Name] = v;
        return bests;
    }

    /// <summary>Writes through a temporary file and a rename; a failure is logged and the bests stay in memory.</summary>
    private void Save(Dictionary<string, long> bests)
    {
        var path = PlayerFile(_bestsPlayer!);
        var tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteStartObject("boards");
                foreach (var (board, best) in bests.OrderBy(b => b.Key, StringComparer.Ordinal)) w.WriteNumber(board, best);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{GamesServiceLog.Tag}The leaderboards file '{path}' could not be written ({e.Message}); the bests of this run are kept until it can.");
        }
        finally
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
