/*
 * Runs the scene-handling components and a delivery queue on a headless host, where a test decides
 * when each frame happens by calling Step. The loader tests build only the managers they need
 * through LoaderIn, while the active-scene and replacement tests start from the full run to the
 * menu. Many assertions sit directly before and after a Step, because the frame in which something
 * happens is part of what is checked. QueuedDeliveryProbe records the frame of each delivery so
 * that the queue's pace can be checked in the same way.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Core;

/// <summary>
/// Sharing a collection keeps these tests from running in parallel with the others in it, which
/// matters because they use static state such as ManagerScenes.instance and isLoadingScenes.
/// </summary>
[Collection("Game")]
public class SceneLoaderTests
{
    /// <summary>The save and scene managers up, as the sequencer leaves them before the loader's turn.</summary>
    private static (HeadlessHost host, SceneLoaderConditional loader) LoaderIn(Scenes startScene)
    {
        var host = GameStart.NewHost();
        host.LoadScene(startScene.ToString());
        var root = new GameObject("managers");
        EngineObject.DontDestroyOnLoad(root);
        var save = root.AddComponent<ManagerSaveGame>();
        var scenes = root.AddComponent<ManagerScenes>();
        var loader = root.AddComponent<SceneLoaderConditional>();
        // The loader must refuse to start until the save and scene managers are initialized; the
        // callers see CanInitialize turn true after the two calls below.
        Assert.False(loader.CanInitialize());
        save.Initialize(null);
        scenes.Initialize(null);
        return (host, loader);
    }

    /// <summary>
    /// Columns are the conditional flag, the allowed start scenes and whether a load is expected.
    /// The test starts in LA_03_GaragePaint, so with the flag on only the list naming that scene
    /// gives a load; an empty list and a null one both give none. With the flag off the empty list
    /// doesn't matter.
    /// </summary>
    public static TheoryData<bool, Scenes[]?, bool> Conditions => new()
    {
        { false, Array.Empty<Scenes>(), true },
        { true, new[] { Scenes.LV_00Start }, false },
        { true, new[] { Scenes.LV_00Start, Scenes.LA_03_GaragePaint }, true },
        { true, Array.Empty<Scenes>(), false },
        { true, null, false },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Conditional_loader_requests_the_menu_only_from_the_listed_start_scenes(bool loadConditional, Scenes[]? loadFrom, bool requested)
    {
        var (host, loader) = LoaderIn(Scenes.LA_03_GaragePaint);
        using var _ = host;
        loader.loadConditional = loadConditional;
        loader.loadFromScenes = loadFrom;
        bool called = false;

        Assert.True(loader.CanInitialize());
        loader.Initialize(() => called = true);

        Assert.True(loader.initialized);
        // The callback has run by the time Initialize returns, with no frame stepped, and it runs
        // whether or not a load was requested. Start-up therefore goes on in both cases.
        Assert.True(called);
        Assert.Equal(requested, ManagerScenes.isLoadingScenes);
        Assert.Equal(requested, SceneManager.GetSceneByName("LV_Loading") != null);
    }

    [Fact]
    public void Conditional_loader_holds_its_callback_in_the_background_until_the_update_after_return()
    {
        var (host, loader) = LoaderIn(Scenes.LA_03_GaragePaint);
        using var _ = host;
        loader.loadConditional = true;
        int calls = 0;

        // The pause comes before Initialize, so the completion falls due in the background and has
        // to be held there.
        loader.ApplicationPause();
        loader.Initialize(() => calls++);
        host.Step(3);
        Assert.Equal(0, calls);

        loader.ApplicationResume();
        // Resuming alone doesn't run the callback; it takes a later update, which the steps below
        // provide.
        Assert.Equal(0, calls);
        host.Step(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Scene_manager_always_delivers_its_completion_from_its_next_update_and_not_in_the_background()
    {
        using var host = GameStart.NewHost();
        host.LoadScene("LV_02Game");
        var scenes = new GameObject("scenes").AddComponent<ManagerScenes>();
        int calls = 0;

        // Unlike the conditional loader in the foreground, the scene manager doesn't call back
        // from inside Initialize, though the current scene can already be read.
        scenes.Initialize(() => calls++);
        Assert.Equal(0, calls);
        Assert.Equal(Scenes.LV_02Game, scenes.GetCurrentScene());
        scenes.ApplicationPause();
        host.Step(2);
        Assert.Equal(0, calls);
        scenes.ApplicationResume();
        host.Step();
        Assert.Equal(1, calls);
        // One more frame shows that the completion is delivered once and not repeated on each
        // update.
        host.Step();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Active_scene_setter_uses_a_scene_already_recorded_at_its_first_frame()
    {
        using var host = GameStart.NewHost();
        GameStart.RunToMenu(host);
        Assert.Equal("LV_01Main", SceneManager.GetActiveScene().Name);

        // No load is requested here: the setter has to find its scene among those already there,
        // and one frame must be enough.
        new GameObject("setter").AddComponent<LoadAndSetActiveScene>().scene = Scenes.LA_01_GarageMenu_01;
        host.Step();

        Assert.Equal("LA_01_GarageMenu_01", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void Active_scene_setter_waits_for_its_own_scene_to_be_announced()
    {
        using var host = GameStart.NewHost();
        GameStart.RunToMenu(host);
        var scenes = ManagerScenes.instance!;
        new GameObject("setter").AddComponent<LoadAndSetActiveScene>().scene = Scenes.LA_03_GaragePaint;
        host.Step();

        // A different scene arrives first. A setter that reacted to any announcement would change
        // the active scene here, so it has to stay LV_01Main.
        scenes.LoadAdditiveScene(Scenes.LA_05_Challenge_RADAR_03);
        host.Step(3);
        Assert.Equal("LV_01Main", SceneManager.GetActiveScene().Name);

        scenes.LoadAdditiveScene(Scenes.LA_03_GaragePaint);
        host.Step(3);
        Assert.Equal("LA_03_GaragePaint", SceneManager.GetActiveScene().Name);
    }

    /// <summary>
    /// With false, the setter is switched off and on before its scene loads, so it must still be
    /// listening afterwards. With true, the scene arrives while the setter is off, so it must
    /// notice on being enabled that the scene is already there.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Active_scene_setter_disabled_and_enabled_again_while_it_waits_still_makes_its_scene_active(bool loadedWhileDisabled)
    {
        using var host = GameStart.NewHost();
        GameStart.RunToMenu(host);
        var scenes = ManagerScenes.instance!;
        var setter = new GameObject("setter").AddComponent<LoadAndSetActiveScene>();
        setter.scene = Scenes.LA_03_GaragePaint;
        host.Step();

        setter.Enabled = false;
        host.Step();
        if (loadedWhileDisabled)
        {
            scenes.LoadAdditiveScene(Scenes.LA_03_GaragePaint);
            host.Step(3);
            // While disabled the setter must not act, even though its scene has been loaded.
            Assert.Equal("LV_01Main", SceneManager.GetActiveScene().Name);
        }
        setter.Enabled = true;
        host.Step();
        if (!loadedWhileDisabled)
        {
            scenes.LoadAdditiveScene(Scenes.LA_03_GaragePaint);
            host.Step(3);
        }

        Assert.Equal("LA_03_GaragePaint", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void Scene_loader_replaces_everything_with_its_scene()
    {
        using var host = GameStart.NewHost();
        GameStart.RunToMenu(host);
        // Created once the menu is up, and expected below to hold exactly one event, that of the
        // replacing scene.
        var events = new SceneEventLog();

        new GameObject("loader").AddComponent<SceneLoader>().scene = Scenes.LA_03_GaragePaint;
        host.Step(2);

        Assert.Equal(new[] { "LA_03_GaragePaint" }, GameStart.LoadedSceneNames());
        Assert.Equal(new[] { "MainSceneLoaded(LA_03_GaragePaint)" }, events.Names);
        Assert.Equal(Scenes.LA_03_GaragePaint, ManagerScenes.instance!.GetCurrentScene());
    }
}

/// <summary>A manager that queues its deliveries, as the ad and store managers do.</summary>
public sealed class QueuedDeliveryProbe : Behaviour
{
    public readonly PendingQueue<string> pending = new();
    public readonly List<(int Frame, string Item)> delivered = new();
    public bool paused;

    /// <summary>
    /// Offers the queue one delivery per frame and passes the pause flag on, leaving it to the
    /// queue to hold items back.
    /// </summary>
    protected override void Update() => pending.DeliverOne(paused, item => delivered.Add((Time.frameCount, item)));
}

[Collection("Game")]
public class QueuedDeliveryTests
{
    [Fact]
    public void Queued_deliveries_keep_every_item_and_hand_over_one_per_frame_oldest_first_and_none_while_paused()
    {
        using var host = new HeadlessHost();
        var probe = new GameObject("probe").AddComponent<QueuedDeliveryProbe>();
        host.Step();

        probe.paused = true;
        probe.pending.Hold("first");
        probe.pending.Hold("second");
        probe.pending.Hold("third");
        host.Step(3);
        Assert.Empty(probe.delivered);

        probe.paused = false;
        // Taken after the pause and before stepping, so the expected frames count from here. If it
        // is 4, the items arrive in frames 5, 6 and 7, and the last two of the five steps find
        // nothing to deliver.
        int frame = Time.frameCount;
        host.Step(5);
        Assert.Equal(new[] { (frame + 1, "first"), (frame + 2, "second"), (frame + 3, "third") }, probe.delivered);
        Assert.Equal(0, probe.pending.Count);
    }
}
