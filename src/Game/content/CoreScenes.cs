using Zorq.Engine;

namespace Zorq.Game;

/// <summary>The start scene, the loading scene, the menu placeholders, and empty stand-ins for every other scene.</summary>
internal static class CoreScenes
{
    public static void RegisterScenes()
    {
        SceneCatalog.Register(nameof(Scenes.LV_00Start), BuildStart);
        SceneCatalog.Register(nameof(Scenes.LV_Loading), BuildLoading);
        SceneCatalog.Register(nameof(Scenes.LV_01Main), _ => new GameObject("Main"));
        SceneCatalog.Register(nameof(Scenes.LA_01_GarageMenu_01), _ => new GameObject("GarageMenu"));
    }

    /// <summary>Every game scene that nothing has built yet gets an empty scene, so loading it succeeds.</summary>
    public static void RegisterPlaceholderScenes()
    {
        foreach (var scene in Enum.GetValues<Scenes>())
        {
            if (scene == Scenes.None) continue;
            var name = scene.ToString();
            if (!SceneCatalog.Contains(name)) SceneCatalog.Register(name, _ => { });
        }
    }

    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate(ManagerScenes.LoadingScreenTemplate, root => root.AddComponent<UILoadingScreen>());
    }

    private static void BuildStart(Scene scene)
    {
        var go = new GameObject("PreStart");
        var bootstrap = go.AddComponent<PreStartBootstrap>();
        bootstrap.PreStartPersistent = Resources.LoadTemplate(StartupContent.PersistentTemplatePath);
    }

    private static void BuildLoading(Scene scene)
    {
        var go = new GameObject("LoadingManager");
        var manager = go.AddComponent<LV_LoadingManager>();
        // The overlay's visuals go under this object; it is shown when the loading scene opens.
        var overlay = new GameObject("LoadingOverlay");
        overlay.Transform.SetParent(go.Transform, false);
        manager.parent = overlay;
    }
}
