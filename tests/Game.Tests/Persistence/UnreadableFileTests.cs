/*
 * Checks what happens to a car's record file that the game cannot decode. Tests write such a file
 * into a temporary folder, build an EconomyWorld over that folder, change a car record and then
 * call a save or the delete. The outcome is read from disk: the bytes now under the car's file
 * name and the copies ending in .unreadable. The file has to be there before the world is built,
 * since loading happens during that construction. The last test covers the opposite case, a good
 * file that both saves must leave alone.
 */
using Zorq.Game.Tests.EconomyRules;

namespace Zorq.Game.Tests.Persistence;

/// <summary>Record files the game could not read are set aside before anything replaces them, and never lost.</summary>
[Collection("Game")]
public sealed class UnreadableFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID gives every theory row its
    /// own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorq-unreadable-" + Guid.NewGuid().ToString("N"));
    private string CarFile => Path.Combine(_dir, "CarInfo_DAO_car_005.txt");

    public UnreadableFileTests()
    {
        Directory.CreateDirectory(_dir);
        // Current is static and outlives the instance, so it is set here and put back by Reset in
        // Dispose.
        PersistenceSettings.Current = PersistenceSettings.Defaults;
    }

    public void Dispose()
    {
        PersistenceSettings.Reset();
        // An IOException, such as from a file still held open, is swallowed so that cleanup cannot
        // fail a test that passed. Other exception types still come out.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The time stamps in the names have fixed width, so ordinal order is oldest first and the last
    /// element is the newest copy.
    /// </summary>
    private string[] Copies() => Directory.GetFiles(_dir, "CarInfo_DAO_car_005.txt.*.unreadable").Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Owned and 1234 metres are values a fresh record would hardly have, so reading them back
    /// shows that the file itself was loaded.
    /// </summary>
    private static byte[] Car005(PersistenceSettings? settings = null, CarID id = CarID.car_005)
        => RecordCipher.Encrypt(StoredDataCodec.Serialize(new CarInfo_DAO { carID = id, _owned = true, _metersDrivenWithThisCar_low = 1234f }), settings);

    public static TheoryData<string> Spoilt => new() { "another cipher key", "damaged", "another car's record" };

    /// <summary>
    /// Three different ways to be unreadable: encrypted with other key bytes, cut short by three
    /// bytes, and a well-formed record whose car_004 id contradicts the car_005 file name.
    /// </summary>
    private static byte[] SpoiltFile(string how) => how switch
    {
        "another cipher key" => Car005(new PersistenceSettings([1, 2, 3, 4, 5, 6, 7, 8], [8, 7, 6, 5, 4, 3, 2, 1], PersistenceSettings.DefaultApplicationId)),
        "damaged" => Car005()[..^3],
        _ => Car005(id: CarID.car_004),
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void An_unreadable_record_file_is_kept_beside_its_new_record_before_the_first_save_replaces_it(string how)
    {
        var original = SpoiltFile(how);
        File.WriteAllBytes(CarFile, original);
        using (var w = new EconomyWorld(dataDir: _dir))
        {
            Assert.Contains("CarInfo_DAO_car_005", w.Save.errorsLoadingSaveData);
            Assert.Empty(Copies()); // nothing is copied until something would replace the file
            w.CarRecord(CarID.car_005).SetReadyToClaim(true, CarInfo_DAO.UnlockReason.Bundle);
            w.Save.SaveGameIngame(false);

            var copy = Assert.Single(Copies());
            Assert.Equal(original, File.ReadAllBytes(copy));
            Assert.Contains(w.Warnings, m => m.Contains("CarInfo_DAO_car_005.txt could not be read; it is kept as " + copy, StringComparison.Ordinal));
            // Decoding the replaced file shows that it holds the new record and no longer the
            // spoilt bytes.
            Assert.True(Data_Persistent.DecodeRecord<CarInfo_DAO>(File.ReadAllBytes(CarFile)).readyToClaim);

            w.CarRecord(CarID.car_005).metersDrivenWithThisCar = 10;
            w.Save.SaveGameIngame(false);
            Assert.Single(Copies()); // once per run: the file written since is the game's own
        }
        // A second world over the same folder plays the part of a restart: the file written before
        // now loads, so no further copy appears.
        using (var w = new EconomyWorld(dataDir: _dir))
        {
            Assert.DoesNotContain("CarInfo_DAO_car_005", w.Save.errorsLoadingSaveData);
            Assert.Single(Copies());
        }
    }

    [Theory]
    [InlineData("focus-loss save")]
    [InlineData("delete before a cloud restore")]
    public void Every_way_of_replacing_or_deleting_the_file_sets_it_aside_first(string how)
    {
        var original = SpoiltFile("damaged");
        File.WriteAllBytes(CarFile, original);
        using var w = new EconomyWorld(dataDir: _dir);
        w.CarRecord(CarID.car_005).SetReadyToClaim(true, CarInfo_DAO.UnlockReason.Bundle);
        // The row's text picks the call. After DeleteAllFiles the copy must still be there, so the
        // delete has to spare what it has just set aside.
        if (how.StartsWith("focus", StringComparison.Ordinal)) w.Save.SaveGameLastOportunity();
        else w.Save.DeleteAllFiles();
        Assert.Equal(original, File.ReadAllBytes(Assert.Single(Copies())));
    }

    [Fact]
    public void Only_the_newest_few_copies_of_one_file_are_kept()
    {
        File.WriteAllBytes(CarFile, SpoiltFile("damaged"));
        // Four older copies plus the one made by the save are five. With a limit of three,
        // 20240103, 20240104 and the new one stay.
        foreach (var day in new[] { "20240101", "20240102", "20240103", "20240104" })
            File.WriteAllBytes(CarFile + "." + day + "-120000-000.unreadable", [1]);
        using var w = new EconomyWorld(dataDir: _dir);
        w.CarRecord(CarID.car_005).SetReadyToClaim(true, CarInfo_DAO.UnlockReason.Bundle);
        w.Save.SaveGameIngame(false);

        var copies = Copies();
        Assert.Equal(ManagerSaveGame.UnreadableCopiesKept, copies.Length);
        Assert.DoesNotContain(copies, c => c.Contains("20240101", StringComparison.Ordinal) || c.Contains("20240102", StringComparison.Ordinal));
        // The expected bytes are built afresh, which relies on encrypting the same record twice
        // giving the same bytes.
        Assert.Equal(SpoiltFile("damaged"), File.ReadAllBytes(copies[^1]));
    }

    [Fact]
    public void A_car_whose_economy_row_was_left_out_keeps_its_saved_file_untouched()
    {
        var saved = Car005();
        File.WriteAllBytes(CarFile, saved);
        // The row of car_005 has a value of the wrong kind, so the game data leaves it out; the catalogue still lists the car.
        var economy = System.Text.Json.Nodes.JsonNode.Parse(EconomyRules.Economy.WithCars(EconomyRules.Economy.CarRow("car_002", 1, "currency", currency: 12000)))!.AsObject();
        economy["car_prices"]!.AsArray().Add(System.Text.Json.Nodes.JsonNode.Parse("""{"car_id": "car_005", "is_active": true, "garage_order": "four"}"""));
        using var w = new EconomyWorld(economy.ToJsonString(), dataDir: _dir,
            beforeStart: x => x.Cars.carInfoList.Add(new CarInfo { carID = CarID.car_005 }));
        Assert.Contains(w.Errors, e => e.Contains("the row is skipped", StringComparison.Ordinal));

        Assert.True(w.CarRecord(CarID.car_005).owned);
        Assert.Equal(1234f, w.CarRecord(CarID.car_005).metersDrivenWithThisCar);
        // Changing car_002 gives both saves something to write, while car_005's file must stay the
        // same byte for byte.
        w.CarRecord(CarID.car_002).owned = true;
        w.Save.SaveGameIngame(false);
        w.Save.SaveGameLastOportunity();
        Assert.Equal(saved, File.ReadAllBytes(CarFile));
        Assert.Empty(Copies());
    }
}
