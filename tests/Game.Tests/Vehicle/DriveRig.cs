using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Content;
using Zorq.Game.Vehicle;
using Zorq.Packages.Vehicle;

namespace Zorq.Game.Tests.Vehicle;

/// <summary>A headless drive on the shipped test track: the track scene loads its test cars, the first one is driven.</summary>
internal sealed class DriveRig : IDisposable
{
    public readonly HeadlessHost Host;
    public VehicleController Car = null!;
    public CarInputManager Pedals = null!;
    public ZORQ_CarInput_Vardos Input = null!;

    public DriveRig(float frameDelta = 0.02f)
    {
        Host = new HeadlessHost(frameDelta: frameDelta);
        GameContent.RegisterAll();
    }

    /// <summary>Opens the test track and waits until the cars stand on the road.</summary>
    public DriveRig OnTrack(int car = 0)
    {
        Host.LoadScene(DriveTestScenes.TestTrack);
        Assert.True(Host.StepUntil(() => EngineObject.FindFirstObjectOfType<VehicleManager>() is { vehicles.Count: > 0 }, 50));
        Host.Step(150);
        // the test works the pedals itself: the on-screen controls would set them back every frame
        EngineObject.FindFirstObjectOfType<InGameButtonRaycaster>()!.Enabled = false;
        var manager = EngineObject.FindFirstObjectOfType<VehicleManager>()!;
        for (int i = 0; i < car; i++) manager.SelectNextVehicle();
        Car = manager.currentVehicle!;
        Pedals = Car.GetComponent<CarInputManager>()!;
        Input = Car.GetComponent<ZORQ_CarInput_Vardos>()!;
        return this;
    }

    public Rigidbody Body => Car.Rigidbody!;
    public float Speed => Car.speed;

    /// <summary>Puts the car at rest at a pose (before its first pedal it is held).</summary>
    public void Place(Vector3 position, Quaternion rotation)
    {
        Body.Position = position;
        Body.Rotation = rotation;
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
    }

    public void Gas(float v) { Pedals.ThrottleInput(v); Input.Gas_Update(v); }
    public void Brake(float v) { Pedals.BrakeInput(-v); Input.Brake_Update(v); }
    public void Steer(float v) => Pedals.SteerInput(v);

    public void Dispose() => Host.Dispose();
}
