using System.Numerics;
using Xunit.Abstractions;
using Zorq.Engine;
using Zorq.Engine.Imaging;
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

    private static (PixelImage image, (int pieces, bool wide) upload) Draw(Mesh mesh, bool wideIndices, string dir)
    {
        var ctx = new EngineContext(new EngineOptions { PersistentDataPath = dir, Headless = false });
        ctx.MakeCurrent();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.75f, 0.85f, 0.95f);
        cam.Transform.Position = new Vector3(0, 22, -40);
        cam.Transform.LookAt(Vector3.Zero);
        new GameObject("sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, -30, 0);
        var ground = new GameObject("ground");
        ground.AddComponent<MeshFilter>().Mesh = mesh;
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = new Color(0.35f, 0.55f, 0.25f) };

        var path = Path.Combine(dir, wideIndices ? "wide.png" : "pieces.png");
        bool? written = null;
        var backend = new RaylibBackend(new RaylibWindowOptions { Width = Width, Height = Height, VSync = false, Msaa = false, WideIndices = wideIndices });
        try
        {
            ctx.Loop.Backend = backend;
            ctx.Loop.Frame(1 / 60.0);
            ScreenCapture.CaptureScreenshot(path, ok => written = ok);
            ctx.Loop.Frame(1 / 60.0);
            var upload = backend.UploadOf(mesh);
            Assert.True(written, "the screenshot was not written");
            var image = ImageCodecs.TryDecodePNG(File.ReadAllBytes(path), out var error) ?? throw new InvalidOperationException(error);
            return (image, upload);
        }
        finally { backend.Dispose(); }
    }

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
            var (wide, wideUpload) = Draw(mesh, wideIndices: true, dir);
            var (pieces, piecesUpload) = Draw(mesh, wideIndices: false, dir);

            Assert.Equal((1, true), wideUpload);
            Assert.Equal(2, piecesUpload.pieces);
            Assert.False(piecesUpload.wide);

            Assert.Equal((Width, Height), (wide.Width, wide.Height));
            Assert.Equal((Width, Height), (pieces.Width, pieces.Height));
            int differing = 0;
            for (int i = 0; i < wide.Rgba.Length; i += 4)
                if (wide.Rgba.AsSpan(i, 4).SequenceCompareTo(pieces.Rgba.AsSpan(i, 4)) != 0) differing++;
            Assert.Equal(0, differing);

            // and the terrain is really there: most of the lower half is ground, not sky
            var sky = new Color(0.75f, 0.85f, 0.95f);
            int ground = 0, samples = 0;
            for (int y = Height / 2; y < Height - 10; y += 10) // rows from the top
                for (int x = 10; x < Width; x += 20, samples++)
                {
                    var c = wide.GetPixel(x, y);
                    if (MathF.Abs(c.r - sky.r) + MathF.Abs(c.g - sky.g) + MathF.Abs(c.b - sky.b) > 0.1f) ground++;
                }
            Assert.True(ground > samples * 3 / 4, $"only {ground} of {samples} samples show the terrain");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
