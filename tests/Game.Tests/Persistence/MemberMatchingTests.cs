/*
 * Checks how stored records are matched by member name when the writer's member list differs from
 * the current one. The tests build such lists with StoredClass.Builder, serialize real DAO objects
 * through them, and read the result back with the normal reader. Extra members are skipped and
 * missing ones keep their defaults, while a member of another type or a record without members
 * makes the record unreadable. Most tests go through an encrypted file in a PersistenceWorld; the
 * nested-object test calls StoredDataCodec directly.
 */
namespace Zorq.Game.Tests.Persistence;

/// <summary>Record files written by another version of the game, whose member lists differ from this one's.</summary>
[Collection("Game")]
public sealed class MemberMatchingTests
{
    /// <summary>A series record as another version writes it: this version's members, some left out, one added, one retyped.</summary>
    private static byte[] OtherVersionSeries(bool dropBestScore, bool addLaps, bool starsAsFloat)
    {
        var b = new StoredClass.Builder<Series_DAO>("Series_DAO", () => new Series_DAO())
            .Int("serieID", d => d.serieID, (d, v) => d.serieID = v)
            .Bool("_completed", d => d._completed, (d, v) => d._completed = v);
        // Writes the same name with another type. The int is widened to float by the getter, and
        // the setter can be empty because this description is used only for writing.
        b = starsAsFloat ? b.Float("_stars", d => d._stars, (d, v) => { }) : b.Int("_stars", d => d._stars, (d, v) => d._stars = v);
        if (!dropBestScore) b = b.Float("_bestScore", d => d._bestScore, (d, v) => d._bestScore = v);
        // Series_DAO has no such member, so the getter supplies a constant 12 and the setter drops
        // its value.
        if (addLaps) b = b.Int("_laps", _ => 12, (_, _) => { });
        var dao = new Series_DAO { serieID = 3, _completed = true, _stars = 2, _bestScore = 41.5f };
        // Record files are the serialized stream in encrypted form, so the order is serialize
        // first, then encrypt.
        return RecordCipher.Encrypt(NrbfStreamWriter.Serialize(b.Build(), dao));
    }

    [Theory]
    [InlineData("a member added by a newer version", false, true, 41.5f)]
    [InlineData("a member dropped by an older version", true, false, 0f)]
    [InlineData("both", true, true, 0f)]
    public void A_record_whose_members_differ_reads_by_name_with_defaults_for_what_is_missing(string scenario, bool drop, bool add, float bestScore)
    {
        using var w = new PersistenceWorld();
        // The record finds its file by DAO name and id, so the 3 here has to equal the id passed
        // to Series_Persistent.
        File.WriteAllBytes(Path.Combine(w.DataDir, "Series_DAO_3.txt"), OtherVersionSeries(drop, add, starsAsFloat: false));

        var record = new Series_Persistent(3);
        Assert.True(record.GetDataFromFile(), scenario);
        var dao = record.seriesDAO!;
        // Only the best score varies: 41.5 when the member was stored, 0 when it was dropped. The
        // added _laps must not shift any of the other values.
        Assert.Equal((3, true, 2, bestScore), (dao.serieID, dao.completed, dao.stars, dao.bestScore));
        Assert.Empty(w.Save.errorsLoadingSaveData);
        // Filling the object from a file must leave it clean, or each load would lead to a
        // needless write.
        Assert.False(dao.dirty);
    }

    [Fact]
    public void A_member_of_another_type_makes_the_record_unreadable()
    {
        using var w = new PersistenceWorld();
        File.WriteAllBytes(Path.Combine(w.DataDir, "Series_DAO_3.txt"), OtherVersionSeries(false, false, starsAsFloat: true));

        Assert.False(new Series_Persistent(3).GetDataFromFile());
        // The failed record is listed by file name without its extension.
        Assert.Equal(["Series_DAO_3"], w.Save.errorsLoadingSaveData);
    }

    [Fact]
    public void A_nested_object_with_a_member_more_reads_as_well()
    {
        // Gloss is the one member more. It comes last in the nested object, so a reader that did
        // not consume it would misread what follows.
        var color = new StoredClass.Builder<SerializableColor>("SerializableColor", () => new SerializableColor())
            .Float("R", c => c.R, (c, v) => c.R = v).Float("G", c => c.G, (c, v) => c.G = v)
            .Float("B", c => c.B, (c, v) => c.B = v).Float("A", c => c.A, (c, v) => c.A = v)
            .Float("Gloss", _ => 0.5f, (_, _) => { })
            .Build();
        // Only three of the car's members are written, so this also covers missing members in the
        // outer object.
        var car = new StoredClass.Builder<CarInfo_DAO>("CarInfo_DAO", () => new CarInfo_DAO())
            .Enum("carID", "CarID", d => d.carID, (d, v) => d.carID = v)
            .Bool("_owned", d => d._owned, (d, v) => d._owned = v)
            .Object("carBodyColor_serialized", color, d => d.carBodyColor_serialized, (d, v) => d.carBodyColor_serialized = v)
            .Build();
        var dao = new CarInfo_DAO { carID = CarID.car_005, _owned = true, carBodyColor_serialized = new SerializableColor { R = 0.2f, G = 0.4f, B = 0.6f, A = 1f } };

        var read = StoredDataCodec.Deserialize<CarInfo_DAO>(NrbfStreamWriter.Serialize(car, dao));

        Assert.Equal(CarID.car_005, read.carID);
        Assert.True(read.owned);
        Assert.Equal((0.2f, 0.4f, 0.6f, 1f), (read.carBodyColor_serialized!.R, read.carBodyColor_serialized.G, read.carBodyColor_serialized.B, read.carBodyColor_serialized.A));
        // A member absent from the stream keeps the value a new CarInfo_DAO starts with.
        Assert.Equal(new CarInfo_DAO().metersDrivenWithThisCar, read.metersDrivenWithThisCar);
    }

    [Fact]
    public void A_record_with_no_members_at_all_is_unreadable_kept_and_filled_from_the_previous_versions_values()
    {
        using var w = new PersistenceWorld();
        Zorq.Engine.Prefs.SetFloat(ZORQ_LegacyPrefs.RetroDataLoadedKey, -1f); // not the migration run
        // Built without adding members: the stream names the class and carries no values, so
        // accepting it would silently reset the player.
        var noMembers = new StoredClass.Builder<PlayerInfo_DAO>("PlayerInfo_DAO", () => new PlayerInfo_DAO()).Build();
        File.WriteAllBytes(w.RecordPath("PlayerInfo_DAO_.txt"), RecordCipher.Encrypt(NrbfStreamWriter.Serialize(noMembers, new PlayerInfo_DAO())));
        ZORQ_LegacyPrefs.SetInt(PlayerInfo_Persistent.LegacyCurrencyKey, 5000, true); // the mirror of the last good save

        w.StartPlayer();

        Assert.Equal(["PlayerInfo_DAO_"], w.Save.errorsLoadingSaveData);
        // The 5000 can only come from the mirror, as the record file held no currency.
        Assert.Equal(5000, w.PlayerData.totalCurrency);
        // The change makes the next save write the player record, and the unreadable file must be
        // set aside before its name is reused.
        w.PlayerData.totalCurrency += 1;
        w.Save.SaveGameIngame(false);
        Assert.Single(Directory.GetFiles(w.DataDir, "PlayerInfo_DAO_.txt.*.unreadable"));
    }
}
