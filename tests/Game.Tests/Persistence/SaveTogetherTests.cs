using Zorq.Engine;
using Zorq.Game.Tests.EconomyRules;

namespace Zorq.Game.Tests.Persistence;

/// <summary>
/// A save that writes several record files writes them as one: a change that spans records (a price and the car it
/// bought with the car's blueprints) is found whole or not at all after a stop at any moment, and one file that
/// can't be written keeps the others from replacing their records.
/// </summary>
[Collection("Game")]
public sealed class SaveTogetherTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorq-together-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        foreach (var dir in new[] { _dir, _dir + "-copies" })
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string CommitList(string dir) => Path.Combine(dir, ManagerSaveGame.CommitListFileName);

    /// <summary>The player's currency, whether car_005 is owned and how many of its blueprints are.</summary>
    private static (int currency, bool owned, int blueprints) Progress(EconomyWorld w)
        => (w.Currency, w.CarRecord(CarID.car_005).owned, w.Blueprints.GetBlueprintsAmountOwnedByCarID(CarID.car_005));

    /// <summary>An install with 40000 coins saved, then car_005 (30000, with its 10 blueprints) bought: the purchase not saved yet.</summary>
    private EconomyWorld WorldWithAPurchaseToSave()
    {
        var w = new EconomyWorld(dataDir: _dir);
        w.Currency = 40000;
        w.Save.SaveGameIngame(false);
        Assert.True(w.Cars.PurchaseCar(CarID.car_005));
        return w;
    }

    [Fact]
    public void A_save_stopped_at_any_of_its_file_operations_is_found_all_old_or_all_new_at_the_next_start()
    {
        var before = (40000, false, 0);
        var after = (10000, true, 10);
        StopSnapshots stops;
        using (var w = WorldWithAPurchaseToSave())
        {
            stops = new StopSnapshots(_dir);
            w.Save.SaveGameIngame(false);
            stops.Stop();
            Assert.True(after == Progress(w) && !w.Warnings.Any(), string.Join("\n", w.Warnings));
        }
        using var _ = stops;
        Assert.True(stops.Count > 30, $"{stops.Count} operations"); // 13 temporary files, the list, 13 renames...

        var found = new List<(int currency, bool owned, int blueprints)>();
        bool finished = false, dropped = false;
        for (int n = 1; n <= stops.Count; n++)
        {
            using var w = new EconomyWorld(dataDir: stops[n]);
            found.Add(Progress(w));
            finished |= w.Host.Log.Contains("it has been completed", LogLevel.Warning);
            dropped |= w.Host.Log.Contains("removed the temporary file of an interrupted save", LogLevel.Info);
            Assert.Empty(w.Save.errorsLoadingSaveData);
            Assert.False(File.Exists(CommitList(stops[n])), $"the commit list stays after a stop at {n}");
            Assert.Empty(Directory.GetFiles(stops[n], "*" + Data_Persistent.TempFileExtension));
        }
        Assert.All(found, p => Assert.True(p == before || p == after, $"{p} is half a purchase"));
        Assert.Contains(before, found);
        Assert.Contains(after, found);
        Assert.True(finished && dropped, "both a stop after the commit list and one before it were met");
    }

    [Fact]
    public void A_save_of_several_records_leaves_each_record_file_as_a_save_of_it_alone_would_and_nothing_beside()
    {
        using var w = WorldWithAPurchaseToSave();
        w.Save.SaveGameIngame(false);

        var files = new (DAO dao, string file)[]
        {
            (w.PlayerRecord, "PlayerInfo_DAO_.txt"),
            (w.CarRecord(CarID.car_005), "CarInfo_DAO_car_005.txt"),
            (w.Save.GetPersistentByID<Blueprint_Persistent>((int)Blueprint_Persistent.BlueprintID_Save.car_005_01)!.genericDAO!, "Blueprint_DAO_car_005_01.txt"),
        };
        foreach (var (dao, file) in files) Assert.Equal(Data_Persistent.EncodeRecord(dao), File.ReadAllBytes(Path.Combine(_dir, file)));
        Assert.False(File.Exists(CommitList(_dir)));
        Assert.Empty(Directory.GetFiles(_dir, "*" + Data_Persistent.TempFileExtension));
    }

    /// <summary>What the record files hold now (read straight from the disk): the currency, car_005 owned, how many of its blueprints owned.</summary>
    private (int currency, bool owned, int blueprints) OnDisk()
    {
        T Read<T>(string file) where T : DAO => Data_Persistent.DecodeRecord<T>(File.ReadAllBytes(Path.Combine(_dir, file)));
        bool Exists(string file) => File.Exists(Path.Combine(_dir, file));
        int blueprints = Enumerable.Range(1, 10).Select(i => $"Blueprint_DAO_car_005_{i:00}.txt")
            .Count(f => Exists(f) && Read<Blueprint_DAO>(f).owned);
        return (Read<PlayerInfo_DAO>("PlayerInfo_DAO_.txt").totalCurrency,
            Exists("CarInfo_DAO_car_005.txt") && Read<CarInfo_DAO>("CarInfo_DAO_car_005.txt").owned, blueprints);
    }

    [Fact]
    public void When_one_file_of_a_save_cannot_be_written_no_record_of_it_changes_and_the_next_save_writes_them_all()
    {
        using var w = WorldWithAPurchaseToSave();
        var blocker = Path.Combine(_dir, "Blueprint_DAO_car_005_07" + Data_Persistent.TempFileExtension);
        Directory.CreateDirectory(blocker); // that blueprint's new file has nowhere to go
        w.Save.SaveGameIngame(false);

        Assert.Equal((40000, false, 0), OnDisk()); // the price is not paid on the disk either
        Assert.True(w.PlayerRecord.dirty);
        Assert.True(w.CarRecord(CarID.car_005).dirty);
        Assert.Contains(w.Warnings, m => m.Contains("could not be written whole", StringComparison.Ordinal));
        Assert.Equal(["Blueprint_DAO_car_005_07.temp_txt"], // the blocker only: the temporary files written are gone
            Directory.GetFileSystemEntries(_dir, "*" + Data_Persistent.TempFileExtension).Select(Path.GetFileName));

        Directory.Delete(blocker);
        w.Save.SaveGameIngame(false);
        Assert.Equal((10000, true, 10), OnDisk());
    }

    [Fact]
    public void A_rename_that_fails_after_the_commit_list_is_made_at_the_next_save_or_start_and_nothing_is_left_behind()
    {
        string stoppedHere;
        using (var w = WorldWithAPurchaseToSave())
        {
            var carFile = Path.Combine(_dir, "CarInfo_DAO_car_005.txt");
            if (File.Exists(carFile)) File.Delete(carFile);
            Directory.CreateDirectory(carFile); // the car's file can't be replaced: the save is made, its rename is not
            w.Save.SaveGameIngame(false);
            Assert.True(w.CarRecord(CarID.car_005).dirty);
            Assert.False(w.PlayerRecord.dirty);
            Assert.True(File.Exists(CommitList(_dir)));
            stoppedHere = CopyOf(_dir); // a stop now leaves this

            Directory.Delete(carFile);
            w.Save.SaveGameIngame(false); // this run's next save puts it right
            Assert.False(File.Exists(CommitList(_dir)));
            Assert.Empty(Directory.GetFiles(_dir, "*" + Data_Persistent.TempFileExtension));
            Assert.Equal((10000, true, 10), OnDisk());
        }

        using var restarted = new EconomyWorld(dataDir: stoppedHere); // and so does the next start
        Assert.Equal((10000, true, 10), Progress(restarted));
        Assert.True(restarted.Host.Log.Contains("it has been completed", LogLevel.Warning));
    }

    [Theory]
    [InlineData("a file outside the record directory")]
    [InlineData("a record file as the temporary file")]
    [InlineData("a list cut short")]
    public void A_commit_list_moves_only_temporary_files_of_the_record_directory_over_its_record_files(string list)
    {
        using (var w = new EconomyWorld(dataDir: _dir))
        {
            w.Currency = 700;
            w.Save.SaveGameIngame(false);
        }
        var outside = Path.Combine(Path.GetTempPath(), "zorq-outside-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllBytes(Path.Combine(_dir, "PlayerInfo_DAO_.temp_txt"), [1, 2, 3]);
        string text = list switch
        {
            "a file outside the record directory" => $"zorq save commit 1\n{outside}\tPlayerInfo_DAO_.temp_txt\nend 1\n",
            "a record file as the temporary file" => $"zorq save commit 1\nPlayerInfo_DAO_.txt\tDistanceRewardInfo_DAO_.txt\nend 1\n",
            _ => "zorq save commit 1\nPlayerInfo_DAO_.txt\tPlayerInfo_DAO_.temp_txt\n",
        };
        File.WriteAllText(CommitList(_dir), text);
        try
        {
            using var w = new EconomyWorld(dataDir: _dir);
            Assert.Equal(700, w.Currency);
            Assert.False(File.Exists(outside));
            Assert.True(File.Exists(Path.Combine(_dir, "DistanceRewardInfo_DAO_.txt")));
            Assert.False(File.Exists(CommitList(_dir)));
            Assert.Empty(w.Save.errorsLoadingSaveData);
        }
        finally
        {
            if (File.Exists(outside)) File.Delete(outside);
        }
    }

    private string CopyOf(string dir)
    {
        var copy = Path.Combine(_dir + "-copies", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        foreach (var f in Directory.GetFiles(dir)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
        return copy;
    }
}
