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

    /// <summary>Moves the card to its row's page and shows or hides it.</summary>
    public void Setup()
    {
        scrollItem = RemoteConfig.instance?.remoteQuery?.GetMainmenuScrollItemById(item);
        bool active = scrollItem != null && IsActive();
        if (active) Transform.SetSiblingIndex(scrollItem!.position);
        GameObject.SetActive(active);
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
