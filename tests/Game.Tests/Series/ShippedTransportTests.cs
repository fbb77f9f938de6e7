/*
 * Plays one whole transport mission in the shipped world, from a fresh install to the drive that
 * goes on after the result. The test is a single chain in which each step needs the state the one
 * before it left: the toast, the briefing, the first move, four loads with their deliveries, the
 * claim and the reload. PutInto sets the truck down at a pack or at the delivery point, and the
 * test then steps the host until the mission's own counters show the expected amount.
 */
using System.Numerics;
using Xunit.Abstractions;
using Zorq.Engine;
using Zorq.Game.Content;
using Zorq.Game.Tests.Challenges;
using Zorq.Game.Tests.World;
using Zorq.Game.World;

namespace Zorq.Game.Tests.SeriesRuns;

/// <summary>The shipped transport mission from a fresh install: the lay-by's toast, the truck, loads and deliveries to a success, the reward and the way on.</summary>
[Collection("Game")]
public sealed class ShippedTransportTests(ITestOutputHelper output)
{
    private static TransporterManager Mission => TransporterManager.instance!;
    /// <summary>
    /// Read afresh on each use, because the reload at the end replaces the ActionPhaseLogic
    /// instance and the car with it.
    /// </summary>
    internal static Rigidbody Truck => ActionPhaseLogic.instance!.currentActionPhaseCarStatus!.carRigidbody!;

    /// <summary>The truck put into a trigger's volume at a walking pace, as if it drove in.</summary>
    internal static void PutInto(HeadlessHost host, Transform at)
    {
        // The ground colliders round the target are focused before the truck is set down there, so
        // that it has something to stand on.
        DriveSceneTests.FocusColliders(at.Position);
        // The height is left out so that the truck stays level. The truck must not already stand
        // exactly over the target, as a zero vector has no direction to normalise.
        var dir = Vector3.Normalize(new Vector3(at.Position.X - Truck.Position.X, 0, at.Position.Z - Truck.Position.Z));
        var rot = WorldPose.At(at.Position, WorldPlacement.Heading(dir)).Rotation;
        // Set down 4 m short of the centre and 0.6 m above it, facing the target and rolling
        // towards it at 2 m/s.
        ChallengePlayer.Teleport(Truck, at.Position + Vector3.UnitY * 0.6f - dir * 4f, rot, dir * 2f);
        host.Step();
    }

