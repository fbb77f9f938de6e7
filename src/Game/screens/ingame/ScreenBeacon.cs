using System.Collections;
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Vehicle;

namespace Zorq.Game;

/// <summary>
/// The on-screen marker of a world beacon. While the target lies within the limit rectangle in front of the driving
/// camera, the front icon sits over it with its distance in whole metres; otherwise the edge icon sits on the border of
/// the limit rectangle with its arrow pointing toward the target. The marker moves itself under the beacon manager's
/// canvas, follows the driven car's gameplay camera and measures the screen by the HUD.
/// </summary>
public sealed class ScreenBeacon : Behaviour
{
    private const float Deg2RadExact = 0.017453292f, Rad2DegExact = 57.29578f, Tiny = 1e-5f;
    public const float SetupRetrySeconds = 0.2f;

    /// <summary>The icons' scale over the appear animation (0..1).</summary>
    public AnimationCurve curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>The rectangle the marker moves within, centred on the screen.</summary>
    public RectTransform? limits;
    public RectTransform? beaconIconFront;
    public RectTransform? beaconIconBehind;
    /// <summary>The edge icon's arrow; its graphic points right at rotation 0.</summary>
    public RectTransform? beaconArrow;
    public TextLabel? distanceLabel;
    /// <summary>The images the owning beacon tints and scales.</summary>
    public Image[] sprites = Array.Empty<Image>();
    public float transitionTime = 0.25f;
    public Transform? target;
    public TextLabel? debugLabel;

    public Vector2 sizeRef;
    public Vector3 relPos;
    public Vector3 relDir;
    public Vector2 screenPos;
    public Vector2 screenSize;
    public bool isBehind;
    public bool lastIsBehind;
    public bool firstFrame = true;
    public float arrowAngle;
    public int lastDistance;
    public bool hasTarget = true;
    public Vector3 frustrumUnitLimits;
    public Camera? camRef;
    public bool ready { get; private set; }
    public float lastChangeTime;
    public bool animationPending;
    public bool init;

    // the window size the screen was measured at: a resized window is measured again
    private int _measuredWidth, _measuredHeight;
    // pixels per unit of the markers' canvas: the limit rectangle and the icons' places are in its units
    private float _canvasScale = 1f;

    protected override void OnEnable()
    {
        // switched on again for the same target, the icons it hid when switched off must be chosen again
        firstFrame = true;
        StartRoutine(SetupRoutine());
        CarStatus_ActionPhase.OnCameraChanged += Setup;
    }

    protected override void OnDisable()
    {
        CarStatus_ActionPhase.OnCameraChanged -= Setup;
        init = false;
        ready = false;
        Deactivate();
    }

    // ---- called by the owning beacon ---------------------------------------------------------------------

    public void SetNewTarget(Transform? newTarget)
    {
        if (ReferenceEquals(newTarget, target)) return;
        target = newTarget;
        firstFrame = true;
        lastChangeTime = Time.time;
        animationPending = true;
    }

    public void ToggleDistanceLabel(bool toggle) => distanceLabel?.GameObject.SetActive(toggle);

    public void ChagneColorSprites(Color color)
    {
        foreach (var image in sprites)
            if (image is { IsDestroyed: false }) image.Color = color;
    }

    public void ChangeScale(Vector3 scale)
    {
        foreach (var image in sprites)
            if (image is { IsDestroyed: false }) image.Transform.LocalScale = scale;
    }

    /// <summary>The position of the driven car's status object (zero without one).</summary>
    public Vector3 PositionReference()
        => ActionPhaseLogic.instance?.currentActionPhaseCarStatus is { IsDestroyed: false } status ? status.Transform.Position : Vector3.Zero;

    // ---- set-up ------------------------------------------------------------------------------------------

    private IEnumerator SetupRoutine()
    {
        yield return null;
        if (BeaconManager.instance?.canvasParent is { IsDestroyed: false } parent && Transform is RectTransform rt)
        {
            rt.SetParent(parent, false);
            rt.Position = Vector3.Zero;
            rt.Rotation = Quaternion.Identity;
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
            rt.LocalScale = Vector3.One;
        }
        while (!init)
        {
            yield return new WaitForSecondsRealtime(SetupRetrySeconds);
            if (ActionPhaseLogic.instance?.currentActionPhaseCarStatus is { IsDestroyed: false } status
                && status.currentCamera?.cameraRef is { IsDestroyed: false } cam)
            {
                Setup(cam);
                init = true;
            }
        }
    }

    /// <summary>Follows the camera on the given object (the car status's camera-changed event calls it too).</summary>
    public void Setup(GameObject? cameraObject)
    {
        var cam = cameraObject is { IsDestroyed: false } ? cameraObject.GetComponent<Camera>() : null;
        if (ready && (cam is null || ReferenceEquals(cam, camRef))) return;
        camRef = cam;
        MeasureScreen();
        if (camRef is { IsDestroyed: false }) CameraConfiguration();
        ready = true;
    }

