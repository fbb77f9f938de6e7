using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zorq.Engine.Raylib;

/// <summary>
/// Draws what one camera sees with the scene shader (one directional light, ambient light, fog): the mesh
/// renderers, then the sprites. Meshes go straight to the GL as indexed draws with the shader bound once per camera.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;

    private readonly Shader _shader;
    private readonly GlEntryPoints _gl;
    private readonly uint _white;
    private readonly int _locMvp, _locModel, _locNormal, _locColor, _locTexture;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogMode, _locFogColor, _locFogParams;
    private readonly List<(float distance, MeshRenderer renderer)> _transparent = new();
    private readonly List<(float distance, SpriteRenderer sprite)> _sprites = new();
    private bool _warnedDepthClear;
    private Matrix4x4 _viewProjection;
    private uint _boundTexture;

    /// <exception cref="InvalidOperationException">The scene shader does not compile (no OpenGL 3.3).</exception>
    public SceneDrawer(GlEntryPoints gl, bool allowWideIndices = true)
    {
        _gl = gl;
        _shader = RL.LoadShaderFromMemory(SceneShader.Vertex, SceneShader.Fragment);
        if (!RL.IsShaderValid(_shader)) throw new InvalidOperationException("The scene shader failed to compile: the game needs OpenGL 3.3.");
        _locMvp = RL.GetShaderLocation(_shader, "mvp");
        _locModel = RL.GetShaderLocation(_shader, "matModel");
        _locNormal = RL.GetShaderLocation(_shader, "matNormal");
        _locColor = RL.GetShaderLocation(_shader, "colDiffuse");
        _locTexture = RL.GetShaderLocation(_shader, "texture0");
        _locLightDir = RL.GetShaderLocation(_shader, "lightDirection");
        _locLightColor = RL.GetShaderLocation(_shader, "lightColor");
        _locAmbient = RL.GetShaderLocation(_shader, "ambientColor");
        _locViewPos = RL.GetShaderLocation(_shader, "viewPosition");
        _locFogMode = RL.GetShaderLocation(_shader, "fogMode");
        _locFogColor = RL.GetShaderLocation(_shader, "fogColor");
        _locFogParams = RL.GetShaderLocation(_shader, "fogParams");
        var slots = new VertexSlots(
            (uint)RL.GetShaderLocationAttrib(_shader, "vertexPosition"),
            (uint)RL.GetShaderLocationAttrib(_shader, "vertexTexCoord"),
            (uint)RL.GetShaderLocationAttrib(_shader, "vertexNormal"));
        _white = Rlgl.GetTextureIdDefault();
        Gpu = new GpuCache(slots, allowWideIndices && gl.HasWideIndices);
    }

    public GpuCache Gpu { get; }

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
        Rlgl.EnableShader(_shader.Id);
        SetSceneUniforms(cam, rs);
        int unit = 0;
        Rlgl.SetUniform(_locTexture, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        _boundTexture = uint.MaxValue;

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
            Rlgl.DisableDepthMask();
            foreach (var (_, r) in _transparent) DrawRenderer(r, r.SharedMaterial);
            Rlgl.EnableDepthMask();
        }
        DrawSprites(cam, rs);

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

    private void DrawRenderer(MeshRenderer r, Material? mat)
    {
        var mesh = r.GetComponent<MeshFilter>()?.Mesh;
        if (mesh is null || Gpu.GetMesh(mesh) is not { } gpu) return;
        SetSurface(mat?.Color ?? Color.white, mat?.MainTexture);
        SetModel(r.Transform.LocalToWorldMatrix);
        gpu.Draw(_gl);
    }

    /// <summary>Base colour and texture of what is drawn next (the texture is bound again only when it changes).</summary>
    private void SetSurface(Color color, Texture? texture)
    {
        var c = new Vector4(color.r, color.g, color.b, color.a);
        Rlgl.SetUniform(_locColor, &c, (int)ShaderUniformDataType.Vec4, 1);
        uint id = Gpu.GetTexture(texture)?.Id ?? _white;
        if (id == _boundTexture) return;
        Rlgl.EnableTexture(id);
        _boundTexture = id;
    }

    /// <summary>The model, model-view-projection and normal matrices of an engine local-to-world matrix.</summary>
    private void SetModel(Matrix4x4 localToWorld)
    {
        var model = RaylibConvert.ModelMatrix(localToWorld);
        Rlgl.SetUniformMatrix(_locModel, model);
        Rlgl.SetUniformMatrix(_locMvp, Matrix4x4.Transpose(localToWorld * _viewProjection));
        Rlgl.SetUniformMatrix(_locNormal, Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity);
    }

    /// <summary>Sprites after the solid world, farthest first, tested against depth but not writing it (they may be see-through).</summary>
    private void DrawSprites(Camera cam, RenderState rs)
    {
        var sprites = rs.Sprites;
        if (sprites.Count == 0 || Gpu.GetMesh(SpriteRenderer.Quad) is not { } quad) return;
        var camPos = cam.Transform.Position;
        _sprites.Clear();
        foreach (var sp in sprites)
            if ((cam.CullingMask & (1 << sp.GameObject.Layer)) != 0)
                _sprites.Add((Vector3.DistanceSquared(camPos, sp.Transform.Position), sp));
        if (_sprites.Count == 0) return;
        _sprites.Sort(static (a, b) => b.distance.CompareTo(a.distance));
        Rlgl.DisableDepthMask();
        foreach (var (_, sp) in _sprites)
        {
            SetSurface(sp.Color, sp.Sprite);
            SetModel(Matrix4x4.CreateScale(sp.Size.X, sp.Size.Y, 1f) * sp.Transform.LocalToWorldMatrix);
            quad.Draw(_gl);
        }
        Rlgl.EnableDepthMask();
    }

    private void ClearDepth()
    {
        if (_gl.Clear != null) { _gl.Clear(GlEntryPoints.DepthBufferBit); return; }
        if (!_warnedDepthClear) { Log.Warning("Depth-only camera clears are not available on this system."); _warnedDepthClear = true; }
    }

    public void Dispose()
    {
        Gpu.Dispose();
        RL.UnloadShader(_shader);
    }
}
