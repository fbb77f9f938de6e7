/*
 * Checks the engine's scalar and vector maths helpers and its preference store. The maths tests
 * are plain calls with hand-worked answers, except the SmoothDamp ones, which step a value in a
 * loop and check it on the way. The preference tests go through Host, inherited from EngineTest:
 * they take the store's file path from the host's context and open a second PrefsStore on it, so
 * what they read has come from disk.
 */
using Zorq.Engine;

namespace Zorq.Engine.Tests;

[Collection("Engine")]
public class MathAndPrefsTests : EngineTest
{
    /// <summary>
    /// The result runs from a to b: 10 to 350 is 340 raw, which wraps to -20. A half turn comes out
    /// as +180, and whole turns drop away, so 720 to 90 gives 90.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(720, 90, 90)]
    public void DeltaAngle_is_the_shortest_signed_difference(float a, float b, float expected)
        => Assert.Equal(expected, MathUtil.DeltaAngle(a, b), 3);

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(2.6f, 3)]
    public void RoundToInt_rounds_halves_to_even(float v, int expected) => Assert.Equal(expected, MathUtil.RoundToInt(v));

    /// <summary>
    /// C#'s % keeps the sign of the left operand, so -0.5 % 2 would be -0.5; Repeat must give 1.5.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-0.5f, 2f, 1.5f)]
    public void Repeat_wraps_into_range(float t, float len, float expected) => Assert.Equal(expected, MathUtil.Repeat(t, len), 4);

    [Fact]
    public void SmoothDamp_converges_without_overshoot()
    {
        // v carries the speed from one call to the next, so it must outlive the loop body.
        float v = 0, x = 0;
        for (int i = 0; i < 200; i++) { x = MathUtil.SmoothDamp(x, 10, ref v, 0.3f, 0.02f); Assert.True(x <= 10.0001f); }
        Assert.Equal(10f, x, 2);
    }

    [Theory]
    [InlineData(10f, 0.02f)]
    [InlineData(10f, 0.3f)]
    [InlineData(0f, 0.02f)]
    public void A_point_smoothed_toward_a_target_never_moves_faster_than_its_limit_nor_past_the_target(float maxSpeed, float smoothTime)
    {
        var p = System.Numerics.Vector3.Zero;
        var v = System.Numerics.Vector3.Zero;
        var target = new System.Numerics.Vector3(30f, 0, 40f);
        const float dt = 0.02f;
        for (int i = 0; i < 1000; i++)
        {
            var next = MathUtil.SmoothDamp(p, target, ref v, smoothTime, maxSpeed, dt);
            Assert.True(System.Numerics.Vector3.Distance(next, p) <= maxSpeed * dt + 1e-4f);
            Assert.True(System.Numerics.Vector3.Distance(next, target) <= System.Numerics.Vector3.Distance(p, target) + 1e-4f);
            p = next;
        }
        // The target starts 50 away (30, 40). At 10 units a second, 20 seconds is ample to arrive;
        // a limit of 0 leaves the point where it began.
        Assert.Equal(maxSpeed > 0f ? 0f : 50f, System.Numerics.Vector3.Distance(p, target), 2);
        // no time passes: nothing moves
        Assert.Equal(p, MathUtil.SmoothDamp(p, target + System.Numerics.Vector3.UnitX, ref v, smoothTime, maxSpeed, 0f));
    }

    [Fact]
    public void Prefs_survive_a_save_and_a_new_context()
    {
        Prefs.SetInt("i", 5);
        Prefs.SetFloat("f", 0.25f);
        Prefs.SetString("s", "héllo \"quoted\"");
        Prefs.Save();
        var reread = new PrefsStore(Host.Context.Prefs.FilePath);
        Assert.Equal(5, reread.GetInt("i"));
        Assert.Equal(0.25f, reread.GetFloat("f"));
        Assert.Equal("héllo \"quoted\"", reread.GetString("s"));
        Assert.Equal(0, reread.GetInt("s")); // wrong type gives the default
        reread.DeleteKey("i");
        Assert.False(reread.HasKey("i"));
    }

    [Fact]
    public void A_corrupt_prefs_file_starts_empty_with_a_warning()
    {
        var path = Host.Context.Prefs.FilePath;
        // WriteAllText does not create folders, so a missing one would throw here.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{ not json");
        var store = new PrefsStore(path);
        Assert.False(store.HasKey("x"));
        Assert.Equal(7, store.GetInt("x", 7));
        Assert.True(Host.Log.Contains("could not be read", LogLevel.Warning));
    }
}
