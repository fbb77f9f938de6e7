/*
 * Plays the TestAds developer scene in a headless host by clicking its canvas controls and tapping
 * Escape. The long test enters through the start scene and shows, closes and reloads the ad units
 * for five minutes of engine time; the short one loads the scene directly and reads its text
 * lines. Session.Open must run before Row or Press, since both read the Ads field it fills. The
 * tests then compare a row's counters before and after an input, with LogicAds giving a unit's
 * state and FakeAdsManager the panel on screen.
 */
using Brontel.Ads;
using PLTX.Ads;
using Zorq.Engine;
using Zorq.Game.DevTools;
using Zorq.Game.Tests.Core;

namespace Zorq.Game.Tests.Ads;

/// <summary>The TestAds developer scene opened through the shipped start-up and played with the mouse and Escape.</summary>
[Collection("Game")]
public sealed class TestAdsSceneTests
{
    private sealed class Session(HeadlessHost host)
    {
        public TestAds Ads = null!;

        public void Open()
        {
            // Set before the start scene is loaded, so that the name is already there when
            // start-up looks for it.
            DeveloperStartScene.Name = "TestAds";
            host.LoadScene(GameContent.StartScene);
            // Waits at most 900 steps. The pattern also rejects null, so the search may find
            // nothing in the early frames, and the last two conditions keep the first click from
            // coming while scenes still load or the loading screen is up.
            Assert.True(host.StepUntil(() => EngineObject.FindFirstObjectOfType<TestAds>() is { StackReady: true } && !ManagerScenes.isLoadingScenes && !LV_LoadingManager.Shown, 900),
                "TestAds did not open with its ad stack");
            Ads = EngineObject.FindFirstObjectOfType<TestAds>()!;
            // the same draws every run, as ZORQ_ADS_SEED gives them
            FakeAdsRandom.Seed(29);
        }

        /// <summary>
        /// Single throws unless exactly one row has the key, so a missing or doubled key stops the
        /// test here.
        /// </summary>
        public TestAds.Row Row(string key) => Ads.rows.Single(r => r.key == key);

        /// <summary>
        /// The canvas children are named by row index: the Show control of row 2 is looked up as
        /// TestAdsCanvas, Unit2, Show.
        /// </summary>
        private RectTransform Control(int row, string name)
            => (RectTransform)GameObject.Find("TestAdsCanvas")!.Transform.Find("Unit" + row)!.Find(name)!;

        /// <summary>
        /// The position in Ads.rows must match the number in the Unit name, so reordering one
        /// without the other would click another unit's control.
        /// </summary>
        public void Press(string key, string control) => host.Click(Control(Array.FindIndex(Ads.rows, r => r.key == key), control).GetScreenRect().center);

        /// <summary>
        /// Goes from key to the logic's guid and from there to the ad object. Null means that the
        /// key has no logic, the guid has no ad object or the object is inactive, so the tests read
        /// null as "nothing on screen".
        /// </summary>
        public VisualFakeAd? Panel(string key)
            => LogicAds.resources.TryGetValue(key, out var logic) && FakeAdsManager.adsActive.TryGetValue(logic.guid, out var go) && go.ActiveInHierarchy
                ? go.GetComponent<VisualFakeAd>() : null;

        /// <summary>
        /// Counts 60 steps to the second: 40 s is at most 2400 steps.
        /// </summary>
        public bool Until(Func<bool> done, float seconds) => host.StepUntil(done, (int)(seconds * 60));
    }

