using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Keeps one of the garage's offer blocks (anchored at the top right of the screen's content) clear of the
/// game-mode button below it: on a window too short for both, with the banner under the screen, the block is shown
/// smaller, from its top right corner, so that it ends above the button.
/// </summary>
public sealed class UIGarageOfferFit : Behaviour
{
    /// <summary>The content's height that the block and the button below it need at full size.</summary>
    public float roomNeeded;

    protected override void LateUpdate()
    {
        if (Transform is not RectTransform rt || rt.Parent is not RectTransform parent || roomNeeded <= 0f) return;
        float height = parent.Rect.height;
        float scale = height >= roomNeeded ? 1f : Math.Clamp(1f - (roomNeeded - height) / rt.Rect.height, 0.5f, 1f);
        if (MathF.Abs(rt.LocalScale.X - scale) > 1e-4f) rt.LocalScale = new Vector3(scale, scale, 1f);
    }
}
