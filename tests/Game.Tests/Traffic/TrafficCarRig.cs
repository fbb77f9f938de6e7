using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Content;
using Zorq.Packages.Traffic;

namespace Zorq.Game.Tests.Traffic;

/// <summary>
/// One shipped traffic car on a flat floor, away from any traffic: the tests work its driver by hand, as the
/// traffic package would, from a physics-step hook.
/// </summary>
internal sealed class TrafficCarRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly GameObject Car;
    public readonly ZORQInputGetTrafficAILow Driver;
    public readonly TrafficCarAudioManager Audio;
    public readonly Rigidbody Body;
    public readonly Feeder Feed;

    public TrafficCarRig(TrafficCarType type = TrafficCarType.berlina, float frameDelta = 0.02f)
    {
        Host = new HeadlessHost(frameDelta: frameDelta);
        GameContent.RegisterAll();
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        Car = EngineObject.Instantiate(Resources.LoadTemplate(TrafficTemplates.CarPath(type))!);
        // no spawner drives it: the test does
        Car.GetComponent<TrafficAI>()!.Enabled = false;
        Driver = Car.GetComponent<ZORQInputGetTrafficAILow>()!;
        Audio = Car.GetComponent<TrafficCarAudioManager>()!;
        Body = Car.GetComponent<Rigidbody>()!;
        Feed = new GameObject("Feeder").AddComponent<Feeder>();
        Feed.driver = Driver;
        Host.Step(2);
    }

    /// <summary>Switches the car to near mode and lets it settle on its wheels.</summary>
    public TrafficCarRig Near(int settleSteps = 60)
    {
        Driver.ChangeToBasicPhysics(false, true);
        Host.Step(settleSteps);
        return this;
    }

    public Vector3 Position => Car.Transform.Position;
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Car.Transform.Forward);

    public void Dispose() => Host.Dispose();

    /// <summary>Calls the driver's update each physics step with the decisions set here, as the traffic does.</summary>
    internal sealed class Feeder : Behaviour
    {
        public ZORQInputGetTrafficAILow? driver;
        public bool on;
        public float brake, throttle;
        public Vector3 target;

        protected override void FixedUpdate()
        {
            if (on) driver?.OnAIUpdate(0f, brake, throttle, 0f, false, target, false);
        }
    }
}
