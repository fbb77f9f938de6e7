/*
 * Checks how an ad unit or placement is turned into a network id and where the service settings
 * come from. Ids depend on the active debug features: release ids without any, testing or sample
 * ids with the matching feature. The unit table is filled once and then stays as it is, while the
 * placement lookup follows the features as they are at the call. Settings are loaded from a file
 * in the data directory, with environment values laid over it and built-in defaults beneath; a
 * value that is refused or a file that cannot be read leads to a warning and the default.
 */
using System.Diagnostics;
using Zorq.Engine;

namespace Zorq.Game.Tests.Ads;

/// <summary>The ad units' keys and network ids, the service ids' lookups, and the settings they come from.</summary>
[Collection("Game")]
public sealed class ServiceIdsTests
{
    /// <summary>
    /// Creates a debug manager with exactly the given features, and an empty list means none. The
    /// properties are assigned before Initialize so that it finds them. It needs a running host,
    /// and a second call replaces the features for what follows.
    /// </summary>
    private static void Features(params DebugFeatures[] list)
    {
        var debug = new GameObject("ManagerDebug").AddComponent<ManagerDebug>();
        debug.so = new BuildCreatorProperties { debugFeaturesActives = list };
        debug.Initialize(null);
    }

    [Fact]
    public void Unit_keys_are_the_enumeration_name_a_dot_and_the_member_name()
    {
        // These strings are the keys of the network id table, so renaming an enumeration or a
        // member changes the lookup as well.
        Assert.Equal("InterstitialAdUnit.Common", ManagerAds.AdUnitKey(ManagerAds.InterstitialAdUnit.Common));
        Assert.Equal("InterstitialAdUnit.Countdown", ManagerAds.AdUnitKey(ManagerAds.InterstitialAdUnit.Countdown));
        Assert.Equal("RewardedAdUnit.Common", ManagerAds.AdUnitKey(ManagerAds.RewardedAdUnit.Common));
        Assert.Equal("BannerAdUnit.Common", ManagerAds.AdUnitKey(ManagerAds.BannerAdUnit.Common));
    }

    /// <summary>
    /// A null feature stands for the release ids. Only there does the countdown interstitial have
    /// an id of its own; the testing and sample sets use one interstitial id for both units.
    /// </summary>
    [Theory]
    [InlineData(null, "zorq-interstitial-common", "zorq-interstitial-countdown", "zorq-rewarded-common", "zorq-banner-common")]
    [InlineData(DebugFeatures.ManualTestAds, "zorq-interstitial-testing", "zorq-interstitial-testing", "zorq-rewarded-testing", "zorq-banner-testing")]
    [InlineData(DebugFeatures.NetworkTestAds, "sample-interstitial", "sample-interstitial", "sample-rewarded", "sample-banner")]
    public void Each_unit_takes_the_release_testing_or_sample_id_by_the_debug_features_when_the_table_is_filled(DebugFeatures? feature,
        string common, string countdown, string rewarded, string banner)
    {
        using var host = new HeadlessHost();
        Features(feature is { } f ? [f] : []);
        ManagerAds.FillAdNetworkIDs();
        Assert.Equal(common, ManagerAds.GetAdNetworkID("InterstitialAdUnit.Common"));
        Assert.Equal(countdown, ManagerAds.GetAdNetworkID("InterstitialAdUnit.Countdown"));
        Assert.Equal(rewarded, ManagerAds.GetAdNetworkID("RewardedAdUnit.Common"));
        Assert.Equal(banner, ManagerAds.GetAdNetworkID("BannerAdUnit.Common"));
        // An unknown key gives an empty string and not an exception.
        Assert.Equal("", ManagerAds.GetAdNetworkID("BannerAdUnit.Other"));
        // 7 is no named member of the enumeration, so its key is not in the table and the sample
        // interstitial id is used, whichever feature is active.
        Assert.Equal("sample-interstitial", ManagerAds.AdUnitKeyNative((ManagerAds.InterstitialAdUnit)7));

        // filled once: a feature switched on later changes nothing
        Features(DebugFeatures.NetworkTestAds);
        ManagerAds.FillAdNetworkIDs();
        // The banner id is still the one from the first fill, even in the release case, where the
        // sample feature has just been switched on.
        Assert.Equal(banner, ManagerAds.GetAdNetworkID("BannerAdUnit.Common"));
    }

    [Theory]
    [InlineData(Network_Placement.internal_b_common, "zorq-banner-common", "zorq-banner-testing")]
    [InlineData(Network_Placement.internal_i_common, "zorq-interstitial-common", "zorq-interstitial-testing")]
    [InlineData(Network_Placement.internal_r_common, "zorq-rewarded-common", "zorq-rewarded-testing")]
    [InlineData(Network_Placement.internal_i_in_game_countdown, "zorq-interstitial-countdown", "zorq-interstitial-testing")]
    [InlineData(Network_Placement.internal_i_pause, "unused", "unused")]
    [InlineData(Network_Placement.NONE, "unused", "unused")]
    public void A_placement_gives_its_units_id_and_the_other_placements_unused(Network_Placement placement, string release, string testing)
    {
        using var host = new HeadlessHost();
        Assert.Equal(release, Constants.GetAdUnitIdByPlacement(placement));
        // The way back works only for placements with an id of their own. As "unused" is shared,
        // it gives NONE, also for internal_i_pause.
        Assert.Equal(release == "unused" ? Network_Placement.NONE : placement, Constants.GetPlacementByAdUnitId(release));
        Features(DebugFeatures.ManualTestAds);
        // The same placement now gives the testing id without any table being refilled, and the
        // app key follows the feature too.
        Assert.Equal(testing, Constants.GetAdUnitIdByPlacement(placement));
        Assert.Equal("zorq-ads-app-testing", Constants.GetAdsAppKey());
    }

