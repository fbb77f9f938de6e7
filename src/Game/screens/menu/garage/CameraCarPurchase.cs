using System.Collections;
using Zorq.Engine;
using Zorq.Packages.VirtualCameras;

namespace Zorq.Game;

/// <summary>
/// The presentation of a car just claimed or bought: the screen fades to black, the view switches from the garage
/// camera to the purchase camera driven by an authored timeline of camera shots, fades back in, and when the
/// timeline has run out (or the player skips) it fades back to the garage camera and the presentation screen
/// offers to customise the car now or later. Fades and waits run on real time.
/// </summary>
public class CameraCarPurchase : Behaviour
{
    private const string Tag = "#PURCHASE# ";
    private static readonly Color Black = new(0, 0, 0, 1), Clear = new(0, 0, 0, 0);

    /// <summary>Length of each fade and of each wait after one.</summary>
    public float fadeTime = 0.2f;
    public PlayableDirector? carPurchase_director;
    public Camera? carPurchase_Camera;
    public Camera? canvasCamera;
    /// <summary>The completion of the current presentation (the later choice runs it).</summary>
    private static Action? _callback;
    private Routine? _NotifyEndAnimationRoutine;
    public VirtualCamera[] total_virtualCameras = Array.Empty<VirtualCamera>();
    public float[] virtualCamerasOriginalFOV = Array.Empty<float>();

    private UICameraCarPurchase? _screen;
    private bool _closing;
    private bool _playing;

    static CameraCarPurchase() => EngineContext.RegisterStaticReset(() => _callback = null);

    protected override void Start()
    {
        if (carPurchase_director != null)
        {
            total_virtualCameras = carPurchase_director.GetComponentsInChildren<VirtualCamera>(true);
            virtualCamerasOriginalFOV = total_virtualCameras.Select(c => c.FieldOfView).ToArray();
            carPurchase_director.playOnAwake = false;
        }
        canvasCamera = UINavigationManager.instance?.canvasCamera;
        AddFade(canvasCamera);
        var garageCamera = GarageCamera.instance?.camera;
        AddFade(garageCamera);
        AddFade(garageCamera?.GetComponentInChildren<Veil_FOV>(true)?.GetComponent<Camera>());
        AddFade(carPurchase_Camera);
        carPurchase_Camera?.GameObject.SetActive(false);
    }

    private static void AddFade(Camera? camera)
    {
        if (camera != null && camera.GetComponent<ZORQ_Fade>() is null) camera.GameObject.AddComponent<ZORQ_Fade>();
    }

    /// <summary>Starts a presentation of the garage's car; without a presentation in the scene nothing happens.</summary>
    public static void ShowAnimation(Action? callback)
    {
        if (EngineObject.FindFirstObjectOfType<CameraCarPurchase>() is not { } presentation)
        {
            Log.Info(Tag + "There is no car presentation in this scene; the car is added without one.");
            return;
        }
        _callback = callback;
        presentation.Begin();
    }

    private void Begin()
    {
        if (UINavigationManager.instance?.GetScreen<UIGarage>()?.currentSelectedCar is { } car) OnCarSelected(car.carID);
        var nav = UINavigationManager.instance;
        nav?.ToggleUserInput(false);
        _screen = nav?.ShowScreen<UICameraCarPurchase>();
        _screen?.NofityStartAnimation();
        _closing = false;
        _playing = true;
        StartRoutine(Opening());
        if (_NotifyEndAnimationRoutine != null) StopRoutine(_NotifyEndAnimationRoutine);
        _NotifyEndAnimationRoutine = StartRoutine(EndTimer());
    }

    private IEnumerator Opening()
    {
        ZORQ_Fade.Start(Black, fadeTime);
        yield return new WaitForSecondsRealtime(fadeTime);
        SwitchToPurchaseCamera(true);
        ZORQ_Fade.Start(Clear, fadeTime);
        yield return new WaitForSecondsRealtime(fadeTime);
        if (!_closing) UINavigationManager.instance?.ToggleUserInput(true);
    }

