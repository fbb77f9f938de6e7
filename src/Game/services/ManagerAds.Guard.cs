using Brontel.Ads;
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;

namespace Zorq.Game;

// While a full-screen ad covers the screen the game stands still (no UI input, an interstitial also hides the UI,
// time scale 0, ad timers frozen, the ads mix); the close undoes it, and so does a 2 s watchdog when the close never
// comes. The ad stack's callbacks update the manager at once and queue its static events, which the update raises
// one per queue per frame, each to the listeners that were there when it was queued and still are.

public partial class ManagerAds
{
    public static event Action<InterstitialAdUnit>? OnInterstitialRequestFailed;
    public static event Action? OnInterstitialShowSuccess;
    public static event Action? OnInterstitialClosed;
    public static event Action<RewardedAdUnit>? OnRewardedRequestFailed;
    public static event Action<RewardedAdUnit>? OnRewardedReady;
    public static event Action? OnRewardedShowSuccess;
    public static event Action? OnRewardedClosed;
    public static event Action? OnRewardedEarned;
    public static event Action<BannerAdUnit>? OnBannerRequestFailed;
    public static event Action? OnBannerShowSuccess;

    /// <summary>The watchdog is armed: an ad reported showing and its close has not come.</summary>
    public bool lifeguardActive;
    private float savedTimeScale = 1f;

    // ---- queued events ------------------------------------------------------------------------------------------

    public sealed class InterstitialRequestFailedEventData
    {
        public Action<InterstitialAdUnit>? eventToLaunch;
        public AdRequestFailReason reason;
        public InterstitialAdUnit adUnit;
    }

    public sealed class RewardedRequestFailedEventData
    {
        public Action<RewardedAdUnit>? eventToLaunch;
        public AdRequestFailReason reason;
        public RewardedAdUnit adUnit;
    }

    public sealed class BannerRequestFailedEventData
    {
        public Action<BannerAdUnit>? eventToLaunch;
        public AdRequestFailReason reason;
        public BannerAdUnit adUnit;
    }

    public sealed class RewardedReadyEventData
    {
        public Action<RewardedAdUnit>? eventToLaunch;
        public RewardedAdUnit adUnit;
    }

    /// <summary>The events of the general queue, so a queued list can be matched with the event's listeners of the moment it is raised.</summary>
    public enum GeneralEvent { InterstitialShowSuccess, InterstitialClosed, RewardedShowSuccess, RewardedClosed, RewardedEarned, BannerShowSuccess }

    public readonly record struct GeneralEventData(GeneralEvent which, Action? eventToLaunch);

    public readonly CustomQueue<InterstitialRequestFailedEventData> pendingInterstitialRequestFailedQueue = new();
    public readonly CustomQueue<RewardedRequestFailedEventData> pendingRewardedRequestFailedQueue = new();
    public readonly CustomQueue<RewardedReadyEventData> pendingRewardedReadyQueue = new();
    public readonly CustomQueue<BannerRequestFailedEventData> pendingBannerRequestFailedQueue = new();
    public readonly CustomQueue<GeneralEventData> pendingAdQueue = new();

    private static void ResetEventStatics()
    {
        OnInterstitialRequestFailed = null;
        OnInterstitialShowSuccess = null;
        OnInterstitialClosed = null;
        OnRewardedRequestFailed = null;
        OnRewardedReady = null;
        OnRewardedShowSuccess = null;
        OnRewardedClosed = null;
        OnRewardedEarned = null;
        OnBannerRequestFailed = null;
        OnBannerShowSuccess = null;
        OnActionPhaseInterstitialReady = null;
        OnActionPhaseInterstitialCancelled = null;
        OnIncentivizedChangedState = null;
    }

    private void QueueGeneral(GeneralEvent which, Action? handlers) => pendingAdQueue.Enqueue(new GeneralEventData(which, handlers));

    private static Action? Current(GeneralEvent which) => which switch
    {
        GeneralEvent.InterstitialShowSuccess => OnInterstitialShowSuccess,
        GeneralEvent.InterstitialClosed => OnInterstitialClosed,
        GeneralEvent.RewardedShowSuccess => OnRewardedShowSuccess,
        GeneralEvent.RewardedClosed => OnRewardedClosed,
        GeneralEvent.RewardedEarned => OnRewardedEarned,
        _ => OnBannerShowSuccess,
    };

