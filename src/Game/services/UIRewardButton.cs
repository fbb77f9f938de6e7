using System.Collections;
using System.Globalization;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// A button that gives its reward for a rewarded video: it follows the ad manager's "video available" state,
/// refreshes when its screen shows, starts the video and grants its reward when the video is earned. Only the
/// button that started the video is paid, once: a button whose video closed without its reward stops waiting, and a
/// video started elsewhere pays no button.
/// </summary>
public abstract class UIRewardButton : Behaviour
{
    public enum CurrencyRewardPlacement
    {
        IAP_shop = 0, workshop = 1, currency_home = 2, daily_reward = 3, currency_garage = 4, currency_modes = 5,
        currency_pause = 6, transporter_x2 = 7, serie_transporter_x2 = 8,
    }

    public CurrencyRewardPlacement rewardedPlacement;

    /// <summary>The button whose video is on its way, or none.</summary>
    public static UIRewardButton? requester { get; private set; }

    static UIRewardButton() => EngineContext.RegisterStaticReset(() =>
    {
        requester = null;
        availability = null;
    });

    /// <summary>Stands in for the ad manager's answer in checks that run without the ad stack; none in the game.</summary>
    internal static Func<bool>? availability;

    private bool _listening, _waitingForReward;
    private Action<NavScreen>? _onScreenShowed;
    private Action<bool>? _onAvailability;
    private Action? _onEarned, _onClosed;
    private Routine? _afterClose;

    protected override void OnEnable() => SubscriptionEvents();
    protected override void OnDisable() => UnsubscriptionEvents();

    public virtual void SubscriptionEvents()
    {
        if (_listening) return;
        _listening = true;
        _onAvailability ??= OnIncentivizedChangedState;
        _onScreenShowed ??= OnScreenShowed;
        ManagerAds.OnIncentivizedChangedState += _onAvailability;
        UINavigationManager.ScreenShowed += _onScreenShowed;
    }

    public virtual void UnsubscriptionEvents()
    {
        if (_listening)
        {
            _listening = false;
            ManagerAds.OnIncentivizedChangedState -= _onAvailability;
            UINavigationManager.ScreenShowed -= _onScreenShowed;
        }
        StopWaitingForReward();
    }

    /// <summary>What the button does when the availability of a video changes.</summary>
    public abstract void IncentivizedChange(bool available);

    /// <summary>The button's own reward.</summary>
    public abstract void SpecificIncentivizedCompleted();

    /// <summary>The press: the video is asked for, and this button waits for its reward.</summary>
    public void ConsumeIncentivized()
    {
        ManagerAnalytics.instance?.FireRewardedVideo(rewardedPlacement.ToString());
        requester = this;
        if (_afterClose != null)
        {
            StopRoutine(_afterClose);
            _afterClose = null;
        }
        if (!_waitingForReward)
        {
            _waitingForReward = true;
            _onEarned ??= RewardedEarnedCallback;
            _onClosed ??= RewardedClosedCallback;
            ManagerAds.OnRewardedEarned += _onEarned;
            ManagerAds.OnRewardedClosed += _onClosed;
        }
        ManagerAds.instance?.TriggerRewarded();
    }

    public void RewardedEarnedCallback()
    {
        bool mine = requester == this;
        StopWaitingForReward();
        if (!mine) return;
        requester = null;
        SpecificIncentivizedCompleted();
        UpdateVideoRewardState();
    }

    /// <summary>
    /// The video closed: its reward, if it was earned, may still be on its way (the ad events come one per frame),
    /// so the button waits two more frames and then stops waiting.
    /// </summary>
    public void RewardedClosedCallback()
    {
        if (!IsActiveAndEnabled)
        {
            StopWaitingForReward();
            return;
        }
        _afterClose ??= StartRoutine(StopWaitingSoon());
    }

    private IEnumerator StopWaitingSoon()
    {
        yield return null;
        yield return null;
        _afterClose = null;
        StopWaitingForReward();
    }

    private void StopWaitingForReward()
    {
        if (_afterClose != null)
        {
            StopRoutine(_afterClose);
            _afterClose = null;
        }
        if (requester == this) requester = null;
        if (!_waitingForReward) return;
        _waitingForReward = false;
        ManagerAds.OnRewardedEarned -= _onEarned;
        ManagerAds.OnRewardedClosed -= _onClosed;
    }

