/*
 * Exercises the static ZORQ_LegacyPrefs table, the XML file behind it, and the ObscuredPrefsCodec
 * that hides keys and values. Tests fill the table through typed setters or write the XML by hand,
 * then save, reload or start the save system and check table, file and log. The table is static
 * and outlives a single load, so tests that must see only what the file supplies clear it first.
 * Each test owns a PersistenceWorld, disposed at its end, and the shared "Game" collection keeps
 * xUnit from running these tests in parallel with others that touch the same static state.
 */
using Zorq.Engine;
using Zorq.Packages.ProtectedPrefs;

namespace Zorq.Game.Tests.Persistence;

/// <summary>The legacy preferences file and table, and the obscured key and value forms.</summary>
[Collection("Game")]
public class LegacyPrefsTests : IDisposable
{
    private readonly PersistenceWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The file is named after the default application id and sits in the world's data folder, so
    /// tests can plant or inspect it directly.
    /// </summary>
    private string LegacyFile => _w.RecordPath(PersistenceSettings.DefaultApplicationId + ".xml");

    /// <summary>
    /// Empties the table before loading, so that whatever a test reads afterwards must have come
    /// from the file and not from the setters called earlier.
    /// </summary>
    private static void Reload()
    {
        ZORQ_LegacyPrefs.LegacyPlayerPrefKeys.Clear();
        ZORQ_LegacyPrefs.LegacyLoadGame();
    }

    [Fact]
    public void A_first_run_without_a_legacy_file_has_an_empty_table_and_is_the_migration_run_throughout()
    {
        ZORQ_LegacyPrefs.LegacyLoadGame();
        Assert.Empty(ZORQ_LegacyPrefs.LegacyPlayerPrefKeys);
        // Asked twice on purpose: the first read stores the migration marker, yet the answer has
        // to stay true until the run ends.
        Assert.True(ZORQ_LegacyPrefs.ShouldLoadFromLegacy);
        Assert.True(ZORQ_LegacyPrefs.ShouldLoadFromLegacy);
        Assert.Equal(-1f, Prefs.GetFloat(ZORQ_LegacyPrefs.RetroDataLoadedKey));
        Assert.False(ZORQ_LegacyPrefs.HasKey("keyMetersDrove"));
    }

    [Fact]
    public void The_migration_marker_is_stored_at_once_so_a_later_run_never_migrates_again()
    {
        // Reading the property is what stores the marker, so this assertion is also the set-up for
        // the second world below.
        Assert.True(ZORQ_LegacyPrefs.ShouldLoadFromLegacy);
        // The next run starts from the preferences file without the app having quit cleanly.
        using var next = new PersistenceWorld(_w.DataDir);
        Assert.False(ZORQ_LegacyPrefs.ShouldLoadFromLegacy);
        Assert.False(ZORQ_LegacyPrefs.ShouldLoadFromLegacy);
    }

    public static TheoryData<string, string> EscapingCases => new()
    {
        { "plain", "value" },
        { "a&b", "x & y" },
        { "lt<gt>", "<tag attr=\"1\">" },
        { "quote\"key", "\"quoted\" & 'single'" },
        { "amp;lt", "&lt; stays literal" },
        { "unicode", "¥7Kü ñ 日本" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(EscapingCases))]
    public void An_entry_survives_a_write_and_a_later_read_unchanged(string key, string value)
    {
        // Each pair goes in twice, once plain and once obscured. The "obscured_" prefix gives the
        // two entries different names, and the last argument must match between write and read
        // because it selects the form of both key and value.
        ZORQ_LegacyPrefs.LegacyLoadGame();
        ZORQ_LegacyPrefs.SetString(key, value, false);
        ZORQ_LegacyPrefs.SetString("obscured_" + key, value, true);
        ZORQ_LegacyPrefs.LegacySaveGame();
        Reload();
        Assert.Equal(value, ZORQ_LegacyPrefs.GetString(key, false));
        Assert.Equal(value, ZORQ_LegacyPrefs.GetString("obscured_" + key, true));
    }

