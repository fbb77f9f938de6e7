using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>An on/off switch shown by two images.</summary>
public class CustomToggle : Behaviour
{
    public Image? image_On;
    public Image? image_Off;
    public bool isActive = true;

    protected override void Start() => Initialize();

    public void Initialize()
    {
        if (isActive) ToggleOn();
        else ToggleOff();
    }

    public void ToggleOn()
    {
        if (image_On != null && image_Off != null)
        {
            image_Off.GameObject.SetActive(false);
            image_On.GameObject.SetActive(true);
        }
        isActive = true;
    }

    public void ToggleOff()
    {
        if (image_On != null && image_Off != null)
        {
            image_On.GameObject.SetActive(false);
            image_Off.GameObject.SetActive(true);
        }
        isActive = false;
    }

    public void Toggle()
    {
        if (isActive) ToggleOff();
        else ToggleOn();
    }
}

/// <summary>One of many options shown: the chosen option's object is on, every other one off.</summary>
public class CustomMultiToggle : Behaviour
{
    public RectTransform[] options = Array.Empty<RectTransform>();

    protected override void Start() => Initialize();

    public void Initialize() => ActivateOption(0);

    /// <summary>Shows option <paramref name="index"/> alone; an index outside the options hides them all.</summary>
    public void ActivateOption(int index)
    {
        for (int i = 0; i < options.Length; i++)
            if (options[i] != null) options[i].GameObject.SetActive(i == index);
    }
}

/// <summary>A busy indicator that turns steadily on game time (it stops while the time scale is 0).</summary>
public class UILoadingSpinner : Behaviour
{
    public RectTransform? rectTransform;
    /// <summary>Degrees per second about the screen axis; negative turns clockwise.</summary>
    public float speed = -100f;
    public Vector3 rotation;

    protected override void Update()
    {
        rotation.Z = speed * Time.deltaTime;
        rectTransform?.Rotate(new Vector3(rotation.X, rotation.Y, rotation.Z));
    }
}

/// <summary>A ticking turn: the object jumps by <see cref="angleStep"/> degrees at a steady rate of real time.</summary>
public class UIRotateStep : Behaviour
{
    /// <summary>How much each axis takes of the turn.</summary>
    public Vector3 rotateDir;
    /// <summary>Degrees per second.</summary>
    public float speed = 100f;
    public float angleStep = 30f;
    public float angle;
    public float nextAngleStep;

    protected override void Update()
    {
        angle += speed * Time.unscaledDeltaTime;
        if (angle < nextAngleStep) return;
        Transform.LocalEulerAngles = rotateDir * nextAngleStep;
        if (nextAngleStep < 360f) nextAngleStep += angleStep;
        else
        {
            angle = 0f;
            nextAngleStep = angleStep;
        }
    }
}

/// <summary>A shine that turns and pulses its alpha between <see cref="minAlpha"/> and 1, on real time.</summary>
public class UIRotationalShine : Behaviour
{
    public float rotationSpeed;
    public float fadeSpeed;
    public float minAlpha;
    private RectTransform? rectTransform;
    private CanvasGroup? canvasGroup;
    public bool animating;
    public Vector3 rotation;
    public bool fadingOut = true;
    /// <summary>Keeps the shine running without <see cref="Animate"/>.</summary>
    public bool enabled;

    protected override void Awake()
    {
        rectTransform = Transform as RectTransform;
        canvasGroup = GetComponent<CanvasGroup>();
        rotation = Vector3.Zero;
    }

    public void Animate(bool animate) => animating = animate;

    protected override void Update()
    {
        if (!animating && !enabled) return;
        float dt = Time.unscaledDeltaTime;
        rotation.Z = rotationSpeed * dt;
        rectTransform?.Rotate(rotation);
        if (canvasGroup is null) return;
        float step = fadeSpeed * dt;
        if (fadingOut)
        {
            canvasGroup.Alpha = MathUtil.Clamp(canvasGroup.Alpha - step, minAlpha, 1f);
            if (canvasGroup.Alpha == minAlpha) fadingOut = false;
        }
        else
        {
            canvasGroup.Alpha = MathUtil.Clamp(canvasGroup.Alpha + step, 0f, 1f);
            if (canvasGroup.Alpha == 1f) fadingOut = true;
        }
    }
}

