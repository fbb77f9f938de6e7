/*
 * Runs the garage screen, keeping the display car on the stage in step with the car list, the
 * buttons and the offers. SetUp does its work once, from Start or ConfigureScreen, whichever comes
 * first, and takes the stage at once or when its ready event comes. A choice enters through
 * SelectCar, waits while garageReady is false, and ends in ShowCarInGarage, which swaps the cars
 * and, if the screen is shown, has UpdateCarRequirements rebuild the offers. ConfigurePreHide
 * clears garageReady and ConfigureScreen sets it again. MenuPanels tells whether a button has a
 * panel to lead to.
 */
using System.Collections;
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Vehicle;
using Zorq.Packages.Tweening;

namespace Zorq.Game;

/// <summary>
/// The garage screen: one car at a time on the garage stage above the car list, the counter of owned cars, and for
/// the car on show what the player can do with it: drive and customise an owned car, claim a car whose conditions
/// are met, buy one with a currency price, the requirement rows with their average completion, and the offers the
/// car belongs to (its bundle, the starter pack, the fifth daily reward).
/// </summary>
public class UIGarage : NavScreen
{
    private const string Tag = "#GARAGE# ";
    /// <summary>
    /// Owned count first, then the total: 3 owned cars of 20 read "3/20".
    /// </summary>
    public const string CAR_COLLECTION_FORMAT = "{0}/{1}";

    /// <summary>The garage is set up and its stage known; cleared while it hides, set again when it is next shown.</summary>
    public bool garageReady;
    public UIGarageScroll? scroll;
    /// <summary>
    /// Where ShowCarInGarage puts the car it takes off the stage. It starts as a copy of the
    /// stage's parking position, so changing it here does not move the place that
    /// GarageDummiesReferences.Park uses.
    /// </summary>
    public Vector3 carPoolPosition = GarageDummiesReferences.ParkingPosition;
    /// <summary>The stage's display cars once the garage has taken the stage (reading it makes them all).</summary>
    public CarStatus[]? carsPool => _stageTaken ? garageDummies?.carsPool : null;
    /// <summary>
    /// Set once GetExternalReferences has found the stage. Until then ShowCarInGarage does nothing,
    /// and carsPool and GetCarStatusByID give null.
    /// </summary>
    private bool _stageTaken;

    /// <summary>Raised when the garage becomes ready: at its set-up and every time it is shown again.</summary>
    public static event Action? GarageIsReady;
    /// <summary>Raised whenever a car is put on the stage.</summary>
    public static event Action<CarStatus>? CarSelected;

    /// <summary>
    /// Static events outlive a single screen, so their listeners are dropped when the engine resets
    /// its statics; otherwise listeners from before the reset would still be called.
    /// </summary>
    static UIGarage() => EngineContext.RegisterStaticReset(() =>
    {
        GarageIsReady = null;
        CarSelected = null;
    });

    private CarStatus? _currentSelectedCar;
    /// <summary>The display car on the stage.</summary>
    public CarStatus? currentSelectedCar
    {
        get => _currentSelectedCar;
        set
        {
            // Stored before the event is raised, so a listener that reads currentSelectedCar
            // already gets the new car. Setting null empties the stage reference without raising
            // anything.
            _currentSelectedCar = value;
            if (value is null) return;
            // A listener that throws is logged and does not stop ShowCarInGarage halfway through
            // its swap, though the listeners after it in the list miss this call.
            try { CarSelected?.Invoke(value); }
            catch (Exception e) { Log.Exception(e, Tag + "CarSelected listener"); }
        }
    }

