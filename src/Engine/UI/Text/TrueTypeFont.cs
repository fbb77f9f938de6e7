/*
 * Reads the tables of a TrueType file held in memory and answers character, metric and outline
 * queries from them. The constructor finds each table, keeps the offsets and loads the kerning
 * pairs, so later calls only read the byte array through the big-endian helpers at the end of the
 * class. A caller turns a character into a glyph index, and uses that index for advance, kerning,
 * bounds and outline. Outlines go to a VectorPath through one matrix, and composite glyphs recurse
 * into their components with a combined matrix.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Zorq.Engine;

/// <summary>
/// A TrueType font file read for what the UI needs: the character map, advance widths, kerning pairs, vertical
/// metrics and the glyph outlines (simple and composite), turned into paths at any size.
/// </summary>
public sealed class TrueTypeFont
{
    /// <summary>
    /// Must be assigned before any other read, since the integer helpers all work on it.
    /// </summary>
    private readonly byte[] _data;
    private readonly int _glyf, _loca, _hmtx, _cmapSub;
    private readonly int _cmapFormat;
    private readonly bool _longLoca;
    private readonly int _numHMetrics, _numGlyphs;
    /// <summary>
    /// The key holds the left glyph in the upper 16 bits and the right one in the lower: pair (3,
    /// 5) is 3 * 65536 + 5 = 196613.
    /// </summary>
    private readonly Dictionary<uint, short> _kern = new();

    public TrueTypeFont(byte[] data, string name)
    {
        _data = data;
        Name = name;
        int n = U16(4);
        int head = 0, hhea = 0, maxp = 0, cmap = 0, kern = 0;
        for (int i = 0; i < n; i++)
        {
            // The table directory follows a 12-byte header, 16 bytes per record: the tag comes
            // first and the table's offset from the start of the file is at byte 8.
            int r = 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(data, r, 4);
            int off = (int)U32(r + 8);
            switch (tag)
            {
                case "head": head = off; break;
                case "hhea": hhea = off; break;
                case "maxp": maxp = off; break;
                case "cmap": cmap = off; break;
                case "glyf": _glyf = off; break;
                case "loca": _loca = off; break;
                case "hmtx": _hmtx = off; break;
                case "kern": kern = off; break;
            }
        }
        // Zero works as "not found" because the file header sits at offset 0. Kerning is left out
        // of the test, as a font without it is still usable.
        if (head == 0 || hhea == 0 || maxp == 0 || cmap == 0 || _glyf == 0 || _loca == 0 || _hmtx == 0)
            throw new InvalidDataException($"'{name}' is not a TrueType font this game can read.");
        UnitsPerEm = U16(head + 18);
        _longLoca = I16(head + 50) != 0;
        Ascender = I16(hhea + 4);
        Descender = I16(hhea + 6);
        LineGap = I16(hhea + 8);
        _numHMetrics = U16(hhea + 34);
        _numGlyphs = U16(maxp + 4);
        (_cmapSub, _cmapFormat) = PickCmap(cmap);
        if (kern != 0) ReadKern(kern);
    }

    public string Name { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative: how far below the baseline the font reaches.</summary>
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>Reads a font file; null (with a warning) when it is missing or unreadable.</summary>
    public static TrueTypeFont? TryLoad(string path)
    {
        // The filter includes the index and argument exceptions because a truncated file shows up
        // as a read past the end of the array, in the constructor's indexing or span slicing.
        try { return new TrueTypeFont(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or IndexOutOfRangeException or ArgumentException)
        {
            Log.Warning($"Font '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    // ---- characters and metrics ---------------------------------------------------------------------------

    /// <summary>
    /// The glyph of a character; 0 (the missing-glyph box) when the font has none. The font is only read after it
    /// is loaded, so one font serves every engine context, on any thread.
    /// </summary>
    public int GlyphIndex(int codepoint)
    {
        int g = _cmapFormat == 12 ? Format12(codepoint) : _cmapFormat == 4 ? Format4(codepoint) : 0;
        // A map entry that points past the last glyph also becomes the missing glyph.
        return g < _numGlyphs ? g : 0;
    }

    /// <summary>Advance width in font units.</summary>
    public int Advance(int glyph)
    {
        // Each entry is 4 bytes with the advance first. Glyphs past the last entry share its
        // advance, as in monospaced fonts: with 3 entries, glyph 10 reads entry 2.
        int i = Math.Min(glyph, _numHMetrics - 1);
        return U16(_hmtx + 4 * i);
    }

    /// <summary>Kerning between two glyphs in font units (0 for most pairs).</summary>
    public int Kerning(int left, int right) => _kern.TryGetValue(((uint)left << 16) | (uint)right, out var v) ? v : 0;

    /// <summary>The glyph's outline bounds in font units; false for an empty glyph (a space).</summary>
    public bool Bounds(int glyph, out int xMin, out int yMin, out int xMax, out int yMax)
    {
        xMin = yMin = xMax = yMax = 0;
        int off = GlyphOffset(glyph, out int len);
        if (len <= 0) return false;
        // The box is stored in the glyph header after the contour count, so no outline has to be
        // decoded.
        xMin = I16(off + 2); yMin = I16(off + 4); xMax = I16(off + 6); yMax = I16(off + 8);
        return xMax > xMin && yMax > yMin;
    }

    /// <summary>
    /// Adds the glyph's outline to <paramref name="path"/>, scaled by <paramref name="scale"/> (pixels per font unit)
    /// and moved by <paramref name="offset"/> pixels.
    /// </summary>
    public void Outline(int glyph, float scale, Vector2 offset, VectorPath path) => Outline(glyph, Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(offset), path, 0);

    private void Outline(int glyph, Matrix3x2 m, VectorPath path, int depth)
    {
        // Each composite level adds one to the depth. The cut-off ends the recursion when
        // components refer back to each other.
        if (depth > 8) return;
        int off = GlyphOffset(glyph, out int len);
        if (len <= 0) return;
        // A negative contour count marks a composite glyph. Both kinds have their data after the
        // same 10-byte header.
        int contours = I16(off);
        if (contours >= 0) SimpleOutline(off, contours, m, path);
        else CompositeOutline(off + 10, m, path, depth);
    }

    private void SimpleOutline(int off, int contours, Matrix3x2 m, VectorPath path)
    {
        int ends = off + 10;
        // The table lists the index of each contour's last point, so the final entry plus one is
        // the point count: ends 3 and 7 give 8 points.
        int count = contours == 0 ? 0 : U16(ends + 2 * (contours - 1)) + 1;
        int insLen = U16(ends + 2 * contours);
        // The hinting instructions are skipped. From here p is a running cursor through flags,
        // then all x values, then all y values, so the three loops must keep this order and
        // consume exactly their own bytes.
        int p = ends + 2 * contours + 2 + insLen;
        var flags = new byte[count];
        for (int i = 0; i < count;)
        {
            byte f = _data[p++];
            flags[i++] = f;
            // Bit 8 says the next byte counts further copies of this flag: a 3 there makes four
            // points in all. The bound on i keeps a long run inside the array.
            if ((f & 8) != 0)
            {
                int rep = _data[p++];
                while (rep-- > 0 && i < count) flags[i++] = f;
            }
        }
        var xs = new int[count]; var ys = new int[count];
        int v = 0;
        for (int i = 0; i < count; i++)
        {
            byte f = flags[i];
            // Coordinates are differences from the previous point. With bit 2 set, one byte
            // follows and bit 16 gives its sign, so flag 18 with byte 5 adds 5 and flag 2
            // subtracts 5. Without bit 2, bit 16 means unchanged and no bytes, otherwise a signed
            // 16-bit difference follows.
            if ((f & 2) != 0) { int d = _data[p++]; v += (f & 16) != 0 ? d : -d; }
            else if ((f & 16) == 0) { v += I16(p); p += 2; }
            xs[i] = v;
        }
        // The y values start again from zero and use bits 4 and 32 in the same way.
        v = 0;
        for (int i = 0; i < count; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0) { int d = _data[p++]; v += (f & 32) != 0 ? d : -d; }
            else if ((f & 32) == 0) { v += I16(p); p += 2; }
            ys[i] = v;
        }
        int start = 0;
        for (int c = 0; c < contours; c++)
        {
            int end = U16(ends + 2 * c);
            Contour(xs, ys, flags, start, end, m, path);
            start = end + 1;
        }
    }

    /// <summary>One closed contour of on-curve and off-curve points (two off-curve points imply an on-curve one between them).</summary>
    private static void Contour(int[] xs, int[] ys, byte[] flags, int start, int end, Matrix3x2 m, VectorPath path)
    {
        int n = end - start + 1;
        // A single point encloses no area.
        if (n < 2) return;
        Vector2 P(int i) => Vector2.Transform(new Vector2(xs[start + i], ys[start + i]), m);
        bool On(int i) => (flags[start + i] & 1) != 0;
        // start on an on-curve point (or the middle of the first two off-curve points)
        int first = -1;
        for (int i = 0; i < n; i++) if (On(i)) { first = i; break; }
        Vector2 startPt = first >= 0 ? P(first) : (P(0) + P(1)) * 0.5f;
        if (first < 0) first = 0;
        path.MoveTo(startPt);
        Vector2? control = null;
        for (int k = 1; k <= n; k++)
        {
            // Starts after the first point and wraps round to it: with n = 4 and first = 1 the
            // order is 2, 3, 0, 1, so the last step closes the curve.
            int i = (first + k) % n;
            var pt = P(i);
            if (On(i))
            {
                if (control is { } c) path.QuadTo(c, pt); else path.LineTo(pt);
                control = null;
            }
            else
            {
                if (control is { } c) path.QuadTo(c, (c + pt) * 0.5f);
                control = pt;
            }
        }
        // A control point is left over only when the contour has no on-curve point; this last
        // curve returns to the midpoint it started from.
        if (control is { } last) path.QuadTo(last, startPt);
        path.Close();
    }

    private void CompositeOutline(int p, Matrix3x2 m, VectorPath path, int depth)
    {
        while (true)
        {
            int flags = U16(p); int glyph = U16(p + 2); p += 4;
            float dx, dy;
            // Bit 1 selects 16-bit offsets over signed bytes. p must move by the size actually
            // stored, or every later field is misread.
            if ((flags & 1) != 0) { dx = I16(p); dy = I16(p + 2); p += 4; }
            else { dx = (sbyte)_data[p]; dy = (sbyte)_data[p + 1]; p += 2; }
            float a = 1, b = 0, c = 0, d = 1;
            // The optional transform is one common scale, separate x and y scales, or a full 2x2
            // matrix; with none of these bits the identity stays.
            if ((flags & 8) != 0) { a = d = F2Dot14(p); p += 2; }
            else if ((flags & 0x40) != 0) { a = F2Dot14(p); d = F2Dot14(p + 2); p += 4; }
            else if ((flags & 0x80) != 0) { a = F2Dot14(p); b = F2Dot14(p + 2); c = F2Dot14(p + 4); d = F2Dot14(p + 6); p += 8; }
            if ((flags & 2) == 0) { dx = 0; dy = 0; } // point-matched placement is not used by the shipped fonts
            var local = new Matrix3x2(a, b, c, d, dx, dy);
            // Vectors are multiplied from the left, so the component's own transform applies first
            // and the parent's second: an offset of 100 units under a scale of 0.02 becomes 2
            // pixels.
            Outline(glyph, local * m, path, depth + 1);
            // Bit 0x20 says another component record follows.
            if ((flags & 0x20) == 0) break;
        }
    }

    // ---- tables ------------------------------------------------------------------------------------------------

    private int GlyphOffset(int glyph, out int length)
    {
        length = 0;
        // The length stays 0 for an index out of range, and callers treat that as an empty glyph.
        if (glyph < 0 || glyph >= _numGlyphs) return 0;
        int a, b;
        // The table has one entry more than there are glyphs, so the next entry exists even for
        // the last glyph, and equal neighbours mean an empty one. The short form stores half the
        // offset: 50 stands for byte 100.
        if (_longLoca) { a = (int)U32(_loca + 4 * glyph); b = (int)U32(_loca + 4 * glyph + 4); }
        else { a = U16(_loca + 2 * glyph) * 2; b = U16(_loca + 2 * glyph + 2) * 2; }
        length = b - a;
        return _glyf + a;
    }

    private (int offset, int format) PickCmap(int cmap)
    {
        int n = U16(cmap + 2);
        int best = 0, bestFormat = 0, bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            int r = cmap + 4 + 8 * i;
            int platform = U16(r), encoding = U16(r + 2);
            int sub = cmap + (int)U32(r + 4);
            int format = U16(sub);
            // Prefers the full Unicode map, then the 16-bit Windows one, then a 16-bit map of the
            // Unicode platform. On equal rank the earlier record stays.
            int rank = format == 12 && platform == 3 && encoding == 10 ? 3
                : format == 4 && platform == 3 && encoding == 1 ? 2
                : format == 4 && platform == 0 ? 1 : -1;
            if (rank > bestRank) { bestRank = rank; best = sub; bestFormat = format; }
        }
        if (bestRank < 0) throw new InvalidDataException($"'{Name}' has no Unicode character map.");
        return (best, bestFormat);
    }

    private int Format4(int cp)
    {
        if (cp > 0xFFFF) return 0;
        int sub = _cmapSub;
        int segX2 = U16(sub + 6);
        // Four parallel arrays, each segX2 bytes long; the extra 2 skips a padding word between
        // the ends and the starts.
        int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int end = U16(ends + 2 * mid);
            // The search relies on segments sorted by end code. A character in a gap between
            // segments leaves the loop and gives 0.
            if (end < cp) { lo = mid + 1; continue; }
            int start = U16(starts + 2 * mid);
            if (start > cp) { hi = mid - 1; continue; }
            int range = U16(ranges + 2 * mid);
            int delta = I16(deltas + 2 * mid);
            // The sum wraps at 16 bits: character 65 with delta -36 is glyph 29.
            if (range == 0) return (cp + delta) & 0xFFFF;
            // The range value is a byte distance counted from its own place in the array, which is
            // why the address of that entry is part of the sum.
            int g = U16(ranges + 2 * mid + range + 2 * (cp - start));
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    private int Format12(int cp)
    {
        int sub = _cmapSub;
        int groups = (int)U32(sub + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int g = sub + 16 + 12 * mid;
            uint start = U32(g), end = U32(g + 4);
            // Groups are sorted 12-byte records of first character, last character and first
            // glyph: a group from 100 starting at glyph 40 maps 103 to 43.
            if (cp < start) hi = mid - 1;
            else if (cp > end) lo = mid + 1;
            else return (int)(U32(g + 8) + (cp - start));
        }
        return 0;
    }

    private void ReadKern(int kern)
    {
        int tables = U16(kern + 2);
        int p = kern + 4;
        for (int t = 0; t < tables; t++)
        {
            int length = U16(p + 2), coverage = U16(p + 4);
            // horizontal kerning pairs (format 0)
            if ((coverage >> 8) == 0 && (coverage & 1) != 0)
            {
                int pairs = U16(p + 6);
                for (int i = 0; i < pairs; i++)
                {
                    // Pairs begin after 14 bytes of subtable headers, 6 bytes each. A pair that
                    // occurs again replaces the earlier value.
                    int q = p + 14 + 6 * i;
                    _kern[((uint)U16(q) << 16) | (uint)U16(q + 2)] = (short)I16(q + 4);
                }
            }
            // Skipped subtables are stepped over by their length too.
            p += length;
        }
    }

    private int U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(o, 2));
    private int I16(int o) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(o, 2));
    private uint U32(int o) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(o, 4));
    /// <summary>
    /// Signed fixed point with 14 fraction bits: 16384 is 1 and 8192 is 0.5.
    /// </summary>
    private float F2Dot14(int o) => I16(o) / 16384f;
}
