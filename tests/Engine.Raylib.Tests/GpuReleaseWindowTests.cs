using System.Numerics;
using Xunit.Abstractions;
using Zorq.Engine;
using Zorq.Engine.Raylib;

namespace Zorq.Engine.Raylib.Tests;

/// <summary>
/// The GPU copies of meshes no longer drawn (a sector left behind) are released a few a frame, in the real window on
/// a private virtual display; a mesh drawn again meanwhile keeps its copy. Needs Xvfb; without it the test says so.
/// </summary>
public sealed class GpuReleaseWindowTests(ITestOutputHelper output)
{
    private const int Meshes = 60;

    [Fact]
    public void Meshes_left_behind_lose_their_GPU_copies_a_few_a_frame_and_one_drawn_again_keeps_it()
    {
        using var display = PrivateDisplay.TryStart(160, 90);
        if (display is null) { output.WriteLine("Xvfb is not installed: the window was not checked."); return; }
        var dir = Path.Combine(Path.GetTempPath(), "zorq-gpu-release-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var ctx = new EngineContext(new EngineOptions { PersistentDataPath = dir, Headless = false });
        ctx.MakeCurrent();
        var backend = new RaylibBackend(new RaylibWindowOptions { Width = 160, Height = 90, VSync = false, Msaa = false });
        try
        {
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 6, -14);
            cam.Transform.LookAt(Vector3.Zero);
            var material = new Material { Color = new Color(0.4f, 0.6f, 0.3f) };
            var renderers = new List<MeshRenderer>();
            for (int i = 0; i < Meshes; i++)
            {
                var go = new GameObject("piece" + i);
                go.Transform.Position = new Vector3(i % 10 - 4.5f, 0f, i / 10 - 3f);
                go.AddComponent<MeshFilter>().Mesh = Mesh.Plane(0.8f, 0.8f, 1 + i % 3, 1);
                var r = go.AddComponent<MeshRenderer>();
                r.SharedMaterial = material;
                renderers.Add(r);
            }
            ctx.Loop.Backend = backend;
            ctx.Loop.Frame(1 / 60.0);
            int drawn = backend.GpuMeshCount;
            Assert.True(drawn >= Meshes, $"only {drawn} meshes were uploaded");

            // all go out of sight; the last one is drawn again once the releases have begun, before its turn comes
            foreach (var r in renderers) r.Enabled = false;
            int uploads = backend.GpuUploads;
            var counts = new List<int>();
            int firstDrop = -1;
            for (int frame = 0; frame < 2 * GpuCache.EvictAfterFrames + 40 && (firstDrop < 0 || frame < firstDrop + 20); frame++)
            {
                ctx.Loop.Frame(1 / 60.0);
                counts.Add(backend.GpuMeshCount);
                if (firstDrop < 0 && backend.GpuMeshCount < drawn)
                {
                    firstDrop = frame;
                    renderers[^1].Enabled = true;
                }
            }
            int mostInOneFrame = counts.Zip(counts.Skip(1), (a, b) => a - b).Prepend(drawn - counts[0]).Max();
            int settled = counts.FindIndex(c => c == counts[^1]);
            output.WriteLine($"{drawn} copies; the first released {firstDrop} frames on, {counts[^1]} left {settled - firstDrop} frames later; at most {mostInOneFrame} in one frame");

            Assert.True(firstDrop >= GpuCache.EvictAfterFrames, $"copies were released {firstDrop} frames after their last draw");
            Assert.Equal(drawn - Meshes + 1, counts[^1]);
            Assert.InRange(mostInOneFrame, 1, GpuCache.ReleasesPerFrame);
            Assert.InRange(settled - firstDrop, 0, Meshes / GpuCache.ReleasesPerFrame + 1);
            // the mesh drawn again kept its copy: nothing was uploaded anew
            Assert.Equal(uploads, backend.GpuUploads);
        }
        finally
        {
            backend.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
