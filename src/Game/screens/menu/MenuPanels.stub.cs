using Zorq.Game.Vehicle;

namespace Zorq.Game;

// Stand-ins for the menu panels that later work brings (store, settings, workshop, series, rewards, offers). Each
// holds only what the menu's flows call; none but the currency pop-up has an object template yet, so the navigator
// cannot make them, the flows that would show one go on without it and the buttons that lead to one are hidden.

/// <summary>Stand-in for the currency-obtained pop-up: the gain and a close button.</summary>
public class UIBonification : NavPopUp
{
    public enum BonificationTrigger
    {
        none = 0, Distance_Reward = 1, Daily_Reward = 2, IAP_Purchase = 3, Video_Reward = 4, Challenge_Reward = 5,
        VIP_daily_Reward = 6, VIP_Subscription = 7, Starter_Pack = 8,
    }

    /// <summary>Raised after the pop-up has closed.</summary>
    public static event Action? OnCloseBonificationPopUp;

    static UIBonification() => Zorq.Engine.EngineContext.RegisterStaticReset(() => OnCloseBonificationPopUp = null);

    public int lastCurrency;
    public StoreItem? lastItem;
    public BonificationTrigger lastTrigger;
    /// <summary>The gain shown (the plain template's one line).</summary>
    public Zorq.Engine.TextLabel? lbGain;

    public override void ConfigurePostHide(Action<NavPopUp>? callback)
    {
        base.ConfigurePostHide(callback);
        OnCloseBonificationPopUp?.Invoke();
    }

    public void Setup(int currency, BonificationTrigger trigger)
    {
        lastCurrency = currency;
        lastTrigger = trigger;
        if (lbGain != null) lbGain.Text = GainText(currency);
    }

    /// <summary>"+" and the amount after the coin.</summary>
    public static string GainText(int currency) => "<sprite=\"SpriteAtlas\" index=3> +" + Conversor.GetNumericFormat(currency);

    public void Setup(StoreItem item, BonificationTrigger trigger)
    {
        lastItem = item;
        lastTrigger = trigger;
        int gain = ManagerData.instance?.inappsQuery?.inapps.OfType<InAppCurrency>().FirstOrDefault(p => p.item == item)?.reward ?? 0;
        if (lbGain != null) lbGain.Text = gain > 0 ? GainText(gain) : "";
    }
}

/// <summary>Stand-in for the store screen: where it was opened from.</summary>
public class UIStore : NavScreen
{
    public enum Placement
    {
        undefined = 0, hud_action_phase = 1, top_bar_action_phase = 2, top_bar_main = 3, top_bar_modes = 4,
        top_bar_garage = 5, top_bar_personalization = 6,
    }

    public Placement placement;

    public void SetPlacement(Placement p) => placement = p;

    public override void ConfigureTopBars() { }
}

/// <summary>Stand-in for the settings screen.</summary>
public class UISettings : NavScreen
{
    public override void ConfigureTopBars() { }
}

/// <summary>Stand-in for the series screen.</summary>
public class UISeriesScreen : NavScreen
{
    public override void ConfigureTopBars() { }
}

/// <summary>Stand-in for the menu photo mode.</summary>
public class UIFreeCamMode : NavScreen
{
    public enum AccessPlacement { home = 0, garage = 1, customization = 2 }

    public override void ConfigureTopBars() { }
}

/// <summary>Stand-in for the car bundle offer pop-up.</summary>
public class UIBundleScreen : NavPopUp
{
    public BundleID currentBundle = BundleID.bundle_none;

    public void SetCurrentBundle(BundleID bundle) => currentBundle = bundle;

    /// <summary>True when a car of the bundle is owned or waits to be claimed.</summary>
    public static bool IsAnyCarOwnedInBundle(BundleID bundle)
        => ManagerBundlesData.instance?.GetBundleInfo(bundle)?.carBundle?.IsAnyCarOwnedInBundle() ?? false;
}

/// <summary>Stand-in for the starter-pack pop-up: where its purchase is made from.</summary>
public class UIStarterPackPopUp : NavPopUp
{
    public InAppsManager.Placements_Purchase placement = InAppsManager.Placements_Purchase.none;
}

/// <summary>Stand-in for the daily-reward pop-up.</summary>
public class UIDailyReward : NavPopUp { }

/// <summary>Stand-in for the credits-shortfall pop-up: the price the player could not pay.</summary>
public class NeedMoreCredits : NavPopUp
{
    public int currencyNeeded;

    public void Setup(int currency) => currencyNeeded = currency;
}

/// <summary>Stand-in for the rate-us pop-up.</summary>
public class UIRateUs : NavPopUp { }

/// <summary>Stand-in for the restore-purchases result pop-up.</summary>
public class UIRestorePurchaseNotification : NavPopUp
{
    public bool? result;

    public void Init(bool success) => result = success;
}

/// <summary>Stand-in for the failed-purchase pop-up.</summary>
public class UIPurchaseFailed : NavPopUp
{
    public PurchaseFailureReasonCustom? reason;

    public void Setup(PurchaseFailureReasonCustom failureReason) => reason = failureReason;
}

/// <summary>Stand-in for the text pop-up of an ad-free purchase.</summary>
public class UIStoreSuccessText : NavPopUp
{
    public StoreItem? item;

    public void Setup(StoreItem storeItem) => item = storeItem;
}
