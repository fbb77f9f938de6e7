using System.Collections;
using Zorq.Engine;
using Zorq.Game.Vehicle;
using Zorq.Packages.Vehicle;

namespace Zorq.Game;

/// <summary>
/// A loop zone: it counts the sensors along the loop that hold a car, sets the car's inside-loop flag when the first
/// is entered and clears it one frame after the last was left (so passing from one sensor to the next keeps it set).
/// </summary>
public sealed class AirportTrigger : Behaviour
{
    public int numTriggersInside;
    private VehicleController? vehicle;

    public VehicleController? Vehicle => vehicle;

    public void AddTrigger(VehicleController vehicle)
    {
        if (numTriggersInside == 0) InTrigger(vehicle);
        numTriggersInside++;
    }

    public void InTrigger(VehicleController vehicle)
    {
        this.vehicle = vehicle;
        (vehicle as ZORQ_VehicleControllerCustom)?.EnterLooop();
    }

    public void RemoveTrigger()
    {
        numTriggersInside--;
        if (IsActiveAndEnabled) StartRoutine(CheckTriggerOut(numTriggersInside));
        else if (numTriggersInside == 0) OutTrigger();
    }

    public IEnumerator CheckTriggerOut(int lastNumTriggerInside)
    {
        yield return null;
        if (lastNumTriggerInside == 0 && numTriggersInside == 0) OutTrigger();
    }

    public void OutTrigger()
    {
        if (vehicle is ZORQ_VehicleControllerCustom { IsDestroyed: false } custom) custom.ExitLoop();
        vehicle = null;
    }
}

/// <summary>A sensor of a loop zone: it tells the zone when the first collider of a car comes in and when the last one has gone.</summary>
public sealed class AirportTriggerSender : Behaviour, ITriggerListener
{
    private int numColliderInside;
    private VehicleController? currentVehicle;
    private AirportTrigger? _zone;

    public int CollidersInside => numColliderInside;

    protected override void Start() => GameObject.Layer = ActionPhaseLogic.detectPlayerLayer;

    private AirportTrigger? Zone => _zone is { IsDestroyed: false } ? _zone : _zone = GetComponentInParent<AirportTrigger>(true);

    private static VehicleController? VehicleOf(Collider other) => other.GetComponentInParent<VehicleController>();

    public void OnTriggerEnter(Collider other)
    {
        if (VehicleOf(other) is not { } v) return;
        if (currentVehicle is { IsDestroyed: true } && numColliderInside > 0)
        {
            // the car inside was removed without leaving: its count goes with it
            numColliderInside = 0;
            Zone?.RemoveTrigger();
        }
        currentVehicle = v;
        if (numColliderInside == 0) Zone?.AddTrigger(v);
        numColliderInside++;
    }

    public void OnTriggerExit(Collider other)
    {
        if (VehicleOf(other) is not { } v || v != currentVehicle) return;
        numColliderInside--;
        if (numColliderInside != 0) return;
        Zone?.RemoveTrigger();
        currentVehicle = null;
    }
}
