/*
 * Checks that DeveloperStartScene.Name redirects start-up away from the menu. Each test makes a
 * fresh host, sets or leaves the name, runs the start scene and compares the loaded scenes. The
 * name has to be set before the start scene is loaded.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Core;

[Collection("Game")]
public class DeveloperStartSceneTests
{
    [Fact]
    public void A_game_scene_opens_through_the_scene_manager_instead_of_the_menu()
    {
        using var host = GameStart.NewHost();
        DeveloperStartScene.Name = "LV_02Game";
        host.LoadScene(GameContent.StartScene);

        // During early start-up the instance can still be null; the comparison is then false and
        // stepping goes on.
        Assert.True(host.StepUntil(() => ManagerScenes.instance?.GetCurrentScene() == Scenes.LV_02Game && !ManagerScenes.isLoadingScenes, 200));
        host.Step(10);

        Assert.Equal("LV_02Game", SceneManager.GetActiveScene().Name);
        Assert.DoesNotContain("LV_01Main", GameStart.LoadedSceneNames());
        Assert.DoesNotContain("LA_01_GarageMenu_01", GameStart.LoadedSceneNames());
        // Start-up itself ran as usual: the consent-independent managers are up.
        var controller = EngineObject.FindFirstObjectOfType<InitializationController>()!;
        Assert.All(controller.coppaIndependent, c => Assert.True(((IManagerable)c).initialized));
    }

    [Fact]
    public void A_test_scene_outside_the_game_scenes_is_loaded_once_on_its_own()
    {
        using var host = GameStart.NewHost();
        int builds = 0;
        // The builder runs once per load of the scene, so the counter reveals a repeated load.
        SceneCatalog.Register("DeveloperStartSceneTests_Scene", _ => builds++);
        DeveloperStartScene.Name = "DeveloperStartSceneTests_Scene";
        host.LoadScene(GameContent.StartScene);

        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().Name == "DeveloperStartSceneTests_Scene", 200));
        // The extra frames give an unwanted second load or a late menu time to show up.
        host.Step(30);

        Assert.Equal(1, builds);
        Assert.DoesNotContain("LV_01Main", GameStart.LoadedSceneNames());
    }

    [Fact]
    public void Without_a_developer_scene_the_menu_opens()
    {
        using var host = GameStart.NewHost();
        Assert.Null(DeveloperStartScene.Name);
        GameStart.RunToMenu(host);
        Assert.Contains("LA_01_GarageMenu_01", GameStart.LoadedSceneNames());
    }
}