    [Fact]
    public void The_file_is_written_in_the_shared_preferences_form_in_first_insertion_order()
    {
        ZORQ_LegacyPrefs.LegacyLoadGame();
        ZORQ_LegacyPrefs.SetInt("b", 2, false);
        ZORQ_LegacyPrefs.SetBool("a", true, false);
        ZORQ_LegacyPrefs.SetInt("b", 3, false); // replaced in place
        ZORQ_LegacyPrefs.SetFloat("c", 1.5f, false);
        ZORQ_LegacyPrefs.LegacySaveGame();

        byte[] bytes = File.ReadAllBytes(LegacyFile);
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
        // The whole text is compared, so spacing counts: every value is a string element whatever
        // its type, a newline follows each entry but not the opening map tag, and "b" keeps its
        // first place although it was set again after "a".
        Assert.Equal(
            "<?xml version='1.0' encoding='utf-8' standalone='yes' ?><map>" +
            "<string name=\"b\">3</string>\n<string name=\"a\">True</string>\n<string name=\"c\">1.5</string>\n</map>",
            System.Text.Encoding.UTF8.GetString(bytes));
        // A finished save leaves no temporary file behind.
        Assert.False(File.Exists(_w.RecordPath(PersistenceSettings.DefaultApplicationId + ".temp_xml")));
    }

    [Fact]
    public void An_android_preferences_file_with_int_elements_gives_empty_texts_for_them()
    {
        File.WriteAllText(LegacyFile,
            "<?xml version='1.0' encoding='utf-8' standalone='yes' ?>\n<map>\n" +
            "    <int name=\"count\" value=\"5\" />\n    <boolean name=\"flag\" value=\"true\" />\n" +
            "    <string name=\"name\">Zorq &amp; co</string>\n    <string name=\"name\">later wins</string>\n</map>\n");
        ZORQ_LegacyPrefs.LegacyLoadGame();

        // An int element carries its number in an attribute and has no text, and the table takes
        // the text. The key therefore exists with "", which does not parse, so GetInt gives 0 and
        // neither the 5 in the file nor the 9 passed as default.
        Assert.Equal("", ZORQ_LegacyPrefs.LegacyPlayerPrefKeys["count"]);
        Assert.Equal(0, ZORQ_LegacyPrefs.GetInt("count", false, 9));
        Assert.False(ZORQ_LegacyPrefs.GetBool("flag", false));
        // Two elements share this name; the later one replaces the earlier instead of failing the
        // load.
        Assert.Equal("later wins", ZORQ_LegacyPrefs.GetString("name", false));
    }

    [Fact]
    public void A_file_nested_hundreds_of_thousands_deep_is_refused_with_the_usual_warning_instead_of_overflowing_the_stack()
    {
        // Each level adds "<b>" and "</b>", 7 characters, so 300,000 levels make about 2.1
        // million. The range check below keeps the file under MaxFileBytes, so that the refusal
        // comes from the nesting and not from the size.
        const int depth = 300_000;
        var text = new System.Text.StringBuilder("<?xml version='1.0' encoding='utf-8' standalone='yes' ?><map><string name=\"a\">");
        for (int i = 0; i < depth; i++) text.Append("<b>");
        for (int i = 0; i < depth; i++) text.Append("</b>");
        text.Append("</string></map>");
        Assert.InRange(text.Length, 1_000_000, ZORQ_LegacyPrefs.MaxFileBytes);
        File.WriteAllText(LegacyFile, text.ToString());
        // A real record file is written first, to show that start-up still reaches the records
        // after the legacy file has been refused.
        var car = new CarInfo_Persistent((int)CarID.car_001);
        car.carInfoDAO!.owned = true;
        car.SetDataToFileAndCloud();
        // Saving the car also mirrored it into the table, so the table is emptied here; otherwise
        // the Assert.Empty below would fail for reasons unrelated to parsing.
        ZORQ_LegacyPrefs.LegacyPlayerPrefKeys.Clear();

        _w.StartSave();

        Assert.Empty(ZORQ_LegacyPrefs.LegacyPlayerPrefKeys);
        Assert.True(_w.Host.Log.Contains("ZORQ: LegacyPrefs could not parse the legacy preferences", LogLevel.Warning));
        Assert.NotNull(_w.Save.GetPersistentByID<CarInfo_Persistent>((int)CarID.car_001));
    }

