using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The store screen: the currency packs in the store's order, each with its picture, name, price and amount, bought
/// with a press; beside them the starter pack, the ad removal, a free video and the restore of earlier purchases.
/// It opens over the menu or over a drive, which it pauses.
/// </summary>
public class UIStore : NavScreen
{
    public enum Placement
    {
        undefined = 0, hud_action_phase = 1, top_bar_action_phase = 2, top_bar_main = 3, top_bar_modes = 4,
        top_bar_garage = 5, top_bar_personalization = 6,
    }

    public Transform? packsContainer;
    /// <summary>One picture per "shop_order" row, by a product's place in that order.</summary>
    public Sprite[] packImages = Array.Empty<Sprite>();
    public VeilActivation? whiteVeilBehaviour;
    /// <summary>Where it was last opened from.</summary>
    public Placement placement;

    private bool _activated, _waitingForStartup;

    /// <summary>Where the store was opened from (the open-store event carries it).</summary>
    public void SetPlacement(Placement p)
    {
        placement = p;
        ManagerAnalytics.instance?.FireOpenStore(p);
    }

    protected override void Start()
    {
        base.Start();
        if (_activated) return;
        _activated = true;
        if (InitializationController.initialized) Init();
        else
        {
            _waitingForStartup = true;
            InitializationController.Initialized += Init;
        }
    }

    protected override void OnDisable()
    {
        StopWaitingForStartup();
        base.OnDisable();
    }

    private void StopWaitingForStartup()
    {
        if (!_waitingForStartup) return;
        _waitingForStartup = false;
        InitializationController.Initialized -= Init;
    }

    /// <summary>The pack widgets, in the order of the container, take the products of the store order.</summary>
    public void Init()
    {
        StopWaitingForStartup();
        if (packsContainer is null) return;
        var query = ManagerData.instance?.inappsQuery;
        var packs = packsContainer.GetComponentsInChildren<UIStorePack>(true);
        for (int i = 0; i < packs.Length; i++) packs[i].Init(query?.GetStoreItemByOrder(i) ?? StoreItem.minipack);
    }

    /// <summary>The top bar of the scene's navigator, whichever scene the store opens in.</summary>
    private void TakeSceneTopBar()
    {
        if (UINavigationManager.instance?.GetTopBar<UITopbar>() is { } bar) topBars = [bar];
        else topBars = [];
    }

    public override void ConfigureTopBars()
        => UITopbar.Configure(Placement.undefined, UITopbar.TopLeftButtonState.BACK, false, false, "str_store", topBarSequenceType);

    public override void ConfigureScreen(Action<NavScreen, NavTopBar[]>? callback)
    {
        ActionPhaseLogic.instance?.PauseGame();
        ManagerAds.instance?.DeactivateBanner(ManagerAds.BannerAdUnit.Common);
        whiteVeilBehaviour?.SetUpFrontVeil();
        whiteVeilBehaviour?.AnimateFrontVeilTransparency(true, null);
        TakeSceneTopBar();
        base.ConfigureScreen(callback);
    }

    public override void ConfigurePostShow(Action<NavScreen>? callback)
    {
        base.ConfigurePostShow(callback);
        if (TimeManager.instance?.isInternetAvailable ?? false) ManagerPopups.Request(PopupsQuery.Placements.iap_shop);
        else UINavigationManager.instance?.ShowPopUp<UINoInternet>();
    }

    public override void ConfigurePreHide(Action<NavScreen>? callback)
    {
        if (whiteVeilBehaviour is { } veil) veil.AnimateFrontVeilTransparency(false, veil.ResetFrontVeil);
        base.ConfigurePreHide(callback);
    }
}

/// <summary>One currency pack of the store (also the recommendations of the credits-shortfall pop-up): picture, name, price, amount.</summary>
public class UIStorePack : Behaviour
{
    public const string SHOP_KEY_PREFIX = "str_iap_shop_";

    public Image? packImage;
    public TextLabel? packNameText;
    public TextLabel? packPriceText;
    public TextLabel? packRewardText;
    public InAppsManager.Placements_Purchase Placement_Purchase = InAppsManager.Placements_Purchase.none;
    public InAppCurrency? inAppItem;

