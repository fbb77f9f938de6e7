/*
 * Turns pedal, steering and button values into the fields a vehicle controller reads. The setters
 * store clamped values. ApplyInput, called from FixedUpdate while isActive is set, converts them
 * through CarInputRules.Pedals and writes them to the controller. The base class holds the shared
 * input state and the jump and drift usage counters; the sealed class adds the start-up hold,
 * respawning and read-back of speed and gear. The hold depends on firstGas, the body's infinite
 * drag and lastDrag agreeing, so change them together.
 */
using System.Collections;
using System.Numerics;
using Zorq.Engine;
using Zorq.Packages.Vehicle;

namespace Zorq.Game.Vehicle;

/// <summary>
/// The one input through which the game drives the player's car: the HUD's steering, pedals and buttons come in
/// here, the dashboards, camera and distance counting read speed, gear and engine speed from here.
/// </summary>
public abstract class ZORQ_CarInput : Behaviour
{
    public const float FLY_JUMP_TIME = 2.0f;
    public const float SPEED_START_COUNTING_FLY = 5.5f;
    public const int JUMPS_NUM_START_COUNTING_FLY = 4;
    public const float TIME_TO_SET_TO_USE_DRIVING_ASSIST = 40.0f;

    public CarStatus_ActionPhase? carStatus;
    public float steerInput;
    public float forwardInput;
    public float reverseInput;
    public float handBrakeInput;
    /// <summary>
    /// Clearing this stops ApplyInput from passing on new values; it does not zero the ones the
    /// controller already has.
    /// </summary>
    public bool isActive = true;
    public bool jumping;
    public int jumpCounter;
    public Chronometer jumpChrono = new();
    public int jumpWhileFlyingCounter;
    public bool usingDriftMode;
    /// <summary>
    /// Set by the first drift use that counts, so later countdowns on the same input add nothing
    /// more.
    /// </summary>
    public bool usingDriftModeAccounted;
    public Countdown? usingTCAssistCountdown;
    private Routine? _resetJump;

    protected override void Awake() => carStatus = GetComponent<CarStatus_ActionPhase>();

    protected override void FixedUpdate()
    {
        if (isActive) ApplyInput();
    }

    protected override void Update()
    {
        // The countdown is advanced by this poll; the pattern skips it while it is null and once
        // it is over.
        if (usingTCAssistCountdown is { over: false } c) c.CheckTime();
    }

    public virtual void ApplyInput() { }
    public virtual void Brake_Update(float value) { }
    public virtual void Gas_Update(float value) { }
    public virtual void HandBrake_Update(float value) { }
    public virtual void Steer_Update(float value) { }
    public virtual void PauseVehicle(bool state) { }
    public virtual float Get_CurrentSpeed() => 0f;
    public virtual float Get_CurrentSpeed_Normalized() => 0f;
    public virtual int Get_CurrentGear() => 0;
    public virtual float Get_NormalizedRPM() => 0f;
    public virtual bool IsBraking() => false;
    public virtual bool IsReversing() => false;
    public virtual void RespawnAtPoint(Vector3 position, Quaternion rotation) { }

    /// <summary>The respawn button's metrics: the jump flag for 5 s, the fly-use flag and the in-air press counter.</summary>
    public virtual void RespawnBehaviour()
    {
        jumping = true;
        // Without stopping the earlier routine, a second press 3 s after the first would have its
        // flag cleared 2 s later instead of 5 s.
        if (_resetJump != null) StopRoutine(_resetJump);
        if (IsActiveAndEnabled) _resetJump = StartRoutine(ResetJumpLater());
        CheckUseJumpLikeFly();
        // A press with a wheel down restarts the count at 1, so three more in the air reach the
        // threshold of 4. From there each airborne press above the speed limit adds one use. A
        // missing carStatus is treated as airborne.
        if (carStatus != null && carStatus.CheckAnyGroundedWheels()) jumpWhileFlyingCounter = 1;
        else
        {
            jumpWhileFlyingCounter++;
            if (jumpWhileFlyingCounter >= JUMPS_NUM_START_COUNTING_FLY && Get_CurrentSpeed() > SPEED_START_COUNTING_FLY
                && ManagerPlayerData.instance is { } pd)
                pd.profilePlayerInfo.flyFeatureUsedCounter++;
        }
    }

