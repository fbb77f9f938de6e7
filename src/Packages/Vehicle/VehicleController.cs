using System.Numerics;
using Zorq.Engine;

namespace Zorq.Packages.Vehicle;

/// <summary>One wheel of a vehicle as authored: its collider, its model, and what it does (steer, drive, brake).</summary>
[Serializable]
public sealed class WheelSettings
{
    public WheelCollider? wheelCollider;
    /// <summary>The wheel model placed at the collider's pose each frame.</summary>
    public Transform? wheelTransform;
    public bool steered;
    public bool driven;
    public bool handbrake;
    public bool front;
    /// <summary>Extra side grip at low speed (1 doubles it at standstill).</summary>
    public float sidewaysForceFactor;
    /// <summary>Divides the maximum forward speed to give the speed at which that extra grip is gone.</summary>
    public float sidewaysForceFactor_SpeedLimit = 1f;
    /// <summary>The brake calliper that follows the wheel (not its spin).</summary>
    public Transform? caliperTransform;
}

/// <summary>A wheel's state in the current physics step: ground contact and the forces the tyre makes.</summary>
public sealed class WheelData
{
    public WheelSettings settings = new();
    public WheelCollider? collider;
    public bool grounded;
    public WheelHit hit;
    /// <summary>Along-the-ground rolling and sideways (right) directions at the contact.</summary>
    public Vector3 forward, sideways;
    public Vector3 contactPoint;
    public Collider? groundCollider;
    /// <summary>0 fully extended .. 1 fully compressed.</summary>
    public float suspensionCompression;
    /// <summary>Tyre force: x sideways, y along the rolling direction (N).</summary>
    public Vector2 tireForce;
    /// <summary>Rolling drag: x sideways, y along the rolling direction (N).</summary>
    public Vector2 dragForce;
    /// <summary>Demanded grip over available grip: 1 or more means the tyre slides.</summary>
    public float combinedTireSlip;
    /// <summary>How far above the contact the tyre force acts.</summary>
    public float forceDistance;
    /// <summary>Velocity of the contact point and how much the tyre slips (for smoke and sound).</summary>
    public Vector3 velocity;
    public float tireSlip;
}

/// <summary>
/// A car on wheel colliders: the driver's four inputs become steering, engine, brake and tyre forces. Each physics
/// step <see cref="PhysicsStep"/> reads every wheel's ground contact, works out its tyre force and calls
/// <see cref="ApplyTireForces"/> per wheel, which a game may replace with its own rules. The wheel colliders only
/// carry the suspension: the tyre forces are this controller's.
/// </summary>
public class VehicleController : Behaviour, ICollisionListener
{
    // ---- driver inputs -----------------------------------------------------------------------------------
    /// <summary>-1 (left) .. 1 (right).</summary>
    public float steerInput;
    /// <summary>-1 .. 1; negative drives backwards.</summary>
    public float throttleInput;
    public float brakeInput;
    public float handbrakeInput;

    // ---- authored set-up ---------------------------------------------------------------------------------
    public WheelSettings[] wheels = Array.Empty<WheelSettings>();
    public float maxSteerAngle = 35f;
    /// <summary>Engine push at the driven wheels at low speed (N).</summary>
    public float maxDriveForce = 7000f;
    /// <summary>Engine power at the driven wheels (W): above the speed where the push times the speed reaches it, the
    /// push is the power over the speed. 0 leaves the push unlimited by power.</summary>
    public float enginePower;
    public float maxBrakeForce = 9000f;
    /// <summary>Speed forward (m/s) at which the engine's push has faded to nothing (its revs run out in top gear).</summary>
    public float maxSpeedForward = 50f;
    /// <summary>The same backwards.</summary>
    public float maxSpeedReverse = 10f;
    /// <summary>Share of <see cref="maxSpeedForward"/> (and of <see cref="maxSpeedReverse"/>) below it over which the push
    /// fades out smoothly; 0 cuts it at once there.</summary>
    public float powerFalloff = 0.4f;
    /// <summary>Air drag on the body against its motion: the force is this times the speed squared (N per (m/s)^2).</summary>
    public float aerodynamicDrag = 0.4f;
    public int gears = 5;
    public float idleRpm = 800f, maxRpm = 6500f;

