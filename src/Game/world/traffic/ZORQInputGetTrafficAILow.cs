using System.Collections;
using System.Numerics;
using Zorq.Engine;
using Zorq.Packages.Traffic;

namespace Zorq.Game;

/// <summary>Body type of a traffic car; picks its paint list.</summary>
public enum TrafficCarType { berlina = 0, pickup = 1, ban = 2, suv = 3, truck = 4, bus = 5 }

/// <summary>One wheel of a traffic car: its collider, its model, and whether the model is mounted mirrored.</summary>
[Serializable]
public sealed class MorvSimplePhysicsCarWheel
{
    public WheelCollider? colliderWheel;
    public Transform? visualWheel;
    public bool flipVisuals;
}

/// <summary>A brake calliper next to a wheel and the local pose it started at.</summary>
[Serializable]
public sealed class MorvSimplePhysicsBrakeCalliper
{
    public WheelCollider? colliderWheel;
    public Transform? Calliper;
    public Vector3 startLocalPosition;
    public Vector3 startLocalRotation;

    /// <summary>Takes the calliper's current local position and Euler angles as its start pose.</summary>
    public void updatelocals()
    {
        if (Calliper is null) return;
        startLocalPosition = Calliper.LocalPosition;
        startLocalRotation = Calliper.LocalEulerAngles;
    }
}

/// <summary>The traffic's events the game may listen to.</summary>
public sealed class TrafficComunicationEvents : Behaviour
{
    public delegate void OnTrafficContainerCreatedCallback(GameObject trafficCarContainer);

    /// <summary>Raised when the traffic spawner has made the object that parents its cars.</summary>
    public static event OnTrafficContainerCreatedCallback? OnTrafficContainerCreated;

    static TrafficComunicationEvents() => EngineContext.RegisterStaticReset(() => OnTrafficContainerCreated = null);

    public static void LaunchOnTrafficContainerCreated(GameObject trafficCarContainer) => OnTrafficContainerCreated?.Invoke(trafficCarContainer);
}

/// <summary>The spawner and its pivot, as authored on the spawner object.</summary>
public sealed class TrafficSpawnerSpeedBehaviour : Behaviour
{
    public TrafficSpawner? trafficSpawner;
    public Transform? trafficSpawnerPivot;
}

/// <summary>
/// Drives a traffic car from the traffic's decisions. Near the player the car is a dynamic body on wheel
/// colliders: drive and brake torque on the tractor wheels, the steer angle on the steering wheels, the wheel
/// models following their colliders, indicators, and engine, brake, skid and horn sounds. Far away it is a
/// kinematic body that glides toward the traffic's target point, its wheels off and its sound muted. The traffic
/// switches between the two; a car back in near mode gets a forward push unless it is held up.
/// </summary>
public sealed class ZORQInputGetTrafficAILow : Behaviour, ITrafficDriver
{
    public TrafficAI? trafficAI;
    public TrafficCarType typeOfVehicle;
    /// <summary>Its local position is the body's centre of mass.</summary>
    public Transform? COM;
    /// <summary>Far mode; the authored value is the mode of the car's first frame.</summary>
    public bool basicPhysics;
    /// <summary>Far-mode speed in m/s per unit of throttle.</summary>
    public float basicPhysicsLinearSpeed = 10f;
    /// <summary>Far-mode speed in m/s taken off per unit of brake.</summary>
    public float basicPhysicsBrakeForce = 0.1f;
    public float basicPhysicsTurningSpeed = 10f;
    /// <summary>Forward velocity change (m/s) on a switch from far to near mode.</summary>
    public float initialImpulseMagnitude = 5f;
    /// <summary>While set, near mode applies neither drive nor brake torque.</summary>
    public bool crashed;
    public Vector3 localspeed;
    public GameObject? turnRightLight, turnLeftLight;
    public Transform? myTransform;
    public Rigidbody? rigidBody;
    public List<MorvSimplePhysicsCarWheel> wheels = new();
    public WheelCollider[] tractorWheels = Array.Empty<WheelCollider>();
    public WheelCollider[] steeringWheels = Array.Empty<WheelCollider>();
    /// <summary>An indicator is blinking (one flag for both sides).</summary>
    public bool blinking;
    /// <summary>Steer angle in degrees at full steering input.</summary>
    public float SteerLimit;
    public float steeringAngle;
    /// <summary>Drive torque (N·m) per unit of throttle.</summary>
    public float VelocityFactor = 2f;
    /// <summary>Brake torque (N·m) per unit of brake.</summary>
    public float BrakeFactor = 0.1f;
    public TrafficCarAudioManager? audioManager;
    public float basicAceleration;
    public Quaternion globalRotation = Quaternion.Identity;
    public Vector3 nextPosition;
    public Vector3 smoothDampVelocity;
    /// <summary>A forward push is due at the next frame.</summary>
    public bool initialImpulse;

