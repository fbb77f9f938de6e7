/*
 * Checks the metres a car adds to the player's record, the save that a full kilometre sets off,
 * the camera cycle and the automatic lights. The constructor builds a Managers object whose save
 * and player-data components work on one player record, and Car() seeds that record before it
 * makes a car. Distance tests set the speed the input reports and call UpdateTrick with their own
 * time step, so the metres depend on that argument and not on the host's frames. The record and
 * the save count carry over from step to step within a test, so the order of calls matters.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Tests.Core;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Tests.Vehicle;

/// <summary>Distance counting, the gameplay camera cycle and the lights of the driven car's status.</summary>
[Collection("Game")]
public sealed class CarStatusTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so host, player record and save count start
    /// afresh. Field initializers run before the constructor body, so the host exists before the
    /// first GameObject is created.
    /// </summary>
    private readonly HeadlessHost _host = new(frameDelta: 0.02f);
    private readonly ManagerSaveGame _save;
    private readonly PlayerInfo_DAO _player = new();
    private int _saves;

    public CarStatusTests()
    {
        var root = new GameObject("Managers");
        _save = root.AddComponent<ManagerSaveGame>();
        root.AddComponent<ManagerPlayerData>().profilePlayerInfo.playerPersistentData = _player;
        // Counts saves at their pre-save stage, whoever asked for them, so a test can tell that
        // the distance code itself started one.
        _save.PreSaveStage += () => _saves++;
    }

    public void Dispose() => _host.Dispose();

    private (CarStatus_ActionPhase status, FixedSpeedInput input, CarTricks_Distance trick) Car(float playerMetres = 0f)
    {
        // The total has to be in the record before the car is initialised, because the trick takes
        // its part kilometre from it: 2999.5 starts the counter at 999.5.
        _player.totalMetersDrivenDontCheck = playerMetres;
        var go = new GameObject("Car");
        var input = go.AddComponent<FixedSpeedInput>();
        var status = go.AddComponent<CarStatus_ActionPhase>();
        status.Initialize();
        return (status, input, status.carTrick_Distance!);
    }

    /// <summary>
    /// The first two rows differ by only 0.004 m/s and so pin the threshold between 3.19 and 3.194;
    /// the third is well above it and still counts nothing.
    /// </summary>
    [Theory]
    [InlineData(3.194f, true, 3.194f * 0.02f)]
    [InlineData(3.19f, true, 0f)]
    [InlineData(10f, false, 0f)] // one wheel in the air: nothing at any speed
    public void Distance_counts_at_3194_ms_or_more_with_every_wheel_down(float physicsSpeed, bool allGrounded, float metres)
    {
        var (status, input, trick) = Car();
        // The trick counts half of what the input reports, so the wanted speed is doubled here:
        // 6.388 reported counts as 3.194 m/s, or 0.06388 m in 0.02 s.
        input.reported = physicsSpeed * 2f;
        status.allWheelsGrounded = allGrounded;
        trick.UpdateTrick(0.02f);
        Assert.Equal(metres, _player.totalMetersDriven, 4);
    }

    [Fact]
    public void A_full_kilometre_commits_through_the_change_event_and_saves_and_the_save_adds_nothing()
    {
        var (status, input, trick) = Car(2999.5f);
        // No real total is negative, so a change event that never fires leaves -1 and fails the
        // check below.
        float committed = -1f;
        _player.TotalDistanceChanged += m => committed = m;
        status.allWheelsGrounded = true;
        input.reported = 2f * 30f; // 30 m/s for 0.02 s: 0.6 m
        trick.UpdateTrick(0.02f);
        Assert.Equal(3000.1f, _player.totalMetersDriven, 2);
        Assert.Equal(3000.1f, committed, 2);
        // The part kilometre goes from 999.5 to 1000.1, and the counter keeps the 0.1 m beyond the
        // full kilometre instead of dropping it.
        Assert.Equal(0.1f, trick.distanceIncrementLimit, 2);
        Assert.Equal(1, _saves);
        // the save's pre-save stage commits the total once more without counting the last step again
        Assert.Equal(3000.1f, _player.totalMetersDriven, 2);
        // If each save added the last 0.6 m step again, three of them would bring the total to
        // 3001.9.
        for (int i = 0; i < 3; i++) _save.SaveGame(false);
        Assert.Equal(3000.1f, _player.totalMetersDriven, 2);
        Assert.Equal(0.1f, trick.distanceIncrementLimit, 2);
    }

    [Fact]
    public void In_a_series_half_the_physics_speed_is_counted()
    {
        new GameObject("Series").AddComponent<ActionPhaseSerieLogic>();
        _host.Step(1);
        var (status, input, trick) = Car();
        status.allWheelsGrounded = true;
        input.reported = 8f; // a series reports the physics speed: 8 m/s counts 4 m per second
        trick.UpdateTrick(1f);
        Assert.Equal(4f, _player.totalMetersDriven, 3);
        input.reported = 6.38f; // 3.19 counted: below the threshold
        trick.UpdateTrick(1f);
        Assert.Equal(4f, _player.totalMetersDriven, 3);
    }

    [Fact]
    public void A_new_car_takes_the_part_kilometre_from_the_players_total()
    {
        var (_, _, trick) = Car(12345.5f);
        // 12345.5 leaves 345.5 after its twelve full kilometres, so the next commit is due after
        // 654.5 m and not after another 1000.
        Assert.Equal(345.5f, trick.distanceIncrementLimit, 2);
    }

    [Fact]
    public void Cameras_cycle_from_the_chase_view_through_every_camera()
    {
        var (status, _, _) = Car();
        var cams = Enumerable.Range(0, 3).Select(i => new GameObject("Cam" + i)).ToArray();
        status.GameplayCameras = new[]
        {
            new CamerasConfiguration { cameraView = GameplayCameraView.ThirdPersonCamera, cameraRef = cams[0] },
            new CamerasConfiguration { cameraView = GameplayCameraView.HoodCamera, cameraRef = cams[1] },
            new CamerasConfiguration { cameraView = GameplayCameraView.InteriorCamera, cameraRef = cams[2], shouldRenterInterior = true },
        };
        status.ExteriorMesh = new GameObject("Exterior");
        status.InteriorMesh = new GameObject("Interior");
        // Car() has already initialised the status once, without cameras or meshes, so it is
        // initialised again now that they are set. The cycle then stands on the chase view at
        // index 0, which is why the first step gives 1.
        status.Initialize();
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            status.CicleTroughCameras();
            seen.Add(Array.IndexOf(status.GameplayCameras, status.currentCamera));
        }
        // Four steps over three cameras show the wrap from 2 back to 0, and end on index 1, the
        // one camera that may still be active.
        Assert.Equal(new[] { 1, 2, 0, 1 }, seen);
        Assert.True(cams[1].ActiveSelf && !cams[0].ActiveSelf && !cams[2].ActiveSelf);
        status.ChangeToCamera(GameplayCameraView.InteriorCamera);
        Assert.True(status.InteriorMesh.ActiveSelf && !status.ExteriorMesh.ActiveSelf);
    }

    [Fact]
    public void Automatic_lights_follow_night_and_day_but_not_the_transitions()
    {
        var (status, _, _) = Car();
        status.SetLightsOperationMode(CarLightsMode.lights_auto);
        // The day state is static and can be left over from another test, so it is reset; two
        // steps from there reach night.
        DayNightManager.ResetState();
        DayNightManager.NextState(); // dusk
        DayNightManager.NextState();
        Assert.Equal(DayNightManager.DayNightState.Night, DayNightManager.state);
        Assert.True(status.frontLights!.ActiveSelf);
        DayNightManager.NextState();
        Assert.Equal(DayNightManager.DayNightState.NightToDay, DayNightManager.state);
        // The lights change on reaching night or day, so they are still on halfway through the
        // change to morning.
        Assert.True(status.frontLights.ActiveSelf);
        DayNightManager.NextState();
        Assert.Equal(DayNightManager.DayNightState.Day, DayNightManager.state);
        Assert.False(status.frontLights.ActiveSelf);
        status.SetLightsOperationMode(CarLightsMode.lights_off);
        // Two steps from day reach night again, where the automatic mode would have lit the
        // lights.
        DayNightManager.NextState();
        DayNightManager.NextState();
        Assert.False(status.frontLights.ActiveSelf);
    }
}
