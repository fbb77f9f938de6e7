using Zorq.Engine;

namespace Zorq.Game;

// Stand-ins for what the driving scene asks of the ad manager. This build shows no advertisements: the pause
// interstitial fails at once, the challenge placements answer as the stand-in's mode says (by default they fail at
// once too), the banner calls are only noted, and the countdown interstitial never becomes available.

public partial class ManagerAds
{
    public enum InterstitialAdUnit { Common = 0, Countdown = 1 }

    /// <summary>An interstitial closed (raised on the main thread).</summary>
    public static event Action? OnInterstitialClosed;
    /// <summary>An interstitial of that unit may not or cannot be shown.</summary>
    public static event Action<InterstitialAdUnit>? OnInterstitialRequestFailed;
    /// <summary>The countdown interstitial became available (never in this build).</summary>
    public static event Action? OnActionPhaseInterstitialReady;
    /// <summary>The countdown interstitial was cancelled.</summary>
    public static event Action? OnActionPhaseInterstitialCancelled;

    static ManagerAds() => EngineContext.RegisterStaticReset(() =>
    {
        OnInterstitialClosed = null;
        OnInterstitialRequestFailed = null;
        OnActionPhaseInterstitialReady = null;
        OnActionPhaseInterstitialCancelled = null;
        OnRewardedEarned = null;
        OnRewardedClosed = null;
        OnIncentivizedChangedState = null;
        _challengeAdMode = null;
        failedChallengeCounter = -1;
        challengeInterstitialRequests = 0;
    });

    /// <summary>Pauses counted since start (each pause request without an interstitial counts one).</summary>
    public int pauseCount;
    public readonly List<BannerAdUnit> activatedBanners = new();
    public readonly List<BannerAdUnit> shownBanners = new();
    public readonly List<InterstitialAdUnit> activatedInterstitials = new();

    /// <summary>Test seam of the stand-in: the pause interstitial "shows" (and reports nothing until closed), instead of failing.</summary>
    public bool pauseInterstitialShows;

    /// <summary>Cancels the countdown interstitial, then reports that no pause interstitial can be shown.</summary>
    public void TriggerPauseInterstitial()
    {
        CancelActionPhaseInterstitial();
        if (pauseInterstitialShows) return;
        pauseCount++;
        OnInterstitialRequestFailed?.Invoke(InterstitialAdUnit.Common);
    }

    /// <summary>Restarts the countdown interstitial's timer (none runs in this build) and tells its listeners.</summary>
    public void CancelActionPhaseInterstitial() => OnActionPhaseInterstitialCancelled?.Invoke();

    public void ActivateInterstitial(InterstitialAdUnit unit) => activatedInterstitials.Add(unit);
    public void DeactivateInterstitial(InterstitialAdUnit unit) => activatedInterstitials.Remove(unit);
    public void ActivateBanner(BannerAdUnit unit) => activatedBanners.Add(unit);
    public void ShowBanner(BannerAdUnit unit) => shownBanners.Add(unit);

    /// <summary>Test seam of the stand-in: an interstitial that was showing closes now.</summary>
    public static void RaiseInterstitialClosed() => OnInterstitialClosed?.Invoke();

    /// <summary>Test seam of the stand-in: the countdown interstitial becomes available now.</summary>
    public static void RaiseActionPhaseInterstitialReady() => OnActionPhaseInterstitialReady?.Invoke();

    // ---- the challenge placements ------------------------------------------------------------------------------

    /// <summary>How the stand-in answers the challenge start, end and retry placements.</summary>
    public enum ChallengeAdMode { NoAdDue = 0, ClosesAfterFrames = 1, NeverReports = 2 }

    /// <summary>Developer setting of the stand-in's challenge placements: "refuse", "close:N" (frames) or "never".</summary>
    public const string StandInVariable = "ZORQ_ADS_STANDIN";

    private static (ChallengeAdMode mode, int frames)? _challengeAdMode;
    /// <summary>The failed-challenge counter (-1 after a reset).</summary>
    public static int failedChallengeCounter = -1;
    /// <summary>Challenge placements asked for since start (each request counts one).</summary>
    public static int challengeInterstitialRequests;

    /// <summary>The mode of the challenge placements: set by tests, else read once from <see cref="StandInVariable"/> (default: no ad due).</summary>
    public static (ChallengeAdMode mode, int frames) ChallengeAds
    {
        get => _challengeAdMode ??= ParseStandIn(Environment.GetEnvironmentVariable(StandInVariable));
        set => _challengeAdMode = value;
    }

    /// <summary>"refuse" (or nothing), "close:N" with N frames (at least 1), "never"; anything else is logged and read as "refuse".</summary>
    public static (ChallengeAdMode mode, int frames) ParseStandIn(string? text)
    {
        var t = text?.Trim() ?? "";
        if (t.Length == 0 || t.Equals("refuse", StringComparison.OrdinalIgnoreCase)) return (ChallengeAdMode.NoAdDue, 0);
        if (t.Equals("never", StringComparison.OrdinalIgnoreCase)) return (ChallengeAdMode.NeverReports, 0);
        if (t.StartsWith("close:", StringComparison.OrdinalIgnoreCase)
            && int.TryParse(t.AsSpan(6), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 1)
            return (ChallengeAdMode.ClosesAfterFrames, n);
        Log.Warning($"#ADS# {StandInVariable}=\"{text}\" is not refuse, close:N or never; no ad is shown.");
        return (ChallengeAdMode.NoAdDue, 0);
    }

    /// <summary>The challenge-start placement.</summary>
    public static void TriggerChallengeStartInterstitial() => ChallengeInterstitial();

    /// <summary>The challenge-end placement.</summary>
    public static void TriggerChallengeEndInterstitial() => ChallengeInterstitial();

    /// <summary>The failed-trial retry placement.</summary>
    public static void TriggerRetryTrialInterstitial() => ChallengeInterstitial();

    public static void ResetChallengeCounter() => failedChallengeCounter = -1;

    /// <summary>
    /// No ad due: the request fails inside the call. Closes after n frames: an "ad" that reports closing n frames
    /// later. Never reports: nothing is ever heard of it.
    /// </summary>
    private static void ChallengeInterstitial()
    {
        challengeInterstitialRequests++;
        var (mode, frames) = ChallengeAds;
        switch (mode)
        {
            case ChallengeAdMode.ClosesAfterFrames:
                new GameObject("InterstitialStandIn").AddComponent<InterstitialStandIn>().frames = frames;
                break;
            case ChallengeAdMode.NeverReports:
                break;
            default:
                Refuse(InterstitialAdUnit.Common);
                break;
        }
    }

    /// <summary>The stand-in's "ad": reports closing after its frames, then goes.</summary>
    private sealed class InterstitialStandIn : Behaviour
    {
        public int frames;

        protected override void Update()
        {
            if (--frames > 0) return;
            EngineObject.Destroy(GameObject);
            RaiseInterstitialClosed();
        }
    }
}
