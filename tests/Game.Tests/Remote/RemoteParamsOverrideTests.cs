/*
 * Runs the packaged defaults through RemoteParamsOverride.Apply and then RemoteConfigReader, and
 * looks at the first Android entry. The setting may be JSON text or the path of a JSON file; an
 * unusable one leaves the defaults in force with one warning. Each test opens a HeadlessHost
 * first, whose log holds those warnings.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Remote;

/// <summary>The developer setting whose remote parameters take the place of the packaged defaults.</summary>
[Collection("Game")]
public sealed class RemoteParamsOverrideTests
{
    private static RemoteParamsIF Read(string? setting)
    {
        GameContent.RegisterAll();
        // The lookup is passed in as a function, so no test touches the real environment; it
        // answers for the one variable and gives null for other names.
        var text = RemoteParamsOverride.Apply(Resources.LoadText(RemoteConfig.DefaultAssetPath), v => v == RemoteParamsOverride.Variable ? setting : null);
        return RemoteConfigReader.Read(text, out _).remote_ads_android[0];
    }

    [Fact]
    public void The_named_keys_replace_their_defaults_and_the_others_stay()
    {
        using var host = new HeadlessHost();
        var p = Read("""{ "interstitial_first_time": 20, "pltx_i_garage": false }""");
        Assert.Equal(20f, p.interstitial_first_time);
        Assert.False(p.pltx_i_garage);
        // These two keys are absent from the setting, so 90 and true are the packaged defaults
        // showing through.
        Assert.Equal(90f, p.interstitial_generic_timer);
        Assert.True(p.pltx_i_pause);
    }

    [Fact]
    public void A_file_named_by_the_setting_is_read()
    {
        using var host = new HeadlessHost();
        // A fresh GUID keeps parallel or aborted test runs from meeting on the same file name.
        var file = Path.Combine(Path.GetTempPath(), "zorq-remote-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, """{ "video_reward_cooldown": 5 }""");
        try { Assert.Equal(5f, Read(file).video_reward_cooldown); }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData("""{ "interstitial_first_time": """, "not used")]
    [InlineData("[1, 2]", "not used")]
    [InlineData("/nowhere/remote.json", "no file")]
    [InlineData("DIR", "folder")]
    public void An_unusable_setting_is_reported_once_and_the_defaults_stay(string setting, string reason)
    {
        using var host = new HeadlessHost();
        // Attribute arguments must be compile-time constants, so the folder case carries a marker
        // that becomes a real path here.
        if (setting == "DIR") setting = Path.GetTempPath();
        var p = Read(setting);
        Assert.Equal(180f, p.interstitial_first_time);
        // Single requires exactly one warning that names the variable.
        var warning = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(RemoteParamsOverride.Variable));
        Assert.Contains(reason, warning.Message);
    }

    [Fact]
    public void Without_the_setting_the_defaults_are_read_unchanged()
    {
        using var host = new HeadlessHost();
        Assert.Equal(180f, Read(null).interstitial_first_time);
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains(RemoteParamsOverride.Variable));
    }
}
