using System.Globalization;
using System.Text;
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;

namespace Zorq.Game;

/// <summary>
/// The bar above the menu screens (and the in-game pause and photo screens): the player's currency and total
/// distance, kept current, a title, and the left button (settings, home or back), the store, progress and cheats
/// buttons. Each screen configures it as it is about to show; every change goes to the other of its two layers so
/// that a transition can blend the old one into the new.
/// </summary>
public class UITopbar : NavTopBar
{
    public enum TopLeftButtonState { SETTINGS = 0, HOME = 1, BACK = 2 }

    public const string CurrencyPrefix = "<sprite=\"SpriteAtlas\" index=3>";
    public const string DistancePrefix = "<sprite=\"SpriteAtlas\" index=0 color=#55626A>";

    public AspectRatioFitter? aspectRatioFitter;
    public Button? btBack;
    public UI_AudioEvent_Panel? backAudioEvent;
    public UI_AudioEvent_Panel? settingsAudioEvent;
    public TopBarTitleSwap? ScreenTitle;
    public GameObject? StoreBarGroup;
    public TextLabel? currencyLabel;
    public GameObject? PopUpGroup;
    public GameObject? ProgressGroup;
    public TextLabel? distanceLabel;
    public TopbarBackSwap? backSwap;
    public UITopbarSequences? topbarSequences;
    public readonly StringBuilder strDistance = new();
    public PlayerInfo_DAO? playerPersistentData;
    public bool _ShowProgressBar, _ShowProgressPopUp, _ShowStoreBar;
    public TopLeftButtonState _TopLeftButtonSprite;
    public string lastKeyToLocalize = "";
    public UIStore.Placement storePlacement;
    /// <summary>Configurations so far: even ones go to layer A, odd ones to layer B.</summary>
    public int cycle;

    private PlayerInfo_DAO? _subscribed;
    private bool _localizing;

    public TopLeftButtonState TopLeftButtonSprite { get => _TopLeftButtonSprite; set => _TopLeftButtonSprite = value; }
    public bool ShowProgressBar { get => _ShowProgressBar; set => _ShowProgressBar = value; }
    public bool ShowStoreBar { get => _ShowStoreBar; set => _ShowStoreBar = value; }

    /// <summary>The title swapper under the name the UI demo uses.</summary>
    public TopBarTitleSwap? titleSwap { get => ScreenTitle; set => ScreenTitle = value; }

    /// <summary>Configures the scene's top bar, when the navigator has one.</summary>
    public static void Configure(UIStore.Placement placement, TopLeftButtonState left, bool progress, bool store, string titleKey, TopbarSequenceType sequence)
        => UINavigationManager.instance?.GetTopBar<UITopbar>()?.ConfigureTopBar(placement, left, progress, store, titleKey, sequence);

    protected override void Awake()
    {
        base.Awake();
        playerPersistentData = ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData;
    }

    protected override void Start()
    {
        base.Start();
        RefreshLabels();
    }

    protected override void OnEnable()
    {
        if (_localizing) return;
        _localizing = true;
        LocalizationManager.OnLocalized += OnLocalized;
    }

    protected override void OnDisable()
    {
        if (_localizing)
        {
            _localizing = false;
            LocalizationManager.OnLocalized -= OnLocalized;
        }
        Unsubscribe();
    }

    public void ConfigureTopBar(UIStore.Placement placement, TopLeftButtonState topLeftButtonIcon, bool showProgressBar, bool showStoreBar,
        string localizedTitleID, TopbarSequenceType sequenceType)
    {
        if (placement != UIStore.Placement.undefined) storePlacement = placement;
        lastKeyToLocalize = localizedTitleID;
        ScreenTitle?.ChangeTitle(cycle, UIText.Localized(localizedTitleID));
        _TopLeftButtonSprite = topLeftButtonIcon;
        backSwap?.ChangeBackButtonSprite(cycle, topLeftButtonIcon);
        _ShowProgressBar = showProgressBar;
        _ShowStoreBar = showStoreBar;
        topbarSequences?.AnimateTopbar(sequenceType, cycle, showProgressBar, showStoreBar, topLeftButtonIcon == TopLeftButtonState.SETTINGS);
        cycle++;
        OnDistanceUpdated(CurrentDistance());
        ShowReachableButtons();
    }

    /// <summary>
    /// The settings and store buttons lead to screens the game may not have yet: while it has none they are not
    /// shown (the currency itself stays). A store button on the currency group itself is switched off instead.
    /// </summary>
    private void ShowReachableButtons()
    {
        if (btBack != null)
            btBack.GameObject.SetActive(_TopLeftButtonSprite != TopLeftButtonState.SETTINGS || MenuPanels.CanMakeScreen<UISettings>());
        if (StoreBarGroup is null) return;
        bool store = MenuPanels.CanMakeScreen<UIStore>();
        foreach (var button in StoreBarGroup.GetComponentsInChildren<Button>(true))
        {
            if (button.GameObject == StoreBarGroup) button.Enabled = store;
            else button.GameObject.SetActive(store);
        }
    }

