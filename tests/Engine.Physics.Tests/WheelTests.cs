/*
 * Checks wheel colliders on a simple car: standing braked, driving and steering, hanging in the
 * air, and choosing which collider to stand on. WheelCar builds the car and returns its wheels in
 * a fixed order that the tests index into: front left, front right, rear left, rear right, with +Z
 * as forward. The wheels' ground hits and compression are read only after the host has stepped.
 */
using System.Numerics;

namespace Zorq.PhysicsTests;
using Zorq.Engine;

public sealed class WheelTests : PhysicsTest
{
    /// <summary>A 1200 kg box car on four wheel colliders, its body 0.5 m above the ground, its wheels <paramref name="halfTrack"/> either side.</summary>
    private static (Rigidbody body, WheelCollider[] wheels) WheelCar(Vector3 position, Quaternion rotation, float halfTrack = 0.8f)
    {
        var go = new GameObject("Car");
        go.Transform.SetPositionAndRotation(position, rotation);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 0.6f, 4f);
        // The box's underside is at 0.8 - 0.3 = 0.5 m above the car's origin, level with the
        // centre of mass set below.
        box.Center = new Vector3(0, 0.8f, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        rb.CenterOfMass = new Vector3(0, 0.5f, 0);
        var wheels = new List<WheelCollider>();
        foreach (var (x, z) in new[] { (-halfTrack, 1.3f), (halfTrack, 1.3f), (-halfTrack, -1.3f), (halfTrack, -1.3f) })
        {
            var w = new GameObject("Wheel");
            w.Transform.SetParent(go.Transform, false);
            // Radius and suspension reach 0.33 + 0.25 = 0.58 m down from here, to 0.07 m above the
            // car's origin. A car placed at 0.1 m thus starts with its wheels just off the ground
            // and settles onto them.
            w.Transform.LocalPosition = new Vector3(x, 0.65f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.33f;
            wc.SuspensionDistance = 0.25f;
            wheels.Add(wc);
        }
        return (rb, wheels.ToArray());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(10f)]
    public void A_braked_car_on_wheels_stands_still_on_flat_ground_and_on_a_slope(float slope)
    {
        MeshGround(slopeDegrees: slope);
        var rot = MathUtil.AngleAxis(slope, Vector3.UnitX);
        // The 0.1 m offset is turned with the slope, so the car starts at the same clearance along
        // the ground's normal whatever the angle.
        var (car, wheels) = WheelCar(Vector3.Transform(new Vector3(0, 0.1f, 0), rot), rot);
        foreach (var w in wheels) w.BrakeTorque = 3000f;
        // Three seconds to settle before the start position is taken; otherwise the sinking of the
        // suspension would count as drift.
        Host.Step(150);
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        var start = car.Position;
        Host.Step(500);
        float drift = (car.Position - start).Length();
        // On the 10 degree slope gravity pulls the 1200 kg car downhill with about 2 kN. Even a
        // slow creep shows up, as the limit is 1 cm over 10 s.
        Assert.True(drift < 0.01f, $"drifted {drift * 1000f:0.0} mm: {start} -> {car.Position}, v {car.Velocity}, comp {wheels[0].Compression}");
        Assert.InRange(wheels[0].Compression, 0.2f, 0.8f);
    }

    [Fact]
    public void Motor_torque_drives_the_car_forward_and_steering_turns_it()
    {
        MeshGround(400f, 40);
        var (car, wheels) = WheelCar(new Vector3(0, 0.1f, 0), Quaternion.Identity);
        Host.Step(50);
        foreach (var w in wheels) w.MotorTorque = 600f;
        Host.Step(150);
        // Four wheels at 600 / 0.33 N push with about 7.3 kN, or 6 m/s² for this mass. Three
        // seconds would give some 18 m/s without losses, so 5 is a loose limit.
        Assert.True(car.Velocity.Z > 5f, $"speed {car.Velocity}");
        Assert.True(wheels[0].Rpm > 100f);
        wheels[0].SteerAngle = wheels[1].SteerAngle = 20f;
        float yaw0 = car.Transform.EulerAngles.Y;
        Host.Step(50);
        // DeltaAngle gives the signed short way round, so a start yaw just below 360 degrees does
        // not spoil the comparison.
        Assert.True(MathUtil.DeltaAngle(yaw0, car.Transform.EulerAngles.Y) > 5f, "positive steering turns right");
        wheels[0].GetWorldPose(out var p, out _);
        Assert.InRange(p.Y, 0.2f, 0.5f);
    }

    [Fact]
    public void A_wheel_in_the_air_reports_no_ground()
    {
        var (_, wheels) = WheelCar(new Vector3(0, 50f, 0), Quaternion.Identity);
        Host.Step(3);
        Assert.All(wheels, w => Assert.False(w.GetGroundHit(out _)));
        Assert.Equal(0f, wheels[0].Compression);
    }

    /// <summary>
    /// What lies under the front left wheel; the theory pairs each case with whether that wheel
    /// should stand on it or on the mesh below.
    /// </summary>
    public enum Under { Nothing, StaticSlab, TriggerSlab, SlabIgnoringRaycasts, SlabOnALayerTheWheelsIgnore, LooseBox }

    [Theory]
    [InlineData(Under.Nothing, false)]
    [InlineData(Under.StaticSlab, true)]
    [InlineData(Under.TriggerSlab, false)]
    [InlineData(Under.SlabIgnoringRaycasts, false)]
    [InlineData(Under.SlabOnALayerTheWheelsIgnore, false)]
    [InlineData(Under.LooseBox, true)]
    public void A_wheel_stands_on_the_nearest_collider_under_it_that_its_ray_may_hit(Under under, bool onIt)
    {
        var ground = MeshGround();
        Collider? slab = under switch
        {
            Under.Nothing => null,
            Under.LooseBox => Box(new Vector3(-0.8f, 0.05f, 1.3f), new Vector3(0.5f, 0.1f, 0.5f), 50f, "Slab").GetComponent<BoxCollider>(),
            _ => StaticBox(new Vector3(-0.8f, 0.05f, 1.3f), new Vector3(0.5f, 0.1f, 0.5f), "Slab"),
        };
        if (under == Under.TriggerSlab) slab!.IsTrigger = true;
        if (under == Under.SlabIgnoringRaycasts) slab!.GameObject.Layer = Physics.IgnoreRaycastLayer;
        if (under == Under.SlabOnALayerTheWheelsIgnore)
        {
            slab!.GameObject.Layer = 9;
            World.IgnoreLayerCollision(0, 9);
        }
        // the wheels' rays reach 0.13 m below the ground; they start inside the car's own box, which they skip
        var (_, wheels) = WheelCar(new Vector3(0, -0.2f, 0), Quaternion.Identity);
        // One step only: the car starts sunk, and the springs would soon move it away from the
        // heights worked out above.
        Host.Step(1);

        Assert.True(wheels[0].GetGroundHit(out var hit));
        Assert.Equal(onIt ? "Slab" : "Ground", hit.Collider!.Name);
        Assert.Equal(onIt ? 0.1f : 0f, hit.Point.Y, 0.01f);
        foreach (var w in wheels[1..])
        {
            Assert.True(w.GetGroundHit(out var other));
            Assert.Same(ground.GetComponent<MeshCollider>(), other.Collider);
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1856f, 704f)]
    public void A_car_whose_wheels_stand_over_the_terrain_grid_lines_rides_on_all_four(float x0, float z0)
    {
        TerrainGround(x0, z0, flat: true);
        // wheels 4 m apart over two grid lines along Z
        var (_, wheels) = WheelCar(new Vector3(x0 + 10f, 0.1f, z0 + 13.1f), Quaternion.Identity, halfTrack: 2f);
        foreach (var w in wheels) w.BrakeTorque = 3000f;
        Host.Step(150);
        Assert.All(wheels, w =>
        {
            w.GetWorldPose(out var p, out _);
            Assert.True(w.IsGrounded, $"the wheel over x = {p.X} finds no ground");
        });
        // A wheel that had lost the ground would read 0, so the lower limit shows that all four
        // carry load.
        Assert.All(wheels, w => Assert.InRange(w.Compression, 0.05f, 0.95f));
    }
}
