using Zorq.Engine;

namespace Zorq.Game.Tests.Persistence;

/// <summary>
/// The delayed full save writes its files on a background task. The tests hold that task at its start with a gate,
/// so a batch can be kept "still writing" while the game goes on, and read the player file straight from the disk
/// (not through the record, which would wait for the batch).
/// </summary>
[Collection("Game")]
public class BackgroundSaveTests : IDisposable
{
    private readonly PersistenceWorld _w = new();
    private readonly ManualResetEventSlim _gate = new(false);
    private readonly List<int?> _storedAtBatchStart = new();
    private int _batches;

    public BackgroundSaveTests()
    {
        _w.StartPlayer();
        SafeFile.BackgroundWriteStarting = () =>
        {
            lock (_storedAtBatchStart) _storedAtBatchStart.Add(StoredCurrency());
            Interlocked.Increment(ref _batches);
            // Bounded: a save that waited on the main thread for a held batch fails the test instead of hanging it.
            _gate.Wait(TimeSpan.FromSeconds(10));
        };
    }

    public void Dispose()
    {
        _gate.Set();
        _w.Dispose();
        _gate.Dispose();
    }

    private string PlayerFile => _w.RecordPath("PlayerInfo_DAO_.txt");

    /// <summary>The currency in the player file as it is on the disk now; null without a file.</summary>
    private int? StoredCurrency()
    {
        try { return Data_Persistent.DecodeRecord<PlayerInfo_DAO>(File.ReadAllBytes(PlayerFile)).totalCurrency; }
        catch (FileNotFoundException) { return null; }
    }

    /// <summary>Requests a full save and runs the frames that start it; the gate holds its files back.</summary>
    private void RunDelayedSave(int currency)
    {
        _w.PlayerData.totalCurrency = currency;
        _w.Save.SaveGame(false);
        _w.Host.StepSeconds(0.2);
        Assert.False(_w.Save.executeSaveGame);
        Assert.True(_w.Save.HasPendingWrites, "the batch is held at its start");
    }

    /// <summary>Opens the gate from another thread a little later, while the main thread goes on.</summary>
    private void ReleaseSoon() => Task.Run(async () => { await Task.Delay(50); _gate.Set(); });

    [Fact]
    public void The_save_frame_ends_with_everything_encoded_and_mirrored_and_the_files_follow()
    {
        RunDelayedSave(100);

        Assert.Null(StoredCurrency()); // nothing on the disk yet: the frame did not wait for it
        Assert.False(_w.PlayerData.dirty);
        Assert.Equal(100, ZORQ_LegacyPrefs.GetInt(PlayerInfo_Persistent.LegacyCurrencyKey, true));
        Assert.NotNull(_w.Save.currentCloudData.GetValueFromKey("PlayerInfo_DAO_"));
        Assert.Equal(1, _w.Cloud!.uploadRequests);

        _gate.Set();
        _w.Save.WaitForPendingWrites();
        Assert.Equal(100, StoredCurrency());
        Assert.Contains(PersistenceSettings.DefaultApplicationId + ".xml", _w.RecordFiles());
        Assert.DoesNotContain(_w.RecordFiles(), f => f.Contains(".temp_", StringComparison.Ordinal));
        Assert.False(_w.Save.HasPendingWrites);
    }

    [Fact]
    public void A_background_failure_reaches_its_record_at_the_next_frame_update_and_the_next_save_retries_it()
    {
        Directory.CreateDirectory(PlayerFile); // the rename over it fails
        RunDelayedSave(31);
        _gate.Set();
        Assert.True(SpinWait.SpinUntil(() => !_w.Save.HasPendingWrites, TimeSpan.FromSeconds(10)));

        // The batch is over, but its failure is not reported from the background thread.
        Assert.False(_w.PlayerData.dirty);
        Assert.False(_w.Host.Log.Contains("Error Saving PlayerInfo_DAO_", LogLevel.Warning));

        _w.Host.Step();
        Assert.True(_w.PlayerData.dirty);
        Assert.True(_w.Host.Log.Contains("ZORQ: DAO.SetDataToFileAndCloud  Error Saving PlayerInfo_DAO_ ", LogLevel.Warning));

        Directory.Delete(PlayerFile);
        _w.Save.SaveGame(false);
        _w.Host.StepSeconds(0.2);
        _w.Save.WaitForPendingWrites();
        Assert.Equal(31, StoredCurrency());
        Assert.False(_w.PlayerData.dirty);
    }

    [Fact]
    public void A_save_due_while_the_previous_batch_writes_starts_only_after_it_and_the_file_ends_newest()
    {
        RunDelayedSave(1);
        _w.PlayerData.totalCurrency = 2;
        _w.Save.SaveGame(false);
        ReleaseSoon();
        _w.Host.StepSeconds(0.2);
        _w.Save.WaitForPendingWrites();

        Assert.Equal(2, _batches);
        Assert.Equal([null, 1], _storedAtBatchStart); // the second batch found the first one's file complete
        Assert.Equal(2, StoredCurrency());
    }

    public static TheoryData<string, bool> ImmediateSaves => new()
    {
        // how the app goes away; whether something changed after the delayed save started
        { "focus loss", true },
        { "focus loss", false },
        { "quit", true },
        { "quit", false },
    };

    [Theory]
    [MemberData(nameof(ImmediateSaves))]
    public void Focus_loss_and_quit_finish_a_running_batch_and_write_at_once(string how, bool changedSince)
    {
        RunDelayedSave(10);
        if (changedSince) _w.PlayerData.totalCurrency = 11;
        ReleaseSoon();

        if (how == "quit") _w.Host.Quit();
        else _w.Host.SendFocus(false);

        Assert.False(_w.Save.HasPendingWrites);
        Assert.Equal(changedSince ? 11 : 10, StoredCurrency());
        Assert.False(_w.PlayerData.dirty);
    }

    public static TheoryData<string> Readers => new() { "delete every file", "read a record on the spot", "rewrite from the cloud", "read the legacy file" };

    [Theory]
    [MemberData(nameof(Readers))]
    public void What_reads_deletes_or_rewrites_the_save_files_waits_for_a_running_batch(string what)
    {
        RunDelayedSave(10);
        ReleaseSoon();

        switch (what)
        {
            case "delete every file":
                _w.Save.DeleteAllFiles();
                Assert.Null(StoredCurrency()); // not written again behind the delete
                break;
            case "read a record on the spot":
                var again = new PlayerInfo_Persistent();
                Assert.True(again.GetDataFromFile());
                Assert.Equal(10, again.playerInfoDAO.totalCurrency);
                break;
            case "rewrite from the cloud":
                var cloud = new CloudCustomData();
                cloud.AddValue("PlayerInfo_DAO_", Data_Persistent.EncodeRecord(Samples.Player()));
                _w.Save.currentCloudData = cloud;
                _w.Save.SaveGameToFileFromCloud(null);
                Assert.Equal(Samples.Player().totalCurrency, StoredCurrency()); // the cloud's, not the older batch's
                break;
            case "read the legacy file":
                ZORQ_LegacyPrefs.LegacyPlayerPrefKeys.Clear();
                ZORQ_LegacyPrefs.LegacyLoadGame();
                Assert.Equal(10, ZORQ_LegacyPrefs.GetInt(PlayerInfo_Persistent.LegacyCurrencyKey, true));
                break;
        }
        Assert.False(_w.Save.HasPendingWrites);
    }
}
