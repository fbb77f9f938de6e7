using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Vehicle;

namespace Zorq.Game;

/// <summary>
/// The photo camera: a rig that orbits the player's car. It takes over from the gameplay camera where that camera
/// stood, turns, tilts, zooms and rolls round the car on the player's gestures, refuses any move whose path would
/// pass through the scene, and hands its last pose back to the gameplay camera when it closes. While it is open the
/// game clock runs at 0.00001 of real time, so the drive stands still while the camera moves on real time.
/// <para>
/// Two mirrored pivot chains hang under the rig's root: <see cref="yawAxis"/> → <see cref="pitchAxis"/> →
/// <see cref="camTransform"/>, where moves are tried, and <see cref="yaw_T"/> → <see cref="pitch_T"/> →
/// <see cref="camera_T"/>, which carries the camera and follows once a move is accepted.
/// </para>
/// </summary>
public class PhotoModeCamLogic : SceneSingleton<PhotoModeCamLogic>
{
    /// <summary>The game clock's rate while the photo camera is open.</summary>
    public const float FrozenTimeScale = 0.00001f;
    /// <summary>Radius of the sphere swept along a move to find the scene in its way.</summary>
    public const float CheckRadius = 0.25f;

    public float lastTimeScale;
    public bool zorqCam;
    public CarStatus? carStatus;
    public Camera? cam;
    public Transform? yawAxis, pitchAxis, camTransform, yaw_T, pitch_T, camera_T;
    public float zoom = -7f;
    public float fov;
    public Quaternion init_yaw_rot = Quaternion.Identity, init_pitch_rot = Quaternion.Identity;
    public bool isDragging;

    public static event Action<PhotoModeCamLogic>? Opened;
    public static event Action<PhotoModeCamLogic>? Closed;

    public Routine? CloseRoutine;

    static PhotoModeCamLogic() => EngineContext.RegisterStaticReset(() => { Opened = null; Closed = null; });

    protected static void RaiseOpened(PhotoModeCamLogic rig) => Opened?.Invoke(rig);
    protected static void RaiseClosed(PhotoModeCamLogic rig) => Closed?.Invoke(rig);

    protected override void OnEnable()
    {
        UINavigationManager.ScreenShowed += OnScreenShowed;
        carStatus = EngineObject.FindFirstObjectOfType<CarStatus>();
        if (carStatus is null) return;
        carStatus.ExitGameplayCamera();
        Transform.Position = carStatus.colorMesh is { } mesh && mesh.TryGetBoundsCenter(out var centre) ? centre : carStatus.Transform.Position;
        Transform.Rotation = FlatHeading(carStatus.Transform.Forward);

        if (ZORQ_FindCamera.instance is { } holder && holder.GetCamera() is { } gameplay && camera_T != null)
        {
            holder.ToggleCam(false);
            zorqCam = true;
            var pose = (gameplay.Transform.Position, gameplay.Transform.Rotation);
            AimPivots(pose.Position);
            init_yaw_rot = yawAxis?.LocalRotation ?? Quaternion.Identity;
            init_pitch_rot = pitchAxis?.LocalRotation ?? Quaternion.Identity;
            CopyPivots();
            // the view starts exactly where the gameplay camera was, and glides to the orbit from there
            camera_T.SetPositionAndRotation(pose.Position, pose.Rotation);
            zoom = -7f;
            cam = camera_T.GetComponentInChildren<Camera>(true);
            if (cam != null)
            {
                cam.ClearFlags = gameplay.ClearFlags;
                cam.BackgroundColor = gameplay.BackgroundColor;
                cam.NearClipPlane = gameplay.NearClipPlane;
                cam.FarClipPlane = gameplay.FarClipPlane;
                cam.Depth = gameplay.Depth;
                cam.FieldOfView = gameplay.FieldOfView;
                fov = cam.FieldOfView;
            }
        }
        lastTimeScale = TimeManager.instance?.GetTimeScale() ?? Time.timeScale;
        SetTimeScale(FrozenTimeScale);
        RaiseOpened(this);
    }