    /// <summary>
    /// The screen in pixels (the HUD's rectangle at its canvas's scale) and the limit rectangle's half-extent as a
    /// fraction of the half screen, both measured in pixels: on a window larger or smaller than the 1280x720 reference
    /// the markers' canvas draws more or fewer pixels per unit, and the icon must still sit over its goal.
    /// </summary>
    private void MeasureScreen()
    {
        _measuredWidth = Screen.width;
        _measuredHeight = Screen.height;
        var nav = UINavigationManager.instance;
        float scale = nav?.GetCanvas() is { IsDestroyed: false } root ? root.CurrentScaleFactor : 1f;
        if (nav?.GetScreen<UIHUD>() is { IsDestroyed: false } hud && hud.Transform is RectTransform hudRect && hudRect.Size.X > 0f && hudRect.Size.Y > 0f)
            screenSize = hudRect.Size * scale;
        else
            screenSize = new Vector2(Screen.width, Screen.height);
        if (limits is { IsDestroyed: false } l && screenSize.X > 0f && screenSize.Y > 0f)
        {
            _canvasScale = l.GetComponentInParent<Canvas>() is { } c && c.CurrentScaleFactor > 0f ? c.CurrentScaleFactor : 1f;
            var r = l.Rect;
            sizeRef = 2f * new Vector2(r.xMax, r.yMax) * _canvasScale / screenSize;
        }
    }

    // ---- each frame --------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (ready)
        {
            if (target is not { IsDestroyed: false }) Deactivate();
            else if (camRef is { IsDestroyed: false })
            {
                if (Screen.width != _measuredWidth || Screen.height != _measuredHeight) MeasureScreen();
                hasTarget = true;
                CameraConfiguration();
                RelativePosition();
                Projection();
                PlaceIcons();
            }
            else ready = false;
        }
        if (animationPending)
        {
            float t = transitionTime > 0f ? (Time.time - lastChangeTime) / transitionTime : 1f;
            animationPending = t < 1f;
            float s = curve.Evaluate(target is { IsDestroyed: false } ? t : 1f - t);
            var scale = new Vector3(s, s, s);
            if (beaconIconFront is { IsDestroyed: false } front) front.LocalScale = scale;
            if (beaconIconBehind is { IsDestroyed: false } behind) behind.LocalScale = scale;
        }
    }

    private void Deactivate()
    {
        if (!hasTarget) return;
        hasTarget = false;
        beaconIconFront?.GameObject.SetActive(false);
        beaconIconBehind?.GameObject.SetActive(false);
    }

    private void CameraConfiguration()
    {
        var cam = camRef!;
        float f = cam.FarClipPlane;
        float h = f * MathF.Tan(cam.FieldOfView / 2f * Deg2RadExact);
        var corner = new Vector3(h * cam.Aspect * sizeRef.X, h * sizeRef.Y, f);
        frustrumUnitLimits = corner.Length() > Tiny ? Vector3.Normalize(corner) : Vector3.Zero;
        lastIsBehind = isBehind;
    }

    private void RelativePosition()
    {
        var ct = camRef!.Transform;
        var d = target!.Position - ct.Position;
        relPos = new Vector3(Vector3.Dot(d, ct.Right), Vector3.Dot(d, ct.Up), Vector3.Dot(d, ct.Forward));
        float len = relPos.Length();
        relDir = len > Tiny ? relPos / len : Vector3.Zero;
    }

    private void Projection()
    {
        float x = relDir.X, y = relDir.Y, z = relDir.Z;
        var L = frustrumUnitLimits;
        float m = MathF.Max(MathF.Abs(z), 0.001f);
        float px = L.Z * x / m / L.X, py = L.Z * y / m / L.Y;
        float cx = Math.Clamp(px, -1f, 1f), cy = Math.Clamp(py, -1f, 1f);
        isBehind = z < L.Z || MathF.Abs(px) > 1f || MathF.Abs(py) > 1f;
        float v;
        if (z <= 0f) v = -1f;
        else if (z >= L.Z) v = cy;
        else v = MathF.Abs(cx) == 1f ? z / L.Z * (cy + 1f) - 1f : cy;
        float X = cx * sizeRef.X, Y = v * sizeRef.Y;
        arrowAngle = MathF.Atan2(-Y, X) * Rad2DegExact;
        screenPos = new Vector2(X * screenSize.X * 0.45f, Y * screenSize.Y * 0.45f) / _canvasScale;
    }

    private void PlaceIcons()
    {
        if (isBehind != lastIsBehind || firstFrame)
        {
            firstFrame = false;
            beaconIconFront?.GameObject.SetActive(!isBehind);
            beaconIconBehind?.GameObject.SetActive(isBehind);
            lastIsBehind = isBehind;
        }
        if (isBehind)
        {
            if (beaconIconBehind is { IsDestroyed: false } edge) edge.AnchoredPosition = screenPos;
            if (beaconArrow is { IsDestroyed: false } arrow) arrow.Rotation = MathUtil.AngleAxis(arrowAngle, new Vector3(0f, 0f, -1f));
        }
        else
        {
            if (beaconIconFront is { IsDestroyed: false } front) front.AnchoredPosition = screenPos;
            UpdateDistance();
        }
    }

    private void UpdateDistance()
    {
        float a = MathF.Abs(relPos.X), z = relPos.Z;
        float sum = a + z;
        if (sum <= 0f) return;
        int d = (int)MathF.Round(a + z - a * z / sum, MidpointRounding.ToEven);
        if (d == lastDistance) return;
        lastDistance = d;
        if (distanceLabel != null) distanceLabel.Text = d + "m";
    }
}
