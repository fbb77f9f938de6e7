/*
 * Checks that the best score per board and player survives into a new client, that a damaged file
 * does not block new scores, and that the show calls raise a request for a screen. Each client
 * comes from ClientSteps on a temporary data folder, and a second client on the same folder plays
 * the part of the next run.
 */
using Zorq.Engine;
using Zorq.Packages.GamesService;

namespace Zorq.Packages.Tests.GamesService;

/// <summary>The desktop games service's boards: each player's best per board, kept across runs, and the board screens.</summary>
public class LeaderboardsTests
{
    /// <summary>
    /// The order decides which score wins: of 120, 90 and 150 the larger-is-better board keeps 150,
    /// and of 61000, 75000 and 58500 the smaller-is-better board keeps 58500.
    /// </summary>
    [Theory]
    [InlineData(LeaderboardOrder.LargerIsBetter, new long[] { 120, 90, 150 }, 150L)]
    [InlineData(LeaderboardOrder.SmallerIsBetter, new long[] { 61000, 75000, 58500 }, 58500L)]
    public void A_board_keeps_its_best_for_the_next_run(LeaderboardOrder order, long[] scores, long best)
    {
        using var tmp = new TempDir();
        var first = ClientSteps.Client(tmp.Sub("data"));
        first.Leaderboards.Define("board", order);
        foreach (var s in scores) first.Leaderboards.ReportScore(s, "board", null);
        first.DispatchPending();
        Assert.Equal(best, first.Leaderboards.Best("board"));

        // The new client has no board defined, so the best it returns can only come from what the
        // first one stored under the data folder.
        var next = ClientSteps.Client(tmp.Sub("data"));
        Assert.Equal(best, next.Leaderboards.Best("board"));
        Assert.Null(next.Leaderboards.Best("other"));
        // another player's bests are their own
        Assert.Null(ClientSteps.Client(tmp.Sub("data"), new GamesServiceSettings { PlayerId = "second" }).Leaderboards.Best("board"));
    }

    [Fact]
    public void A_damaged_bests_file_is_logged_and_the_bests_start_anew()
    {
        using var host = new HeadlessHost();
        using var tmp = new TempDir();
        Directory.CreateDirectory(Path.Combine(tmp.Sub("data"), Leaderboards.FolderName));
        // The path has to match the file the default player's client reads, folder name and player
        // id included, or the damage would go unnoticed.
        File.WriteAllText(Path.Combine(tmp.Sub("data"), Leaderboards.FolderName, GamesServiceSettings.DefaultPlayerId + ".json"), "{ not json");
        var c = ClientSteps.Client(tmp.Sub("data"));
        Assert.Null(c.Leaderboards.Best("board"));
        Assert.True(host.Log.Contains("the bests start anew", LogLevel.Warning));
        c.Leaderboards.ReportScore(7, "board", null);
        c.DispatchPending();
        // A fresh client reads the score back, which shows that the damaged file was replaced on
        // disk and not just ignored in memory.
        Assert.Equal(7, ClientSteps.Client(tmp.Sub("data")).Leaderboards.Best("board"));
    }

    [Fact]
    public void The_show_calls_ask_for_the_board_screen_of_one_board_or_of_all()
    {
        using var tmp = new TempDir();
        var c = ClientSteps.Client(tmp.Sub("data"));
        var asked = new List<string?>();
        c.Leaderboards.ScreenRequested += asked.Add;
        c.Leaderboards.ShowLeaderboard("board_1");
        c.Leaderboards.ShowAllLeaderboards();
        // The event carries the board's id, or null when the request is for all boards.
        Assert.Equal(["board_1", null], asked);
    }
}
