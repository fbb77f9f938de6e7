/*
 * Plays whole challenge runs of the three kinds through a rig and checks what each leaves behind:
 * state, saved best, currency, pop-ups, uploads and reported events. A test builds a rig, sets the
 * records it needs, enters from the toast and calls Go, then drives the run by teleports, direct
 * trigger calls or by writing its counters before EndChallenge. Baselines such as the currency and
 * the number of uploads are taken before the end, because the checks look only at the difference.
 * Results show a few frames later, so the host is stepped before they are read.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Vehicle;
using Zorq.Packages.GamesService;

namespace Zorq.Game.Tests.Challenges;

/// <summary>A car input for the traps' tests: it reports the speed it is given.</summary>
internal sealed class SpeedInput : ZORQ_CarInput
{
    /// <summary>
    /// Signed, in metres per second: a negative value stands for a car that is reversing.
    /// </summary>
    public float speed;
    /// <summary>
    /// Answers with the field and not with the body's motion, so a trap measures an exact figure.
    /// </summary>
    public override float Get_CurrentSpeed() => speed;
}

/// <summary>
/// The three kinds' results and rules, each run in its shipped challenge scene over the rig's flat drive: the
/// destruction's count, completion and pay, the trial's checkpoints, finish, fall-off and way back, the radar's traps
/// and sum.
/// </summary>
[Collection("Game")]
public sealed class ChallengeKindTests
{
    /// <summary>
    /// Looks the entry up in the catalogue that is running at the time of the call, so a rig has to
    /// exist, and in a test with two rigs it follows the current one.
    /// </summary>
    private static ChallengeInfo Info(ChallengeID id) => ManagerChallengeData.instance!.GetChallengeByID(id)!;
    /// <summary>
    /// Read from the challenge's own data, so the tests hold when a reward changes.
    /// </summary>
    private static int Reward(ChallengeID id) => Info(id).challenge!.currency_reward;

    private static List<string> ResultPopUps()
    {
        // The list goes on filling after it is returned, as the handler keeps adding to it. Call
        // this before the run ends, or the first pop-up is missed. Other pop-ups are ignored, and
        // the order of showing is kept.
        var shown = new List<string>();
        UINavigationManager.PopUpShowed += p => { if (p is UIPostChallenge or UIBonification) shown.Add(p.GetType().Name); };
        return shown;
    }

    private static ReportedScore[] Uploads(ChallengeRig rig, int before)
    {
        // Reports leave on a later frame, so three frames pass before the list is read. Skipping
        // the earlier count leaves the new ones: 2 before and 3 now gives one.
        rig.Host.Step(3);
        return GamesServicePlatform.Instance!.Leaderboards.ReportedScores.Skip(before).ToArray();
    }

    /// <summary>
    /// Take it after the run has started and before it ends, and pass it to Uploads as the
    /// baseline.
    /// </summary>
    private static int UploadCount => GamesServicePlatform.Instance!.Leaderboards.ReportedScores.Count;

    // ---- destruction ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Count, completed before and whether the car it unlocks is owned: the success, the completed flag, the pay and its
    /// pop-up (shown whenever it was paid), the promotional pop-up's check and the car-unlocked report.
    /// </summary>
    [Theory]
    [InlineData(29, false, false, false, false, false, false, false)]
    [InlineData(29, false, true, false, false, true, false, false)]
    [InlineData(30, false, false, true, true, false, true, true)]
    [InlineData(30, false, true, true, true, true, true, false)]
    [InlineData(30, true, false, true, true, true, true, false)]
    [InlineData(29, true, false, false, true, false, false, true)]
    public void A_destruction_run_is_judged_on_its_count_and_paid_as_its_challenge_and_car_stand(int count, bool completedBefore, bool carOwned,
        bool success, bool completed, bool paid, bool promotional, bool carUnlockedReport)
    {
        // In these rows the run pays when the car is owned, or when it succeeds on a challenge
        // completed before. The first success with an unowned car brings the car's report in place
        // of money: 30 with neither pays nothing and reports the car, while 29 with the car owned
        // pays even though it fails.
        var id = ChallengeID.destruction_1;
        using var rig = new ChallengeRig(id, ownRun: true);
        if (completedBefore) Info(id).challengePersistentData.completed = true;
        // the car as the case has it (completing its challenge made it ready to claim)
        var car = ManagerCarInfo.instance!.GetCarUnlockedByChallenge(id)!.carPersistentData!;
        car.owned = carOwned;
        car.readyToClaim = false;
        int currency = rig.Player.totalCurrency;
        var shown = ResultPopUps();
        rig.StartFromToast();
        rig.Go();
        var run = rig.Kind<CrashableInGameManager>();
        // Raised by hand so that the check can be seen: a successful run lowers it again, a failed
        // one leaves it.
        ManagerPopups.instance!.dontShowNow = true;
        // The count is written directly, so the case depends on the number alone and not on
        // hitting heaps.
        run.TotalCrashed = count;
        run.EndChallenge();
        // The result pop-ups open one after the other; 40 frames let both come up.
        rig.Host.Step(40);
        var post = rig.Nav.popUps.OfType<UIPostChallenge>().Single();
        Assert.Equal(success, post.victoryIcon!.ActiveSelf);
        Assert.Equal(completed, Info(id).challengePersistentData.completed);
        Assert.Equal(currency + (paid ? Reward(id) : 0), rig.Player.totalCurrency);
        // The result comes first and the money after it, the other way round from the radar.
        Assert.Equal(paid ? ["UIPostChallenge", "UIBonification"] : ["UIPostChallenge"], shown);
        Assert.Equal(promotional, !ManagerPopups.instance.dontShowNow);
        // The report is expected in the rows that end completed but unpaid, which includes the
        // failed run of a challenge completed before.
        Assert.Equal(carUnlockedReport, rig.Events("car_unlocked").Contains("car_unlocked car_006 challenges_Crashable"));
        // Exactly one end is reported, with the outcome as its last word.
        Assert.EndsWith(success ? " success" : " fail", Assert.Single(rig.Events("challenge_ends")));
    }

    [Fact]
    public void A_destruction_count_equal_to_the_best_is_no_new_best_and_a_first_run_of_0_is_stored_but_not_sent()
    {
        var id = ChallengeID.destruction_1;
        using var rig = new ChallengeRig(id, ownRun: true);
        rig.StartFromToast();
        rig.Go();
        int sent = UploadCount;
        var run = rig.Kind<CrashableInGameManager>();
        // A count of 0 beats the -1 of an unplayed challenge, so it is stored as a record. The
        // boards take scores from 1, so nothing is sent.
        run.TotalCrashed = 0;
        run.EndChallenge();
        Assert.Equal(0f, Info(id).challengePersistentData.score);
        Assert.True(run.IsRecord);
        Assert.Empty(Uploads(rig, sent));

        using var again = new ChallengeRig(id, ownRun: true);
        // The best is planted before the run starts, on the catalogue of the second rig.
        Info(id).challengePersistentData.score = 31;
        again.StartFromToast();
        again.Go();
        // Counted again, since the baseline of the first rig says nothing about this run.
        sent = UploadCount;
        var second = again.Kind<CrashableInGameManager>();
        second.TotalCrashed = 31;
        second.EndChallenge();
        // Only a higher count is a record, so 31 against 31 changes nothing and sends nothing.
        Assert.False(second.IsRecord);
        Assert.Empty(Uploads(again, sent));
        Assert.Equal(31f, Info(id).challengePersistentData.score);
    }

    [Fact]
    public void The_destruction_countdown_runs_from_its_limit_and_the_panel_shows_the_limit_until_it_runs()
    {
        var id = ChallengeID.destruction_1;
        using var rig = new ChallengeRig(id, ownRun: true);
        rig.StartFromToast();
        rig.WaitForBriefing();
        var run = rig.Kind<CrashableInGameManager>();
        // The limit has to change while the briefing is open, before the press that starts the
        // run, so that both the panel and the countdown take the 45 s.
        run.maxTime = 45;
        rig.Press();
        var panel = rig.Hud.GetComponentInChildren<UIActionPhaseChallenge>(true)!;
        rig.Host.Step(5);
        // After the briefing the run waits for the gas, so the clock stands at the full limit.
        Assert.Equal(ChallengeState.WaitForGas, run.GetState());
        Assert.True(panel.showed && panel.destructionGroup!.ActiveSelf && !panel.trialGroup!.ActiveSelf);
        Assert.Equal("0:45:000", panel.lbCrashableCrono!.Text);
        Assert.Contains("0/30", panel.lbTotalCrashables!.Text);
        Assert.False(panel.counterKM!.ActiveSelf);
        rig.Host.Input.SetKey(KeyCode.UpArrow, true);
        Assert.True(rig.Host.StepUntil(() => run.GetState() == ChallengeState.Playing, 300));
        rig.Host.Input.SetKey(KeyCode.UpArrow, false);
        // The state is seen a little after the clock starts, so up to half a second may be gone.
        Assert.InRange(run.TotalSeconds, 44.5f, 45f);
        // At least 44.5 s were left, so after 43.5 s the run must still be on. The next 1.8 s
        // bring the total to 45.3 s, past the limit wherever in that half second the clock began.
        rig.Host.StepSeconds(43.5);
        Assert.Equal(ChallengeState.Playing, run.GetState());
        rig.Host.StepSeconds(1.8);
        // Compared with greater or equal, because the run may already have moved past the first
        // state after the end.
        Assert.True(run.GetState() >= ChallengeState.PostChallenge);
    }

    [Fact]
    public void Heaps_hit_count_from_the_first_move_and_the_panel_follows_the_count()
    {
        var id = ChallengeID.destruction_1;
        using var rig = new ChallengeRig(id, ownRun: true);
        rig.StartFromToast();
        rig.Go();
        var run = rig.Kind<CrashableInGameManager>();
        var panel = rig.Hud.GetComponentInChildren<UIActionPhaseChallenge>(true)!;
        // Three heaps are enough; they are marked directly and not hit by the car.
        var heaps = EngineObject.FindObjectsOfType<ZORQ_CrashableObject_ConnectedParent>().Take(3).ToArray();
        foreach (var heap in heaps) heap.SetCrashed();
        // A heap counts once, so marking the first again leaves the total at three.
        heaps[0].SetCrashed();
        Assert.Equal(3, run.TotalCrashed);
        Assert.Equal(string.Format(UIActionPhaseChallenge.CRASHABLE_FORMAT, 3, 30), panel.lbTotalCrashables!.Text);
    }

    [Fact]
    public void Pausing_a_destruction_run_moves_the_way_back_to_the_car_0_3_m_higher()
    {
        using var rig = new ChallengeRig(ChallengeID.destruction_1, ownRun: true);
        rig.StartFromToast();
        rig.Go();
        // A second of driving time lets the car come to rest, so that its position at the pause
        // can be compared.
        rig.Host.StepSeconds(1);
        var car = rig.Car.Transform;
        rig.Hud.GoToPause();
        Assert.True(rig.Host.StepUntil(() => rig.Nav.currentScreen is UIPauseChallenge, 300));
        var back = rig.Scenes.spawnPoint!;
        // The way back is taken at the pause, 0.3 m above the car, and may differ by 5 cm.
        Assert.True(Vector3.Distance(car.Position + Vector3.UnitY * 0.3f, back.globalPosition) < 0.05f, $"the way back is {back.globalPosition}, the car at {car.Position}");
        // A dot product this close to 1 means that the two rotations differ by about 5 degrees at
        // most.
        Assert.True(Quaternion.Dot(car.Rotation, back.globalRotation) > 0.999f);
    }

    // ---- trial ---------------------------------------------------------------------------------------------------

    /// <summary>Passes the run's checkpoints in order (the car put into each trigger).</summary>
    private static void PassCheckpoints(ChallengeRig rig, TrialInGameManager trial, int count)
    {
        // Goes on from the run's current checkpoint and not from the first, so a call with 3 and a
        // later one with 5 pass all eight.
        for (int i = 0; i < count; i++)
        {
            var trigger = trial.wayPointList[trial.currentWayPoint].Transform;
            // Half a metre up and moving forward at 5 m/s, so the car goes through the trigger the
            // way a driver would.
            rig.Teleport(trigger.Position + Vector3.UnitY * 0.5f, trigger.Rotation, trigger.Forward * 5f);
            // Remembered before the wait, because the run raises the index when the trigger
            // counts. One checkpoint has 30 frames to do so.
            int was = trial.currentWayPoint;
            Assert.True(rig.Host.StepUntil(() => trial.currentWayPoint > was, 30), $"checkpoint {was + 1} did not count");
        }
    }

    private static void IntoFinish(ChallengeRig rig)
    {
        // Only puts the car into the finish and checks nothing, since one caller expects the run
        // to go on and the other expects it to end.
        var finish = EngineObject.FindFirstObjectOfType<ZORQ_WaypointFinal>()!.Transform;
        rig.Teleport(finish.Position + Vector3.UnitY * 0.5f, finish.Rotation, finish.Forward * 5f);
        rig.Host.Step(5);
    }

    [Fact]
    public void A_trial_shows_one_checkpoint_at_a_time_and_its_finish_counts_only_after_the_last()
    {
        var id = ChallengeID.trial_1;
        using var rig = new ChallengeRig(id, ownRun: true);
        rig.StartFromToast();
        rig.Go();
        int sent = UploadCount, currency = rig.Player.totalCurrency;
        var trial = rig.Kind<TrialInGameManager>();
        Assert.Equal(8, trial.wayPointList.Length);
        // The active flag is on the checkpoint's parent, so the whole gate shows or hides, and
        // only the current one is on.
        Assert.Equal([true, false, false, false, false, false, false, false], trial.wayPointList.Select(w => w.Transform.Parent!.GameObject.ActiveSelf));
        PassCheckpoints(rig, trial, 3);
        // After three passes the index stands at 3, so the fourth gate alone is visible.
        Assert.Equal([false, false, false, true, false, false, false, false], trial.wayPointList.Select(w => w.Transform.Parent!.GameObject.ActiveSelf));

        // a short cut to the finish: no result, nothing saved, sent or paid
        IntoFinish(rig);
        Assert.Equal(ChallengeState.Playing, trial.GetState());
        Assert.Equal(-1f, Info(id).challengePersistentData.score);
        Assert.Empty(Uploads(rig, sent));
        Assert.Equal(currency, rig.Player.totalCurrency);

        rig.Host.StepSeconds(1);
        // Three and five make the eight checkpoints, after which the same finish ends the run.
        PassCheckpoints(rig, trial, 5);
        IntoFinish(rig);
        Assert.True(trial.GetState() >= ChallengeState.PostChallenge);
        Assert.True(Info(id).challengePersistentData is { completed: true, score: > 0f });
        // The expected value goes through the board's own conversion with the time flag set, so it
        // is the run's time in milliseconds.
        Assert.Equal([new ReportedScore(ManagerLeaderboard.LEADERBOARDID_TRIAL_1, Leaderboard.BoardValue(trial.TotalSeconds, true))], Uploads(rig, sent));
    }

    /// <summary>Completed before, and whether the car it unlocks is owned: a first finish pays only for an owned car, a later one always.</summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    public void A_trial_finish_pays_the_first_time_only_when_its_car_is_owned_and_every_later_time(bool completedBefore, bool carOwned, bool paid)
    {
        var id = ChallengeID.trial_1;
        using var rig = new ChallengeRig(id, ownRun: true);
        if (completedBefore) Info(id).challengePersistentData.completed = true;
        var car = ManagerCarInfo.instance!.GetCarUnlockedByChallenge(id)!.carPersistentData!;
        // Set after the completed flag, since completing the challenge changes the car's record
        // too.
        car.owned = carOwned;
        car.readyToClaim = false;
        int currency = rig.Player.totalCurrency;
        var shown = ResultPopUps();
        rig.StartFromToast();
        rig.Go();
        var trial = rig.Kind<TrialInGameManager>();
        // One past the last index means that all the checkpoints are passed, so the end counts as
        // a finish without a drive.
        trial.currentWayPoint = trial.wayPointList.Length;
        trial.EndChallenge();
        rig.Host.Step(40);
        Assert.Equal(currency + (paid ? Reward(id) : 0), rig.Player.totalCurrency);
        Assert.Equal(paid ? ["UIPostChallenge", "UIBonification"] : ["UIPostChallenge"], shown);
        Assert.True(Info(id).challengePersistentData.completed);
        // Only the first finish with an unowned car reports it; it stands in for the pay.
        Assert.Equal(!paid && !completedBefore, rig.Events("car_unlocked").Contains("car_unlocked car_009 challenges_Trial"));
    }

    [Fact]
    public void A_trial_time_equal_to_the_best_is_no_new_best()
    {
        var id = ChallengeID.trial_1;
        using var rig = new ChallengeRig(id, ownRun: true);
        Info(id).challengePersistentData.score = 70f;
        rig.StartFromToast();
        rig.Go();
        int sent = UploadCount;
        var trial = rig.Kind<TrialInGameManager>();
        trial.currentWayPoint = trial.wayPointList.Length;
        // Written just before the end, so that no frame can add to it and the time equals the best
        // exactly.
        trial.TotalSeconds = 70f;
        trial.EndChallenge();
        // A lower time is better and an equal one is no record, so the best stays at 70 and
        // nothing goes to the board.
        Assert.False(trial.IsRecord);
        Assert.Empty(Uploads(rig, sent));
        Assert.Equal(70f, Info(id).challengePersistentData.score);
    }

    /// <summary>A fall-off volume round the car's position on the rig's ground.</summary>
    private static void FallOffAt(Vector3 at)
    {
        // Six metres wide and four high, centred on the point, and only a trigger, so the car can
        // stand inside it without being pushed.
        var go = new GameObject("FallOff");
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(6, 4, 6);
        go.AddComponent<ZORQ_TrialSpawnSensor>();
    }

    [Fact]
    public void A_fall_off_sends_the_car_back_to_the_last_checkpoint_and_is_ignored_before_the_run_and_while_a_respawn_runs()
    {
        var id = ChallengeID.trial_1;
        using var rig = new ChallengeRig(id, ownRun: true);
        rig.StartFromToast();
        rig.Press();
        var run = rig.Kind<TrialInGameManager>();
        var start = rig.Car.Position;
        // Twelve metres to the side is well outside the 3 m that the volume reaches, so the start
        // itself stays clear of it.
        var beside = start + rig.Car.Transform.Right * 12f;
        FallOffAt(beside);
        rig.Host.Step(2);
        // before the run is timed: nothing
        rig.Teleport(beside, rig.Car.Rotation, Vector3.Zero);
        rig.Host.StepSeconds(1);
        // The run still waits for the gas, so a full second inside the volume starts no respawn
        // and the car stays where it was put.
        Assert.False(run.RespawningPlayer);
        Assert.True(Vector3.Distance(beside, rig.Car.Position) < 2f);

        // Out of the volume again before the clock starts, so that the next visit is a new entry.
        rig.Teleport(start, rig.Car.Rotation, Vector3.Zero);
        rig.Host.Input.SetKey(KeyCode.UpArrow, true);
        Assert.True(rig.Host.StepUntil(() => run.GetState() == ChallengeState.Playing, 300));
        rig.Host.Input.SetKey(KeyCode.UpArrow, false);
        PassCheckpoints(rig, run, 1);
        // Kept now as the place where the fall-off has to bring the car.
        var checkpoint = ZORQ_WayPointManager.instance!.last_checkPointPosition;

        // while a respawn runs: nothing
        run.RespawningPlayer = true;
        rig.Teleport(beside, rig.Car.Rotation, Vector3.Zero);
        rig.Host.StepSeconds(1);
        Assert.True(Vector3.Distance(beside, rig.Car.Position) < 2f);

        // in the run: back at the last checkpoint behind the fade, then the respawn is over
        run.RespawningPlayer = false;
        // The car leaves the volume first, because a trigger reports an entry only when something
        // comes in from outside.
        rig.Teleport(start, rig.Car.Rotation, Vector3.Zero);
        rig.Host.Step(3);
        rig.Teleport(beside, rig.Car.Rotation, Vector3.Zero);
        // The flag has to rise within 10 frames of the entry and fall within 60, and the car is
        // measured only after that.
        Assert.True(rig.Host.StepUntil(() => run.RespawningPlayer, 10));
        Assert.True(rig.Host.StepUntil(() => !run.RespawningPlayer, 60));
        rig.Host.Step(3);
        Assert.True(Vector3.Distance(checkpoint, rig.Car.Position) < 1.5f, $"the car is at {rig.Car.Position}, the checkpoint at {checkpoint}");
    }

    [Fact]
    public void A_restore_before_any_checkpoint_goes_to_the_start_and_without_a_start_marker_the_car_stays()
    {
        using var rig = new ChallengeRig(ChallengeID.trial_1, ownRun: true);
        rig.StartFromToast();
        rig.Go();
        var marker = EngineObject.FindFirstObjectOfType<ZORQ_WayPointInitSpawn>()!.Transform;
        var away = rig.Car.Position + rig.Car.Transform.Forward * 20f;
        rig.Teleport(away, rig.Car.Rotation, Vector3.Zero);
        rig.Host.Step(2);
        // No checkpoint has been passed, so the restore falls back on the start marker.
        ZORQ_WayPointManager.instance!.RestoreCarLastCheckPoint();
        rig.Host.Step(3);
        Assert.True(Vector3.Distance(marker.Position, rig.Car.Position) < 1f);

        // Destroyed at once and not at the end of the frame, so that the next restore cannot find
        // it.
        EngineObject.DestroyImmediate(marker.GameObject);
        rig.Teleport(away, rig.Car.Rotation, Vector3.Zero);
        rig.Host.Step(2);
        ZORQ_WayPointManager.instance.RestoreCarLastCheckPoint();
        rig.Host.Step(3);
        // With neither a checkpoint nor a marker there is nowhere to go, so the car keeps its
        // place.
        Assert.True(Vector3.Distance(away, rig.Car.Position) < 1f);
    }

    [Fact]
    public void A_restore_whose_interstitial_never_answers_puts_the_car_back_after_5_s_and_taps_meanwhile_do_nothing()
    {
        using var rig = new ChallengeRig(ChallengeID.trial_1, ownRun: true);
        rig.StartFromToast();
        rig.Go();
        var trial = rig.Kind<TrialInGameManager>();
        PassCheckpoints(rig, trial, 1);
        var manager = ZORQ_WayPointManager.instance!;
        var checkpoint = manager.last_checkPointPosition;
        // Far enough from the checkpoint, 30 m, that a car put back cannot be mistaken for one
        // left alone.
        var away = checkpoint + Vector3.UnitX * 30f + Vector3.UnitY * 0.5f;
        rig.Teleport(away, rig.Car.Rotation, Vector3.Zero);
        rig.Host.Step(2);
        // the retry interstitial is due and, once up, stays up: nothing answers the request
        var ads = Zorq.Game.Tests.Ads.AdManagerRig.Attach(rig.W.Root, Zorq.Game.Tests.Ads.AdParams.Short());
        Zorq.Game.Tests.Ads.AdManagerRig.Start(rig.Host, ads);
        Zorq.Game.Tests.Ads.AdManagerRig.InterstitialDue(rig.Host, ads);
        // Gathers failed requests; it has to stay empty, which shows that the second tap does not
        // send another request.
        var refused = new List<ManagerAds.InterstitialAdUnit>();
        ManagerAds.OnInterstitialRequestFailed += refused.Add;
        manager.RestoreCarLastCheckPoint();
        rig.Host.StepSeconds(2);
        var shown = Zorq.Game.Tests.Ads.AdManagerRig.Panel();
        Assert.NotNull(shown);
        // Two seconds into the wait, this second restore must neither open another ad nor start
        // the 5 s again.
        manager.RestoreCarLastCheckPoint();
        rig.Host.StepSeconds(2.8);
        // 2 s and 2.8 s make 4.8 s, so the restore still waits and the car has not moved.
        Assert.True(manager.RestorePending);
        Assert.True(Vector3.Distance(away, rig.Car.Position) < 2f);
        Assert.Same(shown, Zorq.Game.Tests.Ads.AdManagerRig.Panel());
        Assert.Empty(refused);
        // Brings the wait to 5.2 s, past the limit. Had the second tap restarted it, only 3.2 s
        // would have gone and the restore would still be pending.
        rig.Host.StepSeconds(0.4);
        Assert.False(manager.RestorePending);
        // the world stands still behind the ad; once it closes the car is at the checkpoint, put back once
        Zorq.Game.Tests.Ads.AdManagerRig.ClosePanel();
        rig.Host.StepSeconds(1);
        Assert.True(Vector3.Distance(checkpoint, rig.Car.Position) < 1.5f, $"the car is at {rig.Car.Position}, the checkpoint at {checkpoint}");
        Assert.False(manager.RestorePending);
    }

    [Fact]
    public void The_trial_panel_shows_no_time_until_the_clock_runs()
    {
        using var rig = new ChallengeRig(ChallengeID.trial_1, ownRun: true);
        rig.StartFromToast();
        rig.Press();
        rig.Host.Step(3);
        var panel = rig.Hud.GetComponentInChildren<UIActionPhaseChallenge>(true)!;
        Assert.True(panel.trialGroup!.ActiveSelf && !panel.radarGroup!.ActiveSelf && !panel.destructionGroup!.ActiveSelf);
        // Unlike the destruction panel, which shows its limit, the trial has no figure to show
        // before the start and gives dashes.
        Assert.Equal("--:--:--", panel.lbTrialCrono!.Text);
        rig.Host.Input.SetKey(KeyCode.UpArrow, true);
        rig.Host.StepUntil(() => rig.AnyRun.GetState() == ChallengeState.Playing, 300);
        rig.Host.Input.SetKey(KeyCode.UpArrow, false);
        // One and a half seconds lands in the middle of the second that begins with 0:01, so a few
        // frames either way do not matter.
        rig.Host.StepSeconds(1.5);
        Assert.StartsWith("0:01:", panel.lbTrialCrono.Text);
    }

    // ---- radar ---------------------------------------------------------------------------------------------------

    /// <summary>A stand-in for the player's car that a trap measures at the speed it is given.</summary>
    private static Collider SpeedCar(float speed)
    {
        // The car's layer and its input are what the tests supply to a trap. The object is
        // kinematic and 500 m below the ground, so it does not fall or meet the scene's own
        // triggers, and the tests pass its collider to OnTriggerEnter themselves.
        var go = new GameObject("SpeedCar") { Layer = GameLayers.PlayerLayer };
        go.Transform.Position = new Vector3(0, -500, 0);
        var c = go.AddComponent<BoxCollider>();
        go.AddComponent<Rigidbody>().IsKinematic = true;
        go.AddComponent<SpeedInput>().speed = speed;
        return c;
    }

    [Fact]
    public void Traps_count_in_order_backwards_too_and_a_trap_out_of_turn_reports_to_nobody_but_flashes()
    {
        using var rig = new ChallengeRig(ChallengeID.radar_1, ownRun: true);
        // The flash shows on the camera's fade, so the test brings a camera with one.
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.GameObject.AddComponent<ZORQ_Fade>();
        rig.StartFromToast();
        rig.Go();
        var radar = rig.Kind<RadarInGameManager>();
        var reports = new List<(float total, float speed, string name)>();
        radar.NewRadarTriggered += (t, s, n) => reports.Add((t, s, n));
        var backwards = SpeedCar(-20f);
        // The third trap comes before its turn: it sends no report and does not move the run on,
        // yet the fade is fully opaque.
        radar.radars[2].OnTriggerEnter(backwards);
        Assert.Empty(reports);
        Assert.Equal(1f, camera.GetComponent<ZORQ_Fade>()!.GetCurrentColor().a, 3);
        radar.radars[0].OnTriggerEnter(backwards);
        // The speed of -20 is reported as 20, so reversing through a trap counts the same. The
        // name counts from 1 while the array counts from 0.
        Assert.Equal([(20f, 20f, "Radar 1")], reports);
        Assert.Same(radar.radars[1], radar.currentRadar);
        // Passing a trap switches its objects off and those of the next one on.
        Assert.True(radar.radars[1].toggleGroup.All(g => g.ActiveSelf) && radar.radars[0].toggleGroup.All(g => !g.ActiveSelf));
        // The flash is short: after 0.3 s the fade is clear again.
        rig.Host.StepSeconds(0.3);
        Assert.Equal(0f, camera.GetComponent<ZORQ_Fade>()!.GetCurrentColor().a, 3);
    }

    [Fact]
    public void The_finish_shows_after_the_last_trap_and_a_best_of_30_m_s_goes_to_the_board_as_108()
    {
        var id = ChallengeID.radar_1;
        using var rig = new ChallengeRig(id, ownRun: true);
        rig.StartFromToast();
        rig.Go();
        var radar = rig.Kind<RadarInGameManager>();
        var finish = radar.finalTrigger!.Transform.Parent!.GameObject;
        Assert.False(finish.ActiveSelf);
        var targets = new List<Transform?>();
        radar.CurrentRadarChanged += targets.Add;
        var car = SpeedCar(7.5f);
        // Taken in array order, which is the order in which they count. Four traps at 7.5 m/s add
        // up to 30.
        foreach (var trap in radar.radars) trap.OnTriggerEnter(car);
        Assert.True(finish.ActiveSelf);
        // After the last trap the run's target is the finish, announced through the same event as
        // the traps.
        Assert.Same(radar.finalTrigger.Transform, targets[^1]);
        int sent = UploadCount;
        radar.EndChallenge();
        Assert.Equal(30f, Info(id).challengePersistentData.score);
        // The record keeps metres per second, and the board gets km/h: 30 times 3.6 is 108.
        Assert.Equal([new ReportedScore(ManagerLeaderboard.LEADERBOARDID_RADAR_1, 108)], Uploads(rig, sent));
    }

    /// <summary>Every radar run pays, first and later, the currency pop-up first; a sum equal to the best is no new best.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_radar_run_pays_and_shows_the_currency_first_and_an_equal_sum_is_no_new_best(bool before)
    {
        var id = ChallengeID.radar_1;
        using var rig = new ChallengeRig(id, ownRun: true);
        if (before)
        {
            Info(id).challengePersistentData.completed = true;
            // Equal to what the run below will reach, four times 7.5, so the second case meets its
            // own best exactly.
            Info(id).challengePersistentData.score = 30f;
        }
        int currency = rig.Player.totalCurrency;
        var shown = ResultPopUps();
        rig.StartFromToast();
        rig.Go();
        var radar = rig.Kind<RadarInGameManager>();
        var car = SpeedCar(7.5f);
        foreach (var trap in radar.radars) trap.OnTriggerEnter(car);
        int sent = UploadCount;
        radar.EndChallenge();
        Assert.Equal(!before, radar.IsRecord);
        // The first run beats the -1 and uploads once; the equal sum uploads nothing.
        Assert.Equal(before ? 0 : 1, Uploads(rig, sent).Length);
        Assert.Equal(currency + Reward(id), rig.Player.totalCurrency);
        var currencyPopUp = Assert.IsType<UIBonification>(rig.Nav.currentPopUp);
        // The pop-up needs some frames to open before its button can take the click.
        rig.Host.Step(30);
        // Closing the money pop-up is what brings up the result, so without the click the second
        // name would never be listed.
        rig.Host.Click(ChallengePlayer.Centre(currencyPopUp, "Close"));
        rig.Host.Step(40);
        Assert.Equal(["UIBonification", "UIPostChallenge"], shown);
        Assert.True(Info(id).challengePersistentData.completed);
    }

    [Fact]
    public void A_radar_start_removes_a_waypoint_manager_and_its_retry_leaves_the_run_as_restart_leave()
    {
        using var rig = new ChallengeRig(ChallengeID.radar_1, ownRun: true);
        rig.StartFromToast();
        rig.WaitForBriefing();
        // Made while the briefing is open, so that it is there when the run starts.
        new GameObject("LeftOver").AddComponent<ZORQ_WayPointManager>();
        rig.Host.Step();
        Assert.NotNull(ZORQ_WayPointManager.instance);
        rig.Go();
        // One more frame lets the removal take effect before the manager is looked for.
        rig.Host.Step();
        Assert.Null(ZORQ_WayPointManager.instance);
        rig.AnyRun.ResetChallenge();
        // The retry ends the run with its own reason and not as a success or fail, and reports it
        // once.
        Assert.EndsWith(" restart_leave", Assert.Single(rig.Events("challenge_ends")));
    }

    // ---- the panel's radar lines ---------------------------------------------------------------------------------

    [Fact]
    public void The_radar_panel_keeps_the_last_speed_2_s_after_each_trap_hides_it_for_0_and_speaks_the_players_units()
    {
        using var rig = new ChallengeRig(ChallengeID.radar_1, ownRun: true);
        rig.StartFromToast();
        rig.Go();
        var panel = rig.Hud.GetComponentInChildren<UIActionPhaseChallenge>(true)!;
        Assert.True(panel.radarGroup!.ActiveSelf && !panel.partialRadarGroup!.ActiveSelf);
        Assert.Equal("0 KM/H", panel.lbTotal_radar!.Text);

        // The panel is called directly with the total, the trap's speed and its name, so the
        // figures do not depend on a run.
        panel.OnNewRadarTriggered(20f, 20f, "Radar 1");
        rig.Host.StepSeconds(1);
        panel.OnNewRadarTriggered(55.3f, 35.3f, "Radar 2");
        // 55.3 m/s is 199.08 km/h and 35.3 m/s is 127.08, shown as whole numbers.
        Assert.Equal(("199 KM/H", "+ 127 KM/H"), (panel.lbTotal_radar.Text, panel.lbPartial_radar!.Text));
        // The second trap starts the 2 s again: the speed still shows 1.9 s after it, although the
        // first trap is 2.9 s back, and is gone at 2.1 s.
        rig.Host.StepSeconds(1.9);
        Assert.True(panel.partialRadarGroup.ActiveSelf);
        rig.Host.StepSeconds(0.2);
        Assert.False(panel.partialRadarGroup.ActiveSelf);

        // A trap's speed of 0 hides its line at once, while the total stays.
        panel.OnNewRadarTriggered(55.3f, 0f, "Radar 3");
        Assert.False(panel.partialRadarGroup.ActiveSelf);
        Assert.Equal("199 KM/H", panel.lbTotal_radar.Text);

        // The units are read at each report, so a change takes effect on the next trap. 55.3 m/s
        // is about 123.7 mph and shows as 123, so the fraction is dropped and not rounded.
        rig.Player.units = UnitSystem.Imperial;
        panel.OnNewRadarTriggered(55.3f, 55.3f, "Radar 4");
        Assert.Equal(("123 MPH", "+ 123 MPH"), (panel.lbTotal_radar.Text, panel.lbPartial_radar.Text));
    }
}
