/*
 * Checks a set of rendering features through their public state, with no picture compared. Host,
 * inherited from EngineTest, moves time on in frames of 0.02 seconds, which the particle ages and
 * positions are worked from. Some effects must show at once, such as hand-emitted particles,
 * bursts and a projector leaving its list, while blits and pool clean-up need a step. The quality
 * settings are static, so a test sets them before the action they influence.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Engine.Tests.Rendering;

/// <summary>
/// The rendering features the car looks stand on: named material properties copied between materials, particles
/// emitted with explicit values under the quality budget, projectors, the render-texture pool and blits, and the
/// level-of-detail bias on draw distances.
/// </summary>
[Collection("Engine")]
public sealed class EffectsTests : EngineTest
{
    [Fact]
    public void Material_properties_of_every_kind_are_copied_and_blend_and_alpha_decide_what_is_see_through()
    {
        var library = new Material(ShaderAsset.CarPaintShader) { Name = "car_001_Standard" };
        library.SetColor("_ColorA", Color.red);
        library.SetFloat("_SpecShininess", 0.8f);
        library.SetVector("_StickerBoxMax", new Vector4(1, 2, 3, 0));
        var sticker = new Texture2D(2, 2);
        library.SetTexture("_MainTex", sticker);

        // The copy takes the shader name and the values but stands apart: changes to it below do
        // not reach the library material.
        var copy = new Material(library);
        Assert.Equal(ShaderAsset.CarPaintShader, copy.ShaderName);
        Assert.Equal(new Vector4(1, 2, 3, 0), copy.GetVector("_StickerBoxMax"));
        copy.SetColor("_ColorA", Color.blue);
        copy.SetFloat("_ShadowIntensity", 1.2f);
        // Copying merges rather than replaces: _ColorA returns to red, while _ShadowIntensity,
        // which the source lacks, stays at 1.2.
        copy.CopyPropertiesFromMaterial(library); // what the source has comes back; what only the copy has stays
        Assert.Equal(Color.red, copy.GetColor("_ColorA"));
        Assert.Equal(1.2f, copy.GetFloat("_ShadowIntensity"));
        Assert.Same(sticker, copy.MainTexture);
        Assert.True(copy.HasVector("_StickerBoxMax") && copy.HasFloat("_SpecShininess") && copy.HasTexture("_MainTex") && copy.HasColor("_ColorA"));
        Assert.False(copy.TryGetFloat("_Nothing", out _));

        Assert.False(copy.IsTransparent);
        Assert.Equal(Material.GeometryQueue, copy.RenderQueue);
        // The colour is opaque here, so the blend mode alone makes the material see-through and
        // moves it to the later queue.
        var flare = new Material(ShaderAsset.FlareShader) { Blend = MaterialBlend.Additive };
        Assert.True(flare.IsTransparent);
        Assert.Equal(Material.TransparentQueue, flare.RenderQueue);
        copy.RenderQueue = 3200; // a queue alone is only an order hint
        Assert.False(copy.IsTransparent);
        // A queue set by hand is carried over to a copy instead of being worked out again.
        Assert.Equal(3200, new Material(copy).RenderQueue);

        Assert.NotNull(ShaderAsset.Find("ZORQ/Transition/CarPaint"));
        // The name counts as a transition with or without the ZORQ prefix.
        Assert.True(ShaderAsset.IsTransition("Transition/Standard"));
        Assert.Equal(ShaderAsset.WheelShader, ShaderAsset.WithoutTransition("ZORQ/Transition/Wheel"));
    }

    /// <summary>
    /// No burst, so a system made here emits nothing by itself until a test changes its settings.
    /// </summary>
    private static ParticleSystem Smoke(int max = 10)
    {
        var ps = new GameObject("smoke").AddComponent<ParticleSystem>();
        ps.maxParticles = max;
        ps.burstCount = 0;
        ps.startLifetime = 2f;
        ps.startSize = 1f;
        return ps;
    }

    [Fact]
    public void Emitted_particles_keep_the_values_given_and_the_rest_come_from_the_system()
    {
        var ps = Smoke();
        ps.startColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        Host.Step();
        // The colour is left unset so that it falls back to the system's; the lifetime of 3
        // overrides the system's 2.
        var p = new EmitParams { position = new Vector3(1, 2, 3), velocity = new Vector3(0, 0, 4), startSize = 0.7f, startLifetime = 3f };
        ps.Emit(p, 1);
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting); // emitted by hand: the system itself emits nothing
        var live = ps.Particles[0];
        Assert.Equal(new Vector3(1, 2, 3), live.position);
        Assert.Equal(0.7f, live.size);
        Assert.Equal(3f, live.startLifetime);
        Assert.Equal(ps.startColor, live.color);

        Host.Step(10); // 0.2 s
        // A speed of 4 for 0.2 seconds adds 0.8 to z: 3 becomes 3.8.
        Assert.Equal(new Vector3(1, 2, 3.8f), ps.Particles[0].position, new Vector3Comparer(1e-4f));
        // The age is now 3.2 seconds, past the lifetime of 3. With no particle left and nothing
        // emitting, the system stops playing.
        Host.StepSeconds(3.0);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equality within a tolerance has no matching hash, so a constant keeps equal vectors from
        /// hashing apart.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>
    /// The cap is the maximum times the budget: 40 * 0.35 is 14. A budget of 0 still leaves room
    /// for one particle.
    /// </summary>
    [Theory]
    [InlineData(1f, 40)]
    [InlineData(0.35f, 14)]
    [InlineData(0f, 1)]
    public void The_quality_budget_caps_how_many_particles_live_at_once(float budget, int alive)
    {
        QualitySettings.particleBudget = budget;
        var ps = Smoke(max: 40);
        Host.Step();
        // No time passes between the calls, so none dies to make room, and emits beyond the cap
        // add nothing.
        for (int i = 0; i < 60; i++) ps.Emit(new EmitParams { startLifetime = 5f }, 1);
        Assert.Equal(alive, ps.particleCount);
    }

    [Fact]
    public void A_looping_system_emits_at_its_rate_until_stopped_and_ages_its_particles_colour_and_size()
    {
        var ps = Smoke(max: 100);
        ps.looping = true;
        ps.rateOverTime = 50f;
        ps.startLifetime = 10f;
        ps.colorOverLifetime = ParticleGradient.Fade(Color.white, new Color(1, 1, 1, 0));
        ps.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 3f);
        Host.Step();
        ps.Play();
        Host.StepSeconds(1.0);
        // 50 a second for one second, with room for a step's rounding. The maximum of 100 and the
        // lifetime of 10 keep the cap and deaths out of the count.
        Assert.InRange(ps.particleCount, 48, 52);
        Assert.True(ps.isEmitting);
        var oldest = ps.Particles[0];
        // The oldest is about 1 second into a life of 10, so a tenth of the way: alpha falls from
        // 1 to 0.9 and size grows from 1 to 1.2.
        Assert.InRange(ps.CurrentColor(oldest).a, 0.88f, 0.92f);
        Assert.InRange(ps.CurrentSize(oldest), 1.18f, 1.22f);

        ps.Stop();
        int left = ps.particleCount;
        Host.Step(10);
        Assert.Equal(left, ps.particleCount); // no new ones, the old ones live on
        Assert.True(ps.isPlaying);
        // Stop lets living particles finish, so playing ends only when they are gone; Clear
        // removes them at once.
        ps.Clear();
        Assert.False(ps.isPlaying);

        // a burst without looping stops emitting at once and stops playing once its particles are gone
        var burst = Smoke(max: 20);
        burst.burstCount = 5;
        burst.startLifetime = 0.1f;
        burst.Play();
        // The burst comes out inside Play, before any step.
        Assert.Equal(5, burst.particleCount);
        Assert.False(burst.isEmitting);
        Host.Step(10);
        Assert.False(burst.isPlaying);
    }

    [Fact]
    public void A_cone_throws_its_particles_within_its_angle_of_the_object_forward_axis()
    {
        var ps = Smoke(max: 200);
        ps.shape = ParticleShape.Cone;
        ps.shapeAngle = 20f;
        ps.startSpeed = 5f;
        ps.burstCount = 200;
        // Turning the object shows that the cone follows its forward axis and not the world's.
        ps.Transform.EulerAngles = new Vector3(0, 90, 0); // forward is +X
        ps.Play();
        // Play has already thrown the burst, so the velocities can be read without a step. The
        // extra half degree allows for rounding.
        foreach (var p in ps.Particles)
            Assert.True(MathUtil.Angle(Vector3.UnitX, p.velocity) <= 20.5f, $"{p.velocity}");
    }

    [Fact]
    public void An_orthographic_projector_covers_its_box_below_it_and_registers_while_enabled()
    {
        var go = new GameObject("blob");
        go.Transform.Position = new Vector3(0, 0.5f, 0);
        // It looks straight down, so an up direction must be given; with +Z as up, the box's
        // height lies along Z and its width along X.
        go.Transform.LookAt(new Vector3(0, -1, 0), Vector3.UnitZ);
        var p = go.AddComponent<Projector>();
        p.orthographic = true;
        p.orthographicSize = 2f;
        // The size is a half height, so the box reaches 2 each way in Z and 2 * 0.5 = 1 each way
        // in X.
        p.aspectRatio = 0.5f;
        p.nearClipPlane = 0f;
        p.farClipPlane = 5f;
        Host.Step();
        Assert.Contains(p, Host.Context.Rendering.Projectors);

        // z = 1.9 fits only along the 2-unit half height, so swapped axes would push this point
        // out.
        var onGround = Vector4.Transform(new Vector4(0.5f, 0f, 1.9f, 1f), p.WorldToClip);
        Assert.InRange(onGround.X, -1f, 1f);
        Assert.InRange(onGround.Y, -1f, 1f);
        Assert.InRange(onGround.Z, -1f, 1f);
        var beside = Vector4.Transform(new Vector4(1.5f, 0f, 0f, 1f), p.WorldToClip); // wider than 2 x 0.5 each way
        Assert.True(MathF.Abs(beside.X) > 1f || MathF.Abs(beside.Y) > 1f);
        var (min, max) = p.WorldBounds();
        // From the projector at 0.5 down to the far plane 5 below it: 0.5 - 5 = -4.5.
        Assert.Equal(-4.5f, min.Y, 3);
        Assert.Equal(0.5f, max.Y, 3);

        // Disabling takes it off the list at once, with no step in between.
        p.Enabled = false;
        Assert.DoesNotContain(p, Host.Context.Rendering.Projectors);
    }

    [Fact]
    public void Temporary_render_textures_are_lent_again_at_the_same_size_and_freed_when_unused()
    {
        var a = RenderTexture.GetTemporary(256, 128);
        RenderTexture.ReleaseTemporary(a);
        var b = RenderTexture.GetTemporary(256, 128);
        // Same object: a released texture is handed out again when the size matches.
        Assert.Same(a, b);
        var c = RenderTexture.GetTemporary(256, 128); // a is still lent out as b
        Assert.NotSame(b, c);
        var pool = Host.Context.Rendering.TemporaryTextures;
        Assert.Equal(2, pool.LentCount);

        RenderTexture.ReleaseTemporary(b);
        RenderTexture.ReleaseTemporary(c);
        RenderTexture.ReleaseTemporary(new RenderTexture(8, 8)); // never lent: nothing happens
        // Enough frames for textures lying unused to outlast the time the pool keeps them.
        Host.Step(TemporaryRenderTextures.KeepFrames + 2);
        Assert.Equal(0, pool.Count);
        Assert.True(a.IsReleased && c.IsReleased);
    }

    [Fact]
    public void Blits_are_made_at_the_next_drawing_in_order_and_none_into_a_released_texture()
    {
        var source = new Texture2D(4, 4);
        var target = new RenderTexture(4, 4);
        var gone = new RenderTexture(4, 4);
        var tint = new Material { Color = Color.red };
        Graphics.Blit(source, target, tint);
        Graphics.Blit(target, gone);
        // Released after its blit was queued but before the drawing, so that blit is dropped and
        // only the first is done.
        gone.Release();
        // This is refused at the call itself, not at the drawing.
        Assert.Throws<ArgumentException>(() => Graphics.Blit(target, target));

        Host.Step();
        var done = Host.Context.Rendering.BlitsDone;
        Assert.Single(done);
        Assert.Same(target, done[0].Destination);
        Assert.Same(tint, done[0].Material);
        Host.Step();
        // The list holds the last frame's blits only, and a blit is made once.
        Assert.Empty(Host.Context.Rendering.BlitsDone);
    }

    /// <summary>
    /// The limit is 24 * bias, measured to the box's near face, half a unit before its centre: 23.5
    /// is within 24, beyond 14.4 at a bias of 0.6, and 34.5 is within 36 at 1.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 24f, true)]
    [InlineData(0.6f, 24f, false)]
    [InlineData(1.5f, 35f, true)]
    public void The_level_of_detail_bias_scales_every_draw_distance(float bias, float distance, bool seen)
    {
        QualitySettings.lodBias = bias;
        new GameObject("cam").AddComponent<Camera>();
        var go = new GameObject("tree");
        go.Transform.Position = new Vector3(0, 0, distance);
        go.AddComponent<MeshFilter>().Mesh = Mesh.Box(1, 1, 1);
        var r = go.AddComponent<MeshRenderer>();
        r.DrawDistance = 24f;
        Host.Step();
        Assert.Equal(seen, r.IsVisible);
    }

    [Fact]
    public void Global_shader_values_answer_whether_they_were_set()
    {
        // An unset value must be told apart from one set to 0, so the answer is the returned flag.
        Assert.False(Host.Context.Rendering.ShaderGlobals.TryGetFloat("_lerpDayNight", out _));
        ShaderGlobals.SetGlobalFloat("_lerpDayNight", 0.7f);
        ShaderGlobals.SetGlobalMatrix("ProjMatrix_A", Matrix4x4.CreateScale(2f));
        Assert.True(Host.Context.Rendering.ShaderGlobals.TryGetFloat("_lerpDayNight", out var blend));
        Assert.Equal(0.7f, blend);
        Assert.Equal(2f, ShaderGlobals.GetGlobalMatrix("ProjMatrix_A").M11);
        // A matrix that was never set reads as identity, so it can be multiplied in without
        // effect.
        Assert.Equal(Matrix4x4.Identity, ShaderGlobals.GetGlobalMatrix("ProjMatrix_B"));
        Assert.Equal(Color.white, Texture2D.whiteTexture.GetPixel(0, 0));
        Assert.Equal(0f, Texture2D.blackTexture.GetPixel(3, 3).a);
    }
}
