/*
 * Checks the saved-game store of the games service: round trips, sharing between folders and
 * players, refused names, damaged files and the order of answers. A request only queues its
 * answer, and the callback runs in DispatchPending; the ClientSteps extensions pair the two so
 * that a test can read the result as a return value. Open yields a handle, which Read and Commit
 * then take, and a successful commit closes it. TempDir gives each test its own folder tree, and
 * both helpers also serve the leaderboard tests.
 */
using Zorq.Packages.GamesService;

namespace Zorq.Packages.Tests.GamesService;

/// <summary>A temporary folder tree removed after the test.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// Only the name is made here; the folder appears when something is written below it. The new
    /// GUID keeps tests that run at the same time apart.
    /// </summary>
    public TempDir() => Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zorq-games-" + Guid.NewGuid().ToString("N"));
    public string Path { get; }
    public string Sub(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        // The folder may not exist if the test wrote nothing. An IOException during the delete is
        // swallowed so that cleanup does not turn a passing test into a failing one.
        try { if (Directory.Exists(Path)) Directory.Delete(Path, true); } catch (IOException) { }
    }
}

/// <summary>Drives one client's asynchronous answers the way the dispatcher does, one frame at a time.</summary>
internal static class ClientSteps
{
    /// <summary>
    /// Saved games are switched on in the configuration, without which SavedGames would be null.
    /// Calling this twice with the same data folder gives two clients that share only what is on
    /// disk.
    /// </summary>
    public static GamesServiceClient Client(string dataDir, GamesServiceSettings? settings = null)
    {
        var c = new GamesServiceClient(new GamesServiceConfiguration.Builder().EnableSavedGames().Build(),
            settings ?? new GamesServiceSettings(), dataDir);
        c.Activate();
        return c;
    }

    /// <summary>
    /// The result is a nullable tuple, so a missing answer can be told from an answer with a null
    /// handle, and the former throws. One dispatch must be enough to deliver it.
    /// </summary>
    public static (SavedGameStatus, SavedGameHandle?) Open(this GamesServiceClient c, string name)
    {
        (SavedGameStatus, SavedGameHandle?)? result = null;
        c.SavedGames!.Open(name, SavedGameSource.NetworkOnly, SavedGameConflictPolicy.KeepOriginal, (s, h) => result = (s, h));
        Assert.Null(result); // never answered inside the request
        c.DispatchPending();
        return result ?? throw new InvalidOperationException("no answer");
    }

    public static (SavedGameStatus, byte[]?) Read(this GamesServiceClient c, SavedGameHandle h)
    {
        (SavedGameStatus, byte[]?)? result = null;
        c.SavedGames!.ReadBinaryData(h, (s, d) => result = (s, d));
        c.DispatchPending();
        return result ?? throw new InvalidOperationException("no answer");
    }

    /// <summary>
    /// A commit answers with a status and new metadata; the handle passed in is spent once the
    /// commit succeeds.
    /// </summary>
    public static (SavedGameStatus, SavedGameHandle?) Commit(this GamesServiceClient c, SavedGameHandle h, byte[] data, TimeSpan played = default)
    {
        (SavedGameStatus, SavedGameHandle?)? result = null;
        c.SavedGames!.CommitUpdate(h, new SavedGameUpdate { PlayedTime = played }, data, (s, m) => result = (s, m));
        c.DispatchPending();
        return result ?? throw new InvalidOperationException("no answer");
    }

    public static byte[]? OpenAndRead(this GamesServiceClient c, string name)
    {
        var (s, h) = c.Open(name);
        Assert.Equal(SavedGameStatus.Success, s);
        var (rs, data) = c.Read(h!);
        Assert.Equal(SavedGameStatus.Success, rs);
        return data;
    }

    /// <summary>
    /// Opens afresh because a handle cannot be used again after a commit.
    /// </summary>
    public static void OpenAndCommit(this GamesServiceClient c, string name, byte[] data)
    {
        var (s, h) = c.Open(name);
        Assert.Equal(SavedGameStatus.Success, s);
        var (cs, meta) = c.Commit(h!, data);
        Assert.Equal(SavedGameStatus.Success, cs);
        Assert.NotNull(meta);
    }
}

public class SavedGamesTests
{
    private const string Name = "com.zorq.drive_saved_game";

