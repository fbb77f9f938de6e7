using System.Numerics;
using Zorq.Engine;
using Zorq.Packages.Traffic;

namespace Zorq.Packages.Tests.Traffic;

/// <summary>What a car sees ahead and what it does about it: the player's car in its lane, beside it, a car in front.</summary>
public class SensorTests
{
    /// <summary>One car on the north lane at z = 100, driving; the player put where the case asks.</summary>
    private static (TrafficRig rig, TrafficAI car) OneCar()
    {
        var rig = new TrafficRig().WithTraffic(pool: 1, cars: 1, setUp: s => { s.playerClearance = 0f; s.spawnMinDistance = 0f; s.spawnMaxDistance = 30f; });
        rig.Player.Transform.Position = new Vector3(30f, 0, 100f);
        rig.Host.Step(5);
        var car = Assert.Single(rig.Spawner.ActiveCars);
        car.Transform.SetPositionAndRotation(new Vector3(1.75f, 0, 100f), Quaternion.Identity);
        car.CurrentRoute.Start(rig.North, 100f, new Random(3));
        TrafficRig.DriverOf(car).speed = 10f;
        return (rig, car);
    }

    [Theory]
    [InlineData(0f, true)]     // in the middle of its lane
    [InlineData(1.5f, true)]   // half in it
    [InlineData(-2.2f, true)]  // over the centre line from the other side
    [InlineData(3.3f, false)]  // on the shoulder beside it
    [InlineData(-5.5f, false)] // in the oncoming lane and beyond
    public void The_player_in_or_beside_the_lane_ahead(float lateral, bool inTheWay)
    {
        var (rig, car) = OneCar();
        using var _ = rig;
        rig.Player.Transform.Position = new Vector3(1.75f + lateral, 0, 125f);
        rig.Host.Step(2);
        Assert.Equal(inTheWay, car.PlayerDetected);
        Assert.Equal(inTheWay, !float.IsPositiveInfinity(car.ObstacleGap));
    }

    [Fact]
    public void A_car_brakes_and_stops_short_of_the_player_standing_in_its_lane_and_is_held_up()
    {
        var (rig, car) = OneCar();
        using var _ = rig;
        rig.Player.Transform.Position = new Vector3(1.75f, 0, 150f);
        rig.Host.StepSeconds(15);
        float gap = 150f - car.Transform.Position.Z - car.halfLength - rig.Spawner.playerHalfLength;
        Assert.InRange(gap, 0.5f, car.minGap + 2f);
        Assert.True(car.Blocked);
        Assert.Equal(1f, car.Brake);
        // the player goes: the car drives on
        rig.Player.Transform.Position = new Vector3(30f, 0, 150f);
        rig.Host.StepSeconds(3);
        Assert.False(car.Blocked);
        Assert.True(TrafficRig.DriverOf(car).speed > 2f);
    }

    [Fact]
    public void A_car_behind_another_keeps_its_distance()
    {
        using var rig = new TrafficRig().WithTraffic(pool: 2, cars: 2, setUp: s => { s.playerClearance = 0f; s.spawnMinDistance = 0f; s.spawnMaxDistance = 40f; s.spawnClearance = 5f; });
        rig.Player.Transform.Position = new Vector3(30f, 0, 100f);
        rig.Host.Step(5);
        var cars = rig.Spawner.ActiveCars.ToArray();
        Assert.Equal(2, cars.Length);
        var (front, back) = (cars[0], cars[1]);
        front.Transform.SetPositionAndRotation(new Vector3(1.75f, 0, 140f), Quaternion.Identity);
        front.CurrentRoute.Start(rig.North, 140f, new Random(1));
        back.Transform.SetPositionAndRotation(new Vector3(1.75f, 0, 100f), Quaternion.Identity);
        back.CurrentRoute.Start(rig.North, 100f, new Random(2));
        // the one in front crawls
        TrafficRig.DriverOf(front).acceleration = 0f;
        TrafficRig.DriverOf(front).speed = 2f;
        TrafficRig.DriverOf(back).speed = 12f;
        rig.Host.StepSeconds(12);
        float gap = front.Transform.Position.Z - back.Transform.Position.Z - front.halfLength - back.halfLength;
        Assert.True(gap >= back.minGap * 0.8f, $"gap {gap:F1} m");
        Assert.Same(front, back.CarInFront);
        Assert.False(back.PlayerDetected);
    }
}
