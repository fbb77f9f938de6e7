using System.Numerics;
using Xunit.Abstractions;

namespace Zorq.Engine.Raylib.Tests;

/// <summary>
/// A camera that clears to the sky: the fog colour at and below the horizon, the zenith colour overhead, so the far
/// ground fading into fog meets a sky of the same colour. Drawn in the real window on a private virtual display.
/// </summary>
public sealed class SkyWindowTests(ITestOutputHelper output)
{
    private const int Width = 320, Height = 180;
    private static readonly Color Horizon = new(0.75f, 0.85f, 0.95f), Zenith = new(0.20f, 0.40f, 0.90f);

    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]    // level: the horizon
    [InlineData(0f, -1f, 1f, 0f)]   // below the horizon: still the horizon
    [InlineData(0f, 1f, 0f, 1f)]    // straight up: the zenith
    [InlineData(0f, 0.5f, 0.866f, 0.875f)]
    public void The_sky_blends_from_the_horizon_to_the_zenith_by_the_height_of_the_view(float x, float y, float z, float towardsZenith)
    {
        var h = new Vector3(Horizon.r, Horizon.g, Horizon.b); var zen = new Vector3(Zenith.r, Zenith.g, Zenith.b);
        var c = SkyPass.ColorFor(new Vector3(x, y, z), h, zen);
        Assert.Equal(Vector3.Lerp(h, zen, towardsZenith), c, new Vector3Comparer(0.01f));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void A_level_camera_shows_the_fog_colour_at_the_horizon_and_a_deeper_blue_above()
    {
        using var display = PrivateDisplay.TryStart(Width, Height);
        if (display is null) { output.WriteLine("Xvfb is not installed: the window was not checked."); return; }
        var dir = Path.Combine(Path.GetTempPath(), "zorq-sky-" + Guid.NewGuid().ToString("N"));
        try
        {
            var shot = WindowShot.Take(dir, "sky", new RaylibWindowOptions { Width = Width, Height = Height, VSync = false, Msaa = false }, () =>
            {
                RenderSettings.fog = true;
                RenderSettings.fogColor = Horizon;
                RenderSettings.skyZenithColor = Zenith;
                var cam = new GameObject("cam").AddComponent<Camera>();
                cam.ClearFlags = CameraClearFlags.Sky;
                cam.FieldOfView = 60f;
                cam.Transform.LookAt(new Vector3(0, 0, 10));
            });
            static float Dist(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);
            var middle = shot.Image.GetPixel(Width / 2, Height / 2);
            var low = shot.Image.GetPixel(Width / 2, Height - 4);
            var top = shot.Image.GetPixel(Width / 2, 2);
            Assert.True(Dist(middle, Horizon) < 0.06f, $"the horizon is {middle}");
            Assert.True(Dist(low, Horizon) < 0.06f, $"below the horizon is {low}");
            Assert.True(Dist(top, Horizon) > 0.15f && top.b > top.r + 0.2f, $"the top of the view is {top}");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
