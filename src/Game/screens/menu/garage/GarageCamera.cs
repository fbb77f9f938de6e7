using System.Collections;
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Vehicle;
using Zorq.Packages.VirtualCameras;

namespace Zorq.Game;

/// <summary>
/// The menu's one real camera, moved between named placements (authored virtual cameras chosen by the screen's
/// aspect): the consent view at first start, the home view, the garage view, the workshop views and the view after
/// a car presentation. A move jumps or glides; once the camera has arrived its parent sways slowly towards random
/// points on a sphere. Every placement's field of view is scaled for the car on the stage.
/// </summary>
public class GarageCamera : SceneSingleton<GarageCamera>
{
    private const string Tag = "#GARAGE# ";

    public enum Placement
    {
        Coppa = 0, Main = 1, Garage = 2, Workshop_body = 3, Workshop_wheel = 4, Workshop_wheelPaint = 5, Garage_purchase = 6, Workshop_skin = 7,
    }

    public enum AspectRatio { Common = 0, AR_4_3 = 1, AR_16_9 = 2 }

    public enum CameraMode { None = 0, Tween = 1, Inmediate = 2 }

    /// <summary>One placement for one aspect, with its glide and sway settings.</summary>
    [Serializable]
    public sealed class CameraSetup
    {
        public VirtualCamera? camera;
        public Placement placement;
        public AspectRatio aspect;
        public Vector3 offset;
        public float timeTransition = 0.25f;
        public float sphereMovementIntensity = 0.05f;
        public float speed = 0.05f;
        /// <summary>Not applied: the sway keeps the camera's own smoothing time.</summary>
        public float timeToReachTargetPos = 4f;
    }

    /// <summary>A car whose placements see it through a wider or narrower lens.</summary>
    [Serializable]
    public sealed class FOVCars
    {
        public CarID carid;
        public float fovMultiplier = 1f;
    }

    /// <summary>Raised once the camera has left the consent view for the home view.</summary>
    public static event Action? CoppaTransitionFinished;

    static GarageCamera() => EngineContext.RegisterStaticReset(() => CoppaTransitionFinished = null);

    public VirtualCamera? toVirtualCam;
    /// <summary>The menu opened on the garage: consent's end leaves the camera where it is.</summary>
    public bool forceInitState;
    public Camera? camera;
    public CameraSetup[] camerasSetup = Array.Empty<CameraSetup>();
    public CameraSetup[] currentCameras = Array.Empty<CameraSetup>();
    public AspectRatio currentAspect;
    public CameraMode mode;
    public FOVCars[] fov_Cars = Array.Empty<FOVCars>();
    public float[] virtualCamerasOriginalFOV = Array.Empty<float>();
    public float currentTimeTransition = 0.25f;
    /// <summary>The point looked at during a glide; zero keeps the placement's own direction.</summary>
    public Vector3 target;
    public Transform? bodyWorkshopTarget, skinTarget, wheelTarget;
    public Vector3 offset;
    public float distanceToReachTargetPos = 0.0001f;
    public float angleToReachTargetDir = 10f;
    public Action? onTargetReached;
    private Vector3 _currentVelocity, _currentVelocityRot, _currentVelocityRotRoll;
    public bool smoothRoll;
    public float transitionVel = 10f;
    private float _fov_velocity;
    public bool reachedTarget;
    public float distance;
    public float randomSphereMultiplier = 5f;
    public float timeToReachTargetPos = 4f;
    public float speed = 2f;
    public Vector3 nextRandomPos;
    public Transform? cameraParent;
    public Vector3 currentVelocity;

    private readonly Random _random = new();
    private bool _waitingForConsentEnd;

    protected override void Awake()
    {
        base.Awake();
        mode = CameraMode.None;
        currentAspect = AspectFor(Screen.width / (float)Screen.height);
        currentCameras = camerasSetup.Where(s => s.aspect == currentAspect || s.aspect == AspectRatio.Common).ToArray();
        virtualCamerasOriginalFOV = currentCameras.Select(s => s.camera?.FieldOfView ?? 50f).ToArray();
        if (UINavigationManager.instance?.GetScreen<UIGarage>()?.currentSelectedCar is { } car) OnCarSelected(car);
    }

