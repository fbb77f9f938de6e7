using System.Numerics;
using Zorq.Engine;
using Zorq.Packages.Tweening;

namespace Zorq.Game;

/// <summary>
/// A small self-driven effect that animates one value of one UI element along a curve. A single effect advances
/// itself every frame by real frame time (it runs on in pause); effects of a compound are advanced by it instead.
/// The panel bases switch the effects among their children on and off with the panel.
/// </summary>
public abstract class ZorqUIFX_Tween : Behaviour
{
    public RectTransform? animationTarget;
    /// <summary>At the end the effect starts again.</summary>
    public bool loop;
    /// <summary>The effect advances itself each frame; false for members of a compound, which advances them.</summary>
    public bool singleAnimation = true;
    public bool playOnAwake;
    /// <summary>Normalised time (0..1) to a factor; the straight line by default.</summary>
    public AnimationCurve animationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float animationTime = 1f;

    protected bool canAnimate;
    protected float currentTime;

    /// <summary>True while the effect runs.</summary>
    public bool IsAnimating => canAnimate;

    protected override void Start()
    {
        if (playOnAwake) PlayAnimation();
    }

    protected override void Update()
    {
        if (canAnimate && singleAnimation) AnimationIteration(Time.unscaledDeltaTime);
    }

    /// <summary>Starts the effect from its start value.</summary>
    public virtual void PlayAnimation()
    {
        currentTime = 0f;
        ApplyStart();
        canAnimate = true;
    }

    /// <summary>Advances the effect by <paramref name="deltaTime"/> seconds.</summary>
    public virtual void AnimationIteration(float deltaTime)
    {
        if (!canAnimate) return;
        currentTime += deltaTime;
        if (currentTime >= animationTime)
        {
            // the end frame applies nothing: the value stays at the last one applied
            canAnimate = false;
            if (loop) PlayAnimation();
            return;
        }
        Apply(animationCurve.Evaluate(currentTime / animationTime));
    }

    /// <summary>True stops advancing where it stands; false goes on from there.</summary>
    public virtual void PauseResumeAnimation(bool pause) => canAnimate = !pause;

    /// <summary>Writes the start value.</summary>
    protected abstract void ApplyStart();

    /// <summary>Writes the value at curve factor <paramref name="factor"/>.</summary>
    protected abstract void Apply(float factor);
}

/// <summary>Alpha of the target's image (red, green and blue kept); the factor is clamped to 0..1.</summary>
public class ZorqUIFX_TweenAlpha : ZorqUIFX_Tween
{
    public float originalAlpha;
    public float targetAlpha = 1f;
    public float currentChangeFactor;
    public float currentAlphaChangeValue;
    public Image? UIImageComponent;

    protected override void Start()
    {
        if (UIImageComponent is null && animationTarget != null) UIImageComponent = animationTarget.GetComponent<Image>();
        base.Start();
    }

    protected override void ApplyStart() => SetAlpha(originalAlpha);

    protected override void Apply(float factor)
    {
        currentChangeFactor = MathUtil.Clamp01(factor);
        currentAlphaChangeValue = originalAlpha + (targetAlpha - originalAlpha) * currentChangeFactor;
        SetAlpha(currentAlphaChangeValue);
    }

    private void SetAlpha(float a)
    {
        if (UIImageComponent != null) UIImageComponent.Color = UIImageComponent.Color.WithAlpha(a);
    }
}

/// <summary>Colour of the target's image.</summary>
public class ZorqUIFX_TweenColor : ZorqUIFX_Tween
{
    public Color originalColor = Color.white;
    public Color targetColor = Color.white;
    public float currentChangeFactor;
    public Color currentColorChangeValue;
    public Image? UIImageComponent;

    protected override void Awake()
    {
        if (animationTarget != null) UIImageComponent ??= animationTarget.GetComponent<Image>();
    }

    protected override void Start()
    {
        if (UIImageComponent is null && animationTarget != null) UIImageComponent = animationTarget.GetComponent<Image>();
        base.Start();
    }

    protected override void ApplyStart()
    {
        if (UIImageComponent != null) UIImageComponent.Color = originalColor;
    }

    protected override void Apply(float factor)
    {
        currentChangeFactor = factor;
        currentColorChangeValue = ColorMath.Add(originalColor, ColorMath.Scale(ColorMath.Subtract(targetColor, originalColor), factor));
        if (UIImageComponent != null) UIImageComponent.Color = currentColorChangeValue;
    }
}