    public GameObject? driveLocked;
    public UIGarageRequirements? requirements;
    /// <summary>The claim and buy button.</summary>
    public UIGarageInteractionBtn? interactionBtn;
    /// <summary>The drive and back-to-drive button.</summary>
    public UIGarageInteractionBtn? playBtn;
    public GameObject? requirementsPanel;
    public RectTransform? requirements_spCuad;
    public GameObject? bundleBtn;
    /// <summary>
    /// Filled by index from the bundle's cars, so the order of this array is the order shown.
    /// </summary>
    public RawImage[] carPackRawImages = Array.Empty<RawImage>();
    public TextLabel? bundleOfferText;
    public GameObject? starterPackBtn;
    public RawImage? starterPackCarRawImage;
    public TextLabel? lbCarCollection;
    public AnimatedButton? btnCustomization;
    public GameObject? btnSubscription;
    public GameObject? btnDailyReward;
    public VeilActivation? _veilActivation;
    /// <summary>Switched off one frame after the screen shows (the layout is then kept by its controllers).</summary>
    public ContentSizeFitter? contentSizeFitter;
    public GarageDummiesReferences? garageDummies;
    /// <summary>The next showing asks the pop-up scheduler for nothing.</summary>
    public bool dontShowPopups;
    public RectTransform? bundleRect, starterRect;
    /// <summary>
    /// Resting places of the two offer buttons, read in SetUp before EnterOffer first moves them.
    /// Each slide ends here, whatever position an earlier, interrupted slide left behind.
    /// </summary>
    public Vector2 bundleOriginPos, starterOriginPos;
    public CanvasGroup? bundleGroup, starterGroup;
    /// <summary>The car last asked for by <see cref="SelectCar"/> (its selection may wait for the garage to be ready).</summary>
    public CarID callback_carID = CarID.none;

    private bool _setUp;
    /// <summary>
    /// True while CallBackGarageIsReady is subscribed to GarageIsReady; it keeps repeated SelectCar
    /// calls from subscribing twice.
    /// </summary>
    private bool _waitingForReady;
    /// <summary>
    /// True while GetExternalReferences is subscribed to the stage's static ready event, so that
    /// OnDisable knows whether there is a subscription to remove.
    /// </summary>
    private bool _waitingForStage;
    /// <summary>
    /// Offer slides and fades started by EnterOffer, kept so that OnDisable can stop those still
    /// running.
    /// </summary>
    private readonly List<Tween> _offerTweens = new();

    // ---- set-up --------------------------------------------------------------------------------------------

    protected override void Start()
    {
        base.Start();
        SetUp();
    }

    /// <summary>Once: the car list, the stage (now, or when it is ready), then the garage is ready.</summary>
    public void SetUp()
    {
        // Start and ConfigureScreen both call this, in either order. A second pass would clear the
        // car on show and could record an offer button's position in mid-slide as its resting
        // place.
        if (_setUp) return;
        _setUp = true;
        currentSelectedCar = null;
        _stageTaken = false;
        scroll ??= EngineObject.FindFirstObjectOfType<UIGarageScroll>();
        scroll?.Init();
        garageDummies ??= EngineObject.FindFirstObjectOfType<GarageDummiesReferences>();
        // The stage raises its event when its pool is set up, which may already have happened.
        // poolReady covers that case; otherwise the garage subscribes and takes the stage later.
        if (garageDummies is { poolReady: true }) GetExternalReferences();
        else if (!_waitingForStage)
        {
            _waitingForStage = true;
            GarageDummiesReferences.GarageDummiesReferencesReady += GetExternalReferences;
        }
        // Comes after the attempt to take the stage, so a selection that was waiting is applied on
        // top of the player's selected car. Being ready does not mean that the stage is taken;
        // ShowCarInGarage checks that for itself.
        BecomeReady();
        if (bundleBtn != null)
        {
            bundleRect = bundleBtn.Transform as RectTransform;
            bundleOriginPos = bundleRect?.AnchoredPosition ?? Vector2.Zero;
            bundleGroup = bundleBtn.GetComponent<CanvasGroup>();
        }
        if (starterPackBtn != null)
        {
            starterRect = starterPackBtn.Transform as RectTransform;
            starterOriginPos = starterRect?.AnchoredPosition ?? Vector2.Zero;
            starterGroup = starterPackBtn.GetComponent<CanvasGroup>();
        }
    }

    private void BecomeReady()
    {
        // Set before the event, so a listener that calls SelectCar has its choice carried out at
        // once instead of being made to wait.
        garageReady = true;
        try { GarageIsReady?.Invoke(); }
        catch (Exception e) { Log.Exception(e, Tag + "GarageIsReady listener"); }
    }

