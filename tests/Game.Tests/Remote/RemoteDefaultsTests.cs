/*
 * Compares the packaged parameter asset, parsed here as raw JSON, with what RemoteConfig makes of
 * the same text after a full start-up. Expected values come from the asset itself, so editing a
 * number there needs no change here, while a field without a key, a logged problem or a doubled
 * carousel row fails. Asset gives the raw side and RemoteRig the loaded side.
 */
using System.Reflection;
using System.Text.Json;
using Zorq.Engine;

namespace Zorq.Game.Tests.Remote;

[Collection("Game")]
public class RemoteDefaultsTests
{
    private static JsonElement Asset()
    {
        // Registration comes first so that the resource path can be resolved.
        GameContent.RegisterAll();
        var text = Resources.LoadText(RemoteConfig.DefaultAssetPath);
        Assert.NotNull(text);
        // Clone detaches the element from its JsonDocument, so it stays usable after this method
        // returns.
        return JsonDocument.Parse(text!).RootElement.Clone();
    }

    [Theory]
    [InlineData("remote_ads_android")]
    [InlineData("remote_ads_ios")]
    public void Packaged_asset_gives_every_parameter_a_value(string platform)
    {
        var entry = Asset().GetProperty(platform)[0];
        var keys = entry.EnumerateObject().Select(p => p.Name).ToHashSet();
        // Reflection lists the public instance fields, so a field newly added to RemoteParamsIF
        // fails this test until both platform entries in the asset have a key of that name.
        var fields = typeof(RemoteParamsIF).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name);
        Assert.All(fields, f => Assert.Contains(f, keys));
        // The packaged defaults name no time server, so the desktop build answers from the local clock.
        Assert.Empty(entry.GetProperty("time_servers").EnumerateArray());
    }

    [Fact]
    public void Packaged_asset_reads_without_a_single_problem()
    {
        using var rig = new RemoteRig();
        rig.StartUp();
        Assert.Empty(rig.Errors);
        // Errors covers the error level alone, so warnings are looked for separately.
        Assert.DoesNotContain(rig.Host.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void The_first_android_entry_is_in_effect_and_the_other_platform_never_is()
    {
        var android = Asset().GetProperty("remote_ads_android")[0];
        var ios = Asset().GetProperty("remote_ads_ios")[0];
        // The fixture only proves something while the two sets differ.
        Assert.NotEqual(android.GetProperty("version").GetInt32(), ios.GetProperty("version").GetInt32());
        // Version and cloud_enabled must differ between the platforms; with equal values the
        // checks below would pass even if the iOS entry were in effect.
        Assert.NotEqual(android.GetProperty("cloud_enabled").GetBoolean(), ios.GetProperty("cloud_enabled").GetBoolean());

        using var rig = new RemoteRig();
        rig.StartUp();
        var p = rig.Params;

        // The parameters in effect are the very object at index 0 of the Android list, not a copy
        // of it.
        Assert.Same(rig.Remote.data!.remote_ads_android[0], p);
        Assert.Equal(android.GetProperty("version").GetInt32(), p.version);
        Assert.Equal(android.GetProperty("cloud_enabled").GetBoolean(), p.cloud_enabled);
        Assert.Equal(android.GetProperty("interstitial_first_time").GetSingle(), p.interstitial_first_time);
        Assert.Equal(android.GetProperty("interstitial_pause_times").GetSingle(), p.interstitial_pause_times);
        Assert.Equal(android.GetProperty("pltx_i_garage").GetBoolean(), p.pltx_i_garage);
        Assert.Equal(android.GetProperty("currency_reward").GetSingle(), p.currency_reward);
        Assert.Equal(android.GetProperty("ads_init_time_out").GetSingle(), p.ads_init_time_out);
        Assert.Equal(android.GetProperty("time_servers").EnumerateArray().Select(e => e.GetString()), p.time_servers!);
        // For the countries only the count is compared, not the entries.
        Assert.Equal(android.GetProperty("amplitude_countries").GetArrayLength(), p.amplitude_countries!.Length);
        Assert.Equal(RemoteParamsIF.DeviceType.client, p.device_type);
    }

    [Fact]
    public void Packaged_carousel_places_each_card_kind_once()
    {
        using var rig = new RemoteRig();
        rig.StartUp();
        var q = rig.Remote.remoteQuery!;
        var rows = Asset().GetProperty("mainmenu_scroll").EnumerateArray().ToArray();

        foreach (var kind in Enum.GetValues<MainmenuScrollElementItem>())
        {
            // Single throws when a kind has no row or more than one, which is what holds the asset
            // to one row per kind.
            var row = rows.Single(r => r.GetProperty("item").GetString() == kind.ToString());
            // The raw row is matched by its text and the query by enum value, so agreement also
            // proves the text was mapped to the right member.
            var entry = q.GetMainmenuScrollItemById(kind);
            Assert.NotNull(entry);
            Assert.Equal(row.GetProperty("position").GetInt32(), entry!.position);
            Assert.Equal(row.GetProperty("visible").GetBoolean(), entry.visible);
        }
    }
}
