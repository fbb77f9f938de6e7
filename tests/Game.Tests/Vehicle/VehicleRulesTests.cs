/*
 * Checks the car's rules by calling them directly with chosen inputs and comparing the results
 * with numbers worked out by hand. Pedal, keyboard and loop rules are static functions; the others
 * run on small cars built in code, with fields set by the test instead of by driving. The tyre
 * tests share one fixture, whose round numbers let each factor be read back from the resulting
 * force. Time moves only where a test steps the host, which it does when a component must first
 * notice something new in the scene.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Tests.Core;
using Zorq.Game.Vehicle;
using Zorq.Packages.Vehicle;

namespace Zorq.Game.Tests.Vehicle;

/// <summary>A car input whose reported speed the test sets.</summary>
public sealed class FixedSpeedInput : ZORQ_CarInput
{
    public float reported;
    public override float Get_CurrentSpeed() => reported;
}

/// <summary>The game's car rules as functions of their inputs, on small fixtures.</summary>
[Collection("Game")]
public sealed class VehicleRulesTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test and each data row, so this host
    /// exists before the first GameObject is made and no scene object carries over to the next
    /// case.
    /// </summary>
    private readonly HeadlessHost _host = new(frameDelta: 0.02f);

    public void Dispose() => _host.Dispose();

    // ---- pedals ------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(5f, 0f, 0.8f, 0f, 0.8f)]     // moving forward: the brake brakes
    [InlineData(0f, 0f, 0.8f, -0.8f, 0f)]    // at rest: the brake drives backwards
    [InlineData(-2f, 0.6f, 0f, 0f, 0.6f)]    // rolling back: the gas brakes
    [InlineData(-0.05f, 0.6f, 0f, 0.6f, 0f)] // nearly stopped: the gas drives
    [InlineData(0f, 0.1f, 0.1f, 0f, 0f)]     // pedals at 0.1 count as released
    [InlineData(0.1f, 0.5f, 0.3f, -0.3f, 0f)] // at 0.1 m/s the car counts as stopped: the brake reverses
    public void Pedals_become_throttle_and_brake(float speed, float gas, float brake, float throttle, float braking)
    {
        // The direction of travel decides which pedal drives and which one brakes. The result is
        // compared exactly, because a pedal value passes through unscaled: a brake of 0.8 becomes
        // 0.8 of braking or -0.8 of throttle. In the last row both pedals are down at rest, and
        // the brake wins over the gas.
        var (t, b) = CarInputRules.Pedals(speed, gas, brake);
        Assert.Equal(throttle, t);
        Assert.Equal(braking, b);
    }

    [Theory]
    [InlineData(-0.4f, 0.4f)]
    [InlineData(-3f, 1f)]
    [InlineData(0.5f, 0f)]
    public void The_input_managers_brake_takes_negative_values(float value, float reverse)
    {
        var cim = new GameObject("Car").AddComponent<CarInputManager>();
        // The sign is flipped and the result kept within 0 to 1: -0.4 gives 0.4, -3 is cut to 1,
        // and a positive value gives 0.
        cim.BrakeInput(value);
        Assert.Equal(reverse, cim.ReverseInput);
    }

    /// <summary>
    /// One vertical axis feeds two pedals: its positive half is the gas and its negative half the
    /// brake, so v = -1 gives gas 0 and brake 1. The horizontal axis keeps its sign as the
    /// direction.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(-1f, -1f, 0f, -1f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f, 1f)]
    public void Keyboard_axes_become_the_four_controls(float h, float v, float jump, float dir, float gas, float brake, float hand)
        => Assert.Equal((dir, gas, brake, hand), InGameButtonRaycaster.KeyboardValues(h, v, jump));

    [Fact]
    public void The_car_is_held_until_a_pedal_above_zero()
    {
        var go = new GameObject("Car");
        var rb = go.AddComponent<Rigidbody>();
        // Set before the input is added and paused, so the value to be given back at the end is
        // already on the body.
        rb.Drag = 0.3f;
        var input = go.AddComponent<ZORQ_CarInput_Vardos>();
        input.PauseVehicle(true);
        // Infinite drag is what holds the car in place.
        Assert.True(float.IsPositiveInfinity(rb.Drag));
        input.Gas_Update(0f);
        input.Brake_Update(0f);
        // Pedal updates arrive even when nothing is pressed, so a value of zero must not release
        // the car; firstGas stays true while it waits.
        Assert.True(input.firstGas && float.IsPositiveInfinity(rb.Drag));
        input.Gas_Update(0.01f);
        Assert.False(input.firstGas);
        Assert.Equal(0.3f, rb.Drag);
    }

    [Fact]
    public void Reported_speed_is_doubled_outside_a_series()
    {
        var go = new GameObject("Car");
        var c = go.AddComponent<ZORQ_VehicleControllerCustom>();
        var input = go.AddComponent<ZORQ_CarInput_Vardos>();
        input.vehicleController = c;
        // The controller's 10 is reported as 20 while no ActionPhaseSerieLogic exists, and as 10
        // once one has been found.
        c.speed = 10f;
        Assert.Equal(20f, input.Get_CurrentSpeed());
        new GameObject("Series").AddComponent<ActionPhaseSerieLogic>();
        _host.Step(1); // a series run is looked for once a frame
        Assert.Equal(10f, input.Get_CurrentSpeed());
    }

    // ---- tyre rules ----------------------------------------------------------------------------------------

    private static (ZORQ_VehicleControllerCustom c, WheelData wd) TyreFixture(float speed, float throttle, float steer, bool steered)
    {
        // Builds a car and one wheel without stepping the host, so the speed and inputs set here
        // are still in place when a test evaluates the forces.
        var go = new GameObject("Car");
        go.AddComponent<Rigidbody>();
        var c = go.AddComponent<ZORQ_VehicleControllerCustom>();
        // These two must be set before TakeStartValues, which keeps them as the base the
        // multipliers work on: a start friction of 1 makes the resulting friction equal to the
        // multiplier.
        c.tireFriction = 1f; c.tireFrictionBalance = 0.5f;
        c.TakeStartValues();
        c.speed = speed; c.throttleInput = throttle; c.steerInput = steer;
        c.tireFrictionSpeedUpMultiplier = 1.5f; c.tireFrictionTurningMultiplier = 0.8f;
        c.sidewaysForceSpeedUp = 1.2f; c.sidewaysForceTurning = 0.9f; c.multiplierHelp = 2f; c.topSpeedHelp = 16f;
        c.tireBalanceSum = 0.1f; c.suspensionCompresionBoostFactor = 1f; c.maxSpeedForward = 40f;
        // Forward is Z and sideways is X, so a test reads drive from F.Z and side force from S.X.
        // In tireForce, X is the sideways 100 and Y the forward 1000. Half compression with a
        // boost factor of 1 makes the forward force 1.5 times as large.
        var wd = new WheelData
        {
            grounded = true,
            settings = new WheelSettings { steered = steered, sidewaysForceFactor = 0.5f, sidewaysForceFactor_SpeedLimit = 2f },
            hit = new WheelHit { ForwardDir = Vector3.UnitZ, SidewaysDir = Vector3.UnitX, Point = new Vector3(0, 0, 1) },
            tireForce = new Vector2(100f, 1000f),
            suspensionCompression = 0.5f,
            combinedTireSlip = 0.5f,
        };
        return (c, wd);
    }

    [Fact]
    public void Coasting_through_a_bend_uses_the_turning_grip_and_pushes_the_nose()
    {
        var (c, wd) = TyreFixture(speed: 10f, throttle: 0f, steer: 0.5f, steered: true);
        // True means the wheel is on the ground and the forces were filled in.
        Assert.True(c.EvaluateTireForces(wd, out var F, out var S, out _));
        Assert.Equal(1000f * 1.5f, F.Z, 2); // suspension boost: half compressed
        Assert.Equal(0.8f, c.tireFriction, 4);
        Assert.Equal(0.5f, c.tireFrictionBalance, 4); // instant balance: no offset while coasting
        // 100 x 0.9 sideways, the coasting push forward, then the low-speed side boost (1 + 0.5 x (1 - 10/20))
        Assert.Equal(100f * 0.9f * 1.25f, S.X, 2);
        Assert.Equal(100f * 0.15f * 1.25f, S.Z, 2);
        Assert.Equal(0.6f, c.steeringLimitRatio, 4);
    }

    [Fact]
    public void Accelerating_through_a_bend_uses_the_speed_up_grip_with_the_low_speed_help()
    {
        var (c, wd) = TyreFixture(speed: 8f, throttle: 1f, steer: 0.5f, steered: false);
        c.EvaluateTireForces(wd, out var F, out var S, out _);
        Assert.Equal(1.5f, c.tireFriction, 4);
        Assert.Equal(0.6f, c.tireFrictionBalance, 4);
        // The help shrinks as speed nears topSpeedHelp: at 8 of 16 m/s half of the 2 is added, so
        // k = 1.2 + 1 = 2.2. With the side boost of 1.3 the force is 100 x 2.2 x 1.3 = 286.
        float k = 1.2f + (1f - 8f / 16f) * 2f;
        Assert.Equal(100f * k * (1f + 0.5f * (1f - 8f / 20f)), S.X, 2);
        Assert.Equal(0f, S.Z, 3);
    }

    [Fact]
    public void On_ice_coasting_grip_falls_to_a_quarter_of_the_speed_up_grip()
    {
        var (c, wd) = TyreFixture(speed: 10f, throttle: 0f, steer: 0f, steered: true);
        c.ice = true;
        c.tireFriction = 7f; // on ice the friction is not reset first
        c.EvaluateTireForces(wd, out _, out var S, out _);
        // The leftover 7 must not enter the result: 1.5 x 0.25 = 0.375, while scaling the current
        // value would give 2.625.
        Assert.Equal(1.5f * 0.25f, c.tireFriction, 4);
        Assert.Equal(100f * 1.25f, S.X, 2); // not steering: k = 1
    }

    [Fact]
    public void Traction_control_off_pushes_the_driven_wheels_and_changes_friction_even_straight()
    {
        var (c, wd) = TyreFixture(speed: 10f, throttle: 1f, steer: 0.5f, steered: false);
        c.Set_TractionControl(false);
        c.pushHelper_TC_Off = 0.2f; c.pushHelperForward_TC_Off = 0.1f; c.tireFrictionChange_TC_Off = 0.3f;
        c.EvaluateTireForces(wd, out var F, out var S, out _);
        // The forward helper of 0.1 adds a tenth on top of the suspension boost: 1000 x 1.5 x 1.1
        // = 1650.
        Assert.Equal(1000f * 1.5f * 1.1f, F.Z, 2);
        Assert.Equal(1.5f + 0.3f, c.tireFriction, 4);
        c.steerInput = 0f;
        c.EvaluateTireForces(wd, out _, out _, out _);
        // The second call gives 1.8 again, so the change of 0.3 does not pile up from one
        // evaluation to the next.
        Assert.Equal(1.8f, c.tireFriction, 4);
        c.speed = 0.5f; // below 1 m/s the friction stays at its start value
        c.EvaluateTireForces(wd, out _, out _, out _);
        Assert.Equal(1f, c.tireFriction, 4);
    }

    [Theory]
    [InlineData(0f, 1.5f)]   // at standstill the whole side boost
    [InlineData(10f, 1.25f)] // half way to the limit (40 / 2 = 20 m/s)
    [InlineData(20f, 1f)]    // at the limit none
    [InlineData(-3f, 1.5f)]  // reversing: only the side boost applies
    public void The_per_wheel_side_boost_falls_with_speed(float speed, float factor)
    {
        // With no throttle and no steering the sideways factor is 1, which leaves the boost alone:
        // 1 + 0.5 x (1 - speed / 20). Put in unchanged, -3 would give 1.575; the expected 1.5
        // shows that reversing counts as standstill.
        var (c, wd) = TyreFixture(speed, 0f, 0f, false);
        c.EvaluateTireForces(wd, out _, out var S, out _);
        Assert.Equal(100f * factor, S.X, 2);
    }

    [Fact]
    public void A_wheel_off_the_ground_gets_no_force()
    {
        var (c, wd) = TyreFixture(10f, 1f, 0f, false);
        wd.grounded = false;
        // The fixture still has full throttle and a non-zero tire force, so the zero result comes
        // from the grounded flag alone.
        Assert.False(c.EvaluateTireForces(wd, out var F, out var S, out _));
        Assert.Equal(Vector3.Zero, F + S);
    }

    /// <summary>
    /// All three conditions must hold together. The limit is strict, so exactly 25 keeps gravity
    /// on; one wheel on the loop is enough, and four wheels do not help outside it.
    /// </summary>
    [Theory]
    [InlineData(25f, true, 1, false)]
    [InlineData(25.01f, true, 1, true)]
    [InlineData(30f, true, 0, false)]
    [InlineData(30f, false, 4, false)]
    public void Loop_gravity_goes_off_only_above_25_ms_inside_the_loop_with_a_wheel_on_it(float v, bool inside, int wheels, bool off)
        => Assert.Equal(off, ZORQ_VehicleControllerCustom.LoopHoldsTheCar(v, inside, wheels));

    [Theory]
    [InlineData(-1f, 0f, 0f, 0f)]
    [InlineData(3f, 0f, 0f, 0.25f)]
    [InlineData(3f, 0.5f, 0f, 0.05f)]
    [InlineData(3f, 0f, 0.5f, 0.05f)]
    [InlineData(3f, 0.05f, 0.1f, 0.25f)]
    public void Rolling_resistance_follows_the_driver(float speed, float throttle, float steer, float expected)
    {
        var c = new GameObject("Car").AddComponent<ZORQ_VehicleControllerCustom>();
        c.speed = speed; c.throttleInput = throttle; c.steerInput = steer;
        // Stores the result in rollingResistance. Rolling forward with no input gives 0.25, clear
        // throttle or steering lowers it to 0.05, and reversing gives 0. The last row shows that
        // throttle 0.05 and steering 0.1 still count as no input.
        c.AdjustRollingResistance();
        Assert.Equal(expected, c.rollingResistance);
    }

    // ---- terrain zones -----------------------------------------------------------------------------------

    [Theory]
    [InlineData(ZORQ_TerrainsBehaviour.TerrainType.MUD, 1.15f, 6f, 0.2f)]
    [InlineData(ZORQ_TerrainsBehaviour.TerrainType.WATER, 0.5f, 6f, 0.3f)]
    [InlineData(ZORQ_TerrainsBehaviour.TerrainType.SAND, 1.25f, 1f, 0.3f)]
    [InlineData(ZORQ_TerrainsBehaviour.TerrainType.SNOW, 1.25f, 1f, 0.3f)]
    [InlineData(ZORQ_TerrainsBehaviour.TerrainType.ICE, 0.2f, 6f, 0.1f)]
    public void A_terrain_zone_changes_the_car_while_inside_and_gives_every_value_back(ZORQ_TerrainsBehaviour.TerrainType type, float drag, float side, float friction)
    {
        var car = new GameObject("Car");
        var rb = car.AddComponent<Rigidbody>();
        rb.Drag = 0.2f;
        var body = car.AddComponent<BoxCollider>();
        var c = car.AddComponent<ZORQ_VehicleControllerCustom>();
        // The sideways force and friction differ from what the zones set, so a value that was not
        // given back would show. They must be in place before TakeStartValues reads them.
        c.sidewaysForceSpeedUp = 1.3f; c.tireFrictionSpeedUpMultiplier = 1.1f; c.forceCurveShape = 0.2f;
        c.TakeStartValues();
        var input = car.AddComponent<ZORQ_CarInput_Vardos>();
        input.vehicleController = c;
        var audio = car.AddComponent<VehicleAudio>();
        audio.skidMaxPitch = 0.9f; audio.skidMaxVolume = 0.7f;
        var zone = new GameObject("Zone").AddComponent<ZORQ_TerrainsBehaviour>();
        zone.terrainType = type;
        _host.Step(1); // the body takes its collider

        // The trigger is called by hand with the car's collider, so no overlap has to be
        // simulated.
        zone.OnTriggerEnter(body);
        Assert.Equal(drag, rb.Drag);
        Assert.Equal(side, c.sidewaysForceSpeedUp);
        Assert.Equal(friction, c.tireFrictionSpeedUpMultiplier);
        // The curve shape, the skid sound limits and drift mode are the same for all five
        // terrains; the drag, sideways force and friction come from the data row.
        Assert.Equal(0.6f, c.forceCurveShape);
        Assert.Equal((0.4f, 0.25f), (audio.skidMaxPitch, audio.skidMaxVolume));
        Assert.Equal(type == ZORQ_TerrainsBehaviour.TerrainType.ICE, c.ice);
        Assert.True(input.usingDriftMode);
        // Mud and ice switch traction control off, while water, sand and snow leave it on.
        Assert.Equal(type is ZORQ_TerrainsBehaviour.TerrainType.MUD or ZORQ_TerrainsBehaviour.TerrainType.ICE ? false : true, c.tractionControl);

        zone.OnTriggerExit(body);
        Assert.Equal(0.2f, rb.Drag);
        Assert.Equal(1.3f, c.sidewaysForceSpeedUp);
        Assert.Equal(1.1f, c.tireFrictionSpeedUpMultiplier);
        Assert.Equal(0.2f, c.forceCurveShape);
        Assert.Equal((0.9f, 0.7f), (audio.skidMaxPitch, audio.skidMaxVolume));
        Assert.False(c.ice);
        Assert.False(input.usingDriftMode);
        Assert.True(c.tractionControl);
    }

    [Fact]
    public void A_car_built_for_the_zones_terrain_is_left_alone()
    {
        var car = new GameObject("Buggy");
        var rb = car.AddComponent<Rigidbody>();
        var body = car.AddComponent<BoxCollider>();
        var c = car.AddComponent<ZORQ_VehicleControllerCustom>();
        c.terrainType = ZORQ_TerrainsBehaviour.TerrainType.SAND;
        var zone = new GameObject("Zone").AddComponent<ZORQ_TerrainsBehaviour>();
        zone.terrainType = ZORQ_TerrainsBehaviour.TerrainType.SAND;
        _host.Step(1);
        zone.OnTriggerEnter(body);
        // Zero is the new body's own drag; for a car not built for sand this zone would have set
        // 1.25.
        Assert.Equal(0f, rb.Drag);
        // The zone notes the matching car in fix and leaves enter false, so the exit only has to
        // clear fix.
        Assert.True(zone.fix && !zone.enter);
        zone.OnTriggerExit(body);
        Assert.False(zone.fix);
    }
}
