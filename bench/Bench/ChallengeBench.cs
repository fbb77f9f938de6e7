/*
 * Plays the challenge flow several times in a headless host and prints the medians of two waits.
 * Each run waits for the car to stand in the drive, brings it to the toast with simulated keys,
 * times the start press, goes through briefing, forced end and currency pop-up to the result, and
 * times the retry press. Measure does the timing by stepping frames until a condition holds. A
 * wait between the measurements that runs out ends the whole bench through Fail, with exit code 1.
 */
using System.Diagnostics;
using Zorq.Engine;
using Zorq.Game;

namespace Zorq.Bench;

/// <summary>
/// How long a challenge keeps the player waiting, headless through the game's start-up on a fresh data directory:
/// from the toast's start press to the intro on screen, and from the result's retry press to the briefing ready to
/// be pressed (the loading overlay gone). Each is given in frames (game time at 60 frames a second) and in wall-clock
/// milliseconds of the frames stepped; the drive runs the ChallengeEntry developer scene (radar_1).
/// </summary>
internal static class ChallengeBench
{
    public static int Run(int runs)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "zorq-bench-challenge-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        // Set for the whole process, so the finally block clears it again on success and failure
        // alike.
        Environment.SetEnvironmentVariable("ZORQ_CHALLENGE", "radar_1");
        try
        {
            GameContent.RegisterAll();
            using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = dataDir });
            DeveloperStartScene.Name = "ChallengeEntry";
            host.LoadScene(GameContent.StartScene);
            var starts = new List<(int frames, double ms)>();
            var retries = new List<(int frames, double ms)>();
            for (int run = 0; run < runs; run++)
            {
                if (!WaitForDrive(host))
                    return Fail($"the drive did not load (scene {ManagerScenes.instance?.GetCurrentScene()}, loading {ManagerScenes.isLoadingScenes}, car {ActionPhaseLogic.instance?.PlayerCar?.Transform.Position}, "
                        + $"wheels {ActionPhaseLogic.instance?.currentActionPhaseCarStatus?.GetGroundedWheels()}, input {Nav()?.IsInputEnabled()})\n"
                        + string.Join("\n", host.Log.Entries.Where(e => e.Level >= LogLevel.Warning).TakeLast(10)));
                host.Input.SetKey(KeyCode.UpArrow, true);
                // The key is held for at most 900 frames, 15 s of game time, and released before
                // the outcome is checked.
                bool inside = host.StepUntil(() => Toast() is { showed: true }, 900);
                host.Input.SetKey(KeyCode.UpArrow, false);
                if (!inside) return Fail("the car did not reach the lay-by");
                host.Input.SetKey(KeyCode.DownArrow, true);
                host.Step(60);
                host.Input.SetKey(KeyCode.DownArrow, false);

                // The intro counts as reached once it is the current pop-up, whether or not input
                // is enabled yet; the retry below asks for more.
                starts.Add(Measure(host, () => Toast()!.ClickEntryButton(), () => UINavigationManager.instance?.currentPopUp is UIChallengeIntro));
                if (!host.StepUntil(() => Nav()?.currentPopUp is UIPreChallenge && Nav()!.IsInputEnabled(), 600)) return Fail("no briefing");
                ((UIPreChallenge)Nav()!.currentPopUp!).StartClick();
                host.Step(5);
                // Ending the challenge by call means no driving is needed to get a result. The
                // currency pop-up comes first and has to be closed before the result is waited
                // for.
                ChallengeInGameManager.instance!.EndChallenge();
                if (!host.StepUntil(() => Nav()?.currentPopUp is UIBonification && Nav()!.IsInputEnabled(), 300)) return Fail("no currency pop-up");
                Nav()!.CloseLastPopUp();
                if (!host.StepUntil(() => Nav()?.currentPopUp is UIPostChallenge && Nav()!.IsInputEnabled(), 300)) return Fail("no result");
                var post = (UIPostChallenge)Nav()!.currentPopUp!;
                retries.Add(Measure(host, post.ResetChallenge,
                    () => Nav()?.currentPopUp is UIPreChallenge && Nav()!.IsInputEnabled() && !LV_LoadingManager.Shown));
                Console.WriteLine($"run {run + 1}: start press to intro {starts[^1].frames} frames, {starts[^1].ms:F0} ms; retry press to briefing {retries[^1].frames} frames, {retries[^1].ms:F0} ms");
                // back to the drive at the way back, for the next run
                ManagerScenes.instance!.spawnPoint = null;
                ManagerScenes.instance.overrideSpawnPoint = false;
                DeveloperStartScene.Name = null;
                host.LoadScene("ChallengeEntry");
            }
            static string M(List<(int frames, double ms)> v) => $"median {Median(v.Select(x => (double)x.frames))} frames ({Median(v.Select(x => (double)x.frames)) / 60.0:F2} s of game time), {Median(v.Select(x => x.ms)):F0} ms of frames stepped";
            Console.WriteLine($"start press to intro: {M(starts)}");
            Console.WriteLine($"retry press to briefing: {M(retries)}");
            return 0;
        }
        finally
        {
            Environment.SetEnvironmentVariable("ZORQ_CHALLENGE", null);
            // The host is already disposed here, since its using scope is the try block. A
            // directory that cannot be removed is left behind without changing the exit code.
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static UINavigationManager? Nav() => UINavigationManager.instance;

    private static UIChallengeToast? Toast() => Nav()?.GetScreen<UIHUD>()?.GetComponentInChildren<UIChallengeToast>(true);

    /// <summary>
    /// Input must be enabled as well as the four wheels grounded, because the run goes on at once
    /// with key presses.
    /// </summary>
    private static bool WaitForDrive(HeadlessHost host)
        => host.StepUntil(() => ManagerScenes.instance?.GetCurrentScene() == Scenes.LV_02Game && !ManagerScenes.isLoadingScenes
            && ActionPhaseLogic.instance?.currentActionPhaseCarStatus is { } s && s.GetGroundedWheels() == 4 && Nav()?.IsInputEnabled() == true, 4000);

    /// <summary>
    /// The time of the press itself counts in the milliseconds but not in the frames. A condition
    /// that never holds ends the loop at 3000 frames, and that count is returned like any other.
    /// </summary>
    private static (int frames, double ms) Measure(HeadlessHost host, Action press, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        press();
        int frames = 0;
        while (!done() && frames < 3000)
        {
            host.Step();
            frames++;
        }
        return (frames, watch.Elapsed.TotalMilliseconds);
    }

    /// <summary>
    /// An even count gives the mean of the two middle values: 3, 5, 8, 10 gives (5 + 8) / 2 = 6.5.
    /// An empty list gives 0, as when no runs are asked for.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var s = values.Order().ToArray();
        return s.Length == 0 ? 0 : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine("bench: " + why);
        return 1;
    }
}