    // ---- tyre and assist settings --------------------------------------------------------------------------
    public float tireFriction = 1f;
    /// <summary>Share of the grip at the front (0.5 even).</summary>
    public float tireFrictionBalance = 0.5f;
    /// <summary>Share of the braking at the front.</summary>
    public float brakeBalance = 0.6f;
    /// <summary>0 understeer .. 1 oversteer: how fast the rear lets go when sliding.</summary>
    public float handlingBias = 0.5f;
    /// <summary>How far past their grip the driven wheels may be pushed (traction control off).</summary>
    public float maxDriveSlip = 1.2f;
    public bool tractionControl = true;
    /// <summary>How much of the grip traction control lets the engine use.</summary>
    public float tractionControlRatio = 1f;
    public bool brakeAssist = true;
    public bool steeringLimit;
    /// <summary>How much the steering is narrowed at speed while the limit is on.</summary>
    public float steeringLimitRatio;
    /// <summary>Slip angle (radians) at which the side grip builds up: larger feels looser.</summary>
    public float forceCurveShape = 0.2f;
    /// <summary>Rolling resistance as a share of the wheel load (the driver's rules may change it as they drive).</summary>
    public float rollingResistance = 0.05f;
    /// <summary>Rolling friction every grounded wheel has whichever way it rolls, as a share of its load.</summary>
    public float rollingFriction = 0.015f;
    /// <summary>
    /// Share of its load a wheel holds against rolling while the car stands with no pedal pressed, as a car left in
    /// gear does: full below 0.5 m/s, gone by 2 m/s.
    /// </summary>
    public float standstillHold = 0.3f;
    public bool disallowRuntimeChanges;
    /// <summary>While set the controller leaves the body alone: no wheel, tyre or engine work in the physics step.</summary>
    public bool paused;

    // ---- state -------------------------------------------------------------------------------------------
    public Rigidbody? cachedRigidbody;
    public WheelData[] wheelData = Array.Empty<WheelData>();
    /// <summary>Signed speed along the car (m/s).</summary>
    public float speed;
    public int currentGear;
    public float engineRpm;
    public PhysicsMaterial? lastImpactedMaterial;
    private PhysicsMaterial? _cachedMaterial;

    public Rigidbody? Rigidbody => cachedRigidbody;
    public float Speed => speed;
    public int GroundedWheels { get { int n = 0; foreach (var w in wheelData) if (w.grounded) n++; return n; } }

    protected override void Awake()
    {
        cachedRigidbody ??= GetComponent<Rigidbody>();
        BuildWheelData();
    }

    /// <summary>Makes the per-wheel data from <see cref="wheels"/> and hands the tyre forces over from the wheel colliders.</summary>
    public void BuildWheelData()
    {
        wheelData = new WheelData[wheels.Length];
        for (int i = 0; i < wheels.Length; i++)
        {
            var s = wheels[i];
            wheelData[i] = new WheelData { settings = s, collider = s.wheelCollider };
            if (s.wheelCollider is { } wc)
            {
                var f = wc.ForwardFriction; f.Stiffness = 0f; wc.ForwardFriction = f;
                var sd = wc.SidewaysFriction; sd.Stiffness = 0f; wc.SidewaysFriction = sd;
            }
        }
    }

    protected override void FixedUpdate()
    {
        if (!paused) PhysicsStep();
    }

    /// <summary>The vehicle's physics step: wheel contacts, steering, engine, tyre forces per wheel.</summary>
    protected virtual void PhysicsStep()
    {
        var rb = cachedRigidbody;
        if (rb is null || rb.IsKinematic) return;
        var fwdAxis = rb.Transform.Forward;
        speed = Vector3.Dot(rb.Velocity, fwdAxis);
        float dt = Time.fixedDeltaTime;
        UpdateEngine();
        int grounded = 0;
        foreach (var w in wheelData) { ReadWheel(w); if (w.grounded) grounded++; }
        float steerAngle = SteerAngle();
        int driven = 0;
        foreach (var w in wheelData) if (w.settings.driven && w.grounded) driven++;
        // every wheel's force from the same state of the body, then all of them applied
        foreach (var w in wheelData)
        {
            if (w.collider is { } wc) wc.SteerAngle = w.settings.steered ? steerAngle : 0f;
            if (!w.grounded) { w.tireForce = w.dragForce = Vector2.Zero; w.combinedTireSlip = 0f; continue; }
            ComputeTireForce(w, rb, grounded, driven, dt);
        }
        foreach (var w in wheelData)
            if (w.grounded) ApplyTireForces(w);
        ApplyAerodynamicDrag(rb);
    }

    /// <summary>Air drag at the centre of mass, against the body's motion.</summary>
    private void ApplyAerodynamicDrag(Rigidbody rb)
    {
        if (aerodynamicDrag <= 0f) return;
        var v = rb.Velocity;
        float s = v.Length();
        if (s > 1e-3f) rb.AddForce(-aerodynamicDrag * s * v);
    }

