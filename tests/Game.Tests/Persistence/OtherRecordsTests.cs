/*
 * Pins down the rules of the individual DAO setters: which writes mark a record dirty, which ask
 * for a save, which raise an event, and which do none of these. Save requests are counted through
 * the PreSaveStage event of the world's save manager, which the constructor starts before each
 * test. Other tests store a record with SetDataToFileAndCloud and then read ZORQ_LegacyPrefs to
 * see what the mirror wrote. Several mirrors consult manager lists, so those tests fill the
 * catalogue or reward settings first.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Persistence;

/// <summary>Setters, events and legacy mirrors of the car, blueprint, challenge, series, purchase, reward and clock records.</summary>
[Collection("Game")]
public class OtherRecordsTests : IDisposable
{
    private readonly PersistenceWorld _w = new();
    /// <summary>
    /// xUnit creates a new instance for each test, so every test begins with its own world and a
    /// started save manager.
    /// </summary>
    public OtherRecordsTests() => _w.StartSave();
    public void Dispose() => _w.Dispose();

    // ---- car -----------------------------------------------------------------------------------------------------

    [Fact]
    public void Setting_owned_twice_raises_CarOwned_twice_and_requests_a_save_only_while_dirty()
    {
        var car = new CarInfo_DAO { carID = CarID.car_008 };
        var owned = new List<CarID>();
        CarInfo_DAO.CarOwned += owned.Add;
        int stages = 0;
        // PreSaveStage is raised when a save is requested, so its count stands for the number of
        // requests.
        _w.Save.PreSaveStage += () => stages++;

        car.owned = true;
        Assert.Equal(1, stages);
        car.owned = true; // still dirty: asks again
        Assert.Equal(2, stages);
        car.dirty = false;
        car.owned = true; // clean and unchanged: no request
        Assert.Equal(2, stages);
        // The event follows each write of true, three in all, while only the two writes that left
        // the car dirty asked for a save.
        Assert.Equal([CarID.car_008, CarID.car_008, CarID.car_008], owned);
    }

    [Fact]
    public void Ready_to_claim_with_a_new_reason_on_a_ready_car_changes_the_reason_silently()
    {
        var car = new CarInfo_DAO { carID = CarID.car_002 };
        var changes = new List<(CarID, CarInfo_DAO.UnlockReason, bool)>();
        CarInfo_DAO.CarReadyToUnlockChanged += (c, r, v) => changes.Add((c, r, v));
        var claimed = new List<CarID>();
        CarInfo_DAO.CarClaimed += claimed.Add;

        car.SetReadyToClaim(true, CarInfo_DAO.UnlockReason.Bundle);
        car.SetReadyToClaim(true, CarInfo_DAO.UnlockReason.Currency);
        // Only the first call moves the car from not ready to ready. The second finds it ready
        // already, so it replaces the reason and raises nothing.
        Assert.Equal([(CarID.car_002, CarInfo_DAO.UnlockReason.Bundle, true)], changes);
        Assert.Equal(CarInfo_DAO.UnlockReason.Currency, car.unlockReason);

        // Clearing raises both the change and the claim event, but the reason passed here is
        // ignored: the car keeps Currency.
        car.SetReadyToClaim(false, CarInfo_DAO.UnlockReason.ConditionsCompleted);
        Assert.Equal(CarInfo_DAO.UnlockReason.Currency, car.unlockReason);
        Assert.Equal(2, changes.Count);
        Assert.Equal([CarID.car_002], claimed);
    }

    /// <summary>
    /// The three flags are independent. Paint and wheel changes set all of them, a skin or metres
    /// only dirty, a colour dirty and the event but no save, and the unlock reason none. Assigning
    /// the value already held has no effect.
    /// </summary>
    public static TheoryData<string, Action<CarInfo_DAO>, bool, bool, bool> CarSetterCases => new()
    {
        // what, set, dirty, save requested, CarCustomized raised
        { "body paint changed", c => c.fullBodyPaintID = "p1", true, true, true },
        { "body paint unchanged", c => c.fullBodyPaintID = "", false, false, false },
        { "wheel changed", c => c.wheelID = "w3", true, true, true },
        { "wheel paint changed", c => c.wheelPaintID = "wp", true, true, true },
        { "skin changed", c => c.skinID = "s1", true, false, false },
        { "colour set", c => c.carBodyColor = new Color(1, 0, 0, 1), true, false, true },
        { "same skins array", c => c.purchasedSkins = c.purchasedSkins, false, false, false },
        { "another skins array", c => c.purchasedSkins = new string?[] { "s" }, true, true, false },
        { "metres changed", c => c.metersDrivenWithThisCar = 10f, true, false, false },
        { "unlock reason", c => c.unlockReason = CarInfo_DAO.UnlockReason.VIP, false, false, false },
    };

    [Theory]
    [MemberData(nameof(CarSetterCases))]
    public void Car_setters_mark_dirty_request_saves_and_raise_events_by_their_rules(string what, Action<CarInfo_DAO> set, bool dirty, bool save, bool customized)
    {
        // A new car has "" as its body paint, which is why the "unchanged" case assigns that.
        var car = new CarInfo_DAO { carID = CarID.car_011 };
        int stages = 0, events = 0;
        _w.Save.PreSaveStage += () => stages++;
        CarInfo_DAO.CarCustomized += _ => events++;
        set(car);
        Assert.True(car.dirty == dirty, what + ": dirty");
        Assert.True((stages > 0) == save, what + ": save");
        Assert.True((events > 0) == customized, what + ": event");
    }

    [Fact]
    public void A_new_car_does_not_share_the_unset_colour_object()
    {
        var a = new CarInfo_DAO();
        // Writing a colour to one car must not reach the unset value of -1 that other new cars and
        // DefaultValue give; a shared object would carry 0.5 into them.
        a.carBodyColor = new Color(0.5f, 0.5f, 0.5f, 1);
        Assert.Equal(-1f, new CarInfo_DAO().carBodyColor_serialized!.R);
        Assert.Equal(-1f, SerializableColor.DefaultValue().R);
    }

    [Fact]
    public void The_car_mirror_writes_bought_metres_and_colour_under_the_legacy_number()
    {
        // The car must be in the catalogue, because the mirror compares the car's colour with the
        // catalogue's default to decide whether to write a colour key.
        _w.Cars!.carInfoList.Add(new CarInfo { carID = CarID.car_001, defaultCarPaintColor = new Color(0.2f, 0.3f, 0.4f, 1f) });
        var r = new CarInfo_Persistent((int)CarID.car_001);
        r.carInfoDAO!.owned = true;
        r.carInfoDAO.metersDrivenWithThisCar = 99.9f;
        r.SetDataToFileAndCloud();

        // car_001 appears in the legacy keys under number 7. The metres are stored as an int and
        // cut, not rounded: 99.9 becomes 99.
        Assert.Equal(1, ZORQ_LegacyPrefs.GetInt("keyCar7keyCarBought", true));
        Assert.Equal(99, ZORQ_LegacyPrefs.GetInt("7keyDistanceDroveByCar", true));
        Assert.Equal("-1;-1;-1;-1", ZORQ_LegacyPrefs.GetString("Car7Color", true)); // never set, differs from the catalogue's

        // The first write left a colour key in the table, so it is cleared to show that the second
        // write adds none.
        ZORQ_LegacyPrefs.LegacyPlayerPrefKeys.Clear();
        r.carInfoDAO.carBodyColor = new Color(0.2f, 0.3f, 0.4f, 1f); // the catalogue's colour: no colour key
        r.SetDataToFileAndCloud();
        Assert.False(ZORQ_LegacyPrefs.HasKey("Car7Color"));
    }

    [Fact]
    public void A_car_that_the_catalogue_does_not_list_writes_no_colour_key()
    {
        // car_002 has legacy number 8, so the key checked below would be the right one; it is
        // missing because no catalogue entry was added.
        var r = new CarInfo_Persistent((int)CarID.car_002);
        r.carInfoDAO!.carBodyColor = new Color(1, 1, 1, 1);
        r.SetDataToFileAndCloud();
        Assert.False(ZORQ_LegacyPrefs.HasKey("Car8Color"));
    }

    [Fact]
    public void A_dirty_car_without_a_legacy_number_is_written_and_the_full_save_goes_on()
    {
        // car_025 has no number in the legacy keys, so its mirror has nothing to write under. The
        // series record shows that the save carries on past it.
        var modern = new CarInfo_Persistent((int)CarID.car_025);
        modern.carInfoDAO!.owned = true;
        var series = new Series_Persistent(1);
        series.seriesDAO!.stars = 2;
        _w.Save.Add_PersistentData(modern);
        _w.Save.Add_PersistentData(series);

        _w.Save.SaveGameIngame(false);

        Assert.Contains("CarInfo_DAO_car_025.txt", _w.RecordFiles());
        Assert.Contains("Series_DAO_1.txt", _w.RecordFiles());
        Assert.False(modern.carInfoDAO.dirty);
        // Table keys are obscured and have to be decoded before searching. A key that decodes to
        // null counts as not matching through the comparison with true.
        Assert.DoesNotContain(ZORQ_LegacyPrefs.LegacyPlayerPrefKeys.Keys, k => Zorq.Packages.ProtectedPrefs.ObscuredPrefsCodec.DecryptKey(k)?.Contains("Car") == true);
    }

    // ---- blueprint, challenge, series ----------------------------------------------------------------------------

    [Fact]
    public void Owning_a_blueprint_announces_it_on_every_true_write_and_mirrors_it_to_the_legacy_table()
    {
        var seen = new List<BlueprintID>();
        ManagerBlueprint.OnNewBlueprint += seen.Add;
        var r = new Blueprint_Persistent((int)BlueprintID.car_005_03);
        r.DAO!.owned = true;
        r.DAO.owned = true;
        r.DAO.owned = false;
        // Two writes of true give two announcements, even though the second changed nothing; the
        // write of false gives none.
        Assert.Equal([BlueprintID.car_005_03, BlueprintID.car_005_03], seen);

        // The last write above was false, so ownership is set again before the mirror is checked.
        r.DAO.owned = true;
        r.SetDataToFileAndCloud();
        Assert.True(_w.Blueprints!.BluePrintsOriginal.IsOwned_Blueprint(BlueprintID.car_005_03));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    [InlineData(0.5f, true)]
    public void A_challenge_score_marks_dirty_only_when_above_0(float score, bool dirty)
    {
        // The value is stored in every case, and only the dirty flag depends on it being above 0.
        var c = new ChallengeInfo_DAO { score = score };
        Assert.Equal(dirty, c.dirty);
        Assert.Equal(score, c.score);
    }

    [Fact]
    public void A_zero_score_is_stored_by_a_later_write_for_another_reason()
    {
        var r = new ChallengeInfo_Persistent((int)ChallengeID.radar_2);
        r.challengeInfoDAO!.score = 0f;
        // The record is still clean after a score of 0, so this call writes no file.
        r.SetDataToFileAndCloud();
        Assert.Empty(_w.RecordFiles());
        // Completing marks the record dirty, and the write that follows stores the whole record,
        // including the score of 0 that could not trigger one by itself.
        r.challengeInfoDAO.completed = true;
        r.SetDataToFileAndCloud();
        var again = new ChallengeInfo_Persistent((int)ChallengeID.radar_2);
        Assert.True(again.GetDataFromFile());
        Assert.Equal(0f, again.challengeInfoDAO!.score);
        Assert.True(again.challengeInfoDAO.completed);
    }

    [Fact]
    public void Completing_a_challenge_notifies_the_challenge_manager_and_clearing_it_stays_clean()
    {
        var done = new List<ChallengeID>();
        _w.Challenges!.ChallengeCompleted += done.Add;
        var c = new ChallengeInfo_DAO { challengeID = ChallengeID.trial_3 };
        // Writing false to a new challenge neither marks it dirty nor notifies; the two writes of
        // true below notify the manager twice.
        c.completed = false;
        Assert.False(c.dirty);
        c.completed = true;
        c.completed = true;
        Assert.Equal([ChallengeID.trial_3, ChallengeID.trial_3], done);
        Assert.True(c.dirty);
    }

    [Theory]
    [InlineData(ChallengeType.destruction, ChallengeID.destruction_2, "chgBest_Crashable__2Game_Crashable_02", true)]
    [InlineData(ChallengeType.trial, ChallengeID.trial_1, "chgBest_Trial__2Game_Trial_01", false)]
    public void The_challenge_mirror_writes_the_best_result_under_the_legacy_key(ChallengeType type, ChallengeID id, string key, bool asInt)
    {
        // The challenge's type decides whether the result is stored as int or float, and it is
        // known only from this list. Destruction cuts 12.75 to 12, while a trial keeps 12.75.
        _w.Challenges!.ChallengeInfo.Add(new ChallengeInfo { challengeID = id, challengeType = type });
        var r = new ChallengeInfo_Persistent((int)id);
        r.challengeInfoDAO!.score = 12.75f;
        r.SetDataToFileAndCloud();
        if (asInt) Assert.Equal(12, ZORQ_LegacyPrefs.GetInt(key, true));
        else Assert.Equal(12.75f, ZORQ_LegacyPrefs.GetFloat(key, true));

        // radar_4 is not in the list, so no best result is mirrored for it even though its score
        // made it dirty.
        var unlisted = new ChallengeInfo_Persistent((int)ChallengeID.radar_4);
        unlisted.challengeInfoDAO!.score = 5f;
        unlisted.SetDataToFileAndCloud();
        Assert.False(ZORQ_LegacyPrefs.HasKey("chgBest_Radar__2Game_Radar_04"));
    }

    [Fact]
    public void Series_setters_request_a_save_whenever_the_record_is_dirty()
    {
        int stages = 0;
        _w.Save.PreSaveStage += () => stages++;
        var s = new Series_DAO();
        // Unchanged on a clean record, so no request. The write of 2 makes the record dirty and
        // asks once, and the unchanged best score then asks again because the flag is still set.
        s.stars = 0;
        Assert.Equal(0, stages);
        s.stars = 2;
        s.bestScore = 0f; // unchanged, but the record is dirty
        Assert.Equal(2, stages);
    }

    // ---- purchases, rewards --------------------------------------------------------------------------------------

    [Fact]
    public void The_purchases_date_marks_dirty_only_for_another_object()
    {
        var i = new Inapps_DAO();
        i.lastDateTime = null;
        Assert.False(i.dirty);
        var d = new ZORQDateTime();
        // The flag is cleared after the first assignment, so the check below concerns only
        // assigning the same object a second time.
        i.lastDateTime = d;
        i.dirty = false;
        i.lastDateTime = d;
        Assert.False(i.dirty);
    }

    [Fact]
    public void A_time_reward_below_zero_stores_0_and_becomes_ready_once()
    {
        // The event passes the reward's type, so the type is set here to be recognised in the list
        // below.
        var t = new TimeReward_DAO { rewardType = RewardType.time };
        var ready = new List<RewardType>();
        RewardsInfo_DAO.RewardReadyToClaim += ready.Add;
        t.timeLeft = -5f;
        Assert.Equal(0f, t.timeLeft);
        Assert.True(t.readyToClaim);
        // The reward is ready already, so a second negative write adds no event and the list keeps
        // one entry.
        t.timeLeft = -5f;
        Assert.Equal([RewardType.time], ready);
        t.timeLeft = 30f;
        Assert.Equal(30f, t.timeLeft);
    }

    [Fact]
    public void A_distance_reward_at_or_below_zero_stores_0_and_is_ready()
    {
        var d = new DistanceRewardInfo_DAO();
        // Zero itself counts as reached, not just values below it.
        d.distanceLeft = 0f;
        Assert.True(d.readyToClaim);
        // Cleared so that the next check shows the 12 marking the record dirty, and not the
        // earlier write.
        d.dirty = false;
        d.distanceLeft = 12f;
        Assert.True(d.dirty);
        Assert.Equal(12f, d.distanceLeft);
    }

    [Fact]
    public void Daily_reward_setters_follow_their_rules()
    {
        var d = new DailyRewardInfo_DAO();
        int changes = 0;
        DailyRewardInfo_DAO.OnDailyRewardStatusChange += () => changes++;
        Assert.True(d.startDaily);
        // A negative day is raised to 0. startDaily survives this and the unchanged status, and
        // ends only when the status really changes.
        d.day = -3;
        Assert.Equal(0, d.day);
        Assert.True(d.startDaily); // the day does not end the first time
        d.dailyRewardStatus = DailyRewardStatus.Blocked; // unchanged
        Assert.True(d.startDaily);
        d.dailyRewardStatus = DailyRewardStatus.MustReset;
        d.dailyRewardStatus = DailyRewardStatus.MustReset;
        // MustReset was written twice, but only the first write changed the status.
        Assert.Equal(1, changes);
        Assert.False(d.startDaily);
    }

    [Theory]
    [InlineData(DailyRewardStatus.MustReset, false)]
    [InlineData(DailyRewardStatus.ReadyToClaim, true)]
    public void The_daily_mirror_writes_the_day_always_and_the_claim_date_only_when_ready(DailyRewardStatus status, bool dateKey)
    {
        var r = new DailyRewardsInfo_Persistent(3);
        r.DAO!.dailyRewardStatus = status;
        // The date is set for both statuses, so a missing date key can only be due to the status.
        r.DAO.lastClaimed = new DateTime(2024, 2, 3);
        r.SetDataToFileAndCloud();
        // The mirror stores one less than the manager's current day, not the record's id of 3.
        Assert.Equal(_w.Rewards!.GetCurrentDay() - 1, ZORQ_LegacyPrefs.GetInt("keyDailyRewardDay", true));
        Assert.Equal(dateKey, ZORQ_LegacyPrefs.HasKey("keyLastDailyRewardClaimed"));
        if (dateKey) Assert.Equal(new DateTime(2024, 2, 3).Ticks, ZORQ_LegacyPrefs.GetLong("keyLastDailyRewardClaimed", true));
    }

    [Fact]
    public void The_reward_mirrors_write_the_progress_towards_each_reward()
    {
        // The records hold what is left while the legacy keys hold what is done, so the mirror
        // needs the totals: 5000 - 1200 = 3800 and 3600 - 600 = 3000.
        _w.Rewards!.distanceRewardInfo = new DistanceRewardInfo { totalDistance = 5000f };
        _w.Rewards.timeRewardInfo = new TimeRewardInfo { time = 3600f };
        var dist = new DistanceRewardsInfo_Persistent();
        dist.DAO.distanceLeft = 1200f;
        dist.SetDataToFileAndCloud();
        var time = new TimeRewardsInfo_Persistent();
        time.DAO.timeLeft = 600f;
        time.SetDataToFileAndCloud();
        Assert.Equal(3800f, ZORQ_LegacyPrefs.GetFloat("keyTaskDistance1", true));
        Assert.Equal(3000f, ZORQ_LegacyPrefs.GetFloat("keyTaskHourReward", true));
    }

    // ---- application data ----------------------------------------------------------------------------------------

    [Fact]
    public void The_first_open_date_is_filled_on_first_read_and_the_last_time_stamps_the_version()
    {
        var a = new DAO_ApplicationData();
        Assert.Equal("1.0", a.applicationVersion);
        // The getter has a side effect: with no date stored it fills in the current time and marks
        // the record dirty.
        var first = a.firstOpenedDate;
        Assert.True(a.dirty);
        // Duration drops the sign, and the minute of tolerance allows for a slow run.
        Assert.True((DateTime.Now - first).Duration() < TimeSpan.FromMinutes(1));
        a.dirty = false;
        // Setting the date explicitly leaves the record clean, unlike the first read; SetLastTime
        // below marks it dirty.
        a.firstOpenedDate = new DateTime(2020, 1, 2, 3, 4, 5);
        Assert.False(a.dirty);
        Assert.Equal(new DateTime(2020, 1, 2, 3, 4, 5), a.firstOpenedDate);

        a.SetLastTime(new DateTime(2024, 7, 8, 9, 10, 11));
        Assert.True(a.dirty);
        Assert.Equal("2.3.4", a.applicationVersion);
        Assert.Equal(new DateTime(2024, 7, 8, 9, 10, 11), a.lastDateTime!.GetDateTime());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_record_with_an_empty_first_open_date_stores_the_date_its_write_fills_in(bool otherChange)
    {
        var r = new ApplicationData_Persistent();
        // Assigned to the field directly, since the test needs the stored text to be empty when
        // the write begins.
        r.DAO._firstOpenedDate = "";
        r.DAO.dirty = otherChange;
        r.SetDataToFileAndCloud();

        Assert.False(r.DAO.dirty);
        var filled = r.DAO.firstOpenedDate;
        var again = new ApplicationData_Persistent();
        Assert.True(again.GetDataFromFile());
        // The field is read before the property, because the property would fill an empty date and
        // hide that none had been stored.
        Assert.False(string.IsNullOrEmpty(again.DAO._firstOpenedDate));
        Assert.Equal(filled, again.DAO.firstOpenedDate);
        // Still clean after the property was read, so the date came from the file and was not
        // filled in just now.
        Assert.False(again.DAO.dirty);
    }

    [Fact]
    public void The_clock_mirror_writes_the_last_date_and_the_first_open_ticks()
    {
        var r = new ApplicationData_Persistent();
        r.DAO.firstOpenedDate = new DateTime(2020, 1, 2, 3, 4, 5);
        r.DAO.SetLastTime(new DateTime(2024, 7, 8, 9, 10, 11));
        r.SetDataToFileAndCloud();
        Assert.Equal(new DateTime(2024, 7, 8, 9, 10, 11), ZORQ_LegacyPrefs.GetLegacyDate());
        // The first open date is stored in plain form as decimal tick text, so it is read with
        // false.
        Assert.Equal(new DateTime(2020, 1, 2, 3, 4, 5).Ticks.ToString(), ZORQ_LegacyPrefs.GetString("starterlocaltime", false));
    }
}
