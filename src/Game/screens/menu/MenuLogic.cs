using System.Collections;
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;

namespace Zorq.Game;

/// <summary>
/// The scene's UI logic: the car lights back to automatic, the countdown interstitial off, the menu music, and the
/// store's purchase, failure and restore results turned into their pop-ups. The in-game UI logic builds on it, so
/// the purchase pop-ups work the same over the driving scene.
/// </summary>
public class UIMainLogic : Behaviour
{
    public Music_AudioEvent? musicEvent;
    /// <summary>The product whose currency pop-up waits for the garage screen.</summary>
    public StoreItem starterItem;

    private bool _listening;
    private bool _waitingForGarage;
    private Action<NavScreen>? _showStarterBonification;

    protected override void Awake()
    {
        if (ManagerPlayerData.instance is { } player) player.carLightsMode = CarLightsMode.lights_auto;
        SetupAdsOnAwake();
    }

    /// <summary>The menu switches the countdown interstitial off.</summary>
    protected virtual void SetupAdsOnAwake() => ManagerAds.instance?.DeactivateInterstitial(ManagerAds.InterstitialAdUnit.Countdown);

    protected override void Start()
    {
        musicEvent = GetComponent<Music_AudioEvent>();
        if (musicEvent is null) return;
        ZORQAudioProxy.instance?.SetAudioForMenu();
        musicEvent.PlayMusic();
    }

    protected override void OnEnable()
    {
        if (_listening) return;
        _listening = true;
        InAppsManager.RestorePurchaseDone += OnShowPopupRestoreNotification;
        InAppsManager.PurchaseDone += OnShowPopupSuccessfull;
        InAppsManager.PurchaseFailed += OnShowPopupFailedPurchase;
    }

    protected override void OnDisable()
    {
        if (_listening)
        {
            _listening = false;
            InAppsManager.RestorePurchaseDone -= OnShowPopupRestoreNotification;
            InAppsManager.PurchaseDone -= OnShowPopupSuccessfull;
            InAppsManager.PurchaseFailed -= OnShowPopupFailedPurchase;
        }
        StopWaitingForGarage();
    }

    /// <summary>A restore's answer: whether it worked.</summary>
    public void OnShowPopupRestoreNotification(bool result) => UINavigationManager.instance?.ShowPopUp<UIRestorePurchaseNotification>()?.Initialize(result);

    /// <summary>A failed purchase and its reason; nothing while purchases are being restored.</summary>
    public void OnShowPopupFailedPurchase(PurchaseFailureReasonCustom failureReason)
    {
        if (Restoring) return;
        UINavigationManager.instance?.ShowPopUp<UIPurchaseFailed>()?.Setup(failureReason);
    }

    private static bool Restoring => InAppsManager.instance is { restoringPurchases: true };

    /// <summary>
    /// The one answer of the game to a completed purchase (the purchase is granted by then): its result pop-up. A
    /// purchase that is not the current one, or that a restore brought back, shows nothing.
    /// </summary>
    public void OnShowPopupSuccessfull(StoreItem storeItem, bool currentPurchase)
    {
        if (!currentPurchase || Restoring || UINavigationManager.instance is not { } nav) return;
        switch (storeItem)
        {
            case StoreItem.remove_ads or StoreItem.remove_ads_offer:
                nav.ShowPopUp<UIStoreSuccessText>()?.Setup(storeItem);
                break;
            case StoreItem.vip_subscription:
                nav.ShowPopUp<UIBonification>()?.Setup(storeItem, UIBonification.BonificationTrigger.VIP_daily_Reward);
                break;
            case StoreItem.starter_pack:
                StarterPackHandOff(nav);
                break;
            default:
                nav.ShowPopUp<UIBonification>()?.Setup(storeItem, UIBonification.BonificationTrigger.IAP_Purchase);
                break;
        }
    }