    /// <summary>Step 4 of the update: at most one event of each queue, then the pending flags.</summary>
    private void ReplayEvents()
    {
        if (pendingInterstitialRequestFailedQueue.Dequeue() is { } interstitialFailed)
            RaiseQueued(interstitialFailed.eventToLaunch, OnInterstitialRequestFailed, h => h(interstitialFailed.adUnit), nameof(OnInterstitialRequestFailed));
        if (pendingRewardedRequestFailedQueue.Dequeue() is { } rewardedFailed)
            RaiseQueued(rewardedFailed.eventToLaunch, OnRewardedRequestFailed, h => h(rewardedFailed.adUnit), nameof(OnRewardedRequestFailed));
        if (pendingBannerRequestFailedQueue.Dequeue() is { } bannerFailed)
            RaiseQueued(bannerFailed.eventToLaunch, OnBannerRequestFailed, h => h(bannerFailed.adUnit), nameof(OnBannerRequestFailed));
        if (pendingRewardedReadyQueue.Dequeue() is { } rewardedReady)
            RaiseQueued(rewardedReady.eventToLaunch, OnRewardedReady, h => h(rewardedReady.adUnit), nameof(OnRewardedReady));
        if (pendingAdQueue.Count > 0)
        {
            var general = pendingAdQueue.Dequeue();
            RaiseQueued(general.eventToLaunch, Current(general.which), h => h(), general.which.ToString());
        }
        if (pendingOnIncentivizedChangedState)
        {
            pendingOnIncentivizedChangedState = false;
            bool available = pendingOnIncentivizedChangedStateArg;
            RaiseNow(OnIncentivizedChangedState, h => h(available), nameof(OnIncentivizedChangedState));
        }
        if (pendingOnActionPhaseInterstitialReady)
        {
            pendingOnActionPhaseInterstitialReady = false;
            RaiseNow(OnActionPhaseInterstitialReady, h => h(), nameof(OnActionPhaseInterstitialReady));
        }
        if (pendingOnActionPhaseInterstitialCancelled)
        {
            pendingOnActionPhaseInterstitialCancelled = false;
            RaiseNow(OnActionPhaseInterstitialCancelled, h => h(), nameof(OnActionPhaseInterstitialCancelled));
        }
    }

    /// <summary>
    /// Raises a queued event to the listeners that were subscribed when it was queued and still are: a screen that
    /// left (unsubscribed on hiding, or unloaded) runs no continuation, and one that came later hears nothing of it.
    /// </summary>
    private static void RaiseQueued<T>(T? queued, T? current, Action<T> invoke, string what) where T : Delegate
    {
        if (queued is null || current is null) return;
        var now = new List<Delegate>(current.GetInvocationList());
        foreach (var handler in queued.GetInvocationList())
        {
            int i = now.IndexOf(handler);
            if (i < 0) continue;
            now.RemoveAt(i);
            try { invoke((T)handler); }
            catch (Exception e) { Log.Exception(e, Tag + what + " listener"); }
        }
    }

