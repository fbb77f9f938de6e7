using Zorq.Engine;

namespace Zorq.Packages.Vehicle;

/// <summary>What draws a vehicle's tyre smoke: the scene's one emitter, handed the vehicle when its tyre effects start.</summary>
public interface ITireSmokeEmitter
{
    void Initialize_TireSmoke(VehicleController vehicleController);
}

/// <summary>
/// A vehicle's tyre effects: when enabled it finds the scene's tyre-smoke emitter and attaches it to this vehicle,
/// which reads the wheels' slip and contact from then on.
/// </summary>
public sealed class VehicleTireEffects : Behaviour
{
    public VehicleController? vehicle;

    protected override void OnEnable()
    {
        vehicle ??= GetComponent<VehicleController>();
        if (vehicle is null) return;
        EngineObject.FindFirstObjectOfType<ITireSmokeEmitter>(includeInactive: true)?.Initialize_TireSmoke(vehicle);
    }
}
