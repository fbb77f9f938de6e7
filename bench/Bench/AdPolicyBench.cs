/*
 * Measures what the simulated ads cost in a real window, in two halves. Run starts a child with an
 * empty data folder and passes on only the result lines, while RunChild plays through the game in
 * one fixed order: terms, home, garage visits, a drive, pauses. Each stage leaves the screen that
 * the next one waits for, so stages can't be reordered freely. Waiting is done by stepping the
 * host until a condition holds, and a wait that runs out throws. The local frames counter is
 * shared with the helpers by reference and serves for wait limits and frame differences.
 */
using System.Diagnostics;
using System.Globalization;
using Brontel.Ads;
using PLTX.Ads;
using Zorq.App;
using Zorq.Engine;
using Zorq.Engine.Raylib;
using Zorq.Game;

namespace Zorq.Bench;

/// <summary>
/// The ad policy's figures in the shipped game (--ad-policy, needs a display): a fresh install in a 1280x720 window
/// with the simulated ads, frames not held to the frame-rate cap. From the terms' acceptance to the first ad unit
/// Ready; then, with short remote values, the longest frame from a trigger to the first drawn frame of its panel, in
/// the menu (home's garage entry) and in a drive (the pause); and the drive's frame time with and without the banner.
/// </summary>
internal static class AdPolicyBench
{
    public const string Child = "--ad-policy-child";
    /// <summary>
    /// Used for both the menu and the drive, so the two sets of figures rest on equally many
    /// samples.
    /// </summary>
    private const int Shows = 8;

    /// <summary>
    /// Each round of shows waits for the ad countdowns to be over, so these values decide how long
    /// a round idles before its trigger.
    /// </summary>
    private static readonly RemoteParamsIF ShortValues = new()
    {
        interstitial_first_time = 0f, interstitial_generic_timer = 0f, interstitial_pause_times = 1f, interstitial_in_game_start_timer = 0f,
        interstitial_in_game_countdown_timer = 600f, interstitial_fail_number = 1f, video_reward_cooldown = 0f, ads_init_time_out = 8f,
        pltx_i_pause = true, pltx_i_garage = true, pltx_i_in_game_start = true,
    };