    /// <summary>
    /// The engine's push (N, all driven wheels together) at <paramref name="speed"/> m/s in the way it drives, toward
    /// <paramref name="top"/>: the low-speed push, the power over the speed where that is less, fading to nothing over
    /// the last <see cref="powerFalloff"/> share of the top speed.
    /// </summary>
    public float DrivePush(float speed, float top)
    {
        float push = maxDriveForce;
        if (enginePower > 0f && speed > 0f) push = MathF.Min(push, enginePower / speed);
        return push * Falloff(speed, top, powerFalloff);
    }

    /// <summary>1 up to the last <paramref name="share"/> of <paramref name="top"/>, easing to 0 at it.</summary>
    public static float Falloff(float speed, float top, float share)
    {
        if (speed >= top) return 0f;
        float start = top * (1f - Math.Clamp(share, 0f, 1f));
        if (speed <= start) return 1f;
        float x = (speed - start) / (top - start);
        return 1f - x * x * (3f - 2f * x);
    }

    private void ReadWheel(WheelData w)
    {
        var wc = w.collider;
        if (wc is null || !wc.IsActiveAndEnabled) { w.grounded = false; return; }
        w.grounded = wc.GetGroundHit(out w.hit);
        w.suspensionCompression = wc.Compression;
        if (!w.grounded) return;
        w.forward = w.hit.ForwardDir;
        w.sideways = w.hit.SidewaysDir;
        w.contactPoint = w.hit.Point;
        w.groundCollider = w.hit.Collider;
        if (w.groundCollider?.Material is { } m) UpdateGroundMaterialCached(m, ref _cachedMaterial, ref lastImpactedMaterial);
    }

    /// <summary>Steering angle of the steered wheels: narrower at speed while the steering limit is on.</summary>
    protected float SteerAngle()
    {
        float angle = Math.Clamp(steerInput, -1f, 1f) * maxSteerAngle;
        if (steeringLimit) angle *= 1f - Math.Clamp(steeringLimitRatio, 0f, 1f) * Math.Clamp(MathF.Abs(speed) / 30f, 0f, 1f);
        return angle;
    }

    private void UpdateEngine()
    {
        float top = MathF.Max(1f, maxSpeedForward);
        int n = Math.Max(1, gears);
        float band = top / n;
        float s = MathF.Abs(speed);
        if (speed < -0.3f || (throttleInput < 0f && speed < 0.3f)) currentGear = -1;
        else if (s < 0.3f && MathF.Abs(throttleInput) < 0.05f) currentGear = 0;
        else currentGear = Math.Clamp((int)(s / band) + 1, 1, n);
        float inGear = currentGear <= 0 ? s / band : (s - (currentGear - 1) * band) / band;
        engineRpm = idleRpm + (maxRpm - idleRpm) * Math.Clamp(inGear, 0f, 1f);
    }

    /// <summary>Grip of a wheel: the tyre friction, shared between the axles by the balance.</summary>
    protected float WheelGrip(WheelData w)
    {
        float share = w.settings.front ? tireFrictionBalance : 1f - tireFrictionBalance;
        return MathF.Max(0f, tireFriction * 2f * Math.Clamp(share, 0f, 1f));
    }

