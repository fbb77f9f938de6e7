using System.Collections;
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;

namespace Zorq.Game;

/// <summary>
/// The currency-obtained pop-up: how much was gained (with the pack's picture after a purchase) over the wallet
/// total, which counts up to the new total when the player collects, before the pop-up closes. Every place that
/// credits currency shows it, in the menu and in the drive.
/// </summary>
public class UIBonification : NavPopUp
{
    public enum BonificationTrigger
    {
        none = 0, Distance_Reward = 1, Daily_Reward = 2, IAP_Purchase = 3, Video_Reward = 4, Challenge_Reward = 5,
        VIP_daily_Reward = 6, VIP_Subscription = 7, Starter_Pack = 8,
    }

    /// <summary>Raised each time the pop-up has hidden.</summary>
    public static event Action? OnCloseBonificationPopUp;

    static UIBonification() => EngineContext.RegisterStaticReset(() => OnCloseBonificationPopUp = null);

    public Image? spCreditImage;
    public Sprite? standardCurrencySprite;
    public string bonificationSpriteFormat = "+{0}";
    public TextLabel? lbBonificationText;
    public string creditSpriteFormat = "{0}";
    public TextLabel? lbCreditCountText;
    public GameObject? vipLabel;
    public GameObject? vipText;
    public UI_AudioEvent_Panel? audioEvent;
    public UIParticleSystemFX? particlesFX;
    public UIParticleSystemFX? constantParticles;
    public ZorqSequence? currencySequenceFX;
    public int currencyGain;
    public bool closing;
    public readonly WaitForSecondsRealtime waitCurrency = new(0.05f);

    /// <summary>The title above the gain: the text of the reason of the credit.</summary>
    public TextLabel? lbTitle;
    /// <summary>The reason the pop-up was last set up with.</summary>
    public BonificationTrigger lastTrigger;
    /// <summary>The product of the purchase last shown; none for a plain gain.</summary>
    public StoreItem? lastItem;
    /// <summary>The wallet values written while counting, the last one the exact total (read by the count-up's checks).</summary>
    public readonly List<int> countedValues = new();
    /// <summary>Draws the count-up's jitter.</summary>
    public Random random = new();

    private Routine? _countUp;

    private static PlayerInfo_DAO? Player => ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData;

    /// <summary>A plain gain: the total before it and the amount.</summary>
    public void Setup(int currency, BonificationTrigger trigger)
    {
        currencyGain = currency;
        lastTrigger = trigger;
        lastItem = null;
        int total = Player?.totalCurrency ?? 0;
        // these callers credit first, then show the pop-up
        int start = trigger is BonificationTrigger.Challenge_Reward or BonificationTrigger.Daily_Reward ? total - currency : total;
        SetCredit(start);
        if (spCreditImage != null && standardCurrencySprite != null) spCreditImage.Sprite = standardCurrencySprite;
        if (lbBonificationText != null) lbBonificationText.Text = string.Format(bonificationSpriteFormat, Conversor.GetNumericFormat(currency));
        bool vip = trigger is BonificationTrigger.VIP_daily_Reward or BonificationTrigger.VIP_Subscription;
        vipLabel?.SetActive(vip);
        vipText?.SetActive(vip);
        SetTitle(trigger);
        audioEvent?.ReproduceUISoundEffect();
    }

    /// <summary>A store purchase (already credited): the product's amount and picture, over the total before it.</summary>
    public void Setup(StoreItem item, BonificationTrigger trigger)
    {
        currencyGain = 0;
        lastTrigger = trigger;
        lastItem = item;
        int total = Player?.totalCurrency ?? 0;
        vipLabel?.SetActive(false);
        vipText?.SetActive(false);
        if (item is not (StoreItem.remove_ads or StoreItem.remove_ads_offer) && StoreCatalogue.Get(item) is { } product)
        {
            currencyGain = product switch
            {
                InAppStarterPack starter => starter.currency,
                InAppCurrency pack => pack.reward,
                _ => 0,
            };
            if (spCreditImage != null && PackPicture(item) is { } picture) spCreditImage.Sprite = picture;
        }
        if (lbBonificationText != null) lbBonificationText.Text = string.Format(bonificationSpriteFormat, Conversor.GetNumericFormat(currencyGain));
        SetCredit(total - currencyGain);
        SetTitle(trigger);
        audioEvent?.ReproduceUISoundEffect();
    }

