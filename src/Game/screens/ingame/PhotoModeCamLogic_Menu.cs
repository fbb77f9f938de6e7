/*
 * Runs a photo camera rig around the car in the garage and copies its pose onto the garage
 * camera's virtual camera. Opening saves that virtual camera's local pose and aims the rig from
 * the garage camera's position; Update then eases the virtual camera onto the rig for a second and
 * pins it there. Close starts a routine that turns the rig back, restores the saved pose and
 * switches the object off, which runs OnDisable.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Vehicle;
using Zorq.Packages.VirtualCameras;

namespace Zorq.Game;

/// <summary>
/// The photo camera over the menu's garage: it drives the garage camera's current virtual camera instead of a
/// gameplay camera, keeps the clock running, keeps the tilt within -5°..60° and, when it closes, swings back toward
/// where it began (over several frames while it is more than 90° away) before it hands the view back.
/// </summary>
public class PhotoModeCamLogic_Menu : PhotoModeCamLogic
{
    public GarageCamera? garageCamera;
    public VirtualCamera? virtualCam;
    public VirtualCamera? last_virtualCam;
    public Vector3 last_pos;
    public Quaternion last_rot = Quaternion.Identity;
    public Quaternion start_localEulerYaw = Quaternion.Identity, start_localEulerPitch = Quaternion.Identity;
    public float localEulerClampMin = -5f, localEulerClampMax = 60f;
    /// <summary>
    /// Seconds since opening in scaled time; it stops counting once it reaches 1.
    /// </summary>
    public float initTime;

    protected override void OnEnable()
    {
        initTime = 0f;
        garageCamera = GarageCamera.instance;
        virtualCam = garageCamera?.toVirtualCam;
        garageCamera?.SetInmediate();
        CloseRoutine?.Stop();
        CloseRoutine = null;
        // SwingBack records the camera it is closing, so reopening on that same camera keeps the
        // pose saved earlier. Saving again in mid-swing would store a photo pose as the resting
        // one.
        if (virtualCam != null && virtualCam != last_virtualCam)
        {
            last_pos = virtualCam.Transform.LocalPosition;
            last_rot = virtualCam.Transform.LocalRotation;
        }
        zoom = -7f;
        carStatus = EngineObject.FindFirstObjectOfType<CarStatus>();
        // Without a car the rig is not aimed and Opened is not raised.
        if (carStatus is null) return;
        var box = carStatus.GetComponentInChildren<BoxCollider>();
        Transform.Position = box != null ? Centre(box) : carStatus.Transform.Position;
        Transform.Rotation = FlatHeading(carStatus.Transform.Forward);
        if (garageCamera?.camera is { } garage && camera_T != null)
        {
            AimPivots(garage.Transform.Position);
            CopyPivots();
            camera_T.LocalPosition = new Vector3(0f, 0f, zoom);
            camera_T.LocalRotation = Quaternion.Identity;
        }
        // Read after AimPivots, so SwingBack returns to the view from the garage camera's place.
        start_localEulerYaw = yawAxis?.LocalRotation ?? Quaternion.Identity;
        start_localEulerPitch = pitchAxis?.LocalRotation ?? Quaternion.Identity;
        RaiseOpened(this);
    }

    private static Vector3 Centre(BoxCollider box) => box.Transform.TransformPoint(box.Center);

    /// <summary>Runs the opening again while the rig is already open (the screen shown again before it closed).</summary>
    public void ForceOnEnable() => OnEnable();

    /// <summary>
    /// Turns in degrees per unscaled second: X = 50 over 0.02 s yaws by -10°. Does nothing unless
    /// both axes exist.
    /// </summary>
    public override void RotateCam(Vector2 rotateVector)
    {
        if (yawAxis is null || pitchAxis is null) return;
        var pitch = pitchAxis.LocalRotation;
        float dt = Time.unscaledDeltaTime;
        yawAxis.Rotate(new Vector3(0f, rotateVector.X * dt * -10f, 0f));
        pitchAxis.Rotate(new Vector3(rotateVector.Y * dt * 10f, 0f, 0f));
        PlaceTarget();
        float x = pitchAxis.LocalEulerAngles.X;
        // Euler angles run 0..360, so 350 becomes -10, which is below -5: the earlier pitch is
        // restored while the yaw step stays.
        if (x > 180f) x -= 360f;
        if (x < localEulerClampMin || x > localEulerClampMax) pitchAxis.LocalRotation = pitch;
        CopyPivots();
    }

    /// <summary>The zoom within -7..-4; the field of view stays.</summary>
    public override float ClampZoom()
    {
        zoom = Math.Clamp(zoom, -7f, -4f);
        return zoom;
    }

    protected override void Update()
    {
        base.Update();
        if (virtualCam is null || camera_T is null) return;
        if (initTime < 1f)
        {
            initTime += Time.deltaTime;
            // The share of the remaining gap closed this frame, 0.25 at 60 frames a second.
            float k = 15f * Time.unscaledDeltaTime;
            virtualCam.Transform.Position = MathUtil.Lerp(virtualCam.Transform.Position, camera_T.Position, k);
            virtualCam.Transform.Rotation = Nlerp(virtualCam.Transform.Rotation, camera_T.Rotation, k);
        }
        else if (CloseRoutine is null) virtualCam.Transform.SetPositionAndRotation(camera_T.Position, camera_T.Rotation);
    }

    public override void Close()
    {
        CloseRoutine?.Stop();
        // An inactive rig gets no swing, only the Closed event. While CloseRoutine is set,
        // PhotoModeRotateArea sends no input.
        CloseRoutine = IsActiveAndEnabled ? StartRoutine(SwingBack()) : null;
        RaiseClosed(this);
    }

    /// <summary>The angle between two rotations in degrees (0 when they nearly match).</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value; a dot of
        // 0.7071 gives 90°.
        float dot = MathF.Abs(Quaternion.Dot(a, b));
        return dot > 0.999999f ? 0f : 2f * MathF.Acos(MathF.Min(dot, 1f)) * MathUtil.Rad2Deg;
    }

    private IEnumerator<object?> SwingBack()
    {
        last_virtualCam = virtualCam;
        // Takes at least one step. From 120° at 60 frames a second, the yaw passes 110, 101 and 92
        // and the loop ends near 85.
        do
        {
            garageCamera?.SetInmediate();
            float k = 5f * Time.deltaTime;
            if (yawAxis != null) yawAxis.LocalRotation = MathUtil.Slerp(yawAxis.LocalRotation, start_localEulerYaw, k);
            if (pitchAxis != null) pitchAxis.LocalRotation = MathUtil.Slerp(pitchAxis.LocalRotation, start_localEulerPitch, k);
            CopyPivots();
            if (virtualCam != null && camera_T != null) virtualCam.Transform.SetPositionAndRotation(camera_T.Position, camera_T.Rotation);
            yield return null;
        }
        while (yawAxis != null && AngleBetween(yawAxis.LocalRotation, start_localEulerYaw) > 90f);
        garageCamera?.SetTransition();
        if (virtualCam != null) PutBack(virtualCam);
        // Cleared before the object goes inactive, since that ends in OnDisable.
        CloseRoutine = null;
        GameObject.SetActive(false);
    }

    private void PutBack(VirtualCamera cam)
    {
        cam.Transform.LocalPosition = last_pos;
        cam.Transform.LocalRotation = last_rot;
    }

    /// <summary>
    /// Also restores the garage view when the rig is switched off without Close; after SwingBack it
    /// repeats the same pose.
    /// </summary>
    protected override void OnDisable()
    {
        if (virtualCam != null) PutBack(virtualCam);
        garageCamera?.SetTransition();
    }
}
