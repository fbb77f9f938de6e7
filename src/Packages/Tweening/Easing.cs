namespace Zorq.Packages.Tweening;

/// <summary>
/// Easing curves, by number (authored data stores the number). <see cref="Unset"/> takes the default ease of
/// <see cref="Tweens.DefaultEase"/>. The flash curves blink between the start and the end value: the overshoot
/// argument is the number of blinks; the In form blinks harder towards the end, the Out form harder at the start.
/// </summary>
public enum Ease
{
    Unset = 0, Linear = 1,
    InSine = 2, OutSine = 3, InOutSine = 4,
    InQuad = 5, OutQuad = 6, InOutQuad = 7,
    InCubic = 8, OutCubic = 9, InOutCubic = 10,
    InQuart = 11, OutQuart = 12, InOutQuart = 13,
    InQuint = 14, OutQuint = 15, InOutQuint = 16,
    InExpo = 17, OutExpo = 18, InOutExpo = 19,
    InCirc = 20, OutCirc = 21, InOutCirc = 22,
    InElastic = 23, OutElastic = 24, InOutElastic = 25,
    InBack = 26, OutBack = 27, InOutBack = 28,
    InBounce = 29, OutBounce = 30, InOutBounce = 31,
    Flash = 32, InFlash = 33, OutFlash = 34, InOutFlash = 35,
}

/// <summary>How a tween or sequence runs its loops after the first.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart = 0,
    /// <summary>Every other loop runs backwards.</summary>
    Yoyo = 1,
    /// <summary>Each loop continues from where the previous one ended (a sequence restarts instead).</summary>
    Incremental = 2,
}

/// <summary>A custom ease: normalised time (0..1) to progress (0 at the start value, 1 at the end value).</summary>
public delegate float EaseCurve(float time);

/// <summary>The standard easing equations, written for normalised time: each maps 0 to 0 and 1 to 1.</summary>
public static class EaseFunctions
{
    /// <summary>Overshoot of the back curves when none is given.</summary>
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;

    /// <summary>
    /// Progress at normalised time <paramref name="t"/>. <paramref name="overshoot"/> is the overshoot of the back
    /// curves, the amplitude of the elastic curves and the blink count of the flash curves; <paramref name="period"/>
    /// is the period of the elastic curves (0 takes the usual 0.3, or 0.45 for InOutElastic).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, float period = 0f)
    {
        switch (ease)
        {
            case Ease.Unset: return Evaluate(Tweens.DefaultEase == Ease.Unset ? Ease.OutQuad : Tweens.DefaultEase, t, overshoot, period);
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return InPow(t, 2);
            case Ease.OutQuad: return OutPow(t, 2);
            case Ease.InOutQuad: return InOutPow(t, 2);
            case Ease.InCubic: return InPow(t, 3);
            case Ease.OutCubic: return OutPow(t, 3);
            case Ease.InOutCubic: return InOutPow(t, 3);
            case Ease.InQuart: return InPow(t, 4);
            case Ease.OutQuart: return OutPow(t, 4);
            case Ease.InOutQuart: return InOutPow(t, 4);
            case Ease.InQuint: return InPow(t, 5);
            case Ease.OutQuint: return OutPow(t, 5);
            case Ease.InOutQuint: return InOutPow(t, 5);
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - (t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t))) / 2f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - (-2f * t + 2f) * (-2f * t + 2f))) + 1f) / 2f;
            case Ease.InElastic: return InElastic(t, overshoot, period > 0f ? period : 0.3f);
            case Ease.OutElastic: return 1f - InElastic(1f - t, overshoot, period > 0f ? period : 0.3f);
            case Ease.InOutElastic:
            {
                float p = period > 0f ? period : 0.45f;
                return t < 0.5f ? InElastic(2f * t, overshoot, p) / 2f : 1f - InElastic(2f - 2f * t, overshoot, p) / 2f;
            }
            case Ease.InBack: return InBack(t, overshoot);
            case Ease.OutBack: return 1f - InBack(1f - t, overshoot);
            case Ease.InOutBack:
            {
                float s = overshoot * 1.525f;
                return t < 0.5f ? InBack(2f * t, s) / 2f : 1f - InBack(2f - 2f * t, s) / 2f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.Flash: return FlashWave(t, overshoot);
            case Ease.InFlash: return t >= 1f ? 1f : FlashWave(t, overshoot) * t;
            case Ease.OutFlash: return t >= 1f ? 1f : 1f - (1f - FlashWave(t, overshoot)) * (1f - t);
            case Ease.InOutFlash:
            {
                if (t >= 1f) return 1f;
                // blinks grow to full strength at the middle and settle towards the end value
                float envelope = t < 0.5f ? 2f * t : 2f - 2f * t;
                float w = FlashWave(t, overshoot);
                return t < 0.5f ? w * envelope : 1f - (1f - w) * envelope;
            }
            default: return t;
        }
    }

    private static float InPow(float t, int n) => Pow(t, n);
    private static float OutPow(float t, int n) => 1f - Pow(1f - t, n);
    private static float InOutPow(float t, int n)
        => t < 0.5f ? Pow(2f, n - 1) * Pow(t, n) : 1f - Pow(-2f * t + 2f, n) / 2f;

    private static float Pow(float x, int n)
    {
        float r = 1f;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }

    private static float InBack(float t, float s) => (s + 1f) * t * t * t - s * t * t;

    private static float InElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float a = amplitude, shift;
        if (a < 1f) { a = 1f; shift = period / 4f; }
        else shift = period / (2f * MathF.PI) * MathF.Asin(1f / a);
        float u = t - 1f;
        return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - shift) * (2f * MathF.PI) / period));
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>A triangle wave between 0 and 1 with the given number of blinks that ends at 1.</summary>
    private static float FlashWave(float t, float blinks)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        int count = Math.Max(1, (int)MathF.Round(blinks));
        float x = t * (2 * count - 1);
        float phase = x - 2f * MathF.Floor(x / 2f);
        return phase <= 1f ? phase : 2f - phase;
    }
}
