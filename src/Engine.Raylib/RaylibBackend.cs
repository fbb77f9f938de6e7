using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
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
    /// <summary>
    /// 4x multisampling of the window itself, under everything it draws. Off, the 3D view is multisampled as the
    /// quality settings' anti-aliasing asks (and not at all where it asks for none), so a profile without
    /// anti-aliasing costs nothing for it.
    /// </summary>
    public bool Msaa { get; init; }
    /// <summary>Draws meshes over 65,535 vertices with 32-bit indices where the GL can (else in 16-bit pieces).</summary>
    public bool WideIndices { get; init; } = true;
    /// <summary>Resolves the multisampled 3D view with the GL's own copy rather than the game's program (for comparing the two).</summary>
    internal bool ResolveByCopy { get; init; }
    /// <summary>Mipmapped textures get their smaller copies from the GL's own generation rather than the game's (for comparing the two).</summary>
    internal bool MipmapsByGl { get; init; }
    /// <summary>Folder with DejaVuSans.ttf and DejaVuSans-Bold.ttf.</summary>
    public string FontDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
}

/// <summary>Thrown when no window can be opened (no display).</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);

/// <summary>
/// The desktop platform: a resizable window drawn with raylib. Each frame it reads the mouse (standing in for
/// one finger) and the keyboard, draws the cameras by depth with the scene shader (one directional light,
/// ambient light, fog; the on-screen ones not while an opaque overlay hides the whole view), then the screen-space
/// canvases by sort order, then writes the screenshots asked for and
/// shows the frame. Window focus and minimising become focus and pause messages through <see cref="UpdateWindowState"/>.
/// </summary>
public sealed unsafe class RaylibBackend : IPlatformBackend, IDisposable
{
    private readonly SceneDrawer _scene;
    private readonly RenderScaler _scaler;
    private readonly RenderTargets _targets = new();
    private readonly UIRenderer _ui;
    private readonly Action<Camera> _drawWorldUI;
    private UISystem? _frameUI;
    private readonly List<Camera> _cameras = new();
    private readonly List<ImmediateQuad> _quads = new();
    private readonly List<BlitCommand> _chain = new();
    private readonly Func<RenderTexture, Zorq.Engine.Imaging.PixelImage?> _readBack;
    private bool _drawing, _disposed;
    private readonly WindowFocusTracker _focus = new();
    private int _screenW, _screenH;
    private int _appliedFps, _appliedVSync;
    private readonly WindowEventTap? _events;
    private readonly List<InputEvent> _frameEvents = new();
    private readonly List<KeyCode> _queuedPresses = new();

