/*
 * Turns touches, device tilt and keys into driving input along two routes. On the first,
 * TouchControlsInput gives each finger to an ITouchControl, and the wheel and joystick, like the
 * separate arrow and tilt controls, work out a steering value and hand it to UIHUD. On the second,
 * InGameButtonRaycaster polls touches, mouse and keyboard itself, carries steering, gas, brake and
 * handbrake from frame to frame and offers all four to its InGameButtons. Those pass the value of
 * their own kind to the CarInputManager of the vehicle manager's current vehicle, which they
 * follow through its change event.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Packages.Vehicle;
using static Zorq.Game.Vehicle.RectMath;

namespace Zorq.Game.Vehicle;

internal static class RectMath
{
    public static Vector2 Mid(Rect r) => new(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
}

/// <summary>A UI element that takes the pointer: press, drag and release, in screen pixels.</summary>
public interface ITouchControl
{
    /// <summary>
    /// The empty default bodies let a control implement only the phases it needs; a click button,
    /// for instance, has just the release.
    /// </summary>
    void OnPointerDown(Vector2 screen) { }
    void OnDrag(Vector2 screen) { }
    void OnPointerUp(Vector2 screen) { }
}

/// <summary>
/// Sends each touch (the mouse stands in for one finger) to the control under it when it begins, then its drags
/// and its release to that same control.
/// </summary>
public sealed class TouchControlsInput : Behaviour
{
    /// <summary>
    /// Finger id to the control it pressed. An entry lives from the press to the release, so a
    /// finger that slides off its control still drives it.
    /// </summary>
    private readonly Dictionary<int, ITouchControl> _held = new();

    protected override void Update()
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.Phase == TouchPhase.Began)
            {
                // Hits are tried in the order the raycast returns them and the first one with a
                // control takes the finger. If none has one, no entry is made and the finger's
                // later phases are ignored.
                foreach (var hit in UIRaycaster.RaycastAll(t.Position))
                {
                    // The parents are searched too, so a press on an icon or label inside a
                    // control reaches that control.
                    var c = hit.Graphic.GameObject.GetComponent<ITouchControl>() ?? hit.Graphic.GetComponentInParent<ITouchControl>();
                    if (c is null) continue;
                    _held[t.FingerId] = c;
                    c.OnPointerDown(t.Position);
                    break;
                }
            }
            else if (_held.TryGetValue(t.FingerId, out var c))
            {
                // A canceled touch is released like an ended one, so its control does not stay
                // pressed. Any other phase counts as a drag, even if the finger has not moved.
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) { _held.Remove(t.FingerId); c.OnPointerUp(t.Position); }
                else c.OnDrag(t.Position);
            }
        }
    }
}

/// <summary>Base of the steering controls: shows or hides itself and its visuals.</summary>
public abstract class ZORQ_SteerControl : Behaviour
{
    public GameObject[] visualElements = Array.Empty<GameObject>();

    /// <summary>
    /// The visuals are switched one by one because they need not sit under this object; null
    /// entries are skipped.
    /// </summary>
    public void EnableSteerControl(bool enable)
    {
        foreach (var v in visualElements) v?.SetActive(enable);
        Enabled = enable;
        GameObject.SetActive(enable);
    }
}

/// <summary>Tilt steering: the device's sideways acceleration times the factor, clamped to -1..1.</summary>
public sealed class ZORQ_SteerControl_Accelerometer : ZORQ_SteerControl
{
    public UIHUD? uihud;
    public float accelerometerFactor = 1.3f;
    public float steerValue;

    /// <summary>
    /// With the factor 1.3 a tilt of 0.5 g gives 0.65, and full lock is reached at about 0.77 g.
    /// </summary>
    public static float Steer(float accelerationX, float factor) => Math.Clamp(accelerationX * factor, -1f, 1f);

    protected override void Update()
    {
        steerValue = Steer(DesktopTilt.AccelerationX(Time.deltaTime), accelerometerFactor);
        uihud?.Steer_Update(steerValue);
    }
}

/// <summary>
/// The tilt on a machine without an accelerometer (it reports the resting (0, 0, -1)): the left and right keys
/// lean the "device" up to 0.6 g either way, and it rights itself when they are let go.
/// </summary>
public static class DesktopTilt
{
    private static float _x;
    /// <summary>
    /// Frame of the last step of _x; -1 matches no real frame, so the first call steps.
    /// </summary>
    private static int _frame = -1;

    /// <summary>
    /// Static state outlives the components that read it, so both fields must go back to their
    /// starting values on the engine's static reset.
    /// </summary>
    static DesktopTilt() => EngineContext.RegisterStaticReset(() => { _x = 0f; _frame = -1; });

    public static float AccelerationX(float dt)
    {
        var a = Input.acceleration;
        // Any sideways or lengthwise reading means a real sensor, whose X is returned as it is.
        // The resting (0, 0, -1) falls through to the keys.
        if (a.X != 0f || a.Y != 0f) return a.X;
        // The lean moves at most once per frame, so a second caller in the same frame reads the
        // same value instead of doubling the speed. At 2 g per second the full 0.6 g takes 0.3 s.
        if (Time.frameCount != _frame)
        {
            _frame = Time.frameCount;
            _x = MathUtil.MoveTowards(_x, Input.GetAxis("Horizontal") * 0.6f, 2f * dt);
        }
        return _x;
    }
}

/// <summary>Two arrow buttons: a held arrow steers at the sensibility rate, released the value falls back to 0.</summary>
public sealed class ZORQ_SteerControl_Arrows : ZORQ_SteerControl
{
    public UIHUD? uihud;
    public float directionSensibility = 3f, directionGravity = 3.5f;
    public bool rightPressed, leftPressed;
    public float directionValue;

    /// <summary>
    /// Each enable writes both rates again, so values set from outside last only until the next
    /// enable.
    /// </summary>
    protected override void OnEnable() => UpdateSteeringSettings();
    public void UpdateSteeringSettings() { directionSensibility = 3f; directionGravity = 3.5f; }
    public void Steer_RightPressed() => rightPressed = true;
    public void Steer_LeftPressed() => leftPressed = true;
    public void Steer_RightReleased() => rightPressed = false;
    public void Steer_LeftReleased() => leftPressed = false;

    protected override void Update()
    {
        directionValue = Step(directionValue, rightPressed, leftPressed, directionSensibility, directionGravity, Time.deltaTime);
        uihud?.Steer_Update(directionValue);
    }

    /// <summary>
    /// Works on its arguments alone. From 0, a right arrow at rate 3 and a frame of 0.02 s gives
    /// 0.06; full lock takes a third of a second.
    /// </summary>
    public static float Step(float value, bool right, bool left, float sensibility, float gravity, float dt)
    {
        if (right) value += sensibility * dt;
        if (left) value -= sensibility * dt;
        // The fall to 0 needs both arrows up. With both held, the two steps above cancel out and
        // the value stays where it is.
        if (!right && !left) value = MathUtil.MoveTowards(value, 0f, gravity * dt);
        return Math.Clamp(value, -1f, 1f);
    }
}

/// <summary>The on-screen steering wheel's control: forwards the wheel's value to the HUD.</summary>
public sealed class ZORQ_SteerControl_SteeringWheel : ZORQ_SteerControl
{
    public UIHUD? uihud;
    public void Steer_Update(float value) => uihud?.Steer_Update(value);
}

/// <summary>
/// The steering wheel widget: turning it clockwise steers right; 500 degrees is full lock; released it returns to
/// the centre at 1000 degrees per second.
/// </summary>
public sealed class ZORQ_SteeringWheel : Behaviour, ITouchControl
{
    public ZORQ_SteerControl_SteeringWheel? steerControl;
    public float wheelAngleMax = 500f;
    public float speedRotateBack = 1000f;
    public float wheelAngleScaledToOne;
    private RectTransform? _rect;
    public Vector2 wheelCenter;
    public float wheelAngle, wheelOldAngle;
    public bool isReset, isPressed;

    protected override void Start() => _rect = Transform as RectTransform;

    /// <summary>Unsigned angle in degrees between the screen's up and the point seen from the centre (0 at the centre).</summary>
    public static float AngleOf(Vector2 p, Vector2 centre)
    {
        var d = p - centre;
        // A zero vector cannot be normalized; without this the angle would be NaN and would spoil
        // wheelAngle for good.
        if (d.LengthSquared() < 1e-12f) return 0f;
        // Rounding can push the dot product just past 1, where Acos gives NaN, hence the clamp.
        // The result runs from 0 to 180 and has no sign, so OnDrag has to add the turning
        // direction.
        return MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(d), Vector2.UnitY), -1f, 1f)) * 57.29578f;
    }

    /// <summary>
    /// Without a RectTransform the centre is whatever wheelCenter already holds.
    /// </summary>
    private Vector2 Centre() => _rect is { } r ? Mid(r.GetScreenRect()) : wheelCenter;

    public void OnPointerDown(Vector2 screen) => Press(screen, true);
    public void OnPointerUp(Vector2 screen) => Press(screen, false);

    /// <summary>
    /// The finger's angle becomes the reference, so the wheel does not jump to the finger.
    /// wheelAngle is kept, so a wheel caught on its way back goes on from where it is. Clearing
    /// isReset lets Update start the return once the wheel is released.
    /// </summary>
    private void Press(Vector2 screen, bool down)
    {
        wheelCenter = Centre();
        isPressed = down;
        wheelOldAngle = AngleOf(screen, wheelCenter);
        isReset = false;
    }

    public void OnDrag(Vector2 screen)
    {
        if (!isPressed) return;
        float a = AngleOf(screen, wheelCenter);
        // Within 10 pixels of the centre a tiny move swings the angle widely, so the wheel does
        // not turn there. The reference angle below is still updated, which avoids a jump when the
        // finger leaves this zone.
        if ((screen - wheelCenter).Length() > 10f)
        {
            float d = a - wheelOldAngle;
            // Clockwise motion makes the unsigned angle grow right of the centre and shrink left
            // of it, hence the two signs. From 30 to 50 degrees on the right, wheelAngle drops by
            // 20, which is 0.04 of steering to the right. Adding up differences lets the wheel go
            // past a full turn.
            if (screen.X > wheelCenter.X) wheelAngle -= d; else wheelAngle += d;
            wheelAngle = Math.Clamp(wheelAngle, -wheelAngleMax, wheelAngleMax);
        }
        wheelOldAngle = a;
        Rotate();
    }

    private void Rotate()
    {
        Transform.LocalRotation = MathUtil.AngleAxis(wheelAngle, Vector3.UnitZ);
        // The sign flips because a clockwise turn is a negative angle while steering right is
        // positive. Zero has its own case, as negating it would give a negative zero.
        wheelAngleScaledToOne = wheelAngle == 0f ? 0f : -wheelAngle / wheelAngleMax;
    }

    protected override void Update()
    {
        if (!isPressed && !isReset)
        {
            // MoveTowards lands exactly on 0, so the frame after that ends up here, draws the
            // wheel straight and stops the return through isReset.
            if (MathUtil.Approximately(wheelAngle, 0f)) { wheelAngle = 0f; wheelAngleScaledToOne = 0f; Rotate(); isReset = true; }
            else
            {
                // Drawn before the step, so the angle shown and sent is the one from before this
                // frame's move. From full lock the return takes half a second.
                Rotate();
                wheelAngle = MathUtil.MoveTowards(wheelAngle, 0f, speedRotateBack * Time.deltaTime);
            }
        }
        steerControl?.Steer_Update(wheelAngleScaledToOne);
    }

    /// <summary>
    /// The widget is not turned here; isReset stays false so that the next Update finds the angle
    /// at 0 and straightens it.
    /// </summary>
    public void reset() { wheelAngle = wheelOldAngle = wheelAngleScaledToOne = 0f; isPressed = false; isReset = false; }
}

/// <summary>A slider value from -1 to 1 with a change event (the joystick's track).</summary>
public sealed class JoystickSlider : Behaviour
{
    private float _value;
    public event Action<float>? onValueChanged;
    /// <summary>
    /// The clamp comes before the comparison, so pushing further past an end raises no event. The
    /// new value is stored first, so listeners that read it back see it.
    /// </summary>
    public float value { get => _value; set { float v = Math.Clamp(value, -1f, 1f); if (v == _value) return; _value = v; onValueChanged?.Invoke(v); } }
    public void RemoveAllListeners() => onValueChanged = null;
}

/// <summary>A slider joystick: pressed, it steers by its response curve; released, it glides back to the centre.</summary>
public sealed class JoystickControl : Behaviour, ITouchControl
{
    public UIHUD? hud;
    public JoystickSlider? slider;
    public CanvasGroup? group;
    /// <summary>The response to the slider's distance from the centre (0..1).</summary>
    public Func<float, float> gireAffect = x => x;
    public float value;
    /// <summary>
    /// down follows the finger, moving says the slider has changed during the press, and restoring
    /// marks changes that Update makes itself while gliding back.
    /// </summary>
    public bool moving, down, restoring;

    protected override void Awake()
    {
        hud = EngineObject.FindFirstObjectOfType<UIHUD>();
        slider = GetComponentInChildren<JoystickSlider>();
        group = GetComponent<CanvasGroup>();
        if (group != null) group.Alpha = 1f;
    }

    protected override void OnEnable() { if (slider != null) slider.onValueChanged += ValueChanged; }
    /// <summary>
    /// Clears every listener of the slider, not just this one; without it a second enable would
    /// subscribe ValueChanged twice.
    /// </summary>
    protected override void OnDisable() => slider?.RemoveAllListeners();

    public void ValueChanged(float v)
    {
        if (down)
        {
            moving = true;
            // The curve sees only the distance and the sign is put back afterwards, so one curve
            // serves both sides: with x * x, -0.5 becomes -0.25. The glide back below skips the
            // curve.
            float r = gireAffect(MathF.Abs(v));
            value = v > 0f ? r : -r;
            hud?.Steer_Update(value);
        }
        else if (restoring) hud?.Steer_Update(v);
        else moving = false;
    }

    public void OnPointerDown(Vector2 screen) { down = true; if (group != null) group.Alpha = 0.5f; }
    public void OnPointerUp(Vector2 screen) { moving = false; down = false; if (group != null) group.Alpha = 1f; }

    protected override void Update()
    {
        if (!moving && !down && slider != null && slider.value != 0f)
        {
            // Must be set before the slider moves: the setter calls ValueChanged at once, and that
            // forwards the glide to the HUD only while restoring is true.
            restoring = true;
            // Each frame takes off 20 * dt of what is left, a third at 60 frames per second. The
            // clamp makes frames of 0.05 s or longer land on 0 instead of overshooting.
            slider.value = MathUtil.Lerp(slider.value, 0f, Math.Clamp(Time.deltaTime * 20f, 0f, 1f));
        }
        else restoring = false;
    }
}

/// <summary>Moves the joystick to where its area is pressed, and back when released.</summary>
public sealed class JoystickReposition : Behaviour, ITouchControl
{
    public JoystickControl? joystick;
    public RectTransform? image;
    public Vector2 initialPosition;

    protected override void Awake()
    {
        joystick = GetComponentInChildren<JoystickControl>();
        image = Transform as RectTransform;
        if (joystick?.Transform is RectTransform jr) initialPosition = jr.AnchoredPosition;
    }

    public void OnPointerDown(Vector2 screen)
    {
        if (joystick?.Transform is RectTransform jr && image != null)
        {
            var r = image.GetScreenRect();
            // The press is held inside the area and turned into an offset from its middle. In an
            // area from x = 100 to 500, a press at 600 counts as 500 and gives 200.
            var local = new Vector2(Math.Clamp(screen.X, r.x, r.xMax) - Mid(r).X, Math.Clamp(screen.Y, r.y, r.yMax) - Mid(r).Y);
            jr.AnchoredPosition = local;
        }
        joystick?.OnPointerDown(screen);
    }

    public void OnDrag(Vector2 screen)
    {
        // Measured from the middle of the area, not from where the joystick was moved: half way to
        // the edge gives 0.5, and the slider clamps anything beyond. The minimum of 1 avoids
        // dividing by a zero width.
        if (joystick?.slider is { } s && image != null) s.value = (screen.X - Mid(image.GetScreenRect()).X) / MathF.Max(1f, image.GetScreenRect().width * 0.5f);
    }

    public void OnPointerUp(Vector2 screen)
    {
        // The slider is left alone here; clearing the pressed state lets JoystickControl's Update
        // glide it back.
        joystick?.OnPointerUp(screen);
        if (joystick?.Transform is RectTransform jr) jr.AnchoredPosition = initialPosition;
    }
}

/// <summary>An on-screen button of the vehicle-manager controls: passes on only its own kind of value.</summary>
public sealed class InGameButton : Behaviour, ITouchControl
{
    public enum InGameButtonKind { Left = 0, Right = 1, Gas = 2, Brake = 3, HandBrake = 4, ResetButton = 5, Gas_bg = 6, Brake_bg = 7, Left_bg = 8, Right_bg = 9, Assist = 10 }

    public InGameButtonKind kind;
    public CarInputManager? carInputManager;
    private VehicleManager? _manager;
    public VehicleController? selected;

    protected override void OnEnable() => FindManager();

    /// <summary>Follows the scene's vehicle manager; one that comes later (a vehicle scene loaded after this one) is taken up at the next use.</summary>
    private void FindManager()
    {
        // Keeping a living manager means its event is subscribed to only once.
        if (_manager is { IsDestroyed: false }) return;
        _manager = EngineObject.FindFirstObjectOfType<VehicleManager>();
        if (_manager is null) return;
        // The event reports only later changes, so the current vehicle has to be taken by hand.
        OnVehicleChanged(_manager.currentVehicle);
        _manager.OnVehicleChanged += OnVehicleChanged;
    }

    protected override void OnDisable()
    {
        if (_manager != null) _manager.OnVehicleChanged -= OnVehicleChanged;
        // Forgetting the manager makes the next enable look it up and subscribe again.
        _manager = null;
    }

    /// <summary>
    /// A disabled button does not search, since it would subscribe again after OnDisable had
    /// unsubscribed.
    /// </summary>
    private CarInputManager? Target { get { if (_manager is null && IsActiveAndEnabled) FindManager(); return carInputManager; } }

    private void OnVehicleChanged(VehicleController? v)
    {
        selected = v;
        carInputManager = v?.GetComponent<CarInputManager>();
    }

    public void OnPointerUp(Vector2 screen) { if (kind == InGameButtonKind.ResetButton) ResetClick(); }

    /// <summary>
    /// The value carries both directions, so Right alone passes it on; if Left did too, the car
    /// would get the same steering twice.
    /// </summary>
    public void Steel_Update(float v) { if (kind == InGameButtonKind.Right) Target?.SteerInput(v); }
    public void Gas_Update(float v) { if (kind == InGameButtonKind.Gas) Target?.ThrottleInput(v); }
    /// <summary>
    /// The brake arrives as 0..1 and goes to the car as 0..-1.
    /// </summary>
    public void Brake_Update(float v) { if (kind == InGameButtonKind.Brake) Target?.BrakeInput(-v); }
    public void HandBrake_Update(float v) { if (kind == InGameButtonKind.HandBrake) Target?.HandBrakeInput(v); }

    /// <summary>Lifts the car 3 m and keeps only its heading.</summary>
    public void ResetClick()
    {
        if (Target is not { } cim) return;
        var t = cim.Transform;
        t.Position += Vector3.UnitY * 3f;
        t.Rotation = MathUtil.AngleAxis(t.EulerAngles.Y, Vector3.UnitY);
    }

    public void ToggleABS() { if (selected != null) selected.brakeAssist = !selected.brakeAssist; }
    public void ToggleTC() { if (selected != null) selected.tractionControl = !selected.tractionControl; }
    public void ToggleESP() { }
}

/// <summary>
/// The vehicle-manager controls: each frame the buttons under the touches (or the mouse) or, without them, the
/// keyboard ("Horizontal", "Vertical", "Jump") set steering, gas, brake and handbrake.
/// </summary>
public sealed class InGameButtonRaycaster : Behaviour
{
    public List<InGameButton> buttons = new();
    public float directionSensibility = 3f, directionGravity = 3.5f;
    public bool directionPressed, gasPressed, brakePressed, handBrakePressed;
    public float directionValue, gasValue, brakeValue, handBrakeValue;
    /// <summary>
    /// A frame counter from 0 to 60 rather than a flag; above 0 the keyboard is in charge.
    /// </summary>
    public int previousInputWasKeyboard;

    protected override void Start() { if (buttons.Count == 0) buttons.AddRange(GetComponentsInChildren<InGameButton>()); }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        // Only the flags start afresh each frame. The values carry over, and the flags decide
        // below which of them fall back.
        directionPressed = gasPressed = brakePressed = handBrakePressed = false;
        bool pointer = false;
        if (Input.touchCount > 0)
        {
            pointer = true;
            // A finger that is just lifting presses nothing, but it still counts as a pointer and
            // keeps the keyboard out for this frame.
            for (int i = 0; i < Input.touchCount; i++)
                if (Input.GetTouch(i).Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) Press(Input.GetTouch(i).Position, dt);
            previousInputWasKeyboard = 0;
        }
        else if (Input.GetMouseButton(0))
        {
            pointer = true;
            Press(Input.mousePosition, dt);
            previousInputWasKeyboard = 0;
        }
        bool keyboard = false;
        if (!pointer)
        {
            // One axis serves both pedals: a vertical of 0.5 gives gas 0.5 and no brake, -0.5
            // gives brake 0.5 and no gas.
            float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical"), j = Input.GetAxis("Jump");
            // The count rises by one per frame with a key and falls by one without, so control
            // goes back gradually: ten frames of a key keep the keyboard in charge for nine more
            // after its release. A touch or click zeroes it at once.
            previousInputWasKeyboard = MathF.Abs(h) > 0.1f || MathF.Abs(v) > 0.1f || MathF.Abs(j) > 0.1f
                ? Math.Min(60, previousInputWasKeyboard + 1) : Math.Max(0, previousInputWasKeyboard - 1);
            if (previousInputWasKeyboard > 0)
            {
                (directionValue, gasValue, brakeValue, handBrakeValue) = KeyboardValues(h, v, j);
                keyboard = true;
            }
        }
        if (!keyboard)
        {
            if (!directionPressed) directionValue = MathUtil.MoveTowards(directionValue, 0f, directionGravity * dt);
            // Gas fades at the steering's rate, from full to none in about 0.29 s, while brake and
            // handbrake drop to 0 at once.
            if (!gasPressed) gasValue -= directionGravity * dt;
            if (!brakePressed) brakeValue = 0f;
            if (!handBrakePressed) handBrakeValue = 0f;
            // Clamped last, because Press adds without a limit and the fading gas can go below 0.
            directionValue = Math.Clamp(directionValue, -1f, 1f);
            gasValue = Math.Clamp(gasValue, 0f, 1f);
            brakeValue = Math.Clamp(brakeValue, 0f, 1f);
            handBrakeValue = Math.Clamp(handBrakeValue, 0f, 1f);
        }
        // Sent every frame, zeros included, so that a release reaches the car too. Each button
        // drops the kinds that are not its own.
        foreach (var b in buttons)
        {
            b.Steel_Update(directionValue);
            b.Gas_Update(gasValue);
            b.Brake_Update(brakeValue);
            b.HandBrake_Update(handBrakeValue);
        }
    }

    /// <summary>The keyboard's axes as steering, gas, brake and handbrake.</summary>
    public static (float direction, float gas, float brake, float handBrake) KeyboardValues(float horizontal, float vertical, float jump)
        => (horizontal, Math.Clamp(vertical, 0f, 1f), vertical <= 0f ? MathF.Min(-vertical, 1f) : 0f, jump);

    private void Press(Vector2 screen, float dt)
    {
        // Every listed button under the point acts, not just the first hit. The button must sit on
        // the graphic itself, as parents are not searched.
        foreach (var hit in UIRaycaster.RaycastAll(screen))
        {
            var b = hit.Graphic.GetComponent<InGameButton>();
            if (b is null || !buttons.Contains(b)) continue;
            // Pedals gain 10 per second, so a frame of 0.02 s adds 0.2 and full takes 0.1 s. Other
            // kinds do nothing here; the reset button works through its own OnPointerUp.
            switch (b.kind)
            {
                case InGameButton.InGameButtonKind.Left: directionValue -= directionSensibility * dt; directionPressed = true; break;
                case InGameButton.InGameButtonKind.Right: directionValue += directionSensibility * dt; directionPressed = true; break;
                case InGameButton.InGameButtonKind.Gas: gasValue += dt * 10f; gasPressed = true; break;
                case InGameButton.InGameButtonKind.Brake: brakeValue += dt * 10f; brakePressed = true; break;
                case InGameButton.InGameButtonKind.HandBrake: handBrakeValue += dt * 10f; handBrakePressed = true; break;
            }
        }
    }
}

/// <summary>A button that drives the next vehicle of the scene's vehicle manager.</summary>
public sealed class ChangeCarButton : Behaviour, ITouchControl
{
    public void OnPointerUp(Vector2 screen) => ChangeCarClick();
    /// <summary>
    /// The manager is looked up at each click, so one that was loaded later is found as well;
    /// without one the click does nothing.
    /// </summary>
    public void ChangeCarClick() => EngineObject.FindFirstObjectOfType<VehicleManager>()?.SelectNextVehicle();
}
