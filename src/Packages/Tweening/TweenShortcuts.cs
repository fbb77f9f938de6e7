using System.Numerics;
using Zorq.Engine;

namespace Zorq.Packages.Tweening;

/// <summary>
/// Tweens of engine values. Each tween has its component as target, so destroying the component (or its object)
/// drops the tween quietly in safe mode. Positions and sizes are never snapped to whole units.
/// </summary>
public static class TweenShortcuts
{
    /// <summary>World position.</summary>
    public static Tweener<Vector3, Vector3Math> TweenPosition(this Transform t, Vector3 end, float duration)
        => Tweens.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    /// <summary>Local position.</summary>
    public static Tweener<Vector3, Vector3Math> TweenLocalPosition(this Transform t, Vector3 end, float duration)
        => Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    /// <summary>Anchored position of a UI rect.</summary>
    public static Tweener<Vector2, Vector2Math> TweenAnchoredPosition(this RectTransform t, Vector2 end, float duration)
        => Tweens.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, end, duration).SetTarget(t);

    /// <summary>World rotation to Euler angles (degrees), the shortest way.</summary>
    public static RotationTweener TweenRotation(this Transform t, Vector3 endEuler, float duration)
        => Tweens.Rotate(() => t.Rotation, q => t.Rotation = q, endEuler, duration).SetTarget(t);

    /// <summary>Local rotation to Euler angles (degrees), the shortest way.</summary>
    public static RotationTweener TweenLocalRotation(this Transform t, Vector3 endEuler, float duration)
        => Tweens.Rotate(() => t.LocalRotation, q => t.LocalRotation = q, endEuler, duration).SetTarget(t);

    public static Tweener<Vector3, Vector3Math> TweenScale(this Transform t, Vector3 end, float duration)
        => Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    /// <summary>Uniform local scale.</summary>
    public static Tweener<Vector3, Vector3Math> TweenScale(this Transform t, float end, float duration)
        => t.TweenScale(new Vector3(end), duration);

    /// <summary>Size (size delta) of a UI rect.</summary>
    public static Tweener<Vector2, Vector2Math> TweenSize(this RectTransform t, Vector2 end, float duration)
        => Tweens.To(() => t.SizeDelta, v => t.SizeDelta = v, end, duration).SetTarget(t);

    /// <summary>Alpha of a canvas group.</summary>
    public static Tweener<float, FloatMath> TweenAlpha(this CanvasGroup g, float end, float duration)
        => Tweens.To(() => g.Alpha, v => g.Alpha = v, end, duration).SetTarget(g);

    /// <summary>Colour of a UI graphic.</summary>
    public static Tweener<Color, ColorMath> TweenColor(this Graphic g, Color end, float duration)
        => Tweens.To(() => g.Color, v => g.Color = v, end, duration).SetTarget(g);

    /// <summary>Fill amount of a UI image.</summary>
    public static Tweener<float, FloatMath> TweenFill(this Image image, float end, float duration)
        => Tweens.To(() => image.FillAmount, v => image.FillAmount = v, end, duration).SetTarget(image);

    /// <summary>A named float of a material (every user of the material sees the change).</summary>
    public static Tweener<float, FloatMath> TweenFloat(this Material material, string property, float end, float duration)
        => Tweens.To(() => material.GetFloat(property), v => material.SetFloat(property, v), end, duration);
}
