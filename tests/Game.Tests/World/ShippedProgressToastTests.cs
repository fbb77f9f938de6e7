/*
 * Brings the car-progress toast to its claim in two ways, once by driving past a distance
 * milestone and once by showing it during a trial, and follows the claim to the garage. Both tests
 * alter the player's driven metres, wait through the toast's phases with WaitForTheClaim, tap
 * Claim and then check that the garage selects the car the toast was for.
 */
using Zorq.Engine;
using Zorq.Game.Tests.Challenges;
using Zorq.Game.Tests.Menu;

namespace Zorq.Game.Tests.World;

/// <summary>The car-progress toast in the shipped drive from a fresh data directory: a milestone driven for real, and the claim.</summary>
[Collection("Game")]
public sealed class ShippedProgressToastTests
{
    /// <summary>
    /// Null when the manager is missing, when the car-progress place is empty, or when it holds
    /// data of another kind.
    /// </summary>
    private static UIProgressToast.ProgressToastData? Held
        => AdvancedToastsManager.instance?.currentToastsByPlacement.GetValueOrDefault(AdvancedToastsManager.ToastPlacement.CarProgress) as UIProgressToast.ProgressToastData;

    /// <summary>
    /// Reaching phase 3 is not enough; the button's shine must also be at a negative X before the
    /// tests tap. Single throws unless there is exactly one progress toast.
    /// </summary>
    private static UIProgressToast WaitForTheClaim(HeadlessHost host)
    {
        var toast = AdvancedToastsManager.instance!.toasts.OfType<UIProgressToast>().Single();
        Assert.True(host.StepUntil(() => toast.Phase == 3 && toast.cPhase3.rtButtonShine!.AnchoredPosition.X < 0f, 900), $"the claim did not come (phase {toast.Phase})");
        return toast;
    }

    [Fact]
    public void Driving_past_the_distance_that_completes_a_car_brings_its_toast_whose_claim_opens_the_garage_on_that_car()
    {
        using var host = DriveSceneTests.StartDrive();
        host.Step(40);
        var player = ManagerPlayerData.instance!.profilePlayerInfo.playerPersistentData!;
        var car = ManagerCarInfo.instance!.distanceMilestonesList.First(m => m.percentage == 1f);
        // Twelve metres short: a milestone at 5000 m would start the car at 4988, so real driving
        // has to cross it.
        player.totalMetersDriven = car.meters - 12f;
        // the HUD's first check takes the distance as it stands; then the car drives past the milestone
        host.StepSeconds(5.2);
        host.Input.SetKey(KeyCode.UpArrow, true);
        // A toast for another car does not end the wait; the held data must name this one.
        bool fired = host.StepUntil(() => Held is { carID: var id } && id == car.carID, 1200);
        host.Input.SetKey(KeyCode.UpArrow, false);
        Assert.True(fired, $"no toast for {car.carID} (driven to {player.totalMetersDriven} m)");
        var data = Held!;
        Assert.Equal((UIProgressToast.MilestoneType.Distance, true, AdvancedToastsManager.ToastPriority.UnlockComplete), (data.milestoneType, data.missionComplete, data.priority));
        Assert.True(player.totalMetersDriven > car.meters);

        WaitForTheClaim(host);
        var claim = MenuDriver.Find("Claim").GetScreenRect().center;
        host.Click(claim);
        host.Click(claim); // a second tap while the menu loads does nothing more
        var menu = new MenuDriver(host, waitForNavigator: true);
        Assert.True(menu.WaitFor<UIGarage>(), "the garage did not open");
        Assert.Equal(car.carID, menu.Nav.GetScreen<UIGarage>()!.currentSelectedCar?.carID);
        Assert.Null(EngineObject.FindFirstObjectOfType<UIShowVehicleToUnlock>());
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_claim_during_a_trial_ends_the_run_as_left_for_the_car_and_the_next_drive_does_not_start_at_the_lay_by()
    {
        var p = ChallengePlayer.FreshInstall();
        using var host = p.Host;
        p.StartRunFromTheLayBy(ChallengeID.trial_1);
        Assert.True(ManagerScenes.instance!.overrideSpawnPoint);

        // a car completed by distance, on the top canvas as a completed challenge's car comes
        var car = ManagerCarInfo.instance!.distanceMilestonesList.First(m => m.percentage == 1f);
        ManagerPlayerData.instance!.profilePlayerInfo.playerPersistentData!.totalMetersDriven = car.meters + 10f;
        AdvancedToastsManager.instance!.ShowToastOnTop(new UIProgressToast.ProgressToastData(car.carID, UIProgressToast.MilestoneType.Distance, -1f));
        WaitForTheClaim(host);
        // Marks where the events of the claim begin, so ends reported earlier are not counted.
        int before = ManagerAnalytics.instance!.firedEvents.Count;
        host.Click(MenuDriver.Find("Claim").GetScreenRect().center);
        // Read before the test steps the host further: the tap itself must report the run as
        // ended, without waiting for the menu to load.
        var ends = ManagerAnalytics.instance.firedEvents.Skip(before).Where(e => e.StartsWith("challenge_ends ", StringComparison.Ordinal)).ToArray();
        Assert.EndsWith(" car_unlocked_leave", Assert.Single(ends));
        Assert.StartsWith("challenge_ends trial_1 ", ends[0]);
        // The lay-by start set for the trial must be dropped, or the next drive would begin there.
        Assert.False(ManagerScenes.instance!.overrideSpawnPoint);
        var menu = new MenuDriver(host, waitForNavigator: true);
        Assert.True(menu.WaitFor<UIGarage>(), "the garage did not open");
        Assert.Equal(car.carID, menu.Nav.GetScreen<UIGarage>()!.currentSelectedCar?.carID);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
