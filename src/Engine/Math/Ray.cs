/*
 * The constructor settles the direction's length once, so GetPoint can scale it by a plain
 * distance.
 */
using System.Numerics;

namespace Zorq.Engine;

/// <summary>A half-line from <see cref="origin"/> along <see cref="direction"/> (kept normalised).</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        // Lengths up to about 1e-10 (1e-20 squared) become +Z, since normalising a zero vector
        // gives NaN.
        this.direction = direction.LengthSquared() > 1e-20f ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 origin { get; }
    public Vector3 direction { get; }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Ray({origin} -> {direction})";
}
