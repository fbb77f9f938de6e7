using System.Diagnostics;
using Zorq.Engine;
using Zorq.Engine.Imaging;
using Zorq.Engine.Raylib;
using Zorq.Game;
using Zorq.Game.World;

namespace Zorq.WorldBench;

/// <summary>
/// Figures of the open world (not a test). Without options: generation time by stage, the build and load time of
/// each scene, and what each scene draws (triangles, draw calls). With --window: the frame time of each sector's
/// preview at 1280x720 from each of its viewpoints (needs a display; run under xvfb-run).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
#if DEBUG
        Console.WriteLine("note: a Debug build; run with -c Release for real figures");
#endif
        if (args.Contains("--window")) return Window(args);
        int map = Array.IndexOf(args, "--map");
        if (map >= 0 && map + 1 < args.Length) { Map(args[map + 1]); return 0; }
        Generation();
        return 0;
    }

    private static void Generation()
    {
        var t0 = Stopwatch.StartNew();
        var world = WorldCache.World;
        Console.WriteLine($"world: generated in {t0.Elapsed.TotalMilliseconds:F0} ms");
        foreach (var (stage, time) in world.Timings) Console.WriteLine($"  {stage,-32} {time.TotalMilliseconds,8:F0} ms");
        Console.WriteLine($"roads: {world.Roads.Roads.Count} roads, {world.Roads.TotalLength / 1000f:F2} km, {world.Roads.Nodes.Count} nodes; "
                          + $"lanes: {world.Roads.Lanes.Lanes.Count}, connections: {world.Roads.Lanes.Connections.Count}");
        Console.WriteLine($"scenery: {world.Pieces.Count} pieces, {world.Ground.Buildings.Count} buildings; "
                          + string.Join(", ", world.ScatterCounts.Select(kv => $"{kv.Key} {kv.Value}")));
        foreach (var owner in new[] { Zone.None, Zone.Forest, Zone.Desert, Zone.Mountain })
        {
            var c = WorldCache.Scenery(owner);
            Console.WriteLine($"{Name(owner),-22} chunks {c.Chunks.Count,3}, meshes built in {c.BuildTime.TotalMilliseconds,6:F0} ms, "
                              + $"{c.NearTriangles,7} triangles near, {c.DrawCalls,4} draw calls when all is in view");
        }
        using var host = new HeadlessHost();
        GameContent.RegisterAll();
        foreach (var scene in new[] { "LV_02Game", "LA_02_SceneFOREST", "LA_02_SceneDESERT", "LA_02_SceneMOUNTAIN" })
        {
            var t = Stopwatch.StartNew();
            host.LoadScene(scene, LoadSceneMode.Single);
            double load = t.Elapsed.TotalMilliseconds;
            host.Step(1);
            int renderers = host.Context.Rendering.Renderers.Count;
            Console.WriteLine($"load {scene,-22} {load,6:F1} ms (objects built, meshes cached), {renderers} renderers drawing at the spawn");
        }
        // the drive's set: the driving scene and one sector, with their colliders
        foreach (var sector in WorldSectors.All)
        {
            host.LoadScene("LV_02Game", LoadSceneMode.Single);
            var t = Stopwatch.StartNew();
            host.LoadScene(sector.SceneName, LoadSceneMode.Additive);
            double load = t.Elapsed.TotalMilliseconds;
            t.Restart();
            host.Step(1);
            Physics.Raycast(new System.Numerics.Vector3(0, 1000, 0), -System.Numerics.Vector3.UnitY, 1f);
            double firstStep = t.Elapsed.TotalMilliseconds;
            // then the car drives on: one more chunk's colliders per frame round a point moving across the sector
            var cullers = EngineObject.FindObjectsOfType<WorldChunkCulling>();
            var c = sector.Bounds.Center;
            var builds = new List<double>();
            for (int i = 0; i < 60; i++)
            {
                var p = new System.Numerics.Vector3(c.X - 300 + i * 10, 50, c.Y);
                int on = 0;
                foreach (var cull in cullers) on += cull.FocusColliders(p, cull.colliderDistance, 1);
                t.Restart();
                Physics.Raycast(p + new System.Numerics.Vector3(0, 400, 0), -System.Numerics.Vector3.UnitY, 1000f);
                if (on > 0) builds.Add(t.Elapsed.TotalMilliseconds);
            }
            builds.Sort();
            Console.WriteLine($"drive set with {sector.SceneName,-20}: scene {load,6:F1} ms, first frame (colliders round the spawn) {firstStep,6:F0} ms, "
                              + $"collider build while driving: {builds.Count} frames, median {builds[builds.Count / 2],5:F2} ms, worst {builds[^1],5:F1} ms");
        }
    }

    /// <summary>A shaded map of the whole world seen from above (north up), with roads, buildings and the game's places marked.</summary>
    private static void Map(string path)
    {
        var world = WorldCache.World;
        int size = WorldTextures.LandSize;
        var img = new Zorq.Engine.Imaging.PixelImage(size, size);
        float texel = WorldSectors.Extent.Width / size;
        var light = System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(-1, 1.5f, 1));
        for (int ty = 0; ty < size; ty++)
            for (int tx = 0; tx < size; tx++)
            {
                var c = world.Textures.LandDay.GetPixel(tx, ty);
                float x = (tx + 0.5f) * texel, z = (ty + 0.5f) * texel;
                float shade = 0.55f + 0.6f * MathF.Max(0, System.Numerics.Vector3.Dot(world.Terrain.NormalAt(x, z), light));
                if (world.Ground.WaterAt(x, z) != null) c = new Color(0.2f, 0.4f, 0.7f);
                img.SetPixel(tx, size - 1 - ty, new Color(c.r * shade, c.g * shade, c.b * shade));
            }
        void Dot(System.Numerics.Vector3 p, Color c, int r)
        {
            int cx = (int)(p.X / texel), cy = size - 1 - (int)(p.Z / texel);
            for (int dy = -r; dy <= r; dy++) for (int dx = -r; dx <= r; dx++) img.SetPixel(cx + dx, cy + dy, c);
        }
        foreach (var lane in world.Roads.Lanes.Lanes) foreach (var p in lane.Points) Dot(p, new Color(0.1f, 0.1f, 0.1f), 0);
        foreach (var b in world.Ground.Buildings) Dot(new System.Numerics.Vector3(b.Center.X, 0, b.Center.Y), new Color(0.8f, 0.2f, 0.2f), 2);
        foreach (var e in world.Layout.EntryPoints) Dot(e.Volume.Pose.Position, new Color(1f, 0f, 1f), 3);
        foreach (var b in world.Layout.Blueprints) Dot(b.Pose.Position, new Color(0.1f, 0.4f, 1f), 2);
        foreach (var g in world.Layout.Garages) Dot(g.Building.Position, new Color(1f, 0.6f, 0f), 4);
        Dot(world.Layout.DefaultSpawn.Position, new Color(1, 1, 1), 4);
        File.WriteAllBytes(path, ImageCodecs.EncodeToPNG(img));
        Console.WriteLine("map written to " + Path.GetFullPath(path));
    }

    private static string Name(Zone owner) => owner == Zone.None ? "LV_02Game border strips" : WorldSectors.Get(owner).SceneName;

    private static int Window(string[] args)
    {
        const int WarmUp = 30, Measured = 180;
        if (!DisplayProbe.CanOpenDisplay(out var why))
        {
            Console.Error.WriteLine($"bench: no display ({why}); run under xvfb-run for the window figures.");
            return 2;
        }
        var dataDir = Path.Combine(Path.GetTempPath(), "zorq-worldbench-" + Guid.NewGuid().ToString("N"));
        var ctx = new EngineContext(new EngineOptions { PersistentDataPath = dataDir, Headless = false });
        ctx.Log.WriteToConsole = true;
        ctx.App.VSyncCount = 0;
        ctx.MakeCurrent();
        GameContent.RegisterAll();
        var gen = Stopwatch.StartNew();
        WorldCache.Prepare(Zone.None, Zone.Forest, Zone.Desert, Zone.Mountain).Wait();
        Console.WriteLine($"world and meshes ready in {gen.Elapsed.TotalMilliseconds:F0} ms");
        var backend = new RaylibBackend(new RaylibWindowOptions { VSync = false });
        using (var host = new WindowHost(ctx, backend))
        {
            foreach (var zone in new[] { Zone.Forest, Zone.Desert, Zone.Mountain })
            {
                string scene = WorldScenes.PreviewPrefix + zone.ToString().ToUpperInvariant();
                var load = Stopwatch.StartNew();
                ctx.Scenes.LoadScene(scene);
                Console.WriteLine($"{scene}: loaded in {load.Elapsed.TotalMilliseconds:F0} ms");
                host.Run(3);
                var cam = EngineObject.FindFirstObjectOfType<WorldPreviewCamera>()!;
                if (args.Contains("--breakdown")) { Breakdown(host, cam, WarmUp, Measured); continue; }
                for (int v = 0; v < cam.viewpoints.Length; v++)
                {
                    cam.GoTo(v);
                    host.Run(WarmUp);
                    var samples = new double[Measured];
                    long calls0 = backend.DrawCalls;
                    for (int i = 0; i < Measured; i++)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        if (!host.Step()) break;
                        samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    }
                    int tris = 0, renderers = 0;
                    foreach (var r in ctx.Rendering.Renderers)
                        if (r.IsVisible && r.GetComponent<MeshFilter>()?.Mesh is { } m) { tris += m.TriangleCount; renderers++; }
                    long calls = (backend.DrawCalls - calls0) / Measured;
                    Print($"  view {v}: {renderers,4} renderers in view, {tris,7} triangles, {calls,4} draw calls;", samples);
                }
            }
            host.Shutdown();
        }
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>Where a frame's time goes at the first viewpoint: everything, then layer by layer taken away.</summary>
    private static void Breakdown(WindowHost host, WorldPreviewCamera cam, int warmUp, int measured)
    {
        cam.GoTo(0);
        var renderers = EngineObject.FindObjectsOfType<MeshRenderer>();
        var cullers = EngineObject.FindObjectsOfType<WorldChunkCulling>();
        void Hide(Func<MeshRenderer, bool> which)
        {
            foreach (var c in cullers) c.Enabled = false;
            foreach (var r in renderers) if (which(r)) r.Enabled = false;
        }
        foreach (var (label, change) in new (string, Action)[]
        {
            ("everything", () => { }),
            ("without scenery and windows", () => Hide(r => r.GameObject.Name.StartsWith("Scenery") || r.GameObject.Name == "Windows")),
            ("without roads either", () => Hide(r => r.GameObject.Name == "Roads")),
            ("ground only, no props", () => Hide(r => !r.GameObject.Name.StartsWith("Ground"))),
            ("sky only", () => Hide(_ => true)),
            ("plain background only", () => cam.GetComponent<Camera>()!.ClearFlags = CameraClearFlags.SolidColor),
        })
        {
            change();
            host.Run(warmUp);
            var samples = new double[measured];
            for (int i = 0; i < measured; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                if (!host.Step()) break;
                samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            Print($"  {label,-28}", samples);
        }
    }

    private static void Print(string what, double[] samples)
    {
        var sorted = samples.OrderBy(x => x).ToArray();
        double p50 = sorted[sorted.Length / 2], p95 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];
        Console.WriteLine($"{what} frame mean {samples.Average():F2} ms, p50 {p50:F2} ms, p95 {p95:F2} ms, max {sorted[^1]:F2} ms");
    }
}