    // the blinking routine of each light, so a second request does not start another on the same light
    private Routine? _leftBlink, _rightBlink;
    private bool _subscribed;

    private Transform Self => myTransform ??= Transform;

    protected override void Awake()
    {
        trafficAI = GetComponent<TrafficAI>();
        rigidBody = GetComponent<Rigidbody>();
    }

    protected override void OnEnable()
    {
        if (trafficAI is null) return;
        trafficAI.onTurnLeft += OnTurnLeft;
        trafficAI.onTurnRight += OnTurnRight;
    }

    protected override void OnDisable()
    {
        if (trafficAI is null) return;
        trafficAI.onTurnLeft -= OnTurnLeft;
        trafficAI.onTurnRight -= OnTurnRight;
    }

    protected override void Start()
    {
        myTransform = Transform;
        if (rigidBody != null && COM != null) rigidBody.CenterOfMass = COM.LocalPosition;
        if (trafficAI != null && !_subscribed)
        {
            _subscribed = true;
            trafficAI.onUpdate += OnAIUpdate;
            trafficAI.onSpeed += UpdateCarSpeed;
        }
        ChangeToBasicPhysics(basicPhysics, false);
    }

    private bool OnItsRoof => Vector3.Dot(Self.Up, Vector3.UnitY) < 0f;

    public void ChangeToBasicPhysics(bool basic, bool vehicleIsStopped)
    {
        if (OnItsRoof) return;
        if (basic)
        {
            basicPhysics = true;
            if (rigidBody != null) rigidBody.IsKinematic = true;
            foreach (var w in wheels) if (w.colliderWheel != null) w.colliderWheel.Enabled = false;
            audioManager?.MuteAll(true);
            return;
        }
        if (rigidBody != null) rigidBody.IsKinematic = false;
        if (basicPhysics) initialImpulse = !vehicleIsStopped;
        basicPhysics = false;
        foreach (var w in wheels) if (w.colliderWheel != null) w.colliderWheel.Enabled = true;
        audioManager?.MuteAll(false);
    }

    public void OnAIUpdate(float steering, float brake, float throttle, float speed, bool isUpSideDown, Vector3 targetPoint, bool playerDetected)
    {
        if (basicPhysics) FarStep(steering, throttle, brake, targetPoint);
        else NearStep(steering, brake, throttle, speed, playerDetected);
    }

    private void NearStep(float steering, float brake, float throttle, float speed, bool playerDetected)
    {
        float drive = crashed ? 0f : throttle;
        float brakeValue = crashed ? 0f : brake;
        Accell(drive, Time.deltaTime);
        Brake(brakeValue, Time.deltaTime, speed);
        SetSteering(steering);
        if (audioManager != null && playerDetected) audioManager.ReproduceHornSound(true);
    }

    /// <summary>Kinematic glide toward the target: critically damped, no faster than the throttle allows, turning toward it.</summary>
    private void FarStep(float steering, float throttle, float brake, Vector3 targetPoint)
    {
        var t = Self;
        if (OnItsRoof) return;
        float dt = Time.deltaTime;
        basicAceleration = MathF.Max(basicPhysicsLinearSpeed * throttle - basicPhysicsBrakeForce * brake, 0f);
        var position = t.Position;
        nextPosition = MathUtil.SmoothDamp(position, targetPoint, ref smoothDampVelocity, dt, basicAceleration, dt);
        var toTarget = targetPoint - position;
        var look = toTarget.LengthSquared() > 1e-8f ? MathUtil.LookRotation(toTarget, Vector3.UnitY) : t.Rotation;
        globalRotation = NLerp(t.Rotation, look, MathF.Min(dt * basicPhysicsTurningSpeed, 1f));
        t.Position = nextPosition;
        t.Rotation = globalRotation;
    }

