using System.Numerics;

namespace Zorq.Game.Cars;

/// <summary>Finds where a ray first meets a set of triangles: used to lay lenses, plates and seams onto a body.</summary>
internal sealed class SurfaceProbe
{
    private readonly Vector3[] _a, _b, _c;

    public SurfaceProbe(IEnumerable<IReadOnlyList<Vector3>> cornerLists)
    {
        var a = new List<Vector3>(); var b = new List<Vector3>(); var c = new List<Vector3>();
        foreach (var corners in cornerLists)
            for (int i = 0; i + 2 < corners.Count; i += 3) { a.Add(corners[i]); b.Add(corners[i + 1]); c.Add(corners[i + 2]); }
        _a = a.ToArray(); _b = b.ToArray(); _c = c.ToArray();
    }

    /// <summary>The nearest hit along the ray (its point and the face's unit normal), or null.</summary>
    public (Vector3 point, Vector3 normal)? Cast(Vector3 origin, Vector3 direction, float maxDistance = 10f)
    {
        float best = maxDistance;
        int hit = -1;
        for (int i = 0; i < _a.Length; i++)
        {
            var e1 = _b[i] - _a[i]; var e2 = _c[i] - _a[i];
            var p = Vector3.Cross(direction, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) continue;
            float inv = 1f / det;
            var s = origin - _a[i];
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0f || u > 1f) continue;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(direction, q) * inv;
            if (v < 0f || u + v > 1f) continue;
            float t = Vector3.Dot(e2, q) * inv;
            if (t > 1e-5f && t < best) { best = t; hit = i; }
        }
        if (hit < 0) return null;
        var n = Vector3.Normalize(Vector3.Cross(_b[hit] - _a[hit], _c[hit] - _a[hit]));
        if (Vector3.Dot(n, direction) > 0) n = -n;
        return (origin + direction * best, n);
    }
}
