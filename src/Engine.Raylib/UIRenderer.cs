using System.Numerics;
using Raylib_cs;
using EngineTexture = Zorq.Engine.Texture;
using RlTexture = Raylib_cs.Texture2D;

namespace Zorq.Engine.Raylib;

/// <summary>
/// Draws the UI geometry the engine built for the frame: each batch (a run of quads sharing one texture) is one
/// draw call. Screen-space passes draw after the cameras, world-space ones inside the camera that sees their layer,
/// tested against the scene's depth. Atlas pages go up to the GPU once and then only in the parts that changed.
/// </summary>
internal sealed unsafe class UIRenderer : IDisposable
{
    private sealed class PageEntry { public RlTexture Texture; public int Version = -1; }

    private readonly Dictionary<AtlasPage, PageEntry> _pages = new(ReferenceEqualityComparer.Instance);
    private readonly Func<EngineTexture?, RlTexture?> _otherTextures;
    private byte[] _upload = Array.Empty<byte>();

    public UIRenderer(Func<EngineTexture?, RlTexture?> otherTextures) => _otherTextures = otherTextures;

    /// <summary>Draw calls of the last frame's UI (batches drawn).</summary>
    public int DrawCalls { get; private set; }
    public int Quads { get; private set; }
    /// <summary>Main-thread time spent handing the UI to the GPU last frame, milliseconds.</summary>
    public double SubmitMs { get; private set; }

    public void BeginFrame() { DrawCalls = 0; Quads = 0; SubmitMs = 0; }

    /// <summary>The screen-space passes, in order, over everything the cameras drew.</summary>
    public void DrawScreen(UISystem ui, int screenHeight)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var meshes = ui.Meshes;
        bool any = false;
        for (int m = 0; m < meshes.Count; m++)
        {
            if (meshes[m].WorldSpace) continue;
            if (!any) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); Rlgl.DisableDepthTest(); any = true; }
            Draw(meshes[m], screenHeight, world: false);
        }
        if (any) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableBackfaceCulling(); }
        SubmitMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>The world-space passes a camera sees (its view and projection are current), depth-tested, not writing depth.</summary>
    public void DrawWorld(UISystem ui, Camera cam)
    {
        var meshes = ui.Meshes;
        bool any = false;
        for (int m = 0; m < meshes.Count; m++)
        {
            var mesh = meshes[m];
            if (!mesh.WorldSpace || (cam.CullingMask & (1 << mesh.Layer)) == 0) continue;
            if (!any) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); Rlgl.DisableDepthMask(); any = true; }
            Draw(mesh, 0, world: true);
        }
        if (any) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableDepthMask(); Rlgl.EnableBackfaceCulling(); }
    }

    private void Draw(UIMesh mesh, int screenHeight, bool world)
    {
        var verts = mesh.Vertices;
        var batches = mesh.Batches;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (!TryTexture(batch.Texture, out uint id)) continue;
            DrawCalls++;
            Quads += batch.VertexCount / 4;
            int i = batch.FirstVertex, end = batch.FirstVertex + batch.VertexCount;
            while (i < end)
            {
                // stay within raylib's batch buffer: a chunk of quads at a time
                int n = Math.Min(end - i, 4096);
                Rlgl.CheckRenderBatchLimit(n);
                Rlgl.SetTexture(id);
                Rlgl.Begin(DrawMode.Quads);
                for (int k = i; k < i + n; k++)
                {
                    ref readonly var v = ref verts[k];
                    Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                    Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
                    if (world) Rlgl.Vertex3f(v.Position.X, v.Position.Y, -v.Position.Z); // raylib's world is mirrored in z
                    else Rlgl.Vertex2f(v.Position.X, screenHeight - v.Position.Y);
                }
                Rlgl.End();
                i += n;
            }
            Rlgl.SetTexture(0);
        }
    }

    private bool TryTexture(EngineTexture texture, out uint id)
    {
        id = 0;
        if (texture is AtlasPage page) { id = Page(page); return id != 0; }
        var t = _otherTextures(texture);
        if (t is null) return false;
        id = t.Value.Id;
        return id != 0;
    }

    private uint Page(AtlasPage page)
    {
        if (!_pages.TryGetValue(page, out var e))
        {
            e = new PageEntry();
            fixed (byte* p = page.RawData) e.Texture.Id = Rlgl.LoadTexture(p, page.Width, page.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            e.Texture.Width = page.Width; e.Texture.Height = page.Height; e.Texture.Mipmaps = 1; e.Texture.Format = PixelFormat.UncompressedR8G8B8A8;
            Raylib_cs.Raylib.SetTextureFilter(e.Texture, TextureFilter.Bilinear);
            page.TakeDirty(out _);
            e.Version = page.Version;
            _pages[page] = e;
            return e.Texture.Id;
        }
        if (e.Version != page.Version && page.TakeDirty(out var r))
        {
            // only the rows and columns written since the last upload
            int bytes = r.Width * r.Height * 4;
            if (_upload.Length < bytes) _upload = new byte[bytes];
            var src = page.RawData;
            for (int row = 0; row < r.Height; row++)
                Buffer.BlockCopy(src, ((r.Y + row) * page.Width + r.X) * 4, _upload, row * r.Width * 4, r.Width * 4);
            fixed (byte* p = _upload) Rlgl.UpdateTexture(e.Texture.Id, r.X, r.Y, r.Width, r.Height, PixelFormat.UncompressedR8G8B8A8, p);
        }
        e.Version = page.Version;
        return e.Texture.Id;
    }

    public void Dispose()
    {
        foreach (var e in _pages.Values) Rlgl.UnloadTexture(e.Texture.Id);
        _pages.Clear();
    }
}