    private IEnumerator EndTimer()
    {
        yield return new WaitForSecondsRealtime((float)(carPurchase_director?.duration ?? 0));
        _NotifyEndAnimationRoutine = null;
        StartClosing();
    }

    private void StartClosing()
    {
        if (_closing || !_playing) return;
        _closing = true;
        StartRoutine(Closing());
    }

    private IEnumerator Closing()
    {
        UINavigationManager.instance?.ToggleUserInput(false);
        ZORQ_Fade.Start(Black, fadeTime);
        yield return new WaitForSecondsRealtime(fadeTime);
        SwitchToPurchaseCamera(false);
        ZORQ_Fade.Start(Clear, fadeTime);
        _playing = false;
        _screen?.ShowCustomizationEntry();
        UINavigationManager.instance?.ToggleUserInput(true);
    }

    private void SwitchToPurchaseCamera(bool purchase)
    {
        GarageCamera.instance?.camera?.GameObject.SetActive(!purchase);
        carPurchase_Camera?.GameObject.SetActive(purchase);
        if (carPurchase_director is not { } director) return;
        if (purchase)
        {
            director.extrapolationMode = DirectorWrapMode.Hold;
            director.Play();
            carPurchase_Camera?.GetComponent<VirtualCameraBrain>()?.Apply();
        }
        else director.Stop();
    }

    /// <summary>Skips to the end of the presentation (the skip button, and back while the screen cannot close).</summary>
    public static void ForceStopAnimation()
    {
        if (EngineObject.FindFirstObjectOfType<CameraCarPurchase>() is not { } presentation) return;
        if (presentation._NotifyEndAnimationRoutine != null)
        {
            presentation.StopRoutine(presentation._NotifyEndAnimationRoutine);
            presentation._NotifyEndAnimationRoutine = null;
        }
        presentation.StartClosing();
    }

    /// <summary>The presentation screen goes; the later choice runs the presentation's completion.</summary>
    public void FinishCameraCarPurchase(bool laterClicked)
    {
        UINavigationManager.instance?.ForceUnstackScreen<UICameraCarPurchase>();
        if (!laterClicked) return;
        var callback = _callback;
        _callback = null;
        try { callback?.Invoke(); }
        catch (Exception e) { Log.Exception(e, Tag + "presentation completion"); }
    }

    /// <summary>The presentation cameras take the car's field of view from the garage camera's table.</summary>
    public void OnCarSelected(CarID carid)
    {
        float factor = GarageCamera.instance?.FovMultiplier(carid) ?? 1f;
        for (int i = 0; i < total_virtualCameras.Length && i < virtualCamerasOriginalFOV.Length; i++)
            total_virtualCameras[i].FieldOfView = virtualCamerasOriginalFOV[i] * factor;
    }
}

/// <summary>
/// The screen over the garage while a new car is presented; at the end it shows the collection count and offers to
/// customise the car now or later. Back during the presentation skips to its end instead of leaving.
/// </summary>
public class UICameraCarPurchase : NavScreen
{
    public const string countFormat = "{0}/{1}";

    public bool canClose;
    public GameObject? customizationEntry;
    /// <summary>The customise-now button: only there while the workshop can be shown.</summary>
    public GameObject? customizeButton;
    public TextLabel? totalCarsLabel;
    public CameraCarPurchase? cameraCarPurchase;
    public UICarPurchaseAnimation? animationController;

    private Action? _onPopupClosed;
    private NavPopUp? _rateUs;

    public override bool CanCloseScreen()
    {
        if (canClose) return true;
        CameraCarPurchase.ForceStopAnimation();
        backButtonAllowed = false;
        return false;
    }

    public override void ConfigureTopBars() { }

    public override void ConfigureScreen(Action<NavScreen, NavTopBar[]>? callback)
    {
        if (totalCarsLabel != null && ManagerCarInfo.instance is { } cars)
            totalCarsLabel.Text = string.Format(countFormat, cars.GetNumOfCarsUnlockeds(), cars.GetTotalNumOfFreeRoamCars());
        base.ConfigureScreen(callback);
    }

