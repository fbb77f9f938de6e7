using System.Numerics;

namespace Zorq.Engine;

/// <summary>Finds the UI graphics under a screen point, topmost first (later canvases and later elements cover earlier ones).</summary>
public static class UIRaycaster
{
    /// <summary>
    /// Every graphic under <paramref name="screenPoint"/> (pixels from the bottom left) that is a raycast target and
    /// whose canvas groups block raycasts, topmost first.
    /// </summary>
    public static List<UIDrawItem> RaycastAll(Vector2 screenPoint)
    {
        var input = EngineContext.Current.Input;
        return RaycastAll(screenPoint, new Vector2(input.ScreenWidth, input.ScreenHeight));
    }

    public static List<UIDrawItem> RaycastAll(Vector2 screenPoint, Vector2 screenSize)
    {
        var canvases = new List<Canvas>();
        EngineContext.Current.Rendering.GetRootCanvasesBySortOrder(canvases);
        var hits = new List<UIDrawItem>();
        var items = new List<UIDrawItem>();
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            items.Clear();
            canvases[c].CollectGraphics(items, screenSize);
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var it = items[i];
                if (it.Graphic.RaycastTarget && it.BlocksRaycasts && it.ScreenRect.Contains(screenPoint)) hits.Add(it);
            }
        }
        return hits;
    }

    /// <summary>The topmost graphic under the point, or null.</summary>
    public static Graphic? Raycast(Vector2 screenPoint)
    {
        var hits = RaycastAll(screenPoint);
        return hits.Count > 0 ? hits[0].Graphic : null;
    }
}
