using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// What the HUD shows while a challenge runs: the trial's clock, the radar run's sum of speeds with the last trap's
/// speed for a while, or the destruction count with its countdown. The run sets it up and shows it at the start
/// press; it hides the HUD's distance counter meanwhile. Nothing hides it again: the drive reloads after a challenge.
/// </summary>
public class UIActionPhaseChallenge : Behaviour
{
    public const string CRASHABLE_FORMAT = "<sprite=\"SpriteAtlas\" index=6 color=#FFC400> {0}/{1}";
    public const string NoTime = "--:--:--";

    public Canvas? canvas;
    public GraphicRaycaster? graphicRaycaster;
    public GameObject? trialGroup, radarGroup, destructionGroup;
    /// <summary>The HUD's distance counter: off while the panel shows.</summary>
    public GameObject? counterKM;
    private bool updateCrono;
    private TrialInGameManager? trialInGameManager;
    public TextLabel? lbTrialCrono;
    private CrashableInGameManager? crashableInGameManager;
    public TextLabel? lbCrashableCrono;
    public TextLabel? lbTotalCrashables;
    private RadarInGameManager? radarInGameManager;
    public TextLabel? lbTotal_radar;
    public TextLabel? lbPartial_radar;
    /// <summary>Holds the last trap's speed; shown for <see cref="TimeToClosePartialRadar"/> s after each trap.</summary>
    public GameObject? partialRadarGroup;
    public float TimeToClosePartialRadar = 2f;
    public bool showed { get; private set; }
    private ChallengeInfo? challengeInfo;
    private Routine? _hidePartial;

    /// <summary>True while the panel refreshes its clocks (set up for a challenge of a known kind).</summary>
    public bool Configured => updateCrono;

    public void SetActiveState(bool active)
    {
        if (showed == active) return;
        showed = active;
        if (canvas != null) canvas.Enabled = active;
        if (graphicRaycaster != null) graphicRaycaster.Enabled = active;
        counterKM?.SetActive(!active);
    }

    public void Show() => SetActiveState(true);
    public void Hide() => SetActiveState(false);

    /// <summary>The panel of the challenge's kind, bound to the running challenge.</summary>
    public void ConfigureChallenge(ChallengeID challengeID)
    {
        challengeInfo = ManagerChallengeData.instance?.GetChallengeByID(challengeID);
        switch (challengeInfo?.challengeType ?? ChallengeType.none)
        {
            case ChallengeType.destruction:
                crashableInGameManager = ChallengeInGameManager.instance as CrashableInGameManager;
                ShowDestruction();
                break;
            case ChallengeType.radar:
                radarInGameManager = ChallengeInGameManager.instance as RadarInGameManager;
                ShowRadar();
                break;
            case ChallengeType.trial:
                trialInGameManager = ChallengeInGameManager.instance as TrialInGameManager;
                ShowTrial();
                break;
            default:
                return;
        }
        updateCrono = true;
    }

    public void ShowTrial() => Groups(trial: true);

    public void ShowDestruction()
    {
        Groups(destruction: true);
        crashableInGameManager ??= ChallengeInGameManager.instance as CrashableInGameManager;
        if (crashableInGameManager != null) crashableInGameManager.TotalCrashedChanged += OnTotalCrashedChanged;
        OnTotalCrashedChanged(0);
    }

    public void ShowRadar()
    {
        Groups(radar: true);
        radarInGameManager ??= ChallengeInGameManager.instance as RadarInGameManager;
        if (radarInGameManager is not { } radar)
        {
            Log.Error(ChallengeInGameManager.Tag + "The radar panel was shown without a running radar challenge.");
            return;
        }
        radar.NewRadarTriggered += OnNewRadarTriggered;
        OnNewRadarTriggered(radar.TotalVelocity, radar.LastRadarVelocity, radar.LastRadarName);
    }

    private void Groups(bool trial = false, bool radar = false, bool destruction = false)
    {
        trialGroup?.SetActive(trial);
        radarGroup?.SetActive(radar);
        destructionGroup?.SetActive(destruction);
    }

    /// <summary>The count against the least count (the argument is not read: the run's count is).</summary>
    public void OnTotalCrashedChanged(int totalCrashed)
    {
        if (crashableInGameManager is not { IsDestroyed: false } run || lbTotalCrashables is null) return;
        lbTotalCrashables.Text = string.Format(CultureInfo.InvariantCulture, CRASHABLE_FORMAT, run.TotalCrashed, run.minCrashables);
    }

    /// <summary>The sum and, while it is not 0, the last trap's speed, in the player's units; the speed line goes after a while.</summary>
    public void OnNewRadarTriggered(float totalSpeed, float radarSpeed, string radarName)
    {
        if (_hidePartial != null) StopRoutine(_hidePartial);
        _hidePartial = null;
        partialRadarGroup?.SetActive(radarSpeed != 0f);
        var units = ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData?.units ?? UnitSystem.Metric;
        string unit = units == UnitSystem.Metric ? " KM/H" : " MPH";
        if (lbTotal_radar != null) lbTotal_radar.Text = Whole(totalSpeed, units) + unit;
        if (lbPartial_radar != null) lbPartial_radar.Text = "+ " + Whole(radarSpeed, units) + unit;
        if (IsActiveAndEnabled) _hidePartial = StartRoutine(HidePartialLater());
    }

    /// <summary>A speed (m/s) in km/h or mph, rounded down.</summary>
    public static string Whole(float metresPerSecond, UnitSystem units)
    {
        float v = units == UnitSystem.Metric ? Conversor.FromMSToKmH(metresPerSecond) : Conversor.FromMSToMPH(metresPerSecond);
        return ((int)MathF.Floor(v)).ToString(CultureInfo.InvariantCulture);
    }