    private void ComputeTireForce(WheelData w, Rigidbody rb, int grounded, int driven, float dt)
    {
        var v = rb.GetPointVelocity(w.contactPoint);
        w.velocity = v;
        var g = rb.UseGravity ? Physics.gravity * dt : Vector3.Zero;
        float vf = Vector3.Dot(v, w.forward), vs = Vector3.Dot(v, w.sideways);
        float pf = vf + Vector3.Dot(g, w.forward), ps = vs + Vector3.Dot(g, w.sideways);
        float load = MathF.Max(0f, w.hit.Force);
        float grip = load * WheelGrip(w);
        float share = rb.Mass / MathF.Max(1, grounded);
        // the force that would stop the contact sliding this step: no tyre pushes harder than that
        float stopF = MathF.Abs(pf) * share / dt, stopS = MathF.Abs(ps) * share / dt;

        float drive = 0f;
        if (w.settings.driven && driven > 0)
        {
            float t = Math.Clamp(throttleInput, -1f, 1f);
            drive = t * (t >= 0f ? DrivePush(speed, maxSpeedForward) : DrivePush(-speed, maxSpeedReverse)) / driven;
            float allowed = grip * (tractionControl ? tractionControlRatio : 1f + maxDriveSlip);
            drive = Math.Clamp(drive, -allowed, allowed);
        }
        float brakeShare = w.settings.front ? brakeBalance : 1f - brakeBalance;
        float brake = Math.Clamp(brakeInput, 0f, 1f) * maxBrakeForce * 2f * Math.Clamp(brakeShare, 0f, 1f) / MathF.Max(1, wheelData.Length);
        if (w.settings.handbrake) brake = MathF.Max(brake, Math.Clamp(handbrakeInput, 0f, 1f) * maxBrakeForce / MathF.Max(1, wheelData.Length) * 1.5f);
        bool locked = !brakeAssist && brake > grip;
        if (brakeAssist) brake = MathF.Min(brake, grip);
        float brakeForce = -MathF.Sign(pf) * MathF.Min(brake, stopF);
        float longitudinal = drive + brakeForce;
        if (MathF.Abs(drive) < 1e-3f && brake > 0f && MathF.Abs(pf) * share / dt <= brake) longitudinal = -pf * share / dt;

        float slipAngle = MathF.Atan2(MathF.Abs(vs), MathF.Max(MathF.Abs(vf), 1f));
        float curve = MathF.Tanh(slipAngle / MathF.Max(0.02f, forceCurveShape));
        float lateral = -MathF.Sign(ps) * MathF.Min(grip * curve, stopS);
        if (!w.settings.front) lateral *= 1f - 0.3f * (Math.Clamp(handlingBias, 0f, 1f) - 0.5f) * (curve > 0.9f ? 1f : 0f);
        if (locked) { longitudinal = -MathF.Sign(pf) * MathF.Min(grip * 0.7f, stopF); lateral *= 0.4f; }

        float demand = MathF.Sqrt(longitudinal * longitudinal + lateral * lateral);
        w.combinedTireSlip = grip > 1e-3f ? demand / grip : 0f;
        if (demand > grip && demand > 1e-6f) { longitudinal *= grip / demand; lateral *= grip / demand; }
        w.tireForce = new Vector2(lateral, longitudinal);
        float rolling = rollingResistance * 0.3f + rollingFriction;
        if (MathF.Abs(throttleInput) < 0.05f && brakeInput < 0.05f)
            rolling = MathF.Max(rolling, standstillHold * Math.Clamp((2f - MathF.Abs(vf)) / 1.5f, 0f, 1f));
        float roll = -MathF.Sign(pf) * MathF.Min(rolling * load, MathF.Max(0f, stopF - MathF.Abs(longitudinal)));
        w.dragForce = new Vector2(0f, roll);
        w.tireSlip = MathF.Max(w.combinedTireSlip - 0.8f, 0f) + (locked ? 1f : 0f);
        if (!disallowRuntimeChanges) w.forceDistance = GetWheelForceDistance(w.collider);
    }

    /// <summary>Applies one wheel's tyre and drag forces to the body (the package's rule; games replace it).</summary>
    protected virtual void ApplyTireForces(WheelData wd)
    {
        var rb = cachedRigidbody;
        if (rb is null) return;
        var f = wd.forward * (wd.tireForce.Y + wd.dragForce.Y) + wd.sideways * (wd.tireForce.X + wd.dragForce.X);
        rb.AddForceAtPosition(f, GetSidewaysForceAppPoint(wd, wd.contactPoint));
    }

    /// <summary>Where a wheel's force acts: <see cref="WheelData.forceDistance"/> above the contact along the car's up.</summary>
    public Vector3 GetSidewaysForceAppPoint(WheelData wd, Vector3 contactPoint)
    {
        var up = cachedRigidbody?.Transform.Up ?? Vector3.UnitY;
        return contactPoint + up * wd.forceDistance;
    }

    /// <summary>The height above the contact at which a wheel collider's forces act.</summary>
    public float GetWheelForceDistance(WheelCollider? wc) => wc?.ForceAppPointDistance ?? 0f;

    /// <summary>Remembers the ground material last driven on.</summary>
    protected virtual void UpdateGroundMaterialCached(PhysicsMaterial colliderMaterial, ref PhysicsMaterial? cachedMaterial, ref PhysicsMaterial? groundMaterial)
    {
        if (colliderMaterial == cachedMaterial) return;
        cachedMaterial = colliderMaterial;
        groundMaterial = colliderMaterial;
    }

    public virtual void OnCollisionEnter(Collision collision) { if (collision.Collider.Material is { } m) lastImpactedMaterial = m; }
    public virtual void OnCollisionStay(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }

    /// <summary>Stops the vehicle and clears its inputs.</summary>
    public virtual void ResetVehicle()
    {
        steerInput = throttleInput = brakeInput = handbrakeInput = 0f;
        if (cachedRigidbody is { } rb) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
        speed = 0f;
    }
}
