/*
 * Checks the values an AnimationCurve returns on, between and outside its keys, and the rectangle
 * a SafeAreaFitter gives its object as the input's safe area changes. The curve rows need no
 * scene, while the fitter is read after a host step following each change.
 */
using System.Numerics;
using Zorq.Engine;
using static Zorq.Engine.Tests.UI.UITestKit;

namespace Zorq.Engine.Tests.UI;

public sealed class CurveAndSafeAreaTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The eased value at 0.1 follows 3t² - 2t³: 0.03 - 0.002 = 0.028. Outside the keys the nearest
    /// key's value holds, and a curve without keys gives 0.
    /// </summary>
    public static TheoryData<string, AnimationCurve, float, float> Points => new()
    {
        { "line, middle", AnimationCurve.Linear(0, 0, 1, 1), 0.3f, 0.3f },
        { "line, before its start", AnimationCurve.Linear(0, 0, 1, 1), -1f, 0f },
        { "line, after its end", AnimationCurve.Linear(0, 2, 1, 4), 5f, 4f },
        { "ease, middle", AnimationCurve.EaseInOut(0, 0, 1, 1), 0.5f, 0.5f },
        { "ease, slow start", AnimationCurve.EaseInOut(0, 0, 1, 1), 0.1f, 0.028f },
        { "overshoot key", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1.2f), new Keyframe(1, 1)), 0.5f, 1.2f },
        { "no keys", new AnimationCurve(), 0.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_curve_reads_its_keys_and_holds_outside_them(string name, AnimationCurve curve, float t, float expected)
    {
        _ = name;
        // The 3 is a number of decimal places, not a tolerance.
        Assert.Equal(expected, curve.Evaluate(t), 3);
    }

    [Fact]
    public void The_safe_area_rectangle_follows_the_screen_and_its_notch()
    {
        var canvas = Canvas();
        var safe = Rect(canvas.Transform, "safe", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        safe.GameObject.AddComponent<SafeAreaFitter>();
        // Insets of 88 on the left and right leave 1280 - 176 = 1104, and a height of 700 leaves
        // 20 free at the top.
        _host.Input.SafeArea = new Rect(88, 0, 1280 - 176, 700);
        _host.Step();
        var r = safe.GetScreenRect();
        Assert.Equal(new Rect(88, 0, 1104, 700), r);
        // Null stands for no inset, so the fitter returns to the full screen.
        _host.Input.SafeArea = null;
        _host.Step();
        Assert.Equal(new Rect(0, 0, 1280, 720), safe.GetScreenRect());
    }
}
