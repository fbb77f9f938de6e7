using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;
using static Zorq.Game.ContentKit;

namespace Zorq.Game;

/// <summary>The start scene, the loading scene, the menu placeholders, and empty stand-ins for every other scene.</summary>
internal static class CoreScenes
{
    public static void RegisterScenes()
    {
        SceneCatalog.Register(nameof(Scenes.LV_00Start), BuildStart);
        SceneCatalog.Register(nameof(Scenes.LV_Loading), BuildLoading);
        SceneCatalog.Register(nameof(Scenes.LV_01Main), BuildMenuMain);
        SceneCatalog.Register(nameof(Scenes.LA_01_GarageMenu_01), BuildGarageMenu);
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
    private static readonly Color MenuSky = new(0.58f, 0.70f, 0.84f);

    /// <summary>The menu's main scene: camera, sun, fog and the menu canvas (the screens come with the menu work).</summary>
    private static void BuildMenuMain(Scene scene)
    {
        LinearFog(MenuSky, 14f, 80f, new Color(0.36f, 0.38f, 0.44f));
        MainCamera(MenuSky, new Vector3(-5f, 3.2f, -9f), new Vector3(0f, 0.8f, 0f), 50f);
        Sun(new Vector3(48f, -30f, 0f), new Color(1f, 0.96f, 0.88f)).Shadows = LightShadows.Soft;
        var canvas = Canvas("MenuCanvas", 10);
        UIContent.AddNavigator(canvas);
        var bar = Rect("TopBar", canvas.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 96));
        bar.AddComponent<Image>().Color = new Color(0.05f, 0.07f, 0.10f, 0.7f);
        Label("Title", bar.Transform, "Zorq Drive", 48f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 70), FontStyle.Bold);
        // The audio facade: the player record is loaded by now; a root singleton, so it stays for the whole run
        // (a later copy of the menu removes its own duplicate).
        if (EngineObject.FindFirstObjectOfType<ManagerAudio>() is { } audio)
            AudioContent.AddAudioProxy(new GameObject("AudioProxy"), audio, MUSIC_ZONE.Menu, autoRun: true);
    }

    /// <summary>The garage added to the menu: floor, turntable and the first car on display.</summary>
    private static void BuildGarageMenu(Scene scene)
    {
        var floor = Solid("Floor", Mesh.Plane(120f, 120f, 6, 6), new Color(0.40f, 0.45f, 0.40f), Vector3.Zero);
        Cars.Showroom.MakeFloor(floor, new Vector3(120f, 0.2f, 120f), new Vector3(0, -0.1f, 0));
        var table = Solid("Turntable", Mesh.Cylinder(3.2f, 0.2f, 48), new Color(0.22f, 0.24f, 0.28f), new Vector3(0, 0.1f, 0));
        Cars.Showroom.MakeFloor(table, new Vector3(6.4f, 0.2f, 6.4f));
        var car = new GameObject("DisplayCar");
        car.Transform.SetParent(table.Transform, false);
        car.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        car.Transform.LocalEulerAngles = new Vector3(0, 215f, 0); // its nose toward the camera
        // the selected car's display copy, from the car library, in its customization
        var selected = ManagerPlayerData.instance?.profilePlayerInfo.GetPlayerSelectedCar() ?? CarID.car_001;
        if (PrefabLibraryManager.CarLibrary?.GetCarPrefabDummy(selected) is { } displayCar) EngineObject.Instantiate(displayCar, car.Transform);
        Cars.Showroom.AddOrbitCamera(new Vector3(0f, 0.8f, 0f), table.GetComponent<BoxCollider>(), new Vehicle.CameraOrbiter.AngleConstraints(-160f, 160f, -30f, 8f) { zoomMin = -3f, zoomMax = 4f });
        var box = Mesh.Box(Vector3.One);
        Solid("Crate", box, new Color(0.72f, 0.58f, 0.30f), new Vector3(6f, 0.75f, 5f), new Vector3(1.5f, 1.5f, 1.5f));
        Solid("Crate", box, new Color(0.30f, 0.45f, 0.75f), new Vector3(-7f, 1f, 8f), new Vector3(2f, 2f, 2f));
    }

    private static void BuildLoading(Scene scene)
    {
        var go = new GameObject("LoadingManager");
        var manager = go.AddComponent<LV_LoadingManager>();
        // The overlay's visuals go under this object; it is shown when the loading scene opens.
        var canvas = Canvas("LoadingCanvas", 1000);
        canvas.Transform.SetParent(go.Transform, false);
        var overlay = Fill("LoadingOverlay", canvas.Transform);
        overlay.AddComponent<Image>().Color = StartBackground;
        var blocker = overlay.AddComponent<CanvasGroup>();
        blocker.BlocksRaycasts = true;
        Label("Loading", overlay.Transform, "…", 40f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 60));
        manager.canvas = canvas;
        manager.raycaster = blocker;
        manager.parent = overlay;
    }
}
