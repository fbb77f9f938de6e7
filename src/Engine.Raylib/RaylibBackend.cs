using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlImage = Raylib_cs.Image;

namespace Zorq.Engine.Raylib;

/// <summary>Window settings of the desktop backend.</summary>
public sealed class RaylibWindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Zorq Drive";
    /// <summary>Waits for the display's refresh between frames until the first frame, when the game's <c>Application.vSyncCount</c> takes over.</summary>
    public bool VSync { get; init; } = true;
    /// <summary>4x multisampling (smoother edges).</summary>
    public bool Msaa { get; init; } = true;
    /// <summary>Folder with DejaVuSans.ttf and DejaVuSans-Bold.ttf.</summary>
    public string FontDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
}

/// <summary>Thrown when no window can be opened (no display).</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);

/// <summary>
/// The desktop platform: a resizable window drawn with raylib. Each frame it reads the mouse (standing in for
/// one finger) and the keyboard, draws the cameras by depth with the scene shader (one directional light,
/// ambient light, fog), then the screen-space canvases by sort order, then writes the screenshots asked for and
/// shows the frame. Window focus and minimising become focus and pause messages through <see cref="UpdateWindowState"/>.
/// </summary>
public sealed unsafe class RaylibBackend : IPlatformBackend, IDisposable
{
    private const int CullFront = 0, CullBack = 1;

    private readonly Shader _shader;
    private RlMaterial _material;
    private readonly Raylib_cs.Texture2D _white;
    private readonly GpuCache _gpu = new();
    private readonly UIRenderer _ui;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogMode, _locFogColor, _locFogParams;
    private readonly List<Camera> _cameras = new();
    private readonly List<(float distance, MeshRenderer renderer)> _transparent = new();
    private readonly List<(float distance, SpriteRenderer sprite)> _sprites = new();
    private readonly delegate* unmanaged<uint, void> _glClear;
    private bool _drawing, _disposed, _warnedDepthClear;
    private readonly WindowFocusTracker _focus = new();
    private int _screenW, _screenH;
    private int _appliedFps, _appliedVSync;

    public RaylibBackend(RaylibWindowOptions? options = null)
    {
        options ??= new RaylibWindowOptions();
        if (!DisplayProbe.CanOpenDisplay(out var why)) throw new DisplayUnavailableException("No display to open a window on: " + why + ".");

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        _appliedVSync = options.VSync ? 1 : 0;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady()) throw new DisplayUnavailableException("The window could not be created.");
        RL.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "close the window"
        RL.SetWindowMinSize(320, 180);
        RL.SetTargetFPS(0);

        _shader = RL.LoadShaderFromMemory(SceneShader.Vertex, SceneShader.Fragment);
        if (!RL.IsShaderValid(_shader))
        {
            RL.CloseWindow();
            throw new InvalidOperationException("The scene shader failed to compile: the game needs OpenGL 3.3.");
        }
        _locLightDir = RL.GetShaderLocation(_shader, "lightDirection");
        _locLightColor = RL.GetShaderLocation(_shader, "lightColor");
        _locAmbient = RL.GetShaderLocation(_shader, "ambientColor");
        _locViewPos = RL.GetShaderLocation(_shader, "viewPosition");
        _locFogMode = RL.GetShaderLocation(_shader, "fogMode");
        _locFogColor = RL.GetShaderLocation(_shader, "fogColor");
        _locFogParams = RL.GetShaderLocation(_shader, "fogParams");

