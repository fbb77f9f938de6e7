using System.Numerics;
using System.Runtime.InteropServices;

namespace Zorq.Engine;

/// <summary>One UI vertex: position (screen pixels for screen-space passes, world units for world-space ones), texture coordinate (v up) and colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct UIVertex
{
    public Vector3 Position;
    public Vector2 UV;
    public Color32 Color;
}

/// <summary>An 8-bit RGBA colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static Color32 From(Color c, float alpha = 1f) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a * alpha));
    private static byte ToByte(float v) => (byte)(MathUtil.Clamp01(v) * 255f + 0.5f);
}

/// <summary>A run of quads (four vertices each) drawn with one texture: one draw call.</summary>
public readonly record struct UIBatch(Texture Texture, int FirstVertex, int VertexCount);

/// <summary>
/// The geometry of one drawing pass (a canvas and what it holds), rebuilt every frame into reused buffers: quads
/// in drawing order, grouped into batches by texture. Quads of one atlas page share a batch whatever graphic they
/// came from, so a screen of widgets and text costs a handful of draw calls.
/// </summary>
public sealed class UIMesh
{
    private UIVertex[] _vertices = new UIVertex[1024];
    private int _count;
    private readonly List<UIBatch> _batches = new();
    private Texture? _batchTexture;
    private int _batchStart;

    /// <summary>True for a world-space canvas: positions are world points, drawn by the cameras that see <see cref="Layer"/>.</summary>
    public bool WorldSpace { get; internal set; }
    public int Layer { get; internal set; }
    public int SortOrder { get; internal set; }
    public ReadOnlySpan<UIVertex> Vertices => new(_vertices, 0, _count);
    public IReadOnlyList<UIBatch> Batches => _batches;
    public int QuadCount => _count / 4;

    internal void Clear()
    {
        _count = 0;
        _batches.Clear();
        _batchTexture = null;
        _batchStart = 0;
    }

    internal void Begin(Texture texture)
    {
        if (texture == _batchTexture) return;
        Flush();
        _batchTexture = texture;
        _batchStart = _count;
    }

    internal void Flush()
    {
        if (_batchTexture != null && _count > _batchStart) _batches.Add(new UIBatch(_batchTexture, _batchStart, _count - _batchStart));
        _batchStart = _count;
    }

    internal ref UIVertex Next()
    {
        if (_count == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        return ref _vertices[_count++];
    }
}

/// <summary>
/// What a graphic writes its quads through: positions in the graphic's own space are carried to the pass's space,
/// cut to the masks above, faded by the canvas groups and put in the current texture's batch.
/// </summary>
public sealed class UIMeshBuilder
{
    private UIMesh _mesh = null!;
    private Matrix4x4 _toRoot, _rootToOut;
    private bool _clipped;
    private Rect _clip;
    private float _alpha;
    private readonly Vector3[] _poly = new Vector3[12], _polyTmp = new Vector3[12];
    private readonly Vector2[] _polyUV = new Vector2[12], _polyUVTmp = new Vector2[12];

    /// <summary>Pixels per canvas unit of the pass (text picks its raster size from it).</summary>
    public float PixelScale { get; private set; } = 1f;
    /// <summary>The UI atlas of the running context.</summary>
    public UIAtlas Atlas { get; private set; } = null!;
    /// <summary>The alpha the canvas groups above apply.</summary>
    public float GroupAlpha => _alpha;

    internal void Set(UIMesh mesh, UIAtlas atlas, in Matrix4x4 toRoot, in Matrix4x4 rootToOut, bool clipped, Rect clip, float alpha, float pixelScale)
    {
        _mesh = mesh; Atlas = atlas; _toRoot = toRoot; _rootToOut = rootToOut; _clipped = clipped; _clip = clip; _alpha = alpha;
        PixelScale = pixelScale;
    }

    public void SetTexture(Texture texture) => _mesh.Begin(texture);

    /// <summary>An axis-aligned quad in the graphic's space, with its texture rectangle (u, v from the bottom left).</summary>
    public void AddRect(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        var c = Color32.From(color, _alpha);
        if (c.A == 0) return;
        var p0 = Vector3.Transform(new Vector3(min.X, min.Y, 0), _toRoot);
        var p1 = Vector3.Transform(new Vector3(min.X, max.Y, 0), _toRoot);
        var p2 = Vector3.Transform(new Vector3(max.X, max.Y, 0), _toRoot);
        var p3 = Vector3.Transform(new Vector3(max.X, min.Y, 0), _toRoot);
        AddRootQuad(p0, p1, p2, p3, uvMin, new Vector2(uvMin.X, uvMax.Y), uvMax, new Vector2(uvMax.X, uvMin.Y), c);
    }

