/*
 * Shows simulated ads through the ad logic on a headless host and works them as a player would,
 * with mouse clicks and the Escape key. The fake ads manager keeps one panel per unit, keyed by
 * the unit's guid, and the rig logs the events that reach the game. A typical test brings a unit
 * to ready, clears the log, shows the ad, lets the countdown run or not, and then compares the
 * logged names and the panel's state. The last tests look at the manager's bookkeeping, the
 * labels' colours and the banner's height.
 */
using System.Globalization;
using Brontel.Ads;
using PLTX.Ads;
using Zorq.Engine;
using static Zorq.Game.Tests.Ads.AdStackRig;

namespace Zorq.Game.Tests.Ads;

/// <summary>The simulated ads on screen: their countdown, their claim and close controls, and the manager that keeps them.</summary>
[Collection("Game")]
public sealed class FakeAdPanelTests
{
    /// <summary>
    /// The panel is found through the logic unit's guid, so it must be looked up again after a
    /// reload, when another panel may stand under the same guid.
    /// </summary>
    private static VisualFakeAd Panel(AdStackRig rig, string key) => FakeAdsManager.adsActive[rig.Logic(key).guid].GetComponent<VisualFakeAd>()!;

    /// <summary>
    /// Clicks the screen at the control's centre instead of calling its handler, so a control that
    /// is covered or hidden does not react.
    /// </summary>
    private static void Click(AdStackRig rig, GameObject control) => rig.Host.Click(((RectTransform)control.Transform).GetScreenRect().center);

    /// <summary>A unit that is shown, with its panel on screen.</summary>
    private static VisualFakeAd Shown(AdStackRig rig, string key)
    {
        // The order matters: the unit has to be ready before it can be shown, and the log is
        // cleared just before the show so that it starts with the shown event.
        rig.Start();
        LogicAds.ActivateAd(key);
        rig.UntilReady(key, 2f);
        rig.Clear();
        LogicAds.Show(key);
        var panel = Panel(rig, key);
        Assert.True(panel.GameObject.ActiveInHierarchy);
        return panel;
    }

    [Fact]
    public void A_rewarded_ad_counts_down_from_5_in_tenths_and_offers_its_claim_once_5_seconds_have_passed()
    {
        using var rig = new AdStackRig();
        var panel = Shown(rig, Rewarded);
        float shownAt = Time.realtimeSinceStartup;
        // Starts with the text present at the show, because the loop adds a text only when it
        // differs from the last one.
        var texts = new List<string> { panel.countdownTimer!.Text };
        while (!panel.claimRewardButton!.ActiveSelf)
        {
            rig.Host.Step();
            if (panel.countdownTimer.GameObject.ActiveSelf && panel.countdownTimer.Text != texts[^1]) texts.Add(panel.countdownTimer.Text);
            // Ends the loop with a failure if the claim control stays hidden, which would
            // otherwise keep it stepping for ever.
            Assert.True(Time.realtimeSinceStartup - shownAt < 6f, "the claim control never showed");
        }

        // For i from 0 to 50 this gives 5.0, 4.9 and so on down to 0.0, which is 51 texts, so no
        // tenth may be skipped or shown twice in a row. The invariant culture fixes the decimal
        // point.
        Assert.Equal(Enumerable.Range(0, 51).Select(i => ((50 - i) / 10f).ToString("N1", CultureInfo.InvariantCulture)), texts);
        // The claim may come up to two frames late at 60 frames a second, but not early.
        Assert.InRange(Time.realtimeSinceStartup - shownAt, 5f, 5f + 2f / 60f);
        Assert.False(panel.countdownTimer.GameObject.ActiveInHierarchy);
        Assert.Equal(["rewarded shown"], rig.Names);
    }

    [Fact]
    public void Claiming_pays_the_reward_then_closes_and_the_panel_goes()
    {
        using var rig = new AdStackRig();
        var panel = Shown(rig, Rewarded);
        // A little more than the five-second countdown, so the claim control is there to be
        // clicked.
        rig.Host.StepSeconds(5.2);
        Click(rig, panel.claimRewardButton!);
        rig.Host.Step(2);

        Assert.Equal(["rewarded shown", "reward", "rewarded closed"], rig.Names);
        Assert.True(panel.IsDestroyed);
        // The unit loads again after closing and may already have a new panel under its guid, so
        // the test only rules out that the entry is still the old panel.
        Assert.False(FakeAdsManager.adsActive.ContainsKey(rig.Logic(Rewarded).guid) && FakeAdsManager.adsActive[rig.Logic(Rewarded).guid] == panel.GameObject);
        Assert.Equal(AdLogicState.Loading, LogicAds.GetAdState(Rewarded));
    }

