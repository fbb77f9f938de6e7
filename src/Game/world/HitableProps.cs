using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Vehicle;

namespace Zorq.Game.World;

/// <summary>One particle system of a burst and the colour it is tinted with.</summary>
[Serializable]
public sealed class ParticleVisualsSetting
{
    public Color particleColor = Color.white;
    public ParticleSystem? particleSystem;
}

/// <summary>
/// A breakable prop (a fence, a bale, a box, a barrier): the car driving through its trigger bursts it into particles
/// (faster the faster the car), its body goes and, when it is set to come back, it does so as soon as the car has left.
/// </summary>
public sealed class ZORQ_BreakableObjectBehaviour : Behaviour, ITriggerListener
{
    public Collider? myCollider;
    public GameObject? body;
    public ParticleVisualsSetting[] particles = Array.Empty<ParticleVisualsSetting>();
    public float maxCollisionSpeed = 20f;
    private bool Exploded;
    public bool autoRespawn;
    public float minimunMaxParticleVelocity = 4f;
    public float maximumMaxParticleVelocity = 15f;
    public bool changeParticleColor = true;
    public Transform? particleSystemParent;
    public bool reposition_active;
    public bool reposition_rotation_active;
    public float speedImpact;

    /// <summary>True while the prop is burst.</summary>
    public bool IsExploded => Exploded;

    protected override void Start() => GameObject.Layer = ActionPhaseLogic.detectPlayerLayer;

    protected override void OnEnable()
    {
        if (Exploded) ResetProp();
    }

    protected override void OnDisable() => StopAllRoutines();

    public void OnTriggerEnter(Collider other)
    {
        // a collider without a body (a static wall, a trigger of the world) hits at no speed
        speedImpact = other.AttachedRigidbody?.Velocity.Length() ?? 0f;
        if (particleSystemParent != null)
        {
            if (reposition_active)
            {
                var p = other.Transform.Position;
                particleSystemParent.Position = new Vector3(p.X, p.Y, particleSystemParent.Position.Z);
            }
            if (reposition_rotation_active)
            {
                var forward = other.Transform.Forward;
                if (forward.LengthSquared() > 1e-8f) particleSystemParent.Rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
            }
        }
        if (!Exploded) PlayExplosionEffect();
        Exploded = true;
    }

    public void OnTriggerExit(Collider other)
    {
        if (autoRespawn) ResetProp();
    }

    /// <summary>The start speed of the burst's particles for <see cref="speedImpact"/>.</summary>
    public float ParticleSpeed()
    {
        float t = maxCollisionSpeed == 0f ? 0f : Math.Clamp(speedImpact / maxCollisionSpeed, 0f, 1f);
        return minimunMaxParticleVelocity + t * (maximumMaxParticleVelocity - minimunMaxParticleVelocity);
    }

    public void PlayExplosionEffect()
    {
        if (changeParticleColor) ChangeColor();
        float speed = ParticleSpeed();
        body?.SetActive(false);
        if (myCollider != null && !autoRespawn) myCollider.Enabled = false;
        foreach (var setting in particles)
        {
            if (setting.particleSystem is not { IsDestroyed: false } ps) continue;
            ps.startSpeed = speed;
            ps.looping = false;
            ps.Play();
        }
    }

    /// <summary>Tints each burst system with its colour ("_Tint"; the particle shader multiplies by the material's colour too).</summary>
    public void ChangeColor()
    {
        foreach (var setting in particles)
        {
            if (setting.particleSystem?.GetComponent<ParticleSystemRenderer>()?.Material is not { } material) continue;
            material.SetColor("_Tint", setting.particleColor);
            material.Color = setting.particleColor;
        }
    }

    public void ResetProp()
    {
        body?.SetActive(true);
        if (myCollider != null) myCollider.Enabled = true;
        Exploded = false;
    }

    public void OnCarInstantiated(Transform car) { }
}

