using System.Numerics;
using Zorq.Engine;
using Zorq.Packages.Vehicle;

namespace Zorq.Game.Vehicle;

/// <summary>A car's chase-camera framing: distance behind, height above and downward pitch.</summary>
public sealed class VehicleCameraValues : Behaviour
{
    public Rigidbody? targetRigidbody;
    public float distance = 5f;
    public float height = 1.2f;
    public float xAngle = 10f;
}

/// <summary>
/// The chase camera: follows the car from behind and above, turns smoothly with its heading and toward the side it
/// slides to, and follows its pitch within limits. It stands still without a target or while time runs at any
/// other rate than 1.
/// </summary>
public sealed class VehicleCamera : Behaviour
{
    [SerializeField] private Transform? target;
    public float smooth = 0.3f;
    public float xSmooth = 0.5f;
    public float distance = 5f, height = 1.2f, xAngle = 10f;
    private float yVelocity, xVelocity;
    private Rigidbody? targetRigidbody;
    private VehicleManager? vehicleManager;
    private VehicleController? manager_selected_target;
    private VehicleCameraValues? cameraSettings;
    private SpeedFeedback? _speedFeedback;
    public Camera? TargetCamera;

    protected override void OnEnable()
    {
        vehicleManager = EngineObject.FindFirstObjectOfType<VehicleManager>();
        if (vehicleManager != null)
        {
            manager_selected_target = vehicleManager.currentVehicle;
            vehicleManager.OnVehicleChanged += OnVehicleChanged;
            if (manager_selected_target != null) TakeVehicle(manager_selected_target);
        }
        _speedFeedback = GetComponent<SpeedFeedback>();
        if (_speedFeedback != null && cameraSettings != null) _speedFeedback.ResetOriginalParameters(cameraSettings);
    }

    protected override void OnDisable()
    {
        if (vehicleManager != null) vehicleManager.OnVehicleChanged -= OnVehicleChanged;
    }

    private void TakeVehicle(VehicleController v)
    {
        cameraSettings = v.GetComponentInChildren<VehicleCameraValues>();
        if (cameraSettings != null) { target = cameraSettings.Transform; ApplyValuesFromCar(cameraSettings); }
        else target = v.Transform;
    }

    public void OnVehicleChanged(VehicleController? v)
    {
        manager_selected_target = v;
        if (v != null)
        {
            TakeVehicle(v);
            ChangeTarget(target);
        }
        _speedFeedback ??= GetComponent<SpeedFeedback>();
        if (_speedFeedback != null && cameraSettings != null) _speedFeedback.ResetOriginalParameters(cameraSettings);
    }

    protected override void Start() => ChangeTarget(target);

    public void ChangeTarget(Transform? t)
    {
        target = t;
        if (t is null) return;
        if (t.GetComponent<VehicleCameraValues>() is { } values) { cameraSettings = values; ApplyValuesFromCar(values); }
        else targetRigidbody = t.GetComponent<Rigidbody>();
        (_speedFeedback ?? GetComponent<SpeedFeedback>())?.UpdateCameraValues();
    }

    public void ApplyValuesFromCar(VehicleCameraValues? values)
    {
        if (values is null) return;
        targetRigidbody = values.targetRigidbody;
        distance = values.distance;
        height = values.height;
        xAngle = values.xAngle;
    }

    public Transform? GetTarget() => target;

    protected override void Update()
    {
        if (target is null || target.IsDestroyed || Time.timeScale != 1f) return;
        float wanted = WantedHeading(target.EulerAngles.Y, target.Forward, targetRigidbody?.Velocity);
        var euler = Transform.EulerAngles;
        float yaw = euler.Y + MathUtil.SmoothDamp(0f, MathUtil.DeltaAngle(euler.Y, wanted), ref yVelocity, smooth, Time.deltaTime);
        float pitch;
        if (xSmooth > 0f)
        {
            float targetPitch = target.EulerAngles.X + xAngle;
            pitch = euler.X + MathUtil.SmoothDamp(0f, MathUtil.DeltaAngle(euler.X, targetPitch), ref xVelocity, xSmooth, Time.deltaTime);
            pitch = Math.Clamp(NormalizeAngle(pitch), 0.5f * xAngle, 1.5f * xAngle);
        }
        else pitch = xAngle;
        Transform.Rotation = MathUtil.FromEuler(pitch, yaw, 0f);
        Transform.Position = target.Position + Vector3.UnitY * height - Transform.Forward * distance;
    }