    private static Quaternion NLerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);
        return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
    }

    public void Accell(float aceleration, float deltaTime)
    {
        float torque = VelocityFactor * aceleration;
        foreach (var w in tractorWheels) w.MotorTorque = torque;
        audioManager?.ReproduceMotorSound(aceleration);
    }

    public void Brake(float brakeInput, float deltaTime, float speed)
    {
        float torque = brakeInput > 0f ? BrakeFactor * brakeInput : 0f;
        foreach (var w in tractorWheels) w.BrakeTorque = torque;
        audioManager?.ReproduceBrakeSound(MathF.Max(brakeInput, 0f), speed);
    }

    public void SetSteering(float steer)
    {
        steeringAngle = SteerLimit * steer;
        foreach (var w in steeringWheels) w.SteerAngle = steeringAngle;
    }

    public void UpdateCarSpeed(ref float carSpeed)
    {
        var velocity = rigidBody?.Velocity ?? Vector3.Zero;
        localspeed = Self.InverseTransformDirection(velocity);
        carSpeed = localspeed.Length();
    }

    protected override void Update()
    {
        if (basicPhysics) return;
        if (initialImpulse)
        {
            rigidBody?.AddForce(Self.Forward * initialImpulseMagnitude, ForceMode.VelocityChange);
            initialImpulse = false;
        }
        foreach (var w in wheels)
        {
            if (w.colliderWheel is null || w.visualWheel is null) continue;
            ApplyLocalPositionToVisuals(w.colliderWheel, w.visualWheel, w.flipVisuals);
            DetectWheelSlip(w.colliderWheel);
        }
    }

    public void ApplyLocalPositionToVisuals(WheelCollider colliderWheel, Transform visualWheel, bool flipVisuals)
    {
        colliderWheel.GetWorldPose(out var position, out var rotation);
        visualWheel.Position = position;
        visualWheel.Rotation = rotation;
        if (!flipVisuals) return;
        var e = visualWheel.LocalEulerAngles;
        visualWheel.LocalEulerAngles = new Vector3(-e.X, e.Y + 180f, e.Z);
    }

    public void DetectWheelSlip(WheelCollider colliderWheel)
    {
        float slip = colliderWheel.GetGroundHit(out var hit) ? hit.SidewaysSlip : 0f;
        audioManager?.ReproduceWheelSkidSound(slip);
    }

    // ---- indicators ----------------------------------------------------------------------------------------

    public void OnTurnLeft(bool isTurning) => Indicate(turnLeftLight, isTurning, ref _leftBlink);
    public void OnTurnRight(bool isTurning) => Indicate(turnRightLight, isTurning, ref _rightBlink);

    private void Indicate(GameObject? light, bool isTurning, ref Routine? routine)
    {
        if (light is null) return;
        if (isTurning)
        {
            blinking = true;
            // one toggling routine per light: a second request while it still runs leaves it be
            if (routine is { IsRunning: true } || !IsActiveAndEnabled) return;
            routine = StartRoutine(LightBlinking(light, 0.2f));
            return;
        }
        blinking = false;
        light.SetActive(false);
    }

    public IEnumerator LightBlinking(GameObject blinkingLight, float blinkingTiming)
    {
        blinking = true;
        while (true)
        {
            if (!blinking)
            {
                blinkingLight.SetActive(false);
                yield break;
            }
            blinkingLight.SetActive(!blinkingLight.ActiveSelf);
            yield return new WaitForSeconds(blinkingTiming);
        }
    }

    // ---- kept for the authored set-up; nothing calls them ----------------------------------------------------

    public void OnTurningRight(bool isTurning) { }
    public void turnLeft() { }
    public void turnRight() { }
    public float CalculateTorqueFromAceleration(float a) => VelocityFactor * a;
    public float CalculateVelocityDeltaFromAceleration(float a, float dt) => a * dt * VelocityFactor;
}
