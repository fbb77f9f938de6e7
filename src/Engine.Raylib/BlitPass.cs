using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zorq.Engine.Raylib;

/// <summary>
/// The copies between pictures asked for with <see cref="Graphics.Blit"/>: those queued are made before the cameras
/// draw, those of a camera's image effects right after that camera. A copy through the blur shader runs one of its
/// two passes (the same arithmetic as the headless <see cref="SoftwareRenderer"/>); the copies that feed it are plain
/// scaled copies drawn the same way, so pictures keep their orientation from one to the next.
/// </summary>
internal sealed unsafe class BlitPass : IDisposable
{
    internal const string Fragment = """
        #version 330
        uniform sampler2D picture;
        uniform vec2 tap;       // the blur's spread, in source texture units
        uniform vec2 destSize;
        uniform int mode;       // 0 plain copy, 1 blur on the way down, 2 blur on the way up
        out vec4 finalColor;

        void main()
        {
            vec2 uv = gl_FragCoord.xy / destSize;
            if (mode == 1)
            {
                vec4 s = 4.0 * texture(picture, uv);
                s += texture(picture, uv + vec2(-tap.x, -tap.y)) + texture(picture, uv + vec2(tap.x, -tap.y));
                s += texture(picture, uv + vec2(-tap.x, tap.y)) + texture(picture, uv + vec2(tap.x, tap.y));
                finalColor = s / 8.0;
            }
            else if (mode == 2)
            {
                vec4 s = texture(picture, uv + vec2(-2.0 * tap.x, 0.0)) + texture(picture, uv + vec2(2.0 * tap.x, 0.0));
                s += texture(picture, uv + vec2(0.0, -2.0 * tap.y)) + texture(picture, uv + vec2(0.0, 2.0 * tap.y));
                s += 2.0 * (texture(picture, uv + vec2(-tap.x, -tap.y)) + texture(picture, uv + vec2(tap.x, -tap.y)));
                s += 2.0 * (texture(picture, uv + vec2(-tap.x, tap.y)) + texture(picture, uv + vec2(tap.x, tap.y)));
                finalColor = s / 12.0;
            }
            else finalColor = texture(picture, uv);
        }
        """;

    private readonly List<BlitCommand> _blits = new();
    private Shader _program;
    private int _programState; // 0 not made yet, 1 made, -1 not available here
    private int _pictureAt = -1, _tapAt = -1, _destAt = -1, _modeAt = -1;
    private uint _vao;

    /// <summary>The copies queued since the last frame; returns how many were made.</summary>
    public int Run(RenderState rs, RenderTargets targets, GpuCache gpu)
    {
        if (rs.TakeBlits(_blits) == 0) return 0;
        int done = RunChain(_blits, targets, gpu);
        _blits.Clear();
        return done;
    }

    /// <summary>The copies in order (called outside any texture mode); returns how many were made.</summary>
    public int RunChain(List<BlitCommand> chain, RenderTargets targets, GpuCache gpu)
    {
        int done = 0;
        foreach (var b in chain) if (Make(b, targets, gpu)) done++;
        return done;
    }

    private bool Make(BlitCommand b, RenderTargets targets, GpuCache gpu)
    {
        Raylib_cs.Texture2D? source = b.Source is RenderTexture rt ? targets.Color(rt) : gpu.GetTexture(b.Source);
        if (source is not { } src) return false;
        bool blur = b.Material is { ShaderName: ShaderAsset.BlurShader };
        bool fromTarget = b.Source is RenderTexture;
        // a render target to a render target: the program's copy, which keeps the orientation of GL pictures
        if ((blur || fromTarget) && EnsureProgram())
        {
            if (!targets.Begin(b.Destination)) return false;
            int mode = !blur ? 0 : b.Pass == 1 ? 2 : 1;
            float offset = blur ? b.Material!.GetFloat(ShaderAsset.BlurOffset) : 0f;
            Draw(src, b.Destination.Width, b.Destination.Height, mode, new Vector2(offset / src.Width, offset / src.Height));
            targets.End();
            return true;
        }
        if (!targets.Begin(b.Destination)) return false;
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.DisableColorBlend();
        var tint = b.Material is { } m ? RaylibConvert.Color(m.Color) : Raylib_cs.Color.White;
        // render targets hold their pictures upside down; plain textures are stored bottom row first as well
        var from = new Rectangle(0, 0, src.Width, -src.Height);
        RL.DrawTexturePro(src, from, new Rectangle(0, 0, b.Destination.Width, b.Destination.Height), Vector2.Zero, 0f, tint);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        targets.End();
        return true;
    }

    private void Draw(Raylib_cs.Texture2D src, int width, int height, int mode, Vector2 tap)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_program.Id);
        int unit = 0;
        var dest = new Vector2(width, height);
        Rlgl.SetUniform(_pictureAt, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(_tapAt, &tap, (int)ShaderUniformDataType.Vec2, 1);
        Rlgl.SetUniform(_destAt, &dest, (int)ShaderUniformDataType.Vec2, 1);
        Rlgl.SetUniform(_modeAt, &mode, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(src.Id);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The program and the empty vertex array it draws with, made once (false where the GL can't).</summary>
    private bool EnsureProgram()
    {
        if (_programState != 0) return _programState > 0;
        _programState = -1;
        _program = RL.LoadShaderFromMemory(MultisampleTarget.ResolveVertex, Fragment);
        _pictureAt = RL.GetShaderLocation(_program, "picture");
        _tapAt = RL.GetShaderLocation(_program, "tap");
        _destAt = RL.GetShaderLocation(_program, "destSize");
        _modeAt = RL.GetShaderLocation(_program, "mode");
        if (!RL.IsShaderValid(_program) || _pictureAt < 0 || _destAt < 0 || _modeAt < 0)
        {
            Log.Warning("The copy and blur program could not be built; pictures are copied without the blur.");
            return false;
        }
        _vao = Rlgl.LoadVertexArray();
        if (_vao == 0) return false;
        _programState = 1;
        return true;
    }

    public void Dispose()
    {
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vao = 0;
        if (_program.Id != 0) RL.UnloadShader(_program);
        _program = default;
        _programState = 0;
    }
}
