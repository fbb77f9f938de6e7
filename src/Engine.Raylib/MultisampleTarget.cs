using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zorq.Engine.Raylib;

/// <summary>
/// An off-screen multisampled picture for the 3D view: the cameras draw into it, then it is resolved (each pixel's
/// samples averaged) into the window or into the scaled view's texture. This lets the game's anti-aliasing setting
/// switch multisampling on and off at any time, on a window that was opened without it.
/// <para>
/// The picture is a multisampled texture, resolved by a small program of our own that averages each pixel's
/// samples in order, as the GL's own resolving copy does: on a software GL that copy costs tens of milliseconds
/// the first time it runs (it builds its own programs and states), the program a few. Where the GL can't make
/// such a texture or compile the program, the picture is a multisampled renderbuffer resolved by that copy.
/// </para>
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    private const uint ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, Complete = 0x8CD5;
    private const uint Rgba8 = 0x8058, DepthComponent24 = 0x81A6, ColorBufferBit = 0x4000, Nearest = 0x2600;
    private const uint Texture2DMultisample = 0x9100, Texture0 = 0x84C0, TextureSamples = 0x9106;

    /// <summary>A full-window triangle (no vertex data: the corners come from the vertex index).</summary>
    internal const string ResolveVertex = """
        #version 330
        void main()
        {
            gl_Position = vec4(gl_VertexID == 1 ? 3.0 : -1.0, gl_VertexID == 2 ? 3.0 : -1.0, 0.0, 1.0);
        }
        """;

    /// <summary>Each pixel's samples added in order, then divided by their number.</summary>
    internal const string ResolveFragment = """
        #version 330
        uniform sampler2DMS picture;
        uniform int samples;
        out vec4 finalColor;

        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec4 sum = vec4(0.0);
            for (int i = 0; i < samples; i++) sum += texelFetch(picture, p, i);
            finalColor = sum * (1.0 / float(samples));
        }
        """;

    private readonly delegate* unmanaged<int, uint*, void> _genFramebuffers, _deleteFramebuffers, _genRenderbuffers, _deleteRenderbuffers;
    private readonly delegate* unmanaged<uint, uint, void> _bindFramebuffer, _bindRenderbuffer;
    private readonly delegate* unmanaged<uint, int, uint, int, int, void> _renderbufferStorageMultisample;
    private readonly delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;
    private readonly delegate* unmanaged<uint, uint> _checkFramebufferStatus;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;
    // the multisampled texture and its program (all null where the GL lacks them: the copy resolves then)
    private readonly delegate* unmanaged<int, uint*, void> _genTextures, _deleteTextures;
    private readonly delegate* unmanaged<uint, uint, void> _bindTexture;
    private readonly delegate* unmanaged<uint, void> _activeTexture;
    private readonly delegate* unmanaged<uint, int, uint, int, int, byte, void> _texImage2DMultisample;
    private readonly delegate* unmanaged<uint, uint, uint, uint, int, void> _framebufferTexture2D;
    private readonly delegate* unmanaged<uint, int, uint, int*, void> _getTexLevelParameteriv;
    private readonly bool _byCopy;
    private Shader _program;
    private int _programState; // 0 not made yet, 1 made, -1 not available here
    private int _pictureAt = -1, _samplesAt = -1;
    private uint _vao;

    private uint _fbo, _color, _depth;
    private bool _colorIsTexture;
    private int _width, _height, _asked, _samples;
    // no multisampled pictures at all here; none of the last size and samples asked for
    private readonly bool _unavailable;
    private bool _failed;

    /// <param name="resolveByCopy">Resolves with the GL's own copy even where the program could do it.</param>
    public MultisampleTarget(bool resolveByCopy = false)
    {
        _genFramebuffers = (delegate* unmanaged<int, uint*, void>)GlEntryPoints.Function("glGenFramebuffers");
        _deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)GlEntryPoints.Function("glDeleteFramebuffers");
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlEntryPoints.Function("glGenRenderbuffers");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlEntryPoints.Function("glDeleteRenderbuffers");
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)GlEntryPoints.Function("glBindFramebuffer");
        _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)GlEntryPoints.Function("glBindRenderbuffer");
        _renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)GlEntryPoints.Function("glRenderbufferStorageMultisample");
        _framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)GlEntryPoints.Function("glFramebufferRenderbuffer");
        _checkFramebufferStatus = (delegate* unmanaged<uint, uint>)GlEntryPoints.Function("glCheckFramebufferStatus");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)GlEntryPoints.Function("glBlitFramebuffer");
        _unavailable = _genFramebuffers == null || _deleteFramebuffers == null || _genRenderbuffers == null || _deleteRenderbuffers == null
                  || _bindFramebuffer == null || _bindRenderbuffer == null || _renderbufferStorageMultisample == null
                  || _framebufferRenderbuffer == null || _checkFramebufferStatus == null || _blitFramebuffer == null;

        _genTextures = (delegate* unmanaged<int, uint*, void>)GlEntryPoints.Function("glGenTextures");
        _deleteTextures = (delegate* unmanaged<int, uint*, void>)GlEntryPoints.Function("glDeleteTextures");
        _bindTexture = (delegate* unmanaged<uint, uint, void>)GlEntryPoints.Function("glBindTexture");
        _activeTexture = (delegate* unmanaged<uint, void>)GlEntryPoints.Function("glActiveTexture");
        _texImage2DMultisample = (delegate* unmanaged<uint, int, uint, int, int, byte, void>)GlEntryPoints.Function("glTexImage2DMultisample");
        _framebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)GlEntryPoints.Function("glFramebufferTexture2D");
        _getTexLevelParameteriv = (delegate* unmanaged<uint, int, uint, int*, void>)GlEntryPoints.Function("glGetTexLevelParameteriv");
        _byCopy = resolveByCopy || _genTextures == null || _deleteTextures == null || _bindTexture == null || _activeTexture == null
                  || _texImage2DMultisample == null || _framebufferTexture2D == null || _getTexLevelParameteriv == null;
    }

    /// <summary>True while the picture is a multisampled texture resolved by the program (false: by the GL's copy).</summary>
    internal bool ResolvesByProgram => _fbo != 0 && _colorIsTexture;

    /// <summary>
    /// Starts drawing into a <paramref name="width"/> x <paramref name="height"/> picture of <paramref name="samples"/>
    /// samples a pixel; false (and nothing begun) when the GL can't make one, so the view is drawn without.
    /// </summary>
    public bool Begin(int samples, int width, int height)
    {
        if (_unavailable || _failed) return false;
        if (_fbo == 0 || width != _width || height != _height || samples != _asked)
        {
            Release();
            _asked = samples;
            // fewer samples where the GL does not offer as many
            int n = samples;
            while (!Make(n, width, height))
            {
                Release();
                if ((n /= 2) >= 2) continue;
                _failed = true;
                Log.Warning($"A {width}x{height} multisampled picture could not be made; the 3D view is drawn without multisampling.");
                return false;
            }
        }
        // raylib's texture mode binds the framebuffer and sets the viewport and projection for its size
        RL.BeginTextureMode(new RenderTexture2D { Id = _fbo, Texture = new Raylib_cs.Texture2D { Width = width, Height = height } });
        return true;
    }

    /// <summary>Ends drawing and resolves the picture into <paramref name="framebuffer"/> (0: the window) at the same size.</summary>
    public void Resolve(uint framebuffer)
    {
        if (!_colorIsTexture)
        {
            RL.EndTextureMode();
            _bindFramebuffer(ReadFramebuffer, _fbo);
            _bindFramebuffer(DrawFramebuffer, framebuffer);
            _blitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, ColorBufferBit, Nearest);
            _bindFramebuffer(Framebuffer, 0);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        _bindFramebuffer(Framebuffer, framebuffer);
        Rlgl.Viewport(0, 0, _width, _height);
        Rlgl.DisableColorBlend(); // the samples' average as it is, see-through or not
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_program.Id);
        int unit = 0, samples = _samples;
        Rlgl.SetUniform(_pictureAt, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(_samplesAt, &samples, (int)ShaderUniformDataType.Int, 1);
        _activeTexture(Texture0);
        _bindTexture(Texture2DMultisample, _color);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        _bindTexture(Texture2DMultisample, 0);
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        // back to the window, its viewport and raylib's matrices for it
        RL.EndTextureMode();
    }

    private bool Make(int samples, int width, int height)
    {
        (_width, _height, _samples) = (width, height, samples);
        if (!_byCopy && EnsureProgram() && MakeWith(samples, width, height, texture: true)) return true;
        Release();
        return MakeWith(samples, width, height, texture: false);
    }

    private bool MakeWith(int samples, int width, int height, bool texture)
    {
        uint id;
        _genFramebuffers(1, &id); _fbo = id;
        if (texture) { _genTextures(1, &id); _color = id; }
        else { _genRenderbuffers(1, &id); _color = id; }
        _colorIsTexture = texture;
        _genRenderbuffers(1, &id); _depth = id;
        if (_fbo == 0 || _color == 0 || _depth == 0) return false;
        if (texture)
        {
            // fixed sample positions: the depth renderbuffer's are fixed, and both must agree
            _bindTexture(Texture2DMultisample, _color);
            _texImage2DMultisample(Texture2DMultisample, samples, Rgba8, width, height, 1);
            // the GL may give more samples than asked for (the next count it offers): the program averages all it holds
            int held = 0;
            _getTexLevelParameteriv(Texture2DMultisample, 0, TextureSamples, &held);
            _bindTexture(Texture2DMultisample, 0);
            if (held < 1) return false;
            _samples = held;
        }
        else
        {
            _bindRenderbuffer(Renderbuffer, _color);
            _renderbufferStorageMultisample(Renderbuffer, samples, Rgba8, width, height);
        }
        _bindRenderbuffer(Renderbuffer, _depth);
        _renderbufferStorageMultisample(Renderbuffer, samples, DepthComponent24, width, height);
        _bindRenderbuffer(Renderbuffer, 0);
        _bindFramebuffer(Framebuffer, _fbo);
        if (texture) _framebufferTexture2D(Framebuffer, ColorAttachment0, Texture2DMultisample, _color, 0);
        else _framebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, _color);
        _framebufferRenderbuffer(Framebuffer, DepthAttachment, Renderbuffer, _depth);
        bool complete = _checkFramebufferStatus(Framebuffer) == Complete;
        _bindFramebuffer(Framebuffer, 0);
        return complete;
    }

    /// <summary>The resolving program and the empty vertex array it draws with, made once (false where the GL can't).</summary>
    private bool EnsureProgram()
    {
        if (_programState != 0) return _programState > 0;
        _programState = -1;
        _program = RL.LoadShaderFromMemory(ResolveVertex, ResolveFragment);
        _pictureAt = RL.GetShaderLocation(_program, "picture");
        _samplesAt = RL.GetShaderLocation(_program, "samples");
        // (a program that fails to build comes back as raylib's default one, without these uniforms)
        if (!RL.IsShaderValid(_program) || _pictureAt < 0 || _samplesAt < 0) return false;
        _vao = Rlgl.LoadVertexArray();
        if (_vao == 0) return false;
        _programState = 1;
        return true;
    }

    /// <summary>Lets the picture go (the next <see cref="Begin"/> makes it again, or tries to); the resolving program is kept.</summary>
    public void ReleasePicture()
    {
        Release();
        _failed = false;
    }

    private void Release()
    {
        uint id;
        if (_fbo != 0) { id = _fbo; _deleteFramebuffers(1, &id); _fbo = 0; }
        if (_color != 0)
        {
            id = _color;
            if (_colorIsTexture) _deleteTextures(1, &id); else _deleteRenderbuffers(1, &id);
            _color = 0;
        }
        if (_depth != 0) { id = _depth; _deleteRenderbuffers(1, &id); _depth = 0; }
        _colorIsTexture = false;
    }

    public void Dispose()
    {
        Release();
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vao = 0;
        if (_program.Id != 0) RL.UnloadShader(_program); // (never raylib's default program: raylib keeps that)
        _program = default;
        _programState = 0;
    }
}
