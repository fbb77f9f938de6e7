using System.Collections;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The component of the reload scene: at its first frame it ends the running start-up, destroys the persistent
/// start-up object with every manager, waits half a second of real time and loads the start scene, whose
/// start-up reads the record files anew.
/// </summary>
public class ReloadGame : Behaviour
{
    protected override void Start() => StartRoutine(Reload());

    private static IEnumerator Reload()
    {
        var controller = EngineObject.FindFirstObjectOfType<InitializationController>(includeInactive: true);
        if (controller != null)
        {
            controller.RestartInitialization();
            // Switched off at once: the old start-up must not run another pass (and ask for the menu) before it goes.
            controller.GameObject.SetActive(false);
            EngineObject.Destroy(controller.GameObject);
        }
        yield return new WaitForSecondsRealtime(0.5f);
        SceneManager.LoadScene(Scenes.LV_00Start.ToString(), LoadSceneMode.Single);
    }
}
