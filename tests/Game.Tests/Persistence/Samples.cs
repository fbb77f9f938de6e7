/*
 * Builds filled-in stored objects for tests that encode, spoil or compare records. All gathers one
 * object per stored class, and Names and ByName let a theory pass a class name and fetch the
 * matching object inside the test. Objects are built anew on each call, so a test may change what
 * it receives. Fresh lists the same classes with their construction defaults, in the same order as
 * All, so a new stored class belongs in both lists.
 */
namespace Zorq.Game.Tests.Persistence;

/// <summary>Stored-data objects with every member away from its default, one per stored class.</summary>
public static class Samples
{
    public static PlayerInfo_DAO Player()
    {
        // Currency is split over two fields whose sum is the public total: 50001 + 50000 gives the
        // 100001 that the cloud tests expect. The ampersand and angle brackets in the token are
        // characters that markup formats have to escape.
        var p = new PlayerInfo_DAO
        {
            _freeModeUnlocked = true, _careerModeUnlocked = true, _zonesVisitedMask = 13, _hasBoughtSomething = true,
            _totalMetersDriven_low = 1234.5f, _totalMetersDriven_high = 1234.5f, _totalCurrency_low = 50001, _totalCurrency_high = 50000,
            _selectedCar = CarID.car_017, _currentLanguage = LocalizationManager.Language.DE, _musicVolume = 0.25f, _SfxVolume = 0.75f,
            _UiSfxVolume = 0.125f, _GraphicQualitySetting = 2f, _units = UnitSystem.Imperial, _controlType = ControlType.Accelerometer,
            _driftModeCount = 9, _logStatus = ManagerSocial.LoginSocialStatus.logged_in_recurring, _photoModeUse = ManagerAnalytics.PhotoMode_Use.used_both,
            _cameraUse = ManagerAnalytics.Camera_Use.hood, _usedFlyFeature = true, _firstSession = false, _hasDrivenACar = true,
            _hasRemoveAds = true, _starterPackConsumed = true, _rateUsclicked = true, _rateUsShowedTimes = 3, _playerSessions = 42,
            _offerRemoveAdshowed = 2, _userIDAuthToken = "token & <more>",
        };
        return p;
    }

    public static DAO_ApplicationData ApplicationData()
    {
        var d = new DAO_ApplicationData { playedDays = 17, applicationVersion = "2.0.1", _firstOpenedDate = "01/02/2023 10:11:12" };
        // The date holder already exists after construction, so it is filled through its setter
        // once the initializer has run.
        d.lastDateTime!.SetDateTime(new DateTime(2024, 5, 6, 7, 8, 9));
        return d;
    }

    public static CarInfo_DAO Car()
    {
        // The skin list has a null in the middle and a repeated name, so a round trip has to keep
        // positions, empty entries and duplicates. The empty identifiers stand beside filled ones
        // to keep both cases covered.
        var c = new CarInfo_DAO
        {
            carID = CarID.car_025, _owned = true, _readyToClaim = true, unlockReason = CarInfo_DAO.UnlockReason.StarterPack,
            carBodyColor_serialized = new SerializableColor(0.1f, 0.2f, 0.3f, 1f), _metersDrivenWithThisCar_low = 500.25f,
            _metersDrivenWithThisCar_high = 500.25f, _fullBodyPaintID = "paint_7", _wheelID = "", _wheelPaintID = "wp_2", _skinID = "",
            _purchasedSkins = ["skin_a", null, "skin_b", "skin_a"],
        };
        return c;
    }

    /// <summary>
    /// Identifiers matter here and in the samples below, because a load rejects a record whose
    /// stored identifier differs from the one in its file name. This blueprint belongs in
    /// Blueprint_DAO_car_015_10.txt.
    /// </summary>
    public static Blueprint_DAO Blueprint() => new() { blueprint = BlueprintID.car_015_09, _owned = true };
    public static ChallengeInfo_DAO Challenge() => new() { challengeID = ChallengeID.destruction_3, _completed = true, _score = 77.5f };
    public static Series_DAO Series() => new() { serieID = 12, _completed = true, _stars = 3, _bestScore = 61.25f };

    public static Inapps_DAO Inapps()
    {
        // Unlike the application data sample, this one creates its date holder itself before
        // filling it.
        var i = new Inapps_DAO { _hasSubscribedAnytime = true, _subscriptionStatus = SubscriptionStatus.unsubscribed, _lastDateTime = new ZORQDateTime() };
        i._lastDateTime.SetDateTime(new DateTime(2022, 12, 31, 23, 59, 58));
        return i;
    }

    public static DailyRewardInfo_DAO Daily()
    {
        // One date is Local and the other Utc, so that both kinds pass through the encoding.
        var d = new DailyRewardInfo_DAO
        {
            _dailyFirstTime = false, _day = 5, _currentDailyReward = true, _dailyRewardStatus = DailyRewardStatus.ReadyToClaim,
            _lastClaimed = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Local), _claimedDate = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc),
            _skipTimeCondition = true, _currentDailyDay = 4, rewardID = 105, rewardType = RewardType.daily,
        };
        d.ReadyToClaimField = true;
        return d;
    }

    public static DistanceRewardInfo_DAO Distance()
    {
        var d = new DistanceRewardInfo_DAO { _distanceLeft = 1999.5f, rewardID = 2, rewardType = RewardType.distance };
        d.ReadyToClaimField = true;
        return d;
    }

    public static TimeReward_DAO TimeReward()
    {
        var d = new TimeReward_DAO { _timeLeft = 3599f, rewardID = 1, rewardType = RewardType.time };
        d.ReadyToClaimField = true;
        return d;
    }

    public static IEnumerable<DAO> All() =>
    [
        Player(), ApplicationData(), Car(), Blueprint(), Challenge(), Series(), Inapps(), Daily(), Distance(), TimeReward(),
    ];

    /// <summary>
    /// Passing names instead of objects gives each theory case a readable label and lets the test
    /// build its own instance.
    /// </summary>
    public static TheoryData<string> Names() => new(All().Select(d => d.GetType().Name));

    /// <summary>
    /// Single throws for an unknown name and also when two entries of All share a class, so All
    /// must keep one object per class.
    /// </summary>
    public static DAO ByName(string name) => All().Single(d => d.GetType().Name == name);

    /// <summary>Fresh stored-data objects with their construction defaults.</summary>
    public static IEnumerable<DAO> Fresh() =>
    [
        new PlayerInfo_DAO(), new DAO_ApplicationData(), new CarInfo_DAO(), new Blueprint_DAO(), new ChallengeInfo_DAO(), new Series_DAO(),
        new Inapps_DAO(), new DailyRewardInfo_DAO(), new DistanceRewardInfo_DAO(), new TimeReward_DAO(),
    ];
}