    public RaylibBackend(RaylibWindowOptions? options = null)
    {
        options ??= new RaylibWindowOptions();
        // the probe's connection stays open until the window has its own (see DisplayProbe.Hold)
        using var display = DisplayProbe.Hold(out var why);
        if (display is null)
        {
            NativeHeapWarmup.Settle(); // no window to warm it for: the memory goes back
            throw new DisplayUnavailableException("No display to open a window on: " + why + ".");
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        _appliedVSync = options.VSync ? 1 : 0;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        _scaler = new RenderScaler(options.Msaa, options.ResolveByCopy);
        RL.SetConfigFlags(flags);
        // the window library's handler setters are looked up in raylib's file while the window opens
        var hooks = Task.Run(() => (hooks: WindowEventTap.FindHooks(out var why), why));
        Fonts.UseDirectory(options.FontDirectory); // read at the first text; glyphs are rasterised as text needs them
        // the memory warmed ahead for the window goes back to the heap, where the window's allocations find it: last
        // before the window, so that the warm-up has had all the time up to here
        NativeHeapWarmup.Settle();
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady()) throw new DisplayUnavailableException("The window could not be created.");
        RL.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "close the window"
        RL.SetWindowMinSize(320, 180);
        RL.SetTargetFPS(0);
        var found = hooks.GetAwaiter().GetResult();
        _events = found.hooks is { } h ? WindowEventTap.Install(h, RL.GetWindowHandle()) : null;
        if (_events is null || !_events.Mouse)
            Log.Warning("Window: quick clicks shorter than a frame may be missed (" + (found.hooks is null ? found.why : "raylib's mouse handler is not in place") + ").");

        try { _scene = new SceneDrawer(GlEntryPoints.Load(), options.WideIndices, options.MipmapsByGl); }
        catch (InvalidOperationException)
        {
            RL.CloseWindow();
            throw;
        }
        _ui = new UIRenderer(t => t is RenderTexture rt ? _targets.Color(rt) : _scene.Gpu.GetTexture(t));
        _readBack = _targets.ReadBack;
        _drawWorldUI = cam => { if (_frameUI != null) _ui.DrawWorld(_frameUI, cam); };
        _screenW = RL.GetScreenWidth();
        _screenH = RL.GetScreenHeight();
        // the quality profiles are chosen by hardware at the game's first frame: the device needs its graphics memory by then
        if (EngineContext.HasCurrent) GraphicsMemoryProbe.Report(EngineContext.Current.App.Device);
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
    public int GpuUploads => _scene.Gpu.Uploads;
    /// <summary>Meshes with a GPU copy held now (released a while after they were last drawn).</summary>
    internal int GpuMeshCount => _scene.Gpu.MeshCount;
    /// <summary>Draw calls the UI took in the last frame (one per batch of quads sharing a texture).</summary>
    public int UIDrawCalls => _ui.DrawCalls;
    public int UIQuads => _ui.Quads;
    /// <summary>Rows of a UI atlas page's GPU copy (0 before its first draw).</summary>
    internal int UIAtlasRowsOnGpu(AtlasPage page) => _ui.RowsOnGpu(page);
    /// <summary>The UI atlas pages go to the GPU whole, as they did before strips (to compare the two).</summary>
    internal bool WholeUIAtlasPages { set => _ui.WholePages = value; }
    /// <summary>Main-thread milliseconds the screen-space UI took to hand to the GPU in the last frame (the GPU's own time not included).</summary>
    public double UISubmitMs => _ui.SubmitMs;
    /// <summary>Draw calls made for meshes and sprites so far (an instanced or merged draw counts once).</summary>
    public long DrawCalls => _scene.DrawCalls;
    /// <summary>The size the 3D view was last drawn at (the window's, unless a render scale below 1 drew it smaller).</summary>
    internal (int width, int height) SceneSize => _scaler.SceneSize;
    /// <summary>True when the multisampled 3D view is resolved by the game's program rather than the GL's copy.</summary>
    internal bool ResolvesByProgram => _scaler.ResolvesByProgram;
    /// <summary>True when the last scaled 3D view had its edges smoothed before it was stretched over the window.</summary>
    internal bool SmoothedEdges => _scaler.SmoothedEdges;
    /// <summary>Mipmapped textures that went to the GPU with the game's own smaller copies so far.</summary>
    internal int GameMipmapUploads => _scene.Gpu.GameMipmapUploads;
    /// <summary>Shadows, projectors and particles of the last frame (their counts).</summary>
    internal SceneEffects Effects => _scene.Effects;
    /// <summary>How <paramref name="mesh"/> went to the GPU: its pieces and whether they carry 32-bit indices (none before its first draw).</summary>
    internal (int pieces, bool wide) UploadOf(Mesh mesh) => _scene.Gpu.Peek(mesh) is { } gpu ? (gpu.Parts.Length, gpu.Parts[0].Wide) : (0, false);

    // ---- window state ----------------------------------------------------------------------------------

    /// <summary>Sends focus and pause messages for window changes (see <see cref="WindowFocusTracker"/>).</summary>
    public void UpdateWindowState(EngineContext ctx)
    {
        _focus.Update(RL.IsWindowFocused(), RL.IsWindowMinimized() || RL.IsWindowHidden(), ctx.Loop);
        ApplyFullScreen(ctx.Rendering.Screen.FullScreenWindow);
    }

    /// <summary>The window fills the screen without borders, or goes back to the size and place it had.</summary>
    private void ApplyFullScreen(bool wanted)
    {
        if (wanted == RL.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        RL.ToggleBorderlessWindowed();
        _screenW = Math.Max(1, RL.GetScreenWidth());
        _screenH = Math.Max(1, RL.GetScreenHeight());
    }

    /// <summary>Handles window events while no frame is drawn (when paused); presses made then do not reach the game.</summary>
    public void PollEventsOnly()
    {
        RL.PollInputEvents();
        _events?.Discard();
    }

    /// <summary>Whether the window's mouse-button (and key) presses and releases are recorded as they come.</summary>
    internal (bool mouse, bool keys) RecordsEvents => (_events?.Mouse ?? false, _events?.Keys ?? false);

    // ---- input -------------------------------------------------------------------------------------------

    public void PollInput(InputState input)
    {
        _screenW = Math.Max(1, RL.GetScreenWidth());
        _screenH = Math.Max(1, RL.GetScreenHeight());
        input.ScreenWidth = _screenW;
        input.ScreenHeight = _screenH;
        input.SetMousePosition(RaylibConvert.MousePosition(RL.GetMousePosition(), _screenH));
        // the presses and releases since the last frame in the order they came, so that one let go before this
        // frame still counts; then the held state as it stands, which the events already agree with
        _frameEvents.Clear();
        _events?.Drain(_frameEvents, _screenH);
        if (_events is not { Keys: true }) AddQueuedKeyPresses(_frameEvents);
        if (_frameEvents.Count > 0) input.ApplyEvents(CollectionsMarshal.AsSpan(_frameEvents));
        var keys = KeyMap.Keys;
        for (int i = 0; i < keys.Count; i++) input.SetKey(keys[i].key, RL.IsKeyDown(keys[i].raylib)); // by index: no boxed enumerator per frame
        input.SetMouseButtons(RL.IsMouseButtonDown(MouseButton.Left), RL.IsMouseButtonDown(MouseButton.Right), RL.IsMouseButtonDown(MouseButton.Middle));
        input.MouseScroll = RL.GetMouseWheelMoveV();
        _typed.Clear();
        for (int c; (c = RL.GetCharPressed()) != 0;)
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) _typed.Append(char.ConvertFromUtf32(c));
        if (_typed.Length > 0) input.TypedText = _typed.ToString();
    }

    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>
    /// Without the key handler, raylib's queue of the keys pressed since the last frame: a key pressed and already let
    /// go (or pressed again later in the queue) gets its release after its press.
    /// </summary>
    private void AddQueuedKeyPresses(List<InputEvent> into)
    {
        _queuedPresses.Clear();
        for (int k; (k = (int)RL.GetKeyPressed()) != 0;)
            if (KeyMap.FromRaylib(k) is var code && code != KeyCode.None) _queuedPresses.Add(code);
        for (int i = 0; i < _queuedPresses.Count; i++)
        {
            var key = _queuedPresses[i];
            into.Add(InputEvent.Key(key, true));
            bool againLater = _queuedPresses.IndexOf(key, i + 1) >= 0;
            if (againLater || !RL.IsKeyDown(KeyRaylib(key))) into.Add(InputEvent.Key(key, false));
        }
    }

    private static KeyboardKey KeyRaylib(KeyCode key)
    {
        var keys = KeyMap.Keys;
        for (int i = 0; i < keys.Count; i++) if (keys[i].key == key) return keys[i].raylib;
        return KeyboardKey.Null;
    }

    // ---- drawing -----------------------------------------------------------------------------------------

    public void Render(EngineContext ctx)
    {
        GraphicsMemoryProbe.Report(ctx.App.Device);
        ApplyFrameRate(ctx.App);
        RL.BeginDrawing();
        _drawing = true;
        var rs = ctx.Rendering;
        rs.ReadBackProvider = _readBack;
        rs.GetCamerasByDepth(_cameras);
        _ui.BeginFrame();
        _frameUI = ctx.UI;
        rs.BeginImmediateFrame();
        // under an opaque full-screen overlay (a loading screen) the on-screen view would be drawn only to be hidden
        bool covered = ctx.UI.ViewCovered;
        int onScreen = 0, toTexture = 0;
        foreach (var cam in _cameras) { if (cam.TargetTexture is null) onScreen++; else toTexture++; }
        _scene.Effects.BeginFrame(rs, _targets, covered && toTexture == 0 ? null : ShadowCamera(_cameras));
        // cameras that draw into a render texture go first, so the screen's cameras and UI can show their pictures
        foreach (var cam in _cameras)
        {
            if (cam.TargetTexture is not { } target) continue;
            if (!_targets.Begin(target)) continue;
            if (RenderState.HasImageEffects(cam))
            {
                // the scene, then the image effects' copies (out of the target), then the post-render step on the target
                _scene.DrawCamera(cam, rs, _drawWorldUI);
                _targets.End();
                if (rs.RunImageEffects(cam, _chain)) _scene.Effects.RunChain(_chain, _targets);
                _chain.Clear();
                if (!_targets.Begin(target)) continue;
                rs.CameraRendered(cam, _quads);
                if (_quads.Count > 0) DrawImmediateQuads(_quads);
            }
            else DrawCamera(cam, rs);
            _targets.End();
        }
        _scaler.BeginScene(rs.Quality, _screenW, _screenH, onScreen > 0 && !covered && ViewHasEdges(rs, ctx.UI));
        if (onScreen == 0 || covered) RL.ClearBackground(Raylib_cs.Color.Black);
        foreach (var cam in _cameras)
        {
            if (cam.TargetTexture is not null) continue;
            if (covered) rs.CameraRendered(cam, _quads); // its post-render handlers still run; nothing is drawn
            else DrawCamera(cam, rs);
        }
        _scaler.EndScene(_screenW, _screenH);
        _ui.DrawScreen(ctx.UI, _screenH);
    }

    /// <summary>
    /// Whether the on-screen cameras can draw anything multisampling would smooth: while only background colours are
    /// cleared (the splash and loading screens), the view is drawn without, and the multisampled picture is not
    /// made before the first frame that needs it.
    /// </summary>
    private static bool ViewHasEdges(RenderState rs, UISystem ui)
    {
        if (rs.Renderers.Count > 0 || rs.StaticBatches.Count > 0 || rs.Sprites.Count > 0
            || rs.ParticleRenderers.Count > 0 || rs.Projectors.Count > 0) return true;
        foreach (var cam in rs.Cameras)
        {
            if (cam.TargetTexture is not null) continue;
            if (cam.ClearFlags == CameraClearFlags.Sky) return true;
            var components = cam.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is IPostRenderHandler) return true;
        }
        var meshes = ui.Meshes;
        for (int i = 0; i < meshes.Count; i++)
            if (meshes[i].WorldSpace) return true;
        return false;
    }