    /// <summary>The store screen's picture of the product (by its place in the store order), or none.</summary>
    private static Sprite? PackPicture(StoreItem item)
    {
        int index = ManagerData.instance?.inappsQuery?.GetStoreItemNaturalPosition(item) ?? -1;
        var images = UINavigationManager.instance?.GetScreen<UIStore>()?.packImages;
        return images != null && index >= 0 && index < images.Length ? images[index] : null;
    }

    private void SetTitle(BonificationTrigger trigger)
    {
        if (lbTitle is null) return;
        string key = LocalizationLabelID(trigger);
        lbTitle.Text = UIText.Localized(key.Length > 0 ? key : "str_bonification_title");
    }

    private void SetCredit(int total)
    {
        // the count-up's first step may jitter below nothing: a wallet never shows less than nothing
        if (lbCreditCountText != null) lbCreditCountText.Text = string.Format(creditSpriteFormat, Conversor.GetNumericFormat(Math.Max(0, total)));
    }

    /// <summary>The collect button: the wallet counts up, then the pop-up closes (once, however often it is pressed).</summary>
    public void Close()
    {
        if (closing) return;
        closing = true;
        _countUp = StartRoutine(LaunchParticleEffectsAndClose());
    }

    public void OnMainAnimationCompleted()
    {
        particlesFX?.Play();
        constantParticles?.Play();
    }

    public IEnumerator LaunchParticleEffectsAndClose()
    {
        particlesFX?.ApplyGravity();
        constantParticles?.ApplyGravity();
        currencySequenceFX?.PlaySequence();
        countedValues.Clear();
        int total = Player?.totalCurrency ?? 0;
        if (currencyGain > 0)
        {
            int n = Math.Min(currencyGain, 10);
            int step = currencyGain / n;
            int half = step / 2;
            for (int i = n; i >= 0; i--)
            {
                int jitter = half == 0 ? 0 : random.Next(-half, half);
                int shown = total + jitter - i * step;
                countedValues.Add(shown);
                SetCredit(shown);
                yield return waitCurrency;
            }
        }
        countedValues.Add(total);
        SetCredit(total);
        closing = false;
        _countUp = null;
        // the back action closes this pop-up only while it is the one on top; under another it is taken off the stack
        if (UINavigationManager.instance is { } nav)
        {
            if (nav.currentPopUp == this) nav.Back();
            else nav.ForceUnstackPopUp(this);
        }
    }

    /// <summary>The title key of a reason; empty for none and for a value that is no reason.</summary>
    public static string LocalizationLabelID(BonificationTrigger trigger) => trigger switch
    {
        BonificationTrigger.Distance_Reward => "str_currency_obtained_km_reward",
        BonificationTrigger.Daily_Reward => "str_currency_obtained_daily_reward",
        BonificationTrigger.IAP_Purchase => "str_currency_obtained_iap",
        BonificationTrigger.Video_Reward => "str_currency_obtained_video_reward",
        BonificationTrigger.Challenge_Reward => "str_currency_obtained_challenge",
        BonificationTrigger.VIP_daily_Reward => "str_currency_obtained_vip_daily",
        BonificationTrigger.VIP_Subscription => "str_currency_obtained_vip_daily",
        BonificationTrigger.Starter_Pack => "str_currency_obtained_starter_pack",
        _ => "",
    };

    public override void ConfigurePreShow(Action<NavPopUp>? callback)
    {
        closing = false;
        base.ConfigurePreShow(callback);
    }

    /// <summary>Closed another way (the back key) while counting: the count-up stops where it is.</summary>
    public override void ConfigurePreHide(Action<NavPopUp>? callback)
    {
        if (_countUp != null)
        {
            StopRoutine(_countUp);
            _countUp = null;
        }
        base.ConfigurePreHide(callback);
    }

    public override void ConfigurePostHide(Action<NavPopUp>? callback)
    {
        particlesFX?.Stop();
        constantParticles?.Stop();
        closing = false;
        UINavigationManager.instance?.ForceUnstackScreen<UIBlankScreen>();
        base.ConfigurePostHide(callback);
        try { OnCloseBonificationPopUp?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "UIBonification.OnCloseBonificationPopUp listener"); }
    }
}
