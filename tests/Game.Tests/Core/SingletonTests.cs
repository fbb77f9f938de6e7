/*
 * Runs three singleton bases through small probe components in a headless engine. Each test makes
 * its own host, which registers two empty scenes and starts in the first; loading the second shows
 * what outlives a scene. A singleton's registration is static, so the tests read it through the
 * probe types rather than through the host. Destroyed objects are checked only after a step,
 * because destruction is carried out by the frame and not by the call that asks for it.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Core;

public sealed class AppWideProbe : PLTX.Singleton<AppWideProbe>
{
    /// <summary>
    /// Counts the frames this copy was updated in. It stays 0 on a surplus copy, which shows that
    /// the copy is gone before its first update.
    /// </summary>
    public int Updates;
    protected override void Update() => Updates++;
}

public sealed class SceneProbe : SceneSingleton<SceneProbe>;

public sealed class PlainProbe : Singleton<PlainProbe>;

[Collection("Game")]
public class SingletonTests
{
    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        SceneCatalog.Register("Test_SingletonA", _ => { });
        SceneCatalog.Register("Test_SingletonB", _ => { });
        host.LoadScene("Test_SingletonA");
        return host;
    }

    [Fact]
    public void A_second_application_wide_copy_destroys_only_its_own_component()
    {
        using var host = NewHost();
        var first = new GameObject("first").AddComponent<AppWideProbe>();
        var secondObject = new GameObject("second");
        var second = secondObject.AddComponent<AppWideProbe>();
        // One frame is enough to carry out the destruction, and it would also run the second
        // probe's update if that were still alive.
        host.Step();

        Assert.True(second.IsDestroyed);
        Assert.False(secondObject.IsDestroyed);
        Assert.Equal(0, second.Updates);
        // Destroying the copy cleared the registration; the next read finds the live one again.
        Assert.False(AppWideProbe.instanced);
        Assert.Same(first, AppWideProbe.instance);
        Assert.True(AppWideProbe.instanced);
    }

    [Fact]
    public void Application_wide_singleton_on_a_root_object_survives_loads_but_one_on_a_child_does_not()
    {
        using var host = NewHost();
        var root = new GameObject("root").AddComponent<AppWideProbe>();
        host.LoadScene("Test_SingletonB");
        Assert.False(root.IsDestroyed);
        Assert.True(root.GameObject.KeptAcrossLoads);
        // The kept object has to go first. While it lives, the probe added to the child below
        // would be a second copy and would be destroyed.
        EngineObject.Destroy(root.GameObject);
        host.Step();

        var parent = new GameObject("parent");
        var childObject = new GameObject("child");
        // The parent is set before the component is added, so the probe already wakes on a child
        // object and the object is not marked as kept.
        childObject.Transform.SetParent(parent.Transform, false);
        var child = childObject.AddComponent<AppWideProbe>();
        Assert.Same(child, AppWideProbe.instance);
        Assert.False(childObject.KeptAcrossLoads);

        host.LoadScene("Test_SingletonA");
        Assert.True(child.IsDestroyed);
        Assert.Null(AppWideProbe.instance);
        Assert.False(AppWideProbe.instanced);
    }

    [Fact]
    public void Scene_singleton_that_wakes_last_wins_and_destroying_the_other_clears_the_registration()
    {
        using var host = NewHost();
        var first = new GameObject("first").AddComponent<SceneProbe>();
        var second = new GameObject("second").AddComponent<SceneProbe>();
        Assert.Same(second, SceneProbe.instance);

        EngineObject.Destroy(second);
        host.Step();
        // The second probe was the registered one, so this read has to search the scene and finds
        // the first probe still alive.
        Assert.Same(first, SceneProbe.instance);

        SceneProbe.RemoveInstance();
        host.Step();
        Assert.True(first.IsDestroyed);
        // RemoveInstance destroys the component alone; its game object stays.
        Assert.False(first.GameObject.IsDestroyed);
        Assert.Null(SceneProbe.instance);
    }

    [Fact]
    public void Scene_singleton_is_gone_with_its_scene_and_the_next_scene_fills_it_again()
    {
        using var host = NewHost();
        new GameObject("a").AddComponent<SceneProbe>();
        host.LoadScene("Test_SingletonB");
        Assert.Null(SceneProbe.instance);
        var b = new GameObject("b").AddComponent<SceneProbe>();
        Assert.Same(b, SceneProbe.instance);
    }

    [Fact]
    public void Plain_singleton_read_after_destroy_finds_the_replacement()
    {
        using var host = NewHost();
        var first = new GameObject("first").AddComponent<PlainProbe>();
        // Reading here fills the registration, so the later read proves that a destroyed entry is
        // not handed out again.
        Assert.Same(first, PlainProbe.instance);
        EngineObject.Destroy(first.GameObject);
        host.Step();
        var replacement = new GameObject("replacement").AddComponent<PlainProbe>();
        Assert.Same(replacement, PlainProbe.instance);
    }
}