    /// <summary>Takes the display cars from the stage and shows the player's selected car.</summary>
    public void GetExternalReferences()
    {
        // Unsubscribes first, so the stage is taken once per wait even if its ready event is
        // raised again. On a direct call from SetUp there is nothing to remove.
        if (_waitingForStage)
        {
            _waitingForStage = false;
            GarageDummiesReferences.GarageDummiesReferencesReady -= GetExternalReferences;
        }
        garageDummies ??= EngineObject.FindFirstObjectOfType<GarageDummiesReferences>();
        if (garageDummies is null) return;
        // Must precede the call below, because ShowCarInGarage returns at once while this is
        // false.
        _stageTaken = true;
        if (ManagerPlayerData.instance is { } player) ShowCarInGarage(player.profilePlayerInfo.GetPlayerSelectedCar(), false);
    }

    // ---- selecting and showing a car -----------------------------------------------------------------------

    /// <summary>Selects the car in the list and on the stage, now when the garage is ready, else when it next is.</summary>
    public void SelectCar(CarID carID)
    {
        // Stored even when a wait is already running, so the last request wins: asking for car A
        // and then car B before the garage is ready selects B alone.
        callback_carID = carID;
        if (garageReady)
        {
            _SelectCar(carID);
            return;
        }
        if (_waitingForReady) return;
        _waitingForReady = true;
        GarageIsReady += CallBackGarageIsReady;
    }

    private void CallBackGarageIsReady()
    {
        // Unsubscribes before selecting, so the stored choice is applied once and not again at
        // each later showing of the garage.
        StopWaitingForReady();
        _SelectCar(callback_carID);
    }

    private void StopWaitingForReady()
    {
        if (!_waitingForReady) return;
        _waitingForReady = false;
        GarageIsReady -= CallBackGarageIsReady;
    }

    private void _SelectCar(CarID carID)
    {
        // The list is moved first and the stage follows. The two are independent: if the stage has
        // no display car for this id, the list still gets the selection.
        scroll?.SelectScrollItem(carID, false);
        ShowCarInGarage(carID, false);
    }

    /// <summary>Puts the display car of <paramref name="carID"/> on the stage (again, when forced).</summary>
    public void ShowCarInGarage(CarID carID, bool forceShowCar)
    {
        if (!_stageTaken || garageDummies is not { hasCars: true }) return;
        // Asking for the car already on show changes nothing unless forced. A forced call parks
        // that same car and puts it back on the pose, raising CarSelected again.
        if (currentSelectedCar != null && currentSelectedCar.carID == carID && !forceShowCar) return;
        // Looked up before anything on the stage is touched, so a car without a display model
        // leaves the present one standing. The lookup makes the display car if it was not made
        // yet.
        var next = garageDummies.GetCarStatusByID(carID);
        if (next is null)
        {
            Log.Warning(Tag + "There is no display car of " + carID + " on the garage stage; the stage keeps its car.");
            return;
        }
        var preview = garageDummies!.carPreview;
        // Stopped while the old car is still on the stage, before that car is parked and switched
        // off.
        preview?.Stop();
        // A display car can be destroyed while this reference still points to it; such a car is
        // not parked, just replaced.
        if (currentSelectedCar != null && !currentSelectedCar.IsDestroyed)
        {
            currentSelectedCar.StopRigidbody(true);
            currentSelectedCar.Transform.Position = carPoolPosition;
            currentSelectedCar.GameObject.SetActive(false);
        }
        // Raises CarSelected here, before the car is placed and switched on below, and before Init
        // is called for a car with no carInfo. Listeners must not count on either.
        currentSelectedCar = next;
        if (next.carInfo is null) next.Init();
        // The preview is for cars the player does not own; for an owned car it stays stopped.
        if (!IsOwned(next)) preview?.SetNewCar(next);
        garageDummies.ShowCarInGarage(next);
        // While the screen is not shown the offers are left alone; ConfigureScreen rebuilds them
        // on the next showing.
        if (IsShowed()) UpdateCarRequirements();
    }

    /// <summary>The display car of <paramref name="carID"/>, or none.</summary>
    public CarStatus? GetCarStatusByID(CarID carID) => _stageTaken ? garageDummies?.GetCarStatusByID(carID) : null;

