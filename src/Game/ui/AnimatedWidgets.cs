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

/// <summary>A button that shows and hides itself through sequences (switched off once hidden).</summary>
public class AnimatedButton : Behaviour
{
    public ZorqSequence? INSequence;
    public ZorqSequence? OUTSequence;
    public Button? button;
    private Action? onHideComplete;

    protected override void OnEnable()
    {
        onHideComplete ??= OnHideComplete;
        OUTSequence?.OnSequenceComplete.AddListener(onHideComplete);
    }

    protected override void OnDisable()
    {
        if (onHideComplete != null) OUTSequence?.OnSequenceComplete.RemoveListener(onHideComplete);
    }

    public void Show()
    {
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        INSequence?.PlaySequence();
        if (button != null) button.Interactable = true;
    }

    /// <summary>Plays the out sequence and switches the object off at its end (at once with sequences off). Nothing while off.</summary>
    public void Hide()
    {
        if (!GameObject.ActiveSelf) return;
        if (button != null) button.Interactable = false;
        if (OUTSequence != null && ZorqSequenceManager.IsSystemEnabled()) OUTSequence.PlaySequence();
        else GameObject.SetActive(false);
    }

    public void OnHideComplete()
    {
        if (GameObject.ActiveSelf) GameObject.SetActive(false);
    }
}

/// <summary>A finger sliding onto the button presses it.</summary>
public class ButtonPressAddon : Behaviour, IPointerEnterHandler
{
    public Button? button;

    protected override void Awake() => button = GetComponent<Button>();

    public void OnPointerEnter(PointerEventData e) => button?.OnPointerDown(e);
}

/// <summary>Turns a carousel's pages by itself every few seconds of real time, unless the player is dragging it.</summary>
public class UISnapScrollAutoPage : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public ScrollRect? scroll;
    public HorizontalScrollSnap? scrollSnap;
    public float timer;
    public float timeToChangeScreen = 3f;
    public bool dragging;

    protected override void Update()
    {
        if (scroll != null) scroll.Velocity *= 0.1f;
        if (timer < timeToChangeScreen)
        {
            timer += Time.unscaledDeltaTime;
            return;
        }
        if (dragging || scrollSnap is null) return;
        timer = 0f;
        if (scrollSnap.CurrentPage < scrollSnap.PageCount - 1) scrollSnap.NextScreen();
        else scrollSnap.ChangePage(0);
    }

    public void OnBeginDrag(PointerEventData e) => dragging = true;

    public void OnEndDrag(PointerEventData e)
    {
        dragging = false;
        timer = 0f;
    }
}

/// <summary>A label whose links open in the browser when clicked: only web addresses (http or https) are opened.</summary>
public class HyperLinkText : Behaviour, IPointerClickHandler
{
    public TextLabel? text;

    protected override void Start() => text = GetComponent<TextLabel>();

    public void OnPointerClick(PointerEventData e)
    {
        text ??= GetComponent<TextLabel>();
        if (text is null) return;
        var camera = text.Canvas?.RootCanvas.WorldCamera;
        var link = text.GetLinkAt(e.Position, camera);
        if (!IsWebAddress(link)) return;
        InitializationController.ReportExpectedBackground();
        Application.OpenURL(link!);
    }

    /// <summary>True for an absolute http or https address; anything else (a bare word, another scheme) is not opened.</summary>
    public static bool IsWebAddress(string? link)
        => !string.IsNullOrWhiteSpace(link)
           && Uri.TryCreate(link, UriKind.Absolute, out var uri)
           && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
           && !string.IsNullOrEmpty(uri.Host);
}
