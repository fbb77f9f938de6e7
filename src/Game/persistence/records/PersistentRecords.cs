/*
 * Binds each kind of saved object to the file and cloud operations inherited from Data_Persistent:
 * a subclass supplies the stored class and a file id, and the base does the work. Single kinds
 * create their object in the constructor and use an empty id. List kinds create it in Init and
 * build the id from the inherited enum_intValue, so Init has to run before their object or file
 * name is meaningful. Both the typed field and genericDAO receive the same new object, and a read
 * may replace the typed one through a ref argument. Where SetPlayerPref is overridden, it copies
 * values out to older storage or to a manager and leaves the record's file alone.
 */
namespace Zorq.Game;

/// <summary>The player record (single kind, empty file id: PlayerInfo_DAO_.txt).</summary>
public class PlayerInfo_Persistent : Data_Persistent
{
    /// <summary>The legacy store plug-in's key of the currency balance, mirrored in obscured form.</summary>
    public const string LegacyCurrencyKey = "keyUserSoftCurrency";

    /// <summary>
    /// Has to stay a field, not a property, because GetDataFromFile passes it by ref.
    /// </summary>
    public PlayerInfo_DAO playerInfoDAO;

    public PlayerInfo_Persistent()
    {
        // One instance goes to both fields, so a change made through playerInfoDAO is also seen
        // through genericDAO.
        playerInfoDAO = new PlayerInfo_DAO();
        genericDAO = playerInfoDAO;
    }

    public override void DeleteFile() => DeleteFile<PlayerInfo_DAO>("");
    public override void SetDataToFileAndCloud() => SetDataToFileAndCloud<PlayerInfo_DAO>("");
    public override void SetDataToFileFromCloud() => SetDataToFileFromCloud<PlayerInfo_DAO>("");
    public override RecordFileRead? PlanFileRead() => PlanFileRead<PlayerInfo_DAO>("");
    /// <summary>
    /// The ref argument lets the base read put another object in the field. Read playerInfoDAO
    /// again after a load instead of keeping a reference, or event subscriptions, from before it.
    /// </summary>
    public override bool GetDataFromFile() => GetDataFromFile(ref playerInfoDAO, "");

    public override void SetPlayerPref()
    {
        var d = playerInfoDAO;
        // The cast drops the fraction: 1234.9 metres are mirrored as 1234.
        ZORQ_LegacyPrefs.SetInt("keyMetersDrove", (int)d.totalMetersDriven, true);
        ZORQ_LegacyPrefs.SetInt(LegacyCurrencyKey, d.totalCurrency, true);
        // A car without a legacy number leaves the key as it was, so the key can still name an
        // earlier selection.
        if (LegacyCarNumbers.TryGet(d.selectedCar, out int n)) ZORQ_LegacyPrefs.SetInt("keyCurrentCarSelectedId", n, true);
        // Written as true on each call, whatever the record holds.
        ZORQ_LegacyPrefs.SetBool("COPPA_KEY", true, true);
    }
}

/// <summary>The application clock's record (single kind).</summary>
public class ApplicationData_Persistent : Data_Persistent
{
    public DAO_ApplicationData DAO;

    public ApplicationData_Persistent()
    {
        DAO = new DAO_ApplicationData();
        genericDAO = DAO;
    }

    public override void DeleteFile() => DeleteFile<DAO_ApplicationData>("");
    public override void SetDataToFileAndCloud()
    {
        // The legacy mirror reads the first-open date, which fills an empty one: fill it before the record is
        // encoded, so the file stores the date the mirror sees (and the offers timed from it keep their start).
        _ = DAO.firstOpenedDate;
        SetDataToFileAndCloud<DAO_ApplicationData>("");
    }

    public override void SetDataToFileFromCloud() => SetDataToFileFromCloud<DAO_ApplicationData>("");
    public override RecordFileRead? PlanFileRead() => PlanFileRead<DAO_ApplicationData>("");
    public override bool GetDataFromFile() => GetDataFromFile(ref DAO, "");

    public override void SetPlayerPref()
    {
        // With no stored last time, the mirror gets DateTime.MinValue, a date in year 1, and not
        // an empty string.
        var last = DAO.lastDateTime?.GetDateTime() ?? DateTime.MinValue;
        ZORQ_LegacyPrefs.SetString("com.zorq.racing_ManagerTime", PersistenceText.FormatDate(last), true);
        // The number includes the date's kind in its top two bits, so it is not a plain tick
        // count. A UTC date has bit 62 set, and a local one has bit 63 set and therefore prints as
        // a negative number.
        ZORQ_LegacyPrefs.SetString("starterlocaltime", NrbfStreamWriter.DateTimeData(DAO.firstOpenedDate).ToString(System.Globalization.CultureInfo.InvariantCulture), false);
    }
}

