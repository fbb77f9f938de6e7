using Zorq.Engine;

namespace Zorq.Game;

/// <summary>A stored colour of four floats; all four at -1 means never set.</summary>
public class SerializableColor
{
    public float R = -1, G = -1, B = -1, A = -1;

    private static readonly SerializableColor Unset = new();

    public SerializableColor() { }
    public SerializableColor(SerializableColor other) { R = other.R; G = other.G; B = other.B; A = other.A; }
    public SerializableColor(float r, float g, float b, float a) { R = r; G = g; B = b; A = a; }

    /// <summary>The shared "not set" colour (-1, -1, -1, -1).</summary>
    public static SerializableColor DefaultValue() => Unset;

    public Color GetColor() => new(R, G, B, A);

    public void SerializeColor(Color color) { R = color.r; G = color.g; B = color.b; A = color.a; }
}
