using System.Numerics;
using Zorq.Engine;

namespace Zorq.Packages.Tweening;

/// <summary>
/// A tween of one value. Unless <see cref="From"/> fixed them, its start and end values are read the first time
/// the tween starts moving (after its delay): the start is the value then, the end is the given value, or the
/// start plus the given value when relative. They are kept for the tween's life, so a restart or a rewind goes
/// back to the same start.
/// </summary>
public abstract class Tweener : Tween
{
    internal bool startedUp;
    internal bool fixedValues;
    /// <summary>Last position rendered inside a sequence (repeats are skipped); -1 when none.</summary>
    internal double lastLocal = -1;

    internal override void Render(double to, bool fireCallbacks)
    {
        position = to;
        RenderLocal(to);
    }

    /// <summary>Shows the value at <paramref name="pos"/> on this tween's own timeline (delay included).</summary>
    internal void RenderLocal(double pos)
    {
        double t = pos - delay;
        if (t < 0)
        {
            if (!startedUp) return;
            t = 0;
        }
        if (!startedUp)
        {
            startedUp = true;
            if (!fixedValues) Capture();
            Tweens.Invoke(onStart);
        }
        int loop;
        float frac;
        if (duration <= 0f)
        {
            loop = loops > 0 ? loops - 1 : 0;
            frac = 1f;
        }
        else
        {
            double loopsRun = t / duration;
            loop = (int)Math.Floor(loopsRun);
            frac = (float)(loopsRun - loop);
            if (loops > 0 && loop >= loops) { loop = loops - 1; frac = 1f; }
        }
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) frac = 1f - frac;
        Apply(EaseAt(frac), loopType == LoopType.Incremental ? loop : 0);
    }

    /// <summary>Reads the start value and works out the end value.</summary>
    internal abstract void Capture();

    /// <summary>Writes the value at <paramref name="progress"/>, <paramref name="loopOffset"/> whole changes further on.</summary>
    internal abstract void Apply(float progress, int loopOffset);

    internal override void ResetState()
    {
        base.ResetState();
        startedUp = false;
        fixedValues = false;
        lastLocal = -1;
    }
}

/// <summary>Arithmetic a value needs to be tweened.</summary>
public interface ITweenMath<T> where T : struct
{
    static abstract T Add(T a, T b);
    static abstract T Subtract(T a, T b);
    static abstract T Scale(T a, float k);
}

public readonly struct FloatMath : ITweenMath<float>
{
    public static float Add(float a, float b) => a + b;
    public static float Subtract(float a, float b) => a - b;
    public static float Scale(float a, float k) => a * k;
}

public readonly struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    public static Vector2 Scale(Vector2 a, float k) => a * k;
}

public readonly struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Scale(Vector3 a, float k) => a * k;
}

public readonly struct ColorMath : ITweenMath<Color>
{
    public static Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color Subtract(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static Color Scale(Color a, float k) => new(a.r * k, a.g * k, a.b * k, a.a * k);
}

/// <summary>A tween of a value reached through a getter and a setter.</summary>
public sealed class Tweener<T, TMath> : Tweener where T : struct where TMath : struct, ITweenMath<T>
{
    internal Func<T>? getter;
    internal Action<T>? setter;
    internal T given, startValue, endValue, change;

    /// <summary>The value the tween starts from (read at its start, or fixed by <see cref="From"/>).</summary>
    public T StartValue => startValue;
    /// <summary>The value the tween ends at.</summary>
    public T EndValue => endValue;

    internal void Setup(Func<T> get, Action<T> set, T end, float seconds)
    {
        getter = get;
        setter = set;
        given = end;
        duration = Math.Max(0f, seconds);
    }

    /// <summary>
    /// Fixes the start value: the tween runs from <paramref name="start"/> to the given end value (with relative,
    /// to <paramref name="start"/> plus the end value). <paramref name="applyNow"/> writes the start value at once;
    /// otherwise it is written when the tween starts.
    /// </summary>
    public Tweener<T, TMath> From(T start, bool applyNow = false)
    {
        if (!Editable) return this;
        startValue = start;
        endValue = relative ? TMath.Add(start, given) : given;
        change = TMath.Subtract(endValue, startValue);
        fixedValues = true;
        if (applyNow) setter?.Invoke(startValue);
        return this;
    }

    /// <summary>Changes the end value (and the start value to the current value) of a running tween.</summary>
    public Tweener<T, TMath> ChangeEndValue(T end, bool fromCurrent = true)
    {
        given = end;
        if (fromCurrent && getter != null) startValue = getter();
        endValue = relative ? TMath.Add(startValue, given) : given;
        change = TMath.Subtract(endValue, startValue);
        return this;
    }

    internal override void Capture()
    {
        startValue = getter != null ? getter() : default;
        endValue = relative ? TMath.Add(startValue, given) : given;
        change = TMath.Subtract(endValue, startValue);
    }

    internal override void Apply(float progress, int loopOffset)
    {
        var value = TMath.Add(startValue, TMath.Scale(change, progress + loopOffset));
        setter?.Invoke(value);
    }

    internal override void ResetState()
    {
        base.ResetState();
        getter = null; setter = null;
        given = startValue = endValue = change = default;
    }
}

/// <summary>
/// A rotation tween given as Euler angles (degrees) that turns along the shortest way from the start rotation
/// to the end rotation. Relative adds the angles to the start rotation's angles.
/// </summary>
public sealed class RotationTweener : Tweener
{
    internal Func<Quaternion>? getter;
    internal Action<Quaternion>? setter;
    internal Vector3 given;
    internal Quaternion startRotation, endRotation, loopStep;

    public Quaternion StartValue => startRotation;
    public Quaternion EndValue => endRotation;

    internal void Setup(Func<Quaternion> get, Action<Quaternion> set, Vector3 endEuler, float seconds)
    {
        getter = get;
        setter = set;
        given = endEuler;
        duration = Math.Max(0f, seconds);
    }

    /// <summary>Fixes the start rotation (Euler degrees); see <see cref="Tweener{T,TMath}.From"/>.</summary>
    public RotationTweener From(Vector3 startEuler, bool applyNow = false)
    {
        if (!Editable) return this;
        startRotation = MathUtil.FromEuler(startEuler);
        endRotation = relative ? MathUtil.FromEuler(startEuler + given) : MathUtil.FromEuler(given);
        Prepare();
        fixedValues = true;
        if (applyNow) setter?.Invoke(startRotation);
        return this;
    }

    internal override void Capture()
    {
        startRotation = getter != null ? getter() : Quaternion.Identity;
        endRotation = relative ? MathUtil.FromEuler(MathUtil.ToEuler(startRotation) + given) : MathUtil.FromEuler(given);
        Prepare();
    }

    private void Prepare()
    {
        // the shortest way: the end on the same side of the rotation sphere as the start
        if (Quaternion.Dot(startRotation, endRotation) < 0f) endRotation = Quaternion.Negate(endRotation);
        loopStep = Quaternion.Normalize(endRotation * Quaternion.Inverse(startRotation));
    }

    internal override void Apply(float progress, int loopOffset)
    {
        var q = Quaternion.Normalize(Quaternion.Slerp(startRotation, endRotation, progress));
        for (int i = 0; i < loopOffset; i++) q = Quaternion.Normalize(loopStep * q);
        setter?.Invoke(q);
    }

    internal override void ResetState()
    {
        base.ResetState();
        getter = null; setter = null;
        given = Vector3.Zero;
        startRotation = endRotation = loopStep = Quaternion.Identity;
    }
}
