/*
 * Checks the transport mission's counts, result, hints and beacon, and the payment on its reward
 * panel, without driving a truck. xUnit creates the test class anew for each test, so every test
 * gets its own LedgerRig and disposes of it at the end. A typical test calls Begin, books loads
 * through Load or Deliver, steps the host past MissionSeconds to end the countdown, and reads the
 * result pop-up from the navigator. The rig works on shared singletons such as
 * UINavigationManager.instance, which is why both classes sit in the "Game" collection, whose
 * tests don't run in parallel with each other.
 */
using Zorq.Engine;
using Zorq.Game.Tests.Persistence;

namespace Zorq.Game.Tests.SeriesRuns;

/// <summary>
/// The transport mission's books on a small fixture: a manager with its HUD, two packs, a delivery point and its
/// beacon, the result pop-up through the navigator; no truck, so each test loads and delivers by hand.
/// </summary>
internal sealed class LedgerRig : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor's body, so the world and its host exist
    /// before the first object is made there.
    /// </summary>
    public readonly PersistenceWorld W = new PersistenceWorld(withNeighbours: false).StartPlayer();
    public readonly TransporterManager M;
    public readonly ManagerAnalytics Analytics;
    public readonly TransporterPackController Packs;
    public readonly TransporterDeliveryPoint Delivery;
    public readonly BeaconManager Beacons;

    public HeadlessHost Host => W.Host;
    public UINavigationManager Nav => UINavigationManager.instance!;

    public LedgerRig()
    {
        Host.FrameDelta = 1f / 60f;
        // The tests compare label texts such as the panel's bonus line, so the language has to be
        // fixed.
        W.Child<LocalizationManagerImpl>("Localization").SetLanguage(LocalizationManager.Language.EN);
        Analytics = W.Child<ManagerAnalytics>("ManagerAnalytics");
        var canvas = ContentKit.Canvas("Canvas", 10);
        UIContent.AddNavigator(canvas);
        Beacons = new GameObject("BeaconManager").AddComponent<BeaconManager>();

        var go = new GameObject("Mission");
        M = go.AddComponent<TransporterManager>();
        M.lbAmount = new GameObject("Amount", typeof(RectTransform)).AddComponent<TextLabel>();
        M.lbChrono = new GameObject("Chrono", typeof(RectTransform)).AddComponent<TextLabel>();
        M.lbIncrement = new GameObject("Increment", typeof(RectTransform)).AddComponent<TextLabel>();
        M.incrementCanvasGroup = M.lbIncrement.GameObject.AddComponent<CanvasGroup>();
        M.hudFill = new GameObject("Fill", typeof(RectTransform)).AddComponent<Image>();
        M.hudCanvas = new GameObject("Hud", typeof(RectTransform)).AddComponent<Canvas>();
        M.firstTimeGo = new GameObject("Go", typeof(RectTransform)).AddComponent<Canvas>();
        M.firstTimeBack = new GameObject("Back", typeof(RectTransform)).AddComponent<Canvas>();
        M.cargoLost = new GameObject("Lost", typeof(RectTransform)).AddComponent<Canvas>();
        M.cargoLost.GameObject.AddComponent<CanvasGroup>();
        // The canvases start switched off, and so does the bonus title below, so one found on in a
        // test was switched on by the mission.
        foreach (var c in new[] { M.hudCanvas, M.firstTimeGo, M.firstTimeBack, M.cargoLost }) c.Enabled = false;
        M.lbBonusTitle = new GameObject("Bonus");
        M.lbBonusTitle.SetActive(false);

        Packs = new GameObject("Packs").AddComponent<TransporterPackController>();
        Packs.container = new GameObject("Container");
        // Both packs hang under the container, so hiding the container at a pick-up hides them
        // together.
        for (int i = 0; i < 2; i++)
        {
            var pack = new GameObject("Pack" + i);
            pack.Transform.SetParent(Packs.container.Transform, false);
            pack.AddComponent<TransporterPack>().packType = TransporterManager.transporterPack.BoxSmall;
            Packs.packs.Add(pack);
        }
        M.packController = Packs;
        var d = new GameObject("Delivery");
        Delivery = d.AddComponent<TransporterDeliveryPoint>();
        Delivery.arrow = new GameObject("Arrow");
        var beacon = new GameObject("Beacon");
        beacon.AddComponent<BoxCollider>().IsTrigger = true;
        M.beacon = beacon.AddComponent<Beacon>();
        // The first frames run only now, with the references assigned, so no frame sees a
        // half-filled manager.
        Host.Step(2);
    }

    /// <summary>The mission started and its countdown running (as after the truck's first move).</summary>
    public void Begin()
    {
        M.Init();
        // No truck moves here, so the flag and the chronometer that follow a first move are set by
        // hand. Without the flag Deliver is ignored, and without the chronometer the mission's
        // time would not run out.
        M.transporterInit = true;
        M.chronometer.Start();
    }

    /// <summary>A load of <paramref name="count"/> items of a kind on the truck.</summary>
    public void Load(TransporterManager.transporterPack kind, int count)
    {
        // The kind decides which quantity a delivery is credited to, and each ItemLoaded call adds
        // one to the amount. The count is the test's choice and need not be the number a real pack
        // holds. Tests that look at the effects of the pick-up itself, such as the hidden packs,
        // the changed hint or the beacon, call PickUpForTest first.
        M.selectedType = kind;
        M.filled = true;
        for (int i = 0; i < count; i++) M.ItemLoaded();
    }

    /// <summary>
    /// Loads and delivers without a step in between, so a series of deliveries uses up none of the
    /// mission's time.
    /// </summary>
    public void Deliver(TransporterManager.transporterPack kind, int count)
    {
        Load(kind, count);
        M.Deliver();
    }

    /// <summary>
    /// A list that is still null counts as not listed.
    /// </summary>
    public bool BeaconListed => Beacons.beacons?.Contains(M.beacon!) == true;

    public void Dispose() => W.Dispose();
}

