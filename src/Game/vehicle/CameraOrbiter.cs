using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Vehicle;

/// <summary>
/// The touch camera of the garage and workshop close-ups: one finger drags the camera round its target within the
/// angle limits, two fingers pinch it nearer or farther within the zoom limits (on the desktop the mouse wheel does
/// that), it never sinks below the showroom floor, and it can glide back to where it started once let go. It takes
/// the pointer on a full-screen UI surface behind the menu's buttons.
/// </summary>
public sealed class CameraOrbiter : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Angle limits (degrees) and zoom limits (distance) of the orbit.</summary>
    [Serializable]
    public sealed class AngleConstraints
    {
        public float xMin, xMax, yMin, yMax, zoomMax, zoomMin;

        public AngleConstraints() { }

        /// <summary>Angle limits only: the zoom limits stay 0, so pinching never zooms.</summary>
        public AngleConstraints(float xMin, float xMax, float yMin, float yMax)
        {
            this.xMin = xMin; this.xMax = xMax; this.yMin = yMin; this.yMax = yMax;
        }
    }

    /// <summary>Metres a notch of the mouse wheel zooms (the desktop's stand-in for a pinch).</summary>
    public const float WheelZoomStep = 0.35f;

    public bool restoreCameraAutomatically;
    public bool allowZoom = true;
    public Action? cameraCapturedCallback, cameraReleasedCallback;
    public Camera? currentCam;
    public Vector3 currentTarget;
    public AngleConstraints currentConstraints = new();
    public Vector3 initialLookDirection, initialPosition;
    public float initialDistance;
    public bool interactionEnabled, handlingCamera, isDragging;
    public Vector2 currentPos, lastPos;
    public float dragMultiplier = 400f;
    public bool cameraPositionRestored = true;
    public int lastFingerID = -100;
    public bool isZooming;
    public float lastFingerDistance;
    public float currentZoom;
    public Vector3 returningVelocityRef;
    public float floorPositionY;
    public Vector3 auxV1, auxV2;
    /// <summary>The showroom floor the camera stays above (the garage's ground collider when none is set).</summary>
    public BoxCollider? ground;

    public void Configure(Camera camera, AngleConstraints constraints, Action? captured, Action? released, bool interaction,
        Vector3 target, Vector3 lookDirection, Vector3 position)
    {
        currentCam = camera;
        currentConstraints = constraints;
        cameraCapturedCallback = captured;
        cameraReleasedCallback = released;
        interactionEnabled = interaction;
        currentTarget = target;
        initialLookDirection = lookDirection;
        initialPosition = position;
        handlingCamera = isDragging = isZooming = false;
        currentZoom = 0f;
        initialDistance = Vector3.Distance(target, position);
    }

    public void AllowInteraction(bool allow) => interactionEnabled = allow;

    public void StopDrag()
    {
        isDragging = false;
        lastFingerID = -100;
    }

    public void StopZoom()
    {
        isZooming = false;
        lastFingerDistance = 0f;
        if (!(restoreCameraAutomatically && !cameraPositionRestored)) handlingCamera = false;
    }

    protected override void Start()
    {
        ground ??= EngineObject.FindFirstObjectOfType<GarageDummiesReferences>()?.ground;
        if (ground is null) return;
        float height = ground.Size.Y * MathF.Abs(ground.Transform.LossyScale.Y);
        floorPositionY = ground.Transform.Position.Y + 0.6f * height;
    }

    private static Vector2 Viewport(Vector2 screen) => new(screen.X / Math.Max(1, Screen.width), screen.Y / Math.Max(1, Screen.height));

    public void OnPointerDown(PointerEventData e)
    {
        if (!interactionEnabled) return;
        int touches = Input.touchCount;
        if (touches == 1 && !isDragging)
        {
            lastPos = currentPos = Viewport(Input.GetTouch(0).Position);
            handlingCamera = true;
            isDragging = true;
            cameraPositionRestored = false;
            cameraCapturedCallback?.Invoke();
        }
        else if (touches == 2)
        {
            StopDrag();
            lastFingerDistance = Vector2.DistanceSquared(Input.GetTouch(0).Position, Input.GetTouch(1).Position);
            handlingCamera = true;
            isZooming = true;
            cameraCapturedCallback?.Invoke();
        }
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!interactionEnabled) return;
        int touches = Input.touchCount;
        if (isDragging && touches == 0) StopDrag();
        if (isZooming && touches <= 1) StopZoom();
    }

    protected override void Update()
    {
        if (!interactionEnabled || currentCam is not { IsDestroyed: false } cam) return;
        WheelZoom(cam);
        if (!handlingCamera) return;
        float dt = Time.deltaTime;
        int touches = Input.touchCount;
        if (isDragging && touches != 1) StopDrag();
        if (isZooming && touches != 2) StopZoom();

        var t = cam.Transform;
        if (isDragging) Drag(t, dt);
        else if (isZooming) Zoom(t, dt);
        else if (restoreCameraAutomatically)
        {
            if (Vector3.DistanceSquared(t.Position, initialPosition) > 0.0001f)
            {
                t.Position = MathUtil.SmoothDamp(t.Position, initialPosition, ref returningVelocityRef, 0.25f, dt);
                t.LookAt(currentTarget, Vector3.UnitY);
            }
            else
            {
                cameraPositionRestored = true;
                handlingCamera = false;
                cameraReleasedCallback?.Invoke();
            }
        }
    }

    private void Drag(Transform t, float dt)
    {
        var touch = Input.GetTouch(0);
        currentPos = Viewport(touch.Position);
        if (touch.FingerId != lastFingerID)
        {
            lastFingerID = touch.FingerId;
            lastPos = currentPos;
        }
        float dx = lastPos.X - currentPos.X, dy = lastPos.Y - currentPos.Y;
        if (dx != 0f || dy != 0f)
        {
            var c = currentConstraints;
            // round the target, within the horizontal limits
            auxV1 = Flat(t.Forward);
            auxV2 = Flat(initialLookDirection);
            float h = MathUtil.SignedAngle(auxV1, auxV2, Vector3.UnitY);
            float a = Limit(h, dx * dragMultiplier, c.xMin, c.xMax);
            t.Position += t.Right * a * dt;

            // up and down, within the vertical limits and never below the floor
            var axis = t.Forward.X >= 0f ? -Vector3.UnitZ : Vector3.UnitZ;
            float v = MathUtil.SignedAngle(Vector3.UnitY, t.Up, axis);
            float b = Limit(v, dy * dragMultiplier, c.yMin, c.yMax);
            if (b < 0f && t.Position.Y + dt * b * t.Up.Y <= floorPositionY) b = 0f;
            t.Position += t.Up * b * dt;

            t.LookAt(currentTarget, Vector3.UnitY);
            KeepDistance(t);
        }
        lastPos = currentPos;
    }

    private void Zoom(Transform t, float dt)
    {
        if (!allowZoom) return;
        float d = Vector2.DistanceSquared(Input.GetTouch(0).Position, Input.GetTouch(1).Position);
        float z = lastFingerDistance == 0f ? 0f : dt * 0.0001f * (d - lastFingerDistance);
        lastFingerDistance = d;
        ApplyZoom(t, z, dt * 0.0001f * z);
    }

    /// <summary>The desktop's pinch: a turn of the mouse wheel zooms in or out a step, within the same limits.</summary>
    private void WheelZoom(Camera cam)
    {
        float notches = Input.mouseScrollDelta.Y;
        if (!allowZoom || notches == 0f || isDragging || isZooming) return;
        var t = cam.Transform;
        float z = notches * WheelZoomStep;
        float before = currentZoom;
        ApplyZoom(t, z, z);
        if (currentZoom != before)
        {
            // the wheel takes the camera as a touch does, so whatever steered it lets go until it is back
            if (!handlingCamera) cameraCapturedCallback?.Invoke();
            handlingCamera = true;
            cameraPositionRestored = false;
        }
    }

    /// <summary>Moves the camera <paramref name="z"/> along its view within the zoom limits; <paramref name="floorProbe"/> is the height change checked against the floor.</summary>
    private void ApplyZoom(Transform t, float z, float floorProbe)
    {
        var c = currentConstraints;
        if (currentZoom + z > c.zoomMax) z = c.zoomMax - currentZoom;
        else if (currentZoom + z < c.zoomMin) z = c.zoomMin - currentZoom;
        var forward = t.Forward;
        if (z < 0f && forward.Y > 0f && t.Position.Y + floorProbe * forward.Y <= floorPositionY) z = 0f;
        t.Position += forward * z;
        currentZoom += z;
    }

    /// <summary>Along the view, to the start distance less the zoom.</summary>
    private void KeepDistance(Transform t)
    {
        float want = initialDistance - currentZoom;
        float now = Vector3.Distance(t.Position, currentTarget);
        t.Position += t.Forward * (now - want);
    }

    /// <summary>The step that keeps <paramref name="angle"/> + step within min..max (stops exactly at the limit crossed).</summary>
    public static float Limit(float angle, float step, float min, float max)
    {
        if (angle + step > max) return max - angle;
        if (angle + step < min) return min - angle;
        return step;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

/// <summary>One display-car wheel: its collider and the models placed where the collider puts the wheel.</summary>
[Serializable]
public sealed class DummyWheel
{
    public float steerAngle;
    public WheelCollider? wheelCollider;
    public Transform? wheelVisuals;
    public Transform? wheelCalliperVisuals;
    public Vector3 worldWheelPosition;
    public Quaternion worldWheelRotation = Quaternion.Identity;

    /// <summary>The wheel (and calliper) go to the collider's pose, with the wheel's steering.</summary>
    public void RepositionWheel()
    {
        if (wheelCollider is null || wheelVisuals is null) return;
        wheelCollider.SteerAngle = steerAngle;
        wheelCollider.GetWorldPose(out worldWheelPosition, out worldWheelRotation);
        wheelVisuals.SetPositionAndRotation(worldWheelPosition, worldWheelRotation);
        wheelCalliperVisuals?.SetPositionAndRotation(worldWheelPosition, worldWheelRotation);
    }
}

/// <summary>
/// Turns a car model into a display car: the wheels sit where the wheel colliders place them while the body settles
/// on its suspension, and once it has rested (at the earliest on its fifth still frame) the body is frozen.
/// </summary>
public class CarDummyPhysics : Behaviour
{
    public DummyWheel[] wheels = Array.Empty<DummyWheel>();
    public CarStatus? carStatus;
    public ForceShadowPos? shadow;
    public int framesToStopRbody = 4;
    public int frameCounter;
    public float lastCarY = 1000f;
    public bool stopped;

    /// <summary>Whether the wheels follow their colliders each frame (the garage switches it on when it shows the car).</summary>
    public bool updateRenderWheels { get; set; }

    protected override void Awake()
    {
        updateRenderWheels = true;
        carStatus = GetComponent<CarStatus>();
        shadow ??= GetComponentInChildren<ForceShadowPos>(true);
    }

    public void SetUpdateRenderWheels(bool update) => updateRenderWheels = update;
    public void SetCarShadow(ForceShadowPos shadowPos) => shadow = shadowPos;

    protected override void OnEnable()
    {
        frameCounter = 0;
        stopped = false;
        PlaceWheels();
        shadow?.CarStatusOnEnable();
    }

    protected override void OnDisable() => shadow?.CarStatusOnDisable();

    private void PlaceWheels()
    {
        foreach (var w in wheels) w?.RepositionWheel();
    }

    protected override void Update()
    {
        if (updateRenderWheels) PlaceWheels();
        var rb = carStatus?.carRigidbody;
        if (rb is null || rb.IsKinematic || stopped || rb.Velocity.Length() >= 0.001f) return;
        frameCounter++;
        if (frameCounter < framesToStopRbody) return;
        float y = rb.Transform.Position.Y;
        if (MathF.Abs(y - lastCarY) < 0.00001f)
        {
            stopped = true;
            carStatus!.StopRigidbody(true);
            updateRenderWheels = false;
        }
        else lastCarY = y;
    }
}
