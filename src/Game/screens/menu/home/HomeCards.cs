using System.Text;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>Home-carousel card kinds.</summary>
public enum MainmenuScrollElementItem
{
    starter_pack = 0,
    vip = 1,
    daily_reward = 2,
}

/// <summary>One row of the remote "mainmenu_scroll" parameter: a card kind, its page and whether it may show.</summary>
public class MainmenuScrollItem
{
    public MainmenuScrollElementItem item;
    public int position;
    public bool visible;

    /// <summary>The row's card kind must be a member name exactly; the remote query leaves out rows that are not.</summary>
    public MainmenuScrollItem(MainmenuScrollIF input)
    {
        item = Enum.Parse<MainmenuScrollElementItem>(input.item);
        position = input.position;
        visible = input.visible;
    }
}

/// <summary>
/// A card of the home carousel, placed and shown by its remote row whenever the remote parameters are read while
/// the card is enabled. A card whose kind has no remote row yet stays where it is, hidden.
/// </summary>
public abstract class UIEconomyScrollElement : Behaviour
{
    public MainmenuScrollElementItem item;
    public MainmenuScrollItem? scrollItem;

    private bool _listening;

    protected override void OnEnable()
    {
        if (_listening) return;
        _listening = true;
        RemoteConfig.RemoteConfigReaded += OnRemoteReaded;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        _listening = false;
        RemoteConfig.RemoteConfigReaded -= OnRemoteReaded;
    }

    public void OnRemoteReaded() => Setup();

    /// <summary>Whether the card is to be shown.</summary>
    public abstract bool IsActive();

    /// <summary>Moves the card to its row's page and shows or hides it; a kind without a row hides its card.</summary>
    public void Setup()
    {
        scrollItem = RemoteConfig.instance?.remoteQuery?.GetMainmenuScrollItemById(item);
        bool active = scrollItem != null && IsActive();
        if (active && Transform.Parent is { } pages)
            Transform.SetSiblingIndex(Math.Clamp(scrollItem!.position, 0, Math.Max(0, pages.ChildCount - 1)));
        GameObject.SetActive(active);
    }
}

/// <summary>
/// The carousel's daily-reward card: the days left to the big reward, and the big day's car while it is still to
/// win (its coins once it is won). Always shown at its remote page, whatever the row's visibility.
/// </summary>
public class UIDailyCard : UIEconomyScrollElement
{
    public TextLabel? lbDaysToClaim;
    public GameObject? carComponents;
    public GameObject? coinsComponents;
    public TextLabel? coinsAmount;
    /// <summary>The big day's car.</summary>
    public RawImage? spCar;

    private bool _listening;
    private Action<NavScreen>? _onScreenShowed;

    public override bool IsActive()
    {
        UpdateCardState();
        return true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_listening) return;
        _listening = true;
        _onScreenShowed ??= OnScreenShowed;
        ManagerRewards.OnDailyRewardClaim += OnDailyRewardClaim;
        UINavigationManager.ScreenShowed += _onScreenShowed;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (!_listening) return;
        _listening = false;
        ManagerRewards.OnDailyRewardClaim -= OnDailyRewardClaim;
        UINavigationManager.ScreenShowed -= _onScreenShowed;
    }

    public void OnScreenShowed(NavScreen screen)
    {
        if (screen.GetType() == typeof(UIMainMenu)) UpdateCardState();
    }

    public void OnDailyRewardClaim(int currency, CarID id) => UpdateCardState();

    /// <summary>The days left, and the car or its replacement coins (none when the cycle has no fifth day).</summary>
    public void UpdateCardState()
    {
        var rewards = ManagerRewards.instance;
        if (lbDaysToClaim != null)
            lbDaysToClaim.Text = string.Format(UIText.Localized("str_daily_reward_come_every_day"), rewards?.GetDaysBeforeBigReward() ?? 0);
        bool won = rewards?.IsCarRewardAlreadyUnlocked() ?? false;
        carComponents?.SetActive(!won);
        coinsComponents?.SetActive(won);
        var days = rewards?.dailyRewardInfos ?? [];
        var bigDay = days.Length > 4 ? days[4] : null;
        if (coinsAmount != null) coinsAmount.Text = bigDay is null ? "" : bigDay.option2.currency.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (spCar != null && bigDay is { option1.type: DailyReward_OptionType.Car })
            spCar.SetPicture(ManagerCarInfo.instance?.GetCarInfoByCarID(bigDay.option1.carID)?.GetSpriteRenderTexture());
    }

    public void ClickAction()
    {
        ManagerAnalytics.instance?.FirePopUpTriggered(PopupsQuery.PopupType.daily_reward, PopupsQuery.Placements.scroll_daily_button, ManagerPopups.TriggerType.active);
        UINavigationManager.instance?.ShowPopUp<UIDailyReward>();
    }
}

