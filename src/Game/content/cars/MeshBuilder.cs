using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Cars;

/// <summary>
/// Collects triangles (as loose corners) and turns them into a mesh: slivers are dropped, normals are smoothed
/// across edges flatter than the crease angle and kept sharp across steeper ones, and equal corners are shared.
/// A triangle (a, b, c) faces the side from which (b - a) x (c - a) points; <see cref="Transform"/> places what
/// is added (a mirroring transform keeps the faces' sides).
/// </summary>
internal sealed class MeshBuilder
{
    /// <summary>Triangles smaller than this (square metres) are slivers and left out.</summary>
    public const float MinArea = 1e-7f;

    private readonly List<Vector3> _corners = new();
    private readonly List<Vector2> _uv = new();
    private Matrix4x4 _transform = Matrix4x4.Identity;
    private bool _mirrored;

    public int TriangleCount => _corners.Count / 3;

    /// <summary>Placement of everything added from now on.</summary>
    public Matrix4x4 Transform
    {
        get => _transform;
        set { _transform = value; _mirrored = value.GetDeterminant() < 0; }
    }

    /// <summary>The texture coordinate given to the corners of the triangles added from now on (a palette cell).</summary>
    public Vector2 Uv { get; set; }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c) => Triangle(a, b, c, Uv, Uv, Uv);

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc)
    {
        a = Vector3.Transform(a, _transform); b = Vector3.Transform(b, _transform); c = Vector3.Transform(c, _transform);
        if (_mirrored) { (b, c) = (c, b); (ub, uc) = (uc, ub); }
        if (Vector3.Cross(b - a, c - a).LengthSquared() < 4f * MinArea * MinArea) return;
        _corners.Add(a); _corners.Add(b); _corners.Add(c);
        _uv.Add(ua); _uv.Add(ub); _uv.Add(uc);
    }

    /// <summary>A four-cornered face a, b, c, d in order around its edge, facing like the triangle (a, b, c).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Adds a triangle facing <paramref name="front"/>, whatever the order of its corners.</summary>
    public void TriangleFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 front)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), front) < 0) (b, c) = (c, b);
        Triangle(a, b, c);
    }

    public void QuadFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 front)
    {
        TriangleFacing(a, b, c, front);
        TriangleFacing(a, c, d, front);
    }

    /// <summary>A box between two corners in local space, turned by <paramref name="rotation"/> about its centre.</summary>
    public void Box(Vector3 centre, Vector3 size, Quaternion? rotation = null)
    {
        var h = size * 0.5f;
        var q = rotation ?? Quaternion.Identity;
        Vector3 P(float x, float y, float z) => centre + MathUtil.Rotate(q, new Vector3(x * h.X, y * h.Y, z * h.Z));
        Vector3[] v = [P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1)];
        var x = MathUtil.Rotate(q, Vector3.UnitX); var y = MathUtil.Rotate(q, Vector3.UnitY); var z = MathUtil.Rotate(q, Vector3.UnitZ);
        QuadFacing(v[0], v[1], v[2], v[3], -z);
        QuadFacing(v[4], v[5], v[6], v[7], z);
        QuadFacing(v[0], v[3], v[7], v[4], -x);
        QuadFacing(v[1], v[2], v[6], v[5], x);
        QuadFacing(v[0], v[1], v[5], v[4], -y);
        QuadFacing(v[3], v[2], v[6], v[7], y);
    }

    /// <summary>A round tube from <paramref name="a"/> to <paramref name="b"/>, capped at both ends.</summary>
    public void Tube(Vector3 a, Vector3 b, float radius, int sides = 8)
    {
        var axis = b - a;
        if (axis.LengthSquared() < 1e-10f) return;
        var dir = Vector3.Normalize(axis);
        var side = MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(dir, side)) * radius;
        var w = Vector3.Normalize(Vector3.Cross(dir, u)) * radius;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var o0 = u * MathF.Cos(a0) + w * MathF.Sin(a0);
            var o1 = u * MathF.Cos(a1) + w * MathF.Sin(a1);
            QuadFacing(a + o0, a + o1, b + o1, b + o0, o0 + o1);
            TriangleFacing(a, a + o0, a + o1, -dir);
            TriangleFacing(b, b + o0, b + o1, dir);
        }
    }

    /// <summary>Tubes along a polyline, a ball-less joint at each corner.</summary>
    public void TubePath(IReadOnlyList<Vector3> points, float radius, int sides = 8)
    {
        for (int i = 0; i + 1 < points.Count; i++) Tube(points[i], points[i + 1], radius, sides);
    }

    /// <summary>
    /// The mesh of everything added. Corners at one position share the mean of their faces' normals (weighted by
    /// area) across edges whose faces meet at less than <paramref name="creaseDegrees"/>; 0 keeps every face flat.
    /// </summary>
    public Mesh ToMesh(string name, float creaseDegrees)
    {
        int n = _corners.Count;
        var faceNormals = new Vector3[n / 3];
        for (int t = 0; t < faceNormals.Length; t++)
            faceNormals[t] = Vector3.Cross(_corners[t * 3 + 1] - _corners[t * 3], _corners[t * 3 + 2] - _corners[t * 3]);

        var byPosition = new Dictionary<(int, int, int), List<int>>();
        for (int i = 0; i < n; i++)
        {
            var key = Quantize(_corners[i], 1e-4f);
            if (!byPosition.TryGetValue(key, out var list)) byPosition[key] = list = new List<int>(6);
            list.Add(i);
        }

        float cosCrease = MathF.Cos(creaseDegrees * MathF.PI / 180f);
        var vertices = new List<Vector3>(n);
        var normals = new List<Vector3>(n);
        var uvs = new List<Vector2>(n);
        var indices = new List<int>(n);
        var weld = new Dictionary<((int, int, int) p, (int, int, int) nrm, Vector2 uv), int>(n);
        var corner = new int[3];
        for (int i = 0; i < n; i++)
        {
            var own = Vector3.Normalize(faceNormals[i / 3]);
            var sum = Vector3.Zero;
            if (creaseDegrees > 0f)
            {
                foreach (int j in byPosition[Quantize(_corners[i], 1e-4f)])
                {
                    var f = faceNormals[j / 3];
                    if (Vector3.Dot(own, Vector3.Normalize(f)) >= cosCrease - 1e-5f) sum += f;
                }
            }
            var normal = sum.LengthSquared() > 1e-20f ? Vector3.Normalize(sum) : own;
            var key = (Quantize(_corners[i], 1e-4f), Quantize(normal, 1e-3f), _uv[i]);
            if (!weld.TryGetValue(key, out int index))
            {
                index = vertices.Count;
                weld[key] = index;
                vertices.Add(_corners[i]);
                normals.Add(normal);
                uvs.Add(_uv[i]);
            }
            corner[i % 3] = index;
            if (i % 3 != 2) continue;
            // sharing corners moves them by a hair: a sliver that collapses is left out
            if (corner[0] == corner[1] || corner[1] == corner[2] || corner[0] == corner[2]) continue;
            var area2 = Vector3.Cross(vertices[corner[1]] - vertices[corner[0]], vertices[corner[2]] - vertices[corner[0]]).Length();
            if (area2 < 2f * MinArea) continue;
            indices.Add(corner[0]); indices.Add(corner[1]); indices.Add(corner[2]);
        }
        return new Mesh
        {
            Name = name,
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            UV = uvs.ToArray(),
            Triangles = indices.ToArray(),
        };
    }

    /// <summary>The triangles added so far as corner triples (for probing the surface).</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    private static (int, int, int) Quantize(Vector3 v, float step)
        => ((int)MathF.Round(v.X / step), (int)MathF.Round(v.Y / step), (int)MathF.Round(v.Z / step));
}
