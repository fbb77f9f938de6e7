/*
 * Checks the binary form of a saved record from three sides: the game's own reader, the platform's
 * NRBF decoder and the platform's DES. Data_Persistent.EncodeRecord gives the encrypted file and
 * StoredDataCodec.Serialize the plain stream inside it, so a test picks the layer it needs.
 * Samples supplies the records by class name, and the same names drive both the round trip and the
 * member check against ExpectedMembers. The cipher settings are shared by the whole process, so
 * the test that changes them must put them back before another one encodes a record.
 */
using System.Formats.Nrbf;
using System.Security.Cryptography;
using System.Text;

namespace Zorq.Game.Tests.Persistence;

/// <summary>The record stream: round trips through writer, cipher and reader, and what the reference decoder sees in it.</summary>
[Collection("Game")]
public class StreamFormatTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case starts with its own
    /// world and disposes of it at the end.
    /// </summary>
    private readonly PersistenceWorld _world = new();
    public void Dispose() => _world.Dispose();

    // ---- round trip ----------------------------------------------------------------------------------------------

    public static TheoryData<string> StoredClassNames => Samples.Names();

    /// <summary>
    /// The dirty flag is set before encoding so that a reader or writer that carried it over would
    /// show: it has to come back false. Members are compared one by one first, which names the kind
    /// of value that differs, and whole streams after that.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredClassNames))]
    public void Every_stored_class_survives_writer_cipher_and_reader(string className)
    {
        var original = Samples.ByName(className);
        original.dirty = true;
        byte[] file = Data_Persistent.EncodeRecord(original);

        // DES works in blocks of 8 bytes and PKCS7 always adds 1 to 8 of them, so a stream of 16
        // bytes makes a file of 24.
        Assert.Equal(0, file.Length % 8);
        var back = Decode(original.GetType(), file);

        Assert.IsType(original.GetType(), back);
        Assert.False(back.dirty); // never stored
        AssertSameValues(StoredClasses.ForType(original.GetType())!, original, back);
        // Saving a loaded record unchanged must give the same bytes, which also covers what the
        // comparison by value doesn't see, such as the order of the records in the stream.
        Assert.Equal(StoredDataCodec.Serialize(original), StoredDataCodec.Serialize(back));
    }

    [Fact]
    public void Fresh_records_survive_a_round_trip_with_their_defaults()
    {
        foreach (var fresh in Samples.Fresh())
        {
            var back = Decode(fresh.GetType(), Data_Persistent.EncodeRecord(fresh));
            AssertSameValues(StoredClasses.ForType(fresh.GetType())!, fresh, back);
        }
    }

    /// <summary>
    /// DecodeRecord is generic and the class is known only at run time, so the method is closed
    /// over it by reflection. It is looked up by name alone: a second public overload would make
    /// GetMethod throw. Invoke wraps what the reader throws, and the inner exception is rethrown so
    /// that a test fails with the reader's own error.
    /// </summary>
    private static DAO Decode(Type t, byte[] file)
    {
        var m = typeof(Data_Persistent).GetMethod(nameof(Data_Persistent.DecodeRecord))!.MakeGenericMethod(t);
        try { return (DAO)m.Invoke(null, [file])!; }
        catch (System.Reflection.TargetInvocationException e) { throw e.InnerException!; }
    }

    /// <summary>
    /// Walks the members that StoredClasses lists and goes into nested classes by recursion. A
    /// field missing from that list is not compared here; the names written out in ExpectedMembers
    /// are what catches it.
    /// </summary>
    private static void AssertSameValues(StoredClass cls, object expected, object actual)
    {
        foreach (var m in cls.Members)
        {
            object? e = m.GetValue(expected), a = m.GetValue(actual);
            switch (m.Kind)
            {
                // Must stand before the unguarded Object case, which would otherwise go into a
                // null object.
                case StoredMemberKind.Object when e is null: Assert.Null(a); break;
                case StoredMemberKind.Object: Assert.NotNull(a); AssertSameValues(m.NestedClass!, e, a!); break;
                case StoredMemberKind.StringArray: Assert.Equal((string?[]?)e, (string?[]?)a); break;
                // DateTime equality looks at the ticks and ignores the kind: noon UTC equals noon
                // local. The kind therefore needs its own check.
                case StoredMemberKind.DateTime:
                    Assert.Equal(((DateTime)e!).Ticks, ((DateTime)a!).Ticks);
                    Assert.Equal(((DateTime)e!).Kind, ((DateTime)a!).Kind);
                    break;
                // Boxed values are compared without tolerance, so a float has to come back
                // exactly.
                default: Assert.Equal(e, a); break;
            }
        }
    }

    // ---- what the reference decoder reads ------------------------------------------------------------------------

    /// <summary>Member names and stream types as the save-file format lists them. "b" Boolean, "i" Int32, "f" Single,
    /// "d" DateTime, "s" String, "S[]" string array, "E:Name" enumeration record, "C:Name" class reference.</summary>
    public static readonly Dictionary<string, (string member, string type)[]> ExpectedMembers = new()
    {
        ["PlayerInfo_DAO"] =
        [
            ("_freeModeUnlocked", "b"), ("_careerModeUnlocked", "b"), ("_zonesVisitedMask", "i"), ("_hasBoughtSomething", "b"),
            ("_totalMetersDriven_low", "f"), ("_totalMetersDriven_high", "f"), ("_totalCurrency_low", "i"), ("_totalCurrency_high", "i"),
            ("_selectedCar", "E:CarID"), ("_currentLanguage", "E:LocalizationManager+Language"), ("_musicVolume", "f"), ("_SfxVolume", "f"),
            ("_UiSfxVolume", "f"), ("_GraphicQualitySetting", "f"), ("_units", "E:ZOVODuruz.Utils.UnitSystem"), ("_controlType", "E:ControlType"),
            ("_driftModeCount", "i"), ("_logStatus", "E:ManagerSocial+LoginSocialStatus"), ("_photoModeUse", "E:ManagerAnalytics+PhotoMode_Use"),
            ("_cameraUse", "E:ManagerAnalytics+Camera_Use"), ("_usedFlyFeature", "b"), ("_firstSession", "b"), ("_hasDrivenACar", "b"),
            ("_hasRemoveAds", "b"), ("_starterPackConsumed", "b"), ("_rateUsclicked", "b"), ("_rateUsShowedTimes", "i"),
            ("_playerSessions", "i"), ("_offerRemoveAdshowed", "i"), ("_userIDAuthToken", "s"),
        ],
        ["DAO_ApplicationData"] = [("lastDateTime", "C:ZORQDateTime"), ("playedDays", "i"), ("applicationVersion", "s"), ("_firstOpenedDate", "s")],
        ["CarInfo_DAO"] =
        [
            ("carID", "E:CarID"), ("_owned", "b"), ("_readyToClaim", "b"), ("<unlockReason>k__BackingField", "E:CarInfo_DAO+UnlockReason"),
            ("carBodyColor_serialized", "C:SerializableColor"), ("_metersDrivenWithThisCar_low", "f"), ("_metersDrivenWithThisCar_high", "f"),
            ("_fullBodyPaintID", "s"), ("_wheelID", "s"), ("_wheelPaintID", "s"), ("_skinID", "s"), ("_purchasedSkins", "S[]"),
        ],
        ["Blueprint_DAO"] = [("blueprint", "E:BlueprintID"), ("_owned", "b")],
        ["ChallengeInfo_DAO"] = [("challengeID", "E:ChallengeID"), ("_completed", "b"), ("_score", "f")],
        ["Series_DAO"] = [("serieID", "i"), ("_completed", "b"), ("_stars", "i"), ("_bestScore", "f")],
        ["Inapps_DAO"] = [("_hasSubscribedAnytime", "b"), ("_lastDateTime", "C:ZORQDateTime"), ("_subscriptionStatus", "E:SubscriptionStatus")],
        ["DailyRewardInfo_DAO"] =
        [
            ("_dailyFirstTime", "b"), ("_day", "i"), ("_currentDailyReward", "b"), ("_dailyRewardStatus", "E:DailyRewardStatus"),
            ("_lastClaimed", "d"), ("_claimedDate", "d"), ("_skipTimeCondition", "b"), ("_currentDailyDay", "i"),
            ("rewardID", "i"), ("rewardType", "E:RewardType"), ("RewardsInfo_DAO+_readyToClaim", "b"),
        ],
        ["DistanceRewardInfo_DAO"] = [("_distanceLeft", "f"), ("rewardID", "i"), ("rewardType", "E:RewardType"), ("RewardsInfo_DAO+_readyToClaim", "b")],
        ["TimeReward_DAO"] = [("_timeLeft", "f"), ("rewardID", "i"), ("rewardType", "E:RewardType"), ("RewardsInfo_DAO+_readyToClaim", "b")],
        ["SerializableColor"] = [("R", "f"), ("G", "f"), ("B", "f"), ("A", "f")],
        ["ZORQDateTime"] = [("dateTime", "d"), ("dateTimeString", "s")],
    };

    /// <summary>
    /// Starts from the encrypted file and decrypts it, so the decoder sees what a real save holds.
    /// A class name that Samples gives but ExpectedMembers lacks fails with a missing key, so a new
    /// stored class needs an entry there.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredClassNames))]
    public void The_reference_decoder_reads_the_members_and_types_of_each_record(string className)
    {
        var sample = Samples.ByName(className);
        byte[] plain = RecordCipher.Decrypt(Data_Persistent.EncodeRecord(sample));
        Assert.True(NrbfDecoder.StartsWithPayloadHeader(plain));
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(plain));
        AssertShape(className, root);
    }

    /// <summary>
    /// Checks one class record against its entry in ExpectedMembers and calls itself for class
    /// references. For DAO_ApplicationData, "C:ZORQDateTime" leads to the ZORQDateTime entry, whose
    /// date and text are then checked in the same way; a nested class needs an entry of its own for
    /// this.
    /// </summary>
    private static void AssertShape(string className, ClassRecord rec)
    {
        Assert.Equal(className, rec.TypeName.FullName);
        var expected = ExpectedMembers[className];
        // Compared by position, so a member added, dropped, renamed or moved fails here before its
        // type is looked at.
        Assert.Equal(expected.Select(e => e.member), rec.MemberNames);
        foreach (var (member, type) in expected)
        {
            object? raw = rec.GetRawValue(member);
            switch (type)
            {
                case "b": Assert.IsType<bool>(raw); break;
                case "i": Assert.IsType<int>(raw); break;
                case "f": Assert.IsType<float>(raw); break;
                case "d": Assert.IsType<DateTime>(raw); break;
                // A null carries no type in the raw value, so an unset text passes.
                case "s": Assert.True(raw is null or string, $"{member} is {raw?.GetType().Name}"); break;
                // Null fails here, unlike for texts and class references, so the sample must have
                // its array set.
                case "S[]": Assert.IsAssignableFrom<SZArrayRecord<string>>(raw); break;
                // An enumeration is stored as a small class record with the single Int32 member
                // value__, not as a bare number. Cutting off the two characters of the prefix
                // leaves the type name: "E:CarID" gives "CarID".
                case var t when t.StartsWith("E:"):
                    var e = Assert.IsAssignableFrom<ClassRecord>(raw);
                    Assert.Equal(t[2..], e.TypeName.FullName);
                    Assert.Equal(["value__"], e.MemberNames);
                    Assert.IsType<int>(e.GetRawValue("value__"));
                    break;
                case var t when t.StartsWith("C:"):
                    // An absent object is valid, and its nested shape is then left unchecked.
                    if (raw is null) break;
                    var c = Assert.IsAssignableFrom<ClassRecord>(raw);
                    AssertShape(t[2..], c);
                    break;
                default: Assert.Fail("unknown type " + type); break;
            }
        }
    }

    /// <summary>
    /// Reads the plain stream field by field, each read moving on to the next, so the reads must
    /// keep the order of the stream. The header is one byte and four Int32, 17 bytes in all, and
    /// the library record follows directly.
    /// </summary>
    [Fact]
    public void The_stream_opens_with_the_header_and_one_library_and_names_the_values_as_set()
    {
        byte[] plain = StoredDataCodec.Serialize(Samples.Player());
        using var br = new BinaryReader(new MemoryStream(plain), Encoding.UTF8);
        Assert.Equal(0, br.ReadByte());          // serialisation header
        Assert.Equal(1, br.ReadInt32());         // root id
        Assert.Equal(-1, br.ReadInt32());        // header id
        Assert.Equal(1, br.ReadInt32());         // major version
        Assert.Equal(0, br.ReadInt32());         // minor version
        Assert.Equal(12, br.ReadByte());         // library record
        int libraryId = br.ReadInt32();
        Assert.StartsWith("Zorq.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", br.ReadString());
        Assert.Equal(5, br.ReadByte());          // root class with members and types
        // The object id of the root class, equal to the root id in the header: that is how a
        // reader finds the root.
        Assert.Equal(1, br.ReadInt32());
        Assert.Equal(11, plain[^1]);             // message end

        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(plain));
        Assert.Equal(17, root.GetClassRecord("_selectedCar")!.GetInt32("value__"));
        Assert.Equal(3, root.GetClassRecord("_currentLanguage")!.GetInt32("value__"));
        // Only the sum is checked, so the test holds however the amount is split between the two
        // halves.
        Assert.Equal(100001, root.GetInt32("_totalCurrency_low") + root.GetInt32("_totalCurrency_high"));
        Assert.Equal("token & <more>", root.GetString("_userIDAuthToken"));
        Assert.True(libraryId > 0);
    }

    /// <summary>
    /// The decoder's map holds each record by its id, so a text written twice as an object would be
    /// listed twice. The null array element adds no string to the map, yet must still be null after
    /// reading.
    /// </summary>
    [Fact]
    public void Empty_texts_of_one_record_share_one_string_object_and_array_elements_refer_back()
    {
        var car = new CarInfo_DAO { carID = CarID.car_003, _purchasedSkins = ["", "gold", null] };
        byte[] plain = StoredDataCodec.Serialize(car);
        NrbfDecoder.Decode(new MemoryStream(plain), out var map);
        var strings = map.Values.OfType<PrimitiveTypeRecord<string>>().Select(r => r.Value).ToList();
        // Sorted because the map promises no order; ordinal order puts the empty text first.
        Assert.Equal(["", "gold"], strings.Order(StringComparer.Ordinal));  // four empty ids and one array element, one object

        var back = StoredDataCodec.Deserialize<CarInfo_DAO>(plain);
        Assert.Same(back._fullBodyPaintID, back._wheelID);
        Assert.Equal(new string?[] { "", "gold", null }, back._purchasedSkins!.AsEnumerable());
    }

    /// <summary>
    /// Absence is a null reference, not a ZORQDateTime holding a zero date, so the two stay
    /// distinct in a file.
    /// </summary>
    [Fact]
    public void A_new_purchases_record_stores_its_absent_date_as_null()
    {
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(StoredDataCodec.Serialize(new Inapps_DAO())));
        Assert.Null(root.GetRawValue("_lastDateTime"));
    }

    [Theory]
    [InlineData(DateTimeKind.Unspecified, 0UL)]
    [InlineData(DateTimeKind.Utc, 1UL)]
    [InlineData(DateTimeKind.Local, 2UL)]
    public void A_date_is_stored_as_its_ticks_with_the_kind_in_the_top_two_bits(DateTimeKind kind, ulong kindBits)
    {
        // The ticks end in 123, which is 12.3 microseconds, so a writer that rounded to
        // milliseconds would fail.
        var date = new DateTime(638_000_000_000_000_123, kind);
        var daily = new DailyRewardInfo_DAO { _lastClaimed = date, _claimedDate = default };
        byte[] plain = StoredDataCodec.Serialize(daily);

        // The largest DateTime has about 3.16e18 ticks, below 2^62 (about 4.61e18), so the top two
        // bits are free for the kind: UTC sets bit 62, local bit 63. The ticks go in as they are,
        // whereas DateTime.ToBinary would turn a local time into UTC first.
        ulong expected = (ulong)date.Ticks | (kindBits << 62);
        Assert.True(ContainsUInt64(plain, expected), "the stream holds the date's 64 bits");
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(plain));
        Assert.Equal(date.Ticks, root.GetDateTime("_lastClaimed").Ticks);
        Assert.Equal(kind, root.GetDateTime("_lastClaimed").Kind);
        // A plain DateTime can't be null, so an unset one is stored as zero ticks.
        Assert.Equal(0, root.GetDateTime("_claimedDate").Ticks);
    }

    /// <summary>
    /// Finds the eight bytes at any offset, so it proves that they are present but not where; the
    /// decoder's reading of _lastClaimed ties them to the member.
    /// </summary>
    private static bool ContainsUInt64(byte[] haystack, ulong value)
    {
        var needle = BitConverter.GetBytes(value);
        return haystack.AsSpan().IndexOf(needle) >= 0;
    }

    // ---- cipher --------------------------------------------------------------------------------------------------

    [Fact]
    public void The_default_key_and_iv_are_the_ascii_bytes_of_the_record_texts()
    {
        var s = PersistenceSettings.Defaults;
        Assert.Equal(Encoding.ASCII.GetBytes("Wq9%eRb4"), s.RecordKey);
        // Each replaced character takes one byte, which keeps the IV at the 8 bytes DES needs;
        // UTF-8 would give two bytes for each of the two and 10 in all.
        Assert.Equal(Encoding.ASCII.GetBytes("\u00a57K\u00fc2&dM"), s.RecordIv); // non-ASCII characters become '?'
        Assert.Equal("?7K?2&dM", Encoding.ASCII.GetString(s.RecordIv));
    }

    /// <summary>
    /// The expected bytes come from the platform's DES with key and IV written out here, not taken
    /// from the settings, so a change to the defaults or to the cipher fails. It relies on the
    /// default settings being in force.
    /// </summary>
    [Fact]
    public void A_record_file_is_exactly_des_cbc_pkcs7_of_the_stream()
    {
        var dao = Samples.Series();
        byte[] plain = StoredDataCodec.Serialize(dao);
        using var des = DES.Create();
        des.Key = Encoding.ASCII.GetBytes("Wq9%eRb4");
        byte[] expected = des.EncryptCbc(plain, Encoding.ASCII.GetBytes("?7K?2&dM"), PaddingMode.PKCS7);
        Assert.Equal(expected, Data_Persistent.EncodeRecord(dao));
    }

    /// <summary>
    /// The variables are set before Reset so that the settings read next take them up. Each is
    /// judged alone: the key's 16 hex digits become eight bytes, 1 to 8, although the IV beside it
    /// is rejected.
    /// </summary>
    [Fact]
    public void Settings_from_the_environment_replace_the_key_and_iv()
    {
        Environment.SetEnvironmentVariable("ZORQ_RECORD_CIPHER_KEY", "0102030405060708");
        Environment.SetEnvironmentVariable("ZORQ_RECORD_CIPHER_IV", "not hex");
        try
        {
            PersistenceSettings.Reset();
            var s = PersistenceSettings.Current;
            Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, s.RecordKey);
            Assert.Equal(PersistenceSettings.Defaults.RecordIv, s.RecordIv); // an invalid value keeps the default
            Assert.True(_world.Host.Log.Contains("ZORQ_RECORD_CIPHER_IV must be 16 hex digits"));
            // The warning names the variable and the rule but not the rejected text, so a mistyped
            // key doesn't end up in the log.
            Assert.False(_world.Host.Log.Contains("not hex"));
        }
        finally
        {
            // Null removes a variable. Variables and settings outlive the test, so without this
            // later tests would encode with the wrong key, even after a failed assertion here.
            Environment.SetEnvironmentVariable("ZORQ_RECORD_CIPHER_KEY", null);
            Environment.SetEnvironmentVariable("ZORQ_RECORD_CIPHER_IV", null);
            PersistenceSettings.Current = PersistenceSettings.Defaults;
        }
    }

    /// <summary>
    /// Serialize accepts a plain object, so the refusal comes only at run time, and Assert.Throws
    /// wants exactly this exception type, not a derived one.
    /// </summary>
    [Fact]
    public void Classes_outside_the_stored_list_are_refused_by_the_writer()
    {
        Assert.Throws<RecordFormatException>(() => StoredDataCodec.Serialize(new object()));
    }
}