    /// <summary>
    /// A car without carInfo counts as not owned, which is why callers have Init run first when the
    /// info is missing.
    /// </summary>
    private static bool IsOwned(CarStatus car) => car.carInfo?.IsOwned() ?? false;

    // ---- what the car on show offers -----------------------------------------------------------------------

    /// <summary>The buttons, offers and requirement rows of the car on show.</summary>
    public void UpdateCarRequirements()
    {
        // Everything that depends on the car is switched off first, so each path below switches on
        // just what applies and an early return leaves nothing of the previous car's buttons.
        interactionBtn?.GameObject.SetActive(false);
        playBtn?.GameObject.SetActive(false);
        requirementsPanel?.SetActive(false);
        btnCustomization?.GameObject.SetActive(false);
        btnDailyReward?.SetActive(false);
        if (currentSelectedCar?.carInfo is not { } car) return;
        var price = car.carPrice;
        bool owned = car.IsOwned();
        bool ready = car.IsReadyToClaim();

        CarID dailyCar = DailyRewardCar();
        // Both offers are refreshed before the return for owned cars, so moving from an unowned
        // car to an owned one also takes the earlier car's offers away.
        UpdateBundleOffer(car);
        UpdateStarterPackOffer(car);
        btnSubscription?.SetActive(false);
        if (requirements_spCuad != null) requirements_spCuad.OffsetMax = Vector2.Zero;

        if (owned)
        {
            // The drive button becomes the back-to-drive one when the scene manager holds an
            // overriding spawn point. No currency goes with either, hence the null.
            playBtn?.Init(ManagerScenes.instance is { overrideSpawnPoint: true } ? GarageButtonInteraction.DriveWorkshop : GarageButtonInteraction.Drive, null);
            ShowAnimated(playBtn);
            if (btnCustomization != null && MenuPanels.CanMakeScreen<UIWorkshopNew>()) btnCustomization.Show();
            return;
        }

        // The old rows go before new ones are added. An owned car returns above and may leave old
        // rows in place, but their panel is off by then.
        requirements?.ClearRequirementList();
        int rows = 0;
        var player = ManagerPlayerData.instance?.profilePlayerInfo;
        var groups = price?.requirements;
        if (groups != null)
            foreach (var group in groups)
            {
                // Reset for each group, so a group lists its first challenge and skips the rest:
                // two groups with three challenges each ask for two challenge rows, not six.
                bool challengeListed = false;
                foreach (var requirement in group)
                {
                    // Blueprint and metre rows are listed even when the car is ready to claim,
                    // while series rows and the price drop out then. A price makes no row but sets
                    // up the buy button; with several prices the last one met stays on it.
                    switch (requirement)
                    {
                        case BlueprintReq or MetersReq:
                            rows += AddRow(requirement, car, player);
                            break;
                        case ChallengeReq when !challengeListed:
                            challengeListed = true;
                            rows += AddRow(requirement, car, player);
                            break;
                        case SeriesReq when !ready:
                            rows += AddRow(requirement, car, player);
                            break;
                        case CurrencyReq currency when !ready:
                            interactionBtn?.Init(GarageButtonInteraction.Buy, currency);
                            ShowAnimated(interactionBtn);
                            break;
                    }
                }
            }

        // Buy and Claim share one button but cannot both be set in one pass: Buy needs a listed
        // price and a car that is not ready, Claim needs a ready car or a bundle car with no
        // requirement groups at all.
        if (ready || ((groups is null || groups.Count == 0) && price is { insideBundle: true }))
        {
            interactionBtn?.Init(GarageButtonInteraction.Claim, null);
            ShowAnimated(interactionBtn);
        }

        if (rows > 0 && requirements != null)
        {
            requirements.UpdateUnlockStatus();
            requirements.AnimateUnlock();
        }

        // The fifth-day reward car leaves here while it is not ready, so its requirements panel
        // stays off even when rows were added. A buy button set above remains.
        if (!ready && car.carID == dailyCar)
        {
            if (btnDailyReward != null && MenuPanels.CanMakePopUp<UIDailyReward>())
            {
                btnDailyReward.SetActive(true);
                btnDailyReward.GetComponent<UIDailyGarage>()?.AnimateDailyGarage();
            }
            return;
        }

        // With at least one row, a car that is not ready shows the panel whatever its progress. A
        // ready car shows it just from an average of 100 up: 99 keeps it hidden, 100 opens it.
        if (rows > 0 && (!ready || (requirements?.GetAverageCompletion() ?? 0f) >= 100f)) requirementsPanel?.SetActive(true);
    }

