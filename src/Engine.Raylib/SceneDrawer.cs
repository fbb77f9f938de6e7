using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zorq.Engine.Raylib;

/// <summary>
/// Draws what one camera sees with the scene shaders (one directional light, ambient light, fog): the camera's
/// draw list (see <see cref="DrawList"/>: solid surfaces grouped by shader, texture and material, then see-through
/// ones back to front), then the sprites. Meshes go straight to the GL as indexed draws; repeated meshes whose
/// material asks for it are drawn instanced, with a second program that reads each copy's matrix per instance.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;

    /// <summary>A compiled scene shader and where its uniforms are.</summary>
    private sealed class Program
    {
        public readonly Shader Shader;
        public readonly int Mvp, Model, Normal, Color, Texture, LightDir, LightColor, Ambient, ViewPos, FogMode, FogColor, FogParams, Emission;
        public readonly LitUniforms Lit;

        public Program(string vertex, string fragment)
        {
            Shader = RL.LoadShaderFromMemory(vertex, EffectShaders.WithChunks(fragment));
            Mvp = RL.GetShaderLocation(Shader, "mvp");
            Model = RL.GetShaderLocation(Shader, "matModel");
            Normal = RL.GetShaderLocation(Shader, "matNormal");
            Color = RL.GetShaderLocation(Shader, "colDiffuse");
            Texture = RL.GetShaderLocation(Shader, "texture0");
            LightDir = RL.GetShaderLocation(Shader, "lightDirection");
            LightColor = RL.GetShaderLocation(Shader, "lightColor");
            Ambient = RL.GetShaderLocation(Shader, "ambientColor");
            ViewPos = RL.GetShaderLocation(Shader, "viewPosition");
            FogMode = RL.GetShaderLocation(Shader, "fogMode");
            FogColor = RL.GetShaderLocation(Shader, "fogColor");
            FogParams = RL.GetShaderLocation(Shader, "fogParams");
            Emission = RL.GetShaderLocation(Shader, "emission");
            Lit = new LitUniforms(Shader);
        }

        public bool IsValid => RL.IsShaderValid(Shader);
        public VertexSlots Slots => new(Attrib("vertexPosition"), Attrib("vertexTexCoord"), Attrib("vertexNormal"));
        public uint Attrib(string name) => (uint)RL.GetShaderLocationAttrib(Shader, name);
    }

    private readonly Program _plain;
    private readonly Program? _instanced;
    private readonly uint _instanceSlot;
    private readonly GlEntryPoints _gl;
    private readonly uint _white;
    private readonly DrawList _list = new();
    private readonly SkyPass _sky = new();
    private readonly List<(float distance, SpriteRenderer sprite)> _sprites = new();
    private Matrix4x4[] _models = new Matrix4x4[64];
    private bool _warnedDepthClear;
    private Matrix4x4 _viewProjection;
    private Program? _bound;
    private Material? _surfaceOf;
    private uint _boundTexture;

    /// <exception cref="InvalidOperationException">The scene shader does not compile (no OpenGL 3.3).</exception>
    public SceneDrawer(GlEntryPoints gl, bool allowWideIndices = true)
    {
        _gl = gl;
        _plain = new Program(SceneShader.Vertex, SceneShader.Fragment);
        if (!_plain.IsValid) throw new InvalidOperationException("The scene shader failed to compile: the game needs OpenGL 3.3.");
        var slots = _plain.Slots;
        var instanced = new Program(SceneShader.InstancedVertex, SceneShader.Fragment);
        uint instanceSlot = instanced.IsValid ? instanced.Attrib("instanceTransform") : uint.MaxValue;
        // the instanced program reads the same vertex arrays: its per-vertex slots must match and its matrix slots be free
        if (instanced.IsValid && instanced.Slots == slots && instanceSlot != uint.MaxValue
            && instanceSlot > Math.Max(slots.Position, Math.Max(slots.TexCoord, slots.Normal)))
        {
            _instanced = instanced;
            _instanceSlot = instanceSlot;
        }
        else
        {
            if (instanced.IsValid) RL.UnloadShader(instanced.Shader);
            Log.Warning("Instanced drawing is not available here: repeated meshes are drawn one by one.");
        }
        _white = Rlgl.GetTextureIdDefault();
        Gpu = new GpuCache(slots, allowWideIndices && gl.HasWideIndices);
        Effects = new SceneEffects(gl, Gpu, _white);
    }

    public GpuCache Gpu { get; }
    /// <summary>Shadows, the game's material programs, projectors and particles.</summary>
    public SceneEffects Effects { get; }
    /// <summary>Draw calls made for meshes and sprites since the window opened (instanced and merged draws count once).</summary>
    public long DrawCalls { get; private set; }

    /// <summary>
    /// Draws what the camera sees; <paramref name="drawInCamera"/> then draws more with the camera's view still
    /// current (world-space UI), before the view is put back.
    /// </summary>
    public void DrawCamera(Camera cam, RenderState rs, Action<Camera>? drawInCamera = null)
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
            case CameraClearFlags.Sky:
                Rlgl.ClearScreenBuffers();
                _sky.Draw(cam, rs.Settings);
                break;
        }

        // rlgl's own matrices too, for anything drawn through raylib's immediate mode in this camera
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RaylibConvert.ProjectionMatrix(cam.ProjectionMatrix));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RaylibConvert.ViewMatrix(cam.ViewMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront); // engine front faces are clockwise on screen

        _viewProjection = cam.ViewMatrix * cam.ProjectionMatrix;
        Effects.BeginCamera(cam, rs);
        if (_instanced != null)
        {
            SetSceneUniforms(_instanced, cam, rs);
            Rlgl.SetUniformMatrix(_instanced.Mvp, Matrix4x4.Transpose(RaylibConvert.FlipZ * _viewProjection));
        }
        SetSceneUniforms(_plain, cam, rs);
        _bound = _plain;
        _surfaceOf = null;
        Rlgl.ActiveTextureSlot(0);
        _boundTexture = uint.MaxValue;

        rs.BuildDrawList(cam, _list);
        bool seeThrough = false;
        for (int i = 0; i < _list.Count; i++)
        {
            ref readonly var c = ref _list[i];
            if (Gpu.GetMesh(c.Mesh) is not { } gpu) continue;
            if (c.Transparent && !seeThrough)
            {
                DrawProjectors(cam, rs);
                Rlgl.DisableDepthMask();
                seeThrough = true;
            }
            switch (c.Kind)
            {
                case DrawKind.Single when Effects.Handles(c.Material):
                    Effects.Draw(gpu, c.Material!, c.World, _viewProjection, rs);
                    Rebind();
                    break;
                case DrawKind.Single:
                    Use(_plain, c.Material);
                    SetModel(c.World);
                    gpu.Draw(_gl);
                    break;
                case DrawKind.Range:
                    Use(_plain, c.Material);
                    SetModel(Matrix4x4.Identity);
                    gpu.DrawRange(_gl, c.First, c.Count);
                    break;
                case DrawKind.Instanced:
                    DrawInstances(gpu, c.Material, _list.Instances.Slice(c.First, c.Count));
                    break;
            }
            DrawCalls++;
        }
        if (seeThrough) Rlgl.EnableDepthMask();
        else DrawProjectors(cam, rs);
        DrawSprites(cam, rs);
        Effects.DrawParticles(cam, rs, _viewProjection);

        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        drawInCamera?.Invoke(cam);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
    }

    /// <summary>Blob shadows over the solid world, before anything see-through.</summary>
    private void DrawProjectors(Camera cam, RenderState rs)
    {
        if (rs.Projectors.Count == 0) return;
        Effects.DrawProjectors(cam, rs, _viewProjection);
        Rebind();
    }

    /// <summary>After another program drew: the next draw binds the scene program, its surface and texture again.</summary>
    private void Rebind()
    {
        _bound = null;
        _surfaceOf = null;
        _boundTexture = uint.MaxValue;
    }

    private void DrawInstances(GpuMesh gpu, Material? material, ReadOnlySpan<Matrix4x4> worlds)
    {
        if (_instanced is null || !gpu.CanInstance(_gl))
        {
            Use(_plain, material);
            foreach (var w in worlds) { SetModel(w); gpu.Draw(_gl); }
            return;
        }
        if (_models.Length < worlds.Length) _models = new Matrix4x4[Math.Max(worlds.Length, _models.Length * 2)];
        // the GL reads each matrix column by column: the engine's row-vector matrix (then the Z flip) is that layout
        for (int i = 0; i < worlds.Length; i++) _models[i] = worlds[i] * RaylibConvert.FlipZ;
        Use(_instanced, material);
        gpu.DrawInstanced(_gl, _models.AsSpan(0, worlds.Length), _instanceSlot);
    }

    private void SetSceneUniforms(Program p, Camera cam, RenderState rs)
    {
        var s = rs.Settings;
        var light = rs.MainLight;
        var dir = light != null ? RaylibConvert.Direction(Vector3.Normalize(light.Direction)) : new Vector3(0, -1, 0);
        var lc = light != null ? new Vector3(light.Color.r, light.Color.g, light.Color.b) * light.Intensity : Vector3.Zero;
        var shader = p.Shader;
        RL.SetShaderValue(shader, p.LightDir, dir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, p.LightColor, lc, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, p.Ambient, new Vector3(s.AmbientLight.r, s.AmbientLight.g, s.AmbientLight.b), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, p.ViewPos, RaylibConvert.Point(cam.Transform.Position), ShaderUniformDataType.Vec3);
        int mode = !s.Fog ? 0 : s.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        RL.SetShaderValue(shader, p.FogMode, mode, ShaderUniformDataType.Int);
        RL.SetShaderValue(shader, p.FogColor, new Vector3(s.FogColor.r, s.FogColor.g, s.FogColor.b), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, p.FogParams, new Vector3(s.FogStartDistance, s.FogEndDistance, s.FogDensity), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, p.Texture, 0, ShaderUniformDataType.Int);
        Rlgl.EnableShader(shader.Id);
        Effects.SetShared(p.Lit);
    }

    /// <summary>Binds a program and a material's surface, each only when it changes.</summary>
    private void Use(Program p, Material? material)
    {
        if (_bound != p)
        {
            Rlgl.EnableShader(p.Shader.Id);
            _bound = p;
            _surfaceOf = null;
        }
        if (material != null && ReferenceEquals(material, _surfaceOf)) return;
        SetSurface(material?.Color ?? Color.white, material?.MainTexture, material?.EmissionColor ?? Color.clear);
        _surfaceOf = material;
    }

    /// <summary>Base colour and texture of what is drawn next (the texture is bound again only when it changes).</summary>
    private void SetSurface(Color color, Texture? texture, Color emission)
    {
        var c = new Vector4(color.r, color.g, color.b, color.a);
        Rlgl.SetUniform(_bound!.Color, &c, (int)ShaderUniformDataType.Vec4, 1);
        var e = new Vector3(emission.r, emission.g, emission.b);
        Rlgl.SetUniform(_bound.Emission, &e, (int)ShaderUniformDataType.Vec3, 1);
        uint id = Gpu.GetTexture(texture)?.Id ?? _white;
        if (id == _boundTexture) return;
        Rlgl.EnableTexture(id);
        _boundTexture = id;
    }

    /// <summary>The model, model-view-projection and normal matrices of an engine local-to-world matrix.</summary>
    private void SetModel(in Matrix4x4 localToWorld)
    {
        var model = RaylibConvert.ModelMatrix(localToWorld);
        Rlgl.SetUniformMatrix(_plain.Model, model);
        Rlgl.SetUniformMatrix(_plain.Mvp, Matrix4x4.Transpose(localToWorld * _viewProjection));
        Rlgl.SetUniformMatrix(_plain.Normal, Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity);
    }

    /// <summary>Sprites after the solid world, farthest first, tested against depth but not writing it (they may be see-through).</summary>
    private void DrawSprites(Camera cam, RenderState rs)
    {
        var sprites = rs.Sprites;
        if (sprites.Count == 0 || Gpu.GetMesh(SpriteRenderer.Quad) is not { } quad) return;
        var camPos = cam.Transform.Position;
        _sprites.Clear();
        foreach (var sp in sprites)
            if (sp.IsSeenBy(cam))
                _sprites.Add((Vector3.DistanceSquared(camPos, sp.Transform.Position), sp));
        if (_sprites.Count == 0) return;
        _sprites.Sort(static (a, b) => b.distance.CompareTo(a.distance));
        Rlgl.DisableDepthMask();
        Use(_plain, null);
        foreach (var (_, sp) in _sprites)
        {
            SetSurface(sp.Color, sp.Sprite, Color.clear);
            SetModel(Matrix4x4.CreateScale(sp.Size.X, sp.Size.Y, 1f) * sp.Transform.LocalToWorldMatrix);
            quad.Draw(_gl);
            DrawCalls++;
        }
        _surfaceOf = null;
        Rlgl.EnableDepthMask();
    }

    private void ClearDepth()
    {
        if (_gl.Clear != null) { _gl.Clear(GlEntryPoints.DepthBufferBit); return; }
        if (!_warnedDepthClear) { Log.Warning("Depth-only camera clears are not available on this system."); _warnedDepthClear = true; }
    }

    public void Dispose()
    {
        _sky.Dispose();
        Effects.Dispose();
        Gpu.Dispose();
        RL.UnloadShader(_plain.Shader);
        if (_instanced != null) RL.UnloadShader(_instanced.Shader);
    }
}
