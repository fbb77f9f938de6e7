using System.Numerics;
using Raylib_cs;
using EngineMesh = Zorq.Engine.Mesh;

namespace Zorq.Engine.Raylib;

/// <summary>Where the scene shaders read each vertex attribute (raylib binds the names to fixed slots).</summary>
internal readonly record struct VertexSlots(uint Position, uint TexCoord, uint Normal);

/// <summary>
/// An engine mesh on the GPU, always drawn indexed. Up to 65,536 vertices it carries 16-bit indices; above that
/// 32-bit indices where the GL allows them, otherwise it is split into pieces under the 16-bit limit that are
/// drawn one after the other (the same triangles in the same order, so the picture is the same).
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    internal sealed class Part
    {
        public uint Vao, Positions, Normals, TexCoords, Indices;
        public int IndexCount;
        public bool Wide;
    }

    private GpuMesh(Part[] parts) => Parts = parts;

    // per-copy model matrices of instanced draws, read by the instance slots of every piece's vertex array
    private uint _instanceBuffer;
    private int _instanceCapacity;

    public Part[] Parts { get; }
    /// <summary>True when the mesh is one piece, so a range of its triangles can be drawn alone.</summary>
    public bool IsWhole => Parts.Length == 1;

    /// <summary>Uploads <paramref name="mesh"/> (which must be sound: see <see cref="EngineMesh.Validate"/>).</summary>
    public static GpuMesh Upload(EngineMesh mesh, VertexSlots slots, bool wideIndices)
    {
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        var normals = mesh.Normals.Length == verts.Length ? mesh.Normals : SmoothNormals(mesh);
        var uv = mesh.UV.Length == verts.Length ? mesh.UV : new Vector2[verts.Length];

        if (verts.Length <= MeshChunks.SixteenBitLimit || wideIndices)
            return new GpuMesh([UploadPart(verts, normals, uv, tris, slots, wide: verts.Length > MeshChunks.SixteenBitLimit)]);

        var chunks = MeshChunks.Split(tris, verts.Length);
        var parts = new Part[chunks.Count];
        for (int c = 0; c < chunks.Count; c++)
        {
            var src = chunks[c].SourceVertices;
            var pv = new Vector3[src.Length]; var pn = new Vector3[src.Length]; var pt = new Vector2[src.Length];
            for (int i = 0; i < src.Length; i++) { pv[i] = verts[src[i]]; pn[i] = normals[src[i]]; pt[i] = uv[src[i]]; }
            parts[c] = UploadPart(pv, pn, pt, chunks[c].Indices, slots, wide: false);
        }
        return new GpuMesh(parts);
    }

    private static Part UploadPart(Vector3[] verts, Vector3[] normals, Vector2[] uv, int[] tris, VertexSlots slots, bool wide)
    {
        var p = new Part { IndexCount = tris.Length, Wide = wide };
        p.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(p.Vao);
        fixed (Vector3* v = verts) p.Positions = Rlgl.LoadVertexBuffer(v, verts.Length * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(slots.Position, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(slots.Position);
        fixed (Vector2* t = uv) p.TexCoords = Rlgl.LoadVertexBuffer(t, uv.Length * sizeof(Vector2), false);
        Rlgl.SetVertexAttribute(slots.TexCoord, 2, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(slots.TexCoord);
        fixed (Vector3* n = normals) p.Normals = Rlgl.LoadVertexBuffer(n, normals.Length * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(slots.Normal, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(slots.Normal);
        if (wide)
        {
            fixed (int* i = tris) p.Indices = Rlgl.LoadVertexBufferElement(i, tris.Length * sizeof(int), false);
        }
        else
        {
            var narrow = new ushort[tris.Length];
            for (int i = 0; i < tris.Length; i++) narrow[i] = (ushort)tris[i];
            fixed (ushort* i = narrow) p.Indices = Rlgl.LoadVertexBufferElement(i, narrow.Length * sizeof(ushort), false);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        return p;
    }

    private static Vector3[] SmoothNormals(EngineMesh mesh)
    {
        var copy = new EngineMesh { Vertices = mesh.Vertices, Triangles = mesh.Triangles };
        copy.RecalculateNormals();
        return copy.Normals;
    }

    /// <summary>Draws every piece with the shader and uniforms already set.</summary>
    public void Draw(GlEntryPoints gl)
    {
        foreach (var p in Parts) DrawPart(gl, p, 0, p.IndexCount);
    }

    /// <summary>Draws <paramref name="count"/> indices from <paramref name="first"/> of a whole mesh.</summary>
    public void DrawRange(GlEntryPoints gl, int first, int count)
    {
        if (!IsWhole) throw new InvalidOperationException("Only a mesh in one piece can draw part of its triangles.");
        DrawPart(gl, Parts[0], first, count);
    }

    /// <summary>True when the GL can draw every piece of this mesh instanced.</summary>
    public bool CanInstance(GlEntryPoints gl)
    {
        foreach (var p in Parts) if (p.Wide && gl.DrawElementsInstanced == null) return false;
        return true;
    }

    /// <summary>
    /// Draws one copy per model matrix (raylib space, in the column order the GL reads) with the instanced shader
    /// bound, its matrices read from the four slots from <paramref name="instanceSlot"/>.
    /// </summary>
    public void DrawInstanced(GlEntryPoints gl, ReadOnlySpan<Matrix4x4> models, uint instanceSlot)
    {
        if (models.Length == 0) return;
        if (models.Length > _instanceCapacity) GrowInstanceBuffer(models.Length, instanceSlot);
        fixed (Matrix4x4* m = models) Rlgl.UpdateVertexBuffer(_instanceBuffer, m, models.Length * sizeof(Matrix4x4), 0);
        foreach (var p in Parts)
        {
            Rlgl.EnableVertexArray(p.Vao);
            if (p.Wide) gl.DrawElementsInstanced(GlEntryPoints.Triangles, p.IndexCount, GlEntryPoints.UnsignedInt, null, models.Length);
            else Rlgl.DrawVertexArrayElementsInstanced(0, p.IndexCount, null, models.Length);
        }
    }

    private void GrowInstanceBuffer(int needed, uint slot)
    {
        if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
        _instanceCapacity = Math.Max(needed, Math.Max(16, _instanceCapacity * 2));
        _instanceBuffer = Rlgl.LoadVertexBuffer(null, _instanceCapacity * sizeof(Matrix4x4), true);
        foreach (var p in Parts)
        {
            Rlgl.EnableVertexArray(p.Vao);
            Rlgl.EnableVertexBuffer(_instanceBuffer);
            for (uint column = 0; column < 4; column++)
            {
                Rlgl.SetVertexAttribute(slot + column, 4, Rlgl.FLOAT, false, sizeof(Matrix4x4), (int)column * sizeof(Vector4));
                Rlgl.EnableVertexAttribute(slot + column);
                Rlgl.SetVertexAttributeDivisor(slot + column, 1);
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    private static void DrawPart(GlEntryPoints gl, Part p, int first, int count)
    {
        Rlgl.EnableVertexArray(p.Vao);
        if (p.Wide) gl.DrawElements(GlEntryPoints.Triangles, count, GlEntryPoints.UnsignedInt, (void*)((nint)first * sizeof(int)));
        else Rlgl.DrawVertexArrayElements(first, count, null);
    }

    public void Dispose()
    {
        if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
        _instanceBuffer = 0;
        foreach (var p in Parts)
        {
            Rlgl.UnloadVertexArray(p.Vao);
            Rlgl.UnloadVertexBuffer(p.Positions);
            Rlgl.UnloadVertexBuffer(p.Normals);
            Rlgl.UnloadVertexBuffer(p.TexCoords);
            Rlgl.UnloadVertexBuffer(p.Indices);
        }
    }
}
