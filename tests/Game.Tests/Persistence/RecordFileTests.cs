/*
 * Checks how one record object moves between memory, its own enciphered file and the cloud blob. A
 * typical test builds a record, changes or marks its stored object, calls SetDataToFileAndCloud,
 * then reads the file through a second record so that values left in memory cannot satisfy the
 * assertions. Failures are provoked on disk, with a directory where a file should go or with
 * spoiled bytes, and show up in errorsLoadingSaveData, the dirty flag and the log. xUnit creates a
 * new class instance per test case, so each one gets its own world in _w. EncipherWith and
 * RandomBytes also serve SaveManagerTests.
 */
using System.Security.Cryptography;

namespace Zorq.Game.Tests.Persistence;

/// <summary>Record files on disk: names, writes, replacement, cloud blob, and files that cannot be read.</summary>
[Collection("Game")]
public class RecordFileTests : IDisposable
{
    private readonly PersistenceWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Rows hold factories because the test needs two separate records of the same kind, one to
    /// write and one to read. Blueprint file names count from one while the enum members count from
    /// zero, so car_010_00 is stored as car_010_01 and car_015_09 as car_015_10.
    /// </summary>
    public static TheoryData<Func<Data_Persistent>, string> RecordFileNames => new()
    {
        { () => new PlayerInfo_Persistent(), "PlayerInfo_DAO_.txt" },
        { () => new Inapps_Persistent(), "Inapps_DAO_.txt" },
        { () => new ApplicationData_Persistent(), "DAO_ApplicationData_.txt" },
        { () => new DistanceRewardsInfo_Persistent(), "DistanceRewardInfo_DAO_.txt" },
        { () => new TimeRewardsInfo_Persistent(), "TimeReward_DAO_.txt" },
        { () => new CarInfo_Persistent((int)CarID.car_005), "CarInfo_DAO_car_005.txt" },
        { () => new CarInfo_Persistent((int)CarID.car_extra), "CarInfo_DAO_car_extra.txt" },
        { () => new ChallengeInfo_Persistent((int)ChallengeID.trial_2), "ChallengeInfo_DAO_trial_2.txt" },
        { () => new Series_Persistent(3), "Series_DAO_3.txt" },
        { () => new DailyRewardsInfo_Persistent(104), "DailyRewardInfo_DAO_104.txt" },
        { () => new Blueprint_Persistent((int)BlueprintID.car_010_00), "Blueprint_DAO_car_010_01.txt" },
        { () => new Blueprint_Persistent((int)BlueprintID.car_015_09), "Blueprint_DAO_car_015_10.txt" },
        { () => new Blueprint_Persistent((int)BlueprintID.car_005_04), "Blueprint_DAO_car_005_05.txt" },
    };

    [Theory]
    [MemberData(nameof(RecordFileNames))]
    public void A_dirty_record_is_written_to_its_file_name_and_read_back(Func<Data_Persistent> make, string fileName)
    {
        var record = make();
        // The write skips clean records, so the flag is set by hand instead of relying on the
        // state each kind has after construction.
        record.genericDAO!.dirty = true;
        record.SetDataToFileAndCloud();

        // The whole listing is compared, so a leftover temporary file fails here as well as a
        // wrong name.
        Assert.Equal([fileName], _w.RecordFiles());
        Assert.False(record.genericDAO.dirty);
        // Cutting the four characters of the extension gives the cloud key: "Series_DAO_3.txt" is
        // kept under "Series_DAO_3". The blob must hold the same enciphered bytes as the file.
        Assert.Equal(File.ReadAllBytes(_w.RecordPath(fileName)), _w.Save.currentCloudData.GetValueFromKey(fileName[..^4]));

        var again = make();
        Assert.True(again.GetDataFromFile());
        Assert.IsType(record.genericDAO.GetType(), again.genericDAO);
        Assert.NotSame(record.genericDAO, again.genericDAO);
        Assert.Empty(_w.Save.errorsLoadingSaveData);
    }

    /// <summary>
    /// The write goes by the dirty flag and does not look at the disk. A record whose file has
    /// vanished therefore stays unwritten, in the file system and in the blob, until something
    /// marks it dirty again.
    /// </summary>
    [Fact]
    public void A_clean_record_is_not_written_even_when_its_file_is_missing()
    {
        var record = new PlayerInfo_Persistent();
        record.playerInfoDAO.dirty = false;
        record.SetDataToFileAndCloud();
        Assert.Empty(_w.RecordFiles());
        Assert.Empty(_w.Save.currentCloudData.cloudCustomDictionary);
    }

