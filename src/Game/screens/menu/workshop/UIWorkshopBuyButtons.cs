using Zorq.Engine;
using Zorq.Game.Customization;

namespace Zorq.Game;

/// <summary>
/// The workshop's purchase panel: the price of the item on show and the ways to take it (currency, a rewarded video
/// where offered, free for a default or already bought item, VIP for a VIP item). Every way ends in the workshop's
/// <see cref="UIWorkshopNew.OnPurchaseDone"/> with how it was paid.
/// </summary>
public class UIWorkshopBuyButtons : Behaviour
{
    public enum ButtonType { Currency = 0, VideoReward = 1, VIP = 2, ApplyFree = 3, ApplyVIP = 4 }

    public const string CurrencyIcon = "<sprite=\"SpriteAtlas\" index=3>";

    public GameObject? buttonCurrency;
    public TextLabel? textCurrency;
    public TextLabel? textCurrencyApply;
    /// <summary>The rewarded-video button (its own reward plumbing comes with the ads; until then it answers with a notice).</summary>
    public GameObject? buttonVideoReward;
    public GameObject? buttonVIP;
    public GameObject? buttonApplyFree;
    public GameObject? buttonApplyVIP;
    public UIWorkshopNew? workshop;
    public AnimatedButton?[] buttons = Array.Empty<AnimatedButton?>();
    public CustomizationModule currentModule;
    public string currentID = "";
    public Query.Price currentPrice;
    public PurchaseItem currentPurchaseData;
    /// <summary>Called when the rewarded video of the item on show has been watched; set while a video is asked for.</summary>
    public Action? onVideoRewardFinished;

    protected override void Awake()
    {
        buttons = new[] { buttonCurrency, buttonVideoReward, buttonVIP, buttonApplyFree, buttonApplyVIP }
            .Select(b => b == null ? null : b.GetComponent<AnimatedButton>() ?? b.AddComponent<AnimatedButton>())
            .ToArray();
        HideButtons();
    }

    /// <summary>A reward that arrives after the player left applies nothing.</summary>
    protected override void OnDisable()
    {
        onVideoRewardFinished = null;
        if (VideoButton is { } video) video.onVideoRewardFinished = null;
    }

    /// <summary>Prices the item and shows its buttons; the purchase record is started again for it.</summary>
    public void Setup(CustomizationModule module, string itemID)
    {
        currentModule = module;
        currentID = itemID ?? "";
        var car = workshop?.selectedCar ?? UIWorkshopCustomization.currentSelectedCar;
        currentPrice = car != null && ManagerCustomization.instance is { } customization
            ? customization.GetItemPrice(car, module, currentID)
            : Query.Price.Zero;
        if (textCurrency != null) textCurrency.Text = PriceText(currentPrice.currencyAmount);
        if (textCurrencyApply != null)
            textCurrencyApply.Text = UIText.Localized(module == CustomizationModule.SKIN ? "str_workshop_purchase_megaskin" : "str_workshop_apply_paint_job");

        if (UIWorkshopCustomization.IsItemApplied(module, currentID)) HideButtons();
        else if ((module == CustomizationModule.SKIN && car?.carInfo?.IsSkinPurchased(currentID) == true) || currentPrice.tier == Tier.TIER_0)
        {
            HideButtons();
            Show(ButtonType.ApplyFree);
        }
        else SetCurrentButtons(currentPrice.type);

        currentPurchaseData = new PurchaseItem
        {
            carID = car?.carID ?? CarID.none,
            currency = -1,
            paintFinish = PaintFinish.none,
            currencyType = InAppsManager.CurrencyType.currency,
            itemID = currentID,
            customizationItem = ItemKind(module),
        };
        if (module == CustomizationModule.BODY_COLOR && PresetDatabase.presetDatabase?.GetBodyColorByID(currentID) is { } paint)
            currentPurchaseData.paintFinish = paint.paintFinish;
    }

    public void Refresh() => Setup(currentModule, currentID);

    /// <summary>The price label: the currency icon, one blank, the amount.</summary>
    public static string PriceText(int amount) => CurrencyIcon + " " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static CustomizationItem ItemKind(CustomizationModule module) => module switch
    {
        CustomizationModule.WHEEL => CustomizationItem.tire_type,
        CustomizationModule.WHEEL_COLOR => CustomizationItem.tire_color,
        CustomizationModule.SKIN => CustomizationItem.skin,
        _ => CustomizationItem.body,
    };

