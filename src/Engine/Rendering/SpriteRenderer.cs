using System.Numerics;

namespace Zorq.Engine;

/// <summary>
/// A flat picture in the world: a rectangle of <see cref="Size"/> in the object's local XY plane, centred on the
/// object and facing along its forward axis, showing <see cref="Sprite"/> (or plain colour) tinted by <see cref="Color"/>.
/// It is seen from both sides.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    [field: SerializeField] public Texture2D? Sprite { get; set; }
    [field: SerializeField] public Color Color { get; set; } = Color.white;
    /// <summary>Width and height in local units.</summary>
    [field: SerializeField] public Vector2 Size { get; set; } = Vector2.One;

    internal override bool TryGetLocalBounds(out Vector3 min, out Vector3 max)
    {
        var h = new Vector3(MathF.Abs(Size.X) * 0.5f, MathF.Abs(Size.Y) * 0.5f, 0f);
        min = -h;
        max = h;
        return true;
    }

    /// <summary>The unit rectangle the backend draws, scaled by <see cref="Size"/>; both faces are wound to the front.</summary>
    internal static readonly Mesh Quad = BuildQuad();

    private static Mesh BuildQuad()
    {
        Vector3 a = new(-0.5f, -0.5f, 0), b = new(0.5f, -0.5f, 0), c = new(0.5f, 0.5f, 0), d = new(-0.5f, 0.5f, 0);
        Vector2 ua = new(0, 0), ub = new(1, 0), uc = new(1, 1), ud = new(0, 1);
        var mesh = new Mesh
        {
            Name = "SpriteQuad",
            Vertices = [a, b, c, d, a, b, c, d],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            UV = [ua, ub, uc, ud, ua, ub, uc, ud],
            // (b - a) x (c - a) points along +Z for a, b, c: front faces +Z; the reversed pair faces -Z
            Triangles = [0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6],
        };
        return mesh;
    }
}
