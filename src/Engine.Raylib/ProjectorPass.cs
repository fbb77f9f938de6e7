/*
 * For each projector that passes the camera's layer and frustum tests, Draw sets the blend,
 * colour, matrix and texture, then goes through the scene's renderers and redraws those whose
 * bounds meet the projector's. ScreenRect supplies the scissor rectangle and Overlaps the box
 * test. GL state is first changed when a projector gets that far, and is put back after the loop
 * only in that case. The shader and its uniform locations are loaded once in the constructor and
 * live until Dispose, so both need the window's GL context.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zorq.Engine.Raylib;

/// <summary>
/// Draws each projector's picture onto the solid surfaces in its view volume that the camera sees: each such
/// surface is drawn once more with the projector's matrix, blended over what is there, limited on screen to the
/// projector's own rectangle. Surfaces of the projector's own object tree (the car a shadow belongs to) and on its
/// ignored layers are left alone.
/// </summary>
internal sealed unsafe class ProjectorPass : IDisposable
{
    private readonly GlEntryPoints _gl;
    private readonly Shader _shader;
    /// <summary>
    /// Uniform locations in _shader, looked up once because Draw sets some of them for every
    /// surface.
    /// </summary>
    private readonly int _mvp, _model, _projVP, _color, _texture;
    private readonly uint _white;
    private readonly Plane[] _planes = new Plane[6];

    public ProjectorPass(GlEntryPoints gl, uint white)
    {
        _gl = gl;
        _white = white;
        _shader = RL.LoadShaderFromMemory(EffectShaders.ProjectorVertex, EffectShaders.ProjectorFragment);
        _mvp = RL.GetShaderLocation(_shader, "mvp");
        _model = RL.GetShaderLocation(_shader, "matModel");
        _projVP = RL.GetShaderLocation(_shader, "projVP");
        _color = RL.GetShaderLocation(_shader, "colDiffuse");
        _texture = RL.GetShaderLocation(_shader, "texture0");
    }

    /// <summary>Surfaces drawn again for projectors in the last camera.</summary>
    public int ReceiversDrawn { get; private set; }

    public void Draw(Camera cam, RenderState rs, GpuCache gpu, in Matrix4x4 viewProjection)
    {
        ReceiversDrawn = 0;
        var projectors = rs.Projectors;
        // A shader that failed to load turns the whole pass off rather than drawing with it.
        if (projectors.Count == 0 || !RL.IsShaderValid(_shader)) return;
        bool started = false;
        int fbw = Rlgl.GetFramebufferWidth(), fbh = Rlgl.GetFramebufferHeight();
        RenderState.FrustumPlanes(viewProjection, _planes);
        foreach (var p in projectors)
        {
            if (!p.IsActiveAndEnabled || p.material is not { } mat || !RenderState.DrawsLayer(cam, p.GameObject.Layer)) continue;
            var (pmin, pmax) = p.WorldBounds();
            if (!RenderState.BoxInFrustum(_planes, pmin, pmax)) continue;
            var tex = gpu.GetTexture(mat.GetTexture(Projector.ShadowTextureProperty) ?? mat.MainTexture);
            if (!started)
            {
                // Batched geometry is flushed before the shader and depth mask change under it.
                // Depth writes stay off because the surfaces drawn again are already in the depth
                // buffer.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableShader(_shader.Id);
                int unit = 0;
                Rlgl.SetUniform(_texture, &unit, (int)ShaderUniformDataType.Int, 1);
                Rlgl.DisableDepthMask();
                started = true;
            }
            var c = mat.Color;
            // the blob shadow fades as its car noses up or down ("_Light_rt")
            float strength = mat.TryGetFloat("_Light_rt", out var lr) ? Math.Clamp(lr, 0f, 1f) : 1f;
            var col = new Vector4(c.r, c.g, c.b, c.a * strength);
            if (col.W <= 0.003f) continue;
            Rlgl.SetBlendMode(mat.Blend == MaterialBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetUniform(_color, &col, (int)ShaderUniformDataType.Vec4, 1);
            // System.Numerics multiplies row vectors, so FlipZ applies first: a raylib-space
            // position is turned back to engine space before WorldToClip. The transpose gives the
            // column-vector form raylib expects.
            Rlgl.SetUniformMatrix(_projVP, Matrix4x4.Transpose(RaylibConvert.FlipZ * p.WorldToClip));
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(tex?.Id ?? _white);
            bool scissor = ScreenRect(pmin, pmax, viewProjection, fbw, fbh, out var rect);
            if (scissor)
            {
                // An empty rectangle means the box lies off screen. Scissoring is not on yet, so
                // skipping here leaves nothing to undo.
                if (rect.w <= 0 || rect.h <= 0) continue;
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(rect.x, rect.y, rect.w, rect.h);
            }
            var root = p.Transform.Root;
            var renderers = rs.Renderers;
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                // Transparent surfaces take no projection; a renderer without a material passes
                // this test as opaque.
                if (!r.IsSeenBy(cam) || r.DrawnMesh is not { } mesh || r.SharedMaterial is { IsTransparent: true }) continue;
                // One bit per layer: a surface on layer 3 is skipped when ignoreLayers contains 8.
                if ((p.ignoreLayers & (1 << r.GameObject.Layer)) != 0) continue;
                if (!RenderState.TryGetBounds(r, out var min, out var max) || !Overlaps(min, max, pmin, pmax)) continue;
                // Sharing the topmost transform marks the surface as part of the projector's own
                // object tree.
                if (r.Transform.Root == root) continue;
                if (gpu.GetMesh(mesh) is not { } g) continue;
                var world = r.Transform.LocalToWorldMatrix;
                Rlgl.SetUniformMatrix(_model, RaylibConvert.ModelMatrix(world));
                // No Z flip here, unlike _projVP: both world and viewProjection work in engine
                // space.
                Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(world * viewProjection));
                g.Draw(_gl);
                ReceiversDrawn++;
            }
            // Switched off for each projector, so that a following one without a rectangle is not
            // cut to this one's.
            if (scissor) Rlgl.DisableScissorTest();
        }
        if (!started) return;
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Axis-aligned boxes meet when their ranges meet on all three axes; touching counts, so 0 to 1
    /// and 1 to 2 overlap.
    /// </summary>
    private static bool Overlaps(Vector3 amin, Vector3 amax, Vector3 bmin, Vector3 bmax)
        => amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;

    /// <summary>The box on screen in framebuffer pixels; false when part of it is behind the camera (no limit then).</summary>
    private static bool ScreenRect(Vector3 min, Vector3 max, in Matrix4x4 vp, int fbw, int fbh, out (int x, int y, int w, int h) rect)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        rect = default;
        for (int i = 0; i < 8; i++)
        {
            // The three bits of i pick min or max per axis, giving all eight corners: i = 5 takes
            // max X, min Y and max Z.
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var clip = Vector4.Transform(new Vector4(corner, 1f), vp);
            // Dividing by a W at or below zero would mirror the corner or blow it up, so the
            // caller is told to draw without a limit.
            if (clip.W <= 1e-4f) return false;
            // From -1..1 to pixels: 0.5 across a width of 1280 gives 960. Y is not turned over,
            // since GL's scissor also counts from the bottom.
            float sx = (clip.X / clip.W * 0.5f + 0.5f) * fbw, sy = (clip.Y / clip.W * 0.5f + 0.5f) * fbh;
            x0 = MathF.Min(x0, sx); y0 = MathF.Min(y0, sy); x1 = MathF.Max(x1, sx); y1 = MathF.Max(y1, sy);
        }
        // Rounded outwards with a pixel to spare, then clamped to the framebuffer. A box wholly to
        // the left has both X edges clamped to 0, so its width is 0 and Draw skips it.
        int ix0 = Math.Clamp((int)MathF.Floor(x0) - 1, 0, fbw), iy0 = Math.Clamp((int)MathF.Floor(y0) - 1, 0, fbh);
        int ix1 = Math.Clamp((int)MathF.Ceiling(x1) + 1, 0, fbw), iy1 = Math.Clamp((int)MathF.Ceiling(y1) + 1, 0, fbh);
        rect = (ix0, iy0, ix1 - ix0, iy1 - iy0);
        return true;
    }

    /// <summary>
    /// Call this while the GL context still exists. The white texture was passed in and is not
    /// released here.
    /// </summary>
    public void Dispose() => RL.UnloadShader(_shader);
}