    /// <summary>
    /// The buttons of a price type: currency (and the video for a video-or-currency price). Nothing here reads a VIP
    /// subscription, so a VIP item shows the VIP button alone (it leads to the store), never a currency price.
    /// </summary>
    public void SetCurrentButtons(Query.Type type)
    {
        Hide(ButtonType.ApplyFree);
        switch (type)
        {
            case Query.Type.by_default or Query.Type.currency:
                Show(ButtonType.Currency);
                Hide(ButtonType.VideoReward);
                break;
            case Query.Type.currency_or_video:
                Show(ButtonType.Currency);
                Show(ButtonType.VideoReward);
                break;
            case Query.Type.vip:
                Hide(ButtonType.Currency);
                Hide(ButtonType.VideoReward);
                Hide(ButtonType.ApplyVIP);
                Show(ButtonType.VIP);
                return;
        }
        Hide(ButtonType.VIP);
        Hide(ButtonType.ApplyVIP);
    }

    public void HideButtons()
    {
        foreach (var t in Enum.GetValues<ButtonType>()) Hide(t);
    }

    /// <summary>Whether the button of <paramref name="type"/> is shown (hidden ones may still be fading out).</summary>
    public bool IsShown(ButtonType type) => Button(type) is { } b && b.GameObject.ActiveSelf && (b.button?.Interactable ?? true);

    private AnimatedButton? Button(ButtonType type) => (int)type < buttons.Length ? buttons[(int)type] : null;

    private void Show(ButtonType type) => Button(type)?.Show();

    private void Hide(ButtonType type) => Button(type)?.Hide();

    // ---- the buttons ---------------------------------------------------------------------------------------

    /// <summary>Pays with currency when the balance covers the price; otherwise the shortfall pop-up opens and nothing changes.</summary>
    public void OnClickCurrency()
    {
        int amount = currentPrice.currencyAmount;
        var player = ManagerPlayerData.instance?.profilePlayerInfo;
        if (player is null || !player.RemoveCurrency(amount))
        {
            var nav = UINavigationManager.instance;
            var shortfall = nav?.GetPopUp<NeedMoreCredits>();
            if (shortfall != null)
            {
                shortfall.Setup(amount);
                nav!.ShowPopUp(shortfall);
            }
            return;
        }
        currentPurchaseData.currencyType = InAppsManager.CurrencyType.currency;
        currentPurchaseData.currency = amount;
        workshop?.OnPurchaseDone(currentPurchaseData);
    }

    /// <summary>A rewarded video when one is ready and the device is online; otherwise a three-second notice says why not.</summary>
    public void OnClickRewarded()
    {
        bool online = TimeManager.instance?.isInternetAvailable ?? false;
        if (online && UIRewardButton.VideoAvailable() && VideoButton is { } video)
        {
            onVideoRewardFinished = OnVideoRewardDone;
            video.onVideoRewardFinished = OnVideoRewardDone;
            video.ConsumeIncentivized();
            return;
        }
        UINavigationManager.instance?.ShowPopUp<UIToastMessage>()?.Setup(online ? "str_pop_up_no_video_available" : "str_pop_up_no_internet", 3f);
    }

    /// <summary>The reward button on the video button, which asks the ads for the video and pays when it is watched.</summary>
    public UIRewardButtonWorkshop? VideoButton => buttonVideoReward?.GetComponent<UIRewardButtonWorkshop>();

    public void OnVideoRewardDone()
    {
        onVideoRewardFinished = null;
        if (VideoButton is { } video) video.onVideoRewardFinished = null;
        currentPurchaseData.currencyType = InAppsManager.CurrencyType.video;
        workshop?.OnPurchaseDone(currentPurchaseData);
    }

    public void OnClickAppliedFree()
    {
        currentPurchaseData.currencyType = InAppsManager.CurrencyType.owned;
        workshop?.OnPurchaseDone(currentPurchaseData);
    }

    public void OnClickAppliedVIP()
    {
        currentPurchaseData.currencyType = InAppsManager.CurrencyType.vip;
        workshop?.OnPurchaseDone(currentPurchaseData);
    }

    /// <summary>The VIP button: the store, where the subscription is sold.</summary>
    public void OnClickVIP()
    {
        if (UINavigationManager.instance is not { } nav) return;
        nav.GetScreen<UIStore>()?.SetPlacement(UIStore.Placement.top_bar_personalization);
        nav.ShowScreen<UIStore>();
    }
}
