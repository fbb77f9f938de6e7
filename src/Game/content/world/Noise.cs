using System.Numerics;

namespace Zorq.Game.World;

/// <summary>
/// Seeded value noise built from integer hashing and smooth interpolation only (no library randomness and no
/// trigonometry), so the same seed gives the same terrain on every run and every machine.
/// </summary>
public readonly struct ValueNoise(uint seed)
{
    public uint Seed { get; } = seed;

    private static uint Hash(int x, int y, uint seed)
    {
        unchecked
        {
            uint h = seed ^ ((uint)x * 0x8DA6B343u) ^ ((uint)y * 0xD8163841u);
            h ^= h >> 15; h *= 0x2C1B3C6Du;
            h ^= h >> 12; h *= 0x297A2D39u;
            h ^= h >> 15;
            return h;
        }
    }

    private static float Lattice(int x, int y, uint seed) => (Hash(x, y, seed) & 0xFFFFFF) / 16777215f;

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    /// <summary>Noise in 0..1 with features about one unit apart.</summary>
    public float Sample(float x, float y) => Sample(x, y, Seed);

    private static float Sample(float x, float y, uint seed)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = Fade(x - ix), fy = Fade(y - iy);
        float a = Lattice(ix, iy, seed), b = Lattice(ix + 1, iy, seed);
        float c = Lattice(ix, iy + 1, seed), d = Lattice(ix + 1, iy + 1, seed);
        float ab = a + (b - a) * fx, cd = c + (d - c) * fx;
        return ab + (cd - ab) * fy;
    }

    /// <summary>Sum of octaves, each twice as fine and half as strong; result about 0..1.</summary>
    public float Fbm(float x, float y, int octaves)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        uint s = Seed;
        for (int o = 0; o < octaves; o++)
        {
            sum += Sample(x, y, s) * amp;
            norm += amp;
            // turn each octave a little so the lattice does not line up
            float nx = x * 1.6f - y * 1.2f, ny = x * 1.2f + y * 1.6f;
            x = nx + 17.3f; y = ny - 9.1f;
            amp *= 0.5f;
            s = unchecked(s * 747796405u + 2891336453u);
        }
        return sum / norm;
    }

    /// <summary>Ridged octaves: sharp crests where plain noise crosses its middle; about 0..1.</summary>
    public float Ridged(float x, float y, int octaves)
    {
        float sum = 0, amp = 0.5f, norm = 0, weight = 1f;
        uint s = Seed;
        for (int o = 0; o < octaves; o++)
        {
            float n = 1f - MathF.Abs(Sample(x, y, s) * 2f - 1f);
            n *= n * weight;
            weight = Math.Clamp(n * 1.5f, 0f, 1f);
            sum += n * amp;
            norm += amp;
            float nx = x * 1.6f - y * 1.2f, ny = x * 1.2f + y * 1.6f;
            x = nx + 31.7f; y = ny + 4.3f;
            amp *= 0.5f;
            s = unchecked(s * 747796405u + 2891336453u);
        }
        return sum / norm;
    }
}

/// <summary>A small seeded random generator (SplitMix64) for placing things; identical on every run.</summary>
public sealed class WorldRandom(ulong seed)
{
    private ulong _state = seed;

    public ulong NextULong()
    {
        unchecked
        {
            ulong z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    /// <summary>0 (inclusive) to 1 (exclusive).</summary>
    public float Next() => (NextULong() >> 40) / 16777216f;

    public float Range(float min, float max) => min + (max - min) * Next();

    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : minInclusive + (int)(NextULong() % (ulong)(maxExclusive - minInclusive));

    public bool Chance(float p) => Next() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];

    /// <summary>A generator for one purpose, derived from a seed and a name-free number.</summary>
    public static WorldRandom For(ulong seed, ulong purpose) => new(unchecked(seed * 0x2545F4914F6CDD1DUL + purpose * 0x9E3779B97F4A7C15UL + 1));
}

/// <summary>Smooth-step and friends used by the generators.</summary>
public static class Shape
{
    public static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Distance from p to the segment ab on the ground plane, with the position along it (0..1).</summary>
    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b, out float t)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        t = len2 > 1e-9f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Distance from p to a polyline, with the distance along it of the closest point.</summary>
    public static float PolylineDistance(Vector2 p, IReadOnlyList<Vector2> line, out float along)
    {
        float best = float.MaxValue, acc = 0;
        along = 0;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            float d = SegmentDistance(p, line[i], line[i + 1], out float t);
            float len = Vector2.Distance(line[i], line[i + 1]);
            if (d < best) { best = d; along = acc + t * len; }
            acc += len;
        }
        return best;
    }
}
