/*
 * Maps each saved class to its binary stream: a builder pairs every stream member name with a
 * getter and a setter, and the finished table drives both writing and reading in StoredDataCodec.
 * The codec finds a table through ForType, by the object's runtime type when saving and by the
 * requested type when loading. Static fields initialize from top to bottom, so the nested classes
 * SerializableColor and ZORQDateTime must precede the records that take them, and ByType and
 * RecordClasses must follow the tables they list.
 */
using System.Runtime.CompilerServices;

namespace Zorq.Game;

/// <summary>
/// The stream form of every class that the save records store: class names, members in stream order and their
/// encodings. Nothing outside this list is ever written or accepted when reading.
/// </summary>
public static class StoredClasses
{
    /// <summary>
    /// Reaches the field by its name at run time, and the ref return lets one accessor both read
    /// and assign it. Renaming the field in ZORQDateTime would still compile, then throw
    /// MissingFieldException when the accessor is first used.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dateTime")]
    private static extern ref DateTime DateTimeField(ZORQDateTime date);

    /// <summary>
    /// CarInfo_DAO passes this to Object, which reads nested.Name at once; were it declared lower
    /// down, it would still be null there and the whole type would fail to initialize.
    /// </summary>
    public static readonly StoredClass SerializableColor = new StoredClass.Builder<SerializableColor>("SerializableColor", () => new SerializableColor())
        .Float("R", c => c.R, (c, v) => c.R = v)
        .Float("G", c => c.G, (c, v) => c.G = v)
        .Float("B", c => c.B, (c, v) => c.B = v)
        .Float("A", c => c.A, (c, v) => c.A = v)
        .Build();

    /// <summary>
    /// The date and its text are stored separately, and nothing here checks that they agree. A null
    /// text in the stream becomes an empty string, while an absent one keeps what the constructor
    /// set.
    /// </summary>
    public static readonly StoredClass ZORQDateTime = new StoredClass.Builder<ZORQDateTime>("ZORQDateTime", () => new ZORQDateTime())
        .Date("dateTime", d => DateTimeField(d), (d, v) => DateTimeField(d) = v)
        .Text("dateTimeString", d => d.dateTimeString, (d, v) => d.dateTimeString = v ?? "")
        .Build();