/// <summary>
/// The carousel's starter-pack card, for as long as the offer runs after the first start: the pack's car, its
/// currency, its price against the undiscounted one and the time left, counting down.
/// </summary>
public class UIPackCarOfferCard : UIEconomyScrollElement
{
    public RawImage? spCar;
    public TextLabel? lbTimer;
    public TextLabel? lbPrice;
    public TextLabel? lbPriceOld;
    public TextLabel? lbCurrency;
    public string currencyFormat = " <sprite=\"SpriteAtlas\" index=3>";
    public TimeSpan timeSpan;
    public readonly StringBuilder counterFormatted = new();

    private bool _listening;
    private Action<float>? _onElapsed;
    private Action<NavScreen>? _onScreenShowed;

    public override bool IsActive() => scrollItem is { visible: true } && (TimeManagerImpl.instance?.timeDataInfo?.IsStartPackActive() ?? false);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_listening) return;
        _listening = true;
        _onElapsed ??= OnElapsedTime;
        _onScreenShowed ??= OnScreenShowed;
        TimeManager.OnElapsedTime += _onElapsed;
        InAppsManager.InAppsAreReady += SetupPrice;
        UINavigationManager.ScreenShowed += _onScreenShowed;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (!_listening) return;
        _listening = false;
        TimeManager.OnElapsedTime -= _onElapsed;
        InAppsManager.InAppsAreReady -= SetupPrice;
        UINavigationManager.ScreenShowed -= _onScreenShowed;
    }

    private static InAppStarterPack? Pack => StoreCatalogue.Get(StoreItem.starter_pack) as InAppStarterPack;

    public void OnScreenShowed(NavScreen screen)
    {
        if (screen.GetType() != typeof(UIMainMenu)) return;
        SetupPrice();
        OnElapsedTime(0f);
    }

    public void SetupPrice()
    {
        if (Pack is not { } pack) return;
        if (lbPrice != null) lbPrice.Text = pack.GetPrice() ?? "";
        if (lbPriceOld != null) lbPriceOld.Text = StoreCatalogue.Get(StoreItem.starter_no_discount)?.GetPrice() ?? "";
        if (lbCurrency != null) lbCurrency.Text = "+" + Conversor.GetNumericFormat(pack.currency) + currencyFormat;
        if (spCar != null) spCar.SetPicture(ManagerCarInfo.instance?.GetCarInfoByCarID(pack.carID)?.GetSpriteRenderTexture());
    }

    /// <summary>The time left, as the starter-pack pop-up counts it.</summary>
    public void OnElapsedTime(float elapsed)
    {
        timeSpan = TimeManagerImpl.instance?.timeDataInfo?.RemainingStarterPackTime() ?? TimeSpan.Zero;
        if (lbTimer != null) lbTimer.Text = UIStarterPackPopUp.TimerText(timeSpan, counterFormatted);
    }

    public void ClickAction()
    {
        if (Pack is { } pack) pack.placement = Starterpack_Placement.hd_mainMenu_button;
        ManagerAnalytics.instance?.FirePopUpTriggered(PopupsQuery.PopupType.starter_pack, PopupsQuery.Placements.scroll_starter_button, ManagerPopups.TriggerType.active);
        if (UINavigationManager.instance?.ShowPopUp<UIStarterPackPopUp>() is { } popUp) popUp.placement = InAppsManager.Placements_Purchase.scroll_main_menu;
    }
}

/// <summary>The starter pack's price beside the garage's offer, against the undiscounted price.</summary>
public class UIStarterPackSuggest : Behaviour
{
    public TextLabel? lbPrice;
    public TextLabel? lbOldPrice;

