namespace Zorq.Engine;

/// <summary>
/// One piece of a mesh split for a renderer whose indices are 16-bit: the source vertices it uses, in the order
/// they are numbered inside the piece, and its triangles numbered that way.
/// </summary>
internal readonly record struct MeshChunk(int[] SourceVertices, int[] Indices);

/// <summary>Splits a triangle list into pieces that each use at most a given number of vertices.</summary>
internal static class MeshChunks
{
    /// <summary>The most vertices a piece drawn with 16-bit indices uses (index 65535 is left out: some GLs read it as a strip restart).</summary>
    public const int SixteenBitLimit = ushort.MaxValue;

    /// <summary>
    /// Walks the triangles in order and starts a new piece whenever the next triangle would take the current one
    /// past <paramref name="maxVertices"/> distinct vertices, so the pieces drawn one after the other draw every
    /// triangle in the original order. A vertex shared by triangles in two pieces is copied into both.
    /// </summary>
    public static List<MeshChunk> Split(int[] triangles, int vertexCount, int maxVertices = SixteenBitLimit)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices), "A piece needs room for one triangle.");
        if (triangles.Length % 3 != 0) throw new ArgumentException("The index count is not a multiple of 3.", nameof(triangles));
        var chunks = new List<MeshChunk>();
        var local = new int[vertexCount];
        Array.Fill(local, -1);
        var sources = new List<int>();
        var indices = new List<int>();

        for (int t = 0; t < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount)
                throw new ArgumentException($"Triangle {t / 3} uses a vertex out of range.", nameof(triangles));
            int fresh = (local[a] < 0 ? 1 : 0) + (local[b] < 0 && b != a ? 1 : 0) + (local[c] < 0 && c != a && c != b ? 1 : 0);
            if (sources.Count + fresh > maxVertices)
            {
                chunks.Add(new MeshChunk(sources.ToArray(), indices.ToArray()));
                foreach (int s in sources) local[s] = -1;
                sources.Clear();
                indices.Clear();
            }
            indices.Add(Local(a)); indices.Add(Local(b)); indices.Add(Local(c));
        }
        if (indices.Count > 0) chunks.Add(new MeshChunk(sources.ToArray(), indices.ToArray()));
        return chunks;

        int Local(int v)
        {
            if (local[v] < 0) { local[v] = sources.Count; sources.Add(v); }
            return local[v];
        }
    }
}
