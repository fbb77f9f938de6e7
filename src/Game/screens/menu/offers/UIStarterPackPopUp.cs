using System.Text;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The one-time starter pack, offered for a limited time after the first start: the time left as a live counter,
/// its currency, its price and the price of the same content without the discount, and the purchase.
/// </summary>
public class UIStarterPackPopUp : NavPopUp
{
    public TextLabel? lbTimer;
    public TextLabel? lbCurrency;
    public TextLabel? lbPrice;
    public TextLabel? lbPriceOld;
    public InAppStarterPack? starter;
    public TimeSpan timeSpan;
    public readonly StringBuilder counterFormatted = new();
    public string currencyFormat = " <sprite=\"SpriteAtlas\" index=4>";
    /// <summary>Where its purchase is made from (each opener sets it).</summary>
    public InAppsManager.Placements_Purchase placement = InAppsManager.Placements_Purchase.none;
    public readonly StringBuilder currencyStr = new();

    private bool _activated, _listening;
    private Action<float>? _onElapsed;

    protected override void Start()
    {
        base.Start();
        if (_activated) return;
        _activated = true;
        starter = StoreCatalogue.Get(StoreItem.starter_pack) as InAppStarterPack;
        UpdatePrice();
        UpdateRewardLabel();
    }

    protected override void OnEnable()
    {
        if (_listening) return;
        _listening = true;
        _onElapsed ??= OnElapsedTime;
        TimeManager.OnElapsedTime += _onElapsed;
        LocalizationManager.OnLocalized += UpdateRewardLabel;
        InAppsManager.InAppsAreReady += UpdatePrice;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        _listening = false;
        TimeManager.OnElapsedTime -= _onElapsed;
        LocalizationManager.OnLocalized -= UpdateRewardLabel;
        InAppsManager.InAppsAreReady -= UpdatePrice;
    }

    public void UpdatePrice()
    {
        if (lbPrice != null) lbPrice.Text = starter?.GetPrice() ?? "";
        if (lbPriceOld != null) lbPriceOld.Text = StoreCatalogue.Get(StoreItem.starter_no_discount)?.GetPrice() ?? "";
    }

    /// <summary>The pack's currency after the gem: " &lt;sprite&gt; 25,000".</summary>
    public void UpdateRewardLabel()
    {
        if (lbCurrency is null || starter is null) return;
        currencyStr.Clear();
        currencyStr.Append(currencyFormat).Append(' ').Append(Conversor.GetNumericFormat(starter.currency));
        lbCurrency.Text = currencyStr.ToString();
    }

    public override void ConfigurePreShow(Action<NavPopUp>? callback)
    {
        base.ConfigurePreShow(callback);
        OnElapsedTime(0f);
    }

    /// <summary>The counter: whole hours (days counted in), minutes and seconds, each in bold.</summary>
    public void OnElapsedTime(float elapsedTime)
    {
        timeSpan = TimeManagerImpl.instance?.timeDataInfo?.RemainingStarterPackTime() ?? TimeSpan.Zero;
        if (lbTimer != null) lbTimer.Text = TimerText(timeSpan, counterFormatted);
    }

    /// <summary>"&lt;b&gt;26&lt;/b&gt;h &lt;b&gt;3&lt;/b&gt;m &lt;b&gt;4&lt;/b&gt;s " for 1 day 2 h 3 min 4 s, into the reused builder.</summary>
    public static string TimerText(TimeSpan left, StringBuilder into)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        into.Clear();
        into.Append("<b>").Append((int)left.TotalHours).Append("</b>h ");
        into.Append("<b>").Append(left.Minutes).Append("</b>m ");
        into.Append("<b>").Append(left.Seconds).Append("</b>s ");
        return into.ToString();
    }

    public override void ConfigurePostShow(Action<NavPopUp>? callback)
    {
        ManagerPopups.CountShowing(PopupsQuery.PopupType.starter_pack);
        base.ConfigurePostShow(callback);
    }

    public override void ConfigurePreHide(Action<NavPopUp>? callback)
    {
        ManagerPopups.instance?.RestartChrono();
        base.ConfigurePreHide(callback);
    }

    public void Setup(InAppsManager.Placements_Purchase purchasePlacement) => placement = purchasePlacement;

    /// <summary>The buy button (the purchase's result comes from the store's events).</summary>
    public void PurchasePack()
    {
        if (starter is null) return;
        starter.DoPurchase(placement);
        ManagerAnalytics.instance?.FirePopUpClicked(PopupsQuery.PopupType.starter_pack);
    }
}