    private IEnumerator ResetJumpLater()
    {
        yield return new WaitForSeconds(5f);
        ResetJumpFlag();
    }

    public virtual void RepairBehaviour() { }
    public virtual void ChangeCamera() { }

    /// <summary>Restarts the 40 s drift-use countdown (unscaled clock).</summary>
    public virtual void ToggleDrift()
    {
        // Restarting on each toggle means the mode has to stay unchanged for the full 40 s;
        // IncreaseDriftCounter then looks at the mode in force at that moment, so a switch back to
        // normal counts nothing.
        if (usingTCAssistCountdown != null) usingTCAssistCountdown.Restart();
        else usingTCAssistCountdown = new Countdown(TIME_TO_SET_TO_USE_DRIVING_ASSIST, IncreaseDriftCounter);
    }

    public virtual void ToggleFrontLights() { }
    public virtual void SetCarLightsMode(CarLightsMode mode) { }

    public void ToggleInputEnable(bool enable) => isActive = enable;
    public float Get_SteerInput() => steerInput;
    public float Get_GasInput() => forwardInput;
    public float Get_BreakInput() => reverseInput;
    public float Get_HandBrakeInput() => handBrakeInput;
    public void ResetJumpFlag() => jumping = false;

    public void CheckUseJumpLikeFly()
    {
        // The first press finds the chronometer at zero and only starts it. The next three raise
        // jumpCounter to 3, and a fifth reports fly use if more than 2 s have elapsed; otherwise
        // it just raises the count again.
        if (jumpCounter > 2 && jumpChrono.GetElapsedTime() > FLY_JUMP_TIME)
        {
            if (ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData is { } d) d.usedFlyFeature = true;
            jumpCounter = 0;
            jumpChrono.Start();
            var zone = ActionPhaseLogic.instance?.currentZone ?? Zone.None;
            var mode = ManagerScenes.instance?.currentGameMode ?? GameMode.Free;
            ManagerAnalytics.instance?.FireFlyFeature(carStatus?.carID ?? CarID.none, zone.ToString(), mode.ToString());
        }
        else if (jumpChrono.GetElapsedTime() <= 0f) jumpChrono.Start();
        else jumpCounter++;
    }

    public void IncreaseDriftCounter()
    {
        if (!usingDriftMode || usingDriftModeAccounted) return;
        usingDriftModeAccounted = true;
        if (ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData is { } d) d.driftModeCount++;
    }
}

/// <summary>The car input bound to the vehicle package: pedals to throttle and brake, reverse at standstill, the start-up hold.</summary>
public sealed class ZORQ_CarInput_Vardos : ZORQ_CarInput
{
    public ZORQ_VehicleControllerCustom? vehicleController;
    public IVehicleAudio? vehicleAudio;
    public ZORQVP_VehicleDamage? vehicleDamage;
    public bool firstGas = true;
    public float lastDrag;
    public float topSpeed = 80f;
    public float currentrpm, maxrpm, idlerpm, changeGearRPM;

    protected override void Start() => StartRoutine(HoldUntilFirstPedal());

    /// <summary>Takes the engine sound and top speed, waits for a wheel on the ground, then holds the car until the first pedal.</summary>
    private IEnumerator HoldUntilFirstPedal()
    {
        vehicleAudio = GetComponent<IVehicleAudio>();
        if (carStatus != null && ManagerCarInfo.instance?.GetCarInfoByCarID(carStatus.carID) is { } info) topSpeed = info.topSpeed_MS;
        while (vehicleController is null || vehicleController.GroundedWheels < 1) yield return null;
        // Tested again because a pedal may have been pressed during the wait. Holding the car then
        // would leave it stuck, since ReleaseHold returns early once firstGas is false.
        if (firstGas) PauseVehicle(true);
    }

    public override void ApplyInput()
    {
        // isActive is checked here too because ApplyInput is public and can be called without
        // going through FixedUpdate.
        if (!isActive || vehicleController is not { } c) return;
        if (firstGas) KeepHeldHeading();
        var (throttle, brake) = CarInputRules.Pedals(c.speed, forwardInput, reverseInput);
        c.throttleInput = throttle;
        c.brakeInput = brake;
        c.steerInput = steerInput;
        c.handbrakeInput = handBrakeInput;
    }