    /// <summary>Raises an event now, each listener on its own so one that fails does not keep the others from hearing it.</summary>
    private static void RaiseNow<T>(T? handlers, Action<T> invoke, string what) where T : Delegate
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { invoke((T)handler); }
            catch (Exception e) { Log.Exception(e, Tag + what + " listener"); }
        }
    }

    // ---- the ad stack's callbacks (main thread) --------------------------------------------------------------

    /// <summary>The unit part of a key ("InterstitialAdUnit.Countdown" gives Countdown); false when it names no member.</summary>
    public static bool TryParseUnit<TUnit>(string? adUnitKey, out TUnit unit) where TUnit : struct, Enum
    {
        unit = default;
        if (adUnitKey is null) return false;
        int dot = adUnitKey.IndexOf(SEPARATOR);
        if (dot < 0) return false;
        var name = adUnitKey[(dot + 1)..];
        foreach (var member in Enum.GetValues<TUnit>())
        {
            if (!string.Equals(member.ToString(), name, StringComparison.Ordinal)) continue;
            unit = member;
            return true;
        }
        return false;
    }

    private static void InterstitialShowSuccessCallback()
    {
        if (instance is not { } ads) return;
        ads.QueueGeneral(GeneralEvent.InterstitialShowSuccess, OnInterstitialShowSuccess);
        ads.WaitForAd(false);
    }

    private static void InterstitialRequestFailedCallback(AdRequestFailReason reason, string adUnitKey)
    {
        if (instance is not { } ads) return;
        ads.triedInsterstitial = Network_Analytic_Placement.NONE;
        if (!TryParseUnit(adUnitKey, out InterstitialAdUnit unit)) return;
        ads.pendingInterstitialRequestFailedQueue.Enqueue(new InterstitialRequestFailedEventData { eventToLaunch = OnInterstitialRequestFailed, reason = reason, adUnit = unit });
    }

    private static void InterstitialClosedCallback()
    {
        if (instance is not { } ads) return;
        try { ads.ApplyClosedPlacement(); }
        catch (Exception e) { Log.Exception(e, Tag + "closed interstitial"); }
        ads.QueueGeneral(GeneralEvent.InterstitialClosed, OnInterstitialClosed);
        ads.OnAdClosed();
    }

    private static void InterstitialReadyCallback(string adUnitKey)
    {
        if (instance is not { } ads || !TryParseUnit(adUnitKey, out InterstitialAdUnit unit)) return;
        if (unit == InterstitialAdUnit.Countdown) ads.Check321State();
    }

    private static void RewardedShowSuccessCallback()
    {
        if (instance is not { } ads) return;
        ads.QueueGeneral(GeneralEvent.RewardedShowSuccess, OnRewardedShowSuccess);
        ads.WaitForAd(true);
    }

    private static void RewardedRequestFailedCallback(AdRequestFailReason reason, string adUnitKey)
    {
        if (instance is not { } ads || !TryParseUnit(adUnitKey, out RewardedAdUnit unit)) return;
        ads.UpdateRewardedState();
        ads.pendingRewardedRequestFailedQueue.Enqueue(new RewardedRequestFailedEventData { eventToLaunch = OnRewardedRequestFailed, reason = reason, adUnit = unit });
    }

    private static void RewardedClosedCallback()
    {
        if (instance is not { } ads) return;
        ads.incentivizedCountdown?.Restart();
        ads.UpdateRewardedState();
        ads.QueueGeneral(GeneralEvent.RewardedClosed, OnRewardedClosed);
        ads.OnAdClosed();
    }

    private static void RewardedReadyCallback(string adUnitKey)
    {
        if (instance is not { } ads || !TryParseUnit(adUnitKey, out RewardedAdUnit unit)) return;
        ads.UpdateRewardedState();
        ads.pendingRewardedReadyQueue.Enqueue(new RewardedReadyEventData { eventToLaunch = OnRewardedReady, adUnit = unit });
    }

    private static void RewardEarnedCallback()
    {
        if (instance is not { } ads) return;
        ads.QueueGeneral(GeneralEvent.RewardedEarned, OnRewardedEarned);
    }

    private static void BannerRequestFailedCallback(AdRequestFailReason reason, string adUnitKey)
    {
        if (instance is not { } ads || !TryParseUnit(adUnitKey, out BannerAdUnit unit)) return;
        ads.pendingBannerRequestFailedQueue.Enqueue(new BannerRequestFailedEventData { eventToLaunch = OnBannerRequestFailed, reason = reason, adUnit = unit });
    }

    private static void BannerShowSuccessCallback()
    {
        if (instance is not { } ads) return;
        ads.QueueGeneral(GeneralEvent.BannerShowSuccess, OnBannerShowSuccess);
    }

    // ---- the guard ----------------------------------------------------------------------------------------------

    /// <summary>An ad reports showing: the game stands still under it and the watchdog is armed. A failure leaves it unarmed.</summary>
    private void WaitForAd(bool incentivized)
    {
        try
        {
            var nav = UINavigationManager.instance;
            nav?.ToggleUserInput(false);
            if (!incentivized) nav?.ToggleCanvas(false);
            foreach (var countdown in countdownList)
                if (!countdown.freezed) countdown.Freeze();
            savedTimeScale = Time.timeScale;
            ActionPhaseLogic.SetTimeScale(0f);
            ZORQAudioProxy.instance?.SetAudioForAds();
            if (lifeguardCountdown is { } lifeguard)
            {
                if (!countdownList.Contains(lifeguard)) countdownList.Add(lifeguard);
                lifeguard.Restart();
            }
            lifeguardActive = true;
        }
        catch (Exception e) { Log.Exception(e, Tag + "freezing the game for an ad"); }
    }

    /// <summary>The ad closed: the game comes back as it was (a paused drive stays paused).</summary>
    private void OnAdClosed()
    {
        lifeguardActive = false;
        UnfreezeCountdowns();
        RestoreGame(resetInput: true);
    }

    /// <summary>The watchdog ran out: when the close has not come yet, the game is given back anyway.</summary>
    private void CheckLifeguardAd()
    {
        if (lifeguardCountdown != null) countdownList.Remove(lifeguardCountdown);
        if (!lifeguardActive) return;
        Log.Warning(Tag + "An ad reported showing and did not close within " + LIFEGUARD_TIMER + " s; the game goes on under it.");
        UnfreezeCountdowns();
        RestoreGame(resetInput: false);
    }

    private void UnfreezeCountdowns()
    {
        foreach (var countdown in countdownList) countdown.UnFreeze();
    }

    private void RestoreGame(bool resetInput)
    {
        try
        {
            if (UINavigationManager.instance is { } nav)
            {
                if (resetInput) nav.ResetInput();
                nav.ToggleCanvas(true);
                nav.ToggleUserInput(true);
            }
            RestoreTimeScale();
            ZORQAudioProxy.instance?.UnSetAudioForAds();
        }
        catch (Exception e) { Log.Exception(e, Tag + "giving the game back after an ad"); }
    }

    /// <summary>A paused drive keeps its time scale of 0; anything else gets the one from before the ad.</summary>
    private void RestoreTimeScale()
    {
        if (ActionPhaseLogic.instance is { gameState: ActionPhaseLogic.GameState.Paused }) return;
        ActionPhaseLogic.SetTimeScale(savedTimeScale);
    }
}
