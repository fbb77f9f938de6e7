using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zorq.Engine.Raylib;

/// <summary>
/// Fills the view with the sky for cameras that clear to it: per pixel, the view direction's height above the
/// horizon blends the fog colour (at and below the horizon) into the zenith colour overhead, so far ground that
/// fades into the fog meets a sky of the same colour. Drawn as one quad over the whole target, before the world.
/// </summary>
internal sealed class SkyPass : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec2 ndc;
        void main()
        {
            ndc = vertexPosition.xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 ndc;
        uniform vec3 camRight;     // camera axes in world space (y is up)
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;      // tangent of half the field of view: x across, y up
        uniform vec3 zenith;
        uniform vec3 horizon;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(camForward + camRight * ndc.x * tanHalf.x + camUp * ndc.y * tanHalf.y);
            float t = clamp(dir.y, 0.0, 1.0);
            float k = 1.0 - pow(1.0 - t, 3.0);
            finalColor = vec4(mix(horizon, zenith, k), 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly int _locRight, _locUp, _locForward, _locTan, _locZenith, _locHorizon;

    public SkyPass()
    {
        _shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        _locRight = RL.GetShaderLocation(_shader, "camRight");
        _locUp = RL.GetShaderLocation(_shader, "camUp");
        _locForward = RL.GetShaderLocation(_shader, "camForward");
        _locTan = RL.GetShaderLocation(_shader, "tanHalf");
        _locZenith = RL.GetShaderLocation(_shader, "zenith");
        _locHorizon = RL.GetShaderLocation(_shader, "horizon");
    }

    /// <summary>Draws the sky over the whole target (no depth is written); the caller sets up the camera afterwards.</summary>
    public void Draw(Camera cam, RenderSettingsState settings)
    {
        if (!RL.IsShaderValid(_shader)) return;
        var t = cam.Transform;
        float tan = MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var horizon = settings.Fog ? settings.FogColor : cam.BackgroundColor;
        var zenith = settings.SkyZenithColor;
        RL.SetShaderValue(_shader, _locRight, t.Right, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locUp, t.Up, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locForward, t.Forward, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locTan, new Vector2(tan * cam.Aspect, tan), ShaderUniformDataType.Vec2);
        RL.SetShaderValue(_shader, _locZenith, new Vector3(zenith.r, zenith.g, zenith.b), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locHorizon, new Vector3(horizon.r, horizon.g, horizon.b), ShaderUniformDataType.Vec3);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        RL.BeginShaderMode(_shader);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1f, -1f, 0f);
        Rlgl.Vertex3f(1f, -1f, 0f);
        Rlgl.Vertex3f(1f, 1f, 0f);
        Rlgl.Vertex3f(-1f, 1f, 0f);
        Rlgl.End();
        RL.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose() => RL.UnloadShader(_shader);
}
