/*
 * Shapes how the car grips, turns and flies on top of the package's vehicle physics. PhysicsStep
 * counts grounded wheels, sets gravity, anti-pitch and rolling resistance from that state, then
 * runs the package's step; ApplyTireForces adds the forces that EvaluateTireForces works out for a
 * wheel. TakeStartValues must run before the traction-control and ABS switches, which compute
 * their settings from the values it stores. Terrain zones overwrite grip and drag on entry, put
 * them back on exit, and flip drift mode through the car input. The remaining behaviours tune grip
 * per car or aim parts of the model.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Packages.Vehicle;

namespace Zorq.Game.Vehicle;

/// <summary>
/// The game's vehicle controller: the package's controller with the game's own tyre-force rules (suspension boost,
/// low-speed help, turning and speed-up grip, handbrake turns, traction-control pushes, steering limit by ESP,
/// per-wheel side boost), loop gravity, in-air anti-pitch, a rolling resistance that follows the driver, and the
/// traction control, ABS and ESP switches.
/// </summary>
public class ZORQ_VehicleControllerCustom : VehicleController
{
    /// <summary>
    /// Set and cleared by EnterLooop and ExitLoop; gravity also depends on speed and wheel contact.
    /// </summary>
    public bool InsideLoop;
    public int numWheelsGrounded;
    public ZORQ_TerrainsBehaviour.TerrainType terrainType = ZORQ_TerrainsBehaviour.TerrainType.NONE;
    public float airTimeAntiRoll;
    public float antiPitchValue = 0.5f;
    public float suspensionCompresionBoostFactor = 1f;
    public float sidewaysForceSpeedUp = 1f;
    public float tireFrictionSpeedUpMultiplier = 1f;
    /// <summary>
    /// Added to the tyre balance: in full under throttle, and while coasting only if
    /// instantTireBalance is off, fading as a hard turn goes on.
    /// </summary>
    public float tireBalanceSum;
    public float sidewaysForceTurning = 1f;
    public float tireFrictionTurningMultiplier = 1f;
    public bool instantTireBalance = true;
    public float normalResistance = 0.25f;
    public float turnResistance = 0.05f;
    public float topSpeedHelp = 16f;
    public float multiplierHelp = 2f;
    public bool changeBrakeBalanceWhileHandBrake;
    public float handbrakeTurnMagnitudeHelper;
    /// <summary>
    /// Shared by the steered wheels: each evaluation with the handbrake on adds
    /// handbrakeTurnMagnitudeHelper, up to 1, and one without it resets the value.
    /// </summary>
    public float handBrakeTurnIncrement;
    public bool isElectricMotor;
    public float brakeForceChange;
    public float maxBrakeForceOriginalValue;
    public float maxDriveSlipChange;
    public float maxDriveSlipOriginalValue;
    public float pushHelper_TC_Off = 0.15f;
    public float pushHelper_TC_On;
    public float pushHelperForward_TC_Off;
    public float handlingBiasChange_TC_Off;
    public float handlingBiasOriginalValue;
    public float tractionControlRatioOriginalValue;
    public float tireFrictionChange_TC_Off;
    public float originalTire;
    public float originalTireBalance;
    public float originalBrakeBalance;
    public float steeringLimit_ESP_On = 0.6f;
    public float steeringLimit_ESP_Off;
    public bool ESP_state = true;
    public CarParticles? carParticles;
    /// <summary>
    /// Advances per evaluated wheel, not per step: four grounded wheels at more than 0.8 steering
    /// add 1 in a single physics step.
    /// </summary>
    public float turningCount;
    /// <summary>
    /// A request for one step: PhysicsStep clears it after the package's step has run.
    /// </summary>
    public bool pauseWheelForces;
    public bool ice;

    /// <summary>Takes the package's start values, switches the steering limit on and finds the scene's collision particles.</summary>
    protected override void Start()
    {
        TakeStartValues();
        carParticles = EngineObject.FindFirstObjectOfType<CarParticles>();
        carParticles?.Init();
    }

    /// <summary>
    /// Call this while the package's fields still hold their untouched values. A call after
    /// Set_TractionControl(false) would store the changed slip and bias as the new baseline, and
    /// the next switch-off would add the changes again.
    /// </summary>
    public void TakeStartValues()
    {
        originalTire = tireFriction;
        originalTireBalance = tireFrictionBalance;
        originalBrakeBalance = brakeBalance;
        maxDriveSlipOriginalValue = maxDriveSlip;
        maxBrakeForceOriginalValue = maxBrakeForce;
        handlingBiasOriginalValue = handlingBias;
        tractionControlRatioOriginalValue = tractionControlRatio;
        steeringLimit = true;
    }

    protected override void PhysicsStep()
    {
        var rb = cachedRigidbody;
        // A kinematic body skips the whole step, so a pending pauseWheelForces waits until the
        // body moves freely again.
        if (rb is null || rb.IsKinematic) return;
        // Rewritten every step, so the stored balance comes back as soon as the handbrake drops to
        // 0.5 or less.
        if (changeBrakeBalanceWhileHandBrake) brakeBalance = handbrakeInput > 0.5f ? 0f : originalBrakeBalance;
        // Counted before the gravity and anti-pitch rules below, which both read it.
        numWheelsGrounded = 0;
        foreach (var w in wheelData)
            if (w.collider is { IsActiveAndEnabled: true } wc && wc.IsGrounded) numWheelsGrounded++;
        // Sets gravity afresh each step, so a change to UseGravity made elsewhere lasts only until
        // the next one.
        rb.UseGravity = !LoopHoldsTheCar(speed, InsideLoop, numWheelsGrounded);
        if (antiPitchValue > 0f) AntiPitchCustom();
        AdjustRollingResistance();
        base.PhysicsStep();
        pauseWheelForces = false;
    }

    /// <summary>Inside a loop, above 180 (as the dashboards count, 25 m/s) with a wheel on the track, gravity is off.</summary>
    public static bool LoopHoldsTheCar(float speed, bool insideLoop, int groundedWheels)
        => speed * 2f * 3.6f > 180f && insideLoop && groundedWheels >= 1;

    /// <summary>In the air with the nose not raised, eases the nose-down turn after 0.1 s.</summary>
    public virtual void AntiPitchCustom()
    {
        var rb = cachedRigidbody!;
        // Any wheel contact, or almost no vertical speed, restarts the airborne timer.
        if (numWheelsGrounded > 0 || MathF.Abs(rb.Velocity.Y) <= 0.1f) { airTimeAntiRoll = 0f; return; }
        // Skips a nose pointing up by about 17 degrees or more; the timer keeps the time gathered
        // so far.
        if (Vector3.Dot(Transform.Forward, Vector3.UnitY) >= 0.3f) return;
        airTimeAntiRoll += Time.fixedDeltaTime;
        if (airTimeAntiRoll <= 0.1f) return;
        var local = Transform.InverseTransformDirection(rb.AngularVelocity);
        if (local.X <= 0.05f) return;
        // The correction starts gently and grows with air time: after 1 s at the default 0.5, t is
        // 0.01, so a nose-down rate of 1.05 becomes 1.04 in that step.
        float t = Math.Clamp(airTimeAntiRoll * 0.02f * antiPitchValue, 0f, 1f);
        local.X += (0.05f - local.X) * t;
        rb.AngularVelocity = Transform.TransformDirection(local);
    }

    public virtual void AdjustRollingResistance()
    {
        // Zero at standstill and in reverse. Going forward, gas or steering selects the light
        // turnResistance, while coasting or braking straight ahead gets the heavier
        // normalResistance with the default values.
        if (speed <= 0f) rollingResistance = 0f;
        else rollingResistance = MathF.Abs(steerInput) > 0.2f || throttleInput >= 0.1f ? turnResistance : normalResistance;
    }

    protected override void ApplyTireForces(WheelData wd)
    {
        // Evaluated even while forces are paused, because it also updates the friction, balance
        // and steering limit on the controller.
        if (!EvaluateTireForces(wd, out var f, out var s, out var p)) return;
        if (pauseWheelForces || cachedRigidbody is not { } rb) return;
        rb.AddForceAtPosition(f, wd.contactPoint);
        rb.AddForceAtPosition(s, p);
    }

    /// <summary>
    /// The game's tyre rules for one wheel: the longitudinal force <paramref name="F"/> (at the contact), the
    /// lateral force <paramref name="S"/> and its point <paramref name="P"/>; false for a wheel off the ground. It
    /// also leaves the tyre friction, its balance and the steering limit for the package's next wheel computations.
    /// </summary>
    public bool EvaluateTireForces(WheelData wd, out Vector3 F, out Vector3 S, out Vector3 P)
    {
        F = S = P = Vector3.Zero;
        if (!wd.grounded) return false;
        if (!disallowRuntimeChanges) wd.forceDistance = GetWheelForceDistance(wd.collider);
        float v = speed, steer = steerInput, throttle = throttleInput;
        F = wd.hit.ForwardDir * (wd.tireForce.Y + wd.dragForce.Y);
        // With the default factor of 1, a wheel compressed by half pushes 1.5 times as hard.
        F *= 1f + wd.suspensionCompression * suspensionCompresionBoostFactor;
        // Low-speed help falls in a straight line to zero at topSpeedHelp: at speed 4 of 16 it is
        // 0.75. A wheel slipping by 1 or more gets none.
        float h = v < topSpeedHelp && wd.combinedTireSlip < 1f ? 1f - v / topSpeedHelp : 0f;
        turningCount = MathF.Abs(steer) > 0.8f ? turningCount + 0.25f : 0f;
        // The balance shift fades as turningCount climbs: whole up to 0.25, half at 0.75, gone
        // from 1.25.
        float b = instantTireBalance ? 0f : tireBalanceSum * (1f - Math.Clamp(turningCount - 0.25f, 0f, 1f));
        S = wd.hit.SidewaysDir * (wd.tireForce.X + wd.dragForce.X);
        // On ice the last friction stays in place at low speed instead of returning to the
        // original.
        if (!ice) tireFriction = originalTire;
        // At 1 or below, reversing included, the grip adjustments are skipped and the package's
        // forces pass through with only the suspension boost above and the side boost at the end.
        if (v > 1f)
        {
            float k;
            // Ice goes to the other branch even when coasting, so that its low speed-up multiplier
            // applies there too.
            if (throttle < 0.1f && !ice)
            {
                tireFriction = originalTire * tireFrictionTurningMultiplier;
                k = MathF.Abs(steer) > 0.0001f ? sidewaysForceTurning : 1f;
                tireFrictionBalance = originalTireBalance + b;
            }
            else
            {
                tireFriction = originalTire * tireFrictionSpeedUpMultiplier;
                // Coasting on ice keeps a quarter of an already small grip: a multiplier of 0.1
                // ends up at 0.025 of the original friction.
                if (ice && throttle < 0.1f) tireFriction *= 0.25f;
                // Steering at speed 4 with the defaults gives 1 + 0.75 * 2 = 2.5 times the side
                // force; without steering the force is left as it is.
                k = MathF.Abs(steer) > 0.0001f ? sidewaysForceSpeedUp + h * multiplierHelp : 1f;
                tireFrictionBalance = originalTireBalance + tireBalanceSum;
            }
            S *= k;
            if (wd.settings.steered)
            {
                if (handbrakeInput > 0.1f)
                {
                    handBrakeTurnIncrement = Math.Clamp(handBrakeTurnIncrement + handbrakeTurnMagnitudeHelper, 0f, 1f);
                    // Builds up to at most twice the side force on steered wheels while the
                    // handbrake is held.
                    S *= 1f + handBrakeTurnIncrement;
                }
                else handBrakeTurnIncrement = 0f;
            }
            // Turning off the throttle gets a forward push of 15% of the wheel's side force, which
            // offsets some of the speed the turn scrubs off.
            if (throttle < 0.1f && MathF.Abs(steer) > 0.1f)
                S += Transform.Forward * MathF.Abs(wd.tireForce.X + wd.dragForce.X) * 0.15f;
            if (tractionControl)
            {
                if (MathF.Abs(steer) > 0.1f && pushHelper_TC_On != 0f && !wd.settings.steered && throttle > 0.1f) S *= 1f - pushHelper_TC_On;
            }
            else
            {
                // With traction control off, wheels that do not steer lose side grip under power:
                // the default 0.15 leaves 85% of it, which lets that end slide out.
                if (MathF.Abs(steer) > 0.1f && !wd.settings.steered && throttle > 0.1f)
                {
                    S *= 1f - pushHelper_TC_Off;
                    F *= 1f + pushHelperForward_TC_Off;
                }
                // Does not pile up over wheels or steps, because both branches above assign
                // tireFriction from originalTire first.
                tireFriction += tireFrictionChange_TC_Off;
            }
            steeringLimit = true;
            steeringLimitRatio = ESP_state ? steeringLimit_ESP_On : steeringLimit_ESP_Off;
        }
        P = GetSidewaysForceAppPoint(wd, wd.hit.Point);
        float limit = wd.settings.sidewaysForceFactor_SpeedLimit == 0f ? 0f : maxSpeedForward / wd.settings.sidewaysForceFactor_SpeedLimit;
        // The side boost fades with speed. With a top speed of 50 and a setting of 2 the limit is
        // 25, so at speed 10 m is 0.6, and a factor of 0.5 raises S by 30%. A zero setting turns
        // the boost off.
        float m = limit == 0f ? 0f : Math.Clamp(1f - v / limit, 0f, 1f);
        S *= 1f + wd.settings.sidewaysForceFactor * m;
        return true;
    }

    public void EnterLooop() => InsideLoop = true;
    public void ExitLoop() => InsideLoop = false;
    public void PauseWheelForces() => pauseWheelForces = true;
    public PhysicsMaterial? GetLastImpactedGroundMaterial() => lastImpactedMaterial;

    public void Set_TractionControl(bool activate)
    {
        tractionControl = activate;
        if (activate)
        {
            // Both branches start from the stored originals, so repeated calls with the same
            // argument give the same result.
            maxDriveSlip = maxDriveSlipOriginalValue;
            handlingBias = handlingBiasOriginalValue;
            tractionControlRatio = tractionControlRatioOriginalValue;
        }
        else
        {
            maxDriveSlip = maxDriveSlipOriginalValue + maxDriveSlipChange;
            handlingBias = handlingBiasOriginalValue + handlingBiasChange_TC_Off;
        }
    }

    public void Set_ABS(bool activate)
    {
        brakeAssist = activate;
        maxBrakeForce = activate ? maxBrakeForceOriginalValue : maxBrakeForceOriginalValue - brakeForceChange;
    }

    public void Set_ESP(bool activate) => ESP_state = activate;

    protected override void UpdateGroundMaterialCached(PhysicsMaterial colliderMaterial, ref PhysicsMaterial? cachedMaterial, ref PhysicsMaterial? groundMaterial)
        => base.UpdateGroundMaterialCached(colliderMaterial, ref cachedMaterial, ref groundMaterial);

    public override void OnCollisionEnter(Collision collision)
    {
        // An impact restarts the 0.1 s delay before anti-pitch acts.
        airTimeAntiRoll = 0f;
        carParticles?.CollisionEnter(collision);
        base.OnCollisionEnter(collision);
    }

    public override void OnCollisionStay(Collision collision)
    {
        carParticles?.CollisionStay(collision);
        base.OnCollisionStay(collision);
    }

    public override void OnCollisionExit(Collision collision) => carParticles?.CollisionExit(collision);

    /// <summary>Each calliper takes its wheel's world position and rotation.</summary>
    public void ReposCallipers()
    {
        foreach (var w in wheels)
            if (w.caliperTransform is { } c && w.wheelTransform is { } t) c.SetPositionAndRotation(t.Position, t.Rotation);
    }
}

/// <summary>A terrain zone (mud, water, sand, snow, ice) that changes grip, drag and skid sound while a car is inside.</summary>
public sealed class ZORQ_TerrainsBehaviour : Behaviour, ITriggerListener
{
    public enum TerrainType { NONE = 0, MUD = 1, WATER = 2, SAND = 3, SNOW = 4, ICE = 5 }

    public TerrainType terrainType;
    public ZORQ_VehicleControllerCustom? controller;
    public ZORQ_CarInput? carInput;
    public VehicleAudio? vehicleAudio;
    /// <summary>
    /// enter marks a car as being inside, so further colliders do not save the changed values as
    /// originals. fix marks an entry that was passed over because the car already had this terrain
    /// type, so that the next exit is passed over too.
    /// </summary>
    public bool enter, fix;
    public float origDrag, origSidewaysSpeedUp, origTireFrictionSpeedUp;
    public bool toggleDrift;
    public float oriMaxPitch, oriMaxVolume;

    public void OnTriggerEnter(Collider other)
    {
        var rb = other.AttachedRigidbody;
        var c = rb?.GetComponent<ZORQ_VehicleControllerCustom>();
        if (rb is null || c is null) return;
        if (c.terrainType == terrainType) { fix = true; return; }
        if (enter) return;
        enter = true;
        controller = c;
        carInput = rb.GetComponent<ZORQ_CarInput>();
        vehicleAudio = rb.GetComponent<VehicleAudio>();
        Enter(rb);
    }

    private void Enter(Rigidbody rb)
    {
        var c = controller!;
        // Saved before the switch below overwrites them; Exit writes these same values back.
        origDrag = rb.Drag;
        origSidewaysSpeedUp = c.sidewaysForceSpeedUp;
        origTireFrictionSpeedUp = c.tireFrictionSpeedUpMultiplier;
        EngineObject.FindFirstObjectOfType<ZORQ_TireSmoke>()?.SetParticle(terrainType);
        if (vehicleAudio is { } a)
        {
            oriMaxPitch = a.skidMaxPitch; oriMaxVolume = a.skidMaxVolume;
            a.skidMaxPitch = 0.4f; a.skidMaxVolume = 0.25f;
        }
        // Unlike the values saved above, this one is not remembered: Exit writes a fixed 0.2.
        c.forceCurveShape = 0.6f;
        switch (terrainType)
        {
            case TerrainType.MUD: rb.Drag = 1.15f; c.sidewaysForceSpeedUp = 6f; c.tireFrictionSpeedUpMultiplier = 0.2f; Drift(); break;
            // The order matters: Drift may switch traction control off along with its slip and
            // handling settings, and setting the flag afterwards turns on only the tyre rules'
            // traction-control branch, leaving those settings as Drift left them.
            case TerrainType.WATER: rb.Drag = 0.5f; c.sidewaysForceSpeedUp = 6f; c.tireFrictionSpeedUpMultiplier = 0.3f; Drift(); c.tractionControl = true; break;
            case TerrainType.SAND:
            case TerrainType.SNOW: rb.Drag = 1.25f; c.sidewaysForceSpeedUp = 1f; c.tireFrictionSpeedUpMultiplier = 0.3f; Drift(); c.tractionControl = true; break;
            case TerrainType.ICE: c.sidewaysForceSpeedUp = 6f; c.tireFrictionSpeedUpMultiplier = 0.1f; c.ice = true; Drift(); break;
        }
    }

    private void Drift()
    {
        // This flips the mode rather than setting it, so Exit flips it once more to get back to
        // the mode the car came in with.
        carInput?.ToggleDrift();
        toggleDrift = true;
    }

    public void OnTriggerExit(Collider other)
    {
        var c = other.AttachedRigidbody?.GetComponent<ZORQ_VehicleControllerCustom>();
        // Checked before anything else, so an exit paired with a passed-over entry restores
        // nothing.
        if (fix) { fix = false; return; }
        if (c is null || !enter) return;
        enter = false;
        Exit(other.AttachedRigidbody!);
    }

    private void Exit(Rigidbody rb)
    {
        var c = controller ?? rb.GetComponent<ZORQ_VehicleControllerCustom>()!;
        EngineObject.FindFirstObjectOfType<ZORQ_TireSmoke>()?.SetParticle(TerrainType.NONE);
        rb.Drag = origDrag;
        c.sidewaysForceSpeedUp = origSidewaysSpeedUp;
        c.tireFrictionSpeedUpMultiplier = origTireFrictionSpeedUp;
        if (vehicleAudio is { } a) { a.skidMaxPitch = oriMaxPitch; a.skidMaxVolume = oriMaxVolume; }
        c.ice = false;
        c.forceCurveShape = 0.2f;
        if (toggleDrift) { carInput?.ToggleDrift(); toggleDrift = false; }
    }
}

/// <summary>Per-car grip tuner: eases tyre friction, handling bias and balance toward accelerating or coasting targets.</summary>
public sealed class ZORQ_VardosAdjustmentsv2 : Behaviour
{
    public VehicleController? controller;
    public float lerpMultiplierSpeedUp = 100f, lerpMultiplierNoSpeedUp = 100f;
    public float tireFrictionSpeedUp = 2.5f, handlingBiasSpeedUp = 0.4f, frictionBalanceSpeedUp = 0.475f;
    public float tireFrictionNoSpeedUp = 1f, handlingBiasNoSpeedUp = 0.55f, frictionBalanceNoSpeedUp = 0.55f;

    protected override void Start() => controller ??= GetComponent<VehicleController>();

    protected override void FixedUpdate()
    {
        if (controller is not { } c) return;
        bool accelerating = c.throttleInput > 0.5f;
        // The clamp keeps a step from overshooting its target. With a 0.02 s step the default
        // multiplier of 100 gives 2, cut to 1, so the values jump straight to the target; a
        // multiplier of 5 would move them 10% of the way.
        float t = Math.Clamp(Time.fixedDeltaTime * (accelerating ? lerpMultiplierSpeedUp : lerpMultiplierNoSpeedUp), 0f, 1f);
        c.tireFriction += ((accelerating ? tireFrictionSpeedUp : tireFrictionNoSpeedUp) - c.tireFriction) * t;
        c.handlingBias += ((accelerating ? handlingBiasSpeedUp : handlingBiasNoSpeedUp) - c.handlingBias) * t;
        c.tireFrictionBalance += ((accelerating ? frictionBalanceSpeedUp : frictionBalanceNoSpeedUp) - c.tireFrictionBalance) * t;
    }
}

/// <summary>Per-car grip tuner: one tyre friction while accelerating, another otherwise.</summary>
public sealed class ZORQ_VardosAdjustmentsv2Suspensions : Behaviour
{
    public VehicleController? controller;
    public float tireFrictionSpeedUp = 2.5f, tireFrictionNoSpeedUp = 1.75f;

    protected override void Start() => controller ??= GetComponent<VehicleController>();

    protected override void FixedUpdate()
    {
        // Switches at once, without easing, at a lighter throttle than the other tuner's 0.5.
        if (controller is { } c) c.tireFriction = c.throttleInput > 0.1f ? tireFrictionSpeedUp : tireFrictionNoSpeedUp;
    }
}

/// <summary>Hands the interior steering wheel to the package's visual effects, which turn it with the steering.</summary>
public sealed class ZORQ_InteriorReferences : Behaviour
{
    public Transform? steeringWheelInterior;

    /// <summary>
    /// Runs on each enabling, so an interior switched on later still hands over its wheel.
    /// </summary>
    protected override void OnEnable() => GetComponentInParent<VehicleVisualEffects>()?.SetSteeringWheel(steeringWheelInterior);
}

/// <summary>Turns its object each frame to look at <see cref="target"/> with <see cref="upRef"/>'s up.</summary>
public class FloatingAxis : Behaviour
{
    public Transform? upRef;
    public Transform? target;

    protected override void Update() => UpdateAction();

    public virtual void UpdateAction()
    {
        if (target is null) return;
        // Without upRef the world's vertical serves as up.
        Transform.LookAt(target.Position, upRef?.Up ?? Vector3.UnitY);
    }
}

/// <summary>A look-at that also stretches along its forward axis so its tip reaches the target (after all frame updates).</summary>
public sealed class FloatingElasticAxis : FloatingAxis
{
    public Transform? tip;

    /// <summary>
    /// Empty so that the inherited per-frame aim does not run as well; LateUpdate does it once the
    /// frame's other movement is done.
    /// </summary>
    protected override void Update() { }
    protected override void LateUpdate() => UpdateAction();

    public override void UpdateAction()
    {
        // Aims first, because the distances below are measured along the new forward axis.
        base.UpdateAction();
        if (target is null || tip is null) return;
        var fwd = Transform.Forward;
        float dTarget = Vector3.Dot(target.Position - Transform.Position, fwd);
        float dTip = Vector3.Dot(tip.Position - Transform.Position, fwd);
        // A tip level with the pivot along the forward axis would make the division below fail, so
        // the scale stays as it is.
        if (dTip == 0f) return;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X, s.Y, dTarget / dTip);
    }
}