    /// <summary>
    /// Reading puts a newly decoded object in place of the one built by the constructor. Both
    /// fields must refer to it, or the typed and the generic view would disagree about values and
    /// dirty. A reference to the stored object taken before the read is stale afterwards.
    /// </summary>
    [Fact]
    public void Reading_replaces_the_typed_field_and_the_generic_one_with_the_files_object()
    {
        var car = new CarInfo_Persistent((int)CarID.car_009);
        car.carInfoDAO!.metersDrivenWithThisCar = 321f;
        car.SetDataToFileAndCloud();

        var again = new CarInfo_Persistent((int)CarID.car_009);
        Assert.True(again.GetDataFromFile());
        Assert.Same(again.carInfoDAO, again.genericDAO);
        Assert.Equal(321f, again.carInfoDAO!.metersDrivenWithThisCar);
        Assert.False(again.carInfoDAO.dirty);
    }

    // ---- failed writes -------------------------------------------------------------------------------------------

    [Fact]
    public void A_failed_write_keeps_the_record_dirty_and_still_writes_the_legacy_mirror()
    {
        var record = new PlayerInfo_Persistent();
        record.playerInfoDAO.totalMetersDriven = 4200f;
        Directory.CreateDirectory(_w.RecordPath("PlayerInfo_DAO_.txt")); // the record's place is taken: the rename fails

        record.SetDataToFileAndCloud();

        // The flag outlives the failed write, which is what lets the second call below write again
        // without any new change.
        Assert.True(record.playerInfoDAO.dirty);
        Assert.True(_w.Host.Log.Contains("ZORQ: DAO.SetDataToFileAndCloud  Error Saving PlayerInfo_DAO_ "));
        // The mirror keeps whole numbers, so 4200f comes back as the integer 4200, and it is
        // updated although the record file was not.
        Assert.Equal(4200, ZORQ_LegacyPrefs.GetInt("keyMetersDrove", true));

        // The next save retries and succeeds once the place is free.
        Directory.Delete(_w.RecordPath("PlayerInfo_DAO_.txt"));
        record.SetDataToFileAndCloud();
        Assert.False(record.playerInfoDAO.dirty);
        var again = new PlayerInfo_Persistent();
        Assert.True(again.GetDataFromFile());
        Assert.Equal(4200f, again.playerInfoDAO.totalMetersDriven);
    }

    /// <summary>
    /// New bytes go to a temporary name first and take the final name by a rename, so the old file
    /// is untouched until the new one is complete. Here the disk holds 1 star, memory holds 3, the
    /// write fails, and a fresh read still gives 1.
    /// </summary>
    [Fact]
    public void A_failed_replacement_leaves_the_old_record_file_whole()
    {
        var record = new Series_Persistent(4);
        record.seriesDAO!.stars = 1;
        record.SetDataToFileAndCloud();
        byte[] before = File.ReadAllBytes(_w.RecordPath("Series_DAO_4.txt"));

        Directory.CreateDirectory(_w.RecordPath("Series_DAO_4.temp_txt")); // the temporary file can't be created
        record.seriesDAO.stars = 3;
        record.SetDataToFileAndCloud();

        Assert.True(record.seriesDAO.dirty);
        Assert.Equal(before, File.ReadAllBytes(_w.RecordPath("Series_DAO_4.txt")));
        var again = new Series_Persistent(4);
        Assert.True(again.GetDataFromFile());
        Assert.Equal(1, again.seriesDAO!.stars);
    }

