using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zorq.Engine.Raylib;

/// <summary>
/// The sun's real-time shadows: when the quality settings allow shadows and the main light casts them, the depth of
/// every shadow caster within the shadow distance of the camera is drawn from the sun into a depth texture of the
/// settings' resolution, once per frame before the cameras; the lit programs then darken what the sun can't reach.
/// The box follows the camera in whole texels, so shadows don't crawl as it moves.
/// </summary>
internal sealed unsafe class ShadowMapPass : IDisposable
{
    private readonly GlEntryPoints _gl;
    private readonly Shader _depth;
    private readonly int _mvp;
    private uint _fbo, _texture;
    private int _size;
    private bool _failed;
    private readonly Plane[] _planes = new Plane[6];
    private readonly List<(GpuMesh mesh, Matrix4x4 world)> _casters = new();
    private readonly delegate* unmanaged<uint, uint, void> _bindTexture;
    private readonly delegate* unmanaged<uint, uint, int, void> _texParameteri;

    private const uint Texture2D = 0x0DE1, CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, LessEqual = 0x0203;
    private const int MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;

    public ShadowMapPass(GlEntryPoints gl)
    {
        _gl = gl;
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (NativeLibrary.TryLoad(lib, out var handle)
            && NativeLibrary.TryGetExport(handle, "glBindTexture", out var bind)
            && NativeLibrary.TryGetExport(handle, "glTexParameteri", out var param))
        {
            _bindTexture = (delegate* unmanaged<uint, uint, void>)bind;
            _texParameteri = (delegate* unmanaged<uint, uint, int, void>)param;
        }
        _depth = RL.LoadShaderFromMemory(EffectShaders.DepthVertex, EffectShaders.DepthFragment);
        _mvp = RL.GetShaderLocation(_depth, "mvp");
    }

    /// <summary>Casters drawn into the map in the last frame (merged scenery counts once per batch).</summary>
    public int CastersDrawn { get; private set; }

