/*
 * Checks who the games service reports as signed in, how its settings are read from environment
 * values, and how its static entry point runs inside the engine. The client tests call a client
 * directly and hand out its queued answers with DispatchPending, while the entry tests leave that
 * to the host's frames. GamesServicePlatform keeps static state, so the tests that go through it
 * sit in a collection of their own.
 */
using Zorq.Engine;
using Zorq.Packages.GamesService;

namespace Zorq.Packages.Tests.GamesService;

public class SignInTests
{
    [Fact]
    public void Signed_out_setting_reports_no_player_and_refuses_saved_games_and_scores()
    {
        using var tmp = new TempDir();
        var c = ClientSteps.Client(tmp.Sub("data"), new GamesServiceSettings { SignedIn = false });

        Assert.True(c.IsActivated);
        Assert.False(c.LocalUser.IsAuthenticated);
        Assert.Equal("", c.LocalUser.Id);
        Assert.Equal(SavedGameStatus.AuthenticationError, c.Open("game").Item1);

        // Null stands for "not answered yet": Assert.False fails on null as well as on true, so
        // the checks below also prove that both callbacks ran.
        bool? signIn = null, score = null;
        c.Authenticate(ok => signIn = ok);
        c.Leaderboards.ReportScore(5, "board", ok => score = ok);
        c.DispatchPending();
        Assert.False(signIn);
        Assert.False(score);
        Assert.Empty(c.Leaderboards.ReportedScores);
    }

    [Fact]
    public void Default_settings_sign_the_local_player_in_at_activation_only()
    {
        using var tmp = new TempDir();
        // Built by hand so that the state before Activate can be checked.
        var c = new GamesServiceClient(GamesServiceConfiguration.Default, new GamesServiceSettings(), tmp.Sub("data"));
        Assert.False(c.LocalUser.IsAuthenticated);

        c.Activate();

        Assert.True(c.LocalUser.IsAuthenticated);
        Assert.Equal(GamesServiceSettings.DefaultPlayerId, c.LocalUser.Id);
        bool? score = null;
        c.Leaderboards.ReportScore(1234, "board_1", ok => score = ok);
        // ReportScore does not call back from inside the call; the answer waits for
        // DispatchPending.
        Assert.Null(score);
        c.DispatchPending();
        Assert.True(score);
        // Compared by value, with the board first and the score second, the reverse of
        // ReportScore's arguments.
        Assert.Equal(new ReportedScore("board_1", 1234), Assert.Single(c.Leaderboards.ReportedScores));
    }

    [Theory]
    [InlineData("../other")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void A_player_id_that_could_leave_the_folder_signs_nobody_in(string id)
    {
        using var tmp = new TempDir();
        // SignedIn keeps its default of true, so the id alone causes the refusal, and Open then
        // answers as it does for a signed-out player.
        var c = ClientSteps.Client(tmp.Sub("data"), new GamesServiceSettings { PlayerId = id });
        Assert.False(c.LocalUser.IsAuthenticated);
        Assert.Equal(SavedGameStatus.AuthenticationError, c.Open("game").Item1);
    }

    /// <summary>
    /// A blank value counts as unset: " " gives a null directory and the default id. "false" and
    /// "0" sign the player out, while an unset value, "yes" and the unknown word "maybe" leave the
    /// player signed in.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, null, true, GamesServiceSettings.DefaultPlayerId)]
    [InlineData("/tmp/shared", "false", "p1", "/tmp/shared", false, "p1")]
    [InlineData(" ", "0", " ", null, false, GamesServiceSettings.DefaultPlayerId)]
    [InlineData(null, "yes", null, null, true, GamesServiceSettings.DefaultPlayerId)]
    [InlineData(null, "maybe", null, null, true, GamesServiceSettings.DefaultPlayerId)]
    public void Settings_are_read_from_the_environment(string? dir, string? signedIn, string? id, string? expDir, bool expSignedIn, string expId)
    {
        var env = new Dictionary<string, string?>
        {
            [GamesServiceSettings.SavedGamesDirectoryVariable] = dir,
            [GamesServiceSettings.SignedInVariable] = signedIn,
            [GamesServiceSettings.PlayerIdVariable] = id,
        };
        // The lookup is passed in, so the rows neither depend on the process's real environment
        // nor change it.
        var s = GamesServiceSettings.FromEnvironment(k => env.GetValueOrDefault(k));
        Assert.Equal(expDir, s.SavedGamesDirectory);
        Assert.Equal(expSignedIn, s.SignedIn);
        Assert.Equal(expId, s.PlayerId);
    }
}

/// <summary>
/// Keeps these tests from running beside other collections, which could otherwise replace the
/// static settings and instance halfway through a test.
/// </summary>
[CollectionDefinition("GamesService", DisableParallelization = true)]
public sealed class GamesServiceCollection;

[Collection("GamesService")]
public class GamesServiceEntryTests
{
    [Fact]
    public void Activated_service_answers_from_the_next_frame_on_the_main_loop()
    {
        using var host = new HeadlessHost();
        // The settings are static, so they are set here before Initialize instead of relying on
        // what an earlier test left.
        GamesServicePlatform.Settings = new GamesServiceSettings();
        var client = GamesServicePlatform.Initialize(new GamesServiceConfiguration.Builder().EnableSavedGames().Build());
        GamesServicePlatform.Activate();
        Assert.True(GamesServicePlatform.IsActivated);
        Assert.StartsWith(host.DataPath, client.SavedGamesDirectory);

        SavedGameStatus? status = null;
        client.SavedGames!.Open("game", SavedGameSource.CacheOrNetwork, SavedGameConflictPolicy.KeepLongestPlayedTime, (s, _) => status = s);
        // Open only queues its answer; the one frame stepped next delivers it.
        Assert.Null(status);
        host.Step();
        Assert.Equal(SavedGameStatus.Success, status);

        // A second activation does not add a second dispatcher.
        GamesServicePlatform.Activate();
        host.Step();
        Assert.Single(EngineObject.FindObjectsOfType<GamesServiceDispatcher>());
    }

    [Fact]
    public void Activate_before_initialize_logs_an_error_and_a_new_engine_context_starts_without_a_service()
    {
        // The block disposes the first host before the second is made, so the null Instance below
        // shows that the service does not outlive its engine context.
        using (var first = new HeadlessHost())
        {
            GamesServicePlatform.Initialize(GamesServiceConfiguration.Default);
            Assert.NotNull(GamesServicePlatform.Instance);
        }
        using var host = new HeadlessHost();
        Assert.Null(GamesServicePlatform.Instance);
        GamesServicePlatform.Activate();
        Assert.True(host.Log.Contains("Activate was called before Initialize", LogLevel.Error));
    }
}
