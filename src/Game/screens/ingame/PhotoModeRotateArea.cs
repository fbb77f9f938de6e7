using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The photo screens' full-screen touch area: it turns gestures into moves of the photo camera it is bound to (the
/// rig that opened last). One finger (or the mouse) drags the view round and lets it coast on when released; two
/// fingers spread to zoom in and turn to roll once they have turned more than 20°; the wheel zooms. On the desktop a
/// right-button drag round the window's centre stands in for the two-finger turn.
/// </summary>
public sealed class PhotoModeRotateArea : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private const int NoFinger = -100, TwoFingers = 200;

    public Vector2 lastDelta;
    public float rotateCam__multiplier = 500f;
    public float stopRot_Speed = 2f;
    public bool enableRoll = true;
    public PhotoModeCamLogic? camLogic;
    public bool isDraging;
    public Vector2 currentPos, lastPos;
    public Vector2 currentPos_a, currentPos_b;
    public float currentDistance, lastDistanceBetweenFingers;
    public float last_delat_zoom;
    public static event Action? BeginMoveCamera;
    public Camera? cam;
    public int lastOneTouchID = NoFinger;
    public float lastAngle, firstAngle = -500f;
    public int actualTouchCount;
    public Vector2 firstFingerPos;
    public bool noFingerFirstFrame, storeLastDelta;
    public float maxMagnitude;
    public Vector2 lastNonZeroDirection;

    static PhotoModeRotateArea() => EngineContext.RegisterStaticReset(() => BeginMoveCamera = null);

    protected override void OnEnable()
    {
        PhotoModeCamLogic.Opened += Bind;
        cam = GetComponentInParent<Canvas>()?.WorldCamera;
    }

    protected override void OnDisable()
    {
        PhotoModeCamLogic.Opened -= Bind;
    }

    private void Bind(PhotoModeCamLogic rig) => camLogic = rig;

    private static Vector2 Viewport(Vector2 screen) => new(screen.X / Screen.width, screen.Y / Screen.height);

    public void OnPointerDown(PointerEventData e)
    {
        if (camLogic is null) return;
        if (Input.touchCount != 1 && !Input.GetMouseButton(0)) return;
        lastPos = currentPos = Viewport(e.Position);
        isDraging = true;
        BeginMoveCamera?.Invoke();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (camLogic is null) return;
        if (Input.touchCount == 0 && !Input.GetMouseButton(0)) isDraging = false;
    }

    protected override void Update()
    {
        // a rig that is closing keeps the pose it hands over
        if (camLogic is null || !camLogic.IsActiveAndEnabled || camLogic.CloseRoutine != null) return;
        int touches = Input.touchCount;
        // the wheel zooms even when it did not move, so the zoom's limits and field of view hold at once
        if (touches == 0) camLogic.ZoomCam(Input.mouseScrollDelta.Y * -0.5f);
        if (touches == 0 && !Input.GetMouseButton(0)) isDraging = false;
        if (Input.GetMouseButton(0) && touches == 0)
        {
            currentPos = Viewport(Input.mousePosition);
            RotateStep();
            lastPos = currentPos;
        }
        else TouchStep(touches);
    }

    private void TouchStep(int touches)
    {
        if (touches >= 2)
        {
            var a = Input.GetTouch(0).Position;
            var b = Input.GetTouch(1).Position;
            currentPos_a = Viewport(a);
            currentPos_b = Viewport(b);
            currentPos = (currentPos_a + currentPos_b) * 0.5f;
            currentDistance = Vector2.Distance(a, b);
            if (lastOneTouchID != TwoFingers)
            {
                lastOneTouchID = TwoFingers;
                lastPos = currentPos;
                lastDistanceBetweenFingers = currentDistance;
            }
            last_delat_zoom = MathF.Abs(currentDistance - lastDistanceBetweenFingers);
            // spreading the fingers zooms in
            if (Input.mouseScrollDelta.Y == 0f)
                camLogic!.ZoomCam((currentDistance > lastDistanceBetweenFingers ? -1f : 1f) * last_delat_zoom * 0.01f);
            lastDistanceBetweenFingers = currentDistance;
        }
        else if (touches == 1)
        {
            var t = Input.GetTouch(0);
            currentPos = Viewport(t.Position);
            if (lastOneTouchID == NoFinger) lastOneTouchID = t.FingerId;
            else if (lastOneTouchID != t.FingerId)
            {
                // another finger (or the end of a two-finger gesture): the view must not jump
                lastOneTouchID = t.FingerId;
                lastPos = currentPos;
            }
        }
        else
        {
            isDraging = false;
            lastOneTouchID = NoFinger;
        }
        RotateStep();
        lastPos = currentPos;
        if (touches >= 2) RollStep(Input.GetTouch(0).Position, Input.GetTouch(1).Position);
        else if (touches == 0 && Input.GetMouseButton(1)) RollStep(new Vector2(Screen.width * 0.5f, Screen.height * 0.5f), Input.mousePosition);
        else
        {
            lastAngle = 0f;
            firstAngle = -500f;
        }
    }

    private void RotateStep()
    {
        var rig = camLogic!;
        if (isDraging)
        {
            lastDelta = lastPos - currentPos;
            rig.isDragging = true;
            rig.RotateCam(rotateCam__multiplier * lastDelta);
            RememberDrag();
            return;
        }
        if (!noFingerFirstFrame)
        {
            float length = lastNonZeroDirection.Length();
            lastDelta = (length > 0.00001f ? lastNonZeroDirection / length : Vector2.Zero) * MathF.Sqrt(maxMagnitude);
            noFingerFirstFrame = true;
        }
        rig.isDragging = false;
        if (lastDelta.Length() > 0.05f) lastDelta = Vector2.Normalize(lastDelta) * 0.05f;
        float dt = Time.unscaledDeltaTime;
        // the vertical turn stops five times faster than the horizontal one
        lastDelta = new Vector2(MathUtil.Lerp(lastDelta.X, 0f, stopRot_Speed * dt), MathUtil.Lerp(lastDelta.Y, 0f, 5f * stopRot_Speed * dt));
        rig.RotateCam(rotateCam__multiplier * lastDelta);
    }

    /// <summary>Keeps the last moving step of the drag, so one still frame just before the finger lifts does not stop the coasting.</summary>
    private void RememberDrag()
    {
        if (lastDelta.LengthSquared() >= 1e-10f)
        {
            lastNonZeroDirection = lastDelta;
            maxMagnitude = lastDelta.LengthSquared();
            storeLastDelta = false;
        }
        else
        {
            if (storeLastDelta)
            {
                lastNonZeroDirection = lastDelta;
                maxMagnitude = lastDelta.LengthSquared();
            }
            storeLastDelta = true;
        }
        noFingerFirstFrame = false;
    }

    /// <summary>The roll: from finger <paramref name="a"/> to <paramref name="b"/>, once turned more than 20° from where it began.</summary>
    private void RollStep(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float angle = MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
        if (angle == 180f) angle = 0f;
        if (firstAngle == -500f) firstAngle = lastAngle = angle;
        if (MathF.Abs(firstAngle - angle) > 20f)
        {
            firstAngle = 500f;
            camLogic!.RollCamDelta(-(angle - lastAngle));
        }
        lastAngle = angle;
    }
}