    /// <summary>4:3 below an aspect of 1.4, 16:9 from there on.</summary>
    public static AspectRatio AspectFor(float aspect) => aspect < 1.4f ? AspectRatio.AR_4_3 : AspectRatio.AR_16_9;

    protected override void OnEnable() => UIGarage.CarSelected += OnCarSelected;

    protected override void OnDisable()
    {
        UIGarage.CarSelected -= OnCarSelected;
        StopWaitingForConsentEnd();
    }

    protected override void Start()
    {
        if (CoppaManager.CheckCoppaStatus())
        {
            if (!forceInitState)
            {
                mode = CameraMode.Tween;
                Follow(Placement.Main);
                Snap();
            }
            StartQualityMeasurement();
            return;
        }
        Follow(Placement.Coppa);
        mode = CameraMode.Tween;
        Snap();
        if (!_waitingForConsentEnd)
        {
            _waitingForConsentEnd = true;
            CoppaManager.CoppaLoadingDisabled += OnCoppaLoadingDisabled;
        }
    }

    private void StopWaitingForConsentEnd()
    {
        if (!_waitingForConsentEnd) return;
        _waitingForConsentEnd = false;
        CoppaManager.CoppaLoadingDisabled -= OnCoppaLoadingDisabled;
    }

    /// <summary>Starts the automatic quality measurement, unless the player chose a quality profile by hand.</summary>
    private static void StartQualityMeasurement()
    {
        if (PerformanceManager.instance is { } performance && performance.GetState() != PerfomanceMode.Manual) performance.StartMeasurement();
    }

    /// <summary>The consent overlay is gone: the camera glides to the home view and, a moment later, tells the menu.</summary>
    public void OnCoppaLoadingDisabled()
    {
        StopWaitingForConsentEnd();
        if (!forceInitState) DoCoppaTransitionToMainMenu();
        if (IsActiveAndEnabled) StartRoutine(FinishCoppaTransition());
        else FinishTransition();
    }

    public void DoCoppaTransitionToMainMenu() => TweenTo(Placement.Main, Vector3.Zero, null);

    private IEnumerator FinishCoppaTransition()
    {
        yield return new WaitForSecondsRealtime(3f * currentTimeTransition);
        FinishTransition();
    }

    private static void FinishTransition()
    {
        StartQualityMeasurement();
        try { CoppaTransitionFinished?.Invoke(); }
        catch (Exception e) { Log.Exception(e, Tag + "CoppaTransitionFinished listener"); }
    }

    /// <summary>The menu opened straight on the garage: the camera is put at the garage view at once and stays there.</summary>
    public void ForceGarage()
    {
        forceInitState = true;
        mode = CameraMode.Tween;
        Follow(Placement.Garage);
        Snap();
    }

    public void SetInmediate() => mode = CameraMode.Inmediate;
    public void SetTransition() => mode = CameraMode.Tween;
    public void SetSmootRoll(bool toogle) => smoothRoll = toogle;
    public Vector3 GetTarget() => target;
    public VirtualCamera? GetVirtualCamera() => toVirtualCam;

    /// <summary>
    /// The placement's set-up for this aspect, else its common one, else (with a warning) one for another aspect, so
    /// a missing set-up never leaves the camera without a view; none only when the placement has no set-up at all.
    /// </summary>
    public CameraSetup? GetCameraByPlacement(Placement placement)
    {
        CameraSetup? common = null, other = null;
        foreach (var s in camerasSetup)
        {
            if (s.placement != placement || s.camera is null) continue;
            if (s.aspect == currentAspect || s.aspect == AspectRatio.Common) return s;
            other ??= s;
        }
        common ??= other;
        if (common != null) Log.Warning(Tag + "The placement " + placement + " has no set-up for " + currentAspect + "; the " + common.aspect + " one is used.");
        else Log.Warning(Tag + "The placement " + placement + " has no set-up; the camera keeps its view.");
        return common;
    }

