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
        Assert.Equal(expected, ChallengeEntryStart.Chosen(setting));
    }

    [Fact]
    public void ChallengeEntry_puts_the_car_on_the_road_30_m_before_the_lay_by_and_straight_ahead_drives_in()
    {
        using var host = GameStart.NewHost();
        DeveloperStartScene.Name = ChallengeContent.EntryScene;
        host.LoadScene(GameContent.StartScene);
        var p = new ChallengePlayer(host);
        p.WaitForDrive();
        Assert.Equal(GameMode.Free, ManagerScenes.instance!.currentGameMode);
        Assert.True(ManagerChallengeData.instance!.initialized);
        var layBy = WorldCache.World.Layout.EntryPoint(ChallengeID.radar_1).Volume.Pose.Position;
        float distance = Vector2.Distance(new Vector2(layBy.X, layBy.Z), new Vector2(ActionPhaseLogic.instance!.PlayerCar!.Transform.Position.X, ActionPhaseLogic.instance.PlayerCar.Transform.Position.Z));
        Assert.InRange(distance, 25f, 40f);
        p.DriveIntoLayBy();
        Assert.Equal(ChallengeID.radar_1, p.Toast.CurrentChallenge);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ChallengeScreens_steps_through_the_toast_the_markers_and_every_pop_up_and_saves_none_of_its_samples()
    {
        using var host = GameStart.NewHost();
        DeveloperStartScene.Name = ChallengeContent.ScreensScene;
        host.LoadScene(GameContent.StartScene);
        Assert.True(host.StepUntil(() => EngineObject.FindFirstObjectOfType<ChallengeScreensPreview>() is { } pr && UINavigationManager.instance?.currentScreen is UIHUD, 1200));
        var preview = EngineObject.FindFirstObjectOfType<ChallengeScreensPreview>()!;
        host.StepSeconds(1.5);
        var nav = UINavigationManager.instance!;
        var seen = new List<string>();
        foreach (var step in Enum.GetValues<ChallengeScreensPreview.Step>())
        {
            if (step != preview.Current)
            {
                host.Pointer.HoldKey(KeyCode.Tab);
                host.Step();
                host.Pointer.ReleaseKey(KeyCode.Tab);
            }
            // the briefing stays past the seconds the intro before it would have lasted
            host.StepSeconds(step == ChallengeScreensPreview.Step.Briefing ? UIChallengeIntro.ShowSeconds + 0.5 : 0.6);
            Assert.Equal(step, preview.Current);
            var toast = nav.GetScreen<UIHUD>()!.GetComponentInChildren<UIChallengeToast>(true)!;
            seen.Add(step switch
            {
                ChallengeScreensPreview.Step.Toast or ChallengeScreensPreview.Step.ToastCompleted => toast.showed ? toast.lbTrialTime!.Text : "no toast",
                ChallengeScreensPreview.Step.Markers => preview.newMarker!.CanvasContent!.ActiveSelf && preview.doneMarker!.Completed ? "markers" : "no markers",
                ChallengeScreensPreview.Step.Pause => nav.currentScreen?.GetType().Name ?? "none",
                _ => nav.currentPopUp is { } p && p.IsShowed() ? p.GetType().Name : "none",
            });
        }
        Assert.Equal(["0 KM/H", "Best time: 1:23:456", "markers", nameof(UIChallengeIntro), nameof(UIPreChallenge), nameof(UIPostChallenge),
            nameof(UIBonification), nameof(UIChallengeUnlockReward), nameof(UIPauseChallenge), nameof(UILeaderboards)], seen);
        // the board panel's sample bests were reported nowhere
        Assert.Null(Zorq.Packages.GamesService.GamesServicePlatform.Instance);
        // the samples are in no record: the player's own are untouched
        Assert.All(ManagerSaveGame.instance!.persistent_ChallengeInfo, r => Assert.Equal(-1f, ((ChallengeInfo_Persistent)r).challengeInfoDAO!.score));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
