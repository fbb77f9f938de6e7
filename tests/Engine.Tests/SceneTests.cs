/*
 * Checks loading and unloading scenes, at once and in the background, against two small scenes,
 * T_A and T_B. Each scene holds one object with a Probe, so finding a-obj or b-obj, or testing
 * IsDestroyed, shows which scene is in. Background operations take effect as frames end, so tests
 * check the state before Host.Step and again after it.
 */
using System.Collections;
using Zorq.Engine;

namespace Zorq.Engine.Tests;

[Collection("Engine")]
public class SceneTests : EngineTest
{
    /// <summary>
    /// Runs once, before the first test of the class, so the names are known to the catalog for all
    /// of them. The builders set tag after AddComponent has returned, which the wake-up test relies
    /// on.
    /// </summary>
    static SceneTests()
    {
        SceneCatalog.Register("T_A", _ => new GameObject("a-obj").AddComponent<Probe>().tag = "a");
        SceneCatalog.Register("T_B", _ => new GameObject("b-obj").AddComponent<Probe>().tag = "b");
    }

    [Fact]
    public void Single_load_replaces_scenes_but_keeps_objects_marked_to_survive()
    {
        Host.LoadScene("T_A");
        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        var a = GameObject.Find("a-obj")!;
        Host.LoadScene("T_B");
        Assert.True(a.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.True(keeper.KeptAcrossLoads);
        Assert.Equal("T_B", SceneManager.GetActiveScene().Name);
        // The kept object's home must not count as a scene of its own.
        Assert.Equal(1, SceneManager.sceneCount);
    }

    [Fact]
    public void Scene_objects_wake_after_the_builder_has_set_their_fields()
    {
        Host.LoadScene("T_A");
        // Had Awake run inside AddComponent, the entry would lack the tag.
        Assert.Contains("a:Awake", Probe.Calls); // tag was set by the builder before wake-up
    }

    [Fact]
    public void A_background_load_free_to_activate_is_in_at_the_end_of_the_frame_it_was_asked_in()
    {
        Host.LoadScene("T_A");
        var op = SceneManager.LoadSceneAsync("T_B");
        Assert.False(op.IsDone);
        Assert.Null(GameObject.Find("b-obj")); // not before the frame ends
        Host.Step();
        Assert.True(op.IsDone);
        Assert.NotNull(GameObject.Find("b-obj"));
    }

    [Fact]
    public void Held_background_load_stops_at_09_until_activation_is_allowed()
    {
        Host.LoadScene("T_A");
        var op = SceneManager.LoadSceneAsync("T_B");
        // Has to be set before the next step, since a load that is free to activate completes at
        // the end of that frame.
        op.AllowSceneActivation = false;
        bool completed = false;
        op.Completed += _ => completed = true;
        Host.Step(10);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Null(GameObject.Find("b-obj"));

        op.AllowSceneActivation = true;
        Host.Step();
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.NotNull(GameObject.Find("b-obj"));
        // LoadSceneAsync without a mode adds to what is loaded, so T_A remains and stays the
        // active scene.
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("T_A", SceneManager.GetActiveScene().Name);
        int late = 0;
        op.Completed += _ => late++;
        Assert.Equal(1, late); // a handler added after completion runs at once
    }

    [Fact]
    public void Background_unload_removes_the_scene_at_the_end_of_a_frame()
    {
        Host.LoadScene("T_A");
        Host.LoadScene("T_B", LoadSceneMode.Additive);
        var b = GameObject.Find("b-obj")!;
        var op = SceneManager.UnloadSceneAsync("T_B");
        // The call merely asks for the unload; the object lives until the frame ends.
        Assert.False(b.IsDestroyed);
        Host.Step();
        Assert.True(op.IsDone);
        Assert.True(b.IsDestroyed);
        Assert.Null(SceneManager.GetSceneByName("T_B"));
    }

    [Fact]
    public void Unknown_scene_names_fail_clearly()
    {
        Assert.Throws<SceneLoadException>(() => SceneManager.LoadScene("No_Such_Scene"));
        Assert.Throws<SceneLoadException>(() => SceneManager.LoadSceneAsync("No_Such_Scene"));
    }

    public sealed class Loader : Behaviour
    {
        public bool Done;
        /// <summary>
        /// Yielding the operation itself suspends the routine until the load is done, and Done is
        /// set after that.
        /// </summary>
        public IEnumerator LoadB() { yield return SceneManager.LoadSceneAsync("T_B"); Done = true; }
    }

    [Fact]
    public void Routine_can_wait_for_a_background_load()
    {
        Host.LoadScene("T_A");
        var l = new GameObject("l").AddComponent<Loader>();
        EngineObject.DontDestroyOnLoad(l.GameObject);
        l.StartRoutine(l.LoadB());
        // Gives up after 20 frames, so a routine that isn't resumed fails the test instead of
        // looping on.
        Assert.True(Host.StepUntil(() => l.Done, 20));
    }
}