    /// <summary>
    /// The second argument of Enum is the class name in the stream, with + before a nested type.
    /// ReadValue compares it exactly with the name in the file, so it must not follow a rename or
    /// move of the C# enum: one mismatch makes the whole record unreadable.
    /// </summary>
    public static readonly StoredClass PlayerInfo_DAO = new StoredClass.Builder<PlayerInfo_DAO>("PlayerInfo_DAO", () => new PlayerInfo_DAO())
        .Bool("_freeModeUnlocked", d => d._freeModeUnlocked, (d, v) => d._freeModeUnlocked = v)
        .Bool("_careerModeUnlocked", d => d._careerModeUnlocked, (d, v) => d._careerModeUnlocked = v)
        .Int("_zonesVisitedMask", d => d._zonesVisitedMask, (d, v) => d._zonesVisitedMask = v)
        .Bool("_hasBoughtSomething", d => d._hasBoughtSomething, (d, v) => d._hasBoughtSomething = v)
        .Float("_totalMetersDriven_low", d => d._totalMetersDriven_low, (d, v) => d._totalMetersDriven_low = v)
        .Float("_totalMetersDriven_high", d => d._totalMetersDriven_high, (d, v) => d._totalMetersDriven_high = v)
        .Int("_totalCurrency_low", d => d._totalCurrency_low, (d, v) => d._totalCurrency_low = v)
        .Int("_totalCurrency_high", d => d._totalCurrency_high, (d, v) => d._totalCurrency_high = v)
        .Enum("_selectedCar", "CarID", d => d._selectedCar, (d, v) => d._selectedCar = v)
        .Enum("_currentLanguage", "LocalizationManager+Language", d => d._currentLanguage, (d, v) => d._currentLanguage = v)
        .Float("_musicVolume", d => d._musicVolume, (d, v) => d._musicVolume = v)
        .Float("_SfxVolume", d => d._SfxVolume, (d, v) => d._SfxVolume = v)
        .Float("_UiSfxVolume", d => d._UiSfxVolume, (d, v) => d._UiSfxVolume = v)
        .Float("_GraphicQualitySetting", d => d._GraphicQualitySetting, (d, v) => d._GraphicQualitySetting = v)
        .Enum("_units", "ZOVODuruz.Utils.UnitSystem", d => d._units, (d, v) => d._units = v)
        .Enum("_controlType", "ControlType", d => d._controlType, (d, v) => d._controlType = v)
        .Int("_driftModeCount", d => d._driftModeCount, (d, v) => d._driftModeCount = v)
        .Enum("_logStatus", "ManagerSocial+LoginSocialStatus", d => d._logStatus, (d, v) => d._logStatus = v)
        .Enum("_photoModeUse", "ManagerAnalytics+PhotoMode_Use", d => d._photoModeUse, (d, v) => d._photoModeUse = v)
        .Enum("_cameraUse", "ManagerAnalytics+Camera_Use", d => d._cameraUse, (d, v) => d._cameraUse = v)
        .Bool("_usedFlyFeature", d => d._usedFlyFeature, (d, v) => d._usedFlyFeature = v)
        .Bool("_firstSession", d => d._firstSession, (d, v) => d._firstSession = v)
        .Bool("_hasDrivenACar", d => d._hasDrivenACar, (d, v) => d._hasDrivenACar = v)
        .Bool("_hasRemoveAds", d => d._hasRemoveAds, (d, v) => d._hasRemoveAds = v)
        .Bool("_starterPackConsumed", d => d._starterPackConsumed, (d, v) => d._starterPackConsumed = v)
        .Bool("_rateUsclicked", d => d._rateUsclicked, (d, v) => d._rateUsclicked = v)
        .Int("_rateUsShowedTimes", d => d._rateUsShowedTimes, (d, v) => d._rateUsShowedTimes = v)
        .Int("_playerSessions", d => d._playerSessions, (d, v) => d._playerSessions = v)
        .Int("_offerRemoveAdshowed", d => d._offerRemoveAdshowed, (d, v) => d._offerRemoveAdshowed = v)
        .Text("_userIDAuthToken", d => d._userIDAuthToken, (d, v) => d._userIDAuthToken = v)
        .Build();

    /// <summary>
    /// lastDateTime is a nested record that ReadClass reads by calling itself. A null stays null,
    /// and a record of another class name is rejected. The check that at least one member is
    /// present covers only the root, so a nested record with none of its members yields a fresh
    /// ZORQDateTime.
    /// </summary>
    public static readonly StoredClass DAO_ApplicationData = new StoredClass.Builder<DAO_ApplicationData>("DAO_ApplicationData", () => new DAO_ApplicationData())
        .Object("lastDateTime", ZORQDateTime, d => d.lastDateTime, (d, v) => d.lastDateTime = v)
        .Int("playedDays", d => d.playedDays, (d, v) => d.playedDays = v)
        .Text("applicationVersion", d => d.applicationVersion, (d, v) => d.applicationVersion = v)
        .Text("_firstOpenedDate", d => d._firstOpenedDate, (d, v) => d._firstOpenedDate = v)
        .Build();