    /// <summary>
    /// Gives 1 when the panel accepted the row and 0 when it refused or there is no panel, so the
    /// caller can add the results up and later test for rows above 0.
    /// </summary>
    private int AddRow(Requirement requirement, CarInfo car, PlayerInfo? player)
        => requirements != null && requirements.AddRequirement(requirement, car, player) ? 1 : 0;

    private static void ShowAnimated(UIGarageInteractionBtn? button)
    {
        if (button is null) return;
        // Switched on before its animation is started.
        button.GameObject.SetActive(true);
        button.AnimateInteractionButton();
    }

    /// <summary>The car of the fifth daily reward's first option; none when the daily table has no fifth day.</summary>
    public static CarID DailyRewardCar()
    {
        var days = ManagerRewards.instance?.dailyRewardInfos;
        // The fifth day is index 4, so a table of four days gives none, as does an empty fifth
        // entry or one without a first option.
        if (days is null || days.Length < 5 || days[4]?.option1 is not { } option) return CarID.none;
        return option.type == DailyReward_OptionType.Car ? option.carID : CarID.none;
    }

    private void UpdateBundleOffer(CarInfo car)
    {
        if (bundleBtn is null) return;
        var price = car.carPrice;
        var bundle = price is { insideBundle: true } ? ManagerData.instance?.bundleQuery?.GetCarBundle(price.bundleID) : null;
        // The offer needs a bundle that is not owned, with none of its cars owned, and a pop-up to
        // open. Owning one car of the bundle is enough to hide it.
        bool show = bundle != null && !bundle.GetCarBundleOwned() && !UIBundleScreen.IsAnyCarOwnedInBundle(bundle.bundleID)
            && MenuPanels.CanMakePopUp<UIBundleScreen>();
        if (!show)
        {
            bundleBtn.SetActive(false);
            return;
        }
        UpdateCarPackOffer(bundle!);
        bundleBtn.SetActive(true);
        EnterOffer(bundleRect, bundleOriginPos, bundleGroup);
    }

    /// <summary>The bundle's car miniatures in bundle order and its discount text.</summary>
    public void UpdateCarPackOffer(CarBundle bundle)
    {
        var cars = ManagerCarInfo.instance;
        // Stops at the shorter of the two arrays: with 4 cars and 3 images the first 3 cars are
        // pictured.
        for (int i = 0; i < bundle.cars.Length && i < carPackRawImages.Length; i++)
            if (carPackRawImages[i] != null) carPackRawImages[i].SetPicture(cars?.GetCarInfoByCarID(bundle.cars[i])?.GetSpriteRenderTexture());
        if (bundleOfferText != null) bundleOfferText.Text = bundle.discount + " % " + UIText.Localized("str_garage_discount_tag");
    }

    private void UpdateStarterPackOffer(CarInfo car)
    {
        if (starterPackBtn is null) return;
        // A store item of another type turns into null here, and the offer is then hidden.
        var pack = InAppsManager.instance?.GetInappByItemID(StoreItem.starter_pack) as InAppStarterPack;
        if (starterPackCarRawImage != null && pack != null)
            starterPackCarRawImage.SetPicture(ManagerCarInfo.instance?.GetCarInfoByCarID(pack.carID)?.GetSpriteRenderTexture());
        // Shown for the pack's own car alone, while it is neither owned nor claimable, time
        // remains and the pack is unused. A missing time manager counts as no time left and
        // missing player data as no offer, so both hide it.
        bool show = pack != null && !car.IsOwned() && !car.IsReadyToClaim()
            && (TimeManagerImpl.instance?.timeDataInfo?.RemainingStarterPackTime() ?? TimeSpan.Zero) > TimeSpan.Zero
            && ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData is { starterPackConsumed: false }
            && car.carID == pack.carID && MenuPanels.CanMakePopUp<UIStarterPackPopUp>();
        if (!show)
        {
            starterPackBtn.SetActive(false);
            return;
        }
        starterPackBtn.SetActive(true);
        EnterOffer(starterRect, starterOriginPos, starterGroup);
    }