    /// <summary>A quad of four corners in the graphic's space (in order around it) with their texture coordinates.</summary>
    public void AddQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD, Color color)
    {
        var col = Color32.From(color, _alpha);
        if (col.A == 0) return;
        AddRootQuad(Vector3.Transform(new Vector3(a, 0), _toRoot), Vector3.Transform(new Vector3(b, 0), _toRoot),
            Vector3.Transform(new Vector3(c, 0), _toRoot), Vector3.Transform(new Vector3(d, 0), _toRoot), uvA, uvB, uvC, uvD, col);
    }

    private void AddRootQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3, Color32 c)
    {
        if (_clipped)
        {
            float x0 = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)), x1 = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
            float y0 = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y)), y1 = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
            if (x1 <= _clip.x || x0 >= _clip.xMax || y1 <= _clip.y || y0 >= _clip.yMax) return; // wholly outside
            if (x0 < _clip.x || x1 > _clip.xMax || y0 < _clip.y || y1 > _clip.yMax)
            {
                ClipAndAdd(p0, p1, p2, p3, t0, t1, t2, t3, c);
                return;
            }
        }
        Emit(p0, t0, c); Emit(p1, t1, c); Emit(p2, t2, c); Emit(p3, t3, c);
    }

    private void Emit(Vector3 rootPos, Vector2 uv, Color32 c)
    {
        ref var v = ref _mesh.Next();
        v.Position = Vector3.Transform(rootPos, _rootToOut);
        v.UV = uv;
        v.Color = c;
    }

    /// <summary>Cuts the quad to the clip rectangle (in root space) and writes the piece as a fan of quads.</summary>
    private void ClipAndAdd(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3, Color32 c)
    {
        _poly[0] = p0; _poly[1] = p1; _poly[2] = p2; _poly[3] = p3;
        _polyUV[0] = t0; _polyUV[1] = t1; _polyUV[2] = t2; _polyUV[3] = t3;
        int n = 4;
        n = ClipEdge(n, 0, _clip.x, false);
        n = ClipEdge(n, 0, _clip.xMax, true);
        n = ClipEdge(n, 1, _clip.y, false);
        n = ClipEdge(n, 1, _clip.yMax, true);
        if (n < 3) return;
        if (n == 4)
        {
            Emit(_poly[0], _polyUV[0], c); Emit(_poly[1], _polyUV[1], c); Emit(_poly[2], _polyUV[2], c); Emit(_poly[3], _polyUV[3], c);
            return;
        }
        // a fan of quads; a triangle is a quad with its last corner doubled
        for (int i = 1; i + 1 < n; i += 2)
        {
            int k = Math.Min(i + 2, n - 1);
            Emit(_poly[0], _polyUV[0], c); Emit(_poly[i], _polyUV[i], c); Emit(_poly[i + 1], _polyUV[i + 1], c); Emit(_poly[k], _polyUV[k], c);
        }
    }

    private int ClipEdge(int n, int axis, float bound, bool keepBelow)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var a = _poly[i]; var b = _poly[(i + 1) % n];
            var ua = _polyUV[i]; var ub = _polyUV[(i + 1) % n];
            float va = axis == 0 ? a.X : a.Y, vb = axis == 0 ? b.X : b.Y;
            bool ina = keepBelow ? va <= bound : va >= bound;
            bool inb = keepBelow ? vb <= bound : vb >= bound;
            if (ina) { _polyTmp[m] = a; _polyUVTmp[m] = ua; m++; }
            if (ina != inb)
            {
                float t = (bound - va) / (vb - va);
                _polyTmp[m] = MathUtil.LerpUnclamped(a, b, t);
                _polyUVTmp[m] = MathUtil.LerpUnclamped(ua, ub, t);
                m++;
            }
        }
        Array.Copy(_polyTmp, _poly, m);
        Array.Copy(_polyUVTmp, _polyUV, m);
        return m;
    }
}
