using Zorq.Engine;
using Zorq.Packages.GamesService;

namespace Zorq.Game;

// Stand-ins for the leaderboards until the online-services work brings them: scores go to the games service's
// leaderboards, and a show request goes straight to the service (which has no board screen on the desktop, so the
// game keeps its leaderboard buttons hidden).

/// <summary>One leaderboard of the games service.</summary>
public class Leaderboard
{
    public enum LeaderboardPlacement { challenge_toast = 0, challenge_start = 1, challenge_end = 2 }

    public readonly string leaderboardID;

    public Leaderboard(string leaderboardID) => this.leaderboardID = leaderboardID ?? "";

    /// <summary>The value the board is sent: a time in whole milliseconds, anything else as the nearest whole number.</summary>
    public static long BoardValue(float score, bool scoreIsTime)
        => (long)Math.Round(scoreIsTime ? score * 1000.0 : score, MidpointRounding.AwayFromZero);

    /// <summary>Sends a score; scores below 1 (no result) are not sent.</summary>
    public void UploadScore(float score, bool scoreIsTime)
    {
        if (!(score >= 1f)) return;
        if (GamesServicePlatform.Instance is not { } service)
        {
            Log.Info($"{ManagerSocial.LogTag}No games service: the score for '{leaderboardID}' is not sent.");
            return;
        }
        service.Leaderboards.ReportScore(BoardValue(score, scoreIsTime), leaderboardID, null);
    }

    /// <summary>Opens this board; it does not wait for a sign-in.</summary>
    public void ShowLeaderboard(LeaderboardPlacement placement) => GamesServicePlatform.Instance?.Leaderboards.ShowLeaderboard(leaderboardID);
}

/// <summary>The platform's list of all leaderboards.</summary>
public abstract class AbstractLeaderboardController
{
    public abstract void ShowLeaderboards(Leaderboard.LeaderboardPlacement placement);
}

/// <summary>The games service's list of all leaderboards.</summary>
public sealed class GamesServiceLeaderboardController : AbstractLeaderboardController
{
    public override void ShowLeaderboards(Leaderboard.LeaderboardPlacement placement) => GamesServicePlatform.Instance?.Leaderboards.ShowAllLeaderboards();
}

/// <summary>The challenges' leaderboard identifiers (settings) and the list of all boards.</summary>
public static class ManagerLeaderboard
{
    public static string LEADERBOARDID_TRIAL_1 = "leaderboard_trial_1", LEADERBOARDID_TRIAL_2 = "leaderboard_trial_2",
        LEADERBOARDID_TRIAL_3 = "leaderboard_trial_3", LEADERBOARDID_TRIAL_4 = "leaderboard_trial_4";
    public static string LEADERBOARDID_RADAR_1 = "leaderboard_radar_1", LEADERBOARDID_RADAR_2 = "leaderboard_radar_2",
        LEADERBOARDID_RADAR_3 = "leaderboard_radar_3", LEADERBOARDID_RADAR_4 = "leaderboard_radar_4";
    public static string LEADERBOARDID_CRASHABLE_1 = "leaderboard_destruction_1", LEADERBOARDID_CRASHABLE_2 = "leaderboard_destruction_2",
        LEADERBOARDID_CRASHABLE_3 = "leaderboard_destruction_3", LEADERBOARDID_CRASHABLE_4 = "leaderboard_destruction_4";

    public static AbstractLeaderboardController leaderboardController = new GamesServiceLeaderboardController();
}
