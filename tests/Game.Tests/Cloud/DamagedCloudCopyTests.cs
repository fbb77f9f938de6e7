/*
 * Checks that local progress survives a damaged cloud copy at both points where the damage can
 * show. In the first test one bad entry makes the whole copy be refused during the cloud check,
 * before any local file changes. In the second the copy is sound and accepted, but a restored file
 * is broken before the restarted game reads it, so the backup made by the restore has to be put
 * back. Both also require that the player is told through ProgressNotices.
 */
namespace Zorq.Game.Tests.Cloud;

/// <summary>A cloud copy that is not whole can't replace good local progress, neither before nor after the restore.</summary>
[Collection("Game")]
public sealed class DamagedCloudCopyTests : IDisposable
{
    private readonly CloudFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    /// <summary>
    /// A notice may still be queued or already be displayed by the time of the assertion, so either
    /// list counts.
    /// </summary>
    private static bool Told(string key) => ProgressNotices.Pending.Contains(key) || ProgressNotices.Shown.Contains(key);

    /// <summary>
    /// The second value is a label that the test's switch turns into bytes; an unknown label throws
    /// instead of passing unnoticed.
    /// </summary>
    public static TheoryData<string, string> BadEntries() => new()
    {
        { "CarInfo_DAO_car_005", "garbage" },
        { "CarInfo_DAO_car_005", "another car's record" },
        { "CarInfo_DAO_car_005", "a record of another class" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_further_driven_cloud_copy_with_one_unreadable_entry_is_refused_and_nothing_local_changes(string key, string damage)
    {
        using var w = new CloudWorld(_folders.Install("device"), _folders.SavedGames);
        w.PutLocalPlayer(100f);
        string localCar = Path.Combine(w.DataDir, "CarInfo_DAO_car_005.txt");
        File.WriteAllBytes(localCar, Data_Persistent.EncodeRecord(new CarInfo_DAO { carID = CarID.car_005, _owned = true }));
        // With 5000 against the local 100, distance alone would get this copy offered, so the
        // missing panel must be due to the bad entry.
        var blob = CloudBlobs.WithPlayer(5000f, currency: 321);
        byte[] good = Data_Persistent.EncodeRecord(new CarInfo_DAO { carID = CarID.car_005, _owned = true });
        // The garbage bytes wrap at 256, for example i = 7 gives 259 and is stored as 3. The other
        // two are properly encoded records that do not belong under the key: one holds car_006,
        // the other is a Series_DAO.
        byte[] bad = damage switch
        {
            "garbage" => Enumerable.Range(0, 64).Select(i => (byte)(i * 37)).ToArray(),
            "another car's record" => Data_Persistent.EncodeRecord(new CarInfo_DAO { carID = CarID.car_006, _owned = true }),
            "a record of another class" => Data_Persistent.EncodeRecord(new Series_DAO { serieID = 1 }),
            _ => throw new ArgumentException(damage),
        };
        blob.AddValue("CarInfo_DAO_car_005", good);
        blob.AddValue(key, bad);
        w.PutCloud(CloudBlobCodec.Encode(blob));

        w.Start();

        Assert.Null(w.ShownPanel);
        Assert.Equal(100f, w.Player.totalMetersDriven);
        Assert.True(ManagerCarInfo.instance!.GetCarInfoByCarID(CarID.car_005)!.IsOwned());
        // Writes the state in memory back to disk, so the reads below would also expose cloud
        // values that had been taken over only in memory.
        w.Save.SaveGameIngame(false);
        Assert.True(Data_Persistent.DecodeRecord<CarInfo_DAO>(File.ReadAllBytes(localCar)).owned);
        Assert.Equal(100f, Data_Persistent.DecodeRecord<PlayerInfo_DAO>(File.ReadAllBytes(Path.Combine(w.DataDir, "PlayerInfo_DAO_.txt"))).totalMetersDriven);
        // The restore makes this folder before it touches local files, so its absence shows that
        // no restore was begun.
        Assert.False(Directory.Exists(Path.Combine(w.DataDir, CloudRestoreBackup.FolderName)));
        Assert.True(Told(ProgressNotices.CloudCopyDamaged), "the player was not told");
    }

    [Fact]
    public void The_local_copy_stays_until_the_restored_files_are_read_and_comes_back_when_one_of_them_is_not()
    {
        using var w = new CloudWorld(_folders.Install("device"), _folders.SavedGames);
        w.PutLocalPlayer(100f);
        w.PutCloud(CloudBlobCodec.Encode(CloudBlobs.WithPlayer(5000f, currency: 321)));
        w.Start();
        // 55 differs from both the 11 of the prepared record and the cloud's 321, so finding it
        // later identifies the save made just before the restore.
        w.Player.totalCurrency = 55;
        w.Save.SaveGameIngame(false);

        w.ShownPanel!.DoButtonAction();
        string backup = Path.Combine(w.DataDir, CloudRestoreBackup.FolderName);
        Assert.True(Directory.Exists(backup));
        // the restored player file is damaged before the restarted game reads it
        File.WriteAllBytes(Path.Combine(w.DataDir, "PlayerInfo_DAO_.txt"), [1, 2, 3, 4, 5, 6, 7, 8]);

        // The restarted game reads the damaged file here and falls back to the backup, which must
        // be gone afterwards.
        w.RunReload();

        Assert.Equal(100f, w.Player.totalMetersDriven);
        Assert.Equal(55, w.Player.totalCurrency);
        Assert.False(Directory.Exists(backup));
        Assert.True(File.Exists(Path.Combine(w.DataDir, PersistenceSettings.DefaultApplicationId + ".xml")), "the previous version's file was not put back");
        Assert.True(Told(ProgressNotices.CloudRestoreUndone), "the player was not told");
    }
}
