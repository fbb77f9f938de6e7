using System.Numerics;
using Raylib_cs;
using Zorq.Engine.Raylib;
using QualitySettingsState = Zorq.Engine.QualitySettingsState;
using EngineCamera = Zorq.Engine.Camera;
using EngineColor = Zorq.Engine.Color;
using EngineMesh = Zorq.Engine.Mesh;
using RL = Raylib_cs.Raylib;

namespace Zorq.Bench;

/// <summary>
/// The floor: what a plain raylib-cs program does to draw the stand-in with the game's scene shader. Each mesh is
/// uploaded once; each frame every object is drawn with DrawMesh (no culling, no batching), the cars' matrices
/// worked out from their poses, then the 40 labels with DrawTextEx.
/// </summary>
internal sealed unsafe class Floor : IDisposable
{
    public const float LabelSize = 20f;

    private readonly StandIn _content;
    private readonly FloorShader _shader = new();
    private readonly Dictionary<EngineMesh, Mesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Font _font;

    private readonly QualitySettingsState? _quality;
    private readonly RenderScaler _scaler = new();

    /// <param name="quality">Render scale and anti-aliasing to draw the 3D view with, as the engine does (none: the window as it is).</param>
    public Floor(StandIn content, string fontPath, QualitySettingsState? quality = null)
    {
        _quality = quality;
        _content = content;
        foreach (var s in content.Statics) Upload(s.Mesh);
        foreach (var p in content.Parts) Upload(p.Mesh);
        _font = RL.LoadFontEx(fontPath, 64, null, 0);
        RL.SetTargetFPS(0); // uncapped, as the engine is measured
    }

    private void Upload(EngineMesh mesh)
    {
        if (_meshes.ContainsKey(mesh)) return;
        _meshes[mesh] = UploadMesh(mesh);
    }

    /// <summary>An engine mesh in raylib's form, uploaded (16-bit indices, as the engine's meshes fit them).</summary>
    internal static Mesh UploadMesh(EngineMesh mesh)
    {
        var m = new Mesh(mesh.VertexCount, mesh.TriangleCount);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
        mesh.Vertices.CopyTo(m.VerticesAs<Vector3>());
        if (mesh.Normals.Length == mesh.VertexCount) mesh.Normals.CopyTo(m.NormalsAs<Vector3>());
        if (mesh.UV.Length == mesh.VertexCount) mesh.UV.CopyTo(m.TexCoordsAs<Vector2>());
        var indices = m.IndicesAs<ushort>();
        for (int i = 0; i < mesh.Triangles.Length; i++) indices[i] = (ushort)mesh.Triangles[i];
        RL.UploadMesh(ref m, false);
        return m;
    }

