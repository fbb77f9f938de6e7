using System.Numerics;

namespace Zorq.Engine;

/// <summary>
/// Keeps its rectangle over the screen's safe area: its anchors follow <see cref="Screen.safeArea"/> as fractions
/// of the screen, so whatever is placed under it stays clear of notches. Put it on a full-screen child of a root
/// canvas.
/// </summary>
public sealed class SafeAreaFitter : Behaviour
{
    private Rect _applied = new(-1, -1, -1, -1);
    private Vector2 _screen;

    protected override void OnEnable() => Apply();
    protected override void Update() => Apply();

    public void Apply()
    {
        if (Transform is not RectTransform rt) return;
        var area = Screen.safeArea;
        var screen = new Vector2(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
        if (area == _applied && screen == _screen) return;
        _applied = area;
        _screen = screen;
        rt.AnchorMin = new Vector2(area.x / screen.X, area.y / screen.Y);
        rt.AnchorMax = new Vector2(area.xMax / screen.X, area.yMax / screen.Y);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }
}
