using System.Globalization;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>A bundle's picture.</summary>
public class BundleSprite
{
    public BundleID bundleId;
    public Sprite? sprite;
}

/// <summary>
/// The car bundle offer: three cars for one currency price, what they cost one by one, and arrows through the
/// bundles of which the player has no car yet. A bundle one of whose cars the player has is not offered.
/// </summary>
public class UIBundleScreen : NavPopUp
{
    public const string PACK_NAME_FORMAT = "str_car_packs_pack_name_{0}_hd";
    public const string PACK_VALUE = "str_garage_pop_up_pack_real_value";

    public CarBundle? currentCarBundle;
    public BundleID currentBundleID = BundleID.bundle_001;
    public int currentBundleIndex;
    public TextLabel? lbPackTitle;
    public TextLabel? lbPackValue;
    public UIBundleBuyButton? btnBuy;
    public Image? carPackImage;
    public Button? btnLeft, btnRight;
    public BundleSprite[] bundleSprites = Array.Empty<BundleSprite>();
    /// <summary>The bundle's three cars, in bundle order.</summary>
    public BundleCarButton[] carButtons = Array.Empty<BundleCarButton>();

    private static CarBundle[] Bundles => ManagerData.instance?.bundleQuery?.carBundles ?? [];

    /// <summary>Shows the bundle; one the player has a car of closes the pop-up instead.</summary>
    public void SetCurrentBundle(BundleID bundleID)
    {
        currentBundleID = bundleID;
        currentCarBundle = ManagerData.instance?.bundleQuery?.GetCarBundle(bundleID);
        currentBundleIndex = Array.IndexOf(Bundles, currentCarBundle);
        if (currentCarBundle is null || IsAnyCarOwnedInBundle(currentCarBundle))
        {
            UINavigationManager.instance?.Back();
            return;
        }
        bool arrows = GetEligibleBundles() >= 2;
        btnLeft?.GameObject.SetActive(arrows);
        btnRight?.GameObject.SetActive(arrows);
        if (lbPackTitle != null) lbPackTitle.Text = UIText.Localized(string.Format(CultureInfo.InvariantCulture, PACK_NAME_FORMAT, (int)bundleID));
        if (lbPackValue != null) lbPackValue.Text = ValueText(currentCarBundle);
        if (carPackImage != null && bundleSprites.FirstOrDefault(b => b.bundleId == bundleID)?.sprite is { } picture) carPackImage.Sprite = picture;
        for (int i = 0; i < carButtons.Length; i++)
            if (carButtons[i] != null && i < currentCarBundle.cars.Length) carButtons[i].UpdateInfo(currentCarBundle.cars[i]);
        btnBuy?.UpdateInfo(currentCarBundle);
    }

    /// <summary>What the three cars cost one by one.</summary>
    public static string ValueText(CarBundle bundle)
        => string.Format(UIText.Localized(PACK_VALUE), Conversor.GetNumericFormat(bundle.GetRealPrice()));

    public override void ConfigurePostShow(Action<NavPopUp>? callback)
    {
        base.ConfigurePostShow(callback);
        if (ManagerAds.instance is { } ads)
        {
            ads.ActivateBanner(ManagerAds.BannerAdUnit.Common);
            ads.ShowBanner(ManagerAds.BannerAdUnit.Common);
        }
        if (currentBundleID != BundleID.bundle_none)
            ManagerAnalytics.instance?.FirePopUpTriggered(AnalyticsConversor.BundleId_To_PopUpID(currentBundleID), PopupsQuery.Placements.garage, ManagerPopups.TriggerType.active);
    }

    public void SelectNextBundle() => Select(+1);
    public void SelectPreviousBundle() => Select(-1);

    /// <summary>The next eligible bundle round the table in that direction; none other: the pop-up goes back.</summary>
    private void Select(int direction)
    {
        var bundles = Bundles;
        if (bundles.Length == 0)
        {
            UINavigationManager.instance?.Back();
            return;
        }
        int start = currentBundleIndex >= 0 ? currentBundleIndex : 0;
        int i = start;
        while (true)
        {
            i = ((i + direction) % bundles.Length + bundles.Length) % bundles.Length;
            if (i == start)
            {
                UINavigationManager.instance?.Back();
                return;
            }
            if (!IsAnyCarOwnedInBundle(bundles[i]))
            {
                SetCurrentBundle(bundles[i].bundleID);
                return;
            }
        }
    }

    /// <summary>How many bundles of the table have no car the player owns or may claim.</summary>
    public static int GetEligibleBundles() => Bundles.Count(b => !IsAnyCarOwnedInBundle(b));

    public static bool IsAnyCarOwnedInBundle(CarBundle bundle) => bundle.IsAnyCarOwnedInBundle();

    public static bool IsAnyCarOwnedInBundle(BundleID bundle)
        => ManagerData.instance?.bundleQuery?.GetCarBundle(bundle) is { } b && IsAnyCarOwnedInBundle(b);
}

/// <summary>The bundle's price and its purchase; too little currency opens the shortfall pop-up.</summary>
public class UIBundleBuyButton : Behaviour
{
    public const string CREDIT_ICON_FORMAT = "<sprite=\"SpriteAtlas\" index=3> {0}";