    public override void Brake_Update(float value)
    {
        // Either pedal ends the hold, but the handbrake and steering do not.
        if (value > 0f) ReleaseHold();
        reverseInput = Math.Clamp(value, 0f, 1f);
    }

    public override void Gas_Update(float value)
    {
        if (value > 0f) ReleaseHold();
        forwardInput = Math.Clamp(value, 0f, 1f);
    }

    public override void HandBrake_Update(float value) => handBrakeInput = Math.Clamp(value, 0f, 1f);
    public override void Steer_Update(float value) => steerInput = Math.Clamp(value, -1f, 1f);

    private void ReleaseHold()
    {
        if (!firstGas) return;
        firstGas = false;
        PauseVehicle(false);
    }

    /// <summary>Holds the car by an infinite drag (keeping the drag it had) or gives that drag back.</summary>
    public override void PauseVehicle(bool state)
    {
        var rb = vehicleController?.Rigidbody ?? GetComponent<Rigidbody>();
        if (rb is null) return;
        if (state)
        {
            // A second pause in a row would otherwise save infinity as the drag to give back, and
            // the release would leave the car fixed in place.
            if (!float.IsPositiveInfinity(rb.Drag)) lastDrag = rb.Drag;
            rb.Drag = float.PositiveInfinity;
            _heldHeading = Heading(rb.Rotation);
        }
        else
        {
            rb.Drag = lastDrag;
            _heldHeading = null;
        }
    }

    /// <summary>
    /// Radians, recorded when the hold begins; null means there is no heading to keep.
    /// </summary>
    private float? _heldHeading;

