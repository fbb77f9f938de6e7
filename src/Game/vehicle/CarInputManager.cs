/*
 * Feeds stored driving inputs to one vehicle at each physics step. The input methods only limit
 * and store values, which hold until the next call; FixedUpdate then gets throttle and brake from
 * CarInputRules.Pedals and writes them to the target with steering and handbrake. Enabling looks
 * up the target and the vehicle manager and subscribes to vehicle changes, which disabling undoes.
 * The remaining types hold sound and effect settings as plain data, without logic of their own.
 */
using Zorq.Engine;
using Zorq.Packages.Vehicle;

namespace Zorq.Game.Vehicle;

/// <summary>
/// Drives a car of the vehicle package straight from four input operations (test scenes' controls), with the same
/// reverse-at-standstill rule as the game's car input; with a vehicle manager only its current vehicle is driven.
/// </summary>
public sealed class CarInputManager : Behaviour
{
    [SerializeField] private VehicleController? target;
    private VehicleManager? vehicleManager;
    private VehicleController? manager_selected_target;
    private float forwardInput, steerInput, reverseInput, handbrakeInput;
    private bool m_doReset;

    public VehicleController? Target => target;
    public float ForwardInput => forwardInput;
    public float ReverseInput => reverseInput;

    public void SteerInput(float v) => steerInput = Math.Clamp(v, -1f, 1f);
    public void ThrottleInput(float v) => forwardInput = Math.Clamp(v, 0f, 1f);
    /// <summary>
    /// Takes braking as a negative number and stores it as a positive amount up to 1: -0.4 gives
    /// 0.4, -3 gives 1, and a value above 0 gives 0.
    /// </summary>
    public void BrakeInput(float v) => reverseInput = v > 0f ? 0f : MathF.Min(-v, 1f);
    public void HandBrakeInput(float v) => handbrakeInput = Math.Clamp(v, 0f, 1f);
    public void OnVehicleChanged(VehicleController? v) => manager_selected_target = v;

    protected override void OnEnable()
    {
        // A target set beforehand wins; otherwise the controller on this same object is used.
        target ??= GetComponent<VehicleController>();
        vehicleManager = EngineObject.FindFirstObjectOfType<VehicleManager>();
        if (vehicleManager != null)
        {
            // The event reports only later changes, so the vehicle already selected has to be read
            // here.
            manager_selected_target = vehicleManager.currentVehicle;
            vehicleManager.OnVehicleChanged += OnVehicleChanged;
        }
    }

    protected override void OnDisable()
    {
        // Uses the manager kept from OnEnable, so the handler leaves the one it joined; otherwise
        // each new enabling would add another call per change.
        if (vehicleManager != null) vehicleManager.OnVehicleChanged -= OnVehicleChanged;
    }

    protected override void FixedUpdate()
    {
        if (target is null) return;
        // Returning here writes nothing, so the target keeps the inputs it last received. While
        // the manager has no vehicle selected, the target is still driven.
        if (vehicleManager != null && manager_selected_target != null && manager_selected_target != target) return;
        var (throttle, brake) = CarInputRules.Pedals(target.speed, forwardInput, reverseInput);
        target.throttleInput = throttle;
        target.brakeInput = brake;
        target.steerInput = steerInput;
        target.handbrakeInput = handbrakeInput;
        if (m_doReset) { target.ResetVehicle(); m_doReset = false; }
    }
}

/// <summary>Sound settings for the player's car hitting vegetation and driving through water.</summary>
public sealed class ZORQ_Crashable_PlayerCar_SFX : Behaviour
{
    public AudioSource? PlayerCrashableAudioSource;
    public AudioClip? WaterSplash;
}

public enum CrashableParticleVfxType
{
    /// <summary>
    /// From 1 to 10 each tree's plain effect has an odd number and its burst the next even one, as
    /// with Pine at 3 and 4.
    /// </summary>
    none = 0, Tree_leaves_city_01 = 1, Tree_leaves_city_burst_01 = 2, Tree_leaves_Pine_02 = 3, Tree_leaves_Pine_burst_02 = 4,
    Tree_leaves_Poplar_03 = 5, Tree_leaves_Poplar_burst_03 = 6, Tree_leaves_Cedar_04 = 7, Tree_leaves_Cedar_burst_04 = 8,
    Tree_leaves_Oak_05 = 9, Tree_leaves_Oak_burst_05 = 10, Bush_fern_01 = 11, Bush_pink_flowers_01 = 12,
    Bush_white_flowers_01 = 13, Bush_green_leaves_01 = 14, Bush_DryBranches_01 = 15,
}

/// <summary>Particle settings for one kind of vegetation hit.</summary>
[Serializable]
public sealed class PlayerCar_VFX
{
    public CrashableParticleVfxType VFX_Type;
    public GameObject[] VFX = Array.Empty<GameObject>();
    public float rigidbodyVelocityLimit = 40f;
    public float particlesMaxVelocity = 4f;
    public bool changeParticleSizeWithCollisionSpeed;
    public float maxParticleSizeWithCollision = 3f;
    public float minParticleSizeWithCollision = 0.5f;
    public bool changeParticleCountWIthCollisionSpeed;
    public int maxParticleCount = 80;
}

/// <summary>Vegetation-hit effect settings of the player's car.</summary>
public sealed class ZORQ_Crashable_PlayerCar_VFX : Behaviour
{
    public PlayerCar_VFX[] car_Crashable_VFX = Array.Empty<PlayerCar_VFX>();
    public MeshCollider? carBodyCollision;
    public float crashable_VFX_HeightOffset = 0.5f;
    public bool allowOnTrigger = true;
    public bool allowOnCollision = true;
    public float normalizedVelocity, particlesVelocity, particlesSize;
    public int particleCountLimit;
}

/// <summary>Water effect settings of the player's car.</summary>
public sealed class ZORQ_Water_VFX : Behaviour
{
    public GameObject[] water_WheelVFX = Array.Empty<GameObject>(), water_BodySplash = Array.Empty<GameObject>(), water_TrailVFX = Array.Empty<GameObject>();
    /// <summary>
    /// -1 has all 32 bits set, so as a layer mask it admits every layer.
    /// </summary>
    public int allowedLayers = -1;
    public MeshCollider? carBodyCollider;
    public float water_TrailfVFX_HeightOffset;
    public float minVelocityToPlayVFX = 3f;
    public bool stopVFX;
    public PhysicsMaterial? waterMaterial;
    public ZORQ_Crashable_PlayerCar_SFX? Crashable_PlayerCar_SFX;
    public float particlePositionY;
    public Collider? playerCollider;
    public int numWheelsInsideWater;
    public bool insideTrigger;
}
