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
        UIGallery.RegisterScenes();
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