    private static float Heading(Quaternion q)
    {
        // The forward axis is projected on the ground plane, so pitch and roll hardly matter:
        // facing +Z gives 0, facing +X gives π/2.
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z);
    }

    /// <summary>
    /// While held, the car settles onto its wheels (pitch and roll) but does not turn: the infinite drag holds its
    /// place only, and on a sloping verge the tyres' pull would slowly swing it round its centre.
    /// </summary>
    private void KeepHeldHeading()
    {
        if (_heldHeading is not { } held) return;
        var rb = vehicleController?.Rigidbody ?? GetComponent<Rigidbody>();
        // Finite drag means something else has already let the car go, so its heading is left
        // alone.
        if (rb is null || !float.IsPositiveInfinity(rb.Drag)) return;
        var w = rb.AngularVelocity;
        // Removes only the spin about the world's vertical; the X and Z parts stay so that the
        // suspension can still settle.
        rb.AngularVelocity = w - Vector3.UnitY * w.Y;
        float drift = held - Heading(rb.Rotation);
        // Takes the short way round. Held at 3.1 and now at -3.1, the difference of 6.2 becomes
        // about -0.08 rather than almost a full turn.
        if (drift > MathF.PI) drift -= 2f * MathF.PI;
        else if (drift < -MathF.PI) drift += 2f * MathF.PI;
        // Multiplying on the left turns the car about the world's vertical, whatever its tilt.
        // Normalising keeps repeated corrections from drifting off unit length.
        if (MathF.Abs(drift) > 1e-4f) rb.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, drift) * rb.Rotation);
    }

    public override float Get_CurrentSpeed()
    {
        float v = vehicleController?.speed ?? 0f;
        // Outside a series the reported speed is double the physical one: 10 reads as 20.
        // Comparisons such as SPEED_START_COUNTING_FLY use this reported figure.
        return SceneLookups.SeriesRunning ? v : 2f * v;
    }

    public override float Get_CurrentSpeed_Normalized() => topSpeed > 0f ? Math.Clamp(Get_CurrentSpeed() / topSpeed, -1f, 1f) : 0f;
    public override int Get_CurrentGear() => vehicleAudio?.simulatedGear ?? 0;

    public override float Get_NormalizedRPM()
    {
        if (vehicleAudio is null) return 0f;
        currentrpm = vehicleAudio.simulatedEngineRpm;
        maxrpm = vehicleAudio.engine.maxRpm;
        idlerpm = vehicleAudio.engine.idleRpm;
        changeGearRPM = vehicleAudio.engine.gearUpRpm;
        // Measured against the gear-up engine speed, not the maximum, so the result can pass 1:
        // 6000 over 5000 gives 1.2.
        return changeGearRPM != 0f ? currentrpm / changeGearRPM : 0f;
    }

    public override bool IsBraking() => (vehicleController?.brakeInput ?? 0f) > 0.1f;
    public override bool IsReversing() => Get_CurrentGear() < 0;

    public override void RespawnAtPoint(Vector3 position, Quaternion rotation)
    {
        if (vehicleController?.Rigidbody is not { } rb) return;
        ZORQ_Fade.Start(Color.white, 0f);
        ZORQ_Fade.Start(new Color(1, 1, 1, 0), 0.5f);
        rb.IsKinematic = true;
        // Not switched back on here: the controller's PhysicsStep sets UseGravity afresh on each
        // step it runs for a non-kinematic body.
        rb.UseGravity = false;
        rb.Position = position;
        rb.Rotation = rotation;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        rb.IsKinematic = false;
    }

    public override void RespawnBehaviour()
    {
        // The hold has to end first, or the infinite drag would keep the respawned car from
        // falling.
        if (firstGas) { firstGas = false; PauseVehicle(false); }
        // With a waypoint manager the car goes back to its checkpoint instead, and the base
        // class's jump metrics are skipped.
        if (ZORQ_WayPointManager.instance != null) { StartRoutine(CheckpointFade()); return; }
        base.RespawnBehaviour();
        var t = Transform;
        t.Position += Vector3.UnitY * 3f;
        // Keeps only the yaw, so a car lying on its side or roof comes down upright and facing as
        // before.
        t.LocalRotation = MathUtil.AngleAxis(t.LocalEulerAngles.Y, Vector3.UnitY);
        // The next physics step adds no tyre forces, so contacts from the old position cannot push
        // the lifted car.
        vehicleController?.PauseWheelForces();
    }

    private IEnumerator CheckpointFade()
    {
        ZORQ_Fade.Start(Color.white, 0.2f);
        // The car is moved only after the fade to white has had its time, which hides the jump.
        yield return new WaitForSeconds(0.2f);
        ZORQ_WayPointManager.instance?.RestoreCarLastCheckPoint();
        ZORQ_Fade.Start(new Color(1, 1, 1, 0), 0.2f);
        if (ChallengeInGameManager.instance is { } challenge) challenge.RespawningPlayer = false;
    }

    public override void RepairBehaviour() => vehicleDamage?.DoBounce();

    public override void ChangeCamera()
    {
        carStatus ??= GetComponent<CarStatus_ActionPhase>();
        carStatus?.CicleTroughCameras();
    }

    public override void ToggleDrift()
    {
        base.ToggleDrift();
        if (vehicleController is null) return;
        bool old = usingDriftMode;
        usingDriftMode = !usingDriftMode;
        // Drift mode is the opposite of traction control, so the old value is what to pass: going
        // from normal (false) to drift (true) calls Set_TractionControl(false).
        vehicleController.Set_TractionControl(old);
    }

    public override void ToggleFrontLights()
    {
        carStatus ??= GetComponent<CarStatus_ActionPhase>();
        carStatus?.ToggleFrontLights();
    }

    public override void SetCarLightsMode(CarLightsMode mode)
    {
        carStatus ??= GetComponent<CarStatus_ActionPhase>();
        carStatus?.SetLightsOperationMode(mode);
    }
}

/// <summary>How the pedals become the controller's throttle and brake (the car input and the input manager share it).</summary>
public static class CarInputRules
{
    /// <summary>
    /// Moving forward: gas is throttle, brake is brake. Otherwise the brake pedal drives backwards; gas while still
    /// rolling backwards brakes; pedals at 0.1 or less count as released.
    /// </summary>
    public static (float throttle, float brake) Pedals(float speed, float gas, float brake)
    {
        if (speed > 0.1f) return (gas, brake);
        // The brake is tested before the gas, so both pedals at standstill mean reverse: a brake
        // of 0.6 gives throttle -0.6 and no brake. At speed -3, a gas of 0.5 gives brake 0.5 until
        // the car has nearly stopped.
        if (brake > 0.1f) return (-brake, 0f);
        if (gas > 0.1f) return speed < -0.1f ? (0f, gas) : (gas, 0f);
        return (0f, 0f);
    }
}