    private void Follow(Placement placement)
    {
        var setup = GetCameraByPlacement(placement);
        if (setup?.camera is null) return;
        toVirtualCam = setup.camera;
        offset = Vector3.Zero;
    }

    /// <summary>The real camera takes the followed placement's pose and lens at once.</summary>
    private void Snap()
    {
        if (camera is null || toVirtualCam is null) return;
        camera.Transform.SetPositionAndRotation(toVirtualCam.Transform.Position, toVirtualCam.Transform.Rotation);
        camera.FieldOfView = toVirtualCam.FieldOfView;
    }

    /// <summary>Glides to a placement, looking along its own direction (zero target) or at the target plus its offset.</summary>
    public void TweenTo(Placement placement, Vector3 lookAt, Action? onTargetReached)
    {
        mode = CameraMode.Tween;
        reachedTarget = false;
        var setup = GetCameraByPlacement(placement);
        if (setup?.camera is { } vcam)
        {
            toVirtualCam = vcam;
            speed = setup.speed;
            randomSphereMultiplier = setup.sphereMovementIntensity;
            currentTimeTransition = setup.timeTransition;
            offset = setup.offset;
        }
        target = lookAt.LengthSquared() < 1e-10f ? Vector3.Zero : lookAt + offset;
        switch (placement)
        {
            case Placement.Workshop_skin when skinTarget != null: target = skinTarget.Position; break;
            case Placement.Workshop_wheel when wheelTarget != null: target = wheelTarget.Position; break;
            case Placement.Workshop_body when bodyWorkshopTarget != null: target = bodyWorkshopTarget.Position; break;
        }
        this.onTargetReached = onTargetReached;
        smoothRoll = false;
    }

    /// <summary>Every placement camera of this aspect takes the car's field of view (its authored one times the car's factor).</summary>
    public void OnCarSelected(CarStatus car)
    {
        float factor = FovMultiplier(car.carID);
        for (int i = 0; i < currentCameras.Length && i < virtualCamerasOriginalFOV.Length; i++)
            if (currentCameras[i].camera is { } vcam) vcam.FieldOfView = virtualCamerasOriginalFOV[i] * factor;
    }

    /// <summary>The first factor the table has for the car; 1 without one.</summary>
    public float FovMultiplier(CarID car)
    {
        foreach (var entry in fov_Cars) if (entry.carid == car) return entry.fovMultiplier;
        return 1f;
    }