    /// <summary>
    /// EscapeAfterCountdown is the telling case: the claim control is on screen by then, and Escape
    /// still must not pay.
    /// </summary>
    public enum Closing { ClickEarly, EscapeEarly, EscapeAfterCountdown }

    [Theory]
    [InlineData(Closing.ClickEarly)]
    [InlineData(Closing.EscapeEarly)]
    [InlineData(Closing.EscapeAfterCountdown)] // Escape presses the close control, never the claim
    public void Closing_a_rewarded_ad_without_its_claim_pays_nothing(Closing how)
    {
        using var rig = new AdStackRig();
        var panel = Shown(rig, Rewarded);
        // One second leaves the countdown running; 5.2 seconds take it past its end.
        rig.Host.StepSeconds(how == Closing.EscapeAfterCountdown ? 5.2 : 1);
        // A rewarded ad's close control can be used during the countdown, unlike an
        // interstitial's.
        if (how == Closing.ClickEarly) Click(rig, panel.closeControl!.GameObject);
        else
        {
            rig.Host.Pointer.TapKey(KeyCode.Escape);
            rig.Host.Step(2);
        }

        Assert.Equal(["rewarded shown", "rewarded closed"], rig.Names);
        Assert.True(panel.IsDestroyed);
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_once_its_countdown_has_run_and_then_by_its_close_control_or_escape()
    {
        using var rig = new AdStackRig();
        var panel = Shown(rig, Interstitial);
        Assert.False(panel.closeControl!.GameObject.ActiveInHierarchy);
        rig.Host.StepSeconds(2);
        // Pressed about two seconds in, Escape has to be ignored: the log still holds the shown
        // event alone.
        rig.Host.Pointer.TapKey(KeyCode.Escape);
        rig.Host.Step(2);
        Assert.Equal(["interstitial shown"], rig.Names);

        // Together with the two seconds and two frames before, this passes the five-second mark,
        // and the close control appears.
        rig.Host.StepSeconds(3.2);
        Assert.True(panel.closeControl.GameObject.ActiveInHierarchy);
        rig.Host.Pointer.TapKey(KeyCode.Escape);
        rig.Host.Step(2);
        Assert.Equal(["interstitial shown", "interstitial closed"], rig.Names);
        Assert.True(panel.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_panel_takes_the_mouse_over_the_games_ui_whether_that_ui_is_hidden_and_blocked_or_not(bool gameUiBlocked)
    {
        using var rig = new AdStackRig();
        var gameCanvas = ContentKit.Canvas("GameCanvas", 10);
        var group = gameCanvas.GameObject.AddComponent<CanvasGroup>();
        int gameClicks = 0;
        // The button covers the whole 1280 by 720 area, so a click that got through the panel
        // anywhere would raise gameClicks.
        var gameButton = UIKit.Button("Everywhere", gameCanvas.Transform, "", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1280, 720));
        gameButton.OnClick.AddPersistentListener(() => gameClicks++);
        var panel = Shown(rig, Interstitial);
        if (gameUiBlocked)
        {
            // as the ad guard leaves the game's UI while an interstitial shows
            group.Alpha = 0f;
            group.BlocksRaycasts = false;
        }
        // The centre of the screen lies over the game's button while the countdown is still
        // running; the click must neither reach the game nor close the ad.
        rig.Host.Click(new System.Numerics.Vector2(640, 360));
        rig.Host.StepSeconds(5.2);
        Click(rig, panel.closeControl!.GameObject);

        Assert.Equal(["interstitial shown", "interstitial closed"], rig.Names);
        Assert.Equal(0, gameClicks);
    }

    [Fact]
    public void Full_screen_panels_report_when_they_open_and_close_and_the_banner_strip_does_not()
    {
        using var rig = new AdStackRig();
        var reports = new List<string>();
        FakeAdsManager.FullScreenPanelOpened += () => reports.Add("opened");
        FakeAdsManager.FullScreenPanelClosed += () => reports.Add("closed");
        var panel = Shown(rig, Interstitial);
        LogicAds.ActivateAd(Banner);
        // The banner has been shown by now, yet the reports still hold the interstitial's opening
        // alone.
        Assert.True(rig.Host.StepUntil(() => rig.Names.Contains("banner shown"), 120));
        Assert.Equal(["opened"], reports);

        // a unit taken away while its panel shows closes the panel too
        LogicAds.DeactivateAd(Interstitial);
        rig.Host.Step();
        Assert.Equal(["opened", "closed"], reports);
        Assert.True(panel.IsDestroyed);
    }

    [Fact]
    public void A_second_create_for_the_same_unit_keeps_the_first_panel_and_a_kind_without_template_gets_none()
    {
        // Without the ad logic running, the panels are made and destroyed by direct calls to the
        // manager.
        using var rig = new AdStackRig(init: false);
        var unit = new ReloadableFake(Guid.NewGuid());
        FakeAdsManager.CreateVisualRewarded(unit);
        var first = FakeAdsManager.adsActive[unit.guid];
        // The second call asks for another kind of ad with the same guid. The first panel stays,
        // still bound to its unit and still inactive, since creating a panel does not show it.
        FakeAdsManager.CreateVisualInterstitial(unit);
        Assert.Same(first, FakeAdsManager.adsActive[unit.guid]);
        Assert.Same(unit, first.GetComponent<VisualFakeAd>()!.nativeRef);
        Assert.False(first.ActiveSelf);

        // With no template the create call registers nothing, and the show call for a unit without
        // a panel has to pass without an exception.
        FakeAdsManager.instance!.bannerPrefrab = null;
        var other = new ReloadableFake(Guid.NewGuid());
        FakeAdsManager.CreateVisualBanner(other);
        FakeAdsManager.ShowAd(other, false);
        Assert.False(FakeAdsManager.adsActive.ContainsKey(other.guid));

        FakeAdsManager.DestroyAd(unit.guid);
        rig.Host.Step();
        Assert.True(first.IsDestroyed);
        Assert.Null(first.GetComponent<VisualFakeAd>()?.nativeRef);
    }

    [Fact]
    public void Every_label_takes_a_random_colour_at_each_show_on_a_plate_that_keeps_it_readable()
    {
        using var rig = new AdStackRig();
        var panel = Shown(rig, Interstitial);
        // A fixed seed gives the same sixty rounds of colours on each run, so a failure can be
        // repeated.
        FakeAdsRandom.Seed(3);
        for (int show = 0; show < 60; show++)
        {
            panel.Show(false);
            foreach (var label in panel.GetComponentsInChildren<TextLabel>(true))
            {
                Assert.Equal(1f, label.Color.a);
                var plate = label.Transform.Parent!.GameObject.GetComponent<FakeAdLabelPlate>();
                Assert.NotNull(plate);
                // A label's colour is random, so the plate behind it has to answer to it: the
                // contrast between the two may not fall below 4.5 in any round. The message names
                // the label and both colours.
                Assert.True(FakeAdLabelPlate.ContrastRatio(label.Color, plate.plate!.Color) >= 4.5f, $"{label.GameObject.Name} {label.Color} on {plate.plate.Color}");
            }
        }
    }

    /// <summary>
    /// Screens 720 and 1080 high share one fraction, while 1440 gets a smaller one, so the strip's
    /// height is not a fixed share of the screen.
    /// </summary>
    [Theory]
    [InlineData(720, 0.1558f)]
    [InlineData(1080, 0.1558f)]
    [InlineData(1440, 0.1143f)]
    public void The_banner_strip_is_as_high_as_the_banner_veil(int screenHeight, float fraction)
    {
        using var rig = new AdStackRig();
        rig.Host.Input.ScreenHeight = screenHeight;
        rig.Start();
        LogicAds.ActivateAd(Banner);
        Assert.True(rig.Host.StepUntil(() => rig.Names.Contains("banner shown"), 120));
        rig.Host.Step();
        var strip = (RectTransform)FakeAdsManager.adsActive[rig.Logic(Banner).guid].Transform;
        Assert.Equal(fraction, strip.AnchorMax.Y, 4);
        // The line above checks the fraction to four places; this one asks for exact equality with
        // the veil's own calculation, so the two cannot drift apart. A change to one has to go
        // through the other.
        Assert.Equal(BannerVeil.TopFor(screenHeight), strip.AnchorMax.Y);
        Assert.Equal(0f, strip.AnchorMin.Y);
    }
}