    private bool _listening;
    private Action<NavScreen>? _onScreenShowed;

    protected override void OnEnable()
    {
        SetupPrice();
        if (_listening) return;
        _listening = true;
        _onScreenShowed ??= OnScreenShowed;
        InAppsManager.InAppsAreReady += SetupPrice;
        UINavigationManager.ScreenShowed += _onScreenShowed;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        _listening = false;
        InAppsManager.InAppsAreReady -= SetupPrice;
        UINavigationManager.ScreenShowed -= _onScreenShowed;
    }

    public void OnScreenShowed(NavScreen screen)
    {
        if (screen.GetType() == typeof(UIGarage)) SetupPrice();
    }

    /// <summary>Writes the prices when the pack has one and it changed; without a price the labels keep theirs.</summary>
    public void SetupPrice()
    {
        var price = StoreCatalogue.Get(StoreItem.starter_pack)?.GetPrice();
        if (string.IsNullOrEmpty(price) || lbPrice is null || price == lbPrice.Text) return;
        lbPrice.Text = price;
        if (lbOldPrice != null) lbOldPrice.Text = StoreCatalogue.Get(StoreItem.starter_no_discount)?.GetPrice() ?? "";
    }
}

/// <summary>
/// The home carousel: its cards as pages of a page-snap control, one indicator per page, turning to the next page
/// every <see cref="scrollPageTime"/> seconds of real time while the player is not dragging it.
/// </summary>
public class UIEconomyScroll : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public ScrollRect? scroll;
    public HorizontalScrollSnap? horizontalScrollSnap;
    public UIEconomyScrollElement[] elements = Array.Empty<UIEconomyScrollElement>();
    public GameObject[] toggles = Array.Empty<GameObject>();
    public Transform? togglesActiveParent, togglesInActiveParent;
    public Transform? disabledContentParent;
    public GraphicRaycaster? canvas;
    public float scrollPageTime = 2f;
    public float scrollTimer;
    public bool scrolling;

    protected override void Awake()
    {
        scroll = GetComponent<ScrollRect>();
        horizontalScrollSnap = GetComponent<HorizontalScrollSnap>();
        var content = scroll?.Content ?? Transform;
        elements = content.GetComponentsInChildren<UIEconomyScrollElement>();
    }

    /// <summary>Rebuilds the pages from the cards that are to be shown; one page alone cannot be swiped and has no indicator.</summary>
    public void Reset()
    {
        var snap = horizontalScrollSnap;
        var content = scroll?.Content;
        for (int i = 0; i < elements.Length; i++)
        {
            var card = elements[i];
            card.GameObject.SetActive(false);
            if (i < toggles.Length)
            {
                toggles[i].SetActive(false);
                if (togglesInActiveParent != null) toggles[i].Transform.SetParent(togglesInActiveParent, false);
            }
            if (content != null) card.Transform.SetParent(content, false);
            snap?.AddChild(card.GameObject);
            card.Setup();
        }
        snap?.DistributePages();
        foreach (var card in elements)
        {
            if (card.IsActive()) continue;
            card.GameObject.SetActive(false);
            if (snap != null && snap.RemoveChild(card.Transform.GetSiblingIndex(), out var removed) && removed != null && disabledContentParent != null)
            {
                removed.Transform.SetParent(disabledContentParent, false);
                removed.Transform.LocalScale = System.Numerics.Vector3.One;
            }
        }
        int pages = snap?.PageCount ?? elements.Count(e => e.GameObject.ActiveSelf);
        if (pages == 1)
        {
            if (scroll != null) scroll.Enabled = false;
            return;
        }
        for (int i = 0; i < pages && i < toggles.Length; i++)
        {
            if (togglesActiveParent != null) toggles[i].Transform.SetParent(togglesActiveParent, false);
            toggles[i].SetActive(true);
        }
        snap?.UpdateLayout();
        if (scroll != null) scroll.Enabled = true;
    }

    public void OnBeginDrag(PointerEventData e) => scrolling = true;
    public void OnEndDrag(PointerEventData e) => scrolling = false;

    protected override void Update()
    {
        if (scrolling)
        {
            scrollTimer = 0f;
            return;
        }
        scrollTimer += Time.unscaledDeltaTime;
        if (scrollTimer < scrollPageTime || horizontalScrollSnap is not { } snap) return;
        scrollTimer = 0f;
        int count = snap.PageCount;
        if (count == 0) return;
        snap.ChangePage(snap.CurrentPage + 1 >= count ? 0 : snap.CurrentPage + 1);
    }
}

