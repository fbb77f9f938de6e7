using Zorq.Engine;

namespace Zorq.Game.Tests.DevTools;

/// <summary>The build's list of developer features, the one query on it and what set-up and the checkers spawn.</summary>
[Collection("Game")]
public sealed class DebugSwitchboardTests
{
    private static ManagerDebug SetUp(HeadlessHost host, params DebugFeatures[] list)
    {
        var debug = new GameObject("ManagerDebug").AddComponent<ManagerDebug>();
        debug.so = new BuildCreatorProperties { debugFeaturesActives = list };
        debug.Initialize(null);
        host.Step();
        return debug;
    }

    [Fact]
    public void A_feature_is_active_exactly_when_its_value_stands_in_the_list()
    {
        using var host = new HeadlessHost();
        Assert.False(ManagerDebug.IsDebugModuleActived(DebugFeatures.Ads)); // before set-up
        SetUp(host, DebugFeatures.Ads, DebugFeatures.Log);
        Assert.True(ManagerDebug.IsDebugModuleActived(DebugFeatures.Ads));
        Assert.True(ManagerDebug.IsDebugModuleActived(DebugFeatures.Log));
        Assert.False(ManagerDebug.IsDebugModuleActived(DebugFeatures.FPS));
        Assert.False(ManagerDebug.IsDebugModuleActived((DebugFeatures)2050));
        Assert.False(ManagerDebug.IsDebugModuleActived(0));
    }

    [Fact]
    public void A_combined_value_in_the_list_makes_only_itself_active()
    {
        using var host = new HeadlessHost();
        SetUp(host, (DebugFeatures)2050);
        Assert.True(ManagerDebug.IsDebugModuleActived((DebugFeatures)2050));
        Assert.False(ManagerDebug.IsDebugModuleActived(DebugFeatures.Ads));
        Assert.False(ManagerDebug.IsDebugModuleActived(DebugFeatures.Log));
        Assert.False(new BuildCreatorProperties { debugFeaturesActives = null }.IsDebugModuleActived(DebugFeatures.Ads));
    }

    [Fact]
    public void Set_up_spawns_the_listed_overlays_that_are_not_there_yet_and_goes_on_when_one_is_not_packaged()
    {
        using var host = new HeadlessHost();
        new GameObject("Already").AddComponent<DebugAds>();
        var debug = SetUp(host, DebugFeatures.Ads, DebugFeatures.Log, DebugFeatures.MemoryDiag);
        Assert.True(debug.initialized);
        var missing = host.Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.StartsWith("#DEBUG#", StringComparison.Ordinal)).Select(e => e.Message).ToArray();
        Assert.Contains(missing, e => e.Contains("\"DebugZORQ_Log\"", StringComparison.Ordinal));
        Assert.Contains(missing, e => e.Contains("\"DebugMemory\"", StringComparison.Ordinal));
        Assert.DoesNotContain(missing, e => e.Contains("\"DebugAds\"", StringComparison.Ordinal)); // there already
    }

    [Fact]
    public void With_an_empty_list_only_a_forced_checker_asks_for_its_object()
    {
        using var host = new HeadlessHost();
        SetUp(host);
        new GameObject("Cheats").AddComponent<CheatsChecker>();
        new GameObject("Fps").AddComponent<FPSChecker>();
        new GameObject("Daily").AddComponent<DebugDailyChecker>();
        host.Step(2);
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.StartsWith("#DEBUG#", StringComparison.Ordinal));

        new GameObject("ForcedFps").AddComponent<FPSChecker>().forceFPS = true;
        host.Step(2);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("\"FPSCounter\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_device_hider_always_hides_and_the_release_hider_keeps_its_object_only_in_a_development_build()
    {
        foreach (var development in new[] { false, true })
        {
            using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = Path.GetTempPath(), IsDevelopmentBuild = development });
            var onDevice = new GameObject("OnDevice");
            onDevice.AddComponent<DisableOnDevice>();
            var onRelease = new GameObject("OnRelease");
            onRelease.AddComponent<DisableOnRelease>();
            host.Step(2);
            Assert.False(onDevice.ActiveSelf);
            Assert.Equal(development, onRelease.ActiveSelf);
        }
    }
}
