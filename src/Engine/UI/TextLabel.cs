namespace Zorq.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold }

/// <summary>A text drawn inside its rectangle, aligned by <see cref="Alignment"/>; lines break at '\n' only.</summary>
public class TextLabel : Graphic
{
    [field: SerializeField] public string Text { get; set; } = "";
    /// <summary>Height of a line in canvas units.</summary>
    [field: SerializeField] public float FontSize { get; set; } = 24f;
    [field: SerializeField] public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    [field: SerializeField] public FontStyle FontStyle { get; set; } = FontStyle.Normal;

    public TextLabel() => RaycastTarget = false;

    protected internal override void Populate(UIMeshBuilder builder, Rect rect) { }
}