[Collection("Game")]
public sealed class TransportLedgerTests : IDisposable
{
    private readonly LedgerRig _r = new();
    private TransporterManager M => _r.M;

    public void Dispose() => _r.Dispose();

    [Fact]
    public void Thirty_reached_by_the_last_delivery_succeed_and_that_delivery_is_all_bonus()
    {
        _r.Begin();
        _r.Deliver(TransporterManager.transporterPack.BoxSmall, 10);
        _r.Deliver(TransporterManager.transporterPack.LogSmall, 8);
        _r.Deliver(TransporterManager.transporterPack.BarrelSmall, 8);
        Assert.Equal("26/30", M.lbAmount!.Text);
        Assert.False(M.lbBonusTitle!.ActiveSelf);
        // From 26 these six items lead to 32. The delivery that crosses thirty is not split into
        // four and two: all six go to the bonus.
        _r.Deliver(TransporterManager.transporterPack.BoxBig, 6);

        Assert.Equal((10, 8, 8), (M.boxQuantity, M.logQuantity, M.barrelQuantity));
        Assert.Equal((6, 0, 0), (M.boxBonusQuantity, M.logBonnusQuantity, M.barrelBonnusQuantity));
        Assert.Equal(TransporterManager.DoneText, M.lbAmount.Text);
        Assert.True(M.lbBonusTitle.ActiveSelf);
        // The bar stops at full, although 32 of 30 would be more than 1.
        Assert.Equal(1f, M.hudFill!.FillAmount);
        Assert.Equal(32, M.missionAmount);

        // The deliveries took no game time, so the whole countdown still has to run; the extra
        // half second carries the steps past its end.
        _r.Host.StepSeconds(TransporterManager.MissionSeconds + 0.5);

        var post = Assert.IsType<UIPostChallenge>(_r.Nav.currentPopUp);
        var panel = post.transporterSuccess!;
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.False(M.transporterInit);
        Assert.Equal(TransporterManager.NoTime, M.lbChrono!.Text);
        // the mission covers the earlier deliveries, the bonus the last, the total both
        Assert.Equal("300", panel.lbMissionReward!.Text);
        Assert.Equal("60", panel.lbBonusReward!.Text);
        // The mission part is 10 boxes at 10 plus 8 logs and 8 barrels for 200 together, which
        // makes 300; the 6 bonus boxes add 60.
        Assert.Equal(360, panel.totalReward);
        // The row for boxes joins both parts: 10 from the mission and 6 from the bonus, at 10
        // each.
        Assert.Equal(("16", "160"), (panel.lbBoxAmount!.Text, panel.lbBoxReward!.Text));
        Assert.Equal("BONUS <color=#9EEE56>32<color=#6CCF1F>/30", panel.lbBonus!.Text);
        Assert.Contains("challenge_ends transporter_1 32 transporter CocheChallange None success", _r.Analytics.firedEvents);
    }

    [Fact]
    public void Short_of_thirty_when_the_time_is_up_fails_without_the_reward_panel()
    {
        _r.Begin();
        _r.Deliver(TransporterManager.transporterPack.BoxSmall, 10);
        _r.Host.StepSeconds(TransporterManager.MissionSeconds + 0.5);

        // Success and failure share one pop-up type, so the hidden reward panel and the fail icon
        // tell them apart.
        var post = Assert.IsType<UIPostChallenge>(_r.Nav.currentPopUp);
        Assert.False(post.transporterSuccess!.GameObject.ActiveSelf);
        Assert.True(post.failIcon!.ActiveSelf);
        Assert.Contains("challenge_ends transporter_1 10 transporter CocheChallange None fail", _r.Analytics.firedEvents);
    }