    /// <summary>The starter pack's car is shown in the garage, and its currency pop-up waits for the garage screen.</summary>
    private void StarterPackHandOff(UINavigationManager nav)
    {
        nav.ForceUnstackPopUp<UIStarterPackPopUp>();
        var pack = InAppsManager.instance?.GetInappByItemID(StoreItem.starter_pack) as InAppStarterPack;
        starterItem = StoreItem.starter_pack;
        if (ManagerPopups.instance is { } popups) popups.dontShowNow = true;
        var garage = nav.GetScreen<UIGarage>();
        if (garage is null)
        {
            nav.ShowPopUp<UIBonification>()?.Setup(starterItem, UIBonification.BonificationTrigger.Starter_Pack);
            return;
        }
        var car = pack?.carID ?? CarID.car_001;
        if (nav.currentScreen == garage && !nav.IsChangingScreen)
        {
            // bought from the garage itself: its car comes on the stage and the coins show now
            garage.ShowCarInGarage(car, true);
            nav.ShowPopUp<UIBonification>()?.Setup(starterItem, UIBonification.BonificationTrigger.Starter_Pack);
            return;
        }
        if (!_waitingForGarage)
        {
            _waitingForGarage = true;
            _showStarterBonification ??= ShowStarterBonification;
            UINavigationManager.ScreenShowed += _showStarterBonification;
        }
        nav.ShowScreen<UIGarage>();
        garage.ShowCarInGarage(car, true);
    }

    public void ShowStarterBonification(NavScreen screen)
    {
        if (screen.GetType() != typeof(UIGarage)) return;
        StopWaitingForGarage();
        UINavigationManager.instance?.ShowPopUp<UIBonification>()?.Setup(starterItem, UIBonification.BonificationTrigger.Starter_Pack);
    }

    private void StopWaitingForGarage()
    {
        if (!_waitingForGarage) return;
        _waitingForGarage = false;
        UINavigationManager.ScreenShowed -= _showStarterBonification;
    }
}

/// <summary>
/// Chooses the menu's first screen: the garage (or the workshop) when the player comes back from a drive that left
/// a car to present, otherwise the home screen once consent and start-up allow it.
/// </summary>
public class ShowInitialPanels : Behaviour
{
    public Type? firstScreen_type;
    public UIShowVehicleToUnlock? showCar;
    public float timePassedDebugVip;
    public bool alreadyChecked;

    private bool _waitingForGarageScene, _waitingForStartup, _waitingForTransition, _waitingForStore, _waitingForTime;

    protected override void OnEnable()
    {
        if (_waitingForTime) return;
        _waitingForTime = true;
        InternetTimeUtility.InternetTimeIsReady += CheckVipReward;
    }

    protected override void OnDisable()
    {
        StopWaitingForStore();
        if (_waitingForTime)
        {
            _waitingForTime = false;
            InternetTimeUtility.InternetTimeIsReady -= CheckVipReward;
        }
        StopWaitingForGarageScene();
        StopWaitingForHome();
    }

    protected override void Start()
    {
        showCar = EngineObject.FindFirstObjectOfType<UIShowVehicleToUnlock>();
        if (showCar != null)
        {
            if (ManagerScenes.instance?.SceneIsLoaded(Scenes.LA_01_GarageMenu_01) ?? false) ShowGarageCar(Scenes.LA_01_GarageMenu_01);
            else if (!_waitingForGarageScene)
            {
                _waitingForGarageScene = true;
                ManagerScenes.AdditiveSyncSceneLoaded += ShowGarageCar;
            }
            return;
        }
        if (CoppaManager.CheckCoppaStatus())
        {
            if (InitializationController.initialized) InitMainMenu();
            else
            {
                _waitingForStartup = true;
                InitializationController.Initialized += InitMainMenu;
            }
            return;
        }
        _waitingForTransition = true;
        GarageCamera.CoppaTransitionFinished += InitMainMenu;
    }

    private void StopWaitingForHome()
    {
        if (_waitingForStartup) InitializationController.Initialized -= InitMainMenu;
        if (_waitingForTransition) GarageCamera.CoppaTransitionFinished -= InitMainMenu;
        _waitingForStartup = _waitingForTransition = false;
    }