    public static int Run()
    {
        // The new GUID gives a folder with no saved state, which the child needs: its first wait
        // is for the terms of a fresh install.
        var dataDir = Path.Combine(Path.GetTempPath(), "zorq-bench-adpolicy-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var line in Children.Run(Child, dataDir).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                         .Where(l => l.StartsWith("ad policy:", StringComparison.Ordinal)))
                Console.WriteLine(line);
        }
        finally
        {
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException, so it is ignored as well and doesn't hide an earlier failure.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>
    /// The figures are collected in a list and printed after the host is disposed, so a run that
    /// fails a step throws without printing any of them.
    /// </summary>
    public static int RunChild(string dataDir)
    {
        Startup.UseJitProfile(dataDir);
        var context = new EngineContext(new EngineOptions { PersistentDataPath = dataDir, Headless = false });
        context.Log.ConsoleLevel = LogLevel.Error;
        context.MakeCurrent();
        // Registration runs while the window is being created and is joined below, before the
        // first scene is loaded. GetResult rethrows a registration failure there.
        var registering = Startup.RegisterContentInBackground();
        var backend = new RaylibBackend(new RaylibWindowOptions { Width = 1280, Height = 720, VSync = false });
        context.App.HoldUnpacedFrames();
        registering.GetAwaiter().GetResult();
        var lines = new List<string>();
        using (var host = new WindowHost(context, backend))
        {
            Startup.LoadFirstScene();
            int frames = 0;
            bool Until(Func<bool> done, int max = 6000)
            {
                // The limit is relative to the current count, so every wait gets its full
                // allowance. The condition is tested before the first step and again on return, so
                // it must be cheap and free of side effects.
                int stop = frames + max;
                while (frames < stop && !done()) { host.Step(); frames++; }
                return done();
            }
            void Require(bool ok, string what) { if (!ok) throw new InvalidOperationException(what); }
            UINavigationManager Nav() => UINavigationManager.instance!;

            Require(Until(() => UINavigationManager.instance is { currentPopUp: CoppaManager } n && n.IsInputEnabled()), "The terms did not show.");
            // Seeded before the terms are accepted, ahead of the ad start-up that is timed from
            // there.
            FakeAdsRandom.Seed(7);
            var coppa = (CoppaManager)Nav().currentPopUp!;
            // Taken before AcceptCoppa, so the work done inside that call counts towards both
            // start-up figures.
            long accepted = Stopwatch.GetTimestamp();
            int acceptedFrame = frames;
            coppa.AcceptCoppa();
            string[] keys = [ManagerAds.AdUnitKey(ManagerAds.InterstitialAdUnit.Common), ManagerAds.AdUnitKey(ManagerAds.RewardedAdUnit.Common), ManagerAds.AdUnitKey(ManagerAds.BannerAdUnit.Common)];
            Require(Until(() => ManagerAds.instance is { initialized: true, realInitialized: true }), "The ad manager did not come up.");
            double up = Stopwatch.GetElapsedTime(accepted).TotalMilliseconds;
            int upFrames = frames - acceptedFrame;
            // Showing counts as well, because a unit may pass through Ready within a single step
            // and never be seen in that state.
            Require(Until(() => keys.Any(k => LogicAds.GetAdState(k) is AdLogicState.Ready or AdLogicState.Showing)), "No ad unit became ready.");
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"ad policy: terms accepted to the first ad unit Ready: {Stopwatch.GetElapsedTime(accepted).TotalMilliseconds:F0} ms ({frames - acceptedFrame} frames); "
                + $"to the ad manager up: {up:F0} ms ({upFrames} frames); the units load when home shows, each a little over 1 s of the simulated network"));

            Require(Until(() => Nav() is { currentScreen: UIMainMenu } n && n.IsInputEnabled()), "The home screen did not open.");
            var ads = ManagerAds.instance!;
            // Loaded only now, so the start-up figures above were measured without the short
            // values.
            RemoteConfig.instance!.LoadData(new RemoteData(ShortValues, []));
            var common = keys[0];

            // the menu: home's garage entry shows the garage interstitial
            var menu = new List<double>();
            for (int i = 0; i < Shows; i++)
            {
                // The unit must be loaded and both countdowns over before the trigger; if no ad
                // came up, TriggerToPanel would run out of frames and throw.
                Require(Until(() => Nav() is { currentScreen: UIMainMenu } n && n.IsInputEnabled() && LogicAds.GetAdState(common) == AdLogicState.Ready
                                    && ads.interstitialFirstTimeCountdown is { over: true } && ads.interstitialGenericTimerCountdown is { over: true }), "The menu ad was not due.");
                menu.Add(TriggerToPanel(host, ref frames, () => ((UIMainMenu)Nav().currentScreen!).GoToGarage()));
                Close(host, ref frames);
                Require(Until(() => Nav() is { currentScreen: UIGarage } n && n.IsInputEnabled()), "The garage did not open.");
                // Puts home back for the next round, and after the last round for the start of the
                // drive.
                Nav().ShowScreen<UIMainMenu>();
            }

            // a drive from the game modes (its start ad closed at once)
            Require(Until(() => Nav() is { currentScreen: UIMainMenu } n && n.IsInputEnabled()), "Home did not come back.");
            ((UIMainMenu)Nav().currentScreen!).GoToGameModes();
            // Either answer will do: a full-screen ad, or a scene load that began without one.
            // Close copes with both, since it does nothing to a missing panel.
            Require(Until(() => FakeAdsManager.adsActive.Values.Any(v => v.ActiveInHierarchy && v.GetComponent<VisualFakeAd>() is { fullScreen: true })
                                || ManagerScenes.isLoadingScenes), "The drive start was not answered.");
            Close(host, ref frames);
            Require(Until(() => ManagerScenes.instance!.GetCurrentScene() == Scenes.LV_02Game && !ManagerScenes.isLoadingScenes
                                && Nav() is { currentScreen: UIHUD } n && n.IsInputEnabled() && BannerVeil.instance is { IsUp: true }), "The drive did not start with its banner.");
            // Run is given a total frame number, not a number of frames to add, hence FramesRun +
            // 120. The local counter is advanced by hand to match.
            host.Run(host.FramesRun + 120);
            frames += 120;

            // the drive's frames with the banner on screen and without it, in turns
            var withBanner = new List<double>();
            var without = new List<double>();
            // Taking turns spreads both samples over the drive, so a gradual change in load weighs
            // on both. Three turns of 300 give 900 frames for each.
            for (int turn = 0; turn < 3; turn++)
            {
                Require(Until(() => BannerVeil.instance is { IsUp: true } && FakeAdsManager.adsActive.Values.Any(v => v.ActiveInHierarchy)), "The banner did not come back.");
                for (int i = 0; i < 300; i++) withBanner.Add(Timed(host));
                ads.DeactivateBanner(ManagerAds.BannerAdUnit.Common);
                // These frames are not timed, so the work of taking the banner down stays out of
                // the second sample.
                for (int i = 0; i < 60; i++) host.Step();
                for (int i = 0; i < 300; i++) without.Add(Timed(host));
                ads.ActivateBanner(ManagerAds.BannerAdUnit.Common);
                ads.ShowBanner(ManagerAds.BannerAdUnit.Common);
            }
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"ad policy: drive frame time at 1280x720 with the banner {Stats.Of(withBanner)}; without it {Stats.Of(without)}"));

