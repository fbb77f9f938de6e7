/*
 * Immutable value types for colours and rectangles: each operation returns a new value and leaves
 * its operands alone. Constructors and operators store components as given, with no clamping or
 * reordering, so keeping them in range is up to the caller. A rectangle stores its corner and
 * size, and its far edges and centre are worked out on each read.
 */
namespace Zorq.Engine;

/// <summary>A linear RGBA colour, components 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1), black = new(0, 0, 0), clear = new(0, 0, 0, 0),
        red = new(1, 0, 0), green = new(0, 1, 0), blue = new(0, 0, 1), gray = new(0.5f, 0.5f, 0.5f), yellow = new(1, 0.92f, 0.016f);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Without the clamp, blending 0.2 to 0.8 at t = 1.5 would give 1.1, beyond both ends.
        t = MathUtil.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public Color WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>Component by component (a tint).</summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>From 0..255 components.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}

/// <summary>An axis-aligned rectangle (x, y is the lower-left corner).</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    /// <summary>
    /// All four edges count as inside, so neighbouring rectangles both contain a point on their
    /// shared edge.
    /// </summary>
    public bool Contains(System.Numerics.Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
    public System.Numerics.Vector2 min => new(x, y);
    public System.Numerics.Vector2 max => new(xMax, yMax);
    public System.Numerics.Vector2 size => new(width, height);
    public System.Numerics.Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    /// <summary>
    /// Strict comparisons: x spans 0..10 and 10..15 only touch, so they don't overlap.
    /// </summary>
    public bool Overlaps(Rect o) => o.xMax > x && o.x < xMax && o.yMax > y && o.y < yMax;
    /// <summary>
    /// Corners must come in order: xmin 4 with xmax 1 gives width -3, and Contains then matches no
    /// point.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);
}
