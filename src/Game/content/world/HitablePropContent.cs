using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.World;

/// <summary>
/// The world's hitable props as the sectors place them: a breakable (fence, bale, box, barrier) is a trigger the car
/// drives through, its body and a burst of chips in its own colours, back when the car has left; a repositioning item
/// (cone, drum, crate) is a resting body with a trigger round it that wakes it when the car comes near.
/// </summary>
internal static class HitablePropContent
{
    /// <summary>The two colours a breakable of each kind bursts in.</summary>
    public static (Color main, Color second) BurstColours(PropKind kind) => kind switch
    {
        PropKind.FenceSection => (new Color(0.55f, 0.38f, 0.22f), new Color(0.72f, 0.55f, 0.36f)),
        PropKind.HayBale => (new Color(0.86f, 0.74f, 0.36f), new Color(0.70f, 0.58f, 0.25f)),
        PropKind.CardboardBox => (new Color(0.74f, 0.57f, 0.36f), new Color(0.90f, 0.82f, 0.66f)),
        PropKind.RoadBarrier => (new Color(0.88f, 0.18f, 0.14f), new Color(0.96f, 0.96f, 0.94f)),
        _ => (new Color(0.6f, 0.6f, 0.6f), new Color(0.8f, 0.8f, 0.8f)),
    };

    /// <summary>Mass in kilograms of each repositioning item.</summary>
    public static float Mass(PropKind kind) => kind switch
    {
        PropKind.Cone => 4f,
        PropKind.Barrel => 18f,
        _ => 25f,
    };

    /// <summary>Makes the placed prop <paramref name="drawn"/> a breakable; returns its renderer (for the sector's culling).</summary>
    public static Renderer Breakable(Renderer drawn, PropPlacement prop)
    {
        var body = drawn.GameObject;
        var root = new GameObject("Breakable_" + prop.Kind);
        root.Transform.SetParent(body.Transform.Parent, false);
        root.Transform.SetPositionAndRotation(body.Transform.Position, body.Transform.Rotation);
        body.Transform.SetParent(root.Transform, false);
        body.Transform.LocalPosition = Vector3.Zero;
        body.Transform.LocalRotation = Quaternion.Identity;
        body.Name = "Body";

        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = prop.Size + new Vector3(0.4f, 0.4f, 0.4f);
        trigger.Center = new Vector3(0, prop.Size.Y * 0.5f, 0);

        var burst = new GameObject("Burst");
        burst.Transform.SetParent(root.Transform, false);
        burst.Transform.LocalPosition = new Vector3(0, prop.Size.Y * 0.5f, 0);
        var (main, second) = BurstColours(prop.Kind);
        var b = root.AddComponent<ZORQ_BreakableObjectBehaviour>();
        b.myCollider = trigger;
        b.body = body;
        b.autoRespawn = true;
        b.particleSystemParent = burst.Transform;
        b.particles =
        [
            new ParticleVisualsSetting { particleColor = main, particleSystem = Chips("Chips", burst.Transform, prop.Size, 26, 0.5f) },
            new ParticleVisualsSetting { particleColor = second, particleSystem = Chips("Splinters", burst.Transform, prop.Size, 18, 0.3f) },
        ];
        return drawn;
    }

    /// <summary>A burst of chips thrown out of the prop's volume, falling and fading.</summary>
    private static ParticleSystem Chips(string name, Transform parent, Vector3 size, int count, float chip)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.maxParticles = count * 2;
        ps.burstCount = count;
        ps.shape = ParticleShape.Hemisphere;
        ps.shapeRadius = MathF.Max(0.2f, MathF.Min(size.X, size.Z) * 0.5f);
        ps.startLifetime = 1.6f;
        ps.lifetimeRandomness = 0.4f;
        ps.startSpeed = 6f;
        ps.startSize = chip;
        ps.sizeRandomness = 0.5f;
        ps.startRotationRange = 180f;
        ps.angularVelocityRange = 540f;
        ps.gravity = 9.81f;
        ps.colorOverLifetime = new ParticleGradient((0f, Color.white), (0.75f, Color.white), (1f, new Color(1, 1, 1, 0f)));
        var r = go.AddComponent<ParticleSystemRenderer>();
        // a material of its own: the burst tints it with the prop's colour
        r.Material = new Material(ShaderAsset.ParticleShader) { Name = "PropChips", MainTexture = Effects.EffectTextures.Chip };
        r.Lit = true;
        return ps;
    }

    /// <summary>Makes the placed prop <paramref name="drawn"/> a repositioning item; returns its renderer.</summary>
    public static Renderer RepositionItem(Renderer drawn, PropPlacement prop)
    {
        var go = drawn.GameObject;
        go.Name = "Reposition_" + prop.Kind;
        var solid = go.AddComponent<BoxCollider>();
        solid.Size = prop.Size;
        solid.Center = new Vector3(0, prop.Size.Y * 0.5f, 0);
        var near = go.AddComponent<BoxCollider>();
        near.IsTrigger = true;
        near.Size = prop.Size + new Vector3(3f, 1f, 3f);
        near.Center = new Vector3(0, prop.Size.Y * 0.5f, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = Mass(prop.Kind);
        rb.IsKinematic = true;
        go.AddComponent<ZORQ_RepositionItemBehaviour>();
        return drawn;
    }
}
