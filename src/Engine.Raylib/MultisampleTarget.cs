using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zorq.Engine.Raylib;

/// <summary>
/// An off-screen multisampled picture for the 3D view: the cameras draw into it, then it is resolved (each pixel's
/// samples averaged) into the window or into the scaled view's texture. This lets the game's anti-aliasing setting
/// switch multisampling on and off at any time, on a window that was opened without it.
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    private const uint ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, Complete = 0x8CD5;
    private const uint Rgba8 = 0x8058, DepthComponent24 = 0x81A6, ColorBufferBit = 0x4000, Nearest = 0x2600;

    private readonly delegate* unmanaged<int, uint*, void> _genFramebuffers, _deleteFramebuffers, _genRenderbuffers, _deleteRenderbuffers;
    private readonly delegate* unmanaged<uint, uint, void> _bindFramebuffer, _bindRenderbuffer;
    private readonly delegate* unmanaged<uint, int, uint, int, int, void> _renderbufferStorageMultisample;
    private readonly delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;
    private readonly delegate* unmanaged<uint, uint> _checkFramebufferStatus;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;

    private uint _fbo, _color, _depth;
    private int _width, _height, _asked;
    private bool _failed;

    public MultisampleTarget()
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
        _failed = _genFramebuffers == null || _deleteFramebuffers == null || _genRenderbuffers == null || _deleteRenderbuffers == null
                  || _bindFramebuffer == null || _bindRenderbuffer == null || _renderbufferStorageMultisample == null
                  || _framebufferRenderbuffer == null || _checkFramebufferStatus == null || _blitFramebuffer == null;
    }

    /// <summary>
    /// Starts drawing into a <paramref name="width"/> x <paramref name="height"/> picture of <paramref name="samples"/>
    /// samples a pixel; false (and nothing begun) when the GL can't make one, so the view is drawn without.
    /// </summary>
    public bool Begin(int samples, int width, int height)
    {
        if (_failed) return false;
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
        RL.EndTextureMode();
        _bindFramebuffer(ReadFramebuffer, _fbo);
        _bindFramebuffer(DrawFramebuffer, framebuffer);
        _blitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, ColorBufferBit, Nearest);
        _bindFramebuffer(Framebuffer, 0);
    }

    private bool Make(int samples, int width, int height)
    {
        uint id;
        _genFramebuffers(1, &id); _fbo = id;
        _genRenderbuffers(1, &id); _color = id;
        _genRenderbuffers(1, &id); _depth = id;
        if (_fbo == 0 || _color == 0 || _depth == 0) return false;
        _bindRenderbuffer(Renderbuffer, _color);
        _renderbufferStorageMultisample(Renderbuffer, samples, Rgba8, width, height);
        _bindRenderbuffer(Renderbuffer, _depth);
        _renderbufferStorageMultisample(Renderbuffer, samples, DepthComponent24, width, height);
        _bindRenderbuffer(Renderbuffer, 0);
        _bindFramebuffer(Framebuffer, _fbo);
        _framebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, _color);
        _framebufferRenderbuffer(Framebuffer, DepthAttachment, Renderbuffer, _depth);
        bool complete = _checkFramebufferStatus(Framebuffer) == Complete;
        _bindFramebuffer(Framebuffer, 0);
        (_width, _height) = (width, height);
        return complete;
    }

    private void Release()
    {
        uint id;
        if (_fbo != 0) { id = _fbo; _deleteFramebuffers(1, &id); _fbo = 0; }
        if (_color != 0) { id = _color; _deleteRenderbuffers(1, &id); _color = 0; }
        if (_depth != 0) { id = _depth; _deleteRenderbuffers(1, &id); _depth = 0; }
    }

    public void Dispose() => Release();
}
