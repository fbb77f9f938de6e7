using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zorq.Engine.Raylib;

/// <summary>
/// The quality settings the window honours around the 3D view: with a render scale below 1 the cameras draw
/// into an off-screen target of that fraction of the window, which is then stretched over the window with bilinear
/// filtering (the UI is drawn afterwards at full size); drawn without multisampling, its edges are smoothed first
/// (<see cref="EdgeSmoothing"/>), so they do not show as stair steps as wide as the scale makes them.
/// Anti-aliasing 2 or more draws the view multisampled with that many samples (into an off-screen multisampled
/// picture, resolved into the window or the scaled target); 1 draws it without. A window opened with multisampling
/// of its own has it switched off and on instead.
/// </summary>
internal sealed unsafe class RenderScaler : IDisposable
{
    private const uint GlMultisample = 0x809D;

    private RenderTexture2D _target;
    private bool _hasTarget, _active;
    private int _targetW, _targetH;
    private int _appliedSamples = -1;
    private readonly delegate* unmanaged<uint, void> _glEnable, _glDisable;
    private readonly bool _windowMultisampled;
    private MultisampleTarget? _multisample;
    private bool _multisampling;
    private readonly bool _resolveByCopy;
    private readonly EdgeSmoothing _smoothing = new();
    private bool _smoothed;

    /// <param name="windowMultisampled">The window was opened with multisampling of its own.</param>
    /// <param name="resolveByCopy">The multisampled picture is resolved with the GL's own copy (see <see cref="MultisampleTarget"/>).</param>
    public RenderScaler(bool windowMultisampled = false, bool resolveByCopy = false)
    {
        _windowMultisampled = windowMultisampled;
        _resolveByCopy = resolveByCopy;
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (NativeLibrary.TryLoad(lib, out var handle)
            && NativeLibrary.TryGetExport(handle, "glEnable", out var enable)
            && NativeLibrary.TryGetExport(handle, "glDisable", out var disable))
        {
            _glEnable = (delegate* unmanaged<uint, void>)enable;
            _glDisable = (delegate* unmanaged<uint, void>)disable;
        }
    }

    /// <summary>True when the multisampled picture is resolved by the game's program (see <see cref="MultisampleTarget"/>).</summary>
    internal bool ResolvesByProgram => _multisample?.ResolvesByProgram == true;

    /// <summary>True when the last scaled view had its edges smoothed before it was stretched.</summary>
    internal bool SmoothedEdges => _smoothed;

    /// <summary>The size the 3D view was last drawn at (the window's size when not scaled).</summary>
    public (int width, int height) SceneSize { get; private set; }

    /// <summary>Called after the frame has begun, before the cameras draw.</summary>
    /// <param name="hasEdges">False when the cameras only clear to their backgrounds: the view is then drawn straight
    /// into the window, without the scaled target or the multisampled picture (the result is the same), which are
    /// kept for the next frame that needs them.</param>
    public void BeginScene(QualitySettingsState quality, int screenW, int screenH, bool hasEdges = true)
    {
        if (_windowMultisampled) ApplyMultisampling(quality.AntiAliasing);
        int w = Math.Max(1, (int)MathF.Round(screenW * quality.RenderScale));
        int h = Math.Max(1, (int)MathF.Round(screenH * quality.RenderScale));
        SceneSize = (screenW, screenH);
        if (w >= screenW && h >= screenH)
        {
            ReleaseTarget();
            BeginMultisampled(quality.AntiAliasing, screenW, screenH, hasEdges);
            return;
        }
        // only background colours: cleared at the window's size the picture is the same, and neither drawing into the
        // scaled target nor stretching it over the window costs anything (it is kept for the next frame that needs it)
        if (!hasEdges) return;
        if (!_hasTarget || w != _targetW || h != _targetH)
        {
            ReleaseTarget();
            _target = RL.LoadRenderTexture(w, h);
            if (!RL.IsRenderTextureValid(_target)) return; // draw straight to the window
            RL.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _hasTarget = true;
            _targetW = w;
            _targetH = h;
        }
        _active = true;
        SceneSize = (w, h);
        if (!BeginMultisampled(quality.AntiAliasing, w, h, hasEdges)) RL.BeginTextureMode(_target);
    }

    /// <summary>With anti-aliasing and no multisampling of the window's own, the cameras draw into the multisampled picture.</summary>
    private bool BeginMultisampled(int samples, int w, int h, bool hasEdges)
    {
        if (!hasEdges) return false;
        if (_windowMultisampled || samples < 2)
        {
            _multisample?.ReleasePicture(); // its program stays for the next time anti-aliasing is on
            return false;
        }
        _multisample ??= new MultisampleTarget(_resolveByCopy);
        _multisampling = _multisample.Begin(samples, w, h);
        return _multisampling;
    }

    /// <summary>Called after the cameras, before the UI: puts the scaled view on the window.</summary>
    public void EndScene(int screenW, int screenH)
    {
        bool multisampled = _multisampling;
        if (_multisampling)
        {
            _multisampling = false;
            _multisample!.Resolve(_active ? _target.Id : 0);
        }
        else if (_active) RL.EndTextureMode();
        if (!_active) return;
        _active = false;
        // multisampled edges are smooth already
        var view = multisampled ? null : _smoothing.Smooth(_target.Texture, _targetW, _targetH);
        if (multisampled) _smoothing.ReleaseTarget();
        _smoothed = view is not null;
        // copy as it is: blending would let the black window show through where see-through things were drawn
        Rlgl.DisableColorBlend();
        var source = new Rectangle(0, 0, _targetW, -_targetH); // render targets are stored upside down
        RL.DrawTexturePro(view ?? _target.Texture, source, new Rectangle(0, 0, screenW, screenH), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void ApplyMultisampling(int samples)
    {
        if (samples == _appliedSamples || _glEnable == null) return;
        if (samples > 1) _glEnable(GlMultisample); else _glDisable(GlMultisample);
        _appliedSamples = samples;
    }

    private void ReleaseTarget()
    {
        _smoothing.ReleaseTarget();
        if (!_hasTarget) return;
        RL.UnloadRenderTexture(_target);
        _hasTarget = false;
    }

    public void Dispose()
    {
        if (_active || _multisampling) { RL.EndTextureMode(); _active = _multisampling = false; }
        ReleaseTarget();
        _multisample?.Dispose();
        _smoothing.Dispose();
    }
}
