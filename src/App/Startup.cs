using Zorq.Engine;
using Zorq.Game;

namespace Zorq.App;

/// <summary>What the executable loads first.</summary>
public static class Startup
{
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
