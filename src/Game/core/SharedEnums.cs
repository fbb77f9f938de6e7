/*
 * Defines the identifiers other code shares for cars, wheels, scenes, challenges, store products
 * and the like. Library entries are matched by value, while scenes are looked up and wheels listed
 * by member name, so both numbers and names matter. An unset field holds 0, which is a real member
 * in some enums and none in others.
 */
namespace Zorq.Game;

/// <summary>The car identifier of the whole game; member names are used as text in records, files and analytics.</summary>
public enum CarID
{
    car_ENV = -2,
    none = -1,
    /// <summary>
    /// Members without a number take the previous value plus one, so car_031 is 31; inserting one
    /// midway shifts those after it.
    /// </summary>
    car_000 = 0, car_001, car_002, car_003, car_004, car_005, car_006, car_007, car_008, car_009,
    car_010, car_011, car_012, car_013, car_014, car_015, car_016, car_017, car_018, car_019,
    car_020, car_021, car_022, car_023, car_024, car_025, car_026, car_027, car_028, car_029,
    car_030, car_031,
    car_extra = 999,
}

public enum WheelID
{
    WHEEL_000 = 0, WHEEL_001, WHEEL_002, WHEEL_003, WHEEL_004, WHEEL_005, WHEEL_006, WHEEL_007, WHEEL_008,
    WHEEL_009, WHEEL_010, WHEEL_011, WHEEL_012, WHEEL_013, WHEEL_014, WHEEL_015, WHEEL_016,
}

/// <summary>Scene identifiers; each member's name is the scene name that is loaded.</summary>
public enum Scenes
{
    LV_00Start = 0,
    LV_01Main = 1,
    LV_02Game = 2,
    LA_01_GarageMenu_01 = 3,
    LA_02_SceneDESERT = 4,
    LA_02_Persistent = 5,
    LA_02_SceneMOUNTAIN = 6,
    LA_02_SceneFOREST = 7,
    LV_000PreStart = 8,
    LA_03_GaragePaint = 9,
    LA_05_Challenge_TRIAL_01 = 10, LA_05_Challenge_TRIAL_02 = 11, LA_05_Challenge_TRIAL_03 = 12, LA_05_Challenge_TRIAL_04 = 13,
    LA_05_Challenge_CRASHABLE_01 = 14, LA_05_Challenge_CRASHABLE_02 = 15, LA_05_Challenge_CRASHABLE_03 = 16, LA_05_Challenge_CRASHABLE_04 = 17,
    LA_05_Challenge_RADAR_01 = 18, LA_05_Challenge_RADAR_02 = 19, LA_05_Challenge_RADAR_03 = 20, LA_05_Challenge_RADAR_04 = 21,
    LV_Loading = 22,
    TestAds = 23,
    /// <summary>
    /// Not 0, so a field left unset means LV_00Start instead.
    /// </summary>
    None = 24,
    LV_03Series = 25,
    LA_02_SceneSerieForest = 26,
    LA_02_SceneSerieMountain = 27,
    LA_02_SceneSerieDesert = 28,
    LA_FOR_Serie_1 = 29, LA_FOR_Serie_2 = 30, LA_FOR_Serie_3 = 31, LA_FOR_Serie_4 = 32, LA_FOR_Serie_5 = 33,
    LA_MON_Serie_6 = 34, LA_MON_Serie_7 = 35, LA_MON_Serie_8 = 36, LA_MON_Serie_9 = 37, LA_MON_Serie_10 = 38,
    LA_DES_Serie_11 = 39, LA_DES_Serie_12 = 40, LA_DES_Serie_13 = 41, LA_DES_Serie_14 = 42, LA_DES_Serie_15 = 43,
}

public enum GameMode { Free = 0, Checkpoint = 1, Traffic = 2, Series = 3 }

/// <summary>
/// Each zone has its own bit so that values combine: Forest | Mountain is 1 + 4 = 5.
/// </summary>
[Flags]
public enum Zone { None = 0, Forest = 1, Desert = 2, Mountain = 4, Garage = 8 }

public enum ChallengeID
{
    none = 0,
    radar_1 = 1, radar_2 = 2, radar_3 = 3, radar_4 = 4,
    destruction_1 = 5, destruction_2 = 6, destruction_3 = 7, destruction_4 = 8,
    trial_1 = 9, trial_2 = 10, trial_3 = 11, trial_4 = 12,
    transporter_1 = 13,
}

/// <summary>
/// Numbered in a different order from ChallengeID, so a cast between them is wrong: radar_1 is 1,
/// which is trial here.
/// </summary>
public enum ChallengeType { none = 0, trial = 1, radar = 2, destruction = 3, transporter = 4, serie_trial = 5, serie_transporter = 6 }

/// <summary>Store products; member names are the product identifiers.</summary>
public enum StoreItem
{
    /// <summary>
    /// There is no none member, so an unset StoreItem names this product.
    /// </summary>
    minipack = 0, smallpack = 1, mediumpack = 2, bigpack = 3, megapack = 4, supermegapack = 5,
    remove_ads = 6, remove_ads_offer = 7, starter_pack = 8, vip_subscription = 9, starter_no_discount = 10,
}

public enum UnitSystem { Metric = 0, Imperial = 1 }
