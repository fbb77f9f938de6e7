using System.Numerics;

namespace Zorq.Engine;

/// <summary>
/// Triangle geometry: vertex positions, normals and texture coordinates, and a triangle index list.
/// A triangle's front face is the side from which its three corners run clockwise (left-handed convention);
/// for such a triangle (a, b, c) the cross product (b - a) x (c - a) points out of the front.
/// Arrays are held, not copied: after editing one in place call <see cref="MarkModified"/>.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private int[] _triangles = Array.Empty<int>();

    public string Name { get; set; } = "Mesh";
    /// <summary>Raised by every change; the renderer uploads a mesh again when it changes.</summary>
    public int Version { get; private set; }

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); Version++; } }
    public Vector3[] Normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); Version++; } }
    public Vector2[] UV { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); Version++; } }
    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles { get => _triangles; set { _triangles = value ?? Array.Empty<int>(); Version++; } }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _triangles.Length / 3;

    public void MarkModified() => Version++;

    /// <summary>
    /// Why the mesh can't be drawn (index count not a multiple of 3, an index out of range, normals or
    /// coordinates of the wrong length), or null when it is sound.
    /// </summary>
    public string? Validate()
    {
        if (_triangles.Length % 3 != 0) return $"mesh '{Name}' has {_triangles.Length} indices, not a multiple of 3";
        foreach (int i in _triangles)
            if ((uint)i >= (uint)_vertices.Length) return $"mesh '{Name}' has index {i} but {_vertices.Length} vertices";
        if (_normals.Length != 0 && _normals.Length != _vertices.Length) return $"mesh '{Name}' has {_normals.Length} normals for {_vertices.Length} vertices";
        if (_uv.Length != 0 && _uv.Length != _vertices.Length) return $"mesh '{Name}' has {_uv.Length} texture coordinates for {_vertices.Length} vertices";
        return null;
    }

    /// <summary>Smooth normals from the triangles: each vertex gets the area-weighted mean of its faces' front directions.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            if ((uint)a >= (uint)n.Length || (uint)b >= (uint)n.Length || (uint)c >= (uint)n.Length) continue;
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>Smallest and largest corner of the vertex positions (zero for an empty mesh).</summary>
    public (Vector3 min, Vector3 max) GetBounds()
    {
        if (_vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }

    // ---- procedural shapes --------------------------------------------------------------------------------

    /// <summary>A box centred on the origin with flat faces.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        b.Quad(new Vector3(h.X, 0, 0), Vector3.UnitX, new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0));
        b.Quad(new Vector3(-h.X, 0, 0), -Vector3.UnitX, new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0));
        b.Quad(new Vector3(0, h.Y, 0), Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));
        b.Quad(new Vector3(0, -h.Y, 0), -Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));
        b.Quad(new Vector3(0, 0, h.Z), Vector3.UnitZ, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));
        b.Quad(new Vector3(0, 0, -h.Z), -Vector3.UnitZ, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));
        return b.ToMesh("Box");
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    /// <summary>A flat rectangle in the XZ plane, centred on the origin, facing up (+Y), split into a grid of cells.</summary>
    public static Mesh Plane(float width, float depth, int cellsX = 1, int cellsZ = 1)
    {
        cellsX = Math.Max(1, cellsX); cellsZ = Math.Max(1, cellsZ);
        var b = new Builder();
        for (int j = 0; j <= cellsZ; j++)
            for (int i = 0; i <= cellsX; i++)
            {
                float u = i / (float)cellsX, v = j / (float)cellsZ;
                b.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        int row = cellsX + 1;
        for (int j = 0; j < cellsZ; j++)
            for (int i = 0; i < cellsX; i++)
            {
                int a = j * row + i, bb = a + 1, c = a + row + 1, d = a + row;
                b.Triangle(a, d, c, Vector3.UnitY);
                b.Triangle(a, c, bb, Vector3.UnitY);
            }
        return b.ToMesh("Plane");
    }

    /// <summary>A closed cylinder along Y, centred on the origin, with smooth sides and flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float hy = height * 0.5f;
        // sides: one seam column repeated so the texture wraps once around
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments, ang = t * MathF.PI * 2f;
            var n = new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang));
            b.Vertex(n * radius + new Vector3(0, -hy, 0), n, new Vector2(t, 0));
            b.Vertex(n * radius + new Vector3(0, hy, 0), n, new Vector2(t, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            float mid = (i + 0.5f) / segments * MathF.PI * 2f;
            var outward = new Vector3(MathF.Cos(mid), 0, MathF.Sin(mid));
            b.Triangle(b0, t0, t1, outward);
            b.Triangle(b0, t1, b1, outward);
        }
        foreach (float sign in new[] { 1f, -1f })
        {
            var n = new Vector3(0, sign, 0);
            int centre = b.Vertex(new Vector3(0, sign * hy, 0), n, new Vector2(0.5f, 0.5f));
            int first = b.Count;
            for (int i = 0; i < segments; i++)
            {
                float ang = i / (float)segments * MathF.PI * 2f;
                float cx = MathF.Cos(ang), cz = MathF.Sin(ang);
                b.Vertex(new Vector3(cx * radius, sign * hy, cz * radius), n, new Vector2(0.5f + cx * 0.5f, 0.5f + cz * 0.5f));
            }
            for (int i = 0; i < segments; i++)
                b.Triangle(centre, first + i, first + (i + 1) % segments, n);
        }
        return b.ToMesh("Cylinder");
    }

    /// <summary>Collects vertices and triangles; every triangle is wound so its front faces the given side.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _v = new(), _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        public int Count => _v.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv) { _v.Add(p); _n.Add(n); _uv.Add(uv); return _v.Count - 1; }

        public void Triangle(int a, int b, int c, Vector3 front)
        {
            var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (Vector3.Dot(face, front) < 0) (b, c) = (c, b);
            _t.Add(a); _t.Add(b); _t.Add(c);
        }

        /// <summary>A rectangle centred at <paramref name="centre"/> spanning ±<paramref name="halfU"/> and ±<paramref name="halfV"/>.</summary>
        public void Quad(Vector3 centre, Vector3 normal, Vector3 halfU, Vector3 halfV)
        {
            int a = Vertex(centre - halfU - halfV, normal, new Vector2(0, 0));
            int b = Vertex(centre + halfU - halfV, normal, new Vector2(1, 0));
            int c = Vertex(centre + halfU + halfV, normal, new Vector2(1, 1));
            int d = Vertex(centre - halfU + halfV, normal, new Vector2(0, 1));
            Triangle(a, b, c, normal);
            Triangle(a, c, d, normal);
        }

        public Mesh ToMesh(string name) => new()
        {
            Name = name,
            Vertices = _v.ToArray(),
            Normals = _n.ToArray(),
            UV = _uv.ToArray(),
            Triangles = _t.ToArray(),
        };
    }
}