    [Fact]
    public void First_open_is_an_empty_saved_game_and_committed_bytes_read_back_exactly()
    {
        using var tmp = new TempDir();
        var c = ClientSteps.Client(tmp.Sub("data"));

        Assert.Empty(c.OpenAndRead(Name)!);

        // The cast keeps the low eight bits, so i = 9 gives 279 - 256 = 23. As 31 is odd, any 256
        // values in a row hold each byte once, which would expose text conversion or truncation.
        var blob = Enumerable.Range(0, 5000).Select(i => (byte)(i * 31)).ToArray();
        var (_, h) = c.Open(Name);
        var (status, meta) = c.Commit(h!, blob, TimeSpan.FromMinutes(7));
        Assert.Equal(SavedGameStatus.Success, status);
        Assert.Equal(TimeSpan.FromMinutes(7), meta!.TotalPlayedTime);
        Assert.False(h!.IsOpen);

        Assert.Equal(blob, c.OpenAndRead(Name));
        // The played time is read from a newly opened handle, so it must have been stored and not
        // merely echoed by the commit.
        var (_, again) = c.Open(Name);
        Assert.Equal(TimeSpan.FromMinutes(7), again!.TotalPlayedTime);

        // A second commit replaces the first.
        c.OpenAndCommit(Name, new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, c.OpenAndRead(Name));
        // No temporary file may be left behind anywhere in the tree after the commits.
        Assert.Empty(Directory.GetFiles(tmp.Path, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void Default_folder_is_under_the_data_directory_so_two_data_directories_keep_apart()
    {
        using var tmp = new TempDir();
        var a = ClientSteps.Client(tmp.Sub("dataA"));
        var b = ClientSteps.Client(tmp.Sub("dataB"));
        Assert.Equal(Path.Combine(tmp.Sub("dataA"), "saved-games"), a.SavedGamesDirectory);

        a.OpenAndCommit(Name, new byte[] { 9, 9 });

        Assert.Empty(b.OpenAndRead(Name)!);
        Assert.True(Directory.EnumerateFiles(a.SavedGamesDirectory, "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void Two_data_directories_sharing_one_saved_games_folder_see_each_others_saved_games()
    {
        using var tmp = new TempDir();
        // With the folder set explicitly, the separate data directories no longer decide where
        // saved games go; both clients also use the default player id, so they meet in the same
        // place.
        var shared = new GamesServiceSettings { SavedGamesDirectory = tmp.Sub("cloud") };
        var a = ClientSteps.Client(tmp.Sub("dataA"), shared);
        var b = ClientSteps.Client(tmp.Sub("dataB"), shared);

        a.OpenAndCommit(Name, new byte[] { 1, 2, 3, 4 });
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, b.OpenAndRead(Name));

        b.OpenAndCommit(Name, new byte[] { 5 });
        Assert.Equal(new byte[] { 5 }, a.OpenAndRead(Name));

        // Delete takes an open handle and, like the other requests, needs a dispatch. Afterwards
        // the other client sees an empty saved game, the same as for a name that was not saved
        // before.
        var (_, h) = b.Open(Name);
        b.SavedGames!.Delete(h!);
        b.DispatchPending();
        Assert.Empty(a.OpenAndRead(Name)!);
    }

    [Fact]
    public void Each_player_id_has_its_own_saved_games_in_a_shared_folder()
    {
        using var tmp = new TempDir();
        // Folder and saved-game name are the same for both clients, so the player id is the one
        // thing that can keep their data apart.
        var a = ClientSteps.Client(tmp.Sub("dataA"), new GamesServiceSettings { SavedGamesDirectory = tmp.Sub("cloud"), PlayerId = "alice" });
        var b = ClientSteps.Client(tmp.Sub("dataB"), new GamesServiceSettings { SavedGamesDirectory = tmp.Sub("cloud"), PlayerId = "bob" });

        a.OpenAndCommit(Name, new byte[] { 7 });

        Assert.Empty(b.OpenAndRead(Name)!);
        Assert.Equal("alice", a.LocalUser.Id);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData(".hidden")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("C:evil")]
    [InlineData("name with space")]
    [InlineData("a\0b")]
    [InlineData("")]
    [InlineData(null)]
    public void Names_that_could_leave_the_folder_are_refused(string? name)
    {
        using var tmp = new TempDir();
        // The saves folder lies two levels below the temporary root, so a file written one step up
        // by "../escape" would still be found by the search at the end.
        var c = ClientSteps.Client(tmp.Sub("data"), new GamesServiceSettings { SavedGamesDirectory = tmp.Sub("cloud/saves") });

        var (status, handle) = c.Open(name!);

        Assert.Equal(SavedGameStatus.BadInputError, status);
        Assert.Null(handle);
        // The root may not exist at all, which counts as nothing written; enumerating a missing
        // folder would throw.
        Assert.False(Directory.Exists(tmp.Path) && Directory.EnumerateFiles(tmp.Path, "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void Overlong_name_is_refused_and_a_name_at_the_limit_is_accepted()
    {
        using var tmp = new TempDir();
        var c = ClientSteps.Client(tmp.Sub("data"));
        // The limit itself is allowed: a name of MaxLength characters opens, and one character
        // more is bad input.
        Assert.Equal(SavedGameStatus.BadInputError, c.Open(new string('a', SavedGameNames.MaxLength + 1)).Item1);
        Assert.Equal(SavedGameStatus.Success, c.Open(new string('a', SavedGameNames.MaxLength)).Item1);
    }

    [Fact]
    public void A_damaged_file_reads_as_an_error_and_the_next_commit_replaces_it()
    {
        using var tmp = new TempDir();
        var c = ClientSteps.Client(tmp.Sub("data"));
        var dir = c.SavedGames!.PlayerDirectory;
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Name + ".savedgame"), "{ not json");

        // Opening succeeds despite the damage, and the error appears on the read. The failed read
        // leaves the handle usable, so the commit below can go through it and put good data in
        // place.
        var (os, h) = c.Open(Name);
        Assert.Equal(SavedGameStatus.Success, os);
        Assert.Equal(SavedGameStatus.InternalError, c.Read(h!).Item1);

        Assert.Equal(SavedGameStatus.Success, c.Commit(h!, new byte[] { 42 }).Item1);
        Assert.Equal(new byte[] { 42 }, c.OpenAndRead(Name));
    }

    [Fact]
    public void Handles_are_refused_once_committed_or_when_null_data_is_committed()
    {
        using var tmp = new TempDir();
        var c = ClientSteps.Client(tmp.Sub("data"));
        var (_, h) = c.Open(Name);
        // A refused null commit does not use up the handle, as the next line commits through the
        // same one. After that success, both reading and committing are refused, and the stored
        // byte stays 1.
        Assert.Equal(SavedGameStatus.BadInputError, c.Commit(h!, null!).Item1);
        Assert.Equal(SavedGameStatus.Success, c.Commit(h!, new byte[] { 1 }).Item1);

        Assert.Equal(SavedGameStatus.BadInputError, c.Read(h!).Item1);
        Assert.Equal(SavedGameStatus.BadInputError, c.Commit(h!, new byte[] { 2 }).Item1);
        Assert.Equal(new byte[] { 1 }, c.OpenAndRead(Name));
    }

    [Fact]
    public void Answers_run_in_request_order_and_answers_queued_meanwhile_wait_for_the_next_dispatch()
    {
        using var tmp = new TempDir();
        var c = ClientSteps.Client(tmp.Sub("data"));
        var order = new List<string>();
        // The read is requested from inside the open callback, while a dispatch is already
        // running. It must wait, so the first dispatch runs open and score and returns 2, and the
        // second runs read and returns 1.
        c.SavedGames!.Open(Name, SavedGameSource.NetworkOnly, SavedGameConflictPolicy.KeepOriginal, (s, h) =>
        {
            order.Add("open");
            c.SavedGames.ReadBinaryData(h!, (_, _) => order.Add("read"));
        });
        // Scores and saved games share one queue, which is why this answer comes second although
        // it belongs to another part of the client.
        c.Leaderboards.ReportScore(10, "board", _ => order.Add("score"));

        Assert.Equal(2, c.DispatchPending());
        Assert.Equal(new[] { "open", "score" }, order);
        Assert.Equal(1, c.DispatchPending());
        Assert.Equal(new[] { "open", "score", "read" }, order);
    }

    [Fact]
    public void Without_saved_games_in_the_configuration_there_is_no_store()
    {
        using var tmp = new TempDir();
        // The client is built directly because the helper would enable saved games. Callers must
        // therefore expect SavedGames to be null under the default configuration.
        var c = new GamesServiceClient(GamesServiceConfiguration.Default, new GamesServiceSettings(), tmp.Sub("data"));
        Assert.Null(c.SavedGames);
    }
}
