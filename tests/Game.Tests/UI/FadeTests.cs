/*
 * Checks the full-screen colour fade that ZORQ_Fade draws as a quad for its camera. Camera() makes
 * a host and one camera with a fade on it; the static ZORQ_Fade.Start then sets the target colour
 * and the length, and the fade advances on game time as the host steps. Results are read from the
 * fade's current colour and from the quads the renderer drew in the last frame.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.UI;

[Collection("Game")]
public class FadeTests
{
    private static (HeadlessHost host, ZORQ_Fade fade) Camera()
    {
        // At 0.05 s a frame, one step is a tenth of a 0.5 s fade.
        var host = new HeadlessHost(frameDelta: 0.05f);
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        var fade = cam.GameObject.AddComponent<ZORQ_Fade>();
        host.Step();
        return (host, fade);
    }

    /// <summary>
    /// A clear fade draws no quad at all, so an empty list is read as clear; otherwise the last
    /// quad drawn gives the colour.
    /// </summary>
    private static Color Drawn(HeadlessHost host)
    {
        var quads = host.Context.Rendering.ImmediateQuadsDrawn;
        return quads.Count == 0 ? Color.clear : quads[^1].Material.GetColor("fadeColor");
    }

    [Fact]
    public void A_white_flash_fades_out_over_half_a_second_of_game_time_then_the_fade_switches_off()
    {
        var (host, fade) = Camera();
        using var _ = host;
        Assert.False(fade.Enabled);
        Assert.Empty(host.Context.Rendering.ImmediateQuadsDrawn);
        // The order matters: a length of 0 sets white at once, and the second start then fades
        // from that white.
        ZORQ_Fade.Start(Color.white, 0f);
        ZORQ_Fade.Start(Color.clear, 0.5f);
        host.Step();
        var quad = Assert.Single(host.Context.Rendering.ImmediateQuadsDrawn);
        Assert.Equal(ShaderAsset.FadeShader, quad.Material.ShaderName);
        Assert.Equal((-1f, -1f, 1f, 1f), (quad.A.X, quad.A.Y, quad.C.X, quad.C.Y)); // the whole screen
        // One frame of 0.05 s is a tenth of the fade, so the alpha should be near 0.9.
        Assert.InRange(Drawn(host).a, 0.85f, 0.95f);
        host.StepSeconds(0.5);
        Assert.Empty(host.Context.Rendering.ImmediateQuadsDrawn);
        Assert.Equal(Color.clear, fade.GetCurrentColor());
        Assert.False(fade.Enabled);
    }

    [Fact]
    public void Clearing_at_once_during_a_fade_to_white_leaves_the_screen_clear()
    {
        var (host, fade) = Camera();
        using var _ = host;
        ZORQ_Fade.Start(Color.white, 0.4f);
        host.Step(3);
        // Three frames are 0.15 s of the 0.4 s fade, so white is still on its way in. Clearing
        // must also drop that fade, or the next ten frames would carry it on to white.
        ZORQ_Fade.Start(Color.clear, 0f);
        host.Step(10);
        Assert.Empty(host.Context.Rendering.ImmediateQuadsDrawn);
        Assert.Equal(Color.clear, fade.GetCurrentColor());
    }

    [Fact]
    public void A_fade_started_at_a_time_scale_of_0_waits_for_time_to_run()
    {
        var (host, fade) = Camera();
        using var _ = host;
        host.SetTimeScale(0f);
        ZORQ_Fade.Start(Color.black, 0.5f);
        // Twenty frames are a full second of real time, twice the fade's length, and must not move
        // it.
        host.Step(20);
        Assert.Equal(Color.clear, fade.GetCurrentColor());
        host.SetTimeScale(1f);
        host.StepSeconds(0.6);
        Assert.Equal(Color.black, fade.GetCurrentColor());
        Assert.Equal(Color.black, Drawn(host));
    }

    [Fact]
    public void A_camera_made_after_a_fade_started_draws_nothing_until_the_next_start()
    {
        var (host, fade) = Camera();
        using var _ = host;
        ZORQ_Fade.Start(Color.black, 0f);
        var late = new GameObject("Late Camera").AddComponent<Camera>();
        var lateFade = late.GameObject.AddComponent<ZORQ_Fade>();
        host.Step();
        Assert.All(host.Context.Rendering.ImmediateQuadsDrawn, q => Assert.Same(fade.GameObject, q.Camera.GameObject));
        // The earlier start reached only the camera that existed then. This one reaches both,
        // which gives one quad for each.
        ZORQ_Fade.Start(Color.white, 0f);
        host.Step();
        Assert.Equal(2, host.Context.Rendering.ImmediateQuadsDrawn.Count);
        Assert.Equal(Color.white, lateFade.GetCurrentColor());
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.2f)]
    public void A_fade_that_changes_only_the_colour_ends_at_its_colour(float seconds)
    {
        var (host, fade) = Camera();
        using var _ = host;
        ZORQ_Fade.Start(new Color(0, 0, 0, 1), 0f);
        // Alpha is 1 at both ends, so the end of this fade cannot be told from the alpha. The two
        // lengths lie below and above one second.
        ZORQ_Fade.Start(new Color(1, 1, 1, 1), seconds);
        host.StepSeconds(seconds + 0.2);
        Assert.Equal(new Color(1, 1, 1, 1), fade.GetCurrentColor());
        host.Step(40);
        Assert.Equal(new Color(1, 1, 1, 1), fade.GetCurrentColor()); // and does not run on past it
    }
}
