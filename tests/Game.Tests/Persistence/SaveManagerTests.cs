/*
 * Checks the save manager as a whole: start-up and load, the registry of records, gathered and
 * immediate saves, pausing, and rewriting files from the cloud. StartSave brings up the manager
 * and StartPlayer goes on to give it a player record; after that a test changes data, requests a
 * save and moves time by stepping the host. A delayed save therefore happens inside Step or
 * StepSeconds, while a focus loss, a quit or SaveGameIngame writes during the call. Results are
 * read from the files, the registry, the static crash report data and the upload counter.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Persistence;

/// <summary>The save manager: load, registry, delayed and immediate saves, readiness events, cloud support.</summary>
[Collection("Game")]
public class SaveManagerTests : IDisposable
{
    private readonly PersistenceWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Counts full saves. The immediate save on a focus loss does not raise the event behind it, so
    /// this stays at zero there even though record files are written.
    /// </summary>
    private int _fullSaves;

    /// <summary>Counts full saves by the legacy file's pre-save event (raised once per full save).</summary>
    private void CountFullSaves() => ZORQ_LegacyPrefs.PreSaveGame += () => _fullSaves++;

    [Fact]
    public void Start_up_waits_for_the_game_data_manager()
    {
        Assert.False(_w.Save.CanInitialize());
        _w.Data.Initialize(null);
        Assert.True(_w.Save.CanInitialize());
    }

    /// <summary>
    /// The load registers a record when its file could be read, so a first run leaves the lists and
    /// slots empty and reports no error. The player record appears when its owner starts and
    /// creates it.
    /// </summary>
    [Fact]
    public void A_first_run_registers_nothing_and_the_owners_create_their_records()
    {
        bool loadedRaised = false;
        ManagerSaveGame.GameLoaded += () => loadedRaised = true;
        _w.StartSave();

        Assert.True(loadedRaised);
        Assert.True(_w.Save.gameLoaded);
        Assert.Empty(_w.Save.persistent_CarInfo);
        Assert.Null(_w.Save.GetPersistent<PlayerInfo_Persistent>());
        Assert.Null(_w.Save.GetPersistent<Inapps_Persistent>());
        Assert.Empty(_w.Save.errorsLoadingSaveData);

        _w.StartPlayer();
        Assert.NotNull(_w.Save.GetPersistent<PlayerInfo_Persistent>());

        // A save before the store manager registers the purchases record skips its empty slot.
        _w.PlayerData.totalCurrency = 10;
        _w.Save.SaveGameIngame(false);
        Assert.Contains("PlayerInfo_DAO_.txt", _w.RecordFiles());
        Assert.DoesNotContain("Inapps_DAO_.txt", _w.RecordFiles());
    }

    /// <summary>
    /// Kinds with many records live in lists and are found by identifier, while single records live
    /// in one slot per type. Asking in the wrong way gives null, as the car and player lookups
    /// below show.
    /// </summary>
    [Fact]
    public void Every_record_file_is_loaded_and_registered_by_kind_and_identifier()
    {
        WriteEveryRecord();
        _w.StartSave();

        Assert.Equal(PersistenceWorld.DefaultCars.Length, _w.Save.persistent_CarInfo.Count);
        // WriteEveryRecord writes one file per BlueprintID value, and 30 of them come back.
        Assert.Equal(30, _w.Save.persistent_BlueprintInfo.Count);
        Assert.Equal(PersistenceWorld.DefaultChallenges.Length, _w.Save.persistent_ChallengeInfo.Count);
        Assert.Equal(PersistenceWorld.DefaultSeries.Length, _w.Save.persistent_SerieInfo.Count);
        Assert.Equal(PersistenceWorld.DefaultDailyRewards.Length, _w.Save.persistent_RewardDailyInfo.Count);
        Assert.NotNull(_w.Save.GetPersistent<PlayerInfo_Persistent>());
        Assert.NotNull(_w.Save.GetPersistent<ApplicationData_Persistent>());
        Assert.NotNull(_w.Save.GetPersistent<Inapps_Persistent>());
        Assert.NotNull(_w.Save.GetPersistent<DistanceRewardsInfo_Persistent>());
        Assert.NotNull(_w.Save.GetPersistent<TimeRewardsInfo_Persistent>());
        Assert.Null(_w.Save.GetPersistent<CarInfo_Persistent>()); // list kinds have no slot

        var car = _w.Save.GetPersistentByID<CarInfo_Persistent>((int)CarID.car_007)!;
        // WriteEveryRecord stores ten times the identifier as the distance, so car 7 must hold 70.
        // A mix-up between cars would show here.
        Assert.Equal(7f * 10, car.carInfoDAO!.metersDrivenWithThisCar);
        Assert.Equal(CarID.car_007, car.carInfoDAO.carID);
        Assert.Null(_w.Save.GetPersistentByID<PlayerInfo_Persistent>(-1));
        Assert.Equal("Loaded", ManagerSaveGame.CrashReportData["File state"]);
        Assert.Equal("DailyRewardsInfo_Persistent", ManagerSaveGame.CrashReportData["Last loaded file"]);
        Assert.Empty(_w.Save.errorsLoadingSaveData);
    }

    /// <summary>
    /// Mixes readable, missing and damaged files in one load to check that a bad file neither stops
    /// the load nor disturbs its neighbours. The errors and the blob entries must each follow load
    /// order. The bad files are then read one by one to check that both ways of reading report the
    /// same thing.
    /// </summary>
    [Fact]
    public void Good_missing_and_bad_files_of_every_kind_load_in_order_with_each_error_logged_as_on_the_spot()
    {
        File.WriteAllBytes(_w.RecordPath("Blueprint_DAO_car_010_02.txt"), Data_Persistent.EncodeRecord(Samples.Series())); // another class
        File.WriteAllBytes(_w.RecordPath("CarInfo_DAO_car_002.txt"), Data_Persistent.EncodeRecord(new CarInfo_DAO { carID = CarID.car_002, _owned = true }));
        File.WriteAllBytes(_w.RecordPath("CarInfo_DAO_car_004.txt"), RecordFileTests.RandomBytes(256, 11)); // not enciphered
        Directory.CreateDirectory(_w.RecordPath("CarInfo_DAO_car_006.txt")); // not a file: unreadable (set aside before the record is written)
        File.WriteAllBytes(_w.RecordPath("Series_DAO_1.txt"), Data_Persistent.EncodeRecord(new Series_DAO { serieID = 1, _stars = 2 }));
        // The 40 bytes are enciphered properly, so the fault comes to light when the object is
        // decoded.
        File.WriteAllBytes(_w.RecordPath("Series_DAO_3.txt"), RecordCipher.Encrypt(StoredDataCodec.Serialize(Samples.Series())[..40])); // cut short
        File.WriteAllBytes(_w.RecordPath("PlayerInfo_DAO_.txt"), Data_Persistent.EncodeRecord(Samples.Player()));
        File.WriteAllBytes(_w.RecordPath("TimeReward_DAO_.txt"), []); // empty
        // Eight bytes over the accepted size, which is enough for the file to be refused.
        File.WriteAllBytes(_w.RecordPath("DailyRewardInfo_DAO_2.txt"), new byte[Data_Persistent.MaxRecordFileBytes + 8]); // too long
        File.WriteAllBytes(_w.RecordPath("DailyRewardInfo_DAO_5.txt"), Data_Persistent.EncodeRecord(new DailyRewardInfo_DAO { rewardID = 5, rewardType = RewardType.daily }));
        _w.Save.currentCloudData = new CloudCustomData();

        _w.StartSave();

        // Challenges, the distance reward and the purchases have no files at all, and their
        // absence from this list shows that missing files are not errors.
        string[] bad = ["Blueprint_DAO_car_010_02", "CarInfo_DAO_car_004", "CarInfo_DAO_car_006", "Series_DAO_3", "TimeReward_DAO_", "DailyRewardInfo_DAO_2"];
        Assert.Equal(bad, _w.Save.errorsLoadingSaveData); // load order: blueprints, cars, challenges, series, player, time, distance, purchases, daily
        Assert.Equal(["CarInfo_DAO_car_002", "Series_DAO_1", "PlayerInfo_DAO_", "DailyRewardInfo_DAO_5"],
            _w.Save.currentCloudData.cloudCustomDictionary.Select(p => p.key));
        Assert.Equal([(int)CarID.car_002], _w.Save.persistent_CarInfo.Select(r => r.enum_intValue));
        Assert.True(((CarInfo_Persistent)_w.Save.persistent_CarInfo[0]).carInfoDAO!.owned);
        Assert.Equal([1], _w.Save.persistent_SerieInfo.Select(r => r.enum_intValue));
        Assert.Equal([5], _w.Save.persistent_RewardDailyInfo.Select(r => r.enum_intValue));
        Assert.Empty(_w.Save.persistent_BlueprintInfo);
        Assert.NotNull(_w.Save.GetPersistent<PlayerInfo_Persistent>());
        Assert.Null(_w.Save.GetPersistent<TimeRewardsInfo_Persistent>());
        Assert.Equal("DailyRewardsInfo_Persistent", ManagerSaveGame.CrashReportData["Last loaded file"]);
        // A missing file sets this state as well, so "Failed" describes the last attempt and does
        // not imply an entry in the error list.
        Assert.Equal("Failed", ManagerSaveGame.CrashReportData["File state"]); // the last daily reward has no file

        // Each bad file read again on the spot, outside the load, gives the very log line the load wrote.
        var loadLines = LoadErrorLines();
        // The identifiers in BlueprintID_Save follow the file names, one ahead of BlueprintID, so
        // car_010_02 here leads to the same file as BlueprintID.car_010_01. The order matches the
        // list of bad keys because the results are compared by position.
        Data_Persistent[] again =
        [
            new Blueprint_Persistent((int)Blueprint_Persistent.BlueprintID_Save.car_010_02), new CarInfo_Persistent((int)CarID.car_004),
            new CarInfo_Persistent((int)CarID.car_006), new Series_Persistent(3), new TimeRewardsInfo_Persistent(), new DailyRewardsInfo_Persistent(2),
        ];
        foreach (var r in again) Assert.False(r.GetDataFromFile());
        // Errors are appended without removing duplicates, so the second round of reads adds the
        // same six keys after the first six.
        Assert.Equal(bad, _w.Save.errorsLoadingSaveData.Skip(bad.Length));
        Assert.Equal(bad.Length, loadLines.Length);
        Assert.Equal(loadLines, LoadErrorLines().Skip(loadLines.Length));
        for (int i = 0; i < bad.Length; i++) Assert.StartsWith("ZORQ: DAO.GetDataFromFile Error Loading " + bad[i] + " ", loadLines[i]);
    }

    /// <summary>
    /// Returns matching lines from the whole log in the order written, so a caller that wants the
    /// new ones has to skip those it has already counted.
    /// </summary>
    private string[] LoadErrorLines()
        => _w.Host.Log.Entries.Where(e => e.Message.Contains("DAO.GetDataFromFile Error Loading", StringComparison.Ordinal)).Select(e => e.Message).ToArray();

    /// <summary>
    /// Adding does not check for a duplicate identifier. Both records stay in the list, and the
    /// lookup returns the one added earlier.
    /// </summary>
    [Fact]
    public void GetPersistentByID_returns_the_first_of_two_records_with_one_identifier()
    {
        var first = new Series_Persistent(5);
        var second = new Series_Persistent(5);
        _w.Save.Add_PersistentData(first);
        _w.Save.Add_PersistentData(second);
        Assert.Same(first, _w.Save.GetPersistentByID<Series_Persistent>(5));
        Assert.Equal(2, _w.Save.persistent_SerieInfo.Count);
    }

    /// <summary>
    /// Clearing has to come before the second event. Handlers of that event mark records that need
    /// writing, and a later clearing would wipe those marks and lose the change. The car is not
    /// handed to Add_PersistentData here, yet its flag is cleared all the same.
    /// </summary>
    [Fact]
    public void Enabling_the_save_system_clears_list_records_then_lets_migrations_mark_theirs()
    {
        var car = new CarInfo_Persistent((int)CarID.car_003);
        car.carInfoDAO!.owned = true;
        var player = new PlayerInfo_Persistent { playerInfoDAO = { dirty = false } };
        var order = new List<string>();
        ManagerSaveGame.SaveGameSystemReady += () => order.Add("ready");
        ManagerSaveGame.Post_SaveGameSystemReady += () => { order.Add("post"); player.playerInfoDAO.dirty = true; };

        _w.Save.EnableSaveGameSystem();

        Assert.False(car.carInfoDAO.dirty);
        Assert.True(player.playerInfoDAO.dirty);
        Assert.Equal(["ready", "post"], order);
    }

    /// <summary>
    /// The events are held back during a pause, not dropped. Three steps while paused deliver
    /// nothing, one step after resume delivers both in order, and two more steps do not repeat
    /// them.
    /// </summary>
    [Fact]
    public void Enabling_while_paused_delivers_both_events_in_order_at_the_first_update_after_resume()
    {
        _w.StartSave();
        var order = new List<string>();
        ManagerSaveGame.SaveGameSystemReady += () => order.Add("ready");
        ManagerSaveGame.Post_SaveGameSystemReady += () => order.Add("post");

        _w.Save.ApplicationPause();
        _w.Save.EnableSaveGameSystem();
        _w.Host.Step(3);
        Assert.Empty(order);

        _w.Save.ApplicationResume();
        _w.Host.Step();
        Assert.Equal(["ready", "post"], order);
        _w.Host.Step(2);
        Assert.Equal(2, order.Count);
    }

    /// <summary>
    /// The manager counts as initialized as soon as the call returns, while the callback and
    /// GameLoaded wait. Code that needs the load to be announced cannot go by the initialized flag
    /// alone.
    /// </summary>
    [Fact]
    public void Start_up_while_paused_holds_the_callback_and_GameLoaded_until_resume()
    {
        int callbacks = 0, loaded = 0;
        ManagerSaveGame.GameLoaded += () => loaded++;
        _w.Data.Initialize(null);
        _w.Save.ApplicationPause();
        _w.Save.Initialize(() => callbacks++);
        Assert.True(_w.Save.initialized);
        _w.Host.Step();
        Assert.Equal((0, 0), (callbacks, loaded));

        _w.Save.ApplicationResume();
        _w.Host.Step();
        Assert.Equal((1, 1), (callbacks, loaded));
    }

    // ---- delayed save --------------------------------------------------------------------------------------------

    public static TheoryData<float[], int> DebounceCases => new()
    {
        // request times (s); the full saves that follow within 1 s of game time
        { [0f], 1 },
        { [0f, 0.05f], 1 },
        { [0f, 0.05f, 0.09f], 1 },
        { [0f, 0.3f], 2 },
    };

    /// <summary>
    /// Each request restarts the 0.1 s wait. Requests at 0, 0.05 and 0.09 s stay closer together
    /// than that, so one save follows shortly after 0.19 s. With 0 and 0.3 s the first save is over
    /// before the second request arrives, which gives two.
    /// </summary>
    [Theory]
    [MemberData(nameof(DebounceCases))]
    public void Save_requests_are_gathered_into_one_full_save_per_quiet_tenth_of_a_second(float[] requestTimes, int expectedSaves)
    {
        _w.StartPlayer();
        CountFullSaves();
        _w.Host.FrameDelta = 0.01f;
        // Request times count from here because start-up may already have used some game time. The
        // small margin in the loop below keeps rounding in the summed frame times from adding an
        // extra step.
        double t0 = _w.Host.Time.Time;
        foreach (float t in requestTimes)
        {
            while (_w.Host.Time.Time - t0 < t - 1e-6) _w.Host.Step();
            _w.PlayerData.driftModeCount++;
            _w.Save.SaveGame(false);
        }
        // One second is far longer than the wait, so a save still owed for the last request is
        // counted.
        _w.Host.StepSeconds(1);
        Assert.Equal(expectedSaves, _fullSaves);
    }

    /// <summary>
    /// Pins the save to a single frame from both sides: it must not come while 0.1 s or less has
    /// passed, and the frame before it must not have been late already. With frames of 0.01 s that
    /// is the tenth or eleventh frame after the second request, depending on rounding.
    /// </summary>
    [Fact]
    public void Two_requests_005_s_apart_save_at_the_first_update_past_01_s_after_the_second()
    {
        _w.StartPlayer();
        CountFullSaves();
        _w.Host.FrameDelta = 0.01f;
        _w.Save.SaveGame(false);
        _w.Host.Step(5);
        _w.Save.SaveGame(false);
        float second = Time.time;

        // The loop ends even if no save comes, because the overdue check fails as soon as the wait
        // has passed.
        while (_fullSaves == 0)
        {
            float before = Time.time;
            _w.Host.Step();
            if (_fullSaves == 0) Assert.True(Time.time - second <= 0.1f + 1e-4f, "no save is overdue");
            else Assert.True(Time.time - second > 0.1f && before - second <= 0.1f + 1e-4f, "it saves at the first frame past 0.1 s");
        }
    }

    /// <summary>
    /// The wait is measured in game time, which stands still at time scale 0, so a paused menu
    /// could hold a save back indefinitely. A focus loss writes the records regardless of the
    /// clock.
    /// </summary>
    [Fact]
    public void A_save_requested_at_time_scale_0_waits_for_game_time_or_a_focus_loss()
    {
        _w.StartPlayer();
        CountFullSaves();
        _w.Host.SetTimeScale(0f);
        _w.PlayerData.totalCurrency = 77;
        _w.Save.SaveGame(false);

        _w.Host.StepSeconds(5);
        Assert.Equal(0, _fullSaves);
        Assert.True(_w.Save.executeSaveGame);

        _w.Host.SendFocus(false); // the immediate save writes the record even while game time stands still
        Assert.True(File.Exists(_w.RecordPath("PlayerInfo_DAO_.txt")));
        // The immediate save leaves out the legacy file and so does not count as a full save. That
        // is why the delayed one must stay pending and run once time moves again.
        Assert.Equal(0, _fullSaves);
        Assert.True(_w.Save.executeSaveGame); // the delayed save stays pending
        _w.Host.SendFocus(true);

        _w.Host.SetTimeScale(1f);
        _w.Host.StepSeconds(0.5);
        Assert.Equal(1, _fullSaves);
        Assert.False(_w.Save.executeSaveGame);
    }

    /// <summary>
    /// Follows one full save through its effects: the dirty record gets written and becomes clean,
    /// the legacy file appears beside it, and one upload is requested.
    /// </summary>
    [Fact]
    public void A_full_save_writes_dirty_records_the_legacy_file_and_asks_for_the_upload()
    {
        _w.StartPlayer();
        _w.PlayerData.totalCurrency = 1234;
        _w.Save.SaveGame(false);
        _w.Host.StepSeconds(0.5);

        Assert.Contains("PlayerInfo_DAO_.txt", _w.RecordFiles());
        Assert.Contains(PersistenceSettings.DefaultApplicationId + ".xml", _w.RecordFiles());
        Assert.Equal(1, _w.Cloud!.uploadRequests);
        Assert.False(_w.PlayerData.dirty);
        Assert.Equal("Saved", ManagerSaveGame.CrashReportData["File state"]);
        // The report names the record's type, not the file it was stored in.
        Assert.Equal("PlayerInfo_Persistent", ManagerSaveGame.CrashReportData["Last saved file"]);
    }

    /// <summary>
    /// A failure is confined to its own record. The car is written and becomes clean, while the
    /// player stays dirty and is therefore picked up by the next save once its place is free.
    /// </summary>
    [Fact]
    public void A_record_that_fails_in_a_full_save_stays_dirty_and_the_others_are_written()
    {
        _w.StartPlayer();
        var car = new CarInfo_Persistent((int)CarID.car_010);
        car.carInfoDAO!.owned = true;
        _w.Save.Add_PersistentData(car);
        _w.PlayerData.totalCurrency = 31;
        Directory.CreateDirectory(_w.RecordPath("PlayerInfo_DAO_.txt"));

        _w.Save.SaveGameIngame(false);

        Assert.True(_w.PlayerData.dirty);
        Assert.False(car.carInfoDAO.dirty);
        Assert.Contains("CarInfo_DAO_car_010.txt", _w.RecordFiles());
        Assert.True(_w.Host.Log.Contains("ZORQ: DAO.SetDataToFileAndCloud  Error Saving PlayerInfo_DAO_ ", LogLevel.Warning));
        Assert.Equal(31, ZORQ_LegacyPrefs.GetInt(PlayerInfo_Persistent.LegacyCurrencyKey, true)); // mirrored all the same

        Directory.Delete(_w.RecordPath("PlayerInfo_DAO_.txt"));
        _w.Save.SaveGameIngame(false);
        Assert.False(_w.PlayerData.dirty);
        AssertStoredCurrency(31);
    }

    /// <summary>
    /// The stage runs once per request and is not gathered like the writes: two requests give two
    /// stages, and the focus loss gives a third. The check inside the handler also runs for that
    /// third one, so it proves that the stage comes before the immediate write.
    /// </summary>
    [Fact]
    public void The_pre_save_stage_runs_on_every_request_before_anything_is_written()
    {
        _w.StartPlayer();
        int stages = 0;
        _w.Save.PreSaveStage += () => { stages++; Assert.False(File.Exists(_w.RecordPath("PlayerInfo_DAO_.txt"))); };
        _w.PlayerData.totalCurrency = 5;
        _w.Save.SaveGame(false);
        _w.Save.SaveGame(false);
        Assert.Equal(2, stages);
        _w.Host.SendFocus(false);
        Assert.Equal(3, stages);
    }

    [Fact]
    public void Requests_during_the_load_are_dropped()
    {
        _w.StartPlayer();
        int stages = 0;
        _w.Save.PreSaveStage += () => stages++;
        _w.PlayerData.totalCurrency = 8;

        // The flag is static and so is not tied to this test's manager, which is why it is put
        // back before the test goes on.
        ManagerSaveGame.isLoadingData = true; // as while the record files are read
        _w.Save.SaveGame(false);
        _w.Save.SaveGameLastOportunity();
        ManagerSaveGame.isLoadingData = false;
        _w.Host.StepSeconds(0.5);

        Assert.Equal(0, stages);
        // A request made during the load leaves nothing pending, so half a second of updates
        // writes no file. The change survives through the dirty flag.
        Assert.False(_w.Save.executeSaveGame);
        Assert.Empty(_w.RecordFiles());
        Assert.True(_w.PlayerData.dirty); // not lost: the next request writes it
    }

    /// <summary>
    /// With the flag already set, LoadGame must leave without reading files or marking the game as
    /// loaded. Otherwise a nested call could register records twice.
    /// </summary>
    [Fact]
    public void A_second_load_while_loading_returns_at_once()
    {
        _w.Data.Initialize(null);
        ManagerSaveGame.isLoadingData = true;
        _w.Save.LoadGame();
        Assert.False(_w.Save.gameLoaded);
        ManagerSaveGame.isLoadingData = false;
    }

    // ---- focus loss and quit -------------------------------------------------------------------------------------

    [Fact]
    public void Losing_focus_writes_dirty_records_at_once_without_the_legacy_file_then_asks_for_an_upload()
    {
        _w.StartPlayer();
        _w.PlayerData.totalMetersDriven = 900f;
        _w.Host.SendFocus(false);

        // The complete listing is compared, so a legacy file written by the immediate save would
        // fail here.
        Assert.Equal(["PlayerInfo_DAO_.txt"], _w.RecordFiles());
        Assert.Equal(1, _w.Cloud!.uploadRequests);
    }

    /// <summary>
    /// No frame is stepped after the quit, so the write has to finish inside the call. A save that
    /// was merely scheduled would be lost.
    /// </summary>
    [Fact]
    public void Quitting_the_app_saves_like_a_focus_loss()
    {
        _w.StartPlayer();
        _w.PlayerData.totalCurrency = 4321;
        _w.Host.Quit();
        AssertStoredCurrency(4321);
    }

    /// <summary>
    /// The focus loss has already run one save, and the quit must still run another. Skipping it
    /// because focus is gone would lose the 55 set in between.
    /// </summary>
    [Fact]
    public void Quitting_after_focus_was_already_lost_still_saves_changes_made_since()
    {
        _w.StartPlayer();
        _w.Host.SendFocus(false);
        _w.PlayerData.totalCurrency = 55; // changed while the window is in the background
        _w.Host.Quit();
        AssertStoredCurrency(55);
    }

    /// <summary>
    /// Reads through a new record straight from disk, so a value that exists in memory alone cannot
    /// pass.
    /// </summary>
    private void AssertStoredCurrency(int expected)
    {
        var again = new PlayerInfo_Persistent();
        Assert.True(again.GetDataFromFile());
        Assert.Equal(expected, again.playerInfoDAO.totalCurrency);
    }

    /// <summary>
    /// The host clock keeps running while the manager is paused, so the wait is long over at resume
    /// and a single update is enough to save.
    /// </summary>
    [Fact]
    public void While_paused_no_delayed_save_runs()
    {
        _w.StartPlayer();
        CountFullSaves();
        _w.Save.SaveGame(false);
        _w.Save.ApplicationPause();
        _w.Host.StepSeconds(1);
        Assert.Equal(0, _fullSaves);
        _w.Save.ApplicationResume();
        _w.Host.Step();
        Assert.Equal(1, _fullSaves);
    }

    // ---- cloud support -------------------------------------------------------------------------------------------

    [Fact]
    public void Rewriting_from_the_cloud_drops_a_pending_save_writes_every_entry_and_calls_back()
    {
        // Filling the disk first shows that old files do not survive the rewrite. The blob then
        // holds a single entry, and of all the registered records the player's must be the one
        // that gets a file.
        WriteEveryRecord();
        _w.StartPlayer();
        var cloud = new CloudCustomData();
        var cloudPlayer = Samples.Player();
        cloud.AddValue("PlayerInfo_DAO_", Data_Persistent.EncodeRecord(cloudPlayer));
        _w.Save.currentCloudData = cloud;
        // Leaves a delayed save pending on purpose. The rewrite has to cancel it, since copying
        // cloud bytes to a file does not refresh the objects in memory.
        _w.Save.SaveGame(false);
        bool called = false;

        _w.Save.DeleteAllFiles();
        Assert.DoesNotContain(_w.RecordFiles(), f => f.EndsWith(".txt"));
        _w.Save.SaveGameToFileFromCloud(() => called = true);

        Assert.True(called);
        Assert.False(_w.Save.executeSaveGame);
        // The filter restricts the check to record files, so a legacy preferences file in the same
        // directory does not affect it.
        Assert.Equal(["PlayerInfo_DAO_.txt"], _w.RecordFiles().Where(f => f.EndsWith(".txt")));
        var fromFile = new PlayerInfo_Persistent();
        Assert.True(fromFile.GetDataFromFile());
        Assert.Equal(cloudPlayer.totalCurrency, fromFile.playerInfoDAO.totalCurrency);
    }

    /// <summary>
    /// The rewrite is requested during the pause, but its callback waits for an update after
    /// resume. The second step checks that it is not delivered twice.
    /// </summary>
    [Fact]
    public void The_cloud_rewrite_callback_waits_for_resume_when_paused()
    {
        _w.StartSave();
        int called = 0;
        _w.Save.ApplicationPause();
        _w.Save.SaveGameToFileFromCloud(() => called++);
        _w.Host.Step();
        Assert.Equal(0, called);
        _w.Save.ApplicationResume();
        _w.Host.Step(2);
        Assert.Equal(1, called);
    }

    /// <summary>
    /// Absent and empty input must give null just like unreadable input, without an exception. The
    /// 96 random bytes fill whole 8-byte blocks, so their length alone does not give them away.
    /// </summary>
    public static TheoryData<string, Func<byte[]?>, bool> CloudPlayerBytes => new()
    {
        { "player record", () => Data_Persistent.EncodeRecord(Samples.Player()), true },
        { "absent", () => null, false },
        { "empty", () => [], false },
        { "another class", () => Data_Persistent.EncodeRecord(Samples.Car()), false },
        { "another key", () => RecordFileTests.EncipherWith("12345678", StoredDataCodec.Serialize(Samples.Player())), false },
        { "random", () => RecordFileTests.RandomBytes(96, 5), false },
    };

    [Theory]
    [MemberData(nameof(CloudPlayerBytes))]
    public void A_player_record_is_read_from_cloud_bytes_only_when_they_hold_one(string what, Func<byte[]?> bytes, bool expected)
    {
        var dao = _w.Save.GetPlayerInfoDaoFromByteArray(bytes());
        Assert.True((dao != null) == expected, what);
        // The sample's two currency parts, 50001 and 50000, add up to this total.
        if (dao != null) Assert.Equal(100001, dao.totalCurrency);
    }

    // ---- helpers -------------------------------------------------------------------------------------------------

    private void WriteEveryRecord()
    {
        // Marks the record first, because a clean one would be skipped and leave no file.
        void Write(Data_Persistent r) { r.genericDAO!.dirty = true; r.SetDataToFileAndCloud(); }
        Write(new ApplicationData_Persistent());
        Write(new PlayerInfo_Persistent());
        Write(new Inapps_Persistent());
        Write(new DistanceRewardsInfo_Persistent());
        Write(new TimeRewardsInfo_Persistent());
        foreach (var c in PersistenceWorld.DefaultCars)
        {
            var r = new CarInfo_Persistent((int)c);
            // The distance depends on the identifier, so a test can tell from the value which car
            // it received.
            r.carInfoDAO!.metersDrivenWithThisCar = (int)c * 10;
            Write(r);
        }
        foreach (var b in Enum.GetValues<BlueprintID>()) Write(new Blueprint_Persistent((int)b));
        foreach (var c in PersistenceWorld.DefaultChallenges) Write(new ChallengeInfo_Persistent((int)c));
        foreach (var s in PersistenceWorld.DefaultSeries) Write(new Series_Persistent(s));
        foreach (var d in PersistenceWorld.DefaultDailyRewards) Write(new DailyRewardsInfo_Persistent(d));
        // The writes also filled the legacy mirror and the blob. Both are emptied so that what a
        // test finds after its load comes from the record files.
        ZORQ_LegacyPrefs.LegacyPlayerPrefKeys.Clear();
        _w.Save.currentCloudData = new CloudCustomData();
    }
}