    /// <summary>An offer button slides in from 500 units to the left and fades in, when sequences are on.</summary>
    private void EnterOffer(RectTransform? rect, Vector2 origin, CanvasGroup? group)
    {
        // Without sequences the button simply stays where it stands, already switched on by the
        // caller.
        if (!ZorqSequenceManager.IsSystemEnabled()) return;
        // Finished tweens are dropped at each entry, so the list does not grow with every car
        // looked at.
        _offerTweens.RemoveAll(t => !t.IsActive);
        if (rect != null)
            _offerTweens.Add(rect.TweenAnchoredPosition(origin, 0.5f).SetEase(Ease.OutQuad).From(origin - new Vector2(500f, 0f), applyNow: true).Run());
        // The start value is applied at once, as for the slide, so the button is not seen at full
        // strength before the fade begins. The slide works the same way: a resting x of 120 starts
        // at -380.
        if (group != null) _offerTweens.Add(group.TweenAlpha(1f, 0.5f).SetEase(Ease.OutQuad).From(0f, applyNow: true).Run());
    }

    /// <summary>The counter of owned cars of the line-up.</summary>
    public void UpdateCarCollection(CarID _ = CarID.none)
    {
        // The car id is not used; the parameter lets this method subscribe directly to
        // OnCarPurchased. The numbers are read afresh from the catalogue each time.
        if (lbCarCollection is null || ManagerCarInfo.instance is not { } cars) return;
        lbCarCollection.Text = string.Format(CAR_COLLECTION_FORMAT, cars.GetNumOfCarsUnlockeds(), cars.GetTotalNumOfFreeRoamCars());
    }

    // ---- buttons -------------------------------------------------------------------------------------------

    /// <summary>Drives the car on show (when owned) in traffic mode.</summary>
    public void DriveIt()
    {
        // Stores the choice before the mode change. For a car that is not owned this call does
        // nothing, and the mode change below is still asked for.
        SelectShownCarAndSave();
        UINavigationManager.instance?.GetScreen<UIMainMenu>()?.uiGameMode?.GoToTrafficMode();
    }

    /// <summary>Drives the car on show again in the last game mode (back to the world garage the player came from).</summary>
    public void BackToGame()
    {
        SelectShownCarAndSave();
        UINavigationManager.instance?.GetScreen<UIMainMenu>()?.uiGameMode?.BackToGame();
    }

    private void SelectShownCarAndSave()
    {
        // Looking at an unowned car must not change the player's selected car, so nothing is
        // stored or saved for it.
        if (currentSelectedCar?.carInfo is not { } car || !car.IsOwned()) return;
        if (ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData is { } player) player.selectedCar = car.carID;
        ManagerSaveGame.instance?.SaveGame(false);
    }

    /// <summary>Claims the car on show when it is ready, then presents it.</summary>
    public void ClaimCar()
    {
        // Asks the car again instead of relying on which button was visible.
        if (currentSelectedCar?.carInfo is not { } car || !car.IsReadyToClaim()) return;
        car.UnlockCar();
        // Follows the unlock because it reads ownership and readiness anew; before it, the claim
        // button would come back.
        UpdateCarRequirements();
        UpdateCarCollection();
        ManagerPopups.SuppressNext();
        CameraCarPurchase.ShowAnimation(CameraCarPurchaseDone);
    }

    private void CameraCarPurchaseDone()
    {
        // Runs as the callback of the purchase animation and reports the car on the stage at that
        // moment, not one remembered from the claim.
        if (currentSelectedCar is { } car) ManagerAnalytics.instance?.FireCarClaimed(car.carID);
    }

