using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zorq.Engine;
using Zorq.Engine.Raylib;

namespace Zorq.Bench;

/// <summary>
/// The first mipmapped texture's cost in the window (--mipmaps, needs a display): in a fresh process each time (a
/// software GL builds what it needs at first use in every process), a few frames of an untextured box, then the
/// frame in which a sticker-sized texture (512x256, trilinear) is painted, applied, uploaded and drawn; its
/// smaller copies made by the GL's own generation or by the game. Also the game's making of them on one thread
/// (what the upload costs the main thread when the worker has not finished), and for reference the same frame with a
/// texture without mipmaps.
/// </summary>
internal static class MipmapBench
{
    public const string Child = "--mipmap-child";
    private const int Runs = 5;

    public static int Run()
    {
        foreach (var way in new[] { "gl", "game", "none" })
        {
            var firsts = new List<double>();
            var plains = new List<double>();
            for (int i = 0; i < Runs; i++)
            {
                var f = Children.Run(Child, way).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[^1]
                    .Split(' ').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
                plains.Add(f[0]);
                firsts.Add(f[1]);
            }
            var sorted = firsts.Order().ToArray();
            string what = way switch { "gl" => "smaller copies by the GL", "game" => "smaller copies by the game", _ => "for reference without mipmaps (bilinear)" };
            Console.WriteLine($"first sticker-sized texture, {what}: frame median {sorted[Runs / 2]:F1} ms "
                              + $"({string.Join(", ", firsts.Select(v => v.ToString("F1", CultureInfo.InvariantCulture)))}); "
                              + $"the frame before it median {plains.Order().ElementAt(Runs / 2):F1} ms");
        }
        var pixels = new byte[512 * 256 * 4];
        new Random(1).NextBytes(pixels);
        var samples = new double[50];
        for (int i = 0; i < samples.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            MipChain.Build(pixels, 512, 256);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Program.Print("the game's smaller copies of 512x256 on one thread", samples.Skip(5).ToArray());
        return 0;
    }

    /// <summary>One window: prints the last untextured frame's and the texture's first frame's milliseconds.</summary>
    public static int RunChild(string way)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorq-bench-mip-" + Guid.NewGuid().ToString("N"));
        var ctx = new EngineContext(new EngineOptions { PersistentDataPath = dataDir, Headless = false });
        ctx.App.VSyncCount = 0;
        ctx.MakeCurrent();
        var backend = new RaylibBackend(new RaylibWindowOptions { Width = 640, Height = 360, VSync = false, MipmapsByGl = way == "gl" });
        try
        {
            ctx.Loop.Backend = backend;
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 1, -6);
            cam.Transform.LookAt(Vector3.Zero);
            new GameObject("sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, -30, 0);
            var plain = new GameObject("plain");
            plain.Transform.Position = new Vector3(-1.5f, 0, 0);
            plain.AddComponent<MeshFilter>().Mesh = Mesh.Box(1, 1, 1);
            plain.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = Color.white };
            double last = 0;
            for (int i = 0; i < 10; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                ctx.Loop.Frame(1 / 60.0);
                last = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            long start = Stopwatch.GetTimestamp();
            var texture = new Texture2D(512, 256, mipMaps: way != "none") { FilterMode = way == "none" ? FilterMode.Bilinear : FilterMode.Trilinear };
            var px = texture.RawData;
            for (int i = 0; i < px.Length; i += 4) { px[i] = px[i + 1] = px[i + 2] = 255; px[i + 3] = (byte)((i >> 6) * 37); }
            texture.Apply();
            var skinned = new GameObject("skinned");
            skinned.Transform.Position = new Vector3(1.5f, 0, 0);
            skinned.AddComponent<MeshFilter>().Mesh = Mesh.Box(1, 1, 1);
            skinned.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = Color.white, MainTexture = texture };
            ctx.Loop.Frame(1 / 60.0);
            double first = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if ((way == "game") != (backend.GameMipmapUploads > 0)) throw new InvalidOperationException("The texture went up the other way.");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{last:F2} {first:F2}"));
        }
        finally
        {
            backend.Dispose();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        return 0;
    }
}
