/*
 * Collects contours as flattened points, turns them into per-pixel coverage, and paints that
 * coverage into an RGBA image. Curves and shapes all reduce to MoveTo, LineTo and Close, so the
 * point list holds nothing but straight pieces. Rasterize adds each edge's signed area to a row
 * buffer, and a running sum along the row then gives the coverage. VectorCanvas.Fill rasterizes a
 * path into its own buffer, blends the colour over the image and empties the path for the next
 * shape.
 */
using System.Numerics;

namespace Zorq.Engine;

/// <summary>
/// Outlines made of straight and quadratic pieces, filled with anti-aliased coverage: the glyphs of the fonts and
/// the game's vector icons are drawn with it. Coordinates are pixels, y up.
/// </summary>
public sealed class VectorPath
{
    private readonly List<Vector2> _points = new();
    /// <summary>
    /// For each closed contour, the index just past its last point in the shared point list. A
    /// triangle stores its start again on closing, so its end is 4.
    /// </summary>
    private readonly List<int> _contourEnds = new();
    private Vector2 _start, _last;
    private bool _open;

    public void Clear() { _points.Clear(); _contourEnds.Clear(); _open = false; }
    public bool IsEmpty => _points.Count == 0;

    public void MoveTo(Vector2 p)
    {
        // Ends the previous contour first, so that its points get an entry in the list of ends.
        Close();
        _start = _last = p;
        _points.Add(p);
        _open = true;
    }

    public void LineTo(Vector2 p)
    {
        // After Close the pen is back at the contour's start, so a line drawn without MoveTo
        // begins a new contour there.
        if (!_open) MoveTo(_last);
        _points.Add(p);
        _last = p;
    }