    /// <summary>
    /// The unlockReason key is the name C# gives an auto-property's backing field; the accessors go
    /// through the property, but the stream key must keep this spelling or old values are silently
    /// skipped. A null _purchasedSkins is passed on as null, not as an empty array.
    /// </summary>
    public static readonly StoredClass CarInfo_DAO = new StoredClass.Builder<CarInfo_DAO>("CarInfo_DAO", () => new CarInfo_DAO())
        .Enum("carID", "CarID", d => d.carID, (d, v) => d.carID = v)
        .Bool("_owned", d => d._owned, (d, v) => d._owned = v)
        .Bool("_readyToClaim", d => d._readyToClaim, (d, v) => d._readyToClaim = v)
        .Enum("<unlockReason>k__BackingField", "CarInfo_DAO+UnlockReason", d => d.unlockReason, (d, v) => d.unlockReason = v)
        .Object("carBodyColor_serialized", SerializableColor, d => d.carBodyColor_serialized, (d, v) => d.carBodyColor_serialized = v)
        .Float("_metersDrivenWithThisCar_low", d => d._metersDrivenWithThisCar_low, (d, v) => d._metersDrivenWithThisCar_low = v)
        .Float("_metersDrivenWithThisCar_high", d => d._metersDrivenWithThisCar_high, (d, v) => d._metersDrivenWithThisCar_high = v)
        .Text("_fullBodyPaintID", d => d._fullBodyPaintID, (d, v) => d._fullBodyPaintID = v)
        .Text("_wheelID", d => d._wheelID, (d, v) => d._wheelID = v)
        .Text("_wheelPaintID", d => d._wheelPaintID, (d, v) => d._wheelPaintID = v)
        .Text("_skinID", d => d._skinID, (d, v) => d._skinID = v)
        .TextArray("_purchasedSkins", d => d._purchasedSkins, (d, v) => d._purchasedSkins = v)
        .Build();

    /// <summary>
    /// Enum numbers are cast without a check that they are defined: a stored 9999 would load as
    /// (BlueprintID)9999 with no error.
    /// </summary>
    public static readonly StoredClass Blueprint_DAO = new StoredClass.Builder<Blueprint_DAO>("Blueprint_DAO", () => new Blueprint_DAO())
        .Enum("blueprint", "BlueprintID", d => d.blueprint, (d, v) => d.blueprint = v)
        .Bool("_owned", d => d._owned, (d, v) => d._owned = v)
        .Build();

    /// <summary>
    /// Value types must match exactly, with no conversion: a _score stored as Int32 or Double
    /// instead of Single makes the read throw.
    /// </summary>
    public static readonly StoredClass ChallengeInfo_DAO = new StoredClass.Builder<ChallengeInfo_DAO>("ChallengeInfo_DAO", () => new ChallengeInfo_DAO())
        .Enum("challengeID", "ChallengeID", d => d.challengeID, (d, v) => d.challengeID = v)
        .Bool("_completed", d => d._completed, (d, v) => d._completed = v)
        .Float("_score", d => d._score, (d, v) => d._score = v)
        .Build();

    /// <summary>
    /// Members missing from a file keep the constructor's values, so a stream with only serieID
    /// still loads; one with none of these four members is refused as unreadable.
    /// </summary>
    public static readonly StoredClass Series_DAO = new StoredClass.Builder<Series_DAO>("Series_DAO", () => new Series_DAO())
        .Int("serieID", d => d.serieID, (d, v) => d.serieID = v)
        .Bool("_completed", d => d._completed, (d, v) => d._completed = v)
        .Int("_stars", d => d._stars, (d, v) => d._stars = v)
        .Float("_bestScore", d => d._bestScore, (d, v) => d._bestScore = v)
        .Build();

    /// <summary>
    /// An enum travels as a record with the single Int32 member value__, so subscribed_free_trial
    /// is written as 2 and turned back into the enum by the setter.
    /// </summary>
    public static readonly StoredClass Inapps_DAO = new StoredClass.Builder<Inapps_DAO>("Inapps_DAO", () => new Inapps_DAO())
        .Bool("_hasSubscribedAnytime", d => d._hasSubscribedAnytime, (d, v) => d._hasSubscribedAnytime = v)
        .Object("_lastDateTime", ZORQDateTime, d => d._lastDateTime, (d, v) => d._lastDateTime = v)
        .Enum("_subscriptionStatus", "SubscriptionStatus", d => d._subscriptionStatus, (d, v) => d._subscriptionStatus = v)
        .Build();

