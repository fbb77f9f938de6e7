using PLTX.Ads;
using Zorq.Engine;

namespace Zorq.Game;

// The seven interstitial placements: each trigger either shows the ad or answers at once that none will show, the
// rules behind them (remote switches, countdowns, two counters), what a closed interstitial does at its placement,
// and the countdown placement's readiness signal.

public partial class ManagerAds
{
    /// <summary>Refused pause requests since the last pause interstitial.</summary>
    public int pauseTimes { get; set; }
    /// <summary>Refused retry requests of a trial; -1 after <see cref="ResetChallengeCounter"/>.</summary>
    public int failChallengeTimes { get; set; }
    /// <summary>A garage interstitial closed since the menu scene last loaded.</summary>
    public bool garageInterstitialShowed;

    private Network_Analytic_Placement triedInsterstitial = Network_Analytic_Placement.NONE;
    private Network_Analytic_Placement lastShowedInstertitial = Network_Analytic_Placement.NONE;
    private bool last321ReadyState;
    private bool pendingOnActionPhaseInterstitialReady;
    private bool pendingOnActionPhaseInterstitialCancelled;

    /// <summary>The countdown placement has just become available (raised from the update).</summary>
    public static event Action? OnActionPhaseInterstitialReady;
    /// <summary>The countdown placement was cancelled (at once, or from the update after the background).</summary>
    public static event Action? OnActionPhaseInterstitialCancelled;

    // ---- the triggers ---------------------------------------------------------------------------------------------

    /// <summary>The pause placement: cancels the countdown interstitial first; on every Nth request.</summary>
    public void TriggerPauseInterstitial()
    {
        CancelActionPhaseInterstitial();
        var p = Params;
        bool available = p is { pltx_i_pause: true } && interstitialGenericTimerCountdown is { over: true }
                         && p.interstitial_pause_times - 1f <= pauseTimes;
        Trigger(available, InterstitialAdUnit.Common, Network_Analytic_Placement.i_pause, () => pauseTimes++);
    }

    /// <summary>A trial's return to its last checkpoint: on every Nth failed attempt.</summary>
    public void TriggerRetryTrialInterstitial()
    {
        var p = Params;
        bool available = p is { pltx_i_challenge_fail_retry: true } && interstitialGenericTimerCountdown is { over: true }
                         && p.interstitial_fail_number - 1f <= failChallengeTimes;
        Trigger(available, InterstitialAdUnit.Common, Network_Analytic_Placement.i_challenge_fail_retry, () => failChallengeTimes++);
    }

    /// <summary>A drive starts (game modes, series): spaced by its own countdown, never right after a garage ad.</summary>
    public void TriggerStartActionPhaseInterstitial()
    {
        bool available = Params is { pltx_i_in_game_start: true } && interstitialStartGameCountdown is { over: true } && !garageInterstitialShowed;
        Trigger(available, InterstitialAdUnit.Common, Network_Analytic_Placement.i_in_game_start, null);
    }

    /// <summary>Home's way into the garage.</summary>
    public void TriggerGarageInterstitial()
        => Trigger(GenericRule(Params is { pltx_i_garage: true }), InterstitialAdUnit.Common, Network_Analytic_Placement.i_garage, null);

    /// <summary>The challenge toast's start.</summary>
    public void TriggerChallengeStartInterstitial()
        => Trigger(GenericRule(Params is { pltx_i_challenge_start: true }), InterstitialAdUnit.Common, Network_Analytic_Placement.i_challenge_start, null);

    /// <summary>The end of a series run.</summary>
    public void TriggerChallengeEndInterstitial()
        => Trigger(GenericRule(Params is { pltx_i_challenge_end: true }), InterstitialAdUnit.Common, Network_Analytic_Placement.i_challenge_end, null);

    /// <summary>The countdown toast's end: the countdown unit, once its timer is over and it is loaded.</summary>
    public void Trigger321Interstitial()
        => Trigger(Is321Available(), InterstitialAdUnit.Countdown, Network_Analytic_Placement.i_in_game_countdown, null);

    private bool GenericRule(bool switchOn) => interstitialGenericTimerCountdown != null && switchOn && interstitialGenericTimerCountdown.over;

    /// <summary>The countdown placement's rule.</summary>
    public bool Is321Available()
        => initialized && Params is { pltx_i_in_game_countdown: true } && interstitial321Countdown is { over: true }
           && LogicAds.GetAdState(AdUnitKey(InterstitialAdUnit.Countdown)) == AdLogicState.Ready;

    private void Trigger(bool available, InterstitialAdUnit unit, Network_Analytic_Placement placement, Action? countRefusal)
    {
        if (available)
        {
            ShowInterstitial(unit, placement);
            return;
        }
        triedInsterstitial = Network_Analytic_Placement.NONE;
        countRefusal?.Invoke();
        RaiseNow(OnInterstitialRequestFailed, h => h(unit), nameof(OnInterstitialRequestFailed));
    }

