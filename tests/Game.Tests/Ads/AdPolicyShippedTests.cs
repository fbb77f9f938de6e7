using System.Numerics;
using Brontel.Ads;
using PLTX.Ads;
using Zorq.Engine;
using Zorq.Game.Tests.Core;
using Zorq.Game.Tests.Menu;
using static Zorq.Game.Tests.Ads.AdManagerRig;

namespace Zorq.Game.Tests.Ads;

/// <summary>
/// The ad policy in the shipped game on a fresh install, over the simulated ads: consent, the home screen with its
/// banner, the garage and a drive in the first run's grace, then short remote values and ten minutes of pauses,
/// garage visits and drive starts in which every request is answered and the test closes every ad that shows.
/// </summary>
[Collection("Game")]
public sealed class AdPolicyShippedTests
{
    private static readonly RemoteParamsIF ShortValues = AdParams.Short(firstTime: 20f, generic: 8f, pauseTimes: 1f, startGame: 8f, countdown: 12f, videoCooldown: 10f, failNumber: 2f);

    private sealed class Player(HeadlessHost host)
    {
        public readonly MenuDriver Menu = new(host);
        public int shownAds, closedAds;

        public UINavigationManager Nav => UINavigationManager.instance!;

        public void Tap(Transform t) => host.Click(((RectTransform)t).GetScreenRect().center);

        public void TapIn(NavScreen screen, string name) => Tap(screen.GetComponentsInChildren<Transform>(true).First(t => t.GameObject.Name == name && t.GameObject.ActiveInHierarchy));

        /// <summary>Closes the simulated ad on screen once its close control shows, as a player does.</summary>
        public void CloseAdWhenItCan()
        {
            if (Panel() is not { } panel) return;
            if (panel.closeControl is not { } close || !close.GameObject.ActiveInHierarchy) return;
            Tap(close.Transform);
            closedAds++;
        }

        /// <summary>Steps until <paramref name="done"/>, closing ads as they can be closed; false after <paramref name="seconds"/>.</summary>
        public bool Until(Func<bool> done, float seconds)
        {
            bool sawAd = false;
            float end = Time.realtimeSinceStartup + seconds;
            while (Time.realtimeSinceStartup < end)
            {
                if (Panel() != null && !sawAd) { sawAd = true; shownAds++; }
                if (Panel() == null) sawAd = false;
                CloseAdWhenItCan();
                if (done() && Panel() == null)
                {
                    // the close switches the event system off for a frame (a selection left from before the ad goes)
                    host.Step(3);
                    return true;
                }
                host.Step();
            }
            return false;
        }

        /// <summary>Plays on for <paramref name="seconds"/>, closing ads as they can be closed.</summary>
        public void Play(float seconds) => Until(() => false, seconds);

        public bool Settled() => Nav.IsInputEnabled() && !Nav.IsChangingScreen && !LV_LoadingManager.Shown;

        public bool InDrive() => ManagerScenes.instance!.GetCurrentScene() == Scenes.LV_02Game && !ManagerScenes.isLoadingScenes
                                 && Nav.currentScreen is UIHUD && Settled();
    }

    private static bool BannerUp() => Banner() != null && BannerVeil.instance is { IsUp: true };

