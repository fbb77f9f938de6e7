/*
 * Runs the answer "take the cloud copy" from the conflict pop-up through to its end, on real files
 * in a temporary install. Most tests start from WorldWithAdvancedCloud, press the pop-up's button
 * with DoButtonAction and then look at the disk, the active scene and the log. On success the game
 * enters ReloadScene, and RunReload has to follow before the restored progress can be seen in
 * memory. Failures are provoked by putting a folder or file where the restore wants to write; the
 * local save must then be unchanged and the main scene still active.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Cloud;

/// <summary>Applying the cloud copy: the record files, the legacy file, the restart, and what happens when it fails.</summary>
[Collection("Game")]
public sealed class CloudRestoreTests : IDisposable
{
    /// <summary>
    /// Outlives the world in each test: the world is disposed when the test method ends, the
    /// folders afterwards.
    /// </summary>
    private readonly CloudFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    private static string LegacyFile(CloudWorld w) => Path.Combine(w.DataDir, PersistenceSettings.DefaultApplicationId + ".xml");

    /// <summary>An install with local progress (a full save done) and a cloud copy that has driven further.</summary>
    private CloudWorld WorldWithAdvancedCloud(float cloudMeters = 5000f)
    {
        // Local progress and cloud copy must be in place before Start, because the check that
        // opens the pop-up runs during start-up. 5000 against 100 metres makes the cloud copy the
        // advanced one.
        var w = new CloudWorld(_folders.Install("device"), _folders.SavedGames);
        w.PutLocalPlayer(100f);
        w.PutCloud(CloudBlobCodec.Encode(CloudBlobs.WithPlayer(cloudMeters, currency: 321)));
        w.Start();
        w.Player.totalCurrency = 55;
        w.Save.SaveGameIngame(false); // record files and the legacy file; the upload is held back by the conflict
        // These two checks guard the tests built on this: without a pop-up there is nothing to
        // accept, and without a legacy file its removal or return would prove nothing.
        Assert.NotNull(w.ShownPanel);
        Assert.True(File.Exists(LegacyFile(w)));
        return w;
    }

    [Fact]
    public void Accepting_the_cloud_copy_rewrites_the_record_files_and_restarts_the_game_on_them()
    {
        using var w = WorldWithAdvancedCloud();
        var oldSave = w.Save;

        w.ShownPanel!.DoButtonAction();

        // The test has not stepped the host since the button, so the scene switch belongs to the
        // button action itself.
        Assert.Equal("ReloadScene", SceneManager.GetActiveScene().Name);
        Assert.False(File.Exists(LegacyFile(w)));
        Assert.True(Directory.Exists(Path.Combine(w.DataDir, CloudRestoreBackup.FolderName))); // kept until the restored files are read
        var player = Data_Persistent.DecodeRecord<PlayerInfo_DAO>(File.ReadAllBytes(Path.Combine(w.DataDir, "PlayerInfo_DAO_.txt")));
        Assert.Equal(5000f, player.totalMetersDriven);

        w.RunReload();
        Assert.False(Directory.Exists(Path.Combine(w.DataDir, CloudRestoreBackup.FolderName)));

        Assert.NotSame(oldSave, w.Save);
        Assert.Equal(5000f, w.Player.totalMetersDriven);
        Assert.Equal(321, w.Player.totalCurrency);
        Assert.Null(w.ShownPanel); // the same copy is not offered again
        // After the reload both sides stand at 5000 metres, so the check completes without a
        // conflict, and the single event below is the one from before the restart.
        Assert.Equal(1, w.UserCloudChecked);
        Assert.Equal(["cloud_conflict old_savegame"], w.CloudEvents);
        Assert.Single(EngineObject.FindObjectsOfType<InitializationController>());
    }

    [Fact]
    public void Accepting_a_changed_account_without_a_cloud_copy_starts_a_new_game()
    {
        using var w = new CloudWorld(_folders.Install("device"), _folders.SavedGames);
        w.SetLastCheckedAccount("someone_else");
        w.PutLocalPlayer(800f);
        w.Start();
        Assert.True(w.ShownPanel!.userChangedDetected);

        w.ShownPanel.DoButtonAction();
        // With no cloud copy to write, accepting still removes the previous account's record
        // files; the reload then finds none and starts at 0 metres.
        Assert.Empty(w.RecordFiles());
        w.RunReload();

        Assert.Equal(0f, w.Player.totalMetersDriven);
        Assert.Null(w.ShownPanel);
        Assert.Equal(CloudWorld.PlayerOne, Prefs.GetString(CloudManager.CLOUD_TOKEN_ID_KEY, ""));
    }

    [Fact]
    public void A_restore_that_fails_halfway_puts_the_local_save_back_and_does_not_restart()
    {
        using var w = WorldWithAdvancedCloud();
        var before = w.RecordBytes();
        var legacyBefore = File.ReadAllBytes(LegacyFile(w));
        // A failed restore must also leave memory as it was. The blob is held by reference for the
        // Same check, while the keys are copied because the live collection may change.
        var blobBefore = w.Save.currentCloudData;
        var legacyKeysBefore = ZORQ_LegacyPrefs.LegacyPlayerPrefKeys.ToArray();
        // The player record's file can't be written: its temporary file is taken by a folder.
        Directory.CreateDirectory(Path.Combine(w.DataDir, "PlayerInfo_DAO_.temp_txt"));

        w.ShownPanel!.DoButtonAction();
        // Gives a wrongly queued restart a few frames to happen before the scene is checked.
        w.Host.Step(3);

        Assert.Equal("LV_01Main", SceneManager.GetActiveScene().Name);
        var after = w.RecordBytes();
        // Comparing the names as well catches record files that the half-done restore added or
        // lost, which the loop over the old names would miss in part.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.Equal(bytes, after[name]);
        Assert.Equal(legacyBefore, File.ReadAllBytes(LegacyFile(w)));
        Assert.Same(blobBefore, w.Save.currentCloudData);
        Assert.Equal(legacyKeysBefore, ZORQ_LegacyPrefs.LegacyPlayerPrefKeys.ToArray());
        Assert.False(Directory.Exists(Path.Combine(w.DataDir, CloudRestoreBackup.FolderName)));
        Assert.True(w.Host.Log.Contains("could not be written from the cloud save", LogLevel.Error));
        Assert.Contains("cloud_loading_error", w.CloudEvents);
        Assert.Equal(100f, w.Player.totalMetersDriven);

        // The cloud copy was not seen through: it is not overwritten this run.
        var cloud = w.ReadCloud();
        w.SaveNow();
        Assert.Equal(cloud, w.ReadCloud());
    }

    [Fact]
    public void A_change_not_yet_written_when_a_restore_fails_reaches_its_file_at_the_next_save()
    {
        using var w = WorldWithAdvancedCloud();
        // The file still holds 55 from the set-up save. The failed restore puts that file back, so
        // the 999 must still count as unsaved afterwards or the next save would leave it out.
        w.Player.totalCurrency = 999; // changed, no save since
        Directory.CreateDirectory(Path.Combine(w.DataDir, "PlayerInfo_DAO_.temp_txt"));
        w.ShownPanel!.DoButtonAction();
        w.Host.Step(3);
        // Clears the obstacle, so that the next save can use its temporary file again.
        Directory.Delete(Path.Combine(w.DataDir, "PlayerInfo_DAO_.temp_txt"));

        w.SaveNow();
        var player = Data_Persistent.DecodeRecord<PlayerInfo_DAO>(File.ReadAllBytes(Path.Combine(w.DataDir, "PlayerInfo_DAO_.txt")));
        Assert.Equal(999, player!.totalCurrency);
    }

    [Fact]
    public void A_restore_started_while_the_delayed_save_still_writes_copies_and_puts_back_the_finished_files()
    {
        using var w = WorldWithAdvancedCloud();
        using var gate = new ManualResetEventSlim(false);
        // Holds the background writer just before it writes. The ten-second limit keeps a failing
        // test from hanging.
        SafeFile.BackgroundWriteStarting = () => gate.Wait(TimeSpan.FromSeconds(10));
        try
        {
            w.Player.totalCurrency = 77;
            w.Save.SaveGame(false);
            w.Host.StepSeconds(0.2);
            Assert.True(w.Save.HasPendingWrites); // held: the legacy file on the disk is still the earlier one
            // Taken while the write is held, this is the text the delayed save is about to put on
            // the disk.
            string legacyOfTheDelayedSave = ZORQ_LegacyPrefs.BuildText();
            Directory.CreateDirectory(Path.Combine(w.DataDir, "PlayerInfo_DAO_.temp_txt")); // the restore fails halfway
            // Opened from another task because the button action below blocks this thread until
            // the pending write is done. The short delay lets the restore begin while the write is
            // still held.
            Task.Run(async () => { await Task.Delay(50); gate.Set(); });

            w.ShownPanel!.DoButtonAction();
            w.Host.Step(3);

            Assert.True(w.Host.Log.Contains("could not be written from the cloud save", LogLevel.Error));
            Assert.Equal(legacyOfTheDelayedSave, File.ReadAllText(LegacyFile(w))); // the copy was taken of the finished file
        }
        finally { gate.Set(); }
    }

    [Fact]
    public void A_restore_whose_safety_copy_cannot_be_made_touches_nothing()
    {
        using var w = WorldWithAdvancedCloud();
        var before = w.RecordBytes();
        // A plain file with the backup folder's name prevents that folder from being created, so
        // the restore has to stop before it changes a save file.
        File.WriteAllText(Path.Combine(w.DataDir, CloudRestoreBackup.FolderName), "in the way");

        w.ShownPanel!.DoButtonAction();
        w.Host.Step(3);

        Assert.Equal("LV_01Main", SceneManager.GetActiveScene().Name);
        Assert.Equal(before.Keys.Order(), w.RecordBytes().Keys.Order());
        foreach (var (name, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(w.DataDir, name)));
        Assert.True(File.Exists(LegacyFile(w)));
        Assert.True(w.Host.Log.Contains("could not be copied before the cloud restore", LogLevel.Error));
    }

    [Fact]
    public void A_restore_accepted_while_the_app_is_paused_restarts_after_the_return()
    {
        using var w = WorldWithAdvancedCloud();
        w.Host.SendPause(true);
        w.ShownPanel!.DoButtonAction();
        // Three steps while paused must not restart the game; the request is kept, and a single
        // step after the return carries it out.
        w.Host.Step(3);
        Assert.Equal("LV_01Main", SceneManager.GetActiveScene().Name);
        w.Host.SendPause(false);
        w.Host.Step();
        Assert.Equal("ReloadScene", SceneManager.GetActiveScene().Name);
        w.RunReload();
        Assert.Equal(5000f, w.Player.totalMetersDriven);
    }
}