    /// <summary>The camera the sun's shadows are laid out for: the first on-screen camera that draws a whole picture.</summary>
    private static Camera? ShadowCamera(List<Camera> byDepth)
    {
        foreach (var cam in byDepth)
            if (cam.TargetTexture is null && cam.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Sky) return cam;
        return byDepth.Count > 0 ? byDepth[0] : null;
    }

    private void DrawCamera(Camera cam, RenderState rs)
    {
        _scene.DrawCamera(cam, rs, _drawWorldUI);
        rs.CameraRendered(cam, _quads);
        if (_quads.Count > 0) DrawImmediateQuads(_quads);
    }

    /// <summary>
    /// Shows what is loaded before its first frame has run: the cameras' backgrounds and the canvases (the world is
    /// culled at the first frame, so no meshes yet). Nothing of the game runs.
    /// </summary>
    public void DrawLoaded(EngineContext ctx)
    {
        ctx.UI.PrepareRender();
        Render(ctx);
        EndFrame(ctx);
    }

    /// <summary>Follows the game's frame-rate cap and vertical sync setting when they change.</summary>
    private void ApplyFrameRate(ApplicationState app)
    {
        int fps = app.FramesUnpaced ? 0 : Math.Max(0, app.TargetFrameRate);
        if (fps != _appliedFps) { RL.SetTargetFPS(fps); _appliedFps = fps; }
        int vsync = app.VSyncCount > 0 ? 1 : 0;
        if (vsync != _appliedVSync)
        {
            if (vsync == 1) RL.SetWindowState(ConfigFlags.VSyncHint); else RL.ClearWindowState(ConfigFlags.VSyncHint);
            _appliedVSync = vsync;
        }
    }

