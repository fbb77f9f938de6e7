global using ProductType = Zorq.Packages.Store.ProductType;

using Zorq.Engine;
using Zorq.Packages.Store;

namespace Zorq.Game;

/// <summary>The store's failure reasons as the platform store gives them, plus the game's own connection failure.</summary>
public enum PurchaseFailureReasonCustom
{
    PurchasingUnavailable = 0, ExistingPurchasePending = 1, ProductUnavailable = 2, SignatureInvalid = 3, UserCancelled = 4,
    PaymentDeclined = 5, DuplicateTransaction = 6, Unknown = 7, ConnectionError = 8,
}

/// <summary>Where the starter-pack offer was shown.</summary>
public enum Starterpack_Placement
{
    store_popup = 0, door_animation = 1, store_scroll = 2, main_menu = 3, pause = 4, hd_mainMenu_button = 5, hd_store_popup = 6, hd_mainmenu_popup = 7,
}

/// <summary>The subscription states of the purchases record.</summary>
public enum SubscriptionStatus { not_subscribed = 0, subscribed = 1, subscribed_free_trial = 2, unsubscribed = 3, subscribed_recurring = 4 }

/// <summary>A product of the store catalogue.</summary>
public class InApp
{
    public StoreItem item;
    public string productIdAndroid = "";
    public string productIdiOS = "";

    /// <summary>The price text shown without the store: the cached store text, else the table's.</summary>
    public string? priceNoInternet;

    /// <summary>The store's metadata (localized price text); empty until the store is ready.</summary>
    public ProductMetadata? internetData;

    public ProductType productType;

    /// <summary>The localized price text of the store when it reported one, else the offline text.</summary>
    public string? GetPrice() => !string.IsNullOrEmpty(internetData?.localizedPriceString) ? internetData.localizedPriceString : priceNoInternet;

    public void DoPurchase(InAppsManager.Placements_Purchase placement) => InAppsManager.instance?.BuyProduct(placement, item);

    public string GetProductId() => productIdAndroid;

    /// <summary>What the product grants when its purchase completes; every product first closes the topmost pop-up.</summary>
    public virtual void PurchaseSuccessfullCallback() => UINavigationManager.instance?.CloseLastPopUp();

    /// <summary>The currency a purchase of the product grants now (what the purchase journal records).</summary>
    public virtual int GrantedCurrency => 0;

    /// <summary>The car a purchase of the product makes ready to claim, or <see cref="CarID.none"/>.</summary>
    public virtual CarID GrantedCar => CarID.none;

    /// <summary>
    /// The grant of a purchase made in an earlier run that stopped before granting it, as its journal entry
    /// recorded it: the records only, no pop-up is touched.
    /// </summary>
    public virtual void GrantRecorded(int currency) { }

    protected static PlayerInfo? Player => ManagerPlayerData.instance?.profilePlayerInfo;

    protected static void RemoveAds()
    {
        if (Player?.playerPersistentData is { } record) record.hasRemoveAds = true;
    }
}

/// <summary>A currency product (the packs, the VIP subscription and the undiscounted starter price): currency, and no more ads.</summary>
public class InAppCurrency : InApp
{
    public int reward { get; set; }

    public override void PurchaseSuccessfullCallback()
    {
        base.PurchaseSuccessfullCallback();
        GrantRecorded(reward);
    }

    public override int GrantedCurrency => reward;

    public override void GrantRecorded(int currency)
    {
        RemoveAds();
        Player?.AddCurrency(currency);
    }
}

/// <summary>An ad-removal product.</summary>
public class InAppNoAds : InApp
{
    public override void PurchaseSuccessfullCallback()
    {
        base.PurchaseSuccessfullCallback();
        RemoveAds();
    }

    public override void GrantRecorded(int currency) => RemoveAds();
}

/// <summary>The starter pack: currency once, a car to claim with its blueprints, and no more ads.</summary>
public class InAppStarterPack : InApp
{
    public int timer;
    public int currency;
    public CarID carID = CarID.none;
    public Starterpack_Placement placement;

    public override void PurchaseSuccessfullCallback()
    {
        base.PurchaseSuccessfullCallback();
        RestoreStarterPack(true);
        ManagerAds.instance?.DeactivateBanner(ManagerAds.BannerAdUnit.Common);
    }

    public override int GrantedCurrency => currency;

    public override CarID GrantedCar => carID;

    public override void GrantRecorded(int recordedCurrency)
    {
        RestoreStarterPack(true, recordedCurrency);
        ManagerAds.instance?.DeactivateBanner(ManagerAds.BannerAdUnit.Common);
    }

    public void RestoreStarterPack(bool sendEvent) => RestoreStarterPack(sendEvent, currency);

    private void RestoreStarterPack(bool sendEvent, int packCurrency)
    {
        var player = Player;
        var record = player?.playerPersistentData;
        if (packCurrency > 0 && record is { starterPackConsumed: false }) player!.AddCurrency(packCurrency);

        if (carID != CarID.none)
        {
            var car = ManagerCarInfo.instance?.GetCarInfoByCarID(carID);
            if (car?.carPersistentData is { } dao && !dao.owned && !dao.readyToClaim)
            {
                dao.SetReadyToClaim(true, CarInfo_DAO.UnlockReason.StarterPack);
                if (sendEvent && CoppaManager.CheckCoppaStatus())
                    ManagerAnalytics.instance?.FireCarUnlocked(carID, CarUnlockedBy_Original.starter_pack);
            }
            foreach (var blueprint in ManagerBlueprint.instance?.GetBlueprintsInfoByCarID(carID) ?? [])
                if (blueprint.persistentData != null) blueprint.persistentData.owned = true;
        }

        RemoveAds();
        if (record != null)
        {
            record.starterPackConsumed = true;
            record.dirty = true;
        }
    }
}

/// <summary>The packs recommended for a currency shortfall.</summary>
public class IAPRecommendation
{
    public StoreItem[] packs = [];
    public int currencyNeeded;

    public InAppCurrency?[] GetInappItems()
    {
        var result = new InAppCurrency?[packs.Length];
        for (int i = 0; i < packs.Length; i++)
        {
            var product = InAppsManager.instance?.GetInappByItemID(packs[i]);
            result[i] = product as InAppCurrency;
            if (product != null && result[i] is null) Log.Error($"{InAppsManager.LogTag}{packs[i]} is recommended but is not a currency pack.");
        }
        return result;
    }
}

/// <summary>The paint price of the workshop.</summary>
public class Vanity
{
    public int paint_price;
}

/// <summary>The last price text the store reported for each product, kept in the engine preferences.</summary>
public static class InAppDataCache
{
    public static string CacheKey(InApp inApp) => inApp.item + "priceNoInternet";

    public static void LoadInAppData(InApp inApp)
    {
        string key = CacheKey(inApp);
        if (Prefs.HasKey(key)) inApp.priceNoInternet = Prefs.GetString(key, inApp.priceNoInternet ?? "");
    }

    public static void SaveInAppData(InApp inApp)
    {
        if (inApp.internetData is null) return;
        Prefs.SetString(CacheKey(inApp), inApp.internetData.localizedPriceString);
        Prefs.Save();
    }
}
