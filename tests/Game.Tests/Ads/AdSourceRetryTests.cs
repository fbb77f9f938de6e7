/*
 * Checks when an ad source asks for its next load and how it answers a show it cannot serve.
 * SdkRig gives each test a started stack over an AdSdkDouble that answers at once. The tests then
 * change the double's answers or the driver's online flag while running, and step the host to let
 * time pass. The double notes the real time of each load request, and the waits are measured from
 * those times. A failed load or show leads to a wait, and a closed ad leads directly to a new
 * load.
 */
using Brontel.Ads;
using PLTX.Ads;
using static Zorq.Game.Tests.Ads.AdStackRig;

namespace Zorq.Game.Tests.Ads;

/// <summary>The ad sources: their retry waits, their answers to show requests they cannot serve, and the next ad after a close.</summary>
[Collection("Game")]
public sealed class AdSourceRetryTests
{
    /// <summary>
    /// Length of one host step in seconds, used as the tolerance when waits are measured, since a
    /// retry can only happen on a step.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Returns a rig whose start has already succeeded. loadsFail affects loads only, and the
    /// double is handed out so that a test can change its answers later. The caller disposes the
    /// rig.
    /// </summary>
    private static AdStackRig SdkRig(out AdSdkDouble sdk, bool loadsFail = false)
    {
        sdk = new AdSdkDouble { StartAnswer = AdSdkDouble.Answer.Early, LoadAnswer = AdSdkDouble.Answer.Early, LoadsFail = loadsFail };
        var rig = new AdStackRig(sdk);
        rig.Start();
        return rig;
    }

    /// <summary>
    /// Real times at which loads of this kind were requested, in order, including those that failed
    /// or are still open.
    /// </summary>
    private static float[] LoadTimes(AdSdkDouble sdk, string kind) => sdk.Loads.Where(l => l.Kind == kind).Select(l => l.At).ToArray();

    [Fact]
    public void Failed_loads_wait_1_2_4_8_and_15_seconds_before_the_next_try_and_a_success_brings_the_wait_back_to_1_second()
    {
        using var rig = SdkRig(out var sdk, loadsFail: true);
        LogicAds.ActivateAd(Interstitial);
        // The waits add up to 30 s, which puts the loads at about 0, 1, 3, 7, 15 and 30 s. The
        // extra half second absorbs frame rounding and is too short for a seventh load.
        rig.Host.StepSeconds(1 + 2 + 4 + 8 + 15 + 0.5);
        var times = LoadTimes(sdk, "interstitial");
        Assert.Equal(6, times.Length);
        float[] waits = [1, 2, 4, 8, 15];
        for (int i = 0; i < waits.Length; i++)
            Assert.InRange(times[i + 1] - times[i], waits[i], waits[i] + 3 * Frame);

        sdk.LoadsFail = false;
        // The sixth load failed too. Becoming Ready within 15.5 s shows that the wait does not
        // grow beyond 15 s.
        rig.Host.StepSeconds(15.5);
        Assert.Equal(AdLogicState.Ready, LogicAds.GetAdState(Interstitial));
        Assert.Equal(0f, rig.Source(Interstitial).waitForRetryTime);

        // the next failure (a show that fails) waits 1 s again
        sdk.LoadsFail = true;
        LogicAds.Show(Interstitial);
        // The last load is the one that succeeded. Failed loads carry no ad to raise a
        // notification on.
        sdk.Loads.Last().Ad!.Failed("gone");
        rig.Host.Step(2);
        Assert.Equal(1f, rig.Source(Interstitial).waitForRetryTime);
    }

    [Fact]
    public void After_a_failure_and_20_seconds_offline_the_first_update_online_retries()
    {
        using var rig = SdkRig(out var sdk, loadsFail: true);
        LogicAds.ActivateAd(Interstitial);
        rig.Host.Step(2);
        rig.Driver.online = false;
        rig.Host.StepSeconds(20);
        // The 1 s wait ran out long ago, yet no load is requested while offline. The wait keeps
        // running meanwhile, which is why a single step online is enough below.
        Assert.Single(LoadTimes(sdk, "interstitial"));

        rig.Driver.online = true;
        rig.Host.Step();
        Assert.Equal(2, LoadTimes(sdk, "interstitial").Length);
    }

    [Fact]
    public void A_source_made_offline_starts_in_its_retry_wait_and_loads_once_online_after_1_second()
    {
        using var rig = SdkRig(out var sdk);
        rig.Driver.online = false;
        // LogicAds learns of the connection only through the driver's Update, so one step must
        // pass before the activation for the source to be made offline.
        rig.Host.Step();
        LogicAds.ActivateAd(Rewarded);
        Assert.Equal(AdSourceState.Cooldown, rig.Source(Rewarded).state);
        rig.Host.StepSeconds(3);
        Assert.Empty(LoadTimes(sdk, "rewarded"));

        rig.Driver.online = true;
        rig.Host.Step(2);
        Assert.Equal(AdLogicState.Ready, LogicAds.GetAdState(Rewarded));
    }

    /// <summary>
    /// The states a source is brought into before the show request under test.
    /// </summary>
    public enum Situation { Loading, Showing, RetryWait, JustClosed }

