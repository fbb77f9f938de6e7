namespace Zorq.Game;

// The names the ad stack knows the four ad units by, and the ad network's unit id of each.

public partial class ManagerAds
{
    /// <summary>The ad manager's crash-report state lines (section "Advertising"): the ad stack's start phase and each unit's state.</summary>
    public static readonly Dictionary<string, string> CrashReportData = CrashReportTables.Create();

    /// <summary>The crash-report line of the ad stack's start phase.</summary>
    public const string SdkInitializationPhaseKey = "SDK initialization phase";

    /// <summary>Between the unit enumeration's name and the member's name in a unit key.</summary>
    public static readonly char SEPARATOR = '.';

    /// <summary>Unit key to the ad network's unit id; filled once per run (<see cref="FillAdNetworkIDs"/>).</summary>
    public static readonly Dictionary<string, string> AdNetworkIDs = CrashReportTables.Create();

    public static string AdUnitKey(InterstitialAdUnit unit) => nameof(InterstitialAdUnit) + SEPARATOR + unit;
    public static string AdUnitKey(RewardedAdUnit unit) => nameof(RewardedAdUnit) + SEPARATOR + unit;
    public static string AdUnitKey(BannerAdUnit unit) => nameof(BannerAdUnit) + SEPARATOR + unit;

    /// <summary>
    /// The ad network's unit id of an interstitial unit: the network's sample id with network test ads on (or for a
    /// value outside the enumeration), the maker's testing id with manual test ads on, else the release id.
    /// </summary>
    public static string AdUnitKeyNative(InterstitialAdUnit unit)
    {
        if (ManagerDebug.IsDebugModuleActived(DebugFeatures.NetworkTestAds) || !Enum.IsDefined(unit)) return Constants.INTERSTITIAL_NETWORK_SAMPLE_ID;
        if (ManagerDebug.IsDebugModuleActived(DebugFeatures.ManualTestAds)) return Constants.INTERSTITIAL_TESTING_COMMON_ID;
        return unit == InterstitialAdUnit.Countdown ? Constants.INTERSTITIAL_COUNTDOWN_ID : Constants.INTERSTITIAL_COMMON_ID;
    }

    public static string AdUnitKeyNative(RewardedAdUnit unit)
    {
        if (ManagerDebug.IsDebugModuleActived(DebugFeatures.NetworkTestAds) || !Enum.IsDefined(unit)) return Constants.REWARDED_NETWORK_SAMPLE_ID;
        if (ManagerDebug.IsDebugModuleActived(DebugFeatures.ManualTestAds)) return Constants.REWARDED_TESTING_COMMON_ID;
        return Constants.REWARDED_COMMON_ID;
    }

    public static string AdUnitKeyNative(BannerAdUnit unit)
    {
        if (ManagerDebug.IsDebugModuleActived(DebugFeatures.NetworkTestAds) || !Enum.IsDefined(unit)) return Constants.BANNER_NETWORK_SAMPLE_ID;
        if (ManagerDebug.IsDebugModuleActived(DebugFeatures.ManualTestAds)) return Constants.BANNER_TESTING_COMMON_ID;
        return Constants.BANNER_COMMON_ID;
    }

    /// <summary>The ad network's unit id of a unit key, or the empty text for a key not in the table.</summary>
    public static string GetAdNetworkID(string adUnitKey)
        => adUnitKey != null && AdNetworkIDs.TryGetValue(adUnitKey, out var id) ? id : "";

    /// <summary>Fills the id table with the four unit keys and their ids, once (while it is empty).</summary>
    public static void FillAdNetworkIDs()
    {
        if (AdNetworkIDs.Count > 0) return;
        foreach (var unit in Enum.GetValues<InterstitialAdUnit>()) AdNetworkIDs[AdUnitKey(unit)] = AdUnitKeyNative(unit);
        foreach (var unit in Enum.GetValues<RewardedAdUnit>()) AdNetworkIDs[AdUnitKey(unit)] = AdUnitKeyNative(unit);
        foreach (var unit in Enum.GetValues<BannerAdUnit>()) AdNetworkIDs[AdUnitKey(unit)] = AdUnitKeyNative(unit);
    }
}