    private void StopWaitingForGarageScene()
    {
        if (!_waitingForGarageScene) return;
        _waitingForGarageScene = false;
        ManagerScenes.AdditiveSyncSceneLoaded -= ShowGarageCar;
    }

    /// <summary>The home screen opens (the load-time event goes out the first time in a run).</summary>
    public void InitMainMenu()
    {
        StopWaitingForHome();
        ZORQAudioProxy.instance?.PlayMusicMenu();
        if (ManagerData.loadingTimer is { } timer && !timer.EndLoadTimer(false)) ManagerAnalytics.instance?.FireStartAppLoadedTime();
        firstScreen_type = typeof(UIMainMenu);
        UINavigationManager.instance?.ShowScreen<UIMainMenu>();
        CheckVipReward();
    }

    /// <summary>Back from a drive with a car to present: the workshop or the garage, once the garage scene is there.</summary>
    public void ShowGarageCar(Scenes scene)
    {
        if (scene != Scenes.LA_01_GarageMenu_01 || showCar is null) return;
        ZORQAudioProxy.instance?.PlayMusicMenu();
        // without a workshop the car is presented in the garage
        if (showCar.goToCustomize && MenuPanels.CanMakeScreen<UIWorkshopNew>()) OpenWorkshopFromActionPhase();
        else if (IsActiveAndEnabled) StartRoutine(WaitGarageBreath());
    }

    public void OpenWorkshopFromActionPhase()
    {
        StopWaitingForGarageScene();
        firstScreen_type = typeof(UIGarage);
        var nav = UINavigationManager.instance;
        var home = nav?.GetScreen<UIMainMenu>();
        var garage = nav?.GetScreen<UIGarage>();
        var car = showCar?.carID ?? CarID.car_001;
        garage?.SelectCar(car);
        nav?.GetScreen<UIWorkshopNew>()?.SetSelectedCar(garage?.currentSelectedCar);
        if (nav != null && home != null && garage != null) nav.ShowScreenWithPrevious<UIWorkshopNew>([home, garage]);
        ManagerAnalytics.instance?.FireCustomizationEnter(car, Customization.CustomizationPlacement.physical_garage);
        DestroyMarker();
        if ((TimeManagerImpl.instance?.internetTimeUtiliy?.HasTimeFromInternet() ?? false) && InAppsManager.IsReady) CheckVipReward();
    }

    public IEnumerator WaitGarageBreath()
    {
        StopWaitingForGarageScene();
        yield return null;
        yield return null;
        firstScreen_type = typeof(UIGarage);
        var nav = UINavigationManager.instance;
        var garage = nav?.GetScreen<UIGarage>();
        if (garage != null) garage.dontShowPopups = true;
        if (nav?.GetScreen<UIMainMenu>() is { } home) nav.ShowScreenWithPrevious<UIGarage>([home]);
        else nav?.ShowScreen<UIGarage>();
        garage?.SelectCar(showCar?.carID ?? CarID.car_001);
        GarageCamera.instance?.ForceGarage();
        DestroyMarker();
    }

    private void DestroyMarker()
    {
        if (showCar != null && !showCar.IsDestroyed) EngineObject.Destroy(showCar.GameObject);
        showCar = null;
    }

    /// <summary>The VIP-reward check point: it needs network time and a ready store, and grants nothing.</summary>
    public void CheckVipReward()
    {
        StopWaitingForStore();
        if (!(TimeManagerImpl.instance?.internetTimeUtiliy?.HasTimeFromInternet() ?? false)) return;
        if (!InAppsManager.IsReady)
        {
            _waitingForStore = true;
            InAppsManager.InAppsAreReady += CheckVipReward;
            return;
        }
        if (alreadyChecked) return;
        // What a subscriber receives here is not settled; the check only looks at how the menu opened.
        _ = firstScreen_type == typeof(UIGarage);
    }

    private void StopWaitingForStore()
    {
        if (!_waitingForStore) return;
        _waitingForStore = false;
        InAppsManager.InAppsAreReady -= CheckVipReward;
    }
}
