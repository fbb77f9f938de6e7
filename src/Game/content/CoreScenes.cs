using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;
using static Zorq.Game.ContentKit;

namespace Zorq.Game;

/// <summary>The start scene, the loading scene, and empty stand-ins for every other scene.</summary>
internal static class CoreScenes
{
    public static void RegisterScenes()
    {
        SceneCatalog.Register(nameof(Scenes.LV_00Start), BuildStart);
        SceneCatalog.Register(nameof(Scenes.LV_Loading), BuildLoading);
    }

    /// <summary>Every game scene that nothing has built yet gets an empty scene, so loading it succeeds.</summary>
    public static void RegisterPlaceholderScenes()
    {
        foreach (var scene in Enum.GetValues<Scenes>())
        {
            if (scene == Scenes.None) continue;
            var name = scene.ToString();
            if (SceneCatalog.Contains(name)) continue;
            SceneCatalog.Register(name, _ => { });
            lock (Placeholders) Placeholders.Add(name);
        }
    }

    private static readonly HashSet<string> Placeholders = new(StringComparer.Ordinal);

    /// <summary>Whether the game builds the scene (not an empty placeholder).</summary>
    public static bool IsBuilt(Scenes scene)
    {
        var name = scene.ToString();
        lock (Placeholders) return SceneCatalog.Contains(name) && !Placeholders.Contains(name);
    }

    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate(ManagerScenes.LoadingScreenTemplate, root => root.AddComponent<UILoadingScreen>());
        Resources.RegisterTemplate(RemoteConfig.DeveloperWatermarkPath, BuildDeveloperWatermark);
    }

    /// <summary>The mark shown on developer devices: a small label in the bottom-right corner, above everything.</summary>
    private static void BuildDeveloperWatermark(GameObject root)
    {
        var canvas = Canvas("WatermarkCanvas", 2000);
        canvas.Transform.SetParent(root.Transform, false);
        var label = Label("Watermark", canvas.Transform, "DEV", 22f, new Vector2(1f, 0f), new Vector2(-60f, 24f), new Vector2(110f, 32f), FontStyle.Bold);
        label.Color = new Color(1f, 1f, 1f, 0.55f);
    }

    private static void BuildStart(Scene scene)
    {
        var go = new GameObject("PreStart");
        var bootstrap = go.AddComponent<PreStartBootstrap>();
        bootstrap.PreStartPersistent = Resources.LoadTemplate(StartupContent.PersistentTemplatePath);
        MainCamera(StartBackground, new Vector3(0, 1, -10), Vector3.Zero);
        var canvas = Canvas("Splash");
        Label("Title", canvas.Transform, "Zorq Drive", 64f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 90), FontStyle.Bold);
    }

    private static readonly Color StartBackground = new(0.06f, 0.08f, 0.11f);
    private static void BuildLoading(Scene scene)
    {
        var go = new GameObject("LoadingManager");
        var manager = go.AddComponent<LV_LoadingManager>();
        // The overlay's visuals go under this object; it is shown when the loading scene opens.
        var canvas = Canvas("LoadingCanvas", 1000);
        canvas.Transform.SetParent(go.Transform, false);
        var overlay = Fill("LoadingOverlay", canvas.Transform);
        overlay.AddComponent<Image>().Color = StartBackground;
        overlay.AddComponent<UnpacedWhileActive>(); // the frames behind the overlay only wait: not held to the cap
        var blocker = overlay.AddComponent<CanvasGroup>();
        blocker.BlocksRaycasts = true;
        Label("Loading", overlay.Transform, "…", 40f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 60));
        manager.canvas = canvas;
        manager.raycaster = blocker;
        manager.parent = overlay;
    }
}
