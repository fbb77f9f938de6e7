/*
 * Runs start-up on damaged remote settings and checks how much survives. RemoteRig.WithJson
 * supplies the text, StartUp reads it, and the tests then look at the parameters, the logged
 * errors and the notifications delivered. A fault should cost only the part it touches: unusable
 * text leaves the checked parameters at zero, a bad value loses that value, and an unknown key
 * loses nothing.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Remote;

[Collection("Game")]
public class BadRemoteJsonTests
{
    /// <summary>
    /// Each row pairs a text with a fragment of the error it must cause. A key that is null counts
    /// as missing, while an empty array, a non-array and an array without objects each have their
    /// own message.
    /// </summary>
    public static TheoryData<string?, string> Unusable => new()
    {
        { null, "missing or empty" },
        { "", "missing or empty" },
        { "{ \"remote_ads_android\": [ {", "not valid JSON" },
        { "[1, 2]", "must be a JSON object" },
        { "{ \"mainmenu_scroll\": [] }", "\"remote_ads_android\" is missing" },
        { "{ \"remote_ads_android\": null }", "\"remote_ads_android\" is missing" },
        { "{ \"remote_ads_android\": [] }", "no \"remote_ads_android\" entry" },
        { "{ \"remote_ads_android\": { \"version\": 3 } }", "must be an array" },
        { "{ \"remote_ads_android\": [ 5, \"x\" ] }", "must be an object" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void Unusable_text_is_logged_and_start_up_completes_with_every_parameter_off(string? json, string expected)
    {
        using var rig = RemoteRig.WithJson(json);
        rig.StartUp();

        Assert.Contains(rig.Errors, m => m.StartsWith(RemoteConfig.LogTag) && m.Contains(expected));
        // The same notifications must arrive, in this order, even when nothing could be read;
        // otherwise code waiting for the settings would never go on.
        Assert.Equal(new[] { "callback", "initialized", "readed" }, rig.Delivered.Select(d => d.what));
        Assert.True(rig.Remote.isRemoteConfigReaded);
        var p = rig.Params;
        Assert.False(p.cloud_enabled);
        Assert.False(p.pltx_i_pause);
        Assert.False(p.rewarded_home_activation);
        Assert.Equal(0, p.version);
        Assert.Equal(0f, p.interstitial_first_time);
        Assert.Null(rig.Remote.remoteQuery!.GetMainmenuScrollItemById(MainmenuScrollElementItem.daily_reward));
    }

    [Fact]
    public void Values_of_the_wrong_type_stay_at_zero_and_the_rest_of_the_entry_is_still_read()
    {
        // Types are not converted: a quoted "90" is no number, 2.5 is no whole number and 1 is no
        // boolean. 1e60 is a valid number but exceeds the range of a float, so it too ends as 0
        // and not as infinity.
        const string json = """
        {
          "remote_ads_android": [ {
            "interstitial_first_time": 30,
            "interstitial_generic_timer": "90",
            "version": 2.5,
            "cloud_enabled": 1,
            "pltx_i_pause": true,
            "time_servers": "https://a.example",
            "developer_devices": [ "dev-a", 7, null, "dev-b" ],
            "device_type": 5,
            "currency_reward": 1e60
          } ],
          "remote_ads_ios": [],
          "mainmenu_scroll": [ { "item": 2, "position": "0", "visible": true }, { "item": "vip", "position": 4, "visible": "yes" } ]
        }
        """;
        using var rig = RemoteRig.WithJson(json);
        rig.StartUp();
        var p = rig.Params;

        Assert.Equal(30f, p.interstitial_first_time);
        Assert.True(p.pltx_i_pause);
        Assert.Equal(0f, p.interstitial_generic_timer);
        Assert.Equal(0, p.version);
        Assert.False(p.cloud_enabled);
        Assert.Null(p.time_servers);
        // Bad elements are dropped one by one and the good ones close up, so the list keeps two
        // entries out of four.
        Assert.Equal(new[] { "dev-a", "dev-b" }, p.developer_devices);
        // 5 matches no device type, so the field stays at client, its zero value.
        Assert.Equal(RemoteParamsIF.DeviceType.client, p.device_type);
        Assert.Equal(0f, p.currency_reward);

        var vip = rig.Remote.remoteQuery!.GetMainmenuScrollItemById(MainmenuScrollElementItem.vip);
        Assert.Equal(4, vip!.position);
        Assert.False(vip.visible);
        // The first scroll entry names its item by number, so the whole entry is lost. The vip
        // entry keeps its position and loses only its visible flag.
        Assert.Null(rig.Remote.remoteQuery.GetMainmenuScrollItemById(MainmenuScrollElementItem.daily_reward));

        foreach (var key in new[] { "interstitial_generic_timer", "version", "cloud_enabled", "time_servers", "developer_devices[1]", "device_type", "currency_reward", "mainmenu_scroll[0].item", "mainmenu_scroll[1].visible" })
            Assert.Contains(rig.Errors, m => m.Contains(key));
        Assert.DoesNotContain(rig.Errors, m => m.Contains("interstitial_first_time\" must"));
    }

    [Fact]
    public void Missing_keys_are_named_in_one_error_and_stay_at_zero()
    {
        using var rig = RemoteRig.WithJson("""{ "remote_ads_android": [ { "version": 3, "cloud_enabled": true } ], "remote_ads_ios": [], "mainmenu_scroll": [] }""");
        rig.StartUp();

        Assert.Equal(3, rig.Params.version);
        Assert.True(rig.Params.cloud_enabled);
        Assert.Equal(0f, rig.Params.video_reward_cooldown);
        Assert.Null(rig.Params.amplitude_countries);
        // Single demands exactly one such message, so all missing keys share one line in the log.
        var missing = Assert.Single(rig.Errors, m => m.Contains("remote_ads_android[0]\" has no"));
        Assert.Contains("\"video_reward_cooldown\"", missing);
        Assert.Contains("\"amplitude_countries\"", missing);
        Assert.DoesNotContain("\"version\"", missing);
    }

    [Fact]
    public void Unknown_keys_are_ignored()
    {
        using var rig = RemoteRig.WithJson("""
        { "remote_ads_android": [ { "version": 7, "something_new": { "a": 1 } } ], "remote_ads_ios": [], "mainmenu_scroll": [], "extra": 1 }
        """);
        rig.StartUp();
        Assert.Equal(7, rig.Params.version);
        Assert.DoesNotContain(rig.Errors, m => m.Contains("something_new") || m.Contains("extra"));
    }
}