    /// <summary>
    /// The heading the camera turns toward: the car's, turned by the angle between its nose and its direction of
    /// travel while it moves faster than 1 m/s, toward the side it travels to (a slide to the left turns the camera
    /// left); backing straight up turns it about to face the car's front.
    /// </summary>
    public static float WantedHeading(float targetYaw, Vector3 targetForward, Vector3? velocity)
    {
        if (velocity is not { } vel || vel.LengthSquared() <= 1f) return targetYaw;
        var v = new Vector3(vel.X, 0f, vel.Z);
        var f = targetForward;
        if (v.Length() * f.Length() < 1e-15f) return targetYaw;
        float cos = Math.Clamp(Vector3.Dot(v, f) / (v.Length() * f.Length()), -1f, 1f);
        float theta = MathF.Acos(cos) * 57.29578f;
        // which side of the nose the car travels to: positive to the right (about the up axis)
        float side = Vector3.Dot(Vector3.Cross(new Vector3(f.X, 0f, f.Z), v), Vector3.UnitY) < 0f ? -1f : 1f;
        return targetYaw + side * theta;
    }

    private static float NormalizeAngle(float a) { a %= 360f; if (a > 180f) a -= 360f; if (a < -180f) a += 360f; return a; }
}

/// <summary>
/// The chase camera's speed effect: a wider view, closer and steeper camera as the car goes faster, height that
/// breathes with the pitch and a small shake near top speed.
/// </summary>
public sealed class SpeedFeedback : Behaviour
{
    public float minFOV = 60f, maxFOV = 100f, smoothness = 0.9f, maxDollyDistance = 1f, maxDollyAngle = 1f;
    public float verticalShaking = 0.2f, fovShaking = 0.2f, fovShakingUmbral = 0.8f, baseSpeed = 2.5f, speedInterpolation = 2f;
    private VehicleCamera? _vehicleCamera;
    public ActionPhaseLogic? actionPhaseLogic;
    private Camera? _mainCamera;
    public float actualSpeed, actualFOV;
    private float originalDistance = 5f, originalAngle = 10f, originalHeight = 1.2f;
#pragma warning disable CS0414 // kept as the component has it; never read
    private float oldSpeed = -1f;
#pragma warning restore CS0414
    private static readonly Random Shake = new();

    protected override void Start()
    {
        actionPhaseLogic ??= ActionPhaseLogic.instance;
        _vehicleCamera = GetComponent<VehicleCamera>();
        _mainCamera = GetComponentInChildren<Camera>();
        UpdateCameraValues();
    }

    public void UpdateCameraValues()
    {
        var vc = _vehicleCamera ?? GetComponent<VehicleCamera>();
        if (vc is null) return;
        originalDistance = vc.distance; originalHeight = vc.height; originalAngle = vc.xAngle;
    }

    public void ResetOriginalParameters(VehicleCameraValues values)
    {
        originalDistance = values.distance; originalHeight = values.height; originalAngle = values.xAngle;
    }

    /// <summary>The view angle for a (halved) speed: 60 up to the base speed, then wider, up to 100.</summary>
    public float FieldOfView(float speed)
        => Math.Clamp(minFOV * smoothness + minFOV * (1f - smoothness) * speed / baseSpeed, minFOV, maxFOV);

    protected override void LateUpdate()
    {
        actionPhaseLogic ??= ActionPhaseLogic.instance;
        var input = actionPhaseLogic?.currentCarInput;
        var vc = _vehicleCamera;
        if (input is null || vc is null) return;
        float speed = MathF.Abs(input.Get_CurrentSpeed() * 0.5f);
        actualSpeed += (speed - actualSpeed) / speedInterpolation;
        float fov = FieldOfView(actualSpeed);
        if (fov >= maxFOV * fovShakingUmbral) fov += (float)(Shake.NextDouble() * 2.0 - 1.0) * fovShaking;
        actualFOV = fov;
        float t = (actualFOV - minFOV) / (maxFOV - minFOV);
        vc.distance = originalDistance - maxDollyDistance * t;
        float pitch = Transform.EulerAngles.X;
        if (pitch > 180f) pitch -= 360f;
        float ratio = vc.xAngle != 0f ? pitch / vc.xAngle : 0f;
        vc.height = Math.Clamp(originalHeight - verticalShaking + ratio * verticalShaking, 0f, originalHeight + verticalShaking);
        vc.xAngle = originalAngle + maxDollyAngle * t;
        if (Time.timeScale >= 1f && (_mainCamera ?? vc.TargetCamera) is { } cam) cam.FieldOfView = actualFOV;
    }
}