    [Fact]
    public void The_settings_file_in_the_data_directory_sets_the_ids_and_the_environment_wins_over_it_and_no_value_is_logged()
    {
        using var host = new HeadlessHost();
        Directory.CreateDirectory(host.DataPath);
        File.WriteAllText(Path.Combine(host.DataPath, ServiceSettings.FileName), """
            { "ADS_APP_KEY": "file-app", "BANNER_COMMON_ID": "file-banner", "URL_TERMS": "https://terms.example/a",
              "ANALYTICS_KEY": "secret value with spaces", "URL_STORE_PUBLISHER": "Zorq Games",
              "ADS_TEST_DEVICES": ["0123456789ABCDEF0123456789ABCDEF", "bad-device"], "EXTRA": "x" }
            """);
        // Environment names are the setting's name with ZORQ_ in front. The dictionary is handed
        // in as the lookup, so the real environment plays no part.
        var env = new Dictionary<string, string> { ["ZORQ_BANNER_COMMON_ID"] = "env-banner", ["ZORQ_URL_PRIVACY"] = "file:///etc/passwd" };
        ServiceSettings.Current = ServiceSettings.Load(host.DataPath, n => env.GetValueOrDefault(n));

        Assert.Equal("file-app", Constants.ADS_APP_KEY);
        // The file sets this one too, as "file-banner", and the environment's value wins.
        Assert.Equal("env-banner", Constants.BANNER_COMMON_ID);
        Assert.Equal("https://terms.example/a", Constants.URL_TERMS);
        // A file address is not accepted as a web page, so the default page stays.
        Assert.Equal(MenuSettings.PrivacyPageUrl, Constants.URL_PRIVACY);
        // A value with spaces is refused for this key and the built-in one stays.
        Assert.Equal("5f0c1a9e2b7d4063c8e1f5a2907b3d6e", Constants.ANALYTICS_KEY);
        // The publisher name from the file is put into the store search address with its space
        // escaped as %20.
        Assert.Equal("market://search?q=pub:Zorq%20Games", Constants.URL_STORE);
        // Entries are judged one by one: the 32-digit hexadecimal one is kept and the malformed
        // one is dropped without losing the list.
        Assert.Equal(["0123456789ABCDEF0123456789ABCDEF"], ServiceSettings.Current.TestDevices);
        var warnings = host.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
        // A warning gives the setting's name, with the prefix if it came from the environment, so
        // the owner can find it. Unknown names such as EXTRA are reported as well.
        Assert.Contains(warnings, w => w.Contains("ANALYTICS_KEY", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("ZORQ_URL_PRIVACY", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("EXTRA", StringComparison.Ordinal));
        // The values themselves stay out of the log, the refused ones as well as an accepted one
        // such as the app key.
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains("secret value", StringComparison.Ordinal) || e.Message.Contains("passwd", StringComparison.Ordinal)
            || e.Message.Contains("file-app", StringComparison.Ordinal));
    }

    public enum Damage { NotJson, NotAnObject, TooLarge, Empty, Directory, Pipe }

    [Theory]
    [InlineData(Damage.NotJson)]
    [InlineData(Damage.NotAnObject)]
    [InlineData(Damage.TooLarge)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.Directory)]
    [InlineData(Damage.Pipe)] // never opened: nothing would ever write to it
    public void A_damaged_settings_file_leaves_the_defaults_with_one_warning(Damage damage)
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataPath, ServiceSettings.FileName);
        Directory.CreateDirectory(host.DataPath);
        switch (damage)
        {
            // Cut off after the colon, so parsing fails; the next case parses well but has an
            // array at its root.
            case Damage.NotJson: File.WriteAllText(path, "{ \"ADS_APP_KEY\": "); break;
            case Damage.NotAnObject: File.WriteAllText(path, "[\"ADS_APP_KEY\"]"); break;
            // Well-formed JSON with a value of 70,000 characters, so its size is the only reason
            // to refuse it.
            case Damage.TooLarge: File.WriteAllText(path, "{ \"ADS_APP_KEY\": \"" + new string('a', 70_000) + "\" }"); break;
            case Damage.Empty: File.WriteAllText(path, ""); break;
            case Damage.Directory: Directory.CreateDirectory(path); break;
            case Damage.Pipe:
                // The pipe is made with mkfifo and tried only on Linux; on other systems this case
                // ends here without checking anything.
                if (!OperatingSystem.IsLinux()) return;
                using (var mk = Process.Start("mkfifo", path)) mk.WaitForExit();
                break;
        }

        ServiceSettings? settings = null;
        // Reading happens on a worker so that a read that blocks, as on a pipe without a writer,
        // fails the test after five seconds instead of hanging the run. The lookup returns null
        // throughout, so no environment value can hide the default.
        var reader = OnWorker.Start(() => settings = ServiceSettings.Load(host.DataPath, _ => null));
        Assert.True(reader.Join(5000), "reading the settings hung");
        Assert.Equal("zorq-ads-app", settings!.Get(nameof(Constants.ADS_APP_KEY)));
        // Exactly one warning and not one per setting: the file is given up as a whole.
        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Warning);
    }
}