    /// <summary>
    /// Draws the shadow map for <paramref name="cam"/> when shadows are on, and fills the frame's shadow values
    /// (off otherwise). Call before any camera draws: it uses its own framebuffer and puts the screen's back.
    /// </summary>
    public void Render(RenderState rs, Camera? cam, GpuCache gpu, FrameLighting frame)
    {
        frame.ShadowOn = false;
        CastersDrawn = 0;
        var q = rs.Quality;
        var light = rs.MainLight;
        if (cam is null || light is null || light.Shadows == LightShadows.None || q.Shadows == ShadowQuality.Disable
            || q.ShadowDistance <= 0.5f || _failed || !RL.IsShaderValid(_depth)) return;
        int size = Math.Min(q.ShadowMapSize, 4096);
        if (!Ensure(size)) return;

        // a box round the part of the view within the shadow distance, seen from the sun
        float reach = MathF.Min(q.ShadowDistance, cam.FarClipPlane);
        float radius = reach * 0.5f + 2f;
        var centre = cam.Transform.Position + cam.Transform.Forward * (reach * 0.45f);
        var dir = Vector3.Normalize(light.Direction);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = MathUtil.LookRotation(dir, up);
        var toLight = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rot));
        var c = Vector3.Transform(centre, toLight);
        float depthReach = radius + 150f; // tall casters behind the box still reach into it
        float far = depthReach + radius;
        var boxVP = ViewProjection(toLight, c.X, c.Y, c.Z, radius, radius, depthReach, far);
        RenderState.FrustumPlanes(boxVP, _planes);

        // the casters in the box, and the part of the box they cover seen from the sun: the map is laid over that
        // part only (sharper shadows, and the lit programs skip every surface outside it)
        _casters.Clear();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var renderers = rs.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.CastShadows || r.DrawnMesh is not { } mesh || r.SharedMaterial is { IsTransparent: true }) continue;
            if (r.Batch is { } b && b.Holds(r)) continue; // drawn with its batch
            if (!RenderState.TryGetBounds(r, out var min, out var max) || !RenderState.BoxInFrustum(_planes, min, max)) continue;
            if (gpu.GetMesh(mesh) is not { } g) continue;
            _casters.Add((g, r.Transform.LocalToWorldMatrix));
            Extend(toLight, min, max, ref x0, ref y0, ref x1, ref y1);
        }
        foreach (var batch in rs.StaticBatches)
        {
            if (batch.IsEmpty || batch.Members.Length == 0 || !batch.Members[0].CastShadows || !RenderState.BoxInFrustum(_planes, batch.BoundsMin, batch.BoundsMax)) continue;
            if (gpu.GetMesh(batch.Mesh) is not { } g) continue;
            _casters.Add((g, Matrix4x4.Identity));
            Extend(toLight, batch.BoundsMin, batch.BoundsMax, ref x0, ref y0, ref x1, ref y1);
        }
        if (_casters.Count == 0) return; // nothing casts a shadow here
        // within the box, a little wider than the casters, in half-metre steps so the map holds still as they move
        x0 = MathF.Max(MathF.Floor(x0 * 2f - 1f) * 0.5f, c.X - radius); x1 = MathF.Min(MathF.Ceiling(x1 * 2f + 1f) * 0.5f, c.X + radius);
        y0 = MathF.Max(MathF.Floor(y0 * 2f - 1f) * 0.5f, c.Y - radius); y1 = MathF.Min(MathF.Ceiling(y1 * 2f + 1f) * 0.5f, c.Y + radius);
        if (x1 <= x0 || y1 <= y0) return;
        float hw = (x1 - x0) * 0.5f, hh = (y1 - y0) * 0.5f;
        var lightVP = ViewProjection(toLight, (x0 + x1) * 0.5f, (y0 + y1) * 0.5f, c.Z, hw, hh, depthReach, far);
        float texel = 2f * MathF.Max(hw, hh) / size;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        if (_gl.Clear != null) _gl.Clear(GlEntryPoints.DepthBufferBit); else Rlgl.ClearScreenBuffers();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_depth.Id);
        foreach (var (g, world) in _casters)
        {
            Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(world * lightVP));
            g.Draw(_gl);
        }
        CastersDrawn = _casters.Count;
        _casters.Clear();

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        Rlgl.DisableDepthTest();

        frame.ShadowOn = true;
        frame.ShadowTexture = _texture;
        frame.LightVP = Matrix4x4.Transpose(RaylibConvert.FlipZ * lightVP);
        float strength = light.Shadows == LightShadows.None ? 0f : Math.Clamp(light.ShadowStrength, 0f, 1f);
        frame.ShadowParams = new Vector4(1f / size, 0.0015f, strength, texel * 1.5f);
        // soft edges where the settings allow soft shadows and the sun casts them
        frame.ShadowTaps = q.Shadows == ShadowQuality.All && light.Shadows == LightShadows.Soft ? 4 : 1;
        frame.ShadowFade = new Vector4(RaylibConvert.Point(cam.Transform.Position), reach);
    }

    /// <summary>The sun's view and orthographic projection round (<paramref name="cx"/>, <paramref name="cy"/>) of the sun's own plane.</summary>
    private static Matrix4x4 ViewProjection(in Matrix4x4 toLight, float cx, float cy, float cz, float halfWidth, float halfHeight, float depthReach, float far)
    {
        var view = toLight * Matrix4x4.CreateTranslation(-cx, -cy, -cz + depthReach);
        var proj = new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / far, 0,
            0, 0, -1f, 1);
        return view * proj;
    }

    /// <summary>Widens the sun-plane rectangle by a world box seen from the sun.</summary>
    private static void Extend(in Matrix4x4 toLight, Vector3 min, Vector3 max, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        for (int i = 0; i < 8; i++)
        {
            var p = Vector3.Transform(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z), toLight);
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
    }

    private bool Ensure(int size)
    {
        if (_fbo != 0 && _size == size) return true;
        Release();
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0) { Fail("no framebuffer"); return false; }
        Rlgl.EnableFramebuffer(_fbo);
        _texture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_fbo, _texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(_fbo);
        Rlgl.DisableFramebuffer();
        if (!complete || _texture == 0) { Fail("the depth target is incomplete"); return false; }
        if (_texParameteri == null) { Fail("no depth comparison"); return false; }
        // the lit programs sample it as a shadow map: each lookup compares and blends four texels
        _bindTexture(Texture2D, _texture);
        _texParameteri(Texture2D, CompareMode, (int)CompareRefToTexture);
        _texParameteri(Texture2D, CompareFunc, (int)LessEqual);
        _texParameteri(Texture2D, MinFilter, Linear);
        _texParameteri(Texture2D, MagFilter, Linear);
        _bindTexture(Texture2D, 0);
        _size = size;
        return true;
    }

    private void Fail(string why)
    {
        Release();
        _failed = true;
        Log.Warning($"Real-time shadows are not available here ({why}); the game draws without them.");
    }

    private void Release()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo); // takes its depth texture with it
        _fbo = 0;
        _texture = 0;
        _size = 0;
    }

    public void Dispose()
    {
        Release();
        RL.UnloadShader(_depth);
    }
}
