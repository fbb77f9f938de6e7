using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Vehicle;

/// <summary>
/// The pedals of the HUD: the gas, brake and handbrake buttons, pressed by touch (the mouse stands in for a
/// finger), and on the desktop the keyboard too (up or W for gas, down or S for brake, Space for the handbrake) while
/// no pop-up covers the HUD.
/// Each frame the values go to the HUD, which hands them to the driven car.
/// </summary>
public sealed class ZORQ_PedalsControl : Behaviour
{
    public UIHUD? uihud;
    public bool gasPressed, brakePressed, handBrakePressed;
    public float gasValue, brakeValue, handBrakeValue;

    protected override void Update()
    {
        // the keys stand in for a finger on the pedal buttons, which a pop-up over the HUD keeps out of reach
        bool reachable = UINavigationManager.instance?.currentPopUp == null;
        float vertical = reachable ? Input.GetAxis("Vertical") : 0f, jump = reachable ? Input.GetAxis("Jump") : 0f;
        gasValue = gasPressed ? 1f : Math.Clamp(vertical, 0f, 1f);
        brakeValue = brakePressed ? 1f : Math.Clamp(-vertical, 0f, 1f);
        handBrakeValue = handBrakePressed ? 1f : Math.Clamp(jump, 0f, 1f);
        if (uihud is not { IsDestroyed: false } hud) return;
        hud.Gas_Update(gasValue);
        hud.Brake_Update(brakeValue);
        hud.HandBrake_Update(handBrakeValue);
    }
}

/// <summary>A pedal button of the HUD: held down, its pedal is pressed.</summary>
public sealed class PedalButton : Behaviour, ITouchControl
{
    public enum Pedal { Gas = 0, Brake = 1, HandBrake = 2 }

    public Pedal pedal;
    public ZORQ_PedalsControl? pedals;

    public void OnPointerDown(Vector2 screen) => Set(true);
    public void OnPointerUp(Vector2 screen) => Set(false);

    private void Set(bool down)
    {
        if (pedals is null) return;
        switch (pedal)
        {
            case Pedal.Gas: pedals.gasPressed = down; break;
            case Pedal.Brake: pedals.brakePressed = down; break;
            default: pedals.handBrakePressed = down; break;
        }
    }

    /// <summary>A button switched off while held (the scene changes, the HUD hides) lets go of its pedal.</summary>
    protected override void OnDisable() => Set(false);
}

/// <summary>An arrow button of the HUD's arrow steering: held down, it steers that way.</summary>
public sealed class SteerArrowButton : Behaviour, ITouchControl
{
    public bool right;
    public ZORQ_SteerControl_Arrows? arrows;

    public void OnPointerDown(Vector2 screen) => Set(true);
    public void OnPointerUp(Vector2 screen) => Set(false);

    private void Set(bool down)
    {
        if (arrows is null) return;
        if (right) { if (down) arrows.Steer_RightPressed(); else arrows.Steer_RightReleased(); }
        else if (down) arrows.Steer_LeftPressed();
        else arrows.Steer_LeftReleased();
    }

    protected override void OnDisable() => Set(false);
}

/// <summary>
/// The keyboard's left and right on the desktop, for the on-screen steering in use: they hold the arrow buttons, or
/// turn the steering wheel as a finger would (the tilt steering reads the keys itself).
/// </summary>
public sealed class DesktopSteerKeys : Behaviour
{
    public ZORQ_SteerControl_Arrows? arrows;
    public ZORQ_SteeringWheel? wheel;
    /// <summary>Degrees a held key turns the wheel per second.</summary>
    public float wheelTurnSpeed = 900f;
    private bool _leftHeld, _rightHeld, _turning;

    protected override void Update()
    {
        float h = Input.GetAxis("Horizontal");
        bool left = h < -0.1f, right = h > 0.1f;
        if (arrows is { IsActiveAndEnabled: true } a)
        {
            if (left != _leftHeld) { if (left) a.Steer_LeftPressed(); else a.Steer_LeftReleased(); }
            if (right != _rightHeld) { if (right) a.Steer_RightPressed(); else a.Steer_RightReleased(); }
        }
        _leftHeld = left;
        _rightHeld = right;
        if (wheel is not { IsActiveAndEnabled: true } w) return;
        if (left || right)
        {
            _turning = true;
            w.isPressed = true;
            float target = right ? -w.wheelAngleMax : w.wheelAngleMax;
            w.wheelAngle = MathUtil.MoveTowards(w.wheelAngle, target, wheelTurnSpeed * Time.unscaledDeltaTime);
            w.wheelAngleScaledToOne = w.wheelAngle == 0f ? 0f : -w.wheelAngle / w.wheelAngleMax;
            w.Transform.LocalRotation = MathUtil.AngleAxis(w.wheelAngle, Vector3.UnitZ);
        }
        else if (_turning)
        {
            _turning = false;
            w.isPressed = false;
            w.isReset = false;
        }
    }
}