    [Fact]
    public void Temporary_files_left_by_an_interrupted_save_are_removed_at_start_before_anything_is_read_or_written()
    {
        var player = Data_Persistent.EncodeRecord(Samples.Player());
        File.WriteAllBytes(_w.RecordPath("PlayerInfo_DAO_.txt"), player);
        // A five-byte stump next to the complete record: the load must use the complete file and
        // discard this one.
        File.WriteAllBytes(_w.RecordPath("PlayerInfo_DAO_.temp_txt"), player[..5]);
        File.WriteAllBytes(_w.RecordPath("CarInfo_DAO_car_003.temp_txt"), [1, 2, 3]);
        // The legacy preferences file has a temporary extension of its own, and the same clean-up
        // covers it.
        File.WriteAllBytes(_w.RecordPath(PersistenceSettings.DefaultApplicationId + ".temp_xml"), [4, 5]);
        // The temporary extension sits in the middle of this name, so the clean-up has to match
        // the end of a name and leave this file alone.
        File.WriteAllBytes(_w.RecordPath("notes.temp_txt.bak"), [6]);

        _w.StartSave();

        Assert.Equal(["PlayerInfo_DAO_.txt", "notes.temp_txt.bak"], _w.RecordFiles());
        Assert.NotNull(_w.Save.GetPersistent<PlayerInfo_Persistent>());
        Assert.True(_w.Host.Log.Contains("removed the temporary file of an interrupted save: CarInfo_DAO_car_003.temp_txt"));
    }

    [Fact]
    public void A_replacement_leaves_no_temporary_file_and_truncates_a_stale_one()
    {
        // Overwriting these 5000 bytes without truncation would leave their tail behind a shorter
        // record, and the renamed file could not be read back.
        File.WriteAllBytes(_w.RecordPath("Inapps_DAO_.temp_txt"), new byte[5000]);
        var record = new Inapps_Persistent();
        record.InappsDAO.hasSubscribedAnytime = true;
        record.SetDataToFileAndCloud();
        record.InappsDAO.subscriptionStatus = SubscriptionStatus.subscribed;
        record.SetDataToFileAndCloud();

        Assert.Equal(["Inapps_DAO_.txt"], _w.RecordFiles());
        var again = new Inapps_Persistent();
        Assert.True(again.GetDataFromFile());
        Assert.Equal(SubscriptionStatus.subscribed, again.InappsDAO.subscriptionStatus);
    }

    // ---- files that cannot be read -------------------------------------------------------------------------------

    public static TheoryData<string, Func<byte[], byte[]>> BadFiles => new()
    {
        { "truncated to half", good => good[..(good.Length / 16 * 8)] },
        { "one byte short", good => good[..^1] },
        { "length not a multiple of 8", good => [.. good, 1, 2, 3] },
        { "empty", _ => [] },
        { "enciphered with another key", good => EncipherWith("Another!", RecordCipher.Decrypt(good)) },
        { "not enciphered", good => RecordCipher.Decrypt(good) },
        { "another class", _ => Data_Persistent.EncodeRecord(Samples.Series()) },
        { "random bytes", _ => RandomBytes(256, 7) },
        { "random bytes enciphered", _ => RecordCipher.Encrypt(RandomBytes(300, 8)) },
        { "stream cut short, enciphered", good => RecordCipher.Encrypt(RecordCipher.Decrypt(good)[..40]) },
    };

    /// <summary>
    /// The rows fail at different depths. Length / 16 * 8 cuts near the half on an 8-byte block
    /// boundary (200 bytes become 96), so the length looks valid and decoding has to notice the
    /// damage, whereas one byte less or three more break the block size. The 40-byte stream is
    /// enciphered properly, so it deciphers well and fails as a stored object. All rows must end in
    /// the same state: one error, default values, no blob entry.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_player_file_registers_a_load_error_and_the_game_starts_from_defaults(string what, Func<byte[], byte[]> spoil)
    {
        var good = new PlayerInfo_Persistent();
        good.playerInfoDAO.totalCurrency = 999;
        good.SetDataToFileAndCloud();
        File.WriteAllBytes(_w.RecordPath("PlayerInfo_DAO_.txt"), spoil(File.ReadAllBytes(_w.RecordPath("PlayerInfo_DAO_.txt"))));
        // The good write above also filled the blob. A fresh one makes the null check at the end
        // show that the load kept the spoiled bytes out.
        _w.Save.currentCloudData = new CloudCustomData();
        ZORQ_LegacyPrefs.LegacyPlayerPrefKeys.Clear(); // a new run: the mirror of the good write never reached the legacy file

        _w.StartPlayer();

        Assert.True(_w.Save.IsErrorOnLoading<PlayerInfo_DAO>(""), what);
        Assert.Equal(["PlayerInfo_DAO_"], _w.Save.errorsLoadingSaveData);
        // The good file held 999, so zero shows that nothing of it leaked into the defaults.
        Assert.Equal(0, _w.PlayerData.totalCurrency);
        Assert.True(_w.PlayerData.firstSession);
        Assert.Null(_w.Save.currentCloudData.GetValueFromKey("PlayerInfo_DAO_"));
    }

