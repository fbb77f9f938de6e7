/*
 * Hangs a coloured veil mesh in front of a menu camera, drives its shader values and puts it away
 * again. VeilActivation is the entry point: a set-up call finds the anchor in the scene, moves the
 * veil under it and enables the anchor's camera, and the parameter and animation calls then go on
 * to PB_Veil. PB_Veil keeps its values in one property block, changes them there and pushes the
 * block to its renderer. Set-up has to come before reset, because reset uses the anchor that
 * set-up remembered. Veil_FOV works by itself each frame, and the white veil animator is
 * independent of the rest.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Packages.Tweening;
using Zorq.Packages.VirtualCameras;

namespace Zorq.Game;

public enum Veil_Position { none = 0, front = 1, back = 2 }

/// <summary>
/// The two menu veils that cover the 3-D garage behind some screens: a veil moves under the camera anchor that
/// draws it, fades in or out, and is parked again, switched off, under this object.
/// </summary>
public class VeilActivation : Behaviour
{
    public PB_Veil? BackVeil;
    public PB_Veil? FrontVeil;
    /// <summary>
    /// Looked up afresh by each SetUpBackVeil call and null when the scene holds no such anchor;
    /// ResetBackVeil decides by it whether to switch the veil off.
    /// </summary>
    private VeilBack_CameraPosition? _backVeilPosition;
    private VeilFront_CameraPosition? _frontVeilPosition;
    public float fadeTime = 0.5f;
    /// <summary>
    /// Seconds the edges move. With the defaults the colours finish at 0.5 s, halfway through the
    /// edge movement.
    /// </summary>
    public float cornerMoveTime = 1f;

    public void SetUpBackVeil() => SetUp(BackVeil, _backVeilPosition = EngineObject.FindFirstObjectOfType<VeilBack_CameraPosition>());
    public void SetUpFrontVeil() => SetUp(FrontVeil, _frontVeilPosition = EngineObject.FindFirstObjectOfType<VeilFront_CameraPosition>());

    private static void SetUp(PB_Veil? veil, Veil_CameraPosition? anchor)
    {
        // Without an anchor the veil keeps its parent and its active state.
        if (anchor is null || veil is null) return;
        veil.Transform.SetParent(anchor.Transform, false);
        // The local position, rotation and scale are cleared after the change of parent, so the
        // veil sits exactly on the anchor whatever placement it had while parked.
        veil.Transform.LocalPosition = Vector3.Zero;
        veil.Transform.LocalRotation = Quaternion.Identity;
        veil.Transform.LocalScale = Vector3.One;
        veil.GameObject.SetActive(true);
        anchor.SetUpCamera(true);
    }

    public void ResetBackVeil() => Reset(BackVeil, _backVeilPosition);
    public void ResetFrontVeil() => Reset(FrontVeil, _frontVeilPosition);

    /// <summary>
    /// Parks the veil under this object. A veil whose set-up found no anchor, or was not called,
    /// only changes parent and keeps its active state.
    /// </summary>
    private void Reset(PB_Veil? veil, Veil_CameraPosition? anchor)
    {
        if (veil is null) return;
        veil.Transform.SetParent(Transform, false);
        if (anchor is null) return;
        veil.GameObject.SetActive(false);
        anchor.SetUpCamera(true);
    }

    /// <summary>
    /// Without a back veil nothing happens and onCompletion is not called, so a caller must not
    /// depend on it when the veil may be missing.
    /// </summary>
    public void AnimateBackVeilTransparency(bool fadeIn, Action? onCompletion) => BackVeil?.AnimateTransparency(fadeIn, fadeTime, cornerMoveTime, onCompletion);
    public void AnimateFrontVeilTransparency(bool fadeIn, Action? onCompletion) => FrontVeil?.AnimateTransparency(fadeIn, fadeTime, cornerMoveTime, onCompletion);

    public void SetBackVeilParams(bool active) => BackVeil?.GameObject.SetActive(active);
    public void SetFrontVeilParams(bool active) => FrontVeil?.GameObject.SetActive(active);

    public void SetBackVeilParams(bool active, float angle, float offsetL, float offsetR, Color colorF, Color colorB, float transparency)
        => SetParams(BackVeil, active, angle, offsetL, offsetR, colorF, colorB, transparency);

    public void SetFrontVeilParams(bool active, float angle, float offsetL, float offsetR, Color colorF, Color colorB, float transparency)
        => SetParams(FrontVeil, active, angle, offsetL, offsetR, colorF, colorB, transparency);

    private static void SetParams(PB_Veil? veil, bool active, float angle, float offsetL, float offsetR, Color colorF, Color colorB, float transparency)
    {
        if (veil is null) return;
        veil.GameObject.SetActive(active);
        // Switching the veil off leaves its last shader values in place; they are replaced only
        // when it is switched on.
        if (active) veil.SetParameters(angle, offsetL, offsetR, colorF, colorB, transparency);
    }
}

/// <summary>The anchor a veil camera hangs on.</summary>
public class Veil_CameraPosition : Behaviour
{
    public Camera? VeilCameraRef;

    public void SetUpCamera(bool activate)
    {
        if (VeilCameraRef != null) VeilCameraRef.Enabled = activate;
    }
}

/// <summary>The back veil's anchor (the garage screen).</summary>
public class VeilBack_CameraPosition : Veil_CameraPosition { }

/// <summary>The front veil's anchor (store, game-mode and settings screens).</summary>
public class VeilFront_CameraPosition : Veil_CameraPosition { }

/// <summary>Keeps a veil camera's field of view equal to the menu camera's.</summary>
public class Veil_FOV : Behaviour
{
    public Camera? refCamera;
    private Camera? veilCamera;

    protected override void Start()
    {
        // A camera assigned beforehand wins. Otherwise the search climbs from the parent, not this
        // object, and goes on past a brain that has no output camera.
        if (refCamera is null)
            for (var t = Transform.Parent; t != null && refCamera is null; t = t.Parent)
                if (t.GetComponent<VirtualCameraBrain>() is { } brain) refCamera = brain.OutputCamera;
        veilCamera = GetComponent<Camera>();
    }

    protected override void Update()
    {
        if (refCamera != null && veilCamera != null) veilCamera.FieldOfView = refCamera.FieldOfView;
    }
}

/// <summary>
/// The veil mesh: its two colours and edge offsets go to the veil shader through the renderer's own values, so
/// both veils can share one material. Offsets of -1 and 1 are the state from which a veil opens.
/// </summary>
public class PB_Veil : Behaviour
{
    public Veil_Position veilPosition;
    public float Angle;
    public float OffsetL;
    public float OffsetR;
    public Color ColorF = new(0, 0, 0, 1);
    public Color ColorB = new(1, 1, 1, 1);
    public float Transparency = 1f;
    /// <summary>
    /// The one block that the setters, the tween closures and Write share; replacing it during a
    /// fade would leave the tweens changing a block that Write no longer sends.
    /// </summary>
    private MaterialPropertyBlock? _Properties;
    private Renderer? _Renderer;

    public const string AngleProperty = "_Angle", OffsetLProperty = "_OffsetL", OffsetRProperty = "_OffsetR", ColorFProperty = "_ColorF", ColorBProperty = "_ColorB";

    protected override void Awake()
    {
        _Renderer = GetComponent<Renderer>();
        // Starts from an empty block, so values set before the component wakes are dropped.
        _Properties = new MaterialPropertyBlock();
    }

    /// <summary>The values the veil shows now.</summary>
    public MaterialPropertyBlock Values => _Properties ??= new MaterialPropertyBlock();

    /// <summary>
    /// Shows the given values at once without storing them in the fields. AnimateTransparency takes
    /// its colours and offsets from the fields, so a later fade does not use what was passed here.
    /// </summary>
    public void SetParameters(float angle, float offsetL, float offsetR, Color colorF, Color colorB, float transparency)
    {
        var block = Values;
        // Has to run before the setters, since it fills the same block from the renderer.
        _Renderer?.GetPropertyBlock(block);
        block.SetFloat(AngleProperty, angle);
        block.SetFloat(OffsetLProperty, offsetL);
        block.SetFloat(OffsetRProperty, offsetR);
        // Transparency scales the colour's own alpha: 0.8 with a transparency of 0.5 gives 0.4.
        block.SetColor(ColorFProperty, colorF with { a = colorF.a * transparency });
        block.SetColor(ColorBProperty, colorB with { a = colorB.a * transparency });
        Write();
    }

    /// <summary>
    /// Fades the veil in (from clear with its edges at -1 and 1) or out (to clear, edges back to -1 and 1): colours
    /// over <paramref name="fadeTime"/>, edges over <paramref name="cornerMoveTime"/>. <paramref name="onCompletion"/>
    /// runs when the colours have faded; with sequences off everything ends at once.
    /// </summary>
    public void AnimateTransparency(bool fadeIn, float fadeTime, float cornerMoveTime, Action? onCompletion)
    {
        var block = Values;
        if (!ZorqSequenceManager.IsSystemEnabled())
        {
            if (fadeIn)
            {
                block.SetColor(ColorFProperty, ColorF);
                block.SetColor(ColorBProperty, ColorB);
                block.SetFloat(OffsetLProperty, OffsetL);
                block.SetFloat(OffsetRProperty, OffsetR);
            }
            else
            {
                // Only the alphas change here; a later fade in sets both edge offsets itself.
                block.SetColor(ColorFProperty, ColorF with { a = 0f });
                block.SetColor(ColorBProperty, ColorB with { a = 0f });
            }
            Write();
            onCompletion?.Invoke();
            return;
        }

        Color fTo, bTo;
        float lTo, rTo;
        if (fadeIn)
        {
            // The start values must be in the block before the tweens are made, because their
            // getters read the block.
            block.SetColor(ColorFProperty, ColorF with { a = 0f });
            block.SetColor(ColorBProperty, ColorB with { a = 0f });
            block.SetFloat(OffsetLProperty, -1f);
            block.SetFloat(OffsetRProperty, 1f);
            (fTo, bTo, lTo, rTo) = (ColorF, ColorB, OffsetL, OffsetR);
        }
        else
        {
            block.SetColor(ColorFProperty, ColorF);
            block.SetColor(ColorBProperty, ColorB);
            block.SetFloat(OffsetLProperty, OffsetL);
            block.SetFloat(OffsetRProperty, OffsetR);
            (fTo, bTo, lTo, rTo) = (ColorF with { a = 0f }, ColorB with { a = 0f }, -1f, 1f);
        }
        Write();
        // Each tween changes one property of the shared block and then sends the whole block, so
        // the four can run side by side without undoing each other.
        var front = Run(Tweens.To(() => block.GetColor(ColorFProperty), c => { block.SetColor(ColorFProperty, c); Write(); }, fTo, fadeTime));
        Run(Tweens.To(() => block.GetColor(ColorBProperty), c => { block.SetColor(ColorBProperty, c); Write(); }, bTo, fadeTime));
        Run(Tweens.To(() => block.GetFloat(OffsetLProperty), v => { block.SetFloat(OffsetLProperty, v); Write(); }, lTo, cornerMoveTime));
        Run(Tweens.To(() => block.GetFloat(OffsetRProperty), v => { block.SetFloat(OffsetRProperty, v); Write(); }, rTo, cornerMoveTime));
        // Tied to the front colour alone, so the edges may still be moving when the callback runs
        // if cornerMoveTime is longer than fadeTime.
        if (onCompletion != null) front.OnComplete(onCompletion);
    }

    /// <summary>
    /// Applies the shared settings, starts the tween and returns it so that a completion callback
    /// can be attached. OutQuad moves fast first: an edge going from -1 to 0 is already at -0.25
    /// after half its time.
    /// </summary>
    private T Run<T>(T t) where T : Tween
    {
        t.SetEase(Ease.OutQuad).SetRecyclable(true).SetAutoKill(true).SetUpdate(true).SetTarget(this);
        t.Play();
        return t;
    }

    /// <summary>
    /// Does nothing while there is no renderer; the values then stay in the block only.
    /// </summary>
    private void Write() => _Renderer?.SetPropertyBlock(Values);
}

/// <summary>A small animator for a white veil background; its state drives nothing.</summary>
public class ZORQ_WhiteVeilBackground_VFX : Behaviour
{
    public GameObject? VisualElementReference;
    public float veilTransitionProgress;
    public float AnimationRate;
    public float StartPoint;
    public float EndPoint;
    public bool beginAnimation;
    public float AnimationTarget;
    public float AnimationState;
    public float direction = 1f;

    public void BeginAnimation()
    {
        AnimationTarget = EndPoint;
        AnimationState = StartPoint;
        // The sign lets AnimationRate stay positive both ways: from 1 to 0 it is -1. Equal points
        // also give -1.
        direction = StartPoint < EndPoint ? 1f : -1f;
        beginAnimation = true;
    }

    public void StopAnimation() => ResetAnimation();

    /// <summary>
    /// Rewinds to StartPoint instead of holding the state reached, and StopAnimation does the same.
    /// </summary>
    public void ResetAnimation()
    {
        direction = 1f;
        beginAnimation = false;
        AnimationTarget = EndPoint;
        AnimationState = StartPoint;
    }

    protected override void Update()
    {
        // Scaled by frame time, so the pace does not depend on frame rate: a rate of 0.5 going up
        // adds 0.5 per second until a reset clears the flag.
        if (beginAnimation) AnimationState += Time.deltaTime * AnimationRate * direction;
    }

    public void ApplyShaderValues(float value) { }
}