    private IEnumerator HidePartialLater()
    {
        yield return new WaitForSeconds(TimeToClosePartialRadar);
        partialRadarGroup?.SetActive(false);
        _hidePartial = null;
    }

    protected override void Update()
    {
        if (!updateCrono) return;
        if (trialInGameManager is { IsDestroyed: false } trial && lbTrialCrono != null)
            lbTrialCrono.Text = trial.TotalSeconds > 0f ? Conversor.GetTimerMinutesSecondsMilisecondsFormat(trial.TotalSeconds) : NoTime;
        if (crashableInGameManager is { IsDestroyed: false } run && lbCrashableCrono != null)
            lbCrashableCrono.Text = Conversor.GetTimerMinutesSecondsMilisecondsFormat(run.TotalSeconds > 0f ? run.TotalSeconds : run.maxTime);
    }
}

/// <summary>
/// The radar run's 3-D arrow that turns toward the next trap (or the finish). It is laid out in the HUD; its model
/// rides in front of the gameplay camera where the HUD places it, and its rotation is kept in the camera's space: the
/// direction from the camera to the target, seen from the camera.
/// </summary>
public class UIRadarArrow : Behaviour
{
    /// <summary>How far in front of the camera the model rides (metres).</summary>
    public const float ModelDepth = 3f;
    /// <summary>
    /// The model is shown as if seen from this far above (degrees): an arrow pointing straight down the road would
    /// otherwise face the camera end on and read as a diamond.
    /// </summary>
    public const float ViewFromAbove = 50f;
    public static readonly Quaternion ViewTilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -ViewFromAbove * MathF.PI / 180f);

    private RadarInGameManager? radarIngameManager;
    private Transform? zorqCam;
    private Transform? currentRadar;
    /// <summary>The arrow's model (its tip along -Z), carried by the gameplay camera while the arrow shows.</summary>
    public GameObject? model;
    /// <summary>The arrow's rotation in the camera's space.</summary>
    public Quaternion arrowRotation = Quaternion.Identity;
    private bool _subscribed;

    public Transform? CurrentTarget => currentRadar;

    protected override void OnEnable()
    {
        if (radarIngameManager is null)
        {
            radarIngameManager = ChallengeInGameManager.instance as RadarInGameManager;
            if (radarIngameManager is null) Log.Error(ChallengeInGameManager.Tag + "The radar arrow showed without a running radar challenge.");
        }
        if (ActionPhaseLogic.instance != null) zorqCam = ZORQ_FindCamera.instance?.GetCamera()?.Transform;
        if (radarIngameManager is { } radar)
        {
            currentRadar = radar.currentRadar?.Transform;
            radar.CurrentRadarChanged += OnCurrentRadarChanged;
            _subscribed = true;
        }
        model?.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (_subscribed && radarIngameManager is { } radar) radar.CurrentRadarChanged -= OnCurrentRadarChanged;
        _subscribed = false;
        if (model is { IsDestroyed: false } m) m.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (model is { IsDestroyed: false } m) EngineObject.Destroy(m);
    }

    public void OnCurrentRadarChanged(Transform? radarTrigger)
    {
        if (radarTrigger is null)
        {
            GameObject.SetActive(false);
            return;
        }
        currentRadar = radarTrigger;
    }

    protected override void LateUpdate()
    {
        if (currentRadar is not { IsDestroyed: false } target || zorqCam is not { IsDestroyed: false } cam) return;
        var d = MathUtil.Rotate(Quaternion.Inverse(cam.Rotation), target.Position - cam.Position);
        if (d.LengthSquared() < 1e-6f) return;
        var wanted = MathUtil.LookRotation(-d, Vector3.UnitY);
        arrowRotation = Quaternion.Normalize(Quaternion.Lerp(arrowRotation, wanted, Math.Clamp(10f * Time.deltaTime, 0f, 1f)));
        PlaceModel(cam);
    }

    /// <summary>The model in front of the camera, under the arrow's place on the screen, turned as the arrow is.</summary>
    private void PlaceModel(Transform cam)
    {
        if (model is not { IsDestroyed: false } m) return;
        if (m.Transform.Parent != cam) m.Transform.SetParent(cam, false);
        var camera = cam.GetComponent<Camera>();
        var local = new Vector3(0, 1.1f, ModelDepth);
        if (camera != null && Transform is RectTransform rect)
        {
            var ray = camera.ScreenPointToRay(rect.GetScreenRect().center);
            local = MathUtil.Rotate(Quaternion.Inverse(cam.Rotation), ray.origin + ray.direction * ModelDepth - cam.Position);
        }
        m.Transform.LocalPosition = local;
        m.Transform.LocalRotation = MathUtil.Multiply(ViewTilt, arrowRotation);
    }
}

/// <summary>A row of one trap's name and speed (nothing fills it).</summary>
public class UIRadarResult : Behaviour
{
    private string radar_name = "";
    private float speed;
    public TextLabel? radarName, radarSpeed;

    public void Init(string name, float speed)
    {
        radar_name = name;
        this.speed = speed;
        if (radarName != null) radarName.Text = radar_name;
        if (radarSpeed != null) radarSpeed.Text = GetFormattedSpeed();
    }

    /// <summary>The speed in the player's units, rounded down, the unit right after it.</summary>
    public string GetFormattedSpeed()
    {
        var units = ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData?.units ?? UnitSystem.Metric;
        return UIActionPhaseChallenge.Whole(speed, units) + (units == UnitSystem.Metric ? "KM/H" : "MPH");
    }
}
