using System.Globalization;
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Vehicle;
using Zorq.Packages.Tweening;

namespace Zorq.Game;

/// <summary>One requirement row: what is required, how far the player is, an icon and a fill.</summary>
public class UIGarageRequirement : Behaviour
{
    public const string RESULTS_FORMAT_INGAME = "<color=#FFC400>{0}</color>/{1}";
    public const string RESULTS_FORMAT_MENU = "<color=#5C717B>{0}</color>/{1}";
    public const string DISTANCE_REQ_KEY = "str_garage_unlock_km";
    public const string BLUEPRINT_REQ_KEY = "str_garage_unlock_blueprints";
    public const string RADAR_CHALLENGE_REQ_KEY = "str_garage_unlock_challenge_radar";
    public const string DESTRUCTION_CHALLENGE_REQ_KEY = "str_garage_unlock_challenge_destruction";
    public const string TRIAL_CHALLENGE_REQ_KEY = "str_garage_unlock_challenge_trial";
    public const string SERIES_REQ_KEY = "str_garage_unlock_series";

    public Requirement? requirement;
    public TextLabel? lbConditionType;
    public TextLabel? lbConditionState;
    public Image? spCondition;
    /// <summary>The frame behind the row's icon: a row without an icon (a radar row) shows no empty frame.</summary>
    public GameObject? spConditionFrame;
    public Image? spConditionBlueprint;
    public Image? fillRequirement;
    public Sprite? distanceIcon, destructionIcon, trialIcon, starIcon;
    public Sprite[] blueprintIcons = Array.Empty<Sprite>();
    public Color starColor = new(1f, 0.78f, 0.18f);
    public string resultsFormat = RESULTS_FORMAT_MENU;

    private Tween? _fillTween;

    private static readonly CultureInfo Numbers = Conversor.ci;

    /// <summary>Fills the row for the requirement and returns its completion, 0 to 1 (series rows may pass 1).</summary>
    public float Init(Requirement req, CarInfo car, PlayerInfo? player)
    {
        requirement = req;
        resultsFormat = ManagerScenes.instance?.GetCurrentScene() == Scenes.LV_02Game ? RESULTS_FORMAT_INGAME : RESULTS_FORMAT_MENU;
        lbConditionState?.GameObject.SetActive(true);
        spCondition?.GameObject.SetActive(true);
        spConditionFrame?.SetActive(true);
        if (spCondition != null) spCondition.Color = req.requirementType == RequirementType.series ? starColor : new Color(0, 0, 0, 1);

        var record = player?.playerPersistentData;
        var units = record?.units ?? UnitSystem.Metric;
        string progress = "";
        Sprite? icon = null;
        float completion = 0f;
        bool blueprintRow = false;

        switch (req)
        {
            case MetersReq:
            {
                bool imperial = units == UnitSystem.Imperial;
                float target = imperial ? Conversor.FromMetersToMiles(req.valueToFinish) : Conversor.FromMToKm(req.valueToFinish);
                float metres = record?.totalMetersDriven ?? 0f;
                float driven = imperial ? Conversor.FromMetersToMiles(metres) : Conversor.FromMToKm(metres);
                float shown = MathF.Min(driven, target);
                string value = shown > 0f && shown < target ? shown.ToString("0.00", Numbers) : shown.ToString("0", Numbers);
                string goal = Math.Round(target, MidpointRounding.ToEven).ToString("0", Numbers);
                progress = string.Format(Numbers, resultsFormat, value, goal);
                icon = distanceIcon;
                completion = target > 0f ? shown / target : 1f;
                break;
            }
            case BlueprintReq:
            {
                int needed = req.valueToFinish;
                int have = Math.Min(car.blueprintCounter, needed);
                progress = string.Format(Numbers, resultsFormat, have, needed);
                if (spCondition != null) spCondition.Color = Color.white;
                icon = BlueprintIcon(req.carID);
                completion = needed > 0 ? have / (float)needed : 1f;
                blueprintRow = true;
                break;
            }
            case ChallengeReq challenge:
            {
                var list = ManagerChallengeData.ListByType(challenge.type) ?? Array.Empty<ChallengeInfo>();
                int done = list.Count(c => c.challengePersistentData.completed);
                progress = string.Format(Numbers, resultsFormat, done, list.Length);
                completion = list.Length > 0 ? done / (float)list.Length : 0f;
                icon = challenge.type switch { ChallengeType.destruction => destructionIcon, ChallengeType.trial => trialIcon, _ => null };
                break;
            }
            case SeriesReq:
            {
                int stars = ManagerSeries.instance?.GetTotalStars() ?? 0;
                progress = string.Format(Numbers, resultsFormat, stars, req.valueToFinish);
                icon = starIcon;
                completion = req.valueToFinish > 0 ? stars / (float)req.valueToFinish : 1f;
                break;
            }
        }

        if (lbConditionType != null)
        {
            switch (req.requirementType)
            {
                case RequirementType.distance:
                    lbConditionType.Text = UIText.Localized(DISTANCE_REQ_KEY) + string.Format(" ({0})", Conversor.GetDistanceUnitBySystem(units));
                    break;
                case RequirementType.blueprints:
                    lbConditionType.Text = UIText.Localized(BLUEPRINT_REQ_KEY);
                    break;
                case RequirementType.challenge when req is ChallengeReq c:
                    string? key = c.type switch
                    {
                        ChallengeType.trial => TRIAL_CHALLENGE_REQ_KEY,
                        ChallengeType.destruction => DESTRUCTION_CHALLENGE_REQ_KEY,
                        ChallengeType.radar => RADAR_CHALLENGE_REQ_KEY,
                        _ => null,
                    };
                    if (key != null) lbConditionType.Text = UIText.Localized(key);
                    break;
                case RequirementType.series:
                    lbConditionType.Text = UIText.Localized(SERIES_REQ_KEY);
                    break;
            }
        }

        if (fillRequirement != null)
        {
            if (_fillTween is { IsActive: true }) _fillTween.Kill();
            if (ZorqSequenceManager.IsSystemEnabled())
                _fillTween = fillRequirement.TweenFill(completion, 0.5f).From(0f, applyNow: true).SetEase(Ease.OutQuad).OnKill(() => _fillTween = null).Run();
            else fillRequirement.FillAmount = completion;
        }

        if (lbConditionState != null)
        {
            // in capitals, as the label draws them (the colour tag stays as written)
            lbConditionState.UpperCase = true;
            lbConditionState.Text = progress;
        }
        if (spCondition != null)
        {
            spCondition.Sprite = icon;
            spCondition.GameObject.SetActive(!blueprintRow && icon != null);
        }
        spConditionFrame?.SetActive(icon != null);
        if (spConditionBlueprint != null)
        {
            spConditionBlueprint.Sprite = icon;
            spConditionBlueprint.GameObject.SetActive(blueprintRow);
        }
        return completion;
    }

