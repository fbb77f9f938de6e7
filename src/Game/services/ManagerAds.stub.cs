namespace Zorq.Game;

/// <summary>
/// Stand-in for the ad manager until the ads work brings the real one; it is not on the start-up list. Every
/// interstitial request is answered at once with the unit's refused result, so a flow that waits for an
/// interstitial goes on without delay. No rewarded video is ever available: a request to show one is answered
/// with the closed event on the next frame, and nothing is earned. It also owns the consent step of the
/// consent-management SDK (<see cref="AdsService"/>).
/// </summary>
public partial class ManagerAds : PLTX.Singleton<ManagerAds>
{
    public enum BannerAdUnit { Common = 0 }
    public enum RewardedAdUnit { Common = 0 }

    public int removedAdsNotices;
    public readonly List<BannerAdUnit> deactivatedBanners = new();
    /// <summary>The second consent step (the consent-management SDK's first layer).</summary>
    public readonly AdsService adsService = new();

    /// <summary>The interstitial placement tried last, and the one shown last (none in this build).</summary>
    public Network_Analytic_Placement triedInsterstitial, lastShowedInstertitial;

    public void ResetTriedInterstitial() => triedInsterstitial = Network_Analytic_Placement.NONE;

    public void NotifyHasRemovedAds() => removedAdsNotices++;
    public void DeactivateBanner(BannerAdUnit unit) => deactivatedBanners.Add(unit);
    public void ActivateRewarded(RewardedAdUnit unit) { }
    public void DeactivateRewarded(RewardedAdUnit unit) { }

    /// <summary>No rewarded video is ever ready.</summary>
    public static bool IsRewardedVideoAvailable() => false;

    /// <summary>A rewarded video was watched to its reward (raised on the main thread).</summary>
    public static event Action? OnRewardedEarned;
    /// <summary>A rewarded video closed, with or without its reward; also the answer to a request that cannot be shown.</summary>
    public static event Action? OnRewardedClosed;
    /// <summary>The rewarded video's availability changed; the argument is the new availability.</summary>
    public static event Action<bool>? OnIncentivizedChangedState;

    /// <summary>Test seam of the stand-in: what <see cref="IsVideoRewardAvailable"/> answers (false in the game).</summary>
    public bool standInVideoAvailable;

    /// <summary>Whether a rewarded video can be shown now: never in this build.</summary>
    public bool IsVideoRewardAvailable() => standInVideoAvailable;

    /// <summary>Shows the rewarded video: there is none, so the request is answered closed on the next frame.</summary>
    public void TriggerRewarded() => new Zorq.Engine.GameObject("RewardedStandIn").AddComponent<RewardedStandIn>();

    /// <summary>Test seam of the stand-in: a video was earned, then closed.</summary>
    public static void RaiseRewardedEarned() => OnRewardedEarned?.Invoke();

    /// <summary>Test seam of the stand-in: a video closed.</summary>
    public static void RaiseRewardedClosed() => OnRewardedClosed?.Invoke();

    /// <summary>Test seam of the stand-in: the availability changes (and is announced).</summary>
    public void SetStandInVideoAvailable(bool available)
    {
        standInVideoAvailable = available;
        OnIncentivizedChangedState?.Invoke(available);
    }

    /// <summary>The stand-in's answer to a rewarded request: closed, one frame later, nothing earned.</summary>
    private sealed class RewardedStandIn : Zorq.Engine.Behaviour
    {
        protected override void Update()
        {
            Zorq.Engine.EngineObject.Destroy(GameObject);
            try { OnRewardedClosed?.Invoke(); }
            catch (Exception e) { Zorq.Engine.Log.Exception(e, "#ADS# rewarded closed listener"); }
        }
    }

    /// <summary>The settings screen's privacy options: the consent-management SDK's first layer again.</summary>
    public void ShowCMPScreen() => adsService.ShowFirstLayer(null);

    /// <summary>The drive-start placement: refused at once.</summary>
    public static void TriggerStartActionPhaseInterstitial() => Refuse(InterstitialAdUnit.Common);

    /// <summary>The garage placement: refused at once.</summary>
    public static void TriggerGarageInterstitial() => Refuse(InterstitialAdUnit.Common);

    private static void Refuse(InterstitialAdUnit unit)
    {
        try { OnInterstitialRequestFailed?.Invoke(unit); }
        catch (Exception e) { Zorq.Engine.Log.Exception(e, "#ADS# interstitial request failed listener"); }
    }
}
