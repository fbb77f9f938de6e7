/*
 * Tests how sectors are swapped at borders, how the safety volume freezes the clock until its
 * sector arrives, and which sector loads first. The constructor sets up the managers and a bare
 * car, then records scene and sector events with their frame numbers. Tests build a trigger
 * through Border or Safety, call OnTriggerEnter by hand and step the host while the scene manager
 * loads. Time.timeScale is shared by the hold, the pause and slow motion, so several tests read it
 * to see which of them is in force.
 */
using Zorq.Engine;
using Zorq.Game.Tests.Core;

namespace Zorq.Game.Tests.World;

/// <summary>The sector borders and safety volumes over the real map sectors, with the scene manager doing the loads.</summary>
[Collection("Game")]
public sealed class SectorStreamingTests : IDisposable
{
    private readonly HeadlessHost _host = GameStart.NewHost();
    private readonly ManagerScenes _scenes;
    private readonly ActionPhaseLogic _phase;
    private readonly ManagerAnalytics _analytics;
    private readonly BoxCollider _car;
    /// <summary>
    /// Kept in order of arrival; the frame number lets a test tell two events in one frame from
    /// events in successive frames.
    /// </summary>
    private readonly List<(int frame, string what)> _events = new();

    public SectorStreamingTests()
    {
        GameLayers.NameLayers();
        new GameObject("TimeManager").AddComponent<TestTimeManager>();
        _scenes = new GameObject("ManagerScenes").AddComponent<ManagerScenes>();
        _analytics = DriveSceneTests.EnsureAnalytics();
        _phase = new GameObject("ActionPhaseLogic").AddComponent<ActionPhaseLogic>();
        // Set before the first step, so the phase does not spawn a car of its own beside the
        // test's box.
        _phase.SpawnSelectedCarAtStart = false;
        var carGo = new GameObject("Car");
        _car = carGo.AddComponent<BoxCollider>();
        carGo.AddComponent<NotingCarInput>();
        SceneManager.sceneLoaded += (s, _) => _events.Add((Time.frameCount, "loaded " + s.Name));
        SceneManager.sceneUnloaded += s => _events.Add((Time.frameCount, "unloaded " + s.Name));
        LoadAdditiveSceneTrigger.NewMapSectorLoaded += s => _events.Add((Time.frameCount, "sector " + s));
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Puts the game in the state a drive starts from. The log is cleared last, so events found
    /// later come from the test's own actions and not from this load.
    /// </summary>
    private void LoadForest()
    {
        _scenes.LoadAdditiveScene(Scenes.LA_02_SceneFOREST);
        _host.Step(3);
        Assert.Equal(Zone.Forest, _phase.currentZone);
        _events.Clear();
    }

    /// <summary>
    /// The scene and zone are filled in before the step, so the trigger's first frame already sees
    /// them. Safety follows the same order.
    /// </summary>
    private LoadAdditiveSceneTrigger Border(Scenes sector, Zone zone)
    {
        var t = new GameObject("LoadSector_" + zone).AddComponent<LoadAdditiveSceneTrigger>();
        t._sceneName = sector;
        t.zone = zone;
        _host.Step();
        return t;
    }

    private SecurityLoadAdditiveSceneTrigger Safety(Scenes sector)
    {
        var t = new GameObject("SecurityLoadSector").AddComponent<SecurityLoadAdditiveSceneTrigger>();
        t._sceneName = sector;
        _host.Step();
        return t;
    }

    [Fact]
    public void Driving_into_the_desert_border_unloads_the_forest_then_loads_the_desert_in_the_background_and_announces_it()
    {
        LoadForest();
        var border = Border(Scenes.LA_02_SceneDESERT, Zone.Desert);
        // A box without the car's input component must not start a sector change.
        border.OnTriggerEnter(new GameObject("Rock").AddComponent<BoxCollider>());
        Assert.False(border.Busy);
        border.OnTriggerEnter(_car);
        border.OnTriggerEnter(_car); // a second entry while the change is under way is ignored
        // No step has run yet, so this also shows that the zone change is reported on entry,
        // before the load, and once despite the two entries.
        Assert.Equal(new[] { "zone_changed Forest Desert" }, _analytics.firedEvents.Where(e => e.StartsWith("zone_changed")));
        Assert.True(_host.StepUntil(() => !border.Busy, 60));
        _host.Step(2);

        // The whole list is compared, so the order is fixed as well: the old sector goes before
        // the new one comes, and nothing else loads in between.
        Assert.Equal(new[] { "unloaded LA_02_SceneFOREST", "loaded LA_02_SceneDESERT", "sector LA_02_SceneDESERT" }, _events.Select(e => e.what));
        Assert.True(_events[2].frame > _events[1].frame, "the sector is announced after its load");
        Assert.Equal(new[] { Scenes.LA_02_SceneDESERT }, _scenes._currentAdditiveScenes);
        Assert.Equal(Zone.Desert, _phase.currentZone);

        // into the sector that is already loaded: nothing
        border.OnTriggerEnter(_car);
        Assert.False(border.Busy);
        Assert.Single(_analytics.firedEvents, e => e.StartsWith("zone_changed"));
    }

    [Fact]
    public void A_border_crossed_while_no_sector_is_recorded_still_loads_its_sector()
    {
        // LoadForest is left out on purpose: with no sector recorded there is nothing to unload,
        // and the border must go straight to its load.
        var border = Border(Scenes.LA_02_SceneMOUNTAIN, Zone.Mountain);
        border.OnTriggerEnter(_car);
        Assert.True(_host.StepUntil(() => !border.Busy, 60), "the border waited for an unload that never comes");
        _host.Step(2);
        Assert.Contains("sector LA_02_SceneMOUNTAIN", _events.Select(e => e.what));
        Assert.Equal(new[] { Scenes.LA_02_SceneMOUNTAIN }, _scenes._currentAdditiveScenes);
    }

    [Fact]
    public void The_safety_volume_holds_the_clock_until_its_own_sector_is_announced()
    {
        LoadForest();
        var safety = Safety(Scenes.LA_02_SceneDESERT);
        var loaded = Safety(Scenes.LA_02_SceneFOREST);
        loaded.OnTriggerEnter(_car); // its sector is there: nothing
        Assert.Equal(1f, Time.timeScale);

        safety.OnTriggerEnter(_car);
        // The clock stops inside the callback itself, without a step in between.
        Assert.Equal(0f, Time.timeScale);
        _scenes.LoadAdditiveScene(Scenes.LA_02_SceneMOUNTAIN); // another scene's announcement does not release it
        _host.Step(5);
        Assert.Equal(0f, Time.timeScale);
        _scenes.LoadAdditiveSceneAsync(Scenes.LA_02_SceneDESERT);
        // The load has to go on while the time scale is 0, or the hold could not end.
        Assert.True(_host.StepUntil(() => Time.timeScale == 1f, 60));
        Assert.False(safety.Waiting);
    }

    [Fact]
    public void A_pause_during_the_hold_is_kept_when_the_sector_arrives_and_a_resume_during_it_does_not_end_the_hold()
    {
        LoadForest();
        var safety = Safety(Scenes.LA_02_SceneDESERT);
        safety.OnTriggerEnter(_car);
        _phase.PauseGame();
        _phase.ResumePause();
        Assert.Equal(0f, Time.timeScale); // the sector is still missing
        // The first pause was resumed during the hold; this one stays open while the sector
        // arrives, so the end of the hold must leave the clock to the pause.
        _phase.PauseGame();
        _scenes.LoadAdditiveSceneAsync(Scenes.LA_02_SceneDESERT);
        Assert.True(_host.StepUntil(() => !safety.Waiting, 60));
        Assert.Equal(0f, Time.timeScale); // the pause screen's time scale, not 1
        _phase.ResumePause();
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_sector_that_never_arrives_ends_the_hold_after_the_time_out_with_a_logged_error()
    {
        LoadForest();
        var safety = Safety(Scenes.LA_02_SceneDESERT);
        safety.maxWaitSeconds = 2f;
        Time.timeScale = 0.5f; // photo mode's slow motion
        safety.OnTriggerEnter(_car);
        Assert.Equal(0f, Time.timeScale);
        // The two waits sit either side of the 2 s limit: still held at 1.5 s, released by 2.5 s.
        // The wait cannot be counted in scaled time, which stands still during the hold.
        _host.StepSeconds(1.5);
        Assert.Equal(0f, Time.timeScale);
        _host.StepSeconds(1.0);
        // The hold gives back the scale it found on entry, 0.5, and not a plain 1.
        Assert.Equal(0.5f, Time.timeScale);
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("LA_02_SceneDESERT did not load"));
    }

    [Fact]
    public void The_first_sector_is_the_hand_over_spawn_points_when_it_asks_for_one()
    {
        var first = new GameObject("First").AddComponent<LoadAdditiveScene>();
        // Read before a spawn point is set, so this is the default. The override is filled in
        // before the first step, in time for the component to load the mountain instead.
        Assert.Equal(Scenes.LA_02_SceneFOREST, first.FirstSector());
        _scenes.spawnPoint = new CarSpawnPoint { loadMapSector = true, mapSector = Scenes.LA_02_SceneMOUNTAIN };
        _scenes.overrideSpawnPoint = true;
        _host.Step(3);
        Assert.Equal(new[] { Scenes.LA_02_SceneMOUNTAIN }, _scenes._currentAdditiveScenes);
        Assert.Equal(Zone.Mountain, _phase.currentZone);
    }
}