/// <summary>The home's garage card: how many cars of the line-up are owned, and a mark while one waits to be claimed.</summary>
public class UIGarageCard : Behaviour
{
    public TextLabel? lbCars;
    public GameObject? warningLabel;

    private bool _listening;

    protected override void OnEnable()
    {
        if (_listening) return;
        _listening = true;
        UIBonification.OnCloseBonificationPopUp += Setup;
        InAppsManager.SubscriptionOver += Setup;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        _listening = false;
        UIBonification.OnCloseBonificationPopUp -= Setup;
        InAppsManager.SubscriptionOver -= Setup;
    }

    public void Setup()
    {
        if (ManagerCarInfo.instance is not { } cars) return;
        warningLabel?.SetActive(cars.HasCarsToClaim());
        if (lbCars != null)
            lbCars.Text = string.Format(UIText.Localized("str_home_garage_cars_counter"), cars.GetNumOfCarsUnlockeds(), cars.GetTotalNumOfFreeRoamCars());
    }
}

/// <summary>The home's drive card: it reads the challenge counts and writes no text.</summary>
public class UIDriveCard : Behaviour
{
    public TextLabel? lbChallenges;
    public int challengesCompleted, challengesTotal;

    public void Setup() => (challengesCompleted, challengesTotal) = ManagerChallengeData.Counts();
}

/// <summary>The lock of one game-mode button: locked (greyed, not touchable, the distance driven of the distance needed) until the player has driven far enough.</summary>
public class UIGameModeButton : Behaviour
{
    public const string SaturationProperty = "_Saturation";

    public GameMode gameMode;
    public GameObject? lockRoot;
    public TextLabel? progressLabel;
    public Image? button;
    public Material? material;

    public void Setup()
    {
        float total = ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData?.totalMetersDriven ?? 0f;
        int needed = ManagerData.instance?.gameModesQuery?.GetGameModeMetersToUnlock(gameMode) ?? 0;
        bool unlocked = total >= needed;
        lockRoot?.SetActive(!unlocked);
        if (button != null) button.RaycastTarget = unlocked;
        material?.SetFloat(SaturationProperty, unlocked ? 1f : 0f);
        if (unlocked || progressLabel is null) return;
        var units = ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData?.units ?? UnitSystem.Metric;
        progressLabel.Text = units == UnitSystem.Imperial
            ? $"{(int)Conversor.FromMetersToMiles(total)}/{(int)Conversor.FromMetersToMiles(needed)} MI"
            : $"{(int)Conversor.FromMToKm(total)}/{(int)Conversor.FromMToKm(needed)} KM";
    }
}

/// <summary>
/// Rebuilds the home carousel's pages (and their indicators) from the cards that are to be shown: once the remote
/// parameters are known (also when they were read before this menu loaded) and each time the home screen shows, so
/// an offer that ended or was bought leaves the carousel.
/// </summary>
public class EconomyScrollRebuilder : Behaviour
{
    public UIEconomyScroll? scroll;

    private bool _listening;
    private Action<NavScreen>? _onScreenShowed;

    protected override void OnEnable()
    {
        if (_listening) return;
        _listening = true;
        _onScreenShowed ??= OnScreenShowed;
        RemoteConfig.RemoteConfigReaded += Rebuild;
        UINavigationManager.ScreenShowed += _onScreenShowed;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        _listening = false;
        RemoteConfig.RemoteConfigReaded -= Rebuild;
        UINavigationManager.ScreenShowed -= _onScreenShowed;
    }

    protected override void Start()
    {
        if (RemoteConfig.instance is { isRemoteConfigReaded: true }) Rebuild();
    }

    private void OnScreenShowed(NavScreen screen)
    {
        if (screen.GetType() == typeof(UIMainMenu) && RemoteConfig.instance is { isRemoteConfigReaded: true }) Rebuild();
    }

    public void Rebuild() => scroll?.Reset();
}