/// <summary>A car's record (list kind, file id = the car's member name).</summary>
public class CarInfo_Persistent : Data_Persistent
{
    /// <summary>
    /// Null after the parameterless constructor, until Init or a successful read fills it.
    /// </summary>
    public CarInfo_DAO? carInfoDAO;

    public CarInfo_Persistent() { }
    public CarInfo_Persistent(int id) => Init(id);

    /// <summary>
    /// Starts the record afresh for one car. Calling it again puts a new object in both fields, and
    /// values held only by the previous object are no longer reachable from here.
    /// </summary>
    public override void Init(int id)
    {
        base.Init(id);
        carInfoDAO = new CarInfo_DAO { carID = (CarID)id };
        genericDAO = carInfoDAO;
    }

    /// <summary>Not supported; cars are created from their integer identifier.</summary>
    public void Init(CarID id) => throw new NotImplementedException();

    /// <summary>
    /// The enum member's name becomes part of the file name, so renaming a member makes its
    /// existing file unreachable. A number with no member gives its digits instead of a name.
    /// </summary>
    private string FileId => ((CarID)enum_intValue).ToString();
    /// <summary>
    /// Takes the id from the stored object itself, not from enum_intValue, and gives null when the
    /// object is of another stored class.
    /// </summary>
    protected override int? StoredIdentifier(DAO dao) => dao is CarInfo_DAO d ? (int)d.carID : null;

    public override void DeleteFile() => DeleteFile<CarInfo_DAO>(FileId);
    public override void SetDataToFileAndCloud() => SetDataToFileAndCloud<CarInfo_DAO>(FileId);
    public override void SetDataToFileFromCloud() => SetDataToFileFromCloud<CarInfo_DAO>(FileId);
    public override RecordFileRead? PlanFileRead() => PlanFileRead<CarInfo_DAO>(FileId);

    public override bool GetDataFromFile()
    {
        // Reads into a local, so the field changes only when the read reports success. If Init has
        // not filled the field, a new object carrying the current id stands in, because the base
        // needs an object to pass by ref.
        var dao = carInfoDAO ?? new CarInfo_DAO { carID = (CarID)enum_intValue };
        bool ok = GetDataFromFile(ref dao, FileId);
        if (ok) carInfoDAO = dao;
        return ok;
    }

    /// <summary>The car's legacy keys, when it has a legacy number: bought flag, metres, body colour.</summary>
    public override void SetPlayerPref()
    {
        var d = carInfoDAO;
        // The legacy keys are built from the old car number, so a car without one has nothing to
        // mirror.
        if (d is null || !LegacyCarNumbers.TryGet(d.carID, out int n)) return;
        string id = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Only ownership is written. A car that is not owned leaves its key untouched and does not
        // set it to 0.
        if (d.owned) ZORQ_LegacyPrefs.SetInt("keyCar" + id + "keyCarBought", 1, true);
        float meters = d.metersDrivenWithThisCar;
        if (meters > 0f) ZORQ_LegacyPrefs.SetInt(id + "keyDistanceDroveByCar", (int)meters, true);

        // The colour can only be judged against the car's default paint. Without the manager or
        // the car's entry it is skipped, while the bought flag and metres above are already
        // written.
        var info = ManagerCarInfo.instance?.GetCarInfoByCarID(d.carID);
        if (info is null) return;
        // DefaultValue returns one shared object, so c must only be read here; changing it would
        // alter the unset colour everywhere.
        var c = d.carBodyColor_serialized ?? SerializableColor.DefaultValue();
        var def = info.defaultCarPaintColor;
        // Squared distance over the four channels, compared with a limit of about 1e-10, which is
        // a distance of about 0.00001. A red channel off by 0.1 gives 0.01 and the colour is
        // written; an exact match gives 0 and the key keeps what it had.
        float dr = c.R - def.r, dg = c.G - def.g, db = c.B - def.b, da = c.A - def.a;
        if (dr * dr + dg * dg + db * db + da * da >= 9.9999994e-11f)
            ZORQ_LegacyPrefs.SetString("Car" + id + "Color",
                string.Join(";", PersistenceText.FormatFloat(c.R), PersistenceText.FormatFloat(c.G), PersistenceText.FormatFloat(c.B), PersistenceText.FormatFloat(c.A)), true);
    }
}

