/*
 * Draws coloured planes in a real window on a private X display and counts pixels by colour to see
 * which tint each renderer got. The display has to come up first, because the window opens on
 * whatever DISPLAY names at that time. WindowShot.Take then runs the scene-building callback and
 * hands back the captured picture, whose counts decide the outcome. The temporary directory is
 * deleted before the display is shut down.
 */
using System.Numerics;
using Xunit.Abstractions;
using Zorq.Engine;
using Zorq.Engine.Raylib;

namespace Zorq.Engine.Raylib.Tests;

/// <summary>
/// A renderer's own "_Color" in its property block tints it in the real window over its material's colour, and two
/// renderers of one material each keep their own. Needs Xvfb; without it the test says so.
/// </summary>
public sealed class PropertyBlockColorWindowTests(ITestOutputHelper output)
{
    private const int Width = 320, Height = 240;

    [Fact]
    public void Two_renderers_of_one_white_material_show_their_own_block_colours()
    {
        using var display = PrivateDisplay.TryStart(Width, Height);
        if (display is null) { output.WriteLine("Xvfb is not installed: the window was not checked."); return; }
        var dir = Path.Combine(Path.GetTempPath(), "zorq-block-" + Guid.NewGuid().ToString("N"));
        try
        {
            var shot = WindowShot.Take(dir, "block-colour", new RaylibWindowOptions { Width = Width, Height = Height, VSync = false, Msaa = false }, () =>
            {
                var cam = new GameObject("cam").AddComponent<Camera>();
                cam.BackgroundColor = Color.black;
                cam.Transform.Position = new Vector3(0, 12, 0);
                cam.Transform.LookAt(Vector3.Zero, new Vector3(0, 0, 1));
                new GameObject("sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(90, 0, 0);
                // Both coloured planes share this material and the mesh below, so a difference in
                // colour between them can come only from their blocks.
                var material = new Material { Color = Color.white };
                var mesh = Mesh.Plane(4f, 8f);
                foreach (var (x, colour) in new[] { (-2.5f, new Color(1f, 0f, 0f)), (2.5f, new Color(0f, 0f, 1f)) })
                {
                    var plane = new GameObject("plane");
                    plane.Transform.Position = new Vector3(x, 0, 0);
                    plane.AddComponent<MeshFilter>().Mesh = mesh;
                    var r = plane.AddComponent<MeshRenderer>();
                    r.SharedMaterial = material;
                    var block = new MaterialPropertyBlock();
                    block.SetColor(Material.ColorProperty, colour);
                    r.SetPropertyBlock(block);
                }
                // a third of the same material without a block stays white
                var plain = new GameObject("plain");
                plain.Transform.Position = new Vector3(0, 0, 6f);
                plain.AddComponent<MeshFilter>().Mesh = Mesh.Plane(1f, 1f);
                plain.AddComponent<MeshRenderer>().SharedMaterial = material;
            });
            int red = 0, blue = 0, white = 0;
            // Every second pixel is read in both directions, 160 x 120 = 19,200 samples at 320 x
            // 240, so the thresholds below count samples, not pixels.
            for (int y = 0; y < shot.Image.Height; y += 2)
                for (int x = 0; x < shot.Image.Width; x += 2)
                {
                    var c = shot.Image.GetPixel(x, y);
                    if (c.r > 0.3f && c.g < 0.1f && c.b < 0.1f) red++;
                    else if (c.b > 0.3f && c.r < 0.1f && c.g < 0.1f) blue++;
                    else if (c.r > 0.5f && c.g > 0.5f && c.b > 0.5f) white++;
                }
            output.WriteLine($"red {red} blue {blue} white {white}");
            Assert.True(red > 200 && blue > 200, $"red {red}, blue {blue}");
            // The planes sit at x = -2.5 and 2.5 under a camera at x = 0 and should cover equal
            // areas; 0.8 and 1.25 are reciprocals, so neither colour is favoured.
            Assert.InRange(red / (double)blue, 0.8, 1.25);
            Assert.True(white > 5, "the renderer without a block took another's colour");
        }
        finally
        {
            // DirectoryNotFoundException is an IOException, so a directory that was never created
            // does not hide the test's own failure.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
