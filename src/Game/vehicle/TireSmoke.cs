using System.Numerics;
using Zorq.Engine;
using Zorq.Packages.Vehicle;

namespace Zorq.Game.Vehicle;

/// <summary>One wheel's smoke state: how long it has been slipping and since its last particle.</summary>
public sealed class WheelSmokeParticleState
{
    public float timeSkiding;
    public float timeSinceLastParticle;
}

/// <summary>
/// The driving scene's tyre smoke: attached to the current car by its tyre effects, it keeps a skid timer per wheel
/// and emits single particles behind each slipping wheel, living longer, bigger and more opaque the harder and the
/// longer the wheel has slipped. The terrain zones switch it between smoke and mud, water, sand, snow or ice spray.
/// </summary>
public sealed class ZORQ_TireSmoke : Behaviour, ITireSmokeEmitter
{
    public VehicleController? _vehicleController;
    /// <summary>Seconds a particle lives at full density.</summary>
    public float maxLifetime = 7f;
    /// <summary>Fewest seconds between two particles of one wheel.</summary>
    public float timeBetweenParticles = 0.01f;
    public float minParticleSize = 0.5f;
    public float maxParticleSize = 1f;
    public float maxParticleAlpha = 0.8f;
    /// <summary>Share of the wheel's velocity a particle takes.</summary>
    public float tireVelocityRatio = 0.5f;
    /// <summary>The skid-timer range that maps to density 0..1.</summary>
    public float minTimeSkidingForSmoke, maxTimeSkidingForSmoke;
    /// <summary>The tyre-slip range that maps to slip 0..1.</summary>
    public float minSlipForSmoke, maxSlipForSmoke;
    public Vector3 smokeParticlePositionOffset;
    public WheelSmokeParticleState[] particleState = Array.Empty<WheelSmokeParticleState>();
    public ParticleSystem? m_particles;
    public ParticleSystem? m_particles_Smoke, m_particles_Mud, m_particles_Water, m_particles_Ice, m_particles_Sand, m_particles_Snow;

    private EmitParams m_emitParams;
    private bool isEmitting;
    private readonly Random _random = new();

    /// <summary>Attaches the emitter to the car of <paramref name="vehicleController"/>, with a fresh state per wheel.</summary>
    public void Initialize_TireSmoke(VehicleController vehicleController)
    {
        if (!IsActiveAndEnabled)
        {
            GameObject.SetActive(true);
            Enabled = true;
        }
        _vehicleController = vehicleController;
        particleState = new WheelSmokeParticleState[vehicleController.wheelData.Length];
        for (int i = 0; i < particleState.Length; i++) particleState[i] = new WheelSmokeParticleState();
        Transform.SetParent(vehicleController.Transform, false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
    }

    /// <summary>Forgets the car and leaves it (before the car is removed).</summary>
    public void Deinitialize_TireSmoke()
    {
        _vehicleController = null;
        Transform.SetParent(null, true);
    }

    /// <summary>Switches to the particles of <paramref name="type"/>, emitting on when the previous system was emitting.</summary>
    public void SetParticle(ZORQ_TerrainsBehaviour.TerrainType type)
    {
        if (m_particles != null)
        {
            isEmitting = m_particles.isEmitting;
            m_particles.Stop();
        }
        m_particles = type switch
        {
            ZORQ_TerrainsBehaviour.TerrainType.MUD => m_particles_Mud,
            ZORQ_TerrainsBehaviour.TerrainType.WATER => m_particles_Water,
            ZORQ_TerrainsBehaviour.TerrainType.SAND => m_particles_Sand,
            ZORQ_TerrainsBehaviour.TerrainType.SNOW => m_particles_Snow,
            ZORQ_TerrainsBehaviour.TerrainType.ICE => m_particles_Ice,
            _ => m_particles_Smoke,
        };
        if (isEmitting) m_particles?.Play();
    }

    protected override void OnEnable()
    {
        SetParticle(ZORQ_TerrainsBehaviour.TerrainType.NONE);
        m_particles?.Stop();
    }

    protected override void Update()
    {
        if (_vehicleController is { IsDestroyed: false }) CheckWheels_V2();
    }

    /// <summary>Each wheel's slip, skid timer and density, and at most one particle per wheel per frame.</summary>
    public void CheckWheels_V2()
    {
        var wheels = _vehicleController!.wheelData;
        if (particleState.Length != wheels.Length)
        {
            particleState = new WheelSmokeParticleState[wheels.Length];
            for (int i = 0; i < particleState.Length; i++) particleState[i] = new WheelSmokeParticleState();
        }
        float dt = Time.deltaTime;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var state = particleState[i];
            float slip = minSlipForSmoke == maxSlipForSmoke ? 0f
                : Math.Clamp((w.combinedTireSlip - minSlipForSmoke) / (maxSlipForSmoke - minSlipForSmoke), 0f, 1f);
            var position = w.contactPoint + smokeParticlePositionOffset;
            if (slip > 0.05f && w.grounded) state.timeSkiding += dt;
            else state.timeSkiding -= dt * 2f;
            state.timeSkiding = Math.Clamp(state.timeSkiding, 0f, MathF.Max(0f, maxTimeSkidingForSmoke));
            float density = minTimeSkidingForSmoke == maxTimeSkidingForSmoke ? 0f
                : Math.Clamp((state.timeSkiding - minTimeSkidingForSmoke) / (maxTimeSkidingForSmoke - minTimeSkidingForSmoke), 0f, 1f);
            state.timeSinceLastParticle += dt;
            if (state.timeSinceLastParticle >= timeBetweenParticles)
            {
                EmitParticle_V2(position, w.velocity, slip, density, 1);
                state.timeSinceLastParticle = 0f;
            }
        }
    }

