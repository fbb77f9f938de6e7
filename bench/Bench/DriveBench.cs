using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zorq.App;
using Zorq.Engine;
using Zorq.Engine.Raylib;
using Zorq.Game;
using Zorq.Game.World;
using EngineColor = Zorq.Engine.Color;
using EngineMesh = Zorq.Engine.Mesh;
using Texture2D = Zorq.Engine.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Zorq.Bench;

/// <summary>
/// The real drive in one 1280x720 window: "LV_02Game" opened through the game's start-up with the forest, the car
/// and the HUD, at each quality profile, against a plain raylib-cs program drawing in the same window, at the same
/// render scale and anti-aliasing, the meshes the engine draws that frame (every renderer in view with DrawMesh and
/// its texture, no batching, then the HUD's panels and texts), in alternating blocks of frames; then the desert streamed in at the border while the car
/// stands there: the frame times while the sector loads in the background.
/// </summary>
internal static class DriveBench
{
    private const int WarmUp = 60, Block = 100, Blocks = 3;
    private const float StreamingGoalMs = 50f;

    public static int Run()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorq-bench-drive-" + Guid.NewGuid().ToString("N"));
        var backend = new RaylibBackend(new RaylibWindowOptions { VSync = false });
        try
        {
            var ctx = new EngineContext(new EngineOptions { PersistentDataPath = dataDir, Headless = false });
            ctx.Log.WriteToConsole = true;
            ctx.Log.ConsoleLevel = LogLevel.Error;
            ctx.MakeCurrent();
            GameContent.RegisterAll();
            DeveloperStartScene.Name = nameof(Scenes.LV_02Game);
            var host = new WindowHost(ctx, backend);
            var load = Stopwatch.StartNew();
            Startup.LoadFirstScene();
            int frames = 0;
            while (frames < 3000 && !(ActionPhaseLogic.instance?.currentActionPhaseCarStatus is { } status && status.GetGroundedWheels() == 4))
            {
                host.Step();
                frames++;
            }
            Console.WriteLine($"drive: start-up to the car on the ground {load.ElapsedMilliseconds} ms ({frames} frames)");
            ctx.App.TargetFrameRate = 0;
            ctx.App.VSyncCount = 0;
            PerformanceManager.instance?.StopMeasurement();
            host.Run(host.FramesRun + 120);

            var fontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");
            using var floor = new DriveFloor(fontPath);
            var profiles = PerformanceManager.instance?.performanceTable?.profiles;
            int count = profiles?.Count ?? 1;
            for (int p = 0; p < count; p++)
            {
                PerformanceManager.instance?.SetProfile(p);
                string name = profiles?[p].nameId ?? "none";
                host.Run(host.FramesRun + WarmUp);
                var floorSamples = new List<double>();
                var engineSamples = new List<double>();
                long draws = 0;
                for (int b = 0; b < Blocks; b++)
                {
                    floor.Snapshot(ctx);
                    for (int i = 0; i < WarmUp / Blocks; i++) floor.Frame(ctx, backend.ScreenWidth, backend.ScreenHeight);
                    Measure(Block, () => floor.Frame(ctx, backend.ScreenWidth, backend.ScreenHeight), floorSamples);
                    host.Run(host.FramesRun + WarmUp / Blocks);
                    long d0 = backend.DrawCalls;
                    Measure(Block, () => host.Step(), engineSamples);
                    draws += backend.DrawCalls - d0;
                }
                var fs = Stats.Of(floorSamples.ToArray());
                var es = Stats.Of(engineSamples.ToArray());
                double ratio = es.Mean / fs.Mean;
                Console.WriteLine($"drive, profile '{name}' (render scale {ctx.Rendering.Quality.RenderScale:0.##}): floor (plain raylib, {floor.Draws} meshes, {floor.HudItems} HUD items): frame {fs}");
                Console.WriteLine($"drive, profile '{name}': engine ({draws / (Blocks * Block)} draw calls per frame, {ctx.Rendering.Renderers.Count} renderers enabled): frame {es}");
                string goal = name == "high" ? $"; engine {es.Mean:F2} ms (goal at high: at most 16.7 ms) -> {(es.Mean <= 16.7 ? "met" : "NOT met")}" : "";
                Console.WriteLine($"drive, profile '{name}': engine / floor = {ratio:F2}x (goal: at most 1.3x) -> {(ratio <= 1.3 ? "met" : "NOT met")}{goal}");
            }
            Streaming(host);
        }
        finally
        {
            backend.Dispose();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        return 0;
    }