    public CarBundle? bundlesInfo;
    public TextLabel? priceLabel;

    public void UpdateInfo(CarBundle bundleInfo)
    {
        bundlesInfo = bundleInfo;
        if (priceLabel != null) priceLabel.Text = string.Format(CREDIT_ICON_FORMAT, Conversor.GetNumericFormat(bundleInfo.unlockPrice));
    }

    /// <summary>
    /// Buys the bundle shown. A bundle one of whose cars the player has already (bought a moment ago, or some other
    /// way) is refused: a second press never pays again.
    /// </summary>
    public void ClickBuyBundle()
    {
        if (bundlesInfo is not { } bundle) return;
        if (UIBundleScreen.IsAnyCarOwnedInBundle(bundle))
        {
            Log.Info($"{ManagerBundlesData.LogTag}the player has a car of {bundle.bundleID} already; the bundle is not bought.");
            return;
        }
        ManagerAnalytics.instance?.FirePopUpClicked(AnalyticsConversor.BundleId_To_PopUpID(bundle.bundleID));
        if (ManagerBundlesData.instance?.PurchaseBundle(bundle.bundleID) == true) BuySuccessfullCallback();
        else if ((ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData?.totalCurrency ?? 0) < bundle.unlockPrice)
            BuyCancelledCallback(bundle.unlockPrice);
    }

    /// <summary>Bought: the offer closes (whether or not input is on), and a notice says where the cars are.</summary>
    public void BuySuccessfullCallback()
    {
        if (UINavigationManager.instance is not { } nav) return;
        nav.ForceUnstackPopUp<UIBundleScreen>();
        nav.ForceUnstackPopUp<UIGarageCarAlsoInBundle>();
        ManagerPopups.SuppressNext();
        if (nav.GetPopUp<UIGenericPopup>() is { } notice)
        {
            notice.contentTextKey = "str_garage_bundle_purchased";
            notice.uniqueOption = true;
            notice.showCloseButton = false;
            notice.goodOption = UIGenericPopup.GenericOptions.CONTINUE;
            notice.onClickGoodOption = null;
            notice.onClickBadOption = null;
            notice.onClickClose = null;
            nav.ShowPopUp(notice);
        }
    }

    public void BuyCancelledCallback(int amount) => UINavigationManager.instance?.ShowPopUp<NeedMoreCredits>()?.Setup(amount);
}

/// <summary>One car of a bundle: its miniature.</summary>
public class BundleCarButton : Behaviour
{
    public RawImage? sprite;
    public CarID currentCarID = CarID.none;
    public bool ignoreValueChange;

    public void UpdateInfo(CarID carID)
    {
        currentCarID = carID;
        sprite?.SetPicture(ManagerCarInfo.instance?.GetCarInfoByCarID(carID)?.GetSpriteRenderTexture());
    }

    public void Selected()
    {
        if (GetComponent<Toggle>() is { } toggle) toggle.IsOn = true;
    }

    public void ClickButton() { }
}

/// <summary>Too little currency for a purchase: how much is missing and one or two packs of the store that cover it.</summary>
public class NeedMoreCredits : NavPopUp
{
    public TextLabel? lbRecommendationText;
    public UIStorePack? firstRecommendedPack;
    public UIStorePack? secondRecommendedPack;
    /// <summary>The price that could not be paid.</summary>
    public int currencyNeeded;
    /// <summary>What is missing of it.</summary>
    public int missing;

    private bool _listening;
    private Action<StoreItem, bool>? _onPurchaseDone;

    public void Setup(int amount)
    {
        currencyNeeded = amount;
        missing = amount - (ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData?.totalCurrency ?? 0);
        if (lbRecommendationText != null)
            lbRecommendationText.Text = string.Format(UIText.Localized("str_iap_recommended_need_credits_hd"), missing.ToString(CultureInfo.InvariantCulture));
        var packs = (ManagerData.instance?.inappsQuery?.GetRecommendedPurchases(missing) ?? []).Where(p => p != null).Cast<InAppCurrency>().ToArray();
        Fill(firstRecommendedPack, packs.Length > 0 ? packs[0] : null);
        Fill(secondRecommendedPack, packs.Length > 1 ? packs[1] : null);
        if (!_listening)
        {
            _listening = true;
            _onPurchaseDone ??= OnPurchaseDone;
            InAppsManager.PurchaseDone += _onPurchaseDone;
        }
    }

    private static void Fill(UIStorePack? widget, InAppCurrency? pack)
    {
        if (widget is null) return;
        if (pack != null) widget.Init(pack);
        widget.GameObject.SetActive(pack != null);
    }

    /// <summary>A purchase went through: the pop-up goes (the currency pop-up tells the rest).</summary>
    public void OnPurchaseDone(StoreItem item, bool currentPurchase) => UINavigationManager.instance?.ForceUnstackPopUp<NeedMoreCredits>();

    public override void ConfigurePreHide(Action<NavPopUp>? callback)
    {
        StopListening();
        base.ConfigurePreHide(callback);
    }

    protected override void OnDisable() => StopListening();

    private void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        InAppsManager.PurchaseDone -= _onPurchaseDone;
    }
}
