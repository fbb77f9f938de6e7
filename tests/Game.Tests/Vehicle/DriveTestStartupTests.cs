/*
 * Reaches the test track through the game's own start-up, by naming it as the developer start
 * scene before the start scene is loaded. One long test then holds the up arrow for eight seconds
 * and uses that single drive to check the player's metres, the dashboard, the chase camera and the
 * sound listener. Its steps build on each other, so the starting values must be read before the
 * key goes down.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Content;
using Zorq.Game.Tests.Core;
using Zorq.Game.Vehicle;
using Zorq.Packages.Vehicle;

namespace Zorq.Game.Tests.Vehicle;

/// <summary>The drive-test track reached the way a developer opens it: the game's start-up, then the scene.</summary>
[Collection("Game")]
public sealed class DriveTestStartupTests
{
    [Fact]
    public void After_start_up_the_selected_car_drives_its_metres_into_the_players_record_and_the_dashboard_shows_its_speed()
    {
        using var host = GameStart.NewHost();
        DeveloperStartScene.Name = DriveTestScenes.TestTrack;
        host.LoadScene(GameContent.StartScene);
        Assert.True(host.StepUntil(() => EngineObject.FindFirstObjectOfType<VehicleManager>()?.currentVehicle != null, 600), "the test cars did not come");
        host.Step(120);
        var player = ManagerPlayerData.instance!.profilePlayerInfo.playerPersistentData!;
        var car = EngineObject.FindFirstObjectOfType<VehicleManager>()!.currentVehicle!;
        Assert.Equal(player.selectedCar, car.GetComponent<CarStatus>()!.carID);
        Assert.Same(car.GetComponent<ZORQ_CarInput>(), ActionPhaseLogic.instance!.currentCarInput);

        // The record may already hold metres, so only the growth during the drive is compared.
        float metresBefore = player.totalMetersDriven;
        var start = car.Transform.Position;
        host.Input.SetKey(KeyCode.UpArrow, true); // the keyboard drives through the on-screen controls' raycaster
        host.StepSeconds(8.0);
        host.Input.SetKey(KeyCode.UpArrow, false);
        float driven = (car.Transform.Position - start).Length();
        Assert.True(driven > 50f, $"the car moved {driven:0} m");
        // The straight-line distance is only a near match for the metres counted: slow driving at
        // the start is not counted, and a curved path is longer. For 100 m driven, 85 to 105 are
        // accepted.
        Assert.InRange(player.totalMetersDriven - metresBefore, driven * 0.85f, driven * 1.05f);

        // No frame has run since the key was released, so the dashboard still shows the speed and
        // gear of the drive.
        var dash = EngineObject.FindFirstObjectOfType<ZORQ_CarDashboard_RichText>()!;
        Assert.True(dash.currentSpeed > 50, $"the dashboard shows {dash.currentSpeed}");
        Assert.NotEqual("N", dash.gear);
        var camera = EngineObject.FindFirstObjectOfType<VehicleCamera>()!;
        Assert.True((camera.Transform.Position - car.Transform.Position).Length() < 15f, "the chase camera follows the car");
        // and the drive is heard from it, and from nowhere else
        Assert.Same(camera.GameObject, Assert.Single(EngineObject.FindObjectsOfType<AudioListener>(true), l => l.IsActiveAndEnabled).GameObject);
    }
}
