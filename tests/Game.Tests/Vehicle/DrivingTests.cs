/*
 * Drives the test cars through DriveRig, which opens the track, waits for the cars and hands over
 * the pedals and the car's body. The tests set a pose or a velocity directly, step the host, and
 * then measure position, speed or drag. A spawned car is held by infinite drag until its first
 * pedal, so tests that set a velocity themselves touch the gas first. A frame lasts 0.02 s, which
 * makes 50 steps one second.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Content;
using Zorq.Game.Vehicle;
using Xunit.Abstractions;

namespace Zorq.Game.Tests.Vehicle;

/// <summary>The shipped cars driven on the shipped test track, headless.</summary>
[Collection("Game")]
public sealed class DrivingTests(ITestOutputHelper output)
{
    /// <summary>
    /// The identity rotation faces along +Z, so the velocities set along Z below push the car
    /// straight ahead.
    /// </summary>
    private static readonly Quaternion North = Quaternion.Identity;

    [Fact]
    public void A_spawned_car_is_held_on_flat_ground_and_on_the_ten_degree_slope_until_the_first_pedal()
    {
        using var rig = new DriveRig().OnTrack();
        Assert.True(float.IsPositiveInfinity(rig.Body.Drag), "held until the first pedal");
        var flat = rig.Body.Position;
        rig.Host.Step(500);
        Assert.True((rig.Body.Position - flat).Length() < 0.01f);

        // on the slope: placed on it facing uphill, it settles, then stands for 10 s
        var slope = MathUtil.AngleAxis(-10f, Vector3.UnitX);
        // Infinite drag would keep the car from settling on the slope. It is cleared by hand and
        // not with a pedal, so that the Gas call at the end is still the first one.
        rig.Body.Drag = 0f;
        rig.Place(new Vector3(30f, 3.4f + 0.5f, -140f), slope);
        rig.Host.Step(100);
        rig.Input.PauseVehicle(true);
        // Half a second for the hold to take effect, so the drift is measured on a car that is
        // already held.
        rig.Host.Step(25);
        var start = rig.Body.Position;
        rig.Host.Step(500);
        float drift = (rig.Body.Position - start).Length();
        Assert.True(drift < 0.01f, $"drifted {drift * 1000f:0.0} mm");
        rig.Gas(1f);
        Assert.Equal(0f, rig.Body.Drag);
    }

    [Fact]
    public void Driving_round_on_open_grass_allocates_nothing_per_step()
    {
        using var rig = new DriveRig().OnTrack();
        rig.Place(new Vector3(-200f, 0.6f, -250f), North); // room to circle without reaching the ground's edge
        rig.Host.Step(20);
        rig.Gas(0.6f);
        rig.Steer(0.4f);
        rig.Host.Step(850); // under way in the gear it keeps, lists and pools at their size, each gear's text drawn once
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Host.Step(100);
        // Read before the assertions, because building their interpolated message allocates a
        // string of its own.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // A car that had come to a stop would make the zero below meaningless.
        Assert.True(rig.Speed > 5f, $"the car runs at {rig.Speed:0.0} m/s");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_car_stops_from_100_kmh_in_a_believable_distance()
    {
        using var rig = new DriveRig().OnTrack();
        // A touch of gas releases the hold, and going back to zero keeps the engine from pulling
        // against the brake.
        rig.Gas(0.01f);
        rig.Gas(0f);
        rig.Host.Step(5);
        rig.Body.Velocity = new Vector3(0, 0, 100f / 3.6f);
        rig.Host.Step(1);
        var start = rig.Body.Position;
        rig.Brake(1f);
        Assert.True(rig.Host.StepUntil(() => rig.Speed < 0.3f, 400));
        float d = rig.Body.Position.Z - start.Z;
        output.WriteLine($"stopped in {d:0.0} m");
        // From 27.8 m/s, stopping in 25 m means slowing by about 15.4 m/s² on average, and in 55 m
        // by about 7.
        Assert.InRange(d, 25f, 55f);
        Assert.True(MathF.Abs(rig.Body.Position.X - start.X) < 1f, "stopped in a straight line");
    }

    [Fact]
    public void A_car_stays_on_the_road_through_the_loop_at_speed()
    {
        // the loop holds a car above 180 on the dashboard, past a runabout's top speed: the sports car of the test cars
        using var rig = new DriveRig().OnTrack(2);
        rig.Place(DriveTestScenes.SpawnPoint + new Vector3(0f, 0.6f, 10f), North); // on the road, ahead of the lined-up cars
        rig.Host.Step(20);
        rig.Gas(1f);
        float maxY = 0f;
        // The condition also records the highest point on each step. The car counts as out only
        // after it has been above 20 m, because on the approach it is below 1 m as well.
        bool exited = rig.Host.StepUntil(() =>
        {
            var p = rig.Body.Position;
            maxY = MathF.Max(maxY, p.Y);
            return maxY > 20f && p.Y < 1f && p.Z > DriveTestScenes.LoopEntry.Z + 8f;
        }, 2500);
        output.WriteLine($"top {maxY:0.0} m, out at {rig.Body.Position}, up {rig.Body.Transform.Up}");
        Assert.True(exited, $"did not come out of the loop: {rig.Body.Position}");
        // The top of the loop is twice its radius above the bottom; 4 m are allowed for the body
        // running inside the track.
        Assert.True(maxY > 2f * DriveTestScenes.LoopRadius - 4f, $"top of the loop not reached: {maxY}");
        Assert.True(rig.Body.Transform.Up.Y > 0.9f, "back on its wheels");
        // on the exit road, beside the entry
        Assert.InRange(rig.Body.Position.X, DriveTestScenes.LoopShift - 4.5f, DriveTestScenes.LoopShift + 4.5f);
        // A sideways part of 0.2 is a heading about 11.5 degrees off the road.
        Assert.True(MathF.Abs(rig.Body.Transform.Forward.X) < 0.2f, "coming out parallel to the road");
    }

    [Fact]
    public void Driving_through_the_mud_zone_changes_the_car_inside_it_and_restores_it_after()
    {
        using var rig = new DriveRig().OnTrack();
        var zone = GameObject.Find("MUDZone")!.GetComponent<ZORQ_TerrainsBehaviour>()!;
        var controller = (ZORQ_VehicleControllerCustom)rig.Car;
        // The car's own values are read before it enters, so the checks at the end prove a return
        // to them and not to fixed numbers.
        float side = controller.sidewaysForceSpeedUp;
        // Without this first pedal the drag noted below would be the infinite one of the hold.
        rig.Gas(0.01f);
        rig.Place(new Vector3(-30f, 0.6f, -100f), North);
        rig.Host.Step(5);
        float drag = rig.Body.Drag;
        rig.Body.Velocity = new Vector3(0, 0, 15f);
        Assert.True(rig.Host.StepUntil(() => zone.enter, 300), "the zone did not see the car come in");
        Assert.Equal(1.15f, rig.Body.Drag);
        Assert.Equal(6f, controller.sidewaysForceSpeedUp);
        Assert.True(rig.Input.usingDriftMode);
        // mud bogs the car down: lift it out past the zone's far end
        rig.Host.Step(50);
        Assert.True(rig.Speed < 10f, "the mud slows the car");
        // Place also stops the car, so the zone has to notice the exit from the new position
        // alone, without the car driving over its edge.
        rig.Place(new Vector3(-30f, 0.6f, -25f), North);
        Assert.True(rig.Host.StepUntil(() => !zone.enter, 10), "the zone did not see the car leave");
        Assert.Equal(drag, rig.Body.Drag);
        Assert.Equal(side, controller.sidewaysForceSpeedUp);
        Assert.False(rig.Input.usingDriftMode);
    }

    [Fact]
    public void A_car_at_60_ms_does_not_pass_through_the_wall()
    {
        using var rig = new DriveRig().OnTrack();
        rig.Gas(0.01f);
        rig.Gas(0f);
        rig.Place(new Vector3(0, 0.6f, 240f), North);
        rig.Host.Step(2);
        rig.Body.Velocity = new Vector3(0, 0, 60f);
        // At 60 m/s the car covers 1.2 m a frame, far enough to skip a thin obstacle between two
        // positions. Unhindered, 100 frames would carry it 120 m, from z 240 to 360.
        rig.Host.Step(100);
        Assert.True(rig.Body.Position.Z < 260f, $"the car is at z {rig.Body.Position.Z}, beyond the wall");
    }
}
