using System.Collections;
using System.Globalization;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The countdown toast of a free drive: when the countdown interstitial comes due it announces the advertisement over
/// the HUD and counts down from 5 with a filling bar while the UI takes no input (only the pause still answers), then
/// asks the ad manager for the countdown interstitial. A pause, or any cancel by the ad manager, closes it without the
/// ad. It is visible only over the HUD and never closes by itself.
/// </summary>
public class UIAdToastGoogle_A : NavToast
{
    public const string AdCountdownKey = "str_321_advertisement_01";

    public int wait = 5;
    public WaitForSeconds? waitCoundtdown;
    public Routine? routine;
    public string KEY_AD_COUNTDOWN = AdCountdownKey;
    public int coundtdown;
    public bool canceled;
    public TextLabel? lbText;
    public TextLabel? lbTextCountdown;
    public ZorqSequence? sequenceIN;
    public ZorqSequence? sequenceOUT;
    public ZorqSequence? textSequence;
    public ZorqSequence? fillSequence;
    public ZorqSequence? hideVeil;
    public Image? sequenceFillImage;
    public float lastFillValue, lastFillTimeStart;
    /// <summary>The fill step's duration, taken at the first show; 0 until then.</summary>
    public float fillTimeStart;
    /// <summary>Which step of <see cref="fillSequence"/> fills the bar.</summary>
    public int stepFillSequenceTimer;

    private Action? _inComplete, _outComplete, _cancelled, _closed;
    private bool _cancelSubscribed, _closedSubscribed, _holdsInput;

    protected override void Awake()
    {
        base.Awake();
        _inComplete = OnSequenceInComplete;
        _outComplete = OnSequenceOutComplete;
        _cancelled = OnActionPhaseCancelled321;
        _closed = OnOnInterstitialClosed;
    }

    public override void OnScreenShowed() { }
    public override void OnScreenHidden() { }

    /// <summary>Only over the HUD: asked to show over another screen, the canvas waits for the HUD.</summary>
    public override void ToggleCanvas(bool toggle)
    {
        if (toggle && UINavigationManager.instance?.currentScreen is not UIHUD)
        {
            restore_canvasState = true;
            base.ToggleCanvas(false);
            return;
        }
        base.ToggleCanvas(toggle);
    }

    public override void ConfigurePreShow()
    {
        SubscribeCancel(true);
        base.ConfigurePreShow();
        ShowToast();
    }

    /// <summary>Unlike other toasts it starts no close timer: it closes when its countdown ends or is cancelled.</summary>
    public override void ConfigurePostShow() { }

    public override void ConfigurePreHide()
    {
        sequenceIN?.OnSequenceComplete.RemoveAllListeners();
        sequenceOUT?.OnSequenceComplete.RemoveAllListeners();
        SubscribeCancel(false);
        HoldInput(false);
        base.ConfigurePreHide();
    }

    protected override void OnDisable()
    {
        SubscribeCancel(false);
        base.OnDisable();
    }

    /// <summary>A toast that goes takes its interstitial-closed handler with it, so none is left behind drive after drive.</summary>
    protected override void OnDestroy()
    {
        SubscribeClosed(false);
        SubscribeCancel(false);
        HoldInput(false);
        base.OnDestroy();
    }

    public void ShowToast()
    {
        if (routine != null) StopRoutine(routine);
        routine = null;
        waitCoundtdown = new WaitForSeconds(1f);
        if (fillTimeStart == 0f && FillStep() is { } first) fillTimeStart = first.duration;
        if (lbText != null) lbText.Text = UIText.Localized(KEY_AD_COUNTDOWN) + " ";
        if (lbTextCountdown != null) lbTextCountdown.Text = wait.ToString(CultureInfo.InvariantCulture);
        if (FillStep() is { } step) step.duration = fillTimeStart;
        if (sequenceFillImage != null) sequenceFillImage.FillAmount = 1f;
        fillSequence?.ForceSetup();
        canceled = false;
        if (sequenceIN != null && ZorqSequenceManager.IsSystemEnabled())
        {
            sequenceIN.OnSequenceComplete.RemoveAllListeners();
            sequenceIN.OnSequenceComplete.AddListener(_inComplete!);
            sequenceIN.PlaySequence();
        }
        else OnSequenceInComplete();
    }

    private ZorqSequenceStep? FillStep()
        => fillSequence is { } seq && stepFillSequenceTimer >= 0 && stepFillSequenceTimer < seq.sequenceSteps.Count ? seq.sequenceSteps[stepFillSequenceTimer] : null;

    public void OnSequenceInComplete()
    {
        sequenceIN?.OnSequenceComplete.RemoveAllListeners();
        if (fillSequence is not { isPlaying: true })
        {
            HoldInput(true);
            ManagerAds.instance?.DeactivateBanner(ManagerAds.BannerAdUnit.Common);
            fillSequence?.PlaySequence();
        }
        if (routine != null) StopRoutine(routine);
        routine = IsActiveAndEnabled ? StartRoutine(Countdown()) : null;
    }

    private IEnumerator Countdown()
    {
        coundtdown = wait;
        textSequence?.PlaySequence();
        while (coundtdown != 0)
        {
            if (lbTextCountdown != null) lbTextCountdown.Text = coundtdown.ToString(CultureInfo.InvariantCulture);
            coundtdown--;
            yield return waitCoundtdown;
            textSequence?.PlaySequence();
        }
        if (lbTextCountdown != null) lbTextCountdown.Text = "0";
        routine = null;
        if (sequenceOUT != null && ZorqSequenceManager.IsSystemEnabled())
        {
            sequenceOUT.OnSequenceComplete.RemoveAllListeners();
            sequenceOUT.OnSequenceComplete.AddListener(_outComplete!);
            sequenceOUT.PlaySequence();
        }
        else OnSequenceOutComplete();
    }