    /// <summary>
    /// Shows the unit at its placement. Ads unavailable for the manager (not up, off, the stack down, the first
    /// run's grace, the ad-free option): the closed event is queued instead, so the caller still goes on.
    /// </summary>
    private void ShowInterstitial(InterstitialAdUnit unit, Network_Analytic_Placement placement)
    {
        if (!initialized || !adsEnabled || !LogicAds.initializationSucceeded || interstitialFirstTimeCountdown is not { over: true } || HasRemoveAds())
        {
            QueueGeneral(GeneralEvent.InterstitialClosed, OnInterstitialClosed);
            return;
        }
        triedInsterstitial = placement;
        InitializationController.ReportExpectedBackground();
        LogicAds.Show(AdUnitKey(unit));
    }

    /// <summary>The next retry interstitial needs the whole number of failed attempts again.</summary>
    public void ResetChallengeCounter() => failChallengeTimes = -1;

    /// <summary>Restarts the countdown interstitial's timer and tells its listeners (from the update while in the background).</summary>
    public void CancelActionPhaseInterstitial()
    {
        interstitial321Countdown?.Restart();
        if (paused) pendingOnActionPhaseInterstitialCancelled = true;
        else RaiseNow(OnActionPhaseInterstitialCancelled, h => h(), nameof(OnActionPhaseInterstitialCancelled));
    }

    // ---- a closed interstitial ---------------------------------------------------------------------------------

    private void ApplyClosedPlacement()
    {
        var placement = triedInsterstitial;
        switch (placement)
        {
            case Network_Analytic_Placement.i_pause:
                pauseTimes = 0;
                break;
            case Network_Analytic_Placement.i_garage:
                garageInterstitialShowed = true;
                ActionPhaseLogic.SetTimeScale(1f);
                break;
            case Network_Analytic_Placement.i_challenge_start:
            case Network_Analytic_Placement.i_challenge_end:
                ActionPhaseLogic.SetTimeScale(1f);
                break;
            case Network_Analytic_Placement.i_in_game_start:
                interstitialStartGameCountdown?.Restart();
                break;
            case Network_Analytic_Placement.i_in_game_countdown:
                interstitial321Countdown?.Restart();
                Check321State();
                break;
            case Network_Analytic_Placement.i_challenge_fail_retry:
                failChallengeTimes = 0;
                break;
        }
        if (Params is { interstitial_amplitude: true })
        {
            var key = AdUnitKey(placement == Network_Analytic_Placement.i_in_game_countdown ? InterstitialAdUnit.Countdown : InterstitialAdUnit.Common);
            ManagerAnalytics.instance?.FireInterstitial(placement, LogicAds.GetAdapterName(key));
        }
        InterstitialClosed(placement);
    }

    private void InterstitialClosed(Network_Analytic_Placement placement)
    {
        lastShowedInstertitial = placement;
        if (!interstitialStartGameStarted)
        {
            interstitialStartGameStarted = true;
            interstitialStartGameCountdown?.Restart();
        }
        if (interstitialGenericTimerCountdown is { } generic)
        {
            if (!countdownList.Contains(generic)) countdownList.Add(generic);
            generic.Restart();
        }
    }

    /// <summary>Raises the readiness signal on the rising edge of the countdown placement's rule.</summary>
    public void Check321State()
    {
        bool available = Is321Available();
        if (available && !last321ReadyState) pendingOnActionPhaseInterstitialReady = true;
        last321ReadyState = available;
    }

    // ---- loading the units --------------------------------------------------------------------------------------

    public void ActivateInterstitial(InterstitialAdUnit unit)
    {
        var key = AdUnitKey(unit);
        if (initialized && adsEnabled && !HasRemoveAds() && LogicAds.initializationSucceeded) LogicAds.ActivateAd(key);
        else if (adsEnabled && LogicAds.initializationSucceeded) { }
        else AddPendingActivation(key);
    }

    public void DeactivateInterstitial(InterstitialAdUnit unit)
    {
        var key = AdUnitKey(unit);
        if (initialized) LogicAds.DeactivateAd(key);
        pendingActivations.Remove(key);
    }

    private void AddPendingActivation(string key)
    {
        if (!pendingActivations.Contains(key)) pendingActivations.Add(key);
    }

    public Network_Analytic_Placement GetTriedInsterstitial() => triedInsterstitial;
    public Network_Analytic_Placement GetLastShowedInstertitial() => lastShowedInstertitial;
    public void ResetTriedInterstitial() => triedInsterstitial = Network_Analytic_Placement.NONE;
}
