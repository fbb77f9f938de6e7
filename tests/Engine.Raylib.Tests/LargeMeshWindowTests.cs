using System.Numerics;
using Xunit.Abstractions;
using Zorq.Engine;
using Zorq.Engine.Raylib;

namespace Zorq.Engine.Raylib.Tests;

/// <summary>
/// A mesh past the 16-bit index limit, drawn in the real window on a private virtual display: uploaded with 32-bit
/// indices it must give exactly the picture of the same mesh split into 16-bit pieces. Needs Xvfb (the CI machine
/// has it); without it there is nothing to look at and the test says so.
/// </summary>
public sealed class LargeMeshWindowTests(ITestOutputHelper output)
{
    private const int Width = 640, Height = 360;

    /// <summary>A hilly grid of 265 x 265 = 70,225 vertices.</summary>
    private static Mesh Terrain()
    {
        var mesh = Mesh.Plane(60f, 60f, 264, 264);
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++)
            v[i].Y = 2.5f * MathF.Sin(v[i].X * 0.35f) * MathF.Cos(v[i].Z * 0.27f) + 0.8f * MathF.Sin(v[i].X * 1.7f + v[i].Z);
        mesh.MarkModified();
        mesh.RecalculateNormals();
        return mesh;
    }

    private static readonly Color Sky = new(0.75f, 0.85f, 0.95f);

    private static WindowShot Draw(Mesh mesh, bool wideIndices, string dir)
        => WindowShot.Take(dir, wideIndices ? "wide" : "pieces",
            new RaylibWindowOptions { Width = Width, Height = Height, VSync = false, Msaa = false, WideIndices = wideIndices },
            () =>
            {
                var cam = new GameObject("cam").AddComponent<Camera>();
                cam.BackgroundColor = Sky;
                cam.Transform.Position = new Vector3(0, 22, -40);
                cam.Transform.LookAt(Vector3.Zero);
                new GameObject("sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, -30, 0);
                var ground = new GameObject("ground");
                ground.AddComponent<MeshFilter>().Mesh = mesh;
                ground.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = new Color(0.35f, 0.55f, 0.25f) };
            }, mesh);

    [Fact]
    public void A_mesh_over_the_16_bit_limit_draws_the_same_with_32_bit_indices_as_in_16_bit_pieces()
    {
        using var display = PrivateDisplay.TryStart(Width, Height);
        if (display is null) { output.WriteLine("Xvfb is not installed: the window was not checked."); return; }
        var dir = Path.Combine(Path.GetTempPath(), "zorq-mesh-" + Guid.NewGuid().ToString("N"));
        try
        {
            var mesh = Terrain();
            Assert.True(mesh.VertexCount > 70_000);
            var wide = Draw(mesh, wideIndices: true, dir);
            var pieces = Draw(mesh, wideIndices: false, dir);

            Assert.Equal((1, true), wide.Upload);
            Assert.Equal((2, false), pieces.Upload);
            Assert.Equal((Width, Height), (wide.Image.Width, wide.Image.Height));
            Assert.Equal(0, wide.PixelsDifferingFrom(pieces));
            Assert.True(wide.CoverageOver(Sky) > 0.5, "the terrain is not there"); // it fills the lower part of the view
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
