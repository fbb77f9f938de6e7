using System.Collections;
using Zorq.Engine;
using Telemetry = Zorq.Game.ManagerPerformanceTelemetry;

namespace Zorq.Game;

/// <summary>
/// The loading overlay of the loading scene. It is shown when the loading scene opens; the scene manager hides it
/// at the end of every loading-screen transition, two frames after asking, so the new scenes have drawn once.
/// </summary>
public class LV_LoadingManager : SceneSingleton<LV_LoadingManager>
{
    /// <summary>The overlay's canvas.</summary>
    public Behaviour? canvas;
    /// <summary>The overlay's input raycaster.</summary>
    public Behaviour? raycaster;
    /// <summary>The overlay's root object.</summary>
    public GameObject? parent;

    /// <summary>Raised when the overlay has been hidden.</summary>
    public static event Action? OnLoadingDisabled;

    static LV_LoadingManager() => EngineContext.RegisterStaticReset(() => OnLoadingDisabled = null);

    private Routine? hiding;

    /// <summary>True while the loading overlay is up.</summary>
    public static bool Shown => instance is { parent.ActiveInHierarchy: true };

    /// <summary>True shows the overlay at once; false hides it two frames later.</summary>
    public void ToggleLoading(bool state)
    {
        Telemetry.UpdateAnnotation(state ? Telemetry.LoadingState.Loading : Telemetry.LoadingState.NotLoading);
        // A hide still waiting must not take down an overlay shown again meanwhile.
        StopRoutine(hiding);
        hiding = null;
        if (state)
        {
            SetShown(true);
            return;
        }
        if (IsActiveAndEnabled) hiding = StartRoutine(Hide());
        else FinishHiding();
    }

    private IEnumerator Hide()
    {
        yield return null;
        yield return null;
        hiding = null;
        FinishHiding();
    }

    private void FinishHiding()
    {
        SetShown(false);
        Telemetry.UpdateAnnotation(Telemetry.LoadingState.NotLoading);
        try { OnLoadingDisabled?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "#SCENES# OnLoadingDisabled listener"); }
        PerformanceManager.instance?.PausePerformanceChecker(false);
    }

    private void SetShown(bool shown)
    {
        if (canvas != null) canvas.Enabled = shown;
        if (raycaster != null) raycaster.Enabled = shown;
        parent?.SetActive(shown);
    }
}
