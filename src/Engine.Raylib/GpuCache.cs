using System.Numerics;
using Raylib_cs;
using EngineMesh = Zorq.Engine.Mesh;
using EngineTexture2D = Zorq.Engine.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Zorq.Engine.Raylib;

/// <summary>
/// GPU copies of engine meshes and textures: uploaded at first use and again when their version changes.
/// A mesh that can't be drawn is reported once per version and skipped. Copies not drawn for
/// <see cref="EvictAfterFrames"/> frames are released (meshes rebuilt as new objects don't pile up on the GPU), at most
/// <see cref="ReleasesPerFrame"/> a frame: the meshes of a sector left behind go over a few frames, not in one.
/// </summary>
internal sealed unsafe partial class GpuCache : IDisposable
{
    public const int EvictAfterFrames = 600;
    /// <summary>GPU copies (meshes and textures together) released in one frame at most.</summary>
    public const int ReleasesPerFrame = 16;

    private sealed class MeshEntry { public GpuMesh? Mesh; public int Version; public int LastUsed; }
    private sealed class TextureEntry { public RlTexture Texture; public int Version; public FilterMode Filter; public TextureWrapMode Wrap; public int LastUsed; }

    private readonly Dictionary<EngineMesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture2D, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);

    // copies found stale, released a few a frame (unless drawn again meanwhile)
    private readonly Queue<EngineMesh> _staleMeshes = new();
    private readonly Queue<EngineTexture2D> _staleTextures = new();
    private readonly VertexSlots _slots;
    private readonly bool _wideIndices;
    private int _frame;

    /// <param name="slots">Where the scene shaders read each vertex attribute.</param>
    /// <param name="wideIndices">True when the GL draws 32-bit indices; big meshes are split into 16-bit pieces otherwise.</param>
    /// <param name="texSubImage">glTexSubImage2D, which takes a changed mipmapped texture's smaller copies to the GPU (null: the GL makes them).</param>
    /// <param name="mipmapsByGl">The GL makes the smaller copies of every mipmapped texture (to compare with the game's own).</param>
    public GpuCache(VertexSlots slots, bool wideIndices, delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> texSubImage = null, bool mipmapsByGl = false)
    {
        _slots = slots;
        _wideIndices = wideIndices;
        _texSubImage = texSubImage;
        _mipmapsByGl = mipmapsByGl;
    }

    public int MeshCount => _meshes.Count;
    public int Uploads { get; private set; }

    /// <summary>
    /// Counts frames; every so often finds what was not drawn for a long while, and releases a few of those a frame.
    /// </summary>
    public void EndFrame()
    {
        _frame++;
        int oldest = _frame - EvictAfterFrames;
        if (_frame % EvictAfterFrames == 0)
        {
            _staleMeshes.Clear();
            _staleTextures.Clear();
            foreach (var (mesh, e) in _meshes) if (e.LastUsed < oldest) _staleMeshes.Enqueue(mesh);
            foreach (var (tex, e) in _textures) if (e.LastUsed < oldest) _staleTextures.Enqueue(tex);
        }
        for (int released = 0; released < ReleasesPerFrame && _staleMeshes.Count + _staleTextures.Count > 0;)
        {
            if (_staleMeshes.TryDequeue(out var mesh))
            {
                if (!_meshes.TryGetValue(mesh, out var e) || e.LastUsed >= oldest) continue;
                e.Mesh?.Dispose();
                _meshes.Remove(mesh);
            }
            else
            {
                var tex = _staleTextures.Dequeue();
                if (!_textures.TryGetValue(tex, out var e) || e.LastUsed >= oldest) continue;
                Rlgl.UnloadTexture(e.Texture.Id);
                _textures.Remove(tex);
            }
            released++;
        }
    }

    /// <summary>The GPU copy made so far, without uploading.</summary>
    public GpuMesh? Peek(EngineMesh mesh) => _meshes.TryGetValue(mesh, out var e) ? e.Mesh : null;

    /// <summary>The uploaded mesh, or null when it has nothing to draw or is broken.</summary>
    public GpuMesh? GetMesh(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var e) && e.Version == mesh.Version)
        {
            e.LastUsed = _frame;
            return e.Mesh;
        }
        e?.Mesh?.Dispose();
        e ??= new MeshEntry();
        e.LastUsed = _frame;
        e.Version = mesh.Version;
        e.Mesh = null;
        _meshes[mesh] = e;
        var problem = mesh.Validate();
        if (problem != null) { Log.Error("Can't draw " + problem + "."); return null; }
        if (mesh.TriangleCount == 0) return null;
        e.Mesh = GpuMesh.Upload(mesh, _slots, _wideIndices);
        Uploads++;
        return e.Mesh;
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
                Update(e.Texture.Id, t);
                e.Version = t.Version;
            }
            if (e.Filter != t.FilterMode) { ApplyFilter(e.Texture, t); e.Filter = t.FilterMode; }
            if (e.Wrap != t.WrapMode) { ApplyWrap(e.Texture, t); e.Wrap = t.WrapMode; }
            return e.Texture;
        }
        uint id = Load(t, out int levels);
        var tex = new RlTexture { Id = id, Width = t.Width, Height = t.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        ApplyFilter(tex, t);
        ApplyWrap(tex, t);
        _textures[t] = new TextureEntry { Texture = tex, Version = t.Version, Filter = t.FilterMode, Wrap = t.WrapMode, LastUsed = _frame };
        Uploads++;
        return tex;
    }

    /// <summary>Clamped textures (stickers, effect sprites) show their edge past their border instead of their other side.</summary>
    private static void ApplyWrap(RlTexture gpu, EngineTexture2D t)
        => Raylib_cs.Raylib.SetTextureWrap(gpu, t.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);

    private void ApplyFilter(RlTexture gpu, EngineTexture2D t)
    {
        if (t.MipMaps) { ApplyMipFilter(gpu, t); return; }
        Raylib_cs.Raylib.SetTextureFilter(gpu, t.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        _staleMeshes.Clear();
        _staleTextures.Clear();
        foreach (var e in _meshes.Values) e.Mesh?.Dispose();
        foreach (var e in _textures.Values) Rlgl.UnloadTexture(e.Texture.Id);
        _meshes.Clear();
        _textures.Clear();
    }
}