    public void Frame(double time, bool halfOutOfView, int width, int height)
    {
        RL.BeginDrawing();
        if (_quality != null) _scaler.BeginScene(_quality, width, height);
        RL.ClearBackground(RaylibConvert.Color(StandIn.Sky));
        var rotation = StandIn.CameraRotation(halfOutOfView);
        var view = Matrix4x4.CreateTranslation(-StandIn.Eye) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));
        var projection = EngineCamera.Perspective(60f, width / (float)height, 0.3f, 1000f);
        FloorShader.BeginWorld(projection, view);
        var sun = Vector3.Transform(Vector3.UnitZ, Zorq.Engine.MathUtil.FromEuler(StandIn.SunEuler));
        _shader.SetScene(sun, new Vector3(1.1f), new Vector3(0.3f, 0.32f, 0.36f), StandIn.Eye, StandIn.Sky, 200f, 750f);

        foreach (var s in _content.Statics) Draw(s.Mesh, s.Color, s.World);
        var parts = _content.Parts;
        for (int c = 0; c < StandIn.Cars; c++)
        {
            var pose = StandIn.CarPose(c, time);
            foreach (var p in parts) Draw(p.Mesh, _content.CarColours[p.Colour < 0 ? c : p.Colour], p.Local * pose);
        }

        FloorShader.EndWorld();
        if (_quality != null) _scaler.EndScene(width, height);

        for (int i = 0; i < StandIn.Labels; i++)
        {
            var (x, y) = LabelSpot(i, width, height);
            var text = _content.LabelTexts[i];
            float w = RL.MeasureTextEx(_font, text, LabelSize, 0).X;
            RL.DrawTextEx(_font, text, new Vector2(MathF.Round(x - w / 2), MathF.Round(height - y - LabelSize / 2)), LabelSize, 0, Raylib_cs.Color.White);
        }
        RL.EndDrawing();
    }

    /// <summary>Label <paramref name="i"/>'s centre in pixels from the bottom left: eight columns, two rows at the top and three at the bottom.</summary>
    public static (float x, float y) LabelSpot(int i, int width, int height)
    {
        int column = i % 8, row = i / 8;
        return ((column + 0.5f) * width / 8f, row < 2 ? height - 24f - row * 28f : 24f + (row - 2) * 28f);
    }

    private void Draw(EngineMesh mesh, EngineColor color, in Matrix4x4 world) => _shader.Draw(_meshes[mesh], color, null, world);

    public void Dispose()
    {
        _scaler.Dispose();
        foreach (var m in _meshes.Values) RL.UnloadMesh(m);
        RL.UnloadFont(_font);
        _shader.Dispose();
    }
}

/// <summary>
/// The game's scene shader as a plain raylib-cs program uses it: one material with it, its scene uniforms set once
/// a frame, the camera's matrices pushed around the world's draws, and DrawMesh for each mesh.
/// </summary>
internal sealed unsafe class FloorShader : IDisposable
{
    private readonly Shader _shader;
    private Material _material;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogMode, _locFogColor, _locFogParams;

    public FloorShader()
    {
        _shader = RL.LoadShaderFromMemory(SceneShader.Vertex, EffectShaders.WithChunks(SceneShader.Fragment));
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
        _locLightDir = RL.GetShaderLocation(_shader, "lightDirection");
        _locLightColor = RL.GetShaderLocation(_shader, "lightColor");
        _locAmbient = RL.GetShaderLocation(_shader, "ambientColor");
        _locViewPos = RL.GetShaderLocation(_shader, "viewPosition");
        _locFogMode = RL.GetShaderLocation(_shader, "fogMode");
        _locFogColor = RL.GetShaderLocation(_shader, "fogColor");
        _locFogParams = RL.GetShaderLocation(_shader, "fogParams");
    }

    /// <summary>Pushes the camera's projection and view (engine matrices) and switches the depth test on.</summary>
    public static void BeginWorld(in Matrix4x4 projection, in Matrix4x4 view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RaylibConvert.ProjectionMatrix(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RaylibConvert.ViewMatrix(view));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0);
    }

    public static void EndWorld()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
    }

    /// <summary>The light (the way it travels, engine axes), ambient, eye and linear fog of the frame.</summary>
    public void SetScene(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Vector3 eye, EngineColor fog, float fogStart, float fogEnd)
    {
        RL.SetShaderValue(_shader, _locLightDir, RaylibConvert.Direction(Vector3.Normalize(lightDirection)), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locLightColor, lightColor, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locAmbient, ambient, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locViewPos, RaylibConvert.Point(eye), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locFogMode, 1, ShaderUniformDataType.Int);
        RL.SetShaderValue(_shader, _locFogColor, new Vector3(fog.r, fog.g, fog.b), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locFogParams, new Vector3(fogStart, fogEnd, 0f), ShaderUniformDataType.Vec3);
    }

    /// <summary>Draws a mesh in a colour, with a texture or white.</summary>
    public void Draw(Mesh mesh, EngineColor color, Texture2D? texture, in Matrix4x4 world)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.Color(color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? White;
        RL.DrawMesh(mesh, _material, RaylibConvert.ModelMatrix(world));
    }

    private static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public void Dispose()
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = White;
        RL.UnloadMaterial(_material); // and the shader
    }
}