    /// <summary>Looking along <paramref name="forward"/> laid flat, world up.</summary>
    protected static Quaternion FlatHeading(Vector3 forward)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        return flat.LengthSquared() < 1e-8f ? Quaternion.Identity : MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
    }

    /// <summary>Points the yaw pivot (its yaw only) and the pitch pivot (its pitch only) from <paramref name="eye"/> toward the root.</summary>
    protected void AimPivots(Vector3 eye)
    {
        if (yawAxis is null || pitchAxis is null) return;
        var toYaw = yawAxis.Position - eye;
        if (toYaw.LengthSquared() > 1e-8f) yawAxis.Forward = toYaw;
        yawAxis.LocalEulerAngles = new Vector3(0f, yawAxis.LocalEulerAngles.Y, 0f);
        var toPitch = pitchAxis.Position - eye;
        if (toPitch.LengthSquared() > 1e-8f) pitchAxis.Forward = toPitch;
        pitchAxis.LocalEulerAngles = new Vector3(pitchAxis.LocalEulerAngles.X, 0f, 0f);
    }

    /// <summary>The view chain takes the pivots' local rotations.</summary>
    protected void CopyPivots()
    {
        if (yaw_T != null && yawAxis != null) yaw_T.LocalRotation = yawAxis.LocalRotation;
        if (pitch_T != null && pitchAxis != null) pitch_T.LocalRotation = pitchAxis.LocalRotation;
    }

    private static void SetTimeScale(float scale)
    {
        if (TimeManager.instance is { } tm) tm.SetTimeScale(scale);
        else Time.timeScale = scale;
    }

    public virtual void Close()
    {
        SetTimeScale(lastTimeScale);
        if (yawAxis != null) yawAxis.LocalRotation = init_yaw_rot;
        if (pitchAxis != null) pitchAxis.LocalRotation = init_pitch_rot;
        CloseRoutine?.Stop();
        CloseRoutine = IsActiveAndEnabled ? StartRoutine(Closing()) : null;
        if (CloseRoutine is null) GameObject.SetActive(false);
        RaiseClosed(this);
    }

    private IEnumerator<object?> Closing()
    {
        if (ZORQ_FindCamera.instance is { } holder && ActionPhaseLogic.instance != null)
        {
            yield return null;
            if (camera_T != null && !holder.IsDestroyed)
            {
                holder.Transform.SetPositionAndRotation(camera_T.Position, camera_T.Rotation);
                if (holder.GetCamera() is { } gameplay && cam != null) gameplay.FieldOfView = cam.FieldOfView;
            }
        }
        CloseRoutine = null;
        GameObject.SetActive(false);
    }

    /// <summary>A pause screen shown over a closing rig ends it at once, without handing the pose over.</summary>
    private void OnScreenShowed(NavScreen screen)
    {
        if (screen is not UIPause || !IsActiveAndEnabled) return;
        CloseRoutine?.Stop();
        CloseRoutine = null;
        GameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        UINavigationManager.ScreenShowed -= OnScreenShowed;
        if (zorqCam && ZORQ_FindCamera.instance is { } holder) holder.ToggleCam(true);
    }

    /// <summary>Turns the target pivots by a drag step: yaw about their up, pitch about their right; refused when the scene is in the way.</summary>
    public virtual void RotateCam(Vector2 rotateVector)
    {
        if (yawAxis is null || pitchAxis is null) return;
        var yaw = yawAxis.LocalRotation;
        var pitch = pitchAxis.LocalRotation;
        float dt = Time.unscaledDeltaTime;
        yawAxis.Rotate(new Vector3(0f, rotateVector.X * dt * -10f, 0f));
        pitchAxis.Rotate(new Vector3(rotateVector.Y * dt * 10f, 0f, 0f));
        PlaceTarget();
        if (Blocked())
        {
            yawAxis.LocalRotation = yaw;
            pitchAxis.LocalRotation = pitch;
        }
        CopyPivots();
    }

    /// <summary>Moves the camera by <paramref name="_zoom"/> (positive: farther away) within the rig's range; refused when the scene is in the way.</summary>
    public virtual void ZoomCam(float _zoom)
    {
        var pos = camTransform?.LocalPosition ?? Vector3.Zero;
        float oldFov = fov, oldZoom = zoom;
        zoom -= _zoom;
        zoom = ClampZoom();
        PlaceTarget();
        if (Blocked())
        {
            if (camTransform != null) camTransform.LocalPosition = pos;
            fov = oldFov;
            zoom = oldZoom;
        }
    }

    /// <summary>The zoom within -9..-4, and the field of view that goes with it: 60° far, 30° near.</summary>
    public virtual float ClampZoom()
    {
        zoom = Math.Clamp(zoom, -9f, -4f);
        fov = 60f - 30f * MathUtil.Clamp01((zoom + 9f) / 5f);
        return zoom;
    }

    public virtual void ApplyFOV() { }

    /// <summary>Rolls the camera by <paramref name="angleDelta"/> degrees, at most 30° either way; refused when the scene is in the way.</summary>
    public void RollCamDelta(float angleDelta)
    {
        if (yawAxis is null || pitchAxis is null) return;
        var yaw = yawAxis.LocalRotation;
        var pitch = pitchAxis.LocalRotation;
        var e = pitchAxis.LocalEulerAngles;
        float z = e.Z + angleDelta;
        z = ((z % 360f) + 360f) % 360f;
        z = z > 180f ? Math.Clamp(z, 330f, 360f) : Math.Clamp(z, 0f, 30f);
        pitchAxis.LocalEulerAngles = new Vector3(e.X, e.Y, z);
        if (Blocked())
        {
            yawAxis.LocalRotation = yaw;
            pitchAxis.LocalRotation = pitch;
        }
        if (pitch_T != null) pitch_T.LocalRotation = pitchAxis.LocalRotation;
    }

    /// <summary>An absolute roll: 0 is -45°, 1 is 45°; the view takes it with the next rotation.</summary>
    public void RollCam(float rollFactor)
    {
        if (pitchAxis is null) return;
        var e = pitchAxis.LocalEulerAngles;
        pitchAxis.LocalEulerAngles = new Vector3(e.X, e.Y, MathUtil.Clamp01(rollFactor) * 90f - 45f);
    }

    public void SetDragging(bool _drag) => isDragging = _drag;

    protected void PlaceTarget()
    {
        if (camTransform != null) camTransform.LocalPosition = new Vector3(0f, 0f, zoom);
    }

    /// <summary>True when a sphere swept from the camera to the target position meets the scene (any layer, triggers left out).</summary>
    protected bool Blocked()
    {
        if (camera_T is null || camTransform is null) return false;
        var from = camera_T.Position;
        var path = camTransform.Position - from;
        float distance = path.Length();
        if (distance < 1e-5f) return false;
        return Physics.SphereCast(from, CheckRadius, path / distance, out _, distance, Physics.AllLayers, QueryTriggerInteraction.Ignore);
    }

    protected override void Update()
    {
        if (camera_T is null) return;
        float k = 10f * Time.unscaledDeltaTime;
        camera_T.LocalPosition = MathUtil.Lerp(camera_T.LocalPosition, new Vector3(0f, 0f, zoom), k);
        camera_T.LocalRotation = Nlerp(camera_T.LocalRotation, Quaternion.Identity, k);
        if (cam != null) cam.FieldOfView = MathUtil.Lerp(cam.FieldOfView, fov, k);
    }

    /// <summary>Normalised linear interpolation, <paramref name="t"/> clamped to 0..1.</summary>
    protected static Quaternion Nlerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Lerp(a, b, MathUtil.Clamp01(t)));
}