    /// <summary>The last blueprint icon whose name holds the car's number written with at least two digits.</summary>
    private Sprite? BlueprintIcon(CarID car)
    {
        string number = ((int)car).ToString("00", CultureInfo.InvariantCulture);
        Sprite? found = null;
        foreach (var s in blueprintIcons) if (s != null && s.Name.Contains(number, StringComparison.Ordinal)) found = s;
        return found;
    }
}

/// <summary>The requirement rows of one car and their average completion.</summary>
public class UIGarageRequirements : Behaviour
{
    public const string STATUS_FORMAT = "{0} <color=#91E14E>{1}%</color>";

    public TextLabel? lbStatus;
    public UIGarageRequirement[] requirements = Array.Empty<UIGarageRequirement>();
    public int currentIndex;
    public List<float>? completionRates = new();
    /// <summary>The last average completion, in percent.</summary>
    public float tempRes;
    public Tween? unlockScaleTween, unlockFadeTween;

    /// <summary>Hides every row and empties the completions.</summary>
    public void ClearRequirementList()
    {
        foreach (var row in requirements) row?.GameObject.SetActive(false);
        currentIndex = 0;
        (completionRates ??= new List<float>()).Clear();
    }

    /// <summary>Fills the next free row; false (with a warning) when every authored row is taken.</summary>
    public bool AddRequirement(Requirement requirement, CarInfo car, PlayerInfo? player)
    {
        if (currentIndex >= requirements.Length || requirements[currentIndex] is not { } row)
        {
            Log.Warning("#GARAGE# " + car.carID + " has more requirements than the list has rows; the " + requirement.requirementType + " requirement is not shown.");
            return false;
        }
        row.GameObject.SetActive(true);
        float completion = row.Init(requirement, car, player);
        (completionRates ??= new List<float>()).Add(completion);
        currentIndex++;
        return true;
    }

    /// <summary>The average completion of the filled rows, in percent, written to the status line.</summary>
    public void UpdateUnlockStatus()
    {
        var rates = completionRates ??= new List<float>();
        tempRes = rates.Count > 0 ? rates.Sum() / rates.Count * 100f : 0f;
        if (lbStatus != null)
            lbStatus.Text = string.Format(Conversor.ci, STATUS_FORMAT, UIText.Localized("str_garage_unlock_status"), (int)tempRes);
    }

