using System.Numerics;
using Raylib_cs;
using EngineTexture = Zorq.Engine.Texture;
using RlTexture = Raylib_cs.Texture2D;

namespace Zorq.Engine.Raylib;

/// <summary>
/// Draws the UI geometry the engine built for the frame: each batch (a run of quads sharing one texture) is one
/// draw call. Screen-space passes draw after the cameras, world-space ones inside the camera that sees their layer,
/// tested against the scene's depth. Atlas pages go up to the GPU once, as far up as they are in use, and then only in
/// the parts that changed.
/// </summary>
internal sealed unsafe class UIRenderer : IDisposable
{
    private sealed class PageEntry { public RlTexture Texture; public int Version = -1; public int Used; }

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
            if (!TryTexture(batch.Texture, out uint id, out float vScale)) continue;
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
                    Rlgl.TexCoord2f(v.UV.X, v.UV.Y * vScale);
                    if (world) Rlgl.Vertex3f(v.Position.X, v.Position.Y, -v.Position.Z); // raylib's world is mirrored in z
                    else Rlgl.Vertex2f(v.Position.X, screenHeight - v.Position.Y);
                }
                Rlgl.End();
                i += n;
            }
            Rlgl.SetTexture(0);
        }
    }

    private bool TryTexture(EngineTexture texture, out uint id, out float vScale)
    {
        id = 0; vScale = 1f;
        if (texture is AtlasPage page) { id = Page(page, out vScale); return id != 0; }
        var t = _otherTextures(texture);
        if (t is null) return false;
        id = t.Value.Id;
        return id != 0;
    }

    /// <summary>
    /// The GPU copy of an atlas page and the factor its v coordinates take there. The copy holds the page's rows from
    /// the bottom up to a power of two above the highest row written (at least <see cref="MinPageRows"/>), so the
    /// first text uploads a strip instead of the whole page; it grows (a new copy of the rows then in use) when
    /// higher rows are written. The strip samples exactly like the whole page: its v coordinates scale by a power of
    /// two, and the rows above the strip that the whole page would show are the same transparent ones.
    /// </summary>
    private uint Page(AtlasPage page, out float vScale)
    {
        if (!_pages.TryGetValue(page, out var e))
        {
            e = new PageEntry();
            int used = page.TakeDirty(out var first) ? first.YMax : 0;
            Load(e, page, RowsFor(page, used));
            e.Used = used;
            _pages[page] = e;
        }
        else if (e.Version != page.Version && page.TakeDirty(out var r))
        {
            e.Used = Math.Max(e.Used, r.YMax);
            int rows = RowsFor(page, e.Used);
            if (rows > e.Texture.Height)
            {
                // the strip is outgrown: a taller copy of every row in use, and the old one goes once what was queued with it is drawn
                Rlgl.DrawRenderBatchActive();
                uint old = e.Texture.Id;
                Load(e, page, rows);
                Rlgl.UnloadTexture(old);
            }
            else
            {
                // only the rows and columns written since the last upload
                int bytes = r.Width * r.Height * 4;
                if (_upload.Length < bytes) _upload = new byte[bytes];
                var src = page.RawData;
                for (int row = 0; row < r.Height; row++)
                    Buffer.BlockCopy(src, ((r.Y + row) * page.Width + r.X) * 4, _upload, row * r.Width * 4, r.Width * 4);
                fixed (byte* p = _upload) Rlgl.UpdateTexture(e.Texture.Id, r.X, r.Y, r.Width, r.Height, PixelFormat.UncompressedR8G8B8A8, p);
            }
        }
        e.Version = page.Version;
        vScale = page.Height / (float)e.Texture.Height;
        return e.Texture.Id;
    }

    /// <summary>Rows of the GPU copy of <paramref name="page"/> (0 before its first draw).</summary>
    internal int RowsOnGpu(AtlasPage page) => _pages.TryGetValue(page, out var e) ? e.Texture.Height : 0;

    /// <summary>Rows the smallest strip needs (the fewest a page's copy has).</summary>
    internal const int MinPageRows = 512;

    /// <summary>Whole pages only, as the GPU copy was made before strips (for comparing the two).</summary>
    internal bool WholePages { get; set; }

    /// <summary>The rows of a page's copy with rows below <paramref name="used"/> written: a power of two above them (the row above the last one written stays in, as the whole page has it).</summary>
    private int RowsFor(AtlasPage page, int used)
    {
        if (WholePages) return page.Height;
        int rows = MinPageRows;
        while (rows <= used && rows < page.Height) rows *= 2;
        return Math.Min(rows, page.Height);
    }

    private static void Load(PageEntry e, AtlasPage page, int rows)
    {
        // the page's rows start at the bottom, as the texture's do: its first rows are the strip
        fixed (byte* p = page.RawData) e.Texture.Id = Rlgl.LoadTexture(p, page.Width, rows, PixelFormat.UncompressedR8G8B8A8, 1);
        e.Texture.Width = page.Width; e.Texture.Height = rows; e.Texture.Mipmaps = 1; e.Texture.Format = PixelFormat.UncompressedR8G8B8A8;
        Raylib_cs.Raylib.SetTextureFilter(e.Texture, TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        foreach (var e in _pages.Values) Rlgl.UnloadTexture(e.Texture.Id);
        _pages.Clear();
    }
}
