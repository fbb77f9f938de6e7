/*
 * Tests the scene changes of ManagerScenes: drives, series, single and additive loads, unloads,
 * and the events that announce them. Each test starts from a finished menu through AtMenu,
 * requests a change, steps the host and reads a SceneEventLog that holds every event with its
 * frame. Events are held in slots and sent from a later update, so the tests check their order and
 * frame as well as their names. The record in _currentAdditiveScenes and the scenes really loaded
 * are compared separately.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Core;

[Collection("Game")]
public class ManagerScenesTests
{
    /// <summary>
    /// The event log is made after the menu is reached, so start-up events are not in it. The
    /// caller owns the returned host and has to dispose it.
    /// </summary>
    private static (HeadlessHost host, ManagerScenes scenes, SceneEventLog events) AtMenu()
    {
        var host = GameStart.NewHost();
        GameStart.RunToMenu(host);
        var events = new SceneEventLog();
        return (host, ManagerScenes.instance!, events);
    }

    /// <summary>
    /// Looks through the whole log, so an earlier finish of the same main scene counts at once
    /// unless the log was cleared. It returns false after 200 steps, which is why callers assert
    /// the result.
    /// </summary>
    private static bool StepUntilFinished(HeadlessHost host, SceneEventLog events, string main)
        => host.StepUntil(() => events.Names.Contains($"LoadMultipleScenesFinished({main})"), 200);

    [Fact]
    public void Drive_without_an_override_adds_the_forest_and_announces_scene_zone_and_end_in_order()
    {
        var (host, scenes, events) = AtMenu();
        using var _ = host;
        // Present only to observe that player input is switched off for the length of the
        // transition.
        var navigator = new GameObject("nav").AddComponent<UINavigationManager>();

        scenes.LoadActionPhase();
        Assert.False(navigator.userInputEnabled);
        Assert.True(ManagerScenes.isLoadingScenes);
        Assert.True(StepUntilFinished(host, events, "LV_02Game"));

        Assert.Equal(new[]
        {
            "MainSceneLoaded(LV_02Game)", "OnZoneLoaded(Forest)",
            "AdditiveSyncSceneLoaded(LA_02_SceneFOREST)", "LoadMultipleScenesFinished(LV_02Game)",
        }, events.Names);
        // The main scene and the zone are announced in the same frame, the sector's own scene one
        // frame later.
        Assert.Equal(events.Entries[0].Frame, events.Entries[1].Frame);
        Assert.Equal(events.Entries[0].Frame + 1, events.Entries[2].Frame);
        Assert.Equal(new[] { Scenes.LA_02_SceneFOREST }, scenes._currentAdditiveScenes);
        Assert.Equal("LV_02Game", SceneManager.GetActiveScene().Name);
        // The text overload accepts the start of a name, so "LA_02" is satisfied by the forest
        // sector.
        Assert.True(scenes.SceneIsLoaded("LA_02"));
        Assert.True(scenes.SceneIsLoaded(Scenes.LA_02_SceneFOREST));
        Assert.False(scenes.SceneIsLoaded(Scenes.LV_01Main));
    }

    [Fact]
    public void Override_spawn_point_with_a_sector_loads_that_sector()
    {
        var (host, scenes, events) = AtMenu();
        using var _ = host;
        scenes.overrideSpawnPoint = true;
        // Both flags are set here: the override on the manager and loadMapSector on the spawn
        // point. The sector then replaces the default forest.
        scenes.spawnPoint = new CarSpawnPoint { loadMapSector = true, mapSector = Scenes.LA_02_SceneDESERT };

        scenes.LoadActionPhase();
        Assert.True(StepUntilFinished(host, events, "LV_02Game"));

        Assert.Contains("OnZoneLoaded(Desert)", events.Names);
        Assert.Equal(new[] { Scenes.LA_02_SceneDESERT }, scenes._currentAdditiveScenes);
    }

    [Fact]
    public void Extra_scenes_of_a_drive_come_before_the_sector_and_are_announced_one_frame_apart()
    {
        var (host, scenes, events) = AtMenu();
        using var _ = host;

        scenes.LoadActionPhase(new[] { Scenes.LA_05_Challenge_RADAR_02 });
        Assert.True(StepUntilFinished(host, events, "LV_02Game"));

        // The requested scenes come first and the sector last, and the announcements follow that
        // order.
        Assert.Equal(new[] { Scenes.LA_05_Challenge_RADAR_02, Scenes.LA_02_SceneFOREST }, scenes._currentAdditiveScenes);
        var additive = events.Entries.Where(e => e.Event == "AdditiveSyncSceneLoaded").ToArray();
        Assert.Equal(new[] { "LA_05_Challenge_RADAR_02", "LA_02_SceneFOREST" }, additive.Select(e => e.Arg));
        Assert.Equal(additive[0].Frame + 1, additive[1].Frame);
        Assert.Equal("LoadMultipleScenesFinished(LV_02Game)", events.Names[^1]);
    }

    [Fact]
    public void Series_run_sets_the_series_mode_and_adds_terrain_and_stage()
    {
        var (host, scenes, events) = AtMenu();
        using var _ = host;

        scenes.LoadSeries(Scenes.LA_02_SceneSerieMountain, Scenes.LA_MON_Serie_7);
        Assert.True(StepUntilFinished(host, events, "LV_03Series"));

        // The mode is set by the call itself; the test does not set it beforehand.
        Assert.Equal(GameMode.Series, scenes.currentGameMode);
        Assert.Equal(Scenes.LV_03Series, scenes.GetCurrentScene());
        Assert.Equal(new[] { Scenes.LA_02_SceneSerieMountain, Scenes.LA_MON_Serie_7 }, scenes._currentAdditiveScenes);
        // A series terrain is not announced as a zone, unlike the sector of a drive.
        Assert.DoesNotContain(events.Names, n => n.StartsWith("OnZoneLoaded"));
    }

    [Fact]
    public void Loading_overlay_hides_two_frames_after_the_scenes_activate_and_the_checker_runs_again_later()
    {
        var (host, scenes, events) = AtMenu();
        using var _ = host;
        var performance = PerformanceManager.instance!;
        int hiddenFrame = -1;
        // Subscribed before the transition starts, so the hide cannot be missed.
        LV_LoadingManager.OnLoadingDisabled += () => hiddenFrame = Time.frameCount;

        scenes.LoadActionPhase();
        // Read after the request, when the overlay is expected to be showing already.
        var overlay = LV_LoadingManager.instance!.parent!;
        Assert.True(overlay.ActiveSelf);
        Assert.True(performance.adjustProfilePaused);
        Assert.True(StepUntilFinished(host, events, "LV_02Game"));

        int activated = events.Entries[0].Frame - 1; // the loads completed at the end of this frame
        // If the scenes activate at the end of frame 20, MainSceneLoaded arrives in frame 21 and
        // the overlay hides in frame 22.
        Assert.Equal(activated + 2, hiddenFrame);
        Assert.False(overlay.ActiveSelf);
        // Profile adjustment stays paused when the overlay goes and is running again once the next
        // 2.1 seconds have passed.
        Assert.True(performance.adjustProfilePaused);
        host.StepSeconds(2.1);
        Assert.False(performance.adjustProfilePaused);
    }

    [Fact]
    public void Overlay_shown_again_before_a_pending_hide_stays_shown()
    {
        var (host, _, _) = AtMenu();
        using var _h = host;
        var loading = LV_LoadingManager.instance!;
        bool hidden = false;
        LV_LoadingManager.OnLoadingDisabled += () => hidden = true;

        loading.ToggleLoading(true);
        loading.ToggleLoading(false);
        // One frame is too short for the hide, which takes two, so the next call arrives while it
        // is still pending and has to cancel it.
        host.Step();
        loading.ToggleLoading(true);
        host.Step(5);

        Assert.True(loading.parent!.ActiveSelf);
        Assert.False(hidden);
    }

    [Fact]
    public void Transition_sets_the_time_scale_back_to_one_through_the_time_manager()
    {
        var (host, scenes, events) = AtMenu();
        using var _ = host;
        var timeObject = new GameObject("time");
        timeObject.AddComponent<TestTimeManager>();
        // Without this the main scene change would destroy the time manager along with the menu.
        EngineObject.DontDestroyOnLoad(timeObject);
        Time.timeScale = 0f;

        scenes.LoadActionPhase();
        Assert.True(StepUntilFinished(host, events, "LV_02Game"));

        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_second_transition_requested_while_one_runs_is_ignored()
    {
        var (host, scenes, events) = AtMenu();
        using var _ = host;
        // Counted beforehand, so messages from start-up do not affect the comparison.
        int ignoredBefore = host.Log.Entries.Count(e => e.Message.Contains("while another is running; ignored"));

        scenes.LoadActionPhase();
        host.Step();
        // Requests are dropped, not queued: neither of these two runs after the drive has
        // finished.
        scenes.LoadSeries(Scenes.LA_02_SceneSerieForest, Scenes.LA_FOR_Serie_1);
        scenes.LoadMultipleScenes(Scenes.LV_01Main, new[] { Scenes.LA_01_GarageMenu_01 });
        Assert.True(StepUntilFinished(host, events, "LV_02Game"));
        host.Step(10);

        Assert.Single(events.Names, n => n.StartsWith("MainSceneLoaded"));
        Assert.Equal(Scenes.LV_02Game, scenes.GetCurrentScene());
        // Only the loading scene, the drive's main scene and its sector remain, so nothing from
        // the ignored requests was loaded.
        Assert.Equal(new[] { "LV_Loading", "LV_02Game", "LA_02_SceneFOREST" }, GameStart.LoadedSceneNames());
        Assert.Equal(ignoredBefore + 2, host.Log.Entries.Count(e => e.Message.Contains("while another is running; ignored")));
    }

    /// <summary>
    /// The texts select a case in the switch of the test below; a text without a case there would
    /// request no change.
    /// </summary>
    public static TheoryData<string> FailingSceneChanges => new() { "drive", "drive with extra scenes", "series", "single scene" };

    [Theory]
    [MemberData(nameof(FailingSceneChanges))]
    public void A_scene_change_that_cannot_load_gives_the_player_input_back_and_logs_it(string change)
    {
        var (host, scenes, events) = AtMenu();
        using var _ = host;
        var navigator = new GameObject("nav").AddComponent<UINavigationManager>();
        scenes.overrideSpawnPoint = true;
        // Scenes.None cannot be loaded. The two drive cases meet it through this spawn point,
        // while the other two pass it directly.
        scenes.spawnPoint = new CarSpawnPoint { loadMapSector = true, mapSector = Scenes.None };

        switch (change)
        {
            case "drive": scenes.LoadActionPhase(); break;
            case "drive with extra scenes": scenes.LoadActionPhase(new[] { Scenes.LA_05_Challenge_TRIAL_01 }); break;
            case "series": scenes.LoadSeries(Scenes.LA_02_SceneSerieForest, Scenes.None); break;
            case "single scene": scenes.LoadSingleScene(Scenes.None); break;
        }
        host.Step(10);

        // Input is switched off when a change begins, so a failed change has to switch it on again
        // or the player is locked out.
        Assert.True(navigator.userInputEnabled);
        Assert.True(host.Log.Contains("could not be loaded", LogLevel.Error));
        Assert.False(ManagerScenes.isLoadingScenes);
        Assert.Equal(Scenes.LV_01Main, scenes.GetCurrentScene());
        // The navigator belongs to the menu's scene, so its survival shows that the main scene was
        // not replaced.
        Assert.False(navigator.IsDestroyed);
        Assert.Empty(events.Names);

        // The scene manager still works afterwards.
        scenes.overrideSpawnPoint = false;
        // With the override off the drive takes the default sector, which can be loaded.
        scenes.LoadActionPhase();
        Assert.True(StepUntilFinished(host, events, "LV_02Game"));
    }

    [Fact]
    public void Single_scene_load_replaces_everything_and_announces_it_from_the_next_update()
    {
        var (host, scenes, events) = AtMenu();
        using var _ = host;
        Time.timeScale = 0f;
        int frame = Time.frameCount;

        scenes.LoadSingleScene(Scenes.LA_03_GaragePaint);
        // Checked before any step: the load is complete when the call returns, and only its event
        // waits for the next update. The loading scene is gone as well.
        Assert.Equal(new[] { "LA_03_GaragePaint" }, GameStart.LoadedSceneNames());
        Assert.Empty(events.Names);
        host.Step();

        Assert.Equal(new[] { "MainSceneLoaded(LA_03_GaragePaint)" }, events.Names);
        Assert.Equal(frame + 1, events.Entries[0].Frame);
        // The menu's additive scene is dropped from the record, as it was unloaded with the rest.
        Assert.Empty(scenes._currentAdditiveScenes);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Additive_load_of_a_recorded_sector_loads_nothing_but_is_announced_again_a_frame_later()
    {
        var (host, scenes, events) = AtMenu();
        using var _ = host;
        scenes.LoadActionPhase();
        Assert.True(StepUntilFinished(host, events, "LV_02Game"));
        host.Step(3); // the driving scene announces its first sector again when it starts
        events.Clear();
        int loads = 0;
        // Counts real engine loads, because the event log alone cannot tell a load from a repeated
        // announcement.
        SceneManager.sceneLoaded += (_, _) => loads++;
        int frame = Time.frameCount;

        scenes.LoadAdditiveScene(Scenes.LA_02_SceneFOREST);
        host.Step(2);

        Assert.Equal(0, loads);
        Assert.Equal(new[] { Scenes.LA_02_SceneFOREST }, scenes._currentAdditiveScenes);
        // The zone is queued at once, the scene one frame later.
        Assert.Equal(new[] { (frame + 1, "OnZoneLoaded(Forest)"), (frame + 2, "AdditiveSyncSceneLoaded(LA_02_SceneFOREST)") },
            events.Entries.Select((e, i) => (e.Frame, events.Names[i])));
    }

    [Fact]
    public void Background_additive_load_of_a_recorded_scene_does_nothing_and_of_a_new_one_announces_it()
    {
        var (host, scenes, events) = AtMenu();
        using var _ = host;

        // The menu scene is already recorded, so this returns without an event, whereas
        // LoadAdditiveScene announces a recorded scene again.
        scenes.LoadAdditiveSceneAsync(Scenes.LA_01_GarageMenu_01);
        host.Step(10);
        Assert.Empty(events.Names);

        scenes.LoadAdditiveSceneAsync(Scenes.LA_02_SceneMOUNTAIN);
        Assert.True(host.StepUntil(() => events.Names.Contains("AdditiveSyncSceneLoaded(LA_02_SceneMOUNTAIN)"), 20));
        Assert.Equal(new[] { "OnZoneLoaded(Mountain)", "AdditiveSyncSceneLoaded(LA_02_SceneMOUNTAIN)" }, events.Names);
        // The new scene is appended, and the menu scene keeps its place in the record.
        Assert.Equal(new[] { Scenes.LA_01_GarageMenu_01, Scenes.LA_02_SceneMOUNTAIN }, scenes._currentAdditiveScenes);
    }

    [Fact]
    public void Unloading_the_sectors_leaves_a_challenge_scene_loaded()
    {
        var (host, scenes, events) = AtMenu();
        using var _ = host;
        scenes.LoadActionPhase(new[] { Scenes.LA_05_Challenge_CRASHABLE_03 });
        Assert.True(StepUntilFinished(host, events, "LV_02Game"));
        events.Clear();

        // Removes sector scenes only. One event names the unloaded scene, and a second says that
        // the unloading is over.
        scenes.UnloadSectorScenes();
        host.Step(3);

        Assert.Equal(new[] { Scenes.LA_05_Challenge_CRASHABLE_03 }, scenes._currentAdditiveScenes);
        Assert.Equal(new[] { "AdditiveSyncSceneUnloaded(LA_02_SceneFOREST)", "AdditiveSyncScenesUnloaded" }, events.Names);
        Assert.DoesNotContain("LA_02_SceneFOREST", GameStart.LoadedSceneNames());
        Assert.False(scenes.SceneIsLoaded("LA_02"));
    }

    [Fact]
    public void Two_raises_before_the_next_update_are_delivered_once_with_the_later_argument()
    {
        var (host, scenes, events) = AtMenu();
        using var _ = host;

        // Two unloads that complete at the same end of frame.
        scenes.LoadActionPhase(new[] { Scenes.LA_05_Challenge_TRIAL_02 });
        Assert.True(StepUntilFinished(host, events, "LV_02Game"));
        events.Clear();
        scenes.UnloadAdditiveScenes();
        host.Step(3);
        // The challenge scene's unload event was raised first and then overwritten in the slot by
        // the forest's. A listener therefore cannot count on one event per scene.
        Assert.Equal(new[] { "AdditiveSyncSceneUnloaded(LA_02_SceneFOREST)", "AdditiveSyncScenesUnloaded" }, events.Names);
        Assert.Empty(scenes._currentAdditiveScenes);

        // Two additive loads announced at the same frame.
        events.Clear();
        scenes.LoadAdditiveScene(Scenes.LA_03_GaragePaint);
        scenes.LoadAdditiveScene(Scenes.LA_05_Challenge_RADAR_01);
        host.Step(3);
        // The garage scene was loaded too, but its announcement was replaced before delivery.
        // Neither scene is a sector, so no zone is announced.
        Assert.Equal(new[] { "AdditiveSyncSceneLoaded(LA_05_Challenge_RADAR_01)" }, events.Names);
    }

    [Fact]
    public void Nothing_is_delivered_in_the_background_and_everything_held_comes_in_fixed_order_on_return()
    {
        var (host, scenes, events) = AtMenu();
        using var _ = host;

        scenes.LoadActionPhase();
        host.SendPause(true);
        // Loading goes on while the game is in the background; only the events wait, which is why
        // the current scene below has already changed.
        host.Step(30);
        Assert.Empty(events.Names);
        Assert.Equal(Scenes.LV_02Game, scenes.GetCurrentScene());

        host.SendPause(false);
        host.Step();

        // Held events come out in slot order, not in the order they were raised: the additive
        // scene precedes the main scene here, the reverse of a drive in the foreground. Listeners
        // must not rely on the main scene being announced first.
        Assert.Equal(new[]
        {
            "AdditiveSyncSceneLoaded(LA_02_SceneFOREST)", "MainSceneLoaded(LV_02Game)",
            "OnZoneLoaded(Forest)", "LoadMultipleScenesFinished(LV_02Game)",
        }, events.Names);
        // Everything held is sent in the first frame after the return, not spread over several.
        Assert.All(events.Entries, e => Assert.Equal(events.Entries[0].Frame, e.Frame));
        host.Step(3);
        Assert.Equal(4, events.Names.Length);
    }

    /// <summary>
    /// The number of the challenge picks the scene number within its family, and destruction maps
    /// to the CRASHABLE scenes. The transporter challenge and none both end at TRIAL_01, so an id
    /// without a scene of its own still gives a loadable scene and not Scenes.None.
    /// </summary>
    [Theory]
    [InlineData(ChallengeID.radar_1, Scenes.LA_05_Challenge_RADAR_01)]
    [InlineData(ChallengeID.radar_4, Scenes.LA_05_Challenge_RADAR_04)]
    [InlineData(ChallengeID.destruction_1, Scenes.LA_05_Challenge_CRASHABLE_01)]
    [InlineData(ChallengeID.destruction_3, Scenes.LA_05_Challenge_CRASHABLE_03)]
    [InlineData(ChallengeID.trial_2, Scenes.LA_05_Challenge_TRIAL_02)]
    [InlineData(ChallengeID.trial_4, Scenes.LA_05_Challenge_TRIAL_04)]
    [InlineData(ChallengeID.transporter_1, Scenes.LA_05_Challenge_TRIAL_01)]
    [InlineData(ChallengeID.none, Scenes.LA_05_Challenge_TRIAL_01)]
    public void Challenge_scene_of_a_challenge(ChallengeID id, Scenes expected)
        => Assert.Equal(expected, ManagerScenes.GetChallengeSceneToLoad(id));
}
