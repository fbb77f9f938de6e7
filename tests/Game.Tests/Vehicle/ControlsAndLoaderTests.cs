/*
 * Checks tilt, arrow-key and wheel steering, and the loader that sets vehicles out at a spawn
 * point. Where steering is plain arithmetic the tests call a static function; where held keys or
 * time matter they run the component on a headless host. The loader tests pair a hand-built
 * vehicle manager with a loader whose scene has an empty builder, then step frames while the
 * loader's routine finds the manager and places its cars. The manager may be created before or
 * after the loader, which lets the waiting tests bring it late.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.DevTools;
using Zorq.Game.Vehicle;
using Zorq.Packages.Vehicle;

namespace Zorq.Game.Tests.Vehicle;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, which matters here because scenes
/// and objects are registered and looked up through static members.
/// </summary>
[Collection("Game")]
public sealed class ControlsAndLoaderTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDelta: 0.02f);
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The steer value is the acceleration times 1.3, limited to the range -1 to 1: 0.8 gives 1.04
    /// and is cut to 1, 0.5 gives 0.65, and -2 gives -2.6 and is cut to -1.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 1f)]
    [InlineData(0.5f, 0.65f)]
    [InlineData(-2f, -1f)]
    public void Tilt_steering(float acceleration, float steer)
        => Assert.Equal(steer, ZORQ_SteerControl_Accelerometer.Steer(acceleration, 1.3f), 4);

    [Fact]
    public void Without_an_accelerometer_the_arrow_keys_tilt_the_car_and_it_rights_itself()
    {
        var hud = new GameObject("HUD").AddComponent<UIHUD>();
        var tilt = new GameObject("Tilt").AddComponent<ZORQ_SteerControl_Accelerometer>();
        tilt.uihud = hud;
        _host.Input.SetKey(KeyCode.RightArrow, true);
        _host.StepSeconds(0.5);
        Assert.Equal(0.78f, tilt.steerValue, 2); // 0.6 g of lean times 1.3
        _host.Input.SetKey(KeyCode.RightArrow, false);
        _host.StepSeconds(0.5);
        Assert.Equal(0f, tilt.steerValue, 3);
        Assert.Equal(0f, hud.steerVal, 3);
    }

    /// <summary>
    /// The rates are 3 per second while a key is held and 3.5 on release. One 0.02 s step therefore
    /// adds 0.06 in the first row, while in the third it could take off 0.07 but stops at 0; the
    /// last row is already at the limit.
    /// </summary>
    [Theory]
    [InlineData(0f, true, false, 0.06f)]
    [InlineData(0.5f, true, true, 0.5f)]   // both held: stays
    [InlineData(0.05f, false, false, 0f)]  // released: back to 0, not past it
    [InlineData(-1f, false, true, -1f)]
    public void Arrow_steering(float start, bool right, bool left, float after)
        => Assert.Equal(after, ZORQ_SteerControl_Arrows.Step(start, right, left, 3f, 3.5f, 0.02f), 4);

    [Fact]
    public void The_steering_wheel_turns_clockwise_to_the_right_and_springs_back_in_a_quarter_second_from_250_degrees()
    {
        var go = new GameObject("Wheel");
        var wheel = go.AddComponent<ZORQ_SteeringWheel>();
        wheel.wheelCenter = new Vector2(100, 100);
        // The pressed flag and the reference angle are set by hand, so OnDrag can be called
        // without a press event before it.
        wheel.isPressed = true;
        wheel.wheelOldAngle = 0f;
        // This point is about 5.4 units from the centre, where a tiny movement would swing the
        // angle widely.
        wheel.OnDrag(new Vector2(105, 102)); // inside the dead zone: only the reference angle moves
        Assert.Equal(0f, wheel.wheelAngle);
        wheel.wheelOldAngle = ZORQ_SteeringWheel.AngleOf(new Vector2(100, 150), wheel.wheelCenter);
        wheel.OnDrag(new Vector2(150, 100)); // a quarter turn clockwise, on the right
        // Clockwise angles are negative but steer right, so the sign flips on scaling: -90 gives
        // 0.18, which is the angle divided by -500.
        Assert.Equal(-90f, wheel.wheelAngle, 2);
        Assert.Equal(0.18f, wheel.wheelAngleScaledToOne, 2);

        wheel.wheelAngle = 250f;
        wheel.isPressed = false;
        // One frame of springing back must leave some of the 250 degrees, or there would be no
        // sign left to check.
        _host.Step(1);
        Assert.True(wheel.wheelAngleScaledToOne < 0f, "anticlockwise steers left");
        _host.StepSeconds(0.26);
        Assert.Equal(0f, wheel.wheelAngle);
    }

    /// <summary>
    /// Builds a manager with the given number of cars; the default of -1 matches no index, so no
    /// car gets the TestCar mark.
    /// </summary>
    private static VehicleManager Manager(int cars, int marked = -1)
    {
        var manager = new GameObject("VehicleManager").AddComponent<VehicleManager>();
        for (int i = 0; i < cars; i++)
        {
            var car = new GameObject("Car" + i);
            // The cars start tilted and turned, so the tests can see that the loader levels them
            // and gives them the spawn point's heading. Gravity is off to keep a placed car at its
            // exact height in later frames.
            car.Transform.Rotation = MathUtil.FromEuler(15f, 40f, 5f);
            car.AddComponent<Rigidbody>().UseGravity = false;
            var c = car.AddComponent<VehicleController>();
            if (i == marked) car.AddComponent<TestCar>();
            manager.vehicles.Add(c);
        }
        return manager;
    }

    private VehicleLoader Loader(bool challenge)
    {
        SceneCatalog.Register("LoaderTests_Cars", _ => { });
        var spawn = new GameObject("Spawn");
        spawn.Transform.SetPositionAndRotation(new Vector3(10, 0, 5), MathUtil.AngleAxis(90f, Vector3.UnitY));
        var loader = new GameObject("Loader").AddComponent<VehicleLoader>();
        loader.sceneName = "LoaderTests_Cars";
        loader.challengeScene = challenge;
        loader.vehicleSpawnPoint = spawn.Transform;
        return loader;
    }

    [Fact]
    public void Four_vehicles_stand_3_m_apart_to_the_right_3_m_up_and_level()
    {
        var manager = Manager(4);
        Loader(false);
        _host.Step(3);
        // Car i belongs at z = 5 - 3i, so the fourth one stands at (10, 3, -4).
        for (int i = 0; i < 4; i++)
        {
            var t = manager.vehicles[i].Transform;
            // facing +X, the right is -Z
            Assert.True((t.Position - new Vector3(10, 3, 5 - 3f * i)).Length() < 1e-3f, $"{i}: {t.Position}");
            Assert.True(MathF.Abs(t.Up.Y - 1f) < 1e-4f);
            Assert.Equal(90f, t.EulerAngles.Y, 2);
        }
    }

    [Fact]
    public void In_a_challenge_scene_only_the_marked_car_is_kept_at_the_spawn_point()
    {
        var manager = Manager(4, marked: 2);
        var marked = manager.vehicles[2];
        Loader(true);
        _host.Step(3);
        Assert.Equal(new[] { marked }, manager.vehicles);
        Assert.Equal(marked, manager.currentVehicle);
        // Accepts a car that can no longer be found as well as one that is found but inactive.
        Assert.False(GameObject.Find("Car0") is { } c0 && c0.ActiveSelf);
        // The marked car takes the first place and not the one of its old index 2, which would
        // have been at z = -1.
        Assert.True((marked.Transform.Position - new Vector3(10, 3, 5)).Length() < 1e-3f);
    }

    [Fact]
    public void The_vehicle_scene_is_not_loaded_twice_and_a_suffixed_name_counts()
    {
        int builds = 0;
        SceneCatalog.Register("LoaderTests_Cars_Extra", _ => builds++);
        // The scene is loaded under the longer name before the loader exists, so the loader finds
        // its vehicles' scene already there.
        SceneManager.LoadScene("LoaderTests_Cars_Extra", LoadSceneMode.Additive);
        Manager(1);
        Loader(false);
        _host.Step(3);
        Assert.Equal(1, builds);
        Assert.True(VehicleLoader.SceneLoaded("LoaderTests_Cars"));
    }

    [Fact]
    public void Without_a_vehicle_manager_the_loader_keeps_waiting()
    {
        Loader(false);
        _host.StepSeconds(1.0);
        var manager = Manager(1);
        // Ten frames are enough for a loader that is still polling to find the late manager and
        // lift its car to 3 m.
        _host.StepSeconds(0.2);
        Assert.Equal(3f, manager.vehicles[0].Transform.Position.Y, 3);
    }

    [Fact]
    public void The_loader_gives_up_after_ten_seconds_without_a_vehicle_manager_and_says_so()
    {
        var loader = Loader(false);
        // The two waits add up to 9.5 s and then 10.5 s, one on either side of the limit.
        _host.StepSeconds(9.5);
        Assert.False(_host.Log.Contains("no vehicle manager"));
        _host.StepSeconds(1.0);
        Assert.True(_host.Log.Contains("no vehicle manager", LogLevel.Warning));
        var manager = Manager(1);
        // With gravity off only the loader could move this car, so an exact comparison shows that
        // it no longer acts.
        var before = manager.vehicles[0].Transform.Position;
        _host.StepSeconds(1.0);
        Assert.Equal(before, manager.vehicles[0].Transform.Position); // the routine has ended
        Assert.False(loader.IsDestroyed);
    }
}