    public void CustomizeCar()
    {
        if (UINavigationManager.instance is not { } nav || currentSelectedCar is not { } car) return;
        // The workshop gets its car before it is shown. ConfigurePreHide sees the workshop as the
        // next screen and leaves this car on the stage.
        nav.GetScreen<UIWorkshopNew>()?.SetSelectedCar(car);
        nav.ShowScreen<UIWorkshopNew>();
        ManagerAnalytics.instance?.FireCustomizationEnter(car.carID, Customization.CustomizationPlacement.garage);
    }

    public void GoToGameModes() => UINavigationManager.instance?.ShowScreen<UIGameMode>();

    public void GoToBundle()
    {
        if (currentSelectedCar?.carInfo?.carPrice is not { } price) return;
        UINavigationManager.instance?.ShowPopUp<UIBundleScreen>()?.SetCurrentBundle(price.bundleID);
    }

    public void GoToStarterPack()
    {
        if (UINavigationManager.instance?.ShowPopUp<UIStarterPackPopUp>() is { } popUp) popUp.placement = InAppsManager.Placements_Purchase.garage;
        ManagerAnalytics.instance?.FirePopUpTriggered(PopupsQuery.PopupType.starter_pack, PopupsQuery.Placements.starter_garage_button, ManagerPopups.TriggerType.active);
    }

    public void GoToDailyReward()
    {
        ManagerAnalytics.instance?.FirePopUpTriggered(PopupsQuery.PopupType.daily_reward, PopupsQuery.Placements.daily_garage_button, ManagerPopups.TriggerType.active);
        UINavigationManager.instance?.ShowPopUp<UIDailyReward>();
    }

    // ---- the navigator's hooks -----------------------------------------------------------------------------

    public override void ConfigureTopBars()
        => UITopbar.Configure(UIStore.Placement.top_bar_garage, UITopbar.TopLeftButtonState.HOME, true, true, "str_garage", topBarSequenceType);

    public override void ConfigureScreen(Action<NavScreen, NavTopBar[]>? callback)
    {
        // The navigator may configure the screen before Start has run, and the lines below need
        // the garage set up.
        SetUp();
        garageDummies ??= EngineObject.FindFirstObjectOfType<GarageDummiesReferences>();
        GarageCamera.instance?.TweenTo(GarageCamera.Placement.Garage, Vector3.Zero, null);
        UpdateCarCollection();
        // The first showing is already made ready by SetUp, so this acts on later ones, after
        // ConfigurePreHide cleared the flag. A waiting selection is applied here, ahead of the
        // refresh below, which then describes the right car.
        if (!garageReady) BecomeReady();
        UpdateCarRequirements();
        base.ConfigureScreen(callback);
    }

    public override void ConfigurePreShow(Action<NavScreen>? callback)
    {
        // Routines are started just while the screen is active and enabled; otherwise the list is
        // not centred or animated for this showing.
        if (IsActiveAndEnabled) StartRoutine(CentreListAndPlayItsEntry());
        _veilActivation?.SetUpBackVeil();
        _veilActivation?.AnimateBackVeilTransparency(true, null);
        if (currentSelectedCar is { } car)
        {
            if (car.carInfo is null) car.Init();
            // Counterpart of ConfigurePreHide, which paused or stopped the preview; owned cars
            // have none to resume.
            if (!IsOwned(car)) garageDummies?.carPreview?.Resume(car);
        }
        GarageCamera.instance?.TweenTo(GarageCamera.Placement.Garage, Vector3.Zero, null);
        base.ConfigurePreShow(callback);
    }

    private IEnumerator CentreListAndPlayItsEntry()
    {
        yield return null;
        // The car is read after the one-frame wait, so a change made during that frame is
        // followed. The entry animation starts a frame later, once the list has its selection.
        if (currentSelectedCar is { } car) scroll?.SelectScrollItem(car.carID, true);
        yield return null;
        scroll?.AnimateItems();
    }

    public override void ConfigurePostShow(Action<NavScreen>? callback)
    {
        if (IsActiveAndEnabled) StartRoutine(SwitchLayoutsOn());
        base.ConfigurePostShow(callback);
        if (ManagerAds.instance is { } ads)
        {
            ads.ActivateBanner(ManagerAds.BannerAdUnit.Common);
            ads.ShowBanner(ManagerAds.BannerAdUnit.Common);
        }
        // The flag holds for a single showing: it skips this request and is cleared, so the next
        // showing asks again.
        if (!dontShowPopups) ManagerPopups.Request(PopupsQuery.Placements.garage);
        else dontShowPopups = false;
    }

