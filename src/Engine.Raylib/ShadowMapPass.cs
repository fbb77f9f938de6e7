using System.Numerics;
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

    public ShadowMapPass(GlEntryPoints gl)
    {
        _gl = gl;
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
        // whole texels in the sun's own plane
        float texel = 2f * radius / size;
        var c = Vector3.Transform(centre, toLight);
        c.X = MathF.Floor(c.X / texel) * texel;
        c.Y = MathF.Floor(c.Y / texel) * texel;
        float depthReach = radius + 150f; // tall casters behind the box still reach into it
        var view = toLight * Matrix4x4.CreateTranslation(-c.X, -c.Y, -c.Z + depthReach);
        float far = depthReach + radius;
        var proj = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, 2f / far, 0,
            0, 0, -1f, 1);
        var lightVP = view * proj;
        RenderState.FrustumPlanes(lightVP, _planes);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        if (_gl.Clear != null) _gl.Clear(GlEntryPoints.DepthBufferBit); else Rlgl.ClearScreenBuffers();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_depth.Id);

        var renderers = rs.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.CastShadows || r.DrawnMesh is not { } mesh || r.SharedMaterial is { IsTransparent: true }) continue;
            if (r.Batch is { } b && b.Holds(r)) continue; // drawn with its batch
            if (!RenderState.TryGetBounds(r, out var min, out var max) || !RenderState.BoxInFrustum(_planes, min, max)) continue;
            if (gpu.GetMesh(mesh) is not { } g) continue;
            Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix * lightVP));
            g.Draw(_gl);
            CastersDrawn++;
        }
        foreach (var batch in rs.StaticBatches)
        {
            if (batch.IsEmpty || batch.Members.Length == 0 || !batch.Members[0].CastShadows || !RenderState.BoxInFrustum(_planes, batch.BoundsMin, batch.BoundsMax)) continue;
            if (gpu.GetMesh(batch.Mesh) is not { } g) continue;
            Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(lightVP));
            g.Draw(_gl);
            CastersDrawn++;
        }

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
        frame.ShadowFade = new Vector4(RaylibConvert.Point(cam.Transform.Position), reach);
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
