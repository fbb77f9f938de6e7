/*
 * Calls AdsService and ManagerAds directly on a bare headless host, without the menu, and reads
 * the flags and events they leave. No test steps the host, so consent, dismissal and refusal all
 * have to be settled inside the call itself. ManagerAds is a component and reports a refusal
 * through its static event.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Menu;

/// <summary>The ad manager's consent step over the desktop's consent-management SDK, and its answers before it is up.</summary>
[Collection("Game")]
public sealed class AdsServiceTests
{
    [Fact]
    public void Consent_need_not_be_collected_on_the_desktop_so_the_step_ends_at_once_and_runs_once()
    {
        using var host = new HeadlessHost();
        var service = new AdsService();
        service.Initialise(null);
        Assert.True(service.initialised);
        Assert.False(AdsService.cmpShouldCollectConsent);
        // Changing cmpEnabled after the first run must not undo initialised. The fresh instance
        // below covers a step that is switched off from the start.
        service.cmpEnabled = false;
        service.Initialise(null);
        Assert.True(service.initialised);

        var off = new AdsService { cmpEnabled = false };
        off.Initialise(null);
        Assert.True(off.initialised);
    }

    [Fact]
    public void The_first_layer_from_the_settings_is_dismissed_and_clears_the_personalised_flag()
    {
        using var host = new HeadlessHost();
        // Starts from true so that the false checked below can only come from the dismissal.
        var service = new AdsService { personalizedAdsAccepted = true };
        bool dismissed = false;
        service.ShowFirstLayer(() => dismissed = true);
        Assert.True(dismissed);
        Assert.False(service.personalizedAdsAccepted);
    }

    [Fact]
    public void Before_the_ad_manager_is_up_every_interstitial_request_is_refused_at_once_for_the_common_unit()
    {
        using var host = new HeadlessHost();
        var ads = new GameObject("ManagerAds").AddComponent<ManagerAds>();
        var refused = new List<ManagerAds.InterstitialAdUnit>();
        // Subscribed before the triggers because the refusal is raised during the call; each
        // trigger adds one Common.
        ManagerAds.OnInterstitialRequestFailed += refused.Add;
        ads.TriggerGarageInterstitial();
        ads.TriggerStartActionPhaseInterstitial();
        Assert.Equal([ManagerAds.InterstitialAdUnit.Common, ManagerAds.InterstitialAdUnit.Common], refused);
        Assert.False(ads.IsVideoRewardAvailable());
    }
}
