using System.Diagnostics;
using Zorq.Engine;

namespace Zorq.Game.Tests.Core;

/// <summary>
/// The shipped start-up on a data directory a hostile world has been at: damaged or missing settings files, files
/// that are pipes, devices or folders, a disk that is full. The game starts, keeps the progress and says what it
/// could not use.
/// </summary>
[Collection("Game")]
public sealed class ShippedDamagedFilesTests : IDisposable
{
    private const string ZeroDevice = "/dev/zero";
    private const string Fifo = "a pipe";
    private const string Folder = "a folder";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorq-damaged-" + Guid.NewGuid().ToString("N"));

    public ShippedDamagedFilesTests()
    {
        Directory.CreateDirectory(_dir);
        PersistenceSettings.Reset();
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("ZORQ_PERSISTENCE_SETTINGS", null);
        PersistenceSettings.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private HeadlessHost StartGame()
    {
        var host = new HeadlessHost(new EngineOptions { PersistentDataPath = _dir, SystemLanguage = "en" });
        GameContent.RegisterAll();
        GameStart.RunToMenu(host);
        return host;
    }

    // ---- a missing or damaged prefs.json -----------------------------------------------------------------------

    public static TheoryData<string> PrefsForms() => ["deleted", "empty", "cut short", "100 MB", "wrong-typed", "deeply nested", "binary"];

    private static void DamagePrefs(string path, string form)
    {
        byte[] whole = File.ReadAllBytes(path);
        switch (form)
        {
            case "deleted": File.Delete(path); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "cut short": File.WriteAllBytes(path, whole[..(whole.Length / 2)]); break;
            case "100 MB":
                using (var fs = new FileStream(path, FileMode.Create)) fs.SetLength(100L << 20);
                break;
            case "wrong-typed": File.WriteAllText(path, """{ "RetroDataLoaded": { "t": 5, "v": -1 }, "performance_profile": ["high"] }"""); break;
            case "deeply nested": File.WriteAllText(path, new string('[', 100_000) + new string(']', 100_000)); break;
            case "binary":
                var bytes = new byte[4096];
                new Random(35).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(PrefsForms))]
    public void A_missing_or_damaged_prefs_file_leaves_blueprints_colours_and_currency_as_they_were(string form)
    {
        var colour = new Color(0.25f, 0.5f, 0.75f, 1f);
        using (var host = StartGame())
        {
            ManagerPlayerData.instance!.profilePlayerInfo.playerPersistentData!.totalCurrency = 5000;
            ManagerBlueprint.instance!.GetBlueprintInfoByID(BlueprintID.car_010_03)!.persistentData!.owned = true;
            ManagerCarInfo.instance!.GetCarInfoByCarID(CarID.car_001)!.carPersistentData!.carBodyColor = colour;
            ManagerSaveGame.instance!.SaveGameIngame(false); // the records and the previous version's mirror
            host.Quit();
        }
        string prefs = Path.Combine(_dir, "prefs.json");
        Assert.True(File.Exists(prefs));
        DamagePrefs(prefs, form);

        using (new CultureScope("de-DE"))
        using (var host = StartGame())
        {
            Assert.Equal(5000, ManagerPlayerData.instance!.profilePlayerInfo.playerPersistentData!.totalCurrency);
            Assert.True(ManagerBlueprint.instance!.GetBlueprintInfoByID(BlueprintID.car_010_03)!.persistentData!.owned, "the blueprint was lost");
            Assert.Equal(1, ManagerBlueprint.instance.GetBlueprintsAmountOwned());
            Assert.Equal(colour, ManagerCarInfo.instance!.GetCarInfoByCarID(CarID.car_001)!.carPersistentData!.carBodyColor);
            Assert.Equal(form == "deleted" ? 0 : 1, Directory.GetFileSystemEntries(_dir, "prefs.json.*.unreadable").Length);
            // the mark is stored again: the next start is not a migration run either
            Assert.True(Prefs.HasKey(ZORQ_LegacyPrefs.RetroDataLoadedKey));
        }
    }

    [Fact]
    public void An_unreadable_car_record_takes_the_mirrors_colour_as_it_was_written_whatever_the_device_language()
    {
        var colour = new Color(0.25f, 0.5f, 0.75f, 1f);
        using (var host = StartGame())
        {
            ManagerCarInfo.instance!.GetCarInfoByCarID(CarID.car_001)!.carPersistentData!.carBodyColor = colour;
            ManagerSaveGame.instance!.SaveGameIngame(false);
            host.Quit();
        }
        File.WriteAllBytes(Path.Combine(_dir, "CarInfo_DAO_car_001.txt"), [1, 2, 3, 4, 5, 6, 7, 8]);

        using (new CultureScope("de-DE"))
        using (var host = StartGame())
            Assert.Equal(colour, ManagerCarInfo.instance!.GetCarInfoByCarID(CarID.car_001)!.carPersistentData!.carBodyColor);
    }

    // ---- settings and save files that are not what they should be ---------------------------------------------

    public static TheoryData<string, string> BadFiles()
    {
        var data = new TheoryData<string, string>();
        foreach (var root in new[] { "[1, 2]", "\"text\"", "5", "null", "true" }) data.Add("persistence.settings.json", root);
        foreach (var file in new[] { "persistence.settings.json", "network_time.json", "prefs.json", "com.zorq.racing.xml", "PlayerInfo_DAO_.txt" })
            foreach (var special in new[] { ZeroDevice, Fifo, Folder })
                data.Add(file, special);
        return data;
    }

    private static void Make(string path, string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (content)
        {
            case ZeroDevice: File.CreateSymbolicLink(path, ZeroDevice); break;
            case Folder: Directory.CreateDirectory(path); break;
            case Fifo:
                using (var mkfifo = Process.Start("mkfifo", path)) mkfifo.WaitForExit();
                Assert.True(File.Exists(path), "mkfifo made no pipe");
                break;
            default: File.WriteAllText(path, content); break;
        }
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void No_settings_or_save_file_stops_the_start_and_each_gives_one_warning_naming_it(string file, string content)
    {
        string path = Path.Combine(_dir, file);
        if (file == "persistence.settings.json")
        {
            path = Path.Combine(_dir, "settings", file);
            Environment.SetEnvironmentVariable("ZORQ_PERSISTENCE_SETTINGS", path);
        }
        Make(path, content);

        using var host = StartGame();
        host.Step(30);

        // the record's load error names it by its key; the note that an unreadable file is kept comes on top
        string named = file == "PlayerInfo_DAO_.txt" ? "Error Loading PlayerInfo_DAO_" : file;
        var warnings = host.Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains(named, StringComparison.Ordinal)
                                                   && !e.Message.Contains("it is kept as", StringComparison.Ordinal)).ToArray();
        Assert.True(warnings.Length == 1, $"{file} as {content}: {warnings.Length} warnings\n" + string.Join("\n", warnings.Select(w => w.Message)));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(file, StringComparison.Ordinal));
        Assert.True(ManagerSaveGame.instance!.initialized);
    }