/// <summary>A number that counts up on game time from one value to another, with a text after it.</summary>
public class UINumberIncrementEffect : Behaviour
{
    public TextLabel? lblNumber;
    public string appendLabel = "";
    public float duration;
    public int initialNumber;
    public int finalNumber;
    public bool animating;
    public float currentProgress;
    public float targetProgress;
    public float progressStep;

    /// <summary>Shows <paramref name="initial"/> and keeps both numbers; nothing animates yet.</summary>
    public void Setup(int initial, int final)
    {
        initialNumber = initial;
        finalNumber = final;
        Show(initial);
    }

    public void StartEffect(float seconds)
    {
        duration = seconds;
        currentProgress = 0f;
        targetProgress = finalNumber - initialNumber;
        progressStep = seconds > 0f ? (finalNumber - initialNumber) / seconds : float.PositiveInfinity;
        animating = true;
    }

    protected override void Update()
    {
        if (!animating) return;
        currentProgress += Time.deltaTime * progressStep;
        // it only counts up: a final number below the first shows at once
        if (currentProgress >= targetProgress)
        {
            animating = false;
            currentProgress = targetProgress;
        }
        Show((int)(currentProgress + initialNumber));
    }

    private void Show(int number)
    {
        if (lblNumber != null) lblNumber.Text = number.ToString(System.Globalization.CultureInfo.InvariantCulture) + appendLabel;
    }
}

/// <summary>Plays a particle burst and can pull its particles towards a target (coins flying to the counter).</summary>
public class UIParticleSystemFX : Behaviour
{
    public ParticleSystem? mainPs;
    public RectTransform? particlesTarget;
    public bool limitVelocityModuleEnabled;
    public float gravityVelocityModifier = 3f;
    private readonly Particle[] particles = new Particle[1000];

    protected override void Awake()
    {
        if (mainPs != null) limitVelocityModuleEnabled = mainPs.limitVelocityOverLifetime.enabled;
    }

    public void Play()
    {
        if (mainPs is null) return;
        mainPs.limitVelocityOverLifetime.enabled = limitVelocityModuleEnabled;
        mainPs.Play(true);
    }

    /// <summary>Points every live particle (at most 1000) at the target, once.</summary>
    public void ApplyGravity()
    {
        if (mainPs is null || particlesTarget is null) return;
        mainPs.limitVelocityOverLifetime.enabled = false;
        int n = mainPs.GetParticles(particles);
        var target = particlesTarget.Position;
        for (int i = 0; i < n; i++)
        {
            var p = particles[i].position;
            particles[i].velocity = new Vector3((target.X - p.X) * gravityVelocityModifier, (target.Y - p.Y) * gravityVelocityModifier, 0f);
        }
        mainPs.SetParticles(particles, n);
    }

    public void Stop()
    {
        if (mainPs is { isPlaying: true }) mainPs.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
    }
}

/// <summary>Draws the particles of the particle system on its object as small squares in the UI.</summary>
public class UIParticleRenderer : Graphic
{
    private readonly Particle[] scratch = new Particle[1000];
    private ParticleSystem? system;

    public UIParticleRenderer() => RaycastTarget = false;

    protected override void Populate(UIMeshBuilder b, Rect rect)
    {
        system ??= GetComponent<ParticleSystem>();
        if (system is null || system.particleCount == 0) return;
        b.SetTexture(b.Atlas.White.Texture);
        var uv = b.Atlas.WhiteUV;
        int n = system.GetParticles(scratch);
        var tint = DrawColor;
        for (int i = 0; i < n; i++)
        {
            var p = scratch[i];
            var local = Transform.InverseTransformPoint(p.position);
            float half = p.size * 0.5f;
            float life = p.startLifetime > 0f ? MathUtil.Clamp01(p.remainingLifetime / p.startLifetime * 3f) : 1f;
            var c = new Color(p.color.r * tint.r, p.color.g * tint.g, p.color.b * tint.b, p.color.a * tint.a * life);
            b.AddRect(new Vector2(local.X - half, local.Y - half), new Vector2(local.X + half, local.Y + half), uv, uv, c);
        }
    }
}