    // ---- each frame --------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (camera is null || toVirtualCam is null) return;
        switch (mode)
        {
            case CameraMode.Inmediate:
                camera.Transform.SetPositionAndRotation(toVirtualCam.Transform.Position + offset, toVirtualCam.Transform.Rotation);
                NewSwayPoint();
                SwayStep();
                break;
            case CameraMode.Tween:
                Glide(Time.deltaTime);
                break;
        }
    }

    private void Glide(float dt)
    {
        var cam = camera!.Transform;
        var follow = toVirtualCam!.Transform;
        var goal = follow.Position + offset;
        cam.Position = MathUtil.SmoothDamp(cam.Position, goal, ref _currentVelocity, currentTimeTransition, dt);
        var up = MathUtil.SmoothDamp(cam.Up, follow.Up, ref _currentVelocityRotRoll, 0.25f, dt);
        var useUp = smoothRoll ? up : Vector3.UnitY;
        if (target == Vector3.Zero)
        {
            var forward = MathUtil.SmoothDamp(cam.Forward, follow.Forward, ref _currentVelocityRot, 0.25f, dt);
            if (forward.LengthSquared() > 1e-12f) cam.Rotation = MathUtil.LookRotation(forward, useUp);
        }
        else
        {
            var dir = target - cam.Position;
            if (dir.Length() < 0.00001f) dir = Vector3.Zero;
            if (dir != Vector3.Zero) cam.Rotation = MathUtil.Slerp(cam.Rotation, MathUtil.LookRotation(dir, useUp), dt * transitionVel);
        }
        camera.FieldOfView = MathUtil.SmoothDamp(camera.FieldOfView, toVirtualCam.FieldOfView, ref _fov_velocity, currentTimeTransition, dt);

        if (reachedTarget)
        {
            SwayStep();
            return;
        }
        bool near = Vector3.DistanceSquared(cam.Position, goal) <= distanceToReachTargetPos;
        bool facing = Vector3.Dot(follow.Forward, cam.Forward) >= MathF.Cos(angleToReachTargetDir * MathUtil.Deg2Rad);
        if (!near || !facing) return;
        reachedTarget = true;
        var reached = onTargetReached;
        onTargetReached = null;
        try { reached?.Invoke(); }
        catch (Exception e) { Log.Exception(e, Tag + "camera arrival callback"); }
        NewSwayPoint();
    }

    private void NewSwayPoint()
    {
        var p = new Vector3((float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1);
        while (p.LengthSquared() > 1f) p = new Vector3((float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1);
        nextRandomPos = p.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(p) * randomSphereMultiplier;
    }

    private void SwayStep()
    {
        if (cameraParent is null) return;
        distance = Vector3.DistanceSquared(nextRandomPos, cameraParent.LocalPosition);
        if (distance <= randomSphereMultiplier * randomSphereMultiplier || nextRandomPos == Vector3.Zero)
        {
            NewSwayPoint();
            return;
        }
        cameraParent.LocalPosition = SmoothDampLimited(cameraParent.LocalPosition, nextRandomPos, ref currentVelocity, timeToReachTargetPos, speed, Time.deltaTime);
    }

    private static Vector3 SmoothDampLimited(Vector3 current, Vector3 goal, ref Vector3 velocity, float smoothTime, float maxSpeed, float dt)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            MathUtil.SmoothDamp(current.X, goal.X, ref vx, smoothTime, dt, maxSpeed),
            MathUtil.SmoothDamp(current.Y, goal.Y, ref vy, smoothTime, dt, maxSpeed),
            MathUtil.SmoothDamp(current.Z, goal.Z, ref vz, smoothTime, dt, maxSpeed));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }
}

/// <summary>Shows the backdrop of the world garage the player came from (the forest one otherwise).</summary>
public class GarageBackground : Behaviour
{
    public GameObject? forestBackground, mountainBackground, desertBackground;

    protected override void Start()
    {
        forestBackground?.SetActive(false);
        desertBackground?.SetActive(false);
        mountainBackground?.SetActive(false);
        var garage = ManagerScenes.instance?.garageID ?? ZORQ_ExteriorPaintGarage_SceneTrigger.Garage_ID.no_assigned;
        var shown = garage switch
        {
            ZORQ_ExteriorPaintGarage_SceneTrigger.Garage_ID.mountain => mountainBackground,
            ZORQ_ExteriorPaintGarage_SceneTrigger.Garage_ID.desert => desertBackground,
            _ => forestBackground,
        };
        shown?.SetActive(true);
    }
}

/// <summary>Swings its object back and forth about its vertical axis, by a curve, on real time.</summary>
public class GaragePaintOrbitCam : Behaviour
{
    public AnimationCurve curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float maxTime = 1f;
    public float currentTime;
    public int side = 1;
    public float degrees = 25f;
    public Quaternion initalRot, startRot, endRot;

    protected override void Start()
    {
        initalRot = Transform.Rotation;
        startRot = initalRot * MathUtil.AngleAxis(degrees, Vector3.UnitY);
        endRot = initalRot * MathUtil.AngleAxis(-degrees, Vector3.UnitY);
        currentTime = 0.25f;
    }

    protected override void Update()
    {
        currentTime += Time.unscaledDeltaTime / maxTime * side;
        if (currentTime > 1f || currentTime < 0f) side = currentTime < 0f ? 1 : -1;
        currentTime = MathUtil.Clamp01(currentTime);
        Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(startRot, endRot, curve.Evaluate(currentTime)));
    }
}
