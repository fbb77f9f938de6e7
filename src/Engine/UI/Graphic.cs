namespace Zorq.Engine;

/// <summary>A drawn UI element: a colour and whether it catches the pointer.</summary>
public abstract class Graphic : Behaviour
{
    [field: SerializeField] public Color Color { get; set; } = Color.white;
    [field: SerializeField] public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => Transform as RectTransform;
}

public enum ImageFillOrigin { Left, Right }

/// <summary>A filled rectangle; <see cref="FillAmount"/> below 1 shows only part of it, horizontally from <see cref="FillOrigin"/>.</summary>
public sealed class Image : Graphic
{
    [SerializeField] private float _fillAmount = 1f;

    public float FillAmount { get => _fillAmount; set => _fillAmount = MathUtil.Clamp01(value); }
    [field: SerializeField] public ImageFillOrigin FillOrigin { get; set; } = ImageFillOrigin.Left;

    /// <summary>The part of <paramref name="rect"/> that is drawn at the current fill amount.</summary>
    public Rect GetFilledRect(Rect rect)
    {
        float w = rect.width * _fillAmount;
        return FillOrigin == ImageFillOrigin.Left
            ? rect with { width = w }
            : new Rect(rect.xMax - w, rect.y, w, rect.height);
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold }

/// <summary>A text drawn inside its rectangle, aligned by <see cref="Alignment"/>; lines break at '\n' only.</summary>
public sealed class TextLabel : Graphic
{
    [field: SerializeField] public string Text { get; set; } = "";
    /// <summary>Height of a line in canvas units.</summary>
    [field: SerializeField] public float FontSize { get; set; } = 24f;
    [field: SerializeField] public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    [field: SerializeField] public FontStyle FontStyle { get; set; } = FontStyle.Normal;

    public TextLabel() => RaycastTarget = false;
}