    [Fact]
    public void Five_minutes_of_TestAds_with_a_fixed_seed_show_and_close_every_unit_each_ready_again_after_and_no_request_unanswered()
    {
        using var host = GameStart.NewHost();
        var s = new Session(host);
        s.Open();
        string[] fullScreen = [AdStackRig.Interstitial, AdStackRig.Countdown, AdStackRig.Rewarded];
        // The banner is activated with the others but stays out of fullScreen, because it shows
        // itself and gets no Show press in the loop.
        foreach (var key in fullScreen.Append(AdStackRig.Banner))
        {
            s.Press(key, "Activate");
            Assert.Equal(AdLogicState.Loading, LogicAds.GetAdState(key));
        }
        float end = Time.realtimeSinceStartup + 300f;
        int round = 0;

        // The time is checked between rounds, so a round begun just before the end is still played
        // out and leaves no ad open.
        while (Time.realtimeSinceStartup < end)
        {
            foreach (var key in fullScreen)
            {
                var row = s.Row(key);
                Assert.True(s.Until(() => LogicAds.GetAdState(key) == AdLogicState.Ready, 40), key + " was not ready again within 40 s");
                // Both counters are read before the press, since either may rise in answer to it.
                int opened = row.opened, failed = row.failed;
                s.Press(key, "Show");
                Assert.True(s.Until(() => row.opened > opened || row.failed > failed, 2), key + ": the show request was not answered");
                if (row.opened == opened) continue; // a simulated video that failed to start: it loads again
                var panel = s.Panel(key)!;
                Assert.NotNull(panel);
                host.StepSeconds(5.2);
                // Read after the five-second wait: an ad that had closed by itself meanwhile would
                // not raise the counter again, and the check below would fail.
                int closed = row.closed;
                // Rewarded ads close by the claim button in even rounds and by the close control
                // in odd ones; the other two close by the close control in even rounds and by
                // Escape in odd ones.
                switch ((key == AdStackRig.Rewarded, round % 2))
                {
                    case (true, 0): host.Click(((RectTransform)panel.claimRewardButton!.Transform).GetScreenRect().center); break;
                    case (true, _): host.Click(((RectTransform)panel.closeControl!.Transform).GetScreenRect().center); break;
                    case (false, 0): host.Click(((RectTransform)panel.closeControl!.Transform).GetScreenRect().center); break;
                    default: host.Pointer.TapKey(KeyCode.Escape); host.Step(2); break;
                }
                Assert.True(s.Until(() => row.closed > closed, 1), key + " did not close");
                Assert.Null(s.Panel(key));
                // A closed unit must already be loading again, which is what the Ready wait of the
                // next round relies on.
                Assert.Equal(AdLogicState.Loading, LogicAds.GetAdState(key));
            }
            // True in rounds 3, 7, 11 and so on.
            if (round % 4 == 3)
            {
                // the banner taken down and put up again shows itself again
                var banner = s.Row(AdStackRig.Banner);
                int shown = banner.opened;
                s.Press(AdStackRig.Banner, "Deactivate");
                Assert.Null(s.Panel(AdStackRig.Banner));
                s.Press(AdStackRig.Banner, "Activate");
                Assert.True(s.Until(() => banner.opened > shown, 40), "the banner did not show itself again");
            }
            round++;
        }

        foreach (var key in fullScreen)
        {
            var row = s.Row(key);
            Assert.True(row.opened >= 5, $"{key} was shown {row.opened} times");
            // Holds because the loop leaves an opened ad only after its close was counted.
            Assert.Equal(row.opened, row.closed);
            Assert.True(s.Until(() => LogicAds.GetAdState(key) == AdLogicState.Ready, 40), key + " was not ready at the end");
        }
        Assert.True(s.Row(AdStackRig.Rewarded).rewards >= 2);
        Assert.True(s.Row(AdStackRig.Banner).opened >= 2);
        Assert.NotNull(s.Panel(AdStackRig.Banner));
        Assert.True(s.Ads.AllShowRequestsAnswered);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_scene_stands_alone_and_reports_its_units_state_lines()
    {
        using var host = GameStart.NewHost();
        host.LoadScene("TestAds");
        host.Step(20);
        var ads = EngineObject.FindFirstObjectOfType<TestAds>()!;
        Assert.True(ads.StackReady);
        LogicAds.ActivateAd(AdStackRig.Banner);
        host.StepSeconds(3);
        var row = ads.rows.Single(r => r.key == AdStackRig.Banner);
        Assert.StartsWith("BannerAdUnit.Common state: ", row.stateLine!.Text);
        Assert.Contains("Start: 9) Logic units created", ads.statusLine!.Text);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