    /// <summary>A quadratic curve through control point <paramref name="c"/> to <paramref name="p"/>, cut into short lines.</summary>
    public void QuadTo(Vector2 c, Vector2 p)
    {
        // Copied because LineTo moves the pen at every step, while the formula needs the curve's
        // original start.
        var a = _last;
        float dd = (a - 2 * c + p).Length();
        // The count grows with the root of the bend, which keeps the lines within 1/16 pixel of
        // the curve until the limit of 64 is reached. From (0,0) through (10,10) to (20,0) the
        // bend is 20, the root of 80 is 8.9, and 9 pieces are used.
        int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(dd * 4f)), 1, 64);
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            LineTo(u * u * a + 2 * u * t * c + t * t * p);
        }
    }

    public void Close()
    {
        if (!_open) return;
        // The fill needs closed contours, so the start is repeated unless the pen is already
        // there.
        if (_last != _start) _points.Add(_start);
        _contourEnds.Add(_points.Count);
        _open = false;
        _last = _start;
    }

    // ---- shapes ----------------------------------------------------------------------------------------------

    public void Polygon(ReadOnlySpan<Vector2> points)
    {
        if (points.Length < 3) return;
        MoveTo(points[0]);
        for (int i = 1; i < points.Length; i++) LineTo(points[i]);
        Close();
    }

    /// <summary>A circle; <paramref name="clockwise"/> turns it the other way (a hole in a shape drawn the usual way).</summary>
    public void Circle(Vector2 centre, float radius, bool clockwise = false)
    {
        // Larger circles get more sides: radius 10 gives 15 + 12 = 27.
        int n = Math.Clamp((int)(radius * 1.5f) + 12, 12, 128);
        MoveTo(centre + new Vector2(radius, 0));
        for (int i = 1; i < n; i++)
        {
            float a = i * MathF.Tau / n * (clockwise ? -1 : 1);
            LineTo(centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        Close();
    }

    /// <summary>A rectangle with rounded corners, counter-clockwise (or clockwise for a hole).</summary>
    public void RoundedRect(Rect r, float radius, bool clockwise = false)
    {
        // At most half the shorter side, so that opposite corners cannot overlap; a negative
        // radius becomes 0.
        radius = MathF.Max(0, MathF.Min(radius, MathF.Min(r.width, r.height) * 0.5f));
        // Corner centres from the lower right, counter-clockwise, to match arcs that start at -90
        // degrees and advance 90 per corner.
        Span<Vector2> corners = [new(r.xMax - radius, r.y + radius), new(r.xMax - radius, r.yMax - radius), new(r.x + radius, r.yMax - radius), new(r.x + radius, r.y + radius)];
        int seg = Math.Clamp((int)(radius * 0.8f) + 2, 2, 32);
        var pts = new List<Vector2>();
        for (int c = 0; c < 4; c++)
            for (int i = 0; i <= seg; i++)
            {
                float a = (-90f + c * 90f + 90f * i / seg) * MathUtil.Deg2Rad;
                pts.Add(corners[c] + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            }
        if (clockwise) pts.Reverse();
        Polygon(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pts));
    }

    /// <summary>A straight stroke of the given width with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float width)
    {
        var d = b - a;
        // A stroke without length has no direction to normalize, so it becomes a dot.
        if (d.LengthSquared() < 1e-8f) { Circle(a, width * 0.5f); return; }
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (width * 0.5f);
        // Runs counter-clockwise like the two circles. Their overlaps therefore add up to winding
        // 2, which the non-zero rule fills but even-odd would cut out.
        Polygon([a - n, b - n, b + n, a + n]);
        Circle(a, width * 0.5f);
        Circle(b, width * 0.5f);
    }

    // ---- filling ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Coverage (0..1) of the outline over a <paramref name="width"/> x <paramref name="height"/> grid, row 0 at the
    /// bottom, non-zero winding (or even-odd).
    /// </summary>
    public void Rasterize(int width, int height, float[] coverage, bool evenOdd = false)
    {
        Close();
        // Two spare cells per row take the writes of edges at the right border, which reach index
        // width + 1.
        int stride = width + 2;
        int need = stride * height + 2;
        if (coverage.Length < width * height) throw new ArgumentException("The coverage buffer is too small.", nameof(coverage));
        var acc = System.Buffers.ArrayPool<float>.Shared.Rent(need);
        try
        {
            // A rented array may hold old values, and Edge only adds to it.
            Array.Clear(acc, 0, need);
            int start = 0;
            foreach (int end in _contourEnds)
            {
                for (int i = start; i + 1 < end; i++) Edge(acc, stride, width, height, _points[i], _points[i + 1]);
                start = end;
            }
            for (int y = 0; y < height; y++)
            {
                float sum = 0;
                int row = y * stride;
                for (int x = 0; x < width; x++)
                {
                    sum += acc[row + x];
                    // The sum is the signed winding, so the sign is dropped to fill both
                    // directions alike, while a hole drawn the other way cancels to 0. Even-odd
                    // folds it instead: 1.25 becomes 0.75, and 2 becomes 0.
                    float c = MathF.Abs(sum);
                    if (evenOdd) { c %= 2f; if (c > 1f) c = 2f - c; }
                    coverage[y * width + x] = c > 1f ? 1f : c;
                }
            }
        }
        finally { System.Buffers.ArrayPool<float>.Shared.Return(acc); }
    }

    /// <summary>Adds one edge's signed area to the accumulation rows (coverage accumulation, after font-rs).</summary>
    private static void Edge(float[] a, int stride, int w, int h, Vector2 p0, Vector2 p1)
    {
        // Horizontal edges cover no height, and skipping them avoids a division by zero in the
        // slope.
        if (p0.Y == p1.Y) return;
        float dir = 1f;
        // The loop goes upward only, so the original direction is kept as the sign of the area.
        if (p0.Y > p1.Y) { (p0, p1) = (p1, p0); dir = -1f; }
        p0.X = Math.Clamp(p0.X, 0, w); p1.X = Math.Clamp(p1.X, 0, w);
        float dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        float x = p0.X;
        int y0 = (int)MathF.Floor(MathF.Max(0, p0.Y));
        // Moves x to where the edge enters row 0: from y = -2 with slope 0.5 it shifts by 1.
        if (p0.Y < 0) x -= p0.Y * dxdy;
        int yEnd = Math.Min(h, (int)MathF.Ceiling(p1.Y));
        for (int y = y0; y < yEnd; y++)
        {
            int line = y * stride;
            // The height of the edge inside this row: from 1.25 to 3 it is 0.75 in row 1.
            float dy = MathF.Min(y + 1, p1.Y) - MathF.Max(y, p0.Y);
            float xnext = x + dxdy * dy;
            float d = dy * dir;
            float x0 = MathF.Min(x, xnext), x1 = MathF.Max(x, xnext);
            float x0floor = MathF.Floor(x0);
            int x0i = (int)x0floor;
            float x1ceil = MathF.Ceiling(x1);
            int x1i = (int)x1ceil;
            if (x1i <= x0i + 1)
            {
                // The edge stays in one column here, and its mean x splits the area over two
                // cells. A full-height upright edge at 2.25 adds 0.75 to cell 2 and 0.25 to cell
                // 3, so the sum reaches 1 from there on.
                float xmf = 0.5f * (x + xnext) - x0floor;
                a[line + x0i] += d - d * xmf;
                a[line + x0i + 1] += d * xmf;
            }
            else
            {
                // The edge crosses several columns. From x 0.5 to 2.5 over a full row the cells
                // get 0.0625, 0.4375, 0.4375 and 0.0625, with running sums 0.0625, 0.5, 0.9375 and
                // 1. The shares must add up to d, or the error would smear along the rest of the
                // row.
                float s = 1f / (x1 - x0);
                float x0f = x0 - x0floor;
                float a0 = 0.5f * s * (1f - x0f) * (1f - x0f);
                float x1f = x1 - x1ceil + 1f;
                float am = 0.5f * s * x1f * x1f;
                a[line + x0i] += d * a0;
                if (x1i == x0i + 2) a[line + x0i + 1] += d * (1f - a0 - am);
                else
                {
                    float a1 = s * (1.5f - x0f);
                    a[line + x0i + 1] += d * (a1 - a0);
                    for (int xi = x0i + 2; xi < x1i - 1; xi++) a[line + xi] += d * s;
                    float a2 = a1 + (x1i - x0i - 3) * s;
                    a[line + x1i - 1] += d * (1f - a2 - am);
                }
                a[line + x1i] += d * am;
            }
            x = xnext;
        }
    }
}

/// <summary>An RGBA picture the game paints with filled outlines (its icons and rounded panels), rows from the top.</summary>
public sealed class VectorCanvas
{
    /// <summary>
    /// Reused by every fill; Rasterize writes each cell, so it needs no clearing between them.
    /// </summary>
    private readonly float[] _coverage;

    public VectorCanvas(int width, int height)
    {
        Image = new Imaging.PixelImage(width, height);
        _coverage = new float[width * height];
    }

    public Imaging.PixelImage Image { get; }
    public int Width => Image.Width;
    public int Height => Image.Height;

    /// <summary>Paints the path's inside with the colour, over what is there (y up, as the path's coordinates).</summary>
    public void Fill(VectorPath path, Color color, bool evenOdd = false)
    {
        path.Rasterize(Width, Height, _coverage, evenOdd);
        var px = Image.Rgba;
        for (int y = 0; y < Height; y++)
        {
            int row = (Height - 1 - y) * Width; // image rows go from the top
            for (int x = 0; x < Width; x++)
            {
                float a = _coverage[y * Width + x] * color.a;
                if (a <= 0f) continue;
                int i = (row + x) * 4;
                float da = px[i + 3] / 255f;
                // Source-over blending with colours not multiplied by alpha: half-transparent
                // paint over an empty pixel gives alpha 0.5 and keeps its full colour, because Mix
                // divides by this value.
                float oa = a + da * (1 - a);
                if (oa <= 0f) continue;
                px[i] = Mix(px[i], color.r, a, da, oa);
                px[i + 1] = Mix(px[i + 1], color.g, a, da, oa);
                px[i + 2] = Mix(px[i + 2], color.b, a, da, oa);
                px[i + 3] = (byte)(oa * 255f + 0.5f);
            }
        }
        // The path is used up by the fill, so it has to be built again to be painted twice.
        path.Clear();
    }

    /// <summary>
    /// Weights the old colour by the alpha that still shows through, then rounds to the nearest
    /// byte by adding 0.5.
    /// </summary>
    private static byte Mix(byte dst, float src, float a, float da, float oa)
        => (byte)(MathUtil.Clamp01((src * a + dst / 255f * da * (1 - a)) / oa) * 255f + 0.5f);
}
