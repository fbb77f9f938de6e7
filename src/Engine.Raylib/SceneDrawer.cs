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
        public readonly int Mvp, Model, Normal, Color, Texture, LightDir, LightColor, Ambient, ViewPos, FogMode, FogColor, FogParams;
        public readonly int NightTexture, NightBlend, Emission;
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
            NightTexture = RL.GetShaderLocation(Shader, "nightTexture");
            NightBlend = RL.GetShaderLocation(Shader, "nightBlend");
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
    private readonly List<(float distance, SpriteRenderer sprite)> _sprites = new();
    private Matrix4x4[] _models = new Matrix4x4[64];
    private bool _warnedDepthClear;
    private Matrix4x4 _viewProjection;
    private Program? _bound;
    private Material? _surfaceOf;
    private uint _boundTexture, _boundNight;
    // the day/night blend of this camera's frame (negative: no day/night values), the lights of each kind of
    // surface, and which of them the bound program holds (0 plain, 1 world, 2 car; -1 none yet)
    private float _dayNight = -1f;
    private SceneLights _plainLights, _worldLights, _carLights;
    private int _lightsKind = -1;
    private float _nightBlendSet = -1f;

    /// <exception cref="InvalidOperationException">The scene shader does not compile (no OpenGL 3.3).</exception>
    /// <param name="mipmapsByGl">The GL makes mipmapped textures' smaller copies rather than the game (to compare the two).</param>
    public SceneDrawer(GlEntryPoints gl, bool allowWideIndices = true, bool mipmapsByGl = false)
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
        Gpu = new GpuCache(slots, allowWideIndices && gl.HasWideIndices, gl.TexSubImage2D, mipmapsByGl);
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
                // the sky covers every pixel: only depth needs clearing
                ClearDepth();
                SkyPass.Draw(cam, rs.Settings);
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
        _boundNight = uint.MaxValue;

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
                    UseBlockColor(c.Material, c.Block);
                    UseLighting(c.Lightmapped, c.Block);
                    SetModel(c.World);
                    gpu.Draw(_gl);
                    break;
                case DrawKind.Range:
                    Use(_plain, c.Material);
                    UseLighting(c.Lightmapped, c.Block);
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
        UseLighting(false, null);
        gpu.DrawInstanced(_gl, _models.AsSpan(0, worlds.Length), _instanceSlot);
    }

    private void SetSceneUniforms(Program p, Camera cam, RenderState rs)
    {
        var s = rs.Settings;
        _dayNight = SceneLights.Blend(rs);
        _plainLights = SceneLights.Plain(rs);
        if (_dayNight >= 0f)
        {
            _worldLights = SceneLights.DayNight(rs, _dayNight, car: false);
            _carLights = SceneLights.DayNight(rs, _dayNight, car: true);
        }
        var shader = p.Shader;
        SetLights(p, _dayNight >= 0f ? _carLights : _plainLights);
        _lightsKind = _dayNight >= 0f ? 2 : 0;
        RL.SetShaderValue(shader, p.NightTexture, 1, ShaderUniformDataType.Int);
        RL.SetShaderValue(shader, p.NightBlend, 0f, ShaderUniformDataType.Float);
        _nightBlendSet = 0f;
        RL.SetShaderValue(shader, p.ViewPos, RaylibConvert.Point(cam.Transform.Position), ShaderUniformDataType.Vec3);
        int mode = !s.Fog ? 0 : s.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        RL.SetShaderValue(shader, p.FogMode, mode, ShaderUniformDataType.Int);
        RL.SetShaderValue(shader, p.FogColor, new Vector3(s.FogColor.r, s.FogColor.g, s.FogColor.b), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, p.FogParams, new Vector3(s.FogStartDistance, s.FogEndDistance, s.FogDensity), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, p.Texture, 0, ShaderUniformDataType.Int);
        Rlgl.EnableShader(shader.Id);
        Effects.SetShared(p.Lit);
    }

    private static void SetLights(Program p, in SceneLights l)
    {
        RL.SetShaderValue(p.Shader, p.LightDir, l.Direction, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(p.Shader, p.LightColor, l.Color, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(p.Shader, p.Ambient, l.Ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// The lights and night lightmap of what is drawn next: with the day/night values, lightmapped scenery takes
    /// the world's lights and blends to its night lightmap ("_NightLM" of its own values), the rest the cars' lights.
    /// </summary>
    private void UseLighting(bool lightmapped, MaterialPropertyBlock? block)
    {
        var p = _bound!;
        int kind = _dayNight < 0f ? 0 : lightmapped ? 1 : 2;
        if (kind != _lightsKind)
        {
            SetLights(p, kind switch { 1 => _worldLights, 2 => _carLights, _ => _plainLights });
            _lightsKind = kind;
        }
        float blend = 0f;
        if (_dayNight > 0f && block?.GetTexture("_NightLM") is { } night && Gpu.GetTexture(night) is { } gpuNight)
        {
            blend = _dayNight;
            if (gpuNight.Id != _boundNight)
            {
                Rlgl.ActiveTextureSlot(1);
                Rlgl.EnableTexture(gpuNight.Id);
                Rlgl.ActiveTextureSlot(0);
                _boundNight = gpuNight.Id;
            }
        }
        if (blend != _nightBlendSet)
        {
            RL.SetShaderValue(p.Shader, p.NightBlend, blend, ShaderUniformDataType.Float);
            _nightBlendSet = blend;
        }
    }

    /// <summary>Binds a program and a material's surface, each only when it changes.</summary>
    private void Use(Program p, Material? material)
    {
        if (_bound != p)
        {
            Rlgl.EnableShader(p.Shader.Id);
            _bound = p;
            _surfaceOf = null;
            _lightsKind = -1;
            _nightBlendSet = -1f;
        }
        if (material != null && ReferenceEquals(material, _surfaceOf)) return;
        SetSurface(material?.Color ?? Color.white, material?.MainTexture);
        var glow = material?.GetColor("_EmissionColor") ?? Color.clear;
        var e = new Vector3(glow.r, glow.g, glow.b);
        Rlgl.SetUniform(_bound!.Emission, &e, (int)ShaderUniformDataType.Vec3, 1);
        _surfaceOf = material;
    }

    /// <summary>A renderer's own "_Color" (its property block's) over its material's; the next draw binds the material's again.</summary>
    private void UseBlockColor(Material? material, MaterialPropertyBlock? block)
    {
        if (block is null || !block.HasColor(Material.ColorProperty)) return;
        SetSurface(block.GetColor(Material.ColorProperty), material?.MainTexture);
        _surfaceOf = null;
    }

    /// <summary>Base colour and texture of what is drawn next (the texture is bound again only when it changes).</summary>
    private void SetSurface(Color color, Texture? texture)
    {
        var c = new Vector4(color.r, color.g, color.b, color.a);
        Rlgl.SetUniform(_bound!.Color, &c, (int)ShaderUniformDataType.Vec4, 1);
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
        UseLighting(false, null);
        foreach (var (_, sp) in _sprites)
        {
            SetSurface(sp.Color, sp.Sprite);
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
        Effects.Dispose();
        Gpu.Dispose();
        RL.UnloadShader(_plain.Shader);
        if (_instanced != null) RL.UnloadShader(_instanced.Shader);
    }
}