    private static void Measure(int frames, Action step, List<double> samples)
    {
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }

    /// <summary>The car at the forest-desert border, the forest unloading and the desert loading in the background: every frame's time until it is in.</summary>
    private static void Streaming(WindowHost host)
    {
        var phase = ActionPhaseLogic.instance!;
        var scenes = ManagerScenes.instance!;
        var road = WorldCache.World.Roads.Roads.First(r => r.Samples.Any(s => MathF.Abs(s.Position.X - WorldSectors.Size) < 2f && s.Position.Z is > 150f and < 870f));
        var at = road.Samples.First(s => MathF.Abs(s.Position.X - WorldSectors.Size) < 2f);
        foreach (var c in EngineObject.FindObjectsOfType<WorldChunkCulling>()) c.FocusColliders(at.Position, 150f, int.MaxValue);
        phase.RespawnCar(at.Position + Vector3.UnitY * 0.3f, MathUtil.LookRotation(at.Tangent, Vector3.UnitY));
        host.Run(host.FramesRun + 120);

        var before = new List<double>();
        Measure(100, () => host.Step(), before);
        var samples = new List<double>();
        bool loaded = false;
        ManagerScenes.AdditiveSyncSceneLoaded += s => loaded |= s == Scenes.LA_02_SceneDESERT;
        var clock = Stopwatch.StartNew();
        scenes.UnloadSectorScenes();
        scenes.LoadAdditiveSceneAsync(Scenes.LA_02_SceneDESERT);
        double loadedAt = -1;
        // until the desert is in, and a second more
        for (int i = 0, after = 0; i < 600 && after < 60; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (loaded && loadedAt < 0) loadedAt = clock.Elapsed.TotalMilliseconds;
            if (loaded) after++;
        }
        host.Run(host.FramesRun + 60);
        var s = Stats.Of(samples.ToArray());
        int over = samples.Count(x => x > StreamingGoalMs);
        Console.WriteLine($"streaming: at the border before: frame {Stats.Of(before.ToArray())}");
        Console.WriteLine($"streaming: the desert announced {loadedAt:F0} ms after the request; {samples.Count} frames while it streamed: frame {s}; "
                          + $"{over} frames over {StreamingGoalMs:0} ms (goal: none) -> {(over == 0 ? "met" : "NOT met")}");
    }
}

