using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Vehicle;

/// <summary>
/// A glowing flare quad on a head light: shown while the car's head lights are on, at full strength seen head-on,
/// fading as it is seen from the side and gone from behind (<see cref="isBack"/> turns it round for rear lights).
/// In photo mode it fades against the photo camera.
/// </summary>
public class FrontFlareLight : Behaviour
{
    public CarStatus_ActionPhase? carStatus;
    public Renderer? render;
    public Camera? cam;
    public bool shouldEnable;
    public bool isBack;
    public bool shouldLog;
    private Color _color;
    private int _colorID;
    private Material? _material;

    protected override void Awake()
    {
        carStatus = GetComponentInParent<CarStatus_ActionPhase>();
        if (carStatus != null) carStatus.FrontLightsChanged += OnFrontLightsChanged;
        PhotoModeCamLogic.Opened += OnPhotoModeOpened;
        PhotoModeCamLogic.Closed += OnPhotoModeClosed;
        cam = SceneCamera();
        render = GetComponent<Renderer>();
        if (render != null) render.Enabled = false;
        shouldEnable = false;
        _colorID = ShaderAsset.PropertyToID(Material.ColorProperty);
        _material = (render as MeshRenderer)?.Material;
        _color = _material?.GetColor(ShaderAsset.PropertyName(_colorID)) ?? Color.white;
    }

    /// <summary>The scene's gameplay camera (the main camera where the scene has no camera finder).</summary>
    private static Camera? SceneCamera() => ZORQ_FindCamera.instance?.GetCamera() ?? Camera.main;

    private void OnPhotoModeOpened(PhotoModeCamLogic photo) => cam = photo.camera_T?.GetComponentInChildren<Camera>(true) ?? cam;
    private void OnPhotoModeClosed(PhotoModeCamLogic photo) => cam = SceneCamera();

    /// <summary>The head lights went on or off.</summary>
    public virtual void OnFrontLightsChanged(bool state)
    {
        if (render != null) render.Enabled = state;
        shouldEnable = state;
    }

    /// <summary>
    /// The alpha of a flare: <paramref name="facing"/> (1 head-on) as it is from 0.5 up, halved below (a flare seen 60
    /// degrees off its axis is at 0.5 even where the rounding of the angle puts its facing a hair under it).
    /// </summary>
    public static float AlphaForFacing(float facing) => facing < 0.5f - 1e-5f ? facing * 0.5f : facing;

    protected override void Update() => FlareStep();

    protected void FlareStep()
    {
        if (!shouldEnable) return;
        if (cam is not { IsDestroyed: false }) cam = SceneCamera();
        if (cam is null) return;
        var f = Transform.Forward;
        f.Y = 0f;
        f = f.Length() > 1e-5f ? Vector3.Normalize(f) : Vector3.Zero;
        float d = Vector3.Dot(f, cam.Transform.Forward);
        float facing = isBack ? d : -d;
        if (render != null) render.Enabled = true;
        _material?.SetColor(Material.ColorProperty, new Color(_color.r, _color.g, _color.b, AlphaForFacing(facing)));
    }

    protected override void OnDisable()
    {
        if (carStatus != null) carStatus.FrontLightsChanged -= OnFrontLightsChanged;
        PhotoModeCamLogic.Opened -= OnPhotoModeOpened;
        PhotoModeCamLogic.Closed -= OnPhotoModeClosed;
    }
}

/// <summary>A reverse-light flare: shown only while the car reverses, whatever the head-light switch says.</summary>
public sealed class ReverseLight : FrontFlareLight
{
    public override void OnFrontLightsChanged(bool state) { }

    protected override void Update()
    {
        if (carStatus != null)
        {
            shouldEnable = carStatus.IsReversing();
            if (!shouldEnable && render != null) render.Enabled = false;
        }
        FlareStep();
    }
}

/// <summary>An interior light mesh, lit with the head lights.</summary>
public sealed class InteriorLight : Behaviour
{
    private CarStatus_ActionPhase? carStatus;
    public Renderer? render;

    protected override void Awake()
    {
        carStatus = GetComponentInParent<CarStatus_ActionPhase>();
        if (carStatus != null) carStatus.FrontLightsChanged += OnFrontLightsChanged;
        render = GetComponent<Renderer>();
    }

    public void OnFrontLightsChanged(bool state)
    {
        if (render != null) render.Enabled = state;
    }

    protected override void OnDisable()
    {
        if (carStatus != null) carStatus.FrontLightsChanged -= OnFrontLightsChanged;
    }
}

/// <summary>
/// The car's shade without real-time lights: "_ShadowIntensity" on the car's materials grows (darker) while a
/// line toward the sun is blocked by the world, returns to 0 in the open, and shrinks below 0 (brighter) at night
/// under street lights, faster the faster the car goes. The materials are written only when the value changes.
/// </summary>
public sealed class ZORQ_CarShadow : Behaviour
{
    public enum CarLightState { Light = 0, Neutral = 1, Shadow = 2 }