/// <summary>A blueprint's record (list kind; the file is named by <see cref="BlueprintID_Save"/>, one number higher).</summary>
public class Blueprint_Persistent : Data_Persistent
{
    /// <summary>The file names of the blueprint records: the same values as <see cref="BlueprintID"/>, suffixes counted from 01.</summary>
    public enum BlueprintID_Save
    {
        /// <summary>
        /// Ten values per car with an explicit start for each group, so car_015_03 is 12. An
        /// eleventh name in this group would take the value 10, already used by car_015_01, and the
        /// number would no longer identify one file name.
        /// </summary>
        car_010_01 = 0, car_010_02, car_010_03, car_010_04, car_010_05, car_010_06, car_010_07, car_010_08, car_010_09, car_010_10,
        car_015_01 = 10, car_015_02, car_015_03, car_015_04, car_015_05, car_015_06, car_015_07, car_015_08, car_015_09, car_015_10,
        car_005_01 = 20, car_005_02, car_005_03, car_005_04, car_005_05, car_005_06, car_005_07, car_005_08, car_005_09, car_005_10,
    }

    public Blueprint_DAO? DAO;

    public Blueprint_Persistent() { }
    public Blueprint_Persistent(int id) => Init(id);

    /// <summary>
    /// Both the blueprint id and the file name come from this one integer, so the two enums must
    /// stay aligned by value.
    /// </summary>
    public override void Init(int id)
    {
        base.Init(id);
        DAO = new Blueprint_DAO { blueprint = (BlueprintID)id };
        genericDAO = DAO;
    }

    /// <summary>
    /// Goes through the save enum and not BlueprintID, whose member names would give different file
    /// names. For example, 12 gives car_015_03.
    /// </summary>
    private string FileId => ((BlueprintID_Save)enum_intValue).ToString();
    protected override int? StoredIdentifier(DAO dao) => dao is Blueprint_DAO d ? (int)d.blueprint : null;

    public override void DeleteFile() => DeleteFile<Blueprint_DAO>(FileId);
    public override void SetDataToFileAndCloud() => SetDataToFileAndCloud<Blueprint_DAO>(FileId);
    public override void SetDataToFileFromCloud() => SetDataToFileFromCloud<Blueprint_DAO>(FileId);
    public override RecordFileRead? PlanFileRead() => PlanFileRead<Blueprint_DAO>(FileId);

    public override bool GetDataFromFile()
    {
        // As for cars, a failed read leaves the DAO field as it was.
        var dao = DAO ?? new Blueprint_DAO { blueprint = (BlueprintID)enum_intValue };
        bool ok = GetDataFromFile(ref dao, FileId);
        if (ok) DAO = dao;
        return ok;
    }

    public override void SetPlayerPref()
    {
        // Writes no preference key: an owned blueprint is added to the manager's collection.
        // Nothing happens when the record is empty, the blueprint is not owned or the manager does
        // not exist yet.
        if (DAO is { owned: true }) ManagerBlueprint.instance?.BluePrintsOriginal.AddBlueprint(DAO.blueprint);
    }
}

/// <summary>A challenge's record (list kind, file id = the challenge's member name).</summary>
public class ChallengeInfo_Persistent : Data_Persistent
{
    public ChallengeInfo_DAO? challengeInfoDAO;

    public ChallengeInfo_Persistent() { }
    public ChallengeInfo_Persistent(int id) => Init(id);

    /// <summary>
    /// The new object starts with only its challenge id set here; a stored score arrives through
    /// GetDataFromFile.
    /// </summary>
    public override void Init(int id)
    {
        base.Init(id);
        challengeInfoDAO = new ChallengeInfo_DAO { challengeID = (ChallengeID)id };
        genericDAO = challengeInfoDAO;
    }

    /// <summary>
    /// The member name is part of the file name, so challenge members cannot be renamed without
    /// losing their saved files.
    /// </summary>
    private string FileId => ((ChallengeID)enum_intValue).ToString();
    protected override int? StoredIdentifier(DAO dao) => dao is ChallengeInfo_DAO d ? (int)d.challengeID : null;

    public override void DeleteFile() => DeleteFile<ChallengeInfo_DAO>(FileId);
    public override void SetDataToFileAndCloud() => SetDataToFileAndCloud<ChallengeInfo_DAO>(FileId);
    public override void SetDataToFileFromCloud() => SetDataToFileFromCloud<ChallengeInfo_DAO>(FileId);
    public override RecordFileRead? PlanFileRead() => PlanFileRead<ChallengeInfo_DAO>(FileId);

