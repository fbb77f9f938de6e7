/*
 * Drives the shipped game to a challenge's lay-by and taps the leaderboard button on the toast,
 * once with a signed-in player and once without. ChallengePlayer does the install, the driving and
 * the clicking; the tests then look at the board panel, the challenge's Leaderboard object and the
 * log. In both, the board's locked flag must be down once a tap has been dealt with, because a
 * locked board ignores the next tap.
 */
using Xunit.Abstractions;
using Zorq.Engine;
using Zorq.Game.Tests.Challenges;
using Zorq.Packages.GamesService;

namespace Zorq.Game.Tests.Analytics;

/// <summary>The shipped game after the terms: the challenge toast's leaderboard button, signed in and signed out.</summary>
[Collection("Game")]
public sealed class ShippedLeaderboardTests(ITestOutputHelper output)
{
    /// <summary>
    /// Usable only once ManagerChallengeData is up and knows the id; before that the lookup fails
    /// on a null.
    /// </summary>
    private static Leaderboard Board(ChallengeID id) => ManagerChallengeData.instance!.GetChallengeByID(id)!.challenge!.leaderboard;

    [Fact]
    public void Signed_in_the_toast_button_opens_the_board_panel_on_that_board_with_the_kept_best()
    {
        var p = ChallengePlayer.FreshInstall(output);
        using var host = p.Host;
        // a best kept by the games service from an earlier run: 61.234 s
        GamesServicePlatform.Instance!.Leaderboards.ReportScore(61_234, ManagerLeaderboard.LEADERBOARDID_TRIAL_1, null);

        p.DriveTo(ChallengeID.trial_1);
        p.DriveIntoLayBy();
        p.Click(p.Toast, "Leaderboard");
        var panel = p.WaitForPopUp<UILeaderboards>();

        Assert.Equal(ManagerLeaderboard.LEADERBOARDID_TRIAL_1, panel.board);
        int row = Array.IndexOf(UILeaderboards.Challenges, ChallengeID.trial_1);
        // 61,234 ms is 1 min, 1 s and 234 ms. Only trial_1 was given a score, so a single value is
        // active, and the next check ties it to that challenge's row.
        Assert.Equal(["1:01:234"], panel.rowValues.Where(v => v.GameObject.ActiveSelf).Select(v => v.Text));
        Assert.True(panel.rowValues[row].GameObject.ActiveSelf);
        Assert.False(Board(ChallengeID.trial_1).locked);
        p.Click(panel, "Close");
        Assert.True(host.StepUntil(() => !panel.IsShowed(), 120), "the board panel did not close");
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Signed_out_a_tap_asks_for_a_sign_in_whose_answer_frees_the_board_for_the_next_tap()
    {
        var p = ChallengePlayer.FreshInstall(output, () => GamesServicePlatform.Settings = new GamesServiceSettings { SignedIn = false });
        using var host = p.Host;
        int failed = 0;
        ManagerSocial.OnUserAuthenticationFailed += () => failed++;

        p.DriveTo(ChallengeID.radar_1);
        p.DriveIntoLayBy();
        host.Step(5); // the start-up's own sign-in request has had its answer
        for (int tap = 1; tap <= 2; tap++)
        {
            // Taking the count before the tap makes the wait one for exactly one more answer,
            // whatever start-up has already added.
            int answers = failed;
            p.Click(p.Toast, "Leaderboard");
            Assert.True(host.StepUntil(() => failed == answers + 1, 120), $"sign-in request {tap} was not answered");
            Assert.False(Board(ChallengeID.radar_1).locked);
        }
        host.Step(30);
        // The lookup may give null when there is no such panel; comparing with true accepts both
        // null and a hidden panel.
        Assert.NotEqual(true, UINavigationManager.instance!.GetPopUp<UILeaderboards>()?.IsShowed());
        Assert.DoesNotContain(ManagerAnalytics.instance!.firedEvents, e => e.StartsWith("login_social_button", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