    /// <summary>
    /// The bytes form a valid player record, so deciphering succeeds and the class is what does not
    /// fit. The error carries the key of the file that was read, not the class found inside it, and
    /// no car is registered.
    /// </summary>
    [Fact]
    public void A_car_file_holding_another_car_class_registers_the_error_under_the_car_class()
    {
        File.WriteAllBytes(_w.RecordPath("CarInfo_DAO_car_004.txt"), Data_Persistent.EncodeRecord(Samples.Player()));
        _w.StartSave();
        Assert.Equal(["CarInfo_DAO_car_004"], _w.Save.errorsLoadingSaveData);
        Assert.Null(_w.Save.GetPersistentByID<CarInfo_Persistent>((int)CarID.car_004));
    }

    /// <summary>
    /// Columns are the factory, the identifier written, the identifier read, and the key of the
    /// file read. The blueprint key ends in 02 because file names run one ahead of BlueprintID.
    /// </summary>
    public static TheoryData<Func<int, Data_Persistent>, int, int, string> CopiedUnderAnotherName => new()
    {
        { id => new CarInfo_Persistent(id), (int)CarID.car_005, (int)CarID.car_006, "CarInfo_DAO_car_006" },
        { id => new Blueprint_Persistent(id), (int)BlueprintID.car_010_00, (int)BlueprintID.car_010_01, "Blueprint_DAO_car_010_02" },
        { id => new ChallengeInfo_Persistent(id), (int)ChallengeID.radar_1, (int)ChallengeID.radar_2, "ChallengeInfo_DAO_radar_2" },
        { id => new Series_Persistent(id), 3, 4, "Series_DAO_4" },
        { id => new DailyRewardsInfo_Persistent(id), 1, 2, "DailyRewardInfo_DAO_2" },
    };

    /// <summary>
    /// Cipher and class are both right in these files, so the identifier stored inside the object
    /// is what gives the copy away. Without that check one car's progress could appear under
    /// another.
    /// </summary>
    [Theory]
    [MemberData(nameof(CopiedUnderAnotherName))]
    public void A_valid_file_copied_under_another_records_name_is_a_load_error(Func<int, Data_Persistent> make, int copiedId, int id, string key)
    {
        var original = make(copiedId);
        original.genericDAO!.dirty = true;
        original.SetDataToFileAndCloud();
        var file = Assert.Single(_w.RecordFiles());
        File.Copy(_w.RecordPath(file), _w.RecordPath(key + ".txt"));

        var record = make(id);
        Assert.False(record.GetDataFromFile());
        Assert.Equal([key], _w.Save.errorsLoadingSaveData);
        Assert.Null(_w.Save.currentCloudData.GetValueFromKey(key));
        // The source file still loads, which rules out damaged bytes as the cause of the error.
        Assert.True(make(copiedId).GetDataFromFile());
    }

    /// <summary>
    /// A missing file and a bad file both make GetDataFromFile return false. The error list is what
    /// tells a first run from damage.
    /// </summary>
    [Fact]
    public void A_missing_file_registers_no_error()
    {
        var record = new PlayerInfo_Persistent();
        Assert.False(record.GetDataFromFile());
        Assert.Empty(_w.Save.errorsLoadingSaveData);
        Assert.False(_w.Save.IsErrorOnLoading<PlayerInfo_DAO>(""));
    }

    [Fact]
    public void After_start_up_the_cloud_blob_holds_every_read_file_exactly_as_stored()
    {
        var player = new PlayerInfo_Persistent { playerInfoDAO = { dirty = true } };
        player.SetDataToFileAndCloud();
        var car = new CarInfo_Persistent((int)CarID.car_002);
        car.carInfoDAO!.owned = true;
        car.SetDataToFileAndCloud();
        // This file cannot be decoded, so its key must be absent from the blob while the two good
        // files are present.
        File.WriteAllBytes(_w.RecordPath("Series_DAO_2.txt"), RandomBytes(64, 3));
        // Dropping the blob filled by the writes means that the entries checked below come from
        // the load.
        _w.Save.currentCloudData = new CloudCustomData();

        _w.StartSave();

        var keys = _w.Save.currentCloudData.cloudCustomDictionary.Select(p => p.key).ToArray();
        Assert.Equal(["CarInfo_DAO_car_002", "PlayerInfo_DAO_"], keys); // load order: cars before the player
        foreach (var p in _w.Save.currentCloudData.cloudCustomDictionary)
            Assert.Equal(File.ReadAllBytes(_w.RecordPath(p.key + ".txt")), p.data);
    }

