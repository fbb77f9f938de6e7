namespace Zorq.Engine;

public sealed partial class UISystem
{
    internal void OnSizeChanged(RectTransform rt) { }
    internal void RebuildLayouts() { }
}