    [Fact]
    public void From_the_lay_by_to_a_thirty_item_success_credited_once_and_on_from_the_finish_point()
    {
        var p = ChallengePlayer.FreshInstall(output);
        // the analytics stand-in that notes the events, kept over the loads as the start-up object's managers are
        var noted = new GameObject("ManagerAnalytics").AddComponent<ManagerAnalytics>();
        EngineObject.DontDestroyOnLoad(noted.GameObject);
        p.DriveTo(ChallengeID.transporter_1);
        p.DriveIntoLayBy();
        // Fixed before the click that starts the mission, so that the draw gives the same value on
        // each run; the loop below needs an active pack of each of its four kinds.
        TransporterPackController.draw = () => 0;
        p.Click(p.Toast, "StartChallenge");
        p.WaitForPopUp<UIChallengeIntro>();
        var brief = p.WaitForPopUp<UIPreChallenge>();
        Assert.True(Mission.inChallenge);
        Assert.True(p.Host.StepUntil(() => ActionPhaseLogic.instance!.PlayerCar?.GetComponent<TransporterCar>() != null, 300), "no truck");
        var entry = WorldCache.World.Layout.EntryPoint(ChallengeID.transporter_1);
        Assert.True(Vector3.Distance(Truck.Position, entry.StartPoint!.Value.Position) < 3f, $"the truck is at {Truck.Position}");
        Assert.All(Mission.packController!.packs, pk => Assert.True(pk.ActiveSelf));
        p.Click(brief, "Start");
        var analytics = ManagerAnalytics.instance!;
        Assert.Contains(analytics.firedEvents, e => e.StartsWith("challenge_start transporter_1 transporter"));

        // the countdown waits for the truck's first move
        p.Host.StepSeconds(1.0);
        Assert.False(Mission.transporterInit);
        p.Host.Input.SetKey(KeyCode.UpArrow, true);
        Assert.True(p.Host.StepUntil(() => Mission.transporterInit, 200), "the countdown did not start");
        p.Host.Input.SetKey(KeyCode.UpArrow, false);
        Assert.True(UINavigationManager.instance!.GetScreen<UIHUD>()!.carDashboard!.GameObject.ActiveSelf, "the dashboard stays hidden in the mission");

        var delivery = Mission.deliveryPoint!.Transform;
        // Running total of the items delivered: 10, 18, 26 and then 32, so only the last delivery
        // takes the mission past thirty.
        int expected = 0;
        foreach (var kind in new[] { TransporterManager.transporterPack.BoxSmall, TransporterManager.transporterPack.BarrelSmall,
                     TransporterManager.transporterPack.LogSmall, TransporterManager.transporterPack.BoxBig })
        {
            // First throws when no pack of the kind is active, and ActiveInHierarchy also rules
            // out a pack whose parent is hidden.
            var pack = Mission.packController.packs.Select(g => g.GetComponent<TransporterPack>()!).First(pk => pk.packType == kind && pk.GameObject.ActiveInHierarchy);
            PutInto(p.Host, pack.Transform);
            int count = TransporterContent.ItemCount(kind);
            Assert.True(p.Host.StepUntil(() => Mission.filled && Mission.amount == count, 120), $"{kind}: the truck carries {Mission.amount} of {count}");
            Assert.False(Mission.packController.container!.ActiveSelf);
            Assert.True(Mission.deliveryPoint.arrow!.ActiveSelf);
            // The beacon is listed about a second after the pick-up, so 1.2 s is just long enough
            // to see it.
            p.Host.StepSeconds(1.2);
            Assert.Contains(Mission.beacon!, BeaconManager.instance!.beacons!);
            PutInto(p.Host, delivery);
            expected += count;
            Assert.True(p.Host.StepUntil(() => Mission.missionAmount == expected, 120), $"{kind}: delivered {Mission.missionAmount}, expected {expected}");
            Assert.DoesNotContain(Mission.beacon!, BeaconManager.instance!.beacons!);
            p.Host.Step(20);
        }
        Assert.Equal(TransporterManager.DoneText, Mission.lbAmount!.Text);

        var post = p.WaitForPopUp<UIPostChallenge>(60 * 100);
        var panel = post.transporterSuccess!;
        Assert.True(panel.GameObject.ActiveInHierarchy);
        // Items times price in the order of the loop: 100 + 160 + 40 + 60 = 360, with the last
        // delivery's bonus included.
        Assert.Equal(10 * 10 + 8 * 20 + 8 * 5 + 6 * 10, panel.totalReward);
        Assert.Contains(analytics.firedEvents, e => e == $"challenge_ends transporter_1 {expected} transporter CocheChallange Desert success");
        var player = ManagerPlayerData.instance!.profilePlayerInfo.playerPersistentData!;
        int before = player.totalCurrency;
        p.Click(panel, "Claim");
        var currency = p.WaitForPopUp<UIBonification>();
        Assert.Equal(panel.totalReward, currency.currencyGain);
        p.Click(currency, "Close");
        var again = p.WaitForPopUp<UIPostChallenge>();
        Assert.Equal(before + panel.totalReward, player.totalCurrency);
        // The result pop-up comes back after the claim without its claim button, so the reward
        // can't be taken a second time.
        Assert.False(panel.claimBt!.ActiveSelf);

        p.Click(again, "ContinueDrive");
        // Kept to tell the new drive from the one being left; without the comparison the wait
        // could end at once on the old instance.
        var old = ActionPhaseLogic.instance;
        Assert.True(p.Host.StepUntil(() => ActionPhaseLogic.instance is { } ph && ph != old && !ManagerScenes.isLoadingScenes && ph.currentActionPhaseCarStatus != null, 3000), "the drive did not reload");
        p.WaitForDrive();
        Assert.Equal(before + panel.totalReward, player.totalCurrency);
        var finish = entry.FinishPoint!.Value.Position;
        var car = ActionPhaseLogic.instance!.currentActionPhaseCarStatus!;
        Assert.True(Vector3.Distance(car.carRigidbody!.Position, finish) < 3f, $"the drive goes on at {car.carRigidbody.Position}, not at the finish point {finish}");
        Assert.NotEqual(CarID.car_017, car.carID);
        Assert.False(TransporterManager.instance!.inChallenge);
    }
}
