using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zorq.Engine;

/// <summary>Scalar and rotation helpers used across the game (angles in degrees).</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1.1920929e-7f;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>t wrapped into [0, length).</summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    public static float PingPong(float t, float length) { t = Repeat(t, length * 2f); return length - MathF.Abs(t - length); }

    /// <summary>Shortest signed difference between two angles, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    public static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    /// <summary>Rounds to the nearest integer, halves to the even neighbour.</summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / deltaTime;
        }
        return output;
    }

    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
        => SmoothDamp(current, current + DeltaAngle(current, target), ref velocity, smoothTime, deltaTime, maxSpeed);

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    /// <summary>
    /// Critically damped smoothing of a point toward a target, never faster than <paramref name="maxSpeed"/> (the
    /// step toward the target is held to <paramref name="maxSpeed"/> times <paramref name="smoothTime"/>); it does
    /// not overshoot the target.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTo = target;
        float maxChange = MathF.Max(0f, maxSpeed) * smoothTime;
        float sq = change.LengthSquared();
        if (sq > maxChange * maxChange) change = sq > 0f ? change / MathF.Sqrt(sq) * maxChange : Vector3.Zero;
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (Vector3.Dot(originalTo - current, output - originalTo) > 0f)
        {
            output = originalTo;
            velocity = Vector3.Zero;
        }
        return output;
    }

    /// <summary>Unsigned angle in degrees between two vectors.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        return MathF.Acos(Clamp(Vector3.Dot(from, to) / denom, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>Signed angle from <paramref name="from"/> to <paramref name="to"/> around <paramref name="axis"/> (left-handed: positive is clockwise seen from the axis tip).</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float a = Angle(from, to);
        float s = MathF.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
        return a * (s == 0 ? 1 : s);
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis) => Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);

    /// <summary>Euler angles (degrees) to a rotation applying Z, then X, then Y.</summary>
    public static Quaternion FromEuler(Vector3 e)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Inverse of <see cref="FromEuler(Vector3)"/>; each angle in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float m12 = 2f * (y * z - w * x);
        float sx = Clamp(-m12, -1f, 1f);
        float ex, ey, ez;
        if (MathF.Abs(sx) > 0.99999f)
        {
            ex = MathF.CopySign(90f, sx);
            float m20 = 2f * (x * z - w * y), m00 = 1f - 2f * (y * y + z * z);
            ey = MathF.Atan2(-m20, m00) * Rad2Deg;
            ez = 0f;
        }
        else
        {
            ex = MathF.Asin(sx) * Rad2Deg;
            float m02 = 2f * (x * z + w * y), m22 = 1f - 2f * (x * x + y * y);
            float m10 = 2f * (x * y + w * z), m11 = 1f - 2f * (x * x + z * z);
            ey = MathF.Atan2(m02, m22) * Rad2Deg;
            ez = MathF.Atan2(m10, m11) * Rad2Deg;
        }
        return new Vector3(Norm360(ex), Norm360(ey), Norm360(ez));
    }

    private static float Norm360(float a) { a %= 360f; if (a < 0) a += 360f; if (a >= 359.9999f) a = 0f; return a; }

    /// <summary>Rotation whose forward (+Z) points along <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var xv = Vector3.Cross(up, z);
        if (xv.LengthSquared() < 1e-12f)
            xv = Vector3.Cross(MathF.Abs(z.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, z);
        var xa = Vector3.Normalize(xv);
        var ya = Vector3.Cross(z, xa);
        var m = new Matrix4x4(
            xa.X, xa.Y, xa.Z, 0,
            ya.X, ya.Y, ya.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Clamp01(t));

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Clamp01(t));

    // The framework's quaternion turn and vector blends pick their instructions on the machine they run on (fused
    // multiply-adds where there are any). A method that has them inlined can't be compiled ahead of time, or its
    // precompiled code is set aside at run time on such a machine, so it was compiled at its first call instead, many
    // of the transform's and the physics' on the main thread as the game starts; called
    // through these, kept out of line, the callers are compiled ahead. The results are the framework's own.

    /// <summary><paramref name="v"/> turned by <paramref name="q"/> (<see cref="Vector3.Transform(Vector3, Quaternion)"/>).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>The framework's quaternion product <c>a * b</c>.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static Quaternion Multiply(Quaternion a, Quaternion b) => a * b;

    /// <summary><see cref="Vector3.Lerp(Vector3, Vector3, float)"/>, <paramref name="t"/> not clamped.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, t);

    /// <summary><see cref="Vector2.Lerp(Vector2, Vector2, float)"/>, <paramref name="t"/> not clamped.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, t);

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float sq = normal.LengthSquared();
        if (sq < 1e-15f) return v;
        return v - normal * (Vector3.Dot(v, normal) / sq);
    }
}
