using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.World;

/// <summary>A flat-coloured triangle of a model in its own space, wound so that its front faces outward.</summary>
public readonly record struct ModelTri(Vector3 A, Vector3 B, Vector3 C, byte Color);

/// <summary>A low-poly model made of palette-coloured triangles, stamped many times into merged chunk meshes.</summary>
public sealed class Model(string name, ModelTri[] triangles)
{
    public string Name { get; } = name;
    public ModelTri[] Triangles { get; } = triangles;
    public int TriangleCount => Triangles.Length;
    /// <summary>
    /// What of the model a car runs into, in the model's space: a tree's trunk, a rock's hull, a lamp's pole, a
    /// sign's post and board. Empty for what a car drives through or never reaches (bushes, foliage, a lamp's arm).
    /// </summary>
    public ColliderPart[] Solid { get; init; } = Array.Empty<ColliderPart>();

    /// <summary>The model as a mesh of its own (flat shaded, palette coordinates) for props drawn one by one.</summary>
    public Mesh ToMesh()
    {
        var m = new MeshData();
        m.AddModel(this, Matrix4x4.Identity);
        return m.ToMesh(Name);
    }
}

/// <summary>Collects palette-coloured triangles for a model; each triangle is turned to face its outward hint.</summary>
public sealed class ModelBuilder
{
    private readonly List<ModelTri> _tris = new();
    private readonly List<ColliderPart> _solid = new();

    public int Count => _tris.Count;

    public void Tri(Vector3 a, Vector3 b, Vector3 c, byte color, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return;
        if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
        _tris.Add(new ModelTri(a, b, c, color));
    }

    /// <summary>A four-cornered face (corners in order round its edge).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, byte color, Vector3 outward)
    {
        Tri(a, b, c, color, outward);
        Tri(a, c, d, color, outward);
    }

    /// <summary>
    /// A box on its base centre, turned by <paramref name="yawDegrees"/>; <paramref name="bottom"/> adds the underside,
    /// <paramref name="solid"/> makes it part of what a car runs into.
    /// </summary>
    public void Box(Vector3 baseCenter, Vector3 size, byte color, float yawDegrees = 0f, bool bottom = false, byte? top = null, bool solid = false)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        if (solid)
            _solid.Add(ColliderPart.Box(size, Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(baseCenter + Vector3.Transform(new Vector3(0, size.Y * 0.5f, 0), rot))));
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => baseCenter + Vector3.Transform(new Vector3(x * h.X, y * size.Y, z * h.Z), rot);
        var centre = baseCenter + new Vector3(0, h.Y, 0);
        void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, byte col) => Quad(a, b, c, d, col, (a + b + c + d) * 0.25f - centre);
        Face(P(-1, 0, 1), P(1, 0, 1), P(1, 1, 1), P(-1, 1, 1), color);
        Face(P(-1, 0, -1), P(1, 0, -1), P(1, 1, -1), P(-1, 1, -1), color);
        Face(P(1, 0, -1), P(1, 0, 1), P(1, 1, 1), P(1, 1, -1), color);
        Face(P(-1, 0, -1), P(-1, 0, 1), P(-1, 1, 1), P(-1, 1, -1), color);
        Face(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), top ?? color);
        if (bottom) Face(P(-1, 0, -1), P(1, 0, -1), P(1, 0, 1), P(-1, 0, 1), color);
    }

    /// <summary>
    /// A tapered prism standing on its base centre (a trunk, a pole); caps optional. Solid, it is an upright
    /// cylinder to a car, as thick as the prism's mean.
    /// </summary>
    public void Frustum(Vector3 baseCenter, float r0, float r1, float height, int sides, byte color, bool topCap = false, bool bottomCap = false, float turn = 0f, byte? capColor = null, bool solid = false)
    {
        var top = baseCenter + new Vector3(0, height, 0);
        if (solid)
        {
            // between the prism's corners and the middles of its faces, halfway up
            float radius = (r0 + r1) * 0.5f * (1f + MathF.Cos(MathF.PI / sides)) * 0.5f;
            _solid.Add(ColliderPart.Cylinder(radius, height, Matrix4x4.CreateTranslation(baseCenter + new Vector3(0, height * 0.5f, 0))));
        }
        for (int i = 0; i < sides; i++)
        {
            float a0 = (i + turn) / sides * MathF.PI * 2f, a1 = (i + 1 + turn) / sides * MathF.PI * 2f;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var mid = (d0 + d1) * 0.5f;
            Quad(baseCenter + d0 * r0, baseCenter + d1 * r0, top + d1 * r1, top + d0 * r1, color, mid);
            if (topCap && r1 > 0) Tri(top, top + d0 * r1, top + d1 * r1, capColor ?? color, Vector3.UnitY);
            if (bottomCap && r0 > 0) Tri(baseCenter, baseCenter + d0 * r0, baseCenter + d1 * r0, capColor ?? color, -Vector3.UnitY);
        }
    }

    /// <summary>A cone standing on its base centre; <paramref name="bottomCap"/> closes its underside.</summary>
    public void Cone(Vector3 baseCenter, float radius, float height, int sides, byte color, bool bottomCap = true, float turn = 0f, float lean = 0f)
    {
        var apex = baseCenter + new Vector3(lean, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = (i + turn) / sides * MathF.PI * 2f, a1 = (i + 1 + turn) / sides * MathF.PI * 2f;
            var p0 = baseCenter + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius;
            var p1 = baseCenter + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius;
            var mid = (p0 + p1) * 0.5f - baseCenter;
            Tri(p0, p1, apex, color, mid + new Vector3(0, radius * radius / MathF.Max(0.01f, height), 0));
            if (bottomCap) Tri(baseCenter, p0, p1, color, -Vector3.UnitY);
        }
    }

    /// <summary>How far up a solid blob's sides stand straight from each corner (see <see cref="Blob"/>), metres.</summary>
    public const float SolidWallHeight = 2.5f;

    private static readonly Vector3[] IcoVerts = BuildIco(out IcoFaces);
    private static readonly int[] IcoFaces;

    private static Vector3[] BuildIco(out int[] faces)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new[]
        {
            new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
            new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
            new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
        };
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Normalize(v[i]);
        faces = new[]
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        return v;
    }

    /// <summary>
    /// A lumpy ball (a tree crown, a bush, a rock): a twenty-sided solid scaled per axis, each corner pushed by up to
    /// <paramref name="jitter"/> of the radius; <paramref name="flatBelow"/> squashes the part below the centre.
    /// </summary>
    public void Blob(Vector3 center, Vector3 radii, byte color, WorldRandom rng, float jitter, float flatBelow = 1f, byte? lower = null, bool solid = false)
    {
        var pts = new Vector3[IcoVerts.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            var v = IcoVerts[i] * (1f + rng.Range(-jitter, jitter));
            if (v.Y < 0) v.Y *= flatBelow;
            pts[i] = center + v * radii;
        }
        // solid (a rock), the hull of its corners, of the same corners dropped to its foot and of them raised by a car's
        // height (no higher than its top): its sides stand straight where a car meets them, so the car hits a face
        // rather than a slope that would throw it up and over (a rock half sunk in a hillside is such a slope); every
        // copy of the model shares the one hull
        if (solid)
        {
            float foot = pts.Min(p => p.Y), peak = pts.Max(p => p.Y);
            var hull = pts.Concat(pts.Select(p => p with { Y = foot })).Concat(pts.Select(p => p with { Y = MathF.Min(peak, p.Y + SolidWallHeight) }));
            _solid.Add(ColliderPart.Hull(hull.ToArray(), Matrix4x4.Identity));
        }
        for (int f = 0; f < IcoFaces.Length; f += 3)
        {
            var a = pts[IcoFaces[f]]; var b = pts[IcoFaces[f + 1]]; var c = pts[IcoFaces[f + 2]];
            var mid = (a + b + c) / 3f;
            byte col = lower is { } l && mid.Y < center.Y - radii.Y * 0.2f ? l : color;
            Tri(a, b, c, col, mid - center);
        }
    }

    public void Append(Model model, Matrix4x4 transform)
    {
        foreach (var t in model.Triangles)
            _tris.Add(new ModelTri(Vector3.Transform(t.A, transform), Vector3.Transform(t.B, transform), Vector3.Transform(t.C, transform), t.Color));
        foreach (var part in model.Solid) _solid.Add(part.Placed(transform));
    }

    public Model ToModel(string name) => new(name, _tris.ToArray()) { Solid = _solid.ToArray() };
}