    public float GetAverageCompletion() => tempRes;

    /// <summary>The list grows and fades in over 0.5 s, when sequences are on.</summary>
    public void AnimateUnlock()
    {
        if (!ZorqSequenceManager.IsSystemEnabled()) return;
        if (unlockScaleTween is { IsActive: true }) unlockScaleTween.Complete();
        if (unlockFadeTween is { IsActive: true }) unlockFadeTween.Complete();
        unlockScaleTween = Transform.TweenScale(Vector3.One, 0.5f).From(Vector3.Zero, applyNow: true).SetEase(Ease.OutQuad).OnKill(() => unlockScaleTween = null).Run();
        if (GetComponent<CanvasGroup>() is { } group)
            unlockFadeTween = group.TweenAlpha(1f, 0.5f).From(0f, applyNow: true).SetEase(Ease.OutQuad).OnKill(() => unlockFadeTween = null).Run();
    }
}

/// <summary>The four things the garage's action buttons do.</summary>
public enum GarageButtonInteraction { Drive = 0, Claim = 1, Buy = 2, DriveWorkshop = 3 }

/// <summary>The garage's action button in one of its kinds: drive, claim, buy or back to the drive.</summary>
public class UIGarageInteractionBtn : Behaviour
{
    public const string DRIVE_KEY = "str_driveit";
    public const string UNLOCK_KEY = "str_garage_car_claim_button";
    public const string CREDIT_ICON_FORMAT = "<sprite=\"SpriteAtlas\" index=3> {0}";

    public Button? interactionButton;
    public TextLabel? lbButton;
    public Vector2 _originPos;
    public CanvasGroup? _canvasGroup;
    public RectTransform? _rectTransform;
    public UIGarage? _iuGarage;
    public GarageButtonInteraction kind;
    public CurrencyReq? requirement;

    private Tween? _moveTween, _fadeTween;
    /// <summary>A purchase of this button has been paid and its presentation runs; a second press does nothing.</summary>
    private bool _purchasing;

    protected override void Awake()
    {
        _rectTransform = Transform as RectTransform;
        _originPos = _rectTransform?.AnchoredPosition ?? Vector2.Zero;
        _canvasGroup = GetComponent<CanvasGroup>();
        interactionButton ??= GetComponent<Button>();
    }

    protected override void Start() => _iuGarage ??= EngineObject.FindFirstObjectOfType<UIGarage>();

    /// <summary>Sets the kind: its label and its click action (the previous listeners go).</summary>
    public void Init(GarageButtonInteraction kind, CurrencyReq? requirement)
    {
        _iuGarage = UINavigationManager.instance?.GetScreen<UIGarage>() ?? _iuGarage;
        _iuGarage?.driveLocked?.SetActive(false);
        Action? click = kind switch
        {
            GarageButtonInteraction.Drive => () => _iuGarage?.DriveIt(),
            GarageButtonInteraction.Claim => () => _iuGarage?.ClaimCar(),
            GarageButtonInteraction.Buy => Buy,
            GarageButtonInteraction.DriveWorkshop => () => _iuGarage?.BackToGame(),
            _ => null,
        };
        if (click is null) return;
        this.kind = kind;
        this.requirement = kind == GarageButtonInteraction.Buy ? requirement : null;
        _purchasing = false;
        if (lbButton != null)
            lbButton.Text = kind switch
            {
                GarageButtonInteraction.Claim => UIText.Localized(UNLOCK_KEY),
                GarageButtonInteraction.Buy => string.Format(CREDIT_ICON_FORMAT, requirement is null ? "-" : Conversor.GetNumericFormat(requirement.valueToFinish)),
                _ => UIText.Localized(DRIVE_KEY),
            };
        if (interactionButton != null)
        {
            interactionButton.OnClick.RemoveAllListeners();
            interactionButton.OnClick.AddListener(click);
        }
    }

    /// <summary>Slides in from 500 units to the right and fades in, when sequences are on.</summary>
    public void AnimateInteractionButton()
    {
        if (!ZorqSequenceManager.IsSystemEnabled()) return;
        if (_moveTween is { IsActive: true }) _moveTween.Kill();
        if (_fadeTween is { IsActive: true }) _fadeTween.Kill();
        if (_rectTransform != null)
            _moveTween = _rectTransform.TweenAnchoredPosition(_originPos, 0.5f).From(_originPos + new Vector2(500f, 0f), applyNow: true).SetEase(Ease.OutQuad).Run();
        if (_canvasGroup != null) _fadeTween = _canvasGroup.TweenAlpha(1f, 0.5f).From(0f, applyNow: true).SetEase(Ease.OutQuad).Run();
    }

