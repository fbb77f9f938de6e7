/*
 * Follows a feature list from BuildCreatorProperties through ManagerDebug to the objects it brings
 * into the scene. SetUp installs the list; after that, the static IsDebugModuleActived answers for
 * it. Objects come by two routes: ManagerDebug's own set-up spawns some overlays, and checker
 * components placed in the scene spawn others once the host steps. Tests that expect spawned
 * objects call GameContent.RegisterAll before SetUp, and they count components by type afterwards
 * to catch both missing and doubled objects. The last test covers two components that hide their
 * own object.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.DevTools;

/// <summary>The build's list of developer features, the one query on it and what set-up and the checkers spawn.</summary>
[Collection("Game")]
public sealed class DebugSwitchboardTests
{
    /// <summary>
    /// Installs the given list and returns the manager. The properties must be assigned before
    /// Initialize, and the step afterwards lets whatever was spawned start up.
    /// </summary>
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
        // The query is static and must answer false, not throw, while no list has been installed.
        Assert.False(ManagerDebug.IsDebugModuleActived(DebugFeatures.Ads)); // before set-up
        SetUp(host, DebugFeatures.Ads, DebugFeatures.Log);
        Assert.True(ManagerDebug.IsDebugModuleActived(DebugFeatures.Ads));
        Assert.True(ManagerDebug.IsDebugModuleActived(DebugFeatures.Log));
        Assert.False(ManagerDebug.IsDebugModuleActived(DebugFeatures.FPS));
        Assert.False(ManagerDebug.IsDebugModuleActived((DebugFeatures)2050));
        // Zero is worth its own check: a flag test such as HasFlag is true for zero against any
        // value, whereas a search for an equal entry finds none.
        Assert.False(ManagerDebug.IsDebugModuleActived(0));
    }

    [Fact]
    public void A_combined_value_in_the_list_makes_only_itself_active()
    {
        using var host = new HeadlessHost();
        // 2050 has two bits set, 2048 + 2. Entries are compared whole, so neither Ads nor Log
        // becomes active through it, just as listing those two did not make 2050 active in the
        // test above.
        SetUp(host, (DebugFeatures)2050);
        Assert.True(ManagerDebug.IsDebugModuleActived((DebugFeatures)2050));
        Assert.False(ManagerDebug.IsDebugModuleActived(DebugFeatures.Ads));
        Assert.False(ManagerDebug.IsDebugModuleActived(DebugFeatures.Log));
        // A null list counts as an empty one.
        Assert.False(new BuildCreatorProperties { debugFeaturesActives = null }.IsDebugModuleActived(DebugFeatures.Ads));
    }

    [Fact]
    public void Set_up_spawns_the_listed_overlays_that_are_not_there_yet_and_goes_on_when_one_is_not_packaged()
    {
        using var host = new HeadlessHost();
        GameContent.RegisterAll();
        // Stands in the scene before set-up runs, so the Ads entry finds its object present and
        // must be passed over while the entries after it are still handled.
        new GameObject("Already").AddComponent<DebugAds>();
        var debug = SetUp(host, DebugFeatures.Ads, DebugFeatures.Log, DebugFeatures.MemoryDiag);
        Assert.True(debug.initialized);
        Assert.Single(EngineObject.FindObjectsOfType<ZORQ_IngameLog>());
        Assert.Single(EngineObject.FindObjectsOfType<DebugMemory>());
        Assert.Single(EngineObject.FindObjectsOfType<DebugAds>()); // there already: not doubled
        Assert.Empty(EngineObject.FindObjectsOfType<DebugErrorGenerator>());

        // A name with no registered object gives null and a warning that quotes the name; nothing
        // is thrown, so a caller can carry on with its next entry.
        Assert.Null(DebugSpawn.Instantiate("NoSuchDeveloperObject", null));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("#DEBUG#", StringComparison.Ordinal)
            && e.Message.Contains("\"NoSuchDeveloperObject\"", StringComparison.Ordinal));
    }

    [Fact]
    public void With_an_empty_list_only_a_forced_checker_spawns_its_object()
    {
        using var host = new HeadlessHost();
        GameContent.RegisterAll();
        SetUp(host);
        new GameObject("Cheats").AddComponent<CheatsChecker>();
        new GameObject("Fps").AddComponent<FPSChecker>();
        new GameObject("Daily").AddComponent<DebugDailyChecker>();
        new GameObject("Profiles").AddComponent<PerformanceProfileDebugChecker>();
        // The checkers do their work during these steps, not when they are added, so the counts
        // mean nothing earlier.
        host.Step(2);
        Assert.Empty(EngineObject.FindObjectsOfType<DebugCarCheats>());
        Assert.Empty(EngineObject.FindObjectsOfType<FPSDrawer>());
        Assert.Empty(EngineObject.FindObjectsOfType<DailyRewards_Debug>());
        Assert.Empty(EngineObject.FindObjectsOfType<PerformanceProfileDebug>());

        // forceFPS is set after the component is added and before any step, so the checker must
        // not read it sooner than that. Once read, it overrules the empty list.
        new GameObject("ForcedFps").AddComponent<FPSChecker>().forceFPS = true;
        host.Step(2);
        Assert.Single(EngineObject.FindObjectsOfType<FPSDrawer>());
        new GameObject("ForcedFpsAgain").AddComponent<FPSChecker>().forceFPS = true;
        host.Step(2);
        Assert.Single(EngineObject.FindObjectsOfType<FPSDrawer>()); // one is there already
    }

    [Fact]
    public void Listed_features_spawn_their_objects_and_two_cheats_checkers_give_two_buttons()
    {
        using var host = new HeadlessHost();
        GameContent.RegisterAll();
        SetUp(host, DebugFeatures.Coches, DebugFeatures.Daily, DebugFeatures.PerformanceProfiles, DebugFeatures.FPS);
        // The cheats checker does not look for an existing object, unlike the FPS checker in the
        // test above, so two of them give two.
        new GameObject("Cheats").AddComponent<CheatsChecker>();
        new GameObject("Cheats2").AddComponent<CheatsChecker>();
        var parent = new GameObject("Parent");
        var daily = new GameObject("Daily").AddComponent<DebugDailyChecker>();
        // The spawned daily object must end up under this transform, which the Assert.Same below
        // checks.
        daily.parentInstantitate = parent.Transform;
        new GameObject("Profiles").AddComponent<PerformanceProfileDebugChecker>();
        new GameObject("Fps").AddComponent<FPSChecker>();
        host.Step(2);
        Assert.Equal(2, EngineObject.FindObjectsOfType<DebugCarCheats>().Length);
        Assert.Same(parent.Transform, Assert.Single(EngineObject.FindObjectsOfType<DailyRewards_Debug>()).Transform.Parent);
        Assert.Single(EngineObject.FindObjectsOfType<PerformanceProfileDebug>());
        Assert.Single(EngineObject.FindObjectsOfType<FPSDrawer>());
    }

    [Fact]
    public void The_device_hider_always_hides_and_the_release_hider_keeps_its_object_only_in_a_development_build()
    {
        // Each pass has its own host, disposed at the end of the pass, so the two build kinds do
        // not share a scene.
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