    [Fact]
    public void Readying_the_reader_ahead_touches_neither_the_file_nor_the_table()
    {
        File.WriteAllText(LegacyFile, "<map><string name=\"k\">v</string></map>");
        ZORQ_LegacyPrefs.LegacyLoadGame();
        string before = File.ReadAllText(LegacyFile), path = ZORQ_LegacyPrefs.filePath;

        // WarmUp runs on another thread while the table is already loaded. Join comes before the
        // assertions, so they look at the state after it has finished.
        var worker = new Thread(ZORQ_LegacyPrefs.WarmUp); // as start-up runs it, while the window opens
        worker.Start();
        worker.Join();

        // The first check finds "k" and its value; the second has no filter and so proves that
        // nothing was added beside it.
        Assert.Equal("v", Assert.Single(ZORQ_LegacyPrefs.LegacyPlayerPrefKeys, e => e.Key == "k").Value);
        Assert.Single(ZORQ_LegacyPrefs.LegacyPlayerPrefKeys);
        Assert.Equal(before, File.ReadAllText(LegacyFile));
        Assert.Equal(path, ZORQ_LegacyPrefs.filePath);
    }

    [Fact]
    public void An_android_string_set_one_level_down_is_still_read()
    {
        File.WriteAllText(LegacyFile, "<map><set name=\"tags\"><string>x</string><string>y</string></set><string name=\"k\">v</string></map>");
        ZORQ_LegacyPrefs.LegacyLoadGame();
        // The set's own text is the joined text of its children, "x" and "y", with no separator.
        // The entry after it must still load, which shows that the reader leaves the nested
        // element at the right place.
        Assert.Equal("xy", ZORQ_LegacyPrefs.GetString("tags", false));
        Assert.Equal("v", ZORQ_LegacyPrefs.GetString("k", false));
    }