    [Fact]
    public void The_last_item_lost_empties_the_truck_shows_the_packs_and_the_notice()
    {
        _r.Begin();
        // The pick-up hides the packs, which gives the check that they return something to prove.
        _r.M.PickUpForTest(TransporterManager.transporterPack.BarrelBig);
        Assert.False(_r.Packs.container!.ActiveSelf);
        _r.Load(TransporterManager.transporterPack.BarrelBig, 2);

        // The first loss leaves one of the two items, so the truck still counts as filled; only
        // the second one empties it.
        M.ItemLost();
        Assert.True(M.filled);
        M.ItemLost();

        Assert.False(M.filled);
        Assert.Equal(0, M.amount);
        Assert.True(_r.Packs.container.ActiveSelf);
        Assert.True(M.cargoLost!.Enabled);
        // Lost items are not credited to the mission.
        Assert.Equal(0, M.missionAmount);
    }

    [Fact]
    public void A_delivery_before_the_first_move_is_ignored_and_the_truck_stays_loaded()
    {
        // Init alone, not Begin, leaves the mission waiting for its first move.
        M.Init();
        _r.Deliver(TransporterManager.transporterPack.LogBig, 5);

        Assert.True(M.filled);
        // Nothing is credited and the five items stay aboard, so the load is not used up by coming
        // too early.
        Assert.Equal((0, 5), (M.missionAmount, M.amount));
        Assert.Equal("0/30", M.lbAmount!.Text);
    }

    [Fact]
    public void The_first_delivery_stores_the_first_play_flag_and_the_hints_go()
    {
        Assert.True(TransporterManager.FirstTime);
        _r.Begin();
        Assert.True(M.firstTimeGo!.Enabled);
        _r.M.PickUpForTest(TransporterManager.transporterPack.BoxSmall);
        // Picking up swaps the hints: the one for the way out goes and the one for the way back
        // comes.
        Assert.True((!M.firstTimeGo.Enabled, M.firstTimeBack!.Enabled) == (true, true));
        _r.Load(TransporterManager.transporterPack.BoxSmall, 10);
        M.Deliver();

        Assert.False(TransporterManager.FirstTime);
        // The flag is kept under a preferences key, so it does not depend on this manager object.
        Assert.True(ZORQ_LegacyPrefs.HasKey(TransporterManager.FirstTimeKey));
        Assert.False(M.firstTimeBack.Enabled);
        // A second Init would bring the first hint back if the stored flag were not heeded.
        M.Init();
        Assert.False(M.firstTimeGo.Enabled);
    }

    [Fact]
    public void A_restart_clears_every_count_fires_the_start_and_waits_for_the_next_first_move()
    {
        _r.Begin();
        _r.Deliver(TransporterManager.transporterPack.BoxSmall, 10);
        _r.Deliver(TransporterManager.transporterPack.BoxBig, 6);
        // The reset finds 16 items delivered and 8 more aboard, so it has both the books and a
        // load to clear.
        _r.Load(TransporterManager.transporterPack.LogSmall, 8);

        M.ResetChallenge();

        Assert.False(M.transporterInit);
        Assert.Equal((0, 0, false, false), (M.missionAmount, M.amount, M.filled, M.isBonus));
        Assert.Equal((0, 0, 0, 0, 0, 0), (M.logQuantity, M.boxQuantity, M.barrelQuantity, M.logBonnusQuantity, M.boxBonusQuantity, M.barrelBonnusQuantity));
        Assert.Equal(("0/30", TransporterManager.NoTime), (M.lbAmount!.Text, M.lbChrono!.Text));
        Assert.Equal(0f, M.hudFill!.FillAmount);
        Assert.False(M.lbBonusTitle!.ActiveSelf);
        Assert.Contains(_r.Analytics.firedEvents, e => e.StartsWith("challenge_start transporter_1 transporter"));
        // Longer than a whole mission: a countdown left running by the reset would bring up a
        // result here.
        _r.Host.StepSeconds(TransporterManager.MissionSeconds + 1);
        Assert.Null(_r.Nav.currentPopUp);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_beacon_registered_a_second_after_a_pick_up_is_called_off_when_that_load_goes_first(bool delivered)
    {
        _r.Begin();
        _r.M.PickUpForTest(TransporterManager.transporterPack.BoxSmall);
        // One item is enough, so that a single ItemLost empties the truck in the second case.
        _r.Load(TransporterManager.transporterPack.BoxSmall, 1);
        // Half a second lies before the moment the beacon would be registered, so the load goes
        // while that is still pending.
        _r.Host.StepSeconds(0.5);
        if (delivered) M.Deliver();
        else M.ItemLost();

        // Two seconds after the pick-up in all, well past the one second at which the beacon would
        // have been listed.
        _r.Host.StepSeconds(1.5);

        Assert.False(_r.BeaconListed);
        // a load that stays gets its beacon
        _r.M.PickUpForTest(TransporterManager.transporterPack.BoxSmall);
        _r.Host.StepSeconds(1.2);
        Assert.True(_r.BeaconListed);
    }
}

[Collection("Game")]
public sealed class TransportRewardPanelTests : IDisposable
{
    private readonly LedgerRig _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Runs a successful mission to its end. The first three deliveries make 28 items and the last
    /// 8 lead to 36, so the logs are the bonus. The reward is 400: 20 boxes at 10, and 200 for the
    /// barrels and logs together. A test that wants the video on offer calls
    /// RewardedVideoDouble.Offer before this.
    /// </summary>
    private TransporterSuccess ShowReward()
    {
        _r.Begin();
        _r.Deliver(TransporterManager.transporterPack.BoxSmall, 10);
        _r.Deliver(TransporterManager.transporterPack.BarrelSmall, 8);
        _r.Deliver(TransporterManager.transporterPack.BoxSmall, 10);
        _r.Deliver(TransporterManager.transporterPack.LogSmall, 8);
        _r.Host.StepSeconds(TransporterManager.MissionSeconds + 0.5);
        var post = Assert.IsType<UIPostChallenge>(_r.Nav.currentPopUp);
        return post.transporterSuccess!;
    }