/// <summary>Anchored position of the target in 3-D (z is the local depth).</summary>
public class ZorqUIFX_TweenPosition_Simple : ZorqUIFX_Tween
{
    public Vector3 originalPosition;
    public Vector3 targetPosition;
    public float currentAnimationProgress;
    public Vector3 currenTargetPosition;

    protected override void ApplyStart() => SetPosition(originalPosition);

    protected override void Apply(float factor)
    {
        currentAnimationProgress = factor;
        currenTargetPosition = originalPosition + (targetPosition - originalPosition) * factor;
        SetPosition(currenTargetPosition);
    }

    private void SetPosition(Vector3 p)
    {
        if (animationTarget is null) return;
        animationTarget.AnchoredPosition = new Vector2(p.X, p.Y);
        var local = animationTarget.LocalPosition;
        animationTarget.LocalPosition = new Vector3(local.X, local.Y, p.Z);
    }
}

/// <summary>Local Euler angles of the target (degrees), each angle interpolated on its own.</summary>
public class ZorqUIFX_TweenRotation_Simple : ZorqUIFX_Tween
{
    public Vector3 originalRotation;
    public Vector3 targetRotation;
    public float currentAnimationProgress;
    public Vector3 currenTargetRotation;

    protected override void ApplyStart()
    {
        if (animationTarget != null) animationTarget.LocalEulerAngles = originalRotation;
    }

    protected override void Apply(float factor)
    {
        currentAnimationProgress = factor;
        currenTargetRotation = originalRotation + (targetRotation - originalRotation) * factor;
        if (animationTarget != null) animationTarget.LocalEulerAngles = currenTargetRotation;
    }
}

/// <summary>Local scale of the target.</summary>
public class ZorqUIFX_TweenScale : ZorqUIFX_Tween
{
    public Vector3 originalScale = Vector3.One;
    public Vector3 targetScale = Vector3.One;
    public float currentScaleChangeFactor;
    public Vector3 currentScaleChangeValue;

    protected override void ApplyStart()
    {
        if (animationTarget != null) animationTarget.LocalScale = originalScale;
    }

    protected override void Apply(float factor)
    {
        currentScaleChangeFactor = factor;
        currentScaleChangeValue = originalScale + (targetScale - originalScale) * factor;
        if (animationTarget != null) animationTarget.LocalScale = currentScaleChangeValue;
    }
}

/// <summary>Size (width, height) of the target.</summary>
public class ZorqUIFX_TweenScaleWH : ZorqUIFX_Tween
{
    public Vector2 originalScale;
    public Vector2 targetScale;
    public float currentScaleChangeFactor;
    public Vector2 currentScaleChangeValue;

    protected override void ApplyStart()
    {
        if (animationTarget != null) animationTarget.SizeDelta = originalScale;
    }

    protected override void Apply(float factor)
    {
        currentScaleChangeFactor = factor;
        currentScaleChangeValue = originalScale + (targetScale - originalScale) * factor;
        if (animationTarget != null) animationTarget.SizeDelta = currentScaleChangeValue;
    }
}

/// <summary>
/// Starts, pauses and advances a group of effects together by scaled time (so it stands still while the time
/// scale is 0), whether its members are switched on or not.
/// </summary>
public class ZorqUIFX_ComplexTween : Behaviour
{
    public bool playOnAwake;
    public ZorqUIFX_Tween[] fx_Array = Array.Empty<ZorqUIFX_Tween>();
    private bool canAnimate;

    public bool IsAnimating => canAnimate;

    protected override void Start()
    {
        if (playOnAwake) PlayAnimation();
    }

    protected override void Update()
    {
        if (canAnimate) IterateAnimation(Time.deltaTime);
    }

    public void PlayAnimation()
    {
        canAnimate = true;
        foreach (var fx in fx_Array) fx?.PlayAnimation();
    }

    public void PauseResumeAnimation(bool pause)
    {
        foreach (var fx in fx_Array) fx?.PauseResumeAnimation(pause);
        canAnimate = !pause;
    }

    public void IterateAnimation(float deltaTime)
    {
        foreach (var fx in fx_Array) fx?.AnimationIteration(deltaTime);
    }
}