    /// <summary>
    /// The number is how many entries remain in the table. Text that is not well-formed leaves 0,
    /// even where entry "a" was complete before the cut. The child without attributes leaves 1: "a"
    /// was taken before it, and "c" after it is not reached.
    /// </summary>
    public static TheoryData<string, string, int> BadFiles => new()
    {
        { "truncated in an element", "<?xml version='1.0' encoding='utf-8' standalone='yes' ?><map><string name=\"a\">1</string>\n<string name=\"b\">2</str", 0 },
        { "not xml", "this is not a preferences file", 0 },
        { "entity expansion", "<?xml version='1.0'?><!DOCTYPE map [<!ENTITY x \"xxxxxxxxxx\">]><map><string name=\"a\">&x;</string></map>", 0 },
        { "child without attributes", "<map><string name=\"a\">1</string><string>2</string><string name=\"c\">3</string></map>", 1 },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_legacy_file_is_logged_and_the_record_files_still_load(string what, string text, int entriesKept)
    {
        File.WriteAllText(LegacyFile, text);
        var car = new CarInfo_Persistent((int)CarID.car_001);
        car.carInfoDAO!.owned = true;
        car.SetDataToFileAndCloud();
        // Drops what the car's mirror just put into the table, so the count below covers only
        // entries read from the bad file.
        ZORQ_LegacyPrefs.LegacyPlayerPrefKeys.Clear();

        _w.StartSave();

        Assert.Equal(entriesKept, ZORQ_LegacyPrefs.LegacyPlayerPrefKeys.Count);
        Assert.True(_w.Host.Log.Contains("ZORQ: LegacyPrefs", LogLevel.Warning), what);
        Assert.NotNull(_w.Save.GetPersistentByID<CarInfo_Persistent>((int)CarID.car_001));
    }

    [Fact]
    public void HasKey_finds_a_key_stored_only_in_obscured_form()
    {
        ZORQ_LegacyPrefs.SetInt("keyMetersDrove", 10, true);
        Assert.True(ZORQ_LegacyPrefs.HasKey("keyMetersDrove"));
        // The entry sits under the encrypted name, so a direct look-up by the plain name misses it
        // while HasKey tries the obscured form too.
        Assert.False(ZORQ_LegacyPrefs.LegacyPlayerPrefKeys.ContainsKey("keyMetersDrove"));
    }

    public static TheoryData<bool> Forms => new() { true, false };

    [Theory]
    [MemberData(nameof(Forms))]
    public void An_absent_key_reads_as_zero_whatever_default_is_passed(bool encrypt)
    {
        // The 42 is passed only to show that it is ignored: a missing key gives 0 in both forms.
        Assert.Equal(0, ZORQ_LegacyPrefs.GetInt("missing", encrypt, 42));
        Assert.Equal(0L, ZORQ_LegacyPrefs.GetLong("missing", encrypt));
        Assert.Equal(0f, ZORQ_LegacyPrefs.GetFloat("missing", encrypt));
        Assert.Equal("", ZORQ_LegacyPrefs.GetString("missing", encrypt));
        Assert.False(ZORQ_LegacyPrefs.GetBool("missing", encrypt));
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void Typed_values_read_back_in_the_form_they_were_stored(bool encrypt)
    {
        // The long lies far outside the int range, so narrowing on the way would show, and 3.25
        // has an exact binary form, so the floats can be compared without a tolerance.
        ZORQ_LegacyPrefs.SetInt("i", -12, encrypt);
        ZORQ_LegacyPrefs.SetLong("l", 638_400_000_000_000_000L, encrypt);
        ZORQ_LegacyPrefs.SetFloat("f", 3.25f, encrypt);
        ZORQ_LegacyPrefs.SetBool("b", true, encrypt);
        ZORQ_LegacyPrefs.SetString("s", "text", encrypt);
        Assert.Equal(-12, ZORQ_LegacyPrefs.GetInt("i", encrypt));
        Assert.Equal(638_400_000_000_000_000L, ZORQ_LegacyPrefs.GetLong("l", encrypt));
        Assert.Equal(3.25f, ZORQ_LegacyPrefs.GetFloat("f", encrypt));
        Assert.True(ZORQ_LegacyPrefs.GetBool("b", encrypt));
        Assert.Equal("text", ZORQ_LegacyPrefs.GetString("s", encrypt));
        Assert.Equal(0, ZORQ_LegacyPrefs.GetInt("i", !encrypt)); // the other form is another key
    }

    [Fact]
    public void A_plain_text_that_does_not_parse_reads_as_zero()
    {
        // The key exists here, unlike in the absent-key test, so the zeros come from the failed
        // parse.
        ZORQ_LegacyPrefs.SetString("n", "twelve", false);
        Assert.Equal(0, ZORQ_LegacyPrefs.GetInt("n", false));
        Assert.Equal(0f, ZORQ_LegacyPrefs.GetFloat("n", false));
    }

    [Fact]
    public void A_failed_write_leaves_the_previous_file()
    {
        ZORQ_LegacyPrefs.LegacyLoadGame();
        ZORQ_LegacyPrefs.SetInt("k", 1, false);
        ZORQ_LegacyPrefs.LegacySaveGame();
        string before = File.ReadAllText(LegacyFile);
        // A directory standing at the temporary path makes the write there fail before the real
        // file is touched.
        Directory.CreateDirectory(ZORQ_LegacyPrefs.filePath_temp);

        ZORQ_LegacyPrefs.SetInt("k", 2, false);
        ZORQ_LegacyPrefs.LegacySaveGame();

        Assert.Equal(before, File.ReadAllText(LegacyFile));
        Assert.True(_w.Host.Log.Contains("ZORQ: LegacyPrefs could not write", LogLevel.Warning));
        // Only the file stays behind: the table keeps the new 2 while the file still holds 1.
        Assert.Equal("2", ZORQ_LegacyPrefs.LegacyPlayerPrefKeys["k"]);
    }

    [Fact]
    public void Removing_the_legacy_file_deletes_it_and_keeps_the_table()
    {
        ZORQ_LegacyPrefs.LegacyLoadGame();
        ZORQ_LegacyPrefs.SetInt("k", 1, false);
        ZORQ_LegacyPrefs.LegacySaveGame();
        ZORQ_LegacyPrefs.RemoveLegacySaveGame();
        Assert.False(File.Exists(LegacyFile));
        Assert.Equal(1, ZORQ_LegacyPrefs.GetInt("k", false));
    }

    [Fact]
    public void The_legacy_date_falls_back_to_100_s_after_the_earliest_date()
    {
        // With no legacy date stored the result is DateTime.MinValue plus 100 seconds, which is
        // later than the DateTime.MinValue that GetSaveRecordDate gives below when there is no
        // saved record date.
        Assert.Equal(DateTime.MinValue.AddSeconds(100), ZORQ_LegacyPrefs.GetLegacyDate());
        ZORQ_LegacyPrefs.SetString(ZORQ_LegacyPrefs.LegacyDateKey, PersistenceText.FormatDate(new DateTime(2021, 3, 4, 5, 6, 7)), true);
        Assert.Equal(new DateTime(2021, 3, 4, 5, 6, 7), ZORQ_LegacyPrefs.GetLegacyDate());
        Assert.Equal(DateTime.MinValue, ZORQ_LegacyPrefs.GetSaveRecordDate());
    }

    // ---- obscured forms ------------------------------------------------------------------------------------------

    [Fact]
    public void Obscured_keys_and_values_are_reversible_and_unreadable_by_eye()
    {
        string key = ObscuredPrefsCodec.EncryptKey("keyMetersDrove");
        Assert.DoesNotContain("Meters", key);
        Assert.Equal("keyMetersDrove", ObscuredPrefsCodec.DecryptKey(key));
        string v = ObscuredPrefsCodec.EncryptIntValue("keyMetersDrove", 1500);
        Assert.DoesNotContain("1500", v);
        // The fall-back of -1 differs from the stored 1500, so a failed decode cannot pass for a
        // good one.
        Assert.Equal(1500, ObscuredPrefsCodec.DecryptIntValue("keyMetersDrove", v, -1));
    }

    /// <summary>
    /// Obscured values are bound to their key and their type. The "otherKey" case differs from a
    /// good value only in the key, and the float case only in the type, so each shows one of the
    /// two bindings alone.
    /// </summary>
    public static TheoryData<string, string?> BadObscuredValues => new()
    {
        { "not base64", "%%%%" },
        { "absent", null },
        { "empty", "" },
        { "written for another key", ObscuredPrefsCodec.EncryptIntValue("otherKey", 5) },
        { "another type", ObscuredPrefsCodec.EncryptFloatValue("key", 5f) },
        { "tampered", Tamper(ObscuredPrefsCodec.EncryptIntValue("key", 5)) },
    };

    [Theory]
    [MemberData(nameof(BadObscuredValues))]
    public void A_value_that_does_not_decode_gives_the_fall_back(string what, string? obscured)
    {
        // Each bad text goes through three decoders with fall-backs that a default result could
        // not imitate: -7, "fb" and true.
        Assert.True(ObscuredPrefsCodec.DecryptIntValue("key", obscured, -7) == -7, what);
        Assert.Equal("fb", ObscuredPrefsCodec.DecryptStringValue("key", obscured, "fb"));
        Assert.True(ObscuredPrefsCodec.DecryptBoolValue("key", obscured, true));
    }

    /// <summary>
    /// Flips the lowest bit of the second byte. Length and Base64 form stay valid, so a refusal has
    /// to come from checking the content. The input must decode to at least two bytes.
    /// </summary>
    private static string Tamper(string base64)
    {
        var b = Convert.FromBase64String(base64);
        b[1] ^= 0x01;
        return Convert.ToBase64String(b);
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("nested too deep")]
    [InlineData("an entry without a key")]
    public void A_previous_version_file_that_is_refused_is_kept_as_an_unreadable_copy_before_the_mirror_replaces_it(string damage)
    {
        // A well-formed currency entry goes into every damaged file, so each one holds something
        // worth keeping although the file as a whole is refused.
        string currency = $"<string name=\"{ObscuredPrefsCodec.EncryptKey(PlayerInfo_Persistent.LegacyCurrencyKey)}\">{ObscuredPrefsCodec.EncryptIntValue(PlayerInfo_Persistent.LegacyCurrencyKey, 5000)}</string>";
        // The three kinds fail differently: the text ends inside an attribute, elements go three
        // levels below an entry (one level, as in a string set, is accepted), or an entry has no
        // name attribute.
        string text = "<?xml version='1.0' encoding='utf-8' standalone='yes' ?><map>" + damage switch
        {
            "cut short" => currency + "<string name=\"keyCar7keyCarBo",
            "nested too deep" => currency + "<string name=\"x\"><a><b><c>deep</c></b></a></string></map>",
            _ => "<string>no key</string>" + currency + "</map>",
        };
        File.WriteAllText(LegacyFile, text);
        ZORQ_LegacyPrefs.LegacyPlayerPrefKeys.Clear();

        _w.StartPlayer();
        // Changing the currency gives the save something to write, and that write replaces the
        // legacy file. The copy has to be made before this happens.
        _w.PlayerData.totalCurrency += 1;
        _w.Save.SaveGameIngame(false);

        var copies = Directory.GetFiles(_w.DataDir, PersistenceSettings.DefaultApplicationId + ".xml.*.unreadable");
        // Exactly one copy is expected, holding the refused text unchanged, so nothing is lost
        // when the mirror takes over the name.
        Assert.Single(copies);
        Assert.Equal(text, File.ReadAllText(copies[0]));
        Assert.True(File.Exists(LegacyFile)); // the mirror is written again beside it
    }
}