    private int Currency => _r.W.PlayerData.totalCurrency;

    [Fact]
    public void Without_a_video_the_double_hides_and_a_claim_pays_once_then_offers_restart_and_continue()
    {
        var panel = ShowReward();
        Assert.Equal(360 + 40, panel.totalReward);
        Assert.False(panel.videorewardBt!.ActiveSelf);
        Assert.True(panel.claimBt!.ActiveSelf);
        Assert.False(panel.continueBt!.ActiveSelf || panel.restartBt!.ActiveSelf);
        int before = Currency;

        panel.Claim(false);
        // Two more attempts after the payment, by the plain claim and by the video; the balance
        // below may rise by 400 only once, and no video may be asked for.
        panel.Claim(false);
        panel.ClaimVideoReward();

        Assert.Equal(before + 400, Currency);
        Assert.True(panel.continueBt.ActiveSelf && panel.restartBt!.ActiveSelf);
        Assert.False(panel.claimBt.ActiveSelf);
        Assert.Equal(0, RewardedVideoDouble.Asked(_r.Analytics));
    }

    [Fact]
    public void A_watched_video_pays_twice_the_reward_once_and_shows_it()
    {
        RewardedVideoDouble.Offer();
        var panel = ShowReward();
        Assert.True(panel.videorewardBt!.ActiveSelf);
        int before = Currency;

        panel.ClaimVideoReward();
        _r.Host.Step(3);
        // A second press while the video is still open must not ask for another one, and nothing
        // is paid until the video has been watched.
        panel.ClaimVideoReward();
        Assert.Equal(before, Currency);
        RewardedVideoDouble.Watched();
        _r.Host.Step(10);

        // Twice the 400 of the panel, and the bonification pop-up has to show the same 800.
        Assert.Equal(before + 800, Currency);
        Assert.Equal(1, RewardedVideoDouble.Asked(_r.Analytics));
        var bonification = _r.Nav.popUps.OfType<UIBonification>().Single();
        Assert.Equal(800, bonification.currencyGain);
        Assert.True(panel.continueBt!.ActiveSelf);
    }

    [Fact]
    public void A_video_that_closes_unearned_keeps_the_claim_and_pays_nothing()
    {
        RewardedVideoDouble.Offer();
        var panel = ShowReward();
        int before = Currency;

        panel.ClaimVideoReward();
        // The claim is hidden while the video is open, so the plain reward can't be taken beside
        // the double one.
        Assert.False(panel.claimBt!.ActiveSelf);
        _r.Host.Step(3);
        RewardedVideoDouble.ClosedEarly();
        _r.Host.Step(10);

        Assert.Equal(before, Currency);
        Assert.True(panel.claimBt.ActiveSelf);
        Assert.False(panel.continueBt!.ActiveSelf);
        // The early close has not used up the reward: the plain claim still pays its 400, not the
        // double.
        panel.Claim(false);
        Assert.Equal(before + 400, Currency);
    }
}