    public override void ConfigurePreShow()
    {
        playerPersistentData ??= ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData;
        if (playerPersistentData != null && _subscribed != playerPersistentData)
        {
            Unsubscribe();
            playerPersistentData.TotalCurrencyChanged += OnCurrencyUpdated;
            playerPersistentData.TotalDistanceChanged += OnTotalDistanceChanged;
            _subscribed = playerPersistentData;
        }
        RefreshLabels();
    }

    public override void ConfigurePreHide() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_subscribed is null) return;
        _subscribed.TotalCurrencyChanged -= OnCurrencyUpdated;
        _subscribed.TotalDistanceChanged -= OnTotalDistanceChanged;
        _subscribed = null;
    }

    private void RefreshLabels()
    {
        playerPersistentData ??= ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData;
        if (playerPersistentData is null) return;
        OnCurrencyUpdated(playerPersistentData.totalCurrency);
        OnDistanceUpdated(CurrentDistance());
    }

    /// <summary>The player's total distance in the player's unit (kilometres or miles).</summary>
    private float CurrentDistance() => ManagerPlayerData.instance?.profilePlayerInfo.GetPlayerDistanceDrivenFormatted() ?? 0f;

    public void OnCurrencyUpdated(int quantity)
    {
        if (currencyLabel != null) currencyLabel.Text = CurrencyPrefix + Conversor.GetNumericFormat(quantity);
    }

    /// <summary>Writes a distance already in the player's unit, with two decimals and the unit.</summary>
    public void OnDistanceUpdated(float distance)
    {
        var units = playerPersistentData?.units ?? ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData?.units ?? UnitSystem.Metric;
        strDistance.Clear();
        strDistance.Append(distance.ToString("0.00", CultureInfo.InvariantCulture)).Append(' ').Append(Conversor.GetDistanceUnitBySystem(units));
        if (distanceLabel != null) distanceLabel.Text = DistancePrefix + strDistance;
    }

    /// <summary>A new total in metres: shown in the player's unit.</summary>
    private void OnTotalDistanceChanged(float metres)
    {
        var units = playerPersistentData?.units ?? UnitSystem.Metric;
        OnDistanceUpdated(units == UnitSystem.Metric ? metres * 0.001f : metres * 0.000621371f);
    }

    public void UpdateTitleName(string localizationStringID) => ScreenTitle?.ChangeTitle(cycle, UIText.Localized(localizationStringID));

    /// <summary>The language changed: the title on display is written again.</summary>
    public void OnLocalized() => ScreenTitle?.ChangeTitle(cycle - 1, UIText.Localized(lastKeyToLocalize));

    public void TopLeftButtonAction()
    {
        if (_TopLeftButtonSprite == TopLeftButtonState.SETTINGS)
        {
            settingsAudioEvent?.ReproduceUISoundEffect();
            UINavigationManager.instance?.ShowScreen<UISettings>();
            return;
        }
        backAudioEvent?.ReproduceUISoundEffect();
        UINavigationManager.instance?.Back();
    }

    public void GoToStore()
    {
        UINavigationManager.instance?.ShowScreen<UIStore>()?.SetPlacement(storePlacement);
        PauseStoreMetric();
    }

    /// <summary>In the driving scene: how long the player had the pause screen open before the store.</summary>
    private static void PauseStoreMetric()
    {
        if (ActionPhaseLogic.instance is not { } session || UINavigationManager.instance is not { } nav) return;
        var state = session.lastGameState;
        float seconds = state != ActionPhaseLogic.GameState.PlayMode
            ? nav.GetScreen<UIPauseChallenge>()?.GetSecondsSincePause() ?? 0
            : nav.GetScreen<UIPause>()?.GetSecondsSincePause() ?? 0;
        ManagerAnalytics.instance?.FireEnterShopFromPause(state, seconds);
    }

    public void ShowProgressPopUp()
    {
        if (ManagerCarInfo.instance?.GetNextCarToUnlockByDistance() is null) return;
        UINavigationManager.instance?.ShowPopUp<UIProgressPopup>();
    }

    public void GoToCheats() => UINavigationManager.instance?.ShowScreen<UICheats>();

    public void UpdateVisibleProgressBar() => ProgressGroup?.SetActive(_ShowProgressBar);
    public void UpdateVisibleStoreBar() => StoreBarGroup?.SetActive(_ShowStoreBar);
}