    // ---- a disk that can't take the save -----------------------------------------------------------------------

    [Fact]
    public void A_full_disk_is_shown_to_the_player_once_and_the_game_plays_on_and_saves_once_there_is_room()
    {
        using var host = StartGame();
        var player = ManagerPlayerData.instance!.profilePlayerInfo.playerPersistentData!;
        string temp = Path.Combine(_dir, "PlayerInfo_DAO_" + Data_Persistent.TempFileExtension);
        ManagerSaveGame.instance!.WaitForPendingWrites(); // a save of the start may still be writing its temporary files
        File.CreateSymbolicLink(temp, "/dev/full"); // every write of the player record runs out of room

        player.totalCurrency = 1234;
        ManagerSaveGame.instance!.SaveGameIngame(false);
        Assert.True(host.StepUntil(() => ProgressNotices.Shown.Count > 0, 120), "the player was not told");
        var popUp = UINavigationManager.instance!.GetPopUp<UIGenericPopup>()!;
        Assert.True(popUp.IsShowed());
        Assert.Equal(ProgressNotices.SaveFailedDiskFull, popUp.contentTextKey);
        Assert.Equal(LocalizationManager.instance!.GetLocalizedText(ProgressNotices.SaveFailedDiskFull), popUp.txtContent!.Text);

        player.totalCurrency = 1235;
        ManagerSaveGame.instance.SaveGameIngame(false);
        host.Step(60);
        Assert.Equal([ProgressNotices.SaveFailedDiskFull], ProgressNotices.Shown);
        Assert.Empty(ProgressNotices.Pending);

        File.Delete(temp);
        ManagerSaveGame.instance.SaveGameIngame(false);
        var stored = Data_Persistent.DecodeRecord<PlayerInfo_DAO>(File.ReadAllBytes(Path.Combine(_dir, "PlayerInfo_DAO_.txt")));
        Assert.Equal(1235, stored.totalCurrency);
    }

    /// <summary>
    /// The message names the real cause, also for a record that was only held back because another file of the
    /// same save ran out of room (its failure carries that one inside).
    /// </summary>
    [Fact]
    public void The_save_failure_message_names_the_cause_also_for_a_record_held_back_by_another()
    {
        string full;
        try { File.WriteAllBytes("/dev/full", new byte[64]); full = ""; }
        catch (IOException e) { full = ProgressNotices.SaveFailureKey(new IOException("not saved, as its save could not be written whole", e)); }
        Assert.Equal(ProgressNotices.SaveFailedDiskFull, full);
        Assert.Equal(ProgressNotices.SaveFailedReadOnly, ProgressNotices.SaveFailureKey(new IOException("held back", new UnauthorizedAccessException())));
        Assert.Equal(ProgressNotices.SaveFailed, ProgressNotices.SaveFailureKey(new IOException("held back", new IOException("some other trouble"))));
    }

    // ---- a last date written in the fixed form, read under another calendar ------------------------------------

    [Theory]
    [InlineData("fa-IR")] // read in the Persian calendar, the date lay six centuries ahead and the time reward grew by that much
    public void A_last_date_in_the_fixed_form_counts_the_time_away_under_another_culture(string culture)
    {
        using (var host = StartGame()) host.Quit();
        string file = Path.Combine(_dir, "DAO_ApplicationData_.txt");
        var app = Data_Persistent.DecodeRecord<DAO_ApplicationData>(File.ReadAllBytes(file));
        app.lastDateTime = new ZORQDateTime { dateTimeString = PersistenceText.FormatDate(DateTime.Now.AddHours(-2)) }; // "MM/dd/yyyy HH:mm:ss"
        File.WriteAllBytes(file, Data_Persistent.EncodeRecord(app));

        using (new CultureScope(culture))
        using (var host = StartGame())
        {
            host.Step(120);
            var reward = ManagerRewards.instance!.timeRewardInfo!;
            // two hours away count against the time reward: never more left than the reward's whole time
            Assert.InRange(reward.Record!.timeLeft, 0f, reward.time);
            Assert.InRange(TimeManager.instance!.lastDateTime, DateTime.Now.AddMinutes(-5), DateTime.Now.AddMinutes(5));
        }
    }
}