    /// <summary>
    /// Buys the garage's car with currency, or first offers its bundle when none of the bundle's cars is had. The
    /// button goes away once the car is bought, and a press while that purchase is under way does nothing.
    /// </summary>
    public void Buy()
    {
        if (_purchasing || _iuGarage?.currentSelectedCar?.carInfo is not { } car || car.IsOwned()) return;
        var price = car.carPrice;
        if (price is { insideBundle: true } && !UIBundleScreen.IsAnyCarOwnedInBundle(price.bundleID))
        {
            UINavigationManager.instance?.ShowPopUp<UIGarageCarAlsoInBundle>()?.Init(car.carID, _iuGarage);
            return;
        }
        if (!GaragePurchases.Buy(car))
        {
            GaragePurchases.ShowShortfall(car);
            return;
        }
        _purchasing = true;
        GameObject.SetActive(false);
        _iuGarage.UpdateCarRequirements();
        ManagerPopups.SuppressNext();
        CameraCarPurchase.ShowAnimation(null);
    }
}

/// <summary>What a purchase of a garage car with currency does, whichever button made it.</summary>
internal static class GaragePurchases
{
    /// <summary>Buys the car; on success it becomes the selected car, a save is asked for and the unlock is reported.</summary>
    public static bool Buy(CarInfo car)
    {
        if (ManagerCarInfo.instance is not { } cars || !cars.PurchaseCar(car.carID)) return false;
        if (ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData is { } player) player.selectedCar = car.carID;
        ManagerSaveGame.instance?.SaveGame(false);
        ManagerAnalytics.instance?.FireCarUnlocked(car.carID, CarUnlockedBy_Original.currency_car);
        return true;
    }

    /// <summary>The credits-shortfall pop-up with the car's price; a short notice while that pop-up does not exist.</summary>
    public static void ShowShortfall(CarInfo car)
    {
        if (UINavigationManager.instance is not { } nav) return;
        int price = car.carPrice?.GetCurrencyToUnlock() ?? 0;
        if (nav.GetPopUp<NeedMoreCredits>() != null)
        {
            nav.ShowPopUp<NeedMoreCredits>()?.Setup(price);
            return;
        }
        nav.ShowPopUp<UIToastMessage>()?.Setup("str_garage_not_enough_currency", 2.5f);
    }
}

/// <summary>A plain buy button: the price as a number; buying makes the car the selected one.</summary>
public class UIGarageBuyButton : Behaviour
{
    public CurrencyReq? requirement;
    public UIGarage? garage;
    public TextLabel? lbValue;

    public void Init(CurrencyReq req, UIGarage screen)
    {
        requirement = req;
        garage = screen;
        if (lbValue != null) lbValue.Text = req.valueToFinish.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Buys the garage's car; the button goes away once it is bought.</summary>
    public void Buy()
    {
        if (garage?.currentSelectedCar?.carInfo is not { } car || car.IsOwned()) return;
        if (!GaragePurchases.Buy(car))
        {
            GaragePurchases.ShowShortfall(car);
            return;
        }
        GameObject.SetActive(false);
        garage.UpdateCarRequirements();
        ManagerAnalytics.instance?.FireCarClaimed(car.carID);
    }
}

/// <summary>The garage's daily-reward offer: how many days until the big reward.</summary>
public class UIDailyGarage : Behaviour
{
    public TextLabel? lbDaysToClaim;
    private Tween? _scale, _fade;

    protected override void OnEnable()
    {
        UpdateText();
        ManagerRewards.OnDailyRewardClaim += OnDailyRewardClaim;
    }

    protected override void OnDisable() => ManagerRewards.OnDailyRewardClaim -= OnDailyRewardClaim;

    private void OnDailyRewardClaim(int currency, CarID car) => UpdateText();

    private void UpdateText()
    {
        if (lbDaysToClaim is null || LocalizationManager.instance is not { } texts || ManagerRewards.instance is not { } rewards) return;
        lbDaysToClaim.Text = string.Format(texts.GetLocalizedText("str_daily_reward_come_every_day"), rewards.GetDaysBeforeBigReward());
    }

    public void ClickAction() => UINavigationManager.instance?.ShowPopUp<UIDailyReward>();