    /// <summary>
    /// Adding a key that differs in letter case replaces the earlier entry in its place, spelling
    /// included. Three additions leave two entries, and the first now reads PLAYERINFO_DAO_ with
    /// the value 3.
    /// </summary>
    [Fact]
    public void Cloud_keys_match_without_regard_to_letter_case()
    {
        var blob = new CloudCustomData();
        blob.AddValue("PlayerInfo_DAO_", [1]);
        blob.AddValue("carinfo_dao_car_001", [2]);
        blob.AddValue("PLAYERINFO_DAO_", [3]);
        Assert.Equal(2, blob.cloudCustomDictionary.Count);
        Assert.Equal("PLAYERINFO_DAO_", blob.cloudCustomDictionary[0].key);
        Assert.Equal(new byte[] { 3 }, blob.GetValueFromKey("playerinfo_dao_"));
        Assert.Equal(new byte[] { 2 }, blob.GetValueFromKey("CarInfo_DAO_car_001"));
        Assert.Null(blob.GetValueFromKey("CarInfo_DAO_car_002"));
    }

    /// <summary>
    /// The entry is found by its lower-case key, but the file gets the record's own spelling. The
    /// bytes are copied as they are, so the stored object needs a separate read to pick them up.
    /// </summary>
    [Fact]
    public void Writing_from_the_cloud_copies_the_entry_bytes_and_clears_dirty()
    {
        byte[] cloudBytes = Data_Persistent.EncodeRecord(Samples.Challenge());
        _w.Save.currentCloudData.AddValue("challengeinfo_dao_destruction_3", cloudBytes);
        var record = new ChallengeInfo_Persistent((int)ChallengeID.destruction_3);
        record.genericDAO!.dirty = true;

        record.SetDataToFileFromCloud();

        Assert.Equal(cloudBytes, File.ReadAllBytes(_w.RecordPath("ChallengeInfo_DAO_destruction_3.txt")));
        Assert.False(record.genericDAO.dirty);
        // The cloud sample has a score of 77.5, so -1 shows that memory still holds the value from
        // construction.
        Assert.Equal(-1f, record.challengeInfoDAO!.score); // the object in memory is not replaced

        var other = new ChallengeInfo_Persistent((int)ChallengeID.trial_1);
        other.genericDAO!.dirty = true;
        other.SetDataToFileFromCloud(); // no entry: nothing changes
        Assert.True(other.genericDAO.dirty);
        Assert.False(File.Exists(_w.RecordPath("ChallengeInfo_DAO_trial_1.txt")));
    }

    [Fact]
    public void Deleting_a_record_file_leaves_the_blob_and_the_object()
    {
        var record = new TimeRewardsInfo_Persistent();
        record.DAO.timeLeft = 10f;
        record.SetDataToFileAndCloud();
        record.DeleteFile();
        Assert.Empty(_w.RecordFiles());
        Assert.NotNull(_w.Save.currentCloudData.GetValueFromKey("TimeReward_DAO_"));
        Assert.Equal(10f, record.DAO.timeLeft);
    }

    /// <summary>
    /// DES takes a key of exactly 8 bytes, so the key must be 8 ASCII characters. The vector
    /// matches the game's settings, which leaves the key as the difference under test.
    /// </summary>
    internal static byte[] EncipherWith(string key, byte[] plain)
    {
        using var des = DES.Create();
        des.Key = System.Text.Encoding.ASCII.GetBytes(key);
        return des.EncryptCbc(plain, PersistenceSettings.Defaults.RecordIv, PaddingMode.PKCS7);
    }

    /// <summary>
    /// A fixed seed gives the same bytes on each run, so a failing case can be repeated.
    /// </summary>
    internal static byte[] RandomBytes(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }
}
