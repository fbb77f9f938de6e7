namespace Zorq.Game;

/// <summary>The placements the ad-unit lookups of <see cref="Constants"/> know.</summary>
public enum Network_Placement
{
    NONE = 0,
    internal_b_common = 1,
    internal_i_common = 2,
    internal_r_common = 3,
    internal_r_store = 4,
    internal_r_workshop = 5,
    internal_i_pause = 6,
    internal_i_garage = 7,
    internal_i_challenge_start = 8,
    internal_i_challenge_end = 9,
    internal_i_in_game_start = 10,
    internal_i_in_game_countdown = 11,
    internal_i_challenge_fail_retry = 12,
}

/// <summary>
/// The service identifiers and a few shared texts. The ids, keys and links are settings of the build
/// (<see cref="ServiceSettings"/>); the texts below them are fixed.
/// </summary>
public static class Constants
{
    private const string Unused = "unused";

    private static string Setting(string name) => ServiceSettings.Current.Get(name);

    /// <summary>The ad network's application id of release builds.</summary>
    public static string ADS_APP_KEY => Setting(nameof(ADS_APP_KEY));
    public static string INTERSTITIAL_COMMON_ID => Setting(nameof(INTERSTITIAL_COMMON_ID));
    public static string INTERSTITIAL_COUNTDOWN_ID => Setting(nameof(INTERSTITIAL_COUNTDOWN_ID));
    public static string REWARDED_COMMON_ID => Setting(nameof(REWARDED_COMMON_ID));
    public static string BANNER_COMMON_ID => Setting(nameof(BANNER_COMMON_ID));
    /// <summary>The maker's testing application id.</summary>
    public static string ADS_TESTING_APP_KEY => Setting(nameof(ADS_TESTING_APP_KEY));
    public static string INTERSTITIAL_TESTING_COMMON_ID => Setting(nameof(INTERSTITIAL_TESTING_COMMON_ID));
    public static string REWARDED_TESTING_COMMON_ID => Setting(nameof(REWARDED_TESTING_COMMON_ID));
    public static string BANNER_TESTING_COMMON_ID => Setting(nameof(BANNER_TESTING_COMMON_ID));
    /// <summary>The ad network's published sample units.</summary>
    public static string INTERSTITIAL_NETWORK_SAMPLE_ID => Setting(nameof(INTERSTITIAL_NETWORK_SAMPLE_ID));
    public static string REWARDED_NETWORK_SAMPLE_ID => Setting(nameof(REWARDED_NETWORK_SAMPLE_ID));
    public static string BANNER_NETWORK_SAMPLE_ID => Setting(nameof(BANNER_NETWORK_SAMPLE_ID));
    /// <summary>The store's search for the maker's publisher page.</summary>
    public static string URL_STORE => "market://search?q=pub:" + Uri.EscapeDataString(Setting(ServiceSettings.StorePublisherName));
    /// <summary>The game's own page in the store (where a rating is given).</summary>
    public static string URL_STORE_PAGE => "market://details?id=" + Uri.EscapeDataString(Setting(ServiceSettings.StorePackageName));
    public static string URL_TERMS => Setting(nameof(URL_TERMS));
    public static string URL_PRIVACY => Setting(nameof(URL_PRIVACY));
    /// <summary>The analytics project key used in debug: 32 lower-case hexadecimal characters.</summary>
    public static string ANALYTICS_DEBUG_KEY => Setting(nameof(ANALYTICS_DEBUG_KEY));
    /// <summary>The production analytics project key.</summary>
    public static string ANALYTICS_KEY => Setting(nameof(ANALYTICS_KEY));

    public const string GLOBAL_TAG = "PLTX_VUZ";
    public const string GARAGE_TOPBAR_TITLE_KEY = "GARAGE_KEY";
    public const string STORE_TOPBAR_TITLE_KEY = "str_home_get_credits";
    public const string DAILY_TOPBAR_TITLE_KEY = "str_daily_reward_menu_title";

    /// <summary>The debug project key while the analytics debug feature is on, else the production one.</summary>
    public static string GetAnalyticsKey() => ManagerDebug.IsDebugModuleActived(DebugFeatures.Analytics) ? ANALYTICS_DEBUG_KEY : ANALYTICS_KEY;

    /// <summary>The testing application id while manual test ads are on, else the release one.</summary>
    public static string GetAdsAppKey() => ManagerDebug.IsDebugModuleActived(DebugFeatures.ManualTestAds) ? ADS_TESTING_APP_KEY : ADS_APP_KEY;

    /// <summary>The unit id of one of the four ad units by its placement; "unused" for any other placement.</summary>
    public static string GetAdUnitIdByPlacement(Network_Placement placement)
    {
        bool testing = ManagerDebug.IsDebugModuleActived(DebugFeatures.ManualTestAds);
        return placement switch
        {
            Network_Placement.internal_b_common => testing ? BANNER_TESTING_COMMON_ID : BANNER_COMMON_ID,
            Network_Placement.internal_i_common => testing ? INTERSTITIAL_TESTING_COMMON_ID : INTERSTITIAL_COMMON_ID,
            Network_Placement.internal_r_common => testing ? REWARDED_TESTING_COMMON_ID : REWARDED_COMMON_ID,
            Network_Placement.internal_i_in_game_countdown => testing ? INTERSTITIAL_TESTING_COMMON_ID : INTERSTITIAL_COUNTDOWN_ID,
            _ => Unused,
        };
    }

    /// <summary>The placement of a release unit id; NONE for "unused" and any other text.</summary>
    public static Network_Placement GetPlacementByAdUnitId(string adUnitId)
    {
        if (adUnitId == Unused) return Network_Placement.NONE;
        if (adUnitId == BANNER_COMMON_ID) return Network_Placement.internal_b_common;
        if (adUnitId == INTERSTITIAL_COMMON_ID) return Network_Placement.internal_i_common;
        if (adUnitId == INTERSTITIAL_COUNTDOWN_ID) return Network_Placement.internal_i_in_game_countdown;
        if (adUnitId == REWARDED_COMMON_ID) return Network_Placement.internal_r_common;
        return Network_Placement.NONE;
    }
}
