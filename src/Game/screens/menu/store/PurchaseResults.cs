using System.Globalization;
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;

namespace Zorq.Game;

/// <summary>A purchase that did not go through, and why.</summary>
public class UIPurchaseFailed : NavPopUp
{
    public const string purchaseUnavailableKey = "str_iap_shop_purchase_unavailable";
    public const string existingPurchasePendingKey = "str_iap_shop_existing_purchase_pending";
    public const string productUnavailableKey = "str_iap_shop_product_unavailable";
    public const string signatureInvalidKey = "str_iap_shop_signature_invalid";
    public const string userCancelledKey = "str_iap_shop_user_cancelled";
    public const string paymentDeclinedKey = "str_iap_shop_payment_declined";
    public const string duplicateTransactionKey = "str_iap_shop_duplicate_transaction";
    public const string defaultPurchaseFailedKey = "str_iap_shop_default_purchase_fail";
    public const string connectionFailedKey = "str_iap_shop_connection_failed";

    public TextLabel? lbTitle;
    public TextLabel? lbFailReasonText;
    /// <summary>The reason last shown.</summary>
    public PurchaseFailureReasonCustom? reason;

    public void Setup(PurchaseFailureReasonCustom failureReason)
    {
        reason = failureReason;
        if (lbFailReasonText != null) lbFailReasonText.Text = UIText.Localized(ReasonKey(failureReason));
    }

    /// <summary>The text of a reason; an unknown reason gets the general one.</summary>
    public static string ReasonKey(PurchaseFailureReasonCustom failureReason) => failureReason switch
    {
        PurchaseFailureReasonCustom.PurchasingUnavailable => purchaseUnavailableKey,
        PurchaseFailureReasonCustom.ExistingPurchasePending => existingPurchasePendingKey,
        PurchaseFailureReasonCustom.ProductUnavailable => productUnavailableKey,
        PurchaseFailureReasonCustom.SignatureInvalid => signatureInvalidKey,
        PurchaseFailureReasonCustom.UserCancelled => userCancelledKey,
        PurchaseFailureReasonCustom.PaymentDeclined => paymentDeclinedKey,
        PurchaseFailureReasonCustom.DuplicateTransaction => duplicateTransactionKey,
        PurchaseFailureReasonCustom.ConnectionError => connectionFailedKey,
        _ => defaultPurchaseFailedKey,
    };
}

/// <summary>The result of a purchase told in words (the ad removal), or as an amount.</summary>
public class UIStoreSuccessText : NavPopUp
{
    public TextLabel? lbAmount;
    /// <summary>The product last shown.</summary>
    public StoreItem? item;

    public void Setup(StoreItem storeItem)
    {
        item = storeItem;
        if (lbAmount is null) return;
        lbAmount.Text = storeItem is StoreItem.remove_ads or StoreItem.remove_ads_offer
            ? UIText.Localized("str_starter_pack_no_ads")
            : Conversor.GetNumericFormat(StoreResults.Reward(storeItem));
    }

    public void Setup(int amount)
    {
        item = null;
        if (lbAmount != null) lbAmount.Text = Conversor.GetNumericFormat(amount);
    }
}

/// <summary>A purchase's success: what it gave, with the coin for currency.</summary>
public class UIStoreSuccess : NavPopUp
{
    public TextLabel? lbAmount;
    public GameObject? moneySprite;
    public UI_AudioEvent? audioFX;

    public void Setup(StoreItem item)
    {
        switch (item)
        {
            case StoreItem.remove_ads or StoreItem.remove_ads_offer:
                if (lbAmount != null) lbAmount.Text = UIText.Localized("str_starter_pack_no_ads");
                moneySprite?.SetActive(false);
                break;
            case StoreItem.vip_subscription:
                if (lbAmount != null) lbAmount.Text = "subscription_success";
                moneySprite?.SetActive(false);
                break;
            default:
                moneySprite?.SetActive(true);
                if (lbAmount != null) lbAmount.Text = Conversor.GetNumericFormat(StoreResults.Reward(item));
                break;
        }
        audioFX?.ReproduceUISoundEffect();
    }

    public void Setup(int amount)
    {
        if (lbAmount != null) lbAmount.Text = Conversor.GetNumericFormat(amount);
        audioFX?.ReproduceUISoundEffect();
    }
}

/// <summary>The starter pack's success: its currency, in plain digits.</summary>
public class UIStoreSuccessStarterPack : NavPopUp
{
    public TextLabel? lbAmount;
    public UI_AudioEvent? audioFX;

    public override void ConfigurePreShow(Action<NavPopUp>? callback)
    {
        if (lbAmount != null)
            lbAmount.Text = (ManagerData.instance?.inappsQuery?.GetStarterPack()?.currency ?? 0).ToString(CultureInfo.InvariantCulture);
        audioFX?.ReproduceUISoundEffect();
        base.ConfigurePreShow(callback);
    }
}

/// <summary>Whether restoring earlier purchases worked; it also puts the store's restore button back to idle.</summary>
public class UIRestorePurchaseNotification : NavPopUp
{
    public const string restorePurchaseSuccessKey = "str_home_iap_shop_billing_purchases_restored";
    public const string restorePurchaseFailedKey = "str_home_iap_shop_billing_could_not_restore";

    public TextLabel? lbNotificationText;
    /// <summary>The result last shown.</summary>
    public bool? result;

    public void Initialize(bool success)
    {
        result = success;
        if (lbNotificationText != null) lbNotificationText.Text = UIText.Localized(success ? restorePurchaseSuccessKey : restorePurchaseFailedKey);
        // a button that is loading goes back to idle; one that is idle stays so
        if (EngineObject.FindFirstObjectOfType<RestorePurchasesButton>() is { isLoading: true } button) button.ToggleRestorePurchaseButton();
    }
}

/// <summary>The store's products as the menu reads them.</summary>
internal static class StoreCatalogue
{
    /// <summary>The product record of an item: the store's, or before the store is up the economy's (the same record).</summary>
    public static InApp? Get(StoreItem item)
        => InAppsManager.instance?.GetInappByItemID(item) ?? ManagerData.instance?.inappsQuery?.inapps.FirstOrDefault(p => p.item == item);
}

/// <summary>What a product gives, for the result pop-ups.</summary>
internal static class StoreResults
{
    /// <summary>The currency of a currency product; 0 for any other product or none.</summary>
    public static int Reward(StoreItem item) => StoreCatalogue.Get(item) is InAppCurrency pack ? pack.reward : 0;
}
