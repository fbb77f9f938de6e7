/*
 * Checks the built-in box, plane and cylinder for winding, normals and size, then the checks and
 * counters of Mesh itself. The shape tests pass a name to Build, which makes a new mesh for each
 * case. Sizes given in Build are tied to the bounds expected further down, so the two must change
 * together.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Engine.Tests.Rendering;

public sealed class MeshTests
{
    public static TheoryData<string> Shapes => new() { "box", "plane", "cylinder" };

    private static Mesh Build(string shape) => shape switch
    {
        "box" => Mesh.Box(2, 1, 4),
        "plane" => Mesh.Plane(10, 6, 4, 3),
        "cylinder" => Mesh.Cylinder(0.5f, 2f, 12),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_outwards_and_matches_its_vertex_normals(string shape)
    {
        var m = Build(shape);
        Assert.Null(m.Validate());
        Assert.True(m.TriangleCount > 0);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.UV.Length);
        var v = m.Vertices;
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            int a = m.Triangles[t], b = m.Triangles[t + 1], c = m.Triangles[t + 2];
            var front = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            // The cross product is twice the triangle's area in length; near zero it has no usable
            // direction for the checks below.
            Assert.True(front.Length() > 1e-6f, $"{shape}: degenerate triangle {t / 3}");
            // The box and cylinder are centred on the origin, so a triangle's midpoint also points
            // outwards. The plane lies at y = 0, where that dot product would be zero, so up is
            // used instead.
            var outward = shape == "plane" ? Vector3.UnitY : (v[a] + v[b] + v[c]) / 3f;
            Assert.True(Vector3.Dot(front, outward) > 0, $"{shape}: triangle {t / 3} faces inwards");
            foreach (int i in new[] { a, b, c })
            {
                Assert.Equal(1f, m.Normals[i].Length(), 1e-4f);
                // 0.5 is the cosine of 60 degrees, which leaves room for normals that lean away
                // from a flat face.
                Assert.True(Vector3.Dot(Vector3.Normalize(front), m.Normals[i]) > 0.5f, $"{shape}: normal of vertex {i} disagrees with its face");
            }
        }
    }

    [Theory]
    [InlineData("box", -1f, -0.5f, -2f, 1f, 0.5f, 2f)]
    [InlineData("plane", -5f, 0f, -3f, 5f, 0f, 3f)]
    [InlineData("cylinder", -0.5f, -1f, -0.5f, 0.5f, 1f, 0.5f)]
    public void Shapes_are_centred_with_the_asked_size(string shape, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        var (min, max) = Build(shape).GetBounds();
        Assert.True(Vector3.Distance(new Vector3(x0, y0, z0), min) < 0.02f, $"min {min}");
        Assert.True(Vector3.Distance(new Vector3(x1, y1, z1), max) < 0.02f, $"max {max}");
    }

    [Fact]
    public void Recalculated_normals_of_a_flat_grid_point_up()
    {
        var m = Mesh.Plane(4, 4, 3, 3);
        // Emptied first, so the normals checked below cannot be the ones Plane supplied.
        m.Normals = Array.Empty<Vector3>();
        m.RecalculateNormals();
        Assert.All(m.Normals, n => Assert.True(Vector3.Distance(Vector3.UnitY, n) < 1e-5f));
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, "not a multiple of 3")]
    [InlineData(new[] { 0, 1, 3 }, "index 3")]
    [InlineData(new[] { 0, -1, 2 }, "index -1")]
    public void Validate_names_what_would_break_drawing(int[] triangles, string expected)
    {
        // Three vertices allow indices 0 to 2, so 3 is the first one out of range.
        var m = new Mesh { Vertices = new Vector3[3], Triangles = triangles };
        Assert.Contains(expected, m.Validate());
    }

    [Fact]
    public void Any_change_bumps_the_version()
    {
        var m = Mesh.Box(Vector3.One);
        int v = m.Version;
        // Assigning the same array still counts as a change; with MarkModified that makes two.
        m.Vertices = m.Vertices;
        m.MarkModified();
        Assert.Equal(v + 2, m.Version);
    }
}
