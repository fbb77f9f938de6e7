/*
 * Starts the developer scenes that jump straight into parts of the challenges and checks what the
 * player would meet there. Each scene test makes a headless host, names the developer scene and
 * only then loads the start scene, which goes on to the named one. The tests then wait in bounded
 * steps for the drive, screen or pop-up they need, because loading takes many frames. Most end by
 * checking that no error was logged. The second class covers the kinds' scenes, chosen by an
 * environment variable, and the heaps of props that fall over and come back.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Content;
using Zorq.Game.Tests.Core;
using Zorq.Game.World;

namespace Zorq.Game.Tests.Challenges;

/// <summary>The challenges' developer scenes on a fresh install (the terms never accepted).</summary>
[Collection("Game")]
public sealed class ChallengeDevScenesTests
{
    [Theory]
    [InlineData(null, ChallengeID.radar_1)]
    [InlineData("trial_3", ChallengeID.trial_3)]
    [InlineData("transporter_1", ChallengeID.radar_1)]
    [InlineData("radar_9", ChallengeID.radar_1)]
    public void ChallengeEntry_starts_a_free_drive_before_the_chosen_lay_by(string? setting, ChallengeID expected)
    {
        // Of these settings only trial_3 is kept. No setting, a kind without a list and an index
        // past 4 all fall back to radar_1, so a mistyped setting still starts a drive.
        Assert.Equal(expected, ChallengeEntryStart.Chosen(setting));
    }

    [Fact]
    public void ChallengeEntry_puts_the_car_on_the_road_30_m_before_the_lay_by_and_straight_ahead_drives_in()
    {
        using var host = GameStart.NewHost();
        // Set before the start scene is loaded, because the load is what acts on it.
        DeveloperStartScene.Name = ChallengeContent.EntryScene;
        host.LoadScene(GameContent.StartScene);
        var p = new ChallengePlayer(host);
        p.WaitForDrive();
        Assert.Equal(GameMode.Free, ManagerScenes.instance!.currentGameMode);
        Assert.True(ManagerChallengeData.instance!.initialized);
        var layBy = WorldCache.World.Layout.EntryPoint(ChallengeID.radar_1).Volume.Pose.Position;
        // Measured on the map from x and z only, so that the car's height above the road does not
        // count.
        float distance = Vector2.Distance(new Vector2(layBy.X, layBy.Z), new Vector2(ActionPhaseLogic.instance!.PlayerCar!.Transform.Position.X, ActionPhaseLogic.instance.PlayerCar.Transform.Position.Z));
        // The band sits round the intended 30 m and leaves some room for how the car settles and
        // rolls.
        Assert.InRange(distance, 25f, 40f);
        p.DriveIntoLayBy();
        // The toast must name the lay-by's own challenge, which shows that the car reached the
        // right volume by driving and not by being placed there.
        Assert.Equal(ChallengeID.radar_1, p.Toast.CurrentChallenge);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ChallengeScreens_steps_through_the_toast_the_markers_and_every_pop_up_and_saves_none_of_its_samples()
    {
        using var host = GameStart.NewHost();
        DeveloperStartScene.Name = ChallengeContent.ScreensScene;
        host.LoadScene(GameContent.StartScene);
        // Both the preview and the HUD have to be up before the first key press, with 1200 frames
        // as the limit.
        Assert.True(host.StepUntil(() => EngineObject.FindFirstObjectOfType<ChallengeScreensPreview>() is { } pr && UINavigationManager.instance?.currentScreen is UIHUD, 1200));
        var preview = EngineObject.FindFirstObjectOfType<ChallengeScreensPreview>()!;
        host.StepSeconds(1.5);
        var nav = UINavigationManager.instance!;
        var seen = new List<string>();
        // The enum's order is the script of the test: the texts gathered here are compared with
        // the expected list in the same order.
        foreach (var step in Enum.GetValues<ChallengeScreensPreview.Step>())
        {
            // The preview opens on its first step by itself, so a key press there would skip it.
            if (step != preview.Current)
            {
                // Held for one frame and then released, so that each press moves the preview on by
                // one step.
                host.Pointer.HoldKey(KeyCode.Tab);
                host.Step();
                host.Pointer.ReleaseKey(KeyCode.Tab);
            }
            // the briefing stays past the seconds the intro before it would have lasted
            host.StepSeconds(step == ChallengeScreensPreview.Step.Briefing ? UIChallengeIntro.ShowSeconds + 0.5 : 0.6);
            Assert.Equal(step, preview.Current);
            // Looked up again for each step, inactive objects included, as the toast may be
            // hidden.
            var toast = nav.GetScreen<UIHUD>()!.GetComponentInChildren<UIChallengeToast>(true)!;
            // Each step is reduced to one text, with a text for failure too, so that a mismatch in
            // the final list tells which step went wrong and how.
            seen.Add(step switch
            {
                ChallengeScreensPreview.Step.Toast or ChallengeScreensPreview.Step.ToastCompleted => toast.showed ? toast.lbTrialTime!.Text : "no toast",
                ChallengeScreensPreview.Step.Markers => preview.newMarker!.CanvasContent!.ActiveSelf && preview.doneMarker!.Completed ? "markers" : "no markers",
                ChallengeScreensPreview.Step.Pause => nav.currentScreen?.GetType().Name ?? "none",
                _ => nav.currentPopUp is { } p && p.IsShowed() ? p.GetType().Name : "none",
            });
        }
        // Ten steps give ten texts. The sample best of 83.456 s reads 1:23:456, that is minutes,
        // seconds and milliseconds.
        Assert.Equal(["0 KM/H", "Best time: 1:23:456", "markers", nameof(UIChallengeIntro), nameof(UIPreChallenge), nameof(UIPostChallenge),
            nameof(UIBonification), nameof(UIChallengeUnlockReward), nameof(UIPauseChallenge), nameof(UILeaderboards)], seen);
        // the board panel's sample bests were reported nowhere
        Assert.Null(Zorq.Packages.GamesService.GamesServicePlatform.Instance);
        // the samples are in no record: the player's own are untouched
        Assert.All(ManagerSaveGame.instance!.persistent_ChallengeInfo, r => Assert.Equal(-1f, ((ChallengeInfo_Persistent)r).challengeInfoDAO!.score));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}

/// <summary>The kinds' developer scenes, the props' yard, and the open world's heaps in a free drive of the shipped game.</summary>
[Collection("Game")]
public sealed class ChallengeKindScenesTests
{
    /// <summary>
    /// Spaces round the number are accepted; no setting, a number outside 1 to 4 and a word all
    /// give 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData("3", 3)]
    [InlineData(" 4 ", 4)]
    [InlineData("7", 1)]
    [InlineData("two", 1)]
    public void The_challenge_index_setting_picks_1_to_4(string? setting, int expected) => Assert.Equal(expected, ChallengeKindStart.Index(setting));

    [Theory]
    [InlineData(ChallengeType.destruction, "2", ChallengeID.destruction_2)]
    [InlineData(ChallengeType.trial, null, ChallengeID.trial_1)]
    [InlineData(ChallengeType.radar, "4", ChallengeID.radar_4)]
    public void A_kinds_developer_scene_opens_the_drive_at_its_challenges_intro_in_car_000(ChallengeType kind, string? index, ChallengeID expected)
    {
        // The variable belongs to the whole process, so the finally below clears it even after a
        // failed check, or later tests would start at this index. A null index removes it, which
        // is the case without a setting.
        Environment.SetEnvironmentVariable(ChallengeKindStart.IndexVariable, index);
        try
        {
            using var host = GameStart.NewHost();
            DeveloperStartScene.Name = ChallengeContent.KindScene(kind);
            host.LoadScene(GameContent.StartScene);
            // The scene has to open the intro without a key press; 3000 frames cover the load.
            Assert.True(host.StepUntil(() => UINavigationManager.instance?.currentPopUp is UIChallengeIntro, 3000), "the intro did not show");
            var run = ChallengeInGameManager.instance!;
            Assert.Equal((expected, kind), (run.challengeID, run.GetChallengeType()));
            Assert.True(host.StepUntil(() => ActionPhaseLogic.instance!.currentActionPhaseCarStatus?.carID == CarID.car_000, 300));
            var back = ManagerScenes.instance!.spawnPoint!;
            // The way back has to lie in the challenge's own lay-by. The point is raised by 1 m
            // for the test, so that one lying on the ground still counts as inside the volume.
            Assert.True(WorldCache.World.Layout.EntryPoint(expected).Volume.Contains(back.globalPosition + Vector3.UnitY), $"the way back {back.globalPosition} is not in the lay-by");
            // The briefing follows the intro by itself, so nothing is pressed here either.
            Assert.True(host.StepUntil(() => UINavigationManager.instance?.currentPopUp is UIPreChallenge, 300), "the briefing did not follow");
            Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
        }
        finally { Environment.SetEnvironmentVariable(ChallengeKindStart.IndexVariable, null); }
    }

    /// <summary>A touch of the gas: the car's start-up hold lets go.</summary>
    private static void ReleaseHold(HeadlessHost host)
    {
        // The key is held for two frames and its release gets a frame of its own. Callers do this
        // before they throw the car at a heap, so that the hold does not act on the thrown car.
        host.Input.SetKey(KeyCode.UpArrow, true);
        host.Step(2);
        host.Input.SetKey(KeyCode.UpArrow, false);
        host.Step();
    }

    [Fact]
    public void CrashableYard_puts_the_car_before_30_heaps_that_tumble_when_hit_and_come_back_once_it_is_30_m_away()
    {
        using var host = GameStart.NewHost();
        DeveloperStartScene.Name = CrashableYardScene.Name;
        host.LoadScene(GameContent.StartScene);
        var p = new ChallengePlayer(host);
        // Four wheels on the ground show that the car has been placed and has settled, not just
        // that it exists.
        Assert.True(host.StepUntil(() => ActionPhaseLogic.instance?.currentActionPhaseCarStatus is { } s && s.GetGroundedWheels() == 4, 3000), "the yard's drive did not start");
        var heaps = GameObject.Find("Heaps")!.Transform.Children.ToArray();
        Assert.Equal(30, heaps.Length);
        // The yard's heaps stand without the parent component that the heaps of a destruction
        // scene carry.
        Assert.Empty(EngineObject.FindObjectsOfType<ZORQ_CrashableObject_ConnectedParent>());
        var heap = heaps[2];
        var props = heap.GetComponentsInChildren<ZORQ_CrashableObject>();
        var car = ActionPhaseLogic.instance!.currentActionPhaseCarStatus!.carRigidbody!;
        ReleaseHold(host);
        // Placed 8 m before the heap at 12 m/s towards it, the car arrives after about 0.7 s, well
        // inside the 1.5 s that follow.
        ChallengePlayer.Teleport(car, heap.Position - Vector3.UnitZ * 8f + Vector3.UnitY * 0.3f, Quaternion.Identity, Vector3.UnitZ * 12f);
        host.StepSeconds(1.5);
        // A hit changes the state of the whole heap, while only some props need to have moved, as
        // the next check asks for just one beyond 0.5 m.
        Assert.All(props, pr => Assert.False(pr.conditionFlag_goodAsNew));
        Assert.Contains(props, pr => Vector3.Distance(pr.originalGlobalPosition, pr.Transform.Position) > 0.5f);
        // 60 m aside and 40 m back is about 72 m from the spawn, far beyond the 30 m at which the
        // props return.
        ChallengePlayer.Teleport(car, CrashableYardScene.Spawn.Position + new Vector3(-60f, 0.3f, -40f), Quaternion.Identity, Vector3.Zero);
        Assert.True(host.StepUntil(() => props.All(pr => pr.conditionFlag_goodAsNew), 60 * 8), "the props did not come back");
        // Back means more than near: the body is kinematic again, and the prop stands within 1 mm
        // of where it began.
        Assert.All(props, pr => Assert.True(pr.rb!.IsKinematic && Vector3.Distance(pr.originalGlobalPosition, pr.Transform.Position) < 1e-3f));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_open_worlds_heaps_tumble_when_the_car_hits_them_and_come_back_once_it_has_gone()
    {
        var p = ChallengePlayer.FreshInstall();
        // The player helper made the host, but the test takes it over and disposes it.
        using var host = p.Host;
        p.DriveTo(ChallengeID.destruction_1);
        var heap = GameObject.Find("Crashable_Crates_Sawmill")!.Transform;
        var props = heap.GetComponentsInChildren<ZORQ_CrashableObject_Connected>();
        Assert.Equal(10, props.Length);
        // The ten props of the heap are linked each to each, so each one lists nine others.
        Assert.All(props, pr => Assert.Equal(9, pr.connectedCrashable.Length));
        // In the open world no parent component stands above the heap, unlike in a destruction
        // scene.
        Assert.Null(heap.GetComponentInParent<ZORQ_CrashableObject_ConnectedParent>());
        var car = ActionPhaseLogic.instance!.currentActionPhaseCarStatus!.carRigidbody!;
        ReleaseHold(host);
        // The mean of the props' positions gives the middle of the heap to aim at.
        var at = props.Aggregate(Vector3.Zero, (a, pr) => a + pr.Transform.Position) / props.Length;
        // The cross product of up and the heap's forward is level and at right angles to it, so
        // the car meets the heap's side.
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, heap.Forward));
        // The car jumps here instead of driving, so the colliders are focused on the heap by hand.
        Zorq.Game.Tests.World.DriveSceneTests.FocusColliders(at);
        // From 9 m away at 12 m/s the car hits after 0.75 s, which leaves more than a second of
        // the two for the props to tumble.
        ChallengePlayer.Teleport(car, at - side * 9f + Vector3.UnitY * 0.6f, MathUtil.LookRotation(side, Vector3.UnitY), side * 12f);
        host.StepSeconds(2);
        Assert.All(props, pr => Assert.False(pr.conditionFlag_goodAsNew));
        Assert.Contains(props, pr => Vector3.Distance(pr.originalGlobalPosition, pr.Transform.Position) > 0.5f);
        // well away: the start of the highway's radar run
        var away = ChallengeScenes.Course(ChallengeID.radar_1).start;
        ChallengePlayer.Teleport(car, away.Position + Vector3.UnitY * 0.4f, away.Rotation, Vector3.Zero);
        Zorq.Game.Tests.World.DriveSceneTests.FocusColliders(away.Position);
        // Gives the heap up to 480 frames to restore itself once the car is at the far start.
        Assert.True(host.StepUntil(() => props.All(pr => pr.conditionFlag_goodAsNew), 60 * 8), "the heap did not come back");
        Assert.All(props, pr => Assert.True(Vector3.Distance(pr.originalGlobalPosition, pr.Transform.Position) < 1e-3f));
    }
}
