/*
 * Checks EaseFunctions.Evaluate directly, with no tween running: both end values, known points on
 * the curves, the overshoot argument, the blink count of Flash and the fallback for Unset. Tests
 * open a TweenFixture first, because its constructor sets the shared default ease to Linear, and a
 * default changed by one test is set again by the next fixture.
 */
using Zorq.Packages.Tweening;

namespace Zorq.Packages.Tests.Tweening;

public class EaseTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Reading the enum itself means a newly added ease is tested without an edit here. Unset
        // is in the list too and passes by way of the fixture's Linear default.
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        using var f = new TweenFixture();
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 4);
    }

    /// <summary>
    /// Inputs are chosen for easily checked results: InCirc at 0.6 is 1 - sqrt(1 - 0.36) = 0.2, and
    /// InBounce at 0.5 mirrors OutBounce, 1 - 0.765625 = 0.234375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.6f, 0.2f)]
    [InlineData(Ease.OutCirc, 0.4f, 0.8f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    public void Standard_curves_pass_through_their_known_points(Ease ease, float t, float expected)
    {
        using var f = new TweenFixture();
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);
    }

    [Theory]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InElastic)]
    public void Back_and_elastic_curves_leave_0_to_1_and_more_with_a_larger_overshoot(Ease ease)
    {
        using var f = new TweenFixture();
        // Returns the furthest distance below 0 or above 1 over the 199 inner samples, or 0 for a
        // curve that stays in range.
        float Excursion(float overshoot)
        {
            float most = 0f;
            for (int i = 1; i < 200; i++)
            {
                float v = EaseFunctions.Evaluate(ease, i / 200f, overshoot);
                most = MathF.Max(most, MathF.Max(-v, v - 1f));
            }
            return most;
        }
        Assert.True(Excursion(1.70158f) > 0.01f);
        Assert.True(Excursion(3f) > Excursion(1.70158f));
    }

    [Fact]
    public void Flash_blinks_the_given_number_of_times()
    {
        using var f = new TweenFixture();
        int Peaks(float blinks)
        {
            int peaks = 0;
            float prev = 0f, before = 0f;
            for (int i = 1; i <= 1000; i++)
            {
                float v = EaseFunctions.Evaluate(Ease.Flash, i / 1000f, blinks);
                // The previous sample is a peak if it rose and the curve does not rise after it.
                // The final climb to 1 has no sample after it, so three blinks count as two peaks.
                if (i > 1 && prev > before && prev >= v) peaks++;
                before = prev; prev = v;
            }
            return peaks;
        }
        Assert.Equal(2, Peaks(3f)); // two full blinks, the third arrives at the end value
        Assert.Equal(0, Peaks(1f));
    }

    [Fact]
    public void Unset_takes_the_default_ease()
    {
        using var f = new TweenFixture();
        // Must follow the fixture, which sets Linear; with Linear the result would be 0.5.
        Tweens.DefaultEase = Ease.InQuad;
        Assert.Equal(0.25f, EaseFunctions.Evaluate(Ease.Unset, 0.5f), 4);
    }
}