    /// <summary>True while the button waits for the reward of a video it asked for.</summary>
    public bool IsWaitingForReward => _waitingForReward;

    /// <summary>The reward and the refresh, without touching the subscriptions.</summary>
    public void IncentivizedCompleted()
    {
        SpecificIncentivizedCompleted();
        UpdateVideoRewardState();
    }

    public void OnIncentivizedChangedState(bool available) => IncentivizedChange(available);

    public void OnScreenShowed(NavScreen screen)
    {
        if (CheckScreen(screen)) UpdateVideoRewardState();
    }

    /// <summary>Whether the shown screen is the one of the button's placement (any screen for the daily and result buttons).</summary>
    public bool CheckScreen(NavScreen screen)
    {
        var type = screen.GetType();
        return rewardedPlacement switch
        {
            CurrencyRewardPlacement.IAP_shop => type == typeof(UIStore),
            CurrencyRewardPlacement.workshop => type == typeof(UIWorkshopNew),
            CurrencyRewardPlacement.currency_home => type == typeof(UIMainMenu),
            CurrencyRewardPlacement.currency_garage => type == typeof(UIGarage),
            CurrencyRewardPlacement.currency_modes => type == typeof(UIGameMode),
            CurrencyRewardPlacement.currency_pause => type == typeof(UIPause) || type == typeof(UIPauseChallenge),
            _ => true,
        };
    }

    public void UpdateVideoRewardState() => IncentivizedChange(VideoAvailable());

    /// <summary>Whether the ad manager has a video to show now.</summary>
    public static bool VideoAvailable() => availability?.Invoke() ?? ManagerAds.instance?.IsVideoRewardAvailable() ?? false;
}

/// <summary>
/// A reward button that pays the remote "currency_reward" amount and shows it in the currency pop-up; it is shown
/// only while a video is available.
/// </summary>
public class UIRewardButtonRemote : UIRewardButton
{
    public CanvasGroup? Contents;
    public TextLabel? lbAmount;
    public ZorqSequence? InSequence;
    public ZorqSequence? OutSequence;
    public bool Visibility;

    private bool _waitingForRead, _waitingForInit;
    private Action? _onRemote, _onDelayed;

    public override void SubscriptionEvents()
    {
        base.SubscriptionEvents();
        _onRemote ??= RemoteConfigReady;
        if (!(RemoteConfig.instance?.isRemoteConfigReaded ?? false) && !_waitingForRead)
        {
            _waitingForRead = true;
            RemoteConfig.RemoteConfigReaded += _onRemote;
        }
        if (RemoteConfig.instance is { initialized: true }) RemoteConfigReady();
        else if (!_waitingForInit)
        {
            _waitingForInit = true;
            RemoteConfig.RemoteConfigInitialized += _onRemote;
        }
    }

    public override void UnsubscriptionEvents()
    {
        base.UnsubscriptionEvents();
        if (_waitingForRead) RemoteConfig.RemoteConfigReaded -= _onRemote;
        if (_waitingForInit) RemoteConfig.RemoteConfigInitialized -= _onRemote;
        _waitingForRead = _waitingForInit = false;
    }

    /// <summary>The remote amount, as it stands (150.7 shows "150.7").</summary>
    public static float RemoteReward => RemoteConfig.instance?.remoteData?.remoteParams?.currency_reward ?? 0f;

    public void RemoteConfigReady()
    {
        if (_waitingForInit)
        {
            _waitingForInit = false;
            RemoteConfig.RemoteConfigInitialized -= _onRemote;
        }
        if (lbAmount != null) lbAmount.Text = RemoteReward.ToString(CultureInfo.InvariantCulture);
        FurtherConfigOnRemoteConfigReady();
    }

    public virtual void FurtherConfigOnRemoteConfigReady() { }

    public override void IncentivizedChange(bool available) => SetVisibility(available);

    public void SetVisibility(bool visible)
    {
        Visibility = visible;
        if (InSequence is null && OutSequence is null)
        {
            DelayedVisibility();
            return;
        }
        if (visible)
        {
            DelayedVisibility();
            InSequence?.PlaySequence();
        }
        else if (OutSequence != null)
        {
            _onDelayed ??= DelayedVisibility;
            OutSequence.OnSequenceComplete.AddListener(_onDelayed);
        }
        else DelayedVisibility();
    }

