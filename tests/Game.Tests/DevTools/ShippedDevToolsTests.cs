/*
 * Plays the whole game from start-up to the home screen, and in one test on into a drive, to see
 * that the feature list alone decides which developer objects appear. WithFeatures sets the
 * environment variable around a run, and the host is created inside that run so that start-up
 * reads it. ToHome then takes the player's path through the terms pop-up to the main menu. After
 * that, Count tells how many objects of a type the scene holds.
 */
using Zorq.Engine;
using Zorq.Game.TestDrive;
using Zorq.Game.Tests.Core;
using Zorq.Game.Tests.Menu;

namespace Zorq.Game.Tests.DevTools;

/// <summary>The shipped game from a fresh data directory with a developer feature list, and with none.</summary>
[Collection("Game")]
public sealed class ShippedDevToolsTests
{
    /// <summary>
    /// The variable belongs to the whole process, so the former value is put back even when an
    /// assertion fails inside the run; otherwise later tests would start with this list.
    /// </summary>
    private static void WithFeatures(string? list, Action run)
    {
        var before = Environment.GetEnvironmentVariable(DebugFeatureList.Variable);
        Environment.SetEnvironmentVariable(DebugFeatureList.Variable, list);
        try { run(); }
        finally { Environment.SetEnvironmentVariable(DebugFeatureList.Variable, before); }
    }

    private static int Count<T>() where T : class => EngineObject.FindObjectsOfType<T>().Length;

    private static MenuDriver ToHome(HeadlessHost host)
    {
        GameStart.RunToMenu(host);
        var menu = new MenuDriver(host);
        var coppa = EngineObject.FindFirstObjectOfType<CoppaManager>()!;
        // The pop-up being shown is not enough: input must be enabled as well before the click
        // below.
        Assert.True(host.StepUntil(() => coppa.IsShowed() && UINavigationManager.instance!.IsInputEnabled(), 300), "the terms pop-up did not show");
        menu.Click("Accept");
        Assert.True(host.StepUntil(() => InitializationController.initialized, TimeSpan.FromSeconds(20)), "start-up did not finish");
        Assert.True(menu.WaitFor<UIMainMenu>(), "the home screen did not open");
        // Extra steps give late objects time to appear, so the counts that follow also catch a
        // second copy.
        host.Step(30);
        return menu;
    }

    [Fact]
    public void Listed_features_bring_each_object_once_and_a_cheat_shows_in_the_top_bar_and_the_drive_has_the_recorder()
    {
        WithFeatures("Coches,FPS,Log,Daily,MemoryDiag,PerformanceProfiles,TestDrive", () =>
        {
            using var host = GameStart.NewHost();
            var menu = ToHome(host);
            Assert.Equal(1, Count<ZORQ_IngameLog>());
            Assert.Equal(1, Count<DebugMemory>());
            Assert.Equal(1, Count<FPSDrawer>());
            Assert.Equal(1, Count<PerformanceProfileDebug>());
            Assert.Equal(1, Count<DailyRewards_Debug>());
            Assert.Equal(1, Count<DebugCarCheats>());
            Assert.Equal(0, Count<DebugAds>());
            Assert.Equal(4, EngineObject.FindObjectsOfType<PerformanceProfileButtonDebug>().Count(b => b.GameObject.ActiveSelf)); // three profiles and "Auto"

            var bar = UINavigationManager.instance!.GetTopBar<UITopbar>()!;
            // Read before the cheat, so the test depends on the change of 10000 and not on the
            // starting amount.
            int before = ManagerPlayerData.instance!.profilePlayerInfo.playerPersistentData!.totalCurrency;
            menu.Click("Cheats");
            Assert.True(menu.WaitFor<UICheats>(), "the cheats screen did not open");
            menu.Click("+10000");
            host.Step(60);
            Assert.Equal(before + 10000, ManagerPlayerData.instance.profilePlayerInfo.playerPersistentData.totalCurrency);
            // The label has markup in front of the number; matching from the closing ">" makes
            // sure the whole number is compared and not just its last digits.
            Assert.EndsWith(">" + Conversor.GetNumericFormat(before + 10000), bar.currencyLabel!.Text, StringComparison.Ordinal);
            menu.PressBack();
            Assert.True(menu.WaitFor<UIMainMenu>());

            // a drive: the recorder and its button bar, once each; the overlays kept across the load
            menu.Click("GarageCard");
            Assert.True(menu.WaitFor<UIGarage>());
            menu.Click("PlayButton");
            // Both conditions are needed, since the current scene may already be the drive while
            // loading is still under way.
            Assert.True(host.StepUntil(() => ManagerScenes.instance!.GetCurrentScene() == Scenes.LV_02Game && !ManagerScenes.isLoadingScenes, 3000), "the drive did not load");
            Assert.True(host.StepUntil(() => Count<TestDriveToolMain>() == 1, 600), "no recorder in the drive");
            // The wait above ends at the first recorder; stepping on and counting again shows that
            // no second one follows, and that the overlays were neither lost nor doubled by the
            // scene change.
            host.Step(30);
            Assert.Equal(1, Count<TestDriveToolMain>());
            Assert.Equal(1, Count<TestDriveToolButton>());
            Assert.Equal(1, Count<ZORQ_IngameLog>());
            Assert.Equal(1, Count<DebugMemory>());
            Assert.NotNull(EngineObject.FindFirstObjectOfType<TestDriveToolMain>()!.vehicleController);
        });
    }

    [Fact]
    public void With_no_features_listed_no_developer_object_shows()
    {
        WithFeatures("", () =>
        {
            using var host = GameStart.NewHost();
            ToHome(host);
            // Counts cannot be negative, so a sum of zero means that each of them is zero.
            Assert.Equal(0, Count<ZORQ_IngameLog>() + Count<DebugMemory>() + Count<FPSDrawer>() + Count<PerformanceProfileDebug>()
                + Count<DailyRewards_Debug>() + Count<DebugCarCheats>() + Count<DebugAds>() + Count<DebugErrorGenerator>());
            Assert.NotNull(UINavigationManager.instance!.GetScreen<UICheats>()); // the screen is there, with nothing leading to it
        });
    }
}
