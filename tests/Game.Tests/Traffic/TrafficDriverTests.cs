/*
 * Tests the traffic car's driver on its own, on a rig that bundles one car with its driver, body,
 * audio and a command feed. The car starts in far mode, where it glides kinematically towards the
 * feed's target; switching to near mode hands it to the physics body and wheel colliders. Far-mode
 * tests set the feed and step the host, while near-mode tests mostly call OnAIUpdate directly and
 * read the wheels at once. The indicator tests use a coarse frame, so that blinking can be
 * followed in whole steps, and count the loop's routines.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Tests.Traffic;

/// <summary>The traffic car's driver: far and near mode, the push on coming near, steering, torques and the indicators.</summary>
[Collection("Game")]
public class TrafficDriverTests
{
    /// <summary>
    /// The second value is the forward speed expected one step after the switch: 5 for a free car,
    /// 0 for one that is held up.
    /// </summary>
    [Theory]
    [InlineData(false, 5f)]
    [InlineData(true, 0f)]
    public void Coming_near_puts_the_car_on_its_wheels_and_pushes_it_forward_unless_it_is_held_up(bool blocked, float push)
    {
        using var rig = new TrafficCarRig();
        Assert.True(rig.Driver.basicPhysics);
        Assert.True(rig.Body.IsKinematic);
        // The first argument asks for far mode, so false brings the car near; the second says
        // whether something blocks it.
        rig.Driver.ChangeToBasicPhysics(false, blocked);
        Assert.False(rig.Body.IsKinematic);
        Assert.All(rig.Driver.wheels, w => Assert.True(w.colliderWheel!.Enabled));
        Assert.False(rig.Audio.IsMuted);
        Assert.Equal(1f, rig.Audio.hornAudioSource!.volume);
        // The push is only noted at the switch and carried out in the next step, which also clears
        // the flag. Reading the speed before stepping would show no push.
        Assert.Equal(!blocked, rig.Driver.initialImpulse);
        rig.Host.Step(1);
        Assert.False(rig.Driver.initialImpulse);
        Assert.Equal(push, rig.ForwardSpeed, 0.5f);
    }

    [Fact]
    public void Going_far_makes_the_body_kinematic_switches_the_wheels_off_and_mutes_every_source()
    {
        using var rig = new TrafficCarRig().Near();
        var a = rig.Audio;
        // Sounds are started first, so that the zero volumes below come from the switch and not
        // from sources that were never used.
        a.ReproduceMotorSound(0.8f);
        a.ReproduceHornSound(true);
        rig.Driver.ChangeToBasicPhysics(true, false);
        Assert.True(rig.Body.IsKinematic);
        Assert.All(rig.Driver.wheels, w => Assert.False(w.colliderWheel!.Enabled));
        Assert.All(new[] { a.motorAudioSource, a.brakeAudioSource, a.collisionAudioSource, a.wheelAudioSource, a.hornAudioSource }, s => Assert.Equal(0f, s!.volume));
        // and the far mode's glide ignores near-mode commands' sounds
        a.ReproduceMotorSound(1f);
        // The mute has to outlast later requests: the motor sound is asked for at full strength
        // and the volume stays 0.
        Assert.Equal(0f, a.motorAudioSource!.volume);
    }

    [Theory]
    [InlineData(1f, 0f, true)]
    [InlineData(0f, 0.5f, false)]
    public void Far_mode_glides_at_the_target_no_faster_than_the_throttle_allows(float throttle, float brake, bool moves)
    {
        using var rig = new TrafficCarRig();
        rig.Driver.basicPhysicsLinearSpeed = 10f;
        var start = rig.Position;
        // Far out of reach on purpose: at 10 m/s the run covers at most 20 m, so the car cannot
        // arrive and stop early.
        rig.Feed.target = start + new Vector3(0, 0, 500f);
        rig.Feed.throttle = throttle;
        rig.Feed.brake = brake;
        rig.Feed.on = true;
        const int steps = 100;
        rig.Host.Step(steps);
        float moved = Vector3.Distance(rig.Position, start);
        // 100 steps of 0.02 s are 2 s, which caps the way at 20 m; the extra centimetre absorbs
        // rounding. The lower limit of 1 m leaves room for a gradual start.
        float seconds = steps * 0.02f;
        if (moves) Assert.InRange(moved, 1f, 10f * seconds + 0.01f);
        else Assert.Equal(0f, moved, 3);
        Assert.True(rig.Body.IsKinematic);
    }

    [Fact]
    public void Far_mode_turns_toward_the_target()
    {
        using var rig = new TrafficCarRig();
        // The target lies along +X, so the car has turned to it when its forward axis does too. A
        // dot product over 0.99 allows about 8° of error.
        rig.Feed.target = rig.Position + new Vector3(100f, 0, 0);
        rig.Feed.throttle = 1f;
        rig.Feed.on = true;
        rig.Host.Step(60);
        Assert.True(Vector3.Dot(rig.Car.Transform.Forward, Vector3.UnitX) > 0.99f);
    }

    [Fact]
    public void A_car_on_its_roof_ignores_the_mode_switch_and_does_not_glide()
    {
        using var rig = new TrafficCarRig();
        // Half a turn about the forward axis puts the roof down and leaves the heading as it was,
        // so only being upside down can stop the car.
        rig.Car.Transform.Rotation = MathUtil.AngleAxis(180f, Vector3.UnitZ);
        var at = rig.Position;
        rig.Driver.ChangeToBasicPhysics(false, false);
        // The request is dropped whole: mode, body and push all keep their earlier state, with no
        // half-made switch.
        Assert.True(rig.Driver.basicPhysics);
        Assert.True(rig.Body.IsKinematic);
        Assert.False(rig.Driver.initialImpulse);
        rig.Feed.target = at + new Vector3(0, 0, 50f);
        rig.Feed.throttle = 1f;
        rig.Feed.on = true;
        rig.Host.Step(20);
        // Compared exactly, since a car that does not glide must not have its position written at
        // all.
        Assert.Equal(at, rig.Position);
    }

    [Theory]
    [InlineData(30f, -0.5f, -15f)]
    [InlineData(34f, 1f, 34f)]
    [InlineData(0f, 1f, 0f)]
    public void The_steer_angle_is_the_limit_times_the_steering_on_every_steering_wheel(float limit, float steering, float angle)
    {
        using var rig = new TrafficCarRig().Near(10);
        // Angle is limit times steering, so 30 × -0.5 gives -15. With a limit of 0 full steering
        // still gives 0, which is why a car needs an authored limit.
        rig.Driver.SteerLimit = limit;
        rig.Driver.OnAIUpdate(steering, 0f, 0f, 0f, false, Vector3.Zero, false);
        Assert.Equal(angle, rig.Driver.steeringAngle, 4);
        // Assert.All passes on an empty list, so the wheels must be shown to exist first.
        Assert.NotEmpty(rig.Driver.steeringWheels);
        Assert.All(rig.Driver.steeringWheels, w => Assert.Equal(angle, w.SteerAngle, 4));
    }

    [Fact]
    public void Near_mode_drives_and_brakes_the_tractor_wheels_by_the_factors()
    {
        using var rig = new TrafficCarRig().Near(10);
        var d = rig.Driver;
        // The third argument is the throttle and the second the brake. Torques are read straight
        // after the call, before a step can change them.
        d.OnAIUpdate(0f, 0f, 0.5f, 0f, false, Vector3.Zero, false);
        Assert.All(d.tractorWheels, w => { Assert.Equal(d.VelocityFactor * 0.5f, w.MotorTorque, 3); Assert.Equal(0f, w.BrakeTorque); });
        // The motor torque of the call before must be taken back to 0, or the wheels would drive
        // against the brake.
        d.OnAIUpdate(0f, 0.8f, 0f, 3f, false, Vector3.Zero, false);
        Assert.All(d.tractorWheels, w => { Assert.Equal(0f, w.MotorTorque); Assert.Equal(d.BrakeFactor * 0.8f, w.BrakeTorque, 3); });
    }

    [Fact]
    public void A_crashed_car_gets_no_drive_or_brake_but_still_steers_and_sounds_its_horn()
    {
        using var rig = new TrafficCarRig().Near(10);
        var d = rig.Driver;
        // Full throttle and full brake are sent below to show that the crash suppresses both,
        // while steering still gives 30 × 0.5 = 15.
        d.crashed = true;
        d.SteerLimit = 30f;
        // The horn need not start at the first call, so the command is repeated until it plays, 40
        // times at most.
        for (int i = 0; i < 40 && !rig.Audio.hornAudioSource!.isPlaying; i++)
            d.OnAIUpdate(0.5f, 1f, 1f, 12f, false, Vector3.Zero, true);
        Assert.All(d.tractorWheels, w => { Assert.Equal(0f, w.MotorTorque); Assert.Equal(0f, w.BrakeTorque); });
        Assert.Equal(15f, d.steeringAngle, 3);
        Assert.True(rig.Audio.hornAudioSource!.isPlaying);
    }

    [Fact]
    public void The_reported_speed_is_the_length_of_the_velocity_in_the_cars_frame()
    {
        using var rig = new TrafficCarRig().Near(10);
        // A quarter turn about Y points the car's forward along world +X and its right along world
        // -Z. The world velocity (3, 0, 4) then reads as 3 forward and -4 to the right, with
        // length 5.
        rig.Car.Transform.Rotation = MathUtil.AngleAxis(90f, Vector3.UnitY);
        rig.Body.Velocity = new Vector3(3f, 0, 4f);
        float speed = 0f;
        rig.Driver.UpdateCarSpeed(ref speed);
        Assert.Equal(5f, speed, 3);
        Assert.Equal(3f, rig.Driver.localspeed.Z, 2);
        Assert.Equal(-4f, rig.Driver.localspeed.X, 2);
    }

    [Fact]
    public void Mirrored_wheel_models_are_turned_round_after_taking_the_colliders_pose()
    {
        using var rig = new TrafficCarRig().Near(10);
        var wheel = rig.Driver.wheels[0];
        rig.Driver.ApplyLocalPositionToVisuals(wheel.colliderWheel!, wheel.visualWheel!, false);
        // Read between the two calls, because the second one overwrites the model's rotation. The
        // flip negates X and adds 180° to Y: a plain (10, 20, 0) becomes (-10, 200, 0).
        var plain = wheel.visualWheel!.LocalEulerAngles;
        rig.Driver.ApplyLocalPositionToVisuals(wheel.colliderWheel!, wheel.visualWheel!, true);
        // Directions are compared instead of angles, since different Euler triples can describe
        // the same rotation.
        var flipped = Vector3.Transform(Vector3.UnitZ, wheel.visualWheel.Rotation);
        var expected = Vector3.Transform(Vector3.UnitZ, wheel.visualWheel.Parent!.Rotation * MathUtil.FromEuler(-plain.X, plain.Y + 180f, plain.Z));
        Assert.True(Vector3.Distance(expected, flipped) < 1e-3f, $"{flipped} vs {expected}");
    }

    // ---- indicators ----------------------------------------------------------------------------------------

    [Fact]
    public void An_indicator_blinks_every_fifth_of_a_second_and_goes_off_at_once()
    {
        // Four frames of 0.05 s make one blink interval of 0.2 s.
        using var rig = new TrafficCarRig(frameDelta: 0.05f);
        var light = rig.Driver.turnLeftLight!;
        rig.Driver.OnTurnLeft(true);
        Assert.True(light.ActiveSelf);
        // The light goes on with the request, off at 0.2 s and on at 0.4 s; the request to stop
        // then acts at once, without waiting for the next toggle.
        rig.Host.StepSeconds(0.2);
        Assert.False(light.ActiveSelf);
        rig.Host.StepSeconds(0.2);
        Assert.True(light.ActiveSelf);
        rig.Driver.OnTurnLeft(false);
        Assert.False(light.ActiveSelf);
        Assert.False(rig.Driver.blinking);
    }

    [Fact]
    public void A_second_request_while_the_indicator_blinks_starts_no_second_routine_on_the_light()
    {
        using var rig = new TrafficCarRig(frameDelta: 0.05f);
        var light = rig.Driver.turnLeftLight!;
        // Taken as a baseline, so that routines already running in the loop do not matter; the two
        // requests together may add just one.
        int routines = rig.Host.Context.Loop.RoutineCount;
        rig.Driver.OnTurnLeft(true);
        rig.Host.StepSeconds(0.1);
        rig.Driver.OnTurnLeft(true);
        Assert.Equal(routines + 1, rig.Host.Context.Loop.RoutineCount);
        // one routine keeps the light toggling: on and off in turn, not toggled twice and held
        var seen = new List<bool>();
        // One sample per blink interval. With a single routine neighbouring samples differ, while
        // two routines would toggle the light twice in between and leave it unchanged.
        for (int i = 0; i < 6; i++) { rig.Host.StepSeconds(0.2); seen.Add(light.ActiveSelf); }
        for (int i = 1; i < seen.Count; i++) Assert.NotEqual(seen[i - 1], seen[i]);
    }

    [Fact]
    public void Switching_one_side_off_ends_the_other_sides_blinking_at_its_next_toggle()
    {
        using var rig = new TrafficCarRig(frameDelta: 0.05f);
        var left = rig.Driver.turnLeftLight!;
        var right = rig.Driver.turnRightLight!;
        rig.Driver.OnTurnLeft(true);
        rig.Host.StepSeconds(0.1);
        // Both sides share the blinking state, so switching off the right, which was never on,
        // also stops the left. The left's routine notices this only at its next toggle and then
        // leaves its light off.
        rig.Driver.OnTurnRight(false);
        Assert.False(right.ActiveSelf);
        // Brings the clock to 0.4 s, when a light still blinking would be lit again, so finding it
        // off shows that the routine ended.
        rig.Host.StepSeconds(0.3);
        Assert.False(left.ActiveSelf);
        rig.Host.StepSeconds(0.6);
        Assert.False(left.ActiveSelf);
        Assert.False(rig.Driver.blinking);
    }

    [Fact]
    public void A_side_without_its_light_has_no_indicator()
    {
        using var rig = new TrafficCarRig();
        // With no light to toggle the request must return before it sets the flag or starts a
        // routine, and without throwing.
        rig.Driver.turnLeftLight = null;
        int routines = rig.Host.Context.Loop.RoutineCount;
        rig.Driver.OnTurnLeft(true);
        Assert.False(rig.Driver.blinking);
        Assert.Equal(routines, rig.Host.Context.Loop.RoutineCount);
    }
}