            // the drive: the pause shows the pause interstitial
            var drive = new List<double>();
            for (int i = 0; i < Shows; i++)
            {
                // The first-time countdown isn't waited for here, unlike in the menu; the generic
                // one must be over before each pause.
                Require(Until(() => Nav() is { currentScreen: UIHUD } n && n.IsInputEnabled() && LogicAds.GetAdState(common) == AdLogicState.Ready
                                    && ads.interstitialGenericTimerCountdown is { over: true }), "The drive ad was not due.");
                drive.Add(TriggerToPanel(host, ref frames, () => ((UIHUD)Nav().currentScreen!).ShowPause()));
                Close(host, ref frames);
                Require(Until(() => Nav() is { currentScreen: UIPause } n && n.IsInputEnabled()), "The pause did not open.");
                ((UIPause)Nav().currentScreen!).GoToGame();
            }
            foreach (var (where, values) in new[] { ("the menu (home to the garage)", menu), ("a drive (the pause)", drive) })
            {
                // The first show is also part of the longest and median; it is printed separately
                // so that a one-time cost can be told from the usual one.
                var s = Stats.Of(values);
                lines.Add(string.Create(CultureInfo.InvariantCulture,
                    $"ad policy: {where}, longest frame from the trigger to the interstitial's first drawn frame, {values.Count} shows: longest {s.Max:F1} ms, median {s.P50:F1} ms, first {values[0]:F1} ms"));
            }
            host.Shutdown();
        }
        foreach (var line in lines) Console.WriteLine(line);
        return 0;
    }

    /// <summary>
    /// The banner is in the same collection, so the full-screen test is what keeps it from being
    /// taken for an interstitial.
    /// </summary>
    private static VisualFakeAd? Panel()
        => FakeAdsManager.adsActive.Values.Where(v => v.ActiveInHierarchy).Select(v => v.GetComponent<VisualFakeAd>()).FirstOrDefault(v => v is { fullScreen: true });

    /// <summary>The longest of the frames from the trigger (its own frame included) to the frame that first draws the panel.</summary>
    private static double TriggerToPanel(WindowHost host, ref int frames, Action trigger)
    {
        double longest = 0;
        long t0 = Stopwatch.GetTimestamp();
        trigger();
        bool drawn = false;
        for (int i = 0; i < 600 && !drawn; i++)
        {
            // Looked up before the step, because only a panel already active is sure to be drawn
            // by it. A panel that appears during step 0 is seen at step 1, and both frames are
            // measured; one that the trigger itself raises ends the loop after a single frame.
            bool shown = Panel() != null;
            long f0 = Stopwatch.GetTimestamp();
            host.Step();
            frames++;
            // the trigger's own work counts into the first frame
            double ms = Stopwatch.GetElapsedTime(i == 0 ? t0 : f0).TotalMilliseconds;
            longest = Math.Max(longest, ms);
            drawn = shown;
        }
        if (!drawn) throw new InvalidOperationException("The interstitial did not show.");
        return longest;
    }

    private static void Close(WindowHost host, ref int frames)
    {
        // Waits up to 30 frames for a panel and goes on without one. The extra step afterwards
        // lets the game act on the close before the caller looks at the screen.
        for (int i = 0; i < 30 && Panel() is null; i++) { host.Step(); frames++; }
        Panel()?.CloseAd();
        host.Step();
        frames++;
    }

    /// <summary>
    /// Does not advance the caller's frame counter, which is harmless because waits use only
    /// differences of it.
    /// </summary>
    private static double Timed(WindowHost host)
    {
        long t0 = Stopwatch.GetTimestamp();
        host.Step();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
}