    /// <summary>
    /// There is no Build call here because Rewards appends the three inherited members and then
    /// builds, giving eleven with the derived class's own first. Both dates are plain DateTime
    /// values, not nested ZORQDateTime records.
    /// </summary>
    public static readonly StoredClass DailyRewardInfo_DAO = Rewards(new StoredClass.Builder<DailyRewardInfo_DAO>("DailyRewardInfo_DAO", () => new DailyRewardInfo_DAO())
        .Bool("_dailyFirstTime", d => d._dailyFirstTime, (d, v) => d._dailyFirstTime = v)
        .Int("_day", d => d._day, (d, v) => d._day = v)
        .Bool("_currentDailyReward", d => d._currentDailyReward, (d, v) => d._currentDailyReward = v)
        .Enum("_dailyRewardStatus", "DailyRewardStatus", d => d._dailyRewardStatus, (d, v) => d._dailyRewardStatus = v)
        .Date("_lastClaimed", d => d._lastClaimed, (d, v) => d._lastClaimed = v)
        .Date("_claimedDate", d => d._claimedDate, (d, v) => d._claimedDate = v)
        .Bool("_skipTimeCondition", d => d._skipTimeCondition, (d, v) => d._skipTimeCondition = v)
        .Int("_currentDailyDay", d => d._currentDailyDay, (d, v) => d._currentDailyDay = v));

    /// <summary>
    /// Stream order is _distanceLeft, rewardID, rewardType, then RewardsInfo_DAO+_readyToClaim.
    /// </summary>
    public static readonly StoredClass DistanceRewardInfo_DAO = Rewards(new StoredClass.Builder<DistanceRewardInfo_DAO>("DistanceRewardInfo_DAO", () => new DistanceRewardInfo_DAO())
        .Float("_distanceLeft", d => d._distanceLeft, (d, v) => d._distanceLeft = v));

    /// <summary>
    /// Shares its three inherited members with the other rewards, but the root's class name is
    /// compared before any member is read, so one kind of reward can't load as another.
    /// </summary>
    public static readonly StoredClass TimeReward_DAO = Rewards(new StoredClass.Builder<TimeReward_DAO>("TimeReward_DAO", () => new TimeReward_DAO())
        .Float("_timeLeft", d => d._timeLeft, (d, v) => d._timeLeft = v));

    /// <summary>The members inherited from the reward base: its public fields, then its private one under the prefixed name.</summary>
    private static StoredClass Rewards<T>(StoredClass.Builder<T> b) where T : RewardsInfo_DAO
        => b.Int("rewardID", d => d.rewardID, (d, v) => d.rewardID = v)
            .Enum("rewardType", "RewardType", d => d.rewardType, (d, v) => d.rewardType = v)
            .Bool("RewardsInfo_DAO+_readyToClaim", d => d.ReadyToClaimField, (d, v) => d.ReadyToClaimField = v)
            .Build();

    /// <summary>
    /// Holds the ten record classes and the two nested ones. Listing two tables with the same CLR
    /// type would make ToDictionary throw and leave StoredClasses unusable.
    /// </summary>
    private static readonly Dictionary<Type, StoredClass> ByType = new[]
    {
        SerializableColor, ZORQDateTime, PlayerInfo_DAO, DAO_ApplicationData, CarInfo_DAO, Blueprint_DAO, ChallengeInfo_DAO,
        Series_DAO, Inapps_DAO, DailyRewardInfo_DAO, DistanceRewardInfo_DAO, TimeReward_DAO,
    }.ToDictionary(c => c.ClrType);

    /// <summary>The ten stored-data classes of the save records.</summary>
    public static IReadOnlyList<StoredClass> RecordClasses { get; } =
    [
        PlayerInfo_DAO, DAO_ApplicationData, CarInfo_DAO, Blueprint_DAO, ChallengeInfo_DAO, Series_DAO, Inapps_DAO,
        DailyRewardInfo_DAO, DistanceRewardInfo_DAO, TimeReward_DAO,
    ];

    /// <summary>
    /// Matches the exact type only: a subclass of a stored class, or the base RewardsInfo_DAO,
    /// gives null, which the codec turns into a RecordFormatException.
    /// </summary>
    public static StoredClass? ForType(Type type) => ByType.GetValueOrDefault(type);
}
