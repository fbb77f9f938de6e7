using System.Numerics;
using Zorq.Engine;
using Zorq.Engine.Imaging;

namespace Zorq.Game.Tests.Workshop;

/// <summary>A thumbnail capture camera on its own: one capture at a time, the blur chain's sizes, what it hands over.</summary>
[Collection("Game")]
public sealed class CaptureCameraTests
{
    private static (HeadlessHost host, ZORQ_TakeThumbnail capture) Rig(int passes, int width = 1080, int height = 540)
    {
        var host = new HeadlessHost();
        var go = new GameObject("CaptureCamera");
        var camera = go.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.2f, 0.4f, 0.6f);
        camera.Enabled = false;
        var capture = go.AddComponent<ZORQ_TakeThumbnail>();
        capture.BlurShader = ShaderAsset.Find(ShaderAsset.BlurShader);
        capture.NumPasses = passes;
        host.Step();
        capture.InitRenderProperties(width, height);
        return (host, capture);
    }

    public static TheoryData<int, (int, int)[]> Chains => new()
    {
        // no blur levels: the plain eighth-size copy, then scaled to the capture
        { 0, [(135, 67)] },
        // the copy, two levels down (an eighth, a sixteenth) and back up
        { 2, [(135, 67), (135, 67), (67, 33), (67, 33), (135, 67)] },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void A_capture_runs_the_blur_chain_on_the_cameras_picture_and_hands_over_a_picture_of_the_size_asked(int passes, (int, int)[] chain)
    {
        var (host, capture) = Rig(passes);
        using var _ = host;
        RenderTexture? got = null;
        Assert.True(capture.TakeScreenshot(rt => got = rt, 256, 128, RenderTextureFormat.ARGB32, 0));
        Assert.True(capture.cam!.Enabled);
        Assert.True(host.StepUntil(() => got != null, 10), "no picture came");
        Assert.Equal(chain, capture.lastChain);
        Assert.Equal((256, 128), (got!.Width, got.Height));
        var picture = got.ReadPixels()!;
        var c = picture.GetPixel(128, 64);
        Assert.Equal(0.4f, c.g, 1);
        // the picture is the requester's: nothing of it stays listed here
        Assert.Empty(capture.TextureBuffer);
        Assert.Null(capture.TargetTexture);
    }

    [Fact]
    public void A_second_request_during_a_capture_is_refused_and_one_made_from_the_receiver_is_taken()
    {
        var (host, capture) = Rig(2);
        using var _ = host;
        var got = new List<RenderTexture>();
        bool again = false;
        Assert.True(capture.TakeScreenshot(rt =>
        {
            got.Add(rt);
            // idle again before the receiver runs
            again = capture.TakeScreenshot(got.Add, 64, 32, RenderTextureFormat.ARGB32, 0);
        }, 256, 128, RenderTextureFormat.ARGB32, 0));
        Assert.False(capture.TakeScreenshot(_ => Assert.Fail("a refused request was answered"), 128, 64, RenderTextureFormat.ARGB32, 0));
        Assert.True(host.StepUntil(() => got.Count == 2, 10), "the second capture did not come");
        Assert.True(again);
        Assert.Equal([(256, 128), (64, 32)], got.Select(t => (t.Width, t.Height)));
        Assert.Empty(capture.TextureBuffer);
        host.Step(3);
        Assert.Equal(2, got.Count);
    }
}
