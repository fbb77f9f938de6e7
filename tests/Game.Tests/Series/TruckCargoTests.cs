using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Content;
using Zorq.Game.Tests.Challenges;

namespace Zorq.Game.Tests.SeriesRuns;

/// <summary>The truck's load on flat ground: it rides through ordinary driving, a hard stop throws items off and each one that lands is lost once.</summary>
[Collection("Game")]
public sealed class TruckCargoTests
{
    private static TransporterCar SpawnLoadedTruck(ChallengeRig rig, TransporterManager.transporterPack kind)
    {
        var at = rig.Car.Position;
        rig.Phase.SpawnSecureCar(CarID.car_017, at + Vector3.UnitY * 0.3f, rig.Car.Rotation);
        Assert.True(rig.Host.StepUntil(() => rig.Phase.PlayerCar?.GetComponent<TransporterCar>() != null
            && rig.Phase.currentActionPhaseCarStatus!.GetGroundedWheels() == 4, 300), "no truck");
        var truck = rig.Phase.PlayerCar!.GetComponent<TransporterCar>()!;
        truck.SetPack(kind);
        rig.Host.Step(30);
        Assert.Equal(TransporterContent.ItemCount(kind), truck.Riding().Count());
        return truck;
    }

    [Theory]
    [InlineData(TransporterManager.transporterPack.BoxSmall)]
    [InlineData(TransporterManager.transporterPack.LogBig)]
    [InlineData(TransporterManager.transporterPack.BarrelSerie)]
    public void The_load_rides_through_driving_and_a_hard_stop_throws_items_that_are_lost_once(TransporterManager.transporterPack kind)
    {
        using var rig = new ChallengeRig();
        var truck = SpawnLoadedTruck(rig, kind);
        var stage = new GameObject("Stage").AddComponent<SeriesTransporterManager>();
        rig.Host.Step();
        stage.TotalChargo = truck.Riding().Count();

        // gas for five seconds, as a player pulls away
        rig.Host.Input.SetKey(KeyCode.UpArrow, true);
        rig.Host.StepSeconds(5.0);
        rig.Host.Input.SetKey(KeyCode.UpArrow, false);
        Assert.True(rig.Car.Velocity.Length() > 2.5f, $"the truck only reached {rig.Car.Velocity.Length():0.0} m/s");
        Assert.True(TransporterContent.ItemCount(kind) == truck.Riding().Count(),
            string.Join("\n", rig.Host.Log.Entries.Where(e => e.Message.StartsWith(TransporterManager.Tag)).Select(e => e.Message)));

        // into a wall at speed: the truck stops dead
        var v = rig.Car.Velocity;
        rig.Car.Velocity = v * 0.02f;
        // every thrown item lands (or, lying on another, counts as lost when its time is up)
        rig.Host.StepSeconds(TransporterItem.LostAfterSeconds + 1.0);

        var items = EngineObject.FindObjectsOfType<TransporterItem>();
        int lost = items.Count(i => i.flag);
        Assert.True(lost > 0, "no item was thrown");
        Assert.All(items.Where(i => i.loose), i => Assert.True(i.flag));
        Assert.Equal(TransporterContent.ItemCount(kind) - lost, stage.TotalChargo);
        Assert.Equal(TransporterContent.ItemCount(kind) - lost, truck.Riding().Count());
    }
}
