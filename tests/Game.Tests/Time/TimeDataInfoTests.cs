/*
 * Checks how the time record gets its first-opening date and how the starter-pack offer is
 * measured from it. Each test builds a ClockWorld, prepares player data, legacy prefs or a saved
 * record, and only then calls WithClock, because starting the time manager is what reads them. No
 * frame is stepped, so the scripted clock stays at Start until ClockShift moves it, and times can
 * be compared exactly.
 */
using System.Globalization;
using Zorq.Engine;

namespace Zorq.Game.Tests.NetworkClock;

/// <summary>
/// ClockWorld replaces the device clock and the network services through statics, so tests using it
/// must not overlap; xUnit runs the classes of one collection one after another.
/// </summary>
[Collection("Game")]
public sealed class TimeDataInfoTests
{
    private static readonly DateTime Start = new(2026, 4, 2, 18, 30, 0);

    public enum Player { NoManager, NoRecord, Consumed, Fresh }

    /// <summary>
    /// The offset counts from the end of the offer: -60 is one minute before it, 60 one minute past
    /// it. The first three rows share the -60 of the active row, so only the player's state can
    /// turn them false.
    /// </summary>
    [Theory]
    [InlineData(Player.NoManager, -60, false)]
    [InlineData(Player.NoRecord, -60, false)]
    [InlineData(Player.Consumed, -60, false)]
    [InlineData(Player.Fresh, -60, true)]
    [InlineData(Player.Fresh, 60, false)]
    public void The_starter_pack_offer_runs_from_the_first_opening_until_consumed_or_over(Player player, int secondsFromEnd, bool active)
    {
        using var world = new ClockWorld(Start).WithManagers();
        if (player == Player.NoManager) EngineObject.DestroyImmediate(world.PlayerData);
        if (player == Player.NoRecord) world.PlayerData.profilePlayerInfo.playerPersistentData = null;
        if (player == Player.Consumed) world.PlayerData.profilePlayerInfo.playerPersistentData!.starterPackConsumed = true;
        world.WithClock();
        var info = world.Manager.timeDataInfo!;
        int offer = info.GetOfferSecons();
        Assert.Equal(world.Data.inappsQuery!.GetStarterPack()!.timer, offer);
        // Keeps the -60 rows meaningful: with a very short offer, one minute before the end could
        // fall ahead of the first opening.
        Assert.True(offer > 120);

        world.ClockShift = TimeSpan.FromSeconds(offer + secondsFromEnd);
        Assert.Equal(active, info.IsStartPackActive());
    }

    [Fact]
    public void Remaining_offer_time_counts_down_to_zero_and_the_developer_offset_moves_its_end()
    {
        using var world = new ClockWorld(Start).WithManagers();
        world.WithClock();
        var info = world.Manager.timeDataInfo!;
        int offer = info.GetOfferSecons();

        world.ClockShift = TimeSpan.FromSeconds(100);
        Assert.Equal(TimeSpan.FromSeconds(offer - 100), info.RemainingStarterPackTime());

        var debug = new GameObject("Debug").AddComponent<ManagerDebug>();
        debug.so = new BuildCreatorProperties { debugFeaturesActives = [DebugFeatures.Daily] };
        debug.DebugOffsetTime = TimeSpan.FromHours(1);
        Assert.Equal(TimeSpan.FromSeconds(offer - 100), info.RemainingStarterPackTime());   // feature not installed yet
        debug.Initialize(null);
        // The offset moves the current time one hour on, so 3600 seconds come off what remains.
        Assert.Equal(TimeSpan.FromSeconds(offer - 100 - 3600), info.RemainingStarterPackTime());
        Assert.True(info.IsStartPackActive());                                              // no offset here

        // One second past the end, with the offset still on, plain subtraction would give -3601
        // seconds; the result stops at zero.
        world.ClockShift = TimeSpan.FromSeconds(offer + 1);
        Assert.Equal(TimeSpan.Zero, info.RemainingStarterPackTime());
    }

    /// <summary>
    /// ToBinary packs the kind together with the ticks, so each kind yields a different number to
    /// unpack.
    /// </summary>
    public static TheoryData<DateTimeKind> Kinds => new() { DateTimeKind.Local, DateTimeKind.Utc, DateTimeKind.Unspecified };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_legacy_first_opening_is_unpacked_and_the_record_is_written_once_the_save_system_is_ready(DateTimeKind kind)
    {
        using var world = new ClockWorld(Start).WithManagers();
        var first = DateTime.SpecifyKind(new DateTime(2024, 11, 3, 7, 15, 30), kind);
        ZORQ_LegacyPrefs.SetString(TimeDataInfo.LegacyFirstOpenedKey, first.ToBinary().ToString(CultureInfo.InvariantCulture), false);
        world.WithClock();
        var record = world.Manager.timeDataInfo!.persistentData!;

        Assert.Equal(first, record.firstOpenedDate);
        // Cleared so that the next true can only come from enabling the save system.
        record.dirty = false;
        world.SaveGame.EnableSaveGameSystem();
        Assert.True(record.dirty);
        record.dirty = false;
        world.SaveGame.EnableSaveGameSystem();      // once only
        Assert.False(record.dirty);
    }

    [Fact]
    public void A_record_that_failed_to_read_takes_the_legacy_first_opening_even_after_the_migration_run()
    {
        using var world = new ClockWorld(Start).WithManagers();
        Prefs.SetFloat(ZORQ_LegacyPrefs.RetroDataLoadedKey, -1f);   // not the migration run
        var first = new DateTime(2025, 1, 9, 10, 0, 0, DateTimeKind.Local);
        ZORQ_LegacyPrefs.SetString(TimeDataInfo.LegacyFirstOpenedKey, first.ToBinary().ToString(CultureInfo.InvariantCulture), false);
        // SavedRecord sets the first opening one day before the last date, here 2026-03-29 18:30,
        // so keeping the record's own value would fail the final check.
        world.SavedRecord(Start.AddDays(-3));
        world.SaveGame.RegisterError<DAO_ApplicationData>("");

        world.WithClock();
        Assert.Equal(first, world.Manager.timeDataInfo!.persistentData!.firstOpenedDate);
    }

    [Fact]
    public void Outside_the_migration_the_legacy_value_is_not_read()
    {
        using var world = new ClockWorld(Start).WithManagers();
        Prefs.SetFloat(ZORQ_LegacyPrefs.RetroDataLoadedKey, -1f);
        ZORQ_LegacyPrefs.SetString(TimeDataInfo.LegacyFirstOpenedKey, new DateTime(2020, 1, 1).ToBinary().ToString(CultureInfo.InvariantCulture), false);
        world.WithClock();
        Assert.Equal(Start, world.Manager.timeDataInfo!.persistentData!.firstOpenedDate);
    }

    /// <summary>
    /// Not a number, a whole number too large for 64 bits, and a decimal: none parses as the long
    /// that ToBinary produces.
    /// </summary>
    [Theory]
    [InlineData("yesterday")]
    [InlineData("99999999999999999999999")]
    [InlineData("12.5")]
    public void An_unreadable_legacy_first_opening_only_logs_a_warning(string text)
    {
        using var world = new ClockWorld(Start).WithManagers();
        ZORQ_LegacyPrefs.SetString(TimeDataInfo.LegacyFirstOpenedKey, text, false);
        world.WithClock();

        Assert.True(world.Manager.initialized);
        Assert.Equal(Start, world.Manager.timeDataInfo!.persistentData!.firstOpenedDate);
        Assert.True(world.Host.Log.Contains("legacy first-opened date", LogLevel.Warning));
    }
}
