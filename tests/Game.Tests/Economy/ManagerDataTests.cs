/*
 * Takes ManagerData through start-up: a component is added to a new game object, Initialize reads
 * the economy asset, builds the queries, sets the static loading timer and calls back. Neither a
 * missing asset nor bad rows may stop that; the queries then work on what is left. One test calls
 * ParseJson and CreateQuerys itself to put in its own text. The instance and the loading timer are
 * static, so the tests share them, and xUnit does not run tests of one collection in parallel.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Economy;

/// <summary>The data manager's start-up, its load-time stopwatch and its behaviour with a broken asset.</summary>
[Collection("Game")]
public sealed class ManagerDataTests : EconomyTestBase
{
    /// <summary>
    /// Without a name the component keeps its default asset. A name has to be set before
    /// Initialize, which reads by it.
    /// </summary>
    private static ManagerData NewManager(string? asset = null)
    {
        var manager = new GameObject("PreStartPersistent").AddComponent<ManagerData>();
        if (asset != null) manager.jsonEconomy = asset;
        return manager;
    }

    [Fact]
    public void Initialize_reads_the_packaged_asset_builds_every_query_and_calls_back_once()
    {
        var manager = NewManager();
        Assert.False(manager.CoppaDependency);
        Assert.True(manager.CanInitialize());
        // This has to be asked before Initialize, as the queries do not exist until then.
        Assert.False(manager.IsInApssQueryReady());

        // A counter rather than a flag, so that a second callback would be noticed.
        int calls = 0;
        manager.Initialize(() => calls++);

        Assert.Equal(1, calls);
        Assert.True(manager.initialized);
        Assert.True(manager.IsInApssQueryReady());
        Assert.NotNull(ManagerData.loadingTimer);
        Assert.All(new object?[]
        {
            manager.carsQuery, manager.challengeQuery, manager.bundleQuery, manager.inappsQuery, manager.customizationQuery,
            manager.rewardsQuery, manager.blueprintQuery, manager.gameModesQuery, manager.popupsQuery, manager.toastsQuery,
            manager.seriesQuery,
        }, Assert.NotNull);
        // The number of cars in the packaged asset; adding a car to that table means changing it
        // here.
        Assert.Equal(32, manager.carsQuery!.carPrices.Length);
        Assert.Empty(Errors);
        Assert.Same(manager, ManagerData.instance);
    }

    [Fact]
    public void A_missing_asset_is_reported_by_name_and_start_up_goes_on_with_empty_tables()
    {
        var manager = NewManager("economy_missing.json");

        // The callback is optional: a null one must not stop start-up.
        manager.Initialize(null);

        Assert.True(manager.initialized);
        Assert.Contains(Errors, e => e.Contains("Economy asset \"economy_missing.json\" was not found"));
        Assert.Empty(manager.carsQuery!.carPrices);
        Assert.Empty(manager.rewardsQuery!.GetRewardInfo());
        Assert.Empty(manager.inappsQuery!.inapps);
        Assert.Null(manager.inappsQuery.GetStarterPack());
        Assert.Equal(StoreItem.minipack, manager.inappsQuery.GetStoreItemByOrder(0));
        Assert.Empty(manager.challengeQuery!.challenges);
        Assert.Null(manager.seriesQuery!.GetChallenge(1));
        Assert.Equal(30, manager.blueprintQuery!.GetBlueprintInfo().Length); // blueprints need no table
    }

    [Fact]
    public void Bad_rows_are_left_out_and_summed_up_with_the_asset_name_while_good_rows_are_kept()
    {
        var manager = NewManager("economy_fixture.json");
        // ParseJson has to come first, because CreateQuerys builds from the rows it leaves.
        manager.ParseJson(Rows.Document(
            ("iap", """[{"item": "minipack", "currency": 1000, "product_type": "Consumable"}, {"item": "gigapack", "product_type": "Consumable"}]"""),
            ("challenges", """[{"challenge_id": "radar_1", "car_reward": "none"}, {"challenge_id": "radar_1", "car_reward": "car_001", "timer": "long"}]""")));
        manager.CreateQuerys();

        Assert.Single(manager.inappsQuery!.inapps);
        // Both rows have the same identifier, so it is the car that tells which one was kept.
        Assert.Equal(CarID.none, Assert.Single(manager.challengeQuery!.challenges).car_reward);
        Assert.Contains(Errors, e => e.Contains("\"economy_fixture.json\": table \"challenges\" row 2 has a value of the wrong kind (key \"timer\""));
        Assert.Contains(Errors, e => e.Contains("\"iap\" row 2: \"item\" is \"gigapack\""));
        // Two rows are bad, but at different stages: "long" fails when the text is read,
        // "gigapack" when the query is built. The summary says 1, so it does not add the stages
        // up.
        Assert.Contains(Errors, e => e.Contains("Economy asset \"economy_fixture.json\": 1 row problem(s)"));
    }

    [Fact]
    public void The_driving_scene_stopwatch_ends_once_when_the_driving_scene_has_loaded()
    {
        var manager = NewManager();
        manager.Initialize(null);
        var timer = ManagerData.loadingTimer!;

        // Loading either of these scenes leaves the stopwatch running; LV_02Game is the scene that
        // ends it.
        manager.StopCountingLoadingTimer(Scenes.LV_01Main);
        manager.StopCountingLoadingTimer(Scenes.LA_01_GarageMenu_01);
        Assert.False(timer.actionPhaseTimeCalculated);

        Host.Step(30);
        manager.StopCountingLoadingTimer(Scenes.LV_02Game);
        Assert.True(timer.actionPhaseTimeCalculated);
        float ended = timer.actionPhaseLoadTimeEnded;

        // Time moves on before the second stop, so a stop that took effect again would record a
        // later end.
        Host.Step(30);
        manager.StopCountingLoadingTimer(Scenes.LV_02Game);
        Assert.Equal(ended, timer.actionPhaseLoadTimeEnded);
    }

    [Fact]
    public void The_stopwatch_handler_does_nothing_before_the_manager_has_initialized()
    {
        var manager = NewManager();
        manager.StopCountingLoadingTimer(Scenes.LV_02Game);
        // Needs the static timer to be unset when the test begins, and shows that the handler does
        // not create one.
        Assert.Null(ManagerData.loadingTimer);
    }
}
