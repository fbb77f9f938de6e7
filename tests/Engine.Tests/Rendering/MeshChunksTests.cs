/*
 * Checks that MeshChunks.Split cuts a triangle list into pieces that each number their own
 * vertices from zero. Rejoined maps every local index back through SourceVertices, and the result
 * must equal the input list, which proves order and winding as well as content. The other tests
 * cover repeated corners and lists that must be refused.
 */
using Zorq.Engine;

namespace Zorq.Engine.Tests.Rendering;

/// <summary>Splitting a big mesh into pieces a 16-bit index can number.</summary>
public sealed class MeshChunksTests
{
    /// <summary>The source vertex of every corner, piece after piece: must be the original triangle list.</summary>
    private static int[] Rejoined(List<MeshChunk> chunks)
        => chunks.SelectMany(c => c.Indices.Select(i => c.SourceVertices[i])).ToArray();

    /// <summary>
    /// A plane has (cellsX + 1) * (cellsZ + 1) vertices, so 264 by 264 gives 265 * 265 = 70,225.
    /// The 3 by 1 plane has 6 triangles, and two different ones need at least 4 vertices, so a
    /// limit of 3 gives 6 pieces.
    /// </summary>
    [Theory]
    [InlineData(264, 264, MeshChunks.SixteenBitLimit, 2)]  // 70,225 vertices
    [InlineData(254, 254, MeshChunks.SixteenBitLimit, 1)]  // 65,025: one piece
    [InlineData(10, 10, 30, 6)]                            // 121 vertices in pieces of at most 30
    [InlineData(3, 1, 3, 6)]                               // one triangle per piece
    public void Pieces_keep_every_triangle_in_order_and_stay_under_the_limit(int cellsX, int cellsZ, int limit, int expectedPieces)
    {
        var mesh = Mesh.Plane(10, 10, cellsX, cellsZ);
        var chunks = MeshChunks.Split(mesh.Triangles, mesh.VertexCount, limit);

        Assert.Equal(mesh.Triangles, Rejoined(chunks));
        Assert.Equal(expectedPieces, chunks.Count);
        foreach (var c in chunks)
        {
            Assert.InRange(c.SourceVertices.Length, 3, limit);
            Assert.Equal(c.SourceVertices.Length, c.SourceVertices.Distinct().Count());
            Assert.All(c.Indices, i => Assert.InRange(i, 0, c.SourceVertices.Length - 1));
            Assert.Equal(0, c.Indices.Length % 3);
        }
    }

    [Fact]
    public void A_triangle_that_repeats_a_corner_needs_only_its_distinct_vertices()
    {
        // Nine corners but only vertices 0, 1 and 2, so everything fits one piece of 3.
        int[] tris = [0, 1, 1, 2, 2, 2, 0, 1, 2];
        var chunks = MeshChunks.Split(tris, 3, maxVertices: 3);
        Assert.Single(chunks);
        Assert.Equal(tris, Rejoined(chunks));
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, 3, "multiple of 3")]
    [InlineData(new[] { 0, 1, 5 }, 3, "out of range")]
    [InlineData(new[] { 0, -1, 2 }, 3, "out of range")]
    public void Broken_triangle_lists_are_refused(int[] tris, int vertexCount, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => MeshChunks.Split(tris, vertexCount));
        Assert.Contains(message, e.Message);
    }
}