    public void AnimateDailyGarage()
    {
        if (!ZorqSequenceManager.IsSystemEnabled()) return;
        if (_scale is { IsActive: true }) _scale.Kill();
        if (_fade is { IsActive: true }) _fade.Kill();
        _scale = Transform.TweenScale(Vector3.One, 0.5f).From(Vector3.Zero, applyNow: true).SetEase(Ease.OutQuad).Run();
        if (GetComponent<CanvasGroup>() is { } group) _fade = group.TweenAlpha(1f, 0.5f).From(0f, applyNow: true).SetEase(Ease.OutQuad).Run();
    }
}

/// <summary>"Car added to the garage": the owned cars of the line-up against all of them.</summary>
public class UIGarageCarAdded : NavPopUp
{
    public const string CAR_ADDED_FORMAT = "{0} <b>{1}/{2}</b>";
    public const string CAR_ADDED_KEY = "str_garage_pop_up_car_added";

    public TextLabel? lbCarAdded;

    public override void ConfigurePreShow(Action<NavPopUp>? callback)
    {
        if (lbCarAdded != null && ManagerCarInfo.instance is { } cars)
            lbCarAdded.Text = string.Format(CAR_ADDED_FORMAT, UIText.Localized(CAR_ADDED_KEY), cars.GetNumOfCarsUnlockeds(), cars.GetTotalNumOfFreeRoamCars());
        base.ConfigurePreShow(callback);
    }

    public override void ConfigurePostHide(Action<NavPopUp>? callback)
    {
        base.ConfigurePostHide(callback);
        if (ManagerPopups.RateUsDue()) UINavigationManager.instance?.ShowPopUp<UIRateUs>();
    }
}

/// <summary>Offered before a single purchase of a car that belongs to a bundle none of whose cars the player has.</summary>
public class UIGarageCarAlsoInBundle : NavPopUp
{
    public UIGarage? garage;
    public CarInfo? carInfo;
    public TextLabel? lbPrice;
    /// <summary>The "see the bundle" button: only there while the bundle pop-up can be shown.</summary>
    public GameObject? btnBundle;

    public void Init(CarID car, UIGarage? screen)
    {
        garage = screen;
        carInfo = ManagerCarInfo.instance?.GetCarInfoByCarID(car);
        if (lbPrice != null)
            lbPrice.Text = string.Format(UIGarageInteractionBtn.CREDIT_ICON_FORMAT, Conversor.GetNumericFormat(carInfo?.carPrice?.GetCurrencyToUnlock() ?? 0));
        btnBundle?.SetActive(MenuPanels.CanMakePopUp<UIBundleScreen>());
    }

    /// <summary>Buys just this car.</summary>
    public void BuyCar()
    {
        if (carInfo is not { } car || car.IsOwned()) return;
        if (!GaragePurchases.Buy(car))
        {
            GaragePurchases.ShowShortfall(car);
            return;
        }
        garage?.UpdateCarRequirements();
        if (garage?.currentSelectedCar is { } shown) ManagerAnalytics.instance?.FireCarClaimed(shown.carID);
        UINavigationManager.instance?.ForceUnstackPopUp<UIGarageCarAlsoInBundle>();
        ManagerPopups.SuppressNext();
        CameraCarPurchase.ShowAnimation(null);
    }

    public void GoToBundle()
    {
        if (UINavigationManager.instance is not { } nav || carInfo?.carPrice is not { } price) return;
        nav.GetPopUp<UIBundleScreen>()?.SetCurrentBundle(price.bundleID);
        nav.ShowPopUp<UIBundleScreen>();
    }
}

/// <summary>
/// The display cars' preview hook: it carries the settings of a skin preview of cars that are not owned, which the
/// garage does not perform, so its operations do nothing.
/// </summary>
public class UIGarageCarPreview : Behaviour
{
    public float stillTime = 2f;
    public float animationTime = 2f;
    public float startTime;
    public bool animActive, workToDo, paused, activatedCarStatus;
    public CarStatus? carReference;
    public CarDummyPhysics? carReferencePhysics;
    public string currentSkin = "CUSTOM_SKIN";
    public int skinIndex;
    public List<string> skinList = new();

    public void Init(CanvasGroup? group) { }
    public void SetNewCar(CarStatus car) { }
    public void Pause() { }
    public void Resume(CarStatus car) { }
    public void Stop() { }
    public void PrepareTransition() { }
    public void AnimationEndCallback() { }
    public void DeactivateCarStatus() { }
    public void ActivateCarStatus() { }
}
