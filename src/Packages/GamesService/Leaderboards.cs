using Zorq.Engine;

namespace Zorq.Packages.GamesService;

/// <summary>A score the service accepted.</summary>
public readonly record struct ReportedScore(string BoardId, long Score);

/// <summary>
/// Leaderboards of the desktop games service. Scores are accepted while a player is signed in and kept for
/// this run only; the desktop has no leaderboard screens, so a show request only reports that in the log.
/// </summary>
public sealed class Leaderboards
{
    private readonly GamesServiceClient _client;
    private readonly List<ReportedScore> _scores = new();

    internal Leaderboards(GamesServiceClient client) => _client = client;

    /// <summary>The scores accepted so far, in order.</summary>
    public IReadOnlyList<ReportedScore> ReportedScores => _scores;

    /// <summary>Reports <paramref name="score"/> to the board; the answer (accepted or not) comes with the next dispatch.</summary>
    public void ReportScore(long score, string boardId, Action<bool>? callback)
    {
        _client.Debug($"score {score} for board '{boardId}'.");
        _client.Post(() =>
        {
            bool ok = _client.SignedIn && !string.IsNullOrEmpty(boardId);
            if (ok) _scores.Add(new ReportedScore(boardId, score));
            callback?.Invoke(ok);
        });
    }

    /// <summary>Opens the screen of one board.</summary>
    public void ShowLeaderboard(string boardId)
        => Log.Info($"{GamesServiceLog.Tag}Leaderboard '{boardId}' requested; leaderboard screens are not available on the desktop.");

    /// <summary>Opens the screen of all boards.</summary>
    public void ShowAllLeaderboards()
        => Log.Info($"{GamesServiceLog.Tag}Leaderboards requested; leaderboard screens are not available on the desktop.");
}