    [Theory]
    [InlineData(Situation.Loading, AdRequestFailReason.NotReady)]
    [InlineData(Situation.Showing, AdRequestFailReason.PlacementBusy)]
    [InlineData(Situation.RetryWait, AdRequestFailReason.LoadFailed)]
    [InlineData(Situation.JustClosed, AdRequestFailReason.NotReady)]
    public void A_show_the_source_cannot_serve_is_answered_at_once_with_its_reason(Situation situation, AdRequestFailReason reason)
    {
        using var rig = SdkRig(out var sdk);
        // Loading and JustClosed need a load that stays open. For JustClosed the first load is
        // then answered by hand, and the one that follows the close is left open, so the second
        // show finds nothing ready.
        sdk.LoadAnswer = situation is Situation.Loading or Situation.JustClosed ? AdSdkDouble.Answer.Late : AdSdkDouble.Answer.Early;
        sdk.LoadsFail = situation == Situation.RetryWait;
        LogicAds.ActivateAd(Interstitial);
        rig.Host.Step(2);
        if (situation is Situation.Showing or Situation.JustClosed)
        {
            if (situation == Situation.JustClosed) sdk.AnswerLoad();
            rig.Host.Step(2);
            LogicAds.Show(Interstitial);
            var ad = sdk.Loads[0].Ad!;
            ad.Opened();
            if (situation == Situation.JustClosed) ad.Closed();
            rig.Host.Step(3);
        }
        rig.Clear();

        LogicAds.Show(Interstitial);
        // No step follows the show, so the answer has to come from inside the Show call.
        Assert.Equal([$"failed {reason} {Interstitial}"], rig.Names);
    }

    [Fact]
    public void A_ready_source_without_a_native_unit_answers_not_ready_and_loads_again()
    {
        using var rig = SdkRig(out var sdk);
        LogicAds.ActivateAd(Interstitial);
        rig.UntilReady(Interstitial);
        var source = rig.Source(Interstitial);
        // Takes the native unit away but leaves the state at Ready, a mismatch the next show has
        // to notice. It answers NotReady and requests the second load within the same call.
        source.FreeNative();
        Assert.Equal(AdSourceState.Ready, source.state);
        rig.Clear();

        LogicAds.Show(Interstitial);
        Assert.Equal(["failed NotReady " + Interstitial], rig.Names);
        Assert.Equal(2, LoadTimes(sdk, "interstitial").Length);
        rig.Host.Step(3);
        Assert.Equal(AdSourceState.Ready, source.state);
        Assert.NotNull(source.native);
    }

    [Fact]
    public void After_an_ad_closes_the_source_holds_a_fresh_native_unit_that_is_loading()
    {
        using var rig = SdkRig(out var sdk);
        LogicAds.ActivateAd(Interstitial);
        rig.UntilReady(Interstitial);
        sdk.LoadAnswer = AdSdkDouble.Answer.Late;
        var source = rig.Source(Interstitial);
        var first = source.native;
        string adapterWhenClosed = "";
        // The adapter name is read inside the Closed handler, since it must still describe the ad
        // that has just closed and not its replacement.
        rig.Logic(Interstitial).Closed += () => adapterWhenClosed = LogicAds.GetAdapterName(Interstitial);

        LogicAds.Show(Interstitial);
        sdk.Loads[0].Ad!.Opened();
        sdk.Loads[0].Ad!.Closed();
        rig.Host.Step(3);

        Assert.Equal("DoubleAdapter", adapterWhenClosed);
        Assert.NotSame(first, source.native);
        Assert.Equal(AdNativeState.Loading, source.native!.state);
        Assert.Equal(AdSourceState.Loading, source.state);
        Assert.Equal(AdLogicState.Loading, LogicAds.GetAdState(Interstitial));
        Assert.True(sdk.Loads[0].Ad!.Destroyed);
    }

    [Theory]
    [InlineData(0.5f, 1.0f)] // reactivated within the wait: it retries when the wait, counted from the failure, runs out
    [InlineData(3.0f, 3.0f)] // reactivated after the wait has run out: it retries at once
    public void A_unit_deactivated_in_its_retry_wait_keeps_the_wait_measured_from_the_failure(float reactivateAfter, float retryAfter)
    {
        using var rig = SdkRig(out var sdk, loadsFail: true);
        LogicAds.ActivateAd(Interstitial);
        rig.Host.Step();
        var source = rig.Source(Interstitial);
        float failedAt = source.failedLoadInstant;
        sdk.LoadsFail = false;

        LogicAds.DeactivateAd(Interstitial);
        Assert.Equal(AdSourceState.Suspended, source.state);
        // Subtracts the time already gone since the failure, so that the reactivation falls
        // reactivateAfter seconds after the failure and not after this line.
        rig.Host.StepSeconds(reactivateAfter - (AsyncAds.gameTime - failedAt));
        Assert.Single(LoadTimes(sdk, "interstitial"));

        LogicAds.ActivateAd(Interstitial);
        Assert.Same(source, rig.Source(Interstitial));
        // In the first case 1.0 - 0.5 leaves 0.5 s to wait. In the second 3.0 - 3.0 leaves
        // nothing, so two frames must suffice for the retry.
        rig.Host.StepSeconds(Math.Max(0, retryAfter - reactivateAfter) + 2 * Frame);
        var times = LoadTimes(sdk, "interstitial");
        Assert.Equal(2, times.Length);
        Assert.InRange(times[1] - failedAt, retryAfter, retryAfter + 3 * Frame);
    }
}