    public void OnSequenceOutComplete()
    {
        HoldInput(false);
        if (ManagerAds.instance is { } ads)
        {
            ads.ActivateBanner(ManagerAds.BannerAdUnit.Common);
            ads.ShowBanner(ManagerAds.BannerAdUnit.Common);
        }
        sequenceOUT?.OnSequenceComplete.RemoveAllListeners();
        SubscribeClosed(false);
        SubscribeCancel(false);
        UINavigationManager.instance?.CloseToast(this);
        if (canceled) return;
        SubscribeClosed(true);
        ManagerAds.instance?.Trigger321Interstitial();
    }

    /// <summary>An interstitial closed: the countdown interstitial's timer starts over once it is over.</summary>
    public void OnOnInterstitialClosed()
    {
        if (ManagerAds.instance?.interstitial321Countdown is { over: true } countdown) countdown.Restart();
    }

    public void OnOnInterstitialShowFailed(ManagerAds.InterstitialAdUnit unit) => OnOnInterstitialClosed();

    public void OnTimeScaleChanged(float scale) { }

    /// <summary>The countdown interstitial was cancelled (a pause, or the ad manager): the toast closes without the ad.</summary>
    public virtual void OnActionPhaseCancelled321()
    {
        if (IsDestroyed) return;
        canceled = true;
        OnOnInterstitialClosed();
        if (routine != null) StopRoutine(routine);
        routine = null;
        UINavigationManager.instance?.CloseToast(this);
    }

    private void SubscribeCancel(bool on)
    {
        if (on == _cancelSubscribed || _cancelled is null) return;
        _cancelSubscribed = on;
        if (on) ManagerAds.OnActionPhaseInterstitialCancelled += _cancelled;
        else ManagerAds.OnActionPhaseInterstitialCancelled -= _cancelled;
    }

    private void SubscribeClosed(bool on)
    {
        if (on == _closedSubscribed || _closed is null) return;
        _closedSubscribed = on;
        if (on) ManagerAds.OnInterstitialClosed += _closed;
        else ManagerAds.OnInterstitialClosed -= _closed;
    }

    /// <summary>UI input off while the count runs; the HUD's pause stays within reach.</summary>
    private void HoldInput(bool hold)
    {
        if (hold == _holdsInput) return;
        _holdsInput = hold;
        UINavigationManager.instance?.ToggleUserInput(!hold);
        if (UINavigationManager.instance?.GetScreen<UIHUD>() is { } hud) hud.KeepPauseReachable(hold);
    }

    /// <summary>Whether the count holds the UI's input now.</summary>
    public bool HoldsInput => _holdsInput;
}

/// <summary>An older countdown toast with fixed English texts ("AD IN... 3" to 0); no code shows it.</summary>
public class UIAdToast : NavToast
{
    public const string KEY_AD_COUNTDOWN = "str_action_phase_ad_countdown";

    public TextLabel? lbCountdown;
    public WaitForSeconds? wait;
    public Routine? ShowCountdownRoutine;
    public ManagerAds? managerAds;

    public static event Action? PreInterstitialState;
    public static event Action? PostInterstitialState;

    static UIAdToast() => EngineContext.RegisterStaticReset(() => { PreInterstitialState = null; PostInterstitialState = null; });

    private Action? _cancel;
    private bool _subscribed;

    protected override void Start()
    {
        base.Start();
        managerAds = ManagerAds.instance;
        wait = new WaitForSeconds(1f);
    }

    public override void OnScreenShowed() { }
    public override void OnScreenHidden() { }

    public override void ConfigurePreShow()
    {
        if (ShowCountdownRoutine != null) StopRoutine(ShowCountdownRoutine);
        ShowCountdownRoutine = IsActiveAndEnabled ? StartRoutine(ShowCountdown()) : null;
        _cancel ??= Cancel;
        if (!_subscribed)
        {
            _subscribed = true;
            ManagerAds.OnActionPhaseInterstitialCancelled += _cancel;
        }
        base.ConfigurePreShow();
    }

    private IEnumerator ShowCountdown()
    {
        wait ??= new WaitForSeconds(1f);
        for (int n = 3; n > 0; n--)
        {
            if (lbCountdown != null) lbCountdown.Text = "AD IN... " + n;
            yield return wait;
        }
        if (lbCountdown != null) lbCountdown.Text = "AD IN... 0";
        PreInterstitialState?.Invoke();
        UINavigationManager.instance?.ShowToast<UIInvisibleToast>();
        yield return wait;
        (managerAds ?? ManagerAds.instance)?.Trigger321Interstitial();
        ShowCountdownRoutine = null;
        PostInterstitialState?.Invoke();
        if (UINavigationManager.instance?.GetToast<UIInvisibleToast>() is { } invisible) UINavigationManager.instance.CloseToast(invisible);
    }

    private void Cancel()
    {
        if (ShowCountdownRoutine != null) StopRoutine(ShowCountdownRoutine);
        ShowCountdownRoutine = null;
        if (_subscribed && _cancel != null)
        {
            _subscribed = false;
            ManagerAds.OnActionPhaseInterstitialCancelled -= _cancel;
        }
        if (!IsDestroyed) UINavigationManager.instance?.CloseToast(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Cancel();
    }
}

/// <summary>A toast that shows nothing (the older countdown toast opens it while its ad comes).</summary>
public class UIInvisibleToast : NavToast
{
    public override void OnScreenShowed() { }
    public override void OnScreenHidden() { }
}