    private IEnumerator SwitchLayoutsOn()
    {
        yield return null;
        if (contentSizeFitter != null) contentSizeFitter.Enabled = false;
        ToggleLayouts(true);
    }

    public override void ConfigurePreHide(Action<NavScreen>? callback)
    {
        var next = UINavigationManager.instance?.wantedScreenToShow;
        var preview = garageDummies?.carPreview;
        // Free camera keeps looking at the same car, so its preview is paused; any other
        // destination ends it.
        if (next is UIFreeCamMode) preview?.Pause();
        else preview?.Stop();
        // Stored before the selected car is asked for below, so an owned car the player was
        // looking at becomes the choice on leaving.
        if (currentSelectedCar is { } car && IsOwned(car)) SelectShownCarAndSave();
        // The store, workshop and free camera, or a blank pop-up screen, keep the car on show,
        // even an unowned one. Any other destination puts the player's selected car back on the
        // stage.
        bool keepCar = next is UIStore or UIWorkshopNew or UIFreeCamMode || ManagerPopups.instance is { blankScreen: true };
        if (!keepCar && ManagerPlayerData.instance is { } player) ShowCarInGarage(player.profilePlayerInfo.GetPlayerSelectedCar(), false);
        // From here until the next ConfigureScreen, SelectCar stores its request and waits for
        // GarageIsReady.
        garageReady = false;
        if (_veilActivation is { } veil) veil.AnimateBackVeilTransparency(false, veil.ResetBackVeil);
        base.ConfigurePreHide(callback);
    }

    // ---- events while enabled ------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        // These events are static, so each subscription must have its match in OnDisable; a
        // missing one would keep calling a disabled screen and double up on the next enable.
        ManagerBundlesData.OnBundlePurchased += UpdateRequirementsFromBundle;
        ManagerCarInfo.OnCarPurchased += UpdateCarCollection;
        ManagerRewards.OnDailyRewardClaim += UpdateItemFromDaily;
        ResetLayouts(null);
    }

    protected override void OnDisable()
    {
        ManagerBundlesData.OnBundlePurchased -= UpdateRequirementsFromBundle;
        ManagerCarInfo.OnCarPurchased -= UpdateCarCollection;
        ManagerRewards.OnDailyRewardClaim -= UpdateItemFromDaily;
        if (_waitingForStage)
        {
            _waitingForStage = false;
            GarageDummiesReferences.GarageDummiesReferencesReady -= GetExternalReferences;
        }
        // A selection still waiting is given up; callback_carID keeps the id, but nothing acts on
        // it until SelectCar is called again.
        StopWaitingForReady();
        foreach (var t in _offerTweens) if (t.IsActive) t.Kill();
        _offerTweens.Clear();
    }

    private void UpdateRequirementsFromBundle(BundleID bundle)
    {
        // A purchase matters here when the car on show belongs to that bundle; otherwise the
        // offers stay as they are, and the counter is refreshed at the next showing.
        if (currentSelectedCar?.carInfo?.carPrice is not { } price || price.bundleID != bundle) return;
        UpdateCarRequirements();
        UpdateCarCollection();
    }

    private void UpdateItemFromDaily(int currency, CarID car)
    {
        // The currency part of the reward is ignored. The screen is rebuilt just when the claimed
        // car is the one on show.
        if (currentSelectedCar is null || currentSelectedCar.carID != car) return;
        UpdateCarRequirements();
        UpdateCarCollection();
    }
}

/// <summary>Whether the navigator can make the panels that some buttons lead to (several come with later work).</summary>
internal static class MenuPanels
{
    /// <summary>
    /// Without a navigator the comparison is with null and gives false, so the button that leads to
    /// the panel stays hidden.
    /// </summary>
    public static bool CanMakeScreen<T>() where T : NavScreen => UINavigationManager.instance?.GetScreen<T>() != null;
    public static bool CanMakePopUp<T>() where T : NavPopUp => UINavigationManager.instance?.GetPopUp<T>() != null;
}