    private bool _waitingForPrices, _localizing;

    public void Init(StoreItem item)
    {
        if (StoreCatalogue.Get(item) is InAppCurrency pack) Init(pack);
    }

    public void Init(InAppCurrency inApp)
    {
        inAppItem = inApp;
        int position = ManagerData.instance?.inappsQuery?.GetStoreItemNaturalPosition(inApp.item) ?? -1;
        var images = UINavigationManager.instance?.GetScreen<UIStore>()?.packImages;
        if (packImage != null && images != null && position >= 0 && position < images.Length) packImage.Sprite = images[position];
        UpdatePackName();
        UpdatePackPrice();
        if (packRewardText != null) packRewardText.Text = Conversor.GetNumericFormat(inApp.reward);
        if (GetComponent<Button>() is { } button)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(PurchasePack);
        }
        if (!_waitingForPrices)
        {
            _waitingForPrices = true;
            InAppsManager.InAppsAreReady += UpdatePackPrice;
        }
    }

    protected override void OnEnable()
    {
        if (_localizing) return;
        _localizing = true;
        LocalizationManager.OnLocalized += UpdatePackName;
    }

    protected override void OnDisable()
    {
        if (_waitingForPrices)
        {
            _waitingForPrices = false;
            InAppsManager.InAppsAreReady -= UpdatePackPrice;
        }
        if (_localizing)
        {
            _localizing = false;
            LocalizationManager.OnLocalized -= UpdatePackName;
        }
    }

    public void UpdatePackPrice()
    {
        if (packPriceText != null && inAppItem != null) packPriceText.Text = inAppItem.GetPrice() ?? "";
    }

    public void UpdatePackName()
    {
        if (packNameText != null && inAppItem != null) packNameText.Text = UIText.Localized(SHOP_KEY_PREFIX + inAppItem.item);
    }

    public void PurchasePack() => inAppItem?.DoPurchase(Placement_Purchase);
}

/// <summary>A button that buys one product and shows its price; hidden when the catalogue lacks the product.</summary>
public class StoreItemButton : Behaviour
{
    public StoreItem storeItem;
    public InApp? item;
    public TextLabel? lbPrice;
    public InAppsManager.Placements_Purchase placementPurchase = InAppsManager.Placements_Purchase.none;

    private bool _activated, _listening, _waitingForPrices;
    private Action<StoreItem, bool>? _onPurchaseDone;

    protected override void Awake()
    {
        if (_activated) return;
        _activated = true;
        if (GetComponent<Button>() is { } button) button.OnClick.AddListener(ClickAction);
    }

    protected override void OnEnable()
    {
        if (!_listening)
        {
            _listening = true;
            _onPurchaseDone ??= OnPurchaseDone;
            InAppsManager.PurchaseDone += _onPurchaseDone;
        }
        SetupElement();
    }

    protected override void OnDisable()
    {
        if (_listening)
        {
            _listening = false;
            InAppsManager.PurchaseDone -= _onPurchaseDone;
        }
        StopWaitingForPrices();
    }

    public virtual void OnPurchaseDone(StoreItem purchased, bool currentPurchase) { }

    public virtual void SetupElement()
    {
        item = StoreCatalogue.Get(storeItem);
        if (item != null) UpdateIAPPrice();
        GameObject.SetActive(item != null);
    }

    public virtual void UpdateIAPPrice()
    {
        if (!InAppsManager.IsReady && !_waitingForPrices)
        {
            _waitingForPrices = true;
            InAppsManager.InAppsAreReady += OnInappReady;
        }
        if (lbPrice != null) lbPrice.Text = item?.GetPrice() ?? "";
    }

    public virtual void OnInappReady()
    {
        if (lbPrice != null) lbPrice.Text = item?.GetPrice() ?? "";
        StopWaitingForPrices();
    }

    private void StopWaitingForPrices()
    {
        if (!_waitingForPrices) return;
        _waitingForPrices = false;
        InAppsManager.InAppsAreReady -= OnInappReady;
    }

