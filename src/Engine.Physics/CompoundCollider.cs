using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static Zorq.Engine.PhysicsMath;

namespace Zorq.Engine;

/// <summary>The convex shape of one part of a <see cref="CompoundCollider"/>.</summary>
public enum ColliderPartShape { Box, Cylinder, Hull }

/// <summary>
/// One convex part of a <see cref="CompoundCollider"/>: a box of <see cref="Size"/>, a cylinder along its local Y
/// (diameter <see cref="Size"/>.X, height <see cref="Size"/>.Y), both centred on their origin, or the convex hull
/// of <see cref="Points"/> (where the points are); <see cref="Pose"/> places it in the collider object's space (any
/// turn, scale and move). A hull's points are read, never changed: parts that share one array share one hull.
/// </summary>
public readonly record struct ColliderPart(ColliderPartShape Shape, Vector3 Size, Matrix4x4 Pose, Vector3[]? Points = null)
{
    public static ColliderPart Box(Vector3 size, Matrix4x4 pose) => new(ColliderPartShape.Box, size, pose);
    public static ColliderPart Cylinder(float radius, float height, Matrix4x4 pose) => new(ColliderPartShape.Cylinder, new Vector3(radius * 2f, height, radius * 2f), pose);
    public static ColliderPart Hull(Vector3[] points, Matrix4x4 pose) => new(ColliderPartShape.Hull, Vector3.Zero, pose, points);

    /// <summary>The part moved on by <paramref name="transform"/> (its pose, then the transform).</summary>
    public ColliderPart Placed(Matrix4x4 transform) => this with { Pose = Pose * transform };

    /// <summary>Where the part's origin lies in the collider object's space.</summary>
    public Vector3 Position => Pose.Translation;
}

/// <summary>
/// A collider of many convex parts on one body: the solid scenery of a stretch of ground (trunks, rocks, posts) as
/// one static collider, which costs the physics step far less than a collider per piece. On a moving body the
/// parts move with it.
/// </summary>
public sealed class CompoundCollider : Collider
{
    [SerializeField] private ColliderPart[] _parts = Array.Empty<ColliderPart>();
    private bool _warned;

    public ColliderPart[] Parts { get => _parts; set { _parts = value ?? Array.Empty<ColliderPart>(); Changed(); } }

    /// <summary>Puts a static compound collider of <paramref name="parts"/> on <paramref name="go"/>.</summary>
    public static CompoundCollider AddStatic(GameObject go, ColliderPart[] parts, PhysicsMaterial? material = null)
    {
        var c = go.AddComponent<CompoundCollider>();
        c.Material = material;
        c.Parts = parts;
        return c;
    }

    // the library's hull of each point array, built once and shared by every part that uses the array
    private static readonly ConditionalWeakTable<Vector3[], HullShape> Hulls = new();

    /// <summary>A hull, or why the points make none.</summary>
    private sealed record HullShape(PointCloudShape? Shape, string? Error);

    /// <summary>
    /// Builds the hulls of <paramref name="parts"/> now, on any thread, so that their collider switches on without
    /// building them (a hull takes some tens of microseconds; boxes and cylinders cost next to nothing).
    /// </summary>
    public static void Prepare(IEnumerable<ColliderPart> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        foreach (var p in parts)
            if (p is { Shape: ColliderPartShape.Hull, Points: { } points }) HullOf(points);
    }

    /// <summary>True when every hull of <paramref name="parts"/> is built.</summary>
    public static bool IsPrepared(IEnumerable<ColliderPart> parts)
        => parts.All(p => p is not { Shape: ColliderPartShape.Hull, Points: { } points } || Hulls.TryGetValue(points, out _));

    private static HullShape HullOf(Vector3[] points) => Hulls.GetValue(points, static pts =>
    {
        if (pts.Length < 4) return new HullShape(null, $"a hull of {pts.Length} points");
        try { return new HullShape(new PointCloudShape(pts.Select(J).ToArray()), null); }
        catch (InvalidOperationException) { return new HullShape(null, "a flat hull"); }
    });

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale, bool dynamicOwner)
    {
        var place = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation);
        foreach (var part in _parts)
        {
            RigidBodyShape inner;
            var shift = Vector3.Zero;
            switch (part.Shape)
            {
                case ColliderPartShape.Box:
                    var size = Vector3.Max(Abs(part.Size), new Vector3(1e-3f));
                    inner = new BoxShape(size.X, size.Y, size.Z);
                    break;
                case ColliderPartShape.Cylinder:
                    inner = new CylinderShape(height: MathF.Max(1e-3f, MathF.Abs(part.Size.Y)), radius: MathF.Max(1e-3f, MathF.Abs(part.Size.X) * 0.5f));
                    break;
                default:
                    var hull = part.Points is { } pts ? HullOf(pts) : new HullShape(null, "a hull without points");
                    if (hull.Shape is null) { Skip(hull.Error!); continue; }
                    inner = hull.Shape;
                    // the library keeps a hull's points shifted to its centre: undo it so they stand where they were given
                    shift = V(hull.Shape.Shift);
                    break;
            }
            // the part's point v goes to v * pose (row vectors), then into the body's space: scaled, turned, moved
            var linear = part.Pose with { M41 = 0, M42 = 0, M43 = 0 };
            var map = linear * place;
            var translation = offset + Vector3.Transform(part.Pose.Translation - Vector3.TransformNormal(shift, linear), place);
            if (MathF.Abs(map.GetDeterminant()) < 1e-12f || !float.IsFinite(translation.X + translation.Y + translation.Z)) { Skip("a flat or broken pose"); continue; }
            // the library multiplies column vectors: its matrix is the transpose of the row-vector one
            var m = new JMatrix(map.M11, map.M21, map.M31, map.M12, map.M22, map.M32, map.M13, map.M23, map.M33);
            into.Add(new ColliderShape(this, inner, J(translation), m));
        }
    }

    private void Skip(string why)
    {
        if (_warned) return;
        _warned = true;
        Log.Warning($"Compound collider '{Name}' leaves out {why}.");
    }
}
