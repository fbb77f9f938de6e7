namespace Zorq.Engine;

/// <summary>
/// Cuts everything under it to its rectangle: drawing and pointer hits outside it are dropped (a scroll list's
/// viewport). Masks inside masks cut to their overlap. A turned mask cuts to the upright box around it.
/// </summary>
public sealed class RectMask2D : Behaviour
{
    public RectTransform? RectTransform => Transform as RectTransform;
}