    /// <summary>Quads of the post-render handlers, over the camera's image: clip-space corners, blended by alpha.</summary>
    private static void DrawImmediateQuads(List<ImmediateQuad> quads)
    {
        ClipSpace.Begin();
        foreach (var q in quads)
        {
            // the fade shader: a flat colour from "fadeColor"; other shaders draw their "_Color"
            var c = q.Material.ShaderName == ShaderAsset.FadeShader ? q.Material.GetColor("fadeColor") : q.Material.Color;
            var color = RaylibConvert.Color(c with { a = 1f }, MathF.Max(0f, MathF.Min(1f, c.a)));
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Rlgl.Vertex3f(q.A.X, q.A.Y, 0f);
            Rlgl.Vertex3f(q.B.X, q.B.Y, 0f);
            Rlgl.Vertex3f(q.C.X, q.C.Y, 0f);
            Rlgl.Vertex3f(q.D.X, q.D.Y, 0f);
            Rlgl.End();
        }
        ClipSpace.End();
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
        var readbacks = ctx.Rendering.TakeReadbackRequests();
        if (readbacks.Length > 0)
        {
            Rlgl.DrawRenderBatchActive();
            RenderState.CompleteReadbacks(readbacks, ReadScreen());
        }
        RL.EndDrawing();
        _drawing = false;
        _scene.Gpu.EndFrame();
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

    /// <summary>The drawn frame as RGBA rows from the top, or null when it could not be read.</summary>
    private static Imaging.PixelImage? ReadScreen()
    {
        var image = RL.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new Imaging.PixelImage(image.Width, image.Height);
            new ReadOnlySpan<byte>(image.Data, pixels.Rgba.Length).CopyTo(pixels.Rgba);
            return pixels;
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

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_drawing) { RL.EndDrawing(); _drawing = false; }
        try { AudioDevice?.Dispose(); }
        catch (Exception e) { Log.Exception(e, "Closing the audio device"); }
        AudioDevice = null;
        _scaler.Dispose();
        _targets.Dispose();
        _scene.Dispose();
        _ui.Dispose();
        _events?.Dispose(); // raylib's handlers back before the window goes
        RL.CloseWindow();
    }
}
