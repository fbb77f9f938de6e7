/*
 * Builds the car particle effects in code and registers them as two templates. Each effect starts
 * in System, which makes a child object with an emitter, a renderer and neutral defaults; the
 * preset method then writes its own values over those, so its settings must follow that call. The
 * tyre effects share a second layer, Spray, which DriftSmoke in turn adjusts. The two Build
 * methods fill a template's root and hand the finished emitters to the component that drives them.
 * Materials are created on first use and shared between effects.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Effects;

/// <summary>
/// The particle effects of the cars: impact dust, scraping sparks and paint fragments (the scene's
/// <see cref="CarParticles"/>), and the tyre smoke with its five terrain sprays (the scene's
/// <see cref="ZORQ_TireSmoke"/>). Both emitters are templates the driving scenes place once.
/// </summary>
public static class ParticlePresets
{
    /// <summary>
    /// These strings are the keys the templates are registered under, so code that loads them
    /// should use the constants rather than repeat the text.
    /// </summary>
    public const string CarParticlesTemplate = "Effects/CarParticles";
    public const string TireSmokeTemplate = "Effects/TireSmoke";

    /// <summary>
    /// Must run before either template is loaded by its name.
    /// </summary>
    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate(CarParticlesTemplate, BuildCarParticles);
        Resources.RegisterTemplate(TireSmokeTemplate, BuildTireSmoke);
    }

    /// <summary>
    /// Shared by Dust and everything made through Spray: changing this material changes the impact
    /// dust, the tyre smoke and the terrain sprays together. Being lazy, it also puts off painting
    /// the puff texture until the first such effect is built.
    /// </summary>
    private static readonly Lazy<Material> SoftMaterial = new(() => new Material(ShaderAsset.ParticleShader) { Name = "ParticlePuff", MainTexture = EffectTextures.Puff });
    /// <summary>
    /// Additive blending makes overlapping sparks brighten each other and whatever is behind them,
    /// where the puffs and chips keep the material's default blend.
    /// </summary>
    private static readonly Lazy<Material> SparkMaterial = new(() => new Material(ShaderAsset.ParticleShader)
    {
        Name = "ParticleSpark", MainTexture = EffectTextures.Spark, Blend = MaterialBlend.Additive,
    });
    private static readonly Lazy<Material> ChipMaterial = new(() => new Material(ShaderAsset.ParticleShader) { Name = "ParticleChip", MainTexture = EffectTextures.Chip });

    /// <summary>A particle system with its renderer on a new child of <paramref name="parent"/>.</summary>
    private static ParticleSystem System(string name, Transform parent, Material material, bool lit, int max)
    {
        // In expressions inside this class the bare name System means this method, not the
        // namespace.
        var go = new GameObject(name);
        // With false the child keeps its local pose, so it sits at the parent's origin wherever
        // the parent stands.
        go.Transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.maxParticles = max;
        // No burst and no speed by default: a preset that sets neither, such as a plain Spray,
        // leaves both to whoever emits its particles.
        ps.burstCount = 0;
        ps.startSpeed = 0f;
        ps.startSize = 1f;
        var r = go.AddComponent<ParticleSystemRenderer>();
        r.Material = material;
        r.Lit = lit;
        return ps;
    }

    /// <summary>A puff of grey-brown dust thrown back from a hard impact.</summary>
    public static ParticleSystem Dust(Transform parent)
    {
        // The cap of 80 holds two full bursts of 36 (72 particles) alive at once, but not a third.
        var ps = System("Dust", parent, SoftMaterial.Value, lit: true, max: 80);
        ps.burstCount = 36;
        ps.shape = ParticleShape.Cone;
        ps.shapeAngle = 55f;
        ps.shapeRadius = 0.3f;
        ps.startLifetime = 1.8f;
        ps.lifetimeRandomness = 0.4f;
        ps.startSpeed = 4.5f;
        ps.startSize = 1.1f;
        ps.sizeRandomness = 0.4f;
        ps.startRotationRange = 180f;
        ps.angularVelocityRange = 40f;
        ps.startColor = new Color(0.66f, 0.61f, 0.54f, 0.65f);
        // Negative gravity makes the dust drift upward; the sparks and fragments use positive
        // values to fall.
        ps.gravity = -0.25f;
        // Slows the burst from its 4.5 start speed toward 0.4, so the dust shoots out and then
        // hangs.
        ps.limitVelocityOverLifetime.enabled = true;
        ps.limitVelocityOverLifetime.limit = 0.4f;
        ps.limitVelocityOverLifetime.dampen = 0.35f;
        // Starts and ends fully transparent, so puffs neither pop in nor vanish abruptly; the peak
        // comes at 12% of the life.
        ps.colorOverLifetime = new ParticleGradient((0f, new Color(1, 1, 1, 0f)), (0.12f, Color.white), (1f, new Color(1, 1, 1, 0f)));
        // Scales the start size: a puff of 1.1 opens at about 0.66 and ends at about 2.42, before
        // the random variation.
        ps.sizeOverLifetime = AnimationCurve.Linear(0f, 0.6f, 1f, 2.2f);
        return ps;
    }

    /// <summary>Hot sparks flying off a scrape, falling fast.</summary>
    public static ParticleSystem Sparks(Transform parent)
    {
        var ps = System("Sparks", parent, SparkMaterial.Value, lit: false, max: 60);
        ps.burstCount = 24;
        ps.shape = ParticleShape.Cone;
        ps.shapeAngle = 35f;
        ps.startLifetime = 0.5f;
        ps.lifetimeRandomness = 0.6f;
        ps.startSpeed = 8f;
        ps.startSize = 0.11f;
        ps.sizeRandomness = 0.5f;
        ps.startColor = new Color(1f, 0.78f, 0.32f, 1f);
        ps.gravity = 9.81f;
        // Cools from the start colour through orange to a transparent dark red.
        ps.colorOverLifetime = new ParticleGradient((0f, Color.white), (0.6f, new Color(1f, 0.55f, 0.25f, 0.9f)), (1f, new Color(0.9f, 0.2f, 0.05f, 0f)));
        return ps;
    }

    /// <summary>Paint fragments breaking off the bodywork (coloured with the car's paint).</summary>
    public static ParticleSystem Fragments(Transform parent)
    {
        var ps = System("BodyworkFragments", parent, ChipMaterial.Value, lit: true, max: 40);
        ps.burstCount = 12;
        ps.shape = ParticleShape.Cone;
        ps.shapeAngle = 45f;
        ps.startLifetime = 1.4f;
        ps.lifetimeRandomness = 0.3f;
        ps.startSpeed = 4f;
        ps.startSize = 0.14f;
        ps.sizeRandomness = 0.5f;
        ps.startRotationRange = 180f;
        ps.angularVelocityRange = 720f;
        ps.gravity = 9.81f;
        // Chips stay opaque for 80% of their life, about 1.1 of 1.4 seconds, then fade out.
        ps.colorOverLifetime = new ParticleGradient((0f, Color.white), (0.8f, Color.white), (1f, new Color(1, 1, 1, 0f)));
        return ps;
    }

    /// <summary>A tyre's smoke or terrain spray: particles emitted one by one by the tyre smoke with their own size, colour and lifetime.</summary>
    private static ParticleSystem Spray(Transform parent, string name, Color color, float gravity, float grow, float drag, int max)
    {
        var ps = System(name, parent, SoftMaterial.Value, lit: true, max: max);
        ps.startColor = color;
        ps.startLifetime = 3f;
        ps.gravity = gravity;
        // A drag of 0 switches the speed limit off altogether, as for Mud and Water, which then
        // move under gravity alone.
        ps.limitVelocityOverLifetime.enabled = drag > 0f;
        ps.limitVelocityOverLifetime.limit = 0.3f;
        ps.limitVelocityOverLifetime.dampen = drag;
        ps.colorOverLifetime = new ParticleGradient((0f, new Color(1, 1, 1, 0f)), (0.08f, Color.white), (0.55f, new Color(1, 1, 1, 0.6f)), (1f, new Color(1, 1, 1, 0f)));
        // The grow argument is the final size relative to the start size, from 0.7 at birth.
        ps.sizeOverLifetime = AnimationCurve.Linear(0f, 0.7f, 1f, grow);
        return ps;
    }

    /// <summary>A steady plume of tyre smoke (a car burning out on the spot): emitted on its own while it plays.</summary>
    public static ParticleSystem DriftSmoke(Transform parent)
    {
        // The 0.32 alpha carries the plume's faintness, since Spray's gradient peaks at full
        // white.
        var ps = Spray(parent, "DriftSmoke", new Color(0.82f, 0.82f, 0.84f, 0.32f), -0.4f, 2.6f, 0.25f, 90);
        ps.looping = true;
        // At 24 particles a second living about 3.2 seconds, some 77 are alive at once, under the
        // cap of 90; raising the rate or lifetime calls for a higher cap.
        ps.rateOverTime = 24f;
        ps.shape = ParticleShape.Cone;
        ps.shapeAngle = 30f;
        ps.shapeRadius = 0.3f;
        ps.startSpeed = 1.6f;
        ps.startSize = 0.8f;
        ps.sizeRandomness = 0.3f;
        // Replaces the 3 seconds set by Spray.
        ps.startLifetime = 3.2f;
        ps.lifetimeRandomness = 0.3f;
        ps.startRotationRange = 180f;
        ps.angularVelocityRange = 30f;
        return ps;
    }

    private static void BuildCarParticles(GameObject root)
    {
        var cp = root.AddComponent<CarParticles>();
        var fragments = Fragments(root.Transform);
        // Sits on the fragments' own object and is linked both ways: it holds the emitter, and
        // CarParticles reaches the emitter through it, unlike the dust and sparks, which are
        // assigned directly.
        var bodywork = fragments.GameObject.AddComponent<BodyworkParticles>();
        bodywork.particles = fragments;
        cp.bodyworkParticles = bodywork;
        cp.dustParticleSystem = Dust(root.Transform);
        cp.sparksParticleSystem = Sparks(root.Transform);
    }

    private static void BuildTireSmoke(GameObject root)
    {
        var smoke = root.AddComponent<ZORQ_TireSmoke>();
        smoke.minSlipForSmoke = 0.9f;
        smoke.maxSlipForSmoke = 1.6f;
        smoke.minTimeSkidingForSmoke = 0.12f;
        smoke.maxTimeSkidingForSmoke = 1.2f;
        smoke.smokeParticlePositionOffset = new Vector3(0f, 0.15f, 0f);
        // The numbers after the colour are gravity, final size, drag and particle cap. Only the
        // smoke rises (-0.35); mud falls hardest (5) and spreads least (1.4).
        smoke.m_particles_Smoke = Spray(root.Transform, "Smoke", new Color(0.86f, 0.86f, 0.86f, 1f), -0.35f, 3.2f, 0.3f, 400);
        smoke.m_particles_Mud = Spray(root.Transform, "Mud", new Color(0.36f, 0.27f, 0.17f, 1f), 5f, 1.4f, 0f, 240);
        smoke.m_particles_Water = Spray(root.Transform, "Water", new Color(0.82f, 0.9f, 0.97f, 1f), 4f, 2.0f, 0f, 240);
        smoke.m_particles_Sand = Spray(root.Transform, "Sand", new Color(0.86f, 0.74f, 0.52f, 1f), 0.6f, 2.8f, 0.25f, 320);
        smoke.m_particles_Snow = Spray(root.Transform, "Snow", new Color(0.96f, 0.97f, 1f, 1f), 1.5f, 2.4f, 0.2f, 320);
        smoke.m_particles_Ice = Spray(root.Transform, "Ice", new Color(0.85f, 0.93f, 1f, 1f), 2.5f, 1.6f, 0.2f, 240);
        smoke.maxLifetime = 7f;
    }
}
