using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zorq.Engine.Raylib;

/// <summary>
/// Smooths the stair steps of a 3D view drawn smaller than the window without multisampling, before it is stretched
/// over the window: each pixel on a contrasty edge is blended along the edge's direction with its neighbours
/// (found from the brightness of the four corners around it); pixels away from edges are copied as they are. Run at
/// the view's own size, so it costs a fraction of what drawing the view at the window's size would. Where the GL
/// can't build the program, the view is stretched as it was drawn.
/// </summary>
internal sealed unsafe class EdgeSmoothing : IDisposable
{
    internal const string Fragment = """
        #version 330
        uniform sampler2D picture;
        uniform vec2 texel;
        out vec4 finalColor;

        const vec3 luma = vec3(0.299, 0.587, 0.114);

        void main()
        {
            vec2 uv = gl_FragCoord.xy * texel;
            vec4 centre = texture(picture, uv);
            // the corners between this pixel and its diagonal neighbours (each the average of four pixels)
            float a = dot(texture(picture, uv + vec2(-0.5, -0.5) * texel).rgb, luma);
            float b = dot(texture(picture, uv + vec2(0.5, -0.5) * texel).rgb, luma);
            float c = dot(texture(picture, uv + vec2(-0.5, 0.5) * texel).rgb, luma);
            float d = dot(texture(picture, uv + vec2(0.5, 0.5) * texel).rgb, luma);
            float m = dot(centre.rgb, luma);
            float lo = min(m, min(min(a, b), min(c, d)));
            float hi = max(m, max(max(a, b), max(c, d)));
            if (hi - lo < max(0.04, hi * 0.125)) { finalColor = centre; return; }

            // along the edge: across the brightness gradient
            vec2 dir = vec2((c + d) - (a + b), (a + c) - (b + d));
            float reduce = max((a + b + c + d) * (0.25 / 8.0), 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-8.0), vec2(8.0)) * texel;
            vec4 near = 0.5 * (texture(picture, uv - dir * (1.0 / 6.0)) + texture(picture, uv + dir * (1.0 / 6.0)));
            vec4 far = near * 0.5 + 0.25 * (texture(picture, uv - dir * 0.5) + texture(picture, uv + dir * 0.5));
            float f = dot(far.rgb, luma);
            // the wider blend reached past the edge's own colours: keep the narrow one
            finalColor = vec4((f < lo || f > hi) ? near.rgb : far.rgb, centre.a);
        }
        """;

    private Shader _program;
    private int _programState; // 0 not made yet, 1 made, -1 not available here
    private int _pictureAt = -1, _texelAt = -1;
    private uint _vao;
    private RenderTexture2D _target;
    private bool _hasTarget;

    /// <summary>
    /// The smoothed copy of <paramref name="view"/> (a <paramref name="width"/> x <paramref name="height"/> picture), or
    /// null when it can't be made here (the view is then used as it is). Called outside any texture mode.
    /// </summary>
    public Raylib_cs.Texture2D? Smooth(Raylib_cs.Texture2D view, int width, int height)
    {
        if (!EnsureProgram() || !EnsureTarget(width, height)) return null;
        Rlgl.DrawRenderBatchActive();
        RL.BeginTextureMode(_target);
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_program.Id);
        int unit = 0;
        var texel = new System.Numerics.Vector2(1f / width, 1f / height);
        Rlgl.SetUniform(_pictureAt, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(_texelAt, &texel, (int)ShaderUniformDataType.Vec2, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(view.Id);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        RL.EndTextureMode();
        return _target.Texture;
    }

    private bool EnsureTarget(int width, int height)
    {
        if (_hasTarget && _target.Texture.Width == width && _target.Texture.Height == height) return true;
        ReleaseTarget();
        _target = RL.LoadRenderTexture(width, height);
        if (!RL.IsRenderTextureValid(_target)) return false;
        RL.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
        return true;
    }

    /// <summary>The program and the empty vertex array it draws with, made once (false where the GL can't).</summary>
    private bool EnsureProgram()
    {
        if (_programState != 0) return _programState > 0;
        _programState = -1;
        _program = RL.LoadShaderFromMemory(MultisampleTarget.ResolveVertex, Fragment);
        _pictureAt = RL.GetShaderLocation(_program, "picture");
        _texelAt = RL.GetShaderLocation(_program, "texel");
        // (a program that fails to build comes back as raylib's default one, without these uniforms)
        if (!RL.IsShaderValid(_program) || _pictureAt < 0 || _texelAt < 0)
        {
            Log.Warning("The 3D view's edge smoothing could not be built; a scaled view is stretched as it is drawn.");
            return false;
        }
        _vao = Rlgl.LoadVertexArray();
        if (_vao == 0) return false;
        _programState = 1;
        return true;
    }

    /// <summary>Lets the smoothed picture go (made again at the next use); the program is kept.</summary>
    public void ReleaseTarget()
    {
        if (!_hasTarget) return;
        RL.UnloadRenderTexture(_target);
        _hasTarget = false;
    }

    public void Dispose()
    {
        ReleaseTarget();
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vao = 0;
        if (_program.Id != 0) RL.UnloadShader(_program); // (never raylib's default program: raylib keeps that)
        _program = default;
        _programState = 0;
    }
}