    public virtual void UpdateElement() { }

    public virtual void ClickAction()
    {
        item?.DoPurchase(placementPurchase);
        UpdateElement();
    }
}

/// <summary>The ad removal's button: gone once ads are removed (which the starter pack does too).</summary>
public class RemoveAdsButton : StoreItemButton
{
    protected override void OnEnable()
    {
        if (ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData is { hasRemoveAds: true })
        {
            GameObject.SetActive(false);
            return;
        }
        storeItem = StoreItem.remove_ads;
        base.OnEnable();
    }

    public override void OnPurchaseDone(StoreItem purchased, bool currentPurchase)
    {
        if (purchased is StoreItem.remove_ads or StoreItem.remove_ads_offer or StoreItem.starter_pack) GameObject.SetActive(false);
    }

    public override void ClickAction() => base.ClickAction();
}

/// <summary>
/// The starter pack's button (its product is set with the button): its price against the undiscounted one and its
/// currency. It shows while the offer runs (a one-time pack is not sold again); once shown it stays buyable.
/// </summary>
public class StarterPackButton : StoreItemButton
{
    public TextLabel? lbOldPrice;
    public TextLabel? lbAmount;

    public override void SetupElement()
    {
        base.SetupElement();
        if (item is InAppStarterPack pack && lbAmount != null) lbAmount.Text = "+" + Conversor.GetNumericFormat(pack.currency) + " <sprite=\"SpriteAtlas\" index=4>";
        if (item != null && !(TimeManagerImpl.instance?.timeDataInfo?.IsStartPackActive() ?? false)) GameObject.SetActive(false);
    }

    public override void UpdateIAPPrice()
    {
        base.UpdateIAPPrice();
        if (lbOldPrice != null) lbOldPrice.Text = StoreCatalogue.Get(StoreItem.starter_no_discount)?.GetPrice() ?? "";
    }

    public override void OnInappReady()
    {
        base.OnInappReady();
        if (lbOldPrice != null) lbOldPrice.Text = StoreCatalogue.Get(StoreItem.starter_no_discount)?.GetPrice() ?? "";
    }

    public override void OnPurchaseDone(StoreItem purchased, bool currentPurchase)
    {
        if (purchased == StoreItem.starter_pack && storeItem == StoreItem.starter_pack) GameObject.SetActive(false);
    }

    public override void ClickAction() => base.ClickAction();
}

/// <summary>The restore of earlier purchases: while the store answers, the button says so and cannot be pressed.</summary>
public class RestorePurchasesButton : Behaviour
{
    public const string restorePurchaseKey = "str_home_iap_shop_billing_restore_purchases";
    public const string restoreLoadingKey = "str_loading";

    public TextLabel? restorePurchaseText;
    public Button? restorePurchaseButton;
    public bool isLoading;

    private bool _localizing;

    protected override void OnEnable()
    {
        ShowState();
        if (_localizing) return;
        _localizing = true;
        LocalizationManager.OnLocalized += ShowState;
    }

    protected override void OnDisable()
    {
        if (!_localizing) return;
        _localizing = false;
        LocalizationManager.OnLocalized -= ShowState;
    }

    /// <summary>Loading to idle, or idle to loading.</summary>
    public void ToggleRestorePurchaseButton()
    {
        isLoading = !isLoading;
        ShowState();
    }

    private void ShowState()
    {
        if (restorePurchaseText != null) restorePurchaseText.Text = UIText.Localized(isLoading ? restoreLoadingKey : restorePurchaseKey);
        if (restorePurchaseButton != null) restorePurchaseButton.Interactable = !isLoading;
    }

    /// <summary>The press: the button loads and the store is asked to restore (its answer opens the result pop-up).</summary>
    public void RestorePurchases()
    {
        if (isLoading) return;
        ToggleRestorePurchaseButton();
        if (InAppsManager.instance is { } store) store.RestorePurchases();
        else UINavigationManager.instance?.ShowPopUp<UIRestorePurchaseNotification>()?.Initialize(false);
    }
}