    /// <summary>Emits <paramref name="particleCount"/> particles for a wheel; -1 when nothing was emitted, else 0.</summary>
    public float EmitParticle_V2(Vector3 position, Vector3 wheelVelocity, float skidValue, float densityValue, int particleCount)
    {
        if (skidValue < 0.05f || densityValue < 0.05f || particleCount <= 0 || !IsActiveAndEnabled || m_particles is null) return -1f;
        float lifetime = maxLifetime * densityValue;
        if (lifetime <= 0.05f) return -1f;
        var start = m_particles.startColor;
        for (int i = 0; i < particleCount; i++)
        {
            m_emitParams.position = position;
            m_emitParams.startSize = minParticleSize + Math.Clamp(skidValue, 0f, 1f) * (maxParticleSize - minParticleSize);
            m_emitParams.rotation = (float)(_random.NextDouble() * 360.0);
            m_emitParams.velocity = wheelVelocity * tireVelocityRatio;
            m_emitParams.angularVelocity = 0f;
            m_emitParams.startLifetime = lifetime;
            // an 8-bit colour, as the particle system stores it
            float alpha = MathF.Round(Math.Clamp(maxParticleAlpha * densityValue, 0f, 1f) * 255f) / 255f;
            m_emitParams.startColor = new Color(Byte(start.r), Byte(start.g), Byte(start.b), alpha);
            m_emitParams.randomSeed = (uint)_random.Next(0, 20000);
            m_particles.Emit(m_emitParams, 1);
        }
        return 0f;
    }

    private static float Byte(float v) => MathF.Round(Math.Clamp(v, 0f, 1f) * 255f) / 255f;
}

/// <summary>
/// An extra particle effect on each wheel that emits while that wheel touches the ground (the vehicle package's
/// ground settings refer to it; no car carries it).
/// </summary>
public sealed class ZORQ_TireAdditionalVFX : Behaviour
{
    public ParticleSystem[] AdditionalWheelVFX = Array.Empty<ParticleSystem>();
    public Vector3 WheelPositionOffset;
    private VehicleController? _vehicleController;
    private bool[] _on = Array.Empty<bool>();

    public void Initialize_TireAdditionalVFX(VehicleController vehicleController, float tireWidth)
    {
        if (!IsActiveAndEnabled)
        {
            GameObject.SetActive(true);
            Enabled = true;
        }
        _vehicleController = vehicleController;
        var wheels = vehicleController.wheels;
        for (int i = 0; i < AdditionalWheelVFX.Length && i < wheels.Length; i++)
            if (wheels[i].wheelCollider is { } wc && AdditionalWheelVFX[i] is { } vfx) RepositionVFX(wc.Transform, vfx, tireWidth);
        _on = new bool[AdditionalWheelVFX.Length];
        Play_AdditionalWheelVFX();
    }

    /// <summary>The effect on the wheel: beside it (outward of the tyre) at the offset's height and forward distance.</summary>
    public void RepositionVFX(Transform wheelTransform, ParticleSystem vfx, float tireWidth)
    {
        vfx.Transform.SetParent(wheelTransform, false);
        vfx.Transform.LocalPosition = Vector3.Zero;
        vfx.Transform.LocalRotation = Quaternion.Identity;
        vfx.Transform.LocalScale = Vector3.One;
        float x = wheelTransform.LocalPosition.X < 0f
            ? -(WheelPositionOffset.X + 0.5f * tireWidth)
            : WheelPositionOffset.X + 1.0f * tireWidth;
        vfx.Transform.LocalPosition = new Vector3(x, WheelPositionOffset.Y, WheelPositionOffset.Z);
    }

    public void Play_AdditionalWheelVFX()
    {
        foreach (var vfx in AdditionalWheelVFX) vfx?.Play(true);
    }

    /// <summary>Stops every effect and clears what it emitted.</summary>
    public void Stop_AdditionalWheelVFX()
    {
        foreach (var vfx in AdditionalWheelVFX) vfx?.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
    }

    public void Deinitialize_TireAdditionalVFX()
    {
        Stop_AdditionalWheelVFX();
        _vehicleController = null;
        foreach (var vfx in AdditionalWheelVFX) vfx?.Transform.SetParent(null, true);
    }

    protected override void Update()
    {
        if (_vehicleController is { IsDestroyed: false }) CheckWheels();
    }

    /// <summary>Effect i emits exactly while wheel i is on the ground.</summary>
    public void CheckWheels()
    {
        var data = _vehicleController!.wheelData;
        for (int i = 0; i < AdditionalWheelVFX.Length && i < data.Length; i++)
        {
            var vfx = AdditionalWheelVFX[i];
            if (vfx is null) continue;
            bool grounded = data[i].grounded;
            if (grounded == _on[i] && vfx.isEmitting == grounded) continue;
            _on[i] = grounded;
            if (grounded) vfx.Play(false);
            else vfx.Stop(false);
        }
    }
}
