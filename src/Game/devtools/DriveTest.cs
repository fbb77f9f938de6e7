using Zorq.Engine;
using Zorq.Game.Vehicle;
using Zorq.Packages.Vehicle;

namespace Zorq.Game.DevTools;

/// <summary>
/// Ties the drive-test track together: the vehicle manager's current car becomes the driven car (dashboards,
/// camera, distance), and its first pedal through the on-screen or keyboard controls releases the start-up hold.
/// </summary>
public sealed class DriveTestController : Behaviour
{
    private VehicleManager? _manager;
    private VehicleController? _current;

    protected override void Update()
    {
        if (_manager is null)
        {
            _manager = EngineObject.FindFirstObjectOfType<VehicleManager>();
            if (_manager is null) return;
            _manager.OnVehicleChanged += OnVehicleChanged;
            OnVehicleChanged(_manager.currentVehicle);
        }
        if (_current?.GetComponent<CarInputManager>() is { } cim && _current.GetComponent<ZORQ_CarInput>() is { } input)
        {
            if (cim.ForwardInput > 0f) input.Gas_Update(cim.ForwardInput);
            if (cim.ReverseInput > 0f) input.Brake_Update(cim.ReverseInput);
        }
    }

    protected override void OnDisable()
    {
        if (_manager != null) _manager.OnVehicleChanged -= OnVehicleChanged;
        _manager = null;
    }

    private void OnVehicleChanged(VehicleController? v)
    {
        _current = v;
        if (v is null || ActionPhaseLogic.instance is not { } phase) return;
        phase.SetCurrent(v.GetComponent<ZORQ_CarInput>(), v.GetComponent<CarStatus_ActionPhase>());
    }
}

/// <summary>A loop section's trigger: a car inside it counts as in the loop (gravity may switch off at speed).</summary>
public sealed class LoopZone : Behaviour, ITriggerListener
{
    public void OnTriggerEnter(Collider other) => other.AttachedRigidbody?.GetComponent<ZORQ_VehicleControllerCustom>()?.EnterLooop();
    public void OnTriggerExit(Collider other) => other.AttachedRigidbody?.GetComponent<ZORQ_VehicleControllerCustom>()?.ExitLoop();
}