    public override bool GetDataFromFile()
    {
        // Keeps the field unchanged on failure and supplies an object with the right id when Init
        // has not done so.
        var dao = challengeInfoDAO ?? new ChallengeInfo_DAO { challengeID = (ChallengeID)enum_intValue };
        bool ok = GetDataFromFile(ref dao, FileId);
        if (ok) challengeInfoDAO = dao;
        return ok;
    }

    /// <summary>The best result under the previous version's key: an int for destruction challenges, a float for the others.</summary>
    public override void SetPlayerPref()
    {
        var d = challengeInfoDAO;
        // A zero or negative score counts as no result, so it does not overwrite a key written
        // earlier.
        if (d is null || d.score <= 0f) return;
        // The challenge's type decides whether the key holds an int or a float, so without its
        // entry nothing can be written.
        var info = ManagerChallengeData.instance?.GetChallengeByID(d.challengeID);
        if (info is null) return;
        string key = ManagerChallengeData.LegacyKey(d.challengeID);
        // A destruction score loses its fraction, 57.8 becoming 57, while other scores keep
        // theirs.
        if (info.challengeType == ChallengeType.destruction) ZORQ_LegacyPrefs.SetInt(key, (int)d.score, true);
        else ZORQ_LegacyPrefs.SetFloat(key, d.score, true);
    }
}

/// <summary>A series' record (list kind, file id = the series number).</summary>
public class Series_Persistent : Data_Persistent
{
    public Series_DAO? seriesDAO;

    public Series_Persistent() { }
    public Series_Persistent(int id) => Init(id);

    public override void Init(int id)
    {
        base.Init(id);
        // The series number is stored as a plain integer, with no enum to check it against.
        seriesDAO = new Series_DAO { serieID = id };
        genericDAO = seriesDAO;
    }

    /// <summary>
    /// Invariant formatting keeps the file name the same on devices with different regional
    /// settings.
    /// </summary>
    private string FileId => enum_intValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
    protected override int? StoredIdentifier(DAO dao) => dao is Series_DAO d ? d.serieID : null;

    public override void DeleteFile() => DeleteFile<Series_DAO>(FileId);
    public override void SetDataToFileAndCloud() => SetDataToFileAndCloud<Series_DAO>(FileId);
    public override void SetDataToFileFromCloud() => SetDataToFileFromCloud<Series_DAO>(FileId);
    public override RecordFileRead? PlanFileRead() => PlanFileRead<Series_DAO>(FileId);

    public override bool GetDataFromFile()
    {
        var dao = seriesDAO ?? new Series_DAO { serieID = enum_intValue };
        bool ok = GetDataFromFile(ref dao, FileId);
        if (ok) seriesDAO = dao;
        return ok;
    }
}

/// <summary>The purchases record (single kind).</summary>
public class Inapps_Persistent : Data_Persistent
{
    public Inapps_DAO InappsDAO;

    public Inapps_Persistent()
    {
        InappsDAO = new Inapps_DAO();
        genericDAO = InappsDAO;
    }

    public override void DeleteFile() => DeleteFile<Inapps_DAO>("");
    public override void SetDataToFileAndCloud() => SetDataToFileAndCloud<Inapps_DAO>("");
    public override void SetDataToFileFromCloud() => SetDataToFileFromCloud<Inapps_DAO>("");
    public override RecordFileRead? PlanFileRead() => PlanFileRead<Inapps_DAO>("");
    /// <summary>
    /// A read may replace InappsDAO, so fetch it from the field again afterwards.
    /// </summary>
    public override bool GetDataFromFile() => GetDataFromFile(ref InappsDAO, "");
}

/// <summary>A daily reward's record (list kind, file id = the reward number).</summary>
public class DailyRewardsInfo_Persistent : Data_Persistent
{
    public DailyRewardInfo_DAO? DAO;

    public DailyRewardsInfo_Persistent() { }
    public DailyRewardsInfo_Persistent(int id) => Init(id);

    public override void Init(int id)
    {
        base.Init(id);
        // The reward type is set together with the id, and the fallback in GetDataFromFile must
        // set the same pair.
        DAO = new DailyRewardInfo_DAO { rewardID = id, rewardType = RewardType.daily };
        genericDAO = DAO;
    }

    private string FileId => enum_intValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
    protected override int? StoredIdentifier(DAO dao) => dao is DailyRewardInfo_DAO d ? d.rewardID : null;

    public override void DeleteFile() => DeleteFile<DailyRewardInfo_DAO>(FileId);
    public override void SetDataToFileAndCloud() => SetDataToFileAndCloud<DailyRewardInfo_DAO>(FileId);
    public override void SetDataToFileFromCloud() => SetDataToFileFromCloud<DailyRewardInfo_DAO>(FileId);
    public override RecordFileRead? PlanFileRead() => PlanFileRead<DailyRewardInfo_DAO>(FileId);