/// <summary>
/// Vertices and triangles of one mesh being built (positions, normals, texture coordinates), kept under the
/// 16-bit index limit: <see cref="IsFull"/> tells the caller to start another.
/// </summary>
public sealed class MeshData
{
    public const int MaxVertices = 60_000;

    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<int> Indices = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;
    public bool IsEmpty => Indices.Count == 0;
    public bool IsFull => Positions.Count > MaxVertices;

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p); Normals.Add(n); Uvs.Add(uv);
        return Positions.Count - 1;
    }

    public void Triangle(int a, int b, int c) { Indices.Add(a); Indices.Add(b); Indices.Add(c); }

    /// <summary>A flat triangle with its own three vertices; its front is the side its corners turn clockwise from (engine convention).</summary>
    public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 uv)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-9f) return;
        n /= len;
        int i = Vertex(a, n, uv);
        Vertex(b, n, uv);
        Vertex(c, n, uv);
        Triangle(i, i + 1, i + 2);
    }

    /// <summary>Stamps a palette model with a transform (rotation, uniform scale, translation).</summary>
    public void AddModel(Model model, Matrix4x4 transform)
    {
        foreach (var t in model.Triangles)
            FlatTriangle(Vector3.Transform(t.A, transform), Vector3.Transform(t.B, transform), Vector3.Transform(t.C, transform), Palette.Uv(t.Color));
    }

    public void AddModel(Model model, Vector3 position, float yawDegrees, float scale = 1f)
        => AddModel(model, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(position));

    public Mesh ToMesh(string name) => new()
    {
        Name = name,
        Vertices = Positions.ToArray(),
        Normals = Normals.ToArray(),
        UV = Uvs.ToArray(),
        Triangles = Indices.ToArray(),
    };
}

/// <summary>The meshes of one material in one chunk: a new mesh starts whenever the current one is full.</summary>
public sealed class MeshSet
{
    private readonly List<MeshData> _parts = new() { new MeshData() };

    public MeshData Current
    {
        get
        {
            if (_parts[^1].IsFull) _parts.Add(new MeshData());
            return _parts[^1];
        }
    }

    public IEnumerable<MeshData> Parts => _parts.Where(p => !p.IsEmpty);
    public int TriangleCount => _parts.Sum(p => p.TriangleCount);
}
