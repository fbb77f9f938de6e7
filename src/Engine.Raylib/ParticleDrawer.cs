/*
 * Draw does the work in two passes for one camera: the first culls the systems into _visible and
 * sorts them, the second turns their live particles into rlgl quads, using Fog for the fade and
 * Corner for each vertex. Depth writes and back-face culling are off only between the two flushes
 * around the second pass. The list, the plane array and the counters are reused by each call, so
 * calls must not overlap. No matrices are set here: rlgl's current view and projection must
 * already be the camera's.
 */
using System.Numerics;
using Raylib_cs;

namespace Zorq.Engine.Raylib;

/// <summary>
/// Draws the particle systems a camera sees as quads facing it, through raylib's batched immediate mode: systems
/// are drawn farthest first and every run of systems with the same texture and blend goes to the GPU as one draw.
/// Lit systems take the ambient light and the sun on the CPU; every particle fades into the fog.
/// </summary>
internal sealed class ParticleDrawer
{
    private readonly List<(float distance, ParticleSystemRenderer renderer)> _visible = new();
    private readonly Plane[] _planes = new Plane[6];
    /// <summary>
    /// Texture id bound when a material has no texture, so the quad shows its plain vertex colour.
    /// </summary>
    private readonly uint _white;

    public ParticleDrawer(uint white) => _white = white;

    /// <summary>Particles drawn for the last camera, and the draws they took.</summary>
    public int ParticlesDrawn { get; private set; }
    public int Batches { get; private set; }

    public void Draw(Camera cam, RenderState rs, GpuCache gpu, in Matrix4x4 viewProjection)
    {
        // Reset before the early returns, so a camera that sees no particles reports zero.
        ParticlesDrawn = 0;
        Batches = 0;
        var all = rs.ParticleRenderers;
        if (all.Count == 0) return;
        RenderState.FrustumPlanes(viewProjection, _planes);
        var eye = cam.Transform.Position;
        _visible.Clear();
        foreach (var r in all)
        {
            if (!r.IsActiveAndEnabled || r.System is not { } ps || ps.particleCount == 0 || !RenderState.DrawsLayer(cam, r.GameObject.Layer)) continue;
            if (!ps.TryGetBounds(out var min, out var max)) continue;
            // Room for the quads around the particle positions. The full size is used, not half: a
            // quad of size 2 reaches 1.41 from its centre at its corners, which a pad of 2 covers
            // at any rotation.
            float pad = MathF.Min(ps.startSize, r.MaxParticleSize);
            min -= new Vector3(pad); max += new Vector3(pad);
            if (!RenderState.BoxInFrustum(_planes, min, max)) continue;
            _visible.Add((Vector3.DistanceSquared(eye, (min + max) * 0.5f), r));
        }
        if (_visible.Count == 0) return;
        // Squared distances sort in the same order as real ones, without the square root. Only
        // whole systems are ordered; particles within one keep the order of ps.Particles.
        _visible.Sort(static (a, b) => b.distance.CompareTo(a.distance));

        var s = rs.Settings;
        var light = rs.MainLight;
        var lightColor = light != null ? new Vector3(light.Color.r, light.Color.g, light.Color.b) * light.Intensity : Vector3.Zero;
        // smoke and dust are lit by the sky and half the sun, never brighter than their own colour
        var litTint = Vector3.Min(Vector3.One, new Vector3(s.AmbientLight.r, s.AmbientLight.g, s.AmbientLight.b) + lightColor * 0.5f);
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;

        // Whatever was batched earlier must go out before the state changes, or it would be drawn
        // without depth writes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // No real texture is expected to have this id, so the first system goes through the change
        // branch and counts as a batch.
        uint boundTexture = uint.MaxValue;
        var blend = MaterialBlend.Normal;
        Rlgl.SetBlendMode(BlendMode.Alpha);
        foreach (var (_, r) in _visible)
        {
            var ps = r.System!;
            var mat = r.Material;
            uint tex = gpu.GetTexture(mat?.MainTexture)?.Id ?? _white;
            var mb = mat?.Blend ?? MaterialBlend.Normal;
            if (tex != boundTexture || mb != blend)
            {
                // Quads already queued belong to the old texture and blend, so they are flushed
                // before either changes.
                Rlgl.DrawRenderBatchActive();
                if (mb != blend) Rlgl.SetBlendMode(mb == MaterialBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
                blend = mb;
                boundTexture = tex;
                Batches++;
            }
            var tint = mat?.Color ?? Color.white;
            var lit = r.Lit ? litTint : Vector3.One;
            Rlgl.SetTexture(tex);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in ps.Particles)
            {
                var c = ps.CurrentColor(p);
                float size = MathF.Min(ps.CurrentSize(p), r.MaxParticleSize);
                if (size <= 0f || c.a <= 0.002f) continue;
                // The share of its own look the particle keeps: 1 is clear, 0 is lost in the fog.
                float fog = Fog(s, Vector3.Distance(eye, p.position));
                var rgb = new Vector3(c.r * tint.r, c.g * tint.g, c.b * tint.b) * lit;
                // Additive particles fade through alpha alone; mixing in the fog colour would add
                // its light to the picture.
                if (mb != MaterialBlend.Additive) rgb = MathUtil.LerpUnclamped(new Vector3(s.FogColor.r, s.FogColor.g, s.FogColor.b), rgb, fog);
                var col = RaylibConvert.Color(new Color(rgb.X, rgb.Y, rgb.Z, c.a * tint.a * fog));
                float half = size * 0.5f;
                float ang = p.rotation * MathUtil.Deg2Rad;
                // Both carry the half size, so ax and ay are the quad's turned half-edges. With
                // size 2 and rotation 90, cs is 0 and sn is 1: ax becomes up and ay becomes minus
                // right, a quarter turn.
                float cs = MathF.Cos(ang) * half, sn = MathF.Sin(ang) * half;
                var ax = right * cs + up * sn;
                var ay = up * cs - right * sn;
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                // counter-clockwise as seen by the camera in raylib space
                Corner(p.position - ax - ay, 0f, 1f);
                Corner(p.position + ax - ay, 1f, 1f);
                Corner(p.position + ax + ay, 1f, 0f);
                Corner(p.position - ax + ay, 0f, 0f);
                ParticlesDrawn++;
            }
            Rlgl.End();
        }
        // The last quads go out while the particle state still holds; only then is the usual state
        // put back for later drawing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The texture coordinate comes first because rlgl attaches the current one to the next vertex.
    /// Z is negated to go from engine space to raylib's.
    /// </summary>
    private static void Corner(Vector3 engine, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(engine.X, engine.Y, -engine.Z);
    }

    private static float Fog(RenderSettingsState s, float d)
    {
        if (!s.Fog) return 1f;
        // At density 0.01 and distance 50, Exponential keeps 0.61 and the squared default 0.78;
        // both keep 0.37 at 100. Linear from 50 to 150 keeps 0.5 at 100, and its lower limit on
        // the divisor avoids dividing by zero when start and end are equal.
        return s.FogMode switch
        {
            FogMode.Linear => MathUtil.Clamp01((s.FogEndDistance - d) / MathF.Max(s.FogEndDistance - s.FogStartDistance, 1e-4f)),
            FogMode.Exponential => MathF.Exp(-s.FogDensity * d),
            _ => MathF.Exp(-(s.FogDensity * d) * (s.FogDensity * d)),
        };
    }
}