    public override bool GetDataFromFile()
    {
        // Mirrors the object made by Init, so a read before Init still starts with the daily type
        // and the current number.
        var dao = DAO ?? new DailyRewardInfo_DAO { rewardID = enum_intValue, rewardType = RewardType.daily };
        bool ok = GetDataFromFile(ref dao, FileId);
        if (ok) DAO = dao;
        return ok;
    }

    public override void SetPlayerPref()
    {
        if (DAO is null || ManagerRewards.instance is not { } rewards) return;
        // The day comes from the reward manager and not from this record, so every daily record
        // writes the same key. It is counted from one lower: day 1 is stored as 0.
        ZORQ_LegacyPrefs.SetInt("keyDailyRewardDay", rewards.GetCurrentDay() - 1, true);
        // Only a reward that is ready to claim writes its last claim time. The key has no reward
        // number in it, so if several are ready, the last one mirrored stays. Ticks leaves out the
        // date's kind.
        if (DAO.dailyRewardStatus == DailyRewardStatus.ReadyToClaim)
            ZORQ_LegacyPrefs.SetLong("keyLastDailyRewardClaimed", DAO.lastClaimed.Ticks, true);
    }
}

/// <summary>The distance reward's record (single kind).</summary>
public class DistanceRewardsInfo_Persistent : Data_Persistent
{
    public DistanceRewardInfo_DAO DAO;

    public DistanceRewardsInfo_Persistent()
    {
        DAO = new DistanceRewardInfo_DAO { rewardType = RewardType.distance };
        genericDAO = DAO;
    }

    public override void DeleteFile() => DeleteFile<DistanceRewardInfo_DAO>("");
    public override void SetDataToFileAndCloud() => SetDataToFileAndCloud<DistanceRewardInfo_DAO>("");
    public override void SetDataToFileFromCloud() => SetDataToFileFromCloud<DistanceRewardInfo_DAO>("");
    public override RecordFileRead? PlanFileRead() => PlanFileRead<DistanceRewardInfo_DAO>("");
    public override bool GetDataFromFile() => GetDataFromFile(ref DAO, "");

    public override void SetPlayerPref()
    {
        // The legacy key holds the distance covered, while the record holds what is left: with a
        // total of 1000 and 250 left, 750 is written. Without the manager or its distance reward
        // the key is left alone.
        if (ManagerRewards.instance?.distanceRewardInfo is { } info)
            ZORQ_LegacyPrefs.SetFloat("keyTaskDistance1", info.totalDistance - DAO.distanceLeft, true);
    }
}

/// <summary>The time reward's record (single kind).</summary>
public class TimeRewardsInfo_Persistent : Data_Persistent
{
    public TimeReward_DAO DAO;

    public TimeRewardsInfo_Persistent()
    {
        DAO = new TimeReward_DAO { rewardType = RewardType.time };
        genericDAO = DAO;
    }

    public override void DeleteFile() => DeleteFile<TimeReward_DAO>("");
    public override void SetDataToFileAndCloud() => SetDataToFileAndCloud<TimeReward_DAO>("");
    public override void SetDataToFileFromCloud() => SetDataToFileFromCloud<TimeReward_DAO>("");
    public override RecordFileRead? PlanFileRead() => PlanFileRead<TimeReward_DAO>("");
    public override bool GetDataFromFile() => GetDataFromFile(ref DAO, "");

    public override void SetPlayerPref()
    {
        // Turns remaining time into elapsed time: a reward of 3600 with 600 left gives 3000.
        if (ManagerRewards.instance?.timeRewardInfo is { } info)
            ZORQ_LegacyPrefs.SetFloat("keyTaskHourReward", info.time - DAO.timeLeft, true);
    }
}

/// <summary>The previous version's car numbers, for the cars that have one.</summary>
public static class LegacyCarNumbers
{
    /// <summary>
    /// Finds the old number by member name. Callers must check the result, because number is 0 on
    /// failure and that alone does not say the car has no number.
    /// </summary>
    public static bool TryGet(CarID car, out int number)
    {
        number = 0;
        // Tests the name with an exact, case-sensitive match before converting, so the conversion
        // is only called for cars that have a member in CarID_conversion.
        if (!Enum.IsDefined(typeof(ManagerCarInfo.CarID_conversion), car.ToString())) return false;
        number = ManagerCarInfo.CarId_VUZ_to_Original_Int(car);
        return true;
    }
}