    public override void ConfigurePreShow(Action<NavScreen>? callback)
    {
        cameraCarPurchase = EngineObject.FindFirstObjectOfType<CameraCarPurchase>();
        customizationEntry?.SetActive(false);
        animationController?.Prepare();
        base.ConfigurePreShow(callback);
    }

    public override void ConfigurePostShow(Action<NavScreen>? callback)
    {
        base.ConfigurePostShow(callback);
        backButtonAllowed = true;
    }

    public void NofityStartAnimation() => canClose = false;

    public void NotifyEndAnimation() => canClose = true;

    /// <summary>The presentation has ended: the purchase view, the customise-or-later choice and the collection.</summary>
    public void ShowCustomizationEntry()
    {
        GarageCamera.instance?.TweenTo(GarageCamera.Placement.Garage_purchase, System.Numerics.Vector3.Zero, null);
        customizationEntry?.SetActive(true);
        customizeButton?.SetActive(MenuPanels.CanMakeScreen<UIWorkshopNew>());
        _onPopupClosed ??= OnPopupClosed;
        if (ManagerPopups.RateUsDue() && UINavigationManager.instance?.ShowPopUp<UIRateUs>() is { } rateUs)
        {
            _rateUs = rateUs;
            rateUs.OnCloseCallback += _onPopupClosed;
            if (ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData is { } player) player.rateUsShowedTimes++;
            ManagerAnalytics.instance?.FirePopUpTriggered(PopupsQuery.PopupType.rate_us, PopupsQuery.Placements.car_claimed, ManagerPopups.TriggerType.passive);
        }
        else OnPopupClosed();
        canClose = true;
    }

    public void SkipCameraPurchase() => CameraCarPurchase.ForceStopAnimation();

    public void OnClickLater() => cameraCarPurchase?.FinishCameraCarPurchase(true);

    public void OnClickCustomization()
    {
        var nav = UINavigationManager.instance;
        var car = nav?.GetScreen<UIGarage>()?.currentSelectedCar;
        if (car != null) ManagerAnalytics.instance?.FireCustomizationEnter(car.carID, Customization.CustomizationPlacement.car_unlocked);
        nav?.GetScreen<UIWorkshopNew>()?.SetSelectedCar(car);
        nav?.ShowScreen<UIWorkshopNew>();
        cameraCarPurchase?.FinishCameraCarPurchase(false);
    }

    public void OnPopupClosed()
    {
        if (_rateUs != null && _onPopupClosed != null) _rateUs.OnCloseCallback -= _onPopupClosed;
        _rateUs = null;
        animationController?.LaunchAnimations();
    }
}

/// <summary>The presentation screen's collection panel: hidden until the choice shows, then it plays in.</summary>
public class UICarPurchaseAnimation : Behaviour
{
    public ZorqSequence? collectionSequence;
    public RectTransform? screenPanel;
    public RectTransform? collectionPanel;
    public RawImage? photoImage;
    public TextLabel? currentCarsLabel;
    public HorizontalLayoutGroup? textLayout;

    public void Prepare() => collectionPanel?.GameObject.SetActive(false);

    public void LaunchAnimations()
    {
        collectionPanel?.GameObject.SetActive(true);
        collectionSequence?.PlaySequence();
    }

    /// <summary>The owned cars of the line-up, written at once with the label's and the row's geometry.</summary>
    public void UpdateCurrentCarsLabel()
    {
        if (currentCarsLabel is null) return;
        currentCarsLabel.Text = (ManagerCarInfo.instance?.GetNumOfCarsUnlockeds() ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (currentCarsLabel.Transform is RectTransform label) LayoutRebuilder.ForceRebuildLayoutImmediate(label);
        if (textLayout?.Transform is RectTransform row) LayoutRebuilder.ForceRebuildLayoutImmediate(row);
    }
}