/// <summary>The colliders a repositioning item switches on when it is hit and off when it is put back.</summary>
public sealed class ZORQ_ActivateCollidersOnHit : Behaviour
{
    public Collider[] collidersToActivate = Array.Empty<Collider>();

    public void ActivateColliders(bool activate)
    {
        foreach (var c in collidersToActivate)
            if (c != null) c.Enabled = activate;
    }
}

/// <summary>
/// A loose item (a cone, a drum, a crate): it rests kinematic, becomes a body when the car comes close, and once hit
/// it is put back where it stood as soon as the car is more than <see cref="minimunDistanceToRespawn"/> away.
/// </summary>
public sealed class ZORQ_RepositionItemBehaviour : Behaviour, ITriggerListener, ICollisionListener
{
    public GameObject? carReference;
    public float minimunDistanceToRespawn = 100f;
    public float secondsToRefresh = 3f;
    public ZORQ_ActivateCollidersOnHit? activateColliersOnHit;
    public bool conditionFlag_goodAsNew = true;
    public Vector3 originalGlobalPosition;
    public Quaternion originalGlobalRotation = Quaternion.Identity;
    private Rigidbody? rb;
    public Transform? COM;
    public ParticleSystem? particleEffect;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        if (rb is null) return;
        if (COM != null) rb.CenterOfMass = COM.LocalPosition;
        rb.IsKinematic = true;
    }

    protected override void Start()
    {
        originalGlobalPosition = Transform.Position;
        originalGlobalRotation = Transform.Rotation;
        GameObject.Layer = ActionPhaseLogic.detectPlayerLayer;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (rb != null && conditionFlag_goodAsNew) rb.IsKinematic = false;
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (collision.Rigidbody is null || (rb != null && rb.IsKinematic) || !conditionFlag_goodAsNew) return;
        conditionFlag_goodAsNew = false;
        activateColliersOnHit?.ActivateColliders(true);
        StartRoutine(CheckRepositionCondition());
    }

    /// <summary>A pass at once, then one every <see cref="secondsToRefresh"/> seconds of game time, until the item is back.</summary>
    public IEnumerator<object?> CheckRepositionCondition()
    {
        while (true)
        {
            if (conditionFlag_goodAsNew) yield break;
            if (carReference is not { IsDestroyed: false }) carReference = ActionPhaseLogic.instance?.currentCarInput?.GameObject;
            if (carReference != null && Vector3.Distance(Transform.Position, carReference.Transform.Position) > minimunDistanceToRespawn)
            {
                RepositionObject();
                conditionFlag_goodAsNew = true;
                yield break;
            }
            yield return new WaitForSeconds(secondsToRefresh);
        }
    }

    public void RepositionObject()
    {
        activateColliersOnHit?.ActivateColliders(false);
        if (rb != null)
        {
            rb.IsKinematic = true;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        Transform.SetPositionAndRotation(originalGlobalPosition, originalGlobalRotation);
    }
}

/// <summary>The sound of a breakable prop's hit: its clip, volume and pitch ranges and the speed that gives the loudest.</summary>
[Serializable]
public sealed class BreakablePropSoundConfiguration
{
    public AudioClip? clip;
    public Vector2 MinMaxVolume = new(0.5f, 1f);
    public Vector2 MinMaxPitch = new(0.9f, 1.1f);
    public float maxSpeed = 60f;
}

/// <summary>Marks a prop's first hit by a body; it carries the sound that hit would make.</summary>
public sealed class ZORQ_SoundBreakableObject : Behaviour, ITriggerListener
{
    public BreakablePropSoundConfiguration soundConfiguration = new();
    private bool noSound = true;

    public bool WasHit => noSound;

    protected override void Start() => GameObject.Layer = ActionPhaseLogic.detectPlayerLayer;

    protected override void OnEnable() => noSound = false;

    public void OnTriggerEnter(Collider other)
    {
        if (other.AttachedRigidbody != null && !noSound) noSound = true;
    }
}