    public const string ShadowIntensityProperty = "_ShadowIntensity";
    public const float MinShadow = -0.5f, MaxShadow = 1.75f;

    public LightMapGlobalSwitcher? lightMapGlobalSwitcher;
    public ZORQ_CarInput? carInput;
    public Renderer[] otherRenderers = Array.Empty<Renderer>();
    /// <summary>Positive is darker, negative is lit.</summary>
    public float shadowIntensity;
    public float currentSpeed;
    public bool forceNight;
    public bool dayOrNight = true;
    public int layers_a = 16, layers_b = 18, layers_c = 17;
    public float last_shadowIntensity;
    public CarLightState carLightState = CarLightState.Neutral;
    public int numInsideLight;

    protected override void Start()
    {
        lightMapGlobalSwitcher = LightMapGlobalSwitcher.instance;
        carInput = GetComponentInParent<ZORQ_CarInput>();
        var list = new List<Renderer>();
        foreach (var r in GetComponentsInChildren<Renderer>(true))
            if ((r as MeshRenderer)?.SharedMaterial is { } m && m.HasProperty(ShadowIntensityProperty)) list.Add(r);
        otherRenderers = list.ToArray();
        last_shadowIntensity = -1f;
    }

    protected override void Update()
    {
        if (lightMapGlobalSwitcher is null) return;
        float dt = Time.deltaTime;
        currentSpeed = carInput?.Get_CurrentSpeed() ?? 0f;
        dayOrNight = forceNight || lightMapGlobalSwitcher.lerpDayNight > 0.5f;
        bool night = dayOrNight;

        // the value of the previous frame goes to the materials (when it changed noticeably)
        shadowIntensity = Math.Clamp(shadowIntensity, MinShadow, MaxShadow);
        if (!Approximately(shadowIntensity, last_shadowIntensity))
            foreach (var r in otherRenderers)
                if ((r as MeshRenderer)?.SharedMaterial is { } m) m.SetFloat(ShadowIntensityProperty, shadowIntensity);
        last_shadowIntensity = shadowIntensity;

        if (!(carLightState == CarLightState.Light && night))
        {
            currentSpeed = Math.Clamp(MathF.Abs(currentSpeed), 10f, 3000f);
            if (ActionPhaseLogic.instance?.lightDayTransform is { } sun)
            {
                var from = Transform.Position + Vector3.UnitY * 1.5f;
                int mask = (1 << layers_a) | (1 << layers_b) | (1 << layers_c);
                if (Physics.Linecast(from, from + sun.Forward * -300f, mask, QueryTriggerInteraction.Ignore))
                {
                    carLightState = CarLightState.Shadow;
                    shadowIntensity += dt * 0.1f * currentSpeed;
                }
                else
                {
                    carLightState = CarLightState.Neutral;
                    ResetStep(dt);
                }
            }
        }
        if (carLightState == CarLightState.Light && night) shadowIntensity -= dt * 0.1f * currentSpeed;
    }

    private void ResetStep(float dt)
    {
        float step = dt * 0.1f * currentSpeed;
        if (MathF.Abs(shadowIntensity) > step + 0.01f) shadowIntensity -= MathF.Sign(shadowIntensity) * step;
        else shadowIntensity = 0f;
    }

    /// <summary>The engine's approximate equality: the difference under 1e-6 of the larger magnitude (or 8 times the smallest float).</summary>
    private static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>Counts the car into (<paramref name="inside"/>) or out of a light volume.</summary>
    public void LightTriggerEnter(bool inside, bool forceLight)
    {
        if (inside) { numInsideLight++; forceNight = forceLight; }
        else { forceNight = false; numInsideLight--; }
        carLightState = numInsideLight <= 0 ? CarLightState.Neutral : CarLightState.Light;
    }
}

/// <summary>The trigger volume of a light in the world: cars on the player layer inside it are lit at night.</summary>
public sealed class ZORQ_CarShadowLight : Behaviour, ITriggerListener
{
    private int playerLayer = 13;
    public bool forceLight;

    protected override void Start()
    {
        playerLayer = LayerMask.NameToLayer("Player");
        GameObject.Layer = ActionPhaseLogic.detectPlayerLayer;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != playerLayer || other.GetComponentInParent<ZORQ_CarShadow>() is not { } shadow) return;
        shadow.LightTriggerEnter(true, forceLight);
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Layer != playerLayer || other.GetComponentInParent<ZORQ_CarShadow>() is not { } shadow) return;
        shadow.LightTriggerEnter(false, forceLight);
    }
}