/// <summary>
/// The floor of the drive, as <see cref="Floor"/> is the stand-in's: what a plain raylib-cs program does to draw what
/// the engine draws, with the game's scene shader. The meshes and textures are uploaded once; each frame every mesh of the last snapshot (the enabled
/// renderers, in their places) is drawn with DrawMesh, then the HUD's panels and texts.
/// </summary>
internal sealed unsafe class DriveFloor : IDisposable
{
    private readonly FloorShader _shader = new();
    private readonly Dictionary<EngineMesh, Raylib_cs.Mesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, Raylib_cs.Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Raylib_cs.Mesh mesh, EngineColor color, Raylib_cs.Texture2D? texture, Matrix4x4 world)> _draws = new();
    private readonly List<(Rect rect, EngineColor color, string? text, float size)> _hud = new();
    private readonly List<UIDrawItem> _scratch = new();
    private readonly Font _font;
    private readonly RenderScaler _scaler = new();
    private Camera? _camera;

    public int Draws => _draws.Count;
    public int HudItems => _hud.Count;

    public DriveFloor(string fontPath)
    {
        _font = RL.LoadFontEx(fontPath, 64, null, 0);
        RL.SetTargetFPS(0);
    }

    /// <summary>Takes what the engine draws now: its enabled mesh renderers with their meshes, colours, textures and places, and the HUD's graphics.</summary>
    public void Snapshot(EngineContext ctx)
    {
        _camera = Camera.main;
        _draws.Clear();
        foreach (var r in ctx.Rendering.Renderers)
        {
            if (!r.IsVisible || r.DrawnMesh is not { VertexCount: > 0 } mesh) continue;
            var material = r.SharedMaterial;
            Raylib_cs.Texture2D? tex = material?.MainTexture is Texture2D t ? Texture(t) : null;
            _draws.Add((Mesh(mesh), material?.Color ?? EngineColor.white, tex, r.Transform.LocalToWorldMatrix));
        }
        _hud.Clear();
        var screen = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        foreach (var canvas in ctx.Rendering.Canvases)
        {
            if (!canvas.IsRootCanvas) continue;
            _scratch.Clear();
            canvas.CollectGraphics(_scratch, screen);
            foreach (var item in _scratch)
                _hud.Add(item.Graphic is TextLabel l ? (item.ScreenRect, l.Color, l.Text, l.FontSize * item.Scale) : (item.ScreenRect, item.Graphic.Color, null, 0f));
        }
    }

    private Raylib_cs.Mesh Mesh(EngineMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var m)) _meshes[mesh] = m = Floor.UploadMesh(mesh);
        return m;
    }

    private Raylib_cs.Texture2D Texture(Texture2D t)
    {
        if (_textures.TryGetValue(t, out var g)) return g;
        fixed (byte* px = t.RawData)
        {
            var image = new Raylib_cs.Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            g = RL.LoadTextureFromImage(image);
        }
        _textures[t] = g;
        return g;
    }

    public void Frame(EngineContext ctx, int width, int height)
    {
        var cam = _camera;
        RL.BeginDrawing();
        // the 3D view at the profile's render scale and anti-aliasing, as the engine draws it
        _scaler.BeginScene(ctx.Rendering.Quality, width, height);
        RL.ClearBackground(RaylibConvert.Color(ctx.Rendering.Settings.FogColor));
        if (cam is not null && !cam.IsDestroyed)
        {
            FloorShader.BeginWorld(Camera.Perspective(cam.FieldOfView, width / (float)height, cam.NearClipPlane, cam.FarClipPlane), cam.ViewMatrix);
            var s = ctx.Rendering.Settings;
            var light = ctx.Rendering.MainLight;
            _shader.SetScene(light?.Direction ?? -Vector3.UnitY, new Vector3(1.1f), new Vector3(s.AmbientLight.r, s.AmbientLight.g, s.AmbientLight.b),
                cam.Transform.Position, s.FogColor, s.FogStartDistance, s.FogEndDistance);
            foreach (var (mesh, color, texture, world) in _draws) _shader.Draw(mesh, color, texture, world);
            FloorShader.EndWorld();
        }
        _scaler.EndScene(width, height);
        foreach (var (rect, color, text, size) in _hud)
        {
            var c = RaylibConvert.Color(color);
            if (text is null) RL.DrawRectangle((int)rect.x, (int)(height - rect.yMax), (int)rect.width, (int)rect.height, c);
            else if (text.Length > 0) RL.DrawTextEx(_font, text, new Vector2(rect.x, height - rect.yMax), size, 0, c);
        }
        RL.EndDrawing();
    }

    public void Dispose()
    {
        _scaler.Dispose();
        foreach (var m in _meshes.Values) RL.UnloadMesh(m);
        foreach (var t in _textures.Values) RL.UnloadTexture(t);
        RL.UnloadFont(_font);
        _shader.Dispose();
    }
}
