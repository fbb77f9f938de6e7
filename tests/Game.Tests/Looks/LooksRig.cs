using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Cars;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Tests.Looks;

/// <summary>The shipped game started headless to the menu, with display and drivable cars of the car library to dress.</summary>
internal sealed class LooksRig : IDisposable
{
    public readonly HeadlessHost Host;

    public LooksRig(bool started = true, float frameDelta = 1f / 60f)
    {
        Host = new HeadlessHost(frameDelta: frameDelta);
        GameContent.RegisterAll();
        if (!started) return;
        Host.LoadScene(GameContent.StartScene);
        Assert.True(Host.StepUntil(() => ManagerScenes.instance is { } m && m.GetCurrentScene() == Scenes.LV_01Main && !ManagerScenes.isLoadingScenes, 200),
            "the game did not reach the menu");
        Host.Step(3);
    }

    public ManagerCustomization Manager => ManagerCustomization.instance!;

    /// <summary>A display copy of <paramref name="car"/> from the car library, woken (its saved look applied).</summary>
    public CarStatus DisplayCar(CarID car, Vector3? at = null)
    {
        var go = EngineObject.Instantiate(PrefabLibraryManager.CarLibrary!.GetCarPrefabDummy(car)!);
        go.Transform.Position = at ?? new Vector3(0, 50, 0);
        var status = go.GetComponent<CarStatus>()!;
        // held in the air, where no floor is: the tests look at the model, not at its settling
        status.StopRigidbody(true);
        return status;
    }

    public static MeshRenderer Body(CarStatus car) => (MeshRenderer)car.references.body[0];

    /// <summary>The wheel model in wheel slot <paramref name="slot"/> (its first child).</summary>
    public static Transform WheelModel(CarStatus car, int slot) => car.references.wheels[slot].Transform.GetChild(0);

    public static Material WheelMaterial(CarStatus car, int slot = 0) => WheelModel(car, slot).GetComponent<MeshRenderer>()!.SharedMaterial!;

    public void Dispose() => Host.Dispose();
}
