/*
 * Registers the game's content and then loads scenes, instantiates templates and reads text assets
 * in a headless engine, so that a missing or broken asset shows up without playing the game.
 * Building without an exception is not enough: the scene and template tests also step a few frames
 * and fail on any error in the host's log.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Content;

/// <summary>Every scene, template and text asset the game names is packaged and builds headless without an error.</summary>
[Collection("Game")]
public class ContentResolvesTests
{
    public static TheoryData<string> SceneNames()
    {
        // The names come from the enum, so a new Scenes member is tested without a change here.
        // ReloadScene is added by hand because the loop does not supply it.
        var data = new TheoryData<string>();
        foreach (var s in Enum.GetValues<Scenes>()) if (s != Scenes.None) data.Add(s.ToString());
        data.Add("ReloadScene");
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_scene_name_loads_alone_without_errors(string scene)
    {
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        // Checked before loading, so an unpackaged scene fails with its own name in the message.
        Assert.True(SceneCatalog.Contains(scene), $"scene '{scene}' is not packaged");
        host.LoadScene(scene);
        host.Step(3);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Every_registered_template_builds_and_the_named_ones_exist()
    {
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        Assert.Contains("P_UI_UILoadingScreen", Resources.TemplatePaths);
        Assert.Contains("Startup/PreStartPersistent", Resources.TemplatePaths);
        Assert.Contains("DeveloperWatermark", Resources.TemplatePaths);
        // Templates under "Tests/" are left out, which limits the check to the game's own.
        foreach (var path in Resources.TemplatePaths.Where(p => !p.StartsWith("Tests/", StringComparison.Ordinal)))
        {
            var go = EngineObject.Instantiate(Resources.LoadTemplate(path)!);
            Assert.False(go.IsDestroyed, path);
        }
        host.Step(2);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("economy.json")]
    [InlineData("localization.json")]
    [InlineData("remote_config.json")]
    [InlineData("performance_table.json")]
    [InlineData("presets.json")]
    public void The_text_assets_are_packaged(string asset)
    {
        GameContent.RegisterAll();
        Assert.False(string.IsNullOrWhiteSpace(Resources.LoadText(asset)));
    }
}
