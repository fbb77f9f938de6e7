using System.Numerics;
using Raylib_cs;
using EngineMesh = Zorq.Engine.Mesh;
using EngineTexture2D = Zorq.Engine.Texture2D;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Zorq.Engine.Raylib;

/// <summary>
/// GPU copies of engine meshes and textures: uploaded at first use and again when their version changes.
/// A mesh that can't be drawn is reported once per version and skipped. Copies not drawn for
/// <see cref="EvictAfterFrames"/> frames are released (meshes rebuilt as new objects don't pile up on the GPU).
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    public const int EvictAfterFrames = 600;

    private sealed class MeshEntry { public RlMesh Mesh; public int Version; public bool Valid; public int LastUsed; }
    private sealed class TextureEntry { public RlTexture Texture; public int Version; public FilterMode Filter; public int LastUsed; }

    private readonly Dictionary<EngineMesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture2D, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);

    private int _frame;

    public int MeshCount => _meshes.Count;
    public int Uploads { get; private set; }

    /// <summary>Counts frames and, every so often, releases what was not drawn for a long while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % EvictAfterFrames != 0) return;
        int oldest = _frame - EvictAfterFrames;
        foreach (var (mesh, e) in _meshes.ToArray())
        {
            if (e.LastUsed >= oldest) continue;
            if (e.Valid) Raylib_cs.Raylib.UnloadMesh(e.Mesh);
            _meshes.Remove(mesh);
        }
        foreach (var (tex, e) in _textures.ToArray())
        {
            if (e.LastUsed >= oldest) continue;
            Rlgl.UnloadTexture(e.Texture.Id);
            _textures.Remove(tex);
        }
    }

    /// <summary>The uploaded mesh, or false when it has nothing to draw or is broken.</summary>
    public bool TryGetMesh(EngineMesh mesh, out RlMesh gpu)
    {
        if (_meshes.TryGetValue(mesh, out var e) && e.Version == mesh.Version)
        {
            e.LastUsed = _frame;
            gpu = e.Mesh;
            return e.Valid;
        }
        if (e != null && e.Valid) Raylib_cs.Raylib.UnloadMesh(e.Mesh);
        e ??= new MeshEntry();
        e.LastUsed = _frame;
        e.Version = mesh.Version;
        e.Valid = false;
        _meshes[mesh] = e;
        var problem = mesh.Validate();
        if (problem != null) { Log.Error("Can't draw " + problem + "."); gpu = default; return false; }
        if (mesh.TriangleCount == 0) { gpu = default; return false; }
        e.Mesh = Upload(mesh);
        e.Valid = true;
        Uploads++;
        gpu = e.Mesh;
        return true;
    }

    private static RlMesh Upload(EngineMesh mesh)
    {
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        var normals = mesh.Normals.Length == verts.Length ? mesh.Normals : SmoothNormals(mesh);
        var uv = mesh.UV.Length == verts.Length ? mesh.UV : null;
        // raylib indices are 16-bit: bigger meshes go up as plain triangle lists
        bool indexed = verts.Length <= ushort.MaxValue;
        int count = indexed ? verts.Length : tris.Length;
        var m = new RlMesh(count, tris.Length / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords();
        var pv = m.VerticesAs<Vector3>(); var pn = m.NormalsAs<Vector3>(); var pt = m.TexCoordsAs<Vector2>();
        if (indexed)
        {
            verts.CopyTo(pv); normals.CopyTo(pn);
            if (uv != null) uv.CopyTo(pt); else pt.Clear();
            m.AllocIndices();
            var pi = m.IndicesAs<ushort>();
            for (int i = 0; i < tris.Length; i++) pi[i] = (ushort)tris[i];
        }
        else
        {
            for (int i = 0; i < tris.Length; i++)
            {
                int k = tris[i];
                pv[i] = verts[k]; pn[i] = normals[k]; pt[i] = uv != null ? uv[k] : Vector2.Zero;
            }
        }
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static Vector3[] SmoothNormals(EngineMesh mesh)
    {
        var copy = new EngineMesh { Vertices = mesh.Vertices, Triangles = mesh.Triangles };
        copy.RecalculateNormals();
        return copy.Normals;
    }

    /// <summary>The GPU texture of an engine texture (uploaded or updated as needed), or null for other kinds.</summary>
    public RlTexture? GetTexture(Texture? texture)
    {
        if (texture is not EngineTexture2D t) return null;
        if (_textures.TryGetValue(t, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version != t.Version)
            {
                fixed (byte* p = t.RawData)
                    Rlgl.UpdateTexture(e.Texture.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
                e.Version = t.Version;
            }
            if (e.Filter != t.FilterMode) { ApplyFilter(e.Texture, t); e.Filter = t.FilterMode; }
            return e.Texture;
        }
        uint id;
        fixed (byte* p = t.RawData) id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new RlTexture { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        ApplyFilter(tex, t);
        _textures[t] = new TextureEntry { Texture = tex, Version = t.Version, Filter = t.FilterMode, LastUsed = _frame };
        Uploads++;
        return tex;
    }

    private static void ApplyFilter(RlTexture gpu, EngineTexture2D t)
        => Raylib_cs.Raylib.SetTextureFilter(gpu, t.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);

    public void Dispose()
    {
        foreach (var e in _meshes.Values) if (e.Valid) Raylib_cs.Raylib.UnloadMesh(e.Mesh);
        foreach (var e in _textures.Values) Rlgl.UnloadTexture(e.Texture.Id);
        _meshes.Clear();
        _textures.Clear();
    }
}
