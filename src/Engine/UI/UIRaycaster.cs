using System.Numerics;

namespace Zorq.Engine;

/// <summary>
/// Finds the UI graphics under a screen point, topmost first (later canvases and later elements cover earlier ones),
/// whether or not their canvas has a raycaster: what the player's finger would land on. The event system goes
/// through <see cref="EventSystem.RaycastAll"/> instead, which needs a <see cref="GraphicRaycaster"/>.
/// </summary>
public static class UIRaycaster
{
    /// <summary>
    /// Every graphic under <paramref name="screenPoint"/> (pixels from the bottom left) that is a raycast target and
    /// whose canvas groups block raycasts, topmost first.
    /// </summary>
    public static List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<RaycastResult>();
        var ui = EngineContext.Current.UI;
        ui.BeginFrame();
        ui.Raycast(screenPoint, hits, false);
        return hits;
    }

    /// <summary>The topmost graphic under the point, or null.</summary>
    public static Graphic? Raycast(Vector2 screenPoint)
    {
        var hits = RaycastAll(screenPoint);
        return hits.Count > 0 ? hits[0].Graphic : null;
    }
}
