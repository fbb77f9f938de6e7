using Zorq.Game.Vehicle;

namespace Zorq.Game;

/// <summary>The challenge kinds under their older analytics names.</summary>
public enum ChallengeType_Original { Radar = 0, Crashable = 1, Trial = 2 }

/// <summary>The origin of a retention claim under its older analytics name.</summary>
public enum Rewards_Original { daily = 0, km = 1, hourly = 2 }

/// <summary>
/// Conversions from game values to the older analytics vocabulary (kept so that reports stay comparable across game
/// versions) and the reference prices of the store's products.
/// </summary>
public static partial class AnalyticsConversor
{
    public const double INITIAL_PACK_PRICE = 0.99;
    public const double CASUAL_PACK_PRICE = 4.99;
    public const double PROFESSIONAL_PACK_PRICE = 9.99;
    public const double EXPERT_PACK_PRICE = 19.99;
    public const double ULTIMATE_PACK_PRICE = 49.99;
    public const double EXCLUSIVE_PACK_PRICE = 99.99;
    public const double STARTER_PACK_PRICE = 2.99;
    public const double REMOVE_ADS_PRICE = 1.99;
    public const double REMOVE_ADS_OFFER_PRICE = 0.99;

    /// <summary>The reference price of a store product id (exact, case-sensitive); 0 for any other id.</summary>
    public static double GetPriceReferenceFromProductID(string? productID) => productID switch
    {
        "com.zorq.racing.minipack" => INITIAL_PACK_PRICE,
        "com.zorq.racing.smallpack" => CASUAL_PACK_PRICE,
        "com.zorq.racing.mediumpack" => PROFESSIONAL_PACK_PRICE,
        "com.zorq.racing.bigpack" => EXPERT_PACK_PRICE,
        "com.zorq.racing.megapack" => ULTIMATE_PACK_PRICE,
        "com.zorq.racing.supermegapack" => EXCLUSIVE_PACK_PRICE,
        "com.zorq.racing.starterpack" => STARTER_PACK_PRICE,
        "vuvidarave_remove_ads" => REMOVE_ADS_PRICE,
        "com.zorq.racing.removeadsoffer" => REMOVE_ADS_OFFER_PRICE,
        _ => 0,
    };

    /// <summary>The distance milestone of a total: the largest step the metres are strictly above, else 0.</summary>
    public static int ConvertMetersToPLTXMilestones(float meters)
    {
        if (meters > 1_000_000f) return 1000;
        if (meters > 500_000f) return 500;
        if (meters > 250_000f) return 250;
        if (meters > 100_000f) return 100;
        if (meters > 50_000f) return 50;
        if (meters > 25_000f) return 25;
        if (meters > 10_000f) return 10;
        if (meters > 5_000f) return 5;
        return 0;
    }

    /// <summary>How a challenge's car counts as unlocked, by the challenge's kind.</summary>
    public static CarUnlockedBy_Original ConvertChallengeCarUnlockedFromChallengeRMKtoOriginal(ChallengeID challengeID)
        => ManagerChallengeData.instance?.GetChallengeByID(challengeID)?.challengeType switch
        {
            ChallengeType.trial => CarUnlockedBy_Original.challenges_Trial,
            ChallengeType.destruction => CarUnlockedBy_Original.challenges_Crashable,
            _ => CarUnlockedBy_Original.challenges_DEFAULT,
        };

    /// <summary>A blueprint's older name: its legacy type, "_" and its legacy index (car_010_03 gives Maletillas_3).</summary>
    public static string BlueprintIDToOriginalBlueprint(BlueprintID blueprintID) => ManagerBluePrint_Original.GetAnalyticsName(blueprintID);

    public static ChallengeType_Original ChallengeTypeToOriginal(ChallengeType challengeType) => challengeType switch
    {
        ChallengeType.destruction => ChallengeType_Original.Crashable,
        ChallengeType.radar => ChallengeType_Original.Radar,
        _ => ChallengeType_Original.Trial,
    };

    /// <summary>A challenge's number within its kind ("01" .. "04"); "def" for any other identifier.</summary>
    public static string ChallengeIDToOriginalChallengeID(ChallengeID challengeID)
    {
        int value = (int)challengeID;
        if (value < 1 || value > 12) return "def";
        return "0" + ((value - 1) % 4 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static ManagerAnalytics.Camera_Use GetCameraUseFromCameraView(GameplayCameraView cameraView) => cameraView switch
    {
        GameplayCameraView.ThirdPersonCamera => ManagerAnalytics.Camera_Use.exterior,
        GameplayCameraView.LeftFrontWheelCamera => ManagerAnalytics.Camera_Use.wheel,
        GameplayCameraView.HoodCamera => ManagerAnalytics.Camera_Use.hood,
        GameplayCameraView.InteriorCamera => ManagerAnalytics.Camera_Use.interior,
        _ => ManagerAnalytics.Camera_Use.default_exterior,
    };

    public static Rewards_Original GetRewardsOriginal(RewardType rewardType) => rewardType switch
    {
        RewardType.time => Rewards_Original.hourly,
        RewardType.daily => Rewards_Original.daily,
        RewardType.distance => Rewards_Original.km,
        _ => Rewards_Original.daily,
    };

    /// <summary>The offer pop-up of a bundle: bundle_000 .. bundle_003 have one, every other bundle none.</summary>
    public static PopupsQuery.PopupType BundleId_To_PopUpID(BundleID bundleID) => bundleID switch
    {
        BundleID.bundle_000 => PopupsQuery.PopupType.bundle_000,
        BundleID.bundle_001 => PopupsQuery.PopupType.bundle_001,
        BundleID.bundle_002 => PopupsQuery.PopupType.bundle_002,
        BundleID.bundle_003 => PopupsQuery.PopupType.bundle_003,
        _ => PopupsQuery.PopupType.none,
    };
}