        _material = RL.LoadMaterialDefault();
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _material.Shader = _shader;
        Fonts.UseDirectory(options.FontDirectory);
        _ui = new UIRenderer(t => _gpu.GetTexture(t));
        _glClear = LoadGlClear();
        _screenW = RL.GetScreenWidth();
        _screenH = RL.GetScreenHeight();
    }

    /// <summary>
    /// The audio device, when one is opened by the audio layer; it is closed with the window.
    /// The window itself never opens audio (there may be no sound device).
    /// </summary>
    public IDisposable? AudioDevice { get; set; }

    /// <summary>True once the player asked to close the window.</summary>
    public bool CloseRequested => RL.WindowShouldClose();
    /// <summary>True while the window is minimised (the app is "in the background").</summary>
    public bool IsPaused => _focus.Paused;
    public int ScreenWidth => _screenW;
    public int ScreenHeight => _screenH;
    /// <summary>Meshes and textures uploaded so far (each mesh once, again only after it changes).</summary>
    public int GpuUploads => _gpu.Uploads;
    /// <summary>Draw calls the UI took in the last frame (one per batch of quads sharing a texture).</summary>
    public int UIDrawCalls => _ui.DrawCalls;
    public int UIQuads => _ui.Quads;

    // ---- window state ----------------------------------------------------------------------------------

    /// <summary>Sends focus and pause messages for window changes (see <see cref="WindowFocusTracker"/>).</summary>
    public void UpdateWindowState(EngineContext ctx)
        => _focus.Update(RL.IsWindowFocused(), RL.IsWindowMinimized() || RL.IsWindowHidden(), ctx.Loop);

    /// <summary>Handles window events while no frame is drawn (when paused).</summary>
    public void PollEventsOnly() => RL.PollInputEvents();

    // ---- input -------------------------------------------------------------------------------------------

    public void PollInput(InputState input)
    {
        _screenW = Math.Max(1, RL.GetScreenWidth());
        _screenH = Math.Max(1, RL.GetScreenHeight());
        input.ScreenWidth = _screenW;
        input.ScreenHeight = _screenH;
        foreach (var (key, raylib) in KeyMap.Keys) input.SetKey(key, RL.IsKeyDown(raylib));
        var mouse = RaylibConvert.MousePosition(RL.GetMousePosition(), _screenH);
        input.SetMouseState(mouse, RL.IsMouseButtonDown(MouseButton.Left), RL.IsMouseButtonDown(MouseButton.Right), RL.IsMouseButtonDown(MouseButton.Middle));
        input.MouseScroll = RL.GetMouseWheelMoveV();
    }

    // ---- drawing -----------------------------------------------------------------------------------------

    public void Render(EngineContext ctx)
    {
        ApplyFrameRate(ctx.App);
        RL.BeginDrawing();
        _drawing = true;
        var rs = ctx.Rendering;
        rs.GetCamerasByDepth(_cameras);
        if (_cameras.Count == 0) RL.ClearBackground(Raylib_cs.Color.Black);
        _ui.BeginFrame();
        foreach (var cam in _cameras) DrawCamera(cam, rs, ctx.UI);
        _ui.DrawScreen(ctx.UI, _screenH);
    }

    /// <summary>Follows the game's frame-rate cap and vertical sync setting when they change.</summary>
    private void ApplyFrameRate(ApplicationState app)
    {
        int fps = Math.Max(0, app.TargetFrameRate);
        if (fps != _appliedFps) { RL.SetTargetFPS(fps); _appliedFps = fps; }
        int vsync = app.VSyncCount > 0 ? 1 : 0;
        if (vsync != _appliedVSync)
        {
            if (vsync == 1) RL.SetWindowState(ConfigFlags.VSyncHint); else RL.ClearWindowState(ConfigFlags.VSyncHint);
            _appliedVSync = vsync;
        }
    }

    private void DrawCamera(Camera cam, RenderState rs, UISystem ui)
    {
        Rlgl.DrawRenderBatchActive();
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                var bg = RaylibConvert.Color(cam.BackgroundColor);
                Rlgl.ClearColor(bg.R, bg.G, bg.B, 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                ClearDepth();
                break;
        }

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RaylibConvert.ProjectionMatrix(cam.ProjectionMatrix));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RaylibConvert.ViewMatrix(cam.ViewMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront); // engine front faces are clockwise on screen
        SetSceneUniforms(cam, rs);

        var camPos = cam.Transform.Position;
        _transparent.Clear();
        var renderers = rs.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((cam.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            var mat = r.SharedMaterial;
            if (mat != null && mat.Color.a < 0.999f)
                _transparent.Add((Vector3.DistanceSquared(camPos, r.Transform.Position), r));
            else
                DrawRenderer(r, mat);
        }
        if (_transparent.Count > 0)
        {
            _transparent.Sort(static (a, b) => b.distance.CompareTo(a.distance));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (_, r) in _transparent) DrawRenderer(r, r.SharedMaterial);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        DrawSprites(cam, rs);
        _ui.DrawWorld(ui, cam);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
    }

    private void SetSceneUniforms(Camera cam, RenderState rs)
    {
        var s = rs.Settings;
        var light = rs.MainLight;
        var dir = light != null ? RaylibConvert.Direction(Vector3.Normalize(light.Direction)) : new Vector3(0, -1, 0);
        var lc = light != null ? new Vector3(light.Color.r, light.Color.g, light.Color.b) * light.Intensity : Vector3.Zero;
        RL.SetShaderValue(_shader, _locLightDir, dir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locLightColor, lc, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locAmbient, new Vector3(s.AmbientLight.r, s.AmbientLight.g, s.AmbientLight.b), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locViewPos, RaylibConvert.Point(cam.Transform.Position), ShaderUniformDataType.Vec3);
        int mode = !s.Fog ? 0 : s.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        RL.SetShaderValue(_shader, _locFogMode, mode, ShaderUniformDataType.Int);
        RL.SetShaderValue(_shader, _locFogColor, new Vector3(s.FogColor.r, s.FogColor.g, s.FogColor.b), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locFogParams, new Vector3(s.FogStartDistance, s.FogEndDistance, s.FogDensity), ShaderUniformDataType.Vec3);
    }

    private void DrawRenderer(MeshRenderer r, Zorq.Engine.Material? mat)
    {
        var mesh = r.GetComponent<MeshFilter>()?.Mesh;
        if (mesh is null || !_gpu.TryGetMesh(mesh, out var gpu)) return;
        var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = RaylibConvert.Color(mat?.Color ?? Zorq.Engine.Color.white);
        map->Texture = _gpu.GetTexture(mat?.MainTexture) ?? _white;
        RL.DrawMesh(gpu, _material, RaylibConvert.ModelMatrix(r.Transform.LocalToWorldMatrix));
    }

    /// <summary>Sprites after the solid world, farthest first, tested against depth but not writing it (they may be see-through).</summary>
    private void DrawSprites(Camera cam, RenderState rs)
    {
        var sprites = rs.Sprites;
        if (sprites.Count == 0 || !_gpu.TryGetMesh(SpriteRenderer.Quad, out var quad)) return;
        var camPos = cam.Transform.Position;
        _sprites.Clear();
        foreach (var sp in sprites)
            if ((cam.CullingMask & (1 << sp.GameObject.Layer)) != 0)
                _sprites.Add((Vector3.DistanceSquared(camPos, sp.Transform.Position), sp));
        if (_sprites.Count == 0) return;
        _sprites.Sort(static (a, b) => b.distance.CompareTo(a.distance));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
        foreach (var (_, sp) in _sprites)
        {
            map->Color = RaylibConvert.Color(sp.Color);
            map->Texture = _gpu.GetTexture(sp.Sprite) ?? _white;
            var model = Matrix4x4.CreateScale(sp.Size.X, sp.Size.Y, 1f) * sp.Transform.LocalToWorldMatrix;
            RL.DrawMesh(quad, _material, RaylibConvert.ModelMatrix(model));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    // ---- end of frame -----------------------------------------------------------------------------------

    public void EndFrame(EngineContext ctx)
    {
        if (!_drawing) return;
        var captures = ctx.Rendering.TakeCaptureRequests();
        if (captures.Length > 0)
        {
            Rlgl.DrawRenderBatchActive();
            WriteCaptures(captures);
        }
        RL.EndDrawing();
        _drawing = false;
        _gpu.EndFrame();
    }

    private static void WriteCaptures(CaptureRequest[] captures)
    {
        var image = RL.LoadImageFromScreen();
        try
        {
            byte[]? png = EncodePng(image);
            foreach (var req in captures)
            {
                bool ok = false;
                if (png is null) Log.Error($"Screenshot '{req.Path}' could not be encoded.");
                else
                {
                    try
                    {
                        var full = Path.GetFullPath(req.Path);
                        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                        var tmp = full + ".tmp";
                        File.WriteAllBytes(tmp, png);
                        File.Move(tmp, full, overwrite: true);
                        ok = true;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                    {
                        Log.Error($"Screenshot '{req.Path}' could not be written: {e.Message}");
                    }
                }
                req.Complete(ok);
            }
        }
        finally { RL.UnloadImage(image); }
    }

    private static byte[]? EncodePng(RlImage image)
    {
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        byte* ext = stackalloc byte[] { (byte)'.', (byte)'p', (byte)'n', (byte)'g', 0 };
        int size = 0;
        byte* data = RL.ExportImageToMemory(image, (sbyte*)ext, &size);
        if (data == null || size <= 0) return null;
        try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
        finally { RL.MemFree(data); }
    }

    // ---- depth-only clears -------------------------------------------------------------------------------

    private static delegate* unmanaged<uint, void> LoadGlClear()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, "glClear", out var fn))
            return (delegate* unmanaged<uint, void>)fn;
        return null;
    }

    private void ClearDepth()
    {
        const uint DepthBufferBit = 0x00000100;
        if (_glClear != null) { _glClear(DepthBufferBit); return; }
        if (!_warnedDepthClear) { Log.Warning("Depth-only camera clears are not available on this system."); _warnedDepthClear = true; }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_drawing) { RL.EndDrawing(); _drawing = false; }
        try { AudioDevice?.Dispose(); }
        catch (Exception e) { Log.Exception(e, "Closing the audio device"); }
        AudioDevice = null;
        _gpu.Dispose();
        _ui.Dispose();
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        RL.UnloadMaterial(_material); // also unloads the scene shader
        RL.CloseWindow();
    }
}
