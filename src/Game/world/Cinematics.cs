/*
 * Runs a camera cinematic over the drive and gives control back afterwards.
 * CinematicTriggeredCallback freezes the car, swaps the HUD for the cinematic screen and starts
 * the animated camera. Both the animation's end and a skip lead to CinematicEndedCallback, whose
 * camera glide finishes in HandBack, which undoes the set-up. The steps share stopCar,
 * activeCamera and currentTrigger, and CarInputChange has to supply the car first, or there is no
 * body to hold still.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Vehicle;
using Zorq.Packages.Tweening;

namespace Zorq.Game;

/// <summary>
/// A trigger volume in the world that would start a camera cinematic titling a zone. Nothing starts one in this game:
/// its event is never raised, and the first contact only switches the trigger off.
/// </summary>
public sealed class CinematicTrigger : Behaviour, ITriggerListener
{
    public static event Action<CinematicTrigger>? OnCarTrigger;
    public Transform? initialReferencePoint;
    public Transform? finalCarPoint;
    public Collider? col;
    public Component? beacon;
    public bool disabled;

    /// <summary>
    /// The event is static, so its subscribers would outlive their scene objects; the registered
    /// reset drops them all.
    /// </summary>
    static CinematicTrigger() => EngineContext.RegisterStaticReset(() => OnCarTrigger = null);

    protected override void Start()
    {
        col = GetComponent<Collider>();
        // Matched by the exact runtime type name, so renaming that class would leave this field
        // null with no compile error.
        beacon = GetComponents<Component>().FirstOrDefault(c => c.GetType().Name == "Beacon");
    }

    public void OnTriggerEnter(Collider other) => DisableTrigger();

    /// <summary>
    /// Without a collider only the flag is set. Nothing in this class turns the collider or the
    /// flag back.
    /// </summary>
    public void DisableTrigger()
    {
        if (col != null) col.Enabled = false;
        disabled = true;
    }

    public void TriggerVisited() { }
    public Zone GetZoneFrom() => Zone.None;
    public Zone GetZoneTo() => Zone.None;
    public string GetAnimationTriggerName() => "";

    /// <summary>For completeness of the set: nothing in the game calls it.</summary>
    internal static void Raise(CinematicTrigger t) => OnCarTrigger?.Invoke(t);
}

/// <summary>
/// The controller of a cinematic: it stops the car, shows its own screen in place of the HUD, flies the animated
/// camera from the trigger's reference point and, when the animation ends (or the player skips), glides the camera
/// back behind the car and hands control back. It subscribes to nothing: in this game no cinematic starts by itself.
/// </summary>
public sealed class CinematicController : Behaviour
{
    public Transform? thirdPersonCamera;
    public Animator? cinematicCameraAnimator;
    public CanvasGroup? hudCanvas;
    public CinematicCanvas? cinematicCanvas;
    public ZORQ_CarInput? carInput;
    public Rigidbody? carRigidb;
    /// <summary>
    /// The gameplay camera object switched off for the cinematic, remembered so that HandBack can
    /// switch the same one on again.
    /// </summary>
    public GameObject? activeCamera;
    public CinematicTrigger? currentTrigger;
    public bool stopCar;

    /// <summary>True while the drive is in play mode.</summary>
    public static bool CinematicsEnabled => ActionPhaseLogic.instance is { gameState: ActionPhaseLogic.GameState.PlayMode };

    protected override void FixedUpdate()
    {
        if (!stopCar || carRigidb is not { IsDestroyed: false } rb) return;
        // Repeated each physics step while stopCar holds, as other forces may push the car in
        // between. Vertical speed is kept so the car can still drop to the ground: (12, -3, 5)
        // becomes (0, -3, 0).
        rb.Velocity = new Vector3(0f, rb.Velocity.Y, 0f);
        rb.AngularVelocity = Vector3.Zero;
    }

    public void CarInputChange(ZORQ_CarInput carinput)
    {
        carInput = carinput;
        carRigidb = carinput.GetComponent<Rigidbody>();
    }

    public void CinematicTriggeredCallback(CinematicTrigger trigger)
    {
        // Checked before anything changes, so a missing reference leaves the car, the screens and
        // the cameras as they were.
        if (thirdPersonCamera is null || cinematicCameraAnimator is null || hudCanvas is null || cinematicCanvas is null) return;
        currentTrigger = trigger;
        var status = carInput?.GetComponent<CarStatus_ActionPhase>();
        // Comes before activeCamera is read below, so the camera remembered is the one in use
        // after the change. A status found here implies carInput is not null.
        if (status?.currentCamera is { cameraView: GameplayCameraView.InteriorCamera }) carInput!.ChangeCamera();
        activeCamera = status?.currentCamera?.cameraRef ?? ZORQ_FindCamera.instance?.GameObject;
        if (ManagerAds.instanced && ManagerAds.instance is { } ads)
        {
            ads.CancelActionPhaseInterstitial();
            ads.DeactivateBanner(ManagerAds.BannerAdUnit.Common);
            ads.DeactivateInterstitial(ManagerAds.InterstitialAdUnit.Countdown);
        }
        if (carInput != null) carInput.isActive = false;
        stopCar = true;
        var nav = UINavigationManager.instance;
        // Zone.None makes Setup return early and ConfigurePostShow play no title sequence. It must
        // precede ShowScreen, which would otherwise work with the zone of an earlier set-up.
        nav?.GetScreen<CinematicCanvas>()?.Setup(Zone.None);
        nav?.ShowScreen<CinematicCanvas>();
        // Removing a handler that is not there does nothing, so this pair leaves one subscription
        // even when a cinematic is triggered twice.
        CinematicCanvas.OnCinematicSkip -= OnCinematicSkipped;
        CinematicCanvas.OnCinematicSkip += OnCinematicSkipped;
        AdvancedToastsManager.instance?.BlockAllToastsInput();
        var cam = cinematicCameraAnimator.Transform;
        // The animated camera takes the third-person pose before it is switched on, so its flight
        // begins from that view.
        cam.SetPositionAndRotation(thirdPersonCamera.Position, thirdPersonCamera.Rotation);
        activeCamera?.SetActive(false);
        cinematicCameraAnimator.GameObject.SetActive(true);
        PlaceCar();
        StartAnimation();
    }

    public void PlaceCar()
    {
        if (carRigidb is { IsDestroyed: false } rb)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        if (carInput is null || currentTrigger?.finalCarPoint is not { } point) return;
        // One unit above the point, so a point at height 10 puts the car at 11 and it settles from
        // there. Without a final point the car is stopped where it is.
        carInput.Transform.SetPositionAndRotation(point.Position + Vector3.UnitY, point.Rotation);
    }

    public void StartAnimation()
    {
        if (cinematicCameraAnimator is null) return;
        // Subscribed before the animation is triggered so its end cannot be missed, and removed
        // first to avoid a double call.
        AnimationEndsListener.OnAnimationFinished -= CinematicEndedCallback;
        AnimationEndsListener.OnAnimationFinished += CinematicEndedCallback;
        if (currentTrigger?.initialReferencePoint is { } reference) cinematicCameraAnimator.Transform.SetParent(reference, true);
        cinematicCameraAnimator.Enabled = true;
        cinematicCameraAnimator.SetTrigger(currentTrigger?.GetAnimationTriggerName() ?? "");
    }

    public void CinematicEndedCallback(Animator animator)
    {
        // The event is static and may report other animators, so only this controller's own one
        // counts.
        if (animator != cinematicCameraAnimator || thirdPersonCamera is null) return;
        AnimationEndsListener.OnAnimationFinished -= CinematicEndedCallback;
        // An animator left enabled could keep writing the camera's pose against the tweens below.
        animator.Enabled = false;
        var cam = animator.Transform;
        // the game's tweens wait to be played
        cam.TweenPosition(thirdPersonCamera.Position, 2.5f).OnComplete(HandBack).Play();
        // Ends half a second before the 2.5 s position tween, which is why HandBack hangs on the
        // position: by then both are done.
        cam.TweenRotation(MathUtil.ToEuler(thirdPersonCamera.Rotation), 2f).Play();
    }

    private void HandBack()
    {
        var nav = UINavigationManager.instance;
        // With a pause screen available, the HUD is shown with it as the previous screen;
        // otherwise the HUD is shown alone.
        if (nav?.GetScreen<UIPause>() is { } pause) nav.ShowScreenWithPrevious<UIHUD>([pause]);
        else nav?.ShowScreen<UIHUD>();
        nav?.ForceUnstackScreen<CinematicCanvas>();
        AdvancedToastsManager.instance?.UnlockAllToastsInput();
        if (carInput != null) carInput.isActive = true;
        stopCar = false;
        if (ManagerAds.instanced && ManagerAds.instance is { } ads)
        {
            ads.ActivateBanner(ManagerAds.BannerAdUnit.Common);
            ads.ActivateInterstitial(ManagerAds.InterstitialAdUnit.Countdown);
        }
        if (cinematicCameraAnimator != null)
        {
            // The animated camera goes off before the gameplay camera comes on, and leaves the
            // trigger's reference point it was parented to.
            cinematicCameraAnimator.GameObject.SetActive(false);
            cinematicCameraAnimator.Transform.SetParent(null, true);
        }
        activeCamera?.SetActive(true);
    }

    public void OnCinematicSkipped()
    {
        // Dropped first so that the animation's own end cannot start a second glide. Passing the
        // controller's own animator then satisfies the identity check in CinematicEndedCallback.
        AnimationEndsListener.OnAnimationFinished -= CinematicEndedCallback;
        CinematicCanvas.OnCinematicSkip -= OnCinematicSkipped;
        if (cinematicCameraAnimator != null) CinematicEndedCallback(cinematicCameraAnimator);
    }
}

/// <summary>The cinematic's screen: the zone's title (or the garage's) coming in, and a skip offered once its animation allows it.</summary>
public class CinematicCanvas : NavScreen
{
    public const string NewZone = "NEW ZONE";

    public static event Action? OnCinematicSkip;
    public GameObject? rootZone, rootGarage;
    public TextLabel? txtZone;
    public ZorqSequence? inSequenceZone, inSequenceGarage;
    public Zone currentZone = Zone.None;
    /// <summary>
    /// False at each showing, true after SkipMessageShown, and false again after a skip, so one
    /// offer yields one skip.
    /// </summary>
    public bool canSkip;

    static CinematicCanvas() => EngineContext.RegisterStaticReset(() => OnCinematicSkip = null);

    public override void ConfigureTopBars() { }

    public override void ConfigurePreShow(Action<NavScreen>? callback)
    {
        backButtonAllowed = false;
        base.ConfigurePreShow(callback);
        canSkip = false;
    }

    public override void ConfigurePostShow(Action<NavScreen>? callback)
    {
        base.ConfigurePostShow(callback);
        if (currentZone == Zone.None) return;
        (currentZone == Zone.Garage ? inSequenceGarage : inSequenceZone)?.PlaySequence();
    }

    public override void ConfigurePreHide(Action<NavScreen>? callback) => base.ConfigurePreHide(callback);

    public void Setup(Zone zone)
    {
        currentZone = zone;
        // Only currentZone changes for None; the title objects keep the state they had.
        if (zone == Zone.None) return;
        if (zone == Zone.Garage)
        {
            rootGarage?.SetActive(true);
            rootZone?.SetActive(false);
            return;
        }
        var key = GetLocalizedZoneName(zone);
        // A zone without a key, such as Desert, gets the fixed NewZone text, while Mountain gets
        // the localized text of str_cinematic_airport.
        if (txtZone != null) txtZone.Text = key.Length == 0 ? NewZone : UIText.Localized(key);
        rootZone?.SetActive(true);
        rootGarage?.SetActive(false);
    }

    /// <summary>
    /// The keys do not follow the enum names: Forest maps to offroad and Mountain to airport. Setup
    /// handles None and Garage before it asks.
    /// </summary>
    public static string GetLocalizedZoneName(Zone zone) => zone switch
    {
        Zone.Forest => "str_cinematic_offroad",
        Zone.Mountain => "str_cinematic_airport",
        _ => "",
    };

    public void SkipMessageShown() => canSkip = true;

    public void SkipCinematic()
    {
        if (!canSkip) return;
        OnCinematicSkip?.Invoke();
        canSkip = false;
    }
}
