using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Registers everything an editor would have authored: scene builders, object templates, data assets and the
/// embedded JSON text assets. Called once by the executable and by tests before the first scene loads.
/// </summary>
public static class GameContent
{
    private static bool _registered;
    private static readonly object Gate = new();

    /// <summary>The scene the game starts in.</summary>
    public const string StartScene = "LV_00Start";

    public static void RegisterAll()
    {
        lock (Gate)
        {
            if (_registered) return;
            _registered = true;
            Resources.AddTextAssembly(typeof(GameContent).Assembly);
            ContentRegistry.RegisterScenes();
            ContentRegistry.RegisterTemplates();
            ContentRegistry.RegisterAssets();
        }
    }
}

/// <summary>
/// Start-up work done ahead on a worker thread while the window opens, where it touches no scene object: what the
/// first frames would otherwise build on the main thread. Each piece is kept once made, so the main thread takes
/// the finished result (or waits for the piece in progress) and builds nothing twice.
/// </summary>
public static class StartupPreparation
{
    /// <summary>Runs after <see cref="GameContent.RegisterAll"/>; a failure is left for the main thread to meet and report where it always did.</summary>
    public static void Run()
    {
        try
        {
            // read by the performance manager as the start-up object is built
            Resources.Load<PerformanceTable>(PerformanceTable.AssetPath);
            // the car on the menu's turntable
            Cars.CarLibraryContent.PrepareMeshes(CarID.car_001);
            // the economy tables' reader and the save files' cipher, first used as the managers start
            EconomyJson.WarmUp();
            RecordCipher.WarmUp();
        }
        catch (Exception)
        {
            // the main thread builds it again in its own time and reports what goes wrong
        }
    }
}

/// <summary>The lists of content builders; each area adds its own lines.</summary>
internal static partial class ContentRegistry
{
    internal static void RegisterScenes()
    {
        CoreScenes.RegisterScenes();
        CloudScenes.RegisterScenes();
        UIDemoScene.RegisterScenes();
        Cars.CarLineupScenes.RegisterScenes();
        Cars.CarLooksScene.RegisterScenes();
        Content.DriveTestScenes.RegisterScenes();
        World.WorldScenes.RegisterScenes();
        Content.DriveScene.RegisterScenes();
        UIGallery.RegisterScenes();
        Menu.MenuScenes.RegisterScenes();
        Menu.MenuPreviewScenes.RegisterScenes();
        // Last: empty stand-ins for the scenes nothing above has built.
        CoreScenes.RegisterPlaceholderScenes();
    }

    internal static void RegisterTemplates()
    {
        StartupContent.RegisterTemplates();
        CoreScenes.RegisterTemplates();
        Cars.CarLibraryContent.RegisterTemplates();
        UIContent.RegisterTemplates();
        UIDemoScene.RegisterTemplates();
        Content.VehicleTemplates.RegisterTemplates();
        World.WorldScenes.RegisterTemplates();
        Content.DriveScene.RegisterTemplates();
        Menu.MenuScenes.RegisterTemplates();
        Effects.ParticlePresets.RegisterTemplates();
    }

    internal static void RegisterAssets()
    {
        Audio.ManagerAudio.AudioContent.RegisterAssets();
        Cars.CarLibraryContent.RegisterAssets();
        PerformanceContent.RegisterAssets();
        CustomizationContent.RegisterAssets();
        UISprites.Register();
    }
}
