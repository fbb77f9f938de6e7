using System.Diagnostics;
using Zorq.Engine;
using Zorq.Engine.Raylib;
using Zorq.Game;
using Zorq.Game.Cars;

namespace Zorq.Bench;

/// <summary>
/// The car looks in the 1280x720 window: ten customized display cars with the sun's real-time shadows, their ground
/// shadows and smoke plumes, at each quality profile of the shipped performance table, against the same scene drawn
/// without the effects (no real-time shadows, ground shadows or particles) at that profile, and beside both the floor: a
/// plain raylib-cs program drawing the meshes of the scene without the effects at the same render scale and
/// anti-aliasing (<see cref="DriveFloor"/>). Goals: the high profile holds 60 frames a second (16.7 ms), the low
/// profile draws at least twice as fast as high.
/// </summary>
internal static class LooksBench
{
    private const int Cars = 10, WarmUp = 120, Block = 60, Blocks = 4;

    public static int Run()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorq-bench-looks-" + Guid.NewGuid().ToString("N"));
        var backend = new RaylibBackend(new RaylibWindowOptions { VSync = false });
        try
        {
            var ctx = new EngineContext(new EngineOptions { PersistentDataPath = dataDir, Headless = false });
            ctx.Log.WriteToConsole = true;
            ctx.Log.ConsoleLevel = LogLevel.Warning;
            ctx.App.VSyncCount = 0;
            ctx.App.TargetFrameRate = 0;
            ctx.MakeCurrent();
            GameContent.RegisterAll();
            var host = new WindowHost(ctx, backend);
            var table = Resources.Load<PerformanceTable>(PerformanceTable.AssetPath);
            if (table?.profiles is not { Count: > 0 } profiles)
            {
                Console.Error.WriteLine("bench: the shipped performance table could not be read.");
                return 1;
            }
            Environment.SetEnvironmentVariable(CarLooksScene.CountVariable, Cars.ToString(System.Globalization.CultureInfo.InvariantCulture));
            SceneManager.LoadScene(CarLooksScene.Name);
            host.Run(host.FramesRun + WarmUp); // the cars settle on their wheels and freeze, the smoke fills in

            var fontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");
            using var floor = new DriveFloor(fontPath);
            var results = new Dictionary<string, (Stats full, Stats plain)>();
            foreach (var profile in profiles)
            {
                // blocks of frames with and without the effects in turn, so the machine's load falls on both alike
                var fullSamples = new List<double>();
                var plainSamples = new List<double>();
                var floorSamples = new List<double>();
                long draws = 0, plainDraws = 0;
                int particles = 0;
                for (int b = 0; b < Blocks; b++)
                {
                    Apply(table, profile);
                    SetEffects(ctx, on: true);
                    host.Run(host.FramesRun + 20);
                    draws = Measure(host, fullSamples, out particles);
                    SetEffects(ctx, on: false);
                    host.Run(host.FramesRun + 20);
                    plainDraws = Measure(host, plainSamples, out _);
                    floor.Snapshot(ctx);
                    for (int i = 0; i < 20; i++) floor.Frame(ctx, backend.ScreenWidth, backend.ScreenHeight);
                    for (int i = 0; i < Block; i++)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        floor.Frame(ctx, backend.ScreenWidth, backend.ScreenHeight);
                        floorSamples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    }
                }
                Apply(table, profile);
                var full = Stats.Of(fullSamples);
                var plain = Stats.Of(plainSamples);
                var floorStats = Stats.Of(floorSamples);
                results[profile.nameId] = (full, plain);
                var q = ctx.Rendering.Quality;
                Console.WriteLine($"looks, profile '{profile.nameId}' (render scale {q.RenderScale:F2}, shadows {q.Shadows} {q.ShadowMapSize} px to {q.ShadowDistance:F0} m, "
                                  + $"anti-aliasing {q.AntiAliasing}x, particle budget {q.ParticleBudget:F2}): "
                                  + $"{Cars} cars with shadows and smoke ({draws} draw calls, {particles} particles per frame): frame {full}");
                Console.WriteLine($"looks, profile '{profile.nameId}': the same without the effects ({plainDraws} draw calls): frame {plain}; "
                                  + $"effects cost {full.Mean / plain.Mean:F2}x");
                Console.WriteLine($"looks, profile '{profile.nameId}': floor (plain raylib drawing the same {floor.Draws} meshes without the effects): frame {floorStats}; "
                                  + $"with the effects {full.Mean / floorStats.Mean:F2}x the floor, without {plain.Mean / floorStats.Mean:F2}x");
            }
            if (Environment.GetEnvironmentVariable("ZORQ_LOOKS_VARIANTS") != null)
            {
                var hp = profiles[^1];
                foreach (var (label, tweak) in new (string, Action)[]
                {
                    ("high, no AA", () => QualitySettings.antiAliasing = 1),
                    ("high, no AA, no shadows", () => { QualitySettings.antiAliasing = 1; QualitySettings.shadows = ShadowQuality.Disable; }),
                    ("high, no AA, no particles", () => { QualitySettings.antiAliasing = 1; foreach (var r in EngineObject.FindObjectsOfType<ParticleSystemRenderer>(true)) r.Enabled = false; }),
                    ("high, no AA, shadow 1024", () => { QualitySettings.antiAliasing = 1; QualitySettings.shadowResolution = ShadowResolution.Medium; }),
                    ("high, no AA, no effects, no cars drawn", () => { QualitySettings.antiAliasing = 1; SetEffects(ctx, false); foreach (var c in EngineObject.FindObjectsOfType<Zorq.Game.Vehicle.CarStatus>()) c.GameObject.SetActive(false); }),
                })
                {
                    Apply(table, hp);
                    SetEffects(ctx, on: true);
                    foreach (var c in EngineObject.FindObjectsOfType<Zorq.Game.Vehicle.CarStatus>(true)) c.GameObject.SetActive(true);
                    tweak();
                    host.Run(host.FramesRun + 30);
                    var samples = new List<double>();
                    Measure(host, samples, out _);
                    Console.WriteLine($"looks, {label}: frame {Stats.Of(samples)}");
                }
            }
            if (results.TryGetValue("high", out var high))
                Console.WriteLine($"looks: high {high.full.Mean:F2} ms (goal: under 16.7 ms) -> {(high.full.Mean < 16.7 ? "met" : "NOT met")}");
            if (results.TryGetValue("low", out var low) && results.TryGetValue("high", out var h))
            {
                double speedup = h.full.Mean / low.full.Mean;
                Console.WriteLine($"looks: low draws {speedup:F2}x as fast as high (goal: at least 2x) -> {(speedup >= 2.0 ? "met" : "NOT met")}");
            }
            host.Shutdown();
        }
        finally
        {
            backend.Dispose();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>Applies a profile's modules as the performance manager would (the render scale too, which the manager's screen module takes from it).</summary>
    private static void Apply(PerformanceTable table, Profile profile)
    {
        table.ApplyProfile(profile);
        if (table.GetProfileModule<ScreenModule>(profile) is { } screen) QualitySettings.renderScale = screen.renderScale;
    }

    /// <summary>Ground shadows and particles on, or off together with the real-time shadows (applying a profile sets those again).</summary>
    private static void SetEffects(EngineContext ctx, bool on)
    {
        if (!on) ctx.Rendering.Quality.Shadows = ShadowQuality.Disable;
        foreach (var r in EngineObject.FindObjectsOfType<ParticleSystemRenderer>(true)) r.Enabled = on;
        foreach (var s in EngineObject.FindObjectsOfType<Zorq.Game.Vehicle.ForceShadowPos>(true))
            foreach (var r in s.GetComponentsInChildren<MeshRenderer>(true)) r.Enabled = on;
    }

    /// <summary>Runs a block of frames into <paramref name="samples"/>; returns the draw calls per frame and counts the live particles.</summary>
    private static long Measure(WindowHost host, List<double> samples, out int particles)
    {
        long d0 = host.Backend.DrawCalls;
        particles = 0;
        for (int i = 0; i < Block; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        foreach (var ps in EngineObject.FindObjectsOfType<ParticleSystem>()) particles += ps.particleCount;
        return (host.Backend.DrawCalls - d0) / Block;
    }
}
