using Zorq.Engine;
using Zorq.Game;

namespace Zorq.App;

/// <summary>What the executable loads first.</summary>
public static class Startup
{
    /// <summary>The file in the data directory that lists the methods the last start-up compiled.</summary>
    public const string JitProfileFile = "startup.jitprofile";

    /// <summary>
    /// Compiles ahead, on spare cores, the methods the last start-up needed (listed in <see cref="JitProfileFile"/>
    /// in the data directory), and writes this start-up's list for the next one. The runtime checks the list against
    /// the game's assemblies and skips what no longer matches. Nothing happens when the directory can't be written.
    /// </summary>
    public static void UseJitProfile(string dataDirectory)
    {
        try
        {
            Directory.CreateDirectory(dataDirectory);
            System.Runtime.ProfileOptimization.SetProfileRoot(dataDirectory);
            System.Runtime.ProfileOptimization.StartProfile(JitProfileFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // an unwritable data directory only costs the faster start
        }
    }

    /// <summary>
    /// Registers the game's content on a worker (the returned task: wait for it before the first scene loads), then
    /// goes on there with the start-up work that needs no scene object (<see cref="StartupPreparation"/>), which the
    /// first frames pick up when they come to it.
    /// </summary>
    public static Task RegisterContentInBackground()
    {
        var registering = Task.Run(GameContent.RegisterAll);
        registering.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) return;
            Fonts.WarmUp(); // the splash's title is the first text
            StartupPreparation.Run();
        }, TaskScheduler.Default);
        return registering;
    }

    /// <summary>
    /// Loads the game's start scene, or the diagnostic scene when the start scene is not installed or fails to
    /// build (the failure is logged). Returns the name of the scene that was loaded.
    /// </summary>
    public static string LoadFirstScene()
    {
        if (SceneCatalog.Contains(GameContent.StartScene))
        {
            try
            {
                SceneManager.LoadScene(GameContent.StartScene);
                return GameContent.StartScene;
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Loading the start scene '{GameContent.StartScene}'");
            }
        }
        else Log.Warning($"The start scene '{GameContent.StartScene}' is not installed; showing the diagnostic scene.");
        DiagnosticScene.Register();
        SceneManager.LoadScene(DiagnosticScene.Name);
        return DiagnosticScene.Name;
    }
}