    public void DelayedVisibility()
    {
        if (_onDelayed != null) OutSequence?.OnSequenceComplete.RemoveListener(_onDelayed);
        if (Contents is null) return;
        Contents.Alpha = Visibility ? 1f : 0f;
        Contents.Interactable = Visibility;
        Contents.BlocksRaycasts = Visibility;
    }

    /// <summary>The reward: the amount truncated to whole credits, shown in the currency pop-up, then credited.</summary>
    public override void SpecificIncentivizedCompleted()
    {
        int reward = (int)RemoteReward;
        var nav = UINavigationManager.instance;
        if (nav?.GetPopUp<UIBonification>() is { } popUp)
        {
            popUp.Setup(reward, UIBonification.BonificationTrigger.Video_Reward);
            nav.ShowPopUp(popUp);
        }
        ManagerPlayerData.instance?.profilePlayerInfo.AddCurrency(reward);
    }
}

/// <summary>The home screen's reward button: also hidden while the remote switch "rewarded_home_activation" is off.</summary>
public class UIRewardButtonHome : UIRewardButtonRemote
{
    public TextLabel? lbTittle;

    public override void IncentivizedChange(bool available)
        => SetVisibility(available && (RemoteConfig.instance?.remoteData?.remoteParams?.rewarded_home_activation ?? false));

    public override void FurtherConfigOnRemoteConfigReady()
    {
        if (lbTittle != null) lbTittle.Text = "<sprite=\"SpriteAtlas\" index=9 color=#000000>" + UIText.Localized("str_iap_shop_reward");
    }
}

/// <summary>The store's reward button.</summary>
public class UIRewardButtonStore : UIRewardButtonRemote
{
    public TextLabel? lbTittle;

    public override void FurtherConfigOnRemoteConfigReady()
    {
        if (lbTittle != null) lbTittle.Text = "<sprite=\"SpriteAtlas\" index=9 color=#FFCB00>" + UIText.Localized("str_iap_shop_free");
    }
}

/// <summary>The daily reward's "claim twice" button: the day's reward doubled after a video.</summary>
public class UIRewardButtonDailyX2 : UIRewardButton
{
    public TextLabel? lbMainText;
    public UIDailyReward? DailyReference;

    private bool _localizing;

    public override void SubscriptionEvents()
    {
        base.SubscriptionEvents();
        LocalizationChange();
        if (_localizing) return;
        _localizing = true;
        LocalizationManager.OnLocalized += LocalizationChange;
    }

    public override void UnsubscriptionEvents()
    {
        base.UnsubscriptionEvents();
        if (!_localizing) return;
        _localizing = false;
        LocalizationManager.OnLocalized -= LocalizationChange;
    }

    public void LocalizationChange()
    {
        if (lbMainText != null) lbMainText.Text = "<sprite=\"SpriteAtlas\" index=9> " + UIText.Localized("str_general_claim");
    }

    /// <summary>The press: a video when one can be shown, else a short notice why not.</summary>
    public void ClickAction()
    {
        if (!(TimeManager.instance?.isInternetAvailable ?? false)) ShowNotice("str_pop_up_no_internet");
        else if (!VideoAvailable()) ShowNotice("str_pop_up_no_video_available");
        else ConsumeIncentivized();
    }

    public static void ShowNotice(string key) => UINavigationManager.instance?.ShowPopUp<UIToastMessage>()?.Setup(key, 3f);

    public override void SpecificIncentivizedCompleted() => DailyReference?.ClaimReward(true);

    public override void IncentivizedChange(bool available) { }
}

/// <summary>The workshop's reward button: its owner sets what the video gives.</summary>
public class UIRewardButtonWorkshop : UIRewardButton
{
    public Action? onVideoRewardFinished;

    public override void SpecificIncentivizedCompleted() => onVideoRewardFinished?.Invoke();

    public override void IncentivizedChange(bool available) { }
}

/// <summary>The transport and series results' reward button: its owner sets what the video gives.</summary>
public class UIRewardButtonTransporter : UIRewardButton
{
    public Action? onVideoRewardFinished;

    public override void SpecificIncentivizedCompleted() => onVideoRewardFinished?.Invoke();

    public override void IncentivizedChange(bool available) { }
}
