/*
 * Puts a drive rig on track 0 and writes where the vehicle camera, its target, the car body and
 * the car's mesh renderers are; it asserts nothing, so only an exception makes it fail.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Vehicle;
using Xunit.Abstractions;

namespace Zorq.Game.Tests.Vehicle;

[Collection("Game")]
public sealed class ProbeTests(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        using var rig = new DriveRig(1f / 60f).OnTrack(0);
        var cam = EngineObject.FindFirstObjectOfType<VehicleCamera>()!;
        output.WriteLine($"cam {cam.Transform.Position} target {cam.GetTarget()?.Name} {cam.GetTarget()?.Position} car {rig.Body.Position} ts {Time.timeScale} d {cam.distance} h {cam.height}");
        foreach (var r in rig.Car.GetComponentsInChildren<MeshRenderer>()) output.WriteLine($"{r.Name} {r.Transform.Position} {r.SharedMaterial?.Color}");
    }
}