    [Fact]
    public void From_consent_to_ten_minutes_of_play_every_ad_request_is_answered_and_no_input_is_left_blocked()
    {
        using var host = GameStart.NewHost();
        GameStart.RunToMenu(host);
        var p = new Player(host);
        var log = new AdEventLog();
        var coppa = EngineObject.FindFirstObjectOfType<CoppaManager>()!;
        Assert.True(host.StepUntil(() => coppa.IsShowed() && p.Nav.IsInputEnabled(), 300), "the terms pop-up did not show");
        p.Menu.Click("Accept");

        // after consent the ad manager comes up right after the remote parameters
        Assert.True(host.StepUntil(() => InitializationController.initialized, TimeSpan.FromSeconds(20)), "start-up did not finish after consent");
        var controller = EngineObject.FindFirstObjectOfType<InitializationController>()!;
        var order = controller.executationOrderAfterCOPPA.Select(c => c.GetType()).ToList();
        Assert.Equal(order.IndexOf(typeof(RemoteConfig)) + 1, order.IndexOf(typeof(ManagerAds)));
        var ads = ManagerAds.instance!;
        Assert.True(ads.initialized && ads.realInitialized);
        Assert.True(ads.useFakeAds);

        // home with its banner, the UI above it
        Assert.True(p.Menu.WaitFor<UIMainMenu>(1800), "the home screen did not open");
        // the promotional pop-ups (which open over the home and the garage by their own rules) have checks of their own
        ManagerPopups.instance!.dontShowPopups = true;
        Assert.True(host.StepUntil(BannerUp, 1800), "the banner did not come on the home screen");
        var area = (RectTransform)p.Nav.GetCanvasRoot()!;
        Assert.Equal(BannerVeil.instance!.Top, area.AnchorMin.Y);

        // short values arrive (as a fetch brings them); the first run's grace starts again from them
        RemoteConfig.instance!.LoadData(new RemoteData(ShortValues, []));
        Assert.True(host.StepUntil(() => ads.interstitialFirstTimeCountdown is { over: false } first && first.Duration == 20f, 30));

        // the garage and a drive in the grace: no ad, the flows go on at once
        UntilReady(host, Common);
        p.Menu.Click("GarageCard");
        Assert.True(p.Menu.WaitFor<UIGarage>(60), "the garage did not open in the grace");
        Assert.Null(Panel());
        p.Menu.Click("PlayButton");
        Assert.True(host.StepUntil(p.InDrive, 3000), "the drive did not start");
        Assert.Equal(0, p.shownAds);
        Assert.True(host.StepUntil(BannerUp, 1800), "the banner did not come over the HUD");

        // past the grace: the pause interstitial; the pause screen opens under it and stays paused after its close
        Assert.True(host.StepUntil(() => ads.interstitialFirstTimeCountdown!.over && LogicAds.GetAdState(Common) == AdLogicState.Ready, 1800));
        var hud = (UIHUD)p.Nav.currentScreen!;
        p.TapIn(hud, "Pause");
        Assert.NotNull(Panel());
        Assert.False(p.Nav.GetCanvas()!.Enabled);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(p.Until(() => p.Nav.currentScreen is UIPause, 12), "the pause did not open");
        Assert.Equal(0f, Time.timeScale);
        Assert.True(p.Nav.GetCanvas()!.Enabled && p.Nav.IsInputEnabled());
        Assert.Equal(ActionPhaseLogic.GameState.Paused, ActionPhaseLogic.instance!.gameState);
        // the pause screen made while the UI was hidden stands where it belongs: in the middle of the panels' area
        // between the top bar and the banner (a few pixels under the middle of the screen)
        host.Step();
        var box = (RectTransform)p.Nav.currentScreen!.GetComponentsInChildren<Transform>().First(t => t.GameObject.Name == "Columns");
        Assert.True(Vector2.Distance(((RectTransform)p.Nav.GetCanvasRoot()!).GetScreenRect().center, box.GetScreenRect().center) < 12f, "the pause screen is out of place");
        p.TapIn(p.Nav.currentScreen!, "Resume");
        Assert.True(host.StepUntil(p.InDrive, 120), "the drive did not resume");
        Assert.Equal(1f, Time.timeScale);
        Assert.True(host.StepUntil(BannerUp, 600), "the banner did not come back over the HUD");
        Assert.True(host.StepUntil(() => log.Count("countdown ready") > 0, 1800), "the countdown interstitial was not announced");

        // ten minutes: pauses, and now and then the menu, the garage and a new drive
        host.FrameDelta = 1f / 30f;
        float end = Time.realtimeSinceStartup + 600f;
        int pauses = 0, garages = 0, drives = 0;
        for (int round = 0; Time.realtimeSinceStartup < end; round++)
        {
            hud = (UIHUD)p.Nav.currentScreen!;
            p.TapIn(hud, "Pause");
            Assert.True(p.Until(() => p.Nav.currentScreen is UIPause && p.Settled(), 12), $"round {round}: the pause request was not answered");
            pauses++;
            if (round % 4 == 3)
            {
                p.TapIn(p.Nav.currentScreen!, "MainMenu");
                Assert.True(p.Until(() => ManagerScenes.instance!.GetCurrentScene() == Scenes.LV_01Main && p.Nav.currentScreen is UIMainMenu && p.Settled(), 60),
                    $"round {round}: the menu did not open");
                p.Menu.Click("GarageCard");
                Assert.True(p.Until(() => p.Nav.currentScreen is UIGarage && p.Settled(), 12), $"round {round}: the garage request was not answered");
                garages++;
                p.Menu.Click("PlayButton");
                Assert.True(p.Until(p.InDrive, 90), $"round {round}: the drive-start request was not answered");
                drives++;
            }
            else
            {
                p.TapIn(p.Nav.currentScreen!, "Resume");
                Assert.True(p.Until(p.InDrive, 10), $"round {round}: the drive did not resume");
            }
            // drive on a while
            host.Input.SetKey(KeyCode.UpArrow, true);
            p.Play(8);
            host.Input.SetKey(KeyCode.UpArrow, false);
            p.Play(4 + round % 5);
        }

        Assert.True(pauses >= 20 && garages >= 4 && drives >= 4, $"{pauses} pauses, {garages} garages, {drives} drives");
        Assert.True(p.shownAds >= 3, $"only {p.shownAds} ads showed");
        Assert.Equal(p.shownAds, p.closedAds);
        Assert.Null(Panel());
        Assert.False(ads.lifeguardActive);
        Assert.True(p.InDrive());
        Assert.True(p.Nav.GetCanvas()!.Enabled);
        Assert.Equal(1f, Time.timeScale);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
